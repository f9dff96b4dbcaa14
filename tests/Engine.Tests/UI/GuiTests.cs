/*
 * Drives immediate-mode GUI controls with simulated input and checks what they return. A test puts
 * its controls in the probe's Draw delegate, which OnGui runs while the fixture steps frames, and
 * keeps returned values in captured locals that the next pass hands back in. Simulated input
 * therefore needs a step before its effect can be asserted. The fixture comes from a field
 * initialiser, so it exists before the constructor creates the probe's scene object.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Runs a test's GUI code in the GUI pass.</summary>
public sealed class GuiProbe : Component
{
    /// <summary>
    /// While this is null, OnGui draws nothing; assigning it again replaces the controls from the
    /// next pass on.
    /// </summary>
    public Action? Draw;

    protected override void OnGui() => Draw?.Invoke();
}

public sealed class GuiTests : IDisposable
{
    private readonly UIFixture fx = new(1280, 720);
    private readonly GuiProbe probe;

    public GuiTests()
    {
        probe = new SceneObject("Gui").AddComponent<GuiProbe>();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>Moves the mouse to a GUI point (top-left origin).</summary>
    private static void MouseAt(float x, float y) => SimulatedInput.MoveMouse(Gui.GuiToScreen(new Vector2(x, y)));

    /// <summary>
    /// Hover, press and release each get a frame of their own, so the control sees the pointer
    /// arrive before the button goes down, and sees down and up as separate changes.
    /// </summary>
    private void Click(float x, float y)
    {
        MouseAt(x, y);
        fx.Step();
        SimulatedInput.PressMouse();
        fx.Step();
        SimulatedInput.ReleaseMouse();
        fx.Step();
    }

    [Fact]
    public void A_button_reports_a_click_once_and_only_when_released_over_it()
    {
        int clicks = 0;
        probe.Draw = () =>
        {
            if (Gui.Button(new Rect(100, 100, 200, 40), "Save")) clicks++;
        };
        Click(150, 120);
        Assert.Equal(1, clicks);
        fx.RunFrames(3);
        Assert.Equal(1, clicks);

        MouseAt(150, 120);
        fx.Step();
        // The press lands on the button, which ends at x 300 and y 140; the release at (600, 600)
        // is outside it, so the count stays 1.
        SimulatedInput.PressMouse();
        fx.Step();
        MouseAt(600, 600);
        fx.Step();
        SimulatedInput.ReleaseMouse();
        fx.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_toggle_flips_and_a_slider_follows_the_dragged_mouse()
    {
        bool on = false;
        float value = 0f;
        probe.Draw = () =>
        {
            on = Gui.Toggle(new Rect(10, 10, 200, 24), on, "Show transitions");
            value = Gui.HorizontalSlider(new Rect(10, 50, 212, 20), value, 0f, 2f);
        };
        Click(20, 20);
        Assert.True(on);

        // The slider is 212 wide from x 10, and the asserts put value 0 at x 16 and value 1 at x
        // 116. So 100 units of travel make half of the range 0 to 2, and the full 200 leave 6 at
        // either end.
        MouseAt(16, 60);
        fx.Step();
        SimulatedInput.PressMouse();
        fx.Step();
        Assert.Equal(0f, value, 3);
        MouseAt(116, 60);
        fx.Step();
        Assert.Equal(1f, value, 2);
        // Past the end the value stays at the bound.
        MouseAt(900, 60);
        fx.Step();
        Assert.Equal(2f, value, 3);
        SimulatedInput.ReleaseMouse();
        fx.Step();
    }

    [Fact]
    public void A_text_field_takes_typed_text_while_focused_and_holds_the_keyboard()
    {
        string text = "1.5";
        probe.Draw = () => text = Gui.TextField(new Rect(10, 10, 200, 24), text);
        Click(50, 20);
        Assert.True(Gui.HasKeyboardFocus);
        SimulatedInput.TypeText("0x");
        fx.Step();
        // Typing has made the text 1.50x, and the backspace takes the x off again.
        SimulatedInput.TapKey(Key.Backspace);
        fx.RunFrames(2);
        Assert.Equal("1.50", text);
        // While typing, the desktop controls ignore the keys.
        SimulatedInput.PressKey(Key.D);
        fx.Step();
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        SimulatedInput.ReleaseKey(Key.D);
        SimulatedInput.TapKey(Key.Enter);
        fx.RunFrames(2);
        Assert.False(Gui.HasKeyboardFocus);
    }

    [Fact]
    public void A_layout_row_gives_the_label_its_width_and_the_slider_the_rest()
    {
        Rect labelRect = default, sliderRect = default, second = default;
        probe.Draw = () =>
        {
            GuiLayout.BeginArea(new Rect(20, 20, 400, 300));
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("distance", 130);
            labelRect = LastRect();
            GuiLayout.HorizontalSlider(3f, 0f, 10f);
            sliderRect = LastRect();
            GuiLayout.EndHorizontal();
            GuiLayout.Button("Below");
            second = LastRect();
            GuiLayout.EndArea();
        };
        fx.RunFrames(2);
        Assert.Equal(130f, labelRect.Width);
        // Of the row's 400 units, 130 go to the label and 4 to spacing, which leaves 266 for the
        // slider.
        Assert.Equal(400f - 130f - 4f, sliderRect.Width, 1);
        Assert.Equal(labelRect.XMax + 4f, sliderRect.X, 1);
        Assert.True(second.Y >= MathF.Max(labelRect.YMax, sliderRect.YMax));
        Assert.Equal(400f, second.Width);
    }

    private static Rect LastRect() => Gui.LastRect;

    [Fact]
    public void A_window_is_dragged_by_its_title_and_blocks_the_canvases_below()
    {
        var rect = new Rect(100, 100, 300, 200);
        GuiWindowFunction contents = _ => GuiLayout.Label("inside");
        probe.Draw = () => rect = Gui.Window(7, rect, contents, "Camera");
        var canvas = UIFactory.Canvas("Canvas", matchWidthOrHeight: 0f);
        var button = UIFactory.Button(canvas.Transform, "Under", "Under");
        button.RectTransform!.Stretch();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        fx.Step();

        MouseAt(150, 110);
        fx.Step();
        SimulatedInput.PressMouse();
        fx.Step();
        // The mouse moves by (100, 50) from its press on the title, which takes the window from
        // (100, 100) to (200, 150). The canvas button is stretched behind it, so a press that fell
        // through would show up in clicks.
        MouseAt(250, 160);
        fx.Step();
        SimulatedInput.ReleaseMouse();
        fx.Step();
        Assert.Equal(new Rect(200, 150, 300, 200), rect);
        Assert.Equal(0, clicks);

        // The window now ends at x 500 and y 350, so this point is clear of it and the canvas
        // button gets the click.
        Click(1000, 600);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_layout_scroll_view_scrolls_with_the_wheel_within_its_content()
    {
        var scroll = Vector2.Zero;
        probe.Draw = () =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 300, 200));
            scroll = GuiLayout.BeginScrollView(scroll);
            for (int i = 0; i < 30; i++) GuiLayout.Label("Row " + i, height: 20);
            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
        };
        fx.RunFrames(2);
        MouseAt(100, 100);
        SimulatedInput.Scroll(new Vector2(0, -3));
        fx.RunFrames(2);
        // A scroll of -3 moves the view down by 120, or 40 for each unit. The 30 further scrolls
        // ask for 3600 more, so the last assert shows the clamp at 516.
        Assert.Equal(120f, scroll.Y, 1);
        for (int i = 0; i < 30; i++)
        {
            SimulatedInput.Scroll(new Vector2(0, -3));
            fx.Step();
        }
        // 30 rows of 20 with 4 between make 716; the view shows 200 of them.
        Assert.Equal(30 * 20 + 29 * 4 - 200, scroll.Y, 1);
    }

    [Fact]
    public void Controls_called_outside_the_gui_pass_do_nothing()
    {
        Assert.False(Gui.InPass);
        Assert.False(Gui.Button(new Rect(0, 0, 10, 10), "x"));
        // The value 3 comes back as it was although the range ends at 1: outside the pass the
        // slider does not clamp either.
        Assert.Equal(3f, Gui.HorizontalSlider(new Rect(0, 0, 10, 10), 3f, 0f, 1f));
        probe.Draw = () => GuiLayout.BeginHorizontal();
        fx.Step();
        Assert.True(fx.Logs.Contains("begun and not ended", LogLevel.Error));
    }
}
