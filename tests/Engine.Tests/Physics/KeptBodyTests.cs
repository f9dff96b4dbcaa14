/*
 * Runs pooled physics objects through being switched off, moved, reserved and switched on again,
 * in a headless fixture stepped at a fixed 0.02 s. The tests compare the identity of the engine's
 * physics bodies, constraints and shapes before and after, the world's body count, and where
 * things come to lie. Doll, with Legs, builds the ragdoll most scenarios share, and Pose places
 * its parts while it is off or before it first steps. DropTwice runs the same scenario with a kept
 * or a rebuilt doll and returns a Landing, so one test can compare the two runs. Several tests
 * also measure allocated bytes around the switch-on itself.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>Bodies and joints switched off and on again (pooled objects) against new ones built in their place.</summary>
public sealed class KeptBodyTests
{
    /// <summary>
    /// Seconds per step, given to the fixture and to each RunFrames call, so 50 frames are one
    /// second.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>A small ragdoll: hips, a chest on a hinge, two legs on ball joints, limits counted from the rest pose.</summary>
    private static SceneObject Doll()
    {
        // The hips are the root. The box goes on before the body here, an order the test of the
        // waiting hips box depends on.
        var hips = new SceneObject("hips");
        hips.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.2f, 0.25f);
        hips.AddComponent<RigidBody>().Mass = 10f;
        var hipsBody = hips.GetComponent<RigidBody>()!;

        var chest = new SceneObject("chest");
        chest.Transform.SetParent(hips.Transform, false);
        chest.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        chest.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.45f, 0.25f);
        chest.AddComponent<RigidBody>().Mass = 12f;
        var hinge = chest.AddComponent<HingeJoint>();
        hinge.ConnectedBody = hipsBody;
        // Chest centre 0.35 less 0.22 puts the hinge 0.13 above the hips' centre, just over their
        // top face at 0.1.
        hinge.Anchor = new Vector3(0f, -0.22f, 0f);
        hinge.Axis = Vector3.UnitX;
        hinge.RestRotation = Quaternion.Identity;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-20f, 60f);

        Legs(hips, hipsBody);
        // Set last, once the chest and both legs are children, so that the search finds four
        // bodies.
        hips.AddComponent<Ragdoll>().Parts = hips.GetComponentsInChildren<RigidBody>();
        return hips;
    }

    /// <summary>
    /// Adds the two legs as mirror images. Their names are the ones Pose looks up, so a change here
    /// must be made there too.
    /// </summary>
    private static void Legs(SceneObject hips, RigidBody hipsBody)
    {
        // Takes the values -1 and 1, which give x = -0.12 for the left leg and 0.12 for the right.
        for (int side = -1; side <= 1; side += 2)
        {
            var leg = new SceneObject(side < 0 ? "left leg" : "right leg");
            leg.Transform.SetParent(hips.Transform, false);
            leg.Transform.LocalPosition = new Vector3(0.12f * side, -0.45f, 0f);
            var capsule = leg.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.08f;
            capsule.Height = 0.7f;
            leg.AddComponent<RigidBody>().Mass = 6f;
            var ball = leg.AddComponent<BallSocketJoint>();
            ball.ConnectedBody = hipsBody;
            // Half the capsule's height of 0.7: the joint sits at the leg's upper end, at -0.45 +
            // 0.35 = -0.1 from the hips' centre, which is their bottom face.
            ball.Anchor = new Vector3(0f, 0.35f, 0f);
            ball.Axis = -Vector3.UnitY;
            ball.RestRotation = Quaternion.Identity;
        }
    }

    /// <summary>
    /// Places the root in world space and the parts relative to it. The chest's 15 degrees lie
    /// within the hinge's limits of -20 to 60. The right leg swings the other way by half: a
    /// legSwing of 20 gives 20 left and -10 right, and -35 gives -35 and 17.5.
    /// </summary>
    private static void Pose(SceneObject doll, Vector3 at, Quaternion turn, float legSwing)
    {
        doll.Transform.SetPositionAndRotation(at, turn);
        Place(doll, "chest", new Vector3(0f, 0.35f, 0f), Rotations.Euler(15f, 0f, 0f));
        Place(doll, "left leg", new Vector3(-0.12f, -0.45f, 0f), Rotations.Euler(legSwing, 0f, 0f));
        Place(doll, "right leg", new Vector3(0.12f, -0.45f, 0f), Rotations.Euler(-legSwing * 0.5f, 0f, 10f));
    }

    private static void Place(SceneObject doll, string part, Vector3 position, Quaternion rotation)
    {
        // The name must be one that Doll gives a child; with no such child the next line would
        // throw.
        var t = doll.Transform.Find(part)!;
        t.LocalPosition = position;
        t.LocalRotation = rotation;
    }

    /// <summary>
    /// SleptAt is the zero-based step of the second drop at which the parts were first seen asleep
    /// together, or -1 if that did not happen. SameBodies covers the constraints as well as the
    /// bodies.
    /// </summary>
    private readonly record struct Landing(Vector3[] Positions, Quaternion[] Rotations, int SleptAt, bool SameBodies);

    /// <summary>
    /// Drops the doll, lets it lie, then drops it again from another pose: switched off and on (its bodies kept), or
    /// destroyed and built anew. Returns where the second one came to lie and the step it slept at.
    /// </summary>
    private static Landing DropTwice(bool rebuild)
    {
        // A fixture for each call, disposed on return, so the kept and the rebuilt run start from
        // worlds of their own.
        using var fx = new HeadlessFixture(Dt);
        var ground = new SceneObject("ground");
        // Half the slab's thickness of 1 below zero, which puts its top face at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var doll = Doll();
        Pose(doll, new Vector3(0f, 1.2f, 0f), Rotations.Euler(30f, 0f, 10f), 20f);
        // Two seconds of simulation, so the bodies carry a history of contacts and motion into the
        // switch-off.
        fx.RunFrames(100, Dt);
        // Copied into arrays now: a lazy query would be evaluated after the switch and compare the
        // new state with itself.
        var before = doll.GetComponentsInChildren<RigidBody>().Select(p => p.jbody).ToArray();
        var constraintsBefore = doll.GetComponentsInChildren<Joint>().SelectMany(j => j.constraints).ToArray();

        // Both runs switch the first doll off. The rebuilt one is then switched off too, so both
        // are posed while off and come on through the same call.
        doll.SetActive(false);
        if (rebuild)
        {
            SceneObject.DestroyImmediate(doll);
            doll = Doll();
            doll.SetActive(false);
        }
        Pose(doll, new Vector3(1f, 1.5f, 0.5f), Rotations.Euler(-50f, 70f, 20f), -35f);
        doll.SetActive(true);
        doll.GetComponent<Ragdoll>()!.GoLimp();
        var after = doll.GetComponentsInChildren<RigidBody>().Select(p => p.jbody).ToArray();
        var constraintsAfter = doll.GetComponentsInChildren<Joint>().SelectMany(j => j.constraints).ToArray();
        // Compares element by element in order, so the same bodies handed to different parts would
        // count as a difference.
        bool same = before.SequenceEqual(after) && constraintsBefore.SequenceEqual(constraintsAfter);
        // Nothing left over in the world: the doll's four, the ground and the world's anchor.
        Assert.Equal(6, PhysicsModule.Active!.World.RigidBodies.Count);

        var parts = doll.GetComponentsInChildren<RigidBody>();
        // Stays -1 when the parts are never found asleep together, which the test reports as a
        // failure to settle.
        int sleptAt = -1;
        // Goes on for the full 250 steps, 5 seconds, even after the doll sleeps, so both runs read
        // their poses after equal time.
        for (int step = 0; step < 250; step++)
        {
            fx.RunFrames(1, Dt);
            if (sleptAt < 0 && parts.All(p => p.IsSleeping)) sleptAt = step;
        }
        return new Landing(
            parts.Select(p => p.Transform.Position).ToArray(),
            parts.Select(p => p.Transform.Rotation).ToArray(),
            sleptAt, same);
    }

    /// <summary>
    /// Runs the scenario once each way and compares the two landings part by part. Doll adds its
    /// parts in a fixed order, so index i names the same part in both.
    /// </summary>
    [Fact]
    public void A_ragdoll_switched_off_and_on_keeps_its_bodies_and_lands_as_a_new_one_would()
    {
        var kept = DropTwice(rebuild: false);
        var rebuilt = DropTwice(rebuild: true);
        // The second drop ran on the same physics bodies and constraints as the first.
        Assert.True(kept.SameBodies);
        // The counter-check: had the comparison called new bodies the same, the assertion before
        // it would prove nothing.
        Assert.False(rebuilt.SameBodies);
        // Both settle. Kept bodies come back into the solver in another order than new ones are made in, a rounding
        // difference the landing's tumble grows to about a centimetre (building the parts in another order does as much):
        // where it lies and when it sleeps agree to within that.
        Assert.True(kept.SleptAt >= 0 && rebuilt.SleptAt >= 0, $"slept at step {kept.SleptAt} kept, {rebuilt.SleptAt} built anew");
        // Sixty steps are 1.2 seconds of difference in either direction.
        Assert.InRange(kept.SleptAt - rebuilt.SleptAt, -60, 60);
        for (int i = 0; i < kept.Positions.Length; i++)
        {
            // Ten times the centimetre expected, which leaves room for the tumble but not for a
            // doll lying elsewhere.
            Assert.True(Vector3.Distance(kept.Positions[i], rebuilt.Positions[i]) < 0.1f, $"part {i}: {kept.Positions[i]} kept, {rebuilt.Positions[i]} built anew");
            // The long axis (a leg may roll about its own freely).
            var keptAxis = Vector3.Transform(Vector3.UnitY, kept.Rotations[i]);
            // Local Y runs along the leg capsules. A dot product above 0.98 allows about 11
            // degrees between the two directions, since cos 11.5° is about 0.98.
            var newAxis = Vector3.Transform(Vector3.UnitY, rebuilt.Rotations[i]);
            Assert.True(Vector3.Dot(keptAxis, newAxis) > 0.98f, $"part {i}: along {keptAxis} kept, {newAxis} built anew");
        }
    }

    /// <summary>
    /// Follows reserved bodies and constraints through their life: made while the copy is off,
    /// taken up at its first switch-on without new ones, and returned to the world on destruction,
    /// whether the copy was used or not.
    /// </summary>
    [Fact]
    public void Bodies_reserved_on_a_copy_never_switched_on_are_the_ones_it_takes_when_switched_on_and_go_back_when_destroyed()
    {
        using var fx = new HeadlessFixture(Dt);
        var world = PhysicsModule.Active!.World;
        var template = Doll();
        template.SetActive(false);
        // Copies under a switched-off holder, as a pool keeps them: never switched on, so without physics bodies.
        var holder = new SceneObject("pool");
        holder.SetActive(false);
        // Counted with the template already built and switched off, so whatever it holds in the
        // world is part of the baseline. The template must therefore outlive the last comparison
        // with this number.
        int before = world.RigidBodies.Count;
        var copy = SceneObject.Instantiate(template, holder.Transform, false);
        var parts = copy.GetComponentsInChildren<RigidBody>(true);
        Assert.All(parts, p => Assert.Null(p.keptBody));
        // Bodies before joints, since a Jitter2 constraint is created between two bodies.
        foreach (var p in parts) p.Reserve();
        var joints = copy.GetComponentsInChildren<Joint>(true);
        foreach (var j in joints) j.Reserve();
        // Taken as arrays before the switch-on, because the joints' spares are emptied by it.
        var reserved = parts.Select(p => p.keptBody).ToArray();
        var reservedConstraints = joints.SelectMany(j => j.spares).ToArray();
        Assert.All(reserved, Assert.NotNull);
        // A socket for each joint, and the hinge's angle and motor, the legs' twist and cone.
        Assert.Equal(joints.Length + 2 + 4, reservedConstraints.Length);
        // Reserved constraints wait disabled, so they do not act on the reserved bodies while the
        // copy is off.
        Assert.All(reservedConstraints, c => Assert.False(c.IsEnabled));
        // One body for each of the four parts, and none for the joints.
        Assert.Equal(before + parts.Length, world.RigidBodies.Count);

        // A second copy that is reserved and thrown away. The count coming back to before + 4
        // shows that destroying it returns its four bodies although it was never on.
        var unused = SceneObject.Instantiate(template, holder.Transform, false);
        foreach (var p in unused.GetComponentsInChildren<RigidBody>(true)) p.Reserve();
        SceneObject.DestroyImmediate(unused);
        Assert.Equal(before + parts.Length, world.RigidBodies.Count);

        copy.Transform.SetParent(null, false);
        Pose(copy, new Vector3(0f, 1.2f, 0f), Rotations.Euler(30f, 0f, 10f), 20f);
        // The first copy has been moved out and the second destroyed, so this switches on no doll.
        // It is done ahead of the measurement to keep it out of the count.
        holder.SetActive(true);
        // The counter is this thread's running total of managed allocation, so the difference is
        // what SetActive allocated here.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        copy.SetActive(true);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.True(copy.ActiveInHierarchy);
        // Compared in part order: each part must take the very body reserved for it, not just any
        // from the set.
        Assert.Equal(reserved, parts.Select(p => p.jbody));
        // The joints took up the constraints made for them.
        Assert.Equal(reservedConstraints.OrderBy(c => c.GetHashCode()), joints.SelectMany(j => j.constraints).OrderBy(c => c.GetHashCode()));
        // Nothing is left in reserve, so the constraints were moved over and not duplicated.
        Assert.All(joints, j => Assert.Empty(j.spares));
        // Making the three joints' nine constraints here was 2.7 KB (a ragdoll's 5-10 KB).
        Assert.InRange(bytes, 0, 1024);
        Assert.Equal(before + parts.Length, world.RigidBodies.Count);
        // This world has no ground, so a second of falling from 1.2 takes the doll well below 1 if
        // the reserved bodies are really being simulated.
        copy.GetComponent<Ragdoll>()!.GoLimp();
        fx.RunFrames(50, Dt);
        Assert.True(parts[0].Transform.Position.Y < 1f, $"fell to {parts[0].Transform.Position}");

        // Destroyed ahead of the template, whose own bodies are still counted in the baseline.
        SceneObject.DestroyImmediate(copy);
        Assert.Equal(before, world.RigidBodies.Count);
        SceneObject.DestroyImmediate(template);
        SceneObject.DestroyImmediate(holder);
    }

    /// <summary>
    /// Guards the case where a collider comes before its body in the component list: on a later
    /// switch-on it must join that body directly, allocate nothing and leave no static body of its
    /// own.
    /// </summary>
    [Fact]
    public void A_ragdoll_switched_on_again_makes_nothing_its_hips_box_listed_before_their_body_waits_for_it()
    {
        using var fx = new HeadlessFixture(Dt);
        var world = PhysicsModule.Active!.World;
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var doll = Doll();
        var hipsBox = doll.GetComponent<BoxCollider>()!;
        var hipsBody = doll.GetComponent<RigidBody>()!;
        // The precondition for the whole test. With the body listed first the box would have
        // nothing to wait for.
        Assert.True(doll.Components.ToList().IndexOf(hipsBox) < doll.Components.ToList().IndexOf(hipsBody));
        int bodies = world.RigidBodies.Count;
        // Holds the starting total and then the difference, overwritten every round. The value
        // checked after the loop is the third round's, once the first two have warmed up the code.
        long bytes = 0;
        for (int round = 0; round < 3; round++)
        {
            doll.Transform.Position = new Vector3(0f, 1.2f, 0f);
            fx.RunFrames(60, Dt);
            doll.SetActive(false);
            // Moved while off, so the switch-on has to bring the bodies to a new place as well.
            doll.Transform.Position = new Vector3(2f, 1.2f, 0f);
            bytes = GC.GetAllocatedBytesForCurrentThread();
            doll.SetActive(true);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Assert.Same(hipsBody, hipsBox.body);
            // No static body of its own remains beside the one it shares with the hips.
            Assert.Null(hipsBox.ownBody);
            Assert.Equal(bodies, world.RigidBodies.Count);
        }
        // The box first stood alone as a static one, on a new Jitter2 body dropped when the hips came (616 B a time).
        Assert.Equal(0, bytes);
        fx.RunFrames(60, Dt);
        // Resting on the ground at y = 0: it neither fell through nor stayed up at its starting
        // height of 1.2.
        Assert.InRange(hipsBody.Transform.Position.Y, 0f, 0.6f);
    }

    /// <summary>
    /// Turns off the body on its own object as soon as it is enabled itself. That object must
    /// already have a RigidBody by then.
    /// </summary>
    private sealed class SwitchesBodyOff : Component
    {
        protected override void OnEnable() => GetComponent<RigidBody>()!.Enabled = false;
    }

    /// <summary>
    /// A collider that holds back for its body must not wait for ever: when the body stays
    /// disabled, it has to become a static obstacle and be found by queries.
    /// </summary>
    [Fact]
    public void A_collider_waiting_for_a_body_that_does_not_come_stands_static_by_the_next_step()
    {
        using var fx = new HeadlessFixture(Dt);
        var post = new SceneObject("post");
        // Off while the components are added, so OnEnable runs once the body exists. On an active
        // object the lookup in SwitchesBodyOff could come before the body was added.
        post.SetActive(false);
        post.Transform.Position = new Vector3(0f, 1f, 0f);
        var box = post.AddComponent<BoxCollider>();
        // Placed between the collider and the body, so the body is disabled after the box has
        // begun to wait and before the body's own turn.
        post.AddComponent<SwitchesBodyOff>();
        post.AddComponent<RigidBody>();
        post.SetActive(true);
        fx.RunFrames(2, Dt);
        Assert.Null(box.body);
        Assert.NotNull(box.ownBody);
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Collider);
    }

    /// <summary>
    /// The same life cycle for colliders. A trigger without a RigidBody reserves a shape and a
    /// static body, while a doll's colliders reserve shapes alone because they ride on the parts'
    /// bodies.
    /// </summary>
    [Fact]
    public void Colliders_reserved_on_a_copy_take_their_shapes_and_a_trigger_its_static_body_at_the_first_switch_on_and_an_unused_one_gives_it_back()
    {
        using var fx = new HeadlessFixture(Dt);
        var world = PhysicsModule.Active!.World;
        // A pick-up's trigger on no body, and a doll whose colliders ride on its bodies.
        var pickup = new SceneObject("pickup");
        var trigger = pickup.AddComponent<SphereCollider>();
        trigger.Radius = 0.5f;
        trigger.IsTrigger = true;
        pickup.SetActive(false);
        var doll = Doll();
        doll.SetActive(false);
        var holder = new SceneObject("pool");
        holder.SetActive(false);
        // Counted with both templates switched off; they are destroyed after the last count.
        int before = world.RigidBodies.Count;

        // Makes a reserved copy under the switched-off holder. Colliders go first, while the
        // copy's RigidBodies have nothing reserved yet, and must still not make static bodies for
        // themselves.
        SceneObject Copy(SceneObject template)
        {
            var copy = SceneObject.Instantiate(template, holder.Transform, false);
            foreach (var c in copy.GetComponentsInChildren<Collider>(true)) c.Reserve();
            foreach (var b in copy.GetComponentsInChildren<RigidBody>(true)) b.Reserve();
            return copy;
        }
        var sphere = Copy(pickup).GetComponent<SphereCollider>()!;
        var dollCopy = Copy(doll);
        var parts = dollCopy.GetComponentsInChildren<Collider>(true);
        var shapes = parts.Select(c => c.spareShape).ToArray();
        Assert.All(shapes, Assert.NotNull);
        Assert.All(parts, c => Assert.Null(c.keptOwnBody));
        var ownBody = sphere.keptOwnBody;
        Assert.NotNull(ownBody);
        Assert.NotNull(sphere.spareShape);
        int bodies = world.RigidBodies.Count;
        // One static body for the trigger and four for the doll; parts counts colliders, but the
        // doll has one to each body.
        Assert.Equal(before + 1 + parts.Length, bodies);

        var unused = Copy(pickup);
        SceneObject.DestroyImmediate(unused);
        Assert.Equal(bodies, world.RigidBodies.Count);

        // Remembered before the switch-on, to check that the collider takes this very shape into
        // use.
        var shape = sphere.spareShape;
        sphere.Transform.SetParent(null, false);
        sphere.Transform.Position = new Vector3(0f, 0.5f, 0f);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        sphere.SceneObject.SetActive(true);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Same(ownBody, sphere.ownBody);
        Assert.Same(shape, sphere.shape);
        // The doll copy is still under the holder, so both have to be switched on. The trigger was
        // taken out and needed just its own switch.
        holder.SetActive(true);
        dollCopy.SetActive(true);
        Assert.Equal(shapes, parts.Select(c => c.shape));
        // The trigger stands where it was put, on the body kept for it: no body was made.
        fx.RunFrames(3, Dt);
        Assert.Contains(sphere, Engine.Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 0.1f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal(bodies, world.RigidBodies.Count);
        // Covers the trigger's switch-on alone, as measured above, not the doll's.
        Assert.InRange(bytes, 0, 256);
        // Takes the doll copy with it. The trigger copy was detached and is destroyed by itself
        // below.
        SceneObject.DestroyImmediate(holder);
        SceneObject.DestroyImmediate(pickup);
        SceneObject.DestroyImmediate(doll);
        SceneObject.DestroyImmediate(sphere.SceneObject);
    }

    /// <summary>
    /// A lock about the body's own axis has to follow the turn made while it was off. If it still
    /// held the old direction, a push from the side would tip the body over.
    /// </summary>
    [Fact]
    public void An_own_axis_lock_switched_off_with_its_body_holds_again_when_the_body_comes_back_turned()
    {
        using var fx = new HeadlessFixture(Dt);
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        // A thin body on its edge that its roll lock keeps up, as a bike's does.
        var bike = new SceneObject("bike");
        // Half the box's height of 1.2, so it starts standing on the ground.
        bike.Transform.Position = new Vector3(0f, 0.6f, 0f);
        bike.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1.2f, 1.8f);
        var rb = bike.AddComponent<RigidBody>();
        rb.Mass = 200f;
        rb.Constraints = RigidBodyConstraints.FreezeRotationZ;
        rb.RotationLockSpace = Space.Self;
        fx.RunFrames(5, Dt);
        // A copy of the list, so that a later change to it would show in the comparison.
        var locks = rb.rotationLocks.ToArray();

        bike.SetActive(false);
        // Turned 60 degrees about the vertical, so its own Z axis no longer points along the
        // world's.
        bike.Transform.SetPositionAndRotation(new Vector3(3f, 0.6f, 0f), Rotations.Euler(0f, 60f, 0f));
        bike.SetActive(true);
        Assert.Equal(locks, rb.rotationLocks);
        fx.RunFrames(5, Dt);
        // 600 on 200 kg is 3 m/s sideways. Applied 0.5 above the centre, it would roll a free
        // solid box of this size at roughly 12 radians a second.
        rb.AddForceAtPosition(rb.Transform.Right * 600f, rb.Transform.Position + Vector3.UnitY * 0.5f, ForceMode.Impulse);
        fx.RunFrames(100, Dt);
        // Allows about 8 degrees of lean, since cos 8.1° is about 0.99.
        Assert.True(rb.Transform.Up.Y > 0.99f, $"up {rb.Transform.Up}");
    }

    /// <summary>
    /// Repeats the move while off to see that no old place stays solid and no bodies pile up, using
    /// one ball over the final place and one over the first.
    /// </summary>
    [Fact]
    public void A_static_collider_switched_off_moved_and_on_again_stands_only_where_it_is_now()
    {
        using var fx = new HeadlessFixture(Dt);
        var block = new SceneObject("barrier");
        block.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        fx.RunFrames(1, Dt);
        int bodies = PhysicsModule.Active!.World.RigidBodies.Count;
        for (int round = 0; round < 3; round++)
        {
            block.SetActive(false);
            // Places the block at x = 5, 10 and then 15, so the first ball below is dropped over
            // the last of these.
            block.Transform.Position = new Vector3(5f * (round + 1), 0f, 0f);
            block.SetActive(true);
        }
        Assert.Equal(bodies, PhysicsModule.Active.World.RigidBodies.Count);
        var onIt = DropBall(new Vector3(15f, 3f, 0f));
        var whereItWas = DropBall(new Vector3(0f, 3f, 0f));
        fx.RunFrames(100, Dt);
        // Half the block's height plus the ball's radius: 0.5 + 0.5 = 1.
        Assert.InRange(onIt.Transform.Position.Y, 0.9f, 1.05f);
        // There is no ground, so a ball that meets nothing falls far past -5 in these two seconds.
        Assert.True(whereItWas.Transform.Position.Y < -5f, $"stopped at {whereItWas.Transform.Position}");

        // Destroyed, it gives its physics body back.
        SceneObject.DestroyImmediate(block);
        // The two balls were added and the block's body is gone.
        Assert.Equal(bodies + 2 - 1, PhysicsModule.Active.World.RigidBodies.Count);
    }

    private static RigidBody DropBall(Vector3 at)
    {
        var o = new SceneObject("ball");
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        return o.AddComponent<RigidBody>();
    }
}
