/*
 * Paints the city's set of textures from a finished plan and hands them over as one object. Create
 * is the way in: it seeds one random stream and passes it in turn to the front glow, the ground
 * and the water, so their order decides what each one draws. The night light uses no random
 * numbers; it reads the plan's lamps and metro pits, which must be in place beforehand. Noise is
 * the shared helper for mottled surfaces, while Pool adds up light in a float buffer that becomes
 * pixels only at the end.
 */
using System.Numerics;
using Engine;

namespace Game.Content.City;

/// <summary>
/// The city's textures, drawn on the CPU (any thread): the building fronts with their lit windows, the road
/// and pavement atlas, the water, the props' glow spots and the night light of the street lamps.
/// </summary>
internal sealed class CityTextures
{
    public const float WaterTile = 24f;

    /// <summary>The rectangle of land the night light map covers.</summary>
    public static readonly Rect LightRect = new(-520f, -520f, 1040f, 1040f);

    /// <summary>
    /// Texels along each side of the night light map: 1040 m over 512 gives about 2.03 m per texel.
    /// </summary>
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

    public static CityTextures Create(CityPlan plan)
    {
        // The seed depends only on the number of buildings, so 10 buildings give 79207 wherever
        // they stand, and a repeated run draws the same numbers.
        var rng = new RandomStream(plan.Buildings.Count * 7919 + 17);
        return new CityTextures
        {
            Facade = FacadeAtlas.MakeFronts(),
            FacadeGlow = FacadeAtlas.MakeGlow(rng),
            Ground = GroundAtlas.Make(rng),
            Water = MakeWater(rng),
            Props = Solid(8, new Color32(255, 255, 255), "CityProps"),
            PropsGlow = MakePropsGlow(),
            NightLight = MakeNightLight(plan),
        };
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
                // Squaring the ripple narrows its bright crests: a mid-slope 0.5 counts as 0.25.
                // The clamp keeps the blend between the two colours, so the byte casts below stay
                // in range.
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
        // Point filtering keeps the black and white halves from blending, so the plain and glowing
        // UV spots read pure values.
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
    internal static float[] Noise(int size, int cell, RandomStream rng) => Noise(size, size, cell, rng);

    /// <summary>
    /// Fills a grid of random knots and blends the four around each pixel. The tile closes without
    /// a seam only when the cell divides both width and height.
    /// </summary>
    internal static float[] Noise(int width, int height, int cell, RandomStream rng)
    {
        int nx = Math.Max(1, width / cell), ny = Math.Max(1, height / cell);
        var knots = new float[nx * ny];
        for (int i = 0; i < knots.Length; i++) knots[i] = rng.Value;
        var result = new float[width * height];
        for (int y = 0; y < height; y++)
        {
            float fy = (float)y / cell;
            // The modulo joins the last knot to the first. With 128 pixels and cells of 32 there
            // are 4 knots, so pixel 112 lies halfway between knot 3 and knot 0.
            int y0 = (int)fy % ny, y1 = (y0 + 1) % ny;
            float ty = Smooth(fy - MathF.Floor(fy));
            for (int x = 0; x < width; x++)
            {
                float fx = (float)x / cell;
                int x0 = (int)fx % nx, x1 = (x0 + 1) % nx;
                float tx = Smooth(fx - MathF.Floor(fx));
                float a = GameMath.Lerp(knots[y0 * nx + x0], knots[y0 * nx + x1], tx);
                float b = GameMath.Lerp(knots[y1 * nx + x0], knots[y1 * nx + x1], tx);
                result[y * width + x] = GameMath.Lerp(a, b, ty);
            }
        }
        return result;
    }

    /// <summary>
    /// Its slope is zero at 0 and 1, which hides creases where neighbouring cells meet.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - 2f * t);

    // ---- night light ----

    /// <summary>Warm pools of light round the street lamps, laid over the ground at night.</summary>
    private static Texture2D MakeNightLight(CityPlan plan)
    {
        // Floats let overlapping pools add up past 1; clamping waits until all are in, so no byte
        // overflows.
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
        // The pit's centre is a Vector2, so its Y holds the world z.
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
        // World metres become texels from the map's corner: x = 0 gives 520 / 2.03, which is texel
        // 256.
        float cx = (x - LightRect.X) / texel, cz = (z - LightRect.Y) / texel, r = radius / texel;
        // Clamping clips pools at the map's border, and one wholly outside leaves an empty loop.
        int x0 = Math.Max(0, (int)(cx - r)), x1 = Math.Min(LightSize - 1, (int)(cx + r) + 1);
        int z0 = Math.Max(0, (int)(cz - r)), z1 = Math.Min(LightSize - 1, (int)(cz + r) + 1);
        for (int j = z0; j <= z1; j++)
        {
            for (int i = x0; i <= x1; i++)
            {
                float dx = i + 0.5f - cx, dz = j + 0.5f - cz;
                float d = MathF.Sqrt(dx * dx + dz * dz) / r;
                if (d >= 1f) continue;
                // Light fades to zero at the rim without a hard edge; halfway out, a quarter
                // remains.
                float k = (1f - d) * (1f - d);
                acc[j * LightSize + i] += color * k;
            }
        }
    }
}
