using System.Globalization;

namespace Engine;

/// <summary>Options of the host (not of the game), mostly for smoke runs.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Run this many frames, then exit; 0 runs until the window is closed.</summary>
    public int Frames { get; set; }

    /// <summary>Write a screenshot here (after <see cref="ScreenshotFrame"/> frames, else at the last frame).</summary>
    public string? ScreenshotPath { get; set; }

    public int ScreenshotFrame { get; set; }

    /// <summary>Run without a window, GL or audio.</summary>
    public bool Headless { get; set; }

    /// <summary>Seconds per frame of the headless host.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>When set, the window host advances time by this much per frame instead of the measured time, so
    /// screenshot runs show the same moment on fast and slow machines.</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>Preference store file; null uses the user's data folder.</summary>
    public string? PreferencesPath { get; set; }

    /// <summary>Log file; null uses the persistent data folder's "log.txt".</summary>
    public string? LogPath { get; set; }

    /// <summary>Draw frame time and frame count in a corner.</summary>
    public bool ShowFrameInfo { get; set; }

    /// <summary>Arguments the host did not recognise, for the program to read.</summary>
    public List<string> Rest { get; } = new();

    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = ParseInt(Next(), a); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--screenshot-frame": o.ScreenshotFrame = ParseInt(Next(), a); break;
                case "--prefs": o.PreferencesPath = Next(); break;
                case "--log": o.LogPath = Next(); break;
                case "--fps": o.ShowFrameInfo = true; break;
                case "--fixed-step":
                    o.FixedFrameTime = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float step) && step > 0f ? step : 1f / 60f;
                    break;
                case "--size":
                    var size = Next() ?? "";
                    var parts = size.Split('x');
                    if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0)
                    {
                        o.Width = w;
                        o.Height = h;
                    }
                    else Log.Warning($"--size expects WIDTHxHEIGHT, got '{size}'");
                    break;
                default: o.Rest.Add(a); break;
            }
        }
        return o;
    }

    private static int ParseInt(string? s, string name)
    {
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0) return v;
        Log.Warning($"{name} expects a number, got '{s}'");
        return 0;
    }
}

/// <summary>
/// Runs the frame loop. The window host draws through Raylib; the headless host runs the very same loop
/// with no window, GL or audio, one frame at a time with a chosen frame time. One host exists at a time.
/// </summary>
public abstract class GameHost : IDisposable
{
    private bool disposed;

    protected GameHost(HostOptions options, bool hasGraphics)
    {
        if (Current != null && !Current.disposed) Current.Dispose();
        Current = this;
        Options = options;
        Loop = new EngineLoop { HasGraphics = hasGraphics };
        Loop.AddModule(new InputModule());
        Loop.AddModule(new PhysicsModule());
        Loop.AddModule(new UIModule());
        Loop.AddModule(new TweenModule());
        Loop.AddModule(new NavigationModule());
        Loop.AddModule(new AnimationModule());
        Loop.AddModule(new AudioModule());
        Loop.AddModule(new RenderModule());
        Screen.SetSize(options.Width, options.Height);
        if (options.PreferencesPath != null) Preferences.Open(options.PreferencesPath);
        Log.OpenFile(options.LogPath ?? Path.Combine(Application.PersistentDataPath, "log.txt"));
    }

    /// <summary>The running host, or null.</summary>
    public static GameHost? Current { get; private set; }

    public HostOptions Options { get; }

    public EngineLoop Loop { get; }

    public bool HasGraphics => Loop.HasGraphics;

    public bool Started { get; private set; }

    /// <summary>Starts the modules and loads the first scene at once (its objects exist when this returns).</summary>
    public void Start(string? firstScene = null)
    {
        if (!Started)
        {
            Started = true;
            Application.IsPlaying = true;
            OnStarting();
            foreach (var m in Loop.Modules) m.Start(this);
        }
        if (firstScene != null)
        {
            SceneManager.LoadScene(firstScene);
            SceneManager.ProcessDirect();
        }
    }

    /// <summary>Hook for hosts to prepare before the modules start (the window host opens its window).</summary>
    protected virtual void OnStarting() { }

    /// <summary>Runs until quit (or the frame limit of the options).</summary>
    public abstract void Run(string? firstScene = null);

    /// <summary>
    /// Unloads every scene and object without callbacks, resets every module and every registered static,
    /// and puts time back to zero. Scene registrations stay.
    /// </summary>
    public void ResetPlatform() => PlatformReset.Run(Loop);

    /// <summary>Quit callbacks, preferences flushed, modules shut down.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            if (Started) Loop.NotifyQuit();
        }
        finally
        {
            Preferences.Save();
            Loop.ShutdownModules();
            Log.Flush();
            OnDisposing();
            Application.IsPlaying = false;
            if (Current == this) Current = null;
            GC.SuppressFinalize(this);
        }
    }

    protected virtual void OnDisposing() { }
}

/// <summary>The one platform reset used between tests.</summary>
public static class PlatformReset
{
    public static void Run(EngineLoop? loop = null)
    {
        loop ??= GameHost.Current?.Loop;
        loop?.ResetModules();
        SceneManager.UnloadAllSilently();
        TagIndex.Clear();
        Lifecycle.Reset();
        Routines.Reset();
        Invocations.Reset();
        StaticReset.RunAll();
        Time.Reset();
    }
}
