using Engine;
using Game.Content.City;

namespace Game.City;

/// <summary>
/// Sits on the city's root object: holds the plan (the road and sidewalk graphs, the named places, the traffic
/// light spots) for the systems that read the layout, the city's materials and light sets, and the navigation
/// mesh, which it puts in use while the city is loaded. <see cref="Current"/> is the city of the loaded scene.
/// </summary>
public sealed class CityWorld : Component
{
    /// <summary>Name of the city's root object.</summary>
    public const string RootName = "City";

    /// <summary>The loaded city, or null.</summary>
    public static CityWorld? Current => Singleton<CityWorld>.Current;

    internal CityPlan plan = null!;
    internal CityMaterials materials = null!;
    internal NavMeshData? navMesh;
    internal LightmapData[] dayLightmaps = Array.Empty<LightmapData>();
    internal LightmapData[] nightLightmaps = Array.Empty<LightmapData>();
    internal readonly List<StaticBatch> batches = new();
    internal readonly List<CityDetail.SectorDetail> details = new();

    public CityPlan Plan => plan;
    public CityMaterials Materials => materials;

    /// <summary>The walkers' mesh of this city (also <see cref="NavMesh.Data"/> while the city is loaded).</summary>
    public NavMeshData? NavMesh => navMesh;

    public LightmapData[] DayLightmaps => dayLightmaps;
    public LightmapData[] NightLightmaps => nightLightmaps;

    /// <summary>The merged static geometry, one batch per sector.</summary>
    public IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>Each sector's small things, shown only near the camera.</summary>
    internal IReadOnlyList<CityDetail.SectorDetail> Details => details;

    /// <summary>Makes this the current city at once (the builder does, so the play scene's part can find it in the same build).</summary>
    internal void MakeCurrent() => Singleton<CityWorld>.Register(this, SingletonRule.LastWins);

    protected override void OnEnable()
    {
        MakeCurrent();
        if (navMesh != null) Engine.NavMesh.Data = navMesh;
        // The city wakes in its day look unless its look was already chosen; the day and night cycle switches it from there.
        var lit = LightmapSettings.Lightmaps;
        if (lit != dayLightmaps && lit != nightLightmaps) LightmapSettings.Lightmaps = dayLightmaps;
    }

    protected override void OnDestroyed()
    {
        Singleton<CityWorld>.Leave(this);
        if (navMesh != null && Engine.NavMesh.Data == navMesh) Engine.NavMesh.Data = null;
    }
}
