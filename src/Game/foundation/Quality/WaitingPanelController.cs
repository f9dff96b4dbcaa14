using System.Collections;
using Engine;

namespace Game.GlobalComponent.Quality;

/// <summary>
/// Covers the screen while a quality change is applied: the panel shows at once, the deferred step runs two
/// frames later (after the panel was drawn), and the panel hides 10 frames after it showed.
/// </summary>
public class WaitingPanelController : Component
{
    /// <summary>Frames the panel stays up.</summary>
    public const int ShowFrames = 10;

    public SceneObject? PanelWaiting;

    /// <summary>Frame number at which the panel hides; 0 when idle.</summary>
    public float timer;

    /// <summary>The controller created last, or one found in the scenes; null when there is none.</summary>
    public static WaitingPanelController? Instance => Singleton<WaitingPanelController>.Current;

    protected override void OnCreate() => Singleton<WaitingPanelController>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<WaitingPanelController>.Leave(this);

    /// <summary>Shows the panel and runs <paramref name="callback"/> at the end of the next frame.</summary>
    public void StartWaiting(Action callback)
    {
        PanelWaiting?.SetActive(true);
        timer = Time.FrameCount + ShowFrames;
        if (SceneObject.ActiveInHierarchy) StartRoutine(RunAfterTwoFrameEnds(callback));
        else callback();
    }

    private static IEnumerator RunAfterTwoFrameEnds(Action callback)
    {
        yield return WaitEndOfFrame.Instance;
        yield return WaitEndOfFrame.Instance;
        callback();
    }

    protected override void OnLateFrame()
    {
        if (timer == 0f || Time.FrameCount < timer) return;
        PanelWaiting?.SetActive(false);
        timer = 0f;
    }
}
