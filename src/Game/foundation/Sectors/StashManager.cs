using Engine;
using Tessaro.Traffic;

namespace Game.GlobalComponent;

/// <summary>
/// Keeps static world objects (street props, object respawners, traffic lights, effect areas and anything
/// else listed) switched off outside the active sectors of the <see cref="SectorManager"/>. The list is
/// gathered once when the scene is built (<see cref="UpdateObjects"/>, or handed over with
/// <see cref="AddObjectsToManage"/>); when the manager starts it sorts the objects into one bucket per
/// sector and from then on switches whole buckets as the grid reports sectors becoming active or inactive.
/// Objects outside the grid stay off. Objects are never added or removed after start. Main thread only.
/// </summary>
public partial class StashManager : Component
{
    /// <summary>The city's root, whose children are searched for street props.</summary>
    public SceneObject? RootCity;

    /// <summary>The objects to manage, as gathered at scene build; released once bucketed at start.</summary>
    public SceneObject[]? ObjectsToManage = Array.Empty<SceneObject>();

    private Dictionary<int, List<SceneObject>> objectsMap = new();
    private readonly List<int> startActive = new();

    /// <summary>The registered manager, or the one found in the scene on first use; null when there is none.</summary>
    public static StashManager? Instance => Singleton<StashManager>.Current;

    /// <summary>Objects bucketed at start, for tools and tests.</summary>
    public int ManagedCount
    {
        get
        {
            int n = 0;
            foreach (var bucket in objectsMap.Values) n += bucket.Count;
            return n;
        }
    }

    protected override void OnCreate()
    {
        Singleton<StashManager>.Register(this, SingletonRule.FirstWins);
    }

    protected override void OnDestroyed()
    {
        Singleton<StashManager>.Leave(this);
    }

    /// <summary>
    /// Gathers, from the live scene, the objects of every street prop under <see cref="RootCity"/>, then of
    /// every object respawner, traffic light and effect area, in that order. Entries already listed keep their
    /// place; new ones are appended. Logs how many were added, how many street props were found and how many
    /// are managed. Run it once the scene is built, before the manager starts; running it again adds nothing.
    /// Objects that are switched off when it runs (pooled copies, templates) are not gathered.
    /// </summary>
    public void UpdateObjects()
    {
        var collected = new List<SceneObject>();
        var props = RootCity != null ? RootCity.GetComponentsInChildren<PseudoDynamicObject>() : Array.Empty<PseudoDynamicObject>();
        foreach (var p in props) collected.Add(p.SceneObject);
        Collect<ObjectRespawner>(collected);
        Collect<TrafficLight>(collected);
        Collect<EffectArea>(collected);
        int added = Merge(collected);
        Log.Info(string.Format("Added {0}/{1} Managing objects found. \nManaging objects: {2}", added, props.Length, ObjectsToManage!.Length));
    }

    private static void Collect<T>(List<SceneObject> into) where T : Component
    {
        var found = new List<T>();
        SceneQuery.FindObjectsOfType(found);
        foreach (var c in found) into.Add(c.SceneObject);
    }

    /// <summary>Appends objects handed over by the scene's builder (those already listed, null or destroyed ones are skipped); returns how many were added.</summary>
    public int AddObjectsToManage(IEnumerable<SceneObject?> objects)
    {
        var collected = new List<SceneObject>();
        foreach (var o in objects)
            if (o != null) collected.Add(o);
        return Merge(collected);
    }

    /// <summary>Switches on every object of the listed sectors' buckets.</summary>
    public void SectorsToUnstash(int[] sectors) => ToggleSectorsObjects(sectors, true);

    /// <summary>Switches off every object of the listed sectors' buckets.</summary>
    public void SectorsToStash(int[] sectors) => ToggleSectorsObjects(sectors, false);

    /// <summary>Switches the buckets of the listed sectors on or off; sectors without a bucket are ignored. Allocates nothing.</summary>
    public void ToggleSectorsObjects(int[] sectors, bool on)
    {
        for (int s = 0; s < sectors.Length; s++)
        {
            if (!objectsMap.TryGetValue(sectors[s], out var bucket)) continue;
            for (int i = 0; i < bucket.Count; i++)
            {
                var o = bucket[i];
                if (!o.IsDestroyed) o.SetActive(on);
            }
        }
    }

    protected override void OnStart()
    {
        var grid = SectorManager.Instance;
        startActive.Clear();
        grid.GetAllActiveSectorsNonAlloc(startActive);
        var list = ObjectsToManage ?? Array.Empty<SceneObject>();
        for (int i = 0; i < list.Length; i++)
        {
            var o = list[i];
            if (o == null || o.IsDestroyed) continue;
            int sector = grid.GetSector(o.Transform.Position);
            if (!objectsMap.TryGetValue(sector, out var bucket)) objectsMap[sector] = bucket = new List<SceneObject>();
            bucket.Add(o);
            o.SetActive(sector >= 0 && startActive.Contains(sector));
        }
        grid.AddOnActivateListener(SectorsToUnstash);
        grid.AddOnDeactivateListener(SectorsToStash);
        ObjectsToManage = null;
    }

    private int Merge(List<SceneObject> collected)
    {
        var kept = new List<SceneObject>();
        var seen = new HashSet<SceneObject>();
        if (ObjectsToManage != null)
        {
            foreach (var o in ObjectsToManage)
                if (o != null && !o.IsDestroyed && seen.Add(o)) kept.Add(o);
        }
        int added = 0;
        foreach (var o in collected)
        {
            if (o.IsDestroyed || !seen.Add(o)) continue;
            kept.Add(o);
            added++;
        }
        ObjectsToManage = kept.ToArray();
        return added;
    }
}
