using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Input;

/// <summary>
/// Presses that do not last a frame (a tap at a low frame rate, a touchpad click) and a window that loses the focus
/// while keys are held: what the frame's readers, the desktop mapping and the touches make of them.
/// </summary>
public sealed class QuickInputTests
{
    // A headless host at the frame rate, with the shipped key mapping.
    private static HeadlessFixture Host(float frameTime = 1f / 60f)
    {
        var fx = new HeadlessFixture(frameTime);
        Assert.True(DesktopMapping.LoadDefault());
        return fx;
    }

    // Counts the frames whose physics steps saw one mapped button go down and up (every step of such a frame sees the edge).
    private sealed class StepReader : Component
    {
        public string Button = "";
        public int Downs, Ups;
        private int downFrame = -1, upFrame = -1;

        protected override void OnPhysicsStep()
        {
            if (VirtualInput.GetButtonDown(Button) && downFrame != Time.FrameCount)
            {
                downFrame = Time.FrameCount;
                Downs++;
            }
            if (VirtualInput.GetButtonUp(Button) && upFrame != Time.FrameCount)
            {
                upFrame = Time.FrameCount;
                Ups++;
            }
        }
    }

    [Fact]
    public void A_key_pressed_and_released_inside_one_frame_is_held_that_frame_and_goes_up_in_the_next()
    {
        using var fx = Host();
        SimulatedInput.QuickTapKey(Key.P);
        fx.Step();
        Assert.True(Keyboard.WentDown(Key.P));
        Assert.True(Keyboard.IsHeld(Key.P));
        Assert.False(Keyboard.WentUp(Key.P));
        Assert.True(VirtualInput.GetButtonDown("Pause"));
        fx.Step();
        Assert.False(Keyboard.WentDown(Key.P));
        Assert.False(Keyboard.IsHeld(Key.P));
        Assert.True(Keyboard.WentUp(Key.P));
        Assert.True(VirtualInput.GetButtonUp("Pause"));
        fx.Step();
        Assert.False(Keyboard.WentUp(Key.P));
    }

    // 144 frames a second run no physics step in some frames, 7 a second run several in one: the tap counts once
    // either way.
    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 7f)]
    public void A_quick_tap_reaches_the_physics_steps_once_at_any_frame_rate(float frameTime)
    {
        using var fx = Host(frameTime);
        var reader = new SceneObject("Reader").AddComponent<StepReader>();
        reader.Button = "Jump";
        fx.RunFrames(3);
        for (int tap = 0; tap < 3; tap++)
        {
            SimulatedInput.QuickTapKey(Key.Space);
            fx.RunFrames(12);
        }
        Assert.Equal(3, reader.Downs);
        Assert.Equal(3, reader.Ups);
    }

    [Fact]
    public void A_quick_click_is_one_press_of_the_button_and_one_tap_of_finger_zero()
    {
        using var fx = Host();
        SimulatedInput.MoveMouse(new Vector2(300, 200));
        fx.Step();
        SimulatedInput.QuickClickMouse();
        fx.Step();
        Assert.True(Mouse.WentDown(MouseButton.Left));
        Assert.True(Mouse.IsHeld(MouseButton.Left));
        var began = Assert.Single(Enumerable.Range(0, Touches.Count).Select(Touches.Get));
        Assert.Equal((0, TouchPhase.Began, new Vector2(300, 200)), (began.FingerId, began.Phase, began.Position));
        fx.Step();
        Assert.True(Mouse.WentUp(MouseButton.Left));
        Assert.False(Mouse.IsHeld(MouseButton.Left));
        var ended = Assert.Single(Enumerable.Range(0, Touches.Count).Select(Touches.Get));
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        fx.Step();
        Assert.Equal(0, Touches.Count);
    }

    [Fact]
    public void Losing_the_focus_lets_go_of_held_keys_and_buttons_and_cancels_a_drag()
    {
        using var fx = Host();
        SimulatedInput.MoveMouse(new Vector2(100, 100));
        SimulatedInput.PressKey(Key.W);
        SimulatedInput.PressKey(Key.LeftShift);
        SimulatedInput.PressMouse();
        fx.Step();
        Assert.Equal(1f, VirtualInput.GetAxis("Vertical"));
        Assert.True(VirtualInput.GetButton("Sprint"));

        SimulatedInput.SetFocus(false);
        fx.Step();
        Assert.True(Keyboard.WentUp(Key.W));
        Assert.False(Keyboard.IsHeld(Key.W));
        Assert.False(Mouse.IsHeld(MouseButton.Left));
        Assert.Equal(0f, VirtualInput.GetAxis("Vertical"));
        Assert.True(VirtualInput.GetButtonUp("Sprint"));
        // Not a tap on whatever lay under the pointer.
        Assert.Equal(TouchPhase.Canceled, Assert.Single(Enumerable.Range(0, Touches.Count).Select(Touches.Get)).Phase);

        fx.RunFrames(3);
        Assert.False(Keyboard.IsHeld(Key.W));
        SimulatedInput.SetFocus(true);
        SimulatedInput.PressKey(Key.W);
        fx.Step();
        Assert.True(Keyboard.WentDown(Key.W));
        Assert.Equal(1f, VirtualInput.GetAxis("Vertical"));
    }

    [SkippableFact]
    public void The_symbol_table_of_the_shipped_window_library_names_its_button_callback_setter()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists(library), "the Linux library is not beside the tests");
        var values = ElfSymbols.Read(File.ReadAllBytes(library), "GetWindowHandle", "glfwSetMouseButtonCallback", "no such symbol");
        Assert.NotNull(values);
        Assert.NotEqual(0UL, values![0]);
        Assert.NotEqual(0UL, values[1]);
        Assert.Equal(0UL, values[2]);
        // What is not such a file is not read as one.
        Assert.Null(ElfSymbols.Read(new byte[200], "GetWindowHandle"));
        Assert.Null(ElfSymbols.Read(File.ReadAllBytes(library)[..4096], "GetWindowHandle"));
    }
}
