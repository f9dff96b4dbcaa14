namespace Tessaro.Character.CharacterController;

public partial class Player
{
    /// <summary>With auto-aim on, the crosshair follows the target except while firing (a burst stays where it began), and is red while it follows.</summary>
    private void AutoAimCrosshair(bool attack)
    {
        var aim = TargetManager.Instance;
        if (aim == null || !aim.UseAutoAim) return;
        aim.MoveCrosshair = !attack && aim.AutoAimTarget != null;
        aim.ColorCrosshair = aim.MoveCrosshair;
    }
}
