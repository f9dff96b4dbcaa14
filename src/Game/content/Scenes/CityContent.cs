using System.Diagnostics;
using Engine;
using Game.Content.City;

namespace Game.Content;

/// <summary>The city's share of the environment and play scenes; the scene builders call these.</summary>
public static class CityContent
{
    /// <summary>Heavy, scene-free work for the environment scene (may run off the main thread).</summary>
    public static object? PrepareEnvironment() => PreparedCity.Create();

    /// <summary>Adds the city's static world to the environment scene, from what was prepared.</summary>
    public static void BuildEnvironment(Scene scene, object? prepared)
    {
        var clock = Stopwatch.StartNew();
        var city = prepared as PreparedCity;
        // Built without its preparation (a direct load): prepare here, on the main thread.
        city ??= PreparedCity.Create();
        CityBuilder.Build(city);
        Log.Info($"City built: prepared in {city.PrepareSeconds:0.00} s, scene objects in {clock.Elapsed.TotalSeconds:0.00} s");
    }

    /// <summary>Adds what the play scene needs of the city (its managers and markers).</summary>
    public static void BuildGame(Scene scene) => CityGame.Build(scene);
}
