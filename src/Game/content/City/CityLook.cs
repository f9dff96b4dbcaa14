using System.Numerics;
using Engine;
using Game.City;

namespace Game.Content.City;

/// <summary>
/// The city's materials, made on the main thread from the prepared textures. Buildings and props carry
/// emission maps (lit windows, lamp glass) whose "_EmissionColor" is black by day and warm at night: those two
/// are the city's share of the day-and-night material fades (<see cref="NightLitMaterials"/>).
/// </summary>
public sealed class CityMaterials
{
    internal CityMaterials(CityTextures t)
    {
        Buildings = new Material(Shader.Lit) { Name = "City Buildings", MainTexture = t.Facade, RenderQueue = 1990 };
        Buildings.SetTexture(EmissionMap, t.FacadeGlow);
        Buildings.SetTextureScale(EmissionMap, new Vector2(1f / FacadeAtlas.GlowBays, 1f));
        Ground = new Material(Shader.Lit) { Name = "City Ground", MainTexture = t.Ground };
        Plain = new Material(Shader.Lit) { Name = "City Plain" };
        // The same look as Plain, apart only so that what shows near and what shows far are merged apart
        // (a merged mesh draws its shown parts as runs: mixing parts switched on and off would cut them up).
        PlainNear = new Material(Plain) { Name = "City Plain Near" };
        PlainFar = new Material(Plain) { Name = "City Plain Far" };
        // Unlit (it is flat and the cheapest to fill), drawn after the land so what the land hides costs little.
        Water = new Material(Shader.Unlit) { Name = "City Water", MainTexture = t.Water, RenderQueue = 2010 };
        Canal = new Material(Water) { Name = "City Canal" };
        Props = new Material(Shader.Lit) { Name = "City Props", MainTexture = t.Props };
        Props.SetTexture(EmissionMap, t.PropsGlow);
        SignalRed = Signal(new Color(1f, 0.12f, 0.08f), "Red");
        SignalYellow = Signal(new Color(1f, 0.72f, 0.1f), "Yellow");
        SignalGreen = Signal(new Color(0.15f, 1f, 0.35f), "Green");
        NightLitMaterials = new[] { Buildings, Props };
        NightTintedMaterials = new[] { Water, Canal };
    }

    public const string EmissionMap = "_EmissionMap";
    public const string EmissionColor = "_EmissionColor";

    /// <summary>Emission of the lit windows at night (black by day).</summary>
    public static readonly Color WindowGlow = new(1f, 0.86f, 0.62f);

    /// <summary>Emission of the lamp glass at night.</summary>
    public static readonly Color LampGlow = new(1.2f, 1.05f, 0.8f);

    public Material Buildings { get; }
    public Material Ground { get; }

    /// <summary>Everything of the ground coloured by its vertices alone and always drawn: walls, quays, beaches, bridges, piers.</summary>
    public Material Plain { get; }

    /// <summary>Plain-coloured things drawn near only: lot tops with their kerbs, trees, railings, posts.</summary>
    public Material PlainNear { get; }

    /// <summary>The plain stand-in of roads, sidewalks and lot tops drawn far only.</summary>
    public Material PlainFar { get; }
    public Material Water { get; }

    /// <summary>The canal's water: the sea's look, scrolled on its own.</summary>
    public Material Canal { get; }
    public Material Props { get; }
    public Material SignalRed { get; }
    public Material SignalYellow { get; }
    public Material SignalGreen { get; }

    /// <summary>The materials whose emission switches between day (black) and night.</summary>
    public IReadOnlyList<Material> NightLitMaterials { get; }

    /// <summary>Unlit materials whose "_Color" carries the light of the hour (the sea and the canal).</summary>
    public IReadOnlyList<Material> NightTintedMaterials { get; }

    /// <summary>The water's colour at night (white by day).</summary>
    public static readonly Color WaterAtNight = new(0.16f, 0.19f, 0.28f);

    private static Material Signal(Color c, string name)
    {
        var m = new Material(Shader.Lit) { Name = "Signal " + name, Color = c * 0.4f };
        m.SetColor(EmissionColor, c);
        return m;
    }
}

/// <summary>
/// Switches the city between its day and night look: the emission of windows and lamps and the baked light
/// sets (entry 0 lights the ground with pools of street light at night, entry 1 the buildings, whose walls
/// would otherwise catch the pools below them). The sky and the sun belong to the scene, not to the city.
/// </summary>
public static class CityLook
{
    /// <summary>Baked light entry of the ground, props and everything near the street.</summary>
    public const int GroundLightmap = 0;

    /// <summary>Baked light entry of the buildings.</summary>
    public const int BuildingLightmap = 1;

    /// <summary>The day set: plain light everywhere.</summary>
    public static LightmapData[] DaySet() => new[] { new LightmapData(), new LightmapData() };

    /// <summary>The night set of a city: the street light pools on the ground.</summary>
    public static LightmapData[] NightSet(Texture2D nightLight) => new[]
    {
        new LightmapData { LightmapColor = nightLight, Intensity = 1f, WorldRect = CityTextures.LightRect },
        new LightmapData(),
    };

    /// <summary>Gives the current city its day or night look (nothing without a city).</summary>
    public static void Apply(bool night)
    {
        var city = CityWorld.Current;
        if (city == null) return;
        var m = city.Materials;
        m.Buildings.SetColor(CityMaterials.EmissionColor, night ? CityMaterials.WindowGlow : Color.Black);
        m.Props.SetColor(CityMaterials.EmissionColor, night ? CityMaterials.LampGlow : Color.Black);
        m.Water.Color = night ? CityMaterials.WaterAtNight : Color.White;
        m.Canal.Color = m.Water.Color;
        LightmapSettings.Lightmaps = night ? city.NightLightmaps : city.DayLightmaps;
    }
}
