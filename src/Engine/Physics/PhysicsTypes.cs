using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>How a force or torque changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons (N·m for torque), integrated over the next step: dv = F / m · dt.</summary>
    Force,

    /// <summary>Continuous acceleration in m/s² (rad/s² for torque), independent of mass: dv = a · dt.</summary>
    Acceleration,

    /// <summary>Instant impulse in N·s: dv = J / m, applied at once.</summary>
    Impulse,

    /// <summary>Instant change of velocity in m/s, independent of mass, applied at once.</summary>
    VelocityChange,
}

/// <summary>Degrees of freedom of a body held fixed, along and about the world axes.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a body's transform follows its pose between physics steps.</summary>
public enum RigidBodyInterpolation
{
    /// <summary>The transform jumps to the pose of each step.</summary>
    None,

    /// <summary>The transform is blended between the last two steps' poses (one step behind, smooth).</summary>
    Interpolate,

    /// <summary>The transform is pushed ahead from the last pose along the velocity.</summary>
    Extrapolate,
}

/// <summary>Whether a fast body is swept between steps so it does not pass through thin colliders.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Which local axis a capsule lies along.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>How the values of two touching materials are combined. When the two differ, the later of these wins.</summary>
public enum PhysicsMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>
/// Surface values of a collider: friction (0 none, 1 and more grippy) and bounciness (0 none, 1 full).
/// Shared by reference: colliders and copies of templates that use the same material see its changes on new
/// contacts; assign it to a collider again to update contacts already touching.
/// </summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial()
    {
    }

    public PhysicsMaterial(string name, float dynamicFriction = 0.6f, float staticFriction = 0.6f, float bounciness = 0f)
    {
        Name = name;
        DynamicFriction = dynamicFriction;
        StaticFriction = staticFriction;
        Bounciness = bounciness;
    }

    public string Name = "Material";

    /// <summary>Friction while sliding. The solver has one coefficient per contact: the larger of the two values is used.</summary>
    public float DynamicFriction = 0.6f;

    /// <summary>Friction at rest.</summary>
    public float StaticFriction = 0.6f;

    /// <summary>0 no bounce, 1 keeps all of the normal speed.</summary>
    public float Bounciness;

    public PhysicsMaterialCombine FrictionCombine = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine BounceCombine = PhysicsMaterialCombine.Average;

    internal float Friction => MathF.Max(DynamicFriction, StaticFriction);

    internal static readonly PhysicsMaterial Default = new("Default");

    internal static float Combine(float a, PhysicsMaterialCombine ma, float b, PhysicsMaterialCombine mb)
    {
        var mode = (PhysicsMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    public override string ToString() => $"PhysicsMaterial({Name})";
}

/// <summary>What a ray or a swept shape met.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit (on the surface of the collider that was hit).</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal at the point, facing back toward the caster.</summary>
    public Vector3 Normal;

    /// <summary>Metres along the cast from its start.</summary>
    public float Distance;

    public Collider? Collider;

    /// <summary>Triangle of a mesh collider, else -1.</summary>
    public int TriangleIndex;

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The body's transform when the collider belongs to a body, else the collider's own.</summary>
    public readonly Transform? Transform => Collider == null ? null : Collider.AttachedRigidBody?.Transform ?? Collider.Transform;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public override readonly string ToString() => $"RaycastHit({Collider?.Name}, d={Distance}, p={Point}, n={Normal})";
}

/// <summary>One point of a contact, seen from the collider that receives the callback.</summary>
public struct ContactPoint
{
    public Vector3 Point;

    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal;

    /// <summary>Distance of the surfaces along the normal; negative while they overlap.</summary>
    public float Separation;

    /// <summary>Impulse this point gave this collider's body in the step, N·s.</summary>
    public Vector3 Impulse;

    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>
/// A contact as one collider's callbacks see it. The platform reuses this record: read what you need during
/// the callback and do not keep it.
/// </summary>
public sealed class Collision
{
    private List<ContactPoint>? store;
    private int start, count;

    internal Collision()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The collider of this object (or of this body) that touches it.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other body's transform, else the other collider's.</summary>
    public Transform Transform => Collider.AttachedRigidBody?.Transform ?? Collider.Transform;

    /// <summary>Velocity of the other body minus this one's, before the step, m/s; along the normal it is positive when they closed in.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Total impulse the contact gave this body in the step, N·s.</summary>
    public Vector3 Impulse { get; private set; }

    public int ContactCount => count;

    public ReadOnlySpan<ContactPoint> Contacts => store == null ? default : CollectionsMarshal.AsSpan(store).Slice(start, count);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return store![start + index];
    }

    /// <summary>Fills the caller's list (cleared first); returns the count.</summary>
    public int GetContacts(List<ContactPoint> results)
    {
        results.Clear();
        for (int i = 0; i < count; i++) results.Add(store![start + i]);
        return count;
    }

    internal void Set(Collider self, Collider other, Vector3 relativeVelocity, Vector3 impulse, List<ContactPoint> points, int first, int n)
    {
        ThisCollider = self;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        store = points;
        start = first;
        count = n;
    }

    public override string ToString() => $"Collision({ThisCollider?.Name} with {Collider?.Name}, {count} points)";
}
