using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

// Pooled objects switch their bodies off and on all the time (a knocked-down fighter and his ragdoll, a car leaving the
// traffic). Each body keeps its own Jitter2 body across a switch-off, and each joint its own constraints: shapeless,
// static and without contacts the body takes no part in the world, and switched on again it is set back to what a
// new one starts with. Nothing goes from one component to another, so a kept body behaves as a new one would.
public sealed partial class PhysicsModule
{
    // Joints holding switched-off constraints.
    private readonly List<Joint> parkedJoints = new();
    // A body came back while some were kept: looked at before the next step, when its joints have come back too.
    private bool checkSpares;

    // What a new Jitter2 body starts with, read off the first one made.
    private (float, float) freshDamping, freshDeactivationThreshold;
    private TimeSpan freshDeactivationTime;
    private float freshFriction, freshRestitution;
    private bool freshGyroscopic, freshRead;

    /// <summary>The body's own kept Jitter2 body set back to a new one's state, or a new one.</summary>
    private JBody TakeBody(RigidBody b, out bool kept)
    {
        var jb = b.keptBody;
        b.keptBody = null;
        kept = jb != null && jb.World == World && jb.IsValid && jb.Shapes.Count == 0 && jb.Contacts.Count == 0;
        if (!kept)
        {
            jb = World.CreateRigidBody();
            if (!freshRead) ReadFresh(jb);
            MakeContactRoom(jb, dynamic: true);
            return jb;
        }
        // Static while kept (its velocities cleared then); the motion type's change drops any pending force.
        jb!.MotionType = MotionType.Dynamic;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.Force = JVector.Zero;
        jb.Torque = JVector.Zero;
        jb.AllowedMotion = MotionAxes.All;
        jb.Damping = freshDamping;
        jb.DeactivationThreshold = freshDeactivationThreshold;
        jb.DeactivationTime = freshDeactivationTime;
        jb.Friction = freshFriction;
        jb.Restitution = freshRestitution;
        jb.EnableGyroscopicForces = freshGyroscopic;
        jb.SetMassInertia(JSymmetricMatrix.Identity, 1f);
        return jb;
    }

    private void ReadFresh(JBody jb)
    {
        freshRead = true;
        freshDamping = jb.Damping;
        freshDeactivationThreshold = jb.DeactivationThreshold;
        freshDeactivationTime = jb.DeactivationTime;
        freshFriction = jb.Friction;
        freshRestitution = jb.Restitution;
        freshGyroscopic = jb.EnableGyroscopicForces;
    }

    /// <summary>Takes a leaving body's Jitter2 body out of play and keeps it for the body; removes it when something still holds on to it.</summary>
    private void KeepBody(RigidBody b, JBody jb)
    {
        if (jb.Shapes.Count != 0 || jb.Contacts.Count != 0)
        {
            World.Remove(jb);
            return;
        }
        // Static it sleeps and moves no one; its switched-off constraints are not solved.
        jb.MotionType = MotionType.Static;
        b.keptBody = jb;
    }

    internal void ReserveBody(RigidBody b)
    {
        if (b.jbody != null || b.keptBody != null) return;
        var jb = World.CreateRigidBody();
        if (!freshRead) ReadFresh(jb);
        MakeContactRoom(jb, dynamic: true);
        jb.MotionType = MotionType.Static;
        b.keptBody = jb;
    }

    internal void ReserveCollider(Collider c)
    {
        if (c.world != null || c is MeshCollider) return;
        c.spareShape ??= c.CreateShape(c.Transform.LossyScale);
        if (c.keptOwnBody != null || (!c.AlwaysStatic && HasBodyAbove(c))) return;
        var jb = World.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        MakeContactRoom(jb, dynamic: false);
        c.keptOwnBody = jb;
    }

    // Any body on the way up, switched on or not: the collider will ride on one when its copy is switched on.
    private static bool HasBodyAbove(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody) return true;
        }
        return false;
    }

    /// <summary>A destroyed body gives its kept Jitter2 body (and the constraints on it) back to the world.</summary>
    internal void ForgetBody(RigidBody b)
    {
        var jb = b.keptBody;
        b.keptBody = null;
        if (jb != null && jb.World == World && jb.IsValid) World.Remove(jb);
    }

    /// <summary>The static Jitter2 body a collider without a body had before it was switched off, or a new one.</summary>
    private JBody TakeStaticBody(Collider c)
    {
        var jb = c.keptOwnBody;
        c.keptOwnBody = null;
        if (jb != null && jb.World == World && jb.IsValid && jb.Shapes.Count == 0 && jb.Contacts.Count == 0) return jb;
        jb = World.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        MakeContactRoom(jb, dynamic: false);
        return jb;
    }

    /// <summary>Keeps a leaving static collider's Jitter2 body, shapeless, for it; removes one that still has shapes (a mesh's triangles).</summary>
    private void KeepStaticBody(Collider c, JBody jb)
    {
        if (jb.Shapes.Count != 0 || jb.Contacts.Count != 0)
        {
            World.Remove(jb);
            return;
        }
        c.keptOwnBody = jb;
    }

    private void ForgetStaticBody(Collider c)
    {
        var jb = c.keptOwnBody;
        c.keptOwnBody = null;
        if (jb != null && jb.World == World && jb.IsValid) World.Remove(jb);
    }

    /// <summary>A constraint for a joint between the two bodies: its own switched-off one of that kind when it has one.</summary>
    internal T Constraint<T>(Joint j, JBody connected, JBody own) where T : Constraint, new()
    {
        var spares = j.spares;
        for (int i = 0; i < spares.Count; i++)
        {
            if (spares[i] is not T c || c.Body1 != connected || c.Body2 != own) continue;
            spares.RemoveAt(i);
            if (c.Body1.World != World || !c.IsValid) break;
            c.ResetWarmStart();
            c.IsEnabled = true;
            return c;
        }
        return World.CreateConstraint<T>(connected, own);
    }

    internal void ReserveJoint(Joint j)
    {
        if (j.world != null || j.spares.Count > 0 || j.IsDestroyed) return;
        var own = j.GetComponent<RigidBody>()?.keptBody;
        var other = j.ConnectedBody;
        var connected = other != null ? other.keptBody : World.NullBody;
        if (own == null || connected == null || own == connected || own.World != World || connected.World != World) return;
        // Room for what it holds once built: the socket and its kind's two.
        j.constraints.EnsureCapacity(4);
        j.spares.EnsureCapacity(4);
        ReserveConstraint<BallSocket>(j, connected, own);
        j.ReserveConstraints(this, connected, own);
    }

    /// <summary>A new constraint of the kind between the two bodies, switched off and kept for the joint.</summary>
    internal void ReserveConstraint<T>(Joint j, JBody connected, JBody own) where T : Constraint, new() =>
        ParkConstraint(j, World.CreateConstraint<T>(connected, own));

    /// <summary>Switches a joint's constraint off and keeps it for the joint.</summary>
    private void ParkConstraint(Joint j, Constraint c)
    {
        c.IsEnabled = false;
        j.spares.Add(c);
        if (j.parked) return;
        j.parked = true;
        parkedJoints.Add(j);
    }

    /// <summary>Removes the joint's kept constraints that are no longer of use (gone with their bodies, or left over after it was made).</summary>
    private void DropSpares(Joint j)
    {
        var spares = j.spares;
        for (int i = 0; i < spares.Count; i++)
        {
            var c = spares[i];
            if (c.Body1.World == World && c.IsValid) World.Remove(c);
        }
        spares.Clear();
    }

    /// <summary>
    /// A switched-off constraint between two bodies both in the world would still tie them into one island (they would
    /// sleep and wake together): those not taken up again when the bodies came back are removed.
    /// </summary>
    private void DropSparesBetweenLiveBodies()
    {
        if (!checkSpares) return;
        checkSpares = false;
        for (int i = parkedJoints.Count - 1; i >= 0; i--)
        {
            var j = parkedJoints[i];
            var spares = j.spares;
            for (int k = spares.Count - 1; k >= 0; k--)
            {
                var c = spares[k];
                if (c.Body1.World != World || !c.IsValid) spares.RemoveAt(k);
                else if (IsLive(c.Body1) && IsLive(c.Body2))
                {
                    World.Remove(c);
                    spares.RemoveAt(k);
                }
            }
            if (spares.Count > 0) continue;
            j.parked = false;
            parkedJoints[i] = parkedJoints[^1];
            parkedJoints.RemoveAt(parkedJoints.Count - 1);
        }
    }

    private static bool IsLive(JBody jb) => jb.Tag is RigidBody rb && rb.jbody == jb;

    /// <summary>A destroyed joint gives its kept constraints back to the world.</summary>
    internal void ForgetJoint(Joint j)
    {
        DropSpares(j);
        if (!j.parked) return;
        j.parked = false;
        parkedJoints.Remove(j);
    }

    private void ResetKept()
    {
        foreach (var j in parkedJoints)
        {
            j.spares.Clear();
            j.parked = false;
        }
        parkedJoints.Clear();
        checkSpares = false;
    }
}
