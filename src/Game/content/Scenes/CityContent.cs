using Engine;

namespace Game.Content;

/// <summary>
/// The city's share of the environment and play scenes. The scene builders call these; the city content
/// implements the partial methods (without an implementation they compile to nothing, so the scenes still load).
/// </summary>
public static partial class CityContent
{
    /// <summary>Heavy, scene-free work for the environment scene (may run off the main thread).</summary>
    public static object? PrepareEnvironment()
    {
        object? prepared = null;
        PrepareEnvironmentPart(ref prepared);
        return prepared;
    }

    /// <summary>Adds the city's static world to the environment scene, from what was prepared.</summary>
    public static void BuildEnvironment(Scene scene, object? prepared) => BuildEnvironmentPart(scene, prepared);

    /// <summary>Adds what the play scene needs of the city (its managers and markers).</summary>
    public static void BuildGame(Scene scene) => BuildGamePart(scene);

    static partial void PrepareEnvironmentPart(ref object? prepared);

    static partial void BuildEnvironmentPart(Scene scene, object? prepared);

    static partial void BuildGamePart(Scene scene);
}
