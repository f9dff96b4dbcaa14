using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench.Views;

/// <summary>
/// "--frame-rate VIEW [--frames N] [--size WxH] [--screenshot FILE]": opens one player view (or "yardstick",
/// the plain-Raylib boxes) in a window, times N unpaced frames (600 by default) and prints the median frame rate
/// with its spread, the processor time a frame (all threads: the software GL's too; and the main thread's, to tell
/// a view held up by what one thread sends from one held up by the GL's drawing threads) and the last frame's draw
/// calls and triangles; with --screenshot a picture of the view is written after the timed frames. One view a
/// process, so two of them can be run in turn (A B A B) and compared pair by pair. Under a virtual display:
/// xvfb-run -a -s "-screen 0 1344x784x24" dotnet bench/bin/Release/net10.0/Bench.dll --frame-rate play-day
/// </summary>
public static class FrameRateProbe
{
    public static int Run(string[] args)
    {
        string? name = null, shot = null;
        int frames = 600, width = 1280, height = 720;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frame-rate" when i + 1 < args.Length: name = args[++i]; break;
                case "--frames" when i + 1 < args.Length: frames = Math.Max(10, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
                case "--size" when i + 1 < args.Length:
                    var p = args[++i].Split('x');
                    width = int.Parse(p[0], CultureInfo.InvariantCulture);
                    height = int.Parse(p[1], CultureInfo.InvariantCulture);
                    break;
            }
        }
        using var view = name == null ? null : MeasuredView.Open(name, width, height);
        if (view == null)
        {
            Console.Error.WriteLine($"--frame-rate expects one of: {string.Join(", ", MeasuredView.Names)}");
            return 2;
        }
        var times = new double[frames];
        Time(view.Frame, 60, times);
        var (draws, triangles) = view.Counts;
        if (shot != null && view.Session is { } session) session.Frame(shot);
        Array.Sort(times);
        double Fps(double q) => 1.0 / times[Math.Clamp((int)(q * (frames - 1)), 0, frames - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name} {width}x{height}: median {Fps(0.5):0.0} fps (slowest tenth {Fps(0.9):0.0}, fastest tenth {Fps(0.1):0.0}) over {frames} frames, {cpuPerFrame:0.0} ms of processor time a frame ({mainPerFrame:0.0} on the main thread); {draws} draw calls, {triangles} triangles"));
        return 0;
    }

    // Processor time of the whole process (the GL driver's threads too) over the timed frames, ms a frame; and of
    // the main thread alone (logic, GL calls, and the software GL's vertex work), which no number of cores speeds.
    private static double cpuPerFrame, mainPerFrame;

    private static void Time(Action frame, int warmup, double[] times)
    {
        for (int i = 0; i < warmup; i++) frame();
        using var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        double main = MainThreadMs();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < times.Length; i++)
        {
            double start = clock.Elapsed.TotalSeconds;
            frame();
            times[i] = clock.Elapsed.TotalSeconds - start;
        }
        self.Refresh();
        cpuPerFrame = (self.TotalProcessorTime - cpu).TotalMilliseconds / times.Length;
        mainPerFrame = (MainThreadMs() - main) / times.Length;
    }

    // The calling thread's user and system time from /proc (Linux), in ms; NaN elsewhere.
    internal static double MainThreadMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            // Fields after the command name (which may hold spaces) start past its closing parenthesis.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
            return ticks * 10.0; // /proc counts in hundredths of a second
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
    }
}
