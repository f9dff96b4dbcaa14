using System.Numerics;
using Engine;
using Tessaro.Character.Input;
using Tessaro.Character.Config;
using CameraMath = Tessaro.Character.Utils.Math;

namespace Tessaro.Character.Modes;

/// <summary>
/// What the third-person camera asks of the aiming code: whether aim assist is on, its current target and the
/// offset of the aim point above a target. The aiming code sets <see cref="ThirdPersonCameraMode.AimAssist"/>.
/// </summary>
public interface ICameraAimAssist
{
    bool UseAutoAim { get; }
    Transform? AutoAimTarget { get; }
    Vector3 TargetLocalOffset { get; }
}

/// <summary>
/// The game's main camera: it orbits the target under the look input, keeps the configured distance and offset,
/// swings toward the walking direction, turns back behind the target when the look input rests, drifts its pitch
/// to a default while the target moves, keeps the target inside a dead-zone ellipse, pulls in when the view is
/// blocked and swings once toward the aim-assist target per aim press. Its numbers come from the
/// <see cref="ThirdPersonConfig"/> beside it, whose named sets the player switches with its movement.
/// <para>
/// The follow point and the collision distance advance in physics steps; the pose is set every frame from
/// their values interpolated between the last two steps (<see cref="Time.PhysicsInterpolationFactor"/>), so the
/// camera glides at any frame rate above the physics rate instead of stepping.
/// </para>
/// </summary>
public class ThirdPersonCameraMode : CameraMode
{
    /// <summary>The aim-assist source, set by the aiming code; none means no aim swing.</summary>
    public static ICameraAimAssist? AimAssist;

    static ThirdPersonCameraMode() => StaticReset.Register(static () => AimAssist = null);

    /// <summary>Seconds without look input before the camera returns behind the target.</summary>
    public float AutoResetTimeout = 1f;

    public float AutoResetSpeed = 1f;
    public bool AutoReset = true;

    /// <summary>On <see cref="Init"/>, restart the follow point at the target.</summary>
    public bool LerpFromLastPos = true;

    public bool dbgRing;

    /// <summary>Turn rate of the aim swing (fraction per second) and how long it lasts.</summary>
    public float AutoAimSensitivity = 1f;

    public float AutoAimDuration = 0.2f;

    /// <summary>Runs the collision step; without it the distance never changes after <see cref="Init"/>.</summary>
    public bool isCameraCliping;

    protected bool rotationInput;
    protected float rotationInputTimeout;
    protected bool hasRotated;
    protected float rotX;
    protected float rotY;
    protected float targetVelocity;
    protected float collisionDistance;
    protected float collisionZoomVelocity;
    protected float currCollisionTargetDist = 1f;
    protected float collisionTargetDist = 1f;
    protected float collisionTargetVelocity;
    protected Vector3 targetPos;
    protected Vector3 lastTargetPos;
    protected Vector3 springVelocity;
    protected float activateTimeout;
    protected float resetTimeout;
    protected PositionFilter? targetFilter;
    protected float currentAutoAimDuration;
    protected bool currentAutoAimPerformed;

    // The values of the step before the last, so a frame can draw the follow state between the two steps.
    private Vector3 stepTargetPos;
    private float stepTargetDistance;
    private float stepCollisionTargetDist = 1f;

    public override Type Type => Type.ThirdPerson;

    /// <summary>The large-body variant: no player fallback, collision always on, no return behind an untouched camera.</summary>
    protected virtual bool IsBig => false;

    /// <summary>The follow point of the last physics step.</summary>
    public Vector3 FollowPoint => targetPos;

    /// <summary>Yaw and pitch (radians, positive up) of the view direction as of the last frame.</summary>
    public float Yaw => rotX;

    public float Elevation => rotY;

    /// <summary>The player turned the camera since it last returned behind the target.</summary>
    public bool HasRotated => hasRotated;

    /// <summary>Seconds left of the lock behind the target that follows activation.</summary>
    public float ActivateTimeout => activateTimeout;

    public override void Init()
    {
        base.Init();
        if (LerpFromLastPos)
        {
            if (Target == null && !IsBig) Target = FindPlayerTarget?.Invoke();
            if (Target != null) targetPos = Target.Position;
        }
        if (RenderCamera != null && (cameraTarget - RenderCamera.Transform.Position).LengthSquared() > 1e-8f)
            RenderCamera.Transform.LookAt(cameraTarget);
        config = FindConfig();
        Vector3 at = Target != null ? Target.Position : targetPos;
        lastTargetPos = at;
        targetVelocity = 0f;
        targetFilter ??= new PositionFilter(10, 1f);
        targetFilter.Reset(at);
        resetTimeout = 0f;
        currCollisionTargetDist = collisionTargetDist = 1f;
        collisionTargetVelocity = 0f;
        springVelocity = Vector3.Zero;
        stepTargetPos = targetPos;
        stepTargetDistance = targetDistance;
        stepCollisionTargetDist = currCollisionTargetDist;
    }

    /// <summary>The store beside this mode; one with the code defaults is added when the scene gave none.</summary>
    protected virtual Config.Config FindConfig()
    {
        var c = GetComponent<ThirdPersonConfig>();
        if (c != null) return c;
        Log.Warning($"{Name}: no {nameof(ThirdPersonConfig)} beside the camera mode; one with the code defaults is added");
        return SceneObject.AddComponent<ThirdPersonConfig>();
    }

    public override void OnActivate()
    {
        config?.SetCameraMode(DefaultConfiguration);
        targetVelocity = 0f;
        activateTimeout = 1f;
    }

    public override void Reset() => activateTimeout = 1f;

    public override void SetCameraTarget(Transform? target)
    {
        base.SetCameraTarget(target);
        // A new body is followed from where it stands, not slid to from the old one.
        if (target != null && targetFilter != null)
        {
            targetFilter.Reset(target.Position);
            targetPos = stepTargetPos = lastTargetPos = target.Position;
            springVelocity = Vector3.Zero;
        }
    }

    public override void GameUpdate()
    {
        base.GameUpdate();
        if (config == null || targetFilter == null) return;
        if (config.GetFloat("Spring") <= 0f && config.GetVector2("DeadZone") == Vector2.Zero) targetPos = targetFilter.GetValue();
    }

    public override void FixedStepUpdate()
    {
        if (config == null || targetFilter == null) return;
        stepTargetPos = targetPos;
        stepTargetDistance = targetDistance;
        stepCollisionTargetDist = currCollisionTargetDist;
        if (Target == null || Target.SceneObject.IsDestroyed)
        {
            if (!EnsureTarget()) return;
        }
        targetFilter.AddSample(Target!.Position);
        if (isCameraCliping || IsBig) CollisionStep();

        float dt = Time.DeltaTime;
        Vector3 f = targetFilter.GetValue();
        Vector2 deadZone = config.GetVector2("DeadZone");
        float spring = config.GetFloat("Spring");
        targetPos = deadZone == Vector2.Zero
            ? GameMath.SmoothDamp(targetPos, f, ref springVelocity, spring, dt)
            : DeadZoneFollow(targetPos, f, deadZone, spring, ref springVelocity, dt);
    }

    private void CollisionStep() =>
        FollowCollisionStep(targetPos + Offset(), config!.GetFloat("Distance"), ref collisionDistance, ref collisionTargetDist,
            ref currCollisionTargetDist, ref collisionTargetVelocity);

    /// <summary>"TargetOffset" in the camera's horizontal frame; zero when the set has none.</summary>
    protected Vector3 Offset() => config != null && config.IsVector3("TargetOffset") ? HorizontalOffset(config.GetVector3("TargetOffset")) : Vector3.Zero;

    public override void PostUpdate()
    {
        if (disableInput || InputManager == null || config == null || RenderCamera == null) return;
        if (Target == null || Target.SceneObject.IsDestroyed)
        {
            if (IsBig || !EnsureTarget()) return;
        }
        float dt = Time.DeltaTime;
        var cam = RenderCamera.Transform;
        var input = InputManager;

        if (input.GetInput(InputType.Reset) is { Valid: true, Kind: InputValueKind.Bool, BoolValue: true }) activateTimeout = 0.1f;

        RenderCamera.FieldOfView = config.GetFloat("FOV");

        // The follow state between the last two physics steps.
        float alpha = Time.PhysicsInterpolationFactor;
        Vector3 follow = Vector3.Lerp(stepTargetPos, targetPos, alpha);
        float distance = GameMath.LerpUnclamped(stepTargetDistance, targetDistance, alpha);
        float blocked = GameMath.LerpUnclamped(stepCollisionTargetDist, currCollisionTargetDist, alpha);

        var rotate = input.GetInput(InputType.Rotate);
        Vector2 look = rotate is { Valid: true, Kind: InputValueKind.Vector2 } ? rotate.Vector2Value : Vector2.Zero;
        CameraMath.ToSpherical(cam.Forward, out rotX, out rotY);
        if (rotate is { Valid: true, Kind: InputValueKind.Vector2 })
        {
            rotationInput = look.X * look.X + look.Y * look.Y != 0f;
            rotationInputTimeout += dt;
            if (rotationInput)
            {
                hasRotated = true;
                rotationInputTimeout = 0f;
            }
            rotY += config.GetFloat("RotationSpeedY") * look.Y;
            rotX += config.GetFloat("RotationSpeedX") * look.X;
            float p = -rotY * GameMath.Rad2Deg;
            float max = config.GetFloat("RotationYMax"), min = config.GetFloat("RotationYMin");
            if (p > max || p < min) rotY = -GameMath.Clamp(p, min, max) * GameMath.Deg2Rad;
        }

        Vector3 flat = follow - lastTargetPos;
        targetVelocity = dt != 0f ? MathF.Min(MathF.Sqrt(flat.X * flat.X + flat.Z * flat.Z), 5f) / dt : 0f;
        var move = input.GetInput(InputType.Move);
        if (move is { Valid: true, Kind: InputValueKind.Vector2 })
        {
            Vector2 m = move.Vector2Value;
            m = m.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(m);
            rotX += GameMath.Clamp01(rotationInputTimeout) * targetVelocity * config.GetFloat("FollowCoef") * MathF.Sin(MathF.Atan2(m.X, m.Y)) * dt * 0.2f;
        }

        Vector3 aimed = follow + Offset();
        float toHead = GameMath.Clamp01(1f - blocked);
        cameraTarget = aimed + (GetTargetHeadPos() - aimed) * toHead;

        if (!rotationInput && targetVelocity > 0.1f)
        {
            float p = -rotY * GameMath.Rad2Deg;
            float w = GameMath.Clamp01(GameMath.Clamp01(rotationInputTimeout) * GameMath.Clamp01(targetVelocity * config.GetFloat("AutoYRotation") * dt));
            p += (config.GetFloat("DefaultYRotation") - p) * w;
            rotY = -p * GameMath.Deg2Rad;
        }

        activateTimeout -= dt;
        if (activateTimeout > 0f)
        {
            rotY = -config.GetFloat("DefaultYRotation") * GameMath.Deg2Rad;
            Vector3 tf = Target!.Forward;
            rotX = MathF.Atan2(tf.X, tf.Z);
        }
        CameraMath.ToCartesian(rotX, rotY, out var dir);
        if (AutoReset) dir = AutoReturn(dir, look == Vector2.Zero, dt);

        if (isCameraCliping || IsBig) KeepOutOfSolids(ref cameraTarget, dir, ref distance);
        cam.SetPositionAndRotation(cameraTarget - dir * distance, Engine.Rotations.LookRotation(dir, Vectors.Up));
        lastTargetPos = follow;

        AimSwing(dt);
    }

    private Vector3 AutoReturn(Vector3 dir, bool lookIdle, float dt)
    {
        resetTimeout -= dt;
        if (rotationInputTimeout < 0.1f) resetTimeout = AutoResetTimeout;
        bool run = (resetTimeout < 0f && hasRotated) || (!IsBig && !hasRotated && lookIdle);
        if (!run || Target == null) return dir;
        Vector3 tf = Target.Forward;
        float yaw = MathF.Atan2(tf.X, tf.Z);
        float e = -config!.GetFloat("DefaultYRotation") * GameMath.Deg2Rad;
        // Compared the short way round, so a return that ends facing -Z completes too.
        float dyaw = MathF.IEEERemainder(yaw - rotX, 2f * MathF.PI);
        if (MathF.Abs(dyaw) < 0.1f && MathF.Abs(e - rotY) < 0.1f) hasRotated = false;
        CameraMath.ToCartesian(yaw, e, out var goal);
        var turn = Engine.Rotations.Slerp(Quaternion.Identity, Engine.Rotations.FromToRotation(dir, goal), dt * AutoResetSpeed * 10f);
        return Vector3.Transform(dir, turn);
    }

    private void AimSwing(float dt)
    {
        var assist = AimAssist;
        if (assist == null || !assist.UseAutoAim || RenderCamera == null) return;
        var target = assist.AutoAimTarget;
        if (target != null && !target.SceneObject.ActiveInHierarchy) return;
        bool aiming = InputManager!.GetInput(InputType.Aim) is { Valid: true, Kind: InputValueKind.Bool, BoolValue: true };
        if (currentAutoAimPerformed)
        {
            if (!aiming || target == null)
            {
                currentAutoAimDuration = 0f;
                currentAutoAimPerformed = false;
            }
            return;
        }
        if (!aiming || target == null) return;
        var cam = RenderCamera.Transform;
        Vector3 v = target.Position + assist.TargetLocalOffset - cam.Position;
        float k = GameMath.Clamp01(AutoAimSensitivity * dt);
        Vector3 f = cam.Forward;
        cam.Forward = (f + (v - f) * k).Normalized();
        currentAutoAimDuration += dt;
        if (currentAutoAimDuration >= AutoAimDuration) currentAutoAimPerformed = true;
    }
}

/// <summary>The camera of the large player bodies: the on-foot camera with its own store and a few differences.</summary>
public class ThirdPersonCameraModeBIG : ThirdPersonCameraMode
{
    public override Type Type => Type.ThirdPersonBig;

    protected override bool IsBig => true;

    protected override Config.Config FindConfig()
    {
        var c = GetComponent<ThirdPersonConfigBIG>();
        if (c != null) return c;
        Log.Warning($"{Name}: no {nameof(ThirdPersonConfigBIG)} beside the camera mode; one with the code defaults is added");
        return SceneObject.AddComponent<ThirdPersonConfigBIG>();
    }
}
