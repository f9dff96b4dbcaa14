using System.Numerics;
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

namespace Game.Tests.Npcs;

/// <summary>
/// A street for NPC tests: flat ground with its navigation mesh, the pool, the factions, the aiming manager the NPC
/// guns shoot through, the templates of bodies, weapons, the hero's get-up and the NPCs, and a hero to fight.
/// </summary>
internal sealed class NpcStreet : IDisposable
{
    public readonly HeadlessFixture Fx = new(frameTime: 0.02f);
    public readonly PoolManager Pool;
    public readonly FactionsManager Factions;
    public Player? Hero;

    public NpcStreet(bool hero = true)
    {
        GameLayers.Register();
        BodyTemplates.Register();
        WeaponTemplates.Register();
        HeroContent.Register();
        NpcContent.Register();
        var ground = new SceneObject("Street") { Layer = GameLayers.Terrain };
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 2f, 200f);
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        NavMesh.Data = NavMeshBuilder.Build(new[] { NavMeshSource.Rectangle(Vector3.Zero, new Vector2(200f, 200f)) },
            new NavMeshBuildSettings { AgentRadius = 0.4f, TileSize = 32f });
        Pool = new SceneObject("PoolManager").AddComponent<PoolManager>();
        Factions = new SceneObject("Factions").AddComponent<FactionsManager>();
        new SceneObject("TargetManager").AddComponent<TargetManager>();
        if (hero) Hero = MakeHero(Vector3.Zero);
    }

    /// <summary>The hero's body without its driver: a registered player on a capsule that the NPCs can see and hit.</summary>
    public static Player MakeHero(Vector3 at)
    {
        var p = WindowProbe.Scenes.NpcStreetScenes.StandIn(at, immortal: false);
        p.Health.Setup(1000f, 1000f);
        return p;
    }

    public HumanoidNPC Spawn(string kind, Vector3 at, float yaw = 0f)
    {
        var template = Templates.Get(kind) ?? throw new InvalidOperationException("no template " + kind);
        return Pool.GetFromPool(template, at, Rotations.Euler(0f, yaw, 0f)).GetComponent<HumanoidNPC>()!;
    }

    public static HumanoidStatusNPC Status(BaseNPC npc) => (HumanoidStatusNPC)npc.StatusNpc!;

    public void Seconds(float s) => Fx.RunFrames((int)MathF.Round(s / 0.02f));

    public bool Until(Func<bool> condition, float seconds) => Fx.RunUntil(condition, (int)(seconds / 0.02f));

    public void Dispose()
    {
        NavMesh.Data = null;
        Fx.Dispose();
    }
}
