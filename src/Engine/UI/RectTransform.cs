using System.Numerics;

namespace Engine;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The transform of a UI element: a rectangle placed in its parent's rectangle by anchors (fractions of the
/// parent's rectangle, 0..1, origin bottom-left), a pivot (0..1 of its own rectangle), an anchored position
/// (the pivot's offset from the anchor reference point) and a size delta (the size beyond the span of the
/// anchors). Units are the canvas's: reference pixels for a scaled screen canvas, metres for a world canvas.
/// The local position's x and y follow from these values and the parent's rectangle; moving the transform
/// (local or world position) moves the anchored position with it. Make one with
/// <c>new SceneObject(name, parent, o => new RectTransform(o))</c> or <see cref="UIFactory.Create"/>.
/// Changes apply at once (children follow their parent's size immediately), headless too.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);

    // The anchor reference point the local position is measured from, and the rectangle's size, as last computed.
    private Vector2 reference;
    private Vector2 size = new(100f, 100f);

    // Layout pass scratch (owned by the layout system).
    internal int LayoutStamp = -1;
    internal int LayoutAxisStamp = -1;
    internal float MinSize, PreferredSize, FlexibleSize;

    public RectTransform(SceneObject owner) : base(owner)
    {
    }

    /// <summary>Counts changes of the rectangle's size or pivot (text and layout caches key on it).</summary>
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            if (anchorMin == value) return;
            anchorMin = value;
            Recalculate();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            if (anchorMax == value) return;
            anchorMax = value;
            Recalculate();
        }
    }

    /// <summary>The point the element turns and scales about, and that the anchored position places; 0..1 of the rectangle.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            if (pivot == value) return;
            var before = Rect;
            pivot = value;
            Recalculate(before);
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (sizeDelta == value) return;
            sizeDelta = value;
            Recalculate();
        }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = LocalPosition;
            return new Vector2(p.X - reference.X, p.Y - reference.Y);
        }
        set
        {
            var p = LocalPosition;
            var next = new Vector3(reference.X + value.X, reference.Y + value.Y, p.Z);
            if (next != p) LocalPosition = next;
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get
        {
            var a = AnchoredPosition;
            return new Vector3(a.X, a.Y, LocalPosition.Z);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            var p = LocalPosition;
            if (p.Z != value.Z) LocalPosition = new Vector3(p.X, p.Y, value.Z);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            var ap = AnchoredPosition;
            sizeDelta -= offset;
            Recalculate();
            AnchoredPosition = ap + offset * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            var ap = AnchoredPosition;
            sizeDelta += offset;
            Recalculate();
            AnchoredPosition = ap + offset * pivot;
        }
    }

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public Rect Rect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Width and height of the rectangle in local units.</summary>
    public Vector2 Size => size;

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float value)
    {
        var parentSize = ParentRect().Size;
        var sd = sizeDelta;
        int i = (int)axis;
        float span = (i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sd.X = value - span;
        else sd.Y = value - span;
        SizeDelta = sd;
    }

    /// <summary>Anchors the element to one edge of its parent and places it inset from that edge with a size along the axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float value)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1f : 0f;
        var amin = anchorMin;
        var amax = anchorMax;
        var sd = sizeDelta;
        var ap = AnchoredPosition;
        if (axis == 0)
        {
            amin.X = amax.X = anchor;
            sd.X = value;
            ap.X = end ? -inset - value * (1f - pivot.X) : inset + value * pivot.X;
        }
        else
        {
            amin.Y = amax.Y = anchor;
            sd.Y = value;
            ap.Y = end ? -inset - value * (1f - pivot.Y) : inset + value * pivot.Y;
        }
        SetLayout(amin, amax, pivot, sd, ap);
    }

    /// <summary>Sets every layout value at once (one recalculation).</summary>
    public void SetLayout(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newPivot, Vector2 newSizeDelta, Vector2 newAnchoredPosition)
    {
        // The rectangle before any change: a new pivot alone moves it, and the children must hear of that.
        var before = Rect;
        anchorMin = newAnchorMin;
        anchorMax = newAnchorMax;
        pivot = newPivot;
        sizeDelta = newSizeDelta;
        Recalculate(before);
        AnchoredPosition = newAnchoredPosition;
    }

    /// <summary>Stretches over the whole parent rectangle with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        SetLayout(Vector2.Zero, Vector2.One, pivot, new Vector2(-(left + right), -(bottom + top)),
            new Vector2(left * (1f - pivot.X) - right * pivot.X, bottom * (1f - pivot.Y) - top * pivot.Y));
    }

    /// <summary>Fills four corners (bottom-left, top-left, top-right, bottom-right) in local space.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Fills four corners (bottom-left, top-left, top-right, bottom-right) in world space (screen pixels for screen canvases).</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The axis-aligned bounds of the world corners, in the xy plane.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    // ---- recalculation ----

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    private void Recalculate(Rect? before = null)
    {
        var pr = ParentRect();
        float ax0 = pr.X + anchorMin.X * pr.Width, ay0 = pr.Y + anchorMin.Y * pr.Height;
        float ax1 = pr.X + anchorMax.X * pr.Width, ay1 = pr.Y + anchorMax.Y * pr.Height;
        var newRef = new Vector2(ax0 + (ax1 - ax0) * pivot.X, ay0 + (ay1 - ay0) * pivot.Y);
        var newSize = new Vector2(ax1 - ax0 + sizeDelta.X, ay1 - ay0 + sizeDelta.Y);
        var oldRect = before ?? Rect;
        if (newRef != reference)
        {
            var p = LocalPosition;
            var shift = newRef - reference;
            reference = newRef;
            LocalPosition = new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z);
        }
        size = newSize;
        if (Rect != oldRect)
        {
            RectVersion++;
            UILayoutDirty.Mark();
            var children = Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform rt) rt.Recalculate();
        }
    }

    protected override void OnParentChanged(Transform? oldParent, bool worldPositionStays)
    {
        UILayoutDirty.Mark();
        if (worldPositionStays)
        {
            // The world place is kept: only the reference point is re-measured, so the anchored position absorbs the move.
            var pr = ParentRect();
            float ax0 = pr.X + anchorMin.X * pr.Width, ay0 = pr.Y + anchorMin.Y * pr.Height;
            float ax1 = pr.X + anchorMax.X * pr.Width, ay1 = pr.Y + anchorMax.Y * pr.Height;
            reference = new Vector2(ax0 + (ax1 - ax0) * pivot.X, ay0 + (ay1 - ay0) * pivot.Y);
            var oldRect = Rect;
            size = new Vector2(ax1 - ax0 + sizeDelta.X, ay1 - ay0 + sizeDelta.Y);
            if (Rect != oldRect)
            {
                RectVersion++;
                var children = Children;
                for (int i = 0; i < children.Count; i++)
                    if (children[i] is RectTransform rt) rt.Recalculate();
            }
        }
        else
        {
            // The layout values are kept (a copy put under a new parent lands where it was designed to).
            var ap = AnchoredPosition;
            Recalculate();
            AnchoredPosition = ap;
        }
    }

    protected internal override void CopyLayoutTo(Transform target)
    {
        if (target is not RectTransform t) return;
        var z = LocalPosition.Z;
        t.SetLayout(anchorMin, anchorMax, pivot, sizeDelta, AnchoredPosition);
        var p = t.LocalPosition;
        if (p.Z != z) t.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public override string ToString() => $"RectTransform({Name})";
}

/// <summary>A global "something in the UI moved or changed size" flag for the layout pass.</summary>
internal static class UILayoutDirty
{
    internal static int Version;

    internal static void Mark() => Version++;
}
