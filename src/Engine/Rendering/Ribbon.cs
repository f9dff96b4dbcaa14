using System.Numerics;

namespace Engine;

/// <summary>How a texture is laid along a line or trail.</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole length (u 0..1): "_Progress" then shows the first part of the line.</summary>
    Stretch,
    /// <summary>Repeats every 1 / <see cref="RibbonRenderer.TextureScale"/> world units.</summary>
    Tile,
    /// <summary>Once over the whole length, each segment getting the same share.</summary>
    DistributePerSegment,
    /// <summary>Once per segment.</summary>
    RepeatPerSegment,
}

/// <summary>Width and colour along a line, and how its texture runs.</summary>
[Serializable]
internal sealed class LineStyle
{
    public float StartWidth = 1f;
    public float EndWidth = 1f;
    /// <summary>Width over 0..1 of the length (times <see cref="WidthMultiplier"/>); replaces start and end widths when set.</summary>
    public AnimationCurve? WidthCurve;
    public float WidthMultiplier = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>Colour over 0..1 of the length; replaces start and end colours when set.</summary>
    public Gradient? ColorGradient;
    public LineTextureMode TextureMode = LineTextureMode.Stretch;
    public float TextureScale = 1f;

    internal float WidthAt(float t) =>
        (WidthCurve != null ? WidthCurve.Evaluate(t) : StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier;

    internal Color ColorAt(float t) => ColorGradient != null ? ColorGradient.Evaluate(t) : Color.Lerp(StartColor, EndColor, t);

    internal float MaxWidth
    {
        get
        {
            if (WidthCurve == null) return MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth)) * MathF.Abs(WidthMultiplier);
            float m = 0f;
            for (int i = 0; i <= 8; i++) m = MathF.Max(m, MathF.Abs(WidthCurve.Evaluate(i / 8f)));
            return m * MathF.Abs(WidthMultiplier);
        }
    }
}

/// <summary>A renderer of a camera-facing strip with a width and colour along it (lines and trails).</summary>
public abstract class RibbonRenderer : DynamicRenderer
{
    [Serialized] internal LineStyle style = new();

    internal override Material DefaultMaterial => RenderDefaults.LineMaterial;

    public float StartWidth { get => style.StartWidth; set => style.StartWidth = value; }
    public float EndWidth { get => style.EndWidth; set => style.EndWidth = value; }

    /// <summary>Width along 0..1 of the strip (times <see cref="WidthMultiplier"/>); replaces the start and end widths.</summary>
    public AnimationCurve? WidthCurve { get => style.WidthCurve; set => style.WidthCurve = value; }

    public float WidthMultiplier { get => style.WidthMultiplier; set => style.WidthMultiplier = value; }
    public Color StartColor { get => style.StartColor; set => style.StartColor = value; }
    public Color EndColor { get => style.EndColor; set => style.EndColor = value; }

    /// <summary>Colour along 0..1 of the strip; replaces the start and end colours.</summary>
    public Gradient? ColorGradient { get => style.ColorGradient; set => style.ColorGradient = value; }

    public LineTextureMode TextureMode { get => style.TextureMode; set => style.TextureMode = value; }

    /// <summary>Repeats per world unit in <see cref="LineTextureMode.Tile"/> mode.</summary>
    public float TextureScale { get => style.TextureScale; set => style.TextureScale = value; }
}

/// <summary>Builds a camera-facing strip through a row of world points.</summary>
internal static class Ribbon
{
    /// <summary>
    /// Adds the strip for points[0..count) to the geometry. 'along' gives each point's place 0..1 on the line
    /// (for width and colour); the texture follows the style's mode.
    /// </summary>
    internal static void Build(in CameraView view, DynamicGeometry g, ReadOnlySpan<Vector3> points, ReadOnlySpan<float> along, LineStyle style, bool loop)
    {
        int n = points.Length;
        if (n < 2) return;
        int total = loop ? n + 1 : n;
        if (!g.Reserve(total * 2, (total - 1) * 6)) return;
        float length = 0f;
        for (int i = 1; i < total; i++) length += Vector3.Distance(points[(i - 1) % n], points[i % n]);
        float run = 0f;
        var lastSide = view.Right;
        int first = g.VertexCount;
        for (int i = 0; i < total; i++)
        {
            int k = i % n;
            var p = points[k];
            if (i > 0) run += Vector3.Distance(points[(i - 1) % n], p);
            Vector3 prev = i > 0 ? points[(i - 1) % n] : (loop ? points[n - 1] : p);
            Vector3 next = i < total - 1 ? points[(i + 1) % n] : (loop ? points[1 % n] : p);
            var tangent = next - prev;
            var side = Vector3.Cross(tangent, view.ToEye(p));
            float len = side.Length();
            // Looking straight along the line the side is undefined; keep the last good one.
            side = len > 1e-6f ? side / len : lastSide;
            lastSide = side;
            float t = loop ? (length > 0f ? run / length : 0f) : along[k];
            float half = style.WidthAt(t) * 0.5f;
            Color32 c = style.ColorAt(t);
            float u = style.TextureMode switch
            {
                LineTextureMode.Tile => run * style.TextureScale,
                LineTextureMode.DistributePerSegment => (float)i / (total - 1),
                LineTextureMode.RepeatPerSegment => i,
                _ => length > 0f ? run / length : 0f,
            };
            g.AddVertex(p - side * half, new Vector2(u, 0f), c);
            g.AddVertex(p + side * half, new Vector2(u, 1f), c);
        }
        for (int i = 0; i < total - 1; i++)
        {
            int a = first + i * 2;
            g.AddQuad(a, a + 1, a + 3, a + 2);
        }
    }
}
