using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// A panel of on-screen controls for one scheme (<see cref="ControlsType"/>). The panel manager runs
/// <see cref="OnOpen"/> when it is shown and <see cref="OnClose"/> before it is hidden; kinds switch their
/// widgets on and off there.
/// </summary>
public class ControlPanel : Component
{
    /// <summary>The named delayed call that shows a vehicle panel's get-out button.</summary>
    public const string DeferredGetOutName = "DefferedGetOutButtonActivate";

    public ControlsType ControlsType;

    private Animator? panelAnimator;

    public ControlsType GetPanelType() => ControlsType;

    /// <summary>The panel's state machine, found on its own object on first use.</summary>
    public Animator? GetPanelAnimator() => panelAnimator ??= GetComponent<Animator>();

    public virtual void OnOpen() { }

    /// <summary>The panel manager found this panel (it may not have woken yet: it may be hidden).</summary>
    internal virtual void OnCollected() { }

    public virtual void OnClose() { }

    // ---- what the panel kinds share ----

    /// <summary>Switches a widget on or off (an empty reference is skipped).</summary>
    protected static void Switch(Component? widget, bool on)
    {
        if (widget != null) widget.Enabled = on;
    }

    protected static void Show(SceneObject? o, bool shown) => o?.SetActive(shown);

    /// <summary>Shows the get-out button after the get-in animation has had time to play.</summary>
    protected void ScheduleGetOut(float delay)
    {
        CancelInvoke(DeferredGetOutName);
        Invoke(DeferredGetOutName, delay);
    }

    /// <summary>Cancels a pending get-out button and hides it (a closed panel shows no late button).</summary>
    protected void CancelGetOut(SceneObject? button)
    {
        CancelInvoke(DeferredGetOutName);
        Show(button, false);
    }
}

/// <summary>A page of a <see cref="SubPanelsController"/>; the panel manager does not collect it.</summary>
public class SubPanel : ControlPanel
{
}

/// <summary>
/// A panel with pages (the character panel: walking 0, flying 1). The page last shown stays shown across
/// switches to other schemes and back.
/// </summary>
public class SubPanelsController : ControlPanel
{
    public SceneObject[] ControlPanels = Array.Empty<SceneObject>();

    [NonSerialized] public int currentPanelIndex;

    public int CurrentPanelIndex => currentPanelIndex;

    /// <summary>Shows page <paramref name="index"/>; the current page or an index past the pages does nothing.</summary>
    public void OnOpen(int index)
    {
        if (index == currentPanelIndex || index < 0 || index >= ControlPanels.Length) return;
        var old = ControlPanels[currentPanelIndex];
        if (old != null)
        {
            old.GetComponent<ControlPanel>()?.OnClose();
            old.SetActive(false);
        }
        var page = ControlPanels[index];
        currentPanelIndex = index;
        if (page == null) return;
        page.SetActive(true);
        page.GetComponent<ControlPanel>()?.OnOpen();
    }
}
