/*
 * Tests the hero's powers from key press to effect: three throws that spend charges and are
 * refilled by a rewarded ad, and two timed beams that cost none. The ad services are built before
 * the hero, and the constructor waits for a loaded rewarded ad before a test begins. Tap sends
 * keys through the simulated input, and AdNetwork.Script plays the part of the viewer and of the
 * ad supply. Results are read from the AnimationController's flags, the HUD texts and the static
 * counters in GlobalContants.
 */
using System.Numerics;
using Engine;
using Engine.Services;
using Game.Content.Powers;
using Game.Tests.Npcs;
using Tessaro.Character.CharacterController;
using Tessaro.UI;
using WindowProbe.Scenes;
using Xunit;

namespace Game.Tests.Powers;

public sealed class PowerThrowTests : IDisposable
{
    private readonly PowersStreet s = new(static () =>
    {
        StandInSettings.Use(new StandInSettings());
        ServicesRig.Build(loadSeconds: 0.1f);
    });

    /// <summary>
    /// An ad takes 0.1 s to load and the wait allows 200 frames, or 4 s. Without it a press on an
    /// empty power could come before there is an ad to open.
    /// </summary>
    public PowerThrowTests() => Assert.True(s.Fx.RunUntil(() => ServicesRig.HasLoaded(AdFormat.Rewarded), 200));

    public void Dispose() => s.Dispose();

    /// <summary>A thrown power's key, its charge, its pending flag, its running flag and its text.</summary>
    private sealed record Power(string Name, Key Key, Func<int> Charges, Func<bool> Pending, Func<AnimationController, bool> Running, Func<UIGame, Engine.Label?> Text, string Empty);

    /// <summary>
    /// The entries hold delegates instead of values, so each check reads the current counter, flag
    /// or label. The empty texts differ in case between the powers, and the comparison is
    /// case-sensitive.
    /// </summary>
    private static readonly Power[] Powers =
    {
        new("web", PowersStreet.WebKey, () => GlobalContants.WebThrowCount, () => GlobalContants.WebWatched, d => d.isWebthrow, u => u.netTimerText, "Watch AD"),
        new("balloon", PowersStreet.BalloonKey, () => GlobalContants.balloonThrowCount, () => GlobalContants.BallonWatched, d => d.isBallonthrow, u => u.ballonTimerText, "Watch AD"),
        new("bubble", PowersStreet.BubbleKey, () => GlobalContants.bubbleThrowCount, () => GlobalContants.BubbleWatched, d => d.isBubblethrow, u => u.bubbleTimerText, "Watch Ad"),
    };

    /// <summary>
    /// The theory passes indices because Power is private, and a public test method cannot take a
    /// parameter of a less accessible type.
    /// </summary>
    public static TheoryData<int> PowerIndices => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(PowerIndices))]
    public void Each_throw_uses_a_charge_and_a_watched_ad_pays_two_more(int index)
    {
        var p = Powers[index];
        var text = p.Text(s.Hud.Ui)!;
        Assert.Equal(2, p.Charges());
        Assert.Equal("2", text.Text);

        s.Tap(p.Key);
        Assert.True(p.Running(s.Driver));
        Assert.True(p.Pending());
        // The charge is taken at the press, while the throw is still running. Over the whole test
        // the count goes 2, 1, 0 and back to 2.
        Assert.Equal(1, p.Charges());
        Assert.Equal("1", text.Text);
        Assert.Equal(AnimationController.ChargeColor, text.Color);
        s.Seconds(AnimationController.ThrowDuration + 0.1f);
        Assert.False(p.Running(s.Driver));
        Assert.False(p.Pending());

        s.Tap(p.Key);
        Assert.Equal(0, p.Charges());
        Assert.Equal(p.Empty, text.Text);
        Assert.Equal(AnimationController.EmptyColor, text.Color);
        s.Seconds(AnimationController.ThrowDuration + 0.1f);

        s.Tap(p.Key);
        // With no charge left the press opens an ad and starts no throw. The count stays at 0
        // until the ad has been watched to its end.
        Assert.False(p.Running(s.Driver));
        Assert.NotNull(AdNetwork.OpenAd);
        Assert.Equal(0, p.Charges());
        Assert.True(AdNetwork.Script.WatchToEnd());
        s.Seconds(2f);
        Assert.Equal(2, p.Charges());
        Assert.False(p.Pending());
        Assert.Equal("2", text.Text);
    }

    [Fact]
    public void An_ad_closed_early_or_not_available_leaves_the_power_to_offer_it_again_later()
    {
        GlobalContants.WebThrowCount = 0;
        s.Tap(PowersStreet.WebKey);
        Assert.NotNull(AdNetwork.OpenAd);
        Assert.True(AdNetwork.Script.Close());
        s.Seconds(2f);
        Assert.Equal(0, AdNetwork.Recorder.Count(AdFormat.Rewarded, AdEventKind.Rewarded));
        Assert.Equal(0, GlobalContants.WebThrowCount);
        // The pending flag has to clear even without a reward, or the power would stay blocked
        // after an ad closed early.
        Assert.False(GlobalContants.WebWatched);

        // No ad to show: the press does nothing now, and nothing stays blocked.
        AdNetwork.Script.Always(AdLoadOutcome.NoFill, 0.1f);
        s.Seconds(1f);
        s.Tap(PowersStreet.WebKey);
        s.Seconds(1f);
        Assert.False(GlobalContants.WebWatched);

        AdNetwork.Script.Always(AdLoadOutcome.Fill, 0.1f);
        Assert.True(s.Fx.RunUntil(() =>
        {
            // Checked before pressing, so no further key goes out once an ad is open. Otherwise
            // the key is tapped about every 30 frames (0.6 s), and each Tap itself runs four
            // frames inside this condition.
            if (AdNetwork.OpenAd != null) return true;
            if (Time.FrameCount % 30 == 0) s.Tap(PowersStreet.WebKey);
            return false;
        }, 600), "the ad was never offered again");
        Assert.True(AdNetwork.Script.WatchToEnd());
        s.Seconds(2f);
        Assert.Equal(2, GlobalContants.WebThrowCount);
        s.Tap(PowersStreet.WebKey);
        Assert.True(s.Driver.isWebthrow);
    }

    [Fact]
    public void The_laser_and_the_flame_take_no_charge_and_end_after_their_time()
    {
        int web = GlobalContants.WebThrowCount;
        s.Tap(PowersStreet.LaserKey);
        Assert.True(s.Driver.isLaser);
        Assert.NotNull(s.Driver.particle);
        // The driver keeps the running beam's object in one field, so the component on it tells
        // the laser from the flame.
        Assert.NotNull(s.Driver.particle!.GetComponent<Tessaro.Weapons.EGA_Laser>());
        // The flame waits while the laser runs.
        s.Tap(PowersStreet.FlameKey);
        Assert.False(s.Driver.isFlame);
        s.Seconds(AnimationController.BeamDuration + 0.1f);
        Assert.False(s.Driver.isLaser);

        s.Tap(PowersStreet.FlameKey);
        Assert.True(s.Driver.isFlame);
        Assert.NotNull(s.Driver.particle!.GetComponent<Tessaro.Weapons.FlameController>());
        s.Seconds(AnimationController.BeamDuration + 0.1f);
        Assert.False(s.Driver.isFlame);
        Assert.Equal(web, GlobalContants.WebThrowCount);
    }

    [Fact]
    public void A_thrown_web_flies_after_the_npc_in_front_and_wraps_him()
    {
        // He stands 1.5 m to the side at 9 m, so a web flying straight along the hero's forward
        // axis would pass beside him. Reaching him takes some steering or aiming.
        var npc = NpcStreet.Status(s.Street.Spawn("Passerby", new Vector3(1.5f, 0f, 9f), 180f));
        float health = npc.Health.Current;
        s.Tap(PowersStreet.WebKey);
        // A drop in health marks the moment of the hit, with 150 frames (3 s) allowed for the
        // flight.
        Assert.True(s.Fx.RunUntil(() => npc.Health.Current < health, 150), "the web never reached him");
        Assert.Equal(DamageType.Net, npc.LastDamageType);
        // The wrap is looked up by the name an instantiated copy gets, the template's name
        // followed by "(Clone)".
        Assert.NotNull(SceneQuery.Find(HeroPowers.WebWrap + "(Clone)"));
    }
}
