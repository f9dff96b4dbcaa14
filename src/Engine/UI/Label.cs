using System.Numerics;

namespace Engine;

/// <summary>
/// Text drawn in the rectangle: font, size (canvas units), style, colour, alignment, wrapping or overflow on
/// each axis, line spacing and the rich-text tags &lt;b&gt;, &lt;i&gt;, &lt;color=...&gt; and &lt;size=...&gt; (when
/// <see cref="RichText"/> is on). With <see cref="BestFit"/> the size shrinks (down to <see cref="MinSize"/>) or
/// grows (up to <see cref="MaxSize"/>) to the largest that fits. Layout is measured from the font file, so it
/// is the same headless and in a window.
/// </summary>
public sealed class Label : Graphic
{
    [Serialized] private string text = "";
    [Serialized] private Font? font;
    [Serialized] private float fontSize = 14f;
    [Serialized] private FontStyle fontStyle;
    [Serialized] private TextAnchor alignment = TextAnchor.UpperLeft;
    [Serialized] private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    [Serialized] private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    [Serialized] private bool richText = true;
    [Serialized] private float lineSpacing = 1f;
    [Serialized] private bool bestFit;
    [Serialized] private float minSize = 10f;
    [Serialized] private float maxSize = 40f;

    private TextLayout? layout;
    private TextLayout? measure;
    private int settingsVersion = 1;
    private int builtSettings = -1, builtRect = -1;
    private float builtWidth = float.NaN, builtHeight = float.NaN;
    private float usedSize;
    private int prefWidthSettings = -1, prefHeightSettings = -1;
    private float prefWidth, prefHeight, prefHeightWrap = float.NaN;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (ReferenceEquals(text, value) || text == value) return;
            text = value;
            Changed();
        }
    }

    /// <summary>The font (the shipped default when none is set).</summary>
    public Font Font
    {
        get => font ?? Font.Default;
        set
        {
            if (ReferenceEquals(font, value)) return;
            font = value;
            Changed();
        }
    }

    public float FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, MathF.Max(1f, value));
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set => Set(ref fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => Set(ref horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => Set(ref verticalOverflow, value);
    }

    public bool RichText
    {
        get => richText;
        set => Set(ref richText, value);
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set => Set(ref lineSpacing, value);
    }

    public bool BestFit
    {
        get => bestFit;
        set => Set(ref bestFit, value);
    }

    public float MinSize
    {
        get => minSize;
        set => Set(ref minSize, MathF.Max(1f, value));
    }

    public float MaxSize
    {
        get => maxSize;
        set => Set(ref maxSize, MathF.Max(1f, value));
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        settingsVersion++;
        UILayoutDirty.Mark();
    }

    /// <summary>The size the text is drawn at (the best-fit size when that is on).</summary>
    public float SizeInUse
    {
        get
        {
            EnsureLayout();
            return usedSize;
        }
    }

    /// <summary>Lines shown in the rectangle (after truncation).</summary>
    public int VisibleLineCount
    {
        get
        {
            EnsureLayout();
            return layout!.VisibleLines;
        }
    }

    /// <summary>Width and height of all lines as laid out in the rectangle (before truncation).</summary>
    public Vector2 TextSize
    {
        get
        {
            EnsureLayout();
            return new Vector2(layout!.Width, layout.Height);
        }
    }

    /// <summary>The widest line without wrapping.</summary>
    public override float PreferredWidth
    {
        get
        {
            // Layout asks every pass; the text is measured again only after a change.
            if (prefWidthSettings == settingsVersion) return prefWidth;
            measure ??= new TextLayout();
            measure.Build(text, Font, bestFit ? maxSize : fontSize, fontStyle, richText, float.PositiveInfinity, lineSpacing);
            prefWidthSettings = settingsVersion;
            return prefWidth = measure.Width;
        }
    }

    /// <summary>The height of the text wrapped at the rectangle's current width (unwrapped with overflow).</summary>
    public override float PreferredHeight
    {
        get
        {
            float wrap = horizontalOverflow == HorizontalWrapMode.Wrap && RectTransform != null ? RectTransform.Size.X : float.PositiveInfinity;
            if (prefHeightSettings == settingsVersion && prefHeightWrap.Equals(wrap)) return prefHeight;
            measure ??= new TextLayout();
            measure.Build(text, Font, bestFit ? maxSize : fontSize, fontStyle, richText, wrap, lineSpacing);
            prefHeightSettings = settingsVersion;
            prefHeightWrap = wrap;
            return prefHeight = measure.Height;
        }
    }

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        if (rt == null) return;
        rt.AnchorMax = rt.AnchorMin;
        float w = PreferredWidth;
        rt.SizeDelta = new Vector2(MathF.Ceiling(w), rt.SizeDelta.Y);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, MathF.Ceiling(PreferredHeight));
    }

    /// <summary>The laid-out and placed text, rebuilt only when the text, a setting or the rectangle changed.</summary>
    internal TextLayout EnsureLayout()
    {
        layout ??= new TextLayout();
        var rt = RectTransform;
        var rect = rt?.Rect ?? default;
        int rv = rt?.RectVersion ?? 0;
        if (builtSettings == settingsVersion && builtRect == rv && builtWidth == rect.Width && builtHeight == rect.Height) return layout;
        builtSettings = settingsVersion;
        builtRect = rv;
        builtWidth = rect.Width;
        builtHeight = rect.Height;
        float wrap = horizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        usedSize = fontSize;
        if (bestFit) usedSize = FitSize(rect, wrap);
        layout.Build(text, Font, usedSize, fontStyle, richText, wrap, lineSpacing);
        layout.Place(rect, alignment, verticalOverflow);
        return layout;
    }

    private float FitSize(Rect rect, float wrap)
    {
        int lo = (int)MathF.Ceiling(MathF.Min(minSize, maxSize)), hi = (int)MathF.Floor(MathF.Max(minSize, maxSize));
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            layout!.Build(text, Font, mid, fontStyle, richText, wrap, lineSpacing);
            bool fits = layout.Height <= rect.Height + 0.01f && layout.Width <= rect.Width + 0.01f;
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return best;
    }

    internal override void Draw(UIDrawContext ctx)
    {
        if (RectTransform == null || text.Length == 0) return;
        var l = EnsureLayout();
        ctx.Text(l, Font, DrawColor);
    }
}
