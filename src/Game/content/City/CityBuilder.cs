using System.Numerics;
using Engine;
using Game.City;
using Game.GlobalComponent;
using Tessaro.Character.CollisionSystem;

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

    /// <summary>
    /// Each sector's static geometry is merged into one renderer per material; the renderers of a square of
    /// this many sectors a side are merged again by static batching into the meshes drawn. Quarters of the city
    /// still cull what lies behind a camera in the streets and keep the calls few from above, where under a
    /// software renderer each call costs about as much as a few dozen triangles.
    /// </summary>
    internal const int BatchSectors = 5;

    public static CityWorld Build(PreparedCity prepared)
    {
        var root = new SceneObject(CityWorld.RootName);
        var world = root.AddComponent<CityWorld>();
        root.AddComponent<CityDetail>();
        world.plan = prepared.Plan;
        world.materials = new CityMaterials(prepared.Textures);
        world.navMesh = prepared.NavMesh;
        world.dayLightmaps = CityLook.DaySet();
        world.nightLightmaps = CityLook.NightSet(prepared.Textures.NightLight);
        world.MakeCurrent();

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
        var groups = new Dictionary<(int, int), SceneObject>();
        var m = world.materials;
        foreach (var s in prepared.Sectors)
        {
            if (s.Ground == null && s.GroundNear == null && s.Buildings.Count == 0) continue;
            var sector = new SceneObject($"Sector {s.Index}", sectors) { Layer = GameLayers.Terrain };
            var near = new List<Renderer>();
            var far = new List<Renderer>();
            if (s.Ground != null) Draw(new SceneObject("Ground", sector.Transform) { Layer = GameLayers.Terrain }, s.Ground, m.Plain, CityLook.GroundLightmap);
            if (s.GroundNear != null)
                near.Add(Draw(new SceneObject("Roads", sector.Transform) { Layer = GameLayers.Terrain }, s.GroundNear, m.Ground, CityLook.GroundLightmap));
            if (s.GroundNearPlain != null)
                near.Add(Draw(new SceneObject("Lot Tops", sector.Transform) { Layer = GameLayers.Terrain }, s.GroundNearPlain, m.PlainNear, CityLook.GroundLightmap));
            if (s.GroundFar != null)
                far.Add(Draw(new SceneObject("Roads Far", sector.Transform) { Layer = GameLayers.Terrain }, s.GroundFar, m.PlainFar, CityLook.GroundLightmap));
            // Details have no solids of their own (those stand on the buildings and in the groups of solids).
            if (s.Detail != null)
                near.Add(Draw(new SceneObject("Detail", sector.Transform) { Layer = GameLayers.SimpleStaticObject }, s.Detail, m.PlainNear, CityLook.GroundLightmap));
            var roofs = new List<Renderer>();
            if (s.RoofDetail != null)
                roofs.Add(Draw(new SceneObject("Roof Detail", sector.Transform) { Layer = GameLayers.SimpleStaticObject }, s.RoofDetail, m.Buildings, CityLook.BuildingLightmap));
            foreach (var b in s.Buildings)
            {
                var o = new SceneObject($"Building {b.Plan.Id}", sector.Transform) { Layer = GameLayers.ComplexStaticObject };
                o.Transform.Position = b.Origin;
                Draw(o, b.Mesh, m.Buildings, CityLook.BuildingLightmap);
                // The camera fades a building between it and the hero instead of jumping in front of it.
                o.AddComponent<TransparentCollision>();
                foreach (var c in b.Solids)
                {
                    var box = o.AddComponent<BoxCollider>();
                    box.Center = c.Center - b.Origin;
                    box.Size = c.Size;
                }
            }
            foreach (var r in far) r.Enabled = false;
            world.details.Add(new CityDetail.SectorDetail(s.Index, near.ToArray(), far.ToArray(), roofs.ToArray()));
            int column = s.Index % CityPlan.SectorsPerSide / BatchSectors, row = s.Index / CityPlan.SectorsPerSide / BatchSectors;
            if (!groups.TryGetValue((column, row), out var group))
                groups[(column, row)] = group = new SceneObject($"Sectors {column * BatchSectors},{row * BatchSectors}", sectors) { Layer = GameLayers.Terrain };
            sector.Transform.SetParent(group.Transform, true);
        }
        foreach (var group in groups.Values) world.batches.Add(StaticBatching.Combine(group));
    }

    private static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material, int lightmap)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.LightmapIndex = lightmap;
        return r;
    }

    private static void Solids(Transform group, List<SolidBox> boxes)
    {
        foreach (var c in boxes)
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
        // The surface round the land and along the canal (none under the land, where it would only be hidden).
        // The sea and the canal apart, each with its material: the sea's waves roll in, the canal flows along.
        float r = WaterSurfaceReach;
        var land = CityPlan.Land;
        var canal = CityPlan.Canal;
        var sea = WaterMesh("Water Surface", new[]
        {
            new Area(-r, -r, r, land.MinZ), new Area(-r, land.MaxZ, r, r),
            new Area(-r, land.MinZ, land.MinX, land.MaxZ), new Area(land.MaxX, land.MinZ, r, land.MaxZ),
        });
        var surface = new SceneObject(SeaSurfaceName, group) { Layer = Layers.Water };
        Draw(surface, sea, world.materials.Water, -1);
        var flow = new SceneObject(CanalSurfaceName, group) { Layer = Layers.Water };
        Draw(flow, WaterMesh("Canal Surface", new[] { new Area(land.MinX, canal.MinZ, land.MaxX, canal.MaxZ) }), world.materials.Canal, -1);
    }

    public const string SeaSurfaceName = "Water Surface", CanalSurfaceName = "Canal Surface";

    private static Mesh WaterMesh(string name, Area[] areas)
    {
        var g = new GeometryBuffer();
        var white = new Color32(255, 255, 255);
        float tile = CityTextures.WaterTile, y = CityPlan.WaterLevel;
        foreach (var a in areas)
            g.Flat(a, y, white, new Vector2(a.MinX / tile, a.MinZ / tile), new Vector2(a.MaxX / tile, a.MinZ / tile),
                new Vector2(a.MaxX / tile, a.MaxZ / tile), new Vector2(a.MinX / tile, a.MaxZ / tile));
        return g.ToMesh(name);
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
            // A prop longer or shorter than its kind's mesh (a fence panel fitted to its side) is scaled.
            var size = CityGenerator.SizeOf(p.Kind);
            if (p.Size != size) o.Transform.LocalScale = p.Size / size;
            Draw(o, prepared.PropMeshes[p.Kind], world.materials.Props, CityLook.GroundLightmap);
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
            // Street furniture falls when hit; the kiosk is a building of its own and stands.
            if (p.Kind != PropKind.Kiosk) o.AddComponent<PseudoDynamicObject>();
            o.AddComponent<TransparentCollision>();
        }
    }
}
