using System.Numerics;
using Engine;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Enemy;
using Tessaro.Vehicle;

namespace Tessaro.Traffic;

// The police half of spawning: the player's standing with the police as wanted stars, police cars with a seated
// cop and an autopilot sent after him (one per star), and the end of a chase. Police cars count under the same
// vehicle cap as civilian cars, so on a full street a police car takes the slot of the farthest civilian car out of
// view.
public partial class TrafficManager
{
    /// <summary>Most car-robot (and police car-robot) vehicles alive at once.</summary>
    public const int TransformersMaxCount = 3;

    /// <summary>Wanted stars per point of bad standing with the police.</summary>
    public const float StarsPerRelation = 0.5f;

    /// <summary>The police may come from this standing down.</summary>
    public const float PoliceSpawnRelation = -2f;

    /// <summary>Seconds of pause after the police cap was reached.</summary>
    public float CopsSpawnCooldown = 1f;

    /// <summary>Police vehicles allowed per wanted star.</summary>
    public int CopsPerStar = 1;

    /// <summary>The NPC kind the seated cops get out as (a template name); the police's content sets it.</summary>
    public string CopsCrew = "";

    private int currentCopsVehicleCount;
    private int maxCopsVehicle;
    private int currStarsCount;
    private int currentTransformersCount;
    private float lastCopsSpawnTime;
    private PoolEventProcessor.PoolEvent? pilotReturned;
    private readonly HashSet<string> missingPoliceTemplates = new();

    public int CurrentCopsVehicleCount => currentCopsVehicleCount;
    public int MaxCopsVehicle => maxCopsVehicle;
    public int CurrStarsCount => currStarsCount;
    public int CurrentTransformersCount => currentTransformersCount;

    /// <summary>Police cars spawned since the scene began.</summary>
    public int PoliceSpawned { get; private set; }

    /// <summary>Civilian cars sent back to make room for a police car.</summary>
    public int CiviliansMadeWay { get; private set; }

    public void TakeCopVehicleSlot() => currentCopsVehicleCount++;
    public void FreeCopVehicleSlot() => currentCopsVehicleCount--;
    public void TakeTransformerVehicleSlot() => currentTransformersCount++;
    public void FreeTransformerVehicleSlot() => currentTransformersCount--;

    /// <summary>
    /// Refreshes the wanted stars (|standing| × 0.5, whole) and says whether a police car may spawn now: a standing
    /// of −2 or worse, the cool-down over, fewer police cars than the stars allow and room for them beside the
    /// car-robots.
    /// </summary>
    public bool CheckCopsSpawn()
    {
        float v = FactionsManager.Current?.GetPlayerRelationsValue(Faction.Police) ?? 0f;
        currStarsCount = (int)(MathF.Abs(v) * StarsPerRelation);
        maxCopsVehicle = CopsPerStar * currStarsCount;
        return v <= PoliceSpawnRelation
               && Time.GameTime - lastCopsSpawnTime >= CopsSpawnCooldown
               && currentCopsVehicleCount < maxCopsVehicle
               && currentTransformersCount < TransformersMaxCount;
    }

    /// <summary>
    /// Ends a chase at once: the police on foot go back to their quiet ways and every car with an autopilot goes back
    /// to the pool. The wanted level is left as it is.
    /// </summary>
    public void CalmDownCops()
    {
        for (int i = spawnedNpcs.Count - 1; i >= 0; i--)
        {
            var npc = spawnedNpcs[i];
            if (npc.StatusNpc != null && npc.StatusNpc.Faction == Faction.Police) npc.ChangeController(npc.QuietControllerType);
        }
        var pool = Singleton<PoolManager>.Current;
        for (int i = spawnedVehicle.Count - 1; i >= 0; i--)
        {
            if (i >= spawnedVehicle.Count) continue;
            var car = spawnedVehicle[i];
            if (!carsByObject.TryGetValue(car.SceneObject, out var record) || record.Pilot == null) continue;
            if (pool == null || !pool.ReturnToPool(car.SceneObject)) SceneObject.Destroy(car.SceneObject);
        }
    }

    // The street is full and a police car may come: the civilian car farthest from the viewer and out of view goes.
    private void MakeRoomForPolice()
    {
        var grid = Singleton<SectorManager>.Current;
        if (grid == null) return;
        var viewer = grid.DynamicWorldCenter;
        DrivableVehicle? farthest = null;
        float best = -1f;
        for (int i = 0; i < spawnedVehicle.Count; i++)
        {
            var car = spawnedVehicle[i];
            if (!carsByObject.TryGetValue(car.SceneObject, out var record) || record.Driver == null) continue;
            var at = car.Transform.Position;
            if (TrafficDriver.InView(at)) continue;
            float d = Vector3.DistanceSquared(at, viewer);
            if (d > best)
            {
                best = d;
                farthest = car;
            }
        }
        if (farthest == null) return;
        CiviliansMadeWay++;
        var pool = Singleton<PoolManager>.Current;
        if (pool == null || !pool.ReturnToPool(farthest.SceneObject)) SceneObject.Destroy(farthest.SceneObject);
    }

    /// <summary>
    /// A police car of the stars' list with its autopilot and a seated cop on a free lane of the point, chasing the
    /// player. Null when the stars have no list or the list names no template there is (a kind not built yet is
    /// logged once and skipped): the spot then goes to a civilian car. False when no lane is free.
    /// </summary>
    private bool? SpawnPoliceAtPoint(RoadPoint point, RoadPoint to)
    {
        var pool = Singleton<PoolManager>.Current;
        var list = m_CopsSpawnList.GetListByStar(currStarsCount);
        if (pool == null || list == null || list.m_VehicleList.Count == 0) return null;
        var pilotTemplate = Templates.Exists(list.m_AutoPilotPrefab) ? Templates.Get(list.m_AutoPilotPrefab) : null;
        if (pilotTemplate?.GetComponent<Autopilot>() == null)
        {
            if (missingPoliceTemplates.Add(list.m_AutoPilotPrefab)) Log.Error($"TrafficManager: the police driver '{list.m_AutoPilotPrefab}' is not an autopilot template; no police");
            return null;
        }
        string? name = null;
        int n = list.m_VehicleList.Count, k0 = GameRandom.Range(0, n);
        for (int k = 0; k < n && name == null; k++)
        {
            string candidate = list.m_VehicleList[(k0 + k) % n];
            if (Templates.Exists(candidate) && Templates.Get(candidate)?.GetComponent<DrivableVehicle>() != null) name = candidate;
            else if (missingPoliceTemplates.Add(candidate)) Log.Warning($"TrafficManager: no vehicle '{candidate}' for the police; skipped");
        }
        if (name == null) return null;
        var template = Templates.Get(name)!;
        var vehicleTemplate = template.GetComponent<DrivableVehicle>()!;
        int lane = FreeLane(point, to, vehicleTemplate.VehicleSpecificPrefab?.MaxLength ?? 3f, out var start, out var end);
        if (lane < 0) return false;

        var car = TakeCar(pool, template, point, start, end, out var record);
        if (car == null) return false;

        var seat = car.VehiclePoints.TrafficDriverPosition ?? car.Transform;
        var pilotObject = pool.GetFromPool(pilotTemplate, seat.Position, seat.Rotation);
        var pilot = pilotObject.GetComponent<Autopilot>()!;
        record.Pilot = pilot;
        currentCopsVehicleCount++;
        pool.AddBeforeReturnEvent(pilotObject, pilotReturned ??= OnPilotReturned);
        pilotObject.Transform.SetParent(car.Transform, true);

        var status = car.GetVehicleStatus();
        if (SeatDriver != null)
        {
            var seated = SeatDriver(car, VehicleDriversWeight.GetVehicleDriver(name));
            if (seated != null)
            {
                record.Seated = seated;
                if (Templates.Exists(CopsCrew)) seated.DriverNPC = Templates.Get(CopsCrew);
                seated.Faction = Faction.Police;
            }
        }
        if (status != null) status.Faction = Faction.Police;
        Physics.SyncTransforms();
        var body = car.MainRigidbody;
        if (body == null)
        {
            pool.ReturnToPool(car.SceneObject);
            return false;
        }
        pilot.InitChase(body);
        if (currentCopsVehicleCount >= maxCopsVehicle) lastCopsSpawnTime = Time.GameTime;
        PoliceSpawned++;
        VehiclesSpawned++;
        return true;
    }

    // A police driver goes back: its slot is given back unless its cop got out (then the cop's return does it) or
    // was killed (given back at once).
    private void OnPilotReturned(SceneObject o)
    {
        var pilot = o.GetComponent<Autopilot>();
        if (pilot == null) return;
        if (!pilot.DriverWasKilled && !pilot.DriverExit) currentCopsVehicleCount--;
        if (!pilot.DriverWasKilled && pilot.DriverExit) pilot.ChangeDropedCopKillEvent();
        pilot.DeInit();
    }
}
