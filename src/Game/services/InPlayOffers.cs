using System.Collections;
using System.Globalization;
using Engine;
using Game.PickUps;
using Tessaro.Character.CharacterController;
using Tessaro.UI;

/// <summary>
/// An offer zone in the world: the hero walking in (on foot, not wearing the wings) stops play and opens the HUD's
/// pick-up offer for what the zone gives (cash, gems or hovering wings; a wings zone does nothing on a
/// skateboard). Leaving the zone withdraws the offer and its pending reward.
/// </summary>
public class OnTriggerPlayer : Component
{
    public const string SkateBoardFlag = "IsSkateBoard";

    public bool isCash, isGems, isWings, isHealth, isWingsOn;

    protected override void OnTriggerEnter(Collider other)
    {
        var hero = PlayerOf(other);
        if (hero == null) return;
        // The same line as the flag joined on, without making it each time the hero steps in (a crowd jostles him
        // in and out of a zone many times a minute).
        Log.Info(GlobalContants.isWingsOn ? "GlobalContants.isWingsOnTrue" : "GlobalContants.isWingsOnFalse");
        GlobalContants.loadingRewardedAd = true;
        var panel = Panel;
        // Without the ad layer there is nothing to watch: the zone stays quiet.
        if (GlobalContants.isWingsOn || panel == null || AdsCaller.Instance == null) return;
        if (isCash) Open(panel, () => { panel.isCash = true; GlobalContants.cashPickUp = true; });
        if (isGems) Open(panel, () => { panel.isDiamond = true; GlobalContants.gemsPickUp = true; });
        var animator = hero.GetComponentInChildren<Animator>();
        if (isWings && !(animator != null && animator.GetBool(SkateBoardFlag)))
            Open(panel, () => { panel.isWings = true; GlobalContants.wingsPickUp = true; });
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (PlayerOf(other) == null) return;
        GlobalContants.loadingRewardedAd = false;
        var panel = Panel;
        if (isCash)
        {
            if (panel != null) panel.isCash = false;
            GlobalContants.cashPickUp = false;
        }
        if (isGems)
        {
            if (panel != null) panel.isDiamond = false;
            GlobalContants.gemsPickUp = false;
        }
        if (isWings)
        {
            if (panel != null) panel.isWings = false;
            GlobalContants.wingsPickUp = false;
        }
        panel?.SceneObject.SetActive(false);
    }

    private static ShowPickUpAd? Panel => UIGame.Instance?.pickUpPanel?.GetComponent<ShowPickUpAd>();

    // Only the hero on foot counts: the object tagged "Player" (a collider of his body names him through its parent).
    private static Player? PlayerOf(Collider other)
    {
        var hero = other.GetComponentInParent<Player>();
        return hero != null && hero.CompareTag("Player") ? hero : null;
    }

    private static void Open(ShowPickUpAd panel, Action raise)
    {
        raise();
        panel.SceneObject.SetActive(true);
        panel.Refresh();
        GameplayUtils.Pause(panel);
    }
}

/// <summary>
/// The pick-up offer (the HUD's pick-up panel): watch an ad for 50 diamonds, 500 cash or the hovering wings. Play
/// stands still under the panel's own pause from the zone's entry until one of its buttons; the zone's pending
/// flag is already raised, so a watched ad pays it through the dispatcher, and a skipped one leaves it pending.
/// </summary>
public class ShowPickUpAd : Component
{
    public const string DiamondsText = "Watch a Video AD to get <color=yellow>50 DIAMONDS</color>";
    public const string CashText = "Watch a Video AD to get <color=yellow>500 CASH</color>";
    public const string WingsText = "Watch a Video AD to get <color=yellow>Hovering Wings</color>";

    public Label? description;
    public Label? countDownText;
    public bool isCash, isDiamond, isWings;
    public int count = 5;

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        if (GameplayUtils.IsPausedBy(this)) GameplayUtils.Resume(this);
    }

    /// <summary>The description of the current offer; the count-down starts again from 5.</summary>
    public void Refresh()
    {
        if (description != null) description.Text = isDiamond ? DiamondsText : isCash ? CashText : isWings ? WingsText : description.Text;
        count = 5;
    }

    /// <summary>The watch button.</summary>
    public void ShowRewardAd()
    {
        GameplayUtils.Resume(this);
        AdOffer.Ask(Data_Quillan.RewardedAdWatched, needsInternet: false);
    }

    /// <summary>The close button: the offer and every pick-up flag go; an interstitial once the launch cool-down ran out.</summary>
    public void ShowAd()
    {
        if (GlobalContants.Ad_time <= 0f) AdsCaller.Instance?.ShowInterstitialAd();
        GameplayUtils.Resume(this);
        GlobalContants.wingsPickUp = GlobalContants.cashPickUp = GlobalContants.gemsPickUp = false;
        SceneObject.SetActive(false);
    }

    /// <summary>"Showing Ad in 5" down to 0 (a second of real time each), then the ad as the watch button asks it.</summary>
    public IEnumerator CountDownToRewardedAD()
    {
        while (true)
        {
            if (countDownText != null) countDownText.Text = "Showing Ad in " + count.ToString(CultureInfo.InvariantCulture);
            yield return new WaitRealSeconds(1f);
            if (count <= 0) break;
            count--;
        }
        ShowRewardAd();
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// The booster offer of the ad break: two weapon cards drawn at random (the same weapon may come twice) and a fixed
/// third; a watched ad gives the chosen card's weapon. Its buttons restart the ad-break clock.
/// </summary>
public class BoosterPackage : Component
{
    /// <summary>The weapons the two drawn cards come from (weapon item IDs held by pick-ups).</summary>
    public WeaponPickup[] items = Array.Empty<WeaponPickup>();

    public Sprite?[] weaponImgs = Array.Empty<Sprite?>();

    /// <summary>The two drawn card buttons' pictures.</summary>
    public UIImage?[] weaponBtns = Array.Empty<UIImage?>();

    /// <summary>The names under the two drawn cards.</summary>
    public Label?[] weaponNames = Array.Empty<Label?>();

    /// <summary>The ad-break panel this offer belongs to.</summary>
    public SceneObject? adscaller;

    public WeaponPickup? card1Weapon, card2Weapon, card3Weapon;
    public int randomNumber;

    private static readonly Action[] Watched =
    {
        static () => Pay(0), static () => Pay(1), static () => Pay(2),
    };

    protected override void OnEnable()
    {
        if (items.Length == 0) return;
        card1Weapon = Draw(0);
        card2Weapon = Draw(1);
    }

    private WeaponPickup Draw(int button)
    {
        randomNumber = GameRandom.Range(0, items.Length);
        if (button < weaponBtns.Length && weaponBtns[button] is { } image && randomNumber < weaponImgs.Length) image.Sprite = weaponImgs[randomNumber];
        if (button < weaponNames.Length && weaponNames[button] is { } name) name.Text = items[randomNumber].SceneObject.Name;
        return items[randomNumber];
    }

    /// <summary>A card button (0, 1, 2): the chosen card is given after the ad.</summary>
    public void WatchVideo(int cardNum)
    {
        if (cardNum is < 0 or > 2) return;
        AdOffer.Ask(Watched[cardNum], needsInternet: false);
    }

    private static void Pay(int card)
    {
        GlobalContants.boosterWeapon = card;
        Data_Quillan.RewardedAdWatched();
        AdsTimer.instance?.ResetAdTime();
    }

    public void Card1() => Give(card1Weapon);

    public void Card2() => Give(card2Weapon);

    public void Card3() => Give(card3Weapon);

    // The card's pick-up is a template: a fresh one is given (a taken pick-up leaves the world).
    private static void Give(WeaponPickup? card)
    {
        if (card == null) return;
        GlobalContants.giveBoosterWeapon = true;
        var given = new SceneObject("BoosterWeapon").AddComponent<WeaponPickup>();
        given.GameItemWeaponId = card.GameItemWeaponId;
        given.GivePickup();
    }

    /// <summary>No thanks: an interstitial once the launch cool-down ran out; the clock restarts; the break closes.</summary>
    public void NoThanksBtn()
    {
        if (GlobalContants.Ad_time <= 0f) AdsCaller.Instance?.ShowInterstitialAd();
        AdsTimer.instance?.ResetAdTime();
        SceneObject.SetActive(false);
        adscaller?.SetActive(false);
    }
}

/// <summary>
/// The ad break the ad timer opens: during play one of three offers drawn at random (free money, free gems, the
/// booster cards); otherwise an interstitial behind a short loading screen, at most one every 10 s of game time.
/// </summary>
public class Adscaller_Quillan : Component
{
    public const float InterstitialSpacing = 10f;

    public SceneObject? Loading;
    public bool isGamePlay = true;

    /// <summary>Free money, free gems, the booster offer.</summary>
    public SceneObject?[] panels = new SceneObject?[3];

    public float tempTime;
    public int tempNum;

    private static readonly Action CoinsWatched = static () =>
    {
        GlobalContants.cashPickUp = true;
        Data_Quillan.RewardedAdWatched();
        AdsTimer.instance?.ResetAdTime();
    };

    private static readonly Action GemsWatched = static () =>
    {
        GlobalContants.gemsPickUp = true;
        Data_Quillan.RewardedAdWatched();
        AdsTimer.instance?.ResetAdTime();
    };

    protected override void OnEnable()
    {
        if (!isGamePlay)
        {
            if (Time.GameTime < tempTime) return;
            tempTime = Time.GameTime + InterstitialSpacing;
            Loading?.SetActive(true);
            StartRoutine(InterstitialBreak());
            return;
        }
        tempNum = GameRandom.Range(0, 3);
        panels[tempNum]?.SetActive(true);
    }

    // Switched off during the wait, the break's routine ends with it: the loading screen must not stay up.
    protected override void OnDisable() => Loading?.SetActive(false);

    private IEnumerator InterstitialBreak()
    {
        yield return new WaitRealSeconds(3f);
        Loading?.SetActive(false);
        AdsCaller.Instance?.ShowInterstitialAd();
    }

    /// <summary>Declined: the clock restarts, the break closes, an interstitial once the launch cool-down ran out.</summary>
    public void ShowAd()
    {
        AdsTimer.instance?.ResetAdTime();
        CloseOffers();
        if (GlobalContants.Ad_time <= 0f) AdsCaller.Instance?.ShowInterstitialAd();
    }

    /// <summary>Panel 0's watch button: 500 money after the ad.</summary>
    public void FreeCoins()
    {
        CloseOffers();
        AdOffer.Ask(CoinsWatched, needsInternet: false);
    }

    /// <summary>Panel 1's watch button: 50 gems after the ad.</summary>
    public void FreeGems()
    {
        CloseOffers();
        AdOffer.Ask(GemsWatched, needsInternet: false);
    }

    private void CloseOffers()
    {
        panels[0]?.SetActive(false);
        panels[1]?.SetActive(false);
        SceneObject.SetActive(false);
    }
}
