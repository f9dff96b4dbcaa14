using Engine;
using Game.GlobalComponent;
using Tessaro.UI;

namespace Tessaro.Character;

/// <summary>The player's progress counters; the names are also their save keys (name + "PlayerInfo").</summary>
public enum PlayerInfoType
{
    Money = 0,
    Gems = 1,
    Experience = 2,
    LvL = 3,
    VipLvL = 4,
    UpgradePoints = 5,
    AllReceivedGems = 6,
    TotalReceivedMoney = 7,
    TotalSpentMoney = 8,
    TotalTimeInGame = 9,
}

/// <summary>
/// Holds the player's progress counters: bounded integers, optionally scaled by the VIP level, saved to the
/// save profile when the gain since the last save reaches each counter's step (and in full at pause, quit,
/// pause panel and scene unload), and announced to listeners. Survives scene loads; the first instance is
/// kept. Main thread.
/// </summary>
public partial class PlayerInfoManager : Component
{
    public const int UniversalMaxValue = 1000000;
    public const int MoneyMaxValue = 2147000000;
    public const int VipLvLmaxValue = 10;
    public const int LevelMaxValue = 50;
    public const string SavedInfoSubstring = "PlayerInfo";
    public const float MoneyVipMultipler = 10f;
    public const float ExpVipMultipler = 20f;

    /// <summary>The plain preference that mirrors the money counter.</summary>
    public const string MoneyPreferenceKey = "Money";

    /// <summary>The plain gems preference: a mirror the rewards write; read only to carry an old save's gems over.</summary>
    public const string GemsPreferenceKey = "Gems";

    private const string GameSceneName = nameof(Constants.Scenes.T00Game);
    private const string MenuSceneName = nameof(Constants.Scenes.T00Menu);

    /// <summary>A counter listener; receives the new value.</summary>
    public delegate void OnInfoValueChanged(int newValue);

    /// <summary>One counter.</summary>
    [Serializable]
    public class InfoItem
    {
        public int minValue;
        public int maxValue = UniversalMaxValue;
        public float vipMultipler = 1f;
        public int changeToSave = 1;
        public int currentValue;
        public int lastSavedValue;
        public int lastValueChange;

        public InfoItem()
        {
        }

        public InfoItem(int min, int max, float vip, int saveStep, int start)
        {
            minValue = min;
            maxValue = max;
            vipMultipler = vip;
            changeToSave = saveStep;
            currentValue = start;
            lastSavedValue = start;
        }

        public InfoItem Copy() => (InfoItem)MemberwiseClone();

        /// <summary>
        /// Adds the amount, VIP-scaled when asked (in single precision: amount + multiplier × VIP × amount / 100,
        /// truncated), then clamps to [min, max]. Computed wide, so a gain near the cap cannot wrap around.
        /// </summary>
        public void ChangeCurrentValue(int amount, bool useVip)
        {
            long change = amount;
            if (useVip)
            {
                float scaled = amount + vipMultipler * VipLevelOrZero() * amount / 100f;
                change = (long)Math.Clamp(MathF.Truncate(scaled), int.MinValue, int.MaxValue);
            }
            Apply(change);
        }

        internal void Apply(long change)
        {
            lastValueChange = (int)Math.Clamp(change, int.MinValue, int.MaxValue);
            long next = Math.Min((long)currentValue + change, maxValue);
            currentValue = (int)Math.Max(next, minValue);
        }
    }

    private static PlayerInfoManager? instance => Singleton<PlayerInfoManager>.Current;

    /// <summary>Default counters; a type not listed gets <see cref="UniversalDefault"/>.</summary>
    public static readonly IReadOnlyDictionary<PlayerInfoType, InfoItem> ItemDefaultValues = new Dictionary<PlayerInfoType, InfoItem>()
    {
        [PlayerInfoType.Money] = new InfoItem(0, MoneyMaxValue, MoneyVipMultipler, 1000, 0),
        [PlayerInfoType.Experience] = new InfoItem(0, UniversalMaxValue, ExpVipMultipler, 1000, 0),
        [PlayerInfoType.LvL] = new InfoItem(1, LevelMaxValue, 1f, 1, 1),
        [PlayerInfoType.VipLvL] = new InfoItem(0, VipLvLmaxValue, 1f, 1, 0),
        [PlayerInfoType.TotalSpentMoney] = new InfoItem(-UniversalMaxValue, UniversalMaxValue, 0f, 1000, 0),
    };

    /// <summary>The default of every counter not listed in <see cref="ItemDefaultValues"/>.</summary>
    public static readonly InfoItem UniversalDefault = new(0, UniversalMaxValue, 1f, 1, 0);

    /// <summary>Counters kept by the progress reset.</summary>
    public static readonly PlayerInfoType[] NotClearedInfo =
    {
        PlayerInfoType.AllReceivedGems, PlayerInfoType.TotalReceivedMoney, PlayerInfoType.TotalSpentMoney, PlayerInfoType.TotalTimeInGame,
    };

    private static readonly PlayerInfoType[] AllTypes = Enum.GetValues<PlayerInfoType>();

    /// <summary>
    /// Runs when the application quits, before the full save. The player character hooks its weapon
    /// clean-up here (the player does not exist in this layer).
    /// </summary>
    public static Action? BeforeQuitSave;

    [NonSerialized] public Dictionary<PlayerInfoType, InfoItem> InfoItems = new();
    private Dictionary<PlayerInfoType, List<OnInfoValueChanged?>> infoEvents = new();
    private bool pausePanelHooked;
    private OnInfoValueChanged? gemsListener;
    private OnInfoValueChanged? moneyListener;
    private Action? pausePanelSave;

    static PlayerInfoManager() => StaticReset.Register(() =>
    {
        BeforeQuitSave = null;
        MakeSavedEntries(SavedEntries);
    });

    /// <summary>The surviving instance, or null before the first scene made one.</summary>
    public static PlayerInfoManager? Instance => instance;

    private static PlayerInfoManager Required => Singleton<PlayerInfoManager>.Require("PlayerInfoManager is not initialized");

    private static int VipLevelOrZero() => instance != null && instance.InfoItems.TryGetValue(PlayerInfoType.VipLvL, out var v) ? v.currentValue : 0;

    // ---- static accessors ----

    public static int Money { get => Required.GetInfoValue(PlayerInfoType.Money); set => Required.SetInfoValue(PlayerInfoType.Money, value); }
    public static int Gems { get => Required.GetInfoValue(PlayerInfoType.Gems); set => Required.SetInfoValue(PlayerInfoType.Gems, value); }
    public static int AllRecievedGems { get => Required.GetInfoValue(PlayerInfoType.AllReceivedGems); set => Required.SetInfoValue(PlayerInfoType.AllReceivedGems, value); }
    public static int Experience { get => Required.GetInfoValue(PlayerInfoType.Experience); set => Required.SetInfoValue(PlayerInfoType.Experience, value); }
    public static int Level { get => Required.GetInfoValue(PlayerInfoType.LvL); set => Required.SetInfoValue(PlayerInfoType.LvL, value); }
    public static int VipLevel { get => Required.GetInfoValue(PlayerInfoType.VipLvL); set => Required.SetInfoValue(PlayerInfoType.VipLvL, value); }
    public static int UpgradePoints { get => Required.GetInfoValue(PlayerInfoType.UpgradePoints); set => Required.SetInfoValue(PlayerInfoType.UpgradePoints, value); }
    public static int TotalReceivedMoney { get => Required.GetInfoValue(PlayerInfoType.TotalReceivedMoney); set => Required.SetInfoValue(PlayerInfoType.TotalReceivedMoney, value); }
    public static int TotalSpentMoney { get => Required.GetInfoValue(PlayerInfoType.TotalSpentMoney); set => Required.SetInfoValue(PlayerInfoType.TotalSpentMoney, value); }
    public static int TotalTimeInGame { get => Required.GetInfoValue(PlayerInfoType.TotalTimeInGame); set => Required.SetInfoValue(PlayerInfoType.TotalTimeInGame, value); }

    /// <summary>The save key of a counter.</summary>
    public static string KeyOf(PlayerInfoType type) => type + SavedInfoSubstring;

    // ---- instance operations ----

    public int GetInfoValue(PlayerInfoType type) => Item(type).currentValue;

    /// <summary>Sets the value through the change path (clamped, save check, listeners), without VIP scaling.</summary>
    public void SetInfoValue(PlayerInfoType type, int value)
    {
        var item = Item(type);
        item.Apply((long)value - item.currentValue);
        CallChangeEvents(type);
    }

    /// <summary>Adds an amount (VIP-scaled when asked), then saves if the step is reached and calls the listeners.</summary>
    public void ChangeInfoValue(PlayerInfoType type, int amount, bool useVipMultipler)
    {
        Item(type).ChangeCurrentValue(amount, useVipMultipler);
        CallChangeEvents(type);
    }

    /// <summary>The percentage VIP adds to the counter: its multiplier × the VIP level.</summary>
    public float GetVipMult(PlayerInfoType type) => Item(type).vipMultipler * VipLevelOrZero();

    public int GetMaxValue(PlayerInfoType type) => Item(type).maxValue;

    /// <summary>Appends a listener (the same one may be added twice). Lists are emptied when the game or menu scene unloads.</summary>
    public void AddOnValueChangedEvent(PlayerInfoType type, OnInfoValueChanged listener)
    {
        if (!infoEvents.TryGetValue(type, out var list))
        {
            list = new List<OnInfoValueChanged?>();
            infoEvents[type] = list;
        }
        list.Add(listener);
    }

    /// <summary>Adds to the money spent so far (shop purchases).</summary>
    public static void AddSpendMoney(int amount) => TotalSpentMoney += amount;

    /// <summary>
    /// The progress reset: deletes the counters that are not running totals, gives back as many gems as
    /// were ever received, and reloads the counters (no listeners called). The plain "Money" stays.
    /// </summary>
    public static void ClearPlayerInfo()
    {
        foreach (var type in AllTypes)
            if (Array.IndexOf(NotClearedInfo, type) < 0) BaseProfile.ClearValue(KeyOf(type));
        int received = BaseProfile.ResolveValue(KeyOf(PlayerInfoType.AllReceivedGems), 0);
        BaseProfile.StoreValue(received, KeyOf(PlayerInfoType.Gems));
        instance?.InitInfoDictionary();
    }

    private InfoItem Item(PlayerInfoType type)
    {
        if (InfoItems.TryGetValue(type, out var item)) return item;
        item = DefaultOf(type).Copy();
        InfoItems[type] = item;
        return item;
    }

    private static InfoItem DefaultOf(PlayerInfoType type) => ItemDefaultValues.TryGetValue(type, out var d) ? d : UniversalDefault;

    private void CallChangeEvents(PlayerInfoType type)
    {
        SaveItemInfoValue(type);
        if (!infoEvents.TryGetValue(type, out var list)) return;
        int value = Item(type).currentValue;
        // By index: a listener may add listeners.
        for (int i = 0; i < list.Count; i++) list[i]?.Invoke(value);
    }

    private void SaveItemInfoValue(PlayerInfoType type)
    {
        var item = Item(type);
        if ((long)item.currentValue - item.lastSavedValue < item.changeToSave) return;
        Store(type, item.currentValue);
        item.lastSavedValue = item.currentValue;
    }

    /// <summary>Stores every counter under its key, in the order of <see cref="PlayerInfoType"/>; only by the kept instance.</summary>
    public void SaveAllInfoValues()
    {
        if (instance != this) return;
        foreach (var type in AllTypes) Store(type, Item(type).currentValue);
    }

    // Each counter's saved entry, its key made once: a save of every counter (a pick-up given, a purchase) writes
    // only the ones that changed, and makes no text for the rest.
    // What each entry knows of the store is dropped with the platform's state (a new store).
    private static readonly Dictionary<PlayerInfoType, BaseProfile.IntEntry> SavedEntries = MakeSavedEntries(new(AllTypes.Length));

    private static Dictionary<PlayerInfoType, BaseProfile.IntEntry> MakeSavedEntries(Dictionary<PlayerInfoType, BaseProfile.IntEntry> entries)
    {
        entries.Clear();
        foreach (var type in AllTypes) entries[type] = new BaseProfile.IntEntry(KeyOf(type));
        return entries;
    }

    private static void Store(PlayerInfoType type, int value)
    {
        if (SavedEntries.TryGetValue(type, out var entry)) entry.Store(value);
        else BaseProfile.StoreValue(value, KeyOf(type));
        // The plain mirror is read at launch, so it is kept at least as fresh as the saved counter.
        if (type == PlayerInfoType.Money && Preferences.GetInt(MoneyPreferenceKey, ~value) != value) Preferences.SetInt(MoneyPreferenceKey, value);
    }

    /// <summary>Loads every counter from the save profile (a missing key is written with its default); no listeners run.</summary>
    public void InitInfoDictionary()
    {
        foreach (var type in AllTypes)
        {
            var item = DefaultOf(type).Copy();
            InfoItems[type] = item;
            int start = item.currentValue;
            // The gems live here alone; a save from before kept them only in their plain preference, taken once.
            if (type == PlayerInfoType.Gems && !BaseProfile.HasKey(KeyOf(type)) && Preferences.HasKey(GemsPreferenceKey))
                start = Preferences.GetInt(GemsPreferenceKey, start);
            int saved = BaseProfile.ResolveValue(KeyOf(type), start);
            if (SavedEntries.TryGetValue(type, out var entry)) entry.Know(saved);
            item.Apply((long)saved - item.currentValue);
            item.lastValueChange = 0;
        }
    }

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        if (!Singleton<PlayerInfoManager>.Register(this, SingletonRule.FirstWins))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        gemsListener = OnGemsChanged;
        moneyListener = OnMoneyChanged;
        pausePanelSave = SaveAllInfoValues;
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        InitInfoDictionary();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>
    /// Money comes from its plain mirror when that exists (it may hold a reward written after the last
    /// save), else the saved counter is kept; the saved level is kept too.
    /// </summary>
    protected override void OnStart()
    {
        if (instance != this) return;
        if (Preferences.HasKey(MoneyPreferenceKey)) Money = Preferences.GetInt(MoneyPreferenceKey, 0);
    }

    protected override void OnDestroyed()
    {
        if (instance != this) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        UnhookPausePanel();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveAllInfoValues();
    }

    protected override void OnApplicationQuit()
    {
        if (instance != this) return;
        BeforeQuitSave?.Invoke();
        SaveAllInfoValues();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != GameSceneName && scene.Name != MenuSceneName) return;
        AddOnValueChangedEvent(PlayerInfoType.Gems, gemsListener!);
        AddOnValueChangedEvent(PlayerInfoType.Money, moneyListener!);
        if (scene.Name == GameSceneName && !pausePanelHooked)
        {
            UIGame.OnPausePanelOpen += pausePanelSave;
            pausePanelHooked = true;
        }
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (scene.Name != GameSceneName && scene.Name != MenuSceneName) return;
        infoEvents.Clear();
        if (scene.Name == GameSceneName) UnhookPausePanel();
        SaveAllInfoValues();
    }

    private void UnhookPausePanel()
    {
        if (!pausePanelHooked) return;
        UIGame.OnPausePanelOpen -= pausePanelSave;
        pausePanelHooked = false;
    }

    private void OnGemsChanged(int value)
    {
        int change = Item(PlayerInfoType.Gems).lastValueChange;
        if (change >= 1) AllRecievedGems += change;
    }

    private void OnMoneyChanged(int value)
    {
        int change = Item(PlayerInfoType.Money).lastValueChange;
        if (change >= 0) TotalReceivedMoney += change;
    }
}
