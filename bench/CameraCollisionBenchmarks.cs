using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Content;
using Game.Content.CameraRig;
using Game.Content.City;
using Tessaro.Character.CollisionSystem;

namespace Bench;

/// <summary>
/// The camera's collision in the city, as the on-foot camera asks it: once a physics step the target factor and
/// the view algorithm (the look point at a street corner, the camera 3.8 m behind, in front of a building wall
/// and in the open), and once a frame the last check before the camera is placed. Must stay under 30 µs a
/// physics step and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CameraCollisionBenchmarks
{
    private HeadlessHost host = null!;
    private CameraCollision collision = null!;
    private Vector3 head, look, towardWall, openDir;
    private const float Distance = 3.8f;

    [Params("Simple", "Spherical", "Volumetric")]
    public string Algorithm { get; set; } = "Simple";

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Start();
        GameLayers.Register();
        CityBuilder.Build(PreparedCity.Create());
        var template = CameraRigContent.BuildInto(SceneObject.CreateTemplate("GameCamera"));
        var rig = SceneObject.Instantiate(template);
        rig.Name = "GameCamera";
        host.RunFrames(3);
        collision = CameraCollision.Instance!;
        var store = rig.Transform.Find("CameraCollision")!.SceneObject.GetComponent<Tessaro.Character.Config.CollisionConfig>()!;
        store.SetSelection("Default", "CollisionAlgorithm", Algorithm);
        host.RunFrames(2);

        // A street corner by the main square; the wall is the nearest one round it, the open way the farthest.
        head = new Vector3(93f, 1.8f, -13f);
        look = head + new Vector3(0.4f, 0f, 0f);
        float nearest = float.PositiveInfinity, farthest = 0f;
        for (int i = 0; i < 16; i++)
        {
            var d = Vector3.Transform(Vectors.Forward, Rotations.Euler(0f, i * 22.5f, 0f));
            float hit = Physics.Raycast(look, d, out var h, 50f) ? h.Distance : 50f;
            if (hit < nearest) (nearest, towardWall) = (hit, -d);
            if (hit > farthest) (farthest, openDir) = (hit, -d);
        }
        if (nearest > Distance) throw new InvalidOperationException($"no wall within {Distance} m of the corner (nearest {nearest} m)");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "Physics step: the camera 3.8 m out, a wall behind it")]
    public float StepAtWall()
    {
        collision.ProcessCollision(look, head, towardWall, Distance, out float factor, out float distance);
        return factor + distance;
    }

    [Benchmark(Description = "Physics step: the camera 3.8 m out in the open")]
    public float StepInOpen()
    {
        collision.ProcessCollision(look, head, openDir, Distance, out float factor, out float distance);
        return factor + distance;
    }

    [Benchmark(Description = "Frame: the check before the camera is placed, at the wall")]
    public float GuardAtWall()
    {
        var l = look;
        float d = Distance;
        collision.KeepOutOfSolids(head, ref l, towardWall, ref d);
        return d;
    }
}
