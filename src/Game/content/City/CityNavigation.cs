using Engine;

namespace Game.Content.City;

/// <summary>
/// The navigation mesh of the city: sidewalks and zebras (area "Sidewalk"), parks, squares, the quay and the
/// beaches (walkable), roadways (area "Road") and the water near the land (area "Water", which drivers look
/// for). Buildings, props and railings are cut out. The mesh serves walkers and drivers alike, so it leaves the
/// shared area costs alone; a walker keeps to the sidewalks with <see cref="SetWalkerCosts"/>.
/// </summary>
public static class CityNavigation
{
    /// <summary>Cost per metre a walker gives a roadway off the zebras.</summary>
    public const float RoadCost = 3f;

    /// <summary>The areas a walker may use: everything but the water.</summary>
    public const int WalkerMask = NavAreas.AllAreas & ~(1 << NavAreas.Water);

    public static NavMeshBuildSettings Settings() => new()
    {
        AgentRadius = 0.4f,
        AgentHeight = 1.8f,
        AgentClimb = 0.4f,
        TileSize = 32f,
    };

    public static NavMeshData Build(List<NavMeshSource> sources) => NavMeshBuilder.Build(sources, Settings());

    /// <summary>Makes an agent walk as a pedestrian: off the water, and across roadways on the zebras where it can.</summary>
    public static void SetWalkerCosts(NavMeshAgent agent)
    {
        agent.AreaMask = WalkerMask;
        agent.SetAreaCost(NavAreas.Road, RoadCost);
    }
}
