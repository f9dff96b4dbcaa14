using System.Numerics;
using Engine;

namespace Tessaro.Character.CharacterController;

public enum TargetType
{
    Enemy = 0,
    Default = 1,
    UseObject = 2,
    None = 3,
}

/// <summary>
/// The result of a hit-scan cast. One instance belongs to the aiming manager and is overwritten by every cast: read
/// it right after the call, never keep it as a snapshot.
/// </summary>
public class CastResult
{
    /// <summary>The object whose collider the ray hit; null when nothing was hit.</summary>
    public SceneObject? TargetObject;

    /// <summary>The hit point; the end of the ray when nothing was hit.</summary>
    public Vector3 HitPosition;

    public TargetType TargetType = TargetType.None;

    /// <summary>The damageable entity that takes the shot; null for scenery, the shooter itself and no hit.</summary>
    public HitEntity? HitEntity;

    /// <summary>Normalised ray direction.</summary>
    public Vector3 HitVector;

    /// <summary>Distance from the ray origin to the hit point, or the full ray length without a hit.</summary>
    public float RayLength;

    /// <summary>Every field back to "nothing hit" for a ray from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public void Reset(Vector3 origin, Vector3 direction, float length)
    {
        TargetObject = null;
        HitEntity = null;
        TargetType = TargetType.None;
        HitVector = direction;
        RayLength = length;
        HitPosition = origin + direction * length;
    }
}
