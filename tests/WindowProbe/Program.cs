using System.Reflection;
using Engine;
using Game.Content;

namespace WindowProbe;

/// <summary>Marks a static method (taking a Scene) that builds a test scene the probe can open by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ProbeSceneAttribute : Attribute
{
    public ProbeSceneAttribute(string name) => Name = name;
    public string Name { get; }
}

/// <summary>
/// Opens one test scene in a real window (or headless) for window tests: "--scene NAME" plus the host's
/// options (--frames, --screenshot, --size). Any game scene name works too.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "--store-and-wait") return StoreAndWait(args[1], args[2], args[3]);
        var options = HostOptions.Parse(args);
        string? scene = null;
        for (int i = 0; i < options.Rest.Count - 1; i++)
            if (options.Rest[i] == "--scene") scene = options.Rest[i + 1];
        GameSetup.Configure();
        foreach (var type in typeof(Program).Assembly.GetTypes())
        {
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var attr = m.GetCustomAttribute<ProbeSceneAttribute>();
                if (attr == null) continue;
                var build = (Action<Scene>)Delegate.CreateDelegate(typeof(Action<Scene>), m);
                SceneManager.Register(attr.Name, -1, build);
            }
        }
        scene ??= GameScenes.FirstScene;
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"unknown scene '{scene}'");
            return 2;
        }
        using GameHost host = options.Headless ? new HeadlessHost(options) : new WindowHost(options, "Window probe");
        host.Run(scene);
        return 0;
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
