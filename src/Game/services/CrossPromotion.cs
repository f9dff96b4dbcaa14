using System.Collections;
using System.Globalization;
using Engine;
using Engine.Services;
using Game.GlobalComponent.HelpfulAds;

/// <summary>
/// The cross-promotion tiles' data: for each tile a picture and the address it opens, fetched once at start. An
/// address is a web address (http or https, fetched) or "local:" followed by a name for what ships with the game: a
/// picture drawn by <see cref="LocalPicture"/>, a text read from the content files. One manager is kept for the run.
/// </summary>
public partial class cpManager : Component
{
    public const string LocalPrefix = "local:";

    /// <summary>One tile's settings and what was fetched for it.</summary>
    public sealed class Links
    {
        public string name = "";
        public string TextUrl = "";
        public string ImageUrl = "";
        public string Link = "";
        public Texture2D? CpTexture;
    }

    public Links[] _links = Array.Empty<Links>();
    public bool isAdBackendCall;
    public string AdsStatusLink = "", bannerAdLink = "";
    public string getAdsStatus = "", getBannerStatus = "";
    public float AdsVersionID, versionID;

    /// <summary>Draws a picture that ships with the game, by its name (set by the content; none: no local pictures).</summary>
    public static Func<string, Texture2D?>? LocalPicture;

    static cpManager() => StaticReset.Register(static () => LocalPicture = null);

    public static cpManager? instance => Singleton<cpManager>.Current;

    protected override void OnCreate()
    {
        if (!Singleton<cpManager>.Register(this, SingletonRule.FirstWins))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroyed() => Singleton<cpManager>.Leave(this);

    protected override void OnStart()
    {
        if (instance != this) return;
        StartRoutine(Pictures());
        StartRoutine(Texts());
        if (!isAdBackendCall) return;
        StartRoutine(Statuses());
        if (float.TryParse(Application.Version, NumberStyles.Float, CultureInfo.InvariantCulture, out float version)) versionID = version;
    }

    private IEnumerator Pictures()
    {
        foreach (var entry in _links) yield return FetchPicture(entry, null);
    }

    private IEnumerator Texts()
    {
        foreach (var entry in _links) yield return FetchText(entry);
    }

    /// <summary>The picture of an entry; <paramref name="arrived"/> runs when one came.</summary>
    public static IEnumerator FetchPicture(Links entry, Action? arrived)
    {
        if (entry.ImageUrl.StartsWith(LocalPrefix, StringComparison.Ordinal))
        {
            entry.CpTexture = LocalPicture?.Invoke(entry.ImageUrl[LocalPrefix.Length..]);
        }
        else
        {
            var request = WebRequest.GetImage(entry.ImageUrl).Send();
            yield return request;
            if (request.Result == WebResult.Success && request.Texture != null) entry.CpTexture = request.Texture;
        }
        if (entry.CpTexture != null) arrived?.Invoke();
    }

    /// <summary>The address an entry opens (the text of its text file).</summary>
    public static IEnumerator FetchText(Links entry)
    {
        string? text = null;
        if (entry.TextUrl.StartsWith(LocalPrefix, StringComparison.Ordinal))
        {
            text = Resources.LoadText(entry.TextUrl[LocalPrefix.Length..]);
            if (text == null) Log.Warning("cpManager: no shipped text " + entry.TextUrl);
        }
        else
        {
            var request = WebRequest.GetText(entry.TextUrl).Send();
            yield return request;
            if (request.Result == WebResult.Success) text = request.Text;
        }
        if (text == null) yield break;
        text = text.Trim();
        Log.Info(text);
        entry.Link = text;
    }

    private IEnumerator Statuses()
    {
        var ads = WebRequest.GetText(AdsStatusLink).Send();
        yield return ads;
        if (ads.Result == WebResult.Success && ads.Text != null)
        {
            getAdsStatus = ads.Text;
            Log.Info(getAdsStatus);
            if (float.TryParse(getAdsStatus.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float id)) AdsVersionID = id;
        }
        var banner = WebRequest.GetText(bannerAdLink).Send();
        yield return banner;
        if (banner.Result == WebResult.Success && banner.Text != null)
        {
            getBannerStatus = banner.Text;
            Log.Info(getBannerStatus);
        }
    }
}

/// <summary>
/// One cross-promotion tile: hidden until its picture is there (from the manager, or fetched by the tile itself);
/// a tap opens its address (web addresses only).
/// </summary>
public partial class LoadCp : Component
{
    public int CpID;
    public RawImage? YourRawImage;
    public Button? Button;
    public string link = "";

    protected override void OnStart()
    {
        if (YourRawImage != null) YourRawImage.Enabled = false;
        var entry = Entry;
        if (entry == null) return;
        if (entry.CpTexture != null) ShowPicture(entry);
        else StartRoutine(cpManager.FetchPicture(entry, () => ShowPicture(entry)));
        if (!string.IsNullOrEmpty(entry.Link)) link = entry.Link;
        else StartRoutine(FetchLink(entry));
    }

    private cpManager.Links? Entry
    {
        get
        {
            var manager = cpManager.instance;
            return manager != null && CpID >= 0 && CpID < manager._links.Length ? manager._links[CpID] : null;
        }
    }

    private IEnumerator FetchLink(cpManager.Links entry)
    {
        yield return cpManager.FetchText(entry);
        link = entry.Link;
    }

    private void ShowPicture(cpManager.Links entry)
    {
        if (YourRawImage != null)
        {
            YourRawImage.Texture = entry.CpTexture;
            YourRawImage.Enabled = true;
        }
        if (Button != null) Button.Interactable = true;
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(true);
    }

    /// <summary>The tile's button.</summary>
    public void OpenLink()
    {
        string target = Entry?.Link is { Length: > 0 } l ? l : link;
        Log.Info("link is " + target);
        if (!string.IsNullOrEmpty(target)) Application.OpenUrl(target);
    }
}

/// <summary>
/// A full-screen ad the game shows itself: its close button comes after 5 s of real time, and closing reports
/// <see cref="AdsResult.Skipped"/> once to whoever asked.
/// </summary>
public partial class OfflineAdsFullscreen : Component
{
    public const float CloseDelay = 5f;

    public static Action<AdsResult>? callback;

    public SceneObject? CloseButton;
    public float timeToEnableCoseButton;

    static OfflineAdsFullscreen() => StaticReset.Register(static () => callback = null);

    public void ShowAd(Action<AdsResult>? adsCallback)
    {
        callback = adsCallback;
        Transform.Parent?.SceneObject.SetActive(true);
        SceneObject.SetActive(true);
        CloseButton?.SetActive(false);
        timeToEnableCoseButton = Time.RealtimeSinceStartup + CloseDelay;
    }

    protected override void OnFrame()
    {
        if (CloseButton != null && !CloseButton.ActiveSelf && Time.RealtimeSinceStartup >= timeToEnableCoseButton) CloseButton.SetActive(true);
    }

    public void CloseButtonClick()
    {
        CloseButton?.SetActive(false);
        var parent = Transform.Parent;
        if (parent != null)
        {
            foreach (var placeholder in parent.SceneObject.GetComponentsInChildren<OfflineAdsFullscreen>(true)) placeholder.SceneObject.SetActive(false);
        }
        else SceneObject.SetActive(false);
        var done = callback;
        callback = null;
        done?.Invoke(AdsResult.Skipped);
    }

    public virtual void Click()
    {
    }
}

/// <summary>A house ad that opens a web address when tapped.</summary>
public partial class ExternalLinkFullscreen : OfflineAdsFullscreen
{
    public string ExternalLink = "";

    public override void Click()
    {
        if (!string.IsNullOrEmpty(ExternalLink)) Application.OpenUrl(ExternalLink);
    }
}

/// <summary>A house ad for something sold in the game (its price shown).</summary>
public partial class InAppFullscreen : OfflineAdsFullscreen
{
    public Label? PriceOutput;
}

/// <summary>A house banner with a landscape and a portrait picture.</summary>
public partial class OfflineAdsBanner : Component
{
    /// <summary>How the screen is held (a desktop window is landscape).</summary>
    public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

    public Sprite? Land, Port;

    public void SetOrientation(ScreenOrientation orientation)
    {
        var image = GetComponent<UIImage>();
        if (image == null) return;
        if (orientation == ScreenOrientation.LandscapeLeft) image.Sprite = Land;
        else if (orientation == ScreenOrientation.Portrait) image.Sprite = Port;
    }
}
