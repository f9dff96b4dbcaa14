using Engine;
using Game.GlobalComponent;
using Game.Items;

namespace Tessaro.Shop;

/// <summary>
/// The day's sales: once per calendar day (the first start-up of a new day) a few shop items are drawn to sell at
/// a discount of one of <see cref="SalesValues"/> percent; the shop's prices read <see cref="GetSale(int)"/>. The
/// day's draw and its date are saved, so the sales stay the same all day. Made and registered by the builder of a
/// scene with a shop. Main thread only.
/// </summary>
public class SalesManager : Component
{
    public const string lastSalesUpdateKey = "SalesUpdateTime";
    public const string currentSalesKey = "CurrentSales";

    /// <summary>Draws at most this many times in all, so a catalogue with few candidates ends the draw.</summary>
    public const int MaxDraws = 10000;

    public bool DebugLog;

    /// <summary>The badges of 10, 20 and 30 percent.</summary>
    public Sprite?[] SalesSprites = new Sprite?[3];

    public int SalesCount = 2;
    public int[] SalesValues = { 10, 20, 30 };

    [NonSerialized] public long lastSalesUpdateTime;
    [NonSerialized] public bool inited;

    /// <summary>Item ID to percent.</summary>
    public static Dictionary<int, int> currentSales { get; private set; } = new();

    static SalesManager() => StaticReset.Register(static () => currentSales = new Dictionary<int, int>());

    public static SalesManager? Instance => Singleton<SalesManager>.Current;

    protected override void OnCreate() => Singleton<SalesManager>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<SalesManager>.Leave(this);

    /// <summary>Once: the stored date (a first run stores today's but keeps 0, so it draws), then today's sales.</summary>
    public void Init()
    {
        if (inited) return;
        lastSalesUpdateTime = BaseProfile.ResolveValue(lastSalesUpdateKey, 0L);
        if (lastSalesUpdateTime == 0) BaseProfile.StoreValue(TimeManager.TodayMidnight, lastSalesUpdateKey);
        UpdateSales();
        inited = true;
    }

    /// <summary>The stored sales on the day of the last draw; a later day draws anew and stores the draw and the date.</summary>
    public void UpdateSales()
    {
        if (!TimeManager.AnotherDay(lastSalesUpdateTime))
        {
            currentSales = BaseProfile.ResolveValueWitoutDefault<Dictionary<int, int>>(currentSalesKey) ?? new Dictionary<int, int>();
            return;
        }
        currentSales = new Dictionary<int, int>();
        var items = ItemsManager.Instance?.OrderedItems;
        int n = items?.Count ?? 0;
        if (n >= 1 && SalesValues.Length > 0)
        {
            for (int draws = 0; draws < MaxDraws && currentSales.Count < SalesCount; draws++)
            {
                // The registry's first entry is never drawn.
                int index = GameRandom.Range(1, n);
                if (index >= n) continue;
                var item = items![index];
                var v = item.ShopVariables;
                if (ShopManager.BoughtAlredy(item) || v.isDivision || v.HideInShop || v.price == 0 || currentSales.ContainsKey(item.ID)) continue;
                currentSales[item.ID] = SalesValues[GameRandom.Range(0, SalesValues.Length)];
            }
        }
        BaseProfile.StoreValue(currentSales, currentSalesKey);
        lastSalesUpdateTime = TimeManager.TodayMidnight;
        BaseProfile.StoreValue(lastSalesUpdateTime, lastSalesUpdateKey);
        if (!DebugLog) return;
        foreach (var (id, percent) in currentSales) Log.Info($"{percent} sale for item {ItemsManager.Instance?.GetItem(id)?.Name}");
    }

    /// <summary>The item's sale in percent, 0 when it is not on sale.</summary>
    public float GetSale(int itemID) => currentSales.TryGetValue(itemID, out int p) ? p : 0f;

    /// <summary>The item's sale in percent and its badge (none for a percent other than 10, 20 or 30).</summary>
    public int GetSale(int itemID, ref Sprite? sprite)
    {
        if (!currentSales.TryGetValue(itemID, out int p)) return 0;
        int badge = p switch { 10 => 0, 20 => 1, 30 => 2, _ => -1 };
        if (badge >= 0 && badge < SalesSprites.Length) sprite = SalesSprites[badge];
        return p;
    }
}
