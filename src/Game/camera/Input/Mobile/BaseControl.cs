using System.Globalization;
using System.Numerics;
using Engine;

namespace Tessaro.Character.Input.Mobile;

public enum ControlType { None = 0, Stick = 1, CameraPanel = 2, Button = 3, Zoom = 4, Rotate = 5, Pan = 6 }

/// <summary>Which half of the screen a touch must start in for a control to take it.</summary>
public enum ControlSide { Left = 0, Right = 1, Arbitrary = 2 }

/// <summary>
/// A control of the kit's touch controls, drawn with the immediate-mode GUI and fed by the kit's touch tracker.
/// Its place is a rectangle of screen fractions (top-left corner and size, y down); each control reads and
/// writes its values as one entry of a JSON layout.
/// </summary>
public abstract class BaseControl : Component
{
    public Vector2 Position;
    public Vector2 Size;
    public bool PreserveTextureRatio = true;
    public ControlSide Side;

    /// <summary>The slot group (an <see cref="InputGroup"/> value) switched off while the control is touched.</summary>
    public int DisableInputGroup = (int)InputGroup.None;

    public int TouchIndex = -1;
    public int TouchIndexAux = -1;
    public string InputKey0 = "";
    public string InputKey1 = "";
    public bool HideGUI;
    public int Priority = 1;

    [NonSerialized] public float OperationTimer;
    [NonSerialized] public bool Active;
    [NonSerialized] public bool Operating;
    [NonSerialized] public int Operations;
    protected TouchProcessor? touchProcessor;

    public abstract ControlType Type { get; }

    internal bool IsInitialised => touchProcessor != null;

    public virtual void Init(TouchProcessor processor)
    {
        touchProcessor = processor;
        TouchIndex = -1;
    }

    public virtual Dictionary<string, object?> SerializeJSON() => new(StringComparer.Ordinal)
    {
        ["Type"] = (long)Type,
        ["PositionX"] = (double)Position.X,
        ["PositionY"] = (double)Position.Y,
        ["SizeX"] = (double)Size.X,
        ["SizeY"] = (double)Size.Y,
        ["PreserveTextureRatio"] = PreserveTextureRatio,
        ["Side"] = (long)Side,
        ["InputGroup"] = (long)DisableInputGroup,
        ["TouchIndex"] = (long)TouchIndex,
        ["TouchIndexAux"] = (long)TouchIndexAux,
        ["InputKey0"] = InputKey0,
        ["InputKey1"] = InputKey1,
        ["HideGUI"] = HideGUI,
        ["Priority"] = (long)Priority,
    };

    /// <summary>Reads the entry; false (after filling what it could) when a required key is missing or of the wrong kind.</summary>
    public virtual bool DeserializeJSON(LayoutEntry entry)
    {
        Position = new Vector2(entry.Float("PositionX"), entry.Float("PositionY"));
        Size = new Vector2(entry.Float("SizeX"), entry.Float("SizeY"));
        PreserveTextureRatio = entry.Bool("PreserveTextureRatio");
        Side = (ControlSide)Math.Clamp(entry.Int("Side"), 0, 2);
        DisableInputGroup = Math.Clamp(entry.Int("InputGroup"), 0, 3);
        TouchIndex = entry.Int("TouchIndex");
        TouchIndexAux = entry.Int("TouchIndexAux");
        InputKey0 = entry.String("InputKey0");
        InputKey1 = entry.String("InputKey1");
        HideGUI = entry.Bool("HideGUI");
        Priority = entry.Int("Priority");
        return entry.Bad == null;
    }

    public virtual void GameUpdate() { }

    public abstract void Draw();

    public virtual Vector2 GetInputAxis() => Vector2.Zero;

    public virtual bool AbortUpdateOtherControls() => false;

    /// <summary>Takes the first live touch that qualifies by side while none is tracked; none alive drops the tracked one.</summary>
    public virtual void DetectTouches()
    {
        var tp = touchProcessor;
        if (tp == null) return;
        if (tp.GetActiveTouchCount() == 0)
        {
            if (TouchIndex != -1) OnTouchUp();
            TouchIndex = -1;
            return;
        }
        if (TouchIndex != -1) return;
        float half = Screen.Width * 0.5f;
        for (int i = 0; i < tp.Count; i++)
        {
            var t = tp.GetTouch(i);
            if (t.Status == TouchStatus.Invalid) continue;
            bool takes = Side switch
            {
                ControlSide.Left => t.StartPosition.X < half,
                ControlSide.Right => t.StartPosition.X >= half,
                _ => true,
            };
            if (!takes) continue;
            TouchIndex = i;
            OnTouchDown();
            return;
        }
    }

    public virtual void OnTouchDown() => SetGroup(false);

    public virtual void OnTouchUp() => SetGroup(true);

    private void SetGroup(bool status)
    {
        if (DisableInputGroup == (int)InputGroup.None) return;
        InputManager.Instance?.EnableInputGroup((InputGroup)DisableInputGroup, status);
    }

    /// <summary>The tracked touch, or null.</summary>
    protected SimTouch? Tracked => touchProcessor != null && TouchIndex >= 0 && TouchIndex < touchProcessor.Count ? touchProcessor.GetTouch(TouchIndex) : null;

    /// <summary>The control's rectangle in GUI pixels (top-left origin, y down).</summary>
    protected Rect ScreenRect => new(Position.X * Screen.Width, Position.Y * Screen.Height, Size.X * Screen.Width, Size.Y * Screen.Height);

    /// <summary>Whether a screen point (bottom-left origin) lies in the rectangle: x in [left, right), y from the top in [top, bottom).</summary>
    protected bool Contains(Vector2 screenPoint)
    {
        var r = ScreenRect;
        float gy = Screen.Height - screenPoint.Y;
        return screenPoint.X >= r.XMin && screenPoint.X < r.XMax && gy >= r.YMin && gy < r.YMax;
    }

    /// <summary>A rectangle of the given size centred on a screen point, in GUI pixels.</summary>
    protected static Rect Centred(Vector2 screenPoint, float size) =>
        new(screenPoint.X - size * 0.5f, Screen.Height - screenPoint.Y - size * 0.5f, size, size);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Type}({InputKey0})");
}

/// <summary>
/// One control's entry of a layout (a string-keyed map from the JSON wrapper). Required reads of a missing key
/// or a value of the wrong kind give the default and remember the first such key in <see cref="Bad"/>.
/// </summary>
public sealed class LayoutEntry
{
    private readonly IReadOnlyDictionary<string, object?> map;

    public LayoutEntry(IReadOnlyDictionary<string, object?> map) => this.map = map;

    /// <summary>The first required key that was missing or of the wrong kind, or null.</summary>
    public string? Bad { get; private set; }

    public bool Has(string key) => map.ContainsKey(key);

    public float Float(string key) => TryNumber(key, out double d) ? (float)d : Fail(key, 0f);

    public int Int(string key) => TryNumber(key, out double d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : Fail(key, 0);

    public bool Bool(string key) => map.TryGetValue(key, out var v) && v is bool b ? b : Fail(key, false);

    public string String(string key) => map.TryGetValue(key, out var v) && v is string s ? s : Fail(key, "");

    /// <summary>An optional text: null when absent; a value of another kind counts as bad.</summary>
    public string? OptionalString(string key)
    {
        if (!map.TryGetValue(key, out var v) || v == null) return null;
        return v as string ?? Fail<string?>(key, null);
    }

    public bool OptionalBool(string key, bool fallback)
    {
        if (!map.TryGetValue(key, out var v) || v == null) return fallback;
        return v is bool b ? b : Fail(key, fallback);
    }

    private bool TryNumber(string key, out double d)
    {
        d = 0;
        if (!map.TryGetValue(key, out var v)) return false;
        switch (v)
        {
            case long l: d = l; break;
            case double x: d = x; break;
            case int i: d = i; break;
            case float f: d = f; break;
            default: return false;
        }
        return double.IsFinite(d);
    }

    private T Fail<T>(string key, T fallback)
    {
        Bad ??= key;
        return fallback;
    }
}
