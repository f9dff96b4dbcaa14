namespace Tessaro.Character.CharacterController;

/// <summary>
/// Entry points of the power throws (laser, flame, web, balloon, bubble) and of the super kick's animation. The powers
/// fill them; until then the throw buttons do nothing.
/// </summary>
public partial class AnimationController
{
    /// <summary>Refreshes the web, bubble and balloon throw buttons from the throw charges.</summary>
    public void UpdatePowerUpUIFunc() => UpdatePowerUpUIPart();

    /// <summary>The component's physics-step hook dispatches the throw buttons of the stored input here.</summary>
    private void DispatchPowerThrows() => DispatchPowerThrowsPart();

    protected override void OnEnable() => UpdatePowerUpUIFunc();
}
