using Engine;
using Game.GlobalComponent;
using Tessaro.Character;

namespace Game.FollowUs;

/// <summary>
/// FOLLOW US: opens one of the game's two social pages, and the first time on this save pays a one-time cash
/// bonus. A new game (the save cleared) makes the bonus available again.
/// </summary>
public class FollowUs : Component
{
    public const string SocialBonusKey = "SocialBonus";
    public const string PaidText = "Follow us", OfferText = "Follow us to get bonuses ";

    public int bonus = 2000;
    public Label? bonusText;

    public static bool BonusUsed => BaseProfile.TryGetValue(SocialBonusKey, out bool used) && used;

    protected override void OnStart() => ChangeText();

    public void ChangeText()
    {
        if (bonusText != null) bonusText.Text = BonusUsed ? PaidText : OfferText + bonus;
    }

    public void openVkPage() => Open(GameLinks.SocialPage1);

    public void openFBPage() => Open(GameLinks.SocialPage2);

    private void Open(string url)
    {
        Application.OpenUrl(url);
        if (!BonusUsed)
        {
            BaseProfile.StoreValue(true, SocialBonusKey);
            PlayerInfoManager.Money += bonus;
            Preferences.SetInt(PlayerInfoManager.MoneyPreferenceKey, PlayerInfoManager.Money);
        }
        ChangeText();
    }
}
