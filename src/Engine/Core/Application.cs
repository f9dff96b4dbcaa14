namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Headless }

/// <summary>Facts about the running program and its window.</summary>
public static class Application
{
    private static int targetFrameRate = 60;

    static Application() => StaticReset.Register(Reset);

    /// <summary>The running program's name (from its host options): the folder of its files in the user's data folder.</summary>
    public static string ProductName { get; internal set; } = "Engine";

    public static string Version { get; set; } = "1.0.0";

    public static RuntimePlatform Platform { get; internal set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool IsPlaying { get; internal set; }

    /// <summary>Frames per second the window host paces to (default 60); 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    internal static event Action<int>? TargetFrameRateChanged;

    /// <summary>Keep running frames while the window is not focused (the pause callbacks are raised either way).</summary>
    public static bool RunInBackground { get; set; } = true;

    /// <summary>Folder of the program's shipped content (read-only data).</summary>
    public static string DataPath => Resources.ContentRoot;

    /// <summary>Folder for files the game writes (saves, screenshots, logs): the user's data folder.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (persistentOverride != null) return persistentOverride;
            string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(home))
            {
                string user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                home = OperatingSystem.IsWindows()
                    ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                    : Path.Combine(user, ".local", "share");
            }
            return Path.Combine(home, ProductName);
        }
        set => persistentOverride = value;
    }

    private static string? persistentOverride;

    /// <summary>Raised when the window loses focus or is minimised (true) and when it comes back (false).</summary>
    public static event Action<bool>? Paused;

    /// <summary>Raised when the program is closing, after the components' quit callbacks.</summary>
    public static event Action? Quitting;

    /// <summary>Set by <see cref="Quit"/>; the host ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit()
    {
        QuitRequested = true;
    }

    internal static void RaisePause(bool paused) => Paused?.Invoke(paused);
    internal static void RaiseQuitting() => Quitting?.Invoke();

    /// <summary>Opens a web address with the desktop's opener. Only http and https addresses are opened, and never through a shell.</summary>
    public static bool OpenUrl(string url) => UrlOpener.Open(url);

    private static void Reset()
    {
        targetFrameRate = 60;
        QuitRequested = false;
        Paused = null;
        Quitting = null;
        RunInBackground = true;
    }
}

/// <summary>The size and density of the window (or of the virtual screen of the headless host).</summary>
public static class Screen
{
    static Screen() => StaticReset.Register(() => SleepTimeout = SleepTimeoutSystemSetting);

    public const int NeverSleep = -1;
    public const int SleepTimeoutSystemSetting = -2;

    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;

    /// <summary>Dots per inch of the display (96 at a scale of 1).</summary>
    public static float Dpi { get; internal set; } = 96f;

    public static bool FullScreen { get; set; }

    public static int SleepTimeout { get; set; } = SleepTimeoutSystemSetting;

    /// <summary>Raised when the window size changes.</summary>
    public static event Action<int, int>? Resized;

    internal static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Resized?.Invoke(Width, Height);
    }
}

/// <summary>
/// Quality levels by index with names the game defines. Changing the level raises <see cref="LevelChanged"/>;
/// the rendering layer applies what a level means.
/// </summary>
public static class QualitySettings
{
    private static string[] names = { "Low", "Medium", "High" };
    private static int level = 2;

    static QualitySettings() => StaticReset.Register(() =>
    {
        names = new[] { "Low", "Medium", "High" };
        level = 2;
        VSyncCount = 1;
        LevelChanged = null;
    });

    public static IReadOnlyList<string> Names => names;

    public static int Level => level;

    /// <summary>0 turns vertical sync off; the window paces to the target frame rate instead.</summary>
    public static int VSyncCount { get; set; } = 1;

    public static event Action<int>? LevelChanged;

    public static void DefineLevels(params string[] levelNames)
    {
        if (levelNames.Length == 0) return;
        names = levelNames;
        level = Math.Clamp(level, 0, names.Length - 1);
    }

    /// <summary>Sets the level, clamped to the defined ones.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int clamped = Math.Clamp(index, 0, names.Length - 1);
        if (clamped != index) Log.Warning($"Quality level {index} is out of range; using {clamped}");
        level = clamped;
        LevelChanged?.Invoke(level);
    }
}
