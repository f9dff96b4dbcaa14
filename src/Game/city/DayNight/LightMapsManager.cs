using Engine;

public enum LightingModes
{
    Day = 0,
    Night = 1,
    DawnDusk = 2,
}

/// <summary>One set of baked light: colour and direction maps, built into the scene's entries on first use.</summary>
public sealed class LightMapInfo
{
    public Texture2D?[] Light = Array.Empty<Texture2D?>();
    public Texture2D?[] Dir = Array.Empty<Texture2D?>();
    [NonSerialized] public bool isInitialized;
    [NonSerialized] public LightmapData[]? data;

    /// <summary>A set whose entries are made already (a scene that builds its light in code).</summary>
    public static LightMapInfo Of(LightmapData[] entries) => new() { data = entries, isInitialized = true };

    public LightmapData[] GetLightmapData()
    {
        if (isInitialized && data != null) return data;
        data = new LightmapData[Light.Length];
        for (int i = 0; i < Light.Length; i++)
        {
            var entry = new LightmapData();
            if (Light[i] != null) entry.LightmapColor = Light[i];
            if (i < Dir.Length && Dir[i] != null) entry.LightmapDir = Dir[i];
            data[i] = entry;
        }
        isInitialized = true;
        return data;
    }
}

/// <summary>
/// The scene's baked light sets. Each switch-on moves the process-wide <see cref="LightingMode"/> to the next set
/// (back to the first after the last) and shows it; the day and night clock switches sets by the sun's angle.
/// </summary>
public class LightMapsManager : Component
{
    public LightMapInfo[] Infos = Array.Empty<LightMapInfo>();

    /// <summary>Shared by every manager and kept over scene changes.</summary>
    public static LightingModes LightingMode;

    static LightMapsManager() => StaticReset.Register(static () => LightingMode = LightingModes.Day);

    protected override void OnEnable() => Switch();

    public void Switch()
    {
        LightingMode++;
        if ((int)LightingMode >= Infos.Length) LightingMode = LightingModes.Day;
        Switch((int)LightingMode);
    }

    /// <summary>Shows set <paramref name="index"/>; an index past the last set changes nothing.</summary>
    public void Switch(int index)
    {
        if (index < 0 || index >= Infos.Length) return;
        var entries = Infos[index].GetLightmapData();
        // Set only on a change: a new table is a new version for the renderer.
        if (!ReferenceEquals(LightmapSettings.Lightmaps, entries)) LightmapSettings.Lightmaps = entries;
    }
}
