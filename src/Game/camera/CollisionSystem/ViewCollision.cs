using System.Numerics;
using Engine;

namespace Tessaro.Character.CollisionSystem;

using Config = Tessaro.Character.Config.Config;

/// <summary>Orders ray hits by distance, nearest first.</summary>
public sealed class RayHitComparer : IComparer<RaycastHit>
{
    public static readonly RayHitComparer Instance = new();

    public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
}

/// <summary>
/// Base of the view algorithms: how far behind the look point the camera may stand. Each casts from the look point
/// toward the camera on the collision's layers (triggers left out), into fixed tables (nothing is allocated per
/// call), and resolves its hits the same way: the nearest solid sets the distance; a see-through obstacle is
/// faded instead, unless the camera would stand inside it, when it counts as solid. Main thread only.
/// </summary>
public abstract class ViewCollision
{
    /// <summary>How an obstacle is treated.</summary>
    public enum CollisionClass
    {
        Collision = 0,
        Trigger = 1,
        Ignore = 2,
        IgnoreTransparent = 3,
    }

    /// <summary>Most hits one cast keeps (the nearest ones).</summary>
    public const int HitsPerCast = 10;

    protected readonly Config config;
    protected readonly CameraCollision owner;

    // The hits of one call: nearest first after Resolve sorts them.
    protected readonly RaycastHit[] hits;
    protected int hitCount;
    private readonly CollisionClass[] classes;

    protected ViewCollision(Config config, CameraCollision owner, int capacity)
    {
        this.config = config;
        this.owner = owner;
        hits = new RaycastHit[capacity];
        classes = new CollisionClass[capacity];
    }

    /// <summary>
    /// Distance along the cast, measured from the look point, at which the camera would touch the nearest solid
    /// (the last call's; the wanted distance when nothing solid is in reach). Unlike the returned distance it
    /// keeps no tolerance and is never raised to the minimum distance.
    /// </summary>
    public float SolidDistance { get; protected set; }

    /// <summary>The hits of the last call, nearest first.</summary>
    public ReadOnlySpan<RaycastHit> LastHits => hits.AsSpan(0, hitCount);

    /// <summary>
    /// The distance the camera may stand behind the look point <paramref name="cameraTarget"/>, looking along
    /// <paramref name="cameraDir"/> (from the camera toward the look point), when it wants <paramref name="distance"/>.
    /// </summary>
    public abstract float Process(Vector3 cameraTarget, Vector3 cameraDir, float distance);

    /// <summary>How an obstacle is treated, by the first rule that holds, from the collider and its own scene object.</summary>
    public static CollisionClass GetCollisionClass(Collider collider, string? ignoreTag, string? transparentTag)
    {
        if (collider.IsTrigger) return CollisionClass.Trigger;
        var o = collider.SceneObject;
        var ignore = o.GetComponent<IgnoreCollision>();
        if (ignore != null && ignore.IsWorkingForCurrentCamera) return CollisionClass.Ignore;
        string tag = o.Tag;
        if (!string.IsNullOrEmpty(ignoreTag) && tag == ignoreTag) return CollisionClass.Ignore;
        if (o.GetComponent<TransparentCollision>() != null) return CollisionClass.IgnoreTransparent;
        if (!string.IsNullOrEmpty(transparentTag) && tag == transparentTag) return CollisionClass.IgnoreTransparent;
        return CollisionClass.Collision;
    }

    /// <summary>Hands a see-through obstacle to the fading of occluders for this frame.</summary>
    public static void UpdateTransparency(Collider collider) => TransparencyManager.Instance?.UpdateObject(collider.SceneObject);

    /// <summary>A direction of unit length, or zero for one too short to point anywhere.</summary>
    protected static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 0.00001f ? v / l : Vector3.Zero;
    }

    /// <summary>Appends the nearest hits of one ray (nothing for a ray without direction).</summary>
    protected void CastRay(Vector3 origin, Vector3 direction, float length)
    {
        if (direction == Vector3.Zero || !(length > 0f) || hitCount >= hits.Length) return;
        var into = owner.CastBuffer;
        int n = Physics.RaycastNonAlloc(origin, direction, into, length, owner.CollisionLayers, QueryTriggerInteraction.Ignore);
        Append(into, n);
    }

    protected void Append(RaycastHit[] from, int n)
    {
        for (int i = 0; i < n && hitCount < hits.Length; i++) hits[hitCount++] = from[i];
    }

    /// <summary>
    /// Turns the hits into the camera distance. <paramref name="start"/> and <paramref name="back"/> are where
    /// the distances are measured from and the way toward the camera; <paramref name="startOffset"/> is how far
    /// the start lies beyond the look point; <paramref name="offset"/> is added to a solid's distance besides the
    /// tolerance.
    /// </summary>
    protected float Resolve(Vector3 start, Vector3 back, float startOffset, float distance, float tolerance, float offset)
    {
        float minD = config.GetFloat("MinDistance");
        string? ignoreTag = config.GetString("IgnoreCollisionTag");
        string? transparentTag = config.GetString("TransparentCollisionTag");
        SortHits();

        float result = distance, best = float.PositiveInfinity;
        for (int i = 0; i < hitCount; i++)
        {
            var c = hits[i].Collider;
            classes[i] = c == null ? CollisionClass.Ignore : GetCollisionClass(c, ignoreTag, transparentTag);
            if (classes[i] == CollisionClass.Collision && hits[i].Distance < best)
            {
                best = hits[i].Distance;
                result = best - tolerance + offset;
            }
        }
        // A see-through obstacle that would hold the camera inside it stops the camera like a solid one.
        for (int i = 0; i < hitCount; i++)
        {
            if (classes[i] != CollisionClass.IgnoreTransparent || !(hits[i].Distance < best)) continue;
            Vector3 camera = start + back * (GameMath.Clamp(result, minD, distance) + startOffset);
            if (!Contains(hits[i].Collider!, camera)) continue;
            classes[i] = CollisionClass.Collision;
            best = hits[i].Distance;
            result = best - tolerance + offset;
        }
        SolidDistance = float.IsPositiveInfinity(best) ? distance : MathF.Max(0f, best - startOffset - CameraCollision.SolidSkin);
        float final = result < minD ? minD : MathF.Min(distance, result);
        // Only what lies between the look point and the camera fades.
        for (int i = 0; i < hitCount; i++)
            if (classes[i] == CollisionClass.IgnoreTransparent && hits[i].Distance - startOffset < final) UpdateTransparency(hits[i].Collider!);
        return final;
    }

    // Nearest first. A short insertion sort: the table is small, and a sort with a comparer makes a delegate.
    private void SortHits()
    {
        var cmp = RayHitComparer.Instance;
        for (int i = 1; i < hitCount; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && cmp.Compare(hits[j], h) > 0)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    /// <summary>Whether the point lies inside the collider's volume.</summary>
    public static bool Contains(Collider collider, Vector3 point) => (collider.ClosestPoint(point) - point).LengthSquared() < 1e-8f;
}

/// <summary>One ray from the look point toward the camera.</summary>
public sealed class SimpleCollision : ViewCollision
{
    public Ray ray;

    public SimpleCollision(Config config, CameraCollision owner) : base(config, owner, HitsPerCast)
    {
    }

    public override float Process(Vector3 cameraTarget, Vector3 cameraDir, float distance)
    {
        float tol = config.GetFloat("RaycastTolerance");
        Vector3 back = Unit(-cameraDir);
        ray = new Ray(cameraTarget, back);
        hitCount = 0;
        CastRay(cameraTarget, back, distance + tol);
        if (back == Vector3.Zero)
        {
            SolidDistance = distance;
            float minD = config.GetFloat("MinDistance");
            return distance < minD ? minD : distance;
        }
        return Resolve(cameraTarget, back, 0f, distance, tol, 0f);
    }
}

/// <summary>
/// A sphere swept from just beyond the look point toward the camera; when the sphere already touches something
/// solid there, a plain ray from a little farther out instead.
/// </summary>
public sealed class SphericalCollision : ViewCollision
{
    public Ray ray;
    private readonly Collider[] overlaps = new Collider[HitsPerCast];

    public SphericalCollision(Config config, CameraCollision owner) : base(config, owner, HitsPerCast)
    {
    }

    public override float Process(Vector3 cameraTarget, Vector3 cameraDir, float distance)
    {
        float tol = config.GetFloat("SphereCastTolerance");
        float rad = config.GetFloat("SphereCastRadius");
        Vector3 back = Unit(-cameraDir);
        Vector3 start = cameraTarget + cameraDir * rad;
        hitCount = 0;
        if (back == Vector3.Zero)
        {
            SolidDistance = distance;
            float minD = config.GetFloat("MinDistance");
            return distance < minD ? minD : distance;
        }
        float startOffset = rad;
        if (TouchesSolid(start, rad))
        {
            start = cameraTarget + cameraDir * (2f * rad);
            startOffset = 2f * rad;
            ray = new Ray(start, back);
            CastRay(start, back, distance - rad + tol);
        }
        else
        {
            ray = new Ray(start, back);
            if (rad > 0f)
            {
                var into = owner.CastBuffer;
                int n = Physics.SphereCastNonAlloc(start, rad, back, into, rad + distance, owner.CollisionLayers, QueryTriggerInteraction.Ignore);
                Append(into, n);
            }
            else CastRay(start, back, distance);
        }
        return Resolve(start, back, startOffset, distance, tol, 0f);
    }

    private bool TouchesSolid(Vector3 at, float radius)
    {
        if (!(radius > 0f)) return false;
        int n = Physics.OverlapSphereNonAlloc(at, radius, overlaps, owner.CollisionLayers, QueryTriggerInteraction.Ignore);
        string? ignoreTag = config.GetString("IgnoreCollisionTag");
        string? transparentTag = config.GetString("TransparentCollisionTag");
        bool solid = false;
        for (int i = 0; i < n; i++)
        {
            if (!solid && GetCollisionClass(overlaps[i], ignoreTag, transparentTag) == CollisionClass.Collision) solid = true;
            overlaps[i] = null!;
        }
        return solid;
    }
}

/// <summary>
/// A cone of rays from a ring round the look point out to a wider ring round the camera point; the nearest solid
/// any of them meets sets the distance, half a metre nearer than the simple view would.
/// </summary>
public sealed class VolumetricCollision : ViewCollision
{
    public const int maxRays = 10;
    public const float offset = -0.5f;

    public readonly Ray[] rays = new Ray[maxRays];

    // The bent directions of the first four rays: world left, forward, right and back.
    private static readonly Vector3[] Bends = { new(-1f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 0f), new(0f, 0f, -1f) };

    public VolumetricCollision(Config config, CameraCollision owner) : base(config, owner, maxRays * HitsPerCast)
    {
    }

    /// <summary>The rays cast by the last call.</summary>
    public int RayCount { get; private set; }

    public override float Process(Vector3 cameraTarget, Vector3 cameraDir, float distance)
    {
        float tol = config.GetFloat("RaycastTolerance");
        Vector2 cone = config.GetVector2("ConeRadius");
        // The table holds ten rays: more segments than that are cut to it.
        float segments = config.GetFloat("ConeSegments");
        int n = float.IsFinite(segments) ? (int)GameMath.Clamp(segments, 0f, maxRays) : 0;
        Vector3 side = Vector3.Cross(cameraDir, Vectors.Up);
        hitCount = 0;
        RayCount = n;
        for (int i = 0; i < n; i++)
        {
            var q = Quaternion.CreateFromAxisAngle(Unit(cameraDir) == Vector3.Zero ? Vectors.Forward : Unit(cameraDir), i / (float)n * MathF.PI * 2f);
            Vector3 origin = cameraTarget + Vector3.Transform(side * cone.X, q);
            Vector3 far = cameraTarget - cameraDir * distance + Vector3.Transform(side * cone.Y, q);
            Vector3 v = far - origin;
            // The first four are bent toward the world's sides; the others (more than four segments) aim straight.
            Vector3 d = Unit(i < Bends.Length ? v + Bends[i] : v);
            rays[i] = new Ray(origin, d);
            CastRay(origin, d, tol + v.Length());
        }
        return Resolve(cameraTarget, Unit(-cameraDir), 0f, distance, tol, offset);
    }
}

/// <summary>
/// How far the look point may move out from the target's head toward the point the camera aims at before
/// something is in the way: 1 when free, toward 0 when the obstacle is right at the head.
/// </summary>
public sealed class TargetCollision
{
    public const string Ignorecollisiontag = "IgnoreCollisionTag";
    public const string Transparentcollisiontag = "TransparentCollisionTag";
    public const string Targetsphereradius = "TargetSphereRadius";

    private readonly Config config;
    private readonly CameraCollision owner;
    private readonly RaycastHit[] currentHits = new RaycastHit[ViewCollision.HitsPerCast];

    public TargetCollision(Config config, CameraCollision owner)
    {
        this.config = config;
        this.owner = owner;
    }

    public float CalculateTarget(Vector3 targetHead, Vector3 cameraTarget)
    {
        float r = config.GetFloat(Targetsphereradius);
        string? ignoreTag = config.GetString(Ignorecollisiontag);
        string? transparentTag = config.GetString(Transparentcollisiontag);
        Vector3 toTarget = cameraTarget - targetHead;
        float length = toTarget.Length();
        if (length <= 0.00001f) return 1f;
        Vector3 u = toTarget / length;
        int n = Physics.RaycastNonAlloc(targetHead, u, currentHits, r + 1f, owner.CollisionLayers, QueryTriggerInteraction.Ignore);
        float a = float.NaN;
        for (int i = 0; i < n; i++)
        {
            var c = currentHits[i].Collider;
            // A see-through wall at the head blocks too: the look point must not end inside it.
            if (c != null && GetClass(c, ignoreTag, transparentTag) && float.IsNaN(a)) a = currentHits[i].Distance - r;
            currentHits[i] = default;
        }
        return float.IsNaN(a) ? 1f : GameMath.Clamp01(a / length);
    }

    private static bool GetClass(Collider c, string? ignoreTag, string? transparentTag) =>
        ViewCollision.GetCollisionClass(c, ignoreTag, transparentTag) is ViewCollision.CollisionClass.Collision or ViewCollision.CollisionClass.IgnoreTransparent;
}
