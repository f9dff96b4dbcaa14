using System.Globalization;
using System.Numerics;
using Engine;
using Game.City;
using Game.Content;
using Game.Content.City;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace WindowProbe.Scenes;

/// <summary>
/// The hero's rope and flight in the city under simulated keys ("flight-city"): he stands 30 m from a building, shoots
/// the rope at its wall (R) and flies to it, jumps off the wall (Space), takes off (F) and flies up and away over the
/// blocks (W, then sprint with Shift), stops flying high above them (F), glides down and lands. The camera follows him
/// from behind along the way the script steers (the rig is held still so the shots are the same every run); with
/// "--game-camera" the game's own camera follows him on the rope and from the stop on, and "--shots DIR" writes a
/// picture of each moment of <see cref="FlightProbe.Shots"/>. The driver logs the hero every 10 frames.
/// </summary>
internal static class FlightScenes
{
    [ProbeScene("flight-city")]
    private static void City(Scene scene)
    {
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
        QualityManager.QualityLevel = QualityManager.HighQualityLevelIndex;
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        new SceneObject("FlightProbe").AddComponent<FlightProbe>();
    }
}

/// <summary>Plays the script on the hero once the environment has added the play scene and he stands at the spawn.</summary>
internal sealed class FlightProbe : Component
{
    public const int Place = 20, Rope = 30, TakeOff = 300, Sprint = 470, Stop = 700;

    /// <summary>The probe's frames of the pictures "--shots DIR" writes.</summary>
    public static readonly (int Frame, string Name)[] Shots =
    {
        (Rope + 120, "1-rope"), (290, "2-wall"), (590, "3-flying"), (Stop + 140, "4-gliding"), (Stop + 380, "5-landed"),
    };

    private int frames = -1;
    private Vector3 look = Vectors.Forward;
    private float back = 4.5f;
    private string? shots;
    private bool realCamera;

    protected override void OnCreate()
    {
        var args = Environment.GetCommandLineArgs();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--shots" && i + 1 < args.Length) shots = args[i + 1];
            // The game's own camera on the rope and from the stop on: its fly mode follows the rope flight and the glide.
            if (args[i] == "--game-camera") realCamera = true;
        }
        if (shots != null) Directory.CreateDirectory(shots);
    }

    // The script steers the flight itself with the camera; the game's camera only where the hero does not steer by it.
    private bool GameCamera => realCamera && (frames > Rope + 4 && frames < TakeOff || frames >= Stop);

    protected override void OnFrame()
    {
        var player = PlayerManager.Instance?.Player;
        var rig = CameraManager.Instance;
        if (player == null || rig?.RenderCamera == null || CityWorld.Current == null) return;
        frames++;
        var d = player.GetComponent<AnimationController>()!;
        switch (frames)
        {
            case Place:
                rig.Enabled = false;
                PlaceHero(player);
                break;
            case Rope: SimulatedInput.PressKey(Key.R); break;
            case Rope + 4: SimulatedInput.ReleaseKey(Key.R); break;
            // Off the wall (flight cannot start on it), then up and away over the street and the blocks beyond.
            case TakeOff: SimulatedInput.PressKey(Key.Space); break;
            case TakeOff + 4: SimulatedInput.ReleaseKey(Key.Space); break;
            case TakeOff + 12:
                SimulatedInput.PressKey(Key.F);
                look = Vector3.Normalize(new Vector3(0.1f, 0.8f, -1f));
                break;
            case TakeOff + 16: SimulatedInput.ReleaseKey(Key.F); break;
            case TakeOff + 24: SimulatedInput.PressKey(Key.W); break;
            case Sprint:
                look = Vector3.Normalize(new Vector3(0.15f, 0.12f, -1f));
                back = 6f;
                SimulatedInput.PressKey(Key.LeftShift);
                break;
            case Stop:
                SimulatedInput.ReleaseKey(Key.LeftShift);
                SimulatedInput.ReleaseKey(Key.W);
                SimulatedInput.PressKey(Key.F);
                look = Vector3.Normalize(new Vector3(0.15f, -0.45f, -1f));
                break;
            case Stop + 4: SimulatedInput.ReleaseKey(Key.F); break;
        }
        if (frames >= Place)
        {
            rig.Enabled = GameCamera;
            if (!rig.Enabled) Follow(rig, player, d);
        }
        if (frames >= Place && frames % 10 == 0) Report(player, d);
        if (shots != null)
            foreach (var (frame, name) in Shots)
                if (frames == frame) Screenshots.Request(Path.Combine(shots, name + ".png"));
    }

    // The camera behind the hero looking along the script's direction; on the rope it looks at the rope's end.
    private void Follow(CameraManager rig, Player player, AnimationController d)
    {
        var cam = rig.RenderCamera!.Transform;
        var p = player.Transform.Position + Vectors.Up * 1.4f;
        var dir = look;
        if (frames > Stop + 280)
        {
            // Landed: from behind him again.
            var f = player.Transform.Forward.Flat().Normalized();
            dir = Vector3.Normalize(f - Vectors.Up * 0.25f);
        }
        else if (frames < TakeOff)
        {
            var toWall = d.target.Point + d.targetOffset - p;
            if (frames <= Rope + 4 || toWall.LengthSquared() < 1f) toWall = wallPoint - p;
            dir = Vector3.Normalize(toWall);
        }
        // A little to the side on the rope, so the line from the hand shows.
        var side = frames < TakeOff ? Vector3.Cross(Vectors.Up, dir).Normalized() * 1.6f : Vector3.Zero;
        cam.Position = p - dir * back + Vectors.Up * 0.6f + side;
        cam.Rotation = Rotations.LookRotation(dir, Vectors.Up);
    }

    private Vector3 wallPoint;

    /// <summary>30 m in front of the middle of a tall building's south face, on open ground, facing it.</summary>
    private void PlaceHero(Player player)
    {
        var plan = CityWorld.Current!.Plan;
        var spawn = player.Transform.Position;
        foreach (var b in plan.Buildings.Where(b => b.Height > 12f && b.Height < 40f).OrderBy(b => Vector3.Distance(b.Footprint.Center3(), spawn)))
        {
            var stand = new Vector3(b.Footprint.Center.X, 0f, b.Footprint.MinZ - 30f);
            if (plan.Buildings.Any(o => o.Footprint.Contains(stand.X, stand.Z))) continue;
            stand.Y = plan.GroundHeightAt(stand.X, stand.Z);
            var wall = new Vector3(stand.X, stand.Y + 7f, b.Footprint.MinZ);
            var from = stand + Vectors.Up * 1.4f;
            if (!Physics.Raycast(from, Vector3.Normalize(wall - from), out var hit, 60f, Physics.DefaultRaycastLayers & ~(1 << GameLayers.Player), QueryTriggerInteraction.Ignore)
                || MathF.Abs(hit.Point.Z - b.Footprint.MinZ) > 0.2f)
                continue;
            wallPoint = wall;
            var body = player.GetComponent<RigidBody>()!;
            var r = Rotations.Euler(0f, 0f, 0f);
            body.Position = stand;
            body.Rotation = r;
            player.Transform.SetPositionAndRotation(stand, r);
            player.GetComponent<DontGoThroughThings>()?.SetPrevPostion(stand + Vectors.Up);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"flight probe: at ({stand.X:0.0}, {stand.Y:0.0}, {stand.Z:0.0}) before building {b.Id}, {b.Height:0} m high"));
            return;
        }
        Log.Error("flight probe: no open building face");
    }

    // A word per report keeps the log from folding the many alike lines of a long script into one.
    private static readonly string[] Words =
    {
        "alpha", "bravo", "charlie", "delta", "echo", "foxtrot", "golf", "hotel", "india", "juliett", "kilo", "lima", "mike",
        "november", "oscar", "papa", "quebec", "romeo", "sierra", "tango", "uniform", "victor", "whiskey", "xray", "yankee", "zulu",
    };

    private void Report(Player player, AnimationController d)
    {
        var p = player.Transform.Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"flight probe {Words[(frames - Place) / 10 % Words.Length]} frame {frames - Place}: at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}), state {d.CurAnimState}, rope {d.ropeState} drawn {d.rope?.RopeEnabled ?? false}, flying {d.IsSuperFlying}, gliding {d.IsGliding}, wings {d.JetWing?.ActiveInHierarchy ?? false}, grounded {d.AnimOnGround}, clip {player.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name}, camera {CameraManager.Instance?.GetCurrentCameraMode()?.Type.ToString() ?? "none"}"));
    }
}
