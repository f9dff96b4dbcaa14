using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Content;
using Game.Content.City;
using Tessaro.Character.CollisionSystem;

namespace Bench;

/// <summary>
/// A drawn frame of the street corner of the city views (run under xvfb-run) with and without the camera's
/// occluder fades: the building nearest the eye (as when it stands between the camera and the hero), or the four
/// nearest, kept faded (each drawn alone by its stand-in, its share taken out of its merged block), and the same
/// fading in and out in turn, a fade starting or ending every 20 frames. The fades must keep the frame within 5 %
/// of the city alone and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CityFadeBenchmarks
{
    [Params(1, 4)]
    public int Faded { get; set; } = 1;

    private static readonly Vector3 CornerEye = CityCorner.Eye;
    private static readonly Vector3 CornerTarget = CityCorner.Target;

    private GameHost? host;
    private TransparencyManager? fades;
    private SceneObject[] buildings = Array.Empty<SceneObject>();
    private bool turns;
    private int frame;

    [GlobalSetup(Targets = new[] { nameof(Corner_frame_without_fades) })]
    public void SetupPlain() => Open(fading: false, inTurns: false);

    [GlobalSetup(Targets = new[] { nameof(Corner_frame_with_buildings_faded) })]
    public void SetupFaded() => Open(fading: true, inTurns: false);

    [GlobalSetup(Targets = new[] { nameof(Corner_frame_with_fades_coming_and_going) })]
    public void SetupTurns() => Open(fading: true, inTurns: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (host?.Loop.GetModule<RenderModule>() is { } rm)
            Console.WriteLine($"// last frame: {rm.LastFrame.DrawCalls} draw calls, {rm.LastFrame.Triangles} triangles, {rm.LastFrame.Renderers} renderers, {fades?.Objects.Count ?? 0} fading");
        host?.Dispose();
        host = null;
    }

    [Benchmark(Baseline = true)]
    public void Corner_frame_without_fades() => Frame();

    [Benchmark]
    public void Corner_frame_with_buildings_faded() => Frame();

    [Benchmark]
    public void Corner_frame_with_fades_coming_and_going() => Frame();

    private void Frame()
    {
        if (fades != null)
        {
            // As the camera's collision does: each occluder in the way is handed in every step it stays there.
            frame++;
            for (int i = 0; i < Faded; i++)
                if (!turns || (frame / 20 + i) % 2 == 0) fades.UpdateObject(buildings[i]);
        }
        ((WindowHost)host!).Step(1f / 60f);
    }

    private void Open(bool fading, bool inTurns)
    {
        Log.ToConsole = false;
        turns = inTurns;
        GameLayers.Register();
        var prepared = CityContent.PrepareEnvironment();
        const string name = "bench-fades";
        SceneManager.Register(name, -1, scene =>
        {
            CityCorner.Build(scene, prepared);
            if (fading) fades = new SceneObject("TransparencyManager").AddComponent<TransparencyManager>();
        });
        host = new WindowHost(new HostOptions { Width = 1280, Height = 720, PreferencesPath = ":memory:", WindowTitle = "Fade benchmark" });
        host.Start(name);
        Application.TargetFrameRate = 0;
        if (fading) PickBuildings();
        // Upload everything (and make each stand-in once) before timing starts.
        for (int i = 0; i < 120; i++) Frame();
    }

    /// <summary>The buildings nearest the eye in front of it.</summary>
    private void PickBuildings()
    {
        var ahead = Vector3.Normalize(CornerTarget - CornerEye);
        var all = new List<(float Distance, SceneObject Building)>();
        SceneQuery.ForEachObject(false, o =>
        {
            if (!o.Name.StartsWith("Building ", StringComparison.Ordinal) || o.GetComponent<MeshRenderer>() == null) return;
            var to = o.Transform.Position - CornerEye;
            if (Vector3.Dot(to, ahead) > 0f) all.Add((to.Length(), o));
        });
        all.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        if (all.Count < Faded) throw new InvalidOperationException($"only {all.Count} buildings ahead of the corner");
        buildings = new SceneObject[Faded];
        for (int i = 0; i < Faded; i++) buildings[i] = all[i].Building;
    }
}
