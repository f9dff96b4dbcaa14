using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>Climbing over low and medium obstacles: jump pressed in front of one starts a climb instead of a jump.</summary>
public partial class AnimationController
{
    [NonSerialized] public Obstacle obstacle;
    [NonSerialized] public bool climbTrigger;
    [NonSerialized] public int climbTriggerHash;
    [NonSerialized] public float climbVelocity = 1f;
    [NonSerialized] public bool startClimbEvent;
    [NonSerialized] public Vector3 obstacleVelocity;

    /// <summary>Seconds the body takes to turn to face the obstacle.</summary>
    public const float FaceObstacleTime = 0.3f;

    public bool CanClimb() => input.jump && ClimbAllowed();

    private bool ClimbAllowed() => animState is AnimState.Move or AnimState.MoveAim or AnimState.GetInOutVehicle && !ropeIsActive && AnimOnGround;

    /// <summary>Step of <see cref="Move"/>: a low or medium obstacle ahead turns the jump into a climb.</summary>
    public void CheckForObstacles()
    {
        if (!input.jump || !ClimbAllowed()) return;
        obstacle = ObstacleHelper.FindObstacle(Transform.Position, Transform.Forward, MaxmaxHeightObstacle, MaxmaxHeightObstacle, ObstaclesLayerMask);
        if (obstacle.Type is not (ObstacleType.ObstacleLow or ObstacleType.ObstacleMedium)) return;
        startClimbEvent = false;
        climbTrigger = true;
        animState = AnimState.Obstacle;
        if (obstacle.Type == ObstacleType.ObstacleMedium)
        {
            climbVelocity = advancedSettings.climbVelocityMedium;
            climbTriggerHash = ClimbMediumHash;
        }
        else
        {
            climbVelocity = advancedSettings.climbVelocityLow;
            climbTriggerHash = ClimbLowHash;
        }
        var face = -obstacle.WallNormal;
        float yaw = MathF.Atan2(face.X, face.Z) * GameMath.Rad2Deg;
        Transform.TweenRotation(new Vector3(0f, yaw, 0f), FaceObstacleTime);
    }

    /// <summary>Root-motion part of the climb: once lifting, the body glides onto the top.</summary>
    private void ClimbMove()
    {
        if (!startClimbEvent) return;
        float dt = Time.DeltaTime;
        var target = obstacle.WallPoint + Vectors.Up * 0.1f;
        var p = GameMath.SmoothDamp(Transform.Position, target, ref obstacleVelocity, dt * climbVelocity, dt);
        Transform.Position = p;
        if (rbody != null) rbody.Position = p;
    }

    /// <summary>Animation event: the lifting part of the climb begins; the body passes through the edge.</summary>
    public void ClimbStart()
    {
        startClimbEvent = true;
        if (rbody != null) rbody.UseGravity = false;
        if (capsule != null) capsule.Enabled = false;
    }

    /// <summary>Animation event at the end of the climb clips (the resurrection calls it too).</summary>
    public void ClimbEnd()
    {
        startClimbEvent = false;
        animState = defAnimState;
        if (rbody != null) rbody.UseGravity = true;
        if (capsule != null) capsule.Enabled = true;
    }
}
