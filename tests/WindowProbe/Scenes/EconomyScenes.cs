#if DEBUG
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Services;
using Game.Content.Hud;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.HelpfulAds;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.UI;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// The ad economy played from the first start, pressed with the mouse as a player would: the consent form (DO NOT
/// CONSENT), FREE COINS watched to its pop-up, a two-ad gem pack to "1 /2" and paid at "2 /2", then NEW GAME: the
/// cash pad with a skipped and a watched ad, the healing help at low health, the ad break on its clock, and the
/// no-internet popup and toast once the network is gone. Each step logs "economy probe NAME: ..." with a
/// screenshot (into ECONOMY_SHOTS, else beside the log file).
/// </summary>
internal static class EconomyScenes
{
    /// <summary>Seconds a rewarded ad lasts in this probe (the shipped eight make a long run).</summary>
    public const float RewardedSeconds = 3f;

    [ProbeScene("services-economy")]
    private static void Economy(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        ProbeScript.FirstStartAnswered();
        var settings = StandInSettings.Current;
        settings.Ads.Of(AdFormat.Rewarded).Seconds = RewardedSeconds;
        ConsentInformation.Script.InConsentRegion = true;
        Connectivity.Script.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        FirstScene.Build(scene);
        var driver = new SceneObject("EconomyProbe");
        driver.AddComponent<EconomyProbe>();
        SceneObject.DontDestroyOnLoad(driver);
    }
}

internal sealed class EconomyProbe : Component
{
    private const string Prefix = "economy probe";
    private string folder = "";
    private int shot;
    private bool failed;

    protected override void OnStart()
    {
        folder = ShotsFolder("ECONOMY_SHOTS", "economy-shots");
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        yield return Body();
        Log.Info(failed ? Prefix + " failed" : Prefix + " done");
        Application.Quit();
    }

    private IEnumerator Body()
    {
        // The first start: the consent form comes before any ad.
        yield return Until(() => ConsentForm.IsShowing, 600, "the consent form");
        if (failed) yield break;
        yield return Shot("consent", $"ads {AdsCaller.Instance != null}");
        yield return Press("DoNotConsent");
        yield return Until(() => MenuScene.Last != null && MenuEconomy.Last != null && AdsCaller.Instance != null, 900, "the menu with the ads");
        if (failed) yield break;
        yield return Shot("denied", $"denied {ServiceEvents.Count(AppServices.ServiceName, "ConsentForm_Denied")} personalised {Preferences.GetInt(UmpManager.PersonalizedKey, -1)}");

        // FREE COINS on the menu: watched to the end, the pop-up says what came.
        yield return CloseStrayAd();
        yield return Ready();
        yield return Press("FreeCoins");
        yield return WatchRewarded("coins");
        if (failed) yield break;
        var popup = MenuEconomy.Last!.Popup;
        yield return Until(() => popup.SceneObject.ActiveSelf, 120, "the menu's reward pop-up");
        yield return Shot("coins-popup", $"money {PlayerInfoManager.Money} pref {Preferences.GetInt("Money", -1)} popup {popup.SceneObject.ActiveSelf} text '{popup.description!.Text}'");
        yield return Press("Ok");

        // A two-ad gem pack: one ad makes "1 /2", the second pays 100 gems.
        yield return Press("GemsAndCash");
        var panel = MenuEconomy.Last!.Panel;
        yield return Shot("packs", $"open {panel.SceneObject.ActiveSelf} counter '{panel._gemsAdForPack2!.Text}' gems {PlayerInfoManager.Gems}");
        yield return Ready();
        yield return Press("GemWatch1");
        yield return WatchRewarded("pack-1");
        yield return Frames(30);
        yield return Shot("pack-1of2", $"counter '{panel._gemsAdForPack2.Text}' gems {PlayerInfoManager.Gems}");
        yield return Ready();
        yield return Press("GemWatch1");
        yield return WatchRewarded("pack-2");
        yield return Frames(30);
        yield return Shot("pack-paid", $"counter '{panel._gemsAdForPack2.Text}' gems {PlayerInfoManager.Gems} stored {Preferences.GetInt("pack1Ad", -1)}");
        yield return Press("Close", parent: "Card");

        // Into play: New game (and its interstitial).
        yield return Press("NewGame");
        // NEW GAME asks first ("START A NEW GAME?"): yes.
        for (int i = 0; i < 60 && UniversalYesNoPanel.Instance is not { IsShown: true }; i++) yield return null;
        if (UniversalYesNoPanel.Instance is { IsShown: true }) yield return Press("Yes");
        yield return Until(() => PlayerManager.Instance?.Player != null && UIGame.Instance != null && AdOffersHud.Last != null, 3000, "the hero in the city");
        if (failed) yield break;
        yield return Frames(60);
        yield return CloseStrayAd();
        yield return Until(() => AdNetwork.OpenAd == null, 900, "the new game's ad closed");
        yield return Frames(30);
        var hud = AdOffersHud.Last!;
        // The break's clock waits while the pads and the help are shown.
        hud.Timer.ResetAdTime();
        int moneyBefore = PlayerInfoManager.Money;

        // The cash pad: the offer stops play; a skipped ad pays nothing, a watched one pays 500.
        var pad = SceneQuery.Find("CashOfferZone")!;
        var hero = PlayerManager.Instance!.Player!;
        var away = hero.Transform.Position;
        PutHero(pad.Transform.Position + new Vector3(0f, 0.2f, 0f), hero.Transform.Rotation);
        yield return Until(() => UIGame.Instance!.pickUpPanel!.ActiveSelf, 300, "the pad's offer");
        yield return Frames(10);
        yield return Shot("pad-offer", $"paused {GameplayUtils.IsPausedBy(hud.PickUp)} text '{hud.PickUp.description!.Text}' money {PlayerInfoManager.Money}");
        yield return Ready();
        yield return Press("Watch", parent: AdOffersHud.PickUpName);
        yield return Until(() => AdNetwork.OpenAd?.Format == AdFormat.Rewarded, 300, "the pad's ad");
        yield return Frames(40);
        yield return Shot("pad-ad", $"open {AdNetwork.OpenAd?.Format}");
        yield return Press("Close", parent: "AdPlaceholder");
        yield return Frames(90);
        yield return Shot("pad-skipped", $"money {PlayerInfoManager.Money - moneyBefore} offer {UIGame.Instance!.pickUpPanel!.ActiveSelf} pending {GlobalContants.cashPickUp}");
        yield return Ready();
        yield return Press("Watch", parent: AdOffersHud.PickUpName);
        yield return WatchRewarded("pad");
        yield return Until(() => hud.Popup.SceneObject.ActiveSelf, 120, "the HUD's reward pop-up");
        yield return Shot("pad-paid", $"money {PlayerInfoManager.Money - moneyBefore} offer {UIGame.Instance!.pickUpPanel!.ActiveSelf} text '{hud.Popup.description!.Text}'");
        yield return Press("Ok", parent: AdOffersHud.PopupName);
        PutHero(away, hero.Transform.Rotation);
        yield return Frames(30);

        // Low health: the healing help is asked, and a watched ad gives its quarter.
        hero.Health.Current = hero.Health.Max * 0.15f;
        float low = hero.Health.Current;
        var yesNo = UniversalYesNoPanel.Instance!;
        yield return Until(() => yesNo.IsShown, 300, "the help offer");
        yield return Shot("help-offer", $"message '{yesNo.MessageText!.Text}' health {low:0} of {hero.Health.Max:0}");
        yield return Ready();
        yield return Press("Yes");
        yield return WatchRewarded("help");
        yield return Frames(30);
        yield return Shot("help-paid", $"health {hero.Health.Current:0} from {low:0} of {hero.Health.Max:0}");

        // The ad break on its clock (cut to two seconds here): a choice of offers.
        hud.Timer.Ad_delay = 2f;
        yield return Until(() => hud.Break.SceneObject.ActiveSelf, 400, "the ad break");
        yield return Frames(20);
        string choice = hud.Break.tempNum switch { 0 => "money", 1 => "gems", _ => "booster" };
        yield return Shot("ad-break", $"choice {choice} clock {hud.Timer.isAdCalled}");
        yield return Press("NoThanks", parent: hud.Break.tempNum == 2 ? AdOffersHud.BoosterName : hud.Break.tempNum == 0 ? AdOffersHud.FreeMoneyName : AdOffersHud.FreeGemsName);
        yield return Frames(10);
        yield return CloseStrayAd();

        // The network gone (and the probe address unset): the popup within five seconds, and offers refuse with the toast.
        Connectivity.Script.Reachability = NetworkReachability.NotReachable;
        var probe = CheckInternetConnection.Instance!;
        probe.probeUrl = "";
        probe.CallForInternetCheck();
        var checker = AdsCaller.Instance!.internetChecker!.GetComponent<InternetChecker>()!;
        yield return Until(() => checker.canvas!.ActiveSelf, 400, "the no-internet popup");
        yield return Shot("no-internet", $"popup {checker.canvas!.ActiveSelf} online {probe.IsInternetConnected}");
        yield return Press("Close", parent: "Card");
        UIGame.Instance!.ShowRewardedAD();
        yield return Frames(10);
        yield return Shot("toast", $"toast {probe.internetMsg!.ActiveSelf} ad {AdNetwork.OpenAd?.Format.ToString() ?? "none"}");
    }

    // A rewarded ad is loaded and the facade's double-tap latch has opened again.
    private IEnumerator Ready()
    {
        yield return Until(() => AdsCaller.Instance != null && AdsCaller.Instance.IsRewardedVideoAvailable(), 900, "a rewarded ad loaded");
        yield return Frames(40);
    }

    // Watches the rewarded ad that was asked for to its reward, then presses CLOSE.
    private IEnumerator WatchRewarded(string name)
    {
        int before = AdNetwork.Recorder.Count(AdFormat.Rewarded, AdEventKind.Rewarded);
        yield return Until(() => AdNetwork.OpenAd?.Format == AdFormat.Rewarded, 300, name + ": the rewarded ad");
        if (failed) yield break;
        yield return Until(() => AdNetwork.Recorder.Count(AdFormat.Rewarded, AdEventKind.Rewarded) > before, 60 * 20, name + ": the reward");
        // The reward is paid a second after it is earned.
        yield return Frames(75);
        yield return Press("Close", parent: "AdPlaceholder");
        yield return Until(() => AdNetwork.OpenAd == null, 120, name + ": the ad closed");
    }

    // An interstitial or welcome-back ad the flow showed by itself: closed once it can be.
    private IEnumerator CloseStrayAd()
    {
        for (int i = 0; i < 900 && AdNetwork.OpenAd != null; i++)
        {
            if (Button("Close", "AdPlaceholder") != null)
            {
                yield return Press("Close", parent: "AdPlaceholder");
                yield return Frames(10);
            }
            else yield return null;
        }
    }

    private IEnumerator Until(Func<bool> done, int frames, string what)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) yield break;
            yield return null;
        }
        if (done()) yield break;
        failed = true;
        Log.Error($"{Prefix} failed: waited {frames} frames for {what}");
    }

    private static Button? Button(string name, string? parent)
    {
        var found = new List<Button>();
        SceneQuery.FindObjectsOfType(found);
        foreach (var b in found)
        {
            if (b.SceneObject.Name != name || !b.IsActiveAndEnabled || !b.Interactable) continue;
            if (parent != null && b.Transform.Parent?.SceneObject.Name != parent) continue;
            return b;
        }
        return null;
    }

    // Clicks the named button (under the named parent) with the mouse at its middle.
    private IEnumerator Press(string name, string? parent = null)
    {
        if (failed) yield break;
        var button = Button(name, parent);
        if (button == null)
        {
            failed = true;
            Log.Error($"{Prefix} failed: no button {name}" + (parent != null ? " under " + parent : ""));
            yield break;
        }
        yield return Click(button.RectTransform!.WorldRect.Center);
        SimulatedInput.MoveMouse(new Vector2(8f, 8f));
        yield return Frames(3);
    }

    private IEnumerator Shot(string name, string line)
    {
        if (failed) yield break;
        shot++;
        Screenshots.Request(Path.Combine(folder, $"{shot:00}-{name}.png"));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Prefix} {name}: {line}"));
        yield return null;
        yield return null;
    }
}
#endif
