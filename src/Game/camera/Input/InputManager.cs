using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Tessaro.Character.Input.Mobile;

namespace Tessaro.Character.Input;

/// <summary>
/// The per-frame input store: typed slots, one per <see cref="InputType"/>, that the current preset fills once
/// per frame (<see cref="GameUpdate"/>, run by the camera manager at the start of its frame step) and that camera
/// modes read in the same frame and the player reads in the following physics steps.
/// <para>Buttons read from physics steps: a bool slot read inside a physics step is true when it is held now or
/// when any refresh since the previous physics step saw it held, so a press seen by a refresh reaches the next
/// physics step even when a frame runs no step (and a frame with two steps sees it in both while it is held).
/// <see cref="GetButtonDown"/> and <see cref="GetButtonUp"/> give the edges: inside physics steps true in exactly
/// the first step after the refresh that saw the change; elsewhere true from that refresh to the end of its
/// frame.</para>
/// <para>This is the one road from the controls to play: only the presets read the virtual layer; the hero, the
/// vehicle controllers, the kicks and the interactions read the store in their physics steps, the camera modes in
/// the frame (a build rule keeps <c>Controls.GetAxis</c> and its kin out of other game code). AI and tests drive a
/// vehicle through its typed intent instead (<c>VehicleController.SetInput</c>).</para>
/// Main thread only. Reads allocate nothing.
/// </summary>
public sealed class InputManager : Component
{
    public const string ObjectName = "CameraInput";
    public const string CameraRootName = "GameCamera";
    public const int SlotCount = (int)InputType.SuperSlap + 1;

    /// <summary>The double-click window of the orbit preset, seconds.</summary>
    public static float DoubleClickTimeout = 0.25f;

    static InputManager() => StaticReset.Register(static () => DoubleClickTimeout = 0.25f);

    /// <summary>Whether kit presets smooth the pointer position.</summary>
    public bool FilterInput = true;

    /// <summary>The wanted preset; a change takes effect at the next refresh.</summary>
    public InputPreset InputPreset = InputPreset.ThirdPerson;

    /// <summary>True on devices: kit presets read the kit's touch controls (copied each refresh).</summary>
    public bool MobileInput;

    private readonly Input[] inputs = CreateSlots();
    private GameInput[] gameInputs = Array.Empty<GameInput>();
    private GameInput? currInput;
    private int refreshedFrame = -1;

    /// <summary>
    /// The store the scene's camera rig made ("CameraInput" under "GameCamera"), or null in a scene without one.
    /// Nothing is searched or made here: the rig's builder (or <c>CameraInputContent</c>) creates the store.
    /// </summary>
    public static InputManager? Instance => Singleton<InputManager>.Current;

    /// <summary>The presets found on the store's object.</summary>
    public IReadOnlyList<GameInput> GameInputs => gameInputs;

    private static Input[] CreateSlots()
    {
        var a = new Input[SlotCount];
        for (int i = 0; i < a.Length; i++) a[i] = new Input((InputType)i);
        return a;
    }

    protected override void OnCreate()
    {
        Singleton<InputManager>.Register(this, SingletonRule.LastWins);
        CollectPresets();
        // A store made on demand (or by a scene that forgot) would have nothing to refresh from.
        if (gameInputs.Length == 0)
        {
            SceneObject.AddComponent<ThirdPersonInput>();
            CollectPresets();
        }
        SetInputPreset(InputPreset);
        if (currInput == null)
        {
            Log.Warning($"InputManager: no {InputPreset} preset on '{Name}'; using {gameInputs[0].PresetType}");
            currInput = gameInputs[0];
            InputPreset = currInput.PresetType;
        }
        EnableInputGroup(InputGroup.All, true);
    }

    protected override void OnStart()
    {
        // Outside an editor is a device here: the kit's touch controls run (idle unless a scene gives them controls).
        MobileInput = true;
        if (MobileControls.Instance is not { } kit) return;
        kit.SceneObject.SetActive(true);
        kit.Enabled = true;
    }

    protected override void OnDestroyed() => Singleton<InputManager>.Leave(this);

    private void CollectPresets()
    {
        gameInputs = GetComponents<GameInput>();
        // Presets may be read before their own creation step ran (the store wakes first).
        for (int i = 0; i < gameInputs.Length; i++) gameInputs[i].EnsureAwake();
    }

    // ---- reads ----

    /// <summary>The slot's record.</summary>
    public Input GetInput(InputType type) => inputs[(int)type];

    /// <summary>
    /// The slot's value when it is valid, else the default. T must be the type the writer stored (bool, float,
    /// Vector2, Vector3); another type is an <see cref="InvalidCastException"/>. <see cref="Input.Enabled"/> is not
    /// looked at. Inside a physics step a bool slot also reads true when a refresh since the previous step saw it held.
    /// </summary>
    public T GetInput<T>(InputType type, T defaultValue)
    {
        var s = inputs[(int)type];
        if (!s.Valid) return defaultValue;
        if (typeof(T) == typeof(bool))
        {
            Expect(s, InputValueKind.Bool, type);
            bool v = s.BoolValue || (Time.InPhysicsStep && s.HeldStep == Time.PhysicsStepCount - 1);
            return Unsafe.As<bool, T>(ref v);
        }
        if (typeof(T) == typeof(Vector2))
        {
            Expect(s, InputValueKind.Vector2, type);
            var v = s.Vector2Value;
            return Unsafe.As<Vector2, T>(ref v);
        }
        if (typeof(T) == typeof(float))
        {
            Expect(s, InputValueKind.Float, type);
            var v = s.FloatValue;
            return Unsafe.As<float, T>(ref v);
        }
        if (typeof(T) == typeof(Vector3))
        {
            Expect(s, InputValueKind.Vector3, type);
            var v = s.Vector3Value;
            return Unsafe.As<Vector3, T>(ref v);
        }
        throw new InvalidCastException($"Input slot {type} holds {s.Kind}, not {typeof(T).Name}");
    }

    private static void Expect(Input s, InputValueKind kind, InputType type)
    {
        if (s.Kind != kind) throw new InvalidCastException($"Input slot {type} holds {s.Kind}, not {kind}");
    }

    /// <summary>Whether a button slot is held (false when invalid); inside physics steps as <see cref="GetInput{T}"/>.</summary>
    public bool GetButton(InputType type)
    {
        var s = inputs[(int)type];
        return s.Valid && s.Kind == InputValueKind.Bool &&
               (s.BoolValue || (Time.InPhysicsStep && s.HeldStep == Time.PhysicsStepCount - 1));
    }

    /// <summary>The button went down: in the first physics step after the refresh that saw it, or in that refresh's frame.</summary>
    public bool GetButtonDown(InputType type)
    {
        var s = inputs[(int)type];
        return Time.InPhysicsStep ? s.DownStep == Time.PhysicsStepCount - 1 : s.DownFrame == Time.FrameCount;
    }

    /// <summary>The button went up: in the first physics step after the refresh that saw it, or in that refresh's frame.</summary>
    public bool GetButtonUp(InputType type)
    {
        var s = inputs[(int)type];
        return Time.InPhysicsStep ? s.UpStep == Time.PhysicsStepCount - 1 : s.UpFrame == Time.FrameCount;
    }

    public Input[] GetInputArray() => inputs;

    public GameInput GetInputPresetCurrent() => currInput ?? FallbackPreset();

    // ---- control ----

    /// <summary>Makes the first preset of that kind current; nothing changes when there is none.</summary>
    public void SetInputPreset(InputPreset preset)
    {
        if (TrySelect(preset)) return;
        // A preset added after the store woke is found too.
        CollectPresets();
        TrySelect(preset);
    }

    private bool TrySelect(InputPreset preset)
    {
        for (int i = 0; i < gameInputs.Length; i++)
        {
            if (gameInputs[i].PresetType != preset) continue;
            currInput = gameInputs[i];
            InputPreset = preset;
            return true;
        }
        return false;
    }

    public void EnableInputGroup(InputGroup group, bool status)
    {
        var (from, to) = group switch
        {
            InputGroup.CameraMove => (0, 5),
            InputGroup.Character => (6, 22),
            InputGroup.All => (0, SlotCount - 1),
            _ => (0, -1),
        };
        for (int i = from; i <= to; i++) inputs[i].Enabled = status;
    }

    /// <summary>Clears <see cref="Input.Valid"/> of every slot.</summary>
    public void ResetInputArray()
    {
        for (int i = 0; i < inputs.Length; i++) inputs[i].Valid = false;
    }

    /// <summary>
    /// The per-frame refresh, run by the camera manager at the start of its frame step; at most once per frame
    /// (a second call in the same frame does nothing, so a stand-in driver and the camera manager cannot both
    /// sample the filters).
    /// </summary>
    public void GameUpdate()
    {
        if (refreshedFrame == Time.FrameCount) return;
        refreshedFrame = Time.FrameCount;
        Refresh();
    }

    /// <summary>The refresh itself, without the once-a-frame guard (benchmarks call it directly).</summary>
    internal void Refresh()
    {
        InputWrapper.Mobile = MobileInput;
        var current = GetInputPresetCurrent();
        if (current.ResetInputArray) ResetInputArray();
        if (current.PresetType != InputPreset) SetInputPreset(InputPreset);
        GetInputPresetCurrent().UpdateInput(inputs);
        StampButtons();
    }

    private void StampButtons()
    {
        long step = Time.PhysicsStepCount;
        int frame = Time.FrameCount;
        for (int i = 0; i < inputs.Length; i++)
        {
            var s = inputs[i];
            bool held = s.Valid && s.Kind == InputValueKind.Bool && s.BoolValue;
            if (held) s.HeldStep = step;
            if (held && !s.LastHeld)
            {
                s.DownStep = step;
                s.DownFrame = frame;
            }
            else if (!held && s.LastHeld)
            {
                s.UpStep = step;
                s.UpFrame = frame;
            }
            s.LastHeld = held;
        }
    }

    private GameInput FallbackPreset()
    {
        if (gameInputs.Length == 0)
        {
            SceneObject.AddComponent<ThirdPersonInput>();
            CollectPresets();
        }
        currInput = gameInputs[0];
        return currInput;
    }
}
