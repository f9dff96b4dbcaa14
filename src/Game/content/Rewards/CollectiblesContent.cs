using System.Numerics;
using Engine;
using Game.Content.City;
using Game.Content.Shop;
using Game.GlobalComponent;
using Game.PickUps;

namespace Game.Content.Rewards;

/// <summary>
/// The collectibles: a template per set ("PickUp/Collect/&lt;set&gt;": a gold egg, a blue figurine, a green idol
/// spinning above a glow of the set's colour) and ten of each placed on the pavements of the streets round the start
/// (each kept by a respawner under "Collections", handed to the sector stash), with the manager that counts them.
/// </summary>
public static class CollectiblesContent
{
    public const string Prefix = "PickUp/Collect/", ContainerName = "Collections";
    public const int PerSet = 10;

    private static readonly Dictionary<CollectionPickUpsManager.CollectionTypes, Mesh> Models = new();
    private static Material? material;

    static CollectiblesContent() => StaticReset.Register(static () =>
    {
        lock (Models) Models.Clear();
        material = null;
    });

    public static void Register()
    {
        foreach (var set in Enum.GetValues<CollectionPickUpsManager.CollectionTypes>())
        {
            var s = set;
            Templates.Register(Prefix + s, () => Template(s));
        }
    }

    private static SceneObject Template(CollectionPickUpsManager.CollectionTypes set)
    {
        var root = new SceneObject(Prefix + set) { Layer = GameLayers.Trigger };
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = PickUpContent.TriggerRadius;
        trigger.Center = new Vector3(0f, PickUpContent.TriggerRadius, 0f);
        var spin = new SceneObject("RotateCenter", root.Transform) { Layer = GameLayers.Trigger };
        spin.Transform.LocalPosition = new Vector3(0f, PickUpContent.FloatHeight, 0f);
        var model = new SceneObject("Model", spin.Transform) { Layer = GameLayers.Trigger };
        model.AddComponent<MeshFilter>().SharedMesh = Model(set);
        model.AddComponent<MeshRenderer>().SharedMaterial = material ??= Material.CreateLit(Color.White);
        var pickup = root.AddComponent<CollectionPickup>();
        pickup.CollectionType = set;
        pickup.RotateCenter = spin.Transform;
        return root;
    }

    private static Mesh Model(CollectionPickUpsManager.CollectionTypes set)
    {
        lock (Models)
        {
            if (Models.TryGetValue(set, out var m)) return m;
            var b = new GeometryBuffer();
            var (body, trim) = set switch
            {
                CollectionPickUpsManager.CollectionTypes.FabTerge => (new Color32(236, 184, 40, 255), new Color32(200, 30, 60, 255)),
                CollectionPickUpsManager.CollectionTypes.Vorlisk => (new Color32(60, 130, 230, 255), new Color32(240, 240, 250, 255)),
                _ => (new Color32(60, 180, 90, 255), new Color32(236, 184, 40, 255)),
            };
            // A stack of boxes narrowing upwards, with a band of the trim colour: reads as a small treasure.
            b.Box(new Vector3(0f, 0.05f, 0f), new Vector3(0.34f, 0.1f, 0.34f), 45f, trim, Vector2.Zero, bottom: true);
            b.Box(new Vector3(0f, 0.25f, 0f), new Vector3(0.3f, 0.3f, 0.3f), 45f, body, Vector2.Zero);
            b.Box(new Vector3(0f, 0.42f, 0f), new Vector3(0.32f, 0.05f, 0.32f), 45f, trim, Vector2.Zero);
            b.Box(new Vector3(0f, 0.54f, 0f), new Vector3(0.2f, 0.2f, 0.2f), 45f, body, Vector2.Zero);
            b.Box(new Vector3(0f, 0.68f, 0f), new Vector3(0.08f, 0.08f, 0.08f), 45f, trim, Vector2.Zero);
            m = b.ToMesh("Collectible" + set);
            Models[set] = m;
            return m;
        }
    }

    /// <summary>Places the collectibles round <paramref name="start"/> and the manager that counts them.</summary>
    public static CollectionPickUpsManager Build(Vector3 start) =>
        BuildAt(Places(start, Enum.GetValues<CollectionPickUpsManager.CollectionTypes>().Length * PerSet));

    /// <summary>A collectible at each place (the sets in turn) and the manager that counts them.</summary>
    public static CollectionPickUpsManager BuildAt(IReadOnlyList<Vector3> places)
    {
        if (!Templates.Exists(Prefix + CollectionPickUpsManager.CollectionTypes.Vorlisk)) Register();
        var container = new SceneObject(ContainerName);
        var made = new List<SceneObject?>();
        var sets = Enum.GetValues<CollectionPickUpsManager.CollectionTypes>();
        for (int i = 0; i < places.Count; i++)
        {
            var set = sets[i % sets.Length];
            var template = Templates.Get(Prefix + set);
            if (template == null) continue;
            // The name is the collectible's place in the saved progress: it stays the same from version to version.
            var o = new SceneObject(set + " " + (i / sets.Length + 1));
            o.SetActive(false);
            o.Transform.SetParent(container.Transform, false);
            o.Transform.Position = places[i];
            var r = o.AddComponent<ObjectRespawner>();
            r.ObjectPrefab = template;
            r.ObjectType = RespawnedObjectType.CollectionItem;
            made.Add(o);
        }
        var holder = new SceneObject(nameof(CollectionPickUpsManager));
        holder.SetActive(false);
        var manager = holder.AddComponent<CollectionPickUpsManager>();
        manager.collectionsContainer = container.Transform;
        holder.SetActive(true);
        RespawnerContent.Hand(made);
        return manager;
    }

    /// <summary>On the pavement beside the middle of the streets nearest the start, past the parked cars.</summary>
    private static List<Vector3> Places(Vector3 start, int count)
    {
        var list = new List<Vector3>();
        if (Game.City.CityWorld.Current?.Plan is not { } plan) return list;
        foreach (var (at, heading) in Vehicles.VehicleScene.Spots(plan, start, count))
        {
            var right = new Vector3(heading.Z, 0f, -heading.X);
            list.Add(at + right * 2.6f + heading * 9f);
        }
        return list;
    }
}
