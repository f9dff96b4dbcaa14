using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.City;

namespace WindowProbe.Scenes;

/// <summary>Poses of the city probe scenes, shared with the tests that check their pixels.</summary>
public static class CityProbe
{
    /// <summary>A street corner by the avenue east of the main square, at the eye height of the game's camera.</summary>
    public static readonly Vector3 CornerEye = new(93f, 2.6f, -13f);
    public static readonly Vector3 CornerTarget = new(135f, 9f, 18f);

    /// <summary>Above a block of the centre, looking down at its roofs and the streets round it.</summary>
    public static readonly Vector3 BlockEye = new(205f, 95f, 95f);
    public static readonly Vector3 BlockTarget = new(250f, 0f, 150f);

    /// <summary>On the middle pier, looking back at the city over the port.</summary>
    public static readonly Vector3 ShoreEye = new(4f, 3.2f, -478f);
    public static readonly Vector3 ShoreTarget = new(30f, 24f, -300f);

    /// <summary>High over the south sea: the whole city in view.</summary>
    public static readonly Vector3 OverviewEye = new(0f, 820f, -980f);
    public static readonly Vector3 OverviewTarget = new(0f, 0f, 40f);

    public static readonly Color DaySkyTop = new(0.22f, 0.46f, 0.86f);
    public static readonly Color DayHorizon = new(0.74f, 0.83f, 0.93f);
    public static readonly Color NightSkyTop = new(0.01f, 0.015f, 0.05f);
    public static readonly Color NightHorizon = new(0.07f, 0.09f, 0.16f);
}

internal static class CityScenes
{
    [ProbeScene("city-corner")]
    private static void Corner(Scene scene) =>
        // The middle of the crossing in front of the camera, for the test.
        ScreenPointReport.On(Build(scene, CityProbe.CornerEye, CityProbe.CornerTarget, night: false, far: 900f), "city probe").Points.Add(("junction", new Vector3(100f, 0f, 0f)));

    [ProbeScene("city-corner-night")]
    private static void CornerNight(Scene scene) => Build(scene, CityProbe.CornerEye, CityProbe.CornerTarget, night: true, far: 900f);

    [ProbeScene("city-block")]
    private static void Block(Scene scene) => Build(scene, CityProbe.BlockEye, CityProbe.BlockTarget, night: false, far: 1200f);

    [ProbeScene("city-shore-day")]
    private static void ShoreDay(Scene scene) => Build(scene, CityProbe.ShoreEye, CityProbe.ShoreTarget, night: false, far: 1500f);

    [ProbeScene("city-shore-night")]
    private static void ShoreNight(Scene scene) => Build(scene, CityProbe.ShoreEye, CityProbe.ShoreTarget, night: true, far: 1500f);

    /// <summary>The whole city from a height; logs its load time and, after a warm-up, the frame rate it keeps.</summary>
    [ProbeScene("city-overview")]
    private static void Overview(Scene scene) => Measured(scene, CityProbe.OverviewEye, CityProbe.OverviewTarget, 3000f);

    /// <summary>The street corner at the game camera's height, measured like the overview.</summary>
    [ProbeScene("city-street-fps")]
    private static void StreetFrameRate(Scene scene) => Measured(scene, CityProbe.CornerEye, CityProbe.CornerTarget, 900f);

    internal static void Measured(Scene scene, Vector3 eye, Vector3 target, float far)
    {
        CityFrameMeter.Clock.Restart();
        Build(scene, eye, target, night: false, far);
        // Unpaced, so the figure is what the machine can draw.
        Application.TargetFrameRate = 0;
        QualitySettings.VSyncCount = 0;
        new SceneObject("Frame Meter").AddComponent<CityFrameMeter>();
    }

    /// <summary>Any view of the city: CITY_EYE and CITY_TARGET hold "x,y,z" (a tool for looking round; CITY_NIGHT=1 for night).</summary>
    [ProbeScene("city-look")]
    private static void Look(Scene scene)
    {
        static Vector3 Read(string name, Vector3 fallback)
        {
            var parts = (Environment.GetEnvironmentVariable(name) ?? "").Split(',');
            return parts.Length == 3 && float.TryParse(parts[0], CultureInfo.InvariantCulture, out float x)
                && float.TryParse(parts[1], CultureInfo.InvariantCulture, out float y) && float.TryParse(parts[2], CultureInfo.InvariantCulture, out float z)
                ? new Vector3(x, y, z) : fallback;
        }
        Build(scene, Read("CITY_EYE", CityProbe.CornerEye), Read("CITY_TARGET", CityProbe.CornerTarget),
            Environment.GetEnvironmentVariable("CITY_NIGHT") == "1", far: 1500f);
    }

    [ProbeScene("city-overview-night")]
    private static void OverviewNight(Scene scene) => Build(scene, CityProbe.OverviewEye, CityProbe.OverviewTarget, night: true, far: 3000f);

    /// <summary>The environment and the play scene's city part through the scene builders' seam, a camera, a sun and a sky.</summary>
    internal static Camera Build(Scene scene, Vector3 eye, Vector3 target, bool night, float far)
    {
        var clock = Stopwatch.StartNew();
        var prepared = CityContent.PrepareEnvironment();
        CityContent.BuildEnvironment(scene, prepared);
        CityContent.BuildGame(scene);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"city load: {clock.Elapsed.TotalSeconds:0.00} s"));

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f;
        c.NearClipPlane = 0.3f;
        c.FarClipPlane = far;
        c.ClearFlags = CameraClearFlags.Skybox;

        var sky = new Material(Shader.Sky) { Name = "Probe Sky" };
        sky.SetColor("_SkyTopColor", night ? CityProbe.NightSkyTop : CityProbe.DaySkyTop);
        sky.SetColor("_SkyHorizonColor", night ? CityProbe.NightHorizon : CityProbe.DayHorizon);
        sky.SetColor("_SkyGroundColor", night ? CityProbe.NightHorizon : CityProbe.DayHorizon);
        sky.SetFloat("_Exponent", 0.6f);
        RenderSettings.Skybox = sky;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = night ? CityProbe.NightHorizon : CityProbe.DayHorizon;
        RenderSettings.FogStartDistance = far * 0.35f;
        RenderSettings.FogEndDistance = far;
        RenderSettings.AmbientLight = night ? new Color(0.09f, 0.1f, 0.16f) : new Color(0.42f, 0.44f, 0.5f);

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = night ? new Vector3(40f, 140f, 0f) : new Vector3(48f, -35f, 0f);
        sun.Color = night ? new Color(0.45f, 0.55f, 0.85f) : new Color(1f, 0.95f, 0.86f);
        sun.Intensity = night ? 0.22f : 1f;
        RenderSettings.Sun = sun;
        CityLook.Apply(night);
        return c;
    }
}

/// <summary>
/// Prints the frame rate of frames 60 to 360 (after loading and warming up), with how much of a frame went to
/// drawing and presenting, and how much to the physics steps.
/// </summary>
internal sealed class CityFrameMeter : Component
{
    // The first seconds run code the runtime has not yet compiled in full (and a crowd still gathering): measured
    // from the fifth second, so two scenes compare as a player sees them after a moment (run 600 frames).
    private const int Warmup = 240, Measured = 300;

    /// <summary>Started when the scene's building begins, so the first frame's time includes the load.</summary>
    public static readonly Stopwatch Clock = new();

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private int frames;
    private double seconds, drawing, physics, late, firstStep = -1;

    protected override void OnPhysicsStep()
    {
        if (firstStep < 0) firstStep = clock.Elapsed.TotalSeconds;
    }

    protected override void OnFrame()
    {
        double now = clock.Elapsed.TotalSeconds;
        double step = firstStep < 0 ? now : firstStep;
        firstStep = -1;
        frames++;
        if (frames == 1 || frames == 10)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"city frame {frames} at {Clock.Elapsed.TotalSeconds:0.00} s after the load began"));
        if (frames <= Warmup) return;
        drawing += step - late;
        physics += now - step;
        seconds += Time.UnscaledDeltaTime;
        if (frames < Warmup + Measured) return;
        var stats = RenderModule.Current?.LastFrame ?? default;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"city frame rate: {Measured / seconds:0.0} fps over {Measured} frames ({stats.DrawCalls} draw calls, {stats.Triangles} triangles; a frame spends {1000 * drawing / Measured:0.0} ms drawing and presenting, {1000 * physics / Measured:0.0} ms in physics steps)"));
        frames = int.MinValue;
    }

    protected override void OnLateFrame() => late = clock.Elapsed.TotalSeconds;
}
