using System.Numerics;
using Engine;
using Tessaro.Character.Config;
using Tessaro.Character.Input;

namespace Tessaro.Character.CollisionSystem;

/// <summary>
/// The rig's camera collision: how far the look point may move out from the target's head (the target factor)
/// and how far behind it the camera may stand before something solid is in the way (the collision distance),
/// with the clip and return speeds the follow modes ease with, from the <see cref="CollisionConfig"/> on the same
/// object. The view algorithm is picked by the store's "CollisionAlgorithm". Casts run on
/// <see cref="CollisionLayers"/> (the city, its vehicles and the ground; not people, the player or effects) and
/// leave triggers out; see-through obstacles are faded instead of collided with. It also moves the camera's near
/// clip plane in when the camera comes close. Main thread only; a call allocates nothing.
/// </summary>
public class CameraCollision : Component
{
    public const float DistanceToSwitchNearClipPlanes = 2.0f;
    public const float LowDistanceNearClipPlanes = 0.07f;

    /// <summary>How far the camera keeps from a solid surface it would otherwise touch, metres.</summary>
    public const float SolidSkin = 0.2f;

    /// <summary>Layers never collided with: people, bodies, the player, shots, effects, sensors, sound zones, water.</summary>
    public static readonly string[] PassedLayers =
    {
        "Character", "Ragdoll", "Player", "Projectile", "Effects", "CollisionSensor", "TrafficPseudoObstacles", "AmbiantSound",
        "MiniMap", "Trigger", "Water", "SmallDynamic", "UI", "TransparentFX",
    };

    /// <summary>The layers the camera collides with; 0 (the default) takes every ray-cast layer but <see cref="PassedLayers"/>.</summary>
    public int CollisionLayers;

    /// <summary>Collision on (true at creation); apart from the component's own switch.</summary>
    public bool CollisionEnabled = true;

    protected Config.Config? config;
    private Camera? camera;
    private TargetCollision? targetCollision;
    private SimpleCollision? simpleCollision;
    private SphericalCollision? sphericalCollision;
    private VolumetricCollision? volumetricCollision;
    private float standartNeapClipPlane = 0.01f;
    private float cameraNearClipPlanes = -1f;
    private string? warnedAlgorithm;
    internal readonly RaycastHit[] CastBuffer = new RaycastHit[ViewCollision.HitsPerCast];
    private readonly RaycastHit[] guardHits = new RaycastHit[ViewCollision.HitsPerCast];

    public static CameraCollision? Instance => Singleton<CameraCollision>.Current;

    /// <summary>The near clip plane the camera had last from this component (-1 before the first).</summary>
    public float CameraNearClipPlane => cameraNearClipPlanes;

    /// <summary>The view algorithm used by the last call, or none.</summary>
    public ViewCollision? LastAlgorithm { get; private set; }

    protected override void OnCreate()
    {
        Singleton<CameraCollision>.Register(this, SingletonRule.LastWins);
        config = GetComponent<CollisionConfig>();
        if (config == null)
        {
            Log.Warning($"{Name}: no {nameof(CollisionConfig)} beside the camera collision; one with the code defaults is added");
            config = SceneObject.AddComponent<CollisionConfig>();
        }
        if (CollisionLayers == 0)
        {
            CollisionLayers = Physics.DefaultRaycastLayers;
            foreach (var name in PassedLayers)
            {
                int layer = Layers.NameToLayer(name);
                if (layer >= 0) CollisionLayers &= ~(1 << layer);
            }
        }
        targetCollision = new TargetCollision(config, this);
        simpleCollision = new SimpleCollision(config, this);
        sphericalCollision = new SphericalCollision(config, this);
        volumetricCollision = new VolumetricCollision(config, this);
        GameInput.IsWaypointSurface = WaypointSurface;
    }

    protected override void OnStart()
    {
        standartNeapClipPlane = Read("NearClipPlane", 0.01f);
        if (Camera is { } c) c.NearClipPlane = standartNeapClipPlane;
        cameraNearClipPlanes = standartNeapClipPlane;
    }

    protected override void OnDestroyed() => Singleton<CameraCollision>.Leave(this);

    // The waypoint search of the touch presets stops only at what the camera collides with.
    private static readonly Func<Collider, bool> WaypointSurface = IsWaypointSurface;

    private static bool IsWaypointSurface(Collider c) =>
        Instance is { } cc ? cc.GetCollisionClass(c) == ViewCollision.CollisionClass.Collision : !c.IsTrigger;

    private Camera? Camera => camera ??= CameraManager.Instance?.RenderCamera;

    /// <summary>
    /// The target factor (1 = the look point is free of the head) and the distance the camera may stand behind
    /// the look point along dir (from the camera toward the look point).
    /// </summary>
    public virtual void ProcessCollision(Vector3 cameraTarget, Vector3 targetHead, Vector3 dir, float distance,
        out float collisionTarget, out float collisionDistance) =>
        ProcessCollision(cameraTarget, targetHead, dir, distance, out collisionTarget, out collisionDistance, out _);

    /// <summary>
    /// As the other form, and the distance at which the camera would touch the nearest solid (no tolerance, never
    /// raised to the minimum distance): the follow modes never let the camera past it.
    /// </summary>
    public void ProcessCollision(Vector3 cameraTarget, Vector3 targetHead, Vector3 dir, float distance,
        out float collisionTarget, out float collisionDistance, out float solidDistance)
    {
        collisionTarget = 1f;
        collisionDistance = solidDistance = distance;
        if (CollisionEnabled && config != null && targetCollision != null)
        {
            collisionTarget = targetCollision.CalculateTarget(targetHead, cameraTarget);
            string? name = config.GetSelection("CollisionAlgorithm");
            var algorithm = GetCollisionAlgorithm(name);
            LastAlgorithm = algorithm;
            if (algorithm == null)
            {
                if (warnedAlgorithm != name)
                {
                    warnedAlgorithm = name;
                    Log.Warning($"CameraCollision: no collision algorithm '{name}'; the camera keeps its distance");
                }
            }
            else
            {
                Vector3 p = targetHead + (cameraTarget - targetHead) * collisionTarget;
                collisionDistance = algorithm.Process(p, dir, distance);
                solidDistance = algorithm.SolidDistance;
            }
        }
        ControllCameraNearClipPlanes(collisionDistance);
    }

    /// <summary>
    /// The last word before the camera is placed, every frame: the look point is pulled back toward the head when
    /// something stands between them, and the distance is cut where the camera would touch a solid (or stand
    /// inside a see-through obstacle). One or two short casts.
    /// </summary>
    public void KeepOutOfSolids(Vector3 targetHead, ref Vector3 look, Vector3 dir, ref float distance)
    {
        if (!CollisionEnabled || config == null) return;
        string? ignoreTag = config.GetString("IgnoreCollisionTag");
        string? transparentTag = config.GetString("TransparentCollisionTag");
        Vector3 toLook = look - targetHead;
        float reach = toLook.Length();
        if (reach > 0.00001f)
        {
            Vector3 u = toLook / reach;
            int n = Physics.RaycastNonAlloc(targetHead, u, guardHits, reach + SolidSkin, CollisionLayers, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < n; i++)
            {
                var c = guardHits[i].Collider;
                if (c == null) continue;
                var cls = ViewCollision.GetCollisionClass(c, ignoreTag, transparentTag);
                if (cls is not (ViewCollision.CollisionClass.Collision or ViewCollision.CollisionClass.IgnoreTransparent)) continue;
                look = targetHead + u * MathF.Max(0f, MathF.Min(reach, guardHits[i].Distance - SolidSkin));
                break;
            }
            Clear(n);
        }
        float dl = dir.Length();
        if (dl <= 0.00001f || !(distance > 0f)) return;
        Vector3 back = -dir / dl;
        int m = Physics.RaycastNonAlloc(look, back, guardHits, distance + SolidSkin, CollisionLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < m; i++)
        {
            var c = guardHits[i].Collider;
            if (c == null) continue;
            var cls = ViewCollision.GetCollisionClass(c, ignoreTag, transparentTag);
            bool stops = cls == ViewCollision.CollisionClass.Collision ||
                         (cls == ViewCollision.CollisionClass.IgnoreTransparent && ViewCollision.Contains(c, look + back * distance));
            if (!stops) continue;
            distance = MathF.Max(0f, MathF.Min(distance, guardHits[i].Distance - SolidSkin));
            break;
        }
        Clear(m);
    }

    private void Clear(int n)
    {
        for (int i = 0; i < n; i++) guardHits[i] = default;
    }

    /// <summary>Sets the near clip plane for a collision distance: close in below 2 m, else the store's value.</summary>
    public void ControllCameraNearClipPlanes(float collisionDistance)
    {
        float wanted = collisionDistance < DistanceToSwitchNearClipPlanes ? LowDistanceNearClipPlanes : standartNeapClipPlane;
        if (wanted == cameraNearClipPlanes) return;
        var c = Camera;
        if (c == null) return;
        c.NearClipPlane = wanted;
        cameraNearClipPlanes = wanted;
    }

    /// <summary>The view algorithm of that name ("Simple", "Spherical", "Volumetric"), else none.</summary>
    public ViewCollision? GetCollisionAlgorithm(string? algorithm) => algorithm switch
    {
        "Simple" => simpleCollision,
        "Spherical" => sphericalCollision,
        "Volumetric" => volumetricCollision,
        _ => null,
    };

    public ViewCollision.CollisionClass GetCollisionClass(Collider coll) =>
        ViewCollision.GetCollisionClass(coll, config?.GetString("IgnoreCollisionTag"), config?.GetString("TransparentCollisionTag"));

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
