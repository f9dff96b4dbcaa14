using System.Numerics;

namespace Engine;

/// <summary>
/// Builds UI objects with the usual parts wired up (a canvas with its scaler, a button with its background and
/// label, a slider with fill and handle, a scroll view with viewport, content and scroll bar). Everything it
/// makes can also be built by hand; these are conveniences for scene builders and tools.
/// </summary>
public static class UIFactory
{
    private static Sprite? rounded, circle;

    /// <summary>A white rounded rectangle with nine-slice borders, for panels and buttons (tint it with the colour).</summary>
    public static Sprite RoundedSprite => rounded ??= MakeRounded(32, 10f);

    /// <summary>A white disc, for handles and knobs.</summary>
    public static Sprite CircleSprite => circle ??= MakeRounded(64, 32f, borders: false);

    private static Sprite MakeRounded(int size, float radius, bool borders = true)
    {
        var t = new Texture2D(size, size) { Name = borders ? "UIRounded" : "UICircle", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = GameMath.Clamp01(radius - d + 0.5f);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        }
        t.Apply();
        float b = borders ? radius + 1f : 0f;
        return new Sprite(t, null, null, new Vector4(b, b, b, b)) { Name = t.Name };
    }

    /// <summary>A sliced rounded-rectangle image of a colour on the element.</summary>
    private static UIImage Rounded(RectTransform rt, Color color, bool raycastTarget = true)
    {
        var image = rt.SceneObject.AddComponent<UIImage>();
        image.Sprite = RoundedSprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A UI object (with a rectangle) under a parent.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, parent, so => new RectTransform(so));
        o.Layer = Layers.UI;
        return (RectTransform)o.Transform;
    }

    /// <summary>A screen overlay canvas scaled from the 1920 x 1080 reference (match 0 = width, 1 = height).</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, float matchWidthOrHeight = 0.5f, Transform? parent = null)
    {
        var rt = Create(name, parent);
        var canvas = rt.SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = rt.SceneObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        canvas.UpdateScreenRect();
        return canvas;
    }

    /// <summary>
    /// Places a rectangle: both anchors at one point of the parent (0..1), its pivot (the anchor point itself
    /// unless given) at an offset from there, with a size.
    /// </summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        rt.SetLayout(anchor, anchor, pivot ?? anchor, size, offset);
        return rt;
    }

    /// <summary>A plain coloured (or sprite) panel stretched over its parent with insets.</summary>
    public static UIImage Panel(Transform parent, string name, Color color, Sprite? sprite = null, float inset = 0f)
    {
        var rt = Create(name, parent);
        rt.Stretch(inset, inset, inset, inset);
        var image = rt.SceneObject.AddComponent<UIImage>();
        image.Color = color;
        image.Sprite = sprite;
        image.Type = sprite != null && sprite.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        return image;
    }

    public static Label Label(Transform parent, string name, string text, float fontSize = 32f, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        var rt = Create(name, parent);
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Color.White;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button: a rounded background (its target graphic) with a centred label child.</summary>
    public static Button Button(Transform parent, string name, string text, Color? background = null, float fontSize = 32f)
    {
        var rt = Create(name, parent);
        rt.SizeDelta = new Vector2(320f, 96f);
        var image = Rounded(rt, background ?? new Color(0.16f, 0.45f, 0.85f));
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(rt, "Text", text, fontSize, TextAnchor.MiddleCenter);
        label.RectTransform!.Stretch(12f, 6f, 12f, 6f);
        return button;
    }

    /// <summary>A toggle: a box with a check mark, and a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string text, bool isOn = false, float fontSize = 32f)
    {
        var rt = Create(name, parent);
        rt.SizeDelta = new Vector2(360f, 64f);
        var hit = rt.SceneObject.AddComponent<UIImage>();
        hit.Color = Color.Clear;
        var box = Create("Background", rt);
        box.SetLayout(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(52f, 52f), new Vector2(4f, 0f));
        var boxImage = Rounded(box, new Color(0.9f, 0.92f, 0.95f));
        var mark = Create("Checkmark", box);
        mark.Stretch(10f, 10f, 10f, 10f);
        var markImage = Rounded(mark, new Color(0.16f, 0.6f, 0.3f), raycastTarget: false);
        var label = Label(rt, "Label", text, fontSize);
        label.RectTransform!.Stretch(70f, 0f, 0f, 0f);
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImage;
        toggle.Graphic = markImage;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: a track, a fill that grows from the left and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var rt = Create(name, parent);
        rt.SizeDelta = new Vector2(480f, 48f);
        var track = Create("Background", rt);
        track.Stretch(0f, 14f, 0f, 14f);
        var trackImage = Rounded(track, new Color(0.2f, 0.22f, 0.26f));
        var fillArea = Create("Fill Area", rt);
        fillArea.Stretch(0f, 14f, 0f, 14f);
        var fill = Create("Fill", fillArea);
        fill.SetLayout(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fillImage = Rounded(fill, new Color(0.2f, 0.7f, 0.35f), raycastTarget: false);
        var handleArea = Create("Handle Slide Area", rt);
        handleArea.Stretch(0f, 0f, 0f, 0f);
        var handle = Create("Handle", handleArea);
        handle.SetLayout(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(48f, 0f), Vector2.Zero);
        var handleImage = handle.SceneObject.AddComponent<UIImage>();
        handleImage.Sprite = CircleSprite;
        handleImage.Color = Color.White;
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A scroll bar with a handle; vertical ones run bottom to top.</summary>
    public static Scrollbar Scrollbar(Transform parent, string name, ScrollbarDirection direction)
    {
        var rt = Create(name, parent);
        var bg = Rounded(rt, new Color(0f, 0f, 0f, 0.35f));
        var area = Create("Sliding Area", rt);
        area.Stretch(4f, 4f, 4f, 4f);
        var handle = Create("Handle", area);
        handle.Stretch();
        var handleImage = Rounded(handle, new Color(1f, 1f, 1f, 0.7f));
        var bar = rt.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = direction;
        bar.TargetGraphic = handleImage;
        bar.UpdateVisuals();
        return bar;
    }

    /// <summary>
    /// A vertical scroll view: a masked viewport whose content is a column (vertical layout, sized to its rows)
    /// and a scroll bar on the right. Add rows under <see cref="ScrollRect.Content"/>.
    /// </summary>
    public static ScrollRect ScrollView(Transform parent, string name, float rowSpacing = 8f)
    {
        var rt = Create(name, parent);
        rt.SizeDelta = new Vector2(480f, 360f);
        var bg = Rounded(rt, new Color(0.08f, 0.09f, 0.11f, 0.85f));
        var viewport = Create("Viewport", rt);
        viewport.Stretch(8f, 8f, 36f, 8f);
        var vpImage = viewport.SceneObject.AddComponent<UIImage>();
        vpImage.Color = new Color(1f, 1f, 1f, 0.02f);
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = true;
        var content = Create("Content", viewport);
        content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = rowSpacing;
        column.ChildForceExpandHeight = false;
        column.Padding = new RectOffset(4, 4, 4, 4);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var bar = Scrollbar(rt, "Scrollbar Vertical", ScrollbarDirection.BottomToTop);
        bar.RectTransform!.SetLayout(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(24f, -16f), new Vector2(-6f, 0f));
        var scroll = rt.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = bar;
        return scroll;
    }
}
