/*
 * Checks that colour and fade tweens reach their end values and when they stop being active. Each
 * class has its own headless fixture, whose RunFrames moves time on. Tweens on a graphic end with
 * its scene object, while an unfinished one on a material runs until Kill.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.UI;

public sealed class UITweenTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Graphics_tween_their_colour_and_groups_fade_and_both_die_with_their_object()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var image = UIFactory.Create("Image", canvas.Transform).SceneObject.AddComponent<UIImage>();
        var group = image.SceneObject.AddComponent<CanvasGroup>();
        image.Color = Color.White;
        image.TweenColor(Color.Red, 0.5f).SetEase(Ease.Linear);
        group.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        fx.RunFrames(15); // a quarter of a second
        // White to red takes green from 1 to 0, so half the time gives 0.5 under linear easing;
        // one decimal leaves room for a frame either way.
        Assert.Equal(0.5f, image.Color.G, 1);
        Assert.Equal(0.5f, group.Alpha, 1);
        fx.RunFrames(20);
        Assert.Equal(Color.Red, image.Color);
        Assert.Equal(0f, group.Alpha);

        var fading = image.TweenFade(0f, 1f);
        SceneObject.Destroy(image.SceneObject);
        fx.RunFrames(3);
        // Only three frames of a one-second fade have run, so it is the destroyed object that
        // ended it.
        Assert.False(fading.IsActive);
    }
}

public sealed class MaterialTweenTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_material_colour_tween_reaches_its_end_and_lives_until_killed()
    {
        var material = Material.CreateLit(Color.White);
        var t = material.TweenColor(Color.Blue, 0.2f);
        fx.RunFrames(20);
        Assert.Equal(Color.Blue, material.Color);
        var fade = material.TweenFade(0f, 10f);
        fx.RunFrames(5);
        Assert.True(fade.IsActive);
        fade.Kill();
        Assert.False(fade.IsActive);
        Assert.False(t.IsActive);
    }
}
