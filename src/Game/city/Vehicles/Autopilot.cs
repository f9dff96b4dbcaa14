using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Traffic;

namespace Tessaro.Vehicle;

/// <summary>The five sensor boxes of an <see cref="Autopilot"/>, ahead of the front bumper.</summary>
public static class CollisionTrigger
{
    public enum Sensor
    {
        Front = 0,
        Right = 1,
        Left = 2,
        RightBlocking = 3,
        LeftBlocking = 4,
    }
}

/// <summary>
/// The driver of a vehicle sent after the player (police cars; car-robot cars through <c>TransformerAutopilot</c>).
/// It pushes the vehicle's body toward the player: along a path over the road area of the navigation mesh when far,
/// straight at a point a little ahead of him when near. Five sensor boxes that stretch with speed slow it and turn it
/// away from what is in front and beside; stuck for 3 s it backs out. Next to a player who stands still it stops and
/// lets its passengers out (<see cref="DropPassangers"/>). The traffic manager starts it (<see cref="InitChase"/>) and
/// takes it back (<see cref="DeInit"/>). Physics step only; pooled with its vehicle.
/// </summary>
public class Autopilot : Component, IVehicleAutopilot
{
    public enum Tactic
    {
        Chase = 0,
        WaypointTour = 1,
    }

    public const string WaterAreaName = "Water";
    public const float BrakeTorque = 10f;
    public const float OnBrakeForceMultiplier = 3f;
    public const float SpeedLimit = 100f;
    public const float CheckChaseDistance = 2f;
    public const float NavigatorToUseDistance = 30f;
    public const float TargetForwardShift = 5f;

    /// <summary>Km/h at a corner of the way, and how much more for each metre still to go to it.</summary>
    public const float CornerSpeed = 35f, CornerSpeedPerMetre = 2f;

    /// <summary>Cosine of the angle off its heading beyond which the way ahead counts as a corner (25 degrees).</summary>
    public const float CornerAlign = 0.906f;

    // Metres of way beyond the next corner for it to count as a corner, not the end.
    private const float CornerAhead = 5f;
    public const float SensorSizeVelocityFactor = 0.6f;
    public const float MaxSensorVelocity = 50f;
    public const float StackVelocity = 3f;
    public const float StackTimeToAction = 3f;
    public const float MaxTargetVelocityToDrop = 5f;
    public const float ExitBlockedCheckFreq = 2f;
    public const float PullForce = 300000f, WheelTorque = 10000f, TurnTorque = 10000f, SteerAngle = 60f, StabilizationForce = 1000000f;

    /// <summary>A tank turns on its tracks: its turning torque is this many times a car's.</summary>
    public const float TankTurnFactor = 2000f;

    /// <summary>How far off the roads the car may be for its way to be found from the nearest road point, metres.</summary>
    public const float OffRoadSearch = 25f;

    /// <summary>
    /// A kerb, wall or car nearer the car's side than this (metres) leaves no room to turn about that way; the way is
    /// tried this high above the wheels' ground (under a kerb's top).
    /// </summary>
    public const float TurnRoom = 1.5f, KerbProbeHeight = 0.08f;

    /// <summary>The blocking sensors are never shorter than this, metres.</summary>
    public const float MinBlockingLength = 3f;

    private const int SensorCount = 5;

    /// <summary>Length per unit of speed of each sensor (by <see cref="CollisionTrigger.Sensor"/>).</summary>
    public static readonly float[] SensorsExpanders = { 2f, 1f, 1f, 1f, 1f };

    /// <summary>Length each sensor has at rest.</summary>
    public static readonly float[] SensorsShift = { 0f, 0f, 0f, 3f, 3f };

    /// <summary>What the sensors react to; set by the content (every layer until then).</summary>
    public static int SensorLayerMask = Physics.AllLayers;

    /// <summary>What leaves no room to turn about: the sensors' layers and the kerbs'; set by the content (every layer until then).</summary>
    public static int TurnRoomLayerMask = Physics.AllLayers;

    static Autopilot() => StaticReset.Register(static () =>
    {
        SensorLayerMask = Physics.AllLayers;
        TurnRoomLayerMask = Physics.AllLayers;
        wheelsOf.Clear();
    });

    [NonSerialized] public float lastTimeSetDestination;
    public NavMeshAgent? NavMeshAgent;
    public int DropPassengersBlockingLayer = Physics.DefaultRaycastLayers;
    [NonSerialized] public bool DriverExit;
    [NonSerialized] public bool DriverWasKilled;
    public float MaxDistanceToDrop = 20f;
    [NonSerialized] public Transform[]? waypoints;
    [NonSerialized] public int waypointIndex;
    public AudioSource? engineAudioSource;

    /// <summary>Invoked when a chase starts and when the autopilot lets go of its vehicle.</summary>
    public Action? m_OnInit, m_DeInit;

    /// <summary>A body to chase instead of the player's (scripted chases and tests); none by default.</summary>
    [NonSerialized] public RigidBody? TargetOverride;

    protected Tactic tactic;
    protected RigidBody? target;
    protected int waterMask;
    protected DrivableVehicle? drivableVehicle;
    protected WheelCollider[] wheels = Array.Empty<WheelCollider>();
    protected SteeringWheels? steeringWheels;
    protected RigidBody? rootBody;
    protected HitEntity? instanceDriver;
    protected float speed;
    protected float cruiseVel = 20f;
    protected bool frontS, leftS, leftBlockS, rightS, rightBlockS;
    protected float stackTimer;
    protected bool isStacked;
    protected bool isWorking;
    protected float exitBlockTime;
    protected int stackSteerSign;
    private SlowUpdateProc? slowUpdateProc;
    private bool offRoad;
    // The side of a turn-about under way (1 right, -1 left, 0 none), and whether a sensor swapped it.
    private int turnSide;
    private bool turnSwapped;
    private float offRoadCheck;
    private float frontOffset, sensorHeight;
    private readonly float[] sensorWidth = new float[SensorCount];
    private readonly float[] sensorX = new float[SensorCount];
    private readonly float[] sensorLength = new float[SensorCount];
    private readonly Collider[] sensed = new Collider[16];
    private PoolEventProcessor.PoolEvent? dropedCopReturned;

    private static readonly Dictionary<DrivableVehicle, WheelCollider[]> wheelsOf = new();

    public DrivableVehicle? Vehicle => drivableVehicle;

    /// <summary>The body chased in the last physics step, or null.</summary>
    public RigidBody? Target => target;
    public RigidBody? Root => rootBody;
    public bool IsWorking => isWorking;
    public bool IsStacked => isStacked;
    public float ForwardSpeed => speed;
    public float CruiseVel => cruiseVel;
    public Tactic CurrentTactic => tactic;

    /// <summary>The NPC that got out (a cop), or null.</summary>
    public HitEntity? InstanceDriver => instanceDriver;

    /// <summary>The current length of a sensor box, metres.</summary>
    public float SensorLength(CollisionTrigger.Sensor sensor) => sensorLength[(int)sensor];

    protected override void OnCreate()
    {
        int water = NavAreas.GetAreaFromName(WaterAreaName);
        waterMask = water >= 0 ? 1 << water : 0;
        NavMeshAgent ??= GetComponentInChildren<NavMeshAgent>(true);
        if (NavMeshAgent == null && global::GameManager.ShowDebugs) Log.Error("NavMeshAgent not found");
        engineAudioSource ??= GetComponent<AudioSource>();
        slowUpdateProc = new SlowUpdateProc(UpdateSensors, 0.5f);
        dropedCopReturned = OnDropedCopReturned;
    }

    /// <summary>Starts a chase of the player with the vehicle of <paramref name="vehicleBody"/>, at cruising speed at once.</summary>
    public void InitChase(RigidBody vehicleBody)
    {
        Init(Tactic.Chase, vehicleBody);
        cruiseVel = drivableVehicle != null ? drivableVehicle.MaxSpeed : cruiseVel;
        vehicleBody.Velocity = vehicleBody.Transform.Forward * (MathF.Min(cruiseVel, SpeedLimit) / 3.6f);
        m_OnInit?.Invoke();
    }

    /// <summary>Drives a round of the points, from the nearest one, at 20-69 % of the top speed.</summary>
    public void InitWaypointTour(Transform[] points, RigidBody vehicleBody)
    {
        Init(Tactic.WaypointTour, vehicleBody);
        waypoints = points;
        if (points.Length >= 2)
        {
            float best = float.PositiveInfinity;
            for (int i = 0; i < points.Length; i++)
            {
                float d = Vector3.Distance(points[i].Position, vehicleBody.Position);
                if (d < best)
                {
                    best = d;
                    waypointIndex = i;
                }
            }
            SetDestination(points[waypointIndex].Position, force: true);
        }
        float top = drivableVehicle != null ? drivableVehicle.MaxSpeed : 100f;
        cruiseVel = MathF.Min(top * GameRandom.Range(20, 70) * 0.01f, SpeedLimit);
    }

    private void Init(Tactic t, RigidBody body)
    {
        rootBody = body;
        tactic = t;
        drivableVehicle = body.SceneObject.GetComponent<DrivableVehicle>() ?? body.SceneObject.GetComponentInParent<DrivableVehicle>();
        var v = drivableVehicle;
        if (v != null)
        {
            if (!wheelsOf.TryGetValue(v, out var w)) wheelsOf[v] = w = v.SceneObject.GetComponentsInChildren<WheelCollider>(true);
            wheels = w;
            steeringWheels = v.SceneObject.GetComponentInChildren<SteeringWheels>(true);
            v.Autopilot = this;
            v.ChangeSubstrate(false);
            v.ConstraintsSetup(true);
        }
        if (v?.VehicleSpecificPrefab is CarSpecific { EngineSounds.Count: > 0 } car && engineAudioSource != null)
        {
            engineAudioSource.Clip = car.EngineSounds[0];
            engineAudioSource.Loop = true;
            engineAudioSource.Play();
        }
        for (int i = 0; i < wheels.Length; i++) wheels[i].BrakeTorque = 0f;

        var spec = v?.VehicleSpecificPrefab;
        float width = spec?.MaxWidth ?? 2f, height = spec?.MaxHeight ?? 1.5f;
        frontOffset = (spec?.MaxLength ?? 4f) * 0.5f;
        sensorHeight = height;
        sensorWidth[(int)CollisionTrigger.Sensor.Front] = width * 0.5f;
        sensorWidth[(int)CollisionTrigger.Sensor.Left] = sensorWidth[(int)CollisionTrigger.Sensor.Right] = width * 0.25f;
        sensorWidth[(int)CollisionTrigger.Sensor.LeftBlocking] = sensorWidth[(int)CollisionTrigger.Sensor.RightBlocking] = width * 0.25f;
        float a = (sensorWidth[(int)CollisionTrigger.Sensor.Front] + sensorWidth[(int)CollisionTrigger.Sensor.Right]) * 0.5f;
        float b = (width + sensorWidth[(int)CollisionTrigger.Sensor.LeftBlocking]) * 0.5f;
        sensorX[(int)CollisionTrigger.Sensor.Front] = 0f;
        sensorX[(int)CollisionTrigger.Sensor.Right] = a;
        sensorX[(int)CollisionTrigger.Sensor.Left] = -a;
        sensorX[(int)CollisionTrigger.Sensor.RightBlocking] = b;
        sensorX[(int)CollisionTrigger.Sensor.LeftBlocking] = -b;
        speed = 0f;
        UpdateSensors();

        var agent = NavMeshAgent;
        if (agent != null)
        {
            agent.SceneObject.SetActive(true);
            agent.Enabled = true;
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
            agent.Transform.LocalPosition = Vector3.Zero;
        }
        lastTimeSetDestination = -10f;
        offRoad = false;
        isWorking = true;
    }

    /// <summary>Lets go of the vehicle: no forces, no sound, every reference cleared.</summary>
    public virtual void DeInit()
    {
        isWorking = false;
        if (NavMeshAgent != null)
        {
            if (NavMeshAgent.IsOnNavMesh) NavMeshAgent.ResetPath();
            NavMeshAgent.SceneObject.SetActive(false);
        }
        exitBlockTime = 0f;
        stackSteerSign = 0;
        stackTimer = 0f;
        isStacked = false;
        turnSide = 0;
        speed = 0f;
        if (engineAudioSource != null)
        {
            engineAudioSource.Stop();
            engineAudioSource.Clip = null;
        }
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i].MotorTorque = 0f;
            wheels[i].BrakeTorque = 0f;
        }
        if (steeringWheels != null)
            for (int i = 0; i < steeringWheels.Wheels.Count; i++) steeringWheels.Wheels[i].SteerAngle = 0f;
        var v = drivableVehicle;
        if (v != null)
        {
            if (v.Autopilot == this) v.Autopilot = null;
            if (v.Controller == null) v.ChangeSubstrate(true);
        }
        if (instanceDriver != null && drivableVehicle != null && instanceDriver.Transform.IsChildOf(drivableVehicle.Transform))
            Singleton<PoolManager>.Current?.ReturnToPool(instanceDriver.Transform.Root.SceneObject);
        ChangeDropedCopKillEvent();
        drivableVehicle = null;
        wheels = Array.Empty<WheelCollider>();
        steeringWheels = null;
        rootBody = null;
        target = null;
        TargetOverride = null;
        waypoints = null;
        instanceDriver = null;
        DriverExit = false;
        DriverWasKilled = false;
        m_DeInit?.Invoke();
    }

    /// <summary>Hands the vehicle back to the traffic manager (and so to the pool).</summary>
    public void DestroyVehicle()
    {
        var v = drivableVehicle;
        if (v == null) return;
        var pool = Singleton<PoolManager>.Current;
        if (pool == null || !pool.ReturnToPool(v.SceneObject)) SceneObject.Destroy(v.SceneObject);
    }

    // Every 0.5 s: the boxes' lengths for the speed, and a vehicle left behind outside the active sectors and out of
    // view goes back (the vehicle leaves that to its autopilot).
    private void UpdateSensors()
    {
        float v = MathF.Min(MathF.Abs(speed), MaxSensorVelocity);
        for (int i = 0; i < SensorCount; i++)
        {
            float length = SensorsShift[i] + v * SensorSizeVelocityFactor * SensorsExpanders[i];
            if (i == (int)CollisionTrigger.Sensor.LeftBlocking || i == (int)CollisionTrigger.Sensor.RightBlocking) length = MathF.Max(length, MinBlockingLength);
            sensorLength[i] = length;
        }
        var car = drivableVehicle;
        if (car != null && SectorManager.IsInitialized && !SectorManager.Instance.IsInActiveSector(car.Transform.Position) && !TrafficDriver.InView(car.Transform.Position))
            DestroyVehicle();
    }

    /// <summary>Something stays in a sensor box: it counts unless it is a body moving away fast enough.</summary>
    public void OnSensorStay(Collider other, CollisionTrigger.Sensor sensor)
    {
        var own = rootBody;
        if (own == null) return;
        var body = other.AttachedRigidBody;
        if (body != null && !body.IsKinematic)
        {
            float d = Vector3.Distance(body.Position, own.Position);
            float c = Vector3.Dot(body.Velocity - own.Velocity, own.Transform.Forward);
            if (c > 5f - d) return;
        }
        switch (sensor)
        {
            case CollisionTrigger.Sensor.Front: frontS = true; break;
            case CollisionTrigger.Sensor.Right: rightS = true; break;
            case CollisionTrigger.Sensor.Left: leftS = true; break;
            case CollisionTrigger.Sensor.RightBlocking: rightBlockS = true; break;
            case CollisionTrigger.Sensor.LeftBlocking: leftBlockS = true; break;
        }
    }

    protected override void OnPhysicsStep()
    {
        var body = rootBody;
        if (body == null) return;
        slowUpdateProc?.ProceedOnFixedUpdate();
        if (!isWorking || rootBody == null) return;
        var v = drivableVehicle;
        if (v != null && v.DeepInWater)
        {
            Drowning();
            return;
        }
        float dt = Time.DeltaTime;
        KeepAgentOnRoad(body);
        speed = Vector3.Transform(body.Velocity, Quaternion.Inverse(body.Rotation)).Z;
        if (body.Velocity.Length() * 3.6f < StackVelocity && !isStacked)
        {
            stackTimer += dt;
            if (stackTimer > StackTimeToAction) isStacked = true;
        }
        Sense(body);
        if (tactic == Tactic.Chase) ChaseStep(body, dt);
        else TourStep(body, dt);
        v?.ApplyStabilization(dt * StabilizationForce);
        frontS = leftS = leftBlockS = rightS = rightBlockS = false;
    }

    // The sensor boxes of this step, each reaching forward from the front bumper.
    private void Sense(RigidBody body)
    {
        var root = drivableVehicle != null ? drivableVehicle.Transform : body.Transform;
        var rotation = body.Rotation;
        for (int s = 0; s < SensorCount; s++)
        {
            float length = MathF.Max(0.2f, sensorLength[s]);
            var centre = body.Position + Vector3.Transform(new Vector3(sensorX[s], sensorHeight * 0.5f, frontOffset + length * 0.5f), rotation);
            var half = new Vector3(sensorWidth[s] * 0.5f, sensorHeight * 0.5f, length * 0.5f);
            int n = Physics.OverlapBoxNonAlloc(centre, half, sensed, rotation, SensorLayerMask, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < n; i++)
            {
                var col = sensed[i];
                if (col == null || col.Transform.IsChildOf(root)) continue;
                OnSensorStay(col, (CollisionTrigger.Sensor)s);
            }
        }
    }

    // The agent stands at the car; off the roads (a kerb, a pavement) it stands on the nearest road point, else it
    // would lose the mesh and with it the way.
    private void KeepAgentOnRoad(RigidBody body)
    {
        var agent = NavMeshAgent;
        if (agent == null) return;
        if (!offRoad)
        {
            agent.Transform.LocalPosition = Vector3.Zero;
            if (agent.IsOnNavMesh || !agent.IsActiveAndEnabled) return;
            offRoad = true;
            offRoadCheck = 0f;
        }
        offRoadCheck -= Time.DeltaTime;
        if (offRoadCheck > 0f) return;
        offRoadCheck = 0.5f;
        if (NavMesh.SamplePosition(body.Position, out var hit, OffRoadSearch, agent.AreaMask) && Flat(hit.Position - body.Position).Length() > 1.5f)
            agent.Transform.Position = hit.Position;
        else offRoad = false;
    }

    /// <summary>The body chased now: the player's vehicle, else the player's own body.</summary>
    protected virtual RigidBody? FindTarget()
    {
        if (TargetOverride != null) return TargetOverride;
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions != null && interactions.IsDrivingAVehicle() && interactions.LastDrivableVehicle?.MainRigidbody is { } car) return car;
        return PlayerManager.Instance?.Player?.rigidbody;
    }

    private void ChaseStep(RigidBody body, float dt)
    {
        target = FindTarget();
        float throttle = 0f, steer = 0f;
        bool turning = false;
        var own = body.Position;
        var rotation = body.Rotation;
        var inverse = Quaternion.Inverse(rotation);
        if (target == null)
        {
            ApplySensors(ref throttle, ref steer, 0f);
        }
        else
        {
            var at = target.Position;
            float d = Flat(at - own).Length();
            if (d < MaxDistanceToDrop && target.Velocity.Length() < MaxTargetVelocityToDrop / 3.6f)
            {
                steer = Vector3.Transform(target.Transform.Forward, inverse).X;
                ApplySensors(ref throttle, ref steer, 0f);
                if (speed < 5f && exitBlockTime <= 0f)
                {
                    exitBlockTime = ExitBlockedCheckFreq;
                    if (MayDrop())
                    {
                        isWorking = false;
                        DropPassangers();
                        return;
                    }
                }
            }
            else
            {
                var p = at + target.Transform.Forward * TargetForwardShift;
                var direction = p - own;
                // Straight at it when near, unless the straight line leaves the roads: round a corner the target has
                // just taken it kept to the way, or it cut across the pavement into the building on the corner.
                bool viaPath = NavMeshAgent is { IsOnNavMesh: true } agent && (d > NavigatorToUseDistance || agent.Raycast(p, out _));
                if (viaPath && NavMeshAgent is { } nav)
                {
                    SetDestination(p, force: false);
                    // Toward the path's next corner from where the car is (its agent may stand on the road beside it).
                    if (nav.HasPath) direction = nav.SteeringTarget - own;
                }
                direction = Flat(direction);
                var local = Vector3.Transform(direction, inverse);
                steer = local.LengthSquared() > 1e-8f ? Vector3.Normalize(local).X : 0f;
                float wanted = cruiseVel;
                // Slower into a corner of the way: at the top speed it went straight on into the building behind it.
                if (viaPath && NavMeshAgent is { HasPath: true } way)
                {
                    float toCorner = direction.Length();
                    if (way.RemainingDistance > toCorner + CornerAhead) wanted = MathF.Min(wanted, CornerSpeed + toCorner * CornerSpeedPerMetre);
                }
                // Steering straight at a target off to the side, slower: at its top speed it ran on past the corner the
                // target had just taken.
                var heading = Flat(body.Transform.Forward);
                if (!viaPath && direction.LengthSquared() > 1e-6f && heading.LengthSquared() > 1e-6f
                    && Vector3.Dot(Vector3.Normalize(direction), Vector3.Normalize(heading)) < CornerAlign) wanted = MathF.Min(wanted, CornerSpeed);
                if (Vector3.Dot(direction, heading) < 0f)
                {
                    steer = TurnAbout(body, local.X);
                    turning = true;
                    wanted *= 0.1f;
                }
                if (Flat(p - own).Length() < CheckChaseDistance) wanted = 0f;
                ApplySensors(ref throttle, ref steer, wanted);
                StackRecovery(ref throttle, ref steer, dt);
            }
        }
        if (!turning) turnSide = 0;
        ThrottleFixedUpdate(throttle);
        SteeringFixedUpdate(steer);
        if (exitBlockTime > 0f) exitBlockTime -= dt;
    }

    private void TourStep(RigidBody body, float dt)
    {
        var points = waypoints;
        if (points == null || points.Length < 2) return;
        var own = body.Position;
        if (Flat(points[waypointIndex].Position - own).Length() < 10f)
        {
            waypointIndex = (waypointIndex + 1) % points.Length;
            SetDestination(points[waypointIndex].Position, force: false);
        }
        var direction = points[waypointIndex].Position - own;
        if (NavMeshAgent is { HasPath: true } agent) direction = agent.SteeringTarget - own;
        direction = Flat(direction);
        var local = Vector3.Transform(direction, Quaternion.Inverse(body.Rotation));
        float steer = local.LengthSquared() > 1e-8f ? Vector3.Normalize(local).X : 0f;
        if (Vector3.Dot(direction, Flat(body.Transform.Forward)) < 0f) steer = TurnAbout(body, local.X);
        else turnSide = 0;
        float throttle = 0f;
        ApplySensors(ref throttle, ref steer, cruiseVel);
        StackRecovery(ref throttle, ref steer, dt);
        ThrottleFixedUpdate(throttle);
        SteeringFixedUpdate(steer);
    }

    // Full lock for a way that lies behind, to one side for the whole turn: the way's side, unless the road gives no
    // room to turn there and does on the other (a kerb beside the car); a blocking sensor on the side it turns to swaps
    // it once. Turned into the kerb, the sensors cancelled the turn and the car crawled on away from its target.
    private float TurnAbout(RigidBody body, float side)
    {
        if (turnSide == 0)
        {
            turnSide = side >= 0f ? 1 : -1;
            turnSwapped = false;
            if (!RoomToTurn(body, turnSide) && RoomToTurn(body, -turnSide)) turnSide = -turnSide;
        }
        if (!turnSwapped && (turnSide > 0 ? rightBlockS && !leftBlockS : leftBlockS && !rightBlockS))
        {
            turnSide = -turnSide;
            turnSwapped = true;
        }
        return turnSide;
    }

    // Road to that side (1 right, -1 left) for the turn: no kerb, wall or car within the room, low along the ground
    // from the car's side.
    private bool RoomToTurn(RigidBody body, int side)
    {
        var across = Flat(Vector3.Transform(Vector3.UnitX, body.Rotation));
        if (across.LengthSquared() < 1e-6f) return true;
        across = Vector3.Normalize(across) * side;
        float halfWidth = sensorWidth[(int)CollisionTrigger.Sensor.Front];
        var from = body.Position + across * (halfWidth + 0.05f) + Vectors.Up * KerbProbeHeight;
        return !Physics.Raycast(from, across, TurnRoom, TurnRoomLayerMask, QueryTriggerInteraction.Ignore);
    }

    // The agent is asked at most once a second.
    private void SetDestination(Vector3 at, bool force)
    {
        var agent = NavMeshAgent;
        if (agent == null || !agent.IsOnNavMesh) return;
        if (!force && Time.GameTime - lastTimeSetDestination < 1f) return;
        lastTimeSetDestination = Time.GameTime;
        // A fresh way from where the car is: the agent would keep the old one while the end stays put, and the car
        // does not keep to the old one's corridor.
        agent.ResetPath();
        agent.SetDestination(at);
    }

    // The door is free, the car is not in deep water, the road ahead is not water, and it is not a tank.
    private bool MayDrop()
    {
        var v = drivableVehicle;
        if (v == null || v.DeepInWater || v.GetVehicleType() == VehicleType.Tank) return false;
        if (v.IsDoorBlockedOffset(DropPassengersBlockingLayer, Transform, out _, true)) return false;
        if (NavMeshAgent is { } agent && agent.IsOnNavMesh)
        {
            bool early = agent.SamplePathPosition(NavAreas.AllAreas, 50f, out var hit);
            if (early || (hit.Mask & waterMask) != 0) return false;
        }
        return true;
    }

    private void ApplySensors(ref float throttle, ref float steer, float wantedSpeed)
    {
        throttle = 0f;
        if (isStacked) return;
        if (frontS) wantedSpeed = speed * 3.6f * 0.95f;
        if (rightBlockS) steer = Math.Clamp(steer, -1f, 0f);
        if (leftBlockS) steer = Math.Clamp(steer, 0f, 1f);
        if (leftS && !rightBlockS) steer += 0.5f;
        else if (rightS && !leftBlockS) steer -= 0.5f;
        throttle = Math.Clamp((wantedSpeed - speed * 3.6f) / 5f, -1f, 1f);
        steer = Math.Clamp(steer, -1f, 1f);
    }

    // Reverse with the wheel turned for about 2 s, then forward with it turned the other way for 1 s.
    private void StackRecovery(ref float throttle, ref float steer, float dt)
    {
        if (!isStacked) return;
        bool first;
        if (stackTimer > 0f)
        {
            stackTimer -= dt;
            first = stackSteerSign == 0;
        }
        else
        {
            stackSteerSign = 0;
            isStacked = false;
            first = true;
        }
        throttle = -1f;
        if (first) stackSteerSign = steer >= 0f ? -1 : 1;
        steer = stackSteerSign;
        float t = stackTimer;
        if (t - MathF.Truncate(t / 2f) <= 1f)
        {
            throttle = 1f;
            steer = -stackSteerSign;
        }
    }

    private void ThrottleFixedUpdate(float throttle)
    {
        var body = rootBody;
        if (body == null) return;
        float dt = Time.DeltaTime;
        bool opposing = throttle >= 0f && speed < 0f || throttle < 0f && speed > 0f;
        body.AddRelativeForce(Vector3.UnitZ * (throttle * PullForce * dt * (opposing ? OnBrakeForceMultiplier : 1f)));
        float torque = dt * throttle * WheelTorque / MathF.Max(1, wheels.Length);
        for (int i = 0; i < wheels.Length; i++) wheels[i].MotorTorque = torque;
    }

    private void SteeringFixedUpdate(float steer)
    {
        var body = rootBody;
        if (body == null) return;
        float s = speed >= 0f ? 1f : -1f;
        float factor = drivableVehicle?.GetVehicleType() == VehicleType.Tank ? TankTurnFactor : 1f;
        body.AddRelativeTorque(Vector3.UnitY * (s * steer * TurnTorque * factor * Time.DeltaTime));
        var steered = steeringWheels?.Wheels;
        if (steered == null) return;
        float top = MathF.Max(1f, drivableVehicle?.MaxSpeed ?? 100f) / 3.6f;
        float angle = steer * SteerAngle * (1f - MathF.Abs(speed) / (1.2f * top));
        for (int i = 0; i < steered.Count; i++) steered[i].SteerAngle = angle;
    }

    /// <summary>In deep water: no driving, the wheels brake, the agent stops.</summary>
    protected void Drowning()
    {
        isWorking = false;
        Halt();
    }

    // The vehicle stands: no velocity, the wheels brake, the agent has no path.
    protected void Halt()
    {
        if (rootBody != null) rootBody.Velocity = Vector3.Zero;
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i].MotorTorque = 0f;
            wheels[i].BrakeTorque = BrakeTorque;
        }
        if (NavMeshAgent is { IsOnNavMesh: true } agent) agent.ResetPath();
    }

    /// <summary>
    /// The cop at the wheel gets out calmly on the left and fights; a dead one frees the police slot at once, a living
    /// one when its NPC goes back to the pool.
    /// </summary>
    public virtual void DropPassangers()
    {
        isWorking = false;
        DriverExit = true;
        if (rootBody != null) rootBody.Velocity = Vector3.Zero;
        var v = drivableVehicle;
        var seated = v?.DummyDriver;
        if (v != null && seated != null && seated.HaveDriver)
        {
            DriverWasKilled = seated.DriverDead;
            var manager = Singleton<TrafficManager>.Current;
            if (DriverWasKilled) manager?.FreeCopVehicleSlot();
            bool alive = !DriverWasKilled;
            seated.DummyExitEvent += () => OnDummyOut(seated, alive);
            seated.InitOutOfVehicle(false, PlayerManager.Instance?.PlayerAsTarget, false);
            v.OpenVehicleDoor(VehicleDoor.LeftDoor, false);
        }
        Halt();
    }

    // The seated cop became an NPC: listen to its death, and a living one gives the police slot back on its return.
    private void OnDummyOut(DummyDriver seated, bool alive)
    {
        var npc = seated.InitedStatusNPC;
        instanceDriver = npc;
        if (npc == null) return;
        DropedCopKillEvent();
        if (alive) Singleton<PoolManager>.Current?.AddBeforeReturnEvent(npc.Transform.Root.SceneObject, dropedCopReturned!);
    }

    private void OnDropedCopReturned(SceneObject _) => Singleton<TrafficManager>.Current?.FreeCopVehicleSlot();

    /// <summary>Listens to the death of the NPC that got out: it sets <see cref="DriverWasKilled"/>.</summary>
    public virtual void DropedCopKillEvent()
    {
        if (instanceDriver == null) return;
        instanceDriver.DiedEvent -= OnDropedCopDied;
        instanceDriver.DiedEvent += OnDropedCopDied;
    }

    private void OnDropedCopDied() => DriverWasKilled = true;

    /// <summary>Stops listening to the death of the NPC that got out.</summary>
    public virtual void ChangeDropedCopKillEvent()
    {
        if (instanceDriver != null) instanceDriver.DiedEvent -= OnDropedCopDied;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
