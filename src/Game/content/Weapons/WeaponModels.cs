/*
 * Turns a shape name into boxes, and the boxes into scene objects and HUD icons. Build asks MeshOf
 * and GlowOf for the two meshes; on a miss each of them runs its recipe through a Kit into a
 * GeometryBuffer and stores the result. Icon works from the same meshes, drawing them in software
 * into a small texture, with WeaponShapes telling DrawIcon how the shape is held and whether it
 * has spinning barrels. The caches are static, each guarded by a lock on itself, and are emptied
 * together with the two materials by the registered reset.
 */
using System.Numerics;
using Engine;
using Game.Content.City;

namespace Game.Content.Weapons;

/// <summary>
/// The weapons' models, made of coloured boxes in one mesh (one draw call) plus, for energy weapons, a glowing part.
/// A gun's grip is at the origin with its barrel along +Z and its top along +Y; a melee weapon's grip is at the origin
/// with its shaft or blade along +Y. Meshes are made once per shape and shared. The recipes are keyed by the shape's
/// name in "Weapons/WeaponShapes", which holds the rest of a shape's facts; a shape without a recipe has an empty
/// model.
/// </summary>
public static class WeaponModels
{
    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
    /// <summary>
    /// A stored null means the recipe ran and gave no glow, which differs from a missing key, where
    /// the recipe has yet to run.
    /// </summary>
    private static readonly Dictionary<string, Mesh?> GlowMeshes = new(StringComparer.Ordinal);
    private static Material? body, glow;

    /// <summary>
    /// Runs after all static field initialisers, including Icons further down. The callback drops
    /// cached meshes, icons and materials together, so the next request makes them afresh.
    /// </summary>
    static WeaponModels() => StaticReset.Register(static () =>
    {
        Meshes.Clear();
        GlowMeshes.Clear();
        Icons.Clear();
        body = glow = null;
    });

    /// <summary>
    /// Made on first use and again after a reset. Models share this one instance, so a change to it
    /// shows on all weapons that carry it.
    /// </summary>
    public static Material Body => body ??= new Material(Shader.Lit) { Name = "Weapons" };

    public static Material Glow => glow ??= Material.CreateUnlit(Color.White);

    /// <summary>Adds the shape's model under the parent: "Model" (and "Glow" for energy parts).</summary>
    public static SceneObject Build(string shape, Transform parent)
    {
        var model = new SceneObject("Model", parent);
        var mesh = MeshOf(shape);
        // Shapes such as Fists have no boxes. They still get a "Model" object, only without a
        // filter and renderer, so the caller has something to hold either way.
        if (mesh.VertexCount > 0)
        {
            model.AddComponent<MeshFilter>().SharedMesh = mesh;
            model.AddComponent<MeshRenderer>().SharedMaterial = Body;
        }
        // The glow needs a renderer of its own because its material is unlit. As a child of the
        // model it follows the model's movements.
        if (GlowOf(shape) is { } g)
        {
            var o = new SceneObject("Glow", model.Transform);
            o.AddComponent<MeshFilter>().SharedMesh = g;
            o.AddComponent<MeshRenderer>().SharedMaterial = Glow;
        }
        return model;
    }

    public static Mesh MeshOf(string shape)
    {
        // The lock is held while the mesh is built, so two threads asking for a new shape cannot
        // both build it.
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(shape, out var m))
            {
                var b = new GeometryBuffer();
                Recipe(shape, new Kit(b));
                m = b.ToMesh("Weapon " + shape);
                // Empty meshes are stored too, so the warning for an unknown shape comes once per
                // shape until the next reset.
                Meshes[shape] = m;
            }
            return m;
        }
    }

    private static Mesh? GlowOf(string shape)
    {
        lock (GlowMeshes)
        {
            // Returns a stored null as well, so a shape without glow does not run its recipe
            // again.
            if (GlowMeshes.TryGetValue(shape, out var m)) return m;
            var b = new GeometryBuffer();
            GlowRecipe(shape, new Kit(b));
            m = b.IsEmpty ? null : b.ToMesh("Weapon glow " + shape);
            GlowMeshes[shape] = m;
            return m;
        }
    }

    // ---- palette ----

    private static readonly Color32 Black = new(22, 22, 24), Gunmetal = new(52, 54, 60), Steel = new(150, 152, 158), Silver = new(196, 198, 204);
    private static readonly Color32 Wood = new(122, 72, 38), DarkWood = new(86, 50, 28), Olive = new(84, 96, 52), Khaki = new(150, 136, 92);
    private static readonly Color32 Red = new(170, 28, 24), Rubber = new(34, 30, 30), White = new(222, 224, 228), Orange = new(230, 120, 30);
    private static readonly Color32 Tape = new(40, 40, 44), Brass = new(190, 150, 60), Blue = new(40, 70, 150);

    /// <summary>Boxes in model space: centre, size, Euler degrees.</summary>
    private readonly struct Kit
    {
        private readonly GeometryBuffer b;

        public Kit(GeometryBuffer b) => this.b = b;

        /// <summary>
        /// The angles come last and default to zero, so most calls give just a place, a size and a
        /// colour. The colour is passed twice to the buffer, giving a box of one plain colour.
        /// </summary>
        public void Box(float x, float y, float z, float sx, float sy, float sz, Color32 c, float ex = 0f, float ey = 0f, float ez = 0f) =>
            b.Box(new Vector3(x, y, z), new Vector3(sx, sy, sz), Rotations.Euler(ex, ey, ez), c, c, Vector2.Zero, bottom: true);

        /// <summary>A round bar along Z (an octagon of two turned boxes).</summary>
        public void BarZ(float x, float y, float z0, float z1, float d, Color32 c)
        {
            // Makes d the middle between flats and corners. For d = 0.1 each box is 0.083 wide and
            // about 0.117 from corner to corner.
            float w = d * 0.83f;
            Box(x, y, (z0 + z1) * 0.5f, w, w, z1 - z0, c);
            Box(x, y, (z0 + z1) * 0.5f, w, w, z1 - z0, c, 0f, 0f, 45f);
        }

        /// <summary>A round bar along Y.</summary>
        public void BarY(float x, float z, float y0, float y1, float d, Color32 c)
        {
            // Same width rule as BarZ, but the second box turns about Y, the bar's own axis.
            float w = d * 0.83f;
            Box(x, (y0 + y1) * 0.5f, z, w, y1 - y0, w, c);
            Box(x, (y0 + y1) * 0.5f, z, w, y1 - y0, w, c, 0f, 45f, 0f);
        }
    }

    /// <summary>
    /// The height is spread evenly about y = -0.01, so a taller grip grows both ways: before the
    /// tilt 0.1 spans -0.06 to 0.04, and 0.12 spans -0.07 to 0.05.
    /// </summary>
    private static void Grip(Kit k, Color32 c, float height = 0.1f) => k.Box(0f, -0.01f, -0.015f, 0.03f, height, 0.045f, c, 14f);

    private static void Trigger(Kit k) => k.Box(0f, 0.015f, 0.03f, 0.008f, 0.03f, 0.05f, Black);

    /// <summary>
    /// Only appends boxes to the Kit's buffer, and boxes may overlap. The names are matched
    /// exactly, case included, and must agree with the names in the shape table. A glowing part
    /// goes in GlowRecipe under the same name.
    /// </summary>
    private static void Recipe(string s, Kit k)
    {
        switch (s)
        {
            case "Fists":
            // Mounted in the tank's barrel, which is its model.
            case "TankCannon":
                // These two are empty on purpose and so must stay out of the default branch, which
                // would log a warning.
                break;
            default:
                Log.Warning($"WeaponModels: no recipe for the shape '{s}'; its model is empty");
                break;
            case "Baton":
                k.BarY(0f, 0f, -0.06f, 0.1f, 0.04f, Rubber);
                k.BarY(0f, 0f, 0.1f, 0.58f, 0.035f, Black);
                k.Box(0.04f, 0.08f, 0f, 0.08f, 0.025f, 0.025f, Black);
                break;
            case "Bat":
                k.BarY(0f, 0f, -0.08f, 0.12f, 0.032f, Tape);
                k.Box(0f, -0.09f, 0f, 0.05f, 0.02f, 0.05f, Wood);
                // Three bars of growing width, 0.038, 0.05 and 0.065, meet end to end at 0.35 and
                // 0.58 to give the bat its taper.
                k.BarY(0f, 0f, 0.12f, 0.35f, 0.038f, Wood);
                k.BarY(0f, 0f, 0.35f, 0.58f, 0.05f, Wood);
                k.BarY(0f, 0f, 0.58f, 0.82f, 0.065f, Wood);
                break;
            case "SmallKnife":
                k.BarY(0f, 0f, -0.05f, 0.05f, 0.025f, Black);
                k.Box(0f, 0.12f, 0.005f, 0.004f, 0.14f, 0.022f, Silver);
                break;
            case "Knife":
                k.BarY(0f, 0f, -0.06f, 0.06f, 0.03f, DarkWood);
                k.Box(0f, 0.065f, 0f, 0.02f, 0.012f, 0.07f, Brass);
                k.Box(0f, 0.18f, 0.008f, 0.005f, 0.22f, 0.035f, Silver);
                // The tip: a short box tilted 25 degrees and centred on the blade's end at 0.29,
                // so the blade does not stop square.
                k.Box(0f, 0.29f, 0.0f, 0.005f, 0.04f, 0.02f, Silver, 25f);
                break;
            case "Crowbar":
                k.BarY(0f, 0f, -0.1f, 0.55f, 0.024f, Red);
                k.Box(0f, 0.6f, 0.035f, 0.022f, 0.022f, 0.09f, Red, -30f);
                k.Box(0f, -0.12f, 0.02f, 0.022f, 0.04f, 0.05f, Steel, 40f);
                break;
            case "GolfClub":
                k.BarY(0f, 0f, -0.08f, 0.12f, 0.03f, Rubber);
                k.BarY(0f, 0f, 0.12f, 0.84f, 0.013f, Silver);
                k.Box(0f, 0.87f, 0.05f, 0.035f, 0.05f, 0.12f, Steel, -10f);
                break;
            case "Axe":
                k.BarY(0f, 0f, -0.1f, 0.62f, 0.035f, Wood);
                k.Box(0f, 0.57f, 0.07f, 0.02f, 0.09f, 0.12f, Steel);
                k.Box(0f, 0.57f, 0.145f, 0.012f, 0.2f, 0.04f, Silver);
                k.Box(0f, 0.58f, -0.04f, 0.03f, 0.05f, 0.05f, Steel);
                break;
            case "PlasmaBlades":
                // Only the hilt is made here. The blade comes from GlowRecipe and starts at y =
                // 0.09, the top of the guard below, so the two must be moved together.
                k.BarY(0f, 0f, -0.07f, 0.07f, 0.035f, Gunmetal);
                k.Box(0f, 0.08f, 0f, 0.03f, 0.02f, 0.09f, Silver);
                break;
            case "Pistol":
                k.Box(0f, 0.06f, 0.045f, 0.03f, 0.032f, 0.2f, Black);
                k.Box(0f, 0.036f, 0.04f, 0.027f, 0.02f, 0.16f, Gunmetal);
                Grip(k, Gunmetal);
                Trigger(k);
                k.Box(0f, 0.08f, 0.13f, 0.006f, 0.008f, 0.008f, Black);
                break;
            case "Revolver":
                k.BarZ(0f, 0.075f, 0.04f, 0.2f, 0.028f, Silver);
                k.Box(0f, 0.08f, 0.12f, 0.014f, 0.018f, 0.16f, Silver);
                k.BarZ(0f, 0.06f, -0.005f, 0.05f, 0.05f, Steel);
                k.Box(0f, 0.05f, 0.0f, 0.03f, 0.05f, 0.08f, Silver);
                Grip(k, Wood, 0.11f);
                Trigger(k);
                k.Box(0f, 0.085f, -0.045f, 0.012f, 0.02f, 0.02f, Steel, -30f);
                break;
            case "BigPistol":
                k.Box(0f, 0.07f, 0.06f, 0.038f, 0.045f, 0.26f, Silver);
                k.Box(0f, 0.04f, 0.05f, 0.034f, 0.025f, 0.2f, Steel);
                k.Box(0f, 0.095f, 0.06f, 0.012f, 0.006f, 0.24f, Steel);
                Grip(k, Black, 0.12f);
                Trigger(k);
                break;
            case "AssaultRifle":
                k.Box(0f, 0.05f, 0.1f, 0.048f, 0.07f, 0.3f, Gunmetal);
                k.Box(0f, 0.05f, 0.32f, 0.055f, 0.055f, 0.14f, Wood);
                k.BarZ(0f, 0.07f, 0.25f, 0.62f, 0.022f, Black);
                k.Box(0f, 0.075f, 0.6f, 0.012f, 0.04f, 0.012f, Black);
                k.Box(0f, 0.09f, 0.22f, 0.03f, 0.02f, 0.2f, Wood);
                k.Box(0f, -0.07f, 0.15f, 0.03f, 0.15f, 0.06f, Orange, -18f);
                k.Box(0f, 0.02f, -0.2f, 0.04f, 0.09f, 0.26f, Wood, -6f);
                Grip(k, DarkWood);
                Trigger(k);
                break;
            case "Carbine":
                k.Box(0f, 0.05f, 0.1f, 0.05f, 0.07f, 0.28f, Black);
                k.Box(0f, 0.05f, 0.32f, 0.06f, 0.06f, 0.16f, Gunmetal);
                k.BarZ(0f, 0.07f, 0.3f, 0.56f, 0.02f, Black);
                k.Box(0f, 0.11f, 0.06f, 0.02f, 0.03f, 0.12f, Black);
                k.Box(0f, -0.06f, 0.14f, 0.028f, 0.13f, 0.05f, Black, -6f);
                k.Box(0f, 0.035f, -0.18f, 0.04f, 0.07f, 0.22f, Black);
                k.Box(0f, 0.1f, 0.52f, 0.01f, 0.04f, 0.01f, Black);
                Grip(k, Black);
                Trigger(k);
                break;
            case "MachineGun":
                k.Box(0f, 0.05f, 0.12f, 0.06f, 0.08f, 0.36f, Gunmetal);
                k.BarZ(0f, 0.07f, 0.3f, 0.8f, 0.026f, Black);
                k.Box(0f, 0.07f, 0.4f, 0.05f, 0.05f, 0.12f, Black);
                k.Box(0.0f, -0.05f, 0.08f, 0.1f, 0.12f, 0.12f, Olive);
                k.Box(0f, 0.02f, -0.22f, 0.045f, 0.09f, 0.28f, Wood, -5f);
                // A mirrored pair of legs: x and the turn about Z both change sign from one to the
                // other.
                k.Box(0.03f, -0.04f, 0.7f, 0.01f, 0.14f, 0.01f, Black, 0f, 0f, 15f);
                k.Box(-0.03f, -0.04f, 0.7f, 0.01f, 0.14f, 0.01f, Black, 0f, 0f, -15f);
                Grip(k, Black);
                Trigger(k);
                break;
            case "Shotgun":
                k.BarZ(0f, 0.075f, 0.08f, 0.66f, 0.028f, Gunmetal);
                k.BarZ(0f, 0.045f, 0.1f, 0.55f, 0.024f, Gunmetal);
                k.Box(0f, 0.045f, 0.36f, 0.045f, 0.04f, 0.16f, Wood);
                k.Box(0f, 0.055f, 0.05f, 0.045f, 0.065f, 0.16f, Gunmetal);
                k.Box(0f, 0.0f, -0.22f, 0.045f, 0.1f, 0.34f, Wood, -8f);
                Grip(k, Wood);
                Trigger(k);
                break;
            case "SawnOff":
                // The barrels' centres are 0.028 apart, equal to their diameter, so they lie side
                // by side touching.
                k.BarZ(-0.014f, 0.07f, 0.08f, 0.34f, 0.028f, Steel);
                k.BarZ(0.014f, 0.07f, 0.08f, 0.34f, 0.028f, Steel);
                k.Box(0f, 0.05f, 0.15f, 0.05f, 0.025f, 0.12f, Wood);
                k.Box(0f, 0.055f, 0.04f, 0.05f, 0.05f, 0.08f, Gunmetal);
                // A tilted box of its own takes the place of the shared Grip here.
                k.Box(0f, -0.01f, -0.06f, 0.04f, 0.1f, 0.12f, Wood, -30f);
                Trigger(k);
                break;
            case "TacticalShotgun":
                k.BarZ(0f, 0.075f, 0.1f, 0.58f, 0.03f, Black);
                k.BarZ(0f, 0.042f, 0.12f, 0.5f, 0.026f, Black);
                k.Box(0f, 0.045f, 0.33f, 0.05f, 0.05f, 0.18f, Gunmetal);
                k.Box(0f, 0.06f, 0.05f, 0.05f, 0.075f, 0.2f, Black);
                k.Box(0f, 0.11f, 0.06f, 0.012f, 0.02f, 0.14f, Black);
                // The two stock rails run from the back of the body at z = -0.05 to the butt plate
                // at z = -0.35.
                k.Box(0.025f, 0.06f, -0.2f, 0.01f, 0.02f, 0.3f, Steel);
                k.Box(-0.025f, 0.06f, -0.2f, 0.01f, 0.02f, 0.3f, Steel);
                k.Box(0f, 0.06f, -0.35f, 0.06f, 0.08f, 0.02f, Steel);
                Grip(k, Black);
                Trigger(k);
                break;
            case "Smg":
                k.Box(0f, 0.06f, 0.05f, 0.045f, 0.07f, 0.2f, Gunmetal);
                k.BarZ(0f, 0.07f, 0.15f, 0.22f, 0.02f, Black);
                // This long box sits where other guns have their Grip, so Grip is not called.
                k.Box(0f, -0.06f, -0.01f, 0.028f, 0.2f, 0.04f, Black, 10f);
                k.Box(0f, 0.03f, 0.13f, 0.03f, 0.06f, 0.03f, Black);
                k.Box(0f, 0.1f, 0.03f, 0.01f, 0.015f, 0.02f, Black);
                Trigger(k);
                break;
            case "GrenadeLauncher":
                k.BarZ(0f, 0.08f, 0.05f, 0.42f, 0.085f, Olive);
                k.BarZ(0f, 0.08f, 0.0f, 0.1f, 0.1f, Gunmetal);
                k.Box(0f, 0.03f, 0.25f, 0.04f, 0.05f, 0.1f, Black);
                k.Box(0f, 0.03f, -0.18f, 0.04f, 0.08f, 0.24f, Black);
                Grip(k, Black);
                Trigger(k);
                break;
            case "Blaster":
                k.Box(0f, 0.065f, 0.05f, 0.045f, 0.05f, 0.2f, White);
                k.Box(0f, 0.04f, 0.1f, 0.03f, 0.03f, 0.14f, Gunmetal);
                k.Box(0f, 0.07f, 0.17f, 0.05f, 0.06f, 0.04f, Gunmetal);
                Grip(k, Gunmetal);
                Trigger(k);
                break;
            case "LaserRifle":
                k.Box(0f, 0.06f, 0.15f, 0.06f, 0.08f, 0.44f, White);
                k.Box(0f, 0.08f, 0.5f, 0.04f, 0.04f, 0.22f, Gunmetal);
                k.Box(0f, 0.03f, -0.16f, 0.045f, 0.08f, 0.22f, White, -5f);
                k.Box(0f, 0.12f, 0.1f, 0.02f, 0.03f, 0.16f, Gunmetal);
                Grip(k, Gunmetal);
                Trigger(k);
                break;
            case "Railgun":
                k.Box(0f, 0.06f, 0.1f, 0.07f, 0.09f, 0.36f, Gunmetal);
                // The rails' inner faces are at x = 0.0175 on either side. The glowing bar in
                // GlowRecipe, 0.02 wide at the same height, lies in that gap.
                k.Box(0.025f, 0.08f, 0.55f, 0.015f, 0.05f, 0.6f, Steel);
                k.Box(-0.025f, 0.08f, 0.55f, 0.015f, 0.05f, 0.6f, Steel);
                k.Box(0f, 0.03f, -0.2f, 0.05f, 0.09f, 0.26f, Black);
                k.Box(0f, 0.14f, 0.1f, 0.03f, 0.04f, 0.2f, Black);
                Grip(k, Black);
                Trigger(k);
                break;
            case "FlashGun":
                k.Box(0f, 0.06f, 0.08f, 0.05f, 0.06f, 0.2f, Orange);
                k.BarZ(0f, 0.08f, 0.18f, 0.26f, 0.12f, Gunmetal);
                Grip(k, Black);
                Trigger(k);
                break;
            case "RocketLauncher":
                k.BarZ(0f, 0.12f, -0.55f, 0.62f, 0.1f, Olive);
                k.BarZ(0f, 0.12f, 0.62f, 0.72f, 0.12f, Khaki);
                // Two boxes turned on edge, 0.07 and then 0.04 wide, step down to form the
                // rocket's nose.
                k.Box(0f, 0.12f, 0.78f, 0.07f, 0.07f, 0.12f, Olive, 0f, 0f, 45f);
                k.Box(0f, 0.12f, 0.88f, 0.04f, 0.04f, 0.1f, Khaki, 0f, 0f, 45f);
                k.BarZ(0f, 0.12f, -0.62f, -0.55f, 0.12f, Black);
                k.Box(0.07f, 0.15f, 0.1f, 0.03f, 0.06f, 0.1f, Black);
                Grip(k, Black);
                k.Box(0f, 0.02f, 0.3f, 0.03f, 0.1f, 0.04f, Black, 10f);
                Trigger(k);
                break;
            case "Minigun":
                k.Box(0f, 0.05f, -0.02f, 0.16f, 0.16f, 0.28f, Gunmetal);
                k.Box(0f, 0.16f, -0.05f, 0.03f, 0.08f, 0.2f, Black);
                k.Box(-0.12f, 0.0f, -0.05f, 0.08f, 0.14f, 0.14f, Olive);
                // Two rings, near the ends of the barrels. The barrels themselves are left to
                // MinigunBarrels, so that they can turn while this mesh stays still.
                k.BarZ(0f, 0.05f, 0.62f, 0.66f, 0.15f, Black);
                k.BarZ(0f, 0.05f, 0.2f, 0.24f, 0.15f, Black);
                Grip(k, Black);
                Trigger(k);
                break;
        }
    }

    private static readonly Dictionary<string, Sprite> Icons = new(StringComparer.Ordinal);

    /// <summary>
    /// The HUD icon of a shape: its model seen from the side (a gun's barrel to the right, a melee weapon's shaft to
    /// the right), drawn into a small texture once and shared.
    /// </summary>
    public static Sprite Icon(string shape)
    {
        // DrawIcon takes the locks of the mesh caches and the shape table while this one is held.
        // None of those calls back into Icon, and that must stay so or two threads could wait for
        // each other.
        lock (Icons)
        {
            if (Icons.TryGetValue(shape, out var icon)) return icon;
            icon = DrawIcon(shape);
            Icons[shape] = icon;
            return icon;
        }
    }

    /// <summary>
    /// In pixels. Fill and Outline use these as their bounds, but DrawFist has fixed coordinates
    /// that must be changed by hand along with them.
    /// </summary>
    private const int IconWidth = 160, IconHeight = 80;

    private static Sprite DrawIcon(string shape)
    {
        var tex = new Texture2D(IconWidth, IconHeight) { Name = "Icon " + shape };
        // Alpha 0 marks the background, which Outline relies on to tell empty pixels from drawn
        // ones.
        tex.Fill(new Color32(0, 0, 0, 0));
        var info = WeaponShapes.Get(shape);
        bool melee = info.Melee;
        // The order matters: later meshes are painted over earlier ones, so the glow lands on top
        // of the body.
        var meshes = new List<Mesh> { MeshOf(shape) };
        if (GlowOf(shape) is { } g) meshes.Add(g);
        // The body mesh lacks the barrels, so without this the icon would show only the housing
        // and rings.
        if (info.SpinningBarrels) meshes.Add(MinigunBarrels());
        // Side view: u along the barrel (z) or the shaft (y), v across it.
        Vector2 Project(Vector3 p) => melee ? new Vector2(p.Y, -p.Z) : new Vector2(p.Z, p.Y);
        // One set of bounds covers all the meshes, keeping their parts in place relative to each
        // other. With no vertices the maximum stays below the minimum, and the test below leaves
        // the icon blank.
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        foreach (var m in meshes)
            foreach (var v in m.Vertices)
            {
                var q = Project(v);
                minU = MathF.Min(minU, q.X); maxU = MathF.Max(maxU, q.X);
                minV = MathF.Min(minV, q.Y); maxV = MathF.Max(maxV, q.Y);
            }
        // Tested by name first, since the fists' mesh is empty and would otherwise give a blank
        // icon.
        if (shape == "Fists") DrawFist(tex);
        else if (maxU > minU)
        {
            // The smaller ratio keeps the proportions and leaves at least 6 pixels on each side,
            // room for the rim. A model 0.8 long and 0.2 high gets min(148 / 0.8, 68 / 0.2) = 185
            // and covers 148 by 37 pixels. The 1e-3 avoids dividing by zero for a flat model.
            float scale = MathF.Min((IconWidth - 12) / (maxU - minU), (IconHeight - 12) / MathF.Max(maxV - minV, 1e-3f));
            // Centres the drawing: 148 by 37 pixels gives an offset of 6 and 21.5.
            var offset = new Vector2((IconWidth - (maxU - minU) * scale) * 0.5f, (IconHeight - (maxV - minV) * scale) * 0.5f);
            foreach (var m in meshes)
            {
                var verts = m.Vertices;
                var normals = m.Normals;
                var colors = m.Colors;
                var tris = m.Triangles;
                // No depth is kept. A later triangle overwrites an earlier one, so the order of
                // the indices decides what shows.
                for (int t = 0; t < tris.Length; t += 3)
                {
                    int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                    // The first corner's normal stands for the whole triangle, which suits flat
                    // box faces. A mesh without normals counts as facing the viewer.
                    var n = normals.Length > a ? normals[a] : Vector3.UnitX;
                    // Faces seen edge-on draw nothing; the near side (+x) is drawn over the far one.
                    if (MathF.Abs(n.X) < 0.2f && (melee || MathF.Abs(n.Y) < 0.99f)) continue;
                    // A face towards +x gets 0.55 + 0.45 * 0.8 = 0.91, one turned away 0.55. For a
                    // unit normal the sum stays below 1, so the byte casts below do not overflow.
                    float light = 0.55f + 0.45f * MathF.Max(0f, n.X * 0.8f + n.Y * 0.4f);
                    var col = colors.Length > a ? (Color)colors[a] : Color.White;
                    // Alpha is always 255, so that Outline counts the pixel as part of the
                    // silhouette.
                    var shade = new Color32((byte)(col.R * light * 255f), (byte)(col.G * light * 255f), (byte)(col.B * light * 255f), 255);
                    Fill(tex, (Project(verts[a]) - new Vector2(minU, minV)) * scale + offset, (Project(verts[b]) - new Vector2(minU, minV)) * scale + offset,
                        (Project(verts[c]) - new Vector2(minU, minV)) * scale + offset, shade);
                }
            }
        }
        // Must come after all drawing, as it needs the finished silhouette, and before Apply.
        Outline(tex);
        tex.Apply();
        return new Sprite(tex) { Name = "Icon " + shape };
    }

    private static void DrawFist(Texture2D tex)
    {
        var skin = new Color32(225, 180, 140, 255);
        // The loops cover the bounding box of an ellipse centred on (80, 40) with radii 30 and 22,
        // and the test keeps what lies inside.
        for (int y = 18; y < 62; y++)
            for (int x = 50; x < 110; x++)
            {
                float dx = (x - 80) / 30f, dy = (y - 40) / 22f;
                if (dx * dx + dy * dy <= 1f) tex.SetPixel(x, y, skin);
            }
        // Four dark strokes of 10 pixels with gaps of 3, starting at x = 56, 69, 82 and 95. All of
        // them lie within the ellipse at row 52.
        for (int i = 0; i < 4; i++)
            for (int x = 56 + i * 13; x < 66 + i * 13; x++) tex.SetPixel(x, 52, new Color32(150, 110, 80, 255));
    }

    private static void Fill(Texture2D tex, Vector2 a, Vector2 b, Vector2 c, Color32 color)
    {
        // The triangle's bounding box is clamped to the texture, so SetPixel gets only valid
        // coordinates.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(IconWidth - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(IconHeight - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        // Twice the signed area; the sign depends on the order of the corners. Dividing the
        // weights by it cancels the sign, so triangles of either winding are filled.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // A triangle seen edge-on has no area to divide by. The level top and bottom faces of guns
        // pass the caller's test and end here.
        if (MathF.Abs(area) < 1e-4f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Each weight is the share of the area opposite one corner, and the three add up
                // to 1. For corners (0,0), (4,0), (0,4) the pixel centre (0.5, 0.5) gives 0.75,
                // 0.125 and 0.125, so it is inside.
                float w0 = ((b.X - p.X) * (c.Y - p.Y) - (b.Y - p.Y) * (c.X - p.X)) / area;
                float w1 = ((c.X - p.X) * (a.Y - p.Y) - (c.Y - p.Y) * (a.X - p.X)) / area;
                float w2 = 1f - w0 - w1;
                // Zero counts as inside, so two triangles sharing an edge leave no gap along it.
                // Painting a pixel twice does no harm, as the colour simply replaces the old one.
                if (w0 >= 0f && w1 >= 0f && w2 >= 0f) tex.SetPixel(x, y, color);
            }
    }

    /// <summary>A light rim round the silhouette, so dark guns read on a dark button.</summary>
    private static void Outline(Texture2D tex)
    {
        // The rim is written straight into this array and not set back, so the method relies on it
        // being the texture's own pixels.
        var px = tex.Pixels;
        var rim = new Color32(235, 235, 240, 255);
        // Neighbours are read from the copy. Reading the live pixels would take fresh rim for
        // silhouette and spread it across the background.
        var copy = (Color32[])px.Clone();
        for (int y = 0; y < IconHeight; y++)
            for (int x = 0; x < IconWidth; x++)
            {
                if (copy[y * IconWidth + x].A != 0) continue;
                bool edge = false;
                // Looks at all eight neighbours, so the rim also closes round corners. The
                // conditions end both loops at the first hit.
                for (int dy = -1; dy <= 1 && !edge; dy++)
                    for (int dx = -1; dx <= 1 && !edge; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        // As uint, -1 becomes a huge number, so one comparison rejects both ends
                        // of the range.
                        if ((uint)nx < IconWidth && (uint)ny < IconHeight && copy[ny * IconWidth + nx].A != 0) edge = true;
                    }
                if (edge) px[y * IconWidth + x] = rim;
            }
    }

    /// <summary>The minigun's six barrels, a part of their own that spins.</summary>
    public static Mesh MinigunBarrels()
    {
        // Builds a new mesh on each call, with nothing cached, so a caller that wants to share it
        // must keep it. The barrels are set round the Z axis through the origin, which lets the
        // part spin in place.
        var b = new GeometryBuffer();
        var k = new Kit(b);
        for (int i = 0; i < 6; i++)
        {
            // Steps of 60 degrees: barrel 1 sits at about (0.0225, 0.039). Neighbouring centres
            // are 0.045 apart, leaving clear gaps between bars 0.022 thick.
            float a = i * MathF.PI / 3f;
            k.BarZ(MathF.Cos(a) * 0.045f, MathF.Sin(a) * 0.045f, 0.12f, 0.72f, 0.022f, Black);
        }
        // The axle reaches 0.02 beyond the barrels at both ends.
        k.BarZ(0f, 0f, 0.1f, 0.74f, 0.02f, Steel);
        return b.ToMesh("Minigun barrels");
    }

    private static readonly Color32 Cyan = new(80, 230, 255), Hot = new(255, 70, 60), Yellow = new(255, 230, 90);

    /// <summary>
    /// Has no default branch: a shape not named here leaves the buffer empty, which GlowOf stores
    /// as null. Positions are tied to the boxes in Recipe, so a change there may need one here.
    /// </summary>
    private static void GlowRecipe(string s, Kit k)
    {
        switch (s)
        {
            case "PlasmaBlades":
                k.Box(0f, 0.42f, 0f, 0.012f, 0.66f, 0.045f, Cyan);
                break;
            case "Blaster":
                k.Box(0f, 0.092f, 0.05f, 0.02f, 0.008f, 0.16f, Cyan);
                k.Box(0f, 0.07f, 0.192f, 0.03f, 0.03f, 0.006f, Cyan);
                break;
            case "LaserRifle":
                // The strips reach x = 0.033 while the body ends at 0.03, so they stand out from
                // its sides instead of being hidden inside.
                k.Box(0.031f, 0.06f, 0.15f, 0.004f, 0.02f, 0.36f, Hot);
                k.Box(-0.031f, 0.06f, 0.15f, 0.004f, 0.02f, 0.36f, Hot);
                break;
            case "Railgun":
                k.Box(0f, 0.08f, 0.55f, 0.02f, 0.02f, 0.58f, Blue);
                k.Box(0.036f, 0.06f, 0.1f, 0.004f, 0.03f, 0.3f, Cyan);
                break;
            case "FlashGun":
                // A thin plate from z = 0.26 to 0.264, resting on the front of the lamp head,
                // which ends at 0.26.
                k.Box(0f, 0.08f, 0.262f, 0.08f, 0.08f, 0.004f, Yellow);
                break;
        }
    }
}
