using Engine;
using Game.Content.City;
using Tessaro.Traffic;

namespace Game.Content.Traffic;

/// <summary>
/// The traffic's share of the play scene: the traffic manager with the city's two road maps (the stored bake, or a
/// fresh one when the city changed).
/// </summary>
public static class TrafficContent
{
    public static TrafficManager Build(CityPlan plan)
    {
        var (vehicle, pedestrian) = RoadMapBake.TextsFor(plan);
        var manager = SceneManagers.Add<TrafficManager>(new SceneObject(nameof(TrafficManager)));
        manager.SerializedMapForVehicle = vehicle;
        manager.SerializedMapForPedestrian = pedestrian;
        return manager;
    }
}
