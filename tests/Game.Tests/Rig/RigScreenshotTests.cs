using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Rig;

[Trait("Category", "Window")]
public sealed class RigScreenshotTests
{
    // The jumper wears the casual pedestrian's orange-red T-shirt.
    private static int ShirtPixels(PixelImage image, out int highest)
    {
        int n = 0;
        highest = image.Height;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var c = image[x, y];
                // Orange-red: much more red than green or blue (skin is far more even, the others are blue or green).
                if (c.R > 90 && c.R > c.G * 2.2f && c.R > c.B * 2.2f)
                {
                    n++;
                    highest = Math.Min(highest, y);
                }
            }
        return n;
    }

    [SkippableFact]
    public void The_bodies_walk_run_and_jump_on_screen()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var early = new PixelImage(WindowRun.Screenshot("rig-demo", frames: 30));
        using var late = new PixelImage(WindowRun.Screenshot("rig-demo", frames: 75));
        int earlyCount = ShirtPixels(early, out int earlyTop);
        int lateCount = ShirtPixels(late, out int lateTop);
        Assert.InRange(earlyCount, 25, 20000);
        Assert.InRange(lateCount, 25, 20000);
        // By frame 75 the jumper is in the air: a shirt is drawn well above where any stood at frame 30.
        Assert.True(lateTop < earlyTop - 60, $"highest shirt pixel row {lateTop} vs {earlyTop}");
    }
}
