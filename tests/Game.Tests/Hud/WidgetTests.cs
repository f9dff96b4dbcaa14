/*
 * Tests the on-screen widgets (stick, aim pad, look pad, wheel and buttons) by moving simulated
 * fingers and reading the axes and buttons they write. The constructor sets up a canvas at scale
 * 1, so positions in widget space and touch space are the same numbers. Area and Child build the
 * rectangles, Stick and MakeWheel put a widget on them, and Touch moves a finger and steps one
 * frame. Results come back through the Controls facade, or from the widget itself for its angle
 * and the thumb's position.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Xunit;

namespace Game.Tests.Hud;

/// <summary>The on-screen widgets driven by simulated fingers on a canvas of one unit per pixel.</summary>
public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 1f / 60f);
    private readonly RectTransform root;

    public WidgetTests()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        root = UIFactory.Create("Root", canvas.Transform);
        root.Stretch();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Anchored at the parent's lower left corner with its pivot in the middle, so centre can be
    /// given in the same coordinates as a touch.
    /// </summary>
    private RectTransform Area(string name, Vector2 centre, Vector2 size)
    {
        var rt = UIFactory.Create(name, root);
        rt.Place(Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        rt.SceneObject.AddComponent<UIImage>().Color = Color.Clear;
        return rt;
    }

    private static RectTransform Child(RectTransform parent, string name, float size)
    {
        var rt = UIFactory.Create(name, parent);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        return rt;
    }

    /// <summary>
    /// The area reaches 200 px to each side of centre, and the 200 px base has a radius of 100,
    /// equal to MovementRange, so the thumb's limit lies on the rim of the base.
    /// </summary>
    private Joystick Stick(Vector2 centre)
    {
        var area = Area("Stick", centre, new Vector2(400f, 400f));
        var stick = area.SceneObject.AddComponent<Joystick>();
        stick.Base = Child(area, "Base", 200f);
        stick.Thumb = Child(area, "Thumb", 80f);
        stick.MovementRange = 100;
        return stick;
    }

    /// <summary>
    /// Steps a frame on each call, so two calls in a row are two frames. Tests that need another
    /// frame time call SimulatedInput and fx.Step themselves.
    /// </summary>
    private void Touch(int finger, Vector2 at, bool begin = false)
    {
        if (begin) SimulatedInput.BeginTouch(finger, at);
        else SimulatedInput.MoveTouch(finger, at);
        fx.Step();
    }

    /// <summary>
    /// Columns are the finger offset, the two axis values and the thumb's distance. Axes are
    /// limited one by one, the thumb by its length: an offset of 120, 120 gives 1 on both axes,
    /// while the thumb stops at 100 and not at 170. For -30, 60 nothing is limited and the distance
    /// is the root of 900 + 3600, or 67.08.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0.5f, 0f, 50f)]
    [InlineData(250f, 0f, 1f, 0f, 100f)]
    [InlineData(-30f, 60f, -0.3f, 0.6f, 67.08f)]
    [InlineData(120f, 120f, 1f, 1f, 100f)]
    public void The_stick_divides_the_offset_by_its_range_and_stops_the_thumb_at_the_rim(float dx, float dy, float h, float v, float thumbDistance)
    {
        var stick = Stick(new Vector2(300f, 300f));
        fx.Step();
        // The press is 20, 10 away from the stick's centre. The base moves under the finger, so
        // offsets count from this point, and it returns to 300, 300 on release.
        var down = new Vector2(320f, 310f);
        Touch(0, down, begin: true);
        Touch(0, down + new Vector2(dx, dy));
        Assert.Equal(h, Controls.GetAxis("Horizontal"), 3);
        Assert.Equal(v, Controls.GetAxis("Vertical"), 3);
        var offset = stick.Thumb!.Position - stick.Base!.Position;
        Assert.Equal(thumbDistance, new Vector2(offset.X, offset.Y).Length(), 1);
        Assert.Equal(down.X, stick.Base.Position.X, 2);

        SimulatedInput.EndTouch(0);
        fx.Step();
        Assert.Equal(0f, Controls.GetAxis("Horizontal"));
        Assert.Equal(new Vector2(300f, 300f), new Vector2(stick.Base.Position.X, stick.Base.Position.Y));
    }

    [Fact]
    public void The_stick_shapes_its_output_with_the_response_curve_and_writes_only_its_axes()
    {
        var stick = Stick(new Vector2(300f, 300f));
        stick.InputModefaer = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.25f, 0f), new Keyframe(1f, 1f));
        stick.axesToUse = AxisOption.OnlyHorizontal;
        // AddComponent already enabled the stick with its default axes; turning it off and on
        // makes it register again with the horizontal axis alone.
        stick.Enabled = false;
        stick.Enabled = true;
        fx.Step();
        Touch(0, new Vector2(300f, 300f), begin: true);
        // The x offset is 20 of 100, or 0.2, inside the flat part that ends at 0.25. The whole
        // offset is over 80 px long, so the curve must be applied to an axis and not to the
        // length.
        Touch(0, new Vector2(320f, 380f));
        Assert.True(MathF.Abs(Controls.GetAxis("Horizontal")) < 0.01f, "inside the curve's flat start");
        Assert.False(VirtualInput.AxisExists("Vertical"));
        Touch(0, new Vector2(240f, 300f));
        // An input of 0.6 lies past the flat part, where a straight line would give 0.35 / 0.75,
        // about 0.47. The loose bound leaves room for the curve's shape, and the sign must survive
        // the shaping.
        Assert.True(Controls.GetAxis("Horizontal") < -0.4f);
    }

    /// <summary>
    /// The expected value is (|offset| / 100 - limit) / (1 - limit) with the sign put back, so a
    /// limit of 0.2 and an offset of 60 give 0.4 / 0.8 = 0.5. An offset of -140 is held at -1.
    /// Limits of 1 and -0.1 give 0, which also avoids dividing by zero at 1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 20f, 0f)]
    [InlineData(0.2f, 60f, 0.5f)]
    [InlineData(0.2f, 100f, 1f)]
    [InlineData(0.2f, -140f, -1f)]
    [InlineData(0f, 30f, 0.3f)]
    [InlineData(1f, 100f, 0f)]
    [InlineData(-0.1f, 100f, 0f)]
    public void The_aim_pad_has_a_dead_zone_of_its_limit_and_maps_the_rest_to_one(float limit, float offset, float expected)
    {
        var pad = Area("Pad", new Vector2(900f, 300f), new Vector2(200f, 200f)).SceneObject.AddComponent<JoyPad>();
        pad.MovementRange = 100;
        pad.JoySensitivityLimit = limit;
        Assert.Equal(expected, pad.JoystickValue(new Vector2(offset, 0f)).X, 4);
    }

    [Fact]
    public void The_look_pad_gives_the_movement_of_a_frame_as_a_share_of_the_longer_screen_side()
    {
        var pad = Area("Look", new Vector2(960f, 360f), new Vector2(640f, 720f)).SceneObject.AddComponent<TouchPad>();
        pad.HorizontalAxisName = "Horizontal_R";
        pad.VerticalAxisName = "Vertical_R";
        pad.Sensitivity = 2f;
        // The axis names were set after the pad was enabled, so it is enabled again to register
        // under them.
        pad.Enabled = false;
        pad.Enabled = true;
        fx.Step();
        Touch(0, new Vector2(900f, 300f), begin: true);
        fx.Step();
        Assert.Equal(0f, Controls.GetAxis("Horizontal_R"));
        Touch(0, new Vector2(900f + 128f, 300f - 64f));
        // With a longer side of 1280 px, 128 px is a share of 0.1 and -64 px a share of -0.05,
        // both then doubled by Sensitivity. The next frame reads 0 because the finger, though
        // still down, has not moved.
        Assert.Equal(0.1f * 2f, Controls.GetAxis("Horizontal_R"), 4);
        Assert.Equal(-0.05f * 2f, Controls.GetAxis("Vertical_R"), 4);
        fx.Step();
        Assert.Equal(0f, Controls.GetAxis("Horizontal_R"), 4);
    }

    private Wheel MakeWheel()
    {
        var area = Area("Wheel", new Vector2(300f, 300f), new Vector2(400f, 400f));
        var wheel = area.SceneObject.AddComponent<Wheel>();
        wheel.WheelImage = Child(area, "WheelImage", 200f);
        wheel.WheelMoveSmoothness = 1f;
        return wheel;
    }

    [Fact]
    public void Turning_the_wheel_a_quarter_counter_clockwise_gives_90_degrees_and_it_returns_in_physics_steps()
    {
        var wheel = MakeWheel();
        fx.Step();
        var c = new Vector2(300f, 300f);
        Touch(0, c + new Vector2(100f, 0f), begin: true);
        // Ten moves of 9 degrees stay well below the quarter turn at which a step is ignored.
        // Frames of zero length keep time-based return out of the measured angle.
        for (int i = 1; i <= 10; i++)
        {
            float a = i / 10f * MathF.PI / 2f;
            SimulatedInput.MoveTouch(0, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 100f);
            fx.Step(0f);
        }
        Assert.Equal(90f, wheel.Angle, 2);
        Assert.Equal(90f / 540f, Controls.GetAxis("Horizontal"), 4);
        // A step over the hub (more than a quarter turn at once) turns nothing.
        Touch(0, c + new Vector2(-100f, -10f));
        // The finger went from 90 to about 185.7 degrees around the hub, a turn of 95.7 in one
        // step, so the angle stays.
        Assert.Equal(90f, wheel.Angle, 2);

        SimulatedInput.EndTouch(0);
        fx.Step(0f);
        fx.Step(0.02f);
        // One physics step of 0.02 s at a smoothness of 1 takes off 2 percent, from 90 to 88.2
        // degrees, and the axis follows the new angle.
        Assert.Equal(90f * 0.98f, wheel.Angle, 2);
        Assert.Equal(wheel.Angle / 540f, Controls.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void A_touch_at_the_wheel_centre_leaves_the_angle_and_the_axis_finite_and_unchanged()
    {
        var wheel = MakeWheel();
        fx.Step();
        var c = new Vector2(300f, 300f);
        // A press exactly on the centre has a zero-length direction, from which no angle can be
        // taken; the moves after it stay within about 1.1 px of the hub.
        Touch(0, c, begin: true);
        Touch(0, c + new Vector2(0.5f, 0.5f));
        Touch(0, c + new Vector2(-1f, 0.5f));
        Assert.Equal(0f, wheel.Angle);
        Assert.True(float.IsFinite(Controls.GetAxis("Horizontal")));
        Assert.Equal(0f, Controls.GetAxis("Horizontal"));
    }

    [Fact]
    public void Losing_the_window_focus_puts_every_held_widget_at_rest()
    {
        var stick = Stick(new Vector2(300f, 300f));
        var pedals = root.SceneObject.AddComponent<ControlButtonManager>();
        var fire = Area("Fire", new Vector2(1100f, 200f), new Vector2(120f, 120f));
        fire.SceneObject.AddComponent<VirtualButtonHandler>().ButtonName = "Fire";
        fx.Step();
        Touch(0, new Vector2(300f, 300f), begin: true);
        Touch(0, new Vector2(360f, 300f));
        Touch(1, new Vector2(1100f, 200f), begin: true);
        pedals.SetAxis(1f);
        Assert.Equal(0.6f, Controls.GetAxis("Horizontal"), 3);
        Assert.True(Controls.GetButton("Fire"));
        Assert.Equal(1f, Controls.GetAxis("Vertical"));

        // No finger is lifted and no frame is stepped after this call, so the widgets must let go
        // in response to the notification itself, while the touches are still down.
        fx.Host.Loop.NotifyPause(true);
        Assert.Equal(0f, Controls.GetAxis("Horizontal"));
        Assert.Equal(0f, Controls.GetAxis("Vertical"));
        Assert.False(Controls.GetButton("Fire"));
        Assert.Equal(stick.Base!.Position, stick.Thumb!.Position);
    }
}
