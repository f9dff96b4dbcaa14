using Engine;

namespace Game.Items;

/// <summary>
/// The item registry: every <see cref="GameItem"/> under its object, gathered once by <see cref="Init"/> and looked
/// up by ID for the shop, equipping, sales, pick-ups and quests. Made and registered by the builder of the scene
/// that has a shop; <see cref="Instance"/> is null elsewhere. Main thread only.
/// </summary>
public class ItemsManager : Component
{
    /// <summary>IDs made for clashing items start here, above any authored ID.</summary>
    public const int GeneratedIdBase = 1_000_000;

    public bool ShowDebug;

    [NonSerialized] public bool inited;

    /// <summary>The registry: item ID to item.</summary>
    [NonSerialized] public Dictionary<int, GameItem> Items = new();

    // The registry in hierarchy order (the sales draw by index).
    private readonly List<GameItem> ordered = new();
    private int nextGeneratedId = GeneratedIdBase;

    public static ItemsManager? Instance => Singleton<ItemsManager>.Current;

    protected override void OnCreate() => Singleton<ItemsManager>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<ItemsManager>.Leave(this);

    /// <summary>The registered items in hierarchy order.</summary>
    public IReadOnlyList<GameItem> OrderedItems => ordered;

    /// <summary>Builds the registry once (a second call does nothing): every item under this object, then each item's own start.</summary>
    public void Init()
    {
        if (inited) return;
        Singleton<ItemsManager>.Register(this, SingletonRule.LastWins);
        AssembleGameitems();
        inited = true;
    }

    private void AssembleGameitems()
    {
        Items = new Dictionary<int, GameItem>();
        ordered.Clear();
        var found = GetComponentsInChildren<GameItem>(true);
        for (int i = 0; i < found.Length; i++)
        {
            if (!AddItem(found[i])) continue;
            found[i].Init();
        }
    }

    /// <summary>Registers one item; an ID already taken gets a generated one (saved references to it then do not survive a restart).</summary>
    public bool AddItem(GameItem item)
    {
        if (Items.ContainsKey(item.ID))
        {
            Log.Warning(item.Name + " - предмет с таким ID уже сеществует. Пытаюсь переполучить ID.");
            GenerateID(item);
        }
        if (Items.ContainsKey(item.ID))
        {
            Log.Error(item.Name + " не добавлен. Предмет с таким ID уже сеществует.");
            return false;
        }
        Items.Add(item.ID, item);
        ordered.Add(item);
        if (ShowDebug) Log.Info($"{item.ID} Added item name : {item.Name}");
        return true;
    }

    /// <summary>The item of that ID, or null.</summary>
    public GameItem? GetItem(int id)
    {
        if (ShowDebug)
            foreach (var (key, entry) in Items) Log.Info(key + " " + entry?.Name + " " + (entry == null));
        return Items.TryGetValue(id, out var item) ? item : null;
    }

    /// <summary>The item of that ID as a kind, or null (also for an item of another kind).</summary>
    public T? GetItem<T>(int id) where T : GameItem => GetItem(id) as T;

    /// <summary>Gives the item an ID no registered item has and returns it.</summary>
    public int GenerateID(GameItem item)
    {
        while (Items.ContainsKey(nextGeneratedId)) nextGeneratedId++;
        item.ID = nextGeneratedId++;
        return item.ID;
    }

    /// <summary>Empties the registry (a developer's reset); the next <see cref="Init"/> builds it again.</summary>
    public int ClearAllItems()
    {
        int n = Items.Count;
        Items.Clear();
        ordered.Clear();
        inited = false;
        return n;
    }
}
