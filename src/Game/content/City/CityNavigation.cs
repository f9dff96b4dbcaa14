using Engine;

namespace Game.Content.City;

/// <summary>
/// The walkers' navigation mesh of the city: sidewalks and zebras (area "Sidewalk"), parks, squares, the quay
/// and the beaches (walkable), roadways (area "Road", dearer so walkers keep off them) and the water near the
/// land (area "Water", which drivers look for). Buildings, props and railings are cut out.
/// </summary>
internal static class CityNavigation
{
    /// <summary>Cost per metre of walking on a roadway off the zebras.</summary>
    public const float RoadCost = 3f;

    public static NavMeshBuildSettings Settings() => new()
    {
        AgentRadius = 0.4f,
        AgentHeight = 1.8f,
        AgentClimb = 0.4f,
        TileSize = 32f,
    };

    public static NavMeshData Build(List<NavMeshSource> sources) => NavMeshBuilder.Build(sources, Settings());

    /// <summary>Sets the area costs the city's paths assume (main thread: the costs are shared).</summary>
    public static void ApplyCosts() => NavAreas.SetAreaCost(NavAreas.Road, RoadCost);
}
