/*
 * Starts the built game as a separate process to check exit codes and messages, and parses options
 * inside the test process to check the first scene and mode. RunGame serves the whole runs and
 * hands back both output streams and the log, as a message may land in any of them. The last test
 * applies the parsed options and follows the scene flow itself, without a second process.
 */
using System.Diagnostics;
using Engine;
using Engine.Testing;
using Game.City;
using Game.Content.City;
using Game.Tests.AppFlow;
using Xunit;

namespace Game.Tests.Boot;

/// <summary>The game's program: its own options, and whole runs of it with the host's and its own options.</summary>
public sealed class ProgramTests
{
    // Runs the game headless with its preferences in memory and its log in a file of its own; exit code, output and log.
    private static (int ExitCode, string Errors, string Log) RunGame(string args, string? logPath = null)
    {
        string log = logPath ?? WindowRun.ShotPath("game") + ".log";
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.dll"));
        // Splits at single spaces, so a value with a space in it cannot be passed.
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--prefs", ":memory:", "--log", log }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is read here; reading them in turn
        // could hang once the game filled the unread pipe.
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        // The log is read back when this method chose its path; for a path handed in, such as
        // /dev/full, the text stays empty.
        return (p.ExitCode, err + output.Result, logPath == null && File.Exists(log) ? File.ReadAllText(log) : "");
    }

    public static readonly TheoryData<string, int, string> Runs = new()
    {
        { "--headless --frames 120", 0, "" },
        { "--headless --frames 90 --play night", 0, "City built" },
        { "--headless --frames -1", 2, "error: --frames expects a number of frames" },
        { "--headless --frame 120", 2, "error: unknown option '--frame'" },
        { "--headless --frames 20 --fixed-step 0", 2, "error: --fixed-step expects seconds per frame" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_game_runs_or_refuses_its_options_with_the_right_exit_code(string args, int exitCode, string said)
    {
        var (code, output, log) = RunGame(args);
        Assert.True(code == exitCode, $"exit {code}:\n{output}");
        Assert.Contains(said, output + log);
        // Refusals print "error:" without brackets, so they pass this check; a logged [error]
        // fails the run even with exit code 0.
        Assert.DoesNotContain("[error]", output + log);
    }

    [Fact]
    public void A_log_that_cannot_be_written_costs_one_line_and_the_game_plays_on()
    {
        // This Linux device refuses writes as if the disk were full. Where it does not exist the
        // test ends here.
        if (!File.Exists("/dev/full")) return;
        var (code, output, _) = RunGame("--headless --frames 120 --play", "/dev/full");
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Single(output.Split('\n'), l => l.Contains("could not be written", StringComparison.Ordinal));
        Assert.Contains("City built", output);
    }

    public static readonly TheoryData<string, string, string?, string?> Options = new()
    {
        { "", nameof(Constants.Scenes.T00Splash), null, null },
        { "--play", nameof(Constants.Scenes.T00Environment), "day", null },
        { "--play night", nameof(Constants.Scenes.T00Environment), "night", null },
        { "--play dusk", nameof(Constants.Scenes.T00Environment), "day", "unknown option 'dusk'" },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void The_play_option_starts_in_the_play_scene_by_day_or_by_night(string args, string scene, string? mode, string? error)
    {
        // Splitting a string of no length gives one empty argument, so the row without options
        // passes an empty array instead.
        var host = HostOptions.Parse(args.Length == 0 ? Array.Empty<string>() : args.Split(' '));
        var game = GameOptions.Parse(host);
        Assert.Equal((scene, mode), (game.FirstScene, game.Mode));
        // Errors are read from host after both parses; an unknown word after --play leaves the
        // mode at day and adds one error.
        if (error == null) Assert.Empty(host.Errors);
        else Assert.Contains(error, Assert.Single(host.Errors));
    }

    [Fact]
    public void Starting_in_the_play_scene_at_night_skips_the_menu_and_lights_the_city()
    {
        using var run = new AppFlowRun();
        var game = GameOptions.Parse(HostOptions.Parse(new[] { "--play", "night" }));
        game.Apply();
        SceneManager.LoadScene(game.FirstScene);
        Assert.True(run.Fx.RunUntil(() => AppFlowRun.IsLoaded(Constants.Scenes.T00Game), 20));
        Assert.DoesNotContain(nameof(Constants.Scenes.T00Menu), run.Loaded);
        Assert.Equal(CityMaterials.WindowGlow, CityWorld.Current!.Materials.Buildings.GetColor(CityMaterials.EmissionColor));
    }
}
