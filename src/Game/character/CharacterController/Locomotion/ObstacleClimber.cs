using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// Climbing over low and medium obstacles: jump pressed in front of one starts a climb instead of a jump; the clip's
/// events lift the body through the edge and end the climb. <see cref="Step"/> runs once per physics step.
/// </summary>
public sealed class ObstacleClimber
{
    /// <summary>Seconds the body takes to turn to face the obstacle.</summary>
    public const float FaceObstacleTime = 0.3f;

    private readonly AnimationController d;

    public ObstacleClimber(AnimationController driver) => d = driver;

    public Obstacle Obstacle;
    public bool Trigger;
    public int TriggerHash;
    public float Velocity = 1f;
    public bool Lifting;
    public Vector3 SmoothVelocity;

    public bool Allowed() =>
        d.animState is AnimationController.AnimState.Move or AnimationController.AnimState.MoveAim or AnimationController.AnimState.GetInOutVehicle
        && !d.ropeIsActive && d.AnimOnGround;

    /// <summary>A low or medium obstacle ahead turns the jump into a climb.</summary>
    public void Step()
    {
        if (!d.input.jump || !Allowed()) return;
        var t = d.Transform;
        Obstacle = ObstacleHelper.FindObstacle(t.Position, t.Forward, AnimationController.MaxmaxHeightObstacle, AnimationController.MaxmaxHeightObstacle, d.ObstaclesLayerMask);
        if (Obstacle.Type is not (ObstacleType.ObstacleLow or ObstacleType.ObstacleMedium)) return;
        Lifting = false;
        Trigger = true;
        d.animState = AnimationController.AnimState.Obstacle;
        if (Obstacle.Type == ObstacleType.ObstacleMedium)
        {
            Velocity = d.advancedSettings.climbVelocityMedium;
            TriggerHash = d.ClimbMediumHash;
        }
        else
        {
            Velocity = d.advancedSettings.climbVelocityLow;
            TriggerHash = d.ClimbLowHash;
        }
        var face = -Obstacle.WallNormal;
        float yaw = MathF.Atan2(face.X, face.Z) * GameMath.Rad2Deg;
        t.TweenRotation(new Vector3(0f, yaw, 0f), FaceObstacleTime);
    }

    /// <summary>The climb's trigger goes to the state machine once, in the step that started the climb.</summary>
    public void WriteTrigger(Animator a)
    {
        if (!Trigger) return;
        a.SetTrigger(TriggerHash);
        Trigger = false;
    }

    /// <summary>Root-motion part of the climb: once lifting, the body glides onto the top.</summary>
    public void Move()
    {
        if (!Lifting) return;
        float dt = Time.DeltaTime;
        var target = Obstacle.WallPoint + Vectors.Up * 0.1f;
        var t = d.Transform;
        var p = GameMath.SmoothDamp(t.Position, target, ref SmoothVelocity, dt * Velocity, dt);
        t.Position = p;
        if (d.rbody != null) d.rbody.Position = p;
    }

    /// <summary>The lifting part of the climb begins; the body passes through the edge.</summary>
    public void Start()
    {
        Lifting = true;
        if (d.rbody != null) d.rbody.UseGravity = false;
        if (d.capsule != null) d.capsule.Enabled = false;
    }

    public void End()
    {
        Lifting = false;
        d.animState = d.defAnimState;
        if (d.rbody != null) d.rbody.UseGravity = true;
        if (d.capsule != null) d.capsule.Enabled = true;
    }
}
