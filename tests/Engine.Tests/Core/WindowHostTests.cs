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
}
