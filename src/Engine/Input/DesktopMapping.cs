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

    /// <summary>Loads the content file once (a missing or broken file logs a warning and maps nothing).</summary>
    internal static void EnsureLoaded()
    {
        if (loaded) return;
        LoadDefault();
    }

    /// <summary>(Re)loads the mapping from the content file.</summary>
    public static bool LoadDefault()
    {
        loaded = true;
        var text = Resources.LoadText(DefaultResource);
        if (text == null)
        {
            Log.Warning($"Desktop controls: '{DefaultResource}.json' not found; keyboard and mouse control nothing");
            AxisList.Clear();
            ButtonList.Clear();
            return false;
        }
        return Load(text);
    }

    /// <summary>Replaces the mapping with the given JSON text. Returns false (with a warning) when it is not a mapping.</summary>
    public static bool Load(string json)
    {
        loaded = true;
        AxisList.Clear();
        ButtonList.Clear();
        MouseLookToggle = Key.Tab;
        LookButton = MouseButton.Right;
        Touches.PinchKey = Key.LeftAlt;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the root is not an object");
            if (TryString(root, "mouseLookToggle", out var toggle) && ParseEnum<Key>(toggle, "mouseLookToggle", out var tk)) MouseLookToggle = tk;
            if (TryString(root, "lookMouseButton", out var look) && ParseEnum<MouseButton>(look, "lookMouseButton", out var lb)) LookButton = lb;
            if (TryString(root, "pinchKey", out var pinch) && ParseEnum<Key>(pinch, "pinchKey", out var pk)) Touches.PinchKey = pk;
            if (root.TryGetProperty("axes", out var axes) && axes.ValueKind == JsonValueKind.Array)
                foreach (var e in axes.EnumerateArray()) ReadAxis(e);
            if (root.TryGetProperty("buttons", out var buttons) && buttons.ValueKind == JsonValueKind.Array)
                foreach (var e in buttons.EnumerateArray()) ReadButton(e);
            return true;
        }
        catch (JsonException e)
        {
            Log.Warning($"Desktop controls: the mapping is not valid JSON ({e.Message}); keyboard and mouse control nothing");
            AxisList.Clear();
            ButtonList.Clear();
            return false;
        }
    }

    private static void ReadAxis(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !TryString(e, "name", out var name) || name.Length == 0)
        {
            Log.Warning("Desktop controls: an axis entry without a name is skipped");
            return;
        }
        var a = new AxisBinding { Name = name };
        a.Negative = Keys(e, "negative", name);
        a.Positive = Keys(e, "positive", name);
        if (TryString(e, "mouse", out var m) && ParseEnum<MouseAxisKind>(m, name, out var mk)) a.Mouse = mk;
        a.MouseScale = Number(e, "mouseScale", 1f);
        if (TryString(e, "pad", out var p) && ParseEnum<GamepadAxis>(p, name, out var pa)) a.Pad = pa;
        a.PadScale = Number(e, "padScale", 1f);
        a.PadPerSecond = e.TryGetProperty("padPerSecond", out var rate) && rate.ValueKind == JsonValueKind.True;
        a.PadNegative = PadButtons(e, "padNegative", name);
        a.PadPositive = PadButtons(e, "padPositive", name);
        AxisList.Add(a);
    }

    private static void ReadButton(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !TryString(e, "name", out var name) || name.Length == 0)
        {
            Log.Warning("Desktop controls: a button entry without a name is skipped");
            return;
        }
        ButtonList.Add(new ButtonBinding
        {
            Name = name,
            Keys = Keys(e, "keys", name),
            Pad = PadButtons(e, "pad", name),
            MouseLook = Names<MouseButton>(e, "mouseLook", name),
        });
    }

    private static Key[] Keys(JsonElement e, string property, string owner) => Names<Key>(e, property, owner);

    private static GamepadButton[] PadButtons(JsonElement e, string property, string owner) => Names<GamepadButton>(e, property, owner);

    /// <summary>An array property of enum names; unknown names are skipped with a warning.</summary>
    private static T[] Names<T>(JsonElement e, string property, string owner) where T : struct, Enum
    {
        if (!e.TryGetProperty(property, out var arr) || arr.ValueKind != JsonValueKind.Array) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var x in arr.EnumerateArray())
            if (x.ValueKind == JsonValueKind.String && ParseEnum<T>(x.GetString()!, owner, out var v)) list.Add(v);
        return list.ToArray();
    }

    private static bool TryString(JsonElement e, string property, out string value)
    {
        value = "";
        if (!e.TryGetProperty(property, out var p) || p.ValueKind != JsonValueKind.String) return false;
        value = p.GetString() ?? "";
        return true;
    }

    private static float Number(JsonElement e, string property, float fallback) =>
        e.TryGetProperty(property, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetSingle(out var v) && float.IsFinite(v) ? v : fallback;

    private static bool ParseEnum<T>(string text, string owner, out T value) where T : struct, Enum
    {
        if (Enum.TryParse(text, true, out value) && !int.TryParse(text, out _)) return true;
        Log.Warning($"Desktop controls: unknown {typeof(T).Name} '{text}' in '{owner}' is skipped");
        return false;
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
