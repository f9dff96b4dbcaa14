/*
 * Measures tween updates and navigation on headless fixtures. The city generator turns a regular
 * block layout into navigation sources, builds the mesh from them and supplies points on its
 * streets. The navigation setup installs that mesh first, then draws query endpoints and agent
 * destinations from one seeded stream, which the agent benchmark goes on drawing from. The tween
 * setup needs no city: it starts endless tweens and then advances the runner directly.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Bench;

/// <summary>A city of 1 km × 1 km: roads between 10 × 10 blocks, kerbed sidewalks, four buildings a block.</summary>
public static class SyntheticCity
{
    public const float Size = 1000f;
    public const int Blocks = 10;
    public const float Pitch = Size / Blocks;
    public const float Street = 20f;

    public static List<NavMeshSource> Sources()
    {
        var sources = new List<NavMeshSource> { NavMeshSource.Rectangle(Vector3.Zero, new Vector2(Size, Size), 0f, NavAreas.Road) };
        // With a pitch of 100 and streets of 20, a block is 80 wide. The outermost blocks stop 10
        // short of the city's edge, at -490 and 490.
        float block = Pitch - Street;
        float alley = 6f;
        // Two buildings and the alley share what is left after a 2-wide walkway on both outer
        // sides: (80 - 4 - 6) / 2 = 35.
        float building = (block - 4f - alley) / 2f;
        for (int bx = 0; bx < Blocks; bx++)
        {
            for (int bz = 0; bz < Blocks; bz++)
            {
                var c = new Vector3(-Size / 2f + Pitch * (bx + 0.5f), 0f, -Size / 2f + Pitch * (bz + 0.5f));
                sources.Add(NavMeshSource.Box(c + new Vector3(0, 0.075f, 0), new Vector3(block, 0.15f, block), 0f, NavAreas.Sidewalk));
                for (int i = 0; i < 2; i++)
                {
                    for (int k = 0; k < 2; k++)
                    {
                        // Centres lie 20.5 either side of the block's centre, so walls run from 3
                        // to 38 and leave the alley and the walkway open. Height 10.15 rests a
                        // 20-high blocker on the sidewalk's top at 0.15.
                        var offset = new Vector3((i - 0.5f) * (building + alley), 10.15f, (k - 0.5f) * (building + alley));
                        sources.Add(NavMeshSource.Blocker(c + offset, new Vector3(building, 20f, building)));
                    }
                }
            }
        }
        return sources;
    }

    public static NavMeshData Build() => NavMeshBuilder.Build(Sources(), new NavMeshBuildSettings());

    /// <summary>A point on the streets: the middle of a street between two blocks.</summary>
    public static Vector3 StreetPoint(RandomStream random)
    {
        float along = random.Range(-Size / 2f + 5f, Size / 2f - 5f);
        // Whole pitches from the edge land on street centre lines: 1 gives -400, midway between
        // the blocks centred at -450 and -350.
        float across = -Size / 2f + Pitch * random.Range(1, Blocks);
        return random.Value < 0.5f ? new Vector3(along, 0f, across) : new Vector3(across, 0f, along);
    }
}

/// <summary>Per-frame cost and allocation of 500 running tweens.</summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    private HeadlessFixture fx = null!;

    [GlobalSetup]
    public void Setup()
    {
        fx = new HeadlessFixture();
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("t" + i);
            o.Transform.TweenPosition(new Vector3(i, 1, 0), 2f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            o.Transform.TweenLocalRotation(new Vector3(0, 360, 0), 3f, RotateMode.FastBeyond360).SetLoops(-1, LoopType.Incremental);
            o.Transform.TweenScale(1.5f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutElastic);
            o.Transform.TweenPunchPosition(Vector3.UnitY, 1.5f).SetLoops(-1);
            // The fifth tween per object, which makes 500 over the 100 objects. It animates no
            // transform, so the link is what ties it to its object. Endless loops keep the load
            // from running out during measurement.
            Tweens.Sequence()
                .Append(Tweens.Value(0f, 1f, 0.5f, _ => { }))
                .AppendInterval(0.25f)
                .AppendCallback(() => { })
                .SetLoops(-1)
                .SetLink(o);
        }
        // Half a second of updates gets first-time work out of the way before measuring.
        for (int i = 0; i < 30; i++) TweenRunner.Update(1f / 60f, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => fx.Dispose();

    [Benchmark(Description = "500 tweens, one frame")]
    public void Frame() => TweenRunner.Update(1f / 60f, 1f / 60f);
}

/// <summary>Path queries across the city, and the per-frame cost and allocation of 100 walking agents.</summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const int Queries = 64;
    private HeadlessFixture fx = null!;
    private readonly NavMeshPath path = new();
    private readonly Vector3[] from = new Vector3[Queries], to = new Vector3[Queries];
    private readonly List<NavMeshAgent> agents = new();
    /// <summary>
    /// Shared by setup and the agent benchmark, so adding or reordering a draw changes every later
    /// point.
    /// </summary>
    private RandomStream random = null!;

    [GlobalSetup]
    public void Setup()
    {
        fx = new HeadlessFixture();
        NavMesh.Data = SyntheticCity.Build();
        random = new RandomStream(42);
        for (int i = 0; i < Queries; i++)
        {
            from[i] = SyntheticCity.StreetPoint(random);
            to[i] = SyntheticCity.StreetPoint(random);
        }
        // The longest kind of query: corner to corner across the whole city.
        from[0] = new Vector3(-495, 0, -495);
        // Both ends lie in the 10-wide road strip outside the outer blocks. Overwriting the pair
        // after the loop leaves the stream's later draws unchanged.
        to[0] = new Vector3(495, 0, 495);
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("agent" + i);
            o.Transform.Position = SyntheticCity.StreetPoint(random);
            var a = o.AddComponent<NavMeshAgent>();
            a.SetDestination(SyntheticCity.StreetPoint(random));
            agents.Add(a);
        }
        for (int i = 0; i < 10; i++) fx.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => fx.Dispose();

    /// <summary>
    /// One invocation runs all 64 pairs, and the reported figures are divided by that number.
    /// Returning the corner total keeps the results in use.
    /// </summary>
    [Benchmark(Description = "city path query (mean of 64)", OperationsPerInvoke = Queries)]
    public int PathQuery()
    {
        int corners = 0;
        for (int i = 0; i < Queries; i++)
        {
            NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);
            corners += path.CornerCount;
        }
        return corners;
    }

    [Benchmark(Description = "city path query, corner to corner")]
    public int LongestPathQuery()
    {
        NavMesh.CalculatePath(from[0], to[0], NavMesh.AllAreas, path);
        return path.CornerCount;
    }

    [Benchmark(Description = "100 agents, one frame")]
    public void AgentsFrame()
    {
        // Steps navigation alone, not the whole fixture, so the rest of the host's frame stays out
        // of the figure; the scan below and its new destinations are included.
        NavigationWorld.Step(1f / 60f);
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            // Arrived agents get a new errand, so the frame keeps its mix of walking and searching.
            if (!a.PathPending && a.RemainingDistance < 0.5f) a.SetDestination(SyntheticCity.StreetPoint(random));
        }
    }
}
