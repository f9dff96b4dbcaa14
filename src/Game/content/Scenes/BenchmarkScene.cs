/*
 * Assembles the benchmark scene in code; it wires the tests up but does not run them. Build makes
 * the world first, because the crate test needs the spawn points that come back from it. Next come
 * the three tests, the PerformanceDetecting that holds them in two groups, and the two scene
 * loaders it is given. The interface comes last, since its buttons call methods on that component
 * and its widgets are stored in that component's fields.
 */
using System.Numerics;
using Engine;
using Game.CameraRig;
using Game.GlobalComponent.Quality;

namespace Game.Content.Scenes;

/// <summary>
/// The first-run device check (<c>T00Benchmark</c>): a lit city block with smoke and falling crates, seen by a
/// camera that circles it, while the tests run: frame rate with crates appearing (3 s), then text processing on
/// the main thread (1.5 s). A progress bar and the memory found show over it; the result panel waits hidden.
/// </summary>
public static class BenchmarkScene
{
    /// <summary>
    /// Given to both the frame-rate test and the crate test, so the two stay equally long when this
    /// changes.
    /// </summary>
    public const float FrameRateSeconds = 3f;
    public const float ProcessingSeconds = 1.5f;

    /// <summary>Seconds (game time) the finished bar shows before the menu loads.</summary>
    public const float BackToMenuDelay = 0.6f;

    /// <summary>The last benchmark built (tests read it).</summary>
    public static PerformanceDetecting? Last { get; private set; }

    /// <summary>
    /// Drops the reference on a static reset, so a finished scene's component is not kept through
    /// Last. Reading the constants does not run this constructor; calling Build or reading Last
    /// does.
    /// </summary>
    static BenchmarkScene() => StaticReset.Register(() => Last = null);

    public static void Build(Scene scene)
    {
        var center = new Vector3(0f, 0f, 0f);
        BuildWorld(center, out var spawnPoints);

        var tests = new SceneObject("Tests");
        var fps = new SceneObject("FpsTest", tests.Transform).AddComponent<FpsTest>();
        fps.DetectingTime = FrameRateSeconds;
        var crates = new SceneObject("InstantiateTest", tests.Transform).AddComponent<InstantiateTest>();
        crates.DetectingTime = FrameRateSeconds;
        crates.InstantiateObjects = new[] { CrateTemplate(new Color(0.75f, 0.5f, 0.25f)), CrateTemplate(new Color(0.3f, 0.55f, 0.8f)) };
        crates.InstantiatePoints = spawnPoints;
        crates.InstantiateObjectsCount = 150f;
        crates.MaxObjectOnScene = 80f;
        // Crates only add load while the frame rate is counted; their score (100 less failures) is not averaged.
        crates.Result = 100f;
        crates.IsNotReturnResults = true;
        var cpu = new SceneObject("CPUTest", tests.Transform).AddComponent<CPUTest>();
        cpu.DetectingTime = ProcessingSeconds;

        var detecting = new SceneObject("PerformanceDetecting").AddComponent<PerformanceDetecting>();
        // The crates share a group with the frame-rate count because they are its load. Text
        // processing has a group of its own, so falling crates are not part of what it measures.
        detecting.TestGroups = new[]
        {
            new PerformanceDetecting.TestGroup { Name = "Rendering", PerformanceTests = new PerformanceTest[] { fps, crates } },
            new PerformanceDetecting.TestGroup { Name = "Processing", PerformanceTests = new PerformanceTest[] { cpu } },
        };
        // Only the way to the menu gets a delay, which leaves the full bar on show for a moment;
        // the bonus loader keeps its default.
        var toMenu = new SceneObject("MainMenuLoader").AddComponent<LoadSceneController>();
        toMenu.SceneToLoad = Constants.Scenes.T00Menu;
        toMenu.Delay = BackToMenuDelay;
        var bonus = new SceneObject("BonusGameLoader").AddComponent<LoadSceneController>();
        bonus.SceneToLoad = Constants.Scenes.T00Environment;
        detecting.MainMenuLoader = toMenu;
        detecting.BonusGameLoader = bonus;
        BuildInterface(detecting);
        // Set once everything is wired, so a reader gets either the previous value or a complete
        // benchmark.
        Last = detecting;
    }

    private static void BuildWorld(Vector3 center, out Transform[] spawnPoints)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 450f;
        var orbit = cam.AddComponent<OrbitCamera>();
        // Outside the block and above its roofs, looking across it.
        orbit.Center = center;
        // The outermost buildings stand at 6 * 16 = 96 and are 10 wide, so the block ends at 101
        // and its corners lie about 143 from the centre. A radius of 150 just clears them, and 75
        // is well above the tallest possible roof at 48. Widening the grid means raising the
        // radius too.
        orbit.Radius = 150f;
        orbit.Height = 75f;

        RenderSettings.Skybox = Backdrops.SkyMaterial("BenchmarkSky", Backdrops.DaySky, new Color(0.72f, 0.82f, 0.93f));
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = new Color(0.72f, 0.8f, 0.9f);
        // The far corner of the block is about 300 from the camera, so fog thickens across the
        // block without hiding it, and is complete at 420, before the far clip plane at 450 cuts
        // anything off.
        RenderSettings.FogStartDistance = 120f;
        RenderSettings.FogEndDistance = 420f;
        RenderSettings.AmbientLight = new Color(0.36f, 0.38f, 0.44f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, 35f, 0f);
        sun.Color = new Color(1f, 0.96f, 0.88f);

        var ground = Primitives.CreateObject(PrimitiveType.Plane, "Ground", null, Material.CreateLit(new Color(0.28f, 0.3f, 0.32f)));
        ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        // The size is in local units: with the object's scale of 40 it covers 400 by 400, well
        // past the block's edge at 101.
        ground.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.1f, 10f);

        var block = new SceneObject("Block");
        // The fixed seed gives the same heights, walls and smoke positions on each run, so results
        // can be compared. Draws are taken in order, so an extra one inside the building loop
        // shifts everything that follows it, smoke included.
        var random = new RandomStream(42);
        var walls = new[]
        {
            Material.CreateLit(new Color(0.62f, 0.42f, 0.32f)),
            Material.CreateLit(new Color(0.55f, 0.58f, 0.62f)),
            Material.CreateLit(new Color(0.7f, 0.64f, 0.52f)),
            Material.CreateLit(new Color(0.32f, 0.4f, 0.5f)),
        };
        // A 13 by 13 grid less the 9 middle cells makes 160 buildings. With 16 between centres and
        // 10 wide walls, streets are 6 wide. The nearest buildings to the middle stand at 32, so
        // their faces leave an opening 27 to each side of the centre.
        for (int gx = -6; gx <= 6; gx++)
            for (int gz = -6; gz <= 6; gz++)
            {
                if (Math.Abs(gx) <= 1 && Math.Abs(gz) <= 1) continue; // the square where the crates fall
                float h = random.Range(8f, 48f);
                var b = Primitives.CreateObject(PrimitiveType.Cube, $"Building {gx} {gz}", block.Transform, walls[random.Range(0, walls.Length)]);
                // The cube is placed by its middle, so it is raised by half its height to stand on
                // the ground: a height of 20 puts the middle at 10 and the roof at 20.
                b.Transform.Position = center + new Vector3(gx * 16f, h * 0.5f, gz * 16f);
                b.Transform.LocalScale = new Vector3(10f, h, 10f);
            }
        // Runs after the loop, when the buildings are all under the block with their final place
        // and size.
        StaticBatching.Combine(block);

        // Smoke over the roofs: particles at every quality level's budget.
        for (int i = 0; i < 6; i++)
        {
            var smoke = new SceneObject("Smoke " + i);
            smoke.Transform.Position = center + new Vector3(random.Range(-80f, 80f), 45f, random.Range(-80f, 80f));
            var ps = smoke.AddComponent<ParticleSystem>();
            // At 60 a second and lifetimes of 4 to 6 seconds, about 300 particles are alive per
            // emitter, and 360 at the most, so the cap of 500 is not what limits them.
            ps.RateOverTime = 60f;
            ps.StartLifetime = new FloatRange(4f, 6f);
            ps.StartSpeed = new FloatRange(2f, 4f);
            ps.StartSize = new FloatRange(3f, 6f);
            ps.StartColor = new ColorRange(new Color(0.55f, 0.55f, 0.58f, 0.5f), new Color(0.75f, 0.75f, 0.78f, 0.35f));
            ps.Shape = ParticleShapeType.Cone;
            ps.ShapeAngle = 15f;
            ps.MaxParticles = 500;
            ps.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        }

        var points = new Transform[6];
        for (int i = 0; i < points.Length; i++)
        {
            var p = new SceneObject("Spawn " + i);
            // Spreads the points over the opening: x goes from -10 to 10 in steps of 4, y
            // alternates between 25 and 31, z cycles through -6, 0 and 6. For i = 3 that is (2,
            // 31, -6). A crate's longest diagonal is about 2.8, so crates at neighbouring points
            // do not touch, however they are turned.
            p.Transform.Position = center + new Vector3(-10f + i * 4f, 25f + (i % 2) * 6f, (i % 3 - 1) * 6f);
            p.Transform.EulerAngles = new Vector3(i * 17f, i * 40f, 0f);
            points[i] = p.Transform;
        }
        spawnPoints = points;
    }

    /// <summary>
    /// Makes one crate for the test to copy. Both colours use the same cube mesh, and the body and
    /// collider are there so that the copies fall and pile up, which loads physics as well as
    /// drawing.
    /// </summary>
    private static SceneObject CrateTemplate(Color color)
    {
        var t = SceneObject.CreateTemplate("Crate");
        t.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        t.AddComponent<MeshRenderer>().SharedMaterial = Material.CreateLit(color);
        t.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        t.AddComponent<BoxCollider>();
        t.AddComponent<RigidBody>().Mass = 20f;
        return t;
    }

    private static void BuildInterface(PerformanceDetecting detecting)
    {
        var canvas = UIFactory.Canvas("BenchmarkCanvas", matchWidthOrHeight: 0.5f);
        var root = canvas.Transform;
        var strip = UIFactory.Create("Strip", root);
        // Anchored to both bottom corners, so the width of 0 means no more than the parent's
        // width: the strip spans the screen and is 300 high.
        strip.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 300f), Vector2.Zero);
        strip.SceneObject.AddComponent<UIImage>().Color = new Color(0.02f, 0.02f, 0.05f, 0.72f);
        MenuKit.Text(strip, "Title", "CHECKING YOUR COMPUTER", 56f, new Vector2(0f, 1f), new Vector2(120f, -70f), new Vector2(1300f, 80f), bold: true);
        MenuKit.Text(strip, "Note", "This runs once and picks the graphics quality that suits this computer.", 30f,
            new Vector2(0f, 1f), new Vector2(120f, -130f), new Vector2(1500f, 50f), color: MenuPalette.Dim);
        var bar = UIFactory.Slider(strip, "Progress", 0f, 1f, 0f);
        MenuKit.Put(bar.RectTransform!, new Vector2(0f, 0f), new Vector2(120f, 80f), new Vector2(1400f, 40f), new Vector2(0f, 0.5f));
        // The slider serves as a gauge: the player cannot drag it, and its handle is hidden.
        bar.Interactable = false;
        bar.HandleRect!.SceneObject.SetActive(false);
        // Holds the number alone. It is right-aligned and the sign is a separate text, so the sign
        // stays still as the digits grow from 0 to 100.
        var percent = MenuKit.Text(strip, "Percent", "0", 48f, new Vector2(0f, 0f), new Vector2(1560f, 80f), new Vector2(140f, 70f),
            TextAnchor.MiddleRight, MenuPalette.Accent, bold: true);
        MenuKit.Text(strip, "PercentSign", "%", 48f, new Vector2(0f, 0f), new Vector2(1705f, 80f), new Vector2(60f, 70f),
            TextAnchor.MiddleLeft, MenuPalette.Accent, bold: true);
        var topRight = new Vector2(1f, 1f);
        var memoryLabel = MenuKit.Text(root, "MemoryLabel", "Memory", 28f, topRight, new Vector2(-330f, -60f), new Vector2(160f, 44f),
            TextAnchor.MiddleRight, MenuPalette.Dim);
        // Pivots on the facing edges set the row out from the screen's right: the label ends at
        // 330, the number fills 320 to 160 and the unit starts at 150, leaving gaps of 10.
        memoryLabel.RectTransform!.Pivot = new Vector2(1f, 0.5f);
        var memory = MenuKit.Text(root, "Memory", "", 28f, topRight, new Vector2(-160f, -60f), new Vector2(160f, 44f),
            TextAnchor.MiddleRight, MenuPalette.ButtonText, bold: true);
        memory.RectTransform!.Pivot = new Vector2(1f, 0.5f);
        var unit = MenuKit.Text(root, "MemoryUnit", "MB", 28f, topRight, new Vector2(-150f, -60f), new Vector2(80f, 44f),
            TextAnchor.MiddleLeft, MenuPalette.Dim);
        unit.RectTransform!.Pivot = new Vector2(0f, 0.5f);

        var result = UIFactory.Create("ResultPanel", root);
        result.Stretch();
        UIFactory.Panel(result, "Shade", MenuPalette.Shade);
        var card = MenuKit.Card(result, "Card", new Vector2(1100f, 520f));
        MenuKit.Text(card, "Heading", "THIS COMPUTER IS BELOW WHAT THE GAME NEEDS", 44f, new Vector2(0.5f, 1f), new Vector2(0f, -110f),
            new Vector2(1000f, 70f), TextAnchor.MiddleCenter, bold: true);
        MenuKit.Text(card, "Body", "The city may run slowly. You can play anyway at the lowest quality.", 30f, new Vector2(0.5f, 1f),
            new Vector2(0f, -190f), new Vector2(1000f, 50f), TextAnchor.MiddleCenter, MenuPalette.Dim);
        var anyway = MenuKit.Button(card, "PlayAnyway", "PLAY ANYWAY", new Vector2(440f, 100f), primary: true);
        MenuKit.Put(anyway.RectTransform!, new Vector2(0.5f, 0f), new Vector2(-240f, 100f), new Vector2(440f, 100f));
        // Bound by method name; nameof makes a rename in PerformanceDetecting show up when
        // compiling.
        anyway.OnClick.AddPersistentListener(detecting, nameof(PerformanceDetecting.PlayAnyway));
        // Only this button answers the back key, so backing out of the panel means playing anyway,
        // not taking the ride.
        anyway.SceneObject.AddComponent<BackButton>();
        var ride = MenuKit.Button(card, "PlayBonusGame", "JUST A QUICK RIDE", new Vector2(440f, 100f));
        MenuKit.Put(ride.RectTransform!, new Vector2(0.5f, 0f), new Vector2(240f, 100f), new Vector2(440f, 100f));
        ride.OnClick.AddPersistentListener(detecting, nameof(PerformanceDetecting.PlayBonusGame));
        // Switching off the parent hides shade, card and buttons together; the same object is
        // handed over below as ResultPanel.
        result.SceneObject.SetActive(false);

        detecting.ProgressBar = bar;
        detecting.ProgressText = percent;
        // Despite its name, Test takes the text that shows the memory figure; "MB" is already
        // drawn beside it.
        detecting.Test = memory;
        detecting.ResultPanel = result.SceneObject;
    }
}
