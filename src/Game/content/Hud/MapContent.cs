using System.Numerics;
using Engine;
using Game.Content.City;
using Game.Content.Scenes;
using Game.GlobalComponent.Qwest;
using Game.MiniMap;

namespace Game.Content.Hud;

/// <summary>
/// The map of the play scene: the picture of the city painted from its plan, the map object with its camera
/// hanging above it (drawing only the map layer, into the corner's or the full map's texture), the player's arrow
/// and view cone, the waypoint, and on the HUD the corner map (a tap opens the full map) and the full map's screen
/// on a canvas of its own over the HUD.
/// </summary>
public static class MapContent
{
    /// <summary>Where the map's world rectangle lies: under everything, so no other camera ever meets it.</summary>
    public const float MapPlaneHeight = -300f;

    private const float CameraHeight = 400f;
    public const int PictureResolution = 1024;
    public const float CornerSize = 240f;

    /// <summary>The world's rectangle on the map: the land, its beach and a strip of sea (square, metres).</summary>
    public static readonly Vector2 WorldCenter = new(0f, 30f);

    public const float WorldWidth = 1200f;

    public static readonly Color Sea = new(0.16f, 0.34f, 0.55f);

    public sealed record MapParts(MiniMap.MiniMap Map, SceneObject Corner, SceneObject Full, RectTransform Pad);

    /// <summary>The map object and its picture; with a HUD and a canvas to hang them on, the corner and full views.</summary>
    public static MiniMap.MiniMap BuildMap(CityPlan? plan)
    {
        int layer = GameLayers.MiniMap;
        var root = new SceneObject(nameof(MiniMap.MiniMap)) { Layer = layer };
        root.SetActive(false);
        var map = root.AddComponent<MiniMap.MiniMap>();

        var world = new SceneObject("WorldSpace") { Layer = layer };
        world.Transform.Position = new Vector3(WorldCenter.X, MapPlaneHeight, WorldCenter.Y);
        map.WorldSpace = world.AddComponent<WorldSpaceForMiniMap>();
        map.WorldSpace.Size = new Vector2(WorldWidth, WorldWidth);

        map.MapTexture = plan != null ? MapPicture.Paint(plan, WorldCenter, WorldWidth, PictureResolution) : Texture2D.MakeSolid(new Color32(200, 200, 190));
        map.MapTextureResolution = new Vector2(PictureResolution, PictureResolution);
        var plane = new SceneObject("MapPlane", world.Transform) { Layer = layer };
        plane.Transform.LocalPosition = Vector3.Zero;
        plane.Transform.Rotation = MiniMap.MiniMap.FlatRotation(0f);
        var picture = plane.AddComponent<SpriteRenderer>();
        picture.Sprite = new Sprite(map.MapTexture) { Name = "MapSnapshot" };
        picture.PixelsPerUnit = map.MapTexture.Width / WorldWidth;
        picture.Color = map.tintColor with { A = 1f };
        // Under everything: the view cone, the marks, their arrows, the waypoint and the hero's arrow, in that order.
        picture.SortingOrder = -1;

        var camObject = new SceneObject("MiniMapCamera", root.Transform) { Layer = layer };
        camObject.Transform.LocalPosition = new Vector3(0f, MapPlaneHeight + CameraHeight, 0f);
        camObject.Transform.Rotation = MiniMap.MiniMap.FlatRotation(0f);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = CameraHeight + 50f;
        cam.CullingMask = Layers.MaskOf(layer);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Sea;
        cam.DrawFog = false;
        // Drawn after the game camera, over its picture in the corner (or over all of it); the HUD comes after both.
        cam.Depth = 10f;
        map.MiniMapCamera = cam;

        map.PlayerIcon = FlatSprite("PlayerIcon", MapSprites.PlayerArrow, 26f, 4, Color.White);
        map.VisibleAreaImage = FlatSprite("VisibleArea", MapSprites.ViewCone, 110f, 0, new Color(0.3f, 0.75f, 1f, 0.7f));
        map.UserMark = FlatSprite("UserMark", MapSprites.Waypoint, 18f, 3, Color.White);
        map.UserMark.SetActive(false);

        var playerMark = new SceneObject("PlayerMark");
        var mark = playerMark.AddComponent<MarkForMiniMap>();
        mark.IconImage = MapSprites.PlayerArrow;
        mark.IconScale = 26f;
        mark.SortLayer = 4f;
        map.PlayerMark = mark;

        if (plan != null) map.RoadPoints = new PlanRoadPoints(plan);
        map.GameCamera = Camera.Main?.SceneObject;
        // The game camera never draws the map's layer (the map lies far under the world, but a camera looking
        // down from a height would still meet it).
        if (Camera.Main is { } main) main.CullingMask &= ~Layers.MaskOf(layer);
        root.SetActive(true);
        return map;
    }

    private static SceneObject FlatSprite(string name, Sprite sprite, float size, int order, Color color)
    {
        var o = new SceneObject(name) { Layer = GameLayers.MiniMap };
        o.Transform.LocalScale = new Vector3(size, size, size);
        o.Transform.Rotation = MiniMap.MiniMap.FlatRotation(0f);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.PixelsPerUnit = sprite.Rect.Width;
        r.Color = color;
        r.SortingOrder = order;
        return o;
    }

    /// <summary>The map with its HUD: the corner map at the left under the health bars, the full map over everything.</summary>
    public static MapParts Build(CityPlan? plan, Transform hud, Transform ui)
    {
        var map = BuildMap(plan);

        // The corner: the square the camera draws in, in a round frame; a tap opens the full map.
        var corner = UIFactory.Create("MiniMapCorner", hud);
        MenuKit.Put(corner, new Vector2(0f, 1f), new Vector2(45f, -395f), new Vector2(CornerSize, CornerSize), new Vector2(0f, 1f));
        // Clear: the camera's picture is under it; the image only takes the clicks.
        var image = corner.SceneObject.AddComponent<UIImage>();
        image.Color = new Color(1f, 1f, 1f, 0f);
        var open = corner.SceneObject.AddComponent<Button>();
        open.OnClick.AddPersistentListener(map, nameof(MiniMap.MiniMap.OpenFullMap));
        var frame = UIFactory.Create("Frame", corner);
        frame.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var frameImage = frame.SceneObject.AddComponent<UIImage>();
        frameImage.Sprite = MapSprites.CornerFrame;
        frameImage.Color = new Color(0.06f, 0.07f, 0.1f, 1f);
        frameImage.RaycastTarget = false;
        var hint = MenuKit.Text(corner, "Hint", "M", 26f, new Vector2(1f, 0f), new Vector2(-14f, 16f), new Vector2(40f, 34f), TextAnchor.MiddleCenter, color: MenuPalette.Accent, bold: true);
        hint.RaycastTarget = false;
        map.CornerView = corner.SceneObject;
        // Over the on-screen controls (a tap on the map is the map's, not the stick's) and under every other HUD
        // widget: the combo meter and the offers that come up at the left draw over the map and take their clicks.
        var controls = hud.Find(ControlsHud.ControlsName);
        corner.SetSiblingIndex(controls != null && controls.Parent == hud ? controls.GetSiblingIndex() + 1 : 0);

        // The full map: its own canvas over the HUD and the weapon strip.
        var canvas = UIFactory.Canvas("MapCanvas", sortingOrder: 15, matchWidthOrHeight: 0.5f, parent: ui);
        var full = UIFactory.Create("FullMap", canvas.Transform);
        full.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var pad = UIFactory.Create("MapTouchPad", full);
        pad.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fullImage = pad.SceneObject.AddComponent<UIImage>();
        fullImage.Color = new Color(1f, 1f, 1f, 0f);
        var touch = pad.SceneObject.AddComponent<TouchPadForUserMark>();
        touch.MainRect = pad;
        touch.miniMap = map;
        pad.SceneObject.AddComponent<ZoomPinch>();
        var bar = UIFactory.Panel(full, "Bar", new Color(0.06f, 0.07f, 0.1f, 0.85f));
        bar.RaycastTarget = false;
        MenuKit.Put(bar.RectTransform!, new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(1920f, 90f), new Vector2(0.5f, 0.5f));
        var title = MenuKit.Text(full, "Title", "MAP", 48f, new Vector2(0f, 1f), new Vector2(50f, -45f), new Vector2(300f, 80f), color: MenuPalette.Accent, bold: true);
        title.RaycastTarget = false;
        var help = MenuKit.Text(full, "Help", "Drag to move  ·  wheel or - / = to zoom  ·  click a street for a waypoint", 28f,
            new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(1200f, 60f), TextAnchor.MiddleCenter, color: MenuPalette.ButtonText);
        help.RaycastTarget = false;
        var close = MenuKit.Button(full, "Close", "CLOSE", new Vector2(200f, 70f), fontSize: 32f);
        MenuKit.Put(close.RectTransform!, new Vector2(1f, 1f), new Vector2(-150f, -45f), new Vector2(200f, 70f), new Vector2(0.5f, 0.5f));
        close.OnClick.AddPersistentListener(map, nameof(MiniMap.MiniMap.CloseFullMap));
        map.FullView = full.SceneObject;
        full.SceneObject.SetActive(false);
        BuildPlaceMarks();
        BuildQuestTargetMark();
        if (GameEventManager.Instance is { } quests && quests.MapMarksListTransform == null) quests.MapMarksListTransform = BuildQuestMarks();
        return new MapParts(map, corner.SceneObject, full.SceneObject, pad);
    }

    /// <summary>How many quest marks the quest engine can address (its quests name them by index).</summary>
    public const int QuestMarkCount = 8;

    /// <summary>Marks of the landmarks; their rim arrows show only within this distance (they would crowd the rim).</summary>
    public const float PlaceArrowRange = 300f;

    /// <summary>The quest engine's map marks: child i is the mark of the quests that name mark i; each is hidden until a quest places it.</summary>
    public static Transform BuildQuestMarks()
    {
        var holder = new SceneObject("MapMarks").Transform;
        for (int i = 0; i < QuestMarkCount; i++)
        {
            var o = new SceneObject("Mark" + i, holder);
            var mark = o.AddComponent<MarkForMiniMap>();
            mark.IconImage = MapSprites.Quest;
            mark.ArrowImage = MapSprites.QuestArrow;
            mark.IconScale = 24f;
            mark.ArrowScale = 28f;
            mark.SortLayer = 2f;
        }
        return holder;
    }

    /// <summary>The marked quest's next target: a ringed amber dot, its rim arrow at any distance.</summary>
    public static QuestTargetMark BuildQuestTargetMark()
    {
        var mark = new SceneObject("QuestTargetMark").AddComponent<QuestTargetMark>();
        mark.IconImage = MapSprites.QuestTarget;
        mark.ArrowImage = MapSprites.QuestArrow;
        mark.IconScale = 20f;
        mark.ArrowScale = 28f;
        mark.SortLayer = 2.5f;
        return mark;
    }

    /// <summary>The hospital, the police station and the garage, on their places' markers.</summary>
    private static void BuildPlaceMarks()
    {
        Place("Hospital", MapSprites.Hospital);
        Place("PoliceStation", MapSprites.Police);
        Place("Garage", MapSprites.Garage);
    }

    private static MarkForMiniMap? Place(string name, Sprite icon)
    {
        var place = SceneQuery.Find(CityGame.PlacesName + "/" + name);
        if (place == null) return null;
        var mark = place.AddComponent<MarkForMiniMap>();
        mark.IconImage = icon;
        mark.ArrowImage = MapSprites.PlaceArrow;
        mark.FullMapArrow = false;
        mark.NotFullMapVisibleRange = PlaceArrowRange;
        mark.IconScale = 22f;
        mark.ArrowScale = 20f;
        mark.SortLayer = 1f;
        return mark;
    }
}

/// <summary>The road and sidewalk points of the city plan: the nearest point on any link of each graph.</summary>
public sealed class PlanRoadPoints : IMapRoadPoints
{
    private readonly (Vector3 A, Vector3 B)[] roads, walks;

    public PlanRoadPoints(CityPlan plan)
    {
        roads = Segments(plan.Roads);
        walks = Segments(plan.Sidewalks);
    }

    public bool IsReady => true;

    public bool TryClosestRoadPoint(Vector3 location, out Vector3 point) => Closest(roads, location, out point);

    public bool TryClosestSidewalkPoint(Vector3 location, out Vector3 point) => Closest(walks, location, out point);

    private static (Vector3, Vector3)[] Segments(NetworkGraph g)
    {
        var list = new List<(Vector3, Vector3)>();
        foreach (var n in g.Nodes)
        {
            if (n.Links.Count == 0) list.Add((n.Position, n.Position));
            foreach (var l in n.Links) list.Add((n.Position, l.To.Position));
        }
        return list.ToArray();
    }

    private static bool Closest((Vector3 A, Vector3 B)[] segments, Vector3 p, out Vector3 point)
    {
        point = p;
        float best = float.MaxValue;
        for (int i = 0; i < segments.Length; i++)
        {
            var (a, b) = segments[i];
            var ab = b - a;
            float len = ab.LengthSquared();
            float t = len > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
            var q = a + ab * t;
            float d = Vector3.DistanceSquared(q, p);
            if (d < best)
            {
                best = d;
                point = q;
            }
        }
        return best < float.MaxValue;
    }
}
