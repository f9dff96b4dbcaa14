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
    private bool hadFocus;
    private bool windowOpen;

    public WindowHost(HostOptions? options = null) : base(options ?? new HostOptions(), hasGraphics: true)
    {
        Loop.DrawingStarts = ShowPendingAndBegin;
        // The frame-rate text counts drawn frames, so it keeps every one.
        drawEvery = Options.FixedFrameTime != null && !Options.ShowFrameInfo ? Math.Max(1, Options.DrawEvery) : 1;
        shownClock.Start();
    }

    /// <summary>The window's title: the options' title, else the product name.</summary>
    public string Title => Options.WindowTitle ?? Options.ProductName;

    /// <summary>Colour the window is cleared to before the cameras draw.</summary>
    public Color32 ClearColor { get; set; } = new(110, 160, 210, 255);

    protected override void OnStarting()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Samples are fixed when the window opens: the quality level current now decides (see RenderQuality).
        var flags = ConfigFlags.ResizableWindow;
        if (RenderQuality.Current.AntiAliasing > 1) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Min(Options.Width, FirstSizeLimit), Math.Min(Options.Height, FirstSizeLimit), Title);
        windowOpen = Raylib.IsWindowReady();
        if (!windowOpen) throw new InvalidOperationException("The window could not be opened (no display?)");
        FitToDisplay();
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate(Application.TargetFrameRate);
        Application.TargetFrameRateChanged += ApplyFrameRate;
        // At a fixed step nothing waits for the clock, so nor may a load: its preparation counts as a second of frames.
        if (Options.FixedFrameTime is float step) SceneManager.PreparationFrames = Math.Max(1, (int)MathF.Round(1f / step));
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var dpi = Raylib.GetWindowScaleDPI();
        Screen.Dpi = 96f * MathF.Max(1f, dpi.X);
    }

    // Sides no window is first opened larger than: past 65535 pixels X refuses a window and takes the program
    // down, and a huge one costs memory for nothing.
    private const int FirstSizeLimit = 4096;

    // A window larger than the display is of no use. The display's size is known only once a window is open:
    // a window that does not fit is made smaller before the first frame.
    private void FitToDisplay()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var (width, height) = HostOptions.FitToDisplay(Options.Width, Options.Height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (width != Options.Width || height != Options.Height)
            Log.Warning($"A {Options.Width} x {Options.Height} window does not fit the display: opened at {width} x {height}");
        if (width == Raylib.GetRenderWidth() && height == Raylib.GetRenderHeight()) return;
        Raylib.SetWindowSize(width, height);
        // The new size reaches the drawing once the window system has answered.
        var waited = Stopwatch.StartNew();
        while ((Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height) && waited.ElapsedMilliseconds < 2000)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
        }
        // Mesa's buffers take the new size at the next swap: present one cleared frame so the first real one is whole.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(ClearColor.R, ClearColor.G, ClearColor.B, ClearColor.A));
        Raylib.EndDrawing();
    }

    // A fixed step gives each frame its own time whatever the clock says, so waiting for the clock only makes the
    // run longer: such a run draws as fast as the GL allows.
    private void ApplyFrameRate(int fps) => frameInterval = fps > 0 && Options.FixedFrameTime == null ? 1.0 / fps : 0;

    // The frame is shown only once the next frame's logic has run: a software GL rasterizes on its own threads
    // after the flush, and would otherwise have them idle while this thread runs the logic and them busy while
    // it waits. The picture reaches the window one frame's logic later.
    private double frameInterval, lastShown;
    private bool framePending;
    private readonly Stopwatch shownClock = new();
    private int fpsFrames;
    private double fpsSince;
    private string fpsText = "0 FPS";

    // At a fixed step a test may leave frames nobody looks at undrawn: each frame's logic is the same either way,
    // and a frame that is captured is drawn, as is the one before the host's own screenshot.
    private readonly int drawEvery;
    private int stepsRun;
    private bool shotThisStep;

    private bool DrawsThisFrame() =>
        drawEvery == 1 || stepsRun % drawEvery == 0 || shotThisStep || Screenshots.HasPending || stepsRun + 1 == Options.ShotFrame;

    private bool ShowPendingAndBegin()
    {
        if (!DrawsThisFrame())
        {
            ShowPending();
            return false;
        }
        if (framePending)
        {
            // Paced by the schedule, not by when the last one happened to go out: the swap's own time does not add up.
            double now = shownClock.Elapsed.TotalSeconds;
            if (frameInterval > 0 && lastShown + frameInterval > now)
            {
                Raylib.WaitTime(lastShown + frameInterval - now);
                now = lastShown + frameInterval;
            }
            lastShown = now;
            ShowPending();
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(ClearColor.R, ClearColor.G, ClearColor.B, ClearColor.A));
        return true;
    }

    /// <summary>
    /// One whole frame: input, logic, physics, drawing (which first shows the frame before), and the flush that
    /// sends this one to be rasterized. With a path, what it drew is written there as a PNG; true when it was.
    /// </summary>
    public bool Step(float deltaTime, string? screenshot = null)
    {
        stepsRun++;
        shotThisStep = screenshot != null;
        Loop.RunFrame(deltaTime);
        bool shot = false;
        if (Loop.DrewThisFrame)
        {
            if (Options.ShowFrameInfo) DrawFrameRate();
            Screenshots.FulfilPending();
            shot = screenshot != null && Screenshots.CaptureNow(screenshot, 1);
            Rlgl.DrawRenderBatchActive();
            NativeGl.Flush();
            framePending = true;
        }
        else if (Screenshots.HasPending) Log.Warning("A screenshot asked for after the frame was drawn waits for the next frame drawn");
        Raylib.PollInputEvents();
        Loop.EndFrame();
        return shot;
    }

    // Shows the last frame drawn, if it is not shown yet (the next frame's drawing does it otherwise).
    private void ShowPending()
    {
        if (!framePending) return;
        framePending = false;
        Raylib.SwapScreenBuffer();
    }

    // Raylib counts its frames rate in EndDrawing, which this loop does not call.
    private void DrawFrameRate()
    {
        fpsFrames++;
        double now = shownClock.Elapsed.TotalSeconds;
        if (now - fpsSince >= 0.5)
        {
            // The text is made only when the figure changes, not every frame.
            fpsText = FormattableString.Invariant($"{fpsFrames / (now - fpsSince):0} FPS");
            fpsFrames = 0;
            fpsSince = now;
        }
        Raylib.DrawText(fpsText, 8, 8, 20, Raylib_cs.Color.Lime);
    }

    public override void Run(string? firstScene = null)
    {
        Start(firstScene);
        int frameLimit = Options.Frames > 0 ? Options.Frames : int.MaxValue;
        int shotFrame = Options.ShotFrame;
        bool shotWritten = false;
        int frame = 1;
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (; frame <= frameLimit; frame++)
        {
            if (Raylib.WindowShouldClose() || Application.QuitRequested) break;
            double now = clock.Elapsed.TotalSeconds;
            float dt = Options.FixedFrameTime ?? (frame == 1 ? 1f / 60f : (float)(now - last));
            last = now;
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            UpdatePause();

            if (Step(dt, frame == shotFrame ? Options.ScreenshotPath : null)) shotWritten = true;
        }
        ShowPending();
        if (shotFrame > 0 && !shotWritten)
            Failure = frame <= shotFrame
                ? $"Screenshot '{Options.ScreenshotPath}' not taken: the run ended after {frame - 1} frames, before frame {shotFrame}"
                : $"Screenshot '{Options.ScreenshotPath}' could not be written";
    }

    // A phone pauses the game when it goes to the background; the desktop's background is a window that lost
    // focus or was minimised. A window that never had focus (a virtual display without a window manager) is
    // not taken as one that lost it.
    private void UpdatePause()
    {
        bool focused = Raylib.IsWindowFocused();
        hadFocus |= focused;
        bool now = Raylib.IsWindowMinimized() || (hadFocus && !focused);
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

    internal static bool HasPending => Pending.Count > 0;

    internal static void FulfilPending()
    {
        if (Pending.Count == 0) return;
        foreach (var (path, size) in Pending) CaptureNow(path, size);
        Pending.Clear();
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file; false (with a log line) when it could not.</summary>
    internal static bool CaptureNow(string path, int superSize)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (superSize > 1 && SuperSizeRenderer != null && SuperSizeRenderer(path, superSize)) return true;
            // Drawing is batched until the frame ends; flush it so the pixels are there to read.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (superSize > 1) Raylib.ImageResize(ref image, image.Width * superSize, image.Height * superSize);
                if (Raylib.ExportImage(image, path)) return true;
                Log.Warning($"Screenshot '{path}' could not be written");
                return false;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot '{path}' failed", e);
            return false;
        }
    }
}
