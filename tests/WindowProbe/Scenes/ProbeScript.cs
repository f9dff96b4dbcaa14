using System.Collections;
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace WindowProbe.Scenes;

/// <summary>What the scripted probes share: waiting frames, and where their screenshots go.</summary>
internal static class ProbeScript
{
    /// <summary>Waits the given number of frames in a routine.</summary>
    public static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>Puts the hero at a place with a rotation, at rest, the camera behind him again.</summary>
    public static void PutHero(Vector3 at, Quaternion rotation)
    {
        var p = PlayerManager.Instance!.Player!;
        var body = p.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        p.Transform.SetPositionAndRotation(at, rotation);
        body.Position = at;
        body.Rotation = rotation;
        p.GetComponent<DontGoThroughThings>()?.SetPrevPostion(at + Vectors.Up);
        CameraManager.Instance!.GetCurrentCameraMode()?.Reset();
    }

    /// <summary>A mouse click at a window point (pixels, origin bottom-left), held a frame, then a few frames for it to act.</summary>
    public static IEnumerator Click(Vector2 at)
    {
        SimulatedInput.MoveMouse(at);
        yield return null;
        SimulatedInput.PressMouse();
        yield return null;
        SimulatedInput.ReleaseMouse();
        yield return Frames(3);
    }

    /// <summary>The named environment variable's folder, else beside the log file ("--log FILE": FILE.shots), else a folder in the temp folder; made if missing.</summary>
    public static string ShotsFolder(string variable, string fallback)
    {
        string? named = System.Environment.GetEnvironmentVariable(variable);
        string folder;
        if (!string.IsNullOrEmpty(named)) folder = named;
        else
        {
            var args = System.Environment.GetCommandLineArgs();
            int log = Array.IndexOf(args, "--log");
            folder = log >= 0 && log + 1 < args.Length ? args[log + 1] + ".shots" : Path.Combine(Path.GetTempPath(), fallback);
        }
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// A probe played from the menu's New game: the device check counts as done, the menu is built and NEW GAME is
    /// clicked a moment later; the driver (a component that waits for the play scene) survives the scene change.
    /// </summary>
    public static void FromNewGame<TDriver>() where TDriver : Component, new()
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        new SceneObject("ProbeClicker").AddComponent<ClickLater>().Button = menu.NewGame;
        var driver = new SceneObject(typeof(TDriver).Name);
        driver.AddComponent<TDriver>();
        SceneObject.DontDestroyOnLoad(driver);
    }
}

/// <summary>
/// Logs where world points land on the screen through a camera, at the first frame ("PREFIX screen: NAME (x, y, z) ...",
/// pixels from the bottom-left), so a test reads them from the camera that drew the picture.
/// </summary>
internal sealed class ScreenPointReport : Component
{
    public Camera? Camera;
    public string Prefix = "";
    public readonly List<(string Name, Vector3 World)> Points = new();
    private bool said;

    public static ScreenPointReport On(Camera camera, string prefix)
    {
        var report = camera.SceneObject.AddComponent<ScreenPointReport>();
        report.Camera = camera;
        report.Prefix = prefix;
        return report;
    }

    protected override void OnFrame()
    {
        if (said || Camera == null) return;
        said = true;
        // One line: the log folds lines that look alike.
        var line = new System.Text.StringBuilder(Prefix).Append(" screen:");
        foreach (var (name, world) in Points)
        {
            var s = Camera.WorldToScreenPoint(world);
            line.Append(FormattableString.Invariant($" {name} ({s.X:0.000}, {s.Y:0.000}, {s.Z:0.000})"));
        }
        Log.Info(line.ToString());
    }
}
