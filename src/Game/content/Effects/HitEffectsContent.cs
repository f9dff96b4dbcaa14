/*
 * Builds blood, spark, water and explosion effects out of particle systems that each fire a single
 * burst. Register hands Templates a builder per name, and those builders start playing on awake.
 * Build makes the scene's shared objects under one root, most of them with play on awake off, so
 * that their components decide when to play. Both routes go through the same recipe methods
 * (Blood, Spray, Explosion), so a change to a recipe alters the template and the shared object
 * alike. Build needs the blood templates to exist and registers them itself if they don't.
 */
using System.Numerics;
using Engine;
using Game.Content.Audio;
using Tessaro.Character.Extras;

namespace Game.Content.Effects;

/// <summary>
/// The hit effects as templates by name and the scene's shared effect objects. Templates (pooled, each plays on
/// its own when taken and has its sound): "BloodSplat" and "BloodSpray" (blood where a body is hit), "SmallExplosionFx"
/// (flash, fire and smoke), "WaterSpray". Shared objects (under "HitEffects"): <see cref="BloodHitEffect"/>,
/// <see cref="BloodSFX"/> (both placing a blood template), <see cref="SparksHitEffect"/> and <see cref="SparksSFX"/>
/// (metal sparks), <see cref="WaterSpraySFX"/> and <see cref="ExplosionSFX"/>.
/// </summary>
public static class HitEffectsContent
{
    /// <summary>
    /// These strings are both the template keys and the names of the template roots.
    /// SmallExplosion's text differs from its identifier, so look it up through the constant.
    /// </summary>
    public const string BloodSplat = "BloodSplat", BloodSpray = "BloodSpray", SmallExplosion = "SmallExplosionFx", WaterSpray = "WaterSpray";
    public const string RootName = "HitEffects";

    private static readonly Color BloodDark = new(0.42f, 0.02f, 0.03f, 1f);
    private static readonly Color BloodBright = new(0.75f, 0.05f, 0.05f, 1f);

    public static void Register()
    {
        // The same recipe gives two looks: the splat throws 22 drops at 1.28 to 3.2, the spray
        // fewer but faster, 14 at 1.8 to 4.5.
        Templates.Register(BloodSplat, () => Blood(BloodSplat, 22, 3.2f));
        Templates.Register(BloodSpray, () => Blood(BloodSpray, 14, 4.5f));
        Templates.Register(SmallExplosion, BuildExplosion);
        Templates.Register(WaterSpray, BuildWaterSpray);
    }

    /// <summary>The shared effect objects of the play scene.</summary>
    public static SceneObject Build()
    {
        // Register adds all four templates together, so finding one stands for the whole set. This
        // must come before the Templates.Get calls below.
        if (!Templates.Exists(BloodSplat)) Register();
        var root = new SceneObject(RootName);

        var blood = Holder(root, "BloodHitEffect");
        Blood(blood.Transform, 16, 3f, playOnAwake: false);
        // The prefabs are assigned while the holder is still off, so the component has them by the
        // time it is switched on.
        blood.AddComponent<BloodHitEffect>().BloodSFXPrefabs = new[] { Templates.Get(BloodSplat), Templates.Get(BloodSpray) };
        blood.SetActive(true);

        var bloodSfx = Holder(root, "BloodSFX");
        Blood(bloodSfx.Transform, 16, 3f, playOnAwake: false);
        bloodSfx.AddComponent<BloodSFX>().BloodSFXPrefabs = new[] { Templates.Get(BloodSpray) };
        bloodSfx.SetActive(true);

        var sparks = Holder(root, "SparksHitEffect");
        var hit = sparks.AddComponent<SparksHitEffect>();
        // A count of zero leaves the system without a burst, so playing it shows nothing by
        // itself; its sparks have to be emitted. The particle limit is then the floor of 64,
        // enough for four emissions of 14 at once (56).
        var metal = Sparks(sparks.Transform, 0);
        // Fed by hits on cars and metal, a handful at once in a crash or a fight by a car: room for all it may hold, made now.
        metal.ReservedParticles = metal.MaxParticles;
        hit.m_Particles = new ParticleSystem?[] { metal };
        hit.countEmit = 14;
        sparks.SetActive(true);

        var sparksSfx = Holder(root, "SparksSFX");
        // Here the sparks carry their own burst of 18, so playing the system is enough and its
        // reference isn't kept.
        Sparks(sparksSfx.Transform, 18);
        sparksSfx.AddComponent<SparksSFX>();
        sparksSfx.SetActive(true);

        var spray = Holder(root, "WaterSpraySFX");
        Spray(spray.Transform, playOnAwake: false);
        spray.AddComponent<WaterSpraySFX>().SplashSound = GameSounds.SwimSplash2;
        spray.SetActive(true);

        var boom = Holder(root, "ExplosionSFX");
        Explosion(boom.Transform, playOnAwake: false);
        boom.AddComponent<ExplosionSFX>();
        boom.SetActive(true);
        return root;
    }

    // Switched off until its parts are in, so nothing plays while it is put together.
    private static SceneObject Holder(SceneObject root, string name)
    {
        var o = new SceneObject(name, root.Transform) { Layer = GameLayers.Effects };
        o.SetActive(false);
        return o;
    }

    // ---- templates ----

    private static SceneObject Blood(string name, int count, float speed)
    {
        var root = new SceneObject(name) { Layer = GameLayers.Effects };
        Blood(root.Transform, count, speed, playOnAwake: true);
        root.AddComponent<HitEffectSound>().SoundName = GameSounds.Hit;
        return root;
    }

    /// <summary>
    /// Adds two systems under the parent: drops scaled by count and speed, and a mist of five puffs
    /// that is the same for each caller.
    /// </summary>
    private static void Blood(Transform parent, int count, float speed, bool playOnAwake)
    {
        var drops = Burst(parent, "Drops", count, playOnAwake);
        drops.StartLifetime = new FloatRange(0.35f, 0.7f);
        // The slowest drop leaves at 40% of the top speed, which spreads the drops out instead of
        // moving them as one shell; a speed of 3 gives 1.2 to 3.
        drops.StartSpeed = new FloatRange(speed * 0.4f, speed);
        drops.StartSize = new FloatRange(0.05f, 0.13f);
        drops.StartColor = new ColorRange(BloodDark, BloodBright);
        drops.GravityModifier = 1.2f;
        drops.Shape = ParticleShapeType.Sphere;
        drops.ShapeRadius = 0.08f;
        drops.RenderMode = ParticleRenderMode.StretchedBillboard;
        drops.LengthScale = 1.6f;

        var mist = Burst(parent, "Mist", 5, playOnAwake);
        mist.StartLifetime = new FloatRange(0.3f, 0.5f);
        mist.StartSpeed = new FloatRange(0.3f, 0.9f);
        mist.StartSize = new FloatRange(0.25f, 0.45f);
        mist.StartColor = new Color(0.55f, 0.03f, 0.04f, 0.7f);
        // The puffs grow from 0.6 to 1.6 over their life while Fade thins them out, so they
        // dissolve rather than vanish.
        mist.SizeOverLifetime = AnimationCurve.Linear(0f, 0.6f, 1f, 1.6f);
        mist.ColorOverLifetime = Fade();
        mist.Shape = ParticleShapeType.Sphere;
        mist.ShapeRadius = 0.05f;
    }

    private static ParticleSystem Sparks(Transform parent, int burst)
    {
        var ps = Burst(parent, "Sparks", burst, playOnAwake: false);
        ps.StartLifetime = new FloatRange(0.15f, 0.4f);
        ps.StartSpeed = new FloatRange(3f, 9f);
        ps.StartSize = new FloatRange(0.03f, 0.07f);
        ps.StartColor = new ColorRange(new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.6f, 0.15f, 1f));
        ps.GravityModifier = 1f;
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.03f;
        ps.RenderMode = ParticleRenderMode.StretchedBillboard;
        ps.LengthScale = 3f;
        ps.ColorOverLifetime = Fade();
        return ps;
    }

    private static SceneObject BuildWaterSpray()
    {
        var root = new SceneObject(WaterSpray) { Layer = GameLayers.Effects };
        Spray(root.Transform, playOnAwake: true);
        root.AddComponent<HitEffectSound>().SoundName = GameSounds.SwimSplash1;
        return root;
    }

    private static void Spray(Transform parent, bool playOnAwake)
    {
        var ps = Burst(parent, "Spray", 30, playOnAwake);
        // Tips the cone a quarter turn so the water goes up rather than forward; gravity then
        // brings it down again.
        ps.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        ps.StartLifetime = new FloatRange(0.5f, 0.9f);
        ps.StartSpeed = new FloatRange(2.5f, 5.5f);
        ps.StartSize = new FloatRange(0.08f, 0.2f);
        ps.StartColor = new ColorRange(new Color(0.85f, 0.93f, 1f, 0.9f), new Color(0.6f, 0.78f, 0.92f, 0.7f));
        ps.GravityModifier = 1f;
        ps.Shape = ParticleShapeType.Cone;
        ps.ShapeAngle = 22f;
        ps.ShapeRadius = 0.2f;
        ps.ColorOverLifetime = Fade();
    }

    private static SceneObject BuildExplosion()
    {
        var root = new SceneObject(SmallExplosion) { Layer = GameLayers.Effects };
        Explosion(root.Transform, playOnAwake: true);
        return root;
    }

    /// <summary>
    /// Three layers start together and end in turn: the flash is gone within 0.25 s, the fire
    /// within 0.7 s, and the smoke lasts up to 2.4 s. Anything that reuses or removes the object
    /// has to allow for the smoke.
    /// </summary>
    private static void Explosion(Transform parent, bool playOnAwake)
    {
        var flash = Burst(parent, "Flash", 3, playOnAwake);
        flash.StartLifetime = new FloatRange(0.15f, 0.25f);
        // With no speed and a point shape, the three flash particles stay stacked at the centre as
        // one bright glow.
        flash.StartSpeed = 0f;
        flash.StartSize = new FloatRange(2.2f, 3f);
        flash.StartColor = new Color(1f, 0.92f, 0.65f, 1f);
        flash.SizeOverLifetime = AnimationCurve.Linear(0f, 0.5f, 1f, 1.3f);
        flash.ColorOverLifetime = Fade();
        flash.Shape = ParticleShapeType.Point;

        var fire = Burst(parent, "Fire", 26, playOnAwake);
        fire.StartLifetime = new FloatRange(0.35f, 0.7f);
        fire.StartSpeed = new FloatRange(2f, 6f);
        fire.StartSize = new FloatRange(0.5f, 1.1f);
        fire.StartColor = new ColorRange(new Color(1f, 0.75f, 0.2f, 1f), new Color(1f, 0.35f, 0.05f, 1f));
        fire.Drag = 2.5f;
        // Fire shrinks to 0.3 of its size as drag slows it, while the smoke below swells to 2.2,
        // so smoke takes over the space the fire leaves.
        fire.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        fire.ColorOverLifetime = Fade();
        fire.Shape = ParticleShapeType.Sphere;
        fire.ShapeRadius = 0.3f;

        var smoke = Burst(parent, "Smoke", 14, playOnAwake);
        smoke.StartLifetime = new FloatRange(1.4f, 2.4f);
        smoke.StartSpeed = new FloatRange(0.6f, 2f);
        smoke.StartSize = new FloatRange(0.9f, 1.6f);
        smoke.StartColor = new ColorRange(new Color(0.22f, 0.21f, 0.2f, 0.75f), new Color(0.4f, 0.38f, 0.36f, 0.6f));
        // Negative gravity makes the smoke drift slowly upward.
        smoke.GravityModifier = -0.08f;
        smoke.Drag = 1.2f;
        smoke.SizeOverLifetime = AnimationCurve.Linear(0f, 0.7f, 1f, 2.2f);
        smoke.ColorOverLifetime = Fade();
        smoke.Shape = ParticleShapeType.Sphere;
        smoke.ShapeRadius = 0.4f;
    }

    // ---- parts ----

    /// <summary>A system that fires one burst of <paramref name="count"/> particles (none: only what callers emit) and stops.</summary>
    private static ParticleSystem Burst(Transform parent, string name, int count, bool playOnAwake)
    {
        var o = new SceneObject(name, parent) { Layer = GameLayers.Effects };
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = playOnAwake;
        ps.Looping = false;
        // This limits only the time for emitting. The burst fires at time 0, and its particles
        // live out their own StartLifetime, which can be far longer.
        ps.Duration = 0.2f;
        ps.RateOverTime = 0f;
        ps.Bursts = count > 0 ? new[] { new ParticleBurst(0f, count) } : Array.Empty<ParticleBurst>();
        // Particles already in flight stay where they are when the object is moved to the next
        // hit; in local space they would jump along with it.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        // Leaves room for a second burst while the first is still alive. Doubling only matters
        // above 32 particles: the spray's 30 would need 60 and gets the floor of 64.
        ps.MaxParticles = Math.Max(64, count * 2);
        return ps;
    }

    /// <summary>
    /// White colour keys leave the start colour's hue alone, so only alpha changes: down to 0.85 at
    /// 60% of the life, then quickly to 0. Mist starting at alpha 0.7 is at about 0.6 by then. Each
    /// call makes a new gradient, so editing one system's fade leaves the others as they are.
    /// </summary>
    private static Gradient Fade() => new()
    {
        ColorKeys = new[] { (Color.White, 0f), (Color.White, 1f) },
        AlphaKeys = new[] { (1f, 0f), (0.85f, 0.6f), (0f, 1f) },
    };
}
