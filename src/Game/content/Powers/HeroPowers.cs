/*
 * Builds what the hero needs for his kick, slap, beam, flame and thrown powers, through two entry
 * points: Equip dresses the body and AddPowerLayer extends an animator controller. Equip registers
 * the effect templates on first use, hangs the kick trigger and the spawn points on the body, and
 * hands the driver arrays that are matched by index. AddPowerLayer adds states that play the clips
 * cached in Clips. The two sides meet through names: the layer's parameters are constants of
 * SuperKick and AnimationController, and the throw clip carries an event named after
 * AnimationController.WebSpawnFunc. The clip cache is the only state that changes here, and
 * StaticReset clears it.
 */
using System.Numerics;
using Engine;
using Game.Character;
using Game.Content.Rig;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Game.Content.Powers;

/// <summary>
/// The hero's powers as content: the kick volume in front of his body, the laser, flame and the three thrown
/// powers' effects (templates by name) with their spawn points, and the "Powers" layer of his state machine (kick,
/// slap, throw, and the beam and flame poses held while they run). Clips are keyed on the rig's rest pose like the
/// rest of the hero's.
/// </summary>
public static class HeroPowers
{
    public const string LayerName = "Powers";
    public const string KickVolumeName = "SuperKick";
    /// <summary>
    /// These strings are both the template keys and the names of the root objects the builders
    /// make, so a lookup by either follows a change made here.
    /// </summary>
    public const string Laser = "PowerLaser", Flame = "PowerFlame", Web = "PowerWeb", Balloon = "PowerBalloon", Bubble = "PowerBubble";
    public const string WebWrap = "PowerWebWrap", BalloonBurst = "PowerBalloonBurst", BubbleWrap = "PowerBubbleWrap";
    /// <summary>
    /// Clip names double as keys of Clips. KickClip has the same text as KickVolumeName, but one
    /// keys a clip and the other names a scene object, so either can change alone.
    /// </summary>
    public const string KickClip = "SuperKick", SlapClip = "SuperSlap", ThrowClip = "PowerThrow", LaserClip = "LaserBeam", FlameClip = "FlameJet";

    /// <summary>The kick volume: in front of the body, chest high, reaching 2.4 m ahead.</summary>
    public static readonly Vector3 KickVolumeCentre = new(0f, 1f, 1.3f), KickVolumeSize = new(1.6f, 1.8f, 2.2f);

    /// <summary>Where the beams start, in the body's space: before the hands at chest height.</summary>
    public static readonly Vector3 BeamMuzzle = new(0f, 1.32f, 0.62f);

    /// <summary>Layers the beams and the flame meet: the ground, buildings, props, bodies and vehicles (never the hero).</summary>
    public static int BeamMask => Mask(0, GameLayers.Terrain, GameLayers.SimpleStaticObject, GameLayers.ComplexStaticObject, GameLayers.SmallDynamic,
        GameLayers.BigDynamic, GameLayers.Ragdoll, GameLayers.Character, GameLayers.Vehicle);

    /// <summary>
    /// ORs the layers' masks into one, so the order of the arguments does not matter, a repeated
    /// layer changes nothing, and no arguments give 0.
    /// </summary>
    private static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) m |= Layers.MaskOf(l);
        return m;
    }

    /// <summary>
    /// Impact effects are registered ahead of the throws because BuildThrow fetches its impact by
    /// name while it runs. The throws need lambdas to bind their controller type, model, impact and
    /// damage; the other builders take no arguments and are passed as they are.
    /// </summary>
    public static void Register()
    {
        Templates.Register(Laser, BuildLaser);
        Templates.Register(Flame, BuildFlame);
        Templates.Register(WebWrap, BuildWebWrap);
        Templates.Register(BalloonBurst, BuildBalloonBurst);
        Templates.Register(BubbleWrap, BuildBubbleWrap);
        Templates.Register(Web, () => BuildThrow<NetThrowController>(Web, BuildWebModel, WebWrap, 20f));
        Templates.Register(Balloon, () => BuildThrow<BallonThrowController>(Balloon, BuildBalloonModel, BalloonBurst, 15f));
        Templates.Register(Bubble, () => BuildThrow<BubbleThrowController>(Bubble, BuildBubbleModel, BubbleWrap, 15f));
    }

    /// <summary>Gives a hero body its kick volume, its powers' effects and spawn points; call on the template while building it.</summary>
    public static void Equip(SceneObject root, HumanoidRig rig, AnimationController driver)
    {
        // The laser stands for the whole set: when it is registered, the other seven are taken to
        // be as well. A new power therefore belongs in Register, not in a registration of its own
        // elsewhere.
        if (!Templates.Exists(Laser)) Register();
        var volume = new SceneObject(KickVolumeName, root.Transform) { Layer = GameLayers.CollisionSensor };
        // With the box centred on this object, it spans 1.3 ± 1.1, or 0.2 to 2.4 m ahead, 1 ± 0.9,
        // or 0.1 to 1.9 m high, and 0.8 m to either side. Changing the centre or the size alone
        // shifts the reach.
        volume.Transform.LocalPosition = KickVolumeCentre;
        var box = volume.AddComponent<BoxCollider>();
        box.Size = KickVolumeSize;
        box.IsTrigger = true;
        // The body is read from the root at this moment, so the root's RigidBody has to be added
        // before Equip is called; otherwise the kick is left with a null MainRigidbody.
        volume.AddComponent<SuperKick>().MainRigidbody = root.GetComponent<RigidBody>();

        var muzzle = new SceneObject("PowerMuzzle", root.Transform) { Layer = root.Layer };
        muzzle.Transform.LocalPosition = BeamMuzzle;
        // A rig without a right hand bone still gets a throw point, but it then hangs 0.1 below
        // the root's own origin instead of following the hand through the throw.
        var hand = rig.GetBone(HumanBone.RightHand) ?? root.Transform;
        var throwPoint = new SceneObject("ThrowPoint", hand) { Layer = root.Layer };
        throwPoint.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);

        // The index is the power's identity across these arrays: 0 laser, 1 flame, 2 web, 3
        // balloon, 4 bubble. Reordering or inserting an effect means doing the same to
        // SpawnPoints, or a power would start from the wrong place.
        driver.Effects = new[] { Templates.Get(Laser), Templates.Get(Flame), Templates.Get(Web), Templates.Get(Balloon), Templates.Get(Bubble) };
        driver.SpawnPoints = new Transform?[] { muzzle.Transform, muzzle.Transform, throwPoint.Transform, throwPoint.Transform, throwPoint.Transform };
        // Parents has entries for the laser and flame alone, which hang on the muzzle and so move
        // with the body. The thrown powers at indices 2 to 4 have none, so keep the two beams
        // first.
        driver.Parents = new Transform?[] { muzzle.Transform, muzzle.Transform };
        driver.overlapSpherePoint = root.Transform;
    }

    // ---- effects ----

    private static Material Glow(Color c) => new(Shader.Unlit) { Color = c, RenderMode = c.A < 1f ? RenderMode.Transparent : RenderMode.Opaque, DoubleSided = true };

    /// <summary>
    /// Takes its angles in degrees and leaves the rotation untouched when none are given. The part
    /// is named after its primitive type, so siblings often share a name and cannot be told apart
    /// by it.
    /// </summary>
    private static SceneObject Part(Transform parent, PrimitiveType type, Material m, Vector3 at, Vector3 scale, Vector3? euler = null)
    {
        var p = Primitives.CreateObject(type, type.ToString(), parent, m);
        p.Layer = GameLayers.Effects;
        p.Transform.LocalPosition = at;
        p.Transform.LocalScale = scale;
        if (euler is { } e) p.Transform.LocalRotation = Rotations.Euler(e);
        return p;
    }

    /// <summary>
    /// World space leaves particles already emitted where they are when the hands move on, so a
    /// turning flame trails instead of swinging like a rod. The cap of 400 is well above what the
    /// callers need: the densest, the fire, has about 140 × 0.6 = 84 alive at once.
    /// </summary>
    private static ParticleSystem Particles(Transform parent, string name, float rate, bool loop = true)
    {
        var o = new SceneObject(name, parent) { Layer = GameLayers.Effects };
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = loop;
        ps.RateOverTime = rate;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 400;
        return ps;
    }

    /// <summary>
    /// Opacity comes from the alpha keys, not from the two colours: full at birth, 0.8 at half
    /// life, gone at the end. Passing white twice, as the smoke does, therefore fades without
    /// tinting.
    /// </summary>
    private static Gradient Fade(Color from, Color to) => new()
    {
        ColorKeys = new[] { (from, 0f), (to, 1f) },
        AlphaKeys = new[] { (1f, 0f), (0.8f, 0.5f), (0f, 1f) },
    };

    // The beam: a bright core inside a wider glow, a glowing ball at the hands and sparks where it lands.
    private static SceneObject BuildLaser()
    {
        var o = new SceneObject(Laser) { Layer = GameLayers.Effects };
        var line = o.AddComponent<LineRenderer>();
        // Both lines use world space, so their two points are world positions and do not follow
        // the object's transform by themselves.
        line.UseWorldSpace = true;
        line.PositionCount = 2;
        line.SharedMaterial = Glow(new Color(1f, 0.25f, 0.2f, 0.85f));
        line.StartWidth = 0.22f;
        line.EndWidth = 0.16f;
        // Only the outer line starts disabled; the core's line is not switched here but is tied to
        // this one through BeamCore.Beam.
        line.Enabled = false;
        var core = new SceneObject("Core", o.Transform) { Layer = GameLayers.Effects };
        var coreLine = core.AddComponent<LineRenderer>();
        coreLine.UseWorldSpace = true;
        coreLine.PositionCount = 2;
        // Alpha 1 makes Glow pick the opaque mode, while the outer line's 0.85 makes it
        // transparent. Lowering this alpha would change the render mode as well as the look.
        coreLine.SharedMaterial = Glow(new Color(1f, 0.92f, 0.85f, 1f));
        coreLine.StartWidth = 0.08f;
        coreLine.EndWidth = 0.06f;
        core.AddComponent<BeamCore>().Beam = line;
        Part(o.Transform, PrimitiveType.Sphere, Glow(new Color(1f, 0.45f, 0.35f, 0.8f)), Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f));

        // The ball and the sparks are children of one object, so the laser can place the whole
        // impact by moving HitEffect alone.
        var hit = new SceneObject("Hit", o.Transform) { Layer = GameLayers.Effects };
        Part(hit.Transform, PrimitiveType.Sphere, Glow(new Color(1f, 0.7f, 0.4f, 0.9f)), Vector3.Zero, new Vector3(0.45f, 0.45f, 0.45f));
        var sparks = Particles(hit.Transform, "Sparks", 70f);
        // Looping emitters would otherwise start with the object, before the beam has landed on
        // anything.
        sparks.PlayOnAwake = false;
        sparks.Shape = ParticleShapeType.Sphere;
        sparks.ShapeRadius = 0.1f;
        sparks.StartLifetime = new FloatRange(0.15f, 0.35f);
        sparks.StartSpeed = new FloatRange(2f, 6f);
        sparks.StartSize = new FloatRange(0.05f, 0.12f);
        sparks.StartColor = new ColorRange(new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.45f, 0.2f, 1f));
        sparks.GravityModifier = 0.6f;

        var laser = o.AddComponent<EGA_Laser>();
        laser.Laser = line;
        laser.HitEffect = hit;
        laser.HitOffset = 0.05f;
        laser.MaxLength = 30f;
        laser.layer = BeamMask;
        laser.Damage = 40f;
        return o;
    }

    // The flame: a cone of fire from the hands with smoke at its end.
    private static SceneObject BuildFlame()
    {
        var o = new SceneObject(Flame) { Layer = GameLayers.Effects };
        var fire = Particles(o.Transform, "Fire", 140f);
        fire.Shape = ParticleShapeType.Cone;
        fire.ShapeAngle = 9f;
        fire.ShapeRadius = 0.08f;
        // Lifetime times speed sets how far the fire is seen to reach: from 0.45 × 11 = 4.95 m to
        // 0.6 × 14 = 8.4 m, in line with the MaxLength of 8 below. Change them together, or the
        // picture and the set length drift apart.
        fire.StartLifetime = new FloatRange(0.45f, 0.6f);
        fire.StartSpeed = new FloatRange(11f, 14f);
        fire.StartSize = new FloatRange(0.25f, 0.4f);
        fire.SizeOverLifetime = AnimationCurve.Linear(0f, 0.6f, 1f, 3.2f);
        fire.StartColor = new ColorRange(new Color(1f, 0.9f, 0.45f, 1f), new Color(1f, 0.55f, 0.12f, 1f));
        fire.ColorOverLifetime = Fade(new Color(1f, 1f, 0.7f), new Color(0.8f, 0.15f, 0.05f));
        var smoke = Particles(o.Transform, "Smoke", 25f);
        smoke.Shape = ParticleShapeType.Cone;
        smoke.ShapeAngle = 12f;
        smoke.ShapeRadius = 0.1f;
        // The smoke outlives the fire and covers 0.7 × 8 = 5.6 m to 0.9 × 10 = 9 m, which puts it
        // at and just past the end of the flame.
        smoke.StartLifetime = new FloatRange(0.7f, 0.9f);
        smoke.StartSpeed = new FloatRange(8f, 10f);
        smoke.StartSize = new FloatRange(0.5f, 0.8f);
        smoke.SizeOverLifetime = AnimationCurve.Linear(0f, 0.8f, 1f, 3f);
        smoke.StartColor = new Color(0.25f, 0.22f, 0.2f, 0.45f);
        smoke.ColorOverLifetime = Fade(Color.White, Color.White);
        var flame = o.AddComponent<FlameController>();
        flame.MaxLength = 8f;
        flame.layer = BeamMask;
        flame.Damage = 30f;
        return o;
    }

    // A thrown power: a small trigger on a kinematic body (so the ground stops it too), guided after its target.
    private static SceneObject BuildThrow<T>(string name, Action<Transform> model, string impact, float damage) where T : ThrowController, new()
    {
        // The root with the trigger sits on the Projectile layer, while the model's parts go on
        // Effects through Part, so a change to the look leaves the collision layer alone.
        var o = new SceneObject(name) { Layer = GameLayers.Projectile };
        var ball = o.AddComponent<SphereCollider>();
        ball.Radius = 0.45f;
        ball.IsTrigger = true;
        var body = o.AddComponent<RigidBody>();
        // A kinematic body is not moved by forces or gravity; the motion is left to
        // PowerGuidedMove at speed 5.
        body.IsKinematic = true;
        body.UseGravity = false;
        model(o.Transform);
        var power = o.AddComponent<T>();
        power.Damage = damage;
        // Looked up when the template is built, so the impact has to be registered by then; see
        // the order in Register.
        power.ImpactEffect = Templates.Get(impact);
        var move = o.AddComponent<PowerGuidedMove>();
        move.speed = 5f;
        move.Offset = new Vector3(0f, 1.1f, 0f);
        // One full turn a second about Z. The net is modelled in the XY plane, so it spins within
        // its own plane; the balloon's string is swung round with the rest of its model.
        o.AddComponent<Spin>().DegreesPerSecond = new Vector3(0f, 0f, 360f);
        return o;
    }

    private static readonly Color WebWhite = new(0.96f, 0.97f, 1f, 0.95f);

    // A round net of strands.
    private static void BuildWebModel(Transform parent)
    {
        var strand = Glow(WebWhite);
        // Each strand runs through the centre, so four of them at 0, 45, 90 and 135 degrees make
        // eight spokes.
        for (int i = 0; i < 4; i++)
            Part(parent, PrimitiveType.Cube, strand, Vector3.Zero, new Vector3(1.1f, 0.04f, 0.04f), new Vector3(0f, 0f, i * 45f));
        // Two rings at radius 0.22 and 0.44, inside the spokes' reach of 0.55.
        for (int r = 1; r <= 2; r++)
        {
            float d = 0.22f * r;
            for (int i = 0; i < 8; i++)
            {
                // The same angle is used twice: in radians to place the piece and in degrees to
                // turn it, which lays its long Y side along the ring. An eight-sided ring needs
                // sides of about 0.83 d, so a length of 0.8 d leaves only slight gaps: 0.176 at d
                // = 0.22.
                float a = i * 45f * GameMath.Deg2Rad;
                Part(parent, PrimitiveType.Cube, strand, new Vector3(MathF.Cos(a) * d, MathF.Sin(a) * d, 0f), new Vector3(0.03f, d * 0.8f, 0.03f), new Vector3(0f, 0f, i * 45f));
            }
        }
        Part(parent, PrimitiveType.Sphere, Glow(new Color(1f, 1f, 1f, 0.25f)), Vector3.Zero, new Vector3(1.1f, 1.1f, 0.08f));
    }

    private static void BuildBalloonModel(Transform parent)
    {
        Part(parent, PrimitiveType.Sphere, Material.CreateLit(new Color(0.95f, 0.12f, 0.2f)), Vector3.Zero, new Vector3(0.6f, 0.72f, 0.6f));
        // The string is centred at -0.6 and 0.5 long, so its top at -0.35 just enters the balloon,
        // whose underside is at -0.36. Resizing the balloon means moving the string.
        Part(parent, PrimitiveType.Cube, Glow(new Color(0.9f, 0.9f, 0.9f)), new Vector3(0f, -0.6f, 0f), new Vector3(0.02f, 0.5f, 0.02f));
    }

    private static void BuildBubbleModel(Transform parent)
    {
        Part(parent, PrimitiveType.Sphere, Glow(new Color(0.55f, 0.85f, 1f, 0.45f)), Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f));
        // A highlight set on the skin: its offset is about 0.40 from the centre, equal to the
        // bubble's radius, so it has to move if the bubble is resized.
        Part(parent, PrimitiveType.Sphere, Glow(new Color(1f, 1f, 1f, 0.8f)), new Vector3(-0.18f, 0.2f, -0.3f), new Vector3(0.14f, 0.14f, 0.05f));
    }

    // A web wound round a body: rings and long strands over a pale shell.
    private static SceneObject BuildWebWrap()
    {
        // Modelled upward from an origin at the feet, to a height of about 1.9, so the effect is
        // meant to be placed at ground level and not at the body's middle.
        var o = new SceneObject(WebWrap) { Layer = GameLayers.Effects };
        var strand = Glow(WebWhite);
        Part(o.Transform, PrimitiveType.Cylinder, Glow(new Color(1f, 1f, 1f, 0.16f)), new Vector3(0f, 0.95f, 0f), new Vector3(0.9f, 0.95f, 0.9f));
        // Rings of eight short strands, each ring tilted a little the other way.
        for (int ring = 0; ring < 5; ring++)
        {
            // Rings sit at 0.25, 0.61, 0.97, 1.33 and 1.69. The tilt raises the front of even
            // rings by 0.06 and lowers the back as much; odd rings do the reverse.
            float y = 0.25f + ring * 0.36f, tilt = ring % 2 == 0 ? 0.06f : -0.06f;
            for (int i = 0; i < 8; i++)
            {
                // The half step puts the pieces at 22.5, 67.5 degrees and so on. Radius 0.47 keeps
                // them just outside the shell's 0.45, and turning them about Y by the same angle
                // lays them along the ring.
                float a = (i + 0.5f) * 45f * GameMath.Deg2Rad;
                var at = new Vector3(MathF.Sin(a) * 0.47f, y + MathF.Cos(a) * tilt, MathF.Cos(a) * 0.47f);
                Part(o.Transform, PrimitiveType.Cube, strand, at, new Vector3(0.37f, 0.03f, 0.03f), new Vector3(0f, (i + 0.5f) * 45f, 0f));
            }
        }
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60f * GameMath.Deg2Rad;
            // Upright strands 60 degrees apart, 1.9 long about a centre at 0.95, so they cover the
            // shell's full height. The 12 degrees make them lean, as if wound.
            Part(o.Transform, PrimitiveType.Cube, strand, new Vector3(MathF.Sin(a) * 0.47f, 0.95f, MathF.Cos(a) * 0.47f), new Vector3(0.035f, 1.9f, 0.035f), new Vector3(0f, i * 60f, 12f));
        }
        return o;
    }

    private static SceneObject BuildBalloonBurst()
    {
        var o = new SceneObject(BalloonBurst) { Layer = GameLayers.Effects };
        // With a rate of 0 and no loop, the single burst of 40 at time 0 is all that is emitted.
        // The pieces live up to 1.4 s, far beyond the 0.2 s duration, so removing the object at
        // the end of the duration would cut them off.
        var ps = Particles(o.Transform, "Confetti", 0f, loop: false);
        ps.Duration = 0.2f;
        ps.Bursts = new[] { new ParticleBurst(0f, 40) };
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.3f;
        ps.StartLifetime = new FloatRange(0.8f, 1.4f);
        ps.StartSpeed = new FloatRange(2f, 5f);
        ps.StartSize = new FloatRange(0.08f, 0.16f);
        ps.StartColor = new ColorRange(new Color(0.95f, 0.15f, 0.2f, 1f), new Color(1f, 0.85f, 0.2f, 1f));
        ps.GravityModifier = 0.5f;
        ps.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        return o;
    }

    private static SceneObject BuildBubbleWrap()
    {
        var o = new SceneObject(BubbleWrap) { Layer = GameLayers.Effects };
        // Centred at 1 and 2.3 tall, the bubble runs from -0.15 to 2.15, closing round a standing
        // body from below the feet to above the head.
        Part(o.Transform, PrimitiveType.Sphere, Glow(new Color(0.55f, 0.85f, 1f, 0.35f)), new Vector3(0f, 1f, 0f), new Vector3(2.1f, 2.3f, 2.1f));
        Part(o.Transform, PrimitiveType.Sphere, Glow(new Color(1f, 1f, 1f, 0.7f)), new Vector3(-0.5f, 1.6f, -0.7f), new Vector3(0.3f, 0.3f, 0.1f));
        return o;
    }

    // ---- the layer ----

    /// <summary>Adds the powers layer (and the parameters it reads, when missing) to a hero controller.</summary>
    public static void AddPowerLayer(AnimatorController c)
    {
        // Each parameter is added only when missing, so a controller that already declares one
        // keeps it and no duplicate appears. The layer itself has no such check: a second call on
        // the same controller would add it again.
        if (c.FindParameter(SuperKick.KickTrigger) == null) c.AddTrigger(SuperKick.KickTrigger);
        if (c.FindParameter(SuperKick.SlapTrigger) == null) c.AddTrigger(SuperKick.SlapTrigger);
        if (c.FindParameter(AnimationController.ThrowTrigger) == null) c.AddTrigger(AnimationController.ThrowTrigger);
        if (c.FindParameter(AnimationController.LaserBool) == null) c.AddBool(AnimationController.LaserBool);
        if (c.FindParameter(AnimationController.FlameBool) == null) c.AddBool(AnimationController.FlameBool);
        var clips = Clips;
        var sm = c.AddLayer(LayerName).StateMachine;
        var empty = sm.AddState("Empty");
        // The layer rests in a state without a clip, and all five powers return to it, so it is
        // also the state from which the held poses are entered.
        sm.DefaultState = empty;
        // The indexer throws when a name is missing, so a clip whose authored name differs from
        // its constant fails here, while the controller is being built.
        OneShot(sm, empty, "Kick", clips[KickClip], SuperKick.KickTrigger);
        OneShot(sm, empty, "Slap", clips[SlapClip], SuperKick.SlapTrigger);
        OneShot(sm, empty, "Throw", clips[ThrowClip], AnimationController.ThrowTrigger);
        Held(sm, empty, "Laser", clips[LaserClip], AnimationController.LaserBool);
        Held(sm, empty, "Flame", clips[FlameClip], AnimationController.FlameBool);
    }

    private static void OneShot(AnimatorStateMachine sm, AnimatorState empty, string name, AnimationClip clip, string trigger)
    {
        var s = sm.AddState(name, clip);
        // Entering from any state lets a kick, slap or throw cut into another power, including a
        // held pose. Barring the transition to itself keeps a repeated trigger from restarting the
        // clip halfway.
        sm.AddAnyStateTransition(s).If(trigger).WithDuration(0.06f).CanTransitionToSelf = false;
        // Exit time is a fraction of the clip: the kick (1 s) starts blending out at 0.95 s, the
        // slap (0.8 s) at 0.76 s and the throw (1.2 s) at 1.14 s. The throw's release event at
        // 0.45, or 0.54 s, falls well before that.
        s.AddTransition(empty).WithExitTime(0.95f).WithDuration(0.15f);
    }

    private static void Held(AnimatorStateMachine sm, AnimatorState empty, string name, AnimationClip clip, string flag)
    {
        var s = sm.AddState(name, clip);
        // Entered from the empty state only, so going from laser to flame passes through it. If a
        // throw interrupts the laser while its flag stays set, the path is Laser, Throw, Empty and
        // then Laser again, with no new input.
        empty.AddTransition(s).If(flag).WithDuration(0.12f);
        // No exit time is set, since these clips loop: the flag going false is what ends the pose.
        s.AddTransition(empty).IfNot(flag).WithDuration(0.2f);
    }

    private static Dictionary<string, AnimationClip>? clips;

    /// <summary>
    /// Drops the cached clips on a static reset, so the next read of Clips builds a fresh set
    /// instead of handing out clips from before it.
    /// </summary>
    static HeroPowers() => StaticReset.Register(static () => clips = null);

    /// <summary>The powers' clips by name.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Clips => clips ??= CreateClips();

    private static Dictionary<string, AnimationClip> CreateClips()
    {
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        // All five clips are built together on the first read and keyed by their own names.
        // Assigning through the indexer means two clips with one name would not fail: the later
        // would replace the earlier.
        foreach (var clip in new[] { Kick(), Slap(), Throw(), LaserPose(), FlamePose() }) d[clip.Name] = clip;
        return d;
    }

    // A front kick: the knee comes up, the leg snaps out at mid-clip (when the hit lands) and comes back; the arms guard.
    private static AnimationClip Kick() => new ClipAuthor(KickClip, 1f, WrapMode.Once)
        .Rot("RightUpLeg", (0f, 0f, 0f, 0f), (0.3f, -75f, 0f, 4f), (0.48f, -92f, 0f, 2f), (0.68f, -88f, 0f, 2f), (0.85f, -30f, 0f, 0f), (1f, 0f, 0f, 0f))
        .Rot("RightLeg", (0f, 0f, 0f, 0f), (0.3f, 100f, 0f, 0f), (0.48f, 4f, 0f, 0f), (0.68f, 8f, 0f, 0f), (0.85f, 60f, 0f, 0f), (1f, 0f, 0f, 0f))
        .Rot("RightFoot", (0f, 0f, 0f, 0f), (0.48f, 35f, 0f, 0f), (0.85f, 0f, 0f, 0f))
        .Rot("LeftUpLeg", (0f, 0f, 0f, 0f), (0.3f, -10f, 0f, -4f), (0.5f, -14f, 0f, -4f), (1f, 0f, 0f, 0f))
        .Rot("LeftLeg", (0f, 0f, 0f, 0f), (0.3f, 18f, 0f, 0f), (0.5f, 22f, 0f, 0f), (1f, 0f, 0f, 0f))
        .Rot("Spine", (0f, 0f, 0f, 0f), (0.48f, 14f, 0f, 0f), (0.7f, 12f, 0f, 0f), (1f, 0f, 0f, 0f))
        .Mirror("Arm", (0f, 0f, 0f, -8f), (0.3f, -45f, 0f, -20f), (0.7f, -45f, 0f, -20f), (1f, 0f, 0f, -8f))
        .Mirror("ForeArm", (0f, -10f, 0f, 0f), (0.3f, -110f, 0f, 0f), (0.7f, -110f, 0f, 0f), (1f, -10f, 0f, 0f))
        .Build();

    // An open-hand slap: the right arm winds back out to the side and swings across at the hit.
    private static AnimationClip Slap() => new ClipAuthor(SlapClip, 0.8f, WrapMode.Once)
        .Rot("RightArm", (0f, 0f, 0f, 0f), (0.35f, -70f, 75f, -30f), (0.62f, -85f, -35f, 0f), (0.8f, -60f, -45f, 0f), (1f, 0f, 0f, 0f))
        .Rot("RightForeArm", (0f, -10f, 0f, 0f), (0.35f, -70f, 0f, 0f), (0.62f, -8f, 0f, 0f), (1f, -10f, 0f, 0f))
        .Rot("RightHand", (0f, 0f, 0f, 0f), (0.35f, 0f, 0f, 30f), (0.62f, 0f, 0f, -20f), (1f, 0f, 0f, 0f))
        .Rot("Spine1", (0f, 0f, 0f, 0f), (0.35f, 0f, 35f, 0f), (0.62f, 6f, -30f, 0f), (1f, 0f, 0f, 0f))
        .Rot("LeftArm", (0f, 0f, 0f, -8f), (0.5f, -30f, 0f, -20f), (1f, 0f, 0f, -8f))
        .Build();

    // The throw: the arm goes back over the shoulder and whips forward; the power leaves the hand at the release.
    private static AnimationClip Throw() => new ClipAuthor(ThrowClip, 1.2f, WrapMode.Once)
        .Rot("RightArm", (0f, 0f, 0f, 0f), (0.3f, -165f, 0f, -15f), (0.45f, -100f, 0f, 0f), (0.62f, -70f, -20f, 0f), (1f, 0f, 0f, 0f))
        .Rot("RightForeArm", (0f, -10f, 0f, 0f), (0.3f, -95f, 0f, 0f), (0.45f, -8f, 0f, 0f), (1f, -10f, 0f, 0f))
        .Rot("Spine1", (0f, 0f, 0f, 0f), (0.3f, -10f, 30f, 0f), (0.45f, 12f, -20f, 0f), (0.62f, 14f, -25f, 0f), (1f, 0f, 0f, 0f))
        .Rot("LeftArm", (0f, 0f, 0f, -8f), (0.3f, -80f, -20f, 0f), (0.5f, -40f, 0f, -15f), (1f, 0f, 0f, -8f))
        .Event(0.45f, nameof(AnimationController.WebSpawnFunc))
        .Build();

    // Both arms straight ahead, hands together: the beam leaves between them.
    private static AnimationClip LaserPose() => new ClipAuthor(LaserClip, 1f, WrapMode.Loop)
        .Rot("RightArm", (0f, -88f, 14f, 0f), (0.5f, -86f, 13f, 0f), (1f, -88f, 14f, 0f))
        .Rot("LeftArm", (0f, -88f, -14f, 0f), (0.5f, -86f, -13f, 0f), (1f, -88f, -14f, 0f))
        .Mirror("ForeArm", (0f, -4f, 0f, 0f))
        .Rot("RightHand", (0f, 0f, 0f, -60f))
        .Rot("LeftHand", (0f, 0f, 0f, 60f))
        .Rot("Spine1", (0f, 4f, 0f, 0f), (0.5f, 6f, 0f, 0f), (1f, 4f, 0f, 0f))
        .Build();

    // The flame pushed out with both palms, braced, shaking a little.
    private static AnimationClip FlamePose() => new ClipAuthor(FlameClip, 0.5f, WrapMode.Loop)
        .Rot("RightArm", (0f, -82f, 12f, 0f), (0.5f, -80f, 10f, 0f), (1f, -82f, 12f, 0f))
        .Rot("LeftArm", (0f, -82f, -12f, 0f), (0.5f, -84f, -10f, 0f), (1f, -82f, -12f, 0f))
        .Mirror("ForeArm", (0f, -12f, 0f, 0f))
        .Mirror("Hand", (0f, 40f, 0f, 0f))
        .Mirror("UpLeg", (0f, -12f, 0f, -6f))
        .Mirror("Leg", (0f, 16f, 0f, 0f))
        .Rot("Spine", (0f, 10f, 0f, 0f))
        .Build();
}
