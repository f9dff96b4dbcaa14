using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>The settings of super-flight and gliding and the members over <see cref="SuperFlight"/>, which holds their state and logic.</summary>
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

    private readonly SuperFlight superFlight;

    public bool IsSuperFlying
    {
        get => superFlight.IsFlying;
        set => superFlight.IsFlying = value;
    }

    public float FlyInputsCDstart
    {
        get => superFlight.FlyInputsCDstart;
        set => superFlight.FlyInputsCDstart = value;
    }

    public float SuperFlySpeed
    {
        get => superFlight.Speed;
        set => superFlight.Speed = value;
    }

    public float SuperFlyBackwardsSpeed
    {
        get => superFlight.BackwardsSpeed;
        set => superFlight.BackwardsSpeed = value;
    }

    public float SuperFlyStrafeSpeed
    {
        get => superFlight.StrafeSpeed;
        set => superFlight.StrafeSpeed = value;
    }

    public float SuperFlySprintSpeed
    {
        get => superFlight.SprintSpeed;
        set => superFlight.SprintSpeed = value;
    }

    public Vector3 collisionNormal
    {
        get => superFlight.CollisionNormal;
        set => superFlight.CollisionNormal = value;
    }

    public bool flyNearWalls
    {
        get => superFlight.NearWalls;
        set => superFlight.NearWalls = value;
    }

    public bool resetNearWalls
    {
        get => superFlight.ResetNearWalls;
        set => superFlight.ResetNearWalls = value;
    }

    public bool _gliding
    {
        get => superFlight.Gliding;
        set => superFlight.Gliding = value;
    }

    public bool flyCameraEnabled
    {
        get => superFlight.CameraEnabled;
        set => superFlight.CameraEnabled = value;
    }

    private bool resetting
    {
        get => superFlight.Resetting;
        set => superFlight.Resetting = value;
    }

    public bool FlyNearWalls => superFlight.NearWalls;

    public bool IsGliding
    {
        get => superFlight.Gliding;
        set => superFlight.Gliding = value;
    }

    /// <summary>Fastest sink while gliding, m/s: below the fall speed that hurts on landing.</summary>
    public float glideSinkSpeed = 8f;

    private void ReadFlightStats() => superFlight.ReadStats();

    /// <summary>The flight's step of <see cref="Move"/>: flight follows the player's Fly move state.</summary>
    public void ManageSuperFlying() => superFlight.Step();

    public void StartSuperFlying() => superFlight.Start();

    public void StopSuperFlying() => superFlight.Stop();

    /// <summary>Swaps the shown state of the buttons once the cool-down has passed; returns the new start time.</summary>
    public float SwitchButtonsStateFunc(SceneObject[] buttons, float cdStartTime, float cd) => SuperFlight.SwitchButtons(buttons, cdStartTime, cd);

    /// <summary>Shows every fly button again once the cool-down has passed with the first one hidden.</summary>
    public void AutoResetButtonsStateFunc(SceneObject[] buttons, float cdStartTime, float cd) => SuperFlight.AutoResetButtons(buttons, cdStartTime, cd);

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

    public void ResetCollisionNormal() => superFlight.ResetCollisionNormal();

    /// <summary>The flight movement from the root-motion hook.</summary>
    public void SuperFlyMovementFunc(Vector3 lookDelta) => superFlight.Movement(lookDelta);

    /// <summary>A pitch in [0, 360) with its nose-down part held to the limit.</summary>
    public static float LimitNoseDown(float pitch, float limit) => SuperFlight.LimitNoseDown(pitch, limit);

    /// <summary>Gliding on (steers the fall, holds the sink to <see cref="glideSinkSpeed"/>) or off.</summary>
    public void SetGliding(bool setGliding) => superFlight.SetGliding(setGliding);

    /// <summary>Room for a glide: nothing but triggers within <see cref="MinHeightForGlide"/> below (always true while gliding).</summary>
    public bool EnoughHeightForGlideFunc() => superFlight.EnoughHeightForGlide();

    internal void FlyCameraOn(bool fast) => SuperFlight.CameraOn(fast);

    internal void FlyCameraOff() => superFlight.CameraOff();

    protected override void OnCollisionEnter(Collision collision)
    {
        RopeCollision(collision);
        superFlight.OnCollisionEnter(collision);
    }

    protected override void OnCollisionExit(Collision collision) => superFlight.OnCollisionExit(collision);
}
