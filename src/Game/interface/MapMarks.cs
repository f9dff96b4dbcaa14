using System.Numerics;
using Engine;
using Game.Content;

namespace Game.MiniMap;

/// <summary>
/// Puts its object on the map: a flat icon on the map layer that follows the object, and, while the object lies
/// outside the corner map's visible circle, an arrow on that circle pointing towards it instead. Hidden marks keep
/// their sprites (transparent); the sprites live under the map's world rectangle, not under the marked object.
/// </summary>
public class MarkForMiniMap : Component
{
    /// <summary>The layer of the icon and arrow objects: the map's layer.</summary>
    public const int MMLayer = GameLayers.MiniMap;

    /// <summary>How far inside the corner map's half size the arrows' circle runs.</summary>
    public const float MarkVisibleOffset = 13f;

    /// <summary>On the full map an icon grows by the view's size over this.</summary>
    public const float ScaleCounterReduction = 8f;

    public Sprite? IconImage;

    /// <summary>The rim arrow; without it no arrow is ever drawn.</summary>
    public Sprite? ArrowImage;

    public bool RotateArrow = true;

    /// <summary>Arrow at any distance; when false only while nearer than <see cref="NotFullMapVisibleRange"/>.</summary>
    public bool FullMapArrow = true;

    public float NotFullMapVisibleRange;

    public Color Color = Color.White;
    public float IconScale = 20f;
    public float ArrowScale = 90f;

    /// <summary>Extra height over the map picture: orders overlapping marks.</summary>
    public float SortLayer;

    [NonSerialized] public SpriteRenderer? drawedIconSprite;
    protected SpriteRenderer? drawedArrowSprite;
    private SceneObject? drawedIcon, drawedArrow;
    private bool drawing, inited;
    private float iconY, visibleRange;
    private SceneObject? target;
    private Transform? parent;
    [NonSerialized] public MiniMap? miniMap;

    /// <summary>A pulse's share of the icon's size (1 at rest).</summary>
    [NonSerialized] public float ScaleFactor = 1f;

    /// <summary>Shown (opaque) rather than hidden.</summary>
    public bool Drawing => drawing;

    /// <summary>The icon object (null before the first drawing).</summary>
    public SceneObject? IconObject => drawedIcon;

    /// <summary>The rim arrow object (null until an arrow was first wanted).</summary>
    public SceneObject? ArrowObject => drawedArrow;

    /// <summary>Radius of the arrows' circle round the followed object.</summary>
    public float VisibleRange => visibleRange;

    protected override void OnCreate() => Init();

    /// <summary>Takes the map (nothing without one) and draws the icon.</summary>
    public void Init()
    {
        miniMap = MiniMap.Instance;
        if (miniMap == null) return;
        inited = true;
        parent = miniMap.WorldSpace?.Transform ?? miniMap.Transform;
        visibleRange = miniMap.MiniMapOrthographicSize - MarkVisibleOffset;
        iconY = miniMap.IconHeight(SortLayer);
        DrawIcon();
    }

    protected override void OnEnable()
    {
        if (!inited) Init();
        ShowIcon();
    }

    protected override void OnDisable() => HideIcon();

    protected override void OnDestroyed()
    {
        if (drawedIcon != null && !drawedIcon.IsDestroyed) SceneObject.Destroy(drawedIcon);
        if (drawedArrow != null && !drawedArrow.IsDestroyed) SceneObject.Destroy(drawedArrow);
    }

    /// <summary>Creates the flat icon ("MapIcon") at the mark, once.</summary>
    public virtual void DrawIcon()
    {
        if (drawedIcon != null || parent == null) return;
        drawedIcon = MakeSprite("MapIcon", IconImage, IconScale, out drawedIconSprite);
        drawedIcon.Transform.Position = new Vector3(Transform.Position.X, iconY, Transform.Position.Z);
        drawedIcon.Transform.Rotation = MiniMap.FlatRotation(0f);
        drawing = true;
    }

    private SceneObject MakeSprite(string name, Sprite? sprite, float scale, out SpriteRenderer renderer)
    {
        var o = new SceneObject(name, parent) { Layer = MMLayer };
        o.Transform.LocalScale = new Vector3(scale, scale, scale);
        renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        // One world unit across before the scale, so the scale is the icon's size in metres.
        renderer.PixelsPerUnit = sprite != null ? MathF.Max(1f, sprite.Rect.Width) : 100f;
        renderer.Color = Color;
        renderer.SortingOrder = 1;
        return o;
    }

    /// <summary>
    /// Places the rim arrow at <paramref name="position"/> pointing at the mark (<paramref name="draw"/>), or takes
    /// it away; the icon shows exactly when the arrow does not. Nothing while hidden.
    /// </summary>
    public void DrawArrow(Vector3 position, bool draw)
    {
        if (!drawing || parent == null) return;
        if (drawedArrow == null)
        {
            if (!draw) return;
            drawedArrow = MakeSprite("ArrowIcon", ArrowImage, ArrowScale, out drawedArrowSprite);
            drawedArrowSprite.SortingOrder = 2;
        }
        if (draw)
        {
            var at = new Vector3(position.X, iconY, position.Z);
            drawedArrow.Transform.Position = at;
            if (RotateArrow)
            {
                var to = Transform.Position - at;
                drawedArrow.Transform.Rotation = MiniMap.FlatRotation(MathF.Atan2(to.X, to.Z) * GameMath.Rad2Deg);
            }
        }
        if (drawedArrow.ActiveSelf != draw) drawedArrow.SetActive(draw);
        if (drawedIcon != null && drawedIcon.ActiveSelf == draw) drawedIcon.SetActive(!draw);
    }

    public void ShowIcon() => SetShown(true);

    public void HideIcon() => SetShown(false);

    private void SetShown(bool shown)
    {
        drawing = shown;
        var c = Color with { A = shown ? 1f : 0f };
        if (drawedIconSprite != null) drawedIconSprite.Color = c;
        if (drawedArrowSprite != null) drawedArrowSprite.Color = c;
    }

    /// <summary>Turns the icon to the heading of <paramref name="euler"/> (the player's marker on the full map).</summary>
    public void RotateIcon(Vector3 euler)
    {
        if (drawedIcon == null) Init();
        if (drawedIcon != null) drawedIcon.Transform.Rotation = MiniMap.FlatRotation(euler.Y);
    }

    /// <summary>A tap on the icon on the full map; nothing in the base.</summary>
    public virtual void MarckOnClick()
    {
    }

    protected override void OnLateFrame() => DrawFrame();

    /// <summary>The per-frame placing: the icon follows the object, grows with the full map, and the rim arrow is checked.</summary>
    protected void DrawFrame()
    {
        // A mark made before the map takes it at its first shown frame.
        if (!inited)
        {
            Init();
            if (!inited) return;
            SetShown(true);
        }
        if (!drawing || drawedIcon == null || miniMap == null) return;
        var p = Transform.Position;
        drawedIcon.Transform.Position = new Vector3(p.X, iconY, p.Z);
        float s = (IconScale + (miniMap.IsFullScreen ? miniMap.OrthographicSize / ScaleCounterReduction : 0f)) * ScaleFactor;
        drawedIcon.Transform.LocalScale = new Vector3(s, s, s);
        if (ArrowImage != null) CheckVisibility();
    }

    /// <summary>
    /// The rim arrow: wanted while the mark is farther than the circle's radius from what the corner map follows
    /// (and, unless <see cref="FullMapArrow"/>, nearer than <see cref="NotFullMapVisibleRange"/>); never on the full map.
    /// </summary>
    public void CheckVisibility()
    {
        if (miniMap == null) return;
        target = miniMap.Target;
        if (target == null) return;
        var from = target.Transform.Position with { Y = iconY };
        var to = Transform.Position with { Y = iconY };
        float d = Vector3.Distance(from, to);
        bool wanted = d > visibleRange && !miniMap.IsFullScreen && (FullMapArrow || d < NotFullMapVisibleRange);
        if (wanted) DrawArrow(from + (to - from) / d * visibleRange, true);
        else DrawArrow(Vector3.Zero, false);
    }
}

/// <summary>
/// Forwards taps on the full map to its mark. A tap counts inside the square round the icon twice the icon's size
/// across; the live buttons are listed so a tap finds its button without a scene search.
/// </summary>
public sealed class MarkButton : Component
{
    private static readonly List<MarkButton> Live = new();

    static MarkButton() => StaticReset.Register(static () => Live.Clear());

    /// <summary>The tap area across, in icon sizes.</summary>
    public const float TapAreaScale = 2f;

    [NonSerialized] public MarkForMiniMap? mark;

    public void Init(MarkForMiniMap m) => mark = m;

    public void OnMarkClick() => mark?.MarckOnClick();

    protected override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDisable() => Live.Remove(this);

    /// <summary>The shown button whose tap area holds the ground point, the highest one when several do; or null.</summary>
    public static MarkButton? Under(Vector3 p)
    {
        MarkButton? best = null;
        float bestY = float.MinValue;
        for (int i = 0; i < Live.Count; i++)
        {
            var b = Live[i];
            if (b.mark == null || !b.mark.Drawing) continue;
            var t = b.Transform;
            var at = t.Position;
            float half = MathF.Abs(t.LocalScale.X) * TapAreaScale * 0.5f;
            if (MathF.Abs(p.X - at.X) <= half && MathF.Abs(p.Z - at.Z) <= half && at.Y > bestY)
            {
                best = b;
                bestY = at.Y;
            }
        }
        return best;
    }
}

/// <summary>
/// A metro station's mark: its icon takes taps on the full map (through a <see cref="MarkButton"/>), and on the
/// station map its tint tells the current station (yellow), the chosen one (green) and the others (white).
/// </summary>
public sealed class MetroMarkForMiniMap : MarkForMiniMap
{
    /// <summary>The tap area across, in icon sizes.</summary>
    public const float ColliderScaleRate = MarkButton.TapAreaScale;

    public static readonly Color SelectedColor = new(0f, 1f, 0f, 1f);
    public static readonly Color CurrentColor = new(2f, 0.92156863f, 0.015686275f, 2f);

    [NonSerialized] public Game.GlobalComponent.Metro? MainMetro;

    public override void DrawIcon()
    {
        bool had = IconObject != null;
        base.DrawIcon();
        if (had || IconObject == null) return;
        IconObject.AddComponent<MarkButton>().Init(this);
    }

    public void Select() => Tint(SelectedColor);

    public void SetCurrent() => Tint(CurrentColor);

    public void DisableSelected() => Tint(Color.White);

    /// <summary>Back to the map's own icon at rest (whatever sprite is passed).</summary>
    public void SetNormalSprite(Sprite? sprite)
    {
        if (drawedIconSprite == null) return;
        drawedIconSprite.Sprite = IconImage;
        ScaleFactor = 1f;
        drawedIconSprite.Color = Drawing ? Color.White : Color.White with { A = 0f };
    }

    public void SetMetroSprite(Sprite sprite)
    {
        if (drawedIconSprite != null) drawedIconSprite.Sprite = sprite;
    }

    private void Tint(Color c)
    {
        if (drawedIconSprite != null) drawedIconSprite.Color = c;
    }

    /// <summary>On the station map during a trip: a first tap chooses the station, a second tap on it rides there.</summary>
    public override void MarckOnClick()
    {
        if (!Game.GlobalComponent.MetroManager.InstanceExists || MainMetro == null) return;
        var manager = Game.GlobalComponent.MetroManager.Instance;
        if (!manager.InMetro) return;
        if (manager.TerminusMetro == MainMetro) manager.TakeTheSubway();
        else manager.SetTerminus(MainMetro);
        Game.GlobalComponent.MetroPanel.Instance?.CheckSelected();
    }
}

/// <summary>
/// The marked quest's next target on the map (where its screen mark and the direction arrow point): shown while
/// the quest engine has one, hidden otherwise.
/// </summary>
public sealed class QuestTargetMark : MarkForMiniMap
{
    protected override void OnLateFrame()
    {
        var target = Game.GlobalComponent.Qwest.GameEventManager.Instance?.MarkedQwest?.GetQwestTarget();
        bool has = target != null && !target.SceneObject.IsDestroyed;
        if (has) Transform.Position = target!.Position;
        if (has != Drawing)
        {
            if (has) ShowIcon();
            else
            {
                HideIcon();
                DrawArrow(Vector3.Zero, false);
            }
        }
        DrawFrame();
    }
}
