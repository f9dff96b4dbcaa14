/*
 * Trigger callbacks count the water volumes a body touches and note the surface height, and each
 * physics step turns that count into the InWater flag. Subclasses share the count, height and
 * flags, and can override CheckSurface to fill in more of them. The NPC variant also compares its
 * entity's height with the stored surface four times a second, and either drowns the entity or
 * clears its in-water mark. OnCreate must run before the triggers matter, because it looks up the
 * layer they filter by.
 */
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;

namespace Tessaro.Character;

/// <summary>The three flags a water or surface sensor publishes.</summary>
public struct SurfaceStatePack
{
    public bool AboveGround;
    public bool AboveWater;
    public bool InWater;

    public SurfaceStatePack(bool aboveGround, bool aboveWater, bool inWater)
    {
        AboveGround = aboveGround;
        AboveWater = aboveWater;
        InWater = inWater;
    }

    public void SetTypePack(bool aboveGround, bool aboveWater, bool inWater)
    {
        AboveGround = aboveGround;
        AboveWater = aboveWater;
        InWater = inWater;
    }
}

/// <summary>
/// Counts the water volumes a body is in and remembers the water surface: the height of the last volume entered
/// (its origin sits on the surface). Entering the same volume twice in a row counts once; the count never goes
/// below 0.
/// </summary>
public class WaterSensor : Component
{
    /// <summary>
    /// Stands for no known water. It lies so low that the depth test fails: at Y 0 with depth 1.6,
    /// 1.6 &lt;= -1000 is false.
    /// </summary>
    public const float defaultSurfaceHeight = -1000f;

    /// <summary>
    /// -1 means not looked up yet; the first sensor created resolves it and later ones reuse the
    /// shared value.
    /// </summary>
    public static int WaterLayerNumber = -1;

    static WaterSensor() => StaticReset.Register(() => WaterLayerNumber = -1);

    public bool DebugLog;
    public Collider? sensorCollider;

    [NonSerialized] public float waterHeight = defaultSurfaceHeight;
    [NonSerialized] public SurfaceStatePack currSurfaceStatePack;
    [NonSerialized] public int waterTriggersCount;
    [NonSerialized] public Collider? lastEnteredTrigger;
    [NonSerialized] public bool gameIsStarted;

    public bool InWater => currSurfaceStatePack.InWater;

    public bool AboveWater => currSurfaceStatePack.AboveWater;

    public float CurrWaterSurfaceHeight => waterHeight;

    protected override void OnCreate()
    {
        if (WaterLayerNumber == -1) WaterLayerNumber = Layers.NameToLayer("Water");
        waterHeight = defaultSurfaceHeight;
        sensorCollider ??= GetComponent<Collider>();
    }

    protected override void OnStart() => gameIsStarted = true;

    protected override void OnEnable()
    {
        if (DebugLog && GameManager.ShowDebugs) Log.Info("Сенсор воды проснулся.");
    }

    public virtual void Init() => CheckSurface();

    public virtual void Reset()
    {
        lastEnteredTrigger = null;
        waterHeight = defaultSurfaceHeight;
        waterTriggersCount = 0;
        currSurfaceStatePack.SetTypePack(false, false, false);
    }

    protected override void OnPhysicsStep() => CheckSurface();

    /// <summary>
    /// The trigger callbacks change only the count, so the flag follows at the next check.
    /// </summary>
    public virtual void CheckSurface() => currSurfaceStatePack.InWater = waterTriggersCount > 0;

    protected override void OnTriggerEnter(Collider other)
    {
        // Entering A, A, B gives a count of 2, with the surface height taken from B.
        if (other.SceneObject.Layer != WaterLayerNumber || other == lastEnteredTrigger) return;
        waterHeight = other.Transform.Position.Y;
        waterTriggersCount++;
        lastEnteredTrigger = other;
        if (DebugLog) Log.Info("Вошел в триггер: " + waterTriggersCount + " " + other.Name);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Layer != WaterLayerNumber) return;
        // Forgetting the volume lets a later re-entry into it count again.
        if (lastEnteredTrigger == other) lastEnteredTrigger = null;
        waterTriggersCount = Math.Max(0, waterTriggersCount - 1);
        if (DebugLog && GameManager.ShowDebugs) Log.Info("Вышел из триггера: " + waterTriggersCount);
    }
}

/// <summary>A water sensor for NPC bodies and ragdolls: every 0.25 s an entity held deep enough below the surface drowns.</summary>
public class CharacterWaterSensor : WaterSensor
{
    public bool CWS_DebugLog;
    public ParticleSystem? WaterEffect;
    public float DepthForDrowning = 1.6f;
    public int DrowningDamageMult = 1;

    [NonSerialized] public HitEntity? currentHitEntity;
    private SlowUpdateProc? slowUpdateProc;

    protected override void OnCreate()
    {
        base.OnCreate();
        WaterEffect?.Play();
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, 0.25f);
    }

    /// <summary>
    /// Until an entity is supplied here, SlowUpdate returns early and nothing can drown.
    /// </summary>
    public void Init(HitEntity hitEntity)
    {
        CheckSurface();
        currentHitEntity = hitEntity;
    }

    /// <summary>
    /// Replaces the base step, so it must call CheckSurface itself; doing so first gives the slow
    /// update a current flag.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        CheckSurface();
        slowUpdateProc?.ProceedOnFixedUpdate();
    }

    private void SlowUpdate()
    {
        var e = currentHitEntity;
        if (e == null || e.IsDestroyed) return;
        // With the surface at 10 and depth 1.6, an entity at Y 8 drowns (9.6 <= 10) and is passed
        // the height 8.4; at Y 9 the sum is 10.6, so its mark is cleared.
        if (e.Transform.Position.Y + DepthForDrowning <= waterHeight) e.Drowning(waterHeight - DepthForDrowning, 1f);
        else e.IsInWater = false;
    }
}
