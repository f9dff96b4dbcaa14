using Engine;

namespace Game.Factions;

/// <summary>
/// Who fights whom: the player's standing with each faction (a value that the player's deeds move) and the fixed
/// relation of each pair of NPC factions, both from the scene's <see cref="RelationManager"/>. Main thread only.
/// </summary>
public partial class FactionsManager
{
    /// <summary>The packaged default tables, used when the scene gives none.</summary>
    public const string DefaultRelationsResource = "Combat/Relations";

    public RelationManager? m_RelationManager;

    /// <summary>Raised after every change of the player's relations.</summary>
    public Action? RelationChangedEvent;

    /// <summary>The scene's manager (the newest created); an error when there is none.</summary>
    public static FactionsManager Instance => Singleton<FactionsManager>.Require("FactionsManager is not initialized");

    /// <summary>The scene's manager, or null.</summary>
    public static FactionsManager? Current => Singleton<FactionsManager>.Current;

    public RelationManager Table => m_RelationManager ??= RelationManager.FromJson(Resources.LoadText(DefaultRelationsResource), DefaultRelationsResource);

    protected override void OnCreate()
    {
        Singleton<FactionsManager>.Register(this, SingletonRule.LastWins);
        _ = Table;
        StartCrimes();
    }

    protected override void OnDestroyed() => Singleton<FactionsManager>.Leave(this);

    /// <summary>
    /// The relation of an entity's faction towards a target's: neutral when either has none, friendly within a
    /// faction, the player's standing when one of them is the player, else the NPC pair's relation.
    /// </summary>
    public Relations GetRelations(Faction entityFaction, Faction targetFaction)
    {
        if (entityFaction == Faction.NoneFaction || targetFaction == Faction.NoneFaction) return Relations.Neutral;
        if (entityFaction == targetFaction) return Relations.Friendly;
        if (entityFaction == Faction.Player) return GetPlayerRelations(targetFaction);
        if (targetFaction == Faction.Player) return GetPlayerRelations(entityFaction);
        return Table.GetNpcRelations(entityFaction, targetFaction);
    }

    /// <summary>
    /// <see cref="GetRelations"/> of the scene's manager; without one (a scene with no factions) the rules that need
    /// no table: neutral without a faction, friendly within one, neutral otherwise.
    /// </summary>
    public static Relations Relation(Faction entityFaction, Faction targetFaction)
    {
        var m = Current;
        if (m != null) return m.GetRelations(entityFaction, targetFaction);
        if (entityFaction == Faction.NoneFaction || targetFaction == Faction.NoneFaction) return Relations.Neutral;
        return entityFaction == targetFaction ? Relations.Friendly : Relations.Neutral;
    }

    public Relations GetPlayerRelations(Faction faction) => Table.GetPlayerRelations(faction).CurrentRelations;

    public float GetPlayerRelationsValue(Faction faction) => Table.GetPlayerRelations(faction).RelationValue;

    public float GetPlayerRelationNormalized(Faction faction) => GetPlayerRelationsValue(faction) / PlayerRelations.FriendlyValue;

    public Relations GetNPCRelations(Faction first, Faction second) => Table.GetNpcRelations(first, second);

    public void ChangePlayerRelations(Faction faction, float delta)
    {
        Table.GetPlayerRelations(faction).ChangeRelationValue(delta);
        RelationChanged();
    }

    /// <summary>Sets the standing to 10, 0 or −10; a value outside the enumeration leaves it.</summary>
    public void ChangePlayerRelations(Faction faction, Relations newRelations)
    {
        Table.GetPlayerRelations(faction).CurrentRelations = newRelations;
        RelationChanged();
    }

    /// <summary>The same change for every faction in a friendly pair with <paramref name="rootFaction"/> (once per such pair).</summary>
    public void ChangeFriendlyFactionsRelation(Faction rootFaction, float delta)
    {
        var table = Table;
        for (int i = 0; i < table.CountNPCRelations; i++)
        {
            var other = FriendOf(table.GetNPCRelation(i), rootFaction);
            if (other != Faction.NoneFaction) ChangePlayerRelations(other, delta);
        }
    }

    public void ChangeFriendlyFactionsRelation(Faction rootFaction, Relations newRelations)
    {
        var table = Table;
        for (int i = 0; i < table.CountNPCRelations; i++)
        {
            var other = FriendOf(table.GetNPCRelation(i), rootFaction);
            if (other != Faction.NoneFaction) ChangePlayerRelations(other, newRelations);
        }
    }

    private static Faction FriendOf(NpcRelations? pair, Faction root)
    {
        if (pair == null || pair.TheirRelations != Relations.Friendly || pair.FirstFaction == pair.SecondFaction) return Faction.NoneFaction;
        if (pair.FirstFaction == root) return pair.SecondFaction;
        if (pair.SecondFaction == root) return pair.FirstFaction;
        return Faction.NoneFaction;
    }

    public void RelationChanged()
    {
        RelationChangedEvent?.Invoke();
        m_RelationChangeEvent?.Raise();
    }
}
