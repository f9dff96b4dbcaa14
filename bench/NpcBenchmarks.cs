using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.Bodies;
using Game.Content.Hero;
using Game.Content.Npcs;
using Game.Content.Weapons;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;
using Tessaro.Enemy;

namespace Bench;

/// <summary>
/// Twenty smart NPCs in a fight on a flat street with its navigation mesh: gang members with bats and fists close in on
/// a hero who cannot die, gunmen shoot at him from their range; nobody dies, so the fight holds its steady state. Each host frame is one physics step: the
/// bodies, their brains' slow decisions, the navigation agents, the animators with root motion, the weapons and the
/// world step for their bodies. After a warm-up the fight is in its steady state (everyone at the hero).
/// </summary>
[MemoryDiagnoser]
public class NpcBenchmarks
{
    private static readonly string[] Kinds = { "RedGangster", "GreenGangster", "RedGunman", "GreenGangster" };

    private HeadlessFixture fx = null!;

    [GlobalSetup]
    public void Setup()
    {
        fx = new HeadlessFixture(frameTime: 0.02f, rethrowCallbackExceptions: false);
        GameLayers.Register();
        BodyTemplates.Register();
        WeaponTemplates.Register();
        HeroContent.Register();
        NpcContent.Register();
        var ground = new SceneObject("Street") { Layer = GameLayers.Terrain };
        ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 2f, 300f);
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        NavMesh.Data = NavMeshBuilder.Build(new[] { NavMeshSource.Rectangle(Vector3.Zero, new Vector2(300f, 300f)) },
            new NavMeshBuildSettings { AgentRadius = 0.4f, TileSize = 32f });
        var pool = new SceneObject("PoolManager").AddComponent<PoolManager>();
        var factions = new SceneObject("Factions").AddComponent<FactionsManager>();
        new SceneObject("TargetManager").AddComponent<TargetManager>();
        factions.ChangePlayerRelations(Faction.Gang, Relations.Hostile);
        var hero = Hero();
        var fighters = new List<(string, bool)>();
        for (int i = 0; i < 20; i++) fighters.Add((Kinds[i % Kinds.Length], true));
        NpcScene.PrewarmPools(fighters);
        var npcs = new List<BaseNPC>();
        for (int i = 0; i < 20; i++)
        {
            float angle = i * MathF.Tau / 20f;
            var at = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (8f + i % 3 * 3f);
            npcs.Add(pool.GetFromPool(Templates.Get(Kinds[i % Kinds.Length])!, at, Rotations.LookRotation(-at)).GetComponent<BaseNPC>()!);
        }
        fx.RunFrames(5);
        foreach (var npc in npcs)
        {
            // Nobody dies, so the fight stays as it is for as long as the benchmark runs.
            npc.StatusNpc!.Immortal = true;
            npc.ChangeController(BaseNPC.NPCControllerType.Smart, out var brain);
            (brain as SmartHumanoidController)?.AddTarget(hero, false);
        }
        // A long warm-up: the physics engine's own per-body contact sets and islands grow to the crowd's working
        // sizes over the first thousands of frames of a fight (each time more bodies touch at once than before),
        // and allocate nothing after that.
        fx.RunFrames(20000);
        int fighting = 0;
        foreach (var npc in npcs)
            if (npc.CurrentController is SmartHumanoidController { EnemyTarget: not null }) fighting++;
        Console.WriteLine($"// {fighting} of {npcs.Count} NPCs fight the hero after the warm-up");
    }

    // The hero's body without its driver: a registered, immortal player on a capsule the NPCs see and hit.
    private static Player Hero()
    {
        var o = new SceneObject("Player") { Tag = "Player", Layer = GameLayers.Player };
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var p = o.AddComponent<Player>();
        p.Faction = Faction.Player;
        p.MainCollider = capsule;
        p.NpcShootVectorOffset = new Vector3(0f, 1.3f, 0f);
        p.Immortal = true;
        p.Enabled = false;
        EntityManager.Ensure().Register(p);
        EntityManager.Ensure().RegisterPlayer(p);
        var manager = new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        manager.Player = p;
        manager.PlayerSignlineMask = NpcContent.WorldMask;
        return p;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NavMesh.Data = null;
        fx.Dispose();
    }

    [Benchmark(Description = "20 smart NPCs fighting the hero: one frame")]
    public void Fight() => fx.Step();
}
