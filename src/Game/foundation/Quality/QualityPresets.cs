using Engine;

namespace Game.GlobalComponent.Quality;

/// <summary>
/// The engine's quality presets. Levels 0..5 are base presets the game never selects (they draw like Low);
/// 6..9 are the player's Low, Mid, High and Ultra:
/// <code>
/// level  name   fog  particles  point lights  anti-aliasing  mip blending  far clip  traffic
///   6    Low    off      600         2             off            off         200    3 vehicles, 3 pedestrians (forced)
///   7    Mid    on      1500         4             off            off         250    stored limits (3..10, default 5)
///   8    High   on      3000         6             off            off         450    stored limits
///   9    Ultra  on      6000         8           4 samples        on          650    stored limits
/// </code>
/// The far clip and the traffic limits are applied by <see cref="QualityManager"/> (the player can change the
/// far clip with the draw-distance slider), so the render presets leave the cameras' far clip alone.
/// Anti-aliasing is Ultra's alone: under software GL it costs more than the rest of the frame (High must hold
/// 60 frames a second there); so is blending two mip levels of a trilinear texture, which costs about a tenth of
/// the street corner's frame there. The window takes its samples from the level stored when the game starts
/// (<see cref="ApplyStoredLevel"/>), so choosing Ultra switches it on from the next start.
/// </summary>
public static class QualityPresets
{
    public static readonly string[] Names =
    {
        "Base 0", "Base 1", "Base 2", "Base 3", "Base 4", "Base 5", "Low", "Mid", "High", "Ultra",
    };

    private static readonly RenderQuality Low = new() { Fog = false, ParticleBudget = 600, PointLights = 2, BlendMipLevels = false };

    /// <summary>What each level draws, by level index.</summary>
    public static RenderQuality ForLevel(int level) => level switch
    {
        QualityManager.MidQualityLevelIndex => new RenderQuality { Fog = true, ParticleBudget = 1500, PointLights = 4, BlendMipLevels = false },
        QualityManager.HighQualityLevelIndex => new RenderQuality { Fog = true, ParticleBudget = 3000, PointLights = 6, BlendMipLevels = false },
        QualityManager.UltraQualityLevelIndex => new RenderQuality { Fog = true, ParticleBudget = 6000, PointLights = Light.MaxPointLights, AntiAliasing = 4 },
        _ => Low,
    };

    /// <summary>
    /// Puts the engine on the stored level before the window opens (the window's anti-aliasing is decided as it
    /// opens); a level the game never offers is left to the quality manager, which reports it.
    /// </summary>
    public static void ApplyStoredLevel()
    {
        EnsureDefined();
        int level = QualityManager.QualityLevel;
        if (level is >= QualityManager.LowQualityLevelIndex and <= QualityManager.UltraQualityLevelIndex) QualitySettings.SetQualityLevel(level);
    }

    /// <summary>Defines the ten presets unless they are defined already (a platform reset forgets them).</summary>
    public static void EnsureDefined()
    {
        var names = QualitySettings.Names;
        if (names.Count == Names.Length && names[QualityManager.UltraQualityLevelIndex] == Names[QualityManager.UltraQualityLevelIndex]) return;
        QualitySettings.DefineLevels(Names);
        for (int level = 0; level < Names.Length; level++) RenderQuality.Define(level, ForLevel(level));
        if (QualitySettings.Level < QualityManager.LowQualityLevelIndex) QualitySettings.SetQualityLevel(QualityManager.LowQualityLevelIndex);
    }
}
