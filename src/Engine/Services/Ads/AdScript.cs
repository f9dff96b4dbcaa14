namespace Engine.Services;

/// <summary>
/// The scripted side of the ad network, for tests and probe scenes: it decides loads and shows in place of the
/// settings' rates, and presses the open ad's buttons. Main thread only.
/// </summary>
public sealed class AdScript
{
    private readonly Queue<(AdLoadOutcome Outcome, float Seconds)>[] loads = NewQueues<(AdLoadOutcome, float)>();
    private readonly Queue<float>[] showFailures = NewQueues<float>();
    private (AdLoadOutcome Outcome, float Seconds)? every;

    private static Queue<T>[] NewQueues<T>()
    {
        var q = new Queue<T>[Enum.GetValues<AdFormat>().Length];
        for (int i = 0; i < q.Length; i++) q[i] = new Queue<T>();
        return q;
    }

    /// <summary>Real seconds the network takes to start, in place of the settings'.</summary>
    public float? StartSeconds { get; set; }

    /// <summary>The next loads of a format end so, after the given real seconds.</summary>
    public AdScript Queue(AdFormat format, AdLoadOutcome outcome, float seconds = 0f, int times = 1)
    {
        for (int i = 0; i < times; i++) loads[(int)format].Enqueue((outcome, seconds));
        return this;
    }

    /// <summary>Every load not queued ends so (null: the settings decide again).</summary>
    public AdScript Always(AdLoadOutcome? outcome, float seconds = 0f)
    {
        every = outcome == null ? null : (outcome.Value, seconds);
        return this;
    }

    public AdScript Fill(AdFormat format, float seconds = 0f, int times = 1) => Queue(format, AdLoadOutcome.Fill, seconds, times);

    public AdScript NoFill(AdFormat format, float seconds = 0f, int times = 1) => Queue(format, AdLoadOutcome.NoFill, seconds, times);

    /// <summary>The next loads of the format answer with no ad and no error.</summary>
    public AdScript NoAd(AdFormat format, float seconds = 0f, int times = 1) => Queue(format, AdLoadOutcome.NoAd, seconds, times);

    /// <summary>
    /// The next show of the format fails: at once (0 seconds: the ad never opens), or after that many real
    /// seconds on screen (the placeholder closes and the failure is reported instead of a close).
    /// </summary>
    public AdScript FailNextShow(AdFormat format, float afterSeconds = 0f)
    {
        showFailures[(int)format].Enqueue(Math.Max(0f, afterSeconds));
        return this;
    }

    /// <summary>Presses the open ad's close button, whether or not it shows yet; false when no ad is open.</summary>
    public bool Close()
    {
        var ad = AdNetwork.OpenAd;
        if (ad == null) return false;
        ad.CloseRequested = true;
        return true;
    }

    /// <summary>Runs the open ad to its end at the next services step (a rewarded one pays); false when none is open.</summary>
    public bool WatchToEnd()
    {
        var ad = AdNetwork.OpenAd;
        if (ad == null) return false;
        ad.FinishRequested = true;
        return true;
    }

    /// <summary>Watches the open ad to its end and closes it.</summary>
    public bool WatchAndClose() => WatchToEnd() && Close();

    internal bool TryTakeLoad(AdFormat format, out (AdLoadOutcome Outcome, float Seconds) load)
    {
        if (loads[(int)format].TryDequeue(out load)) return true;
        if (every is { } e)
        {
            load = e;
            return true;
        }
        return false;
    }

    internal bool TryTakeShowFailure(AdFormat format, out float afterSeconds) => showFailures[(int)format].TryDequeue(out afterSeconds);
}

/// <summary>What the ad network recorded.</summary>
public enum AdEventKind
{
    Started,
    LoadRequested,
    Loaded,
    LoadFailed,
    /// <summary>A load that ended with neither an ad nor an error.</summary>
    LoadedNoAd,
    Opened,
    Impression,
    Paid,
    Rewarded,
    Closed,
    ShowFailed,
    Clicked,
    BannerShown,
    BannerHidden,
    Destroyed,
}

public readonly record struct AdRecord(float RealTime, AdFormat Format, string UnitId, AdEventKind Kind, string? Detail);

/// <summary>The ad network's recorder: every load, show, close, reward, failure and payment, in order.</summary>
public sealed class AdRecorder
{
    private readonly List<AdRecord> records = new();

    public IReadOnlyList<AdRecord> Records => records;

    public int Count(AdFormat format, AdEventKind kind)
    {
        int n = 0;
        foreach (var r in records) if (r.Format == format && r.Kind == kind) n++;
        return n;
    }

    public int Count(AdEventKind kind)
    {
        int n = 0;
        foreach (var r in records) if (r.Kind == kind) n++;
        return n;
    }

    public void Clear() => records.Clear();

    internal void Add(AdFormat format, string unitId, AdEventKind kind, string? detail) =>
        records.Add(new AdRecord(Time.RealtimeSinceStartup, format, unitId, kind, detail));
}
