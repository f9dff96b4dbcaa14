using System.Numerics;

namespace Engine;

/// <summary>
/// World settings, the layer collision matrix and the scene queries. Queries see the world as of the last
/// physics step plus what joined it since (and every transform, with <see cref="AutoSyncTransforms"/> or after
/// <see cref="SyncTransforms"/>). Every query takes a layer mask (casts and checks: all but "Ignore Raycast"; overlaps: all), a
/// maximum distance (infinity allowed) and whether triggers count. A cast that starts inside a collider does
/// not report that collider. Queries that take a buffer or list allocate nothing. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public const int AllLayers = ~0;

    private static readonly int[] collisionMasks = new int[Layers.Count];
    private static readonly List<Collider> overlapScratch = new();

    static Physics()
    {
        SetDefaults();
        StaticReset.Register(SetDefaults);
    }

    private static void SetDefaults()
    {
        Array.Fill(collisionMasks, AllLayers);
        Gravity = new Vector3(0f, -9.81f, 0f);
        QueriesHitTriggers = true;
        AutoSyncTransforms = false;
        SleepingEnabled = true;
        SolverIterations = 6;
        SubstepCount = 1;
    }

    private static PhysicsModule? World => PhysicsModule.Active;

    /// <summary>Acceleration of every body that uses gravity, m/s² (default 9.81 down).</summary>
    public static Vector3 Gravity { get; set; }

    /// <summary>Whether queries report triggers when they are not told (default true).</summary>
    public static bool QueriesHitTriggers { get; set; }

    /// <summary>Take moved transforms into the world before every query (costs a pass over all colliders per query).</summary>
    public static bool AutoSyncTransforms { get; set; }

    /// <summary>Whether resting bodies stop being simulated until disturbed (default true).</summary>
    public static bool SleepingEnabled { get; set; }

    /// <summary>Contact solver iterations per step (default 6).</summary>
    public static int SolverIterations { get; set; }

    /// <summary>Solver sub-steps per physics step (default 1); more are steadier and cost more.</summary>
    public static int SubstepCount { get; set; }

    /// <summary>Takes every transform moved by code since the last step into the world at once.</summary>
    public static void SyncTransforms() => World?.SyncTransforms();

    // ---- layers and pairs ----

    /// <summary>Makes colliders of two layers pass through each other (or collide again). Triggers follow it too.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= Layers.Count || (uint)layer2 >= Layers.Count)
        {
            Log.Warning($"Physics: no layer pair {layer1}, {layer2}");
            return;
        }
        if (ignore)
        {
            collisionMasks[layer1] &= ~(1 << layer2);
            collisionMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            collisionMasks[layer1] |= 1 << layer2;
            collisionMasks[layer2] |= 1 << layer1;
        }
        World?.OnLayerMatrixChanged();
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < Layers.Count && (uint)layer2 < Layers.Count && (collisionMasks[layer1] & (1 << layer2)) == 0;

    /// <summary>Mask of the layers a layer collides with.</summary>
    public static int GetLayerCollisionMask(int layer) => (uint)layer < Layers.Count ? collisionMasks[layer] : 0;

    internal static int CollisionMask(int layer) => collisionMasks[layer];

    /// <summary>Makes two colliders pass through each other (or collide again), whatever their layers.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        if (collider1 == null || collider2 == null || ReferenceEquals(collider1, collider2)) return;
        World?.SetIgnore(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        collider1 != null && collider2 != null && World != null && World.IsIgnored(collider1, collider2);

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along the ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        hit.TriangleIndex = -1;
        var w = World;
        return w != null && w.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first (a new array).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null) return Array.Empty<RaycastHit>();
        w.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return w.ScratchToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hits along the ray into the caller's buffer, nearest first; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null || results == null) return 0;
        w.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return w.ScratchInto(results);
    }

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    // ---- sphere casts ----

    /// <summary>Sweeps a sphere along the direction; the hit is the first surface it touches.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        hit.TriangleIndex = -1;
        var w = World;
        return w != null && w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the swept sphere touches, nearest first (a new array). Unlimited sweeps stop at 100 km.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null) return Array.Empty<RaycastHit>();
        w.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction);
        return w.ScratchToArray();
    }

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(ray.Origin, radius, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null || results == null) return 0;
        w.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction);
        return w.ScratchInto(results);
    }

    // ---- capsule and box casts ----

    /// <summary>Sweeps a capsule (the segment point1-point2 with a radius) along the direction.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        hit.TriangleIndex = -1;
        var w = World;
        return w != null && w.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null) return Array.Empty<RaycastHit>();
        w.CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask, queryTriggerInteraction);
        return w.ScratchToArray();
    }

    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null || results == null) return 0;
        w.CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask, queryTriggerInteraction);
        return w.ScratchInto(results);
    }

    /// <summary>Sweeps an oriented box (half extents) along the direction.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        hit.TriangleIndex = -1;
        var w = World;
        return w != null && w.BoxCast(center, halfExtents, direction, orientation, out hit, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit) =>
        BoxCast(center, halfExtents, direction, out hit, Quaternion.Identity);

    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null) return Array.Empty<RaycastHit>();
        w.BoxCastAll(center, halfExtents, direction, orientation, maxDistance, layerMask, queryTriggerInteraction);
        return w.ScratchToArray();
    }

    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null || results == null) return 0;
        w.BoxCastAll(center, halfExtents, direction, orientation, maxDistance, layerMask, queryTriggerInteraction);
        return w.ScratchInto(results);
    }

    // ---- overlaps ----

    /// <summary>Colliders touching or inside the sphere (a new array).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        OverlapSphere(position, radius, overlapScratch, layerMask, queryTriggerInteraction);
        return TakeScratch();
    }

    /// <summary>Fills the caller's list (cleared first); returns the count.</summary>
    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        return World?.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, results, null, false) ?? 0;
    }

    /// <summary>Fills the caller's buffer up to its length; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        results == null ? 0 : World?.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, overlapScratch, results, false) ?? 0;

    /// <summary>Colliders touching or inside the oriented box (half extents; a new array).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        OverlapBox(center, halfExtents, orientation, overlapScratch, layerMask, queryTriggerInteraction);
        return TakeScratch();
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        return World?.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, results, null, false) ?? 0;
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        results == null ? 0 : World?.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, overlapScratch, results, false) ?? 0;

    /// <summary>Colliders touching or inside the capsule from point0 to point1 (a new array).</summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        OverlapCapsule(point0, point1, radius, overlapScratch, layerMask, queryTriggerInteraction);
        return TakeScratch();
    }

    public static int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        return World?.OverlapCapsule(point0, point1, radius, layerMask, queryTriggerInteraction, results, null, false) ?? 0;
    }

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        results == null ? 0 : World?.OverlapCapsule(point0, point1, radius, layerMask, queryTriggerInteraction, overlapScratch, results, false) ?? 0;

    /// <summary>
    /// Colliders touching or inside the collider's own shape where its transform puts it (a turned box stays a
    /// turned box, not the box round it), the collider itself left out; fills the caller's list (cleared first)
    /// and returns the count. A mesh collider is taken as its turned local bounds. Works for a collider that is
    /// switched off or not yet in the world, by its transform.
    /// </summary>
    public static int OverlapCollider(Collider collider, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        var w = World;
        if (w == null || collider == null || collider.IsDestroyed) return 0;
        var t = collider.Transform;
        var s = t.LossyScale;
        var rotation = t.Rotation;
        var centre = t.TransformPoint(collider.Center);
        switch (collider)
        {
            case SphereCollider sphere:
                w.OverlapSphere(centre, sphere.ScaledRadius(s), layerMask, queryTriggerInteraction, results, null, false);
                break;
            case CapsuleCollider capsule:
                capsule.Scaled(s, out int axis, out float r, out float half);
                var along = Vector3.Transform(PrimitiveMath.Axis(axis), rotation) * half;
                w.OverlapCapsule(centre - along, centre + along, r, layerMask, queryTriggerInteraction, results, null, false);
                break;
            default:
                var local = collider.LocalBounds(s);
                w.OverlapBox(t.Position + Vector3.Transform(local.Center, rotation), local.Extents, rotation, layerMask, queryTriggerInteraction, results, null, false);
                break;
        }
        results.Remove(collider);
        return results.Count;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        (World?.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, overlapScratch, null, true) ?? 0) > 0 && ClearScratch();

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        (World?.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, overlapScratch, null, true) ?? 0) > 0 && ClearScratch();

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        (World?.OverlapCapsule(start, end, radius, layerMask, queryTriggerInteraction, overlapScratch, null, true) ?? 0) > 0 && ClearScratch();

    private static bool ClearScratch()
    {
        overlapScratch.Clear();
        return true;
    }

    private static Collider[] TakeScratch()
    {
        var a = overlapScratch.Count == 0 ? Array.Empty<Collider>() : overlapScratch.ToArray();
        overlapScratch.Clear();
        return a;
    }
}
