using System.Numerics;
using Engine;
using Game.Items;
using Tessaro.Character;
using Tessaro.Shop;

namespace Game.GlobalComponent;

/// <summary>One day of the daily bonus list: money, gems and an optional item.</summary>
public class DailyBonus
{
    public Sprite? Icon;
    public Sprite? ReceivedIcon;
    public int Money;
    public int Gems;
    public GameItem? Item;

    /// <summary>The shop item's ID when the item comes from the registry (looked up on first use: the registry loads after the list is read).</summary>
    public int ItemId;

    public GameItem? ResolveItem()
    {
        if (Item != null || ItemId <= 0) return Item;
        Item = ItemsManager.Instance?.GetItem(ItemId);
        if (Item == null) Log.Error($"DailyBonus: no shop item {ItemId}; the day pays without it");
        else ItemId = 0;
        return Item;
    }
}

/// <summary>
/// The daily bonus of the menu: one bonus per calendar day from a cyclic list. When the menu opens on a day later
/// than the last claim, the panel shows the list (claimed days checked, the next one enlarged with its contents);
/// TAKE pays it and moves to the next, after the last the list starts again, and a missed day does not reset it.
/// The dates are the wall clock's (<see cref="TimeManager"/>), so a clock set back keeps the panel away until the
/// date passes the stored one. Both stored values survive a new game.
/// </summary>
public class DailyBonusesManager : Component
{
    public const string bonusReceivingTimeKey = "BonusReceiving";
    public const string currentBonusIndexKey = "BonusIndex";

    public DailyBonus[] Bonuses = Array.Empty<DailyBonus>();

    /// <summary>The panel (switched on to offer the bonus).</summary>
    public SceneObject? Panel;

    /// <summary>Holds the day buttons.</summary>
    public Transform? BonusListContent;

    public DailyBonusUIButton? EmptyBonus;
    public BonusInfoPrimitive? InfoPrimitivePrefab;
    public Transform? ContentContainer;
    public Sprite? MoneyIcon;
    public Sprite? GemsIcon;

    private int currentBonusIndex;
    private int todayBonusIndex;
    private long bonusReceivingTime;
    private DailyBonusUIButton? currentSelected;
    private bool inited;

    public static DailyBonusesManager? Instance => Singleton<DailyBonusesManager>.Current;

    public bool SomeBonusAvailable => TimeManager.AnotherDay(bonusReceivingTime);

    /// <summary>The index TAKE pays (the one stored when the menu opened).</summary>
    public int TodayBonusIndex => todayBonusIndex;

    public DailyBonusUIButton? CurrentSelected => currentSelected;

    protected override void OnCreate()
    {
        Singleton<DailyBonusesManager>.Register(this, SingletonRule.LastWins);
        Init();
    }

    protected override void OnDestroyed() => Singleton<DailyBonusesManager>.Leave(this);

    public void Init()
    {
        currentBonusIndex = todayBonusIndex = BaseProfile.TryGetValue(currentBonusIndexKey, out int i) ? i : 0;
        bonusReceivingTime = BaseProfile.TryGetValue(bonusReceivingTimeKey, out long t) ? t : 0L;
        inited = true;
    }

    protected override void OnStart()
    {
        // A damaged index, or a shorter list than the one it was stored for, starts the list again.
        if (todayBonusIndex < 0 || todayBonusIndex >= Bonuses.Length) currentBonusIndex = todayBonusIndex = 0;
        if (inited && Bonuses.Length > 0 && TimeManager.AnotherDay(bonusReceivingTime)) ShowBonusesPanel();
    }

    public void ShowBonusesPanel()
    {
        Panel?.SetActive(true);
        GenerateBonusList();
    }

    public void HideBonusesPanel() => Panel?.SetActive(false);

    public void GenerateBonusList()
    {
        if (BonusListContent == null || EmptyBonus == null) return;
        for (int c = BonusListContent.ChildCount - 1; c >= 0; c--) SceneObject.DestroyImmediate(BonusListContent.GetChild(c).SceneObject);
        currentSelected = null;
        for (int i = 0; i < Bonuses.Length; i++)
        {
            var copy = SceneObject.Instantiate(EmptyBonus.SceneObject, BonusListContent);
            copy.Transform.LocalScale = Vector3.One;
            copy.SetActive(true);
            var button = copy.GetComponent<DailyBonusUIButton>()!;
            button.BonusID = i;
            bool gained = i < currentBonusIndex;
            if (button.Image != null) button.Image.Sprite = gained ? Bonuses[i].ReceivedIcon : Bonuses[i].Icon;
            button.BonusViewState(gained);
        }
        var current = BonusButtonByIndex(currentBonusIndex);
        if (current != null) SelectBonusUIButton(current);
    }

    public DailyBonusUIButton? BonusButtonByIndex(int index) =>
        BonusListContent != null && index >= 0 && index < BonusListContent.ChildCount
            ? BonusListContent.GetChild(index).SceneObject.GetComponent<DailyBonusUIButton>()
            : null;

    public void SelectBonusUIButton(DailyBonusUIButton bonusButton)
    {
        if (currentSelected != null && !currentSelected.IsDestroyed) currentSelected.Transform.LocalScale = Vector3.One;
        currentSelected = bonusButton;
        bonusButton.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
        ShowBonusInfo(bonusButton.BonusID);
    }

    public void ShowBonusInfo(int bonusID)
    {
        if (bonusID < 0 || bonusID >= Bonuses.Length) return;
        var bonus = Bonuses[bonusID];
        var lines = new List<KeyValuePair<string, Sprite?>>();
        if (bonus.Gems != 0) lines.Add(new("Gems: " + bonus.Gems, GemsIcon));
        if (bonus.Money != 0) lines.Add(new("Money: " + bonus.Money, MoneyIcon));
        if (bonus.ResolveItem() is { } item) lines.Add(new(item.ShopVariables.Name, item.ShopVariables.ItemIcon));
        ShowBonusReward(lines, false);
    }

    public void ShowBonusReward(IReadOnlyList<KeyValuePair<string, Sprite?>> lines, bool isAvailable)
    {
        ClearRewardContainer();
        if (ContentContainer == null || InfoPrimitivePrefab == null) return;
        foreach (var (text, icon) in lines)
        {
            var line = SceneObject.Instantiate(InfoPrimitivePrefab.SceneObject, ContentContainer);
            line.Transform.LocalScale = Vector3.One;
            line.SetActive(true);
            var info = line.GetComponent<BonusInfoPrimitive>()!;
            if (info.InfoText != null) info.InfoText.Text = text;
            if (info.IconImage != null)
            {
                info.IconImage.Sprite = icon;
                info.IconImage.Enabled = icon != null;
            }
        }
    }

    public void ClearRewardContainer()
    {
        if (ContentContainer == null) return;
        for (int c = ContentContainer.ChildCount - 1; c >= 0; c--) SceneObject.DestroyImmediate(ContentContainer.GetChild(c).SceneObject);
    }

    public DailyBonus? GetTodayBonus() => todayBonusIndex >= 0 && todayBonusIndex < Bonuses.Length ? Bonuses[todayBonusIndex] : null;

    /// <summary>TAKE: pays the bonus of the day the menu opened on, whichever day is selected.</summary>
    public void ProceedCurrentBonus()
    {
        var bonus = GetTodayBonus();
        if (bonus == null) return;
        ProceedBonus(bonus);
        currentBonusIndex = todayBonusIndex + 1 >= Bonuses.Length ? 0 : todayBonusIndex + 1;
        bonusReceivingTime = TimeManager.TodayMidnight;
        BaseProfile.StoreValue(currentBonusIndex, currentBonusIndexKey);
        BaseProfile.StoreValue(bonusReceivingTime, bonusReceivingTimeKey);
        HideBonusesPanel();
    }

    public void ProceedBonus(DailyBonus bonus)
    {
        PlayerInfoManager.Money += bonus.Money;
        Preferences.SetInt(PlayerInfoManager.MoneyPreferenceKey, PlayerInfoManager.Money);
        PlayerInfoManager.Gems += bonus.Gems;
        if (bonus.ResolveItem() is { } item) ShopManager.Instance?.Give(item, false);
    }

    private static readonly Action AdWatched = static () =>
    {
        GlobalContants.gemsPack5 = true;
        Data_Quillan.RewardedAdWatched();
    };

    /// <summary>Money for a watched ad: the flag is set once the video was watched (the dispatcher pays it).</summary>
    public void WatchVideoAd() => AdOffer.Ask(AdWatched, needsInternet: false);
}

/// <summary>A day button of the daily bonus list.</summary>
public class DailyBonusUIButton : Component
{
    public int BonusID;
    public UIImage? Image;
    public SceneObject? m_Checkmark;

    public void OnClick() => DailyBonusesManager.Instance?.SelectBonusUIButton(this);

    public void BonusViewState(bool gained) => m_Checkmark?.SetActive(gained);
}

/// <summary>One contents line of the selected bonus.</summary>
public class BonusInfoPrimitive : Component
{
    public UIImage? IconImage;
    public Label? InfoText;
}
