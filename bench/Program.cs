/*
 * Picks what the bench process runs: a known flag anywhere in the arguments hands them whole to
 * one stand-alone run, whose result becomes the exit code; otherwise BenchmarkDotNet gets them.
 */
using BenchmarkDotNet.Running;
using Bench.Views;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The order of the checks settles several flags at once: "--police --street" runs only the
        // street.
        if (Array.IndexOf(args, "--frame-rate") >= 0) return FrameRateProbe.Run(args);
        if (Array.IndexOf(args, "--combat") >= 0) return CombatRun.Run(args);
        if (Array.IndexOf(args, "--landing") >= 0) return LandingRun.Run(args);
        if (Array.IndexOf(args, "--street") >= 0) return StreetRun.Run(args);
        if (Array.IndexOf(args, "--police") >= 0) return PoliceRun.Run(args);
        if (Array.IndexOf(args, "--shop-open") >= 0) return ShopOpenRun.Run(args);
        if (Array.IndexOf(args, "--map-cost") >= 0) return MapCostProbe.Run(args);
        if (Array.IndexOf(args, "--hud-cost") >= 0) return HudCostProbe.Run(args);
        // The returned summaries are not read, so 0 here says nothing about the benchmarks'
        // results.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
