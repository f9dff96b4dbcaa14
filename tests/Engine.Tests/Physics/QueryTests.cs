/*
 * Checks the static physics queries (rays, casts, overlaps) and the ones on colliders against a
 * small scene whose distances can be worked out by hand. xUnit makes a new instance for each test
 * case, so the constructor lays the row afresh and steps once before the test body runs. Helpers
 * from the base class create the objects and advance time. A recurring question is when a change
 * becomes visible: some tests move objects and ask before and after a sync or a step, others
 * change a collider's shape and ask at once.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>
/// A row of three unit boxes along +z at z = 5, 10, 15 (layers 9, 10, 11), a trigger box at z = 20 and a
/// dynamic sphere at z = 25, all on the x = 0 line at y = 0.
/// </summary>
public sealed class QueryTests : PhysicsTest
{
    /// <summary>
    /// Layer numbers, not masks: a query takes them as 1 &lt;&lt; LayerA and so on.
    /// </summary>
    private const int LayerA = 9, LayerB = 10, LayerC = 11;
    /// <summary>
    /// The boxes are 1 wide, so their near faces lie at 4.5, 9.5, 14.5 and 19.5. Most expected
    /// distances below come from these.
    /// </summary>
    private readonly SceneObject a, b, c, trigger;
    private readonly RigidBody ball;

    public QueryTests()
    {
        a = StaticBox("a", new Vector3(0, 0, 5), Vector3.One, LayerA);
        b = StaticBox("b", new Vector3(0, 0, 10), Vector3.One, LayerB);
        c = StaticBox("c", new Vector3(0, 0, 15), Vector3.One, LayerC);
        trigger = StaticBox("trigger", new Vector3(0, 0, 20), Vector3.One);
        trigger.GetComponent<Collider>()!.IsTrigger = true;
        ball = DynamicSphere("ball", new Vector3(0, 0, 25));
        // Without this the ball would fall off the line in the tests that go on stepping.
        ball.UseGravity = false;
        Steps(1);
    }

    [Fact]
    public void Raycast_reports_point_normal_distance_collider_body_and_transform()
    {
        // From the origin the first surface is the near face of a at 5 - 0.5 = 4.5. The normal
        // points back along the ray.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("a", hit.Collider!.Name);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // A static box has no RigidBody, so callers must be ready for null here even on a hit.
        Assert.Null(hit.RigidBody);
        Assert.Same(a.Transform, hit.Transform);

        // From behind the row the ball comes first: 30 - 25 less its radius of 0.5 gives 4.5.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 30), -Vector3.UnitZ, out hit));
        Assert.Same(ball, hit.RigidBody);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(hit.Normal.Z > 0.99f);
    }

    /// <summary>
    /// Leaving a layer out of the mask lets the ray pass through its boxes to the next one. Nothing
    /// is on layer 3, so that case expects a miss, marked by the null name; its distance of -1 is
    /// not compared.
    /// </summary>
    [Theory]
    [InlineData(Engine.Physics.DefaultRaycastLayers, 4.5f, "a")]
    [InlineData(1 << LayerB | 1 << LayerC, 9.5f, "b")]
    [InlineData(1 << LayerC, 14.5f, "c")]
    [InlineData(1 << 3, -1f, null)]
    public void Raycast_follows_the_layer_mask(int mask, float distance, string? name)
    {
        bool hit = Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, 100f, mask);
        Assert.Equal(name != null, hit);
        if (!hit) return;
        Assert.Equal(name, h.Collider!.Name);
        Assert.Equal(distance, h.Distance, 4);
    }

    /// <summary>
    /// UseGlobal follows QueriesHitTriggers, while Collide and Ignore overrule it: in the last two
    /// cases the global setting says the opposite of what happens.
    /// </summary>
    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, "trigger")]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, "ball")]
    [InlineData(false, QueryTriggerInteraction.Collide, "trigger")]
    [InlineData(true, QueryTriggerInteraction.Ignore, "ball")]
    public void Raycast_counts_triggers_as_told(bool hitTriggers, QueryTriggerInteraction q, string expected)
    {
        Engine.Physics.QueriesHitTriggers = hitTriggers;
        // Starts at 17, past the far face of c at 15.5, so what remains ahead is the trigger at
        // 19.5 and the ball at 24.5.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 17), Vector3.UnitZ, out var hit, 50f, Engine.Physics.AllLayers, q));
        Assert.Equal(expected, hit.Collider!.Name);
    }

    [Fact]
    public void Raycast_stops_at_the_maximum_distance_and_ignores_a_collider_it_starts_in()
    {
        // The face at 4.5 lies between the two limits, 4.4 and 4.6.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4.4f));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4.6f));
        // Starts at the centre of a, which is skipped, so the next hit is b.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var hit));
        Assert.Equal("b", hit.Collider!.Name);
        // A direction of no length gives a miss and not an exception.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero));
        // The segment to 12 crosses a and b and reports the nearer one. The segment to 4 ends
        // before the first face.
        Assert.True(Engine.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 12), out hit));
        Assert.Equal("a", hit.Collider!.Name);
        Assert.False(Engine.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 4)));
    }

    /// <summary>
    /// Adds enough static boxes to make the module rebuild its search tree, and asks the same
    /// questions before and after. The rebuild must change no answer and must not lose or repeat a
    /// trigger's enter event.
    /// </summary>
    [Fact]
    public void The_tree_rebuilt_once_many_statics_are_in_answers_rays_overlaps_and_triggers_as_before()
    {
        var physics = fx.Host.Loop.GetModule<PhysicsModule>()!;
        int rebuilds = physics.TreeRebuilds;
        // A grid of 20 by 20: i % 20 is the column, and i / 20, an integer division, is the row.
        // Boxes 1.8 wide every 2 units leave gaps of 0.2, so rays can miss too. Their tops are at
        // -9.5.
        for (int i = 0; i < 400; i++) StaticBox($"g{i}", new Vector3(i % 20 * 2f - 20f, -10f, i / 20 * 2f - 20f), new Vector3(1.8f, 1f, 1.8f));
        var zone = StaticBox("zone", new Vector3(0, -8f, 0), new Vector3(4f, 2f, 4f));
        zone.GetComponent<Collider>()!.IsTrigger = true;
        var inside = new List<string>();
        zone.AddComponent<TriggerLog>().Entered = inside;
        // Its underside starts at -6.5 and the zone's top is at -7, so it has to fall half a unit
        // to enter.
        var faller = DynamicBox("faller", new Vector3(0.5f, -6f, 0.5f), Vector3.One);

        // A fixed seed keeps the rays the same from run to run.
        var rng = new Random(3);
        var rays = new (Vector3 o, Vector3 d)[200];
        for (int i = 0; i < rays.Length; i++)
            rays[i] = (new Vector3(rng.NextSingle() * 44f - 22f, -4f, rng.NextSingle() * 44f - 22f), new Vector3(rng.NextSingle() - 0.5f, -1f, rng.NextSingle() - 0.5f));
        // Puts the name and distance of each hit, a dash for each miss and one overlap count into
        // a single string, so one comparison covers every ray in order.
        string Answers()
        {
            var sb = new System.Text.StringBuilder();
            foreach (var (o, d) in rays)
                sb.Append(Engine.Physics.Raycast(o, d, out var h, 50f) ? $"{h.Collider!.Name}@{h.Distance:F4} " : "- ");
            sb.Append(Engine.Physics.OverlapSphere(new Vector3(3f, -10f, 3f), 2.5f).Length);
            return sb.ToString();
        }
        // Asked before the step, while the rebuild has not yet happened.
        string before = Answers();

        Steps(1);
        // One step brings exactly one rebuild, not one for each box added.
        Assert.Equal(rebuilds + 1, physics.TreeRebuilds);
        faller.Transform.Position = new Vector3(0.5f, -6f, 0.5f); // back where the rays saw it
        // Passes the restored pose to the world without a step, which would let gravity move the
        // box again.
        Engine.Physics.SyncTransforms();
        Assert.Equal(before, Answers());
        // Half a second of free fall is about 1.2 units, enough to be inside the zone. The list
        // must then hold a single entry.
        Seconds(0.5f);
        Assert.Equal(new[] { "faller" }, inside);
    }

    /// <summary>
    /// Records the names of colliders entering. Entered has no default and must be set before the
    /// first step that can raise the event.
    /// </summary>
    private sealed class TriggerLog : Component
    {
        public List<string> Entered = null!;

        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
    }

    [Fact]
    public void RaycastAll_sorts_hits_nearest_first_and_the_buffer_form_keeps_the_nearest()
    {
        var all = Engine.Physics.RaycastAll(new Vector3(0, 0, 30), -Vector3.UnitZ, 100f);
        // The trigger is in the list, so the call without an explicit setting counts triggers
        // here.
        Assert.Equal(new[] { "ball", "trigger", "c", "b", "a" }, all.Select(h => h.Collider!.Name));
        Assert.True(all.Zip(all.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));

        // Two slots for five colliders on the line: the nearest two must be kept, not the first
        // two the search happens to meet.
        var buffer = new RaycastHit[2];
        int n = Engine.Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), buffer, 100f);
        Assert.Equal(2, n);
        Assert.Equal("a", buffer[0].Collider!.Name);
        Assert.Equal("b", buffer[1].Collider!.Name);
        // With the trigger ignored a, b, c and the ball are hit: 4 - 1 = 3.
        Assert.Equal(3, Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, new RaycastHit[8], 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore) - 1);
    }

    [Fact]
    public void Sphere_capsule_and_box_casts_find_the_first_surface_they_touch()
    {
        // Offset sideways by 0.6: a thin ray misses the unit boxes, a sphere of radius 0.2 grazes them.
        var start = new Vector3(0.6f, 0, 0);
        // The boxes end at x = 0.5. The ray at 0.6 passes them, while the sphere reaches in to 0.6
        // - 0.2 = 0.4.
        Assert.False(Engine.Physics.Raycast(start, Vector3.UnitZ, 100f));
        Assert.True(Engine.Physics.SphereCast(start, 0.2f, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("a", hit.Collider!.Name);
        Assert.InRange(hit.Point.Z, 4.45f, 5.5f);
        // The distance is how far the shape travels, not where the surface is: 4.5 less the radius
        // of 0.25 is 4.25.
        Assert.True(Engine.Physics.CapsuleCast(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.25f, Vector3.UnitZ, out hit, 100f));
        Assert.Equal(4.25f, hit.Distance, 2);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // The vector holds half extents. The mask lets the box pass a and b, and it stops at 14.5
        // - 0.5 = 14.
        Assert.True(Engine.Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out hit, Quaternion.Identity, 100f, 1 << LayerC));
        Assert.Equal("c", hit.Collider!.Name);
        Assert.Equal(14f, hit.Distance, 2);

        // The ball is reached as well, since its radius and the sphere's add up to 0.7, more than
        // the offset of 0.6.
        var all = Engine.Physics.SphereCastAll(start, 0.2f, Vector3.UnitZ, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(new[] { "a", "b", "c", "ball" }, all.Select(h => h.Collider!.Name));
        var buffer = new RaycastHit[3];
        // Contacts would come at 4.25, 9.25 and 14.25. The limit of 12 leaves two, so one slot of
        // the buffer stays unused.
        Assert.Equal(2, Engine.Physics.CapsuleCastNonAlloc(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.25f, Vector3.UnitZ, buffer, 12f));
    }

    [Fact]
    public void Overlaps_find_colliders_in_spheres_boxes_and_capsules_into_lists_and_buffers()
    {
        var list = new List<Collider>();
        // From 7.5 the facing sides of a and b, at 5.5 and 9.5, are both 2 away: a radius of 3
        // touches both and 1.9 touches neither.
        Assert.Equal(2, Engine.Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 3f, list));
        // Sorted by name, so the test does not depend on the order in which overlaps are found.
        Assert.Equal(new[] { "a", "b" }, list.Select(x => x.Name).OrderBy(x => x));
        Assert.Single(Engine.Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 3f, 1 << LayerB));
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 1.9f));

        // A box turned 45° about y reaches 0.5 * √2 further along z.
        var turned = Rotations.Euler(0, 45, 0);
        // Not turned, it reaches 3.6 + 0.5 = 4.1 and stops short of the face at 4.5.
        Assert.Empty(Engine.Physics.OverlapBox(new Vector3(0, 0, 3.6f), new Vector3(0.5f), Quaternion.Identity));
        // Turned, it reaches 3.9 + 0.707 = 4.607. Without the turn it would end at 4.4 and find
        // nothing.
        Assert.Single(Engine.Physics.OverlapBox(new Vector3(0, 0, 3.9f), new Vector3(0.5f), turned));

        // A full buffer ends the count: four colliders match the capsule, as the next call shows,
        // but the result is 1.
        var buffer = new Collider[1];
        Assert.Equal(1, Engine.Physics.OverlapCapsuleNonAlloc(new Vector3(0, 0, 4), new Vector3(0, 0, 21), 0.1f, buffer));
        // The capsule's end at 21.1 takes in the trigger and stops before the ball at 24.5.
        Assert.Equal(4, Engine.Physics.OverlapCapsule(new Vector3(0, 0, 4), new Vector3(0, 0, 21), 0.1f, list));
        Assert.Equal(3, Engine.Physics.OverlapCapsule(new Vector3(0, 0, 4), new Vector3(0, 0, 21), 0.1f, list, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore));

        Assert.True(Engine.Physics.CheckSphere(new Vector3(0, 0, 25), 0.1f));
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0, 0, 27), 0.1f));
    }

    /// <summary>
    /// Uses a collider as the probe. Its own shape has to be tested, not the box around it, and the
    /// probe must not report itself.
    /// </summary>
    [Fact]
    public void A_collider_overlaps_by_its_own_shape_turned_and_scaled_as_its_transform_is()
    {
        var list = new List<Collider>();
        var probe = new SceneObject("probe");
        probe.Transform.Position = new Vector3(0, 0, 7.5f);
        var blade = probe.AddComponent<BoxCollider>();
        // Reaches from z = 2.5 to 12.5, through a and b but not as far as c.
        blade.Size = new Vector3(0.2f, 0.2f, 10f);
        Steps(1);
        Assert.Equal(2, Engine.Physics.OverlapCollider(blade, list));
        Assert.Equal(new[] { "a", "b" }, list.Select(x => x.Name).OrderBy(x => x));
        // Turned 45°: the box round it holds a and b, the blade itself passes between them.
        probe.Transform.Rotation = Rotations.Euler(0, 45, 0);
        Engine.Physics.SyncTransforms();
        Assert.Equal(0, Engine.Physics.OverlapCollider(blade, list));

        var ball = new SceneObject("ball probe").AddComponent<SphereCollider>();
        ball.Radius = 0.3f;
        ball.Transform.Position = new Vector3(0, 0, 4f);
        // The sphere ends at 4.3. Scaled by 2 its radius is 0.6 and it ends at 4.6, past the face
        // at 4.5. No sync comes between, so the probe's current transform counts.
        Assert.Equal(0, Engine.Physics.OverlapCollider(ball, list));
        ball.Transform.LocalScale = new Vector3(2f);
        Assert.Equal(1, Engine.Physics.OverlapCollider(ball, list));

        var rod = new SceneObject("rod probe").AddComponent<CapsuleCollider>();
        rod.Radius = 0.1f;
        rod.Height = 4f;
        rod.Direction = CapsuleDirection.X;
        rod.Transform.Position = new Vector3(0, 0, 10f);
        // Lies across the row through b. Turned 90 degrees it runs from z = 8 to 12, still through
        // b and clear of a and c.
        Assert.Equal(1, Engine.Physics.OverlapCollider(rod, list));
        rod.Transform.Rotation = Rotations.Euler(0, 90, 0);
        Assert.Equal(1, Engine.Physics.OverlapCollider(rod, list));
        // The same list has served every call above, so holding b alone shows that each call
        // replaces its contents.
        Assert.Equal(new[] { "b" }, list.Select(x => x.Name));
        rod.Transform.Position = new Vector3(-3f, 0, 10f);
        Assert.Equal(0, Engine.Physics.OverlapCollider(rod, list));
    }

    /// <summary>
    /// These go to one collider directly and answer from its current transform; the bounds follow
    /// the rotation without a sync or a step.
    /// </summary>
    [Fact]
    public void Collider_level_queries_work_on_the_transform()
    {
        var box = a.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(0, 0, 4.5f), box.ClosestPoint(new Vector3(0, 0, 0)));
        // A point inside the box is its own closest point.
        Assert.Equal(new Vector3(0.1f, 0, 5), box.ClosestPoint(new Vector3(0.1f, 0, 5)));
        Assert.Equal(new Bounds(new Vector3(0, 0, 5), Vector3.One), box.Bounds);
        Assert.True(box.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 4);
        a.Transform.Rotation = Rotations.Euler(0, 45, 0);
        // A unit square turned 45 degrees is as wide as its diagonal, √2.
        Assert.Equal(MathF.Sqrt(2f), box.Bounds.Size.X, 4);
    }

    /// <summary>
    /// Moving a transform is seen after a sync, unless AutoSyncTransforms is on. Setting Size,
    /// Center or Enabled on the collider is seen by the very next query.
    /// </summary>
    [Fact]
    public void Static_colliders_moved_or_resized_by_code_are_found_where_they_are_after_a_sync()
    {
        a.Transform.Position = new Vector3(0, 0, 2);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var before));
        Assert.Equal(4.5f, before.Distance, 4); // the world has not seen the move yet
        Engine.Physics.SyncTransforms();
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(1.5f, hit.Distance, 4);
        // The depth of 3 puts the near face at 2 - 1.5 = 0.5.
        a.GetComponent<BoxCollider>()!.Size = new Vector3(1, 1, 3);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(0.5f, hit.Distance, 4);
        // The offset moves the box to 3, so the face is at 3 - 1.5 = 1.5.
        a.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0, 1);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(1.5f, hit.Distance, 4);

        // From here the move needs no explicit sync. Size and offset are still in force: 3 + 1 -
        // 1.5 = 2.5.
        Engine.Physics.AutoSyncTransforms = true;
        a.Transform.Position = new Vector3(0, 0, 3);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(2.5f, hit.Distance, 4);
        a.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("b", hit.Collider!.Name);
    }

    /// <summary>
    /// Each property set on the live capsule must show in the next ray, with no step between.
    /// </summary>
    [Fact]
    public void Capsule_direction_and_size_change_at_run_time()
    {
        var o = new SceneObject("cap");
        o.Transform.Position = new Vector3(10, 0, 0);
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.5f;
        cap.Height = 4f;
        // Height includes the round ends, so the top is at 2 and the ray travels 10 - 2 = 8.
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(8f, hit.Distance, 3);
        // Lying along x, the top is the radius, 0.5, giving 9.5, and the end is at x = 12, giving
        // 20 - 12 = 8.
        cap.Direction = CapsuleDirection.X;
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.True(Engine.Physics.Raycast(new Vector3(20, 0, 0), -Vector3.UnitX, out hit));
        Assert.Equal(8f, hit.Distance, 3);
        cap.Radius = 1f;
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal(9f, hit.Distance, 3);
    }

    /// <summary>
    /// Covers rays from both sides, a body resting on the surface, overlap and closest point, and
    /// then a change to the mesh while it is in use.
    /// </summary>
    [Fact]
    public void A_mesh_collider_is_hit_from_the_front_and_holds_a_body_up()
    {
        // One square of two triangles, clockwise when seen from above.
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(100, 0, 0);
        floor.AddComponent<MeshCollider>().Mesh = mesh;
        Assert.True(Engine.Physics.Raycast(new Vector3(101, 5, 3), -Vector3.UnitY, out var hit));
        Assert.Equal("floor", hit.Collider!.Name);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.True(hit.TriangleIndex >= 0);
        // The same spot from below: the back of a triangle is not hit.
        Assert.False(Engine.Physics.Raycast(new Vector3(101, -5, 3), Vector3.UnitY));
        var crate = DynamicBox("crate", new Vector3(100, 2, 0), Vector3.One);
        Seconds(2f);
        // Half the crate's height of 1 above the surface at 0, after two seconds to fall and
        // settle.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Single(Engine.Physics.OverlapSphere(new Vector3(103, 0, -2), 0.2f));
        Near(new Vector3(103, 0, -2), floor.GetComponent<MeshCollider>()!.ClosestPoint(new Vector3(103, 4, -2)));

        // Editing the mesh in place rebuilds the surface at the next step.
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y = 2f;
        // Writing to the array elements goes past the mesh, so it has to be told; the step after
        // it brings the new surface in.
        mesh.MarkChanged();
        Steps(1);
        // Clear of the crate, which ends near x = 100.5. The mask 1 means layer 0, and the raised
        // surface gives 5 - 2 = 3.
        Assert.True(Engine.Physics.Raycast(new Vector3(101, 5, 3), -Vector3.UnitY, out hit, 10f, 1));
        Assert.Equal(3f, hit.Distance, 3);
    }

    /// <summary>
    /// Queries that may run every frame must not create garbage. The results go to out values,
    /// arrays or a list handed in.
    /// </summary>
    [Fact]
    public void Queries_into_buffers_allocate_nothing()
    {
        var hits = new RaycastHit[8];
        var colliders = new Collider[8];
        // Made outside the measured code, with room for eight, so that adding the colliders found
        // does not make it grow.
        var list = new List<Collider>(8);
        long bytes = AllocationProbe.Measure(() =>
        {
            Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f);
            Engine.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out _, 100f, 1 << LayerB, QueryTriggerInteraction.Ignore);
            Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, hits, 100f);
            Engine.Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out _, 100f);
            Engine.Physics.SphereCastNonAlloc(Vector3.Zero, 0.3f, Vector3.UnitZ, hits, 100f);
            Engine.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 7.5f), 3f, colliders);
            Engine.Physics.OverlapBox(new Vector3(0, 0, 7.5f), new Vector3(3f), Quaternion.Identity, list);
            // The five warm-up runs let one-time costs pass before the twenty that count, so the
            // expected total can be exactly zero.
            Engine.Physics.CheckSphere(new Vector3(0, 0, 25), 0.1f);
        }, warmup: 5, runs: 20);
        Assert.Equal(0, bytes);
    }
}
