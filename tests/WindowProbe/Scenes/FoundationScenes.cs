/*
 * Sets up two scripted runs of the game and plays each as one long coroutine. A scene method
 * stores profile flags, builds the menu or the city and attaches a tour, whose Run then acts,
 * waits some frames, logs the state and takes a screenshot. The waits matter: the game reacts over
 * the following frames, so a value read straight after an action could still be the old one. Steps
 * build on the ones before them, so their order is part of the script. The tours compare nothing
 * themselves; a reader judges the logged values and pictures.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;

namespace WindowProbe.Scenes;

/// <summary>
/// Probe scenes of the menu's foundation, played with simulated fingers; screenshots go to "FOUNDATION_SHOTS" or
/// beside the log ("--log FILE": FILE.shots), the steps to the log ("foundation probe: ...").
/// <list type="bullet">
/// <item>"foundation-city": in the city: the ATM shot and drilled open, its cash picked up; on the motorbike "."
/// changes the station (the log names it); on the east beach the surf plays.</item>
/// <item>"foundation-menu": the first start: the privacy question, accepted; the main menu on a new day: the daily
/// bonus offered and taken; NEW GAME asks first, NO keeps the save; RATE US with five stars; CREDITS rising.</item>
/// </list>
/// </summary>
internal static class FoundationScenes
{
    [ProbeScene("foundation-menu")]
    private static void Menu(Scene scene)
    {
        // Marks device detection as already done; stored before the build so that the scene finds
        // it.
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        // With a game marked as started, NEW GAME has a save to ask about, which the tour's NO
        // step relies on.
        BaseProfile.StoreValue(true, Game.Foundation.NewGameCommand.GameStartedKey);
        MenuScene.Build(scene);
        // Menu is assigned only after AddComponent returns, so the tour may read it in Run but not
        // while it is being created. MenuScene.Last is read after Build for the same reason.
        new SceneObject(nameof(MenuTour)).AddComponent<MenuTour>().Menu = MenuScene.Last;
    }

    [ProbeScene("foundation-city")]
    private static void City(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var o = new SceneObject(nameof(CityTour));
        // Keeps the tour's object, and with it the running script, alive across a scene load.
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<CityTour>();
    }
}

/// <summary>The foundation tours: their log lines and screenshots (see <see cref="TourScript"/>).</summary>
internal abstract class FoundationScript : TourScript
{
    protected FoundationScript() : base("foundation probe: ", "FOUNDATION_SHOTS", "foundation-shots") { }

    /// <summary>
    /// Repeats the prefix handed to the base constructor; change both together or the log lines no
    /// longer match.
    /// </summary>
    protected static void Say(string line) => Log.Info("foundation probe: " + line);
}

internal sealed class MenuTour : FoundationScript
{
    public MenuScreen? Menu;

    protected override IEnumerator Run()
    {
        var menu = Menu!;
        yield return ProbeScript.Frames(60);
        Say($"privacy asked {menu.Privacy!.ppPanel!.ActiveSelf} spins {Preferences.GetInt(PrivacyPolicy.SpinsKey, 0)}");
        yield return Shot("privacy");
        // A mouse click, as on a computer.
        var acceptAt = ((RectTransform)menu.PrivacyAccept!.Transform).WorldRect.Center;
        yield return ProbeScript.Click(acceptAt);
        yield return ProbeScript.Frames(30);
        Say($"accepted {PrivacyPolicy.Accepted} asked {menu.Privacy.ppPanel.ActiveSelf}");
        var daily = menu.DailyBonus;
        // The index counts from zero, so index 0 is logged as day 1.
        Say($"daily bonus shown {daily.Manager.Panel!.ActiveSelf} day {daily.Manager.TodayBonusIndex + 1}");
        yield return Shot("menu-daily-bonus");
        // Read before the tap, so the log line can show the balance on both sides of the bonus.
        int money = Tessaro.Character.PlayerInfoManager.Money;
        yield return Tap(daily.Take);
        yield return ProbeScript.Frames(10);
        Say($"take: money {money} -> {Tessaro.Character.PlayerInfoManager.Money} shown {daily.Manager.Panel.ActiveSelf}");
        yield return Shot("menu");
        yield return Tap(menu.NewGame);
        yield return ProbeScript.Frames(20);
        Say($"new game asks {menu.YesNo.IsShown} header '{menu.YesNo.HeaderText?.Text}' message '{menu.YesNo.MessageText?.Text}'");
        yield return Shot("new-game-question");
        // The button is found by its object's name, "No"; renaming that object leaves the search
        // with null.
        yield return Tap(menu.YesNo.Content!.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "No"));
        yield return ProbeScript.Frames(20);
        // NO worked if the question is gone, the game can still be continued and the loading panel
        // is hidden.
        Say($"after no: asked {menu.YesNo.IsShown} game kept {Game.Foundation.NewGameCommand.CanContinue} loading {menu.LoadingPanel.SceneObject.ActiveSelf}");
        yield return Tap(menu.Links.RateUs);
        // Stars count from zero, so index 4 is the fifth one.
        yield return Tap(menu.Links.Stars[4]);
        yield return ProbeScript.Frames(10);
        yield return Shot("rate-us");
        yield return Tap(menu.Links.CloseRating);
        yield return Tap(menu.Credits.Open);
        // A longer wait than the others here, so that several credit lines can have risen before
        // they are counted.
        yield return ProbeScript.Frames(150);
        Say($"credits open {menu.Credits.Credits.SceneObject.ActiveSelf} lines shown {menu.Credits.Credits.ShownCount} next {menu.Credits.Credits.CurrentLineIndex}");
        yield return Shot("credits");
        yield return Tap(menu.Credits.Back);
    }
}

internal sealed class CityTour : FoundationScript
{
    protected override IEnumerator Run()
    {
        while (Tessaro.Character.CharacterController.PlayerManager.Instance?.Player == null) yield return null;
        yield return ProbeScript.Frames(120);
        var hero = Tessaro.Character.CharacterController.PlayerManager.Instance!.Player!;
        var atm = SceneQuery.Find(Game.Content.City.AtmContent.Name)!.GetComponent<ATMLoot>()!;
        var front = atm.Transform.Position + atm.Transform.Forward * 4.5f;
        // He stands 4.5 m out along the machine's forward and looks back along it, at his own
        // height rather than the machine's.
        ProbeScript.PutHero(front with { Y = hero.Transform.Position.Y }, Rotations.LookRotation(-atm.Transform.Forward));
        yield return ProbeScript.Frames(40);
        yield return Shot("atm");
        // The hit is delivered by a direct call, so the step depends on neither a weapon nor aim.
        // Its point lies 1 m above the machine's position.
        atm.Target!.OnHit(Tessaro.Character.CharacterController.DamageType.Bullet, hero, 20f, atm.Transform.Position + Vector3.UnitY, atm.Transform.Forward, 0f);
        yield return ProbeScript.Frames(200);
        Say($"atm drilling {atm.Drilling} fill {atm.ImageSlider?.FillAmount:0.00}");
        // Belongs before the wait for Opened, while the drilling can still be seen.
        yield return Shot("atm-drilling");
        while (!atm.Opened) yield return null;
        yield return ProbeScript.Frames(10);
        yield return Shot("atm-open");
        int money = Tessaro.Character.PlayerInfoManager.Money;
        // Standing him on the cash is the whole pickup step; the balance was read just before, for
        // comparison.
        ProbeScript.PutHero(atm.AtmCash!.Transform.Position with { Y = hero.Transform.Position.Y }, hero.Transform.Rotation);
        yield return ProbeScript.Frames(30);
        Say($"atm cash: money {money} -> {Tessaro.Character.PlayerInfoManager.Money}");

        var rides = Tessaro.Character.PlayerInteractionsManager.Instance!;
        // Matches the start of the name, so a suffix after the motorbike's name does no harm;
        // First throws if the square has none.
        var bike = Game.Content.Vehicles.VehicleScene.Square.First(v => v.Name.StartsWith(Game.Content.Vehicles.TwoWheelContent.Motorbike, StringComparison.Ordinal));
        rides.InstantEnterVehicle(bike, false);
        yield return ProbeScript.Frames(60);
        var radio = RadioManager.Instance!;
        Say($"radio on {radio.IsPlaying} station {radio.CurrentStation?.Name}");
        // Held for four frames, so that input read once a frame sees the key down before it is let
        // go.
        SimulatedInput.PressKey(Key.Period);
        yield return ProbeScript.Frames(4);
        SimulatedInput.ReleaseKey(Key.Period);
        yield return ProbeScript.Frames(40);
        Say($"radio after '.': station {radio.CurrentStation?.Name}");
        yield return Shot("radio");
        // Off the bike first, because the next step moves the hero himself to the beach.
        rides.InstantExitVehicle(false);
        yield return ProbeScript.Frames(20);

        var shore = SceneQuery.Find(Game.Content.Audio.AmbienceContent.RootName + "/ShoreEast")!.GetComponent<AmbientSoundPoint>()!;
        var square = SceneQuery.Find(Game.Content.Audio.AmbienceContent.RootName + "/Square")!.GetComponent<AmbientSoundPoint>()!;
        // Logged while he is still in the city, as the baseline for the same two flags on the
        // beach.
        Say($"ambience before: shore {shore.IsPlaing} square {square.IsPlaing}");
        // Two metres inside the land's edge on the +X side, facing +X, out over the edge.
        ProbeScript.PutHero(new Vector3(Game.Content.City.CityPlan.LandEdge - 2f, 1f, 120f), Rotations.LookRotation(Vector3.UnitX));
        yield return ProbeScript.Frames(120);
        Say($"ambience on the beach: shore {shore.IsPlaing} square {square.IsPlaing} clip {shore.AmbientPoints[0].AudioSource?.Clip?.Name}");
        yield return Shot("shore");
    }
}
