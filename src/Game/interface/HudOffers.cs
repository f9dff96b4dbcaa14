using Engine;
using Tessaro.Character.CharacterController;
using Tessaro.UI;
using Tessaro.Weapons;

/// <summary>
/// The out-of-stamina offer (the HUD's stamina panel, which the hero shows below 15 % stamina): a video refills his
/// stamina through the reward dispatcher; either answer lets go of the on-screen sprint button and closes the
/// offer, and declining shows an interstitial once the launch cool-down has run out. The component lives on the
/// panel, which must be on when the HUD is built: it hides itself at creation, after taking the refill target.
/// </summary>
public class RefillStamina : Component
{
    public const string SprintButton = "Sprint";

    public VirtualButtonHandler? sprintBtn;

    private static readonly Action Watched = static () =>
    {
        GlobalContants.refillStamina = true;
        Data_Quillan.RewardedAdWatched();
    };

    private static readonly Action RefillHero = static () =>
    {
        var stamina = PlayerManager.Instance?.Player?.stats.stamina;
        stamina?.Setup(stamina.Max, stamina.Max);
    };

    protected override void OnCreate()
    {
        RewardTargets.RefillStamina = RefillHero;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (RewardTargets.RefillStamina == RefillHero) RewardTargets.RefillStamina = null;
    }

    /// <summary>The watch button.</summary>
    public void RefilStamina()
    {
        AdOffer.Ask(Watched, needsInternet: false);
        ReleaseSprint();
        SceneObject.SetActive(false);
    }

    /// <summary>The close button.</summary>
    public void ShowIntAD()
    {
        ReleaseSprint();
        if (GlobalContants.Ad_time <= 0f) AdsCaller.Instance?.ShowInterstitialAd();
        SceneObject.SetActive(false);
    }

    private void ReleaseSprint()
    {
        if (sprintBtn != null) sprintBtn.SetUpState(SprintButton);
        else VirtualInput.ReleaseButton(SprintButton);
    }
}

/// <summary>
/// The no-ammunition offer's own upkeep: it closes by itself once the weapon in the hero's hand is not an empty gun
/// any more (another weapon taken, ammunition picked up or paid). The hero's weapon controller opens it.
/// </summary>
public class NoBulletsOffer : Component
{
    protected override void OnFrame()
    {
        if (PlayerManager.Instance?.WeaponController?.currentWeapon is RangedWeapon { AmmoCount: <= 0 }) return;
        SceneObject.SetActive(false);
    }

    /// <summary>The close button.</summary>
    public void Close() => SceneObject.SetActive(false);
}
