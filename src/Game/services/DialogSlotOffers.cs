using Engine;
using Tessaro.Character;

namespace Tessaro.Shop;

/// <summary>
/// The shop dialogs' slot buttons that sell gems: free gems for one watched ad (the several-ads buttons pay one
/// free-gems reward per completed ad), and gem packs bought with money.
/// </summary>
public partial class DialogSlotHelper
{
    /// <summary>The money a gem pack 1..4 costs (the lowest money with which it is offered) and the gems it gives.</summary>
    public static readonly int[] PackPrices = { 10000, 15000, 25000, 40000 };

    public static readonly int[] PackGems = { 500, 500, 5000, 10000 };

    private static readonly Action FreeGemsWatched = static () =>
    {
        GlobalContants.freeGems = true;
        Data_Quillan.RewardedAdWatched();
    };

    public void FreeGemsRewardedVideo() => AdOffer.Ask(FreeGemsWatched, needsInternet: false);

    public void Watch2RewardedAds() => FreeGemsRewardedVideo();

    public void Watch3RewardedAds() => FreeGemsRewardedVideo();

    public void Watch4RewardedAds() => FreeGemsRewardedVideo();

    public void Watch5RewardedAds() => FreeGemsRewardedVideo();

    public void pack1Purchase() => BuyPack(1);

    public void pack2Purchase() => BuyPack(2);

    public void pack3Purchase() => BuyPack(3);

    public void pack4Purchase() => BuyPack(4);

    /// <summary>Gems for money: the price is taken and both values written, as the shop's money purchases do.</summary>
    public static bool BuyPack(int pack)
    {
        if (pack < 1 || pack > 4 || PlayerInfoManager.Instance == null) return false;
        int price = PackPrices[pack - 1];
        if (PlayerInfoManager.Money < price) return false;
        PlayerInfoManager.Money -= price;
        PlayerInfoManager.AddSpendMoney(price);
        PlayerInfoManager.Gems += PackGems[pack - 1];
        Preferences.SetInt(PlayerInfoManager.MoneyPreferenceKey, PlayerInfoManager.Money);
        Preferences.SetInt(PlayerInfoManager.GemsPreferenceKey, PlayerInfoManager.Gems);
        return true;
    }
}
