using Engine;
using Engine.Testing;
using Game.Content.Scenes;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>The menu's credits: the authored lines, then the music's names; one line per line height of rise; a 3 s rest and the loop; a reopened panel starts afresh.</summary>
public sealed class CreditsTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public CreditsTests() => Game.GlobalComponent.BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);

    public void Dispose() => fx.Dispose();

    private static List<string> Texts(CreditsManager credits) =>
        credits.Shown.Select(l => l.SceneObject.GetComponentInChildren<Label>(true)!.Text).ToList();

    [Fact]
    public void The_credits_list_the_lines_then_the_music_then_rest_and_start_again()
    {
        var menu = MenuScene.BuildScreen();
        fx.RunFrames(5);
        menu.Credits.Open.Click();
        var credits = menu.Credits.Credits;
        var lines = credits.CreditsLines;
        int authored = CreditsContent.Lines.Length;
        Assert.Equal(CreditsContent.Lines, lines.Take(authored));
        Assert.Equal(" ", lines[authored]);
        Assert.Equal(CreditsManager.MusicHeader, lines[authored + 1]);
        Assert.Equal(Game.Content.Audio.GameSounds.MusicGameplay, lines[authored + 2]);
        Assert.Contains(Game.Content.Audio.GameSounds.MusicMenu, lines);
        foreach (var (_, songs) in Game.Content.Audio.GameSounds.RadioStations)
            foreach (var song in songs) Assert.Contains(song, lines);
        Assert.Equal(" ", lines[^1]);

        // One line at first; the next once it has risen a line height (56 at 2 a frame: 29 frames).
        Assert.Equal(1, credits.ShownCount);
        fx.RunFrames(27);
        Assert.Equal(1, credits.CurrentLineIndex);
        fx.RunFrames(3);
        Assert.Equal(2, credits.CurrentLineIndex);

        // Every line goes out, then the stream rests and starts again at the first line.
        Assert.True(fx.RunUntil(() => credits.WaitTimer > 0f, 5000));
        Assert.Equal(0, credits.CurrentLineIndex);
        Assert.True(fx.RunUntil(() => credits.CurrentLineIndex == 1, 400));
        Assert.Contains("CITY HERO", Texts(credits));

        // Closed and reopened: no old line is left, and it starts from the first one.
        menu.Credits.Back.Click();
        Assert.Equal(0, credits.ShownCount);
        menu.Credits.Open.Click();
        Assert.Equal(new[] { "CITY HERO" }, Texts(credits));
    }
}
