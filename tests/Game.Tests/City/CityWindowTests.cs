/*
 * Takes screenshots of named probe scenes through WindowRun and judges them by averaged patches,
 * warm-pixel counts and the number of distinct colours, with no stored reference pictures. At
 * samples one spot and Measure a band of rows. Each test is skipped when WindowRun gives a reason
 * why no window is available.
 */
using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Game.Tests.City;

/// <summary>The city's probe scenes drawn under a virtual display: street corner, a block from above, the shore by day and night.</summary>
[Trait("Category", "Window")]
public sealed class CityWindowTests
{
    private const int W = 1280, H = 720;

    // Average colour of a 5 x 5 patch around a screen point (pixels from the bottom-left, as cameras count them).
    private static (float R, float G, float B) At(PixelImage image, Vector3 screen)
    {
        // Screen heights count up from the bottom but image rows count down from the top: in a
        // picture 720 high, screen y 714 is row 5.
        int x = (int)MathF.Round(screen.X), y = image.Height - 1 - (int)MathF.Round(screen.Y);
        // The corner is clamped so the patch stays inside the picture: at x = 1279 it would start
        // at 1277 and is moved back to 1275.
        return image.Average(Math.Clamp(x - 2, 0, image.Width - 5), Math.Clamp(y - 2, 0, image.Height - 5), 5, 5);
    }

    /// <summary>
    /// Rows run from fromY up to but not including toY, counted from the top, and must not be an
    /// empty range, or the average divides by zero. Every second pixel both ways is sampled, so a
    /// count stands for about four times as many pixels.
    /// </summary>
    private static (int Warm, float Brightness) Measure(PixelImage image, int fromY, int toY)
    {
        int warm = 0;
        double sum = 0;
        int n = 0;
        for (int y = fromY; y < toY; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var c = image[x, y];
                // Warm means bright with blue well below red: (255, 200, 120) counts, plain white
                // does not.
                if (c.R > 190 && c.G > 120 && c.B < c.R - 40) warm++;
                sum += (c.R + c.G + c.B) / 3.0;
                n++;
            }
        return (warm, (float)(sum / n));
    }

    [SkippableFact]
    public void A_street_corner_shows_sky_above_buildings_and_a_dark_crossing_with_white_zebras()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("city-corner") + ".log";
        using var image = new PixelImage(WindowRun.Screenshot("city-corner", 20, W, H, "--log", log));
        var sky = At(image, new Vector3(W * 0.75f, H - 6f, 0f));
        Assert.True(sky.B > sky.R + 60 && sky.B > 160, $"sky: {sky}");
        // The middle of the crossing in front of the camera.
        var junction = At(image, ProbeLog.ScreenPoint(File.ReadAllText(log), "city probe", "junction"));
        // Low red with blue close to it means dark grey, which tells asphalt from sky and from
        // white stripes.
        Assert.True(junction.R < 110 && MathF.Abs(junction.R - junction.B) < 20, $"asphalt: {junction}");
        Assert.True(image.DistinctColours() > 800, "a street corner has more to it than a few flat colours");
    }

    [SkippableFact]
    public void A_block_from_above_is_roofs_and_streets_not_sky()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("city-block", 20, W, H));
        var middle = image.Average(W / 2 - 100, H / 2 - 100, 200, 200);
        Assert.False(middle.B > middle.R + 40, $"the middle of the view is sky-coloured: {middle}");
        Assert.True(image.DistinctColours() > 800);
    }

    [SkippableFact]
    public void The_shore_at_night_is_dark_with_lit_windows_where_by_day_it_is_bright()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var day = new PixelImage(WindowRun.Screenshot("city-shore-day", 20, W, H));
        using var night = new PixelImage(WindowRun.Screenshot("city-shore-night", 20, W, H));
        // The skyline fills the band above the quay.
        var (warmDay, lightDay) = Measure(day, H / 4, H * 2 / 3);
        var (warmNight, lightNight) = Measure(night, H / 4, H * 2 / 3);
        Assert.True(lightDay > 2.5f * lightNight, $"day {lightDay}, night {lightNight}");
        Assert.True(warmNight > 1500, $"only {warmNight} lit window pixels at night");
        // The added 200 keeps a margin when the day has hardly any warm pixels; with 600 by day
        // the night needs more than 2000.
        Assert.True(warmNight > 3 * warmDay + 200, $"night {warmNight} against day {warmDay} warm pixels");
        // The sea below the pier is water-blue by day.
        var sea = At(day, new Vector3(W * 0.85f, H * 0.15f, 0f));
        Assert.True(sea.B > sea.R + 40, $"sea: {sea}");
    }
}
