using System.Globalization;
using System.Reflection;
using Engine;

namespace EngineProbe;

/// <summary>Marks a static method (taking a Scene) that builds a test scene the probe can open by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ProbeSceneAttribute : Attribute
{
    public ProbeSceneAttribute(string name) => Name = name;
    public string Name { get; }
}

/// <summary>
/// Opens one of the engine's test scenes in a real window (or headless) for window tests: "--scene NAME" plus
/// the host's options (--frames, --screenshot, --size). "--series DIR FROM TO" also writes frames FROM to TO as
/// DIR/frame-NNNN.png; "--state-at N" prints where everything stands at frame N (see <see cref="StateReport"/>); "--steady-allocation FROM COUNT" counts what COUNT frames from frame FROM allocate on
/// every thread, prints it and quits (see <see cref="SteadyAllocation"/>). The probe keeps its preferences in memory unless --prefs names a store, so it never
/// touches the player's own. It knows nothing of the game.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => ProbeRunner.Run(args, "core-empty", null, null);
}

/// <summary>
/// The probe programs' shared start: the engine's probe scenes always; the game's set-up and its probe scenes
/// only when the scene asked for is not one of the engine's, so engine scenes run without the game.
/// </summary>
public static class ProbeRunner
{
    public static int Run(string[] args, string defaultScene, Action<HostOptions>? hostSetup, Action? gameSetup, params Assembly[] gameSceneAssemblies)
    {
        if (args.Length == 4 && args[0] == "--store-and-wait") return StoreAndWait(args[1], args[2], args[3]);
        var options = HostOptions.Parse(args);
        hostSetup?.Invoke(options);
        options.WindowTitle = "Window probe";
        string? scene = null;
        var rest = options.Rest;
        for (int i = 0; i < rest.Count - 1; i++)
        {
            if (rest[i] == "--scene") scene = rest[i + 1];
            if (rest[i] == "--series" && i + 3 < rest.Count)
                FrameSeries.Start(rest[i + 1], int.Parse(rest[i + 2], CultureInfo.InvariantCulture), int.Parse(rest[i + 3], CultureInfo.InvariantCulture));
            if (rest[i] == "--state-at")
                StateReport.Start(int.Parse(rest[i + 1], CultureInfo.InvariantCulture));
            if (rest[i] == "--steady-allocation" && i + 2 < rest.Count)
                SteadyAllocation.Start(int.Parse(rest[i + 1], CultureInfo.InvariantCulture), int.Parse(rest[i + 2], CultureInfo.InvariantCulture));
        }
        options.PreferencesPath ??= ":memory:";
        scene ??= defaultScene;
        RegisterScenes(typeof(ProbeRunner).Assembly);
        if (!SceneManager.IsRegistered(scene) && gameSetup != null)
        {
            gameSetup();
            foreach (var a in gameSceneAssemblies) RegisterScenes(a);
        }
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"unknown scene '{scene}'");
            return 2;
        }
        return GameHost.RunProgram(options, o => o.Headless ? new HeadlessHost(o) : new WindowHost(o), scene);
    }

    private static void RegisterScenes(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var attr = m.GetCustomAttribute<ProbeSceneAttribute>();
                if (attr == null) continue;
                var build = (Action<Scene>)Delegate.CreateDelegate(typeof(Action<Scene>), m);
                SceneManager.Register(attr.Name, -1, build);
            }
        }
    }

    // Sets one preference, says so, and waits to be killed: the durability test's victim.
    private static int StoreAndWait(string file, string key, string value)
    {
        Preferences.Open(file);
        Preferences.SetString(key, value);
        Console.WriteLine("stored");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}

/// <summary>Adds a component on an object of its own, kept across loads, when the first scene is loaded.</summary>
internal static class OnFirstLoad
{
    public static void Add<T>() where T : Component, new()
    {
        void Once(Scene scene, LoadSceneMode mode)
        {
            SceneManager.SceneLoaded -= Once;
            var o = new SceneObject(typeof(T).Name);
            SceneObject.DontDestroyOnLoad(o);
            o.AddComponent<T>();
        }
        SceneManager.SceneLoaded += Once;
    }
}

/// <summary>
/// Prints, at one frame step, where everything in the active scene stands ("state at frame N: ..."), so two runs
/// can be compared: the same scene run drawn every frame or only some must print the same line.
/// </summary>
internal sealed class StateReport : Component
{
    private static int at;

    public static void Start(int frame)
    {
        at = frame;
        OnFirstLoad.Add<StateReport>();
    }

    protected override void OnFrame()
    {
        if (Time.FrameCount != at) return;
        int objects = 0, active = 0;
        var sum = System.Numerics.Vector3.Zero;
        ulong hash = 14695981039346656037;
        void Walk(Transform t)
        {
            objects++;
            if (t.SceneObject.ActiveInHierarchy) active++;
            var p = t.Position;
            sum += p;
            foreach (float f in new[] { p.X, p.Y, p.Z })
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211;
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        foreach (var root in SceneManager.ActiveScene.RootObjects) Walk(root.Transform);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"state at frame {at}: {objects} objects ({active} active), positions summed ({sum.X:0.0000}, {sum.Y:0.0000}, {sum.Z:0.0000}), hash {hash:x16}"));
        Console.Out.Flush();
    }
}

/// <summary>Writes a run of consecutive frames, from whichever scene is showing, for tests of transitions.</summary>
internal sealed class FrameSeries : Component
{
    private static string dir = "";
    private static int from, to;

    public static void Start(string directory, int first, int last)
    {
        dir = directory;
        from = first;
        to = last;
        Directory.CreateDirectory(dir);
        OnFirstLoad.Add<FrameSeries>();
    }

    protected override void OnLateFrame()
    {
        int frame = Time.FrameCount;
        if (frame >= from && frame <= to)
            Screenshots.Request(Path.Combine(dir, "frame-" + frame.ToString("D4", CultureInfo.InvariantCulture) + ".png"));
    }
}

/// <summary>
/// Counts the bytes every thread of the process allocates over a run of whole frames, from one frame step (frame
/// FROM, or later once <see cref="Ready"/> holds) to the same step COUNT frames later, then prints "steady allocation: N bytes on all threads over COUNT frames (M on
/// the main thread)" and quits. In a process of its own nothing but the game runs, so every byte is the game's.
/// </summary>
public sealed class SteadyAllocation : Component
{
    public const string Report = "steady allocation: ";

    /// <summary>What must hold before counting begins, besides the frame (work the program does beside its start-up).</summary>
    public static Func<bool> Ready { get; set; } = () => true;

    private static int from, count, started = -1;
    private long allStart, mainStart;

    /// <summary>True while the frames are being counted.</summary>
    public static bool Counting => started >= 0 && Time.FrameCount < started + count;

    public static void Start(int firstFrame, int frames)
    {
        from = firstFrame;
        count = frames;
        OnFirstLoad.Add<SteadyAllocation>();
    }

    protected override void OnFrame()
    {
        int frame = Time.FrameCount;
        if (started < 0)
        {
            if (frame < from || !Ready()) return;
            started = frame;
            // Finalizers run on their own thread and may allocate: let the pending ones finish first.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            mainStart = GC.GetAllocatedBytesForCurrentThread();
            allStart = GC.GetTotalAllocatedBytes(precise: true);
        }
        else if (frame == started + count)
        {
            long all = GC.GetTotalAllocatedBytes(precise: true) - allStart;
            long main = GC.GetAllocatedBytesForCurrentThread() - mainStart;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Report}{all} bytes on all threads over {count} frames ({main} on the main thread)"));
            Console.Out.Flush();
            Application.Quit();
        }
    }
}
