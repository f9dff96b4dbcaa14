using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using WindowProbe.Scenes;

namespace Bench;

/// <summary>
/// Whole frames of the play scene once the city fights back, on the headless host at 60 frames a second: the hero,
/// twenty smart NPCs fighting him, eight parked cars and thirty driven ones, and the street's own traffic (<see cref="CombatScene"/>). An op is one
/// frame; ten iterations of a thousand frames, each frame timed alone, and the median, 99th percentile and slowest
/// frame printed at the end with the bytes a frame on every thread. The bar: 99 in 100 frames under 1.67 ms, 0 bytes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class CombatBenchmarks
{
    private const int FramesPerInvoke = 1000;
    private TimedScene scene = null!;

    [GlobalSetup]
    public void Setup() => scene = CombatRun.Start();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (scene.Count > 0) Console.WriteLine($"// {scene.Summary("frames")}; {scene.BytesSummary()}; {CombatScene.Census()}");
        scene.Dispose();
    }

    [Benchmark(Description = "hero, 20 NPCs fighting, 8 parked and 30 driven cars: one frame", OperationsPerInvoke = FramesPerInvoke)]
    public void Frame() => scene.Run(FramesPerInvoke);
}

/// <summary>
/// The combat scene run as a program of its own ("--combat FRAMES"): after the warm-up, FRAMES frames in blocks of
/// 4,000, each block followed by the managed heap after a full collection and the process's resident memory (flat
/// once warm), then the frame times and the bytes a frame on every thread. Nothing else runs in the process, so every
/// byte counted is the game's.
/// </summary>
internal static class CombatRun
{
    /// <summary>Frames before timing starts: the play scene's first seconds, the fighters at the hero, the traffic up to speed.</summary>
    public const int WarmFrames = 1800;

    public static TimedScene Start(int warmFrames = WarmFrames) =>
        new("bench-combat", CombatScene.Build, warmFrames) { Marks = () => CombatScene.KnockDownsSoFar, MarksName = "knock-downs" };

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--combat");
        int frames = at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) ? f : 10_000;
        int warm = Array.IndexOf(args, "--warm") is int w and >= 0 && w + 1 < args.Length ? int.Parse(args[w + 1], CultureInfo.InvariantCulture) : WarmFrames;
        using var scene = Start(warm);
        // With COMBAT_PARTS=1 the frames' parts are timed too, and the timeline splits the slowest frames into them.
        scene.TimeParts = System.Environment.GetEnvironmentVariable("COMBAT_PARTS") == "1";
        Console.WriteLine($"after {warm} warm frames: {CombatScene.Census()}; {Memory()}");
        const int Block = 4000;
        // With COMBAT_KNOCK=N the scene knocks a fighter down every N frames (CombatScene): the knock-down path's cost.
        // With COMBAT_ALLOC=1 also every frame that allocated on the main thread, beside what the street's traffic spawned in it.
        var allocating = System.Environment.GetEnvironmentVariable("COMBAT_ALLOC") == "1" ? new List<string>() : null;
        using var ticks = allocating != null ? new StreetRun.AllocationTicks() : null;
        for (int done = 0; done < frames; done += Block)
        {
            int n = Math.Min(Block, frames - done);
            if (allocating == null) scene.Run(n);
            else
                for (int i = 0; i < n; i++) StreetRun.RunWatched(scene, allocating);
            Console.WriteLine($"{scene.Count} frames: {Memory()}");
        }
        if (allocating != null)
        {
            Console.WriteLine($"{allocating.Count} frames allocated on the main thread:");
            foreach (var line in allocating) Console.WriteLine("  " + line);
            ticks!.Print();
        }
        Console.WriteLine(scene.Timeline());
        // With COMBAT_FRAMES=FILE every timed frame's time (and parts) goes to FILE, with the knock-downs' frames.
        if (System.Environment.GetEnvironmentVariable("COMBAT_FRAMES") is { Length: > 0 } dump) scene.WriteFrames(dump);
        Console.WriteLine(scene.Summary("frames"));
        Console.WriteLine(scene.BytesSummary());
        Console.WriteLine(CombatScene.Census());
        Console.WriteLine(CombatScene.KnockDowns() + " (since the fight began, warm-up included)");
        return 0;
    }

    private static string Memory()
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        return $"heap {heap / 1024.0 / 1024.0:0.00} MiB, resident {self.WorkingSet64 / 1024.0 / 1024.0:0.0} MiB";
    }
}
