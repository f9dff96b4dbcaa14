using System.Numerics;
using Engine;

namespace Game.Content.City;

/// <summary>One look of a building front: its bay size, its windows (ground floor and above), the share of lit windows at night, and its paint.</summary>
internal sealed class FacadeStyle
{
    public required float BayWidth { get; init; }
    public required float FloorHeight { get; init; }

    /// <summary>The window of an upper floor's bay, in 0..1 of the bay (x across, z up).</summary>
    public required Area Window { get; init; }

    /// <summary>The window of a ground floor's bay (a shop front or a lobby).</summary>
    public required Area ShopWindow { get; init; }

    public required float LitShare { get; init; }

    /// <summary>The colour at (u, v) of a bay; the flag says the ground floor.</summary>
    public required Func<float, float, bool, Color32> Paint { get; init; }
}

/// <summary>
/// The building fronts: one texture one bay wide in which the four styles are stacked, each as a column of
/// floors (ground floor first, two plain floors at the top). A front is one quad whose u runs over its bays
/// (repeating) and whose v climbs the style's floors (never wrapping), so every building shares one material.
/// The lit-window map beside it is eight bays wide, so windows light up differently along a front.
/// </summary>
internal static class FacadeAtlas
{
    public const int Masonry = 0, Glass = 1, Brick = 2, Panel = 3, Count = 4;

    /// <summary>Pixels of one bay of the front texture (its whole width) and of one floor.</summary>
    public const int BayPixels = 64;

    public const int FloorsPerStyle = 32;

    /// <summary>The top floors of each style are plain wall (roofs and parapets use them).</summary>
    public const int PlainFloors = 2;

    /// <summary>Most floors a front shows; taller fronts stretch their floors.</summary>
    public const int MaxFloors = FloorsPerStyle - PlainFloors;

    /// <summary>Bays across the lit-window map, and its pixels per bay and floor.</summary>
    public const int GlowBays = 8;
    public const int GlowPixels = 32;

    private const int Rows = Count * FloorsPerStyle;

    /// <summary>v of the foot of a floor of a style.</summary>
    public static float V(int style, float floor) => (style * FloorsPerStyle + floor) / Rows;

    /// <summary>UV of a plain wall spot (white, tinted by the vertex colour): roofs, parapets, signs.</summary>
    public static readonly Vector2 Plain = new(0.5f, V(Masonry, FloorsPerStyle - 1.5f));

    public static readonly FacadeStyle[] All =
    {
        new()
        {
            BayWidth = 3f, FloorHeight = 3.2f, LitShare = 0.38f,
            Window = new Area(0.28f, 0.3f, 0.72f, 0.84f), ShopWindow = new Area(0.1f, 0.08f, 0.9f, 0.72f),
            Paint = (u, v, ground) =>
            {
                if (ground) return ShopFront(u, v, new Area(0.1f, 0.08f, 0.9f, 0.72f), 150);
                var win = new Area(0.28f, 0.3f, 0.72f, 0.84f);
                if (win.Contains(u, v)) return GlassTone(v, win, new Vector3(66, 80, 100), new Vector3(126, 144, 164));
                if (win.Grow(0.03f).Contains(u, v)) return Grey(214);
                if (u > win.MinX - 0.05f && u < win.MaxX + 0.05f && v > win.MinZ - 0.07f && v < win.MinZ) return Grey(226);
                return Grey(236 - (int)(6 * MathF.Abs(MathF.Sin(v * 40f))));
            },
        },
        new()
        {
            BayWidth = 3f, FloorHeight = 3.6f, LitShare = 0.32f,
            Window = new Area(0.04f, 0.22f, 0.96f, 0.98f), ShopWindow = new Area(0.04f, 0.02f, 0.96f, 0.92f),
            Paint = (u, v, ground) =>
            {
                if (u < 0.04f || u > 0.96f) return Grey(206);
                if (ground)
                {
                    if (v > 0.92f) return Grey(180);
                    return GlassTone(v, new Area(0f, 0f, 1f, 0.92f), new Vector3(60, 86, 106), new Vector3(130, 160, 178));
                }
                if (v < 0.2f) return new Color32(104, 114, 126);
                if (v < 0.22f || v > 0.98f || MathF.Abs(v - 0.62f) < 0.012f) return Grey(190);
                return GlassTone(v, new Area(0f, 0.22f, 1f, 0.98f), new Vector3(72, 104, 130), new Vector3(154, 184, 202));
            },
        },
        new()
        {
            BayWidth = 3.5f, FloorHeight = 3.6f, LitShare = 0.45f,
            Window = new Area(0.18f, 0.2f, 0.82f, 0.86f), ShopWindow = new Area(0.12f, 0.08f, 0.88f, 0.74f),
            Paint = (u, v, ground) =>
            {
                if (ground) return ShopFront(u, v, new Area(0.12f, 0.08f, 0.88f, 0.74f), 120);
                var win = new Area(0.18f, 0.2f, 0.82f, 0.86f);
                if (win.Shrink(0.03f).Contains(u, v)) return GlassTone(v, win, new Vector3(70, 82, 100), new Vector3(118, 134, 152));
                if (win.Contains(u, v)) return Grey(70);
                if (v > win.MaxZ && v < win.MaxZ + 0.06f && u > win.MinX - 0.04f && u < win.MaxX + 0.04f) return Grey(246);
                // Brick courses with staggered joints.
                int course = (int)(v * 16f);
                float off = course % 2 == 0 ? 0f : 0.125f;
                bool joint = (v * 16f - course) < 0.14f || ((u + off) * 4f % 1f) < 0.05f;
                return Grey(joint ? 206 : 236);
            },
        },
        new()
        {
            BayWidth = 4f, FloorHeight = 4.5f, LitShare = 0.16f,
            Window = new Area(0.08f, 0.7f, 0.92f, 0.86f), ShopWindow = new Area(0.08f, 0.7f, 0.92f, 0.86f),
            Paint = (u, v, ground) =>
            {
                // Roller doors below, a strip of high windows above.
                if (ground && u > 0.12f && u < 0.88f && v < 0.78f) return Grey((v * 24f % 1f) < 0.15f ? 150 : 176);
                var win = new Area(0.08f, 0.7f, 0.92f, 0.86f);
                if (win.Contains(u, v)) return GlassTone(v, win, new Vector3(66, 76, 88), new Vector3(104, 116, 128));
                float rib = u * 8f % 1f;
                return Grey(rib < 0.12f ? 200 : rib < 0.2f ? 246 : 228);
            },
        },
    };

    public static Texture2D MakeFronts()
    {
        var t = new Texture2D(BayPixels, BayPixels * Rows) { Name = "CityFronts", FilterMode = FilterMode.Trilinear };
        for (int s = 0; s < Count; s++)
        {
            var style = All[s];
            for (int f = 0; f < FloorsPerStyle; f++)
            {
                bool plain = f >= MaxFloors;
                int row0 = (s * FloorsPerStyle + f) * BayPixels;
                for (int y = 0; y < BayPixels; y++)
                {
                    for (int x = 0; x < BayPixels; x++)
                    {
                        float u = (x + 0.5f) / BayPixels, v = (y + 0.5f) / BayPixels;
                        t.SetPixel(x, row0 + y, plain ? Grey(240) : style.Paint(u, v, f == 0));
                    }
                }
            }
        }
        t.Apply();
        return t;
    }

    public static Texture2D MakeGlow(RandomStream rng)
    {
        var t = new Texture2D(GlowBays * GlowPixels, GlowPixels * Rows) { Name = "CityFrontsGlow", FilterMode = FilterMode.Trilinear };
        t.Fill(new Color32(0, 0, 0));
        Color32[] warm = { new(255, 214, 150), new(255, 232, 186), new(236, 236, 255), new(255, 190, 120), new(255, 244, 214) };
        for (int s = 0; s < Count; s++)
        {
            var style = All[s];
            for (int f = 0; f < MaxFloors; f++)
            {
                bool ground = f == 0;
                var window = ground ? style.ShopWindow : style.Window;
                // Shops and lobbies are lit more often than the floors above.
                float share = ground ? MathF.Min(0.85f, style.LitShare * 2f) : style.LitShare;
                for (int b = 0; b < GlowBays; b++)
                {
                    if (rng.Value >= share) continue;
                    var c = warm[rng.Range(0, warm.Length)];
                    float k = rng.Range(0.55f, 1f);
                    int x0 = b * GlowPixels, y0 = (s * FloorsPerStyle + f) * GlowPixels;
                    for (int y = 0; y < GlowPixels; y++)
                    {
                        for (int x = 0; x < GlowPixels; x++)
                        {
                            float u = (x + 0.5f) / GlowPixels, v = (y + 0.5f) / GlowPixels;
                            if (!window.Contains(u, v)) continue;
                            // Brighter toward the ceiling, as a room lit from above.
                            float up = 0.7f + 0.3f * (v - window.MinZ) / window.Depth;
                            t.SetPixel(x0 + x, y0 + y, CityPalette.Shade(c, k * up));
                        }
                    }
                }
            }
        }
        t.Apply();
        return t;
    }

    private static Color32 ShopFront(float u, float v, Area window, int fascia)
    {
        if (window.Contains(u, v))
        {
            // A door in the middle of every other bay's window.
            if (u > 0.42f && u < 0.58f && v < window.MaxZ - 0.05f) return new Color32(48, 44, 42);
            return GlassTone(v, window, new Vector3(56, 70, 86), new Vector3(120, 138, 156));
        }
        if (v > window.MaxZ + 0.05f && v < 0.95f) return Grey(fascia);
        return Grey(226);
    }

    private static Color32 Grey(int v) => new((byte)v, (byte)v, (byte)v);

    // Glass darker low, lighter high, as it mirrors the sky.
    private static Color32 GlassTone(float v, Area window, Vector3 low, Vector3 high)
    {
        float t = GameMath.Clamp01((v - window.MinZ) / window.Depth);
        var c = Vector3.Lerp(low, high, t * t);
        return new Color32((byte)c.X, (byte)c.Y, (byte)c.Z);
    }
}
