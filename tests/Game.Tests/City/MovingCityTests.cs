using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.City;

/// <summary>The city once things move: 30 cars on wheel colliders and 20 walkers on errands (the probe's traffic scene).</summary>
public sealed class MovingCityTests
{
    [SkippableFact]
    public void Six_thousand_frames_of_the_moving_city_allocate_nothing_on_any_thread()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        // A program of its own, so every thread counted is the game's. Fully optimised code from the start keeps
        // the runtime's own re-compiling of hot methods (which allocates on its thread) out of the count.
        var env = new Dictionary<string, string> { ["DOTNET_TieredCompilation"] = "0" };
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, env,
            "--headless", "--scene", "city-traffic", "--steady-allocation", "600", "6000");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var steady = Regex.Match(run.Output, @"steady allocation: (\d+) bytes on all threads over (\d+) frames");
        Assert.True(steady.Success, run.Output);
        Assert.Equal("6000", steady.Groups[2].Value);
        Assert.Equal("0", steady.Groups[1].Value);
        // And they did move all along: the cars at about 8 m/s, the walkers from errand to errand.
        var moved = Regex.Match(run.Output, @"moving city: cars drove (\d+) m, walkers walked (\d+) m on (\d+) errands");
        Assert.True(moved.Success, run.Output);
        Assert.True(int.Parse(moved.Groups[1].Value, CultureInfo.InvariantCulture) > 30 * 300, moved.Value);
        Assert.True(int.Parse(moved.Groups[2].Value, CultureInfo.InvariantCulture) > 20 * 50, moved.Value);
        Assert.True(int.Parse(moved.Groups[3].Value, CultureInfo.InvariantCulture) >= 40, moved.Value);
    }
}
