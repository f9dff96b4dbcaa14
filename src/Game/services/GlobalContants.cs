/*
 * Holds static flags and counters through which ad buttons, offer zones and reward code pass state
 * without referencing each other. A caller raises the flag of the reward it wants, before
 * AdOffer.Ask or in the watched callback, and Data_Quillan.RewardedAdWatched then runs with it
 * standing. Nothing here pays or checks, and a flag outlives its scene until other code lowers it
 * or Reset runs.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>
/// The static record of pending ad rewards, throw charges, ad-pack progress, the interstitial cool-down
/// and the day or night mode. Lives for the whole run.
/// </summary>
public static class GlobalContants
{
    public static bool isWatchVideoMoney;
    public static bool freeGems;
    /// <summary>
    /// BuyGems raises the same flag for a money purchase as for an ad; only the call that follows,
    /// PurchasedGems or RewardedAdWatched, differs.
    /// </summary>
    public static bool gemsPack1;
    public static bool gemsPack2;
    public static bool gemsPack3;
    public static bool gemsPack4;
    public static bool gemsPack5;
    public static bool cashPack1;
    public static bool cashPack2;
    public static bool cashPack3;
    public static bool cashPack4;
    /// <summary>
    /// A cash zone raises this on entry, before any ad, so leaving the zone or closing its panel
    /// lowers it again.
    /// </summary>
    public static bool cashPickUp;
    public static bool gemsPickUp;
    public static bool wingsPickUp;
    public static bool isWingsOn;
    public static bool WebWatched;
    public static bool BubbleWatched;
    public static bool BallonWatched;
    public static bool PropsWatched;
    public static bool FireWatched;
    public static bool LaserWatched;
    public static bool shopItem;
    public static bool loadTutorial;
    public static bool IsRevived;
    public static bool getBullets;
    public static bool spinWheel;
    public static bool refillStamina;
    public static bool giveBoosterWeapon;
    /// <summary>
    /// The card index 0 to 2, set just before the reward call; 0 is a real card, so -1 stands for
    /// none.
    /// </summary>
    public static int boosterWeapon;
    public static string mode;
    public static bool tryVehicle;
    public static bool spinDoubleReward;
    public static bool loadingRewardedAd;
    public static int WebThrowCount;
    public static int bubbleThrowCount;
    public static int balloonThrowCount;
    public static int fryPanThrowCount;
    public static int laserCount;
    public static int fireThrowCount;
    public static int gemsCounterpack1;
    public static int gemsCounterpack2;
    public static int gemsCounterpack3;
    public static int gemsCounterpack4;
    public static int cashCounterpack1;
    public static int cashCounterpack2;
    public static int cashCounterpack3;
    public static int cashCounterpack4;
    public static float Ad_time;

    static GlobalContants()
    {
        // Runs before the first access to any field, so no reader meets a null mode.
        Reset();
        StaticReset.Register(Reset);
    }

    // The one place the defaults are written: at start and at every platform reset.
    [MemberNotNull(nameof(mode))]
    private static void Reset()
    {
        isWatchVideoMoney = freeGems = false;
        gemsPack1 = gemsPack2 = gemsPack3 = gemsPack4 = gemsPack5 = false;
        cashPack1 = cashPack2 = cashPack3 = cashPack4 = false;
        cashPickUp = gemsPickUp = wingsPickUp = isWingsOn = false;
        WebWatched = BubbleWatched = BallonWatched = PropsWatched = FireWatched = LaserWatched = false;
        shopItem = loadTutorial = IsRevived = getBullets = spinWheel = refillStamina = giveBoosterWeapon = false;
        boosterWeapon = -1;
        mode = "";
        tryVehicle = spinDoubleReward = loadingRewardedAd = false;
        WebThrowCount = bubbleThrowCount = balloonThrowCount = fryPanThrowCount = 2;
        laserCount = fireThrowCount = 1;
        // Clears memory only; the progress BuyGems displays is read from Preferences.
        gemsCounterpack1 = gemsCounterpack2 = gemsCounterpack3 = gemsCounterpack4 = 0;
        cashCounterpack1 = cashCounterpack2 = cashCounterpack3 = cashCounterpack4 = 0;
        // Closing an offer shows an interstitial only at 0 or below, so a fresh 30 holds it back.
        Ad_time = 30f;
    }
}
