/*
 * Runs the probe program once in a real window and checks its log and screenshots from two sides:
 * the revive by advertisement and the respawn after giving up. Run starts the program on first use
 * and hands both tests the same log text and screenshot folder. Step looks for a logged event and
 * Shot opens a picture by name. The log proves the game's state and the pixel counts prove that
 * the player could see it. Rectangles are given in pixels of the 1280 by 720 view.
 */
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Hits;

/// <summary>
/// The hero's death in a real window: he falls to his death, the revive offer's advertisement is watched and closed
/// with its button and he stands again where he fell; the second time the offer is declined, the screen goes black
/// with the message and he comes back at the hospital, 500 money poorer.
/// </summary>
[Trait("Category", "Window")]
public sealed class DeathWindowTests
{
    /// <summary>
    /// Lazy runs the probe once, whichever test asks first. It also keeps an exception, so after a
    /// failed run the other test reports the same failure without starting the window again.
    /// </summary>
    private static readonly Lazy<(string Log, string Shots)> Run = new(() =>
    {
        string dir = WindowRun.ShotPath("hits-death");
        string log = dir + ".log";
        // The fixed step makes game time independent of the machine's speed: 4000 frames are about
        // 67 s of play. The pixel rectangles in the tests hold only for the size given here.
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, "--scene", "hits-death", "--frames", "4000", "--size", "1280x720",
            "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log, "--shots", dir);
        Assert.True(run.ExitCode == 0, $"probe failed ({run.ExitCode}):\n{run.Output}\n{run.Errors}");
        return (File.ReadAllText(log), dir);
    });

    /// <summary>
    /// The pattern is a regular expression, so points in numbers must be escaped by the caller. On
    /// failure the message lists just the probe's own lines, which shows how far the scene came.
    /// </summary>
    private static string Step(string log, string pattern)
    {
        var m = Regex.Match(log, @"hits probe: frame \d+: " + pattern);
        Assert.True(m.Success, $"no step '{pattern}' in the probe's log:\n{string.Join('\n', log.Split('\n').Where(l => l.Contains("hits probe")))}");
        return m.Value;
    }

    private static PixelImage Shot(string name) => new(Path.Combine(Run.Value.Shots, name + ".png"));

    /// <summary>
    /// Strong red, middling green and little blue: (240, 180, 40) passes, while white fails on
    /// green and blue and pure red fails on green.
    /// </summary>
    private static bool Amber(Engine.Color32 c) => c.R > 220 && c.G > 150 && c.G < 210 && c.B < 80;

    [SkippableFact]
    public void A_fatal_fall_offers_the_revive_and_the_watched_ad_puts_the_hero_back_on_his_feet()
    {
        // This must stand before the first use of Run.Value, which would start the probe even
        // where no window can be opened.
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var log = Run.Value.Log;
        Assert.DoesNotContain("hits probe failed", log);
        Step(log, @"revive offered: health 0, time scale 0, hurt by Collision");
        Step(log, @"ad watched to its end; its close button pressed");
        Step(log, @"revived: health 100/100, moved 0\.0 m from where he fell");
        Step(log, @"standing: active True, ragdoll no");

        using (var offer = Shot("1-revive-offer"))
        {
            // The rectangle is centred on the view and holds 43,200 pixels, so nearly half of it
            // must be amber.
            Assert.True(offer.Count(460, 300, 360, 120, Amber) > 20000, "the amber REVIVE button in the middle of the offer");
            var shade = offer.Average(20, 380, 80, 60);
            Assert.True(shade.R > shade.B + 20, $"the frozen world behind a red shade ({shade})");
        }
        using (var ad = Shot("2-ad"))
        {
            var card = ad.Average(360, 320, 560, 60);
            Assert.True(card.B > 110 && card.B > card.R + 60, $"the placeholder's house card ({card})");
            var backdrop = ad.Average(20, 300, 100, 100);
            Assert.True(backdrop.R < 30 && backdrop.G < 30, $"the ad's dark backdrop ({backdrop})");
        }
        using (var standing = Shot("3-standing"))
        {
            // The same rectangle as for the offer, now with a low limit instead of zero, because
            // the world behind may hold a few amber pixels.
            Assert.True(standing.Count(460, 300, 360, 120, Amber) < 500, "no offer any more");
            Assert.True(standing.Count(610, 290, 60, 60, c => c.R > 235 && c.G > 235 && c.B > 235) > 30, "the white crosshair");
            // His teal suit, or the red cape over his back.
            var suit = standing.Count(520, 330, 120, 250, c => (c.B > c.R + 15 && c.G > c.R && c.R < 90) || (c.R > 80 && c.R > 2.5f * c.G && c.R > 2.5f * c.B));
            // The area holds 30,000 pixels, so a tenth of it in either colour is enough; the pose
            // and the folds of the cape need not match exactly.
            Assert.True(suit > 3000, $"the hero stands in the middle of the view ({suit} suit or cape pixels)");
        }
    }

    [SkippableFact]
    public void A_second_fall_without_the_ad_fades_to_the_message_and_respawns_at_the_hospital_for_its_price()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var log = Run.Value.Log;
        Assert.DoesNotContain("hits probe failed", log);
        Step(log, @"gave up: dead True, time scale 1");
        Step(log, @"black screen: alpha 1\.00, message 'YOU DIED'");
        Step(log, @"respawned 0\.0 m from the hospital, money 300");

        using (var again = Shot("4-second-offer"))
            Assert.True(again.Count(460, 300, 360, 120, Amber) > 20000, "the offer again after the second fall");
        using (var black = Shot("5-black-screen"))
        {
            // This area ends at x = 340, left of the message area that starts at 380, so red
            // letters cannot spoil the average.
            var around = black.Average(40, 120, 300, 400);
            Assert.True(around.R < 8 && around.G < 8 && around.B < 8, $"black around the message ({around})");
            Assert.True(black.Count(380, 280, 520, 110, c => c.R > 170 && c.G < 60 && c.B < 60) > 4000, "the red message in the middle");
        }
        using (var hospital = Shot("6-hospital"))
        {
            Assert.True(hospital.FlatShare() < 0.5f, "the city again, not a black frame");
            // The respawn's charge is still on screen. With 300 left in the log, the hero had 800
            // before it.
            Assert.True(hospital.Count(540, 210, 200, 60, c => c.R > 200 && c.G < 50 && c.B < 50) > 300, "the red '-500$' of the message log");
        }
    }
}
