/*
 * Maps named axes and buttons onto the typed slots that gameplay reads: vectors for look and
 * movement, floats for the driving axes, and booleans for nearly all the buttons. UpdateInput does
 * the whole mapping in one pass, and one name may feed several slots, as Horizontal, Vertical and
 * Jump do for walking and driving. Where a slot is written twice in a pass, the later write is
 * meant to win, so the order matters there. The movement filter carries samples from one call to
 * the next, so its output depends on how often UpdateInput runs.
 */
using System.Numerics;
using Game.GlobalComponent;
using Tessaro.Character.Utils;

namespace Tessaro.Character.Input;

/// <summary>
/// The game's preset: reads the on-screen controls (and the desktop mapping, which writes the same names)
/// through <see cref="Controls"/>. Look is written as it comes; only movement is smoothed. Every button slot is
/// written each frame, false while up. The driving slots are written the same way, unsmoothed: the vehicles shape
/// their own response.
/// </summary>
// The preset is where the virtual layer is read; gameplay reads the slots it writes.
#pragma warning disable RS0030
public sealed class ThirdPersonInput : GameInput
{
    /// <summary>
    /// These strings are the lookup keys, so a control or key mapping must use the same text. The
    /// value counts, not the constant's name: LiftName, for example, looks up "Vertical_Heli".
    /// </summary>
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
    public const string TurnLeftName = "TurnLeft";
    public const string TurnRightName = "TurnRight";
    public const string BrakeName = "Brake";
    public const string LiftName = "Vertical_Heli";
    public const string LeanName = "Lean";
    public const string Fire2Name = "Fire2";
    public const string GetInName = "GetIn";
    public const string GetOutName = "GetOut";
    public const string SuperKickName = "SuperKick";
    public const string SuperSlapName = "SuperSlap";
    public const string RadioName = "Radio";

    public override InputPreset PresetType => InputPreset.ThirdPerson;

    public override void UpdateInput(Input[] inputs)
    {
        var look = new Vector2(Controls.GetAxis(HorizontalRName), Controls.GetAxis(VerticalRName));
        SetInput(inputs, InputType.Rotate, look);
        // The mouse replaces the look just written, but only when the stick gives nothing and the
        // cursor is locked. float.Epsilon is the smallest positive float, so this is in effect a
        // test for zero: a stick at 0.001 has a squared length of about 0.000001 and still keeps
        // the mouse out.
        if (look.LengthSquared() < float.Epsilon && CursorLocking.IsLocked)
            SetInput(inputs, InputType.Rotate, new Vector2(Controls.GetAxis(MouseXName), Controls.GetAxis(MouseYName)));

        SetInput(inputs, InputType.Reset, Controls.GetButton(ResetName));

        // Takes one sample per call, including zeros after release, so the filter can settle back.
        // Skipping the sample while the stick rests would leave old movement in it.
        padFilter.AddSample(new Vector2(Controls.GetAxis(HorizontalName), Controls.GetAxis(VerticalName)));
        SetInput(inputs, InputType.Move, padFilter.GetValue());

        SetInput(inputs, InputType.Aim, Controls.GetButton(AimName));
        SetInput(inputs, InputType.Fire, Controls.GetButton(FireName));
        SetInput(inputs, InputType.Crouch, Controls.GetButton(CrouchName));
        SetInput(inputs, InputType.Walk, Controls.GetButton(WalkName));
        SetInput(inputs, InputType.Jump, Controls.GetButton(JumpName));
        SetInput(inputs, InputType.Sprint, Controls.GetButton(SprintName));

        // The button names differ from the slots here: Jab drives the arm attack and Cross the
        // foot attack.
        SetInput(inputs, InputType.MeleeArm, Controls.GetButton(JabName));
        SetInput(inputs, InputType.MeleeFoot, Controls.GetButton(CrossName));
        SetInput(inputs, InputType.ShootRope, Controls.GetButton(ShootRopeName));
        SetInput(inputs, InputType.Fly, Controls.GetButton(FlyName));
        SetInput(inputs, InputType.Action, Controls.GetButton(ActionName));

        // These five keys are literals without a constant, so a rename has to be made here and
        // wherever the control is named.
        SetInput(inputs, InputType.Laser, Controls.GetButton("Laser"));
        SetInput(inputs, InputType.Flame, Controls.GetButton("Flame"));
        SetInput(inputs, InputType.Webthrow, Controls.GetButton("Webthrow"));
        SetInput(inputs, InputType.Ballonthrow, Controls.GetButton("Ballonthrow"));
        SetInput(inputs, InputType.Bubblethrow, Controls.GetButton("Bubblethrow"));

        // Reads the same axes as Move but past the filter, so a full push reaches Throttle in the
        // same call. The clamp keeps the slot within -1 to 1 when sources go beyond it: 1.4
        // becomes 1.
        SetInput(inputs, InputType.Throttle, System.Math.Clamp(Controls.GetAxis(VerticalName), -1f, 1f));
        SetInput(inputs, InputType.Steer, System.Math.Clamp(Controls.GetAxis(HorizontalName), -1f, 1f));
        SetInput(inputs, InputType.TurnLeft, Controls.GetButton(TurnLeftName));
        SetInput(inputs, InputType.TurnRight, Controls.GetButton(TurnRightName));
        // The brake slot holds a float, so the button becomes full or no braking, with nothing
        // between.
        SetInput(inputs, InputType.Brake, Controls.GetButton(BrakeName) ? 1f : 0f);
        // Shares the Jump button: one press sets both slots, and the reader's context decides
        // which of them matters.
        SetInput(inputs, InputType.Handbrake, Controls.GetButton(JumpName));
        SetInput(inputs, InputType.Lift, System.Math.Clamp(Controls.GetAxis(LiftName), -1f, 1f));
        SetInput(inputs, InputType.Lean, System.Math.Clamp(Controls.GetAxis(LeanName), -1f, 1f));
        SetInput(inputs, InputType.Fire2, Controls.GetButton(Fire2Name));
        // Their readers act on the press: one that went down and up again before this refresh still counts.
        SetInput(inputs, InputType.GetIn, Pressed(GetInName));
        SetInput(inputs, InputType.GetOut, Pressed(GetOutName));
        SetInput(inputs, InputType.SuperKick, Pressed(SuperKickName));
        SetInput(inputs, InputType.SuperSlap, Pressed(SuperSlapName));
        SetInput(inputs, InputType.Radio, System.Math.Clamp(Controls.GetAxis(RadioName), -1f, 1f));
    }

    /// <summary>
    /// True on each refresh while the button is held, not just the first, so a reader that wants
    /// one action per press must watch for the change from false to true. For a quick tap GetButton
    /// is already false and GetButtonDown supplies the true.
    /// </summary>
    private static bool Pressed(string name) => Controls.GetButton(name) || Controls.GetButtonDown(name);
}
#pragma warning restore RS0030
