using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// Entry points of the rope (shooting it at a wall or a movable thing and flying on it). The rope feature fills
/// <see cref="UpdateRope"/> (step 15 of <see cref="Move"/>) and <see cref="HideRopeVisual"/>; until then the rope stays
/// at <see cref="RopeShootState.Default"/> and never becomes active.
/// </summary>
public partial class AnimationController
{
    public enum RopeShootState
    {
        FlyStarting = 0,
        DragStarting = 1,
        Flying = 2,
        Default = 3,
    }

    /// <summary>The rope works during super-flight.</summary>
    public bool UseRopeWhileFlying;

    /// <summary>A rope action is under way.</summary>
    [NonSerialized] public bool ropeIsActive;

    [NonSerialized] public RopeShootState ropeState = RopeShootState.Default;

    /// <summary>The rope stage of this step (the rope feature supplies it).</summary>
    partial void UpdateRopePart();

    /// <summary>The rope visual is put away when a climb starts (the rope feature supplies it).</summary>
    partial void HideRopeVisualPart();

    private void UpdateRope() => UpdateRopePart();

    private void HideRopeVisual() => HideRopeVisualPart();
}
