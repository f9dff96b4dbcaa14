using System.Numerics;
using Engine;
using Game.Content.Hud;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.MiniMap;

namespace Game.Content.City;

/// <summary>
/// The metro of the play scene: the manager, a station on each "MetroN" marker (the trigger at the bottom of its
/// stairs, its map mark, the area kept free of cars at its exit) with its two cut-scenes, the cut-scene panel
/// (a full-screen fade over the HUD's place) and the station map's panel.
/// <para>
/// Going down: the hero walks to the station door under a fixed camera at the top of the stairs, then the screen
/// fades to black. Coming out: he stands at the top of the stairs and walks a few steps out as the black lifts.
/// </para>
/// </summary>
public static class MetroContent
{
    public const string CutscenePanelName = "CutscenePanel";
    public const string MetroPanelName = "MetroPanel";

    /// <summary>How far out of the stairs the hero walks on arrival.</summary>
    public const float WalkOut = 4f;

    public static MetroManager Build(CityPlan plan, Transform canvas, MenuPanelManager panels, Animator hud, MapContent.MapParts map)
    {
        var manager = SceneManagers.Add<MetroManager>(new SceneObject(nameof(MetroManager)));
        BuildCutscenePanel(canvas, panels, hud);
        manager.MetroPanel = BuildMetroPanel(canvas, panels, map);
        foreach (var m in plan.Metros)
        {
            var marker = SceneQuery.Find(CityGame.PlacesName + "/" + m.Name);
            if (marker == null)
            {
                Log.Warning($"MetroContent: no marker '{m.Name}'; the station is left out");
                continue;
            }
            BuildStation(m, marker);
        }
        return manager;
    }

    private static void BuildStation(MetroPlan m, SceneObject marker)
    {
        float top = CityPlan.SidewalkHeight, floor = top - MetroPlan.Depth;
        var pit = m.Pit;
        float cx = pit.Center.X;
        marker.Layer = GameLayers.Trigger;
        var metro = marker.AddComponent<Metro>();
        metro.EnterPoint = marker.Transform.Find(CityGame.EnterPointName);
        var origin = marker.Transform.Position;

        // The stairs' trigger: the landing at their foot, as the city's own entrance volume.
        var trigger = marker.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, floor + 1.2f - origin.Y, 0f);
        trigger.Size = new Vector3(pit.Width - 0.4f, 2.4f, MetroPlan.LandingLength - 0.4f);

        var markObject = new SceneObject("MetroMark", marker.Transform);
        markObject.Transform.LocalPosition = Vector3.Zero;
        var mark = markObject.AddComponent<MetroMarkForMiniMap>();
        mark.IconImage = MapSprites.Metro;
        mark.ArrowImage = MapSprites.PlaceArrow;
        mark.FullMapArrow = false;
        mark.NotFullMapVisibleRange = MapContent.PlaceArrowRange;
        mark.IconScale = 22f;
        mark.ArrowScale = 20f;
        mark.SortLayer = 1.5f;
        metro.MetroMark = mark;

        var exit = metro.EnterPoint != null ? metro.EnterPoint.Position : new Vector3(cx, top, pit.MinZ - 2f);
        var outside = exit + new Vector3(0f, 0f, -WalkOut);
        metro.DeathBoxCenter = (exit - origin) + new Vector3(0f, 1f, -3f);

        var door = Point("Door", marker.Transform, new Vector3(cx, floor, pit.MaxZ - 0.7f));
        var downShot = Point("DownCamera", marker.Transform, new Vector3(cx + 1.2f, top + 3.2f, pit.MinZ - 2.5f));
        var walkOut = Point("WalkOut", marker.Transform, outside);
        var outShot = Point("OutCamera", marker.Transform, new Vector3(cx + 4f, top + 2.6f, exit.Z - 10f));

        // Going down: the walk to the door, then the fade to black, under one camera shot each.
        var enter = new SceneObject("EnterCutscene", marker.Transform).AddComponent<CutsceneManager>();
        var walk = Action<CutscenePlayerMoveToPoint>(enter, "WalkToDoor");
        walk.EndPosition = door;
        walk.DistanceToPoint = 0.7f;
        walk.IsMainAction = true;
        var shot1 = Action<CustscenCameraControl>(enter, "StairsShot");
        shot1.CameraPosition = downShot;
        var shot2 = Action<CustscenCameraControl>(enter, "StairsShotFade");
        shot2.CameraPosition = downShot;
        var dark = Action<AnimatePanel>(enter, "FadeOut");
        dark.StartColor = new Color(0f, 0f, 0f, 0f);
        dark.EndColor = new Color(0f, 0f, 0f, 1f);
        dark.TimeOut = 1.5f;
        dark.Speed = 3f;
        dark.IsMainAction = true;
        enter.Scenes = new[]
        {
            new CutsceneManager.Frame { Name = "Down", Scenes = new Cutscene[] { walk, shot1 }, Time = 8f, EndMainAction = true },
            new CutsceneManager.Frame { Name = "Dark", Scenes = new Cutscene[] { shot2, dark }, Time = 3f, EndMainAction = true },
        };
        metro.MainEnterCutsceneManager = enter;

        // Coming out: the black lifts as he walks out of the stairs.
        var leave = new SceneObject("ExitCutscene", marker.Transform).AddComponent<CutsceneManager>();
        var light = Action<AnimatePanel>(leave, "FadeIn");
        light.StartColor = new Color(0f, 0f, 0f, 1f);
        light.EndColor = new Color(0f, 0f, 0f, 0f);
        light.TimeOut = 1.2f;
        light.Speed = 3f;
        var outWalk = Action<CutscenePlayerMoveToPoint>(leave, "WalkOut");
        outWalk.EndPosition = walkOut;
        outWalk.DistanceToPoint = 0.7f;
        outWalk.IsMainAction = true;
        var shot3 = Action<CustscenCameraControl>(leave, "ExitShot");
        shot3.CameraPosition = outShot;
        leave.Scenes = new[]
        {
            new CutsceneManager.Frame { Name = "Out", Scenes = new Cutscene[] { light, outWalk, shot3 }, Time = 8f, EndMainAction = true },
        };
        metro.MainExitCutsceneManager = leave;
    }

    private static Transform Point(string name, Transform parent, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        return o.Transform;
    }

    private static T Action<T>(CutsceneManager manager, string name) where T : Cutscene, new() =>
        new SceneObject(name, manager.Transform).AddComponent<T>();

    private static void BuildCutscenePanel(Transform canvas, MenuPanelManager panels, Animator hud)
    {
        var animator = MenuKit.Panel(canvas, CutscenePanelName);
        var fade = UIFactory.Panel(animator.Transform, "Fade", new Color(0f, 0f, 0f, 0f));
        fade.RaycastTarget = true;
        var panel = animator.SceneObject.AddComponent<CutscenePanel>();
        panel.CutsceneAnimator = animator;
        panel.mainAnimator = hud;
        panel.MenuManager = panels;
        panel.Image = fade;
        // Registered now, though the panel's object starts switched off.
        Singleton<CutscenePanel>.Register(panel, SingletonRule.LastWins);
    }

    private static MetroPanel BuildMetroPanel(Transform canvas, MenuPanelManager panels, MapContent.MapParts map)
    {
        var animator = MenuKit.Panel(canvas, MetroPanelName);
        var panel = animator.SceneObject.AddComponent<MetroPanel>();
        panel.MetroPaneleAnimator = animator;
        panel.MenuManager = panels;
        panel.MenuMapSprite = MapSprites.Metro;
        panel.MetroMapSprite = MapSprites.MetroPlain;
        Singleton<MetroPanel>.Register(panel, SingletonRule.LastWins);

        // The heading over the station map, on the map's canvas (which sits over this one).
        var banner = UIFactory.Panel(map.Full.Transform, "MetroBanner", new Color(0.06f, 0.07f, 0.1f, 0.92f));
        banner.RaycastTarget = false;
        MenuKit.Put(banner.RectTransform!, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(1300f, 100f), new Vector2(0.5f, 0.5f));
        var text = MenuKit.Text(banner.Transform, "Text", "METRO: click a station to choose it, click it again to ride", 36f,
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1260f, 90f), TextAnchor.MiddleCenter, color: MenuPalette.Accent, bold: true);
        text.RaycastTarget = false;
        panel.Banner = banner.SceneObject;
        banner.SceneObject.SetActive(false);
        return panel;
    }
}
