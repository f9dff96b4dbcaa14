using System.Numerics;
using Engine;
using Tessaro.Character;
using Tessaro.Character.Config;
using Tessaro.Character.Input;
using Tessaro.Character.Modes;
using CameraMath = Tessaro.Character.Utils.Math;
using ModeType = Tessaro.Character.Modes.Type;

namespace Game.GlobalComponent;

/// <summary>
/// The chase camera of every drivable vehicle. It orbits under the right-hand look axes (read from
/// <see cref="Controls"/>), pulls back further the faster the vehicle goes, and, once the look axes rest for
/// "AutoResetTimeout" seconds, swings back to the default pitch and, above "WhenRotateSpeed" km/h, behind the
/// direction of travel with a turn rate that grows each frame (it stops following below a tenth of that speed).
/// Its numbers come from the <see cref="CarConfig"/> beside it (sets Default, Bike, Tank, Helicopter).
/// <para>
/// The follow point, the speed estimate and the collision distance advance in physics steps; every frame draws
/// them between the last two steps (<see cref="Time.PhysicsInterpolationFactor"/>), as the on-foot camera does.
/// </para>
/// </summary>
public class VehicleCameraMode : CameraMode
{
    /// <summary>On <see cref="Init"/>, restart the follow point at the target.</summary>
    public bool LerpFromLastPos = true;

    /// <summary>Shows a red ring round the follow point (a development aid).</summary>
    public bool dbgRing;

    protected bool rotationInput;
    protected float rotationInputTimeout;
    protected float rotX;
    protected float rotY;
    protected Vector3 targetVelocity;
    protected float collisionDistance;
    protected float collisionZoomVelocity;
    protected float rollbackDistance;
    protected float currCollisionTargetDist = 1f;
    protected float collisionTargetDist = 1f;
    protected float collisionTargetVelocity;
    protected Vector3 targetPos;
    protected Vector3 lastTargetPos;
    protected Vector3 springVelocity;
    protected SceneObject? debugRing;
    protected float activateTimeout;
    protected float resetTimeout;
    protected PositionFilter? targetFilter;
    protected PositionFilter? velocityFilter;
    protected bool autoCameraVelocityTurn;
    protected float autoRotSpeed;

    // The follow state of the step before the last, so a frame can draw between the two steps.
    private Vector3 stepTargetPos;
    private float stepTargetDistance;
    private float stepCollisionTargetDist = 1f;

    public override ModeType Type => ModeType.ThirdPersonVehicle;

    /// <summary>The follow point of the last physics step.</summary>
    public Vector3 FollowPoint => targetPos;

    /// <summary>The speed estimate of the target, metres per second.</summary>
    public Vector3 TargetVelocity => targetVelocity;

    /// <summary>The extra distance the speed adds.</summary>
    public float RollbackDistance => rollbackDistance;

    /// <summary>The automatic turn follows the direction of travel.</summary>
    public bool FollowsTravel => autoCameraVelocityTurn;

    /// <summary>Current rate of the automatic turn, degrees per second.</summary>
    public float AutoTurnRate => autoRotSpeed;

    public float ActivateTimeout => activateTimeout;

    public override void Init()
    {
        base.Init();
        if (LerpFromLastPos)
        {
            if (Target == null && FindsPlayer) Target = FindPlayerTarget?.Invoke();
            if (Target != null) targetPos = Target.Position;
        }
        if (RenderCamera != null && (cameraTarget - RenderCamera.Transform.Position).LengthSquared() > 1e-8f)
            RenderCamera.Transform.LookAt(cameraTarget);
        config = FindConfig();
        Vector3 at = Target != null ? Target.Position : targetPos;
        lastTargetPos = at;
        targetVelocity = Vector3.Zero;
        targetFilter ??= new PositionFilter(10, 1f);
        targetFilter.Reset(at);
        velocityFilter ??= new PositionFilter(10, 1f);
        velocityFilter.Reset(Vector3.Zero);
        resetTimeout = 0f;
        rollbackDistance = 0f;
        currCollisionTargetDist = collisionTargetDist = 1f;
        collisionTargetVelocity = 0f;
        springVelocity = Vector3.Zero;
        stepTargetPos = targetPos;
        stepTargetDistance = targetDistance;
        stepCollisionTargetDist = currCollisionTargetDist;
        if (dbgRing && debugRing == null) debugRing = MakeDebugRing();
    }

    /// <summary>Whether <see cref="Init"/> falls back to the player's body when no target was given.</summary>
    protected virtual bool FindsPlayer => false;

    /// <summary>The store beside this mode; one with the code defaults is added when the scene gave none.</summary>
    protected virtual Tessaro.Character.Config.Config FindConfig()
    {
        var c = GetComponent<CarConfig>();
        if (c != null) return c;
        Log.Warning($"{Name}: no {nameof(CarConfig)} beside the camera mode; one with the code defaults is added");
        return SceneObject.AddComponent<CarConfig>();
    }

    public override void OnActivate()
    {
        config?.SetCameraMode(DefaultConfiguration);
        activateTimeout = 1f;
        targetVelocity = Vector3.Zero;
    }

    public override void OnDeactivate()
    {
        if (debugRing != null) debugRing.SetActive(false);
    }

    public override void Reset() => activateTimeout = 1f;

    public override void SetCameraTarget(Transform? target)
    {
        base.SetCameraTarget(target);
        // A new vehicle is followed from where it stands, not slid to from the old one.
        if (target != null && targetFilter != null)
        {
            targetFilter.Reset(target.Position);
            targetPos = stepTargetPos = lastTargetPos = target.Position;
            springVelocity = Vector3.Zero;
        }
    }

    public override void FixedStepUpdate()
    {
        if (config == null || targetFilter == null || velocityFilter == null) return;
        stepTargetPos = targetPos;
        stepTargetDistance = targetDistance;
        stepCollisionTargetDist = currCollisionTargetDist;
        if ((Target == null || Target.SceneObject.IsDestroyed) && !EnsureTarget()) return;
        Vector3 raw = Target!.Position;
        targetFilter.AddSample(raw);
        FollowCollisionStep(targetPos + Offset(), config.GetFloat("Distance") + rollbackDistance, ref collisionDistance, ref collisionTargetDist,
            ref currCollisionTargetDist, ref collisionTargetVelocity);

        float dt = Time.DeltaTime;
        StepVelocity(raw, dt);
        Vector2 deadZone = config.GetVector2("DeadZone");
        float spring = config.GetFloat("Spring");
        if (deadZone == Vector2.Zero) StepSpring(raw, spring, dt);
        else
        {
            targetPos = DeadZoneFollow(targetPos, targetFilter.GetValue(), deadZone, spring, ref springVelocity, dt);
            // The speed estimate measures from the follow point of the step before; without this it would
            // measure from where the dead zone last let go.
            lastTargetPos = targetPos;
        }
    }

    /// <summary>The speed estimate of a physics step: from the follow point of the step before to the target.</summary>
    protected virtual void StepVelocity(Vector3 raw, float dt)
    {
        if (dt <= 0f) return;
        targetVelocity = (raw - lastTargetPos) / dt;
        velocityFilter!.AddSample(targetVelocity);
    }

    /// <summary>The follow point's spring toward the target, in a physics step.</summary>
    protected virtual void StepSpring(Vector3 raw, float spring, float dt) =>
        targetPos = lastTargetPos = GameMath.SmoothDamp(lastTargetPos, raw, ref springVelocity, spring, dt);

    /// <summary>"TargetOffset" in the camera's horizontal frame; zero when the set has none.</summary>
    protected Vector3 Offset() => config != null && config.IsVector3("TargetOffset") ? HorizontalOffset(config.GetVector3("TargetOffset")) : Vector3.Zero;

    /// <summary>The follow point drawn this frame: between the last two physics steps.</summary>
    protected virtual Vector3 DrawnFollowPoint() => Vector3.Lerp(stepTargetPos, targetPos, Time.PhysicsInterpolationFactor);

    /// <summary>The pitch (radians, positive up) the camera returns to.</summary>
    protected virtual float RestPitch() => -config!.GetFloat("DefaultYRotation") * GameMath.Deg2Rad;

    public override void PostUpdate()
    {
        if (config == null || RenderCamera == null) return;
        if ((Target == null || Target.SceneObject.IsDestroyed) && !EnsureTarget()) return;
        float dt = Time.DeltaTime;
        var cam = RenderCamera.Transform;

        if (InputManager != null && InputManager.GetInput(InputType.Reset) is { Valid: true, Kind: InputValueKind.Bool, BoolValue: true })
            activateTimeout = 0.1f;
        RenderCamera.FieldOfView = config.GetFloat("FOV");

        var look = InputManager != null ? InputManager.GetInput(InputType.Rotate, Vector2.Zero) : Vector2.Zero;
        float x = look.X, y = look.Y;
        rotationInput = x * x + y * y != 0f;
        rotationInputTimeout += dt;
        if (rotationInput)
        {
            rotationInputTimeout = 0f;
            autoRotSpeed = config.GetFloat("AutoTurnMinSpeed");
        }
        CameraMath.ToSpherical(cam.Forward, out rotX, out rotY);
        rotY += config.GetFloat("RotationSpeedY") * y;
        rotX += config.GetFloat("RotationSpeedX") * x;
        float p = -rotY * GameMath.Rad2Deg;
        float max = config.GetFloat("RotationYMax"), min = config.GetFloat("RotationYMin");
        if (p > max || p < min) rotY = -GameMath.Clamp(p, min, max) * GameMath.Deg2Rad;

        float alpha = Time.PhysicsInterpolationFactor;
        Vector3 follow = DrawnFollowPoint();
        float distance = GameMath.LerpUnclamped(stepTargetDistance, targetDistance, alpha);
        float blocked = GameMath.LerpUnclamped(stepCollisionTargetDist, currCollisionTargetDist, alpha);
        Vector3 aimed = follow + Offset();
        cameraTarget = aimed + (GetTargetHeadPos() - aimed) * GameMath.Clamp01(1f - blocked);

        activateTimeout -= dt;
        if (activateTimeout > 0f)
        {
            rotY = RestPitch();
            Vector3 tf = Target!.Forward;
            rotX = MathF.Atan2(tf.X, tf.Z);
        }
        if (config.GetBool("AutoReset")) AutoTurn(dt);
        CameraMath.ToCartesian(rotX, rotY, out var forward);
        float speed = velocityFilter != null ? velocityFilter.GetValue().Length() : 0f;
        rollbackDistance = config.GetFloat("Distance") * GameMath.Clamp01(config.GetFloat("SpeedRollback") * speed);

        KeepOutOfSolids(ref cameraTarget, forward, ref distance);
        cam.SetPositionAndRotation(cameraTarget - forward * distance, Engine.Rotations.LookRotation(forward, Vectors.Up));
        AfterPlaced(follow);
        if (debugRing != null)
        {
            debugRing.SetActive(dbgRing);
            debugRing.Transform.Position = follow;
        }
    }

    /// <summary>Runs after the camera is placed in a frame.</summary>
    protected virtual void AfterPlaced(Vector3 follow)
    {
    }

    /// <summary>
    /// The automatic turn: after "AutoResetTimeout" seconds without look input, toward the rest pitch and, fast
    /// enough, behind the direction of travel, at a rate that grows by "AutoTurnAcceleration" each frame from
    /// "AutoTurnMinSpeed" to "AutoTurnMaxSpeed" degrees per second.
    /// </summary>
    private void AutoTurn(float dt)
    {
        var cfg = config!;
        float minSpeed = cfg.GetFloat("AutoTurnMinSpeed");
        resetTimeout -= dt;
        if (rotationInputTimeout < 0.1f) resetTimeout = cfg.GetFloat("AutoResetTimeout");
        if (resetTimeout > 0f)
        {
            autoCameraVelocityTurn = false;
            return;
        }
        resetTimeout = 0f;
        float kmh = targetVelocity.Length() * 3.6f;
        float when = cfg.GetFloat("WhenRotateSpeed");
        float yaw;
        if (kmh > when || (autoCameraVelocityTurn && kmh > 0.1f * when))
        {
            yaw = MathF.Atan2(targetVelocity.X, targetVelocity.Z);
            autoCameraVelocityTurn = true;
        }
        else
        {
            yaw = rotX;
            autoRotSpeed = minSpeed;
            if (autoCameraVelocityTurn && kmh < 0.1f * when) autoCameraVelocityTurn = false;
        }
        CameraMath.ToCartesian(yaw, RestPitch(), out var goal);
        CameraMath.ToCartesian(rotX, rotY, out var current);
        var q = Engine.Rotations.FromToRotation(current, goal);
        float angle = AngleOf(q);
        if (autoRotSpeed <= angle) autoRotSpeed = MathF.Min(MathF.Min(autoRotSpeed * cfg.GetFloat("AutoTurnAcceleration"), cfg.GetFloat("AutoTurnMaxSpeed")), angle);
        float share = angle > 0f ? MathF.Min(autoRotSpeed * dt / angle, 1f) : 1f;
        if (angle > 0f) q = Quaternion.Slerp(Quaternion.Identity, q, share);
        // Arrived: this frame's turn reaches the goal. (A turn of a frame is itself often too small to measure.)
        if (share >= 1f) autoRotSpeed = minSpeed;
        CameraMath.ToSpherical(Vector3.Transform(current, q), out rotX, out rotY);
    }

    /// <summary>Degrees a rotation turns; 0 for one that hardly turns.</summary>
    private static float AngleOf(Quaternion q)
    {
        float w = MathF.Abs(q.W);
        return w > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(w, 1f)) * GameMath.Rad2Deg;
    }

    private SceneObject MakeDebugRing()
    {
        var o = new SceneObject("DebugRing");
        var line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Loop = true;
        line.StartWidth = line.EndWidth = 0.1f;
        line.StartColor = line.EndColor = Color.Red;
        const int segments = 50;
        line.PositionCount = segments;
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.PI * 2f;
            line.SetPosition(i, new Vector3(MathF.Sin(a) * 3f, 0f, MathF.Cos(a) * 3f));
        }
        return o;
    }

    protected override void OnDestroyed()
    {
        if (debugRing != null) SceneObject.Destroy(debugRing);
    }
}

/// <summary>
/// The chase camera of a gliding or rope-pulled hero: the vehicle camera on a flying body. It pitches with the
/// hero's averaged direction of flight instead of returning to a fixed pitch, measures the speed once per frame
/// from the drawn follow point, and springs the follow point toward the averaged target. Its numbers come from the
/// <see cref="FlyConfig"/> beside it, loaded once: a glide starts from the "Default" set selected on activation,
/// without reading the file again.
/// </summary>
public class FlyCameraMode : VehicleCameraMode
{
    private Vector3 lastFollow;

    public override ModeType Type => ModeType.Fly;

    protected override bool FindsPlayer => true;

    protected override Tessaro.Character.Config.Config FindConfig()
    {
        var c = GetComponent<FlyConfig>();
        if (c != null) return c;
        Log.Warning($"{Name}: no {nameof(FlyConfig)} beside the camera mode; one with the code defaults is added");
        return SceneObject.AddComponent<FlyConfig>();
    }

    public override void Init()
    {
        base.Init();
        lastFollow = targetPos;
    }

    public override void SetCameraTarget(Transform? target)
    {
        base.SetCameraTarget(target);
        if (target != null) lastFollow = target.Position;
    }

    // Without a spring or dead zone the camera follows the body itself.
    private bool FollowsRaw => config != null && config.GetFloat("Spring") <= 0f && config.GetVector2("DeadZone") == Vector2.Zero;

    public override void GameUpdate()
    {
        base.GameUpdate();
        if (config == null || velocityFilter == null || Target == null || Target.SceneObject.IsDestroyed) return;
        if (FollowsRaw) targetPos = Target.Position;
        float dt = Time.DeltaTime;
        if (dt > 0f)
        {
            targetVelocity = (DrawnFollowPoint() - lastFollow) / dt;
            velocityFilter.AddSample(targetVelocity);
        }
    }

    // The speed is measured per frame instead.
    protected override void StepVelocity(Vector3 raw, float dt)
    {
    }

    protected override void StepSpring(Vector3 raw, float spring, float dt) =>
        targetPos = GameMath.SmoothDamp(targetPos, targetFilter!.GetValue(), ref springVelocity, spring, dt);

    protected override Vector3 DrawnFollowPoint() => FollowsRaw && Target != null ? Target.Position : base.DrawnFollowPoint();

    /// <summary>The pitch of the averaged flight direction (level while hovering).</summary>
    protected override float RestPitch()
    {
        Vector3 v = velocityFilter?.GetValue() ?? Vector3.Zero;
        float flat = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        return flat <= 0f && v.Y == 0f ? 0f : MathF.Atan2(v.Y, flat);
    }

    protected override void AfterPlaced(Vector3 follow)
    {
        lastFollow = follow;
        lastTargetPos = targetPos;
    }
}
