using System.Numerics;
using Engine;
using Game.GlobalComponent;

namespace Game.Content.City;

/// <summary>
/// Makes the city's scene objects from a <see cref="PreparedCity"/> (main thread): the root "City" with its
/// <see cref="CityWorld"/>, one object per sector holding the merged ground and the buildings (combined by
/// static batching), the solids on their layers, the water volumes and surface, the triggers, and the street
/// props, each an object of its own that can later be knocked over.
/// </summary>
public static class CityBuilder
{
    /// <summary>Name of the group holding the street props (the sector stash looks for them under the city root).</summary>
    public const string PropsName = "Street Props";

    private const float WaterSurfaceReach = 3000f;

    public static CityWorld Build(PreparedCity prepared)
    {
        var root = new SceneObject(CityWorld.RootName);
        var world = root.AddComponent<CityWorld>();
        world.plan = prepared.Plan;
        world.materials = new CityMaterials(prepared.Textures);
        world.navMesh = prepared.NavMesh;
        world.dayLightmaps = CityLook.DaySet();
        world.nightLightmaps = CityLook.NightSet(prepared.Textures.NightLight);

        BuildSectors(root, world, prepared);
        Solids(Group(root, "Terrain", GameLayers.Terrain), prepared.Terrain);
        Solids(Group(root, "Static Objects", GameLayers.SimpleStaticObject), prepared.Statics);
        Solids(Group(root, "Triggers", GameLayers.Trigger), prepared.Triggers);
        BuildSurfaces(root, prepared);
        BuildWater(root, world, prepared);
        BuildProps(root, world, prepared);
        return world;
    }

    private static Transform Group(SceneObject root, string name, int layer) => new SceneObject(name, root.Transform) { Layer = layer }.Transform;

    private static void BuildSectors(SceneObject root, CityWorld world, PreparedCity prepared)
    {
        var sectors = Group(root, "Sectors", GameLayers.Terrain);
        foreach (var s in prepared.Sectors)
        {
            if (s.Ground == null && s.Buildings.Count == 0) continue;
            var sector = new SceneObject($"Sector {s.Index}", sectors) { Layer = GameLayers.Terrain };
            if (s.Ground != null)
            {
                var ground = new SceneObject("Ground", sector.Transform) { Layer = GameLayers.Terrain };
                Draw(ground, s.Ground, world.materials.Ground, CityLook.GroundLightmap);
            }
            foreach (var b in s.Buildings)
            {
                var o = new SceneObject($"Building {b.Plan.Id}", sector.Transform) { Layer = GameLayers.ComplexStaticObject };
                o.Transform.Position = b.Origin;
                Draw(o, b.Mesh, world.materials.Buildings, CityLook.BuildingLightmap);
                foreach (var c in b.Solids)
                {
                    var box = o.AddComponent<BoxCollider>();
                    box.Center = c.Center - b.Origin;
                    box.Size = c.Size;
                }
            }
            world.batches.Add(StaticBatching.Combine(sector));
        }
    }

    private static void Draw(SceneObject o, Mesh mesh, Material material, int lightmap)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.LightmapIndex = lightmap;
    }

    private static void Solids(Transform group, List<ColliderSpec> specs)
    {
        foreach (var c in specs)
        {
            var o = new SceneObject(c.Name, group) { Layer = c.Layer };
            o.Transform.Position = c.Center;
            o.Transform.Rotation = c.Rotation;
            var box = o.AddComponent<BoxCollider>();
            box.Size = c.Size;
            box.IsTrigger = c.Trigger;
        }
    }

    /// <summary>Solids given as surfaces: the beaches and the metro stairs.</summary>
    private static void BuildSurfaces(SceneObject root, PreparedCity prepared)
    {
        var group = Group(root, "Surfaces", GameLayers.Terrain);
        if (prepared.BeachCollision != null) new SceneObject("Beaches", group).AddComponent<MeshCollider>().Mesh = prepared.BeachCollision;
        foreach (var (name, mesh) in prepared.Ramps) new SceneObject(name, group).AddComponent<MeshCollider>().Mesh = mesh;
    }

    private static void BuildWater(SceneObject root, CityWorld world, PreparedCity prepared)
    {
        var group = Group(root, "Water", Layers.Water);
        foreach (var w in prepared.Water)
        {
            // The volume's origin sits on the surface: swimmers read the water level from it.
            var o = new SceneObject(w.Name, group) { Layer = Layers.Water };
            o.Transform.Position = w.Center;
            var box = o.AddComponent<BoxCollider>();
            box.Size = w.Size;
            box.Center = new Vector3(0f, -w.Size.Y * 0.5f, 0f);
            box.IsTrigger = true;
        }
        var g = new GeometryBuffer();
        float r = WaterSurfaceReach, y = CityPlan.WaterLevel;
        var a = new Vector3(-r, y, -r);
        var b = new Vector3(r, y, -r);
        var c = new Vector3(r, y, r);
        var d = new Vector3(-r, y, r);
        float tile = CityTextures.WaterTile;
        g.Quad(a, b, c, d, Vector3.UnitY, new Color32(255, 255, 255), GeometryBuffer.World(a, tile), GeometryBuffer.World(b, tile), GeometryBuffer.World(c, tile), GeometryBuffer.World(d, tile));
        var surface = new SceneObject("Water Surface", group) { Layer = Layers.Water };
        Draw(surface, g.ToMesh("Water Surface"), world.materials.Water, -1);
    }

    private static void BuildProps(SceneObject root, CityWorld world, PreparedCity prepared)
    {
        var group = Group(root, PropsName, GameLayers.SimpleStaticObject);
        foreach (var p in prepared.Plan.Props)
        {
            if (p.Kind == PropKind.Tree) continue;
            var o = new SceneObject($"{p.Kind} {p.Id}", group) { Layer = GameLayers.SimpleStaticObject };
            o.Transform.Position = p.Position;
            o.Transform.Rotation = Rotations.Euler(0f, p.Yaw, 0f);
            if (p.Kind is PropKind.Lamp or PropKind.Pole) o.Tag = "Pole";
            Draw(o, prepared.PropMeshes[p.Kind], world.materials.Props, CityLook.GroundLightmap);
            var box = o.AddComponent<BoxCollider>();
            box.Size = p.Size;
            box.Center = new Vector3(0f, p.Size.Y * 0.5f, 0f);
            // Street furniture falls when hit; the kiosk is a building of its own and stands.
            if (p.Kind != PropKind.Kiosk) o.AddComponent<PseudoDynamicObject>();
        }
    }
}
