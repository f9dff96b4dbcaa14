using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.Weapons;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Bench;

/// <summary>
/// Fifty projectiles in flight (25 rockets flown by the physics engine, 25 homing missiles steering along their
/// legs) and ten burning fields ticking on a dummy each, headless. One op is one frame of one physics step (0.02 s);
/// the difference to the empty frame is what the projectiles and areas cost per step. A step must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class WeaponBenchmarks
{
    private const float Dt = 0.02f;
    private HeadlessFixture? fixture;

    [GlobalSetup(Targets = new[] { nameof(Step_without_projectiles) })]
    public void SetupEmpty() => Open(false);

    [GlobalSetup(Targets = new[] { nameof(Step_with_50_projectiles_and_10_areas) })]
    public void SetupFull() => Open(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        fixture?.Dispose();
        fixture = null;
    }

    [Benchmark(Baseline = true)]
    public void Step_without_projectiles() => fixture!.Step(Dt);

    [Benchmark]
    public void Step_with_50_projectiles_and_10_areas() => fixture!.Step(Dt);

    private void Open(bool full)
    {
        fixture = new HeadlessFixture(Dt);
        GameLayers.Register();
        WeaponTemplates.Register();
        var pool = new SceneObject("PoolManager").AddComponent<PoolManager>();
        var owner = new SceneObject("Owner").AddComponent<HitEntity>();
        owner.Faction = Faction.Player;
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        fixture.Step(Dt);
        if (!full) return;
        pool.InitPoolingPrefab(Templates.Get(WeaponTemplates.Rocket)!, 30);
        pool.InitPoolingPrefab(Templates.Get(WeaponTemplates.HomingMissile)!, 30);
        pool.InitPoolingPrefab(Templates.Get(WeaponTemplates.FlashField)!, 12);
        for (int i = 0; i < 25; i++)
        {
            // Rockets climbing away slowly, so they stay in flight for the whole run.
            var at = new Vector3(-60f + i * 5f, 20f, 0f);
            var p = pool.GetFromPool(Templates.Get(WeaponTemplates.Rocket)!, at, Quaternion.Identity).GetComponent<BallisticProjectile>()!;
            p.Init(owner);
            p.rigidBody!.Velocity = new Vector3(0f, 0.5f, 2f);
        }
        for (int i = 0; i < 25; i++)
        {
            var at = new Vector3(-60f + i * 5f, 30f, -100f);
            var m = pool.GetFromPool(Templates.Get(WeaponTemplates.HomingMissile)!, at, Quaternion.Identity).GetComponent<HomingProjectile>()!;
            m.Speed = 0.5f;
            m.Init(at + new Vector3(0f, 0f, 5000f), owner, -1f, -1f, DamageType.Explosion, 0f);
        }
        for (int i = 0; i < 10; i++)
        {
            var at = new Vector3(-50f + i * 10f, 0f, 100f);
            var dummy = new SceneObject("Dummy") { Layer = GameLayers.Character };
            dummy.Transform.Position = at;
            var c = dummy.AddComponent<CapsuleCollider>();
            c.Radius = 0.4f;
            c.Height = 1.8f;
            c.Center = new Vector3(0f, 0.9f, 0f);
            var e = dummy.AddComponent<HitEntity>();
            e.Immortal = true;
            var area = pool.GetFromPool(Templates.Get(WeaponTemplates.FlashField)!, at + new Vector3(0f, 0.5f, 0f), Quaternion.Identity).GetComponent<DamageOverTimeArea>()!;
            area.EffectDuration = 0f;
            Physics.SyncTransforms();
            area.Activate(owner);
        }
        // Past the first steps' one-off work (first contacts, buffers growing).
        for (int i = 0; i < 50; i++) fixture.Step(Dt);
    }
}
