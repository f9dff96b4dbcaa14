using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Game.Content.City;

/// <summary>A static box (or trigger box) of the city: where it stands, its size and turn, and its layer.</summary>
internal readonly record struct SolidBox(string Name, Vector3 Center, Vector3 Size, Quaternion Rotation, int Layer, bool Trigger = false)
{
    public SolidBox(string name, Vector3 center, Vector3 size, int layer, bool trigger = false)
        : this(name, center, size, Quaternion.Identity, layer, trigger)
    {
    }

    /// <summary>A box between two heights over a ground rectangle.</summary>
    public static SolidBox Over(string name, Area a, float bottom, float top, int layer) =>
        new(name, a.Center3((bottom + top) * 0.5f), new Vector3(a.Width, top - bottom, a.Depth), layer);
}

/// <summary>One building's mesh (in world space) and its solids: the body, the parapets and what stands on the roof.</summary>
internal sealed class BuildingPiece
{
    public required BuildingPlan Plan { get; init; }

    /// <summary>Where the building's object stands: the middle of its footprint at the foot of its walls.</summary>
    public required Vector3 Origin { get; init; }

    /// <summary>The building's faces, relative to <see cref="Origin"/>.</summary>
    public required Mesh Mesh { get; init; }
    /// <summary>Its solids, in world space.</summary>
    public required List<SolidBox> Solids { get; init; }
}

/// <summary>What one sector of the grid draws: its merged ground (roads, lots, trees, railings, shore) and its buildings.</summary>
internal sealed class SectorPiece
{
    public SectorPiece(int index) => Index = index;

    public int Index { get; }
    /// <summary>The ground coloured by its vertices (lot tops, walls, shore), drawn near and far.</summary>
    public Mesh? Ground { get; set; }

    /// <summary>The ground on the road and paving texture (roadways, sidewalks, kerbs), drawn near.</summary>
    public Mesh? GroundNear { get; set; }

    /// <summary>The near ground coloured by its vertices (kerbs, mottled grass, tiled squares).</summary>
    public Mesh? GroundNearPlain { get; set; }

    /// <summary>Their plain-coloured, simpler stand-in, drawn when the sector is far (the texture would blur there).</summary>
    public Mesh? GroundFar { get; set; }

    /// <summary>Small things of the ground material (trees, railings, posts), left out when the sector is far.</summary>
    public Mesh? Detail { get; set; }

    /// <summary>Small things on the roofs (parapets, units, signs), left out when the sector is far.</summary>
    public Mesh? RoofDetail { get; set; }
    public List<BuildingPiece> Buildings { get; } = new();
}

/// <summary>
/// Everything about the city that can be worked out away from the scene: the plan, the textures, the meshes
/// per sector, the solids and water volumes, the props' meshes and the navigation mesh. Made on any thread by
/// <see cref="Create"/>; turned into scene objects on the main thread by <see cref="CityBuilder"/>.
/// </summary>
public sealed class PreparedCity
{
    private PreparedCity(CityPlan plan) => Plan = plan;

    public CityPlan Plan { get; }

    /// <summary>Seconds the preparation took.</summary>
    public double PrepareSeconds { get; private set; }

    internal CityTextures Textures { get; private set; } = null!;
    internal SectorPiece[] Sectors { get; } = CreateSectors();
    internal List<SolidBox> Terrain { get; } = new();
    internal List<SolidBox> Statics { get; } = new();
    internal List<SolidBox> Water { get; } = new();
    internal List<SolidBox> Triggers { get; } = new();

    /// <summary>Walkable slopes given as surfaces (the stairs of the metro), static triangle mesh colliders.</summary>
    internal List<(string Name, Mesh Mesh)> Ramps { get; } = new();

    /// <summary>The beaches' surface, a static triangle mesh collider.</summary>
    internal Mesh? BeachCollision { get; set; }

    internal PropMeshes PropMeshes { get; private set; } = null!;
    internal NavMeshData? NavMesh { get; private set; }

    /// <summary>Lays out and prepares the city (pure data: safe off the main thread). Takes a few tenths of a second.</summary>
    public static PreparedCity Create(CityPlan? plan = null)
    {
        var clock = Stopwatch.StartNew();
        var city = new PreparedCity(plan ?? CityGenerator.Generate());
        city.Textures = CityTextures.Create(city.Plan);
        city.PropMeshes = PropMeshes.Create();
        var nav = new List<NavMeshSource>();
        CityGeometry.Build(city, nav);
        city.NavMesh = CityNavigation.Build(nav);
        city.PrepareSeconds = clock.Elapsed.TotalSeconds;
        return city;
    }

    private static SectorPiece[] CreateSectors()
    {
        var s = new SectorPiece[CityPlan.SectorsPerSide * CityPlan.SectorsPerSide];
        for (int i = 0; i < s.Length; i++) s[i] = new SectorPiece(i);
        return s;
    }
}
