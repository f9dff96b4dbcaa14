using Engine;

namespace Tessaro.Traffic;

/// <summary>
/// One crossing's signal heads. For now it only marks the crossing so the sector stash can switch it with
/// its sector; the light cycle comes with the traffic.
/// </summary>
public partial class TrafficLight : Component
{
}
