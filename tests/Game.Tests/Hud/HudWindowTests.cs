/*
 * Renders HUD scenes in a real window and compares the average colour of small regions with coarse
 * colour tests. Places are written once on the 1920 x 1080 reference; Region scales them to the
 * screenshot, and At first turns a bottom-left point into a square measured from the top. The two
 * panel tests also read the probe's log through RunLogged, which shows that the held fingers
 * reached the input values and not just the picture.
 */
using Engine.Testing;
using WindowProbe.Scenes;
using Xunit;

namespace Game.Tests.Hud;

/// <summary>
/// The HUD's controls in a real window at the two common sizes, driven by scripted fingers, and the gauges in the
/// play scene. Places are on the 1920 x 1080 reference, measured from the top-left here.
/// </summary>
[Trait("Category", "Window")]
public sealed class HudWindowTests
{
    /// <summary>
    /// Both sizes are 16:9, which Region relies on: it takes one scale from the width and uses it
    /// for heights too.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new() { { 1280, 720 }, { 1920, 1080 } };

    private static (float R, float G, float B) Region(PixelImage image, float x, float y, float w, float h)
    {
        // At 1280 wide the scale is 2/3, so the health bar's (200, 125, 200, 20) becomes (133, 83,
        // 133, 13). The size is kept at 1 pixel or more, so that a tiny region does not shrink to
        // nothing.
        float s = image.Width / 1920f;
        return image.Average((int)(x * s), (int)(y * s), Math.Max(1, (int)(w * s)), Math.Max(1, (int)(h * s)));
    }

    // A reference point given bottom-left (as the probe's fingers are) as a small region measured from the top.
    private static (float R, float G, float B) At(PixelImage image, System.Numerics.Vector2 bottomLeft, float half = 8f) =>
        Region(image, bottomLeft.X - half, 1080f - bottomLeft.Y - half, 2f * half, 2f * half);

    private static bool IsAmber((float R, float G, float B) c) => c.R > 190 && c.G is > 110 and < 200 && c.B < 90;
    private static bool IsRed((float R, float G, float B) c) => c.R > 150 && c.G < 80 && c.B < 80;
    /// <summary>
    /// Compares channels with each other and not with fixed levels: (120, 60, 60) is reddish
    /// although IsRed refuses it.
    /// </summary>
    private static bool IsReddish((float R, float G, float B) c) => c.R > c.G + 50 && c.R > c.B + 50;

    // Inside the fire button's face, clear of its label and its aim ring.
    private static readonly System.Numerics.Vector2 FireFace = new(1685f, 260f);
    private static bool IsBlue((float R, float G, float B) c) => c.B > 170 && c.R < 110;
    private static bool IsLight((float R, float G, float B) c) => c.R > 170 && c.G > 170 && c.B > 170;

    /// <summary>
    /// Puts the measured colour in the message, so a failure shows how far off it was.
    /// </summary>
    private static void Check(Func<(float R, float G, float B), bool> test, (float R, float G, float B) c, string what) =>
        Assert.True(test(c), $"{what} ({c.R:0}, {c.G:0}, {c.B:0})");

    /// <summary>
    /// Returns the last picture together with the log of the same run. The log is read into memory
    /// before the finally block deletes it; the caller disposes the image.
    /// </summary>
    private static (PixelImage Image, string Log) RunLogged(string scene, int frames, int width, int height)
    {
        string log = Path.Combine(Path.GetTempPath(), $"hud-{scene}-{Guid.NewGuid():N}.log");
        try
        {
            var image = new PixelImage(WindowRun.Screenshot(scene, frames, width, height, "--log", log));
            return (image, File.ReadAllText(log));
        }
        finally
        {
            File.Delete(log);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_character_panel_shows_its_controls_and_a_held_stick_and_button_reach_the_snapshot(int width, int height)
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (image, log) = RunLogged("hud-character", 30, width, height);
        using (image)
        {
            // The push has full length, since 0.8² + 0.6² = 1. The probe's number 30 matches the
            // frame count passed above.
            Assert.Contains("HUD probe 30: panel Character Horizontal 0.800 Vertical 0.600 Move 0.800,0.600 Jump True", log);
            // The point counts upwards from the bottom, so subtracting 45 samples below the
            // button's own point.
            Check(IsAmber, At(image, HudScenes.JumpButton - new System.Numerics.Vector2(0f, 45f)), "the held jump button lights up");
            Check(IsReddish, At(image, FireFace), "the fire button is red");
            Check(IsLight, At(image, HudScenes.StickPush, 12f), "the stick's thumb follows the finger");
            Check(IsRed, Region(image, 200f, 125f, 200f, 20f), "the health bar is red");
            Check(IsBlue, Region(image, 200f, 173f, 200f, 10f), "the stamina bar is blue");
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_car_panel_steers_with_its_wheel_and_drives_with_its_pedal(int width, int height)
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (image, log) = RunLogged("hud-car", 30, width, height);
        using (image)
        {
            // The quarter turn of the wheel reads as 0.167, about a sixth of full steering, while
            // the held pedal gives the full 1.
            Assert.Contains("HUD probe 30: panel Car Horizontal 0.167 Vertical 1.000", log);
            Check(IsAmber, At(image, HudScenes.GasPedal - new System.Numerics.Vector2(0f, 90f), 20f), "the held gas pedal lights up");
            // A quarter turn: the top mark of the rim now sits on the left of the hub.
            Check(IsLight, At(image, new System.Numerics.Vector2(300f - 170f, 290f), 5f), "the wheel's mark is on the left");
            Check(IsLight, At(image, new System.Numerics.Vector2(300f, 290f), 10f), "the hub is drawn");
            // The same point must be reddish on the character panel, so this fails if that panel
            // stays visible under the car's.
            Check(c => !IsReddish(c), At(image, FireFace, 4f), "the character's fire button is hidden");
        }
    }

    [SkippableFact]
    public void The_play_scene_shows_the_gauges_and_the_walking_controls_over_the_city()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("T00Environment", 240, 1280, 720));
        Check(IsRed, Region(image, 200f, 125f, 200f, 20f), "the health bar is red");
        Check(IsBlue, Region(image, 200f, 173f, 200f, 10f), "the stamina bar is blue");
        Check(IsReddish, At(image, FireFace), "the fire button is there");
        // At rest the thumb covers (300, 290), the point where the car panel has its wheel's hub.
        Check(IsLight, At(image, new System.Numerics.Vector2(300f, 290f), 12f), "the stick's thumb rests in its ring");
    }
}
