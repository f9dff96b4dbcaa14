using Engine;
using Game.GlobalComponent.Qwest;
using Game.Items;
using Tessaro.Enemy;
using Tessaro.Weapons;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The set-up record on each body model: its parts, its camera kind and collision configuration, and the abilities
/// it comes with.
/// </summary>
public class PlayerSetuperHelper : Component
{
    public Player? PlayerScript;
    public WeaponController? WeaponController;
    public AnimationController? AnimationController;
    public PlayerInitializer? Initializer;
    public Modes.Type CameraModeType = Modes.Type.ThirdPerson;
    public string CollisionConfigName = "Default";
    public bool Rope;
    public bool SuperFly;
    public bool SuperKick;
}

/// <summary>
/// The scene singleton through which everything reaches the current player: its body, driver, weapons and ragdoll,
/// the entity enemies attack for it, and a line-of-sight test towards it. It also swaps the hero's body for another
/// model and restores the default one.
/// </summary>
public partial class PlayerManager : Component
{
    public int PlayerSignlineMask = Physics.DefaultRaycastLayers;
    public float PlayerSignlineRadius = 50f;

    [NonSerialized] public Player? Player;
    [NonSerialized] public Transform? playerPosition;
    [NonSerialized] public WeaponController? WeaponController;
    [NonSerialized] public AnimationController? AnimationController;
    [NonSerialized] public StuffHelper? CurrentStuffHelper;
    private SceneObject? defaultPlayerInstance;
    private PlayerSetuperHelper? defaultHelper;
    private SceneObject? defaultRagdollInstance;
    private SceneObject? currPlayerInstance;
    private SceneObject? playerRagdollInstance;
    private Player? defaultPlayer;
    private WeaponController? defaultWeaponController;
    private AnimationController? defaultAnimationController;
    private StuffHelper? defaultStuffHelper;
    private StuffHelper? defaultRagdollStuffHelper;

    /// <summary>Registered by the creation step. Null outside the game scene.</summary>
    public static PlayerManager? Instance => Singleton<PlayerManager>.Current;

    public StuffHelper? DefaultStuffHelper => defaultStuffHelper;
    public StuffHelper? DefaultRagdollStuffHelper => defaultRagdollStuffHelper;
    public WeaponController? DefaultWeaponController => defaultWeaponController;
    public AnimationController? DefaulAnimationController => defaultAnimationController;
    public Player? DefaulPlayer => defaultPlayer;

    /// <summary>The body in use and the default body (the scene's own, kept switched off while another is used).</summary>
    public SceneObject? CurrentPlayerInstance => currPlayerInstance;
    public SceneObject? DefaultPlayerInstance => defaultPlayerInstance;

    /// <summary>The ragdoll of the body in use, made from the player's ragdoll template on first use.</summary>
    public SceneObject? PlayerRagdoll
    {
        get
        {
            if (playerRagdollInstance == null && Player != null && Player.Ragdoll != null)
            {
                playerRagdollInstance = MakeRagdoll(Player);
                defaultRagdollInstance ??= playerRagdollInstance;
            }
            return playerRagdollInstance;
        }
    }

    /// <summary>
    /// What enemies hit for the player: in a vehicle, the driver status the vehicle carries for him; knocked down, the
    /// lying ragdoll's status; else the player.
    /// </summary>
    public HitEntity? PlayerAsTarget
    {
        get
        {
            var p = Player;
            if (p == null) return null;
            if (p.InVehicle && p.InitiatedDriverStatus is { } seat && !seat.IsDestroyed) return seat;
            var status = p.currentRagdoll?.GetComponentInChildren<RagdollStatus>();
            return status != null ? status : p;
        }
    }

    public bool PlayerIsDefault => Player != null && Player == defaultPlayer;

    public bool IsOriginalPlayer => currPlayerInstance != null && currPlayerInstance == defaultPlayerInstance;

    public bool IsGettingInOrOut => AnimationController != null && AnimationController.IsGettingInOrOut;

    public bool WeaponIsRecharging => WeaponController?.currentWeapon is RangedWeapon r && r.IsRecharging;

    protected override void OnCreate()
    {
        Singleton<PlayerManager>.Register(this, SingletonRule.LastWins);
        SetDefualtPlayer();
    }

    protected override void OnDestroyed() => Singleton<PlayerManager>.Leave(this);

    // The HUD may be made after the manager (the play scene builds it later, or it is rebuilt): whenever the
    // scene's gauges are new, they take the current body.
    private Tessaro.UI.PlayerStatsHud? attachedHud;

    protected override void OnStart() => AttachHudIfNew();

    protected override void OnFrame() => AttachHudIfNew();

    private void AttachHudIfNew()
    {
        var hud = Tessaro.UI.PlayerStatsHud.Current;
        if (hud == attachedHud || Player == null) return;
        attachedHud = hud;
        if (hud != null) PlayerSetuper.SetUpUI(defaultHelper, Player.GetComponent<PlayerSetuperHelper>() ?? defaultHelper);
    }

    // A dead hero lies as a ragdoll with his body switched off, so his own step cannot read the reset input.
    protected override void OnPhysicsStep()
    {
        var p = Player;
        if (p != null && p.Dead && !p.SceneObject.ActiveInHierarchy) p.ResetIfAsked();
    }

    public PlayerSetuperHelper? GetDefaultHelper()
    {
        if (defaultHelper == null) SetDefualtPlayer();
        return defaultHelper;
    }

    /// <summary>Takes the scene's player as the default body, makes its ragdoll and runs its set-up.</summary>
    public void SetDefualtPlayer()
    {
        var p = SceneQuery.FindObjectOfType<Player>();
        if (p == null) return;
        Player = defaultPlayer = p;
        TakeParts(p.SceneObject);
        defaultAnimationController = AnimationController;
        defaultWeaponController = WeaponController;
        defaultStuffHelper = CurrentStuffHelper;
        defaultPlayerInstance = currPlayerInstance = p.SceneObject;
        if (playerRagdollInstance == null && p.Ragdoll != null)
        {
            playerRagdollInstance = defaultRagdollInstance = MakeRagdoll(p);
            defaultRagdollStuffHelper = defaultRagdollInstance.GetComponent<StuffHelper>();
        }
        playerRagdollInstance?.SetActive(false);
        defaultHelper = p.GetComponent<PlayerSetuperHelper>();
        RunInitializer(p.SceneObject, defaultHelper);
        PlayerCamera.RememberStartMode();
        // The managers and the interface take the default body as a switch would.
        PlayerSetuper.SetUpManagers(this);
        PlayerSetuper.SetUpUI(defaultHelper, defaultHelper);
    }

    /// <summary>
    /// Replaces the hero's body with a new instance of the template at its place: the old switched-in body and its
    /// ragdoll are destroyed, the default body and its ragdoll only switched off.
    /// </summary>
    public void SwitchPlayer(SceneObject newPlayerPrefab)
    {
        LeaveCurrentBody();
        var old = currPlayerInstance;
        var at = old?.Transform;
        var position = at?.Position ?? System.Numerics.Vector3.Zero;
        var rotation = at?.Rotation ?? System.Numerics.Quaternion.Identity;
        if (old != null)
        {
            if (old != defaultPlayerInstance)
            {
                WeaponManager.ResetShootSFX();
                SceneObject.Destroy(old);
            }
            else old.SetActive(false);
        }
        var body = SceneObject.Instantiate(newPlayerPrefab, position, rotation);
        currPlayerInstance = body;
        var helper = body.GetComponent<PlayerSetuperHelper>();
        TakeParts(body, helper);
        if (playerRagdollInstance != null)
        {
            if (playerRagdollInstance != defaultRagdollInstance) SceneObject.Destroy(playerRagdollInstance);
            else playerRagdollInstance.SetActive(false);
        }
        playerRagdollInstance = Player != null && Player.Ragdoll != null ? MakeRagdoll(Player) : null;
        playerRagdollInstance?.SetActive(false);
        PlayerSetuper.SetUpManagers(this);
        PlayerSetuper.SetUpUI(defaultHelper, helper);
        RunInitializer(body, helper);
        PlayerCamera.UseStartModeOf(helper);
        PlayerSetuper.SetCollisionConfig(helper?.CollisionConfigName ?? "Default");
        PlayerCamera.ResetMode();
        GameEventManager.Instance?.RefreshQwestArrow();
    }

    /// <summary>Brings the default body back where the switched-in body stands. Nothing while the default body is in use.</summary>
    public void ResetPlayer()
    {
        if (IsOriginalPlayer || defaultPlayerInstance == null) return;
        LeaveCurrentBody();
        var current = currPlayerInstance;
        if (current != null)
        {
            var t = defaultPlayerInstance.Transform;
            t.Position = current.Transform.Position;
            t.Rotation = Rotations.LookRotation(current.Transform.Forward);
            WeaponManager.ResetShootSFX();
            SceneObject.Destroy(current);
        }
        currPlayerInstance = defaultPlayerInstance;
        defaultPlayerInstance.SetActive(true);
        Player = defaultHelper?.PlayerScript ?? defaultPlayer;
        WeaponController = defaultHelper?.WeaponController ?? defaultWeaponController;
        AnimationController = defaultHelper?.AnimationController ?? defaultAnimationController;
        CurrentStuffHelper = defaultStuffHelper;
        playerPosition = defaultPlayerInstance.Transform;
        if (playerRagdollInstance != null && playerRagdollInstance != defaultRagdollInstance) SceneObject.Destroy(playerRagdollInstance);
        playerRagdollInstance = defaultRagdollInstance;
        playerRagdollInstance?.SetActive(false);
        PlayerSetuper.SetUpManagers(this);
        PlayerSetuper.SetUpUI(defaultHelper, defaultHelper);
        RunInitializer(defaultPlayerInstance, defaultHelper);
        PlayerCamera.RestoreStartMode();
        PlayerCamera.ResetMode();
        PlayerSetuper.SetCollisionConfig("Default");
        GameEventManager.Instance?.RefreshQwestArrow();
    }

    /// <summary>Out of the car form, out of a vehicle and off the ragdoll before a body switch.</summary>
    private void LeaveCurrentBody()
    {
        Player?.GetComponent<Transformer>()?.ResetToRobotForm();
        Player?.ResetRagdoll();
    }

    private void TakeParts(SceneObject body, PlayerSetuperHelper? helper = null)
    {
        Player = helper?.PlayerScript ?? body.GetComponent<Player>();
        WeaponController = helper?.WeaponController ?? body.GetComponent<WeaponController>();
        AnimationController = helper?.AnimationController ?? body.GetComponent<AnimationController>();
        CurrentStuffHelper = body.GetComponentInChildren<StuffHelper>(true);
        playerPosition = body.Transform;
    }

    private static void RunInitializer(SceneObject body, PlayerSetuperHelper? helper)
    {
        var init = helper?.Initializer ?? body.GetComponent<PlayerInitializer>();
        init?.Initialaize();
    }

    private static SceneObject MakeRagdoll(Player p)
    {
        // The worn clothes are copied onto the ragdoll by the shop's equipping, which owns them.
        return SceneObject.Instantiate(p.Ragdoll!);
    }

    // ---- line of sight ----

    /// <summary>No collider on <see cref="PlayerSignlineMask"/> lies on the straight line from the player to the target.</summary>
    public bool OnPlayerSignline(Transform target)
    {
        var p = Player;
        if (p == null) return false;
        return !Physics.Linecast(p.Transform.Position, target.Position, PlayerSignlineMask, QueryTriggerInteraction.Ignore);
    }

    public bool OnPlayerSignline(HitEntity target) => OnPlayerSignline(target, PlayerSignlineRadius);

    /// <summary>
    /// A ray from the player's aim point towards the target's, as long as the smaller of <paramref name="maxDistance"/>
    /// and their distance, hits nothing on the mask. A target farther away counts as visible when that much is clear.
    /// </summary>
    public bool OnPlayerSignline(HitEntity target, float maxDistance)
    {
        var p = Player;
        if (p == null) return false;
        var from = p.Transform.Position + p.NPCShootVectorOffset;
        var to = target.Transform.Position + target.NPCShootVectorOffset;
        var d = to - from;
        float distance = d.Length();
        if (distance < 1e-5f) return true;
        return !Physics.Raycast(from, d / distance, MathF.Min(maxDistance, distance), PlayerSignlineMask, QueryTriggerInteraction.Ignore);
    }
}
