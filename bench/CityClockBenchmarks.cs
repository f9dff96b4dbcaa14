using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A headless frame of the city's clock and scenery alone: the day and night clock with the fades of four
/// materials mid-dusk (the sky, the light, ambient and fog with them), 60 clouds drifting and coming back to their
/// pool, the sea and the canal scrolling and a spinning sign, against an empty frame. They must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CityClockBenchmarks
{
    private HeadlessHost? host;

    [GlobalSetup(Targets = new[] { nameof(Empty_frame) })]
    public void SetupEmpty() => host = BenchHost.Start(frameTime: 1f / 60f);

    [GlobalSetup(Targets = new[] { nameof(Clock_and_scenery_frame) })]
    public void SetupScenery()
    {
        host = BenchHost.Start(frameTime: 1f / 60f);
        RenderSettings.Skybox = new Material(Shader.Sky);
        var o = new SceneObject("Clock");
        o.SetActive(false);
        var fades = o.AddComponent<MaterialModifier>();
        var mats = new MaterialInfo[4];
        for (int i = 0; i < mats.Length; i++) mats[i] = new MaterialInfo { mat = new Material(Shader.Lit), col = new Color(1f, 0.8f, 0.6f) };
        fades.Mats = mats;
        fades.NightOnly = new[] { new LightmapData() };
        var lights = o.AddComponent<LightMapsManager>();
        lights.Infos = new[] { LightMapInfo.Of(new[] { new LightmapData() }), LightMapInfo.Of(new[] { new LightmapData() }) };
        var clock = o.AddComponent<DayNightManager>();
        clock.secondsInDay = 40f;
        clock.DirLight = new SceneObject("Sun").AddComponent<Light>();
        clock.Stars = new SceneObject("Stars", o.Transform).AddComponent<ParticleSystem>();
        clock.Stars.PlayOnAwake = false;
        o.SetActive(true);

        var cloud = new SceneObject("Cloud");
        cloud.AddComponent<BillBoard>();
        cloud.SetActive(false);
        var spawner = new SceneObject("Clouds").AddComponent<CloudSpawner>();
        spawner.Clouds = new[] { cloud };
        spawner.poolSize = 60;
        spawner.SpawnRate = 0.2f;
        spawner.speed = 20f;
        spawner.Transform.LocalScale = new Vector3(50f, 8f, 40f);
        foreach (var name in new[] { "Sea", "Canal" })
        {
            var w = new SceneObject(name);
            w.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
            w.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit);
            if (name == "Sea") w.AddComponent<WaterAnimator>();
            else w.AddComponent<ShaderOffsetController>();
        }
        new SceneObject("Sign").AddComponent<mirel_rotate>().rotate_y = 50f;
        // Past the pool's filling and the first clouds, into the steady coming and going.
        host.RunFrames(600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        host = null;
    }

    [Benchmark(Baseline = true)]
    public void Empty_frame() => host!.Step();

    [Benchmark]
    public void Clock_and_scenery_frame() => host!.Step();
}
