using System.Numerics;
using Engine;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.Modes;
using Tessaro.Vehicle;
using Tessaro.Weapons;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The scene's crosshair and every hit-scan shot of the game. Guns (the player's, the NPCs', the vehicles') ask it to
/// cast and read the one shared <see cref="CastResult"/> right after the call. The player's shots leave the muzzle
/// towards the point the camera's ray through the crosshair meets. The optional auto-aim (saved as "AutoAim") looks
/// for a target under the crosshair's home every <see cref="aimingUpdateRate"/> seconds of game time, slides the
/// crosshair onto it and turns it red. Main thread only; a cast allocates nothing.
/// </summary>
public class TargetManager : Component, ICameraAimAssist
{
    public const float VehiclePierceRange = 4f;
    public const string AutoAimKey = "AutoAim";

    public static readonly Color AutoAimColor = new(1f, 0f, 0f, 1f);

    private static int chatacterLayerNumber = -1;

    static TargetManager() => StaticReset.Register(static () => chatacterLayerNumber = -1);

    /// <summary>Layers the auto-aim search ray meets.</summary>
    public int AimingLayerMask = Physics.DefaultRaycastLayers;

    /// <summary>Layers shots and the aim ray meet.</summary>
    public int ShootingLayerMask = Physics.DefaultRaycastLayers;

    /// <summary>Written by the locomotion driver during melee attacks.</summary>
    [NonSerialized] public bool HideCrosshair;

    /// <summary>The one result record; every cast overwrites it.</summary>
    [NonSerialized] public CastResult castResult = new();

    public UIImage? CrosshairImage;
    public Color CrosshairColor = Color.White;

    /// <summary>The crosshair's home: the centre of this rectangle (a screen point).</summary>
    public RectTransform? CrosshairStart;

    /// <summary>Smoothing of the crosshair's slide, per second.</summary>
    public float autoAimPositioningSpeed = 1f;

    /// <summary>Seconds of game time between two auto-aim searches.</summary>
    public float aimingUpdateRate = 0.5f;

    [NonSerialized] public Vector2 crosshairImagePosition;
    [NonSerialized] public bool UseAutoAim;
    public Toggle? AutoAimToggle;
    [NonSerialized] public bool MoveCrosshair = true;
    [NonSerialized] public bool ColorCrosshair = true;
    [NonSerialized] public Transform? AutoAimTarget;

    /// <summary>The camera that aims; the main camera when not set.</summary>
    public Camera? Camera;

    /// <summary>Height of a held weapon above a body's origin (a world offset).</summary>
    public Vector3 HumanoidWeaponHoldPosition = new(0f, 1f, 0f);

    [NonSerialized] public Vector2 ropeAimPosition;
    [NonSerialized] public Player? player;
    [NonSerialized] public Vector3 autoAimOffset;

    private SlowUpdateProc? slowUpdateProc;
    private bool setUp;

    public static TargetManager? Instance => Singleton<TargetManager>.Current;

    bool ICameraAimAssist.UseAutoAim => UseAutoAim;

    Transform? ICameraAimAssist.AutoAimTarget => AutoAimTarget;

    /// <summary>Zero without a target; else <see cref="autoAimOffset"/> along the target's current right, up and forward.</summary>
    public Vector3 TargetLocalOffset
    {
        get
        {
            var t = AutoAimTarget;
            if (t == null) return Vector3.Zero;
            return t.Right * autoAimOffset.X + t.Up * autoAimOffset.Y + t.Forward * autoAimOffset.Z;
        }
    }

    /// <summary>The smoothed crosshair position (screen point): where the rope and the powers aim.</summary>
    public Vector2 RopeAimPosition => ropeAimPosition;

    /// <summary>Where the crosshair image is now (screen point); its home without an image.</summary>
    public Vector2 CurrCrosshairPosition => CrosshairImage != null ? Flat(CrosshairImage.Transform.Position) : Home;

    /// <summary>The crosshair's home (screen point); the screen centre without a home rectangle.</summary>
    public Vector2 Home => CrosshairStart != null ? Flat(CrosshairStart.Position) : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);

    protected override void OnCreate()
    {
        Singleton<TargetManager>.Register(this, SingletonRule.LastWins);
        if (chatacterLayerNumber < 0) chatacterLayerNumber = Layers.NameToLayer("Character");
        ThirdPersonCameraMode.AimAssist = this;
        slowUpdateProc = new SlowUpdateProc(SlowUpdateFunction, aimingUpdateRate > 0f ? aimingUpdateRate : 0.5f);
    }

    protected override void OnDestroyed()
    {
        Singleton<TargetManager>.Leave(this);
        if (ThirdPersonCameraMode.AimAssist == this) ThirdPersonCameraMode.AimAssist = null;
    }

    protected override void OnStart()
    {
        player = PlayerManager.Instance?.Player;
        Camera ??= Camera.Main;
        setUp = true;
        if (CrosshairImage == null) Log.Warning("Crosshair Image is not set!");
        if (CrosshairImage != null && CrosshairStart != null)
        {
            crosshairImagePosition = ropeAimPosition = Home;
            LoadAutoAimFunction();
        }
        else UseAutoAim = false;
    }

    protected override void OnPhysicsStep() => slowUpdateProc?.ProceedOnFixedUpdate();

    protected override void OnFrame()
    {
        float k = GameMath.Clamp01(autoAimPositioningSpeed * Time.DeltaTime);
        ropeAimPosition = Vector2.Lerp(ropeAimPosition, crosshairImagePosition, k);
        if (UseAutoAim && CrosshairImage != null) Place(ropeAimPosition);
        UpdateCrosshairFunction();
    }

    // ---- auto-aim ----

    public void LoadAutoAimFunction()
    {
        UseAutoAim = BaseProfile.ResolveValue(AutoAimKey, true);
        AutoAimToggle?.SetIsOnWithoutNotify(UseAutoAim);
    }

    public void SaveAutoAimFunction() => BaseProfile.StoreValue(UseAutoAim, AutoAimKey);

    /// <summary>The toggle's action: the switch flips, the crosshair goes home and the choice is saved.</summary>
    public void ChangeAutoAim()
    {
        UseAutoAim = !UseAutoAim;
        AutoAimToggle?.SetIsOnWithoutNotify(UseAutoAim);
        crosshairImagePosition = Home;
        if (CrosshairImage != null) Place(Home);
        SaveAutoAimFunction();
    }

    /// <summary>The target search: the first thing under the crosshair's home, when it is a living entity.</summary>
    public void SlowUpdateFunction()
    {
        AutoAimTarget = null;
        if (!Enabled) return;
        var cam = AimCamera();
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Home);
        if (!Physics.Raycast(ray, out var hit, cam.FarClipPlane, AimingLayerMask, QueryTriggerInteraction.Ignore)) return;
        var entity = hit.SceneObject?.GetComponent<HitEntity>();
        if (entity == null || entity.Dead || entity.IsDestroyed) return;
        AutoAimTarget = entity.Transform;
        autoAimOffset = entity.NPCShootVectorOffset;
    }

    /// <summary>Shows or hides the crosshair, and moves and colours it after the auto-aim target.</summary>
    public void UpdateCrosshairFunction()
    {
        var image = CrosshairImage;
        if (image == null) return;
        if (HideCrosshair)
        {
            if (image.SceneObject.ActiveSelf) image.SceneObject.SetActive(false);
            return;
        }
        if (!image.SceneObject.ActiveSelf) image.SceneObject.SetActive(true);
        var target = AutoAimTarget;
        if (target != null && !target.SceneObject.IsDestroyed)
        {
            var cam = AimCamera();
            if (MoveCrosshair && cam != null)
            {
                var s = cam.WorldToScreenPoint(target.Position + TargetLocalOffset);
                crosshairImagePosition = new Vector2(s.X, s.Y);
            }
            else crosshairImagePosition = Home;
            image.Color = ColorCrosshair && UseAutoAim ? AutoAimColor : CrosshairColor;
        }
        else
        {
            crosshairImagePosition = Home;
            image.Color = CrosshairColor;
        }
    }

    /// <summary>The camera's ray through the crosshair's home point.</summary>
    public Ray GetCameraScreenPointToRay()
    {
        var cam = AimCamera();
        return cam != null ? cam.ScreenPointToRay(Home) : new Ray(Vector3.Zero, Vector3.UnitZ);
    }

    // ---- shots ----

    /// <summary>A shot of <paramref name="customWeapon"/> (its reach; the far clip without one) aimed through the crosshair.</summary>
    public CastResult ShootFromCamera(HitEntity? owner, Vector3 scatterVector, RangedWeapon? customWeapon) =>
        ShootFromCamera(owner, scatterVector, out _, customWeapon != null ? customWeapon.AttackDistance : 0f, customWeapon, false);

    /// <summary>
    /// A shot from the muzzle (or, for a humanoid, from the weapon's hold height beside the owner) towards where the
    /// camera's ray through the crosshair meets the world, spread by <paramref name="scatterVector"/>. The weapon is
    /// <paramref name="customWeapon"/>, else the player's gun. Without a camera, a weapon or a muzzle the shot is
    /// refused: one log line and a result that hit nothing.
    /// </summary>
    public CastResult ShootFromCamera(HitEntity? owner, Vector3 scatterVector, out Vector3 shotDirVector, float maxShotDistance,
        RangedWeapon? customWeapon, bool humanoidShoot)
    {
        shotDirVector = Vector3.Zero;
        var cam = AimCamera();
        if (cam == null) return Refuse("no camera to aim with (before set-up?)");
        float far = cam.FarClipPlane;
        if (maxShotDistance <= 0f) maxShotDistance = far;
        var weapon = customWeapon ?? (player ?? PlayerManager.Instance?.Player)?.WeaponController?.currentWeapon as RangedWeapon;
        if (weapon == null) return Refuse("a shot from the camera needs a gun");
        var muzzle = weapon.Muzzle;
        if (muzzle == null) return Refuse($"gun '{weapon.SceneObject.Name}' has no muzzle");

        var aimRay = cam.ScreenPointToRay(CurrCrosshairPosition);
        var aimPoint = Physics.Raycast(aimRay, out var aimHit, far, ShootingLayerMask, QueryTriggerInteraction.Ignore)
            ? aimHit.Point
            : aimRay.Origin + aimRay.Direction * far;

        Vector3 origin;
        if (humanoidShoot && owner != null)
        {
            var t = owner.Transform;
            float side = t.InverseTransformPoint(muzzle.Position).X;
            origin = t.TransformPoint(new Vector3(side, HumanoidWeaponHoldPosition.Y, 0f));
        }
        else origin = muzzle.Position;

        var direction = (aimPoint - origin).Normalized();
        if (!weapon.IgnoreMuzzleDirection && Vector3.Dot(direction, muzzle.Forward) < 0f) direction = cam.Transform.Forward;
        direction = (direction + scatterVector).Normalized();
        shotDirVector = direction;
        return CastWithRayFunction(owner, new Ray(origin, direction), maxShotDistance);
    }

    /// <summary>A shot from the owner's weapon height (a world offset above its position) along the direction.</summary>
    public CastResult ShootAt(HitEntity owner, Vector3 direction, float maxShootDistance) =>
        CastWithRayFunction(owner, new Ray(owner.Transform.Position + HumanoidWeaponHoldPosition, direction.Normalized()), maxShootDistance);

    public CastResult ShootFromAt(HitEntity? owner, Vector3 fromPos, Vector3 direction, float maxShootDistance) =>
        CastWithRayFunction(owner, new Ray(fromPos, direction.Normalized()), maxShootDistance);

    /// <summary>
    /// The cast every shot ends in (a reach of 0 or less means the camera's far clip): what the ray meets first on
    /// <see cref="ShootingLayerMask"/>; a living entity the owner's faction is not friendly with is an enemy; a hit
    /// vehicle lets the shot through to a person up to <see cref="VehiclePierceRange"/> behind the hit point.
    /// </summary>
    public CastResult CastWithRayFunction(HitEntity? owner, Ray ray, float maxDistance)
    {
        var result = castResult;
        if (maxDistance <= 0f)
        {
            var cam = AimCamera();
            if (cam == null) return Refuse("a shot of unlimited reach needs the camera's far clip");
            maxDistance = cam.FarClipPlane;
        }
        var direction = ray.Direction;
        result.Reset(ray.Origin, direction, maxDistance);
        if (direction == Vector3.Zero) return result;
        if (!Physics.Raycast(ray.Origin, direction, out var hit, maxDistance, ShootingLayerMask, QueryTriggerInteraction.Ignore)) return result;
        var target = hit.SceneObject!;
        result.TargetObject = target;
        result.TargetType = TargetType.Default;
        result.HitPosition = hit.Point;
        result.RayLength = Vector3.Distance(ray.Origin, hit.Point);
        var entity = target.GetComponent<HitEntity>();
        if (entity != null && entity == owner) return result;
        result.HitEntity = entity;
        if (entity == null || entity.Dead) return result;
        var ownerFaction = owner != null ? owner.Faction : Faction.NoneFaction;
        if (FactionsManager.Relation(ownerFaction, entity.Faction) == Relations.Friendly) return result;
        result.TargetType = TargetType.Enemy;
        if (entity is VehicleStatus && chatacterLayerNumber >= 0
            && Physics.Raycast(hit.Point, direction, out var inside, VehiclePierceRange, 1 << chatacterLayerNumber, QueryTriggerInteraction.Ignore)
            && inside.SceneObject?.GetComponent<HitEntity>() is { } person)
        {
            result.HitPosition = inside.Point;
            result.HitEntity = person;
        }
        return result;
    }

    // ---- helpers ----

    private Camera? AimCamera()
    {
        if (Camera != null && !Camera.IsDestroyed) return Camera;
        return setUp ? Camera = Camera.Main : null;
    }

    private CastResult Refuse(string why)
    {
        Log.Warning("TargetManager: shot refused: " + why);
        castResult.Reset(Vector3.Zero, Vector3.Zero, 0f);
        return castResult;
    }

    private void Place(Vector2 screenPoint)
    {
        var t = CrosshairImage!.Transform;
        var p = t.Position;
        t.Position = new Vector3(screenPoint.X, screenPoint.Y, p.Z);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
