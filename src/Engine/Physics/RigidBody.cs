using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Makes its object move under physics. The colliders on the object and below it (down to the next body) form
/// its shape; its pose is written back to the transform after each physics step, and a transform moved by code
/// moves the body (teleport, velocity kept). Units: kg, m, s, radians for angular values.
/// Changes made between steps take effect in the next step. Main thread only.
/// </summary>
public sealed partial class RigidBody : Component
{
    private static int idCounter;

    [Serialized] private float mass = 1f;
    [Serialized] private float drag;
    [Serialized] private float angularDrag = 0.05f;
    [Serialized] private bool useGravity = true;
    [Serialized] private bool isKinematic;
    [Serialized] private RigidBodyConstraints constraints;
    [Serialized] private Space rotationLockSpace;
    [Serialized] private RigidBodyInterpolation interpolation;
    [Serialized] private CollisionDetectionMode collisionDetection;
    [Serialized] private float maxAngularVelocity = 7f;
    [Serialized] private Vector3 centerOfMass;
    [Serialized] private bool centerOfMassSet;
    [Serialized] private Vector3 inertiaTensor = Vector3.One;
    [Serialized] private Quaternion inertiaTensorRotation = Quaternion.Identity;
    [Serialized] private bool inertiaTensorSet;

    // ---- runtime state, never copied to copies of a template ----
    internal readonly int Id = Interlocked.Increment(ref idCounter);
    internal PhysicsModule? world;
    internal JBody? jbody;
    // Its own Jitter2 body while switched off, taken up again when switched on.
    internal JBody? keptBody;
    internal readonly Jitter2.Dynamics.Constraints.AngularMotor?[] rotationLocks = new Jitter2.Dynamics.Constraints.AngularMotor?[3];
    internal readonly List<Collider> colliders = new();
    internal readonly List<WheelCollider> wheels = new();
    internal Vector3 com;
    internal bool massDirty = true;
    internal int version;
    internal Vector3 lastScale;
    internal Vector3 pendingForce, pendingTorque, pendingAcceleration, pendingAngularAcceleration;
    internal bool hasPendingForces;
    internal Vector3 preVelocity;
    internal bool hasMovePosition, hasMoveRotation, kinematicMoving;
    // Stopped moving to a target this step: written back once more, so its pose and velocity read at rest.
    internal bool kinematicStopping;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal Vector3 prevPosition, currPosition;
    internal Quaternion prevRotation = Quaternion.Identity, currRotation = Quaternion.Identity;
    internal bool interpolatedWritten;
    internal int sleepRequest;
    internal bool sleepAsked; // put to sleep by code: stays asleep whatever speed it had
    internal int jointIgnoreCount;
    internal float dampingFor = -1f;
    internal long joinOrder;
    internal int visitStamp;
    internal bool stepQueued, inFinishList;
    // The thinnest half size of the body's colliders (set with its mass): how far a step may carry it without a sweep.
    internal float sweepThinnest;
    // A continuous body slower than this does not sweep whatever its size (a ragdoll's part where the ragdoll lies).
    internal float sweepFloor;
    // Sweeps whatever its speed (a ragdoll's part while the ragdoll settles).
    internal bool sweepAtRest;
    // The ragdoll this body is a part of, or null.
    internal Ragdoll? ragdoll;
    private Vector3 velocityBeforeJoin, angularVelocityBeforeJoin;

    // ---- settings ----

    /// <summary>Kilograms, above zero. The inertia follows the colliders unless set.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            value = MathF.Max(value, 1e-7f);
            if (mass == value) return;
            mass = value;
            massDirty = true;
            world?.EnsureMass(this);
        }
    }

    /// <summary>Linear drag per second: each step the velocity is divided by 1 + drag · dt.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0f, value);
            dampingFor = -1f;
        }
    }

    /// <summary>Angular drag per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0f, value);
            dampingFor = -1f;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (jbody != null)
            {
                jbody.AffectedByGravity = value;
                jbody.SetActivationState(true);
            }
        }
    }

    /// <summary>A kinematic body is moved by code (<see cref="MovePosition"/>, transform) and pushes dynamic bodies; forces do nothing.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            world?.OnMotionTypeChanged(this);
        }
    }

    /// <summary>
    /// Axes along or about which the body does not move: positions along the world's axes; rotations about the
    /// world's axes, or about the body's own (see <see cref="RotationLockSpace"/>).
    /// </summary>
    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            world?.ApplyConstraints(this);
        }
    }

    /// <summary>
    /// What the rotation locks of <see cref="Constraints"/> are about: the world's axes (the default: an upright
    /// walker kept from tipping) or the body's own, which turn with it (a two-wheeler that keeps its roll free of
    /// where it heads, a climber that turns about its own up on a wall). Own-axis locks hold the body's angular
    /// velocity about those axes at zero inside the solver; code that sets the rotation still turns the body.
    /// </summary>
    public Space RotationLockSpace
    {
        get => rotationLockSpace;
        set
        {
            if (rotationLockSpace == value) return;
            rotationLockSpace = value;
            world?.ApplyConstraints(this);
        }
    }

    public RigidBodyInterpolation Interpolation
    {
        get => interpolation;
        set
        {
            if (interpolation == value) return;
            interpolation = value;
            world?.OnInterpolationChanged(this);
        }
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set
        {
            if (collisionDetection == value) return;
            collisionDetection = value;
            world?.OnCollisionDetectionChanged(this);
        }
    }

    /// <summary>Radians per second the spin is held to after each step (default 7).</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = MathF.Max(0f, value);
    }

    /// <summary>Centre of mass in the body's local frame (rotated with it, not scaled). Follows the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            world?.EnsureMass(this);
            return world != null ? com : centerOfMassSet ? centerOfMass : Vector3.Zero;
        }
        set
        {
            centerOfMass = value;
            centerOfMassSet = true;
            massDirty = true;
            world?.EnsureMass(this);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        massDirty = true;
        world?.EnsureMass(this);
    }

    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>Principal moments of inertia, kg·m², along the axes of <see cref="InertiaTensorRotation"/>. Follows the colliders until set.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            world?.EnsureMass(this);
            return inertiaTensor;
        }
        set
        {
            inertiaTensor = Vector3.Max(Vector3.Abs(value), new Vector3(1e-7f));
            inertiaTensorSet = true;
            massDirty = true;
            world?.EnsureMass(this);
        }
    }

    public Quaternion InertiaTensorRotation
    {
        get
        {
            world?.EnsureMass(this);
            return inertiaTensorRotation;
        }
        set
        {
            inertiaTensorRotation = Rotations.NormalizeSafe(value);
            inertiaTensorSet = true;
            massDirty = true;
            world?.EnsureMass(this);
        }
    }

    /// <summary>Goes back to the inertia computed from the colliders and the mass.</summary>
    public void ResetInertiaTensor()
    {
        inertiaTensorSet = false;
        massDirty = true;
        world?.EnsureMass(this);
    }

    internal bool CenterOfMassSet => centerOfMassSet;
    internal Vector3 CenterOfMassSetting => centerOfMass;
    internal bool InertiaSet => inertiaTensorSet;

    internal void StoreComputedInertia(Vector3 principal, Quaternion rotation)
    {
        inertiaTensor = principal;
        inertiaTensorRotation = rotation;
    }

    // ---- state ----

    /// <summary>Velocity in m/s, world space.</summary>
    public Vector3 Velocity
    {
        get => jbody != null ? Conv.V(jbody.Velocity) : velocityBeforeJoin;
        set
        {
            if (jbody == null)
            {
                velocityBeforeJoin = value;
                return;
            }
            if (isKinematic) return;
            jbody.Velocity = Conv.J(PhysicsModule.MaskLinear(this, value));
            sleepAsked = false;
            jbody.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in rad/s, world space (axis times speed).</summary>
    public Vector3 AngularVelocity
    {
        get => jbody != null ? Conv.V(jbody.AngularVelocity) : angularVelocityBeforeJoin;
        set
        {
            if (jbody == null)
            {
                angularVelocityBeforeJoin = value;
                return;
            }
            if (isKinematic) return;
            jbody.AngularVelocity = Conv.J(PhysicsModule.MaskAngular(this, value));
            jbody.SetActivationState(true);
        }
    }

    internal void ClearPendingForces()
    {
        pendingForce = pendingTorque = pendingAcceleration = pendingAngularAcceleration = Vector3.Zero;
        hasPendingForces = false;
    }

    internal void TakeVelocityBeforeJoin(out Vector3 v, out Vector3 w)
    {
        v = velocityBeforeJoin;
        w = angularVelocityBeforeJoin;
        velocityBeforeJoin = angularVelocityBeforeJoin = Vector3.Zero;
    }

    /// <summary>The body's pose as the physics has it (the transform's pose, unless code moved the transform since).</summary>
    public Vector3 Position
    {
        get => jbody != null ? Conv.V(jbody.Position) - Vector3.Transform(com, Conv.Q(jbody.Orientation)) : Transform.Position;
        set
        {
            Transform.Position = value;
            world?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => jbody != null ? Conv.Q(jbody.Orientation) : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            world?.Teleport(this);
        }
    }

    /// <summary>
    /// Moves a kinematic body to the position during the next step, so it pushes what it meets on the way.
    /// A dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (isKinematic && jbody != null)
        {
            movePosition = position;
            hasMovePosition = true;
            world?.QueueForStep(this);
            return;
        }
        Position = position;
    }

    /// <summary>Turns a kinematic body to the rotation during the next step; a dynamic body is turned at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (isKinematic && jbody != null)
        {
            moveRotation = Rotations.NormalizeSafe(rotation);
            hasMoveRotation = true;
            world?.QueueForStep(this);
            return;
        }
        Rotation = rotation;
    }

    /// <summary>True while the body rests and is not simulated (also right after <see cref="Sleep"/>).</summary>
    public bool IsSleeping => sleepRequest switch
    {
        1 => true,
        2 => false,
        _ => jbody != null && !jbody.IsActive,
    };

    /// <summary>Puts the body to rest until something touches or moves it.</summary>
    public void Sleep()
    {
        if (jbody == null) return;
        sleepRequest = 1;
        sleepAsked = true;
        jbody.SetActivationState(false);
        world?.QueueForStep(this);
    }

    public void WakeUp()
    {
        if (jbody == null) return;
        sleepRequest = 2;
        sleepAsked = false;
        jbody.SetActivationState(true);
        world?.QueueForStep(this);
    }

    /// <summary>World velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (jbody == null) return velocityBeforeJoin;
        return Conv.V(jbody.Velocity) + Vector3.Cross(Conv.V(jbody.AngularVelocity), worldPoint - Conv.V(jbody.Position));
    }

    /// <summary>World velocity of a point given in the body's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>
    /// Makes the body's Jitter2 body now, kept as a switched-off one is, so its first switch-on (a pooled copy first
    /// taken in play) makes no new one. Nothing for a body that has one or without a world.
    /// </summary>
    public void Reserve() => PhysicsModule.Active?.ReserveBody(this);

    protected override void OnEnable() => PhysicsModule.Active?.AddBody(this);

    protected override void OnDisable() => world?.RemoveBody(this);

    protected override void OnDestroyed() => PhysicsModule.Active?.ForgetBody(this);

    public override string ToString() => $"RigidBody({Name})";
}
