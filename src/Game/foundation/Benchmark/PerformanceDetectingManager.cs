using Engine;

namespace Game.GlobalComponent.Quality;

/// <summary>
/// The menu's gate to the first-run device check: until the save profile's "PerformanceDetected" flag is set,
/// the menu's first panel is switched off and the <see cref="LoadSceneController"/> on the same object (whose
/// target is the benchmark scene) is started.
/// </summary>
public class PerformanceDetectingManager : Component
{
    public MenuPanelManager? MenuPanelManager;

    protected override void OnStart()
    {
        if (BaseProfile.ResolveValue(PerformanceDetecting.DetectedKey, false)) return;
        if (MenuPanelManager != null)
        {
            MenuPanelManager.FirstOpen?.SceneObject.SetActive(false);
            MenuPanelManager.FirstOpen = null;
        }
        GetComponent<LoadSceneController>()?.Load();
    }

    /// <summary>The settings' "test my device again": clears the flag and goes to the device check.</summary>
    public void RunAgain()
    {
        if (LoadSceneController.SwitchPending) return;
        BaseProfile.StoreValue(false, PerformanceDetecting.DetectedKey);
        GetComponent<LoadSceneController>()?.Load();
    }
}
