using System.Globalization;
using Game.Content;
using System.Numerics;
using Engine;
using EngineProbe;
using Game.Content.Npcs;
using Game.Content.Scenes;
using Game.Content.Weapons;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Effects;
using Tessaro.Enemy;
using Tessaro.Weapons;

namespace WindowProbe.Scenes;

/// <summary>
/// The gang fight in the game's own play scene: "npcs-gang". After New game's scene has settled, the hero is put on
/// the avenue's far sidewalk, a few steps from the street corner where the gang hangs about, facing it; the gang
/// comes at him and fights. At <see cref="NpcGangDriver.BlastAt"/> a small blast goes off beside one gangster, who
/// falls as a ragdoll and gets up again; once he stands the hero takes a pistol and shoots the gangsters still on their
/// feet, and the hurt ones run from him. The driver runs on game time, logs each phase and, in a window run with a
/// screenshot, writes one more screenshot per phase beside it ("-fight", "-ragdoll", "-up", "-flee").
/// </summary>
internal static class NpcScenes
{
    [ProbeScene("npcs-gang")]
    private static void Gang(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        EnvironmentScene.Build(scene, EnvironmentScene.Prepare());
        new SceneObject("NpcGangDriver").AddComponent<NpcGangDriver>();
    }
}

/// <summary>
/// The street corner of "city-street-fps", measured the same way, with twenty smart gang members in sight fighting
/// over a spot 14 m ahead (a stand-in for the hero there that nobody can kill, and nobody of them dies): the two side
/// by side give what the NPCs cost to draw and to run.
/// </summary>
public static class NpcStreetScenes
{
    internal static readonly string[] Kinds = { "RedGangster", "GreenGangster", "RedGunman", "GreenGangster" };

    [ProbeScene("npcs-street-fps")]
    private static void StreetFrameRate(Scene scene) => Street(scene);

    /// <summary>
    /// The same street in one process, with and without the twenty in turn (150 frames each, five rounds after the
    /// warm-up): the machine's drift between processes is out of the share it prints.
    /// </summary>
    [ProbeScene("npcs-street-ab")]
    private static void StreetInTurn(Scene scene) => Street(scene).InTurn = true;

    private static NpcStreetFight Street(Scene scene)
    {
        CityScenes.Measured(scene, CityProbe.CornerEye, CityProbe.CornerTarget, 900f);
        if (!Templates.Exists(NpcContent.SimpleBrain)) NpcContent.Register();
        var pool = Game.Content.SceneManagers.Ensure<PoolManager>("PoolManager");
        var factions = Game.Content.SceneManagers.Ensure<Game.Factions.FactionsManager>("Factions");
        Game.Content.SceneManagers.Ensure<TargetManager>("TargetManager");
        factions.ChangePlayerRelations(Game.Factions.Faction.Gang, Game.Factions.Relations.Hostile);
        Physics.SyncTransforms();
        var eye = CityProbe.CornerEye;
        var ahead = Vector3.Normalize(new Vector3(CityProbe.CornerTarget.X - eye.X, 0f, CityProbe.CornerTarget.Z - eye.Z));
        var spot = new Vector3(eye.X, 0f, eye.Z) + ahead * 14f;
        spot.Y = BodyCityScenes.GroundAt(spot);
        var fight = new SceneObject("NpcStreetFight").AddComponent<NpcStreetFight>();
        fight.Setup(pool, StandIn(spot), spot);
        return fight;
    }

    /// <summary>The hero's place without his body or driver: a registered player on a capsule the NPCs see and hit.</summary>
    public static Player StandIn(Vector3 at, bool immortal = true)
    {
        var o = new SceneObject("Player") { Tag = "Player", Layer = Game.Content.GameLayers.Player };
        o.Transform.Position = at;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var p = o.AddComponent<Player>();
        p.Faction = Game.Factions.Faction.Player;
        p.MainCollider = capsule;
        p.NpcShootVectorOffset = new Vector3(0f, 1.3f, 0f);
        p.Immortal = immortal;
        p.Enabled = false;
        var registry = Tessaro.Character.Extras.EntityManager.Ensure();
        registry.Register(p);
        registry.RegisterPlayer(p);
        var manager = Game.Content.SceneManagers.Ensure<PlayerManager>(nameof(PlayerManager));
        manager.Player = p;
        manager.PlayerSignlineMask = NpcContent.WorldMask;
        return p;
    }

    /// <summary>Places the twenty in a ring round the spot, and on the next frame sets them on the stand-in.</summary>
    internal sealed class NpcStreetFight : Component
    {
        private const int Warmup = 240, Block = 150, Settle = 40, Rounds = 5;

        private readonly List<BaseNPC> npcs = new();
        private readonly List<double> shares = new();
        private PoolManager? pool;
        private Player? target;
        private Vector3 spot;
        private int frames, sinceSpawn = -1, round;
        private double with, without, mainWith, mainWithout, allWith, allWithout, mainAt, allAt;

        // CPU time of this thread and of the whole process (the software GL's threads too), in seconds: they tell
        // the costs apart where the wall clock drifts with the machine.
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        private struct TimeSpec
        {
            public long Seconds, Nanoseconds;
        }

        // The thread and process clocks of Linux; elsewhere the CPU figures read 0.
        private static double ThreadCpu() => CpuClock(3);

        private static double ProcessCpu() => CpuClock(2);

        private static double CpuClock(int id) =>
            OperatingSystem.IsLinux() && ClockGetTime(id, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;

        /// <summary>Measures with and without the twenty in turn instead of leaving them be.</summary>
        public bool InTurn { get; set; }

        public void Setup(PoolManager pool, Player standIn, Vector3 spot)
        {
            this.pool = pool;
            target = standIn;
            this.spot = spot;
            var fighters = new List<(string, bool)>();
            for (int i = 0; i < 20; i++) fighters.Add((Kinds[i % Kinds.Length], true));
            NpcScene.PrewarmPools(fighters);
            Begin();
        }

        public void Begin()
        {
            if (npcs.Count > 0) return;
            for (int i = 0; i < 20; i++)
            {
                float angle = i * MathF.Tau / 20f;
                var at = spot + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (3f + i % 3 * 2f);
                if (NavMesh.SamplePosition(at, out var hit, 3f, NavMesh.AllAreas)) at = hit.Position;
                npcs.Add(pool!.GetFromPool(Templates.Get(Kinds[i % Kinds.Length])!, at, Rotations.LookRotation((spot - at).Flat())).GetComponent<BaseNPC>()!);
            }
            sinceSpawn = 0;
        }

        private void End()
        {
            foreach (var npc in npcs) pool!.ReturnToPool(npc.SceneObject);
            npcs.Clear();
        }

        protected override void OnFrame()
        {
            if (sinceSpawn >= 0 && ++sinceSpawn == 3)
                foreach (var npc in npcs)
                {
                    npc.StatusNpc!.Immortal = true;
                    npc.ChangeController(BaseNPC.NPCControllerType.Smart, out var brain);
                    (brain as SmartHumanoidController)?.AddTarget(target, false);
                }
            if (!InTurn) return;
            // Rounds of: the twenty for a block, then the street alone for a block, each after a settling time.
            int f = ++frames - Warmup;
            if (f <= 0 || round >= Rounds) return;
            int cycle = 2 * (Settle + Block), at = f % cycle;
            bool present = at < Settle + Block;
            int into = present ? at : at - Settle - Block;
            if (into == Settle - 1)
            {
                mainAt = ThreadCpu();
                allAt = ProcessCpu();
            }
            if (into >= Settle)
            {
                if (present) with += Time.UnscaledDeltaTime;
                else without += Time.UnscaledDeltaTime;
            }
            if (into == Settle + Block - 1)
            {
                double main = ThreadCpu() - mainAt, all = ProcessCpu() - allAt;
                if (present) (mainWith, allWith) = (main, all);
                else (mainWithout, allWithout) = (main, all);
            }
            if (at == Settle + Block - 1) End();
            else if (at == cycle - 1)
            {
                double a = Block / with, b = Block / without;
                shares.Add(a / b);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"street round {round + 1}: {a:0.0} fps with the twenty, {b:0.0} fps without, share {a / b:0.000}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"street cpu {round + 1}: main thread {1000 * mainWith / Block:0.00} / {1000 * mainWithout / Block:0.00} ms a frame, process {1000 * allWith / Block:0.00} / {1000 * allWithout / Block:0.00} ms a frame"));
                with = without = 0;
                if (++round == Rounds)
                {
                    shares.Sort();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"street share: median {shares[Rounds / 2]:0.000} of {Rounds} rounds"));
                }
                else Begin();
            }
        }
    }
}

internal sealed class NpcGangDriver : Component
{
    /// <summary>Seconds after the hero's first frame: the hero is placed, the fight is shown, the blast goes off.</summary>
    public const float PlaceAt = 0.5f, FightShotAt = 2.6f, BlastAt = 3f, RagdollShotAfter = 0.5f;

    /// <summary>The gun comes out this long after the knocked gangster stands again (or at <see cref="GunAtLatest"/>).</summary>
    public const float GunAfterUp = 0.4f, GunAtLatest = 12f;

    /// <summary>The flight is shown once a hurt gangster has run this long.</summary>
    public const float FleeShotAfter = 1.2f, ShotSpacing = 0.6f;

    /// <summary>The hero's health for the probe, so he lasts the whole script against the gang.</summary>
    public const float HeroHealth = 1500f;

    /// <summary>Where the hero stands from the gang's corner, and the way he looks until he draws (up the sidewalk,
    /// at the corner, so the camera behind him stays over the sidewalk).</summary>
    public static readonly Vector3 FromCorner = new(-6f, 0f, 0.5f), Along = Vector3.UnitX;

    public static readonly string[] Phases = { "fight", "ragdoll", "up", "flee" };

    private float start = -1f, lastReport, upAt = -1f, gunAt = -1f, fleeSince = -1f;
    private bool placed, blasted, gunDrawn;
    private int shotsTaken;
    private HumanoidNPC? knocked;
    private readonly List<HumanoidNPC> gang = new();
    private int shooting;
    private float lastShotAt = float.MinValue;

    public static Vector3 Corner()
    {
        var spawn = SceneQuery.Find(Game.Content.City.CityGame.PlacesName + "/PlayerSpawn")!.Transform.Position;
        foreach (var s in NpcScene.Spawns)
            if (s.Name == "GangCorner") return spawn + s.FromSpawn;
        return spawn;
    }

    /// <summary>The phase screenshot's file beside the run's own screenshot.</summary>
    public static string PhaseShot(string screenshot, string phase) =>
        Path.Combine(Path.GetDirectoryName(screenshot) ?? ".", Path.GetFileNameWithoutExtension(screenshot) + "-" + phase + ".png");

    private void Shot(int phase)
    {
        if (shotsTaken > phase) return;
        shotsTaken = phase + 1;
        Log.Info($"npc probe: phase {Phases[phase]} at {Time.GameTime - start:0.0} s");
        var main = GameHost.Current?.Options.ScreenshotPath;
        if (main != null && GameHost.Current!.HasGraphics) Screenshots.Request(PhaseShot(main, Phases[phase]));
    }

    protected override void OnFrame()
    {
        var player = PlayerManager.Instance?.Player;
        if (player == null) return;
        float now = Time.GameTime;
        if (start < 0f) start = now;
        float t = now - start;
        if (!placed && t >= PlaceAt) Place(player);
        if (!placed) return;
        // The corner's sector wakes (and its gang appears) a moment after the hero gets there: the script's clock
        // waits at the placing for them.
        if (gang.Count == 0)
        {
            Gang();
            if (gang.Count == 0)
            {
                start = now - PlaceAt;
                return;
            }
            Log.Info($"npc probe: hero placed by the gang's corner, {gang.Count} gangsters");
        }
        if (t >= FightShotAt) Shot(0);
        if (!blasted && t >= BlastAt) Blast(player);
        if (blasted && t >= BlastAt + RagdollShotAfter) Shot(1);
        if (blasted && upAt < 0f && knocked != null && NpcStatus(knocked).currentRagdoll == null && knocked.SceneObject.ActiveSelf)
        {
            upAt = t;
            Log.Info($"npc probe: {knocked.Name} stands again at {t:0.0} s");
        }
        if (upAt >= 0f && t >= upAt + 0.2f) Shot(2);
        if (gunAt < 0f && blasted && ((upAt >= 0f && t >= upAt + GunAfterUp) || t >= GunAtLatest)) gunAt = t;
        if (gunAt >= 0f) Shoot(player);
        else Face(player, player.Transform.Position + Along);
        if (fleeSince < 0f && Fleeing()) fleeSince = t;
        if (fleeSince >= 0f && t >= fleeSince + FleeShotAfter) Shot(3);
        if (t - lastReport >= 0.5f)
        {
            lastReport = t;
            Report(player);
        }
    }

    private bool Fleeing()
    {
        foreach (var g in gang)
            if (g.SceneObject.ActiveSelf && g.CurrentController is SmartHumanoidController { CurrentActionState: ActionState.RunOut }) return true;
        return false;
    }

    // The hero turns to the point; the camera follows behind him.
    private static void Face(Player player, Vector3 point)
    {
        var look = (point - player.Transform.Position).Flat();
        var body = player.GetComponent<RigidBody>();
        if (body != null && look.LengthSquared() > 0.25f) body.Rotation = Rotations.LookRotation(look);
    }

    private void Place(Player player)
    {
        var at = Corner() + FromCorner;
        var body = player.GetComponent<RigidBody>();
        var facing = Rotations.LookRotation(Vector3.UnitX);
        if (body != null)
        {
            body.Position = at;
            body.Rotation = facing;
            body.Velocity = Vector3.Zero;
        }
        else player.Transform.SetPositionAndRotation(at, facing);
        placed = true;
        player.Health.Setup(HeroHealth, HeroHealth);
    }

    private void Gang()
    {
        gang.Clear();
        var spawns = SceneQuery.Find(NpcScene.SpawnsName + "/GangCorner")?.GetComponent<Game.City.NpcSpawnPoint>();
        if (spawns == null) return;
        foreach (var n in spawns.Spawned)
            if (n is HumanoidNPC h) gang.Add(h);
    }

    private void Blast(Player player)
    {
        blasted = true;
        Gang();
        // The gangster standing most apart from the others (in front of the hero first), blasted from his far side with a blast that stops short of
        // them: he alone goes down.
        HumanoidNPC? chosen = null;
        float apart = -1f;
        var centroid = Vector3.Zero;
        int standing = 0;
        foreach (var g in gang)
        {
            if (!g.SceneObject.ActiveSelf) continue;
            centroid += g.Transform.Position;
            standing++;
        }
        if (standing == 0) return;
        centroid /= standing;
        foreach (var g in gang)
        {
            if (!g.SceneObject.ActiveSelf) continue;
            // One in front of the hero, where the camera sees him fall, if any is.
            float d = NearestOther(g) + (Vector3.Dot((g.Transform.Position - player.Transform.Position).Flat(), Along) > 0.3f ? 100f : 0f);
            if (d > apart)
            {
                apart = d;
                chosen = g;
            }
        }
        if (chosen == null) return;
        knocked = chosen;
        var away = (knocked.Transform.Position - centroid).Flat();
        if (away.LengthSquared() < 1e-4f) away = (knocked.Transform.Position - player.Transform.Position).Flat();
        var at = knocked.Transform.Position + Vector3.Normalize(away) * 0.4f + new Vector3(0f, 0.4f, 0f);
        float reach = 10f;
        foreach (var g in gang)
            if (g != knocked && g.SceneObject.ActiveSelf) reach = MathF.Min(reach, Vector3.Distance(g.Transform.Position.Flat(), at.Flat()) - 0.45f);
        reach = Math.Clamp(reach, 0.75f, 2f);
        var blast = PoolManager.Instance.GetFromPool(Templates.Get(WeaponTemplates.GrenadeExplosion)!, at, Quaternion.Identity).GetComponent<Explosion>()!;
        blast.ChangeHumanOnRagdoll = true;
        blast.Init(player, 35f, reach, 700f, player.SceneObject);
        Log.Info($"npc probe: blast by {knocked.Name} reaching {reach:0.0} m, down: {NpcStatus(knocked).currentRagdoll != null}");
    }

    private float NearestOther(HumanoidNPC g)
    {
        float best = float.MaxValue;
        foreach (var o in gang)
            if (o != g && o.SceneObject.ActiveSelf) best = MathF.Min(best, Vector3.Distance(o.Transform.Position.Flat(), g.Transform.Position.Flat()));
        return best;
    }

    private void Shoot(Player player)
    {
        var controller = PlayerManager.Instance?.DefaultWeaponController;
        if (controller == null) return;
        if (!gunDrawn)
        {
            gunDrawn = true;
            // A hero without his slots yet gets them here (the hero's template will bring them).
            if (controller.WeaponSet.Slots.Length == 0 && player.GetComponent<Game.Character.HumanoidRig>() is { } rig)
            {
                HeroWeapons.Equip(player.SceneObject, rig);
                controller.Initialization();
            }
            bool drawn = WeaponDebugList.Give(controller, "Glock");
            Gang();
            Log.Info($"npc probe: the hero draws a gun: {drawn} {controller.currentWeapon?.Name}");
        }
        // One gangster at a time, the nearest still standing and still fighting.
        HumanoidNPC? target = null;
        foreach (var g in gang)
        {
            if (!g.SceneObject.ActiveSelf || NpcStatus(g).Dead) continue;
            if (g.CurrentController is SmartHumanoidController { CurrentActionState: ActionState.RunOut }) continue;
            target = g;
            break;
        }
        if (target == null) return;
        Face(player, target.Transform.Position);
        // A shot a brain's decision apart (its slow update comes every half second), so a hurt gangster gets the
        // chance to run before the next round finishes him: a steady aim hits with every shot.
        if (Time.GameTime - lastShotAt < ShotSpacing) return;
        if (controller.currentWeapon is RangedWeapon gun && gun.GetRangedAttackState() == RangedAttackState.Shoot)
        {
            gun.Attack(player, NpcStatus(target));
            shooting++;
            lastShotAt = Time.GameTime;
        }
    }

    private static HumanoidStatusNPC NpcStatus(BaseNPC npc) => (HumanoidStatusNPC)npc.StatusNpc!;

    private void Report(Player player)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"npc probe at {Time.GameTime - start:0.0} s: hero {player.Health.Current:0} hp at ({player.Transform.Position.X:0.0},{player.Transform.Position.Z:0.0});");
        foreach (var g in gang)
        {
            var s = NpcStatus(g);
            string what = s.currentRagdoll != null ? "ragdoll " + (s.currentWakeUper?.CurrentState.ToString() ?? "dead")
                : !g.SceneObject.ActiveSelf ? "gone"
                : g.CurrentController is SmartHumanoidController b ? $"{b.CurrentActionState} {b.WeaponController?.CurrentWeapon?.Name}" : "quiet";
            sb.Append(CultureInfo.InvariantCulture, $" {g.Name}@({g.Transform.Position.X:0.0},{g.Transform.Position.Z:0.0}) {s.Health.Current:0} {what};");
        }
        if (knocked != null) sb.Append(" knocked ").Append(knocked == null ? "-" : NpcStatus(knocked).currentRagdoll != null ? "lying" : "standing");
        sb.Append(CultureInfo.InvariantCulture, $" shots {shooting}");
        Log.Info(sb.ToString());
    }
}
