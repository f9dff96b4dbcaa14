/*
 * Gives the physics engine boxes, spheres, capsules, convex hulls and mesh triangles to collide
 * with, each tied to the collider it came from. For the convex kinds, the base class takes a query
 * in the body's frame, undoes the shape's offset and rotation, asks the subclass about a primitive
 * sitting at its own origin, and turns the answer back. Subclasses therefore hold only dimensions
 * and never deal with placement, except the hull, whose points need not be centred on its origin.
 * Mesh triangles stand apart: they derive directly from Jitter2's triangle shape and have no
 * placement.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The Jitter2 side of a convex collider: a primitive placed in its body's frame (the frame whose origin is the
/// body's centre of mass) by an offset and a rotation, carrying its collider so filters and queries find it.
/// </summary>
internal abstract class ColliderShape : RigidBodyShape
{
    protected ColliderShape(Collider owner) => Owner = owner;

    public readonly Collider Owner;
    public Vector3 Offset;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>
    /// Cached from Rotation by SetPlacement so unturned shapes skip the quaternion work. Writing
    /// Rotation directly leaves this stale, and support and ray queries would then ignore the turn.
    /// </summary>
    public bool Rotated;

    public void SetPlacement(Vector3 offset, Quaternion rotation)
    {
        Offset = offset;
        Rotation = rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value. Turns
        // below roughly 0.05 degrees count as none.
        Rotated = MathF.Abs(rotation.W) < 0.9999999f;
    }

    /// <summary>Support point of the primitive in its own frame.</summary>
    protected abstract Vector3 LocalSupport(Vector3 direction);

    /// <summary>Half extents of the primitive's box in a frame turned by m (rows: images of the axes).</summary>
    protected abstract Vector3 Extents(in Matrix4x4 m);

    /// <summary>
    /// Origin and direction arrive in the primitive's frame, and the normal is returned in it.
    /// LocalRayCast passes t on unchanged, so it must be measured in multiples of the given
    /// direction, which need not have unit length.
    /// </summary>
    protected abstract bool PrimitiveRay(Vector3 origin, Vector3 direction, out float t, out Vector3 normal);

    /// <summary>Volume and principal inertia at unit density, about the primitive's centre, in its frame.</summary>
    public abstract void MassProperties(out float volume, out Vector3 inertia);

    /// <summary>The primitive's half extents in its own frame.</summary>
    public Vector3 HalfSize => Extents(Matrix4x4.Identity);

    public override void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = Conv.V(direction);
        if (!Rotated)
        {
            result = Conv.J(LocalSupport(d) + Offset);
            return;
        }
        // The conjugate inverts a unit quaternion, so this brings the direction into the
        // primitive's frame; the support point is then turned forward again before the offset is
        // added.
        Vector3 local = Vector3.Transform(d, Quaternion.Conjugate(Rotation));
        result = Conv.J(Vector3.Transform(LocalSupport(local), Rotation) + Offset);
    }

    public override void GetCenter(out JVector point) => point = Conv.J(Offset);

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        Quaternion q = Conv.Q(orientation);
        // The right-hand factor applies first: the shape's own rotation, then the body's. Offset
        // is already in the body's frame, so the next line turns it by q alone.
        Quaternion full = Rotated ? q * Rotation : q;
        Vector3 centre = Conv.V(position) + Vector3.Transform(Offset, q);
        Vector3 e = Extents(Matrix4x4.CreateFromQuaternion(full));
        box.Min = Conv.J(centre - e);
        box.Max = Conv.J(centre + e);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        MassProperties(out float v, out Vector3 i);
        // Density is one here, so mass and volume are the same number.
        mass = v;
        com = Conv.J(Offset);
        inertia = JSymmetricMatrix.CreateScale(i.X, i.Y, i.Z);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // The offset has to come off before the inverse rotation, the reverse of how the shape was
        // placed. Neither step changes lengths, so lambda needs no conversion on the way out.
        Vector3 o = Conv.V(origin) - Offset, d = Conv.V(direction);
        if (Rotated)
        {
            var inv = Quaternion.Conjugate(Rotation);
            o = Vector3.Transform(o, inv);
            d = Vector3.Transform(d, inv);
        }
        if (!PrimitiveRay(o, d, out lambda, out Vector3 n))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = Conv.J(Rotated ? Vector3.Transform(n, Rotation) : n);
        return true;
    }
}

internal sealed class BoxProxy : ColliderShape
{
    public Vector3 HalfExtents;

    public BoxProxy(Collider owner, Vector3 halfExtents) : base(owner) => HalfExtents = halfExtents;

    /// <summary>
    /// Only the signs of d matter. Half extents (1, 2, 3) with d = (0, -5, 0.1) give (1, -2, 3); a
    /// zero component picks the positive side, so a zero direction still yields a corner.
    /// </summary>
    protected override Vector3 LocalSupport(Vector3 d) => new(
        d.X >= 0f ? HalfExtents.X : -HalfExtents.X,
        d.Y >= 0f ? HalfExtents.Y : -HalfExtents.Y,
        d.Z >= 0f ? HalfExtents.Z : -HalfExtents.Z);

    protected override Vector3 Extents(in Matrix4x4 m) => PrimitiveMath.RotatedExtents(m, HalfExtents);

    protected override bool PrimitiveRay(Vector3 o, Vector3 d, out float t, out Vector3 n) => PrimitiveMath.RayBox(o, d, HalfExtents, out t, out n);

    public override void MassProperties(out float volume, out Vector3 inertia) => PrimitiveMath.BoxMass(HalfExtents, out volume, out inertia);
}

internal sealed class SphereProxy : ColliderShape
{
    public float Radius;

    public SphereProxy(Collider owner, float radius) : base(owner) => Radius = radius;

    protected override Vector3 LocalSupport(Vector3 d)
    {
        float l = d.Length();
        // A near-zero direction would divide by zero and spread NaN, so a fixed surface point is
        // returned instead. Otherwise d is rescaled to the radius: radius 2 and d = (0, 3, 4) give
        // (0, 1.2, 1.6).
        return l < 1e-12f ? new Vector3(Radius, 0, 0) : d * (Radius / l);
    }

    protected override Vector3 Extents(in Matrix4x4 m) => new(Radius);

    protected override bool PrimitiveRay(Vector3 o, Vector3 d, out float t, out Vector3 n) => PrimitiveMath.RaySphere(o, d, Radius, out t, out n);

    public override void MassProperties(out float volume, out Vector3 inertia) => PrimitiveMath.SphereMass(Radius, out volume, out inertia);
}

internal sealed class CapsuleProxy : ColliderShape
{
    public float Radius;
    /// <summary>
    /// Distance from the centre to the centre of each end cap, without the cap's radius. Radius 0.5
    /// and half length 1 make a capsule 3 long overall.
    /// </summary>
    public float HalfLength;
    /// <summary>
    /// 0 is X, 1 is Y, and other values are treated as Z by the code in this class.
    /// </summary>
    public int Axis;

    public CapsuleProxy(Collider owner, float radius, float halfLength, int axis) : base(owner)
    {
        Radius = radius;
        HalfLength = halfLength;
        Axis = axis;
    }

    protected override Vector3 LocalSupport(Vector3 d)
    {
        float l = d.Length();
        Vector3 s = l < 1e-12f ? Vector3.Zero : d * (Radius / l);
        float along = Axis == 0 ? d.X : Axis == 1 ? d.Y : d.Z;
        // A capsule is a sphere swept along a segment, so its support is the sphere's support plus
        // the segment end that lies further along d.
        return s + PrimitiveMath.Axis(Axis) * (along >= 0f ? HalfLength : -HalfLength);
    }

    protected override Vector3 Extents(in Matrix4x4 m)
    {
        // The matrix row for the chosen axis is where that axis points after the turn. Its
        // absolute value times HalfLength bounds the segment, and the radius is added equally on
        // each side because the caps look alike from any angle.
        Vector3 a = Axis == 0 ? new Vector3(m.M11, m.M12, m.M13) : Axis == 1 ? new Vector3(m.M21, m.M22, m.M23) : new Vector3(m.M31, m.M32, m.M33);
        return Vector3.Abs(a) * HalfLength + new Vector3(Radius);
    }

    protected override bool PrimitiveRay(Vector3 o, Vector3 d, out float t, out Vector3 n) =>
        PrimitiveMath.RayCapsule(o, d, Axis, Radius, HalfLength, out t, out n);

    public override void MassProperties(out float volume, out Vector3 inertia) =>
        PrimitiveMath.CapsuleMass(Axis, Radius, HalfLength, out volume, out inertia);
}

/// <summary>The convex hull of a point set (a convex mesh collider); the support is a scan of the points.</summary>
internal sealed class HullProxy : ColliderShape
{
    /// <summary>
    /// The box fields are computed from these points, so call Refit after replacing or editing
    /// them; otherwise the support uses the new points while bounds and mass keep the old box.
    /// </summary>
    public Vector3[] Points;
    private Vector3 boxCentre, boxHalf;

    public HullProxy(Collider owner, Vector3[] points) : base(owner)
    {
        Points = points;
        Refit();
    }

    public void Refit()
    {
        // With no points the box shrinks to nothing and LocalSupport returns zero, so the hull
        // acts as a single point at Offset instead of failing on Points[0].
        if (Points.Length == 0)
        {
            boxCentre = boxHalf = Vector3.Zero;
            return;
        }
        Vector3 min = Points[0], max = Points[0];
        for (int i = 1; i < Points.Length; i++)
        {
            min = Vector3.Min(min, Points[i]);
            max = Vector3.Max(max, Points[i]);
        }
        boxCentre = (min + max) * 0.5f;
        boxHalf = (max - min) * 0.5f;
    }

    protected override Vector3 LocalSupport(Vector3 d)
    {
        var pts = Points;
        if (pts.Length == 0) return Vector3.Zero;
        int best = 0;
        float bestDot = Vector3.Dot(pts[0], d);
        for (int i = 1; i < pts.Length; i++)
        {
            float v = Vector3.Dot(pts[i], d);
            // The strict comparison keeps the earliest point on a tie, so equal candidates always
            // resolve the same way.
            if (v > bestDot)
            {
                bestDot = v;
                best = i;
            }
        }
        return pts[best];
    }

    /// <summary>
    /// Overridden because the base version centres the box on Offset, while a hull's points may lie
    /// to one side of their origin. For points spanning 0 to 2 on X, boxCentre.X is 1 and must be
    /// turned and added too.
    /// </summary>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // The hull's own box, turned: a little loose, never too small.
        Quaternion q = Conv.Q(orientation);
        Quaternion full = Rotated ? q * Rotation : q;
        Vector3 centre = Conv.V(position) + Vector3.Transform(Offset + Vector3.Transform(boxCentre, Rotation), q);
        Vector3 e = PrimitiveMath.RotatedExtents(Matrix4x4.CreateFromQuaternion(full), boxHalf);
        box.Min = Conv.J(centre - e);
        box.Max = Conv.J(centre + e);
    }

    protected override Vector3 Extents(in Matrix4x4 m) => PrimitiveMath.RotatedExtents(m, boxHalf);

    // The hull is tested through its support map (Jitter's generic ray cast) by the base class of Jitter.
    protected override bool PrimitiveRay(Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        t = 0f;
        n = Vector3.Zero;
        return false;
    }

    /// <summary>
    /// The ray stays in the body's frame because SupportMap already applies Offset and Rotation;
    /// undoing them here as well would place the hull twice.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // Jitter's default ray cast works on any support map.
        var self = this;
        // A class's this cannot be passed by reference, so the call needs the local copy of the
        // reference.
        return Jitter2.Collision.NarrowPhase.RayCast(in self, origin, direction, out lambda, out normal);
    }

    /// <summary>
    /// Taken from the box around the points, not the hull itself, so a hull that fills little of
    /// its box is weighed as if it filled it.
    /// </summary>
    public override void MassProperties(out float volume, out Vector3 inertia) => PrimitiveMath.BoxMass(boxHalf, out volume, out inertia);
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangle : TriangleShape
{
    /// <summary>
    /// Owner is the mesh collider here, and this type is not a ColliderShape, so code that finds a
    /// collider from a shape must handle both types.
    /// </summary>
    public MeshTriangle(MeshCollider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public readonly MeshCollider Owner;
}
