using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// Super-flight and gliding: the flight switch that follows the player's move state, the flight movement of the
/// root-motion hook, the glide that steers a fall, and the fly camera. The settings are the driver's (templates set
/// them there); its step state (input, velocity, amounts) is read and written through the driver.
/// </summary>
public sealed class SuperFlight
{
    private readonly AnimationController d;
    private RaycastHit[]? glideHits;

    public SuperFlight(AnimationController driver) => d = driver;

    public bool IsFlying;
    public float FlyInputsCDstart;
    public float Speed = 10f;
    public float BackwardsSpeed = 5f;
    public float StrafeSpeed = 5f;
    public float SprintSpeed = 30f;
    public Vector3 CollisionNormal;
    public bool NearWalls;
    public bool ResetNearWalls;
    public bool Gliding;
    public bool CameraEnabled;

    // Set during the step that Reset runs: the player may not have left the Fly move state yet (a revive
    // resets the driver first), and taking off again there would undo the stop at once.
    public bool Resetting;

    /// <summary>The flight speeds from the base speeds and the player's flight stat.</summary>
    public void ReadStats()
    {
        var player = d.player;
        float mult = player != null ? player.stats.GetPlayerStat(StatsList.SuperFlySpeedMult) : 0f;
        if (mult <= 0f) mult = 1f;
        Speed = d.SuperFlyDefaultSpeed * mult;
        SprintSpeed = d.SuperFlyDefaultSprintSpeed * mult;
        BackwardsSpeed = Speed * 0.5f;
        StrafeSpeed = Speed * 0.5f;
    }

    /// <summary>Flight follows the player's Fly move state.</summary>
    public void Step()
    {
        var player = d.player;
        if (!d.UseSuperFly || player == null || Resetting) return;
        if (player.IsFlying && Gliding) SetGliding(false);
        if (player.IsFlying && !IsFlying) Start();
        else if (!player.IsFlying && IsFlying) Stop();
    }

    public void Start()
    {
        if (d.rbody != null) d.rbody.Drag = 1f;
        if (d.player != null)
        {
            if (d.RDCollInvulOnFly) d.player.RDCollInvul = true;
            if (d.RDExpInvulOnFly) d.player.RDExpInvul = true;
        }
        FlyInputsCDstart = SwitchButtons(d.FlyInputs, FlyInputsCDstart, d.FlyInputsCD);
        IsFlying = true;
        d.JetWing?.SetActive(true);
        d.StartSuperFlyEvent?.Invoke();
    }

    public void Stop()
    {
        d.ResetDrag();
        ResetCollisionNormal();
        if (d.player != null)
        {
            if (d.RDCollInvulOnFly) d.player.RDCollInvul = false;
            if (d.RDExpInvulOnFly) d.player.RDExpInvul = false;
        }
        FlyInputsCDstart = SwitchButtons(d.FlyInputs, FlyInputsCDstart, d.FlyInputsCD);
        IsFlying = false;
        d.JetWing?.SetActive(false);
        d.StopSuperFlyEvent?.Invoke();
        var t = d.Transform;
        var upright = Rotations.Euler(0f, t.EulerAngles.Y, 0f);
        t.Rotation = upright;
        if (d.rbody != null) d.rbody.Rotation = upright;
        d.SetCapsuleToVertical();
    }

    /// <summary>Swaps the shown state of the buttons once the cool-down has passed; returns the new start time.</summary>
    public static float SwitchButtons(SceneObject[] buttons, float cdStartTime, float cd)
    {
        float now = Time.GameTime;
        if (now < cdStartTime + cd) return cdStartTime;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] != null) buttons[i].SetActive(!buttons[i].ActiveSelf);
        return now;
    }

    /// <summary>Shows every fly button again once the cool-down has passed with the first one hidden.</summary>
    public static void AutoResetButtons(SceneObject[] buttons, float cdStartTime, float cd)
    {
        if (buttons.Length == 0 || buttons[0] == null || buttons[0].ActiveSelf || Time.GameTime < cdStartTime + cd) return;
        for (int i = 0; i < buttons.Length; i++) buttons[i]?.SetActive(true);
    }

    public void ResetCollisionNormal()
    {
        ResetNearWalls = true;
        CollisionNormal = Vector3.Zero;
    }

    /// <summary>
    /// The flight movement from the root-motion hook: the body steers by the look point (pitch while sprinting, yaw
    /// otherwise), keeps its nose up near the ground or water, slides along walls, and flies at the flight speeds.
    /// </summary>
    public void Movement(Vector3 lookDelta)
    {
        var rbody = d.rbody;
        if (rbody == null) return;
        var transform = d.Transform;
        ref readonly var input = ref d.input;
        rbody.UseGravity = false;
        var cam = d.cameraTransform ?? PlayerCamera.View;
        var flyDir = cam != null ? cam.Forward : transform.Forward;
        NearWalls = CollisionNormal != Vector3.Zero;
        if (ResetNearWalls)
        {
            ResetNearWalls = false;
            NearWalls = true;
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
        var turned = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vectors.Up, yaw * GameMath.Deg2Rad) * transform.Rotation);
        turned = Quaternion.Normalize(turned * Quaternion.CreateFromAxisAngle(Vectors.Right, pitch * GameMath.Deg2Rad));
        var euler = Rotations.ToEuler(turned);
        float turnedPitch = euler.X, turnedYaw = euler.Y;

        var sensor = d.SurfaceSensor;
        bool aboveWater = sensor != null && sensor.AboveWater, inWater = sensor != null && sensor.InWater;
        if (d.AnimOnGround || aboveWater || inWater)
        {
            turnedPitch = LimitNoseDown(turnedPitch, d.MaxAngleNearTheGround);
            if (flyDir.Y < 0f && input.inputMove.Y > 0f) flyDir.Y = 0f;
        }
        if (inWater && sensor != null)
        {
            var p = rbody.Position;
            p.Y += (sensor.CurrWaterSurfaceHeight - p.Y) * GameMath.Clamp01(2f * Time.DeltaTime);
            rbody.Position = p;
        }

        Quaternion targetRotation;
        if (!NearWalls)
        {
            d.turnAnimMult = 1;
            targetRotation = Rotations.Euler(turnedPitch, turnedYaw, 0f);
        }
        else
        {
            d.turnAnimMult = -1;
            targetRotation = transform.Rotation;
            float into = Vector3.Dot(flyDir, CollisionNormal);
            if (into < 0f && input.inputMove.Y > 0f)
            {
                flyDir -= CollisionNormal * into;
                float l = flyDir.Length();
                flyDir = l < 1e-5f ? Vector3.Zero : flyDir / l;
            }
        }

        float speed, strafeSpeed;
        if (!sprint)
        {
            speed = input.inputMove.Y < 0f ? BackwardsSpeed : Speed;
            strafeSpeed = StrafeSpeed;
            transform.Rotation = Quaternion.Slerp(transform.Rotation, Rotations.Euler(0f, turnedYaw, 0f), GameMath.Clamp01(Time.DeltaTime * d.FlyRotationLerpMult));
            d.SetCapsuleToVertical();
        }
        else
        {
            speed = SprintSpeed;
            strafeSpeed = 0f;
            transform.Rotation = targetRotation;
            if (sensor != null && sensor.AboveGround) d.SetCapsuleToVertical();
            else d.SetCapsuleToHorizontal();
        }
        rbody.Rotation = transform.Rotation;
        if (!pushed) return;

        Vector3 v;
        if (!sprint)
        {
            var right = cam != null ? cam.Right : transform.Right;
            v = flyDir * speed * d.forwardAmount + right * strafeSpeed * d.strafeAmount;
        }
        else if (!d.AnimOnGround && !aboveWater && !inWater) v = transform.Forward * speed * d.forwardAmount;
        else v = flyDir * speed * d.forwardAmount;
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

    /// <summary>
    /// Gliding on: the first call switches the fly camera on; every call steers the fall (forward at the air speed,
    /// plus the stick at the fast air speed) and holds the sink to the driver's glide sink speed. Off: the camera goes
    /// back to its default mode. A glide ends on the ground, in super-flight or when the body stops falling; the sink
    /// it holds is slower than the speed that starts it, so it does not end merely because it slowed the fall.
    /// </summary>
    public void SetGliding(bool setGliding)
    {
        if (setGliding || (Gliding && StillGliding))
        {
            if (!Gliding)
            {
                CameraOn(false);
                Gliding = true;
                CameraEnabled = true;
            }
            var f = d.rbody != null ? d.rbody.Transform.Forward : d.Transform.Forward;
            f.Y = 0f;
            f = f.LengthSquared() > 1e-10f ? Vector3.Normalize(f) : Vector3.Zero;
            var camMove = d.input.camMove;
            d.velocity.X = f.X * d.superheroAirSpeed + camMove.X * d.superheroFastAirSpeed;
            d.velocity.Z = f.Z * d.superheroAirSpeed + camMove.Z * d.superheroFastAirSpeed;
            if (d.velocity.Y < -d.glideSinkSpeed) d.velocity.Y = -d.glideSinkSpeed;
            return;
        }
        if (!Gliding) return;
        CameraOff();
        Gliding = false;
    }

    private bool StillGliding =>
        !d.AnimOnGround && !IsFlying && !(d.player != null && (d.player.IsFlying || d.player.IsSwiming)) && !d.ropeIsActive
        && d.rbody != null && d.rbody.Velocity.Y < 0f;

    /// <summary>Room for a glide: nothing but triggers within the driver's glide height below (always true while gliding).</summary>
    public bool EnoughHeightForGlide()
    {
        if (Gliding) return true;
        glideHits ??= new RaycastHit[16];
        int n = Physics.RaycastNonAlloc(d.Transform.Position + Vectors.Up * 0.1f, -Vectors.Up, glideHits, d.MinHeightForGlide,
            d.advancedSettings.GroundLayerMask, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
            if (glideHits[i].Collider is { } c && !c.IsTrigger) return false;
        return true;
    }

    /// <summary>The rig's fly mode follows the hero (fast: the short blend of a rope take-off).</summary>
    public static void CameraOn(bool fast)
    {
        var rig = CameraManager.Instance;
        if (rig == null || !rig.Modes.TryGetValue(Modes.Type.Fly, out var fly)) return;
        rig.SetMode(fly, fast);
    }

    public void CameraOff()
    {
        if (CameraEnabled) PlayerCamera.ResetMode();
        CameraEnabled = false;
    }

    private bool IsStaticLayer(int layer) => layer == d.ComplexObjectsLH || layer == d.SimpleObjectsLH;

    public void OnCollisionEnter(Collision collision)
    {
        if (!IsFlying || !IsStaticLayer(collision.Collider.SceneObject.Layer)) return;
        var n = collision.Impulse;
        float l = n.Length();
        CollisionNormal = l < 1e-5f ? Vector3.Zero : n / l;
    }

    public void OnCollisionExit(Collision collision)
    {
        if (IsStaticLayer(collision.Collider.SceneObject.Layer)) CollisionNormal = Vector3.Zero;
    }
}
