using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Game.Content.City;

namespace Bench;

/// <summary>
/// Path searches on the city's own navigation mesh (21,000-odd polygons) with a walker's mask and costs: errands
/// of up to 120 m between points of the walkable mesh (as they come, a few out of reach), ends out of reach only
/// (islands of mesh the start is not joined to), and a long way across the city (from one errand's start to the
/// farthest point joined to it). Each is a whole query, as an agent's search is once it has its start and end
/// polygons.
/// </summary>
[MemoryDiagnoser]
public class CityNavigationBenchmarks
{
    private const int Pairs = 64;
    private const float ErrandRange = 120f;

    private HeadlessFixture fx = null!;
    private NavMeshData mesh = null!;
    private readonly NavMeshPath path = new();
    private readonly float[] costs = (float[])NavAreas.SharedCosts.Clone();
    private readonly (int Poly, Vector3 Pos, Vector3 Wanted)[] errandFrom = new (int, Vector3, Vector3)[Pairs], errandTo = new (int, Vector3, Vector3)[Pairs];
    private readonly (int Poly, Vector3 Pos, Vector3 Wanted)[] awayFrom = new (int, Vector3, Vector3)[Pairs], awayTo = new (int, Vector3, Vector3)[Pairs];
    private (int Poly, Vector3 Pos, Vector3 Wanted) acrossFrom, acrossTo;

    [GlobalSetup]
    public void Setup()
    {
        fx = new HeadlessFixture();
        mesh = PreparedCity.Create().NavMesh!;
        NavMesh.Data = mesh;
        costs[NavAreas.Road] = CityNavigation.RoadCost;
        var random = new Random(11);
        int errands = 0, away = 0, tries = 0, sampled = 0, outOfReach = 0;
        float across = -1f;
        while ((errands < Pairs || away < Pairs) && tries++ < 200_000)
        {
            if (!Sample(RandomPoint(random, Vector3.Zero, 500f), out var from)) continue;
            var at = from.Pos;
            float angle = (float)(random.NextDouble() * Math.PI * 2), reach = (float)random.NextDouble() * ErrandRange;
            if (!Sample(at + new Vector3(MathF.Cos(angle) * reach, 0f, MathF.Sin(angle) * reach), out var to)) continue;
            sampled++;
            bool joined = mesh.SameRegion(from.Poly, to.Poly, CityNavigation.WalkerMask);
            if (!joined) outOfReach++;
            // A long way: the start farthest from the first one among those joined to it.
            if (errands > 0 && mesh.SameRegion(errandFrom[0].Poly, from.Poly, CityNavigation.WalkerMask))
            {
                float d = Vector3.Distance(errandFrom[0].Pos, from.Pos);
                if (d > across)
                {
                    across = d;
                    acrossTo = from;
                }
            }
            if (errands < Pairs)
            {
                errandFrom[errands] = from;
                errandTo[errands++] = to;
            }
            if (!joined && away < Pairs)
            {
                awayFrom[away] = from;
                awayTo[away++] = to;
            }
        }
        if (away < Pairs) throw new InvalidOperationException($"only {away} ends out of reach found");
        if (across < 0f) throw new InvalidOperationException("no way across the city found");
        acrossFrom = errandFrom[0];
        Console.WriteLine($"// {mesh.PolygonCount} polygons; {outOfReach} of {sampled} sampled errands out of reach; the way across spans {across:0} m");
    }

    private static Vector3 RandomPoint(Random random, Vector3 centre, float half) =>
        centre + new Vector3(((float)random.NextDouble() * 2f - 1f) * half, 0f, ((float)random.NextDouble() * 2f - 1f) * half);

    private bool Sample(Vector3 near, out (int Poly, Vector3 Pos, Vector3 Wanted) point)
    {
        int poly = mesh.FindNearest(near, new Vector3(4f, 8f, 4f), -1f, CityNavigation.WalkerMask, out var pos);
        point = (poly, pos, pos);
        return poly >= 0;
    }

    [GlobalCleanup]
    public void Cleanup() => fx.Dispose();

    private int Search((int Poly, Vector3 Pos, Vector3 Wanted) from, (int Poly, Vector3 Pos, Vector3 Wanted) to)
    {
        mesh.PathBetween(from.Poly, from.Pos, to.Poly, to.Pos, to.Wanted, CityNavigation.WalkerMask, costs, path);
        return path.CornerCount;
    }

    [Benchmark(Description = "city errand of up to 120 m (mean of 64)", OperationsPerInvoke = Pairs)]
    public int Errand()
    {
        int corners = 0;
        for (int i = 0; i < Pairs; i++) corners += Search(errandFrom[i], errandTo[i]);
        return corners;
    }

    [Benchmark(Description = "city end out of reach (mean of 64)", OperationsPerInvoke = Pairs)]
    public int OutOfReach()
    {
        int corners = 0;
        for (int i = 0; i < Pairs; i++) corners += Search(awayFrom[i], awayTo[i]);
        return corners;
    }

    [Benchmark(Description = "city, a long way across")]
    public int Across() => Search(acrossFrom, acrossTo);
}
