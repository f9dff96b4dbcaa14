using System.Numerics;
using Engine;

namespace Game.MiniMap;

/// <summary>
/// The full map's touch area: a drag pans (it writes "Horizontal_Map" and "Vertical_Map" for one frame, the drag's
/// movement over the pad's height, so the picture follows the finger), a tap drops or lifts the waypoint, and any
/// release reaches a mark under it. Two fingers down are a pinch, not a pan.
/// </summary>
public sealed class TouchPadForUserMark : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public RectTransform? MainRect;
    public MiniMap? miniMap;

    /// <summary>The layout's reference resolution.</summary>
    public Vector2 resolutionIdeal = new(1920f, 1080f);

    [NonSerialized] public bool isDrag;

    private VirtualAxis? horizontal, vertical;

    protected override void OnEnable()
    {
        horizontal = new VirtualAxis(MiniMap.HorizontalScrollAxis, matchWithDevice: false);
        vertical = new VirtualAxis(MiniMap.VerticalScrollAxis, matchWithDevice: false);
        VirtualInput.RegisterAxis(horizontal);
        VirtualInput.RegisterAxis(vertical);
    }

    protected override void OnDisable()
    {
        horizontal?.Remove();
        vertical?.Remove();
        horizontal = vertical = null;
    }

    public void OnPointerDown(PointerEventData eventData) => isDrag = false;

    public void OnDrag(PointerEventData eventData)
    {
        isDrag = true;
        var rect = MainRect ?? Transform as RectTransform;
        if (rect == null || Touches.Count >= 2) return;
        float height = ScreenHeightOf(rect);
        if (height <= 0f) return;
        horizontal?.Update(eventData.Delta.X / height);
        vertical?.Update(eventData.Delta.Y / height);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var map = miniMap ?? MiniMap.Instance;
        var rect = MainRect ?? Transform as RectTransform;
        if (map == null || rect == null) return;
        var offset = OffsetOf(map, rect, eventData.Position);
        if (!isDrag) map.LocateUserMark(offset);
        isDrag = false;
        map.MarkOnClick(offset);
    }

    /// <summary>The world offset from the view's centre under a window point over the pad.</summary>
    public static Vector3 OffsetOf(MiniMap map, RectTransform rect, Vector2 screenPoint)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local);
        var r = rect.Rect;
        var n = new Vector2(r.Width > 0f ? (local.X - r.Center.X) / r.Width : 0f, r.Height > 0f ? (local.Y - r.Center.Y) / r.Height : 0f);
        return map.ViewOffset(n);
    }

    protected override void OnLateFrame()
    {
        // A drag's movement counts once: the map has read it this frame.
        horizontal?.Update(0f);
        vertical?.Update(0f);
    }

    // A screen canvas's world space is window pixels.
    private static float ScreenHeightOf(RectTransform rect) => rect.WorldRect.Height;
}

/// <summary>
/// The full map's pinch: with two fingers down it writes "MapZoom" each frame as the change of their distance
/// (closing fingers positive, zooming out); one finger or none gives 0. Left Alt with the left button plays the
/// second finger on the desktop.
/// </summary>
public sealed class ZoomPinch : Component, IPointerDownHandler, IPointerUpHandler
{
    public string AxisName = MiniMap.ZoomAxis;

    [NonSerialized] public bool touching;
    [NonSerialized] public float deltaMagnitudeDiff;

    private VirtualAxis? zoomAxis;

    protected override void OnEnable()
    {
        zoomAxis = new VirtualAxis(AxisName);
        VirtualInput.RegisterAxis(zoomAxis);
    }

    protected override void OnDisable()
    {
        zoomAxis?.Remove();
        zoomAxis = null;
        touching = false;
    }

    public void OnPointerDown(PointerEventData eventData) => touching = true;

    public void OnPointerUp(PointerEventData eventData) => touching = false;

    protected override void OnFrame()
    {
        deltaMagnitudeDiff = touching && Touches.Count == 2 ? PinchValue(Touches.Get(0), Touches.Get(1)) : 0f;
        zoomAxis?.Update(deltaMagnitudeDiff);
    }

    /// <summary>Last frame's distance of two fingers minus this frame's: positive as they close.</summary>
    public static float PinchValue(Touch a, Touch b) =>
        ((a.Position - a.DeltaPosition) - (b.Position - b.DeltaPosition)).Length() - (a.Position - b.Position).Length();
}
