/*
 * Turns a requested pose into a number on an Animator: SetPreviewAnimation compares the request
 * with the last one, remembers it, then passes it on.
 */
using Engine;

namespace Tessaro.Shop;

/// <summary>Poses the showroom dummy: the animator's integer "AnimationType" picks the pose, set only when it changes.</summary>
public class PrevewAnimationController : Component
{
    /// <summary>
    /// The numbers themselves go to the animator (Shotgun sends 4), so renumbering a member changes
    /// which pose is requested.
    /// </summary>
    public enum PreviewAnimType
    {
        None = -1,
        Idle = 0,
        Rifle = 1,
        Pistol = 2,
        Melee = 3,
        Shotgun = 4,
        Minigun = 5,
        RPG = 6,
        Braslet = 7,
        Body = 8,
        Hands = 9,
        Legs = 10,
        Knife = 11,
        BaseBoll = 12,
        ShowMeThatShit = 13,
        AXE = 14,
        IronFly = 15,
        ShootRope = 16,
        SuperLanding = 17,
        ClimbWalls = 18,
        SuperKick = 19,
    }

    public const string AnimationStateName = "AnimationType";

    public Animator? animator;

    /// <summary>
    /// Starts at None, so a first request for Idle (0) still counts as a change.
    /// </summary>
    [NonSerialized] public PreviewAnimType currenAnimType = PreviewAnimType.None;

    public PreviewAnimType animationToPlay = PreviewAnimType.Rifle;

    private int animationStateHash = -1;

    /// <summary>
    /// An animator assigned beforehand is kept; otherwise it is looked up through GetComponent.
    /// </summary>
    protected override void OnCreate() => animator ??= GetComponent<Animator>();

    /// <summary>Sets the pose; nothing when it is already the current one.</summary>
    public void SetPreviewAnimation(PreviewAnimType type)
    {
        if (type == currenAnimType) return;
        currenAnimType = type;
        if (animator == null) return;
        // Hashed on first use; -1 marks it as not yet computed.
        if (animationStateHash < 0) animationStateHash = Animator.StringToHash(AnimationStateName);
        animator.SetInteger(animationStateHash, (int)type);
    }
}
