/*
 * Moves a rig's target in and out of a trigger box and checks what the CameraEvent on it does to
 * the camera's configuration. Run marks the target with a CameraTrigger, Volume builds the box
 * with settings from the test, and Put moves the body and steps frames so that entry or exit is
 * noticed. The tests then read the third person store, where a change appears on entry and its
 * undo on exit, on timeout or when the volume is destroyed. The target must start outside, and a
 * frame is stepped after the volume is made, before the target is moved in.
 */
using System.Numerics;
using Engine;
using Tessaro.Character.Config;
using Tessaro.Character.Events;
using Xunit;
using ModeType = Tessaro.Character.Modes.Type;

namespace Game.Tests.CameraRig;

/// <summary>Camera trigger volumes: entry, stay, exit and undo of each kind of change, smoothing, and a volume that goes while occupied.</summary>
public sealed class CameraEventTests
{
    /// <summary>
    /// The volume is 6 m wide around z = 10 and so reaches from 7 to 13; the outside point lies 27
    /// m clear of it.
    /// </summary>
    private static readonly Vector3 Outside = new(0f, 0f, -20f);
    private static readonly Vector3 InVolume = new(0f, 0f, 10f);

    /// <summary>A marker the message tests call.</summary>
    private sealed class Door : Component
    {
        public int Opened;
    }

    private static RigRun Run()
    {
        var run = new RigRun(targetAt: Outside);
        // This marks the target as a body the volumes react to.
        run.Target.SceneObject.AddComponent<Tessaro.Character.Events.CameraTrigger>();
        run.Frames(5);
        return run;
    }

    private static CameraEvent Volume(Action<CameraEvent> set)
    {
        var o = new SceneObject("Volume");
        o.Transform.Position = InVolume;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 6f, 6f);
        box.IsTrigger = true;
        var e = o.AddComponent<CameraEvent>();
        set(e);
        return e;
    }

    /// <summary>
    /// The move goes through the rigid body and takes effect when physics steps, so at least one
    /// frame must follow. Tests that time an ease pass 1 to keep their frame count exact.
    /// </summary>
    private static void Put(RigRun run, Vector3 at, int frames = 3)
    {
        run.Target.SceneObject.GetComponent<RigidBody>()!.MovePosition(at);
        run.Frames(frames);
    }

    /// <summary>
    /// This is the third person mode's own store, whichever mode the manager has active.
    /// </summary>
    private static Config Store(RigRun run) => run.ThirdPerson.Config!;

    [Fact]
    public void A_parameter_changes_while_the_trigger_is_inside_and_comes_back_when_it_leaves()
    {
        using var run = Run();
        var e = Volume(v =>
        {
            v.Type = CameraEvent.EventType.ConfigParam;
            v.StringParam0 = "Distance";
            v.ConfigParamFloat = 3.5f;
            v.RestoreOnExit = true;
        });
        run.Frames(1);
        Put(run, InVolume);
        Assert.True(e.Occupied);
        // With a mode name GetFloat reads the value stored for that mode, which changes at once.
        // Without one, as further down, it reads the blended value, which needs time to arrive.
        Assert.Equal(3.5f, Store(run).GetFloat("Default", "Distance"));
        // Staying changes nothing further; the camera follows through its blend.
        run.Frames(60);
        Assert.Equal(3.5f, Store(run).GetFloat("Distance"), 3);

        // A second marked body entering meanwhile is ignored, and its leaving undoes nothing.
        var other = new SceneObject("Other");
        other.Transform.Position = Outside;
        var body = other.AddComponent<RigidBody>();
        body.IsKinematic = true;
        other.AddComponent<SphereCollider>().Radius = 0.3f;
        other.AddComponent<Tessaro.Character.Events.CameraTrigger>();
        run.Frames(2);
        // The first body is still inside, so the volume belongs to it. If the newcomer's exit
        // counted, the distance would already be back at 2 here.
        body.MovePosition(InVolume + Vector3.UnitX);
        run.Frames(3);
        body.MovePosition(Outside);
        run.Frames(3);
        Assert.Equal(3.5f, Store(run).GetFloat("Default", "Distance"));

        Put(run, Outside);
        Assert.False(e.Occupied);
        Assert.Equal(2f, Store(run).GetFloat("Default", "Distance"));
    }

    [Fact]
    public void A_smoothed_range_eases_in_and_back_out_over_its_time()
    {
        using var run = Run();
        Volume(v =>
        {
            v.Type = CameraEvent.EventType.ConfigParam;
            v.StringParam0 = "FOV";
            v.ConfigParamFloat = 90f;
            v.SmoothFloatParams = true;
            v.SmoothTimeout = 0.5f;
            v.RestoreOnExit = true;
        });
        run.Frames(1);
        Put(run, InVolume, 1);
        // Half a second is 30 frames, so after 15 the field of view is about halfway from 60 to
        // 90. The range of 65 to 85 leaves room for the shape of the ease and the frame of entry.
        run.Frames(14);
        float half = Store(run).GetFloat("Default", "FOV");
        Assert.InRange(half, 65f, 85f);
        run.Frames(30);
        Assert.Equal(90f, Store(run).GetFloat("Default", "FOV"));
        // The way back takes the same half second, and the value must land on exactly 60, with no
        // remainder from the ease.
        Put(run, Outside, 1);
        run.Frames(14);
        Assert.InRange(Store(run).GetFloat("Default", "FOV"), 65f, 85f);
        run.Frames(30);
        Assert.Equal(60f, Store(run).GetFloat("Default", "FOV"));
    }

    [Fact]
    public void A_timed_undo_runs_while_the_trigger_is_still_inside_and_a_set_switch_goes_back()
    {
        using var run = Run();
        var e = Volume(v =>
        {
            v.Type = CameraEvent.EventType.ConfigMode;
            v.StringParam0 = "Aim";
            v.RestoreOnTimeout = true;
            v.RestoreTimeout = 0.5f;
        });
        run.Frames(1);
        Put(run, InVolume);
        Assert.Equal("Aim", Store(run).GetCurrentMode());
        // 40 frames outlast the timeout of 0.5 s, or 30 frames.
        run.Frames(40);
        Assert.Equal("Default", Store(run).GetCurrentMode());
        // The timed undo gives up the occupant although its body has not moved, so Occupied means
        // a change in force and not a body in the box.
        Assert.False(e.Occupied);
        // Still inside: it does not fire again until the trigger leaves and comes back.
        run.Frames(10);
        Assert.Equal("Default", Store(run).GetCurrentMode());
    }

    [Fact]
    public void The_undo_goes_to_the_store_changed_on_entry_even_after_the_camera_mode_changed()
    {
        using var run = Run();
        Volume(v =>
        {
            v.Type = CameraEvent.EventType.ConfigParam;
            v.StringParam0 = "Distance";
            v.ConfigParamFloat = 5f;
            v.RestoreOnExit = true;
        });
        run.Frames(1);
        Put(run, InVolume);
        var dead = run.Manager.GetCameraModeByType(ModeType.Dead).GetComponent<DeadConfig>()!;
        // The dead mode has a store of its own. An undo that looked up the active store on exit
        // would write there and leave the third person distance at 5.
        run.Manager.SetMode(ModeType.Dead);
        run.Frames(2);
        Put(run, Outside);
        Assert.Equal(2f, Store(run).GetFloat("Default", "Distance"));
        Assert.Equal(2f, dead.GetFloat("Default", "Distance"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_destroyed_while_occupied_undoes_its_change_at_once(bool smoothed)
    {
        using var run = Run();
        var e = Volume(v =>
        {
            v.Type = CameraEvent.EventType.ConfigParam;
            v.StringParam0 = "Distance";
            v.ConfigParamFloat = 4f;
            v.SmoothFloatParams = smoothed;
            v.SmoothTimeout = 1f;
            v.RestoreOnExit = true;
        });
        run.Frames(1);
        // With smoothing on, 20 frames are only a third of the one second ease, so the volume goes
        // while the value is still moving. Without it the distance is already 4.
        Put(run, InVolume, 20);
        SceneObject.Destroy(e.SceneObject);
        // The undo is not eased when the volume goes: one frame later the value is back at 2.
        run.Frames(1);
        Assert.Equal(2f, Store(run).GetFloat("Default", "Distance"));
        // 70 frames outlast the one second ease, which shows that no leftover step writes to the
        // store afterwards.
        run.Frames(70);
        Assert.Equal(2f, Store(run).GetFloat("Default", "Distance"));
    }

    [Fact]
    public void Messages_reach_only_the_handlers_allowed_for_them()
    {
        using var run = Run();
        var target = new SceneObject("DoorObject");
        var door = target.AddComponent<Door>();
        // A handler is allowed for a component type together with a message name. Entry sends the
        // first string and exit the second; only the first is registered, so leaving calls nothing
        // on the door and logs a line instead.
        CameraEventMessages.Allow<Door>("Open", d => d.Opened++);
        Volume(v =>
        {
            v.Type = CameraEvent.EventType.CustomMessage;
            v.CustomObject = target;
            v.StringParam0 = "Open";
            v.StringParam1 = "Close";
            v.RestoreOnExit = true;
        });
        run.Frames(1);
        Put(run, InVolume);
        Put(run, Outside);
        Assert.Equal(1, door.Opened);
        Assert.True(run.Fx.Logs.Contains("no allowed handler for the message 'Close'"));
    }
}
