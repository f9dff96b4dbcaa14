using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.Hero;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Bench;

/// <summary>
/// The hero's rope and cape visuals for one frame, on the hero's own body: the cape's cloth step with its mesh, and
/// the rope in its heaviest frame (a 30 m spiral of 202 points straightening) and attached (a line to the target).
/// Both must cost well under 30 µs a frame and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FlightBenchmarks
{
    private HeadlessFixture fx = null!;
    private CloakCloth cloak = null!;
    private RopeTessaro.Rope rope = null!;
    private Transform body = null!;
    private float clock;

    [GlobalSetup(Target = nameof(Cape))]
    public void Setup()
    {
        fx = new HeadlessFixture(frameTime: 1f / 60f, rethrowCallbackExceptions: false);
        GameLayers.Register();
        HeroContent.Register();
        var hero = Templates.Instantiate(HeroContent.TemplateName, Vector3.Zero, Quaternion.Identity)!;
        // Only the visuals: the body stays where it is put, so the cape swings with the moves below.
        hero.GetComponent<RigidBody>()!.IsKinematic = true;
        body = hero.Transform;
        cloak = hero.GetComponentInChildren<CloakCloth>()!;
        rope = hero.GetComponentInChildren<RopeTessaro.Rope>(true)!;
        fx.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => fx.Dispose();

    [Benchmark(Description = "Cape: one cloth step and its mesh, the body swaying")]
    public void Cape()
    {
        clock += 1f / 60f;
        body.Position = new Vector3(MathF.Sin(clock * 3f) * 0.3f, 0f, clock * 0.1f % 5f);
        cloak.Simulate(1f / 60f);
    }

    [GlobalSetup(Target = nameof(Rope_straightening))]
    public void ShootLong()
    {
        Setup();
        // Game time stands still between the ticks: the rope stays in its straightening phase.
        rope.ShootTarget(rope.Transform.Position + new Vector3(0f, 5f, 30f), 0f, 1000f, false);
        rope.Tick();
    }

    [Benchmark(Description = "Rope: a 30 m spiral straightening")]
    public void Rope_straightening() => rope.Tick();

    [GlobalSetup(Target = nameof(Rope_attached))]
    public void ShootAttached()
    {
        Setup();
        rope.ShootTarget(rope.Transform.Position + new Vector3(0f, 5f, 30f), 0f, 0f, false);
        rope.Tick();
        rope.Tick();
    }

    [Benchmark(Description = "Rope: attached, following the hand")]
    public void Rope_attached() => rope.Tick();
}
