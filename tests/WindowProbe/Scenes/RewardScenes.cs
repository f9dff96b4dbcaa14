using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.UI;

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

    [ProbeScene("rewards-wheel-clicks")]
    private static void WheelClicks(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        Preferences.SetInt(FortuneWheel.SpinsKey, 1);
        var menu = MenuScene.BuildScreen();
        new SceneObject(nameof(WheelClicks)).AddComponent<WheelClicks>().Menu = menu;
        // A slow machine: the clicks land between frames.
        Application.TargetFrameRate = 12;
    }

    [ProbeScene("rewards-achievements")]
    private static void Achievements(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var o = new SceneObject(nameof(AchievementTour));
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<AchievementTour>();
    }

    [ProbeScene("rewards-training")]
    private static void Training(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var o = new SceneObject(nameof(TrainingTour));
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<TrainingTour>();
    }

    [ProbeScene("rewards-drop")]
    private static void Drop(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        var settings = new Engine.Services.StandInSettings();
        settings.Ads.Of(Engine.Services.AdFormat.Rewarded).Seconds = 3f;
        Engine.Services.StandInSettings.Use(settings);
        ServicesRig.Build(loadSeconds: 0.2f);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var o = new SceneObject(nameof(DropTour));
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<DropTour>();
    }

    [ProbeScene("rewards-collect")]
    private static void Collect(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        var o = new SceneObject(nameof(CollectTour));
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<CollectTour>();
    }
}

/// <summary>The reward tours: their log lines and screenshots (see <see cref="TourScript"/>).</summary>
internal abstract class RewardScript : TourScript
{
    protected RewardScript() : base("rewards probe: ", "REWARDS_SHOTS", "rewards-shots") { }

    protected static void Say(string line) => Log.Info("rewards probe: " + line);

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

/// <summary>
/// "rewards-drop": the play scene with the ad stand-ins; the supply box comes down on its parachute ahead of the hero, lands, the hero walks into
/// it (W held), the card stops play, FREE COINS plays the rewarded ad, watched to its end and closed, and pays 500.
/// </summary>
internal sealed class DropTour : RewardScript
{
    private Vector3 camFrom, camAt;
    private bool holdCamera;

    protected override void OnFrame()
    {
        // The ad break's card (every half minute of play) would cover the sky the parachute comes down in: this tour
        // is the drop's, so the break waits.
        if (AdsTimer.instance is { } breaks && breaks.Ad_delay < 1000f) breaks.Ad_delay = 1e6f;
        if (holdCamera && CameraManager.Instance?.RenderCamera is { } cam)
            cam.Transform.SetPositionAndRotation(camFrom, Rotations.LookRotation(Vector3.Normalize(camAt - camFrom), Vectors.Up));
    }

    protected override IEnumerator Run()
    {
        while (PlayerManager.Instance?.Player == null || Game.Content.Rewards.AirDropContent.Last == null || CameraManager.Instance?.RenderCamera == null)
            yield return null;
        var drop = Game.Content.Rewards.AirDropContent.Last;
        var hero = PlayerManager.Instance.Player;
        Say("in play; the box waits for its 30 s");
        while (!drop.Box.SceneObject.ActiveSelf) yield return null;
        var box = drop.Box.Transform;
        Say("box shown at " + Fmt(box.Position) + ", hero at " + Fmt(hero.Transform.Position));
        camFrom = hero.Transform.Position - hero.Transform.Forward * 9f + new Vector3(0f, 6f, 0f);
        camAt = box.Position - new Vector3(0f, 8f, 0f);
        CameraManager.Instance!.Enabled = false;
        holdCamera = true;
        yield return ProbeScript.Frames(90);
        yield return Shot("drop-falling");
        while (!drop.Box.landed) yield return null;
        Say("landed at " + Fmt(box.Position));
        camAt = box.Position + new Vector3(0f, 0.5f, 0f);
        yield return ProbeScript.Frames(20);
        yield return Shot("drop-landed");
        holdCamera = false;
        CameraManager.Instance!.Enabled = true;

        var toBox = box.Position - hero.Transform.Position;
        toBox.Y = 0f;
        ProbeScript.PutHero(box.Position - Vector3.Normalize(toBox) * 4f, Rotations.LookRotation(Vector3.Normalize(toBox), Vectors.Up));
        yield return ProbeScript.Frames(10);
        SimulatedInput.PressKey(Key.W);
        var panel = UIGame.Instance!.dropRewardPanel!;
        for (int i = 0; i < 600 && !panel.ActiveSelf; i++) yield return null;
        SimulatedInput.ReleaseKey(Key.W);
        Say("panel " + (panel.ActiveSelf ? "shown" : "NOT shown") + ", time scale " + Time.TimeScale + ", money " + Money());
        yield return ProbeScript.Frames(20);
        yield return Shot("drop-panel");

        int before = PlayerInfoManager.Money;
        yield return Tap(drop.Coins);
        for (int i = 0; i < 300 && Engine.Services.AdNetwork.OpenAd == null; i++) yield return null;
        Say("ad opened: " + Engine.Services.AdNetwork.OpenAd?.Format + ", time scale " + Time.TimeScale);
        yield return ProbeScript.Frames(30);
        yield return Shot("drop-ad");
        for (int i = 0; i < 60 * 40; i++)
        {
            var close = SceneQuery.Find("AdPlaceholder")?.Transform.Find("Close")?.SceneObject;
            if (close != null && close.ActiveInHierarchy && close.GetComponentInChildren<Label>()?.Text == "CLOSE")
            {
                yield return Tap(close.GetComponent<Button>());
                break;
            }
            yield return null;
        }
        for (int i = 0; i < 300 && PlayerInfoManager.Money == before; i++) yield return null;
        yield return ProbeScript.Frames(30);
        Say("paid: money " + before + " -> " + Money() + ", box " + (drop.Box.SceneObject.ActiveSelf ? "still there" : "gone") + ", time scale " + Time.TimeScale);
        yield return Shot("drop-paid");
        Say("done");
        Application.Quit();
    }

    private static string Fmt(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:0.0}, {1:0.0}, {2:0.0})", v.X, v.Y, v.Z);
}

/// <summary>
/// "rewards-achievements" (a debug build): the play scene; CHEATS, ADD EXP takes the hero past level 20, which
/// unlocks "Veteran": the pop-up and the reward card; CONTINUE; the pause screen's ACHIEVEMENTS list, BACK; MAIN
/// MENU, YES; in the menu ACHIEVEMENTS lists it as done.
/// </summary>
internal sealed class AchievementTour : RewardScript
{
    protected override IEnumerator Run()
    {
        while (PlayerManager.Instance?.Player == null || UIGame.Instance == null) yield return null;
        yield return ProbeScript.Frames(60);
        yield return Tap(SceneQuery.Find("UI/Canvas/Game/CheatPanel/Cheats")?.GetComponent<Button>());
        yield return ProbeScript.Frames(10);
        yield return Tap(SceneQuery.Find("UI/Canvas/Game/CheatPanel/CheatActions/AddExperience")?.GetComponent<Button>());
        yield return Tap(SceneQuery.Find("UI/Canvas/Game/CheatPanel/Cheats")?.GetComponent<Button>());
        yield return ProbeScript.Frames(30);
        var pop = UIGame.Instance.achievmentUI!;
        Say("level " + PlayerInfoManager.Level + ", pop-up " + (pop.ActiveSelf ? "shown" : "hidden") + ": '"
            + pop.Transform.Find("AchevmentNameText")?.SceneObject.GetComponent<Label>()?.Text + "', gems " + PlayerInfoManager.Gems + ", time scale " + Time.TimeScale);
        yield return Shot("achievement-unlocked");
        yield return Tap(Game.Content.Missions.QuestHud.Last?.Continue);
        yield return ProbeScript.Frames(20);
        yield return Tap(SceneQuery.Find("UI/Canvas/Game/Pause")?.GetComponent<Button>());
        yield return ProbeScript.Frames(20);
        yield return Tap(SceneQuery.Find("UI/Canvas/PausePanel/Achievements")?.GetComponent<Button>());
        yield return ProbeScript.Frames(40);
        yield return Shot("achievements-pause");
        yield return Tap(SceneQuery.Find("UI/Canvas/AchievementsList/Card/Back")?.GetComponent<Button>());
        yield return ProbeScript.Frames(30);
        yield return Tap(SceneQuery.Find("UI/Canvas/PausePanel/Card/MainMenu")?.GetComponent<Button>());
        yield return ProbeScript.Frames(20);
        yield return Tap(SceneQuery.Find("YesNoCanvas/YesNoPanel/Card/Yes")?.GetComponent<Button>());
        while (MenuScene.Last == null || UIGame.Instance != null) yield return null;
        yield return ProbeScript.Frames(60);
        Say("in the menu");
        // The menu's first opening asks the privacy question and shows the day's bonus, each over the panel: answered
        // and closed as a player would, before ACHIEVEMENTS.
        var menu = MenuScene.Last;
        if (menu.PrivacyAccept is { IsDestroyed: false } accept && accept.IsActiveAndEnabled)
        {
            yield return Tap(accept);
            yield return ProbeScript.Frames(30);
        }
        if (menu.DailyBonus.Manager.Panel is { } daily && daily.ActiveInHierarchy)
        {
            yield return Tap(menu.DailyBonus.Close);
            yield return ProbeScript.Frames(30);
        }
        yield return Tap(menu.AchievementsButton);
        yield return ProbeScript.Frames(40);
        yield return Shot("achievements-menu");
        Say("done");
        Application.Quit();
    }
}

/// <summary>
/// "rewards-training": the play scene; the pause screen's TRAINING HINTS switched on, RESUME; the stick's hint (W held
/// until it ends), JUMP's (Space), the SHOP's (a tap on the dim).
/// </summary>
internal sealed class TrainingTour : RewardScript
{
    protected override IEnumerator Run()
    {
        while (PlayerManager.Instance?.Player == null || Game.Content.Rewards.TrainingContent.Last == null) yield return null;
        var training = Game.Content.Rewards.TrainingContent.Last;
        var manager = training.Manager;
        yield return ProbeScript.Frames(60);
        yield return Tap(SceneQuery.Find("UI/Canvas/Game/Pause")?.GetComponent<Button>());
        yield return ProbeScript.Frames(20);
        yield return Tap(training.Switch);
        Say("switch " + (training.Switch.IsOn ? "on" : "off") + ", hints " + (manager.trainingSkipped ? "off" : "on"));
        yield return Shot("training-switch");
        yield return Tap(SceneQuery.Find("UI/Canvas/PausePanel/Card/Resume")?.GetComponent<Button>());
        foreach (var (key, name) in new[] { (Key.W, "move"), (Key.Space, "jump"), (Key.None, "shop") })
        {
            // The hints are spaced by the device clock, not by frames: an unpaced fast run passes 1,200 frames in
            // less than the four seconds between two of them.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (manager.currentTraining == null && waited.Elapsed.TotalSeconds < 30) yield return null;
            var hint = manager.currentTraining;
            yield return ProbeScript.Frames(20);
            Say("hint " + hint?.TrainingName + ": '" + manager.MessageText?.Text + "' / '" + manager.ToContinueMessageText?.Text + "', time scale " + Time.TimeScale);
            yield return Shot("training-" + name);
            if (key != Key.None)
            {
                SimulatedInput.PressKey(key);
                for (int i = 0; i < 60 * 6 && manager.currentTraining == hint; i++) yield return null;
                SimulatedInput.ReleaseKey(key);
            }
            else yield return Tap(manager.TrainingPanel!.Transform.Find("DimBottom")?.SceneObject.GetComponent<UIImage>());
            yield return ProbeScript.Frames(10);
            Say("hint " + hint?.TrainingName + (manager.currentTraining == hint ? " still on" : " done") + ", time scale " + Time.TimeScale);
        }
        Say("done");
        Application.Quit();
    }
}

/// <summary>"rewards-wheel-clicks": the menu at 12 frames a second, waiting for real clicks; it reports what they did.</summary>
internal sealed class WheelClicks : RewardScript
{
    public MenuScreen? Menu;

    protected override IEnumerator Run()
    {
        var parts = Menu!.Wheel;
        var wheel = parts.Wheel;
        PlayerInfoManager.Money = 500;
        FortuneWheel.TargetPicker = () => 4;
        yield return ProbeScript.Frames(10);
        Say("ready");
        bool open = false, spinning = false, win = false;
        int money = PlayerInfoManager.Money;
        while (true)
        {
            if (parts.Panel.ActiveSelf != open) Say("wheel open " + (open = parts.Panel.ActiveSelf));
            if (wheel.spinning != spinning) Say("spinning " + (spinning = wheel.spinning));
            if (wheel.winPanel!.ActiveSelf != win) Say((win = wheel.winPanel.ActiveSelf) ? "win " + wheel.SelectedPrize : "win card closed");
            if (PlayerInfoManager.Money != money) Say("money " + (money = PlayerInfoManager.Money));
            yield return null;
        }
    }
}

/// <summary>
/// "rewards-collect" (give it a --prefs FILE and run it twice): the play scene; the counts of the sets as saved; the
/// hero walks into the three nearest collectibles left (put a few steps before each, W held), a screenshot of each
/// progress line; the pause screen saves.
/// </summary>
internal sealed class CollectTour : RewardScript
{
    protected override IEnumerator Run()
    {
        while (PlayerManager.Instance?.Player == null || Game.GlobalComponent.CollectionPickUpsManager.Current == null) yield return null;
        var manager = Game.GlobalComponent.CollectionPickUpsManager.Current;
        yield return ProbeScript.Frames(120);
        // Put down a few steps off the first, the hero lands before he walks (held W does not move him in the air).
        Say("at start: " + Counts(manager));
        var hero = PlayerManager.Instance.Player;
        // The three nearest left, one after another; one gone before the hero reaches it (streamed out with its
        // sector as he is moved) is passed over, at most three times.
        int taken = 0;
        var passed = new HashSet<SceneObject>();
        for (int attempt = 0; attempt < 6 && taken < 3; attempt++)
        {
            SceneObject? best = null;
            float bestD = float.MaxValue;
            foreach (var (respawner, made) in manager.respawnerPickUpDict)
            {
                if (!made.ActiveSelf || passed.Contains(made)) continue;
                float d = Vector3.Distance(made.Transform.Position, hero.Transform.Position);
                if (d < bestD) { bestD = d; best = made; }
            }
            if (best == null)
            {
                Say("no collectible in reach");
                break;
            }
            passed.Add(best);
            int before = PlayerInfoManager.Money;
            var at = best.Transform.Position;
            // Close enough that nothing stands between (a lamp post on the pavement stopped a longer walk).
            var from = at + new Vector3(0f, 0.1f, -1.2f);
            ProbeScript.PutHero(from, Rotations.LookRotation(Vector3.UnitZ, Vectors.Up));
            yield return ProbeScript.Frames(5);
            SimulatedInput.PressKey(Key.W);
            for (int i = 0; i < 300 && PlayerInfoManager.Money == before; i++) yield return null;
            SimulatedInput.ReleaseKey(Key.W);
            yield return ProbeScript.Frames(15);
            if (PlayerInfoManager.Money == before)
            {
                Say("passed over " + best.Name + " (gone: " + !best.ActiveSelf + ")");
                continue;
            }
            taken++;
            Say("took " + best.Name + ": " + Counts(manager) + ", money " + Money());
            yield return Shot("collect-" + taken);
        }
        UIGame.OnPausePanelOpen?.Invoke();
        Say("saved: " + Counts(manager));
        Say("done");
        Application.Quit();
    }

    private static string Counts(Game.GlobalComponent.CollectionPickUpsManager m)
    {
        var parts = new List<string>();
        foreach (var (set, total) in m.totalAmmount) parts.Add(set + " " + m.countAmmount[set] + "/" + total);
        return string.Join(", ", parts);
    }
}
