using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;

namespace Tessaro.Enemy;

/// <summary>
/// The quiet brain: the NPC walks to its move point (the walk animation carries the body) or stands, turning towards
/// the point, and stops while something stands in its way. The moment the NPC is hit it turns smart with the one who
/// hit it as its target.
/// </summary>
public partial class SimpleHumanoidController : BaseControllerNPC
{
    public bool DebugLog_SimpleHumanoidController;
    public float StoppingDistance = 1f;

    /// <summary>How fast it turns towards the move point (1 turns about a radian a second from straight on).</summary>
    public float RotateSpeed = 1f;

    /// <summary>Metres per second on a prop (on foot the walk animation sets the pace).</summary>
    public float speed = 1f;

    public DummyNPCSensor? ObstacleSensor;

    [NonSerialized] public Vector3 MovePoint;
    [NonSerialized] public bool isMoving;
    private HitEntity.HealthChagedEvent? becomeSmartOnHit;

    private static readonly int WalkId = Animator.StringToHash("Walk");

    public bool IsMoving => isMoving;

    protected override void OnCreate()
    {
        ObstacleSensor ??= GetComponentInChildren<DummyNPCSensor>(true);
        becomeSmartOnHit = BecomeSmartOnHit;
    }

    public override void Init(BaseNPC controlledNpc)
    {
        base.Init(controlledNpc);
        MovePoint = controlledNpc.Transform.Position;
        isMoving = false;
        if (controlledNpc.StatusNpc != null) controlledNpc.StatusNpc.OnHitEvent += becomeSmartOnHit;
    }

    public override void DeInit()
    {
        var npc = CurrentControlledNpc;
        if (npc?.StatusNpc != null) npc.StatusNpc.OnHitEvent -= becomeSmartOnHit;
        npc?.NPCAnimator?.SetBool(WalkId, false);
        base.DeInit();
    }

    public void SetMovePoint(Vector3 point) => MovePoint = point;

    /// <summary>Hit while quiet: the NPC turns smart (this brain goes back to the pool) and goes after the one who hit it.</summary>
    public void BecomeSmartOnHit(HitEntity? disturber)
    {
        var npc = CurrentControlledNpc;
        if (npc == null) return;
        if (DebugLog_SimpleHumanoidController && GameManager.ShowDebugs) Log.Info($"{npc.Name} hit by {disturber?.Name ?? "nobody"}: turning smart");
        npc.ChangeController(BaseNPC.NPCControllerType.Smart, out var brain);
        if (brain is SmartHumanoidController smart)
        {
            smart.InitBackToDummyLogic();
            smart.AddPersonalTarget(disturber);
        }
    }

    protected override void OnFrame()
    {
        var npc = CurrentControlledNpc;
        if (!IsInited || npc == null) return;
        var t = npc.Transform;
        var body = npc.NPCRigidbody;
        // The body's own pose where there is one (the transform is interpolated between physics steps).
        var position = body != null ? body.Position : t.Position;
        var rotation = body != null ? body.Rotation : t.Rotation;
        var to = (MovePoint - position).Flat();
        isMoving = to.Length() > StoppingDistance && (ObstacleSensor == null || ObstacleSensor.CanMove);

        if (to.LengthSquared() > 1e-8f)
        {
            var d = Vector3.Normalize(to);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation).Flat();
            float a = 0.5f - Vector3.Dot(d, forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : d) * 0.5f;
            float dt = Time.DeltaTime;
            if (a > float.Epsilon && dt > 0f)
            {
                var from = Rotations.LookRotation(forward.LengthSquared() > 1e-8f ? forward : d);
                var turned = Rotations.Slerp(from, Rotations.LookRotation(d), MathF.Min(1f, RotateSpeed * dt / a));
                if (body != null)
                {
                    // As a spin: placing the body would pull it back to its interpolated transform.
                    float yaw = GameMath.DeltaAngle(Rotations.ToEuler(from).Y, Rotations.ToEuler(turned).Y);
                    body.AngularVelocity = new Vector3(0f, yaw * GameMath.Deg2Rad / dt, 0f);
                }
                else t.Rotation = turned;
            }
            else if (body != null) body.AngularVelocity = Vector3.Zero;
        }

        var animator = npc.NPCAnimator;
        if (behaviourRides)
        {
            // On a prop the brain sets the pace: the body rolls (placing the transform would be undone by the body).
            var f = Vector3.Transform(Vector3.UnitZ, rotation).Flat();
            float v = isMoving ? speed : 0f;
            if (body != null) body.Velocity = new Vector3(f.X * v, body.Velocity.Y, f.Z * v);
            else if (isMoving) t.Position += t.Forward * (speed * Time.DeltaTime);
        }
        animator?.SetBool(WalkId, isMoving && !behaviourRides);
    }

    private bool behaviourRides => behaiviour is not (HumanoidBehaiviour.Walk or HumanoidBehaiviour.Idel);

    /// <summary>The walk's root motion becomes the body's horizontal velocity (gravity keeps the rest); on a prop the brain's pace stays.</summary>
    public override void AnimatorMove()
    {
        var npc = CurrentControlledNpc;
        var animator = npc?.NPCAnimator;
        var body = npc?.NPCRigidbody;
        float dt = Time.DeltaTime;
        if (animator == null) return;
        if (behaviourRides && body != null) return;
        if (body == null || dt <= 0f)
        {
            animator.ApplyBuiltinRootMotion();
            return;
        }
        var d = animator.DeltaPosition;
        body.Velocity = new Vector3(d.X / dt, body.Velocity.Y, d.Z / dt);
    }
}

/// <summary>Stops a quiet NPC while anything stays inside its trigger (and for a second after).</summary>
public class DummyNPCSensor : Component
{
    [NonSerialized] public float counter;

    public bool CanMove => counter <= 0f;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.IsTrigger) return;
        // Its own NPC's colliders (the NPC may hang under a spawner, so not the root's).
        var own = GetComponentInParent<BaseNPC>();
        if (other.Transform.IsChildOf(own != null ? own.Transform : Transform.Root)) return;
        counter = 1f;
    }

    protected override void OnFrame()
    {
        if (counter > 0f) counter -= Time.DeltaTime;
    }
}
