/*
 * Moves a content rectangle inside a view rectangle in response to drags, the wheel, scroll bars
 * and code. Pointer handlers place the content directly, while OnLateFrame runs glide and
 * spring-back, measures the drag speed, and then updates the scroll bars and raises the change
 * event. The shared bounds fields hold view and content in viewport space; UpdateBounds must
 * refresh them before CalculateOffset or Normalized reads them. Drag, wheel and glide write
 * through SetContentPosition, which respects the enabled axes, while normalized positions and
 * scroll bars go through SetNormalized, which moves the content in world space and ends the glide.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A scroll view: the <see cref="Content"/> rectangle moves inside the <see cref="Viewport"/> (put a
/// <see cref="Mask"/> on the viewport to clip it) when dragged or scrolled with the wheel. After a drag it keeps
/// gliding with <see cref="Inertia"/>, slowing by <see cref="DecelerationRate"/> per second until it stops;
/// <see cref="ScrollMovement.Elastic"/> lets the content be pulled past its edges and springs it back,
/// <see cref="ScrollMovement.Clamped"/> keeps it inside. Motion runs in real time (it works while paused).
/// <see cref="NormalizedPosition"/> is 0..1 per axis (0 = left / bottom edge of the content shown).
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum ScrollMovement { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// While this is null, dragging, the wheel and the late-frame step do nothing.
    /// </summary>
    public RectTransform? Content;

    /// <summary>The visible area (this object's rectangle when not set).</summary>
    public RectTransform? Viewport;

    /// <summary>
    /// An axis that is off keeps its coordinate in SetContentPosition and gets no edge correction,
    /// but SetNormalized can still move it.
    /// </summary>
    public bool Horizontal = true;
    public bool Vertical = true;
    public ScrollMovement MovementType = ScrollMovement.Elastic;

    /// <summary>Seconds of the spring back from past an edge.</summary>
    public float Elasticity = 0.1f;

    /// <summary>
    /// Also decides whether OnLateFrame measures speed during a drag; when off, leftover velocity
    /// is cleared on an axis that is not springing back.
    /// </summary>
    public bool Inertia = true;

    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity = 30f;

    public Scrollbar? HorizontalScrollbar;
    public Scrollbar? VerticalScrollbar;

    /// <summary>
    /// Raised from the late-frame step with the normalized position, so several moves within one
    /// frame give one event.
    /// </summary>
    public UIEvent<Vector2> OnValueChanged = new();

    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal, contentStartPosition, previousPosition;
    /// <summary>
    /// Valid only as of the last UpdateBounds call; moving the content or resizing the view
    /// elsewhere makes them stale.
    /// </summary>
    private Vector2 viewMin, viewMax, contentMin, contentMax;
    /// <summary>
    /// NaN means no position has been recorded yet, so the first measurement is stored without
    /// raising the event.
    /// </summary>
    private Vector2 lastNormalized = new(float.NaN, float.NaN);
    private Action<float>? onHorizontalBar, onVerticalBar;
    /// <summary>
    /// The bars that currently carry the listeners, which can differ from the public fields until
    /// the next HookScrollbars call.
    /// </summary>
    private Scrollbar? hookedHorizontal, hookedVertical;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    /// <summary>
    /// Null when no viewport is set and this object's transform is not a RectTransform, so callers
    /// check it.
    /// </summary>
    private RectTransform? ViewRect => Viewport ?? Transform as RectTransform;

    public Vector2 NormalizedPosition
    {
        get
        {
            UpdateBounds();
            return new Vector2(Normalized(0), Normalized(1));
        }
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => SetNormalized(1, value);
    }

    /// <summary>Stops the glide at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    protected override void OnEnable() => HookScrollbars();

    protected override void OnDisable()
    {
        // Listeners come off the bars, and an unfinished drag or glide is dropped so that it does
        // not resume on enabling.
        Unhook();
        dragging = false;
        velocity = Vector2.Zero;
    }

    // The scroll bars may be assigned after the view went live: follow whichever are set now.
    private void HookScrollbars()
    {
        // Created once and kept, so RemoveListener receives the same delegate that AddListener was
        // given.
        onHorizontalBar ??= v => SetNormalized(0, v);
        onVerticalBar ??= v => SetNormalized(1, v);
        if (hookedHorizontal != HorizontalScrollbar)
        {
            hookedHorizontal?.OnValueChanged.RemoveListener(onHorizontalBar);
            hookedHorizontal = HorizontalScrollbar;
            hookedHorizontal?.OnValueChanged.AddListener(onHorizontalBar);
        }
        if (hookedVertical != VerticalScrollbar)
        {
            hookedVertical?.OnValueChanged.RemoveListener(onVerticalBar);
            hookedVertical = VerticalScrollbar;
            hookedVertical?.OnValueChanged.AddListener(onVerticalBar);
        }
    }

    private void Unhook()
    {
        if (onHorizontalBar != null) hookedHorizontal?.OnValueChanged.RemoveListener(onHorizontalBar);
        if (onVerticalBar != null) hookedVertical?.OnValueChanged.RemoveListener(onVerticalBar);
        // Clearing these makes the next HookScrollbars see a difference and attach the listeners
        // again.
        hookedHorizontal = hookedVertical = null;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        var view = ViewRect;
        if (Content == null || view == null) return;
        UpdateBounds();
        // If the pointer cannot be mapped onto the view, dragging stays false and OnDrag ignores
        // the movement that follows.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, out pointerStartLocal)) return;
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var view = ViewRect;
        if (!dragging || Content == null || view == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag rather than the previous event, so rounding and edge
        // corrections do not build up.
        var position = contentStartPosition + (local - pointerStartLocal);
        // The bounds describe the content where it is now, so the proposed move is passed as a
        // difference from the current position.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            // Adding the offset put the content exactly at the edge; subtracting the rubber amount
            // lets it go past again, but by less than the pointer moved.
            var viewSize = viewMax - viewMin;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// The velocity is left as measured, and the next late frame starts the glide from it.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        UpdateBounds();
        var wheel = eventData.ScrollDelta;
        // Turning the wheel away shows what lies above (or before).
        var delta = new Vector2(-wheel.X, -wheel.Y);
        // A view that scrolls on one axis uses whichever wheel axis moved further, so an ordinary
        // vertical wheel also drives a horizontal view.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(wheel.X) > MathF.Abs(wheel.Y)) delta.Y = -wheel.X;
            delta.X = 0f;
        }
        else if (Horizontal && !Vertical)
        {
            delta.X = MathF.Abs(wheel.Y) > MathF.Abs(wheel.X) ? wheel.Y : wheel.X;
            delta.Y = 0f;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here; an Elastic view may overshoot, and OnLateFrame springs
        // it back.
        if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected override void OnLateFrame()
    {
        if (Content == null || ViewRect == null) return;
        float dt = Time.UnscaledDeltaTime;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        // A non-zero offset alone is enough to enter, so content left outside after a resize is
        // brought back even without speed. A zero time step is skipped.
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0f)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovement.Elastic && off != 0f)
                {
                    // The spring aims at the edge and carries its speed in v between frames; the
                    // lower limit keeps the smoothing time above zero.
                    p = GameMath.SmoothDamp(p, p + off, ref v, MathF.Max(0.0001f, Elasticity), float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    // The power makes the slowdown independent of frame rate: at 0.135, half a
                    // second leaves about 0.37 of the speed. Below 1 unit per second it snaps to
                    // zero, since decay alone would not reach it.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; velocity.X = v; }
                else { position.Y = p; velocity.Y = v; }
            }
            if (MovementType == ScrollMovement.Clamped)
            {
                UpdateBounds();
                position += CalculateOffset(position - Content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        if (dragging && Inertia && dt > 0f)
        {
            var now = (Content.AnchoredPosition - previousPosition) / dt;
            // Blends towards this frame's speed so that one jerky frame does not set the glide: a
            // 0.02 s frame counts for 0.2, and frames of 0.1 s or more replace the old value.
            velocity = Vector2.Lerp(velocity, now, GameMath.Clamp01(dt * 10f));
        }
        previousPosition = Content.AnchoredPosition;
        UpdateScrollbarsAndNotify();
    }

    private void UpdateScrollbarsAndNotify()
    {
        // Run on each late-frame update, so a bar assigned or swapped while live is picked up
        // here.
        HookScrollbars();
        UpdateBounds();
        var n = new Vector2(Normalized(0), Normalized(1));
        var viewSize = viewMax - viewMin;
        var contentSize = contentMax - contentMin;
        if (HorizontalScrollbar != null)
        {
            // The handle shows the visible share: a 100 wide view of 400 wide content gives 0.25.
            HorizontalScrollbar.Size = contentSize.X > 0f ? GameMath.Clamp01(viewSize.X / contentSize.X) : 1f;
            // A change event from here would return through the hooked listener to SetNormalized,
            // which can stop the glide.
            HorizontalScrollbar.SetValueWithoutNotify(n.X);
        }
        if (VerticalScrollbar != null)
        {
            VerticalScrollbar.Size = contentSize.Y > 0f ? GameMath.Clamp01(viewSize.Y / contentSize.Y) : 1f;
            VerticalScrollbar.SetValueWithoutNotify(n.Y);
        }
        if (n != lastNormalized && !(float.IsNaN(lastNormalized.X) && float.IsNaN(n.X)))
        {
            bool first = float.IsNaN(lastNormalized.X);
            lastNormalized = n;
            if (!first) OnValueChanged.Invoke(n);
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            // Keeps the bounds in step with the move for whatever reads them next.
            UpdateBounds();
        }
    }

    /// <summary>
    /// Resistance grows with distance and the result stays below the view size: pulling 100 past
    /// the edge of a 100 wide view shows about 35.5. The sign follows the input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>How far the content must move (after moving it by delta) to sit inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return offset;
        // The offset is the gap between a view edge and the content edge that has moved inside it;
        // bounds are at least view-sized, so normally only one side per axis has a gap.
        var min = contentMin + delta;
        var max = contentMax + delta;
        if (Horizontal)
        {
            if (min.X > viewMin.X) offset.X = viewMin.X - min.X;
            else if (max.X < viewMax.X) offset.X = viewMax.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y < viewMax.Y) offset.Y = viewMax.Y - max.Y;
            else if (min.Y > viewMin.Y) offset.Y = viewMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>View and content bounds in the viewport's space; content smaller than the view counts as view-sized.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        if (view == null || Content == null) return;
        var vr = view.Rect;
        viewMin = vr.Min;
        viewMax = vr.Max;
        // Going through world corners accounts for scale and rotation between content and view;
        // the result is the axis-aligned box around them.
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        var cmin = new Vector2(float.MaxValue);
        var cmax = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            cmin = Vector2.Min(cmin, new Vector2(p.X, p.Y));
            cmax = Vector2.Max(cmax, new Vector2(p.X, p.Y));
        }
        var size = cmax - cmin;
        var center = (cmin + cmax) * 0.5f;
        var viewSize = viewMax - viewMin;
        var excess = viewSize - size;
        var pivot = Content.Pivot;
        if (excess.X > 0f)
        {
            // The padding is split by the pivot: content 60 wide in a 100 wide view with pivot X 0
            // shifts its centre by 20, so the left edge stays and the right grows by 40.
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewSize.X;
        }
        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewSize.Y;
        }
        contentMin = center - size * 0.5f;
        contentMax = center + size * 0.5f;
    }

    private float Normalized(int axis)
    {
        float cmin = axis == 0 ? contentMin.X : contentMin.Y;
        float csize = axis == 0 ? contentMax.X - contentMin.X : contentMax.Y - contentMin.Y;
        float vmin = axis == 0 ? viewMin.X : viewMin.Y;
        float vsize = axis == 0 ? viewMax.X - viewMin.X : viewMax.Y - viewMin.Y;
        // With nothing to scroll the division would be by about zero, so the answer is just 0 or
        // 1. Otherwise, a view starting at 0 and 100 wide, with 300 wide content starting at -50,
        // gives 50 / 200 = 0.25.
        if (csize <= vsize + 0.001f) return vmin > cmin ? 1f : 0f;
        return (vmin - cmin) / (csize - vsize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null || ViewRect == null) return;
        UpdateBounds();
        float csize = axis == 0 ? contentMax.X - contentMin.X : contentMax.Y - contentMin.Y;
        float vsize = axis == 0 ? viewMax.X - viewMin.X : viewMax.Y - viewMin.Y;
        float hidden = csize - vsize;
        float vmin = axis == 0 ? viewMin.X : viewMin.Y;
        float cmin = axis == 0 ? contentMin.X : contentMin.Y;
        // The inverse of Normalized: with 200 units hidden and the view starting at 0, a value of
        // 0.25 puts the content's start at -50. Values outside 0..1 are clamped.
        float wantedMin = vmin - GameMath.Clamp01(value) * hidden;
        float shift = wantedMin - cmin;
        // Returning here also leaves the velocity alone, so setting the position already shown
        // does not stop a glide.
        if (MathF.Abs(shift) < 0.001f) return;
        // The shift is in viewport units; the content moves in its parent's units.
        var view = ViewRect;
        var worldShift = view.TransformVector(axis == 0 ? new Vector3(shift, 0, 0) : new Vector3(0, shift, 0));
        Content.Position += worldShift;
        velocity = Vector2.Zero;
        UpdateBounds();
    }
}
