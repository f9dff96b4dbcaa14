using System.Numerics;
using Engine;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Game.MiniMap;

/// <summary>
/// The scene's map: an orthographic camera looking straight down on a flat picture of the city, with the marks as
/// flat sprites over it, all on the map layer that only this camera draws. It draws after the game camera, straight
/// into the HUD's corner (the square under <see cref="CornerView"/>) or over the whole window: a texture in between
/// cost a software renderer several times a direct pass. In the corner it follows <see cref="Target"/> (the hero or
/// the vehicle he drives) and turns the player arrow and the view cone with them; full screen it stops following
/// and pans, zooms and takes taps (waypoint, marks).
/// <para>
/// The map object itself is the camera's ground point: the camera hangs above it, so moving the object moves the
/// view. All per-frame work is plain arithmetic on fields; nothing is allocated or searched.
/// </para>
/// </summary>
public partial class MiniMap : Component
{
    /// <summary>How far past the world's half width the full map may zoom out and pan.</summary>
    public const float AdditionalBorderSize = 1000f;

    public const string MiniMapLayerName = "MiniMap";
    public const string ShaderSpecularColorPropertyName = "_SpecColor";
    public const string ShaderEmissionPropertyName = "_Emission";
    public const string HorizontalScrollAxis = "Horizontal_Map";
    public const string VerticalScrollAxis = "Vertical_Map";
    public const string ZoomAxis = "MapZoom";

    /// <summary>The button that opens and closes the full map (M on the desktop).</summary>
    public const string MapButton = "Map";

    /// <summary>A tap this close to the shown waypoint (squared world units: 64 m) takes it away.</summary>
    public const float UserMarkRemoveDistanceSqr = 4096f;

    private static int miniMapLayerNumber = -1;

    static MiniMap() => StaticReset.Register(static () => miniMapLayerNumber = -1);

    /// <summary>What the map follows: the player's body, or the vehicle he drives.</summary>
    public SceneObject? Target;

    /// <summary>The game camera; its heading turns the view cone.</summary>
    public SceneObject? GameCamera;

    /// <summary>The orthographic map camera (a child of this object, looking down).</summary>
    public Camera? MiniMapCamera;

    /// <summary>The rectangle that stands for the whole world; parent of the mark sprites.</summary>
    public WorldSpaceForMiniMap? WorldSpace;

    /// <summary>The player's arrow of the corner map (turned with <see cref="Target"/>).</summary>
    public SceneObject? PlayerIcon;

    /// <summary>The view cone of the corner map (turned with <see cref="GameCamera"/>).</summary>
    public SceneObject? VisibleAreaImage;

    public float MiniMapOrthographicSize = 120f;
    public float FullMapOrthographicSize = 550f;
    public float ScrollSpeed = 2f;
    public float ZoomSpeed = 10f;
    public float MinOrthographicSize = 250f;

    /// <summary>Authored but not used: the zoom limit is computed from the world's width.</summary>
    public float MaxOrthographicSize = 1600f;

    /// <summary>The player's waypoint marker; shown while a waypoint is set.</summary>
    public SceneObject? UserMark;

    /// <summary>The waypoint's size on the corner map; on the full map it grows with the view as the marks do.</summary>
    public float UserMarkScale = 18f;

    /// <summary>The player's marker on the full map.</summary>
    public MarkForMiniMap? PlayerMark;

    /// <summary>The picture of the city.</summary>
    public Texture2D? MapTexture;

    public Vector2 MapTextureResolution = new(1024f, 1024f);

    public Color tintColor = new(1f, 1f, 1f, 0.9f);
    public Color specularColor = new(1f, 1f, 1f, 0.9f);
    public Color emessiveColor = new(0f, 0f, 0f, 0.9f);

    /// <summary>The template of the pulsing ring of highlighted marks (none: marks get no ring).</summary>
    public SceneObject? m_HighLightPrefab;

    /// <summary>The HUD's corner map (shown in corner mode) and the full map's screen (shown full screen).</summary>
    public SceneObject? CornerView, FullView;

    /// <summary>Where the player's taps on the full map land and which road points a waypoint snaps to.</summary>
    [NonSerialized] public IMapRoadPoints? RoadPoints;

    [NonSerialized] public bool IsFullScreen;

    /// <summary>The registered map; null when the scene has none.</summary>
    public static MiniMap? Instance => Singleton<MiniMap>.Current;

    /// <summary>The map layer's number (looked up by name once).</summary>
    public static int LayerNumber => miniMapLayerNumber >= 0 ? miniMapLayerNumber : miniMapLayerNumber = Layers.NameToLayer(MiniMapLayerName);

    /// <summary>The current player's object.</summary>
    public SceneObject? firstTarget => PlayerManager.Instance?.Player?.SceneObject;

    /// <summary>Half-height of the view now, world units.</summary>
    public float OrthographicSize => MiniMapCamera?.OrthographicSize ?? (IsFullScreen ? FullMapOrthographicSize : MiniMapOrthographicSize);

    /// <summary>Where the view is centred, on the ground plane.</summary>
    public Vector3 ViewCenter => Transform.Position;

    protected override void OnCreate()
    {
        _ = LayerNumber;
        Singleton<MiniMap>.Register(this, SingletonRule.FirstWins);
        if (MiniMapCamera != null) MiniMapCamera.OrthographicSize = MiniMapOrthographicSize;
        PlayerMark?.SceneObject.SetActive(false);
    }

    protected override void OnStart()
    {
        if (MiniMapCamera != null) MiniMapCamera.OrthographicSize = IsFullScreen ? FullMapOrthographicSize : MiniMapOrthographicSize;
        PlayerMark?.SceneObject.SetActive(IsFullScreen);
        ShowViews();
    }

    protected override void OnDestroyed() => Singleton<MiniMap>.Leave(this);

    /// <summary>Follows <paramref name="newTarget"/> (the vehicle the player gets into).</summary>
    public void SetTarget(SceneObject? newTarget) => Target = newTarget;

    /// <summary>Follows the player again.</summary>
    public void ResetTarget() => Target = firstTarget;

    protected override void OnFrame()
    {
        if (Target == null || Target.IsDestroyed) Target = firstTarget;
        // The game camera comes with the camera rig, which may be built after the map.
        if (GameCamera == null && Camera.Main is { } main && main != MiniMapCamera) GameCamera = main.SceneObject;
        ReadToggle();
        if (Target == null) return;
        if (IsFullScreen) FullMapControl(Pan(), VirtualZoom());
        else FollowTarget();
    }

    protected override void OnLateFrame()
    {
        if (MiniMapCamera == null) return;
        // The corner is drawn only while the HUD shows it (not under the pause screen or a cut-scene).
        bool shown = IsFullScreen || CornerView == null || CornerView.ActiveInHierarchy;
        if (MiniMapCamera.Enabled != shown) MiniMapCamera.Enabled = shown;
        // Where the HUD's corner is this frame (the layout follows the window's size).
        var view = IsFullScreen ? new Rect(0f, 0f, 1f, 1f) : CornerViewport();
        if (MiniMapCamera.Rect != view) MiniMapCamera.Rect = view;
        if (UserMark != null && UserMark.ActiveSelf)
        {
            float s = UserMarkScale + (IsFullScreen ? OrthographicSize / MarkForMiniMap.ScaleCounterReduction : 0f);
            UserMark.Transform.LocalScale = new Vector3(s, s, s);
        }
    }

    /// <summary>The corner view's square as a share of the window (the whole window without a corner view).</summary>
    public Rect CornerViewport()
    {
        if (CornerView?.Transform is not RectTransform rt || Screen.Width <= 0 || Screen.Height <= 0) return new Rect(0f, 0f, 1f, 1f);
        var r = rt.WorldRect;
        return new Rect(r.X / Screen.Width, r.Y / Screen.Height, r.Width / Screen.Width, r.Height / Screen.Height);
    }

    private void FollowTarget()
    {
        var t = Target!.Transform;
        var p = t.Position;
        Transform.Position = new Vector3(p.X, 0f, p.Z);
        float y = IconHeight(2f);
        if (PlayerIcon != null)
        {
            PlayerIcon.Transform.Position = new Vector3(p.X, y + 1f, p.Z);
            PlayerIcon.Transform.Rotation = FlatRotation(t.EulerAngles.Y);
        }
        if (VisibleAreaImage != null && GameCamera != null)
        {
            VisibleAreaImage.Transform.Position = new Vector3(p.X, y, p.Z);
            VisibleAreaImage.Transform.Rotation = FlatRotation(GameCamera.Transform.EulerAngles.Y);
        }
    }

    /// <summary>A sprite lying flat on the map, its top turned to the heading <paramref name="yaw"/> (degrees).</summary>
    public static Quaternion FlatRotation(float yaw) => Rotations.Euler(90f, yaw, 0f);

    /// <summary>The height of a map sprite: the world rectangle's height + 1 + <paramref name="sortLayer"/>.</summary>
    public float IconHeight(float sortLayer) => (WorldSpace != null ? WorldSpace.Transform.Position.Y : 0f) + 1f + sortLayer;

    // ---- input: the map's own axes, read where the menus read (the full map works while play stands still) ----

    private void ReadToggle()
    {
#pragma warning disable RS0030
        bool toggle = VirtualInput.GetButtonDown(MapButton);
#pragma warning restore RS0030
        // The station map owns the full map while the metro runs; the pause screen sits over it otherwise.
        // A panel that stops play (the pause screen, a dialog, the revive offer) lies under the map's canvas: the
        // full map gives way to it.
        if (IsFullScreen && !InMetro && GameplayUtils.OnPause)
        {
            ChangeMapSize(false);
            return;
        }
        if (!toggle || InMetro || GameplayUtils.OnPause) return;
        ChangeMapSize(!IsFullScreen);
    }

    private static Vector2 Pan() => new(VirtualInput.GetAxisVirtual(HorizontalScrollAxis), VirtualInput.GetAxisVirtual(VerticalScrollAxis));

#pragma warning disable RS0030
    private static float VirtualZoom() => VirtualInput.GetAxis(ZoomAxis);
#pragma warning restore RS0030

    private static bool InMetro => Game.GlobalComponent.MetroManager.InstanceExists && Game.GlobalComponent.MetroManager.Instance.InMetro;

    // ---- the full map ----

    /// <summary>The world's extent: its centre on the ground plane and its width (a square world without one).</summary>
    public Vector3 WorldCenter => WorldSpace != null ? WorldSpace.Transform.Position with { Y = 0f } : Vector3.Zero;

    public float WorldWidth => WorldSpace?.Size.X ?? 0f;

    /// <summary>The largest view and the farthest pan: 1000 past the world's half width.</summary>
    public float ZoomLimit => AdditionalBorderSize + WorldWidth * 0.5f;

    /// <summary>
    /// One step of the full map: <paramref name="pan"/> (the touch pad's axes) moves the centre by pan × speed × size,
    /// <paramref name="zoom"/> changes the size by zoom × speed within [min, limit]. A pan that would take the centre
    /// farther than (limit − size) from the world's centre is refused; zooming out there slides the centre towards
    /// the world's centre instead, so the view never leaves the world.
    /// </summary>
    public void FullMapControl(Vector2 pan, float zoom)
    {
        float size = OrthographicSize;
        var c = Transform.Position;
        var proposed = new Vector3(c.X - pan.X * ScrollSpeed * size, 0f, c.Z - pan.Y * ScrollSpeed * size);
        float limit = ZoomLimit;
        float dz = zoom * ZoomSpeed;
        float newSize = Math.Clamp(size + dz, MinOrthographicSize, MathF.Max(MinOrthographicSize, limit));
        var world = WorldCenter;
        if (Vector3.Distance(proposed, world) > limit - newSize)
        {
            if (dz > 0f && newSize < limit)
            {
                var flat = c with { Y = 0f };
                var to = world - flat;
                float d = to.Length();
                Transform.Position = d <= dz ? world : flat + to / d * dz;
            }
        }
        else Transform.Position = proposed;
        if (MiniMapCamera != null) MiniMapCamera.OrthographicSize = newSize;
    }

    /// <summary>Opens (true) or closes the full map: its size, the player's marker, which HUD view shows.</summary>
    public void ChangeMapSize(bool fullScreen)
    {
        IsFullScreen = fullScreen;
        if (MiniMapCamera != null)
        {
            MiniMapCamera.OrthographicSize = fullScreen ? FullMapOrthographicSize : MiniMapOrthographicSize;
            MiniMapCamera.Rect = fullScreen ? new Rect(0f, 0f, 1f, 1f) : CornerViewport();
        }
        if (fullScreen && PlayerMark != null && Target != null)
        {
            var t = Target.Transform;
            PlayerMark.Transform.Position = t.Position;
            PlayerMark.RotateIcon(t.EulerAngles);
        }
        PlayerMark?.SceneObject.SetActive(fullScreen);
        ShowViews();
        if (!fullScreen && Target != null) FollowTarget();
    }

    /// <summary>Bound to the corner map's tap and the full map's close button.</summary>
    public void OpenFullMap() => ChangeMapSize(true);

    public void CloseFullMap()
    {
        if (!InMetro) ChangeMapSize(false);
    }

    private void ShowViews()
    {
        CornerView?.SetActive(!IsFullScreen);
        FullView?.SetActive(IsFullScreen);
        PlayerIcon?.SetActive(!IsFullScreen);
        VisibleAreaImage?.SetActive(!IsFullScreen);
    }

    // ---- taps ----

    /// <summary>
    /// A tap on the full map at <paramref name="offset"/> from the view's centre (world units): a waypoint at the
    /// nearest road or sidewalk point, or, within 64 m of the shown waypoint, no waypoint. Nothing in the metro or
    /// off the world's rectangle.
    /// </summary>
    public void LocateUserMark(Vector3 offset)
    {
        if (InMetro || UserMark == null) return;
        var p = FindClosestTrafficPoint(ViewCenter + offset);
        if (!OnWorld(p)) return;
        var hit = new Vector3(p.X, IconHeight(3f), p.Z);
        var mark = UserMark.Transform;
        if (UserMark.ActiveSelf && Vector3.DistanceSquared(hit, mark.Position) < UserMarkRemoveDistanceSqr)
        {
            UserMark.SetActive(false);
            return;
        }
        mark.Position = hit;
        UserMark.SetActive(true);
    }

    /// <summary>The nearer of the nearest road and sidewalk points; the location itself when neither is known.</summary>
    public Vector3 FindClosestTrafficPoint(Vector3 location)
    {
        if (RoadPoints == null || !RoadPoints.IsReady) return location;
        bool road = RoadPoints.TryClosestRoadPoint(location, out var r);
        bool walk = RoadPoints.TryClosestSidewalkPoint(location, out var w);
        if (road && walk) return Vector3.Distance(r, location) < Vector3.Distance(w, location) ? r : w;
        if (road) return r;
        return walk ? w : location;
    }

    /// <summary>A tap reaches the mark whose tap area holds the point (the topmost when they overlap).</summary>
    public void MarkOnClick(Vector3 offset)
    {
        var p = ViewCenter + offset;
        if (MarkButton.Under(p) is { } button) button.OnMarkClick();
    }

    /// <summary>Whether a ground point lies on the map's picture (the world's rectangle).</summary>
    public bool OnWorld(Vector3 p)
    {
        if (WorldSpace == null) return true;
        var c = WorldSpace.Transform.Position;
        var half = WorldSpace.Size * 0.5f;
        return MathF.Abs(p.X - c.X) <= half.X && MathF.Abs(p.Z - c.Z) <= half.Y;
    }

    /// <summary>
    /// The world point under a normalized point of the view (−0.5..0.5 each way from the centre, +y north): the
    /// view spans 2 × size high and 2 × size × aspect wide.
    /// </summary>
    public Vector3 ViewOffset(Vector2 normalized)
    {
        float size = OrthographicSize;
        float aspect = MiniMapCamera?.Aspect ?? 1f;
        return new Vector3(normalized.X * 2f * size * aspect, 0f, normalized.Y * 2f * size);
    }
}

/// <summary>Road and sidewalk points a waypoint snaps to (the traffic's graph, or the city plan's).</summary>
public interface IMapRoadPoints
{
    /// <summary>False until the points are known (the traffic has not started yet).</summary>
    bool IsReady { get; }

    bool TryClosestRoadPoint(Vector3 location, out Vector3 point);

    bool TryClosestSidewalkPoint(Vector3 location, out Vector3 point);
}

/// <summary>Marks the rectangle that stands for the whole world on the map: its centre and its size (x by z).</summary>
public sealed class WorldSpaceForMiniMap : Component
{
    public Vector2 Size = new(1000f, 1000f);

    /// <summary>Colour of the rectangle in debug drawings.</summary>
    public Color GizmoColor = new(1f, 1f, 1f, 0.75f);
}

/// <summary>A component with no behaviour: the map's legend.</summary>
public sealed class MapLegendManager : Component
{
}
