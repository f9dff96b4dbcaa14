using Engine;
using Tessaro.Character.CharacterController;

namespace Tessaro.UI;

/// <summary>
/// Keeps the charge texts of the thrown powers current: the reward dispatcher's power-up refresh points here while
/// it exists, and the texts are written once when the HUD starts (the hero is set up before the HUD is).
/// </summary>
public sealed class PowerChargesHud : Component
{
    private static readonly Action Refresh = static () => PlayerManager.Instance?.AnimationController?.UpdatePowerUpUIFunc();

    protected override void OnCreate() => RewardTargets.PowerUpsChanged = Refresh;

    protected override void OnStart() => Refresh();

    protected override void OnDestroyed()
    {
        if (RewardTargets.PowerUpsChanged == Refresh) RewardTargets.PowerUpsChanged = null;
    }
}
