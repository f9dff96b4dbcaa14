using System.Numerics;
using Engine;
using Game.Character;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Game.Content.Hero;

/// <summary>
/// The hero's rope and flight kit on his body: the rope settings and the rope line from the right hand, super-flight
/// and the glide, the jet wings on his back (shown in flight, with their own little state machine) and the cape.
/// </summary>
public static class HeroFlightContent
{
    /// <summary>Stamina one rope shot takes (of the hero's 100).</summary>
    public const float RopeStaminaCost = 10f;

    public const string RopeName = "Rope", WingsName = "Wings", CloakName = "Cloak";

    private static AnimationClip[]? clips;
    private static Material? ropeMaterial, wingMaterial, cloakMaterial;
    private static Mesh? wingMesh;

    static HeroFlightContent() => StaticReset.Register(() =>
    {
        clips = null;
        ropeMaterial = wingMaterial = cloakMaterial = null;
        wingMesh = null;
    });

    public static IReadOnlyList<AnimationClip> Clips => clips ??= HeroFlightClips.Create().ToArray();

    public static int WallsMask => Mask(GameLayers.ComplexStaticObject);

    // Street furniture stands on the simple static layer until the rope yanks it over.
    public static int DragMask => Mask(GameLayers.SmallDynamic, GameLayers.BigDynamic, GameLayers.Character, GameLayers.Vehicle, GameLayers.SimpleStaticObject);

    public static int StopMask => Mask(GameLayers.Terrain);

    private static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) m |= 1 << l;
        return m;
    }

    public static void Equip(HumanoidRig rig, AnimationController driver)
    {
        var root = rig.SceneObject;
        driver.useRope = true;
        driver.UseSuperFly = true;
        driver.UseRopeWhileFlying = true;
        driver.WallsLayerMask = WallsMask;
        driver.DragLayerMask = DragMask;
        driver.DoNotShootThroughThisLayerMask = StopMask;
        driver.StaminaCost = RopeStaminaCost;
        driver.rope = BuildRope(root.Transform, rig.GetBone(HumanBone.RightHand));
        driver.JetWing = BuildWings(rig, root.GetComponent<Animator>());
        BuildCloak(rig);
    }

    /// <summary>
    /// Hands the hero's driver the touch controls it hides and shows: the ROPE buttons of both character pages (hidden
    /// below the rope's stamina cost and while aiming) and the walking page's RUN (hidden on the rope and on a wall). The
    /// walking and flying pages swap by themselves with the move state, so the driver's own fly buttons stay empty.
    /// </summary>
    public static void LinkButtons(Player? hero, Transform characterPanel)
    {
        var driver = hero?.GetComponent<AnimationController>();
        if (driver == null) return;
        var ropes = new List<SceneObject>(2);
        foreach (var path in RopeButtonPaths)
            if (characterPanel.Find(path) is { } t) ropes.Add(t.SceneObject);
        driver.ShootRopeButtons = ropes.ToArray();
        driver.SprintButton = characterPanel.Find(SprintButtonPath)?.SceneObject;
    }

    public static readonly string[] RopeButtonPaths = { "WalkPage/Rope", "FlyPage/Rope" };
    public const string SprintButtonPath = "WalkPage/Sprint";

    // ---- the rope ----

    private static RopeTessaro.Rope BuildRope(Transform root, Transform? hand)
    {
        var o = new SceneObject(RopeName, root) { Layer = GameLayers.Player };
        var line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = 0.035f;
        line.EndWidth = 0.02f;
        line.StartColor = new Color(0.95f, 0.95f, 0.9f, 1f);
        line.EndColor = new Color(0.85f, 0.85f, 0.8f, 1f);
        line.SharedMaterial = ropeMaterial ??= new Material(Shader.Unlit) { Name = "Rope", RenderMode = RenderMode.Transparent, DoubleSided = true };
        var rope = o.AddComponent<RopeTessaro.Rope>();
        rope.HookPlaceholder = hand;
        return rope;
    }

    // ---- the wings ----

    private const string WingsController = """
        { "name": "Wings",
          "parameters": [ { "name": "Flying", "type": "bool" }, { "name": "Sprint", "type": "bool" } ],
          "layers": [ { "name": "Base Layer", "default": "Folded", "states": [
            { "name": "Folded", "motion": "WingsFolded", "transitions": [ { "to": "Spread", "conditions": [["Flying", "if"]], "duration": 0.25 } ] },
            { "name": "Spread", "motion": "WingsSpread", "transitions": [
              { "to": "Swept", "conditions": [["Sprint", "if"]], "duration": 0.2 },
              { "to": "Folded", "conditions": [["Flying", "ifNot"]], "duration": 0.25 } ] },
            { "name": "Swept", "motion": "WingsSwept", "transitions": [
              { "to": "Spread", "conditions": [["Sprint", "ifNot"]], "duration": 0.2 },
              { "to": "Folded", "conditions": [["Flying", "ifNot"]], "duration": 0.25 } ] } ] } ] }
        """;

    private static SceneObject BuildWings(HumanoidRig rig, Animator? main)
    {
        var anchor = rig.Transform.FindDeep(Game.Content.Bodies.Bodies.WingsAnchor) ?? rig.GetBone(HumanBone.Chest)!;
        var wings = new SceneObject(WingsName, anchor) { Layer = GameLayers.Player };
        foreach (float side in new[] { -1f, 1f })
        {
            var pivot = new SceneObject(side < 0f ? "LeftWing" : "RightWing", wings.Transform) { Layer = GameLayers.Player };
            pivot.Transform.LocalPosition = new Vector3(0.05f * side, 0f, 0f);
            var blade = new SceneObject("Blade", pivot.Transform) { Layer = GameLayers.Player };
            blade.Transform.LocalScale = new Vector3(side, 1f, 1f);
            blade.AddComponent<MeshFilter>().SharedMesh = WingMesh;
            blade.AddComponent<MeshRenderer>().SharedMaterial = wingMaterial ??= new Material(Shader.Lit)
            {
                Name = "JetWing", Color = new Color(0.78f, 0.12f, 0.1f, 1f), DoubleSided = true,
            };
        }
        var trails = new List<ParticleSystem>(2);
        foreach (var blade in wings.GetComponentsInChildren<MeshRenderer>(true)) trails.Add(Trail(blade.Transform));
        var animator = wings.AddComponent<Animator>();
        var wingClips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal)
        {
            ["WingsFolded"] = WingPose("WingsFolded", 70f, 20f),
            ["WingsSpread"] = WingFlap(),
            ["WingsSwept"] = WingPose("WingsSwept", 35f, 10f),
        };
        animator.Controller = AnimationJson.LoadController(WingsController, wingClips, "Wings");
        // The wings keep their place on the back whatever a ragdoll does to the chest; the pivots are animated.
        wings.AddComponent<RagdollWingsHelper>();
        var flags = wings.AddComponent<WingsFly>();
        flags.MainAnimator = main;
        flags.WingsAnimator = animator;
        wings.SetActive(false);
        // The vapour trails run while he flies; their switch stays on the body, which is never hidden.
        var vfx = new SceneObject(TrailsName, rig.Transform) { Layer = GameLayers.Player }.AddComponent<VFXTriggerableOnFly>();
        vfx.ParticleSystems = trails.ToArray();
        return wings;
    }

    public const string TrailsName = "FlightTrails";

    // A thin white vapour streak from a wing tip, left behind in the world as the wing moves.
    private static ParticleSystem Trail(Transform blade)
    {
        var o = new SceneObject("Trail", blade) { Layer = GameLayers.Effects };
        o.Transform.LocalPosition = new Vector3(0.95f, 0.3f, -0.3f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.RateOverTime = 0f;
        ps.RateOverDistance = 9f;
        ps.StartLifetime = new FloatRange(0.25f, 0.35f);
        ps.StartSpeed = new FloatRange(0f, 0.1f);
        ps.StartSize = new FloatRange(0.05f, 0.08f);
        ps.StartColor = new ColorRange(new Color(1f, 1f, 1f, 0.55f), new Color(0.9f, 0.93f, 1f, 0.4f));
        ps.ColorOverLifetime = new Gradient
        {
            ColorKeys = new[] { (Color.White, 0f), (Color.White, 1f) },
            AlphaKeys = new[] { (1f, 0f), (0f, 1f) },
        };
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.02f;
        ps.MaxParticles = 120;
        return ps;
    }

    // The wings about their roots: yaw sweeps them back (the left one by -yaw), roll lifts them.
    private static AnimationClip WingPose(string name, float sweep, float droop)
    {
        var c = new AnimationClip(name, 1f, WrapMode.Loop);
        c.SetRotationKeys("LeftWing", (0f, 0f, sweep, droop));
        c.SetRotationKeys("RightWing", (0f, 0f, -sweep, -droop));
        return c;
    }

    private static AnimationClip WingFlap()
    {
        var c = new AnimationClip("WingsSpread", 1.2f, WrapMode.Loop);
        c.SetRotationKeys("LeftWing", (0f, 0f, 8f, -6f), (0.5f, 0f, 12f, 4f), (1f, 0f, 8f, -6f));
        c.SetRotationKeys("RightWing", (0f, 0f, -8f, 6f), (0.5f, 0f, -12f, -4f), (1f, 0f, -8f, 6f));
        return c;
    }

    // One wing blade reaching out along +x: a swept, tapered plate with a notched trailing edge.
    private static Mesh WingMesh => wingMesh ??= MakeWingMesh();

    private static Mesh MakeWingMesh()
    {
        var v = new[]
        {
            new Vector3(0f, 0.12f, 0f), new Vector3(0f, -0.18f, -0.02f), new Vector3(0.45f, 0.2f, -0.12f), new Vector3(0.4f, -0.05f, -0.14f),
            new Vector3(0.95f, 0.3f, -0.3f), new Vector3(0.75f, 0.05f, -0.3f), new Vector3(0.55f, -0.1f, -0.22f),
        };
        var t = new[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5, 3, 5, 6 };
        var m = new Mesh { Name = "JetWing", Vertices = v, Triangles = t, UV = new Vector2[v.Length] };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    // ---- the cape ----

    private static void BuildCloak(HumanoidRig rig)
    {
        var anchor = rig.Transform.FindDeep(Game.Content.Bodies.Bodies.CapeAnchor) ?? rig.GetBone(HumanBone.Chest)!;
        var o = new SceneObject(CloakName, anchor) { Layer = GameLayers.Player };
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>().SharedMaterial = cloakMaterial ??= new Material(Shader.Lit)
        {
            Name = "Cloak", Color = new Color(0.62f, 0.06f, 0.08f, 1f), DoubleSided = true,
        };
        var cloth = o.AddComponent<CloakCloth>();
        var hips = rig.GetBone(HumanBone.Hips);
        cloth.CapsuleStarts = new[] { hips, rig.GetBone(HumanBone.LeftUpperLeg), rig.GetBone(HumanBone.RightUpperLeg), rig.GetBone(HumanBone.LeftLowerLeg), rig.GetBone(HumanBone.RightLowerLeg) };
        cloth.CapsuleEnds = new[] { rig.GetBone(HumanBone.Neck), rig.GetBone(HumanBone.LeftLowerLeg), rig.GetBone(HumanBone.RightLowerLeg), rig.GetBone(HumanBone.LeftFoot), rig.GetBone(HumanBone.RightFoot) };
        cloth.CapsuleRadii = new[] { 0.17f, 0.1f, 0.1f, 0.08f, 0.08f };
        o.AddComponent<CloakResetter>();
    }
}
