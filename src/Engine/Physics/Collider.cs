using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// A solid or trigger volume of a scene object. A collider belongs to the nearest enabled <see cref="RigidBody"/>
/// on its object or above it (several colliders make one compound body); without one it is static and follows
/// its transform when code moves it. Sizes are scaled by the transform's scale. It joins the world when
/// switched on and leaves it when switched off or destroyed. Main thread only.
/// </summary>
public abstract class Collider : Component
{
    private static int idCounter;

    [Serialized] private bool isTrigger;
    [Serialized] private PhysicsMaterial? material;
    [Serialized] private Vector3 center;

    // ---- runtime state, never copied to copies of a template ----
    internal readonly int Id = Interlocked.Increment(ref idCounter);
    internal PhysicsModule? world;
    internal RigidBody? body;
    internal JBody? ownBody;
    // Its own static Jitter2 body while switched off (or on a body), taken up again when it is static once more.
    internal JBody? keptOwnBody;
    internal ColliderShape? shape;
    // The shape of a collider switched off while on a body, taken up again when it is switched on (a strike volume
    // toggled every swing makes no new shape).
    internal ColliderShape? spareShape;
    internal bool movedOnOwn;
    internal int version;
    internal Vector3 scale;
    internal int layer;
    internal int queryStamp;
    // Its place among its ragdoll's colliders (-1: none, or past 32), and which of them it was swept against in
    // this step's discovery (once, twice): see the pair filter.
    internal int ownIndex = -1;
    internal int ownSweepStep = -1, ownAskedOnce, ownAskedTwice;

    /// <summary>Which physics callbacks the collider's object (and its body's) wants, as of <see cref="wantsEpoch"/>.</summary>
    internal byte wants;
    internal int wantsEpoch = -1;
    internal RigidBody? wantsBody;
    internal int ignoreCount;
    internal bool inTriggerList;
    /// <summary>The trigger update after this static collider was last moved by its transform.</summary>
    internal int staticMovedStamp = -1;

    /// <summary>Pose of this collider's transform in its body's transform frame (rotation only, no scale).</summary>
    internal Vector3 bodyLocalPosition;
    internal Quaternion bodyLocalRotation = Quaternion.Identity;

    internal List<ContactPair>? pairs;
    internal List<TriggerOccupant>? occupants;

    /// <summary>A trigger reports overlaps through trigger callbacks and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Surface values; null uses the default (friction 0.6, no bounce). Contacts already touching update at once.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            if (ReferenceEquals(material, value)) return;
            material = value;
            world?.OnMaterialChanged(this);
        }
    }

    internal PhysicsMaterial MaterialOrDefault => material ?? PhysicsMaterial.Default;

    /// <summary>Centre of the volume in the object's local space (scaled with it).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value) return;
            center = value;
            GeometryChanged();
        }
    }

    /// <summary>The body this collider moves with, or null when static.</summary>
    public RigidBody? AttachedRigidBody => body;

    /// <summary>World box around the volume, from the transform's current pose.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            return LocalBounds(t.LossyScale).Transformed(Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position));
        }
    }

    /// <summary>The point of the volume nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var t = Transform;
        Quaternion r = t.Rotation;
        Vector3 origin = t.Position;
        Vector3 local = Vector3.Transform(point - origin, Quaternion.Conjugate(r));
        Vector3 c = ClosestLocal(local, t.LossyScale);
        return origin + Vector3.Transform(c, r);
    }

    /// <summary>The point of <see cref="Bounds"/> nearest to a world point.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    /// <summary>Casts a ray against this collider alone (switched off or not). A ray starting inside misses.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        hit.TriangleIndex = -1;
        var t = Transform;
        Quaternion r = t.Rotation, inv = Quaternion.Conjugate(r);
        Vector3 o = Vector3.Transform(ray.Origin - t.Position, inv);
        Vector3 d = Vector3.Transform(ray.Direction, inv);
        if (!RayLocal(o, d, t.LossyScale, out float dist, out Vector3 n, out int tri) || n == Vector3.Zero || dist > maxDistance) return false;
        hit.Collider = this;
        hit.Distance = dist;
        hit.Point = ray.Origin + ray.Direction * dist;
        hit.Normal = Vector3.Transform(n, r);
        hit.TriangleIndex = tri;
        return true;
    }

    // ---- what each kind of collider supplies ----

    /// <summary>Box around the volume in the transform's unscaled local frame.</summary>
    internal abstract Bounds LocalBounds(Vector3 lossyScale);

    internal abstract Vector3 ClosestLocal(Vector3 point, Vector3 lossyScale);

    internal abstract bool RayLocal(Vector3 origin, Vector3 direction, Vector3 lossyScale, out float distance, out Vector3 normal, out int triangle);

    /// <summary>True for a triangle mesh, which never joins a body.</summary>
    internal virtual bool AlwaysStatic => false;

    /// <summary>A new physics shape for the current size at the given scale (convex colliders).</summary>
    internal abstract ColliderShape CreateShape(Vector3 lossyScale);

    /// <summary>Brings the shape's dimensions up to date; false when nothing changed.</summary>
    internal abstract bool UpdateShape(ColliderShape shape, Vector3 lossyScale);

    /// <summary>The shape's centre in the transform's unscaled frame.</summary>
    internal Vector3 ScaledCenter(Vector3 lossyScale) => center * lossyScale;

    internal void GeometryChanged() => world?.OnGeometryChanged(this);

    /// <summary>
    /// Makes the collider's shape now, and for one with no body above it its static Jitter2 body, kept as a switched-off
    /// one's are, so that its first switch-on (a pooled copy first taken in play) makes neither. Nothing for a collider
    /// in the world, a mesh, or without a world.
    /// </summary>
    public void Reserve() => PhysicsModule.Active?.ReserveCollider(this);

    protected sealed override void OnEnable() => PhysicsModule.Active?.AddCollider(this);

    protected sealed override void OnDisable() => world?.RemoveCollider(this);

    protected sealed override void OnDestroyed() => PhysicsModule.Active?.ForgetCollider(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
