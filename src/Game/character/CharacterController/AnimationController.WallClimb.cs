using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>The wall climb's settings and its members over <see cref="WallClimber"/>, which holds its state and logic.</summary>
public partial class AnimationController
{
    private readonly WallClimber wallClimber;

    public bool _hasWall
    {
        get => wallClimber.HasWall;
        set => wallClimber.HasWall = value;
    }

    public ClimbingSensors? climbingSensors
    {
        get => wallClimber.Sensors;
        set => wallClimber.Sensors = value;
    }

    public Vector3 WallNormal
    {
        get => wallClimber.WallNormal;
        set => wallClimber.WallNormal = value;
    }

    public bool tweening
    {
        get => wallClimber.Tweening;
        set => wallClimber.Tweening = value;
    }

    public bool reverseTurn
    {
        get => wallClimber.ReverseTurn;
        set => wallClimber.ReverseTurn = value;
    }

    /// <summary>Push towards the wall while climbing, before the × 2.5 factor.</summary>
    public float ClimbingForwardSpeed = 5f;

    public float ClimbingSpeed = 5f;

    /// <summary>Impulse of the jump off the wall.</summary>
    public float JumpOffTheWallForce = 500f;

    /// <summary>A face is climbable when |normal · up| is below this.</summary>
    public float climbDotParameter = 0.5f;

    /// <summary>Seconds of the move over the top edge.</summary>
    public const float ClimbOverTopTime = WallClimber.ClimbOverTopTime;

    /// <summary>A wall in front; on a change the camera takes its "WallClimb" or "Default" sub-mode.</summary>
    public bool hasWall
    {
        get => wallClimber.HasWall;
        set => wallClimber.SetHasWall(value);
    }

    /// <summary>The wall climb's step of <see cref="Move"/> for the player.</summary>
    public void WallClimbCheck() => wallClimber.Step();

    public void CheckClimbSensors() => wallClimber.CheckSensors();

    public void JumpOffTheWall() => wallClimber.JumpOff();

    public void TweeningFalseDelayFunc() => wallClimber.EndTween();

    public bool IsClimbAngle(Vector3 normal) => wallClimber.IsClimbAngle(normal);

    public void FaceWall(Collision collision) => wallClimber.FaceWall(collision);

    protected override void OnCollisionStay(Collision collision) => wallClimber.FaceWall(collision);
}
