using System.Numerics;
using Engine;

namespace Game.Content.Scenes;

/// <summary>The menu screens' colours.</summary>
public static class MenuPalette
{
    public static readonly Color Accent = new(1f, 0.69f, 0.13f);
    public static readonly Color AccentText = new(0.1f, 0.07f, 0.02f);
    public static readonly Color Button = new(0.1f, 0.12f, 0.18f, 0.92f);
    public static readonly Color ButtonText = new(0.95f, 0.96f, 1f);
    public static readonly Color Card = new(0.06f, 0.07f, 0.1f, 0.95f);
    public static readonly Color CardEdge = new(1f, 0.69f, 0.13f, 0.9f);
    public static readonly Color Dim = new(0.62f, 0.66f, 0.76f);
    public static readonly Color Shade = new(0.02f, 0.02f, 0.05f, 0.72f);
    public static readonly Color Chip = new(0.16f, 0.18f, 0.25f, 0.95f);
}

/// <summary>Builders of the menu screens' parts on the 1920 x 1080 reference canvas.</summary>
public static class MenuKit
{
    private static AnimatorController? panelController;

    static MenuKit() => StaticReset.Register(() => panelController = null);

    /// <summary>
    /// The state machine every panel plays: "Shown" (as laid out) at first, "Open" (fades in and grows from 94 %)
    /// while the bool "Open" is on, "Close" (fades out and shrinks) when it goes off. On real time, so paused
    /// screens animate too.
    /// </summary>
    public static AnimatorController PanelController => panelController ??= MakePanelController();

    private static AnimatorController MakePanelController()
    {
        var c = new AnimatorController("Panel");
        c.AddBool(MenuPanelManager.AnimKey);
        var machine = c.AddLayer("Base").StateMachine;
        var shown = machine.AddState("Shown", PanelClip("Shown", 0.1f, 1f, 1f, 1f, 1f));
        var open = machine.AddState("Open", PanelClip("Open", 0.22f, 0f, 1f, 0.94f, 1f));
        var close = machine.AddState("Close", PanelClip("Close", 0.16f, 1f, 0f, 1f, 0.94f));
        shown.AddTransition(open).If(MenuPanelManager.AnimKey).WithDuration(0f);
        open.AddTransition(close).IfNot(MenuPanelManager.AnimKey).WithDuration(0f);
        close.AddTransition(open).If(MenuPanelManager.AnimKey).WithDuration(0f);
        machine.DefaultState = shown;
        return c;
    }

    private static AnimationClip PanelClip(string name, float length, float alphaFrom, float alphaTo, float scaleFrom, float scaleTo)
    {
        var clip = new AnimationClip(name, length);
        clip.AddPropertyCurve("", nameof(CanvasGroup), nameof(CanvasGroup.Alpha), AnimationCurve.EaseInOut(0f, alphaFrom, length, alphaTo));
        var root = clip.Track("");
        root.ScaleX = AnimationCurve.EaseInOut(0f, scaleFrom, length, scaleTo);
        root.ScaleY = AnimationCurve.EaseInOut(0f, scaleFrom, length, scaleTo);
        return clip;
    }

    /// <summary>Places a rectangle of a size at an offset from one anchor point, pivoting on the anchor unless told otherwise.</summary>
    public static RectTransform Put(RectTransform rt, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        rt.SetLayout(anchor, anchor, pivot ?? anchor, size, offset);
        return rt;
    }

    /// <summary>A panel stretched over its parent: a canvas group and an animator with the panel state machine; starts switched off.</summary>
    public static Animator Panel(Transform parent, string name)
    {
        var rt = UIFactory.Create(name, parent);
        rt.Stretch();
        rt.SceneObject.AddComponent<CanvasGroup>();
        var animator = rt.SceneObject.AddComponent<Animator>();
        animator.Controller = PanelController;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.ApplyRootMotion = false;
        rt.SceneObject.SetActive(false);
        return animator;
    }

    /// <summary>A label whose box is placed at an anchor of its parent, the offset giving the box's vertical middle.</summary>
    public static Label Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, bool bold = false)
    {
        var label = UIFactory.Label(parent, name, text, size, alignment, color ?? MenuPalette.ButtonText);
        label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // The offset is where the middle of the text line goes (left, centre or right edge by the anchor).
        Put(label.RectTransform!, anchor, offset, box, new Vector2(anchor.X, 0.5f));
        return label;
    }

    /// <summary>A big title with a soft drop shadow.</summary>
    public static Label Title(Transform parent, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box, TextAnchor alignment)
    {
        Text(parent, "TitleShadow", text, size, anchor, offset + new Vector2(6f, -6f), box, alignment, new Color(0f, 0f, 0f, 0.55f), bold: true);
        return Text(parent, "Title", text, size, anchor, offset, box, alignment, Color.White, bold: true);
    }

    /// <summary>A menu button: amber with dark text when primary, else dark with light text and an amber edge.</summary>
    public static Button Button(Transform parent, string name, string text, Vector2 size, bool primary = false, float fontSize = 40f)
    {
        var button = UIFactory.Button(parent, name, text, primary ? MenuPalette.Accent : MenuPalette.Button, fontSize);
        button.RectTransform!.SizeDelta = size;
        var label = button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
        label.FontStyle = FontStyle.Bold;
        label.Color = primary ? MenuPalette.AccentText : MenuPalette.ButtonText;
        if (!primary)
        {
            var edge = UIFactory.Create("Edge", button.Transform);
            edge.SetLayout(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(8f, -24f), new Vector2(12f, 0f));
            var image = edge.SceneObject.AddComponent<UIImage>();
            image.Color = MenuPalette.Accent;
            image.RaycastTarget = false;
        }
        var colors = button.Colors;
        colors.Highlighted = new Color(1.12f, 1.12f, 1.12f);
        colors.Pressed = new Color(0.75f, 0.75f, 0.75f);
        button.Colors = colors;
        return button;
    }

    /// <summary>A rounded card of the given size centred on its parent, with a thin amber line along its top.</summary>
    public static RectTransform Card(Transform parent, string name, Vector2 size, Vector2? offset = null)
    {
        var rt = UIFactory.Create(name, parent).Place(new Vector2(0.5f, 0.5f), offset ?? Vector2.Zero, size);
        var image = rt.SceneObject.AddComponent<UIImage>();
        image.Sprite = UIFactory.RoundedSprite;
        image.Type = ImageType.Sliced;
        image.Color = MenuPalette.Card;
        var line = UIFactory.Create("TopLine", rt);
        line.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-48f, 6f), new Vector2(0f, -14f));
        var lineImage = line.SceneObject.AddComponent<UIImage>();
        lineImage.Color = MenuPalette.CardEdge;
        lineImage.RaycastTarget = false;
        return rt;
    }

    /// <summary>A full-screen image of a sprite (the backdrop), cropped to fill.</summary>
    public static UIImage Backdrop(Transform parent, string name, Sprite sprite, Color tint)
    {
        var image = UIFactory.Panel(parent, name, tint, sprite);
        image.RaycastTarget = false;
        image.SceneObject.AddComponent<AspectRatioFitter>().AspectMode = AspectRatioFitter.Mode.EnvelopeParent;
        image.SceneObject.GetComponent<AspectRatioFitter>()!.AspectRatio = sprite.Rect.Width / sprite.Rect.Height;
        return image;
    }
}
