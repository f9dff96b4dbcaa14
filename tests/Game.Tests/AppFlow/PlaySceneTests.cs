using System.Numerics;
using Engine;
using Game.Content.Hud;
using Game.Foundation;
using Tessaro.Character.CharacterController;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>The play scene's pause screen driven through the real scenes.</summary>
public sealed class PlaySceneTests : IDisposable
{
    private readonly AppFlowRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void Escape_or_P_pauses_play_and_resumes_it_and_the_pause_screen_leads_back_to_the_menu()
    {
        AppFlowRun.Detected = true;
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        run.Fx.RunFrames(10);
        var commands = SceneQuery.FindObjectOfType<Game.Foundation.PauseMenuCommands>()!;

        // Each press goes down in one frame and up in the next, so the same key can go down again.
        void Press(Key key, bool paused)
        {
            SimulatedInput.TapKey(key);
            run.Fx.Step();
            Assert.Equal(paused, GameplayUtils.OnPause);
            Assert.Same(paused ? commands.PausePanel : commands.Hud, commands.Panels!.GetCurrentPanel());
            run.Fx.Step();
            // The weapon slots' canvas, sorted above the HUD's, shows only with the HUD, not over the pause screen.
            Assert.Equal(!paused, WeaponSlots().Enabled);
        }

        Press(Key.Escape, paused: true);
        // The pause screen animates on real time while the game stands still.
        run.Fx.RunFrames(20);
        Assert.Equal(1f, commands.PausePanel!.GetComponent<CanvasGroup>()!.Alpha, 2);
        Press(Key.Escape, paused: false);
        Press(Key.P, paused: true);
        Press(Key.P, paused: false);

        // A pause someone else made (a dialog) is not ended by P: the HUD stays and time stands still.
        GameplayUtils.PauseGame();
        SimulatedInput.TapKey(Key.P);
        run.Fx.RunFrames(2);
        Assert.True(GameplayUtils.OnPause);
        Assert.Same(commands.Hud, commands.Panels!.GetCurrentPanel());
        GameplayUtils.ResumeGame();

        // MAIN MENU asks first: NO leaves the pause screen up and the world stopped, YES reaches the menu.
        commands.Pause();
        commands.ToMainMenu();
        var dialog = Tessaro.UI.UniversalYesNoPanel.Instance!;
        Assert.True(dialog.IsShown);
        Assert.Equal("Are you sure?", dialog.MessageText!.Text);
        dialog.NoClick();
        run.Fx.RunFrames(5);
        Assert.True(GameplayUtils.OnPause);
        Assert.Same(commands.PausePanel, commands.Panels!.GetCurrentPanel());
        commands.ToMainMenu();
        dialog.YesClick();
        // The stopped world waits half a second behind the cover before the menu loads.
        run.Fx.RunFrames(10);
        Assert.True(GameplayUtils.OnPause);
        Assert.True(Tessaro.UI.UIGame.Instance!.ExitCover!.ActiveSelf);
        run.RunToMenu();
        Assert.Equal(1f, Time.TimeScale);
    }

    private static Canvas WeaponSlots() => SceneQuery.Find(Game.Content.Weapons.WeaponsScene.CanvasName)!.GetComponent<Canvas>()!;

    [Fact]
    public void On_the_revive_offer_P_changes_nothing_Escape_is_no_thanks_and_a_revive_without_a_video_says_so()
    {
        AppFlowRun.Detected = true;
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        run.Fx.RunFrames(10);
        var hero = PlayerManager.Instance!.Player!;
        var death = HitsHud.Last!.Death;
        hero.OnHit(DamageType.Collision, null, 10000f, hero.Transform.Position, Vectors.Up, 0f);
        run.Fx.Step();
        Assert.True(death.Links.revivePanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        run.Fx.Step();
        Assert.False(WeaponSlots().Enabled, "the weapon slots are not drawn over the offer");

        SimulatedInput.QuickTapKey(Key.P);
        run.Fx.RunFrames(3);
        Assert.True(death.Links.revivePanel.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);

        // This run has no advertisements (as the play option's has not): REVIVE says so and the offer stays.
        HitsHud.Last.Revive.OnClick.Invoke();
        run.Fx.Step();
        Assert.True(death.Links.ReviveNotice!.SceneObject.ActiveInHierarchy);
        Assert.Equal(PlayerDieManager.NoAdNotice, death.Links.ReviveNotice.Text);
        Assert.True(death.Links.revivePanel.ActiveSelf);
        Assert.False(hero.Dead);

        SimulatedInput.QuickTapKey(Key.Escape);
        run.Fx.RunFrames(2);
        Assert.False(death.Links.revivePanel.ActiveSelf);
        Assert.True(hero.Dead);
        Assert.True(death.deadEventTriggered);
        Assert.Equal(1f, Time.TimeScale);
        // Nor over the black death screen.
        Assert.False(WeaponSlots().Enabled);
    }

    [Fact]
    public void The_heros_empty_gun_opens_the_ammunition_offer_the_weapon_choice_pauses_and_the_exit_puts_the_cartridge_back()
    {
        AppFlowRun.Detected = true;
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        run.Fx.RunFrames(10);
        var hub = HubHud.Last!;
        var weapons = PlayerManager.Instance!.DefaultWeaponController!;
        Assert.True(Tessaro.Weapons.WeaponDebugList.Give(weapons, "Glock"));
        var gun = (Tessaro.Weapons.RangedWeapon)weapons.currentWeapon!;
        if (gun.AmmoContainer != null) gun.AmmoContainer.AmmoCount = 0;
        gun.AmmoOutOfCartridgeCount = 0;
        gun.AmmoInCartridgeCount = 0;
        weapons.UpdateAmmoText();
        Assert.True(hub.Ui.noBulletsPanel!.ActiveSelf);
        run.Fx.Step();
        Assert.True(hub.Ui.noBulletsPanel.ActiveSelf, "it stays while the gun in hand is empty");

        // I opens the slots over a stopped world; choosing the fists closes it, takes them and lets play run again.
        SimulatedInput.TapKey(Key.I);
        run.Fx.RunFrames(2);
        Assert.True(hub.WeaponChoice.IsOpen);
        Assert.True(GameplayUtils.IsPausedBy(hub.WeaponChoice));
        var fists = hub.WeaponChoice.GetComponentsInChildren<Tessaro.Weapons.UIWeaponHelper>()[0];
        fists.OnClick();
        run.Fx.RunFrames(2);
        Assert.False(hub.WeaponChoice.IsOpen);
        Assert.False(GameplayUtils.OnPause);
        Assert.False(hub.Ui.noBulletsPanel.ActiveSelf, "no empty gun in hand any more");

        // Leaving for the menu: the gun in hand gives its cartridge back to the reserve before the scene goes.
        Assert.True(Tessaro.Weapons.WeaponDebugList.Give(weapons, "Glock"));
        gun = (Tessaro.Weapons.RangedWeapon)weapons.currentWeapon!;
        if (gun.AmmoContainer != null) gun.AmmoContainer.AmmoCount = 40;
        else gun.AmmoOutOfCartridgeCount = 40;
        gun.RechargeFinish();
        int total = gun.AmmoCount;
        // The hero's gun draws on the shared reserve of its rounds (the shop's); it lets go of it when it is put away.
        var reserve = gun.AmmoContainer;
        Assert.True(gun.AmmoInCartridgeCount > 0);
        hub.Ui.ExitInMenu();
        Tessaro.UI.UniversalYesNoPanel.Instance!.YesClick();
        Assert.Equal(0, gun.AmmoInCartridgeCount);
        Assert.Equal(total, reserve != null ? reserve.AmmoCount : gun.AmmoCount);
        run.RunToMenu();
    }

    [Fact]
    public void No_gangster_stands_within_a_hundred_metres_of_a_new_players_first_steps()
    {
        AppFlowRun.Detected = true;
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        run.Fx.RunFrames(60 * 8);
        var spawn = PlayerManager.Instance!.Player!.Transform.Position;
        int people = 0;
        var npcs = new List<Tessaro.Enemy.BaseStatusNPC>();
        SceneQuery.FindObjectsOfType(npcs);
        foreach (var npc in npcs)
        {
            people++;
            if (npc.Faction is Game.Factions.Faction.Gang or Game.Factions.Faction.Mafia or Game.Factions.Faction.Yakuza or Game.Factions.Faction.Rednecks)
                Assert.True(Vector3.Distance(npc.Transform.Position, spawn) > 100f, $"{npc.Name} stands {Vector3.Distance(npc.Transform.Position, spawn):0} m from the spawn");
        }
        Assert.True(people >= 4, "the square has its people");
    }

    [Fact]
    public void The_speed_lines_are_off_while_the_hero_stands_and_come_on_when_he_goes_fast()
    {
        AppFlowRun.Detected = true;
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        run.Fx.RunFrames(60);
        var lines = SceneQuery.FindObjectOfType<SpeedEffect>()!.lines;
        Assert.Equal(12, lines.Count);
        Assert.All(lines, l => Assert.False(l.SceneObject.ActiveSelf, "a streak at the edge of a still view"));
        var body = PlayerManager.Instance!.Player!.rigidbody!;
        body.UseGravity = false;
        bool seen = false;
        for (int i = 0; i < 10 && !seen; i++)
        {
            body.Velocity = new Vector3(0f, 25f, 0f);
            run.Fx.Step();
            seen = lines.TrueForAll(l => l.SceneObject.ActiveSelf);
        }
        Assert.True(seen, "the streaks at 25 m/s");
    }
}
