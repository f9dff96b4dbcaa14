using Engine;

namespace Tessaro.Traffic;

// The spawn half: the limits the quality settings write and the 0.5 s step that keeps the streets filled.
public partial class TrafficManager
{
    /// <summary>Most traffic vehicles alive at once (the quality settings' density).</summary>
    public int MaxCountVehicles = 5;

    /// <summary>The stored pedestrian density.</summary>
    public int MaxCountPedestrians = 5;

    /// <summary>Game time from which the spawn cool-down of car-robots counts.</summary>
    [NonSerialized] public float lastTransformerSpawnTime;

    private void CreateSpawning()
    {
    }

    private void StartSpawning()
    {
    }

    private void DestroySpawning()
    {
    }

    /// <summary>Restarts the spawn cool-down of car-robots from now (the hero came back to life).</summary>
    public void ResetTransformersSpawnTime() => lastTransformerSpawnTime = Time.GameTime;
}
