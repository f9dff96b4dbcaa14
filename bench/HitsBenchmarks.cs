/*
 * Setup lays out one fixed scene of box colliders, and the benchmarks then query it without moving
 * anything or stepping the host again, so each call meets the same geometry. The two casts share a
 * shooter and differ only in their prepared rays. The searches go through the target manager or
 * the entity registry, so they depend on the entities and camera Setup creates.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Factions;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;
using Tessaro.Enemy;

namespace Bench;

/// <summary>
/// Aiming and the registry with 20 NPCs and a hero in a street of boxes: one hit-scan cast that meets a body, one
/// that pierces a car, the auto-aim search, the NPC search an alarm makes, and the nearest-entity search.
/// </summary>
[MemoryDiagnoser]
public class HitsBenchmarks
{
    private HeadlessFixture fx = null!;
    private TargetManager aim = null!;
    private HitEntity shooter = null!;
    /// <summary>
    /// Kept across calls so that the alarm search is not charged for a new list each time.
    /// </summary>
    private readonly List<BaseStatusNPC> found = new();
    private Ray atBody, atCar;

    [GlobalSetup]
    public void Setup()
    {
        fx = new HeadlessFixture(rethrowCallbackExceptions: false);
        GameLayers.Register();
        new SceneObject("Factions").AddComponent<FactionsManager>();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        aim = new SceneObject("TargetManager").AddComponent<TargetManager>();
        aim.Camera = cam;
        var hero = Body<Player>("Hero", Vector3.Zero, Faction.Player, GameLayers.Player);
        // Only the Player component is switched off; its collider stays in the scene and it still
        // serves as the shooter.
        hero.Enabled = false;
        shooter = hero;
        var manager = new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        manager.Player = hero;
        for (int i = 0; i < 20; i++)
        {
            // The crowd spans x from -20 to 18 in three staggered rows at z 12, 13 and 14; Npc10,
            // for instance, stands at (0, 0, 13).
            var npc = Body<BaseStatusNPC>("Npc" + i, new Vector3(-20f + i * 2f, 0f, 12f + i % 3), Faction.Civilian, GameLayers.Character);
            npc.Initialization(true);
        }
        // Boxes 5 m wide at 5 m spacing join into one unbroken wall from x -32.5 to 27.5.
        for (int i = 0; i < 12; i++) Body<HitEntity>("Wall" + i, new Vector3(-30f + i * 5f, 0f, 30f), Faction.NoneFaction, 0, new Vector3(5f, 10f, 1f));
        Body<Tessaro.Vehicle.VehicleStatus>("Car", new Vector3(6f, 0f, 6f), Faction.Gang, GameLayers.Vehicle, new Vector3(2f, 1.5f, 4f));
        Body<HitEntity>("Driver", new Vector3(6f, 0f, 7f), Faction.Gang, GameLayers.Character, new Vector3(0.5f, 0.5f, 0.5f));
        // Starts at z 1, beyond the hero's own 1 m box, which ends at z 0.5, and runs straight
        // along z into Npc10, whose near face is at z 12.5.
        atBody = new Ray(new Vector3(0f, 0f, 1f), Vector3.Normalize(new Vector3(0f, 0f, 12f) - new Vector3(0f, 0f, 1f)));
        atCar = new Ray(new Vector3(0f, 0f, 1f), Vector3.Normalize(new Vector3(6f, 0f, 6f) - new Vector3(0f, 0f, 1f)));
        fx.Step(1f / 60f);
    }

    /// <summary>
    /// The collider is centred on the given position, and without a size it is a 1 m cube.
    /// </summary>
    private static T Body<T>(string name, Vector3 at, Faction faction, int layer, Vector3? size = null) where T : HitEntity, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var e = o.AddComponent<T>();
        e.Faction = faction;
        return e;
    }

    [GlobalCleanup]
    public void Cleanup() => fx.Dispose();

    /// <summary>
    /// The result is returned so that the call cannot be optimised away as unused.
    /// </summary>
    [Benchmark(Description = "hit-scan cast at a body")]
    public TargetType CastAtBody() => aim.CastWithRayFunction(shooter, atBody, 100f).TargetType;

    [Benchmark(Description = "hit-scan cast through a car to its driver")]
    public TargetType CastThroughCar() => aim.CastWithRayFunction(shooter, atCar, 100f).TargetType;

    [Benchmark(Description = "auto-aim search")]
    public void AutoAimSearch() => aim.SlowUpdateFunction();

    [Benchmark(Description = "NPCs within 20 m in the hero's sight (an alarm's search)")]
    public int AlarmSearch()
    {
        EntityManager.Ensure().CollectClosestNPCs(new Vector3(0f, 0f, 12f), 20f, true, found);
        return found.Count;
    }

    [Benchmark(Description = "nearest entity within 30 m")]
    public HitEntity? Nearest() => EntityManager.Ensure().Find(new Vector3(3f, 0f, 10f), 30f, "Player");
}
