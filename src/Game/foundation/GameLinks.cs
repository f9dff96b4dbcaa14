using System.Text.Json;
using Engine;

/// <summary>
/// The web addresses the game opens (privacy policy, store pages), read from the content file "Config/Links"
/// (JSON with the members below); a missing file or member keeps the built-in address. Opened only through
/// <see cref="Application.OpenUrl"/>, which opens http and https addresses alone.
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

    private static LinkSettings Load()
    {
        var text = Resources.LoadText(ResourcePath);
        if (text == null) return new LinkSettings();
        try
        {
            return JsonSerializer.Deserialize<LinkSettings>(text, new JsonSerializerOptions { IncludeFields = true }) ?? new LinkSettings();
        }
        catch (JsonException e)
        {
            Log.Warning($"Links: '{ResourcePath}' is not valid JSON ({e.Message}); the built-in addresses are used");
            return new LinkSettings();
        }
    }

    internal sealed class LinkSettings
    {
        public string PrivacyPolicy = "https://cityhero.example.org/privacy";
        public string SiblingGame = "https://cityhero.example.org/games";
        public string StorePage = "https://cityhero.example.org/";
    }
}
