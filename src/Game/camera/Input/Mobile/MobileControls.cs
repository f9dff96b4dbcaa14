using System.Globalization;
using System.Numerics;
using Engine;
using Game.GlobalComponent;

namespace Tessaro.Character.Input.Mobile;

/// <summary>
/// The kit's own touch controls: the control components on its object, fed by a two-finger tracker, updated
/// each frame and drawn in the GUI pass. Controls run in a fixed order: the order they were added to the object
/// (a loaded layout adds them in the order of its entry numbers). The game's preset does not read them; the
/// kit's presets do, through <see cref="InputWrapper"/>.
/// </summary>
public sealed class MobileControls : Component
{
    public const string ObjectName = "MobileControls";
    public const string LayoutFolder = "Config/MobileLayouts/";

    private static readonly object Unreadable = new();

    public enum Layout { Empty = 0, FPS = 1, Orbit = 2, RPG = 3, RTS = 4, ThirdPerson = 5 }

    [NonSerialized] public TouchProcessor touchProcessor = new(2);
    [NonSerialized] public bool isPanning;
    private readonly List<BaseControl> controls = new();

    /// <summary>The kit the camera rig made ("MobileControls" under "GameCamera"), or null in a scene without one.</summary>
    public static MobileControls? Instance => Singleton<MobileControls>.Current;

    /// <summary>The controls in their order (refreshed each frame and by every edit).</summary>
    public IReadOnlyList<BaseControl> Controls
    {
        get
        {
            Collect();
            return controls;
        }
    }

    protected override void OnCreate()
    {
        Singleton<MobileControls>.Register(this, SingletonRule.FirstWins);
        Collect();
        isPanning = false;
    }

    protected override void OnDestroyed() => Singleton<MobileControls>.Leave(this);

    protected override void OnFrame()
    {
        Singleton<MobileControls>.Register(this, SingletonRule.FirstWins);
        touchProcessor.ScanInput();
        Collect();
        for (int i = 0; i < controls.Count; i++) controls[i].GameUpdate();
    }

    protected override void OnGui()
    {
        for (int i = 0; i < controls.Count; i++)
            if (controls[i].IsActiveAndEnabled) controls[i].Draw();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // A finger held when the window went away is gone.
        touchProcessor.Reset();
    }

    // The live controls in component order; a control added without going through the kit is set up here.
    private void Collect()
    {
        GetComponents(controls);
        for (int i = controls.Count - 1; i >= 0; i--)
        {
            var c = controls[i];
            if (c.IsDestroyed || !c.Enabled) controls.RemoveAt(i);
            else if (!c.IsInitialised) c.Init(touchProcessor);
        }
    }

    // ---- reads: the first control in order that answers to the name ----

    private static bool Answers(BaseControl c, string key) => c.InputKey0 == key || c.InputKey1 == key;

    public float GetAxis(string key)
    {
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (c is not (Stick or CameraPanel) || !Answers(c, key)) continue;
            var v = c.GetInputAxis();
            return c.InputKey0 == key ? v.X : v.Y;
        }
        return 0f;
    }

    public bool GetButton(string key) => FindButton(key) is { } b && b.pressed;

    public bool GetButtonDown(string buttonName) => FindButton(buttonName) is { } b && b.State == Button.ButtonState.Begin;

    public bool GetButtonUp(string buttonName) => FindButton(buttonName) is { } b && b.State == Button.ButtonState.End;

    private Button? FindButton(string key)
    {
        for (int i = 0; i < controls.Count; i++)
            if (controls[i] is Button b && Answers(b, key)) return b;
        return null;
    }

    public float GetZoom(string key)
    {
        if (isPanning) return 0f;
        for (int i = 0; i < controls.Count; i++)
            if (controls[i] is Zoom z && z.Active && Answers(z, key)) return z.ZoomDelta;
        return 0f;
    }

    public float GetRotation(string key)
    {
        if (isPanning) return 0f;
        for (int i = 0; i < controls.Count; i++)
            if (controls[i] is Rotate r && r.Active && Answers(r, key)) return r.RotateAngle;
        return 0f;
    }

    public Vector2 GetPan(string key)
    {
        for (int i = 0; i < controls.Count; i++)
        {
            if (controls[i] is not Pan p || !Answers(p, key)) continue;
            if (p.Active && p.Operations >= Pan.PanOperations)
            {
                isPanning = true;
                return p.PanPosition;
            }
            break;
        }
        isPanning = false;
        return Vector2.Zero;
    }

    // ---- layouts ----

    /// <summary>Loads "Config/MobileLayouts/" + the layout's name + "Layout"; a missing, empty or broken text is logged and ignored.</summary>
    public bool LoadLayout(Layout layout)
    {
        string path = LayoutFolder + layout + "Layout";
        var text = Resources.LoadText(path);
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning($"MobileControls: layout '{path}' is missing or empty; the controls stay as they are");
            return false;
        }
        var parsed = OutsideText.TryRead<object?>(path, () => PelornSerializier.JSONDeserialize<object>(text, PelornSerializier.OutsideMaxDepth), Unreadable);
        if (ReferenceEquals(parsed, Unreadable)) return false;
        if (parsed is not IReadOnlyDictionary<string, object?> map)
        {
            Log.Warning($"MobileControls: layout '{path}' is not a JSON object; the controls stay as they are");
            return false;
        }
        Deserialize(map);
        return true;
    }

    /// <summary>Every control as an entry under its index ("0", "1", …).</summary>
    public Dictionary<string, object?> Serialize()
    {
        Collect();
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (int i = 0; i < controls.Count; i++) map[i.ToString(CultureInfo.InvariantCulture)] = controls[i].SerializeJSON();
        return map;
    }

    /// <summary>
    /// Replaces the controls with the layout's entries, in the order of their numbers (entries with other names
    /// after them, by name). An entry that is not an object, has an unknown "Type" or lacks a required key is
    /// logged and skipped.
    /// </summary>
    public void Deserialize(IReadOnlyDictionary<string, object?> map)
    {
        Collect();
        for (int i = controls.Count - 1; i >= 0; i--) SceneObject.DestroyImmediate(controls[i]);
        controls.Clear();
        var keys = new List<string>(map.Keys);
        keys.Sort(CompareEntryNames);
        foreach (var key in keys)
        {
            if (map[key] is not IReadOnlyDictionary<string, object?> fields)
            {
                Log.Warning($"MobileControls: layout entry '{key}' is not an object; skipped");
                continue;
            }
            var entry = new LayoutEntry(fields);
            int type = entry.Int("Type");
            if (entry.Bad != null)
            {
                Log.Warning($"MobileControls: layout entry '{key}' has no \"Type\"; skipped");
                continue;
            }
            BaseControl? control = (ControlType)type switch
            {
                ControlType.Stick => SceneObject.AddComponent<Stick>(),
                ControlType.CameraPanel => SceneObject.AddComponent<CameraPanel>(),
                ControlType.Button => SceneObject.AddComponent<Button>(),
                ControlType.Zoom => SceneObject.AddComponent<Zoom>(),
                ControlType.Rotate => SceneObject.AddComponent<Rotate>(),
                ControlType.Pan => SceneObject.AddComponent<Pan>(),
                _ => null,
            };
            if (control == null)
            {
                Log.Warning($"MobileControls: layout entry '{key}' has the unknown type {type}; skipped");
                continue;
            }
            control.Init(touchProcessor);
            if (!control.DeserializeJSON(entry))
            {
                Log.Warning($"MobileControls: layout entry '{key}' lacks \"{entry.Bad}\" or has the wrong kind of value there; skipped");
                SceneObject.DestroyImmediate(control);
                continue;
            }
            control.Init(touchProcessor);
        }
        Collect();
    }

    // Numbered entries by number, then the rest by name: the same order on every machine and every load.
    private static int CompareEntryNames(string a, string b)
    {
        bool na = int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int ia);
        bool nb = int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out int ib);
        if (na && nb) return ia.CompareTo(ib);
        if (na != nb) return na ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }

    // ---- editing ----

    public Button CreateButton(string name) => Create<Button>(name);

    public Zoom CreateZoom(string name) => Create<Zoom>(name);

    public Rotate CreateRotation(string name) => Create<Rotate>(name);

    public Pan CreatePan(string name) => Create<Pan>(name);

    private T Create<T>(string name) where T : BaseControl, new()
    {
        var c = SceneObject.AddComponent<T>();
        c.Init(touchProcessor);
        c.InputKey0 = name ?? "";
        Collect();
        return c;
    }

    /// <summary>Puts a stick (type 1) or a look panel (type 2) on a side, in place of what was there.</summary>
    public BaseControl? CreateMasterControl(string axis0, string axis1, ControlType type, ControlSide side)
    {
        RemoveMasterControl(side);
        BaseControl? c = type switch
        {
            ControlType.Stick => SceneObject.AddComponent<Stick>(),
            ControlType.CameraPanel => SceneObject.AddComponent<CameraPanel>(),
            _ => null,
        };
        if (c == null) return null;
        c.Init(touchProcessor);
        c.InputKey0 = axis0 ?? "";
        c.InputKey1 = axis1 ?? "";
        c.Side = side;
        Collect();
        return c;
    }

    public void RemoveMasterControl(ControlSide side)
    {
        Collect();
        for (int i = controls.Count - 1; i >= 0; i--)
            if (controls[i].Side == side) SceneObject.DestroyImmediate(controls[i]);
        Collect();
    }

    public void RemoveControl(BaseControl control)
    {
        if (control != null) SceneObject.DestroyImmediate(control);
        Collect();
    }

    public static void DuplicateBasicValues(BaseControl target, BaseControl source)
    {
        target.Position = source.Position;
        target.Size = source.Size;
    }

    public static void DuplicateButtonValues(Button target, Button source)
    {
        DuplicateBasicValues(target, source);
        target.PreserveTextureRatio = source.PreserveTextureRatio;
        target.TextureDefault = source.TextureDefault;
        target.TexturePressed = source.TexturePressed;
        target.Toggle = source.Toggle;
    }
}
