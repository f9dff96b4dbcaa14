using System.Numerics;
using Engine;
using Game.City;
using Game.GlobalComponent;

namespace Game.Content.City;

/// <summary>
/// What keeps the loaded city alive without any game in it: the sea's waves rolling in and the canal flowing east,
/// clouds drifting over the port, a sign spinning in front of the garage, and a crane at the middle pier whose two-bone arm reaches for its swinging hook. Made by
/// the environment scene after the city; the parts are scene components of their own.
/// </summary>
public static class SceneryContent
{
    public const string RootName = "Scenery";

    /// <summary>Tiles per second the sea's texture rolls toward the shore and the canal's flows east.</summary>
    public const float SeaSpeed = 0.05f, CanalSpeed = 0.08f;

    /// <summary>Height of the clouds over the port, and how far they drift before they go back.</summary>
    public const float CloudHeight = 22f, CloudReach = 520f;

    private static Texture2D? cloudTexture;

    static SceneryContent() => StaticReset.Register(static () => cloudTexture = null);

    public static void Build()
    {
        var city = CityWorld.Current;
        if (city == null) return;
        var root = new SceneObject(RootName);
        foreach (var r in city.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Name == CityBuilder.SeaSurfaceName) r.SceneObject.AddComponent<WaterAnimator>().scrollSpeed = SeaSpeed;
            else if (r.Name == CityBuilder.CanalSurfaceName) r.SceneObject.AddComponent<ShaderOffsetController>().scrollSpeed = new Vector2(-CanalSpeed, 0f);
        }
        BuildClouds(root.Transform);
        var plan = city.Plan;
        if (plan.Place("Garage") is { } garage) BuildSign(root.Transform, garage.Position + new Vector3(-8f, 0f, 2f), city.Materials.Props);
        // The middle pier: the one the clouds pass over.
        if (plan.Piers.Count > 0) BuildCrane(root.Transform, plan.Piers[plan.Piers.Count / 2], city.Materials.Props);
    }

    // ---- clouds ----

    private static void BuildClouds(Transform root)
    {
        // From the west end of the port, drifting east along the quay over the sea.
        var o = new SceneObject("Port Clouds", root);
        o.Transform.SetPositionAndRotation(new Vector3(-CloudReach * 0.5f, CloudHeight, CityPlan.QuayZ - 50f), Rotations.Euler(0f, 90f, 0f));
        // The box: across the drift (x, here along z), height and depth along it. Low and near the quay, inside the
        // clear air of the shortest draw distance.
        o.Transform.LocalScale = new Vector3(30f, 6f, 40f);
        var spawner = o.AddComponent<CloudSpawner>();
        spawner.poolSize = 60;
        spawner.SpawnRate = 4f;
        spawner.DistnceToDeSpawn = CloudReach;
        spawner.speed = 3f;
        spawner.Clouds = new[] { CloudTemplate(root, "Cloud Wide", new Vector2(26f, 9f)), CloudTemplate(root, "Cloud Tall", new Vector2(18f, 10f)) };
    }

    private static SceneObject CloudTemplate(Transform root, string name, Vector2 size)
    {
        var o = new SceneObject(name, root) { Layer = GameLayers.Effects };
        o.SetActive(false);
        var quad = new SceneObject("Quad", o.Transform) { Layer = GameLayers.Effects };
        quad.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        quad.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        var r = quad.AddComponent<MeshRenderer>();
        r.SharedMaterial = Material.CreateUnlit(new Color(1f, 1f, 1f, 0.85f), CloudTexture(), RenderMode.Transparent);
        r.SharedMaterial.Name = "Cloud";
        o.AddComponent<BillBoard>();
        return o;
    }

    /// <summary>A soft white cloud of overlapping puffs, clear at the edges.</summary>
    internal static Texture2D CloudTexture()
    {
        if (cloudTexture != null) return cloudTexture;
        const int w = 128, h = 64;
        var t = new Texture2D(w, h) { Name = "Cloud", WrapMode = TextureWrapMode.Clamp };
        var px = t.Pixels;
        var puffs = new (float X, float Y, float R)[] { (0.3f, 0.42f, 0.2f), (0.5f, 0.5f, 0.27f), (0.7f, 0.42f, 0.2f), (0.42f, 0.34f, 0.18f), (0.6f, 0.32f, 0.18f) };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h, a = 0f;
                foreach (var (px0, py0, r) in puffs)
                {
                    float dx = (u - px0) / r, dy = (v - py0) / (r * 2f);
                    a = MathF.Max(a, 1f - MathF.Sqrt(dx * dx + dy * dy));
                }
                a = GameMath.Clamp01(a * 2.2f);
                // Greyer underneath, so a cloud reads against the pale sky near the horizon.
                float shade = 0.5f + 0.42f * v;
                px[y * w + x] = new Color(shade, shade, MathF.Min(1f, shade + 0.03f), a);
            }
        t.Apply();
        return cloudTexture = t;
    }

    // ---- the garage's sign and bay ----

    private static void BuildSign(Transform root, Vector3 at, Material props)
    {
        var uv = CityTextures.PropPlain;
        var pole = new GeometryBuffer();
        pole.Box(new Vector3(0f, 2.6f, 0f), new Vector3(0.18f, 5.2f, 0.18f), 0f, CityPalette.Metal, uv);
        var o = new SceneObject("Garage Sign", root) { Layer = GameLayers.SimpleStaticObject };
        o.Transform.Position = at;
        Draw(o, pole.ToMesh("Sign Pole"), props);
        var board = new GeometryBuffer();
        // A red board with a white band and a wrench-like bar on both faces.
        board.Box(Vector3.Zero, new Vector3(2.6f, 1.3f, 0.16f), 0f, CityPalette.BarrierRed, uv);
        board.Box(new Vector3(0f, 0f, 0f), new Vector3(2.62f, 0.28f, 0.18f), 0f, CityPalette.White, uv);
        board.Box(new Vector3(0f, 0f, 0f), new Vector3(0.3f, 1.0f, 0.2f), 0f, CityPalette.White, uv);
        var spin = new SceneObject("Board", o.Transform) { Layer = GameLayers.SimpleStaticObject };
        spin.Transform.LocalPosition = new Vector3(0f, 5.8f, 0f);
        Draw(spin, board.ToMesh("Sign Board"), props);
        spin.AddComponent<mirel_rotate>().rotate_y = 50f;
    }

    // ---- the port's crane ----

    private static void BuildCrane(Transform root, Area pier, Material props)
    {
        var uv = CityTextures.PropPlain;
        var yellow = new Color32(232, 178, 40);
        float top = CityPlan.SidewalkHeight;
        // At the pier's far end, to one side: seen down the pier from the quay.
        var baseAt = new Vector3(pier.Center.X + 3.5f, top, pier.MinZ + 8f);
        var crane = new SceneObject("Port Crane", root) { Layer = GameLayers.SimpleStaticObject };
        crane.Transform.Position = baseAt;
        var tower = new GeometryBuffer();
        tower.Box(new Vector3(0f, 4f, 0f), new Vector3(1.4f, 8f, 1.4f), 0f, yellow, uv);
        tower.Box(new Vector3(0f, 0.3f, 0f), new Vector3(3f, 0.6f, 3f), 0f, CityPalette.Metal, uv);
        Draw(crane, tower.ToMesh("Crane Tower"), props);

        // The bones are boxes along their own +Y, so a turn about their forward axis bends them.
        var armRoot = new SceneObject("Arm Root", crane.Transform) { Layer = GameLayers.SimpleStaticObject };
        armRoot.Transform.LocalPosition = new Vector3(0f, 8.4f, 0f);
        var upper = Bone(armRoot.Transform, "Upper Arm", 7f, 0.8f, yellow, props);
        var forearm = Bone(upper.Transform, "Forearm", 6f, 0.6f, yellow, props);
        forearm.Transform.LocalPosition = new Vector3(0f, 7f, 0f);
        var hand = new SceneObject("Hand", forearm.Transform) { Layer = GameLayers.SimpleStaticObject };
        hand.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        var hook = new GeometryBuffer();
        hook.Box(new Vector3(0f, -0.4f, 0f), new Vector3(0.7f, 0.8f, 0.7f), 0f, CityPalette.DarkMetal, uv);
        Draw(hand, hook.ToMesh("Crane Hook"), props);

        // The target swings in a circle over the pier; the arm follows it.
        var pivot = new SceneObject("Hook Path", crane.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 5f, -7f);
        pivot.AddComponent<mirel_rotate>().rotate_y = 14f;
        var target = new SceneObject("Hook Target", pivot.Transform);
        target.Transform.LocalPosition = new Vector3(0f, 0f, 6f);

        var joint = upper.AddComponent<RealFixedJoint>();
        joint.Forearm = forearm.Transform;
        joint.Hand = hand.Transform;
        joint.Target = target.Transform;
        joint.RooTransform = armRoot.Transform;
        // Bones authored in the arm's own frame need no offset.
        joint.OfsetRotation = Vector3.Zero;
        joint.ForearmOfsetRotation = Vector3.Zero;
        joint.HandOfsetRotation = Vector3.Zero;
        joint.Transition = 0.2f;
        joint.elbowAngle = 90f;
    }

    private static SceneObject Bone(Transform parent, string name, float length, float thickness, Color32 color, Material props)
    {
        var o = new SceneObject(name, parent) { Layer = GameLayers.SimpleStaticObject };
        var g = new GeometryBuffer();
        g.Box(new Vector3(0f, length * 0.5f, 0f), new Vector3(thickness, length, thickness), 0f, color, CityTextures.PropPlain);
        g.Box(Vector3.Zero, new Vector3(thickness * 1.4f, thickness * 1.4f, thickness * 1.4f), 0f, CityPalette.DarkMetal, CityTextures.PropPlain);
        Draw(o, g.ToMesh(name), props);
        return o;
    }

    private static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
