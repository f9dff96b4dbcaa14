using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Rigid bodies, colliders, queries, contacts, triggers, joints and wheels on Jitter2. The world steps once per
/// physics step of the frame loop, single-threaded so runs repeat exactly; contact and trigger callbacks are
/// gathered during the step and delivered after it. Components join in their enable step and leave in their
/// disable step. Jitter2 types stay inside this module.
/// </summary>
public sealed partial class PhysicsModule : EngineModule
{
    private readonly List<RigidBody> bodies = new();
    /// <summary>
    /// Entries leave lazily: PrepareStep drops a body that has left this world or has no wheels, so
    /// removing a body does not touch this list.
    /// </summary>
    private readonly List<RigidBody> wheeled = new();
    private readonly List<RigidBody> interpolated = new();
    private readonly List<RigidBody> continuous = new();
    private readonly List<Collider> statics = new();
    /// <summary>
    /// A transform in this list has physicsQueued set until SyncTransforms clears it. The two must
    /// change together, because the set flag is also what keeps a transform from being queued
    /// again.
    /// </summary>
    private readonly List<Transform> movedTransforms = new();
    private readonly List<MeshCollider> staticMeshes = new();
    private readonly List<Collider> triggers = new();
    /// <summary>
    /// Maps a Jitter2 shape id to its collider. AddShape fills it, and each path that takes a shape
    /// out of the world must remove its entry.
    /// </summary>
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly HashSet<long> ignoredColliderPairs = new();
    private readonly HashSet<long> ignoredBodyPairs = new();
    /// <summary>
    /// Registered colliders per layer. usedLayerMask has a layer's bit set exactly while its count
    /// is above zero.
    /// </summary>
    private readonly int[] layerUse = new int[Layers.Count];
    private readonly List<Collider> scratchColliders = new();
    private readonly List<WheelCollider> scratchWheels = new();
    private readonly List<long> scratchKeys = new();
    private readonly PairFilter filter;
    /// <summary>
    /// One delegate each for all bodies, so a joining body allocates none and a leaving one
    /// unsubscribes the same instance.
    /// </summary>
    private readonly Action<Arbiter> onBeginCollide;
    private readonly Action<Arbiter> onEndCollide;
    private int usedLayerMask;
    private int triggerColliderCount;

    public PhysicsModule()
    {
        filter = new PairFilter(this);
        onBeginCollide = OnBeginCollide;
        onEndCollide = OnEndCollide;
        FillPairPools();
        World = CreateWorld();
        InitQueries();
        Active = this;
        SceneObject.HierarchyChanged += OnHierarchyChanged;
        SceneObject.LayerChanged += OnLayerChanged;
    }

    /// <summary>The module of the running host (the last one made).</summary>
    internal static PhysicsModule? Active { get; private set; }

    /// <summary>
    /// Reset disposes this world and puts another in its place, so do not hold on to it across
    /// scene changes.
    /// </summary>
    internal World World { get; private set; }

    /// <summary>Bodies in the world (for tests and diagnostics).</summary>
    internal int BodyCount => bodies.Count;

    internal int StaticColliderCount => statics.Count;

    /// <summary>
    /// Filled by OnIslandSlept while the world steps and emptied by WakeFrozen right after it.
    /// </summary>
    private readonly List<RigidBody> rewake = new();

    // An island goes to sleep at the start of a step on how slow it was at the end of the last one, and waking a
    // body that is still awake does not stop that. So a push on a resting body's last idle step would leave it
    // frozen with its new speed: such bodies are woken again (they move from the next step).
    private void OnIslandSlept(Island island)
    {

        foreach (var jb in island.Bodies)
        {
            if (jb.Tag is not RigidBody b || b.IsKinematic) continue;
            // A sleep that was asked for stands, even with speed left. The flag is used up here,
            // so it covers one sleep only, and a force or torque added before then clears it.
            if (b.sleepAsked)
            {
                b.sleepAsked = false;
                continue;
            }
            // Either speed above its own threshold is enough. Squares are compared to spare the
            // roots: with a linear threshold of 0.1, a speed of 0.2 gives 0.04 > 0.01 and the body
            // is woken again.
            var (angular, linear) = jb.DeactivationThreshold;
            if (jb.Velocity.LengthSquared() > linear * linear || jb.AngularVelocity.LengthSquared() > angular * angular) rewake.Add(b);
            // Asleep it is not prepared: it starts its next contact from rest.
            else b.preVelocity = Vector3.Zero;
        }
    }

    private void WakeFrozen()
    {
        // A body that has lost its Jitter2 body in the meantime is passed over.
        for (int i = 0; i < rewake.Count; i++) rewake[i].jbody?.SetActivationState(true);
        rewake.Clear();
    }

    /// <summary>Whether a ragdoll's sweeps can be told from the step's ordinary contacts (they skip the walkers round it).</summary>
    internal static bool TellsSweeps => PairFilter.discovering != null;

    /// <summary>Jitter2's continuous collision discovery passes a step.</summary>
    internal const int CcdPasses = 3;

    private World CreateWorld()
    {
        PhysicsWarmUp.Run();
        var w = new World
        {
            BroadPhaseFilter = filter,
            Gravity = Conv.J(Physics.Gravity),
            SubstepCount = Math.Max(1, Physics.SubstepCount),
            SolverIterations = (Math.Max(1, Physics.SolverIterations), Math.Max(1, Physics.SolverIterations / 2)),
            AllowDeactivation = Physics.SleepingEnabled,
        };
        w.IslandDeactivated += OnIslandSlept;
        // Three discovery passes, not four: a landing body's steps ran every pass (one contact found keeps them all
        // going), and the fourth found little the step's own contacts do not hold.
        w.CcdIterations = CcdPasses;
        FillWorldPools(w);
        return w;
    }

    protected internal override void Reset()
    {
        // Components of the dropped scenes may still be referenced: cut them off the world being disposed.
        foreach (var t in movedTransforms) t.physicsQueued = false;
        foreach (var b in bodies)
        {
            b.inFinishList = b.stepQueued = false;
            b.Transform.ClearPhysicsParts();
            foreach (var c in b.colliders) c.Transform.ClearPhysicsParts();
            foreach (var w in b.wheels) w.Transform.ClearPhysicsParts();
            b.jbody = null;
            b.keptBody = null;
            b.world = null;
            foreach (var c in b.colliders) Forget(c);
            foreach (var w in b.wheels)
            {
                w.world = null;
                w.body = null;
            }
            b.colliders.Clear();
            b.wheels.Clear();
        }
        foreach (var c in statics)
        {
            c.Transform.ClearPhysicsParts();
            Forget(c);
        }
        foreach (var c in triggers) Forget(c);
        foreach (var c in collidersAwaitingBody)
        {
            c.Transform.ClearPhysicsParts();
            Forget(c);
        }
        collidersAwaitingBody.Clear();
        foreach (var j in joints)
        {
            j.world = null;
            j.body = null;
            j.constraints.Clear();
            j.spares.Clear();
        }
        ResetKept();
        World.Dispose();
        bodies.Clear();
        wheeled.Clear();
        stepQueue.Clear();
        movers.Clear();
        finishing.Clear();
        interpolated.Clear();
        continuous.Clear();
        statics.Clear();
        movedTransforms.Clear();
        staticMeshes.Clear();
        triggers.Clear();
        shapeOwners.Clear();
        ignoredColliderPairs.Clear();
        ignoredBodyPairs.Clear();
        Array.Clear(layerUse);
        usedLayerMask = 0;
        triggerColliderCount = 0;
        staticShapesAdded = 0;
        joints.Clear();
        ResetContacts();
        World = CreateWorld();
        Active = this;
    }

    /// <summary>
    /// Only cuts references. Shapes, lists, layer counts and the transform's part count are left
    /// alone, so this suits a world that is going away as a whole; a single collider leaves through
    /// RemoveCollider.
    /// </summary>
    private static void Forget(Collider c)
    {
        c.world = null;
        c.ownBody = null;
        c.keptOwnBody = null;
        c.shape = null;
        c.body = null;
    }

    protected internal override void Shutdown()
    {
        SceneObject.HierarchyChanged -= OnHierarchyChanged;
        SceneObject.LayerChanged -= OnLayerChanged;
        World.Dispose();
        // A module made later may have taken over as Active, and then it stays.
        if (Active == this) Active = null;
    }

    // ---- colliders ----

    internal static Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        MeshTriangle t => t.Owner,
        _ => null,
    };

    internal void AddCollider(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        c.Transform.AddPhysicsPart();
        c.layer = c.SceneObject.Layer;
        CountLayer(c.layer, +1);
        if (c.IsTrigger) triggerColliderCount++;
        var body = c.AlwaysStatic ? null : FindBody(c);
        if (body != null) AttachToBody(c, body);
        else if (!c.AlwaysStatic && !c.IsTrigger && BodyJoiningAbove(c)) collidersAwaitingBody.Add(c);
        else MakeStatic(c);
        if (c.IsTrigger) AddTrigger(c);
        // New in the world: the next trigger update looks at it (and it at what it holds).
        c.staticMovedStamp = triggerStamp + 1;
        c.ignoreCount = CountIgnores(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        // Pairs and triggers are ended while the collider still has its shape and body, because
        // Detach clears both.
        EndPairsOf(c, notifySelf: false);
        LeaveTriggers(c);
        if (c.inTriggerList) RemoveTrigger(c, notifySelf: false);
        Detach(c, keep: true);
        CountLayer(c.layer, -1);
        if (c.IsTrigger) triggerColliderCount--;
        c.world = null;
        c.Transform.RemovePhysicsPart();
    }

    /// <summary>Drops what outlives a switch-off: the kept static body and the ignored pairs of a destroyed collider.</summary>
    internal void ForgetCollider(Collider c)
    {
        ForgetStaticBody(c);
        // A zero count means no key names this collider, which spares the walk over the whole set.
        if (c.ignoreCount == 0 || ignoredColliderPairs.Count == 0) return;
        scratchKeys.Clear();
        // A key holds one id in each half, and the casts to int bring each back. Matches are
        // collected first so that the set is not changed while it is walked.
        foreach (long k in ignoredColliderPairs)
            if ((int)(k >> 32) == c.Id || (int)k == c.Id) scratchKeys.Add(k);
        foreach (long k in scratchKeys) ignoredColliderPairs.Remove(k);
        scratchKeys.Clear();
        c.ignoreCount = 0;
    }

    private void CountLayer(int layer, int delta)
    {
        // With two colliders on layer 3, bit 8 is set in the mask; it stays when the first leaves
        // and clears with the second.
        layerUse[layer] += delta;
        if (layerUse[layer] > 0) usedLayerMask |= 1 << layer;
        else usedLayerMask &= ~(1 << layer);
    }

    /// <summary>The nearest switched-on body on the collider's object or above it.</summary>
    private static RigidBody? FindBody(Component c)
    {
        // Starts at the component's own object, so a body there wins over one further up. A body
        // that has not joined a world yet is passed over; when it joins, AddBody reattaches the
        // colliders below it.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.world != null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    // Colliders switched on just before the body they ride on, in the same switch-on (a collider listed before its
    // object's body): they wait for it, where making them static first took a new Jitter2 body (some 600 B) at every
    // switch-on only to throw it away when the body came. One whose body did not come is made static before the step.
    private readonly List<Collider> collidersAwaitingBody = new(16);

    /// <summary>Whether a body on the collider's object or above it is switched on but not yet in the world (its own switch-on comes later in this one).</summary>
    private static bool BodyJoiningAbove(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.world == null && !rb.live && !rb.destroyed && rb.Enabled && rb.SceneObject.activeInHierarchy) return true;
        }
        return false;
    }

    private void SettleCollidersAwaitingBody()
    {
        var list = collidersAwaitingBody;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.world == this && c.body == null && c.ownBody == null) Reattach(c);
        }
        list.Clear();
    }

    private void MakeStatic(Collider c)
    {
        var t = c.Transform;
        c.scale = t.LossyScale;
        c.version = t.Version;
        c.body = null;
        var jb = TakeStaticBody(c);
        jb.Position = Conv.J(t.Position);
        jb.Orientation = Conv.J(t.Rotation);
        jb.Tag = c;
        c.ownBody = jb;
        c.bodyLocalPosition = Vector3.Zero;
        c.bodyLocalRotation = Quaternion.Identity;
        if (c is MeshCollider mc && mc.AlwaysStatic) BuildTriangles(mc, jb);
        else
        {
            // A shape left from an earlier place is resized and used again, but only if it is on
            // no Jitter2 body; otherwise a new one is made.
            var s = c.spareShape;
            c.spareShape = null;
            if (s == null || s.RigidBody != null) s = c.CreateShape(c.scale);
            else c.UpdateShape(s, c.scale);
            // A static body sits at the transform itself, so the shape is offset by its scaled
            // centre alone; on a moving body the centre of mass is taken off as well.
            s.SetPlacement(c.ScaledCenter(c.scale), Quaternion.Identity);
            AddShape(jb, s);
            c.shape = s;
        }
        RefreshBodyMaterial(c);
        statics.Add(c);
        if (c is MeshCollider m && m.AlwaysStatic) staticMeshes.Add(m);
    }

    /// <summary>Called by a transform with physics parts when it may have moved; they are synced before the next step.</summary>
    internal void QueueMoved(Transform t)
    {
        t.physicsQueued = true;
        movedTransforms.Add(t);
    }

    private void BuildTriangles(MeshCollider mc, JBody jb)
    {
        mc.triangles ??= new List<MeshTriangle>();
        mc.triangles.Clear();
        // Recorded before the early return below, with -1 for no mesh. SyncTransforms makes the
        // same comparison, so a mesh without triangles is not rebuilt at every sync.
        mc.builtMeshVersion = mc.Mesh?.Version ?? -1;
        var tm = mc.BuildTriangleMesh(mc.scale);
        if (tm == null) return;
        int n = tm.Indices.Length;
        // One shape per triangle, all on the same static body; mc.triangles keeps them so that
        // Detach can take their ids out of shapeOwners.
        for (int i = 0; i < n; i++)
        {
            var tri = new MeshTriangle(mc, tm, i);
            AddShape(jb, tri);
            mc.triangles.Add(tri);
        }
    }

    private void AddShape(JBody jb, RigidBodyShape s)
    {
        jb.AddShape(s, MassInertiaUpdateMode.Preserve);
        shapeOwners[s.ShapeId] = OwnerOf(s)!;
        if (jb.MotionType == MotionType.Static) staticShapesAdded++;
    }

    private void RemoveShape(JBody jb, RigidBodyShape s)
    {
        // The owner entry goes even when the shape is no longer on this body.
        shapeOwners.Remove(s.ShapeId);
        if (s.RigidBody == jb) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
    }

    private void AttachToBody(Collider c, RigidBody b)
    {
        c.body = b;
        c.ownBody = null;
        b.colliders.Add(c);
        // Must come before the shape is made and placed: it sets the scale and the local pose that
        // both read.
        PlaceInBody(c, b);
        var s = c.spareShape;
        c.spareShape = null;
        if (s == null || s.RigidBody != null) s = c.CreateShape(c.scale);
        else c.UpdateShape(s, c.scale);
        // The Jitter2 body's position is its centre of mass, not the transform's origin, so the
        // shape's offset is measured from there. If EnsureMass then moves the centre, it places
        // every shape again.
        s.SetPlacement(ShapeCentre(c) - b.com, c.bodyLocalRotation);
        AddShape(b.jbody!, s);
        c.shape = s;
        RefreshBodyMaterial(c);
        b.massDirty = true;
        EnsureMass(b);
    }

    /// <summary>Reads the collider's pose relative to its body's transform and its scale.</summary>
    private static void PlaceInBody(Collider c, RigidBody b)
    {
        var ct = c.Transform;
        var bt = b.Transform;
        c.scale = ct.LossyScale;
        c.version = ct.Version;
        // On the body's own object the pose is exactly zero, with no rounding from the rotation
        // below.
        if (ct == bt)
        {
            c.bodyLocalPosition = Vector3.Zero;
            c.bodyLocalRotation = Quaternion.Identity;
            return;
        }
        // The conjugate undoes a unit rotation. With the body at (10, 0, 0) turned half round
        // about Y and the collider at (12, 1, 0), the offset (2, 1, 0) becomes (-2, 1, 0). Offsets
        // stay in world units, not divided by the body's scale.
        Quaternion inv = Quaternion.Conjugate(bt.Rotation);
        c.bodyLocalPosition = Vector3.Transform(ct.Position - bt.Position, inv);
        c.bodyLocalRotation = Rotations.NormalizeSafe(inv * ct.Rotation);
    }

    /// <summary>Centre of the collider's volume in its body's transform frame.</summary>
    private static Vector3 ShapeCentre(Collider c) =>
        c.bodyLocalPosition + Vector3.Transform(c.ScaledCenter(c.scale), c.bodyLocalRotation);

    /// <summary>Takes the collider off its body or out of its static place; a collider switched off (<paramref name="keep"/>) keeps its static body.</summary>
    private void Detach(Collider c, bool keep = false)
    {
        // Callers end the collider's pairs first. A collider with neither a static body nor a
        // moving one just has its fields cleared.
        if (c.ownBody != null)
        {
            if (c is MeshCollider mc && mc.triangles != null)
            {
                // The triangles stay on the Jitter2 body, which is kept or removed as a whole;
                // only their owner entries are dropped one by one.
                foreach (var t in mc.triangles) shapeOwners.Remove(t.ShapeId);
                mc.triangles.Clear();
            }
            if (c.shape != null) shapeOwners.Remove(c.shape.ShapeId);
            // The convex shape comes off first: the collider takes it up again when it is switched on.
            if (c.shape != null && c is not MeshCollider { AlwaysStatic: true } && c.shape.RigidBody == c.ownBody)
            {
                c.ownBody.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                c.spareShape = c.shape;
            }
            if (keep) KeepStaticBody(c, c.ownBody);
            else World.Remove(c.ownBody);
            c.ownBody = null;
            statics.Remove(c);
            // Whatever it is now: a mesh made convex since it was placed is still on the list.
            if (c is MeshCollider m) staticMeshes.Remove(m);
        }
        else if (c.body != null)
        {
            var b = c.body;
            if (c.shape != null && b.jbody != null)
            {
                RemoveShape(b.jbody, c.shape);
                // Kept for reuse only if it really came off the body.
                if (c.shape.RigidBody == null) c.spareShape = c.shape;
            }
            b.colliders.Remove(c);
            b.massDirty = true;
            if (b.world == this) EnsureMass(b);
        }
        c.shape = null;
        c.body = null;
    }

    /// <summary>Moves a registered collider to the body (or static place) it belongs to now.</summary>
    private void Reattach(Collider c)
    {
        if (c.world != this) return;
        var target = c.AlwaysStatic ? null : FindBody(c);
        // Two nulls mean "static" only if the static body exists; without one the collider has no
        // place yet and goes on to get one.
        if (target == c.body && (target != null || c.ownBody != null)) return;
        EndPairsOf(c, notifySelf: true);
        Detach(c);
        if (target != null) AttachToBody(c, target);
        else MakeStatic(c);
    }

    /// <summary>
    /// A static mesh is rebuilt from its triangles, which ends its pairs. A convex shape is updated
    /// in place and keeps them.
    /// </summary>
    internal void OnGeometryChanged(Collider c)
    {
        if (c.world != this) return;
        if (c is MeshCollider mc && mc.AlwaysStatic)
        {
            RebuildStaticMesh(mc);
            return;
        }
        RefreshShape(c);
    }

    private void RebuildStaticMesh(MeshCollider mc)
    {
        EndPairsOf(mc, notifySelf: true);
        // Without keep, the old static body leaves the world; MakeStatic then reads the pose,
        // scale and mesh version again.
        Detach(mc);
        MakeStatic(mc);
    }

    /// <summary>Brings a convex shape's size and placement up to date after a change of size, centre or scale.</summary>
    private void RefreshShape(Collider c)
    {
        var s = c.shape;
        // A static triangle mesh has no single shape, so there is nothing to do for it here.
        if (s == null) return;
        // The placement is written in any case, but the mass is marked dirty only when UpdateShape
        // reports a change. A collider carried about by an animated bone thus need not cost a new
        // inertia at each sync.
        bool changed = c.UpdateShape(s, c.scale);
        if (c.body != null)
        {
            s.SetPlacement(ShapeCentre(c) - c.body.com, c.bodyLocalRotation);
            if (changed) c.body.massDirty = true;
            EnsureMass(c.body);
        }
        else s.SetPlacement(c.ScaledCenter(c.scale), Quaternion.Identity);
        UpdateProxy(s);
    }

    private void UpdateProxy(RigidBodyShape s)
    {
        if (s.RigidBody == null) return;
        // The order matters: the box is computed from the new pose and size, then the tree takes
        // it in, and waking the body lets the step act on it.
        s.UpdateWorldBoundingBox();
        World.DynamicTree.Update(s);
        s.RigidBody.SetActivationState(true);
    }

    /// <summary>
    /// Reattach would not do here: for a mesh that stays static, or stays on the same body, it sees
    /// nothing to move and returns, leaving the old kind of shape.
    /// </summary>
    internal void OnConvexChanged(MeshCollider mc)
    {
        if (mc.world != this) return;
        EndPairsOf(mc, notifySelf: true);
        Detach(mc);
        var body = mc.AlwaysStatic ? null : FindBody(mc);
        if (body != null) AttachToBody(mc, body);
        else MakeStatic(mc);
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.world != this) return;
        // IsTrigger already holds the new value when this is called.
        triggerColliderCount += c.IsTrigger ? 1 : -1;
        if (c.IsTrigger)
        {
            // A new trigger stops pushing at once and reports what is inside it on the next step.
            EndPairsOf(c, notifySelf: true, removeArbiters: true);
            LeaveTriggers(c, notifySelf: true);
            AddTrigger(c);
        }
        else RemoveTrigger(c, notifySelf: true);
        // EnsureMass leaves triggers out, so the flag changes the body's mass distribution and
        // centre.
        if (c.body != null)
        {
            c.body.massDirty = true;
            EnsureMass(c.body);
        }
    }

    internal void OnMaterialChanged(Collider c)
    {
        if (c.world != this) return;
        RefreshBodyMaterial(c);
        if (c.pairs == null) return;
        // Pairs already touching get the new material too, not only later ones.
        for (int i = 0; i < c.pairs.Count; i++) ApplyMaterials(c.pairs[i]);
    }

    private void OnLayerChanged(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.world != this) continue;
            // The old layer is counted down before c.layer is overwritten; the other way round its
            // count would never drop.
            CountLayer(c.layer, -1);
            c.layer = o.Layer;
            CountLayer(c.layer, +1);
            DropFilteredPairs(c);
        }
    }

    private void OnHierarchyChanged(SceneObject o)
    {
        // What is switched off is not registered; it looks for its body when it is switched on.
        if (!o.ActiveInHierarchy) return;
        // Colliders below may now belong to another body; bodies below keep their own.
        o.GetComponentsInChildren(false, scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++) Reattach(scratchColliders[i]);
        o.GetComponentsInChildren(false, scratchWheels);
        for (int i = 0; i < scratchWheels.Count; i++) ReattachWheel(scratchWheels[i]);
        scratchColliders.Clear();
        scratchWheels.Clear();
    }

    // ---- bodies ----

    internal void AddBody(RigidBody b)
    {
        if (b.world != null) return;
        b.world = this;
        b.Transform.AddPhysicsPart();
        var jb = TakeBody(b, out bool kept);
        // The tag is the way back from Jitter2's active set to this component in PrepareStep and
        // FinishStep.
        jb.Tag = b;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = b.UseGravity;
        // Continuous bodies sweep only on the steps they move fast enough to need it (GateSweeps).
        jb.EnableCcd = false;
        if (b.CollisionDetection == CollisionDetectionMode.Continuous) continuous.Add(b);
        jb.BeginCollide += onBeginCollide;
        jb.EndCollide += onEndCollide;
        b.jbody = jb;
        // With the centre at zero, the Jitter2 position below is the transform's own. Once
        // colliders are attached, EnsureMass shifts both together.
        b.com = Vector3.Zero;
        b.massDirty = true;
        var t = b.Transform;
        b.version = t.Version;
        b.lastScale = t.LossyScale;
        jb.Position = Conv.J(t.Position);
        jb.Orientation = Conv.J(t.Rotation);
        b.prevPosition = b.currPosition = t.Position;
        b.prevRotation = b.currRotation = t.Rotation;
        // No step runs with a negative length, so the first Prepare sees a difference and computes
        // the damping.
        b.dampingFor = -1f;
        b.ClearPendingForces();
        b.hasMovePosition = b.hasMoveRotation = b.kinematicMoving = b.kinematicStopping = false;
        b.sleepRequest = 0;
        // FinishStep writes bodies back in this order, so the counter must only rise.
        b.joinOrder = ++joinCounter;
        bodies.Add(b);
        if (b.Interpolation != RigidBodyInterpolation.None) interpolated.Add(b);
        ApplyConstraints(b);

        b.GetComponentsInChildren(false, scratchColliders);
        // Colliders below may have been static or on a body further up; those not registered are
        // passed over.
        for (int i = 0; i < scratchColliders.Count; i++) Reattach(scratchColliders[i]);
        scratchColliders.Clear();
        b.GetComponentsInChildren(false, scratchWheels);
        for (int i = 0; i < scratchWheels.Count; i++) ReattachWheel(scratchWheels[i]);
        scratchWheels.Clear();
        // Each attached collider has already brought the mass up to date; this call serves a body
        // that got none.
        EnsureMass(b);

        // The stored velocity is taken in either case but applied only to a dynamic body, since a
        // kinematic one gets its velocity from its moves.
        b.TakeVelocityBeforeJoin(out var v, out var w);
        if (!b.IsKinematic)
        {
            jb.Velocity = Conv.J(v);
            jb.AngularVelocity = Conv.J(w);
        }
        RebuildJointsOf(b);
        if (parkedJoints.Count > 0) checkSpares = true;
        if (kept)
        {
            // A kept body wakes only when the world steps: the step prepares it as it would a new, awake one.
            b.sleepRequest = 2;
            QueueForStep(b);
        }
    }

    internal void RemoveBody(RigidBody b)
    {
        if (b.world != this || b.jbody == null) return;
        // Joints go first, while the Jitter2 body is still there.
        DropJointsOf(b);
        var list = b.colliders;
        // Detach takes the collider out of this list, so the loop ends when none are left.
        while (list.Count > 0)
        {
            var c = list[^1];
            // Tells a collider that merely loses its body from one that is being switched off or
            // destroyed with it.
            bool stays = c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;
            EndPairsOf(c, notifySelf: stays);
            Detach(c);
            if (stays)
            {
                // Still switched on: it falls to the next body up, or becomes static.
                var next = c.AlwaysStatic ? null : FindBodyExcept(c, b);
                if (next != null) AttachToBody(c, next);
                else MakeStatic(c);
            }
        }
        for (int i = b.wheels.Count - 1; i >= 0; i--)
        {
            var w = b.wheels[i];
            w.body = null;
            // The leaving body may still count as enabled and in the world, so it has to be
            // excluded by name. A wheel that finds no other body stays registered with none and
            // waits.
            var next = FindBodyExcept(w, b);
            if (next != null && w.IsActiveAndEnabled && w.SceneObject.ActiveInHierarchy) AttachWheel(w, next);
        }
        b.wheels.Clear();
        b.jbody.BeginCollide -= onBeginCollide;
        b.jbody.EndCollide -= onEndCollide;
        DropRotationLocks(b);
        var jb = b.jbody;
        b.jbody = null;
        // The Jitter2 body is put by for a later join, so it is handed over without sweeping and
        // without this module's callbacks.
        jb.EnableCcd = false;
        KeepBody(b, jb);
        bodies.Remove(b);
        interpolated.Remove(b);
        if (b.CollisionDetection == CollisionDetectionMode.Continuous) continuous.Remove(b);
        b.world = null;
        b.Transform.RemovePhysicsPart();
    }

    private static RigidBody? FindBodyExcept(Component c, RigidBody except)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb != except && rb.world != null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    internal void OnMotionTypeChanged(RigidBody b)
    {
        var jb = b.jbody;
        if (jb == null) return;
        // Jitter2 frees the contacts of two bodies that are both no longer dynamic without telling us; end them
        // here first, so no pair keeps a freed contact.
        if (b.IsKinematic) EndPairsWithoutDynamicPartner(b);
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.IsKinematic)
        {
            // PrepareKinematic stops only a body it set moving itself, so speed left over from its
            // dynamic time would carry it on.
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        b.massDirty = true;
        EnsureMass(b);
        ApplyConstraints(b);
        jb.SetActivationState(true);
    }

    internal void OnCollisionDetectionChanged(RigidBody b)
    {
        continuous.Remove(b);
        // Sweeping is not switched on here, as GateSweeps decides that at each step. It is
        // switched off here, because GateSweeps no longer visits a body that left the list.
        if (b.CollisionDetection == CollisionDetectionMode.Continuous) continuous.Add(b);
        else if (b.jbody != null) b.jbody.EnableCcd = false;
    }

    internal void OnInterpolationChanged(RigidBody b)
    {
        if (b.world != this) return;
        interpolated.Remove(b);
        if (b.Interpolation != RigidBodyInterpolation.None) interpolated.Add(b);
    }

    internal void ApplyConstraints(RigidBody b)
    {
        var jb = b.jbody;
        if (jb == null) return;
        var c = b.Constraints;
        var allowed = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        // Brings the rotation flags, bits 4 to 6, down to x 1, y 2, z 4. A value of 32 gives 2,
        // which takes away AngularY alone.
        int rotation = ((int)c >> 4) & 7;
        if (HasOwnAxisLocks(b))
        {
            // About the body's own axes: the solver's motors hold those spins at zero; the world axes stay free.
            SetRotationLocks(b, rotation);
        }
        else
        {
            // Zero drops own-axis locks that an earlier setting may have left.
            SetRotationLocks(b, 0);
            if ((rotation & 1) != 0) allowed &= ~MotionAxes.AngularX;
            if ((rotation & 2) != 0) allowed &= ~MotionAxes.AngularY;
            if ((rotation & 4) != 0) allowed &= ~MotionAxes.AngularZ;
        }
        if (jb.AllowedMotion != allowed) jb.AllowedMotion = allowed;
    }

    /// <summary>
    /// The shift brings the position flags to x 1, y 2, z 4; Mask ignores the higher bits that come
    /// along.
    /// </summary>
    internal static Vector3 MaskLinear(RigidBody b, Vector3 v) => Mask(v, (int)b.Constraints >> 1);

    /// <summary>An angular velocity or torque without its locked parts (about the body's own axes where it locks those).</summary>
    internal static Vector3 MaskAngular(RigidBody b, Vector3 v)
    {
        int frozen = ((int)b.Constraints >> 4) & 7;
        if (frozen == 0) return v;
        if (!HasOwnAxisLocks(b)) return Mask(v, frozen);
        var q = b.jbody != null ? Conv.Q(b.jbody.Orientation) : b.Transform.Rotation;
        // The vector is turned into the body's frame, masked and turned back. For a body turned 90
        // degrees about Z with its own X locked, (1, 2, 3) is (2, -1, 3) locally, loses the 2 and
        // comes back as (1, 0, 3).
        var local = Mask(Vector3.Transform(v, Quaternion.Conjugate(q)), frozen);
        return Vector3.Transform(local, q);
    }

    /// <summary>Zeroes the components whose bits (x 1, y 2, z 4) are set.</summary>
    private static Vector3 Mask(Vector3 v, int frozen)
    {
        if ((frozen & 1) != 0) v.X = 0f;
        if ((frozen & 2) != 0) v.Y = 0f;
        if ((frozen & 4) != 0) v.Z = 0f;
        return v;
    }

    /// <summary>Recomputes centre of mass and inertia from the colliders (or the values set) when something changed.</summary>
    internal void EnsureMass(RigidBody b)
    {
        var jb = b.jbody;
        // Cheap when nothing changed, so callers may call it freely. Without a Jitter2 body the
        // dirty mark stays.
        if (!b.massDirty || jb == null) return;
        b.massDirty = false;
        float totalVolume = 0f;
        Vector3 weighted = Vector3.Zero;
        var list = b.colliders;
        float thinnest = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsTrigger || c.shape == null) continue;
            c.shape.MassProperties(out float v, out _);
            totalVolume += v;
            // Each shape's centre counts by its volume: volume 1 at x = 0 and volume 3 at x = 4
            // put the centre of mass at x = 3.
            weighted += ShapeCentre(c) * v;
            var half = c.shape.HalfSize;
            thinnest = MathF.Min(thinnest, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        }
        // GateSweeps compares a body's travel in one step with this half size. With no solid shape
        // it is 0, so only sweepFloor holds back the sweep of a moving body.
        b.sweepThinnest = float.IsPositiveInfinity(thinnest) ? 0f : thinnest;
        Vector3 com = b.CenterOfMassSet ? b.CenterOfMassSetting : totalVolume > 0f ? weighted / totalVolume : Vector3.Zero;
        float mass = b.Mass;

        Span<float> inertia = stackalloc float[6]; // xx, xy, xz, yy, yz, zz about the centre of mass
        if (b.InertiaSet)
        {
            AddRotatedDiagonal(inertia, b.InertiaTensorRotation, b.InertiaTensor, 1f);
        }
        else if (totalVolume > 0f)
        {
            // The body's mass is shared out by volume: mass 10 over volumes 1 and 4 gives density
            // 2 and shapes of mass 2 and 8.
            float density = mass / totalVolume;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsTrigger || c.shape == null) continue;
                c.shape.MassProperties(out float v, out Vector3 principal);
                AddRotatedDiagonal(inertia, c.bodyLocalRotation, principal, density);
                Vector3 d = ShapeCentre(c) - com;
                float m = v * density, dd = Vector3.Dot(d, d);
                // Parallel axis theorem: moves the shape's inertia from its own centre to the
                // body's. Mass 2 at d = (0, 3, 0) adds 18 to xx and zz and nothing to yy.
                inertia[0] += m * (dd - d.X * d.X);
                inertia[1] -= m * d.X * d.Y;
                inertia[2] -= m * d.X * d.Z;
                inertia[3] += m * (dd - d.Y * d.Y);
                inertia[4] -= m * d.Y * d.Z;
                inertia[5] += m * (dd - d.Z * d.Z);
            }
            SymmetricEigen.Decompose(inertia, out var principalAll, out var rotation);
            b.StoreComputedInertia(principalAll, rotation);
        }
        else
        {
            // With no volume to go by, the body turns like a solid cube of side 1: mass 6 gives 1
            // about each axis.
            float k = mass / 6f;
            inertia[0] = inertia[3] = inertia[5] = k;
            b.StoreComputedInertia(new Vector3(k), Quaternion.Identity);
        }
        // Keep the diagonal positive so the solver never divides by zero.
        inertia[0] = MathF.Max(inertia[0], 1e-7f);
        inertia[3] = MathF.Max(inertia[3], 1e-7f);
        inertia[5] = MathF.Max(inertia[5], 1e-7f);
        var jm = new JSymmetricMatrix(inertia[0], inertia[1], inertia[2], inertia[3], inertia[4], inertia[5]);
        jb.SetMassInertia(jm, mass);

        if (com != b.com)
        {
            // The Jitter2 position moves by the same shift, turned into the world, so the
            // transform's origin, worked out as position minus rotated centre, stays where it was.
            Vector3 shift = com - b.com;
            Quaternion r = Conv.Q(jb.Orientation);
            jb.Position = Conv.J(Conv.V(jb.Position) + Vector3.Transform(shift, r));
            b.com = com;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.shape == null) continue;
                // Every shape, triggers included, is placed relative to the centre of mass and has
                // to be placed again when that moves.
                c.shape.SetPlacement(ShapeCentre(c) - com, c.bodyLocalRotation);
                UpdateProxy(c.shape);
            }
        }
        ApplyConstraints(b);
    }

    private static void AddRotatedDiagonal(Span<float> m, Quaternion q, Vector3 d, float scale)
    {
        var r = Matrix4x4.CreateFromQuaternion(q);
        // Rows of r are the images of the principal axes: I = sum_k d_k * a_k a_k^T.
        Span<Vector3> axes = stackalloc Vector3[3];
        axes[0] = new Vector3(r.M11, r.M12, r.M13);
        axes[1] = new Vector3(r.M21, r.M22, r.M23);
        axes[2] = new Vector3(r.M31, r.M32, r.M33);
        // Adds to m rather than overwriting it, so shapes add up. With no rotation, d = (1, 2, 3)
        // and scale 2 add 2, 4 and 6 to xx, yy and zz.
        float dx = d.X * scale, dy = d.Y * scale, dz = d.Z * scale;
        for (int k = 0; k < 3; k++)
        {
            float w = k == 0 ? dx : k == 1 ? dy : dz;
            Vector3 a = axes[k];
            m[0] += w * a.X * a.X;
            m[1] += w * a.X * a.Y;
            m[2] += w * a.X * a.Z;
            m[3] += w * a.Y * a.Y;
            m[4] += w * a.Y * a.Z;
            m[5] += w * a.Z * a.Z;
        }
    }

    // ---- ignored pairs ----

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal void SetIgnore(Collider a, Collider b, bool ignore)
    {
        // The smaller id goes in the high half, so the order of the two does not matter: 3 and 7
        // give (3 << 32) | 7 either way.
        long key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            // A pair already ignored leaves the counts alone, so each count is the number of
            // stored keys naming that collider.
            if (!ignoredColliderPairs.Add(key)) return;
            a.ignoreCount++;
            b.ignoreCount++;
            EndPairBetween(a, b);
        }
        else if (ignoredColliderPairs.Remove(key))
        {
            a.ignoreCount--;
            b.ignoreCount--;
            // A sleeping body is woken so that the two can meet again without waiting for
            // something else to disturb them.
            WakeOf(a);
            WakeOf(b);
        }
    }

    /// <summary>
    /// The counts are looked at first, so colliders without ignored pairs skip the set lookup.
    /// </summary>
    internal bool IsIgnored(Collider a, Collider b) =>
        (a.ignoreCount | b.ignoreCount) != 0 && ignoredColliderPairs.Contains(PairKey(a.Id, b.Id));

    private int CountIgnores(Collider c)
    {
        if (ignoredColliderPairs.Count == 0) return 0;
        int n = 0;
        foreach (long k in ignoredColliderPairs)
            if ((int)(k >> 32) == c.Id || (int)k == c.Id) n++;
        return n;
    }

    internal void SetBodyPairIgnore(RigidBody a, RigidBody b, bool ignore)
    {
        long key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            ignoredBodyPairs.Add(key);
            a.jointIgnoreCount++;
            b.jointIgnoreCount++;
            // Contacts already under way between the two bodies are ended as well, collider
            // against collider.
            for (int i = 0; i < a.colliders.Count; i++)
                for (int j = 0; j < b.colliders.Count; j++) EndPairBetween(a.colliders[i], b.colliders[j]);
        }
        else if (ignoredBodyPairs.Remove(key))
        {
            a.jointIgnoreCount--;
            b.jointIgnoreCount--;
        }
    }

    /// <summary>Whether two colliders may push each other (layers, ignored pairs, jointed bodies).</summary>
    internal bool MayCollide(Collider a, Collider b)
    {
        // The mask of a's layer is tested for b's bit: a mask of 9 allows layers 0 and 3, so b on
        // layer 2 is rejected.
        if ((Physics.CollisionMask(a.layer) & (1 << b.layer)) == 0) return false;
        if (IsIgnored(a, b)) return false;
        var ba = a.body;
        var bb = b.body;
        // The set is searched only if one of the bodies has a joint ignore; static colliders have
        // no body and skip this test.
        if (ba != null && bb != null && (ba.jointIgnoreCount | bb.jointIgnoreCount) != 0 &&
            ignoredBodyPairs.Contains(PairKey(ba.Id, bb.Id))) return false;
        return true;
    }

    /// <summary>
    /// A static collider has no moving body, so nothing is woken for it.
    /// </summary>
    private static void WakeOf(Collider c) => (c.body?.jbody)?.SetActivationState(true);

    /// <summary>Rejects pairs the layers, triggers or ignore lists keep apart, before Jitter2 tests them.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsModule module;

        public PairFilter(PhysicsModule module) => this.module = module;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            if (a == null || b == null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            if (!module.MayCollide(a, b)) return false;
            if (discovering == null || !discovering(module.World)) return true;
            if (OwnParts(a.body, b.body)) return FirstPass(a, b, module.stepCount);
            return !SweepingRagdoll(a.body, b.body);
        }

        private static bool OwnParts(RigidBody? a, RigidBody? b) => a?.ragdoll != null && a.ragdoll == b?.ragdoll;

        // Two parts of one ragdoll sweep against each other in the step's first discovery pass only, where each of
        // the two asks once. Jitter2 runs every pass once any pass found a contact, and nearly all a landing's
        // contacts are between its own parts: the later passes still sweep the parts against the ground and walls
        // (an own contact's impulse can drive a limb at them), but no longer all of a body's parts against each other.
        private static bool FirstPass(Collider a, Collider b, int step)
        {
            if (a.ownIndex < 0 || b.ownIndex < 0) return true;
            if (a.ownSweepStep != step)
            {
                a.ownSweepStep = step;
                a.ownAskedOnce = a.ownAskedTwice = 0;
            }
            int bit = 1 << b.ownIndex;
            if ((a.ownAskedTwice & bit) != 0) return false;
            if ((a.ownAskedOnce & bit) != 0) a.ownAskedTwice |= bit;
            else a.ownAskedOnce |= bit;
            return true;
        }

        // A ragdoll's part sweeps against the ground, walls, its own parts and what sweeps itself, not against bodies
        // that do not sweep (people, cars: thick, and slow beside a fall), where the step's ordinary contacts hold it. A
        // body lying in a crowd would otherwise sweep every part against every fighter round it, four passes a step
        // (several milliseconds a step for each body lying there).
        private static bool SweepingRagdoll(RigidBody? a, RigidBody? b)
        {
            if (a == null || b == null || (a.ragdoll == null) == (b.ragdoll == null)) return false;
            var other = a.ragdoll != null ? b : a;
            return !other.IsKinematic && other.jbody is { EnableCcd: false };
        }

        // Whether Jitter2 is discovering the sweeps' contacts now (its collision filter serves both the step's ordinary
        // contacts and the sweeps); null where this version of it does not say, and then every pair sweeps as before.
        internal static readonly Func<World, bool>? discovering = DiscoveringGetter();

        private static Func<World, bool>? DiscoveringGetter()
        {
            var get = typeof(World).GetProperty("IsDiscoveringCcdContacts", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetMethod;
            return get != null && get.ReturnType == typeof(bool) ? get.CreateDelegate<Func<World, bool>>() : null;
        }
    }
}
