namespace Tessaro.Character.CharacterController;

public partial class AnimationController
{
    /// <summary>The crosshair hides during a melee attack and shows again after it.</summary>
    private void ShowCrosshairPart(bool show)
    {
        var aim = TargetManager.Instance;
        if (aim != null) aim.HideCrosshair = !show;
    }
}
