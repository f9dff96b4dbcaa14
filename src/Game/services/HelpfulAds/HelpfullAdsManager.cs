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
    /// <summary>The scene's manager, registered when it wakes; null when the scene has none.</summary>
    public static HelpfullAdsManager? Instance => Singleton<HelpfullAdsManager>.Current;

    protected override void OnCreate() => Singleton<HelpfullAdsManager>.Register(this, SingletonRule.FirstWins);

    protected override void OnDestroyed() => Singleton<HelpfullAdsManager>.Leave(this);

    /// <summary>Makes an offer of that kind; the callback (may be null) later hears whether help was given.</summary>
    public virtual void OfferAssistance(HelpfullAdsType helpType, Action<bool>? helpCallback)
    {
    }
}
