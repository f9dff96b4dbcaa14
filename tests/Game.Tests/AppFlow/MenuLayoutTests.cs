using Engine;
using Engine.Testing;
using Game.Content.Scenes;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>The main menu's left column at common and unusual window shapes: nothing overlaps and all of it is on screen.</summary>
public sealed class MenuLayoutTests
{
    // Top to bottom down the left side of the main menu.
    private static readonly string[] Column = { "Title", "Tagline", "ModeLabel", "Day", "NewGame", "Settings", "Exit", "Version" };

    // Where a thing shows on screen: the lines of a label (not its box, which is drawn empty around them), a button whole.
    private static Rect Shown(RectTransform rt)
    {
        var box = rt.WorldRect;
        var label = rt.SceneObject.GetComponent<Label>();
        if (label == null) return box;
        float scale = box.Width / rt.Rect.Width;
        var text = label.TextSize * scale;
        float middle = box.Y + box.Height * 0.5f;
        return new Rect(box.X, middle - text.Y * 0.5f, text.X, text.Y);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(2560, 720)]
    [InlineData(1280, 1024)]
    [InlineData(1024, 768)]
    public void The_left_column_of_the_main_menu_never_overlaps_and_stays_on_screen(int width, int height)
    {
        using var fx = new HeadlessFixture(screenWidth: width, screenHeight: height);
        Game.GlobalComponent.BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        var menu = MenuScene.BuildScreen();
        fx.RunFrames(30);
        var root = menu.Canvas.Transform;
        var rects = new List<(string Name, Rect Rect)>();
        foreach (var name in Column)
        {
            var t = root.Find("MenuBackground/" + name) ?? root.Find("MainPanel/" + name)
                    ?? throw new InvalidOperationException($"no {name} in the menu");
            rects.Add((name, Shown((RectTransform)t)));
        }
        var screen = new Rect(0f, 0f, width, height);
        for (int i = 0; i < rects.Count; i++)
        {
            var (name, r) = rects[i];
            Assert.True(r.XMin >= 0f && r.YMin >= 0f && r.XMax <= screen.XMax && r.YMax <= screen.YMax, $"{name} leaves the {width} x {height} screen: {r}");
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(r.Overlaps(rects[j].Rect), $"at {width} x {height} {name} {r} overlaps {rects[j].Name} {rects[j].Rect}");
        }
    }
}
