/*
 * Drives simulated keyboard, mouse, touch and gamepad input through a headless engine and checks
 * what the input readers report. Each test queues events with SimulatedInput, calls fx.Step() to
 * run a frame, and only then reads Keyboard, Mouse, Touches, Gamepad or DeviceAxes. The number of
 * steps between an event and an assertion is therefore part of what is tested: an extra step would
 * move an edge or a delta out of view.
 */
using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Input;

public sealed class DeviceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts its own host
    /// here and Dispose ends it.
    /// </summary>
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_key_goes_down_and_up_for_exactly_one_frame_each()
    {
        SimulatedInput.PressKey(Key.W);
        fx.Step();
        Assert.True(Keyboard.WentDown(Key.W));
        Assert.True(Keyboard.IsHeld(Key.W));
        // With no new event, this step ends the WentDown edge but keeps the key held, which
        // separates the edge from the state.
        fx.Step();
        Assert.False(Keyboard.WentDown(Key.W));
        Assert.True(Keyboard.IsHeld(Key.W));
        SimulatedInput.ReleaseKey(Key.W);
        fx.Step();
        Assert.True(Keyboard.WentUp(Key.W));
        Assert.False(Keyboard.IsHeld(Key.W));
        fx.Step();
        Assert.False(Keyboard.WentUp(Key.W));
    }

    [Fact]
    public void A_tap_between_two_frames_is_down_in_one_frame_and_up_in_the_next()
    {
        SimulatedInput.TypeText("hi");
        // Press and release are queued together, yet the release is reported one frame later, so a
        // reader that polls once a frame sees both edges.
        SimulatedInput.TapKey(Key.Space);
        fx.Step();
        Assert.True(Keyboard.WentDown(Key.Space));
        Assert.False(Keyboard.WentUp(Key.Space));
        Assert.Equal("hi", Keyboard.TypedText);
        fx.Step();
        Assert.True(Keyboard.WentUp(Key.Space));
        Assert.Equal("", Keyboard.TypedText);
    }

    [Fact]
    public void Mouse_position_delta_buttons_and_wheel_are_per_frame()
    {
        // The first move has a frame of its own, so the next delta is measured from (100, 200):
        // (130 - 100, 180 - 200) = (30, -20).
        SimulatedInput.MoveMouse(new Vector2(100, 200));
        fx.Step();
        SimulatedInput.MoveMouse(new Vector2(130, 180));
        SimulatedInput.PressMouse(MouseButton.Right);
        SimulatedInput.Scroll(new Vector2(0, 1));
        fx.Step();
        Assert.Equal(new Vector2(130, 180), Mouse.Position);
        Assert.Equal(new Vector2(30, -20), Mouse.Delta);
        Assert.True(Mouse.WentDown(MouseButton.Right));
        Assert.Equal(new Vector2(0, 1), Mouse.ScrollDelta);
        // The axes are scaled readings of the raw values: 30 units of movement read as 3, and one
        // wheel notch as 0.1.
        Assert.Equal(3f, DeviceAxes.GetAxis(DeviceAxes.MouseX), 4);
        Assert.Equal(0.1f, DeviceAxes.GetAxis(DeviceAxes.MouseScrollWheel), 4);
        Assert.True(DeviceAxes.GetButton("Fire2"));
        fx.Step();
        Assert.Equal(Vector2.Zero, Mouse.Delta);
        Assert.Equal(Vector2.Zero, Mouse.ScrollDelta);
        Assert.True(Mouse.IsHeld(MouseButton.Right));
    }

    [Fact]
    public void The_left_mouse_button_is_finger_zero()
    {
        SimulatedInput.MoveMouse(new Vector2(50, 60));
        SimulatedInput.PressMouse();
        fx.Step();
        // Assert.Single also fails on zero or several touches, so this proves that the press made
        // one finger and no more.
        var t = Assert.Single(Enumerable.Range(0, Touches.Count).Select(Touches.Get));
        Assert.Equal((0, TouchPhase.Began, new Vector2(50, 60)), (t.FingerId, t.Phase, t.Position));
        fx.Step();
        Assert.Equal(TouchPhase.Stationary, Touches.Get(0).Phase);
        SimulatedInput.MoveMouse(new Vector2(70, 60));
        fx.Step();
        Assert.Equal((TouchPhase.Moved, new Vector2(20, 0)), (Touches.Get(0).Phase, Touches.Get(0).DeltaPosition));
        SimulatedInput.ReleaseMouse();
        fx.Step();
        Assert.Equal(TouchPhase.Ended, Touches.Get(0).Phase);
        // The start position stays at the press point (50, 60) although the finger has since moved
        // to (70, 60).
        Assert.Equal(new Vector2(50, 60), Touches.Get(0).StartPosition);
        fx.Step();
        Assert.Equal(0, Touches.Count);
    }

    [Fact]
    public void Holding_the_pinch_key_adds_a_second_finger_mirrored_about_the_press_point()
    {
        SimulatedInput.MoveMouse(new Vector2(500, 500));
        SimulatedInput.PressMouse();
        fx.Step();
        SimulatedInput.PressKey(Touches.PinchKey);
        fx.Step();
        Assert.Equal(2, Touches.Count);
        Assert.True(Touches.TryGetById(1, out var second));
        Assert.Equal(TouchPhase.Began, second.Phase);
        SimulatedInput.MoveMouse(new Vector2(560, 520));
        fx.Step();
        Touches.TryGetById(0, out var first);
        Touches.TryGetById(1, out second);
        // The second finger is the first reflected through the press point: 2 * (500, 500) - (560,
        // 520) = (440, 480). The press point is thus the midpoint, and the gap between the fingers
        // is twice the first one's distance from it.
        Assert.Equal(new Vector2(440, 480), second.Position);
        Assert.Equal(Vector2.Distance(first.Position, second.Position), 2f * Vector2.Distance(first.Position, new Vector2(500, 500)), 3);
        SimulatedInput.ReleaseKey(Touches.PinchKey);
        fx.Step();
        Touches.TryGetById(1, out second);
        Assert.Equal(TouchPhase.Ended, second.Phase);
        Assert.True(Touches.TryGetById(0, out first));
        // Only the mirrored finger ends. Finger zero goes on because the mouse button is still
        // down, and it is stationary because the mouse did not move this frame.
        Assert.Equal(TouchPhase.Stationary, first.Phase);
    }

    [Fact]
    public void Simulated_fingers_have_phases_in_the_order_they_went_down_and_count_quick_taps()
    {
        SimulatedInput.BeginTouch(5, new Vector2(10, 10));
        fx.Step();
        SimulatedInput.BeginTouch(2, new Vector2(20, 20));
        SimulatedInput.MoveTouch(5, new Vector2(15, 10));
        fx.Step();
        // The index follows the order of going down, not the finger id, so 5 comes before 2. The
        // order also holds below, where finger 2 is cancelled before finger 5 is ended.
        Assert.Equal(new[] { 5, 2 }, new[] { Touches.Get(0).FingerId, Touches.Get(1).FingerId });
        Assert.Equal(new[] { TouchPhase.Moved, TouchPhase.Began }, new[] { Touches.Get(0).Phase, Touches.Get(1).Phase });
        SimulatedInput.CancelTouch(2);
        SimulatedInput.EndTouch(5);
        fx.Step();
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Canceled }, new[] { Touches.Get(0).Phase, Touches.Get(1).Phase });
        fx.Step();
        Assert.Equal(0, Touches.Count);

        // A second tap right after the first at the same place counts 2.
        SimulatedInput.BeginTouch(5, new Vector2(15, 12));
        // The new touch is 2 units from where finger 5 lifted at (15, 10), and the count is
        // already 2 in the frame it begins.
        fx.Step();
        Assert.Equal(2, Touches.Get(0).TapCount);
    }

    [Fact]
    public void The_game_pad_reads_sticks_with_up_positive_and_a_dead_zone()
    {
        SimulatedInput.ConnectGamepad();
        SimulatedInput.SetGamepadAxis(GamepadAxis.LeftY, 0.8f);
        SimulatedInput.SetGamepadAxis(GamepadAxis.LeftX, 0.05f);
        SimulatedInput.PressGamepadButton(GamepadButton.South);
        fx.Step();
        Assert.True(Gamepad.IsConnected);
        Assert.Equal(0.8f, Gamepad.GetAxis(GamepadAxis.LeftY));
        // A deflection of 0.05 falls inside the dead zone and reads exactly zero, while 0.8 passes
        // through without being rescaled.
        Assert.Equal(0f, Gamepad.GetAxis(GamepadAxis.LeftX));
        Assert.Equal(0.8f, DeviceAxes.GetAxis(DeviceAxes.Vertical));
        Assert.True(Gamepad.WentDown(GamepadButton.South));
        fx.Step();
        Assert.False(Gamepad.WentDown(GamepadButton.South));
        Assert.True(Gamepad.IsHeld(GamepadButton.South));
    }
}
