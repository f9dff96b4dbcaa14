/*
 * Checks how the first-run device check turns test scores into a quality level, a saved flag, a
 * result panel and a scene change. ScriptedTest stands in for real measurements by reporting a
 * preset score after a set number of frames, and Detecting wires such tests into a
 * PerformanceDetecting with its loaders and labels. The constructor registers light scenes,
 * records each load in loaded and fixes the memory and clock readings, which single tests override
 * before they build the check. The later tests leave the check out and drive FpsTest, CPUTest and
 * InstantiateTest directly through Init and simulated time.
 */
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>A test that reports a chosen score a few frames after it starts.</summary>
public sealed class ScriptedTest : PerformanceTest
{
    public float Score;
    public int Frames = 3;
    /// <summary>
    /// Lets a test prove that a group was started once or not at all.
    /// </summary>
    public int Inits;
    /// <summary>
    /// Negative means idle: the countdown has not begun or has already reported.
    /// </summary>
    private int left = -1;

    public override void Init()
    {
        Inits++;
        left = Frames;
    }

    protected override void OnFrame()
    {
        // With Frames at 3 the count goes 3, 2, 1, 0 and the third frame after Init reports. The
        // idle check comes first, so an idle test does not count further down.
        if (left < 0 || --left > 0) return;
        // Goes idle before reporting, so there is one report per Init, and a handler that called
        // Init again would keep its new countdown.
        left = -1;
        EndTesting();
    }

    public override void EndTesting()
    {
        // Set before the event is raised, so a listener that reads Result instead of the argument
        // sees the same score.
        Result = Score;
        CallEndTestingEvent(Result, this);
    }
}

/// <summary>The first-run device check: its decisions on chosen scores, and each test's measurement.</summary>
public sealed class DeviceCheckTests : IDisposable
{
    /// <summary>
    /// Fifty frames a second; the frame counts and durations in the tests below rest on this.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);
    private readonly List<string> loaded = new();

    public DeviceCheckTests()
    {
        // The menu and the city get a single empty object each, so a scene change completes
        // without building the game's content.
        foreach (var s in new[] { Constants.Scenes.T00Menu, Constants.Scenes.T00Environment })
            SceneManager.Register(s.ToString(), (int)s, _ => new SceneObject("Content"));
        SceneManager.SceneLoaded += (scene, _) => loaded.Add(scene.Name);
        PerformanceMeasure.DeviceMemoryMegabytes = () => 4096f;
        PerformanceMeasure.FrameClock = () => Time.UnscaledTime;
    }

    public void Dispose()
    {
        fx.Dispose();
        // Scene registrations outlive the fixture, so the game's own are put back for the tests
        // that follow.
        Game.Content.GameScenes.Register();
    }

    private static ScriptedTest Scripted(float score, int frames = 3, bool counted = true)
    {
        var t = new SceneObject("Test " + score).AddComponent<ScriptedTest>();
        t.Score = score;
        t.Frames = frames;
        t.IsNotReturnResults = !counted;
        t.DetectingTime = 1f;
        return t;
    }

    private static PerformanceDetecting Detecting(params PerformanceTest[][] groups)
    {
        var o = new SceneObject("Detecting");
        // Kept inactive until everything is assigned, so the component does not start on missing
        // groups, panel or loaders. Activating it at the end begins the check.
        o.SetActive(false);
        var d = o.AddComponent<PerformanceDetecting>();
        d.TestGroups = new PerformanceDetecting.TestGroup[groups.Length];
        for (int i = 0; i < groups.Length; i++) d.TestGroups[i] = new PerformanceDetecting.TestGroup { Name = "G" + i, PerformanceTests = groups[i] };
        var panel = new SceneObject("Result");
        panel.SetActive(false);
        d.ResultPanel = panel;
        d.MainMenuLoader = new SceneObject("ToMenu").AddComponent<LoadSceneController>();
        d.MainMenuLoader.SceneToLoad = Constants.Scenes.T00Menu;
        d.BonusGameLoader = new SceneObject("ToBonus").AddComponent<LoadSceneController>();
        d.BonusGameLoader.SceneToLoad = Constants.Scenes.T00Environment;
        d.Test = UIFactory.Label(UIFactory.Canvas("Canvas").Transform, "Memory", "");
        o.SetActive(true);
        return d;
    }

    private static bool Detected => BaseProfile.ResolveValue(PerformanceDetecting.DetectedKey, false);

    /// <summary>
    /// Above 95 gives level 9, above 70 level 8, above 50 level 7 and above 20 level 6. A score
    /// exactly on a threshold falls to the level below, as 95 does to 8.
    /// </summary>
    [Theory]
    [InlineData(96f, 9)]
    [InlineData(95f, 8)]
    [InlineData(70.5f, 8)]
    [InlineData(70f, 7)]
    [InlineData(50.5f, 7)]
    [InlineData(50f, 6)]
    [InlineData(21f, 6)]
    public void The_average_score_picks_the_level_strictly_above_each_threshold_and_sets_the_flag(float score, int level)
    {
        var d = Detecting(new PerformanceTest[] { Scripted(score) });
        fx.RunFrames(60);
        Assert.Equal(level, QualityManager.QualityLevel);
        Assert.True(Detected);
        Assert.False(d.ResultPanel!.ActiveSelf);
        Assert.Equal(new[] { "T00Menu" }, loaded);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(3f)]
    public void A_score_of_twenty_or_less_shows_the_result_panel_stores_low_and_leaves_the_flag_unset(float score)
    {
        // Starting from 9 makes sure that the 6 found afterwards was set by the check.
        QualityManager.ChangeQuality(9, false);
        var d = Detecting(new PerformanceTest[] { Scripted(score) });
        fx.RunFrames(60);
        Assert.True(d.ResultPanel!.ActiveSelf);
        Assert.Equal(6, QualityManager.QualityLevel);
        Assert.False(Detected);
        Assert.Empty(loaded);
    }

    [Fact]
    public void The_average_covers_every_counted_test_of_every_group()
    {
        var counted = Scripted(80f);
        // Uncounted, so its 0 stays out of the average: (80 + 100) / 2 = 90, where counting it
        // would give 60.
        var load = Scripted(0f, frames: 6, counted: false);
        var second = Scripted(100f, frames: 4);
        var d = Detecting(new PerformanceTest[] { counted, load }, new PerformanceTest[] { second });
        fx.RunFrames(60);
        Assert.Equal(90f, d.AverageResult, 3);
        Assert.Equal(8, QualityManager.QualityLevel);
        Assert.Equal(1, second.Inits);
    }

    [Fact]
    public void A_weak_first_group_concludes_at_once_and_never_starts_the_second()
    {
        var first = Scripted(40f);
        // Still running when the first score of 40 arrives on the third frame, so the check must
        // conclude without waiting for it.
        var slow = Scripted(90f, frames: 40);
        var second = Scripted(100f);
        var d = Detecting(new PerformanceTest[] { first, slow }, new PerformanceTest[] { second });
        fx.RunFrames(10);
        Assert.True(d.testEnd);
        Assert.Equal(6, QualityManager.QualityLevel);
        Assert.Equal(0, second.Inits);
        // Long enough for the slow test to report its 90 late, which must not start the second
        // group either.
        fx.RunFrames(60);
        Assert.Equal(0, second.Inits);
    }

    [Fact]
    public void A_device_with_too_little_memory_gets_the_result_panel_without_any_test()
    {
        PerformanceMeasure.DeviceMemoryMegabytes = () => 512f;
        var t = Scripted(100f);
        var d = Detecting(new PerformanceTest[] { t });
        fx.RunFrames(30);
        Assert.Equal(0, t.Inits);
        Assert.True(d.ResultPanel!.ActiveSelf);
        // True on a device that was just turned away, so true must not be read as "requirements
        // met".
        Assert.True(d.MinimumRequirements());
        Assert.Equal("512", d.Test!.Text);
        Assert.False(Detected);
    }

    [Fact]
    public void Playing_anyway_sets_the_flag_and_the_bonus_game_leaves_it_unset()
    {
        // Too little memory brings up the result panel at once, which is where both choices are
        // made.
        PerformanceMeasure.DeviceMemoryMegabytes = () => 100f;
        var d = Detecting(new PerformanceTest[] { Scripted(100f) });
        fx.RunFrames(5);
        d.PlayBonusGame();
        fx.Host.RunSeconds(1f);
        Assert.False(d.ResultPanel!.ActiveSelf);
        Assert.False(Detected);
        Assert.Equal(new[] { "T00Environment" }, loaded);

        var again = Detecting(new PerformanceTest[] { Scripted(100f) });
        fx.RunFrames(5);
        again.PlayAnyway();
        fx.Host.RunSeconds(1f);
        Assert.True(Detected);
        Assert.Equal("T00Menu", loaded[^1]);
    }

    [Fact]
    public void The_progress_follows_time_and_completes_when_the_check_concludes()
    {
        var t = Scripted(90f, frames: 100);
        // After 1 s of 4 the text shows 25. The test reports after 100 frames, or 2 s, so at 2.1 s
        // time alone would give about 52 and the 100 must come from the conclusion.
        t.DetectingTime = 4f;
        var d = Detecting(new PerformanceTest[] { t });
        var canvas = SceneQuery.Find("Canvas")!.Transform;
        d.ProgressBar = UIFactory.Slider(canvas, "Bar");
        d.ProgressText = UIFactory.Label(canvas, "Percent", "");
        fx.Step();
        d.ProgressBar.MaxValue = 4f;
        fx.Host.RunSeconds(1f);
        Assert.Equal("25", d.ProgressText.Text);
        fx.Host.RunSeconds(1.1f);
        Assert.Equal("100", d.ProgressText.Text);
        Assert.False(d.ProgressBar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_debug_overlay_runs_in_the_interface_pass()
    {
        var d = Detecting(new PerformanceTest[] { Scripted(60f, frames: 30) });
        d.IsDebug = true;
        // The overlay is on for the whole run, and the score of 60 must still lead to level 7.
        fx.RunFrames(40);
        Assert.Equal(7, QualityManager.QualityLevel);
    }

    [Theory]
    [InlineData(1f / 58f, 100f)]
    [InlineData(1f / 29f, 50f)]
    public void The_frame_rate_test_scores_frames_counted_against_fifty_eight_a_second(float frameTime, float expected)
    {
        var fps = new SceneObject("Fps").AddComponent<FpsTest>();
        fps.DetectingTime = 2f;
        float? reported = null;
        // Subscribed before Init so that the report cannot be missed.
        fps.EndTestingEvent += (r, _) => reported = r;
        fps.Init();
        fx.Host.RunSeconds(2.2f, frameTime);
        Assert.True(fps.IsEnd);
        // The frame that ends the timer is not counted yet: one frame short of the whole time.
        Assert.Equal(expected, reported!.Value, 0);
    }

    /// <summary>
    /// The score is 100 less two points for each millisecond of mean step time: 20 ms gives 60 and
    /// 50 ms gives 0.
    /// </summary>
    [Theory]
    [InlineData(1.0, 98f)]
    [InlineData(20.0, 60f)]
    [InlineData(50.0, 0f)]
    public void The_text_processing_test_scores_its_mean_step_time(double stepMs, float expected)
    {
        double clock = 0;
        // Each reading moves the clock on by stepMs, so two readings around a step always differ
        // by exactly that much, whatever the machine's speed.
        PerformanceMeasure.Milliseconds = () => clock += stepMs;
        var cpu = new SceneObject("Cpu").AddComponent<CPUTest>();
        cpu.DetectingTime = 0.5f;
        cpu.Init();
        fx.Host.RunSeconds(0.6f);
        Assert.True(cpu.IsEnd);
        Assert.Equal(expected, cpu.Result, 3);
        // 0.5 s at 0.02 s a frame makes 25 frames, with one result each.
        Assert.Equal(25, cpu.results.Count);
    }

    [Fact]
    public void The_text_processing_reads_a_fixed_text_and_counts_the_variants()
    {
        var cpu = new SceneObject("Cpu").AddComponent<CPUTest>();
        Assert.Equal(CPUTest.InputLength, CPUTest.InputText.Length);
        Assert.StartsWith(">", CPUTest.InputText);
        // The header line and the line breaks are dropped, and the rest is joined into one piece.
        var chunks = cpu.Chunks(">head\nagggtaaa\ntttaccct\n");
        Assert.Equal(new[] { "agggtaaatttaccct" }, chunks);
        var counts = cpu.CountRegexes("agggtaaa cgggtaaa tttaccct");
        Assert.Equal(9, counts.Length);
        Assert.Equal(2, counts[0]);
        Assert.Equal(1, counts[1]);
        Assert.Equal(9, Variants.variantsCopy().Length);
    }

    [Fact]
    public void The_creation_test_keeps_at_most_its_limit_and_ends_after_its_count()
    {
        var template = SceneObject.CreateTemplate("Crate");
        var point = new SceneObject("Point").Transform;
        var test = new SceneObject("Instantiate").AddComponent<InstantiateTest>();
        test.InstantiateObjects = new[] { template };
        test.InstantiatePoints = new[] { point };
        // 0.3 s for 30 objects is 0.01 s each, or two per 0.02 s frame, so about 15 frames are
        // needed and 40 leave room.
        test.InstantiateObjectsCount = 30f;
        test.MaxObjectOnScene = 10f;
        test.DetectingTime = 0.3f; // shorter than a step per object: two a step
        test.Result = 100f;
        test.Init();
        fx.RunFrames(40);
        Assert.True(test.IsEnd);
        Assert.Equal(30, test.count);
        // All 30 were created, but no more than the limit of 10 remain in the scene.
        Assert.Equal(10, test.ObjectsInScene.Count);
        Assert.Equal(100f, test.Result);
    }

    [Fact]
    public void Failed_creations_cost_ten_points_each_and_the_test_still_ends()
    {
        // No objects or points are assigned, so all three creations fail: 100 - 3 × 10 = 70.
        var test = new SceneObject("Instantiate").AddComponent<InstantiateTest>();
        test.InstantiateObjectsCount = 3f;
        test.DetectingTime = 0.06f;
        test.Result = 100f;
        test.Init();
        fx.RunFrames(20);
        Assert.True(test.IsEnd);
        Assert.Equal(70f, test.Result);
    }
}
