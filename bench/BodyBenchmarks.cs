using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Content;
using Game.Content.Bodies;
using Game.Content.City;
using Game.Content.Rig;

namespace Bench;

/// <summary>
/// Thirty skinned, animated people (the nine looks, walking, running and idling on the locomotion controller).
/// Headless, one op is a frame of the platform with and without them: the difference over 30 is each body's
/// animation and skinning work (nothing is skinned without a window, so it is the animation and the pose).
/// In a window (run under xvfb-run), one op is a drawn frame of the street corner of the city views with and
/// without the people standing about in view. Both measure allocations: a frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BodyBenchmarks
{
    private const int Count = 30;
    private static readonly Vector3 CornerEye = CityCorner.Eye;
    private static readonly Vector3 CornerTarget = CityCorner.Target;

    private GameHost? host;
    private bool window;

    [GlobalSetup(Targets = new[] { nameof(Headless_frame_without_bodies) })]
    public void SetupHeadlessEmpty() => OpenHeadless(withBodies: false);

    [GlobalSetup(Targets = new[] { nameof(Headless_frame_with_30_bodies) })]
    public void SetupHeadlessBodies() => OpenHeadless(withBodies: true);

    [GlobalSetup(Targets = new[] { nameof(Corner_frame_without_bodies) })]
    public void SetupCornerEmpty() => OpenCorner(withBodies: false);

    [GlobalSetup(Targets = new[] { nameof(Corner_frame_with_30_bodies) })]
    public void SetupCornerBodies() => OpenCorner(withBodies: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (window && host?.Loop.GetModule<RenderModule>() is { } rm)
            Console.WriteLine($"// last frame: {rm.LastFrame.DrawCalls} draw calls, {rm.LastFrame.Triangles} triangles, {rm.LastFrame.Renderers} renderers");
        host?.Dispose();
        host = null;
    }

    [Benchmark(Baseline = true)]
    public void Headless_frame_without_bodies() => host!.Loop.RunFrame(1f / 60f);

    [Benchmark]
    public void Headless_frame_with_30_bodies() => host!.Loop.RunFrame(1f / 60f);

    [Benchmark]
    public void Corner_frame_without_bodies() => WindowFrame();

    [Benchmark]
    public void Corner_frame_with_30_bodies() => WindowFrame();

    private void WindowFrame()
    {
        ((WindowHost)host!).Step(1f / 60f);
    }

    private void OpenHeadless(bool withBodies)
    {
        Log.ToConsole = false;
        PlatformReset.Run();
        Preferences.UseMemory();
        const string name = "bench-bodies";
        SceneManager.Register(name, -1, _ =>
        {
            new SceneObject("Camera") { Tag = Engine.Camera.MainCameraTag }.AddComponent<Engine.Camera>();
            if (withBodies) People(Vector3.Zero, Vector3.UnitZ);
        });
        host = new HeadlessHost(new HostOptions { Headless = true });
        host.Start(name);
        Warm();
    }

    private void OpenCorner(bool withBodies)
    {
        Log.ToConsole = false;
        window = true;
        GameLayers.Register();
        var prepared = CityContent.PrepareEnvironment();
        const string name = "bench-corner";
        SceneManager.Register(name, -1, scene =>
        {
            CityCorner.Build(scene, prepared);
            if (withBodies)
            {
                // Spread over the view 6 to 40 m ahead, facing about.
                var ahead = Vector3.Normalize(new Vector3(CornerTarget.X - CornerEye.X, 0f, CornerTarget.Z - CornerEye.Z));
                People(new Vector3(CornerEye.X, 0f, CornerEye.Z) + ahead * 6f, ahead);
            }
        });
        host = new WindowHost(new HostOptions { Width = 1280, Height = 720, PreferencesPath = ":memory:", WindowTitle = "Body benchmark" });
        host.Start(name);
        Application.TargetFrameRate = 0;
        Warm();
    }

    private void Warm()
    {
        for (int i = 0; i < 120; i++)
        {
            if (window) WindowFrame();
            else host!.Loop.RunFrame(1f / 60f);
        }
    }

    /// <summary>Thirty people in rows ahead of a point, in the nine looks, idling, walking and running in place.</summary>
    private static void People(Vector3 from, Vector3 ahead)
    {
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        var controller = HumanoidControllers.CreateLocomotion();
        var looks = new List<string>(BodyLooks.Names);
        float[] gaits = { 0f, 0.35f, 0.8f, 0.35f, 0f };
        for (int i = 0; i < Count; i++)
        {
            var body = Bodies.Create(looks[i % looks.Count], null, new BodyOptions { Controller = controller })!;
            int row = i / 6, col = i % 6;
            body.Transform.Position = from + ahead * (row * 6f + (col & 1) * 2f) + side * ((col - 2.5f) * 1.6f);
            body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 1.3f);
            var animator = body.Animator!;
            // In place, so the crowd stays in view however long the run.
            animator.ApplyRootMotion = false;
            animator.SetFloat("Forward", gaits[i % gaits.Length]);
        }
    }
}
