using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Character;

namespace WindowProbe.Scenes;

/// <summary>
/// Probe scenes of the rewards, played with simulated fingers; screenshots go to "REWARDS_SHOTS" or beside the log
/// ("--log FILE": FILE.shots), the steps to the log ("rewards probe: ...").
/// <list type="bullet">
/// <item>"rewards-wheel": the menu's LUCKY SPIN: a free spin from the stock onto 2000 coins, collected; the next spin
/// paid with 300 coins, onto the jackpot, collected.</item>
/// </list>
/// </summary>
internal static class RewardScenes
{
    [ProbeScene("rewards-wheel")]
    private static void Wheel(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        Preferences.SetInt(FortuneWheel.SpinsKey, 1);
        var menu = MenuScene.BuildScreen();
        var o = new SceneObject(nameof(WheelTour));
        o.AddComponent<WheelTour>().Menu = menu;
    }
}

/// <summary>What the reward scripts share: taps on screen elements, screenshots, log lines.</summary>
internal abstract class RewardScript : Component
{
    protected string shots = "";

    protected override void OnStart()
    {
        shots = ProbeScript.ShotsFolder("REWARDS_SHOTS", "rewards-shots");
        StartRoutine(Run());
    }

    protected abstract IEnumerator Run();

    protected static void Say(string line) => Log.Info("rewards probe: " + line);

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

    protected static string Money() => PlayerInfoManager.Money.ToString(CultureInfo.InvariantCulture);
}

internal sealed class WheelTour : RewardScript
{
    public MenuScreen? Menu;

    protected override IEnumerator Run()
    {
        var parts = Menu!.Wheel;
        var wheel = parts.Wheel;
        PlayerInfoManager.Money = 500;
        yield return ProbeScript.Frames(30);
        yield return Tap(parts.Open);
        yield return ProbeScript.Frames(20);
        Say("wheel open: " + parts.Timer.Text + ", coins " + parts.Coins.Text);
        yield return Shot("wheel-open");

        FortuneWheel.TargetPicker = () => 4;
        yield return Tap(parts.Spin);
        Say("spinning: " + wheel.spinning + ", " + parts.Timer.Text);
        yield return ProbeScript.Frames(60);
        yield return Shot("wheel-spinning");
        while (!wheel.winPanel!.ActiveSelf) yield return null;
        yield return ProbeScript.Frames(10);
        Say("won " + wheel.SelectedPrize + ": " + parts.WinText.Text);
        yield return Shot("wheel-win");
        yield return Tap(parts.Collect);
        yield return ProbeScript.Frames(100);
        Say("collected: money " + Money() + ", coins " + parts.Coins.Text + ", next spin: " + parts.Timer.Text + " (way " + wheel.spinType + ")");
        yield return Shot("wheel-collected");

        FortuneWheel.TargetPicker = () => 10;
        yield return Tap(parts.Spin);
        Say("second spin paid: money " + Money() + ", coins " + parts.Coins.Text);
        while (!wheel.winPanel.ActiveSelf) yield return null;
        yield return ProbeScript.Frames(10);
        Say("won " + wheel.SelectedPrize + ": " + parts.WinText.Text);
        yield return Shot("wheel-jackpot");
        yield return Tap(parts.Collect);
        yield return ProbeScript.Frames(100);
        Say("collected: money " + Money() + ", webs " + GlobalContants.WebThrowCount + ", balloons " + GlobalContants.balloonThrowCount);
        yield return Shot("wheel-after-jackpot");
        Say("done");
        Application.Quit();
    }
}
