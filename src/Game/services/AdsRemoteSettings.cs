using System.Text.Json;
using Engine;
using Game.Serialization;

/// <summary>
/// The ad switches the operator may change without a new build, stored as JSON under "AdsSettings".
/// Built-in defaults are set here; members missing from the remote text keep them.
/// </summary>
[Serializable]
[TypeTagAllowed]
public class AdsRemoteSettings
{
    public const string RemoteKey = "AdsSettings";

    public bool HideAllAds;
    public bool CanShowAppOpen = true;
    public bool CanShowAppOpenOnStart = true;
    public bool CanShowAppOpenOnResume = true;
    public bool CanShowAppOpenAfterInterstitial;
    public bool CanShowBanner = true;
    public bool CanShowInterstitial = true;
    public bool CanShowRewarded = true;
    public bool CanShowRectBanner = true;
    public int AdInterval = 30;
    public bool UseNoInternetPopup;
    public bool ShowInterstitalInsteadOfRewarded;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The record as a JSON object of its members (the form of the remote value and the local default).</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>
    /// Reads the record from the remote JSON: members missing keep the built-in defaults, unknown ones are
    /// ignored, a member of the wrong type keeps its default (each with a log line). Text that is not a JSON
    /// object is one log line and null.
    /// </summary>
    public static AdsRemoteSettings? FromJson(string json)
    {
        var settings = new AdsRemoteSettings();
        return OutsideText.Overwrite(json, settings, RemoteKey + " (remote value)") ? settings : null;
    }
}
