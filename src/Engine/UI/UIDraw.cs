using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>A texture as the UI draws it: a GPU id, its size, and whether its rows run bottom-up.</summary>
internal readonly struct UITexture
{
    public UITexture(uint id, int width, int height, bool flipY)
    {
        Id = id;
        Width = width;
        Height = height;
        FlipY = flipY;
    }

    public readonly uint Id;
    public readonly int Width, Height;
    public readonly bool FlipY;
}

/// <summary>What the renderer may keep in <see cref="Texture.GpuData"/> so the UI can show it (a render texture's colour buffer).</summary>
internal interface IUITextureSource
{
    Raylib_cs.Texture2D GpuTexture { get; }

    /// <summary>True when row 0 of the GPU texture is the bottom row (render targets).</summary>
    bool FlippedVertically { get; }
}

/// <summary>
/// Finds the GPU side of a texture for the UI: textures made on the CPU and render textures both come from the
/// renderer's upload cache (their rows run bottom-up); an object of the renderer's may also offer its own.
/// Graphics only.
/// </summary>
internal static class UITextures
{
    public static bool TryGet(Texture? texture, out UITexture gpu)
    {
        gpu = default;
        if (texture == null)
        {
            gpu = new UITexture(Rlgl.GetTextureIdDefault(), 1, 1, false);
            return true;
        }
        if (texture.GpuData is IUITextureSource s)
        {
            var st = s.GpuTexture;
            gpu = new UITexture(st.Id, st.Width, st.Height, s.FlippedVertically);
            return st.Id != 0;
        }
        if (!RenderGpu.TryGetRaylibTexture(texture, out var tex)) return false;
        gpu = new UITexture(tex.Id, tex.Width, tex.Height, true);
        return true;
    }
}

/// <summary>Glyph atlases of font faces at exact pixel sizes (graphics only).</summary>
internal static class FontAtlases
{
    internal sealed class Atlas
    {
        public Raylib_cs.Font Font;
        public int PixelSize;
        public readonly Dictionary<int, int> Index = new();
        public int Fallback;
        public int LastUsed;
        public bool Owned;
    }

    private const int MaxAtlases = 24;
    private const int MaxPixelSize = TrueTypeMetrics.MaxAtlasPixelSize;
    private static readonly Dictionary<(int Face, int Size), Atlas> Cache = new();
    private static Atlas? defaultAtlas;
    private static int clock;

    /// <summary>The atlas of a face at a pixel size (rounded, clamped), loading it on first use.</summary>
    public static unsafe Atlas Get(FontFace face, float pixelSize)
    {
        clock++;
        int px = Math.Clamp((int)MathF.Round(pixelSize), TrueTypeMetrics.MinAtlasPixelSize, MaxPixelSize);
        if (face.Data == null) return Default();
        if (Cache.TryGetValue((face.Id, px), out var a))
        {
            a.LastUsed = clock;
            return a;
        }
        if (Cache.Count >= MaxAtlases) EvictOldest();
        // Only faces whose metrics were read are here, and reading them walked these very glyphs.
        var cps = TrueTypeMetrics.AtlasCodepoints;
        // Tall accented capitals make the rasteriser warn about every atlas; the warning means nothing here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Raylib.LoadFontFromMemory(".ttf", face.Data, px, cps, cps.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) return Default();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        a = new Atlas { Font = font, PixelSize = px, LastUsed = clock, Owned = true };
        for (int i = 0; i < font.GlyphCount; i++) a.Index[font.Glyphs[i].Value] = i;
        a.Fallback = a.Index.TryGetValue('?', out var q) ? q : 0;
        Cache[(face.Id, px)] = a;
        return a;
    }

    private static unsafe Atlas Default()
    {
        if (defaultAtlas != null) return defaultAtlas;
        var font = Raylib.GetFontDefault();
        var a = new Atlas { Font = font, PixelSize = font.BaseSize };
        for (int i = 0; i < font.GlyphCount; i++) a.Index[font.Glyphs[i].Value] = i;
        a.Fallback = a.Index.TryGetValue('?', out var q) ? q : 0;
        return defaultAtlas = a;
    }

    private static void EvictOldest()
    {
        (int, int) oldest = default;
        int best = int.MaxValue;
        foreach (var (key, a) in Cache)
        {
            if (a.LastUsed < best)
            {
                best = a.LastUsed;
                oldest = key;
            }
        }
        if (best == int.MaxValue) return;
        Raylib.UnloadFont(Cache[oldest].Font);
        Cache.Remove(oldest);
    }

    public static void Clear(bool graphics)
    {
        if (graphics)
            foreach (var a in Cache.Values)
                if (a.Owned) Raylib.UnloadFont(a.Font);
        Cache.Clear();
        defaultAtlas = null;
    }
}

/// <summary>
/// Draws the UI's textured quads and glyphs through the immediate 2D batch. Geometry comes in an element's local
/// space; <see cref="Matrix"/> takes it to world space (screen pixels, y up, for screen canvases) and a world
/// canvas's camera takes it on to the screen. Graphics only.
/// </summary>
internal sealed class UIDrawContext
{
    public Matrix4x4 Matrix = Matrix4x4.Identity;
    public float Alpha = 1f;
    public IUICamera? Camera;
    public int ScreenHeight;

    /// <summary>Screen pixels per local unit of the element being drawn (for rasterising text at its shown size).</summary>
    public float PixelScale = 1f;

    /// <summary>Whether the matrix only scales and moves (then glyphs snap to whole pixels).</summary>
    public bool AxisAligned = true;

    public void SetElement(RectTransform rt)
    {
        Matrix = rt.LocalToWorldMatrix;
        // A half turn or a mirror has no off-diagonal terms either, but its glyphs must not be snapped upright.
        AxisAligned = Camera == null && MathF.Abs(Matrix.M12) < 1e-5f && MathF.Abs(Matrix.M21) < 1e-5f && Matrix.M11 > 0f && Matrix.M22 > 0f;
        if (Camera == null) PixelScale = MathF.Sqrt(Matrix.M11 * Matrix.M11 + Matrix.M12 * Matrix.M12);
        else
        {
            var a = Camera.WorldToScreenPoint(Vector3.Transform(Vector3.Zero, Matrix));
            var b = Camera.WorldToScreenPoint(Vector3.Transform(Vector3.UnitX, Matrix));
            PixelScale = MathF.Max(0.01f, new Vector2(b.X - a.X, b.Y - a.Y).Length());
        }
    }

    private bool ToScreen(Vector2 local, out Vector2 screen)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), Matrix);
        if (Camera == null)
        {
            screen = new Vector2(w.X, ScreenHeight - w.Y);
            return true;
        }
        var s = Camera.WorldToScreenPoint(w);
        screen = new Vector2(s.X, ScreenHeight - s.Y);
        return s.Z > 0f;
    }

    /// <summary>A quad given by its local corners (bottom-left, top-left, top-right, bottom-right) and their texture coordinates (v up).</summary>
    public void Quad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color color, in UITexture texture)
    {
        if (!ToScreen(bl, out var sbl) | !ToScreen(tl, out var stl) | !ToScreen(tr, out var str) | !ToScreen(br, out var sbr)) return;
        EmitScreen(sbl, stl, str, sbr, uvBl, uvTl, uvTr, uvBr, color, texture);
    }

    /// <summary>
    /// The screen corners (pixels, y down) of a local rectangle, exactly as <see cref="Quad"/> places them, when the
    /// element is drawn upright and unmirrored on a screen canvas; false otherwise.
    /// </summary>
    public bool TryScreenRect(Rect r, out float x0, out float top, out float x1, out float bottom)
    {
        x0 = top = x1 = bottom = 0f;
        // Exactly zero turns: then a corner's x does not depend on its y, so the pieces' edges line up with the quad's.
        if (Camera != null || Matrix.M12 != 0f || Matrix.M21 != 0f || !(Matrix.M11 > 0f) || !(Matrix.M22 > 0f)) return false;
        ToScreen(new Vector2(r.XMin, r.YMin), out var bl);
        ToScreen(new Vector2(r.XMax, r.YMax), out var tr);
        (x0, bottom, x1, top) = (bl.X, bl.Y, tr.X, tr.Y);
        return x1 > x0 && bottom > top;
    }

    /// <summary>A quad already in raylib screen space (y down).</summary>
    public void EmitScreen(Vector2 sbl, Vector2 stl, Vector2 str, Vector2 sbr, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color color, in UITexture texture)
    {
        float a = color.A * Alpha;
        if (a <= 0.001f) return;
        Color32 c = new Color(color.R, color.G, color.B, a);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(stl, uvTl, texture.FlipY);
        Vertex(sbl, uvBl, texture.FlipY);
        Vertex(sbr, uvBr, texture.FlipY);
        Vertex(str, uvTr, texture.FlipY);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Vector2 uv, bool flipY)
    {
        // Texture coordinates come with v up; GPU images have row 0 at the top unless they are render targets.
        Rlgl.TexCoord2f(uv.X, flipY ? uv.Y : 1f - uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>An axis-aligned local rectangle with a sub-rectangle of texture coordinates.</summary>
    public void Rect(Rect r, Rect uv, Color color, in UITexture texture)
    {
        Quad(new Vector2(r.XMin, r.YMin), new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.YMin),
            new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMin, uv.YMax), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMax, uv.YMin), color, texture);
    }

    /// <summary>Draws laid-out text; glyph positions are in local units, colour from the text unless tagged.</summary>
    public unsafe void Text(TextLayout layout, Font font, Color color)
    {
        for (int i = 0; i < layout.VisibleGlyphs; i++)
        {
            var g = layout.Glyphs[i];
            if (g.Codepoint == ' ' || g.Codepoint == '\t') continue;
            var face = font.Face(g.Bold);
            var atlas = FontAtlases.Get(face, g.Size * PixelScale);
            if (!atlas.Index.TryGetValue(g.Codepoint, out int index)) index = atlas.Fallback;
            var rec = atlas.Font.Recs[index];
            var info = atlas.Font.Glyphs[index];
            int pad = atlas.Font.GlyphPadding;
            // The atlas keeps a clear border of pad texels round each glyph; a quad over all of it fills and blends
            // pixels that cannot change. One texel of it is enough for the filter's reach past the glyph's edge.
            int keep = Math.Min(pad, 1), trim = pad - keep;
            float f = g.Size / atlas.PixelSize;
            float ascent = face.Data == null ? 0f : face.Ascent(g.Size);
            float lineTop = g.Baseline + (face.Data == null ? g.Size * 0.8f : ascent);
            float x0 = g.X + (info.OffsetX - keep) * f;
            float top = lineTop - (info.OffsetY - keep) * f;
            float w = (rec.Width + 2 * keep) * f, h = (rec.Height + 2 * keep) * f;
            var tex = atlas.Font.Texture;
            float u0 = (rec.X - keep) / tex.Width, u1 = (rec.X + rec.Width + keep) / tex.Width;
            // Atlas rows run top-down; texture coordinates here run bottom-up.
            float vTop = 1f - (rec.Y - keep) / tex.Height, vBottom = 1f - (rec.Y + rec.Height + keep) / tex.Height;
            var c = g.Tagged ? new Color(g.Color.R, g.Color.G, g.Color.B, g.Color.A * color.A) : color;
            var gpu = new UITexture(tex.Id, tex.Width, tex.Height, false);
            float skew = g.Italic ? h * 0.2f : 0f;
            if (AxisAligned && !g.Italic && atlas.PixelSize == (int)MathF.Round(g.Size * PixelScale))
            {
                // Whole-pixel placement keeps glyphs one texel per pixel: crisp at any size. The corner is rounded
                // where the whole padded cell starts, then moved in by whole pixels, so trimming moves no glyph.
                ToScreen(new Vector2(g.X + (info.OffsetX - pad) * f, lineTop - (info.OffsetY - pad) * f), out var s);
                s = new Vector2(MathF.Round(s.X) + trim, MathF.Round(s.Y) + trim);
                float sw = rec.Width + 2 * keep, sh = rec.Height + 2 * keep;
                EmitScreen(new Vector2(s.X, s.Y + sh), s, new Vector2(s.X + sw, s.Y), new Vector2(s.X + sw, s.Y + sh),
                    new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom), c, gpu);
                continue;
            }
            Quad(new Vector2(x0, top - h), new Vector2(x0 + skew, top), new Vector2(x0 + w + skew, top), new Vector2(x0 + w, top - h),
                new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom), c, gpu);
        }
    }
}
