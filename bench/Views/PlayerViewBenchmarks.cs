using BenchmarkDotNet.Attributes;

namespace Bench.Views;

/// <summary>
/// One whole frame (clear, logic, drawing, present) of each player view in a 1280 x 720 window, beside the
/// plain-Raylib yardstick drawn in the same kind of window: 60 frames a second is 16.7 ms an op. Needs a display
/// (xvfb-run); the draw calls and triangles of the last frame are printed at the end of each view's run.
/// </summary>
public class PlayerViewBenchmarks
{
    private MeasuredView? view;

    public static IEnumerable<string> Views => MeasuredView.Names;

    [ParamsSource(nameof(Views))]
    public string View { get; set; } = MeasuredView.Yardstick;

    [GlobalSetup]
    public void Setup() => view = MeasuredView.Open(View) ?? throw new InvalidOperationException($"unknown view '{View}'");

    [GlobalCleanup]
    public void Cleanup()
    {
        if (view == null) return;
        var (draws, triangles) = view.Counts;
        Console.WriteLine($"// {View}: {draws} draw calls, {triangles} triangles in the last frame");
        view.Dispose();
    }

    [Benchmark]
    public void Frame() => view!.Frame();
}
