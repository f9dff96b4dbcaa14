/*
 * Runs the consent flow of UmpManager against a scripted consent service, from the form to the
 * stored choice and the start of the ads. The constructor prepares the services and a manager for
 * each case; a test then sets the region, calls InitializeConsent, answers the form if one shows
 * and waits for Finished. The started counter records how often the flow gave the signal to start
 * ads, and the events sent show which outcome was reported.
 */
using Engine;
using Engine.Services;
using Engine.Testing;
using WindowProbe.Scenes;
using Xunit;

namespace Game.Tests.Services;

/// <summary>The consent flow: the form where consent is needed, the choice read from the purpose string, and the ads after it.</summary>
public sealed class ConsentFlowTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.1f);
    private readonly UmpManager ump;
    private int started;

    /// <summary>
    /// Firebase must be ready first, as the tests count the events sent through the services. The
    /// callback is set before any test starts the flow, so no start is missed.
    /// </summary>
    public ConsentFlowTests()
    {
        var rig = ServicesRig.Build(loadSeconds: 0.1f);
        Assert.True(fx.RunUntil(() => rig.Firebase.IsInitialized, 50));
        ump = new SceneObject("Consent").AddComponent<UmpManager>();
        ump.onInitializingAds = () => started++;
    }

    public void Dispose() => fx.Dispose();

    private static int Events(string name) => ServiceEvents.Count(AppServices.ServiceName, name);

    /// <summary>
    /// The first two rows differ only in the third and fourth digits, and that turns a grant into a
    /// denial. Five ones are still denied, so a short string is no grant. In these rows datastore
    /// follows the first digit alone.
    /// </summary>
    [Theory]
    [InlineData("11110010110", "ConsentForm_Granted", 1, true, true)]
    [InlineData("11000010110", "ConsentForm_Denied", 0, false, true)]
    [InlineData("01111111111", "ConsentForm_Denied", 0, false, false)]
    [InlineData("00000000000", "ConsentForm_Denied", 0, false, false)]
    [InlineData("11111", "ConsentForm_Denied", 0, false, true)]
    public void The_answer_decides_personalised_ads_and_analytics_storage_and_the_ads_start_after_it(
        string purposes, string outcome, int stored, bool personalised, bool datastore)
    {
        ConsentInformation.Script.InConsentRegion = true;
        ump.InitializeConsent();
        Assert.True(fx.RunUntil(() => ConsentForm.IsShowing, 20));
        // The form is up but unanswered, so nothing may have started yet.
        Assert.Equal(0, started);
        Assert.True(ConsentInformation.Script.Answer(purposes));
        Assert.True(fx.RunUntil(() => ump.Finished, 10));
        Assert.Equal(1, Events("ConsentForm_Shown"));
        Assert.Equal(1, Events(outcome));
        // The default of -1 tells a choice that was not stored from a stored denial, which is 0.
        Assert.Equal(stored, Preferences.GetInt(UmpManager.PersonalizedKey, -1));
        Assert.Equal((personalised, datastore), (ump._isAdPersonalized, ump._datastore));
        Assert.Equal(1, started);

        // The next run reads the stored choice without asking.
        ump.InitializeConsent();
        Assert.True(fx.RunUntil(() => ump.Finished, 10));
        Assert.False(ConsentForm.IsShowing);
        Assert.Equal(2, started);
        Assert.Equal(personalised, ump._isAdPersonalized);
    }

    /// <summary>
    /// Finished does not imply that the ads started: here the flow ends with neither outcome
    /// reported and the counter still at 0.
    /// </summary>
    [Fact]
    public void An_empty_purpose_string_sends_only_the_shown_event_and_does_not_start_the_ads_from_there()
    {
        ConsentInformation.Script.InConsentRegion = true;
        ump.InitializeConsent();
        Assert.True(fx.RunUntil(() => ConsentForm.IsShowing, 20));
        ConsentInformation.Script.Answer("");
        Assert.True(fx.RunUntil(() => ump.Finished, 10));
        Assert.Equal(1, Events("ConsentForm_Shown"));
        Assert.Equal(0, Events("ConsentForm_Denied") + Events("ConsentForm_Granted"));
        Assert.Equal(0, started);
    }

    [Fact]
    public void Outside_the_consent_region_the_ads_start_at_once_without_a_form()
    {
        ConsentInformation.Script.InConsentRegion = false;
        ump.InitializeConsent();
        Assert.True(fx.RunUntil(() => ump.Finished, 20));
        Assert.False(ConsentForm.IsShowing);
        Assert.Equal(1, started);
    }

    [Fact]
    public void The_start_up_object_switches_the_ads_on_only_once_the_form_was_answered()
    {
        ConsentInformation.Script.InConsentRegion = true;
        var ads = new SceneObject("Ads");
        // Switched off by hand, so that the start-up object is what turns it on later.
        ads.SetActive(false);
        var starter = new SceneObject("StartUp").AddComponent<PluginInitializer>();
        starter.adsCaller = ads;
        starter.umpManager = ump;
        // Five seconds without an answer show that the ads wait for the form and not for a timer.
        fx.RunFrames(50);
        Assert.True(ConsentForm.IsShowing);
        Assert.False(ads.ActiveSelf, "the ads wait for the answer");
        // A refusal still switches the ads on; it only stores 0 for personalisation.
        ConsentInformation.Script.DoNotConsent();
        Assert.True(fx.RunUntil(() => ads.ActiveSelf, 5));
        Assert.Equal(0, Preferences.GetInt(UmpManager.PersonalizedKey, -1));
    }
}
