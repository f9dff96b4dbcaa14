using Engine;

namespace Bench.Views;

/// <summary>
/// One thing to time frame by frame in a window: a player view by name (<see cref="PlayerViews"/>), or
/// <see cref="Yardstick"/>, the plain-Raylib boxes drawn in the same kind of window.
/// </summary>
public sealed class MeasuredView : IDisposable
{
    public const string Yardstick = "yardstick";

    private readonly ViewSession? session;
    private readonly WindowHost? plainHost;
    private readonly PlainBoxes? boxes;

    private MeasuredView(ViewSession? session, WindowHost? plainHost, PlainBoxes? boxes)
    {
        this.session = session;
        this.plainHost = plainHost;
        this.boxes = boxes;
    }

    /// <summary>Every name <see cref="Open"/> takes: the yardstick first, then the player views.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            yield return Yardstick;
            foreach (var v in PlayerViews.All) yield return v.Name;
        }
    }

    /// <summary>Opens a window of the given size with the view ready to time; null for an unknown name.</summary>
    public static MeasuredView? Open(string name, int width = 1280, int height = 720)
    {
        if (name == Yardstick)
        {
            Log.ToConsole = false;
            PlatformReset.Run();
            var host = new WindowHost(new HostOptions { Width = width, Height = height, PreferencesPath = ":memory:", WindowTitle = "Frame-rate probe" });
            host.Start();
            Application.TargetFrameRate = 0;
            QualitySettings.VSyncCount = 0;
            return new MeasuredView(null, host, new PlainBoxes());
        }
        var view = PlayerViews.Find(name);
        return view == null ? null : new MeasuredView(ViewSession.Open(view, width, height), null, null);
    }

    public ViewSession? Session => session;

    /// <summary>One whole frame.</summary>
    public void Frame()
    {
        if (boxes != null) boxes.Frame();
        else session!.Frame();
    }

    /// <summary>Draw calls and triangles of the last frame.</summary>
    public (int DrawCalls, int Triangles) Counts
    {
        get
        {
            if (boxes != null) return (PlainBoxes.Side * PlainBoxes.Side, PlainBoxes.Side * PlainBoxes.Side * 12);
            var stats = session!.LastFrame;
            return (stats.DrawCalls, stats.Triangles);
        }
    }

    public void Dispose()
    {
        boxes?.Dispose();
        plainHost?.Dispose();
        session?.Dispose();
    }
}
