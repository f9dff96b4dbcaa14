/*
 * Starts the real game on prepared scenes with damaged files or no data folder, and judges each
 * run by its log and its last picture. RunLogged does the run and hands back both; Lines counts
 * messages in the log, and AssertTheCityIsShown checks the picture's sky. Both tests skip
 * themselves where no window can be opened.
 */
using Engine.Testing;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>
/// The game in a real window on a player's damaged files, and with a data folder that cannot be made: each
/// goes from the menu to the city by New game, saying what it found in one line per file.
/// </summary>
[Trait("Category", "Window")]
public sealed class DamagedFilesWindowTests
{
    /// <summary>
    /// The log is named after the scene, so the two tests do not write to the same file. The caller
    /// owns the returned image and must dispose it.
    /// </summary>
    private static (PixelImage Image, string Log) RunLogged(string scene, int frames)
    {
        string log = WindowRun.ShotPath($"readers-{scene}") + ".log";
        var image = new PixelImage(WindowRun.Screenshot(scene, frames, 1280, 720, "--log", log));
        return (image, File.ReadAllText(log));
    }

    private static void AssertTheCityIsShown(PixelImage image)
    {
        var sky = image.Average(600, 10, 260, 20);
        // Blue must be bright and also clearly above red, so a white or grey screen fails: (230,
        // 230, 230) is bright enough but has no lead over red.
        Assert.True(sky.B > 170 && sky.B > sky.R + 30, $"the city's sky is shown ({sky.R:0}, {sky.G:0}, {sky.B:0})");
    }

    private static int Lines(string log, string fragment) => log.Split('\n').Count(l => l.Contains(fragment, StringComparison.Ordinal));

    [SkippableFact]
    public void A_broken_mapping_font_and_save_each_give_one_line_and_new_game_still_reaches_the_city()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (image, log) = RunLogged("readers-damaged-files", 600);
        using (image)
        {
            // Exactly one line is required, so both a silent fallback and a message repeated on
            // each read would fail.
            Assert.Equal(1, Lines(log, "Desktop controls (Input/DesktopMapping.json): could not be read"));
            Assert.Equal(1, Lines(log, "'Fonts/DejaVuSans.ttf' is not a readable TrueType font"));
            Assert.Equal(1, Lines(log, "Preferences:"));
            Assert.Contains("is damaged", log);
            Assert.Contains("Environment and play scene ready", log);
            AssertTheCityIsShown(image);
        }
    }

    [SkippableFact]
    public void With_a_data_folder_that_cannot_be_made_new_game_still_reaches_the_city()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (image, log) = RunLogged("readers-no-data-folder", 600);
        using (image)
        {
            // Only the run itself can tell whether the read-only folder really refused this user,
            // so this skip comes after it.
            Skip.If(log.Contains("this user can write to read-only folders"), "this user can write to read-only folders");
            Assert.Equal(1, Lines(log, "Preferences:"));
            Assert.Contains("cannot be made", log);
            Assert.Contains("Environment and play scene ready", log);
            AssertTheCityIsShown(image);
        }
    }
}
