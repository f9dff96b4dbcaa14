using System.Diagnostics;
using Engine;
using Game.Content;

namespace Bench;

/// <summary>How the benchmarks start the headless host: a quiet log, the platform's state reset, preferences in memory.</summary>
internal static class BenchHost
{
    /// <param name="options">The host's options (the default host when null).</param>
    /// <param name="before">Set-up that must run before the host is made (scene registrations, the game's set-up).</param>
    /// <param name="frameTime">Seconds a frame (the host's own rate when null).</param>
    public static HeadlessHost Start(HostOptions? options = null, Action? before = null, float? frameTime = null)
    {
        Log.ToConsole = false;
        PlatformReset.Run();
        Preferences.UseMemory();
        before?.Invoke();
        var host = options != null ? new HeadlessHost(options) : new HeadlessHost();
        if (frameTime is { } t) host.FrameTime = t;
        host.Start();
        return host;
    }
}

/// <summary>
/// A probe scene of the game on the headless host, run frame by frame with each frame timed alone: a benchmark's
/// op is one frame, and <see cref="Summary"/> gives the median, 99th percentile and slowest frame, the tail a mean
/// hides.
/// </summary>
internal sealed class TimedScene : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<double> frameMs = new(1 << 20);
    private readonly Stopwatch clock = new();
    private readonly List<double> order = new(1 << 20);
    private readonly List<int> gens = new(1 << 20);
    private int gc0 = GC.CollectionCount(0);
    private long bytesAll, bytesMain;
    // Frames (by number) in which the count of Marks rose, with how much.
    private readonly List<(int Frame, int Rise)> marked = new(1 << 12);
    private int lastMark;

    /// <summary>A running count of events read after every timed frame (knock-downs): the timeline lists the frames it rose in.</summary>
    public Func<int>? Marks;

    /// <summary>What <see cref="Marks"/> counts, for the timeline.</summary>
    public string MarksName = "marks";

    /// <param name="frameTime">Seconds a frame (the host's own rate when null).</param>
    /// <param name="warmFrames">Frames run before timing starts: the first searches, things up to speed. The sounds made
    /// beside the start-up are waited for before them, so the frames run alike from one run to the next.</param>
    public TimedScene(string name, Action<Scene> build, int warmFrames, float? frameTime = null)
    {
        host = BenchHost.Start(new HostOptions { Headless = true, LogPath = Path.Combine(Path.GetTempPath(), name + ".log") }, GameSetup.Configure, frameTime);
        SceneManager.Register(name, -1, build);
        SceneManager.LoadScene(name);
        SceneManager.ProcessDirect();
        GameSetup.SoundsWarmUp.Wait();
        host.RunFrames(warmFrames);
    }

    public int Count => frameMs.Count;

    /// <summary>A frame's share of a 60 Hz display with room for drawing: the bar the timeline counts frames over.</summary>
    public const double BudgetMs = 1.67;

    // With TimeParts, each timed frame's parts (EngineLoop.PartNames), in ticks, a row a frame.
    private long[]? parts;
    private const int MaxPartFrames = 1 << 16;

    /// <summary>Times every frame's parts as well (physics, animation, ...): the timeline then splits its slowest
    /// frames and the median frame into them.</summary>
    public bool TimeParts
    {
        get => parts != null;
        set
        {
            host.Loop.TimeParts = value;
            parts = value ? new long[MaxPartFrames * EngineLoop.PartNames.Length] : null;
        }
    }

    public HeadlessHost Host => host;

    public void Run(int frames)
    {
        long all = GC.GetTotalAllocatedBytes(precise: true), main = GC.GetAllocatedBytesForCurrentThread();
        if (Marks != null && order.Count == 0) lastMark = Marks();
        for (int i = 0; i < frames; i++)
        {
            clock.Restart();
            host.Step();
            frameMs.Add(clock.Elapsed.TotalMilliseconds);
            order.Add(clock.Elapsed.TotalMilliseconds);
            int g = GC.CollectionCount(0);
            gens.Add(g - gc0);
            gc0 = g;
            if (parts != null && order.Count <= MaxPartFrames)
                Array.Copy(host.Loop.PartTicks, 0, parts, (order.Count - 1) * EngineLoop.PartNames.Length, EngineLoop.PartNames.Length);
            if (Marks == null) continue;
            int mark = Marks();
            if (mark != lastMark) marked.Add((order.Count - 1, mark - lastMark));
            lastMark = mark;
        }
        bytesMain += GC.GetAllocatedBytesForCurrentThread() - main;
        bytesAll += GC.GetTotalAllocatedBytes(precise: true) - all;
    }

    /// <summary>"N bytes a frame on all threads (M on the main thread)" over the timed frames.</summary>
    public string BytesSummary()
    {
        int n = Math.Max(1, frameMs.Count);
        return $"{(double)bytesAll / n:0.0} bytes a frame on all threads ({(double)bytesMain / n:0.0} on the main thread; {bytesAll} in all)";
    }

    /// <summary>"N frames: median .. ms, 99th percentile .. ms, slowest .. ms" (<paramref name="what"/> names the frames).</summary>
    public string Summary(string what)
    {
        frameMs.Sort();
        double At(double q) => frameMs[Math.Clamp((int)(q * (frameMs.Count - 1)), 0, frameMs.Count - 1)];
        return $"{frameMs.Count} {what}: median {At(0.5):0.000} ms, 99th percentile {At(0.99):0.000} ms, slowest {frameMs[^1]:0.000} ms";
    }

    /// <summary>The timed frames in the order they ran: the median of each block of <paramref name="block"/> frames,
    /// with the collections in it, and the slowest frames by number (where a slow run spends its tail).</summary>
    public string Timeline(int block = 250, int slowest = 15)
    {
        var sb = new System.Text.StringBuilder("block medians:");
        for (int at = 0; at < order.Count; at += block)
        {
            var part = order.GetRange(at, Math.Min(block, order.Count - at));
            part.Sort();
            sb.Append($" {part[part.Count / 2]:0.00}");
        }
        int over = 0;
        foreach (double ms in order) if (ms > BudgetMs) over++;
        sb.Append($"\nframes over {BudgetMs} ms: {over}");
        var byTime = new List<int>(order.Count);
        for (int i = 0; i < order.Count; i++) byTime.Add(i);
        byTime.Sort((a, b) => order[b].CompareTo(order[a]));
        sb.Append("\nslowest frames:");
        for (int i = 0; i < Math.Min(slowest, byTime.Count); i++) sb.Append($" #{byTime[i]} {order[byTime[i]]:0.0} ms{(gens[byTime[i]] > 0 ? " (GC)" : "")},");
        if (parts != null)
        {
            int n = EngineLoop.PartNames.Length, frames = Math.Min(order.Count, MaxPartFrames);
            sb.Append("\nparts, ms (").Append(string.Join(", ", EngineLoop.PartNames)).Append("):");
            var col = new double[frames];
            sb.Append("\n  medians:");
            for (int p = 0; p < n; p++)
            {
                for (int f = 0; f < frames; f++) col[f] = parts[f * n + p] * 1000.0 / Stopwatch.Frequency;
                Array.Sort(col);
                sb.Append($" {col[frames / 2]:0.000}");
            }
            // Sums show what a stretch of slow frames (a body falling) costs in all, beside the one slowest frame.
            sb.Append("\n  sums:");
            for (int p = 0; p < n; p++)
            {
                long ticks = 0;
                for (int f = 0; f < frames; f++) ticks += parts[f * n + p];
                sb.Append($" {ticks * 1000.0 / Stopwatch.Frequency:0}");
            }
            for (int i = 0; i < Math.Min(slowest, byTime.Count); i++)
            {
                int f = byTime[i];
                if (f >= frames) continue;
                sb.Append($"\n  #{f} {order[f]:0.0}:");
                for (int p = 0; p < n; p++) sb.Append($" {parts[f * n + p] * 1000.0 / Stopwatch.Frequency:0.00}");
            }
        }
        if (Marks == null) return sb.ToString();
        int total = 0;
        foreach (var (_, rise) in marked) total += rise;
        sb.Append($"\n{MarksName} in the timed frames: {total}");
        foreach (var (frame, rise) in marked) sb.Append($" #{frame}{(rise != 1 ? $" ({rise:+0;-0})" : "")}");
        return sb.ToString();
    }

    /// <summary>Writes every timed frame as "number ms" (and its parts, when timed), and a line "# marks" with the
    /// frames <see cref="Marks"/> rose in: for telling apart what happens in the seconds after each event.</summary>
    public void WriteFrames(string path)
    {
        using var w = new StreamWriter(path);
        w.Write("# marks");
        foreach (var (frame, _) in marked) w.Write($" {frame}");
        w.WriteLine();
        int n = EngineLoop.PartNames.Length;
        for (int f = 0; f < order.Count; f++)
        {
            w.Write(FormattableString.Invariant($"{f} {order[f]:0.000}"));
            if (parts != null && f < MaxPartFrames)
                for (int p = 0; p < n; p++) w.Write(FormattableString.Invariant($" {parts[f * n + p] * 1000.0 / Stopwatch.Frequency:0.000}"));
            w.WriteLine();
        }
    }

    public void Dispose() => host.Dispose();
}
