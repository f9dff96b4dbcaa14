/*
 * Checks how anchors, pivots, offsets and sizes turn into rectangles, and how these react to
 * window resizes, reparenting, copying and direct moves. Sizes and anchored positions are in
 * canvas units, while WorldRect in an overlay canvas is in screen pixels, so the two differ by the
 * canvas's scale factor. The tests usually build a small tree, run UIModule.UpdateLayoutNow and
 * compare the result with a rectangle worked out by hand, through AssertRect where scaling leaves
 * rounding errors.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UIFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Compares position and size within a tolerance, as scaled edges such as 1280 - 220 *
    /// 0.6666667 do not come out exact.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tolerance = 0.05f)
    {
        Assert.InRange(actual.X, expected.X - tolerance, expected.X + tolerance);
        Assert.InRange(actual.Y, expected.Y - tolerance, expected.Y + tolerance);
        Assert.InRange(actual.Width, expected.Width - tolerance, expected.Width + tolerance);
        Assert.InRange(actual.Height, expected.Height - tolerance, expected.Height + tolerance);
    }

    // The scale follows the window: width match scales by width / 1920, height match by height / 1080,
    // and 0.5 by the geometric mean of the two.
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0f, 0.6666667f)]
    [InlineData(1280, 720, 1f, 0.6666667f)]
    [InlineData(800, 600, 0f, 0.4166667f)]
    [InlineData(800, 600, 1f, 0.5555556f)]
    [InlineData(800, 600, 0.5f, 0.4811252f)]
    [InlineData(2560, 1080, 1f, 1f)]
    public void A_scaled_canvas_keeps_corner_anchors_in_the_corners_at_any_window_size(int width, int height, float match, float scale)
    {
        fx.Resize(width, height);
        var canvas = UIFactory.Canvas("Canvas", matchWidthOrHeight: match);
        // 200 x 100 units, 20 units in from the top-right corner.
        var corner = UIFactory.Create("TopRight", canvas.Transform).Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        var stretched = UIFactory.Create("Bar", canvas.Transform);
        // Anchored to the whole bottom edge, the bar's size delta of -40 means the canvas width
        // less 40, or 20 free at each side, while 60 is its plain height since both anchors share
        // one y.
        stretched.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-40, 60), new Vector2(0, 10));
        UIModule.UpdateLayoutNow();

        // At 800 x 600 the width gives 800 / 1920 = 0.4167 and the height 600 / 1080 = 0.5556; a
        // match of 0.5 gives the square root of their product, 0.4811.
        Assert.InRange(canvas.ScaleFactor, scale - 1e-4f, scale + 1e-4f);
        // The expected edges count from the window's far corner: at 1280 x 720 the left edge is
        // 1280 - 220 * 2 / 3 = 1133.3 and the lower edge 720 - 120 * 2 / 3 = 640.
        AssertRect(new Rect(width - (20 + 200) * scale, height - (20 + 100) * scale, 200 * scale, 100 * scale), corner.WorldRect);
        AssertRect(new Rect(20 * scale, 10 * scale, width - 40 * scale, 60 * scale), stretched.WorldRect);
    }

    [Fact]
    public void Children_follow_their_parent_when_the_window_is_resized()
    {
        var canvas = UIFactory.Canvas("Canvas", matchWidthOrHeight: 0f);
        var panel = UIFactory.Create("Panel", canvas.Transform);
        panel.Stretch(100, 100, 100, 100);
        var child = UIFactory.Create("Child", panel).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        UIModule.UpdateLayoutNow();
        // Margins of 100 on each side take 200 from both sides of the 1920 x 1080 canvas.
        Assert.Equal(new Vector2(1720, 880), panel.Size);

        fx.Resize(960, 540);
        // Halving the window halves the scale and leaves the canvas at 1920 x 1080 units, so the
        // panel's size is unchanged while the child's 50 units shrink to 25 pixels around the
        // window's centre.
        Assert.Equal(new Vector2(1720, 880), panel.Size);
        AssertRect(new Rect(480 - 12.5f, 270 - 12.5f, 25, 25), child.WorldRect);
    }

    [Fact]
    public void Offsets_anchored_position_and_size_delta_describe_the_same_rectangle()
    {
        var parent = UIFactory.Create("Parent");
        parent.SizeDelta = new Vector2(400, 300);
        var rt = UIFactory.Create("Child", parent);
        rt.SetLayout(new Vector2(0.25f, 0), new Vector2(0.75f, 1), new Vector2(0, 0), Vector2.Zero, Vector2.Zero);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // The anchors span half of the 400 width and the whole 300 height. The offsets then move
        // the edges inwards: 200 - 10 - 30 = 160 and 300 - 20 - 40 = 240. The anchored area's
        // lower-left corner lies at (-100, -150) from the parent's centre, where the next check
        // starts.
        Assert.Equal(new Vector2(160, 240), rt.Size);
        AssertRect(new Rect(-100 + 10, -150 + 20, 160, 240), Rect.MinMax(rt.LocalPosition.X + rt.Rect.XMin, rt.LocalPosition.Y + rt.Rect.YMin,
            rt.LocalPosition.X + rt.Rect.XMax, rt.LocalPosition.Y + rt.Rect.YMax));

        rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, 5, 50);
        Assert.Equal(50, rt.Size.Y);
        // The parent's top edge is 150 above its centre, and the inset of 5 is taken from there.
        Assert.Equal(150 - 5, rt.LocalPosition.Y + rt.Rect.YMax, 3);
    }

    [Fact]
    public void Reparenting_keeps_the_on_screen_place_or_the_layout_as_asked()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var a = UIFactory.Create("A", canvas.Transform).Place(new Vector2(0, 0), new Vector2(300, 200), new Vector2(400, 400));
        var b = UIFactory.Create("B", canvas.Transform).Place(new Vector2(1, 1), new Vector2(-500, -500), new Vector2(600, 600));
        var item = UIFactory.Create("Item", a).Place(new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(50, 50));
        UIModule.UpdateLayoutNow();
        var before = item.WorldRect;

        item.SetParent(b, worldPositionStays: true);
        AssertRect(before, item.WorldRect);
        // The rectangle on screen stayed put, so the anchored position had to change: it now
        // counts from the centre of b rather than a.
        var underB = item.AnchoredPosition;
        Assert.NotEqual(new Vector2(10, 20), underB);

        // Without keeping the world position the anchored position is carried over as it is, so
        // the item jumps to the same offset from the centre of a.
        item.SetParent(a, worldPositionStays: false);
        Assert.Equal(underB, item.AnchoredPosition);
        var r = a.WorldRect;
        AssertRect(new Rect(r.Center.X + underB.X - 25, r.Center.Y + underB.Y - 25, 50, 50), item.WorldRect);
    }

    [Fact]
    public void A_copy_of_a_template_lands_with_the_template_layout_under_its_new_parent()
    {
        var templates = SceneObject.CreateTemplate("Templates");
        // The factory gives the row a RectTransform in place of the default transform; the IsType
        // checks below make sure that copies have one too.
        var t = (RectTransform)new SceneObject("Row", templates.Transform, o => new RectTransform(o)).Transform;
        t.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-20, 80), new Vector2(0, -15));
        var child = UIFactory.Create("Icon", t).Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(60, 60));
        var canvas = UIFactory.Canvas("Canvas");
        var list = UIFactory.Create("List", canvas.Transform);
        list.SizeDelta = new Vector2(500, 800);
        UIModule.UpdateLayoutNow();

        var copy = SceneObject.Instantiate(t.SceneObject, list, worldPositionStays: false);
        var rt = Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal(new Vector2(0, -15), rt.AnchoredPosition);
        // The row's anchors span the list's width, so its size delta of -20 gives 500 - 20 = 480
        // under the new parent.
        Assert.Equal(new Vector2(480, 80), rt.Size);
        var icon = Assert.IsType<RectTransform>(rt.Find("Icon"));
        Assert.Equal(new Vector2(40, 0), icon.AnchoredPosition);
        Assert.Equal(child.SizeDelta, icon.SizeDelta);
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_with_it()
    {
        var canvas = UIFactory.Canvas("Canvas", matchWidthOrHeight: 0f);
        var thumb = UIFactory.Create("Thumb", canvas.Transform).Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(80, 80));
        UIModule.UpdateLayoutNow();
        // In an overlay canvas world space is the screen in pixels.
        thumb.Position = new Vector3(960, 540, 0);
        Assert.Equal(new Vector2(960, 540), thumb.AnchoredPosition);
        // The anchored position stays (960, 540) in canvas units, and at half the scale that is
        // pixel (480, 270).
        fx.Resize(960, 540);
        Assert.Equal(new Vector2(480, 270), new Vector2(thumb.Position.X, thumb.Position.Y));
    }

    [Fact]
    public void Changing_only_the_pivot_moves_the_children_with_the_rectangle()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var panel = UIFactory.Create("Panel", canvas.Transform);
        panel.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        var child = UIFactory.Create("Corner", panel);
        // Anchored to the panel's upper-right corner with no offset and a centred pivot, the
        // child's position is that corner itself.
        child.SetLayout(Vector2.One, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        UIModule.UpdateLayoutNow();

        // Same anchors, size and anchored position: the pivot alone puts the panel's corner on the centre.
        panel.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), Vector2.Zero);
        UIModule.UpdateLayoutNow();
        Span<Vector3> corners = stackalloc Vector3[4];
        panel.GetWorldCorners(corners);
        // Moving the pivot from the middle to the lower-left corner shifts the panel by (100, 50)
        // units. None of the child's own values changed, so it lands on corner 2, the upper right,
        // only if the pivot change reaches the children too.
        var childAt = child.Position;
        Assert.InRange(childAt.X, corners[2].X - 0.05f, corners[2].X + 0.05f);
        Assert.InRange(childAt.Y, corners[2].Y - 0.05f, corners[2].Y + 0.05f);
    }
}
