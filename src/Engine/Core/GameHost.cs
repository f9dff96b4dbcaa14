using System.Globalization;

namespace Engine;

/// <summary>Options of the host (not of the game), mostly for smoke runs.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// The program's name, set by the program: the folder of its saves, logs and screenshots in the user's data
    /// folder (<see cref="Application.PersistentDataPath"/>), the window's title unless <see cref="WindowTitle"/> is
    /// set, and the stem of a test run's log file.
    /// </summary>
    public string ProductName { get; set; } = "Engine";

    /// <summary>The window's title; null shows <see cref="ProductName"/>.</summary>
    public string? WindowTitle { get; set; }

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Run this many frames, then exit; 0 runs until the window is closed.</summary>
    public int Frames { get; set; }

    /// <summary>Write a screenshot here (after <see cref="ScreenshotFrame"/> frames, else at the last frame).</summary>
    public string? ScreenshotPath { get; set; }

    public int ScreenshotFrame { get; set; }

    /// <summary>Run without a window, GL or audio.</summary>
    public bool Headless { get; set; }

    /// <summary>Seconds per frame of the headless host when <see cref="FixedFrameTime"/> is not set.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>When set, every frame advances time by this much instead of the measured time (the window host)
    /// or <see cref="FrameTime"/> (the headless host), so screenshot runs show the same moment on fast and slow machines.</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>
    /// With <see cref="FixedFrameTime"/>, the window draws only every this many frames (and every frame a screenshot
    /// is taken of, and the one before the host's own): logic, physics, animation and input still run each frame.
    /// </summary>
    public int DrawEvery { get; set; } = 1;

    /// <summary>Preference store file; null uses the user's data folder.</summary>
    public string? PreferencesPath { get; set; }

    /// <summary>Log file; null uses the persistent data folder's "log.txt".</summary>
    public string? LogPath { get; set; }

    /// <summary>Draw frame time and frame count in a corner.</summary>
    public bool ShowFrameInfo { get; set; }

    /// <summary>Arguments the host did not recognise, for the program to read.</summary>
    public List<string> Rest { get; } = new();

    /// <summary>Why the arguments cannot be run as given (empty when they can); a program refuses to start with any.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Seconds the headless host advances per frame.</summary>
    public float HeadlessFrameTime => FixedFrameTime ?? FrameTime;

    /// <summary>The frame after which the screenshot is written, or -1 without one.</summary>
    public int ShotFrame => ScreenshotPath == null ? -1 : ScreenshotFrame > 0 ? ScreenshotFrame : Frames > 0 ? Frames : 60;

    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                o.Errors.Add($"{a} expects a value");
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = o.ParseCount(Next(), a, "a number of frames (0 runs until the window is closed)"); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--screenshot-frame": o.ScreenshotFrame = o.ParseCount(Next(), a, "the number of the frame to capture"); break;
                case "--prefs": o.PreferencesPath = Next(); break;
                case "--log": o.LogPath = Next(); break;
                case "--fps": o.ShowFrameInfo = true; break;
                case "--draw-every":
                    string? every = Next();
                    if (int.TryParse(every, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) o.DrawEvery = n;
                    else if (every != null) o.Errors.Add($"--draw-every expects a number of frames above 0, got '{every}'");
                    break;
                case "--fixed-step":
                    string? s = Next();
                    if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float step) && float.IsFinite(step) && step > 0f) o.FixedFrameTime = step;
                    else if (s != null) o.Errors.Add($"--fixed-step expects seconds per frame above 0, got '{s}'");
                    break;
                case "--size":
                    var size = Next();
                    if (size == null) break;
                    var parts = size.Split('x');
                    if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0)
                    {
                        o.Width = w;
                        o.Height = h;
                    }
                    else o.Errors.Add($"--size expects WIDTHxHEIGHT in pixels, got '{size}'");
                    break;
                default: o.Rest.Add(a); break;
            }
        }
        o.CheckTogether();
        return o;
    }

    // Options that are each fine but together would do nothing or never end as asked.
    private void CheckTogether()
    {
        if (ScreenshotFrame > 0 && ScreenshotPath == null) Errors.Add("--screenshot-frame needs --screenshot FILE");
        if (ScreenshotPath != null && ScreenshotFrame > 0 && Frames > 0 && ScreenshotFrame > Frames)
            Errors.Add($"--screenshot-frame {ScreenshotFrame} is past --frames {Frames}: the run would end before the screenshot");
        if (ScreenshotPath != null && Headless) Errors.Add("--screenshot needs a window: it cannot be taken with --headless");
        // At the measured time an undrawn frame would be a shorter one, and the game would run differently.
        if (DrawEvery > 1 && FixedFrameTime == null) Errors.Add("--draw-every needs --fixed-step");
    }

    private int ParseCount(string? s, string name, string what)
    {
        if (s == null) return 0;
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v)) return v;
        Errors.Add($"{name} expects {what}, got '{s}'");
        return 0;
    }

    /// <summary>A window size that fits a display: each side at most the display's (a display of 0 x 0 is unknown and fits anything).</summary>
    public static (int Width, int Height) FitToDisplay(int width, int height, int displayWidth, int displayHeight) =>
        (displayWidth > 0 ? Math.Min(width, displayWidth) : width, displayHeight > 0 ? Math.Min(height, displayHeight) : height);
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
        Loop.AddModule(new Services.ServicesModule());
        OpenLog(options);
        Screen.SetSize(options.Width, options.Height);
        if (options.PreferencesPath != null) Preferences.Open(options.PreferencesPath);
    }

    // The product's data folder, and the log file in it (kept when it is open already).
    private static void OpenLog(HostOptions options)
    {
        Application.ProductName = options.ProductName;
        Log.OpenFile(options.LogPath ?? Path.Combine(Application.PersistentDataPath, "log.txt"));
    }

    /// <summary>The running host, or null.</summary>
    public static GameHost? Current { get; private set; }

    public HostOptions Options { get; }

    public EngineLoop Loop { get; }

    public bool HasGraphics => Loop.HasGraphics;

    public bool Started { get; private set; }

    /// <summary>Why the run did not do what its options asked (the screenshot was not written), or null.</summary>
    public string? Failure { get; protected set; }

    /// <summary>
    /// What a program's entry point does with a host: refuses options with errors (each printed, exit code 2),
    /// makes the host, runs the first scene, and returns 1 when the run stopped on an exception or failed
    /// (<see cref="Failure"/>), else 0.
    /// </summary>
    public static int RunProgram(HostOptions options, Func<HostOptions, GameHost> create, string firstScene)
    {
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Console.Error.WriteLine("error: " + e);
            return 2;
        }
        // Before the game sets itself up, so what it reports on the way is in the file too.
        OpenLog(options);
        using var host = create(options);
        try
        {
            host.Run(firstScene);
        }
        catch (Exception e)
        {
            Log.Error("The game stopped on an error", e);
            return 1;
        }
        if (host.Failure == null) return 0;
        Log.Error(host.Failure);
        return 1;
    }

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
