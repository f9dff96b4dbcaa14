using System.Globalization;
using System.Numerics;
using Engine;
using Game.GlobalComponent;

/// <summary>Which axes a widget writes: both, or only its horizontal or its vertical one.</summary>
public enum AxisOption { Both = 0, OnlyHorizontal = 1, OnlyVertical = 2 }

/// <summary>How a pad turns finger movement into its value.</summary>
public enum ControlStyle { Absolute = 0, Relative = 1, Swipe = 2, Look = 3 }

/// <summary>
/// The movement joystick: the thumb's offset from the base, in canvas units divided by
/// <see cref="MovementRange"/>, through the response curve, into two virtual axes ("Horizontal", "Vertical" by
/// default). Without <see cref="StaticPosition"/> the stick re-centres under the finger where it goes down.
/// Lifting the finger, switching off or a change of window focus puts it back at rest.
/// </summary>
public class Joystick : Component, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler, IEndDragHandler
{
    public bool DebugLog;

    /// <summary>How far the thumb travels from the base, canvas units.</summary>
    public int MovementRange = 100;

    public RectTransform? Thumb;
    public RectTransform? Base;
    public bool StaticPosition;
    public AnimationCurve InputModefaer = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AxisOption axesToUse = AxisOption.Both;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";

    private readonly AxisPair axes = new();
    private readonly StickRest rest = new();

    /// <summary>The last values written (x horizontal, y vertical).</summary>
    public Vector2 Output { get; private set; }

    protected override void OnCreate() => rest.Cache(Thumb, Base);

    protected override void OnEnable()
    {
        rest.Cache(Thumb, Base);
        axes.Claim(this, axesToUse, horizontalAxisName, verticalAxisName, matchWithDevice: false);
        ResetPositions();
    }

    protected override void OnDisable()
    {
        UpdateVirtualAxes(Vector2.Zero);
        ResetPositions();
        axes.Release();
    }

    protected override void OnApplicationPause(bool paused) => Rest();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (StaticPosition)
        {
            UpdateVirtualAxes(CalculateInput(eventData.Position));
            return;
        }
        // The stick comes to the finger.
        var p = new Vector3(eventData.Position, 0f);
        if (Base != null) Base.Position = p;
        if (Thumb != null) Thumb.Position = p;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData) => UpdateVirtualAxes(CalculateInput(eventData.Position));

    public void OnEndDrag(PointerEventData eventData) => Rest();

    public void OnPointerUp(PointerEventData eventData) => Rest();

    private void Rest()
    {
        ResetPositions();
        UpdateVirtualAxes(Vector2.Zero);
    }

    private void ResetPositions() => rest.Reset(Thumb, Base);

    /// <summary>Puts the thumb under the pointer (per used axis), keeps it within range and returns its offset clamped per axis.</summary>
    public Vector2 CalculateInput(Vector2 pointer)
    {
        if (Thumb == null || Base == null) return Vector2.Zero;
        float r = MovementRange;
        var d = StickRest.PlaceThumb(Thumb, Base, pointer, axes, r, out var shown);
        var bl = Base.LocalPosition;
        Thumb.LocalPosition = new Vector3(bl.X + shown.X, bl.Y + shown.Y, Thumb.LocalPosition.Z);
        return new Vector2(Math.Clamp(d.X, -r, r), Math.Clamp(d.Y, -r, r));
    }

    /// <summary>Writes the axes from an offset in canvas units: per axis sign × curve(|offset| / range).</summary>
    public void UpdateVirtualAxes(Vector2 value)
    {
        float r = MathF.Max(1f, MovementRange);
        var scaled = value / r;
        var output = new Vector2(Shape(scaled.X), Shape(scaled.Y));
        Output = output;
        axes.Write(output);
        if (DebugLog && GameManager.ShowDebugs)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{value.X:0.000}, {value.Y:0.000} -> {scaled.X:0.000}, {scaled.Y:0.000} -> {output.X:0.000}, {output.Y:0.000}"));
    }

    private float Shape(float v) => (v < 0f ? -1f : 1f) * InputModefaer.Evaluate(MathF.Abs(v));
}
