using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;

namespace Game.City;

/// <summary>
/// A place in the city where NPCs of given kinds stand about: while its sector is active it keeps
/// <see cref="Count"/> of them (taken from the pool within <see cref="Radius"/>, on the walkers' mesh), and sends its
/// quiet ones strolling to new points now and then. An NPC that leaves (back to the pool: out of the active sectors,
/// dead) is replaced after <see cref="RespawnDelay"/> seconds, once the player is at least
/// <see cref="MinPlayerDistance"/> away, so nobody appears under the player's eyes. With <see cref="StartSmart"/> the
/// NPCs start with their smart brain, watching for someone to pick a fight with. Checks every 2 s from its physics
/// step; nothing per frame.
/// </summary>
public class NpcSpawnPoint : Component
{
    public const float CheckPeriod = 2f;

    /// <summary>Template names of the kinds, taken in turn.</summary>
    public string[] Kinds = Array.Empty<string>();

    public int Count = 3;
    public float Radius = 6f;
    public bool StartSmart;
    public bool Wander = true;
    public float RespawnDelay = 30f;
    public float MinPlayerDistance = 45f;

    /// <summary>Seconds between two strolls of a quiet NPC (a random time in this range).</summary>
    public Vector2 WanderInterval = new(5f, 12f);

    private readonly List<BaseNPC> spawned = new();
    private readonly List<float> nextStroll = new();
    private SlowUpdateProc? slowUpdateProc;
    private PoolEventProcessor.PoolEvent? left;
    private bool filledOnce;
    private float lostAt = float.NegativeInfinity;
    private int nextKind;

    /// <summary>The NPCs it keeps now.</summary>
    public IReadOnlyList<BaseNPC> Spawned => spawned;

    protected override void OnCreate()
    {
        slowUpdateProc = new SlowUpdateProc(Check, CheckPeriod);
        left = Left;
    }

    protected override void OnPhysicsStep() => slowUpdateProc?.ProceedOnFixedUpdate();

    private void Check()
    {
        var at = Transform.Position;
        if (SectorManager.IsInitialized && !SectorManager.Instance.IsInActiveSector(at)) return;
        if (spawned.Count < Count && Kinds.Length > 0 && MayFill(at))
        {
            while (spawned.Count < Count && Spawn(at)) { }
            filledOnce = true;
        }
        if (Wander) Stroll(at);
    }

    private bool MayFill(Vector3 at)
    {
        if (!filledOnce) return true;
        if (Time.GameTime - lostAt < RespawnDelay) return false;
        var player = PlayerManager.Instance?.Player;
        return player == null || Vector3.Distance(player.Transform.Position, at) >= MinPlayerDistance;
    }

    /// <summary>One NPC of the next kind at a free point near by; false when none could be placed.</summary>
    public bool Spawn(Vector3 around)
    {
        var pool = Singleton<PoolManager>.Current;
        var template = Templates.Get(Kinds[nextKind % Kinds.Length]);
        nextKind++;
        if (pool == null || template == null) return false;
        var point = PointNear(around);
        var o = pool.GetFromPool(template, point, Rotations.Euler(0f, GameRandom.Range(0f, 360f), 0f));
        var npc = o.GetComponent<BaseNPC>();
        if (npc == null)
        {
            pool.ReturnToPool(o);
            return false;
        }
        spawned.Add(npc);
        nextStroll.Add(Time.GameTime + GameRandom.Range(WanderInterval.X, WanderInterval.Y));
        pool.AddBeforeReturnEvent(o, left!);
        if (StartSmart) npc.ChangeController(BaseNPC.NPCControllerType.Smart);
        return true;
    }

    private Vector3 PointNear(Vector3 around)
    {
        var c = GameRandom.InsideUnitCircle * Radius;
        var p = around + new Vector3(c.X, 0f, c.Y);
        return NavMesh.SamplePosition(p, out var hit, Radius, NavMesh.AllAreas) ? hit.Position : around;
    }

    private void Stroll(Vector3 at)
    {
        float now = Time.GameTime;
        for (int i = 0; i < spawned.Count; i++)
        {
            if (now < nextStroll[i]) continue;
            nextStroll[i] = now + GameRandom.Range(WanderInterval.X, WanderInterval.Y);
            if (spawned[i].currentNpcController is SimpleHumanoidController quiet && quiet.IsInited) quiet.SetMovePoint(PointNear(at));
        }
    }

    private void Left(SceneObject o)
    {
        for (int i = spawned.Count - 1; i >= 0; i--)
        {
            if (spawned[i] == null || spawned[i].SceneObject != o) continue;
            spawned.RemoveAt(i);
            nextStroll.RemoveAt(i);
            lostAt = Time.GameTime;
        }
    }

    protected override void OnDestroyed()
    {
        spawned.Clear();
        nextStroll.Clear();
    }
}
