/*
 * Runs the in-play offers against a small HUD on a headless engine with 0.1 s frames. The
 * constructor builds the ad services, then a canvas with UIGame and the offer panels, and waits
 * until a rewarded and an interstitial ad are loaded. Tests start an offer by sending trigger
 * messages to a zone, by calling the break's timer or by switching a panel on, then press the
 * HUD's buttons and play or skip the ad. State passes between the zones, panels and rewards
 * through the static GlobalContants flags, so the tests check those flags along with the money and
 * the panels.
 */
using System.Numerics;
using Engine;
using Engine.Services;
using Engine.Testing;
using Game.Content.Hud;
using Game.Tests.Hits;
using Tessaro.Character;
using Tessaro.UI;
using WindowProbe.Scenes;
using Xunit;

namespace Game.Tests.Services;

/// <summary>
/// The in-play offers: the offer zones with their pick-up offer, the ad break its clock opens and the booster cards,
/// and the panel hooks that show ads when panels open or close.
/// </summary>
public sealed class InPlayOfferTests : IDisposable
{
    /// <summary>
    /// Seconds of game time per frame; the frame counts in the tests rest on it, 10 frames making
    /// one second.
    /// </summary>
    private const float Frame = 0.1f;

    private readonly HeadlessFixture fx = new(frameTime: Frame);
    private readonly UIGame ui;
    private readonly AdOffersHud.Parts hud;

    public InPlayOfferTests()
    {
        ServicesRig.Build(loadSeconds: 0.1f);
        var canvas = UIFactory.Canvas("HUD");
        ui = canvas.SceneObject.AddComponent<UIGame>();
        var panel = UIFactory.Create("HudPanel", canvas.Transform);
        hud = AdOffersHud.Build(panel, ui);
        Assert.True(fx.RunUntil(() => ServicesRig.HasLoaded(AdFormat.Rewarded) && ServicesRig.HasLoaded(AdFormat.Interstitial), 100));
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Creates a zone and lets the caller set the flag that decides what it offers, such as isCash
    /// or isGems. Tests send it the trigger messages themselves, so no physics step is needed.
    /// </summary>
    private static OnTriggerPlayer Zone(Action<OnTriggerPlayer> kind)
    {
        var zone = new SceneObject("Zone").AddComponent<OnTriggerPlayer>();
        kind(zone);
        return zone;
    }

    /// <summary>
    /// Plays a rewarded ad to its reward, leaves it open for another 1.2 s and then closes it. The
    /// recorder's count covers the earlier ads of the test too, so the wait for the reward only
    /// means something while none of them has been rewarded; in the cash zone test the ad before it
    /// was skipped.
    /// </summary>
    private void Watch()
    {
        Assert.True(fx.RunUntil(() => AdNetwork.OpenAd?.Format == AdFormat.Rewarded, 10), "the rewarded ad shows");
        Assert.True(fx.RunUntil(() => AdNetwork.Recorder.Count(AdEventKind.Rewarded) > 0, 200));
        fx.RunFrames(12);
        AdNetwork.Script.Close();
        fx.RunFrames(3);
    }

    [Fact]
    public void A_cash_zone_stops_play_and_a_watched_ad_pays_500_while_a_skipped_one_pays_nothing_and_leaving_withdraws_it()
    {
        var hero = HitsKit.Hero(Vector3.Zero);
        var body = hero.GetComponent<Collider>()!;
        var zone = Zone(z => z.isCash = true);
        zone.SceneObject.SendMessage("OnTriggerEnter", body);
        Assert.True(ui.pickUpPanel!.ActiveSelf);
        Assert.Equal(ShowPickUpAd.CashText, hud.PickUp.description!.Text);
        Assert.True(GlobalContants.cashPickUp && GlobalContants.loadingRewardedAd);
        Assert.True(GameplayUtils.IsPausedBy(hud.PickUp));

        // Skipped: nothing paid, the offer still pending with its panel open.
        hud.PickUpWatch.Click();
        Assert.False(GameplayUtils.IsPausedBy(hud.PickUp));
        Assert.True(fx.RunUntil(() => AdNetwork.OpenAd != null, 10));
        // One second of the ad is too short to earn the reward, so closing it now counts as a
        // skip.
        fx.RunFrames(10);
        AdNetwork.Script.Close();
        fx.RunFrames(20);
        Assert.Equal(0, PlayerInfoManager.Money);
        Assert.True(GlobalContants.cashPickUp);
        Assert.True(ui.pickUpPanel.ActiveSelf);

        fx.RunFrames(8);
        hud.PickUpWatch.Click();
        Watch();
        Assert.Equal(500, PlayerInfoManager.Money);
        Assert.False(ui.pickUpPanel.ActiveSelf);
        Assert.True(ui.itemPickPanel!.ActiveSelf);
        Assert.Equal(ItemPickReward.CashText, hud.Popup.description!.Text);
        // Paying clears both the cash flag and the general loading flag; one left standing would
        // let a later ad pay for an offer that is gone.
        Assert.False(GlobalContants.cashPickUp || GlobalContants.loadingRewardedAd);

        // In again and straight out: the offer and its flag go.
        zone.SceneObject.SendMessage("OnTriggerEnter", body);
        zone.SceneObject.SendMessage("OnTriggerExit", body);
        Assert.False(ui.pickUpPanel.ActiveSelf);
        Assert.False(GlobalContants.cashPickUp || GlobalContants.loadingRewardedAd);
        Assert.False(GameplayUtils.IsPausedBy(hud.PickUp));
    }

    [Fact]
    public void With_the_wings_on_a_zone_opens_nothing_but_marks_the_offer_until_the_hero_leaves_and_others_do_not_count()
    {
        var hero = HitsKit.Hero(Vector3.Zero);
        var zone = Zone(z => z.isGems = true);
        var stranger = new SceneObject("Stranger").AddComponent<BoxCollider>();
        // The stranger has a collider too, but it does not belong to the hero, so the zone ignores
        // it.
        zone.SceneObject.SendMessage("OnTriggerEnter", stranger);
        Assert.False(GlobalContants.loadingRewardedAd);
        GlobalContants.isWingsOn = true;
        zone.SceneObject.SendMessage("OnTriggerEnter", hero.GetComponent<Collider>()!);
        Assert.False(ui.pickUpPanel!.ActiveSelf);
        // The loading flag is set although no panel opened, so leaving the zone has to clear it in
        // this case as well.
        Assert.True(GlobalContants.loadingRewardedAd);
        zone.SceneObject.SendMessage("OnTriggerExit", hero.GetComponent<Collider>()!);
        Assert.False(GlobalContants.loadingRewardedAd);
    }

    [Fact]
    public void The_close_button_drops_the_offer_and_shows_an_interstitial_only_after_the_launch_cool_down()
    {
        GlobalContants.wingsPickUp = true;
        ui.pickUpPanel!.SetActive(true);
        hud.PickUpClose.Click();
        fx.RunFrames(2);
        Assert.Null(AdNetwork.OpenAd);
        Assert.False(GlobalContants.wingsPickUp);
        // Setting Ad_time to zero ends the launch cool-down, so the same click that showed no ad
        // above now opens an interstitial.
        GlobalContants.Ad_time = 0f;
        ui.pickUpPanel.SetActive(true);
        hud.PickUpClose.Click();
        fx.RunFrames(2);
        Assert.Equal(AdFormat.Interstitial, AdNetwork.OpenAd?.Format);
    }

    [Fact]
    public void The_ad_break_comes_every_interval_read_at_each_restart_and_waits_for_a_button()
    {
        // Read at the start: 30 (the remote value of 0 stands for 30); a value fetched later applies from the next period.
        AdsCaller.RemoteSettings = new AdsRemoteSettings { AdInterval = 0 };
        hud.Break.SceneObject.SetActive(false);
        hud.Timer.ResetAdTime();
        fx.RunFrames(2);
        AdsCaller.RemoteSettings = new AdsRemoteSettings { AdInterval = 45 };
        var adBreak = hud.Break.SceneObject;
        Assert.Equal(30f, hud.Timer.Ad_delay, 0.5f);
        // 102 frames since the reset are 10.2 s, which leaves about 19.8 s on the clock. The 45 s
        // setting is already in place, yet the running period keeps its 30 s.
        fx.RunFrames(100);
        Assert.Equal(20f, hud.Timer.Ad_delay, 0.5f);
        // This brings the clock to 28.2 s, just short of the break, which must then come within
        // the next 4 s.
        fx.RunFrames(180);
        Assert.False(adBreak.ActiveSelf);
        Assert.True(fx.RunUntil(() => adBreak.ActiveSelf, 40), "the first break after 30 s");
        int shown = Array.FindIndex(hud.Break.panels, p => p != null && p.ActiveSelf);
        Assert.Equal(hud.Break.tempNum, shown);

        // No button pressed: no second break.
        fx.RunFrames(500);
        // The 50 s just run are longer than either interval, so a clock still running behind the
        // open break would have come round again.
        Assert.True(adBreak.ActiveSelf);
        Assert.False(hud.Timer.isAdCalled);

        // (The stand-in's own fetch may have put its settings back meanwhile.)
        AdsCaller.RemoteSettings = new AdsRemoteSettings { AdInterval = 45 };
        hud.Break.ShowAd();
        Assert.False(adBreak.ActiveSelf);
        // 44 s pass without a break and the next 2 s must bring it, which pins the new period to
        // 45 s.
        fx.RunFrames(440);
        Assert.False(adBreak.ActiveSelf);
        Assert.True(fx.RunUntil(() => adBreak.ActiveSelf, 20), "the next after 45 s");
    }

    [Fact]
    public void The_free_coins_of_the_break_pay_after_the_ad_and_restart_the_clock()
    {
        hud.Timer.CallAd();
        // The break picks its own card, so the money card is switched on by hand to make the test
        // independent of that choice.
        hud.Break.panels[0]!.SetActive(true);
        hud.FreeMoneyWatch.Click();
        Assert.False(hud.Break.SceneObject.ActiveSelf);
        Watch();
        Assert.Equal(500, PlayerInfoManager.Money);
        Assert.True(hud.Timer.isAdCalled);
    }

    [Fact]
    public void The_booster_cards_are_drawn_from_the_weapons_and_no_thanks_closes_the_break()
    {
        var weapons = new SceneObject("Weapons");
        var items = new Game.PickUps.WeaponPickup[3];
        for (int i = 0; i < 3; i++) (items[i] = new SceneObject("W" + i, weapons.Transform).AddComponent<Game.PickUps.WeaponPickup>()).GameItemWeaponId = i;
        // The weapons are set before the break is called, because the booster may be the card it
        // opens and the cards are drawn from this list.
        hud.Booster.items = items;
        hud.Booster.weaponImgs = new Sprite?[3];
        hud.Timer.CallAd();
        // Whichever card the break picked, the first two are switched off and the booster is put
        // in front.
        hud.Break.panels[0]!.SetActive(false);
        hud.Break.panels[1]!.SetActive(false);
        hud.Booster.SceneObject.SetActive(true);
        Assert.Contains(hud.Booster.card1Weapon, items);
        Assert.Contains(hud.Booster.card2Weapon, items);
        hud.BoosterNo.Click();
        Assert.False(hud.Booster.SceneObject.ActiveSelf);
        Assert.False(hud.Break.SceneObject.ActiveSelf);
        Assert.True(hud.Timer.isAdCalled);
    }

    [Fact]
    public void An_interstitial_break_behind_the_loading_screen_comes_at_most_once_in_ten_seconds()
    {
        var o = new SceneObject("InterstitialBreak");
        // The object stays inactive until its fields are set, because switching it on is what
        // starts the break and shows the loading screen.
        o.SetActive(false);
        var adBreak = o.AddComponent<Adscaller_Quillan>();
        adBreak.isGamePlay = false;
        adBreak.Loading = new SceneObject("Loading");
        adBreak.Loading.SetActive(false);
        o.SetActive(true);
        Assert.True(adBreak.Loading.ActiveSelf);
        fx.RunFrames(40);
        Assert.False(adBreak.Loading.ActiveSelf);
        Assert.Equal(1, AdNetwork.Recorder.Count(AdFormat.Interstitial, AdEventKind.Opened));
        // With the 4 s already run this makes 8 s since the first break began, so switching on
        // again is still too early. The 30 frames further down bring it to 11 s.
        fx.RunFrames(40);
        AdNetwork.Script.Close();
        // Again within 10 s of game time: nothing; after them, the next break.
        o.SetActive(false);
        o.SetActive(true);
        Assert.False(adBreak.Loading.ActiveSelf);
        fx.RunFrames(30);
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(adBreak.Loading.ActiveSelf);
        // Switched off during the wait: the loading screen goes with it.
        o.SetActive(false);
        Assert.False(adBreak.Loading.ActiveSelf);
        fx.RunFrames(40);
        // The second break was switched off while it waited, so 4 s later its ad still has not
        // opened and the count stays at one.
        Assert.Equal(1, AdNetwork.Recorder.Count(AdFormat.Interstitial, AdEventKind.Opened));
    }

    [Fact]
    public void The_panel_hooks_ask_for_their_ads_and_the_shop_hides_the_HUD_while_open()
    {
        var hudCanvas = new SceneObject("HudCanvas");
        var shop = new SceneObject("Shop");
        shop.SetActive(false);
        // Added while the shop is inactive, so that HUDCanvas is set before the shop is first
        // switched on.
        shop.AddComponent<OnEnableShop>().HUDCanvas = hudCanvas;
        shop.SetActive(true);
        Assert.False(hudCanvas.ActiveSelf);
        fx.RunFrames(2);
        Assert.Equal(AdFormat.Interstitial, AdNetwork.OpenAd?.Format);
        shop.SetActive(false);
        Assert.True(hudCanvas.ActiveSelf);

        Preferences.SetInt(OnEnablePanel.LevelNumberKey, 0);
        var complete = new SceneObject("Complete");
        complete.SetActive(false);
        complete.AddComponent<OnEnablePanel>();
        complete.SetActive(true);
        Assert.Equal(1, Preferences.GetInt(OnEnablePanel.LevelNumberKey, 0));
        // The stored level goes from 0 to 1 while the event carries 2, one more than the stored
        // number.
        Assert.Equal(1, ServiceEvents.Count(AppServices.ServiceName, "CompleteLevel2"));
    }

    [Fact]
    public void The_rate_us_panel_opens_on_its_period_only_for_a_player_who_has_not_rated()
    {
        foreach (int rated in new[] { 1, 0 })
        {
            // The key is written before the timer is created, and the 6 s run below outlast its 5
            // s delay. Only the pass with 0, a player who has not rated, must find the panel open.
            Preferences.SetInt(AdsTimer.RateUsKey, rated);
            var timer = new SceneObject("Timer" + rated).AddComponent<AdsTimer>();
            timer.rateUs = new SceneObject("RateUs" + rated);
            timer.rateUs.SetActive(false);
            timer.rateUsDelay = 5f;
            fx.RunFrames(60);
            Assert.Equal(rated == 0, timer.rateUs.ActiveSelf);
        }
    }
}
