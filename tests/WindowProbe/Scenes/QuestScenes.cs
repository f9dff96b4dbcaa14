using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.City;
using Game.Content.Missions;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// The quests played like a player would, from the menu's New game: the keys walk the hero, the mouse clicks the
/// dialog on and the panels' buttons, the car is driven along the streets through its controller's intent; the hero is
/// put where each leg begins. Each moment worth looking at writes a screenshot (into QUESTS_SHOTS, else beside the log
/// file) and a "quests probe NAME: ..." line. "quests-newgame" plays the first job to its end; "quests-continue" opens
/// the city again on the same saved profile; "quests-timeout" lets the clock run out; "quests-call" answers the phone.
/// </summary>
internal static class QuestScenes
{
    [ProbeScene("quests-newgame")]
    private static void NewGame(Scene scene) => FromMenu(QuestsProbe.Script.FirstJob);

    [ProbeScene("quests-timeout")]
    private static void Timeout(Scene scene) => FromMenu(QuestsProbe.Script.Timeout);

    [ProbeScene("quests-call")]
    private static void Call(Scene scene) => FromMenu(QuestsProbe.Script.Call);

    /// <summary>The city again, straight in (no new game, which would clear the saved profile).</summary>
    [ProbeScene("quests-continue")]
    private static void Continue(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        Preferences.SetInt(ModeSelection.CurrentModeKey, ModeSelection.OpenWorld);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        Driver(QuestsProbe.Script.Continue);
    }

    /// <summary>
    /// The city with the hero put in the first job's beacon, then left to a real player (or xdotool): "quests x: ..."
    /// lines say whether the dialog shows, which line and whether it is typed out, and where to click it on (window
    /// pixels from the top left); the program ends once the quest's first task runs with the dialog gone.
    /// </summary>
    [ProbeScene("quests-dialog-x")]
    private static void DialogByHand(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        Preferences.SetInt(ModeSelection.CurrentModeKey, ModeSelection.OpenWorld);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        Driver(QuestsProbe.Script.ByHand);
    }

    private static void FromMenu(QuestsProbe.Script script)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        new SceneObject("ProbeClicker").AddComponent<ClickLater>().Button = menu.NewGame;
        Driver(script);
    }

    private static void Driver(QuestsProbe.Script script)
    {
        var driver = new SceneObject("QuestsProbe");
        driver.AddComponent<QuestsProbe>().Run = script;
        SceneObject.DontDestroyOnLoad(driver);
    }
}

internal sealed class QuestsProbe : Component
{
    public enum Script { FirstJob, Continue, Timeout, Call, ByHand }

    public Script Run;

    private bool started;
    private string folder = "";
    private int shot;

    private static Player Hero => PlayerManager.Instance!.Player!;

    private static QuestHud.Parts Quests => QuestHud.Last!;

    private static GameEventManager Engine => Quests.Engine;

    private static Qwest Quest(string name) => Engine.allQwests.Single(q => q.Name == name);

    protected override void OnFrame()
    {
        if (started || PlayerManager.Instance?.Player == null || CameraManager.Instance == null || CityWorld.Current == null || QuestHud.Last == null) return;
        if (PlayerInteractionsManager.Instance == null) return;
        started = true;
        folder = ProbeScript.ShotsFolder("QUESTS_SHOTS", "quests-shots");
        StartRoutine(Finish(Run switch
        {
            Script.FirstJob => FirstJob(),
            Script.Continue => Again(),
            Script.Timeout => RunOut(),
            Script.ByHand => ByHand(),
            _ => PhoneCall(),
        }));
    }

    private static IEnumerator Finish(IEnumerator script)
    {
        yield return script;
        Log.Info("quests probe done");
        Application.Quit();
    }

    private IEnumerator Shot(string name, string extra = "")
    {
        shot++;
        Screenshots.Request(Path.Combine(folder, $"{shot:00}-{name}.png"));
        var p = Hero.Transform.Position;
        var marked = Engine.MarkedQwest;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"quests probe {name}: hero ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}) money {PlayerInfoManager.Money} exp {PlayerInfoManager.Experience} marked {marked?.Name.Replace(' ', '_') ?? "none"} task {marked?.GetCurrentTask()?.GetType().Name ?? "none"} available {string.Join(",", Engine.AvailableQwests.Select(q => q.Name.Replace(' ', '_')))} timer {(Quests.Timer.countdown ? Quests.Timer.TimerText!.Text : "off")} dialog {Quests.Dialogs.IsShowing} complete {Quests.Complete.IsShown} ringing {Quests.Phone.IsRinging} {extra}"));
        yield return null;
    }

    private static void Fail(string why)
    {
        var p = Hero.Transform.Position;
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"quests probe failed: {why} (hero at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}))"));
        Screenshots.Request(Path.Combine(ProbeScript.ShotsFolder("QUESTS_SHOTS", "quests-shots"), "99-failed.png"));
    }

    /// <summary>Puts the hero at a place facing a point, at rest, the camera behind him again.</summary>
    private static void Put(Vector3 at, Vector3 lookAt)
    {
        var facing = (lookAt - at).Flat();
        PutHero(at, Rotations.LookRotation(facing.LengthSquared() > 1e-4f ? facing.Normalized() : Vector3.UnitZ));
    }

    /// <summary>Holds W (the camera behind the hero) until the condition holds or the seconds of game time pass.</summary>
    private static IEnumerator WalkUntil(Func<bool> done, float seconds)
    {
        SimulatedInput.PressKey(Key.W);
        float end = Time.GameTime + seconds;
        while (!done() && Time.GameTime < end) yield return null;
        SimulatedInput.ReleaseKey(Key.W);
        yield return Frames(5);
    }

    private static IEnumerator Press(Button button) => Click(button.RectTransform!.WorldRect.Center);

    private static IEnumerator Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        yield return Frames(3);
        SimulatedInput.ReleaseKey(key);
        yield return Frames(3);
    }

    /// <summary>Clicks the dialog on until it ends, with a screenshot of its first line typed out when named.</summary>
    private IEnumerator TalkThrough(string? shotName = null)
    {
        for (int i = 0; i < 60 && Quests.Dialogs.IsShowing; i++)
        {
            if (shotName != null && Quests.Dialogs.LineFinished)
            {
                yield return Shot(shotName, "actor " + Quests.Dialogs.ActorText!.Text);
                shotName = null;
            }
            if (Quests.Dialogs.LineFinished || i % 3 == 2) yield return Click(new Vector2(640f, 360f));
            else yield return Frames(10);
        }
        if (Quests.Dialogs.IsShowing) Fail("the dialog did not end");
    }

    // ---- the first job, from the beacon by the spawn to the port ----

    private IEnumerator FirstJob()
    {
        yield return Frames(60);
        var first = Quest(CityQuests.FirstQuest);
        var beacon = Engine.StartTriggerOf(first);
        if (beacon == null)
        {
            Fail("no beacon for the first job");
            yield break;
        }
        Put(Hero.Transform.Position, beacon.Transform.Position);
        yield return Frames(30);
        yield return Shot("start-marker", string.Create(CultureInfo.InvariantCulture, $"beacon {Vector3.Distance(beacon.Transform.Position, Hero.Transform.Position):0.0} m"));
        yield return WalkUntil(() => Engine.ActiveQwests.Contains(first), 12f);
        if (!Engine.ActiveQwests.Contains(first))
        {
            Fail("walking in did not start the quest");
            yield break;
        }
        yield return Frames(4);
        yield return Shot("dialog-typing", "line " + Quests.Dialogs.DialogText!.Text.Length);
        yield return TalkThrough("dialog-line");

        var reach = (ReachPointTask)first.GetCurrentTask()!;
        var corner = reach.PointPosition;
        var from = corner + Vector3.Normalize(new Vector3(1f, 0f, 1.6f)) * 18f;
        Put(from, corner);
        yield return Frames(40);
        yield return Shot("reach-corner", string.Create(CultureInfo.InvariantCulture,
            $"arrow {Quests.Arrow.SceneObject.ActiveSelf} mark {Quests.Marks.m_StaticMark.mark!.SceneObject.ActiveSelf} label {((UIMarkView)Quests.Marks.m_StaticMark.mark).m_DistanceLabel!.Text.Replace(' ', '_')}"));
        // The pause screen lists the running quest, marked, with the quest-arrow option.
        yield return Tap(Key.P);
        yield return Frames(30);
        yield return Shot("quest-list", "row " + (Quests.List.Records[1].Text?.Text.Split(':')[0].Replace(' ', '_') ?? "none") + " paused " + GameplayUtils.OnPause);
        yield return Tap(Key.P);
        yield return Frames(10);
        yield return WalkUntil(() => first.GetCurrentTask() is not ReachPointTask, 12f);
        if (first.GetCurrentTask() is not StealAVehicleTask)
        {
            Fail("the corner was not reached");
            yield break;
        }
        yield return TalkThrough();

        // The parked car down the street that heads south.
        var car = DrivableVehicle.Active.Where(v => !v.IsDriven && v.DummyDriver == null && Vector3.Dot(v.Transform.Forward, -Vector3.UnitZ) > 0.9f)
            .OrderBy(v => Vector3.DistanceSquared(v.Transform.Position, corner)).FirstOrDefault();
        if (car == null)
        {
            Fail("no free parked car heading south");
            yield break;
        }
        Put(corner + new Vector3(2f, 0f, -2f), car.Transform.Position);
        yield return Frames(40);
        yield return Shot("steal-marks", "marks " + Quests.Marks.DinamicMarkCount);
        var door = car.VehiclePoints.EnterFromPositions[0];
        Put(door.Position + (door.Position - car.Transform.Position).Flat().Normalized() * 0.8f, car.Transform.Position);
        yield return Frames(30);
        yield return Tap(Key.Enter);
        float until = Time.GameTime + 10f;
        while (first.GetCurrentTask() is StealAVehicleTask && Time.GameTime < until) yield return null;
        if (first.GetCurrentTask() is not DriveToPointTask)
        {
            Fail("getting into the car did not move the quest on");
            yield break;
        }
        yield return TalkThrough();
        var manager = PlayerInteractionsManager.Instance!;
        while (manager.IsSeating) yield return null;
        yield return Frames(30);
        yield return Shot("in-car");

        var drive = (DriveToPointTask)first.GetCurrentTask()!;
        var routeDriver = car.SceneObject.AddComponent<RouteDriver>();
        // Straight down its street to the port.
        var c = car.Transform.Position;
        routeDriver.Points = new[] { c, new Vector3(c.X, 0f, -396f) };
        routeDriver.Speed = 70f;
        until = Time.GameTime + 60f;
        bool shotDriving = false;
        while (first.GetCurrentTask() == drive && Time.GameTime < until)
        {
            if (!shotDriving && car.Transform.Position.Z < -180f)
            {
                shotDriving = true;
                yield return Shot("drive-countdown", string.Create(CultureInfo.InvariantCulture, $"speed {car.Speed():0}"));
            }
            if (Quests.Dialogs.IsShowing) yield return TalkThrough();
            yield return null;
        }
        if (first.GetCurrentTask() is not LeaveACarAtPointTask leave)
        {
            Fail("the drive to the port did not end at its point");
            yield break;
        }
        until = Time.GameTime + 30f;
        while (!routeDriver.Finished && Time.GameTime < until)
        {
            if (Quests.Dialogs.IsShowing) yield return TalkThrough();
            yield return null;
        }
        while (car.Speed() > 1f && Time.GameTime < until) yield return null;
        yield return TalkThrough();
        yield return Shot("at-port", string.Create(CultureInfo.InvariantCulture, $"to-point {Vector3.Distance(car.Transform.Position, leave.PointPosition):0.0}"));
        SceneObject.Destroy(routeDriver);
        car.Controller?.ClearInput();
        yield return Frames(60);
        yield return Tap(Key.Enter);
        until = Time.GameTime + 10f;
        while (!Quests.Complete.IsShown && Time.GameTime < until) yield return null;
        yield return Frames(30);
        yield return Shot("complete", "lines " + string.Join("|", Quests.Complete.LineTexts).Replace(' ', '_'));
        yield return Press(Quests.Continue);
        yield return Frames(10);
        yield return TalkThrough();
        var next = Quest("Tasko");
        var nextBeacon = Engine.StartTriggerOf(next);
        if (nextBeacon == null)
        {
            Fail("no beacon for the next quest");
            yield break;
        }
        // The hero finishes climbing out once play runs again; then the car is taken away.
        until = Time.GameTime + 8f;
        while ((Hero.Transform.Parent != null || car.SceneObject.ActiveInHierarchy) && Time.GameTime < until) yield return null;
        bool carGone = !car.SceneObject.ActiveInHierarchy;
        var b = nextBeacon.Transform.Position;
        Put(b + Vector3.Normalize(new Vector3(1f, 0f, -0.6f)) * 14f + new Vector3(0f, 0.2f, 0f), b);
        yield return Frames(40);
        yield return Shot("next-marker", string.Create(CultureInfo.InvariantCulture,
            $"done {QwestProfile.IsDone(CityQuests.FirstQuest)} car-gone {carGone} beacon {Vector3.Distance(b, Hero.Transform.Position):0.0} m"));
        Preferences.Save();
    }

    // ---- the same profile, opened again ----

    private IEnumerator Again()
    {
        yield return Frames(90);
        var first = Quest(CityQuests.FirstQuest);
        yield return Shot("restart-spawn", $"done {QwestProfile.IsDone(CityQuests.FirstQuest)} first-placed {Engine.AvailableQwests.Contains(first)}");
        var next = Engine.StartTriggerOf(Quest("Tasko"));
        if (next == null)
        {
            Fail("the next quest is not placed after the restart");
            yield break;
        }
        Put(next.Transform.Position + new Vector3(-10f, 0.2f, 6f), next.Transform.Position);
        yield return Frames(60);
        yield return Shot("restart-next", string.Create(CultureInfo.InvariantCulture, $"beacon {Vector3.Distance(next.Transform.Position, Hero.Transform.Position):0.0} m"));
    }

    // ---- the clock runs out ----

    private IEnumerator RunOut()
    {
        yield return Frames(60);
        var first = Quest(CityQuests.FirstQuest);
        var beacon = Engine.StartTriggerOf(first)!;
        var start = beacon.Transform.Position;
        Put(start + new Vector3(0f, 0.2f, -4f), start);
        yield return WalkUntil(() => Engine.ActiveQwests.Contains(first), 8f);
        yield return TalkThrough();
        // Off down the square, the clock shortened so the run need not wait out a minute and a half.
        Put(start + new Vector3(0f, 0.2f, -22f), start);
        Quests.Timer.currentTimerValue = 4f;
        Log.Info("quests probe: the countdown is set to 4 s");
        yield return Frames(30);
        yield return Shot("countdown");
        float until = Time.GameTime + 10f;
        while (Engine.ActiveQwests.Contains(first) && Time.GameTime < until) yield return null;
        yield return Frames(24);
        yield return Shot("timed-out", $"placed {Engine.AvailableQwests.Contains(first)} beacon {Engine.StartTriggerOf(first) != null}");
    }

    // ---- the dialog clicked on by real X events ----

    private static IEnumerator ByHand()
    {
        yield return Frames(20);
        var first = Quest(CityQuests.FirstQuest);
        var start = Engine.StartTriggerOf(first)!.Transform.Position;
        Put(start + new Vector3(0f, 0.2f, -0.5f), start + Vector3.UnitZ);
        for (int frame = 0; frame < 20000; frame++)
        {
            var d = Quests.Dialogs;
            if (frame % 5 == 0)
            {
                // The tap target covers the screen; its middle in window pixels from the top left.
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"quests x: frame {frame}: dialog {d.IsShowing} line {d.LineIndex} finished {d.LineFinished} task {first.GetCurrentTask()?.GetType().Name ?? "none"} tap {Screen.Width / 2},{Screen.Height / 2}"));
            }
            if (frame > 10 && !d.IsShowing && first.GetCurrentTask() is ReachPointTask)
            {
                Log.Info("quests x: the dialog is over and the quest runs");
                yield break;
            }
            yield return null;
        }
    }

    // ---- a phone call ----

    private IEnumerator PhoneCall()
    {
        yield return Frames(60);
        // The first call is due a while after the start; the probe asks for it sooner.
        Quests.Phone.delay = 2f;
        Quests.Phone.ActiveNextCall();
        float until = Time.GameTime + 6f;
        while (!Quests.Phone.IsRinging && Time.GameTime < until) yield return null;
        yield return Frames(20);
        yield return Shot("ringing");
        yield return Press(Quests.Answer);
        yield return Frames(10);
        var caller = Engine.AvailableQwests.FirstOrDefault(q => q.isCallerLevel);
        if (caller == null)
        {
            Fail("answering placed no caller quest");
            yield break;
        }
        var beacon = Engine.StartTriggerOf(caller)!;
        var start = beacon.Transform.Position;
        Put(start + new Vector3(-6f, 0.2f, -12f), start);
        yield return Frames(40);
        yield return Shot("caller-beacon", "caller " + caller.Name.Replace(' ', '_'));
        yield return WalkUntil(() => Engine.ActiveQwests.Contains(caller), 10f);
        yield return Frames(40);
        yield return Shot("caller-dialog", "actor " + Quests.Dialogs.ActorText!.Text);
        yield return TalkThrough();
        yield return Frames(30);
        yield return Shot("caller-task");
    }
}
