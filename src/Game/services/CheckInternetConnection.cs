using Engine;
using Engine.Services;

/// <summary>
/// Probes a web site (the "probeUrl" setting, over plain HTTP) 0.1 s after it starts and every 10 s after,
/// and keeps whether the last probe came back without an error. Some reward offers test it before asking for
/// an ad and show the short no-internet notice instead. Without a probe address the game counts as offline.
/// The probe runs off the main thread: a frame never waits for the network.
/// </summary>
public partial class CheckInternetConnection : Component
{
    public const float FirstProbeSeconds = 0.1f;
    public const float ProbePeriod = 10f;

    /// <summary>The result of the last probe (false until one came back).</summary>
    public bool IsInternetConnected;

    /// <summary>The no-internet notice.</summary>
    public SceneObject? internetMsg;

    /// <summary>The address probed; a setting.</summary>
    public string probeUrl = "";

    private WebRequest? running;

    /// <summary>The first probe created, or null.</summary>
    public static CheckInternetConnection? Instance => Singleton<CheckInternetConnection>.Current;

    protected override void OnCreate()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        Singleton<CheckInternetConnection>.Register(this, SingletonRule.FirstWins);
    }

    protected override void OnDestroyed() => Singleton<CheckInternetConnection>.Leave(this);

    protected override void OnStart() => InvokeRepeating(nameof(CallForInternetCheck), FirstProbeSeconds, ProbePeriod);

    /// <summary>Starts one probe, unless one is still running.</summary>
    public void CallForInternetCheck()
    {
        if (string.IsNullOrWhiteSpace(probeUrl))
        {
            IsInternetConnected = false;
            return;
        }
        if (running != null && !running.IsDone) return;
        var request = WebRequest.GetText(probeUrl);
        request.Completed += OnProbed;
        running = request.Send();
    }

    private void OnProbed(WebRequest request)
    {
        if (IsDestroyed) return;
        IsInternetConnected = request.Result == WebResult.Success;
    }

    /// <summary>Shows the no-internet notice for 2 s (real time: the offers that ask may have paused the game).</summary>
    public void ToastMsg()
    {
        internetMsg?.SetActive(true);
        InvokeRealtime(nameof(DeActiveText), 2f);
    }

    public void DeActiveText() => internetMsg?.SetActive(false);
}

/// <summary>
/// The no-internet popup: shown exactly while the system reports no network, looked at every 5 s of game time (so
/// a paused game keeps its last answer). The ad facade switches its object on at start unless the remote settings
/// turn the popup off; switching the object off ends the checks.
/// </summary>
public partial class InternetChecker : Component
{
    public const float CheckInterval = 5.0f;

    /// <summary>The popup.</summary>
    public SceneObject? canvas;

    /// <summary>The popup's close button (hides it until the next check that finds no network).</summary>
    public SceneObject? closeButton;

    private WaitSeconds? _delay;
    private Routine? _checkInternetCoroutine;

    protected override void OnEnable()
    {
        if (canvas == null)
        {
            AnalyticsManager.Instance?.ShowLogs("NoInternetPopup reference is missing.", false);
            Enabled = false;
            return;
        }
        canvas.SetActive(false);
        _delay ??= new WaitSeconds(CheckInterval);
        _checkInternetCoroutine = StartRoutine(CheckLoop());
    }

    protected override void OnDisable()
    {
        StopRoutine(_checkInternetCoroutine);
        _checkInternetCoroutine = null;
    }

    private System.Collections.IEnumerator CheckLoop()
    {
        while (true)
        {
            CheckInternetConnection();
            yield return _delay;
        }
    }

    /// <summary>Shows the popup exactly while the network is not reachable.</summary>
    public void CheckInternetConnection() => canvas?.SetActive(Connectivity.Reachability == NetworkReachability.NotReachable);

    /// <summary>The close button: the popup hides until the next check.</summary>
    public void ClosePopup() => canvas?.SetActive(false);

    /// <summary>One more check, then the checker's object goes off (which ends its checks).</summary>
    public void StopInternetChecker()
    {
        CheckInternetConnection();
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// A ping to the public DNS resolver (a setting) on request: good when it came back within the time-out and under
/// 120 ms. Nothing in the game asks for one yet; it is there for offers that want a fast line.
/// </summary>
public partial class CheckInternetPing_Quillan : Component
{
    public const int GoodPingMilliseconds = 120;

    /// <summary>Seconds a ping may take.</summary>
    public float timeOut = 1f;

    /// <summary>The resolver's address; a setting.</summary>
    public string resolverAddress = "";

    /// <summary>Time waited by the running ping.</summary>
    public float tempTime;

    /// <summary>A ping asked for through <see cref="CheckInternetConnection(Action{bool, int})"/> runs.</summary>
    public bool busy;

    public static CheckInternetPing_Quillan? _instance => Singleton<CheckInternetPing_Quillan>.Current;

    protected override void OnCreate() => Singleton<CheckInternetPing_Quillan>.Register(this, SingletonRule.FirstWins);

    protected override void OnDestroyed() => Singleton<CheckInternetPing_Quillan>.Leave(this);

    /// <summary>Pings the resolver unless a ping is already running; <paramref name="action"/> hears (good, milliseconds).</summary>
    public void CheckInternetConnection(Action<bool, int> action)
    {
        if (busy) return;
        busy = true;
        CheckPing(resolverAddress, action);
    }

    /// <summary>Pings <paramref name="ip"/> (without the busy guard).</summary>
    public void CheckPing(string ip, Action<bool, int> action) =>
        StartRoutine(PingRoutine(new Ping(ip, (int)MathF.Ceiling(timeOut * 1000f)), action));

    private System.Collections.IEnumerator PingRoutine(Ping ping, Action<bool, int> action)
    {
        while (!ping.IsDone && tempTime < timeOut)
        {
            yield return null;
            tempTime += Time.DeltaTime;
        }
        busy = false;
        bool ok = tempTime < timeOut && ping.IsDone && ping.Time >= 0 && ping.Time < GoodPingMilliseconds;
        tempTime = 0f;
        action(ok, ping.Time);
    }
}
