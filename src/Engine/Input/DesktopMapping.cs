using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Keyboard, mouse and game-pad controls that write the same virtual axes and buttons the on-screen widgets
/// write (see <see cref="VirtualInput"/>), read from the content file "Input/DesktopMapping.json". Applied in
/// every input step. The mouse has two modes: normally it is a finger for the on-screen controls and looks
/// around while the look button (right) is held; the mouse-look toggle key (Tab) locks the cursor, and then
/// mouse movement looks and the mouse buttons of the "mouseLook" entries press their buttons (Escape or the
/// toggle key frees the cursor again). Mouse movement
/// on an axis is the movement in pixels divided by the longer side of the window, times "mouseScale" (the
/// scale of the on-screen look pad); a stick is its value times "padScale", per second for an axis with
/// "padPerSecond" (the look axes, which the camera reads as per-frame movement).
/// </summary>
public static class DesktopMapping
{
    public const string DefaultResource = "Input/DesktopMapping";

    public enum MouseAxisKind { None, X, Y, Wheel }

    public sealed class AxisBinding
    {
        public string Name = "";
        public Key[] Negative = Array.Empty<Key>();
        public Key[] Positive = Array.Empty<Key>();
        public MouseAxisKind Mouse;
        public float MouseScale = 1f;
        public GamepadAxis? Pad;
        public float PadScale = 1f;

        /// <summary>
        /// The stick gives a rate: its value times <see cref="PadScale"/> per second, written as this frame's share
        /// (times the frame's real seconds), like a mouse's per-frame movement, so looking turns as fast at any
        /// frame rate.
        /// </summary>
        public bool PadPerSecond;

        public GamepadButton[] PadNegative = Array.Empty<GamepadButton>();
        public GamepadButton[] PadPositive = Array.Empty<GamepadButton>();
    }

    public sealed class ButtonBinding
    {
        public string Name = "";
        public Key[] Keys = Array.Empty<Key>();
        public MouseButton[] MouseLook = Array.Empty<MouseButton>();
        public GamepadButton[] Pad = Array.Empty<GamepadButton>();
    }

    private static readonly List<AxisBinding> AxisList = new();
    private static readonly List<ButtonBinding> ButtonList = new();
    private static bool loaded;

    static DesktopMapping() => StaticReset.Register(() =>
    {
        MouseLook = false;
        Enabled = true;
    });

    /// <summary>Whether the mapping writes the layer (on by default).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Mouse-look mode: cursor locked, mouse movement looks, mouse buttons press their buttons.</summary>
    public static bool MouseLook { get; set; }

    public static Key MouseLookToggle { get; set; } = Key.Tab;

    /// <summary>Held, this mouse button makes mouse movement look even with a free cursor.</summary>
    public static MouseButton LookButton { get; set; } = MouseButton.Right;

    public static IReadOnlyList<AxisBinding> AxisBindings => AxisList;
    public static IReadOnlyList<ButtonBinding> ButtonBindings => ButtonList;

    /// <summary>Loads the content file once (a missing or broken file logs a warning and uses the built-in mapping).</summary>
    internal static void EnsureLoaded()
    {
        if (loaded) return;
        LoadDefault();
    }

    /// <summary>
    /// The mapping used when the content file is missing or cannot be read (the game registers the one it
    /// ships); null maps nothing.
    /// </summary>
    public static string? BuiltIn { get; set; }

    /// <summary>(Re)loads the mapping from the content file.</summary>
    public static bool LoadDefault()
    {
        loaded = true;
        var text = Resources.LoadText(DefaultResource);
        if (text == null)
        {
            Log.Warning($"Desktop controls: '{DefaultResource}.json' not found; {FallbackWords}");
            UseBuiltIn();
            return false;
        }
        return Load(text);
    }

    private static string FallbackWords => BuiltIn != null ? "the built-in controls are used" : "keyboard and mouse control nothing";

    /// <summary>
    /// Replaces the mapping with the given JSON text. A text that is not a mapping gives one warning and the
    /// built-in mapping (false); a bad entry or value is skipped with a warning and the rest is used.
    /// </summary>
    public static bool Load(string json)
    {
        loaded = true;
        var mapping = OutsideText.ReadJson(json, $"Desktop controls ({DefaultResource}.json)", Read, null);
        if (mapping == null)
        {
            UseBuiltIn();
            return false;
        }
        Publish(mapping);
        return true;
    }

    private static void UseBuiltIn()
    {
        var mapping = BuiltIn == null ? null : OutsideText.ReadJson(BuiltIn, "Desktop controls (built-in)", Read, null);
        Publish(mapping ?? new Mapping());
    }

    private sealed class Mapping
    {
        public Key Toggle = Key.Tab;
        public MouseButton Look = MouseButton.Right;
        public Key Pinch = Key.LeftAlt;
        public readonly List<AxisBinding> Axes = new();
        public readonly List<ButtonBinding> Buttons = new();
    }

    private static void Publish(Mapping m)
    {
        AxisList.Clear();
        ButtonList.Clear();
        AxisList.AddRange(m.Axes);
        ButtonList.AddRange(m.Buttons);
        MouseLookToggle = m.Toggle;
        LookButton = m.Look;
        Touches.PinchKey = m.Pinch;
    }

    private const string Source = "Desktop controls";
    private const float MaxScale = 1000f;

    // Builds the whole mapping before anything is replaced, so a failure keeps the defaults.
    private static Mapping? Read(JsonElement rootElement)
    {
        var root = new JsonFields(rootElement, Source);
        if (!root.IsObject) throw new FormatException("the root is not an object");
        var m = new Mapping
        {
            Toggle = root.Enum("mouseLookToggle", Key.Tab),
            Look = root.Enum("lookMouseButton", MouseButton.Right),
            Pinch = root.Enum("pinchKey", Key.LeftAlt),
        };
        foreach (var e in root.Array("axes"))
            if (ReadAxis(new JsonFields(e, Source)) is { } a) m.Axes.Add(a);
        foreach (var e in root.Array("buttons"))
            if (ReadButton(new JsonFields(e, Source)) is { } b) m.Buttons.Add(b);
        return m;
    }

    private static AxisBinding? ReadAxis(JsonFields e)
    {
        string? name = e.String("name");
        if (!e.IsObject || string.IsNullOrEmpty(name))
        {
            Log.Warning("Desktop controls: an axis entry without a name is skipped");
            return null;
        }
        var owned = new JsonFields(e.Element, $"{Source}: axis '{OutsideText.Shorten(name, 40)}'");
        var a = new AxisBinding { Name = name };
        a.Negative = Names<Key>(owned, "negative");
        a.Positive = Names<Key>(owned, "positive");
        a.Mouse = owned.Enum("mouse", MouseAxisKind.None);
        a.MouseScale = owned.Float("mouseScale", 1f, -MaxScale, MaxScale);
        if (owned.Has("pad"))
        {
            var pad = owned.Enum("pad", (GamepadAxis)(-1));
            a.Pad = Enum.IsDefined(pad) ? pad : null;
        }
        a.PadScale = owned.Float("padScale", 1f, -MaxScale, MaxScale);
        a.PadPerSecond = owned.Bool("padPerSecond", false);
        a.PadNegative = Names<GamepadButton>(owned, "padNegative");
        a.PadPositive = Names<GamepadButton>(owned, "padPositive");
        return a;
    }

    private static ButtonBinding? ReadButton(JsonFields e)
    {
        string? name = e.String("name");
        if (!e.IsObject || string.IsNullOrEmpty(name))
        {
            Log.Warning("Desktop controls: a button entry without a name is skipped");
            return null;
        }
        var owned = new JsonFields(e.Element, $"{Source}: button '{OutsideText.Shorten(name, 40)}'");
        return new ButtonBinding
        {
            Name = name,
            Keys = Names<Key>(owned, "keys"),
            Pad = Names<GamepadButton>(owned, "pad"),
            MouseLook = Names<MouseButton>(owned, "mouseLook"),
        };
    }

    private static bool IsName<T>(string text) where T : struct, Enum =>
        OutsideText.TryParseEnum(text, true, out T v) && Enum.IsDefined(v) && !long.TryParse(text, out _);

    /// <summary>An array member of enum names; unknown names are skipped with a warning.</summary>
    private static T[] Names<T>(JsonFields e, string property) where T : struct, Enum
    {
        var list = new List<T>();
        foreach (var x in e.Array(property))
        {
            if (x.ValueKind == JsonValueKind.String && x.GetString() is { } text && IsName<T>(text))
                list.Add(Enum.Parse<T>(text, true));
            else
                Log.Warning($"{e.Source}: unknown {typeof(T).Name} {OutsideText.Describe(x)} in '{property}' is skipped");
        }
        return list.ToArray();
    }

    /// <summary>Writes the layer from the devices of this frame (input step, after the devices were read).</summary>
    internal static void Apply()
    {
        bool toggle = Keyboard.WentDown(MouseLookToggle) && Enabled && !Gui.HasKeyboardFocus;
        // Escape (the game's back key) also frees the pointer, so menus can be used at once.
        bool leave = MouseLook && Keyboard.WentDown(Key.Escape);
        if (toggle || leave)
        {
            MouseLook = !MouseLook && !leave;
            Mouse.CursorLock = MouseLook ? CursorLockMode.Locked : CursorLockMode.None;
        }
        bool look = MouseLook || Mouse.IsHeld(LookButton);
        // Keys typed into a GUI text field are not controls.
        bool keys = !Gui.HasKeyboardFocus;
        Vector2 mouseDelta = Mouse.Delta;
        float side = MathF.Max(1f, MathF.Max(Screen.Width, Screen.Height));

        if (!Enabled)
        {
            for (int i = 0; i < AxisList.Count; i++) VirtualInput.SetDeviceAxis(AxisList[i].Name, 0f);
            for (int i = 0; i < ButtonList.Count; i++) VirtualInput.SetDeviceButton(ButtonList[i].Name, false);
            return;
        }

        for (int i = 0; i < AxisList.Count; i++)
        {
            var a = AxisList[i];
            float v = 0f;
            if ((keys && AnyHeld(a.Negative)) || AnyPadHeld(a.PadNegative)) v -= 1f;
            if ((keys && AnyHeld(a.Positive)) || AnyPadHeld(a.PadPositive)) v += 1f;
            if (a.Pad is GamepadAxis pad && Gamepad.IsConnected)
                v = Larger(v, Gamepad.GetAxis(pad) * a.PadScale * (a.PadPerSecond ? Time.UnscaledDeltaTime : 1f));
            switch (a.Mouse)
            {
                case MouseAxisKind.X when look: v = Larger(v, mouseDelta.X / side * a.MouseScale); break;
                case MouseAxisKind.Y when look: v = Larger(v, mouseDelta.Y / side * a.MouseScale); break;
                case MouseAxisKind.Wheel: v = Larger(v, Mouse.ScrollDelta.Y * a.MouseScale); break;
            }
            VirtualInput.SetDeviceAxis(a.Name, v);
        }

        for (int i = 0; i < ButtonList.Count; i++)
        {
            var b = ButtonList[i];
            bool held = (keys && AnyHeld(b.Keys)) || AnyPadHeld(b.Pad);
            if (MouseLook)
            {
                for (int j = 0; j < b.MouseLook.Length && !held; j++) held = Mouse.IsHeld(b.MouseLook[j]);
            }
            VirtualInput.SetDeviceButton(b.Name, held);
        }
    }

    private static float Larger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private static bool AnyHeld(Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (Keyboard.IsHeld(keys[i])) return true;
        return false;
    }

    private static bool AnyPadHeld(GamepadButton[] buttons)
    {
        if (!Gamepad.IsConnected) return false;
        for (int i = 0; i < buttons.Length; i++)
            if (Gamepad.IsHeld(buttons[i])) return true;
        return false;
    }
}
