/*
 * Builds the geometry of the city's street props from coloured boxes. Create runs once per
 * prepared city and fills a dictionary with one mesh for each prop kind except trees, which the
 * indexer then hands out. Trees take another path: Tree writes straight into a buffer its caller
 * supplies, at a world position, with random size, tint and turn, and touches none of the stored
 * meshes. Dimensions are in metres, with y = 0 at the foot of the prop.
 */
using System.Numerics;
using Engine;

namespace Game.Content.City;

/// <summary>
/// One shared mesh per kind of street prop, standing on its origin and facing +Z, so the renderer draws each
/// kind as instances. The glass of the lamps sits on the glowing spot of the props texture.
/// </summary>
internal sealed class PropMeshes
{
    /// <summary>How far a lamp's head reaches out from its post, toward the road.</summary>
    public const float LampReach = 1.3f;

    /// <summary>Height of the underside of a lamp's head.</summary>
    public const float LampHeadHeight = 5.2f;

    private readonly Dictionary<PropKind, Mesh> meshes = new();

    /// <summary>
    /// Throws KeyNotFoundException for PropKind.Tree, because Create stores no mesh for it.
    /// </summary>
    public Mesh this[PropKind kind] => meshes[kind];

    public static PropMeshes Create()
    {
        var set = new PropMeshes();
        foreach (PropKind kind in Enum.GetValues<PropKind>())
        {
            // Each tree differs in size and colour, so no single shared mesh could stand for them.
            if (kind == PropKind.Tree) continue;
            var g = new GeometryBuffer();
            // Build has no default case: a kind added to the enum without a case there leaves this
            // buffer empty, and nothing reports it.
            Build(g, kind);
            set.meshes[kind] = g.ToMesh(kind.ToString());
        }
        return set;
    }

    private static void Build(GeometryBuffer g, PropKind kind)
    {
        // Every box samples this one spot, so its look comes from the vertex colours; only the
        // lamp's glass uses another.
        var uv = CityTextures.PropPlain;
        var q = Quaternion.Identity;
        switch (kind)
        {
            case PropKind.Lamp:
                g.Box(new Vector3(0f, 0.2f, 0f), new Vector3(0.34f, 0.4f, 0.34f), 0f, CityPalette.DarkMetal, uv);
                g.Box(new Vector3(0f, 2.75f, 0f), new Vector3(0.16f, 5.5f, 0.16f), 0f, CityPalette.Metal, uv);
                // The arm is centred at half the reach and 0.1 longer than it, so it runs from z =
                // -0.05, inside the post, to 1.35, just past the middle of the head.
                g.Box(new Vector3(0f, 5.42f, LampReach * 0.5f), new Vector3(0.1f, 0.1f, LampReach + 0.1f), 0f, CityPalette.Metal, uv);
                g.Box(new Vector3(0f, LampHeadHeight + 0.1f, LampReach), new Vector3(0.46f, 0.2f, 0.7f), q, CityPalette.DarkMetal, CityPalette.Metal, uv);
                // The glass under the head glows at night.
                float y = LampHeadHeight - 0.005f;
                // The glass lies 5 mm below the head's underside (y = 5.195 against 5.2), so the
                // two faces do not flicker. It faces down, and its 0.4 by 0.6 stays within the
                // head's 0.46 by 0.7.
                g.Quad(new Vector3(-0.2f, y, LampReach - 0.3f), new Vector3(0.2f, y, LampReach - 0.3f), new Vector3(0.2f, y, LampReach + 0.3f),
                    new Vector3(-0.2f, y, LampReach + 0.3f), -Vector3.UnitY, CityPalette.LampGlass, CityTextures.PropGlow);
                break;
            case PropKind.Bench:
                foreach (float x in new[] { -0.75f, 0.75f })
                    g.Box(new Vector3(x, 0.22f, 0f), new Vector3(0.08f, 0.44f, 0.5f), 0f, CityPalette.DarkMetal, uv);
                g.Box(new Vector3(0f, 0.46f, 0.02f), new Vector3(1.8f, 0.06f, 0.46f), 0f, CityPalette.Wood, uv);
                // The back rest stands at negative z, so whoever sits here looks along +Z.
                g.Box(new Vector3(0f, 0.76f, -0.24f), new Vector3(1.8f, 0.34f, 0.05f), 0f, CityPalette.Wood, uv);
                break;
            case PropKind.Fence:
            {
                var green = new Color32(46, 72, 56);
                // Five posts at x = -2, -1, 0, 1 and 2 carry the 4 m rails, so fences set end to
                // end every 4 m meet at a post.
                for (int k = 0; k <= 4; k++)
                    g.Box(new Vector3(-2f + k, 0.4f, 0f), new Vector3(0.06f, 0.8f, 0.06f), 0f, green, uv);
                g.Box(new Vector3(0f, 0.76f, 0f), new Vector3(4f, 0.05f, 0.04f), 0f, green, uv);
                g.Box(new Vector3(0f, 0.36f, 0f), new Vector3(4f, 0.04f, 0.03f), 0f, green, uv);
                break;
            }
            case PropKind.Barrier:
                // The three blocks stack without gaps, 0 to 0.3, 0.3 to 0.9 and 0.9 to 1.2, each
                // thinner than the one below.
                g.Box(new Vector3(0f, 0.15f, 0f), new Vector3(2.5f, 0.3f, 0.5f), 0f, CityPalette.Concrete, uv);
                g.Box(new Vector3(0f, 0.6f, 0f), new Vector3(2.5f, 0.6f, 0.34f), 0f, CityPalette.Shade(CityPalette.Concrete, 0.95f), uv);
                g.Box(new Vector3(0f, 1.05f, 0f), new Vector3(2.5f, 0.3f, 0.22f), 0f, CityPalette.BarrierRed, uv);
                break;
            case PropKind.Hydrant:
                g.Box(new Vector3(0f, 0.3f, 0f), new Vector3(0.28f, 0.6f, 0.28f), 0f, CityPalette.HydrantRed, uv);
                g.Box(new Vector3(0f, 0.68f, 0f), new Vector3(0.2f, 0.18f, 0.2f), 0f, CityPalette.Shade(CityPalette.HydrantRed, 0.8f), uv);
                g.Box(new Vector3(0f, 0.44f, 0f), new Vector3(0.44f, 0.1f, 0.1f), 0f, CityPalette.Shade(CityPalette.HydrantRed, 0.8f), uv);
                break;
            case PropKind.Bin:
                g.Box(new Vector3(0f, 0.45f, 0f), new Vector3(0.55f, 0.9f, 0.55f), 0f, CityPalette.BinGreen, uv);
                g.Box(new Vector3(0f, 0.94f, 0f), new Vector3(0.6f, 0.08f, 0.6f), 0f, CityPalette.DarkMetal, uv);
                break;
            case PropKind.Pole:
                g.Box(new Vector3(0f, 0.45f, 0f), new Vector3(0.26f, 0.9f, 0.26f), 0f, CityPalette.DarkMetal, uv);
                g.Box(new Vector3(0f, 0.94f, 0f), new Vector3(0.32f, 0.12f, 0.32f), 0f, CityPalette.Metal, uv);
                break;
            case PropKind.Planter:
                g.Box(new Vector3(0f, 0.3f, 0f), new Vector3(2f, 0.6f, 2f), 0f, CityPalette.Concrete, uv);
                g.Box(new Vector3(0f, 0.62f, 0f), new Vector3(1.8f, 0.04f, 1.8f), 0f, CityPalette.TreeTrunk, uv);
                g.Box(new Vector3(0f, 0.98f, 0f), new Vector3(1.4f, 0.7f, 1.4f), q, CityPalette.Foliage, CityPalette.Shade(CityPalette.Foliage, 1.15f), uv);
                break;
            case PropKind.Kiosk:
                g.Box(new Vector3(0f, 1.2f, 0f), new Vector3(3f, 2.4f, 3f), 0f, CityPalette.KioskRed, uv);
                g.Box(new Vector3(0f, 2.52f, 0f), new Vector3(3.6f, 0.24f, 3.6f), 0f, CityPalette.White, uv);
                // The body's front is at z = 1.5, so this panel, 0.04 thick and centred at 1.52,
                // sits on it and stands out.
                g.Box(new Vector3(0f, 1.45f, 1.52f), new Vector3(2f, 0.9f, 0.04f), 0f, CityPalette.MetroDoor, uv);
                g.Box(new Vector3(0f, 1.0f, 1.7f), new Vector3(2.2f, 0.06f, 0.4f), 0f, CityPalette.White, uv);
                g.Box(new Vector3(0f, 2.86f, 0f), new Vector3(2.4f, 0.45f, 0.1f), 0f, CityPalette.LampGlass, uv);
                break;
        }
    }

    /// <summary>A tree of the given size, into a buffer in world space (trees are part of the merged ground).</summary>
    public static void Tree(GeometryBuffer g, Vector3 at, RandomStream rng)
    {
        var uv = Vector2.Zero;
        // The draws from rng come in a fixed order, so adding or moving one changes this tree and
        // whatever is drawn from the same stream afterwards.
        float s = rng.Range(0.8f, 1.25f);
        var leaves = CityPalette.Vary(CityPalette.Foliage, rng, 0.18f);
        var light = CityPalette.Shade(leaves, 1.18f);
        g.Box(at + new Vector3(0f, 1.5f * s, 0f), new Vector3(0.3f, 3f * s, 0.3f), 0f, CityPalette.TreeTrunk, uv);
        // The parts overlap at any scale: the trunk ends at 3s, this crown spans 2.8s to 5.2s and
        // the upper one 4.5s to 6.1s. A tree is thus about 4.9 m tall at s = 0.8 and 7.6 m at
        // 1.25.
        g.Box(at + new Vector3(0f, 4f * s, 0f), new Vector3(3.2f, 2.4f, 3.2f) * s, Rotations.Euler(0f, rng.Range(0f, 90f), 0f), leaves, light, uv, true);
        g.Box(at + new Vector3(0f, 5.3f * s, 0f), new Vector3(2.2f, 1.6f, 2.2f) * s, Rotations.Euler(0f, 45f + rng.Range(-10f, 10f), 0f), leaves, light, uv);
    }
}
