using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench;

/// <summary>
/// The same scene twice, through our layer and through Jitter2 directly: 2,000 static boxes in a 50 x 40 grid,
/// <see cref="Bodies"/> dynamic boxes resting on them (200, or 2,000: one on each) and 20 trigger volumes above the
/// grid (in the direct world, which has no triggers, plain static boxes tagged <see cref="TriggerTag"/>; nothing
/// touches them). Sleeping is off in both, so every step does the same work, unless the benchmark says otherwise.
/// </summary>
public abstract class PhysicsSceneBase
{
    protected const int StaticCount = 2000;
    protected const int TriggerCount = 20;
    protected const float Dt = 0.02f;

    /// <summary>Marks the direct world's stand-ins for triggers, as a Jitter2 user would to filter them.</summary>
    protected static readonly object TriggerTag = new();

    protected HeadlessFixture? fixture;
    protected PhysicsModule module = null!;
    protected World direct = null!;

    /// <summary>A second direct world, where a benchmark wants one.</summary>
    protected World? rebuilt;

    /// <summary>Dynamic boxes resting on the grid.</summary>
    [Params(200, 2000)]
    public int Bodies;

    protected static Vector3 StaticPosition(int i) => new((i % 50) * 2f - 50f, 0f, (i / 50) * 2f - 40f);

    // Spread evenly over the grid, one box on a static at the most.
    protected Vector3 DynamicPosition(int i)
    {
        int stride = StaticCount / Bodies;
        return StaticPosition(i * stride + stride / 2) + new Vector3(0f, 1.05f, 0f);
    }

    protected static Vector3 TriggerPosition(int i) => StaticPosition(i * 97 % StaticCount) + new Vector3(0f, 6f, 0f);

    protected void BuildScenes(bool sleeping = false)
    {
        fixture = new HeadlessFixture(Dt);
        Engine.Physics.SleepingEnabled = sleeping;
        module = fixture.Host.Loop.GetModule<PhysicsModule>()!;
        for (int i = 0; i < StaticCount; i++)
        {
            var o = new SceneObject("static");
            o.Transform.Position = StaticPosition(i);
            o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 1.8f);
        }
        for (int i = 0; i < TriggerCount; i++)
        {
            var o = new SceneObject("trigger");
            o.Transform.Position = TriggerPosition(i);
            var t = o.AddComponent<BoxCollider>();
            t.Size = new Vector3(4f, 2f, 4f);
            t.IsTrigger = true;
        }
        for (int i = 0; i < Bodies; i++)
        {
            var o = new SceneObject("dynamic");
            o.Transform.Position = DynamicPosition(i);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Engine.RigidBody>().Mass = 5f;
        }

        direct = BuildDirect(sleeping);

        // Settle both so the measured steps are resting contact, not the first fall (asleep, when sleeping is on).
        for (int i = 0; i < SettleSteps(sleeping); i++)
        {
            module.PhysicsStep(Dt);
            direct.Step(Dt, false);
        }
    }

    protected static int SettleSteps(bool sleeping) => sleeping ? 300 : 100;

    protected World BuildDirect(bool sleeping)
    {
        var w = new World { AllowDeactivation = sleeping };
        for (int i = 0; i < StaticCount; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(1.8f, 1f, 1.8f));
            b.MotionType = MotionType.Static;
            b.Position = ToJ(StaticPosition(i));
        }
        for (int i = 0; i < TriggerCount; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(4f, 2f, 4f));
            b.MotionType = MotionType.Static;
            b.Position = ToJ(TriggerPosition(i));
            b.Tag = TriggerTag;
        }
        for (int i = 0; i < Bodies; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.SetMassInertia(5f);
            b.Position = ToJ(DynamicPosition(i));
        }
        return w;
    }

    protected static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    [GlobalCleanup]
    public void Cleanup()
    {
        direct?.Dispose();
        rebuilt?.Dispose();
        fixture?.Dispose();
    }
}

[MemoryDiagnoser]
public class PhysicsStepBenchmarks : PhysicsSceneBase
{
    [GlobalSetup]
    public void Setup() => BuildScenes();

    [Benchmark(Baseline = true, Description = "Jitter2 World.Step")]
    public void JitterDirect() => direct.Step(Dt, false);

    [Benchmark(Description = "PhysicsModule.PhysicsStep")]
    public void OurLayer() => module.PhysicsStep(Dt);
}

/// <summary>The same scene with sleeping on, as the game runs: once the boxes rest, a step has next to nothing to do.</summary>
[MemoryDiagnoser]
public class PhysicsSleepingStepBenchmarks : PhysicsSceneBase
{
    [GlobalSetup]
    public void Setup() => BuildScenes(sleeping: true);

    [Benchmark(Baseline = true, Description = "Jitter2 World.Step, sleeping")]
    public void JitterDirect() => direct.Step(Dt, false);

    [Benchmark(Description = "PhysicsModule.PhysicsStep, sleeping")]
    public void OurLayer() => module.PhysicsStep(Dt);
}

/// <summary>
/// 10,000 rays down onto the grid from 5-10 m up, where the triggers stand (5-7 m), asking both sides the same
/// question: the nearest shape along the ray, a shape the ray starts in left out (our rule; Jitter2 reports that one at
/// distance 0, so the direct casts pass the post-filter a Jitter2 user would to drop it), triggers seen (our default)
/// or skipped (the direct casts' pre-filter drops what is tagged a trigger). The set-up prints both sides' hit counts,
/// which must agree.
/// Our layer rebuilds its tree once a scene's statics are in; a direct world keeps the tree its insertions grew,
/// so the rows "tree rebuilt" cast into a second direct world whose tree had the same one rebuild, as a Jitter2 user
/// might after loading a level: against those rows only the layer's own cost is left.
/// </summary>
[MemoryDiagnoser]
public class PhysicsRaycastBenchmarks : PhysicsSceneBase
{
    private const int Rays = 10_000;
    private readonly Vector3[] origins = new Vector3[Rays];
    private readonly Vector3[] directions = new Vector3[Rays];
    private readonly DynamicTree.RayCastFilterPre skipTriggers = p => p is not RigidBodyShape s || s.RigidBody.Tag != TriggerTag;
    private readonly DynamicTree.RayCastFilterPost notFromInside = r => r.Normal.X != 0f || r.Normal.Y != 0f || r.Normal.Z != 0f;

    [GlobalSetup]
    public void Setup()
    {
        BuildScenes();
        rebuilt = BuildDirect(false);
        for (int i = 0; i < SettleSteps(false); i++) rebuilt!.Step(Dt, false);
        var rng = new Random(1);
        rebuilt!.DynamicTree.Optimize(rng.NextDouble, 1, 1f, false);
        rng = new Random(7);
        for (int i = 0; i < Rays; i++)
        {
            origins[i] = new Vector3((float)rng.NextDouble() * 100f - 50f, 5f + (float)rng.NextDouble() * 5f, (float)rng.NextDouble() * 80f - 40f);
            var d = new Vector3((float)rng.NextDouble() - 0.5f, -1f, (float)rng.NextDouble() - 0.5f);
            directions[i] = Vector3.Normalize(d);
        }
        Console.WriteLine($"// hits at {Bodies} bodies, triggers seen: direct {JitterDirect()}, rebuilt {JitterRebuilt()}, ours {OurLayer()}; " +
                          $"triggers skipped: direct {JitterSkipTriggers()}, rebuilt {JitterRebuiltSkipTriggers()}, ours {OurLayerSkipTriggers()}");
    }

    private int Cast(World w, DynamicTree.RayCastFilterPre? pre)
    {
        int hits = 0;
        var tree = w.DynamicTree;
        for (int i = 0; i < Rays; i++)
        {
            if (tree.RayCast(ToJ(origins[i]), ToJ(directions[i]), 100f, pre, notFromInside, out IDynamicTreeProxy? _, out JVector _, out float _)) hits++;
        }
        return hits;
    }

    private int Ours(QueryTriggerInteraction triggers)
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
        {
            if (Engine.Physics.Raycast(origins[i], directions[i], out RaycastHit _, 100f, Engine.Physics.DefaultRaycastLayers, triggers)) hits++;
        }
        return hits;
    }

    [Benchmark(Baseline = true, Description = "Jitter2 DynamicTree.RayCast x10000")]
    public int JitterDirect() => Cast(direct, null);

    [Benchmark(Description = "Jitter2 DynamicTree.RayCast x10000, tree rebuilt")]
    public int JitterRebuilt() => Cast(rebuilt!, null);

    [Benchmark(Description = "Physics.Raycast x10000")]
    public int OurLayer() => Ours(QueryTriggerInteraction.UseGlobal);

    [Benchmark(Description = "Jitter2 DynamicTree.RayCast x10000, triggers skipped")]
    public int JitterSkipTriggers() => Cast(direct, skipTriggers);

    [Benchmark(Description = "Jitter2 DynamicTree.RayCast x10000, tree rebuilt, triggers skipped")]
    public int JitterRebuiltSkipTriggers() => Cast(rebuilt!, skipTriggers);

    [Benchmark(Description = "Physics.Raycast x10000, triggers skipped")]
    public int OurLayerSkipTriggers() => Ours(QueryTriggerInteraction.Ignore);
}
