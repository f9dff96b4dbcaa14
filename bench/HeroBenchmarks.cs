using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.Hero;
using Tessaro.Character.CharacterController;

namespace Bench;

/// <summary>
/// One physics step of the hero on open ground: the player's step (input, stamina, state, driver), the driver's move
/// with its ground ray, the surface and climbing sensors, the state machine advancing in the step with its root
/// motion, and the world step for his body. Each host frame here is exactly one physics step. Standing, and running
/// with the forward key held.
/// </summary>
[MemoryDiagnoser]
public class HeroBenchmarks
{
    private HeadlessFixture fx = null!;

    [GlobalSetup]
    public void Setup()
    {
        fx = new HeadlessFixture(frameTime: 0.02f, rethrowCallbackExceptions: false);
        GameLayers.Register();
        HeroContent.Register();
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
        Templates.Instantiate(HeroContent.TemplateName, Vector3.Zero, Quaternion.Identity)!.Name = HeroContent.BodyName;
        new SceneObject(nameof(PlayerManager)).AddComponent<PlayerManager>();
        Game.Content.Hud.CameraInputContent.Build();
        fx.RunFrames(200);
    }

    [GlobalCleanup]
    public void Cleanup() => fx.Dispose();

    [Benchmark(Description = "Hero step: standing")]
    public void Standing() => fx.Step();

    [IterationSetup(Target = nameof(Running))]
    public void HoldForward() => SimulatedInput.PressKey(Key.W);

    [IterationCleanup(Target = nameof(Running))]
    public void LetGo()
    {
        SimulatedInput.ReleaseKey(Key.W);
        fx.RunFrames(60);
        // Back to the middle of the ground so no run ever leaves it.
        var p = PlayerManager.Instance!.Player!;
        p.GetComponent<RigidBody>()!.Position = Vector3.Zero;
    }

    [Benchmark(Description = "Hero step: running with the forward key held")]
    public void Running() => fx.Step();
}
