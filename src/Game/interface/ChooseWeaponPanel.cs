using Engine;
using Tessaro.Character.CharacterController;

namespace Tessaro.UI;

/// <summary>
/// The weapon choice panel: the hero's slots, big, over a stopped world. It opens on foot only (not in a vehicle, not
/// lying as a ragdoll) and when nothing else holds play; it pauses under its own owner through the HUD, and choosing a
/// slot (the weapon manager closes the panel) or closing it lets go of that pause only.
/// </summary>
public class ChooseWeaponPanel : Component
{
    public bool IsOpen => SceneObject.ActiveSelf;

    public void OpenPanel()
    {
        var hero = PlayerManager.Instance?.Player;
        if (hero != null && (hero.InVehicle || hero.CurrentRagdoll != null)) return;
        if (IsOpen || GameplayUtils.OnPause) return;
        SceneObject.SetActive(true);
        if (UIGame.Instance is { } hud) hud.Pause(this);
        else GameplayUtils.Pause(this);
    }

    public void ClosePanel()
    {
        SceneObject.SetActive(false);
        if (UIGame.Instance is { } hud) hud.Resume(this);
        else GameplayUtils.Resume(this);
    }

    /// <summary>Opens a closed panel, closes an open one (the weapon choice key).</summary>
    public void Toggle()
    {
        if (IsOpen) ClosePanel();
        else OpenPanel();
    }

    protected override void OnDestroyed()
    {
        if (GameplayUtils.IsPausedBy(this)) GameplayUtils.Resume(this);
    }
}
