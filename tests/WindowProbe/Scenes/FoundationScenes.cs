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
/// <item>"foundation-menu": the first start: the privacy question, accepted; the main menu on a new day: the daily
/// bonus offered and taken; NEW GAME asks first, NO keeps the save; RATE US with five stars; CREDITS rising.</item>
/// </list>
/// </summary>
internal static class FoundationScenes
{
    [ProbeScene("foundation-menu")]
    private static void Menu(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        BaseProfile.StoreValue(true, Game.Foundation.NewGameCommand.GameStartedKey);
        MenuScene.Build(scene);
        new SceneObject(nameof(MenuTour)).AddComponent<MenuTour>().Menu = MenuScene.Last;
    }
}

/// <summary>What the foundation scripts share: taps, screenshots, log lines.</summary>
internal abstract class FoundationScript : Component
{
    protected string shots = "";

    protected override void OnStart()
    {
        shots = ProbeScript.ShotsFolder("FOUNDATION_SHOTS", "foundation-shots");
        StartRoutine(Run());
    }

    protected abstract IEnumerator Run();

    protected static void Say(string line) => Log.Info("foundation probe: " + line);

    protected IEnumerator Shot(string name)
    {
        Screenshots.Request(Path.Combine(shots, name + ".png"));
        yield return null;
        yield return null;
    }

    /// <summary>A finger down on the middle of a screen element, held two frames, lifted.</summary>
    protected static IEnumerator Tap(Component? element)
    {
        if (element?.Transform is not RectTransform rt)
        {
            Say("nothing to tap");
            yield break;
        }
        var r = rt.WorldRect;
        SimulatedInput.BeginTouch(3, new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        yield return null;
        yield return null;
        SimulatedInput.EndTouch(3);
        yield return null;
        yield return null;
    }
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
        yield return Tap(menu.PrivacyAccept);
        yield return ProbeScript.Frames(30);
        Say($"accepted {PrivacyPolicy.Accepted} asked {menu.Privacy.ppPanel.ActiveSelf}");
        var daily = menu.DailyBonus;
        Say($"daily bonus shown {daily.Manager.Panel!.ActiveSelf} day {daily.Manager.TodayBonusIndex + 1}");
        yield return Shot("menu-daily-bonus");
        int money = Tessaro.Character.PlayerInfoManager.Money;
        yield return Tap(daily.Take);
        yield return ProbeScript.Frames(10);
        Say($"take: money {money} -> {Tessaro.Character.PlayerInfoManager.Money} shown {daily.Manager.Panel.ActiveSelf}");
        yield return Shot("menu");
        yield return Tap(menu.NewGame);
        yield return ProbeScript.Frames(20);
        Say($"new game asks {menu.YesNo.IsShown} header '{menu.YesNo.HeaderText?.Text}' message '{menu.YesNo.MessageText?.Text}'");
        yield return Shot("new-game-question");
        yield return Tap(menu.YesNo.Content!.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "No"));
        yield return ProbeScript.Frames(20);
        Say($"after no: asked {menu.YesNo.IsShown} game kept {Game.Foundation.NewGameCommand.CanContinue} loading {menu.LoadingPanel.SceneObject.ActiveSelf}");
        yield return Tap(menu.Links.RateUs);
        yield return Tap(menu.Links.Stars[4]);
        yield return ProbeScript.Frames(10);
        yield return Shot("rate-us");
        yield return Tap(menu.Links.CloseRating);
        yield return Tap(menu.Credits.Open);
        yield return ProbeScript.Frames(150);
        Say($"credits open {menu.Credits.Credits.SceneObject.ActiveSelf} lines shown {menu.Credits.Credits.ShownCount} next {menu.Credits.Credits.CurrentLineIndex}");
        yield return Shot("credits");
        yield return Tap(menu.Credits.Back);
    }
}
