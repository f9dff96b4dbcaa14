/*
 * Plays the help offers from question to payment on a headless engine with 0.05 s frames. The
 * constructor builds the ad services, the yes/no panel and the help manager in that order, then
 * waits until a rewarded ad is loaded, because the tests expect an ad to open within a few frames
 * of a yes. A test calls OfferAssistance, presses a button on the shared panel and, for an
 * accepted offer, lets WatchToTheEnd play the ad. The manager's replies gather in the answers
 * list, which the tests compare with what was paid.
 */
using System.Numerics;
using Engine;
using Engine.Services;
using Engine.Testing;
using Game.Content.Hud;
using Game.GlobalComponent;
using Game.GlobalComponent.HelpfulAds;
using Game.Tests.Hits;
using Tessaro.Character;
using Tessaro.UI;
using WindowProbe.Scenes;
using Xunit;

namespace Game.Tests.Services;

/// <summary>The ad-paid help offers: asked through the confirmation panel, paid after a watched ad, spaced by their cool-down.</summary>
public sealed class HelpOfferTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.05f);
    private readonly List<bool> answers = new();
    private readonly UniversalYesNoPanel panel;
    private readonly HelpfullAdsManager help;

    public HelpOfferTests()
    {
        ServicesRig.Build(loadSeconds: 0.1f);
        new SceneObject("MainThreadExecuter").AddComponent<MainThreadExecuter>();
        panel = YesNoPanelContent.Build();
        help = HelpOffersContent.Build(inPlay: true);
        Assert.True(fx.RunUntil(() => ServicesRig.HasLoaded(AdFormat.Rewarded), 100));
    }

    public void Dispose() => fx.Dispose();

    private void Answer(bool answer) => answers.Add(answer);

    /// <summary>
    /// Waits up to 0.5 s for the ad to open and up to 20 s for the manager's answer, then closes
    /// the ad. The answer arrives while the ad is still open, so closing comes last. The answers
    /// list must be empty on entry, or the second wait ends at once and the ad is closed before it
    /// has paid.
    /// </summary>
    private void WatchToTheEnd()
    {
        Assert.True(fx.RunUntil(() => AdNetwork.OpenAd != null, 10));
        Assert.True(fx.RunUntil(() => answers.Count > 0, 400));
        AdNetwork.Script.Close();
        fx.RunFrames(3);
    }

    [Fact]
    public void An_accepted_heal_brings_a_hero_below_zero_to_one_then_adds_a_quarter_and_the_question_paused_play()
    {
        var hero = HitsKit.Hero(Vector3.Zero);
        hero.Health.Current = -5f;
        help.OfferAssistance(HelpfullAdsType.Heal, Answer);
        Assert.True(panel.IsShown);
        Assert.Equal(HelpOffersContent.Build(inPlay: false).GetAdsByType(HelpfullAdsType.Heal)!.Message, panel.MessageText!.Text);
        Assert.True(GameplayUtils.IsPausedBy(panel));
        panel.YesClick();
        Assert.False(GameplayUtils.IsPausedBy(panel));
        WatchToTheEnd();
        Assert.Equal(new[] { true }, answers);
        // The hero is first lifted from -5 to 1 and then given a quarter of the maximum, here 25:
        // 1 + 25 = 26. Adding the quarter to -5 directly would give 20.
        Assert.Equal(26f, hero.Health.Current);
    }

    [Fact]
    public void A_declined_offer_answers_false_shows_no_ad_and_play_does_not_ask_again_within_the_cool_down()
    {
        help.OfferAssistance(HelpfullAdsType.Stamina, Answer);
        panel.NoClick();
        fx.RunFrames(5);
        Assert.Equal(new[] { false }, answers);
        Assert.Null(AdNetwork.OpenAd);

        // Play asks again at once (every step while the trouble lasts): not within the cool-down, and a button's
        // request for free money still asks.
        help.OfferAssistance(HelpfullAdsType.Stamina, Answer);
        Assert.False(panel.IsShown);
        Assert.Equal(new[] { false, false }, answers);
        help.OfferAssistance(HelpfullAdsType.FreeMoney, Answer);
        Assert.True(panel.IsShown);
        panel.NoClick();
        // With a length of zero the cool-down is over at once, so the same stamina request that
        // was turned away above opens the panel again without running a frame.
        help.HelpTimerLength = 0f;
        help.OfferAssistance(HelpfullAdsType.Stamina, Answer);
        Assert.True(panel.IsShown);
    }

    [Fact]
    public void Free_gems_add_gems_and_free_money_adds_money_and_writes_its_mirror()
    {
        help.OfferAssistance(HelpfullAdsType.FreeGems, Answer);
        panel.YesClick();
        WatchToTheEnd();
        Assert.Equal((0, 50), (PlayerInfoManager.Money, PlayerInfoManager.Gems));

        // WatchToTheEnd waits for a first answer, so the one from the gems offer has to go before
        // the second ad.
        answers.Clear();
        fx.RunFrames(12);
        help.OfferAssistance(HelpfullAdsType.FreeMoney, Answer);
        panel.YesClick();
        WatchToTheEnd();
        Assert.Equal(300, PlayerInfoManager.Money);
        Assert.Equal(300, Preferences.GetInt("Money", -1));
    }

    /// <summary>
    /// A skipped ad differs from a declined offer: declining answers false, while closing the ad
    /// early gives no answer at all, even 3 s later. A caller must not wait for one.
    /// </summary>
    [Fact]
    public void A_skipped_help_ad_applies_nothing_and_never_calls_back()
    {
        help.OfferAssistance(HelpfullAdsType.FreeMoney, Answer);
        panel.YesClick();
        Assert.True(fx.RunUntil(() => AdNetwork.OpenAd != null, 10));
        AdNetwork.Script.Close();
        fx.RunFrames(60);
        Assert.Empty(answers);
        Assert.Equal(0, PlayerInfoManager.Money);
    }

    [Fact]
    public void Offers_switched_off_answer_false_at_once_and_a_missing_kind_is_an_error()
    {
        help.IsReady = false;
        help.OfferAssistance(HelpfullAdsType.Heal, Answer);
        Assert.False(panel.IsShown);
        Assert.Equal(new[] { false }, answers);
        help.IsReady = true;
        // A manager added without the content builder has no offers configured, so looking up the
        // ammo kind fails with an exception instead of an answer.
        var bare = new SceneObject("Bare").AddComponent<HelpfullAdsManager>();
        var e = Assert.Throws<InvalidOperationException>(() => bare.OfferAssistance(HelpfullAdsType.Ammo, null));
        Assert.Equal("HelpfullAds for Ammo type not found!", e.Message);
    }
}
