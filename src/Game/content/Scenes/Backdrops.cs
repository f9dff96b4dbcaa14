/*
 * Paints the menu and sky pictures pixel by pixel from formulas and seeded random numbers. The
 * properties and Warm read lazy fields, and the first read of each runs its Make method; later
 * reads share that texture. Every Make method fills the texture's pixel array in place, indexed y
 * * w + x with row 0 at the bottom, and calls Apply once after the last write. The seeds are
 * constants, so a picture also depends on the order of its random draws: adding or moving a draw
 * changes what follows it.
 */
using Engine;

namespace Game.Content.Scenes;

/// <summary>
/// Pictures made by code for the menus and the skies: a dusk skyline behind the menus and the day and night sky
/// panoramas. Each is made once per run (thread-safe, CPU only, so they can be made off the main thread).
/// </summary>
public static class Backdrops
{
    /// <summary>
    /// ExecutionAndPublication lets one thread run the factory while others that ask wait for its
    /// result. An exception from the factory is kept too and thrown again on each later read, so a
    /// failed picture is not retried.
    /// </summary>
    private static readonly Lazy<Texture2D> skyline = new(() => MakeSkyline(960, 540), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Texture2D> daySky = new(() => MakeSky(512, 256, night: false), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Texture2D> nightSky = new(() => MakeSky(512, 256, night: true), LazyThreadSafetyMode.ExecutionAndPublication);

    public static Texture2D Skyline => skyline.Value;

    private static readonly Lazy<Texture2D> menuStars = new(() => MakeMenuStars(960, 540), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Texture2D> menuSun = new(() => MakeMenuSun(480, 270), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Texture2D> menuClouds = new(() => MakeMenuClouds(480, 270), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The menu's night over the skyline: a deep blue shade over the sky with stars, clear of the buildings below.</summary>
    public static Sprite MenuStarsSprite => new(menuStars.Value) { Name = "MenuStars" };

    /// <summary>The menu's day: a warm glow of the low sun.</summary>
    public static Sprite MenuSunSprite => new(menuSun.Value) { Name = "MenuSun" };

    /// <summary>The menu's day clouds: soft bands across the upper sky.</summary>
    public static Sprite MenuCloudsSprite => new(menuClouds.Value) { Name = "MenuClouds" };

    /// <summary>
    /// Each read makes a new Sprite over the one shared texture, so a caller that needs the same
    /// sprite again should keep it.
    /// </summary>
    public static Sprite SkylineSprite => new(Skyline) { Name = "MenuSkyline" };

    /// <summary>An equirectangular day panorama: blue above, pale at the horizon, soft clouds.</summary>
    public static Texture2D DaySky => daySky.Value;

    /// <summary>An equirectangular night panorama: deep blue, stars and a moon.</summary>
    public static Texture2D NightSky => nightSky.Value;

    /// <summary>Makes all of them now (call off the main thread to keep a later scene build short).</summary>
    public static void Warm()
    {
        // Reading a lazy value is what makes the picture; the discards only force that. The six
        // run one after another on the calling thread, and those already made cost nothing.
        _ = Skyline;
        _ = DaySky;
        _ = NightSky;
        _ = menuStars.Value;
        _ = menuSun.Value;
        _ = menuClouds.Value;
    }

    /// <summary>A sky material over a panorama.</summary>
    public static Material SkyMaterial(string name, Texture2D panorama, Color horizon)
    {
        var m = new Material(Shader.Sky) { Name = name };
        m.MainTexture = panorama;
        // Horizon and ground take the same colour, so the material has no colour step between the
        // two.
        m.SetColor("_SkyHorizonColor", horizon);
        m.SetColor("_SkyGroundColor", horizon);
        return m;
    }

    private static Texture2D MakeMenuStars(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "MenuStars", WrapMode = TextureWrapMode.Clamp };
        var px = t.Pixels;
        var random = new RandomStream(4242);
        for (int y = 0; y < h; y++)
        {
            // Row 0 is the bottom: the shade deepens upward from the roofs' height, nothing over the buildings.
            float v = (float)y / (h - 1);
            // Opacity is 0 up to 30% of the height, then climbs to its full 0.75 at 65%; halfway,
            // at v = 0.475, it is 0.375.
            float a = GameMath.Clamp01((v - 0.3f) / 0.35f) * 0.75f;
            var c = new Color(0.02f, 0.03f, 0.12f, a);
            for (int x = 0; x < w; x++) px[y * w + x] = c;
        }
        for (int i = 0; i < 420; i++)
        {
            // Stars start at 45% of the height, row 243 of 540. This needs Range to leave out its
            // upper bound, or x = w would land on the next row.
            int x = random.Range(0, w), y = random.Range((int)(h * 0.45f), h);
            byte b = (byte)random.Range(150, 256);
            px[y * w + x] = new Color32(b, b, 255, 255);
            // About one star in seven gets a fainter pixel to its right; the x + 1 test keeps that
            // pixel from wrapping to the start of the next row.
            if (random.Value < 0.15f && x + 1 < w) px[y * w + x + 1] = new Color32(b, b, 255, 200);
        }
        t.Apply();
        return t;
    }

    private static Texture2D MakeMenuSun(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "MenuSun", WrapMode = TextureWrapMode.Clamp };
        var px = t.Pixels;
        // The same fractions of width and height as the sun's glow in MakeSkyline, so the two
        // coincide when both pictures cover the same area. Change them together.
        float sunX = w * 0.72f, sunY = h * 0.3f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x - sunX) / w, dy = (y - sunY) / h;
                // Distances are fractions of the picture, so the look does not depend on its size;
                // the factor 3 makes the glow fall off faster upward than sideways.
                float d2 = dx * dx + dy * dy * 3f;
                // The disc reaches sqrt(0.0018) = 0.042 of the width to each side, about 20 pixels
                // of 480.
                float disc = d2 < 0.0018f ? 1f : 0f;
                float glow = MathF.Exp(-d2 * 14f) * 0.55f;
                px[y * w + x] = new Color(1f, 0.86f, 0.55f, MathF.Min(1f, glow + disc));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeMenuClouds(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "MenuClouds", WrapMode = TextureWrapMode.Clamp };
        var px = t.Pixels;
        var random = new RandomStream(77);
        var blobs = new (float X, float Y, float R)[26];
        // Centres lie between 60% and 92% of the height, with radii of 14 to 40 pixels.
        for (int i = 0; i < blobs.Length; i++) blobs[i] = (random.Value * w, h * (0.6f + random.Value * 0.32f), 14f + random.Value * 26f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = 0f;
                foreach (var (bx, by, r) in blobs)
                {
                    // Dividing x by 2.6 radii stretches each round blob into a flat band.
                    float dx = (x - bx) / (r * 2.6f), dy = (y - by) / r;
                    a += MathF.Exp(-(dx * dx + dy * dy) * 2f);
                }
                // One blob gives at most 0.45 opacity at its centre; overlapping blobs add up, and
                // the cap of 0.7 keeps the sky showing through.
                px[y * w + x] = new Color(1f, 0.93f, 0.9f, MathF.Min(0.7f, a * 0.45f));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeSkyline(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "MenuSkyline", WrapMode = TextureWrapMode.Clamp };
        var px = t.Pixels;
        var top = new Color(0.04f, 0.05f, 0.14f);
        var mid = new Color(0.3f, 0.16f, 0.32f);
        var low = new Color(0.98f, 0.52f, 0.22f);
        float sunX = w * 0.72f, sunY = h * 0.3f;
        for (int y = 0; y < h; y++)
        {
            float v = (float)y / (h - 1);
            // Both branches give exactly mid at v = 0.45, so the gradient has no visible step
            // there.
            var sky = v > 0.45f ? Color.Lerp(mid, top, (v - 0.45f) / 0.55f) : Color.Lerp(low, mid, v / 0.45f);
            for (int x = 0; x < w; x++)
            {
                float dx = (x - sunX) / w, dy = (y - sunY) / h;
                float glow = MathF.Exp(-(dx * dx + dy * dy * 3f) * 40f) * 0.6f;
                px[y * w + x] = new Color(MathF.Min(1f, sky.R + glow), MathF.Min(1f, sky.G + glow * 0.7f), MathF.Min(1f, sky.B + glow * 0.3f));
            }
        }
        // The three rows share this stream and are painted over each other, so their order decides
        // both the layout and which row hides which.
        var random = new RandomStream(1977);
        // Three rows of buildings, far to near: lighter and lower behind, dark with lit windows in front.
        DrawBuildings(px, w, h, random, baseHeight: 0.3f, spread: 0.22f, new Color(0.2f, 0.12f, 0.24f), windows: 0f);
        DrawBuildings(px, w, h, random, baseHeight: 0.22f, spread: 0.26f, new Color(0.1f, 0.07f, 0.15f), windows: 0.12f);
        DrawBuildings(px, w, h, random, baseHeight: 0.12f, spread: 0.3f, new Color(0.035f, 0.03f, 0.06f), windows: 0.3f);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Paints one row of buildings from left to right over what px already holds. baseHeight +
    /// spread must not exceed 1, because the wall loop checks columns against the picture but not
    /// rows.
    /// </summary>
    private static void DrawBuildings(Color32[] px, int w, int h, RandomStream random, float baseHeight, float spread, Color body, float windows)
    {
        var lit = new Color32(255, 196, 92);
        var unlit = (Color32)Color.Lerp(body, Color.Black, 0.3f);
        // Starting up to 29 pixels left of the edge lets the first building be cut off instead of
        // always beginning at column 0.
        int x = -random.Range(0, 30);
        while (x < w)
        {
            int bw = random.Range(24, 70);
            int bh = (int)(h * (baseHeight + random.Value * spread));
            bool antenna = random.Value < 0.15f;
            for (int y = 0; y < bh; y++)
                for (int i = Math.Max(0, x); i < Math.Min(w, x + bw); i++)
                    px[y * w + i] = body;
            if (antenna)
                for (int y = bh; y < Math.Min(h, bh + 24); y++)
                    if (x + bw / 2 >= 0 && x + bw / 2 < w) px[y * w + x + bw / 2] = body;
            if (windows > 0f)
            {
                // Windows are 4 by 5 pixels, spaced 8 by 10, and stay off the wall's edges. A
                // building 24 wide gets two columns, at x + 5 and x + 13.
                for (int wy = 8; wy + 5 < bh - 6; wy += 10)
                    for (int wx = x + 5; wx + 4 < x + bw - 4; wx += 8)
                    {
                        // Drawn once per window, even for one outside the picture, so clipping
                        // does not shift the random sequence.
                        var c = random.Value < windows ? lit : unlit;
                        for (int yy = wy; yy < wy + 5; yy++)
                            for (int xx = wx; xx < wx + 4; xx++)
                                if (xx >= 0 && xx < w) px[yy * w + xx] = c;
                    }
            }
            x += bw + random.Range(0, 6);
        }
    }

    private static Texture2D MakeSky(int w, int h, bool night)
    {
        var t = new Texture2D(w, h) { Name = night ? "NightSky" : "DaySky" };
        var px = t.Pixels;
        var zenith = night ? new Color(0.01f, 0.015f, 0.06f) : new Color(0.16f, 0.38f, 0.8f);
        var horizon = night ? new Color(0.08f, 0.09f, 0.2f) : new Color(0.72f, 0.82f, 0.93f);
        var ground = night ? new Color(0.03f, 0.03f, 0.05f) : new Color(0.45f, 0.5f, 0.55f);
        var random = new RandomStream(night ? 31 : 13);
        for (int y = 0; y < h; y++)
        {
            // Row 0 looks straight down, the top row straight up.
            float elevation = (y + 0.5f) / h * 2f - 1f;
            // Testing the sign first keeps Pow from a negative base, which would give NaN. The
            // power 0.6 leaves the horizon colour quickly: a quarter of the way up, the blend is
            // already 0.44. Below the horizon, the ground colour is reached at -0.25.
            var baseColor = elevation >= 0f
                ? Color.Lerp(horizon, zenith, MathF.Pow(elevation, 0.6f))
                : Color.Lerp(horizon, ground, MathF.Min(1f, -elevation * 4f));
            for (int x = 0; x < w; x++)
            {
                var c = baseColor;
                if (elevation > 0.02f)
                {
                    float u = (float)x / w;
                    if (night)
                    {
                        // The chance of a star grows from about 0.3% per pixel near the horizon to
                        // 1.5% at the top.
                        if (random.Value < 0.012f * elevation + 0.003f)
                        {
                            float b = 0.5f + random.Value * 0.5f;
                            c = new Color(b, b, b * 0.95f);
                        }
                    }
                    else
                    {
                        // Clouds on a flat layer overhead, seen in perspective: thin near the horizon, larger above.
                        float azimuth = u * MathF.Tau;
                        float lift = elevation + 0.08f;
                        // Azimuth goes through cosine and sine, so the clouds meet without a seam
                        // where the left and right edges join. The distance (1 - elevation) / lift
                        // is 5 at elevation 0.1 but 0.86 at 0.5, which packs the clouds toward the
                        // horizon; the 0.08 in lift keeps it bounded.
                        float cx = MathF.Cos(azimuth) * (1f - elevation) / lift, cz = MathF.Sin(azimuth) * (1f - elevation) / lift;
                        float n = GameMath.PerlinNoise(cx * 1.3f + 20f, cz * 1.3f + 20f) * 0.65f + GameMath.PerlinNoise(cx * 3.7f + 5f, cz * 3.7f + 9f) * 0.35f;
                        // Noise below 0.52 is clear sky and cover is full from about 0.81. The
                        // second factor fades clouds out below elevation 1/6.
                        float cloud = GameMath.Clamp01((n - 0.52f) * 3.5f) * GameMath.Clamp01(elevation * 6f) * 0.9f;
                        c = Color.Lerp(c, new Color(0.97f, 0.97f, 1f), cloud);
                    }
                }
                px[y * w + x] = c;
            }
        }
        // Comes after the sky loop because the moon's glow is added to the pixels already there.
        if (night) DrawMoon(px, w, h, cx: w * 0.3f, cy: h * 0.78f, radius: 7f);
        t.Apply();
        return t;
    }

    private static void DrawMoon(Color32[] px, int w, int h, float cx, float cy, float radius)
    {
        // Three radii are enough: the glow at that distance is exp(-3) * 0.35, under 0.02, so the
        // box leaves no visible edge.
        for (int y = (int)(cy - radius * 3); y <= (int)(cy + radius * 3); y++)
            for (int x = (int)(cx - radius * 3); x <= (int)(cx + radius * 3); x++)
            {
                if (x < 0 || y < 0 || x >= w || y >= h) continue;
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                var c = (Color)px[y * w + x];
                float glow = MathF.Exp(-d / radius) * 0.35f;
                c = d <= radius ? new Color(0.95f, 0.93f, 0.85f) : new Color(MathF.Min(1f, c.R + glow), MathF.Min(1f, c.G + glow), MathF.Min(1f, c.B + glow * 1.1f));
                px[y * w + x] = c;
            }
    }
}
