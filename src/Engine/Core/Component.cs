using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Orders components within each callback phase: lower runs first; equal orders run in the order
/// the components were switched on.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;
    public int Order { get; }
}

/// <summary>
/// Marks a non-public field as one of an object's values (see <see cref="FieldRule"/>): copies of a template
/// carry it, template overrides can set it and saves write it, as they do public fields. Other non-public
/// fields are run-time state and keep their start value in a copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}

/// <summary>
/// A piece of behaviour or data attached to a scene object. The loop calls the overridden callbacks:
/// <see cref="OnCreate"/> once, when the object is first active; <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as the component goes live and stops; <see cref="OnStart"/> before its first
/// physics or frame step; then <see cref="OnPhysicsStep"/>, <see cref="OnFrame"/>, <see cref="OnLateFrame"/>
/// and <see cref="OnGui"/> each in its phase; <see cref="OnDestroyed"/> last. Only callbacks a type
/// overrides cost anything per frame. All run on the main thread.
/// </summary>
public abstract partial class Component
{
    private bool enabled = true;

    // Lifecycle state, owned by the loop.
    internal bool created;
    internal bool live;
    internal bool started;
    internal bool startQueued;
    internal bool destroyed;
    internal bool destroyQueued;
    internal long enableSequence;
    internal readonly PhaseSlot[] slots = new PhaseSlot[(int)Phase.Count];

    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner!;

    public Transform Transform => owner!.Transform;

    internal void Attach(SceneObject o) => owner = o;

    public string Name
    {
        get => owner?.Name ?? string.Empty;
        set { if (owner != null) owner.Name = value; }
    }

    public string Tag
    {
        get => owner?.Tag ?? string.Empty;
        set { if (owner != null) owner.Tag = value; }
    }

    public bool CompareTag(string tag) => owner != null && owner.Tag == tag;

    /// <summary>The component's own switch, distinct from its object's activity.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner != null) Lifecycle.Refresh(this);
        }
    }

    /// <summary>True once destroyed (at once, or at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => live;

    // ---- callbacks ----

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnGui() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroyed() { }

    /// <summary>The window lost focus or was minimised (true), or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>The program is closing; preferences are flushed after these run.</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>Runs on a fresh copy after its values were copied from the template component.</summary>
    protected virtual void OnCloned(Component original) { }

    // The loop calls through these so subclasses in any assembly override with plain 'protected'.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallGui() => OnGui();
    internal void CallDisable() => OnDisable();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationQuit() => OnApplicationQuit();
    internal void CallCloned(Component original) => OnCloned(original);

    // ---- shortcuts to the object ----

    /// <summary>
    /// Works out now what the loop must know of a component type (its callbacks, found by reflection, 15-20 KB),
    /// which otherwise happens when its first component is made: for a type first added in the middle of play.
    /// </summary>
    public static void PrepareType<T>() where T : Component => ComponentTypeInfo.Of(typeof(T));

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => owner!.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => owner?.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => owner!.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => owner!.GetComponents(results);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner!.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => owner!.GetComponentsInChildren(includeInactive, results);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => owner!.GetComponentsInParent<T>(includeInactive);

    // ---- step routines ----

    /// <summary>
    /// Starts a step routine owned by this component. It runs at once up to its first yield. Yield null for the
    /// next frame, or a <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>,
    /// <see cref="WaitPhysicsStep"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another routine, or a nested
    /// enumerator. It stops when the object is switched off or the component destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) Routines.Stop(routine);
    }

    public void StopAllRoutines() => Routines.StopAll(this);

    // ---- named delayed invocation ----

    /// <summary>Calls the named parameterless method of this component after the given seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Invocations.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the named method after a delay and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Invocations.Schedule(this, methodName, delay, repeatRate);

    /// <summary>
    /// Calls the named parameterless method after the given seconds of real time: it runs while the game is
    /// paused (time scale 0) too.
    /// </summary>
    public void InvokeRealtime(string methodName, float delay) => Invocations.Schedule(this, methodName, delay, -1f, realtime: true);

    /// <summary>Cancels every pending invocation of this component, or only those of the given method.</summary>
    public void CancelInvoke(string? methodName = null) => Invocations.Cancel(this, methodName);

    public bool IsInvoking(string? methodName = null) => Invocations.IsPending(this, methodName);

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>Per-type facts the loop needs: which callbacks a type overrides and its execution order.</summary>
internal sealed class ComponentTypeInfo
{
    // Read on every component's switch-on and off, from any thread that builds objects: a read takes no lock.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    private static readonly Func<Type, ComponentTypeInfo> Make = static t => new ComponentTypeInfo(t);

    public readonly Type Type;
    public readonly int Order;
    public readonly bool[] Overrides = new bool[(int)Phase.Count];
    public readonly bool HasCreate, HasEnable, HasStart, HasDisable, HasDestroyed;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        Overrides[(int)Phase.PhysicsStep] = Overridden(type, "OnPhysicsStep");
        Overrides[(int)Phase.Frame] = Overridden(type, "OnFrame");
        Overrides[(int)Phase.LateFrame] = Overridden(type, "OnLateFrame");
        Overrides[(int)Phase.Gui] = Overridden(type, "OnGui");
        Overrides[(int)Phase.ApplicationPause] = Overridden(type, "OnApplicationPause");
        Overrides[(int)Phase.ApplicationQuit] = Overridden(type, "OnApplicationQuit");
        HasCreate = Overridden(type, "OnCreate");
        HasEnable = Overridden(type, "OnEnable");
        HasStart = Overridden(type, "OnStart");
        HasDisable = Overridden(type, "OnDisable");
        HasDestroyed = Overridden(type, "OnDestroyed");
        // Its contact and trigger callbacks too, now (when its first component is made, as a scene or a pool
        // builds), not by reflection at its first contact in the middle of play.
        _ = PhysicsHandlerInfo.Of(type);
    }

    private static bool Overridden(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    public static ComponentTypeInfo Of(Type type) => Cache.TryGetValue(type, out var info) ? info : Cache.GetOrAdd(type, Make);
}
