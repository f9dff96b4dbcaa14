using System.Numerics;

namespace Engine;

/// <summary>How a sprite is turned.</summary>
public enum SpriteFacing
{
    /// <summary>Lies in the object's XY plane (turn the object to lay it flat, as map icons do).</summary>
    Transform,
    /// <summary>Always faces the camera (a billboard).</summary>
    Camera,
    /// <summary>Faces the camera but stays upright (trees, signs).</summary>
    CameraUpright,
}

/// <summary>
/// A sprite drawn in the world: a quad the size of the sprite's pixels over <see cref="PixelsPerUnit"/>, placed by the
/// object's transform around the sprite's pivot, tinted by <see cref="Color"/> (its alpha fades it). Drawn with the
/// transparent objects, ordered by <see cref="Renderer.SortingOrder"/> then distance.
/// </summary>
public sealed class SpriteRenderer : DynamicRenderer
{
    internal override Material DefaultMaterial => RenderDefaults.SpriteMaterial;

    public Sprite? Sprite { get; set; }

    /// <summary>Tint, multiplied with the material's colour.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Sprite pixels per world unit.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    public SpriteFacing Facing { get; set; } = SpriteFacing.Transform;

    internal override Texture? MainTextureOverride => Sprite?.Texture;

    internal override bool HasGeometry => Sprite != null && Color.A > 0f;

    /// <summary>Size of the quad in world units before the object's scale.</summary>
    public Vector2 Size
    {
        get
        {
            if (Sprite == null) return Vector2.Zero;
            float ppu = PixelsPerUnit > 0f ? PixelsPerUnit : 100f;
            return new Vector2(Sprite.Rect.Width / ppu, Sprite.Rect.Height / ppu);
        }
    }

    internal override Bounds ComputeBounds()
    {
        var t = Transform;
        if (Sprite == null) return new Bounds(t.Position, Vector3.Zero);
        if (Facing == SpriteFacing.Transform)
        {
            Corners(out var a, out var b, out var c, out var d);
            var m = t.LocalToWorldMatrix;
            var bounds = new Bounds(Vector3.Transform(a, m), Vector3.Zero);
            bounds.Encapsulate(Vector3.Transform(b, m));
            bounds.Encapsulate(Vector3.Transform(c, m));
            bounds.Encapsulate(Vector3.Transform(d, m));
            return bounds;
        }
        var s = t.LossyScale;
        float r = Size.Length() * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return new Bounds(t.Position, new Vector3(r * 2f));
    }

    // Corners in the object's plane: bottom-left, top-left, top-right, bottom-right.
    private void Corners(out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        var size = Size;
        var pivot = Sprite!.Pivot;
        float x0 = -pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -pivot.Y * size.Y, y1 = y0 + size.Y;
        a = new Vector3(x0, y0, 0f);
        b = new Vector3(x0, y1, 0f);
        c = new Vector3(x1, y1, 0f);
        d = new Vector3(x1, y0, 0f);
    }

    internal override void BuildGeometry(in CameraView view, DynamicGeometry g)
    {
        var sprite = Sprite;
        if (sprite == null || !g.Reserve(4, 6)) return;
        Corners(out var a, out var b, out var c, out var d);
        var t = Transform;
        Vector3 wa, wb, wc, wd;
        if (Facing == SpriteFacing.Transform)
        {
            var m = t.LocalToWorldMatrix;
            wa = Vector3.Transform(a, m);
            wb = Vector3.Transform(b, m);
            wc = Vector3.Transform(c, m);
            wd = Vector3.Transform(d, m);
        }
        else
        {
            var s = t.LossyScale;
            var center = t.Position;
            Vector3 right, up;
            if (Facing == SpriteFacing.Camera)
            {
                right = view.Right;
                up = view.Up;
            }
            else
            {
                up = Vector3.UnitY;
                var toEye = view.ToEye(center);
                right = Vector3.Cross(up, -toEye).Normalized();
                if (right == Vector3.Zero) right = view.Right;
            }
            right *= s.X;
            up *= s.Y;
            wa = center + right * a.X + up * a.Y;
            wb = center + right * b.X + up * b.Y;
            wc = center + right * c.X + up * c.Y;
            wd = center + right * d.X + up * d.Y;
        }
        var tex = sprite.Texture;
        var r = sprite.Rect;
        float u0 = r.XMin / tex.Width, u1 = r.XMax / tex.Width, v0 = r.YMin / tex.Height, v1 = r.YMax / tex.Height;
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        Color32 col = Color;
        int i = g.VertexCount;
        g.AddVertex(wa, new Vector2(u0, v0), col);
        g.AddVertex(wb, new Vector2(u0, v1), col);
        g.AddVertex(wc, new Vector2(u1, v1), col);
        g.AddVertex(wd, new Vector2(u1, v0), col);
        g.AddQuad(i, i + 1, i + 2, i + 3);
    }
}
