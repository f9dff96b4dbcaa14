using Engine;
using Game.GlobalComponent.Qwest;
using Game.PickUps;

namespace Game.GlobalComponent;

/// <summary>
/// The collectible sets: knows every collectible respawner under its container (their order gives each collectible
/// its index), keeps one saved taken-flag per collectible ("Collections") so one taken never comes back, counts per
/// set how many there are and how many are taken, writes a progress line to the message log at each take and, when
/// a set is complete, raises <see cref="IEvent.PickUpCollectionEvent"/> with the set's name. Main thread.
/// <para>
/// The flags are kept by the collectible's place, not only by its index: when the number of collectibles changes
/// between versions, the flags of the places that are still there are kept (with their places stored beside them)
/// instead of all progress being wiped.
/// </para>
/// </summary>
public class CollectionPickUpsManager : Component
{
    public const string CollectionsKey = "Collections", PlacesKey = "CollectionsPlaces";

    public enum CollectionTypes
    {
        Vorlisk = 0,
        Sarnik = 1,
        FabTerge = 2,
    }

    public delegate void OnElementTaken(CollectionTypes type);

    /// <summary>A set's completion: run when its taken count reaches <see cref="count"/>.</summary>
    public sealed class Reward
    {
        public delegate void RewardAction();

        public CollectionTypes collectionType;
        public int count;
        public RewardAction? Action;
    }

    public bool restart;
    public Transform? collectionsContainer;

    [NonSerialized] public ObjectRespawner[] collectionRespauners = Array.Empty<ObjectRespawner>();
    [NonSerialized] public bool[] collectinBools = Array.Empty<bool>();
    [NonSerialized] public readonly Dictionary<SceneObject, ObjectRespawner> pickUpRespawnerDict = new();
    [NonSerialized] public readonly Dictionary<ObjectRespawner, SceneObject> respawnerPickUpDict = new();
    [NonSerialized] public readonly Dictionary<CollectionTypes, int> totalAmmount = new(), countAmmount = new();
    [NonSerialized] public readonly List<Reward> RewardList = new();
    public Action? OnManagerInitAction;
    public OnElementTaken? OnElementTakenEvent;
    [NonSerialized] public bool initialized;

    private static readonly CollectionTypes[] Sets = { CollectionTypes.Vorlisk, CollectionTypes.Sarnik, CollectionTypes.FabTerge };

    /// <summary>The play scene's collectibles, or null.</summary>
    public static CollectionPickUpsManager? Current => Singleton<CollectionPickUpsManager>.Current;

    public static CollectionPickUpsManager Instance => Singleton<CollectionPickUpsManager>.Require("CollectionPickUpsManager is not initialized");

    private static readonly Func<SceneObject, bool> IsCollectible = static t => t.GetComponent<CollectionPickup>() != null;
    private static readonly Action<ObjectRespawner, SceneObject> Created = static (r, o) => Current?.OnPickupCreate(r, o);

    protected override void OnCreate()
    {
        Singleton<CollectionPickUpsManager>.Register(this, SingletonRule.LastWins);
        ObjectRespawner.IsCollectible.Set(IsCollectible);
        ObjectRespawner.CollectibleCreated.Set(Created);
        Init();
    }

    protected override void OnDestroyed()
    {
        Singleton<CollectionPickUpsManager>.Leave(this);
        if (Current != null) return;
        ObjectRespawner.IsCollectible.Set(null);
        ObjectRespawner.CollectibleCreated.Set(null);
    }

    /// <summary>The start-up, once: the respawners, the saved flags, the counts, the set rewards, then the ready call.</summary>
    public void Init()
    {
        if (initialized) return;
        initialized = true;
        collectionRespauners = collectionsContainer != null ? collectionsContainer.SceneObject.GetComponentsInChildren<ObjectRespawner>(true) : Array.Empty<ObjectRespawner>();
        if (restart) ResetCollections();
        collectinBools = new bool[collectionRespauners.Length];
        LoadCollections();
        for (int i = 0; i < collectionRespauners.Length; i++)
        {
            var r = collectionRespauners[i];
            r.SetCollectionRespawner();
            r.SetIsTaken(collectinBools[i]);
            if (collectinBools[i] && r.ControlledObject is { } made)
            {
                if (!(Singleton<PoolManager>.Current?.ReturnToPool(made) ?? false)) SceneObject.Destroy(made);
                made.SetActive(false);
            }
        }
        RefreshAmmount();
        AddRevard();
        OnManagerInitAction?.Invoke();
    }

    /// <summary>An all-false array of the respawner count, stored.</summary>
    public void ResetCollections()
    {
        BaseProfile.StoreArray(new bool[collectionRespauners.Length], CollectionsKey);
        BaseProfile.StoreArray(PlaceNames(), PlacesKey);
    }

    /// <summary>
    /// Reads the stored flags. None stored: the current (all-false) ones are stored. Stored for as many collectibles as
    /// there are: used as they are. Stored for another count: each flag goes to the collectible of the same place when
    /// the places were stored with them (else to the same index while the places of old saves are unknown), and the
    /// rest count as not taken; the merged flags are stored at once.
    /// </summary>
    public void LoadCollections()
    {
        int n = collectionRespauners.Length;
        var stored = BaseProfile.ResolveArray<bool>(CollectionsKey);
        if (stored == null)
        {
            if (n == 0) return;
            Store();
            return;
        }
        var places = BaseProfile.ResolveArray<string>(PlacesKey);
        var names = PlaceNames();
        if (stored.Length == n && (places == null || SameNames(places, names)))
        {
            collectinBools = stored;
            if (places == null) BaseProfile.StoreArray(names, PlacesKey);
            return;
        }
        collectinBools = new bool[n];
        int kept = 0;
        if (places != null && places.Length == stored.Length)
        {
            var byPlace = new Dictionary<string, bool>(StringComparer.Ordinal);
            for (int i = 0; i < places.Length; i++) byPlace[places[i]] = stored[i];
            for (int i = 0; i < n; i++)
                if (byPlace.TryGetValue(names[i], out bool taken) && taken)
                {
                    collectinBools[i] = true;
                    kept++;
                }
        }
        Log.Info("CollectionPickUpsManager: " + stored.Length + " collectibles were saved, the city has " + n + "; " + kept + " taken ones kept");
        Store();
    }

    /// <summary>Stores the flags (and the places they belong to).</summary>
    public void SaveCollections()
    {
        if (collectionRespauners.Length == 0) return;
        Store();
    }

    private void Store()
    {
        BaseProfile.StoreArray(collectinBools, CollectionsKey);
        BaseProfile.StoreArray(PlaceNames(), PlacesKey);
    }

    private string[] PlaceNames()
    {
        var names = new string[collectionRespauners.Length];
        for (int i = 0; i < names.Length; i++) names[i] = collectionRespauners[i].SceneObject.Name;
        return names;
    }

    private static bool SameNames(string[] a, string[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Counts, per set, the collectibles there are and those taken.</summary>
    public void RefreshAmmount()
    {
        foreach (var set in Sets)
        {
            int total = 0, taken = 0;
            for (int i = 0; i < collectionRespauners.Length; i++)
            {
                var r = collectionRespauners[i];
                if (collectinBools[i]) r.SetIsTaken(true);
                if (Collectible(r) is not { } c || c.CollectionType != set) continue;
                total++;
                if (collectinBools[i]) taken++;
            }
            totalAmmount[set] = total;
            countAmmount[set] = taken;
        }
    }

    /// <summary>The three set rewards: each raises the set's completion event once its last collectible is taken.</summary>
    public void AddRevard()
    {
        foreach (var set in new[] { CollectionTypes.FabTerge, CollectionTypes.Vorlisk, CollectionTypes.Sarnik })
        {
            var s = set;
            RewardList.Add(new Reward
            {
                collectionType = s,
                count = totalAmmount[s],
                Action = () =>
                {
                    if (s == CollectionTypes.Vorlisk && GameManager.ShowDebugs) Log.Info("You Have Collected All Brevant.");
                    GameEventManager.Instance?.Event.PickUpCollectionEvent(s.ToString());
                },
            });
        }
    }

    /// <summary>A collectible respawner made its object.</summary>
    public void OnPickupCreate(ObjectRespawner respawner, SceneObject? pickupObject)
    {
        if (pickupObject == null) return;
        if (respawnerPickUpDict.TryGetValue(respawner, out var old)) pickUpRespawnerDict.Remove(old);
        pickUpRespawnerDict[pickupObject] = respawner;
        respawnerPickUpDict[respawner] = pickupObject;
    }

    /// <summary>The hero took a collectible: its flag, the counts, the log line, the take event and a completed set's reward.</summary>
    public void ElementWasTaken(SceneObject element)
    {
        if (!pickUpRespawnerDict.TryGetValue(element, out var respawner)) return;
        int index = Array.IndexOf(collectionRespauners, respawner);
        if (index < 0) return;
        collectinBools[index] = true;
        RefreshAmmount();
        if (Collectible(respawner) is not { } c) return;
        var type = c.CollectionType;
        string name = string.IsNullOrEmpty(c.m_ShowedName) ? type.ToString() : c.m_ShowedName;
        InGameLogManager.Current?.RegisterNewMessage(MessageType.Collect,
            "You have collected " + countAmmount[type] + " / " + totalAmmount[type] + " of " + name);
        Log.Info("Collectibles: " + countAmmount[type] + " / " + totalAmmount[type] + " of " + name);
        OnElementTakenEvent?.Invoke(type);
        foreach (var reward in RewardList)
            if (reward.collectionType == type && reward.count == countAmmount[type]) reward.Action?.Invoke();
    }

    private static CollectionPickup? Collectible(ObjectRespawner r) => r.ObjectPrefab?.GetComponent<CollectionPickup>();
}
