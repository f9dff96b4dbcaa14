using System.Numerics;
using Engine;
using Tessaro.Character.Utils;

namespace Tessaro.Character.Input;

// The camera kit's own presets. The game runs ThirdPersonInput; these serve the kit's demos. They read through
// InputWrapper (the kit's touch controls on devices, the virtual layer otherwise) and, where the kit does, the
// pointer and keys of the platform directly.

internal static class KitReads
{
    public static bool NonZero(Vector2 v) => v.LengthSquared() > float.Epsilon;

    public static bool NonZero(float f) => MathF.Abs(f) > float.Epsilon;

    public static Vector2 Pair(string x, string y) => new(InputWrapper.GetAxis(x), InputWrapper.GetAxis(y));

    /// <summary>The right stick, or the pointer axes when it rests and the pointer is locked.</summary>
    public static Vector2 Look()
    {
        var look = Pair(ThirdPersonInput.HorizontalRName, ThirdPersonInput.VerticalRName);
        if (look.LengthSquared() < float.Epsilon && CursorLocking.IsLocked) look = Pair(ThirdPersonInput.MouseXName, ThirdPersonInput.MouseYName);
        return look;
    }
}

/// <summary>First-person preset: look, smoothed movement, aim (always, when asked), fire, crouch (also key C), walk, jump, sprint.</summary>
public sealed class FPSInput : GameInput
{
    public bool AlwaysAim;

    public override InputPreset PresetType => InputPreset.FPS;

    public override void UpdateInput(Input[] inputs)
    {
        SetInput(inputs, InputType.Rotate, KitReads.Look());
        padFilter.AddSample(KitReads.Pair(ThirdPersonInput.HorizontalName, ThirdPersonInput.VerticalName));
        SetInput(inputs, InputType.Move, padFilter.GetValue());
        SetInput(inputs, InputType.Aim, InputWrapper.GetButton("Aim") || AlwaysAim || InputWrapper.GetAxis("Aim") > 0.5f);
        SetInput(inputs, InputType.Fire, InputWrapper.GetButton("Fire") || InputWrapper.GetAxis("Fire") > 0.5f);
        SetInput(inputs, InputType.Crouch, Keyboard.IsHeld(Key.C) || InputWrapper.GetButton("Crouch"));
        SetInput(inputs, InputType.Walk, InputWrapper.GetButton("Walk"));
        SetInput(inputs, InputType.Jump, InputWrapper.GetButton("Jump"));
        SetInput(inputs, InputType.Sprint, InputWrapper.GetButton("Sprint"));
    }
}

/// <summary>Orbit preset: pan, zoom and rotation from touch gestures or the pointer; a middle double click resets.</summary>
public sealed class OrbitInput : GameInput
{
    public override InputPreset PresetType => InputPreset.Orbit;

    public override void UpdateInput(Input[] inputs)
    {
        mouseFilter.AddSample(Mouse.Position);
        doubleClickTimeout += Time.UnscaledDeltaTime;
        if (InputWrapper.Mobile)
        {
            var pan = InputWrapper.GetPan("Pan");
            if (KitReads.NonZero(pan))
            {
                SetInput(inputs, InputType.Pan, pan);
                return;
            }
            float zoom = InputWrapper.GetZoom("Zoom");
            if (KitReads.NonZero(zoom)) SetInput(inputs, InputType.Zoom, zoom);
            float rot = InputWrapper.GetRotation("Rotate");
            var stick = KitReads.Pair(ThirdPersonInput.HorizontalRName, ThirdPersonInput.VerticalRName);
            if (KitReads.NonZero(rot)) SetInput(inputs, InputType.Rotate, new Vector2(rot, 0f));
            else if (KitReads.NonZero(stick)) SetInput(inputs, InputType.Rotate, stick);
            return;
        }
        var store = InputManager.Instance;
        var pointer = store == null || store.FilterInput ? mouseFilter.GetValue() : Mouse.Position;
        if (InputWrapper.GetButton("Pan")) SetInput(inputs, InputType.Pan, pointer);
        float wheel = InputWrapper.GetAxis("Mouse ScrollWheel");
        if (KitReads.NonZero(wheel)) SetInput(inputs, InputType.Zoom, wheel);
        var right = KitReads.Pair(ThirdPersonInput.HorizontalRName, ThirdPersonInput.VerticalRName);
        if (KitReads.NonZero(right)) SetInput(inputs, InputType.Rotate, right);
        if (Mouse.IsHeld(MouseButton.Right)) SetInput(inputs, InputType.Rotate, KitReads.Pair(ThirdPersonInput.MouseXName, ThirdPersonInput.MouseYName));
        bool reset = Keyboard.IsHeld(Key.R);
        if (Mouse.WentDown(MouseButton.Middle))
        {
            if (doubleClickTimeout < InputManager.DoubleClickTimeout) reset = true;
            doubleClickTimeout = 0f;
        }
        SetInput(inputs, InputType.Reset, reset);
        padFilter.AddSample(KitReads.Pair(ThirdPersonInput.HorizontalName, ThirdPersonInput.VerticalName));
        SetInput(inputs, InputType.Move, padFilter.GetValue());
    }
}

/// <summary>What the strategy and role-play presets share: rotation, zoom, reset, jump, movement and the waypoint.</summary>
public abstract class TopDownInput : GameInput
{
    protected abstract bool WaypointAsked();

    public override void UpdateInput(Input[] inputs)
    {
        var rotate = Vector2.Zero;
        if (InputWrapper.GetButton("RotatePan")) rotate = KitReads.Pair(ThirdPersonInput.MouseXName, ThirdPersonInput.MouseYName);
        var stick = KitReads.Pair(ThirdPersonInput.HorizontalRName, ThirdPersonInput.VerticalRName);
        if (KitReads.NonZero(stick)) rotate = stick;
        if (InputWrapper.GetButton("RotateLeft")) rotate.X = -1f;
        if (InputWrapper.GetButton("RotateRight")) rotate.X = 1f;
        float touchTurn = InputWrapper.GetRotation("Rotate");
        if (KitReads.NonZero(touchTurn)) rotate = new Vector2(touchTurn, 0f);
        if (KitReads.NonZero(rotate)) SetInput(inputs, InputType.Rotate, rotate);

        float zoom = InputWrapper.GetAxis("Mouse ScrollWheel");
        if (InputWrapper.GetButton("ZoomIn")) zoom = 1f;
        if (InputWrapper.GetButton("ZoomOut")) zoom = -1f;
        float touchZoom = InputWrapper.GetZoom("Zoom");
        if (KitReads.NonZero(touchZoom)) zoom = touchZoom;
        if (KitReads.NonZero(zoom)) SetInput(inputs, InputType.Zoom, zoom);

        SetInput(inputs, InputType.Reset, Keyboard.IsHeld(Key.R));
        SetInput(inputs, InputType.Jump, InputWrapper.GetButton("Jump"));
        SetInput(inputs, InputType.Move, KitReads.Pair(ThirdPersonInput.HorizontalName, ThirdPersonInput.VerticalName));
        if (WaypointAsked() && FindWaypointPosition(Mouse.Position, out var point)) SetInput(inputs, InputType.WaypointPos, point);
        ExtraInput(inputs);
    }

    protected virtual void ExtraInput(Input[] inputs) { }
}

/// <summary>Strategy preset: a waypoint when the "Waypoint" button goes up, and pan from "Pan" or the touch pan.</summary>
public sealed class RTSInput : TopDownInput
{
    public override InputPreset PresetType => InputPreset.RTS;

    protected override bool WaypointAsked() => InputWrapper.GetButtonUp("Waypoint");

    protected override void ExtraInput(Input[] inputs)
    {
        var pan = InputWrapper.GetPan("Pan");
        if (InputWrapper.GetButton("Pan")) pan = Mouse.Position;
        if (KitReads.NonZero(pan)) SetInput(inputs, InputType.Pan, pan);
    }
}

/// <summary>Role-play preset: a waypoint while the "Waypoint" button is held.</summary>
public sealed class RPGInput : TopDownInput
{
    public override InputPreset PresetType => InputPreset.RPG;

    protected override bool WaypointAsked() => InputWrapper.GetButton("Waypoint");
}

/// <summary>
/// A preset written from outside: each On… call writes its slot at once (enabled or not) and the store does not
/// clear the slots, so values stay until overwritten.
/// </summary>
public sealed class CustomInput : GameInput
{
    public override InputPreset PresetType => InputPreset.Custom;

    protected override void Awake() => ResetInputArray = false;

    public override void UpdateInput(Input[] inputs) { }

    // A custom preset sits on the store's object; without a store its writes go nowhere.
    private static readonly Input Nowhere = new(InputType.InputLast);

    private Input Slot(InputType type) => (GetComponent<InputManager>() ?? InputManager.Instance)?.GetInput(type) ?? Nowhere;

    public void OnPan(Vector2 value) => Slot(InputType.Pan).Set(value);
    public void OnZoom(float value) => Slot(InputType.Zoom).Set(value);
    public void OnRotate(Vector2 value) => Slot(InputType.Rotate).Set(value);
    public void OnMove(Vector2 value) => Slot(InputType.Move).Set(value);
    public void OnAim(bool value) => Slot(InputType.Aim).Set(value);
    public void OnFire(bool value) => Slot(InputType.Fire).Set(value);
    public void OnCrouch(bool value) => Slot(InputType.Crouch).Set(value);
    public void OnWalk(bool value) => Slot(InputType.Walk).Set(value);
    public void OnSprint(bool value) => Slot(InputType.Sprint).Set(value);
    public void OnJump(bool value) => Slot(InputType.Jump).Set(value);
    public void OnDie(bool value) => Slot(InputType.Die).Set(value);

    /// <summary>The ground point under the pointer now, when there is one (the argument is not used for the pick).</summary>
    public void OnWaypoint(Vector3 value)
    {
        if (FindWaypointPosition(Mouse.Position, out var point)) Slot(InputType.WaypointPos).Set(point);
    }
}
