using System.Diagnostics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The frame loop in a resizable desktop window drawn through Raylib. Escape is left to the game (it is the
/// back key), so the window closes only through its close button or <see cref="Application.Quit"/>.
/// </summary>
public sealed class WindowHost : GameHost
{
    private bool paused;
    private bool windowOpen;

    public WindowHost(HostOptions? options = null, string title = "City Hero") : base(options ?? new HostOptions(), hasGraphics: true)
    {
        Title = title;
    }

    public string Title { get; }

    /// <summary>Colour the window is cleared to before the cameras draw.</summary>
    public Color32 ClearColor { get; set; } = new(110, 160, 210, 255);

    protected override void OnStarting()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Samples are fixed when the window opens: the quality level current now decides (see RenderQuality).
        var flags = ConfigFlags.ResizableWindow;
        if (RenderQuality.Current.AntiAliasing > 1) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Title);
        windowOpen = Raylib.IsWindowReady();
        if (!windowOpen) throw new InvalidOperationException("The window could not be opened (no display?)");
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate(Application.TargetFrameRate);
        Application.TargetFrameRateChanged += ApplyFrameRate;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var dpi = Raylib.GetWindowScaleDPI();
        Screen.Dpi = 96f * MathF.Max(1f, dpi.X);
    }

    private static void ApplyFrameRate(int fps) => Raylib.SetTargetFPS(fps > 0 ? fps : 0);

    public override void Run(string? firstScene = null)
    {
        Start(firstScene);
        int frameLimit = Options.Frames > 0 ? Options.Frames : int.MaxValue;
        int shotFrame = Options.ScreenshotPath == null ? -1 : (Options.ScreenshotFrame > 0 ? Options.ScreenshotFrame : (Options.Frames > 0 ? Options.Frames : 60));
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int frame = 1; frame <= frameLimit; frame++)
        {
            if (Raylib.WindowShouldClose() || Application.QuitRequested) break;
            double now = clock.Elapsed.TotalSeconds;
            float dt = Options.FixedFrameTime ?? (frame == 1 ? 1f / 60f : (float)(now - last));
            last = now;
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            UpdatePause();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(ClearColor.R, ClearColor.G, ClearColor.B, ClearColor.A));
            Loop.RunFrame(dt);
            if (Options.ShowFrameInfo) Raylib.DrawFPS(8, 8);
            Screenshots.FulfilPending();
            if (frame == shotFrame) Screenshots.CaptureNow(Options.ScreenshotPath!, 1);
            Raylib.EndDrawing();
            Loop.EndFrame();
        }
    }

    private void UpdatePause()
    {
        bool now = Raylib.IsWindowMinimized() || (!Raylib.IsWindowFocused() && !Application.RunInBackground);
        if (now == paused) return;
        paused = now;
        Loop.NotifyPause(now);
    }

    protected override void OnDisposing()
    {
        Application.TargetFrameRateChanged -= ApplyFrameRate;
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}

/// <summary>
/// Screenshots of the window. A request made during a frame is taken after that frame is drawn.
/// Without a window (headless) nothing is written and a warning is logged.
/// </summary>
public static class Screenshots
{
    private static readonly List<(string Path, int SuperSize)> Pending = new();

    static Screenshots() => StaticReset.Register(Pending.Clear);

    /// <summary>Set by the rendering layer to draw the frame again at a larger size; null scales the window's pixels.</summary>
    public static Func<string, int, bool>? SuperSizeRenderer { get; set; }

    public static void Request(string path, int superSize = 1)
    {
        if (GameHost.Current is not { HasGraphics: true })
        {
            Log.Warning($"No window: screenshot '{path}' not taken");
            return;
        }
        Pending.Add((path, Math.Max(1, superSize)));
    }

    internal static void FulfilPending()
    {
        if (Pending.Count == 0) return;
        foreach (var (path, size) in Pending) CaptureNow(path, size);
        Pending.Clear();
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
    internal static void CaptureNow(string path, int superSize)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (superSize > 1 && SuperSizeRenderer != null && SuperSizeRenderer(path, superSize)) return;
            // Drawing is batched until the frame ends; flush it so the pixels are there to read.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (superSize > 1) Raylib.ImageResize(ref image, image.Width * superSize, image.Height * superSize);
                if (!Raylib.ExportImage(image, path)) Log.Warning($"Screenshot '{path}' could not be written");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot '{path}' failed", e);
        }
    }
}
