using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content.Scenes;
using Game.GlobalComponent.Quality;

namespace Game.Foundation;

/// <summary>
/// The menu's new-game command: clears the progress (system settings stay), opens the loading panel, starts
/// the switch to the environment scene, hides the menu's background and shows an interstitial; and its continue
/// command, the same switch on the saved game once one was started. The background
/// goes only once the loading panel has faded in over it: hidden at once, the bare window would flash between
/// the two.
/// </summary>
public sealed class NewGameCommand : Component
{
    public MenuPanelManager? Panels;
    public Animator? LoadingPanel;
    public LoadSceneController? Loader;
    public SceneObject? Background;

    /// <summary>Real seconds the loading panel takes to fade in (its open clip).</summary>
    public float BackgroundHideDelay = 0.25f;

    /// <summary>Saved when a new game starts: from then on the menu offers to go on with it.</summary>
    public const string GameStartedKey = "GameStarted";

    /// <summary>Whether this save holds a game to go on with.</summary>
    public static bool CanContinue => Game.GlobalComponent.BaseProfile.TryGetValue(GameStartedKey, out bool started) && started;

    public void NewGame()
    {
        if (Panels == null || Loader == null || LoadSceneController.SwitchPending) return;
        FlowTimings.MarkNewGame();
        Panels.ResetSaves();
        Game.GlobalComponent.BaseProfile.StoreValue(true, GameStartedKey);
        Go();
        AdsCaller.Instance?.ShowInterstitialAd();
    }

    /// <summary>Into the city on the saved game: money, what was bought and worn, and the quests done all stay.</summary>
    public void Continue()
    {
        if (Panels == null || Loader == null || LoadSceneController.SwitchPending || !CanContinue) return;
        Go();
    }

    /// <summary>TUTORIAL: the guided practice scene instead of the city; the save stays as it is.</summary>
    public void Tutorial()
    {
        if (Panels == null || Loader == null || LoadSceneController.SwitchPending) return;
        Go(tutorial: true);
    }

    private void Go(bool tutorial = false)
    {
        // The environment adds the tutorial while the flag is up; a later NEW GAME or CONTINUE goes to the city.
        GlobalContants.loadTutorial = tutorial;
        // Free play: no level's result waits at the end.
        MApplication.PlayingLevel = false;
        if (LoadingPanel != null) Panels!.OpenPanel(LoadingPanel);
        Loader!.Load();
        // This command's own panel has just closed: the panel manager, which stays on, runs the wait.
        if (Background != null) Panels!.StartRoutine(HideBackground());
    }

    private IEnumerator HideBackground()
    {
        yield return new WaitRealSeconds(BackgroundHideDelay);
        Background?.SetActive(false);
    }
}

/// <summary>The day and night choice of the main menu: two buttons, the chosen one lit.</summary>
public sealed class ModeChips : Component
{
    public ModeSelection? Selection;
    public UIImage? Day;
    public UIImage? Night;

    protected override void OnEnable()
    {
        // The chip shown chosen is the mode a new game starts in, tapped or not.
        Selection?.SetMode(ModeSelection.OpenWorld);
        Show();
    }

    public void ChooseDay() => Choose(EnableEnvironment.DayMode);

    public void ChooseNight() => Choose(EnableEnvironment.NightMode);

    private void Choose(string mode)
    {
        Selection?.OpenWorldMode(mode);
        Show();
    }

    private void Show()
    {
        bool night = GlobalContants.mode == EnableEnvironment.NightMode;
        Paint(Day, !night);
        Paint(Night, night);
    }

    private static void Paint(UIImage? chip, bool chosen)
    {
        if (chip == null) return;
        chip.Color = chosen ? MenuPalette.Accent : MenuPalette.Chip;
        var label = chip.SceneObject.GetComponentInChildren<Label>();
        if (label != null) label.Color = chosen ? MenuPalette.AccentText : MenuPalette.ButtonText;
    }
}

/// <summary>Shows a slider's value as text ("300 m", "80 %").</summary>
public sealed class SliderValueLabel : Component
{
    public Slider? Slider;
    public Label? Label;
    public float Scale = 1f;
    public string Suffix = "";

    private int shown = int.MinValue;

    protected override void OnFrame()
    {
        if (Slider == null || Label == null) return;
        int value = (int)MathF.Round(Slider.Value * Scale);
        if (value == shown) return;
        shown = value;
        Label.Text = value.ToString(CultureInfo.InvariantCulture) + Suffix;
    }
}

/// <summary>
/// The play scenes' pause screen: Escape, the pause button or the "Pause" button of the controls (P, a pad's Start)
/// freezes play behind the pause panel through the HUD; "Pause" again resumes, but only while the pause screen is the
/// one thing holding play (a question asked over it is answered first). MAIN MENU asks the HUD to leave, behind its
/// confirmation.
/// </summary>
public sealed class PauseMenuCommands : Component
{
    public const string PauseButton = "Pause";

    public MenuPanelManager? Panels;
    public Animator? Hud;
    public Animator? PausePanel;
    public LoadSceneController? MenuLoader;

    protected override void OnFrame()
    {
        // The pause key belongs to the menus, which run while play is stopped: it is not a control of play.
#pragma warning disable RS0030
        if (!VirtualInput.GetButtonDown(PauseButton) || LoadSceneController.SwitchPending || Tessaro.UI.UIGame.Instance is { Exiting: true }) return;
#pragma warning restore RS0030
        // A pause made by someone else (a dialog, the revive offer) is theirs to end.
        if (!GameplayUtils.OnPause) Pause();
        else if (Panels != null && Panels.GetCurrentPanel() == PausePanel && GameplayUtils.PauseOwnerCount == 1
                 && GameplayUtils.IsPausedBy(GameplayUtils.PausePanelOwner)) Resume();
    }

    public void Pause()
    {
        if (Panels == null || PausePanel == null || GameplayUtils.OnPause) return;
        if (Tessaro.UI.UIGame.Instance is { } hud) hud.Pause();
        else GameplayUtils.PauseGame();
        Panels.OpenPanel(PausePanel);
    }

    public void Resume()
    {
        if (Panels == null || Hud == null) return;
        Panels.OpenPanel(Hud);
        GameplayUtils.ResumeGame();
    }

    /// <summary>
    /// Back to the main menu: through the HUD's exit (its confirmation, then an asynchronous load); a scene without the
    /// HUD drops every pause and switches at once.
    /// </summary>
    public void ToMainMenu()
    {
        if (LoadSceneController.SwitchPending) return;
        if (Tessaro.UI.UIGame.Instance is { } hud)
        {
            hud.ExitInMenu();
            return;
        }
        if (MenuLoader == null) return;
        GameplayUtils.ClearPause();
        MenuLoader.Load();
    }
}

/// <summary>
/// Times the start of the program to an interactive menu and a new game to the loaded environment, in real
/// time, and writes them to the log.
/// </summary>
public static class FlowTimings
{
    private static bool menuReported;
    private static long newGameAt;

    static FlowTimings() => StaticReset.Register(() =>
    {
        menuReported = false;
        newGameAt = 0;
        MenuReadyMs = EnvironmentReadyMs = 0;
    });

    /// <summary>The last figures, milliseconds (0 until measured).</summary>
    public static double MenuReadyMs { get; private set; }

    public static double EnvironmentReadyMs { get; private set; }

    public static void MarkNewGame() => newGameAt = Stopwatch.GetTimestamp();

    /// <summary>Called when the menu first takes input.</summary>
    public static void MenuReady()
    {
        if (menuReported) return;
        menuReported = true;
        using var process = Process.GetCurrentProcess();
        MenuReadyMs = (WallClock.Now - process.StartTime).TotalMilliseconds;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Menu interactive {0:0} ms after the program started", MenuReadyMs));
    }

    /// <summary>Called when the play scene has been added to the environment.</summary>
    public static void EnvironmentReady()
    {
        if (newGameAt == 0) return;
        EnvironmentReadyMs = Stopwatch.GetElapsedTime(newGameAt).TotalMilliseconds;
        newGameAt = 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Environment and play scene ready {0:0} ms after new game", EnvironmentReadyMs));
    }
}

/// <summary>Reports <see cref="FlowTimings.MenuReady"/> once the menu has started.</summary>
public sealed class MenuReadyProbe : Component
{
    protected override void OnStart()
    {
        // A first run leaves for the device check at once; the menu is interactive only after it.
        if (BaseProfileFlags.PerformanceDetected) FlowTimings.MenuReady();
    }
}

/// <summary>Reports <see cref="FlowTimings.EnvironmentReady"/> when the play scene starts.</summary>
public sealed class PlaySceneReadyProbe : Component
{
    protected override void OnStart() => FlowTimings.EnvironmentReady();
}

internal static class BaseProfileFlags
{
    public static bool PerformanceDetected => Game.GlobalComponent.BaseProfile.ResolveValue(PerformanceDetecting.DetectedKey, false);
}
