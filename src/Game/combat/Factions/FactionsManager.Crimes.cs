using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;

namespace Game.Factions;

// Crimes, the police's warming and the saved relations.
public partial class FactionsManager
{
    /// <summary>Seconds without a crime before the police start to warm again.</summary>
    public const float PolliceAttentionTime = 20f;

    /// <summary>What each warming tick (once a second) adds to the police relation while it is below 0.</summary>
    public const float PoliceRelationWarmingValue = 0.5f;

    /// <summary>Raised after every change of the player's relations (with <see cref="RelationChangedEvent"/>); may be unset.</summary>
    public Game.Events.GameEvent? m_RelationChangeEvent;

    /// <summary>Victims already counted as a crime (until their object goes back to the pool).</summary>
    [NonSerialized] public readonly List<HitEntity> victimsList = new();

    private SlowUpdateProc? slowUpdateProc;

    /// <summary>Game time of the last crime (0 before any).</summary>
    [NonSerialized] public float lastCrimeTime;

    private PoolEventProcessor.PoolEvent? forgetVictim;

    private void StartCrimes()
    {
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, 1f);
        forgetVictim = ForgetVictim;
        LoadPlayerRelations();
    }

    protected override void OnPhysicsStep() => slowUpdateProc?.ProceedOnFixedUpdate();

    // The police warm by 0.5 a second once 20 s passed without a crime, up to 0, and so do their friends.
    private void SlowUpdate()
    {
        if (Time.GameTime <= lastCrimeTime + PolliceAttentionTime) return;
        if (!(GetPlayerRelationsValue(Faction.Police) < 0f)) return;
        ChangePlayerRelations(Faction.Police, PoliceRelationWarmingValue);
        ChangeFriendlyFactionsRelation(Faction.Police, PoliceRelationWarmingValue);
    }

    /// <summary>A crime: the police and their friends cool by 1 unless the police are already hostile; the 20 s wait restarts.</summary>
    public void CommitedACrime()
    {
        if (GetPlayerRelations(Faction.Police) != Relations.Hostile)
        {
            ChangePlayerRelations(Faction.Police, -1f);
            ChangeFriendlyFactionsRelation(Faction.Police, -1f);
        }
        lastCrimeTime = Time.GameTime;
    }

    /// <summary>
    /// The player hurt someone: a crime once per victim, and only for a victim whose faction is a friend of the police.
    /// The victim counts again once its object went back to the pool (a new pedestrian in the same object).
    /// </summary>
    public void PlayerAttackHuman(HitEntity? victim)
    {
        if (victim == null || victimsList.Contains(victim)) return;
        if (GetNPCRelations(victim.Faction, Faction.Police) != Relations.Friendly) return;
        victimsList.Add(victim);
        CommitedACrime();
        var pool = Singleton<PoolManager>.Current;
        if (pool == null || !pool.AddBeforeReturnEvent(victim.SceneObject, forgetVictim!))
            pool?.AddBeforeReturnEvent(victim.Transform.Root.SceneObject, forgetVictim!);
    }

    private void ForgetVictim(SceneObject pooled)
    {
        for (int i = victimsList.Count - 1; i >= 0; i--)
        {
            var v = victimsList[i];
            if (v == null || v.IsDestroyed || v.Transform.IsChildOf(pooled.Transform)) victimsList.RemoveAt(i);
        }
    }

    /// <summary>Stores the player's relations (all but the never-saved factions) as two arrays of equal length.</summary>
    public void SavePlayerRelations()
    {
        var factions = new List<int>();
        var values = new List<float>();
        Table.SavePlayerRelations(factions, values);
        BaseProfile.StoreArray(factions.ToArray(), PlayerRelationsFactionsArrayName);
        BaseProfile.StoreArray(values.ToArray(), PlayerRelationsValuesArrayName);
    }

    /// <summary>Restores the saved relations over the defaults (nothing saved: the defaults stay).</summary>
    public void LoadPlayerRelations()
    {
        var factions = BaseProfile.ResolveArray<int>(PlayerRelationsFactionsArrayName);
        var values = BaseProfile.ResolveArray<float>(PlayerRelationsValuesArrayName);
        Table.LoadPlayerRalationVariables(factions, values);
    }
}
