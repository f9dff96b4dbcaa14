using System.Numerics;
using Engine;
using Game.City;
using Game.GlobalComponent;
using Game.Content.City;
using Game.Content.Scenes;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;

namespace Game.Content.Npcs;

/// <summary>
/// The NPCs' share of the play scene: the player's sight line looks past people (only the city hides them), the
/// city's NPC spawn points (a few people about the square by the player's spawn, a gang two blocks east, across the
/// avenue by the garage, that picks a fight with anyone who comes near), and on the HUD the debug list that places any NPC kind in
/// front of the hero.
/// </summary>
public static class NpcScene
{
    public const string SpawnsName = "Npc Spawns", ListButtonName = "Npcs", ListName = "NpcList";

    /// <summary>The spawn points by name: kinds, count, radius, whether they start smart; placed from the player's spawn.</summary>
    public static readonly (string Name, Vector3 FromSpawn, string[] Kinds, int Count, float Radius, bool Smart)[] Spawns =
    {
        ("Square", new Vector3(-6f, 0f, 12f), new[] { "OfficeWorker", "Tourist", "Passerby", "Elder" }, 4, 7f, false),
        ("Avenue", new Vector3(-30f, 0f, -8f), new[] { "Passerby", "Tourist", "OfficeWorker" }, 3, 4f, false),
        // Two blocks east, across the avenue by the garage: met once the player has found his feet, not on his first steps.
        ("GangCorner", new Vector3(170f, 0f, -26.5f), new[] { "GreenGangster", "GreenGangster", "RedGangster", "GreenGangster" }, 4, 2.5f, true),
        ("Patrol", new Vector3(36f, 0f, 14f), new[] { "Cop" }, 1, 3f, false),
    };

    /// <summary>Builds it all; <paramref name="hud"/> is the HUD panel (null: no debug list).</summary>
    public static void Build(Transform? hud)
    {
        if (!Templates.Exists(NpcContent.SimpleBrain)) NpcContent.Register();
        if (PlayerManager.Instance is { } players) players.PlayerSignlineMask = NpcContent.WorldMask;
        PrewarmPools();
        BuildSpawns();
        // A development aid, like the cheats: the player's build has no list of NPCs to place.
        if (hud != null && Log.IsDebugBuild) BuildDebugList(hud);
    }

    /// <summary>
    /// Fills the pools the spawn points draw on with what they will take at once (and one to spare): a pool left
    /// empty would top itself up for many seconds of play, one copy at a time.
    /// </summary>
    public static void PrewarmPools()
    {
        var npcs = new List<(string Kind, bool Smart)>();
        foreach (var s in Spawns)
            for (int i = 0; i < s.Count; i++) npcs.Add((s.Kinds[i % s.Kinds.Length], s.Smart));
        PrewarmPools(npcs);
    }

    /// <summary>
    /// Fills the pools for these NPCs at once (one to spare of each): their kinds, their brains, for the smart ones
    /// their weapon cases, and the ragdolls and wake-ups a knock-down takes (a blast can floor them all together).
    /// Pools that exist already are topped up, so two plans drawing on one kind add up.
    /// </summary>
    public static void PrewarmPools(IEnumerable<(string Kind, bool Smart)> npcs)
    {
        var pool = Singleton<PoolManager>.Current;
        if (pool == null) return;
        var counts = new Dictionary<SceneObject, int>();
        void Need(SceneObject? template)
        {
            if (template != null) counts[template] = counts.GetValueOrDefault(template) + 1;
        }
        foreach (var (name, smart) in npcs)
        {
            var kind = Templates.Get(name);
            if (kind == null) continue;
            Need(kind);
            // Every NPC comes from the pool with its quiet brain; a smart one swaps it at once.
            Need(Templates.Get(NpcContent.SimpleBrain));
            if (kind.GetComponentInChildren<HumanoidStatusNPC>(true) is { } status)
            {
                Need(status.Ragdoll);
                Need(status.RagdollWakeUper);
            }
            if (!smart) continue;
            Need(Templates.Get(NpcContent.SmartBrain));
            Need(kind.GetComponent<SpecificNPCLinks>()?.UsingWeapons);
        }
        foreach (var (template, n) in counts) pool.Prewarm(template, n + 1);
    }

    public static void BuildSpawns()
    {
        var spawn = SceneQuery.Find(CityGame.PlacesName + "/PlayerSpawn")?.Transform;
        var origin = spawn?.Position ?? Vector3.Zero;
        var root = new SceneObject(SpawnsName);
        var guards = new List<SceneObject?>();
        foreach (var s in Spawns)
        {
            if (s.Smart)
            {
                // Guards of their corner, each kept at his own spot by a respawner: one killed comes back a minute
                // later, once the corner is streamed in again.
                for (int i = 0; i < s.Count; i++)
                {
                    var kind = Templates.Get(s.Kinds[i % s.Kinds.Length]);
                    if (kind == null) continue;
                    float a = i * MathF.PI * 2f / s.Count;
                    var at = origin + s.FromSpawn + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * s.Radius;
                    var r = RespawnerContent.Place($"{s.Name} {i}", at, a * -57.29578f + 90f, kind, RespawnedObjectType.Entity);
                    r.SpawnGuardNpc = true;
                    guards.Add(r.SceneObject);
                }
                continue;
            }
            var o = new SceneObject(s.Name, root.Transform);
            o.Transform.Position = origin + s.FromSpawn;
            var point = o.AddComponent<NpcSpawnPoint>();
            point.Kinds = s.Kinds;
            point.Count = s.Count;
            point.Radius = s.Radius;
            point.StartSmart = s.Smart;
            point.Wander = !s.Smart;
        }
        RespawnerContent.Hand(guards);
    }

    private static void BuildDebugList(Transform hud)
    {
        var button = MenuKit.Button(hud, ListButtonName, "NPCS", new Vector2(220f, 70f), fontSize: 28f);
        // Top right, beside the weapons' list button (the top left holds the gauges and the weapon slots).
        MenuKit.Put(button.RectTransform!, new Vector2(1f, 1f), new Vector2(-290f, -180f), new Vector2(220f, 70f), new Vector2(1f, 1f));
        var spawner = hud.SceneObject.AddComponent<NpcDebugSpawner>();
        var kinds = NpcContent.Kinds;
        const int columns = 3;
        int rows = (kinds.Count + columns - 1) / columns;
        var card = MenuKit.Card(hud, ListName, new Vector2(40f + columns * 330f, 40f + rows * 100f), new Vector2(0f, -40f));
        for (int i = 0; i < kinds.Count; i++)
        {
            string kind = kinds[i];
            int col = i % columns, row = i / columns;
            var b = UIFactory.Button(card, kind, kind.ToUpperInvariant(), new Color(0.12f, 0.14f, 0.2f, 0.95f), 26f);
            b.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(30f + col * 330f, -30f - row * 100f), new Vector2(310f, 84f), new Vector2(0f, 1f));
            b.OnClick.AddListener(() => spawner.Pick(kind));
        }
        spawner.ListPanel = card.SceneObject;
        card.SceneObject.SetActive(false);
        button.OnClick.AddListener(spawner.Toggle);
    }
}
