/*
 * Checks the manager that switches scene objects on and off with the sector they stand in, the
 * gathering of those objects, and the copying of transforms between hierarchies. The constructor
 * sets up a viewer in sector 55 and a sector grid around it; stashes made later depend on that
 * grid. Once active, a stash takes over its object list and follows the grid's reports, so the
 * tests move the viewer and then look at each object's own active flag.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Tessaro.Traffic;
using Xunit;

namespace Game.Tests.Foundation;

public sealed class StashManagerTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly HeadlessFixture fx = new(frameTime: Dt);
    private readonly SceneObject viewer = new("Viewer");

    public StashManagerTests()
    {
        SectorManager.FindViewer = () => viewer.Transform;
        // The viewer is in place before the grid is added, so the first active set already
        // surrounds sector 55.
        viewer.Transform.Position = new Vector3(50, 0, 50); // sector 55
        var grid = new SceneObject("Sectors");
        grid.AddComponent<SectorManager>();
    }

    public void Dispose() => fx.Dispose();

    private static SceneObject Placed(string name, float x, float z, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        // This is the world position, set after parenting, so a parent's offset does not shift it.
        o.Transform.Position = new Vector3(x, 0, z);
        return o;
    }

    private static StashManager Stash(params SceneObject?[] objects)
    {
        var o = new SceneObject("Stash");
        // The list has to be filled before the manager wakes, because it sorts the objects by
        // sector as it starts and then lets go of the array.
        o.SetActive(false);
        var stash = o.AddComponent<StashManager>();
        // Tests pass null entries on purpose; the operator just quiets the compiler.
        stash.ObjectsToManage = objects!;
        o.SetActive(true);
        return stash;
    }

    [Fact]
    public void Stashed_objects_switch_with_their_sectors_and_objects_outside_the_grid_stay_off()
    {
        var near = Placed("Near", 150, 50);   // 56, active at start
        var far = Placed("Far", 350, 50);     // 58
        var behind = Placed("Behind", -50, 50); // 54
        var outside = Placed("Outside", 900, 50);
        var destroyed = Placed("Destroyed", 60, 60);
        SceneObject.DestroyImmediate(destroyed);
        var stash = Stash(near, null, far, behind, outside, destroyed);
        fx.Step();
        Assert.True(near.ActiveSelf);
        Assert.True(behind.ActiveSelf);
        Assert.False(far.ActiveSelf);
        Assert.False(outside.ActiveSelf);
        Assert.Null(stash.ObjectsToManage);
        // Null and destroyed entries are dropped. The object outside the grid is counted although
        // it belongs to no sector, and it stays off.
        Assert.Equal(4, stash.ManagedCount);
        Assert.True(fx.Logs.Contains("Out of sector net for Position: (900.00, 0.00, 50.00)", LogLevel.Error));

        // Walk two sectors east: 58 comes in, 54 goes out.
        for (int i = 0; i < 1200; i++)
        {
            // 1200 steps of 0.2 units take x from 50 to 290, into column 7. The active columns are
            // then 6 to 8, and at this speed no extra block ahead joins them.
            viewer.Transform.Position += new Vector3(10 * Dt, 0, 0);
            fx.Step();
        }
        Assert.Equal(57, SectorManager.Instance.ViewerSector);
        Assert.True(far.ActiveSelf);
        Assert.True(near.ActiveSelf);
        Assert.False(behind.ActiveSelf);

        // Leaving the grid switches everything off, the outside object included.
        viewer.Transform.Position = new Vector3(2000, 0, 50);
        fx.RunFrames(200);
        Assert.False(near.ActiveSelf || far.ActiveSelf || behind.ActiveSelf || outside.ActiveSelf);
    }

    [Fact]
    public void A_re_evaluation_that_switches_buckets_allocates_nothing()
    {
        var objects = new List<SceneObject>();
        // Five objects in each of the 100 sectors. The offset k is at most 4, so they all stay
        // inside the sector whose centre they start from.
        for (int x = -450; x < 500; x += 100)
            for (int z = -450; z < 500; z += 100)
                for (int k = 0; k < 5; k++) objects.Add(Placed("Prop", x + k, z));
        Stash(objects.ToArray());
        fx.Step();
        var grid = SectorManager.Instance;
        bool east = false;
        long bytes = AllocationProbe.Measure(() =>
        {
            // Each run crosses the border between 55 and 56, so that one column of objects goes on
            // and another off. Without the flip a repeated run would find nothing to switch and
            // would measure no work.
            east = !east;
            viewer.Transform.Position = east ? new Vector3(150, 0, 50) : new Vector3(50, 0, 50);
            grid.SectorStatusUpdate();
        });
        Assert.Equal(0, bytes);
        // Holds if the measured action ran an odd number of times, as the flag starts false and
        // the last run must end in the east.
        Assert.Equal(56, grid.ViewerSector);
        Assert.True(objects[0].ActiveSelf == grid.IsInActiveSector(objects[0].Transform.Position));
    }

    [Fact]
    public void Gathering_takes_street_props_then_respawners_lights_and_areas_and_a_second_run_adds_nothing()
    {
        var city = new SceneObject("City");
        var block = new SceneObject("Block", city.Transform);
        var bench = Placed("Bench", 10, 10, block.Transform);
        bench.AddComponent<PseudoDynamicObject>();
        // Has the same component as the bench but stands outside the city root, so the gathering
        // passes it by.
        var strayProp = Placed("Stray prop", 20, 20);
        strayProp.AddComponent<PseudoDynamicObject>();
        var respawner = Placed("Respawner", 30, 30);
        respawner.AddComponent<ObjectRespawner>();
        var light = Placed("Light", 40, 40);
        light.AddComponent<TrafficLight>();
        var area = Placed("Area", 50, 50);
        area.AddComponent<EffectArea>();
        var pooledArea = Placed("Pooled area", 50, 50);
        pooledArea.AddComponent<EffectArea>();
        // Inactive objects are not gathered, which keeps this area out of the result.
        pooledArea.SetActive(false);
        var listed = Placed("Listed", 0, 0);

        var o = new SceneObject("Stash");
        // Stays inactive for the whole test; an activated manager would consume the array that is
        // checked here.
        o.SetActive(false);
        var stash = o.AddComponent<StashManager>();
        stash.RootCity = city;
        stash.ObjectsToManage = new[] { listed };
        stash.UpdateObjects();
        Assert.Equal(new[] { listed, bench, respawner, light, area }, stash.ObjectsToManage);
        // The four are the bench, the respawner, the light and the area. The number after the
        // slash is not the earlier length: it is 1 again in the second run, when the array already
        // holds five.
        Assert.True(fx.Logs.Contains("Added 4/1 Managing objects found. \nManaging objects: 5", LogLevel.Info));

        stash.UpdateObjects();
        Assert.True(fx.Logs.Contains("Added 0/1 Managing objects found. \nManaging objects: 5", LogLevel.Info));
        // The listed object is already present and null is skipped, so the stray prop is the one
        // addition.
        Assert.Equal(1, stash.AddObjectsToManage(new[] { listed, strayProp, null }));
        Assert.Equal(6, stash.ObjectsToManage!.Length);
    }

    [Fact]
    public void The_manager_is_found_in_the_scene_when_none_registered()
    {
        // With no manager the property gives null and does not throw, and that answer is not kept:
        // the next read finds the new one.
        Assert.Null(StashManager.Instance);
        var stash = Stash();
        Assert.Same(stash, StashManager.Instance);
    }

    [Fact]
    public void Copying_transforms_matches_children_by_index_then_by_name_and_skips_the_rest()
    {
        var source = new SceneObject("Car").Transform;
        source.LocalPosition = new Vector3(1, 2, 3);
        source.LocalRotation = Rotations.Euler(0, 90, 0);
        source.LocalScale = new Vector3(2, 2, 2);
        var doorL = new SceneObject("DoorL", source).Transform;
        var doorR = new SceneObject("DoorR", source).Transform;
        var handle = new SceneObject("Handle", doorR).Transform;
        new SceneObject("Spoiler", source);
        doorL.LocalPosition = new Vector3(-1, 0, 0);
        doorR.LocalPosition = new Vector3(1, 0, 0);
        handle.LocalRotation = Rotations.Euler(45, 0, 0);

        // The doors stand in the opposite order to the source. An index match therefore counts
        // only if the names agree too; otherwise the child is looked up by name.
        var target = new SceneObject("Car copy").Transform;
        var tDoorR = new SceneObject("DoorR", target).Transform;
        var tDoorL = new SceneObject("DoorL", target).Transform;
        var tHandle = new SceneObject("Handle", tDoorR).Transform;
        // Shares index 2 with the source's spoiler, but neither has a counterpart by name, so this
        // one must keep its values.
        var extra = new SceneObject("Extra", target).Transform;
        foreach (var t in new[] { target, tDoorR, tDoorL, tHandle, extra })
        {
            // Marker values that occur nowhere in the source, so that a transform left uncopied
            // can be told apart.
            t.LocalPosition = new Vector3(9, 9, 9);
            t.LocalRotation = Rotations.Euler(10, 20, 30);
        }

        Utils.CopyTransforms(source, target);
        Assert.Equal(new Vector3(1, 2, 3), target.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), target.LocalScale);
        Assert.Equal(new Vector3(-1, 0, 0), tDoorL.LocalPosition);
        Assert.Equal(new Vector3(1, 0, 0), tDoorR.LocalPosition);
        Assert.True(Quaternion.Dot(Rotations.Euler(45, 0, 0), tHandle.LocalRotation) > 0.9999f);
        Assert.Equal(new Vector3(9, 9, 9), extra.LocalPosition);
    }
}
