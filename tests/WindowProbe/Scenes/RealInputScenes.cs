using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Services;
using Game.Content.Hud;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace WindowProbe.Scenes;

/// <summary>
/// The game from its first scene, for tests that drive it from outside through the X server (real key and button
/// events): nothing here presses anything. A watcher reports what a player would see, twice a second, on one line
/// of the file "state.log" in the folder XINPUT_CONTROL (the log would thin out lines that repeat), with the window
/// positions of the buttons that matter, so a test knows where to click; and it does the two
/// things a test cannot do through the X server: it holds the frame rate low when asked (XINPUT_FPS), and it
/// knocks the hero out when a file named "kill" appears in the folder XINPUT_CONTROL.
/// </summary>
internal static class RealInputScenes
{
    [ProbeScene("xinput-game")]
    private static void Game(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        FirstScene.Build(scene);
        var watcher = new SceneObject("RealInputWatcher").AddComponent<RealInputWatcher>();
        SceneObject.DontDestroyOnLoad(watcher.SceneObject);
    }
}

/// <summary>Reports the game's state for an outside driver and takes its two requests (see <see cref="RealInputScenes"/>).</summary>
internal sealed class RealInputWatcher : Component
{
    public const float ReportSeconds = 0.5f;

    private string? control;
    private int fps;
    private long nextReport;
    private int clicks;

    protected override void OnStart()
    {
        control = System.Environment.GetEnvironmentVariable("XINPUT_CONTROL");
        int.TryParse(System.Environment.GetEnvironmentVariable("XINPUT_FPS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out fps);
    }

    protected override void OnFrame()
    {
        // The game may set its own rate when a scene starts; the asked-for one wins.
        if (fps > 0 && Application.TargetFrameRate != fps) Application.TargetFrameRate = fps;
        // What the game saw of the pointer, so a test tells a click the X server lost from one the game ignored.
        if (Mouse.WentDown(MouseButton.Left)) clicks++;
        var hero = PlayerManager.Instance?.Player;
        if (control != null && hero != null && File.Exists(Path.Combine(control, "kill")))
        {
            File.Delete(Path.Combine(control, "kill"));
            Log.Info("xinput: the hero is knocked out");
            hero.OnHit(DamageType.Collision, null, hero.Health.Current + 10000f, hero.Transform.Position, Vectors.Up, 0f);
        }
        // By the wall clock: the report must go on whatever the game's time does.
        long now = System.Environment.TickCount64;
        if (now < nextReport) return;
        nextReport = now + (long)(ReportSeconds * 1000f);
        Report(hero);
    }

    private void Report(Player? hero)
    {
        var b = new System.Text.StringBuilder("xinput state:");
        b.Append(CultureInfo.InvariantCulture, $" frame {Time.FrameCount} scale {Time.TimeScale:0.##} paused {GameplayUtils.OnPause}");
        var menu = MenuScene.Last;
        if (menu != null && !menu.NewGame.IsDestroyed) Button(b, "newgame", menu.NewGame);
        if (hero != null)
        {
            var p = hero.Transform.Position;
            b.Append(CultureInfo.InvariantCulture, $" hero {p.X:0.00},{p.Y:0.00},{p.Z:0.00} health {hero.Health.Current:0} dead {hero.Dead} ragdoll {hero.CurrentRagdoll != null} driving {hero.InVehicle}");
        }
        if (CameraManager.Instance?.RenderCamera is { } cam)
        {
            var f = cam.Transform.Forward;
            b.Append(CultureInfo.InvariantCulture, $" yaw {MathF.Atan2(f.X, f.Z) * GameMath.Rad2Deg:0.0}");
        }
        var hits = HitsHud.Last;
        if (hits != null && !hits.Death.IsDestroyed)
        {
            b.Append(CultureInfo.InvariantCulture, $" offer {hits.Death.Links.revivePanel is { ActiveSelf: true }} sequence {hits.Death.deadEventTriggered}");
            Button(b, "revive", hits.Revive);
            Button(b, "nothanks", hits.GiveUp);
        }
        if (PlayerInteractionsManager.Instance is { } rides)
            b.Append(CultureInfo.InvariantCulture, $" getin {rides.GetInVehicleButton is { ActiveInHierarchy: true }}");
        var pause = SceneQuery.FindObjectOfType<Game.Foundation.PauseMenuCommands>();
        if (pause?.Panels != null) b.Append(CultureInfo.InvariantCulture, $" pausepanel {pause.Panels.GetCurrentPanel() == pause.PausePanel}");
        b.Append(CultureInfo.InvariantCulture, $" ad {AdNetwork.OpenAd?.Format.ToString() ?? "none"}");
        var m = Mouse.Position;
        b.Append(CultureInfo.InvariantCulture, $" clicks {clicks} mouse {m.X:0},{Screen.Height - m.Y:0} lock {Mouse.CursorLock}");
        if (hits != null && !hits.Death.IsDestroyed && hits.Death.Links.ReviveNotice is { } notice && notice.SceneObject.ActiveSelf)
            b.Append(" notice shown");
        var close = SceneQuery.Find("AdPlaceholder")?.Transform.Find("Close")?.SceneObject;
        if (close != null && close.GetComponentInChildren<Label>()?.Text == "CLOSE") Button(b, "close", close.GetComponent<Button>());
        b.Append('\n');
        if (control != null) File.AppendAllText(Path.Combine(control, "state.log"), b.ToString());
        else Log.Info(b.ToString().TrimEnd());
    }

    // A shown button as "name x,y" in window pixels from the top left (the X server's way round).
    private static void Button(System.Text.StringBuilder b, string name, Button? button)
    {
        if (button == null || button.IsDestroyed || !button.IsActiveAndEnabled || !button.IsInteractable() || button.Transform is not RectTransform rt) return;
        var c = rt.WorldRect.Center;
        b.Append(CultureInfo.InvariantCulture, $" {name} {c.X:0},{Screen.Height - c.Y:0}");
    }
}
