using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;

namespace Tessaro.Character;

/// <summary>
/// A water sensor that also casts a ray down every physics step: the ground height under the body, and whether it is
/// above ground or above water. In water the body is not above water. Allocation-free (a fixed buffer of 10 hits).
/// </summary>
public class SurfaceSensor : WaterSensor
{
    public bool PSS_DebugLog;
    public int SurfaceLayerMask = Physics.DefaultRaycastLayers;

    /// <summary>Start of the ray relative to the object's position.</summary>
    public Vector3 TransformPositionOffset;

    public float CheckingRayLenght = 3f;

    [NonSerialized] public readonly List<RaycastHit> surfaceRaycastHits = new(10);
    [NonSerialized] public readonly RaycastHit[] currentHits = new RaycastHit[10];
    [NonSerialized] public float groundHeight = defaultSurfaceHeight;

    public float CurrGroundSurfaceHeight => groundHeight;

    public SurfaceStatePack CurrSurfaceStatePack => currSurfaceStatePack;

    public bool AboveGround
    {
        get => currSurfaceStatePack.AboveGround;
        set => currSurfaceStatePack.AboveGround = value;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        groundHeight = waterHeight;
    }

    public override void CheckSurface()
    {
        bool inWater = waterTriggersCount > 0;
        currSurfaceStatePack.InWater = inWater;
        var origin = Transform.Position + TransformPositionOffset;
        int n = Physics.RaycastNonAlloc(origin, Vectors.Down, currentHits, CheckingRayLenght, SurfaceLayerMask, QueryTriggerInteraction.Collide);
        surfaceRaycastHits.Clear();
        for (int i = 0; i < n; i++) surfaceRaycastHits.Add(currentHits[i]);
        bool aboveGround = false, aboveWater = false;
        for (int i = 0; i < n; i++)
        {
            var hit = currentHits[i];
            if (hit.Collider == null) continue;
            if (hit.Collider.SceneObject.Layer == WaterLayerNumber)
            {
                if (!inWater) waterHeight = aboveWater ? MathF.Max(waterHeight, hit.Point.Y) : hit.Point.Y;
                aboveWater = true;
            }
            else
            {
                groundHeight = aboveGround ? MathF.Max(groundHeight, hit.Point.Y) : hit.Point.Y;
                aboveGround = true;
            }
        }
        if (inWater) aboveWater = false;
        currSurfaceStatePack.AboveGround = aboveGround;
        currSurfaceStatePack.AboveWater = aboveWater;
    }
}

/// <summary>The player's surface sensor: also drowns the player in a sunk vehicle.</summary>
public class PlayerSurfaceSensor : SurfaceSensor
{
    public Player? player;

    public override void Init()
    {
        CheckSurface();
    }

    /// <summary>Nothing happens on resurrection.</summary>
    public void OnResurrect(float resurrectionTime)
    {
    }

    protected override void OnPhysicsStep()
    {
        CheckSurface();
        if (player != null && player.InVehicle) player.CheckDrowning();
        // The camera's underwater view needs the surface while the hero is in or over water.
        var pack = CurrSurfaceStatePack;
        if ((pack.InWater || pack.AboveWater) && waterHeight > defaultSurfaceHeight) Game.GlobalComponent.UnderwaterEffect.Instance?.SetDepth(waterHeight);
    }
}
