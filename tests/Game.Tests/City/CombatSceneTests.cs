using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.City;

/// <summary>The city fighting back: the hero, twenty smart NPCs on him, eight parked and thirty driven cars and the street's own traffic (the probe's combat scene).</summary>
public sealed class CombatSceneTests
{
    [SkippableFact]
    public void Six_thousand_frames_of_the_fight_with_the_traffic_allocate_next_to_nothing_on_any_thread()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        // A program of its own, so every thread counted is the game's; fully optimised code from the start keeps the
        // runtime's re-compiling of hot methods (which allocates on its thread) out of the count. The warm-up covers the
        // first knock-downs and the pools' and buffers' growth to the fight's working sizes.
        var env = new Dictionary<string, string> { ["DOTNET_TieredCompilation"] = "0" };
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, env,
            "--headless", "--scene", "combat", "--steady-allocation", "2400", "6000");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var steady = Regex.Match(run.Output, @"steady allocation: (\d+) bytes on all threads over (\d+) frames");
        Assert.True(steady.Success, run.Output);
        Assert.Equal("6000", steady.Groups[2].Value);
        // And it was a fight all along: the twenty on the hero hitting him, every driven car on the move.
        var census = Regex.Match(run.Output, @"combat: (\d+) of 20 fighters on the hero, (\d+) hits on him, (\d+) of 30 driven cars moving, (\d+) parked, knock-downs counted: (\d+), get-ups: (\d+), ragdolls taken: (\d+), given back: (\d+), the street's own traffic: (\d+) cars");
        Assert.True(census.Success, run.Output);
        Assert.True(int.Parse(census.Groups[1].Value, CultureInfo.InvariantCulture) >= 18, census.Value);
        Assert.True(int.Parse(census.Groups[2].Value, CultureInfo.InvariantCulture) > 1000, census.Value);
        Assert.True(int.Parse(census.Groups[3].Value, CultureInfo.InvariantCulture) >= 28, census.Value);
        Assert.Equal("8", census.Groups[4].Value);
        // The street's own cars drive on beside the thirty.
        Assert.True(int.Parse(census.Groups[9].Value, CultureInfo.InvariantCulture) >= 1, census.Value);
        // Nothing a frame: one object made every frame would be 24 bytes a frame (144 KB here). A fight with nobody
        // down came to 5-13 KB over the 6,000 frames; the scene's own one-off events may fall in them too (the ATM the
        // gunmen's shots drill open, its cash shown: some 18 KB; the first money message: 19 KB; a weapon pick-up
        // walked over: 8 KB; a wall fading before the camera the first time: 24 KB), hence 64 KB. And each body that
        // goes down, a fighter or a passer-by under a car, and each one back up: a swap to a ragdoll copy used before
        // costs 1-2 KB, a copy's first switch-on its joints (5-7 KB), a passer-by run over his money and marks (about
        // 1 KB). Runs with swaps came to 41 KB with 17, 48 KB with 21, 57 KB with 2, 81 KB with 3, 92 KB with 4:
        // beyond the 64 KB at most 7 KB a swap. So 32 KB a swap (80 before the ragdolls, pick-ups, pools and brains
        // were readied at load). How many there are depends on how the fight went (none in many runs, twenty in one
        // where a car blew up among them): the fight is not the same from one run to the next (the physics' order of
        // bodies differs), so the count spreads, busy machine or not.
        long bytes = long.Parse(steady.Groups[1].Value, CultureInfo.InvariantCulture);
        int swaps = int.Parse(census.Groups[7].Value, CultureInfo.InvariantCulture) + int.Parse(census.Groups[8].Value, CultureInfo.InvariantCulture);
        Assert.True(bytes < 64_000 + swaps * 32_000, $"{bytes} bytes over 6000 frames with {swaps} swaps to a ragdoll and back");
    }
}

/// <summary>The combat scene in a real window.</summary>
[Trait("Category", "Window")]
public sealed class CombatSceneWindowTests
{
    [SkippableFact]
    public void In_a_window_the_crowd_is_drawn_round_the_hero_with_the_camera_behind_him()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        const int W = 1280, H = 720;
        // Ten seconds of game time at 30 steps a second: the twenty are on him, the traffic out (its drivers' cars
        // would have the camera if the scene did not hand it back to the hero).
        string shot = WindowRun.Screenshot("combat", 300, W, H, "--fixed-step", "0.0333333");
        using var view = new PixelImage(shot);
        // Red and green gang shirts all round the middle of the view, near ones and those in their far bodies.
        int red = view.Count(W / 2 - 320, H / 2 - 200, 640, 400, static c => c.R > 150 && c.G < 70 && c.B < 70);
        int green = view.Count(W / 2 - 320, H / 2 - 200, 640, 400, static c => c.G > 110 && c.R < 110 && c.B < 110 && c.G > c.R + 30);
        Assert.True(red > 1000 && red + green > 2000, $"gang shirts round the hero: red {red}, green {green}");
    }
}
