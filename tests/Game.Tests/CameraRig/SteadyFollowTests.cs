using System.Numerics;
using Engine;
using Xunit;

namespace Game.Tests.CameraRig;

/// <summary>
/// The follow camera above the physics rate: the target moves in 50 Hz physics steps, frames come at 60 or 144 per
/// second, and the camera and the target's place on screen must move by the same amount every frame, with no
/// frame that stands still followed by one that jumps.
/// </summary>
public sealed class SteadyFollowTests
{
    [Theory]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Following_a_target_at_8_metres_a_second_moves_the_camera_the_same_amount_every_frame(float fps)
    {
        using var run = new RigRun(frameTime: 1f / fps);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        run.Mover.Velocity = new Vector3(0f, 0f, 8f);
        run.Frames((int)(2f * fps));

        int n = (int)fps;
        var steps = new float[n];
        var screen = new float[n];
        Vector3 lastPos = run.CameraPos;
        Vector3 lastScreen = run.Camera.WorldToScreenPoint(run.Target.Position);
        for (int i = 0; i < n; i++)
        {
            run.Frames(1);
            steps[i] = Vector3.Distance(run.CameraPos, lastPos);
            var s = run.Camera.WorldToScreenPoint(run.Target.Position);
            screen[i] = Vector2.Distance(new Vector2(s.X, s.Y), new Vector2(lastScreen.X, lastScreen.Y));
            lastPos = run.CameraPos;
            lastScreen = s;
        }

        float expected = 8f / fps;
        for (int i = 0; i < n; i++)
        {
            Assert.True(MathF.Abs(steps[i] - expected) < 0.05f * expected, $"frame {i}: the camera moved {steps[i]:0.0000} m, not {expected:0.0000}");
            Assert.True(screen[i] < 0.25f, $"frame {i}: the target jumped {screen[i]:0.00} px on screen");
        }
    }
}
