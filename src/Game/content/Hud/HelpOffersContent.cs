using Engine;
using Game.GlobalComponent.HelpfulAds;

namespace Game.Content.Hud;

/// <summary>
/// The ad-paid help offers of a scene: one child per kind of help with the question the confirmation panel asks, the
/// free-money and free-gems offers the shop's buttons ask for, and (in play) the low-health watcher.
/// </summary>
public static class HelpOffersContent
{
    public const float HelpTimerLength = 60f;

    public static HelpfullAdsManager Build(bool inPlay)
    {
        var root = new SceneObject("HelpfullAdsManager");
        Offer<HealingAds>(root, "Heal", "Low on health! Watch a short video to heal a quarter?");
        Offer<TimeAds>(root, "Time", "Time is running out! Watch a short video for more time?");
        Offer<SecondBreathAds>(root, "Stamina", "Out of breath! Watch a short video to get half your stamina back?");
        Offer<RepairAds>(root, "Repair", "Your vehicle is wrecked! Watch a short video to repair it by half?");
        Offer<MoneyAds>(root, "Money", "Short of money? Watch a short video for 300 cash?");
        Offer<AmmoAds>(root, "Ammo", "Out of ammo! Watch a short video for a refill?");
        var freeMoney = Offer<MoneyAds>(root, "FreeMoney", "Watch a short video for 300 free cash?");
        freeMoney.AdsType = HelpfullAdsType.FreeMoney;
        var freeGems = Offer<MoneyAds>(root, "FreeGems", "Watch a short video for 50 free gems?");
        freeGems.AdsType = HelpfullAdsType.FreeGems;
        freeGems.ByGems = true;
        freeGems.AddedMoney = 50;
        // The children first: the manager collects them when it is created.
        var manager = root.AddComponent<HelpfullAdsManager>();
        manager.HelpTimerLength = HelpTimerLength;
        if (inPlay) root.AddComponent<LowHealthHelp>();
        return manager;
    }

    private static T Offer<T>(SceneObject root, string name, string message) where T : HelpfulAds, new()
    {
        var offer = new SceneObject(name, root.Transform).AddComponent<T>();
        offer.Message = message;
        return offer;
    }
}
