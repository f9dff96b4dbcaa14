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
/// the host's options (--frames, --screenshot, --size). It knows nothing of the game.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => ProbeRunner.Run(args, "core-empty", null);
}

/// <summary>
/// The probe programs' shared start: the engine's probe scenes always; the game's set-up and its probe scenes
/// only when the scene asked for is not one of the engine's, so engine scenes run without the game.
/// </summary>
public static class ProbeRunner
{
    public static int Run(string[] args, string defaultScene, Action? gameSetup, params Assembly[] gameSceneAssemblies)
    {
        if (args.Length == 4 && args[0] == "--store-and-wait") return StoreAndWait(args[1], args[2], args[3]);
        var options = HostOptions.Parse(args);
        string? scene = null;
        for (int i = 0; i < options.Rest.Count - 1; i++)
            if (options.Rest[i] == "--scene") scene = options.Rest[i + 1];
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
        using GameHost host = options.Headless ? new HeadlessHost(options) : new WindowHost(options, "Window probe");
        host.Run(scene);
        return 0;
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
