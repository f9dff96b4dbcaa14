using System.Numerics;

namespace Engine;

/// <summary>
/// Injected device input for tests and scripted runs (headless or in a window, where it is merged with the
/// real devices). Calls queue events; the next input step applies them in order. An event that would change
/// something already changed in that step (a key pressed and released, a second move of the mouse or of a
/// finger) waits for the following frame with everything after it, so "press, release" is one frame down and
/// the next frame up. Positions are pixels, origin bottom-left, y up.
/// </summary>
public static class SimulatedInput
{
    private enum Kind { KeyDown, KeyUp, KeyTap, MouseMove, MouseDown, MouseUp, MouseTap, Scroll, Type, TouchBegin, TouchMove, TouchEnd, TouchCancel, PadConnect, PadAxis, PadDown, PadUp, Focus }

    private readonly record struct Event(Kind Kind, int Code, Vector2 Value, string? Text = null);

    internal sealed class SimState
    {
        public readonly bool[] Keys = new bool[DeviceInput.KeySlots];
        public readonly bool[] KeyDownEdge = new bool[DeviceInput.KeySlots];
        public readonly bool[] KeyUpEdge = new bool[DeviceInput.KeySlots];

        /// <summary>Pressed and released again inside this frame's poll.</summary>
        public readonly bool[] KeyTapped = new bool[DeviceInput.KeySlots];

        public readonly bool[] Mouse = new bool[DeviceInput.MouseButtons];
        public readonly bool[] MouseDownEdge = new bool[DeviceInput.MouseButtons];
        public readonly bool[] MouseUpEdge = new bool[DeviceInput.MouseButtons];
        public readonly bool[] MouseTapped = new bool[DeviceInput.MouseButtons];
        public bool Focused = true;
        public Vector2 MousePosition;
        public bool MouseOverride;
        public Vector2 Scroll;
        public readonly List<char> Typed = new();
        public readonly bool[] PadButtons = new bool[DeviceInput.PadButtons];
        public readonly float[] PadAxes = new float[DeviceInput.PadAxes];
        public bool PadConnected;

        /// <summary>Simulated fingers by id: position, and whether each is down.</summary>
        public readonly Dictionary<int, (Vector2 Position, bool Down, bool Canceled)> Fingers = new();
    }

    internal static readonly SimState State = new();
    private static readonly List<Event> Pending = new();
    private static readonly HashSet<(Kind, int)> Touched = new();

    static SimulatedInput() => StaticReset.Register(Clear);

    public static void PressKey(Key key) => Queue(new Event(Kind.KeyDown, (int)key, default));
    public static void ReleaseKey(Key key) => Queue(new Event(Kind.KeyUp, (int)key, default));

    /// <summary>Down in the next frame, up in the one after.</summary>
    public static void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    /// <summary>
    /// A press and its release that both reach the next frame's poll, as a quick tap does on a real keyboard when
    /// frames are slow: that frame sees the key held with its down edge, the one after sees it go up.
    /// </summary>
    public static void QuickTapKey(Key key) => Queue(new Event(Kind.KeyTap, (int)key, default));

    /// <summary>A press and release of a mouse button inside one frame (a touchpad tap, a quick click), as <see cref="QuickTapKey"/>.</summary>
    public static void QuickClickMouse(MouseButton button = MouseButton.Left) => Queue(new Event(Kind.MouseTap, (int)button, default));

    /// <summary>The window loses (false) or regains (true) the keyboard focus in the next frame; losing it lets go of everything held.</summary>
    public static void SetFocus(bool focused) => Queue(new Event(Kind.Focus, focused ? 1 : 0, default));

    /// <summary>Characters typed (for text fields), delivered in the next frame.</summary>
    public static void TypeText(string text) => Queue(new Event(Kind.Type, 0, default, text));

    /// <summary>
    /// Moves the pointer to a window position (pixels, origin bottom-left, y up). In a window the simulated
    /// position then stands in for the real pointer's until <see cref="Clear"/>.
    /// </summary>
    public static void MoveMouse(Vector2 position) => Queue(new Event(Kind.MouseMove, 0, position));

    public static void PressMouse(MouseButton button = MouseButton.Left) => Queue(new Event(Kind.MouseDown, (int)button, default));
    public static void ReleaseMouse(MouseButton button = MouseButton.Left) => Queue(new Event(Kind.MouseUp, (int)button, default));

    /// <summary>Wheel movement in notches (y positive is away from the user), for one frame.</summary>
    public static void Scroll(Vector2 notches) => Queue(new Event(Kind.Scroll, 0, notches));

    /// <summary>A finger touches the screen. Finger ids 0 and 1 are also used by the mouse and its pinch finger.</summary>
    public static void BeginTouch(int fingerId, Vector2 position) => Queue(new Event(Kind.TouchBegin, fingerId, position));
    public static void MoveTouch(int fingerId, Vector2 position) => Queue(new Event(Kind.TouchMove, fingerId, position));
    public static void EndTouch(int fingerId) => Queue(new Event(Kind.TouchEnd, fingerId, default));
    public static void CancelTouch(int fingerId) => Queue(new Event(Kind.TouchCancel, fingerId, default));

    public static void ConnectGamepad(bool connected = true) => Queue(new Event(Kind.PadConnect, connected ? 1 : 0, default));

    /// <summary>Holds a stick or trigger at a value (sticks -1..1, up and right positive; triggers 0..1).</summary>
    public static void SetGamepadAxis(GamepadAxis axis, float value) => Queue(new Event(Kind.PadAxis, (int)axis, new Vector2(value, 0)));
    public static void PressGamepadButton(GamepadButton button) => Queue(new Event(Kind.PadDown, (int)button, default));
    public static void ReleaseGamepadButton(GamepadButton button) => Queue(new Event(Kind.PadUp, (int)button, default));

    /// <summary>Drops every queued event and releases everything held (the platform reset does this too).</summary>
    public static void Clear()
    {
        Pending.Clear();
        Touched.Clear();
        Array.Clear(State.Keys);
        Array.Clear(State.KeyDownEdge);
        Array.Clear(State.KeyUpEdge);
        Array.Clear(State.KeyTapped);
        Array.Clear(State.Mouse);
        Array.Clear(State.MouseDownEdge);
        Array.Clear(State.MouseUpEdge);
        Array.Clear(State.MouseTapped);
        State.Focused = true;
        Array.Clear(State.PadButtons);
        Array.Clear(State.PadAxes);
        State.MousePosition = Vector2.Zero;
        State.MouseOverride = false;
        State.Scroll = Vector2.Zero;
        State.Typed.Clear();
        State.PadConnected = false;
        State.Fingers.Clear();
    }

    /// <summary>Events still waiting for a frame.</summary>
    public static int PendingCount => Pending.Count;

    private static void Queue(Event e) => Pending.Add(e);

    /// <summary>Applies the queued events that fit into this frame (called by the input step).</summary>
    internal static void ApplyPending()
    {
        Touched.Clear();
        // Fingers that ended last frame are gone now.
        if (State.Fingers.Count > 0)
        {
            List<int>? gone = null;
            foreach (var (id, f) in State.Fingers)
                if (!f.Down) (gone ??= new List<int>()).Add(id);
            if (gone != null)
                foreach (var id in gone) State.Fingers.Remove(id);
        }
        int applied = 0;
        for (; applied < Pending.Count; applied++)
        {
            var e = Pending[applied];
            if (!Touched.Add(ConflictKey(e))) break;
            Apply(e);
        }
        if (applied > 0) Pending.RemoveRange(0, applied);
    }

    private static (Kind, int) ConflictKey(Event e) => e.Kind switch
    {
        Kind.KeyDown or Kind.KeyUp or Kind.KeyTap => (Kind.KeyDown, e.Code),
        Kind.MouseDown or Kind.MouseUp or Kind.MouseTap => (Kind.MouseDown, e.Code),
        Kind.TouchBegin or Kind.TouchMove or Kind.TouchEnd or Kind.TouchCancel => (Kind.TouchBegin, e.Code),
        Kind.PadDown or Kind.PadUp => (Kind.PadDown, e.Code),
        // Text and scrolling accumulate; nothing else conflicts with them.
        Kind.Type => (Kind.Type, Touched.Count + 1000),
        Kind.Scroll => (Kind.Scroll, Touched.Count + 1000),
        _ => (e.Kind, e.Code),
    };

    private static void Apply(Event e)
    {
        switch (e.Kind)
        {
            case Kind.KeyDown:
                if (!DeviceInput.ValidKey((Key)e.Code)) return;
                if (!State.Keys[e.Code]) State.KeyDownEdge[e.Code] = true;
                State.Keys[e.Code] = true;
                break;
            case Kind.KeyUp:
                if (!DeviceInput.ValidKey((Key)e.Code)) return;
                if (State.Keys[e.Code]) State.KeyUpEdge[e.Code] = true;
                State.Keys[e.Code] = false;
                break;
            case Kind.KeyTap:
                if (!DeviceInput.ValidKey((Key)e.Code) || State.Keys[e.Code]) return;
                State.KeyTapped[e.Code] = true;
                break;
            case Kind.MouseMove:
                State.MousePosition = e.Value;
                State.MouseOverride = true;
                break;
            case Kind.MouseDown:
                if ((uint)e.Code >= DeviceInput.MouseButtons) return;
                if (!State.Mouse[e.Code]) State.MouseDownEdge[e.Code] = true;
                State.Mouse[e.Code] = true;
                State.MouseOverride = true;
                break;
            case Kind.MouseUp:
                if ((uint)e.Code >= DeviceInput.MouseButtons) return;
                if (State.Mouse[e.Code]) State.MouseUpEdge[e.Code] = true;
                State.Mouse[e.Code] = false;
                break;
            case Kind.MouseTap:
                if ((uint)e.Code >= DeviceInput.MouseButtons || State.Mouse[e.Code]) return;
                State.MouseTapped[e.Code] = true;
                State.MouseOverride = true;
                break;
            case Kind.Focus:
                State.Focused = e.Code != 0;
                break;
            case Kind.Scroll:
                State.Scroll += e.Value;
                break;
            case Kind.Type:
                if (e.Text != null) State.Typed.AddRange(e.Text);
                break;
            case Kind.TouchBegin:
                State.Fingers[e.Code] = (e.Value, true, false);
                break;
            case Kind.TouchMove:
                if (State.Fingers.TryGetValue(e.Code, out var f) && f.Down) State.Fingers[e.Code] = (e.Value, true, false);
                break;
            case Kind.TouchEnd:
                if (State.Fingers.TryGetValue(e.Code, out var g)) State.Fingers[e.Code] = (g.Position, false, false);
                break;
            case Kind.TouchCancel:
                if (State.Fingers.TryGetValue(e.Code, out var h)) State.Fingers[e.Code] = (h.Position, false, true);
                break;
            case Kind.PadConnect:
                State.PadConnected = e.Code != 0;
                break;
            case Kind.PadAxis:
                if ((uint)e.Code < DeviceInput.PadAxes) State.PadAxes[e.Code] = e.Value.X;
                break;
            case Kind.PadDown:
                if ((uint)e.Code < DeviceInput.PadButtons) State.PadButtons[e.Code] = true;
                break;
            case Kind.PadUp:
                if ((uint)e.Code < DeviceInput.PadButtons) State.PadButtons[e.Code] = false;
                break;
        }
    }

    /// <summary>Lets go of every simulated key, mouse button and pad button (focus lost); what comes after is kept.</summary>
    internal static void ReleaseHeld()
    {
        Array.Clear(State.Keys);
        Array.Clear(State.KeyTapped);
        Array.Clear(State.Mouse);
        Array.Clear(State.MouseTapped);
        Array.Clear(State.PadButtons);
    }

    /// <summary>One-frame parts of the injected state end after the devices were read.</summary>
    internal static void EndPoll()
    {
        Array.Clear(State.KeyDownEdge);
        Array.Clear(State.KeyUpEdge);
        Array.Clear(State.KeyTapped);
        Array.Clear(State.MouseDownEdge);
        Array.Clear(State.MouseUpEdge);
        Array.Clear(State.MouseTapped);
        State.Scroll = Vector2.Zero;
        State.Typed.Clear();
    }
}
