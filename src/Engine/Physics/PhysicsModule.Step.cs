using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsModule
{
    internal int stepCount;

    protected internal override void BeforePhysicsStep(float fixedDeltaTime)
    {
        // Interpolated transforms show a blend between steps; give code in the physics step the real pose.
        var list = interpolated;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.interpolatedWritten) continue;
            b.interpolatedWritten = false;
            var t = b.Transform;
            if (t.Version != b.version) continue;
            MarkChildCollidersMoved(b);
            PlaceOwn(t, b.currPosition, b.currRotation);
            RecordVersions(b);
        }
    }

    protected internal override void PhysicsStep(float fixedDeltaTime)
    {
        float dt = fixedDeltaTime;
        if (dt <= 0f) return;
        stepCount++;
        SyncTransforms();
        RebuildTreeIfGrown();
        PrepareStep(dt);
        World.Step(dt, false);
        WakeFrozen();
        FinishStep(dt);
        CheckJointBreaks(dt);
        UpdateTriggers();
        CollectContacts();
        DeliverEvents();
    }

    protected internal override void AfterPhysicsSteps(float alpha)
    {
        var list = interpolated;
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            var jb = b.jbody;
            if (jb == null) continue;
            var t = b.Transform;
            if (t.Version != b.version) continue;
            Vector3 p;
            Quaternion r;
            if (!jb.IsActive && !b.IsKinematic)
            {
                // Asleep (a parked car): it rests where its last step put it, and its transform shows that pose unless
                // a blend was written since, so it is not written (nor its hierarchy dirtied) twice every frame.
                if (!b.interpolatedWritten) continue;
                MarkChildCollidersMoved(b);
                PlaceOwn(t, b.currPosition, b.currRotation);
                RecordVersions(b);
                b.interpolatedWritten = false;
                continue;
            }
            else if (b.Interpolation == RigidBodyInterpolation.Interpolate)
            {
                p = Vector3.Lerp(b.prevPosition, b.currPosition, alpha);
                r = Quaternion.Slerp(b.prevRotation, b.currRotation, alpha);
            }
            else
            {
                if (!jb.IsActive) continue;
                float ahead = alpha * dt;
                p = b.currPosition + Conv.V(jb.Velocity) * ahead;
                Vector3 w = Conv.V(jb.AngularVelocity);
                float angle = w.Length() * ahead;
                r = angle > 1e-6f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * b.currRotation) : b.currRotation;
            }
            MarkChildCollidersMoved(b);
            PlaceOwn(t, p, r);
            RecordVersions(b);
            b.interpolatedWritten = true;
        }
    }

    /// <summary>
    /// Takes every transform moved by code into the world (done before each step and on demand). Only transforms
    /// that said they may have moved are looked at, so a world at rest costs nothing here however large it is.
    /// </summary>
    internal void SyncTransforms()
    {
        var moved = movedTransforms;
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.physicsQueued = false;
            if (t.physicsParts > 0) SyncMoved(t);
        }
        moved.Clear();
        // Backwards: a rebuilt mesh leaves its place and goes to the end, both already seen.
        var meshes = staticMeshes;
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            if (i >= meshes.Count) continue;
            var mc = meshes[i];
            if ((mc.Mesh?.Version ?? -1) != mc.builtMeshVersion) RebuildStaticMesh(mc);
        }
    }

    private void SyncMoved(Transform t)
    {
        var comps = t.SceneObject.Components;
        // Read once: a version is a walk up to the root.
        int tv = t.Version;
        for (int k = 0; k < comps.Count; k++)
        {
            switch (comps[k])
            {
                case RigidBody b when b.world == this && b.jbody != null && tv != b.version:
                    Teleport(b);
                    tv = t.Version;
                    break;
                case Collider c when c.world == this && tv != c.version:
                    if (c.ownBody != null) MoveStatic(c);
                    else if (c.body is { } cb)
                    {
                        PlaceInBody(c, cb);
                        RefreshShape(c);
                        // Moved within its body (on an animated bone): the next trigger update looks again.
                        c.staticMovedStamp = triggerStamp + 1;
                    }
                    break;
                case WheelCollider w when w.world == this && w.body is { } wb && tv != w.version:
                    PlaceWheel(w, wb);
                    break;
            }
        }
        // Reading the pose settles the transform, so its next change (or its parent's) tells us again.
        _ = t.Position;
    }

    private void MoveStatic(Collider c)
    {
        var t = c.Transform;
        var jb = c.ownBody!;
        c.version = t.Version;
        // The next trigger update looks again at what a moved static holds.
        c.staticMovedStamp = triggerStamp + 1;
        Vector3 s = t.LossyScale;
        if (s != c.scale)
        {
            c.scale = s;
            if (c is MeshCollider mc && mc.AlwaysStatic)
            {
                jb.Position = Conv.J(t.Position);
                jb.Orientation = Conv.J(t.Rotation);
                RebuildStaticMesh(mc);
                return;
            }
            RefreshShape(c);
        }
        jb.Position = Conv.J(t.Position);
        jb.Orientation = Conv.J(t.Rotation);
    }

    /// <summary>Puts the body where its transform is now, keeping its velocity.</summary>
    internal void Teleport(RigidBody b)
    {
        var jb = b.jbody;
        if (jb == null) return;
        var t = b.Transform;
        MarkChildCollidersMoved(b);
        Vector3 p = t.Position;
        Quaternion r = t.Rotation;
        b.version = t.Version;
        Vector3 s = t.LossyScale;
        if (s != b.lastScale)
        {
            b.lastScale = s;
            var cl = b.colliders;
            for (int i = 0; i < cl.Count; i++)
            {
                var c = cl[i];
                if (c.Transform != t) continue;
                c.scale = s;
                RefreshShape(c);
            }
        }
        jb.Position = Conv.J(p + Vector3.Transform(b.com, r));
        jb.Orientation = Conv.J(r);
        jb.SetActivationState(true);
        b.prevPosition = b.currPosition = p;
        b.prevRotation = b.currRotation = r;
        b.hasMovePosition = b.hasMoveRotation = false;
        RecordVersions(b);
    }

    /// <summary>
    /// Marks the colliders on children of the body that moved by themselves since they were placed (a strike volume on
    /// an animated bone), before the body's pose is written: the write must not record them as placed where they no
    /// longer are, so the sync places them.
    /// </summary>
    private static void MarkChildCollidersMoved(RigidBody b)
    {
        var cl = b.colliders;
        var bt = b.Transform;
        for (int i = 0; i < cl.Count; i++)
        {
            var c = cl[i];
            c.movedOnOwn = c.Transform != bt && c.Transform.Version != c.version;
        }
    }

    // A body's transform set from its own pose: nothing to take back into the world, so it is not queued (its
    // children are, where they are clean: a moved parent moves them).
    private static void PlaceOwn(Transform t, Vector3 position, Quaternion rotation)
    {
        bool queued = t.physicsQueued;
        t.physicsQueued = true;
        t.SetPositionAndRotation(position, rotation);
        t.physicsQueued = queued;
    }

    /// <summary>After the body's transform was written: children moved with it, so their poses in the body stand.</summary>
    private static void RecordVersions(RigidBody b)
    {
        b.version = b.Transform.Version;
        var cl = b.colliders;
        for (int i = 0; i < cl.Count; i++)
        {
            var c = cl[i];
            if (c.movedOnOwn) c.movedOnOwn = false; // left for the sync to place
            else c.version = c.Transform.Version;
        }
        var wl = b.wheels;
        for (int i = 0; i < wl.Count; i++) wl[i].version = wl[i].Transform.Version;
    }

    // Bodies visited by the next prepare and finish whether awake or not (forces on a sleeping body, a kinematic move,
    // a sleep request), and the kinematic bodies moving this step; each with the body's flag or stamp, so none twice.
    private List<RigidBody> stepQueue = new(), stepQueueSpare = new();
    private readonly List<RigidBody> movers = new();
    // Every body that moved in a step: sized for a busy street so its first crowded step does not grow it.
    private readonly List<RigidBody> finishing = new(256);
    private long joinCounter;
    private int visitCounter;

    /// <summary>Has the next step prepare and finish the body even if it sleeps (awake bodies are visited anyway).</summary>
    internal void QueueForStep(RigidBody b)
    {
        if (b.stepQueued || b.world != this) return;
        b.stepQueued = true;
        stepQueue.Add(b);
    }

    /// <summary>
    /// Readies the step: the world's settings, the joints' springs, and every body that can move in it: the awake ones
    /// (Jitter2's active set), the wheeled ones and those asked for. A world of sleeping bodies costs nothing here
    /// however many there are.
    /// </summary>
    private void PrepareStep(float dt)
    {
        var g = Conv.J(Physics.Gravity);
        if (World.Gravity != g) World.Gravity = g;
        if (World.AllowDeactivation != Physics.SleepingEnabled) World.AllowDeactivation = Physics.SleepingEnabled;
        int substeps = Math.Max(1, Physics.SubstepCount);
        if (Ragdoll.Tumbling > 0) substeps = Math.Max(substeps, Ragdoll.TumblingSubsteps);
        if (World.SubstepCount != substeps) World.SubstepCount = substeps;
        if (World.SolverIterations.solver != Physics.SolverIterations)
            World.SolverIterations = (Math.Max(1, Physics.SolverIterations), Math.Max(1, Physics.SolverIterations / 2));
        SettleCollidersAwaitingBody();
        RefillIslandsTaken();
        DropSparesBetweenLiveBodies();
        ApplyJointSprings(dt);
        int stamp = ++visitCounter;
        movers.Clear();
        // Activation changes wait for the world's step, so the active set stands still while it is walked.
        var active = World.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is RigidBody b && b.world == this) Prepare(b, dt, stamp);
        for (int i = wheeled.Count - 1; i >= 0; i--)
        {
            var b = wheeled[i];
            if (b.world != this || b.wheels.Count == 0)
            {
                wheeled.RemoveAt(i);
                continue;
            }
            Prepare(b, dt, stamp);
        }
        // What asks again while this queue is served waits for the next step.
        var queue = stepQueue;
        (stepQueue, stepQueueSpare) = (stepQueueSpare, stepQueue);
        for (int i = 0; i < queue.Count; i++)
        {
            var b = queue[i];
            b.stepQueued = false;
            if (b.world == this) Prepare(b, dt, stamp);
        }
        queue.Clear();
        GateSweeps(dt);
    }

    // A continuous body sweeps through the step only when its centre may cross more than its own thinnest half size
    // in it: slower, the discrete contacts hold it (its spin alone carries no centre through a surface). A lying
    // ragdoll jostled in a crowd, its parts trembling, would otherwise sweep every part against everything near it on
    // every step. Off again below half that, so a body at the edge does not flicker.
    private void GateSweeps(float dt)
    {
        var list = continuous;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            var jb = b.jbody;
            if (jb == null) continue;
            bool on = false;
            if (jb.IsActive)
            {
                float speed = jb.Velocity.Length(), keep = jb.EnableCcd ? 0.5f : 1f;
                on = b.sweepAtRest || speed * dt > keep * b.sweepThinnest && speed > keep * b.sweepFloor;
            }
            if (jb.EnableCcd != on) jb.EnableCcd = on;
        }
    }

    private void Prepare(RigidBody b, float dt, int stamp)
    {
        if (b.visitStamp == stamp) return;
        b.visitStamp = stamp;
        var jb = b.jbody!;
        if (b.massDirty) EnsureMass(b);
        b.sleepRequest = 0;
        if (b.dampingFor != dt)
        {
            b.dampingFor = dt;
            jb.Damping = (1f - 1f / (1f + b.Drag * dt), 1f - 1f / (1f + b.AngularDrag * dt));
        }
        b.preVelocity = Conv.V(jb.Velocity);
        if (b.IsKinematic)
        {
            PrepareKinematic(b, jb, dt);
            b.preVelocity = Conv.V(jb.Velocity);
            if (b.kinematicMoving)
            {
                movers.Add(b);
                // Visited next step too, to stop it if no move comes.
                QueueForStep(b);
            }
            return;
        }
        if (b.wheels.Count > 0) Tyres.Simulate(b, dt);
        if (b.hasPendingForces)
        {
            ref var data = ref jb.Data;
            Vector3 dv = (b.pendingForce * Conv.V(data.InverseMassVector) + MaskLinear(b, b.pendingAcceleration)) * dt;
            Vector3 dw = (Conv.V(JVector.Transform(Conv.J(b.pendingTorque), data.InverseInertiaWorld)) + MaskAngular(b, b.pendingAngularAcceleration)) * dt;
            jb.Velocity = Conv.J(Conv.V(jb.Velocity) + dv);
            jb.AngularVelocity = Conv.J(Conv.V(jb.AngularVelocity) + dw);
            b.ClearPendingForces();
            jb.SetActivationState(true);
        }
    }

    private static void PrepareKinematic(RigidBody b, Jitter2.Dynamics.RigidBody jb, float dt)
    {
        b.ClearPendingForces();
        if (!b.hasMovePosition && !b.hasMoveRotation)
        {
            if (b.kinematicMoving)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                b.kinematicMoving = false;
                b.kinematicStopping = true;
            }
            return;
        }
        Quaternion r = Conv.Q(jb.Orientation);
        Quaternion target = b.hasMoveRotation ? b.moveRotation : r;
        Vector3 comNow = Conv.V(jb.Position);
        Vector3 comTarget = (b.hasMovePosition ? b.movePosition : comNow - Vector3.Transform(b.com, r)) + Vector3.Transform(b.com, target);
        jb.Velocity = Conv.J((comTarget - comNow) / dt);
        Quaternion delta = Rotations.NormalizeSafe(target * Quaternion.Conjugate(r));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        Vector3 w = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            w = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
        }
        jb.AngularVelocity = Conv.J(w);
        b.kinematicMoving = true;
        jb.SetActivationState(true);
    }

    /// <summary>
    /// Writes back the bodies the step moved (the awake ones and the kinematic movers) in the order they joined the
    /// world: a parent bone's body is placed before its children's, and a body seated on another before that one
    /// moves (it then follows it). The list of last step's moved bodies is kept in that order, so a step sorts only
    /// what woke since.
    /// </summary>
    private void FinishStep(float dt)
    {
        int stamp = ++visitCounter;
        var list = finishing;
        var active = World.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is RigidBody b && b.world == this) Moved(b, stamp);
        for (int i = 0; i < movers.Count; i++)
            if (movers[i].world == this) Moved(movers[i], stamp);
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.visitStamp == stamp && b.world == this) list[kept++] = b;
            else b.inFinishList = false;
        }
        list.RemoveRange(kept, list.Count - kept);
        // Insertion sort: what stayed awake is in order already; only what joined the list moves.
        for (int i = 1; i < list.Count; i++)
        {
            var b = list[i];
            int j = i - 1;
            if (list[j].joinOrder <= b.joinOrder) continue;
            while (j >= 0 && list[j].joinOrder > b.joinOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = b;
        }
        for (int i = 0; i < list.Count; i++) Finish(list[i], dt);
    }

    private void Moved(RigidBody b, int stamp)
    {
        if (b.visitStamp == stamp) return;
        b.visitStamp = stamp;
        if (b.inFinishList) return;
        b.inFinishList = true;
        finishing.Add(b);
    }

    private static void Finish(RigidBody b, float dt)
    {
        var jb = b.jbody!;
        // A kinematic body goes where its transform (or a move to a target) puts it: written back otherwise, a stale pose
        // would undo its parent's move when the parent was finished first (a rider carried in a vehicle stayed behind).
        bool moved = b.IsKinematic ? b.kinematicMoving || b.kinematicStopping : jb.IsActive;
        b.kinematicStopping = false;
        if (b.IsKinematic && (b.hasMovePosition || b.hasMoveRotation))
        {
            // Land exactly on the target rather than where the velocity put it.
            Quaternion target = b.hasMoveRotation ? b.moveRotation : Conv.Q(jb.Orientation);
            Vector3 pos = b.hasMovePosition ? b.movePosition : Conv.V(jb.Position) - Vector3.Transform(b.com, Conv.Q(jb.Orientation));
            jb.Orientation = Conv.J(target);
            jb.Position = Conv.J(pos + Vector3.Transform(b.com, target));
            b.hasMovePosition = b.hasMoveRotation = false;
            moved = true;
        }
        if (!moved) return;
        if (!b.IsKinematic)
        {
            float max = b.MaxAngularVelocity;
            Vector3 w = Conv.V(jb.AngularVelocity);
            float l2 = w.LengthSquared();
            if (l2 > max * max) jb.AngularVelocity = Conv.J(w * (max / MathF.Sqrt(l2)));
        }
        Quaternion r = Conv.Q(jb.Orientation);
        Vector3 p = Conv.V(jb.Position) - Vector3.Transform(b.com, r);
        b.prevPosition = b.currPosition;
        b.prevRotation = b.currRotation;
        b.currPosition = p;
        b.currRotation = r;
        var t = b.Transform;
        PlaceOwn(t, p, r);
        RecordVersions(b);
        if (b.wheels.Count > 0) WheelSolver.Advance(b, dt);
    }

    // ---- forces ----

    internal void AddForce(RigidBody b, Vector3 force, ForceMode mode)
    {
        var jb = b.jbody;
        if (jb == null || b.IsKinematic) return;
        b.sleepAsked = false;
        switch (mode)
        {
            case ForceMode.Force:
                b.pendingForce += force;
                b.hasPendingForces = true;
                QueueForStep(b);
                break;
            case ForceMode.Acceleration:
                b.pendingAcceleration += force;
                b.hasPendingForces = true;
                QueueForStep(b);
                break;
            case ForceMode.Impulse:
                jb.Velocity = Conv.J(Conv.V(jb.Velocity) + force * Conv.V(jb.Data.InverseMassVector));
                jb.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                jb.Velocity = Conv.J(Conv.V(jb.Velocity) + MaskLinear(b, force));
                jb.SetActivationState(true);
                break;
        }
    }

    /// <summary>Torque in N·m (through the inertia) for force and impulse; a mass-free angular change for the other two.</summary>
    internal void AddTorque(RigidBody b, Vector3 torque, ForceMode mode)
    {
        var jb = b.jbody;
        if (jb == null || b.IsKinematic) return;
        b.sleepAsked = false;
        switch (mode)
        {
            case ForceMode.Force:
                b.pendingTorque += torque;
                b.hasPendingForces = true;
                QueueForStep(b);
                break;
            case ForceMode.Acceleration:
                b.pendingAngularAcceleration += torque;
                b.hasPendingForces = true;
                QueueForStep(b);
                break;
            case ForceMode.Impulse:
                jb.AngularVelocity = Conv.J(Conv.V(jb.AngularVelocity) + Conv.V(JVector.Transform(Conv.J(torque), jb.Data.InverseInertiaWorld)));
                jb.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                jb.AngularVelocity = Conv.J(Conv.V(jb.AngularVelocity) + MaskAngular(b, torque));
                jb.SetActivationState(true);
                break;
        }
    }

    /// <summary>The force through the centre of mass plus the torque (point − centre) × force, both in the given mode.</summary>
    internal void AddForceAtPosition(RigidBody b, Vector3 force, Vector3 position, ForceMode mode)
    {
        var jb = b.jbody;
        if (jb == null || b.IsKinematic) return;
        AddForce(b, force, mode);
        AddTorque(b, Vector3.Cross(position - Conv.V(jb.Position), force), mode);
    }
}
