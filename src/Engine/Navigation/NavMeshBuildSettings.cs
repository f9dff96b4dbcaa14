using System.Numerics;

namespace Engine;

/// <summary>What kind of walker the mesh is built for, and how it is cut into tiles.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Metres kept between walls or obstacles and the paths: blockers and carving grow by this.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>Head room in metres: ground under something lower than this is not walkable.</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>Highest step in metres between two touching surfaces that still joins them (kerbs, stairs).</summary>
    public float AgentClimb { get; set; } = 0.4f;

    /// <summary>Steepest walkable triangle in degrees.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>
    /// Edge of the square tiles in metres. Large surfaces are cut into tiles so carving stays local and point
    /// queries look at few polygons; smaller tiles make more polygons and slower long path searches.
    /// </summary>
    public float TileSize { get; set; } = 32f;

    /// <summary>Half-size of the box searched around a point to find the mesh under it (path ends, agents).</summary>
    public Vector3 QueryExtents { get; set; } = new(2f, 4f, 2f);

    /// <summary>
    /// Most polygons one path search may visit; a search that runs out leads as near to its end as it got
    /// (a partial path). Ends the start cannot reach at all are found out without searching.
    /// </summary>
    public int MaxSearchNodes { get; set; } = 8192;

    internal NavMeshBuildSettings Copy() => (NavMeshBuildSettings)MemberwiseClone();
}
