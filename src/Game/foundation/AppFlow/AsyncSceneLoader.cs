using System.Collections;
using Engine;

/// <summary>
/// Switches scenes behind a loading panel: the panel shows for 2.5 s of game time, then the scene loads
/// asynchronously with its activation held back, the progress bar follows the load, and activation is allowed
/// once the load reports 0.9 (loaded and waiting). The scene changes in the frame after that.
/// </summary>
public class AsyncSceneLoader : Component
{
    /// <summary>Seconds (scaled game time) the loading panel shows before the load begins.</summary>
    public const float PanelSeconds = 2.5f;

    /// <summary>Progress at which a held load is loaded and waits for activation.</summary>
    public const float ReadyProgress = 0.9f;

    /// <summary>Cached tutorial variant (written by <see cref="MyOnRemoteConfigsUpdateFunction"/>).</summary>
    public static int tutorial_type;

    public Slider? m_Slider;

    /// <summary>The loading panel's object (optional), shown when the load starts.</summary>
    public SceneObject? m_Panel;

    /// <summary>Switched off once the load begins (optional).</summary>
    public Animator? anim;

    /// <summary>Last reported load progress 0..1.</summary>
    public float progress;

    /// <summary>True from <see cref="LoadScene"/> until the new scene is allowed to activate.</summary>
    public bool loading;

    static AsyncSceneLoader() => StaticReset.Register(() => tutorial_type = 0);

    /// <summary>Starts the switch to the named scene; ignored while a switch of this loader is already running.</summary>
    public void LoadScene(string scene)
    {
        if (loading) return;
        progress = 0f;
        loading = true;
        m_Panel?.SetActive(true);
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"{Name}: the loader is switched off; '{scene}' not loaded");
            loading = false;
            return;
        }
        StartRoutine(LoadNewScene(scene));
    }

    private IEnumerator LoadNewScene(string scene)
    {
        yield return new WaitSeconds(PanelSeconds);
        var load = SceneManager.LoadSceneAsync(scene, LoadSceneMode.Single);
        if (load == null)
        {
            loading = false;
            yield break;
        }
        load.AllowSceneActivation = false;
        if (anim != null) anim.Enabled = false;
        while (true)
        {
            if (load.AllowSceneActivation)
            {
                loading = false;
                yield break;
            }
            progress = load.Progress;
            if (m_Slider != null) m_Slider.Value = progress;
            if (progress >= ReadyProgress) load.AllowSceneActivation = true;
            yield return null;
        }
    }

    /// <summary>Writes the tutorial test keys and caches the variant. Nothing reads them.</summary>
    public void MyOnRemoteConfigsUpdateFunction()
    {
        Preferences.SetInt("tutorialTesting", 1);
        Preferences.SetInt("tutorialType", 0);
        tutorial_type = Preferences.GetInt("tutorialType", 0);
    }
}
