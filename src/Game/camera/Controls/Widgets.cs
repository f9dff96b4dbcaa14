using System.Numerics;
using Engine;
using Game.GlobalComponent;

/// <summary>Frame-step order of widgets that compute their value per frame: before the input refresh reads it.</summary>
public static class WidgetOrder
{
    public const int BeforeInput = -20000;
}

/// <summary>
/// The look-and-fire button: while a finger holds it, "Aim" and "Fire" are pressed and the finger steers the aim
/// pad on the same object in place of the look area; lifting it (or a focus change, or switching off) gives
/// looking back to the look area.
/// </summary>
public class LookControlsSwitcher : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public TouchPad? TouchPad;
    public JoyPad? JoyPad;
    public VirtualButtonHandler? ButtonHandler;
    public string[] InputButtons = { "Aim", "Fire" };

    private bool held;

    protected override void OnCreate()
    {
        TouchPad ??= Transform.Parent?.SceneObject.GetComponentInChildren<TouchPad>(true);
        JoyPad ??= GetComponent<JoyPad>();
        ButtonHandler ??= GetComponent<VirtualButtonHandler>();
        if (TouchPad == null) Fail("Can't find `TouchPad`");
        if (JoyPad == null) Fail("Can't find `JoyPad`");
        if (ButtonHandler == null) Fail("Can't find `ButtonHandler`");
    }

    private void Fail(string message)
    {
        Log.Error(message);
        Enabled = false;
    }

    protected override void OnStart() => JoyPad?.FirstFrame();

    protected override void OnEnable() => JoyPad?.ResetPositions();

    protected override void OnDisable() => Release();

    protected override void OnApplicationPause(bool paused) => Release();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (TouchPad == null || JoyPad == null || ButtonHandler == null) return;
        held = true;
        TouchPad.Enabled = false;
        JoyPad.Enabled = true;
        JoyPad.OnPointerDown(eventData);
        for (int i = 0; i < InputButtons.Length; i++) ButtonHandler.SetDownState(InputButtons[i]);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnDrag(PointerEventData eventData) { }

    private void Release()
    {
        if (JoyPad != null)
        {
            JoyPad.Enabled = false;
            JoyPad.ResetPad();
        }
        // Only a held button hands the look back: a panel that switches the whole set off keeps the pad off.
        if (held && TouchPad != null) TouchPad.Enabled = true;
        held = false;
        if (ButtonHandler != null)
            for (int i = 0; i < InputButtons.Length; i++) ButtonHandler.SetUpState(InputButtons[i]);
    }
}

/// <summary>
/// The steering wheel: the finger's angle about the wheel's centre (atan2, degrees, counter-clockwise positive)
/// turns the wheel up to ±<see cref="MaxMinRotationAngle"/>; the axis ("Horizontal") is the wheel's angle over
/// that limit. Let go, the wheel returns to the centre in physics steps. A finger at the very centre has no
/// angle and leaves the wheel as it is.
/// </summary>
public class Wheel : Component, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler
{
    /// <summary>Closer to the hub than this (pixels) a finger has no usable angle.</summary>
    public const float HubRadius = 2f;

    public RectTransform? WheelImage;
    public float MaxMinRotationAngle = 540f;
    public float WheelMoveSmoothness = 1f;
    public string horizontalAxisName = "Horizontal";

    private Vector3 _startPos, _tempWheelPos, _wheelStartPos;
    private Vector2 ownStartAnchored;
    private OwnedAxis? horizontalVirtualAxis;
    private float _wheelRadius;
    private bool _isSteering, measured;
    private float _currWheelAngle, _angleOld, _angleNew;

    /// <summary>The wheel's angle, degrees (counter-clockwise positive).</summary>
    public float Angle => _currWheelAngle;

    public bool IsSteering => _isSteering;

    protected override void OnStart() => Measure();

    private void Measure()
    {
        if (measured || WheelImage == null) return;
        measured = true;
        _startPos = _wheelStartPos = WheelImage.Position;
        _tempWheelPos = _startPos;
        ownStartAnchored = (Transform as RectTransform)?.AnchoredPosition ?? Vector2.Zero;
        _wheelRadius = WheelImage.WorldRect.Height * 0.5f;
    }

    protected override void OnEnable()
    {
        OwnedAxis.For(ref horizontalVirtualAxis, this, horizontalAxisName).Claim();
        _isSteering = false;
    }

    protected override void OnDisable()
    {
        EndSteering();
        _currWheelAngle = 0f;
        horizontalVirtualAxis?.Update(0f);
        ApplyRotation();
        horizontalVirtualAxis?.Release();
    }

    protected override void OnApplicationPause(bool paused) => EndSteering();

    public void OnPointerDown(PointerEventData eventData)
    {
        Measure();
        var p = new Vector3(eventData.Position, 0f);
        var toFinger = p - _startPos;
        float len = toFinger.Length();
        var u = len < 0.00001f ? Vector3.Zero : toFinger / len;
        // The wheel slides so the finger lies on its rim.
        _tempWheelPos = p - u * _wheelRadius;
        _tempWheelPos.Z = 0f;
        if (WheelImage != null) WheelImage.Position = _tempWheelPos;
        _isSteering = false;
        Steer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData) => Steer(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => EndSteering();

    private void Steer(Vector2 p)
    {
        float dx = p.X - _tempWheelPos.X, dy = p.Y - _tempWheelPos.Y;
        if (dx * dx + dy * dy < HubRadius * HubRadius) return;
        float a = MathF.Atan2(dy, dx) * (180f / MathF.PI);
        float previous = _isSteering ? _angleNew : a;
        _isSteering = true;
        _angleOld = previous;
        _angleNew = a;
        float delta = a - previous;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        // A jump of more than a quarter turn in one move is a finger passing over the hub: no turn.
        if (MathF.Abs(delta) > 90f) delta = 0f;
        float limit = MathF.Max(1f, MaxMinRotationAngle);
        _currWheelAngle = Math.Clamp(_currWheelAngle + delta, -limit, limit);
        horizontalVirtualAxis?.Update(_currWheelAngle / limit);
    }

    private void EndSteering()
    {
        _isSteering = false;
        if (Transform is RectTransform own && measured) own.AnchoredPosition = ownStartAnchored;
        if (WheelImage != null && measured) WheelImage.Position = _wheelStartPos;
        _tempWheelPos = _startPos;
    }

    protected override void OnPhysicsStep()
    {
        if (!_isSteering && _currWheelAngle != 0f)
        {
            _currWheelAngle += (0f - _currWheelAngle) * Math.Clamp(Time.DeltaTime * WheelMoveSmoothness, 0f, 1f);
            if (MathF.Abs(_currWheelAngle) < 0.001f) _currWheelAngle = 0f;
            horizontalVirtualAxis?.Update(_currWheelAngle / MathF.Max(1f, MaxMinRotationAngle));
        }
        ApplyRotation();
    }

    private void ApplyRotation()
    {
        if (WheelImage != null) WheelImage.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _currWheelAngle * (MathF.PI / 180f));
    }
}

/// <summary>The pedal axis ("Vertical" by default): the scene's pedal buttons set its value on press and release.</summary>
public class ControlButtonManager : Component
{
    public string AxisName = "Vertical";

    private OwnedAxis? VirtualAxis;

    public float Value => VirtualAxis?.Value ?? 0f;

    protected override void OnEnable() => OwnedAxis.For(ref VirtualAxis, this, AxisName).Claim();

    protected override void OnDisable()
    {
        VirtualAxis?.Update(0f);
        VirtualAxis?.Release();
    }

    // A pedal held when the window went away is let go.
    protected override void OnApplicationPause(bool paused) => VirtualAxis?.Update(0f);

    public void SetAxis(float value) => VirtualAxis?.Update(value);
}

/// <summary>Runs its actions when a pointer goes down on it.</summary>
public class ButtonOnDown : Component, IPointerDownHandler
{
    public UIEvent OnDownEvents = new();

    public void OnPointerDown(PointerEventData eventData) => OnDownEvents.Invoke();
}

/// <summary>Runs its actions when a pointer comes up from it.</summary>
public class ButtonOnUp : Component, IPointerUpHandler
{
    public UIEvent OnUpEvents = new();

    public void OnPointerUp(PointerEventData eventData) => OnUpEvents.Invoke();
}

namespace Game.GlobalComponent
{
    /// <summary>Clicks the interface button on its object when the named virtual button goes down (a key for an on-screen button).</summary>
    public class InputButton : Component
    {
        public string InputButtonName = "";

        private Engine.Button? button;

        protected override void OnFrame()
        {
            button ??= GetComponent<Engine.Button>();
            // A control of the HUD, not of play: a key clicks the on-screen button it stands for.
#pragma warning disable RS0030
            if (button != null && button.IsActiveAndEnabled && Controls.GetButtonDown(InputButtonName)) button.Click();
#pragma warning restore RS0030
        }
    }
}
