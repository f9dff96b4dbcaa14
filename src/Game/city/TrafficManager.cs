using Engine;

namespace Tessaro.Traffic;

/// <summary>
/// The traffic and police spawner of the play scene. For now it only holds the limits the quality settings
/// write; spawning comes with the traffic itself.
/// </summary>
public partial class TrafficManager : Component
{
    /// <summary>Most civilian vehicles alive at once.</summary>
    public int MaxCountVehicles = 5;

    /// <summary>Most pedestrians alive at once.</summary>
    public int MaxCountPedestrians = 5;

    /// <summary>Game time from which the spawn cool-down of car-robots counts.</summary>
    [NonSerialized] public float transformersSpawnTime;

    /// <summary>Whether a scene holds a traffic manager now.</summary>
    public static bool IsInitialized => Singleton<TrafficManager>.Current != null;

    /// <summary>The scene's traffic manager; an error when there is none.</summary>
    public static TrafficManager Instance => Singleton<TrafficManager>.Require("TrafficManager is not initialized");

    protected override void OnCreate() => Singleton<TrafficManager>.Register(this, SingletonRule.FirstWins);

    protected override void OnDestroyed() => Singleton<TrafficManager>.Leave(this);

    /// <summary>Restarts the spawn cool-down of car-robots from now (the hero came back to life).</summary>
    public void ResetTransformersSpawnTime() => transformersSpawnTime = Time.GameTime;
}
