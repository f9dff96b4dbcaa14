/*
 * Builds the city headless and checks it against its plan: colliders and their layers, named
 * places, props in sectors, falling cars, drawn detail and the night look. Each test makes its own
 * CitySceneFixture and disposes it at the end, reading what is expected from city.Plan and what
 * was built through SceneQuery, Physics, NavMesh or the world's components. The Obb record below
 * the tests serves the check that no solids interpenetrate: Of converts a collider, Overlapping
 * picks candidate pairs and Overlaps decides each one.
 */
using System.Numerics;
using Engine;
using Game.City;
using Game.Content.City;
using Game.Content;
using Game.GlobalComponent;
using Tessaro.Traffic;
using Xunit;

namespace Game.Tests.City;

/// <summary>The built city: what the scenes hold, on which layers, where, and that walkers, swimmers and cars find their way.</summary>
public sealed class CitySceneTests
{
    /// <summary>
    /// A collider on a layer missing from this list fails the layer test, so a new kind of city
    /// collider needs its layer added here. Water, Trigger and TrafficPseudoObstacles may hold only
    /// triggers, the other three only solids.
    /// </summary>
    private static readonly int[] CityLayers =
    {
        GameLayers.Terrain, GameLayers.SimpleStaticObject, GameLayers.ComplexStaticObject, Layers.Water,
        GameLayers.Trigger, GameLayers.TrafficPseudoObstacles,
    };

    [Fact]
    public void Both_scenes_load_headless_through_the_seam()
    {
        using var city = new CitySceneFixture(prepareThroughSeam: true);
        city.Fx.RunFrames(3);
        Assert.True(city.Fx.Logs.Contains("City built"));
        Assert.DoesNotContain(city.Fx.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Same(city.World.NavMesh, NavMesh.Data);
        Assert.Equal(Vector3.Zero, SectorManager.Instance.Transform.Position);
        var stash = StashManager.Instance!;
        Assert.Same(city.World.SceneObject, stash.RootCity);
        // Trees and kiosks are left out because they carry no PseudoDynamicObject and the stash
        // does not manage them. Traffic lights are managed too but are a type of their own, so
        // they are added to the stash's total and counted separately.
        int props = city.Plan.Props.Count(p => p.Kind is not (PropKind.Tree or PropKind.Kiosk));
        Assert.Equal(props + city.Plan.TrafficLights.Count, stash.ManagedCount);
        Assert.Equal(city.Plan.TrafficLights.Count, SceneQuery.FindObjectsOfType(new List<TrafficLight>(), true));
        // The true argument takes in switched-off objects as well; without it, props in sectors
        // the stash has turned off would be missing from the count.
        Assert.Equal(props, SceneQuery.FindObjectsOfType(new List<PseudoDynamicObject>(), true));
        foreach (var b in city.World.Batches) Assert.True(b.ChunkCount > 0);
    }

    [Fact]
    public void Every_collider_is_on_a_city_layer_and_water_volumes_have_their_origin_on_the_surface()
    {
        using var city = new CitySceneFixture();
        var colliders = city.Colliders();
        // A floor on the count, so that the loop cannot pass merely because few colliders were
        // built.
        Assert.True(colliders.Count > 3000);
        int water = 0;
        foreach (var c in colliders)
        {
            int layer = c.SceneObject.Layer;
            Assert.True(Array.IndexOf(CityLayers, layer) >= 0, $"{c.SceneObject.Name} is on layer {layer}");
            if (layer == Layers.Water)
            {
                water++;
                Assert.True(c.IsTrigger, $"{c.SceneObject.Name} must let bodies through");
                // The origin has to lie on the surface because the height of the water is read
                // from the volume's position, as the canal test below does. The top of the bounds
                // is checked too, so that origin and shape cannot drift apart.
                Assert.Equal(CityPlan.WaterLevel, c.Transform.Position.Y, 3);
                Assert.Equal(CityPlan.WaterLevel, c.Bounds.Max.Y, 2);
            }
            else if (layer is GameLayers.Trigger or GameLayers.TrafficPseudoObstacles) Assert.True(c.IsTrigger, c.SceneObject.Name);
            else Assert.False(c.IsTrigger, $"{c.SceneObject.Name} is a solid");
        }
        Assert.Equal(city.Plan.Water.Count, water);
    }

    /// <summary>
    /// Only solid box colliders are compared; other shapes and triggers are passed over. Each half
    /// size shrinks by 0.02, so two boxes facing each other must sink more than 0.04 into one
    /// another to be reported, and walls that merely touch pass.
    /// </summary>
    [Fact]
    public void Nothing_solid_is_built_inside_another()
    {
        using var city = new CitySceneFixture();
        var boxes = new List<Obb>();
        foreach (var c in city.Colliders())
            if (c is BoxCollider b && !b.IsTrigger) boxes.Add(Obb.Of(b));
        var overlaps = Obb.Overlapping(boxes, tolerance: 0.02f);
        Assert.True(overlaps.Count == 0, "solids inside each other:\n" + string.Join("\n", overlaps.Take(20)));
    }

    [Fact]
    public void Every_named_place_stands_on_the_ground_and_is_reachable_on_foot_from_the_spawn()
    {
        using var city = new CitySceneFixture();
        var places = SceneQuery.Find(CityGame.PlacesName)!.Transform;
        var spawn = places.Find("PlayerSpawn")!.Position;
        // On foot: sidewalks, zebras, squares and parks, not along the roadways nor through the water.
        int mask = NavMesh.AllAreas & ~NavAreas.Mask(NavAreas.Road) & ~NavAreas.Mask(NavAreas.Water);
        var path = new NavMeshPath();
        // Failures are gathered instead of asserted one by one, so a single run names all the
        // places that are wrong.
        var failures = new List<string>();
        foreach (var p in city.Plan.Places)
        {
            var marker = places.Find(p.Name);
            if (marker == null)
            {
                failures.Add($"{p.Name}: no marker");
                continue;
            }
            var at = marker.Position;
            // Inside a stairwell the ground is the landing, MetroPlan.Depth below the marker;
            // elsewhere the marker itself should be at ground level.
            float below = city.Plan.IsInStairwell(at.X, at.Z) ? MetroPlan.Depth : 0f;
            // The ray starts 2 above the marker and is 3 + below long, so it reaches 1 beyond the
            // expected ground. At street level a marker at height 0 is searched from 2 down to -1,
            // and the hit must then lie within 0.05 of the expected height.
            if (!Physics.Raycast(at + Vector3.UnitY * 2f, -Vector3.UnitY, out var ground, 3f + below, Layers.MaskOf(GameLayers.Terrain)))
                failures.Add($"{p.Name}: no ground under {at}");
            else if (MathF.Abs(ground.Point.Y - (at.Y - below)) > 0.05f) failures.Add($"{p.Name}: ground at {ground.Point.Y}, marker at {at.Y}");
            // A station's marker stands at street level over its landing, where walkers go down to.
            var goal = at - Vector3.UnitY * below;
            // A partial path counts as a failure as well. The distance check that follows catches
            // a complete path whose last corner lies away from the goal.
            if (!NavMesh.CalculatePath(spawn, goal, mask, path) || path.Status != NavMeshPathStatus.Complete)
                failures.Add($"{p.Name}: no walk from the spawn ({path.Status})");
            else if (Vector3.Distance(path.Corners[^1], goal) > 1.5f)
                failures.Add($"{p.Name}: the walk ends at {path.Corners[^1]}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(city.Plan.Metros[0].EnterPoint, places.Find("Metro1/" + CityGame.EnterPointName)!.Position);
    }

    [Fact]
    public void Static_world_objects_are_inside_the_grid_and_the_stash_switches_them_with_their_sectors()
    {
        using var city = new CitySceneFixture();
        var viewer = new SceneObject("Viewer");
        viewer.Transform.Position = city.Plan.Place("PlayerSpawn")!.Position;
        // The viewer must be in place before the frames run, since the sectors switched on are
        // those around the Transform this hook returns.
        SectorManager.FindViewer = () => viewer.Transform;
        city.Fx.RunFrames(3);
        var grid = SectorManager.Instance;
        Assert.False(city.Fx.Logs.Contains("Out of sector net"));
        int near = 0, far = 0;
        var props = new List<PseudoDynamicObject>();
        SceneQuery.FindObjectsOfType(props, true);
        foreach (var prop in props)
        {
            var o = prop.SceneObject;
            Assert.True(MathF.Abs(o.Transform.Position.X) < CityPlan.GridHalfSize && MathF.Abs(o.Transform.Position.Z) < CityPlan.GridHalfSize, o.Name);
            bool active = grid.IsInActiveSector(o.Transform.Position);
            // The prop's own switch has to agree with its sector in both directions: on in an
            // active sector, off in any other.
            Assert.Equal(active, o.ActiveSelf);
            if (active) near++;
            else far++;
        }
        // Without both groups present the comparison above would prove little: if all props were
        // near, a stash that never switched anything off would pass.
        Assert.True(near > 50 && far > near, $"{near} props near, {far} far");
        foreach (var b in city.Plan.Buildings) Assert.InRange(b.Sector, 0, 99);
    }

    [Fact]
    public void A_car_falling_into_the_canal_sinks_to_its_bed_and_one_dropped_on_a_roof_stays_there()
    {
        using var city = new CitySceneFixture(withGame: false);
        var canalCar = Car(new Vector3(150f, 1f, 250f));
        var roof = city.Plan.Buildings.First(b => b.Style == BuildingStyle.Office).Footprint;
        // The roof's height is the sidewalk height plus the building's own height, because
        // buildings stand on the raised sidewalk.
        float top = CityPlan.SidewalkHeight + city.Plan.Buildings.First(b => b.Style == BuildingStyle.Office).Height;
        var roofCar = Car(roof.Center3(top + 3f));
        city.Fx.RunFrames(250);
        // Half the 1.5 height of the box made by Car. The origin is at the box's middle, so a car
        // at rest has its position 0.75 above whatever it lies on.
        float carHalf = 0.75f;
        Assert.InRange(canalCar.Transform.Position.Y, CityPlan.CanalBed + carHalf - 0.1f, CityPlan.CanalBed + carHalf + 0.1f);
        Assert.InRange(roofCar.Transform.Position.Y, top + carHalf - 0.1f, top + carHalf + 0.2f);
        // Its water sensor would see the surface from the volume it is in.
        var inWater = Physics.OverlapBox(canalCar.Transform.Position, new Vector3(0.5f), Quaternion.Identity, Layers.MaskOf(Layers.Water), QueryTriggerInteraction.Collide);
        // Touching a water volume is not enough: its origin must be exactly at WaterLevel, for a
        // sunken car could not otherwise learn from it how high the surface is.
        Assert.Contains(inWater, c => c.Transform.Position.Y == CityPlan.WaterLevel);
    }

    /// <summary>
    /// A bare body with no wheels or vehicle script, so only the colliders and gravity decide where
    /// it comes to rest.
    /// </summary>
    private static SceneObject Car(Vector3 at)
    {
        var o = new SceneObject("Car") { Layer = GameLayers.Vehicle };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
        o.AddComponent<RigidBody>().Mass = 1200f;
        return o;
    }

    [Fact]
    public void Sectors_draw_their_details_near_the_camera_and_a_plain_ground_far_from_it()
    {
        using var city = new CitySceneFixture(withGame: false);
        var detail = city.World.GetComponent<CityDetail>()!;
        var square = city.Plan.MainPlaza.Center3(2f);
        detail.Refresh(square);
        int near = detail.ShownCount;
        // The lower bound shows that detail appears around the plaza, the upper one that it is not
        // drawn for the whole city at once.
        Assert.InRange(near, 20, 80);
        // Transform.Find also reaches children whose renderer is disabled, so the same sector can
        // be checked in both states.
        var sector = SceneQuery.Find($"Sector {CityPlan.SectorOf(square.X, square.Z)}")!.Transform;
        Assert.True(sector.Find("Roads")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(sector.Find("Roads Far")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        // At a height of 1500 no sector is close enough for detail, so the plain ground has to
        // replace the roads.
        detail.Refresh(new Vector3(0f, 1500f, 0f));
        Assert.Equal(0, detail.ShownCount);
        Assert.True(sector.Find("Roads Far")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(sector.Find("Detail")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        // Refreshing must allocate no bytes, so it can be called as the camera moves without
        // feeding the garbage collector.
        Assert.Equal(0, Engine.Testing.AllocationProbe.Measure(() => detail.Refresh(square)));
    }

    [Fact]
    public void The_night_look_lights_windows_and_lamps_and_lays_the_street_light_on_the_ground()
    {
        using var city = new CitySceneFixture(withGame: false);
        var m = city.World.Materials;
        // Night is applied before day, so the black emission and the missing lightmap at the end
        // prove that the day look undoes the night look.
        CityLook.Apply(night: true);
        Assert.Equal(CityMaterials.WindowGlow, m.Buildings.GetColor(CityMaterials.EmissionColor));
        Assert.Equal(CityMaterials.LampGlow, m.Props.GetColor(CityMaterials.EmissionColor));
        Assert.NotNull(LightmapSettings.Lightmaps[CityLook.GroundLightmap].LightmapColor);
        // Buildings get no lightmap colour even at night; their light comes from the emission
        // colour checked above.
        Assert.Null(LightmapSettings.Lightmaps[CityLook.BuildingLightmap].LightmapColor);
        CityLook.Apply(night: false);
        Assert.Equal(Color.Black, m.Buildings.GetColor(CityMaterials.EmissionColor));
        Assert.Null(LightmapSettings.Lightmaps[CityLook.GroundLightmap].LightmapColor);
    }
}

/// <summary>An oriented box of a collider in world space, with a separating-axis overlap test.</summary>
internal readonly record struct Obb(string Name, Vector3 Center, Vector3 X, Vector3 Y, Vector3 Z, Vector3 Half)
{
    /// <summary>
    /// The centre goes through TransformPoint, so the collider's offset, rotation and scale all
    /// count, while X, Y and Z stay unit length and the scale goes into Half. Abs keeps Half
    /// positive under a mirrored scale. An unscaled box of 2 x 1.5 x 4 gets a Half of (1, 0.75, 2).
    /// </summary>
    public static Obb Of(BoxCollider b)
    {
        var t = b.Transform;
        var r = t.Rotation;
        return new Obb(b.SceneObject.Name, t.TransformPoint(b.Center), Vector3.Transform(Vector3.UnitX, r), Vector3.Transform(Vector3.UnitY, r),
            Vector3.Transform(Vector3.UnitZ, r), Vector3.Abs(b.Size * t.LossyScale) * 0.5f);
    }

    /// <summary>
    /// Half size of the world-aligned box enclosing this one. A box with half sizes of 1 in X and
    /// Z, turned 45 degrees about Y, reaches 0.707 + 0.707 = 1.414 along X.
    /// </summary>
    public Vector3 Extent => Vector3.Abs(X) * Half.X + Vector3.Abs(Y) * Half.Y + Vector3.Abs(Z) * Half.Z;

    /// <summary>True when the boxes, each shrunk by the tolerance, still share volume.</summary>
    public bool Overlaps(Obb o, float tolerance)
    {
        // Clamped at zero, so a box thinner than the tolerance becomes flat instead of getting a
        // negative radius: a half size of 0.01 less 0.02 gives 0.
        var h1 = Vector3.Max(Half - new Vector3(tolerance), Vector3.Zero);
        var h2 = Vector3.Max(o.Half - new Vector3(tolerance), Vector3.Zero);
        var d = o.Center - Center;
        Span<Vector3> a = stackalloc Vector3[] { X, Y, Z };
        Span<Vector3> b = stackalloc Vector3[] { o.X, o.Y, o.Z };
        // Room for the three face normals of each box and the nine cross products of their edges:
        // 3 + 3 + 9 = 15.
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = a[i];
        for (int i = 0; i < 3; i++) axes[n++] = b[i];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(a[i], b[j]);
                // Parallel edges give a cross product near zero, which cannot be normalised to a
                // usable direction. Leaving it out loses nothing, as the face normals cover that
                // case; n therefore may end below 15.
                if (c.LengthSquared() > 1e-6f) axes[n++] = Vector3.Normalize(c);
            }
        for (int k = 0; k < n; k++)
        {
            var l = axes[k];
            // The radius is half the length of the box's shadow on the axis: each half size
            // weighted by how far its direction leans along l.
            float r1 = h1.X * MathF.Abs(Vector3.Dot(a[0], l)) + h1.Y * MathF.Abs(Vector3.Dot(a[1], l)) + h1.Z * MathF.Abs(Vector3.Dot(a[2], l));
            float r2 = h2.X * MathF.Abs(Vector3.Dot(b[0], l)) + h2.Y * MathF.Abs(Vector3.Dot(b[1], l)) + h2.Z * MathF.Abs(Vector3.Dot(b[2], l));
            // One axis with a gap proves the boxes apart. Equality counts as apart too, so boxes
            // that just touch do not overlap.
            if (MathF.Abs(Vector3.Dot(d, l)) >= r1 + r2) return false;
        }
        return true;
    }

    /// <summary>Pairs of boxes that overlap, found through a grid of their extents.</summary>
    public static List<string> Overlapping(List<Obb> boxes, float tolerance)
    {
        const float cell = 25f;
        var grid = new Dictionary<(int, int), List<int>>();
        var huge = new List<int>();
        var found = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
        {
            var e = boxes[i].Extent;
            // Very wide boxes would fill too many cells: one of 600 by 600 covers at least 24 x 24
            // = 576. They stay out of the grid and are checked against every box at the end.
            if (e.X > 300f || e.Z > 300f)
            {
                huge.Add(i);
                continue;
            }
            var c = boxes[i].Center;
            // A box is listed in each cell its extent touches: centre 30 with extent 10 spans 20
            // to 40, cells 0 and 1. Floor is needed for negative coordinates, as a plain cast
            // would put -5 / 25 into cell 0 instead of -1.
            for (int x = (int)MathF.Floor((c.X - e.X) / cell); x <= (int)MathF.Floor((c.X + e.X) / cell); x++)
                for (int z = (int)MathF.Floor((c.Z - e.Z) / cell); z <= (int)MathF.Floor((c.Z + e.Z) / cell); z++)
                {
                    if (!grid.TryGetValue((x, z), out var list)) grid[(x, z)] = list = new List<int>();
                    list.Add(i);
                }
        }
        // Two boxes can share several cells, so pairs already looked at are remembered with the
        // lower index first; otherwise one overlap would be reported repeatedly.
        var seen = new HashSet<(int, int)>();
        void Check(int i, int j)
        {
            if (i == j || !seen.Add(i < j ? (i, j) : (j, i))) return;
            var a = boxes[i];
            var b = boxes[j];
            var d = Vector3.Abs(a.Center - b.Center);
            // A cheap comparison of the enclosing boxes, which drops most of a cell's pairs before
            // the costlier axis test.
            var reach = a.Extent + b.Extent - new Vector3(2f * tolerance);
            if (d.X >= reach.X || d.Y >= reach.Y || d.Z >= reach.Z) return;
            if (a.Overlaps(b, tolerance)) found.Add($"{a.Name} at {a.Center} and {b.Name} at {b.Center}");
        }
        foreach (var list in grid.Values)
            for (int p = 0; p < list.Count; p++)
                for (int q = p + 1; q < list.Count; q++) Check(list[p], list[q]);
        // The inner loop runs over all boxes, other huge ones included; Check drops a box paired
        // with itself and the second visit of a huge pair.
        foreach (int h in huge)
            for (int j = 0; j < boxes.Count; j++) Check(h, j);
        return found;
    }
}
