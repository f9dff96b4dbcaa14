using System.Diagnostics;
using Engine;
using Game.Content;
using Raylib_cs;

namespace Bench.Views;

/// <summary>
/// The game in a real window, frame by frame: what the window host's loop does for one frame (clear, run the
/// frame, present), driven from here so a benchmark can time single frames. Frames advance game time by the
/// measured time, as in play, and are not paced.
/// </summary>
public sealed class ViewSession : IDisposable
{
    private readonly WindowHost host;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last;

    private ViewSession(int width, int height)
    {
        Log.ToConsole = false;
        PlatformReset.Run();
        GameSetup.Configure();
        host = new WindowHost(new HostOptions
        {
            Width = width,
            Height = height,
            PreferencesPath = ":memory:",
            LogPath = Path.Combine(Path.GetTempPath(), "bench-views.log"),
            WindowTitle = "Frame-rate probe",
        });
        host.Start();
    }

    /// <summary>Opens a window of the given size and brings the game to the view.</summary>
    public static ViewSession Open(PlayerView view, int width = 1280, int height = 720)
    {
        var s = new ViewSession(width, height);
        view.Enter(s);
        // Unpaced: the figure is what the machine can draw.
        Application.TargetFrameRate = 0;
        QualitySettings.VSyncCount = 0;
        s.RunFrames(10);
        return s;
    }

    public WindowHost Host => host;

    /// <summary>Counts of the last frame drawn.</summary>
    public RenderStats LastFrame => host.Loop.GetModule<RenderModule>()!.LastFrame;

    public void Load(string scene) => SceneManager.LoadScene(scene);

    /// <summary>One whole frame: clear, input, logic, physics, drawing, present.</summary>
    public void Frame() => Frame(null);

    /// <summary>One whole frame as the window runs it; with a path, what it drew is written there as a PNG before it is presented.</summary>
    public void Frame(string? screenshot)
    {
        double now = clock.Elapsed.TotalSeconds;
        float dt = last == 0 ? 1f / 60f : (float)Math.Min(now - last, 0.25);
        last = now;
        host.Step(dt, screenshot);
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Dispose() => host.Dispose();
}
