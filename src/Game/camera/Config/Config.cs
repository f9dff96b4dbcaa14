using System.Numerics;
using Engine;

namespace Tessaro.Character.Config;

/// <summary>
/// The typed parameter store behind a camera mode (or the camera collision): named modes ("Default", "Aim",
/// "Crouch"...), each holding the same keys, and a current copy that blends from the values of the last switch
/// toward the selected mode with an ease-out curve over the mode's transition time. Camera code reads the
/// current copy by key every frame. A subclass builds the code defaults in <see cref="LoadDefault"/>; the config
/// file of the class is merged over them, and loading always ends with "Default" selected.
/// <para>
/// The blend runs once per frame through <see cref="BlendStep"/>, called by the owning camera mode (the store
/// itself has no frame callback, so it never advances twice). Main thread only. The blend allocates nothing.
/// </para>
/// </summary>
public partial class Config : Component
{
    public const string DefaultMode = "Default";
    public const float DefaultTransitionTime = 0.25f;

    public delegate void OnTransitMode(string newMode, float t);

    public delegate void OnTransitionStart(string oldMode, string newMode);

    /// <summary>Every mode by name, each a map of key to parameter, in insertion order; the first is "Default".</summary>
    [NonSerialized] public OrderedDictionary<string, OrderedDictionary<string, Param>>? Params;

    /// <summary>Transition time in seconds of each mode, used when that mode is entered.</summary>
    [NonSerialized] public Dictionary<string, float>? Transitions;

    /// <summary>The packaged copy of the config file, loaded on demand.</summary>
    [NonSerialized] public string? ResourceAsset;

    /// <summary>Called each frame of a running transition with (new mode, linear progress strictly between 0 and 1).</summary>
    public OnTransitMode? TransitCallback;

    /// <summary>Called when a switch starts, with (old mode, new mode).</summary>
    public OnTransitionStart? TransitionStartCallback;

    /// <summary>Set to 0 when a mode is deleted.</summary>
    [NonSerialized] public int ModeIndex;

    protected string currentMode = DefaultMode;
    protected float transitionTime;
    protected OrderedDictionary<string, Param> currParams = new(StringComparer.Ordinal);
    protected OrderedDictionary<string, Param> oldParams = new(StringComparer.Ordinal);
    protected bool enableLiveGUI;
    private bool loaded;
    private bool loading;

    // The blend walks these: the keys of "Default" at the end of loading and their current and start copies.
    private string[] blendKeys = Array.Empty<string>();
    private Param[] blendCurrent = Array.Empty<Param>();
    private Param[] blendStart = Array.Empty<Param>();

    /// <summary>Whether the live tuning window is wanted (written each frame by the owning mode).</summary>
    public bool LiveGUIEnabled => enableLiveGUI;

    /// <summary>Seconds since the last mode switch.</summary>
    public float TransitionClock => transitionTime;

    /// <summary>The blended copy camera code reads (keys of "Default").</summary>
    public IReadOnlyDictionary<string, Param> CurrentParams
    {
        get
        {
            EnsureLoaded();
            return currParams;
        }
    }

    protected override void OnCreate() => EnsureLoaded();

    /// <summary>
    /// Builds the tables once. Runs on creation, or at the first use when the store is reached before its object
    /// was ever active (a camera mode's child switched off by the rig before it woke).
    /// </summary>
    public void EnsureLoaded()
    {
        if (loaded || loading) return;
        loading = true;
        try
        {
            LoadDefault();
        }
        catch (Exception e)
        {
            // Code defaults that fail are a bug, but the camera must still get a usable store.
            Log.Error($"{GetType().Name}: loading the camera parameters failed", e);
        }
        finally
        {
            loading = false;
            loaded = true;
        }
        if (Params == null || Params.Count == 0)
        {
            Params = new OrderedDictionary<string, OrderedDictionary<string, Param>>(StringComparer.Ordinal)
            {
                [DefaultMode] = new(StringComparer.Ordinal),
            };
        }
        Transitions ??= new Dictionary<string, float>(StringComparer.Ordinal);
        if (blendKeys.Length == 0 && currParams.Count == 0) SelectDefault();
    }

    /// <summary>
    /// Selects "Default" and fills the current and start copies from it. Subclasses build their tables first
    /// (<see cref="BuildTables"/>), then merge their file, then call this.
    /// </summary>
    public virtual void LoadDefault() => SelectDefault();

    /// <summary>The usual loading of a subclass: its tables, its file over them, then "Default" selected.</summary>
    protected void LoadTables(Action<ConfigTableBuilder> build)
    {
        var b = new ConfigTableBuilder();
        build(b);
        Params = b.Modes;
        Transitions = new Dictionary<string, float>(StringComparer.Ordinal);
        for (int i = 0; i < Params.Count; i++) Transitions[Params.GetAt(i).Key] = DefaultTransitionTime;
        Deserialize(DefaultConfigPath);
        SelectDefault();
    }

    private void SelectDefault()
    {
        if (Params == null || Params.Count == 0) return;
        RepairModes();
        currentMode = DefaultMode;
        var first = Params.GetAt(0).Value;
        CopyParams(first, currParams);
        CopyParams(first, oldParams);
        transitionTime = 0f;
        int n = first.Count;
        blendKeys = new string[n];
        blendCurrent = new Param[n];
        blendStart = new Param[n];
        for (int i = 0; i < n; i++)
        {
            string key = first.GetAt(i).Key;
            blendKeys[i] = key;
            blendCurrent[i] = currParams[key];
            blendStart[i] = oldParams[key];
        }
    }

    // Every mode must hold every key of "Default" with its kind, and every mode needs a transition time, or the
    // blend would meet a missing or foreign entry. A file can break both; the gaps are filled from "Default".
    private void RepairModes()
    {
        var first = Params!.GetAt(0).Value;
        for (int m = 1; m < Params.Count; m++)
        {
            var (name, mode) = Params.GetAt(m);
            int filled = 0;
            for (int k = 0; k < first.Count; k++)
            {
                var (key, p) = first.GetAt(k);
                if (mode.TryGetValue(key, out var own) && own.Type == p.Type) continue;
                mode[key] = p.Clone();
                filled++;
            }
            if (filled > 0)
                Log.Warning($"{GetType().Name}: mode '{name}' lacked {filled} parameter(s) of '{Params.GetAt(0).Key}' or held them of another kind; they were filled from it");
        }
        Transitions ??= new Dictionary<string, float>(StringComparer.Ordinal);
        for (int m = 0; m < Params.Count; m++)
        {
            string name = Params.GetAt(m).Key;
            if (!Transitions.TryGetValue(name, out float t) || !float.IsFinite(t) || t < 0f) Transitions[name] = DefaultTransitionTime;
        }
    }

    // ---- mode switching and blending ----

    /// <summary>
    /// Starts a blend toward the named mode. False, and nothing happens, for an unknown name or the mode already
    /// selected. The current values do not change until the next <see cref="BlendStep"/>.
    /// </summary>
    public bool SetCameraMode(string mode)
    {
        EnsureLoaded();
        if (mode == null || !Params!.ContainsKey(mode) || mode == currentMode) return false;
        TransitionStartCallback?.Invoke(currentMode, mode);
        currentMode = mode;
        transitionTime = 0f;
        CopyParams(currParams, oldParams);
        return true;
    }

    public string GetCurrentMode()
    {
        EnsureLoaded();
        return currentMode;
    }

    /// <summary>Linear progress of the transition into the mode: min(1, seconds since the switch / its time); 1 for a time of 0.</summary>
    public float GetTransitionTime(string key)
    {
        EnsureLoaded();
        float length = Transitions!.TryGetValue(key, out float t) ? t : DefaultTransitionTime;
        if (!(length > 0f)) return 1f;
        float p = transitionTime / length;
        return p < 1f ? p : 1f;
    }

    /// <summary>
    /// Advances the transition by the frame's delta time and blends the current copy toward the selected mode.
    /// Once settled it keeps copying the selected mode, so edits of that mode show from the next frame.
    /// </summary>
    public void BlendStep() => BlendStep(Time.DeltaTime);

    /// <summary>One blend step of the given length in seconds.</summary>
    public void BlendStep(float deltaTime)
    {
        EnsureLoaded();
        transitionTime += deltaTime;
        if (!Params!.TryGetValue(currentMode, out var target)) return;
        float t = GetTransitionTime(currentMode);
        if (t > 0f && t < 1f) TransitCallback?.Invoke(currentMode, t);
        var keys = blendKeys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (target.TryGetValue(keys[i], out var goal) && goal.Type == blendCurrent[i].Type)
                blendCurrent[i].Interpolate(blendStart[i], goal, t);
        }
    }

    /// <summary>Copies every entry of src into dst: into an entry dst has (in place), else as a new copy. Keys only dst has stay.</summary>
    public static void CopyParams(OrderedDictionary<string, Param> src, OrderedDictionary<string, Param> dst)
    {
        for (int i = 0; i < src.Count; i++)
        {
            var (key, p) = src.GetAt(i);
            if (dst.TryGetValue(key, out var d) && d.Type == p.Type) d.Set(p);
            else dst[key] = p.Clone();
        }
    }

    /// <summary>Adds a mode holding copies of "Default"'s parameters, with a transition time of 0.25 s.</summary>
    public void AddMode(string cfgName)
    {
        EnsureLoaded();
        if (Params!.ContainsKey(cfgName)) throw new ArgumentException($"a mode '{cfgName}' already exists", nameof(cfgName));
        var mode = new OrderedDictionary<string, Param>(StringComparer.Ordinal);
        CopyParams(Params.GetAt(0).Value, mode);
        Params.Add(cfgName, mode);
        Transitions![cfgName] = DefaultTransitionTime;
    }

    /// <summary>Removes a mode and its transition time; the selected mode stays selected by name.</summary>
    public void DeleteMode(string cfgName)
    {
        EnsureLoaded();
        // "Default" holds the key set every blend walks: it cannot go.
        if (cfgName == DefaultMode || !Params!.Remove(cfgName)) return;
        Transitions!.Remove(cfgName);
        ModeIndex = 0;
    }

    public void EnableLiveGUI(bool status) => enableLiveGUI = status;

    // ---- reads and writes by mode and key ----

    private Param? Find(string mode, string key)
    {
        EnsureLoaded();
        return Params!.TryGetValue(mode, out var m) && m.TryGetValue(key, out var p) ? p : null;
    }

    private void Replace(string mode, string key, Param value)
    {
        EnsureLoaded();
        if (Params!.TryGetValue(mode, out var m) && m.TryGetValue(key, out var old))
        {
            if (old.Type != value.Type) throw new InvalidCastException($"'{key}' of '{mode}' is a {old.Type}, not a {value.Type}");
            m[key] = value;
        }
    }

    public bool GetBool(string mode, string key) => Find(mode, key) is { } p && ((BoolParam)p).value;

    public void SetBool(string mode, string key, bool value) => Replace(mode, key, new BoolParam(value));

    public float GetFloat(string mode, string key) => Find(mode, key) is { } p ? ((RangeParam)p).value : -1f;

    public float GetFloatMin(string mode, string key) => Find(mode, key) is { } p ? ((RangeParam)p).min : -1f;

    public float GetFloatMax(string mode, string key) => Find(mode, key) is { } p ? ((RangeParam)p).max : -1f;

    /// <summary>Sets a range's value in place; bounds unchanged, no clamping. A value that is not finite is refused.</summary>
    public void SetFloat(string mode, string key, float value)
    {
        if (Find(mode, key) is not { } p) return;
        var r = (RangeParam)p;
        if (!float.IsFinite(value))
        {
            Log.Warning($"{GetType().Name}: '{key}' of '{mode}' cannot be {value}; it keeps {r.value}");
            return;
        }
        r.value = value;
    }

    public string? GetString(string mode, string key) => Find(mode, key) is { } p ? ((StringParam)p).value : null;

    public void SetString(string mode, string key, string value) => Replace(mode, key, new StringParam(value ?? ""));

    public string? GetSelection(string mode, string key) => Find(mode, key) is { } p ? ((SelectionParam)p).Selected : null;

    /// <summary>Selects the option equal to the text; nothing when there is none.</summary>
    public void SetSelection(string mode, string key, string value)
    {
        if (Find(mode, key) is not { } p) return;
        var s = (SelectionParam)p;
        int i = s.Find(value);
        if (i >= 0) Replace(mode, key, new SelectionParam(i, s.value));
    }

    /// <summary>Selects the option by index; an index outside the options is refused with a log line.</summary>
    public void SetSelection(string mode, string key, int value)
    {
        if (Find(mode, key) is not { } p) return;
        var s = (SelectionParam)p;
        if ((uint)value >= (uint)s.value.Length)
        {
            Log.Warning($"{GetType().Name}: '{key}' of '{mode}' has {s.value.Length} options; index {value} is refused");
            return;
        }
        Replace(mode, key, new SelectionParam(value, s.value));
    }

    public Vector2 GetVector2(string mode, string key) => Find(mode, key) is { } p ? ((Vector2Param)p).value : Vector2.Zero;

    public void SetVector2(string mode, string key, Vector2 value) => Replace(mode, key, new Vector2Param(value));

    public Vector3 GetVector3(string mode, string key) => Find(mode, key) is { } p ? ((Vector3Param)p).value : Vector3.Zero;

    public void SetVector3(string mode, string key, Vector3 value) => Replace(mode, key, new Vector3Param(value));

    // ---- reads by key: numbers and vectors from the blended copy, the rest from the selected mode ----

    /// <summary>The blended value of a range; a key the store lacks is a <see cref="KeyNotFoundException"/>.</summary>
    public float GetFloat(string key)
    {
        EnsureLoaded();
        return ((RangeParam)currParams[key]).value;
    }

    public bool IsFloat(string key)
    {
        EnsureLoaded();
        return currParams.ContainsKey(key);
    }

    public Vector3 GetVector3(string key)
    {
        EnsureLoaded();
        return ((Vector3Param)currParams[key]).value;
    }

    public bool IsVector3(string key)
    {
        EnsureLoaded();
        return currParams.ContainsKey(key);
    }

    public Vector2 GetVector2(string key)
    {
        EnsureLoaded();
        return ((Vector2Param)currParams[key]).value;
    }

    /// <summary>The selected mode's own (unblended) vector.</summary>
    public Vector3 GetVector3Direct(string key)
    {
        EnsureLoaded();
        return ((Vector3Param)Params![currentMode][key]).value;
    }

    public bool GetBool(string key) => GetBool(currentMode, key);

    public bool IsBool(string key)
    {
        EnsureLoaded();
        return Params!.TryGetValue(currentMode, out var m) && m.ContainsKey(key);
    }

    public string? GetString(string key) => GetString(currentMode, key);

    public string? GetSelection(string key) => GetSelection(currentMode, key);

    public float GetFloatMin(string key) => GetFloatMin(currentMode, key);

    public float GetFloatMax(string key) => GetFloatMax(currentMode, key);
}
