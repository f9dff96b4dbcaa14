using System.Globalization;
using System.Text;
using Engine;
using Game.GlobalComponent;
using Game.Items;
using Tessaro.Character;
using Tessaro.Character.Superpowers;

namespace Tessaro.Shop;

/// <summary>
/// The shop: it starts the item side of a scene (registry, loadout, superpowers, sales), owns the store of bought
/// items, applies the buy rules (price in money or gems with the day's sale, level and VIP gates, stack limits) and
/// gives and equips items. The store is class-wide: item ID to owned count, one dictionary per currency (the coins
/// one also holds the ammunition reserves), written to the save profile at once after every change. Made and
/// registered by the builder of a scene with a shop (the menu and the play scene); its screen is in the other part
/// of the class. Main thread only.
/// </summary>
public partial class ShopManager : Component
{
    public const string BIKeysArrayName = "BoughtItemsKeys";
    public const string BIValuesArrayName = "BoughtItemsValues";
    public const string GemsPrefix = "Gems";

    /// <summary>Where a damaged store is set aside (the raw texts of its entries), so nothing stored is lost.</summary>
    public const string DamagedStoreKey = "BoughtItemsDamaged";

    /// <summary>Item ID to owned count of the items priced in money (and the ammunition reserves).</summary>
    public static Dictionary<int, int> BoughtItemsCoins { get; private set; } = new();

    /// <summary>Item ID to owned count of the items priced in gems.</summary>
    public static Dictionary<int, int> BoughtItemsGems { get; private set; } = new();

    private static bool storeLoaded;

    static ShopManager() => StaticReset.Register(static () =>
    {
        BoughtItemsCoins = new Dictionary<int, int>();
        BoughtItemsGems = new Dictionary<int, int>();
        storeLoaded = false;
        SavedArrays.Clear();
    });

    public bool ShowDebug;

    /// <summary>Whether the start-up loads the showroom scene beside this one.</summary>
    public bool LoadShowroom = true;

    /// <summary>The registry this shop starts; the scene's registered one when not set.</summary>
    public ItemsManager? Items;

    [NonSerialized] public bool inited;

    /// <summary>Set when the shop screen opens (power-ups pause); one callback, assigned, not added.</summary>
    public Action? ShopOpeningEvent;

    /// <summary>Set when the shop screen closes.</summary>
    public Action? ShopCloseningEvent;

    /// <summary>The scene's shop, or null.</summary>
    public static ShopManager? Instance => Singleton<ShopManager>.Current;

    protected override void OnCreate() => Singleton<ShopManager>.Register(this, SingletonRule.LastWins);

    protected override void OnStart() => Init();

    protected override void OnDestroyed() => Singleton<ShopManager>.Leave(this);

    /// <summary>
    /// The start-up, once: the showroom scene, the registry, the loadout (equipped), the superpowers, the info panels,
    /// the store, the sales, then the screen's index. The progress store holds the one gem balance, so nothing
    /// here reads a plain gems preference.
    /// </summary>
    public void Init()
    {
        if (inited) return;
        Singleton<ShopManager>.Register(this, SingletonRule.LastWins);
        if (LoadShowroom) LoadShowroomScene();
        var registry = Items ?? ItemsManager.Instance;
        registry?.Init();
        StuffManager.Instance?.Init();
        PlayerAbilityManager.LoadAbilities();
        PlayerAbilityManager.EnableEbilities();
        ShopInfoPanelManager.Instance?.Init();
        LoadBI();
        SalesManager.Instance?.Init();
        inited = true;
        FillShopStuffDictionary();
    }

    private static void LoadShowroomScene()
    {
        string name = nameof(Constants.Scenes.T00ShopRoom);
        if (!SceneManager.IsRegistered(name) || SceneManager.GetSceneByName(name) != null) return;
        SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
    }

    // ---- the store ----

    private static Dictionary<int, int> Store(bool inGems)
    {
        if (!storeLoaded) LoadBI();
        return inGems ? BoughtItemsGems : BoughtItemsCoins;
    }

    public static bool BoughtAlredy(GameItem? item) => item != null && Store(item.ShopVariables.gemPrice).ContainsKey(item.ID);

    /// <summary>Bought in either currency (an ID alone does not tell which).</summary>
    public static bool BoughtAlredy(int id) => Store(false).ContainsKey(id) || Store(true).ContainsKey(id);

    /// <summary>The owned count in the chosen store, 0 when absent.</summary>
    public static int GetBIValue(int id, bool inGems) => Store(inGems).TryGetValue(id, out int n) ? n : 0;

    /// <summary>Whether the chosen store has an entry for the ID.</summary>
    public static bool HasBIValue(int id, bool inGems) => Store(inGems).ContainsKey(id);

    /// <summary>Sets the count in the coins store (the ammunition reserves), then saves the store.</summary>
    public static void SetBIValue(int id, int value)
    {
        Store(false)[id] = value;
        SaveBI();
    }

    public static void DeleteFromBI(int id, bool fromGems)
    {
        Store(fromGems).Remove(id);
        SaveBI();
    }

    /// <summary>
    /// Deletes the saved key array of the coin purchases and, unless <paramref name="coinsOnly"/>, that of the
    /// gem purchases; the store in memory is left as it is.
    /// </summary>
    public static void ClearBI(bool coinsOnly)
    {
        BaseProfile.ClearArray<int>(BIKeysArrayName);
        if (!coinsOnly) BaseProfile.ClearArray<int>(GemsPrefix + BIKeysArrayName);
    }

    /// <summary>
    /// Reads both stores. A pair whose arrays do not agree (other lengths, an unreadable or repeated entry, a
    /// negative count) is damaged: its raw texts are kept under <see cref="DamagedStoreKey"/>, the entries that
    /// still read are loaded, and the store is written back whole; the rest of the save is not touched.
    /// </summary>
    public static void LoadBI()
    {
        storeLoaded = true;
        BoughtItemsCoins = LoadPair(BIKeysArrayName, BIValuesArrayName, out bool coinsDamaged);
        BoughtItemsGems = LoadPair(GemsPrefix + BIKeysArrayName, GemsPrefix + BIValuesArrayName, out bool gemsDamaged);
        if (coinsDamaged || gemsDamaged) SaveBI();
        else
        {
            Know(BoughtItemsCoins, BIKeysArrayName, BIValuesArrayName);
            Know(BoughtItemsGems, GemsPrefix + BIKeysArrayName, GemsPrefix + BIValuesArrayName);
        }
    }

    private static Dictionary<int, int> LoadPair(string keysName, string valuesName, out bool damaged)
    {
        var result = new Dictionary<int, int>();
        damaged = false;
        int keys = LengthOf(keysName, ref damaged), values = LengthOf(valuesName, ref damaged);
        // No keys is an empty store (the new-game reset deletes only the keys).
        if (keys == 0) return result;
        if (keys != values) damaged = true;
        int n = Math.Max(keys, values);
        // A length beyond the store's entries is damage, not data.
        n = Math.Min(n, Preferences.Count);
        for (int i = 0; i < n; i++)
        {
            string ik = i.ToString(CultureInfo.InvariantCulture);
            bool ok = BaseProfile.TryGetValue(keysName + ik, out int id) & BaseProfile.TryGetValue(valuesName + ik, out int count);
            if (!ok || i >= keys || i >= values || count < 0 || !result.TryAdd(id, count)) damaged = true;
        }
        if (damaged) SetAside(keysName, valuesName, n, result.Count);
        return result;
    }

    private static int LengthOf(string name, ref bool damaged)
    {
        if (!BaseProfile.HasKey(name + "Length")) return 0;
        if (BaseProfile.TryGetValue(name + "Length", out int n) && n >= 0) return n;
        damaged = true;
        return 0;
    }

    private static void SetAside(string keysName, string valuesName, int n, int kept)
    {
        var sb = new StringBuilder();
        void Add(string key)
        {
            var text = BaseProfile.RawText(key);
            if (text != null) sb.Append(key).Append('=').Append(text).Append('\n');
        }
        Add(keysName + "Length");
        Add(valuesName + "Length");
        for (int i = 0; i < n; i++)
        {
            string ik = i.ToString(CultureInfo.InvariantCulture);
            Add(keysName + ik);
            Add(valuesName + ik);
        }
        // An earlier damage stays beside this one.
        string earlier = BaseProfile.TryGetValue(DamagedStoreKey, out string old) ? old : "";
        BaseProfile.StoreValue(earlier + sb, DamagedStoreKey);
        Log.Error($"Shop: the bought items store '{keysName}' is damaged; {kept} entries read, its stored texts are kept under '{DamagedStoreKey}'");
    }

    /// <summary>Writes both stores (coins first), each as a keys array and a values array of one length.</summary>
    public static void SaveBI()
    {
        SavePair(BoughtItemsCoins, BIKeysArrayName, BIValuesArrayName);
        SavePair(BoughtItemsGems, GemsPrefix + BIKeysArrayName, GemsPrefix + BIValuesArrayName);
    }

    // Each store's two arrays, written entry by entry: an ammunition pick-up changes one count of the store, and
    // rewriting every entry's text made some 12-50 KB a pick-up in the middle of play.
    private static readonly Dictionary<string, BaseProfile.IntArray> SavedArrays = new();

    private static void SavePair(Dictionary<int, int> store, string keysName, string valuesName)
    {
        Save(store, keysName, keys: true);
        Save(store, valuesName, keys: false);
    }

    // The arrays as read: the first save after the load writes only what changed.
    private static void Know(Dictionary<int, int> store, string keysName, string valuesName)
    {
        if (store.Count == 0) return;
        var keys = Saved(keysName);
        var values = Saved(valuesName);
        keys.KnowLength(store.Count);
        values.KnowLength(store.Count);
        int i = 0;
        foreach (var (k, v) in store)
        {
            keys.Know(i, k);
            values.Know(i++, v);
        }
    }

    private static BaseProfile.IntArray Saved(string name)
    {
        if (!SavedArrays.TryGetValue(name, out var array)) SavedArrays[name] = array = new BaseProfile.IntArray(name);
        return array;
    }

    private static void Save(Dictionary<int, int> store, string name, bool keys)
    {
        var array = Saved(name);
        array.SetLength(store.Count);
        int i = 0;
        foreach (var (k, v) in store) array.Set(i++, keys ? k : v);
    }

    /// <summary>Saves the store and the progress values (a purchase's spend survives a crash as its item does).</summary>
    public void SavePlayerInfo()
    {
        if (ShowDebug) Log.Info("Saving player info");
        SaveBI();
        PlayerInfoManager.Instance?.SaveAllInfoValues();
    }

    // ---- the rules ----

    /// <summary>The price charged and shown: the day's sale taken off in single precision, fractions dropped.</summary>
    public static int SalePrice(GameItem item)
    {
        float s = SalesManager.Instance?.GetSale(item.ID) ?? 0f;
        float price = item.ShopVariables.price;
        return (int)(price - price * s / 100f);
    }

    /// <summary>Level and VIP gates for a first purchase, then the stack limit, then the item's own rule.</summary>
    public bool ItemAvailableForBuy(GameItem? item)
    {
        if (item == null) return false;
        var v = item.ShopVariables;
        if (!BoughtAlredy(item))
        {
            var info = PlayerInfoManager.Instance;
            int level = info?.GetInfoValue(PlayerInfoType.LvL) ?? 1, vip = info?.GetInfoValue(PlayerInfoType.VipLvL) ?? 0;
            if (v.playerLvl > level || v.VipLvl > vip) return false;
            return item.CanBeBought;
        }
        if (v.MaxAmount == 0) return item.CanBeBought;
        if (v.MaxAmount == 1) return false;
        int n = GetBIValue(item.ID, v.gemPrice);
        return n + v.PerStackAmount < v.MaxAmount && item.CanBeBought;
    }

    public bool EnoughMoneyToBuyItem(GameItem? item)
    {
        var info = PlayerInfoManager.Instance;
        if (item == null || info == null) return false;
        int funds = info.GetInfoValue(item.ShopVariables.gemPrice ? PlayerInfoType.Gems : PlayerInfoType.Money);
        return SalePrice(item) <= funds;
    }

    public bool ItemAvailableForEquip(GameItem? item) =>
        item != null && BoughtAlredy(item) && !item.ShopVariables.InstantEquip && item.CanBeEquiped;

    // ---- buying and giving ----

    /// <summary>Buys the current item.</summary>
    public bool Buy() => Buy(null);

    /// <summary>
    /// Takes the sale price from money or gems, tells the quest sink, then gives the item. Refused (false, nothing
    /// taken) when the item is not for sale to this player or the funds do not cover it: the screen only offers the
    /// purchase then, and no other caller may get an item for nothing.
    /// </summary>
    public bool Buy(GameItem? item)
    {
        item ??= CurrentGameItem;
        if (item == null) return false;
        if (ShowDebug) Log.Info($"try buy item {item.Name}");
        var info = PlayerInfoManager.Instance;
        if (info == null || !ItemAvailableForBuy(item) || !EnoughMoneyToBuyItem(item))
        {
            Log.Warning($"Shop: {item.Name} cannot be bought now (not available, or too few funds)");
            return false;
        }
        int price = SalePrice(item);
        if (item.ShopVariables.gemPrice) info.ChangeInfoValue(PlayerInfoType.Gems, -price, false);
        else
        {
            info.ChangeInfoValue(PlayerInfoType.Money, -price, false);
            PlayerInfoManager.AddSpendMoney(price);
        }
        RaisePurchaseEvents(item);
        Give(item, true);
        return true;
    }

    /// <summary>The quest sink hears of every purchase: the shop sold something, then what.</summary>
    private static void RaisePurchaseEvents(GameItem item)
    {
        var events = Game.GlobalComponent.Qwest.GameEventManager.Instance?.Event;
        if (events == null) return;
        events.GetShopEvent();
        events.BuyItemEvent(item);
    }

    /// <summary>Gives the current item as bought (the reward after the buy-by-ad video).</summary>
    public void Give() => Give(CurrentGameItem, true);

    /// <summary>
    /// Adds the item to its store (one stack more of an item owned already; nothing at all for an item owned once),
    /// puts it on when it is to be worn at once, runs its own purchase step, saves and refreshes the screen.
    /// </summary>
    public void Give(GameItem? item, bool onBuy)
    {
        if (item == null) return;
        var store = Store(item.ShopVariables.gemPrice);
        if (!store.TryGetValue(item.ID, out int n)) store[item.ID] = item.ShopVariables.PerStackAmount;
        else if (item.ShopVariables.MaxAmount == 1) return;
        else store[item.ID] = n + item.ShopVariables.PerStackAmount;
        var stuff = StuffManager.Instance;
        if (item.ShopVariables.InstantEquip || (stuff != null && stuff.CanEquipInstantly(item, onBuy))) Equip(item, true);
        item.OnBuy();
        SavePlayerInfo();
        UpdateInfo();
    }

    /// <summary>Equips the current item (a toggle).</summary>
    public void Equip() => Equip(null, false);

    /// <summary>The equip dispatch of the loadout for the item (the current one when null), then the screen's refresh.</summary>
    public void Equip(GameItem? item, bool equipOnly)
    {
        item ??= CurrentGameItem;
        StuffManager.Instance?.EquipItem(item, equipOnly);
        UpdateInfo();
    }

    /// <summary>Puts an item in the store without any equipping (a fresh profile's starting gear).</summary>
    public static void AddOwned(GameItem item)
    {
        var store = Store(item.ShopVariables.gemPrice);
        if (store.ContainsKey(item.ID)) return;
        store[item.ID] = item.ShopVariables.PerStackAmount;
        SaveBI();
    }
}
