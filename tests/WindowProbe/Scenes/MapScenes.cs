/*
 * Exercises the corner map, the full map, quest marks and the metro in the play scene, and writes
 * what it finds to the log. MapProbe polls in OnFrame until the hero, map, city and metro stations
 * exist, then starts Run, whose stages follow one another because each leaves the state the next
 * one needs, such as the full map closed again. Input goes through SimulatedInput, with mouse
 * releases deferred to OnFrame by ClickAt. MapWatcher works the other way round: it sends no input
 * and logs only when the map's state changes.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content.City;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Game.MiniMap;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace WindowProbe.Scenes;

/// <summary>
/// The map in the play scene, driven by simulated keys and clicks: the corner map turning with the hero, the full
/// map zoomed and panned to its limits, a waypoint clicked on a street, a quest start seen as a rim arrow and then as
/// an icon, and a metro ride from the plaza's stairs to the port. Window pixels in the log are from the bottom-left.
/// </summary>
internal static class MapScenes
{
    /// <summary>
    /// The settings are written before the environment is built, so that the play scene starts up
    /// with them.
    /// </summary>
    [ProbeScene("map-play")]
    private static void Play(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        BaseProfile.StoreValue(false, TargetManager.AutoAimKey);
        // The open-world mode, as New game chooses it: the quests are placed on the map.
        Preferences.SetInt(GameEventManager.CurrentModeKey, GameEventManager.OpenWorldMode);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var driver = new SceneObject("MapProbe");
        SceneObject.DontDestroyOnLoad(driver);
        driver.AddComponent<MapProbe>();
    }
}

internal sealed class MapProbe : Component
{
    /// <summary>
    /// Null when no folder was given: no pictures are requested, but Shot still waits its two
    /// frames, so the timing is the same either way.
    /// </summary>
    private string? shots;
    /// <summary>
    /// The first keeps Run from being started again on later frames; the second asks the next
    /// OnFrame to let go of the mouse.
    /// </summary>
    private bool started, releaseNext;

    /// <summary>
    /// Looked up afresh on every use. It is valid only once OnFrame has seen a player, which is the
    /// case for everything called from Run.
    /// </summary>
    private static Player Hero => PlayerManager.Instance!.Player!;

    private static MiniMap Map => MiniMap.Instance!;

    protected override void OnCreate()
    {
        var args = System.Environment.GetCommandLineArgs();
        // Stops one short of the end, so a trailing "--shots" without a value is ignored. If the
        // option is repeated, the last one wins.
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--shots") shots = args[i + 1];
        if (shots != null) Directory.CreateDirectory(shots);
    }

    private static void Report(string what) => Log.Info($"map probe: frame {Time.FrameCount}: {what}");

    /// <summary>
    /// Only logs. Run carries on after it, so one run can report several failures.
    /// </summary>
    private static void Fail(string why) => Log.Error("map probe failed: " + why);

    private static string F(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"{F(v.X)} {F(v.Y)} {F(v.Z)}";

    protected override void OnFrame()
    {
        // Comes before the early returns below, because clicks are made while started is already
        // true and would otherwise stay pressed.
        if (releaseNext)
        {
            SimulatedInput.ReleaseMouse();
            releaseNext = false;
        }
        if (started || PlayerManager.Instance?.Player == null || MiniMap.Instance == null || Game.City.CityWorld.Current == null) return;
        // Ride takes the station at index 3, so at least four must be registered.
        if (!MetroManager.InstanceExists || MetroManager.Instance.Metros.Count < 4) return;
        started = true;
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        yield return ProbeScript.Frames(90);
        yield return Corner();
        yield return FullMap();
        yield return QuestMark();
        yield return Ride();
        Report("done");
        yield return ProbeScript.Frames(3);
        Application.Quit();
    }

    private IEnumerator Shot(string name)
    {
        if (shots != null) Screenshots.Request(Path.Combine(shots, name + ".png"));
        yield return null;
        yield return null;
    }

    /// <summary>
    /// Waits at most the given number of frames. The condition is tested once more after the loop,
    /// so becoming true in the very last frame still passes. It can be called many times and should
    /// have no side effects.
    /// </summary>
    private static IEnumerator Until(Func<bool> done, int frames, string what)
    {
        for (int i = 0; i < frames && !done(); i++) yield return null;
        if (!done()) Fail(what);
    }

    /// <summary>
    /// The facing is a direction, not a target point. The camera mode is reset after the move,
    /// since the hero has jumped rather than walked.
    /// </summary>
    private static void Place(Vector3 at, Vector3 facing)
    {
        Hero.PlaceAt(at, Rotations.LookRotation(facing));
        CameraManager.Instance?.GetCurrentCameraMode()?.Reset();
    }

    private static Vector2 CornerCentre()
    {
        var r = ((RectTransform)Map.CornerView!.Transform).WorldRect;
        return r.Center;
    }

    // A click at a window point (bottom-left origin): moved there, pressed this frame, released the next.
    private void ClickAt(Vector2 at)
    {
        // The release is left to OnFrame, so callers must yield for some frames before the next
        // click or the two would merge.
        SimulatedInput.MoveMouse(at);
        SimulatedInput.PressMouse();
        releaseNext = true;
    }

    // The window point where the full map draws a ground point.
    private static Vector2 OnFullMap(Vector3 world)
    {
        // The point's own height is replaced by a fixed one, so only X and Z decide where it
        // lands. The viewport result runs from 0 to 1: (0.25, 0.5) in a 1280 x 720 window gives
        // (320, 360).
        var v = Map.MiniMapCamera!.WorldToViewportPoint(world with { Y = -300f });
        return new Vector2(v.X * Screen.Width, v.Y * Screen.Height);
    }

    // ---- the corner map ----

    private IEnumerator Corner()
    {
        // Kept so that the second placing changes the direction only, and the two pictures differ
        // by the turn alone.
        var spawn = Hero.Transform.Position;
        Place(spawn, Vector3.UnitZ);
        yield return ProbeScript.Frames(30);
        var c = CornerCentre();
        var r = ((RectTransform)Map.CornerView!.Transform).WorldRect;
        Report($"corner rect {F(r.X)} {F(r.Y)} {F(r.Width)} {F(r.Height)}; map at {V(Map.Transform.Position)} hero {V(Hero.Transform.Position)}");
        yield return Shot("1-corner-north");
        Place(spawn, Vector3.UnitX);
        yield return ProbeScript.Frames(30);
        Report($"hero turned east: yaw {F(Hero.Transform.EulerAngles.Y)} centre {F(c.X)} {F(c.Y)}");
        yield return Shot("2-corner-east");
    }

    // ---- the full map ----

    private IEnumerator FullMap()
    {
        // The key is held across one frame, so the game sees it go down before it comes up.
        SimulatedInput.PressKey(Key.M);
        yield return null;
        SimulatedInput.ReleaseKey(Key.M);
        yield return Until(() => Map.IsFullScreen, 30, "M did not open the full map");
        yield return ProbeScript.Frames(10);
        Report($"full map open: size {F(Map.MiniMapCamera!.OrthographicSize)} centre {V(Map.ViewCenter)}");
        yield return Shot("3-full");

        SimulatedInput.PressKey(Key.Minus);
        // Held long enough to run into the zoom limit; the size is then logged beside the limit
        // for comparison.
        yield return ProbeScript.Frames(200);
        SimulatedInput.ReleaseKey(Key.Minus);
        yield return ProbeScript.Frames(5);
        Report($"zoomed out: size {F(Map.MiniMapCamera.OrthographicSize)} limit {F(Map.ZoomLimit)}");
        yield return Shot("4-zoomed-out");

        // Zooming fully in also prepares the drag below: the allowed distance is ZoomLimit minus
        // the view size, so it is greatest at the smallest size.
        SimulatedInput.PressKey(Key.Equals);
        yield return ProbeScript.Frames(200);
        SimulatedInput.ReleaseKey(Key.Equals);
        yield return ProbeScript.Frames(5);
        Report($"zoomed in: size {F(Map.MiniMapCamera.OrthographicSize)} min {F(Map.MinOrthographicSize)}");

        // Drag the map to the right again and again: the view runs to the west edge and stops there.
        float h = Screen.Height;
        // One drag runs from 30% to 80% of the window's width in ten steps of 5%, so twelve drags
        // cover six window widths.
        for (int n = 0; n < 12; n++)
        {
            var from = new Vector2(Screen.Width * 0.3f, h * 0.5f);
            // The pointer moves back with the button up and rests a frame; pressing at once could
            // make the return trip part of the drag.
            SimulatedInput.MoveMouse(from);
            yield return null;
            SimulatedInput.PressMouse();
            yield return null;
            for (int i = 1; i <= 10; i++)
            {
                SimulatedInput.MoveMouse(from + new Vector2(Screen.Width * 0.05f * i, 0f));
                yield return null;
            }
            SimulatedInput.ReleaseMouse();
            yield return ProbeScript.Frames(2);
        }
        float d = Vector3.Distance(Map.ViewCenter, Map.WorldCenter);
        // At the edge the distance should match the allowed value. The waypoint flag shows whether
        // a drag was taken for a click.
        Report($"dragged west: centre {V(Map.ViewCenter)} distance {F(d)} allowed {F(Map.ZoomLimit - Map.MiniMapCamera.OrthographicSize)} waypoint {Map.UserMark!.ActiveSelf}");
        yield return Shot("5-west-edge");

        // Closed and opened again round the hero; a click on a street near him.
        Map.ChangeMapSize(false);
        yield return ProbeScript.Frames(3);
        Map.ChangeMapSize(true);
        yield return ProbeScript.Frames(3);
        var plan = Game.City.CityWorld.Current!.Plan;
        // Aims about 108 m from the hero, which keeps the street point clear of his own position.
        var street = NearestRoadway(plan, Hero.Transform.Position + new Vector3(60f, 0f, 90f));
        var click = OnFullMap(street);
        Report($"click at {F(click.X)} {F(click.Y)} for the street point {V(street)}");
        ClickAt(click);
        yield return ProbeScript.Frames(5);
        var w = Map.UserMark.Transform.Position;
        // The distance is measured on the ground plane only, since the mark's height says nothing
        // about where the click landed.
        Report($"waypoint shown {Map.UserMark.ActiveSelf} at {V(w)} on a roadway {plan.IsRoadway(w.X, w.Z)} from the click {F(Vector2.Distance(new Vector2(w.X, w.Z), new Vector2(street.X, street.Z)))}");
        yield return Shot("6-waypoint");
        SimulatedInput.PressKey(Key.M);
        yield return null;
        SimulatedInput.ReleaseKey(Key.M);
        yield return Until(() => !Map.IsFullScreen, 30, "M did not close the full map");
        Report($"full map closed: waypoint kept {Map.UserMark.ActiveSelf}");
    }

    /// <summary>
    /// Compares the centres of the roadway areas, not their edges, so a long road passing close by
    /// can lose to a short one. Squared distances give the same order without a root. Equal
    /// distances keep the first, and a plan with no roadways gives the zero vector.
    /// </summary>
    private static Vector3 NearestRoadway(CityPlan plan, Vector3 near)
    {
        var best = Vector3.Zero;
        float bestD = float.MaxValue;
        foreach (var r in plan.Roadways)
        {
            var c = r.Area.Center3();
            float d = Vector3.DistanceSquared(c, near);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    // ---- a quest start on the corner map ----

    private IEnumerator QuestMark()
    {
        var holder = GameEventManager.Instance?.MapMarksListTransform;
        // The first active child that carries a MarkForMiniMap; ??= keeps it while the loop runs
        // on. It stays null when there is no holder or no such child.
        MarkForMiniMap? far = null;
        if (holder != null)
            for (int i = 0; i < holder.ChildCount; i++)
                if (holder.GetChild(i).SceneObject is { ActiveSelf: true } m && m.GetComponent<MarkForMiniMap>() is { } mark) far ??= mark;
        if (far == null)
        {
            Fail("no quest start on the map");
            yield break;
        }
        // On a street 250 m south of the quest's start.
        var plan = Game.City.CityWorld.Current!.Plan;
        // The 250 m point is moved to the nearest roadway centre, so the real distance to the
        // start can differ.
        var away = NearestRoadway(plan, far.Transform.Position - new Vector3(0f, 0f, 250f));
        // The area's own height is replaced by one slightly above the pavement, so the hero does
        // not start inside the ground.
        Place(away with { Y = CityPlan.SidewalkHeight + 0.1f }, Vector3.UnitZ);
        yield return ProbeScript.Frames(10);
        var a = far.ArrowObject;
        Report($"far quest start at {V(far.Transform.Position)}: arrow {a != null && a.ActiveSelf} icon {far.IconObject!.ActiveSelf} arrow at {(a != null ? V(a.Transform.Position) : "-")} hero {V(Hero.Transform.Position)}");
        yield return Shot("7-quest-arrow");
        var to = (far.Transform.Position - Hero.Transform.Position).Flat();
        // Steps back 40 m from the start towards the hero: with the hero at z = 0 and the start at
        // z = 250, the point is z = 210. It is then moved to a roadway centre too, which is why
        // the actual distance is logged.
        var near = NearestRoadway(plan, far.Transform.Position - Vector3.Normalize(to) * 40f);
        Place(near with { Y = CityPlan.SidewalkHeight + 0.1f }, to);
        yield return ProbeScript.Frames(30);
        Report($"near the quest start: arrow {a != null && a.ActiveSelf} icon {far.IconObject.ActiveSelf} distance {F(Vector3.Distance(far.Transform.Position.Flat(), Hero.Transform.Position.Flat()))}");
        yield return Shot("8-quest-icon");
    }

    // ---- the metro ----

    private IEnumerator Ride()
    {
        var metro = MetroManager.Instance;
        var plan = Game.City.CityWorld.Current!.Plan;
        // The plan supplies the pit of the first station, while the stations themselves come from
        // the MetroManager.
        var pit = plan.Metros[0].Pit;
        var map = Map;
        // At the top of the plaza's stairs, facing down them.
        Place(new Vector3(pit.Center.X, CityPlan.SidewalkHeight, pit.MinZ - 1.5f), Vector3.UnitZ);
        yield return ProbeScript.Frames(20);
        // W stays down until the trip begins, and is released even if the wait times out, so it
        // cannot leak into the later steps.
        SimulatedInput.PressKey(Key.W);
        yield return Until(() => metro.InMetro, 600, "walking down the stairs started no trip");
        SimulatedInput.ReleaseKey(Key.W);
        Report($"trip started at {metro.CurrentMetro?.SceneObject.Name}: hero {V(Hero.Transform.Position)}");
        yield return ProbeScript.Frames(30);
        yield return Shot("9-cutscene-down");
        yield return Until(() => metro.MetroPanel!.SceneObject.ActiveSelf, 900, "the station map never opened");
        yield return ProbeScript.Frames(20);
        var port = metro.Metros[3];
        Report($"station map open: paused {GameplayUtils.OnPause} full {map.IsFullScreen} port mark at {V(port.MetroMark!.IconObject!.Transform.Position)}");
        yield return Shot("10-station-map");
        var at = OnFullMap(port.MetroMark.IconObject.Transform.Position);
        // The first click on the port's mark chooses it as the destination, and a second one at
        // the same point starts the ride. The 20 frames between keep them separate clicks.
        ClickAt(at);
        yield return ProbeScript.Frames(20);
        Report($"port chosen {metro.TerminusMetro == port}");
        yield return Shot("11-port-chosen");
        ClickAt(at);
        yield return ProbeScript.Frames(5);
        Report($"riding: current {metro.CurrentMetro?.SceneObject.Name} hero {V(Hero.Transform.Position)} paused {GameplayUtils.OnPause}");
        yield return ProbeScript.Frames(20);
        yield return Shot("12-arrival");
        yield return Until(() => !metro.InMetro, 900, "the trip never ended");
        yield return ProbeScript.Frames(30);
        // The hero's distance from this point tells whether he came out at the chosen station.
        var exit = port.EnterPoint!.Position;
        Report($"out at the port: hero {V(Hero.Transform.Position)} exit {V(exit)} distance {F(Vector3.Distance(Hero.Transform.Position, exit))} corner {!map.IsFullScreen}");
        yield return Shot("13-at-port");
    }
}

/// <summary>
/// The map under real X events ("map-x"): the play scene reports, whenever it changes, whether the full map is open,
/// whether a waypoint is set, where the corner map is and where a street near the hero lies on the full map (window
/// pixels from the top-left, as xdotool takes them). The test presses M and clicks; the probe only watches.
/// </summary>
internal static class MapRealInputScenes
{
    [ProbeScene("map-x")]
    private static void Play(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var watcher = new SceneObject("MapWatcher");
        SceneObject.DontDestroyOnLoad(watcher);
        watcher.AddComponent<MapWatcher>();
    }
}

internal sealed class MapWatcher : Component
{
    /// <summary>
    /// The last state logged; empty at first, so the first complete state is reported.
    /// </summary>
    private string last = "";

    protected override void OnLateFrame()
    {
        var map = MiniMap.Instance;
        var hero = PlayerManager.Instance?.Player;
        if (map?.CornerView == null || hero == null || Game.City.CityWorld.Current == null || Time.FrameCount < 60) return;
        var corner = ((RectTransform)map.CornerView.Transform).WorldRect;
        // World rectangles count Y from the bottom and the test's pointer from the top, so Y is
        // flipped: a centre at 100 in a 720 high window becomes 620.
        int cx = (int)corner.Center.X, cy = Screen.Height - (int)corner.Center.Y;
        string street = "-";
        // The street point exists only on the full map; with the corner map a dash stands in its
        // place.
        if (map.IsFullScreen)
        {
            var plan = Game.City.CityWorld.Current.Plan;
            var best = Vector3.Zero;
            float bestD = float.MaxValue;
            var near = hero.Transform.Position + new Vector3(60f, 0f, 90f);
            foreach (var r in plan.Roadways)
            {
                float d = Vector3.DistanceSquared(r.Area.Center3(), near);
                if (d < bestD) (bestD, best) = (d, r.Area.Center3());
            }
            // Projected as in MapProbe.OnFullMap, but with Y flipped for the top-left origin.
            var v = map.MiniMapCamera!.WorldToViewportPoint(best with { Y = -300f });
            street = $"{(int)(v.X * Screen.Width)},{(int)((1f - v.Y) * Screen.Height)}";
        }
        var mark = map.UserMark!;
        string now = $"full {map.IsFullScreen}, waypoint {mark.ActiveSelf}, corner {cx},{cy}, street {street}";
        // Positions are whole pixels here, so movement below a pixel adds no lines. While the full
        // map is open, a shift of the street point does.
        if (now == last) return;
        last = now;
        // Not part of the compared text, so a change in it alone logs nothing. It describes the
        // mark's position even when no waypoint is set, so read it together with the waypoint
        // flag.
        bool onRoad = Game.City.CityWorld.Current.Plan.IsRoadway(mark.Transform.Position.X, mark.Transform.Position.Z);
        Log.Info($"map x: frame {Time.FrameCount}: {now}, on a roadway {onRoad}");
    }
}
