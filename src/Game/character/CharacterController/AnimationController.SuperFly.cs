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
        if (!UseSuperFly || player == null) return;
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

    /// <summary>The flight movement from the root-motion hook (the flight feature supplies it).</summary>
    public void SuperFlyMovementFunc(Vector3 lookDelta) => SuperFlyMovementPart(lookDelta);

    partial void SuperFlyMovementPart(Vector3 lookDelta);

    /// <summary>Gliding on or off (the flight feature supplies the glide; until then a body never glides).</summary>
    public void SetGliding(bool setGliding)
    {
        bool glide = setGliding && GlideAvailable();
        if (glide == _gliding) return;
        _gliding = glide;
    }

    /// <summary>Room enough below the body for a glide (the flight feature supplies it).</summary>
    public bool EnoughHeightForGlideFunc() => GlideAvailable();

    private bool GlideAvailable()
    {
        bool available = false;
        GlideAvailablePart(ref available);
        return available;
    }

    partial void GlideAvailablePart(ref bool available);
}
