using System.Numerics;

namespace Engine.Services;

/// <summary>
/// The screen the stand-ins draw on: one overlay canvas above every game canvas, kept across scene loads and
/// built on first use (again after a platform reset). Its layers, bottom to top: banners, full-screen ads,
/// the consent form. Laid out on the 1920 x 1080 reference like the game's canvases.
/// </summary>
internal static class ServiceOverlay
{
    public const int SortingOrder = 30000;

    /// <summary>Reference pixels per density-independent pixel of an ad size.</summary>
    public const float DpScale = 2.25f;

    public static readonly Color Night = new(0.04f, 0.05f, 0.09f);
    public static readonly Color Card = new(0.10f, 0.28f, 0.55f);
    public static readonly Color Amber = new(0.98f, 0.70f, 0.18f);
    public static readonly Color Ink = new(0.06f, 0.07f, 0.12f);
    public static readonly Color Paper = new(0.95f, 0.96f, 0.98f);
    public static readonly Color Dim = new(0.62f, 0.68f, 0.78f);

    private static Canvas? canvas;
    private static RectTransform? banners, fullScreen, consent;

    static ServiceOverlay() => StaticReset.Register(Forget);

    public static RectTransform Banners => Layer(ref banners, "Banners");
    public static RectTransform FullScreen => Layer(ref fullScreen, "FullScreen");
    public static RectTransform Consent => Layer(ref consent, "Consent");

    private static RectTransform Layer(ref RectTransform? layer, string name)
    {
        var root = Root();
        if (layer == null || layer.SceneObject.IsDestroyed)
        {
            layer = UIFactory.Create(name, root.Transform);
            layer.Stretch();
            // Keep the stacking order whatever order the layers are first asked for.
            Order();
        }
        return layer;
    }

    private static void Order()
    {
        // Siblings draw in order: banners, then full-screen ads, then the consent form.
        banners?.SetAsLastSibling();
        fullScreen?.SetAsLastSibling();
        consent?.SetAsLastSibling();
    }

    private static Canvas Root()
    {
        if (canvas != null && !canvas.IsDestroyed && !canvas.SceneObject.IsDestroyed) return canvas;
        banners = fullScreen = consent = null;
        canvas = UIFactory.Canvas("ServiceOverlay", SortingOrder);
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
        return canvas;
    }

    /// <summary>Forgets the objects (the platform reset removed them).</summary>
    public static void Forget()
    {
        canvas = null;
        banners = fullScreen = consent = null;
    }

    public static Label Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var label = UIFactory.Label(parent, name, text, size, align, color ?? Color.White);
        label.RectTransform!.Place(anchor, offset, box);
        if (bold) label.FontStyle = FontStyle.Bold;
        return label;
    }

    public static UIImage Box(Transform parent, string name, Color color, Vector2 anchor, Vector2 offset, Vector2 size, bool raycast = false)
    {
        var rt = UIFactory.Create(name, parent);
        rt.Place(anchor, offset, size);
        var image = rt.SceneObject.AddComponent<UIImage>();
        image.Sprite = UIFactory.RoundedSprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Button Button(Transform parent, string name, string text, Color background, Color textColor, Vector2 anchor, Vector2 offset, Vector2 size, Action click)
    {
        var b = UIFactory.Button(parent, name, text, background, 34f);
        b.RectTransform!.Place(anchor, offset, size);
        var label = b.SceneObject.GetComponentInChildren<Label>();
        if (label != null)
        {
            label.Color = textColor;
            label.FontStyle = FontStyle.Bold;
        }
        b.OnClick.AddListener(click);
        return b;
    }
}
