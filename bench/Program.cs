using BenchmarkDotNet.Running;
using Bench.Views;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (Array.IndexOf(args, "--frame-rate") >= 0) return FrameRateProbe.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
