/*
 * Builds the play scene's HUD hub on a bare canvas and checks each part against the state behind
 * it. The constructor creates the progress store, level manager and factions before HubHud.Build,
 * since the displays read them, and runs two frames so the hub is settled when a test starts.
 * Tests then change a value, click a button or call the UI directly, and step frames of 0.02 s
 * only where something depends on time. Pauses, levels, input and rewards live in static state
 * shared with the hub. A second class covers a danger warning passing from a bare indicator to the
 * HUD's own.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content.Hud;
using Game.Content.Scenes;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.UI;
using Xunit;

namespace Game.Tests.Hud;

/// <summary>
/// The HUD hub as the play scene builds it, on a bare canvas with the progress store, the levels and the factions:
/// each display against its value, the police meter, the danger pulse, the level result, the weapon choice's pause
/// and the offers.
/// </summary>
public sealed class HubTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);
    private readonly HubHud.Parts hub;
    private readonly MenuPanelManager panels;
    /// <summary>
    /// The panel opened first and the parent of the displays; hiding and showing it makes them read
    /// their values again.
    /// </summary>
    private readonly Animator hud;
    private readonly FactionsManager factions;

    public HubTests()
    {
        new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        new SceneObject("LevelManager").AddComponent<LevelManager>();
        factions = new SceneObject("FactionsManager").AddComponent<FactionsManager>();
        var canvas = UIFactory.Canvas("Canvas", sortingOrder: 10);
        panels = canvas.SceneObject.AddComponent<MenuPanelManager>();
        hud = MenuKit.Panel(canvas.Transform, "Game");
        var pause = MenuKit.Panel(canvas.Transform, "PausePanel");
        panels.FirstOpen = hud;
        // Builds the yes/no dialog that the exit test reaches through
        // UniversalYesNoPanel.Instance.
        YesNoPanelContent.Build();
        hub = HubHud.Build(canvas, panels, hud, pause);
        fx.RunFrames(2);
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Each_display_shows_its_counter_and_follows_every_change()
    {
        Assert.Equal("0", hub.Money.TextLink!.Text);
        Assert.Equal("LVL 1", hub.Level.TextLink!.Text);
        Assert.False(hub.Upgrade.SceneObject.ActiveSelf, "no points: no upgrade badge");
        Assert.False(hub.Vip.ImageLink!.SceneObject.ActiveSelf);

        // No frame is run between a change and its check anywhere in this test, so the displays
        // must react to the change itself rather than poll on the next update.
        PlayerInfoManager.Money = 12345;
        PlayerInfoManager.Gems = 42;
        PlayerInfoManager.VipLevel = 2;
        Assert.Equal("12345", hub.Money.TextLink.Text);
        Assert.Equal("42", hub.Gems.TextLink!.Text);
        Assert.True(hub.Vip.ImageLink.SceneObject.ActiveSelf);
        Assert.Equal("VIP 2", hub.Vip.LevelText!.Text);

        var levels = LevelManager.Instance!;
        levels.AddExperience(340, false);
        Assert.Equal("340/1100", hub.Experience.TextLink!.Text);
        Assert.Equal(1100f, hub.Experience.SliderLink!.MaxValue);
        Assert.Equal(340f, hub.Experience.SliderLink.Value);

        // A level-up grants a point: the badge shows; the next level's need takes over the bar.
        levels.AddExperience(900, false);
        Assert.Equal("LVL 2", hub.Level.TextLink.Text);
        Assert.Equal("140/1210", hub.Experience.TextLink.Text);
        Assert.True(hub.Upgrade.SceneObject.ActiveSelf);
        Assert.Equal("+1", hub.Upgrade.CountText!.Text);
        PlayerInfoManager.UpgradePoints = 0;
        Assert.False(hub.Upgrade.SceneObject.ActiveSelf, "the last point spent hides it");
        PlayerInfoManager.VipLevel = 0;
        Assert.False(hub.Vip.ImageLink.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Two points of bad standing make one star, up to five. At -5 the part slider shows 2.5 and
    /// the whole slider 2; at -14 both stay at 5, and a good standing of 6 shows nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-1f, 0f, 0.5f)]
    [InlineData(-5f, 2f, 2.5f)]
    [InlineData(-10f, 5f, 5f)]
    [InlineData(-14f, 5f, 5f)]
    [InlineData(6f, 0f, 0f)]
    public void The_police_meter_shows_whole_stars_and_the_part_star_of_a_bad_standing(float relation, float whole, float part)
    {
        factions.ChangePlayerRelations(Faction.Police, relation);
        Assert.Equal(whole, hub.Police.RelationSlider!.Value);
        Assert.Equal(part, hub.Police.RelationSubSlider!.Value);
        Assert.Equal((int)whole, hub.Police.Stars);
    }

    [Fact]
    public void Crimes_add_stars_as_they_happen_and_the_meter_reads_the_standing_again_when_shown()
    {
        factions.CommitedACrime();
        factions.CommitedACrime();
        Assert.Equal(1, hub.Police.Stars);
        hud.SceneObject.SetActive(false);
        // The change is added to what the two crimes already cost. A standing of just -4 would
        // give 2 stars, so the expected 3 shows that the crimes still count.
        factions.ChangePlayerRelations(Faction.Police, -4f);
        hud.SceneObject.SetActive(true);
        Assert.Equal(3, hub.Police.Stars);
    }

    [Fact]
    public void The_danger_warning_pulses_between_its_alphas_and_keeps_its_first_message()
    {
        var danger = hub.Danger;
        Assert.Same(danger, DangerIndicator.Instance);
        Assert.False(danger.Panel!.ActiveSelf);
        danger.Activate(DangerIndicator.DrowningMessage);
        // A second Activate while a warning is up is ignored, so the first message stays and only
        // that message can later hide it.
        danger.Activate("something else");
        Assert.Equal(DangerIndicator.DrowningMessage, danger.Text!.Text);
        Assert.True(danger.Panel.ActiveSelf);

        // Down to the low alpha over one fade, back up over the next.
        float low = 1f, high = 0f;
        // One fade in frames, rounded up; the loops add two more so that the turning point falls
        // inside the sampled range despite rounding.
        int frames = (int)MathF.Ceiling(danger.Duration / 0.02f);
        for (int i = 0; i < frames + 2; i++)
        {
            fx.Step();
            low = MathF.Min(low, danger.panelImage!.TintColor.A);
        }
        Assert.InRange(low, danger.MinAlpha - 0.01f, danger.MinAlpha + 0.05f);
        for (int i = 0; i < frames + 2; i++)
        {
            fx.Step();
            high = MathF.Max(high, danger.panelImage!.TintColor.A);
        }
        Assert.InRange(high, danger.MaxAlpha - 0.05f, danger.MaxAlpha);
        // Only the panel's image pulses; the text keeps full alpha and stays readable.
        Assert.Equal(1f, danger.Text.TintColor.A);

        // Someone else's warning stays; its own owner hides it.
        danger.Deactivate(Tessaro.Character.CharacterController.Player.TooHighMessage);
        // Deactivate compares the message given with the one shown, so a caller can end only its
        // own warning.
        Assert.True(danger.IsActive);
        danger.Deactivate(DangerIndicator.DrowningMessage);
        Assert.False(danger.Panel.ActiveSelf);
        Assert.Null(danger.Message);
    }

    [Fact]
    public void A_win_keeps_the_best_stars_and_opens_the_next_level_once_a_loss_changes_no_level()
    {
        MApplication.CurrentLevel = 3;
        // Level 3 starts with one star, so the two stars won here beat the record and are stored.
        // Level 4 has no record yet and must come out open with none.
        LevelsProfile.SetLevelInfo(3, new LevelInfo { IsAvailable = true, StarsCount = 1 });
        hub.Ui.Win();
        Assert.True(UIGame.IsCompleted);
        Assert.True(GameplayUtils.OnPause);
        Assert.Same(hub.Ui.WinPanel, panels.GetCurrentPanel());
        var stars = hub.Ui.WinPanel!.GetComponent<WinnerStarsController>()!;
        Assert.Equal(new[] { true, true, false }, stars.Stars.Select(s => s!.ActiveSelf).ToArray());
        Assert.Equal(2, LevelsProfile.GetLevelInfo(3).StarsCount);
        Assert.True(LevelsProfile.GetLevelInfo(4).IsAvailable);
        Assert.Equal(0, LevelsProfile.GetLevelInfo(4).StarsCount);

        // Once per scene: neither a second win nor a loss does anything.
        LevelsProfile.SetLevelInfo(4, new LevelInfo { IsAvailable = true, StarsCount = 3 });
        hub.Ui.Complete(true, 3);
        hub.Ui.Loose();
        Assert.Same(hub.Ui.WinPanel, panels.GetCurrentPanel());
        Assert.Equal(2, LevelsProfile.GetLevelInfo(3).StarsCount);
        Assert.Equal(3, LevelsProfile.GetLevelInfo(4).StarsCount);
    }

    [Fact]
    public void A_loss_opens_the_lose_panel_and_keeps_the_level_records()
    {
        MApplication.CurrentLevel = 2;
        hub.Ui.Loose();
        Assert.Same(hub.Ui.LoosePanel, panels.GetCurrentPanel());
        // Level 3 stays closed, and level 2 reads zero stars because nothing was ever stored for
        // it.
        Assert.False(LevelsProfile.GetLevelInfo(3).IsAvailable);
        Assert.Equal(0, LevelsProfile.GetLevelInfo(2).StarsCount);
    }

    [Fact]
    public void The_timer_shows_minutes_seconds_and_cut_tenths_once_written()
    {
        Assert.False(hub.Ui.Timer!.SceneObject.ActiveSelf);
        // One minute, 5 s and 250 ms: the tenths are cut to 2, where rounding half up would give
        // 3. The label is hidden until this first write.
        hub.Ui.SetTime(new DateTime(1, 1, 1, 0, 1, 5, 250));
        Assert.Equal("01:05.2", hub.Ui.Timer.Text);
        Assert.True(hub.Ui.Timer.SceneObject.ActiveSelf);
        hub.Ui.SetScore(1500);
        Assert.Equal("1500", hub.Ui.Score!.Text);
        // No bars in this HUD: skipped quietly.
        hub.Ui.SetProgress(0.5f);
        hub.Ui.SetHP(0.5f);
    }

    [Fact]
    public void The_weapon_choice_holds_its_own_pause_and_does_not_open_over_another()
    {
        var choice = hub.WeaponChoice;
        choice.OpenPanel();
        Assert.True(choice.IsOpen);
        // Pauses are held per owner. The game stays stopped while any owner holds one, so closing
        // this panel must not end the revive offer's pause.
        Assert.True(GameplayUtils.IsPausedBy(choice));
        // A slot chosen: the weapon manager closes the panel and only its pause ends.
        GameplayUtils.Pause(Tessaro.Character.CharacterController.Player.RevivePauseOwner);
        choice.ClosePanel();
        Assert.False(choice.IsOpen);
        Assert.True(GameplayUtils.OnPause);
        // With the revive pause still held, opening is refused and adds no pause of its own; that
        // is why the single Resume below frees the game.
        choice.OpenPanel();
        Assert.False(choice.IsOpen, "not over the revive offer");
        GameplayUtils.Resume(Tessaro.Character.CharacterController.Player.RevivePauseOwner);
        Assert.False(GameplayUtils.OnPause);
    }

    [Fact]
    public void The_exit_asks_first_and_no_keeps_the_game()
    {
        hub.Ui.ExitInMenu();
        var dialog = UniversalYesNoPanel.Instance!;
        Assert.True(dialog.IsShown);
        Assert.Equal(UIGame.ExitHeader, dialog.HeaderText!.Text);
        Assert.True(GameplayUtils.OnPause);
        dialog.NoClick();
        // Answering no must release the pause the question took, or the game would stay frozen
        // behind a closed dialog.
        Assert.False(GameplayUtils.OnPause);
        Assert.False(hub.Ui.Exiting);
    }

    [Fact]
    public void The_info_pop_up_sits_beside_its_element_towards_the_middle_and_goes_after_its_time()
    {
        var info = hub.Info;
        var meter = (RectTransform)hub.Police.Transform;
        info.ShowInfo(meter, HubHud.PoliceInfo, 1f);
        Assert.True(info.Container!.ActiveSelf);
        Assert.Equal(HubHud.PoliceInfo, info.DescriptionText!.Text);
        // The meter is at the top right: the pop-up goes below it and to its left.
        var target = meter.WorldRect.Center;
        var own = info.myRectTransform!.WorldRect.Center;
        Assert.True(own.Y < target.Y && own.X < target.X, $"pop-up at {own}, meter at {target}");
        // 60 frames of 0.02 s are 1.2 s, past the 1 s asked for.
        fx.RunFrames(60);
        Assert.False(info.Container.ActiveSelf);
    }

    [Fact]
    public void The_offers_close_by_themselves_and_the_stamina_refill_pays_the_hero_side()
    {
        // The no-ammunition offer goes when the hand holds no empty gun (here: no hero at all).
        hub.Ui.noBulletsPanel!.SetActive(true);
        // The offer checks the hand in its own update, so it closes only once a frame has run.
        fx.Step();
        Assert.False(hub.Ui.noBulletsPanel.ActiveSelf);
        // The stamina offer hid itself when created, and took the dispatcher's refill.
        Assert.False(hub.Ui.staminaPanel!.ActiveSelf);
        Assert.NotNull(RewardTargets.RefillStamina);
        hub.Ui.staminaPanel.SetActive(true);
        // Sprint is held down first, so the check at the end shows that closing the offer releases
        // it. Otherwise a button covered by the panel could stay pressed.
        VirtualInput.PressButton(RefillStamina.SprintButton);
        hub.StaminaClose.Click();
        Assert.False(hub.Ui.staminaPanel.ActiveSelf);
        Assert.False(VirtualInput.GetButton(RefillStamina.SprintButton));
    }

    [Fact]
    public void The_ammunition_offer_pays_after_the_watched_ad_and_closes()
    {
        var settings = new Engine.Services.StandInSettings();
        // A short ad of 0.5 s, about 25 frames, keeps the wait below its limit. The settings are
        // put in use before the services are built.
        settings.Ads.Of(Engine.Services.AdFormat.Rewarded).Seconds = 0.5f;
        Engine.Services.StandInSettings.Use(settings);
        WindowProbe.Scenes.ServicesRig.Build(loadSeconds: 0.05f);
        Assert.True(fx.RunUntil(() => WindowProbe.Scenes.ServicesRig.HasLoaded(Engine.Services.AdFormat.Rewarded), 200));
        // Shown by hand: this hub has no hero whose empty gun keeps it up, so its upkeep is switched off.
        hub.Ui.noBulletsPanel!.GetComponent<NoBulletsOffer>()!.Enabled = false;
        hub.Ui.noBulletsPanel.SetActive(true);
        hub.NoBulletsWatch.Click();
        // The click only asks for the ad; a frame is run before it is looked for.
        fx.Step();
        Assert.NotNull(Engine.Services.AdNetwork.OpenAd);
        Assert.True(hub.Ui.noBulletsPanel.ActiveSelf, "nothing paid while the ad plays");
        Assert.True(fx.RunUntil(() => !hub.Ui.noBulletsPanel.ActiveSelf, 300), "paid after the ad");
        // The flag is down again once the offer has paid, so the same ad cannot pay a second time
        // through it.
        Assert.False(GlobalContants.getBullets);
        // The test closes the ad itself, after the payment, so the reward does not wait for the
        // close.
        Assert.True(Engine.Services.AdNetwork.Script.Close());
    }

    [Fact]
    public void The_stat_row_writes_capitals_and_a_signed_value()
    {
        var row = new SceneObject("Row").AddComponent<Tessaro.Shop.StatView>();
        row.m_NameStat = UIFactory.Label(UIFactory.Canvas("C").Transform, "Name", "");
        row.m_Value = UIFactory.Label(row.m_NameStat.Transform.Parent!, "Value", "");
        row.SetNameStat("Melee damage");
        Assert.Equal("MELEE DAMAGE", row.m_NameStat.Text);
        // Two decimals in each case; only a positive value gets a plus, and zero stays without a
        // sign.
        foreach (var (v, text) in new[] { (1.5f, "+1.50"), (0f, "0.00"), (-2.25f, "-2.25") })
        {
            row.SetValue(v);
            Assert.Equal(text, row.m_Value.Text);
        }
    }

    [Fact]
    public void The_small_effects_follow_real_time()
    {
        var root = UIFactory.Canvas("Effects").Transform;
        var ring = UIFactory.Panel(root, "Ring", new Color(1f, 1f, 1f, 0.8f));
        var highlight = ring.SceneObject.AddComponent<CircleHighlight>();
        highlight.m_Renderer = ring;
        highlight.m_Speed = 2f;
        var pop = UIFactory.Create("Pop", root);
        var off = pop.SceneObject.AddComponent<TurnOffIn10sec>();
        off.timeDelay = 0.5f;
        var button = UIFactory.Button(root, "Shine", "SHINE");
        var shine = button.SceneObject.AddComponent<UIColorShine>();
        var sweep = button.SceneObject.AddComponent<ShineAnimation>();
        sweep.m_UIColorShine = shine;
        // Stopped world: they run on real time all the same.
        Time.TimeScale = 0f;
        // 10 frames are 0.2 s, short of the 0.5 s delay; the 20 run later bring it to 0.6 s, and
        // the pop-up must be gone. With the time scale at zero, scaled time would never get there.
        fx.RunFrames(10);
        Assert.InRange(highlight.Progress, 0f, 1f);
        Assert.InRange(ring.Color.A, 0f, 0.8f);
        Assert.True(ring.Transform.LocalScale.X >= 1f);
        // The shine draws through a child named after its type. Disabling the component must
        // remove that child, which is looked for after one more frame.
        Assert.NotNull(button.Transform.Find(UISpriteColorBase.OverlayPrefix + nameof(UIColorShine)));
        // ShineAnimation passes its curve's value at its current t to the shine, so the two must
        // agree exactly.
        Assert.Equal(sweep.animCurve.Evaluate(sweep.t), shine.shinePositon);
        Assert.True(pop.SceneObject.ActiveSelf);
        fx.RunFrames(20);
        Assert.False(pop.SceneObject.ActiveSelf);
        shine.Enabled = false;
        fx.Step();
        Assert.Null(button.Transform.Find(UISpriteColorBase.OverlayPrefix + nameof(UIColorShine)));
        // The time scale is global, so it is put back before the remaining checks.
        Time.TimeScale = 1f;

        // No graphic: the shine says so and switches itself off.
        var bare = new SceneObject("Bare").AddComponent<UIColorShine>();
        Assert.False(bare.Enabled);
        Assert.True(fx.Logs.Contains("'UIColorShine' without UISpriteRenderer, disabled."));

        var parent = new SceneObject("Parent");
        for (int i = 0; i < 3; i++) new SceneObject("Child" + i, parent.Transform);
        parent.Transform.DestroyChildrens();
        // The count is zero with no frame run in between, so the children leave the parent at once
        // and code that refills it can start straight away.
        Assert.Equal(0, parent.Transform.ChildCount);
    }
}

/// <summary>The danger warning of the HUD and the bare stand-in the hero makes where there is no HUD.</summary>
public sealed class DangerStandInTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_warning_the_bare_stand_in_showed_moves_to_the_hud_warning()
    {
        var bare = new SceneObject("Bare").AddComponent<DangerIndicator>();
        bare.Activate("You are too high");
        var rt = UIFactory.Create("Warning", UIFactory.Canvas("C").Transform);
        var panel = UIFactory.Panel(rt, "Panel", Color.White);
        // Kept inactive until Panel is linked, so the indicator wakes complete and can show the
        // message it takes over from the bare one.
        rt.SceneObject.SetActive(false);
        var shown = rt.SceneObject.AddComponent<DangerIndicator>();
        shown.Panel = panel.SceneObject;
        rt.SceneObject.SetActive(true);
        fx.Step();
        // The HUD's indicator takes over the instance and the message together, and the bare one
        // goes inactive, so a single warning remains.
        Assert.Same(shown, DangerIndicator.Instance);
        Assert.Equal("You are too high", shown.Message);
        Assert.False(bare.IsActive);
    }
}
