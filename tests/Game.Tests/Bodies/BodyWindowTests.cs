/*
 * Checks bodies in the real renderer by running the game in a window, taking a screenshot and
 * reading its pixels. The city test also has the run write a log, from which it takes the screen
 * points of the nine chests; it averages a small patch at each and compares the colours in pairs.
 * The ragdoll test needs no points and counts pixels by colour. Where no window can be opened, the
 * tests are skipped.
 */
using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Bodies;

[Trait("Category", "Window")]
public sealed class BodyWindowTests
{
    /// <summary>
    /// Screen points count up from the bottom but image rows count down from the top, so y is
    /// flipped: in a picture 720 high, y 100 is row 619. Stepping back 2 centres the 5 by 5 patch.
    /// </summary>
    private static (float R, float G, float B) At(PixelImage image, Vector3 s) =>
        image.Average((int)s.X - 2, image.Height - 1 - (int)s.Y - 2, 5, 5);

    private static float Distance((float R, float G, float B) a, (float R, float G, float B) b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hero_and_the_eight_looks_stand_in_the_city_in_their_own_colours(bool night)
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("bodies-city") + ".log";
        using var image = new PixelImage(WindowRun.Screenshot(night ? "bodies-city-night" : "bodies-city-day", 40, extraArgs: ["--log", log]));
        // Where the line-up's chests land on screen, from the probe's camera.
        string said = File.ReadAllText(log);
        var colours = new (float R, float G, float B)[9];
        for (int i = 0; i < 9; i++) colours[i] = At(image, ProbeLog.ScreenPoint(said, "bodies probe", $"chest-{i}"));
        // Nine tops: most of them far apart from each other (two dark uniforms may sit close).
        int distinctPairs = 0;
        for (int i = 0; i < 9; i++)
            for (int j = i + 1; j < 9; j++)
                if (Distance(colours[i], colours[j]) > (night ? 6f : 25f)) distinctPairs++;
        Assert.True(distinctPairs >= 30, $"only {distinctPairs} of 36 pairs of tops differ: {string.Join(" ", colours)}");
        float light = 0f;
        foreach (var c in colours) light += (c.R + c.G + c.B) / 3f;
        light /= 9f;
        if (night) Assert.InRange(light, 3f, 90f);
        else Assert.InRange(light, 50f, 230f);
    }

    [SkippableFact]
    public void A_ragdoll_lies_still_across_a_kerb()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("ragdoll-kerb", 240));
        // The office worker's face and hands and his red tie, low in the picture (the street is grey, white and dark).
        int skin = 0, tie = 0, low = 0;
        // Every second row and column is read, so the counts below stand for about a quarter of
        // the picture.
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var c = image[x, y];
                // Skin falls from red through green to blue: (200, 150, 120) passes, while a grey
                // of equal channels fails however bright.
                bool isSkin = c.R > 150 && c.R > c.G + 25 && c.G > c.B + 10;
                bool isTie = c.R > 100 && c.G < 60 && c.B < 70;
                if (isSkin) skin++;
                if (isTie) tie++;
                if ((isSkin || isTie) && y > image.Height / 3) low++;
            }
        Assert.True(skin > 100, $"{skin} skin pixels");
        Assert.True(tie > 8, $"{tie} tie pixels");
        Assert.True(low > (skin + tie) * 0.8f, $"{low} of {skin + tie} below the top third");
    }
}
