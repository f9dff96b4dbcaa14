/*
 * Plays the HUD's panels in a real window for the probe: each scene method stores profile values,
 * builds the menu or the play scene and adds one component that acts or reports by counted frames.
 * The long playthrough is a coroutine whose stages share one hero, so each stage starts from the
 * weapon, health and place the one before left him. OnFrame in that driver stays responsible for
 * letting go of the mouse button that the stages press. Results come out as log lines and, when a
 * directory is given, pictures; a wait that runs out logs an error and the run carries on.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Content.Hud;
using Game.Content.Npcs;
using Game.Content.Scenes;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Character;
using Tessaro.Enemy;
using Tessaro.UI;
using Tessaro.Weapons;

namespace WindowProbe.Scenes;

/// <summary>The HUD hub's panels in a real window: the confirmation dialog over the menu, and the hub's widgets over the city.</summary>
internal static class HubScenes
{
    [ProbeScene("hub-yesno")]
    private static void YesNo(Scene scene)
    {
        // Stored before the scene is built, so whatever reads the key during the build already
        // finds true.
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        MenuScene.Build(scene);
        new SceneObject("YesNoAsker").AddComponent<YesNoAsker>();
    }

    /// <summary>The play scene with every widget of the hub showing: wanted stars, a danger, both offers, money and a level.</summary>
    [ProbeScene("hub-overview")]
    private static void Overview(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        BaseProfile.StoreValue(false, TargetManager.AutoAimKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var o = new SceneObject("HubOverview");
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<HubOverview>();
    }
}

/// <summary>Asks the confirmation question 20 frames in.</summary>
internal sealed class YesNoAsker : Component
{
    /// <summary>
    /// Counted up before the test, so the question comes on the 20th call, and only once because
    /// the count never returns to 20.
    /// </summary>
    private int frames;

    protected override void OnFrame()
    {
        if (++frames == 20) UniversalYesNoPanel.Instance?.DisplayOffer("Exit game", "Are you sure?", null, null, false);
    }
}

/// <summary>Sets the hub's values once the HUD is up.</summary>
internal sealed class HubOverview : Component
{
    /// <summary>
    /// Stays at -1 until the HUD exists; the first call that sees it makes this 0.
    /// </summary>
    private int frames = -1;

    protected override void OnFrame()
    {
        // Once counting has begun the HUD is no longer waited for, and the values below are set on
        // the 31st counted call, when the scene has had time to settle.
        if (frames < 0 && HubHud.Last == null) return;
        frames++;
        if (frames != 30) return;
        var hub = HubHud.Last!;
        PlayerInfoManager.Money = 12345;
        PlayerInfoManager.Gems = 42;
        PlayerInfoManager.UpgradePoints = 2;
        PlayerInfoManager.VipLevel = 1;
        LevelManager.Instance?.AddExperience(340, false);
        FactionsManager.Current?.ChangePlayerRelations(Faction.Police, -3f);
        hub.Danger.Activate("Overview warning");
        var weapons = PlayerManager.Instance?.DefaultWeaponController;
        // The weapon is emptied only if it was really given and is a ranged one in hand; otherwise
        // the rest of the overview still goes ahead.
        if (weapons != null && Tessaro.Weapons.WeaponDebugList.Give(weapons, "Glock") && weapons.currentWeapon is Tessaro.Weapons.RangedWeapon gun)
        {
            gun.AmmoInCartridgeCount = 0;
            gun.AmmoOutOfCartridgeCount = 0;
            // The counts were written directly, so the ammunition text has to be refreshed by hand
            // to show them.
            weapons.UpdateAmmoText();
        }
        hub.Ui.staminaPanel?.SetActive(true);
        Log.Info($"hub probe: stars {hub.Police.Stars}");
    }
}

/// <summary>
/// The HUD hub played through in the city, one step after the other, each logged as "hub probe: frame N: ..." and
/// pictured (with "--shots DIR"): the hero shoots the patrolling policeman and a passer-by and the police meter fills;
/// he shoots his pistol empty, takes the ammunition offer and watches its ad to the end; he swims in the canal until
/// he drowns and the warning pulses; he dies, a question asked over the revive offer is answered and the world
/// stays stopped, the ad revives him; then pause, MAIN MENU, "Are you sure?", NO (still paused), MAIN MENU, YES and
/// the menu.
/// </summary>
internal static class HubPlayScenes
{
    /// <summary>
    /// Must stay well below the wait in CloseAdWhenWatched: 2 seconds are about 120 frames at 60 a
    /// second, against a limit of 1200.
    /// </summary>
    public const float RewardedSeconds = 2f;

    [ProbeScene("hub-play")]
    private static void Play(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        BaseProfile.StoreValue(false, TargetManager.AutoAimKey);
        var settings = new Engine.Services.StandInSettings();
        settings.Ads.Of(Engine.Services.AdFormat.Rewarded).Seconds = RewardedSeconds;
        // Put in use before the services are built, so that they start with the short ad length.
        Engine.Services.StandInSettings.Use(settings);
        ServicesRig.Build(loadSeconds: 0.2f);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var driver = new SceneObject("HubPlayDriver");
        // The run ends in the menu, after the play scene has been left, so its driver has to
        // outlive that scene.
        SceneObject.DontDestroyOnLoad(driver);
        driver.AddComponent<HubPlayDriver>();
    }
}

/// <summary>
/// Waits until the scene is ready, then runs the stages in one coroutine. OnFrame keeps working
/// beside it to finish each click.
/// </summary>
internal sealed class HubPlayDriver : Component
{
    /// <summary>
    /// Null when no directory was asked for; the steps and their timing are the same then, only
    /// without pictures.
    /// </summary>
    private string? shots;
    /// <summary>
    /// The first keeps the coroutine from being started twice; the second says a pressed mouse
    /// button is still to be let go.
    /// </summary>
    private bool started, releaseNext;

    protected override void OnCreate()
    {
        var args = System.Environment.GetCommandLineArgs();
        // Stops one short of the end so that a value can follow: with "--shots out" as the last
        // two arguments the second is taken, while a lone "--shots" at the end is ignored. If it
        // is given twice, the last one wins.
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--shots") shots = args[i + 1];
        if (shots != null) Directory.CreateDirectory(shots);
    }

    /// <summary>
    /// Looked up anew at each use and not checked here: OnFrame starts the stages only once the
    /// hero exists.
    /// </summary>
    private static Player Hero => PlayerManager.Instance!.Player!;

    private static HubHud.Parts Hub => HubHud.Last!;

    private static void Report(string what) => Log.Info($"hub probe: frame {Time.FrameCount}: {what}");

    /// <summary>
    /// Only logs. The caller decides whether to leave its stage, and later stages run regardless.
    /// </summary>
    private static void Fail(string why) => Log.Error("hub probe failed: " + why);

    protected override void OnFrame()
    {
        // Comes before the early returns below, because clicks are made after the run has started
        // and would otherwise never be released.
        if (releaseNext)
        {
            SimulatedInput.ReleaseMouse();
            releaseNext = false;
        }
        // The stages use the hero, the HUD and the city without checking them first, so all three
        // must be there before the start.
        if (started || PlayerManager.Instance?.Player == null || HubHud.Last == null || Game.City.CityWorld.Current == null) return;
        // The offers are expected to open an ad within 120 frames of the click, so the run begins
        // only when one is loaded.
        if (!ServicesRig.HasLoaded(Engine.Services.AdFormat.Rewarded)) return;
        started = true;
        StartRoutine(Run());
    }

    /// <summary>
    /// The order matters: the police stage hands over the gun that the next one empties, the
    /// drowning stage restores health before the hero is killed, and the way to the menu comes last
    /// because it leaves the play scene.
    /// </summary>
    private IEnumerator Run()
    {
        yield return ProbeScript.Frames(60);
        yield return Police();
        yield return OutOfAmmo();
        yield return Drowning();
        yield return QuestionOverRevive();
        yield return PauseAndExit();
        Report("done");
        // A few frames so that the last picture can be written before the program quits.
        yield return ProbeScript.Frames(3);
        Application.Quit();
    }

    /// <summary>
    /// Always costs one frame, with or without pictures, so that the request is taken up before the
    /// next step changes the screen.
    /// </summary>
    private IEnumerator Shot(string name)
    {
        if (shots != null) Screenshots.Request(Path.Combine(shots, name + ".png"));
        yield return null;
    }

    /// <summary>The mouse on the button and pressed; released the next frame (a click).</summary>
    private void Press(Button? button)
    {
        // A hidden button counts as missing, since a click at its place would land on something
        // else. The stage goes on after the error, and its next wait usually reports too.
        if (button == null || !button.IsActiveAndEnabled)
        {
            Fail("no button to press");
            return;
        }
        // The centre of the button's world rectangle is used directly as the mouse position, so
        // both must share the same units and origin.
        SimulatedInput.MoveMouse(button.RectTransform!.WorldRect.Center);
        SimulatedInput.PressMouse();
        releaseNext = true;
    }

    /// <summary>
    /// Waits at most the given number of frames, and not at all if the condition already holds. The
    /// condition is asked once more at the end, so with a limit of 60 one that comes true after the
    /// 60th wait still passes. It is called repeatedly and so must not change anything.
    /// </summary>
    private static IEnumerator Until(Func<bool> done, int frames, string what)
    {
        for (int i = 0; i < frames && !done(); i++) yield return null;
        if (!done()) Fail(what);
    }

    /// <summary>
    /// Only the horizontal part of the facing counts, so it must not be zero or point straight up.
    /// The camera mode is reset after the move so that it starts over from the new place.
    /// </summary>
    private static void Place(Vector3 at, Vector3 facing)
    {
        Hero.PlaceAt(at, Rotations.LookRotation(facing.Flat().Normalized()));
        CameraManager.Instance?.GetCurrentCameraMode()?.Reset();
    }

    // ---- the drowning warning ----

    private IEnumerator Drowning()
    {
        var plan = Game.City.CityWorld.Current!.Plan;
        // An exact comparison: the slipway's edge must come from the same value as the canal's.
        // First throws if no slipway matches.
        var slipway = plan.Slipways.First(w => w.Area.MinZ == Game.Content.City.CityPlan.Canal.MinZ);
        // The area is a flat rectangle, so its centre's Y is the world's Z. He starts 1.5 in from
        // the low X edge, at sidewalk height.
        var bank = new Vector3(slipway.Area.MinX + 1.5f, Game.Content.City.CityPlan.SidewalkHeight, slipway.Area.Center.Y);
        Place(bank, slipway.Down);
        yield return ProbeScript.Frames(20);
        // Held down, not tapped: he walks down the slipway until he swims, then 30 frames more to
        // get clear of it.
        SimulatedInput.PressKey(Key.W);
        yield return Until(() => Hero.IsSwiming, 600, "he never swam");
        yield return ProbeScript.Frames(30);
        SimulatedInput.ReleaseKey(Key.W);
        // Out of breath in deep water: he drowns (a big health, so the warning has time to pulse).
        Hero.Health.Setup(5000f, 5000f);
        var danger = Hub.Danger;
        // Started the wrong way round so that the first alpha seen replaces both: alphas of 0.4
        // and 0.9 give 0.40 and 0.90. A log line with 1.00 and 0.00 means the warning was never
        // seen.
        float low = 1f, high = 0f;
        for (int i = 0; i < 150; i++)
        {
            // Repeated every frame, so that stamina regained since the last one is taken away
            // again and he stays out of breath.
            Hero.stats.stamina.SetAmount(-Hero.stats.stamina.Current);
            if (i == 60) yield return Shot("6-drowning");
            if (danger.IsActive && danger.panelImage != null)
            {
                low = MathF.Min(low, danger.panelImage.TintColor.A);
                high = MathF.Max(high, danger.panelImage.TintColor.A);
            }
            yield return null;
        }
        Report($"drowning {Hero.IsDrowning}: warning '{danger.Message}', alpha between {low:0.00} and {high:0.00}");
        // He is put ashore before his health is cut back to 100, so the small health does not have
        // to last in deep water.
        Place(bank, -slipway.Down);
        Hero.stats.stamina.Setup(Hero.stats.stamina.Max, Hero.stats.stamina.Max);
        Hero.Health.Setup(100f, 100f);
        yield return ProbeScript.Frames(60);
        Report($"ashore: warning {(danger.IsActive ? "shown" : "hidden")}");
    }

    // ---- the police meter ----

    private IEnumerator Police()
    {
        var patrol = SceneQuery.Find(NpcScene.SpawnsName + "/Patrol")?.GetComponent<Game.City.NpcSpawnPoint>();
        // Ends up null if the spawn point is missing, nobody there is active, or the one found is
        // not a humanoid.
        var cop = patrol?.Spawned.FirstOrDefault(n => n.SceneObject.ActiveSelf)?.StatusNpc as HumanoidStatusNPC;
        if (cop == null)
        {
            Fail("no policeman on patrol");
            yield break;
        }
        var copAt = cop.Transform.Position;
        // He stands at an offset of -7 and -3, which makes the facing (7, 0, 3), straight at the
        // policeman from about 7.6 away. The extra 0.2 of height keeps him from starting inside
        // the ground.
        Place(copAt + new Vector3(-7f, 0.2f, -3f), copAt - (copAt + new Vector3(-7f, 0f, -3f)));
        yield return ProbeScript.Frames(30);
        var weapons = PlayerManager.Instance!.DefaultWeaponController!;
        WeaponDebugList.Give(weapons, "Glock");
        yield return ProbeScript.Frames(10);
        Report($"police before: relation {FactionsManager.Current!.GetPlayerRelationsValue(Faction.Police):0.0}, stars {Hub.Police.Stars}");
        yield return ShootDown(weapons, cop, 600);
        yield return ProbeScript.Frames(20);
        Report($"policeman down: dead {cop.Dead}, relation {FactionsManager.Current!.GetPlayerRelationsValue(Faction.Police):0.0}, stars {Hub.Police.Stars}, part {Hub.Police.RelationSubSlider!.Value:0.0}");
        yield return Shot("1-policeman-shot");

        // A passer-by hurt is a crime too: a whole red star.
        var square = SceneQuery.Find(NpcScene.SpawnsName + "/Square")?.GetComponent<Game.City.NpcSpawnPoint>();
        // Only someone active and alive will do. If there is nobody, the shot is skipped without
        // an error and the report below shows unchanged values.
        var walker = square?.Spawned.FirstOrDefault(n => n.SceneObject.ActiveSelf && n.StatusNpc is { Dead: false })?.StatusNpc as HumanoidStatusNPC;
        if (walker != null)
        {
            Place(walker.Transform.Position + new Vector3(-6f, 0.2f, 0f), Vectors.Right);
            yield return ProbeScript.Frames(20);
            yield return ShootDown(weapons, walker, 1, once: true);
            yield return ProbeScript.Frames(20);
        }
        Report($"passer-by shot: relation {FactionsManager.Current!.GetPlayerRelationsValue(Faction.Police):0.0}, stars {Hub.Police.Stars}, part {Hub.Police.RelationSubSlider!.Value:0.0}");
        yield return Shot("2-wanted");
    }

    /// <summary>
    /// Shoots until the target is dead or the frames run out, and returns quietly either way, so
    /// the caller has to look at the target itself. With once set it stops after the first shot.
    /// </summary>
    private static IEnumerator ShootDown(WeaponController weapons, HumanoidStatusNPC target, int frames, bool once = false)
    {
        for (int i = 0; i < frames && !target.Dead; i++)
        {
            var look = (target.Transform.Position - Hero.Transform.Position).Flat();
            var body = Hero.GetComponent<RigidBody>();
            // Turned again every frame because the target may walk. Closer than 0.5 (0.25 squared)
            // the direction is too short to rely on, so he keeps his heading.
            if (body != null && look.LengthSquared() > 0.25f) body.Rotation = Rotations.LookRotation(look);
            // The weapon is asked each frame and fired only in its shooting state; in any other
            // state the frame just passes.
            if (weapons.currentWeapon is RangedWeapon gun && gun.GetRangedAttackState() == RangedAttackState.Shoot)
            {
                gun.Attack(Hero, target);
                if (once) yield break;
            }
            yield return null;
        }
    }

    // ---- the ammunition offer ----

    private IEnumerator OutOfAmmo()
    {
        var weapons = PlayerManager.Instance!.DefaultWeaponController!;
        var gun = weapons.currentWeapon as RangedWeapon;
        if (gun == null)
        {
            Fail("no gun in hand");
            yield break;
        }
        // Face up the street, away from people, with the last two rounds.
        // The hero's guns draw on the shared reserve of their ammunition: empty that too.
        if (gun.AmmoContainer != null) gun.AmmoContainer.AmmoCount = 0;
        // With the reserve empty too, the two rounds left are all he has, so the gun runs dry
        // after two shots instead of reloading.
        gun.AmmoOutOfCartridgeCount = 0;
        gun.AmmoInCartridgeCount = 2;
        weapons.UpdateAmmoText();
        // The fire key is held until the offer shows, so that both rounds go off without timing
        // single taps.
        SimulatedInput.PressKey(Key.LeftControl);
        yield return Until(() => Hub.Ui.noBulletsPanel!.ActiveSelf, 300, "no offer when the gun ran dry");
        SimulatedInput.ReleaseKey(Key.LeftControl);
        yield return ProbeScript.Frames(30);
        Report($"out of ammo: '{weapons.AmmoText?.Text}', offer {(Hub.Ui.noBulletsPanel!.ActiveSelf ? "shown" : "hidden")}");
        yield return Shot("3-out-of-ammo");
        Press(Hub.NoBulletsWatch);
        yield return Until(() => Engine.Services.AdNetwork.OpenAd != null, 120, "no ad after GET AMMO");
        Report("ad opened: " + Engine.Services.AdNetwork.OpenAd?.Format);
        yield return ProbeScript.Frames(30);
        yield return Shot("4-ad");
        yield return CloseAdWhenWatched();
        // The ad closing is not enough: the offer's own panel must go as well before the payment
        // is reported.
        yield return Until(() => !Hub.Ui.noBulletsPanel.ActiveSelf, 300, "the offer never closed");
        yield return ProbeScript.Frames(30);
        Report($"ammunition paid: offer {(Hub.Ui.noBulletsPanel.ActiveSelf ? "shown" : "hidden")}, pending {GlobalContants.getBullets}, ammo '{weapons.AmmoText?.Text}'");
        yield return Shot("5-paid");
    }

    /// <summary>
    /// Searches afresh each frame, because the placeholder and its parts may not exist yet. The ad
    /// counts as watched only when the button is active and its label reads CLOSE; after 1200
    /// frames it gives up with an error.
    /// </summary>
    private IEnumerator CloseAdWhenWatched()
    {
        for (int i = 0; i < 60 * 20; i++)
        {
            var close = SceneQuery.Find("AdPlaceholder")?.Transform.Find("Close")?.SceneObject;
            var label = close?.GetComponentInChildren<Label>();
            if (close != null && close.ActiveInHierarchy && label?.Text == "CLOSE")
            {
                Report("ad watched to its end; its close button pressed");
                Press(close.GetComponent<Button>());
                // The mouse is let go on the next frame, so the click needs this time to complete
                // before the caller goes on.
                yield return ProbeScript.Frames(2);
                yield break;
            }
            yield return null;
        }
        Fail("the ad never offered its close button");
    }

    // ---- a question over the revive offer ----

    private IEnumerator QuestionOverRevive()
    {
        var death = PlayerDieManager.Instance!;
        // Ten more than he has left, so the hit kills at any health: at 100 it deals 110.
        Hero.OnHit(DamageType.Instant, null, Hero.Health.Current + 10f, Hero.Transform.Position, Vector3.Zero, 0f);
        yield return Until(() => death.Links.revivePanel!.ActiveSelf, 120, "no revive offer");
        yield return ProbeScript.Frames(20);
        // Asks the exit question directly, as the revive offer already covers the screen. Two
        // panels now want the world stopped, which is why the number of pause owners is logged.
        Hub.Ui.ExitInMenu();
        yield return ProbeScript.Frames(20);
        var dialog = UniversalYesNoPanel.Instance!;
        Report($"asked over the revive offer: '{dialog.MessageText!.Text}', owners {GameplayUtils.PauseOwnerCount}, time scale {Time.TimeScale:0}");
        yield return Shot("7-question-over-revive");
        Press(dialog.Content!.Transform.Find("Card/No")!.SceneObject.GetComponent<Button>());
        yield return ProbeScript.Frames(40);
        // The point of this stage: with the question gone and the offer still up, the time scale
        // should read 0. The hero's height would show if he had moved on.
        Report($"answered: question {(dialog.IsShown ? "shown" : "gone")}, revive offer {(death.Links.revivePanel!.ActiveSelf ? "shown" : "gone")}, time scale {Time.TimeScale:0}, hero at {Hero.Transform.Position.Y:0.00}");
        yield return Shot("8-world-still-stopped");
        Press(HitsHud.Last!.Revive);
        yield return Until(() => Engine.Services.AdNetwork.OpenAd != null, 120, "no ad after REVIVE");
        yield return CloseAdWhenWatched();
        // Both are needed: the offer can be gone while the world is still stopped.
        yield return Until(() => !death.Links.revivePanel.ActiveSelf && Time.TimeScale == 1f, 300, "not revived");
        Report($"revived: health {Hero.Health.Current:0}, time scale {Time.TimeScale:0}");
        yield return ProbeScript.Frames(30);
    }

    // ---- pause and the way to the menu ----

    private IEnumerator PauseAndExit()
    {
        var commands = SceneQuery.FindObjectOfType<Game.Foundation.PauseMenuCommands>()!;
        SimulatedInput.TapKey(Key.P);
        yield return Until(() => commands.Panels!.GetCurrentPanel() == commands.PausePanel, 60, "no pause screen");
        yield return ProbeScript.Frames(30);
        Report($"paused: time scale {Time.TimeScale:0}");
        yield return Shot("9-pause");
        var mainMenu = commands.PausePanel!.Transform.Find("Card/MainMenu")!.SceneObject.GetComponent<Button>();
        Press(mainMenu);
        // Fetched once and used for both questions, since the same panel is shown again after NO.
        var dialog = UniversalYesNoPanel.Instance!;
        yield return Until(() => dialog.IsShown, 60, "no question after MAIN MENU");
        yield return ProbeScript.Frames(20);
        Report($"asked: '{dialog.HeaderText!.Text}' '{dialog.MessageText!.Text}'");
        yield return Shot("10-are-you-sure");
        Press(dialog.Content!.Transform.Find("Card/No")!.SceneObject.GetComponent<Button>());
        yield return ProbeScript.Frames(40);
        Report($"no: question {(dialog.IsShown ? "shown" : "gone")}, pause screen {(commands.Panels!.GetCurrentPanel() == commands.PausePanel ? "shown" : "gone")}, time scale {Time.TimeScale:0}");
        yield return Shot("11-still-paused");
        // Works only because NO left the pause screen up; had it closed, Press would report the
        // button as missing.
        Press(mainMenu);
        yield return Until(() => dialog.IsShown, 60, "no question after MAIN MENU again");
        yield return ProbeScript.Frames(10);
        Press(dialog.YesButton);
        // Short on purpose, to catch the cover while the menu is still loading.
        yield return ProbeScript.Frames(5);
        Report($"yes: cover {(Hub.Ui.ExitCover!.ActiveSelf ? "shown" : "hidden")}, time scale {Time.TimeScale:0}");
        // The scene being there is not enough; the menu must also have been built and be showing
        // its main panel.
        yield return Until(() => SceneManager.GetSceneByName("T00Menu") != null && MenuScene.Last is { } m && m.Panels.GetCurrentPanel() == m.MainPanel, 600, "the menu never came");
        yield return ProbeScript.Frames(30);
        Report($"menu: time scale {Time.TimeScale:0}, owners {GameplayUtils.PauseOwnerCount}");
        yield return Shot("12-menu");
    }
}

/// <summary>
/// The play scene left to a real player (or xdotool): "hub x: ..." lines say where the pause button, MAIN MENU, YES and
/// NO are (window pixels from the top-left) whenever the pause screen or the question comes or goes, and when the
/// menu is reached; the program ends soon after.
/// </summary>
internal static class HubRealInputScenes
{
    [ProbeScene("hub-exit-x")]
    private static void Exit(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var reporter = new SceneObject("HubExitReporter");
        SceneObject.DontDestroyOnLoad(reporter);
        reporter.AddComponent<HubExitReporter>();
    }
}

/// <summary>
/// Only watches and logs while someone else plays. It outlives the play scene so that it can notice
/// the menu and end the program.
/// </summary>
internal sealed class HubExitReporter : Component
{
    /// <summary>
    /// Both are -1 until their count begins: the first when the play scene is ready, the second
    /// when the menu is reached.
    /// </summary>
    private int frames = -1, menuFrames = -1;
    /// <summary>
    /// The state last logged; the third makes the first line come out whatever that state is.
    /// </summary>
    private bool paused, asked, reported;

    private static string At(Button? b)
    {
        if (b == null || !b.IsActiveAndEnabled) return "-";
        var c = b.RectTransform!.WorldRect.Center;
        // Y is turned over to count from the top: in a window 720 high, a centre at 700 is logged
        // as 20. A missing or hidden button is logged as a dash.
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0},{1:0}", c.X, Screen.Height - c.Y);
    }

    protected override void OnFrame()
    {
        // Once the menu is reached nothing more is reported; 30 frames later the program ends.
        if (menuFrames >= 0)
        {
            if (++menuFrames == 30) Application.Quit();
            return;
        }
        // Tested before the play scene's objects are looked up, because the checks below return
        // early when those are gone.
        if (SceneManager.GetSceneByName("T00Menu") != null && MenuScene.Last is { } menu && menu.Panels.GetCurrentPanel() == menu.MainPanel)
        {
            Log.Info($"hub x: menu reached, time scale {Time.TimeScale:0}, owners {GameplayUtils.PauseOwnerCount}");
            menuFrames = 0;
            return;
        }
        var commands = SceneQuery.FindObjectOfType<Game.Foundation.PauseMenuCommands>();
        var dialog = UniversalYesNoPanel.Instance;
        if (commands == null || dialog == null || HubHud.Last == null) return;
        // The hero is needed only to begin counting; if he is missing later, the reports go on.
        if (frames < 0 && PlayerManager.Instance?.Player == null) return;
        if (++frames < 60) return;
        bool nowPaused = commands.Panels!.GetCurrentPanel() == commands.PausePanel, nowAsked = dialog.IsShown;
        // One line for each change, not one each frame: nothing is logged while both states equal
        // the last ones reported.
        if (reported && nowPaused == paused && nowAsked == asked) return;
        reported = true;
        paused = nowPaused;
        asked = nowAsked;
        var pause = commands.Hud!.Transform.Find("Pause")?.SceneObject.GetComponent<Button>();
        var mainMenu = commands.PausePanel!.Transform.Find("Card/MainMenu")?.SceneObject.GetComponent<Button>();
        var no = dialog.Content!.Transform.Find("Card/No")?.SceneObject.GetComponent<Button>();
        Log.Info($"hub x: frame {Time.FrameCount}: paused {paused}, asked {asked} '{(asked ? dialog.MessageText!.Text : "")}', time scale {Time.TimeScale:0}; "
                 + $"pause {At(pause)} main-menu {At(mainMenu)} yes {At(dialog.YesButton)} no {At(no)}");
    }
}
