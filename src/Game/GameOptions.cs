using Engine;
using Game.Content;

namespace Game;

/// <summary>
/// The game's own command-line options, read from what the host options left over:
/// "--play" starts straight in the play scene (the environment, which adds it) by day, "--play night" at
/// night, skipping the menu and the first-run device check; soak runs and play tests use it. Any other
/// argument left over is refused.
/// </summary>
public sealed class GameOptions
{
    public const string PlayOption = "--play";

    /// <summary>The scene the program opens with.</summary>
    public string FirstScene { get; private set; } = GameScenes.FirstScene;

    /// <summary>The day or night mode to start in ("day", "night"), or null to leave it to the menu.</summary>
    public string? Mode { get; private set; }

    /// <summary>With <c>--bake-road-maps FOLDER</c>: the content data folder to write the city's road maps into (nothing is played).</summary>
    public string? BakeRoadMapsTo { get; private set; }

    /// <summary>Reads the game's options from the host's leftovers; problems go to the host's errors.</summary>
    public static GameOptions Parse(HostOptions host)
    {
        var o = new GameOptions();
        var rest = host.Rest;
        for (int i = 0; i < rest.Count; i++)
        {
            if (rest[i] == Content.City.RoadMapBake.BakeOption)
            {
                if (i + 1 < rest.Count) o.BakeRoadMapsTo = rest[++i];
                else host.Errors.Add($"'{rest[i]}' needs the folder to write into");
                continue;
            }
            if (rest[i] != PlayOption)
            {
                host.Errors.Add($"unknown option '{rest[i]}'");
                continue;
            }
            o.FirstScene = nameof(Constants.Scenes.T00Environment);
            o.Mode = EnableEnvironment.DayMode;
            if (i + 1 < rest.Count && rest[i + 1] is EnableEnvironment.DayMode or EnableEnvironment.NightMode) o.Mode = rest[++i];
        }
        return o;
    }

    /// <summary>Puts the options into the game's state before the first scene opens.</summary>
    public void Apply()
    {
        if (Mode != null) GlobalContants.mode = Mode;
    }
}
