using System.Numerics;
using Engine;
using Tessaro.Character.Config;

namespace Tessaro.Character.CollisionSystem;

/// <summary>
/// The rig's camera collision: how far the follow cameras may stand behind their look point, and the clip and
/// return speeds they ease with, from the <see cref="CollisionConfig"/> on the same object. This form casts
/// nothing yet: the view is always free, so a follow camera keeps its configured distance.
/// </summary>
public class CameraCollision : Component
{
    [NonSerialized] protected Config.Config? config;

    /// <summary>Collision on (true at creation); apart from the component's own switch.</summary>
    public bool CollisionEnabled = true;

    public static CameraCollision? Instance => Singleton<CameraCollision>.Current;

    protected override void OnCreate()
    {
        Singleton<CameraCollision>.Register(this, SingletonRule.LastWins);
        config = GetComponent<CollisionConfig>();
    }

    protected override void OnDestroyed() => Singleton<CameraCollision>.Leave(this);

    /// <summary>
    /// The target factor (1 = the look point is free of the head) and the distance the camera may stand behind
    /// the look point along dir.
    /// </summary>
    public virtual void ProcessCollision(Vector3 cameraTarget, Vector3 targetHead, Vector3 dir, float distance,
        out float collisionTarget, out float collisionDistance)
    {
        collisionTarget = 1f;
        collisionDistance = distance;
    }

    public void SetCollisionConfig(string modeName) => config?.SetCameraMode(modeName);

    public void Enable(bool status) => CollisionEnabled = status;

    public float GetRaycastTolerance() => Read("RaycastTolerance", 0.5f);

    /// <summary>Fraction per physics step of pulling in toward a blocked distance.</summary>
    public float GetClipSpeed() => Read("ClipSpeed", 0.05f);

    public float GetTargetClipSpeed() => Read("TargetClipSpeed", 0.1f);

    /// <summary>Fraction per physics step of moving back out to a free distance.</summary>
    public float GetReturnSpeed() => Read("ReturnSpeed", 0.4f);

    public float GetReturnTargetSpeed() => Read("ReturnTargetSpeed", 0.1f);

    /// <summary>Height of the target's head above its position.</summary>
    public float GetHeadOffset() => Read("HeadOffset", 1.6f);

    private float Read(string key, float fallback) => config != null && config.IsFloat(key) ? config.GetFloat(key) : fallback;
}
