/*
 * Checks the sizes and positions that layout groups, fitters and text give to rectangles. Each
 * test builds a parent of known size under a shared canvas, adds a layout component and children,
 * and runs UIModule.UpdateLayoutNow before it reads any result. Changes made after that call need
 * another one before they are asserted. Horizontal results are mostly read through Span, which
 * measures from the parent's left edge and so does not depend on either pivot.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UIFixture fx = new();
    private readonly Canvas canvas;

    public LayoutTests()
    {
        canvas = UIFactory.Canvas("Canvas", matchWidthOrHeight: 0f);
    }

    public void Dispose() => fx.Dispose();

    private RectTransform Parent(Vector2 size)
    {
        var rt = UIFactory.Create("Group", canvas.Transform).Place(Vector2.Zero, new Vector2(100, 100), size);
        return rt;
    }

    /// <summary>
    /// A size left at -1 makes no claim on the layout: in the first row test, A has a flexible
    /// width of -1 and gets none of the spare width.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float minW = -1, float prefW = -1, float flexW = -1, float prefH = -1)
    {
        var rt = UIFactory.Create(name, parent);
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        le.MinWidth = minW;
        le.PreferredWidth = prefW;
        le.FlexibleWidth = flexW;
        le.PreferredHeight = prefH;
        return rt;
    }

    /// <summary>Left edge and width of a child in its parent's rectangle (from the parent's left edge).</summary>
    private static (float X, float W) Span(RectTransform parent, RectTransform child) =>
        (child.LocalPosition.X + child.Rect.XMin - parent.Rect.XMin, child.Size.X);

    [Fact]
    public void A_row_gives_preferred_widths_then_shares_the_rest_by_flexible_width()
    {
        var row = Parent(new Vector2(700, 100));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 20;
        group.ChildForceExpandWidth = false;
        var a = Child(row, "A", prefW: 100);
        var b = Child(row, "B", prefW: 100, flexW: 1);
        var c = Child(row, "C", prefW: 100, flexW: 3);
        UIModule.UpdateLayoutNow();
        // 700 - 20 padding - 40 spacing - 300 preferred = 340 left: 85 to B, 255 to C.
        Assert.Equal((10f, 100f), Span(row, a));
        // B starts after the padding, A and one gap: 10 + 100 + 20 = 130, and is 100 + 85 wide. C
        // follows at 130 + 185 + 20 = 335 and ends at 690, which leaves the right padding of 10.
        Assert.Equal((130f, 185f), Span(row, b));
        Assert.Equal((335f, 355f), Span(row, c));
        // The row's height is shared by none: each child fills it.
        Assert.Equal(90f, a.Size.Y, 3);
    }

    [Fact]
    public void A_row_too_narrow_shrinks_children_between_minimum_and_preferred()
    {
        var row = Parent(new Vector2(300, 50));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var a = Child(row, "A", minW: 100, prefW: 200);
        var b = Child(row, "B", minW: 100, prefW: 200);
        UIModule.UpdateLayoutNow();
        // The width of 300 lies halfway between the summed minimums, 200, and the summed preferred
        // widths, 400, so each child gets half of its own span from 100 to 200.
        Assert.Equal(150f, a.Size.X, 3);
        Assert.Equal((150f, 150f), Span(row, b));
    }

    [Fact]
    public void A_column_with_a_size_fitter_grows_with_its_rows_and_aligns_them()
    {
        var column = Parent(new Vector2(400, 10));
        // With the pivot on the top edge, the fitter's change of height extends the column
        // downwards and its top stays put.
        column.Pivot = new Vector2(0.5f, 1f);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectOffset(0, 0, 20, 20);
        group.ChildForceExpandHeight = false;
        // The group places the rows across the column but leaves their width alone, so the 120 set
        // on each row below survives the layout.
        group.ChildControlWidth = false;
        group.ChildForceExpandWidth = false;
        group.ChildAlignment = TextAnchor.UpperRight;
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 4; i++)
        {
            var r = Child(column, "Row" + i, prefH: 50);
            // Only the width is written; the height is passed back as it was, because the group
            // sets it from the preferred height.
            r.SizeDelta = new Vector2(120, r.SizeDelta.Y);
            rows.Add(r);
        }
        UIModule.UpdateLayoutNow();
        Assert.Equal(20 + 4 * 50 + 3 * 10 + 20, column.Size.Y, 3);
        // Top of row 2 lies 20 + 2 * 60 below the top; right-aligned rows keep their own width.
        var top = column.LocalPosition.Y + column.Rect.YMax;
        var row2 = rows[2];
        Assert.Equal(top - 140, column.LocalPosition.Y + row2.LocalPosition.Y + row2.Rect.YMax, 3);
        // Right alignment puts the left edge at 400 - 120 = 280.
        Assert.Equal((280f, 120f), Span(column, row2));

        // An inactive row drops out together with its gap, so the height falls from 270 by 50 + 10
        // to 210.
        rows[3].SceneObject.SetActive(false);
        UIModule.UpdateLayoutNow();
        Assert.Equal(20 + 3 * 50 + 2 * 10 + 20, column.Size.Y, 3);
    }

    [Theory]
    [InlineData(GridLayoutGroup.ConstraintKind.Flexible, 0, 3, 3)]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedColumnCount, 2, 2, 4)]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedRowCount, 2, 4, 2)]
    public void A_grid_fills_rows_of_equal_cells(GridLayoutGroup.ConstraintKind constraint, int count, int columns, int rows)
    {
        // Three cells and two gaps need 320 of the 350 units and a fourth would need 430, so the
        // flexible case wraps after three and puts 8 cells in 3 rows. A fixed count overrides the
        // width: two fixed rows give 4 columns, which reach past the parent's edge.
        var grid = Parent(new Vector2(350, 400));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 80);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        g.ConstraintCount = count;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 8; i++) cells.Add(UIFactory.Create("Cell" + i, grid));
        UIModule.UpdateLayoutNow();
        // Cells in one column share an x and cells in one row share a y, so the distinct values
        // count columns and rows. Rounding keeps float noise from splitting a group.
        var xs = cells.Select(c => MathF.Round(c.LocalPosition.X)).Distinct().Count();
        var ys = cells.Select(c => MathF.Round(c.LocalPosition.Y)).Distinct().Count();
        Assert.Equal(columns, xs);
        Assert.Equal(rows, ys);
        Assert.All(cells, c => Assert.Equal(new Vector2(100, 80), c.Size));
        // The first cell sits in the upper-left corner; the second to its right.
        Assert.Equal((0f, 100f), Span(grid, cells[0]));
        Assert.Equal(110f, Span(grid, cells[1]).X, 3);
    }

    [Theory]
    [InlineData(AspectRatioFitter.Mode.FitInParent, 2f, 400f, 200f)]
    [InlineData(AspectRatioFitter.Mode.EnvelopeParent, 2f, 600f, 300f)]
    [InlineData(AspectRatioFitter.Mode.FitInParent, 0.5f, 150f, 300f)]
    public void An_aspect_ratio_fitter_keeps_the_ratio_inside_or_around_its_parent(AspectRatioFitter.Mode mode, float ratio, float w, float h)
    {
        // The parent's own ratio is 4:3. At ratio 2, fitting inside is limited by the width (400 x
        // 200) and enveloping by the height (600 x 300); at ratio 0.5, fitting is limited by the
        // height (150 x 300).
        var parent = Parent(new Vector2(400, 300));
        var child = UIFactory.Create("Picture", parent);
        var fitter = child.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = mode;
        fitter.AspectRatio = ratio;
        UIModule.UpdateLayoutNow();
        Assert.Equal(new Vector2(w, h), child.Size);
        // Both centres are in the parent's local space, so the child's rectangle has to be shifted
        // by its local position first.
        Assert.Equal(parent.Rect.Center, child.LocalPosition.AsVector2() + child.Rect.Center);
    }

    [Fact]
    public void Text_is_a_layout_element_with_its_preferred_size()
    {
        var column = Parent(new Vector2(300, 10));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var label = UIFactory.Label(column, "Text", "one two three four five six seven eight nine ten", 30f);
        UIModule.UpdateLayoutNow();
        float line = Font.Default.LineHeight(30f);
        // At least two lines are required, since a single line would not show that the column's
        // height follows the wrapping.
        Assert.True(label.VisibleLineCount >= 2, "the text wraps at the column's width");
        Assert.Equal(label.VisibleLineCount * line, column.Size.Y, 2);
    }
}

/// <summary>
/// Drops z so that a local position can be added to the 2D centre of a rectangle.
/// </summary>
internal static class VectorExtensions
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
