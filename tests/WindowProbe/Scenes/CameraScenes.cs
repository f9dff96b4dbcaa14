using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content.CameraRig;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Tessaro.Character;

namespace WindowProbe.Scenes;

/// <summary>
/// The play scene's camera rig driven like a player would: the environment (which adds the play scene and its
/// rig), and a driver that presses keys and moves the mouse once the rig is up. At the end of the run the driver
/// logs where the followed body went and how the camera stands to it.
/// </summary>
internal static class CameraScenes
{
    /// <summary>Sprints with W and Shift across the square, turns with mouse look into the street and goes on.</summary>
    [ProbeScene("camera-follow")]
    private static void Follow(Scene scene) => Build(scene, CameraProbeDriver.Script.Follow);

    /// <summary>Stands still while the mouse (look button held) orbits the camera once round the body.</summary>
    [ProbeScene("camera-orbit")]
    private static void Orbit(Scene scene) => Build(scene, CameraProbeDriver.Script.Orbit);

    private static void Build(Scene scene, CameraProbeDriver.Script script)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        new SceneObject("CameraProbeDriver").AddComponent<CameraProbeDriver>().Run = script;
    }
}

/// <summary>Drives the keys and the mouse after the rig has settled, and logs the outcome every 10 frames.</summary>
internal sealed class CameraProbeDriver : Component
{
    public enum Script { Follow, Orbit }

    public Script Run;

    /// <summary>Frames after the rig's first frame before the input starts (the lock behind the body ends at 60).</summary>
    public const int SettleFrames = 90;

    /// <summary>Pixels a frame the orbit moves the mouse (a full turn takes 1280 / 8 / (2π) × 2π ≈ 1005 px).</summary>
    public const float OrbitPixelsPerFrame = 6f;

    /// <summary>
    /// The follow run's turns (frame after the settling, degrees to the right): east across the square from the
    /// spawn, then north up the avenue beside it.
    /// </summary>
    public static readonly (int At, float Degrees)[] Turns = { (20, 90f), (380, -90f) };

    public const int TurnFrames = 40;

    private int frames = -1;
    private Vector3 start;
    private float startHeading;
    private Vector2 mouse = new(640f, 360f);

    protected override void OnFrame()
    {
        var manager = CameraManager.Instance;
        // The body the rig follows: the hero.
        var standIn = Tessaro.Character.CharacterController.PlayerManager.Instance?.Player?.Transform;
        if (manager?.RenderCamera == null || standIn == null) return;
        var cam = manager.RenderCamera.Transform;
        frames++;
        if (frames == 0) SimulatedInput.MoveMouse(mouse);
        if (frames == SettleFrames)
        {
            start = standIn.Position;
            startHeading = Heading(cam.Forward);
            if (Run == Script.Follow)
            {
                SimulatedInput.PressKey(Key.W);
                SimulatedInput.PressKey(Key.LeftShift);
            }
            else SimulatedInput.PressMouse(MouseButton.Right);
        }
        int t = frames - SettleFrames;
        if (t > 0 && Run == Script.Orbit)
        {
            mouse.X += OrbitPixelsPerFrame;
            SimulatedInput.MoveMouse(mouse);
        }
        if (t > 0 && Run == Script.Follow)
        {
            // Each turn holds the look button for TurnFrames frames and moves the mouse a quarter turn's worth.
            foreach (var (at, degrees) in Turns)
            {
                if (t == at) SimulatedInput.PressMouse(MouseButton.Right);
                if (t > at && t <= at + TurnFrames)
                {
                    mouse.X += 1280f / 8f * (degrees * GameMath.Deg2Rad) / TurnFrames;
                    SimulatedInput.MoveMouse(mouse);
                }
                if (t == at + TurnFrames + 1) SimulatedInput.ReleaseMouse(MouseButton.Right);
            }
        }
        if (t >= 0 && t % 10 == 0)
        {
            var look = manager.GetCurrentCameraMode()!.CameraTargetPoint;
            // A word per line: the log folds lines that differ only in their numbers.
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"camera probe {Words[t / 10 % Words.Length]}: frame {t} walked {Vector3.Distance(standIn.Position, start):0.0} m, body at ({standIn.Position.X:0.0}, {standIn.Position.Y:0.0}, {standIn.Position.Z:0.0}), camera {Vector3.Distance(cam.Position, look):0.00} m from the look point, turned {Turned(cam.Forward):0} deg"));
        }
    }

    private static readonly string[] Words =
    {
        "alpha", "bravo", "charlie", "delta", "echo", "foxtrot", "golf", "hotel", "india", "juliett", "kilo", "lima",
        "mike", "november", "oscar", "papa", "quebec", "romeo", "sierra", "tango", "uniform", "victor", "whiskey",
    };

    private static float Heading(Vector3 f) => MathF.Atan2(f.X, f.Z) * GameMath.Rad2Deg;

    private float Turned(Vector3 f) => GameMath.Repeat(Heading(f) - startHeading, 360f);
}
