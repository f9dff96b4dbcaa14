/*
 * Checks what a completed rewarded ad pays out. The game marks a wanted reward in the static
 * GlobalContants flags; Data_Quillan.RewardedAdWatched then goes through them, pays, clears them
 * and updates the panels it finds. Most tests raise flags and call that method directly, without
 * playing an ad; the last one goes through the real ad flow. Rewards that belong to other systems
 * are reached through the RewardTargets delegates, which the constructor replaces with entries in
 * the called list. Money, gems and pack counters are checked both in memory and in Preferences.
 */
using Engine;
using Engine.Services;
using Engine.Testing;
using Tessaro.Character;
using Tessaro.Shop;
using Tessaro.UI;
using WindowProbe.Scenes;
using Xunit;

namespace Game.Tests.Services;

/// <summary>
/// The reward dispatcher's steps, their order and their pop-ups, and the gem and cash packs that count ads towards
/// a reward or sell gems for money.
/// </summary>
public sealed class RewardDispatcherTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.05f);
    /// <summary>
    /// The names of the reward targets in the order they were called. xUnit creates a new instance
    /// for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> called = new();

    public RewardDispatcherTests()
    {
        new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        // Each delegate only notes its name, so a test can see that a step reached its target, and
        // in which order, without the systems behind it.
        RewardTargets.Revive = () => called.Add("revive");
        RewardTargets.PowerUpsChanged = () => called.Add("powers");
        RewardTargets.UnlockRideProps = () => called.Add("props");
        RewardTargets.SpinWheel = () => called.Add("spin");
        RewardTargets.DoubleWheelReward = () => called.Add("double");
        RewardTargets.GiveShopItem = () => called.Add("shop");
        RewardTargets.RefillStamina = () => called.Add("stamina");
        RewardTargets.EnterTryVehicle = () => called.Add("vehicle");
    }

    public void Dispose() => fx.Dispose();

    private static Label Text(SceneObject parent) => UIFactory.Label(parent.Transform, "Text", "");

    /// <summary>
    /// Builds a reward pop-up and leaves it closed, so that finding it active later proves the
    /// dispatcher opened it.
    /// </summary>
    private static (SceneObject Panel, Label Text) Popup(string name)
    {
        var panel = new SceneObject(name);
        var reward = panel.AddComponent<ItemPickReward>();
        reward.description = Text(panel);
        panel.SetActive(false);
        return (panel, reward.description);
    }

    /// <summary>
    /// Sets the flag a theory row names, since the rows hold plain strings. The two pick-ups also
    /// set loadingRewardedAd, as an offer zone does, and an unknown name throws so that a misspelt
    /// row fails. A flag added here belongs in Pending as well.
    /// </summary>
    private static void Raise(string flag)
    {
        switch (flag)
        {
            case "isWatchVideoMoney": GlobalContants.isWatchVideoMoney = true; break;
            case "freeGems": GlobalContants.freeGems = true; break;
            case "IsRevived": GlobalContants.IsRevived = true; break;
            case "WebWatched": GlobalContants.WebWatched = true; break;
            case "BubbleWatched": GlobalContants.BubbleWatched = true; break;
            case "BallonWatched": GlobalContants.BallonWatched = true; break;
            case "FireWatched": GlobalContants.FireWatched = true; break;
            case "LaserWatched": GlobalContants.LaserWatched = true; break;
            case "PropsWatched": GlobalContants.PropsWatched = true; break;
            case "spinWheel": GlobalContants.spinWheel = true; break;
            case "spinDoubleReward": GlobalContants.spinDoubleReward = true; break;
            case "shopItem": GlobalContants.shopItem = true; break;
            case "refillStamina": GlobalContants.refillStamina = true; break;
            case "gemsPack5": GlobalContants.gemsPack5 = true; break;
            case "gemsPickUp": GlobalContants.gemsPickUp = GlobalContants.loadingRewardedAd = true; break;
            case "cashPickUp": GlobalContants.cashPickUp = GlobalContants.loadingRewardedAd = true; break;
            case "getBullets": GlobalContants.getBullets = true; break;
            case "wingsPickUp": GlobalContants.wingsPickUp = true; break;
            case "tryVehicle": GlobalContants.tryVehicle = true; break;
            // The booster mark is a zero-based card number and not a switch: 2 stands for the
            // third card.
            case "boosterWeapon": GlobalContants.boosterWeapon = 2; break;
            default: throw new ArgumentException(flag);
        }
    }

    /// <summary>
    /// True while any flag that Raise can set is still standing, or loadingRewardedAd is. The
    /// booster counts as idle at -1, because 0 would be a card number.
    /// </summary>
    private static bool Pending() =>
        GlobalContants.isWatchVideoMoney || GlobalContants.freeGems || GlobalContants.IsRevived || GlobalContants.WebWatched ||
        GlobalContants.BubbleWatched || GlobalContants.BallonWatched || GlobalContants.FireWatched || GlobalContants.LaserWatched ||
        GlobalContants.PropsWatched || GlobalContants.spinWheel || GlobalContants.spinDoubleReward || GlobalContants.shopItem ||
        GlobalContants.refillStamina || GlobalContants.gemsPack5 || GlobalContants.gemsPickUp || GlobalContants.cashPickUp ||
        GlobalContants.getBullets || GlobalContants.wingsPickUp || GlobalContants.tryVehicle || GlobalContants.boosterWeapon != -1 ||
        GlobalContants.loadingRewardedAd;

    // flag, money, gems, what it calls, the throw charges after (web, bubble, balloon, fire, laser)
    public static readonly TheoryData<string, int, int, string, string> Steps = new()
    {
        { "isWatchVideoMoney", 500, 0, "", "2 2 2 1 1" },
        { "freeGems", 0, 50, "", "2 2 2 1 1" },
        { "IsRevived", 0, 0, "revive", "2 2 2 1 1" },
        { "WebWatched", 0, 0, "powers", "4 2 2 1 1" },
        { "BubbleWatched", 0, 0, "powers", "2 4 2 1 1" },
        { "BallonWatched", 0, 0, "powers", "2 2 4 1 1" },
        { "FireWatched", 0, 0, "powers", "2 2 2 2 1" },
        { "LaserWatched", 0, 0, "powers", "2 2 2 1 2" },
        { "PropsWatched", 0, 0, "props", "2 2 2 1 1" },
        { "spinWheel", 0, 0, "spin", "2 2 2 1 1" },
        { "spinDoubleReward", 0, 0, "double", "2 2 2 1 1" },
        { "shopItem", 0, 0, "shop", "2 2 2 1 1" },
        { "refillStamina", 0, 0, "stamina", "2 2 2 1 1" },
        { "gemsPack5", 1000, 0, "", "2 2 2 1 1" },
        { "gemsPickUp", 0, 50, "", "2 2 2 1 1" },
        { "cashPickUp", 500, 0, "", "2 2 2 1 1" },
        { "getBullets", 0, 0, "", "2 2 2 1 1" },
        { "wingsPickUp", 0, 0, "", "2 2 2 1 1" },
        { "tryVehicle", 0, 0, "vehicle", "2 2 2 1 1" },
        { "boosterWeapon", 0, 0, "", "2 2 2 1 1" },
    };

    /// <summary>
    /// Runs one row of Steps. The throw charges start at 2 2 2 1 1; a watched ad adds two to web,
    /// bubble or balloon and one to fire or laser, so a row such as 4 2 2 1 1 means that the web
    /// alone was topped up. The row for gemsPack5 expects 1000 money and no gems, despite its name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_pays_its_flag_once_and_clears_it(string flag, int money, int gems, string calls, string charges)
    {
        Raise(flag);
        Data_Quillan.RewardedAdWatched();
        // The second call finds the flag cleared and must pay nothing; a flag left standing would
        // double the amounts and the recorded calls.
        Data_Quillan.RewardedAdWatched();
        Assert.False(Pending(), "every flag is cleared");
        Assert.Equal((money, gems), (PlayerInfoManager.Money, PlayerInfoManager.Gems));
        // The stored copy is compared only when something was paid, since a step that pays nothing
        // need not write it.
        if (money > 0) Assert.Equal(money, Preferences.GetInt("Money", 0));
        if (gems > 0) Assert.Equal(gems, Preferences.GetInt("Gems", 0));
        Assert.Equal(calls, string.Join(" ", called));
        Assert.Equal(charges, $"{GlobalContants.WebThrowCount} {GlobalContants.bubbleThrowCount} {GlobalContants.balloonThrowCount} {GlobalContants.fireThrowCount} {GlobalContants.laserCount}");
        if (flag == "wingsPickUp") Assert.True(GlobalContants.isWingsOn);
    }

    [Fact]
    public void Every_pending_flag_is_paid_by_one_ad_in_the_fixed_order_and_nothing_pending_is_a_no_op()
    {
        // With no flag raised the call must get through without reaching any target.
        Data_Quillan.RewardedAdWatched();
        Assert.Empty(called);
        foreach (var flag in new[] { "tryVehicle", "refillStamina", "shopItem", "spinDoubleReward", "spinWheel", "PropsWatched", "WebWatched", "IsRevived", "freeGems" })
            Raise(flag);
        Data_Quillan.RewardedAdWatched();
        // The flags were raised in the reverse of this order, so the sequence is the dispatcher's
        // own. Free gems have no delegate and show up in the balance below instead.
        Assert.Equal("revive powers props spin double shop stamina vehicle", string.Join(" ", called));
        Assert.Equal(50, PlayerInfoManager.Gems);
    }

    [Fact]
    public void The_menu_and_HUD_popups_say_what_was_paid_and_the_pick_up_offer_closes()
    {
        var menuPopup = Popup("MenuPopup");
        // At first there is only a menu, so the pop-up opens there. It stays open over the second
        // ad, which has to replace the cash text with the gems text.
        new SceneObject("Menu").AddComponent<UIMenu>().itemPickUpPanel = menuPopup.Panel;
        GlobalContants.isWatchVideoMoney = true;
        Data_Quillan.RewardedAdWatched();
        Assert.True(menuPopup.Panel.ActiveSelf);
        Assert.Equal(ItemPickReward.CashText, menuPopup.Text.Text);
        GlobalContants.freeGems = true;
        Data_Quillan.RewardedAdWatched();
        Assert.Equal(ItemPickReward.GemsText, menuPopup.Text.Text);

        var hudPopup = Popup("HudPopup");
        var hud = new SceneObject("HUD").AddComponent<UIGame>();
        hud.itemPickPanel = hudPopup.Panel;
        // The offer panel starts active, as it would be while the player watches the ad, so
        // finding it inactive afterwards shows that paying closed it.
        hud.pickUpPanel = new SceneObject("PickUpOffer");
        hud.itemParent = new SceneObject("Items");
        GlobalContants.gemsPickUp = true;
        Data_Quillan.RewardedAdWatched();
        Assert.True(hudPopup.Panel.ActiveSelf);
        Assert.False(hud.pickUpPanel.ActiveSelf);
        Assert.Equal(ItemPickReward.GemsText, hudPopup.Text.Text);

        hud.pickUpPanel.SetActive(true);
        GlobalContants.wingsPickUp = true;
        Data_Quillan.RewardedAdWatched();
        Assert.False(hud.pickUpPanel.ActiveSelf);
        // Wings also hide the item parent, which the gem pick-up's checks above do not cover.
        Assert.False(hud.itemParent.ActiveSelf);
    }

    [Fact]
    public void A_booster_card_is_given_once_and_later_ads_give_no_further_card()
    {
        var hud = new SceneObject("HUD").AddComponent<UIGame>();
        hud.boosterPackage = new SceneObject("Booster");
        var booster = hud.boosterPackage.AddComponent<BoosterPackage>();
        // Card number 2 leads to card3Weapon, so this is the card that has to be filled for the
        // grant to have a weapon.
        booster.card3Weapon = new SceneObject("Card3").AddComponent<Game.PickUps.WeaponPickup>();
        GlobalContants.boosterWeapon = 2;
        Data_Quillan.RewardedAdWatched();
        Assert.Equal(-1, GlobalContants.boosterWeapon);
        // The grant used up the booster's mark (the weapon pick-up takes it at once).
        Assert.False(GlobalContants.giveBoosterWeapon);
        // Another reward is paid while the booster panel still exists; with the mark back at -1
        // this ad must not hand out the card again.
        GlobalContants.freeGems = true;
        Data_Quillan.RewardedAdWatched();
        Assert.Equal(-1, GlobalContants.boosterWeapon);
        Assert.False(GlobalContants.giveBoosterWeapon);
    }

    /// <summary>
    /// Builds the shop panel inactive, so that its labels are in place before a test switches it on
    /// and they are filled. The prices are held from pack 1 upwards, so pack 2 costs the second
    /// entry, 4000.
    /// </summary>
    private static BuyGems Panel()
    {
        var o = new SceneObject("BuyGems");
        o.SetActive(false);
        var panel = o.AddComponent<BuyGems>();
        panel._gemsAdForPack2 = Text(o);
        panel._gemsAdForPack3 = Text(o);
        panel._gemsAdForPack4 = Text(o);
        panel._gemsAdForPack5 = Text(o);
        panel._cashAdForPack2 = Text(o);
        panel._cashAdForPack3 = Text(o);
        panel._cashAdForPack4 = Text(o);
        panel._cashAdForPack5 = Text(o);
        panel.outOfCashPanel = new SceneObject("OutOfCash");
        panel.outOfCashPanel.SetActive(false);
        panel.packAmounts = new[] { 2000, 4000, 15000, 25000 };
        return panel;
    }

    [Fact]
    public void Ad_packs_count_towards_their_reward_show_the_progress_and_keep_it_over_a_restart()
    {
        // Progress is stored first and then read into the static counters by SetPrefs; the panel
        // shows those counters when it is switched on.
        Preferences.SetInt("pack3Ad", 2);
        Preferences.SetInt("cashPack4Ad", 3);
        Data_Quillan.SetPrefs();
        var panel = Panel();
        panel.SceneObject.SetActive(true);
        // The labels are numbered one above the counters: gem pack 3, at 2 ads, shows on the label
        // for pack 4, and cash pack 4 on the label for pack 5. The number after the slash is the
        // count of ads the pack needs.
        Assert.Equal("2 /4", panel._gemsAdForPack4!.Text);
        Assert.Equal("3 /5", panel._cashAdForPack5!.Text);
        Assert.Equal("0 /3", panel._gemsAdForPack3!.Text);

        // Gem pack 2 at 2 of 3: the third ad pays 200 gems, starts again and leaves "3 /3" showing.
        GlobalContants.gemsCounterpack2 = 2;
        GlobalContants.gemsPack2 = true;
        Data_Quillan.RewardedAdWatched();
        Assert.Equal(200, PlayerInfoManager.Gems);
        Assert.Equal(0, Preferences.GetInt("pack2Ad", -1));
        Assert.Equal("3 /3", panel._gemsAdForPack3.Text);

        // Cash pack 1 shows its fresh start at once.
        GlobalContants.cashPack1 = true;
        Data_Quillan.RewardedAdWatched();
        Assert.Equal("1 /2", panel._cashAdForPack2!.Text);
        // The dispatcher clears a pack's flag when it counts the ad, so the flag has to be raised
        // anew before every ad.
        GlobalContants.cashPack1 = true;
        Data_Quillan.RewardedAdWatched();
        Assert.Equal(1000, PlayerInfoManager.Money);
        Assert.Equal("0 /2", panel._cashAdForPack2.Text);
        Assert.Equal(0, Preferences.GetInt("cashPack1Ad", -1));

        // A restart reads the progress of cash pack 4 back: two more ads pay its 20000.
        GlobalContants.cashCounterpack4 = 0;
        Data_Quillan.SetPrefs();
        Assert.Equal(3, GlobalContants.cashCounterpack4);
        GlobalContants.cashPack4 = true;
        Data_Quillan.RewardedAdWatched();
        GlobalContants.cashPack4 = true;
        Data_Quillan.RewardedAdWatched();
        // 1000 from cash pack 1 and 20000 from cash pack 4, whose counter went from the restored 3
        // over 4 to 5.
        Assert.Equal(21000, PlayerInfoManager.Money);
        Assert.Equal("5 /5", panel._cashAdForPack5.Text);
    }

    [Fact]
    public void A_gem_pack_bought_with_money_takes_the_price_and_too_little_money_opens_the_out_of_cash_panel()
    {
        var panel = Panel();
        // One below the price of 4000: the purchase is refused with the balance untouched.
        PlayerInfoManager.Money = 3999;
        panel.GemsBuy(2);
        Assert.True(panel.outOfCashPanel!.ActiveSelf);
        Assert.Equal((3999, 0), (PlayerInfoManager.Money, PlayerInfoManager.Gems));
        // Buying with money is separate from the ad packs and must not raise the ad flag of the
        // same number, or the next ad would count towards that pack.
        Assert.False(GlobalContants.gemsPack2);

        PlayerInfoManager.Money = 4000;
        panel.GemsBuy(2);
        Assert.Equal((0, 1000), (PlayerInfoManager.Money, PlayerInfoManager.Gems));
        Assert.Equal((0, 1000), (Preferences.GetInt("Money", -1), Preferences.GetInt("Gems", -1)));
        Assert.Equal(4000, PlayerInfoManager.TotalSpentMoney);
        // Packs run from 1 to 4; the numbers on either side must neither throw nor add gems.
        panel.GemsBuy(0);
        panel.GemsBuy(5);
        Assert.Equal(1000, PlayerInfoManager.Gems);
    }

    /// <summary>
    /// Pack 1 costs 10000 for 500 gems and pack 4 costs 40000 for 10000. The second row is one
    /// short of the price, so nothing is taken or given.
    /// </summary>
    [Theory]
    [InlineData(1, 10000, 0, 500)]
    [InlineData(1, 9999, 9999, 0)]
    [InlineData(4, 45000, 5000, 10000)]
    public void A_money_for_gems_slot_charges_its_price_and_writes_both_values(int pack, int money, int moneyAfter, int gemsAfter)
    {
        PlayerInfoManager.Money = money;
        var slot = new SceneObject("Slot").AddComponent<DialogSlotHelper>();
        if (pack == 1) slot.pack1Purchase();
        else slot.pack4Purchase();
        Assert.Equal((moneyAfter, gemsAfter), (PlayerInfoManager.Money, PlayerInfoManager.Gems));
        if (gemsAfter > 0) Assert.Equal((moneyAfter, gemsAfter), (Preferences.GetInt("Money", -1), Preferences.GetInt("Gems", -1)));
    }

    [Fact]
    public void A_refused_pack_ad_keeps_its_flag_and_the_next_completed_ad_of_any_kind_counts_it_and_the_cash_rows_pack_0_gives_gems()
    {
        var rig = ServicesRig.Build(loadSeconds: 0.1f);
        Assert.True(fx.RunUntil(() => ServicesRig.HasLoaded(AdFormat.Rewarded), 100));
        var panel = Panel();
        panel.SceneObject.SetActive(true);
        // With rewarded ads switched off remotely, the request for gem pack 1 raises its flag but
        // no ad follows, so the flag is still standing a second later.
        AdsCaller.RemoteSettings = new AdsRemoteSettings { CanShowRewarded = false };
        panel.GemsRewardedVideo(1);
        fx.RunFrames(20);
        Assert.True(GlobalContants.gemsPack1);
        AdsCaller.RemoteSettings = new AdsRemoteSettings();

        // This ad pays for two things: the 50 gems of pack 0 in the cash row, and one step for the
        // gem pack still pending from the refused request.
        panel.CashRewardedVideo(0);
        Assert.True(fx.RunUntil(() => !GlobalContants.gemsPack1, 400));
        // All 50 gems come from pack 0. Gem pack 1 stands at 1 of 2 ads, so it has paid nothing
        // yet.
        Assert.Equal(50, PlayerInfoManager.Gems);
        Assert.Equal(0, PlayerInfoManager.Money);
        Assert.Equal(1, GlobalContants.gemsCounterpack1);
        Assert.Equal("1 /2", panel._gemsAdForPack2!.Text);
        _ = rig;
    }
}
