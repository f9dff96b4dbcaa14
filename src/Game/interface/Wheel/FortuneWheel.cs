/*
 * Runs a prize wheel from payment to payout. CheckSpinAvailable picks how the next spin is paid,
 * onClickSpinNow takes that payment and StartSpin sets a goal angle; OnFrame then moves the wheel,
 * and ApplyAngle derives the ticks and the selected sector from the angle. At the goal WinSequence
 * plays the outcome and opens the win panel, and Collect pays and chooses the next payment. Two
 * flags split the time: turning ends when the wheel stops, spinning lasts until collection or a
 * shown loss. Coins and gems are copies of the progress store's, so PayCoins and PayGems write
 * both when a store exists.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Tessaro.Character;

/// <summary>
/// The lucky-spin panel: a wheel of prize sectors turning under a fixed pointer with a ring of blinking lights,
/// ticking as its pins pass the pointer; it stops on a prize shown in the win panel and paid on collection, or paid
/// doubled after a rewarded ad. A spin is paid from the stock of free spins, with coins, with the timed free turn or
/// with a rewarded ad, chosen again after every spin (<see cref="CheckSpinAvailable"/>). The sector under the pointer
/// is worked out from the wheel's angle each frame. Main thread.
/// </summary>
public class FortuneWheel : Component
{
    public const string SpinsKey = "Spins", MoneyKey = "Money", GemsKey = "Gems";
    public const string SpinAndWin = "Spin And Win", SpinLeft = "Spin Left: ", GetSpins = "Get Spins";
    public const float LostWait = 2f, WinWait = 3f, CoinCountTime = 1.5f;
    public const int SoundPlayers = 5;

    // ---- authored ----
    public string[] prizes = Array.Empty<string>();
    /// <summary>
    /// Whole turns counted into the goal angle: 5 puts 1800 degrees before the target sector's own
    /// share.
    /// </summary>
    public int speedMultiplier = 5;
    /// <summary>
    /// Seconds a spin takes; at zero or less the wheel jumps to its goal on the first frame.
    /// </summary>
    public int duration = 5;
    /// <summary>
    /// Maps the elapsed share of the duration to the share of the way turned. Its end value does
    /// not decide the stop, since OnFrame sets the goal angle itself once the time is up.
    /// </summary>
    public AnimationCurve animationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>
    /// Which ways of paying are open. CheckSpinAvailable tries the stock, then coins, then the
    /// timed turn, and falls back to the ad when none applies.
    /// </summary>
    public bool timedTurn = true, availableTurn = true, coinsTurn = true;
    public int cost = 300;

    public SceneObject? spinObj, uiCanvas;
    public RectTransform? wheelToRotate;
    /// <summary>
    /// Child order carries meaning: child i of wheelPartsParent is the picture of prizes[i],
    /// because SectorAt returns one index used for both.
    /// </summary>
    public Transform? wheelPartsParent, lightsParent, pinsParent;
    public Button? spinButton;
    public SceneObject? Arrow, VideoIcon, CoinsAnim, winPanel, DoubleRewardButton, TryAgainButton, winPanalJackPotImage, winParticles;
    public Label? coinsText, selectedText, winPanalText;
    public UIImage? selectedImage, winPanalImage;
    public TimerForSpin? timer4Spin;

    /// <summary>The two light sprites: off, on.</summary>
    public Sprite[] illuminatiDots = Array.Empty<Sprite>();

    public AudioClip? tingSound, coinsCounting, Duck, crowdLossSound, Spin, FrypanImapct, Jackpot, coinPickClip, crowdWinSound, buttonClickClip;

    // ---- state ----
    [NonSerialized] public int spinAvailable;
    /// <summary>
    /// Picture of the sector under the pointer. ApplyAngle sets it before SelectedReward, whose
    /// setter shows it, and the win panel reuses it after the stop.
    /// </summary>
    [NonSerialized] public Sprite? selectedSprite;
    /// <summary>
    /// True from StartSpin until Collect, or until the win panel shows a loss. It outlasts the
    /// turning so the prize stays displayed, and StartSpin refuses to run while it is set.
    /// </summary>
    [NonSerialized] public bool spinning;
    /// <summary>
    /// Payment chosen for the next spin: 1 the timed free turn, 2 the stock of free spins, 3 coins.
    /// The ad has no number; a visible VideoIcon stands for it.
    /// </summary>
    [NonSerialized] public int spinType;
    [NonSerialized] public float anglePerReward, anglePerLight;
    /// <summary>
    /// Blinks since the last chase of the idle lights. Being a field, it carries on when the idle
    /// show is restarted.
    /// </summary>
    [NonSerialized] public int count;
    [NonSerialized] public AudioSource[] audSource = Array.Empty<AudioSource>();
    [NonSerialized] public WheelPart[] wheelParts = Array.Empty<WheelPart>();
    [NonSerialized] public DotLight[] lightObjs = Array.Empty<DotLight>();
    [NonSerialized] public DotForSound[] pins = Array.Empty<DotForSound>();

    /// <summary>
    /// selectedReward is an index into prizes and stays on the stopped sector until Collect has
    /// paid it.
    /// </summary>
    private int coins, gems, selectedReward;
    private float spinElapsed, startAngle, goalAngle, angle;
    /// <summary>
    /// True while OnFrame moves the wheel; it blocks the spin button's handler and closing the
    /// panel.
    /// </summary>
    private bool turning;
    private Routine? lightShow, coinCount;
    private AudioSource? effects;

    /// <summary>Picks a spin's target, 0 to 11; tests set a fixed one.</summary>
    public static Func<int>? TargetPicker;

    /// <summary>
    /// Clears a fixed target with the other static state, so a picker set by one test does not
    /// reach the next run.
    /// </summary>
    static FortuneWheel() => StaticReset.Register(() => TargetPicker = null);

    /// <summary>The scene's wheel, or null.</summary>
    public static FortuneWheel? Instance => Singleton<FortuneWheel>.Current;

    public int rewardCount => prizes.Length;
    public int lightCount => lightObjs.Length;

    /// <summary>The wheel's copy of the player's money, shown with thousands separators.</summary>
    public int Coins
    {
        get => coins;
        // Updates the copy and its label and nothing else; the store and the "Money" preference
        // are written separately, as PayCoins does.
        set
        {
            coins = value;
            if (coinsText != null) coinsText.Text = FormatCoins(value);
        }
    }

    /// <summary>The wheel's copy of the gems, mirrored in the plain preference "Gems".</summary>
    public int Gems
    {
        get => gems;
        set
        {
            gems = value;
            Preferences.SetInt(GemsKey, value);
        }
    }

    /// <summary>The sector under the pointer; while spinning, setting it shows that prize in place of the timer text and the arrow.</summary>
    public int SelectedReward
    {
        get => selectedReward;
        set
        {
            // Clamped so the index stays valid for prizes; with no prizes it is 0, and readers
            // check for the empty array themselves.
            selectedReward = prizes.Length == 0 ? 0 : Math.Clamp(value, 0, prizes.Length - 1);
            // The display follows the spinning flag, so a caller that changes both must change the
            // flag first, as Collect does before it resets the selection to 0.
            if (spinning)
            {
                Arrow?.SetActive(false);
                timer4Spin?.timerText?.SceneObject.SetActive(false);
                if (selectedText != null) selectedText.Text = prizes.Length == 0 ? "" : prizes[selectedReward].ToUpperInvariant();
                if (selectedImage != null)
                {
                    selectedImage.Sprite = selectedSprite;
                    selectedImage.SceneObject.SetActive(selectedSprite != null);
                }
            }
            else
            {
                Arrow?.SetActive(true);
                timer4Spin?.timerText?.SceneObject.SetActive(true);
                if (selectedText != null) selectedText.Text = "";
                selectedImage?.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>The wheel's angle, degrees.</summary>
    public float Angle => angle;

    /// <summary>The prize of the last stop (what collecting pays).</summary>
    public string SelectedPrize => prizes.Length == 0 ? "" : prizes[selectedReward];

    /// <summary>
    /// Later steps rest on earlier ones: the balances and the stock are read first, the sectors,
    /// lights and pins are laid out next, and CheckSpinAvailable comes last because it compares
    /// those balances with the cost.
    /// </summary>
    protected override void OnCreate()
    {
        Singleton<FortuneWheel>.Register(this, SingletonRule.LastWins);
        // The reward dispatcher's wheel steps: a watched ad's spin, and the doubled prize.
        spinFromAd ??= SpinFromAd;
        // Both delegates are kept in fields so that OnDestroyed can tell whether the hooks are
        // still this wheel's.
        doubleFromAd ??= GiveDoubleReward;
        RewardTargets.SpinWheel = spinFromAd;
        RewardTargets.DoubleWheelReward = doubleFromAd;
        // The progress store is the money's owner; the plain mirror only stands in without one.
        coins = PlayerInfoManager.Instance != null ? PlayerInfoManager.Money : Preferences.GetInt(MoneyKey, 0);
        gems = PlayerInfoManager.Instance != null ? PlayerInfoManager.Gems : Preferences.GetInt(GemsKey, 0);
        spinAvailable = Preferences.GetInt(SpinsKey, 0);
        spinning = false;
        // Whole-number division: 12 prizes give 30 degrees a sector. Without prizes one sector
        // spans the circle, which keeps the value from dividing by zero.
        anglePerReward = prizes.Length == 0 ? 360f : 360 / prizes.Length;
        if (wheelPartsParent != null)
        {
            wheelParts = new WheelPart[wheelPartsParent.ChildCount];
            for (int i = 0; i < wheelParts.Length; i++)
            {
                var child = wheelPartsParent.GetChild(i);
                // Sectors are laid out against the wheel's direction of turn: with 12 prizes,
                // sector 3 sits at -90 degrees, so turning the wheel to +90 brings it under the
                // pointer.
                child.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, -anglePerReward * i);
                wheelParts[i] = child.SceneObject.GetComponent<WheelPart>()!;
            }
        }
        if (lightsParent != null)
        {
            int l = lightsParent.ChildCount;
            // The seven dark slots count as places on the ring: 29 lights make 36 slots of 10
            // degrees. Light 6 then stands at -60 and light 7, moved on to slot 14, at -140.
            anglePerLight = 360 / (l + 7);
            lightObjs = new DotLight[l];
            for (int i = 0; i < l; i++)
            {
                // Seven slots at the bottom of the ring stay dark, where the stand holds the wheel.
                int slot = i < 7 ? i : i + 7;
                var child = lightsParent.GetChild(i);
                child.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, -anglePerLight * slot);
                lightObjs[i] = child.SceneObject.GetComponent<DotLight>()!;
            }
        }
        if (pinsParent != null)
        {
            pins = new DotForSound[pinsParent.ChildCount];
            for (int i = 0; i < pins.Length; i++) pins[i] = pinsParent.GetChild(i).SceneObject.GetComponent<DotForSound>()!;
        }
        // Ticks get players of their own because they can overlap at speed; the other sounds share
        // the single effects player made below.
        audSource = new AudioSource[SoundPlayers];
        for (int i = 0; i < SoundPlayers; i++)
        {
            var s = new SceneObject("TickPlayer" + i.ToString(CultureInfo.InvariantCulture));
            s.Transform.SetParent(Transform, false);
            audSource[i] = s.AddComponent<AudioSource>();
            audSource[i].Clip = tingSound;
        }
        var fx = new SceneObject("WheelSounds");
        fx.Transform.SetParent(Transform, false);
        effects = fx.AddComponent<AudioSource>();
        // The field was filled directly above; going through the property writes the label.
        Coins = coins;
        CheckSpinAvailable();
    }

    protected override void OnDestroyed()
    {
        Singleton<FortuneWheel>.Leave(this);
        // The hooks are cleared only while they still hold this wheel's delegates, so a newer
        // wheel that has taken them over keeps its own.
        if (RewardTargets.SpinWheel == spinFromAd) RewardTargets.SpinWheel = null;
        if (RewardTargets.DoubleWheelReward == doubleFromAd) RewardTargets.DoubleWheelReward = null;
    }

    private Action? spinFromAd, doubleFromAd;

    /// <summary>
    /// The order matters: AddSpin stores the spin and runs CheckSpinAvailable, which with
    /// availableTurn on hides the video icon and picks the stock. The press that follows then
    /// spends that spin instead of asking for another ad.
    /// </summary>
    private void SpinFromAd()
    {
        AddSpin();
        onClickSpinNow();
    }

    protected override void OnEnable() => StartLightShow(IdleLights());

    // ---- panel ----

    public void OpenSpinPanel()
    {
        // The balances may have changed while the panel was closed, so they are read again before
        // CheckSpinAvailable compares them with the cost. Without a store the wheel's own copies
        // stand.
        if (PlayerInfoManager.Instance != null)
        {
            Coins = PlayerInfoManager.Money;
            gems = PlayerInfoManager.Gems;
        }
        spinObj?.SetActive(true);
        uiCanvas?.SetActive(false);
        CheckSpinAvailable();
    }

    /// <summary>Back to the interface the wheel replaced (not while it turns).</summary>
    public void CloseSpinPanel()
    {
        if (turning) return;
        uiCanvas?.SetActive(true);
        spinObj?.SetActive(false);
    }

    // ---- paying for a spin ----

    /// <summary>Chooses how the next spin is paid and shows it on the button.</summary>
    public void CheckSpinAvailable()
    {
        // Hidden first, since a visible icon makes onClickSpinNow ask for an ad whatever spinType
        // says; the last branch alone shows it again.
        VideoIcon?.SetActive(false);
        if (availableTurn && spinAvailable > 0)
        {
            // The saved count wins over the one in memory, which serves as the default when
            // nothing is saved.
            spinAvailable = Preferences.GetInt(SpinsKey, spinAvailable);
            SetTimer(on: false);
            SetTimerText(SpinLeft + spinAvailable.ToString(CultureInfo.InvariantCulture));
            spinType = 2;
        }
        else if (coinsTurn && Coins >= cost)
        {
            // An exact balance is enough: 300 coins at a cost of 300 choose type 3, while 299 fall
            // through to the timed turn or the ad.
            SetTimer(on: false);
            SetTimerText(SpinAndWin);
            spinType = 3;
        }
        else if (timedTurn)
        {
            SetTimer(on: true);
            SetTimerText(SpinAndWin);
            spinType = 1;
        }
        else
        {
            // spinType keeps its former value here; the icon marks the ad, and onClickSpinNow
            // tests it before it looks at the type.
            SetTimerText(GetSpins);
            VideoIcon?.SetActive(true);
            SetSpinButton(true);
            return;
        }
        SetSpinButton(true);
        // The running countdown holds the button back until the free turn is due.
        if (spinType == 1 && timer4Spin != null && !timer4Spin.Due)
        {
            SetSpinButton(false);
            SetTimerText(TimerForSpin.Countdown(timer4Spin.remainingTime));
        }
    }

    /// <summary>The spin button.</summary>
    public void onClickSpinNow()
    {
        if (turning) return;
        // With spinning off, this brings back the arrow and timer text and empties the prize text.
        // The empty text later makes ApplyAngle show the first sector even when that is sector 0
        // again.
        SelectedReward = 0;
        winPanel?.SetActive(false);
        if (VideoIcon != null && VideoIcon.ActiveSelf)
        {
            WatchVideoToSpin();
            return;
        }
        switch (spinType)
        {
            // A wheel without a timer counts as due. When the timer is not due, no case matches
            // and the press does nothing.
            case 1 when timer4Spin == null || timer4Spin.Due:
                SetSpinButton(false);
                StartSpin();
                break;
            case 3:
                // The wheel's copy and the store are charged in turn; the preference is then
                // written from the store's figure, so it follows the money's owner.
                Coins -= cost;
                if (PlayerInfoManager.Instance != null)
                {
                    PlayerInfoManager.Money -= cost;
                    Preferences.SetInt(MoneyKey, PlayerInfoManager.Money);
                }
                SetSpinButton(false);
                StartSpin();
                break;
            case 2:
                // The lower count is saved before the wheel moves, so a scene that closes during
                // the turn does not hand the spin back.
                spinAvailable--;
                Preferences.SetInt(SpinsKey, spinAvailable);
                SetSpinButton(false);
                SetTimerText(SpinLeft + spinAvailable.ToString(CultureInfo.InvariantCulture));
                StartSpin();
                break;
        }
    }

    public void AddSpin() => AddSpins(1);

    public void AddSpins() => AddSpins(5);

    private void AddSpins(int n)
    {
        spinAvailable += n;
        Preferences.SetInt(SpinsKey, spinAvailable);
        CheckSpinAvailable();
    }

    public void AddCoins()
    {
        Coins += cost;
        CheckSpinAvailable();
    }

    // ---- the spin ----

    /// <summary>Turns the wheel to a random one of twelve stops, <see cref="speedMultiplier"/> whole turns on.</summary>
    public void StartSpin()
    {
        if (spinning) return;
        // A set picker takes the place of the random number. With 12 prizes and the default
        // multiplier, t = 3 gives a goal of 1800 + 90 = 1890 degrees, which SectorAt reads as
        // sector 3.
        int t = TargetPicker?.Invoke() ?? GameRandom.Range(0, 12);
        spinning = true;
        // Hands the wheel to OnFrame, which does nothing until this is set.
        turning = true;
        StartLightShow(SpinningLights());
        startAngle = angle;
        goalAngle = speedMultiplier * 360f + anglePerReward * t;
        spinElapsed = 0f;
    }

    protected override void OnFrame()
    {
        if (!turning) return;
        spinElapsed += Time.DeltaTime;
        // The angle before this frame's step; the pins need both ends of the step to notice being
        // passed between two frames.
        float from = angle;
        // The end is assigned, not computed from the curve, so the equality test below is exact
        // and the wheel rests on its sector's centre.
        if (duration <= 0 || spinElapsed >= duration) angle = goalAngle;
        else angle = startAngle + (goalAngle - startAngle) * animationCurve.Evaluate(spinElapsed / duration);
        ApplyAngle(from);
        if (angle == goalAngle)
        {
            // Cleared before the sequence starts, so WinSequence is started once per spin.
            turning = false;
            StartRoutine(WinSequence());
        }
    }

    private void ApplyAngle(float from)
    {
        if (wheelToRotate != null) wheelToRotate.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, angle);
        for (int i = 0; i < pins.Length; i++)
            if (pins[i].Passed(from, angle)) PlayHitClip();
        int under = SectorAt(angle);
        // The second half covers a spin that begins on the sector already selected: the index has
        // not changed, but the text is still empty and must be filled.
        if (under != selectedReward || selectedText == null || selectedText.Text.Length == 0)
        {
            // Set before SelectedReward, because that setter copies this sprite to the display. A
            // sector without a part or picture gives null, which hides the image.
            selectedSprite = under < wheelParts.Length ? wheelParts[under].picture?.Sprite : null;
            SelectedReward = under;
        }
    }

    /// <summary>The sector under the pointer when the wheel stands at <paramref name="degrees"/>.</summary>
    public int SectorAt(float degrees)
    {
        if (prizes.Length == 0) return 0;
        // The angle keeps its whole turns, so they are dropped here; C#'s remainder keeps the
        // sign, hence the correction for negative angles.
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        // Half a sector is added because sectors are centred on their angles: with 30-degree
        // sectors, 0 covers 345 to 15. For 350 degrees, (350 + 15) / 30 floors to 12, and the
        // remainder by 12 prizes brings it back to sector 0.
        return (int)MathF.Floor((a + anglePerReward * 0.5f) / anglePerReward) % prizes.Length;
    }

    /// <summary>One tick, on the first of the five tick players that is free; dropped when all five play.</summary>
    public void PlayHitClip()
    {
        for (int i = 0; i < audSource.Length; i++)
        {
            if (audSource[i].IsPlaying) continue;
            audSource[i].Play();
            return;
        }
    }

    /// <summary>
    /// Started by OnFrame at the stop. It lets the sounds and particles play for 2 seconds on a
    /// loss or 3 on a prize before the panel opens; the spinning flag stays on meanwhile, so the
    /// prize remains displayed.
    /// </summary>
    private IEnumerator WinSequence()
    {
        winParticles?.SetActive(false);
        string prize = SelectedPrize;
        if (prize == "lost")
        {
            Play(Duck);
            Play(crowdLossSound);
            yield return new WaitSeconds(LostWait);
        }
        else
        {
            Play(PrizeSound(prize));
            winParticles?.SetActive(true);
            Play(crowdWinSound);
            yield return new WaitSeconds(WinWait);
        }
        ShowWinPanal();
    }

    private AudioClip? PrizeSound(string prize) => prize switch
    {
        "spin" or "skateboard" => Spin,
        "1000" or "2000" or "3000" or "100" or "200" => coinPickClip,
        "pan" => FrypanImapct,
        "jackpot" => Jackpot,
        _ => null,
    };

    private void ShowWinPanal()
    {
        string prize = SelectedPrize;
        // The buttons and images are first set for an ordinary prize, which also undoes what an
        // earlier jackpot or loss left; the two special cases then change them.
        TryAgainButton?.SetActive(false);
        DoubleRewardButton?.SetActive(true);
        winPanalImage?.SceneObject.SetActive(true);
        winPanalJackPotImage?.SetActive(false);
        if (winPanalText != null && WinText(prize) is { } text) winPanalText.Text = text;
        if (prize == "jackpot")
        {
            winPanalImage?.SceneObject.SetActive(false);
            winPanalJackPotImage?.SetActive(true);
            DoubleRewardButton?.SetActive(false);
        }
        else if (prize == "lost")
        {
            // A loss has nothing to collect, so the flag is released here and StartSpin can run
            // again without a call to Collect.
            spinning = false;
            DoubleRewardButton?.SetActive(false);
            TryAgainButton?.SetActive(true);
        }
        if (winPanalImage != null) winPanalImage.Sprite = selectedSprite;
        winPanel?.SetActive(true);
    }

    /// <summary>The win panel's text of a prize; null leaves the text as it was.</summary>
    public static string? WinText(string prize) => prize switch
    {
        "spin" => "Congrats!!! You Have Won A <color=#00FF0B><b>Free Spin.</b></color>",
        "1000" or "2000" or "3000" => "Congrats!!! You Have Won <color=#00FF0B><b>" + prize + " Coins.</b></color>",
        "100" or "200" => "Congrats!!! You Have Won <color=#00FF0B><b>" + prize + " Gems.</b></color>",
        "pan" => "Congrats!!! You Have Won 2 <color=#00FF0B><b>Pans.</b></color>",
        "balloon" => "Congrats!!! You Have Won 2 <color=#00FF0B><b>Balloons.</b></color>",
        "jackpot" => "Great!!!\nYou Have Won 2  <color=#00FF0B><b>Webs</b></color> and <color=#00FF0B><b>1000 Coins.</b></color> and 2  <color=#00FF0B><b>Balloons</b></color>",
        "lost" => "Oops!!! \nBetter Luck Next Time.",
        _ => null,
    };

    // ---- collecting ----

    /// <summary>Collect: pays the prize of the last stop.</summary>
    public void GiveReward() => Collect(1);

    /// <summary>The doubled prize (after the double button's ad).</summary>
    public void GiveDoubleReward() => Collect(2);

    /// <summary>
    /// Pay must come before SelectedReward is reset, since SelectedPrize reads that index; reset
    /// first, it would pay prizes[0]. CheckSpinAvailable follows Pay so that a won spin or won
    /// coins count towards the next payment.
    /// </summary>
    private void Collect(int factor)
    {
        StartLightShow(IdleLights());
        spinning = false;
        Pay(SelectedPrize, factor);
        winPanel?.SetActive(false);
        SelectedReward = 0;
        CheckSpinAvailable();
        winParticles?.SetActive(false);
    }

    /// <summary>
    /// The prize name decides the payout, and for coins and gems it is also the amount: "2000" with
    /// factor 2 pays 4000 coins. "lost" has no case, so collecting it pays nothing.
    /// </summary>
    private void Pay(string prize, int factor)
    {
        switch (prize)
        {
            case "spin":
                spinAvailable += factor;
                Preferences.SetInt(SpinsKey, spinAvailable);
                break;
            case "1000" or "2000" or "3000":
                PayCoins(int.Parse(prize, CultureInfo.InvariantCulture) * factor);
                break;
            case "100" or "200":
                PayGems(int.Parse(prize, CultureInfo.InvariantCulture) * factor);
                break;
            case "pan":
                GlobalContants.fryPanThrowCount += 2 * factor;
                // Tells listeners that the throw counts have changed; it is raised after the new
                // count is in place.
                RewardTargets.PowerUpsChanged?.Invoke();
                break;
            case "balloon":
                GlobalContants.balloonThrowCount += 2 * factor;
                RewardTargets.PowerUpsChanged?.Invoke();
                break;
            case "jackpot":
                GlobalContants.WebThrowCount += 2 * factor;
                GlobalContants.balloonThrowCount += 2 * factor;
                RewardTargets.PowerUpsChanged?.Invoke();
                PayCoins(1000 * factor);
                break;
        }
    }

    private void PayCoins(int amount)
    {
        int old = Coins;
        // Writes the field and not the property: the full amount counts at once for
        // CheckSpinAvailable, while the label keeps the old figure for CountCoins to raise.
        coins = old + amount;
        if (PlayerInfoManager.Instance != null)
        {
            PlayerInfoManager.Money += amount;
            Preferences.SetInt(MoneyKey, PlayerInfoManager.Money);
        }
        else Preferences.SetInt(MoneyKey, coins);
        // A count still running is stopped first, or two routines would write different amounts to
        // the same label.
        if (coinCount != null) StopRoutine(coinCount);
        coinCount = StartRoutine(CountCoins(old, coins));
    }

    private void PayGems(int amount)
    {
        if (PlayerInfoManager.Instance != null)
        {
            PlayerInfoManager.Gems += amount;
            // The store adds first and the copy is taken from it, so the two agree; the setter
            // also saves the "Gems" preference.
            Gems = PlayerInfoManager.Gems;
        }
        else Gems += amount;
    }

    private IEnumerator CountCoins(int from, int to)
    {
        CoinsAnim?.SetActive(true);
        var player = Play(coinsCounting);
        float t = 0f;
        while (t < CoinCountTime)
        {
            // A straight-line count over 1.5 seconds: from 1,000 to 3,000 the label reads 2,000 at
            // 0.75 seconds.
            if (coinsText != null) coinsText.Text = FormatCoins((int)(from + (to - from) * MathF.Min(1f, t / CoinCountTime)));
            yield return null;
            t += Time.DeltaTime;
        }
        // The loop ends without drawing the last step, so the exact final amount is written here.
        Coins = to;
        player?.Stop();
        CoinsAnim?.SetActive(false);
        coinCount = null;
    }

    /// <summary>A coin amount as shown ("12,345"); the shown amount is also the plain "Money" mirror.</summary>
    public static string FormatCoins(int value) => string.Format(CultureInfo.InvariantCulture, "{0:n0}", value);

    // ---- ads ----

    private static readonly Action SpinWatched = static () =>
    {
        // The flag names the reward and is raised before the call, so it is already set when
        // RewardedAdWatched runs.
        GlobalContants.spinWheel = true;
        Data_Quillan.RewardedAdWatched();
    };

    private static readonly Action DoubleWatched = static () =>
    {
        // Set before the call for the same reason as in SpinWatched; this flag asks for the
        // doubled prize.
        GlobalContants.spinDoubleReward = true;
        Data_Quillan.RewardedAdWatched();
    };

    /// <summary>No way to pay is left: a rewarded ad buys one spin, started at once.</summary>
    public void WatchVideoToSpin() => AdOffer.Ask(SpinWatched, needsInternet: false);

    /// <summary>The double button: a rewarded ad pays the prize doubled.</summary>
    public void WatchVideoSpinReward()
    {
        Play(buttonClickClip);
        AdOffer.Ask(DoubleWatched, needsInternet: false);
    }

    // ---- lights ----

    private void StartLightShow(IEnumerator show)
    {
        // One show runs at a time, as both write the same lights.
        if (lightShow != null) StopRoutine(lightShow);
        // A show can be stopped with lights still lit, so the next one starts from a dark ring.
        for (int i = 0; i < lightObjs.Length; i++) Light(i, false);
        // Without lights no show may start: SpinningLights would compute a start index of -1.
        lightShow = lightObjs.Length == 0 ? null : StartRoutine(show);
    }

    private void Light(int i, bool on)
    {
        var image = lightObjs[i].spRend;
        // Both sprites are needed, index 0 for off and 1 for on; with fewer the light keeps its
        // look.
        if (image == null || illuminatiDots.Length < 2) return;
        image.Sprite = illuminatiDots[on ? 1 : 0];
    }

    private IEnumerator IdleLights()
    {
        var wait = new WaitSeconds(0.2f);
        var blink = new WaitSeconds(0.05f);
        bool even = true;
        // 10 to 29 blinks of 0.2 seconds pass before a chase, so from a count of 0 it comes after
        // about 2 to 5.8 seconds.
        int chaseAt = GameRandom.Range(10, 30);
        while (true)
        {
            // Lights alternate: one blink lights 0, 2, 4 and so on, the next 1, 3, 5.
            for (int i = 0; i < lightObjs.Length; i++) Light(i, (i % 2 == 0) == even);
            even = !even;
            count++;
            yield return wait;
            if (count < chaseAt) continue;
            // Clears the alternating pattern so that the chase shows a single light running round
            // the ring.
            for (int i = 0; i < lightObjs.Length; i++) Light(i, false);
            for (int i = 0; i < lightObjs.Length; i++)
            {
                Light(i, true);
                yield return blink;
                Light(i, false);
            }
            count = 0;
            chaseAt = GameRandom.Range(10, 30);
        }
    }

    private IEnumerator SpinningLights()
    {
        var wait = new WaitSeconds(0.05f);
        var lit = new WaitSeconds(0.1f);
        int n = lightObjs.Length;
        // Three pairs start ten lights apart; on a short ring the starts are held to the last
        // light, so 8 lights give 0, 7 and 7.
        int a = 0, b = Math.Min(10, n - 1), c = Math.Min(20, n - 1);
        while (true)
        {
            yield return wait;
            SetPair(a, true); SetPair(b, true); SetPair(c, true);
            yield return lit;
            SetPair(a, false); SetPair(b, false); SetPair(c, false);
            a = Next(a, n); b = Next(b, n); c = Next(c, n);
        }
    }

    private void SetPair(int i, bool on)
    {
        Light(i, on);
        // The last light has no neighbour above it, so it is switched alone and the index stays in
        // range.
        if (i + 1 < lightObjs.Length) Light(i + 1, on);
    }

    /// <summary>
    /// Moves a pair two lights on and wraps before it would run off the end: with 30 lights, 26
    /// goes to 28 and 28 goes to 0.
    /// </summary>
    private static int Next(int i, int n) => i + 2 >= n - 1 ? 0 : i + 2;

    // ---- helpers ----

    internal void SetSpinButton(bool on)
    {
        if (spinButton != null) spinButton.Interactable = on;
    }

    private void SetTimer(bool on)
    {
        if (timer4Spin == null) return;
        timer4Spin.SceneObject.SetActive(on);
        // Called whether the timer is switched on or off, so CheckSpinAvailable finds it reset in
        // either case.
        timer4Spin.ResetTimer();
    }

    private void SetTimerText(string text)
    {
        if (timer4Spin?.timerText != null) timer4Spin.timerText.Text = text;
    }

    /// <summary>
    /// Returns the shared effects player so that CountCoins can stop the counting sound; null means
    /// nothing was played, because the clip or the player is missing.
    /// </summary>
    private AudioSource? Play(AudioClip? clip)
    {
        if (clip == null || effects == null) return null;
        effects.PlayOneShot(clip);
        return effects;
    }
}
