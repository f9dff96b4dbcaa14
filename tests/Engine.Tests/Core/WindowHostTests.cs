using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

[Trait("Category", "Window")]
public sealed class WindowHostTests
{
    [SkippableFact]
    public void The_window_host_runs_frames_and_writes_a_screenshot_that_is_not_blank()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string shot = WindowRun.Screenshot("core-empty", frames: 20, extraArgs: "--fps");
        using var image = new PixelImage(shot);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        // The window's clear colour fills the middle; the frame counter in the corner adds other colours.
        var (r, g, b) = image.Average(600, 300, 80, 80);
        Assert.InRange(r, 100, 120);
        Assert.InRange(g, 150, 170);
        Assert.InRange(b, 200, 220);
        Assert.True(image.DistinctColours(2) > 1, "the screenshot is one flat colour");
    }

    [SkippableFact]
    public void The_window_paces_to_the_target_frame_rate_and_runs_free_at_zero_or_under_a_fixed_step()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        static Func<string, double> Spans(params string[] extra)
        {
            var run = WindowRun.Run("EngineProbe.dll", 1344, 784,
                ["--scene", "core-paced", "--frames", "250", "--size", "1280x720", "--prefs", ":memory:", .. extra]);
            Assert.True(run.ExitCode == 0, run.Output + run.Errors);
            return name =>
            {
                var m = Regex.Match(run.Output, name + @": 120 frames in ([\d.]+) s");
                Assert.True(m.Success, run.Output);
                return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            };
        }
        var clocked = Spans();
        double paced = clocked("paced"), free = clocked("unpaced");
        // 120 frames shown at most 60 a second take two seconds at least; an empty view goes faster without the cap.
        Assert.True(paced >= 1.95, $"paced: {paced} s");
        Assert.True(free < paced, $"unpaced: {free} s against paced {paced} s");
        // A fixed step is a time of its own: the same target of 60 does not hold the frames back.
        // Every frame drawn: one in four would hide a wait for the clock.
        double stepped = Spans("--fixed-step", "0.0166667", "--draw-every", "1")("paced");
        Assert.True(stepped < 1.95, $"paced under a fixed step: {stepped} s");
    }
}
