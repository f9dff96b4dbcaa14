using System.Collections;
using System.Numerics;
using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// A street prop that costs nothing while it stands: a collider and no rigid body until something hits it hard
/// (a collision impulse of at least <see cref="StayImpulse"/>) or a blast, kick or drag pushes it
/// (<see cref="ReplaceOnDynamic"/>). Then it gets a body of <see cref="BodyMass"/> kg whose speed is capped at
/// <see cref="MaxVelocity"/> for <see cref="RigidbodyClampSpeedPeriod"/> seconds. When its sector is stashed (the
/// object switched off) it drops the body and stands again where it first stood. Main thread only; nothing runs per
/// frame while it stands.
/// </summary>
public partial class PseudoDynamicObject : Component
{
    public const float RigidbodyClampSpeedPeriod = 5f;

    public int BodyMass = 100;

    /// <summary>A collision impulse (N·s) below this leaves the prop standing.</summary>
    public float StayImpulse = 1000f;

    /// <summary>Speed cap (m/s) while the cap runs.</summary>
    public float MaxVelocity = 75f;

    public bool isAnimated;

    /// <summary>The prop's own animation, stopped when it falls.</summary>
    public Animator? animation;

    public bool IsDebug;

    [NonSerialized] public Vector3 initialPosition;
    [NonSerialized] public Quaternion initialRotation = Quaternion.Identity;
    [NonSerialized] public RigidBody? ownRigidbody;
    [NonSerialized] public bool alreadyDynamic;
    private float clampTimeLeft;
    private Routine? clampRoutine;

    /// <summary>Seconds the speed cap still runs (0 once it ended).</summary>
    public float ClampTimeLeft => clampTimeLeft;

    protected override void OnCreate()
    {
        initialPosition = Transform.Position;
        initialRotation = Transform.Rotation;
        var mesh = GetComponent<MeshCollider>();
        if (mesh != null) mesh.Convex = true;
    }

    /// <summary>
    /// Turns the prop into a physics body (the body is added once) and applies <paramref name="force"/> as an impulse
    /// and <paramref name="torque"/> as an angular impulse. A push on a prop already down adds to its motion.
    /// </summary>
    public void ReplaceOnDynamic(Vector3 force, Vector3 torque)
    {
        if (isAnimated && animation != null) animation.Enabled = false;
        if (!alreadyDynamic)
        {
            alreadyDynamic = true;
            ownRigidbody = GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
            if (ownRigidbody == null) return;
            ownRigidbody.Mass = BodyMass;
            ClampRigidbodySpeed(RigidbodyClampSpeedPeriod);
        }
        if (ownRigidbody == null) return;
        ownRigidbody.AddForce(force, ForceMode.Impulse);
        ownRigidbody.AddTorque(torque, ForceMode.Impulse);
    }

    /// <summary>Caps the body's speed at <see cref="MaxVelocity"/> at the end of each frame for <paramref name="time"/> seconds.</summary>
    public void ClampRigidbodySpeed(float time)
    {
        clampTimeLeft = time;
        if (clampRoutine == null && SceneObject.ActiveInHierarchy) clampRoutine = StartRoutine(ClampSpeed());
    }

    private IEnumerator ClampSpeed()
    {
        while (clampTimeLeft > 0f)
        {
            yield return WaitEndOfFrame.Instance;
            clampTimeLeft -= Time.DeltaTime;
            var body = ownRigidbody;
            if (!alreadyDynamic || body == null || body.IsDestroyed) continue;
            var v = body.Velocity;
            float max = MaxVelocity;
            if (v.LengthSquared() > max * max) body.Velocity = Vector3.Normalize(v) * max;
        }
        clampTimeLeft = 0f;
        clampRoutine = null;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (alreadyDynamic) return;
        var other = collision.RigidBody;
        if (other == null) return;
        float impulse = collision.Impulse.Length();
        if (IsDebug) Log.Info(string.Format("PDO collision impule = {0}", impulse));
        if (impulse < StayImpulse) return;
        if (isAnimated && animation != null) animation.Enabled = false;
        // The hitting body keeps going instead of stopping dead on a lamp post.
        if (!other.IsKinematic) other.Velocity = collision.RelativeVelocity;
        ReplaceOnDynamic(Vector3.Zero, Vector3.Zero);
    }

    protected override void OnDisable()
    {
        if (SceneObject.ActiveInHierarchy || ownRigidbody == null) return;
        SceneObject.DestroyImmediate(ownRigidbody);
        ownRigidbody = null;
        alreadyDynamic = false;
        Transform.SetPositionAndRotation(initialPosition, initialRotation);
        if (isAnimated && animation != null) animation.Enabled = true;
        clampTimeLeft = 0f;
        if (clampRoutine != null) StopRoutine(clampRoutine);
        clampRoutine = null;
    }
}

/// <summary>
/// On an object that runs into poles: a pole (tagged "Pole") that stays frozen until touched gets loose — its body
/// stops being kinematic and falls — and its <see cref="DestroyMe"/> removes it after its time.
/// </summary>
public class ActivateOnTriggerStayHack : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.SceneObject.CompareTag("Pole")) return;
        Log.Info("collides with pole");
        var body = collision.RigidBody ?? collision.SceneObject.GetComponent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
        }
        var destroy = collision.SceneObject.GetComponent<DestroyMe>();
        if (destroy != null) destroy.Enabled = true;
    }
}

/// <summary>Destroys its object <see cref="DestroyTime"/> seconds after it is switched on.</summary>
public class DestroyMe : Component
{
    public float DestroyTime = 5f;

    protected override void OnEnable() => SceneObject.Destroy(SceneObject, DestroyTime);
}
