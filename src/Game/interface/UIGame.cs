using Engine;

namespace Tessaro.UI;

/// <summary>
/// The in-game interface. Only the notifications other subsystems subscribe to are here so far; the HUD
/// itself comes with the interface subsystem.
/// </summary>
public partial class UIGame : Component
{
    /// <summary>Shown when the hero's stamina falls below 15 %.</summary>
    public SceneObject? staminaPanel;

    /// <summary>Shown again when the hero is knocked out of flight.</summary>
    public SceneObject? itemParent;

    /// <summary>The in-game interface, registered when it wakes; null outside play.</summary>
    public static UIGame? Instance => Singleton<UIGame>.Current;

    protected override void OnCreate() => Singleton<UIGame>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<UIGame>.Leave(this);

    /// <summary>Raised when the in-game pause panel opens.</summary>
    public static Action? OnPausePanelOpen;

    static UIGame() => StaticReset.Register(() => OnPausePanelOpen = null);
}
