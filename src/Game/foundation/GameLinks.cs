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
    }
}
