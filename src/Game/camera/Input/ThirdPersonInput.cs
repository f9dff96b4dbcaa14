using System.Numerics;
using Game.GlobalComponent;
using Tessaro.Character.Utils;

namespace Tessaro.Character.Input;

/// <summary>
/// The game's preset: reads the on-screen controls (and the desktop mapping, which writes the same names)
/// through <see cref="Controls"/>. Look is written as it comes; only movement is smoothed. Every button slot is
/// written each frame, false while up.
/// </summary>
public sealed class ThirdPersonInput : GameInput
{
    public const string ResetName = "Reset";
    public const string HorizontalRName = "Horizontal_R";
    public const string VerticalRName = "Vertical_R";
    public const string MouseXName = "Mouse X";
    public const string MouseYName = "Mouse Y";
    public const string HorizontalName = "Horizontal";
    public const string VerticalName = "Vertical";
    public const string AimName = "Aim";
    public const string FireName = "Fire";
    public const string CrouchName = "Crouch";
    public const string WalkName = "Walk";
    public const string JumpName = "Jump";
    public const string SprintName = "Sprint";
    public const string JabName = "Jab";
    public const string CrossName = "Cross";
    public const string ShootRopeName = "ShootRope";
    public const string FlyName = "Fly";
    public const string ActionName = "Action";

    public override InputPreset PresetType => InputPreset.ThirdPerson;

    public override void UpdateInput(Input[] inputs)
    {
        var look = new Vector2(Controls.GetAxis(HorizontalRName), Controls.GetAxis(VerticalRName));
        SetInput(inputs, InputType.Rotate, look);
        if (look.LengthSquared() < float.Epsilon && CursorLocking.IsLocked)
            SetInput(inputs, InputType.Rotate, new Vector2(Controls.GetAxis(MouseXName), Controls.GetAxis(MouseYName)));

        SetInput(inputs, InputType.Reset, Controls.GetButton(ResetName));

        padFilter.AddSample(new Vector2(Controls.GetAxis(HorizontalName), Controls.GetAxis(VerticalName)));
        SetInput(inputs, InputType.Move, padFilter.GetValue());

        SetInput(inputs, InputType.Aim, Controls.GetButton(AimName));
        SetInput(inputs, InputType.Fire, Controls.GetButton(FireName));
        SetInput(inputs, InputType.Crouch, Controls.GetButton(CrouchName));
        SetInput(inputs, InputType.Walk, Controls.GetButton(WalkName));
        SetInput(inputs, InputType.Jump, Controls.GetButton(JumpName));
        SetInput(inputs, InputType.Sprint, Controls.GetButton(SprintName));

        SetInput(inputs, InputType.MeleeArm, Controls.GetButton(JabName));
        SetInput(inputs, InputType.MeleeFoot, Controls.GetButton(CrossName));
        SetInput(inputs, InputType.ShootRope, Controls.GetButton(ShootRopeName));
        SetInput(inputs, InputType.Fly, Controls.GetButton(FlyName));
        SetInput(inputs, InputType.Action, Controls.GetButton(ActionName));

        SetInput(inputs, InputType.Laser, Controls.GetButton("Laser"));
        SetInput(inputs, InputType.Flame, Controls.GetButton("Flame"));
        SetInput(inputs, InputType.Webthrow, Controls.GetButton("Webthrow"));
        SetInput(inputs, InputType.Ballonthrow, Controls.GetButton("Ballonthrow"));
        SetInput(inputs, InputType.Bubblethrow, Controls.GetButton("Bubblethrow"));
    }
}
