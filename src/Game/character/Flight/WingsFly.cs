using Engine;

namespace Tessaro.Character;

/// <summary>Mirrors the hero's "IsFlying" and "Sprint" flags onto the wings' own state machine every frame.</summary>
public class WingsFly : Component
{
    private static readonly int IsFlyingId = Animator.StringToHash("IsFlying"), SprintId = Animator.StringToHash("Sprint");
    private static readonly int FlyingId = Animator.StringToHash("Flying");

    public Animator? MainAnimator;
    public Animator? WingsAnimator;

    protected override void OnFrame()
    {
        var main = MainAnimator;
        var wings = WingsAnimator;
        if (main == null || wings == null || !main.IsInitialized || !wings.IsInitialized) return;
        wings.SetBool(FlyingId, main.GetBool(IsFlyingId));
        wings.SetBool(SprintId, main.GetBool(SprintId));
    }
}

/// <summary>Keeps a wing object at its authored local pose after every frame, so a ragdoll never bends it.</summary>
public class RagdollWingsHelper : Component
{
    [NonSerialized] public System.Numerics.Vector3 IniPos;
    [NonSerialized] public System.Numerics.Quaternion IniRot = System.Numerics.Quaternion.Identity;

    protected override void OnStart()
    {
        IniPos = Transform.LocalPosition;
        IniRot = Transform.LocalRotation;
    }

    protected override void OnLateFrame()
    {
        Transform.LocalPosition = IniPos;
        Transform.LocalRotation = IniRot;
    }
}
