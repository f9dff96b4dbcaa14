using System.Numerics;
using Engine;
using Game.City;
using Game.Content.City;
using Game.Content.Npcs;
using Game.Content.Scenes;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Vehicle;

namespace WindowProbe.Scenes;

/// <summary>
/// The city fighting back, in the game's own play scene after New game: the hero at his spawn (hit but never hurt), twenty smart
/// gang members and gunmen closing in on him and fighting (immortal too, so the fight holds its steady state), the
/// play scene's parked cars and two more (eight), thirty cars driving round the north-west quarter, clear of the fight, and the
/// street's own cars and pedestrians round it all. The city's NPC spawn points are switched off, so the crowd is
/// exactly the twenty. The combat benchmark and its steady-frame
/// test run it headless; "combat" shows it in a window.
/// </summary>
public static class CombatScene
{
    public const int Fighters = 20, Parked = 8, Driven = 30;

    // Smart NPCs the street's own traffic may add while the twenty fight (its hostile passers-by).
    private const int StreetSmartSpare = 4;

    private static readonly string[] Kinds = { "RedGangster", "GreenGangster", "RedGunman", "GreenGangster" };

    private static readonly List<BaseNPC> npcs = new();
    private static readonly bool[] standing = new bool[Fighters];
    private static int parked, hits, knockDowns, getUps, ragdollsTaken, ragdollsBack, ragdollsOut, sentBack;
    private static readonly Ragdoll[] lying = new Ragdoll[64];

    // Every knock-down since the fight began, counted in every frame: the fighters, the hero, the street's pedestrians.
    private static readonly Dictionary<BaseNPC, bool> streetLying = new(64);
    private static int fighterDowns, heroDowns, streetDowns;
    private static bool heroLying;

    static CombatScene() => StaticReset.Register(() =>
    {
        npcs.Clear();
        Array.Clear(standing);
        Array.Clear(targetless);
        streetLying.Clear();
        parked = hits = knockDowns = getUps = ragdollsTaken = ragdollsBack = ragdollsOut = sentBack = 0;
        fighterDowns = heroDowns = streetDowns = 0;
        heroLying = false;
    });

    /// <summary>Knock-downs since the fight began (the fighters, the hero, the street's pedestrians), in every frame:
    /// a benchmark reads it after each frame to tell a knock-down's frames from the rest.</summary>
    public static int KnockDownsSoFar => fighterDowns + heroDowns + streetDowns;

    /// <summary>"knock-downs: F of the fighters, H of the hero, P of the street's pedestrians" since the fight began.</summary>
    public static string KnockDowns() => $"knock-downs: {fighterDowns} of the fighters, {heroDowns} of the hero, {streetDowns} of the street's pedestrians";

    /// <summary>The line the scene prints as the program ends, before its census.</summary>
    public const string Report = "combat: ";



    [ProbeScene("combat")]
    public static void Build(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        Join();
    }

    /// <summary>Starts the fight in the play scene that is loaded (or loading): as soon as the hero is there, the twenty
    /// come at him; with <paramref name="traffic"/> the thirty cars set off a few seconds later.</summary>
    public static void Join(bool traffic = true) => new SceneObject("CombatDriver").AddComponent<CombatDriver>().Traffic = traffic;


    /// <summary>Fighters whose brain has an enemy now.</summary>
    public static int Fighting()
    {
        int n = 0;
        foreach (var npc in npcs)
            if (npc != null && !npc.IsDestroyed && npc.CurrentController is SmartHumanoidController { EnemyTarget: not null }) n++;
        return n;
    }

    /// <summary>What the scene holds now: the fighters on the hero, the driven cars moving, the parked cars, the
    /// fighters knocked down and back up and the ragdolls taken and given back (by anyone) while the steady allocation
    /// was being counted, and the street's own traffic.</summary>
    public static string Census() => $"{Fighting()} of {npcs.Count} fighters on the hero, {hits} hits on him, {CarTraffic.Moving()} of {Driven} driven cars moving, {parked} parked, knock-downs counted: {knockDowns}, get-ups: {getUps}, ragdolls taken: {ragdollsTaken}, given back: {ragdollsBack}{StreetCensus()}; fighters gone quiet and sent back at him: {sentBack}, down now: {DownNow()}";

    private static int DownNow()
    {
        int n = 0;
        foreach (var npc in npcs)
            if (npc is { IsDestroyed: false } && !npc.SceneObject.ActiveInHierarchy) n++;
        return n;
    }

    // A fighter who lost every target (the hero's form changing as he went down and got up, or a fighter knocked out of
    // sight) looks round for him, and one whose brain was armed by a hit goes back to his quiet brain after a while:
    // one left so for 5 s is sent back at the hero, as at the start, so the fight holds its steady state.
    private const int KeepEvery = 30, TargetlessLimit = 300;
    private static readonly int[] targetless = new int[Fighters];

    private static void KeepOnHero(Player hero)
    {
        for (int i = 0; i < npcs.Count && i < targetless.Length; i++)
        {
            var npc = npcs[i];
            bool idle = npc is { IsDestroyed: false } && npc.SceneObject.ActiveInHierarchy
                && npc.CurrentController is not SmartHumanoidController { EnemyTarget: not null };
            targetless[i] = idle ? targetless[i] + KeepEvery : 0;
            if (targetless[i] < TargetlessLimit) continue;
            targetless[i] = 0;
            var brain = npc.CurrentController as SmartHumanoidController;
            if (brain == null)
            {
                npc.ChangeController(BaseNPC.NPCControllerType.Smart, out var smart);
                brain = smart as SmartHumanoidController;
            }
            brain?.AddTarget(hero, false);
            sentBack++;
        }
    }

    private static string StreetCensus() => Tessaro.Traffic.TrafficManager.IsInitialized && Tessaro.Traffic.TrafficManager.Instance is var t
        ? $", the street's own traffic: {t.CurrentVehicleCount} cars, {t.CurrentPedestrianCount} pedestrians" : "";

    // A knocked-down fighter's body is switched off while his ragdoll lies, and on again when he is back up. Anyone
    // down (a fighter, or a passer-by under a car) lies as a ragdoll from the pool, for a second or more: the ragdolls
    // out are looked at every quarter second.
    private static void CountKnockDowns(Player? hero)
    {
        bool counting = EngineProbe.SteadyAllocation.Counting;
        if (Time.FrameCount % 15 == 0 && Singleton<PoolManager>.Current is { } pool)
        {
            int now = pool.GetItemInUse(lying);
            if (counting && now > ragdollsOut) ragdollsTaken += now - ragdollsOut;
            if (counting && now < ragdollsOut) ragdollsBack += ragdollsOut - now;
            ragdollsOut = now;
        }
        for (int i = 0; i < npcs.Count && i < standing.Length; i++)
        {
            bool up = npcs[i] is { IsDestroyed: false } npc && npc.SceneObject.ActiveInHierarchy;
            if (standing[i] != up)
            {
                if (!up) fighterDowns++;
                if (counting && up) getUps++;
                else if (counting) knockDowns++;
            }
            standing[i] = up;
        }
        bool heroDown = hero != null && hero.CurrentRagdoll != null;
        if (heroDown && !heroLying) heroDowns++;
        heroLying = heroDown;
        if (!Tessaro.Traffic.TrafficManager.IsInitialized) return;
        var street = Tessaro.Traffic.TrafficManager.Instance.SpawnedNpcs;
        for (int i = 0; i < street.Count; i++)
        {
            var npc = street[i];
            bool down = npc.StatusNpc is HumanoidStatusNPC { currentRagdoll: not null };
            if (down && !streetLying.GetValueOrDefault(npc)) streetDowns++;
            streetLying[npc] = down;
        }
    }

    private sealed class CombatDriver : Component
    {
        // Frames after the hero's first: the fighters placed, their smart brains set on him, the traffic out.
        private const int SmartAfter = 3, TrafficAfter = 150;

        [NonSerialized] public bool Traffic = true;
        private int since = -1;
        // With COMBAT_KNOCK=N a fighter is knocked down every N frames, each in turn, as a hit does (to get up again):
        // the knock-down path's cost and look on demand.
        private readonly int knockEvery = int.TryParse(System.Environment.GetEnvironmentVariable("COMBAT_KNOCK"), out int k) ? k : 0;
        private int frames;
        private Player? hero;
        private Vector3 lastHit;

        protected override void OnFrame()
        {
            // A hit on the hero leaves its push; the frames with a new one count (two in one frame count once).
            if (hero != null && hero.LastHitVector != lastHit)
            {
                lastHit = hero.LastHitVector;
                hits++;
            }
            CountKnockDowns(hero);
            if (knockEvery > 0 && since >= 0 && ++frames % knockEvery == 0 && npcs.Count > 0
                && npcs[frames / knockEvery % npcs.Count] is { IsDestroyed: false, StatusNpc: HumanoidStatusNPC status })
                status.ReplaceOnRagdoll(true, DamageType.Bullet);
            if (since < 0)
            {
                hero = PlayerManager.Instance?.Player;
                if (hero == null) return;
                Setup(hero);
                since = 0;
                return;
            }
            if (since > SmartAfter && hero != null && Time.FrameCount % KeepEvery == 0) KeepOnHero(hero);
            // Past the set-up it only keeps the fighters on the hero and waits to print its report.
            if (since > TrafficAfter) return;
            since++;
            if (since == SmartAfter)
                foreach (var npc in npcs)
                {
                    npc.StatusNpc!.Immortal = true;
                    npc.ChangeController(BaseNPC.NPCControllerType.Smart, out var brain);
                    (brain as SmartHumanoidController)?.AddTarget(hero, false);
                }
            // Round the north-west quarter: the nearest corner is some 50 m from the fight, so the blind drivers do
            // not plough through it (a car that knocks a fighter down is the game's traffic's business, not this scene's).
            if (since == TrafficAfter && Traffic && CityWorld.Current is { } city)
            {
                CarTraffic.Populate(city.Plan, Driven, -CityPlan.RingOffset, 0f, 0f, CityPlan.RingOffset);
                // The thirty came from the car pools the street's traffic filled for its own cars: filled again, or
                // its next cars would be copies made in the middle of the fight.
                Singleton<Tessaro.Traffic.TrafficManager>.Current?.PrewarmPools();
                // The probe's drivers take their cars as the player would: the camera and the controls go back to the hero.
                if (Tessaro.Character.CameraManager.Instance is { } camera && hero != null)
                {
                    camera.SetMode(camera.ActivateModeOnStart);
                    camera.GetCurrentCameraMode()?.SetCameraConfigMode("Default");
                    camera.SetCameraTarget(hero.Transform);
                }
                Controls.SetControlsByType(ControlsType.Character);
            }
        }

        protected override void OnApplicationQuit() => Console.WriteLine(Report + Census());

        private static void Setup(Player hero)
        {
            // Hit and shown hit, never hurt: the fight goes on for as long as it is measured.
            hero.Immortal = true;
            // Exactly the twenty: the city's own people go home, and no more come.
            var pool = PoolManager.Instance;
            if (SceneQuery.Find(NpcScene.SpawnsName) is { } spawns)
            {
                var gone = new List<BaseNPC>();
                foreach (var point in spawns.GetComponentsInChildren<NpcSpawnPoint>(true)) gone.AddRange(point.Spawned);
                foreach (var npc in gone) pool.ReturnToPool(npc.SceneObject);
                spawns.SetActive(false);
            }
            // The traffic's loop reaches beyond the sectors round the hero, where a car would go back to the pool.
            if (Singleton<SectorManager>.Current is { } grid)
            {
                CarTraffic.WidenSectors(grid);
                grid.SectorStatusUpdate();
                // The street's own traffic files its points by the wider sectors at its next spawn tick, and spawns on:
                // its cars and its pedestrians, beside the scene's thirty.
            }
            parked = VehicleScene.Parked.Count + ParkMore(Parked - VehicleScene.Parked.Count);
            var fighters = new List<(string, bool)>();
            for (int i = 0; i < Fighters; i++) fighters.Add((Kinds[i % Kinds.Length], true));
            // A passer-by of the street's who is hostile to the hero walks out smart too: brains and weapon cases to spare
            // for a few, or the pools the twenty emptied would top themselves up, a copy at a time, in the middle of the fight.
            for (int i = 0; i < StreetSmartSpare; i++) fighters.Add((Kinds[i % Kinds.Length], true));
            NpcScene.PrewarmPools(fighters);
            npcs.Clear();
            var spot = hero.Transform.Position;
            for (int i = 0; i < Fighters; i++)
            {
                float angle = i * MathF.Tau / Fighters;
                var at = spot + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (4f + i % 3 * 2f);
                if (NavMesh.SamplePosition(at, out var hit, 3f, NavMesh.AllAreas)) at = hit.Position;
                var o = pool.GetFromPool(Templates.Get(Kinds[i % Kinds.Length])!, at, Rotations.LookRotation((spot - at).Flat()));
                if (o.GetComponent<BaseNPC>() is { } npc) npcs.Add(npc);
            }
        }

        // The spots after the play scene's own, nearest the spawn first; returns how many were parked.
        private static int ParkMore(int more)
        {
            var plan = CityWorld.Current?.Plan;
            if (plan == null || more <= 0) return 0;
            int made = 0;
            var around = plan.Place("PlayerSpawn")?.Position ?? Vector3.Zero;
            var spots = VehicleScene.Spots(plan, around, VehicleScene.ParkedCount + more);
            for (int i = VehicleScene.ParkedCount; i < spots.Count; i++)
            {
                var (position, heading) = spots[i];
                if (VehicleContent.Spawn(VehicleContent.CarModelNames[i % VehicleContent.CarModelNames.Count], position, Rotations.LookRotation(heading)) != null) made++;
            }
            return made;
        }
    }
}
