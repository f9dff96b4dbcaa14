using System.Numerics;

namespace Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Once per frame, in the animation step, on scaled time.</summary>
    Normal,

    /// <summary>Once per physics step, after the components' physics-step callbacks and before the world step, on
    /// the fixed step; root motion then reaches bodies in the same step.</summary>
    Physics,

    /// <summary>Once per frame, in the animation step, on real time (plays on while the game is paused).</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object: parameters, layers of state machines,
/// blend trees, root motion, events, per-state callbacks and IK. It advances by itself in the phase of its
/// <see cref="UpdateMode"/> while live; <see cref="Update"/> advances it by hand. Parameter calls and queries work
/// at any time; per-frame use allocates nothing (use <see cref="StringToHash"/> ids to skip hashing names).
/// Unknown parameter names, states and layers are logged once each and otherwise ignored.
/// </summary>
public sealed partial class Animator : Component, IAnimated
{
    [Serialized] private AnimatorController? controller;
    [Serialized] private HumanoidAvatar? avatar;

    private CompiledController? compiled;
    private PoseBinder? binder;
    private ClipBinding[] clipBindings = Array.Empty<ClipBinding>();
    private float[] floats = Array.Empty<float>();
    private int[] ints = Array.Empty<int>();
    private float[] dampVelocity = Array.Empty<float>();
    private HashSet<int>? warned;
    private bool wasDisabled;
    private bool bonesDirty;
    private int moduleSlot = -1;

    /// <summary>The state machine asset played; setting it binds again and starts from the default states.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            compiled = null;
            layers = Array.Empty<LayerRuntime>();
        }
    }

    /// <summary>The humanoid role map used by IK and <see cref="GetBoneTransform"/>; null for other rigs.</summary>
    public HumanoidAvatar? Avatar
    {
        get => avatar;
        set
        {
            avatar = value;
            avatarBones = null;
            // IK turns the avatar's bones, so they join the bound set and get their pose back every update.
            bonesDirty = true;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Whether root motion moves the object when no component takes it through
    /// <see cref="Component.OnAnimatorMove"/>.</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>Playback speed of the whole animator (negative plays backwards).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Keep states and parameters when switched off and on again (otherwise they start over).</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Whether clip events call methods on the object's components.</summary>
    public bool FireEvents { get; set; } = true;

    /// <summary>
    /// Metres from the main camera beyond which the pose is worked out and written every other frame (0: every
    /// frame). States, events and root motion still run every frame; only the bones move at half the rate.
    /// </summary>
    public float ReducedRateDistance { get; set; }

    /// <summary>Has a controller and is live (or has been bound to it already): parameter calls reach it.</summary>
    public bool IsInitialized => controller != null && (IsActiveAndEnabled || Bound);

    // Bound to the current structure of the current controller.
    private bool Bound => controller != null && compiled != null && ReferenceEquals(compiled.Source, controller) && compiled.Version == controller.Version;

    public bool HasController => controller != null;

    public bool IsHuman => avatar != null;

    /// <summary>Whether any clip of the controller carries root movement.</summary>
    public bool HasRootMotion
    {
        get
        {
            if (!EnsureBound()) return false;
            foreach (var c in compiled!.Clips)
                if (c.HasRootMotion) return true;
            return false;
        }
    }

    int IAnimatedSlot.Slot
    {
        get => moduleSlot;
        set => moduleSlot = value;
    }

    void IAnimated.Advance(float deltaTime) => Update(deltaTime);

    // ---- hashing ----

    private static readonly Dictionary<int, string> HashNames = new();

    /// <summary>A stable id of a name (FNV-1a over its characters), for the id overloads of the parameter and
    /// state calls. The same name always gives the same id, in every run.</summary>
    public static int StringToHash(string name)
    {
        int h = Hash(name);
        lock (HashNames) HashNames.TryAdd(h, name);
        return h;
    }

    internal static int Hash(string? name)
    {
        unchecked
        {
            uint h = 2166136261;
            if (name != null)
                for (int i = 0; i < name.Length; i++)
                {
                    h ^= name[i];
                    h *= 16777619;
                }
            return (int)h;
        }
    }

    private static string NameOf(int hash)
    {
        lock (HashNames) return HashNames.TryGetValue(hash, out var n) ? n : "#" + hash;
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        AnimationModule.Current?.Add(this);
        if (wasDisabled && !KeepStateOnDisable && compiled != null) ResetState();
        wasDisabled = false;
    }

    protected override void OnDisable()
    {
        AnimationModule.Current?.Remove(this);
        wasDisabled = true;
    }

    protected override void OnDestroyed() => AnimationModule.Current?.Remove(this);

    /// <summary>
    /// Finds the bones again (after bones were added, renamed or replaced) and starts over: default states,
    /// parameters at their defaults.
    /// </summary>
    public void Rebind()
    {
        compiled = null;
        layers = Array.Empty<LayerRuntime>();
        avatarBones = null;
        hookComponentCount = -1;
        eventTargets?.Clear();
        EnsureBound();
    }

    private bool EnsureBound()
    {
        var c = controller;
        if (c == null) return false;
        var comp = c.Compile();
        if (!ReferenceEquals(comp, compiled) || bonesDirty) Bind(comp);
        return true;
    }

    /// <summary>
    /// What the animator made for one controller asset: parameter values, layer runtimes with their buffers and
    /// state callbacks, the finished pose. Kept while the animator lives, so binding the same controller to the same
    /// bones again (a pooled body spawned again, a controller switched back, the avatar set to the same bones)
    /// reuses all of it and allocates nothing.
    /// </summary>
    private sealed class ControllerBinding
    {
        public readonly AnimatorController Source;
        public CompiledController? Compiled;
        /// <summary>The binder's set the buffers below are sized for.</summary>
        public BoundPose? Pose;
        public float[] Floats = Array.Empty<float>();
        public int[] Ints = Array.Empty<int>();
        public float[] DampVelocity = Array.Empty<float>();
        public LayerRuntime[] Layers = Array.Empty<LayerRuntime>();
        public PoseBuffer? Result;
        public float[] LeafScratch = Array.Empty<float>();

        public ControllerBinding(AnimatorController source) => Source = source;
    }

    // One a controller asset played here: few, so a list.
    private List<ControllerBinding>? bindings;

    private ControllerBinding BindingFor(AnimatorController source)
    {
        bindings ??= new List<ControllerBinding>(1);
        for (int i = 0; i < bindings.Count; i++)
            if (ReferenceEquals(bindings[i].Source, source)) return bindings[i];
        var b = new ControllerBinding(source);
        bindings.Add(b);
        return b;
    }

    private void Bind(CompiledController comp)
    {
        var old = compiled;
        binder ??= new PoseBinder();
        bonesDirty = false;
        avatarBones = null;
        clipBindings = binder.Bind(Transform, comp.Clips, comp.Source, "Animator", Name, ResolveAvatar());
        var entry = BindingFor(comp.Source);
        // The controller edited since it was last bound here: its parameters and layers may lie elsewhere now.
        bool sameController = ReferenceEquals(entry.Compiled, comp);
        bool samePose = sameController && ReferenceEquals(entry.Pose, binder.Current);
        BindParameters(old, comp, entry, sameController);
        compiled = comp;
        BindLayers(old, comp, entry, sameController, samePose);
        if (!samePose || entry.Result == null) entry.Result = new PoseBuffer(binder.BoneCount, binder.PropertyCount);
        result = entry.Result;
        entry.Compiled = comp;
        entry.Pose = binder.Current;
        hookComponentCount = -1;
    }

    private void BindParameters(CompiledController? old, CompiledController comp, ControllerBinding entry, bool sameController)
    {
        var ps = comp.Parameters;
        if (!sameController)
        {
            entry.Floats = new float[ps.Length];
            entry.Ints = new int[ps.Length];
            entry.DampVelocity = new float[ps.Length];
        }
        var f = entry.Floats;
        var n = entry.Ints;
        // Bound again to the controller it plays: the kept values already stand where they go.
        bool inPlace = ReferenceEquals(f, floats);
        for (int i = 0; i < ps.Length; i++)
        {
            // A controller edited while playing keeps the values of parameters it still has.
            if (old != null && ReferenceEquals(old.Source, comp.Source) && old.ParameterByHash.TryGetValue(ps[i].NameHash, out int o) && old.Parameters[o].Type == ps[i].Type)
            {
                if (inPlace) continue;
                f[i] = floats[o];
                n[i] = ints[o];
            }
            else
            {
                f[i] = ps[i].DefaultFloat;
                n[i] = ps[i].Type == AnimatorParameterType.Int ? ps[i].DefaultInt : ps[i].DefaultBool ? 1 : 0;
            }
        }
        floats = f;
        ints = n;
        Array.Clear(entry.DampVelocity);
        dampVelocity = entry.DampVelocity;
    }

    /// <summary>Back to the default states with parameters at their defaults; bones keep their current pose.</summary>
    private void ResetState()
    {
        var ps = compiled!.Parameters;
        for (int i = 0; i < ps.Length; i++)
        {
            floats[i] = ps[i].DefaultFloat;
            ints[i] = ps[i].Type == AnimatorParameterType.Int ? ps[i].DefaultInt : ps[i].DefaultBool ? 1 : 0;
            dampVelocity[i] = 0f;
        }
        for (int l = 0; l < layers.Length; l++) layers[l].Reset(compiled.Layers[l].Layer.DefaultWeight);
        behaviourQueueCount = 0;
    }

    // ---- warnings, once each ----

    private bool FirstWarning(int key)
    {
        warned ??= new HashSet<int>();
        return warned.Add(key);
    }

    private void WarnNoController()
    {
        if (FirstWarning(0x6e6f6374)) Log.Warning($"Animator '{Name}' has no controller");
    }

    // ---- parameters ----

    private int Slot(int hash, string? name, AnimatorParameterType type)
    {
        if (!EnsureBound())
        {
            WarnNoController();
            return -1;
        }
        if (!compiled!.ParameterByHash.TryGetValue(hash, out int i))
        {
            if (FirstWarning(hash)) Log.Warning($"Animator '{Name}': controller '{controller!.Name}' has no parameter \"{name ?? NameOf(hash)}\"");
            return -1;
        }
        var actual = compiled.Parameters[i].Type;
        bool ok = actual == type || (type == AnimatorParameterType.Bool && actual == AnimatorParameterType.Trigger)
                  || (type == AnimatorParameterType.Trigger && actual == AnimatorParameterType.Bool);
        if (!ok)
        {
            if (FirstWarning(hash ^ (int)type * 7919)) Log.Warning($"Animator '{Name}': parameter \"{compiled.Parameters[i].Name}\" is a {actual}, not a {type}");
            return -1;
        }
        return i;
    }

    public void SetFloat(string name, float value) => SetFloatAt(Slot(Hash(name), name, AnimatorParameterType.Float), value);
    public void SetFloat(int id, float value) => SetFloatAt(Slot(id, null, AnimatorParameterType.Float), value);

    /// <summary>Moves the float towards <paramref name="value"/>, critically damped over about
    /// <paramref name="dampTime"/> seconds, by one step of <paramref name="deltaTime"/>.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) =>
        DampFloatAt(Slot(Hash(name), name, AnimatorParameterType.Float), value, dampTime, deltaTime);

    public void SetFloat(int id, float value, float dampTime, float deltaTime) =>
        DampFloatAt(Slot(id, null, AnimatorParameterType.Float), value, dampTime, deltaTime);

    public float GetFloat(string name) => GetFloatAt(Slot(Hash(name), name, AnimatorParameterType.Float));
    public float GetFloat(int id) => GetFloatAt(Slot(id, null, AnimatorParameterType.Float));

    public void SetInteger(string name, int value) => SetIntAt(Slot(Hash(name), name, AnimatorParameterType.Int), value);
    public void SetInteger(int id, int value) => SetIntAt(Slot(id, null, AnimatorParameterType.Int), value);
    public int GetInteger(string name) => GetIntAt(Slot(Hash(name), name, AnimatorParameterType.Int));
    public int GetInteger(int id) => GetIntAt(Slot(id, null, AnimatorParameterType.Int));

    public void SetBool(string name, bool value) => SetIntAt(Slot(Hash(name), name, AnimatorParameterType.Bool), value ? 1 : 0);
    public void SetBool(int id, bool value) => SetIntAt(Slot(id, null, AnimatorParameterType.Bool), value ? 1 : 0);
    public bool GetBool(string name) => GetIntAt(Slot(Hash(name), name, AnimatorParameterType.Bool)) != 0;
    public bool GetBool(int id) => GetIntAt(Slot(id, null, AnimatorParameterType.Bool)) != 0;

    /// <summary>Sets the trigger; it stays set until a transition testing it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => SetIntAt(Slot(Hash(name), name, AnimatorParameterType.Trigger), 1);
    public void SetTrigger(int id) => SetIntAt(Slot(id, null, AnimatorParameterType.Trigger), 1);
    public void ResetTrigger(string name) => SetIntAt(Slot(Hash(name), name, AnimatorParameterType.Trigger), 0);
    public void ResetTrigger(int id) => SetIntAt(Slot(id, null, AnimatorParameterType.Trigger), 0);

    /// <summary>Whether the controller has a parameter of that name (any type).</summary>
    public bool HasParameter(string name) => EnsureBound() && compiled!.ParameterByHash.ContainsKey(Hash(name));

    public int ParameterCount => EnsureBound() ? compiled!.Parameters.Length : 0;

    public AnimatorParameter GetParameter(int index) => EnsureBound()
        ? compiled!.Parameters[index]
        : throw new InvalidOperationException($"Animator '{Name}' has no controller");

    private void SetFloatAt(int i, float v)
    {
        if (i < 0) return;
        floats[i] = float.IsFinite(v) ? v : 0f;
        dampVelocity[i] = 0f;
    }

    private void DampFloatAt(int i, float target, float dampTime, float dt)
    {
        if (i < 0) return;
        if (!float.IsFinite(target)) target = 0f;
        if (dampTime <= 0f || dt <= 0f)
        {
            if (dampTime <= 0f) SetFloatAt(i, target);
            return;
        }
        floats[i] = GameMath.SmoothDamp(floats[i], target, ref dampVelocity[i], dampTime, dt);
    }

    private float GetFloatAt(int i) => i < 0 ? 0f : floats[i];
    private void SetIntAt(int i, int v)
    {
        if (i >= 0) ints[i] = v;
    }

    private int GetIntAt(int i) => i < 0 ? 0 : ints[i];

    // ---- root motion results of the last update ----

    /// <summary>World movement of the root in the last update (in the root-motion hook: this update).</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>World turn of the root in the last update, about world up.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Where the root goes: the object's position plus <see cref="DeltaPosition"/>.</summary>
    public Vector3 RootPosition { get; private set; }

    /// <summary>How the root turns: <see cref="DeltaRotation"/> applied to the object's rotation.</summary>
    public Quaternion RootRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Root speed of the last update, metres per second (zero after a zero-length update).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Root turn rate about world up of the last update, radians per second.</summary>
    public Vector3 AngularVelocity { get; private set; }

    /// <summary>Moves the object by the last update's root motion; for root-motion hooks that want the default.</summary>
    public void ApplyBuiltinRootMotion()
    {
        Transform.SetPositionAndRotation(Transform.Position + DeltaPosition, DeltaRotation * Transform.Rotation);
    }
}

/// <summary>The place of an animated component in the module's update list.</summary>
internal interface IAnimatedSlot
{
    int Slot { get; set; }
}
