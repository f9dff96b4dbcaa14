/*
 * Draws ads for the ad network and passes clicks back to it, holding no ad rules of its own. One
 * full-screen view is built on first use, hidden rather than destroyed on close, and refilled for
 * the next ad. Open binds an ad to that view and draws its first state through Update; later
 * Update calls move the bar and texts until CloseFullScreen unbinds the ad. Banners are separate:
 * each BannerView has its own strip in a dictionary, built by ShowBanner and kept until
 * RemoveBanner or Forget. Scene objects can be destroyed while these statics still refer to them,
 * so the code checks IsDestroyed before touching one.
 */
using System.Numerics;

namespace Engine.Services;

/// <summary>
/// The visible side of the ad network: the full-screen house card (a badge, the format, a countdown, a
/// progress bar, the close button and a call-to-action that opens nothing) and the banner strips. Built on the
/// services overlay; the countdown text changes once a second.
/// </summary>
internal static class AdPlaceholder
{
    private sealed class FullScreenView
    {
        public RectTransform Root = null!;
        public Label Kind = null!;
        public Label Countdown = null!;
        public Label Title = null!;
        public Label Line = null!;
        public RectTransform ProgressFill = null!;
        public Button Close = null!;
        public Label CloseText = null!;
        /// <summary>
        /// Null means no ad is open, even though the view itself still exists for reuse.
        /// </summary>
        public FullScreenAd? Ad;
        /// <summary>
        /// The second and state last written to the labels. Real values are never negative, so -1
        /// forces the next Update to write them.
        /// </summary>
        public int ShownSeconds = -1;
        public int ShownState = -1;
    }

    /// <summary>
    /// Outlives single ads, and may point at a destroyed root; View then builds a new one.
    /// </summary>
    private static FullScreenView? view;
    /// <summary>
    /// Keyed by reference, so two banners with the same unit id have separate strips. An entry
    /// keeps its banner alive until it is removed.
    /// </summary>
    private static readonly Dictionary<BannerView, RectTransform> BannerStrips = new();

    static AdPlaceholder() => StaticReset.Register(Forget);

    /// <summary>The open placeholder's countdown text ("" when none is open); tests read it.</summary>
    public static string CountdownText => view?.Ad != null ? view.Countdown.Text : "";

    /// <summary>The open placeholder's close-button text, or null while the button is hidden or no ad is open.</summary>
    public static string? CloseButtonText => view?.Ad != null && view.Close.SceneObject.ActiveSelf ? view.CloseText.Text : null;

    /// <summary>
    /// Drops the references only and destroys no scene object. The next Open or ShowBanner builds
    /// afresh.
    /// </summary>
    public static void Forget()
    {
        view = null;
        BannerStrips.Clear();
    }

    // ---- full screen ----

    public static void Open(FullScreenAd ad, string title, string line)
    {
        var v = View();
        // Must come before the Update call below, which ignores any ad but the bound one.
        v.Ad = ad;
        v.ShownSeconds = -1;
        v.ShownState = -1;
        v.Kind.Text = ad.Format switch
        {
            AdFormat.Rewarded => "Rewarded ad",
            AdFormat.RewardedInterstitial => "Rewarded ad",
            AdFormat.AppOpen => "Welcome back",
            _ => "Advertisement",
        };
        v.Title.Text = title;
        v.Line.Text = line;
        v.Root.SceneObject.SetActive(true);
        Update(ad, AdNetwork.Settings.Of(ad.Format));
    }

    /// <summary>
    /// Does nothing for an ad that is not bound to the view, so a late call for an earlier ad
    /// cannot overwrite the current one. The bar moves on each call; the labels and close button
    /// change only when the shown second or the state does.
    /// </summary>
    public static void Update(FullScreenAd ad, AdFormatSettings fs)
    {
        var v = view;
        if (v == null || v.Ad != ad || v.Root.SceneObject.IsDestroyed) return;
        float left = MathF.Max(0f, fs.Seconds - ad.Elapsed);
        float progress = Math.Clamp(ad.Elapsed / fs.Seconds, 0f, 1f);
        // The fill has no size of its own and spans its anchors, so the right anchor is the
        // progress: 7.5 of 30 seconds gives 0.25, or 260 of the track's 1040 units.
        v.ProgressFill.AnchorMax = new Vector2(progress, 1f);
        bool closable = AdNetwork.CanClose(ad);
        // Packs both flags into one number to compare: 1 for reward given, 2 for closable, 3 for
        // both. A flag that flips within a second therefore still refreshes the texts.
        int state = (ad.RewardGiven ? 1 : 0) | (closable ? 2 : 0);
        // Rounded up, so 2.3 seconds left reads as 3, and 0 appears only once the time has run
        // out.
        int seconds = (int)MathF.Ceiling(left);
        if (seconds == v.ShownSeconds && state == v.ShownState) return;
        v.ShownSeconds = seconds;
        v.ShownState = state;
        if (ad.RewardsViewer)
        {
            v.Countdown.Text = ad.RewardGiven ? "Reward earned" : $"Reward in {seconds} s";
            v.CloseText.Text = ad.RewardGiven ? "CLOSE" : "SKIP";
        }
        else
        {
            float toClose = MathF.Max(0f, fs.ClosableAfterSeconds - ad.Elapsed);
            // Counts to the close button first, then to the ad's end. With 15 seconds in all and
            // closing after 5, an elapsed 3.2 gives "Close in 2 s"; at 6, once closable, it gives
            // "Ends in 9 s", and at the end the text is empty.
            v.Countdown.Text = closable ? (seconds > 0 ? $"Ends in {seconds} s" : "") : $"Close in {(int)MathF.Ceiling(toClose)} s";
            v.CloseText.Text = "CLOSE";
        }
        v.Close.SceneObject.SetActive(closable);
    }

    public static void CloseFullScreen()
    {
        var v = view;
        if (v == null) return;
        // Unbinding makes later Update calls for this ad do nothing and empties CountdownText,
        // while the hidden view stays ready for the next Open.
        v.Ad = null;
        if (!v.Root.SceneObject.IsDestroyed) v.Root.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Returns the cached view, or builds one that starts hidden with empty texts for Open to fill.
    /// The new view is cached only after the last step, so a build that throws leaves no half-made
    /// view behind.
    /// </summary>
    private static FullScreenView View()
    {
        if (view != null && !view.Root.SceneObject.IsDestroyed) return view;
        var v = new FullScreenView();
        var root = UIFactory.Create("AdPlaceholder", ServiceOverlay.FullScreen);
        root.Stretch();
        v.Root = root;
        // An opaque backdrop that also takes every pointer, so nothing under the ad can be pressed.
        var backdrop = root.SceneObject.AddComponent<UIImage>();
        backdrop.Color = ServiceOverlay.Night;
        backdrop.RaycastTarget = true;

        var top = new Vector2(0f, 1f);
        var badge = ServiceOverlay.Box(root, "Badge", ServiceOverlay.Amber, top, new Vector2(110f, -60f), new Vector2(96f, 56f));
        ServiceOverlay.Text(badge.Transform, "Text", "AD", 34f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 56f), color: ServiceOverlay.Ink, bold: true);
        v.Kind = ServiceOverlay.Text(root, "Kind", "", 38f, top, new Vector2(236f, -58f), new Vector2(560f, 60f), TextAnchor.MiddleLeft);
        v.Countdown = ServiceOverlay.Text(root, "Countdown", "", 40f, new Vector2(1f, 1f), new Vector2(-560f, -60f), new Vector2(520f, 60f), TextAnchor.MiddleRight, bold: true);
        // The press goes to the network, not to CloseFullScreen. Update decides when the button
        // shows.
        v.Close = ServiceOverlay.Button(root, "Close", "CLOSE", ServiceOverlay.Paper, ServiceOverlay.Ink, new Vector2(1f, 1f), new Vector2(-160f, -60f), new Vector2(210f, 80f), AdNetwork.CloseButton);
        v.CloseText = v.Close.SceneObject.GetComponentInChildren<Label>()!;

        var centre = new Vector2(0.5f, 0.5f);
        var card = ServiceOverlay.Box(root, "HouseCard", ServiceOverlay.Card, centre, new Vector2(0f, 20f), new Vector2(1040f, 580f));
        ServiceOverlay.Box(card.Transform, "Stripe", ServiceOverlay.Amber, new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(1040f, 28f));
        v.Title = ServiceOverlay.Text(card.Transform, "Title", "", 124f, centre, new Vector2(0f, 110f), new Vector2(980f, 160f), bold: true);
        v.Line = ServiceOverlay.Text(card.Transform, "Line", "", 40f, centre, new Vector2(0f, -10f), new Vector2(960f, 110f), color: ServiceOverlay.Dim);
        v.Line.HorizontalOverflow = HorizontalWrapMode.Wrap;
        ServiceOverlay.Button(card.Transform, "Action", "PLAY NOW", ServiceOverlay.Amber, ServiceOverlay.Ink, centre, new Vector2(0f, -170f), new Vector2(380f, 100f), ClickOpenAd);

        var track = ServiceOverlay.Box(root, "Progress", new Color(0.18f, 0.20f, 0.28f), centre, new Vector2(0f, -330f), new Vector2(1040f, 16f));
        var fill = UIFactory.Create("Fill", track.Transform);
        fill.SetLayout(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fillImage = fill.SceneObject.AddComponent<UIImage>();
        fillImage.Sprite = UIFactory.RoundedSprite;
        fillImage.Type = ImageType.Sliced;
        fillImage.Color = ServiceOverlay.Amber;
        fillImage.RaycastTarget = false;
        v.ProgressFill = fill;

        root.SceneObject.SetActive(false);
        view = v;
        return v;
    }

    /// <summary>
    /// Looks up the open ad at the time of the click, because the button is wired once and the view
    /// serves many ads.
    /// </summary>
    private static void ClickOpenAd()
    {
        var ad = AdNetwork.OpenAd;
        if (ad != null) AdNetwork.Clicked(ad.Format, ad.UnitId, ad.RaiseClicked);
    }

    // ---- banners ----

    public static void ShowBanner(BannerView banner, string title, string line, bool visible)
    {
        // The title and line are used only when a strip is built; an existing strip keeps its
        // texts and just changes visibility.
        if (!BannerStrips.TryGetValue(banner, out var strip) || strip.SceneObject.IsDestroyed)
        {
            strip = BuildStrip(banner, title, line);
            BannerStrips[banner] = strip;
        }
        strip.SceneObject.SetActive(visible);
    }

    /// <summary>
    /// Does nothing without a strip. A banner hidden before its load ends remembers that itself and
    /// passes visible as false to ShowBanner.
    /// </summary>
    public static void SetBannerVisible(BannerView banner, bool visible)
    {
        if (BannerStrips.TryGetValue(banner, out var strip) && !strip.SceneObject.IsDestroyed) strip.SceneObject.SetActive(visible);
    }

    public static void RemoveBanner(BannerView banner)
    {
        // Taking the entry out first makes a repeated call harmless, as when a failed load is
        // followed by Destroy.
        if (!BannerStrips.Remove(banner, out var strip)) return;
        if (!strip.SceneObject.IsDestroyed) SceneObject.Destroy(strip.SceneObject);
    }

    /// <summary>Whether a strip of the banner is on screen (tests).</summary>
    public static bool IsBannerShown(BannerView banner) =>
        BannerStrips.TryGetValue(banner, out var s) && !s.SceneObject.IsDestroyed && s.SceneObject.ActiveInHierarchy;

    private static RectTransform BuildStrip(BannerView banner, string title, string line)
    {
        var size = new Vector2(banner.Size.Width, banner.Size.Height) * ServiceOverlay.DpScale;
        // The pivot equals the anchor, so a zero offset puts the strip flush against its edge or
        // corner and wholly inside it. The last case serves Bottom.
        var (anchor, pivot) = banner.Position switch
        {
            AdPosition.Top => (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)),
            AdPosition.TopLeft => (new Vector2(0f, 1f), new Vector2(0f, 1f)),
            AdPosition.TopRight => (new Vector2(1f, 1f), new Vector2(1f, 1f)),
            AdPosition.BottomLeft => (new Vector2(0f, 0f), new Vector2(0f, 0f)),
            AdPosition.BottomRight => (new Vector2(1f, 0f), new Vector2(1f, 0f)),
            AdPosition.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            _ => (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f)),
        };
        var strip = UIFactory.Create(banner.Format == AdFormat.MediumRectangle ? "MediumRectangle" : "Banner", ServiceOverlay.Banners);
        strip.Place(anchor, Vector2.Zero, size, pivot);
        var bg = strip.SceneObject.AddComponent<UIImage>();
        bg.Color = ServiceOverlay.Paper;
        bg.RaycastTarget = true;
        var button = strip.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        // The whole strip is the button; the "PLAY" pill added below has no handler of its own.
        button.OnClick.AddListener(banner.Click);

        // Badge, fonts and pill are fractions of the strip's height, so they grow with the banner
        // size and the scale.
        float h = size.Y;
        var left = new Vector2(0f, 0.5f);
        var block = UIFactory.Create("Badge", strip);
        block.SetLayout(Vector2.Zero, new Vector2(0f, 1f), left, new Vector2(h * 0.9f, 0f), Vector2.Zero);
        block.SceneObject.AddComponent<UIImage>().Color = ServiceOverlay.Card;
        ServiceOverlay.Text(block, "Text", "AD", h * 0.32f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(h * 0.9f, h), bold: true);
        if (banner.Format == AdFormat.MediumRectangle)
        {
            // The badge covers the left 0.9 of the height, and 0.45 is half of that, which centres
            // the text in the space left over. For 300 by 250 at scale 1 the badge ends at 225 and
            // the text centre is 150 + 112.5 = 262.5, midway to 300.
            ServiceOverlay.Text(strip, "Title", title, h * 0.14f, new Vector2(0.5f, 0.5f), new Vector2(h * 0.45f, h * 0.15f), new Vector2(size.X - h, h * 0.3f), color: ServiceOverlay.Ink, bold: true);
            ServiceOverlay.Text(strip, "Line", line, h * 0.07f, new Vector2(0.5f, 0.5f), new Vector2(h * 0.45f, -h * 0.1f), new Vector2(size.X - h, h * 0.3f), color: ServiceOverlay.Ink);
            return strip;
        }
        float textLeft = h * 0.9f + 24f;
        var title1 = ServiceOverlay.Text(strip, "Title", title, h * 0.36f, left, Vector2.Zero, new Vector2(size.X - textLeft - h * 1.6f, h * 0.5f), TextAnchor.MiddleLeft, ServiceOverlay.Ink, bold: true);
        // Placing again with a left pivot makes textLeft the text's left edge. For 320 by 50 at
        // scale 2, h is 100 and textLeft 114, so the 366 wide text ends at 480, just short of the
        // pill, which starts at 640 - 16 - 140 = 484. Change these widths together.
        title1.RectTransform!.Place(left, new Vector2(textLeft, h * 0.18f), new Vector2(size.X - textLeft - h * 1.6f, h * 0.5f), left);
        var line1 = ServiceOverlay.Text(strip, "Line", line, h * 0.22f, left, Vector2.Zero, Vector2.One, TextAnchor.MiddleLeft, new Color(0.25f, 0.28f, 0.36f));
        // Replaces the dummy size of one unit given when the label was created.
        line1.RectTransform!.Place(left, new Vector2(textLeft, -h * 0.2f), new Vector2(size.X - textLeft - h * 1.6f, h * 0.4f), left);
        var right = new Vector2(1f, 0.5f);
        var pill = ServiceOverlay.Box(strip, "Action", ServiceOverlay.Amber, right, new Vector2(-16f, 0f), new Vector2(h * 1.4f, h * 0.62f));
        pill.RectTransform!.Place(right, new Vector2(-16f, 0f), new Vector2(h * 1.4f, h * 0.62f), right);
        ServiceOverlay.Text(pill.Transform, "Text", "PLAY", h * 0.26f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(h * 1.4f, h * 0.62f), color: ServiceOverlay.Ink, bold: true);
        return strip;
    }
}
