namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the registered scene list, or -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => roots.Count;

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal List<SceneObject> RootList => roots;

    public void GetRootObjects(List<SceneObject> into)
    {
        into.Clear();
        into.AddRange(roots);
    }

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!roots.Remove(o)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
        o.OnSiblingOrderChanged();
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>
/// How to make a scene: an optional preparation that may run off the main thread (pure data, no scene
/// objects), and the build that makes the scene's objects on the main thread from what was prepared.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, int buildIndex, Action<Scene, object?> build, Func<object?>? prepare = null)
    {
        Name = name;
        BuildIndex = buildIndex;
        Build = build;
        Prepare = prepare;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public Action<Scene, object?> Build { get; }
    public Func<object?>? Prepare { get; }
}

/// <summary>
/// A scene load or unload in progress. Progress rises to 0.9 while the scene is prepared and holds there
/// until <see cref="AllowSceneActivation"/> is true; the scene is then built at the start of the next frame.
/// Yield it from a step routine to wait for it.
/// </summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    internal SceneDefinition? Definition;
    internal LoadSceneMode Mode;
    internal Task<object?>? Preparation;
    internal object? Prepared;
    internal bool PreparedDone;
    internal bool IsUnload;
    internal string SceneName = "";
    internal int FramesWaited;

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false, the load holds at 0.9 once prepared.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once, when the load or unload has finished.</summary>
    public event Action<SceneLoadOperation>? Completed;

    public bool KeepWaiting => !IsDone;

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Scene registry and loading. Loads requested during a frame happen at a fixed point: direct loads at the end
/// of the frame, asynchronous activations at the start of the next frame. Order on a load: the old scenes
/// (single mode) are switched off and destroyed and <see cref="SceneUnloaded"/> is raised for each; the new
/// scene is built and its objects get their creation and enable callbacks; then <see cref="SceneLoaded"/> is
/// raised; their start callbacks run before their first step in the next frame.
/// </summary>
public static class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static readonly Dictionary<string, SceneDefinition> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, SceneDefinition> ByIndex = new();
    private static readonly List<Scene> Loaded = new();
    private static readonly List<SceneLoadOperation> Pending = new();
    private static readonly List<SceneLoadOperation> DirectLoads = new();
    private static Scene persistent = new(PersistentSceneName, -1) { IsLoaded = true };
    private static Scene? active;

    static SceneManager() => StaticReset.Register(ResetRegistry);

    /// <summary>Run scene preparations on the main thread as soon as they are asked for (headless, deterministic runs).</summary>
    public static bool PrepareInline { get; set; }

    /// <summary>
    /// When above 0, an asynchronous load's preparation is taken to last this many frames: the load waits for them
    /// even when the preparation is done sooner, and then waits for the preparation if it is still running. A run at
    /// a fixed step sets it, so a load completes at the same frame however fast the machine prepares and draws.
    /// </summary>
    public static int PreparationFrames { get; set; }

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    internal static Scene PersistentScene => persistent;

    internal static List<Scene> LoadedList => Loaded;

    /// <summary>The scene new objects go to; a default empty scene before anything was loaded.</summary>
    public static Scene ActiveScene
    {
        get
        {
            if (active == null)
            {
                active = new Scene("Untitled", -1) { IsLoaded = true };
                Loaded.Add(active);
                Lifecycle.TargetScene ??= active;
            }
            return active;
        }
    }

    public static int SceneCount => Loaded.Count;

    public static Scene GetSceneAt(int index) => Loaded[index];

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>The loaded scene of that name, or null.</summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in Loaded)
            if (s.Name == name) return s;
        return null;
    }

    public static bool IsRegistered(string name) => ByName.ContainsKey(name);

    public static IReadOnlyCollection<SceneDefinition> Registered => ByName.Values;

    public static void Register(SceneDefinition definition)
    {
        ByName[definition.Name] = definition;
        if (definition.BuildIndex >= 0) ByIndex[definition.BuildIndex] = definition;
    }

    public static void Register(string name, int buildIndex, Action<Scene> build) =>
        Register(new SceneDefinition(name, buildIndex, (s, _) => build(s)));

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !Loaded.Contains(scene)) return false;
        var old = active ?? scene;
        active = scene;
        Lifecycle.TargetScene = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Loads a scene at the end of this frame. An unknown name is an error in the log and nothing happens.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var def = Lookup(name);
        if (def == null) return;
        DirectLoads.Add(new SceneLoadOperation { Definition = def, Mode = mode, SceneName = name });
    }

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!ByIndex.TryGetValue(buildIndex, out var def))
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been registered");
            return;
        }
        LoadScene(def.Name, mode);
    }

    /// <summary>Starts an asynchronous load; null (with an error in the log) for an unknown scene.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var def = Lookup(name);
        if (def == null) return null;
        var op = new SceneLoadOperation { Definition = def, Mode = mode, SceneName = name };
        StartPreparation(op);
        Pending.Add(op);
        return op;
    }

    public static SceneLoadOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!ByIndex.TryGetValue(buildIndex, out var def))
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been registered");
            return null;
        }
        return LoadSceneAsync(def.Name, mode);
    }

    /// <summary>Unloads a loaded scene at the start of the next frame; null when no such scene is loaded.</summary>
    public static SceneLoadOperation? UnloadSceneAsync(string name)
    {
        if (GetSceneByName(name) == null) return null;
        var op = new SceneLoadOperation { IsUnload = true, SceneName = name };
        Pending.Add(op);
        return op;
    }

    private static SceneDefinition? Lookup(string name)
    {
        if (ByName.TryGetValue(name, out var def)) return def;
        Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered");
        return null;
    }

    private static void StartPreparation(SceneLoadOperation op)
    {
        var prepare = op.Definition!.Prepare;
        if (prepare == null)
        {
            op.PreparedDone = true;
            return;
        }
        if (PrepareInline)
        {
            try { op.Prepared = prepare(); }
            catch (Exception e) { Log.Error($"Scene '{op.SceneName}' preparation failed", e); }
            op.PreparedDone = true;
            return;
        }
        op.Preparation = Task.Run(prepare);
    }

    /// <summary>Start of a frame: advance asynchronous loads, activate those allowed, unload those asked.</summary>
    internal static void ProcessAsync()
    {
        if (Pending.Count == 0) return;
        // Operations complete in request order; a held activation holds the ones behind it, as the loads queue.
        while (Pending.Count > 0)
        {
            var op = Pending[0];
            if (op.IsUnload)
            {
                Pending.RemoveAt(0);
                var s = GetSceneByName(op.SceneName);
                if (s != null) Unload(s);
                op.Finish();
                continue;
            }
            if (!op.PreparedDone && op.Preparation != null && (PreparationFrames > 0 ? op.FramesWaited >= PreparationFrames : op.Preparation.IsCompleted))
            {
                // Done, or its frames are over: wait for the rest of it here (a fault is reported below).
                if (!op.Preparation.IsCompleted) ((IAsyncResult)op.Preparation).AsyncWaitHandle.WaitOne();
                if (op.Preparation.IsFaulted) Log.Error($"Scene '{op.SceneName}' preparation failed", op.Preparation.Exception!);
                else op.Prepared = op.Preparation.Result;
                op.PreparedDone = true;
            }
            if (!op.PreparedDone)
            {
                op.FramesWaited++;
                op.Progress = MathF.Min(0.85f, 0.05f * op.FramesWaited);
                break;
            }
            op.Progress = 0.9f;
            // The first frame after the request only reports 0.9, so callers always see the hold once.
            bool firstReport = op.FramesWaited++ == 0;
            if (firstReport || !op.AllowSceneActivation) break;
            Pending.RemoveAt(0);
            Activate(op.Definition!, op.Mode, op.Prepared);
            op.Finish();
        }
    }

    /// <summary>End of a frame: perform the direct loads asked for during it.</summary>
    internal static void ProcessDirect()
    {
        if (DirectLoads.Count == 0) return;
        for (int i = 0; i < DirectLoads.Count; i++)
        {
            var op = DirectLoads[i];
            object? prepared = null;
            try { prepared = op.Definition!.Prepare?.Invoke(); }
            catch (Exception e) { Log.Error($"Scene '{op.SceneName}' preparation failed", e); }
            Activate(op.Definition!, op.Mode, prepared);
        }
        DirectLoads.Clear();
    }

    private static void Activate(SceneDefinition def, LoadSceneMode mode, object? prepared)
    {
        if (mode == LoadSceneMode.Single)
        {
            for (int i = Loaded.Count - 1; i >= 0; i--) Unload(Loaded[i]);
            active = null;
        }
        var scene = new Scene(def.Name, def.BuildIndex);
        Loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            active = scene;
            Time.MarkLevelLoad();
        }
        var previousTarget = Lifecycle.TargetScene;
        Lifecycle.TargetScene = scene;
        Lifecycle.BeginDefer();
        try
        {
            def.Build(scene, prepared);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{def.Name}' failed to build: {e.Message}", e);
        }
        finally
        {
            scene.IsLoaded = true;
            Lifecycle.TargetScene = mode == LoadSceneMode.Single ? scene : (active ?? previousTarget);
            Lifecycle.EndDefer();
        }
        SceneLoaded?.Invoke(scene, mode);
        if (mode == LoadSceneMode.Single) ActiveSceneChanged?.Invoke(scene, scene);
    }

    private static void Unload(Scene s)
    {
        var roots = s.RootList;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (i < roots.Count) Lifecycle.DestroyNow(roots[i]);
        }
        roots.Clear();
        s.IsLoaded = false;
        Loaded.Remove(s);
        if (active == s)
        {
            active = Loaded.Count > 0 ? Loaded[0] : null;
            Lifecycle.TargetScene = active;
        }
        SceneUnloaded?.Invoke(s);
    }

    /// <summary>Platform reset: forget every scene and object without callbacks; the registry stays.</summary>
    internal static void UnloadAllSilently()
    {
        foreach (var s in Loaded)
        {
            foreach (var r in s.RootList) Lifecycle.ForgetTree(r);
            s.RootList.Clear();
            s.IsLoaded = false;
        }
        foreach (var r in persistent.RootList) Lifecycle.ForgetTree(r);
        Loaded.Clear();
        Pending.Clear();
        DirectLoads.Clear();
        persistent = new Scene(PersistentSceneName, -1) { IsLoaded = true };
        active = null;
    }

    private static void ResetRegistry()
    {
        PrepareInline = false;
        PreparationFrames = 0;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }

    /// <summary>Forgets every registered scene (tests that register their own).</summary>
    public static void ClearRegistry()
    {
        ByName.Clear();
        ByIndex.Clear();
    }
}
