/*
 * Turns a rectangle, a sprite and a colour into textured pieces for the UI drawing context. Draw
 * is the entry point: it looks up the texture, works out which part of it the sprite occupies and
 * hands both to the drawing method for the image type. Every piece pairs a canvas rectangle or
 * point with a matching texture one, so a cut in one needs the same cut in the other. Radial fills
 * go further: RadialFan gives a centre and a signed sweep, Edge finds points on the outline, and
 * UvAt maps them into the texture. The settings are plain stored values read afresh at each draw.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The type also affects sizing: Sliced and Tiled ignore PreserveAspect and ask the layout only for
/// room for their borders, while Simple and Filled ask for the sprite's full size.
/// </summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>The sprite repeated at its own size.</summary>
    Tiled,

    /// <summary>Part of the sprite shown by <see cref="UIImage.FillAmount"/> (bars, cool-down rings).</summary>
    Filled,
}

/// <summary>
/// How a filled image grows. Origins: Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top; Radial90 the corner
/// 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; Radial180 the edge 0 bottom, 1 left, 2 top, 3 right;
/// Radial360 the starting direction 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite (or plain colour without one) drawn in the rectangle: simple, sliced, tiled or filled.</summary>
public sealed class UIImage : Graphic
{
    [Serialized] private Sprite? sprite;
    [Serialized] private ImageType type;
    /// <summary>
    /// With the defaults here and below, an amount of 0.25 starts straight down (-90 degrees) and
    /// sweeps -90, clockwise to the middle of the left side.
    /// </summary>
    [Serialized] private FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>
    /// The meaning depends on the fill method, so the same number points elsewhere after a change
    /// of method. Linear fills treat only 1 as the far side; radial ones use the low two bits, so 5
    /// acts as 1.
    /// </summary>
    [Serialized] private int fillOrigin;
    [Serialized] private float fillAmount = 1f;
    [Serialized] private bool fillClockwise = true;
    [Serialized] private bool preserveAspect;
    [Serialized] private bool fillCenter = true;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public ImageType Type
    {
        get => type;
        set => type = value;
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => fillMethod = value;
    }

    public int FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = value;
    }

    /// <summary>0..1 of the sprite shown by a filled image.</summary>
    public float FillAmount
    {
        get => fillAmount;
        // Linear fills multiply both the rectangle and the texture part by this number, so the
        // clamp keeps them inside the sprite: 1.4 is stored as 1.
        set => fillAmount = GameMath.Clamp01(value);
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => fillClockwise = value;
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => preserveAspect = value;
    }

    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool FillCenter
    {
        get => fillCenter;
        set => fillCenter = value;
    }

    /// <summary>
    /// Border X and Z are the left and right widths. The rounded panel sprite, with borders of 11,
    /// prefers 22 here rather than its full 32.
    /// </summary>
    public override float PreferredWidth => sprite == null ? 0f : type is ImageType.Sliced or ImageType.Tiled ? sprite.Border.X + sprite.Border.Z : sprite.Rect.Width;
    public override float PreferredHeight => sprite == null ? 0f : type is ImageType.Sliced or ImageType.Tiled ? sprite.Border.Y + sprite.Border.W : sprite.Rect.Height;

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        if (rt == null || sprite == null) return;
        // Bringing the anchors together makes SizeDelta the whole size; with anchors apart it
        // would be added to the stretch between them.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
    }

    /// <summary>The part of the rectangle a simple or filled image covers (smaller when keeping the aspect).</summary>
    internal Rect DrawRect()
    {
        var r = RectTransform!.Rect;
        // Sliced and tiled images keep the full rectangle, which also holds for a sliced one
        // without borders that Draw sends down the simple path.
        if (!preserveAspect || sprite == null || type is ImageType.Sliced or ImageType.Tiled) return r;
        float aspect = sprite.Rect.Width / MathF.Max(1e-5f, sprite.Rect.Height);
        if (r.Width / MathF.Max(1e-5f, r.Height) > aspect)
        {
            // The rectangle is too wide, so height decides. A square sprite in 200 x 100 becomes
            // 100 x 100, and a pivot X of 0.5 puts half of the spare 100 on its left.
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
    }

    internal override void Draw(UIDrawContext ctx)
    {
        if (RectTransform == null) return;
        // Without a texture entry nothing is drawn; a null sprite still goes through this lookup,
        // which supplies what a plain colour is drawn with.
        if (!UITextures.TryGet(sprite?.Texture, out var tex)) return;
        var color = DrawColor;
        var uv = SpriteUV();
        switch (type)
        {
            // The guards let the sliced and tiled methods rely on a sprite being there. A type
            // that fails its guard falls to the default case and is stretched.
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                DrawSliced(ctx, uv, color, tex);
                break;
            case ImageType.Tiled when sprite != null:
                DrawTiled(ctx, uv, color, tex);
                break;
            case ImageType.Filled:
                DrawFilled(ctx, DrawRect(), uv, color, tex);
                break;
            default:
                DrawCovered(ctx, DrawRect(), uv, color, tex);
                break;
        }
    }

    private Rect SpriteUV()
    {
        if (sprite == null) return new Rect(0, 0, 1, 1);
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var r = sprite.Rect;
        // Pixels become fractions of the texture: a sprite 32 wide at X 32 in a texture 128 wide
        // gives X 0.25 and width 0.25.
        return new Rect(r.X / tw, r.Y / th, r.Width / tw, r.Height / th);
    }

    // The whole sprite over the rectangle, in pieces that leave out its clear parts where that is cheaper.
    private void DrawCovered(UIDrawContext ctx, Rect r, Rect uv, Color color, in UITexture tex)
    {
        var cover = sprite != null ? SpriteCover.Of(sprite) : null;
        // The pieces need a screen-aligned rectangle from the context; if that or the piecewise
        // draw fails, the single quad below does the job.
        if (cover != null && ctx.TryScreenRect(r, out float x0, out float top, out float x1, out float bottom) && cover.Draw(ctx, x0, top, x1, bottom, uv, color, tex))
            return;
        ctx.Rect(r, uv, color, tex);
    }

    private void DrawSliced(UIDrawContext ctx, Rect uv, Color color, in UITexture tex)
    {
        var r = RectTransform!.Rect;
        var b = sprite!.Border; // left, bottom, right, top in sprite pixels (= canvas units)
        float sx = uv.Width / sprite.Rect.Width, sy = uv.Height / sprite.Rect.Height;
        // Borders wider than the rectangle shrink together.
        float kx = b.X + b.Z > r.Width ? r.Width / (b.X + b.Z) : 1f;
        float ky = b.Y + b.W > r.Height ? r.Height / (b.Y + b.W) : 1f;
        // Four cuts per axis bound nine cells. Only the canvas cuts use the shrink factors, so a
        // squeezed corner shows its whole art at a smaller size instead of being cropped.
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + b.X * kx, r.XMax - b.Z * kx, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b.Y * ky, r.YMax - b.W * ky, r.YMax };
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + b.X * sx, uv.XMax - b.Z * sx, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, uv.YMin + b.Y * sy, uv.YMax - b.W * sy, uv.YMax };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                // Cells without area are skipped. With borders of 11 + 11 in a width of 11, the
                // factor is 0.5, both corners are 5.5 wide and the middle column vanishes.
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f) continue;
                ctx.Rect(Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), color, tex);
            }
        }
    }

    private void DrawTiled(UIDrawContext ctx, Rect uv, Color color, in UITexture tex)
    {
        var r = RectTransform!.Rect;
        float tw = MathF.Max(1f, sprite!.Rect.Width), th = MathF.Max(1f, sprite.Rect.Height);
        int nx = (int)MathF.Ceiling(r.Width / tw), ny = (int)MathF.Ceiling(r.Height / th);
        // A cap on quads per image: beyond 4096 tiles the sprite is stretched once over the
        // rectangle.
        if (nx * ny > 4096) { ctx.Rect(r, uv, color, tex); return; }
        for (int j = 0; j < ny; j++)
        {
            for (int i = 0; i < nx; i++)
            {
                float x0 = r.X + i * tw, y0 = r.Y + j * th;
                float x1 = MathF.Min(x0 + tw, r.XMax), y1 = MathF.Min(y0 + th, r.YMax);
                // Tiles start at the bottom left and the last ones are cut, texture included. At
                // width 100 with 32-unit tiles, the fourth is 4 wide and shows 4/32 of the sprite.
                var part = new Rect(uv.X, uv.Y, uv.Width * (x1 - x0) / tw, uv.Height * (y1 - y0) / th);
                ctx.Rect(Rect.MinMax(x0, y0, x1, y1), part, color, tex);
            }
        }
    }

    private void DrawFilled(UIDrawContext ctx, Rect r, Rect uv, Color color, in UITexture tex)
    {
        float amount = fillAmount;
        if (amount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = fillOrigin == 1;
                // Rectangle and texture shrink by the same share, so the sprite is uncovered
                // rather than squeezed.
                float w = r.Width * amount, uw = uv.Width * amount;
                var part = fromRight ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                var partUv = fromRight ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
                ctx.Rect(part, partUv, color, tex);
                return;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = fillOrigin == 1;
                float h = r.Height * amount, uh = uv.Height * amount;
                var part = fromTop ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                var partUv = fromTop ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh);
                ctx.Rect(part, partUv, color, tex);
                return;
            }
        }
        // A full radial fill is just the whole sprite, so no fan is needed.
        if (amount >= 1f)
        {
            DrawCovered(ctx, r, uv, color, tex);
            return;
        }
        RadialFan(r, fillMethod, fillOrigin, fillClockwise, amount, out var center, out float start, out float sweep);
        // The fan needs the start, the end and at most four corners between them, so six of the
        // eight places at most are used.
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = start;
        Span<Vector2> corners = stackalloc Vector2[] { new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin) };
        float end = start + sweep;
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - center;
            // A quarter fill is centred on a corner, and that corner has no direction from itself.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            // Unwrap the corner's angle into the sweep interval (it lies there at most once).
            float rel = sweep >= 0 ? Mod(a - start, 360f) : -Mod(start - a, 360f);
            // Corners strictly inside the sweep become fan points; without them the outline would
            // cut straight across. In a square, a clockwise quarter fill from the bottom left at
            // 0.75 runs from 90 to 22.5 and picks up the top-right corner at 45. Corners at either
            // end are left out, since the end rays already reach them.
            if (MathF.Abs(rel) > 1e-3f && MathF.Abs(rel) < MathF.Abs(sweep) - 1e-3f) angles[n++] = start + rel;
        }
        angles[n++] = end;
        angles[1..(n - 1)].Sort();
        // Start and end stay in place while the corners between follow the sweep's direction; out
        // of order, the triangles would overlap.
        if (sweep < 0) angles[1..(n - 1)].Reverse();
        var prev = Edge(r, center, angles[0]);
        for (int i = 1; i < n; i++)
        {
            var p = Edge(r, center, angles[i]);
            // Repeating the last point turns the quad into a triangle from the centre.
            ctx.Quad(center, prev, p, p, UvAt(r, uv, center), UvAt(r, uv, prev), UvAt(r, uv, p), UvAt(r, uv, p), color, tex);
            prev = p;
        }
    }

    /// <summary>
    /// The remainder operator keeps the sign of its left side, so -90 needs the extra turn to
    /// become 270.
    /// </summary>
    private static float Mod(float a, float m) => ((a % m) + m) % m;

    /// <summary>Centre, start angle (degrees, 0 = right, counter-clockwise positive) and signed sweep of a radial fill.</summary>
    internal static void RadialFan(Rect r, FillMethod method, int origin, bool clockwise, float amount, out Vector2 center, out float start, out float sweep)
    {
        float dir = clockwise ? -1f : 1f;
        switch (method)
        {
            case FillMethod.Radial90:
            {
                origin &= 3;
                center = origin switch { 0 => new(r.XMin, r.YMin), 1 => new(r.XMin, r.YMax), 2 => new(r.XMax, r.YMax), _ => new(r.XMax, r.YMin) };
                // Clockwise starts at the edge counter-clockwise of the corner's quarter.
                float cwStart = origin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                // Both directions cover the same quarter from opposite ends: at the bottom left,
                // clockwise runs down from 90 and counter-clockwise up from 0.
                start = clockwise ? cwStart : cwStart - 90f;
                sweep = 90f * amount * dir;
                return;
            }
            case FillMethod.Radial180:
            {
                origin &= 3;
                center = origin switch { 0 => new(r.Center.X, r.YMin), 1 => new(r.XMin, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                float cwStart = origin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => -90f };
                start = clockwise ? cwStart : cwStart - 180f;
                sweep = 180f * amount * dir;
                return;
            }
            default:
            {
                center = r.Center;
                // Here the start is the same for both directions; only the sign of the sweep
                // differs.
                start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360f * amount * dir;
                return;
            }
        }
    }

    /// <summary>Where a ray from the centre at an angle leaves the rectangle.</summary>
    internal static Vector2 Edge(Rect r, Vector2 c, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        // The nearest side along the ray wins. Tiny components are ignored because the centre may
        // lie on a side: at 90 degrees from the bottom-left corner, rounding noise in the cosine
        // could otherwise hit the left side at distance 0 and collapse the point onto the centre.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0f) t = 0f;
        var p = c + d * t;
        // Removes rounding overshoot, so that UvAt does not sample beyond the sprite's part of the
        // texture.
        return new Vector2(Math.Clamp(p.X, r.XMin, r.XMax), Math.Clamp(p.Y, r.YMin, r.YMax));
    }

    private static Vector2 UvAt(Rect r, Rect uv, Vector2 p) =>
        new(uv.X + (p.X - r.X) / MathF.Max(1e-6f, r.Width) * uv.Width, uv.Y + (p.Y - r.Y) / MathF.Max(1e-6f, r.Height) * uv.Height);
}
