using Engine;
using Game.PickUps;
using Tessaro.Character;
using Tessaro.Character.Extras;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;

namespace Game.GlobalComponent;

public enum RespawnedObjectType
{
    None = -1,
    Entity = 0,
    Pickup = 1,
    CollectionItem = 2,
}

/// <summary>
/// A placed marker that keeps one object alive at its spot: each time it is switched on (the sector stash does
/// that as its sector comes into play) it takes the object from the pool, unless the last one still lives or was
/// killed or taken less than <see cref="RespawnTime"/> seconds ago. A respawner that stays on makes nothing new:
/// what is lost comes back when the spot is next streamed in, out of the player's sight. Serves NPCs (as quiet
/// people, or as guards who pick a fight), pick-ups and collectible items. The object lives beside the marker
/// (under its parent), so switching the marker off leaves it alone. Main thread only.
/// </summary>
public class ObjectRespawner : Component
{
    public SceneObject? ObjectPrefab;
    public RespawnedObjectType ObjectType;
    public float RespawnTime = 60f;
    public bool SpawnGuardNpc;
    public bool SpawnManiacNpc;
    public bool isTaken;
    public bool DebugVal;

    /// <summary>Is this template a collectible (the collectible sets answer; until then none is).</summary>
    public static readonly Hook<Func<SceneObject, bool>> IsCollectible = new("ObjectRespawner.IsCollectible", "the collectible sets", static _ => false);

    /// <summary>A respawner made this collectible (the collectible sets count it; until then nothing is told).</summary>
    public static readonly Hook<Action<ObjectRespawner, SceneObject>> CollectibleCreated = new("ObjectRespawner.CollectibleCreated", "the collectible sets", static (_, _) => { });

    protected SceneObject? controlledObject;
    protected float lostControllTime;
    protected bool awaked;
    private HitEntity? controlledEntity;
    private PickUp? controlledPickup;
    private PoolEventProcessor.PoolEvent? beforeReturn;

    /// <summary>The living object it made, or null.</summary>
    public SceneObject? ControlledObject => controlledObject;

    /// <summary>Game time from which a new object may be made.</summary>
    public float LostControllTime => lostControllTime;

    public void SetCollectionRespawner() => ObjectType = RespawnedObjectType.CollectionItem;

    public void SetIsTaken(bool taken) => isTaken = taken;

    protected override void OnCreate() => beforeReturn = BeforeReturn;

    protected override void OnEnable() => Respawn();

    /// <summary>The switch-on steps: the first time it clears its placeholder; then it makes the object when it may.</summary>
    protected void Respawn()
    {
        if (!awaked)
        {
            awaked = true;
            if (ObjectPrefab == null) return;
            // The stand-in shown while placing the marker.
            if (Transform.ChildCount > 0) SceneObject.Destroy(Transform.GetChild(0).SceneObject);
            if (IsCollectible.Call(ObjectPrefab))
            {
                ObjectType = RespawnedObjectType.CollectionItem;
                if (DebugVal) Log.Info("isTaken = " + isTaken);
            }
        }
        // An object destroyed outright (never back to the pool) is lost too.
        if (controlledObject != null && controlledObject.IsDestroyed) controlledObject = null;
        if (ObjectPrefab == null || controlledObject != null || Time.GameTime < lostControllTime) return;
        if (ObjectType == RespawnedObjectType.CollectionItem && isTaken) return;
        var pool = Singleton<PoolManager>.Current;
        if (pool == null) return;
        var o = pool.GetFromPool(ObjectPrefab, Transform.Position, Transform.Rotation);
        controlledObject = o;
        controlledEntity = null;
        controlledPickup = null;
        if (ObjectType == RespawnedObjectType.Entity)
        {
            controlledEntity = o.GetComponentInChildren<HitEntity>();
            if (o.GetComponent<BaseNPC>() is { } npc)
            {
                npc.ChangeController(SpawnGuardNpc ? BaseNPC.NPCControllerType.Smart : BaseNPC.NPCControllerType.Simple);
                if (npc.currentNpcController is SmartHumanoidController smart)
                {
                    if (!SpawnGuardNpc) smart.InitBackToDummyLogic();
                    smart.IsFCKingManiac = SpawnManiacNpc || SpawnGuardNpc;
                }
            }
        }
        else if (ObjectType is RespawnedObjectType.Pickup or RespawnedObjectType.CollectionItem)
        {
            controlledPickup = o.GetComponent<PickUp>();
            // Placed like a drop, so that taking it (or being pushed out by newer drops) counts as taken. Not a
            // collectible: its set keeps whether it was found, and thirty of them placed as drops would push the
            // city's other pick-ups out of the drops' count.
            if (controlledPickup != null && ObjectType == RespawnedObjectType.Pickup) PickUpManager.Instance?.RegisterPickup(controlledPickup);
        }
        pool.AddBeforeReturnEvent(o, beforeReturn!);
        o.Transform.SetParent(Transform.Parent, true);
        o.SetActive(true);
        if (ObjectType == RespawnedObjectType.CollectionItem) CollectibleCreated.Call(this, o);
        if (DebugVal)
        {
            Log.Info("controlledObject = " + o.Name);
            Log.Info("respawner = " + SceneObject.Name);
        }
    }

    private void BeforeReturn(SceneObject o)
    {
        if (!ReferenceEquals(o, controlledObject)) return;
        bool lost = controlledEntity != null
            ? EntityManager.Instance?.EntityWasKilled(controlledEntity) == true
            : controlledPickup != null && PickUpManager.Instance?.PickupWasTaked(controlledPickup) == true;
        if (lost) lostControllTime = Time.GameTime + RespawnTime;
        controlledObject = null;
        controlledEntity = null;
        controlledPickup = null;
    }
}

/// <summary>A respawner whose template code can swap: the garage's, which makes the player's chosen vehicle.</summary>
public class ControlableObjectRespawner : ObjectRespawner
{
    public SceneObject? GetControlledObject() => controlledObject != null && !controlledObject.IsDestroyed ? controlledObject : null;

    /// <summary>
    /// Uses <paramref name="newObject"/> from now on (and <paramref name="newObjectType"/> unless it is None) and may
    /// make it at once; with <paramref name="instantReturn"/> the living old object goes back to the pool first.
    /// </summary>
    public void SetNewObject(SceneObject? newObject, RespawnedObjectType newObjectType, bool instantReturn)
    {
        if (newObject == null) return;
        if (controlledObject != null && instantReturn)
        {
            var pool = Singleton<PoolManager>.Current;
            var old = controlledObject;
            if (pool == null || !pool.ReturnToPool(old)) SceneObject.Destroy(old);
            controlledObject = null;
        }
        ObjectPrefab = newObject;
        if (newObjectType != RespawnedObjectType.None) ObjectType = newObjectType;
        lostControllTime = Time.GameTime - 2f * RespawnTime;
        if (IsActiveAndEnabled) Respawn();
    }
}
