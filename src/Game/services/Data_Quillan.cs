using Engine;
using Tessaro.Character;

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

    /// <summary>Pays and clears every pending reward; safe to call with nothing pending. Main thread only.</summary>
    public static void RewardedAdWatched()
    {
        if (GlobalContants.isWatchVideoMoney)
        {
            GlobalContants.isWatchVideoMoney = false;
            AddMoney(FreeCash);
        }
        if (GlobalContants.freeGems)
        {
            GlobalContants.freeGems = false;
            AddGems(FreeGems);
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
            if (FortuneWheel.Instance is { } wheel)
            {
                wheel.AddSpin();
                wheel.onClickSpinNow();
            }
        }
        if (GlobalContants.spinDoubleReward)
        {
            GlobalContants.spinDoubleReward = false;
            FortuneWheel.Instance?.GiveDoubleReward();
        }
        if (GlobalContants.refillStamina)
        {
            GlobalContants.refillStamina = false;
            RewardTargets.RefillStamina?.Invoke();
        }
        if (GlobalContants.gemsPickUp)
        {
            AddGems(FreeGems);
            ShowPickReward();
            GlobalContants.loadingRewardedAd = GlobalContants.gemsPickUp = false;
        }
        if (GlobalContants.cashPickUp)
        {
            AddMoney(FreeCash);
            ShowPickReward();
            GlobalContants.loadingRewardedAd = GlobalContants.cashPickUp = false;
        }
        if (GlobalContants.getBullets)
        {
            GlobalContants.getBullets = false;
            AmmoManager.Instance?.AddAmmo(Tessaro.Weapons.AmmoTypes.mm9);
            Tessaro.UI.UIGame.Instance?.noBulletsPanel?.SetActive(false);
        }
        if (GlobalContants.tryVehicle)
        {
            GlobalContants.tryVehicle = false;
            RewardTargets.EnterTryVehicle?.Invoke();
        }
        if (GlobalContants.shopItem)
        {
            GlobalContants.shopItem = false;
            RewardTargets.GiveShopItem?.Invoke();
        }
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
    static RewardTargets() => StaticReset.Register(() => Revive = PowerUpsChanged = UnlockRideProps = RefillStamina = EnterTryVehicle = GiveShopItem = null);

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
