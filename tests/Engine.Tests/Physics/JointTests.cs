/*
 * Checks hinge, fixed and ball socket joints: limits, motors, springs, breaking, copying from
 * templates and collision between joined bodies. A test builds bodies with the helpers from
 * PhysicsTest, attaches a joint to one of them, and steps the world while pushing on it. Without a
 * ConnectedBody the joint holds its body to the world. Results are read from the joint's own
 * values and from the bodies' poses, so that one can confirm the other.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class BreakListener : Component
{
    /// <summary>
    /// A list rather than one value, so a test can check that a break was reported exactly once as
    /// well as how strong it was.
    /// </summary>
    public readonly List<float> Breaks = new();
    protected override void OnJointBreak(float breakForce) => Breaks.Add(breakForce);
}

public sealed class JointTests : PhysicsTest
{
    /// <summary>A 1 x 2 x 0.1 door whose left edge hangs on the world at x = 0, turning about y.</summary>
    private static (RigidBody door, HingeJoint hinge) Door()
    {
        // The anchor is in the door's own space: the centre at x = 0.5 plus -0.5 puts the hinge
        // line at x = 0. Gravity and angular drag are off, so the door turns only by what a test
        // applies.
        var door = DynamicBox("door", new Vector3(0.5f, 1f, 0), new Vector3(1f, 2f, 0.1f), mass: 10f);
        door.UseGravity = false;
        door.AngularDrag = 0f;
        var hinge = door.SceneObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        return (door, hinge);
    }

    /// <summary>
    /// Turning by +yaw about y takes the right vector to (cos, 0, -sin), so the arctangent comes
    /// out negated and the minus sign restores it. At 45 degrees: atan2(-0.707, 0.707) = -0.785,
    /// times -57.3 = 45.
    /// </summary>
    private static float Yaw(RigidBody b) => MathF.Atan2(b.Transform.Right.Z, b.Transform.Right.X) * -GameMath.Rad2Deg;

    [Fact]
    public void A_hinge_turns_about_its_axis_and_stops_at_its_limits()
    {
        var (door, hinge) = Door();
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-10f, 45f);
        for (int i = 0; i < 100; i++)
        {
            // Applied afresh before every step, so the door is still being pressed against its
            // limit when the angle is read.
            door.AddTorque(new Vector3(0, 20, 0));
            Steps(1);
        }
        Assert.InRange(hinge.Angle, 43f, 47f);
        // Reads the turn from the door's pose, independently of the angle the joint reports.
        Assert.InRange(Yaw(door), 43f, 47f);
        // The edge on the hinge stays where it was.
        Near(Vector3.Zero, door.Transform.TransformPoint(new Vector3(-0.5f, -1f, 0)), 0.02f);
        for (int i = 0; i < 150; i++)
        {
            door.AddTorque(new Vector3(0, -20, 0));
            Steps(1);
        }
        Assert.InRange(hinge.Angle, -12f, -8f);

        // Limits beyond a half turn are held to it rather than refused.
        hinge.Limits = new JointLimits(-400f, 400f);
        Steps(1);
        Assert.True(hinge.IsConnected);
    }

    [Fact]
    public void A_hinge_motor_drives_to_its_speed_and_a_spring_pulls_to_its_target()
    {
        var (door, hinge) = Door();
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor(90f, 200f);
        Seconds(1f);
        Assert.InRange(hinge.Velocity, 85f, 95f);
        Assert.InRange(hinge.Angle, 70f, 95f);

        // The motor is released and the spin removed, so the spring alone moves the door from rest
        // to its target of 30 degrees.
        hinge.UseMotor = false;
        door.AngularVelocity = Vector3.Zero;
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring(200f, 40f, 30f);
        Seconds(4f);
        Assert.InRange(hinge.Angle, 27f, 33f);
    }

    [Fact]
    public void A_fixed_joint_carries_the_connected_body_rigidly()
    {
        var a = DynamicBox("a", new Vector3(0, 10, 0), Vector3.One);
        var b = DynamicBox("b", new Vector3(1.5f, 10, 0), Vector3.One);
        a.UseGravity = b.UseGravity = false;
        var weld = b.SceneObject.AddComponent<FixedJoint>();
        weld.ConnectedBody = a;
        Assert.True(weld.IsConnected);
        Steps(1);
        // Pushing half a metre above the centre of mass makes the pair turn as well as move, which
        // strains the weld more than a plain shove.
        a.AddForceAtPosition(new Vector3(0, 0, 5), a.WorldCenterOfMass + new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        Seconds(1f);
        // Brings the offset back into the first body's frame, because in world space it turns
        // along with the pair even when the weld holds perfectly.
        Vector3 offset = Vector3.Transform(b.Transform.Position - a.Transform.Position, Quaternion.Conjugate(a.Transform.Rotation));
        Near(new Vector3(1.5f, 0, 0), offset, 0.03f);
        Assert.True(b.Transform.Position.Z > 0.5f);
    }

    [Fact]
    public void A_joint_breaks_above_its_break_force_and_tells_its_object()
    {
        var lamp = DynamicSphere("lamp", new Vector3(0, 5, 0), mass: 10f);
        var hook = lamp.SceneObject.AddComponent<FixedJoint>();
        var listener = lamp.SceneObject.AddComponent<BreakListener>();
        hook.BreakForce = 500f;
        Seconds(1f);
        Assert.Empty(listener.Breaks);
        Assert.Equal(5f, lamp.Transform.Position.Y, 1);
        // The joint carries the lamp's weight, 10 * 9.81 = 98, well under the limit of 500. The
        // extra 2000 below takes it far beyond.
        Assert.InRange(hook.CurrentForce.Length(), 90f, 110f);
        lamp.AddForce(new Vector3(0, -2000, 0));
        Steps(2);
        Assert.Single(listener.Breaks);
        Assert.True(listener.Breaks[0] > 500f);
        // Breaking removes the component itself, so the lamp is free to fall from then on.
        Assert.Null(lamp.SceneObject.GetComponent<FixedJoint>());
        Seconds(1f);
        Assert.True(lamp.Transform.Position.Y < 3f);
    }

    [Fact]
    public void A_ball_socket_joint_keeps_a_limb_within_its_swing_limits()
    {
        var limb = DynamicBox("limb", new Vector3(0, 9, 0), new Vector3(0.2f, 2f, 0.2f), mass: 2f);
        var shoulder = limb.SceneObject.AddComponent<BallSocketJoint>();
        shoulder.Anchor = new Vector3(0, 1, 0);
        shoulder.Axis = Vector3.UnitY;
        shoulder.SwingAxis = Vector3.UnitX;
        shoulder.Swing1Limit = 30f;
        shoulder.Swing2Limit = 30f;
        Steps(1);
        limb.AddForceAtPosition(new Vector3(10, 0, 0), limb.Transform.TransformPoint(new Vector3(0, -1, 0)), ForceMode.Impulse);
        float maxTilt = 0f;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            // The clamp is needed because rounding can push the dot product of two unit vectors
            // just past 1, where Acos returns NaN and the maximum would be spoiled.
            float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(limb.Transform.Up, Vector3.UnitY), -1f, 1f)) * GameMath.Rad2Deg;
            maxTilt = MathF.Max(maxTilt, tilt);
        }
        // The lower bound proves that the limb really swung out; the upper one allows 6 degrees of
        // overshoot past the 30 degree limit.
        Assert.InRange(maxTilt, 20f, 36f);
        Near(new Vector3(0, 10, 0), limb.Transform.TransformPoint(new Vector3(0, 1, 0)), 0.05f);
    }

    [Fact]
    public void Copies_of_a_jointed_template_are_jointed_to_their_own_parts()
    {
        var template = SceneObject.CreateTemplate("arm");
        template.AddComponent<BoxCollider>();
        var upper = template.AddComponent<RigidBody>();
        var fore = new SceneObject("fore", template.Transform);
        fore.Transform.LocalPosition = new Vector3(0, -1.1f, 0);
        fore.AddComponent<BoxCollider>();
        fore.AddComponent<RigidBody>();
        var elbow = fore.AddComponent<HingeJoint>();
        elbow.ConnectedBody = upper;
        elbow.Anchor = new Vector3(0, 0.55f, 0);
        // A template takes no part in the simulation, so its joint stays unconnected until a copy
        // is made.
        Assert.False(elbow.IsConnected);

        var a = SceneObject.Instantiate(template, new Vector3(0, 10, 0), Quaternion.Identity);
        var b = SceneObject.Instantiate(template, new Vector3(5, 10, 0), Quaternion.Identity);
        var jointA = a.Transform.Find("fore")!.SceneObject.GetComponent<HingeJoint>()!;
        var jointB = b.Transform.Find("fore")!.SceneObject.GetComponent<HingeJoint>()!;
        // The reference to the template's body must be redirected to the matching body within each
        // copy, or both forearms would hang on the template.
        Assert.Same(a.GetComponent<RigidBody>(), jointA.ConnectedBody);
        Assert.Same(b.GetComponent<RigidBody>(), jointB.ConnectedBody);
        Assert.True(jointA.IsConnected && jointB.IsConnected);
        // Pins only the first copy's upper arm. Its forearm should then stay at 10 - 1.1 = 8.9,
        // while the second copy falls about 4.9 m with its 1.1 spacing kept.
        a.GetComponent<RigidBody>()!.IsKinematic = true;
        Seconds(1f);
        // The forearm hangs on its own upper arm; the other copy falls as a whole.
        Assert.Equal(8.9f, a.Transform.Find("fore")!.Position.Y, 1);
        Assert.True(b.Transform.Position.Y < 7f);
        Assert.Equal(1.1f, b.Transform.Position.Y - b.Transform.Find("fore")!.Position.Y, 1);
    }

    [Fact]
    public void Jointed_bodies_do_not_collide_unless_asked()
    {
        var a = DynamicBox("a", new Vector3(0, 10, 0), Vector3.One);
        // Unit boxes half a metre apart overlap from the start, so the empty log is due to the
        // joint. Allowing collision later must produce the enter without rebuilding the joint.
        var b = DynamicBox("b", new Vector3(0.5f, 10, 0), Vector3.One);
        a.UseGravity = b.UseGravity = false;
        var joint = b.SceneObject.AddComponent<BallSocketJoint>();
        joint.UseLimits = false;
        joint.ConnectedBody = a;
        var log = b.SceneObject.AddComponent<ContactLog>();
        Steps(20);
        Assert.Empty(log.Events);
        joint.EnableCollision = true;
        Steps(5);
        Assert.Equal(new[] { "enter:a" }, log.Events);
    }
}

public sealed class RestRotationJointTests : PhysicsTest
{
    [Fact]
    public void A_joint_with_a_rest_rotation_keeps_its_limits_wherever_it_is_switched_on()
    {
        // A door hinged on the world whose limits count from a rest at yaw 0, switched on already turned 40 degrees.
        var door = DynamicBox("door", new Vector3(0.5f, 1f, 0), new Vector3(1f, 2f, 0.1f), mass: 10f);
        door.UseGravity = false;
        door.AngularDrag = 0f;
        door.SceneObject.SetActive(false);
        // Turning about the world's origin, which is on the hinge line, keeps the door's edge in
        // place while its pose moves 40 degrees from rest. This is done while the door is off,
        // before the joint first connects.
        door.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 40f);
        var hinge = door.SceneObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        hinge.RestRotation = Quaternion.Identity;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-10f, 45f);
        door.SceneObject.SetActive(true);
        Steps(1);
        // Measured from the rest, not from the pose it was made in.
        Assert.InRange(MathF.Abs(hinge.Angle), 38f, 42f);
        for (int i = 0; i < 100; i++)
        {
            // The torque follows the sign of the angle and so drives the door away from its rest.
            // It has just 5 degrees left to the limit; limits counted from the switch-on pose
            // would let it reach 85.
            door.AddTorque(new Vector3(0, 20, 0) * MathF.Sign(hinge.Angle));
            Steps(1);
        }
        Assert.InRange(MathF.Abs(hinge.Angle), 42f, 48f);
        Near(Vector3.Zero, door.Transform.TransformPoint(new Vector3(-0.5f, -1f, 0)), 0.03f);
    }

    [Fact]
    public void A_sleeping_body_on_the_ground_can_be_held_kinematic_and_switched_off()
    {
        Ground();
        var box = DynamicBox("box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Seconds(3f);
        Assert.True(box.IsSleeping);
        // The body is made kinematic while asleep, then switched off and on with no step in
        // between, so the engine meets all three changes at once. The kinematic state must outlast
        // them.
        box.IsKinematic = true;
        box.SceneObject.SetActive(false);
        box.SceneObject.SetActive(true);
        Steps(2);
        Assert.True(box.IsKinematic);
    }
}
