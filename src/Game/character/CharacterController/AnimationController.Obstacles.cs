using System.Numerics;

namespace Tessaro.Character.CharacterController;

/// <summary>The obstacle climb's members over <see cref="ObstacleClimber"/>, which holds its state and logic.</summary>
public partial class AnimationController
{
    private readonly ObstacleClimber obstacleClimber;

    public Obstacle obstacle
    {
        get => obstacleClimber.Obstacle;
        set => obstacleClimber.Obstacle = value;
    }

    public bool climbTrigger
    {
        get => obstacleClimber.Trigger;
        set => obstacleClimber.Trigger = value;
    }

    public int climbTriggerHash
    {
        get => obstacleClimber.TriggerHash;
        set => obstacleClimber.TriggerHash = value;
    }

    public float climbVelocity
    {
        get => obstacleClimber.Velocity;
        set => obstacleClimber.Velocity = value;
    }

    public bool startClimbEvent
    {
        get => obstacleClimber.Lifting;
        set => obstacleClimber.Lifting = value;
    }

    public Vector3 obstacleVelocity
    {
        get => obstacleClimber.SmoothVelocity;
        set => obstacleClimber.SmoothVelocity = value;
    }

    /// <summary>Seconds the body takes to turn to face the obstacle.</summary>
    public const float FaceObstacleTime = ObstacleClimber.FaceObstacleTime;

    public bool CanClimb() => input.jump && obstacleClimber.Allowed();

    /// <summary>The obstacles' step of <see cref="Move"/>: a low or medium obstacle ahead turns the jump into a climb.</summary>
    public void CheckForObstacles() => obstacleClimber.Step();

    /// <summary>Animation event: the lifting part of the climb begins; the body passes through the edge.</summary>
    public void ClimbStart() => obstacleClimber.Start();

    /// <summary>Animation event at the end of the climb clips (the resurrection calls it too).</summary>
    public void ClimbEnd() => obstacleClimber.End();
}
