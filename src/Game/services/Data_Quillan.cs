using Engine;
using Tessaro.Character;
using Tessaro.Shop;
using Tessaro.UI;

/// <summary>
/// The reward dispatcher and the game's analytics hooks. Everything the game pays for a watched ad goes through
/// <see cref="RewardedAdWatched"/>: a feature raises its pending flag in <see cref="GlobalContants"/>, asks the
/// ad facade for a rewarded video whose completion calls the dispatcher, and the dispatcher pays every pending
/// flag in a fixed order and clears it. Parts of a reward that belong to other subsystems (the hero's revive,
/// its power-up buttons, the ride props, the try-out vehicle) are reached through <see cref="RewardTargets"/>.
/// </summary>
public partial class Data_Quillan : Component
{
    public const int FreeCash = 500;
    public const int FreeGems = 50;

    protected override void OnCreate()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        SetPrefs();
    }

    /// <summary>Ads each ad-funded pack needs, pack 1..4.</summary>
    public static readonly int[] PackAds = { 2, 3, 4, 5 };

    /// <summary>Gems for a completed ad-funded gem pack, pack 1..4.</summary>
    public static readonly int[] GemPackRewards = { 100, 200, 500, 1000 };

    /// <summary>Money for a completed ad-funded cash pack, pack 1..4.</summary>
    public static readonly int[] CashPackRewards = { 1000, 5000, 10000, 20000 };

    /// <summary>Gems of a gem pack bought with money, pack 1..4.</summary>
    public static readonly int[] BoughtGemPacks = { 500, 1000, 5000, 10000 };

    public const int DailyBonusCash = 1000;

    /// <summary>
    /// Pays and clears every pending reward in a fixed order; safe to call with nothing pending. A step whose panel
    /// is not in this scene pays and skips the display. Main thread only.
    /// </summary>
    public static void RewardedAdWatched()
    {
        if (GlobalContants.isWatchVideoMoney)
        {
            GlobalContants.isWatchVideoMoney = false;
            AddMoney(FreeCash);
            MenuPopup(cash: true);
        }
        if (GlobalContants.freeGems)
        {
            GlobalContants.freeGems = false;
            AddGems(FreeGems);
            MenuPopup(cash: false);
        }
        if (GlobalContants.IsRevived)
        {
            GlobalContants.IsRevived = false;
            RewardTargets.Revive?.Invoke();
        }
        if (GlobalContants.WebWatched)
        {
            GlobalContants.WebWatched = false;
            GlobalContants.WebThrowCount += 2;
            RewardTargets.PowerUpsChanged?.Invoke();
        }
        if (GlobalContants.BubbleWatched)
        {
            GlobalContants.BubbleWatched = false;
            GlobalContants.bubbleThrowCount += 2;
            RewardTargets.PowerUpsChanged?.Invoke();
        }
        if (GlobalContants.BallonWatched)
        {
            GlobalContants.BallonWatched = false;
            GlobalContants.balloonThrowCount += 2;
            RewardTargets.PowerUpsChanged?.Invoke();
        }
        if (GlobalContants.FireWatched)
        {
            GlobalContants.FireWatched = false;
            GlobalContants.fireThrowCount += 1;
            RewardTargets.PowerUpsChanged?.Invoke();
        }
        if (GlobalContants.LaserWatched)
        {
            GlobalContants.LaserWatched = false;
            GlobalContants.laserCount += 1;
            RewardTargets.PowerUpsChanged?.Invoke();
        }
        if (GlobalContants.PropsWatched)
        {
            GlobalContants.PropsWatched = false;
            RewardTargets.UnlockRideProps?.Invoke();
        }
        if (GlobalContants.spinWheel)
        {
            GlobalContants.spinWheel = false;
            RewardTargets.SpinWheel?.Invoke();
        }
        if (GlobalContants.spinDoubleReward)
        {
            GlobalContants.spinDoubleReward = false;
            RewardTargets.DoubleWheelReward?.Invoke();
        }
        if (GlobalContants.shopItem)
        {
            GlobalContants.shopItem = false;
            RewardTargets.GiveShopItem?.Invoke();
        }
        if (GlobalContants.refillStamina)
        {
            GlobalContants.refillStamina = false;
            RewardTargets.RefillStamina?.Invoke();
        }
        if (GlobalContants.gemsPack1) GlobalContants.gemsCounterpack1 = GemPackAd(ref GlobalContants.gemsPack1, 1, GlobalContants.gemsCounterpack1);
        if (GlobalContants.gemsPack2) GlobalContants.gemsCounterpack2 = GemPackAd(ref GlobalContants.gemsPack2, 2, GlobalContants.gemsCounterpack2);
        if (GlobalContants.gemsPack3) GlobalContants.gemsCounterpack3 = GemPackAd(ref GlobalContants.gemsPack3, 3, GlobalContants.gemsCounterpack3);
        if (GlobalContants.gemsPack4) GlobalContants.gemsCounterpack4 = GemPackAd(ref GlobalContants.gemsPack4, 4, GlobalContants.gemsCounterpack4);
        if (GlobalContants.gemsPack5)
        {
            GlobalContants.gemsPack5 = false;
            AddMoney(DailyBonusCash);
            ShopManager.Instance?.Links.cashCollectPanel?.SetActive(true);
        }
        if (GlobalContants.cashPack1) GlobalContants.cashCounterpack1 = CashPackAd(ref GlobalContants.cashPack1, 1, GlobalContants.cashCounterpack1);
        if (GlobalContants.cashPack2) GlobalContants.cashCounterpack2 = CashPackAd(ref GlobalContants.cashPack2, 2, GlobalContants.cashCounterpack2);
        if (GlobalContants.cashPack3) GlobalContants.cashCounterpack3 = CashPackAd(ref GlobalContants.cashPack3, 3, GlobalContants.cashCounterpack3);
        if (GlobalContants.cashPack4) GlobalContants.cashCounterpack4 = CashPackAd(ref GlobalContants.cashPack4, 4, GlobalContants.cashCounterpack4);
        if (GlobalContants.gemsPickUp)
        {
            AddGems(FreeGems);
            HudPopup(cash: false);
            GlobalContants.loadingRewardedAd = GlobalContants.gemsPickUp = false;
        }
        if (GlobalContants.cashPickUp)
        {
            AddMoney(FreeCash);
            HudPopup(cash: true);
            GlobalContants.loadingRewardedAd = GlobalContants.cashPickUp = false;
        }
        if (GlobalContants.getBullets)
        {
            GlobalContants.getBullets = false;
            AmmoManager.Instance?.AddAmmo(Tessaro.Weapons.AmmoTypes.mm9);
            UIGame.Instance?.noBulletsPanel?.SetActive(false);
        }
        if (GlobalContants.wingsPickUp)
        {
            GlobalContants.wingsPickUp = false;
            GlobalContants.isWingsOn = true;
            var hud = UIGame.Instance;
            if (hud != null)
            {
                hud.pickUpPanel?.SetActive(false);
                hud.flyBtn?.SetDownState(UIGame.FlyButtonName);
                hud.StartCheckForFlying();
                hud.itemParent?.SetActive(false);
            }
        }
        if (GlobalContants.tryVehicle)
        {
            GlobalContants.tryVehicle = false;
            RewardTargets.EnterTryVehicle?.Invoke();
        }
        if (GlobalContants.boosterWeapon is >= 0 and <= 2)
        {
            int card = GlobalContants.boosterWeapon;
            GlobalContants.boosterWeapon = -1;
            var booster = UIGame.Instance?.boosterPackage?.GetComponent<BoosterPackage>();
            if (card == 0) booster?.Card1();
            else if (card == 1) booster?.Card2();
            else booster?.Card3();
        }
    }

    // One ad towards gem pack k: the panel's text follows the count; at N the pack pays and starts again.
    private static int GemPackAd(ref bool pending, int pack, int counter)
    {
        pending = false;
        int needed = PackAds[pack - 1];
        counter++;
        BuyGems.Current?.UpdateGemsCounterText(counter, needed);
        if (counter >= needed)
        {
            AddGems(GemPackRewards[pack - 1]);
            counter = 0;
        }
        Preferences.SetInt("pack" + pack + "Ad", counter);
        return counter;
    }

    private static int CashPackAd(ref bool pending, int pack, int counter)
    {
        pending = false;
        int needed = PackAds[pack - 1];
        counter++;
        BuyGems.Current?.UpdateCashCounterText(counter, needed);
        if (counter >= needed)
        {
            AddMoney(CashPackRewards[pack - 1]);
            counter = 0;
            // The first cash pack shows its fresh start at once.
            if (pack == 1) BuyGems.Current?.UpdateCashCounterText(0, needed);
        }
        Preferences.SetInt("cashPack" + pack + "Ad", counter);
        return counter;
    }

    /// <summary>Pays the pending gem packs bought with money (the price is taken by the pack panel).</summary>
    public static void PurchasedGems()
    {
        if (GlobalContants.gemsPack1) BoughtPack(ref GlobalContants.gemsPack1, 1);
        if (GlobalContants.gemsPack2) BoughtPack(ref GlobalContants.gemsPack2, 2);
        if (GlobalContants.gemsPack3) BoughtPack(ref GlobalContants.gemsPack3, 3);
        if (GlobalContants.gemsPack4) BoughtPack(ref GlobalContants.gemsPack4, 4);
    }

    private static void BoughtPack(ref bool pending, int pack)
    {
        pending = false;
        AddGems(BoughtGemPacks[pack - 1]);
    }

    private static void MenuPopup(bool cash)
    {
        var popup = UIMenu.instance?.itemPickUpPanel;
        if (popup == null) return;
        popup.SetActive(true);
        Fill(popup, cash);
    }

    private static void HudPopup(bool cash)
    {
        var hud = UIGame.Instance;
        if (hud == null) return;
        hud.pickUpPanel?.SetActive(false);
        if (hud.itemPickPanel == null) return;
        hud.itemPickPanel.SetActive(true);
        Fill(hud.itemPickPanel, cash);
    }

    private static void Fill(SceneObject popup, bool cash)
    {
        var reward = popup.GetComponent<ItemPickReward>();
        if (reward == null) return;
        if (cash) reward.CashReward();
        else reward.GemsReward();
    }

    // The HUD's reward pop-up of a pick-up offer replaces the offer.
    private static void ShowPickReward()
    {
        if (Tessaro.UI.UIGame.Instance is not { } hud) return;
        hud.itemPickPanel?.SetActive(true);
        hud.pickUpPanel?.SetActive(false);
    }

    private static void AddMoney(int amount)
    {
        if (PlayerInfoManager.Instance == null) return;
        PlayerInfoManager.Money += amount;
        Preferences.SetInt(PlayerInfoManager.MoneyPreferenceKey, PlayerInfoManager.Money);
    }

    private static void AddGems(int amount)
    {
        if (PlayerInfoManager.Instance == null) return;
        PlayerInfoManager.Gems += amount;
        Preferences.SetInt(GemsPreferenceKey, PlayerInfoManager.Gems);
    }

    public const string GemsPreferenceKey = "Gems";

    /// <summary>Restores the ad-pack counters and the throw charges from the preference store.</summary>
    public static void SetPrefs()
    {
        GlobalContants.gemsCounterpack1 = Preferences.GetInt("pack1Ad", 0);
        GlobalContants.gemsCounterpack2 = Preferences.GetInt("pack2Ad", 0);
        GlobalContants.gemsCounterpack3 = Preferences.GetInt("pack3Ad", 0);
        GlobalContants.gemsCounterpack4 = Preferences.GetInt("pack4Ad", 0);
        GlobalContants.cashCounterpack1 = Preferences.GetInt("cashPack1Ad", 0);
        GlobalContants.cashCounterpack2 = Preferences.GetInt("cashPack2Ad", 0);
        GlobalContants.cashCounterpack3 = Preferences.GetInt("cashPack3Ad", 0);
        GlobalContants.cashCounterpack4 = Preferences.GetInt("cashPack4Ad", 0);
        GlobalContants.WebThrowCount = Preferences.GetInt("WebThrow", 2);
        GlobalContants.bubbleThrowCount = Preferences.GetInt("bubbleThrow", 2);
        GlobalContants.balloonThrowCount = Preferences.GetInt("balloonThrow", 2);
    }

    public static void SendScreenName(string screenName)
    {
    }

    public static void SendMissionComplete(int Level) => _ = new Dictionary<string, object> { ["Mission "] = Level };

    public static void SendGameOver(int Level) => _ = new Dictionary<string, object> { ["GameOver "] = Level };

    public static void SendDeathReason(Game.GlobalComponent.Qwest.SuicideAchievment.DethType type) => _ = new Dictionary<string, object> { ["Reason"] = type };
}

/// <summary>
/// What the reward dispatcher calls in other subsystems. Each owner sets its entry when it is created and clears
/// it when destroyed; an empty entry pays only the part of the reward kept here (the flag and the charges).
/// </summary>
public static class RewardTargets
{
    static RewardTargets() => StaticReset.Register(() =>
        Revive = PowerUpsChanged = UnlockRideProps = RefillStamina = EnterTryVehicle = GiveShopItem = SpinWheel = DoubleWheelReward = null);

    /// <summary>The fortune wheel: one more spin, started at once.</summary>
    public static Action? SpinWheel;

    /// <summary>The fortune wheel pays its last prize again.</summary>
    public static Action? DoubleWheelReward;

    /// <summary>The hero's paid revive: health to full, resurrection, the revive panel off (time scale is already 1).</summary>
    public static Action? Revive;

    /// <summary>The throw charges changed: refresh the hero's power-up buttons.</summary>
    public static Action? PowerUpsChanged;

    /// <summary>Unlock the hero's ride props.</summary>
    public static Action? UnlockRideProps;

    /// <summary>Refill the hero's stamina to its maximum.</summary>
    public static Action? RefillStamina;

    /// <summary>Mark the last approached try-out vehicle as plain and get the hero into it.</summary>
    public static Action? EnterTryVehicle;

    /// <summary>Give the shop's selected item (bought by a watched ad).</summary>
    public static Action? GiveShopItem;
}
