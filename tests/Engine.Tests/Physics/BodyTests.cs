using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class BodyTests : PhysicsTest
{
    [Fact]
    public void A_dropped_body_falls_under_gravity_then_rests_on_the_ground()
    {
        Ground();
        var ball = DynamicSphere("ball", new Vector3(0, 5, 0));
        Steps(10);
        // Ten steps of 0.02 s: v = g t, within a step of integration lag.
        Assert.InRange(ball.Velocity.Y, -9.81f * 0.2f - 0.2f, -9.81f * 0.2f + 0.2f);
        Assert.True(ball.Transform.Position.Y < 5f);
        // The drop of 4.5 m takes about 0.96 s, which leaves two seconds for the ball to come to
        // rest.
        Seconds(3f);
        // The ball's radius is 0.5, so its centre rests at about that height; the range allows for
        // slight sinking into the ground.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(ball.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]  // 10 m/s
    public void Each_force_mode_changes_velocity_by_its_rule(ForceMode mode, float expected)
    {
        // A mass other than 1 keeps the modes apart: divided by 2 kg, a force gives 0.1 where an
        // acceleration gives 0.2, and an impulse 5 where a velocity change gives 10.
        var rb = DynamicSphere("s", new Vector3(0, 10, 0), mass: 2f);
        rb.UseGravity = false;
        rb.Drag = 0f;
        Steps(1);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
        // Continuous modes last one step only.
        Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void Torque_and_force_at_a_point_spin_the_body()
    {
        var rb = DynamicBox("b", new Vector3(0, 10, 0), Vector3.One, mass: 6f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        Steps(1);
        // A unit cube of 6 kg has inertia 1 about each axis: 1 N·m for 0.02 s gives 0.02 rad/s.
        Assert.Equal(1f, rb.InertiaTensor.Y, 3);
        rb.AddTorque(new Vector3(0, 1, 0));
        Steps(1);
        Assert.Equal(0.02f, rb.AngularVelocity.Y, 4);
        // The arm (1, 0, 0) crossed with the impulse (0, 0, 6) gives (0, -6, 0). With 6 kg and an
        // inertia of 1 that adds 1 m/s along Z and takes 6 rad/s from the spin about Y. Both are
        // read without a step, so an impulse has to show at once.
        rb.AddForceAtPosition(new Vector3(0, 0, 6), rb.WorldCenterOfMass + new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.Equal(1f, rb.Velocity.Z, 3);
        Assert.Equal(0.02f - 6f, rb.AngularVelocity.Y, 3);
    }

    /// <summary>
    /// The two numbers are flags: above 0 means that the body is expected to move on that axis.
    /// </summary>
    [Theory]
    [InlineData(RigidBodyConstraints.FreezePositionY, 0f, 1f)]
    [InlineData(RigidBodyConstraints.FreezePositionX, 1f, 0f)]
    public void Position_locks_hold_the_body_on_an_axis(RigidBodyConstraints locks, float expectYMoves, float expectXMoves)
    {
        var rb = DynamicSphere("s", new Vector3(0, 10, 0));
        rb.Constraints = locks;
        Steps(1);
        // Gravity stays on to drive Y while this push drives X. In 20 steps, 0.4 s, a free body
        // falls about 0.8 m and drifts up to 0.4 m, well past the limits of 0.1 below.
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Steps(20);
        var p = rb.Transform.Position;
        Assert.Equal(expectYMoves > 0f, p.Y < 9.9f);
        Assert.Equal(expectXMoves > 0f, p.X > 0.1f);
    }

    [Fact]
    public void Rotation_locks_keep_the_body_upright()
    {
        var rb = DynamicBox("b", new Vector3(0, 10, 0), Vector3.One);
        rb.UseGravity = false;
        rb.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        Steps(1);
        // Spins all three axes alike, so that the locks alone make the difference between them.
        rb.AddTorque(new Vector3(5, 5, 5), ForceMode.VelocityChange);
        Steps(10);
        Vector3 up = rb.Transform.Up;
        Assert.True(up.Y > 0.999f, $"up {up}");
        // The free axis must still turn; a body that took no spin at all would pass the upright
        // check too.
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 1f);
    }

    // Heading along world X (yaw 90) or world Z (yaw 0); a two-wheeler's roll is about its own forward axis.
    [Theory]
    [InlineData(90f, Space.Self, false, true)]
    [InlineData(0f, Space.Self, false, true)]
    [InlineData(90f, Space.World, true, false)] // the world's Z is this body's pitch axis: the wrong one is held
    [InlineData(0f, Space.World, false, true)]
    public void A_roll_lock_holds_the_spin_about_the_body_s_forward_axis_in_its_own_space(float yaw, Space space, bool rolls, bool pitches)
    {
        var rb = DynamicBox("bike", new Vector3(0, 10, 0), new Vector3(0.3f, 1f, 2f));
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        rb.Constraints = RigidBodyConstraints.FreezeRotationZ;
        rb.RotationLockSpace = space;
        // Yaw, lock and lock space are all set before this step, so the spin that follows meets
        // the complete set-up.
        Steps(1);
        var t = rb.Transform;
        rb.AddTorque(t.Forward * 2f, ForceMode.VelocityChange);
        Steps(10);
        // Only the part of the spin along the forward axis counts as roll, whichever way the body
        // is heading.
        float roll = MathF.Abs(Vector3.Dot(rb.AngularVelocity, t.Forward));
        Assert.Equal(rolls, roll > 0.5f);
        // Clears the roll so that pitch is measured alone. The body keeps the tilt it gained:
        // where roll is free, 2 rad/s over 0.2 s leaves it leaning about 0.4 rad.
        rb.AngularVelocity = Vector3.Zero;
        rb.AddTorque(t.Right * 2f, ForceMode.VelocityChange);
        Steps(10);
        float pitch = MathF.Abs(Vector3.Dot(rb.AngularVelocity, t.Right));
        // In the World row at yaw 90 the lean lets a little of the second spin past the lock,
        // about 2 * sin(0.4)^2 = 0.3 along the right axis. The limit of 0.5 sits above that and
        // below the 2 of a free axis.
        Assert.Equal(pitches, pitch > 0.5f);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(0f)]
    public void A_thin_body_on_its_edge_stays_up_under_an_own_roll_lock_while_it_is_pushed_over(float yaw)
    {
        Ground();
        // Half the height of 1.2 puts the base on the ground. At 0.2 m wide it stands on a narrow
        // edge and tips easily once the lock is gone.
        var rb = DynamicBox("bike", new Vector3(0, 0.6f, 0), new Vector3(0.2f, 1.2f, 1.8f), mass: 200f);
        rb.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        rb.Constraints = RigidBodyConstraints.FreezeRotationZ;
        rb.RotationLockSpace = Space.Self;
        Steps(5);
        // A shove at the top, sideways: without the lock it tips onto its side.
        rb.AddForceAtPosition(rb.Transform.Right * 600f, rb.Transform.Position + Vectors.Up * 0.5f, ForceMode.Impulse);
        Seconds(2f);
        // An up.Y of 0.99 allows a lean of about 8 degrees.
        Assert.True(rb.Transform.Up.Y > 0.99f, $"up {rb.Transform.Up}");
        // Free again, it falls.
        rb.Constraints = RigidBodyConstraints.None;
        // Half of the first shove is enough now, which shows that the lock and not the weight kept
        // the body up.
        rb.AddForceAtPosition(rb.Transform.Right * 300f, rb.Transform.Position + Vectors.Up * 0.5f, ForceMode.Impulse);
        Seconds(2f);
        // Below 0.5 the body leans more than 60 degrees.
        Assert.True(rb.Transform.Up.Y < 0.5f, $"still up {rb.Transform.Up}");
    }

    [Fact]
    public void A_climber_on_a_wall_locked_about_its_own_x_and_z_turns_only_about_its_own_up()
    {
        var rb = DynamicBox("spider", new Vector3(0, 10, 0), new Vector3(2f, 0.8f, 2f), mass: 10f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        // On a wall facing -X: its up is the world's X, its forward the world's up.
        rb.Transform.Rotation = Rotations.LookRotation(Vectors.Up, Vector3.UnitX);
        rb.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        rb.RotationLockSpace = Space.Self;
        Steps(1);
        // The same amount about each world axis: the part about X, the body's up, is free, and the
        // parts about Y and Z fall on its locked axes.
        rb.AddTorque(new Vector3(2f, 2f, 2f), ForceMode.VelocityChange);
        Steps(10);
        var w = rb.AngularVelocity;
        var up = rb.Transform.Up;
        Assert.True(MathF.Abs(Vector3.Dot(w, up)) > 1f, $"spin about its up {Vector3.Dot(w, up)}");
        // Subtracting the share along the body's up leaves only spin about the locked axes, which
        // must be gone.
        Assert.True((w - up * Vector3.Dot(w, up)).Length() < 0.01f, $"spin off its up {w}");
        Assert.True(up.X > 0.999f, $"tilted off the wall: up {up}");
        // A velocity set by code loses its locked parts too.
        rb.AngularVelocity = new Vector3(0f, 3f, 0f);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f, $"kept {rb.AngularVelocity}");
        // Out of the world and back (its physics body made again), the locks come with it.
        rb.SceneObject.SetActive(false);
        Steps(1);
        rb.SceneObject.SetActive(true);
        Steps(1);
        // The right axis is the body's locked X, so after rejoining none of this spin may remain.
        rb.AddTorque(rb.Transform.Right * 2f, ForceMode.VelocityChange);
        Steps(5);
        Assert.True(rb.AngularVelocity.Length() < 0.01f, $"spins after rejoining: {rb.AngularVelocity}");
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_pushes_a_dynamic_one()
    {
        Ground();
        var pusher = DynamicBox("pusher", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1f);
        pusher.IsKinematic = true;
        // The faces start 0.2 m apart, so the crate is touched only after the pusher has moved for
        // a few steps.
        var crate = DynamicBox("crate", new Vector3(1.2f, 0.5f, 0), Vector3.One, mass: 1f);
        Steps(5);
        for (int i = 0; i < 50; i++)
        {
            // The target is set anew before each step, since one call moves the body for one step
            // only. Fifty moves of 0.04 m add up to 2 m.
            pusher.MovePosition(pusher.Position + new Vector3(0.04f, 0, 0));
            Steps(1);
        }
        Assert.Equal(2f, pusher.Transform.Position.X, 2);
        // With the pusher at 2 and both boxes 1 m wide, a crate in contact is at 3 or beyond; 0.1
        // m is left for overlap.
        Assert.True(crate.Transform.Position.X > 2.9f, $"crate at {crate.Transform.Position.X}");
        Assert.Equal(2f / 1f, pusher.Velocity.X, 1); // 0.04 m per 0.02 s
        // A kinematic body ignores forces.
        pusher.AddForce(new Vector3(1000, 0, 0), ForceMode.Impulse);
        // No new target was set, so the body also stays where it is and does not carry on at its
        // last 2 m/s.
        Steps(1);
        Assert.Equal(2f, pusher.Transform.Position.X, 2);
    }

    [Fact]
    public void MoveRotation_turns_a_kinematic_body_over_one_step()
    {
        var spinner = DynamicBox("spinner", new Vector3(0, 10, 0), Vector3.One);
        spinner.IsKinematic = true;
        Steps(1);
        spinner.MoveRotation(Rotations.Euler(0, 90, 0));
        Steps(1);
        Assert.Equal(90f, spinner.Transform.EulerAngles.Y, 1);
        // A quarter turn within one step of 0.02 s is about 78.5 rad/s. A kinematic body reports
        // the speed that its move implies.
        Assert.Equal(MathF.PI / 2f / Dt, spinner.AngularVelocity.Y, 1);
        // Without a new target the reported spin must drop back to zero.
        Steps(1);
        Assert.Equal(0f, spinner.AngularVelocity.Y, 3);
    }

    [Fact]
    public void A_collider_parented_under_a_body_joins_it_and_leaves_it_when_taken_away()
    {
        var rb = DynamicBox("body", new Vector3(0, 10, 0), Vector3.One);
        var part = StaticBox("part", new Vector3(3, 10, 0), Vector3.One);
        var collider = part.GetComponent<Collider>()!;
        Assert.Null(collider.AttachedRigidBody);
        // Parenting alone hands the collider over; no step is needed before the body and its
        // centre of mass show it.
        part.Transform.SetParent(rb.Transform);
        Assert.Same(rb, collider.AttachedRigidBody);
        // Two equal boxes at 0 and 3 have their middle at 1.5.
        Assert.Equal(1.5f, rb.CenterOfMass.X, 3);
        part.Transform.SetParent(null);
        Assert.Null(collider.AttachedRigidBody);
        Assert.Equal(0f, rb.CenterOfMass.X, 3);
        Steps(10);
        // Compared exactly: a static part must not move at all, while the body it left falls.
        Assert.Equal(10f, part.Transform.Position.Y);
        Assert.True(rb.Transform.Position.Y < 10f);
    }

    [Fact]
    public void A_convex_mesh_collider_moves_with_its_body()
    {
        Ground();
        // Only the eight corners are given, with no triangles, so the collider has to form its
        // convex shape from the points.
        var cube = new Mesh
        {
            Vertices = new[]
            {
                new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, -0.5f), new Vector3(-0.5f, 0.5f, -0.5f),
                new Vector3(-0.5f, -0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, 0.5f),
            },
        };
        var o = new SceneObject("rock");
        o.Transform.Position = new Vector3(0, 3, 0);
        var mc = o.AddComponent<MeshCollider>();
        mc.Convex = true;
        mc.Mesh = cube;
        // The body comes after the collider here and has to pick up the one already there.
        var rb = o.AddComponent<RigidBody>();
        Assert.Same(rb, mc.AttachedRigidBody);
        Seconds(2f);
        // The cube is 1 m high, so its centre rests at 0.5.
        Assert.InRange(o.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        var rb = DynamicSphere("s", new Vector3(0, 10, 0));
        rb.UseGravity = false;
        Steps(1);
        rb.Velocity = new Vector3(1, 0, 0);
        rb.Transform.Position = new Vector3(50, 20, 0);
        Steps(1);
        // The new place plus one step at 1 m/s: 50 + 0.02.
        Assert.Equal(50.02f, rb.Transform.Position.X, 3);
        Assert.Equal(20f, rb.Transform.Position.Y, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
        // Aimed down at the new place, to show that the collider went along with the transform.
        Assert.True(Engine.Physics.Raycast(new Vector3(50, 30, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.RigidBody);
    }

    [Fact]
    public void Colliders_on_children_make_one_compound_body_with_a_shifted_centre_of_mass()
    {
        var root = new SceneObject("car");
        root.Transform.Position = new Vector3(0, 10, 0);
        // The root has no collider of its own, so shape, centre and inertia come from the children
        // alone.
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 2f;
        var a = new SceneObject("left", root.Transform);
        a.Transform.LocalPosition = new Vector3(-1, 0, 0);
        a.AddComponent<BoxCollider>();
        var b = new SceneObject("right", root.Transform);
        b.Transform.LocalPosition = new Vector3(3, 0, 0);
        b.AddComponent<BoxCollider>();
        Assert.Same(rb, a.GetComponent<Collider>()!.AttachedRigidBody);
        Assert.Same(rb, b.GetComponent<Collider>()!.AttachedRigidBody);
        // The middle of two equal cubes at -1 and 3.
        Assert.Equal(1f, rb.CenterOfMass.X, 4);
        // Two unit cubes of 1 kg, 2 m from the centre: Izz = 2 * (1/6 + 4).
        Assert.Equal(2f * (1f / 6f + 4f), rb.InertiaTensor.Y, 3);

        rb.UseGravity = false;
        Steps(1);
        // An impulse of 2 on 2 kg gives 1 m/s, so ten steps carry the body 0.2 m.
        rb.AddForce(new Vector3(0, 0, 2), ForceMode.Impulse);
        Steps(10);
        // A push through the centre of mass moves without turning.
        Assert.True(rb.AngularVelocity.Length() < 1e-4f);
        Assert.Equal(1f * 10 * Dt, rb.Transform.Position.Z, 3);

        // Taking a child away gives the body back its own centre.
        SceneObject.DestroyImmediate(b);
        // Only the cube at -1 is left, and the centre follows at once, without a step.
        Assert.Equal(-1f, rb.CenterOfMass.X, 4);
    }

    [Fact]
    public void Centre_of_mass_and_inertia_can_be_set_and_reset()
    {
        var rb = DynamicBox("b", new Vector3(0, 10, 0), new Vector3(1, 2, 3), mass: 12f);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        // A solid box has m / 12 * (y² + z²) about X, here 12 / 12 * (4 + 9) = 13.
        Assert.Equal(12f / 12f * (4f + 9f), rb.InertiaTensor.X, 3);
        // Values set by hand take the place of those worked out from the collider, until the
        // resets below.
        rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        rb.InertiaTensor = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(0, -0.5f, 0), rb.CenterOfMass);
        Assert.Equal(new Vector3(0, 9.5f, 0), rb.WorldCenterOfMass);
        Assert.Equal(new Vector3(1, 2, 3), rb.InertiaTensor);
        // The transform stays where it is when the centre moves.
        Steps(1);
        rb.UseGravity = false;
        // Gravity was still on for that one step, but it moves the body only about 0.004 m, which
        // two decimals do not show.
        Assert.Equal(10f, rb.Transform.Position.Y, 2);
        rb.ResetCenterOfMass();
        rb.ResetInertiaTensor();
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        // Back to the 13 that the collider gives, not the 1 set by hand.
        Assert.Equal(13f, rb.InertiaTensor.X, 3);
    }

    [Fact]
    public void Spin_is_held_to_the_maximum_angular_velocity()
    {
        var rb = DynamicSphere("s", new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.MaxAngularVelocity = 2f;
        Steps(1);
        // Far above the cap of 2, so the length read after the step is the cap itself.
        rb.AddTorque(new Vector3(0, 50, 0), ForceMode.VelocityChange);
        Steps(1);
        Assert.Equal(2f, rb.AngularVelocity.Length(), 3);
    }

    [Fact]
    public void Drag_slows_the_body_each_step()
    {
        var rb = DynamicSphere("s", new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Drag = 1f;
        Steps(1);
        rb.Velocity = new Vector3(10, 0, 0);
        // Fifty steps make one second. The range below is wide enough for a plain exponential
        // decay as well, which would give about 3.68.
        Steps(50);
        // v / (1 + 0.02)^50 ≈ 3.7
        Assert.InRange(rb.Velocity.X, 3.4f, 4.0f);
    }

    [Fact]
    public void A_resting_body_sleeps_and_a_push_wakes_it()
    {
        Ground();
        var ball = DynamicSphere("ball", new Vector3(0, 0.5f, 0));
        // Long enough at rest for the body to fall asleep by itself.
        Seconds(3f);
        Assert.True(ball.IsSleeping);
        // At 5 m/s the ball rises nearly 0.2 m in two steps, clear of the limit of 0.55. A push
        // lost on a sleeping body would leave it at 0.5.
        ball.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        Steps(2);
        Assert.False(ball.IsSleeping);
        Assert.True(ball.Transform.Position.Y > 0.55f);
        // Sleep and WakeUp take effect at once, even in mid-air, so no step comes between the call
        // and the check.
        ball.Sleep();
        Assert.True(ball.IsSleeping);
        ball.WakeUp();
        Assert.False(ball.IsSleeping);
    }

    [Fact]
    public void A_push_on_any_step_of_a_resting_body_moves_it_even_on_the_step_it_falls_asleep()
    {
        // One ball for each step across the time the balls go to sleep, each pushed once on its own step and
        // looked at five steps later.
        Ground();
        // The pushes cover steps 44 to 55, about 0.9 to 1.1 s after the start.
        const int first = 44, count = 12, after = 5;
        var balls = new RigidBody[count];
        var moved = new float[count];
        // Set 3 m apart along X and pushed along Z, so that no ball touches or wakes another.
        for (int i = 0; i < count; i++) balls[i] = DynamicSphere("ball" + i, new Vector3(i * 3f, 0.5f, 0), mass: 1f);
        // The last ball is pushed on step 55 and read on step 60, so the loop has to run for first
        // + count + after = 61 steps.
        for (int step = 0; step < first + count + after; step++)
        {
            int k = step - first;
            if (k >= 0 && k < count) balls[k].AddForce(new Vector3(0, 0, 150f), ForceMode.Force); // 3 m/s in one step
            Steps(1);
            // Shifts the index to the ball that was pushed five steps ago. It turns 0 on step 49,
            // when the first ball is read.
            k -= after;
            if (k >= 0) moved[k] = balls[k].Transform.Position.Z;
        }
        // About 2.5 m/s for five steps of 0.02 s (a step lost to waking would still leave 0.2 m).
        for (int i = 0; i < count; i++) Assert.True(moved[i] > 0.15f, $"the ball pushed on step {first + i} had moved {moved[i]} m");
    }

    [Fact]
    public void Explosion_pushes_bodies_away_with_fall_off_and_nothing_beyond_the_radius()
    {
        var near = DynamicSphere("near", new Vector3(2, 10, 0));
        var far = DynamicSphere("far", new Vector3(20, 10, 0));
        // Without gravity the far body's velocity can be compared with exact zero.
        near.UseGravity = far.UseGravity = false;
        Steps(1);
        near.AddExplosionForce(10f, new Vector3(0, 10, 0), 6f, 0f, ForceMode.VelocityChange);
        far.AddExplosionForce(10f, new Vector3(0, 10, 0), 6f, 0f, ForceMode.VelocityChange);
        // Nearest point of the near sphere is 1.5 m away: 10 * (1 - 1.5 / 6) along +x.
        Assert.Equal(7.5f, near.Velocity.X, 2);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void Interpolated_bodies_blend_between_steps_and_code_still_sees_the_step_pose()
    {
        var rb = DynamicSphere("s", Vector3.Zero);
        rb.UseGravity = false;
        // Makes the transform show a blend of the last two step poses, so it trails the simulation
        // by up to one step.
        rb.Interpolation = RigidBodyInterpolation.Interpolate;
        Steps(1);
        rb.Velocity = new Vector3(1, 0, 0);
        Steps(2); // step poses 0.02, 0.04
        // Half a step later the frame shows the blend of the last two step poses.
        fx.Step(0.01f);
        // Half a step has gone by, so the blend is halfway between 0.02 and 0.04.
        Assert.Equal(0.03f, rb.Transform.Position.X, 3);
        fx.Step(0.01f); // one more step: poses 0.04 -> 0.06, alpha 0
        Assert.Equal(0.04f, rb.Transform.Position.X, 3);
        // The body's own Position gives the latest step pose, 0.06, while the transform still
        // shows the older 0.04.
        Assert.Equal(0.06f, rb.Position.X, 3);
    }

    [Fact]
    public void An_interpolated_body_asleep_shows_its_step_pose_and_is_not_written_every_frame()
    {
        Engine.Physics.SleepingEnabled = true;
        Ground();
        var rb = DynamicSphere("s", new Vector3(0, 0.5f, 0));
        rb.Interpolation = RigidBodyInterpolation.Interpolate;
        Seconds(3f);
        Assert.True(rb.IsSleeping);
        // A parked car: its children are not dirtied, frame after frame, by a pose it already holds.
        fx.Step(0.01f);
        int version = rb.Transform.Version;
        for (int i = 0; i < 6; i++) fx.Step(0.01f);
        Assert.Equal(version, rb.Transform.Version);
        Near(rb.Position, rb.Transform.Position, 1e-4f);
        // Pushed, it blends between its steps again.
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Steps(2);
        fx.Step(0.01f);
        Assert.False(rb.IsSleeping);
        Assert.InRange(rb.Transform.Position.X, 0.001f, rb.Position.X - 0.001f);
    }

    [Fact]
    public void Nothing_moves_at_time_scale_zero()
    {
        var rb = DynamicSphere("s", new Vector3(0, 10, 0));
        // The scale is static, so it is put back to 1 below; that also shows that the body was
        // only paused.
        Time.TimeScale = 0f;
        Steps(20);
        Assert.Equal(10f, rb.Transform.Position.Y);
        Time.TimeScale = 1f;
        Steps(5);
        Assert.True(rb.Transform.Position.Y < 10f);
    }

    [Fact]
    public void Two_runs_of_the_same_scene_end_in_the_same_state()
    {
        // Builds and runs the scene from a reset platform, so that nothing left by the first run
        // can affect the second. The place of the last, topmost box depends on the contacts of
        // those under it.
        Vector3 Run()
        {
            PlatformReset.Run();
            Ground();
            var last = default(RigidBody)!;
            // Each box is shifted a little from the one below, with a gap of 0.05 between them, so
            // the pile lands and leans through many contacts. A change in solving order would show
            // in the end.
            for (int i = 0; i < 12; i++) last = DynamicBox("b" + i, new Vector3(0.1f * i, 1 + i * 1.05f, 0.05f * i), Vector3.One);
            Seconds(4f);
            return last.Transform.Position;
        }

        var a = Run();
        var b = Run();
        // No tolerance: the two runs must agree exactly.
        Assert.Equal(a, b);
    }

    [Fact]
    public void Copies_of_a_template_get_bodies_and_colliders_of_their_own()
    {
        var template = SceneObject.CreateTemplate("crate");
        template.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 1);
        var trb = template.AddComponent<RigidBody>();
        trb.Mass = 5f;
        trb.Drag = 0.3f;
        Ground();
        var a = SceneObject.Instantiate(template, new Vector3(-3, 2, 0), Quaternion.Identity).GetComponent<RigidBody>()!;
        var b = SceneObject.Instantiate(template, new Vector3(3, 2, 0), Quaternion.Identity).GetComponent<RigidBody>()!;
        Assert.Equal(5f, a.Mass);
        Assert.Equal(0.3f, b.Drag);
        // A list shared between copies would make one body take on the other's shapes.
        Assert.NotSame(a.colliders, b.colliders);
        Seconds(2f);
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(-3f, a.Transform.Position.X, 2);
        Assert.Equal(3f, b.Transform.Position.X, 2);
        // The template only serves for copying and must not get a physics body itself.
        Assert.Null(template.GetComponent<RigidBody>()!.jbody);
    }

    [Fact]
    public void Switching_a_body_off_leaves_its_colliders_static_and_destroying_it_leaves_no_trace()
    {
        Ground();
        var rb = DynamicBox("b", new Vector3(0, 3, 0), Vector3.One);
        rb.Enabled = false;
        Steps(20);
        // Exact, because a body that is switched off takes no part in the fall.
        Assert.Equal(3f, rb.Transform.Position.Y);
        Assert.Null(rb.SceneObject.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // The box is 1 m high and centred at 3, so its top is at 3.5. The ray finds it although
        // the body is off.
        Assert.Equal(3.5f, hit.Point.Y, 3);
        rb.Enabled = true;
        Steps(20);
        Assert.True(rb.Transform.Position.Y < 3f);
        SceneObject.DestroyImmediate(rb.SceneObject);
        // The ray ends at y = 0.5, short of the ground, so only a leftover of the box could be
        // hit.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 9.5f));
    }

    [Fact]
    public void A_steady_physics_step_allocates_nothing()
    {
        Ground();
        // Starting heights of 0.5, 1.5 and 2.5 take turns, so some boxes rest from the start and
        // others drop.
        for (int i = 0; i < 20; i++) DynamicBox("b" + i, new Vector3(i * 1.5f, 0.5f + (i % 3), 0), Vector3.One);
        var sensor = StaticBox("zone", new Vector3(0, 1, 0), new Vector3(6, 3, 6));
        // The trigger, the sprung hinge and the driven wheels below each bring a different part of
        // the step into the measurement.
        sensor.GetComponent<BoxCollider>()!.IsTrigger = true;
        sensor.AddComponent<TouchCounter>();
        var door = DynamicBox("door", new Vector3(10, 5, 10), new Vector3(1, 2, 0.1f));
        door.UseGravity = false;
        var hinge = door.SceneObject.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitY;
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring(10f, 1f, 20f);
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(-10, 0.6f, -10);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("wheel", car.Transform);
            // Even numbers go to the left and odd ones to the right; the first two sit in front
            // and the last two behind.
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0, i < 2 ? 1.4f : -1.4f);
            w.AddComponent<WheelCollider>().MotorTorque = 50f;
        }
        car.AddComponent<RigidBody>().Mass = 1000f;
        // Sleeping bodies would drop out of the work, and the measurement would then say little
        // about a busy step.
        Engine.Physics.SleepingEnabled = false;
        // Lets the boxes land first, so that what is measured is a settled scene; the probe then
        // adds 20 warm-up steps before the 20 it counts.
        Seconds(1f);
        long bytes = AllocationProbe.Measure(() => fx.Step(Dt), warmup: 20, runs: 20);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_body_and_a_static_box_switched_off_and_on_again_come_back_as_they_were()
    {
        Ground();
        var wall = StaticBox("wall", new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 0.5f));
        var ball = DynamicSphere("ball", new Vector3(0f, 0.5f, 0f));
        Steps(5);
        // Gives the ball speed, takes both objects out of the world, moves the ball while it is
        // out and brings them back. The speed from before must not survive this.
        void Cycle()
        {
            ball.Velocity = new Vector3(3f, 0f, 0f);
            Steps(2);
            ball.SceneObject.SetActive(false);
            wall.SetActive(false);
            Steps(1);
            ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
            ball.SceneObject.SetActive(true);
            wall.SetActive(true);
            Steps(1);
        }
        // Repeated so that anything left over from one round would build up.
        for (int i = 0; i < 10; i++) Cycle();

        // Back on (the wall on the shape it had), the ball keeps none of its old speed, rests on the ground and is stopped by the wall.
        Assert.True(ball.Velocity.Length() < 0.2f, ball.Velocity.ToString());
        ball.Velocity = new Vector3(0f, 0f, 6f);
        Seconds(2f);
        // Resting on the ground again, the ball has its centre near its radius of 0.5.
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        // The wall's near face is at z = 2.75, so a ball of radius 0.5 stops with its centre at
        // about 2.25. The lower limit leaves room for a bounce back.
        Assert.InRange(ball.Transform.Position.Z, 1f, 2.3f);
    }

    // A rider made kinematic and parented to a body the physics moves (a hero in a vehicle) goes along with it, whether
    // it joined the world before the carrier or after it (switched off and on again: it finishes after the carrier).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_parented_to_a_moving_body_is_carried_along(bool rejoined)
    {
        var carrier = DynamicBox("Carrier", new Vector3(0, 5, 0), Vector3.One, 10f);
        carrier.UseGravity = false;
        var riderObject = new SceneObject("Rider");
        // Starts 5 m to the side, so that it does not touch the carrier before it is parented.
        riderObject.Transform.Position = new Vector3(5, 0.5f, 0);
        var rider = riderObject.AddComponent<RigidBody>();
        riderObject.AddComponent<CapsuleCollider>();
        Steps(5);
        if (rejoined)
        {
            // Off for three steps and on again, so that the rider joins the world after the
            // carrier.
            riderObject.SetActive(false);
            Steps(3);
            riderObject.SetActive(true);
            Steps(5);
        }
        // Without its collider the rider cannot push against the carrier it is placed on.
        riderObject.GetComponent<Collider>()!.Enabled = false;
        rider.IsKinematic = true;
        riderObject.Transform.SetParent(carrier.Transform, true);
        riderObject.Transform.Position = carrier.Transform.Position + Vector3.UnitY;
        Steps(2);
        carrier.Velocity = new Vector3(0, 5f, 0);
        // Fifty steps at 5 m/s take the carrier 5 m up, so a rider left behind would miss the
        // limit of 0.15 by far.
        Steps(50);
        // Within a step's travel (0.1 m).
        Near(carrier.Position + Vector3.UnitY, rider.Position, 0.15f);
        // The body's pose and the transform are checked apart, since one could follow the carrier
        // without the other.
        Near(carrier.Transform.Position + Vector3.UnitY, riderObject.Transform.Position, 0.15f);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    public void A_fast_small_body_is_stopped_by_a_thin_wall_only_when_continuous(CollisionDetectionMode mode, bool stopped)
    {
        // The wall is only 0.1 m thick, from x = 4.95 to 5.05. Checked at step ends alone, the
        // shot goes from 4 to 6 and never overlaps it.
        StaticBox("Wall", new Vector3(5, 0, 0), new Vector3(0.1f, 4f, 4f));
        var shot = DynamicSphere("Shot", Vector3.Zero, radius: 0.05f, mass: 0.1f);
        shot.UseGravity = false;
        shot.CollisionDetection = mode;
        Steps(1);
        // 2 m a step: forty times its radius.
        shot.Velocity = new Vector3(100f, 0, 0);
        Steps(10);
        Assert.Equal(stopped, shot.Transform.Position.X < 5f);
    }

    // Two balls half a metre apart on the ground, held until the test lets them go limp.
    private (Ragdoll Ragdoll, RigidBody[] Parts) TwoBallRagdoll(float radius, float height, bool continuous)
    {
        Ground();
        var parts = new RigidBody[2];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = DynamicSphere("Part" + i, new Vector3(i * 0.5f, height, 0), radius: radius);
            if (continuous) parts[i].CollisionDetection = CollisionDetectionMode.Continuous;
            parts[i].IsKinematic = true;
        }
        var ragdoll = new SceneObject("Ragdoll").AddComponent<Ragdoll>();
        ragdoll.Parts = parts;
        Steps(1);
        return (ragdoll, parts);
    }

    [Fact]
    public void A_ragdoll_that_lies_sweeps_its_parts_and_doubles_the_solve_only_when_flung_again()
    {
        var (ragdoll, parts) = TwoBallRagdoll(radius: 0.05f, height: 0.2f, continuous: true);
        bool Sweeps() => parts[0].jbody!.EnableCcd;
        // Flung: 5 m/s moves a 5 cm ball twice its radius a step.
        ragdoll.GoLimp(new Vector3(5f, 0, 0));
        Steps(1);
        Assert.True(Sweeps());
        Assert.Equal(1, Ragdoll.Tumbling);
        // Lying, it is jostled at the same speed: the discrete contacts hold it, and the world takes one sub-step.
        Seconds(ragdoll.FlingTime + 0.2f);
        parts[0].Velocity = new Vector3(5f, 0, 0);
        Steps(1);
        Assert.False(Sweeps());
        Assert.False(ragdoll.IsAsleep);
        Assert.Equal(0, Ragdoll.Tumbling);
        // A new fall or a blast is fast enough to sweep again, and so is a push.
        parts[0].Velocity = new Vector3(ragdoll.LyingSweepSpeed + 2f, 0, 0);
        Steps(1);
        Assert.True(Sweeps());
        Seconds(ragdoll.FlingTime + 0.2f);
        ragdoll.Push(new Vector3(0, 5f, 0));
        Steps(1);
        Assert.True(Sweeps());
        Assert.Equal(1, Ragdoll.Tumbling);
    }

    [Fact]
    public void A_falling_ragdoll_sweeps_a_slow_part_only_until_it_has_landed()
    {
        var (ragdoll, parts) = TwoBallRagdoll(radius: 0.05f, height: 0.05f, continuous: true);
        bool Sweeps() => parts[0].jbody!.EnableCcd;
        // 1 m/s carries a 5 cm ball 2 cm a step: no sweep needed, but in the fall and the landing every part sweeps.
        ragdoll.GoLimp(new Vector3(1f, 0, 0));
        Steps(1);
        Assert.True(Sweeps());
        Seconds(ragdoll.SweepAllTime + 0.1f);
        parts[0].Velocity = new Vector3(1f, 0, 0);
        Steps(1);
        Assert.False(Sweeps());
        // Still in its fling: a part as fast as a fall sweeps, and the world keeps the extra sub-step.
        parts[0].Velocity = new Vector3(5f, 0, 0);
        Steps(1);
        Assert.True(Sweeps());
        Assert.Equal(1, Ragdoll.Tumbling);
    }

    // A limb rocking in place between a joint's limit and the ground never stays under the still speeds for long; a
    // body still creeping along does not count as at rest however slowly it goes.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ragdoll_rocking_in_place_goes_to_sleep_and_one_creeping_along_does_not(bool rocking)
    {
        var (ragdoll, parts) = TwoBallRagdoll(radius: 0.1f, height: 0.1f, continuous: false);
        ragdoll.GoLimp();
        Steps(1);
        int step = 0;
        for (; step < 100 && !ragdoll.IsAsleep; step++)
        {
            // Above the still speeds, under the settling ones; rocking turns back every other step (1.2 cm out).
            float sign = rocking && step / 2 % 2 == 1 ? -1f : 1f;
            parts[1].Velocity = new Vector3(0.3f * sign, 0, 0);
            parts[1].AngularVelocity = new Vector3(0, 0, -1.5f * sign);
            Steps(1);
        }
        if (rocking) Assert.True(ragdoll.IsAsleep && step * Dt < ragdoll.DriftTime + 0.2f, $"still awake after {step} steps");
        else Assert.False(ragdoll.IsAsleep, $"slept after {step} steps while creeping");
    }

    // Its own parts still sweep against each other in the fall (once a step, not in every discovery pass): a limb
    // flung at the body meets it instead of passing through it.
    [Fact]
    public void A_ragdoll_part_flung_at_another_of_its_parts_meets_it_instead_of_passing_through()
    {
        var (ragdoll, parts) = TwoBallRagdoll(radius: 0.05f, height: 0.3f, continuous: true);
        ragdoll.GoLimp();
        foreach (var p in parts) p.UseGravity = false;
        Steps(1);
        // 40 m/s carries the 5 cm ball 0.8 m a step, past the other one 0.5 m away.
        parts[0].Velocity = new Vector3(40f, 0, 0);
        Steps(1);
        Assert.True(parts[0].Position.X < parts[1].Position.X, $"passed through: {parts[0].Position.X:0.00} beyond {parts[1].Position.X:0.00}");
        Assert.True(parts[1].Velocity.X > 5f, $"not hit: {parts[1].Velocity.X:0.00} m/s");
    }

    [Fact]
    public void A_flung_ragdoll_part_is_stopped_by_a_walker_without_sweeping_against_him()
    {
        // Sweeps against bodies that do not sweep are told apart from the ordinary contacts by Jitter2's own flag.
        Assert.True(PhysicsModule.TellsSweeps, "this version of Jitter2 no longer says when it sweeps");
        var walker = DynamicBox("Walker", new Vector3(2f, 0, 0), new Vector3(0.6f, 1.8f, 0.6f), mass: 80f);
        walker.UseGravity = false;
        var part = DynamicSphere("Part", Vector3.Zero, radius: 0.1f);
        part.UseGravity = false;
        part.CollisionDetection = CollisionDetectionMode.Continuous;
        part.IsKinematic = true;
        var ragdoll = new SceneObject("Ragdoll").AddComponent<Ragdoll>();
        ragdoll.Parts = new[] { part };
        Steps(1);
        // 8 m/s: 16 cm a step, well under the walker's 60 cm, so the step's contacts stop it.
        ragdoll.GoLimp(new Vector3(8f, 0, 0));
        Steps(30);
        Assert.True(part.Transform.Position.X < 2f, $"went through him to {part.Transform.Position.X:0.00}");
        Assert.True(walker.Velocity.X > 0f || walker.Transform.Position.X > 2f, "he felt the blow");
    }
}
