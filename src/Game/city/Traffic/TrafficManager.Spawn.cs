using System.Numerics;
using Engine;
using Game;
using Game.Factions;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Vehicle;

namespace Tessaro.Traffic;

// The spawn half: every 0.5 s of physics steps it tops up the civilian cars and pedestrians on the lanes of the
// active sectors, more than 45 m from the viewer, at most one of each per tick. What it spawns comes from the pool
// and goes back there; the before-return callbacks undo the counts, whoever returns the object.
public partial class TrafficManager
{
    /// <summary>Try to spawn one thing at this point; true on success.</summary>
    public delegate bool SpawnAtPoint(RoadPoint point);

    /// <summary>Seats a driver model (a template name) in a car; the content sets it.</summary>
    public delegate DummyDriver? SeatDriverAt(DrivableVehicle vehicle, string driverTemplate);

    /// <summary>Spawn points nearer the viewer than this are skipped, metres.</summary>
    public const float MinSpawnDistance = 45f;

    /// <summary>A sidewalk lane start is free when nothing of the detection layers is within this, metres.</summary>
    public const float PedestrianSpawnClearance = 2f;

    /// <summary>Most traffic vehicles alive at once (the quality settings' density).</summary>
    public int MaxCountVehicles = 5;

    /// <summary>The stored pedestrian density.</summary>
    public int MaxCountPedestrians = 5;

    /// <summary>The pedestrians spawning keeps: a fixed number, not the stored density.</summary>
    public int PedestrianCap = 20;

    /// <summary>Layers that make a spawn spot occupied.</summary>
    public int CollisionDetectionLayes = Physics.AllLayers;

    /// <summary>Template of the civilian cars' AI driver (a <see cref="TrafficDriver"/>).</summary>
    public SceneObject? CitizenDriverPrefab;

    /// <summary>The civilian car models by weight, for sectors without a mix of their own.</summary>
    public PrefabDistribution CitizenSpawnVehicles = new();

    /// <summary>The civilian car models of a sector by weight (port sectors differ).</summary>
    [NonSerialized] public readonly Dictionary<int, PrefabDistribution> sectorToCitizenVehicles = new();

    /// <summary>The police lists per wanted star; the police's content fills them.</summary>
    public CopsSpawnLists m_CopsSpawnList = new();

    public VehicleDriversWeight VehicleDriversWeight = new();

    /// <summary>The brains of pedestrians by weight (a template name: on foot, on a skateboard, on a small bicycle).</summary>
    public PrefabDistribution PedestrianBrains = new();

    /// <summary>Puts the seated driver into a spawned car; unset, cars drive without a visible driver.</summary>
    public SeatDriverAt? SeatDriver;

    /// <summary>
    /// What <see cref="SeatDriver"/> takes from the pools for every car beside the seated look (the seat's holder, the
    /// driver's status): filled with the cars' pools, one of each a car. The content sets it with the hook.
    /// </summary>
    public List<SceneObject> SeatParts = new();

    /// <summary>The parent of the pedestrian mix markers (<see cref="CivilianWeightObject"/>).</summary>
    public SceneObject? CiviliansWeightPoints;

    [NonSerialized] public float lastTransformerSpawnTime;
    private int currentVehicleCount;
    private int currentPedestrianCount;
    private readonly List<int> currentActiveSectors = new();
    private readonly List<DrivableVehicle> spawnedVehicle = new();
    private readonly List<BaseNPC> spawnedNpcs = new();
    private readonly Dictionary<SceneObject, SpawnedCar> carsByObject = new();
    private readonly List<CivilianWeightObject> civilianWeightObjects = new();
    private readonly Dictionary<int, PrefabDistribution> sectorToPedestrianDestribution = new();
    private readonly Collider[] overlap = new Collider[8];
    private SlowUpdateProc? slowUpdateProc;
    private SpawnAtPoint? spawnVehicle, spawnPedestrian;
    private PoolEventProcessor.PoolEvent? vehicleReturned, driverReturned, npcReturned;
    private Action<DrivableVehicle>? gotIn;

    private readonly Stack<SpawnedCar> spareCars = new();

    private sealed class SpawnedCar
    {
        public TrafficDriver? Driver;
        public Autopilot? Pilot;
        public DummyDriver? Seated;
    }

    private readonly List<TrafficDriver> drivers = new();

    /// <summary>The traffic drivers at work now.</summary>
    public IReadOnlyList<TrafficDriver> Drivers => drivers;

    public void AddDriver(TrafficDriver driver)
    {
        if (!drivers.Contains(driver)) drivers.Add(driver);
    }

    public void RemoveDriver(TrafficDriver driver) => drivers.Remove(driver);

    /// <summary>Cars and pedestrians spawned since the scene began.</summary>
    public int VehiclesSpawned { get; private set; }

    public int PedestriansSpawned { get; private set; }

    public int CurrentVehicleCount => currentVehicleCount;
    public int CurrentPedestrianCount => currentPedestrianCount;
    public IReadOnlyList<DrivableVehicle> SpawnedVehicles => spawnedVehicle;
    public IReadOnlyList<BaseNPC> SpawnedNpcs => spawnedNpcs;

    /// <summary>The pedestrian mix of a sector, or null when it spawns none.</summary>
    public PrefabDistribution? PedestrianMixOf(int sector) => sectorToPedestrianDestribution.GetValueOrDefault(sector);

    private void CreateSpawning()
    {
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, 0.5f);
        spawnVehicle = SpawnVehicleAtPoint;
        spawnPedestrian = SpawnPedestrtianAtPoint;
        vehicleReturned = OnVehicleReturned;
        driverReturned = OnDriverReturned;
        npcReturned = OnNpcReturned;
        gotIn = OnGotIn;
        DrivableVehicle.GotIn += gotIn;
        MaxCountVehicles = QualityManager.CountVehicles;
        MaxCountPedestrians = QualityManager.CountPedestrians;
    }

    private void StartSpawning()
    {
        BuildPedestrianMixes();
        PrewarmPools();
        StartTransformers();
    }

    /// <summary>
    /// Fills the pools the spawner draws on for its caps now (each car model, seated driver, pedestrian kind and
    /// brain by its share, with some to spare), so the streets fill while the scene loads and not a copy at a time
    /// in the middle of play. Called at start; call again after raising the caps, or after something else took from
    /// the same pools (a scene's own cars of the same models).
    /// </summary>
    public void PrewarmPools()
    {
        var pool = Singleton<PoolManager>.Current;
        if (pool == null) return;
        var cars = new Dictionary<string, float>();
        Shares(CitizenSpawnVehicles, MaxCountVehicles, cars);
        foreach (var mix in sectorToCitizenVehicles.Values) Shares(mix, MaxCountVehicles, cars);
        var drivers = new Dictionary<string, float>();
        var ofCar = new Dictionary<string, float>();
        foreach (var (car, n) in cars)
        {
            Prewarm(pool, car, n);
            bool found = false;
            foreach (var d in VehicleDriversWeight.VehicleDistributions)
                if (d.Vehicle == car)
                {
                    // Added up over the models: a look that drives several of them sits in all of them at once.
                    ofCar.Clear();
                    Shares(d.Distribution, (int)MathF.Ceiling(n), ofCar);
                    foreach (var (driver, k) in ofCar) drivers[driver] = drivers.GetValueOrDefault(driver) + k;
                    found = true;
                    break;
                }
            if (!found && VehicleDriversWeight.DefaultDriver.Length > 0) drivers[VehicleDriversWeight.DefaultDriver] = drivers.GetValueOrDefault(VehicleDriversWeight.DefaultDriver) + n;
        }
        foreach (var (d, n) in drivers) Prewarm(pool, d, n);
        if (CitizenDriverPrefab != null) pool.Prewarm(CitizenDriverPrefab, MaxCountVehicles + 2);
        foreach (var part in SeatParts) pool.Prewarm(part, MaxCountVehicles + 2);
        var people = new Dictionary<string, float>();
        foreach (var mix in sectorToPedestrianDestribution.Values) Shares(mix, PedestrianCap, people);
        foreach (var (kind, n) in people)
        {
            Prewarm(pool, kind, n);
            // A few of each kind lie knocked down at a time (hit by a car, by the hero): their ragdolls come pooled too.
            if (Templates.Exists(kind) && Templates.Get(kind)?.GetComponent<HumanoidStatusNPC>()?.Ragdoll is { } ragdoll) pool.Prewarm(ragdoll, 3);
        }
        var brains = new Dictionary<string, float>();
        Shares(PedestrianBrains, PedestrianCap, brains);
        foreach (var (brain, n) in brains) Prewarm(pool, brain, n);
    }

    // The most of each template a mix may want at once for a count (the widest of the mixes that name it).
    private static void Shares(PrefabDistribution mix, int count, Dictionary<string, float> into)
    {
        float sum = mix.Sum();
        if (!(sum > 0f)) return;
        foreach (var c in mix.Chances)
        {
            if (!(c.Percent > 0f) || !float.IsFinite(c.Percent)) continue;
            float n = count * c.Percent / sum;
            if (n > into.GetValueOrDefault(c.Prefab)) into[c.Prefab] = n;
        }
    }

    // The share and half as many again, and two to spare: the mix alive at once wanders round its shares.
    private static void Prewarm(PoolManager pool, string template, float share)
    {
        var t = Templates.Exists(template) ? Templates.Get(template) : null;
        if (t != null) pool.Prewarm(t, (int)MathF.Ceiling(share * 1.5f) + 2);
    }

    private void DestroySpawning()
    {
        if (gotIn != null) DrivableVehicle.GotIn -= gotIn;
    }

    protected override void OnPhysicsStep()
    {
        if (awaked) slowUpdateProc?.ProceedOnFixedUpdate();
    }

    /// <summary>Sets both stored limits to the value, truncated.</summary>
    public void ChangeTrafficDensity(float value)
    {
        MaxCountVehicles = (int)value;
        MaxCountPedestrians = (int)value;
    }

    /// <summary>Restarts the spawn cool-down of car-robots from now (the hero came back to life).</summary>
    public void ResetTransformersSpawnTime() => lastTransformerSpawnTime = Time.GameTime;

    /// <summary>
    /// Nothing spawns while set: the city keeps its lights and its hooks but no traffic (tests and probe scenes of
    /// other things, which want the same street every run).
    /// </summary>
    public bool SpawningOff;

    /// <summary>The 0.5 s tick: one car while below the vehicle cap, one pedestrian while below the pedestrian cap.</summary>
    public void SlowUpdate()
    {
        RefileIfGridChanged();
        if (SpawningOff) return;
        currentPedestrianCount = Math.Max(0, currentPedestrianCount);
        if (MaxCountVehicles - currentVehicleCount <= 0 && CheckCopsSpawn()) MakeRoomForPolice();
        if (MaxCountVehicles - currentVehicleCount > 0 && spawnVehicle != null)
        {
            // Added to, not overwritten: a car returned during the walk has already lowered the count.
            currentVehicleCount += SpawnTraffic(1, sectorToRoadPoints, spawnVehicle);
        }
        if (PedestrianCap - currentPedestrianCount > 0 && spawnPedestrian != null)
            currentPedestrianCount += SpawnTraffic(1, sectorToSidewalkPoints, spawnPedestrian);
        UpdateTransformerSpawnRate();
    }

    /// <summary>
    /// The sector walk: from a random active sector (the viewer's included) and a random point of its bucket, each
    /// point farther than 45 m from the viewer is offered to the callback until <paramref name="countToSpawn"/> have
    /// spawned. Returns how many did.
    /// </summary>
    public int SpawnTraffic(int countToSpawn, Dictionary<int, List<RoadPoint>> map, SpawnAtPoint spawnAtPoint)
    {
        if (countToSpawn <= 0) return 0;
        var grid = Singleton<SectorManager>.Current;
        if (grid == null) return 0;
        currentActiveSectors.Clear();
        grid.GetAllActiveSectorsNonAlloc(currentActiveSectors);
        int count = currentActiveSectors.Count;
        if (count == 0) return 0;
        var viewer = grid.DynamicWorldCenter;
        int spawned = 0;
        int s = GameRandom.Range(0, count);
        for (int k = 0; k < count && spawned < countToSpawn; k++, s = (s + 1) % count)
        {
            if (!map.TryGetValue(currentActiveSectors[s], out var bucket) || bucket.Count == 0) continue;
            int p = GameRandom.Range(0, bucket.Count);
            for (int j = 0; j < bucket.Count && spawned < countToSpawn; j++, p = (p + 1) % bucket.Count)
            {
                var point = bucket[p];
                if (!(Vector3.Distance(point.Point, viewer) > MinSpawnDistance)) continue;
                if (spawnAtPoint(point)) spawned++;
            }
        }
        return spawned;
    }

    // ---- vehicles ----

    /// <summary>
    /// A civilian car with its AI driver (and a seated driver model) on a free lane of the point, heading for a
    /// linked point; false when the point has no links, no lane is free or the catalogue draws nothing.
    /// </summary>
    public bool SpawnVehicleAtPoint(RoadPoint point)
    {
        if (point.RoadLinks.Length == 0 || point.LineCount <= 0) return false;
        var to = BestDestinationPoint(point);
        if (to == null || to == point) return false;
        if (SpawnChaserAtPoint(point, to) is { } chaser) return chaser;
        var pool = Singleton<PoolManager>.Current;
        if (pool == null || CitizenDriverPrefab == null) return false;
        var grid = Singleton<SectorManager>.Current;
        int sector = grid != null ? grid.GetSector(point.Point) : -1;
        var mix = sectorToCitizenVehicles.GetValueOrDefault(sector) ?? CitizenSpawnVehicles;
        string? name = mix.GetRandomPrefab();
        var template = name != null ? Templates.Get(name) : null;
        var vehicleTemplate = template?.GetComponent<DrivableVehicle>();
        if (template == null || vehicleTemplate == null) return false;
        int lane = FreeLane(point, to, vehicleTemplate.VehicleSpecificPrefab?.MaxLength ?? 3f, out var start, out var end);
        if (lane < 0) return false;
        var car = TakeCar(pool, template, point, start, end, out var record);
        if (car == null) return false;

        var seat = car.VehiclePoints.TrafficDriverPosition ?? car.Transform;
        var driverObject = pool.GetFromPool(CitizenDriverPrefab, seat.Position, seat.Rotation);
        var driver = driverObject.GetComponent<TrafficDriver>();
        if (driver == null)
        {
            Log.Error("TrafficManager: the civilian driver template has no TrafficDriver");
            pool.ReturnToPool(driverObject);
            pool.ReturnToPool(car.SceneObject);
            return false;
        }
        record.Driver = driver;
        pool.AddBeforeReturnEvent(driverObject, driverReturned!);
        driverObject.Transform.SetParent(car.Transform, true);

        if (SeatDriver != null)
        {
            var seated = SeatDriver(car, VehicleDriversWeight.GetVehicleDriver(name!));
            if (seated != null)
            {
                record.Seated = seated;
                var status = car.GetVehicleStatus();
                if (status != null) status.Faction = seated.Faction;
            }
        }
        Physics.SyncTransforms();
        var body = car.MainRigidbody;
        if (body == null)
        {
            pool.ReturnToPool(car.SceneObject);
            return false;
        }
        driver.Init(body, car.VehiclePoints.TrafficDriverPosition, point, to, lane);
        VehiclesSpawned++;
        return true;
    }

    /// <summary>
    /// The first lane of the link from a random one whose start has no collider of the detection layers within the
    /// radius (1-based, its start and end); −1 when all are taken.
    /// </summary>
    private int FreeLane(RoadPoint point, RoadPoint to, float radius, out Vector3 start, out Vector3 end)
    {
        int lanes = LinkLanes(point, to);
        int c = GameRandom.Range(0, lanes);
        start = end = default;
        for (int k = 0; k < lanes; k++, c = (c + 1) % lanes)
        {
            CalcTargetPoint(point, to, c + 1, out start, out end);
            if (Physics.OverlapSphereNonAlloc(start, radius, overlap, CollisionDetectionLayes, QueryTriggerInteraction.Ignore) == 0) return c + 1;
        }
        return -1;
    }

    // A car from the pool at the lane's start facing along it, a child of the manager, listed, and counted off on its
    // return (its record filled by the caller).
    private DrivableVehicle? TakeCar(PoolManager pool, SceneObject template, RoadPoint point, Vector3 start, Vector3 end, out SpawnedCar record)
    {
        record = null!;
        var car = pool.GetFromPool(template, LaneSpot(point, start), LaneHeading(start, end)).GetComponent<DrivableVehicle>();
        if (car == null) return null;
        car.Transform.SetParent(Transform, true);
        spawnedVehicle.Add(car);
        record = spareCars.Count > 0 ? spareCars.Pop() : new SpawnedCar();
        carsByObject[car.SceneObject] = record;
        pool.AddBeforeReturnEvent(car.SceneObject, vehicleReturned!);
        return car;
    }

    // A car stands on the road at the lane's start, facing along the lane.
    private static Vector3 LaneSpot(RoadPoint point, Vector3 start) => new(start.X, point.Point.Y + 0.05f, start.Z);

    private static Quaternion LaneHeading(Vector3 start, Vector3 end)
    {
        var heading = new Vector3(end.X - start.X, 0f, end.Z - start.Z);
        return heading.LengthSquared() > 1e-8f ? Rotations.LookRotation(heading) : Quaternion.Identity;
    }

    /// <summary>Sends a traffic car (and with it, through its callbacks, its driver) back to the pool.</summary>
    public void TrafficVehicleOutOfRange(DrivableVehicle vehicle, TrafficDriver driver)
    {
        var pool = Singleton<PoolManager>.Current;
        if (pool == null || !pool.ReturnToPool(vehicle.SceneObject)) SceneObject.Destroy(vehicle.SceneObject);
    }

    // Before a traffic car goes back: its driver and seated model go too (while still in it), then the count.
    private void OnVehicleReturned(SceneObject o)
    {
        if (!carsByObject.Remove(o, out var record)) return;
        var pool = Singleton<PoolManager>.Current;
        var car = o.GetComponent<DrivableVehicle>();
        if (car != null)
        {
            var status = car.GetVehicleStatus();
            if (status != null && car.CurrentDriver == null) status.Faction = Faction.NoneFaction;
            if (record.Driver != null && record.Driver.Transform.IsChildOf(car.Transform)) pool?.ReturnToPool(record.Driver.SceneObject);
            if (record.Pilot != null && record.Pilot.Transform.IsChildOf(car.Transform)) pool?.ReturnToPool(record.Pilot.SceneObject);
            if (record.Seated != null && car.DummyDriver == record.Seated) pool?.ReturnToPool(record.Seated.SceneObject);
            spawnedVehicle.Remove(car);
        }
        Recycle(record);
        currentVehicleCount--;
    }

    private void OnDriverReturned(SceneObject o) => o.GetComponent<TrafficDriver>()?.DeInit();

    // The hero took a traffic car: its AI driver goes, and the car is no longer traffic (its slot is free).
    private void OnGotIn(DrivableVehicle vehicle)
    {
        if (!carsByObject.Remove(vehicle.SceneObject, out var record)) return;
        spawnedVehicle.Remove(vehicle);
        currentVehicleCount--;
        var driver = record.Driver;
        var pilot = record.Pilot;
        Recycle(record);
        if (driver != null) Singleton<PoolManager>.Current?.ReturnToPool(driver.SceneObject);
        if (pilot != null && pilot.Transform.IsChildOf(vehicle.Transform)) Singleton<PoolManager>.Current?.ReturnToPool(pilot.SceneObject);
    }

    // The record goes back to the spares once read (the callers keep what they need of it).
    private void Recycle(SpawnedCar record)
    {
        record.Driver = null;
        record.Pilot = null;
        record.Seated = null;
        spareCars.Push(record);
    }

    // ---- pedestrians ----

    /// <summary>
    /// A pedestrian of the point's sector mix on a free sidewalk lane, walking it toward a linked point; one hostile
    /// to the player starts smart with the player as its target. False without links, a free lane or a mix.
    /// </summary>
    public bool SpawnPedestrtianAtPoint(RoadPoint point)
    {
        if (point.RoadLinks.Length == 0 || point.LineCount <= 0) return false;
        var to = BestDestinationPoint(point);
        if (to == null || to == point) return false;
        var pool = Singleton<PoolManager>.Current;
        var grid = Singleton<SectorManager>.Current;
        int sector = grid != null ? grid.GetSector(point.Point) : -1;
        var mix = sectorToPedestrianDestribution.GetValueOrDefault(sector);
        if (pool == null || mix == null) return false;
        int lanes = point.LineCount;
        int c = GameRandom.Range(0, lanes);
        for (int k = 0; k < lanes; k++, c = (c + 1) % lanes)
        {
            CalcTargetSidewalkPoint(point, to, c + 1, out var start, out _);
            if (Physics.OverlapSphereNonAlloc(start, PedestrianSpawnClearance, overlap, CollisionDetectionLayes, QueryTriggerInteraction.Ignore) > 0) continue;
            string? name = mix.GetRandomPrefab();
            var template = name != null ? Templates.Get(name) : null;
            if (template?.GetComponent<BaseNPC>() == null) return false;
            var npc = pool.GetFromPool(template, start, Quaternion.Identity).GetComponent<BaseNPC>()!;
            spawnedNpcs.Add(npc);
            pool.AddBeforeReturnEvent(npc.SceneObject, npcReturned!);
            npc.Transform.SetParent(Transform, true);
            npc.Transform.Rotation = Quaternion.Identity;
            var faction = npc.StatusNpc != null ? npc.StatusNpc.Faction : Faction.NoneFaction;
            if (FactionsManager.Relation(faction, Faction.Player) == Relations.Hostile)
            {
                npc.ChangeController(BaseNPC.NPCControllerType.Smart, out var brain);
                if (brain is SmartHumanoidController smart)
                {
                    smart.AddPersonalTarget(PlayerManager.Instance?.PlayerAsTarget);
                    smart.InitBackToDummyLogic();
                }
            }
            else if (npc.HasController(BaseNPC.NPCControllerType.Pedestrian))
            {
                string? brainName = PedestrianBrains.GetRandomPrefab();
                if (brainName != null && Templates.Get(brainName) is { } brainTemplate && brainTemplate.GetComponent<PedestrianHumanoidController>() != null)
                    npc.SetControllerTemplate(BaseNPC.NPCControllerType.Pedestrian, brainTemplate);
                npc.ChangeController(BaseNPC.NPCControllerType.Pedestrian, out var brain);
                npc.QuietControllerType = BaseNPC.NPCControllerType.Pedestrian;
                if (brain is PedestrianHumanoidController walker) walker.InitPedestrianPath(point, to, c + 1);
            }
            PedestriansSpawned++;
            return true;
        }
        return false;
    }

    /// <summary>Counts an NPC that came to the streets otherwise (a driver who got out) as a pedestrian.</summary>
    public void TakePedestrianSlot(BaseNPC? npc)
    {
        currentPedestrianCount++;
        if (npc == null) return;
        spawnedNpcs.Add(npc);
        Singleton<PoolManager>.Current?.AddBeforeReturnEvent(npc.SceneObject, static o =>
        {
            var m = Singleton<TrafficManager>.Current;
            var n = o.GetComponent<BaseNPC>();
            if (m != null && n != null) m.spawnedNpcs.Remove(n);
        });
    }

    public void FreePedestrianSlot() => currentPedestrianCount--;

    /// <summary>An NPC that came to the street otherwise (a driver who got out) counts as a pedestrian until it goes back.</summary>
    public void AdoptPedestrian(BaseNPC npc)
    {
        TakePedestrianSlot(npc);
        Singleton<PoolManager>.Current?.AddBeforeReturnEvent(npc.SceneObject, static _ => Singleton<TrafficManager>.Current?.FreePedestrianSlot());
    }

    private void OnNpcReturned(SceneObject o)
    {
        var npc = o.GetComponent<BaseNPC>();
        if (npc != null)
        {
            spawnedNpcs.Remove(npc);
            // Its pool serves other spawners too: their NPCs start with the template's quiet brain.
            var template = Singleton<PoolManager>.Current?.PrefabOf(o)?.GetComponent<BaseNPC>();
            npc.QuietControllerType = template?.QuietControllerType ?? BaseNPC.NPCControllerType.Simple;
            if (template != null) npc.Controllers = template.Controllers;
        }
        currentPedestrianCount--;
    }

    // ---- the pedestrian mixes per sector ----

    /// <summary>
    /// Each marker gives its mix to the sectors of the 3 × 3 block round it that have sidewalk points (blended where
    /// two meet); every other sector with sidewalk points blends the markers up to the third-nearest by distance.
    /// </summary>
    public void BuildPedestrianMixes()
    {
        sectorToPedestrianDestribution.Clear();
        civilianWeightObjects.Clear();
        if (CiviliansWeightPoints != null) CiviliansWeightPoints.GetComponentsInChildren(true, civilianWeightObjects);
        var grid = Singleton<SectorManager>.Current;
        if (grid == null || civilianWeightObjects.Count == 0) return;
        Span<int> around = stackalloc int[9];
        var markerSectors = new int[civilianWeightObjects.Count];
        for (int m = 0; m < civilianWeightObjects.Count; m++)
        {
            var marker = civilianWeightObjects[m];
            int s = grid.GetSector(marker.Position);
            markerSectors[m] = s;
            foreach (var c in marker.Distribution.Chances)
            {
                var t = Templates.Get(c.Prefab);
                if (t?.GetComponent<BaseNPC>() == null) Log.Error($"Weight object '{marker.Name}' contains not suitable prefab = {c.Prefab}");
                else Singleton<PoolManager>.Current?.InitPoolingPrefab(t, 2);
            }
            int n = grid.AroundInto(s, around);
            for (int i = 0; i < n; i++)
            {
                int sector = around[i];
                if (!sectorToSidewalkPoints.TryGetValue(sector, out var b) || b.Count == 0) continue;
                sectorToPedestrianDestribution[sector] = sectorToPedestrianDestribution.TryGetValue(sector, out var had)
                    ? PrefabDistribution.AverageDistribution(new[] { had, marker.Distribution })
                    : marker.Distribution.Clone();
            }
        }
        var distances = new float[civilianWeightObjects.Count];
        var sorted = new float[civilianWeightObjects.Count];
        var entries = new List<(PrefabDistribution, float)>();
        foreach (var (sector, bucket) in sectorToSidewalkPoints)
        {
            if (sector < 0 || bucket.Count == 0 || sectorToPedestrianDestribution.ContainsKey(sector)) continue;
            for (int m = 0; m < distances.Length; m++) sorted[m] = distances[m] = grid.DistanceInSectors(sector, markerSectors[m]);
            Array.Sort(sorted);
            float cut = distances.Length > 2 ? sorted[2] : float.PositiveInfinity;
            entries.Clear();
            for (int m = 0; m < distances.Length; m++)
                if (distances[m] <= cut) entries.Add((civilianWeightObjects[m].Distribution, distances[m]));
            var mix = PrefabDistribution.AverageDistanceDistribution(entries);
            sectorToPedestrianDestribution[sector] = mix;
            if (DebugShowLines) Log.Info($"Sector #{sector}\n{mix.GetStatusForLog()}");
        }
    }
}
