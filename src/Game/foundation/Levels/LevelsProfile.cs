using System.Globalization;
using Engine;
using Game.GlobalComponent;

/// <summary>One level's record: the best stars won in it and whether it is open.</summary>
public sealed class LevelInfo
{
    public int StarsCount { get; set; }

    public bool IsAvailable { get; set; }
}

/// <summary>
/// The level records in the save profile, two keys per level ("LevelInfo_3_LevelInfo.isAvaiable" and
/// "LevelInfo_3_LevelInfo.StarsCount"; the profile adds its prefix). Every read builds a new record. The menu's
/// new game keeps them.
/// </summary>
public static class LevelsProfile
{
    public const string AvailableParam = "LevelInfo.isAvaiable";
    public const string StarsParam = "LevelInfo.StarsCount";

    public static string GetLevelId(int level, string param) => "LevelInfo_" + level.ToString(CultureInfo.InvariantCulture) + "_" + param;

    public static LevelInfo GetLevelInfo(int level) => new()
    {
        IsAvailable = BaseProfile.ResolveValue(GetLevelId(level, AvailableParam), false),
        StarsCount = BaseProfile.ResolveValue(GetLevelId(level, StarsParam), 0),
    };

    public static void SetLevelInfo(int level, LevelInfo info)
    {
        BaseProfile.StoreValue(info.IsAvailable, GetLevelId(level, AvailableParam));
        BaseProfile.StoreValue(info.StarsCount, GetLevelId(level, StarsParam));
    }
}

/// <summary>The stars of the win panel: all off when it is created, the first k lit by <see cref="SetStarts"/>.</summary>
public class WinnerStarsController : Component
{
    public SceneObject?[] Stars = Array.Empty<SceneObject?>();

    protected override void OnCreate() => SetStarts(0);

    public void SetStarts(int starsCount)
    {
        for (int i = 0; i < Stars.Length; i++) Stars[i]?.SetActive(i < starsCount);
    }
}
