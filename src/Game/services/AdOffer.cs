using Engine;

/// <summary>
/// The ad side of the reward protocol for an offer that pays after the ad: a rewarded video whose completion runs
/// <c>paid</c> (which raises the offer's pending flag and calls the reward dispatcher); when the remote settings ask
/// for an interstitial instead, that one (when loaded) and the payment at once, else the no-ad notice. Offers that
/// need a connection first show the no-internet notice when the last probe failed. Main thread.
/// </summary>
public static class AdOffer
{
    /// <summary>Asks for the ad; <paramref name="paid"/> runs once the viewer earned the reward (never when no ad plays).</summary>
    public static void Ask(Action paid, bool needsInternet)
    {
        if (needsInternet && CheckInternetConnection.Instance is { IsInternetConnected: false } probe)
        {
            probe.ToastMsg();
            return;
        }
        var ads = AdsCaller.Instance;
        if (ads == null)
        {
            Log.Warning("AdOffer: no advertisements in this scene; the offer pays nothing");
            return;
        }
        if (AdsCaller.RemoteSettings.ShowInterstitalInsteadOfRewarded)
        {
            if (!ads.IsInterstitialAdAvailable())
            {
                ads.ShowAdNotPop();
                return;
            }
            ads.ShowInterstitialAd();
            paid();
            return;
        }
        ads.ShowRewardedVideo(paid);
    }
}
