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
/// with the forward key held (brought back to the middle of the ground every thousand steps).
/// </summary>
[MemoryDiagnoser]
public class HeroBenchmarks
{
    private HeadlessFixture fx = null!;
    private RigidBody body = null!;
    private int steps;

    [Params(false, true)]
    public bool Running;

    [GlobalSetup]
    public void Setup()
    {
        fx = new HeadlessFixture(frameTime: 0.02f, rethrowCallbackExceptions: false);
        GameLayers.Register();
        HeroContent.Register();
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
        // The hero as the play scene builds him: with his managers and the camera rig his moves are relative to.
        HeroScene.Build(null);
        Game.Content.Hud.CameraInputContent.Build();
        body = PlayerManager.Instance!.Player!.GetComponent<RigidBody>()!;
        if (Running) SimulatedInput.PressKey(Key.W);
        fx.RunFrames(200);
        float moved = new Vector2(body.Position.X, body.Position.Z).Length();
        if (Running != moved > 5f) throw new InvalidOperationException($"the hero moved {moved} m in 4 s: not the case measured");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SimulatedInput.ReleaseKey(Key.W);
        fx.Dispose();
    }

    [Benchmark(Description = "Hero physics step with animation")]
    public void Step()
    {
        // A thousand running steps are about 150 m: back to the middle long before the edge.
        if (++steps % 1000 == 0) body.Position = body.Position with { X = 0f, Z = 0f };
        fx.Step();
    }
}
