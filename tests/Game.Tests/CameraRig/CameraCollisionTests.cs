/*
 * Drives the camera's wall avoidance with box colliders in a rig built by RigRun. One test goes
 * the whole way: it picks an algorithm in the collision store, steps frames and watches where the
 * camera ends up. The others park the target at (50, 0, 50), away from the boxes near the origin,
 * and call ProcessCollision on CameraCollision.Instance themselves, reading the look point factor
 * and the distances it hands out. The singleton is read only after the rig exists, and at least
 * one frame is stepped between placing boxes and casting at them.
 */
using System.Numerics;
using Engine;
using Tessaro.Character.CollisionSystem;
using Tessaro.Character.Config;
using Xunit;
using ModeType = Tessaro.Character.Modes.Type;

namespace Game.Tests.CameraRig;

/// <summary>
/// Camera collision: each view algorithm keeps the on-foot camera out of a wall behind the target, a corner and a
/// low ceiling in every frame; the numbers of the algorithms and the target factor; which obstacles count.
/// </summary>
public sealed class CameraCollisionTests
{
    /// <summary>How far into a solid the camera may be seen (a thousandth of the skin it keeps).</summary>
    private const float Tolerance = 0.01f;

    /// <summary>
    /// The box is centred on the given point and never rotated, so its near face lies half a size
    /// before the centre: centre z -1.25 with depth 0.5 spans -1.5 to -1. The tests work out their
    /// expected distances from that face.
    /// </summary>
    private static SceneObject Box(string name, Vector3 center, Vector3 size, string? tag = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        if (tag != null) o.Tag = tag;
        return o;
    }

    private static CollisionConfig CollisionStore(RigRun run) => run.Rig.Transform.Find("CameraCollision")!.SceneObject.GetComponent<CollisionConfig>()!;

    /// <summary>
    /// The choice goes into both mode sections, so the rig runs the same algorithm whichever of the
    /// two is current.
    /// </summary>
    private static void UseAlgorithm(RigRun run, string algorithm)
    {
        foreach (var mode in new[] { "Default", "Transformer" }) CollisionStore(run).SetSelection(mode, "CollisionAlgorithm", algorithm);
    }

    /// <summary>A point inside a box collider, counting the tolerance as outside.</summary>
    private static bool Inside(Vector3 p, SceneObject box)
    {
        // The half extents shrink by the tolerance, so a wall 0.5 thick counts as 0.24 to each
        // side of its centre. The test compares along the world axes, which holds only while the
        // boxes stay unrotated and unscaled.
        var c = box.GetComponent<BoxCollider>()!;
        Vector3 half = c.Size * 0.5f - new Vector3(Tolerance);
        Vector3 d = Vector3.Abs(p - box.Transform.Position);
        return d.X < half.X && d.Y < half.Y && d.Z < half.Z;
    }

    /// <summary>
    /// Three algorithms times three scenes give nine cases. The scene names must match the strings
    /// the test compares; any other name would build the ceiling.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var a in new[] { "Simple", "Spherical", "Volumetric" })
            foreach (var s in new[] { "wall", "corner", "ceiling" })
                data.Add(a, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_camera_never_enters_a_wall_a_corner_or_a_low_ceiling(string algorithm, string scene)
    {
        float yaw = scene == "corner" ? 45f : 0f;
        using var run = new RigRun(targetYaw: yaw);
        UseAlgorithm(run, algorithm);
        var cfg = run.ThirdPerson.Config!;
        // The wanted 4 m reaches past each obstacle. In the wall scene the front face is 1.75 m
        // behind the target, so the camera has to give way.
        cfg.SetFloat("Default", "Distance", 4f);
        cfg.SetVector3("Default", "TargetOffset", new Vector3(0f, 1.5f, 0f));
        // Pitched 40 degrees, a 4 m arm rises about 2.6 m above the look point, well over the
        // ceiling's underside at 2.5; a level camera would pass beneath it.
        if (scene == "ceiling") cfg.SetFloat("Default", "DefaultYRotation", 40f);
        var solids = scene switch
        {
            "wall" => new[] { Box("Wall", new Vector3(0f, 2.5f, -2f), new Vector3(10f, 5f, 0.5f)) },
            // Behind and to the left of a target facing 45 degrees: the camera looks out of the corner.
            "corner" => new[] { Box("Back", new Vector3(0f, 2.5f, -1.8f), new Vector3(8f, 5f, 0.5f)), Box("Side", new Vector3(-1.8f, 2.5f, 0f), new Vector3(0.5f, 5f, 8f)) },
            _ => new[] { Box("Ceiling", new Vector3(0f, 2.75f, 0f), new Vector3(20f, 0.5f, 20f)) },
        };
        // The inside check alone would pass a camera that went straight through: at 4 m it would
        // stand behind the wall, whose back is at 2.25 m. The closest distance shows that it was
        // really pulled in.
        float nearest = float.PositiveInfinity;
        for (int f = 0; f < 150; f++)
        {
            run.Frames(1);
            foreach (var s in solids) Assert.False(Inside(run.CameraPos, s), $"frame {f}: the camera at {run.CameraPos} is inside {s.Name}");
            nearest = MathF.Min(nearest, Vector3.Distance(run.CameraPos, run.ThirdPerson.CameraTargetPoint));
        }
        Assert.True(nearest < 3.5f, $"the camera was pulled in (closest {nearest:0.00} m of the 4 it wants)");
        // Shows that the selection reached the collision code; otherwise the cases could all run
        // one algorithm and still pass.
        Assert.Same(CameraCollision.Instance!.GetCollisionAlgorithm(algorithm), CameraCollision.Instance.LastAlgorithm);
        // And out again once the way is clear.
        foreach (var s in solids) SceneObject.Destroy(s);
        // The camera gets a second to ease back out, and the distance is compared to one decimal
        // only.
        run.Frames(60);
        Assert.Equal(4f, Vector3.Distance(run.CameraPos, run.ThirdPerson.CameraTargetPoint), 1);
    }

    /// <summary>
    /// Worked cases: a wall at 1.7 gives 1.7 - 0.5 = 1.2; one at 0.8 would give 0.3 and is raised
    /// to the minimum 0.5; with no wall the wanted 0.3 is raised to 0.5 as well.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 4f, 1.2f)]
    [InlineData(0.8f, 4f, 0.5f)]
    [InlineData(0f, 0.3f, 0.5f)]
    public void The_simple_view_stops_half_a_metre_short_of_a_wall_and_never_nearer_than_the_minimum(float wallBehind, float wanted, float expected)
    {
        using var run = new RigRun(targetAt: new Vector3(50f, 0f, 50f));
        run.Frames(2);
        var look = new Vector3(0f, 1f, 0f);
        // A wall (front face) the given distance behind the look point; none for 0.
        if (wallBehind > 0f) Box("Wall", new Vector3(0f, 1f, -wallBehind - 0.25f), new Vector3(6f, 4f, 0.5f));
        run.Frames(1);
        var collision = CameraCollision.Instance!;
        // Look point and head are the same point, which holds the factor at 1 and leaves only the
        // backward cast to judge.
        collision.ProcessCollision(look, look, Vectors.Forward, wanted, out float factor, out float distance, out float solid);
        Assert.Equal(1f, factor, 3);
        Assert.Equal(expected, distance, 3);
        // The solid distance is not raised to the minimum: it is the wall's distance less the
        // skin, or the wanted distance when nothing is hit, here 0.3.
        Assert.Equal(wallBehind > 0f ? wallBehind - CameraCollision.SolidSkin : wanted, solid, 3);
    }

    /// <summary>
    /// A surface 0.9 m from the head on a 1.6 m segment gives (0.9 - 0.5) / 1.6 = 0.25. With no
    /// surface, or one only at the far end of the segment, the look point stays where it is.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 1.6f, 0.25f)]
    [InlineData(0f, 1.6f, 1f)]
    [InlineData(1.6f, 1.6f, 1f)]
    public void The_look_point_moves_toward_the_head_when_a_surface_is_near_it(float surface, float segment, float expected)
    {
        using var run = new RigRun(targetAt: new Vector3(50f, 0f, 50f));
        var head = new Vector3(0f, 1.6f, 0f);
        if (surface > 0f) Box("Wall", head + new Vector3(surface + 0.25f, 0f, 0f), new Vector3(0.5f, 4f, 4f));
        run.Frames(2);
        CameraCollision.Instance!.ProcessCollision(head + new Vector3(segment, 0f, 0f), head, Vectors.Forward, 2f, out float factor, out _);
        Assert.Equal(expected, factor, 3);
        // Head and look point together: no direction to cast in, the factor is 1.
        CameraCollision.Instance.ProcessCollision(head, head, Vectors.Forward, 2f, out factor, out _);
        Assert.Equal(1f, factor);
    }

    [Fact]
    public void The_near_clip_plane_closes_in_below_two_metres_and_switched_off_collision_keeps_the_distance()
    {
        using var run = new RigRun(targetAt: new Vector3(50f, 0f, 50f));
        run.Frames(2);
        var collision = CameraCollision.Instance!;
        // Switching collision off returns 1.99 untouched, yet the near plane is still set: 0.07
        // below 2 m, 0.01 from exactly 2 m on. The order of the calls matters, since the plane is
        // written only when the distance crosses 2 m.
        collision.Enable(false);
        collision.ProcessCollision(Vector3.Zero, Vectors.Up, Vectors.Forward, 1.99f, out float factor, out float distance);
        Assert.Equal((1f, 1.99f), (factor, distance));
        Assert.Equal(0.07f, run.Camera.NearClipPlane, 4);
        collision.ProcessCollision(Vector3.Zero, Vectors.Up, Vectors.Forward, 2f, out _, out _);
        Assert.Equal(0.01f, run.Camera.NearClipPlane, 4);
        // The same side of 2 m again leaves the camera alone.
        run.Camera.NearClipPlane = 0.3f;
        collision.ProcessCollision(Vector3.Zero, Vectors.Up, Vectors.Forward, 3f, out _, out _);
        Assert.Equal(0.3f, run.Camera.NearClipPlane, 4);
    }

    [Fact]
    public void Triggers_the_player_tag_and_markers_for_this_camera_are_passed_over_and_see_through_things_fade()
    {
        // The five boxes stand one behind the other, with front faces at 0.9, 1.3, 1.7, 2.1 and
        // 2.9 m. If any of the first four stopped the camera, the distance would be 1.6 at most
        // instead of 2.4.
        using var run = new RigRun(targetAt: new Vector3(50f, 0f, 50f));
        var look = new Vector3(0f, 1f, 0f);
        var trigger = Box("Trigger", new Vector3(0f, 1f, -1f), new Vector3(4f, 4f, 0.2f));
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        Box("Player", new Vector3(0f, 1f, -1.4f), new Vector3(4f, 4f, 0.2f), "Player");
        var glass = Box("Glass", new Vector3(0f, 1f, -1.8f), new Vector3(4f, 4f, 0.2f));
        glass.AddComponent<TransparentCollision>();
        var car = Box("Car", new Vector3(0f, 1f, -2.2f), new Vector3(4f, 4f, 0.2f));
        // The marker exempts its collider only in the camera modes it lists. The rig is in the
        // third person mode, so the car is passed over and the van is not.
        car.AddComponent<IgnoreCollision>().NeededCameraMods = new[] { ModeType.ThirdPerson };
        var van = Box("Van", new Vector3(0f, 1f, -3f), new Vector3(4f, 4f, 0.2f));
        van.AddComponent<IgnoreCollision>().NeededCameraMods = new[] { ModeType.ThirdPersonVehicle };
        run.Frames(2);
        var collision = CameraCollision.Instance!;
        collision.ProcessCollision(look, look, Vectors.Forward, 5f, out _, out float distance);
        // Only the van's marker holds for another camera: it stops the camera, 0.5 m short of its face.
        Assert.Equal(3f - 0.1f - 0.5f, distance, 2);
        Assert.True(TransparencyManager.Instance!.IsTracked(glass));
        Assert.Equal(ViewCollision.CollisionClass.Trigger, collision.GetCollisionClass(trigger.GetComponent<Collider>()!));
        Assert.Equal(ViewCollision.CollisionClass.Collision, collision.GetCollisionClass(van.GetComponent<Collider>()!));
        Assert.Equal(ViewCollision.CollisionClass.Ignore, collision.GetCollisionClass(car.GetComponent<Collider>()!));
    }

    [Fact]
    public void A_see_through_block_the_camera_would_stand_in_stops_it_like_a_wall_and_does_not_fade()
    {
        using var run = new RigRun(targetAt: new Vector3(50f, 0f, 50f));
        var look = new Vector3(0f, 1f, 0f);
        // The block reaches from 2 m to 22 m behind the look point, so a camera at the wanted 4 m
        // would be inside it. The thin glass of the test above leaves the camera room beyond it
        // and fades instead.
        var block = Box("Building", new Vector3(0f, 5f, -12f), new Vector3(20f, 10f, 20f));
        block.AddComponent<TransparentCollision>();
        run.Frames(2);
        CameraCollision.Instance!.ProcessCollision(look, look, Vectors.Forward, 4f, out _, out float distance, out float solid);
        Assert.Equal(2f - 0.5f, distance, 2);
        Assert.Equal(2f - CameraCollision.SolidSkin, solid, 2);
        Assert.False(TransparencyManager.Instance!.IsTracked(block));
    }

    [Fact]
    public void An_unknown_algorithm_keeps_the_distance_with_one_log_line_and_a_cone_is_cut_to_ten_rays()
    {
        using var run = new RigRun(targetAt: new Vector3(50f, 0f, 50f));
        Box("Wall", new Vector3(0f, 1f, -1.25f), new Vector3(6f, 4f, 0.5f));
        run.Frames(2);
        var store = CollisionStore(run);
        var collision = CameraCollision.Instance!;
        // The unknown name is put straight into the parameters, and a blend step follows before
        // the next cast.
        store.Params!["Default"]["CollisionAlgorithm"] = new Config.SelectionParam(0, new[] { "Sideways" });
        store.BlendStep(0f);
        for (int i = 0; i < 3; i++) collision.ProcessCollision(Vector3.UnitY, Vector3.UnitY, Vectors.Forward, 4f, out _, out float d);
        collision.ProcessCollision(Vector3.UnitY, Vector3.UnitY, Vectors.Forward, 4f, out _, out float kept);
        // The wall's face is 1 m behind, so an untouched 4 shows that no algorithm ran. Four calls
        // have been made by now, and they may leave one log entry between them.
        Assert.Equal(4f, kept);
        Assert.Single(run.Fx.Logs.Entries, e => e.Message.Contains("no collision algorithm 'Sideways'"));

        store.Params!["Default"]["CollisionAlgorithm"] = new Config.SelectionParam(2, CollisionConfig.Algorithms);
        store.SetFloat("Default", "ConeSegments", 40f);
        store.BlendStep(1f);
        collision.ProcessCollision(Vector3.UnitY, Vector3.UnitY, Vectors.Forward, 4f, out _, out float cone);
        var volumetric = (VolumetricCollision)collision.GetCollisionAlgorithm("Volumetric")!;
        Assert.Equal(VolumetricCollision.maxRays, volumetric.RayCount);
        // Only the first RayCount entries are checked, and each direction must have unit length.
        for (int i = 0; i < volumetric.RayCount; i++) Assert.Equal(1f, volumetric.rays[i].Direction.Length(), 3);
        Assert.True(cone < 1f, $"the cone meets the wall 1 m behind ({cone})");
    }
}
