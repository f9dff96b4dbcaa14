/*
 * Checks toggles, sliders and scroll views by driving them with simulated touches and mouse input.
 * The UI fixture supplies the input and the frames, and one canvas built on top of it holds the
 * controls of a test. The helpers Group and List build their controls and then step a frame, so
 * that group rules and layout are settled before a test reads positions or aims a tap.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly UIFixture fx = new();
    private readonly Canvas canvas;

    public ControlTests()
    {
        // Built here because field initializers run before the constructor body, so the fixture
        // already exists when the canvas is made.
        canvas = UIFactory.Canvas("Canvas", matchWidthOrHeight: 0f);
    }

    public void Dispose() => fx.Dispose();

    private (ToggleGroup Group, Toggle[] Toggles, List<string> Changes) Group(bool allowSwitchOff)
    {
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var changes = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var t = UIFactory.Toggle(canvas.Transform, "T" + i, "Option " + i);
            t.RectTransform!.Place(Vector2.Zero, new Vector2(300, 200 + 100 * i), new Vector2(360, 64));
            // A for loop shares one variable among its closures; without this copy, the listeners
            // would all report index 3.
            int index = i;
            // Listening starts before the group is assigned, so a switch the group makes by itself
            // lands in the list too. A test that counts later changes clears the list first.
            t.OnValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
            t.Group = group;
            toggles[i] = t;
        }
        fx.Step();
        return (group, toggles, changes);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on_and_switches_the_others_off()
    {
        var (group, toggles, changes) = Group(allowSwitchOff: false);
        // Without a toggle on, the group turns the first on.
        Assert.True(toggles[0].IsOn);
        changes.Clear();

        fx.Tap(UIFixture.Center(toggles[2].RectTransform!));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // The toggle that goes off reports before the one that goes on, and the untouched one
        // stays silent.
        Assert.Equal(new[] { "0:False", "2:True" }, changes);

        // Tapping the one that is on cannot switch the last one off.
        changes.Clear();
        fx.Tap(UIFixture.Center(toggles[2].RectTransform!));
        Assert.True(toggles[2].IsOn);
        Assert.Empty(changes);

        // The group rule still applies without notification: toggle 2 goes off, and neither change
        // reaches the listeners.
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        Assert.Empty(changes);
        Assert.Same(toggles[1], group.GetFirstActiveToggle());
    }

    [Fact]
    public void A_toggle_group_that_allows_switching_off_can_end_with_none_on()
    {
        var (group, toggles, _) = Group(allowSwitchOff: true);
        // When switching off is allowed, the group leaves its toggles off at the start instead of
        // turning on the first.
        Assert.False(group.AnyTogglesOn());
        toggles[1].IsOn = true;
        toggles[1].IsOn = false;
        Assert.False(group.AnyTogglesOn());
        toggles[0].IsOn = true;
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The value is min + (max - min) * at, rounded when whole numbers are asked for: 10 * 0.27 =
    /// 2.7 gives 3, and 1 + 4 * 0.6 = 3.4 also gives 3. The last case presses the right edge and
    /// must reach max.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 10f, 0.25f, 2.5f)]
    [InlineData(true, 0f, 10f, 0.27f, 3f)]
    [InlineData(true, 1f, 5f, 0.6f, 3f)]
    [InlineData(false, -1f, 1f, 1f, 1f)]
    public void Pressing_a_slider_track_sets_the_value_at_the_pointer_in_whole_steps_when_asked(bool whole, float min, float max, float at, float expected)
    {
        var slider = UIFactory.Slider(canvas.Transform, "Slider", min, max, min);
        slider.RectTransform!.Place(Vector2.Zero, new Vector2(960, 540), new Vector2(1000, 48));
        slider.WholeNumbers = whole;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        fx.Step();
        var r = slider.RectTransform!.WorldRect;
        fx.Tap(new Vector2(r.X + r.Width * at, r.Center.Y));
        Assert.Equal(expected, slider.Value, 4);
        // One entry means the press notified once and the release added nothing. The rounding
        // removes float noise from the pointer position.
        Assert.Equal(new[] { expected }, values.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Dragging_a_slider_handle_moves_the_value_and_the_fill_follows()
    {
        var slider = UIFactory.Slider(canvas.Transform, "Slider", 0f, 100f, 50f);
        slider.RectTransform!.Place(Vector2.Zero, new Vector2(960, 540), new Vector2(1000, 48), new Vector2(0.5f, 0.5f));
        fx.Step();
        var handle = UIFixture.Center(slider.HandleRect!);
        Assert.Equal(960, handle.X, 1);
        // Grabbing the handle off its centre does not make the value jump.
        fx.Touch(0, handle + new Vector2(10, 0));
        Assert.Equal(50f, slider.Value, 3);
        // The drag covers 200 of the track's 1000 units, which is 20 of 100, so 50 becomes 70. The
        // grab offset of 10 is in both end points and cancels out.
        fx.DragTo(0, handle + new Vector2(10, 0), handle + new Vector2(210, 0));
        fx.Lift(0);
        Assert.Equal(70f, slider.Value, 1);
        Assert.Equal(0.7f, slider.FillRect!.AnchorMax.X, 3);

        // The silent setter clamps to the range as well, so 500 ends at 100.
        slider.SetValueWithoutNotify(500f);
        Assert.Equal(100f, slider.Value);
    }

    private ScrollRect List(int rows)
    {
        var scroll = UIFactory.ScrollView(canvas.Transform, "List");
        scroll.RectTransform().Place(Vector2.Zero, new Vector2(960, 540), new Vector2(600, 400));
        for (int i = 0; i < rows; i++)
        {
            var row = UIFactory.Button(scroll.Content!, "Row" + i, "Row " + i);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 80;
        }
        // Layout must run once before the content's size and the row positions mean anything.
        fx.Step();
        return scroll;
    }

    [Fact]
    public void A_flung_scroll_view_glides_slows_and_stops()
    {
        var scroll = List(20);
        // Twenty rows of 80, 19 gaps of 8 and a further 8 make 1760, far more than the 400 high
        // view, so there is room to glide.
        Assert.Equal(20 * 80 + 19 * 8 + 8, scroll.Content!.Size.Y, 1);
        var start = UIFixture.Center(scroll.RectTransform());
        fx.Touch(0, start);
        for (int i = 1; i <= 4; i++) fx.MoveTo(0, start + new Vector2(0, 40 * i));
        // Lifting straight after the last move leaves the finger's speed with the content.
        fx.Lift(0);
        float speed = scroll.Velocity.Y;
        Assert.True(speed > 500f, $"speed {speed}");
        float y = scroll.Content.AnchoredPosition.Y;
        fx.Step();
        Assert.True(scroll.Content.AnchoredPosition.Y > y, "the content keeps moving after the release");

        int frames = 0;
        // The limit ends the loop if the content never settles; the velocity check after it then
        // fails instead of the test hanging.
        while (scroll.Velocity != Vector2.Zero && frames < 600)
        {
            fx.Step();
            frames++;
        }
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // At least 30 frames of gliding shows that the speed fades gradually and is not cut off at
        // release.
        Assert.InRange(frames, 30, 600);
        var stopped = scroll.Content.AnchoredPosition;
        fx.RunFrames(10);
        Assert.Equal(stopped, scroll.Content.AnchoredPosition);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void An_elastic_scroll_view_springs_back_inside_its_bounds()
    {
        var scroll = List(10);
        var start = UIFixture.Center(scroll.RectTransform());
        scroll.VerticalNormalizedPosition = 1f;
        fx.Step();
        // The resting position is read after a frame at the top and serves as the reference for
        // both the pull and the return.
        float top = scroll.Content!.AnchoredPosition.Y;
        // Pull down past the top edge: the content follows, but less than the finger.
        fx.Touch(0, start);
        fx.DragTo(0, start, start - new Vector2(0, 300), steps: 6);
        float pulled = top - scroll.Content.AnchoredPosition.Y;
        // Anything below 300 shows resistance, and at least 20 shows that the content does give
        // way.
        Assert.InRange(pulled, 20f, 299f);
        fx.Lift(0);
        fx.RunFrames(120);
        Assert.Equal(top, scroll.Content.AnchoredPosition.Y, 0);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Dragging_a_row_scrolls_the_list_instead_of_clicking_the_row()
    {
        var scroll = List(10);
        var row = scroll.Content!.GetChild(1).SceneObject.GetComponent<Button>()!;
        int clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        var at = UIFixture.Center(row.RectTransform!);
        fx.Touch(0, at);
        fx.DragTo(0, at, at + new Vector2(0, 60));
        fx.Lift(0);
        Assert.Equal(0, clicks);
        Assert.True(scroll.Velocity.Y > 0f);
        // Ends the glide left by the drag; otherwise the row could move away between working out
        // its centre and the tap. The centre is computed again because the drag has moved the row.
        scroll.StopMovement();
        fx.Tap(UIFixture.Center(row.RectTransform!));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_wheel_and_the_scroll_bar_move_the_list()
    {
        var scroll = List(20);
        scroll.VerticalNormalizedPosition = 1f;
        fx.Step();
        // The pointer is placed over the list first, so that the wheel has a control beneath it to
        // act on.
        SimulatedInput.MoveMouse(UIFixture.Center(scroll.RectTransform()));
        SimulatedInput.Scroll(new Vector2(0, -2));
        fx.RunFrames(2);
        Assert.True(scroll.VerticalNormalizedPosition < 1f);
        Assert.Equal(1f - scroll.VerticalNormalizedPosition, 1f - scroll.VerticalScrollbar!.Value, 3);

        // Now the other direction: setting the bar must move the list, to its very end at 0.
        scroll.VerticalScrollbar.Value = 0f;
        fx.Step();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }
}

internal static class ComponentRect
{
    /// <summary>
    /// Saves a cast for components such as ScrollRect. It throws InvalidCastException when the
    /// component sits on an object with a plain transform.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
