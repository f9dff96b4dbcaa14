using System.Numerics;
using Engine;
using Game.GlobalComponent;

/// <summary>
/// The aim pad under the look-and-fire button: while the finger is down, its movement (by <see cref="PadControlStyle"/>)
/// turns the view like a drag pad, and a finger held still off-centre keeps turning like a joystick with a dead
/// zone (<see cref="JoySensitivityLimit"/> of the range). The base follows the finger so the thumb is never more
/// than <see cref="MovementRange"/> away, and stays on the screen.
/// </summary>
[ExecutionOrder(WidgetOrder.BeforeInput)]
public class JoyPad : Component, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler
{
    public int MovementRange = 100;
    public RectTransform? Thumb;
    public RectTransform? Base;
    public AxisOption AxesToUse = AxisOption.Both;
    public string HorizontalAxisName = "Horizontal";
    public string VerticalAxisName = "Vertical";
    public ControlStyle PadControlStyle = ControlStyle.Swipe;
    public bool UseJoy = true;
    public float JoySensitivity = 1f;

    /// <summary>The dead zone, as a fraction of the range (0..1).</summary>
    public float JoySensitivityLimit;

    public float Multipler = 1f;
    public bool UsePad = true;

    private readonly AxisPair axes = new();
    private readonly StickRest rest = new();
    private Vector3 onDownPosition, pointerDelta, previousTouchPos;
    private bool dragging;
    private PointerEventData? pointerData;
    private float maxScreenSide = 1f;

    public bool Dragging => dragging;

    /// <summary>The value written last, before <see cref="Multipler"/>.</summary>
    public Vector2 PointerDelta => new(pointerDelta.X, pointerDelta.Y);

    protected override void OnCreate() => rest.Cache(Thumb, Base);

    protected override void OnEnable()
    {
        rest.Cache(Thumb, Base);
        axes.Claim(this, AxesToUse, HorizontalAxisName, VerticalAxisName, matchWithDevice: false);
        maxScreenSide = MathF.Max(1f, MathF.Max(Screen.Width, Screen.Height));
    }

    protected override void OnStart() => FirstFrame();

    /// <summary>The first-frame step: an unset down point starts at the thumb.</summary>
    public void FirstFrame()
    {
        if (onDownPosition != Vector3.Zero || Thumb == null) return;
        onDownPosition = previousTouchPos = Thumb.Position;
    }

    protected override void OnDisable()
    {
        ResetPad();
        axes.Release();
    }

    protected override void OnApplicationPause(bool paused) => ResetPad();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData == null)
        {
            ResetPad();
            return;
        }
        pointerData = eventData;
        dragging = true;
        var p = new Vector3(eventData.Position, 0f);
        if (Thumb != null) Thumb.Position = p;
        if (Base != null) Base.Position = p;
        if (PadControlStyle != ControlStyle.Absolute) onDownPosition = previousTouchPos = p;
    }

    public void OnPointerUp(PointerEventData eventData) => ResetPad();

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    // The drag stays with the pad (a look area below must not take it); the movement is read each frame.
    public void OnDrag(PointerEventData eventData) { }

    protected override void OnFrame()
    {
        if (!dragging || !(UseJoy || UsePad)) return;
        var p = pointerData != null ? new Vector3(pointerData.Position, 0f) : Vector3.Zero;
        var d = PlaceThumb(p);
        if (UsePad)
        {
            pointerDelta = PadDelta(PadControlStyle, p, ref onDownPosition, previousTouchPos, maxScreenSide);
            previousTouchPos = p;
            if (UseJoy && pointerDelta == Vector3.Zero) pointerDelta = new Vector3(JoystickValue(d) * JoySensitivity, 0f);
        }
        else pointerDelta = new Vector3(JoystickValue(d) * JoySensitivity, 0f);
        Write(new Vector2(pointerDelta.X, pointerDelta.Y) * Multipler);
    }

    // The thumb under the finger; the base dragged along so it stays within range, and kept on the screen.
    private Vector2 PlaceThumb(Vector3 p)
    {
        if (Thumb == null || Base == null) return Vector2.Zero;
        float r = MovementRange;
        var d = StickRest.PlaceThumb(Thumb, Base, new Vector2(p.X, p.Y), axes, r, out var within);
        var tl = Thumb.LocalPosition;
        Base.LocalPosition = new Vector3(tl.X - within.X, tl.Y - within.Y, Base.LocalPosition.Z);
        var world = Base.Position;
        float scale = Base.LossyScale.X;
        float rs = r * (scale > 0f ? scale : 1f);
        float maxX = MathF.Max(rs, Screen.Width - rs), maxY = MathF.Max(rs, Screen.Height - rs);
        var kept = new Vector3(Math.Clamp(world.X, rs, maxX), Math.Clamp(world.Y, rs, maxY), world.Z);
        if (kept != world) Base.Position = kept;
        return d;
    }

    /// <summary>
    /// A pad's value by style: Look, the movement since the last frame as a fraction of the longer screen side;
    /// Swipe, its direction; Relative and Absolute, the direction from the down point (Absolute: the point it
    /// last held).
    /// </summary>
    internal static Vector3 PadDelta(ControlStyle style, Vector3 p, ref Vector3 onDownPosition, Vector3 previousTouchPos, float maxScreenSide)
    {
        switch (style)
        {
            case ControlStyle.Look:
                onDownPosition = previousTouchPos;
                return (p - onDownPosition) / MathF.Max(1f, maxScreenSide);
            case ControlStyle.Swipe:
                onDownPosition = previousTouchPos;
                return Unit(p - onDownPosition);
            default:
                return Unit(p - onDownPosition);
        }
    }

    private static Vector3 Unit(Vector3 v)
    {
        float len = v.Length();
        return len < 0.00001f ? Vector3.Zero : v / len;
    }

    /// <summary>The offset as a joystick: the first <see cref="JoySensitivityLimit"/> of the range is dead, the rest maps to 0..1.</summary>
    public Vector2 JoystickValue(Vector2 d)
    {
        float l = JoySensitivityLimit, r = MovementRange;
        if (l >= 1f || l < 0f || r < 1f) return Vector2.Zero;
        float live = (1f - l) * r;
        return new Vector2(Dead(d.X), Dead(d.Y));

        float Dead(float v) => (v < 0f ? -1f : 1f) * Math.Clamp(MathF.Abs(v) - l * r, 0f, live) / live;
    }

    private void Write(Vector2 v) => axes.Write(v);

    /// <summary>Back at rest: positions, no pointer, axes zero.</summary>
    public void ResetPad()
    {
        ResetPositions();
        pointerData = null;
        dragging = false;
        pointerDelta = Vector3.Zero;
        Write(Vector2.Zero);
    }

    /// <summary>Puts thumb and base back at their start places (the start places are cached again first).</summary>
    public void ResetPositions()
    {
        rest.Cache(Thumb, Base);
        rest.Reset(Thumb, Base);
    }
}
