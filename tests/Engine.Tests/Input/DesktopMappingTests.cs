/*
 * Checks how a JSON mapping turns keyboard, mouse and game pad into the named axes and buttons
 * that game code reads. The usual path is to set a device state through SimulatedInput, step the
 * fixture so that the mapping runs, then read VirtualInput; changes made between two steps show up
 * together after the next one. The last tests load mappings of their own and look at the resulting
 * bindings and the number of warnings. DesktopMapping is static, so the constructor loads the
 * default mapping before a test and Dispose loads it again for whatever runs next.
 */
using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Input;

public sealed class DesktopMappingTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public DesktopMappingTests()
    {
        // The fixture already exists here, so warnings from this load land in its log, which the
        // test for a mapping without complaints relies on. A failed load fails whichever test is
        // being set up.
        Assert.True(DesktopMapping.LoadDefault());
    }

    public void Dispose()
    {
        // Bindings outlive the test instance, so a mapping loaded by a test is replaced before the
        // fixture goes away.
        DesktopMapping.LoadDefault();
        fx.Dispose();
    }

    // The names the game's on-screen controls write and its code reads.
    [Theory]
    [InlineData("Horizontal"), InlineData("Vertical"), InlineData("Horizontal_R"), InlineData("Vertical_R"), InlineData("Lean"),
     InlineData("Vertical_Heli"), InlineData("Radio"), InlineData("MapZoom")]
    public void The_shipped_mapping_drives_every_axis_of_the_game(string axis) =>
        Assert.Contains(DesktopMapping.AxisBindings, a => a.Name == axis);

    /// <summary>
    /// A binding counts when it has a key or a mouse-look button; one reachable from the game pad
    /// alone would fail, since a desktop player may have no pad.
    /// </summary>
    [Theory]
    [InlineData("Reset"), InlineData("Aim"), InlineData("Fire"), InlineData("Crouch"), InlineData("Walk"), InlineData("Jump"), InlineData("Sprint"),
     InlineData("Jab"), InlineData("Cross"), InlineData("ShootRope"), InlineData("Fly"), InlineData("Action"), InlineData("Laser"), InlineData("Flame"),
     InlineData("Webthrow"), InlineData("Ballonthrow"), InlineData("Bubblethrow"), InlineData("Fire2"), InlineData("TurnLeft"), InlineData("TurnRight"),
     InlineData("SuperKick"), InlineData("SuperSlap"), InlineData("GetIn"), InlineData("GetOut")]
    public void The_shipped_mapping_drives_every_button_of_the_game(string button) =>
        Assert.Contains(DesktopMapping.ButtonBindings, b => b.Name == button && (b.Keys.Length > 0 || b.MouseLook.Length > 0));

    [Fact]
    public void The_shipped_mapping_loads_without_complaints() =>
        Assert.Equal(0, fx.Logs.Count(LogLevel.Warning));

    [Fact]
    public void Movement_keys_write_the_movement_axes_and_a_joystick_still_wins_when_pushed_further()
    {
        SimulatedInput.PressKey(Key.D);
        SimulatedInput.PressKey(Key.W);
        fx.Step();
        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(1f, VirtualInput.GetAxis("Vertical"));
        // The key's value shows up in GetAxis but not here: what on-screen controls write is kept
        // apart from what the keys drive.
        Assert.Equal(0f, VirtualInput.GetAxisVirtual("Horizontal"));

        SimulatedInput.ReleaseKey(Key.D);
        // Left is a second key for the same axis as D. The value goes from 1 to -1 in a single
        // step, with no easing in between.
        SimulatedInput.PressKey(Key.Left);
        fx.Step();
        Assert.Equal(-1f, VirtualInput.GetAxis("Horizontal"));
        SimulatedInput.ReleaseKey(Key.Left);
        SimulatedInput.ReleaseKey(Key.W);
        fx.Step();
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(0f, VirtualInput.GetAxis("Vertical"));
    }

    [Fact]
    public void A_key_presses_its_button_with_a_down_edge_that_the_same_frame_physics_steps_see()
    {
        var probe = new SceneObject("Probe").AddComponent<ButtonProbe>();
        SimulatedInput.PressKey(Key.Space);
        fx.Step(0.02f);
        Assert.True(VirtualInput.GetButton("Jump"));
        Assert.True(VirtualInput.GetButtonDown("Jump"));
        // The last physics read must carry the current frame number, which proves that a physics
        // step ran in this frame and already saw the down edge.
        Assert.Equal((Time.FrameCount, true, true), probe.PhysicsReads[^1]);
        fx.Step(0.02f);
        Assert.False(VirtualInput.GetButtonDown("Jump"));
        // One frame later the edge is gone while the button still reads as held.
        Assert.Equal((Time.FrameCount, false, true), probe.PhysicsReads[^1]);
        SimulatedInput.ReleaseKey(Key.Space);
        fx.Step(0.02f);
        Assert.True(VirtualInput.GetButtonUp("Jump"));
    }

    [Fact]
    public void The_mouse_looks_while_the_look_button_is_held()
    {
        // The first move and step set a known starting point; the 64 pixels moved after it must
        // give nothing, as no look button is held.
        SimulatedInput.MoveMouse(new Vector2(500, 500));
        fx.Step();
        SimulatedInput.MoveMouse(new Vector2(564, 500));
        fx.Step();
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal_R"));

        // Pressed and stepped before the pointer moves, so the next frame's movement is just (64,
        // -32), counted from (564, 500).
        SimulatedInput.PressMouse(MouseButton.Right);
        fx.Step();
        SimulatedInput.MoveMouse(new Vector2(628, 468));
        fx.Step();
        // Movement as a fraction of the window's longer side (1280 here), like the on-screen look pad.
        Assert.Equal(64f / 1280f, VirtualInput.GetAxis("Horizontal_R"), 5);
        // Vertical movement is divided by the width as well, not by the window's height, so equal
        // movement turns equally both ways: -32 / 1280 = -0.025.
        Assert.Equal(-32f / 1280f, VirtualInput.GetAxis("Vertical_R"), 5);
        // The right button is no finger: the on-screen controls see nothing.
        Assert.Equal(0, Touches.Count);
    }

    [Fact]
    public void Mouse_look_mode_locks_the_cursor_and_turns_the_mouse_buttons_into_fire_and_aim()
    {
        SimulatedInput.PressMouse();
        fx.Step();
        // Outside mouse-look mode the left button acts as a finger and does not fire.
        Assert.False(VirtualInput.GetButton("Fire"));
        Assert.Equal(1, Touches.Count);
        // Released before the toggle so that the fire check below rests on a press made inside the
        // mode.
        SimulatedInput.ReleaseMouse();
        SimulatedInput.TapKey(Key.Tab);
        fx.RunFrames(3);
        Assert.True(DesktopMapping.MouseLook);
        Assert.Equal(CursorLockMode.Locked, Mouse.CursorLock);

        SimulatedInput.PressMouse();
        SimulatedInput.PressMouse(MouseButton.Right);
        fx.Step();
        Assert.True(VirtualInput.GetButton("Fire"));
        Assert.True(VirtualInput.GetButton("Aim"));
        Assert.Equal(0, Touches.Count);

        SimulatedInput.TapKey(Key.Tab);
        fx.RunFrames(2);
        Assert.False(DesktopMapping.MouseLook);
        Assert.Equal(CursorLockMode.None, Mouse.CursorLock);
        // Neither mouse button was released, so Fire ends because the mode ends, not because of a
        // release.
        Assert.False(VirtualInput.GetButton("Fire"));

        // Escape frees the pointer too, and does not lock it again.
        SimulatedInput.TapKey(Key.Tab);
        fx.RunFrames(2);
        Assert.True(DesktopMapping.MouseLook);
        SimulatedInput.TapKey(Key.Escape);
        fx.RunFrames(2);
        Assert.False(DesktopMapping.MouseLook);
    }

    [Fact]
    public void The_game_pad_drives_the_same_axes_and_buttons()
    {
        SimulatedInput.ConnectGamepad();
        SimulatedInput.SetGamepadAxis(GamepadAxis.LeftX, -0.6f);
        SimulatedInput.SetGamepadAxis(GamepadAxis.RightX, 1f);
        SimulatedInput.PressGamepadButton(GamepadButton.RightTriggerButton);
        fx.Step();
        Assert.Equal(-0.6f, VirtualInput.GetAxis("Horizontal"), 5);
        // A full push gives 1.2 per second: 1.2 / 60 = 0.02 in a default step, and 1.2 / 30 = 0.04
        // in the longer one below.
        Assert.Equal(0.02f, VirtualInput.GetAxis("Horizontal_R"), 5);
        Assert.True(VirtualInput.GetButton("Fire"));
        // The look stick is a rate: a frame twice as long turns twice as far, the move stick stays a position.
        fx.Step(1f / 30f);
        Assert.Equal(0.04f, VirtualInput.GetAxis("Horizontal_R"), 5);
        Assert.Equal(-0.6f, VirtualInput.GetAxis("Horizontal"), 5);
    }

    // Texts that once stopped the game at start, and others like them.
    public static TheoryData<string> UnreadableMappings => new()
    {
        "{ \"axes\": [ ", "{\"\\ud800\":1}", "{\"axes\":[{\"name\":\"\\ud800\"}]}", "{\"pinchKey\":\"\\udc00\"}", "[]", "", "null",
        new string('[', 100) + new string(']', 100),
    };

    /// <summary>
    /// The texts cover input cut short, lone surrogate halves as a key and as values, a root that
    /// is not an object, empty text, a bare null and arrays nested 100 deep.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableMappings))]
    public void A_mapping_that_cannot_be_read_gives_the_built_in_controls_and_one_line(string json)
    {
        DesktopMapping.BuiltIn = """{ "axes": [ { "name": "Horizontal", "positive": ["D"] } ] }""";
        try
        {
            // False reports that the given text was refused, even though usable controls are in
            // place afterwards.
            Assert.False(DesktopMapping.Load(json));
            Assert.Equal(1, fx.Logs.Count(LogLevel.Warning));
            Assert.Equal("Horizontal", Assert.Single(DesktopMapping.AxisBindings).Name);
            Assert.Empty(DesktopMapping.ButtonBindings);
            Assert.Equal(Key.Tab, DesktopMapping.MouseLookToggle);
            SimulatedInput.PressKey(Key.D);
            fx.Step();
            Assert.Equal(1f, VirtualInput.GetAxis("Horizontal"));
        }
        finally
        {
            // The property is static, so it is reset even when an assertion throws; otherwise
            // later tests would fall back to this one-axis mapping.
            DesktopMapping.BuiltIn = null;
        }
    }

    [Fact]
    public void Values_of_the_wrong_type_or_out_of_range_keep_their_defaults_with_a_line_each()
    {
        // A bad value does not fail the load. The five warnings come from the toggle, mouseScale,
        // padScale, pad, and buttons being an object instead of a list.
        Assert.True(DesktopMapping.Load("""
            { "mouseLookToggle": 3, "axes": [ { "name": "H", "positive": ["D"], "mouseScale": "big", "padScale": 1e9, "pad": "Nowhere" } ],
              "buttons": { "name": "Jump" } }
            """));
        var h = Assert.Single(DesktopMapping.AxisBindings);
        Assert.Equal((1f, 1f, (GamepadAxis?)null), (h.MouseScale, h.PadScale, h.Pad));
        Assert.Equal(Key.Tab, DesktopMapping.MouseLookToggle);
        Assert.Empty(DesktopMapping.ButtonBindings);
        Assert.Equal(5, fx.Logs.Count(LogLevel.Warning));
    }

    /// <summary>The runtime reads "A,B" as A or-ed with B, which is the key C: a list joined in one name binds nothing.</summary>
    [Fact]
    public void Comma_joined_names_bind_no_other_key_and_are_skipped_with_a_line_each()
    {
        Assert.True(DesktopMapping.Load("""
            { "mouseLookToggle": "A,B",
              "axes": [ { "name": "H", "negative": ["A,D", "Left"], "positive": ["W,S"], "padNegative": ["South,East"] } ],
              "buttons": [ { "name": "Jump", "keys": ["A,B", "Space"], "mouseLook": ["Left,Right"] } ] }
            """));
        Assert.Equal(Key.Tab, DesktopMapping.MouseLookToggle);
        var h = Assert.Single(DesktopMapping.AxisBindings);
        // The refused entry does not take its neighbours along: "A,D" is dropped and "Left" stays.
        // The axis itself survives even with an empty positive list.
        Assert.Equal(new[] { Key.Left }, h.Negative);
        Assert.Empty(h.Positive);
        Assert.Empty(h.PadNegative);
        var jump = Assert.Single(DesktopMapping.ButtonBindings);
        Assert.Equal(new[] { Key.Space }, jump.Keys);
        Assert.Empty(jump.MouseLook);
        // One line for each joined name: the toggle, three on the axis and two on the button.
        Assert.Equal(6, fx.Logs.Count(LogLevel.Warning));
    }

    [Fact]
    public void Unknown_key_names_are_skipped_with_a_warning()
    {
        // Two different outcomes: an unknown key costs the button just that key, while a button
        // without a name is dropped whole, since nothing could read it.
        Assert.True(DesktopMapping.Load("""{ "buttons": [ { "name": "Jump", "keys": ["Spacebar", "J"] }, { "keys": ["K"] } ] }"""));
        Assert.True(fx.Logs.Contains("button 'Jump': unknown Key \"Spacebar\"", LogLevel.Warning));
        Assert.True(fx.Logs.Contains("without a name", LogLevel.Warning));
        var jump = Assert.Single(DesktopMapping.ButtonBindings);
        Assert.Equal(new[] { Key.J }, jump.Keys);
    }
}
