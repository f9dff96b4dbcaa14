/*
 * Tests the input snapshot in a headless engine: a preset copies virtual axes and buttons into the
 * typed slots of InputManager at each refresh, and gameplay reads the slots. The tests build a
 * store with MakeStore, set virtual controls, step the fixture so that a refresh runs, and then
 * read; a control changed after a step is not seen before the next one. StepReader and EarlyTap
 * take part in the frame itself, to check what physics steps see of short presses. The last tests
 * use the smoothing filters and the waypoint pick without a store.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Tessaro.Character.Input;
using Xunit;

namespace Game.Tests.Hud;

/// <summary>Records what the player would read of the snapshot in each physics step.</summary>
public sealed class StepReader : Component
{
    /// <summary>
    /// One entry per physics step. Two entries with the same Frame mean that the frame ran two
    /// steps.
    /// </summary>
    public readonly List<(int Frame, bool Held, bool Down, bool Up)> Steps = new();
    public InputType Slot = InputType.Jump;

    protected override void OnPhysicsStep()
    {
        // A store must exist before physics runs with this component, so the tests create it
        // first.
        var store = InputManager.Instance!;
        Steps.Add((Time.FrameCount, store.GetInput(Slot, false), store.GetButtonDown(Slot), store.GetButtonUp(Slot)));
    }
}

/// <summary>Presses and lets go of "SuperKick" within one frame step, before the store's refresh (a quick tap on a widget).</summary>
[ExecutionOrder(-20000)]
public sealed class EarlyTap : Component
{
    public int AtFrame;

    protected override void OnFrame()
    {
        // Compared for equality, so the tap happens in a single frame; AtFrame has to be set to a
        // frame still to come.
        if (Time.FrameCount != AtFrame) return;
        VirtualInput.PressButton("SuperKick");
        // The button is already up again when the refresh looks, so only the recorded press can
        // carry the tap further.
        VirtualInput.ReleaseButton("SuperKick");
    }
}

public sealed class InputSnapshotTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own fixture and disposes it.
    /// The test that starts by expecting no InputManager.Instance depends on this.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The slots stay unwritten until the first fx.Step, because the refresh component does its
    /// work during a frame.
    /// </summary>
    private static InputManager MakeStore()
    {
        var store = Game.Content.Hud.CameraInputContent.BuildStore();
        store.SceneObject.AddComponent<InputRefresh>();
        return store;
    }

    [Fact]
    public void A_store_made_without_a_preset_gets_the_game_preset_and_writes_every_button_as_false()
    {
        Assert.Null(InputManager.Instance);
        var store = new SceneObject(InputManager.ObjectName).AddComponent<InputManager>();
        Assert.Same(store, InputManager.Instance);
        Assert.Equal(InputManager.ObjectName, store.Name);
        Assert.IsType<ThirdPersonInput>(store.GetInputPresetCurrent());
        // Asking with both defaults and getting each back shows that the slot is unwritten and not
        // merely false.
        Assert.False(store.GetInput(InputType.Fire, false));
        Assert.True(store.GetInput(InputType.Fire, true), "before the first refresh the caller's default comes back");

        store.SceneObject.AddComponent<InputRefresh>();
        fx.Step();
        var fire = store.GetInput(InputType.Fire);
        Assert.True(fire.Valid);
        // The default is the opposite of the expected value, so false here must come from the
        // slot.
        Assert.False(store.GetInput(InputType.Fire, true));
        Assert.True(store.GetInput(InputType.Rotate).Valid);
        Assert.Equal(Vector2.Zero, store.GetInput(InputType.Rotate, Vector2.One));
        foreach (var unwritten in new[] { InputType.Pan, InputType.Zoom, InputType.Die, InputType.WaypointPos, InputType.InputLast })
            Assert.False(store.GetInput(unwritten).Valid);
    }

    [Fact]
    public void Slots_are_typed_and_a_read_of_another_type_is_an_invalid_cast()
    {
        var store = MakeStore();
        fx.Step();
        // Fire holds a bool and Move a Vector2. A read converts nothing, so the default's type has
        // to match the slot.
        Assert.Throws<InvalidCastException>(() => store.GetInput(InputType.Fire, 0f));
        Assert.Throws<InvalidCastException>(() => store.GetInput(InputType.Move, false));
        Assert.Throws<InvalidCastException>(() => store.GetInput(InputType.Move, "text"));
        Assert.Equal(InputValueKind.Vector2, store.GetInput(InputType.Move).Kind);
        Assert.Equal(false, store.GetInput(InputType.Jump).Value);
    }

    [Fact]
    public void The_refresh_allocates_nothing()
    {
        var store = MakeStore();
        var axis = new VirtualAxis("Horizontal");
        VirtualInput.RegisterAxis(axis);
        axis.Update(0.5f);
        VirtualInput.PressButton("Fire");
        // Refreshes once with a live axis and button before measuring, so the first run's one-time
        // work is not part of the figure.
        fx.Step();
        var preset = store.GetInputPresetCurrent();
        var slots = store.GetInputArray();
        Assert.Equal(0, AllocationProbe.Measure(() => preset.UpdateInput(slots)));
        Assert.Equal(0, AllocationProbe.Measure(() =>
        {
            store.GetInput(InputType.Move, Vector2.Zero);
            store.GetInput(InputType.Fire, false);
            store.GetButtonDown(InputType.Fire);
        }));
    }

    // The driving and interaction slots: the name the preset reads, the slot, and what it reads once pressed or set
    // (axes at 0.75, or 1 for the brake button).
    public static TheoryData<string, InputType, bool> DrivingSlots => new()
    {
        { "Vertical", InputType.Throttle, true }, { "Horizontal", InputType.Steer, true }, { "Vertical_Heli", InputType.Lift, true },
        { "Lean", InputType.Lean, true }, { "Brake", InputType.Brake, false }, { "TurnLeft", InputType.TurnLeft, false },
        { "TurnRight", InputType.TurnRight, false }, { "Jump", InputType.Handbrake, false }, { "Fire2", InputType.Fire2, false },
        { "GetIn", InputType.GetIn, false }, { "GetOut", InputType.GetOut, false }, { "SuperKick", InputType.SuperKick, false },
        { "SuperSlap", InputType.SuperSlap, false }, { "Radio", InputType.Radio, true },
    };

    /// <summary>
    /// The axis flag tells how to drive the control: true registers a virtual axis and reads a
    /// float, false presses a button and reads a bool. Brake is the exception, a button whose slot
    /// is a float.
    /// </summary>
    [Theory]
    [MemberData(nameof(DrivingSlots))]
    public void The_preset_writes_every_driving_slot_from_its_control(string name, InputType slot, bool axis)
    {
        var store = MakeStore();
        fx.Step();
        Assert.True(store.GetInput(slot).Valid, "written while at rest too");
        if (axis)
        {
            var a = new VirtualAxis(name);
            VirtualInput.RegisterAxis(a);
            a.Update(0.75f);
            fx.Step();
            Assert.Equal(0.75f, store.GetInput(slot, 0f));
            // A value out of range must arrive clamped: -3 reads as -1.
            a.Update(-3f);
            fx.Step();
            Assert.Equal(-1f, store.GetInput(slot, 0f));
            return;
        }
        VirtualInput.PressButton(name);
        fx.Step();
        if (slot == InputType.Brake) Assert.Equal(1f, store.GetInput(slot, 0f));
        else Assert.True(store.GetInput(slot, false));
        VirtualInput.ReleaseButton(name);
        fx.Step();
        // The defaults 1 and true are the opposite of the released state, so a slot that became
        // invalid would fail here.
        if (slot == InputType.Brake) Assert.Equal(0f, store.GetInput(slot, 1f));
        else Assert.False(store.GetInput(slot, true));
    }

    [Fact]
    public void A_kick_tapped_within_one_frame_before_the_refresh_still_reaches_the_next_physics_step()
    {
        MakeStore();
        var reader = new SceneObject("Reader").AddComponent<StepReader>();
        reader.Slot = InputType.SuperKick;
        var tap = new SceneObject("Tap").AddComponent<EarlyTap>();
        tap.AtFrame = Time.FrameCount + 2;
        fx.RunFrames(5);
        // Exactly one step may see the press: none means the tap was lost, two that it was
        // repeated.
        Assert.Single(reader.Steps, s => s.Down);
    }

    [Fact]
    public void Movement_is_smoothed_and_look_and_buttons_come_straight_through()
    {
        var store = MakeStore();
        var h = new VirtualAxis("Horizontal");
        var look = new VirtualAxis("Horizontal_R");
        VirtualInput.RegisterAxis(h);
        VirtualInput.RegisterAxis(look);
        h.Update(1f);
        look.Update(0.25f);
        VirtualInput.PressButton("Bubblethrow");
        fx.Step();
        // One sample (1, 0) after a fresh filter of 10 samples and weight 0.6: 1 / (1 + 0.6 + … + 0.6^8).
        float expected = 1f / ((1f - MathF.Pow(0.6f, 9)) / 0.4f);
        // With these numbers the sum of the weights is (1 - 0.6^9) / 0.4 ≈ 2.475, so the first
        // sample gives about 0.404.
        Assert.Equal(expected, store.GetInput(InputType.Move, Vector2.Zero).X, 4);
        // Compared without tolerance, because look input passes through unfiltered.
        Assert.Equal(0.25f, store.GetInput(InputType.Rotate, Vector2.Zero).X);
        Assert.True(store.GetInput(InputType.Bubblethrow, false));
        // Twelve more frames outlast the window of 10 samples, so the zeros it began with are gone
        // and the value reaches 1.
        fx.RunFrames(12);
        Assert.Equal(1f, store.GetInput(InputType.Move, Vector2.Zero).X, 5);
    }

    [Fact]
    public void A_switched_off_group_reads_its_defaults_while_the_other_slots_update()
    {
        var store = MakeStore();
        var look = new VirtualAxis("Horizontal_R");
        VirtualInput.RegisterAxis(look);
        VirtualInput.PressButton("Fire");
        VirtualInput.PressButton("Aim");
        VirtualInput.PressButton("Bubblethrow");
        fx.Step();
        store.EnableInputGroup(InputGroup.Character, false);
        look.Update(0.3f);
        fx.Step();
        // The default true comes back although the button is still pressed; the Valid check on the
        // next line shows that the slot is empty and not true.
        Assert.True(store.GetInput(InputType.Fire, true), "Fire is off: the default");
        Assert.False(store.GetInput(InputType.Fire).Valid);
        Assert.True(store.GetInput(InputType.Aim, false));
        Assert.True(store.GetInput(InputType.Bubblethrow, false), "Bubblethrow is in no group but All");
        Assert.Equal(0.3f, store.GetInput(InputType.Rotate, Vector2.Zero).X);
        store.EnableInputGroup(InputGroup.All, true);
        fx.Step();
        Assert.True(store.GetInput(InputType.Fire, false));
    }

    [Fact]
    public void A_new_preset_takes_over_at_the_next_refresh_and_that_refresh_still_clears_by_the_old_one()
    {
        var store = MakeStore();
        var custom = store.SceneObject.AddComponent<CustomInput>();
        fx.Step();
        Assert.True(store.GetInput(InputType.Jump).Valid);
        store.InputPreset = InputPreset.Custom;
        Assert.IsType<ThirdPersonInput>(store.GetInputPresetCurrent());
        // In this refresh the old preset clears its slots and the custom one becomes current, so
        // Jump ends up invalid.
        fx.Step();
        Assert.Same(custom, store.GetInputPresetCurrent());
        Assert.False(store.GetInput(InputType.Jump).Valid, "the third-person preset cleared the slots");
        custom.OnJump(true);
        fx.Step();
        // The second step shows that the value survives more than one refresh.
        fx.Step();
        Assert.True(store.GetInput(InputType.Jump, false), "the custom preset keeps values written from outside");
        store.SetInputPreset(InputPreset.RTS);
        Assert.Same(custom, store.GetInputPresetCurrent());
    }

    [Fact]
    public void Buttons_seen_by_a_refresh_reach_the_next_physics_step_whether_frames_run_none_or_two()
    {
        var store = MakeStore();
        var reader = new SceneObject("Player").AddComponent<StepReader>();
        fx.Step(0.02f);
        // Drops the entries of the warm-up frame, so the list starts with the tap.
        reader.Steps.Clear();

        // A tap: held in one frame, let go in the next, which runs no physics step.
        VirtualInput.PressButton("Jump");
        fx.Step(0.02f);
        VirtualInput.ReleaseButton("Jump");
        fx.Step(0.005f);
        fx.Step(0.04f);
        int f = Time.FrameCount;
        // Physics runs before the refresh within a frame: frame f - 2 still reads false, and f - 1
        // has no step. The first step of frame f gets held, down and up together, and the second
        // reads nothing.
        Assert.Equal(new[] { (f - 2, false, false, false), (f, true, true, true), (f, false, false, false) }, reader.Steps);

        // A hold over a frame with two steps: held in both, down in the first only.
        reader.Steps.Clear();
        VirtualInput.PressButton("Jump");
        // The frames above left 0.005 s over (0.005 + 0.04 less two steps of 0.02). Adding 0.015
        // gives exactly one step here, and the next frame runs two.
        fx.Step(0.015f);
        fx.Step(0.04f);
        f = Time.FrameCount;
        Assert.Equal(new[] { (f - 1, false, false, false), (f, true, true, false), (f, true, false, false) }, reader.Steps);
        Assert.False(store.GetButtonDown(InputType.Jump), "outside physics the edge lasted its refresh's frame");
    }

    /// <summary>
    /// Each row gives window, weight, sample count and expected share. A window of 2 uses just the
    /// newest sample and so gives 1 at once; windows of 1 and 0 hand the input through.
    /// </summary>
    [Theory]
    [InlineData(10, 0.6f, 1, 0.40407f)]
    [InlineData(10, 0.6f, 10, 1f)]
    [InlineData(1, 0.6f, 1, 1f)]
    [InlineData(0, 0.5f, 1, 1f)]
    [InlineData(2, 0.5f, 1, 1f)]
    public void The_filter_weighs_all_but_the_oldest_sample_and_a_window_under_two_gives_its_input(int n, float c, int samples, float expected)
    {
        var f = new InputFilter(n, c);
        for (int i = 0; i < samples; i++) f.AddSample(new Vector2(1f, -2f));
        Assert.Equal(expected, f.GetValue().X, 3);
        Assert.Equal(-2f * expected, f.GetValue().Y, 3);
        Assert.True(float.IsFinite(f.value.X));
    }

    [Fact]
    public void The_filter_weighs_the_newest_samples_first_however_often_its_ring_went_round()
    {
        // Seven samples go through a ring of three, which ends up holding 5, 6 and 7. With the
        // oldest left out the result is (7 + 3) / 1.5 ≈ 6.67.
        var f = new InputFilter(3, 0.5f);
        for (int i = 1; i <= 7; i++) f.AddSample(new Vector2(i, 0f));
        // The newest two of 7, 6, 5 with weights 1 and 0.5.
        Assert.Equal((7f + 6f * 0.5f) / 1.5f, f.GetValue().X, 4);
    }

    [Fact]
    public void A_position_filter_reset_gives_its_point_at_once()
    {
        var f = new PositionFilter(10, 0.5f);
        f.Reset(new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector3(1f, 2f, 3f), f.GetValue());
        f.AddSample(Vector3.Zero);
        // Strictly between the two points: the new sample pulls the value down, while the reset
        // position still counts.
        Assert.True(f.GetValue().X is > 0f and < 1f);
    }

    [Fact]
    public void The_waypoint_pick_reports_false_over_nothing_and_true_with_zero_over_triggers_only()
    {
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 10f, 0f);
        // Looks down from a height of 10. The small z offset keeps the direction from being
        // exactly vertical, where it would be parallel to the usual up axis.
        cam.Transform.LookAt(new Vector3(0f, 0f, 0.001f));
        cam.AddComponent<Camera>();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        fx.Step();
        Assert.False(GameInput.FindWaypointPosition(centre, out var none));
        Assert.Equal(Vector3.Zero, none);

        var trigger = new SceneObject("Zone");
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 1f, 4f);
        box.IsTrigger = true;
        // The step lets the new collider enter the physics world before the pick is made.
        fx.Step();
        Assert.True(GameInput.FindWaypointPosition(centre, out var zero));
        Assert.Equal(Vector3.Zero, zero);

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        fx.Step();
        Assert.True(GameInput.FindWaypointPosition(centre, out var hit));
        // The ground's top lies at -1 + 0.5 = -0.5. The trigger's top is at 0.5, so this value
        // shows that the pick went through the trigger.
        Assert.Equal(-0.5f, hit.Y, 2);
    }
}
