using Engine;
using Game.GlobalComponent.Qwest;

/// <summary>
/// The phone that brings caller quests: after <see cref="delay"/> seconds the call panel rings; answering places the
/// next caller quest of the saved caller index (and hides the ordinary quests' start points until a quest resolves),
/// rejecting schedules the next call. Calls come once the player has done a quest: a delay after the scene starts
/// (or after a quest resolves) while a caller quest waits and no call is due. Main thread.
/// </summary>
public class CallController : Component
{
    /// <summary>A caller quest was placed by the current call (a second answer places nothing).</summary>
    [NonSerialized] public bool isCallerLevelGet;

    /// <summary>Seconds until the next call.</summary>
    public float delay = 25f;

    /// <summary>The phone panel.</summary>
    public SceneObject? CallerPanel;

    private GameEventManager? engine;
    private Action<Qwest>? onResolved;

    /// <summary>The first phone created, or null.</summary>
    public static CallController? instance => Singleton<CallController>.Current;

    /// <summary>True while the phone rings.</summary>
    public bool IsRinging => CallerPanel != null && CallerPanel.ActiveSelf;

    protected override void OnCreate() => Singleton<CallController>.Register(this, SingletonRule.FirstWins);

    protected override void OnStart()
    {
        CallerPanel?.SetActive(false);
        engine = GameEventManager.Instance;
        if (engine == null) return;
        engine.LoadQwests();
        onResolved ??= OnQwestResolved;
        engine.QwestResolvedEvent += onResolved;
        if (QwestProfile.QwestStatus.Count > 0) ScheduleIfWaiting();
    }

    protected override void OnDestroyed()
    {
        Singleton<CallController>.Leave(this);
        if (engine != null && onResolved != null) engine.QwestResolvedEvent -= onResolved;
    }

    /// <summary>Rings: shows the phone panel.</summary>
    public void ActiveCallerPanel() => CallerPanel?.SetActive(true);

    /// <summary>A new call: the next one rings after <see cref="delay"/> seconds.</summary>
    public void ActiveNextCall()
    {
        isCallerLevelGet = false;
        CancelInvoke(nameof(ActiveCallerPanel));
        Invoke(nameof(ActiveCallerPanel), delay);
    }

    /// <summary>The reject button: the panel goes and the next call is scheduled.</summary>
    public void RejectCall()
    {
        CallerPanel?.SetActive(false);
        ActiveNextCall();
    }

    /// <summary>The answer button: the panel goes and the engine places the caller quest.</summary>
    public void AnswerCall()
    {
        CallerPanel?.SetActive(false);
        GameEventManager.Instance?.RecieveCall();
    }

    private void OnQwestResolved(Qwest qwest) => ScheduleIfWaiting();

    private void ScheduleIfWaiting()
    {
        if (engine == null || IsRinging || IsInvoking(nameof(ActiveCallerPanel)) || !engine.CallerQwestWaiting()) return;
        ActiveNextCall();
    }
}
