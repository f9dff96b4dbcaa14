using System.Collections;
using Engine;
using Game;
using Game.Factions;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Character.Extras;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The hero's death and what follows it. When health runs out the world stops and the revive panel offers a revive
/// for a watched advertisement; a hero who gives up falls as a ragdoll, the screen fades to black while the death
/// message types itself out, the enemies around are cleared away and the hero respawns at a port (drowned), the
/// police point (killed by the police) or the hospital, paying for it when his money covers the price. One sequence
/// runs at a time: a death while one runs is taken up when it ends. The typing waits on real time and the fades go
/// by real seconds, so the sequence runs whatever the time scale. Main thread only.
/// </summary>
public partial class PlayerDieManager : Component
{
    public delegate void PlayerDied(float timeOfDeath);

    public delegate void PlayerResurrect(float resurrectionTime);

    [Serializable]
    public class RagdolChanger
    {
        public DamageType LastHitDamageType;
        public SceneObject? ChangedRagdoll;
    }

    /// <summary>The interface objects of the sequence.</summary>
    [Serializable]
    public class UILinks
    {
        /// <summary>The panel switcher of the HUD canvas (the death panel replaces the HUD while it shows).</summary>
        public MenuPanelManager? MenuManager;

        public Animator? DeadPanel;

        /// <summary>The revive offer with its two buttons.</summary>
        public SceneObject? revivePanel;

        public Graphic? BlackScreen;
        public Label? DeadMessageText;

        /// <summary>The line on the revive offer that says when no video can be shown.</summary>
        public Label? ReviveNotice;
    }

    /// <summary>What the revive offer says when no video can be shown.</summary>
    public const string NoAdNotice = "No video can be shown right now. Try again in a moment, or NO THANKS.";

    /// <summary>Real seconds the no-video line stays.</summary>
    public const float NoticeSeconds = 4f;

    /// <summary>Seconds of game time waited at the end of the sequence.</summary>
    public const float DeadEventDelay = 2f;

    public const float ClearAroundRadius = 160f;

    public UILinks Links = new();

    /// <summary>Alpha at which the fade to black ends.</summary>
    public float BlackScreenLevel = 1f;

    /// <summary>Alpha gained per real second fading in; twice as much is lost per second fading out.</summary>
    public float FadeSpeed = 6f;

    public string DeadMessage = "";

    /// <summary>Real seconds per typed character; half of it per erased one.</summary>
    public float TextTypingDelay = 0.2f;

    /// <summary>Real seconds the whole message stays.</summary>
    public float WaitingTime = 1f;

    public bool LostWeaponAfterDead = true;
    public int HospitalRessurectCost = 500;
    public SceneObject? HospitalRessurectPoint;
    public int PoliceRessurectCost = 1000;
    public SceneObject? PoliceRessurectPoint;

    /// <summary>Respawn points after drowning; the nearest one is used.</summary>
    public SceneObject?[] Ports = Array.Empty<SceneObject?>();

    public List<RagdolChanger> RagdolChangers = new();

    /// <summary>Set by the vehicle side when the hero dies at the wheel; reported and cleared by the sequence.</summary>
    [NonSerialized] public bool dieInCar;

    /// <summary>A death sequence is running.</summary>
    [NonSerialized] public bool deadEventTriggered;

    public PlayerDied? PlayerDiedEvent;
    public PlayerResurrect? PlayerResurrectEvent;

    // A death that came while a sequence ran; taken up when it ends.
    private bool pendingDeath;
    // The revive was paid while its advertisement still covered the screen: it happens when the ad is closed.
    private bool reviveAfterAd;
    private float noticeLeft;
    private Action? reviveFromAd;

    /// <summary>Registered at creation. Null when the scene has none.</summary>
    public static PlayerDieManager? Instance => Singleton<PlayerDieManager>.Current;

    /// <summary>The current player.</summary>
    public Player? player => PlayerManager.Instance?.Player;

    /// <summary>Whether a revive can be offered (the scene has the panel); without one a death runs the sequence at once.</summary>
    public bool CanOfferRevive => Links.revivePanel != null && !Links.revivePanel.IsDestroyed;

    protected override void OnCreate()
    {
        Singleton<PlayerDieManager>.Register(this, SingletonRule.LastWins);
        reviveFromAd = ReviveFromAd;
        RewardTargets.Revive = reviveFromAd;
    }

    protected override void OnDestroyed()
    {
        Singleton<PlayerDieManager>.Leave(this);
        if (RewardTargets.Revive == reviveFromAd) RewardTargets.Revive = null;
    }

    /// <summary>The ragdoll template of the first changer for that damage type, else null (the body's own is used).</summary>
    public SceneObject? GetSpecificRagdoll(DamageType lastDamageType)
    {
        for (int i = 0; i < RagdolChangers.Count; i++)
        {
            var c = RagdolChangers[i];
            if (c != null && c.LastHitDamageType == lastDamageType) return c.ChangedRagdoll;
        }
        return null;
    }

    // ---- the revive offer ----

    public void ShowRevivePanel()
    {
        HideNotice();
        Links.revivePanel?.SetActive(true);
    }

    public void HideRevivePanel()
    {
        HideNotice();
        Links.revivePanel?.SetActive(false);
    }

    /// <summary>The revive button: the offer's advertisement for the current player (nothing while one already plays).</summary>
    public void ReviveButton()
    {
        if (RevivePending) return;
        player?.Revive();
    }

    /// <summary>The give-up button (and the back key on the offer); nothing while the revive's advertisement plays or is paid.</summary>
    public void GiveUpButton()
    {
        if (RevivePending) return;
        player?.GoDie();
    }

    /// <summary>The revive's advertisement is on screen, or was watched and the revive waits for it to close.</summary>
    public bool RevivePending => reviveAfterAd || (AdmobManager.IsFullScreenAdShowing && Links.revivePanel is { ActiveSelf: true });

    /// <summary>The offer says that no video can be shown now, for a few seconds.</summary>
    public void ShowNoAdNotice()
    {
        if (Links.ReviveNotice == null) return;
        Links.ReviveNotice.Text = NoAdNotice;
        Links.ReviveNotice.SceneObject.SetActive(true);
        noticeLeft = NoticeSeconds;
    }

    private void HideNotice()
    {
        noticeLeft = 0f;
        if (Links.ReviveNotice != null) Links.ReviveNotice.SceneObject.SetActive(false);
    }

    // Frames run while the world stands still: the notice and the revive after the ad go by real time.
    protected override void OnFrame()
    {
        if (noticeLeft > 0f)
        {
            noticeLeft -= Time.UnscaledDeltaTime;
            if (noticeLeft <= 0f) HideNotice();
        }
        if (reviveAfterAd && !AdmobManager.IsFullScreenAdShowing)
        {
            reviveAfterAd = false;
            ReviveFromAd();
        }
    }

    /// <summary>
    /// What the reward dispatcher calls after the advertisement: the offer's pause ends, the hero stands again where
    /// he fell, with his own full health, and the offer goes. A reward earned while the ad still covers the screen
    /// waits for it to be closed: the world stays stopped behind the ad, so nobody kills the hero meanwhile.
    /// </summary>
    public void ReviveFromAd()
    {
        if (AdmobManager.IsFullScreenAdShowing)
        {
            reviveAfterAd = true;
            return;
        }
        var p = player;
        HideRevivePanel();
        GameplayUtils.Resume(Player.RevivePauseOwner);
        if (p == null) return;
        // Back to his own full health (never the offer's flat 1000, which is ten times the hero's maximum).
        p.Resurrect();
    }

    // ---- the sequence ----

    public void OnPlayerDie()
    {
        Log.Info("died");
        if (deadEventTriggered)
        {
            pendingDeath = true;
            return;
        }
        deadEventTriggered = true;
        pendingDeath = false;
        ResetPanel();
        PlayerDiedEvent?.Invoke(Time.GameTime);
        VehicleButtonsOff.Call(this);
        var factions = FactionsManager.Current;
        if (factions != null)
        {
            factions.ChangePlayerRelations(Faction.Police, Relations.Neutral);
            factions.ChangeFriendlyFactionsRelation(Faction.Police, Relations.Neutral);
        }
        GlobalContants.isWingsOn = false;
        PutAwayRideProps.Call(this);
        StartRoutine(DeathSequence());
    }

    /// <summary>The black screen clear and the message empty.</summary>
    public void ResetPanel()
    {
        if (Links.BlackScreen != null) Links.BlackScreen.Color = new Color(0f, 0f, 0f, 0f);
        if (Links.DeadMessageText != null) Links.DeadMessageText.Text = "";
    }

    private IEnumerator DeathSequence()
    {
        var menu = Links.MenuManager;
        var previous = menu?.GetCurrentPanel();
        if (menu != null && Links.DeadPanel != null) menu.OpenPanel(Links.DeadPanel);

        while (Alpha < BlackScreenLevel && Links.BlackScreen != null)
        {
            Alpha = MathF.Min(BlackScreenLevel, Alpha + FadeSpeed * Time.UnscaledDeltaTime);
            yield return WaitEndOfFrame.Instance;
        }

        var p = player;
        if (p != null) EntityManager.Instance?.ReturnToPoolAllEnemiesAroundPoint(p.Transform.Position, ClearAroundRadius);
        RessurectPlayer();

        var text = Links.DeadMessageText;
        string message = DeadMessage ?? "";
        for (int i = 1; i <= message.Length && text != null; i++)
        {
            text.Text = message[..i];
            yield return new WaitRealSeconds(TextTypingDelay);
        }
        yield return new WaitRealSeconds(WaitingTime);
        for (int i = message.Length - 1; i >= 0 && text != null; i--)
        {
            text.Text = message[..i];
            yield return new WaitRealSeconds(TextTypingDelay * 0.5f);
        }

        AdsCaller.Instance?.ShowInterstitialAd();
        while (Alpha > 0f && Links.BlackScreen != null)
        {
            Alpha = MathF.Max(0f, Alpha - 2f * FadeSpeed * Time.UnscaledDeltaTime);
            yield return WaitEndOfFrame.Instance;
        }

        if (menu != null && previous != null && !previous.IsDestroyed) menu.OpenPanel(previous);
        Controls.SetControlsSubPanel(ControlsType.Character, 0);
        yield return new WaitSeconds(DeadEventDelay);

        int level = PlayerInfoManager.Instance != null ? PlayerInfoManager.Level : 0;
        Data_Quillan.SendGameOver(level);
        AnalyticsManager.Instance?.ProgressionEventSingleMode(GAProgressionStatus.Fail, level);
        ReportDeathReason(p);

        deadEventTriggered = false;
        if (pendingDeath)
        {
            pendingDeath = false;
            if (player is { Dead: true }) OnPlayerDie();
        }
    }

    private float Alpha
    {
        get => Links.BlackScreen != null ? Links.BlackScreen.Color.A : 0f;
        set
        {
            if (Links.BlackScreen == null) return;
            var c = Links.BlackScreen.Color;
            Links.BlackScreen.Color = new Color(c.R, c.G, c.B, value);
        }
    }

    private void ReportDeathReason(Player? p)
    {
        if (dieInCar)
        {
            dieInCar = false;
            Data_Quillan.SendDeathReason(SuicideAchievment.DethType.CarAccident);
            return;
        }
        var reason = p?.LastDamageType switch
        {
            DamageType.Water => SuicideAchievment.DethType.Drowing,
            DamageType.Explosion => SuicideAchievment.DethType.Explosion,
            DamageType.Collision => SuicideAchievment.DethType.Falling,
            DamageType.Bullet => SuicideAchievment.DethType.Shooting,
            _ => SuicideAchievment.DethType.None,
        };
        if (reason != SuicideAchievment.DethType.None) Data_Quillan.SendDeathReason(reason);
        else GameEventManager.Instance?.Event.PlayerDeadEvent(SuicideAchievment.DethType.None);
    }

    // ---- the respawn ----

    /// <summary>
    /// The hero alive again at his respawn point: the nearest port after drowning, the police point when the police
    /// killed him, else the hospital; he pays its price when his money covers it (else it is free).
    /// </summary>
    public void RessurectPlayer()
    {
        var p = player;
        if (p == null) return;
        p.Resurrect();
        int cost = HospitalRessurectCost;
        SceneObject? point;
        var owner = p.LastHitOwner;
        if (p.LastDamageType == DamageType.Water)
        {
            if (LostWeaponAfterDead) p.LostCurrentWeapon();
            point = NearestPort(p.Transform.Position) ?? HospitalRessurectPoint;
        }
        else if (owner != null && !owner.IsDestroyed && owner.Faction == Faction.Police)
        {
            if (LostWeaponAfterDead) p.LostCurrentWeapon();
            point = PoliceRessurectPoint;
            cost = PoliceRessurectCost;
        }
        else point = HospitalRessurectPoint;

        if (point != null) p.PlaceAt(point.Transform.Position, point.Transform.Rotation);
        else Log.Warning("PlayerDieManager: no respawn point set; the hero stands up where he fell");

        if (!p.IsTransformer) Pay(cost);
        PlayerResurrectEvent?.Invoke(Time.GameTime);
    }

    /// <summary>The first port, replaced by every later one strictly nearer to the point; null without ports.</summary>
    public SceneObject? NearestPort(System.Numerics.Vector3 from)
    {
        SceneObject? best = null;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < Ports.Length; i++)
        {
            var port = Ports[i];
            if (port == null || port.IsDestroyed) continue;
            float d = System.Numerics.Vector3.DistanceSquared(port.Transform.Position, from);
            if (best == null || d < bestSq)
            {
                best = port;
                bestSq = d;
            }
        }
        return best;
    }

    private static void Pay(int cost)
    {
        if (PlayerInfoManager.Instance == null || cost <= 0) return;
        int money = PlayerInfoManager.Money;
        if (money <= 0 || money < cost) return;
        InGameLogManager.Current?.RegisterNewMessage(MessageType.NegativeMoney, "-" + cost);
        PlayerInfoManager.Money = money - cost;
        Preferences.SetInt(PlayerInfoManager.MoneyPreferenceKey, PlayerInfoManager.Money);
    }

    /// <summary>The get-in and get-out buttons off at the death; the vehicle interactions answer it (unset: they stay).</summary>
    public static readonly Hook<Action<PlayerDieManager>> VehicleButtonsOff = new("PlayerDieManager.VehicleButtonsOff", "the vehicle interactions", static _ => { });

    /// <summary>The ride prop put away at the death; the ride props answer it (unset: it stays out).</summary>
    public static readonly Hook<Action<PlayerDieManager>> PutAwayRideProps = new("PlayerDieManager.PutAwayRideProps", "the ride props", static _ => { });
}
