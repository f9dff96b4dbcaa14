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
