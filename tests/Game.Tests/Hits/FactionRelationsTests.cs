/*
 * Checks how the faction manager answers relation questions and how the police reset spreads. Each
 * test gets a fresh headless engine and a FactionsManager whose table is parsed from a small JSON
 * text, partly malformed, so the constructor already produces the log lines that one test reads.
 * The last test destroys that manager to see what the static Relation still answers.
 */
using Engine;
using Engine.Testing;
using Game.Factions;
using Xunit;

namespace Game.Tests.Hits;

/// <summary>The relation questions the casts, alarms and kill award ask, and the death's reset of the police.</summary>
public sealed class FactionRelationsTests : IDisposable
{
    /// <summary>
    /// Four pairs are well formed; the one-name pair and the number triple are not, and 'Nobody'
    /// names no faction. The counts checked below follow from these entries.
    /// </summary>
    private const string Table = """
        { "player": { "Gang": -12, "Civilian": 3, "Nobody": 5 },
          "pairs": [ ["Police", "Civilian", "Friendly"], ["Military", "Police", "Friendly"], ["Gang", "Police", "Hostile"],
                     ["Police", "Police", "Friendly"], ["Yakuza"], [1, 2, 3] ] }
        """;

    private readonly HeadlessFixture fx = new();
    private readonly FactionsManager factions;

    public FactionRelationsTests()
    {
        factions = new SceneObject("Factions").AddComponent<FactionsManager>();
        factions.m_RelationManager = RelationManager.FromJson(Table, "test table");
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Gang at -12 is hostile while Civilian at 3 is still neutral. Civilian with Police is asked
    /// in the reverse of the table's order, and Mafia with Yakuza has no usable pair, so it falls
    /// back to neutral.
    /// </summary>
    [Theory]
    [InlineData(Faction.Player, Faction.Player, Relations.Friendly)]
    [InlineData(Faction.NoneFaction, Faction.Gang, Relations.Neutral)]
    [InlineData(Faction.Gang, Faction.NoneFaction, Relations.Neutral)]
    [InlineData(Faction.Player, Faction.Gang, Relations.Hostile)]
    [InlineData(Faction.Gang, Faction.Player, Relations.Hostile)]
    [InlineData(Faction.Player, Faction.Civilian, Relations.Neutral)]
    [InlineData(Faction.Civilian, Faction.Police, Relations.Friendly)]
    [InlineData(Faction.Police, Faction.Gang, Relations.Hostile)]
    [InlineData(Faction.Mafia, Faction.Yakuza, Relations.Neutral)]
    public void Relations_answer_by_faction_the_players_standing_and_the_unordered_pairs(Faction a, Faction b, Relations expected) =>
        Assert.Equal(expected, factions.GetRelations(a, b));

    [Fact]
    public void Broken_entries_of_the_table_are_one_line_each_and_skipped()
    {
        Assert.True(fx.Logs.Contains("test table: player relation 'Nobody' skipped"));
        Assert.Equal(2, fx.Logs.Entries.Count(e => e.Message.Contains("faction pair")));
        Assert.Equal(4, factions.Table.m_DefaultNPCRelations.Count);
        var empty = RelationManager.FromJson("{ not json", "broken");
        Assert.Equal(0, empty.CountNPCRelations);
        Assert.True(fx.Logs.Contains("broken: could not be read"));
    }

    [Fact]
    public void The_deaths_reset_sets_the_police_and_its_friends_to_neutral_and_leaves_the_rest()
    {
        factions.ChangePlayerRelations(Faction.Police, -14f);
        factions.ChangePlayerRelations(Faction.Civilian, -20f);
        factions.ChangePlayerRelations(Faction.Military, 11f);
        int changes = 0;
        // Subscribed after the setup changes, so only the reset is counted: Police, then its
        // friends Civilian and Military, make 3. The Police-Police pair adds no fourth, and Gang,
        // hostile to the police, keeps its -12.
        factions.RelationChangedEvent += () => changes++;
        factions.ChangePlayerRelations(Faction.Police, Relations.Neutral);
        factions.ChangeFriendlyFactionsRelation(Faction.Police, Relations.Neutral);
        Assert.Equal(0f, factions.GetPlayerRelationsValue(Faction.Police));
        Assert.Equal(0f, factions.GetPlayerRelationsValue(Faction.Civilian));
        Assert.Equal(0f, factions.GetPlayerRelationsValue(Faction.Military));
        Assert.Equal(-12f, factions.GetPlayerRelationsValue(Faction.Gang));
        Assert.Equal(3, changes);
    }

    [Fact]
    public void Without_a_manager_the_rules_that_need_no_table_still_answer()
    {
        SceneObject.Destroy(factions.SceneObject);
        // The step lets the destruction take effect before Instance is read.
        fx.Step();
        Assert.Throws<InvalidOperationException>(() => FactionsManager.Instance);
        Assert.Equal(Relations.Friendly, FactionsManager.Relation(Faction.Gang, Faction.Gang));
        Assert.Equal(Relations.Neutral, FactionsManager.Relation(Faction.Gang, Faction.Police));
        // NoneFaction is neutral even to itself, so this rule wins over the one that makes equal
        // factions friendly.
        Assert.Equal(Relations.Neutral, FactionsManager.Relation(Faction.NoneFaction, Faction.NoneFaction));
    }
}
