using System.Collections;
using Engine;
using Game.Foundation;
using Game.GlobalComponent;

namespace Tessaro.UI;

/// <summary>
/// The menu interface of the menu scene: NEW GAME and EXIT after a question, the store pages, the chosen mode and
/// the menu's ads. It also marks the menu (<see cref="instance"/> is empty during play, which is how pause handling
/// tells play from the menu) and holds the reward pop-up of the menu's ad offers.
/// </summary>
public partial class UIMenu : Component
{
    public const string NewGameHeader = "START A NEW GAME?", NewGameMessage = "All progress will be lost.";
    public const string ExitHeader = "EXIT GAME", ExitMessage = "Are you sure?";

    /// <summary>Seconds <see cref="ShowAdLate"/> waits before asking for an interstitial.</summary>
    public const float LateAdSeconds = 2f;

    public MenuPanelManager? PanelManager;

    /// <summary>What a confirmed new game runs: the save reset, the loading panel, the load and the interstitial.</summary>
    public NewGameCommand? SceneController;

    /// <summary>The reward pop-up of the menu's ad offers (cash or gems), switched on by the reward dispatcher.</summary>
    public SceneObject? itemPickUpPanel;

    /// <summary>The menu scene's interface, or null during play.</summary>
    public static UIMenu? instance => Singleton<UIMenu>.Current;

    protected override void OnEnable() => Singleton<UIMenu>.Register(this, SingletonRule.LastWins);

    protected override void OnDisable() => Singleton<UIMenu>.Leave(this);

    /// <summary>NEW GAME: asks first, since the new game clears the save; no changes nothing.</summary>
    public void StartNewGame()
    {
        if (SceneController == null || LoadSceneController.SwitchPending) return;
        var panel = UniversalYesNoPanel.Instance;
        // Without the dialog there is no one to ask: starting anyway would lose the save unasked.
        if (panel == null)
        {
            Log.Warning("UIMenu: no confirmation panel, NEW GAME is not started");
            return;
        }
        panel.DisplayOffer(NewGameHeader, NewGameMessage, SceneController.NewGame, null, false);
    }

    public void CloseApplication()
    {
        var panel = UniversalYesNoPanel.Instance;
        if (panel == null || PanelManager == null) return;
        panel.DisplayOffer(ExitHeader, ExitMessage, PanelManager.ExitApplication, null, false);
    }

    /// <summary>The maker's page in the store.</summary>
    public void MoreGames() => Application.OpenUrl(GameLinks.DeveloperPage);

    /// <summary>This game's page in the store, to rate it.</summary>
    public void Rateus() => Application.OpenUrl(GameLinks.RatePage);

    public void SetMode(int no) => Preferences.SetInt(ModeSelection.CurrentModeKey, no);

    public void ShowBanner() => AdsCaller.Instance?.ShowBanner();

    public void ShowAdLate() => StartRoutine(AdLate());

    private static IEnumerator AdLate()
    {
        yield return new WaitRealSeconds(LateAdSeconds);
        AdsCaller.Instance?.ShowInterstitialAd();
    }
}
