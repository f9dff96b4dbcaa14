using System.Diagnostics;
using System.Globalization;

namespace Bench.Views;

/// <summary>
/// What the map costs on the street frame-rate view ("corner-day"): blocks of frames with the map on (its camera,
/// marks and corner on the HUD) and off, taken in turns in one window so the machine's load falls on both alike;
/// prints the median frame of each and the bytes allocated a frame either way.
/// <code>xvfb-run -a -s "-screen 0 1344x784x24" dotnet bench/bin/Release/net10.0/Bench.dll --map-cost [--blocks 20]</code>
/// </summary>
public static class MapCostProbe
{
    private const int BlockFrames = 30;

    public static int Run(string[] args)
    {
        int blocks = 20;
        int at = Array.IndexOf(args, "--blocks");
        if (at >= 0 && at + 1 < args.Length) blocks = Math.Max(2, int.Parse(args[at + 1], CultureInfo.InvariantCulture));
        using var view = MeasuredView.Open("corner-day") ?? throw new InvalidOperationException("no corner-day view");
        var map = Game.MiniMap.MiniMap.Instance ?? throw new InvalidOperationException("no map");
        // Made to their full size at once, so the timing allocates nothing of its own.
        var on = new List<double>(blocks * BlockFrames);
        var off = new List<double>(blocks * BlockFrames);
        long bytesOn = 0, bytesOff = 0;
        int framesOn = 0;
        for (int i = 0; i < 60; i++) view.Frame();
        var clock = Stopwatch.StartNew();
        for (int b = 0; b < blocks * 2; b++)
        {
            bool mapOn = b % 2 == 0;
            map.SceneObject.SetActive(mapOn);
            map.CornerView?.SetActive(mapOn);
            // The switch itself settles for a few frames before the block is timed.
            for (int i = 0; i < 4; i++) view.Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < BlockFrames; i++)
            {
                double start = clock.Elapsed.TotalMilliseconds;
                view.Frame();
                (mapOn ? on : off).Add(clock.Elapsed.TotalMilliseconds - start);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (mapOn)
            {
                bytesOn += bytes;
                framesOn += BlockFrames;
            }
            else bytesOff += bytes;
        }
        on.Sort();
        off.Sort();
        double mOn = on[on.Count / 2], mOff = off[off.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"map on: median frame {mOn:0.00} ms; map off: {mOff:0.00} ms; the map: {mOn - mOff:0.00} ms a frame over {on.Count} + {off.Count} frames; {(double)bytesOn / framesOn:0.0} bytes a frame with the map on, {(double)bytesOff / framesOn:0.0} with it off"));
        return 0;
    }
}
