using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The raw device state of the current frame: what the window reported (when there is one) merged with what
/// tests injected through <see cref="SimulatedInput"/>. Refreshed once per frame in the input step; every
/// reader sees the same values for the whole frame.
/// <para>A press counts even when it was released again before the frame read it (a tap, a quick click at a low
/// frame rate): the key or button is held for this frame, with its down edge, and goes up in the next. When the
/// window loses focus everything held goes up (a key let go in another window never reaches this one), and a
/// key still down then counts again only after it was let go.</para>
/// </summary>
internal static class DeviceInput
{
    internal const int KeySlots = 349;
    internal const int MouseButtons = 3;
    internal const int PadButtons = 18;
    internal const int PadAxes = 6;

    internal static readonly bool[] KeyHeld = new bool[KeySlots];
    internal static readonly bool[] KeyDown = new bool[KeySlots];
    internal static readonly bool[] KeyUp = new bool[KeySlots];
    internal static bool AnyKeyHeld, AnyKeyDown;

    internal static readonly bool[] MouseHeld = new bool[MouseButtons];
    internal static readonly bool[] MouseDown = new bool[MouseButtons];
    internal static readonly bool[] MouseUp = new bool[MouseButtons];
    internal static Vector2 MousePosition;
    internal static Vector2 MouseDelta;
    internal static Vector2 Scroll;
    internal static bool MousePresent;

    internal static readonly bool[] PadHeld = new bool[PadButtons];
    internal static readonly bool[] PadDown = new bool[PadButtons];
    internal static readonly bool[] PadUp = new bool[PadButtons];
    internal static readonly float[] PadAxis = new float[PadAxes];
    internal static bool PadConnected;
    internal static string PadName = "";

    internal static readonly List<char> Typed = new();

    /// <summary>The window (or the simulated window) lost focus in this frame's poll: everything held was let go.</summary>
    internal static bool FocusLost;

    // Keys the window's queue says were pressed since the last poll (scratch, one poll long).
    private static readonly bool[] KeyQueued = new bool[KeySlots];
    // Keys and buttons still down when focus was lost: they count again once let go.
    private static readonly bool[] KeyIgnored = new bool[KeySlots];
    private static readonly bool[] MouseIgnored = new bool[MouseButtons];
    private static bool windowFocused, simFocused = true;
    private static string typedText = "";
    private static bool typedDirty;

    internal static CursorLockMode CursorLock;
    internal static bool CursorVisible = true;
    private static CursorLockMode appliedLock;
    private static bool appliedVisible = true;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    static DeviceInput() => StaticReset.Register(Reset);

    internal static string TypedText
    {
        get
        {
            if (typedDirty)
            {
                typedText = Typed.Count == 0 ? "" : new string(Typed.ToArray());
                typedDirty = false;
            }
            return typedText;
        }
    }

    internal static bool ValidKey(Key k) => (uint)k < KeySlots && k != Key.None;

    /// <summary>Reads the devices for a new frame. With graphics the window's state is merged in.</summary>
    internal static void Poll(bool graphics, float dt)
    {
        SimulatedInput.ApplyPending();
        var sim = SimulatedInput.State;
        if (graphics)
        {
            QuickClicks.EnsureInstalled();
            Array.Clear(KeyQueued);
            for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
                if ((uint)k < KeySlots) KeyQueued[k] = true;
        }
        UpdateFocus(graphics, sim);

        AnyKeyHeld = AnyKeyDown = false;
        foreach (var k in AllKeys)
        {
            if (k == Key.None) continue;
            int i = (int)k;
            bool prev = KeyHeld[i];
            bool held = sim.Keys[i];
            bool pressed = false, released = false;
            if (graphics)
            {
                var rk = (KeyboardKey)i;
                bool down = Raylib.IsKeyDown(rk);
                if (KeyIgnored[i] && !down) KeyIgnored[i] = false;
                if (!KeyIgnored[i])
                {
                    pressed = Raylib.IsKeyPressed(rk) || KeyQueued[i];
                    held |= down || pressed;
                }
                released = Raylib.IsKeyReleased(rk);
            }
            if (sim.KeyTapped[i])
            {
                pressed = true;
                held = true;
            }
            KeyHeld[i] = held;
            KeyDown[i] = (held && !prev) || pressed || sim.KeyDownEdge[i];
            KeyUp[i] = (!held && prev) || released || sim.KeyUpEdge[i];
            AnyKeyHeld |= held;
            AnyKeyDown |= KeyDown[i];
        }

        Typed.Clear();
        Typed.AddRange(sim.Typed);
        if (graphics)
        {
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                if (c >= 32 && c <= 0xFFFF) Typed.Add((char)c);
        }
        typedDirty = true;

        Vector2 scroll = sim.Scroll;
        if (graphics && !sim.MouseOverride)
        {
            var p = Raylib.GetMousePosition();
            var d = Raylib.GetMouseDelta();
            MousePosition = new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
            MouseDelta = new Vector2(d.X, -d.Y);
        }
        else
        {
            MouseDelta = sim.MousePosition - MousePosition;
            MousePosition = sim.MousePosition;
        }
        if (graphics)
        {
            var w = Raylib.GetMouseWheelMoveV();
            scroll += new Vector2(w.X, w.Y);
        }
        Scroll = scroll;
        MousePresent = graphics || sim.MouseOverride;
        for (int b = 0; b < MouseButtons; b++)
        {
            bool prev = MouseHeld[b];
            bool held = sim.Mouse[b];
            bool pressed = false, released = false;
            if (graphics)
            {
                var rb = (Raylib_cs.MouseButton)b;
                bool down = Raylib.IsMouseButtonDown(rb);
                bool quick = QuickClicks.TakePress(b);
                if (MouseIgnored[b] && !down) MouseIgnored[b] = false;
                if (!MouseIgnored[b])
                {
                    pressed = Raylib.IsMouseButtonPressed(rb) || quick;
                    held |= down || pressed;
                }
                released = Raylib.IsMouseButtonReleased(rb);
            }
            if (sim.MouseTapped[b])
            {
                pressed = true;
                held = true;
            }
            MouseHeld[b] = held;
            MouseDown[b] = (held && !prev) || pressed || sim.MouseDownEdge[b];
            MouseUp[b] = (!held && prev) || released || sim.MouseUpEdge[b];
        }

        bool padReal = graphics && Raylib.IsGamepadAvailable(0);
        PadConnected = padReal || sim.PadConnected;
        PadName = padReal ? "Gamepad" : sim.PadConnected ? "Simulated pad" : "";
        for (int b = 1; b < PadButtons; b++)
        {
            bool prev = PadHeld[b];
            bool held = sim.PadButtons[b] || (padReal && Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)b));
            PadHeld[b] = held;
            PadDown[b] = held && !prev;
            PadUp[b] = !held && prev;
        }
        for (int a = 0; a < PadAxes; a++)
        {
            float v = sim.PadAxes[a];
            if (padReal)
            {
                float r = Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
                // The window reports sticks y-down and triggers -1..1 at rest -1.
                if (a == (int)GamepadAxis.LeftY || a == (int)GamepadAxis.RightY) r = -r;
                else if (a >= (int)GamepadAxis.LeftTrigger) r = (r + 1f) * 0.5f;
                if (MathF.Abs(r) > MathF.Abs(v)) v = r;
            }
            PadAxis[a] = v;
        }

        SimulatedInput.EndPoll();
        if (graphics) ApplyCursor();
    }

    // Focus lost since the last poll (the window's, or the simulated one's) lets go of everything held.
    private static void UpdateFocus(bool graphics, SimulatedInput.SimState sim)
    {
        FocusLost = false;
        if (graphics)
        {
            bool focused = Raylib.IsWindowFocused();
            // A window that never had focus (a display without a window manager) cannot lose it.
            if (windowFocused && !focused)
            {
                FocusLost = true;
                for (int i = 0; i < KeySlots; i++)
                    if (KeyHeld[i]) KeyIgnored[i] = true;
                for (int b = 0; b < MouseButtons; b++)
                    if (MouseHeld[b]) MouseIgnored[b] = true;
            }
            windowFocused = focused;
        }
        if (simFocused && !sim.Focused) FocusLost = true;
        simFocused = sim.Focused;
        if (FocusLost) SimulatedInput.ReleaseHeld();
    }

    private static void ApplyCursor()
    {
        if (CursorLock != appliedLock)
        {
            if (CursorLock == CursorLockMode.Locked) Raylib.DisableCursor();
            else if (appliedLock == CursorLockMode.Locked) Raylib.EnableCursor();
            appliedLock = CursorLock;
            appliedVisible = CursorLock != CursorLockMode.Locked;
        }
        bool wantVisible = CursorVisible && CursorLock != CursorLockMode.Locked;
        if (wantVisible != appliedVisible && CursorLock != CursorLockMode.Locked)
        {
            if (wantVisible) Raylib.ShowCursor();
            else Raylib.HideCursor();
            appliedVisible = wantVisible;
        }
    }

    internal static void Reset()
    {
        Array.Clear(KeyHeld);
        Array.Clear(KeyDown);
        Array.Clear(KeyUp);
        Array.Clear(MouseHeld);
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        Array.Clear(PadHeld);
        Array.Clear(PadDown);
        Array.Clear(PadUp);
        Array.Clear(PadAxis);
        AnyKeyHeld = AnyKeyDown = false;
        MousePosition = MouseDelta = Scroll = Vector2.Zero;
        MousePresent = false;
        PadConnected = false;
        PadName = "";
        Typed.Clear();
        typedText = "";
        typedDirty = false;
        CursorLock = CursorLockMode.None;
        CursorVisible = true;
        FocusLost = false;
        Array.Clear(KeyQueued);
        Array.Clear(KeyIgnored);
        Array.Clear(MouseIgnored);
        windowFocused = false;
        simFocused = true;
    }

    /// <summary>Puts the window's pointer back to free and visible (host shutting down).</summary>
    internal static void ReleaseCursor(bool graphics)
    {
        CursorLock = CursorLockMode.None;
        CursorVisible = true;
        if (graphics) ApplyCursor();
    }
}
