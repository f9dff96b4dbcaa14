using System.Numerics;
using Engine;
using Game.GlobalComponent;

namespace Tessaro.Character.Extras;

/// <summary>
/// The shared effect objects that show a hit at a point. Each kind is one object in the game scene, reached through
/// its static <c>Instance</c> (the newest one created); <c>Emit(position)</c> moves it there and plays its particles,
/// or places a pooled template there that goes back to the pool on a timer. Nothing is allocated per hit.
/// </summary>
public abstract class BaseHitEffect : Component
{
    [NonSerialized] public ParticleSystem[] emmiters = Array.Empty<ParticleSystem>();

    protected override void OnCreate() => emmiters = GetComponentsInChildren<ParticleSystem>(true);

    public abstract void Emit(Vector3 pos);

    protected void PlayAll(Vector3 pos) => HitEffectKit.PlayAt(this, emmiters, pos);
}

/// <summary>What the hit effects share: moving an object to a point and playing it, and placing a pooled template.</summary>
internal static class HitEffectKit
{
    public static ParticleSystem[] Collect(Component c) => c.GetComponentsInChildren<ParticleSystem>(true);

    public static void PlayAt(Component c, ParticleSystem[] emitters, Vector3 pos)
    {
        c.Transform.Position = pos;
        for (int i = 0; i < emitters.Length; i++) emitters[i].Play();
    }

    /// <summary>A template of the list (uniform) from the pool at the point, back in the pool after that many seconds.</summary>
    public static bool PlacePooled(SceneObject?[] templates, Vector3 pos, float seconds)
    {
        if (templates.Length == 0) return false;
        var template = templates[GameRandom.Range(0, templates.Length)];
        return PlacePooled(template, pos, seconds);
    }

    public static bool PlacePooled(SceneObject? template, Vector3 pos, float seconds)
    {
        var pool = Singleton<PoolManager>.Current;
        if (template == null || pool == null) return false;
        var o = pool.GetFromPool(template, pos, Quaternion.Identity);
        pool.ReturnToPoolWithDelay(o, seconds);
        return true;
    }
}

/// <summary>Blood where a body is hit: a pooled splash template when it has some, else its own particles.</summary>
public class BloodHitEffect : BaseHitEffect
{
    /// <summary>Seconds a blood template stays before it goes back to the pool.</summary>
    public const float DestructPrefabTime = 5f;

    public SceneObject?[] BloodSFXPrefabs = Array.Empty<SceneObject?>();

    public static BloodHitEffect? Instance => Singleton<BloodHitEffect>.Current;

    protected override void OnCreate()
    {
        base.OnCreate();
        Singleton<BloodHitEffect>.Register(this, SingletonRule.LastWins);
    }

    public override void Emit(Vector3 pos)
    {
        Transform.Position = pos;
        if (!HitEffectKit.PlacePooled(BloodSFXPrefabs, pos, DestructPrefabTime)) PlayAll(pos);
    }
}

/// <summary>Sparks where metal is hit: each of its particle systems emits <see cref="countEmit"/> particles at the point.</summary>
public class SparksHitEffect : BaseHitEffect
{
    public ParticleSystem?[] m_Particles = Array.Empty<ParticleSystem?>();
    public int countEmit = 1;

    public static SparksHitEffect? Instance => Singleton<SparksHitEffect>.Current;

    protected override void OnCreate()
    {
        base.OnCreate();
        Singleton<SparksHitEffect>.Register(this, SingletonRule.LastWins);
    }

    public override void Emit(Vector3 pos)
    {
        Transform.Position = pos;
        for (int i = 0; i < m_Particles.Length; i++) m_Particles[i]?.Emit(countEmit);
    }
}

/// <summary>The blood splash of other hits (the same behaviour as <see cref="BloodHitEffect"/>, its own singleton).</summary>
public class BloodSFX : Component
{
    public const float DestructPrefabTime = 5f;

    public SceneObject?[] BloodSFXPrefabs = Array.Empty<SceneObject?>();
    [NonSerialized] public ParticleSystem[] emmiters = Array.Empty<ParticleSystem>();

    public static BloodSFX? Instance => Singleton<BloodSFX>.Current;

    protected override void OnCreate()
    {
        emmiters = HitEffectKit.Collect(this);
        Singleton<BloodSFX>.Register(this, SingletonRule.LastWins);
    }

    public void Emit(Vector3 pos)
    {
        Transform.Position = pos;
        if (!HitEffectKit.PlacePooled(BloodSFXPrefabs, pos, DestructPrefabTime)) HitEffectKit.PlayAt(this, emmiters, pos);
    }
}

/// <summary>A burst of sparks at a point.</summary>
public class SparksSFX : Component
{
    [NonSerialized] public ParticleSystem[] emmiters = Array.Empty<ParticleSystem>();

    public static SparksSFX? Instance => Singleton<SparksSFX>.Current;

    protected override void OnCreate()
    {
        emmiters = HitEffectKit.Collect(this);
        Singleton<SparksSFX>.Register(this, SingletonRule.LastWins);
    }

    public void Emit(Vector3 pos) => HitEffectKit.PlayAt(this, emmiters, pos);
}

/// <summary>A spray of water at a point (a splash into the water), with its splash sound when one is named.</summary>
public class WaterSpraySFX : Component
{
    [NonSerialized] public ParticleSystem[] emmiters = Array.Empty<ParticleSystem>();

    /// <summary>The point sound played with the spray (by name); empty for none.</summary>
    public string SplashSound = "";

    public static WaterSpraySFX? Instance => Singleton<WaterSpraySFX>.Current;

    protected override void OnCreate()
    {
        emmiters = HitEffectKit.Collect(this);
        Singleton<WaterSpraySFX>.Register(this, SingletonRule.LastWins);
    }

    public void Emit(Vector3 pos)
    {
        HitEffectKit.PlayAt(this, emmiters, pos);
        if (SplashSound.Length > 0) PointSoundManager.Instance?.PlaySoundAtPoint(pos, SplashSound);
    }
}

/// <summary>The sound of a pooled effect template: played at the effect's place each time it is taken from the pool.</summary>
public class HitEffectSound : Component, IInitable
{
    /// <summary>The point sound's name.</summary>
    public string SoundName = "";

    public void Init()
    {
        if (SoundName.Length > 0) PointSoundManager.Instance?.PlaySoundAtPoint(Transform.Position, SoundName);
    }

    public void DeInit()
    {
    }
}

/// <summary>
/// An explosion's look and sound: the sound at the point (a given clip, else the point sound "Explosion"), then the
/// given template from the pool for <see cref="PrefabDestructTime"/> seconds, or without one the shared particles.
/// </summary>
public class ExplosionSFX : Component
{
    public float PrefabDestructTime = 3f;
    [NonSerialized] public ParticleSystem[] emmiters = Array.Empty<ParticleSystem>();
    [NonSerialized] public SceneObject? ExplosionPrefab;

    public static ExplosionSFX? Instance => Singleton<ExplosionSFX>.Current;

    protected override void OnCreate()
    {
        emmiters = HitEffectKit.Collect(this);
        Singleton<ExplosionSFX>.Register(this, SingletonRule.LastWins);
    }

    public void Emit(Vector3 pos, SceneObject? prefub) => Emit(pos, prefub, null, 1f);

    public void Emit(Vector3 pos, SceneObject? prefub, AudioClip? customSound, float customVolume)
    {
        ExplosionPrefab = prefub;
        var sounds = PointSoundManager.Instance;
        if (customSound != null) sounds?.PlaySoundAtPoint(pos, customSound, customVolume);
        else sounds?.PlaySoundAtPoint(pos, TypeOfSound.Explosion);
        if (prefub == null || !HitEffectKit.PlacePooled(prefub, pos, PrefabDestructTime)) HitEffectKit.PlayAt(this, emmiters, pos);
    }
}

/// <summary>
/// A short red splash over the screen: <see cref="Hit"/> restarts its countdown and the splash image on the same
/// object fades from <see cref="MaxAlpha"/> to nothing over <see cref="FadeoutTimer"/> seconds.
/// </summary>
public class BloodScreenSplash : Component
{
    public float FadeoutTimer = 1f;
    public float MaxAlpha = 0.5f;
    [NonSerialized] public Graphic? bloodTexture;
    [NonSerialized] public float timeout;

    public static BloodScreenSplash? Instance => Singleton<BloodScreenSplash>.Current;

    protected override void OnCreate()
    {
        bloodTexture = GetComponent<Graphic>();
        Singleton<BloodScreenSplash>.Register(this, SingletonRule.LastWins);
        Show(0f);
    }

    public void Hit() => timeout = FadeoutTimer;

    protected override void OnFrame()
    {
        if (timeout <= 0f) return;
        timeout -= Time.DeltaTime;
        Show(FadeoutTimer > 0f ? MaxAlpha * GameMath.Clamp01(timeout / FadeoutTimer) : 0f);
    }

    private void Show(float alpha)
    {
        if (bloodTexture == null) return;
        var c = bloodTexture.Color;
        bloodTexture.Color = new Color(c.R, c.G, c.B, alpha);
    }
}
