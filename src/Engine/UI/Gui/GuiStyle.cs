/*
 * Holds the look of GUI controls as plain mutable fields, with GuiSkin keeping one default style
 * per kind of control. GuiLayout uses the style passed to a control, or else the skin's, and takes
 * sizing hints from it as well. Styles are shared by reference, so changing a field of a skin
 * style affects later controls that fall back on it; clone the style first to vary a single
 * control.
 */
namespace Engine;

/// <summary>How an immediate-mode GUI control looks: text size, style and colour, backgrounds per state, padding.</summary>
public sealed class GuiStyle
{
    public float FontSize = 14f;
    public FontStyle FontStyle = FontStyle.Normal;
    public Color TextColor = Color.White;

    /// <summary>Background colour; a zero alpha draws no background.</summary>
    public Color Background = Color.Clear;
    public Color HoverBackground = Color.Clear;
    public Color ActiveBackground = Color.Clear;
    public Color Border = Color.Clear;
    public TextAnchor Alignment = TextAnchor.MiddleLeft;
    /// <summary>
    /// In automatic layout this makes a label's height follow from its final width; the layout's
    /// boxes, buttons and toggles take theirs from the unwrapped text size.
    /// </summary>
    public bool WordWrap;
    public bool RichText = true;
    public RectOffset Padding = new(4, 4, 2, 2);

    /// <summary>Height in automatic layout when above 0 (else from the text).</summary>
    public float FixedHeight;

    /// <summary>Width in automatic layout when above 0 (else from the text, or the row).</summary>
    public float FixedWidth;

    public Font? Font;

    /// <summary>
    /// The copy is shallow: numbers and flags become independent, but a Font set on the style is
    /// the same object in both.
    /// </summary>
    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>The styles the GUI controls use by default.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label = new() { Background = Color.Clear };
    public GuiStyle Box = new() { Background = new Color(0.08f, 0.09f, 0.11f, 0.78f), Border = new Color(1f, 1f, 1f, 0.15f), Alignment = TextAnchor.UpperCenter };
    public GuiStyle Button = new()
    {
        Background = new Color(0.22f, 0.25f, 0.3f, 0.95f),
        HoverBackground = new Color(0.3f, 0.34f, 0.41f, 0.95f),
        ActiveBackground = new Color(0.14f, 0.5f, 0.85f, 0.95f),
        Border = new Color(1f, 1f, 1f, 0.2f),
        Alignment = TextAnchor.MiddleCenter,
        Padding = new RectOffset(8, 8, 4, 4),
    };
    public GuiStyle Toggle = new() { Background = Color.Clear, Padding = new RectOffset(22, 4, 2, 2) };
    public GuiStyle TextField = new()
    {
        Background = new Color(0.03f, 0.04f, 0.05f, 0.9f),
        HoverBackground = new Color(0.06f, 0.07f, 0.09f, 0.9f),
        ActiveBackground = new Color(0.02f, 0.03f, 0.04f, 1f),
        Border = new Color(1f, 1f, 1f, 0.3f),
    };
    public GuiStyle Window = new()
    {
        Background = new Color(0.1f, 0.11f, 0.14f, 0.92f),
        Border = new Color(1f, 1f, 1f, 0.25f),
        Alignment = TextAnchor.UpperCenter,
        FontStyle = FontStyle.Bold,
        Padding = new RectOffset(6, 6, 22, 6),
    };
    /// <summary>
    /// Fields not set in these initialisers keep the GuiStyle defaults, such as the text size of
    /// 14.
    /// </summary>
    public GuiStyle Slider = new() { Background = new Color(0.03f, 0.04f, 0.05f, 0.9f), FixedHeight = 16f };
    public GuiStyle SliderThumb = new()
    {
        Background = new Color(0.75f, 0.78f, 0.82f, 1f),
        HoverBackground = Color.White,
        ActiveBackground = new Color(0.3f, 0.65f, 1f, 1f),
    };
    public GuiStyle ScrollView = new() { Background = Color.Clear, Padding = new RectOffset(0, 0, 0, 0) };
    public GuiStyle ScrollThumb = new() { Background = new Color(1f, 1f, 1f, 0.35f), HoverBackground = new Color(1f, 1f, 1f, 0.5f), ActiveBackground = new Color(1f, 1f, 1f, 0.7f) };
}
