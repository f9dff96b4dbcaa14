namespace Engine;

/// <summary>
/// What a quality level means to the renderer. Define one per level index of <see cref="QualitySettings"/> with
/// <see cref="Define"/>; when the level changes, the new one applies from the next frame: its far clip goes to
/// the main camera, and its fog switch, particle budget, anti-aliasing and mip blending hold until the level changes
/// again.
/// </summary>
public sealed record RenderQuality
{
    /// <summary>Far clip plane given to the main camera when the level becomes current; 0 leaves the cameras alone.</summary>
    public float FarClipPlane { get; init; }

    /// <summary>Most live particles of all particle systems together; emission beyond it is dropped.</summary>
    public int ParticleBudget { get; init; } = 4000;

    /// <summary>Whether fog may be drawn at all (<see cref="RenderSettings.Fog"/> still switches it).</summary>
    public bool Fog { get; init; } = true;

    /// <summary>Point lights each camera uses at most (0..8).</summary>
    public int PointLights { get; init; } = Light.MaxPointLights;

    /// <summary>
    /// Multisample anti-aliasing: 4 asks for 4 samples a pixel, 0 or 1 draws without. Samples belong to the
    /// window, so the window has them only when the level current as it opens asks for them; later a level
    /// without anti-aliasing switches sampling off, and one with it switches it back on where the window has
    /// samples (elsewhere it takes effect from the next start). Off by default: under software GL 4 samples
    /// cost more than the rest of the frame.
    /// </summary>
    public int AntiAliasing { get; init; }

    /// <summary>
    /// Whether trilinear textures blend the two nearest mip levels; off, they read the nearest level only, about
    /// half the texture work of a pixel under software GL, with a step between levels far away that is hard to see.
    /// </summary>
    public bool BlendMipLevels { get; init; } = true;

    private static readonly Dictionary<int, RenderQuality> Levels = new();
    private static readonly RenderQuality Fallback = new();

    static RenderQuality() => StaticReset.Register(Levels.Clear);

    /// <summary>Sets what a level index means (replacing an earlier definition).</summary>
    public static void Define(int level, RenderQuality quality) => Levels[level] = quality ?? Fallback;

    /// <summary>The definition of a level; the defaults (no far clip change, 4000 particles, fog allowed) when none.</summary>
    public static RenderQuality ForLevel(int level) => Levels.TryGetValue(level, out var q) ? q : Fallback;

    /// <summary>The definition of <see cref="QualitySettings.Level"/>.</summary>
    public static RenderQuality Current => ForLevel(QualitySettings.Level);
}
