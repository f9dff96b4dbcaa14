using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Tessaro.UI;

/// <summary>
/// The hub of the play scene's HUD: it holds the HUD's panels and widgets so other systems can open them, and runs the
/// level result (win or lose panel, stars, the next level opened, progression events), pause and resume, the
/// bullets-for-an-ad offer and the exit to the menu behind the confirmation dialog. It sits on the HUD's canvas, which
/// stays on while the pause screen hides the HUD panel. Main thread.
/// </summary>
public partial class UIGame : Component
{
    /// <summary>Seconds of real time between the confirmed exit and the menu's load, with the world still stopped.</summary>
    public const float ExitWait = 0.5f;

    public const string ExitHeader = "Exit game", ExitMessage = "Are you sure?";

    /// <summary>The virtual button the fly button presses.</summary>
    public const string FlyButtonName = "Fly";

    /// <summary>The virtual button that opens and closes the weapon choice panel (I on a keyboard).</summary>
    public const string WeaponChoiceButton = "WeaponChoice";

    /// <summary>The owner of the pause while the win or lose panel shows (nothing resumes it: the scene ends).</summary>
    public static readonly object ResultPauseOwner = new PauseName("level result");

    /// <summary>Developer key: a screenshot.</summary>
    public Key ScreenshotKey = Key.Keypad0;

    /// <summary>Developer key: breaks into an attached debugger.</summary>
    public Key PauseKey = Key.KeypadPeriod;

    /// <summary>Opens the result panels.</summary>
    public MenuPanelManager? PanelManager;

    /// <summary>Where achievement pop-ups show.</summary>
    public SceneObject? achievmentUI;

    public Animator? PausePanel;
    public Animator? LoosePanel;

    /// <summary>The reward pop-up of the in-play offers (their issue brings its behaviour).</summary>
    public SceneObject? itemPickPanel;

    /// <summary>The pick-up ad offer (their issue brings its behaviour).</summary>
    public SceneObject? pickUpPanel;

    /// <summary>Shown again by the player side (after a knock-down out of flight).</summary>
    public SceneObject? itemParent;

    /// <summary>The air drop's reward panel.</summary>
    public SceneObject? dropRewardPanel;

    /// <summary>The booster card offer (its issue brings its behaviour).</summary>
    public SceneObject? boosterPackage;

    /// <summary>The out-of-stamina offer; the hero shows it when stamina falls below 15 %.</summary>
    public SceneObject? staminaPanel;

    public SceneObject? WeaponRewardPanel;

    /// <summary>The fly button (its virtual button "Fly").</summary>
    public VirtualButtonHandler? flyBtn;

    /// <summary>The wings display.</summary>
    public SceneObject? wings;

    public Animator? WinPanel;

    /// <summary>The level timer and score; shown once written.</summary>
    public Label? Timer;

    public Label? Score;

    public Slider? ProgeressBar;
    public Slider? HpBar;

    /// <summary>The no-ammunition offer; the hero's weapon controller shows it when the gun in hand is empty.</summary>
    public SceneObject? noBulletsPanel;

    /// <summary>Screenshots at twice the window's size.</summary>
    public bool HDScreenshots;

    /// <summary>Shown between the confirmed exit and the menu.</summary>
    public SceneObject? ExitCover;

    /// <summary>The weapon choice panel the weapon choice button opens.</summary>
    public ChooseWeaponPanel? WeaponChoice;

    /// <summary>Raised when the in-game pause panel opens (the progress store saves then).</summary>
    public static Action? OnPausePanelOpen;

    /// <summary>Raised before the game leaves for the menu (the hero's gun puts its cartridge back).</summary>
    public static Action? OnExitInMenu;

    /// <summary>The immediate-mode GUI of the HUD may draw.</summary>
    public static bool DrawOnGUI = true;

    private static bool isCompleted;

    private bool exiting;
    private Action? exitConfirmed;

    static UIGame() => StaticReset.Register(() =>
    {
        OnPausePanelOpen = null;
        OnExitInMenu = null;
        DrawOnGUI = true;
        isCompleted = false;
    });

    /// <summary>The play scene's HUD, or null outside play.</summary>
    public static UIGame? Instance => Singleton<UIGame>.Current;

    /// <summary>The exit to the menu was confirmed; the menu is on its way.</summary>
    public bool Exiting => exiting;

    /// <summary>The level's result was shown (once per play scene).</summary>
    public static bool IsCompleted => isCompleted;

    protected override void OnCreate()
    {
        // A new play scene: no panel of a scene before is left to end a pause.
        GameplayUtils.ClearPause();
        isCompleted = false;
        Singleton<UIGame>.Register(this, SingletonRule.LastWins);
    }

    protected override void OnDestroyed() => Singleton<UIGame>.Leave(this);

    protected override void OnStart() => AnalyticsManager.Instance?.ProgressionEventSingleMode(GAProgressionStatus.Start, MApplication.CurrentLevel);

    protected override void OnFrame()
    {
        if (Keyboard.WentDown(ScreenshotKey)) GameplayUtils.PerformScreenshot(HDScreenshots ? 2 : 1);
        if (Keyboard.WentDown(PauseKey) && Debugger.IsAttached) Debugger.Break();
        // The weapon choice is a panel over a stopped world, closed by the same key: like the pause key it is read
        // where the menus read, not from the play's input store (which stands still with the world).
#pragma warning disable RS0030
        if (WeaponChoice != null && !exiting && VirtualInput.GetButtonDown(WeaponChoiceButton)) WeaponChoice.Toggle();
#pragma warning restore RS0030
    }

    // ---- result ----

    /// <summary>
    /// The level's result, once per scene: play stops; a win opens the win panel with its stars, keeps the best stars of
    /// the level and opens the next one; a loss opens the lose panel. Each sends its progression event.
    /// </summary>
    public void Complete(bool won, int starsCount)
    {
        if (isCompleted) return;
        isCompleted = true;
        GameplayUtils.Pause(ResultPauseOwner);
        int level = MApplication.CurrentLevel;
        var panel = won ? WinPanel : LoosePanel;
        if (panel != null)
        {
            PanelManager?.OpenPanel(panel);
            var sound = panel.GetComponent<AudioSource>();
            if (sound != null && sound.Clip != null) sound.Play();
        }
        if (!won)
        {
            AnalyticsManager.Instance?.ProgressionEventSingleMode(GAProgressionStatus.Fail, level);
            return;
        }
        panel?.GetComponent<WinnerStarsController>()?.SetStarts(starsCount);
        var info = LevelsProfile.GetLevelInfo(level);
        if (starsCount > info.StarsCount)
        {
            info.StarsCount = starsCount;
            LevelsProfile.SetLevelInfo(level, info);
        }
        if (!LevelsProfile.GetLevelInfo(level + 1).IsAvailable) LevelsProfile.SetLevelInfo(level + 1, new LevelInfo { IsAvailable = true });
        AnalyticsManager.Instance?.ProgressionEventSingleMode(GAProgressionStatus.Complete, level);
    }

    public void Win() => Complete(true, 2);

    public void Loose() => Complete(false, 0);

    // ---- pause ----

    /// <summary>The pause screen's pause: the pause-panel callback (a save), then play stops under the pause panel's owner.</summary>
    public void Pause()
    {
        OnPausePanelOpen?.Invoke();
        GameplayUtils.PauseGame();
    }

    /// <summary>The pause screen's resume: play runs again unless another panel still holds a pause.</summary>
    public void Resume() => GameplayUtils.ResumeGame();

    /// <summary>A panel's own pause through the HUD (the weapon choice, the metro): the pause-panel callback, then play stops under that owner.</summary>
    public void Pause(object owner)
    {
        OnPausePanelOpen?.Invoke();
        GameplayUtils.Pause(owner);
    }

    /// <summary>That panel's pause ends; true when play runs again.</summary>
    public bool Resume(object owner) => GameplayUtils.Resume(owner, UIMenu.instance == null);

    // ---- level widgets ----

    public void SetProgress(float value)
    {
        if (ProgeressBar != null) ProgeressBar.Value = value;
    }

    public void SetHP(float value)
    {
        if (HpBar != null) HpBar.Value = value;
    }

    /// <summary>Writes the time as "mm:ss.f" (tenths cut, not rounded).</summary>
    public void SetTime(DateTime time) => Show(Timer, time.ToString("mm:ss.f", CultureInfo.InvariantCulture));

    public void SetScore(int score) => Show(Score, score.ToString(CultureInfo.InvariantCulture));

    private static void Show(Label? label, string text)
    {
        if (label == null) return;
        label.Text = text;
        if (!label.SceneObject.ActiveSelf) label.SceneObject.SetActive(true);
    }

    // ---- ads ----

    private static readonly Action BulletsWatched = static () =>
    {
        GlobalContants.getBullets = true;
        Data_Quillan.RewardedAdWatched();
    };

    /// <summary>The bullets-for-an-ad button of the no-ammunition offer: the dispatcher pays a stack of 9 mm after the ad.</summary>
    public void ShowRewardedAD() => AdOffer.Ask(BulletsWatched, needsInternet: true);

    public void ShowInterstitialAD() => AdsCaller.Instance?.ShowInterstitialAd();

    // ---- exit ----

    /// <summary>
    /// The exit button: "Exit game" / "Are you sure?". On yes the exit callback runs, the stopped world waits half a
    /// second of real time behind the exit cover, then every pause ends and the menu loads asynchronously.
    /// </summary>
    public void ExitInMenu()
    {
        if (exiting) return;
        exitConfirmed ??= ConfirmExit;
        var dialog = UniversalYesNoPanel.Instance;
        if (dialog == null)
        {
            Log.Warning("UIGame: no confirmation dialog in this scene; leaving for the menu at once");
            ConfirmExit();
            return;
        }
        dialog.DisplayOffer(ExitHeader, ExitMessage, exitConfirmed, null, false);
    }

    private void ConfirmExit()
    {
        if (exiting || LoadSceneController.SwitchPending) return;
        exiting = true;
        OnExitInMenu?.Invoke();
        ExitCover?.SetActive(true);
        // The wait stops with this object: a HUD switched off is never left half-way out.
        StartRoutine(LoadMenuAfterWait());
    }

    private IEnumerator LoadMenuAfterWait()
    {
        yield return new WaitRealSeconds(ExitWait);
        GameplayUtils.ClearPause();
        if (SceneManager.LoadSceneAsync(nameof(Constants.Scenes.T00Menu), LoadSceneMode.Single) == null) exiting = false;
    }

    // ---- flight ----

    /// <summary>Starts <see cref="CheckForFlying"/> (the wings reward).</summary>
    public void StartCheckForFlying() => StartRoutine(CheckForFlying());

    /// <summary>After a second, with the wings hidden, the fly button's virtual button "Fly" is pressed.</summary>
    public IEnumerator CheckForFlying()
    {
        yield return new WaitSeconds(1f);
        if (wings != null && !wings.ActiveSelf) flyBtn?.SetDownState(FlyButtonName);
    }

    private sealed class PauseName(string name)
    {
        public override string ToString() => name;
    }
}
