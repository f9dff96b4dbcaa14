namespace Engine.Services;

/// <summary>
/// A banner slot at a place on the screen. <see cref="LoadAd"/> fills it; a loaded banner shows at once (as a
/// strip drawn over the game) unless hidden. Each load is one impression and pays once. Events run on the
/// main thread in the services step.
/// </summary>
public sealed class BannerView
{
    private int loadSerial;

    public BannerView(string unitId, AdSize size, AdPosition position)
    {
        UnitId = unitId ?? "";
        Size = size;
        Position = position;
        Format = size == AdSize.MediumRectangle ? AdFormat.MediumRectangle : AdFormat.Banner;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public AdFormat Format { get; }

    public bool IsLoaded { get; private set; }
    public bool IsHidden { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Loaded, not hidden and not destroyed: the strip is on screen.</summary>
    public bool IsVisible => IsLoaded && !IsHidden && !IsDestroyed;

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdClicked;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        int serial = ++loadSerial;
        AdNetwork.Load(Format, UnitId, (error, _) =>
        {
            // A later load or a destroy overrides this one.
            if (IsDestroyed || serial != loadSerial) return;
            if (error != null)
            {
                IsLoaded = false;
                AdPlaceholder.RemoveBanner(this);
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }
            IsLoaded = true;
            AdPlaceholder.ShowBanner(this, AdNetwork.Settings.HouseTitle, AdNetwork.Settings.HouseBannerText, IsVisible);
            OnBannerAdLoaded?.Invoke();
            var value = AdNetwork.PaidValue(Format);
            AdNetwork.Recorder.Add(Format, UnitId, AdEventKind.Paid, value.Value.ToString());
            OnAdPaid?.Invoke(value);
        });
    }

    public void Show()
    {
        if (IsDestroyed) return;
        IsHidden = false;
        AdNetwork.Recorder.Add(Format, UnitId, AdEventKind.BannerShown, null);
        if (IsLoaded) AdPlaceholder.ShowBanner(this, AdNetwork.Settings.HouseTitle, AdNetwork.Settings.HouseBannerText, true);
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        IsHidden = true;
        AdNetwork.Recorder.Add(Format, UnitId, AdEventKind.BannerHidden, null);
        AdPlaceholder.SetBannerVisible(this, false);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoaded = false;
        AdNetwork.Recorder.Add(Format, UnitId, AdEventKind.Destroyed, null);
        AdPlaceholder.RemoveBanner(this);
    }

    internal void Click() => AdNetwork.Clicked(Format, UnitId, () => OnAdClicked?.Invoke());
}
