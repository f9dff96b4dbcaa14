using System.Numerics;
using Engine;

namespace Game.Content.City;

/// <summary>
/// The city's textures, drawn on the CPU (any thread): building fronts with their lit windows, the grain of
/// the ground, the water, the props' glow spots and the night light of the street lamps.
/// </summary>
internal sealed class CityTextures
{
    /// <summary>Pixels of one bay of a building front (one window wide, one floor high).</summary>
    public const int BayPixels = 64;

    /// <summary>Pixels of a bay in the lit-window map.</summary>
    public const int GlowBayPixels = 32;

    /// <summary>Floors the lit-window map covers before it repeats.</summary>
    public const int GlowFloors = 16;

    /// <summary>World metres one repeat of the ground grain covers.</summary>
    public const float GroundTile = 6f;

    public const float WaterTile = 24f;

    /// <summary>The rectangle of land the night light map covers.</summary>
    public static readonly Rect LightRect = new(-520f, -520f, 1040f, 1040f);

    private const int LightSize = 512;

    public required Texture2D Facade { get; init; }
    public required Texture2D FacadeGlow { get; init; }
    public required Texture2D Ground { get; init; }
    public required Texture2D Water { get; init; }
    public required Texture2D Props { get; init; }
    public required Texture2D PropsGlow { get; init; }
    public required Texture2D NightLight { get; init; }

    /// <summary>UV of a plain white spot of the props texture (no glow).</summary>
    public static readonly Vector2 PropPlain = new(0.25f, 0.5f);

    /// <summary>UV of the glowing spot of the props texture (lamp glass).</summary>
    public static readonly Vector2 PropGlow = new(0.75f, 0.5f);

    /// <summary>UV of a plain wall spot of the front texture (roofs and plain parts of buildings).</summary>
    public static readonly Vector2 FacadePlain = new(1.5f / (BayPixels * FacadeStyles.Count), 2.5f / BayPixels);

    public static CityTextures Create(CityPlan plan)
    {
        var rng = new RandomStream(plan.Buildings.Count * 7919 + 17);
        return new CityTextures
        {
            Facade = MakeFacade(),
            FacadeGlow = MakeFacadeGlow(rng),
            Ground = MakeGrain(256, rng, 0.82f, 1f, "CityGround"),
            Water = MakeWater(rng),
            Props = Solid(8, new Color32(255, 255, 255), "CityProps"),
            PropsGlow = MakePropsGlow(),
            NightLight = MakeNightLight(plan),
        };
    }

    // ---- building fronts ----

    private static Texture2D MakeFacade()
    {
        var t = new Texture2D(BayPixels * FacadeStyles.Count, BayPixels) { Name = "CityFacade", FilterMode = FilterMode.Trilinear };
        for (int s = 0; s < FacadeStyles.Count; s++)
        {
            var style = FacadeStyles.All[s];
            for (int y = 0; y < BayPixels; y++)
            {
                for (int x = 0; x < BayPixels; x++)
                {
                    float u = (x + 0.5f) / BayPixels, v = (y + 0.5f) / BayPixels;
                    t.SetPixel(s * BayPixels + x, y, style.Paint(u, v));
                }
            }
        }
        t.Apply();
        return t;
    }

    private static Texture2D MakeFacadeGlow(RandomStream rng)
    {
        int w = GlowBayPixels * FacadeStyles.Count, h = GlowBayPixels * GlowFloors;
        var t = new Texture2D(w, h) { Name = "CityFacadeGlow", FilterMode = FilterMode.Trilinear };
        t.Fill(new Color32(0, 0, 0));
        Color32[] warm = { new(255, 214, 150), new(255, 232, 186), new(236, 236, 255), new(255, 190, 120), new(255, 244, 214) };
        for (int s = 0; s < FacadeStyles.Count; s++)
        {
            var style = FacadeStyles.All[s];
            for (int f = 0; f < GlowFloors; f++)
            {
                if (rng.Value >= style.LitShare) continue;
                var c = warm[rng.Range(0, warm.Length)];
                float k = rng.Range(0.55f, 1f);
                for (int y = 0; y < GlowBayPixels; y++)
                {
                    for (int x = 0; x < GlowBayPixels; x++)
                    {
                        float u = (x + 0.5f) / GlowBayPixels, v = (y + 0.5f) / GlowBayPixels;
                        if (!style.Window.Contains(u, v)) continue;
                        // Brighter toward the ceiling, as a room lit from above.
                        float up = 0.7f + 0.3f * (v - style.Window.MinZ) / style.Window.Depth;
                        t.SetPixel(s * GlowBayPixels + x, f * GlowBayPixels + y, CityPalette.Shade(c, k * up));
                    }
                }
            }
        }
        t.Apply();
        return t;
    }

    // ---- ground, water, props ----

    /// <summary>Tileable grain: fine noise over a coarse one, as brightness between lo and hi.</summary>
    private static Texture2D MakeGrain(int size, RandomStream rng, float lo, float hi, string name)
    {
        var fine = Noise(size, 1, rng);
        var coarse = Noise(size, 16, rng);
        var t = new Texture2D(size, size) { Name = name, FilterMode = FilterMode.Trilinear };
        for (int i = 0; i < fine.Length; i++)
        {
            float n = fine[i] * 0.45f + coarse[i] * 0.55f;
            byte b = (byte)(255f * (lo + (hi - lo) * n));
            t.Pixels[i] = new Color32(b, b, b);
        }
        t.Apply();
        return t;
    }

    private static Texture2D MakeWater(RandomStream rng)
    {
        const int size = 128;
        var fine = Noise(size, 2, rng);
        var coarse = Noise(size, 32, rng);
        var t = new Texture2D(size, size) { Name = "CityWater", FilterMode = FilterMode.Trilinear };
        var deep = new Vector3(30f, 78f, 104f);
        var light = new Vector3(64f, 120f, 142f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x;
                // Long ripples across the grain.
                float ripple = 0.5f + 0.5f * MathF.Sin((x + 0.35f * y) * MathF.PI * 2f * 6f / size + coarse[i] * 6f);
                float n = GameMath.Clamp01(0.55f * fine[i] + 0.45f * ripple * ripple);
                var c = Vector3.Lerp(deep, light, n);
                t.Pixels[i] = new Color32((byte)c.X, (byte)c.Y, (byte)c.Z);
            }
        }
        t.Apply();
        return t;
    }

    private static Texture2D MakePropsGlow()
    {
        var t = new Texture2D(8, 8) { Name = "CityPropsGlow", FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, x < 4 ? new Color32(0, 0, 0) : new Color32(255, 255, 255));
        t.Apply();
        return t;
    }

    private static Texture2D Solid(int size, Color32 c, string name)
    {
        var t = new Texture2D(size, size) { Name = name, FilterMode = FilterMode.Point };
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>Smooth tileable value noise in 0..1: random values every <paramref name="cell"/> pixels, blended.</summary>
    private static float[] Noise(int size, int cell, RandomStream rng)
    {
        int n = Math.Max(1, size / cell);
        var knots = new float[n * n];
        for (int i = 0; i < knots.Length; i++) knots[i] = rng.Value;
        var result = new float[size * size];
        for (int y = 0; y < size; y++)
        {
            float fy = (float)y / cell;
            int y0 = (int)fy % n, y1 = (y0 + 1) % n;
            float ty = Smooth(fy - MathF.Floor(fy));
            for (int x = 0; x < size; x++)
            {
                float fx = (float)x / cell;
                int x0 = (int)fx % n, x1 = (x0 + 1) % n;
                float tx = Smooth(fx - MathF.Floor(fx));
                float a = GameMath.Lerp(knots[y0 * n + x0], knots[y0 * n + x1], tx);
                float b = GameMath.Lerp(knots[y1 * n + x0], knots[y1 * n + x1], tx);
                result[y * size + x] = GameMath.Lerp(a, b, ty);
            }
        }
        return result;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    // ---- night light ----

    /// <summary>Warm pools of light round the street lamps, laid over the ground at night.</summary>
    private static Texture2D MakeNightLight(CityPlan plan)
    {
        var acc = new Vector3[LightSize * LightSize];
        float texel = LightRect.Width / LightSize;
        var warm = new Vector3(1f, 0.78f, 0.5f);
        foreach (var p in plan.Props)
        {
            if (p.Kind != PropKind.Lamp) continue;
            // The head hangs over the kerb, a little toward the road.
            var head = p.Position + Vector3.Transform(new Vector3(0f, 0f, PropMeshes.LampReach), Rotations.Euler(0f, p.Yaw, 0f));
            Pool(acc, head.X, head.Z, 9f, warm * 0.85f, texel);
        }
        foreach (var m in plan.Metros) Pool(acc, m.Pit.Center.X, m.Pit.Center.Y, 6f, new Vector3(0.5f, 0.6f, 0.9f) * 0.5f, texel);
        var t = new Texture2D(LightSize, LightSize) { Name = "CityNightLight", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        for (int i = 0; i < acc.Length; i++)
        {
            var c = Vector3.Min(acc[i], Vector3.One) * 255f;
            t.Pixels[i] = new Color32((byte)c.X, (byte)c.Y, (byte)c.Z);
        }
        t.Apply();
        return t;
    }

    private static void Pool(Vector3[] acc, float x, float z, float radius, Vector3 color, float texel)
    {
        float cx = (x - LightRect.X) / texel, cz = (z - LightRect.Y) / texel, r = radius / texel;
        int x0 = Math.Max(0, (int)(cx - r)), x1 = Math.Min(LightSize - 1, (int)(cx + r) + 1);
        int z0 = Math.Max(0, (int)(cz - r)), z1 = Math.Min(LightSize - 1, (int)(cz + r) + 1);
        for (int j = z0; j <= z1; j++)
        {
            for (int i = x0; i <= x1; i++)
            {
                float dx = i + 0.5f - cx, dz = j + 0.5f - cz;
                float d = MathF.Sqrt(dx * dx + dz * dz) / r;
                if (d >= 1f) continue;
                float k = (1f - d) * (1f - d);
                acc[j * LightSize + i] += color * k;
            }
        }
    }
}

/// <summary>One look of a building front: its bay size, window, share of lit windows at night, and its paint.</summary>
internal sealed class FacadeStyle
{
    public required float BayWidth { get; init; }
    public required float FloorHeight { get; init; }

    /// <summary>The window in one bay, in 0..1 of the bay (x across, z up).</summary>
    public required Area Window { get; init; }

    public required float LitShare { get; init; }
    public required Func<float, float, Color32> Paint { get; init; }
}

/// <summary>The four fronts side by side in the front texture: masonry, glass, brick, panels.</summary>
internal static class FacadeStyles
{
    public const int Masonry = 0, Glass = 1, Brick = 2, Panel = 3, Count = 4;

    public static readonly FacadeStyle[] All =
    {
        new()
        {
            BayWidth = 3f, FloorHeight = 3.2f, Window = new Area(0.28f, 0.3f, 0.72f, 0.84f), LitShare = 0.38f,
            Paint = (u, v) =>
            {
                var win = new Area(0.28f, 0.3f, 0.72f, 0.84f);
                if (win.Contains(u, v)) return GlassTone(v, win, new Vector3(58, 72, 92), new Vector3(118, 136, 156));
                if (win.Grow(0.03f).Contains(u, v)) return Grey(214);
                if (u > win.MinX - 0.05f && u < win.MaxX + 0.05f && v > win.MinZ - 0.07f && v < win.MinZ) return Grey(226);
                return Grey(236 - (int)(6 * MathF.Abs(MathF.Sin(v * 40f))));
            },
        },
        new()
        {
            BayWidth = 3f, FloorHeight = 3.6f, Window = new Area(0.04f, 0.22f, 0.96f, 0.98f), LitShare = 0.32f,
            Paint = (u, v) =>
            {
                if (u < 0.04f || u > 0.96f) return Grey(206);
                if (v < 0.2f) return new Color32(104, 114, 126);
                if (v < 0.22f || v > 0.98f || MathF.Abs(v - 0.62f) < 0.012f) return Grey(190);
                return GlassTone(v, new Area(0f, 0.22f, 1f, 0.98f), new Vector3(66, 98, 124), new Vector3(150, 180, 198));
            },
        },
        new()
        {
            BayWidth = 3.5f, FloorHeight = 3.6f, Window = new Area(0.18f, 0.2f, 0.82f, 0.86f), LitShare = 0.45f,
            Paint = (u, v) =>
            {
                var win = new Area(0.18f, 0.2f, 0.82f, 0.86f);
                if (win.Shrink(0.03f).Contains(u, v)) return GlassTone(v, win, new Vector3(52, 62, 78), new Vector3(98, 114, 134));
                if (win.Contains(u, v)) return Grey(58);
                if (v > win.MaxZ && v < win.MaxZ + 0.06f && u > win.MinX - 0.04f && u < win.MaxX + 0.04f) return Grey(246);
                // Brick courses with staggered joints.
                int course = (int)(v * 16f);
                float off = course % 2 == 0 ? 0f : 0.125f;
                bool joint = (v * 16f - course) < 0.14f || ((u + off) * 4f % 1f) < 0.05f;
                return Grey(joint ? 200 : 232);
            },
        },
        new()
        {
            BayWidth = 4f, FloorHeight = 4.5f, Window = new Area(0.08f, 0.7f, 0.92f, 0.86f), LitShare = 0.16f,
            Paint = (u, v) =>
            {
                var win = new Area(0.08f, 0.7f, 0.92f, 0.86f);
                if (win.Contains(u, v)) return GlassTone(v, win, new Vector3(60, 70, 82), new Vector3(96, 108, 120));
                float rib = u * 8f % 1f;
                return Grey(rib < 0.12f ? 196 : rib < 0.2f ? 244 : 224);
            },
        },
    };

    private static Color32 Grey(int v) => new((byte)v, (byte)v, (byte)v);

    // Glass darker low, lighter high, as it mirrors the sky.
    private static Color32 GlassTone(float v, Area window, Vector3 low, Vector3 high)
    {
        float t = GameMath.Clamp01((v - window.MinZ) / window.Depth);
        var c = Vector3.Lerp(low, high, t * t);
        return new Color32((byte)c.X, (byte)c.Y, (byte)c.Z);
    }
}
