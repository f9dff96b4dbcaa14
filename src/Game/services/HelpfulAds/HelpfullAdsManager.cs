using Engine;

namespace Game.GlobalComponent.HelpfulAds;

public enum HelpfullAdsType
{
    None = 0,
    Heal = 1,
    Time = 2,
    Stamina = 3,
    VehicleRepair = 4,
    Money = 5,
    Ammo = 6,
    FreeMoney = 7,
    FreeGems = 8,
}

/// <summary>
/// Ad-paid help offers. Only the entry the hero calls is here so far; the offers and their panel come with the
/// ads subsystem.
/// </summary>
public partial class HelpfullAdsManager : Component
{
    /// <summary>The scene's manager, found by a scene search on first use; null when the scene has none.</summary>
    public static HelpfullAdsManager? Instance => Singleton<HelpfullAdsManager>.Find();

    /// <summary>Makes an offer of that kind; the callback (may be null) later hears whether help was given.</summary>
    public virtual void OfferAssistance(HelpfullAdsType helpType, Action<bool>? helpCallback)
    {
    }
}
