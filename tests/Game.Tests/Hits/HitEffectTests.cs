/*
 * Drives the blood, spark, explosion, water and screen splash effects in a headless engine and
 * checks their position, particles and pool use. The constructor creates the PoolManager first,
 * because templates and point sounds are counted through it. Effects are built by the Effect
 * helper and then fired directly, through their static Instance or through HitEntity.OnHit. Time
 * advances only when a test runs frames of 0.05 s, so lifetimes are checked by frame counts.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;
using Xunit;

namespace Game.Tests.Hits;

/// <summary>The shared hit effects: where they show, what they take from the pool and when it goes back.</summary>
public sealed class HitEffectTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.05f);
    private readonly PoolManager pool;

    public HitEffectTests() => pool = new SceneObject("Pool").AddComponent<PoolManager>();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Looping is off, so the particle system of a pooled copy can end by itself.
    /// </summary>
    private static SceneObject Template(string name)
    {
        var t = SceneObject.CreateTemplate(name);
        var ps = t.AddComponent<ParticleSystem>();
        ps.Looping = false;
        return t;
    }

    /// <summary>
    /// The object stays inactive until its particle child exists, so the effect finds the child
    /// when it wakes; the tests read emmiters without ever filling it. PlayOnAwake is off so that
    /// IsPlaying can only come from an Emit.
    /// </summary>
    private static T Effect<T>(string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var ps = new SceneObject("Particles", o.Transform).AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        var effect = o.AddComponent<T>();
        o.SetActive(true);
        return effect;
    }

    [Fact]
    public void Two_blood_hits_in_one_frame_leave_the_emitter_at_the_second_and_each_splash_where_it_was_placed()
    {
        var blood = Effect<BloodHitEffect>("Blood");
        blood.BloodSFXPrefabs = new[] { Template("BloodSplat") };
        var a = new Vector3(1f, 0f, 2f);
        var b = new Vector3(-4f, 1f, 0f);
        BloodHitEffect.Instance!.Emit(a);
        BloodHitEffect.Instance.Emit(b);
        // The emitter itself has moved on to b, yet the first splash must still be at a: a pooled
        // splash does not follow the emitter.
        Assert.Equal(b, blood.Transform.Position);
        var taken = new ParticleSystem[4];
        int n = pool.GetItemInUse(taken);
        Assert.Equal(2, n);
        Assert.Equal(a, taken[0].Transform.Position);
        Assert.Equal(b, taken[1].Transform.Position);
        // With a template set, the effect's own particles stay silent; the next test covers the
        // case without one.
        Assert.False(blood.emmiters[0].IsPlaying);

        // Stops two frames short of the lifetime, when both splashes must still be out, then runs
        // four more to pass it. The margin absorbs rounding in the division and the frame on which
        // the pool acts.
        fx.RunFrames((int)(BloodHitEffect.DestructPrefabTime / 0.05f) - 2);
        Assert.Equal(2, pool.ItemInUseCount);
        fx.RunFrames(4);
        Assert.Equal(0, pool.ItemInUseCount);
    }

    [Fact]
    public void Without_templates_blood_plays_its_own_particles_and_sparks_emit_their_count()
    {
        var blood = Effect<BloodHitEffect>("Blood");
        blood.Emit(Vector3.One);
        Assert.True(blood.emmiters[0].IsPlaying);
        Assert.Equal(0, pool.ItemInUseCount);

        var sparks = Effect<SparksHitEffect>("Sparks");
        // SparksHitEffect emits from m_Particles, which is linked by hand here to the emitters it
        // found.
        sparks.m_Particles = sparks.emmiters;
        sparks.countEmit = 7;
        sparks.Emit(new Vector3(0f, 2f, 0f));
        Assert.Equal(new Vector3(0f, 2f, 0f), sparks.Transform.Position);
        Assert.Equal(7, sparks.emmiters[0].ParticleCount);
    }

    [Fact]
    public void The_damage_model_shows_blood_on_bodies_and_sparks_on_metal_at_the_hit_point()
    {
        var blood = Effect<BloodHitEffect>("Blood");
        var sparks = Effect<SparksHitEffect>("Sparks");
        sparks.m_Particles = sparks.emmiters;
        // The body keeps the default HitEffect, which gives blood; only the plate is switched to
        // sparks.
        var body = new SceneObject("Body").AddComponent<HitEntity>();
        var plate = new SceneObject("Plate").AddComponent<HitEntity>();
        plate.HitEffect = HitEffectType.Sparks;
        body.OnHit(DamageType.Bullet, null, 5f, new Vector3(0f, 1f, 3f), Vector3.UnitZ, 0f);
        plate.OnHit(DamageType.Bullet, null, 5f, new Vector3(2f, 1f, 3f), Vector3.UnitZ, 0f);
        Assert.Equal(new Vector3(0f, 1f, 3f), blood.Transform.Position);
        Assert.Equal(new Vector3(2f, 1f, 3f), sparks.Transform.Position);
        // countEmit is left at its default here, and one hit gives one particle.
        Assert.Equal(1, sparks.emmiters[0].ParticleCount);
    }

    [Fact]
    public void An_explosion_sounds_at_the_point_and_shows_its_template_for_three_seconds_or_the_shared_particles()
    {
        var sounds = new SceneObject("Sounds").AddComponent<PointSoundManager>();
        // 4000 samples at 8000 Hz make a clip of 0.5 s, well over before the template's 3 s end.
        var clip = AudioClip.Create("Boom", new float[4000], 1, 8000);
        sounds.AudioClips.Add(new PointSoundManager.AudioClipConfig { name = "Explosion", type = TypeOfSound.Explosion, clip = clip });
        var boom = Effect<ExplosionSFX>("Explosions");

        // With no template given, the shared particles play, and the only pooled item is the
        // sound.
        ExplosionSFX.Instance!.Emit(new Vector3(5f, 0f, 5f), null);
        Assert.True(boom.emmiters[0].IsPlaying);
        Assert.Equal(new Vector3(5f, 0f, 5f), boom.Transform.Position);
        Assert.Equal(1, pool.ItemInUseCount); // the sound

        int before = pool.ItemInUseCount;
        var fire = Template("SmallExplosion");
        boom.Emit(new Vector3(-5f, 0f, 5f), fire, clip, 0.5f);
        Assert.Same(fire, boom.ExplosionPrefab);
        Assert.Equal(before + 2, pool.ItemInUseCount); // the template and its custom sound
        // 62 frames of 0.05 s are 3.1 s, just past the template's 3 s. The count may fall below
        // the earlier one, since the first sound can have gone back too.
        fx.RunFrames(62);
        Assert.True(pool.ItemInUseCount <= before, "the template went back after 3 s");
    }

    [Fact]
    public void The_newest_effect_of_a_kind_is_its_instance_and_the_screen_splash_fades_out()
    {
        var first = Effect<WaterSpraySFX>("Spray1");
        var second = Effect<WaterSpraySFX>("Spray2");
        Assert.Same(second, WaterSpraySFX.Instance);
        WaterSpraySFX.Instance!.Emit(Vector3.UnitY);
        Assert.True(second.emmiters[0].IsPlaying);
        Assert.False(first.emmiters[0].IsPlaying);

        var splashObject = UIFactory.Create("Splash");
        var image = splashObject.SceneObject.AddComponent<UIImage>();
        var splash = splashObject.SceneObject.AddComponent<BloodScreenSplash>();
        Assert.Equal(0f, image.Color.A);
        splash.Hit();
        fx.Step();
        // One frame after the hit the splash is already fading; 20 more frames, 1 s, must bring it
        // to exactly zero.
        Assert.InRange(image.Color.A, 0.4f, 0.5f);
        fx.RunFrames(20);
        Assert.Equal(0f, image.Color.A);
    }
}
