/*
 * Checks the rectangles into which SpriteCover splits a sprite's quad. Paint and Sprite build
 * images with known clear areas, Cut fills an array with pieces for a screen rectangle, and the
 * theory then visits each pixel centre, counts the pieces holding it and asks Reads, a separate
 * model of bilinear sampling, about the ones left out. Screen y grows downwards and texture y
 * upwards, so Reads flips it.
 */
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// An upright image drawn in pieces leaves out only pixels whose filtered sample reads nothing but clear texels,
/// and draws none of them twice.
/// </summary>
public sealed class SpriteCoverTests
{
    /// <summary>
    /// Alpha 200 makes painted texels translucent: a texel need not be opaque to count, only
    /// nonzero.
    /// </summary>
    private static Texture2D Paint(int w, int h, Func<int, int, bool> set, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        var t = new Texture2D(w, h) { WrapMode = wrap };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (set(x, y)) t.SetPixel(x, y, new Color32(255, 255, 255, 200));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Measures from the texel's centre to (64, 64), so it suits only 128 by 128 images. Both
    /// limits are inclusive.
    /// </summary>
    private static bool InRing(int x, int y, float inner, float outer)
    {
        float d = MathF.Sqrt((x + 0.5f - 64f) * (x + 0.5f - 64f) + (y + 0.5f - 64f) * (y + 0.5f - 64f));
        return d >= inner && d <= outer;
    }

    private static Sprite Sprite(string kind) => kind switch
    {
        "thin ring" => new Sprite(Paint(128, 128, (x, y) => InRing(x, y, 56f, 62f))),
        "frame" => new Sprite(Paint(128, 128, (x, y) => !InRing(x, y, 0f, 58f))),
        // An icon in the middle of an atlas, clear round it but for one texel just outside its rectangle.
        "atlas icon" => new Sprite(Paint(96, 96, (x, y) => (x is >= 40 and < 56 && y is >= 36 and < 60) || (x == 31 && y == 50)), new Rect(32, 32, 64, 64)),
        // Repeat wrap: the filter at the left edge blends in the rightmost column.
        "wrapped bar" => new Sprite(Paint(64, 64, (x, y) => x == 63 || (y is >= 30 and < 34), TextureWrapMode.Repeat)),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The second modulo is needed because % keeps the sign in C#: with size 64, -1 repeats to 63,
    /// while clamping gives 0.
    /// </summary>
    private static int Wrap(int i, int size, bool repeat) => repeat ? ((i % size) + size) % size : Math.Clamp(i, 0, size - 1);

    // Whether the bilinear sample at a pixel centre reads any texel with alpha.
    private static bool Reads(Sprite s, float x0, float top, float x1, float bottom, int px, int py)
    {
        var t = (Texture2D)s.Texture;
        bool repeat = t.WrapMode == TextureWrapMode.Repeat;
        float tx = (px + 0.5f - x0) / (x1 - x0) * s.Rect.Width, ty = (bottom - py - 0.5f) / (bottom - top) * s.Rect.Height;
        // Texel centres lie at halves, hence the 0.5. At tx = 0.2 the floor of -0.3 gives -1, so
        // the sample also reads the column left of the sprite.
        int ix = (int)MathF.Floor(tx - 0.5f), iy = (int)MathF.Floor(ty - 0.5f);
        // Neighbours are limited by the texture and not by the sprite's rectangle, so an atlas
        // sprite can read texels beside it. Weights are ignored: a texel counts even where its
        // share is zero.
        for (int dy = 0; dy < 2; dy++)
            for (int dx = 0; dx < 2; dx++)
                if (t.GetPixel(Wrap((int)s.Rect.X + ix + dx, t.Width, repeat), Wrap((int)s.Rect.Y + iy + dy, t.Height, repeat)).A != 0)
                    return true;
        return false;
    }

    [Theory]
    [InlineData("thin ring", 100.3f, 50.7f, 100f, 100f, true)]
    [InlineData("thin ring", 17f, 5f, 173f, 173f, true)]
    [InlineData("thin ring", 401.5f, 203.25f, 64f, 41f, true)]
    [InlineData("frame", 30f, 262f, 160f, 160f, true)]
    [InlineData("atlas icon", 12.4f, 99.9f, 69f, 69f, true)]
    [InlineData("atlas icon", 12f, 100f, 250f, 130f, true)]
    [InlineData("wrapped bar", 64.5f, 0.5f, 90f, 90f, true)]
    public void Every_pixel_that_reads_a_nonzero_texel_is_in_exactly_one_piece(string kind, float x0, float top, float w, float h, bool trims)
    {
        var sprite = Sprite(kind);
        var cover = SpriteCover.Of(sprite)!;
        float x1 = x0 + w, bottom = top + h;
        var pieces = new SpriteCover.Piece[SpriteCover.MaxPieces];
        // A negative result means the quad is not cut, so the array may be read only up to a count
        // of zero or more.
        int n = cover.Cut(x0, top, x1, bottom, pieces);
        Assert.Equal(trims, n >= 0);
        if (n < 0) return;
        int left = 0;
        for (int py = (int)MathF.Floor(top); py < bottom; py++)
        {
            for (int px = (int)MathF.Floor(x0); px < x1; px++)
            {
                float cx = px + 0.5f, cy = py + 0.5f;
                // Left and top edges count as inside, right and bottom as outside. The pieces
                // follow the same rule, so for two that meet at x = 110.5, pixel 110 belongs to
                // the right one alone.
                if (cx < x0 || cx >= x1 || cy < top || cy >= bottom) continue;
                int inPieces = 0;
                for (int p = 0; p < n; p++)
                    if (cx >= pieces[p].X0 && cx < pieces[p].X1 && cy >= pieces[p].Y0 && cy < pieces[p].Y1) inPieces++;
                Assert.True(inPieces <= 1, $"{kind}: pixel ({px}, {py}) is in {inPieces} pieces");
                if (inPieces == 0)
                {
                    Assert.False(Reads(sprite, x0, top, x1, bottom, px, py), $"{kind}: pixel ({px}, {py}) reads a nonzero texel but is left out");
                    left++;
                }
            }
        }
        // The loop above skips pixels outside the rectangle, so a piece that sticks out would go
        // unnoticed without this.
        for (int p = 0; p < n; p++)
            Assert.True(pieces[p].X0 >= x0 && pieces[p].X1 <= x1 && pieces[p].Y0 >= top && pieces[p].Y1 <= bottom, $"{kind}: piece {p} leaves the rectangle");
        // One piece covering everything would pass the checks so far; this demands a real saving,
        // more than 1500 pixels for a 100 by 100 quad.
        Assert.True(left > w * h * 0.15f, $"{kind}: only {left} pixels left out");
    }

    [Fact]
    public void A_sprite_is_cut_again_after_its_pixels_change_and_a_full_one_is_drawn_whole()
    {
        var sprite = Sprite("thin ring");
        var pieces = new SpriteCover.Piece[SpriteCover.MaxPieces];
        Assert.True(SpriteCover.Of(sprite)!.Cut(0f, 0f, 128f, 128f, pieces) > 0);
        var t = (Texture2D)sprite.Texture;
        // The sprite and texture objects stay the same and only the pixels change, so a cover kept
        // from the first call would give the wrong answer here.
        t.Fill(new Color32(255, 255, 255, 255));
        t.Apply();
        // Nothing is clear: the whole quad touches the fewest blocks.
        Assert.Equal(-1, SpriteCover.Of(sprite)!.Cut(0f, 0f, 128f, 128f, pieces));
        t.Fill(new Color32(0, 0, 0, 0));
        t.Apply();
        // Zero pieces means nothing to draw, unlike -1, which means draw the quad whole.
        Assert.Equal(0, SpriteCover.Of(sprite)!.Cut(0f, 0f, 128f, 128f, pieces));
        // Trilinear filtering gets no cover at all, so callers must expect null.
        Assert.Null(SpriteCover.Of(new Sprite(new Texture2D(8, 8) { FilterMode = FilterMode.Trilinear })));
    }
}
