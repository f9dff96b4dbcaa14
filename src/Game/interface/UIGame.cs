using Engine;

namespace Tessaro.UI;

/// <summary>
/// The in-game interface. Only the notifications other subsystems subscribe to are here so far; the HUD
/// itself comes with the interface subsystem.
/// </summary>
public partial class UIGame : Component
{
    /// <summary>Raised when the in-game pause panel opens.</summary>
    public static Action? OnPausePanelOpen;

    static UIGame() => StaticReset.Register(() => OnPausePanelOpen = null);
}
