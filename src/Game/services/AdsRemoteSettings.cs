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
}
