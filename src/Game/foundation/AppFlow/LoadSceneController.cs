using System.Collections;
using Engine;

/// <summary>
/// A delayed scene switch: <see cref="Load"/> waits <see cref="Delay"/> seconds of game time, then hands the
/// work to <see cref="Loader"/> when one is set, or else waits half a second of real time (the screen keeps
/// drawing, so the panel that announced the switch is seen) and loads <see cref="SceneToLoad"/> in single
/// mode. Only one switch runs at a time: a request while any controller's switch is pending is ignored.
/// </summary>
public class LoadSceneController : Component
{
    /// <summary>Real seconds the direct switch waits before it loads.</summary>
    public const float DirectSwitchWait = 0.5f;

    private static LoadSceneController? switching;

    public Constants.Scenes SceneToLoad;

    /// <summary>Handed to <see cref="MApplication.MenuState"/> on a direct switch; None leaves it.</summary>
    public Constants.MenuState MenuState;

    /// <summary>When set, the switch goes through this loader (its loading panel and progress bar).</summary>
    public AsyncSceneLoader? Loader;

    /// <summary>Seconds (scaled game time) between <see cref="Load"/> and the switch.</summary>
    public float Delay;

    private bool requested;
    private Scene? requestedIn;

    static LoadSceneController() => StaticReset.Register(() => switching = null);

    /// <summary>True while a switch asked for by any controller has not happened yet.</summary>
    public static bool SwitchPending
    {
        get
        {
            var c = switching;
            // A single-mode load replaces the active scene, which ends the request (also for a controller that survives loads).
            if (c == null || c.IsDestroyed || !c.requested || c.requestedIn != SceneManager.ActiveScene) return false;
            if (c.Loader == null || c.IsInvoking(nameof(DelayLoad))) return true;
            return !c.Loader.IsDestroyed && c.Loader.loading;
        }
    }

    /// <summary>Schedules the switch after <see cref="Delay"/>; ignored while another switch is pending.</summary>
    public void Load()
    {
        if (SwitchPending)
        {
            if (GameManager.ShowDebugs) Log.Info($"{Name}: a scene switch is already pending; {SceneToLoad} not loaded");
            return;
        }
        switching = this;
        requested = true;
        requestedIn = SceneManager.ActiveScene;
        Invoke(nameof(DelayLoad), Delay);
    }

    /// <summary>Performs the switch now (through the loader, or after the direct wait).</summary>
    public void DelayLoad()
    {
        string scene = SceneToLoad.ToString();
        if (!SceneManager.IsRegistered(scene))
        {
            // The engine reports the unknown name; nothing is pending any more.
            requested = false;
            SceneManager.LoadScene(scene);
            return;
        }
        if (Loader != null)
        {
            Loader.LoadScene(scene);
            return;
        }
        if (SceneObject.ActiveInHierarchy) StartRoutine(SwitchAfterWait());
        else SwitchNow();
    }

    private IEnumerator SwitchAfterWait()
    {
        yield return new WaitRealSeconds(DirectSwitchWait);
        SwitchNow();
    }

    private void SwitchNow()
    {
        if (MenuState != Constants.MenuState.None) MApplication.MenuState = MenuState;
        SceneManager.LoadScene(SceneToLoad.ToString(), LoadSceneMode.Single);
    }
}
