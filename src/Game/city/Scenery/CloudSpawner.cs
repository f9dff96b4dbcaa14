using System.Numerics;
using Engine;

/// <summary>
/// Clouds drifting through a box: the spawner's position, axes and local scale describe it, and the clouds drift
/// along its forward axis (in world axes, whatever way a cloud itself is turned) at <see cref="speed"/> until they are
/// <see cref="DistnceToDeSpawn"/> from the spawner, then go back to its own pool. It makes the pool first, a cloud a
/// frame; then puts 30 clouds out along their way, a cloud a frame; then <see cref="CountPerSpawn"/> a frame every
/// <see cref="SpawnRate"/> seconds. Allocates nothing once the pool is made.
/// </summary>
public class CloudSpawner : Component
{
    /// <summary>Clouds put out along the whole way when the pool is ready.</summary>
    public const int FirstFill = 30;

    public SceneObject[] Clouds = Array.Empty<SceneObject>();
    public int poolSize = 100;
    public float SpawnRate = 1f;
    public int CountPerSpawn = 1;
    public float DistnceToDeSpawn = 50f;
    public float speed = 2f;

    private readonly List<SceneObject> CloudsPool = new();
    private readonly List<SceneObject> CloudsPool_Spawned = new();
    private int firstFillLeft = FirstFill;
    private int toSpawn;
    private float waitUntil;

    public IReadOnlyList<SceneObject> Idle => CloudsPool;
    public IReadOnlyList<SceneObject> Moving => CloudsPool_Spawned;

    protected override void OnFrame()
    {
        if (CloudsPool.Count + CloudsPool_Spawned.Count < poolSize && Clouds.Length > 0 && firstFillLeft == FirstFill)
        {
            var template = Clouds[GameRandom.Range(0, Clouds.Length)];
            if (template == null) return;
            // Beside the spawner, not under it: its scale sizes the box clouds start in, and would scale the clouds too
            // (a box 30 m across made each cloud a sheet hundreds of metres wide over the port).
            var cloud = SceneObject.Instantiate(template, Transform.Parent);
            cloud.SetActive(false);
            CloudsPool.Add(cloud);
            return;
        }
        if (firstFillLeft > 0)
        {
            firstFillLeft--;
            Spawn(first: true);
            return;
        }
        if (toSpawn > 0)
        {
            toSpawn--;
            Spawn(first: false);
            if (toSpawn == 0) waitUntil = Time.GameTime + SpawnRate;
            return;
        }
        if (Time.GameTime >= waitUntil) toSpawn = CountPerSpawn;
    }

    /// <summary>Takes the pool's last cloud (none: nothing) to a random point of the box, or, on the first fill, anywhere along its way.</summary>
    private void Spawn(bool first)
    {
        if (CloudsPool.Count == 0) return;
        var cloud = CloudsPool[^1];
        CloudsPool.RemoveAt(CloudsPool.Count - 1);
        CloudsPool_Spawned.Add(cloud);
        var t = Transform;
        var scale = t.LocalScale;
        float along = first ? GameRandom.Range(0f, DistnceToDeSpawn) : GameRandom.Range(-scale.Z * 0.5f, scale.Z * 0.5f);
        cloud.Transform.Position = t.Position + t.Forward * along
            + t.Up * GameRandom.Range(-scale.Y * 0.5f, scale.Y * 0.5f)
            + t.Right * GameRandom.Range(-scale.X * 0.5f, scale.X * 0.5f);
        cloud.SetActive(true);
    }

    protected override void OnLateFrame()
    {
        var t = Transform;
        var at = t.Position;
        var step = t.Forward * (Time.DeltaTime * speed);
        for (int i = CloudsPool_Spawned.Count - 1; i >= 0; i--)
        {
            var cloud = CloudsPool_Spawned[i];
            if (Vector3.Distance(cloud.Transform.Position, at) < DistnceToDeSpawn)
            {
                cloud.Transform.Position += step;
                continue;
            }
            cloud.SetActive(false);
            CloudsPool_Spawned.RemoveAt(i);
            CloudsPool.Add(cloud);
        }
    }
}
