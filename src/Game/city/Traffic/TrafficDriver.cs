using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Vehicle;

namespace Tessaro.Traffic;

/// <summary>
/// The invisible AI of a civilian traffic car. The spawner hangs it under the car at its
/// <see cref="VehiclePointsContainer.TrafficDriverPosition"/> and calls <see cref="Init"/>; from then on every physics
/// step it pushes the car's body along its lane with a pull force, the wheels' torque and a turning torque, follows
/// the lanes from link to link with random turns, slows for bends, speed limits and anything its front sensor sees
/// (cars, people, the stop barriers of red and yellow lights), joins the flow it was spawned into, honks when held up,
/// and hands the car back once it is outside the active sectors and out of the camera's view. Everything runs in the
/// physics step with its fixed time, so traffic drives alike at any frame rate. Pooled; main thread.
/// </summary>
public class TrafficDriver : Component, IVehicleAutopilot
{
    public const float StabilizationForce = 1000000f;
    public const float ReturnToLineSpeed = 3f;
    public const float LineFollowAccuracy = 0.1f;
    public const float SpeedAccuracy = 0.1f;
    public const float MinSpeedValue = 0.2f;
    public const float StayTimeout = 0.3f;
    public const float CollideTriggerSpeedCoef = 1.2f;
    public const float MinTriggerSize = 2f;
    public const float KlaxonTimeoutMin = 3f, KlaxonTimeoutMax = 15f;
    public const float SpeedLimitDistance = 30f;
    public const float SpeedLimit = 100f;
    public const float OnBrakeForceMultiplier = 3f, OnBrakeForceRate = 3f;
    public const float AccelerationImitationRate = 0.4f;
    public const float MinPitch = 0.35f, MaxPitch = 1.1f;
    public const string PseudoObstaclesLayerName = TrafficLight.TrafficObstaclesLayerName;
    public const float CalculateStartSpeedTime = 1f;

    /// <summary>Metres to the target within which the route moves on.</summary>
    public const float NextPointDistance = 3f;

    /// <summary>Two cars go the same way when their forwards differ by less than this angle's cosine (about 18°).</summary>
    public const float SameDirectionDot = 0.95f;

    /// <summary>
    /// Seconds a car may be held up without a break before it goes back to the pool, once out of view: a car parked
    /// in its lane (the cars cannot go round) or a knot of cars would otherwise hold it for good.
    /// </summary>
    public const float GiveUpTime = 40f;

    /// <summary>Metres before the end of a lane at a crossing within which a car waits for cars inside it.</summary>
    public const float YieldDistance = 8f;

    private const float ZeroLength = 0.00001f;

    public static int PseudoObstacleLayerNumber = -1;

    /// <summary>The layers the front sensor reacts to (cars, characters, the player, stop barriers); set by the content.</summary>
    public static int SensorLayerMask = Physics.AllLayers;

    static TrafficDriver() => StaticReset.Register(static () =>
    {
        PseudoObstacleLayerNumber = -1;
        SensorLayerMask = Physics.AllLayers;
    });

    [NonSerialized] public RigidBody? RootBody;
    [NonSerialized] public Transform? InitialPoint;
    public AudioSource? EngineAudioSource;
    [NonSerialized] public bool IsControlled;

    /// <summary>Front sensor box: width and height, metres; its depth follows the speed.</summary>
    public Vector2 SensorSize = new(1.6f, 1f);

    private int pullForce = 300000, engineTorque = 10000, rotateForce = 10000;
    private float brakeTorque = 50f;
    private int steerMaxAngle = 60;
    private RoadPoint? fromPoint, toPoint;
    private Vector3 startLine, target;
    private int line = 1;
    private float cruiseVel = 20f;
    private DrivableVehicle? drivableVehicle;
    private IReadOnlyList<WheelCollider> wheels = Array.Empty<WheelCollider>();
    private List<WheelCollider>? steeringWheels;
    private float speed;
    private float stayTimeout;
    private SlowUpdateProc? slowUpdateProc;
    private float klaxonTimeout = KlaxonTimeoutMin;
    private float initTime;
    private Vector3 initPoint;
    private bool roadBlocked;
    private float accelerationImitation = 1f;
    private float steer;
    private DrivableVehicle? lastVehicle;
    private bool sawBarrier;
    private bool calculateStartSpeed;
    private float startSpeedRemaining;
    private float onBrakeForceMultiplier = OnBrakeForceMultiplier;
    private float sensorDepth = MinTriggerSize;
    private float frontOffset;
    private int honks;
    private bool toLaneStart;
    private Component? heldBy;
    private float heldFor;
    private RoadPoint? crossing;
    private float crossingSince;
    private readonly Collider[] sensed = new Collider[16];

    public RoadPoint? FromPoint => fromPoint;
    public RoadPoint? ToPoint => toPoint;
    public int Line => line;
    public Vector3 StartLine => startLine;
    public Vector3 Target => target;

    /// <summary>Where the car heads now: its new lane's start just after a step of the route, else its lane's end.</summary>
    public Vector3 Aim => toLaneStart ? startLine : target;
    public bool RoadBlocked => roadBlocked;
    public float CruiseVel => cruiseVel;
    public float ForwardSpeed => speed;

    /// <summary>The eased throttle, 0..1.</summary>
    public float AccelerationImitation => accelerationImitation;

    /// <summary>The steer asked last, −1..1 (right positive).</summary>
    public float Steer => steer;
    public DrivableVehicle? Vehicle => drivableVehicle;

    /// <summary>Seconds the car has been held up without a break (counted every half second).</summary>
    public float HeldFor => heldFor;

    /// <summary>What held the car up last: a collider the sensor saw, or the car it waited for at a crossing.</summary>
    public Component? HeldBy => heldBy;

    /// <summary>The crossing the car is in now (from entering it until past its lane's start), or null.</summary>
    public RoadPoint? Crossing => crossing;

    /// <summary>Horns sounded since <see cref="Init"/>.</summary>
    public int Honks => honks;

    /// <summary>The sensor's depth now, metres ahead of the front bumper.</summary>
    public float SensorDepth => sensorDepth;

    protected override void OnCreate()
    {
        if (PseudoObstacleLayerNumber == -1) PseudoObstacleLayerNumber = Layers.NameToLayer(PseudoObstaclesLayerName);
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, 0.5f);
    }

    /// <summary>
    /// Starts driving the car of <paramref name="rb"/> on lane <paramref name="lane"/> from <paramref name="from"/>
    /// to <paramref name="to"/>: cruise speed 20-39 % of the car's top speed (at most 100 km/h), wheels free, and
    /// for the first second the launch observation (the speed of a car ahead going the same way, rest before a
    /// stop barrier, else the cruise speed along the lane).
    /// </summary>
    public void Init(RigidBody rb, Transform? initialPoint, RoadPoint from, RoadPoint to, int lane)
    {
        fromPoint = from;
        toPoint = to;
        line = lane;
        initPoint = from.Point;
        stayTimeout = 0f;
        IsControlled = true;
        initTime = Time.TimeSinceLevelLoad;
        RootBody = rb;
        InitialPoint = initialPoint;
        if (initialPoint != null) Transform.SetPositionAndRotation(initialPoint.Position, initialPoint.Rotation);
        var manager = Singleton<TrafficManager>.Current;
        manager?.CalcTargetPoint(from, to, lane, out startLine, out target);

        drivableVehicle = rb.SceneObject.GetComponent<DrivableVehicle>() ?? rb.SceneObject.GetComponentInParent<DrivableVehicle>();
        var v = drivableVehicle;
        if (v != null)
        {
            // The car's own list, found when it was made: nothing looked up or kept here per car.
            wheels = v.WheelColliderList;
            steeringWheels = v.SceneObject.GetComponentInChildren<SteeringWheels>(true)?.Wheels;
            v.Autopilot = this;
            // The driven form: on its wheels, not the parked box.
            v.ChangeSubstrate(false);
            v.ConstraintsSetup(true);
            if (v.VehicleSpecificPrefab is { } spec)
            {
                pullForce = spec.PullForce;
                engineTorque = spec.EngineTorque;
                rotateForce = spec.RotateForce;
                brakeTorque = spec.BrakeTorque;
                steerMaxAngle = spec.SteerMaxAngle;
                frontOffset = spec.MaxLength * 0.5f;
            }
            cruiseVel = MathF.Min(SpeedLimit, v.MaxSpeed * GameRandom.Range(20, 40) * 0.01f);
        }
        else wheels = Array.Empty<WheelCollider>();
        roadBlocked = false;
        accelerationImitation = 1f;
        onBrakeForceMultiplier = OnBrakeForceMultiplier;
        klaxonTimeout = KlaxonTimeoutMin;
        honks = 0;
        sensorDepth = MinTriggerSize;
        lastVehicle = null;
        sawBarrier = false;
        calculateStartSpeed = true;
        startSpeedRemaining = CalculateStartSpeedTime;
        crossing = null;
        toLaneStart = false;
        heldFor = 0f;
        heldBy = null;
        manager?.AddDriver(this);
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].MotorTorque = 0f;
            wheels[i].BrakeTorque = 0f;
        }
        // The engine's first sound (the detailed part's, else the car's sounds'); without one the car runs silent.
        var source = EngineAudioSource;
        AudioClip? clip = null;
        if (v?.VehicleSpecificPrefab is CarSpecific { EngineSounds.Count: > 0 } car) clip = car.EngineSounds[0];
        else if (v?.SoundsPrefab is { EngineSounds.Count: > 0 } sounds) clip = sounds.EngineSounds[0];
        if (source != null && clip != null)
        {
            source.Clip = clip;
            source.Pitch = MinPitch;
            source.Play();
        }
    }

    /// <summary>Stops acting and forgets the car (back to the pool). A car nobody took over is parked again.</summary>
    public void DeInit()
    {
        Singleton<TrafficManager>.Current?.RemoveDriver(this);
        crossing = null;
        if (EngineAudioSource != null)
        {
            EngineAudioSource.Stop();
            EngineAudioSource.Clip = null;
        }
        var v = drivableVehicle;
        if (v != null)
        {
            if (v.Autopilot == this) v.Autopilot = null;
            if (v.Controller == null) v.ChangeSubstrate(true);
        }
        drivableVehicle = null;
        RootBody = null;
        InitialPoint = null;
        fromPoint = toPoint = null;
        steeringWheels = null;
        wheels = Array.Empty<WheelCollider>();
        IsControlled = false;
    }

    /// <summary>Stops acting; the wheels brake.</summary>
    public void DisableControll()
    {
        IsControlled = false;
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].MotorTorque = 0f;
            wheels[i].BrakeTorque = brakeTorque;
        }
    }

    /// <summary>Hands the car to the traffic manager, which sends it back to the pool with this driver.</summary>
    public void DestroyVehicle()
    {
        var v = drivableVehicle;
        if (v == null) return;
        var manager = Singleton<TrafficManager>.Current;
        if (manager != null) manager.TrafficVehicleOutOfRange(v, this);
        else Singleton<PoolManager>.Current?.ReturnToPool(v.SceneObject);
    }

    /// <summary>The speed wanted now, m/s: 0 while blocked, else the cruise speed (the next point's limit within 30 m of it).</summary>
    public float CalcCurrentCruiseVel()
    {
        if (roadBlocked) return 0f;
        float v = cruiseVel;
        if (toPoint != null && RootBody != null && Flat(RootBody.Position - toPoint.Point).Length() < SpeedLimitDistance) v = MathF.Min(v, toPoint.SpeedLimit);
        return v * 0.27777779f;
    }

    protected override void OnPhysicsStep()
    {
        var v = drivableVehicle;
        if (!IsControlled || v == null || !v.OnGround) return;
        float dt = Time.DeltaTime;
        Sense();
        if (calculateStartSpeed) ObserveLaunch(dt);
        Klaxon(dt);
        if (stayTimeout < 0f)
        {
            roadBlocked = false;
            stayTimeout = 0f;
        }
        else if (stayTimeout > 0f) stayTimeout -= dt;

        var body = RootBody;
        if (body != null && fromPoint != null && toPoint != null) Drive(body, v, dt);
        slowUpdateProc?.ProceedOnFixedUpdate();
    }

    private void Drive(RigidBody body, DrivableVehicle v, float dt)
    {
        var manager = Singleton<TrafficManager>.Current;
        var position = body.Position;
        if (manager != null && Flat(target - position).Length() < NextPointDistance)
        {
            var from = fromPoint!;
            var to = toPoint!;
            if (manager.GetNextRoute(ref from, ref to, ref line))
            {
                fromPoint = from;
                toPoint = to;
                manager.CalcTargetPoint(from, to, line, out startLine, out target);
                toLaneStart = true;
            }
        }
        UpdateCrossing(position);
        if (manager != null) YieldAtCrossing(manager, position);
        var rotation = body.Rotation;
        var forward = Flat(Vector3.Transform(Vector3.UnitZ, rotation));
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var laneVector = Flat(target - startLine);
        var l = laneVector.Length() < ZeroLength ? Vector3.Zero : Vector3.Normalize(laneVector);
        // After a step of the route the car heads for the new lane's start first, then along the lane: aimed at the
        // lane's far end straight away, a right turn cuts across the kerb corner.
        if (toLaneStart && (Flat(startLine - position).Length() < NextPointDistance || Vector3.Dot(Flat(position - startLine), l) > -1f)) toLaneStart = false;
        var aim = toLaneStart ? startLine : target;
        var toTarget = Flat(aim - position);
        var d = toTarget.Length() < ZeroLength ? Vector3.Zero : Vector3.Normalize(toTarget);
        float c = Vector3.Dot(d, forward);

        // Off the lane (its line on the ground): the sideways part of the heading counts four times.
        if (laneVector.Length() >= ZeroLength)
        {
            float off = Vector3.Cross(toTarget, laneVector).Length() / laneVector.Length();
            float roadLine = manager?.RoadLineSize ?? 3f;
            if (off > roadLine * LineFollowAccuracy)
            {
                var s = Vector3.Cross(l, Vector3.UnitY);
                var bent = d + s * (ReturnToLineSpeed * Vector3.Dot(s, d));
                d = bent.LengthSquared() > 1e-12f ? Vector3.Normalize(bent) : d;
                c *= 0.5f;
            }
        }

        var local = Vector3.Transform(body.Velocity, Quaternion.Inverse(rotation));
        speed = local.Z;
        float wanted = MathF.Max(MinSpeedValue, MathF.Abs(c)) * CalcCurrentCruiseVel();
        float e = wanted - speed;
        float a = MathF.Abs(e) <= SpeedAccuracy ? 0f : MathF.Sign(e);
        bool braking = a < 0f && speed >= 0f || a > 0f && speed < 0f;
        if (CalcCurrentCruiseVel() == 0f) accelerationImitation = 0f;
        else accelerationImitation += (1f - accelerationImitation) * MathF.Min(1f, dt * AccelerationImitationRate);
        if (braking) onBrakeForceMultiplier += (OnBrakeForceMultiplier - onBrakeForceMultiplier) * MathF.Min(1f, dt * OnBrakeForceRate);
        else onBrakeForceMultiplier = 0f;
        ProceedEnginePitchSound(dt);

        body.AddRelativeForce(Vector3.UnitZ * (a * pullForce * dt * (braking ? onBrakeForceMultiplier : accelerationImitation)));
        float torque = accelerationImitation * dt * a * engineTorque / MathF.Max(1, wheels.Count);
        for (int i = 0; i < wheels.Count; i++) wheels[i].MotorTorque = torque;

        var localD = Vector3.Transform(d, Quaternion.Inverse(rotation));
        steer = localD.LengthSquared() > 1e-12f ? Vector3.Normalize(localD).X : 0f;
        body.AddRelativeTorque(Vector3.UnitY * ((speed >= 0f ? 1f : -1f) * steer * rotateForce * dt));
        var steered = steeringWheels;
        if (steered != null && steered.Count > 0)
        {
            float top = MathF.Max(1f, v.MaxSpeed) / 3.6f;
            float angle = steer * steerMaxAngle * (1f - MathF.Abs(speed) / (1.2f * top));
            v.SteerStabilization(angle);
            for (int i = 0; i < steered.Count; i++) steered[i].SteerAngle = angle;
        }
        v.ApplyStabilization(dt * StabilizationForce);
    }

    // The front sensor: a box ahead of the bumper, as deep as the speed asks. Anything of the sensor's layers in it
    // (but the car itself, and triggers other than the stop barriers) holds the road for StayTimeout after.
    private void Sense()
    {
        var body = RootBody;
        var v = drivableVehicle;
        if (body == null || v == null) return;
        var rotation = body.Rotation;
        var seat = InitialPoint != null ? InitialPoint.LocalPosition : Vector3.Zero;
        float height = SensorSize.Y;
        var centreLocal = new Vector3(0f, seat.Y + 0.51f * height, frontOffset + sensorDepth * 0.5f);
        var centre = body.Position + Vector3.Transform(centreLocal, rotation);
        var half = new Vector3(SensorSize.X * 0.5f, height * 0.5f, sensorDepth * 0.5f);
        int n = Physics.OverlapBoxNonAlloc(centre, half, sensed, rotation, SensorLayerMask, QueryTriggerInteraction.Collide);
        var root = v.Transform;
        for (int i = 0; i < n; i++)
        {
            var col = sensed[i];
            if (col == null || col.Transform.IsChildOf(root)) continue;
            bool barrier = col.SceneObject.Layer == PseudoObstacleLayerNumber;
            if (col.IsTrigger && !barrier) continue;
            // Inside a crossing the car clears it: the stop lines there are the other ways', and it has the right
            // of way over cars waiting to come in and over cars that came in after it.
            if (crossing != null && (barrier || MayPass(col))) continue;
            roadBlocked = true;
            stayTimeout = StayTimeout;
            heldBy = col;
            if (calculateStartSpeed)
            {
                if (barrier) sawBarrier = true;
                else if (lastVehicle == null) lastVehicle = col.SceneObject.GetComponentInParent<DrivableVehicle>();
            }
        }
    }

    // In a crossing from the route's step onto a link that leaves it until past the new lane's start.
    private void UpdateCrossing(Vector3 position)
    {
        var f = fromPoint!;
        if (f.RoadLinks.Length > 2 && Flat(position - f.Point).Length() < Flat(startLine - f.Point).Length() + 1f)
        {
            if (crossing != f)
            {
                crossing = f;
                crossingSince = Time.GameTime;
            }
        }
        else crossing = null;
    }

    // Before a crossing: wait while another car is inside it on another way (most crossings have no lights, and the
    // front sensor alone sees a crossing car only when it is already in front).
    private void YieldAtCrossing(TrafficManager manager, Vector3 position)
    {
        var to = toPoint!;
        if (crossing != null || to.RoadLinks.Length <= 2 || Flat(target - position).Length() > YieldDistance) return;
        var drivers = manager.Drivers;
        for (int i = 0; i < drivers.Count; i++)
        {
            var other = drivers[i];
            if (other == this || other.crossing != to || SameWay(other)) continue;
            heldBy = other;
            roadBlocked = true;
            stayTimeout = StayTimeout;
            return;
        }
    }

    // A car inside a crossing passes another traffic car that waits outside it, or that came in later, unless the
    // other goes its way (then it is a car ahead in the queue).
    private bool MayPass(Collider col)
    {
        var other = col.SceneObject.GetComponentInParent<DrivableVehicle>()?.Autopilot as TrafficDriver;
        if (other == null || SameWay(other)) return false;
        return other.crossing != crossing || other.crossingSince > crossingSince;
    }

    private bool SameWay(TrafficDriver other)
    {
        var a = RootBody;
        var b = other.RootBody;
        if (a == null || b == null) return false;
        var fa = Flat(a.Transform.Forward);
        var fb = Flat(b.Transform.Forward);
        float la = fa.Length(), lb = fb.Length();
        return la > 1e-4f && lb > 1e-4f && Vector3.Dot(fa, fb) > 0.7f * la * lb;
    }

    // The first second: join the flow of a car ahead going the same way, wait at a barrier, else start at cruise.
    private void ObserveLaunch(float dt)
    {
        var body = RootBody;
        if (body == null)
        {
            calculateStartSpeed = false;
            return;
        }
        var ahead = lastVehicle;
        if (ahead != null && ahead.MainRigidbody is { } other
            && Vector3.Dot(Flat(other.Transform.Forward), Flat(body.Transform.Forward)) > SameDirectionDot * Flat(other.Transform.Forward).Length() * Flat(body.Transform.Forward).Length())
        {
            body.Velocity = other.Velocity;
            calculateStartSpeed = false;
            return;
        }
        lastVehicle = null;
        if (sawBarrier)
        {
            body.Velocity = Vector3.Zero;
            calculateStartSpeed = false;
            return;
        }
        startSpeedRemaining -= dt;
        if (startSpeedRemaining > 0f) return;
        var laneVector = target - startLine;
        var dir = laneVector.Length() < ZeroLength ? Vector3.Zero : Vector3.Normalize(laneVector);
        body.Velocity = dir * (cruiseVel / 3.6f);
        calculateStartSpeed = false;
    }

    /// <summary>Quiet while the road is free; held up, a horn after 3 s and then every 3 to 15 s.</summary>
    public void Klaxon(float dt)
    {
        if (!roadBlocked)
        {
            klaxonTimeout = KlaxonTimeoutMin;
            return;
        }
        klaxonTimeout -= dt;
        if (klaxonTimeout >= 0f) return;
        honks++;
        Singleton<PointSoundManager>.Current?.PlaySoundAtPoint(Transform.Position, TypeOfSound.Klaxon);
        klaxonTimeout = GameRandom.Range(KlaxonTimeoutMin, KlaxonTimeoutMax);
    }

    public void ProceedEnginePitchSound(float dt)
    {
        var source = EngineAudioSource;
        if (source == null) return;
        float p = Math.Clamp(accelerationImitation + MinPitch, MinPitch, MaxPitch);
        source.Pitch += (p - source.Pitch) * MathF.Min(1f, dt);
    }

    // Every 0.5 s: the sensor's depth for the speed, and back to the pool once out of the active sectors (after the
    // first 2 s, or once the spawn point left them too) and out of the camera's view.
    private void SlowUpdate()
    {
        sensorDepth = MathF.Max(MinTriggerSize, MathF.Abs(speed) * CollideTriggerSpeedCoef);
        var v = drivableVehicle;
        if (v == null || !SectorManager.IsInitialized) return;
        var sectors = SectorManager.Instance;
        var position = v.Transform.Position;
        heldFor = roadBlocked && MathF.Abs(speed) < 0.5f ? heldFor + 0.5f : 0f;
        if (heldFor > GiveUpTime && !InView(position))
        {
            DestroyVehicle();
            return;
        }
        if (sectors.IsInActiveSector(position)) return;
        if (Time.TimeSinceLevelLoad - initTime < 2f && sectors.IsInActiveSector(initPoint)) return;
        if (InView(position)) return;
        DestroyVehicle();
    }

    /// <summary>True when the point is inside the main camera's view, up to its far plane (no camera: never).</summary>
    public static bool InView(Vector3 position)
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        var p = cam.WorldToViewportPoint(position);
        return p.Z > 0f && p.Z <= cam.FarClipPlane && p.X >= 0f && p.X <= 1f && p.Y >= 0f && p.Y <= 1f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
