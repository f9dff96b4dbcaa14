using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;

namespace Tessaro.Character;

/// <summary>
/// Keeps the airborne player's body from passing through thin colliders between two physics steps: the point one
/// metre above the feet is swept from its last place, and a solid hit stops the body just in front of it.
/// </summary>
public class DontGoThroughThings : Component
{
    public const float minDeltaTime = 0.3f;

    public bool sendTriggerMessage;
    public int layerMask = -1;
    public float skinWidth = 0.1f;

    [NonSerialized] public float minimumExtent;
    [NonSerialized] public float partialExtent;
    [NonSerialized] public float previousTime;
    [NonSerialized] public Vector3 previousPosition;
    [NonSerialized] public RigidBody? myRigidbody;
    [NonSerialized] public Collider? myCollider;
    [NonSerialized] public AnimationController? controller;
    [NonSerialized] public Vector3 offset;

    protected override void OnStart()
    {
        offset = new Vector3(0f, 1f, 0f);
        myRigidbody = GetComponent<RigidBody>();
        myCollider = GetComponent<Collider>();
        previousPosition = Transform.Position + offset;
        if (myCollider != null)
        {
            var e = myCollider.Bounds.Extents;
            minimumExtent = MathF.Min(MathF.Min(e.X, e.Y), e.Z);
        }
        partialExtent = minimumExtent * (1f - skinWidth);
        controller = GetComponent<AnimationController>();
        previousTime = Time.FixedTime;
    }

    public void SetPrevPostion(Vector3 pos) => previousPosition = pos;

    public void SetPrevPostion() => previousPosition = Transform.Position;

    protected override void OnPhysicsStep()
    {
        float now = Time.FixedTime;
        if (controller != null && !controller.AnimOnGround && now - previousTime < minDeltaTime && myRigidbody != null)
        {
            var movement = Transform.Position + offset - previousPosition;
            float length = movement.Length();
            if (length > 1e-5f && Physics.Raycast(previousPosition, movement / length, out var hit, length, layerMask, QueryTriggerInteraction.Collide))
            {
                if (hit.Collider == null || hit.Collider.IsDestroyed) return;
                if (hit.Collider.IsTrigger) hit.Collider.SceneObject.SendMessage("OnTriggerEnter", myCollider);
                else if (hit.Collider != myCollider)
                {
                    myRigidbody.Position = hit.Point - movement / length * partialExtent - offset;
                    var v = myRigidbody.Velocity;
                    if (v.LengthSquared() > 25f) myRigidbody.Velocity = Vector3.Normalize(v) * 5f;
                }
            }
        }
        previousTime = now;
        previousPosition = Transform.Position + offset;
    }
}

/// <summary>
/// A trigger volume inside a building: a player who gets in is put back onto open ground (layer 8) nearby, found by a
/// random walk of up to 131 steps of 5 to 9 m. When no open ground turns up, the player stays where he is.
/// </summary>
public class DontGoTrowBuilding : Component
{
    public const int OpenGroundLayer = 8;
    public const int MaxTries = 131;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidBody?.SceneObject ?? other.SceneObject;
        if (!body.CompareTag("Player")) return;
        var t = body.Transform;
        var p = t.Position;
        Vector3 last = p;
        bool found = false;
        for (int i = 0; i < MaxTries && !found; i++)
        {
            float step = GameRandom.Range(5f, 9f);
            float angle = GameRandom.Range(0f, MathF.PI * 2f);
            p.X += MathF.Cos(angle) * step;
            p.Z += MathF.Sin(angle) * step;
            // A ray that meets nothing is no place to stand: that try is skipped.
            if (!Physics.Raycast(p + Vectors.Up * 10f, Vectors.Down, out var hit, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Ignore)) continue;
            last = hit.Point + Vectors.Up;
            found = hit.Collider?.SceneObject.Layer == OpenGroundLayer;
        }
        if (!found) return;
        var rb = body.GetComponent<RigidBody>();
        if (rb != null) rb.Position = last;
        t.Position = last;
    }
}

/// <summary>Keeps a loose part hanging from a parent near it and near the main body's velocity.</summary>
public class RigidBodySlowDown : Component
{
    public float MaxSpeed = 3f;
    public RigidBody? MainRigidbody;

    [NonSerialized] public RigidBody? rigidbody;
    [NonSerialized] public Transform? parrantTransform;
    [NonSerialized] public float StartDistanceToParant;
    [NonSerialized] public float distanceToParrant;

    protected override void OnStart()
    {
        rigidbody = GetComponent<RigidBody>();
        parrantTransform = Transform.Parent;
        if (parrantTransform != null) StartDistanceToParant = Vector3.Distance(Transform.Position, parrantTransform.Position);
    }

    protected override void OnFrame()
    {
        if (rigidbody == null || parrantTransform == null) return;
        if (MainRigidbody != null && (MainRigidbody.Velocity - rigidbody.Velocity).Length() > MaxSpeed) rigidbody.Velocity = MainRigidbody.Velocity;
        var from = parrantTransform.Position;
        distanceToParrant = Vector3.Distance(Transform.Position, from);
        if (distanceToParrant <= 1.5f * StartDistanceToParant) return;
        rigidbody.Sleep();
        var d = Transform.Position - from;
        var dir = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        rigidbody.Position = from + dir * StartDistanceToParant;
        Transform.Position = rigidbody.Position;
        rigidbody.WakeUp();
    }
}

/// <summary>Fires "IsFlanking" on an attacker's and a victim's state machines (for an animation event or a control).</summary>
public class FlankingController : Component
{
    /// <summary>The first controller created (null once it is destroyed).</summary>
    public static FlankingController? instance => Singleton<FlankingController>.Current;

    public SceneObject? VictamObject;

    [NonSerialized] public Animator? AttackerAnim;
    [NonSerialized] public Animator? VictamAnim;

    protected override void OnCreate() => Singleton<FlankingController>.Register(this, SingletonRule.FirstWins);

    protected override void OnDestroyed() => Singleton<FlankingController>.Leave(this);

    protected override void OnStart()
    {
        AttackerAnim = GetComponent<Animator>();
        VictamAnim = VictamObject?.GetComponent<Animator>();
    }

    public void AttackHandler()
    {
        AttackerAnim?.SetTrigger("IsFlanking");
        VictamAnim?.SetTrigger("IsFlanking");
    }
}

/// <summary>
/// Pins the left hand to the weapon while aiming and both hands to the handlebar while the hero sits on a motorcycle.
/// </summary>
public class ShootinIKHandler : Component
{
    public float ikWeightHand = 1f;
    public float ikWeightElbow = 1f;
    public bool DoIKAnimation;
    public Transform? leftIKHandTarget;
    public Transform? leftIKHandHint;

    [NonSerialized] public Animator? anim;
    [NonSerialized] public AnimationController? animationController;
    [NonSerialized] public bool isOnBike;
    [NonSerialized] public Transform? lefthandIkPoint;
    [NonSerialized] public Transform? righthandIkPoint;

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        animationController = GetComponent<AnimationController>();
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (anim == null) return;
        if (DoIKAnimation && animationController != null && animationController.isAiming && leftIKHandTarget != null)
        {
            anim.SetIKPositionWeight(IKGoal.LeftHand, ikWeightHand);
            anim.SetIKPosition(IKGoal.LeftHand, leftIKHandTarget.Position);
            anim.SetIKRotation(IKGoal.LeftHand, leftIKHandTarget.Rotation);
            if (leftIKHandHint != null)
            {
                anim.SetIKHintPositionWeight(IKHint.LeftElbow, ikWeightElbow);
                anim.SetIKHintPosition(IKHint.LeftElbow, leftIKHandHint.Position);
            }
        }
        if (isOnBike && lefthandIkPoint != null && righthandIkPoint != null)
        {
            anim.SetIKPositionWeight(IKGoal.LeftHand, ikWeightHand);
            anim.SetIKPosition(IKGoal.LeftHand, lefthandIkPoint.Position);
            anim.SetIKRotation(IKGoal.LeftHand, lefthandIkPoint.Rotation);
            anim.SetIKPositionWeight(IKGoal.RightHand, ikWeightHand);
            anim.SetIKPosition(IKGoal.RightHand, righthandIkPoint.Position);
            anim.SetIKRotation(IKGoal.RightHand, righthandIkPoint.Rotation);
        }
    }
}
