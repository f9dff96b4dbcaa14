namespace Engine;

public enum FogMode
{
    /// <summary>Fog grows linearly from <see cref="RenderSettings.FogStartDistance"/> to full at <see cref="RenderSettings.FogEndDistance"/>.</summary>
    Linear,
    /// <summary>Visibility exp(-density x distance).</summary>
    Exponential,
    /// <summary>Visibility exp(-(density x distance)^2).</summary>
    ExponentialSquared,
}

/// <summary>
/// The scene's look: fog, ambient light, the sky material and the sun. Read by every camera when it draws; a
/// platform reset puts them back to the defaults below.
/// </summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        SetDefaults();
        StaticReset.Register(SetDefaults);
    }

    private static void SetDefaults()
    {
        Fog = false;
        FogMode = FogMode.Linear;
        FogColor = new Color(0.5f, 0.5f, 0.5f);
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        FogDensity = 0.01f;
        AmbientLight = new Color(0.3f, 0.3f, 0.35f);
        Skybox = null;
        Sun = null;
    }

    /// <summary>Fog on or off (the quality level can hold it off whatever this says).</summary>
    public static bool Fog { get; set; }

    public static FogMode FogMode { get; set; }

    public static Color FogColor { get; set; }

    /// <summary>Distance where linear fog starts, world units.</summary>
    public static float FogStartDistance { get; set; }

    /// <summary>Distance where linear fog is full, world units.</summary>
    public static float FogEndDistance { get; set; }

    /// <summary>Density of exponential fog per world unit.</summary>
    public static float FogDensity { get; set; }

    /// <summary>Light that reaches every surface from all sides (added to the sun and point lights).</summary>
    public static Color AmbientLight { get; set; }

    /// <summary>Material (usually of <see cref="Shader.Sky"/>) drawn behind everything by cameras that clear to the sky.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>The directional light of the scene; null takes the brightest enabled directional light.</summary>
    public static Light? Sun { get; set; }

    /// <summary>Fog as drawn now: on in the settings and allowed by the quality level.</summary>
    public static bool FogDrawn => Fog && RenderQuality.Current.Fog;
}

/// <summary>
/// Stand-in for baked lightmaps. Each entry is baked light that renderers with that <see cref="Renderer.LightmapIndex"/>
/// receive: their real-time light is multiplied by <see cref="Tint"/>, and <see cref="LightmapColor"/>, when set, adds
/// light projected straight down over <see cref="WorldRect"/> (pools of street light, lit windows at night).
/// Swapping <see cref="LightmapSettings.Lightmaps"/> switches a scene between its day and night sets.
/// </summary>
public sealed class LightmapData
{
    /// <summary>Baked light added from above, laid over <see cref="WorldRect"/> (x, z of the world; texture row 0 at the minimum z).</summary>
    public Texture2D? LightmapColor { get; set; }

    /// <summary>Kept with the set for content that has one; not drawn.</summary>
    public Texture2D? LightmapDir { get; set; }

    /// <summary>Multiplies the real-time light of the receiving renderers (white leaves it).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Strength of <see cref="LightmapColor"/>.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>The ground rectangle (x, z) the colour map covers.</summary>
    public Rect WorldRect { get; set; } = new(-500f, -500f, 1000f, 1000f);
}

/// <summary>The scene's current baked light entries (see <see cref="LightmapData"/>).</summary>
public static class LightmapSettings
{
    private static LightmapData[] lightmaps = Array.Empty<LightmapData>();

    static LightmapSettings() => StaticReset.Register(() => lightmaps = Array.Empty<LightmapData>());

    /// <summary>The entries renderers index with <see cref="Renderer.LightmapIndex"/>; set a whole new array to switch sets.</summary>
    public static LightmapData[] Lightmaps
    {
        get => lightmaps;
        set
        {
            lightmaps = value ?? Array.Empty<LightmapData>();
            Version++;
        }
    }

    internal static int Version { get; private set; }
}
