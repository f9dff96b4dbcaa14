using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

public sealed partial class PhysicsModule
{
    // Filter state of the query under way; queries run on the main thread one at a time.
    private int queryMask;
    private bool queryTriggers;
    private JBody? queryIgnoreBody;
    private int queryCounter;
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;
    // Room for a crowded spot: a query finding more than ever before would grow it in play.
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    private readonly List<RaycastHit> hitScratch = new();

    /// <summary>Longest sweep of the all-hits casts when the distance is unlimited.</summary>
    private const float MaxSweepAllDistance = 100000f;

    // Jitter2's tree grows one insertion at a time: a city's statics, added in build order, make a tree about twice
    // the cost of one rebuilt from scratch, and every ray, overlap and broad-phase look pays for that. So once the
    // statics added since the last rebuild are many and half the tree, the next step rebuilds it (about a
    // microsecond a shape, once, mostly at a scene's first step).
    private const int TreeRebuildMin = 256;
    private int staticShapesAdded;
    private ulong treeShuffle;
    private Func<double> treeRandom = null!;

    /// <summary>Rebuilds of the tree so far (for tests).</summary>
    internal int TreeRebuilds { get; private set; }

    private void RebuildTreeIfGrown()
    {
        if (staticShapesAdded < TreeRebuildMin || staticShapesAdded * 2 < World.DynamicTree.Proxies.Count) return;
        staticShapesAdded = 0;
        TreeRebuilds++;
        // The same tree gives the same rebuild, so runs repeat.
        treeShuffle = 0x9E3779B97F4A7C15UL;
        World.DynamicTree.Optimize(treeRandom, 1, 1f, false);
    }

    // xorshift64*, in [0, 1).
    private double NextTreeShuffle()
    {
        ulong x = treeShuffle;
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        treeShuffle = x;
        return ((x * 0x2545F4914F6CDD1DUL) >> 11) * (1.0 / (1UL << 53));
    }

    private void InitQueries()
    {
        treeRandom = NextTreeShuffle;
        rayPre = proxy => Accept(proxy);
        rayPost = result => result.Normal.X != 0f || result.Normal.Y != 0f || result.Normal.Z != 0f;
        sweepPre = proxy => Accept(proxy);
        sweepPost = result => result.Lambda > 0f || result.Normal.X != 0f || result.Normal.Y != 0f || result.Normal.Z != 0f;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c == null) return false;
        // Layer 3 is bit 8: a mask of 9 (layers 0 and 3) lets it through, a mask of 7 does not.
        if ((queryMask & (1 << c.layer)) == 0) return false;
        if (!queryTriggers && c.IsTrigger) return false;
        if (queryIgnoreBody != null && proxy is RigidBodyShape s && ReferenceEquals(s.RigidBody, queryIgnoreBody)) return false;
        return true;
    }

    /// <summary>Sets the filter; true when it can reject anything (otherwise Jitter2 runs without one).</summary>
    private bool BeginQuery(int layerMask, QueryTriggerInteraction triggers, JBody? ignoreBody = null)
    {
        // Brings moved transforms into the world first, so the query sees colliders where they are
        // now.
        if (Physics.AutoSyncTransforms) SyncTransforms();
        queryMask = layerMask;
        queryTriggers = triggers == QueryTriggerInteraction.Collide ||
                        (triggers == QueryTriggerInteraction.UseGlobal && Physics.QueriesHitTriggers);
        queryIgnoreBody = ignoreBody;
        // Only layers in use matter: with used layers 0111, a mask of 0011 needs the filter, while
        // 1111 rejects nothing. On false the callers skip Accept, and with it the check that a
        // proxy has an owner.
        return (layerMask & usedLayerMask) != usedLayerMask || (!queryTriggers && triggerColliderCount > 0) || ignoreBody != null;
    }

    private static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float l = direction.Length();
        // Written as a negated comparison so that a NaN length fails too. A zero or infinite
        // vector has no usable direction; (0,3,4) has length 5 and becomes (0,0.6,0.8).
        if (!(l > 1e-12f) || float.IsInfinity(l))
        {
            unit = Vector3.Zero;
            return false;
        }
        unit = direction / l;
        return true;
    }

    // ---- rays ----

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers, JBody? ignoreBody = null)
    {
        hit = default;
        hit.TriangleIndex = -1;
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f)) return false;
        bool filter = BeginQuery(layerMask, triggers, ignoreBody);
        var tree = World.DynamicTree;
        var o = Conv.J(origin);
        var d = Conv.J(dir);
        // Like any ray from inside, it does not see a collider it starts in.
        if (!tree.RayCast(o, d, maxDistance, filter ? rayPre : null, rayPost, out var proxy, out var normal, out float lambda)) return false;
        FillHit(ref hit, proxy!, origin + dir * lambda, Conv.V(normal), lambda);
        return true;
    }

    // The shapes round one wheeled body, gathered once a step for all its wheel rays.
    private readonly List<IDynamicTreeProxy> wheelGround = new();

    /// <summary>
    /// Gathers the shapes whose boxes reach into <paramref name="min"/>..<paramref name="max"/> (the box round all of a
    /// body's wheel rays) for <see cref="RaycastGathered"/>: one look into the tree a body instead of one a wheel, and
    /// the rays then test the road under the car and what stands by it, not the whole city.
    /// </summary>
    internal void GatherGround(Vector3 min, Vector3 max)
    {
        // Transforms are synced here, once for all the wheel rays; RaycastGathered does not sync
        // again.
        if (Physics.AutoSyncTransforms) SyncTransforms();
        wheelGround.Clear();
        JBoundingBox box;
        box.Min = Conv.J(min);
        box.Max = Conv.J(max);
        var sink = new ProxySink { List = wheelGround };
        World.DynamicTree.Query(ref sink, box);
    }

    /// <summary>
    /// <see cref="Raycast"/> against the shapes of the last <see cref="GatherGround"/> only (triggers ignored, the
    /// body's own shapes left out), for a ray inside the gathered box: the nearest hit whose ray starts outside the
    /// shape hit, as the tree's ray gives it.
    /// </summary>
    internal bool RaycastGathered(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, JBody ignoreBody)
    {
        hit = default;
        hit.TriangleIndex = -1;
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f)) return false;
        // Sets the filter fields directly instead of calling BeginQuery, which would sync the
        // transforms for every wheel. Accept is then run on each shape, as nothing has worked out
        // whether it could be skipped.
        queryMask = layerMask;
        queryTriggers = false;
        queryIgnoreBody = ignoreBody;
        var o = Conv.J(origin);
        var d = Conv.J(dir);
        IDynamicTreeProxy? best = null;
        JVector bestNormal = default;
        // Serves both as the range limit and as the nearest distance so far: a hit beyond
        // maxDistance fails the same test as one behind a nearer hit. Of two equal distances the
        // later in the list wins.
        float bestLambda = maxDistance;
        var list = wheelGround;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p is not RigidBodyShape s || !Accept(p)) continue;
            if (!s.RayCast(o, d, out var n, out float lambda) || lambda > bestLambda) continue;
            // Must come before the best hit is updated, or a shape round the ray's start would
            // hide the ground beyond it.
            if (n.X == 0f && n.Y == 0f && n.Z == 0f) continue;
            best = p;
            bestNormal = n;
            bestLambda = lambda;
        }
        if (best == null) return false;
        FillHit(ref hit, best, origin + dir * bestLambda, Conv.V(bestNormal), bestLambda);
        return true;
    }

    private static void FillHit(ref RaycastHit hit, IDynamicTreeProxy proxy, Vector3 point, Vector3 normal, float distance)
    {
        hit.Collider = OwnerOf(proxy);
        hit.Point = point;
        hit.Normal = normal.Normalized();
        hit.Distance = distance;
        hit.TriangleIndex = proxy is MeshTriangle t ? t.Index : -1;
    }

    /// <summary>Every collider along the ray, nearest first, one hit per collider, into <see cref="hitScratch"/>.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // Emptied before the arguments are checked, so a refused cast leaves no hits of an earlier
        // one to be collected.
        hitScratch.Clear();
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f)) return 0;
        bool filter = BeginQuery(layerMask, triggers);
        var o = Conv.J(origin);
        var d = Conv.J(dir);
        candidates.Clear();
        var sink = new ProxySink { List = candidates };
        // This query takes no length and gives shapes along the whole line, hence the test against
        // maxDistance below.
        World.DynamicTree.Query(ref sink, o, d);
        for (int i = 0; i < candidates.Count; i++)
        {
            var p = candidates[i];
            // The owner is asked for again because Accept does not run when the filter is off, and
            // SortAndDedupe needs a collider in every hit.
            if (p is not RigidBodyShape s || (filter && !Accept(p)) || OwnerOf(p) == null) continue;
            if (!s.RayCast(o, d, out var n, out float lambda) || lambda > maxDistance) continue;
            if (n.X == 0f && n.Y == 0f && n.Z == 0f) continue;
            var hit = default(RaycastHit);
            FillHit(ref hit, p, origin + dir * lambda, Conv.V(n), lambda);
            hitScratch.Add(hit);
        }
        candidates.Clear();
        return SortAndDedupe();
    }

    /// <summary>
    /// Sorts hitScratch by distance in place, then keeps the first hit of each collider, which
    /// after the sort is its nearest. Mesh colliders need this, as several triangles of one may be
    /// hit. Returns the number of hits left.
    /// </summary>
    private int SortAndDedupe()
    {
        var span = CollectionsMarshal.AsSpan(hitScratch);
        // Insertion sort: needs no allocation and keeps equal distances in the order found.
        // Distances 5, 2, 9 become 2, 5, 9. The work grows with the square of the count, so it
        // suits short lists.
        for (int i = 1; i < span.Length; i++)
        {
            var h = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].Distance > h.Distance)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = h;
        }
        int stamp = ++queryCounter;
        int w = 0;
        for (int i = 0; i < span.Length; i++)
        {
            var c = span[i].Collider!;
            if (c.queryStamp == stamp) continue;
            c.queryStamp = stamp;
            // The write index never passes the read index, so no unread hit is overwritten:
            // colliders A, B, A leave A, B with w at 2.
            span[w++] = span[i];
        }
        // Shrinks the list only once the span over its storage is done with.
        hitScratch.RemoveRange(w, hitScratch.Count - w);
        return w;
    }

    /// <summary>
    /// Copies the hits and leaves the scratch list as it is, unlike ScratchInto, which empties it.
    /// </summary>
    internal RaycastHit[] ScratchToArray() => hitScratch.Count == 0 ? Array.Empty<RaycastHit>() : hitScratch.ToArray();

    internal int ScratchInto(RaycastHit[] results)
    {
        // The hits are sorted, so when the array is too short it is the farthest that are lost.
        int n = Math.Min(results.Length, hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        hitScratch.Clear();
        return n;
    }

    // ---- swept shapes ----

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        var support = SupportPrimitives.CreateSphere(radius);
        return SweepOne(ref support, JQuaternion.Identity, origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    internal bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // The sign of a half extent carries no meaning here, so a negative one gives the same box.
        var support = SupportPrimitives.CreateBox(Conv.J(Vector3.Abs(halfExtents)));
        return SweepOne(ref support, Conv.J(Rotations.NormalizeSafe(orientation)), center, direction, out hit, maxDistance, layerMask, triggers);
    }

    internal bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        CapsulePose(point1, point2, out var centre, out var q, out float half);
        var support = SupportPrimitives.CreateCapsule(radius, half);
        return SweepOne(ref support, q, Conv.V(centre), direction, out hit, maxDistance, layerMask, triggers);
    }

    /// <summary>The first collider a shape swept from its start meets; colliders it starts in are passed over.</summary>
    private bool SweepOne<T>(ref T support, JQuaternion orientation, Vector3 start, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask, QueryTriggerInteraction triggers) where T : struct, ISupportMappable
    {
        hit = default;
        hit.TriangleIndex = -1;
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f)) return false;
        bool filter = BeginQuery(layerMask, triggers);
        // Unlike the ray, the sweep always gets its post filter, so shapes overlapped at the start
        // are passed over in a single cast.
        if (!World.DynamicTree.SweepCast(in support, orientation, Conv.J(start), Conv.J(dir), maxDistance, filter ? sweepPre : null, sweepPost,
                out var proxy, out _, out var pb, out var normal, out float lambda)) return false;
        // The normal is turned round here just as in SweepAll, so both kinds of sweep report it
        // the same way.
        FillHit(ref hit, proxy!, Conv.V(pb), -Conv.V(normal), lambda);
        return true;
    }

    /// <summary>
    /// Turns a capsule's two end points into the centre, turn and half length of one that stands
    /// along Y. The half length leaves out the round caps: points (0,0,0) and (0,4,0) give centre
    /// (0,2,0) and half length 2, and a radius of 0.5 makes it reach 2.5 from the centre.
    /// </summary>
    private static void CapsulePose(Vector3 p1, Vector3 p2, out JVector centre, out JQuaternion orientation, out float halfLength)
    {
        centre = Conv.J((p1 + p2) * 0.5f);
        Vector3 axis = p2 - p1;
        halfLength = axis.Length() * 0.5f;
        // Points that all but coincide give no direction to turn to; the capsule is then in effect
        // a sphere, for which any turn will do.
        orientation = Conv.J(halfLength > 1e-7f ? Rotations.FromToRotation(Vector3.UnitY, axis) : Quaternion.Identity);
    }

    internal int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        var support = SupportPrimitives.CreateSphere(radius);
        return SweepAll(ref support, JQuaternion.Identity, origin, new Vector3(radius), direction, maxDistance, layerMask, triggers);
    }

    internal int BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        var h = Vector3.Abs(halfExtents);
        var support = SupportPrimitives.CreateBox(Conv.J(h));
        var q = Rotations.NormalizeSafe(orientation);
        // Half size of the upright box round the turned one, for the tree lookup: a unit
        // half-extent cube turned 45 degrees about Y needs about 1.414 along X and Z.
        var e = PrimitiveMath.RotatedExtents(Matrix4x4.CreateFromQuaternion(q), h);
        return SweepAll(ref support, Conv.J(q), center, e, direction, maxDistance, layerMask, triggers);
    }

    internal int CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        CapsulePose(point1, point2, out var centre, out var q, out float half);
        var support = SupportPrimitives.CreateCapsule(radius, half);
        // The segment's reach on each axis plus the caps: points 4 apart along X with radius 0.5
        // give (2.5, 0.5, 0.5).
        var e = Vector3.Abs(point2 - point1) * 0.5f + new Vector3(radius);
        return SweepAll(ref support, q, Conv.V(centre), e, direction, maxDistance, layerMask, triggers);
    }

    private int SweepAll<T>(ref T support, JQuaternion orientation, Vector3 centre, Vector3 extents, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
        where T : struct, ISupportMappable
    {
        hitScratch.Clear();
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f)) return 0;
        bool filter = BeginQuery(layerMask, triggers);
        // The distance has to be finite: an infinite one times a zero component of the direction
        // is NaN, which would spoil the box and the sweep.
        float dist = MathF.Min(maxDistance, MaxSweepAllDistance);
        Vector3 end = centre + dir * dist;
        JBoundingBox box;
        // One box round the shape at both ends and everything between. On a slanting sweep it
        // takes in much that the shape never meets, which the sweep of each shape sorts out.
        box.Min = Conv.J(Vector3.Min(centre, end) - extents);
        box.Max = Conv.J(Vector3.Max(centre, end) + extents);
        candidates.Clear();
        var sink = new ProxySink { List = candidates };
        World.DynamicTree.Query(ref sink, box);
        var pos = Conv.J(centre);
        // The whole movement is passed instead of a unit direction, so lambda comes back as a
        // fraction of it: 0.25 of a sweep of 40 is a distance of 10.
        var sweep = Conv.J(dir * dist);
        for (int i = 0; i < candidates.Count; i++)
        {
            var p = candidates[i];
            if (p is not RigidBodyShape s || (filter && !Accept(p)) || OwnerOf(p) == null) continue;
            if (!s.Sweep(in support, orientation, pos, sweep, out _, out var pb, out var n, out float lambda)) continue;
            if (lambda <= 0f && n.X == 0f && n.Y == 0f && n.Z == 0f) continue; // overlapping at the start
            var hit = default(RaycastHit);
            FillHit(ref hit, p, Conv.V(pb), -Conv.V(n), lambda * dist);
            hitScratch.Add(hit);
        }
        candidates.Clear();
        return SortAndDedupe();
    }

    // ---- overlaps ----

    internal int OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers, List<Collider> results, Collider[]? buffer, bool firstOnly)
    {
        var support = SupportPrimitives.CreateSphere(radius);
        return Overlap(ref support, JQuaternion.Identity, position, new Vector3(radius), layerMask, triggers, results, buffer, firstOnly);
    }

    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers, List<Collider> results, Collider[]? buffer, bool firstOnly)
    {
        var h = Vector3.Abs(halfExtents);
        var support = SupportPrimitives.CreateBox(Conv.J(h));
        var q = Rotations.NormalizeSafe(orientation);
        var e = PrimitiveMath.RotatedExtents(Matrix4x4.CreateFromQuaternion(q), h);
        return Overlap(ref support, Conv.J(q), center, e, layerMask, triggers, results, buffer, firstOnly);
    }

    internal int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask, QueryTriggerInteraction triggers, List<Collider> results, Collider[]? buffer, bool firstOnly)
    {
        CapsulePose(point0, point1, out var centre, out var q, out float half);
        var support = SupportPrimitives.CreateCapsule(radius, half);
        var e = Vector3.Abs(point1 - point0) * 0.5f + new Vector3(radius);
        return Overlap(ref support, q, Conv.V(centre), e, layerMask, triggers, results, buffer, firstOnly);
    }

    /// <summary>
    /// Colliders overlapping a query shape, each once. Fills <paramref name="buffer"/> when given (up to its
    /// length), else <paramref name="results"/>; returns the count written.
    /// </summary>
    private int Overlap<T>(ref T support, JQuaternion orientation, Vector3 centre, Vector3 extents, int layerMask, QueryTriggerInteraction triggers,
        List<Collider> results, Collider[]? buffer, bool firstOnly) where T : struct, ISupportMappable
    {
        // Emptied even when a buffer is given, in which case the list stays empty.
        results.Clear();
        bool filter = BeginQuery(layerMask, triggers);
        JBoundingBox box;
        box.Min = Conv.J(centre - extents);
        box.Max = Conv.J(centre + extents);
        candidates.Clear();
        var sink = new ProxySink { List = candidates };
        World.DynamicTree.Query(ref sink, box);
        var pos = Conv.J(centre);
        int stamp = ++queryCounter;
        int count = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var p = candidates[i];
            if (p is not RigidBodyShape s || (filter && !Accept(p))) continue;
            var c = OwnerOf(p);
            // Once one shape of a collider has counted, its others skip the costlier tests below.
            if (c == null || c.queryStamp == stamp) continue;
            var body = s.RigidBody;
            if (body == null) continue;
            var shapeBox = s.WorldBoundingBox;
            // A cheap check against the shape's own present box before the exact test, for
            // candidates the tree gave that do not reach the query's box.
            if (JBoundingBox.Disjoint(box, shapeBox)) continue;
            if (!NarrowPhase.Overlap(in support, in s, orientation, body.Orientation, pos, body.Position)) continue;
            // Stamped only after a true overlap. Stamping earlier would let one triangle that
            // misses rule out the rest of its mesh.
            c.queryStamp = stamp;
            if (buffer != null)
            {
                // A full buffer ends the search, so the count never exceeds its length, and an
                // empty buffer gives 0 even where something overlaps.
                if (count >= buffer.Length) break;
                buffer[count] = c;
            }
            else results.Add(c);
            count++;
            // Enough for a caller that only asks whether anything is there; the one found is the
            // first the tree gave, not the nearest.
            if (firstOnly) break;
        }
        candidates.Clear();
        return count;
    }
}
