namespace Tessaro.Character.CharacterController;

/// <summary>
/// The settings of walking, jumping and falling, and the members over <see cref="GroundMovement"/> and
/// <see cref="AirMovement"/>, which hold their logic.
/// </summary>
public partial class AnimationController
{
    private readonly GroundMovement ground;
    private readonly AirMovement air;

    public float jumpGravityMultiplier = 1f;
    public float fallGravityMultiplier = 1f;

    /// <summary>Fastest fall, m/s.</summary>
    public float MaxFallSpeed = 110f;

    /// <summary>Fall speed at which a jump counts as a fall, m/s.</summary>
    public float jumpToFallSpeed = 3f;

    /// <summary>Ray length of the head-room test before a jump, metres.</summary>
    public const float JumpHeadRoomRay = 0.7f;

    public bool ShouldStickToTheGround() => ground.ShouldStickToTheGround();

    public bool CanRotate() => animState is AnimState.Move or AnimState.Crouch or AnimState.Fly;

    /// <summary>The camera-relative move in body amounts: forward, turn (radians) and strafe.</summary>
    public void ConvertMoveInput() => ground.ConvertMoveInput();

    /// <summary>A hero standing still turns to follow the camera only when it looks more than 100° away.</summary>
    public void TurnTowardsCameraForward() => ground.TurnTowardsCameraForward();

    /// <summary>The capsule's height: taller in flight, lower while crouching on the ground.</summary>
    public void ScaleCapsule() => ground.ScaleCapsule();

    /// <summary>Turns the body by the turn amount: 180°/s per radian standing, up to 360°/s at full forward.</summary>
    public void ApplyExtraTurnRotation() => ground.ApplyExtraTurnRotation();

    /// <summary>Grounded or not, the snap to the ground, landings with their fall impact, and the fall-velocity sample.</summary>
    public void AnimOnGroundCheck() => ground.GroundCheck();

    /// <summary>Zero friction while moving (or in the air), full friction standing still on the ground.</summary>
    public void SetFriction() => ground.SetFriction();

    /// <summary>On the ground: no vertical speed (and no speed at all without input), and the jump.</summary>
    public void HandleGroundedVelocities()
    {
        ground.Step();
        air.TryJump();
    }

    /// <summary>
    /// A jump needs 0.25 s on the ground, the animation back in "Grounded", head room above the capsule, and a state
    /// that jumps (Move, Jump, WallClimb, GetInOutVehicle).
    /// </summary>
    public bool CanJump() => air.CanJump();

    /// <summary>In the air: air control (or the jump and fall gravity), extra gravity, the drift forward, the fall speed limit.</summary>
    public void HandleAirborneVelocities() => air.Step();

    /// <summary>Unless crouch is held, a low ceiling makes the hero crouch. Nothing in the game calls it.</summary>
    public void PreventStandingInLowHeadroom() => ground.PreventStandingInLowHeadroom();
}
