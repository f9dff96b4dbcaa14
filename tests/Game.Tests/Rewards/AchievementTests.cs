/*
 * Sends game events through the quest engine and checks what each achievement's counter, done
 * flag, save entry and pop-up show afterwards. The constructor opens a preference file of its own
 * and Start builds the scene on it: player info, menu canvas with the hub, engine, achievements,
 * then one frame. Restart saves, drops the whole fixture and builds again on the same file, so
 * whatever survives it has come from the save. The fixture, engine and hub fields are replaced on
 * the way, so an achievement held from before a restart belongs to the old scene and has to be
 * fetched again with Get.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content.Hud;
using Game.Content.Rewards;
using Game.Content.Scenes;
using Game.Factions;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.UI;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Rewards;

/// <summary>
/// The achievements of the table under a quest engine, with the HUD's hub for the pop-up: each kind against its event,
/// completion (pop-up, reward, saved once, out of the events), progress over a restart, the reset switch, the lists
/// and the table's faults.
/// </summary>
public sealed class AchievementTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.1 s, so ten frames make one second; the frame counts of the taxi test rest
    /// on this. Not readonly, because NewRun puts a new fixture in its place.
    /// </summary>
    private HeadlessFixture fx = new(frameTime: 0.1f);
    /// <summary>
    /// xUnit makes a new instance per test case, so the GUID gives each case a file of its own and
    /// no progress leaks from one to another.
    /// </summary>
    private readonly string prefs = Path.Combine(Path.GetTempPath(), "achievements-" + Guid.NewGuid().ToString("N") + ".db");
    private GameEventManager engine = null!;
    private HubHud.Parts hub = null!;

    public AchievementTests()
    {
        // The file has to be open before Start, since the achievements placed there take up their
        // saved progress from it.
        Preferences.Open(prefs);
        Start();
    }

    public void Dispose()
    {
        // The order counts: the scene goes first, then the preferences leave the file for memory,
        // and then the file is deleted. The trailing * also takes files that begin with the same
        // name.
        fx.Dispose();
        Preferences.UseMemory();
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(prefs) + "*")) File.Delete(f);
    }

    /// <summary>A new run on the same preference file.</summary>
    private void NewRun()
    {
        // Saves nothing and builds no scene: progress not yet saved is lost here, and the caller
        // has to call Start before using engine or hub.
        fx.Dispose();
        fx = new HeadlessFixture(frameTime: 0.1f);
        Preferences.Open(prefs);
    }

    private void Start(bool reset = false)
    {
        new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        var canvas = UIFactory.Canvas("Canvas", sortingOrder: 10);
        var panels = canvas.SceneObject.AddComponent<MenuPanelManager>();
        var hud = MenuKit.Panel(canvas.Transform, "Game");
        panels.FirstOpen = hud;
        YesNoPanelContent.Build();
        hub = HubHud.Build(canvas, panels, hud, MenuKit.Panel(canvas.Transform, "PausePanel"));
        var o = new SceneObject("GameEventManager");
        engine = o.AddComponent<GameEventManager>();
        // Set before the achievements are placed and the first frame runs, so the switch is
        // already in force when saved progress would be taken up.
        engine.AchievmentsReset = reset;
        AchievementContent.Place(o.Transform);
        fx.Step();
    }

    /// <summary>A restart: the scene goes, the next one reads the same save profile.</summary>
    private void Restart(bool reset = false)
    {
        // The save has to come while the old engine still exists; after NewRun its counters are
        // gone and Start would find only what was saved earlier.
        engine.SaveAchievements();
        NewRun();
        Start(reset);
    }

    /// <summary>
    /// Single throws when the table places no achievement of the kind or more than one, so a second
    /// row of a kind used here would break these tests.
    /// </summary>
    private T Get<T>() where T : Achievement => engine.allAchievements.OfType<T>().Single();

    /// <summary>
    /// Makes the least an event handler needs of a vehicle: the model sits on a VehicleSpecific in
    /// a child object, and the type comes from the class. The component is switched off, as the car
    /// serves only as an event argument.
    /// </summary>
    private static DrivableVehicle Car(VehicleList model, bool tank = false)
    {
        var o = new SceneObject("Car " + model);
        var specific = new SceneObject("Specific", o.Transform).AddComponent<VehicleSpecific>();
        specific.Name = model;
        DrivableVehicle car = tank ? o.AddComponent<TankStandIn>() : o.AddComponent<DrivableVehicle>();
        car.VehicleSpecificPrefab = specific;
        car.Enabled = false;
        return car;
    }

    /// <summary>
    /// Reports the tank type whatever its model, so a test can pass VehicleList.None and show that
    /// the type decides.
    /// </summary>
    private sealed class TankStandIn : DrivableVehicle
    {
        public override VehicleType GetVehicleType() => VehicleType.Tank;
    }

    /// <summary>
    /// Checks two facts that must change together: a done achievement has left the active list, and
    /// one not done is still in it.
    /// </summary>
    private void AssertDone(Achievement a, bool done)
    {
        Assert.Equal(done, a.achiveParams.isDone);
        Assert.Equal(!done, engine.activeAchievements.Contains(a));
    }

    /// <summary>
    /// On an empty preference file nothing is done yet, so both lists are as long as the table. The
    /// name is also the key an achievement is saved under, so a row left with the default name
    /// would have no key of its own.
    /// </summary>
    [Fact]
    public void Every_row_of_the_table_is_placed_and_hears_events_until_done()
    {
        Assert.Equal(AchievementContent.Table.Count, engine.allAchievements.Count);
        Assert.Equal(AchievementContent.Table.Count, engine.activeAchievements.Count);
        Assert.All(engine.allAchievements, a => Assert.NotEqual(Achievement.NoName, a.achievementName));
    }

    /// <summary>
    /// The counter reaching its target does not complete this kind. Ten events bring it to 10 of
    /// 10, and the next event, finding it full, completes it.
    /// </summary>
    [Fact]
    public void Ten_deaths_fill_the_counter_and_the_eleventh_completes()
    {
        var die = Get<DieAchievment>();
        for (int i = 0; i < 10; i++) engine.Event.PlayerDeadEvent(SuicideAchievment.DethType.None);
        Assert.Equal(10, die.achiveParams.achiveCounter);
        AssertDone(die, false);
        engine.Event.PlayerDeadEvent(SuicideAchievment.DethType.None);
        AssertDone(die, true);
    }

    [Fact]
    public void Only_the_heros_kills_of_people_count_and_the_hundredth_completes()
    {
        var kills = Get<KillAchievement>();
        var hero = new SceneObject("Hero").AddComponent<Player>();
        var other = new SceneObject("Other").AddComponent<Human>();
        var victim = new SceneObject("Victim").AddComponent<Human>();
        var car = new SceneObject("Car").AddComponent<VehicleStatus>();
        // Three kills that must not count, each with one thing wrong: the killer is not the
        // Player, the victim is a vehicle status and not a Human, and there is no killer at all.
        engine.Event.NpcKilledEvent(Vector3.Zero, Faction.Civilian, victim, other);
        engine.Event.NpcKilledEvent(Vector3.Zero, Faction.Civilian, car, hero);
        engine.Event.NpcKilledEvent(Vector3.Zero, Faction.Civilian, victim, null);
        Assert.Equal(0, kills.achiveParams.achiveCounter);
        // Unlike the deaths, this kind completes on the event that reaches the target: 99 kills
        // leave it open and the 100th closes it.
        for (int i = 0; i < 99; i++) engine.Event.NpcKilledEvent(Vector3.Zero, Faction.Civilian, victim, hero);
        AssertDone(kills, false);
        engine.Event.NpcKilledEvent(Vector3.Zero, Faction.Civilian, victim, hero);
        AssertDone(kills, true);
    }

    [Fact]
    public void Level_twenty_shows_twenty_of_twenty_and_the_next_level_up_completes_with_the_pop_up_and_the_reward()
    {
        var level = Get<GetLevellAchievement>();
        // Levels 2 to 20 are 19 events, yet the counter reads 20, so it stands for the level
        // reached and not for the number of events heard.
        for (int l = 2; l <= 20; l++) engine.Event.GetLevelEvent(l);
        Assert.Equal(20, level.achiveParams.achiveCounter);
        AssertDone(level, false);
        Assert.False(hub.Ui.achievmentUI!.ActiveSelf);
        // Taken just before the completing event, so the later comparisons measure this reward
        // alone. The achievement's MoneyReward is paid in gems.
        int gems = PlayerInfoManager.Gems;
        engine.Event.GetLevelEvent(21);
        AssertDone(level, true);
        Assert.True(hub.Ui.achievmentUI.ActiveSelf, "the pop-up shows");
        Assert.Equal(level.achievementName, hub.Ui.achievmentUI.Transform.Find("AchevmentNameText")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(gems + level.Rewards.MoneyReward, PlayerInfoManager.Gems);
        // With no entry under the name the default struct comes back, whose isDone is false. True
        // therefore proves that completion wrote the save itself, as nothing here has called
        // SaveAchievements.
        Assert.True(BaseProfile.ResolveValue(level.achievementName, default(Achievement.SaveLoadAchievmentStruct)).isDone, "saved at once");
        // Done is done: no second payment.
        engine.Event.GetLevelEvent(22);
        Assert.Equal(gems + level.Rewards.MoneyReward, PlayerInfoManager.Gems);
    }

    /// <summary>
    /// The tenth purchase completes at once, with no extra event as for deaths. The tank's target
    /// is 0, so a single fitting event is enough, while a sunk police car leaves it open.
    /// </summary>
    [Fact]
    public void Ten_purchases_and_a_sunk_tank_complete_theirs()
    {
        var store = Get<GetStoreAchievement>();
        for (int i = 0; i < 9; i++) engine.Event.GetShopEvent();
        AssertDone(store, false);
        engine.Event.GetShopEvent();
        AssertDone(store, true);

        var tank = Get<DrownTankAchievement>();
        Assert.Equal(0, tank.achiveParams.achiveTarget);
        engine.Event.VehicleDrawingEvent(Car(VehicleList.Police));
        AssertDone(tank, false);
        engine.Event.VehicleDrawingEvent(Car(VehicleList.None, tank: true));
        AssertDone(tank, true);
    }

    [Fact]
    public void The_car_thief_counts_each_listed_model_once_and_keeps_the_rest_over_a_restart()
    {
        var thief = Get<CarThiefAchievement>();
        Assert.Equal(4, thief.achiveParams.achiveTarget);
        // The second Van adds nothing because the first took it off the list, and Police is not on
        // the list, so three events give a count of 1.
        engine.Event.GetIntoVehicleEvent(Car(VehicleList.Van));
        engine.Event.GetIntoVehicleEvent(Car(VehicleList.Van));
        engine.Event.GetIntoVehicleEvent(Car(VehicleList.Police));
        Assert.Equal(1, thief.achiveParams.achiveCounter);
        Restart();
        thief = Get<CarThiefAchievement>();
        Assert.Equal(1, thief.achiveParams.achiveCounter);
        // The save keeps the list of models still needed along with the counter. Were only the
        // counter kept, a second Van after the restart could count again; the three models left
        // bring 1 to 4.
        Assert.DoesNotContain(VehicleList.Van, thief.carsYouNeed);
        foreach (var m in new[] { VehicleList.Universal, VehicleList.MamasCar, VehicleList.Taxi }) engine.Event.GetIntoVehicleEvent(Car(m));
        AssertDone(thief, true);
    }

    [Fact]
    public void The_stuntman_counts_each_listed_death_once()
    {
        var stunt = Get<SuicideAchievment>();
        // Falling counts once, its repeat and the unlisted CarAccident do not. That leaves three
        // of the four listed deaths, which the restart has to keep for the loop below to finish
        // the achievement.
        engine.Event.PlayerDeadEvent(SuicideAchievment.DethType.Falling);
        engine.Event.PlayerDeadEvent(SuicideAchievment.DethType.Falling);
        engine.Event.PlayerDeadEvent(SuicideAchievment.DethType.CarAccident);
        Assert.Equal(1, stunt.achiveParams.achiveCounter);
        Restart();
        stunt = Get<SuicideAchievment>();
        Assert.Equal(3, stunt.deathYouNeed.Count);
        foreach (var d in new[] { SuicideAchievment.DethType.Drowing, SuicideAchievment.DethType.Explosion, SuicideAchievment.DethType.Shooting })
            engine.Event.PlayerDeadEvent(d);
        AssertDone(stunt, true);
    }

    [Fact]
    public void The_taxi_timer_runs_only_in_a_taxi_and_the_driven_seconds_survive_a_restart()
    {
        var taxi = Get<TaxiDriverAchievement>();
        var cab = Car(VehicleList.Taxi);
        engine.Event.GetIntoVehicleEvent(Car(VehicleList.Van));
        fx.RunFrames(10);
        Assert.Equal(TaxiDriverAchievement.Seconds, taxi.timeLeft);
        engine.Event.GetIntoVehicleEvent(cab);
        // 100 frames of 0.1 s are 10 s in the cab, taking the timer from 600 to about 590. The 10
        // frames in the van before and the 50 on foot after must not change it, and the range
        // allows for float rounding.
        fx.RunFrames(100);
        engine.Event.GetOutVehicleEvent(cab);
        fx.RunFrames(50);
        Assert.InRange(taxi.timeLeft, 589.9f, 590.1f);
        Restart();
        taxi = Get<TaxiDriverAchievement>();
        // Whole seconds, cut: a tenth of a second short of 10 reads 9.
        Assert.InRange(taxi.achiveParams.achiveCounter, 9, 10);
        float left = taxi.timeLeft;
        // The time left is not saved as such: it is worked out again from the saved whole seconds,
        // so a counter of 9 gives 591 s.
        Assert.Equal(TaxiDriverAchievement.Seconds - taxi.achiveParams.achiveCounter, left);
        engine.Event.GetIntoVehicleEvent(cab);
        // Dying in the cab has to stop the timer just as getting out does, so the 20 frames that
        // follow leave it untouched until the hero gets in again.
        engine.Event.PlayerDeadEvent(SuicideAchievment.DethType.None);
        fx.RunFrames(20);
        Assert.Equal(left, taxi.timeLeft);
        engine.Event.GetIntoVehicleEvent(cab);
        // 5900 frames are 590 s. With a saved counter of 9 the timer starts at 591 and has 1 s
        // left here; the next 20 frames, 2 s, take it past zero.
        fx.RunFrames(5900);
        AssertDone(taxi, false);
        fx.RunFrames(20);
        AssertDone(taxi, true);
    }

    [Fact]
    public void A_done_achievement_stays_done_and_progress_is_kept_at_the_pause_screen_but_the_reset_switch_clears_all()
    {
        engine.Event.GetShopEvent();
        for (int i = 0; i < 11; i++) engine.Event.PlayerDeadEvent(SuicideAchievment.DethType.None);
        // Opening the pause screen is what saves the single purchase. NewRun and Start are called
        // directly because Restart would save by itself and hide a missing save here.
        UIGame.OnPausePanelOpen!.Invoke();
        NewRun();
        Start();
        Assert.Equal(1, Get<GetStoreAchievement>().achiveParams.achiveCounter);
        AssertDone(Get<DieAchievment>(), true);
        Assert.Equal(AchievementContent.Table.Count - 1, engine.activeAchievements.Count);

        // Restart saves first, so the file holds one purchase and a done DieAchievment when the
        // switch is read; both being back at nothing shows that the switch overrides saved data.
        Restart(reset: true);
        Assert.Equal(0, Get<GetStoreAchievement>().achiveParams.achiveCounter);
        AssertDone(Get<DieAchievment>(), false);
    }

    [Fact]
    public void The_menu_list_shows_saved_progress_and_only_the_texts_of_what_was_never_saved()
    {
        var die = Get<DieAchievment>();
        // Never saved (a profile from before the achievements): only the texts.
        BaseProfile.ClearValue(die.achievementName);
        // The info is built from the save and not from the live achievement: it stays without
        // progress until SaveAchievements writes the three deaths, and then reads 3 of 10.
        var info = AchievmentsViewController.GenerateInfo(die);
        Assert.False(info.showFullInfo);
        for (int i = 0; i < 3; i++) engine.Event.PlayerDeadEvent(SuicideAchievment.DethType.None);
        engine.SaveAchievements();
        info = AchievmentsViewController.GenerateInfo(die);
        Assert.True(info.showFullInfo);
        Assert.Equal((3, 10, false), (info.currentProgress, info.targetValue, info.isDone));

        var root = UIFactory.Canvas("List").Transform;
        var row = AchievementContent.BuildRow(root, "Row");
        row.InitInfo(info);
        Assert.Equal("3 / 10", row.StatusText!.Text);
        Assert.True(row.StatusSlider!.SceneObject.ActiveSelf);
        Assert.True(row.NotDoneContainer!.ActiveSelf);
        // The same row is filled again and again, so each filling has to set or hide every part
        // itself. The bar was on for 3 / 10 and must go off for a target of 0.
        row.Init(Get<DrownTankAchievement>());
        Assert.False(row.StatusSlider.SceneObject.ActiveSelf, "a goal of 0 has no bar");
        BaseProfile.ClearValue(Get<KillAchievement>().achievementName);
        row.InitInfo(AchievmentsViewController.GenerateInfo(Get<KillAchievement>()));
        Assert.False(row.StatusSlider.SceneObject.ActiveSelf);
        // Without a save entry neither container shows, as the row cannot tell whether the
        // achievement is done.
        Assert.False(row.DoneContrainer!.ActiveSelf || row.NotDoneContainer.ActiveSelf);
    }

    [Fact]
    public void The_menu_screen_lists_every_achievement_of_the_table()
    {
        var canvas = UIFactory.Canvas("Menu");
        var panels = canvas.SceneObject.AddComponent<MenuPanelManager>();
        var main = MenuKit.Panel(canvas.Transform, "Main");
        var panel = AchievementContent.BuildMenu(canvas.Transform, panels, main);
        panel.SceneObject.SetActive(true);
        fx.Step();
        var holder = panel.SceneObject.GetComponent<AchievmentsViewController>()!.achievHolder!;
        Assert.Equal(AchievementContent.Table.Count, holder.ChildCount);
        // Closing and opening the screen again must not add a second set of rows, so the child
        // count has to equal the table's both times.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        fx.Step();
        Assert.Equal(AchievementContent.Table.Count, holder.ChildCount);
    }

    [Fact]
    public void The_reward_card_titles_an_achievement_with_its_header_and_a_quest_with_its_own_title()
    {
        var root = UIFactory.Canvas("Card").Transform;
        var panel = new SceneObject("Complete").AddComponent<QwestCompletePanel>();
        panel.MissionCompletePanel = UIFactory.Create("Body", root);
        panel.ContentContainer = UIFactory.Create("Content", panel.MissionCompletePanel);
        panel.HeaderText = UIFactory.Label(panel.MissionCompletePanel, "Title", "MISSION COMPLETE");
        panel.HeaderShadow = UIFactory.Label(panel.MissionCompletePanel, "TitleShadow", "MISSION COMPLETE");
        var reward = new UniversalReward { MoneyReward = 10 };
        panel.ShowCompletedQwestInfo(Achievement.UnlockedHeader, reward);
        Assert.Equal("Achievement unlocked", panel.HeaderText.Text);
        Assert.Equal("Achievement unlocked", panel.HeaderShadow.Text);
        panel.HideQwestInfo();
        // A null title has to bring back the text the label was built with. Showing the
        // achievement card first proves that its header does not stick to the next card.
        panel.ShowCompletedQwestInfo(null, reward);
        Assert.Equal("MISSION COMPLETE", panel.HeaderText.Text);
        panel.HideQwestInfo();
    }

    /// <summary>
    /// The cases go from the whole text to a single entry: unreadable text or a missing array gives
    /// no rows, an unknown kind loses its own row and keeps the next, and an unknown car is
    /// reported while its row stays.
    /// </summary>
    [Theory]
    [InlineData("{", "not readable JSON", 0)]
    [InlineData("{\"Other\": []}", "no \"Achievements\" array", 0)]
    [InlineData("{\"Achievements\": [{\"Kind\": \"FlyAchievement\", \"Name\": \"X\"}, {\"Kind\": \"DieAchievment\", \"Name\": \"Die\"}]}", "unknown kind 'FlyAchievement'", 1)]
    [InlineData("{\"Achievements\": [{\"Kind\": \"CarThiefAchievement\", \"Name\": \"T\", \"Cars\": [\"Rocket\", \"Van\"]}]}", "unknown Cars entry \"Rocket\"", 1)]
    public void A_broken_table_is_logged_and_its_faulty_rows_left_out(string text, string logged, int rows)
    {
        var parsed = AchievementContent.Parse(text, "test table");
        Assert.Equal(rows, parsed.Count);
        Assert.True(fx.Logs.Contains(logged), logged);
    }
}
