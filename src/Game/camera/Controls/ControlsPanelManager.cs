using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// Shows one control panel at a time under the HUD object "UI/Canvas/Game/Controls": switching runs the old
/// panel's close hook (its widgets let go of their axes), lets the menu panel manager on the same object hide
/// the old panel and show the new one, and runs the new panel's open hook (its widgets take their axes).
/// </summary>
public sealed class ControlsPanelManager : Component
{
    public const string HudPath = "UI/Canvas/Game/Controls";

    private ControlPanel? activePanel;
    private readonly Dictionary<ControlsType, ControlPanel> panels = new();
    private MenuPanelManager? panelManager;
    private readonly List<ControlPanel> scratch = new();

    /// <summary>The manager the HUD made on "UI/Canvas/Game/Controls" (registered when it wakes), else null.</summary>
    public static ControlsPanelManager? Instance => Singleton<ControlsPanelManager>.Current;

    /// <summary>The panel shown now (null before set-up or when the HUD has no start-up panel).</summary>
    public ControlPanel? ActivePanel => activePanel;

    private MenuPanelManager? PanelManager => panelManager ??= GetComponent<MenuPanelManager>();

    protected override void OnCreate()
    {
        Singleton<ControlsPanelManager>.Register(this, SingletonRule.LastWins);
        CollectPanels();
        activePanel = FindStartPanel();
        activePanel?.OnOpen();
        AxisOwners.ResolveAll();
    }

    protected override void OnDestroyed() => Singleton<ControlsPanelManager>.Leave(this);

    private void CollectPanels()
    {
        panels.Clear();
        scratch.Clear();
        GetComponentsInChildren(true, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var p = scratch[i];
            if (p is SubPanel) continue;
            p.OnCollected();
            if (!panels.TryAdd(p.ControlsType, p))
                Log.Error($"ControlsPanelManager: two panels serve {p.ControlsType} ('{panels[p.ControlsType].Name}' and '{p.Name}'); the first is kept");
        }
        scratch.Clear();
    }

    // The first-opened panel of the menu panel manager, going down through nested panel managers.
    private ControlPanel? FindStartPanel()
    {
        SceneObject? at = SceneObject;
        var mpm = PanelManager;
        for (int depth = 0; depth < 16; depth++)
        {
            var first = mpm?.FirstOpen?.SceneObject;
            if (first == null) break;
            var panel = first.GetComponent<ControlPanel>();
            if (panel != null) return panel;
            at = first;
            mpm = first.GetComponent<MenuPanelManager>();
            if (mpm == null) break;
        }
        Log.Error($"ControlsPanelManager: '{at?.Transform.GetPath()}' needs a ControlPanel or a MenuPanelManager: Can't find ControlPanel component or MenuPanelManager");
        return null;
    }

    /// <summary>Shows the panel of the scheme; a scheme without a panel logs and keeps the current one.</summary>
    public void SwitchPanel(ControlsType controlsType)
    {
        if (!panels.TryGetValue(controlsType, out var next))
        {
            Log.Warning($"ControlsPanelManager: no panel for {controlsType}; {activePanel?.ControlsType.ToString() ?? "nothing"} stays shown");
            return;
        }
        if (next == null || next.IsDestroyed || next == activePanel) return;
        activePanel?.OnClose();
        var animator = next.GetPanelAnimator();
        if (animator != null && PanelManager != null) PanelManager.OpenPanel(animator);
        else
        {
            // Without an animator to open through, the panels are switched by hand.
            if (activePanel != null && !activePanel.IsDestroyed) activePanel.SceneObject.SetActive(false);
            next.SceneObject.SetActive(true);
        }
        activePanel = next;
        next.OnOpen();
        // The shown scheme decides who writes each axis name.
        AxisOwners.ResolveAll();
    }

    /// <summary>Shows the scheme and, when its panel has pages, its page <paramref name="subPanelIndex"/>.</summary>
    public void SwitchSubPanel(ControlsType controlsType, int subPanelIndex)
    {
        SwitchPanel(controlsType);
        if (activePanel is SubPanelsController pages && activePanel.ControlsType == controlsType) pages.OnOpen(subPanelIndex);
    }

    /// <summary>The panel of a scheme after collecting the panels again (null when there is none).</summary>
    public Transform? GetControlPanel(ControlsType controlsType)
    {
        CollectPanels();
        return panels.TryGetValue(controlsType, out var p) ? p.Transform : null;
    }

    /// <summary>The first panel shown under a menu panel manager.</summary>
    public static ControlPanel? GetControlPanel(MenuPanelManager mpm) => mpm.FirstOpen?.SceneObject.GetComponent<ControlPanel>();

    /// <summary>Whether a transform lies under the shown panel (the scheme's widgets own their axis names).</summary>
    internal bool IsInActivePanel(Transform t) => activePanel != null && !activePanel.IsDestroyed && t.IsChildOf(activePanel.Transform);
}
