using System.Numerics;
using Engine;
using Tessaro.Character.CameraEffects;
using Tessaro.Character.Utils;

namespace Tessaro.Character.Events;

using Config = Tessaro.Character.Config.Config;

/// <summary>Marks the collider (the player's, or the camera's) that camera trigger volumes react to.</summary>
public class CameraTrigger : Component
{
}

/// <summary>
/// The messages a camera trigger volume may send: each is a handler registered for a kind of component and a
/// message name. A volume's message reaches the handlers of the components its object has; a name nobody
/// allowed reaches nothing (one log line). No method is looked up by name. Main thread.
/// </summary>
public static class CameraEventMessages
{
    private static readonly Dictionary<(System.Type, string), Action<Component>> Handlers = new();
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    static CameraEventMessages() => StaticReset.Register(static () =>
    {
        Handlers.Clear();
        Warned.Clear();
    });

    /// <summary>Lets volumes send <paramref name="message"/> to components of kind T (a later one replaces it).</summary>
    public static void Allow<T>(string message, Action<T> handler) where T : Component =>
        Handlers[(typeof(T), message)] = c => handler((T)c);

    public static void Forbid<T>(string message) where T : Component => Handlers.Remove((typeof(T), message));

    /// <summary>Calls the allowed handlers of the message on the object's components; returns how many ran.</summary>
    public static int Send(SceneObject target, string message)
    {
        int ran = 0;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            {
                if (!Handlers.TryGetValue((t, message), out var h)) continue;
                try
                {
                    h(c);
                }
                catch (Exception e)
                {
                    Log.Error($"Camera event message '{message}' to {target.Name} failed", e);
                }
                ran++;
                break;
            }
        }
        if (ran == 0 && Warned.Add(message))
            Log.Warning($"Camera event: no allowed handler for the message '{message}' on {target.Name}; nothing was called");
        return ran;
    }
}

/// <summary>
/// A trigger volume that changes the camera while a collider marked with <see cref="CameraTrigger"/> is inside:
/// plays an effect, changes one parameter of the current mode's store, switches that store's parameter set,
/// remembers the mode for a look-at restore, or sends an allowed message (<see cref="CameraEventMessages"/>).
/// The change can be undone when the trigger leaves or after a timeout; an undo always goes to the store changed
/// on entry. A volume switched off or destroyed while occupied undoes its change at once. Range and vector
/// changes can be eased in and out over <see cref="SmoothTimeout"/> seconds. Main thread.
/// </summary>
public class CameraEvent : Component
{
    public enum EventType
    {
        Effect = 0,
        ConfigParam = 1,
        ConfigMode = 2,
        LookAt = 3,
        CustomMessage = 4,
    }

    /// <summary>A pending smoothing of one parameter of one set of a store.</summary>
    public class Tween
    {
        public string mode = "";
        public string key = "";
        public float time;
        public float timeout;
        public Config? config;

        /// <summary>Progress 0..1 of the smoothing.</summary>
        public float Progress => time > 0f ? GameMath.Clamp01(1f - timeout / time) : 1f;
    }

    /// <summary>A range smoothed from t0 to t1.</summary>
    public sealed class FloatTween : Tween
    {
        public float t0;
        public float t1;
    }

    /// <summary>A 2D or 3D vector smoothed from v0 to v1.</summary>
    public sealed class VectorTween : Tween
    {
        public Vector3 v0;
        public Vector3 v1;
        public bool is3D;
    }

    [NonSerialized] public List<Tween> tweens = new();

    public EventType Type;

    /// <summary>Not read.</summary>
    public Modes.Type CameraMode;

    /// <summary>The key (ConfigParam), the set's name (ConfigMode) or the message on entry (CustomMessage).</summary>
    public string StringParam0 = "";

    /// <summary>The new text of a String or Selection parameter, or the message on exit (CustomMessage).</summary>
    public string StringParam1 = "";

    public Config.ConfigValue ConfigParamValueType = Config.ConfigValue.Range;
    public bool ConfigParamBool;
    public string ConfigParamString = "";
    public float ConfigParamFloat;
    public Vector2 ConfigParamVector2;
    public Vector3 ConfigParamVector3;
    public CameraEffects.Type CameraEffect;
    public SceneObject? CustomObject;
    public bool RestoreOnExit;

    /// <summary>Ease Range, Vector2 and Vector3 changes (in and back) over <see cref="SmoothTimeout"/> seconds.</summary>
    public bool SmoothFloatParams;

    public float SmoothTimeout = 0.5f;
    public bool LookAtFrom;
    public bool LookAtTo;
    public Transform? LookAtFromObject;
    public Transform? LookAtToObject;
    public bool RestoreOnTimeout;
    public float RestoreTimeout;
    public bool RestoreConfiguration;
    public string RestoreConfigurationName = "";

    [NonSerialized] public Collider? cameraTrigger;
    private Config? changedConfig;
    private string oldKey = "";
    private string oldSet = "";
    private bool oldSaved;
    private bool oldBool;
    private float oldFloat;
    private Vector3 oldVector;
    private string oldText = "";
    private Modes.Type? oldModeType;
    [NonSerialized] public float restorationTimeout;
    [NonSerialized] public bool paramChanged;
    private readonly Stack<FloatTween> spareFloats = new();
    private readonly Stack<VectorTween> spareVectors = new();

    /// <summary>A trigger is inside and the change is in force.</summary>
    public bool Occupied => cameraTrigger != null;

    protected override void OnTriggerEnter(Collider other) => Enter(other);

    protected override void OnTriggerExit(Collider other) => Exit(false, other);

    // Switched off or destroyed while occupied: nothing would ever undo the change, so it is undone now.
    protected override void OnDisable() => Release();

    protected override void OnDestroyed() => Release();

    /// <summary>The entry of a collider.</summary>
    public void Enter(Collider? other)
    {
        if (other == null || other.IsDestroyed) return;
        if (other.SceneObject.GetComponent<CameraTrigger>() == null)
        {
            if (RestoreOnTimeout) restorationTimeout = RestoreTimeout;
            return;
        }
        if (cameraTrigger != null) return;
        cameraTrigger = other;
        var mode = CameraManager.Instance?.GetCurrentCameraMode();
        var config = mode?.Config;
        switch (Type)
        {
            case EventType.Effect:
                EffectManager.Instance?.Create(CameraEffect)?.Play();
                break;
            case EventType.ConfigParam:
                if (config != null && !string.IsNullOrEmpty(StringParam0)) ChangeParam(config);
                break;
            case EventType.ConfigMode:
                if (config != null && !string.IsNullOrEmpty(StringParam0))
                {
                    changedConfig = config;
                    oldSet = config.GetCurrentMode();
                    paramChanged = oldSet != StringParam0 && config.SetCameraMode(StringParam0);
                }
                break;
            case EventType.LookAt:
                bool wanted = (LookAtFrom || LookAtTo) && (!LookAtFrom || LookAtFromObject != null) && (!LookAtTo || LookAtToObject != null);
                oldModeType = wanted && mode != null ? mode.Type : null;
                break;
            case EventType.CustomMessage:
                if (CustomObject != null && !CustomObject.IsDestroyed && !string.IsNullOrEmpty(StringParam0)) CameraEventMessages.Send(CustomObject, StringParam0);
                break;
        }
        if (RestoreOnTimeout) restorationTimeout = RestoreTimeout;
    }

    private void ChangeParam(Config config)
    {
        string set = config.GetCurrentMode();
        string key = StringParam0;
        oldSaved = false;
        if (config.Params == null || !config.Params.TryGetValue(set, out var entries) || !entries.TryGetValue(key, out var present))
        {
            Log.Warning($"Camera event {Name}: the set '{set}' of {config.GetType().Name} has no '{key}'; nothing is changed");
            return;
        }
        if (present.Type != ConfigParamValueType)
        {
            Log.Warning($"Camera event {Name}: '{key}' is a {present.Type}, not a {ConfigParamValueType}; nothing is changed");
            return;
        }
        changedConfig = config;
        oldSet = set;
        oldKey = key;
        oldSaved = true;
        switch (ConfigParamValueType)
        {
            case Config.ConfigValue.Bool:
                oldBool = config.GetBool(set, key);
                config.SetBool(set, key, ConfigParamBool);
                break;
            case Config.ConfigValue.Range:
                oldFloat = Pending(config, set, key) is FloatTween pf ? pf.t1 : config.GetFloat(set, key);
                if (SmoothFloatParams) SmoothParam(config, set, key, oldFloat, ConfigParamFloat, SmoothTimeout);
                else config.SetFloat(set, key, ConfigParamFloat);
                break;
            case Config.ConfigValue.Vector2:
                oldVector = Pending(config, set, key) is VectorTween p2 ? p2.v1 : new Vector3(config.GetVector2(set, key), 0f);
                if (SmoothFloatParams) SmoothVector(config, set, key, oldVector, new Vector3(ConfigParamVector2, 0f), false, SmoothTimeout);
                else config.SetVector2(set, key, ConfigParamVector2);
                break;
            case Config.ConfigValue.Vector3:
                oldVector = Pending(config, set, key) is VectorTween p3 ? p3.v1 : config.GetVector3(set, key);
                if (SmoothFloatParams) SmoothVector(config, set, key, oldVector, ConfigParamVector3, true, SmoothTimeout);
                else config.SetVector3(set, key, ConfigParamVector3);
                break;
            case Config.ConfigValue.String:
                oldText = config.GetString(set, key) ?? "";
                config.SetString(set, key, StringParam1);
                break;
            case Config.ConfigValue.Selection:
                oldText = config.GetSelection(set, key) ?? "";
                config.SetSelection(set, key, StringParam1);
                break;
        }
    }

    /// <summary>Eases a range of the current mode's store from t0 to t1 over the time.</summary>
    public void SmoothParam(string mode, string key, float t0, float t1, float time)
    {
        var config = CameraManager.Instance?.GetCurrentCameraMode()?.Config;
        if (config != null) SmoothParam(config, mode, key, t0, t1, time);
    }

    private void SmoothParam(Config config, string mode, string key, float t0, float t1, float time)
    {
        DropTween(config, mode, key);
        var t = spareFloats.Count > 0 ? spareFloats.Pop() : new FloatTween();
        Fill(t, config, mode, key, time);
        t.t0 = t0;
        t.t1 = t1;
        tweens.Add(t);
        if (!(time > 0f)) Advance(0f);
    }

    private void SmoothVector(Config config, string mode, string key, Vector3 v0, Vector3 v1, bool is3D, float time)
    {
        DropTween(config, mode, key);
        var t = spareVectors.Count > 0 ? spareVectors.Pop() : new VectorTween();
        Fill(t, config, mode, key, time);
        t.v0 = v0;
        t.v1 = v1;
        t.is3D = is3D;
        tweens.Add(t);
        if (!(time > 0f)) Advance(0f);
    }

    private static void Fill(Tween t, Config config, string mode, string key, float time)
    {
        t.config = config;
        t.mode = mode;
        t.key = key;
        t.time = MathF.Max(0f, time);
        t.timeout = t.time;
    }

    // A parameter still easing back from the last visit is, for what the next undo restores, already back.
    private Tween? Pending(Config config, string mode, string key)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.config == config && t.mode == mode && t.key == key) return t;
        }
        return null;
    }

    // A new smoothing of a parameter takes over from the one running on it.
    private void DropTween(Config config, string mode, string key)
    {
        for (int i = tweens.Count - 1; i >= 0; i--)
        {
            var t = tweens[i];
            if (t.config == config && t.mode == mode && t.key == key) Recycle(i);
        }
    }

    private void Recycle(int index)
    {
        var t = tweens[index];
        tweens.RemoveAt(index);
        t.config = null;
        if (t is FloatTween f) spareFloats.Push(f);
        else if (t is VectorTween v) spareVectors.Push(v);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        Advance(dt);
        if (cameraTrigger == null) return;
        // A trigger destroyed or switched off inside never leaves by itself.
        if (cameraTrigger.IsDestroyed || !cameraTrigger.IsActiveAndEnabled)
        {
            Exit(false, cameraTrigger);
            return;
        }
        if (RestoreOnTimeout)
        {
            restorationTimeout -= dt;
            if (restorationTimeout < 0f) Exit(true, cameraTrigger);
        }
    }

    /// <summary>Moves every smoothing on by dt and writes its value; finished ones write their end value and go.</summary>
    private void Advance(float dt)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            t.timeout -= dt;
            Write(t, t.timeout <= 0f ? 1f : t.Progress);
            if (t.timeout <= 0f) Recycle(i--);
        }
    }

    private static void Write(Tween t, float progress)
    {
        var c = t.config;
        if (c == null || c.IsDestroyed) return;
        if (t is FloatTween f) c.SetFloat(t.mode, t.key, Interpolation.LerpS(f.t0, f.t1, progress));
        else if (t is VectorTween v)
        {
            Vector3 value = Vector3.Lerp(v.v0, v.v1, Interpolation.LerpS(0f, 1f, progress));
            if (v.is3D) c.SetVector3(t.mode, t.key, value);
            else c.SetVector2(t.mode, t.key, new Vector2(value.X, value.Y));
        }
    }

    /// <summary>The undo, on exit of a collider or on timeout.</summary>
    public void Exit(bool onTimeout, Collider? other)
    {
        bool restore = onTimeout || !RestoreOnExit ? onTimeout && RestoreOnTimeout : other == cameraTrigger;
        if (!RestoreOnExit && !RestoreOnTimeout) cameraTrigger = null;
        if (!restore) return;
        cameraTrigger = null;
        Undo(smooth: true);
    }

    /// <summary>An occupied volume that goes away undoes its change at once and is idle again.</summary>
    private void Release()
    {
        for (int i = 0; i < tweens.Count; i++) Write(tweens[i], 1f);
        while (tweens.Count > 0) Recycle(tweens.Count - 1);
        if (cameraTrigger == null) return;
        cameraTrigger = null;
        if (RestoreOnExit || RestoreOnTimeout) Undo(smooth: false);
    }

    private void Undo(bool smooth)
    {
        switch (Type)
        {
            case EventType.ConfigParam:
                var c = changedConfig;
                if (!oldSaved || c == null || c.IsDestroyed || string.IsNullOrEmpty(oldKey) || string.IsNullOrEmpty(oldSet)) break;
                oldSaved = false;
                bool ease = smooth && SmoothFloatParams;
                switch (ConfigParamValueType)
                {
                    case Config.ConfigValue.Bool: c.SetBool(oldSet, oldKey, oldBool); break;
                    case Config.ConfigValue.Range:
                        if (ease) SmoothParam(c, oldSet, oldKey, c.GetFloat(oldSet, oldKey), oldFloat, SmoothTimeout);
                        else
                        {
                            DropTween(c, oldSet, oldKey);
                            c.SetFloat(oldSet, oldKey, oldFloat);
                        }
                        break;
                    case Config.ConfigValue.Vector2:
                        if (ease) SmoothVector(c, oldSet, oldKey, new Vector3(c.GetVector2(oldSet, oldKey), 0f), oldVector, false, SmoothTimeout);
                        else
                        {
                            DropTween(c, oldSet, oldKey);
                            c.SetVector2(oldSet, oldKey, new Vector2(oldVector.X, oldVector.Y));
                        }
                        break;
                    case Config.ConfigValue.Vector3:
                        if (ease) SmoothVector(c, oldSet, oldKey, c.GetVector3(oldSet, oldKey), oldVector, true, SmoothTimeout);
                        else
                        {
                            DropTween(c, oldSet, oldKey);
                            c.SetVector3(oldSet, oldKey, oldVector);
                        }
                        break;
                    case Config.ConfigValue.String: c.SetString(oldSet, oldKey, oldText); break;
                    case Config.ConfigValue.Selection: c.SetSelection(oldSet, oldKey, oldText); break;
                }
                break;
            case EventType.ConfigMode:
                var store = changedConfig;
                if (paramChanged && store != null && !store.IsDestroyed && !string.IsNullOrEmpty(oldSet) && oldSet != store.GetCurrentMode())
                    store.SetCameraMode(oldSet);
                paramChanged = false;
                break;
            case EventType.LookAt:
                if (oldModeType is { } type && RestoreConfiguration && !string.IsNullOrEmpty(RestoreConfigurationName))
                    CameraManager.Instance?.SetDefaultConfiguration(type, RestoreConfigurationName);
                oldModeType = null;
                break;
            case EventType.CustomMessage:
                if (CustomObject != null && !CustomObject.IsDestroyed && !string.IsNullOrEmpty(StringParam1)) CameraEventMessages.Send(CustomObject, StringParam1);
                break;
        }
    }
}
