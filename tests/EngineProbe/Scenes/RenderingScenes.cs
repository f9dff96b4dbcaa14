using System.Numerics;
using Engine;

namespace EngineProbe.Scenes;

/// <summary>Poses and places of the rendering probe scenes, shared with the tests that check their pixels.</summary>
public static class RenderingProbe
{
    public static readonly Vector3 CityCameraPosition = new(0f, 12f, -40f);
    public static readonly Vector3 CityCameraTarget = new(0f, 5f, 60f);
    public const float CityFieldOfView = 60f;
    public static readonly Color SkyTop = new(0.15f, 0.35f, 0.85f);
    public static readonly Color SkyHorizon = new(0.75f, 0.82f, 0.9f);
    public static readonly Color Ground = new(0.3f, 0.45f, 0.25f);
    public static readonly Color Road = new(0.12f, 0.12f, 0.13f);
    public static readonly Vector3 RoadPoint = new(0f, 0.1f, -20f);
    public static readonly Vector3 GlassCenter = new(0f, 4f, 10f);
    public static readonly Vector3 LineMiddle = new(0f, 22f, 5f);
    public static readonly Vector3 BurstCenter = new(-7f, 5f, 0f);
    /// <summary>The nearest building on the right of the road (centre of its face toward the camera).</summary>
    public static readonly Vector3 NearBuildingFace = new(22f, 6f, -3.5f);
    /// <summary>A far building, deep in the fog.</summary>
    public static readonly Vector3 FarBuildingFace = new(-22f, 6f, 332.5f);
    /// <summary>Centre of the nearest lamp post's face toward the camera (posts are drawn one by one, as instances).</summary>
    public static readonly Vector3 NearPostFace = new(9f, 2f, -0.5f);
    public const int BuildingRows = 25;
    public const int BuildingColumnsPerSide = 7;

    public static readonly Vector3 SpriteCenter = new(4f, 2f, 0f);
    /// <summary>The layer of the axes scene's box that its sun does not light.</summary>
    public const int SunlessLayer = 5;
    /// <summary>Behind the screen quad of the viewports scene, drawn by a camera that clears depth only.</summary>
    public static readonly Vector3 OverlayBox = new(0f, -2.5f, 5f);
    public static readonly Vector3 WallLitByPoint = new(-5f, 1f, 5f);
    public static readonly Vector3 WallInShade = new(6f, 1f, 5f);
    public static readonly Vector3 FloorUnderBakedLight = new(0f, -3f, 0f);
    public static readonly Vector3 FloorInShade = new(6f, -3f, -3f);
    public static readonly Vector3 LineShown = new(-4f, 4.5f, 0f);
    public static readonly Vector3 LineHidden = new(4f, 4.5f, 0f);
    public static readonly Vector3 SolidBeforeSky = new(-2f, 2.5f, 0f);
    public static readonly Vector3 GlassBeforeSky = new(2f, 2.5f, 0f);

    /// <summary>A camera at (0, 0, -10) looking along +Z (the effects scene's and others').</summary>
    public static Camera FrontCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        return o.AddComponent<Camera>();
    }

    /// <summary>A camera posed like the city scene's (for tests to work out where things land on screen).</summary>
    public static Camera CityCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = CityCameraPosition;
        o.Transform.LookAt(CityCameraTarget);
        var c = o.AddComponent<Camera>();
        c.FieldOfView = CityFieldOfView;
        c.FarClipPlane = 450f;
        return c;
    }
}

internal static class RenderingScenes
{
    /// <summary>Axis check: red box at +X, green at +Y, blue at +Z, seen from -Z looking along +Z; the sun shines from behind the camera.</summary>
    [ProbeScene("render-axes")]
    private static void Axes(Scene scene)
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var c = cam.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotations.LookRotation(Vector3.UnitZ);
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        Box("Red", new Vector3(3f, 0f, 0f), Vector3.One, Material.CreateLit(Color.Red));
        Box("Green", new Vector3(0f, 3f, 0f), Vector3.One, Material.CreateLit(Color.Green));
        Box("Blue", new Vector3(0f, 0f, 3f), Vector3.One, Material.CreateLit(Color.Blue));
        // Below: two white boxes, the left one on a layer the sun leaves out (ambient light only).
        sun.CullingMask = Layers.AllMask & ~(1 << RenderingProbe.SunlessLayer);
        Box("Sunless", new Vector3(-1.5f, -3f, 0f), Vector3.One, Material.CreateLit(Color.White)).Layer = RenderingProbe.SunlessLayer;
        Box("Sunlit", new Vector3(1.5f, -3f, 0f), Vector3.One, Material.CreateLit(Color.White));
    }

    /// <summary>
    /// A city block: 350 buildings merged by static batching, a road, a gradient sky, linear fog, a glass box, a line
    /// across the street and a burst of particles.
    /// </summary>
    [ProbeScene("render-city")]
    private static void City(Scene scene)
    {
        var cam = RenderingProbe.CityCamera();
        cam.ClearFlags = CameraClearFlags.Skybox;
        var sky = new Material(Shader.Sky) { Name = "Sky" };
        sky.SetColor("_SkyTopColor", RenderingProbe.SkyTop);
        sky.SetColor("_SkyHorizonColor", RenderingProbe.SkyHorizon);
        sky.SetColor("_SkyGroundColor", RenderingProbe.SkyHorizon);
        RenderSettings.Skybox = sky;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = RenderingProbe.SkyHorizon;
        RenderSettings.FogStartDistance = 80f;
        RenderSettings.FogEndDistance = 330f;
        RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.4f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.Intensity = 0.9f;

        var ground = Primitives.CreateObject(PrimitiveType.Plane, "Ground", null, Material.CreateLit(RenderingProbe.Ground));
        ground.Transform.LocalScale = new Vector3(60f, 1f, 60f);
        ground.Transform.Position = new Vector3(0f, 0f, 150f);
        Box("Road", new Vector3(0f, 0.05f, 150f), new Vector3(12f, 0.1f, 420f), Material.CreateLit(RenderingProbe.Road));

        var city = new SceneObject("City");
        var random = new RandomStream(7);
        var wall = new[]
        {
            Material.CreateLit(new Color(0.62f, 0.42f, 0.32f)),
            Material.CreateLit(new Color(0.7f, 0.5f, 0.38f)),
            Material.CreateLit(new Color(0.55f, 0.36f, 0.3f)),
        };
        for (int side = -1; side <= 1; side += 2)
            for (int col = 0; col < RenderingProbe.BuildingColumnsPerSide; col++)
                for (int row = 0; row < RenderingProbe.BuildingRows; row++)
                {
                    float h = row == 0 || row == RenderingProbe.BuildingRows - 1 ? 30f : random.Range(10f, 45f);
                    var p = new Vector3(side * (22f + col * 14f), h * 0.5f, row * 14f);
                    var b = Box($"Building {side} {col} {row}", p, new Vector3(7f, h, 7f), wall[(col + row) % wall.Length]);
                    b.Transform.SetParent(city.Transform, true);
                }
        StaticBatching.Combine(city);

        var post = Material.CreateLit(new Color(0.95f, 0.85f, 0.1f));
        for (int i = 0; i < 32; i++)
            Box("Post " + i, new Vector3(i % 2 == 0 ? 9f : -9f, 3f, i / 2 * 20f), new Vector3(1f, 6f, 1f), post);

        var glass = Material.CreateUnlit(new Color(0f, 1f, 1f, 0.4f));
        Box("Glass", RenderingProbe.GlassCenter, new Vector3(6f, 6f, 6f), glass);

        var lineObject = new SceneObject("Line");
        var line = lineObject.AddComponent<LineRenderer>();
        line.SetPositions(new[] { RenderingProbe.LineMiddle - new Vector3(18f, 0f, 0f), RenderingProbe.LineMiddle + new Vector3(18f, 0f, 0f) });
        line.StartWidth = line.EndWidth = 1.2f;
        line.StartColor = line.EndColor = new Color(1f, 0f, 1f);

        var burst = new SceneObject("Burst");
        burst.Transform.Position = RenderingProbe.BurstCenter;
        var ps = burst.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 1f;
        ps.RateOverTime = 0f;
        ps.Bursts = new[] { new ParticleBurst(0f, 300) };
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.6f;
        ps.StartSpeed = 0.2f;
        ps.StartSize = 1.4f;
        ps.StartLifetime = 60f;
        ps.StartColor = new Color(1f, 0.55f, 0.1f);
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 3;
    }

    /// <summary>
    /// A red box left and a green box right, seen by a camera that draws into a texture; the texture is shown on a
    /// quad in front of the main camera, and a corner camera (depth-only clear over a solid one) shows a blue box.
    /// </summary>
    [ProbeScene("render-viewports")]
    private static void Viewports(Scene scene)
    {
        const int Hidden = 9, Corner = 10, Overlay = 11;
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.Transform.Position = new Vector3(0f, 0f, -10f);
        var mc = main.AddComponent<Camera>();
        mc.ClearFlags = CameraClearFlags.SolidColor;
        mc.BackgroundColor = new Color(0.2f, 0.2f, 0.2f);
        mc.CullingMask = ~(Layers.MaskOf(Hidden) | Layers.MaskOf(Corner) | Layers.MaskOf(Overlay));

        // Drawn after the main view with only depth cleared: it shows over the screen quad though it lies behind it.
        var over = new SceneObject("Overlay Camera");
        over.Transform.Position = new Vector3(0f, 0f, -10f);
        var oc = over.AddComponent<Camera>();
        oc.ClearFlags = CameraClearFlags.Depth;
        oc.CullingMask = Layers.MaskOf(Overlay);
        oc.Depth = 1f;
        Box("Overlay Box", RenderingProbe.OverlayBox, Vector3.One, Material.CreateUnlit(Color.Magenta)).Layer = Overlay;

        // The scene the texture camera sees, far off and on its own layer.
        var left = Box("Left", new Vector3(-1.5f, 0f, 1000f), new Vector3(2f, 4f, 1f), Material.CreateUnlit(Color.Red));
        var right = Box("Right", new Vector3(1.5f, 0f, 1000f), new Vector3(2f, 4f, 1f), Material.CreateUnlit(Color.Green));
        left.Layer = right.Layer = Hidden;
        var texCam = new SceneObject("Texture Camera");
        texCam.Transform.Position = new Vector3(0f, 0f, 990f);
        var tc = texCam.AddComponent<Camera>();
        tc.TargetTexture = new RenderTexture(256, 256);
        tc.CullingMask = Layers.MaskOf(Hidden);
        tc.ClearFlags = CameraClearFlags.SolidColor;
        tc.BackgroundColor = Color.White;
        tc.Depth = -1f;

        var screen = Primitives.CreateObject(PrimitiveType.Quad, "Screen", null, Material.CreateUnlit(Color.White, tc.TargetTexture));
        screen.Transform.LocalScale = new Vector3(6f, 6f, 1f);

        var blue = Box("Corner Box", new Vector3(0f, -500f, 0f), new Vector3(4f, 1f, 4f), Material.CreateUnlit(Color.Blue));
        blue.Layer = Corner;
        var corner = new SceneObject("Corner Camera");
        corner.Transform.Position = new Vector3(0f, -490f, 0f);
        corner.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var cc = corner.AddComponent<Camera>();
        cc.Orthographic = true;
        cc.OrthographicSize = 5f;
        cc.Rect = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        cc.ClearFlags = CameraClearFlags.SolidColor;
        cc.BackgroundColor = Color.Yellow;
        cc.CullingMask = Layers.MaskOf(Corner);
        cc.Depth = 2f;
    }

    /// <summary>
    /// A camera-facing sprite (red left half, blue right half), a wall lit on its left by a point light, a floor with
    /// a baked-light spot, and a line whose material shows only the first half ("_Progress" 0.5).
    /// </summary>
    [ProbeScene("render-effects")]
    private static void Effects(Scene scene)
    {
        var cam = RenderingProbe.FrontCamera();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f);

        var wall = Primitives.CreateObject(PrimitiveType.Quad, "Wall", null, Material.CreateLit(Color.White));
        wall.Transform.Position = new Vector3(0f, 3f, 5f);
        wall.Transform.LocalScale = new Vector3(20f, 12f, 1f);
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 6f;
        lamp.Intensity = 2f;
        lamp.Transform.Position = new Vector3(-5f, 0f, 3f);

        var floor = Primitives.CreateObject(PrimitiveType.Plane, "Floor", null, Material.CreateLit(new Color(0.6f, 0.6f, 0.6f)));
        floor.Transform.Position = new Vector3(0f, -3f, 0f);
        floor.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        floor.GetComponent<MeshRenderer>()!.LightmapIndex = 0;
        var spot = new Texture2D(64, 64) { Name = "Baked spot" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
                spot.SetPixel(x, y, d < 10f ? new Color32(255, 240, 200) : new Color32(0, 0, 0));
            }
        spot.Apply();
        LightmapSettings.Lightmaps = new[] { new LightmapData { LightmapColor = spot, WorldRect = new Rect(-10f, -10f, 20f, 20f) } };

        var picture = new Texture2D(64, 32) { Name = "Half and half", FilterMode = FilterMode.Point };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                picture.SetPixel(x, y, x < 32 ? new Color32(255, 0, 0) : new Color32(0, 0, 255));
        picture.Apply();
        var icon = new SceneObject("Icon");
        icon.Transform.Position = RenderingProbe.SpriteCenter;
        var sr = icon.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(picture);
        sr.PixelsPerUnit = 16f;
        sr.Facing = SpriteFacing.Camera;

        var line = new SceneObject("Rope").AddComponent<LineRenderer>();
        line.SetPositions(new[] { RenderingProbe.LineShown - new Vector3(4f, 0f, 0f), RenderingProbe.LineHidden + new Vector3(4f, 0f, 0f) });
        line.StartWidth = line.EndWidth = 0.5f;
        var rope = new Material(Shader.Unlit) { RenderMode = RenderMode.Transparent, DoubleSided = true, Color = Color.Green };
        rope.SetFloat("_Progress", 0.5f);
        line.SharedMaterial = rope;
    }

    /// <summary>
    /// A panorama sky of four colour bands (red, green, blue, yellow from its left edge), turned by "_Rotation" 90:
    /// what lay to the left (-X) now lies ahead, so ahead shows the red band left of the green one. Above the
    /// middle, a solid white quad stands before the red band and a half-transparent blue one before the green.
    /// </summary>
    [ProbeScene("render-sky")]
    private static void Sky(Scene scene)
    {
        RenderingProbe.FrontCamera().ClearFlags = CameraClearFlags.Skybox;
        var solid = Primitives.CreateObject(PrimitiveType.Quad, "Solid", null, Material.CreateUnlit(Color.White));
        solid.Transform.Position = RenderingProbe.SolidBeforeSky;
        var glass = Primitives.CreateObject(PrimitiveType.Quad, "Glass", null, Material.CreateUnlit(new Color(0f, 0f, 1f, 0.5f)));
        glass.Transform.Position = RenderingProbe.GlassBeforeSky;
        var bands = new[] { new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255), new Color32(255, 255, 0) };
        var pano = new Texture2D(64, 32) { Name = "Bands", FilterMode = FilterMode.Point };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                pano.SetPixel(x, y, bands[x / 16]);
        pano.Apply();
        var sky = new Material(Shader.Sky) { MainTexture = pano };
        sky.SetFloat("_Rotation", 90f);
        RenderSettings.Skybox = sky;
    }

    /// <summary>The axes scene, also asking for a screenshot at twice the window's size beside the normal one.</summary>
    [ProbeScene("render-supersize")]
    private static void SuperSize(Scene scene)
    {
        Axes(scene);
        new SceneObject("Shooter").AddComponent<SuperSizeShooter>();
    }

    private sealed class SuperSizeShooter : Component
    {
        protected override void OnFrame()
        {
            if (Time.FrameCount != 3) return;
            var path = GameHost.Current?.Options.ScreenshotPath;
            if (path != null) Screenshots.Request(path + ".x2.png", 2);
        }
    }

    private static SceneObject Box(string name, Vector3 position, Vector3 size, Material material)
    {
        var o = Primitives.CreateObject(PrimitiveType.Cube, name, null, material);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        return o;
    }
}
