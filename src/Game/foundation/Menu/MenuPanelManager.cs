using Engine;
using Game.GlobalComponent;

/// <summary>
/// Shows one panel of a menu or HUD canvas at a time. A panel is an object whose animation state machine has
/// the bool "Open"; showing one switches the shown one off. Also the menu's commands: the new-game reset, exit,
/// the privacy policy and the free money and gems for an advertisement. Main thread.
/// </summary>
public class MenuPanelManager : Component
{
    /// <summary>The bool parameter set on a panel's state machine.</summary>
    public const string AnimKey = "Open";

    private static readonly int OpenId = Animator.StringToHash(AnimKey);

    /// <summary>The panel shown first (may be empty).</summary>
    public Animator? FirstOpen;

    /// <summary>The privacy-policy address (a setting; only http and https addresses open).</summary>
    public string PrivacyPolicyUrl = GameLinks.PrivacyPolicy;

    private Animator? _currentPanelAnimator;

    protected override void OnStart()
    {
        if (_currentPanelAnimator == null && FirstOpen != null) OpenPanel(FirstOpen);
    }

    /// <summary>Shows the panel with "Open" true and switches the current one off; nothing when it is the current one.</summary>
    public void OpenPanel(Animator panel)
    {
        if (panel == _currentPanelAnimator) return;
        CloseCurrent();
        panel.SceneObject.SetActive(true);
        SetOpen(panel, true);
        _currentPanelAnimator = panel;
        PlayClick();
    }

    /// <summary>
    /// Toggles the panel against <see cref="FirstOpen"/>: the current panel goes back to the first one, any
    /// other is shown. Both show their panel with "Open" false.
    /// </summary>
    public void SwitchPanel(Animator panel)
    {
        if (panel == _currentPanelAnimator)
        {
            CloseCurrent();
            if (FirstOpen != null)
            {
                FirstOpen.SceneObject.SetActive(true);
                SetOpen(FirstOpen, false);
            }
            _currentPanelAnimator = FirstOpen;
        }
        else
        {
            CloseCurrent();
            SetOpen(panel, false);
            panel.SceneObject.SetActive(true);
            _currentPanelAnimator = panel;
        }
        PlayClick();
    }

    public Animator? GetCurrentPanel() => _currentPanelAnimator;

    /// <summary>The new-game reset: the save profile is cleared except its system settings.</summary>
    public void ResetSaves() => BaseProfile.ClearBaseProfileWithoutSystemSettings();

    public void ExitApplication() => Application.Quit();

    public void PrivacyPolicy() => Application.OpenUrl(PrivacyPolicyUrl);

    /// <summary>500 money for an advertisement.</summary>
    public void FreeCashWatchVedio() => RewardForAd(static () => GlobalContants.isWatchVideoMoney = true);

    /// <summary>50 gems for an advertisement.</summary>
    public void FreeGemsWatchVedio() => RewardForAd(static () => GlobalContants.freeGems = true);

    private static void RewardForAd(Action setFlag)
    {
        var ads = AdsCaller.Instance;
        if (AdsCaller.RemoteSettings.ShowInterstitalInsteadOfRewarded)
        {
            if (ads != null && ads.IsInterstitialAdAvailable())
            {
                ads.ShowInterstitialAd();
                setFlag();
                Data_Quillan.RewardedAdWatched();
            }
            else ads?.ShowAdNotPop();
            return;
        }
        ads?.ShowRewardedVideo(() =>
        {
            setFlag();
            Data_Quillan.RewardedAdWatched();
        });
    }

    private void CloseCurrent()
    {
        var current = _currentPanelAnimator;
        if (current == null || current.IsDestroyed) return;
        SetOpen(current, false);
        current.SceneObject.SetActive(false);
    }

    private static void SetOpen(Animator panel, bool open)
    {
        // A panel without a ready state graph is still switched, only its parameter is skipped.
        if (panel.IsInitialized && panel.Controller is { Layers.Count: > 0 }) panel.SetBool(OpenId, open);
    }

    private void PlayClick()
    {
        var click = GetComponent<AudioSource>();
        if (click != null && click.IsActiveAndEnabled) click.Play();
    }
}

/// <summary>
/// Prepares the menu when its objects are created, before anything starts: normal time, and the level select
/// as the first panel when the previous scene asked for it.
/// </summary>
public class MenuPreSetter : Component
{
    public MenuPanelManager? MenuPanelManager;
    public Animator? LevelsPanel;

    protected override void OnCreate()
    {
        // No panel of the scene that paused is left to resume.
        GameplayUtils.ClearPause();
        if (MApplication.MenuState != Constants.MenuState.Levels) return;
        if (MenuPanelManager != null) MenuPanelManager.FirstOpen = LevelsPanel;
        MApplication.MenuState = Constants.MenuState.None;
    }
}
