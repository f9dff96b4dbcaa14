using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Character;

/// <summary>
/// The car-robot in a real window under simulated keys ("robot-ride"), from New game with the shop's Car-robot
/// power-up bought and on: T folds him into his car, W drives it, T folds him back out; each form's screenshot checked.
/// </summary>
[Trait("Category", "Window")]
public sealed class RobotWindowTests
{
    [SkippableFact]
    public void T_turns_the_robot_into_his_car_W_drives_it_and_T_turns_him_back()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("robot-ride") + ".log";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784,
            "--scene", "robot-ride", "--frames", "8000", "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log);
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0 && text.Contains("robot probe done"), $"probe ({run.ExitCode}):\n{text}\n{run.Errors}");
        string[] order =
        {
            "robot True, form Robot, transforming False, invehicle False",
            "form Robot, transforming True",
            "form Car, transforming False, invehicle True, car DrivableCarForTransformer, drove False",
            "form Car, transforming False, invehicle True, car DrivableCarForTransformer, drove True",
            "form Car, transforming True",
            "robot True, form Robot, transforming False, invehicle False, car none, drove False, folding False",
        };
        int at = 0;
        foreach (var step in order)
        {
            int i = text.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"no '{step}' after the steps before it in:\n{text}");
            at = i + step.Length;
        }
        var shots = Regex.Matches(text, @"robot x: shot (\S+)").Select(m => m.Groups[1].Value).ToList();
        using var robot = new PixelImage(shots.First(s => s.EndsWith("-robot.png", StringComparison.Ordinal)));
        using var folding = new PixelImage(shots.First(s => s.EndsWith("-folding.png", StringComparison.Ordinal)));
        using var car = new PixelImage(shots.Last(s => s.EndsWith("-driving.png", StringComparison.Ordinal)));
        using var back = new PixelImage(shots.Last(s => s.EndsWith("-robot.png", StringComparison.Ordinal)));
        // The robot's red chest in the middle of the view; the red and steel panels folding; the red car under the camera.
        Assert.True(Red(robot) > 600, $"the robot's red ({Red(robot)})");
        Assert.True(Red(folding) > 600, $"the folding panels ({Red(folding)})");
        Assert.True(Red(car) > 3000, $"the red car ({Red(car)})");
        Assert.True(Red(back) > 600 && Red(back) < Red(car), $"the robot again ({Red(back)}, the car {Red(car)})");
    }

    internal static int Red(PixelImage image) => image.Count(440, 160, 400, 460, static c => c.R > 140 && c.G < 60 && c.B < 70);
}
