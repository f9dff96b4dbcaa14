using Engine;

namespace Game.Items;

/// <summary>
/// Attachment points of a body model. Only the body points the character reads are here so far; the accessory
/// anchors and clothes come with the shop's equipping.
/// </summary>
public partial class StuffHelper : Component
{
    public Transform? LeftUpperArm;
    public Transform? LeftForeArm;
    public Transform? RightUpperArm;
    public Transform? RightForeArm;
    public Transform? Spine;
    public Transform? Chest;
}
