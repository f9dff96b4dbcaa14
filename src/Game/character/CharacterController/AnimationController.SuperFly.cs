using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// Super-flight and gliding: the settings and flags the rest of the body reads, with the flight switch that follows the
/// player's move state. The flight feature fills the flight movement (<see cref="SuperFlyMovementFunc"/>) and the glide
/// (<see cref="SetGliding"/>, <see cref="EnoughHeightForGlideFunc"/>); until then a flying body holds still and never glides.
/// </summary>
public partial class AnimationController
{
    public SceneObject[] FlyInputs = Array.Empty<SceneObject>();
    public float FlyInputsCD = 1f;
    public SceneObject? JetWing;
    public float SuperFlyDefaultSpeed = 10f;
    public float SuperFlyDefaultSprintSpeed = 30f;
    public float MaxAngleNearTheGround = 5f;
    public float FlyRotationLerpMult = 10f;
    public bool RDExpInvulOnFly;
    public bool RDCollInvulOnFly;
    public bool KeepFlyingAfterRagdoll = true;

    /// <summary>Height limit of flight, read by the player.</summary>
    public float MaxHigh = 100f;

    /// <summary>Damage per step above the height limit, applied by the player.</summary>
    public float OverHighDamagePerTic = 25f;

    public float superheroAirSpeed = 5f;
    public float superheroFastAirSpeed = 10f;
    public float maxGlideAngle = 45f;
    public float MinHeightForGlide = 5f;

    /// <summary>Fall speed at which a glide starts, m/s.</summary>
    public float fallToGlideSpeed = 10f;

    [NonSerialized] public bool IsSuperFlying;
    [NonSerialized] public float FlyInputsCDstart;
    [NonSerialized] public float SuperFlySpeed = 10f;
    [NonSerialized] public float SuperFlyBackwardsSpeed = 5f;
    [NonSerialized] public float SuperFlyStrafeSpeed = 5f;
    [NonSerialized] public float SuperFlySprintSpeed = 30f;
    [NonSerialized] public Vector3 collisionNormal;
    [NonSerialized] public bool flyNearWalls;
    [NonSerialized] public bool resetNearWalls;
    [NonSerialized] public bool _gliding;
    [NonSerialized] public bool flyCameraEnabled;

    // Set during the step that Reset runs: the player may not have left the Fly move state yet (a revive
    // resets the driver first), and taking off again there would undo the stop at once.
    private bool resetting;

    public bool FlyNearWalls => flyNearWalls;

    public bool IsGliding
    {
        get => _gliding;
        set => _gliding = value;
    }

    /// <summary>The flight speeds from the base speeds and the player's flight stat.</summary>
    private void ReadFlightStats()
    {
        float mult = player != null ? player.stats.GetPlayerStat(StatsList.SuperFlySpeedMult) : 0f;
        if (mult <= 0f) mult = 1f;
        SuperFlySpeed = SuperFlyDefaultSpeed * mult;
        SuperFlySprintSpeed = SuperFlyDefaultSprintSpeed * mult;
        SuperFlyBackwardsSpeed = SuperFlySpeed * 0.5f;
        SuperFlyStrafeSpeed = SuperFlySpeed * 0.5f;
    }

    /// <summary>Step 3 of <see cref="Move"/>: flight follows the player's Fly move state.</summary>
    public void ManageSuperFlying()
    {
        if (!UseSuperFly || player == null || resetting) return;
        if (player.IsFlying && _gliding) SetGliding(false);
        if (player.IsFlying && !IsSuperFlying) StartSuperFlying();
        else if (!player.IsFlying && IsSuperFlying) StopSuperFlying();
    }

    public void StartSuperFlying()
    {
        if (rbody != null) rbody.Drag = 1f;
        if (player != null)
        {
            if (RDCollInvulOnFly) player.RDCollInvul = true;
            if (RDExpInvulOnFly) player.RDExpInvul = true;
        }
        FlyInputsCDstart = SwitchButtonsStateFunc(FlyInputs, FlyInputsCDstart, FlyInputsCD);
        IsSuperFlying = true;
        JetWing?.SetActive(true);
        StartSuperFlyEvent?.Invoke();
    }

    public void StopSuperFlying()
    {
        ResetDrag();
        ResetCollisionNormal();
        if (player != null)
        {
            if (RDCollInvulOnFly) player.RDCollInvul = false;
            if (RDExpInvulOnFly) player.RDExpInvul = false;
        }
        FlyInputsCDstart = SwitchButtonsStateFunc(FlyInputs, FlyInputsCDstart, FlyInputsCD);
        IsSuperFlying = false;
        JetWing?.SetActive(false);
        StopSuperFlyEvent?.Invoke();
        var upright = Rotations.Euler(0f, Transform.EulerAngles.Y, 0f);
        Transform.Rotation = upright;
        if (rbody != null) rbody.Rotation = upright;
        SetCapsuleToVertical();
    }

    /// <summary>Swaps the shown state of the buttons once the cool-down has passed; returns the new start time.</summary>
    public float SwitchButtonsStateFunc(SceneObject[] buttons, float cdStartTime, float cd)
    {
        float now = Time.GameTime;
        if (now < cdStartTime + cd) return cdStartTime;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] != null) buttons[i].SetActive(!buttons[i].ActiveSelf);
        return now;
    }

    /// <summary>Shows every fly button again once the cool-down has passed with the first one hidden.</summary>
    public void AutoResetButtonsStateFunc(SceneObject[] buttons, float cdStartTime, float cd)
    {
        if (buttons.Length == 0 || buttons[0] == null || buttons[0].ActiveSelf || Time.GameTime < cdStartTime + cd) return;
        for (int i = 0; i < buttons.Length; i++) buttons[i]?.SetActive(true);
    }

    private void AutoResetFlyButtons() => AutoResetButtonsStateFunc(FlyInputs, FlyInputsCDstart, FlyInputsCD);

    public void SetCollisionInvulStatus(bool status)
    {
        RDCollInvulOnFly = status;
        if (!status && IsSuperFlying && player != null) player.RDCollInvul = false;
    }

    public void SetExplosionInvulStatus(bool status)
    {
        RDExpInvulOnFly = status;
        if (!status && IsSuperFlying && player != null) player.RDExpInvul = false;
    }

    public void ResetCollisionNormal()
    {
        resetNearWalls = true;
        collisionNormal = Vector3.Zero;
    }

    private RaycastHit[]? glideHits;

    /// <summary>
    /// The flight movement from the root-motion hook: the body steers by the look point (pitch while sprinting, yaw
    /// otherwise), keeps its nose up near the ground or water, slides along walls, and flies at the flight speeds.
    /// </summary>
    public void SuperFlyMovementFunc(Vector3 lookDelta)
    {
        if (rbody == null) return;
        rbody.UseGravity = false;
        var cam = cameraTransform ?? PlayerCamera.View;
        var flyDir = cam != null ? cam.Forward : Transform.Forward;
        flyNearWalls = collisionNormal != Vector3.Zero;
        if (resetNearWalls)
        {
            resetNearWalls = false;
            flyNearWalls = true;
        }

        bool sprint = input.sprint;
        bool pushed = MathF.Abs(input.inputMove.Y) >= 0.1f || MathF.Abs(input.inputMove.X) >= 0.1f;
        bool aiming = input.AttackState != null && input.AttackState.Aim;
        float pitch = 0f, yaw = 0f;
        if (lookDelta.LengthSquared() > 1e-12f)
        {
            if (sprint) pitch = -MathF.Atan2(lookDelta.Y, lookDelta.Z) * GameMath.Rad2Deg;
            else if (pushed || aiming) yaw = MathF.Atan2(lookDelta.X, lookDelta.Z) * GameMath.Rad2Deg;
        }
        if (input.smoothAimRotation)
        {
            pitch *= Time.DeltaTime * 10f;
            yaw *= Time.DeltaTime * 10f;
        }
        var turned = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vectors.Up, yaw * GameMath.Deg2Rad) * Transform.Rotation);
        turned = Quaternion.Normalize(turned * Quaternion.CreateFromAxisAngle(Vectors.Right, pitch * GameMath.Deg2Rad));
        var euler = Rotations.ToEuler(turned);
        float turnedPitch = euler.X, turnedYaw = euler.Y;

        var sensor = SurfaceSensor;
        bool aboveWater = sensor != null && sensor.AboveWater, inWater = sensor != null && sensor.InWater;
        if (AnimOnGround || aboveWater || inWater)
        {
            turnedPitch = LimitNoseDown(turnedPitch, MaxAngleNearTheGround);
            if (flyDir.Y < 0f && input.inputMove.Y > 0f) flyDir.Y = 0f;
        }
        if (inWater && sensor != null)
        {
            var p = rbody.Position;
            p.Y += (sensor.CurrWaterSurfaceHeight - p.Y) * GameMath.Clamp01(2f * Time.DeltaTime);
            rbody.Position = p;
        }

        Quaternion targetRotation;
        if (!flyNearWalls)
        {
            turnAnimMult = 1;
            targetRotation = Rotations.Euler(turnedPitch, turnedYaw, 0f);
        }
        else
        {
            turnAnimMult = -1;
            targetRotation = Transform.Rotation;
            float into = Vector3.Dot(flyDir, collisionNormal);
            if (into < 0f && input.inputMove.Y > 0f)
            {
                flyDir -= collisionNormal * into;
                float l = flyDir.Length();
                flyDir = l < 1e-5f ? Vector3.Zero : flyDir / l;
            }
        }

        float speed, strafeSpeed;
        if (!sprint)
        {
            speed = input.inputMove.Y < 0f ? SuperFlyBackwardsSpeed : SuperFlySpeed;
            strafeSpeed = SuperFlyStrafeSpeed;
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotations.Euler(0f, turnedYaw, 0f), GameMath.Clamp01(Time.DeltaTime * FlyRotationLerpMult));
            SetCapsuleToVertical();
        }
        else
        {
            speed = SuperFlySprintSpeed;
            strafeSpeed = 0f;
            Transform.Rotation = targetRotation;
            if (sensor != null && sensor.AboveGround) SetCapsuleToVertical();
            else SetCapsuleToHorizontal();
        }
        rbody.Rotation = Transform.Rotation;
        if (!pushed) return;

        Vector3 v;
        if (!sprint)
        {
            var right = cam != null ? cam.Right : Transform.Right;
            v = flyDir * speed * forwardAmount + right * strafeSpeed * strafeAmount;
        }
        else if (!AnimOnGround && !aboveWater && !inWater) v = Transform.Forward * speed * forwardAmount;
        else v = flyDir * speed * forwardAmount;
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) rbody.Velocity = v;
    }

    /// <summary>
    /// A pitch in [0, 360) with its nose-down part (positive, below the horizon) held to the limit; nose-up pitches
    /// (just under 360) are left alone, so the wrap at 0 never turns a climb into a dive.
    /// </summary>
    public static float LimitNoseDown(float pitch, float limit)
    {
        float signed = GameMath.DeltaAngle(0f, pitch);
        if (signed > limit) signed = limit;
        return signed < 0f ? signed + 360f : signed;
    }

    /// <summary>Fastest sink while gliding, m/s: below the fall speed that hurts on landing.</summary>
    public float glideSinkSpeed = 8f;

    /// <summary>
    /// Gliding on: the first call switches the fly camera on; every call steers the fall (forward at the air speed,
    /// plus the stick at the fast air speed) and holds the sink to <see cref="glideSinkSpeed"/>. Off: the camera goes
    /// back to its default mode. A glide ends on the ground, in super-flight or when the body stops falling; the sink
    /// it holds is slower than the speed that starts it, so it does not end merely because it slowed the fall.
    /// </summary>
    public void SetGliding(bool setGliding)
    {
        if (setGliding || (_gliding && StillGliding))
        {
            if (!_gliding)
            {
                FlyCameraOn(false);
                _gliding = true;
                flyCameraEnabled = true;
            }
            var f = rbody != null ? rbody.Transform.Forward : Transform.Forward;
            f.Y = 0f;
            f = f.LengthSquared() > 1e-10f ? Vector3.Normalize(f) : Vector3.Zero;
            velocity.X = f.X * superheroAirSpeed + input.camMove.X * superheroFastAirSpeed;
            velocity.Z = f.Z * superheroAirSpeed + input.camMove.Z * superheroFastAirSpeed;
            if (velocity.Y < -glideSinkSpeed) velocity.Y = -glideSinkSpeed;
            return;
        }
        if (!_gliding) return;
        FlyCameraOff();
        _gliding = false;
    }

    private bool StillGliding =>
        !AnimOnGround && !IsSuperFlying && !(player != null && (player.IsFlying || player.IsSwiming)) && !ropeIsActive
        && rbody != null && rbody.Velocity.Y < 0f;

    /// <summary>Room for a glide: nothing but triggers within <see cref="MinHeightForGlide"/> below (always true while gliding).</summary>
    public bool EnoughHeightForGlideFunc()
    {
        if (_gliding) return true;
        glideHits ??= new RaycastHit[16];
        int n = Physics.RaycastNonAlloc(Transform.Position + Vectors.Up * 0.1f, -Vectors.Up, glideHits, MinHeightForGlide,
            advancedSettings.GroundLayerMask, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
            if (glideHits[i].Collider is { } c && !c.IsTrigger) return false;
        return true;
    }

    /// <summary>The rig's fly mode follows the hero (fast: the short blend of a rope take-off).</summary>
    internal void FlyCameraOn(bool fast)
    {
        var rig = CameraManager.Instance;
        if (rig == null || !rig.Modes.TryGetValue(Modes.Type.Fly, out var fly)) return;
        rig.SetMode(fly, fast);
    }

    internal void FlyCameraOff()
    {
        if (flyCameraEnabled) PlayerCamera.ResetMode();
        flyCameraEnabled = false;
    }

    private bool IsStaticLayer(int layer) => layer == ComplexObjectsLH || layer == SimpleObjectsLH;

    protected override void OnCollisionEnter(Collision collision)
    {
        RopeCollision(collision);
        if (!IsSuperFlying || !IsStaticLayer(collision.Collider.SceneObject.Layer)) return;
        var n = collision.Impulse;
        float l = n.Length();
        collisionNormal = l < 1e-5f ? Vector3.Zero : n / l;
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (IsStaticLayer(collision.Collider.SceneObject.Layer)) collisionNormal = Vector3.Zero;
    }
}
