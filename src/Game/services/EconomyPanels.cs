using System.Globalization;
using Engine;
using Tessaro.Character;

/// <summary>
/// The reward pop-up of the ad offers (the HUD's item pick panel, the menu's item pick-up panel): what was paid, with
/// its icon. The reward dispatcher switches it on and fills it.
/// </summary>
public class ItemPickReward : Component
{
    public const string CashText = "YOU GOT <color=Orange>500</color> Cash";
    public const string GemsText = "YOU GOT <color=Orange>50</color> Gems";

    public Sprite? cashIcon;
    public Sprite? gemIcon;
    public Sprite? healthIcon;
    public Label? description;
    public UIImage? icon;

    /// <summary>The icons' tints (the pictures are drawn white).</summary>
    public Color cashTint = Color.White, gemTint = Color.White;

    public void CashReward() => Show(CashText, cashIcon, cashTint);

    public void GemsReward() => Show(GemsText, gemIcon, gemTint);

    private void Show(string text, Sprite? sprite, Color tint)
    {
        if (description != null) description.Text = text;
        if (icon == null) return;
        icon.Sprite = sprite;
        icon.Color = tint;
    }

    /// <summary>The popup's close button.</summary>
    public void Close() => SceneObject.SetActive(false);
}

/// <summary>
/// The gem and cash pack panel: packs earned by watching several ads (each completed ad counts one towards its pack;
/// the reward dispatcher pays at the pack's count) and gem packs bought with money. The panel's texts show each ad
/// pack's progress as "count /needed"; opening the panel reads the stored progress.
/// </summary>
public class BuyGems : Component
{
    public SceneObject? outOfCashPanel;

    // Indexed by the ads a pack needs: pack k writes text k + 1 (text 1 is never written).
    public Label? _gemsAdForPack1, _gemsAdForPack2, _gemsAdForPack3, _gemsAdForPack4, _gemsAdForPack5;
    public Label? _cashAdForPack1, _cashAdForPack2, _cashAdForPack3, _cashAdForPack4, _cashAdForPack5;

    /// <summary>The money prices of gem packs 1..4.</summary>
    public int[] packAmounts = { 2000, 4000, 15000, 25000 };

    /// <summary>The pack panel that exists now, or null (the dispatcher then pays without touching texts).</summary>
    public static BuyGems? Current => Singleton<BuyGems>.Current;

    protected override void OnCreate() => Singleton<BuyGems>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<BuyGems>.Leave(this);

    protected override void OnEnable()
    {
        for (int k = 1; k <= 4; k++) UpdateGemsCounterText(Preferences.GetInt("pack" + k + "Ad", 0), k + 1);
        for (int k = 1; k <= 4; k++) UpdateCashCounterText(Preferences.GetInt("cashPack" + k + "Ad", 0), k + 1);
    }

    public static string CounterText(int counter, int totalAd) =>
        counter.ToString(CultureInfo.InvariantCulture) + " /" + totalAd.ToString(CultureInfo.InvariantCulture);

    public void UpdateGemsCounterText(int counter, int totalAd)
    {
        var text = totalAd switch { 1 => _gemsAdForPack1, 2 => _gemsAdForPack2, 3 => _gemsAdForPack3, 4 => _gemsAdForPack4, 5 => _gemsAdForPack5, _ => null };
        if (text != null) text.Text = CounterText(counter, totalAd);
    }

    public void UpdateCashCounterText(int counter, int totalAd)
    {
        var text = totalAd switch { 1 => _cashAdForPack1, 2 => _cashAdForPack2, 3 => _cashAdForPack3, 4 => _cashAdForPack4, 5 => _cashAdForPack5, _ => null };
        if (text == null) return;
        text.Text = CounterText(counter, totalAd);
        Log.Info("Counter ===" + counter.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>An ad-funded gem pack button, pack 0 (50 gems for one ad) to 4; the flag is raised before the ad.</summary>
    public void GemsRewardedVideo(int pack)
    {
        if (AdsCaller.Instance == null) return;
        switch (pack)
        {
            case 0: GlobalContants.freeGems = true; break;
            case 1: GlobalContants.gemsPack1 = true; break;
            case 2: GlobalContants.gemsPack2 = true; break;
            case 3: GlobalContants.gemsPack3 = true; break;
            case 4: GlobalContants.gemsPack4 = true; break;
        }
        AdOffer.Ask(Data_Quillan.RewardedAdWatched, needsInternet: false);
    }

    /// <summary>An ad-funded cash pack button; pack 0 gives the 50 free gems, like the gem row's.</summary>
    public void CashRewardedVideo(int pack)
    {
        if (AdsCaller.Instance == null) return;
        switch (pack)
        {
            case 0: GlobalContants.freeGems = true; break;
            case 1: GlobalContants.cashPack1 = true; break;
            case 2: GlobalContants.cashPack2 = true; break;
            case 3: GlobalContants.cashPack3 = true; break;
            case 4: GlobalContants.cashPack4 = true; break;
        }
        AdOffer.Ask(Data_Quillan.RewardedAdWatched, needsInternet: false);
    }

    /// <summary>Buys gem pack 1..4 with money; too little money opens the out-of-cash panel.</summary>
    public void GemsBuy(int pack)
    {
        if (pack < 1 || pack > 4 || PlayerInfoManager.Instance == null) return;
        int price = packAmounts[pack - 1];
        if (PlayerInfoManager.Money < price)
        {
            outOfCashPanel?.SetActive(true);
            return;
        }
        switch (pack)
        {
            case 1: GlobalContants.gemsPack1 = true; break;
            case 2: GlobalContants.gemsPack2 = true; break;
            case 3: GlobalContants.gemsPack3 = true; break;
            case 4: GlobalContants.gemsPack4 = true; break;
        }
        PurchasedOnCash(price);
        Data_Quillan.PurchasedGems();
    }

    /// <summary>Takes the price: money, the spent-money total, the "Money" mirror.</summary>
    public void PurchasedOnCash(int packAmount)
    {
        PlayerInfoManager.Money -= packAmount;
        PlayerInfoManager.AddSpendMoney(packAmount);
        Preferences.SetInt(PlayerInfoManager.MoneyPreferenceKey, PlayerInfoManager.Money);
    }

    /// <summary>The out-of-cash panel's close button.</summary>
    public void CloseOutOfCash() => outOfCashPanel?.SetActive(false);
}

/// <summary>A stand-alone free-gems button: 50 gems for a watched ad.</summary>
public class RewardedAds : Component
{
    private static readonly Action Watched = static () =>
    {
        GlobalContants.freeGems = true;
        Data_Quillan.RewardedAdWatched();
    };

    public void Click() => AdOffer.Ask(Watched, needsInternet: false);
}
