using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// A placed marker that keeps one object alive at its spot. For now it only marks the spot so the sector
/// stash can switch it with its sector; the respawning comes with the city.
/// </summary>
public partial class ObjectRespawner : Component
{
}
