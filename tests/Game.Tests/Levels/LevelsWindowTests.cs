using Engine.Testing;
using Xunit;

namespace Game.Tests.Levels;

/// <summary>
/// The level select in a real window, from a fresh profile: LEVELS shows level 1 open and the rest closed; level 1
/// takes play into the city with its quest placed; the quest done, the win panel lights its stars; the menu comes back
/// on the level select with level 2 open.
/// </summary>
[Trait("Category", "Window")]
public sealed class LevelsWindowTests
{
    private static readonly Lazy<(string Log, string Shots)> Tour = new(() =>
    {
        string dir = WindowRun.ShotPath("levels-tour");
        string log = dir + ".log";
        var env = new Dictionary<string, string> { ["LEVELS_SHOTS"] = dir };
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, env, "--scene", "levels-tour", "--frames", "20000",
            "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log);
        Assert.True(run.ExitCode == 0, $"probe failed ({run.ExitCode}):\n{run.Output}\n{run.Errors}");
        string text = File.ReadAllText(log);
        Assert.Contains("levels probe: done", text);
        return (text, dir);
    });

    private static PixelImage Shot(string name) => new(Path.Combine(Tour.Value.Shots, name + ".png"));

    private static bool Amber(Engine.Color32 c) => c.R > 220 && c.G > 150 && c.G < 210 && c.B < 80;

    [SkippableFact]
    public void A_level_is_chosen_won_with_stars_and_opens_the_next()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var log = Tour.Value.Log;
        Assert.Contains("levels probe: fresh: 1open0 2closed0 3closed0 4closed0 5closed0 current True", log);
        Assert.Contains("levels probe: chosen: level 1 loading True", log);
        Assert.Contains("levels probe: placed: First_job available True playing True", log);
        Assert.Contains("levels probe: win: shown True stars 3 stored 3 level2 True", log);
        Assert.Contains("levels probe: back: 1open3 2open0 3closed0 4closed0 5closed0 current True", log);

        // The row of buttons (1280 x 720): level n's number box at x 230 + 173 (n - 1), its stars under it.
        using (var fresh = Shot("levels-fresh"))
        {
            Assert.True(fresh.Count(250, 320, 90, 55, White) > 300, "level 1's number bright");
            Assert.True(fresh.Count(423, 320, 90, 55, White) < 50, "level 2 dimmed under its lock");
            Assert.True(fresh.Count(240, 375, 115, 45, Amber) < 30, "no star of level 1 lit");
        }
        using (var win = Shot("win"))
            Assert.True(win.Count(500, 310, 280, 80, Amber) > 3000, "the win panel's three stars lit");
        using (var after = Shot("levels-after"))
        {
            Assert.True(after.Count(240, 375, 115, 45, Amber) > 600, "level 1's three stars lit");
            Assert.True(after.Count(423, 320, 90, 55, White) > 300, "level 2's number bright: open");
            Assert.True(after.Count(596, 320, 90, 55, White) < 50, "level 3 still dimmed");
        }
    }

    private static bool White(Engine.Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;
}
