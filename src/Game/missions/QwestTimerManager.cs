using System.Globalization;
using Engine;
using Game.GlobalComponent.HelpfulAds;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// The countdown of the timed quest, shown on the HUD as minutes and seconds. It counts in physics steps, grants
/// extra time (a task's additional time, a rewarded help offer), asks for help while less than 5 s remain and fails
/// the quest on the first step that begins with no time left. One timed quest runs at a time, so one countdown
/// suffices. Created by the play scene's builder; main thread.
/// </summary>
public class QwestTimerManager : Component
{
    /// <summary>Below this many seconds left the help offer is asked for, on every step.</summary>
    public const float HelpThreshold = 5f;

    /// <summary>Shows the countdown; its object is shown only while counting.</summary>
    public Label? TimerText;

    /// <summary>What shows while counting (the text with its backing); the text's own object when empty.</summary>
    public SceneObject? TimerObject;

    [NonSerialized] public bool countdown;
    [NonSerialized] public float currentTimerValue;
    [NonSerialized] public float maxTimerValue;
    [NonSerialized] public Qwest? currentQwest;
    [NonSerialized] public float displayedMin = -1f, displayedSec = -1f;

    // "00".."99", and the texts of the first 20 minutes: the display changes every second without making a string.
    private static readonly string[] TwoDigits = MakeTwoDigits();
    private static readonly string[] Texts = MakeTexts(20 * 60);

    /// <summary>The scene's countdown; an error when there is none.</summary>
    public static QwestTimerManager Instance => Singleton<QwestTimerManager>.Require("Qwest Timer Manager not found!");

    public static QwestTimerManager? Current => Singleton<QwestTimerManager>.Current;

    protected override void OnCreate()
    {
        Singleton<QwestTimerManager>.Register(this, SingletonRule.LastWins);
        ShowText(false);
    }

    protected override void OnDestroyed() => Singleton<QwestTimerManager>.Leave(this);

    /// <summary>Starts counting <paramref name="timerValue"/> seconds for the quest and shows the countdown.</summary>
    public void StartCountdown(float timerValue, Qwest qwest)
    {
        countdown = true;
        currentQwest = qwest;
        currentTimerValue = maxTimerValue = timerValue;
        displayedMin = displayedSec = -1f;
        RefreshDisplay();
        ShowText(true);
        BackgroundMusic.instance?.PlayTimeQuestClip();
    }

    /// <summary>Adds seconds to the time left (the initial time stays the base of percentage bonuses).</summary>
    public void AddAdditionalTime(float value) => currentTimerValue += value;

    /// <summary>Adds a share of the quest's initial time (0.5 = half of it) and logs the whole seconds added.</summary>
    public void AddAdditionalTimeOfProcentMaxTime(float procent)
    {
        float added = maxTimerValue * procent;
        currentTimerValue += added;
        InGameLogManager.Current?.RegisterNewMessage(MessageType.AddQuestTime, ((int)added).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Stops counting, empties and hides the countdown.</summary>
    public void EndCountdown()
    {
        if (countdown) BackgroundMusic.instance?.StopTimeQuestClip();
        countdown = false;
        if (TimerText != null) TimerText.Text = "";
        currentQwest = null;
        displayedMin = displayedSec = 0f;
        currentTimerValue = 0f;
        ShowText(false);
    }

    /// <summary>Ends the countdown when it belongs to <paramref name="qwest"/>.</summary>
    public void QwestCanceled(Qwest qwest)
    {
        if (qwest == currentQwest) EndCountdown();
    }

    protected override void OnPhysicsStep()
    {
        if (!countdown) return;
        if (currentTimerValue > 0f)
        {
            currentTimerValue -= Time.DeltaTime;
            if (currentTimerValue < HelpThreshold) HelpfullAdsManager.Instance?.OfferAssistance(HelpfullAdsType.Time, null);
            RefreshDisplay();
            return;
        }
        var failed = currentQwest;
        if (failed != null) GameEventManager.Instance?.QwestFailed(failed);
        EndCountdown();
    }

    private void RefreshDisplay()
    {
        float t = MathF.Max(0f, currentTimerValue);
        float min = MathF.Floor(t / 60f), sec = MathF.Floor(t % 60f);
        if (min == displayedMin && sec == displayedSec) return;
        displayedMin = min;
        displayedSec = sec;
        if (TimerText != null) TimerText.Text = Format(t);
    }

    /// <summary>The countdown text of a time: minutes and seconds with at least two digits each (65.3 s is "01:05").</summary>
    public static string Format(float seconds)
    {
        float t = MathF.Max(0f, seconds);
        int whole = (int)t;
        if (whole < Texts.Length) return Texts[whole];
        return Digits(MathF.Floor(t / 60f)) + ":" + Digits(MathF.Floor(t % 60f));
    }

    private static string[] MakeTexts(int count)
    {
        var a = new string[count];
        for (int i = 0; i < count; i++) a[i] = TwoDigits[i / 60] + ":" + TwoDigits[i % 60];
        return a;
    }

    private static string Digits(float v) => v >= 0f && v < 100f ? TwoDigits[(int)v] : ((int)v).ToString("00", CultureInfo.InvariantCulture);

    private void ShowText(bool show)
    {
        var o = TimerObject ?? TimerText?.SceneObject;
        if (o != null && o.ActiveSelf != show) o.SetActive(show);
    }

    private static string[] MakeTwoDigits()
    {
        var a = new string[100];
        for (int i = 0; i < 100; i++) a[i] = i.ToString("00", CultureInfo.InvariantCulture);
        return a;
    }
}
