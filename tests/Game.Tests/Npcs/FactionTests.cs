/*
 * Checks how the player's standing with each faction is read, lowered by crimes, warmed again with
 * time, saved and announced to listeners. Standing is a number that starts at -10 for gangs such
 * as the Mafia and at 0 for the police, and the manager turns it into hostile, neutral or
 * friendly. Time passes only when a test runs frames of 0.02 seconds, so 50 frames make a second.
 * The constructor sets up layers, pool and manager for each test case, and the save test later
 * swaps the manager for new ones to stand for a new scene.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Events;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Xunit;

namespace Game.Tests.Npcs;

public sealed class FactionTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);
    /// <summary>
    /// Not readonly, because the save test destroys the manager and puts a new one here; Police
    /// then reads from the new one.
    /// </summary>
    private FactionsManager factions;

    /// <summary>
    /// The fixture is a field initialiser and so exists before this body creates its first scene
    /// object.
    /// </summary>
    public FactionTests()
    {
        GameLayers.Register();
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        factions = new SceneObject("Factions").AddComponent<FactionsManager>();
    }

    public void Dispose() => fx.Dispose();

    private static HitEntity Victim(Faction faction)
    {
        var e = new SceneObject("Victim " + faction).AddComponent<HitEntity>();
        e.Faction = faction;
        return e;
    }

    /// <summary>
    /// Reads the manager afresh at each use, so two asserts in a row can see different values.
    /// </summary>
    private float Police => factions.GetPlayerRelationsValue(Faction.Police);

    [Theory]
    [InlineData(Faction.Player, Faction.Player, Relations.Friendly)]
    [InlineData(Faction.NoneFaction, Faction.Gang, Relations.Neutral)]
    [InlineData(Faction.Gang, Faction.NoneFaction, Relations.Neutral)]
    [InlineData(Faction.Player, Faction.Gang, Relations.Hostile)]
    [InlineData(Faction.Gang, Faction.Player, Relations.Hostile)]
    [InlineData(Faction.Player, Faction.Police, Relations.Neutral)]
    [InlineData(Faction.Civilian, Faction.Police, Relations.Friendly)]
    [InlineData(Faction.Police, Faction.Gang, Relations.Hostile)]
    [InlineData(Faction.Rednecks, Faction.Military, Relations.Neutral)]
    public void Relations_follow_the_faction_rules_and_the_tables(Faction entity, Faction target, Relations expected) =>
        Assert.Equal(expected, factions.GetRelations(entity, target));

    [Theory]
    [InlineData(-10f, Relations.Hostile)]
    [InlineData(-9.99f, Relations.Neutral)]
    [InlineData(9.99f, Relations.Neutral)]
    [InlineData(10f, Relations.Friendly)]
    public void A_player_relation_reads_hostile_and_friendly_at_ten(float value, Relations expected)
    {
        // The overload that takes a relation sets the value, here to 0, while the one that takes a
        // number adds to it. Without this line the Mafia's -10 would still count, and 9.99 would
        // end at -0.01.
        factions.ChangePlayerRelations(Faction.Mafia, Relations.Neutral);
        factions.ChangePlayerRelations(Faction.Mafia, value);
        Assert.Equal(expected, factions.GetPlayerRelations(Faction.Mafia));
        Assert.Equal(value / 10f, factions.GetPlayerRelationNormalized(Faction.Mafia), 5);
    }

    [Fact]
    public void Hurting_a_friend_of_the_police_is_one_crime_per_victim_until_it_goes_back_to_the_pool()
    {
        var template = new SceneObject("Pedestrian");
        template.AddComponent<HitEntity>().Faction = Faction.Civilian;
        template.SetActive(false);
        var pool = PoolManager.Instance;
        var civilian = pool.GetFromPool(template).GetComponent<HitEntity>()!;
        var gangster = Victim(Faction.Gang);
        var cop = Victim(Faction.Police);

        // Of these four attacks only the first is a crime: the second hits a victim already
        // counted, and neither the gangster nor the cop is a friend of the police in the table.
        factions.PlayerAttackHuman(civilian);
        factions.PlayerAttackHuman(civilian);
        factions.PlayerAttackHuman(gangster);
        factions.PlayerAttackHuman(cop); // the table has no Police-Police pair: not a friend of itself here
        Assert.Equal(-1f, Police);
        Assert.Equal(-1f, factions.GetPlayerRelationsValue(Faction.Military)); // a friend of the police cools with it

        pool.ReturnToPool(civilian.SceneObject);
        var again = pool.GetFromPool(template).GetComponent<HitEntity>()!;
        // The pool hands out the very same object, so the second crime below shows that going back
        // to the pool cleared its mark, not that a new victim was made.
        Assert.Same(civilian, again);
        factions.PlayerAttackHuman(again);
        Assert.Equal(-2f, Police);
    }

    [Fact]
    public void Ten_crimes_make_the_police_hostile_and_a_crime_then_only_restarts_the_wait()
    {
        for (int i = 0; i < 10; i++) factions.CommitedACrime();
        Assert.Equal(-10f, Police);
        Assert.Equal(Relations.Hostile, factions.GetPlayerRelations(Faction.Police));
        // 500 frames are 10 seconds, less than the 20 that must pass before relations warm, so the
        // value is still -10.
        fx.RunFrames(500);
        factions.CommitedACrime();
        Assert.Equal(-10f, Police);
        // The value stays, but the time of the last crime moves to now, about 10 seconds in, which
        // starts the wait again.
        Assert.InRange(factions.lastCrimeTime, 9.9f, 10.1f);

        factions.ChangePlayerRelations(Faction.Police, Relations.Neutral);
        factions.ChangePlayerRelations(Faction.Police, -9.5f);
        factions.CommitedACrime();
        // The limit is tested before the point is taken off and does not clamp the result: -9.5 is
        // still above -10, so a full point goes and it ends at -10.5.
        Assert.Equal(-10.5f, Police);
    }

    [Fact]
    public void Twenty_seconds_after_the_last_crime_the_police_and_their_friends_warm_by_half_a_point_a_second_up_to_zero()
    {
        factions.CommitedACrime();
        factions.CommitedACrime();
        factions.CommitedACrime();
        // The three crimes had cooled the military to -3 as well, so adding 5 leaves it at 2.
        factions.ChangePlayerRelations(Faction.Military, 5f); // friends warm whatever their own value
        Assert.Equal(-3f, Police);
        fx.RunFrames(995); // 19.9 s
        Assert.Equal(-3f, Police);
        Assert.True(fx.RunUntil(() => Police > -3f, 100));
        // Warming comes in steps of half a point, a second apart, so the first may fall up to a
        // second after the 20 are over; the last 0.05 allows for frame times.
        Assert.InRange(Time.GameTime, 20f, 21.05f);
        Assert.Equal(-2.5f, Police);
        Assert.Equal(2.5f, factions.GetPlayerRelationsValue(Faction.Military));
        // One step has been taken, and five more seconds bring five more: the police go from -2.5
        // to 0.
        fx.RunFrames(50 * 5);
        Assert.Equal(0f, Police);
        fx.RunFrames(100);
        Assert.Equal(0f, Police);
        // Six steps of 0.5 lift the military from 2 to 5. It then stays there, because its warming
        // ends when the police reach 0.
        Assert.Equal(5f, factions.GetPlayerRelationsValue(Faction.Military));
    }

    [Fact]
    public void Saved_relations_come_back_in_a_new_scene_except_the_police_and_the_civilians()
    {
        // Added to the starting -10, this gives the -6 expected after loading.
        factions.ChangePlayerRelations(Faction.Gang, 4f);
        factions.ChangePlayerRelations(Faction.Police, -6f);
        factions.ChangePlayerRelations(Faction.Civilian, 12f);
        factions.SavePlayerRelations();
        // The two arrays are matched by index, so they must be equally long.
        Assert.Equal(BaseProfile.ResolveArray<int>(FactionsManager.PlayerRelationsFactionsArrayName)!.Length,
            BaseProfile.ResolveArray<float>(FactionsManager.PlayerRelationsValuesArrayName)!.Length);

        SceneObject.DestroyImmediate(factions.SceneObject);
        // A new manager loads the save by itself; nothing here calls the load. The Mafia, left
        // unchanged, comes back at its -10.
        factions = new SceneObject("Factions again").AddComponent<FactionsManager>();
        Assert.Equal(-6f, factions.GetPlayerRelationsValue(Faction.Gang));
        Assert.Equal(0f, Police);
        Assert.Equal(0f, factions.GetPlayerRelationsValue(Faction.Civilian));
        Assert.Equal(-10f, factions.GetPlayerRelationsValue(Faction.Mafia));

        // With the stored relations cleared, the next manager falls back to the starting values.
        FactionsManager.ClearPlayerRelations();
        SceneObject.DestroyImmediate(factions.SceneObject);
        factions = new SceneObject("Factions fresh").AddComponent<FactionsManager>();
        Assert.Equal(-10f, factions.GetPlayerRelationsValue(Faction.Gang));
    }

    [Fact]
    public void A_save_with_arrays_of_different_lengths_loads_the_pairs_they_share_and_says_so()
    {
        // Gang pairs with 3 and Yakuza with 7. Mafia has no value at its index and keeps its -10.
        BaseProfile.StoreArray(new[] { (int)Faction.Gang, (int)Faction.Yakuza, (int)Faction.Mafia }, FactionsManager.PlayerRelationsFactionsArrayName);
        BaseProfile.StoreArray(new[] { 3f, 7f }, FactionsManager.PlayerRelationsValuesArrayName);
        factions.LoadPlayerRelations();
        // Loading replaces the value: added to the starting -10 it would read -7.
        Assert.Equal(3f, factions.GetPlayerRelationsValue(Faction.Gang));
        Assert.Equal(7f, factions.GetPlayerRelationsValue(Faction.Yakuza));
        Assert.Equal(-10f, factions.GetPlayerRelationsValue(Faction.Mafia));
        Assert.True(fx.Logs.Contains("3 factions but 2 values"));
    }

    [Fact]
    public void A_relation_change_raises_the_channel_to_its_listeners_last_registered_first()
    {
        var channel = new GameEvent();
        factions.m_RelationChangeEvent = channel;
        var order = new List<string>();
        GameEventListener Listen(string name)
        {
            var o = new SceneObject(name);
            // A listener joins its channel when its object becomes active, so the object stays
            // inactive until Event has been set.
            o.SetActive(false);
            var l = o.AddComponent<GameEventListener>();
            l.Event = channel;
            l.Response.AddListener(() => order.Add(name));
            o.SetActive(true);
            return l;
        }
        Listen("First");
        var second = Listen("Second");
        factions.ChangePlayerRelations(Faction.Gang, 1f);
        Assert.Equal(new[] { "Second", "First" }, order);
        // An inactive listener leaves the channel, so from here on only First is heard.
        second.SceneObject.SetActive(false);
        factions.CommitedACrime();
        Assert.Equal(new[] { "Second", "First", "First", "First", "First" }, order); // the crime changes the police and its two friends
    }
}
