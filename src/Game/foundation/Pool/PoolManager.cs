using System.Numerics;
using System.Text;
using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// Keeps the transient objects of a play scene (vehicles, pedestrians, effects, sounds, marks...) in one
/// pool per template name: objects are made ahead of need and reused last-in first-out, never destroyed
/// during play. A take activates, places and initialises an object; a return runs the before-return
/// callbacks, de-initialises it and parks it inactive under the pool's wrapper at the origin.
/// Main thread only.
/// </summary>
public partial class PoolManager : Component
{
    private const int DefaultInitialCount = 2;
    private const int RefillCount = 3;
    private const float DebugDumpPeriod = 10f;
    private const float FillPeriod = 0.6f;

    /// <summary>One pool's settings and counts.</summary>
    public class PoolConfig
    {
        public SceneObject Prefab = null!;
        public int InitialCount = DefaultInitialCount;
        public int MaximumCount = 100;

        /// <summary>Run-time types of the template's <see cref="IInitable"/> components, in component order.</summary>
        public List<Type> InitableComponents = new();

        public SceneObject Wrapper = null!;
        public int ItemsInUse;
    }

    /// <summary>A queued top-up of a pool's vacant objects.</summary>
    public class PoolFillRequest
    {
        public List<SceneObject> VacantObjects = null!;
        public PoolConfig Config = null!;
        public int ToFillCount;
    }

    /// <summary>Keeps the record of take times and the periodic dump (editor value).</summary>
    public bool IsDebug;

    /// <summary>The taken objects, refreshed by the debug dump.</summary>
    public SceneObject[] DebugArray = Array.Empty<SceneObject>();

    public int TotalItemsCount;
    public int ItemInUseCount;

    private Dictionary<string, List<SceneObject>> storage = new();
    private Dictionary<SceneObject, string> itemsInUse = new();
    private List<SceneObject> activeItems = new();
    private Dictionary<SceneObject, float> debugItemsInUse = new();
    private Dictionary<string, PoolConfig> poolConfigsByName = new();
    private List<PoolFillRequest> fillRequests = new(8);
    private readonly Stack<PoolFillRequest> spareRequests = new(Enumerable.Range(0, 8).Select(_ => new PoolFillRequest()));
    private PoolEventProcessor eventProcessor = new();
    // Bumped on every take, so a delayed return can tell whether the object was reused meanwhile.
    private Dictionary<SceneObject, int> takeSerials = new();
    private SlowUpdateProc? slowUpdateProc;
    private SlowUpdateProc? autoFillUpdateProc;
    private readonly List<Component> componentBuffer = new();
    private readonly List<Animator> animatorBuffer = new();
    private readonly List<ParticleSystem> particleBuffer = new();
    private readonly List<RigidBody> bodyBuffer = new();
    private readonly List<Joint> jointBuffer = new();
    private readonly List<Collider> colliderBuffer = new();
    private readonly List<IPoolFill> fillBuffer = new();
    private readonly Stack<List<IInitable>> initableBuffers = new();
    private readonly List<DelayedReturn> delayedReturns = new();

    // A return waiting for its time: the take it belongs to and the game time it is due at.
    private struct DelayedReturn
    {
        public SceneObject Object;
        public int Serial;
        public float Due;
    }

    /// <summary>
    /// The scene's pool manager (the first one created); throws "PoolManager is not initialized" when the scene
    /// has none. Code that may run without a pool reads <c>Singleton&lt;PoolManager&gt;.Current</c>.
    /// </summary>
    public static PoolManager Instance => Singleton<PoolManager>.Require("PoolManager is not initialized");

    protected override void OnCreate()
    {
        Singleton<PoolManager>.Register(this, SingletonRule.FirstWins);
        slowUpdateProc = new SlowUpdateProc(DebugDump, DebugDumpPeriod);
        autoFillUpdateProc = new SlowUpdateProc(AutoFill, FillPeriod);
    }

    protected override void OnDestroyed() => Singleton<PoolManager>.Leave(this);

    protected override void OnPhysicsStep()
    {
        slowUpdateProc?.ProceedOnFixedUpdate();
        autoFillUpdateProc?.ProceedOnFixedUpdate();
    }

    // The delayed returns that are due, in game time, once a frame (where a step routine would resume).
    protected override void OnFrame()
    {
        var list = delayedReturns;
        if (list.Count == 0) return;
        float now = Time.GameTime;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            if (now < d.Due - 1e-5f) continue;
            // Out of the list first: a return's callbacks may ask for new delayed returns.
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
            i--;
            if (itemsInUse.ContainsKey(d.Object) && takeSerials.TryGetValue(d.Object, out int serial) && serial == d.Serial) ReturnToPool(d.Object);
        }
    }

    // ---- pools ----

    /// <summary>Creates the template's pool with that many objects, unless a pool of its name exists.</summary>
    public void InitPoolingPrefab(SceneObject prefab, int initialCount)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        if (poolConfigsByName.ContainsKey(prefab.Name)) return;
        if (prefab.Name.Contains("(Clone)", StringComparison.Ordinal))
            throw new ArgumentException("Prefab based objects are only allowed");
        var config = new PoolConfig { Prefab = prefab, InitialCount = initialCount };
        foreach (var c in prefab.Components)
            if (c is IInitable) config.InitableComponents.Add(c.GetType());
        var wrapper = new SceneObject(prefab.Name + "_Pool", Transform);
        wrapper.Transform.Position = Vector3.Zero;
        config.Wrapper = wrapper;
        var vacant = new List<SceneObject>(Math.Max(initialCount, 4));
        for (int i = 0; i < initialCount; i++) InitObject(config, vacant);
        storage[prefab.Name] = vacant;
        poolConfigsByName[prefab.Name] = config;
    }

    public void InitPoolingPrefab(Component prefab, int initialCount) => InitPoolingPrefab(prefab.SceneObject, initialCount);

    /// <summary>
    /// Makes the template's pool (made first when there is none) hold at least <paramref name="vacantCount"/> vacant
    /// objects now, besides those taken: what a scene is about to take at once is made while it loads, not a copy at a
    /// time in the middle of play. A scene builder calls it for each pool it knows it will draw on.
    /// </summary>
    public void Prewarm(SceneObject prefab, int vacantCount)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        if (!poolConfigsByName.TryGetValue(prefab.Name, out var config))
        {
            InitPoolingPrefab(prefab, vacantCount);
            return;
        }
        var vacant = storage[prefab.Name];
        DropDestroyed(vacant);
        while (vacant.Count < vacantCount) InitObject(config, vacant);
    }

    private void InitObject(PoolConfig config, List<SceneObject> vacant)
    {
        var copy = SceneObject.Instantiate(config.Prefab, config.Wrapper.Transform, false);
        if (!IsInterfaceObject(copy)) copy.Transform.Position = Vector3.Zero;
        copy.SetActive(false);
        // Its animators find their bones now, while the scene loads: a copy first taken in play would bind there.
        copy.GetComponentsInChildren(true, animatorBuffer);
        for (int i = 0; i < animatorBuffer.Count; i++)
            if (animatorBuffer[i].HasController) animatorBuffer[i].Rebind();
        animatorBuffer.Clear();
        // And its particle systems make their buffers: the copy is switched on for the first time in the middle of play.
        copy.GetComponentsInChildren(true, particleBuffer);
        for (int i = 0; i < particleBuffer.Count; i++) particleBuffer[i].ReserveBuffers();
        particleBuffer.Clear();
        // And its bodies (a ragdoll's parts, a wreck's) their physics bodies.
        copy.GetComponentsInChildren(true, bodyBuffer);
        for (int i = 0; i < bodyBuffer.Count; i++) bodyBuffer[i].Reserve();
        bodyBuffer.Clear();
        // And its joints their constraints, between the bodies just reserved.
        copy.GetComponentsInChildren(true, jointBuffer);
        for (int i = 0; i < jointBuffer.Count; i++) jointBuffer[i].Reserve();
        jointBuffer.Clear();
        // And its colliders their shapes, and a collider on no body (a pick-up's trigger) its static body.
        copy.GetComponentsInChildren(true, colliderBuffer);
        for (int i = 0; i < colliderBuffer.Count; i++) colliderBuffer[i].Reserve();
        colliderBuffer.Clear();
        // And what its own components ready for their first use.
        copy.GetComponentsInChildren(true, fillBuffer);
        for (int i = 0; i < fillBuffer.Count; i++) fillBuffer[i].OnPoolFill();
        fillBuffer.Clear();
        vacant.Add(copy);
        TotalItemsCount++;
        // The books of taken objects hold every object the pools have, so a rush of takes never grows them.
        itemsInUse.EnsureCapacity(TotalItemsCount);
        takeSerials.EnsureCapacity(TotalItemsCount);
        activeItems.EnsureCapacity(TotalItemsCount);
        delayedReturns.EnsureCapacity(TotalItemsCount);
        eventProcessor.EnsureCapacity(TotalItemsCount);
    }

    // ---- taking ----

    /// <summary>Takes an object of the template's pool at the origin, making the pool (2 objects) if needed.</summary>
    public SceneObject GetFromPool(SceneObject prefab) => GetFromPool(prefab, Vector3.Zero, Quaternion.Identity);

    /// <summary>Takes an object of the template's pool at a world pose, making the pool (2 objects) if needed.</summary>
    public SceneObject GetFromPool(SceneObject prefab, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        if (!poolConfigsByName.ContainsKey(prefab.Name)) InitPoolingPrefab(prefab, DefaultInitialCount);
        return GetFromPoolNotInitable(prefab.Name, position, rotation);
    }

    /// <summary>
    /// Takes an object of the template's pool under <paramref name="parent"/> at a world pose. It is hung there before
    /// it switches on, so its colliders join the parent's body at once: taken at the origin and hung afterwards, each
    /// would stand alone for a moment first, with a new static physics body made and dropped on every take.
    /// </summary>
    public SceneObject GetFromPool(SceneObject prefab, Transform parent, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        ArgumentNullException.ThrowIfNull(parent);
        if (!poolConfigsByName.ContainsKey(prefab.Name)) InitPoolingPrefab(prefab, DefaultInitialCount);
        return Take(prefab.Name, parent, position, rotation);
    }

    public T GetFromPool<T>(T prefab) where T : Component => GetFromPool(prefab.SceneObject).GetComponent<T>()!;

    public T GetFromPool<T>(T prefab, Vector3 position, Quaternion rotation) where T : Component =>
        GetFromPool(prefab.SceneObject, position, rotation).GetComponent<T>()!;

    public T GetFromPool<T>(SceneObject prefab) where T : class => GetFromPool(prefab).GetComponent<T>()!;

    public T GetFromPoolNotInitable<T>(string poolName, Vector3 position, Quaternion rotation) where T : class =>
        GetFromPoolNotInitable(poolName, position, rotation).GetComponent<T>()!;

    /// <summary>
    /// Takes an object from an existing pool by name (its <see cref="IInitable"/> components are initialised
    /// all the same). A pool at its maximum with nothing vacant still yields an object: it grows past the
    /// maximum (with the warning), since callers rely on getting one.
    /// </summary>
    public SceneObject GetFromPoolNotInitable(string poolName, Vector3 position, Quaternion rotation) => Take(poolName, null, position, rotation);

    private SceneObject Take(string poolName, Transform? parent, Vector3 position, Quaternion rotation)
    {
        if (!poolConfigsByName.TryGetValue(poolName, out var config)) throw new InvalidOperationException("No such pool named " + poolName);
        var vacant = storage[poolName];
        DropDestroyed(vacant);
        if (vacant.Count == 0)
        {
            var now = Request(vacant, config, 1);
            CompleteRequest(now);
            ReleaseRequest(now);
            if (vacant.Count == 0) InitObject(config, vacant);
        }
        var obj = vacant[^1];
        vacant.RemoveAt(vacant.Count - 1);
        obj.Transform.SetParent(parent, !IsInterfaceObject(obj));
        obj.Transform.SetPositionAndRotation(position, rotation);
        itemsInUse[obj] = poolName;
        activeItems.Add(obj);
        takeSerials[obj] = takeSerials.TryGetValue(obj, out int serial) ? serial + 1 : 1;
        if (IsDebug) debugItemsInUse[obj] = Time.TimeSinceLevelLoad;
        if (vacant.Count == 0 && !FillQueued(config)) fillRequests.Add(Request(vacant, config, RefillCount));
        config.ItemsInUse++;
        obj.SetActive(true);
        var inits = InitablesOf(obj, config);
        for (int i = 0; i < inits.Count; i++) inits[i].Init();
        ReturnBuffer(inits);
        ItemInUseCount++;
        return obj;
    }

    // ---- returning ----

    /// <summary>
    /// Returns a taken object (true). Null gives false; an object not taken gives true when it lies under the
    /// manager (already vacant) and false otherwise, doing nothing.
    /// </summary>
    public bool ReturnToPool(SceneObject? obj)
    {
        if (obj == null) return false;
        if (!itemsInUse.TryGetValue(obj, out var poolName)) return obj.Transform.IsChildOf(Transform);
        eventProcessor.InvokeBeforeReturnToPoolEvents(obj);
        if (!itemsInUse.ContainsKey(obj)) return true; // a callback returned it already
        var config = poolConfigsByName[poolName];
        obj.SetActive(false);
        config.ItemsInUse--;
        var deinits = InitablesOf(obj, config);
        for (int i = 0; i < deinits.Count; i++) deinits[i].DeInit();
        ReturnBuffer(deinits);
        itemsInUse.Remove(obj);
        activeItems.Remove(obj);
        debugItemsInUse.Remove(obj);
        ItemInUseCount--;
        if (obj.IsDestroyed)
        {
            // Someone destroyed a taken object; it cannot be reused.
            takeSerials.Remove(obj);
            return true;
        }
        storage[poolName].Add(obj);
        obj.Transform.SetParent(config.Wrapper.Transform, !IsInterfaceObject(obj));
        if (!IsInterfaceObject(obj)) obj.Transform.Position = Vector3.Zero;
        return true;
    }

    public bool ReturnToPool(Component? component) => component != null && ReturnToPool(component.SceneObject);

    /// <summary>
    /// Returns a taken object after the given seconds of game time (true); false for an object not taken.
    /// If the object was returned and taken again meanwhile, the late return leaves its new user alone.
    /// </summary>
    public bool ReturnToPoolWithDelay(SceneObject? obj, float seconds)
    {
        if (obj == null || !itemsInUse.ContainsKey(obj)) return false;
        delayedReturns.Add(new DelayedReturn { Object = obj, Serial = takeSerials[obj], Due = Time.GameTime + seconds });
        return true;
    }

    public bool ReturnToPoolWithDelay(Component? component, float seconds) => component != null && ReturnToPoolWithDelay(component.SceneObject, seconds);

    /// <summary>Registers a one-shot callback run just before a taken object returns; false for null or an object not taken.</summary>
    public bool AddBeforeReturnEvent(SceneObject? obj, PoolEventProcessor.PoolEvent callback)
    {
        if (obj == null || callback == null || !itemsInUse.ContainsKey(obj)) return false;
        eventProcessor.AddBeforeReturnEvent(obj, callback);
        return true;
    }

    public bool AddBeforeReturnEvent(Component? component, PoolEventProcessor.PoolEvent callback) =>
        component != null && AddBeforeReturnEvent(component.SceneObject, callback);

    // ---- queries ----

    /// <summary>The template of a taken object's pool; null for null or an object not taken.</summary>
    public SceneObject? PrefabOf(SceneObject? obj)
    {
        if (obj == null || !itemsInUse.TryGetValue(obj, out var name)) return null;
        return poolConfigsByName[name].Prefab;
    }

    /// <summary>Writes the T component of each taken object, in take order, until the buffer is full; returns how many.</summary>
    public int GetItemInUse<T>(T[] buffer) where T : class
    {
        int n = 0;
        for (int i = 0; i < activeItems.Count && n < buffer.Length; i++)
        {
            var c = activeItems[i].GetComponent<T>();
            if (c != null) buffer[n++] = c;
        }
        return n;
    }

    /// <summary>The settings of a pool, or null (for tools and tests).</summary>
    public PoolConfig? GetPoolConfig(string poolName) => poolConfigsByName.TryGetValue(poolName, out var c) ? c : null;

    /// <summary>Vacant objects of a pool (for tools and tests).</summary>
    public int VacantCount(string poolName) => storage.TryGetValue(poolName, out var v) ? v.Count : 0;

    /// <summary>Queued top-ups (for tools and tests).</summary>
    public int PendingFillRequests => fillRequests.Count;

    // ---- filling ----

    /// <summary>One fill step for a request; returns the number of objects made (at most one).</summary>
    private int CompleteRequest(PoolFillRequest request)
    {
        var config = request.Config;
        if (config.ItemsInUse >= config.MaximumCount)
        {
            Log.Warning(string.Format("PoolManager: pool, named {0} exceed maximum object count {1}", config.Prefab.Name, config.MaximumCount));
            return 0;
        }
        int target = Math.Min(config.MaximumCount, config.ItemsInUse + request.VacantObjects.Count + 1);
        int made = 0;
        while (made < target - config.ItemsInUse - request.VacantObjects.Count)
        {
            InitObject(config, request.VacantObjects);
            made++;
        }
        return made;
    }

    // A pool that runs dry again before its top-up was served keeps its one request: a request for each time would
    // go on making copies, 0.6 s apart, long after the rush that emptied it.
    private bool FillQueued(PoolConfig config)
    {
        for (int i = 0; i < fillRequests.Count; i++)
            if (fillRequests[i].Config == config) return true;
        return false;
    }

    private void AutoFill()
    {
        if (fillRequests.Count == 0) return;
        var request = fillRequests[0];
        int made = CompleteRequest(request);
        request.ToFillCount -= made;
        // A pool that already holds its maximum can make nothing; keeping its request first would stall
        // every other pool's top-up for good.
        if (request.ToFillCount > 0 && made > 0) return;
        fillRequests.RemoveAt(0);
        ReleaseRequest(request);
    }

    // Requests go round: some pool runs dry now and then all through a fight.
    private PoolFillRequest Request(List<SceneObject> vacant, PoolConfig config, int count)
    {
        var r = spareRequests.Count > 0 ? spareRequests.Pop() : new PoolFillRequest();
        r.VacantObjects = vacant;
        r.Config = config;
        r.ToFillCount = count;
        return r;
    }

    private void ReleaseRequest(PoolFillRequest r)
    {
        r.VacantObjects = null!;
        r.Config = null!;
        spareRequests.Push(r);
    }

    private void DebugDump()
    {
        if (!IsDebug) return;
        DebugArray = activeItems.ToArray();
        if (!GameManager.ShowDebugs) return;
        var sb = new StringBuilder();
        foreach (var o in activeItems)
        {
            debugItemsInUse.TryGetValue(o, out float t);
            sb.Append(t).Append(' ').Append(o.Name).Append('\n');
        }
        Log.Info(sb.ToString());
    }

    // ---- helpers ----

    /// <summary>
    /// The object's own components of the pool's recorded initable types (subtypes included), each once,
    /// in the order of the recorded types. Give the list back with <see cref="ReturnBuffer"/>; an Init that
    /// takes another object gets a list of its own.
    /// </summary>
    private List<IInitable> InitablesOf(SceneObject obj, PoolConfig config)
    {
        var initableBuffer = initableBuffers.Count > 0 ? initableBuffers.Pop() : new List<IInitable>(4);
        if (config.InitableComponents.Count == 0) return initableBuffer;
        obj.GetComponents(componentBuffer);
        var types = config.InitableComponents;
        for (int t = 0; t < types.Count; t++)
        {
            for (int i = 0; i < componentBuffer.Count; i++)
            {
                var c = componentBuffer[i];
                if (c is IInitable initable && types[t].IsInstanceOfType(c) && !initableBuffer.Contains(initable)) initableBuffer.Add(initable);
            }
        }
        return initableBuffer;
    }

    private void ReturnBuffer(List<IInitable> buffer)
    {
        buffer.Clear();
        initableBuffers.Push(buffer);
    }

    private static bool IsInterfaceObject(SceneObject obj) => obj.Transform.GetType() != typeof(Transform);

    private void DropDestroyed(List<SceneObject> vacant)
    {
        for (int i = vacant.Count - 1; i >= 0; i--)
        {
            if (!vacant[i].IsDestroyed) continue;
            takeSerials.Remove(vacant[i]);
            vacant.RemoveAt(i);
        }
    }
}
