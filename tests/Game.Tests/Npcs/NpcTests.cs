/*
 * Tests the street NPCs headless: their looks, their switch between the quiet Simple brain and the
 * fighting Smart one, death and pick-ups, feelers, and the two ways they are placed. Each test
 * spawns NPCs from the pool of an NpcStreet, pushes them with a hit, an alarm or a direct
 * ChangeController, runs game time in 0.02 s frames, and then reads back the controller, targets,
 * health or position. The order inside a test matters: state is read either before any frame has
 * run, to show an immediate effect, or after a stated time, to show what the brain did with it.
 * Chases gather a text trace that is printed only when the assertion fails.
 */
using System.Numerics;
using Engine;
using Game.Character;
using Game.Content.Npcs;
using Game.Factions;
using Game.GlobalComponent;
using Game.PickUps;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;
using Tessaro.Enemy;
using Xunit;

namespace Game.Tests.Npcs;

/// <summary>Counts what the dying NPCs leave.</summary>
internal sealed class CountingPickUps : PickUpManager
{
    /// <summary>
    /// The overrides below don't call the base class, so a death only raises a number here and puts
    /// no pick-up into the scene.
    /// </summary>
    public int Money, HealthPacks, Bullets;

    public override void GenerateMoneyOnPoint(Vector3 position) => Money++;

    public override void GenerateHealthPackOnPoint(Vector3 position, HealthPackType type) => HealthPacks++;

    public override void GenerateBulletsOnPoint(Vector3 position, Tessaro.Weapons.AmmoTypes ammoType) => Bullets++;
}

public sealed class NpcTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own
    /// street, pool, factions and hero. Dispose must run after each one because the street sets the
    /// static NavMesh.Data and clears it there.
    /// </summary>
    private readonly NpcStreet street = new();

    public void Dispose() => street.Dispose();

    /// <summary>
    /// Not null here, because the street is built with its default of making a hero, who stands at
    /// the origin with 1000 health.
    /// </summary>
    private Player Hero => street.Hero!;

    [Fact]
    public void Every_kind_comes_from_the_pool_as_its_look_with_its_faction_health_and_the_quiet_brain()
    {
        // Nine kinds but eight looks further down: exactly one look is shared by two kinds. Adding
        // a kind or a look means changing these counts.
        Assert.Equal(9, NpcContent.Kinds.Count);
        var looks = new HashSet<string>();
        float x = 5f;
        foreach (var kind in NpcContent.Kinds)
        {
            // x grows before it is used, so the nine stand 2 m apart from x = 7 to x = 23 and
            // don't overlap.
            var npc = street.Spawn(kind, new Vector3(x += 2f, 0f, 10f));
            var status = NpcStreet.Status(npc);
            Assert.Equal(BaseNPC.NPCControllerType.Simple, npc.currentControllerType);
            Assert.IsType<SimpleHumanoidController>(npc.CurrentController);
            Assert.Equal(status.Health.Max, status.Health.Current);
            Assert.NotNull(status.Ragdoll);
            looks.Add(npc.GetComponent<BodySkin>()!.Look.Name);
        }
        Assert.Equal(8, looks.Count);
        Assert.Equal(Faction.Police, NpcStreet.Status(street.Spawn("Cop", new Vector3(0f, 0f, 20f))).Faction);
        var gangster = NpcStreet.Status(street.Spawn("RedGangster", new Vector3(2f, 0f, 20f)));
        Assert.Equal((Faction.Gang, 120f, ActionType.Agressive), (gangster.Faction, gangster.Health.Max, gangster.SmartActionType));
    }

    [Fact]
    public void A_hit_hurts_the_npc_turns_it_on_its_attacker_and_sends_the_cowards_around_running()
    {
        // Turned by 180 degrees, the gangster and the passer-by face the hero at the origin. The
        // passer-by is about 4.5 m from the gangster and the tourist about 79 m, so the hit has to
        // alarm the one and leave the other alone.
        var gangster = street.Spawn("RedGangster", new Vector3(0f, 0f, 8f), 180f);
        var passerby = street.Spawn("Passerby", new Vector3(4f, 0f, 6f), 180f);
        var far = street.Spawn("Tourist", new Vector3(60f, 0f, 60f));
        street.Seconds(0.5f);
        var status = NpcStreet.Status(gangster);
        status.OnHit(DamageType.MeleeHit, Hero, 30f, status.Transform.Position, Vector3.UnitZ, 0f);
        // 120 - 30 = 90: a melee hit on a standing body is taken at face value. No frame has run
        // since the hit, so the brains checked next must have switched inside OnHit itself.
        Assert.Equal(90f, status.Health.Current);
        Assert.Equal(BaseNPC.NPCControllerType.Smart, gangster.currentControllerType);
        var brain = (SmartHumanoidController)gangster.CurrentController!;
        Assert.Contains(Hero, brain.personalTargets);
        Assert.Equal(BaseNPC.NPCControllerType.Smart, passerby.currentControllerType);
        Assert.Equal(BaseNPC.NPCControllerType.Simple, far.currentControllerType);

        // Both distances are taken before time runs on, as the start for the comparisons at the
        // end: some 7.2 m for the passer-by and 8 m for the gangster.
        float passerbyStart = Vector3.Distance(passerby.Transform.Position, Hero.Transform.Position);
        float gangsterStart = Vector3.Distance(gangster.Transform.Position, Hero.Transform.Position);
        var trace = new System.Text.StringBuilder();
        // Ten steps of 0.2 s give the two 2 s to act. The passer-by's controller is fetched anew
        // in each step, and the cast throws if he has gone quiet in the meantime.
        for (int i = 0; i < 10; i++)
        {
            street.Seconds(0.2f);
            var pb = (SmartHumanoidController)passerby.CurrentController!;
            trace.Append($"t={Time.GameTime:0.0} g={gangster.Transform.Position} {brain.CurrentActionState} move={brain.moveToDestination} atk={brain.attackEnemy} tgt={brain.EnemyTarget?.Name} v={gangster.NPCRigidbody!.Velocity} fw={brain.AnimationController!.ForwardAmount} | p={passerby.Transform.Position} {pb.CurrentActionState}\n");
        }
        Assert.True(brain.CurrentActionState == ActionState.Enemy, trace.ToString());
        Assert.Same(Hero, brain.EnemyTarget);
        Assert.Equal(ActionState.RunOut, ((SmartHumanoidController)passerby.CurrentController!).CurrentActionState);
        Assert.True(Vector3.Distance(passerby.Transform.Position, Hero.Transform.Position) > passerbyStart + 3f, "the passer-by ran off " + trace);
        Assert.True(Vector3.Distance(gangster.Transform.Position, Hero.Transform.Position) < gangsterStart - 2f, "the gangster came at the hero");
    }

    [Fact]
    public void Npcs_placed_from_the_debug_list_stand_side_by_side_on_the_ground_not_on_each_others_heads()
    {
        var placed = new List<BaseNPC>();
        for (int i = 0; i < 3; i++)
        {
            // Each call passes the same viewer and distance, so nothing in the test itself keeps
            // the three apart.
            placed.Add(NpcDebugSpawner.Spawn("GreenGangster", Hero.Transform, 6f)!);
            street.Seconds(0.3f);
        }
        street.Seconds(1f);
        for (int i = 0; i < placed.Count; i++)
        {
            // The ground's top is at 0, so a height of at most 0.3 m rules out standing on
            // another's head. The inner loop then checks each pair once: 0-1, 0-2 and 1-2.
            Assert.InRange(placed[i].Transform.Position.Y, -0.2f, 0.3f);
            for (int j = i + 1; j < placed.Count; j++)
                Assert.True(Vector3.Distance(placed[i].Transform.Position, placed[j].Transform.Position) > 0.9f, $"{i} and {j} stand together");
        }
    }

    [Fact]
    public void An_alarm_leaves_a_friend_of_the_disturber_quiet_and_turns_a_neutral_one_smart()
    {
        var cop = street.Spawn("Cop", new Vector3(3f, 0f, 5f));
        var gangster = street.Spawn("RedGangster", new Vector3(-3f, 0f, 5f));
        var otherCop = street.Spawn("Cop", new Vector3(0f, 0f, 9f));
        street.Seconds(0.2f);
        // The disturber is a policeman for both: a stranger to the gangster, one of his own to the
        // cop. The gangster is told through his status and the cop directly, and both are checked
        // with no frame in between.
        NpcStreet.Status(gangster).OnStatusAlarm(NpcStreet.Status(otherCop));
        cop.OnAlarm(NpcStreet.Status(otherCop));
        Assert.Equal(BaseNPC.NPCControllerType.Simple, cop.currentControllerType);
        Assert.Equal(BaseNPC.NPCControllerType.Smart, gangster.currentControllerType);
    }

    [Fact]
    public void A_player_kill_is_a_crime_leaves_a_pick_up_and_gives_the_npc_back_to_the_pool()
    {
        // Has to be in the scene before the first kill, or the drops would not be counted.
        var pickups = new SceneObject("PickUps").AddComponent<CountingPickUps>();
        var gangster = street.Spawn("RedGangster", new Vector3(0f, 0f, 6f));
        var status = NpcStreet.Status(gangster);
        street.Seconds(0.2f);
        // 500 is far above the gangster's 120 health, so a single hit kills. The body, the pool
        // and the relations are all checked before another frame runs.
        status.OnHit(DamageType.Bullet, Hero, 500f, status.Transform.Position, Vector3.UnitZ, 0f);
        Assert.True(status.Dead);
        Assert.False(gangster.SceneObject.ActiveSelf);
        Assert.Null(street.Pool.PrefabOf(gangster.SceneObject));
        Assert.Equal(-1f, street.Factions.GetPlayerRelationsValue(Faction.Police)); // a gang member, yet the kill counts
        Assert.Equal(1, pickups.Money);

        // A hero at a fifth of his health gets health packs instead.
        Hero.Health.Setup(200f, 1000f);
        var passerby = NpcStreet.Status(street.Spawn("Passerby", new Vector3(2f, 0f, 6f)));
        // Die is called without a hit before it, and still costs two points: the police relation
        // goes from -1 after the gangster to -3. Money stays at 1, which shows that the health
        // pack came in place of it and not on top.
        passerby.Die(Hero);
        Assert.Equal(1, pickups.HealthPacks);
        Assert.Equal(1, pickups.Money);
        // Hurting a civilian was a crime too; killing it another.
        Assert.Equal(-3f, street.Factions.GetPlayerRelationsValue(Faction.Police));
    }

    [Fact]
    public void An_npc_outside_the_active_sectors_goes_back_to_the_pool_after_its_first_second()
    {
        // The camera by the near tourist marks where the active area is: he is about 14 m from it,
        // the other one almost 500 m.
        var cam = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(10f, 2f, 10f);
        new SceneObject("Sectors").AddComponent<SectorManager>();
        var near = street.Spawn("Tourist", new Vector3(20f, 0f, 20f));
        var away = street.Spawn("Tourist", new Vector3(350f, 0f, -350f));
        // Just short of the first second, when even the far one must still be there; 2.4 s after
        // the spawn he must be gone.
        street.Seconds(0.9f);
        Assert.True(away.SceneObject.ActiveSelf);
        street.Seconds(1.5f);
        Assert.False(away.SceneObject.ActiveSelf);
        // Going back to the pool also takes the brain off the NPC.
        Assert.Null(away.CurrentController);
        Assert.True(near.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_smart_npc_with_no_one_left_to_fight_looks_around_then_goes_quiet_with_a_fresh_brain()
    {
        var gangster = street.Spawn("GreenGangster", new Vector3(0f, 0f, 30f));
        street.Seconds(0.2f);
        var victim = NpcStreet.Status(street.Spawn("Tourist", new Vector3(2f, 0f, 33f)));
        // The alarm makes the gangster smart with the tourist as a personal target, so the
        // tourist's death leaves him without that enemy.
        gangster.OnAlarm(victim);
        var brain = (SmartHumanoidController)gangster.CurrentController!;
        Assert.Contains(victim, brain.personalTargets);
        victim.Die();
        Assert.True(street.Until(() => gangster.currentControllerType == BaseNPC.NPCControllerType.Simple, 8f), "went quiet");
        Assert.Empty(brain.personalTargets);

        // The brain from the pool starts without the last NPC's enemies.
        NpcStreet.Status(gangster).OnHit(DamageType.MeleeHit, Hero, 1f, Vector3.Zero, Vector3.Zero, 0f);
        var again = (SmartHumanoidController)gangster.CurrentController!;
        // The same brain object comes back from the pool, so the list of targets holding the hero
        // alone proves that it was cleared and not that a new brain was made.
        Assert.Same(brain, again);
        Assert.Equal(new HitEntity[] { Hero }, again.personalTargets);
    }

    [Fact]
    public void A_passer_by_turning_on_the_hero_finds_the_fighting_machine_bound_since_the_pool_filled()
    {
        // Two from the pool, which binds each copy's animator to every brain's machine as it fills.
        var first = street.Spawn("Passerby", new Vector3(0f, 0f, 30f));
        // Only this second copy is measured; the first one is there to take the one-time costs.
        var npc = street.Spawn("Passerby", new Vector3(3f, 0f, 30f));
        street.Seconds(0.1f);
        // The first turns smart first: the brain's own first-time costs.
        first.ChangeController(BaseNPC.NPCControllerType.Smart);
        street.Seconds(0.1f);
        var animator = npc.NPCAnimator!;
        // The counter only grows and covers this thread alone, so the difference is what the
        // switch and the two frames after it allocated, whether or not a collection ran.
        long before = GC.GetAllocatedBytesForCurrentThread();
        npc.ChangeController(BaseNPC.NPCControllerType.Smart);
        street.Fx.RunFrames(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(Game.Content.Npcs.NpcAnimation.Smart, animator.Controller);
        Assert.True(animator.IsInitialized, "it animates with the machine");
        // Binding the machine at the switch was 20 KB.
        Assert.InRange(bytes, 0, 4096);
    }

    [Fact]
    public void A_feeler_is_blocked_by_something_solid_ahead_but_not_by_its_own_body_a_trigger_or_what_has_gone()
    {
        var npc = street.Spawn("GreenGangster", new Vector3(0f, 0f, 30f));
        street.Seconds(0.1f);
        npc.ChangeController(BaseNPC.NPCControllerType.Smart);
        var brain = (SmartHumanoidController)npc.CurrentController!;
        // Single throws unless the brain has exactly one front feeler; the true also finds it when
        // it is inactive.
        var front = brain.GetComponentsInChildren<SmartHumanoidCollisionTrigger>(true).Single(f => f.Type == SmartHumanoidCollisionTrigger.SensorType.Front);
        Assert.False(front.Sense(npc.Transform), "its own capsule and the street under the box");

        var post = new SceneObject("Post") { Layer = Game.Content.GameLayers.SimpleStaticObject };
        post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2f, 0.3f);
        // The post and the zone both stand right at the feeler, so only being solid, a trigger or
        // inactive can decide the answer.
        post.Transform.Position = front.Transform.Position;
        var trigger = new SceneObject("Zone") { Layer = Game.Content.GameLayers.SimpleStaticObject };
        var zone = trigger.AddComponent<BoxCollider>();
        zone.Size = new Vector3(3f, 3f, 3f);
        zone.IsTrigger = true;
        trigger.Transform.Position = front.Transform.Position;
        post.SetActive(false);
        // No frame runs between placing the colliders and asking the feeler, so the new positions
        // have to be handed to the physics by hand. The last check goes without this: switching
        // the post off must be enough.
        Physics.SyncTransforms();
        Assert.False(front.Sense(npc.Transform), "a trigger");
        post.SetActive(true);
        Physics.SyncTransforms();
        Assert.True(front.Sense(npc.Transform), "the post");
        post.SetActive(false);
        Assert.False(front.Sense(npc.Transform), "the post is gone");
    }

    [Theory]
    [InlineData("GreenGangster")]
    [InlineData("RedGangster")]
    [InlineData("Cop")]
    public void A_hostile_npc_that_sees_the_hero_comes_at_him_and_hurts_him(string kind)
    {
        // Needed for the Cop case, where the police must be the hero's enemies; the gangsters run
        // with it too.
        street.Factions.ChangePlayerRelations(Game.Factions.Faction.Police, Relations.Hostile);
        var npc = street.Spawn(kind, new Vector3(0f, 0f, 9f), 180f);
        street.Seconds(0.1f);
        npc.ChangeController(BaseNPC.NPCControllerType.Smart);
        var brain = (SmartHumanoidController)npc.CurrentController!;
        var trace = new System.Text.StringBuilder();
        // Up to 8 s in steps of 0.5 s, with the result read only at the end. The trace shows
        // whether a failure came from the walk, the weapon or the attack.
        for (int i = 0; i < 16; i++)
        {
            street.Seconds(0.5f);
            trace.Append($"t={Time.GameTime:0.0} at={npc.Transform.Position} {brain.CurrentActionState} atk={brain.attackEnemy} w={brain.WeaponController!.CurrentWeapon?.Name} ms={brain.currentAttackState.MeleeAttackState} rs={brain.currentAttackState.RangedAttackState} hero={Hero.Health.Current}\n");
        }
        Assert.True(Hero.Health.Current < Hero.Health.Max, trace.ToString());
        Assert.Same(Hero, brain.EnemyTarget);
    }

    [Fact]
    public void A_spawn_point_keeps_its_people_and_replaces_one_that_left_once_the_player_is_far_enough()
    {
        var o = new SceneObject("Square");
        o.Transform.Position = new Vector3(0f, 0f, 40f);
        // The settings below are made before the first frame, so the first filling already uses
        // them.
        var point = o.AddComponent<Game.City.NpcSpawnPoint>();
        point.Kinds = new[] { "Tourist", "Passerby" };
        point.Count = 3;
        point.Radius = 4f;
        point.RespawnDelay = 1f;
        street.Seconds(0.1f);
        Assert.Equal(3, point.Spawned.Count);
        // Half a metre over the radius of 4 allows for the steps taken in the first 0.1 s. The
        // kinds are dealt in turn and start over, so the third is a Tourist again.
        Assert.All(point.Spawned, n => Assert.True(Vector3.Distance(n.Transform.Position, o.Transform.Position) <= 4.5f));
        Assert.Equal(new[] { "Tourist(Clone)", "Passerby(Clone)", "Tourist(Clone)" }, point.Spawned.Select(n => n.Name));

        // One dies: with the player 40 m away (nearer than the 45 m) nobody new appears under his eyes.
        NpcStreet.Status(point.Spawned[0]).Die(Hero);
        Assert.Equal(2, point.Spawned.Count);
        // More than four times the respawn delay of 1 s, so it is the player's distance and not
        // the delay that keeps the place empty. Moved to z = -20 he is 60 m away, and the third
        // one comes.
        street.Seconds(4.5f);
        Assert.Equal(2, point.Spawned.Count);
        Hero.Transform.Position = new Vector3(0f, 0f, -20f);
        street.Seconds(2.5f);
        Assert.Equal(3, point.Spawned.Count);
    }

    [Fact]
    public void The_debug_spawner_places_the_kind_in_front_of_the_viewer_facing_him()
    {
        var viewer = new SceneObject("Viewer").Transform;
        // Turned by 90 degrees the viewer looks along +X, so 6 m ahead of (10, 0, 10) is (16, 0,
        // 10), and an NPC facing him looks along -X; 0.99 allows about 8 degrees off.
        viewer.SetPositionAndRotation(new Vector3(10f, 0f, 10f), Rotations.Euler(0f, 90f, 0f));
        var npc = NpcDebugSpawner.Spawn("Cop", viewer, 6f);
        Assert.NotNull(npc);
        Assert.True(Vector3.Distance(new Vector3(16f, 0f, 10f), npc!.Transform.Position) < 0.5f, $"at {npc.Transform.Position}");
        Assert.True(Vector3.Dot(npc.Transform.Forward, -Vector3.UnitX) > 0.99f);
        Assert.Equal(Faction.Police, NpcStreet.Status(npc).Faction);
        // An unknown kind gives null here, while NpcStreet.Spawn throws for one.
        Assert.Null(NpcDebugSpawner.Spawn("NoSuchKind", viewer, 6f));
    }
}
