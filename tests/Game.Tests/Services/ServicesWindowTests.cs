/*
 * Checks the outside services' screens by colour, on screenshots that WindowRun takes of named
 * scenes. Each test first skips itself if a window run is unavailable, then loads its screenshot
 * and samples rectangles through Region or BrightPixels, which scale 1920 x 1080 coordinates to
 * the image. The averages go to colour predicates such as IsAmber and IsPaper, so moving or
 * recolouring a drawn element means changing the numbers here. AssertHouseCard holds the checks
 * that the rewarded and interstitial placeholders share.
 */
using Engine.Testing;
using Xunit;

namespace Game.Tests.Services;

/// <summary>
/// What a player sees of the outside services, in a real window: the rewarded placeholder with its countdown,
/// the banner strips over the menu, the consent form, and the interstitial New game asks for in the game itself.
/// Regions are given on the 1920 x 1080 reference and scaled to the window.
/// </summary>
[Trait("Category", "Window")]
public sealed class ServicesWindowTests
{
    private static (float R, float G, float B) Region(PixelImage image, int x, int y, int w, int h)
    {
        // Width alone sets the scale for both axes, so the regions only line up on a 16:9 image.
        // At 1280 wide, s is 2/3 and x = 480 becomes 320.
        float s = image.Width / 1920f;
        // The floor of 1 keeps a thin region from being truncated to an empty one in a small
        // window.
        return image.Average((int)(x * s), (int)(y * s), Math.Max(1, (int)(w * s)), Math.Max(1, (int)(h * s)));
    }

    /// <summary>
    /// The tolerance applies to each channel separately and is inclusive: the default accepts a red
    /// of 26 from 2 to 50.
    /// </summary>
    private static bool Near((float R, float G, float B) c, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    private static bool IsAmber((float R, float G, float B) c) => c.R > 200 && c.G is > 130 and < 210 && c.B < 90;

    private static bool IsCardBlue((float R, float G, float B) c) => Near(c, 26, 71, 140);

    private static bool IsPaper((float R, float G, float B) c) => Near(c, 242, 245, 250, 12);

    /// <summary>
    /// The tight tolerance matters: pure black fails, since green is 13 away and only 12 is
    /// allowed, so an unrendered black frame does not pass as the backdrop.
    /// </summary>
    private static bool IsNight((float R, float G, float B) c) => Near(c, 10, 13, 23, 12);

    /// <summary>
    /// Counts near-white pixels instead of averaging, because thin text barely shifts the mean
    /// colour of its region.
    /// </summary>
    private static int BrightPixels(PixelImage image, int x, int y, int w, int h)
    {
        float s = image.Width / 1920f;
        return image.Count((int)(x * s), (int)(y * s), (int)(w * s), (int)(h * s), static c => c.R > 200 && c.G > 200 && c.B > 200);
    }

    private static void AssertHouseCard(PixelImage image)
    {
        Assert.True(IsAmber(Region(image, 114, 64, 12, 40)), "the AD badge is amber");
        Assert.True(IsCardBlue(Region(image, 480, 620, 200, 120)), "the house card is drawn");
        Assert.True(IsNight(Region(image, 40, 500, 200, 200)), "the backdrop covers the game");
        // The minimum count shrinks with the area, hence the squared scale: 4000 at 1920 wide is
        // about 1778 at 1280.
        Assert.True(BrightPixels(image, 640, 330, 640, 140) > 4000 * (image.Width / 1920f) * (image.Width / 1920f), "the title is drawn");
        Assert.True(BrightPixels(image, 1080, 60, 300, 60) > 300 * (image.Width / 1920f) * (image.Width / 1920f), "the countdown is drawn");
        Assert.True(IsAmber(Region(image, 450, 864, 60, 8)), "the progress bar has started");
    }

    [SkippableFact]
    public void A_rewarded_ad_is_a_house_card_with_its_countdown_and_a_skip_button()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("services-rewarded", 240));
        AssertHouseCard(image);
        Assert.True(IsPaper(Region(image, 1565, 72, 40, 18)), "the skip button shows from the start");
        // Samples the right part of the bar whose left end AssertHouseCard requires to be amber.
        Assert.False(IsAmber(Region(image, 1200, 860, 260, 8)), "the reward is not reached yet");
    }

    [SkippableFact]
    public void Banners_are_strips_over_the_top_and_the_bottom_of_the_menu()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("services-banner", 120));
        // The strips' top edges: 968 leaves 112 reference pixels down to 1080, and the lowest
        // sample ends at top + 106.
        foreach (int top in new[] { 0, 968 })
        {
            Assert.True(IsCardBlue(Region(image, 612, top + 12, 60, 20)), $"the AD block of the strip at {top}");
            Assert.True(IsPaper(Region(image, 720, top + 96, 380, 10)), $"the strip at {top} is light");
            Assert.True(IsAmber(Region(image, 1150, top + 30, 20, 12)), $"the PLAY pill of the strip at {top}");
        }
        Assert.True(IsAmber(Region(image, 160, 545, 80, 50)), "the menu stays usable beside them");
    }

    [SkippableFact]
    public void The_consent_form_is_a_panel_with_its_two_answers_over_the_dimmed_menu()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("services-consent", 60));
        Assert.True(IsPaper(Region(image, 400, 650, 150, 60)), "the form's card");
        Assert.True(IsCardBlue(Region(image, 1020, 745, 60, 20)), "the consent button");
        // Tolerance 14 accepts red only up to 233, so the card's own 242 cannot pass for the
        // button.
        Assert.True(Near(Region(image, 480, 745, 60, 20), 219, 224, 235, 14), "the do-not-consent button");
        // The banner test expects amber in this same region when the menu is not dimmed.
        Assert.False(IsAmber(Region(image, 160, 545, 80, 50)), "the menu is dimmed behind it");
    }

    [SkippableFact]
    public void New_game_in_the_game_shows_its_interstitial_placeholder()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("services-newgame", 330));
        AssertHouseCard(image);
        // The rewarded card has its light skip button in this region; here the backdrop must show
        // through.
        Assert.True(IsNight(Region(image, 1565, 72, 40, 18)), "no close button during the first seconds");
    }
}
