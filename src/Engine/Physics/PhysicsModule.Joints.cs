/*
 * Ties Joint components to Jitter2 constraints for as long as the bodies they join are in the
 * world. An added joint stays in the list whether or not it can be built; TryBuild turns back one
 * whose bodies are missing, and RebuildJointsOf offers it again later. TryBuild and
 * DropConstraints are the two halves of one state: the socket, the constraint list, the body and
 * the ignored pair are set by the first and cleared by the second. Around a step,
 * ApplyJointSprings drives the connected joints and CheckJointBreaks turns their solver impulses
 * into forces and destroys those over their limits.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Engine;

public sealed partial class PhysicsModule
{
    private readonly List<Joint> joints = new();

    internal void AddJoint(Joint j)
    {
        // A joint belongs to one world at a time, so adding it twice cannot list it twice.
        if (j.world != null) return;
        j.world = this;
        joints.Add(j);
        TryBuild(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.world != this) return;
        DropConstraints(j, keep: false);
        joints.Remove(j);
        j.world = null;
    }

    internal void RebuildJoint(Joint j)
    {
        if (j.world != this) return;
        // The drop must come first, because TryBuild turns away a joint that is still connected.
        DropConstraints(j, keep: false);
        TryBuild(j);
    }

    /// <summary>Makes the joint's constraints once its body (and the connected one) are in the world.</summary>
    private void TryBuild(Joint j)
    {
        if (j.broken || j.IsConnected) return;
        var own = j.GetComponent<RigidBody>();
        if (own == null || own.world != this || own.jbody == null) return;
        var other = j.ConnectedBody;
        Jitter2.Dynamics.RigidBody connected;
        if (other != null)
        {
            if (other == own || other.world != this || other.jbody == null) return;
            connected = other.jbody;
        }
        else connected = World.NullBody;
        var t = j.Transform;
        Vector3 anchor = t.TransformPoint(j.Anchor);
        var jb = own.jbody;
        // The pose is saved because the rest-pose branch may move the body; it is put back only
        // after Build has made its constraints too.
        var heldPosition = jb.Position;
        var heldOrientation = jb.Orientation;
        Quaternion frame = t.Rotation;
        if (j.RestRotation is { } rest)
        {
            // Make the constraints with the body turned about the anchor into its rest pose, then put it back:
            // they keep what they measured in each body's own frame.
            frame = Rotations.NormalizeSafe(Conv.Q(connected.Orientation) * rest);
            // The turn that takes the present orientation to the rest one. Applied to the offset
            // from the anchor it leaves the anchor where it is: with the anchor at the origin, a
            // quarter turn about Z takes a body at (1,0,0) to (0,1,0).
            var turn = frame * Quaternion.Conjugate(Conv.Q(jb.Orientation));
            jb.Orientation = Conv.J(frame);
            jb.Position = Conv.J(anchor + Vector3.Transform(Conv.V(heldPosition) - anchor, turn));
        }
        Vector3 axis = Vector3.Transform(j.Axis, frame).Normalized();
        if (axis == Vector3.Zero) axis = Vector3.UnitX;
        var socket = Constraint<BallSocket>(j, connected, own.jbody);
        socket.Initialize(Conv.J(anchor));
        // The socket starts with one world point for both sides. A hand-set connected anchor
        // replaces the connected side: local to that body, or already in world space when there is
        // none.
        if (!j.AutoConfigureConnectedAnchor)
            socket.Anchor1 = Conv.J(other != null ? other.Transform.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor);
        j.socket = socket;
        j.constraints.Add(socket);
        j.Build(this, connected, own.jbody, anchor, axis);
        // What it kept and did not take up again is of no more use.
        ForgetJoint(j);
        jb.Position = heldPosition;
        jb.Orientation = heldOrientation;
        j.body = own;
        if (!j.EnableCollision && other != null)
        {
            SetBodyPairIgnore(own, other, true);
            // Remembered so that DropConstraints lifts exactly the pair ignored here, whatever
            // ConnectedBody says by then.
            j.jointedWith = other;
        }
        own.jbody.SetActivationState(true);
        connected.SetActivationState(true);
    }

    /// <summary>Takes the joint's constraints out: kept for it, switched off, when one of its bodies leaves the world.</summary>
    private void DropConstraints(Joint j, bool keep)
    {
        var list = j.constraints;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsValid) continue;
            if (keep) ParkConstraint(j, list[i]);
            else World.Remove(list[i]);
        }
        list.Clear();
        j.socket = null;
        // Needs j.body, so it has to run before that is cleared below.
        if (j.jointedWith != null && j.body != null) SetBodyPairIgnore(j.body, j.jointedWith, false);
        j.jointedWith = null;
        j.body?.jbody?.SetActivationState(true);
        j.body = null;
    }

    private void RebuildJointsOf(RigidBody b)
    {
        for (int i = 0; i < joints.Count; i++)
            if (!joints[i].IsConnected) TryBuild(joints[i]);
    }

    private void DropJointsOf(RigidBody b)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // Either end leaving is enough to drop the joint; its constraints are parked so that
            // Constraint can take them up again for the same two bodies.
            if (j.body == b || j.ConnectedBody == b) DropConstraints(j, keep: true);
        }
    }

    private void ApplyJointSprings(float dt)
    {
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].IsConnected) joints[i].BeforeStep(this, dt);
    }

    /// <summary>A torque between the two bodies of a joint: on its own body, and the opposite on the connected one.</summary>
    internal void AddJointTorque(Joint j, Vector3 torque)
    {
        if (j.body != null) AddTorque(j.body, torque, ForceMode.Force);
        var other = j.ConnectedBody;
        if (other != null && other.world == this) AddTorque(other, -torque, ForceMode.Force);
    }

    private void CheckJointBreaks(float dt)
    {
        // An impulse covers one substep of dt / SubstepCount seconds, so dividing by that time
        // gives a force: with 4 substeps and dt 0.02 the factor is 200, and an impulse of 5 reads
        // as 1000.
        float perSecond = World.SubstepCount / dt;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.IsConnected) continue;
            Vector3 force = j.socket != null && j.socket.IsValid ? Conv.V(j.socket.Impulse) * perSecond : Vector3.Zero;
            Vector3 torque = j.AngularImpulse() * perSecond;
            j.SetCurrent(force, torque);
            float f = force.Length(), tq = torque.Length();
            // A load equal to the limit still holds; only one above it breaks the joint.
            if (f <= j.BreakForce && tq <= j.BreakTorque) continue;
            // Set before anything else so that TryBuild refuses the joint from here on.
            j.broken = true;
            DropConstraints(j, keep: false);
            // One number is reported: the force when it went over its limit, even if the torque
            // did too, otherwise the torque.
            NotifyJointBreak(j, f > j.BreakForce ? f : tq);
            SceneObject.Destroy(j);
        }
    }

    private static void NotifyJointBreak(Joint j, float value)
    {
        var comps = j.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.PhysicsHandlers & PhysicsHandlerInfo.JointBreak) == 0 || !c.IsActiveAndEnabled) continue;
            try
            {
                // Caught per component, so one throwing handler does not keep the others from
                // hearing of the break.
                c.CallJointBreak(value);
            }
            catch (Exception e)
            {
                Lifecycle.ReportCallbackException(c, "OnJointBreak", e);
            }
        }
    }
}
