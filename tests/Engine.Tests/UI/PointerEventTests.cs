/*
 * Sends simulated touches through the event system and checks which object receives which events.
 * Most tests place boxes with Box, whose EventLog records events as text such as down0, where the
 * digit is the pointer's id, and then compare the whole sequence, so a missing, extra or
 * misordered event fails. Button tests count OnClick calls instead. Taps and boxes use the same
 * numbers, so the tests rely on one canvas unit being one pixel in the fixture's window.
 * PinholeCamera and ClickCounter at the end are helpers for the world canvas and listener tests.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly UIFixture fx = new();
    private readonly Canvas canvas;

    public PointerEventTests()
    {
        canvas = UIFactory.Canvas("Canvas", matchWidthOrHeight: 0f);
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Makes a box that pointers can hit and that logs what it gets. The image is what the raycast
    /// finds, and the log is what handles the event. The position is written after the pivot, so
    /// that center is the middle of the box, measured from the parent's lower-left corner.
    /// </summary>
    private (RectTransform Rect, EventLog Log) Box(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var rt = UIFactory.Create(name, parent).Place(Vector2.Zero, center, size);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = center;
        rt.SceneObject.AddComponent<UIImage>();
        return (rt, rt.SceneObject.AddComponent<EventLog>());
    }

    [Fact]
    public void The_top_most_of_overlapping_elements_takes_the_press()
    {
        var (_, below) = Box("Below", canvas.Transform, new Vector2(500, 500), new Vector2(300, 300));
        var (_, above) = Box("Above", canvas.Transform, new Vector2(550, 550), new Vector2(300, 300));
        // Below covers 350 to 650 on both axes and Above 400 to 700, so (600, 600) is in both,
        // while (380, 380) further down is in Below only.
        fx.Tap(new Vector2(600, 600));
        Assert.Equal("down0,up0,click0", above.Presses);
        Assert.Equal("", below.Presses);

        // Where only the lower one is, it gets the press.
        fx.Tap(new Vector2(380, 380));
        Assert.Equal("down0,up0,click0", below.Presses);

        // Moving the lower one last in sibling order puts it on top.
        below.Transform.SetAsLastSibling();
        fx.Tap(new Vector2(600, 600));
        Assert.Equal("down0,up0,click0,down0,up0,click0", below.Presses);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_hit_first()
    {
        var top = UIFactory.Canvas("Top", sortingOrder: 5, matchWidthOrHeight: 0f);
        var (_, onTop) = Box("OnTop", top.Transform, new Vector2(400, 400), new Vector2(200, 200));
        // Under is created after OnTop, so a hit on OnTop cannot come from creation order; the
        // canvas's sorting order decides.
        var (_, under) = Box("Under", canvas.Transform, new Vector2(400, 400), new Vector2(200, 200));
        fx.Tap(new Vector2(400, 400));
        Assert.Equal("down0,up0,click0", onTop.Presses);
        Assert.Equal("", under.Presses);
    }

    [Fact]
    public void A_mask_hides_the_part_of_a_child_outside_it_from_pointers()
    {
        var (viewport, viewLog) = Box("Viewport", canvas.Transform, new Vector2(500, 500), new Vector2(200, 200));
        viewport.SceneObject.AddComponent<Mask>();
        // The child sticks out 200 units to the right of the mask.
        var (_, child) = Box("Child", viewport, new Vector2(200, 100), new Vector2(400, 100));
        // The viewport covers x 400 to 600 and the child x 400 to 800. At 550 both are there and
        // the child is in front; at 680 only the masked-off part of the child is, so neither log
        // changes.
        fx.Tap(new Vector2(550, 500));
        Assert.Equal("down0,up0,click0", child.Presses);
        fx.Tap(new Vector2(680, 500));
        Assert.Equal("down0,up0,click0", child.Presses);
        Assert.Equal("", viewLog.Presses);
    }

    [Fact]
    public void Canvas_groups_let_pointers_through_and_switch_controls_off()
    {
        var (_, below) = Box("Below", canvas.Transform, new Vector2(500, 500), new Vector2(300, 300));
        var button = UIFactory.Button(canvas.Transform, "Button", "Go");
        button.RectTransform!.Place(Vector2.Zero, new Vector2(500, 500), new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        fx.Tap(new Vector2(500, 500));
        Assert.Equal(1, clicks);

        var group = button.SceneObject.AddComponent<CanvasGroup>();
        // A group that is not interactable disables the button but still blocks the pointer, so
        // the tap is swallowed and Below gets nothing. Only switching off BlocksRaycasts lets the
        // tap through.
        group.Interactable = false;
        fx.Tap(new Vector2(500, 500));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal("", below.Presses);

        group.BlocksRaycasts = false;
        fx.Tap(new Vector2(500, 500));
        Assert.Equal("down0,up0,click0", below.Presses);

        // A graphic that is no raycast target lets pointers through as well.
        group.BlocksRaycasts = true;
        // The group is put back to normal first, so the raycast target flag alone explains why the
        // next tap passes the button.
        group.Interactable = true;
        button.GetComponent<UIImage>()!.RaycastTarget = false;
        fx.Tap(new Vector2(500, 500));
        Assert.Equal(1, clicks);
        Assert.Equal("down0,up0,click0,down0,up0,click0", below.Presses);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_object()
    {
        var button = UIFactory.Button(canvas.Transform, "Button", "Go");
        button.RectTransform!.Place(Vector2.Zero, new Vector2(300, 300), new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        fx.Touch(0, new Vector2(300, 300));
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        fx.MoveTo(0, new Vector2(900, 900));
        // The lift happens away from the button, so it ends the pressed state without a click.
        fx.Lift(0);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Normal, button.CurrentState);

        // Sliding off and back before letting go still clicks.
        fx.Touch(0, new Vector2(300, 300));
        fx.MoveTo(0, new Vector2(900, 900));
        fx.MoveTo(0, new Vector2(310, 310));
        fx.Lift(0);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Two_fingers_press_drag_and_click_independently()
    {
        var (_, buttonLog) = Box("Button", canvas.Transform, new Vector2(300, 300), new Vector2(200, 200));
        var (_, padLog) = Box("Pad", canvas.Transform, new Vector2(1400, 500), new Vector2(600, 600));

        fx.Touch(0, new Vector2(300, 300));
        fx.Touch(1, new Vector2(1400, 500));
        // Finger 1 drags the pad while finger 0 keeps holding the button.
        fx.DragTo(1, new Vector2(1400, 500), new Vector2(1500, 450), steps: 4);
        // The way of (100, -50) is split into 4 steps, and LastDelta holds the movement of the
        // last step alone, not the total.
        Assert.Equal(new Vector2(25, -12.5f), padLog.LastDelta);
        fx.Lift(0);
        fx.Lift(1);

        Assert.Equal("down0,up0,click0", buttonLog.Presses);
        // The pad took both the press and the drag, so its release still clicks; the events come in order.
        Assert.Equal("down1,begindrag1,drag1,up1,click1,enddrag1", padLog.Presses);
        Assert.Contains("enter1", padLog.Events);
        // Enter and exit show up in Events but not in Presses, which is why the sequence above
        // lacks them. The exit comes last, after the drag has ended.
        Assert.Equal("exit1", padLog.Events[^1]);
    }

    [Fact]
    public void A_drag_starts_only_after_the_threshold()
    {
        var (_, log) = Box("Pad", canvas.Transform, new Vector2(800, 500), new Vector2(600, 600));
        // A move of 5 pixels from the press starts no drag, and reaching 12 pixels does, so the
        // threshold has to stay between the two for this test to hold.
        fx.Touch(0, new Vector2(800, 500));
        fx.MoveTo(0, new Vector2(805, 500));
        Assert.DoesNotContain("begindrag0", log.Events);
        fx.MoveTo(0, new Vector2(812, 500));
        Assert.Contains("begindrag0", log.Events);
        fx.Lift(0);
        Assert.Equal("enddrag0", log.Presses.Split(',')[^1]);
    }

    [Fact]
    public void Events_go_to_the_nearest_parent_that_handles_them()
    {
        var (parent, parentLog) = Box("Parent", canvas.Transform, new Vector2(800, 500), new Vector2(400, 400));
        var icon = UIFactory.Create("Icon", parent).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        // The icon has an image but no EventLog, so it is hit and cannot handle the event, which
        // then goes up to the parent. Raycast still names the icon, and RaycastAll lists the hits
        // from front to back.
        icon.SceneObject.AddComponent<UIImage>();
        fx.Tap(new Vector2(800, 500));
        Assert.Equal("down0,up0,click0", parentLog.Presses);
        Assert.Equal(icon.SceneObject, EventSystem.Raycast(new Vector2(800, 500)));
        var all = new List<SceneObject>();
        EventSystem.RaycastAll(new Vector2(800, 500), all);
        Assert.Equal(new[] { icon.SceneObject, parent.SceneObject }, all);
    }

    [Fact]
    public void A_world_canvas_is_hit_through_its_camera()
    {
        var world = UIFactory.Create("Sign");
        var c = world.SceneObject.AddComponent<Canvas>();
        c.RenderMode = CanvasRenderMode.WorldSpace;
        c.WorldCamera = new PinholeCamera();
        world.SizeDelta = new Vector2(4, 2);
        // Turned a little about the vertical axis, so hits go through the plane, not the screen rectangle.
        world.LocalRotation = Rotations.Euler(new Vector3(0, 20, 0));
        // The size given here is only a start: Stretch below makes the panel fill the sign's 4 x 2
        // rectangle.
        var (_, log) = Box("Panel", world, Vector2.Zero, Vector2.One);
        log.Transform.SetParent(world, false);
        ((RectTransform)log.Transform).Stretch();
        // This camera projects just like the one given to the canvas, since the class holds
        // nothing but constants.
        var cam = new PinholeCamera();
        // The sign reaches 2 units to either side of its middle, so local x 1.5 is on it and 2.5
        // is off it. Both points go through the rotation and the camera to become screen
        // positions, and only the first tap may reach the log.
        var inside = world.TransformPoint(new Vector3(1.5f, 0.5f, 0));
        var outside = world.TransformPoint(new Vector3(2.5f, 0f, 0));
        var pIn = cam.WorldToScreenPoint(inside);
        var pOut = cam.WorldToScreenPoint(outside);
        fx.Tap(new Vector2(pIn.X, pIn.Y));
        fx.Tap(new Vector2(pOut.X, pOut.Y));
        Assert.Equal("down0,up0,click0", log.Presses);
        // Runs the projection backwards: the screen point has to lead back to the local point
        // (1.5, 0.5) it was made from.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(world, new Vector2(pIn.X, pIn.Y), out var local));
        Assert.Equal(1.5f, local.X, 3);
        Assert.Equal(0.5f, local.Y, 3);
    }

    [Fact]
    public void A_button_click_from_code_runs_its_listeners_and_copies_call_their_own_component()
    {
        var button = UIFactory.Button(canvas.Transform, "Button", "Go");
        var counter = button.SceneObject.AddComponent<ClickCounter>();
        button.OnClick.AddPersistentListener(counter, nameof(ClickCounter.Count));
        button.Click();
        Assert.Equal(1, counter.Clicks);

        // The listener was bound to the first button's counter. In the copy it has to point to the
        // copy's own counter, so the copy's click must leave the first count at 1.
        var copy = SceneObject.Instantiate(button.SceneObject, canvas.Transform);
        var copyCounter = copy.GetComponent<ClickCounter>()!;
        // Starting from 0 makes the check independent of the count the copy comes with.
        copyCounter.Clicks = 0;
        copy.GetComponent<Button>()!.Click();
        Assert.Equal(1, copyCounter.Clicks);
        Assert.Equal(1, counter.Clicks);

        button.Interactable = false;
        button.Click();
        Assert.Equal(1, counter.Clicks);
    }
}

/// <summary>A pinhole camera at z = -10 looking along +z, 800 pixels of focal length, centred on a 1920 x 1080 window.</summary>
public sealed class PinholeCamera : IUICamera
{
    private const float Focal = 800f;
    private static readonly Vector3 Eye = new(0, 0, -10);

    /// <summary>
    /// Offsets from the eye are divided by depth, which is returned as z. The point (1, 0, 0) is 10
    /// away, so it lands at 960 + 800 * 1 / 10 = 1040, 540. Points must lie in front of the eye,
    /// with z above -10.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var d = p - Eye;
        return new Vector3(960 + Focal * d.X / d.Z, 540 + Focal * d.Y / d.Z, d.Z);
    }

    /// <summary>
    /// Inverse of the projection: the direction has z 1, so pixel (1040, 540) gives (0.1, 0, 1),
    /// which meets the plane z = 0 at (1, 0, 0).
    /// </summary>
    public Ray ScreenPointToRay(Vector2 s) => new(Eye, new Vector3((s.X - 960) / Focal, (s.Y - 540) / Focal, 1));
}

/// <summary>
/// Target for a persistent listener, which finds Count by its name; the count is public so that a
/// test can read and reset it.
/// </summary>
public sealed class ClickCounter : Component
{
    public int Clicks;

    public void Count() => Clicks++;
}
