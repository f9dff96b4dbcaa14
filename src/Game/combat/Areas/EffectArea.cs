using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

/// <summary>
/// An area left where a power lands: while active it keeps the colliders on <see cref="AffectedLayers"/> that stand
/// inside its trigger volume (those already inside when it activates are counted by an overlap test), for
/// <see cref="EffectDuration"/> seconds, or for as long as its object is on when the duration is below 0.001. Its
/// visual starts when it activates. Timing runs in physics steps.
/// </summary>
public class EffectArea : Component
{
    public bool DebugLog;

    /// <summary>The trigger volume; its own collider when not set.</summary>
    public Collider? TriggerCollider;

    /// <summary>Active seconds; below 0.001 the area is active whenever its object is on.</summary>
    public float EffectDuration = 5f;

    public int AffectedLayers = Physics.AllLayers;

    public BaseFX? VisualEffects;

    [NonSerialized] public List<Collider> affectedColliders = new(16);
    [NonSerialized] public bool effectIsActive;
    [NonSerialized] public Collider[] ignoreColliders = Array.Empty<Collider>();
    [NonSerialized] public float activationTime;
    [NonSerialized] public HitEntity? areaInitiator;
    private readonly List<Collider> overlap = new(16);

    public bool IsActive => effectIsActive;

    private bool Untimed => EffectDuration < 0.001f;

    protected override void OnCreate()
    {
        TriggerCollider ??= GetComponent<Collider>();
        if (TriggerCollider != null)
        {
            TriggerCollider.IsTrigger = true;
            TriggerCollider.Enabled = false;
        }
        if (VisualEffects != null) VisualEffects.EffectDuration = EffectDuration;
    }

    protected override void OnEnable()
    {
        if (Untimed) Activate();
    }

    protected override void OnDisable()
    {
        if (Untimed) Deactivate();
    }

    public void SetIgnorable(Collider[] colliders) => ignoreColliders = colliders ?? Array.Empty<Collider>();

    public void Activate(HitEntity? initiator)
    {
        areaInitiator = initiator;
        Activate();
    }

    public virtual void Activate()
    {
        if (effectIsActive) return;
        effectIsActive = true;
        activationTime = Time.GameTime;
        if (TriggerCollider != null) TriggerCollider.Enabled = true;
        var inside = CheckTrigger(TriggerCollider);
        for (int i = 0; i < inside.Count; i++) AddCollider(inside[i]);
        StartEffect();
        if (VisualEffects != null)
        {
            VisualEffects.StartEffect();
            VisualEffects.ActivateFX();
        }
    }

    protected override void OnPhysicsStep() => AreaStep();

    protected void AreaStep()
    {
        if (effectIsActive && !Untimed && Time.GameTime - activationTime >= EffectDuration) Deactivate();
    }

    public virtual void Deactivate()
    {
        if (!effectIsActive) return;
        if (TriggerCollider != null) TriggerCollider.Enabled = false;
        affectedColliders.Clear();
        effectIsActive = false;
        StopEffect();
        if (VisualEffects != null)
        {
            VisualEffects.StopEffect();
            VisualEffects.DeactivateFX();
        }
    }

    public virtual void StartEffect()
    {
        if (!DebugLog) return;
        for (int i = 0; i < affectedColliders.Count; i++) Log.Info(affectedColliders[i].SceneObject.Name);
    }

    public virtual void StopEffect()
    {
    }

    protected override void OnTriggerEnter(Collider other) => TriggerEntered(other);

    protected override void OnTriggerExit(Collider other) => TriggerLeft(other);

    protected virtual void TriggerEntered(Collider other)
    {
        if (effectIsActive) AddCollider(other);
    }

    protected virtual void TriggerLeft(Collider other)
    {
        if (Layers.Contains(AffectedLayers, other.SceneObject.Layer)) affectedColliders.Remove(other);
    }

    private void AddCollider(Collider c)
    {
        if (!Layers.Contains(AffectedLayers, c.SceneObject.Layer) || Array.IndexOf(ignoreColliders, c) >= 0 || affectedColliders.Contains(c)) return;
        affectedColliders.Add(c);
    }

    /// <summary>
    /// The colliders on the affected layers overlapping the sensor's shape, centred on the area's position plus the
    /// collider's centre (a sphere of radius 1 for any other sensor). The list is reused by the next call.
    /// </summary>
    public virtual List<Collider> CheckTrigger(Collider? sensor)
    {
        var t = Transform;
        var centre = t.Position + (sensor != null ? Vector3.Transform(sensor.Center, t.Rotation) : Vector3.Zero);
        switch (sensor)
        {
            case SphereCollider s:
                Physics.OverlapSphere(centre, s.Radius * MaxScale(t), overlap, AffectedLayers, QueryTriggerInteraction.Ignore);
                break;
            case BoxCollider:
                Physics.OverlapBox(centre, sensor.Bounds.Extents, t.Rotation, overlap, AffectedLayers, QueryTriggerInteraction.Ignore);
                break;
            case CapsuleCollider c:
                var axis = c.Direction switch
                {
                    CapsuleDirection.X => t.Right,
                    CapsuleDirection.Z => t.Forward,
                    _ => t.Up,
                };
                float half = MathF.Max(0f, c.Height * 0.5f - c.Radius);
                Physics.OverlapCapsule(centre - axis * half, centre + axis * half, c.Radius, overlap, AffectedLayers, QueryTriggerInteraction.Ignore);
                break;
            default:
                Physics.OverlapSphere(t.Position, 1f, overlap, AffectedLayers, QueryTriggerInteraction.Ignore);
                break;
        }
        // The area's own volume is not something inside it.
        if (sensor != null) overlap.Remove(sensor);
        return overlap;
    }

    private static float MaxScale(Transform t)
    {
        var s = t.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }
}

/// <summary>An area whose sphere grows (or shrinks) by <see cref="GrowPerSecond"/> within [<see cref="MinRadius"/>, <see cref="MaxRadius"/>] while active.</summary>
public class EffectGrowingArea : EffectArea
{
    public bool DebugLog_EGArea;
    public float MinRadius = 1f;
    public float MaxRadius = 1f;
    public float GrowPerSecond;
    public bool StartFromMin = true;

    [NonSerialized] public float defaultRadius;
    [NonSerialized] public float currRadius;
    [NonSerialized] public SphereCollider? sphereTriggerCollider;

    protected override void OnCreate()
    {
        base.OnCreate();
        defaultRadius = StartFromMin ? MinRadius : MaxRadius;
        sphereTriggerCollider = TriggerCollider as SphereCollider;
        currRadius = defaultRadius;
        ApplyRadius();
    }

    public override void Activate()
    {
        if (effectIsActive) return;
        base.Activate();
        currRadius = defaultRadius;
        ApplyRadius();
    }

    protected override void OnPhysicsStep() => GrowStep();

    protected void GrowStep()
    {
        AreaStep();
        if (!effectIsActive || GrowPerSecond == 0f || currRadius < MinRadius || currRadius > MaxRadius) return;
        currRadius += GrowPerSecond * Time.DeltaTime;
        ApplyRadius();
    }

    protected void ApplyRadius()
    {
        if (sphereTriggerCollider != null) sphereTriggerCollider.Radius = currRadius;
    }
}

/// <summary>
/// A growing area that hurts: every <see cref="TicPeriod"/> seconds each damageable entity inside takes
/// <see cref="DamagePerTic"/> of <see cref="DamageType"/>, credited to whoever left the area. Entities are counted
/// whatever their layer; the dead drop out. Ticks follow game time in physics steps, so the damage per second does not
/// depend on the frame rate.
/// </summary>
public class DamageOverTimeArea : EffectGrowingArea
{
    public bool DebugLog_DoTArea;
    public float TicPeriod = 1f;
    public float DamagePerTic = 100f;
    public DamageType DamageType = DamageType.Energy;

    [NonSerialized] public List<HitEntity> affectedHitEntities = new(16);
    [NonSerialized] public HitEntity[] ignoreHitEntities = Array.Empty<HitEntity>();
    [NonSerialized] public float lastTicTime;

    public override void Activate()
    {
        if (effectIsActive) return;
        base.Activate();
        lastTicTime = activationTime;
        for (int i = 0; i < affectedColliders.Count; i++) AddEntity(DamageRouting.EntityOf(affectedColliders[i]));
        // Those inside on any layer count too.
        var inside = CheckTriggerAllLayers();
        for (int i = 0; i < inside.Count; i++) AddEntity(DamageRouting.EntityOf(inside[i]));
    }

    private List<Collider> CheckTriggerAllLayers()
    {
        int layers = AffectedLayers;
        AffectedLayers = Physics.AllLayers;
        var inside = CheckTrigger(TriggerCollider);
        AffectedLayers = layers;
        return inside;
    }

    public override void Deactivate()
    {
        if (!effectIsActive) return;
        base.Deactivate();
        affectedHitEntities.Clear();
    }

    public override void StartEffect()
    {
    }

    protected override void TriggerEntered(Collider other)
    {
        base.TriggerEntered(other);
        if (effectIsActive) AddEntity(DamageRouting.EntityOf(other));
    }

    protected override void TriggerLeft(Collider other)
    {
        base.TriggerLeft(other);
        if (DamageRouting.EntityOf(other) is { } e) affectedHitEntities.Remove(e);
    }

    private void AddEntity(HitEntity? e)
    {
        if (e == null || Array.IndexOf(ignoreHitEntities, e) >= 0 || affectedHitEntities.Contains(e)) return;
        affectedHitEntities.Add(e);
    }

    protected override void OnPhysicsStep()
    {
        GrowStep();
        if (!effectIsActive) return;
        float now = Time.GameTime;
        // A hair of slack: steps of 0.02 s add up to a period only within rounding.
        if (now - lastTicTime < TicPeriod - 1e-4f) return;
        HitAll();
        lastTicTime = now;
    }

    /// <summary>Every listed entity that is present, active and enabled takes one tic; the dead drop out.</summary>
    public void HitAll()
    {
        for (int i = affectedHitEntities.Count - 1; i >= 0; i--)
        {
            var e = affectedHitEntities[i];
            if (e == null || e.IsDestroyed)
            {
                affectedHitEntities.RemoveAt(i);
                continue;
            }
            if (!e.IsActiveAndEnabled) continue;
            if (DebugLog_DoTArea) Log.Info($"{SceneObject.Name} hits {e.Name}");
            e.OnHit(DamageType, areaInitiator, DamagePerTic, Vector3.Zero, Vector3.Zero, 0f);
            if (e.Dead) affectedHitEntities.RemoveAt(i);
        }
    }
}
