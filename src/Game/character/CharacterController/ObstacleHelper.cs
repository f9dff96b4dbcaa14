using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

public enum ObstacleType
{
    None = 0,
    ObstacleLow = 1,
    ObstacleMedium = 2,
    ObstacleHigh = 3,
}

/// <summary>A climbable obstacle found ahead; the all-zero record means none.</summary>
public struct Obstacle
{
    public ObstacleType Type;

    /// <summary>Where the downward probe landed on the obstacle's top.</summary>
    public Vector3 WallPoint;

    /// <summary>Normal of the face the forward probe hit.</summary>
    public Vector3 WallNormal;

    /// <summary>Length of the downward probe from its start to the top.</summary>
    public float Height;

    /// <summary>Distance from the forward probe's start to the face.</summary>
    public float Distance;
}

/// <summary>Finds and classifies the obstacle ahead with two ray casts and a head-room test. Allocation-free.</summary>
public static class ObstacleHelper
{
    private const float FaceUpLimit = 0.2f;
    private const float HeadRoom = 2f;

    // Main thread only, like every physics query of the game.
    private static readonly RaycastHit[] Buffer = new RaycastHit[32];

    /// <summary>
    /// Forward from half a metre above <paramref name="pos"/>: the nearest steep face (normal's up below 0.2), then
    /// straight down onto its top from <paramref name="maxHeight"/> above, a quarter metre past the face. Triggers never
    /// count.
    /// </summary>
    public static Obstacle FindObstacle(Vector3 pos, Vector3 dir, float maxDistance, float maxHeight, int layerMask)
    {
        float len = dir.Length();
        dir = len > 1e-5f ? dir / len : Vector3.Zero;
        var hits = Buffer;
        int n = Physics.RaycastNonAlloc(pos + Vectors.Up * 0.5f, dir, hits, maxDistance, layerMask, QueryTriggerInteraction.Ignore);
        int face = -1;
        for (int i = 0; i < n; i++)
        {
            if (hits[i].Collider == null || hits[i].Collider!.IsTrigger || hits[i].Normal.Y >= FaceUpLimit) continue;
            if (face < 0 || hits[i].Distance < hits[face].Distance) face = i;
        }
        if (face < 0) return default;
        var facePoint = hits[face].Point;
        var faceNormal = hits[face].Normal;
        float faceDistance = hits[face].Distance;

        n = Physics.RaycastNonAlloc(facePoint + dir * 0.25f + Vectors.Up * maxHeight, Vectors.Down, hits, maxHeight, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        int top = -1;
        for (int i = 0; i < n; i++)
        {
            if (hits[i].Collider == null || hits[i].Collider!.IsTrigger) continue;
            if (top < 0 || hits[i].Distance < hits[top].Distance) top = i;
        }
        if (top < 0) return default;
        return new Obstacle
        {
            Type = GetType(pos, hits[top].Point),
            WallPoint = hits[top].Point,
            WallNormal = faceNormal,
            Height = hits[top].Distance,
            Distance = faceDistance,
        };
    }

    /// <summary>By the top's height above the ground: below 1 low, below 1.5 medium, below 3 high; none without 2 m of room on top.</summary>
    public static ObstacleType GetType(Vector3 ground, Vector3 wall)
    {
        if (Physics.Raycast(wall, Vectors.Up, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && hit.Distance < HeadRoom) return ObstacleType.None;
        float h = wall.Y - ground.Y;
        if (h < 1f) return ObstacleType.ObstacleLow;
        if (h < 1.5f) return ObstacleType.ObstacleMedium;
        if (h < 3f) return ObstacleType.ObstacleHigh;
        return ObstacleType.None;
    }
}
