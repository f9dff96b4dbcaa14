using System.Numerics;

namespace Engine;

/// <summary>
/// The keyboard as read in this frame's input step (step 1). "Went down" and "went up" are true for exactly the
/// frame in which the change was seen, for every reader of that frame (physics steps included).
/// </summary>
public static class Keyboard
{
    public static bool IsHeld(Key key) => DeviceInput.ValidKey(key) && DeviceInput.KeyHeld[(int)key];
    public static bool WentDown(Key key) => DeviceInput.ValidKey(key) && DeviceInput.KeyDown[(int)key];
    public static bool WentUp(Key key) => DeviceInput.ValidKey(key) && DeviceInput.KeyUp[(int)key];

    public static bool AnyKeyHeld => DeviceInput.AnyKeyHeld;
    public static bool AnyKeyWentDown => DeviceInput.AnyKeyDown;

    /// <summary>Characters typed this frame, for text fields (empty most frames; no allocation then).</summary>
    public static string TypedText => DeviceInput.TypedText;
}

/// <summary>
/// The mouse in this frame. <see cref="Position"/> is in window pixels with the origin at the bottom-left
/// corner and y up (the space of touches and UI pointer events; the immediate-mode GUI converts to its own
/// top-left space). With the cursor locked the position stays put while <see cref="Delta"/> still moves.
/// </summary>
public static class Mouse
{
    public static Vector2 Position => DeviceInput.MousePosition;

    /// <summary>Movement since the previous frame in pixels (y up).</summary>
    public static Vector2 Delta => DeviceInput.MouseDelta;

    /// <summary>Wheel movement this frame in notches; y positive when turned away from the user.</summary>
    public static Vector2 ScrollDelta => DeviceInput.Scroll;

    /// <summary>True with a window, or once a test moved or pressed the simulated mouse.</summary>
    public static bool Present => DeviceInput.MousePresent;

    public static bool IsHeld(MouseButton button) => (uint)button < DeviceInput.MouseButtons && DeviceInput.MouseHeld[(int)button];
    public static bool WentDown(MouseButton button) => (uint)button < DeviceInput.MouseButtons && DeviceInput.MouseDown[(int)button];
    public static bool WentUp(MouseButton button) => (uint)button < DeviceInput.MouseButtons && DeviceInput.MouseUp[(int)button];

    /// <summary>Locked hides the pointer and keeps it in the window centre (mouse look); applied at the next input step.</summary>
    public static CursorLockMode CursorLock
    {
        get => DeviceInput.CursorLock;
        set => DeviceInput.CursorLock = value;
    }

    /// <summary>Whether the pointer is drawn (a locked pointer never is); applied at the next input step.</summary>
    public static bool CursorVisible
    {
        get => DeviceInput.CursorVisible;
        set => DeviceInput.CursorVisible = value;
    }
}

/// <summary>
/// Fingers on the screen in this frame, in the order they went down. On a desktop the left mouse button is
/// finger 0; while <see cref="PinchKey"/> is held during such a press, finger 1 mirrors the pointer about the
/// point where the key was pressed, so two-finger pinches and rotations can be made with one mouse. Tests add
/// fingers through <see cref="SimulatedInput"/>. Positions are pixels, origin bottom-left, y up.
/// </summary>
public static class Touches
{
    internal static readonly List<Touch> Current = new();

    static Touches() => StaticReset.Register(() =>
    {
        Current.Clear();
        MouseEmulation = true;
    });

    public static int Count => Current.Count;

    /// <summary>The touch at an index 0..Count-1 of this frame.</summary>
    public static Touch Get(int index) => Current[index];

    public static bool TryGetById(int fingerId, out Touch touch)
    {
        for (int i = 0; i < Current.Count; i++)
        {
            if (Current[i].FingerId == fingerId)
            {
                touch = Current[i];
                return true;
            }
        }
        touch = default;
        return false;
    }

    /// <summary>Whether the left mouse button acts as finger 0 (default on). Off while the mouse looks around.</summary>
    public static bool MouseEmulation { get; set; } = true;

    /// <summary>The key that adds the mirrored second finger to a mouse press (configuration: set by the desktop mapping file).</summary>
    public static Key PinchKey { get; set; } = Key.LeftAlt;
}

/// <summary>The first game pad. Sticks read -1..1 with up and right positive, after a small dead zone; triggers 0..1.</summary>
public static class Gamepad
{
    /// <summary>Stick values below this magnitude read 0.</summary>
    public static float DeadZone { get; set; } = 0.15f;

    public static bool IsConnected => DeviceInput.PadConnected;

    public static string Name => DeviceInput.PadName;

    public static float GetAxis(GamepadAxis axis)
    {
        if ((uint)axis >= DeviceInput.PadAxes) return 0f;
        float v = DeviceInput.PadAxis[(int)axis];
        return MathF.Abs(v) < DeadZone ? 0f : v;
    }

    public static bool IsHeld(GamepadButton button) => (uint)button < DeviceInput.PadButtons && DeviceInput.PadHeld[(int)button];
    public static bool WentDown(GamepadButton button) => (uint)button < DeviceInput.PadButtons && DeviceInput.PadDown[(int)button];
    public static bool WentUp(GamepadButton button) => (uint)button < DeviceInput.PadButtons && DeviceInput.PadUp[(int)button];
}

/// <summary>
/// Named axes and buttons read straight from the devices (not the virtual input layer):
/// "Horizontal" and "Vertical" (A/D, W/S, the arrow keys and the left stick, -1..1), "Mouse X" and "Mouse Y"
/// (pointer movement this frame × 0.1 per pixel), "Mouse ScrollWheel" (wheel notches × 0.1); buttons "Fire1"
/// (left mouse button or left Ctrl), "Fire2" (right button or left Alt), "Fire3" (middle button or left Shift),
/// "Jump" (Space), "Submit" (Enter), "Cancel" (Escape). Unknown names read 0 or false.
/// </summary>
public static class DeviceAxes
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseScrollWheel = "Mouse ScrollWheel";

    public static float GetAxis(string name)
    {
        switch (name)
        {
            case Horizontal: return Keys(Key.A, Key.Left, Key.D, Key.Right, Gamepad.GetAxis(GamepadAxis.LeftX));
            case Vertical: return Keys(Key.S, Key.Down, Key.W, Key.Up, Gamepad.GetAxis(GamepadAxis.LeftY));
            case MouseX: return Mouse.Delta.X * 0.1f;
            case MouseY: return Mouse.Delta.Y * 0.1f;
            case MouseScrollWheel: return Mouse.ScrollDelta.Y * 0.1f;
            default: return 0f;
        }
    }

    private static float Keys(Key neg1, Key neg2, Key pos1, Key pos2, float stick)
    {
        float v = 0f;
        if (Keyboard.IsHeld(neg1) || Keyboard.IsHeld(neg2)) v -= 1f;
        if (Keyboard.IsHeld(pos1) || Keyboard.IsHeld(pos2)) v += 1f;
        return MathF.Abs(stick) > MathF.Abs(v) ? stick : v;
    }

    public static bool GetButton(string name) => Button(name, 0);
    public static bool GetButtonDown(string name) => Button(name, 1);
    public static bool GetButtonUp(string name) => Button(name, 2);

    private static bool Button(string name, int edge)
    {
        switch (name)
        {
            case "Fire1": return Read(MouseButton.Left, Key.LeftControl, edge);
            case "Fire2": return Read(MouseButton.Right, Key.LeftAlt, edge);
            case "Fire3": return Read(MouseButton.Middle, Key.LeftShift, edge);
            case "Jump": return ReadKey(Key.Space, edge);
            case "Submit": return ReadKey(Key.Enter, edge);
            case "Cancel": return ReadKey(Key.Escape, edge);
            default: return false;
        }
    }

    private static bool Read(MouseButton b, Key k, int edge) => edge switch
    {
        0 => Mouse.IsHeld(b) || Keyboard.IsHeld(k),
        1 => Mouse.WentDown(b) || Keyboard.WentDown(k),
        _ => Mouse.WentUp(b) || Keyboard.WentUp(k),
    };

    private static bool ReadKey(Key k, int edge) => edge switch
    {
        0 => Keyboard.IsHeld(k),
        1 => Keyboard.WentDown(k),
        _ => Keyboard.WentUp(k),
    };
}
