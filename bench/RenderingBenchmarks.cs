using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Bench.Views;

namespace Bench;

/// <summary>
/// One frame of 10,000 still boxes in a window: through the engine's renderer (a renderer per box, drawn as
/// instances or one call each, and merged by static batching) against plain Raylib drawing the same boxes in the
/// same window: one DrawMeshInstanced call and one merged mesh (the forms the engine's instancing and batching
/// stand beside, under a shader lit by one sun like the engine's boxes), and one call a box (DrawMesh with a
/// model matrix, and the immediate-mode DrawCube). Needs a display (run under xvfb-run). Each op is a whole
/// frame: begin, clear, draw, present.
/// </summary>
[MemoryDiagnoser]
public class RenderingBenchmarks
{
    private const int Side = PlainBoxes.Side;

    private WindowHost? host;
    private PlainBoxes? plain;

    [GlobalSetup(Targets = new[] { nameof(Engine_per_box) })]
    public void SetupEngine() => Open(batched: false);

    [GlobalSetup(Targets = new[] { nameof(Engine_per_box_without_instancing) })]
    public void SetupEngineWithoutInstancing()
    {
        Open(batched: false);
        host!.Loop.GetModule<RenderModule>()!.Instancing = false;
        EngineFrame();
    }

    [GlobalSetup(Targets = new[] { nameof(Engine_static_batched) })]
    public void SetupBatched() => Open(batched: true);

    [GlobalSetup(Targets = new[] { nameof(Raylib_DrawMeshInstanced), nameof(Raylib_merged_mesh), nameof(Raylib_DrawMesh_per_box), nameof(Raylib_DrawCube_per_box) })]
    public void SetupPlain()
    {
        Open(batched: false, withScene: false);
        plain = new PlainBoxes();
        plain.PrepareLitForms();
    }

    private void Open(bool batched, bool withScene = true)
    {
        Log.ToConsole = false;
        const string name = "bench-boxes";
        SceneManager.Register(name, -1, _ =>
        {
            if (!withScene) return;
            var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = PlainBoxes.Eye;
            cam.Transform.LookAt(PlainBoxes.LookAt);
            var c = cam.AddComponent<Engine.Camera>();
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.FarClipPlane = 1000f;
            new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, 30f, 0f);
            var root = new SceneObject("Boxes");
            var material = Engine.Material.CreateLit(new Engine.Color(0.6f, 0.6f, 0.6f));
            var mesh = Primitives.GetMesh(PrimitiveType.Cube);
            for (int i = 0; i < Side * Side; i++)
            {
                var o = new SceneObject("Box", root.Transform);
                o.Transform.LocalPosition = PlainBoxes.Position(i);
                o.AddComponent<MeshFilter>().SharedMesh = mesh;
                o.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
            if (batched) StaticBatching.Combine(root);
        });
        host = new WindowHost(new HostOptions { Width = 1280, Height = 720, PreferencesPath = ":memory:", WindowTitle = "Rendering benchmark" })
        {
            ClearColor = new Color32(40, 40, 40, 255),
        };
        host.Start(name);
        Application.TargetFrameRate = 0;
        // Upload everything before timing starts.
        for (int i = 0; i < 3; i++) Engine_per_box();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (host?.Loop.GetModule<RenderModule>() is { } rm) Console.WriteLine($"// draw calls in the last frame: {rm.LastFrame.DrawCalls}, renderers {rm.LastFrame.Renderers}");
        plain?.Dispose();
        host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Raylib_DrawMeshInstanced() => plain!.FrameInstanced();

    [Benchmark]
    public void Raylib_merged_mesh() => plain!.FrameMerged();

    [Benchmark]
    public void Raylib_DrawMesh_per_box() => plain!.Frame();

    [Benchmark]
    public void Raylib_DrawCube_per_box() => plain!.FrameCubes();

    [Benchmark]
    public void Engine_per_box() => EngineFrame();

    [Benchmark]
    public void Engine_per_box_without_instancing() => EngineFrame();

    [Benchmark]
    public void Engine_static_batched() => EngineFrame();

    private void EngineFrame()
    {
        host!.Step(1f / 60f);
    }
}
