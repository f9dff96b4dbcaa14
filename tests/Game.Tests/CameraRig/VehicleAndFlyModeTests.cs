/*
 * Runs the vehicle and flight cameras behind a scripted target and checks distance, automatic
 * turning, smoothness and kept settings. Each test lets the rig run a few frames in its starting
 * mode, then changes mode through the manager with Switch and drives the target by setting its
 * velocity. A switch starts a new lock behind the target, so tests of free behaviour run past it
 * first. Results are read from the camera itself and, where the reason matters, from the mode that
 * Switch returns.
 */
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.Config;
using Xunit;
using ModeType = Tessaro.Character.Modes.Type;

namespace Game.Tests.CameraRig;

/// <summary>The vehicle and flight cameras on a scripted target: lock behind it, pull-back with speed, the automatic turn, no judder.</summary>
public sealed class VehicleAndFlyModeTests
{
    private static float AngleDiff(float a, float b) => MathF.Abs(GameMath.DeltaAngle(a, b));

    /// <summary>
    /// The cast holds for both kinds used here, because the flight mode is a VehicleCameraMode too;
    /// any other kind of mode would throw.
    /// </summary>
    private static VehicleCameraMode Switch(RigRun run, ModeType kind)
    {
        var mode = (VehicleCameraMode)run.Manager.SetMode(kind, fastTranslation: true)!;
        return mode;
    }

    /// <summary>
    /// Measured to the current mode's own look point, so offsets above the target do not enter the
    /// distance.
    /// </summary>
    private static float DistanceToLook(RigRun run) => Vector3.Distance(run.CameraPos, run.Manager.GetCurrentCameraMode()!.CameraTargetPoint);

    [Fact]
    public void The_vehicle_camera_starts_behind_the_vehicle_and_pulls_back_with_speed()
    {
        using var run = new RigRun(targetYaw: 30f);
        run.Frames(10);
        var mode = Switch(run, ModeType.ThirdPersonVehicle);
        run.Look(0.05f, 0.05f);
        run.Frames(50);
        Assert.True(AngleDiff(30f, run.Heading) < 0.5f, $"locked behind the vehicle for a second: heading {run.Heading}");
        Assert.True(MathF.Abs(run.PitchDown) < 0.5f);
        run.Look(0f, 0f);

        // 20 m/s: 2 m plus 2 x clamp01(0.03 x 20) = 3.2 m.
        var dir = Vector3.Transform(Vectors.Forward, Rotations.Euler(0f, 30f, 0f));
        // The travel runs along the vehicle's own heading, so the automatic turn has nothing to
        // correct and only the distance changes.
        run.Mover.Velocity = dir * 20f;
        run.Frames(240);
        Assert.Equal(1.2f, mode.RollbackDistance, 1);
        Assert.Equal(3.2f, DistanceToLook(run), 1);

        // The speed is still 20 m/s, so falling back to the plain 2 m shows that the pull-back
        // comes from this setting alone.
        mode.Config!.SetFloat("Default", "SpeedRollback", 0f);
        run.Frames(120);
        Assert.Equal(2f, DistanceToLook(run), 1);
    }

    [Fact]
    public void Left_alone_the_camera_swings_behind_the_direction_of_travel_and_stops_following_below_a_tenth_of_the_speed()
    {
        using var run = new RigRun();
        run.Frames(10);
        var mode = Switch(run, ModeType.ThirdPersonVehicle);
        // Outlasts the lock that the switch started; look input during it would be ignored.
        run.Frames(70);
        // 36 km/h to the east, the camera turned away to the north-west.
        run.Mover.Velocity = new Vector3(10f, 0f, 0f);
        run.Look(-0.02f, 0f);
        run.Frames(40);
        run.Look(0f, 0f);
        float away = run.Heading;
        Assert.True(AngleDiff(90f, away) > 60f, $"turned away: {away}");
        // Less than the idle second has passed since the look input stopped, so the heading must
        // not have moved yet.
        run.Frames(50);
        Assert.True(AngleDiff(away, run.Heading) < 1f, "it waits out the second without input");
        run.Frames(120);
        Assert.True(mode.FollowsTravel);
        Assert.True(AngleDiff(90f, run.Heading) < 2f, $"behind the travel: {run.Heading}");

        // 10.8 km/h to the north: above a tenth of 20 km/h, it keeps following.
        run.Mover.Velocity = new Vector3(0f, 0f, 3f);
        run.Frames(150);
        Assert.True(AngleDiff(0f, run.Heading) < 2f, $"follows the new way: {run.Heading}");

        // Standing: it stops following and keeps the yaw it is given.
        run.Mover.Velocity = Vector3.Zero;
        // The follow has to end before the new look input, or the camera would be turned back to
        // the old direction of travel.
        run.Frames(30);
        run.Look(0.02f, 0f);
        run.Frames(30);
        run.Look(0f, 0f);
        float given = run.Heading;
        // Much longer than the idle second, so a follow that was still on would have shown by now.
        run.Frames(150);
        Assert.False(mode.FollowsTravel);
        Assert.True(AngleDiff(given, run.Heading) < 1f, $"kept its yaw: {given} -> {run.Heading}");
        Assert.True(MathF.Abs(run.PitchDown) < 1f, "and the default pitch");
    }

    [Theory]
    [InlineData(ModeType.ThirdPersonVehicle, 60f)]
    [InlineData(ModeType.ThirdPersonVehicle, 144f)]
    [InlineData(ModeType.Fly, 60f)]
    [InlineData(ModeType.Fly, 144f)]
    public void Following_at_speed_moves_the_camera_the_same_amount_every_frame(ModeType kind, float fps)
    {
        using var run = new RigRun(frameTime: 1f / fps);
        run.Frames(5);
        Switch(run, kind);
        run.Mover.Velocity = new Vector3(0f, 0f, 12f);
        // Three seconds let the switch and the pull-back settle; while the distance still grows,
        // the camera moves less than the target in each frame.
        run.Frames((int)(3f * fps));
        int n = (int)fps;
        Vector3 last = run.CameraPos;
        // 12 m/s gives 0.2 m a frame at 60 fps and about 0.083 m at 144. Physics moves the target
        // 0.24 m per 50 Hz step, so a camera copying raw steps would alternate between 0 and 0.24
        // and fail the 5 % margin.
        float expected = 12f / fps;
        for (int i = 0; i < n; i++)
        {
            run.Frames(1);
            float step = Vector3.Distance(run.CameraPos, last);
            Assert.True(MathF.Abs(step - expected) < 0.05f * expected, $"frame {i}: the camera moved {step:0.0000} m, not {expected:0.0000}");
            last = run.CameraPos;
        }
    }

    [Fact]
    public void The_flight_camera_pitches_with_the_flight_and_levels_over_a_hovering_hero()
    {
        using var run = new RigRun();
        run.Frames(5);
        // Diving forward at 10 m/s down a slope of one in two.
        run.Mover.Velocity = new Vector3(0f, -5f, 10f);
        run.Frames(30);
        Switch(run, ModeType.Fly);
        run.Frames(40);
        // The slope gives about 26.6 degrees downwards.
        float dive = MathF.Atan2(5f, 10f) * GameMath.Rad2Deg;
        Assert.Equal(dive, run.PitchDown, 0);
        // The first check falls within the lock and this one after it, so the pitch must hold in
        // both.
        run.Frames(120);
        Assert.Equal(dive, run.PitchDown, 0);

        run.Mover.Velocity = Vector3.Zero;
        // Slow, the camera turns only its pitch, at the least rate (5.5 degrees a second).
        run.Frames(360);
        Assert.True(MathF.Abs(run.PitchDown) < 1f, $"level while hovering: {run.PitchDown}");
    }

    [Fact]
    public void The_flight_parameters_are_read_once_and_kept_from_one_glide_to_the_next()
    {
        using var run = new RigRun();
        run.Frames(5);
        var fly = Switch(run, ModeType.Fly);
        run.Frames(10);
        // The settings live in a component on the mode's own object, so they last as long as that
        // object and not just for one glide.
        var store = fly.GetComponent<FlyConfig>()!;
        store.SetFloat("Default", "FOV", 75f);
        run.Manager.ResetCameraMode();
        run.Frames(10);
        // A changed file is not read again at the next glide.
        Resources.RegisterText("Config/FlyConfig", "{\"Default\": {\"FOV\": [\"Range\", 30, 20, 100]}}");
        Switch(run, ModeType.Fly);
        run.Frames(30);
        // A second reading of the file would give 30 here. The camera is checked as well, to show
        // that the kept value reaches the view.
        Assert.Equal(75f, store.GetFloat("FOV"), 1);
        Assert.Equal(75f, run.Camera.FieldOfView, 1);
    }
}
