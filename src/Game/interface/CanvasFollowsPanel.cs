using Engine;

namespace Tessaro.UI;

/// <summary>
/// Shows a canvas of its own (drawn above the HUD's) only while the HUD panel it belongs to is shown and nothing
/// that covers the HUD (the revive offer) is: the pause screen, the death screen and the offer hide the HUD panel
/// or lie over it, and a canvas sorted above them would otherwise still be drawn, and still take clicks, on top.
/// Put it on the canvas's object. Checked every frame (two activity reads).
/// </summary>
public sealed class CanvasFollowsPanel : Component
{
    /// <summary>The HUD panel the canvas belongs to.</summary>
    public SceneObject? Panel;

    /// <summary>What covers the HUD while it is active.</summary>
    public SceneObject?[] Covers = Array.Empty<SceneObject?>();

    private Canvas? canvas;

    protected override void OnStart() => Apply();

    protected override void OnLateFrame() => Apply();

    private void Apply()
    {
        canvas ??= GetComponent<Canvas>();
        if (canvas == null || Panel == null || Panel.IsDestroyed) return;
        bool show = Panel.ActiveInHierarchy;
        for (int i = 0; i < Covers.Length && show; i++)
            if (Covers[i] is { IsDestroyed: false } c && c.ActiveInHierarchy) show = false;
        if (canvas.Enabled != show) canvas.Enabled = show;
    }
}
