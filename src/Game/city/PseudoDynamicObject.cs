using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// A static street prop that becomes a physical body when knocked over. For now it only marks the prop so
/// the sector stash can switch it with its sector; its physics comes with the street props.
/// </summary>
public partial class PseudoDynamicObject : Component
{
}
