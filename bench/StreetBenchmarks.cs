using System.Globalization;
using WindowProbe.Scenes;

namespace Bench;

/// <summary>
/// The street as a program of its own ("--street FRAMES"): the play scene after New game with 30 traffic cars and 40
/// pedestrians (<see cref="StreetBench"/>) on the headless host at 60 frames a second. After the warm-up (the traffic
/// spawned to its caps and up to speed), FRAMES frames, each timed alone; the median, 99th percentile and slowest
/// frame and the bytes a frame on every thread. The bar: 99 in 100 frames under 1.67 ms, 0 bytes.
/// </summary>
internal static class StreetRun
{
    /// <summary>
    /// Frames before timing starts (100 s): a car and a pedestrian spawn every half second, so 40 take 20 s, and the
    /// pools grow until the mix of models alive at once has been at its widest.
    /// </summary>
    public const int WarmFrames = 6000;

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--street");
        int frames = at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) ? f : 10_000;
        int warm = Array.IndexOf(args, "--warm") is int w and >= 0 && w + 1 < args.Length ? int.Parse(args[w + 1], CultureInfo.InvariantCulture) : WarmFrames;
        using var scene = new TimedScene("bench-street", StreetBench.Build, warm);
        Console.WriteLine($"after {warm} warm frames: {StreetBench.Census()}");
        using var ticks = System.Environment.GetEnvironmentVariable("STREET_ALLOC") == "1" ? new AllocationTicks() : null;
        const int Block = 2000;
        for (int done = 0; done < frames; done += Block)
        {
            scene.Run(Math.Min(Block, frames - done));
            Console.WriteLine($"{scene.Count} frames: {StreetBench.Census()}");
        }
        Console.WriteLine(scene.Summary("frames"));
        Console.WriteLine(scene.BytesSummary());
        ticks?.Print();
        return 0;
    }

    // With STREET_ALLOC=1: the runtime's allocation samples (one per ~100 KB) by type, to find what a frame allocates.
    internal sealed class AllocationTicks : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, int> byType = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3" || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (byType) byType[name] = byType.GetValueOrDefault(name) + 1;
        }

        public void Print()
        {
            lock (byType)
                foreach (var (name, n) in byType.OrderByDescending(p => p.Value)) Console.WriteLine($"  alloc sample {n} x {name}");
        }
    }
}
