using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Raylib_cs;

namespace Bench;

/// <summary>
/// One frame of 10,000 still boxes in a window: through the engine's renderer (a renderer per box, drawn as
/// instances or one call each, and merged by static batching) against plain Raylib drawing the same boxes one by one
/// in the same window (DrawMesh with a model matrix, and the immediate-mode DrawCube). Needs a display (run under
/// xvfb-run). Each op is a whole frame: begin, clear, draw, present.
/// </summary>
[MemoryDiagnoser]
public class RenderingBenchmarks
{
    private const int Side = 100;
    private const float Spacing = 3f;
    private static readonly Vector3 Eye = new(150f, 140f, -80f);
    private static readonly Vector3 LookAt = new(150f, 0f, 160f);

    private WindowHost? host;
    private Raylib_cs.Mesh cube;
    private Raylib_cs.Material plainMaterial;
    private Matrix4x4[] transforms = Array.Empty<Matrix4x4>();
    private Camera3D plainCamera;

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

    [GlobalSetup(Targets = new[] { nameof(Raylib_DrawMesh_per_box), nameof(Raylib_DrawCube_per_box) })]
    public void SetupPlain()
    {
        Open(batched: false, withScene: false);
        cube = Raylib.GenMeshCube(1f, 1f, 1f);
        plainMaterial = Raylib.LoadMaterialDefault();
        transforms = new Matrix4x4[Side * Side];
        for (int i = 0; i < transforms.Length; i++)
        {
            var p = BoxPosition(i);
            // Raylib keeps matrices in its own (column-vector) layout.
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p));
        }
        plainCamera = new Camera3D(Eye, LookAt, Vector3.UnitY, 60f, CameraProjection.Perspective);
    }

    private static Vector3 BoxPosition(int i) => new(i % Side * Spacing, 0.5f, i / Side * Spacing);

    private void Open(bool batched, bool withScene = true)
    {
        Log.ToConsole = false;
        const string name = "bench-boxes";
        SceneManager.Register(name, -1, _ =>
        {
            if (!withScene) return;
            var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = Eye;
            cam.Transform.LookAt(LookAt);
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
                o.Transform.LocalPosition = BoxPosition(i);
                o.AddComponent<MeshFilter>().SharedMesh = mesh;
                o.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
            if (batched) StaticBatching.Combine(root);
        });
        host = new WindowHost(new HostOptions { Width = 1280, Height = 720, PreferencesPath = ":memory:", WindowTitle = "Rendering benchmark" });
        host.Start(name);
        Application.TargetFrameRate = 0;
        // Upload everything before timing starts.
        for (int i = 0; i < 3; i++) Engine_per_box();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (host?.Loop.GetModule<RenderModule>() is { } rm) Console.WriteLine($"// draw calls in the last frame: {rm.LastFrame.DrawCalls}, renderers {rm.LastFrame.Renderers}");
        if (cube.VaoId != 0) Raylib.UnloadMesh(cube);
        host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Raylib_DrawMesh_per_box()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(40, 40, 40, 255));
        Raylib.BeginMode3D(plainCamera);
        var m = transforms;
        for (int i = 0; i < m.Length; i++) Raylib.DrawMesh(cube, plainMaterial, m[i]);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void Raylib_DrawCube_per_box()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(40, 40, 40, 255));
        Raylib.BeginMode3D(plainCamera);
        var gray = new Raylib_cs.Color(150, 150, 150, 255);
        for (int i = 0; i < Side * Side; i++) Raylib.DrawCube(BoxPosition(i), 1f, 1f, 1f, gray);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void Engine_per_box() => EngineFrame();

    [Benchmark]
    public void Engine_per_box_without_instancing() => EngineFrame();

    [Benchmark]
    public void Engine_static_batched() => EngineFrame();

    private void EngineFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(40, 40, 40, 255));
        host!.Loop.RunFrame(1f / 60f);
        Raylib.EndDrawing();
        host.Loop.EndFrame();
    }
}
