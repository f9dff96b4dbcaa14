using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine;
using Game.Content.Missions;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Game.GlobalComponent.Tutorial;
using Tessaro.Character.CharacterController;

namespace WindowProbe.Scenes;

/// <summary>
/// The tutorial in a window:
/// <list type="bullet">
/// <item>"tutorial-tour": from the menu, TUTORIAL tapped, then the whole script played by touches on the lifted
/// controls (the stick held to walk, the shop's rows tapped, FIRE held, the throws tapped, the wheel turned), with a
/// screenshot at each step and log lines "tutorial probe: ...", through the completion panel's PLAY into the city.</item>
/// <item>"tutorial-clicks": the menu at 12 frames a second for real clicks: TUTORIAL, then the shop button once
/// the checkpoint is reached (the probe walks the hero onto it).</item>
/// </list>
/// </summary>
internal static class TutorialScenes
{
    [ProbeScene("tutorial-tour")]
    private static void Tour(Scene scene) => Start<TutorialTour>(scene);

    [ProbeScene("tutorial-clicks")]
    private static void Clicks(Scene scene)
    {
        Start<TutorialClicks>(scene);
        Application.TargetFrameRate = 12;
    }

    private static void Start<T>(Scene scene) where T : TutorialScript, new()
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        ProbeScript.FirstStartAnswered();
        var menu = MenuScene.BuildScreen();
        var o = new SceneObject(typeof(T).Name);
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<T>().Tutorial = menu.Tutorial;
    }
}

internal abstract class TutorialScript : TourScript
{
    public Button? Tutorial;

    protected TutorialScript() : base("tutorial probe: ", "TUTORIAL_SHOTS", "tutorial-shots") { }

    protected static void Say(string line) => Log.Info("tutorial probe: " + line);

    protected static tutorialScript? Script => TutorialContent.Last?.Script;

    /// <summary>No tutorial came: said, and the probe ends.</summary>
    protected static bool Missing([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] tutorialScript? script)
    {
        if (script != null) return false;
        Say("no tutorial");
        Application.Quit();
        return true;
    }

    /// <summary>
    /// Waits until the condition holds or the seconds have passed both by the clock (an unpaced run's frames go by
    /// fast) and in frames of the 1/60 s step (a loaded machine's frames go by slowly).
    /// </summary>
    protected static IEnumerator Until(Func<bool> done, float seconds)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0, least = (int)(seconds * 60f);
        while (!done() && (clock.Elapsed.TotalSeconds < seconds || frames < least))
        {
            frames++;
            yield return null;
        }
    }

    protected static IEnumerator WaitForTutorial()
    {
        yield return Until(() => Script != null && PlayerManager.Instance?.Player != null && Script.Step == TutorialStep.UseJoyStick, 90f);
        // The loading panel fades and the city settles.
        yield return Until(() => false, 2f);
    }

    /// <summary>A finger down on the middle of a control, held two frames, lifted.</summary>
    protected static IEnumerator TapOn(Transform? control)
    {
        var at = Centre(control);
        SimulatedInput.BeginTouch(3, at);
        yield return null;
        yield return null;
        SimulatedInput.EndTouch(3);
        yield return null;
        yield return null;
    }

    protected static Vector2 Centre(Transform? t)
    {
        if (t is not RectTransform rt) return Vector2.Zero;
        var r = rt.WorldRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }
}

internal sealed class TutorialTour : TutorialScript
{
    private const int Finger = 4;

    protected override IEnumerator Run()
    {
        yield return ProbeScript.Frames(30);
        yield return Shot("tutorial-menu");
        yield return Tap(Tutorial);
        yield return WaitForTutorial();
        var script = Script;
        if (Missing(script)) yield break;
        script.StepRan += step => Say("step " + step);
        Say("tutorial started at " + script.Step);
        yield return Shot("tutorial-walk");

        // The stick pushed up walks him ahead to the checkpoint.
        yield return Hold(script.joystick, new Vector2(0f, 90f), () => script.Step == TutorialStep.OpenShop, 40f);
        yield return ProbeScript.Frames(10);
        yield return Shot("tutorial-shop-button");
        yield return Press(script.shopBtn, TutorialStep.ChoosePistol);
        yield return ProbeScript.Frames(20);
        yield return Shot("tutorial-pistol");
        yield return Press(script.chooseWeaponBtn, TutorialStep.BuyPistol);
        yield return Press(script.buyWeaponBtn, TutorialStep.ChooseWeaponSlot);
        yield return Shot("tutorial-equip");
        yield return Press(script.weaponSlot, TutorialStep.ChooseBullets);
        yield return Press(script.clickBulletBtn, TutorialStep.BuyBulletBtn);
        yield return Press(script.buyBulletBtn, TutorialStep.ShopBackBtn);
        yield return Press(script.shopBackBtn, TutorialStep.ClickWeaponChooseBtn);
        yield return ProbeScript.Frames(20);
        yield return Press(script.selectWeaponBtn, TutorialStep.ClickPistol);
        yield return ProbeScript.Frames(10);
        yield return Shot("tutorial-choose-pistol");
        yield return Press(script.clickPistolBtn, TutorialStep.ClickShootBtn);
        yield return ProbeScript.Frames(30);
        yield return Shot("tutorial-shoot");

        yield return Hold(script.shootBtn, Vector2.Zero, () => script.Step == TutorialStep.WebThrow, 20f);
        yield return ThrowAt(script.netThrow, TutorialStep.BalloonThrow, "web");
        yield return ThrowAt(script.balloonThrow, TutorialStep.BubbleThrow, "balloon");
        yield return ThrowAt(script.bubbleThrow, TutorialStep.SpawnCar, "bubble");
        yield return ProbeScript.Frames(20);
        yield return Shot("tutorial-car");

        // The car is off to his right a little ahead: the stick right, then up.
        yield return Hold(script.joystick, new Vector2(90f, 30f), () => script.Step == TutorialStep.SitInCar, 30f);
        yield return ProbeScript.Frames(10);
        yield return Shot("tutorial-get-in");
        yield return Press(script.getInCarBtn, TutorialStep.PressRaceBtn);
        yield return Until(() => script.Step == TutorialStep.RaceBtn, 8f);
        Say("race button up: " + (script.Step == TutorialStep.RaceBtn));
        yield return Shot("tutorial-race");
        yield return Hold(script.raceBtn, Vector2.Zero, () => script.Step == TutorialStep.PressLeftBtn, 3f);
        yield return Turn(script.turnLeftBtn, left: true, TutorialStep.PressRightBtn);
        yield return Turn(script.turnRightBtn, left: false, TutorialStep.PressBrakeBtn);
        yield return Shot("tutorial-brake");
        yield return Hold(script.brakeBtn, Vector2.Zero, () => script.Step == TutorialStep.PressCarOutBtn, 3f);
        yield return Until(() => script.getOutCarBtn?.SceneObject.ActiveInHierarchy == true, 3f);
        yield return ProbeScript.Frames(5);
        yield return Shot("tutorial-get-out");
        yield return Press(script.getOutCarBtn, TutorialStep.ShowPanel);
        yield return Until(() => script.completeTutorialPanel?.ActiveSelf == true, 6f);
        yield return ProbeScript.Frames(10);
        Say("panel " + (script.completeTutorialPanel?.ActiveSelf == true ? "shown" : "missing"));
        yield return Shot("tutorial-complete");
        yield return Tap(TutorialContent.Last!.Play);
        yield return Until(() => SceneManager.GetSceneByName(nameof(Constants.Scenes.T00Game)) != null, 60f);
        Say("city loaded: " + (SceneManager.GetSceneByName(nameof(Constants.Scenes.T00Game)) != null) + ", tutorial flag " + GlobalContants.loadTutorial);
        Say("done");
        Application.Quit();
    }

    /// <summary>A tap on the control, then a wait for the step it runs.</summary>
    private IEnumerator Press(Transform? control, TutorialStep next)
    {
        var s = Script!;
        yield return TapOn(control);
        yield return Until(() => s.Step == next, 3f);
        if (s.Step != next) Say("pressing " + control?.SceneObject.Name + " left the script at " + s.Step);
        yield return ProbeScript.Frames(5);
    }

    /// <summary>A finger down on the control, moved by the offset, held until the condition (or the seconds) and lifted.</summary>
    private static IEnumerator Hold(Transform? control, Vector2 offset, Func<bool> done, float seconds)
    {
        var at = Centre(control);
        SimulatedInput.BeginTouch(Finger, at);
        yield return null;
        yield return null;
        for (int i = 1; i <= 5; i++)
        {
            SimulatedInput.MoveTouch(Finger, at + offset * (i / 5f));
            yield return null;
        }
        yield return Until(done, seconds);
        SimulatedInput.EndTouch(Finger);
        yield return ProbeScript.Frames(3);
        if (!done()) Say("holding " + control?.SceneObject.Name + " left the script at " + Script?.Step);
    }

    private IEnumerator ThrowAt(Transform? control, TutorialStep next, string name)
    {
        var s = Script!;
        for (int tries = 0; tries < 3 && s.Step != next; tries++)
        {
            yield return TapOn(control);
            yield return Until(() => s.Step == next, 6f);
        }
        Say(name + " " + (s.Step == next ? "put him down" : "missed"));
        yield return ProbeScript.Frames(10);
    }

    /// <summary>A finger round the wheel's rim, two thirds of a turn to the left (counter-clockwise) or the right.</summary>
    private static IEnumerator Turn(Transform? wheel, bool left, TutorialStep next)
    {
        var c = Centre(wheel);
        const float r = 150f;
        float sign = left ? 1f : -1f;
        var start = c + new Vector2(0f, r);
        SimulatedInput.BeginTouch(Finger, start);
        yield return null;
        for (int i = 1; i <= 24; i++)
        {
            float a = MathF.PI * 0.5f + sign * i * (MathF.PI / 18f);
            SimulatedInput.MoveTouch(Finger, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            yield return null;
        }
        yield return Until(() => Script!.Step == next, 2f);
        SimulatedInput.EndTouch(Finger);
        yield return ProbeScript.Frames(5);
        Say((left ? "left" : "right") + " turn: " + Script!.Step);
    }
}

/// <summary>
/// "tutorial-clicks": says where TUTORIAL, the lifted stick and the lifted SHOP are (window pixels from the top left)
/// and waits for real input on each: a click, a drag held until the checkpoint is reached, a click.
/// </summary>
internal sealed class TutorialClicks : TutorialScript
{
    protected override IEnumerator Run()
    {
        yield return ProbeScript.Frames(10);
        Say("ready: tutorial at " + TopLeft(Tutorial?.Transform));
        yield return WaitForTutorial();
        var script = Script;
        if (Missing(script)) yield break;
        Say("tutorial started: stick at " + TopLeft(script.joystick) + ", lifted " + script.OnOverlay(script.joystick!));
        yield return Until(() => script.Step == TutorialStep.OpenShop, 90f);
        Say("checkpoint: " + script.Step);
        yield return ProbeScript.Frames(6);
        Say("shop lifted at " + TopLeft(script.shopBtn));
        yield return Until(() => script.Step == TutorialStep.ChoosePistol, 60f);
        Say("shop pressed: " + script.Step + ", shop open " + (Tessaro.Shop.ShopManager.Instance?.Links.Screen?.ActiveSelf == true));
        Say("done");
        Application.Quit();
    }

    private static string TopLeft(Transform? t)
    {
        var c = Centre(t);
        return FormattableString.Invariant($"{c.X:0} {Screen.Height - c.Y:0}");
    }
}
