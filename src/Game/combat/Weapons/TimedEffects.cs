using System.Numerics;
using Engine;

/// <summary>
/// A visual started, stacked and stopped by time: active from <see cref="StartEffect"/> until
/// <see cref="StopEffect"/>, which runs by itself once <see cref="EffectDuration"/> has passed (0: never by itself).
/// A stackable effect started again adds a full duration. The stop is checked in physics steps.
/// </summary>
public abstract class BaseFX : Component
{
    public bool DebugLog;

    /// <summary>Seconds; 0 = no automatic stop.</summary>
    public float EffectDuration = 5f;

    public bool StackableDuration;

    [NonSerialized] public float activationTime;
    [NonSerialized] public bool effectIsActive;

    /// <summary>Game time of the automatic stop; 0 = none.</summary>
    [NonSerialized] public float timeToStop;

    [NonSerialized] public int currStacks;

    public bool IsActive => effectIsActive;

    protected override void OnPhysicsStep()
    {
        if (effectIsActive) AutoStopCheck();
    }

    protected void AutoStopCheck()
    {
        if (EffectDuration != 0f && timeToStop != 0f && Time.GameTime >= timeToStop) StopEffect();
    }

    public virtual void StartEffect()
    {
        effectIsActive = true;
        float now = Time.GameTime;
        activationTime = now;
        if (StackableDuration)
        {
            timeToStop = (timeToStop == 0f ? now : timeToStop) + EffectDuration;
            currStacks++;
        }
        else timeToStop = now + EffectDuration;
    }

    public virtual void StopEffect()
    {
        timeToStop = 0f;
        effectIsActive = false;
        currStacks = 0;
    }

    public virtual void ActivateFX()
    {
    }

    public virtual void DeactivateFX()
    {
    }
}

/// <summary>A visual made of objects switched on while it runs.</summary>
public class BaseGameObjectsVFX : BaseFX
{
    public bool DebugLog_BaseGameObjectsVFX;
    public SceneObject[] GameObjects = Array.Empty<SceneObject>();

    public override void StartEffect()
    {
        ActivateFX();
        base.StartEffect();
    }

    public override void StopEffect()
    {
        DeactivateFX();
        base.StopEffect();
    }

    public override void ActivateFX() => SetAll(true);

    public override void DeactivateFX() => SetAll(false);

    private void SetAll(bool on)
    {
        for (int i = 0; i < GameObjects.Length; i++)
            if (GameObjects[i] != null && !GameObjects[i].IsDestroyed) GameObjects[i].SetActive(on);
    }
}

/// <summary>A visual made of particle systems played while it runs.</summary>
public class BaseParticlesVFX : BaseFX
{
    public bool DebugLog_BaseParticlesVFX;
    public ParticleSystem[] ParticleEffects = Array.Empty<ParticleSystem>();

    public override void StartEffect()
    {
        base.StartEffect();
        ActivateFX();
    }

    public override void StopEffect()
    {
        base.StopEffect();
        DeactivateFX();
    }

    public override void ActivateFX()
    {
        for (int i = 0; i < ParticleEffects.Length; i++) ParticleEffects[i]?.Play();
    }

    public override void DeactivateFX()
    {
        for (int i = 0; i < ParticleEffects.Length; i++) ParticleEffects[i]?.Stop();
    }
}

/// <summary>A combo visual: its particles play and each one-shot system emits exactly one particle.</summary>
public class BaseComboVFX : BaseParticlesVFX
{
    public bool DebugLog_BaseComboVFX;
    public ParticleSystem[] OneshotParticles = Array.Empty<ParticleSystem>();

    public override void ActivateFX()
    {
        base.ActivateFX();
        for (int i = 0; i < OneshotParticles.Length; i++) OneshotParticles[i]?.Emit(1);
    }
}

/// <summary>A combo visual with trails shown while it runs.</summary>
public class TrailedComboVFX : BaseComboVFX
{
    public bool DebugLog_TrailedComboVFX;
    public TrailRenderer[] Trails = Array.Empty<TrailRenderer>();

    public override void ActivateFX()
    {
        base.ActivateFX();
        for (int i = 0; i < Trails.Length; i++) Trails[i]?.SceneObject.SetActive(true);
    }

    public override void DeactivateFX()
    {
        base.DeactivateFX();
        for (int i = 0; i < Trails.Length; i++) Trails[i]?.SceneObject.SetActive(false);
    }
}

/// <summary>
/// The visual of an effect area: its particle systems scaled to the area's radius, which follows the sample
/// collider when one is set, else grows by <see cref="GrowPerSecond"/> within [<see cref="MinRadius"/>,
/// <see cref="MaxRadius"/>].
/// </summary>
public class AreaVFX : BaseFX
{
    public bool DebugLog_AreaVFX;
    public SceneObject[] GameObjects = Array.Empty<SceneObject>();
    public Vector3 ScaleMultiplier = Vector3.One;
    public SphereCollider? SampleCollider;
    public float MinRadius = 1f;
    public float MaxRadius = 1f;
    public float GrowPerSecond;
    public bool StartFromMin = true;

    [NonSerialized] public ParticleSystem? ps;
    [NonSerialized] public List<ParticleSystem> particleSystems = new(10);
    [NonSerialized] public float defaultRadius;
    [NonSerialized] public float currRadius;

    protected override void OnStart()
    {
        defaultRadius = currRadius = SampleCollider != null ? SampleCollider.Radius : StartFromMin ? MinRadius : MaxRadius;
        particleSystems.Clear();
        for (int i = 0; i < GameObjects.Length; i++)
        {
            var p = GameObjects[i]?.GetComponent<ParticleSystem>();
            if (p != null) particleSystems.Add(p);
        }
        ps = particleSystems.Count > 0 ? particleSystems[0] : null;
        if (DebugLog_AreaVFX && GameManager.ShowDebugs) Log.Info("AreaVFX " + SceneObject.Name + " started");
        ApplyRadius(currRadius);
        effectIsActive = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!effectIsActive) return;
        AutoStopCheck();
        if (!effectIsActive) return;
        if (SampleCollider != null)
        {
            if (SampleCollider.Radius != currRadius)
            {
                currRadius = SampleCollider.Radius;
                ApplyRadius(currRadius);
            }
        }
        else if (GrowPerSecond != 0f && currRadius >= MinRadius && currRadius <= MaxRadius)
        {
            currRadius += GrowPerSecond * Time.DeltaTime;
            ApplyRadius(currRadius);
        }
    }

    /// <summary>Back to the starting radius, and the systems play again (a pooled area's visual was stopped at its last end).</summary>
    public override void ActivateFX()
    {
        currRadius = defaultRadius;
        ApplyRadius(currRadius);
        for (int i = 0; i < particleSystems.Count; i++) particleSystems[i].Play();
    }

    public override void DeactivateFX()
    {
        for (int i = 0; i < particleSystems.Count; i++) particleSystems[i].Stop();
    }

    /// <summary>Each particle system's local scale becomes the multiplier × r per axis (an axis of multiplier 0 gets 1).</summary>
    public void ApplyRadius(float r)
    {
        var m = ScaleMultiplier;
        var scale = new Vector3(m.X == 0f ? 1f : m.X * r, m.Y == 0f ? 1f : m.Y * r, m.Z == 0f ? 1f : m.Z * r);
        for (int i = 0; i < particleSystems.Count; i++) particleSystems[i].Transform.LocalScale = scale;
    }
}
