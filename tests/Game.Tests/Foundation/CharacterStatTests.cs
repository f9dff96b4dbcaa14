/*
 * Checks how a gauge clamps, regenerates and reports to a text or bar display, using small fakes
 * in place of the image, slider, animator and text widgets. A test builds a CharacterStat, gives
 * it a StatDisplay where one is needed, and changes it; the outcome is read from the gauge and
 * from what the fakes received. Regeneration is driven through GaugeOwner, whose physics step
 * calls DoFixedUpdate, so it advances only while the fixture runs frames. Widgets must sit on the
 * object before its display is set up, or the display logs errors and disables itself.
 */
using Engine;
using Engine.Testing;
using Tessaro.Character.Stats;
using Xunit;

namespace Game.Tests.Foundation;

public sealed class FakeImage : Component, IStatImage
{
    public Color Color { get; set; }
}

public sealed class FakeSlider : Component, IStatSlider
{
    public float Value { get; set; }
    public FakeImage? Fill;
    public IStatImage? FillImage => Fill;
}

public sealed class FakeAnimator : Component, IStatAnimator
{
    /// <summary>
    /// Keeps triggers in the order they were fired, repeats included, so a test can count blinks as
    /// well as name them.
    /// </summary>
    public readonly List<string> Triggers = new();
    public void SetTrigger(string name) => Triggers.Add(name);
}

public sealed class FakeText : Component, IStatTextElement
{
    public string Text { get; set; } = "";
}

/// <summary>Regenerates a gauge from its physics step, as its owner would.</summary>
public sealed class GaugeOwner : Component
{
    public CharacterStat Stat = new();
    protected override void OnPhysicsStep() => Stat.DoFixedUpdate();
}

public sealed class CharacterStatTests : IDisposable
{
    /// <summary>
    /// With 0.02 s frames one Step gives one regeneration step, fifty to a second; the sums in the
    /// regeneration test depend on that.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Sums past either end are cut: 90 + 20 = 110 gives 100, and 90 - 150 = -60 gives 0. With a
    /// negative max the lower bound wins, so 3 + 1 under a max of -5 ends at 0, not -5.
    /// </summary>
    [Theory]
    [InlineData(100, 90, 20, 100)]
    [InlineData(100, 90, -150, 0)]
    [InlineData(100, 10, 5.5, 15.5)]
    [InlineData(-5, 3, 1, 0)]
    public void Change_keeps_the_value_within_zero_and_max(float max, float current, float amount, float expected)
    {
        var stat = new CharacterStat { Max = max, Current = current };
        stat.Change(amount);
        Assert.Equal(expected, stat.Current);
        // Change has already moved the value, so it is put back to let SetAmount start from the
        // same point. SetAmount adds its argument too: 10 and 5.5 give 15.5.
        stat.Current = current;
        stat.SetAmount(amount);
        Assert.Equal(expected, stat.Current);
    }

    /// <summary>
    /// A max of 0 is refused and the earlier 100 stays. Only the upper end is cut here: 150 becomes
    /// 120, but -10 is kept as it is, unlike in Change.
    /// </summary>
    [Theory]
    [InlineData(150, 120, 120, 120)]
    [InlineData(50, 0, 100, 50)]
    [InlineData(-10, 80, 80, -10)]
    public void Setup_takes_a_positive_max_and_caps_current(float current, float max, float expectedMax, float expectedCurrent)
    {
        var stat = new CharacterStat { Max = 100 };
        stat.Setup(current, max);
        Assert.Equal(expectedMax, stat.Max);
        Assert.Equal(expectedCurrent, stat.Current);
    }

    [Fact]
    public void Regeneration_adds_its_share_each_step_and_refreshes_the_display_once_a_second()
    {
        var owner = new SceneObject("Body").AddComponent<GaugeOwner>();
        var text = owner.SceneObject.AddComponent<FakeText>();
        var display = owner.SceneObject.AddComponent<StatText>();
        owner.Stat = new CharacterStat { Max = 100, Current = 50, RegenPerSecond = 10, StatDisplay = display };
        owner.Stat.Setup(50, 100);
        // 10 a second over 0.02 s steps is 0.2 a step.
        Assert.Equal(0.2f, owner.Stat.RegenModifier, 5);
        var shown = new List<string>();
        for (int i = 0; i < 160; i++)
        {
            fx.Step();
            // Only a text that differs from the last one is kept, so the list holds the successive
            // refreshes. Fifty steps of 0.2 add 10 between them, and 160 steps (3.2 s) leave room
            // for the starting text and three more.
            if (shown.Count == 0 || shown[^1] != text.Text) shown.Add(text.Text);
        }
        Assert.Equal(50f + 160 * 0.2f, owner.Stat.Current, 2);
        Assert.Equal(new[] { "50", "60", "70", "80" }, shown.Take(4));

        owner.Stat.RegenPerSecond = 50; // an upgrade raises the rate
        // The new rate counts without another Setup: 1 a step takes 82 to 90 in eight frames.
        // Twelve more would reach 102, which the max cuts to 100.
        fx.RunFrames(8);
        Assert.Equal(90f, owner.Stat.Current, 2);
        fx.RunFrames(12);
        Assert.Equal(100f, owner.Stat.Current);
    }

    [Fact]
    public void No_regeneration_without_a_rate()
    {
        var stat = new CharacterStat { Max = 100, Current = 10 };
        stat.DoFixedUpdate();
        Assert.Equal(10f, stat.Current);
    }

    [Theory]
    [InlineData(42.6f, "43")]
    [InlineData(0.4f, "0")]
    [InlineData(250f, "100")]
    public void StatText_shows_whole_numbers_of_the_value_within_its_max(float value, string expected)
    {
        var obj = new SceneObject("Text");
        var text = obj.AddComponent<FakeText>();
        var display = obj.AddComponent<StatText>();
        display.Setup(100, value);
        Assert.Equal(expected, text.Text);
        Assert.Equal(expected, display.Shown);
    }

    /// <summary>
    /// Builds the bar while its object is inactive, so that the slider, fill, blink child and
    /// colour settings are all in place when SetActive(true) wakes it. Adding StatBar to an active
    /// object would let it look for widgets before its settings were made.
    /// </summary>
    private static (StatBar Bar, FakeSlider Slider, FakeAnimator Animator, FakeImage BlinkImage) MakeBar(bool doSetColor = false)
    {
        var obj = new SceneObject("Bar");
        obj.SetActive(false);
        var slider = obj.AddComponent<FakeSlider>();
        var fill = new SceneObject("Fill", obj.Transform).AddComponent<FakeImage>();
        slider.Fill = fill;
        var blink = new SceneObject("Blink", obj.Transform);
        var animator = blink.AddComponent<FakeAnimator>();
        var blinkImage = blink.AddComponent<FakeImage>();
        var bar = obj.AddComponent<StatBar>();
        bar.DoSetColor = doSetColor;
        bar.BarColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        bar.fillAmountPercent = 0.5f;
        obj.SetActive(true);
        return (bar, slider, animator, blinkImage);
    }

    [Fact]
    public void StatBar_fills_by_the_share_of_max_and_blinks_on_each_change()
    {
        var (bar, slider, animator, blinkImage) = MakeBar(doSetColor: true);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), slider.Fill!.Color);
        var stat = new CharacterStat { StatDisplay = bar };
        stat.Setup(200, 200);
        stat.Change(-50);
        Assert.Equal(0.75f, bar.dx);
        // 150 of 200 is a share of 0.75, and fillAmountPercent of 0.5 scales that to 0.375 on the
        // slider.
        Assert.Equal(0.375f, slider.Value);
        // One trigger after both calls: Setup refreshes the bar without a blink, Change blinks.
        Assert.Equal(new[] { "Blink" }, animator.Triggers);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), blinkImage.Color);
        stat.SetAmount(-50);
        // SetAmount lowers the gauge as well, yet adds no second trigger.
        Assert.Single(animator.Triggers);
    }

    [Fact]
    public void A_bar_hidden_when_its_gauge_changes_blinks_when_shown_again()
    {
        var (bar, _, animator, _) = MakeBar();
        var stat = new CharacterStat { Max = 100, Current = 100, StatDisplay = bar };
        bar.SceneObject.SetActive(false);
        stat.Change(-10);
        // The blink is held back while the object is inactive and is fired on activation, with no
        // further change to the gauge.
        Assert.Empty(animator.Triggers);
        bar.SceneObject.SetActive(true);
        Assert.Equal(new[] { "Blink" }, animator.Triggers);
    }

    [Fact]
    public void Displays_without_their_widgets_log_and_switch_themselves_off()
    {
        var bar = new SceneObject("Bare").AddComponent<StatBar>();
        var text = new SceneObject("Bare text").AddComponent<StatText>();
        bar.Setup(100, 50);
        text.Setup(100, 50);
        Assert.False(bar.Enabled);
        Assert.False(text.Enabled);
        Assert.True(fx.Logs.Contains("Can't find Slider", LogLevel.Error));
        Assert.True(fx.Logs.Contains("Can't find blinkingAnimator", LogLevel.Error));
        Assert.True(fx.Logs.Contains("Can't find Text", LogLevel.Error));
    }
}
