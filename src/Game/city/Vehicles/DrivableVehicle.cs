using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Tessaro.Vehicle;

/// <summary>
/// The base of everything the hero can get into. Parked (or driven by an AI) the vehicle is a light body with a
/// substrate collider and a simple model; <see cref="Drive"/> attaches a pooled <see cref="VehicleController"/> that
/// reads the player's input and moves the body, <see cref="GetOut"/> detaches it. The base owns what every kind
/// shares: the seat and door points, collision damage and sounds, the water check, the body colour and the removal
/// of vehicles that drift out of the active sectors. Kinds (car, motorbike, helicopter, tank, mech) override the
/// virtual slots and bring their own controller.
/// </summary>
public partial class DrivableVehicle : Component, IInitable
{
    public const float MaxSpeedToEnter = 20f;
    public const float MagicConstant = 0.083f;
    public const float BrakeTorqueOnStart = 10f;
    public const float relativeSpeedForStrongHit = 30f;
    public const float relativeSpeedForHitSmallDynamic = 7f;
    public const float relativeSpeedForHitBigDynamic = 2f;

    private static int terrainLayerNumber, chatacterLayerNumber, staticObjectLayerNumber, smallDynamicLayerNumber,
        complexStaticObjectLayerNumber, bigDynamicLayerNumber, defaultLayerNumber;

    private static readonly List<DrivableVehicle> active = new();

    /// <summary>Raised with the quest events, for code that listens to vehicles directly.</summary>
    public static Action<DrivableVehicle>? GotIn, GotOut, Drowning;

    static DrivableVehicle() => StaticReset.Register(() =>
    {
        terrainLayerNumber = chatacterLayerNumber = staticObjectLayerNumber = smallDynamicLayerNumber = 0;
        complexStaticObjectLayerNumber = bigDynamicLayerNumber = defaultLayerNumber = 0;
        active.Clear();
        GotIn = GotOut = Drowning = null;
    });

    public bool DebugLog;
    public SceneObject? VehicleSubstrateColider;
    public SceneObject? Wheels;
    public SceneObject? VehicleControllerPrefab;
    public VehicleSpecific? VehicleSpecificPrefab;
    public VehicleSound? SoundsPrefab;
    public SceneObject? SimpleModel;
    public List<Renderer> BodyRenderers = new();
    public List<Material> BodyMaterials = new();
    public bool Tuning;
    [NonSerialized] public bool OnGround;
    public float Acceleration = 1f;
    public float MaxSpeed = 100f;
    public float DamagePerSpeed = 10f;
    public float SpeedForImpact = 7f;
    public bool DamagingFromCollision = true;
    public VehiclePointsContainer VehiclePoints = new();
    public WaterSensor? WaterSensor;
    public float MaxAcceptableWaterHigh = 0.8f;
    public float ToSitPositionLerpTic = 0.15f;
    [NonSerialized] public HitEntity? CurrentDriver;
    [NonSerialized] public bool AnimateGetInOut = true;
    [NonSerialized] public bool DeepInWater;
    [NonSerialized] public DummyDriver? DummyDriver;
    [NonSerialized] public int bodyMaterialIndex;
    protected NavMeshObstacle? obstacle;
    protected BoxCollider? boxSource;
    protected SlowUpdateProc? verySlowUpdateProc;
    protected float waterDepth = -1000f;
    protected float hitTimer = 1f;
    [NonSerialized] public bool isTransformer;
    protected VehicleSource? vehicleSource;
    protected VehicleController? controller;
    public float ExitRightMinDistance = 2f;
    public float ExitLeftMinDistance = 2f;
    public float ExitUpMinDistance = 3f;
    protected VehicleController? oldController;
    protected VehicleStatus? vehStatus;
    private RigidBody? mainRigidbody;
    public SceneObject? SittingPrefab;
    public Transform? SitPosition;

    private float waterCheckTimer;
    private bool taken;
    private PoolEventProcessor.PoolEvent? showSimpleModel;
    private Action? controllerFinished;

    /// <summary>Vehicles taken from the pool and not yet returned (read-only; do not keep the list).</summary>
    public static IReadOnlyList<DrivableVehicle> Active => active;

    /// <summary>The nearest active vehicle within <paramref name="maxDistance"/> of a point, or null. Allocates nothing.</summary>
    public static DrivableVehicle? FindNearest(Vector3 point, float maxDistance)
    {
        DrivableVehicle? best = null;
        float bestSq = maxDistance * maxDistance;
        for (int i = 0; i < active.Count; i++)
        {
            var v = active[i];
            if (v.IsDestroyed || !v.SceneObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(v.Transform.Position, point);
            if (d <= bestSq)
            {
                bestSq = d;
                best = v;
            }
        }
        return best;
    }

    public RigidBody? MainRigidbody => mainRigidbody ??= GetComponent<RigidBody>();

    /// <summary>The attached controller while someone drives; null while parked.</summary>
    public VehicleController? Controller => controller;

    public bool IsDriven => controller != null;

    public bool DriverIsVulnerable => !(GetVehicleStatus()?.IsArmored ?? false);

    public static int TerrainLayerNumber => terrainLayerNumber;
    public static int ChatacterLayerNumber => chatacterLayerNumber;
    public static int StaticObjectLayerNumber => staticObjectLayerNumber;
    public static int SmallDynamicLayerNumber => smallDynamicLayerNumber;
    public static int ComplexStaticObjectLayerNumber => complexStaticObjectLayerNumber;
    public static int BigDynamicLayerNumber => bigDynamicLayerNumber;
    public static int DefaultLayerNumber => defaultLayerNumber;

    // ---- the pool ----

    void IInitable.Init() => Init();

    void IInitable.DeInit() => DeInit();

    /// <summary>Taken from the pool: a colour, full health, the centre of mass, the water sensor.</summary>
    public virtual void Init()
    {
        bodyMaterialIndex = BodyMaterials.Count > 0 ? GameRandom.Range(0, BodyMaterials.Count) : 0;
        if (VehicleControllerPrefab == null) throw new InvalidOperationException(Name + " DrivableVehicle is missing VehicleControllerPrefab");
        vehStatus ??= GetVehicleStatus();
        vehStatus?.Initialization(RestoresHealthOnInit);
        ApplyCenterOfMass(VehiclePoints.CenterOfMass);
        ChangeBodyColor(BodyRenderers);
        WaterSensor ??= GetComponentInChildren<WaterSensor>(true);
        WaterSensor?.Init();
        if (!taken)
        {
            taken = true;
            active.Add(this);
        }
    }

    /// <summary>False for a kind whose health is given to it (the car-robot's car shares the robot's).</summary>
    protected virtual bool RestoresHealthOnInit => true;

    /// <summary>Going back to the pool: no controller, no obstacle, the water sensor reset.</summary>
    public virtual void DeInit()
    {
        AnimateGetInOut = true;
        if (controller != null)
        {
            var c = controller;
            controller = null;
            c.DeInit();
            PoolManager.Instance.ReturnToPool(c);
        }
        Autopilot = null;
        RemoveObstacle();
        WaterSensor?.Reset();
        DeepInWater = false;
        waterDepth = -1000f;
        CurrentDriver = null;
        if (taken)
        {
            taken = false;
            active.Remove(this);
        }
    }

    // ---- answers of the kinds ----

    public virtual VehicleType GetVehicleType() => VehicleType.Car;

    public virtual bool HasExitAnimation() => true;

    public virtual bool HasEnterAnimation() => true;

    /// <summary>True where the vehicle's own animation drives the rider's body (bicycles, the car-robot).</summary>
    public virtual bool IsControlsPlayerAnimations() => false;

    public virtual void ApplyStabilization(float force)
    {
    }

    public virtual void OnDriverStatusDamageEvent(float damage, HitEntity? owner)
    {
    }

    public virtual void CheckLocationOnGround() => OnGround = true;

    public virtual void SetDummyDriver(DummyDriver? driver)
    {
        if (driver == null) return;
        DummyDriver = driver;
        CurrentDriver = driver.DriverStatus;
        PoolManager.Instance.AddBeforeReturnEvent(driver, dummyReturned ??= OnDummyReturned);
    }

    // ---- creation and switching on ----

    protected override void OnCreate()
    {
        if (terrainLayerNumber == 0) terrainLayerNumber = Layers.NameToLayer("Terrain");
        if (chatacterLayerNumber == 0) chatacterLayerNumber = Layers.NameToLayer("Character");
        if (staticObjectLayerNumber == 0) staticObjectLayerNumber = Layers.NameToLayer("SimpleStaticObject");
        if (smallDynamicLayerNumber == 0) smallDynamicLayerNumber = Layers.NameToLayer("SmallDynamic");
        if (complexStaticObjectLayerNumber == 0) complexStaticObjectLayerNumber = Layers.NameToLayer("ComplexStaticObject");
        if (bigDynamicLayerNumber == 0) bigDynamicLayerNumber = Layers.NameToLayer("BigDynamic");
        if (defaultLayerNumber == 0) defaultLayerNumber = Layers.NameToLayer("Default");
        AnimateGetInOut = true;
        vehicleSource = GetComponentInChildren<VehicleSource>(true);
        if (vehicleSource != null)
        {
            boxSource = vehicleSource.SourceCollider;
            vehicleSource.owner = this;
        }
        verySlowUpdateProc = new SlowUpdateProc(VerySlowUpdate, 10f);
        isTransformer = false;
        showSimpleModel = _ =>
        {
            if (SimpleModel != null) SimpleModel.SetActive(true);
        };
        controllerFinished = OnControllerFinished;
        dummyReturned = OnDummyReturned;
        // The driven form's parts come to life now, while the car is made: left parked until the first drive, its
        // wheels would make their state then, on a pooled street car's spawn.
        if (Wheels != null && !Wheels.ActiveSelf)
        {
            Wheels.SetActive(true);
            Wheels.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        StopVehicle();
        waterCheckTimer = 0f;
    }

    protected override void OnDestroyed()
    {
        if (taken) active.Remove(this);
        taken = false;
    }

    public virtual bool IsAbleToEnter()
    {
        var body = MainRigidbody;
        float speed = body != null ? body.Velocity.Length() : 0f;
        return speed < MaxSpeedToEnter && !isTransformer;
    }

    /// <summary>True for a point on the side the body's right axis points to.</summary>
    public bool PointOnTheLeft(Vector3 point)
    {
        var t = MainRigidbody?.Transform ?? Transform;
        var right = t.Right;
        return Vector3.DistanceSquared(point, t.Position + right) < Vector3.DistanceSquared(point, t.Position - right);
    }

    public virtual void ConstraintsSetup(bool isIn)
    {
    }

    // ---- driving ----

    /// <summary>
    /// The player takes the wheel: wheels on, the pooled controller attached and initialised (camera, controls),
    /// then <see cref="IEvent.GetIntoVehicleEvent"/>. Nothing happens while a controller is attached.
    /// </summary>
    public virtual void Drive(Player? driver)
    {
        if (VehicleControllerPrefab == null || controller != null) return;
        ChangeSubstrate(false);
        if (vehStatus == null)
        {
            vehStatus = GetVehicleStatus();
            vehStatus?.Initialization(true);
        }
        if (vehStatus != null)
        {
            vehStatus.SetCameraIgnoreCollision();
            vehStatus.Faction = driver != null ? driver.Faction : Game.Factions.Faction.Player;
        }
        var body = MainRigidbody;
        if (body != null && !body.IsKinematic) body.Velocity = Vector3.Zero;
        var pool = PoolManager.Instance;
        var c = pool.GetFromPool(VehicleControllerPrefab).GetComponent<VehicleController>();
        if (c == null)
        {
            Log.Error(Name + ": the controller template has no VehicleController");
            ChangeSubstrate(true);
            return;
        }
        controller = c;
        pool.AddBeforeReturnEvent(c, showSimpleModel!);
        c.Transform.SetParent(Transform, false);
        c.Transform.LocalPosition = Vector3.Zero;
        c.Transform.LocalRotation = Quaternion.Identity;
        c.Init(this);
        if (SimpleModel != null) SimpleModel.SetActive(false);
        DriveSpecific(driver);
        GameEventManager.Instance?.Event.GetIntoVehicleEvent(this);
        GotIn?.Invoke(this);
        AnimateGetInOut = true;
    }

    /// <summary>What a kind adds at the end of <see cref="Drive"/> (an AI driver handing over, for instance).</summary>
    protected virtual void DriveSpecific(Player? driver)
    {
    }

    public virtual void SteerStabilization(float steer)
    {
    }

    /// <summary>The driver leaves: the controller de-initialises; once it has finished the vehicle is parked again.</summary>
    public virtual void GetOut()
    {
        CurrentDriver = null;
        if (controller != null)
        {
            oldController = controller;
            controller = null;
            oldController.DeInit(controllerFinished!);
        }
        if (vehStatus != null)
        {
            vehStatus.RemoveCameraIgnoreCollision();
            vehStatus.Faction = Game.Factions.Faction.NoneFaction;
        }
    }

    private void OnDummyReturned(SceneObject _)
    {
        DummyDriver = null;
        if (controller != null) return; // the player's vehicle now: the player's status stays
        CurrentDriver = null;
        if (vehStatus != null) vehStatus.Faction = Game.Factions.Faction.NoneFaction;
    }

    private void OnControllerFinished()
    {
        if (controller == null) ChangeSubstrate(true);
        var old = oldController;
        oldController = null;
        if (old != null) PoolManager.Instance.ReturnToPool(old);
        GameEventManager.Instance?.Event.GetOutVehicleEvent(this);
        GotOut?.Invoke(this);
    }

    /// <summary>Parked form (substrate collider, wheels off) or driven form.</summary>
    public void ChangeSubstrate(bool isSubstrate)
    {
        if (Wheels == null || VehicleSubstrateColider == null) return;
        Wheels.SetActive(!isSubstrate);
        VehicleSubstrateColider.SetActive(isSubstrate);
    }

    /// <summary>Braking torque on every wheel; the kinds add their own.</summary>
    public virtual void StopVehicle()
    {
        // By index: a foreach over the list's interface boxes its enumerator, on every take from the pool.
        var wheels = WheelColliders();
        for (int i = 0; i < wheels.Count; i++) wheels[i].BrakeTorque = BrakeTorqueOnStart;
    }

    /// <summary>The wheel colliders of the vehicle (cached by the kinds that have them).</summary>
    protected virtual IReadOnlyList<WheelCollider> WheelColliders() => Array.Empty<WheelCollider>();

    /// <summary>The wheel colliders of the vehicle, found once when it was made (none for kinds without wheels).</summary>
    public IReadOnlyList<WheelCollider> WheelColliderList => WheelColliders();

    public bool AddObstacle()
    {
        if (obstacle != null) return false;
        obstacle = SceneObject.AddComponent<NavMeshObstacle>();
        obstacle.Carving = true;
        obstacle.CarveOnlyStationary = false;
        if (boxSource != null)
        {
            obstacle.Size = boxSource.Size;
            obstacle.Center = boxSource.Center;
        }
        return true;
    }

    public void RemoveObstacle()
    {
        if (obstacle == null) return;
        SceneObject.Destroy(obstacle);
        obstacle = null;
    }

    public virtual void OpenVehicleDoor(VehicleDoor door, bool isGettingIn)
    {
    }

    public virtual Vector3 GetExitPosition(bool toLeft)
    {
        var points = VehiclePoints.EnterFromPositions;
        int i = toLeft ? 1 : 0;
        if (points.Length > i && points[i] != null) return points[i].Position;
        return Transform.Position + (toLeft ? Transform.Right : -Transform.Right) * ExitLeftMinDistance;
    }

    /// <summary>
    /// Whether the driver's door is blocked; the offset is where the driver may leave: the left side, else the right
    /// side, else above the vehicle.
    /// </summary>
    public virtual bool IsDoorBlockedOffset(int blockedLayerMask, Transform? driver, out Vector3 offset, bool horizontalCheckOnly)
    {
        var t = Transform;
        float height = VehicleSpecificPrefab != null ? VehicleSpecificPrefab.MaxHeight : 2f;
        var b = t.Position + t.Up * (height * 0.5f);
        var right = t.Right;
        bool leftFree = !Physics.Raycast(b, -right, ExitLeftMinDistance, blockedLayerMask, QueryTriggerInteraction.Ignore);
        if (leftFree && !horizontalCheckOnly && driver != null && driver.SceneObject.GetComponent<CapsuleCollider>() is { } capsule)
        {
            var ct = capsule.Transform;
            var up = ct.Up;
            var top = ct.Position + Vector3.Transform(capsule.Center, ct.Rotation) + up * (capsule.Height * 0.5f);
            leftFree = !Physics.Raycast(top, -up, capsule.Height * 0.8f, blockedLayerMask, QueryTriggerInteraction.Ignore);
        }
        if (leftFree)
        {
            offset = -right * ExitLeftMinDistance;
            return false;
        }
        offset = !Physics.Raycast(b, right, ExitRightMinDistance, blockedLayerMask, QueryTriggerInteraction.Ignore)
            ? right * ExitRightMinDistance
            : Vector3.UnitY * ExitUpMinDistance;
        return true;
    }

    // ---- speed, status, colour, mass ----

    /// <summary>Signed speed along the body's forward axis, km/h.</summary>
    public float Speed()
    {
        var body = MainRigidbody;
        return body == null ? 0f : Vector3.Dot(body.Velocity, body.Transform.Forward) * 3.6f;
    }

    public VehicleStatus? GetVehicleStatus() => vehStatus ??= GetComponentInChildren<VehicleStatus>(true);

    public VehicleSource? GetVehicleSource() => vehicleSource ??= GetComponentInChildren<VehicleSource>(true);

    public Material? GetBodyMaterial() => BodyMaterials.Count == 0 ? null : BodyMaterials[Math.Clamp(bodyMaterialIndex, 0, BodyMaterials.Count - 1)];

    public void ChangeBodyColor(List<Renderer> renderers)
    {
        if (!Tuning) return;
        var paint = GetBodyMaterial();
        if (paint == null) return;
        foreach (var r in renderers)
        {
            if (r == null) continue;
            var mats = r.SharedMaterials;
            int last = -1;
            for (int i = 0; i < mats.Length; i++)
                if (mats[i] != null && mats[i]!.Name.ToLowerInvariant().Contains("#colored")) last = i;
            if (last < 0) continue;
            mats[last] = paint;
            r.SharedMaterials = mats;
        }
    }

    /// <summary>
    /// The body's centre of mass at the point, and an inertia from the body collider's box (a box twice the collider's
    /// size, so cars turn and roll heavily).
    /// </summary>
    public void ApplyCenterOfMass(Transform? point)
    {
        var body = MainRigidbody;
        if (body == null || point == null) return;
        var s = Transform.LocalScale;
        var local = point.LocalPosition;
        body.CenterOfMass = new Vector3(local.X * s.X, local.Y * s.Y, local.Z * s.Z);
        var box = GetVehicleStatus()?.GetComponent<BoxCollider>() ?? boxSource;
        if (box == null) return;
        var size = box.Size * box.Transform.LossyScale;
        float m = body.Mass;
        float x = 2f * size.X, y = 2f * size.Y, z = 2f * size.Z;
        body.InertiaTensor = new Vector3(y * y + z * z, x * x + z * z, x * x + y * y) * (m * MagicConstant);
        body.InertiaTensorRotation = Quaternion.Identity;
        if (!body.IsKinematic) body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Clears the driver and gives the body no faction.</summary>
    public void ResetDriver()
    {
        CurrentDriver = null;
        if (GetVehicleStatus() is { } s) s.Faction = Game.Factions.Faction.NoneFaction;
    }

    /// <summary>
    /// The AI that drives the vehicle on its own (a traffic driver; police and car-robot autopilots later), or null.
    /// While one is set the vehicle leaves its going back to the pool to it.
    /// </summary>
    [NonSerialized] public IVehicleAutopilot? Autopilot;

    // Made once: traffic seats a driver in the same car again and again.
    private PoolEventProcessor.PoolEvent? dummyReturned;

    /// <summary>Back to the pool (or destroyed when no pool knows it); an autopilot decides while one drives.</summary>
    public void DestroyVehicle()
    {
        if (Autopilot != null)
        {
            Autopilot.DestroyVehicle();
            return;
        }
        if (PoolManager.Instance.ReturnToPool(SceneObject)) return;
        if (GameManager.ShowDebugs) Log.Info("Shouldn't happen: Vehicle Destroy on DrivableVehicle");
        SceneObject.Destroy(SceneObject);
    }

    private void VerySlowUpdate()
    {
        // An autopilot sends its vehicle back itself, once out of the active sectors and out of sight.
        if (Autopilot != null) return;
        if (SectorManager.IsInitialized && !SectorManager.Instance.IsInActiveSector(Transform.Position)) DestroyVehicle();
    }

    // ---- the physics step ----

    protected override void OnPhysicsStep()
    {
        verySlowUpdateProc?.ProceedOnFixedUpdate();
        if (hitTimer > -1f) hitTimer -= 2f * Time.DeltaTime;
        WaterCheck();
        var sensor = WaterSensor;
        if (sensor != null)
        {
            waterDepth = sensor.CurrWaterSurfaceHeight;
            if (sensor.InWater && DeepInWater && CurrentDriver != null)
            {
                CurrentDriver.Drowning(waterDepth, 1f);
                GameEventManager.Instance?.Event.VehicleDrawingEvent(this);
                Drowning?.Invoke(this);
            }
        }
        DrowningDummyDriver();
        CheckLocationOnGround();
    }

    // Every 0.5 s: the water surface above the depth allowance of the vehicle's origin.
    private void WaterCheck()
    {
        waterCheckTimer -= Time.DeltaTime;
        if (waterCheckTimer > 0f) return;
        waterCheckTimer += 0.5f;
        var t = Transform;
        DeepInWater = WaterSensor != null && WaterSensor.InWater && waterDepth > t.Position.Y + t.Up.Y * MaxAcceptableWaterHigh;
    }

    public void DrowningDummyDriver()
    {
        if (!DeepInWater || DummyDriver == null || !DummyDriver.HaveDriver) return;
        DummyDriver.DropRagdoll(null, Vector3.Zero, false, true, waterDepth);
        CurrentDriver = null;
        if (GetVehicleStatus() is { } s) s.Faction = Game.Factions.Faction.NoneFaction;
    }
}

/// <summary>An AI that drives a vehicle by itself and decides when the vehicle goes back to the pool.</summary>
public interface IVehicleAutopilot
{
    /// <summary>The vehicle is to go: the autopilot hands it back (to its spawner, to the pool).</summary>
    void DestroyVehicle();
}
