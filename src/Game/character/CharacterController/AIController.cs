using System.Numerics;
using Engine;
using Tessaro.Character.Demo;
using Tessaro.Character.Extras;
using Tessaro.Character.Input;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// Walks a <see cref="Human"/> body with a navigation-mesh agent: to the waypoint of the point-and-click presets, to a
/// point ahead of the stick in the role-play preset, or to an enemy it then attacks. It drives the body's
/// <see cref="AnimationController"/> in place of the player's own step: while it is on, the body's
/// <see cref="Player"/> component (when there is one) is off. The agent only plans (it does not move the body):
/// the body walks by its clips towards the agent's steering target.
/// </summary>
public class AIController : Component
{
    public float AttackDistance = 5f;
    public float TargetChangeTolerance = 1f;

    /// <summary>Kept for the scene data; the clips set the pace.</summary>
    public float Speed = 100f;

    public float TargetLookOffset = 1.4f;

    private NavMeshAgent? agent;
    private AnimationController? animController;
    private InputManager? inputManager;
    private Human? human;
    private InputFilter velocityFilter = new(10, 1f);
    private Vector3 targetPos;
    private HitEntity? enemyTarget;
    private bool attackEnemy;
    private bool stickMove;
    private bool resetAsked;

    public Vector3 TargetPosition => targetPos;

    public HitEntity? EnemyTarget => enemyTarget;

    public bool AttackingEnemy => attackEnemy;

    public NavMeshAgent? Agent => agent;

    protected override void OnCreate()
    {
        agent = GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            // The clips move the body; the agent follows it and plans.
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
            agent.Enabled = true;
        }
        animController = GetComponent<AnimationController>();
        inputManager = InputManager.Instance;
        human = GetComponent<Human>();
        velocityFilter = new InputFilter(10, 1f);
        targetPos = Transform.Position;
    }

    /// <summary>Switches the driver (and its agent) on or off; the body's player step takes the other side.</summary>
    public void Activate(bool status)
    {
        Enabled = status;
        if (agent != null)
        {
            agent.Enabled = status;
            if (!status && agent.HasPath) agent.ResetPath();
        }
        if (human is Player p) p.Enabled = !status;
        targetPos = Transform.Position;
    }

    /// <summary>A new destination, taken only when it lies farther than the tolerance from the current one.</summary>
    public void SetTarget(Vector3 target)
    {
        if (Vector3.Distance(targetPos, target) <= TargetChangeTolerance) return;
        targetPos = target;
        agent?.SetDestination(target);
        if (enemyTarget == null && !stickMove) RTSProjector.Instance?.Project(target, Color.White);
    }

    /// <summary>The waypoint (with the entity standing there) or, in the role-play preset, the stick ahead of the camera.</summary>
    public void UpdateInput()
    {
        if (human == null || human.Remote || human.Dead) return;
        inputManager ??= InputManager.Instance;
        var s = inputManager;
        if (s == null) return;
        var waypoint = s.GetInput(InputType.WaypointPos);
        if (waypoint.Valid)
        {
            var point = s.GetInput(InputType.WaypointPos, Vector3.Zero);
            enemyTarget = EntityManager.Instance?.Find(point, 2f, "Player");
            // Before the target, so a stick destination never hides the marker of a click.
            stickMove = false;
            SetTarget(point);
            return;
        }
        if (s.GetInputPresetCurrent().PresetType != InputPreset.RPG || !s.GetInput(InputType.Move).Valid) return;
        var stick = s.GetInput(InputType.Move, Vector2.Zero);
        var cam = Camera.Main?.Transform;
        if (cam == null) return;
        var f = cam.Forward with { Y = 0f };
        f = f.LengthSquared() > 1e-10f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var r = cam.Right;
        stickMove = true;
        SetTarget(Transform.Position + (f * stick.Y + r * stick.X) * 10f);
    }

    /// <summary>Marks the enemy, forgets a dead one (and stops), and says whether it is within attack reach.</summary>
    public void UpdateEnemyTarget()
    {
        attackEnemy = false;
        if (enemyTarget == null) return;
        RTSProjector.Instance?.Project(enemyTarget.Transform.Position, Color.Red);
        if (enemyTarget.Dead || !enemyTarget.SceneObject.ActiveInHierarchy)
        {
            enemyTarget = null;
            agent?.ResetPath();
            return;
        }
        if (Vector3.Distance(enemyTarget.Transform.Position, Transform.Position) < AttackDistance) attackEnemy = true;
    }

    /// <summary>The walking direction through the 10-sample filter, flat and of unit length (zero when it vanishes).</summary>
    public Vector3 SmoothVelocityVector(Vector3 v)
    {
        velocityFilter.AddSample(new Vector2(v.X, v.Z));
        var f = velocityFilter.GetValue();
        var flat = new Vector3(f.X, 0f, f.Y);
        return flat.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(flat);
    }

    protected override void OnFrame()
    {
        UpdateInput();
        UpdateEnemyTarget();
        if (inputManager != null && inputManager.GetInput(InputType.Reset, false)) resetAsked = true;
    }

    // The body's clips advance in physics steps, so the driver feeds them there (as the player's step does).
    protected override void OnPhysicsStep()
    {
        if (human == null || animController == null) return;
        var position = Transform.Position;
        var move = Vector3.Zero;
        float forward = 0f;
        var lookPos = position + Transform.Forward + Vectors.Up * TargetLookOffset;
        bool aim = false;

        if (agent != null && agent.HasPath)
        {
            if (attackEnemy && enemyTarget != null)
            {
                human.Attack(enemyTarget);
                agent.IsStopped = true;
                move = SmoothVelocityVector(lookPos - position);
                lookPos = enemyTarget.Transform.Position + Vectors.Up * 1.6f;
                aim = true;
            }
            else if (Vector3.DistanceSquared(position, agent.Destination) > 1f)
            {
                agent.IsStopped = false;
                move = SmoothVelocityVector(agent.SteeringTarget - position);
                lookPos = position + move + Vectors.Up * TargetLookOffset;
                forward = 1f;
            }
        }
        human.Aim(aim);

        bool reset = resetAsked;
        resetAsked = false;
        // The free revival is a developer's key, as it is for the player's own step.
        if (reset && Player.FreeResetAllowed)
        {
            Tessaro.Character.CameraManager.Instance?.ResetCameraMode();
            human.Resurrect();
        }

        var input = new AnimationController.Input
        {
            camMove = move,
            inputMove = new Vector3(0f, forward, 0f),
            lookPos = lookPos,
            die = human.Dead,
            reset = reset,
            smoothAimRotation = true,
            AttackState = human.AttackState,
        };
        animController.Move(input);
    }
}
