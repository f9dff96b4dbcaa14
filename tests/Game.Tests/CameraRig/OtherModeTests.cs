/*
 * Checks the camera modes other than third person by running a RigRun for a set number of frames
 * and measuring the camera's pose. The usual path is to let the rig settle, switch with SetMode,
 * run long enough for the switch's blend to finish, and only then measure. Rates are checked at 30
 * and 144 frames a second, with frame counts taken from the rate so that both runs cover the same
 * time.
 */
using System.Numerics;
using Engine;
using Tessaro.Character.Modes;
using Xunit;
using ModeType = Tessaro.Character.Modes.Type;

namespace Game.Tests.CameraRig;

/// <summary>The dead, first-person, shop, empty and debug cameras.</summary>
public sealed class OtherModeTests
{
    [Theory]
    [InlineData(30f)]
    [InlineData(144f)]
    public void The_dead_camera_circles_at_a_steady_rate_and_a_fixed_pitch(float fps)
    {
        using var run = new RigRun(frameTime: 1f / fps);
        run.Frames((int)fps);
        run.Manager.SetMode(ModeType.Dead, fastTranslation: true);
        // A second for the switch to finish, so that the heading taken next holds the circling
        // alone.
        run.Frames((int)fps);
        float h0 = run.Heading;
        run.Frames((int)fps);
        // 0.5 a second, added to the heading in radians.
        Assert.Equal(0.5f * GameMath.Rad2Deg, GameMath.DeltaAngle(h0, run.Heading), 0);
        Assert.Equal(50f, run.PitchDown, 1);
        Assert.Equal(2f, Vector3.Distance(run.CameraPos, run.Target.Position), 1);
    }

    [Fact]
    public void Without_collision_the_dead_camera_keeps_the_distance_it_had_at_death()
    {
        using var run = new RigRun();
        run.Frames(120);
        var dead = run.Manager.GetCameraModeByType(ModeType.Dead);
        // Turned off in the dead camera's own store before the switch, so the mode runs without
        // collision from its first frame.
        dead.GetComponent<Tessaro.Character.Config.DeadConfig>()!.SetBool("Default", "Collision", false);
        // Measured before the switch, as this is the distance the dead camera has to keep.
        float before = Vector3.Distance(run.CameraPos, run.Target.Position);
        run.Manager.SetMode(dead);
        run.Frames(90);
        Assert.Equal(before, Vector3.Distance(run.CameraPos, run.Target.Position), 1);
    }

    [Fact]
    public void The_first_person_camera_hides_the_target_only_after_its_lock_and_shows_it_again_on_leaving()
    {
        using var run = new RigRun(targetAt: new Vector3(0f, 0f, 5f));
        var body = Primitives.CreateObject(PrimitiveType.Capsule, "Body", run.Target).GetComponent<MeshRenderer>()!;
        run.Frames(30);
        // The switch's reset shortens the activation lock to 0.1 s.
        var fps = (FPSCameraMode)run.Manager.SetMode(ModeType.FPS)!;
        // Four frames at 1/60 s are about 0.07 s, still inside the 0.1 s lock, so the body must be
        // visible.
        run.Frames(4);
        Assert.True(body.Enabled);
        run.Frames(70);
        Assert.True(fps.TargetHidden);
        Assert.False(body.Enabled);
        Assert.True(Vector3.Distance(run.CameraPos, run.Target.Position) < 0.01f);
        run.Manager.ResetCameraMode();
        // No frame runs after the reset, so leaving the mode has to show the body again at once.
        Assert.True(body.Enabled);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(144f)]
    public void The_shop_camera_glides_to_its_viewpoint_at_the_same_pace_at_any_frame_rate(float fps)
    {
        using var run = new RigRun(frameTime: 1f / fps);
        run.Frames((int)fps);
        var stand = new SceneObject("Stand").Transform;
        stand.Position = new Vector3(20f, 0f, 20f);
        var item = new SceneObject("Item", stand).Transform;
        item.LocalPosition = new Vector3(0f, 1f, 0f);
        // The target has to be set before the switch, because the viewpoint is worked out from it
        // and read without a frame in between.
        run.Manager.SetCameraTarget(item);
        var shop = (ShopCameraMode)run.Manager.SetMode(ModeType.Shop)!;
        var goal = shop.Viewpoint!.Position;
        // The item stands at (20, 1, 20) in the world, its local height added to the stand's
        // position; the viewpoint is 2 units from it along -X.
        Assert.Equal(new Vector3(18f, 1f, 20f), goal);
        // After the switch's blend has landed, the glide alone moves the camera.
        run.Frames((int)(1.1f * fps));
        float start = Vector3.Distance(run.CameraPos, goal);
        run.Frames((int)fps);
        // One second of 1 % per 60th of a second.
        float left = Vector3.Distance(run.CameraPos, goal) / start;
        // 0.99 to the power of 60 is about 0.547, so some 55 % of the distance is left. Comparing
        // the ratio makes the result independent of where the glide started.
        Assert.Equal(MathF.Pow(0.99f, 60f), left, 2);
    }

    [Fact]
    public void The_empty_camera_leaves_the_pose_to_other_code()
    {
        using var run = new RigRun();
        run.Frames(30);
        run.Manager.SetMode(ModeType.None, fastTranslation: true);
        // Lets the switch finish first; a blend still running would overwrite the pose set next.
        run.Frames(40);
        run.Camera.Transform.Position = new Vector3(1f, 2f, 3f);
        run.Frames(10);
        Assert.Equal(new Vector3(1f, 2f, 3f), run.CameraPos);
    }

    [SkippableFact]
    public void The_debug_camera_flies_with_the_keys_in_a_debug_build()
    {
        // Comes before the rig is built, so a skipped run sets nothing up.
        Skip.IfNot(Log.IsDebugBuild, "the debug keys exist in debug builds only");
        using var run = new RigRun();
        run.Frames(30);
        run.Manager.SetMode(ModeType.Debug, fastTranslation: true);
        run.Frames(40);
        var start = run.CameraPos;
        // Taken before the flight, so the dot product below measures progress along the starting
        // view direction only.
        var forward = run.Forward;
        SimulatedInput.PressKey(Key.W);
        run.Frames(60);
        SimulatedInput.ReleaseKey(Key.W);
        run.Frames(1);
        // 0.5 × 10 metres a second for a second.
        Assert.Equal(5f, Vector3.Dot(run.CameraPos - start, forward), 1);

        SimulatedInput.TapKey(Key.O);
        run.Frames(2);
        Assert.True(run.Camera.Orthographic);
        // The same key switches back, so the second tap must restore the perspective view.
        SimulatedInput.TapKey(Key.O);
        run.Frames(2);
        Assert.False(run.Camera.Orthographic);
    }
}
