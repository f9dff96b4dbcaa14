using System.Text.Json;
using Engine;

namespace Game.Factions;

/// <summary>The player's standing with one faction: a signed value read as hostile at −10 or lower, friendly at 10 or higher.</summary>
[Serializable]
public class PlayerRelations
{
    public const float HostileValue = -10f, FriendlyValue = 10f;

    public Faction NpcFaction;
    public float RelationValue;

    public Relations CurrentRelations
    {
        get => RelationValue <= HostileValue ? Relations.Hostile : RelationValue >= FriendlyValue ? Relations.Friendly : Relations.Neutral;
        set
        {
            switch (value)
            {
                case Relations.Friendly: RelationValue = FriendlyValue; break;
                case Relations.Neutral: RelationValue = 0f; break;
                case Relations.Hostile: RelationValue = HostileValue; break;
            }
        }
    }

    public void ChangeRelationValue(float delta) => RelationValue += delta;

    public PlayerRelations Copy() => (PlayerRelations)MemberwiseClone();
}

/// <summary>How two NPC factions stand to each other; the pair is unordered.</summary>
[Serializable]
public class NpcRelations
{
    public Faction FirstFaction;
    public Faction SecondFaction;
    public Relations TheirRelations = Relations.Neutral;

    public bool Matches(Faction a, Faction b) => (FirstFaction == a && SecondFaction == b) || (FirstFaction == b && SecondFaction == a);

    public NpcRelations Copy() => (NpcRelations)MemberwiseClone();
}

[Serializable]
public class PlayerRelationsList : BaseListScriptable<PlayerRelations>
{
}

[Serializable]
public class NpcRelationsList : BaseListScriptable<NpcRelations>
{
}

/// <summary>
/// The relation tables: the authored defaults and the working copies that play changes. A faction or pair missing
/// from the working lists is added as neutral on first lookup, so a thin table never fails a question.
/// </summary>
[Serializable]
public class RelationManager
{
    public PlayerRelationsList m_DefaultPlayerRaltions = new();
    public PlayerRelationsList m_PlayerRelationsListVariable = new();
    public NpcRelationsList m_DefaultNPCRelations = new();
    public NpcRelationsList m_NPCRelationsListVariable = new();

    /// <summary>Factions whose player relation is never saved.</summary>
    public List<Faction> ignoredFactionsToSave = new() { Faction.Police, Faction.Civilian };

    public int CountNPCRelations => m_NPCRelationsListVariable.Count;

    public int CountPlayerRelations => m_PlayerRelationsListVariable.Count;

    public NpcRelations GetNPCRelation(int index) => m_NPCRelationsListVariable[index];

    public PlayerRelations GetPlayerRelation(int index) => m_PlayerRelationsListVariable[index];

    public bool IgnoredFactionToSave(Faction faction) => ignoredFactionsToSave.Contains(faction);

    public PlayerRelations GetPlayerRelations(Faction faction)
    {
        var list = m_PlayerRelationsListVariable;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && list[i].NpcFaction == faction) return list[i];
        var added = new PlayerRelations { NpcFaction = faction };
        list.m_Details ??= new List<PlayerRelations>();
        list.Add(added);
        return added;
    }

    public Relations GetNpcRelations(Faction first, Faction second)
    {
        var list = m_NPCRelationsListVariable;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && list[i].Matches(first, second)) return list[i].TheirRelations;
        list.m_Details ??= new List<NpcRelations>();
        list.Add(new NpcRelations { FirstFaction = first, SecondFaction = second });
        return Relations.Neutral;
    }

    public void LoadDefaultPlayerRelationValues()
    {
        var work = m_PlayerRelationsListVariable;
        work.m_Details ??= new List<PlayerRelations>();
        work.Clear();
        for (int i = 0; i < m_DefaultPlayerRaltions.Count; i++)
            if (m_DefaultPlayerRaltions[i] != null) work.Add(m_DefaultPlayerRaltions[i].Copy());
    }

    public void LoadDefaultNPCRelationValues()
    {
        var work = m_NPCRelationsListVariable;
        work.m_Details ??= new List<NpcRelations>();
        work.Clear();
        for (int i = 0; i < m_DefaultNPCRelations.Count; i++)
            if (m_DefaultNPCRelations[i] != null) work.Add(m_DefaultNPCRelations[i].Copy());
    }

    /// <summary>Appends, in working-list order, the faction and value of every player relation that may be saved.</summary>
    public void SavePlayerRelations(List<int> factions, List<float> values)
    {
        var list = m_PlayerRelationsListVariable;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r == null || IgnoredFactionToSave(r.NpcFaction)) continue;
            factions.Add((int)r.NpcFaction);
            values.Add(r.RelationValue);
        }
    }

    /// <summary>
    /// Back to the defaults, then every saved faction (except the never-saved ones) takes its saved value. Nothing
    /// without saved factions. Arrays of different lengths (a damaged save) load the pairs they share and log once.
    /// </summary>
    public void LoadPlayerRalationVariables(int[]? factions, float[]? values)
    {
        if (factions == null || factions.Length == 0) return;
        LoadDefaultPlayerRelationValues();
        int n = Math.Min(factions.Length, values?.Length ?? 0);
        if (n != factions.Length || values!.Length != factions.Length)
            Log.Warning($"Saved player relations: {factions.Length} factions but {values?.Length ?? 0} values; loading {n}");
        for (int i = 0; i < n; i++)
        {
            var faction = (Faction)factions[i];
            if (IgnoredFactionToSave(faction) || !float.IsFinite(values![i])) continue;
            GetPlayerRelations(faction).RelationValue = values[i];
        }
    }

    /// <summary>
    /// The authored tables from JSON: <c>{ "player": { "Gang": -5 }, "pairs": [ ["Police", "Civilian", "Friendly"] ] }</c>.
    /// Unknown factions or relations are one line each and skipped; an unreadable text leaves the tables empty.
    /// </summary>
    public static RelationManager FromJson(string? json, string source)
    {
        var manager = OutsideText.ReadJson(json, source, root =>
        {
            var m = new RelationManager();
            if (root.TryGetProperty("player", out var player) && player.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in player.EnumerateObject())
                {
                    if (!OutsideText.TryParseEnum<Faction>(p.Name, true, out var f) || p.Value.ValueKind != JsonValueKind.Number)
                    {
                        Log.Warning($"{source}: player relation '{p.Name}' skipped");
                        continue;
                    }
                    m.m_DefaultPlayerRaltions.Add(new PlayerRelations { NpcFaction = f, RelationValue = p.Value.GetSingle() });
                }
            }
            if (root.TryGetProperty("pairs", out var pairs) && pairs.ValueKind == JsonValueKind.Array)
            {
                foreach (var p in pairs.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 3
                        || !OutsideText.TryParseEnum<Faction>(Text(p[0]), true, out var a)
                        || !OutsideText.TryParseEnum<Faction>(Text(p[1]), true, out var b)
                        || !OutsideText.TryParseEnum<Relations>(Text(p[2]), true, out var r))
                    {
                        Log.Warning($"{source}: faction pair {p.GetRawText()} skipped");
                        continue;
                    }
                    m.m_DefaultNPCRelations.Add(new NpcRelations { FirstFaction = a, SecondFaction = b, TheirRelations = r });
                }
            }
            return m;
        }, new RelationManager());
        manager.LoadDefaultPlayerRelationValues();
        manager.LoadDefaultNPCRelationValues();
        return manager;
    }

    private static string? Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() : null;
}
