/*
 * Rasterises soft-edged flat shapes into one square texture that starts fully transparent. Each
 * shape method comes down to a bounding box, an inside test and a colour; Shape samples the test
 * and passes the covered share to Blend, which composites it over what is there. Order matters:
 * shapes go on from back to front, Outline reads the finished alpha, and ToSprite comes last.
 */
using System.Numerics;
using Engine;

namespace Game.Content.Shop;

/// <summary>
/// Flat shapes painted into a square texture for the shop's icons: the origin is the bottom left, +Y up, one unit
/// a pixel. Coverage is sampled at four points per pixel, so edges come out soft; a later shape paints over an
/// earlier one.
/// </summary>
internal sealed class IconPainter
{
    /// <summary>
    /// Shape divides its hit count by 4, so the number of points and that divisor must change
    /// together.
    /// </summary>
    private static readonly Vector2[] Samples = { new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f) };

    public IconPainter(int size, string name)
    {
        Size = size;
        Texture = new Texture2D(size, size) { Name = name };
        Texture.Fill(new Color32(0, 0, 0, 0));
    }

    public int Size { get; }

    public Texture2D Texture { get; }

    /// <summary>Paints every pixel whose samples fall inside, blended by the share that does.</summary>
    public void Shape(float x0, float y0, float x1, float y1, Func<Vector2, bool> inside, Color32 c)
    {
        // Rounding outwards keeps partly covered border pixels, and clipping lets a shape hang
        // over the edge: -3.5 to 10.2 becomes pixels 0 to 11.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(Size - 1, (int)MathF.Ceiling(x1)), iy1 = Math.Min(Size - 1, (int)MathF.Ceiling(y1));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                int hits = 0;
                foreach (var s in Samples)
                    if (inside(new Vector2(x + s.X, y + s.Y))) hits++;
                if (hits > 0) Blend(x, y, c, hits / 4f);
            }
    }

    private void Blend(int x, int y, Color32 c, float coverage)
    {
        // Straight alpha, source over destination: red 240 at coverage 0.5 over opaque red 30
        // gives a = 0.5, outA = 1 and red 135.
        float a = c.A / 255f * coverage;
        var d = Texture.GetPixel(x, y);
        float da = d.A / 255f;
        float outA = a + da * (1f - a);
        // Both are fully transparent; leaving here keeps Mix from dividing by zero.
        if (outA <= 0f) return;
        // Dividing by outA undoes the alpha weights, so a half-covered edge over an empty pixel
        // keeps its full colour and only the alpha drops, to 127.
        byte Mix(byte src, byte dst) => (byte)Math.Clamp((src * a + dst * da * (1f - a)) / outA, 0f, 255f);
        Texture.SetPixel(x, y, new Color32(Mix(c.R, d.R), Mix(c.G, d.G), Mix(c.B, d.B), (byte)(outA * 255f)));
    }

    public void Rect(float x0, float y0, float x1, float y1, Color32 c) =>
        Shape(x0, y0, x1, y1, p => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1, c);

    public void Round(float x0, float y0, float x1, float y1, float r, Color32 c) =>
        Shape(x0, y0, x1, y1, p =>
        {
            // The nearest point of the rectangle shrunk by r. r may be at most half the shorter
            // side, or Math.Clamp gets a minimum above its maximum and throws.
            float cx = Math.Clamp(p.X, x0 + r, x1 - r), cy = Math.Clamp(p.Y, y0 + r, y1 - r);
            return p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1 && Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r;
        }, c);

    public void Disc(float cx, float cy, float r, Color32 c) =>
        Shape(cx - r, cy - r, cx + r, cy + r, p => Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r, c);

    /// <summary>An ellipse, or a ring of it when <paramref name="inner"/> is above 0 (a share of the radii).</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Color32 c, float inner = 0f) =>
        Shape(cx - rx, cy - ry, cx + rx, cy + ry, p =>
        {
            // Scaled by the radii, the ellipse becomes a unit circle; d is a squared distance,
            // hence inner squared below.
            float dx = (p.X - cx) / rx, dy = (p.Y - cy) / ry;
            float d = dx * dx + dy * dy;
            return d <= 1f && d >= inner * inner;
        }, c);

    public void Ring(float cx, float cy, float r, float width, Color32 c) =>
        Shape(cx - r, cy - r, cx + r, cy + r, p =>
        {
            float d = Vector2.Distance(p, new Vector2(cx, cy));
            return d <= r && d >= r - width;
        }, c);

    /// <summary>A convex polygon, corners in either order round it.</summary>
    public void Polygon(Color32 c, params Vector2[] corners)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var q in corners)
        {
            x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y);
            x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y);
        }
        // The first corner triple that is not on a straight line gives the winding: +1
        // anticlockwise, -1 clockwise.
        float sign = 0f;
        for (int i = 0; i < corners.Length && sign == 0f; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var k = corners[(i + 2) % corners.Length];
            sign = MathF.Sign((b.X - a.X) * (k.Y - a.Y) - (b.Y - a.Y) * (k.X - a.X));
        }
        Shape(x0, y0, x1, y1, p =>
        {
            for (int i = 0; i < corners.Length; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % corners.Length];
                // Multiplying by sign makes both windings read alike; a point on an edge gives 0
                // and counts as inside.
                if (((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X)) * sign < 0f) return false;
            }
            return true;
        }, c);
    }

    /// <summary>A thick straight line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color32 c)
    {
        float r = width * 0.5f;
        Shape(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r, p =>
        {
            var ab = b - a;
            // The clamp to the segment's ends makes them round; equal ends give t = 0 and a plain
            // dot.
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            return Vector2.DistanceSquared(p, a + ab * t) <= r * r;
        }, c);
    }

    /// <summary>A light rim round everything painted, so dark shapes read on a dark button.</summary>
    public void Outline(Color32 rim)
    {
        var px = Texture.Pixels;
        // Neighbours are read from the copy, so fresh rim pixels do not spread the rim beyond 2
        // pixels.
        var copy = (Color32[])px.Clone();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // An opaque shape's quarter-covered edge has alpha 63 and is kept. A neighbour
                // needs more than 160 to cast a rim, so faint shapes get none.
                if (copy[y * Size + x].A > 40) continue;
                bool near = false;
                for (int dy = -2; dy <= 2 && !near; dy++)
                    for (int dx = -2; dx <= 2 && !near; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx >= 0 && ny >= 0 && nx < Size && ny < Size && copy[ny * Size + nx].A > 160) near = true;
                    }
                if (near) px[y * Size + x] = rim;
            }
    }

    public Sprite ToSprite()
    {
        Texture.Apply();
        return new Sprite(Texture) { Name = Texture.Name };
    }
}
