using Engine;

namespace Tessaro.Traffic;

/// <summary>
/// The traffic and police spawner of the play scene. For now it only holds the limits the quality settings
/// write; spawning comes with the traffic itself.
/// </summary>
public partial class TrafficManager : Component
{
    private static TrafficManager? instance;

    /// <summary>Most civilian vehicles alive at once.</summary>
    public int MaxCountVehicles = 5;

    /// <summary>Most pedestrians alive at once.</summary>
    public int MaxCountPedestrians = 5;

    static TrafficManager() => StaticReset.Register(() => instance = null);

    /// <summary>Whether a scene holds a traffic manager now.</summary>
    public static bool IsInitialized => Find() != null;

    /// <summary>The scene's traffic manager; an error when there is none.</summary>
    public static TrafficManager Instance => Find() ?? throw new InvalidOperationException("TrafficManager is not initialized");

    private static TrafficManager? Find()
    {
        if (instance == null || instance.IsDestroyed) instance = SceneObject.FindObjectOfType<TrafficManager>();
        return instance;
    }
}
