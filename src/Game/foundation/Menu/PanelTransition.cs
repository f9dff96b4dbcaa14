using System.Collections;
using Engine;

namespace Game.Foundation;

/// <summary>
/// Leaves a panel with its close animation: "Open" goes off on the panel's state machine, and once the close
/// clip has played the panel manager shows the target panel (switching this one off).
/// </summary>
public sealed class PanelTransition : Component
{
    public MenuPanelManager? Panels;
    public Animator? Panel;
    public Animator? Target;

    /// <summary>Real seconds the close clip plays.</summary>
    public float CloseSeconds = 0.16f;

    private bool closing;

    public void CloseToTarget()
    {
        if (closing || Panels == null || Target == null) return;
        if (Panel == null || !SceneObject.ActiveInHierarchy)
        {
            Panels.OpenPanel(Target);
            return;
        }
        closing = true;
        Panel.SetBool(MenuPanelManager.AnimKey, false);
        StartRoutine(ShowTargetAfterClose());
    }

    protected override void OnDisable() => closing = false;

    private IEnumerator ShowTargetAfterClose()
    {
        yield return new WaitRealSeconds(CloseSeconds);
        closing = false;
        Panels!.OpenPanel(Target!);
    }
}
