/*
 * Checks the registry that keeps track of live, killed and alarming entities, with small scenes of
 * bodies placed at known distances. Each test puts bodies around the origin, acts through the
 * registry or through the bodies themselves, then reads the registry's sets and the alarm counters
 * of the NPCs. The constructor sets up layers, factions and the registry before any body is made.
 * The later tests follow entries out of the registry again, by destruction, by return to the pool
 * and by loading the scene anew.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;
using Tessaro.Enemy;
using Xunit;

namespace Game.Tests.Hits;

/// <summary>The registry of hittable things: alarms, the kill award, the searches, clean-up and its hygiene.</summary>
public sealed class EntityRegistryTests : IDisposable
{
    /// <summary>
    /// 50 frames make one second, so the two-second pause between alarms is 100 frames.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    public EntityRegistryTests()
    {
        HitsKit.Layers();
        new SceneObject("Factions").AddComponent<FactionsManager>();
        // As the play scene's builder does: the registry exists before the first body registers.
        EntityManager.Ensure();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Asked for at each use instead of being kept in a field, so a test that loads a scene again
    /// does not hold on to an earlier reference.
    /// </summary>
    private static EntityManager Registry => EntityManager.Ensure();

    [Fact]
    public void An_alarm_reaches_the_npcs_in_range_in_sight_once_per_two_seconds()
    {
        var hero = HitsKit.Hero(Vector3.Zero);
        // Each body fails or passes for one reason. With a radius of 20, Near at 10 m is in reach
        // and Far at 30 m is not; the others are in range and differ in being switched off,
        // hidden, of another faction or action, or the disturber itself.
        var near = HitsKit.Npc("Near", new Vector3(10f, 0f, 0f), Faction.Civilian);
        var far = HitsKit.Npc("Far", new Vector3(30f, 0f, 0f), Faction.Civilian);
        var asleep = HitsKit.Npc("Inactive", new Vector3(5f, 0f, 0f), Faction.Civilian);
        asleep.SceneObject.SetActive(false);
        var hidden = HitsKit.Npc("Hidden", new Vector3(0f, 0f, 12f), Faction.Civilian);
        // Stands halfway between the alarm's centre and Hidden, who at 12 m would otherwise be
        // within the radius.
        HitsKit.Box("Wall", new Vector3(0f, 0f, 6f), new Vector3(4f, 4f, 0.5f));
        var brave = HitsKit.Npc("Brave", new Vector3(-8f, 0f, 0f), Faction.Gang, ActionType.Agressive);
        var cop = HitsKit.Npc("Cop", new Vector3(-6f, 0f, 0f), Faction.Police, ActionType.Agressive);
        var disturber = HitsKit.Npc("Disturber", new Vector3(3f, 0f, 0f), Faction.Gang);
        fx.Step();

        Registry.OverallAlarm(disturber, null, Vector3.Zero, 20f);
        Assert.Equal(1, near.Alarms);
        Assert.Equal(1, cop.Alarms);
        Assert.Equal(0, far.Alarms);
        Assert.Equal(0, asleep.Alarms);
        Assert.Equal(0, hidden.Alarms);
        Assert.Equal(0, brave.Alarms);
        Assert.Equal(0, disturber.Alarms);

        fx.RunFrames(95); // 1.9 s later: too soon
        Registry.OverallAlarm(disturber, null, Vector3.Zero, 20f);
        Assert.Equal(1, near.Alarms);
        fx.RunFrames(5); // 2.0 s
        // The refused call at 1.9 s did not start the wait again: only 0.1 s has passed since
        // then, yet this one goes through.
        Registry.OverallAlarm(disturber, null, Vector3.Zero, 20f);
        Assert.Equal(2, near.Alarms);

        // Without a disturber nothing happens; a null disturber is ignored.
        Registry.OverallAlarm(null, null, Vector3.Zero, 20f);
        Assert.Equal(2, near.Alarms);
        Assert.NotNull(hero);
    }

    /// <summary>
    /// Two separate tests can alarm an NPC: its own action, and friendship with the victim. The
    /// Soldier passes by friendship only and counts 1, the Passer-by passes both and counts 2, and
    /// the Gangster passes neither. The victim itself is alarmed once.
    /// </summary>
    [Fact]
    public void A_friend_of_the_victim_is_alarmed_even_with_a_smart_action_and_twice_when_both_tests_pass()
    {
        HitsKit.Hero(Vector3.Zero);
        var victim = HitsKit.Npc("Victim", new Vector3(4f, 0f, 0f), Faction.Civilian);
        var friend = HitsKit.Npc("Soldier", new Vector3(6f, 0f, 0f), Faction.Military, ActionType.Agressive);
        var coward = HitsKit.Npc("Passer-by", new Vector3(8f, 0f, 0f), Faction.Civilian);
        var stranger = HitsKit.Npc("Gangster", new Vector3(9f, 0f, 0f), Faction.Gang, ActionType.Agressive);
        var attacker = HitsKit.Npc("Attacker", new Vector3(2f, 0f, 0f), Faction.Gang);
        fx.Step();
        Registry.OverallAlarm(attacker, victim, victim.Transform.Position, 20f);
        Assert.Equal(1, friend.Alarms);
        Assert.Equal(2, coward.Alarms);
        Assert.Equal(0, stranger.Alarms);
        Assert.Equal(1, victim.Alarms);
    }

    [Fact]
    public void A_kill_by_the_player_pays_the_whole_part_of_its_experience_unless_the_victim_is_a_friend()
    {
        new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        new SceneObject("LevelManager").AddComponent<LevelManager>();
        var hero = HitsKit.Hero(Vector3.Zero);
        var kills = new List<HitEntity>();
        Registry.PlayerKillEvent += kills.Add;

        var gangster = HitsKit.Body<HitEntity>("Gangster", new Vector3(3f, 0f, 0f), Faction.Gang);
        // The fraction is dropped, not rounded: 12.9 pays 12.
        gangster.ExperienceForAKill = 12.9f;
        gangster.Initialization(true);
        gangster.OnHit(DamageType.Bullet, hero, 500f, Vector3.Zero, Vector3.UnitX, 0f);
        Assert.Equal(12, PlayerInfoManager.Experience);
        Assert.Equal(new HitEntity[] { gangster }, kills);
        Assert.True(Registry.EntityWasKilled(gangster));
        Assert.DoesNotContain(gangster, Registry.Enemies);

        // Makes the next victim's faction friendly to the player. The kill is still announced, so
        // the list grows to 2, but its 50 points are not paid and experience stays at 12.
        FactionsManager.Instance.ChangePlayerRelations(Faction.Civilian, Relations.Friendly);
        var friend = HitsKit.Body<HitEntity>("Friend", new Vector3(4f, 0f, 0f), Faction.Civilian);
        friend.ExperienceForAKill = 50f;
        friend.Initialization(true);
        friend.Die(hero);
        Assert.Equal(12, PlayerInfoManager.Experience);
        Assert.Equal(2, kills.Count);

        // Deaths without an author, or by someone else, pay nothing and cannot fail.
        var drowned = HitsKit.Body<HitEntity>("Drowned", new Vector3(5f, 0f, 0f), Faction.Gang);
        drowned.Initialization(true);
        drowned.Die();
        // The killer here is a body other than the player, so neither the experience nor the list
        // of the player's kills may change.
        var shot = HitsKit.Body<HitEntity>("Shot", new Vector3(6f, 0f, 0f), Faction.Gang);
        shot.Initialization(true);
        shot.Die(gangster);
        Assert.Equal(12, PlayerInfoManager.Experience);
        Assert.Equal(2, kills.Count);
        Assert.True(Registry.EntityWasKilled(drowned));
    }

    [Fact]
    public void A_death_with_no_owner_or_no_player_or_a_destroyed_owner_cannot_fail()
    {
        var lone = HitsKit.Body<HitEntity>("Lone", Vector3.Zero, Faction.Gang);
        lone.Initialization(true);
        var ghost = HitsKit.Body<HitEntity>("Ghost", Vector3.One, Faction.Gang);
        // Makes Ghost the last to have hurt Lone, without killing him. Ghost is then destroyed, so
        // Lone's death follows a hit whose author no longer exists.
        lone.OnHit(DamageType.Bullet, ghost, 10f, Vector3.Zero, Vector3.Zero, 0f);
        SceneObject.Destroy(ghost.SceneObject);
        fx.Step();
        lone.Die();
        // The registry must also put up with a null entity; the checks after it show that Lone's
        // record is untouched.
        Registry.OnDeath(null!);
        Assert.True(lone.Dead);
        Assert.True(Registry.EntityWasKilled(lone));
    }

    [Fact]
    public void Find_gives_the_nearest_live_entity_strictly_inside_the_radius_and_skips_the_ignored_tag()
    {
        var a = HitsKit.Body<HitEntity>("A", new Vector3(3f, 0f, 0f), Faction.Gang);
        var b = HitsKit.Body<HitEntity>("B", new Vector3(5f, 0f, 0f), Faction.Gang);
        var tagged = HitsKit.Body<HitEntity>("Tagged", new Vector3(1f, 0f, 0f), Faction.Gang);
        tagged.SceneObject.Tag = "Player";
        foreach (var e in new[] { a, b, tagged }) e.Initialization(true);
        // Tagged at 1 m is nearer but skipped, so A at 3 m wins over B at 5 m. With no tag to
        // ignore, the next line gets Tagged.
        Assert.Same(a, Registry.Find(Vector3.Zero, 10f, "Player"));
        Assert.Same(tagged, Registry.Find(Vector3.Zero, 10f, null));
        // A lies exactly 3 m away, and the border does not count as inside.
        Assert.Null(Registry.Find(Vector3.Zero, 3f, "Player"));
        Assert.Null(Registry.Find(Vector3.Zero, 0f, null));
        // Destroying the nearest body must free its place: the same search now gives B, and A has
        // left the live set.
        SceneObject.Destroy(a.SceneObject);
        fx.Step();
        Assert.Same(b, Registry.Find(Vector3.Zero, 10f, "Player"));
        Assert.DoesNotContain(a, Registry.Enemies);
    }

    [Fact]
    public void Pooled_npcs_leave_every_set_when_they_go_back_and_the_clean_up_keeps_the_player()
    {
        var pool = new SceneObject("Pool").AddComponent<PoolManager>();
        var hero = HitsKit.Hero(Vector3.Zero);
        var template = SceneObject.CreateTemplate("Walker");
        template.AddComponent<BaseNPC>().QuietControllerType = BaseNPC.NPCControllerType.None; // a body without brains
        template.AddComponent<BaseStatusNPC>().Faction = Faction.Civilian;
        var near = pool.GetFromPool(template, new Vector3(20f, 0f, 0f), Quaternion.Identity).GetComponent<BaseStatusNPC>()!;
        var far = pool.GetFromPool(template, new Vector3(300f, 0f, 0f), Quaternion.Identity).GetComponent<BaseStatusNPC>()!;
        Assert.Contains(near, Registry.Enemies);
        // Gives Near an entry among the alarm callers. The radius of 1 m reaches no NPC, yet the
        // caller is recorded, so the later count of 0 shows that the entry went with him.
        Registry.OverallAlarm(near, null, Vector3.Zero, 1f);
        Assert.Equal(1, Registry.AlarmCallerCount);

        // Near at 20 m falls within the radius and Far at 300 m does not. The hero stands at the
        // very centre and must still be left alone.
        Registry.ReturnToPoolAllEnemiesAroundPoint(Vector3.Zero, PlayerDieManager.ClearAroundRadius);
        Assert.False(near.SceneObject.ActiveSelf);
        Assert.DoesNotContain(near, Registry.Enemies);
        Assert.Equal(0, Registry.AlarmCallerCount);
        Assert.Contains(far, Registry.Enemies);
        Assert.Contains(hero, Registry.Enemies);
        Assert.True(hero.SceneObject.ActiveSelf);

        // A killed NPC is on record until its object is back in the pool, then nowhere.
        far.Die();
        // No frame runs after Die, so the record is already gone when the call returns. A plain
        // HitEntity, as in the tests above, stays on record after its death.
        Assert.False(Registry.EntityWasKilled(far));
        Assert.DoesNotContain(far, Registry.Enemies);

        // Taken again, it is live again.
        var again = pool.GetFromPool(template, new Vector3(5f, 0f, 0f), Quaternion.Identity).GetComponent<BaseStatusNPC>()!;
        Assert.Contains(again, Registry.Enemies);
        Assert.False(again.Dead);
    }

    [Fact]
    public void Entries_of_a_scene_are_gone_after_it_is_loaded_again()
    {
        // The scene holds two live entries, the Thug and the hero, and one killed, the Victim.
        // Loading it twice must give these same counts again, not 4 and 2.
        SceneManager.Register("registry-a", -1, _ =>
        {
            var e = HitsKit.Body<HitEntity>("Thug", Vector3.One, Faction.Gang);
            e.Initialization(true);
            HitsKit.Hero(Vector3.Zero);
            var killed = HitsKit.Body<HitEntity>("Victim", Vector3.One * 2f, Faction.Civilian);
            killed.Initialization(true);
            killed.Die();
        });
        SceneManager.LoadScene("registry-a");
        fx.Step();
        // Copied into an array, because the registry's set changes with the second load and the
        // old entries are needed for comparison.
        var old = Registry.Enemies.ToArray();
        var oldPlayer = Registry.Player;
        Assert.Equal(2, old.Length);
        Assert.Single(Registry.KilledEntities);
        // Leaves one alarm caller behind, so that the count of 0 at the end proves a removal.
        Registry.OverallAlarm(old[0], null, Vector3.Zero, 5f);

        SceneManager.LoadScene("registry-a");
        fx.Step();
        // The old bodies are gone for good; the entries counted next belong to newly built ones,
        // and the hero is a different object too.
        Assert.All(old, e => Assert.True(e.IsDestroyed));
        Assert.Equal(2, Registry.Enemies.Count);
        Assert.DoesNotContain(old[0], Registry.Enemies);
        Assert.DoesNotContain(old[1], Registry.Enemies);
        Assert.Single(Registry.Players);
        Assert.NotSame(oldPlayer, Registry.Player);
        Assert.Single(Registry.KilledEntities);
        Assert.Equal(0, Registry.AlarmCallerCount);
    }
}
