/*
 * Checks the mini map headlessly: its camera's projection, the corner and full screen modes, pan
 * and zoom limits, waypoints, touch input and steady-state allocation. A test makes a MapKit,
 * which builds the map, gives it a target and runs one frame. It then changes the target, the
 * input or the map's own state and reads the result from the map and its camera. LineRoads
 * replaces the city's streets with two parallel lines, so the expected snap points can be worked
 * out by hand. Effects that the map applies in its update need a fixture step before they are
 * asserted, while direct calls such as ChangeMapSize and LocateUserMark are mostly checked at
 * once.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.City;
using Game.Content.Hud;
using Game.MiniMap;
using Xunit;

namespace Game.Tests.Map;

/// <summary>A map built as the play scene builds it, over no city, following a stand-in target.</summary>
internal sealed class MapKit : IDisposable
{
    /// <summary>
    /// Generated on first use and then shared by the tests that ask for it, so a test must only
    /// read the plan and never change it.
    /// </summary>
    private static readonly Lazy<CityPlan> SharedPlan = new(() => CityGenerator.Generate());

    /// <summary>
    /// Field initialisers run in textual order, so the fixture exists before Target, the first
    /// scene object, is made. Keep it first.
    /// </summary>
    public readonly HeadlessFixture Fx = new();
    public readonly MiniMap.MiniMap Map;
    public readonly SceneObject Target = new("Target");

    /// <summary>
    /// Without a plan the map is built over no city, which spares a test the generation. The target
    /// is set before the first step, so that frame already has something to follow.
    /// </summary>
    public MapKit(bool withPlan = false)
    {
        GameLayers.Register();
        Map = MapContent.BuildMap(withPlan ? SharedPlan.Value : null);
        Map.Target = Target;
        Fx.Step();
    }

    public static CityPlan Plan => SharedPlan.Value;

    public Camera Cam => Map.MiniMapCamera!;

    public void Dispose() => Fx.Dispose();
}

/// <summary>Road points along one street running east-west through z = 0, and sidewalk points along z = 10.</summary>
internal sealed class LineRoads(bool ready = true) : IMapRoadPoints
{
    /// <summary>
    /// Only this flag changes with the constructor argument. The two lookups below answer true even
    /// when it is false, so a caller that skips the flag gets a snapped point and is found out.
    /// </summary>
    public bool IsReady => ready;

    public bool TryClosestRoadPoint(Vector3 location, out Vector3 point)
    {
        point = new Vector3(location.X, 0f, 0f);
        return true;
    }

    public bool TryClosestSidewalkPoint(Vector3 location, out Vector3 point)
    {
        point = new Vector3(location.X, 0f, 10f);
        return true;
    }
}

public sealed class MiniMapTests
{
    [Theory]
    [InlineData(250f, 1f)]
    [InlineData(550f, 16f / 9f)]
    [InlineData(1600f, 16f / 9f)]
    [InlineData(120f, 1f)]
    public void A_point_of_the_view_is_the_world_point_the_map_camera_draws_there(float size, float aspect)
    {
        // The offsets run from -0.5 to 0.5 about the view's centre and viewport coordinates from 0
        // to 1, so the two differ by 0.5: (-0.5, 0.25) must be drawn at (0, 0.75). No frame runs
        // after the size and aspect are set, because a step would let the map put its own values
        // back.
        using var k = new MapKit();
        k.Map.Transform.Position = new Vector3(40f, 0f, -70f);
        k.Cam.OrthographicSize = size;
        k.Cam.Aspect = aspect;
        foreach (var n in new[] { new Vector2(0f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.25f), new Vector2(0.3f, -0.5f) })
        {
            var world = k.Map.ViewCenter + k.Map.ViewOffset(n);
            var viewport = k.Cam.WorldToViewportPoint(world with { Y = MapContent.MapPlaneHeight });
            Assert.Equal(0.5f + n.X, viewport.X, 3);
            Assert.Equal(0.5f + n.Y, viewport.Y, 3);
        }
    }

    [Fact]
    public void The_corner_map_follows_its_target_and_turns_the_arrow_with_it_and_the_cone_with_the_camera()
    {
        using var k = new MapKit();
        var cam = new SceneObject("GameCam");
        k.Map.GameCamera = cam;
        k.Target.Transform.Position = new Vector3(120f, 35f, -240f);
        k.Target.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        cam.Transform.Rotation = Rotations.Euler(20f, 200f, 0f);
        k.Fx.Step();
        // The target's height of 35 is dropped: the map follows on the ground plane only.
        Assert.Equal(new Vector3(120f, 0f, -240f), k.Map.Transform.Position);
        Assert.Equal(k.Map.MiniMapOrthographicSize, k.Cam.OrthographicSize);
        // The arrow points up the sprite: turned to the east it points along +X on the ground.
        var arrowUp = Vector3.Transform(Vector3.UnitY, k.Map.PlayerIcon!.Transform.Rotation);
        Assert.Equal(1f, arrowUp.X, 3);
        var coneUp = Vector3.Transform(Vector3.UnitY, k.Map.VisibleAreaImage!.Transform.Rotation);
        // Only the camera's yaw of 200 degrees counts, not its pitch of 20. The heading is about
        // (-0.34, 0, -0.94), and the cone must lie flat along it.
        var heading = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, 200f, 0f));
        Assert.Equal(heading.X, coneUp.X, 3);
        Assert.Equal(heading.Z, coneUp.Z, 3);
        Assert.Equal(120f, k.Map.PlayerIcon.Transform.Position.X, 3);
    }

    [Fact]
    public void The_map_camera_draws_into_the_huds_corner_and_full_screen_over_the_whole_window()
    {
        using var k = new MapKit();
        var hud = UIFactory.Canvas("Hud");
        var corner = UIFactory.Create("Corner", hud.Transform);
        corner.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(240f, 240f), new Vector2(45f, -395f));
        k.Map.CornerView = corner.SceneObject;
        k.Fx.RunFrames(2);
        var r = corner.WorldRect;
        var view = k.Cam.Rect;
        // The camera's rectangle is a fraction of the window, so the corner's pixels are divided
        // by the 1280 by 720 of the headless window. A width of 240 pixels would give 0.1875.
        Assert.Equal(r.X / 1280f, view.X, 3);
        Assert.Equal(r.Y / 720f, view.Y, 3);
        Assert.Equal(r.Width / 1280f, view.Width, 3);
        // A square corner: the view is as wide as it is high.
        Assert.Equal(1f, k.Cam.Aspect, 2);
        Assert.True(k.Cam.Depth > 0f, "drawn after the game camera");
        k.Map.ChangeMapSize(true);
        k.Fx.Step();
        // Full screen drops the corner's rectangle for the whole window, so the aspect goes from 1
        // to about 1.78, and the corner object is switched off.
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), k.Cam.Rect);
        Assert.Equal(1280f / 720f, k.Cam.Aspect, 2);
        Assert.False(corner.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_map_button_opens_and_closes_the_full_map_with_its_size_and_the_players_marker()
    {
        using var k = new MapKit();
        k.Target.Transform.Position = new Vector3(10f, 0f, 20f);
        k.Fx.Step();
        // One frame has to see the key down and a later one has to see it up. The map is still
        // open after the second step, so a press toggles once and its release does nothing.
        SimulatedInput.PressKey(Key.M);
        k.Fx.Step();
        SimulatedInput.ReleaseKey(Key.M);
        k.Fx.Step();
        Assert.True(k.Map.IsFullScreen);
        Assert.Equal(k.Map.FullMapOrthographicSize, k.Cam.OrthographicSize);
        Assert.True(k.Map.PlayerMark!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(10f, 0f, 20f), k.Map.PlayerMark.Transform.Position);
        Assert.False(k.Map.PlayerIcon!.ActiveSelf);
        // Full screen the map no longer follows.
        k.Target.Transform.Position = new Vector3(300f, 0f, 300f);
        k.Fx.Step();
        Assert.Equal(new Vector3(10f, 0f, 20f), k.Map.Transform.Position);
        k.Map.CloseFullMap();
        Assert.False(k.Map.IsFullScreen);
        Assert.Equal(k.Map.MiniMapOrthographicSize, k.Cam.OrthographicSize);
        Assert.False(k.Map.PlayerMark.SceneObject.ActiveSelf);
        // Closing takes effect inside the call: with no step in between, the centre is already
        // back on the target, which moved while the map was open.
        Assert.Equal(new Vector3(300f, 0f, 300f), k.Map.Transform.Position);
        // A pause closes the full map (its screen lies under the map's) and M does not open it over the pause.
        k.Map.ChangeMapSize(true);
        // The pause is held under this object, so Resume below must be given the same one to lift
        // it.
        var owner = new object();
        GameplayUtils.Pause(owner);
        k.Fx.Step();
        Assert.False(k.Map.IsFullScreen);
        SimulatedInput.PressKey(Key.M);
        k.Fx.Step();
        SimulatedInput.ReleaseKey(Key.M);
        k.Fx.Step();
        Assert.False(k.Map.IsFullScreen);
        GameplayUtils.Resume(owner);
    }

    // World 1200 wide centred at (0, 30): the limit is 1000 + 600 = 1600.
    [Theory]
    [InlineData("pan inside", 0f, 30f, 550f, 0.1f, 0f, 0f, -110f, 30f, 550f)]
    [InlineData("zoom in stops at the smallest view", 0f, 30f, 260f, 0f, 0f, -5f, 0f, 30f, 250f)]
    [InlineData("zoom out stops at the limit", 0f, 30f, 1595f, 0f, 0f, 5f, 0f, 30f, 1600f)]
    [InlineData("pan against the border is refused", 1045f, 30f, 550f, -0.1f, 0f, 0f, 1045f, 30f, 550f)]
    [InlineData("zooming out at the border slides towards the centre", 1045f, 30f, 550f, 0f, 0f, 1f, 1035f, 30f, 560f)]
    [InlineData("the slide ends at the centre", 3f, 30f, 1595f, 0f, 0f, 0.4f, 0f, 30f, 1599f)]
    public void The_full_map_pans_and_zooms_within_the_world(string what, float x, float z, float size, float h, float v, float zoom,
        float ex, float ez, float esize)
    {
        using var k = new MapKit();
        k.Map.ChangeMapSize(true);
        // Position and size are set after the switch to full screen, which sets a size of its own,
        // and no frame runs before the call.
        k.Map.Transform.Position = new Vector3(x, 0f, z);
        k.Cam.OrthographicSize = size;
        // A pan of h moves the centre by h times the view height of twice the size: 0.1 * 1100 =
        // 110, against the sign of h. One unit of zoom is 10 of size, so 260 - 50 stops at 250.
        // The centre may lie limit - size from the world's centre: at 550 that is 1050, so a pan
        // from 1045 to 1155 is refused whole, not clamped. Zooming to 560 leaves 1040, and the
        // centre slides in by the same 10, to 1035.
        k.Map.FullMapControl(new Vector2(h, v), zoom);
        Assert.True(MathF.Abs(k.Map.Transform.Position.X - ex) < 0.01f && MathF.Abs(k.Map.Transform.Position.Z - ez) < 0.01f,
            $"{what}: centre {k.Map.Transform.Position}");
        Assert.Equal(esize, k.Cam.OrthographicSize, 3);
    }

    [Fact]
    public void A_long_drag_and_a_long_zoom_out_never_take_the_view_out_of_the_world()
    {
        using var k = new MapKit();
        k.Map.ChangeMapSize(true);
        for (int i = 0; i < 400; i++)
        {
            // Negative input carries the centre towards +X and +Z, into a corner of the world,
            // while one step in three zooms out by 10. That is 134 zooms, enough to reach the
            // limit from the starting size, so both the border and the largest view are met.
            k.Map.FullMapControl(new Vector2(-0.05f, -0.03f), i % 3 == 0 ? 1f : 0f);
            float limit = k.Map.ZoomLimit;
            float d = Vector3.Distance(k.Map.Transform.Position, k.Map.WorldCenter);
            // The distance allowed shrinks as the view grows. The slack of 11 is one zoom step of
            // 10 and one metre more.
            Assert.True(d <= limit - k.Cam.OrthographicSize + 11f, $"step {i}: {d} from the centre at size {k.Cam.OrthographicSize}");
        }
    }

    [Fact]
    public void A_tap_sets_the_waypoint_on_the_nearest_street_point_and_a_tap_near_it_takes_it_away()
    {
        using var k = new MapKit();
        k.Map.RoadPoints = new LineRoads();
        k.Map.ChangeMapSize(true);
        k.Map.Transform.Position = Vector3.Zero;
        var mark = k.Map.UserMark!;
        // Nearer the sidewalk line (z 10) than the road (z 0).
        k.Map.LocateUserMark(new Vector3(50f, 0f, 8f));
        Assert.True(mark.ActiveSelf);
        Assert.Equal(new Vector2(50f, 10f), new Vector2(mark.Transform.Position.X, mark.Transform.Position.Z));
        // Here the road is nearer, 3 m against 7. The tap is some 250 m from the standing mark, so
        // it moves the mark instead of removing it.
        k.Map.LocateUserMark(new Vector3(-200f, 0f, 3f));
        Assert.Equal(new Vector2(-200f, 0f), new Vector2(mark.Transform.Position.X, mark.Transform.Position.Z));
        // 60 m away: within 64, so the waypoint goes.
        k.Map.LocateUserMark(new Vector3(-140f, 0f, 1f));
        Assert.False(mark.ActiveSelf);
        // The same tap again, now with no mark showing, sets one: nearness to the old, hidden
        // position does not count.
        k.Map.LocateUserMark(new Vector3(-140f, 0f, 1f));
        Assert.True(mark.ActiveSelf);
        // Off the world's picture nothing happens.
        k.Map.LocateUserMark(new Vector3(5000f, 0f, 0f));
        Assert.Equal(-140f, mark.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_road_points_the_waypoint_goes_under_the_tap(bool havePointsNotReady)
    {
        using var k = new MapKit();
        // Points that are not ready would still answer (33, 0) or (33, 10) if asked. Finding the
        // mark at z = 77 shows that the map looks at IsReady first and treats such points like
        // none at all.
        k.Map.RoadPoints = havePointsNotReady ? new LineRoads(ready: false) : null;
        k.Map.LocateUserMark(new Vector3(33f, 0f, 77f));
        Assert.Equal(new Vector2(33f, 77f), new Vector2(k.Map.UserMark!.Transform.Position.X, k.Map.UserMark.Transform.Position.Z));
    }

    [Fact]
    public void The_citys_road_points_snap_a_waypoint_onto_a_roadway_or_a_sidewalk()
    {
        using var k = new MapKit(withPlan: true);
        var plan = MapKit.Plan;
        var block = plan.Blocks[plan.Blocks.Count / 2];
        var p = k.Map.FindClosestTrafficPoint(block.Center3());
        // A point handed back unchanged would mean that no snap took place, so this rules out the
        // fallback used without road points.
        Assert.NotEqual(block.Center3(), p);
        bool onStreet = plan.IsRoadway(p.X, p.Z);
        foreach (var s in plan.Streets)
        {
            // Half the corridor, sidewalks included, plus 0.5 m of tolerance: a corridor 20 m wide
            // gives 10.5. The box below grows by this on both axes, so it also covers the street's
            // ends.
            float half = s.CorridorWidth * 0.5f + 0.5f;
            // From may be the larger end of a street, so the corners are taken component by
            // component.
            var lo = Vector3.Min(s.From, s.To) - new Vector3(half, 0f, half);
            var hi = Vector3.Max(s.From, s.To) + new Vector3(half, 0f, half);
            onStreet |= p.X >= lo.X && p.X <= hi.X && p.Z >= lo.Z && p.Z <= hi.Z;
        }
        Assert.True(onStreet, $"{p} lies on a street");
    }

    [Fact]
    public void A_drag_on_the_full_map_pans_it_and_its_release_sets_no_waypoint()
    {
        using var k = new MapKit();
        var pad = UIFactory.Create("Pad", UIFactory.Canvas("MapCanvas").Transform);
        // The anchors stretch the pad over the whole canvas, so a window position is also a
        // position on the pad.
        pad.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var touch = pad.SceneObject.AddComponent<TouchPadForUserMark>();
        touch.MainRect = pad;
        touch.miniMap = k.Map;
        k.Map.ChangeMapSize(true);
        k.Fx.Step();
        var start = k.Map.Transform.Position;
        var e = new PointerEventData(0);
        touch.OnPointerDown(e);
        SetDelta(e, new Vector2(72f, 0f));
        touch.OnDrag(e);
        k.Fx.Step();
        // A tenth of the window's height (720): a tenth of the view's 1100 m height, the picture following the finger.
        Assert.Equal(start.X - 110f, k.Map.Transform.Position.X, 1);
        // A second frame without a new drag event must not move the map again: a drag's delta is
        // spent once.
        k.Fx.Step();
        Assert.Equal(start.X - 110f, k.Map.Transform.Position.X, 1);
        // The release of a drag clears isDrag and leaves no mark. Without that reset the tap below
        // would still count as a drag.
        touch.OnPointerUp(e);
        Assert.False(k.Map.UserMark!.ActiveSelf);
        Assert.False(touch.isDrag);
        // A tap at the pad's centre puts the waypoint at the view's centre.
        SetPosition(e, new Vector2(640f, 360f));
        touch.OnPointerDown(e);
        touch.OnPointerUp(e);
        Assert.True(k.Map.UserMark.ActiveSelf);
        Assert.Equal(k.Map.Transform.Position.X, k.Map.UserMark.Transform.Position.X, 1);
    }

    [Fact]
    public void The_pinch_gives_zoom_only_for_two_fingers_closing_or_spreading()
    {
        var a = new Touch(0, new Vector2(100f, 100f), new Vector2(10f, 0f), 0f, 1, TouchPhase.Moved, Vector2.Zero);
        var b = new Touch(1, new Vector2(300f, 100f), new Vector2(-10f, 0f), 0f, 1, TouchPhase.Moved, Vector2.Zero);
        // The distance before the move less the distance now. The fingers were at 90 and 310, 220
        // apart, and are now 200 apart, so closing gives +20. Spreading from 110 and 290 gives 180
        // - 200 = -20.
        Assert.Equal(20f, ZoomPinch.PinchValue(a, b), 3);
        var c = new Touch(0, new Vector2(100f, 100f), new Vector2(-10f, 0f), 0f, 1, TouchPhase.Moved, Vector2.Zero);
        var d = new Touch(1, new Vector2(300f, 100f), new Vector2(10f, 0f), 0f, 1, TouchPhase.Moved, Vector2.Zero);
        Assert.Equal(-20f, ZoomPinch.PinchValue(c, d), 3);
        using var k = new MapKit();
        var pinch = new SceneObject("Pinch").AddComponent<ZoomPinch>();
        // The flag says that a touch is on, yet the fixture supplies no fingers, so the step must
        // leave the difference at zero.
        pinch.touching = true;
        k.Fx.Step();
        Assert.Equal(0f, pinch.deltaMagnitudeDiff);
    }

    [Fact]
    public void The_map_allocates_nothing_per_steady_frame_in_the_corner_and_full_screen()
    {
        using var k = new MapKit();
        var marks = MapContent.BuildQuestMarks();
        for (int i = 0; i < marks.ChildCount; i++) marks.GetChild(i).Position = new Vector3(i * 60f, 0f, 40f);
        k.Map.UserMark!.SetActive(true);
        // Lets the work of the first frames, with the moved quest marks and the waypoint on,
        // finish before anything is measured.
        k.Fx.RunFrames(10);
        Assert.Equal(0, SteadyAllocation.Measure(() => k.Fx.Step(), warmup: 10, runs: 60));
        k.Map.ChangeMapSize(true);
        // The mode switch may allocate; only the steady frames after it are held to zero.
        k.Fx.RunFrames(10);
        Assert.Equal(0, SteadyAllocation.Measure(() => k.Map.FullMapControl(new Vector2(0.01f, 0f), 0.5f), warmup: 10, runs: 60));
        Assert.Equal(0, SteadyAllocation.Measure(() => k.Fx.Step(), warmup: 10, runs: 60));
    }

    /// <summary>
    /// Reflection reaches the property's setter even where it is not public. It looks the property
    /// up by nameof, so a rename is followed, but a property that stops being public would give
    /// null here.
    /// </summary>
    private static void SetDelta(PointerEventData e, Vector2 d) =>
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.Delta))!.SetValue(e, d);

    private static void SetPosition(PointerEventData e, Vector2 p) =>
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.Position))!.SetValue(e, p);
}
