using Engine;

/// <summary>
/// The web addresses the game opens (privacy policy, store pages), read from the content file "Config/Links"
/// (JSON with the members below); a missing file or member, or one that cannot be read, keeps the built-in
/// address. Opened only through <see cref="Application.OpenUrl"/>, which opens http and https addresses alone.
/// </summary>
public static class GameLinks
{
    private const string ResourcePath = "Config/Links";

    private static LinkSettings? loaded;

    static GameLinks() => StaticReset.Register(() => loaded = null);

    public static string PrivacyPolicy => Settings.PrivacyPolicy;

    /// <summary>The store page of a sibling game (the menu's cross-promotion).</summary>
    public static string SiblingGame => Settings.SiblingGame;

    public static string StorePage => Settings.StorePage;

    /// <summary>The maker's page in the store (the menu's MORE GAMES).</summary>
    public static string DeveloperPage => Settings.DeveloperPage;

    /// <summary>This game's store page: the store's page address with the package identifier as "id".</summary>
    public static string RatePage => Settings.StorePageBase + "?id=" + Uri.EscapeDataString(Settings.PackageId);

    /// <summary>The two social pages of FOLLOW US.</summary>
    public static string SocialPage1 => Settings.SocialPage1;

    public static string SocialPage2 => Settings.SocialPage2;

    private static LinkSettings Settings => loaded ??= Load();

    private static LinkSettings Load() => Read(Resources.LoadText(ResourcePath));

    /// <summary>The addresses a links text gives (null: none, the built-in ones).</summary>
    internal static LinkSettings Read(string? text)
    {
        var settings = new LinkSettings();
        OutsideText.Overwrite(text, settings, $"Links ({ResourcePath})");
        return settings;
    }

    internal sealed class LinkSettings
    {
        public string PrivacyPolicy = "https://cityhero.example.org/privacy";
        public string SiblingGame = "https://cityhero.example.org/games";
        public string StorePage = "https://cityhero.example.org/";
        public string DeveloperPage = "https://cityhero.example.org/developer";
        public string StorePageBase = "https://cityhero.example.org/store/details";
        public string PackageId = "org.example.cityhero";
        public string SocialPage1 = "https://cityhero.example.org/community";
        public string SocialPage2 = "https://cityhero.example.org/news";
    }
}
