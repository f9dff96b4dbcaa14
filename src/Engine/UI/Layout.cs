/*
 * Sizes and positions UI rectangles from their content, one axis at a time. Controllers add
 * themselves to a shared list when enabled; a pass sorts that list by depth and calls Apply on the
 * active ones, finishing widths for the whole tree before starting on heights. Controllers measure
 * through LayoutSystem.Compute, which asks a group on the element for its totals, and a linear
 * group measures its controlled children the same way, so sizes flow up from the leaves while
 * placement runs down from the parents. Measured sizes are kept on each RectTransform under a
 * stamp, which must be advanced before results of an earlier measurement can be replaced.
 */
using System.Numerics;

namespace Engine;

/// <summary>Padding inside a layout group, in canvas units.</summary>
[Serializable]
public struct RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// Overrides what a layout group reads of an element: minimum, preferred and flexible sizes (values below 0
/// leave the content's own), or keeps it out of layout entirely.
/// </summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Read only by the group that collects this element as a child. The size overrides below still
    /// apply when the element itself is measured.
    /// </summary>
    public bool IgnoreLayout;
    /// <summary>
    /// Zero is a real override, not "unset": a minimum of 0 replaces the content's minimum, while
    /// -1 keeps it.
    /// </summary>
    public float MinWidth = -1f, MinHeight = -1f;
    public float PreferredWidth = -1f, PreferredHeight = -1f;
    public float FlexibleWidth = -1f, FlexibleHeight = -1f;
}

/// <summary>
/// Sizes of layout elements as layout groups see them. The minimum and preferred sizes come from a layout group
/// on the element (its children), else from its graphics (an image's sprite, a text's size), with a
/// <see cref="LayoutElement"/>'s values on top; elements with none of these are 0.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, RectAxis axis)
    {
        // Outside a pass the content may have changed since the last measurement, so the stamp is
        // advanced first; otherwise Compute could return the old sizes. Each query therefore
        // measures the element's subtree afresh.
        LayoutSystem.Invalidate();
        LayoutSystem.Compute(rt, (int)axis);
        return rt.MinSize;
    }

    public static float GetPreferredSize(RectTransform rt, RectAxis axis)
    {
        LayoutSystem.Invalidate();
        LayoutSystem.Compute(rt, (int)axis);
        return rt.PreferredSize;
    }

    public static float GetFlexibleSize(RectTransform rt, RectAxis axis)
    {
        LayoutSystem.Invalidate();
        LayoutSystem.Compute(rt, (int)axis);
        return rt.FlexibleSize;
    }
}

/// <summary>Base of the components that size and place rectangles each layout pass.</summary>
public abstract class LayoutController : Component
{
    /// <summary>
    /// Number of ancestors, rewritten at the start of each pass and used only to order the
    /// controllers.
    /// </summary>
    internal int Depth;

    /// <summary>
    /// Null when the object has a plain transform; the Apply methods return early in that case.
    /// </summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>
    /// Registration appends to the list; its order is settled by the sort in the next pass, so
    /// enabling order matters only between controllers of equal depth.
    /// </summary>
    protected override void OnEnable() => UISystem.LayoutControllers.Add(this);

    protected override void OnDisable() => UISystem.LayoutControllers.Remove(this);

    /// <summary>Sizes or places along one axis (0 horizontal first, then 1 vertical).</summary>
    internal abstract void Apply(int axis);
}

/// <summary>
/// Places and sizes the active children of its rectangle. Children are laid out in sibling order, with
/// padding, spacing and an alignment for left-over room; with "control child size" a child gets a size between
/// its minimum and preferred (and shares left-over room by its flexible size, at least 1 with "force expand").
/// </summary>
public abstract class LayoutGroup : LayoutController
{
    public RectOffset Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Reused buffer in sibling order, refilled by CollectChildren. It must be refilled before it
    /// is read, because children may have been added, removed or deactivated since.
    /// </summary>
    private protected readonly List<RectTransform> children = new();
    /// <summary>
    /// Totals of the axis calculated last, with padding included in the first two. One set serves
    /// both axes, so read them before calculating the other axis.
    /// </summary>
    internal float TotalMin, TotalPreferred, TotalFlexible;

    private protected void CollectChildren()
    {
        children.Clear();
        var rt = RectTransform;
        if (rt == null) return;
        var list = rt.Children;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not RectTransform c || !c.SceneObject.ActiveInHierarchy) continue;
            var le = c.SceneObject.GetComponent<LayoutElement>();
            // A disabled LayoutElement does not take its object out of the layout.
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            children.Add(c);
        }
    }

    /// <summary>Fills <see cref="TotalMin"/>, <see cref="TotalPreferred"/> and <see cref="TotalFlexible"/> for an axis.</summary>
    internal abstract void CalculateSizes(int axis);

    /// <summary>
    /// Reads the anchor's number as row * 3 + column and turns each part into 0, 0.5 or 1. For
    /// example 5 gives 5 % 3 = 2, so 1 horizontally, and 5 / 3 = 1, so 0.5 vertically.
    /// </summary>
    private protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>
    /// Distance from the left or top edge at which content of the given size begins. With a size of
    /// 200, padding of 10 on both sides, content of 100 and alignment 0.5, the surplus is 80 and
    /// the start is 10 + 40 = 50. Content that is too large gives a negative surplus, so centred
    /// content spills over both sides. The caller must have checked that RectTransform is not null.
    /// </summary>
    private protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = RectTransform!.Size[axis];
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    private protected static void SetChild(RectTransform child, int axis, float pos, float size)
    {
        // Vertical positions are measured from the top edge, so a growing position moves a child
        // down although the UI's y axis points up.
        var edge = axis == 0 ? RectEdge.Left : RectEdge.Top;
        child.SetInsetAndSizeFromParentEdge(edge, pos, size);
    }
}

/// <summary>Shared rules of the horizontal and vertical layout groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ChildControlWidth = true;
    public bool ChildControlHeight = true;
    public bool ChildForceExpandWidth = true;
    public bool ChildForceExpandHeight = true;

    private protected abstract bool IsVertical { get; }

    private void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            // A child whose size is not controlled reports its present size as both minimum and
            // preferred, so the group reserves room for it without shrinking or stretching it.
            min = child.SizeDelta[axis];
            pref = min;
            flex = 0f;
        }
        else
        {
            // The results must be copied right after this call, since the child's size fields hold
            // only the axis computed last.
            LayoutSystem.Compute(child, axis);
            min = child.MinSize;
            pref = child.PreferredSize;
            flex = child.FlexibleSize;
        }
        // This also applies to uncontrolled children: their slot grows, but they keep their own
        // size and are aligned inside it.
        if (expand) flex = MathF.Max(flex, 1f);
    }

    internal override void CalculateSizes(int axis)
    {
        CollectChildren();
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        // True on the axis across the stacking direction, where the largest child decides the
        // totals; false along it, where the children add up. A vertical group gives true for axis
        // 0 and false for axis 1.
        bool alongOther = IsVertical ^ (axis == 1);
        float totalMin = padding, totalPref = padding, totalFlex = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, control, expand, out float min, out float pref, out float flex);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPref = MathF.Max(pref + padding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + Spacing;
                totalPref += pref + Spacing;
                totalFlex += flex;
            }
        }
        if (!alongOther && children.Count > 0)
        {
            // The loop added a gap after every child, so the last one is taken off. Three children
            // of 20 with spacing 5 and padding 10 give 10 + 75 - 5 = 80.
            totalMin -= Spacing;
            totalPref -= Spacing;
        }
        TotalMin = totalMin;
        // Keeps preferred at or above minimum, so the interpolation range in Apply is never
        // negative.
        TotalPreferred = MathF.Max(totalMin, totalPref);
        TotalFlexible = totalFlex;
    }

    internal override void Apply(int axis)
    {
        var rt = RectTransform;
        if (rt == null) return;
        LayoutSystem.Compute(rt, axis);
        // Compute may have returned at once from its stored result, so this fills the group's own
        // child list and totals for the current axis before they are used below.
        CalculateSizes(axis);
        float size = rt.Size[axis];
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float alignment = AlignmentOnAxis(axis);
        bool alongOther = IsVertical ^ (axis == 1);
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (alongOther)
        {
            // Across the stacking direction each child is fitted on its own. With 180 inside the
            // padding, a child preferring 120 with no flexible size gets 120, while a flexible one
            // can take the full 180.
            float inner = size - padding;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                ChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
                float required = Math.Clamp(inner, min, flex > 0f ? size : pref);
                float start = StartOffset(axis, required);
                if (control) SetChild(child, axis, start, required);
                else
                {
                    float own = child.SizeDelta[axis];
                    // The child keeps its size and is shifted within its slot: a child of 100 in a
                    // slot of 180 moves by 40 at alignment 0.5.
                    SetChild(child, axis, start + (required - own) * alignment, own);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0f;
        // TotalPreferred already contains the padding, hence the comparison with the full size.
        // Room left over either moves the whole row, when nothing is flexible, or is split by
        // flexible size: 100 spare over a total of 2 gives 50 per unit.
        float surplus = size - TotalPreferred;
        if (surplus > 0f)
        {
            // StartOffset adds the padding itself, so it is removed from the total here to avoid
            // counting it twice.
            if (TotalFlexible == 0f) pos = StartOffset(axis, TotalPreferred - padding);
            else flexMultiplier = surplus / TotalFlexible;
        }
        float lerp = 0f;
        // Shares a shortage evenly between minimum and preferred: with totals of 100 and 200 and a
        // size of 150, each child lands halfway. Below the total minimum the result is 0 and the
        // children overflow. The check avoids dividing by zero.
        if (TotalMin != TotalPreferred) lerp = GameMath.Clamp01((size - TotalMin) / (TotalPreferred - TotalMin));
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            ChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
            float childSize = GameMath.Lerp(min, pref, lerp) + flex * flexMultiplier;
            if (control) SetChild(child, axis, pos, childSize);
            else
            {
                float own = child.SizeDelta[axis];
                SetChild(child, axis, pos + (childSize - own) * alignment, own);
            }
            // Advances by the slot, not by an uncontrolled child's own size, so later children
            // stay clear of the reserved room.
            pos += childSize + Spacing;
        }
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => false;
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => true;
}

/// <summary>Lays its children out in a grid of equal cells, filling rows (or columns) from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: Apply takes the right side from the value % 2 and the lower side from the
    /// value / 2.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum ConstraintKind { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    public Corner StartCorner = Corner.UpperLeft;
    public Axis StartAxis = Axis.Horizontal;
    public ConstraintKind Constraint = ConstraintKind.Flexible;
    public int ConstraintCount = 2;

    internal override void CalculateSizes(int axis)
    {
        CollectChildren();
        int n = children.Count;
        // Counts below 1 are treated as 1, which keeps the divisions below valid.
        int count = Math.Max(1, ConstraintCount);
        if (axis == 0)
        {
            int minCols, prefCols;
            if (Constraint == ConstraintKind.FixedColumnCount) minCols = prefCols = count;
            else if (Constraint == ConstraintKind.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(n / (float)count - 0.001f);
            else
            {
                // A free grid can shrink to one column but prefers a roughly square shape: 10
                // children prefer 4 columns.
                minCols = 1;
                prefCols = (int)MathF.Ceiling(MathF.Sqrt(n));
            }
            TotalMin = Padding.Horizontal + (CellSize.X + Spacing.X) * minCols - Spacing.X;
            TotalPreferred = Padding.Horizontal + (CellSize.X + Spacing.X) * prefCols - Spacing.X;
        }
        else
        {
            int rows;
            if (Constraint == ConstraintKind.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)count - 0.001f);
            else if (Constraint == ConstraintKind.FixedRowCount) rows = count;
            else
            {
                // The row count depends on the current width, which is why widths are settled
                // before heights are measured.
                float width = RectTransform?.Size.X ?? 0f;
                // Spacing is added to the width because the last column needs no gap after it.
                // Width 320 without padding, cells of 100 and spacing 10 give 330 / 110 = 3
                // columns, and 0.001 keeps rounding from dropping one that just fits.
                int cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)cols);
            }
            TotalMin = TotalPreferred = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
        }
        // With no children the row or column count can be 0, leaving padding minus one gap, which
        // may be negative.
        TotalMin = MathF.Max(0f, TotalMin);
        TotalPreferred = MathF.Max(TotalMin, TotalPreferred);
        TotalFlexible = 0f;
    }

    internal override void Apply(int axis)
    {
        var rt = RectTransform;
        if (rt == null) return;
        CollectChildren();
        int n = children.Count;
        // Besides saving work, this keeps the upper bounds of the clamps below at 1 or more;
        // Math.Clamp throws when its maximum is under its minimum.
        if (n == 0) return;
        var size = rt.Size;
        int cols, rows;
        if (Constraint == ConstraintKind.FixedColumnCount)
        {
            cols = Math.Max(1, ConstraintCount);
            rows = (int)MathF.Ceiling(n / (float)cols - 0.001f);
        }
        else if (Constraint == ConstraintKind.FixedRowCount)
        {
            rows = Math.Max(1, ConstraintCount);
            cols = (int)MathF.Ceiling(n / (float)rows - 0.001f);
        }
        else
        {
            cols = Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
            // The start axis keeps the count that fits the rectangle, and the other count grows to
            // hold the remaining children, even past the edge.
            if (StartAxis == Axis.Horizontal) rows = (int)MathF.Ceiling(n / (float)cols);
            else cols = (int)MathF.Ceiling(n / (float)rows);
        }
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            // Trims the grid to the cells in use, so that alignment works on the visible block: 2
            // children with room for 5 columns count as 2 columns.
            actualX = Math.Clamp(cols, 1, n);
            actualY = Math.Clamp(rows, 1, (int)MathF.Ceiling(n / (float)actualX));
        }
        else
        {
            actualY = Math.Clamp(rows, 1, n);
            actualX = Math.Clamp(cols, 1, (int)MathF.Ceiling(n / (float)actualY));
        }
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == Axis.Horizontal)
            {
                // Fills along the start axis first. With 3 columns, child 4 goes to column 1 of
                // row 1; a vertical start swaps the roles of division and remainder.
                px = i % actualX;
                py = i / actualX;
            }
            else
            {
                px = i / actualY;
                py = i % actualY;
            }
            // Mirrors the index for a right or lower start corner: with 3 columns, column 0
            // becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            if (axis == 0) SetChild(children[i], 0, start.X + (CellSize.X + Spacing.X) * px, CellSize.X);
            else SetChild(children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to its content's minimum or preferred size on each axis (a list that grows with its rows).</summary>
public sealed class ContentSizeFitter : LayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    internal override void Apply(int axis)
    {
        var rt = RectTransform;
        if (rt == null) return;
        var fit = axis == 0 ? HorizontalFit : VerticalFit;
        if (fit == FitMode.Unconstrained) return;
        // Measures the content rather than the current rectangle. Fitters run before groups of the
        // same depth, so a group on this object then places its children in the fitted size.
        LayoutSystem.Compute(rt, axis);
        float value = fit == FitMode.MinSize ? rt.MinSize : rt.PreferredSize;
        // Differences up to 0.001 are ignored, so rounding noise does not cause the size to be set
        // again.
        if (MathF.Abs(rt.Size[axis] - value) > 0.001f) rt.SetSizeWithCurrentAnchors((RectAxis)axis, value);
    }
}

/// <summary>Keeps its rectangle at an aspect ratio (width / height): driven by its width, its height, or fitted inside or around its parent.</summary>
public sealed class AspectRatioFitter : LayoutController
{
    public enum Mode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    public Mode AspectMode = Mode.None;
    public float AspectRatio = 1f;

    internal override void Apply(int axis)
    {
        var rt = RectTransform;
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // ratios.
        if (rt == null || !(AspectRatio > 0f)) return;
        switch (AspectMode)
        {
            // Waits for the vertical pass, when the horizontal controllers have already run and
            // the width can be relied on.
            case Mode.WidthControlsHeight when axis == 1:
                rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, rt.Size.X / AspectRatio);
                break;
            // Runs in the horizontal pass, so it uses the height as it stands before this pass's
            // vertical half.
            case Mode.HeightControlsWidth when axis == 0:
                rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rt.Size.Y * AspectRatio);
                break;
            // Sets both dimensions at once in the horizontal pass, from the parent's size at that
            // moment. Without a RectTransform parent nothing happens.
            case Mode.FitInParent or Mode.EnvelopeParent when axis == 0 && rt.Parent is RectTransform parent:
            {
                var ps = parent.Size;
                float w = ps.X, h = ps.X / AspectRatio;
                bool tooTall = h > ps.Y;
                // Starts from the parent's full width and switches to its full height when the
                // mode needs it. For a 400 by 300 parent and ratio 2 the first try is 400 by 200:
                // fitting keeps it, enveloping changes it to 600 by 300.
                if (AspectMode == Mode.FitInParent ? tooTall : !tooTall)
                {
                    h = ps.Y;
                    w = ps.Y * AspectRatio;
                }
                // The size is passed as a difference from the parent's: (0, -100) when fitting and
                // (200, 0) when enveloping in that example.
                rt.SetLayout(Vector2.Zero, Vector2.One, rt.Pivot, new Vector2(w - ps.X, h - ps.Y), Vector2.Zero);
                break;
            }
        }
    }
}

/// <summary>The layout pass: every active layout controller, parents first, horizontal then vertical.</summary>
internal static class LayoutSystem
{
    /// <summary>
    /// Identifies the current round of measurements; raising it makes the sizes stored on every
    /// RectTransform out of date without visiting them.
    /// </summary>
    private static int stamp;

    /// <summary>Runs the pass over every registered controller.</summary>
    internal static void Run()
    {
        var list = UISystem.LayoutControllers;
        if (list.Count == 0) return;
        for (int i = 0; i < list.Count; i++)
        {
            // Counted anew each pass, because an object may have been moved under another parent
            // since the last one.
            int d = 0;
            for (var t = list[i].Transform.Parent; t != null; t = t.Parent) d++;
            list[i].Depth = d;
        }
        // Insertion sort: stable, and nearly free when the order did not change since the last pass.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > x.Depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
        for (int axis = 0; axis < 2; axis++)
        {
            // Within one axis an element is measured once and the result stands while controllers
            // resize rectangles, so measuring must not depend on sizes set along that same axis.
            stamp++;
            // Parents first; on one level a fitter sizes its own rectangle before a group places children.
            for (int i = 0; i < list.Count;)
            {
                // The sort put equal depths next to each other, so i to j covers one whole level.
                int j = i;
                while (j < list.Count && list[j].Depth == list[i].Depth) j++;
                for (int k = i; k < j; k++)
                    if (list[k] is not LayoutGroup && list[k].IsActiveAndEnabled) list[k].Apply(axis);
                for (int k = i; k < j; k++)
                    if (list[k] is LayoutGroup && list[k].IsActiveAndEnabled) list[k].Apply(axis);
                i = j;
            }
        }
    }

    /// <summary>Forgets the sizes memoised by the last pass (for queries made outside a pass).</summary>
    internal static void Invalidate() => stamp++;

    /// <summary>Fills the element's min, preferred and flexible size for an axis (memoised per pass).</summary>
    internal static void Compute(RectTransform rt, int axis)
    {
        // Combines round and axis in one number: stamp 7 gives 14 for horizontal and 15 for
        // vertical. An element stores only one key, so computing the other axis replaces the
        // previous sizes.
        int key = stamp * 2 + axis;
        if (rt.LayoutStamp == key) return;
        float min = 0f, pref = 0f, flex = 0f;
        var comps = rt.SceneObject.Components;
        LayoutGroup? group = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) { group = g; break; }
        if (group != null)
        {
            // For linear groups this leads back into Compute for each controlled child; the stored
            // key stops subtrees from being measured again at every level above them.
            group.CalculateSizes(axis);
            min = group.TotalMin;
            pref = group.TotalPreferred;
            flex = group.TotalFlexible;
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
                // Several graphics on one object combine by the largest value, and starting from 0
                // discards negative ones.
                min = MathF.Max(min, axis == 0 ? gr.MinWidth : gr.MinHeight);
                pref = MathF.Max(pref, axis == 0 ? gr.PreferredWidth : gr.PreferredHeight);
                flex = MathF.Max(flex, axis == 0 ? gr.FlexibleWidth : gr.FlexibleHeight);
            }
        }
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            float lmin = axis == 0 ? le.MinWidth : le.MinHeight;
            float lpref = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            float lflex = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            // Overrides come last, so they win over both group totals and graphics, whether larger
            // or smaller.
            if (lmin >= 0f) min = lmin;
            if (lpref >= 0f) pref = lpref;
            if (lflex >= 0f) flex = lflex;
        }
        rt.MinSize = min;
        // Raises preferred to the minimum after the overrides: a minimum of 150 over content
        // preferring 100 gives 150. The groups' clamping and interpolation rely on this order.
        rt.PreferredSize = MathF.Max(min, pref);
        rt.FlexibleSize = MathF.Max(0f, flex);
        rt.LayoutStamp = key;
    }
}
