using System.Collections;
using System.Numerics;
using Engine;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Vehicle;

namespace Tessaro.Character.Extras;

/// <summary>
/// The run-wide registry of everything that can be hit: live entities (the player included), the players, the
/// entities killed since they last registered and the ragdolls lying in the world. A plain object made on first use.
/// Around it: the alarm that wakes the NPCs near a disturbance, the kill award, the nearest-entity search and the
/// clean-up around a point. An entry leaves every set when its object goes back to the pool, when its scene unloads
/// (or it was destroyed: searches drop destroyed entries as they meet them), so the registry never holds a dead
/// reference past its scene. Main thread only; the searches allocate nothing (except the array form).
/// </summary>
public partial class EntityManager
{
    public delegate void PlayerKill(HitEntity enemy);

    private const float AlarmCooldown = 2f;
    private const float RagdollReleaseDelay = 0.2f;

    public PlayerKill? PlayerKillEvent;

    private readonly HashSet<HitEntity> enemies = new();
    private readonly HashSet<HitEntity> players = new();
    private readonly HashSet<HitEntity> killedEntities = new();
    private readonly HashSet<RagdollStatus> livingRagdolls = new();
    private readonly Dictionary<HitEntity, float> overallCallers = new();

    // Scratch for walks that change the sets (returns to the pool) or nest (an alarm inside an alarm).
    private readonly List<HitEntity> entityScratch = new();
    private readonly List<RagdollStatus> ragdollScratch = new();
    private readonly Stack<List<BaseStatusNPC>> npcScratch = new();
    private readonly List<HitEntity> stale = new();
    private readonly PoolEventProcessor.PoolEvent leaveOnReturn;
    private readonly Action<Scene> onSceneUnloaded;

    private EntityManager()
    {
        leaveOnReturn = LeaveWithObject;
        onSceneUnloaded = OnSceneUnloaded;
        // The scene manager's listeners are dropped by the platform reset together with this registry.
        SceneManager.SceneUnloaded += onSceneUnloaded;
    }

    /// <summary>The registry (a plain object that lives for the run once a scene builder made it), or null before.</summary>
    public static EntityManager? Instance => Singleton<EntityManager>.Current;

    /// <summary>The registry, made and registered by the first scene builder that needs one.</summary>
    public static EntityManager Ensure()
    {
        if (Singleton<EntityManager>.Current is { } current) return current;
        var made = new EntityManager();
        Singleton<EntityManager>.Register(made, SingletonRule.FirstWins);
        return made;
    }

    /// <summary>The local player body: the first registered player that is a human and not driven from elsewhere.</summary>
    public HitEntity? Player
    {
        get
        {
            foreach (var p in players)
                if (Alive(p) && p is Human h && !h.Remote) return p;
            return null;
        }
    }

    /// <summary>The live set (read-only view; no copy).</summary>
    public IReadOnlyCollection<HitEntity> Enemies => enemies;

    public IReadOnlyCollection<HitEntity> Players => players;

    public IReadOnlyCollection<HitEntity> KilledEntities => killedEntities;

    public IReadOnlyCollection<RagdollStatus> LivingRagdolls => livingRagdolls;

    /// <summary>How many disturbers the alarm remembers.</summary>
    public int AlarmCallerCount => overallCallers.Count;

    // ---- registration ----

    /// <summary>Live again (initialised, resurrected, taken from the pool): in the live set, out of the killed one.</summary>
    public void Register(HitEntity enemy)
    {
        if (!Alive(enemy)) return;
        enemies.Add(enemy);
        killedEntities.Remove(enemy);
        WatchPool(enemy);
    }

    public void RegisterPlayer(HitEntity player)
    {
        if (!Alive(player)) return;
        players.Add(player);
        WatchPool(player);
    }

    public void RegisterLivingRagdoll(RagdollStatus ragdoll)
    {
        if (Alive(ragdoll)) livingRagdolls.Add(ragdoll);
    }

    public void UnregisterRagdoll(RagdollStatus ragdoll) => livingRagdolls.Remove(ragdoll);

    /// <summary>
    /// True while the entity is recorded as killed: from its death until it registers again or its object goes back
    /// to the pool (a before-return callback added after the take still sees it).
    /// </summary>
    public bool EntityWasKilled(HitEntity entity) => killedEntities.Contains(entity);

    /// <summary>The entity leaves every set and the alarm's memory.</summary>
    public void Leave(HitEntity entity)
    {
        enemies.Remove(entity);
        players.Remove(entity);
        killedEntities.Remove(entity);
        overallCallers.Remove(entity);
        if (entity is RagdollStatus r) livingRagdolls.Remove(r);
    }

    // An entity on a pooled object (or under one) leaves with it.
    private void WatchPool(HitEntity entity)
    {
        var pool = Singleton<PoolManager>.Current;
        if (pool == null) return;
        if (!pool.AddBeforeReturnEvent(entity.SceneObject, leaveOnReturn)) pool.AddBeforeReturnEvent(entity.Transform.Root.SceneObject, leaveOnReturn);
    }

    private void LeaveWithObject(SceneObject pooled)
    {
        var root = pooled.Transform;
        Collect(enemies, root);
        Collect(players, root);
        Collect(killedEntities, root);
        foreach (var caller in overallCallers.Keys) if (Under(caller, root)) stale.Add(caller);
        foreach (var r in livingRagdolls) if (Under(r, root)) stale.Add(r);
        DropStale();
    }

    private void Collect(HashSet<HitEntity> set, Transform root)
    {
        foreach (var e in set) if (Under(e, root)) stale.Add(e);
    }

    private static bool Under(HitEntity e, Transform root) => e == null || e.IsDestroyed || e.Transform.IsChildOf(root);

    private void OnSceneUnloaded(Scene scene)
    {
        CollectDestroyed(enemies, scene);
        CollectDestroyed(players, scene);
        CollectDestroyed(killedEntities, scene);
        foreach (var caller in overallCallers.Keys) if (!Alive(caller) || caller.SceneObject.Scene == scene) stale.Add(caller);
        foreach (var r in livingRagdolls) if (!Alive(r) || r.SceneObject.Scene == scene) stale.Add(r);
        DropStale();
    }

    private void CollectDestroyed(HashSet<HitEntity> set, Scene scene)
    {
        foreach (var e in set) if (!Alive(e) || e.SceneObject.Scene == scene) stale.Add(e);
    }

    private void DropStale()
    {
        for (int i = 0; i < stale.Count; i++)
        {
            var e = stale[i];
            if (e == null) continue;
            Leave(e);
        }
        stale.Clear();
        // Null keys cannot be in the sets: HashSet and Dictionary refuse them, Register ignores them.
    }

    private static bool Alive(HitEntity? e) => e != null && !e.IsDestroyed;

    // ---- kills ----

    /// <summary>
    /// Called once by every dying entity: kill experience when the player dealt the last hit to a faction it is not
    /// friendly with, the player-kill event for any victim of the player, then the entity counts as killed. A death
    /// with no author (a fall, water) or with no player in the scene only moves the entity to the killed set.
    /// </summary>
    public void OnDeath(HitEntity enemy)
    {
        if (enemy == null) return;
        var player = Player;
        var owner = enemy.LastHitOwner;
        if (player != null && owner != null && owner == player)
        {
            AwardKill(player, enemy);
            PlayerKillEvent?.Invoke(enemy);
        }
        enemies.Remove(enemy);
        if (Alive(enemy)) killedEntities.Add(enemy);
    }

    /// <summary>
    /// The whole part of <see cref="HitEntity.ExperienceForAKill"/>, VIP-scaled, through the level manager, unless the
    /// player's faction is friendly with the victim's.
    /// </summary>
    private static void AwardKill(HitEntity player, HitEntity enemy)
    {
        if (FactionsManager.Relation(player.Faction, enemy.Faction) == Relations.Friendly) return;
        float exp = enemy.ExperienceForAKill;
        if (!float.IsFinite(exp)) return;
        LevelManager.Instance?.AddExperience((int)exp, true);
    }

    // ---- alarm ----

    /// <summary>
    /// Nearby NPCs react to a disturbance, at most once per disturber every 2 s of game time (its first alarm
    /// passes). The NPCs within <paramref name="range"/> that the player can see get the alarm when they have no
    /// smart action or are police, and again when they are friends of the victim. Nothing without a disturber.
    /// </summary>
    public void OverallAlarm(HitEntity? disturber, HitEntity? victim, Vector3 position, float range)
    {
        if (!Alive(disturber)) return;
        float now = Time.GameTime;
        if (!overallCallers.TryGetValue(disturber!, out float last))
        {
            last = now - AlarmCooldown;
            overallCallers[disturber!] = last;
            Singleton<PoolManager>.Current?.AddBeforeReturnEvent(disturber!.SceneObject, leaveOnReturn);
        }
        if (now - last < AlarmCooldown) return;

        var candidates = npcScratch.Count > 0 ? npcScratch.Pop() : new List<BaseStatusNPC>();
        CollectClosestNPCs(position, range, true, candidates);
        for (int i = 0; i < candidates.Count; i++)
        {
            var npc = candidates[i];
            if (npc == disturber || !Alive(npc)) continue;
            if (npc.SmartActionType == ActionType.Coward || npc.Faction == Faction.Police) npc.OnStatusAlarm(disturber!);
            if (Alive(victim) && npc != victim && FactionsManager.Relation(npc.Faction, victim!.Faction) == Relations.Friendly)
                npc.OnStatusAlarm(disturber!);
        }
        candidates.Clear();
        npcScratch.Push(candidates);
        if (Alive(disturber)) overallCallers[disturber!] = now;
    }

    // ---- searches ----

    /// <summary>The NPCs of the live set within the radius (active, not of the player's faction); a new array.</summary>
    public BaseStatusNPC[] FindAllClosestNPCs(Vector3 aroundPosition, float radius, bool onPlayerSignlineOnly)
    {
        var list = new List<BaseStatusNPC>();
        CollectClosestNPCs(aroundPosition, radius, onPlayerSignlineOnly, list);
        return list.ToArray();
    }

    /// <summary>
    /// <see cref="FindAllClosestNPCs"/> into a caller's list (cleared first), in the set's order. With
    /// <paramref name="onPlayerSignlineOnly"/> only NPCs the player has a clear line to (none without a player manager).
    /// </summary>
    public void CollectClosestNPCs(Vector3 aroundPosition, float radius, bool onPlayerSignlineOnly, List<BaseStatusNPC> into)
    {
        into.Clear();
        var manager = onPlayerSignlineOnly ? PlayerManager.Instance : null;
        if (onPlayerSignlineOnly && manager == null) return;
        foreach (var e in enemies)
        {
            if (!Alive(e))
            {
                stale.Add(e);
                continue;
            }
            if (e is not BaseStatusNPC npc || !npc.SceneObject.ActiveInHierarchy || npc.Faction == Faction.Player) continue;
            if (Vector3.Distance(npc.Transform.Position, aroundPosition) > radius) continue;
            if (manager != null && !manager.OnPlayerSignline(npc, radius)) continue;
            into.Add(npc);
        }
        DropStale();
    }

    /// <summary>The nearest live entity strictly within the radius whose object is not tagged <paramref name="ignoreTag"/>; null when none.</summary>
    public HitEntity? Find(Vector3 pos, float radius, string? ignoreTag)
    {
        HitEntity? best = null;
        float bestSq = radius * radius;
        foreach (var e in enemies)
        {
            if (!Alive(e))
            {
                stale.Add(e);
                continue;
            }
            if (e.Dead || (ignoreTag != null && e.SceneObject.CompareTag(ignoreTag))) continue;
            float d = Vector3.DistanceSquared(e.Transform.Position, pos);
            if (d < bestSq)
            {
                bestSq = d;
                best = e;
            }
        }
        DropStale();
        return best;
    }

    // ---- clean-up around a point ----

    /// <summary>
    /// Sends the NPCs and vehicles within the radius back to the pool (the player and other entities stay), then
    /// releases the lying ragdolls there.
    /// </summary>
    public void ReturnToPoolAllEnemiesAroundPoint(Vector3 point, float radius)
    {
        entityScratch.Clear();
        foreach (var e in enemies)
        {
            if (!Alive(e))
            {
                stale.Add(e);
                continue;
            }
            if (e.SceneObject.ActiveInHierarchy && Vector3.Distance(e.Transform.Position, point) <= radius) entityScratch.Add(e);
        }
        DropStale();
        var pool = Singleton<PoolManager>.Current;
        for (int i = 0; i < entityScratch.Count && pool != null; i++)
        {
            var e = entityScratch[i];
            if (!Alive(e)) continue;
            if (e is BaseStatusNPC npc) pool.ReturnToPool(npc.PooledObject);
            else if (e is VehicleStatus vehicle) pool.ReturnToPool(vehicle.Transform.Parent?.SceneObject ?? vehicle.SceneObject);
        }
        entityScratch.Clear();
        ReturnAllLivingRagdollsAroundPoint(point, radius);
    }

    /// <summary>Every lying ragdoll within the radius is released 0.2 s later as a dead body (its died event raised).</summary>
    public void ReturnAllLivingRagdollsAroundPoint(Vector3 point, float radius)
    {
        ragdollScratch.Clear();
        foreach (var r in livingRagdolls)
        {
            if (!Alive(r))
            {
                stale.Add(r);
                continue;
            }
            if (r.SceneObject.ActiveInHierarchy && Vector3.Distance(r.Transform.Position, point) <= radius) ragdollScratch.Add(r);
        }
        DropStale();
        for (int i = 0; i < ragdollScratch.Count; i++) ragdollScratch[i].StartRoutine(ReleaseRagdoll(ragdollScratch[i]));
        ragdollScratch.Clear();
    }

    private static IEnumerator ReleaseRagdoll(RagdollStatus ragdoll)
    {
        yield return new WaitSeconds(RagdollReleaseDelay);
        if (Alive(ragdoll)) ragdoll.wakeUper?.DeInitRagdoll(true, true, false);
    }
}
