/*
 * Plays small physics scenes and checks which collision and trigger callbacks reach the components
 * on each side, in what order and with what contact data. A test builds bodies with helpers
 * inherited from PhysicsTest, attaches a recording component, advances the world with Steps or
 * Seconds, then compares what was recorded. ContactLog records the order of events, while
 * TouchCounter and PressLog only count stays or examine their points. When the recorder is
 * attached matters: one added after a touch has begun hears its stays but not its enter. Sleeping
 * and the layer matrix are set through the static Engine.Physics, so a test sets them before the
 * steps that depend on them.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>Writes every contact and trigger callback as "kind:other" and keeps the first enter's data.</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Collision and trigger events share one list, so a test can check their relative order, such
    /// as an exit that precedes a tenter. Stays are counted apart, since their number depends on
    /// how many steps ran.
    /// </summary>
    public readonly List<string> Events = new();
    public int Stays;
    public int TriggerStays;
    public Vector3 EnterNormal, EnterPoint, EnterRelativeVelocity, EnterImpulse;
    /// <summary>
    /// Stays at -1 until the first enter. An enter with no points stores 0, which still closes the
    /// record to later enters.
    /// </summary>
    public int EnterPoints = -1;
    public Collider? EnterThisCollider;

    protected override void OnCollisionEnter(Collision c)
    {
        // Logged before the guard below, so a second touch is still listed although its data is
        // dropped.
        Events.Add("enter:" + c.Collider.Name);
        if (EnterPoints >= 0) return;
        EnterPoints = c.ContactCount;
        EnterThisCollider = c.ThisCollider;
        // Without a point there is nothing to read at index 0, so the normal and the point keep
        // their zero defaults.
        if (c.ContactCount > 0)
        {
            EnterNormal = c.GetContact(0).Normal;
            EnterPoint = c.GetContact(0).Point;
        }
        EnterRelativeVelocity = c.RelativeVelocity;
        EnterImpulse = c.Impulse;
    }

    protected override void OnCollisionStay(Collision c) => Stays++;

    protected override void OnCollisionExit(Collision c) => Events.Add("exit:" + c.Collider.Name);

    protected override void OnTriggerEnter(Collider other) => Events.Add("tenter:" + other.Name);

    protected override void OnTriggerStay(Collider other) => TriggerStays++;

    protected override void OnTriggerExit(Collider other) => Events.Add("texit:" + other.Name);
}

/// <summary>Counts stays without allocating.</summary>
public sealed class TouchCounter : Component
{
    public int Stays;
    /// <summary>
    /// A collision stay counts only if it carries at least one contact point, while a trigger stay,
    /// which has no points, counts as it is.
    /// </summary>
    protected override void OnCollisionStay(Collision c) => Stays += c.ContactCount > 0 ? 1 : 0;
    protected override void OnTriggerStay(Collider other) => Stays++;
}

public sealed class ContactTests : PhysicsTest
{
    [Fact]
    public void Both_objects_get_enter_stay_and_exit_with_points_normals_and_impact()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = DynamicSphere("ball", new Vector3(0, 2, 0), mass: 2f);
        var log = ball.SceneObject.AddComponent<ContactLog>();
        Seconds(1f);
        Assert.Equal(new[] { "enter:Ground" }, log.Events);
        Assert.Equal(new[] { "enter:ball" }, groundLog.Events);
        Assert.True(log.Stays > 10);
        // Points sit where the ball meets the ground; normals face the receiver.
        Assert.True(log.EnterPoints > 0);
        Assert.True(MathF.Abs(log.EnterPoint.Y) < 0.05f);
        Assert.True(log.EnterNormal.Y > 0.99f);
        Assert.True(groundLog.EnterNormal.Y < -0.99f);
        // The ground moved toward the falling ball: positive along the normal, about the fall speed.
        Assert.InRange(Vector3.Dot(log.EnterRelativeVelocity, log.EnterNormal), 5f, 7f);
        // The impulse pushes the receiver, so the ball's points up. Stopping a mass of 2 at 5 or
        // more units of speed takes about 10 in all; the bound of 1 leaves room for a stop spread
        // over several steps.
        Assert.True(log.EnterImpulse.Y > 1f, $"impulse {log.EnterImpulse}");

        // VelocityChange leaves the mass out, so the ball gains 8 units of upward speed despite
        // its mass of 2 and is clear of the ground within the five steps.
        ball.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        Steps(5);
        Assert.Equal(new[] { "enter:Ground", "exit:Ground" }, log.Events);
        Assert.Equal(new[] { "enter:ball", "exit:ball" }, groundLog.Events);
    }

    [Fact]
    public void A_listener_switched_on_during_a_touch_hears_its_stays_and_switched_off_hears_nothing()
    {
        // A body asleep on the ground sends no stays, so the exact counts of 5 and 8 below hold
        // only with sleeping off.
        Engine.Physics.SleepingEnabled = false;
        Ground();
        var ball = DynamicSphere("ball", new Vector3(0, 0.6f, 0));
        Steps(10);
        // The ten steps before this let the ball land unheard. The log then counts one stay per
        // step: 5, still 5 after five steps switched off, then 5 + 3 = 8.
        var log = ball.SceneObject.AddComponent<ContactLog>();
        Steps(5);
        Assert.Equal(5, log.Stays);
        log.Enabled = false;
        Steps(5);
        Assert.Equal(5, log.Stays);
        log.Enabled = true;
        Steps(3);
        Assert.Equal(8, log.Stays);
        // A collider moved from a body nobody listens to onto one with a listener is heard there, though nothing was
        // switched on or off by the move.
        log.Enabled = false;
        var holder = new SceneObject("holder");
        // The holder has no collider of its own and no gravity, so it waits at the ball's height.
        // The foot therefore still reaches the ground once it is handed over.
        holder.Transform.Position = ball.Transform.Position;
        var held = holder.AddComponent<RigidBody>();
        held.UseGravity = false;
        var holderLog = holder.AddComponent<ContactLog>();
        var foot = new SceneObject("foot");
        // The foot has no body of its own, so its collider belongs to the ball's body, whose only
        // listener is switched off.
        foot.Transform.SetParent(ball.Transform, false);
        foot.AddComponent<SphereCollider>().Radius = 0.5f;
        Steps(2);
        int before = holderLog.Stays;
        foot.Transform.SetParent(holder.Transform, true);
        Steps(3);
        Assert.Same(held, foot.GetComponent<Collider>()!.AttachedRigidBody);
        // Asks for two stays out of three steps, which leaves one step for the touch to begin
        // under its new body.
        Assert.True(holderLog.Stays - before >= 2, $"holder heard {holderLog.Stays - before} stays");
    }

    /// <summary>
    /// The root has a body but no collider, and the foot a collider but no body. An enter heard on
    /// the root can thus only come through the foot, and ThisCollider names the part that touched.
    /// </summary>
    [Fact]
    public void A_compound_collider_reports_to_its_own_object_and_to_the_body()
    {
        Ground();
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(0, 1, 0);
        root.AddComponent<RigidBody>();
        var rootLog = root.AddComponent<ContactLog>();
        var foot = new SceneObject("foot", root.Transform);
        foot.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        foot.AddComponent<SphereCollider>().Radius = 0.25f;
        var footLog = foot.AddComponent<ContactLog>();
        Seconds(1f);
        Assert.Equal(new[] { "enter:Ground" }, rootLog.Events);
        Assert.Equal(new[] { "enter:Ground" }, footLog.Events);
        Assert.Equal("foot", rootLog.EnterThisCollider!.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_switched_off_or_destroyed_object_gets_no_more_callbacks_and_its_partner_gets_an_exit(bool destroy)
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = DynamicSphere("ball", new Vector3(0, 0.6f, 0));
        var log = ball.SceneObject.AddComponent<ContactLog>();
        Steps(20);
        Assert.Equal(new[] { "enter:Ground" }, log.Events);
        if (destroy) SceneObject.DestroyImmediate(ball.SceneObject);
        else ball.SceneObject.SetActive(false);
        // Read after the switch-off, so any stay delivered during the next five steps would show
        // as a difference.
        int stays = log.Stays;
        Steps(5);
        // Only the ground's log gains an exit. The ball's own list ends at its enter, so cleanup
        // that relies on OnCollisionExit does not run on the object that was switched off.
        Assert.Equal(new[] { "enter:ball", "exit:ball" }, groundLog.Events);
        Assert.Equal(new[] { "enter:Ground" }, log.Events);
        Assert.Equal(stays, log.Stays);
        if (destroy) return;
        // Switched on again it touches anew.
        ball.SceneObject.SetActive(true);
        Steps(5);
        // Two enters stand side by side with no exit between them, because the ball was off when
        // its first touch ended.
        Assert.Equal(new[] { "enter:Ground", "enter:Ground" }, log.Events);
    }

    [Fact]
    public void Layers_set_apart_in_the_matrix_pass_through_and_so_does_an_ignored_pair()
    {
        const int a = 11, b = 12;
        Ground().Layer = a;
        var ball = DynamicSphere("ball", new Vector3(0, 2, 0));
        ball.SceneObject.Layer = b;
        Engine.Physics.IgnoreLayerCollision(a, b);
        // Asked with the layers swapped, since the exclusion must hold in both directions. The
        // pair check further down swaps its colliders for the same reason.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(b, a));
        Steps(40);
        Assert.True(ball.Transform.Position.Y < -0.5f);

        // Joins the two layers again, so the second half rests on the ignored pair alone.
        Engine.Physics.IgnoreLayerCollision(a, b, false);
        // The floor's top is at y = 0 and it spans x from 78 to 82. Nothing else may lie under the
        // crate there, or it would be caught and the fall below -0.5 would not happen.
        var floor = StaticBox("floor", new Vector3(80, -0.5f, 0), new Vector3(4, 1, 4));
        var crate = DynamicBox("crate", new Vector3(80, 2, 0), Vector3.One);
        var crateCollider = crate.SceneObject.GetComponent<Collider>()!;
        Engine.Physics.IgnoreCollision(crateCollider, floor.GetComponent<Collider>()!);
        Assert.True(Engine.Physics.GetIgnoreCollision(floor.GetComponent<Collider>()!, crateCollider));
        Steps(40);
        Assert.True(crate.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void Ignoring_a_pair_that_touches_separates_them_with_an_exit()
    {
        var ground = Ground();
        var ball = DynamicSphere("ball", new Vector3(0, 0.6f, 0));
        var log = ball.SceneObject.AddComponent<ContactLog>();
        Steps(10);
        // The pair is already touching, so the exclusion has to end a live contact as well as
        // prevent new ones. The exit in the log and the ball's centre sinking below the surface
        // show both.
        Engine.Physics.IgnoreCollision(ball.SceneObject.GetComponent<Collider>()!, ground.GetComponent<Collider>()!);
        Steps(20);
        Assert.Equal(new[] { "enter:Ground", "exit:Ground" }, log.Events);
        Assert.True(ball.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Trigger_reports_enter_stay_and_exit_on_both_sides_and_pushes_nothing()
    {
        // The zone spans y from -1 to 1, so a ball of radius 0.25 enters with its centre at 1.25
        // and leaves at -1.25. The scene has no ground, so a ball that nothing holds up ends far
        // below -2.
        var zone = StaticBox("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = DynamicSphere("ball", new Vector3(0, 3, 0), radius: 0.25f);
        var log = ball.SceneObject.AddComponent<ContactLog>();
        Seconds(2f);
        // The full list also proves that no solid contact was made, as that would have added a
        // plain "enter".
        Assert.Equal(new[] { "tenter:ball", "texit:ball" }, zoneLog.Events);
        Assert.Equal(new[] { "tenter:zone", "texit:zone" }, log.Events);
        Assert.True(zoneLog.TriggerStays > 3);
        Assert.True(ball.Transform.Position.Y < -2f);
    }

    [Fact]
    public void A_trigger_on_a_swinging_bone_of_a_body_is_found_where_the_bone_carries_it()
    {
        // A strike volume under an animated arm: only the arm moves, twice a step and never read in between, so the
        // volume's own transform is never touched.
        var target = StaticBox("target", new Vector3(0f, 1f, 1.5f), new Vector3(0.6f, 0.6f, 0.6f));
        var body = DynamicBox("body", Vector3.Zero, new Vector3(0.5f, 1f, 0.5f));
        body.UseGravity = false;
        body.IsKinematic = true;
        var arm = new SceneObject("arm", body.Transform);
        // The strike volume starts at height 1 + 1.5 = 2.5, well above the target's top at 1.3, so
        // the first two steps must stay silent.
        arm.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var strike = new SceneObject("strike", arm.Transform);
        strike.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var box = strike.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.3f, 0.3f);
        box.IsTrigger = true;
        var log = strike.AddComponent<ContactLog>();
        Steps(2);
        Assert.Empty(log.Events);
        for (int i = 1; i <= 12 && log.Events.Count == 0; i++)
        {
            // The first pose is 3 degrees short of the second, and the step must use the later
            // one. At i = 12 the arm stands at 90 degrees and carries the volume's centre to (0,
            // 1, 1.5), the target's own centre; the overlap begins a little earlier and ends the
            // loop.
            arm.Transform.LocalRotation = Rotations.Euler(i * 7.5f - 3f, 0f, 0f);
            arm.Transform.LocalRotation = Rotations.Euler(i * 7.5f, 0f, 0f);
            Steps(1);
        }
        Assert.Equal(new[] { "tenter:target" }, log.Events);
    }

    [Fact]
    public void A_trigger_on_a_body_switched_on_and_off_every_step_keeps_its_shape_and_makes_no_garbage()
    {
        StaticBox("target", new Vector3(0f, 1f, 1f), new Vector3(0.6f, 0.6f, 0.6f));
        var body = DynamicBox("body", Vector3.Zero, new Vector3(0.5f, 1f, 0.5f));
        body.IsKinematic = true;
        var strike = new SceneObject("strike", body.Transform);
        // Puts the volume at the target's centre, so each time it is switched on it overlaps at
        // once.
        strike.Transform.LocalPosition = new Vector3(0f, 1f, 1f);
        var box = strike.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.3f, 0.3f);
        box.IsTrigger = true;
        Steps(2);
        // Flips the collider and runs one step, so the world has to deal with each change before
        // the next one comes.
        void Toggle()
        {
            box.Enabled = !box.Enabled;
            Steps(1);
        }
        long bytes = Engine.Testing.AllocationProbe.Measure(Toggle, warmup: 20, runs: 40);
        Assert.Equal(0, bytes);

        // Switched on again it reports the overlap anew, at the size it was given while off.
        if (box.Enabled) Toggle();
        // Added only after the measurement, because ContactLog builds a string for each event and
        // would count as garbage itself.
        var log = strike.AddComponent<ContactLog>();
        box.Size = new Vector3(0.25f, 0.25f, 0.25f);
        Toggle();
        Assert.Equal(new[] { "tenter:target" }, log.Events);
        // Half of 0.25 is 0.125, so the shape in use has taken the size that was set while the
        // collider was off.
        Assert.Equal(new Vector3(0.125f), ((BoxProxy)box.shape!).HalfExtents);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(11)]
    public void Touching_ground_never_touched_before_makes_no_garbage(int bodiesMadeBefore)
    {
        // A street of tiles, each a static body of its own as the city's are: the ball rolls onto each for the first
        // time, and a crowd that fell twice onto tiles of their own (the world's lists grown to the fall's size) falls
        // a third time onto others. Where the world keeps a pair depends on the bodies' ids, which count every body
        // the process made before: so the scene is played after a few more bodies, as in a run of other tests first.
        for (int i = 0; i < bodiesMadeBefore; i++) StaticBox("far " + i, new Vector3(-500f - 3f * i, 0f, -500f), Vector3.One);
        // Tile i covers x from i - 0.5 to i + 0.5 with its top at y = 0, so the tiles form an
        // unbroken street along X.
        for (int i = 0; i < 40; i++) StaticBox("tile " + i, new Vector3(i, -0.5f, 0f), new Vector3(1f, 1f, 4f));
        var ball = DynamicSphere("ball", new Vector3(0f, 0.5f, 0f));
        var crowd = new List<RigidBody>();
        // Ten spots to a row, 2 apart, with the floors 30 apart along Z. For i = 23 on floor 2, x
        // is 10 + 3 * 2 = 16 and z is 10 + 60 + 2 * 2 = 74.
        Vector3 Spot(int i, int floor) => new(10f + i % 10 * 2f, 0f, 10f + floor * 30f + i / 10 * 2f);
        for (int i = 0; i < 60; i++)
        {
            for (int floor = 0; floor < 3; floor++) StaticBox($"floor {floor}:{i}", Spot(i, floor) - new Vector3(0f, 0.5f, 0f), new Vector3(1.5f, 1f, 1.5f));
            crowd.Add(DynamicSphere("fallen " + i, Spot(i, 0) + new Vector3(0f, 2f, 0f), radius: 0.3f));
        }
        void FallOnto(int floor)
        {
            // Drop heights run from 1 to 2.8 in seven levels (i = 9 gives 1 + 2 * 0.3 = 1.6), so
            // the landings spread over several steps.
            for (int i = 0; i < crowd.Count; i++) crowd[i].Transform.Position = Spot(i, floor) + new Vector3(0f, 1f + i % 7 * 0.3f, 0f);
        }
        Seconds(1.5f);
        FallOnto(1);
        Seconds(1.5f);
        FallOnto(2);
        ball.Velocity = new Vector3(8f, 0f, 0f);
        // There is no warm-up, because its steps would use up some of the first touches that are
        // to be measured.
        var bytes = Engine.Testing.AllocationProbe.MeasureThreads(() => Steps(1), warmup: 0, runs: 100);
        Assert.True(bytes.Total == 0, bytes.ToString());
        // Shows that the measured steps did contain new touches: beyond x = 6 the ball has rolled
        // onto tiles 1 to 6. The next check does the same for the crowd, whose third floor starts
        // at z = 70 and whose spheres rest with their centres at 0.3.
        Assert.True(ball.Position.X > 6f, $"the ball rolled to {ball.Position}");
        Assert.All(crowd, b => Assert.True(b.Position.Y < 0.35f && b.Position.Z > 69f, $"{b.Name} at {b.Position}"));
    }

    [Fact]
    public void A_trigger_switched_on_reports_what_is_already_inside_and_a_switched_off_one_says_goodbye()
    {
        var zone = StaticBox("zone", Vector3.Zero, new Vector3(4, 4, 4));
        var box = zone.GetComponent<BoxCollider>()!;
        box.IsTrigger = true;
        // Switched off before the first step, so the ball begins inside the zone without an
        // overlap being reported.
        box.Enabled = false;
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = DynamicSphere("ball", Vector3.Zero);
        ball.UseGravity = false;
        var log = ball.SceneObject.AddComponent<ContactLog>();
        Steps(3);
        Assert.Empty(log.Events);
        box.Enabled = true;
        Steps(1);
        Assert.Equal(new[] { "tenter:ball" }, zoneLog.Events);
        Assert.Equal(new[] { "tenter:zone" }, log.Events);
        // Deactivating the object also silences the log on it. Only the ball hears the texit, and
        // the zone's list stays as it was.
        zone.SetActive(false);
        Steps(1);
        Assert.Equal(new[] { "tenter:zone", "texit:zone" }, log.Events);
        Assert.Equal(new[] { "tenter:ball" }, zoneLog.Events);
    }

    [Fact]
    public void Turning_a_solid_collider_into_a_trigger_drops_the_contact_and_reports_the_overlap()
    {
        var ground = Ground();
        var ball = DynamicSphere("ball", new Vector3(0, 0.5f, 0));
        var log = ball.SceneObject.AddComponent<ContactLog>();
        Steps(10);
        ground.GetComponent<BoxCollider>()!.IsTrigger = true;
        Steps(2);
        // The order matters: the solid contact ends before the overlap is reported, so a listener
        // does not hold both states for one collider.
        Assert.Equal(new[] { "enter:Ground", "exit:Ground", "tenter:Ground" }, log.Events);
        Steps(30);
        Assert.True(ball.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void A_still_trigger_keeps_its_sleeping_guest_and_sees_moving_ones_come_and_go()
    {
        Engine.Physics.SleepingEnabled = true;
        Ground();
        // The zone spans x from -3 to 3 and y from 0 to 2. The box comes to rest inside it.
        var zone = StaticBox("zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var sleeper = DynamicBox("sleeper", new Vector3(-1.5f, 0.5f, 0), Vector3.One);
        Seconds(4f);
        Assert.True(sleeper.IsSleeping);
        Assert.Equal(new[] { "tenter:sleeper" }, zoneLog.Events);
        // Asleep inside, it stays every step.
        int stays = zoneLog.TriggerStays;
        Steps(10);
        // A sleeping guest still yields one trigger stay per step, unlike a solid contact between
        // sleeping bodies, which goes quiet.
        Assert.Equal(stays + 10, zoneLog.TriggerStays);
        // A ball flying through comes in and goes out, and the sleeper stays.
        var ball = DynamicSphere("ball", new Vector3(-6, 1f, 2), radius: 0.4f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(6, 0, 0);
        Seconds(3f);
        Assert.True(ball.Transform.Position.X > 4f, $"ball at {ball.Transform.Position}");
        Assert.Equal(new[] { "tenter:sleeper", "tenter:ball", "texit:ball" }, zoneLog.Events);
        Assert.True(sleeper.IsSleeping);
    }

    [Fact]
    public void A_trigger_moved_onto_sleeping_bodies_or_a_static_moved_under_them_is_seen_at_once()
    {
        Engine.Physics.SleepingEnabled = true;
        var ground = Ground();
        var box = DynamicBox("box", new Vector3(10, 0.5f, 0), Vector3.One);
        var zone = StaticBox("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        Seconds(4f);
        Assert.True(box.IsSleeping);
        // The zone covered x from -1 to 1 and the box sleeps at x = 10. Only the static moves, so
        // one step must find the overlap without the box waking first.
        zone.Transform.Position = new Vector3(10, 1, 0);
        Steps(1);
        Assert.Equal(new[] { "tenter:box" }, zoneLog.Events);
        // The ground moved away from under a sleeping box (a child of a moved parent moves too): it falls.
        var holder = new SceneObject("holder");
        ground.Transform.SetParent(holder.Transform, true);
        // Moves the ground through its parent, without writing to the ground's own transform. The
        // box has to be woken by the loss of its support, or it would stay asleep in mid-air.
        holder.Transform.Position = new Vector3(0, -5, 0);
        Seconds(0.5f);
        Assert.True(box.Transform.Position.Y < 0f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void Bodies_asleep_on_each_other_report_no_stays_until_woken()
    {
        Engine.Physics.SleepingEnabled = true;
        Ground();
        var box = DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
        var counter = box.SceneObject.AddComponent<TouchCounter>();
        Seconds(4f);
        Assert.True(box.IsSleeping);
        // Taken once the box is asleep. Twenty steps must add nothing, and the count may rise
        // again only after WakeUp.
        int stays = counter.Stays;
        Steps(20);
        Assert.Equal(stays, counter.Stays);
        box.WakeUp();
        Steps(2);
        Assert.True(counter.Stays > stays);
    }

    [Fact]
    public void Material_friction_decides_how_far_a_sliding_box_goes()
    {
        // Returns how far the crate slid along X. The reset comes first because both runs put a
        // crate on the same spot, and the crate settles for five steps before it is pushed. Both
        // surfaces share one material, so averaging, minimum and maximum agree on its friction.
        float Slide(PhysicsMaterial material)
        {
            PlatformResetKeepingHost();
            Ground().GetComponent<Collider>()!.Material = material;
            var crate = DynamicBox("crate", new Vector3(0, 0.5f, 0), Vector3.One);
            crate.SceneObject.GetComponent<Collider>()!.Material = material;
            Steps(5);
            crate.Velocity = new Vector3(5, 0, 0);
            Seconds(3f);
            return crate.Transform.Position.X;
        }

        float ice = Slide(new PhysicsMaterial("ice", 0.02f, 0.02f));
        float rubber = Slide(new PhysicsMaterial("rubber", 1f, 1f));
        Assert.True(ice > 5f * rubber, $"ice {ice} rubber {rubber}");
        // When the two modes differ, one of them wins. Average against Minimum gives 0.02, where
        // an average would be 0.51; Maximum against Multiply gives 1, where the product would be
        // 0.02.
        Assert.Equal(0.02f, PhysicsMaterial.Combine(0.02f, PhysicsMaterialCombine.Average, 1f, PhysicsMaterialCombine.Minimum), 5);
        Assert.Equal(1f, PhysicsMaterial.Combine(0.02f, PhysicsMaterialCombine.Maximum, 1f, PhysicsMaterialCombine.Multiply), 5);
    }

    [Fact]
    public void Swapping_a_material_while_touching_changes_the_grip_at_once()
    {
        // Minimum pulls the pair down to 0 against the ground's own friction, and Maximum on the
        // other material holds it at 0.9 or more. Changing the crate's material alone is therefore
        // enough.
        var ice = new PhysicsMaterial("ice", 0f, 0f) { FrictionCombine = PhysicsMaterialCombine.Minimum };
        // Below 1 so the sliding cube does not tip over its front edge.
        var grip = new PhysicsMaterial("grip", 0.9f, 0.9f) { FrictionCombine = PhysicsMaterialCombine.Maximum };
        Ground();
        var crate = DynamicBox("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var collider = crate.SceneObject.GetComponent<Collider>()!;
        collider.Material = ice;
        Steps(5);
        crate.Velocity = new Vector3(4, 0, 0);
        Steps(25);
        Assert.True(crate.Velocity.X > 3.9f, $"ice {crate.Velocity.X}");
        // The crate is neither lifted nor woken here, so the new friction has to reach a contact
        // that already exists.
        collider.Material = grip;
        Steps(40);
        Assert.True(crate.Velocity.X < 0.05f, $"grip {crate.Velocity.X}");
    }

    [Fact]
    public void Changing_an_object_to_a_layer_set_apart_drops_its_contacts()
    {
        // Set before anything touches and without effect while both objects are on layer 0. The
        // later change of layer alone must end the contact.
        Engine.Physics.IgnoreLayerCollision(0, 13);
        Ground();
        var ball = DynamicSphere("ball", new Vector3(0, 0.5f, 0));
        var log = ball.SceneObject.AddComponent<ContactLog>();
        Steps(10);
        ball.SceneObject.Layer = 13;
        Steps(20);
        Assert.Equal(new[] { "enter:Ground", "exit:Ground" }, log.Events);
        Assert.True(ball.Transform.Position.Y < 0f);
    }

    [Fact]
    public void A_bouncy_material_bounces()
    {
        // Maximum keeps the ball's bounce of 1 from being lowered by the ground's material.
        var bouncy = new PhysicsMaterial("bouncy", 0.5f, 0.5f, 1f) { BounceCombine = PhysicsMaterialCombine.Maximum };
        Ground();
        var ball = DynamicSphere("ball", new Vector3(0, 3, 0));
        ball.SceneObject.GetComponent<Collider>()!.Material = bouncy;
        float peak = 0f;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            if (ball.Transform.Position.Y < 0.6f) landed = true;
            // Heights count only after the first landing; otherwise the starting height of 3 would
            // pass as the peak.
            if (landed) peak = MathF.Max(peak, ball.Transform.Position.Y);
        }
        Assert.True(peak > 1.5f, $"peak {peak}");
    }

    private static void PlatformResetKeepingHost() => Engine.PlatformReset.Run();

    /// <summary>
    /// Takes a resting box through kinematic, off, on and dynamic again. Its support must be found
    /// anew at the end: a lost contact would let it sink well below the resting height of 0.5.
    /// </summary>
    [Fact]
    public void A_resting_body_made_kinematic_can_be_switched_off_and_on_again()
    {
        Ground();
        var box = DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
        Seconds(1f);
        box.IsKinematic = true;
        Steps(5);
        box.SceneObject.SetActive(false);
        Steps(2);
        box.SceneObject.SetActive(true);
        box.IsKinematic = false;
        Seconds(1f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_body_pressed_into_a_wall_reports_its_points_every_step()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 14, 12);
        // Centred at z = 12 and 23 deep, the wall has its near face at z = 0.5, which leaves a gap
        // of 0.2 to the capsule of radius 0.3.
        wall.AddComponent<BoxCollider>().Size = new Vector3(23, 28, 23);
        var second = wall.AddComponent<BoxCollider>();
        second.Size = new Vector3(1, 1, 1);
        // This small cube lies wholly inside the large box. It gives the wall a second collider
        // without changing the surface that is pressed on.
        second.Center = new Vector3(5, 0, 0);
        var o = new SceneObject("box");
        o.Transform.Position = new Vector3(0, 3, 0);
        var box = o.AddComponent<RigidBody>();
        box.Mass = 75f;
        box.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f;
        cap.Height = 1.8f;
        cap.Center = new Vector3(0, 0.9f, 0);
        cap.Material = new PhysicsMaterial("zero", 0f, 0f);
        var sensor = new SceneObject("Sensor", o.Transform);
        sensor.Transform.LocalPosition = new Vector3(0, 1, 0);
        var sphere = sensor.AddComponent<SphereCollider>();
        // The trigger sphere reaches into the wall too, so the body has a trigger overlap and a
        // solid contact with it at once. PressLog handles only collision stays, so the overlap is
        // not counted.
        sphere.Radius = 1.5f;
        sphere.IsTrigger = true;
        box.UseGravity = false;
        var counter = box.SceneObject.AddComponent<PressLog>();
        box.Interpolation = RigidBodyInterpolation.Interpolate;
        o.AddComponent<Presser>();
        // Runs whole frames, one second in all, instead of bare physics steps, so the body's
        // interpolation takes part between steps.
        for (int i = 0; i < 60; i++) fx.RunFrames(1, 1f / 60f);
        Assert.True(counter.Stays > 20, $"stays {counter.Stays}");
        Assert.True(counter.StaysWithPoints == counter.Stays, $"with points {counter.StaysWithPoints} of {counter.Stays}: {counter.Empty}");
        // The wall lies toward +Z and normals face the receiver, so the normal must point along
        // -Z.
        Assert.True(counter.LastNormal.Z < -0.9f, $"normal {counter.LastNormal}");
    }
}

public sealed class Presser : Component
{
    /// <summary>
    /// Contact takes away the speed toward the wall, so it is set again on each physics step to
    /// keep the body pressed. The upward 0.5 makes it slide along the face, so the contact points
    /// move.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        var b = GetComponent<RigidBody>()!;
        b.Velocity = new Vector3(0, 0.5f, 3f);
        // The value stays the same but the setter runs on each step, so the contact must also
        // survive a write to the body's pose.
        b.Rotation = b.Rotation;
    }
}

public sealed class PressLog : Component
{
    public int Stays, StaysWithPoints;
    public Vector3 LastNormal;
    /// <summary>
    /// Names the colliders of the latest stay without points, for the test's failure message; empty
    /// if there was none.
    /// </summary>
    public string Empty = "";

    protected override void OnCollisionStay(Collision c)
    {
        // Counted before the check for points, so Stays equals StaysWithPoints only if no stay
        // came without a point. An empty stay also leaves LastNormal as it was.
        Stays++;
        if (c.ContactCount == 0)
        {
            Empty = c.ThisCollider.Name + "/" + c.ThisCollider.GetType().Name + " with " + c.Collider.Name;
            return;
        }
        StaysWithPoints++;
        LastNormal = c.GetContact(0).Normal;
    }
}
