using System.Diagnostics;
using Engine;
using Game.Content.City;

namespace Game.Content;

// The city's side of the scene builders' seam.
public static partial class CityContent
{
    static partial void PrepareEnvironmentPart(ref object? prepared) => prepared = PreparedCity.Create();

    static partial void BuildEnvironmentPart(Scene scene, object? prepared)
    {
        var clock = Stopwatch.StartNew();
        var city = prepared as PreparedCity;
        // Built without its preparation (a direct load): prepare here, on the main thread.
        city ??= PreparedCity.Create();
        CityBuilder.Build(city);
        Log.Info($"City built: prepared in {city.PrepareSeconds:0.00} s, scene objects in {clock.Elapsed.TotalSeconds:0.00} s");
    }

    static partial void BuildGamePart(Scene scene) => CityGame.Build(scene);
}
