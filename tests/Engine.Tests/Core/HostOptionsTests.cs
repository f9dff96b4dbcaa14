/*
 * Pins down how HostOptions turns command-line words into settings, error texts and left-over
 * arguments, and how the hosts act on the result. The parser and the window fitting are tested by
 * direct calls, and the fixed step through a HeadlessHost in this process. The window cases run
 * EngineProbe.dll as a separate program and read its exit code, output and screenshot. They are
 * skipped, with the reason, when WindowRun reports that no window can be had.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>The host's command-line options: what each sets, what is refused, and the window that fits the display.</summary>
public sealed class HostOptionsTests
{
    /// <summary>
    /// Pairs a command line with a part of the error it must give. The line is split at its spaces,
    /// so "--frames" alone stands for an option whose value is missing. Some rows are refused for
    /// the combination: 4 is a fine number for --draw-every, but there is no --fixed-step beside
    /// it.
    /// </summary>
    public static readonly TheoryData<string, string> Refused = new()
    {
        { "--frames -1", "--frames expects a number of frames" },
        { "--frames ten", "--frames expects a number of frames" },
        { "--frames", "--frames expects a value" },
        { "--screenshot-frame -3 --screenshot a.png", "--screenshot-frame expects the number" },
        { "--frames 20 --screenshot a.png --screenshot-frame 21", "--screenshot-frame 21 is past --frames 20" },
        { "--screenshot-frame 5", "--screenshot-frame needs --screenshot" },
        { "--headless --screenshot a.png", "--screenshot needs a window" },
        { "--size 0x720", "--size expects WIDTHxHEIGHT" },
        { "--size wide", "--size expects WIDTHxHEIGHT" },
        { "--size -1280x720", "--size expects WIDTHxHEIGHT" },
        { "--fixed-step 0", "--fixed-step expects seconds per frame" },
        { "--fixed-step soon", "--fixed-step expects seconds per frame" },
        { "--log", "--log expects a value" },
        { "--fixed-step 0.02 --draw-every 0", "--draw-every expects a number of frames above 0" },
        { "--fixed-step 0.02 --draw-every some", "--draw-every expects a number of frames above 0" },
        { "--draw-every 4", "--draw-every needs --fixed-step" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Arguments_that_would_run_forever_or_do_nothing_are_refused_with_a_reason(string args, string reason)
    {
        var o = HostOptions.Parse(args.Split(' '));
        // Errors are collected in a list rather than thrown, and the reason need only be part of
        // one of them.
        Assert.Contains(o.Errors, e => e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Good_arguments_set_their_options_and_leave_the_rest_to_the_program()
    {
        // The screenshot frame equals the frame count here, the last value allowed; 21 with 20
        // frames is refused.
        var o = HostOptions.Parse("--frames 20 --screenshot a.png --screenshot-frame 20 --size 640x360 --fixed-step 0.5 --draw-every 3 --log l.txt --prefs p.db --fps --scene x".Split(' '));
        Assert.Empty(o.Errors);
        Assert.Equal((20, "a.png", 20, 640, 360), (o.Frames, o.ScreenshotPath, o.ShotFrame, o.Width, o.Height));
        Assert.Equal((0.5f, 3), (o.FixedFrameTime, o.DrawEvery));
        // Without --draw-every the value falls back to 1, even when a fixed step is given.
        Assert.Equal(1, HostOptions.Parse(["--fixed-step", "0.5"]).DrawEvery);
        Assert.Equal(("l.txt", "p.db", true), (o.LogPath, o.PreferencesPath, o.ShowFrameInfo));
        // Words the parser does not know are handed on in their order, without an error.
        Assert.Equal(new[] { "--scene", "x" }, o.Rest);
        // Without a frame of its own the screenshot is of the last frame, or of frame 60 in an endless run.
        Assert.Equal(7, HostOptions.Parse("--frames 7 --screenshot a.png".Split(' ')).ShotFrame);
        Assert.Equal(60, HostOptions.Parse("--screenshot a.png".Split(' ')).ShotFrame);
    }

    /// <summary>
    /// Width and height are limited independently, so the shape may change: 2560x720 on a 1920x1080
    /// display becomes 1920x720. A display size of 0x0 sets no limit, so 5000x5000 stays as asked.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(100000, 100000, 1344, 784, 1344, 784)]
    [InlineData(2560, 720, 1920, 1080, 1920, 720)]
    [InlineData(1280, 1200, 1920, 1080, 1280, 1080)]
    [InlineData(5000, 5000, 0, 0, 5000, 5000)]
    public void A_window_is_cut_to_the_display_on_each_side(int w, int h, int displayW, int displayH, int fitW, int fitH) =>
        Assert.Equal((fitW, fitH), HostOptions.FitToDisplay(w, h, displayW, displayH));

    [Theory]
    [InlineData("--headless --fixed-step 0.25", 0.25f)]
    [InlineData("--headless", 1f / 60f)]
    public void The_headless_host_advances_each_frame_by_the_fixed_step(string args, float step)
    {
        Log.ToConsole = false;
        // The clock is static, so it is reset before the host starts; time left by another test
        // would otherwise be added to the frames measured here.
        PlatformReset.Run();
        var options = HostOptions.Parse(args.Split(' '));
        options.PreferencesPath = ":memory:";
        options.LogPath = Path.Combine(Path.GetTempPath(), "engine-tests.log");
        using (var host = new HeadlessHost(options))
        {
            host.RunFrames(8);
            // With a step of 0.25 the 8 frames give 2 seconds; without the option the step is 1/60
            // and they give about 0.133.
            Assert.Equal(8 * step, Time.UnscaledTime, 3);
        }
        PlatformReset.Run();
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void A_window_larger_than_the_display_opens_at_the_display_size()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string shot = WindowRun.ShotPath("too-big") + ".png";
        // The virtual display is 1344 x 784 when the tests make it.
        var run = WindowRun.Run("EngineProbe.dll", 1344, 784, "--scene", "core-empty", "--frames", "3", "--screenshot", shot, "--size", "100000x100000");
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("does not fit the display", run.Output + run.Errors);
        using var image = new PixelImage(shot);
        Assert.True(image.Width < 100000 && image.Height < 100000);
        // Where DISPLAY is set, the size of that display is not known here, so just the upper
        // bound above is checked.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Assert.Equal((1344, 784), (image.Width, image.Height));
    }

    /// <summary>
    /// Refused arguments exit with 2 and a screenshot that cannot be written with 1. The {dir} mark
    /// is replaced by the test's own folder path.
    /// </summary>
    public static readonly TheoryData<string, int, string> Runs = new()
    {
        { "--frames -1", 2, "error: --frames expects a number of frames" },
        { "--frames 20 --screenshot {dir}/a.png --screenshot-frame 50", 2, "error: --screenshot-frame 50 is past --frames 20" },
        { "--frames 3 --screenshot /proc/no-such-dir/a.png", 1, "could not be written" },
    };

    [SkippableTheory]
    [Trait("Category", "Window")]
    [MemberData(nameof(Runs))]
    public void A_refused_or_failed_run_exits_with_an_error_and_says_why(string args, int exitCode, string message)
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string dir = WindowRun.ShotPath("runs");
        var argv = new List<string> { "--scene", "core-empty" };
        argv.AddRange(args.Replace("{dir}", dir).Split(' '));
        var run = WindowRun.Run("EngineProbe.dll", 1344, 784, argv.ToArray());
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(message, run.Output + run.Errors);
        Assert.False(Directory.Exists(dir), "a refused run writes nothing");
    }
}
