using System.Collections;
using Engine;

/// <summary>
/// A stand-alone loading bar: when switched on it starts loading <see cref="scene"/> (single mode, activation
/// held), then every frame shows the progress and allows activation once it reaches 0.9.
/// </summary>
public class LoadingGamePlay : Component
{
    /// <summary>Name of the scene to load.</summary>
    public string scene = "";

    public float progress;

    public Slider? ProgressBar;

    private SceneLoadOperation? load;

    protected override void OnEnable() => LoadNewScene(scene);

    /// <summary>Starts the held load of the scene and keeps it.</summary>
    public void LoadNewScene(string scene)
    {
        load = SceneManager.LoadSceneAsync(scene, LoadSceneMode.Single);
        if (load != null) load.AllowSceneActivation = false;
    }

    protected override void OnFrame()
    {
        if (load == null) return;
        progress = load.Progress;
        if (ProgressBar != null) ProgressBar.Value = progress;
        if (progress >= AsyncSceneLoader.ReadyProgress) load.AllowSceneActivation = true;
    }
}

/// <summary>An overlay that switches its own object off 3 s (game time) after it is switched on.</summary>
public class LoadingForSec : Component
{
    public const float ShowSeconds = 3f;

    protected override void OnEnable() => StartRoutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return new WaitSeconds(ShowSeconds);
        SceneObject.SetActive(false);
    }
}
