/*
 * Steps a camera rig frame by frame and checks how its CameraManager registers modes, switches
 * between them and blends the camera's pose from one to the next. Each test builds its own RigRun,
 * calls into the manager, and advances with Frames, because SetMode only starts a blend and the
 * pose moves in the frames that follow. Blend lengths are measured by counting single frames until
 * InTransition goes false, so the limits are frame counts and depend on the step RigRun uses.
 */
using System.Numerics;
using Engine;
using Tessaro.Character;
using Tessaro.Character.Modes;
using Xunit;
using ModeType = Tessaro.Character.Modes.Type;

namespace Game.Tests.CameraRig;

/// <summary>The camera rig's mode registry, mode switches and the pose blend between modes.</summary>
public sealed class CameraManagerTests
{
    [Fact]
    public void The_rig_registers_every_mode_and_starts_in_the_on_foot_camera()
    {
        using var run = new RigRun();
        run.Frames(2);
        Assert.Same(CameraManager.Instance, run.Manager);
        // The sequences are compared in order, so registering the same modes in another order
        // fails here too. RTS is not among them, which is why the lookup below can use it as the
        // missing kind.
        Assert.Equal(new[] { ModeType.ThirdPerson, ModeType.ThirdPersonBig, ModeType.Dead, ModeType.FPS, ModeType.Debug, ModeType.None, ModeType.Shop, ModeType.ThirdPersonVehicle, ModeType.Fly },
            run.Manager.Modes.Keys);
        Assert.Same(run.ThirdPerson, run.Manager.GetCurrentCameraMode());
        foreach (var (kind, mode) in run.Manager.Modes)
            Assert.Equal(kind == ModeType.ThirdPerson, mode.SceneObject.ActiveSelf);
        Assert.Same(run.Camera, Camera.Main);
        var e = Assert.Throws<InvalidOperationException>(() => run.Manager.GetCameraModeByType(ModeType.RTS));
        Assert.Equal("Camera Manager not contains moode for 'RTS' mode type.", e.Message);
    }

    [Fact]
    public void A_second_mode_of_a_kind_is_logged_and_the_first_one_kept()
    {
        using var run = new RigRun(configure: rig =>
        {
            // The extra mode's name differs from that of the rig's own, so the name the lookup
            // returns tells which of the two was kept.
            var extra = new SceneObject("SecondDead", rig.Transform);
            extra.AddComponent<Tessaro.Character.Config.DeadConfig>();
            extra.AddComponent<DeadCameraMode>();
        });
        run.Frames(1);
        Assert.True(run.Fx.Logs.Contains("is a second Dead camera mode"));
        Assert.Equal("Dead", run.Manager.GetCameraModeByType(ModeType.Dead).Name);
        Assert.False(run.Rig.Transform.Find("SecondDead")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_mode_switch_blends_without_roll_and_lands_within_its_time_limit()
    {
        using var run = new RigRun();
        run.Mover.Velocity = new Vector3(3f, 0f, 4f);
        run.Frames(90);
        int finished = 0;
        // Counted from before the switch, so the total of 1 below also shows that selecting the
        // same mode again does not end the blend twice.
        run.Manager.RegisterTransitionCallback(() => finished++);
        var dead = run.Manager.SetMode(ModeType.Dead);
        Assert.True(run.Manager.InTransition);
        // Selecting the current mode keeps the running blend and its speed.
        run.Manager.SetMode(dead, fastTranslation: true);
        Assert.False(run.Manager.FastTranslation);

        int frames = 0;
        // The cap ends the loop if the blend does not finish, so the test fails on the assert
        // below instead of hanging.
        while (run.Manager.InTransition && frames < 120)
        {
            run.Frames(1);
            frames++;
            // No roll: the camera's right stays level.
            Assert.True(MathF.Abs(run.Camera.Transform.Right.Y) < 1e-4f, $"roll at frame {frames}");
        }
        Assert.False(run.Manager.InTransition);
        Assert.Equal(1, finished);
        // Normal switch: lands by 1 s even though the dead camera keeps circling the moving target.
        Assert.InRange(frames, 2, 61);
    }

    [Fact]
    public void A_fast_switch_lands_by_half_a_second_and_a_paused_frame_still_blends()
    {
        using var run = new RigRun();
        run.Frames(60);
        run.Manager.SetMode(ModeType.Dead, fastTranslation: true);
        Assert.Equal(0.2f, run.Manager.TransitionSpeed);
        int frames = 0;
        while (run.Manager.InTransition && frames < 100)
        {
            run.Frames(1);
            frames++;
        }
        // Half of the normal switch's 60 frames, plus one frame of slack.
        Assert.InRange(frames, 1, 31);

        // Paused: the mode places nothing (the blend and the effects step with a zero delta).
        Time.TimeScale = 0f;
        // The switch itself is made while time stands still, so the camera has to stay exactly
        // where it was until the scale goes back to 1.
        run.Manager.SetMode(ModeType.ThirdPerson);
        var before = run.CameraPos;
        run.Frames(5);
        Assert.Equal(before, run.CameraPos);
        Time.TimeScale = 1f;
        // 70 frames is more than the 61 a normal switch may take, so the blend begun during the
        // pause must be over.
        run.Frames(70);
        Assert.False(run.Manager.InTransition);
    }

    [Fact]
    public void Without_a_mode_the_rig_does_nothing_and_a_mode_without_a_target_waits()
    {
        using var run = new RigRun();
        run.Frames(10);
        Assert.Null(run.Manager.SetMode((CameraMode?)null));
        var pose = run.CameraPos;
        run.Frames(5);
        Assert.Equal(pose, run.CameraPos);

        run.Manager.SetCameraTarget(null);
        run.Manager.SetMode(ModeType.ThirdPerson);
        run.Frames(30);
        Assert.True(run.Fx.Logs.Contains("no camera target; the camera waits for one"));
        Assert.True(run.CameraPos.IsFinite());

        // One call swaps in a target, and the camera goes to it.
        var other = new SceneObject("Other").Transform;
        other.Position = new Vector3(40f, 0f, 40f);
        run.Manager.SetCameraTarget(other);
        run.Frames(90);
        Assert.True(Vector3.Distance(run.CameraPos, other.Position) < 5f);
    }

    [Fact]
    public void The_frustum_test_tells_points_on_screen_from_those_behind()
    {
        using var run = new RigRun();
        run.Frames(30);
        var cam = run.Camera.Transform;
        Assert.True(run.Manager.IsInCameraFrustrum(cam.Position + cam.Forward * 20f));
        Assert.False(run.Manager.IsInCameraFrustrum(cam.Position - cam.Forward * 20f));
        // This point is straight ahead, so only its depth of 5000 can rule it out: the test has a
        // far limit as well as an angle.
        Assert.False(run.Manager.IsInCameraFrustrum(cam.Position + cam.Forward * 5000f));
    }
}
