/*
 * Registers a template for each small shop model, whose factory makes a fresh object but reuses
 * one cached mesh per template name and one common lit material. Register only hands the factories
 * over; a factory goes through MeshOf, which runs the matching mesh method the first time a name
 * is asked for and returns the stored mesh afterwards. The mesh methods compose their shapes from
 * tinted boxes through Box and Ring, so colour lives in the vertices and the material needs none.
 * PickUpContent registers these models before its own templates and finds them by the same names,
 * so prefixes and enum names have to agree on both sides.
 */
using System.Numerics;
using Engine;
using Game.Content.City;
using Tessaro.Weapons;

namespace Game.Content.Shop;

/// <summary>
/// The small models of the shop, by code: accessories worn at the body's anchors ("Accessory/Cap", "Accessory/Shades"
/// ...: built about their anchor, +Z forward), and the showroom and pick-up models of things that are not worn
/// ("Model/Ammo/&lt;type&gt;", "Model/HealthPack/&lt;size&gt;", "Model/Money", "Model/Energy", "Model/Gift", "Model/Badge",
/// "Model/PowerUp"). Each is one vertex-coloured mesh drawn with one shared material.
/// </summary>
public static class ShopModels
{
    /// <summary>
    /// These names are both template names and keys of the mesh cache, so two models must not share
    /// one.
    /// </summary>
    public const string Cap = "Accessory/Cap", Beanie = "Accessory/Beanie", Shades = "Accessory/Shades", Visor = "Accessory/Visor";
    public const string Bracelet = "Accessory/Bracelet", GoldBracelet = "Accessory/GoldBracelet";
    public const string AmmoPrefix = "Model/Ammo/", HealthPrefix = "Model/HealthPack/";
    public const string Money = "Model/Money", Energy = "Model/Energy", Gift = "Model/Gift", Badge = "Model/Badge", PowerUp = "Model/PowerUp";

    private static Material? material;
    /// <summary>
    /// Keyed by template name and touched only under its own lock, here and in the reset below.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    /// <summary>
    /// Drops the cached material and meshes on a static reset, so the next factory call builds new
    /// ones instead of handing out objects from before it.
    /// </summary>
    static ShopModels() => StaticReset.Register(static () =>
    {
        material = null;
        lock (Meshes) Meshes.Clear();
    });

    /// <summary>
    /// Made on first use and again after a reset. Every model holds this same instance, so changing
    /// it changes them all.
    /// </summary>
    public static Material Material => material ??= new Material(Shader.Lit) { Name = "ShopModels" };

    private static readonly Color32 Gold = new(232, 182, 52), Silver = new(200, 204, 212), Dark = new(28, 30, 36), White = new(236, 236, 240);
    private static readonly Color32 Red = new(200, 34, 36), Green = new(52, 150, 70), Paper = new(120, 180, 110), Blue = new(44, 120, 220);

    /// <summary>The cartridge colour of an ammunition type (its box and its icon).</summary>
    public static Color32 AmmoColor(AmmoTypes type) => type switch
    {
        AmmoTypes.mm9 => new Color32(210, 170, 70),
        AmmoTypes.Magnum357 => new Color32(190, 120, 60),
        AmmoTypes.NATO556mm => new Color32(120, 150, 70),
        AmmoTypes.mm762 => new Color32(150, 110, 60),
        AmmoTypes.cal12 => new Color32(200, 40, 40),
        AmmoTypes.Rocket or AmmoTypes.HomingRocket => new Color32(90, 110, 70),
        AmmoTypes.Grenade => new Color32(70, 90, 60),
        AmmoTypes.Battery => new Color32(60, 180, 230),
        AmmoTypes.HVBattery => new Color32(170, 90, 230),
        _ => new Color32(160, 160, 160),
    };

    /// <summary>
    /// The two bracelets share one mesh method and differ in the colour passed; their separate
    /// template names keep their meshes apart in the cache.
    /// </summary>
    public static void Register()
    {
        Reg(Cap, CapMesh);
        Reg(Beanie, BeanieMesh);
        Reg(Shades, ShadesMesh);
        Reg(Visor, VisorMesh);
        Reg(Bracelet, () => BraceletMesh(Silver));
        Reg(GoldBracelet, () => BraceletMesh(Gold));
        foreach (var type in Enum.GetValues<AmmoTypes>())
        {
            // None gets no model, and the bullet pick-ups skip it as well.
            if (type == AmmoTypes.None) continue;
            var t = type;
            Reg(AmmoPrefix + t, () => AmmoMesh(t));
        }
        for (int size = 0; size < 3; size++)
        {
            // A for loop has one variable for all its rounds. Without this copy a factory run
            // after the loop would see 3 and build a pack of scale 1.55.
            int s = size;
            // The cast turns 0, 1 and 2 into the enum's names, which the health pick-ups append to
            // the same prefix to find their model.
            Reg(HealthPrefix + (Game.PickUps.PickUpManager.HealthPackType)s, () => HealthMesh(s));
        }
        Reg(Money, MoneyMesh);
        Reg(Energy, EnergyMesh);
        Reg(Gift, GiftMesh);
        Reg(Badge, BadgeMesh);
        Reg(PowerUp, PowerUpMesh);
    }

    private static void Reg(string name, Func<Mesh> make) => Templates.Register(name, () =>
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = MeshOf(name, make);
        o.AddComponent<MeshRenderer>().SharedMaterial = Material;
        return o;
    });

    /// <summary>
    /// The mesh is built inside the lock, so two callers asking for the same name cannot build it
    /// twice. It is stored only after make returns, so a failed build leaves no entry.
    /// </summary>
    private static Mesh MeshOf(string name, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (Meshes.TryGetValue(name, out var m)) return m;
            m = make();
            Meshes[name] = m;
            return m;
        }
    }

    /// <summary>
    /// Position is the box's centre and size its full extent, so a box standing on the ground has y
    /// at half its height. The angles are in degrees.
    /// </summary>
    private static void Box(GeometryBuffer b, float x, float y, float z, float sx, float sy, float sz, Color32 c, float ex = 0f, float ey = 0f, float ez = 0f) =>
        b.Box(new Vector3(x, y, z), new Vector3(sx, sy, sz), Rotations.Euler(ex, ey, ez), c, c, Vector2.Zero, bottom: true);

    /// <summary>A ring about the Y axis of boxes (a crown, a band).</summary>
    private static void Ring(GeometryBuffer b, float y, float radius, float height, float thickness, Color32 c, int segments = 12)
    {
        // Each box is 8% longer than its share of the circumference, which closes the gaps at the
        // corners. With radius 0.104 and 20 segments that is about 0.035 instead of 0.033.
        float seg = 2f * MathF.PI * radius / segments * 1.08f;
        for (int i = 0; i < segments; i++)
        {
            float a = i * 360f / segments;
            float r = a * GameMath.Deg2Rad;
            // Turning the box by its own angle keeps its length along the circle and its thickness
            // pointing outwards.
            Box(b, MathF.Sin(r) * radius, y, MathF.Cos(r) * radius, seg, height, thickness, c, 0f, a, 0f);
        }
    }

    // ---- accessories, about their anchor (the head's top-centre, the forearm's wrist) ----

    private static Mesh CapMesh()
    {
        var b = new GeometryBuffer();
        var c = new Color32(40, 80, 170);
        // A dome of stacked rings over the crown, the peak out over the brow.
        for (int i = 0; i < 5; i++) Ring(b, -0.035f + i * 0.02f, 0.104f - i * i * 0.0035f, 0.024f, 0.014f, c, 20);
        // Closes the hole in the last ring, whose radius has shrunk from 0.104 to 0.048. The rings
        // rise by 0.02 but are 0.024 high, so they overlap.
        Box(b, 0f, 0.06f, 0f, 0.11f, 0.02f, 0.11f, c);
        Box(b, 0f, -0.045f, 0.125f, 0.17f, 0.01f, 0.1f, c, -6f);
        Box(b, 0f, 0.072f, 0f, 0.02f, 0.014f, 0.02f, White);
        return b.ToMesh("Cap");
    }

    private static Mesh BeanieMesh()
    {
        var b = new GeometryBuffer();
        var c = new Color32(170, 40, 50);
        Ring(b, -0.035f, 0.106f, 0.035f, 0.018f, new Color32(140, 30, 40), 20);
        for (int i = 0; i < 4; i++) Ring(b, -0.005f + i * 0.022f, 0.1f - i * i * 0.005f, 0.026f, 0.016f, c, 20);
        Box(b, 0f, 0.075f, 0f, 0.08f, 0.02f, 0.08f, c);
        Box(b, 0f, 0.1f, 0f, 0.045f, 0.045f, 0.045f, White);
        return b.ToMesh("Beanie");
    }

    private static Mesh ShadesMesh()
    {
        var b = new GeometryBuffer();
        Box(b, -0.04f, 0f, 0f, 0.065f, 0.035f, 0.01f, Dark);
        Box(b, 0.04f, 0f, 0f, 0.065f, 0.035f, 0.01f, Dark);
        Box(b, 0f, 0.012f, 0f, 0.03f, 0.008f, 0.01f, Silver);
        // The arms reach from the lenses at z = 0 back to z = -0.1, as +Z is the face's forward.
        Box(b, -0.078f, 0.012f, -0.05f, 0.006f, 0.008f, 0.1f, Silver);
        Box(b, 0.078f, 0.012f, -0.05f, 0.006f, 0.008f, 0.1f, Silver);
        return b.ToMesh("Shades");
    }

    private static Mesh VisorMesh()
    {
        var b = new GeometryBuffer();
        var glass = new Color32(240, 120, 40);
        Box(b, 0f, 0f, 0f, 0.17f, 0.045f, 0.012f, glass);
        Box(b, -0.088f, 0.005f, -0.05f, 0.008f, 0.02f, 0.1f, Dark);
        Box(b, 0.088f, 0.005f, -0.05f, 0.008f, 0.02f, 0.1f, Dark);
        return b.ToMesh("Visor");
    }

    private static Mesh BraceletMesh(Color32 c)
    {
        var b = new GeometryBuffer();
        // About the forearm's length (its Y axis).
        Ring(b, 0f, 0.042f, 0.03f, 0.012f, c, 10);
        return b.ToMesh("Bracelet");
    }

    // ---- things that are not worn: about their foot, +Y up, about 0.3 m across ----

    private static Mesh AmmoMesh(AmmoTypes type)
    {
        var b = new GeometryBuffer();
        var olive = new Color32(72, 84, 52);
        Box(b, 0f, 0.09f, 0f, 0.34f, 0.18f, 0.2f, olive);
        Box(b, 0f, 0.185f, 0f, 0.36f, 0.02f, 0.22f, new Color32(60, 70, 44));
        // The label's centre lies just beyond the box's face at z = 0.1, so it stands out by 0.003
        // and does not flicker against it.
        Box(b, 0f, 0.1f, 0.101f, 0.2f, 0.07f, 0.004f, White);
        var tip = AmmoColor(type);
        for (int i = 0; i < 5; i++) Box(b, -0.12f + i * 0.06f, 0.23f, 0f, 0.03f, 0.08f, 0.03f, tip);
        return b.ToMesh("Ammo " + type);
    }

    private static Mesh HealthMesh(int size)
    {
        var b = new GeometryBuffer();
        // Scale by size: 0.8, 1.05 and 1.3, giving packs 0.24, 0.315 and 0.39 wide. The heights
        // scale too, so each pack still stands on y = 0.
        float k = 0.8f + 0.25f * size;
        Box(b, 0f, 0.1f * k, 0f, 0.3f * k, 0.2f * k, 0.2f * k, White);
        Box(b, 0f, 0.1f * k, 0.101f * k, 0.16f * k, 0.05f * k, 0.004f, Red);
        Box(b, 0f, 0.1f * k, 0.101f * k, 0.05f * k, 0.16f * k, 0.004f, Red);
        Box(b, 0f, 0.1f * k, -0.101f * k, 0.16f * k, 0.05f * k, 0.004f, Red);
        Box(b, 0f, 0.1f * k, -0.101f * k, 0.05f * k, 0.16f * k, 0.004f, Red);
        Box(b, 0f, 0.215f * k, 0f, 0.1f * k, 0.03f * k, 0.04f * k, Dark);
        return b.ToMesh("Health " + size);
    }

    private static Mesh MoneyMesh()
    {
        var b = new GeometryBuffer();
        // Each bundle is 0.04 high on a step of 0.045, turned 9 degrees further than the one below
        // and shifted sideways on odd rounds, for an untidy stack.
        for (int i = 0; i < 4; i++) Box(b, 0.01f * (i % 2), 0.025f + i * 0.045f, 0f, 0.3f, 0.04f, 0.14f, Paper, 0f, i * 9f, 0f);
        Box(b, 0f, 0.1f, 0f, 0.05f, 0.19f, 0.145f, Gold);
        return b.ToMesh("Money");
    }

    private static Mesh EnergyMesh()
    {
        var b = new GeometryBuffer();
        Box(b, 0f, 0.13f, 0f, 0.14f, 0.26f, 0.14f, Blue);
        Box(b, 0f, 0.27f, 0f, 0.06f, 0.03f, 0.06f, Silver);
        Box(b, 0f, 0.15f, 0.071f, 0.04f, 0.12f, 0.004f, White, 0f, 0f, 20f);
        return b.ToMesh("Energy");
    }

    private static Mesh GiftMesh()
    {
        var b = new GeometryBuffer();
        Box(b, 0f, 0.13f, 0f, 0.26f, 0.26f, 0.26f, new Color32(150, 60, 200));
        // The ribbons are 0.005 larger than the parcel, so they show 0.0025 proud of its faces.
        Box(b, 0f, 0.13f, 0f, 0.05f, 0.265f, 0.265f, Gold);
        Box(b, 0f, 0.13f, 0f, 0.265f, 0.265f, 0.05f, Gold);
        Box(b, 0f, 0.28f, 0f, 0.12f, 0.05f, 0.05f, Gold, 0f, 45f, 0f);
        return b.ToMesh("Gift");
    }

    private static Mesh BadgeMesh()
    {
        var b = new GeometryBuffer();
        // A bar through the centre makes two points, so five bars 36 degrees apart give a star of
        // ten.
        for (int i = 0; i < 5; i++) Box(b, 0f, 0.2f, 0f, 0.07f, 0.3f, 0.03f, Gold, 0f, 0f, i * 36f);
        Box(b, 0f, 0.02f, 0f, 0.12f, 0.04f, 0.12f, Dark);
        Box(b, 0f, 0.05f, 0f, 0.02f, 0.08f, 0.02f, Dark);
        return b.ToMesh("Badge");
    }

    private static Mesh PowerUpMesh()
    {
        var b = new GeometryBuffer();
        var glow = new Color32(250, 210, 60);
        // The first cube stands straight; the others are tilted through it about the same centre,
        // so their corners stick out as spikes.
        for (int i = 0; i < 3; i++) Box(b, 0f, 0.16f, 0f, 0.2f, 0.2f, 0.2f, i == 0 ? glow : new Color32(250, 170, 40), 45f * i, 30f * i, 15f * i);
        Box(b, 0f, 0.02f, 0f, 0.16f, 0.04f, 0.16f, Dark);
        return b.ToMesh("PowerUp");
    }
}
