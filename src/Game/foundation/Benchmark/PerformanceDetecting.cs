using System.Globalization;
using Engine;

namespace Game.GlobalComponent.Quality;

/// <summary>
/// The benchmark scene's driver: checks the device memory, runs its test groups one after the other, averages
/// the scores (stopping early once the average falls below the mid threshold), stores the quality level it
/// earns and the "PerformanceDetected" flag, and returns to the menu. A device at or below the low threshold
/// gets the result panel instead. Main thread, inside the frame and physics-step callbacks.
/// </summary>
public partial class PerformanceDetecting : Component
{
    /// <summary>The save-profile flag that the benchmark has run.</summary>
    public const string DetectedKey = nameof(SystemSettingsList.PerformanceDetected);

    [Serializable]
    public class TestGroup
    {
        public string Name = "";
        public PerformanceTest[] PerformanceTests = Array.Empty<PerformanceTest>();
    }

    public float ResultToUltraQuality = 95f;
    public float ResultToHighQuality = 70f;
    public float ResultToMidQuality = 50f;
    public float ResultToLowQuality = 20f;

    /// <summary>Minimum device memory, megabytes.</summary>
    public float MinRam = 600f;

    public TestGroup[] TestGroups = Array.Empty<TestGroup>();
    public SceneObject? ResultPanel;
    public LoadSceneController? MainMenuLoader;
    public LoadSceneController? BonusGameLoader;
    public Slider? ProgressBar;
    public Label? ProgressText;

    /// <summary>Shows the device memory in megabytes.</summary>
    public Label? Test;

    public bool IsDebug;

    /// <summary>Seconds of progress left.</summary>
    public float detectingTime;

    public int index;
    public Dictionary<PerformanceTest, float> testResults = new();
    public bool testEnd;
    public bool startTesting;

    private float progressMaximum;
    private int shownPercent = -1;
    private PerformanceTest.CalcOfResults? onEnd;

    /// <summary>The mean of the recorded scores (not a number before the first one).</summary>
    public float AverageResult
    {
        get
        {
            if (testResults.Count == 0) return float.NaN;
            float sum = 0f;
            foreach (var v in testResults.Values) sum += v;
            return sum / testResults.Count;
        }
    }

    /// <summary>The quality level the benchmark chose, 6..9, or -1 while none (or at the result panel).</summary>
    public int ChosenLevel { get; private set; } = -1;

    protected override void OnStart()
    {
        startTesting = true;
        float memory = PerformanceMeasure.DeviceMemoryMegabytes();
        if (Test != null) Test.Text = ((int)memory).ToString(CultureInfo.InvariantCulture);
        if (memory < MinRam)
        {
            Сonclude(0f);
            return;
        }
        index = 0;
        StartGroup();
        float total = 0f;
        for (int g = 0; g < TestGroups.Length; g++)
        {
            float longest = 0f;
            foreach (var test in TestGroups[g].PerformanceTests)
                if (test != null && test.DetectingTime > longest) longest = test.DetectingTime;
            total += longest;
        }
        // Concluding early (a weak first group) already set the time left to zero.
        if (!testEnd) detectingTime = total;
        progressMaximum = total;
        if (ProgressBar != null) ProgressBar.MaxValue = Math.Max(total, 0.001f);
    }

    /// <summary>True when the device has less memory than <see cref="MinRam"/>.</summary>
    public bool MinimumRequirements() => MinRam > PerformanceMeasure.DeviceMemoryMegabytes();

    // A recorded average under the mid threshold; with nothing recorded yet it does not count as below.
    private bool BelowMid => testResults.Count > 0 && AverageResult < ResultToMidQuality;

    private void StartGroup()
    {
        if (index >= TestGroups.Length || BelowMid)
        {
            Сonclude(AverageResult);
            return;
        }
        onEnd ??= EndTest;
        foreach (var test in TestGroups[index].PerformanceTests)
        {
            if (test == null) continue;
            test.Init();
            test.EndTestingEvent += onEnd;
        }
    }

    private void EndTest(float result, PerformanceTest test)
    {
        if (onEnd != null) test.EndTestingEvent -= onEnd;
        if (testEnd) return;
        if (!test.IsNotReturnResults) testResults[test] = result;
        if (!GroupEnded() && !BelowMid) return;
        index++;
        StartGroup();
    }

    private bool GroupEnded()
    {
        if (index >= TestGroups.Length) return true;
        foreach (var test in TestGroups[index].PerformanceTests)
            if (test != null && !test.IsEnd) return false;
        return true;
    }

    /// <summary>Picks the level for score <paramref name="r"/> (strictly above each threshold) and acts on it.</summary>
    private void Сonclude(float r)
    {
        detectingTime = 0f;
        testEnd = true;
        int level = r > ResultToUltraQuality ? QualityManager.UltraQualityLevelIndex
            : r > ResultToHighQuality ? QualityManager.HighQualityLevelIndex
            : r > ResultToMidQuality ? QualityManager.MidQualityLevelIndex
            : r > ResultToLowQuality ? QualityManager.LowQualityLevelIndex
            : -1;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Device check: score {0:0.0}, {1}", r,
            level > 0 ? "quality level " + level : "below the requirements"));
        if (level > 0)
        {
            ChosenLevel = level;
            QualityManager.ChangeQuality(level, false);
            BaseProfile.StoreValue(true, DetectedKey);
            ResultPanel?.SetActive(false);
            MainMenuLoader?.Load();
        }
        else
        {
            ResultPanel?.SetActive(true);
            QualityManager.ChangeQuality(QualityManager.LowQualityLevelIndex, false);
        }
    }

    /// <summary>Result-panel button: go on anyway; the benchmark does not run again.</summary>
    public void PlayAnyway()
    {
        ResultPanel?.SetActive(false);
        BaseProfile.StoreValue(true, DetectedKey);
        AdsCaller.Instance?.ShowInterstitialAd();
        MainMenuLoader?.Load();
    }

    /// <summary>Result-panel button: open the bonus game; the flag stays unset.</summary>
    public void PlayBonusGame()
    {
        ResultPanel?.SetActive(false);
        BonusGameLoader?.Load();
    }

    protected override void OnPhysicsStep()
    {
        if (!startTesting) return;
        detectingTime -= Time.FixedDeltaTime;
        if (detectingTime <= 0f)
        {
            ShowPercent(100);
            if (ProgressBar != null)
            {
                ProgressBar.Value = ProgressBar.MaxValue;
                if (ProgressBar.SceneObject.ActiveSelf) ProgressBar.SceneObject.SetActive(false);
            }
            return;
        }
        float done = progressMaximum > 0f ? 1f - detectingTime / progressMaximum : 1f;
        if (ProgressBar != null) ProgressBar.Value = done * progressMaximum;
        ShowPercent((int)(done * 100f));
    }

    private void ShowPercent(int percent)
    {
        if (percent == shownPercent || ProgressText == null) return;
        shownPercent = percent;
        ProgressText.Text = percent.ToString(CultureInfo.InvariantCulture);
    }
}
