using System.Numerics;
using Engine;
using Game.GlobalComponent;

/// <summary>
/// The drag pad (the look area of the walking, flying, mech and helicopter panels): while a finger is on it,
/// its movement each frame (by <see cref="ControlType"/>; default Look: pixels moved divided by the longer
/// screen side) times <see cref="Sensitivity"/> goes to two virtual axes. A finger held still gives zero.
/// </summary>
[ExecutionOrder(WidgetOrder.BeforeInput)]
public class TouchPad : Component, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler
{
    public AxisOption AxesToUse = AxisOption.Both;
    public float Sensitivity = 1f;
    public ControlStyle ControlType = ControlStyle.Look;
    public string HorizontalAxisName = "Horizontal";
    public string VerticalAxisName = "Vertical";

    /// <summary>A hint shown until the pad is first touched (optional).</summary>
    public SceneObject? guide;

    private bool dragging;
    private readonly AxisPair axes = new();
    private PointerEventData? pointerData;
    private Vector3 onDownPosition, previousTouchPos, pointerDelta, lastInput;
    private float maxScreenSide = 1f;

    public bool Dragging => dragging;

    protected override void OnEnable()
    {
        axes.Claim(this, AxesToUse, HorizontalAxisName, VerticalAxisName);
        maxScreenSide = MathF.Max(1f, MathF.Max(Screen.Width, Screen.Height));
    }

    protected override void OnDisable()
    {
        Release();
        axes.Release();
    }

    protected override void OnApplicationPause(bool paused) => Release();

    public void OnPointerDown(PointerEventData eventData)
    {
        dragging = true;
        if (guide != null && guide.ActiveSelf) guide.SetActive(false);
        pointerData = eventData;
        var p = new Vector3(eventData.Position, 0f);
        lastInput = p;
        if (ControlType != ControlStyle.Absolute) onDownPosition = previousTouchPos = p;
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData) { }

    protected override void OnFrame()
    {
        if (!dragging) return;
        var p = pointerData != null ? new Vector3(pointerData.Position, 0f) : lastInput;
        lastInput = p;
        pointerDelta = JoyPad.PadDelta(ControlType, p, ref onDownPosition, previousTouchPos, maxScreenSide);
        previousTouchPos = p;
        axes.Write(new Vector2(pointerDelta.X, pointerDelta.Y) * Sensitivity);
    }

    private void Release()
    {
        pointerData = null;
        dragging = false;
        pointerDelta = Vector3.Zero;
        axes.Write(Vector2.Zero);
    }
}
