/*
 * Takes a hero through a fatal hit, the revive offer and the respawn in a headless world, and
 * checks what each step leaves behind. xUnit makes a new instance for each case, so the
 * constructor builds the scene anew, and it ends only once a rewarded advertisement has loaded.
 * Kill brings the hero to the offer. From there a test presses the panel's buttons, calls
 * RessurectPlayer to look at the respawn alone, or calls GoDie to start the death sequence without
 * an answer to the offer. Waits are counted in frames of 0.05 s, which Run works out from seconds.
 */
using System.Numerics;
using Engine;
using Engine.Services;
using Engine.Testing;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using WindowProbe.Scenes;
using Xunit;

namespace Game.Tests.Hits;

/// <summary>The hero's death: the revive offer paid by a watched advertisement, the death sequence and the respawn.</summary>
public sealed class DeathAndReviveTests : IDisposable
{
    private const float Frame = 0.05f;
    /// <summary>
    /// Long enough to close the advertisement before its end (10 frames are 0.5 s) and short enough
    /// to watch it through (3.5 s are 70 frames).
    /// </summary>
    private const float RewardedSeconds = 2f;

    /// <summary>
    /// Field initialisers run before the constructor's body, so the fixture stands before the first
    /// scene object is made.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: Frame);
    private readonly PlayerDieManager die;
    private readonly Player hero;
    private readonly InGameLogManager log;
    private readonly Vector3 fellAt = new(3f, 0f, 4f);

    public DeathAndReviveTests()
    {
        HitsKit.Layers();
        var settings = new StandInSettings();
        settings.Ads.Of(AdFormat.Rewarded).Seconds = RewardedSeconds;
        StandInSettings.Use(settings);
        ServicesRig.Build(loadSeconds: 0.1f);
        new SceneObject("Pool").AddComponent<PoolManager>();
        new SceneObject("Factions").AddComponent<FactionsManager>();
        hero = HitsKit.Hero(fellAt);

        var canvas = UIFactory.Canvas("Canvas");
        die = new SceneObject("PlayerDieManager").AddComponent<PlayerDieManager>();
        die.Links.revivePanel = UIFactory.Create("RevivePanel", canvas.Transform).SceneObject;
        die.Links.revivePanel.SetActive(false);
        // Alpha starts at 0, so the fade test can work out the expected value from the elapsed
        // time alone.
        die.Links.BlackScreen = UIFactory.Panel(canvas.Transform, "Black", new Color(0f, 0f, 0f, 0f));
        die.Links.DeadMessageText = UIFactory.Label(canvas.Transform, "Message", "");
        die.DeadMessage = "WASTED";
        die.TextTypingDelay = 0.1f;
        die.FadeSpeed = 2f;
        // The respawn points lie far from each other and from the place of the fall, so the hero's
        // position alone tells which one was chosen.
        die.HospitalRessurectPoint = Point("Hospital", new Vector3(100f, 0f, 0f));
        die.PoliceRessurectPoint = Point("Police", new Vector3(-100f, 0f, 0f));
        // From the fall at (3, 0, 4), Port1 is about 46 m away, while Port2 and Port3 are both
        // about 16 m away. The tie is deliberate: the water cases expect Port2, the earlier of the
        // two in the array.
        die.Ports = new[] { Point("Port1", new Vector3(0f, 0f, 50f)), Point("Port2", new Vector3(0f, 0f, 20f)), Point("Port3", new Vector3(0f, 0f, 20f)) };

        log = new SceneObject("Log").AddComponent<InGameLogManager>();
        var line = SceneObject.CreateTemplate("LogLine");
        line.AddComponent<Label>();
        log.TextSample = line;
        log.StartTextPosition = UIFactory.Create("LogStart", canvas.Transform);
        // A revive needs an advertisement that is ready. Loading is set to 0.1 s, and the limit of
        // 100 frames gives it 5 s before the setup itself fails.
        Assert.True(fx.RunUntil(() => ServicesRig.HasLoaded(AdFormat.Rewarded), 100));
    }

    public void Dispose() => fx.Dispose();

    private static SceneObject Point(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o;
    }

    /// <summary>
    /// 1000 damage against a full health of 100 is fatal in one hit. It goes through OnHit, so with
    /// a revive panel in the scene the hero stays at zero health, not yet dead, until the offer is
    /// answered. A null owner means a hit without an author.
    /// </summary>
    private void Kill(DamageType type = DamageType.Collision, HitEntity? owner = null) =>
        hero.OnHit(type, owner, 1000f, hero.Transform.Position, Vector3.UnitY, 0f);

    /// <summary>
    /// Rounds up, so a length that is not a whole number of frames runs one frame more rather than
    /// one less: 0.12 s becomes 3 frames.
    /// </summary>
    private void Run(float seconds) => fx.RunFrames((int)MathF.Ceiling(seconds / Frame));

    [Fact]
    public void Running_out_of_health_stops_the_world_and_offers_the_revive_without_dying_yet()
    {
        Kill();
        Assert.True(die.Links.revivePanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(hero.Dead);
        Assert.True(fx.Logs.Contains("Died 1"));
        Assert.False(die.deadEventTriggered);
    }

    [Fact]
    public void A_watched_advertisement_revives_the_hero_where_he_fell_with_his_own_full_health_once_it_is_closed()
    {
        Kill();
        die.ReviveButton();
        fx.RunFrames(2);
        Assert.NotNull(AdNetwork.OpenAd);
        // 3.5 s is well past the advertisement's 2 s, so the reward has been given while the
        // advertisement is still open.
        Run(RewardedSeconds + 1.5f);
        Assert.Equal(1, AdNetwork.Recorder.Count(AdFormat.Rewarded, AdEventKind.Rewarded));
        // Paid, but the ad still covers the screen: the world stays stopped and the hero down until it is closed,
        // and neither button answers meanwhile.
        Assert.NotNull(AdNetwork.OpenAd);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(GameplayUtils.IsPausedBy(Player.RevivePauseOwner));
        Assert.Equal(0f, hero.Health.Current);
        die.GiveUpButton();
        die.ReviveButton();
        Run(1f);
        Assert.False(hero.Dead);
        Assert.Equal(0f, Time.TimeScale);
        // Still one opening: the second press of the revive button, made under the open
        // advertisement, started no other.
        Assert.Equal(1, AdNetwork.Recorder.Count(AdFormat.Rewarded, AdEventKind.Opened));
        Assert.True(AdNetwork.Script.Close());
        fx.RunFrames(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(die.Links.revivePanel!.ActiveSelf);
        Assert.False(hero.Dead);
        Assert.Equal(100f, hero.Health.Max);
        Assert.Equal(100f, hero.Health.Current);
        Assert.Equal(fellAt, hero.Transform.Position);
        Assert.False(GlobalContants.IsRevived);
        Assert.False(die.deadEventTriggered);
    }

    [Fact]
    public void An_advertisement_closed_early_pays_nothing_and_giving_up_then_respawns_at_the_hospital_for_its_price()
    {
        PlayerInfoManager.Money = 800;
        Kill();
        die.ReviveButton();
        // Half a second into a two-second advertisement, so closing it now comes before the reward
        // is earned.
        fx.RunFrames(10);
        Assert.True(AdNetwork.Script.Close());
        // Two more seconds pass before the check, so a reward that came late would be caught too.
        Run(2f);
        Assert.Equal(0, AdNetwork.Recorder.Count(AdEventKind.Rewarded));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(die.Links.revivePanel!.ActiveSelf);
        Assert.Equal(0f, hero.Health.Current);

        die.GiveUpButton();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(hero.Dead);
        Assert.True(die.deadEventTriggered);
        Assert.False(die.Links.revivePanel.ActiveSelf);
        Assert.True(fx.RunUntil(() => !hero.Dead, 200));
        Assert.Equal(die.HospitalRessurectPoint!.Transform.Position, hero.Transform.Position);
        // 800 less the hospital's price of 500. The next line reads the same sum from the
        // preferences, so the charge must be stored as well as held in memory.
        Assert.Equal(300, PlayerInfoManager.Money);
        Assert.Equal(300, Preferences.GetInt(PlayerInfoManager.MoneyPreferenceKey));
        Assert.Equal(100f, hero.Health.Current);
    }

    /// <summary>
    /// Columns: how he died, the killer's faction, money before, place of respawn, money after.
    /// Water leads to the nearest port and a police killer to the police point; the other rows lead
    /// to the hospital. The port and the hospital cost 500, the police point 1000. With less than
    /// the price nothing is taken, not even a part: 999 stays 999 and 499 stays 499.
    /// </summary>
    public static TheoryData<DamageType, Faction, int, string, int> Respawns => new()
    {
        { DamageType.Water, Faction.NoneFaction, 300, "Port2", 300 },
        { DamageType.Water, Faction.NoneFaction, 800, "Port2", 300 },
        { DamageType.Bullet, Faction.Police, 2000, "Police", 1000 },
        { DamageType.Bullet, Faction.Police, 999, "Police", 999 },
        { DamageType.Explosion, Faction.Gang, 800, "Hospital", 300 },
        { DamageType.Collision, Faction.NoneFaction, 499, "Hospital", 499 },
        { DamageType.MeleeHit, Faction.NoneFaction, 0, "Hospital", 0 },
    };

    [Theory]
    [MemberData(nameof(Respawns))]
    public void Each_respawn_place_charges_its_price_when_the_money_covers_it(DamageType type, Faction killer, int money, string place, int left)
    {
        PlayerInfoManager.Money = money;
        // NoneFaction stands for a death without a killer, so no body is made and the owner stays
        // null.
        var owner = killer == Faction.NoneFaction ? null : HitsKit.Body<HitEntity>("Killer", new Vector3(1f, 0f, 1f), killer);
        Kill(type, owner);
        // The offer raised by Kill has stopped the world. The test sets time running by hand and
        // respawns directly, leaving out the buttons and the fade.
        Time.TimeScale = 1f;
        die.RessurectPlayer();
        Assert.False(hero.Dead);
        Assert.Equal(SceneQuery.Find(place)!.Transform.Position, hero.Transform.Position);
        Assert.Equal(left, PlayerInfoManager.Money);
        int paid = money - left;
        Run(1f);
        var lines = log.ShownLines.Select(l => l.GetComponent<Label>()!.Text).ToArray();
        // The log shows one line for a charge, such as "-500$" when 800 becomes 300, and no line
        // at all when nothing was paid.
        Assert.Equal(paid > 0 ? new[] { "-" + paid + "$" } : Array.Empty<string>(), lines);
        if (paid > 0) Assert.Equal(InGameLogManager.colorPresets[MessageType.NegativeMoney], log.ShownLines[0].GetComponent<Label>()!.Color);
    }

    [Fact]
    public void The_sequence_fades_by_real_seconds_ignores_a_repeat_and_takes_up_a_death_during_it_after_it_ends()
    {
        int died = 0, resurrected = 0;
        die.PlayerDiedEvent += _ => died++;
        die.PlayerResurrectEvent += _ => resurrected++;
        // A relation away from zero is needed here, or the check after the death could not tell a
        // reset from a value that was never changed.
        FactionsManager.Instance.ChangePlayerRelations(Faction.Police, -7f);
        Kill();
        hero.GoDie();
        Assert.Equal(0f, FactionsManager.Instance.GetPlayerRelationsValue(Faction.Police));
        Assert.Equal(0f, FactionsManager.Instance.GetPlayerRelationsValue(Faction.Civilian));

        // Alpha 2 per second: a quarter of a second makes it half black, whatever the frame rate.
        fx.RunFrames(5);
        // One frame changes alpha by 0.1, so the range allows one frame either way around 0.5.
        Assert.InRange(die.Links.BlackScreen!.Color.A, 0.4f, 0.6f);
        // The message is typed letter by letter, so at three letters it reads "WAS". The respawn
        // has already happened by then, before the message is complete.
        Assert.True(fx.RunUntil(() => die.Links.DeadMessageText!.Text.Length == 3, 60));
        Assert.Equal("WAS", die.Links.DeadMessageText!.Text);
        Assert.Equal(1, resurrected);

        die.OnPlayerDie(); // a repeat while the hero already stands again
        Assert.True(fx.RunUntil(() => die.Links.BlackScreen.Color.A < 0.5f, 200));
        // Dying again during the fade-out starts nothing new until this sequence has ended.
        Kill();
        hero.GoDie();
        Assert.Equal(1, died);
        Assert.True(die.deadEventTriggered);
        Assert.True(fx.RunUntil(() => died == 2, 200));
        // The second death has raised its event, but its "Fail" entry is not there yet; the count
        // reaches 2 only by the end of the second sequence.
        Assert.Equal(1, ServiceEvents.Of(GameAnalyticsService.ServiceName, "progression").Count(e => (string?)e["status"] == "Fail"));
        Assert.True(fx.RunUntil(() => !die.deadEventTriggered, 300));
        Assert.Equal(2, resurrected);
        Assert.False(hero.Dead);
        Assert.Equal(2, ServiceEvents.Of(GameAnalyticsService.ServiceName, "progression").Count(e => (string?)e["status"] == "Fail"));
    }

    [Fact]
    public void Without_a_revive_offer_in_the_scene_the_hero_dies_at_once_and_the_world_keeps_running()
    {
        // The panel is removed and a frame is run before the hit, so the hero finds no offer to
        // wait for and goes straight into the death sequence.
        SceneObject.Destroy(die.Links.revivePanel!);
        fx.Step();
        Kill();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(hero.Dead);
        Assert.True(die.deadEventTriggered);
    }
}
