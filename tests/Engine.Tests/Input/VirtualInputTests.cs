/*
 * Checks the named axes and buttons of VirtualInput, which merge on-screen controls with device
 * input. Most tests call VirtualInput directly and read the result at once, because writes take
 * effect without a frame; fx.Step() is needed only to age button edges, run physics steps or
 * deliver touches. ButtonProbe covers the timing between frame callbacks and physics steps: it
 * presses from one, logs what both read, and the test compares the logged frame numbers.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Input;

/// <summary>Presses a virtual button from a frame callback, and records what its physics steps read.</summary>
public sealed class ButtonProbe : Component
{
    public string Button = "Jump";
    public bool PressNextFrame;
    /// <summary>
    /// One entry is added per physics step, so a frame that runs two steps leaves two entries with
    /// the same frame number.
    /// </summary>
    public readonly List<(int Frame, bool Down, bool Held)> PhysicsReads = new();
    public readonly List<(int Frame, bool Down)> FrameReads = new();

    protected override void OnPhysicsStep() =>
        PhysicsReads.Add((Time.FrameCount, VirtualInput.GetButtonDown(Button), VirtualInput.GetButton(Button)));

    protected override void OnFrame()
    {
        if (PressNextFrame)
        {
            // Clearing the flag first makes each request a single press. The read that follows
            // comes after the press, so the log shows the edge in the very frame that caused it.
            PressNextFrame = false;
            VirtualInput.PressButton(Button);
        }
        FrameReads.Add((Time.FrameCount, VirtualInput.GetButtonDown(Button)));
    }
}

public sealed class VirtualInputTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void An_axis_name_has_one_writer_and_reads_zero_when_nobody_owns_it()
    {
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal_R"));
        var stick = new VirtualAxis("Horizontal_R");
        Assert.True(VirtualInput.RegisterAxis(stick));
        stick.Update(0.5f);
        Assert.Equal(0.5f, VirtualInput.GetAxis("Horizontal_R"));

        var wheel = new VirtualAxis("Horizontal_R");
        Assert.False(VirtualInput.RegisterAxis(wheel));
        Assert.True(fx.Logs.Contains("'Horizontal_R' is already registered", LogLevel.Warning));
        // A refused axis still stores its own value, but reads by name keep going to the
        // registered one. The stored -1 shows up at the end of the test, as soon as this axis gets
        // the name.
        wheel.Update(-1f);
        Assert.Equal(0.5f, VirtualInput.GetAxis("Horizontal_R"));

        // The refused writer switching off removes nothing.
        wheel.Remove();
        Assert.True(stick.IsRegistered);
        stick.Remove();
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal_R"));
        Assert.True(VirtualInput.RegisterAxis(wheel));
        Assert.Equal(-1f, VirtualInput.GetAxis("Horizontal_R"));
    }

    [Fact]
    public void The_virtual_only_read_ignores_the_desktop_controls()
    {
        VirtualInput.SetDeviceAxis("Horizontal", 1f);
        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(0f, VirtualInput.GetAxisVirtual("Horizontal"));
        var joystick = VirtualInput.RegisterAxis("Horizontal")!;
        joystick.Update(-0.25f);
        // The larger of the two wins the normal read.
        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(-0.25f, VirtualInput.GetAxisVirtual("Horizontal"));
        VirtualInput.SetDeviceAxis("Horizontal", 0f);
        // The comparison is by magnitude, not by sign: 1 beats -0.25 above, and here -0.25 beats 0
        // although it is the smaller number.
        Assert.Equal(-0.25f, VirtualInput.GetAxis("Horizontal"));
        // Setting by name writes into the registered axis object itself. For a name without an
        // owner nothing is created, and the read stays zero.
        VirtualInput.SetAxis("Horizontal", 0.75f);
        Assert.Equal(0.75f, joystick.Value);
        VirtualInput.SetAxis("Nobody", 1f);
        Assert.Equal(0f, VirtualInput.GetAxis("Nobody"));
    }

    [Fact]
    public void Button_edges_last_exactly_one_frame_for_frame_readers()
    {
        Assert.False(VirtualInput.GetButton("Fire"));
        // Asking for an unknown button returns false and does not create it; the press below does.
        Assert.False(VirtualInput.ButtonExists("Fire"));
        fx.Step();
        VirtualInput.PressButton("Fire");
        Assert.True(VirtualInput.ButtonExists("Fire"));
        // The edge is visible at once, with no step after the press, and the next step ends it.
        Assert.True(VirtualInput.GetButtonDown("Fire"));
        Assert.True(VirtualInput.GetButton("Fire"));
        fx.Step();
        Assert.False(VirtualInput.GetButtonDown("Fire"));
        Assert.True(VirtualInput.GetButton("Fire"));
        // Pressing a held button again is no new edge.
        VirtualInput.PressButton("Fire");
        Assert.False(VirtualInput.GetButtonDown("Fire"));
        VirtualInput.ReleaseButton("Fire");
        Assert.True(VirtualInput.GetButtonUp("Fire"));
        fx.Step();
        Assert.False(VirtualInput.GetButtonUp("Fire"));
    }

    [Fact]
    public void Physics_steps_see_a_press_from_a_frame_callback_in_every_step_of_the_next_frame_that_steps()
    {
        var probe = new SceneObject("Probe").AddComponent<ButtonProbe>();
        fx.Step(0.02f);
        probe.PressNextFrame = true;
        fx.Step(0.02f);
        Assert.Contains((Time.FrameCount, true), probe.FrameReads);
        // A frame too short for a physics step keeps the edge for the next one that runs steps.
        fx.Step(0.005f);
        // This is the number of the short frame, one after the frame that pressed, so pressFrame +
        // 1 is the 0.04 second frame.
        int pressFrame = Time.FrameCount;
        fx.Step(0.04f);
        fx.Step(0.02f);
        var downs = probe.PhysicsReads.Where(r => r.Down).ToList();
        // The 0.04 second frame runs two physics steps and both see the edge. The 0.02 second
        // frame after it guards the other side: an edge that lingered would raise the count above
        // 2.
        Assert.Equal(2, downs.Count);
        Assert.All(downs, r => Assert.Equal(pressFrame + 1, r.Frame));
        Assert.All(probe.PhysicsReads.Where(r => r.Frame > pressFrame), r => Assert.True(r.Held));
    }

    [Fact]
    public void A_release_by_name_cancels_a_held_key_until_it_is_let_go()
    {
        VirtualInput.SetDeviceButton("Sprint", true);
        Assert.True(VirtualInput.GetButton("Sprint"));
        VirtualInput.ReleaseButton("Sprint");
        Assert.False(VirtualInput.GetButton("Sprint"));
        // Repeating the held state, as a key that stays down would, does not bring the button
        // back. The device has to report false once before a new true counts.
        VirtualInput.SetDeviceButton("Sprint", true);
        Assert.False(VirtualInput.GetButton("Sprint"));
        VirtualInput.SetDeviceButton("Sprint", false);
        VirtualInput.SetDeviceButton("Sprint", true);
        Assert.True(VirtualInput.GetButton("Sprint"));
    }

    [Fact]
    public void An_on_screen_button_presses_its_name_while_held_and_lets_go_when_hidden()
    {
        var canvas = UIFactory.Canvas("Canvas", matchWidthOrHeight: 0f);
        var jump = UIFactory.Button(canvas.Transform, "Jump", "Jump");
        jump.RectTransform!.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 200), new System.Numerics.Vector2(200, 100));
        var handler = jump.SceneObject.AddComponent<VirtualButtonHandler>();
        handler.ButtonName = "Jump";
        fx.Step();
        var at = jump.RectTransform!.WorldRect.Center;
        SimulatedInput.BeginTouch(0, at);
        fx.Step();
        Assert.True(VirtualInput.GetButtonDown("Jump"));
        fx.Step();
        Assert.True(VirtualInput.GetButton("Jump"));
        // Hiding the button while the finger is still on it releases the name immediately, without
        // waiting for a frame or for the touch to end.
        jump.SceneObject.SetActive(false);
        Assert.False(VirtualInput.GetButton("Jump"));
        SimulatedInput.EndTouch(0);
        fx.Step();
        // The name passed here is used instead of ButtonName, so a handler set up for Jump can
        // also press and release Fly.
        handler.SetDownState("Fly");
        Assert.True(VirtualInput.GetButton("Fly"));
        handler.SetUpState("Fly");
        Assert.False(VirtualInput.GetButton("Fly"));
    }
}
