/*
 * Measures 200 animated bodies under a steadily changing load. Setup builds the rigs and runs 120
 * warm-up frames, so both benchmarks start from moving bodies. Each op first calls Drive, which
 * advances the shared frame counter and writes new animator parameters, then steps either the
 * whole fixture or just the animators.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Game.Content.Rig;

namespace Bench;

/// <summary>
/// 200 humanoid bodies on the locomotion controller, each with its own speed that keeps changing (so blends move and
/// crouch transitions come and go): one whole headless frame, and the animators' updates alone.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private const int Bodies = 200;
    private static readonly int ForwardId = Animator.StringToHash("Forward");
    private static readonly int CrouchId = Animator.StringToHash("Crouch");

    private HeadlessFixture fx = null!;
    private Animator[] animators = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        fx = new HeadlessFixture(rethrowCallbackExceptions: false);
        var controller = HumanoidControllers.CreateLocomotion();
        animators = new Animator[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            var rig = HumanoidRigBuilder.Build("Body" + i, null, new HumanoidRigOptions { Controller = controller });
            // Integer division and remainder lay out rows of 20, two units apart: body 45 stands
            // at x = 10, z = 4.
            rig.Transform.Position = new System.Numerics.Vector3(i % 20 * 2f, 0f, i / 20 * 2f);
            animators[i] = rig.Animator!;
        }
        for (int i = 0; i < 120; i++) Frame200Rigs();
    }

    [GlobalCleanup]
    public void Cleanup() => fx.Dispose();

    private void Drive()
    {
        frame++;
        for (int i = 0; i < animators.Length; i++)
        {
            var a = animators[i];
            // The remainder is taken on integers before the float division, so phase stays in [0,
            // 1). At frame 550, body 10 has 620 % 600 = 20, about 0.033. Crouch holds for counts
            // 541 to 599.
            float phase = (frame + i * 7) % 600 / 600f;
            a.SetFloat(ForwardId, phase, 0.1f, 1f / 60f);
            a.SetBool(CrouchId, phase > 0.9f);
        }
    }

    [Benchmark(Description = "200 bodies: one headless frame")]
    public void Frame200Rigs()
    {
        Drive();
        fx.Step(1f / 60f);
    }

    [Benchmark(Description = "200 bodies: animator updates only")]
    public void Update200Animators()
    {
        Drive();
        for (int i = 0; i < animators.Length; i++) animators[i].Update(1f / 60f);
    }
}
