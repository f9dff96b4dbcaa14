using Engine;

namespace Tessaro.Character.CameraEffects;

/// <summary>The kinds of effect that can be made by number (the fall dip is made by class).</summary>
public enum Type
{
    Explosion = 0,
    Stomp = 1,
    Earthquake = 2,
    Yes = 3,
    No = 4,
    FireKick = 5,
    SprintShake = 6,
}

/// <summary>
/// A short, timed disturbance laid over the pose the camera mode has just produced: it fades in, holds and
/// fades out within <see cref="Length"/> seconds, then stops or, with <see cref="Loop"/>, starts again. Each kind
/// adds to the camera's position or angles and takes its own last contribution out first, so a mode that reads
/// the pose back is not pushed along. Run by <see cref="EffectManager"/> once per frame, last in the camera's
/// late frame step, only while <see cref="Playing"/>.
/// </summary>
public abstract class CameraEffect : Component
{
    public enum FadeState
    {
        FadeIn = 0,
        Full = 1,
        FadeOut = 2,
    }

    public bool Loop;

    /// <summary>Duration in seconds.</summary>
    public float Length = 1f;

    /// <summary>Fade-in and fade-out seconds (clamped to 0..<see cref="Length"/> on play).</summary>
    public float FadeIn = 0.5f;

    public float FadeOut = 0.5f;

    protected float timeout;
    protected float timeoutNormalized;
    protected float fadeInNormalized;
    protected float fadeOutNormalized;
    protected FadeState fadeState;
    protected Camera? renderCamera;

    public bool Playing { get; protected set; }

    /// <summary>Seconds since play and the phase of this frame.</summary>
    public float Elapsed => timeout;

    public FadeState Phase => fadeState;

    public virtual void Init()
    {
        Playing = false;
        renderCamera = CameraManager.Instance?.RenderCamera;
    }

    // Effects placed on objects in a scene join the manager by themselves; those made by Create already did.
    protected override void OnStart()
    {
        if (renderCamera != null) return;
        var manager = EffectManager.Instance;
        if (manager != null && !manager.IsRegistered(this)) manager.Register(this);
        Init();
    }

    /// <summary>Starts (or restarts) the effect.</summary>
    public void Play()
    {
        timeout = 0f;
        Playing = true;
        ClampFades();
        OnPlay();
    }

    public void Stop()
    {
        Playing = false;
        OnStop();
    }

    public void Delete() => EffectManager.Instance?.Delete(this);

    protected virtual void OnPlay()
    {
    }

    protected internal virtual void OnStop()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    private void ClampFades()
    {
        if (!(Length > 0f) || !float.IsFinite(Length)) Length = 0.0001f;
        FadeIn = GameMath.Clamp(float.IsFinite(FadeIn) ? FadeIn : 0f, 0f, Length);
        FadeOut = GameMath.Clamp(float.IsFinite(FadeOut) ? FadeOut : 0f, 0f, Length);
    }

    /// <summary>The timing step of the frame, then the kind's own step.</summary>
    public void PostUpdate()
    {
        fadeState = FadeState.Full;
        timeout += Time.DeltaTime;
        timeoutNormalized = GameMath.Clamp01(timeout / Length);
        if (FadeIn > 0f)
        {
            if (FadeIn > timeout)
            {
                fadeState = FadeState.FadeIn;
                fadeInNormalized = timeout / FadeIn;
            }
            else fadeInNormalized = 1f;
        }
        if (FadeOut > 0f)
        {
            if (timeout > Length - FadeOut)
            {
                fadeState = FadeState.FadeOut;
                fadeOutNormalized = (timeout - (Length - FadeOut)) / FadeOut;
            }
            else fadeOutNormalized = 0f;
        }
        if (timeout > Length)
        {
            if (Loop)
            {
                timeout = 0f;
                ClampFades();
                OnPlay();
            }
            else
            {
                Playing = false;
                OnStop();
            }
        }
        if (renderCamera != null) OnUpdate();
    }

    /// <summary>The weight of a spring push: 1 in the full phase, the displacement eased in or out while fading.</summary>
    protected float Weight(float displacement) => fadeState == FadeState.Full ? 1f : Fade(displacement);

    /// <summary>X in the full phase, rising from 0 while fading in, falling to 0 while fading out.</summary>
    protected float Fade(float x) => fadeState switch
    {
        FadeState.FadeIn => Utils.Interpolation.LerpS3(0f, x, 1f - fadeInNormalized),
        FadeState.FadeOut => Utils.Interpolation.LerpS2(x, 0f, fadeOutNormalized),
        _ => x,
    };
}

/// <summary>Keeps one effect of each kind on its own object and runs the playing ones once per frame.</summary>
public class EffectManager : Component
{
    private readonly List<CameraEffect> effects = new();

    /// <summary>The manager, or null when the rig has none (then no effect runs).</summary>
    public static EffectManager? Instance => Singleton<EffectManager>.Current;

    public IReadOnlyList<CameraEffect> Effects => effects;

    protected override void OnCreate() => Singleton<EffectManager>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<EffectManager>.Leave(this);

    /// <summary>The one effect of the kind: the component on this object (with its scene values), else a new one.</summary>
    public T Create<T>() where T : CameraEffect, new()
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            // A component placed on the object joins at its start step; one asked for first joins now.
            if (!IsRegistered(own))
            {
                Register(own);
                own.Init();
            }
            return own;
        }
        var made = SceneObject.AddComponent<T>();
        Register(made);
        made.Init();
        return made;
    }

    /// <summary>The effect of the numbered kind; null for a number outside 0..6.</summary>
    public CameraEffect? Create(Type effectType) => effectType switch
    {
        Type.Explosion => Create<ExplosionCFX>(),
        Type.Stomp => Create<Stomp>(),
        Type.Earthquake => Create<Earthquake>(),
        Type.Yes => Create<Yes>(),
        Type.No => Create<No>(),
        Type.FireKick => Create<FireKick>(),
        Type.SprintShake => Create<SprintShake>(),
        _ => null,
    };

    public void Register(CameraEffect? effect)
    {
        if (effect != null) effects.Add(effect);
    }

    public void Delete(CameraEffect effect) => effects.Remove(effect);

    public bool IsRegistered(CameraEffect effect) => effects.Contains(effect);

    public void StopAll()
    {
        for (int i = 0; i < effects.Count; i++) effects[i].Stop();
    }

    public void PostUpdate()
    {
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e.Playing) e.PostUpdate();
        }
    }
}
