using System.Globalization;
using WindowProbe.Scenes;

namespace Bench;

/// <summary>
/// The police chase as a program of its own ("--police FRAMES"): the play scene after New game with six police cars
/// chasing the hero under their autopilots and ten traffic cars (<see cref="PoliceBench"/>) on the headless host at
/// one physics step a frame (0.02 s). After the warm-up (every car spawned and chasing), FRAMES frames, each timed
/// alone: the median, 99th percentile and slowest, and the bytes a frame. The bar: a median under 2 ms, 0 bytes.
/// "--still" keeps the hero at his spawn instead of carrying him round a ring.
/// </summary>
internal static class PoliceRun
{
    /// <summary>Frames before timing starts (60 s): the cars come at two a second, the police a car a tick.</summary>
    public const int WarmFrames = 3000;

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--police");
        int frames = at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) ? f : 5_000;
        int warm = Array.IndexOf(args, "--warm") is int w and >= 0 && w + 1 < args.Length ? int.Parse(args[w + 1], CultureInfo.InvariantCulture) : WarmFrames;
        // "--still": the hero stays at his spawn (the police cars crowd round him, the traffic churns less).
        if (Array.IndexOf(args, "--still") >= 0) PoliceBench.Speed = 0f;
        using var scene = new TimedScene("bench-police", PoliceBench.Build, warm, frameTime: 0.02f);
        Console.WriteLine($"after {warm} warm frames: {PoliceBench.Census()}");
        using var ticks = System.Environment.GetEnvironmentVariable("POLICE_ALLOC") == "1" ? new StreetRun.AllocationTicks() : null;
        const int Block = 1000;
        for (int done = 0; done < frames; done += Block)
        {
            scene.Run(Math.Min(Block, frames - done));
            Console.WriteLine($"{scene.Count} frames: {PoliceBench.Census()}");
        }
        Console.WriteLine(scene.Summary("frames (one physics step each)"));
        Console.WriteLine(scene.BytesSummary());
        ticks?.Print();
        return 0;
    }
}
