/*
 * Checks how the on-foot camera turns, follows and aims by running it frame by frame against a
 * scripted target. Each test builds its own rig run, feeds it look input, velocity or config
 * values, advances a number of frames and then reads heading, pitch or position. The order
 * matters: a new camera ignores look input for about a second, so most tests first run frames past
 * that lock before they record a starting heading. NoReturn and WithReturn go in as the rig's
 * configure step, so the automatic return is set before the first frame counts.
 */
using System.Numerics;
using Engine;
using Tessaro.Character.Config;
using Tessaro.Character.Modes;
using Xunit;

namespace Game.Tests.CameraRig;

/// <summary>The on-foot camera on a scripted target: the lock behind it, orbit, pitch limits, follow, return and aim.</summary>
public sealed class ThirdPersonModeTests
{
    /// <summary>
    /// Without the return, an idle camera keeps its heading, so a measured turn can only come from
    /// the input or motion under test. The lookup goes by the child's name "ThirdPerson", so
    /// renaming that child makes this throw.
    /// </summary>
    private static void NoReturn(SceneObject rig) => rig.Transform.Find("ThirdPerson")!.SceneObject.GetComponent<ThirdPersonCameraMode>()!.AutoReset = false;

    // The game's rig ships without the return; the mode still has it for a rig that asks.
    private static void WithReturn(SceneObject rig) => rig.Transform.Find("ThirdPerson")!.SceneObject.GetComponent<ThirdPersonCameraMode>()!.AutoReset = true;

    /// <summary>
    /// The difference is taken around the circle, so headings of 359 and 1 are 2 degrees apart, not
    /// 358. The sign is lost; tests that care about left or right call DeltaAngle directly.
    /// </summary>
    private static float AngleDiff(float a, float b) => MathF.Abs(GameMath.DeltaAngle(a, b));

    [Fact]
    public void After_activation_the_camera_sits_behind_the_target_at_the_default_pitch_for_a_second_whatever_the_input()
    {
        using var run = new RigRun(targetYaw: 30f);
        // Look input stays in force until it is set again, so this same push is ignored for the
        // first 50 frames and turns the camera in the 20 after them.
        run.Look(0.05f, 0.05f);
        run.Frames(50);
        Assert.True(AngleDiff(30f, run.Heading) < 0.5f, $"heading {run.Heading}");
        Assert.True(MathF.Abs(run.PitchDown) < 0.5f, $"pitch {run.PitchDown}");
        run.Frames(20);
        Assert.True(AngleDiff(30f, run.Heading) > 5f, "free after the lock");
    }

    [Fact]
    public void Look_input_turns_by_the_rotation_speeds_and_the_pitch_stops_at_its_limits()
    {
        using var run = new RigRun();
        run.Frames(70);
        float h0 = run.Heading;
        run.Look(0.01f, 0f);
        run.Frames(1);
        // 8 rad per unit of input times 0.01 is 0.08 rad, about 4.6 degrees for the single frame.
        Assert.Equal(8f * 0.01f * GameMath.Rad2Deg, GameMath.DeltaAngle(h0, run.Heading), 1);

        // Pitch counts positive downwards, so a negative look value drives it to +80 and a
        // positive one to -80. The second run is twice as long because it crosses the whole 160
        // degrees.
        run.Look(0f, -0.2f);
        run.Frames(20);
        Assert.Equal(80f, run.PitchDown, 1);
        run.Look(0f, 0.2f);
        run.Frames(40);
        Assert.Equal(-80f, run.PitchDown, 1);

        // The limits blend with the set: near walls the pitch stops at 50.
        run.ThirdPerson.SetCameraConfigMode("SuperFlyNearWalls");
        // The upward look is still held, so the pitch rests on its limit throughout, and the limit
        // moving from 80 to 50 is what pulls it back in.
        run.Frames(20);
        Assert.Equal(-50f, run.PitchDown, 1);
    }

    [Fact]
    public void The_camera_keeps_its_distance_from_the_look_point_above_the_target()
    {
        // A target away from the origin makes a mix-up of local and world positions show; the look
        // point works out at (10, 3.5, -5).
        using var run = new RigRun(targetAt: new Vector3(10f, 2f, -5f));
        var cfg = run.ThirdPerson.Config!;
        cfg.SetVector3("Default", "TargetOffset", new Vector3(0f, 1.5f, 0f));
        cfg.SetFloat("Default", "Distance", 3f);
        // Coming in from farther away eases at the clip speed (5 % a step), going out at the return speed.
        run.Frames(200);
        var look = run.Target.Position + new Vector3(0f, 1.5f, 0f);
        Assert.Equal(3f, Vector3.Distance(run.CameraPos, look), 2);
        // Distance alone would also pass with the camera facing elsewhere. Going 3 m along the
        // view must land on the look point, which proves the aim as well.
        Assert.True(Vector3.Distance(run.CameraPos + run.Forward * 3f, look) < 0.01f);
    }

    [Fact]
    public void The_walking_direction_swings_the_yaw_only_while_the_target_moves()
    {
        using var run = new RigRun(configure: NoReturn);
        run.Frames(70);
        float h0 = run.Heading;
        // Only the walking input is set here; the target's velocity stays zero until later, which
        // separates the two conditions.
        run.Move(1f, 0f);
        run.Frames(60);
        Assert.True(AngleDiff(h0, run.Heading) < 0.01f, "standing still: no swing");

        run.Mover.Velocity = new Vector3(5f, 0f, 0f);
        run.Frames(60);
        // The signed difference is used so that a swing to the left fails.
        Assert.True(GameMath.DeltaAngle(h0, run.Heading) > 10f, $"running right swings right: {run.Heading}");
    }

    [Fact]
    public void With_the_return_on_an_untouched_camera_returns_behind_the_target_and_a_turned_one_after_its_timeout()
    {
        using var run = new RigRun(targetYaw: 0f, configure: WithReturn);
        run.Frames(70);
        // At 8 rad per unit this is about 46 degrees a frame, so twenty frames make some 917
        // degrees: two full turns and 197 more, which is 163 degrees away from the target's
        // heading.
        run.Look(0.1f, 0f);
        run.Frames(20);
        run.Look(0f, 0f);
        float turned = run.Heading;
        Assert.True(AngleDiff(0f, turned) > 45f);
        Assert.True(run.ThirdPerson.HasRotated);
        // These 50 frames must still lie inside the timeout, while the next 90 must cover both its
        // end and the swing back.
        run.Frames(50);
        Assert.True(AngleDiff(turned, run.Heading) < 0.5f, "held for the timeout");
        run.Frames(90);
        Assert.True(AngleDiff(0f, run.Heading) < 1f, $"returned: {run.Heading}");
        Assert.False(run.ThirdPerson.HasRotated);

        // Turning the target turns the untouched camera with it.
        run.Target.Rotation = Rotations.Euler(0f, 120f, 0f);
        // With HasRotated cleared by the finished return, no timeout applies, so 60 frames are
        // enough for the whole 120 degrees.
        run.Frames(60);
        Assert.True(AngleDiff(120f, run.Heading) < 1f, $"followed the target's turn: {run.Heading}");
    }

    [Fact]
    public void The_pitch_drifts_back_to_its_default_only_while_the_target_moves()
    {
        using var run = new RigRun(configure: NoReturn);
        var cfg = run.ThirdPerson.Config!;
        cfg.SetFloat("Default", "AutoYRotation", 1f);
        cfg.SetFloat("Default", "DefaultYRotation", 20f);
        run.Frames(70);
        // A positive look value raises the view, taking the pitch from its default of 20 to below
        // 10 and leaving a clear way to drift back.
        run.Look(0f, 0.02f);
        run.Frames(10);
        run.Look(0f, 0f);
        float raised = run.PitchDown;
        Assert.True(raised < 10f);
        run.Frames(120);
        Assert.Equal(raised, run.PitchDown, 2);
        run.Mover.Velocity = new Vector3(0f, 0f, 5f);
        run.Frames(180);
        // Precision 0 compares whole degrees, since the drift only has to arrive near its default.
        Assert.Equal(20f, run.PitchDown, 0);
    }

    [Fact]
    public void A_dead_zone_holds_the_follow_point_while_the_target_moves_inside_it()
    {
        using var run = new RigRun();
        run.ThirdPerson.Config!.SetVector2("Default", "DeadZone", new Vector2(1f, 1f));
        run.Frames(40);
        var start = run.ThirdPerson.FollowPoint;
        // 0.6 is less than the zone's 1, so the follow point must not move at all.
        run.Target.Position += new Vector3(0.6f, 0f, 0f);
        run.Frames(30);
        Assert.True(Vector3.Distance(start, run.ThirdPerson.FollowPoint) < 1e-3f);
        // The target is now 3.6 m from the held point. The point is dragged along only until the
        // target is back at the zone's edge, so a gap of about 1 remains instead of closing to
        // zero.
        run.Target.Position += new Vector3(3f, 0f, 0f);
        run.Frames(60);
        float gap = Vector3.Distance(run.Target.Position, run.ThirdPerson.FollowPoint);
        Assert.InRange(gap, 0.9f, 1.05f);
    }

    private sealed class Assist : ICameraAimAssist
    {
        public bool UseAutoAim { get; set; } = true;
        public Transform? AutoAimTarget { get; set; }
        public Vector3 TargetLocalOffset => new(0f, 1f, 0f);
    }

    [Fact]
    public void Aiming_swings_the_view_toward_the_aim_target_once_per_press()
    {
        using var run = new RigRun(configure: NoReturn);
        var enemy = new SceneObject("Enemy").Transform;
        // Equal X and Z put the enemy 45 degrees to the right of forward as seen from the origin,
        // so a swing toward it gives a positive heading change.
        enemy.Position = new Vector3(10f, 0f, 10f);
        ThirdPersonCameraMode.AimAssist = new Assist { AutoAimTarget = enemy };
        run.Frames(70);
        float h0 = run.Heading;
        VirtualInput.PressButton("Aim");
        run.Frames(20);
        float swung = run.Heading;
        Assert.True(GameMath.DeltaAngle(h0, swung) > 3f, $"swung toward the enemy: {h0} -> {swung}");
        // The button is still down: the swing belongs to the press, so holding it must add
        // nothing.
        run.Frames(30);
        Assert.Equal(swung, run.Heading, 1);
        VirtualInput.ReleaseButton("Aim");
        // Frames have to pass with the button up, or the next press would not be seen as a new
        // one.
        run.Frames(2);
        VirtualInput.PressButton("Aim");
        run.Frames(20);
        Assert.True(GameMath.DeltaAngle(swung, run.Heading) > 1f, "a new press swings again");
        VirtualInput.ReleaseButton("Aim");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Look_turns_as_far_at_any_frame_rate_with_the_pad_and_the_mouse(float fps)
    {
        using var run = new RigRun(frameTime: 1f / fps, configure: NoReturn);
        // 1.2 seconds outlast the starting lock at each rate; the frame count scales with fps so
        // that the time stays the same.
        run.Frames((int)(1.2f * fps));
        SimulatedInput.ConnectGamepad();
        SimulatedInput.SetGamepadAxis(GamepadAxis.RightX, 0.25f);
        float h0 = run.Heading;
        run.Frames((int)(0.5f * fps));
        float byPad = GameMath.DeltaAngle(h0, run.Heading);
        SimulatedInput.SetGamepadAxis(GamepadAxis.RightX, 0f);
        run.Frames(2);

        // The mouse with the look button held: 256 pixels to the right spread over half a second.
        float h1 = run.Heading;
        // The pointer is placed while the button is up, so the jump to the starting point does not
        // count as a turn.
        SimulatedInput.MoveMouse(new Vector2(400f, 300f));
        run.Frames(1);
        SimulatedInput.PressMouse(MouseButton.Right);
        run.Frames(1);
        int n = (int)(0.5f * fps);
        for (int i = 1; i <= n; i++)
        {
            // The position is worked out from the start each time, not added up, so the total is
            // exactly 256 pixels whether it takes 10 frames at 20 fps or 72 at 144.
            SimulatedInput.MoveMouse(new Vector2(400f + 256f * i / n, 300f));
            run.Frames(1);
        }
        SimulatedInput.ReleaseMouse(MouseButton.Right);
        float byMouse = GameMath.DeltaAngle(h1, run.Heading);

        // 1.2 per second of stick × 0.25 × 8 rad for half a second; 256 / 1280 × 8 rad.
        Assert.Equal(1.2f * 0.25f * 8f * 0.5f * GameMath.Rad2Deg, byPad, 0);
        // 0.2 × 8 rad is 1.6 rad, about 91.7 degrees. Both sides are brought into 0 to 360 because
        // DeltaAngle can give a negative value.
        Assert.Equal(256f / 1280f * 8f * GameMath.Rad2Deg % 360f, (byMouse + 360f) % 360f, 0);
    }
}
