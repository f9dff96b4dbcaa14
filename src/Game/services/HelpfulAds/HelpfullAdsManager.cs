using System.Globalization;
using Engine;
using Game.GlobalComponent.Qwest;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.UI;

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

/// <summary>The outcome of an ad as the help offers and the house-ad placeholders hear it.</summary>
public enum AdsResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>
/// Ad-paid help when the hero is in trouble: the scene's offers (one child per kind) are asked through the
/// confirmation panel; on yes an ad plays, and when it completes the help is applied one main-thread turn later
/// and the requester hears true. A decline answers false and shows no ad.
/// </summary>
public partial class HelpfullAdsManager : Component
{
    /// <summary>Seconds of game time after an answer before play asks for help again (the free-money buttons show it).</summary>
    public float HelpTimerLength = 60f;

    /// <summary>Offers may be made.</summary>
    public bool IsReady = true;

    [NonSerialized] public HelpfulAds[] helps = Array.Empty<HelpfulAds>();
    [NonSerialized] public float lastHelpTime;
    public Action<bool>? lastCallback;
    [NonSerialized] public HelpfulAds? lastHelpfulAds;

    private Action? accepted, declined, watched;

    /// <summary>The scene's manager, registered when it wakes; null when the scene has none.</summary>
    public static HelpfullAdsManager? Instance => Singleton<HelpfullAdsManager>.Current;

    protected override void OnCreate()
    {
        // The newest scene's offers: a scene built before the last one is gone still gets its own.
        Singleton<HelpfullAdsManager>.Register(this, SingletonRule.LastWins);
        helps = GetComponentsInChildren<HelpfulAds>(true);
        lastHelpTime = Time.GameTime - HelpTimerLength;
        accepted = () => SelectionChoosed(true);
        declined = () => SelectionChoosed(false);
        watched = () =>
        {
            Data_Quillan.RewardedAdWatched();
            Callback(AdsResult.Finished);
        };
    }

    protected override void OnDestroyed() => Singleton<HelpfullAdsManager>.Leave(this);

    /// <summary>Makes an offer of that kind; the callback (may be null) later hears whether help was given.</summary>
    public virtual void OfferAssistance(HelpfullAdsType helpType, Action<bool>? helpCallback)
    {
        // Without the ad layer no help can be paid for: the player is not asked.
        if (!IsReady || AdsCaller.Instance == null)
        {
            helpCallback?.Invoke(false);
            return;
        }
        var offer = GetAdsByType(helpType) ?? throw new InvalidOperationException("HelpfullAds for " + helpType + " type not found!");
        // The requesters in play ask every step while the trouble lasts: after an answer they wait out the cool-down
        // (a question shown is not asked again). The buttons the player taps ask at once.
        var panel = UniversalYesNoPanel.Instance;
        if (IsAutomatic(helpType) && (Time.GameTime - lastHelpTime < HelpTimerLength || (panel != null && panel.IsShown) || HudOffers(helpType)))
        {
            helpCallback?.Invoke(false);
            return;
        }
        lastHelpfulAds = offer;
        lastCallback = helpCallback;
        if (panel == null)
        {
            Log.Warning("HelpfullAdsManager: no confirmation panel in this scene; the offer is declined");
            SelectionChoosed(false);
            return;
        }
        panel.DisplayOffer("", offer.Message, accepted, declined, false);
    }

    // The HUD's own card for the same trouble (out of ammo, out of breath) already offers its video: a second
    // question over it would ask the player the same thing twice.
    private static bool HudOffers(HelpfullAdsType type)
    {
        var hud = Tessaro.UI.UIGame.Instance;
        if (hud == null) return false;
        return type switch
        {
            HelpfullAdsType.Ammo => hud.noBulletsPanel is { ActiveSelf: true },
            HelpfullAdsType.Stamina => hud.staminaPanel is { ActiveSelf: true },
            _ => false,
        };
    }

    /// <summary>Kinds asked for by play itself rather than by a button.</summary>
    public static bool IsAutomatic(HelpfullAdsType type) => type is HelpfullAdsType.Heal or HelpfullAdsType.Time or HelpfullAdsType.Stamina
        or HelpfullAdsType.VehicleRepair or HelpfullAdsType.Ammo;

    /// <summary>The first child offer of that kind, or null.</summary>
    public HelpfulAds? GetAdsByType(HelpfullAdsType helpType)
    {
        foreach (var help in helps)
            if (help != null && help.HelpType() == helpType) return help;
        return null;
    }

    /// <summary>The yes/no answer.</summary>
    public void SelectionChoosed(bool accepted)
    {
        lastHelpTime = Time.GameTime;
        if (!accepted)
        {
            lastCallback?.Invoke(false);
            return;
        }
        // No pending flag of its own: the dispatcher still pays whatever else waits.
        AdOffer.Ask(watched!, needsInternet: false);
    }

    /// <summary>The ad's outcome, from any thread: handled on the main thread.</summary>
    public void Callback(AdsResult result)
    {
        var executer = MainThreadExecuter.Instance;
        if (executer != null) executer.Run(() => CallbackResolver(result));
        else CallbackResolver(result);
    }

    public void CallbackResolver(AdsResult result)
    {
        if (result == AdsResult.Finished)
        {
            lastHelpfulAds?.HelpAccepted();
            lastCallback?.Invoke(true);
        }
        else lastCallback?.Invoke(false);
    }
}

/// <summary>One help offer under the manager: the question asked and the help applied.</summary>
public class HelpfulAds : Component
{
    /// <summary>The question shown to the player.</summary>
    public string Message = "";

    public virtual HelpfullAdsType HelpType() => HelpfullAdsType.None;

    public virtual void HelpAccepted()
    {
    }

    protected static Player? Hero => PlayerManager.Instance?.Player;

    protected static void Log(MessageType type, string text) => InGameLogManager.Current?.RegisterNewMessage(type, text);
}

/// <summary>A share of the hero's maximum health (a hero below 0 is first brought to 1).</summary>
public class HealingAds : HelpfulAds
{
    public float HealProcent = 0.25f;

    public override HelpfullAdsType HelpType() => HelpfullAdsType.Heal;

    public override void HelpAccepted()
    {
        var hero = Hero;
        if (hero == null) return;
        if (hero.Health.Current < 0f) hero.Health.Current = 1f;
        hero.AddHealth(HealProcent * hero.Health.Max);
        Log(MessageType.HealthPack, ((int)(HealProcent * 100f)).ToString(CultureInfo.InvariantCulture) + "% ");
    }
}

/// <summary>A share of the quest timer's maximum time.</summary>
public class TimeAds : HelpfulAds
{
    public float ProcentTime = 0.25f;

    public override HelpfullAdsType HelpType() => HelpfullAdsType.Time;

    public override void HelpAccepted() => Singleton<QwestTimerManager>.Current?.AddAdditionalTimeOfProcentMaxTime(ProcentTime);
}

/// <summary>A share of the hero's stamina back.</summary>
public class SecondBreathAds : HelpfulAds
{
    public float RecoveryProcent = 0.5f;

    public override HelpfullAdsType HelpType() => HelpfullAdsType.Stamina;

    public override void HelpAccepted()
    {
        var stamina = Hero?.stats.stamina;
        if (stamina == null) return;
        stamina.Current = Math.Clamp(stamina.Current + RecoveryProcent * stamina.Max, 0f, stamina.Max);
    }
}

/// <summary>A repair of the hero's last vehicle by a share of its maximum health.</summary>
public class RepairAds : HelpfulAds
{
    public float RepairProcent = 0.5f;

    public override HelpfullAdsType HelpType() => HelpfullAdsType.VehicleRepair;

    public override void HelpAccepted()
    {
        var status = PlayerInteractionsManager.Instance?.LastDrivableVehicle?.GetVehicleStatus();
        status?.Repair(RepairProcent * status.Health.Max);
    }
}

/// <summary>Money (or, with <see cref="ByGems"/>, gems) for an ad; also serves the free-money and free-gems requests.</summary>
public class MoneyAds : HelpfulAds
{
    public HelpfullAdsType AdsType = HelpfullAdsType.Money;
    public int AddedMoney = 300;
    public bool ByGems;

    public override HelpfullAdsType HelpType() => AdsType;

    public override void HelpAccepted()
    {
        if (PlayerInfoManager.Instance == null) return;
        if (ByGems)
        {
            PlayerInfoManager.Gems += AddedMoney;
            return;
        }
        PlayerInfoManager.Money += AddedMoney;
        Preferences.SetInt(PlayerInfoManager.MoneyPreferenceKey, PlayerInfoManager.Money);
        Log(MessageType.Money, AddedMoney.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Ammunition for the weapon in the hero's hand.</summary>
public class AmmoAds : HelpfulAds
{
    public override HelpfullAdsType HelpType() => HelpfullAdsType.Ammo;

    public override void HelpAccepted() => Hero?.AddAmmoForCurrentWeapon();
}

/// <summary>A button asking for the free-money (or free-gems) help; shown only while offers may be made.</summary>
public class FreeMoneyManager : Component
{
    public bool ByGems;
    public SceneObject? MoneyButton;

    [NonSerialized] public SlowUpdateProc? slowUpdateProc;

    public float UpdateTime => HelpfullAdsManager.Instance?.HelpTimerLength ?? 0f;

    protected override void OnCreate() => slowUpdateProc = new SlowUpdateProc(SlowUpdate, 1f);

    protected override void OnPhysicsStep() => slowUpdateProc?.ProceedOnFixedUpdate();

    protected static bool Ready => HelpfullAdsManager.Instance is { IsReady: true };

    public virtual void SlowUpdate()
    {
        if (MoneyButton != null) MoneyButton.SetActive(Ready);
    }

    public virtual void ButtonClick() => HelpfullAdsManager.Instance?.OfferAssistance(ByGems ? HelpfullAdsType.FreeGems : HelpfullAdsType.FreeMoney, null);
}

/// <summary>The free-money button that greys out (or hides) after a tap until the next periodic look.</summary>
public class FreeMoneyManagerImproved : FreeMoneyManager
{
    public bool HideOnDeactivate;

    [NonSerialized] public Button? button;

    protected override void OnCreate()
    {
        base.OnCreate();
        button = MoneyButton?.GetComponentInChildren<Button>(true);
    }

    public override void SlowUpdate()
    {
        if (HideOnDeactivate) MoneyButton?.SetActive(Ready);
        else if (button != null) button.Interactable = Ready;
    }

    public override void ButtonClick()
    {
        base.ButtonClick();
        if (HideOnDeactivate) MoneyButton?.SetActive(false);
        else if (button != null) button.Interactable = false;
    }
}

/// <summary>
/// Asks for the healing help while the hero lives on less than a quarter of his health (the manager's cool-down
/// spaces the questions).
/// </summary>
public class LowHealthHelp : Component
{
    public float HealthShare = 0.25f;

    protected override void OnPhysicsStep()
    {
        var hero = PlayerManager.Instance?.Player;
        var help = HelpfullAdsManager.Instance;
        if (hero == null || help == null || help.GetAdsByType(HelpfullAdsType.Heal) == null) return;
        var health = hero.Health;
        if (health.Current > 0f && health.Current < health.Max * HealthShare) help.OfferAssistance(HelpfullAdsType.Heal, null);
    }
}
