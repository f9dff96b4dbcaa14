using System.Numerics;
using Engine;
using Engine.Testing;
using Game.City;
using Game.Content;
using Game.Content.City;
using Game.Content.Hero;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Game.Tests.Character;

/// <summary>
/// The city with the hero at the spawn point and the camera rig following him, headless: the environment scene and a
/// play scene holding what the game's play scene gives the hero (the city's managers, the hero, the rig, the input).
/// </summary>
internal sealed class HeroFixture : IDisposable
{
    public const string EnvironmentScene = "hero-test-environment";
    public const string GameScene = "hero-test-game";

    private static readonly Lazy<PreparedCity> Shared = new(() => PreparedCity.Create());

    public HeroFixture(float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        Fx = new HeadlessFixture(frameTime: frameTime);
        // The hero's cases want the same street every run: no traffic comes by.
        Game.Content.Traffic.TrafficContent.Off = true;
        GameLayers.Register();
        HeroContent.Register();
        SceneManager.Register(new SceneDefinition(EnvironmentScene, -1, (s, p) => CityContent.BuildEnvironment(s, p), () => Shared.Value));
        SceneManager.Register(GameScene, -1, _ =>
        {
            new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
            CityContent.BuildGame(SceneManager.GetSceneByName(GameScene)!);
            HeroScene.Build(SceneQuery.Find(CityGame.PlacesName + "/PlayerSpawn")?.Transform);
            Game.Content.Hud.CameraInputContent.Build();
        });
        SceneManager.LoadScene(EnvironmentScene);
        Fx.Step();
        SceneManager.LoadScene(GameScene, LoadSceneMode.Additive);
        Fx.Step();
    }

    public HeadlessFixture Fx { get; }

    public float FrameTime { get; }

    public Player Player => PlayerManager.Instance?.Player ?? throw new InvalidOperationException("no player");

    public AnimationController Driver => Player.GetComponent<AnimationController>()!;

    public RigidBody Body => Player.GetComponent<RigidBody>()!;

    public CameraManager Rig => CameraManager.Instance ?? throw new InvalidOperationException("no rig");

    public CityPlan Plan => CityWorld.Current!.Plan;

    /// <summary>The height of the spawn (the plaza's paving).</summary>
    public const float Spawn0Height = 0.15f;

    public Vector3 Spawn => SceneQuery.Find(CityGame.PlacesName + "/PlayerSpawn")!.Transform.Position;

    /// <summary>Runs for the seconds of game time.</summary>
    public void Run(float seconds) => Fx.RunFrames((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Puts the hero at a point (standing, at rest) and lets him settle for a few steps.</summary>
    public void Place(Vector3 at, float yaw = 0f)
    {
        var rotation = Rotations.Euler(0f, yaw, 0f);
        Body.Position = at;
        Body.Rotation = rotation;
        Body.Velocity = Vector3.Zero;
        Player.Transform.SetPositionAndRotation(at, rotation);
        // A teleport, not a move: the tunnelling sweep starts again from here.
        Player.GetComponent<DontGoThroughThings>()?.SetPrevPostion(at + Vectors.Up);
        Physics.SyncTransforms();
    }

    /// <summary>Holds the camera still, looking along the direction, so the keys move the hero relative to a fixed view.</summary>
    public void AimCamera(Vector3 forward)
    {
        // The rig stops; the input store refreshes on its own.
        Rig.Enabled = false;
        var cam = Rig.RenderCamera!.Transform;
        cam.Rotation = Rotations.LookRotation(forward.Flat().Normalized());
        cam.Position = Player.Transform.Position - forward.Flat().Normalized() * 4f + Vectors.Up * 2f;
    }

    /// <summary>
    /// Takes the death sequence away, so a dead hero stays lying where he died (the sequence fades and respawns him;
    /// with no black screen to fade, at once).
    /// </summary>
    public void WithoutDeathSequence()
    {
        var death = PlayerDieManager.Instance;
        if (death != null) SceneObject.DestroyImmediate(death.SceneObject);
    }

    public void Dispose() => Fx.Dispose();
}
