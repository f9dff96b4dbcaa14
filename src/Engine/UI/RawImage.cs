namespace Engine;

/// <summary>
/// Any texture drawn in the rectangle through a UV rectangle (0..1, origin bottom-left): a picture, or a render
/// texture a camera draws into (shown once the renderer has made its GPU side; nothing is drawn before).
/// </summary>
public sealed class RawImage : Graphic
{
    [Serialized] private Texture? texture;
    [Serialized] private Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => texture;
        set => texture = value;
    }

    public Rect UVRect
    {
        get => uvRect;
        set => uvRect = value;
    }

    public override float PreferredWidth => texture?.Width * uvRect.Width ?? 0f;
    public override float PreferredHeight => texture?.Height * uvRect.Height ?? 0f;

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        if (rt == null || texture == null) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(PreferredWidth, PreferredHeight);
    }

    internal override void Draw(UIDrawContext ctx)
    {
        var rt = RectTransform;
        if (rt == null || texture == null) return;
        if (!UITextures.TryGet(texture, out var gpu)) return;
        ctx.Rect(rt.Rect, uvRect, DrawColor, gpu);
    }
}
