using System.Numerics;

namespace Engine;

/// <summary>
/// Where a sprite is clear, row by row, so an upright image can be drawn as a few pieces that leave out the parts
/// that cannot change a pixel: a ring's or a frame's empty middle, the clear margins of an icon. A software
/// renderer shades and blends every 4 x 4 block a triangle touches, clear texels or not; the pieces are cut on that
/// block grid, so no block is shaded twice where two pieces meet, and they are only used when they touch fewer
/// blocks than the whole quad would. A pixel is left out only when every texel the filter reads for it is clear,
/// so what is drawn is the same picture. Made on the first draw of a sprite of a CPU texture, again after its
/// pixels change.
/// </summary>
internal sealed class SpriteCover
{
    // Pieces are cut on whole strips of this many pixel rows (two blocks): thinner strips trim closer to a curve but
    // each piece's diagonal shades a run of blocks twice.
    private const int Block = 4;
    private const int StripRows = 2 * Block;

    // Per texel row, from one below the sprite to one above it (index 0 is row -1): the first nonzero column and one
    // past the last (columns from -1 to the width, the filter's reach past each edge), and the widest clear run
    // between them. Empty rows have First > End.
    private readonly int[] first, end, gapFirst, gapEnd;

    private SpriteCover(int version, int width, int height)
    {
        Version = version;
        Width = width;
        Height = height;
        first = new int[height + 2];
        end = new int[height + 2];
        gapFirst = new int[height + 2];
        gapEnd = new int[height + 2];
    }

    public int Version { get; }

    /// <summary>The sprite's size in texels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The sprite's cover (cached on the sprite), or null when none can be made: a texture not on the CPU, mip levels, a rectangle off whole texels.</summary>
    public static SpriteCover? Of(Sprite sprite)
    {
        // Mip levels blur alpha further than one texel.
        if (sprite.Texture is not Texture2D t || t.FilterMode == FilterMode.Trilinear) return null;
        var c = sprite.Cover;
        if (c != null && c.Version == t.Version) return c;
        var r = sprite.Rect;
        if (r.X != MathF.Floor(r.X) || r.Y != MathF.Floor(r.Y) || r.Width != MathF.Floor(r.Width) || r.Height != MathF.Floor(r.Height) || r.Width < 1f || r.Height < 1f)
            return null;
        return sprite.Cover = Build(t, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    internal static SpriteCover Build(Texture2D t, int x0, int y0, int w, int h)
    {
        var c = new SpriteCover(t.Version, w, h);
        var px = t.Pixels;
        bool repeat = t.WrapMode == TextureWrapMode.Repeat;
        for (int j = -1; j <= h; j++)
        {
            int row = Wrap(y0 + j, t.Height, repeat) * t.Width;
            int f = int.MaxValue, e = int.MinValue, gf = 0, ge = 0, lastSet = int.MinValue;
            for (int i = -1; i <= w; i++)
            {
                if (px[row + Wrap(x0 + i, t.Width, repeat)].A == 0) continue;
                if (f == int.MaxValue) f = i;
                else if (i - lastSet - 1 > ge - gf)
                {
                    gf = lastSet + 1;
                    ge = i;
                }
                lastSet = i;
                e = i + 1;
            }
            c.first[j + 1] = f;
            c.end[j + 1] = e;
            c.gapFirst[j + 1] = gf;
            c.gapEnd[j + 1] = ge;
        }
        return c;
    }

    private static int Wrap(int i, int size, bool repeat) => repeat ? ((i % size) + size) % size : Math.Clamp(i, 0, size - 1);

    /// <summary>A piece on the screen: pixels, y down, [X0, X1) x [Y0, Y1).</summary>
    internal struct Piece
    {
        public float X0, X1, Y0, Y1;
    }

    /// <summary>Room for the pieces of any rectangle <see cref="Cut"/> splits.</summary>
    internal const int MaxPieces = 96;

    /// <summary>
    /// Draws the sprite over a screen rectangle (pixels, y down) in pieces, with the texture coordinates of the
    /// whole rectangle; false (nothing drawn) when the whole quad is as cheap.
    /// </summary>
    public bool Draw(UIDrawContext ctx, float x0, float top, float x1, float bottom, Rect uv, Color color, in UITexture tex)
    {
        Span<Piece> pieces = stackalloc Piece[MaxPieces];
        int n = Cut(x0, top, x1, bottom, pieces);
        if (n < 0) return false;
        float sw = x1 - x0, sh = bottom - top;
        for (int p = 0; p < n; p++)
        {
            var q = pieces[p];
            // The rectangle's own edges keep its own coordinates exactly; cuts between them are interpolated.
            float u0 = q.X0 == x0 ? uv.XMin : uv.XMin + (q.X0 - x0) / sw * uv.Width;
            float u1 = q.X1 == x1 ? uv.XMax : uv.XMin + (q.X1 - x0) / sw * uv.Width;
            float vTop = q.Y0 == top ? uv.YMax : uv.YMin + (bottom - q.Y0) / sh * uv.Height;
            float vBottom = q.Y1 == bottom ? uv.YMin : uv.YMin + (bottom - q.Y1) / sh * uv.Height;
            ctx.EmitScreen(new Vector2(q.X0, q.Y1), new Vector2(q.X0, q.Y0), new Vector2(q.X1, q.Y0), new Vector2(q.X1, q.Y1),
                new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom), color, tex);
        }
        return true;
    }

    /// <summary>
    /// The pieces of a screen rectangle (pixels, y down; x0 &lt; x1, top &lt; bottom) that hold every pixel whose
    /// filtered sample may read a nonzero texel: their count, or -1 when the whole quad is as cheap (or they do not
    /// fit). Inner cuts lie on the 4-pixel block grid; the outer edges are the rectangle's own values.
    /// </summary>
    internal int Cut(float x0, float top, float x1, float bottom, Span<Piece> pieces)
    {
        float sw = x1 - x0, sh = bottom - top;
        if (!(sw >= 2 * StripRows) || !(sh >= 2 * StripRows)) return -1;
        Span<float> xs = stackalloc float[4];
        int n = 0, open = 0, openAt = 0;
        for (float ya = MathF.Floor(top / StripRows) * StripRows; ya < bottom; ya += StripRows)
        {
            float y0 = MathF.Max(ya, top), y1 = MathF.Min(ya + StripRows, bottom);
            // Texel rows (from the bottom) read by pixels of the strip, with a row's slack each way.
            float tyLow = (bottom - y1) / sh * Height, tyHigh = (bottom - y0) / sh * Height;
            int r0 = Math.Max(-1, (int)MathF.Floor(tyLow - 0.5f) - 1), r1 = Math.Min(Height, (int)MathF.Floor(tyHigh - 0.5f) + 2);
            int f = int.MaxValue, e = int.MinValue, gf = int.MinValue, ge = int.MaxValue;
            for (int r = r0; r <= r1; r++)
            {
                // Rows without a nonzero texel leave the margins and the gap as they are.
                if (first[r + 1] > end[r + 1]) continue;
                f = Math.Min(f, first[r + 1]);
                e = Math.Max(e, end[r + 1]);
                gf = Math.Max(gf, gapFirst[r + 1]);
                ge = Math.Min(ge, gapEnd[r + 1]);
            }
            int k = 0;
            if (f <= e)
            {
                // A pixel at texel column t reads columns floor(t - 0.5) and the next: clear when t <= first - 1,
                // t >= end + 1, or inside [gapFirst + 1, gapEnd - 1].
                float left = Snap(ScreenX(x0, sw, f - 1f), down: true), right = Snap(ScreenX(x0, sw, e + 1f), down: false);
                xs[k++] = left <= x0 ? x0 : left;
                float g0 = Snap(ScreenX(x0, sw, gf + 1f), down: false), g1 = Snap(ScreenX(x0, sw, ge - 1f), down: true);
                if (ge > gf && g1 - g0 >= 2 * Block && g0 > xs[0] && g1 < right)
                {
                    xs[k++] = g0;
                    xs[k++] = g1;
                }
                xs[k++] = right >= x1 ? x1 : right;
            }
            // The strip's pieces continue the open ones when they have the same columns.
            int count = k / 2;
            bool same = count == open && count > 0;
            for (int p = 0; same && p < count; p++)
                same = pieces[openAt + p].X0 == xs[2 * p] && pieces[openAt + p].X1 == xs[2 * p + 1];
            if (same)
            {
                for (int p = 0; p < count; p++) pieces[openAt + p].Y1 = y1;
                continue;
            }
            if (n + count > pieces.Length) return -1;
            openAt = n;
            open = count;
            for (int p = 0; p < count; p++) pieces[n++] = new Piece { X0 = xs[2 * p], X1 = xs[2 * p + 1], Y0 = y0, Y1 = y1 };
        }
        float cost = 0f;
        for (int p = 0; p < n; p++) cost += Blocks(pieces[p].X0, pieces[p].Y0, pieces[p].X1, pieces[p].Y1);
        return cost > 0.9f * Blocks(x0, top, x1, bottom) ? -1 : n;
    }

    private float ScreenX(float x0, float sw, float texel) => x0 + texel / Width * sw;

    private static float Snap(float x, bool down) => (down ? MathF.Floor(x / Block) : MathF.Ceiling(x / Block)) * Block;

    // Blocks a quad's two triangles touch: its blocks, and those along the diagonal once more.
    private static float Blocks(float x0, float y0, float x1, float y1)
    {
        float bx = MathF.Floor((x1 - 0.5f) / Block) - MathF.Floor((x0 + 0.5f) / Block) + 1f;
        float by = MathF.Floor((y1 - 0.5f) / Block) - MathF.Floor((y0 + 0.5f) / Block) + 1f;
        return bx * by + bx + by - 1f;
    }
}
