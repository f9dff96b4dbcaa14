using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>A texture as the UI draws it: a GPU id, its size, and whether its rows run bottom-up.</summary>
internal readonly struct GpuTexture
{
    public GpuTexture(uint id, int width, int height, bool flipY)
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
/// GPU copies of CPU textures for the UI, keyed by texture and re-uploaded when its version changes; render
/// textures are shown through the GPU side the renderer made (nothing is drawn until it exists). Entries not
/// drawn for a while are freed. Graphics only.
/// </summary>
internal static class UITextures
{
    private sealed class Entry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
        public int LastUsed;
    }

    private static readonly Dictionary<Engine.Texture2D, Entry> Cache = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Engine.Texture2D> Stale = new();
    private static Color32[] scratch = Array.Empty<Color32>();
    private static int frame;

    internal static int Count => Cache.Count;

    public static bool TryGet(Texture? texture, out GpuTexture gpu)
    {
        gpu = default;
        switch (texture)
        {
            case null:
                gpu = new GpuTexture(Rlgl.GetTextureIdDefault(), 1, 1, false);
                return true;
            case Engine.Texture2D t2:
                var e = Upload(t2);
                gpu = new GpuTexture(e.Gpu.Id, e.Gpu.Width, e.Gpu.Height, false);
                return e.Gpu.Id != 0;
            default:
                switch (texture.GpuData)
                {
                    case IUITextureSource s:
                        var st = s.GpuTexture;
                        gpu = new GpuTexture(st.Id, st.Width, st.Height, s.FlippedVertically);
                        return st.Id != 0;
                    case RenderTexture2D rt:
                        gpu = new GpuTexture(rt.Texture.Id, rt.Texture.Width, rt.Texture.Height, true);
                        return rt.Texture.Id != 0;
                    case Raylib_cs.Texture2D tex:
                        gpu = new GpuTexture(tex.Id, tex.Width, tex.Height, false);
                        return tex.Id != 0;
                }
                return false;
        }
    }

    private static unsafe Entry Upload(Engine.Texture2D t)
    {
        if (Cache.TryGetValue(t, out var e) && e.Version == t.Version && e.Gpu.Width == t.Width)
        {
            e.LastUsed = frame;
            return e;
        }
        int w = t.Width, h = t.Height;
        if (scratch.Length < w * h) scratch = new Color32[w * h];
        // CPU pixels have row 0 at the bottom; GPU images have it at the top.
        var src = t.Pixels;
        for (int y = 0; y < h; y++) Array.Copy(src, (h - 1 - y) * w, scratch, y * w, w);
        fixed (Color32* p = scratch)
        {
            if (e != null && e.Gpu.Width == w && e.Gpu.Height == h)
            {
                Raylib.UpdateTexture(e.Gpu, p);
            }
            else
            {
                if (e != null) Raylib.UnloadTexture(e.Gpu);
                var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var gpu = Raylib.LoadTextureFromImage(image);
                e ??= new Entry();
                e.Gpu = gpu;
                Cache[t] = e;
            }
        }
        Raylib.SetTextureFilter(e.Gpu, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Gpu, t.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        e.Version = t.Version;
        e.LastUsed = frame;
        return e;
    }

    /// <summary>Once per drawn frame: frees textures not drawn for about ten seconds.</summary>
    public static void EndFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        Stale.Clear();
        foreach (var (t, e) in Cache)
            if (frame - e.LastUsed > 600) Stale.Add(t);
        foreach (var t in Stale)
        {
            Raylib.UnloadTexture(Cache[t].Gpu);
            Cache.Remove(t);
        }
        Stale.Clear();
    }

    public static void Clear(bool graphics)
    {
        if (graphics)
            foreach (var e in Cache.Values) Raylib.UnloadTexture(e.Gpu);
        Cache.Clear();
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
    private const int MaxPixelSize = 160;
    private static readonly Dictionary<(int Face, int Size), Atlas> Cache = new();
    private static Atlas? defaultAtlas;
    private static int clock;
    private static int[]? codepoints;

    private static int[] Codepoints()
    {
        if (codepoints != null) return codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        foreach (var c in new[] { 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605, 0x2606, 0x25B2, 0x25BC, 0x25CF })
            list.Add(c);
        return codepoints = list.ToArray();
    }

    /// <summary>The atlas of a face at a pixel size (rounded, clamped), loading it on first use.</summary>
    public static unsafe Atlas Get(FontFace face, float pixelSize)
    {
        clock++;
        int px = Math.Clamp((int)MathF.Round(pixelSize), 4, MaxPixelSize);
        if (face.Data == null) return Default();
        if (Cache.TryGetValue((face.Id, px), out var a))
        {
            a.LastUsed = clock;
            return a;
        }
        if (Cache.Count >= MaxAtlases) EvictOldest();
        var cps = Codepoints();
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
        AxisAligned = Camera == null && MathF.Abs(Matrix.M12) < 1e-5f && MathF.Abs(Matrix.M21) < 1e-5f;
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
    public void Quad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color color, in GpuTexture texture)
    {
        if (!ToScreen(bl, out var sbl) | !ToScreen(tl, out var stl) | !ToScreen(tr, out var str) | !ToScreen(br, out var sbr)) return;
        EmitScreen(sbl, stl, str, sbr, uvBl, uvTl, uvTr, uvBr, color, texture);
    }

    /// <summary>A quad already in raylib screen space (y down).</summary>
    public void EmitScreen(Vector2 sbl, Vector2 stl, Vector2 str, Vector2 sbr, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color color, in GpuTexture texture)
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
    public void Rect(Rect r, Rect uv, Color color, in GpuTexture texture)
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
            float f = g.Size / atlas.PixelSize;
            float ascent = face.Data == null ? 0f : face.Ascent(g.Size);
            float lineTop = g.Baseline + (face.Data == null ? g.Size * 0.8f : ascent);
            float x0 = g.X + (info.OffsetX - pad) * f;
            float top = lineTop - (info.OffsetY - pad) * f;
            float w = (rec.Width + 2 * pad) * f, h = (rec.Height + 2 * pad) * f;
            var tex = atlas.Font.Texture;
            float u0 = (rec.X - pad) / tex.Width, u1 = (rec.X + rec.Width + pad) / tex.Width;
            // Atlas rows run top-down; texture coordinates here run bottom-up.
            float vTop = 1f - (rec.Y - pad) / tex.Height, vBottom = 1f - (rec.Y + rec.Height + pad) / tex.Height;
            var c = g.Tagged ? new Color(g.Color.R, g.Color.G, g.Color.B, g.Color.A * color.A) : color;
            var gpu = new GpuTexture(tex.Id, tex.Width, tex.Height, false);
            float skew = g.Italic ? h * 0.2f : 0f;
            if (AxisAligned && !g.Italic && atlas.PixelSize == (int)MathF.Round(g.Size * PixelScale))
            {
                // Whole-pixel placement keeps glyphs one texel per pixel: crisp at any size.
                ToScreen(new Vector2(x0, top), out var s);
                s = new Vector2(MathF.Round(s.X), MathF.Round(s.Y));
                float sw = rec.Width + 2 * pad, sh = rec.Height + 2 * pad;
                EmitScreen(new Vector2(s.X, s.Y + sh), s, new Vector2(s.X + sw, s.Y), new Vector2(s.X + sw, s.Y + sh),
                    new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom), c, gpu);
                continue;
            }
            Quad(new Vector2(x0, top - h), new Vector2(x0 + skew, top), new Vector2(x0 + w + skew, top), new Vector2(x0 + w, top - h),
                new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom), c, gpu);
        }
    }
}
