using System.Collections;
using Engine;

/// <summary>
/// The start-up object of the first scene. It survives scene changes and switches on the outside services in a fixed
/// order: the memory advisor and the analytics at once, the ads <see cref="AdsDelay"/> seconds later, so the remote ad
/// settings have begun to arrive before the ad facade reads them. With a consent flow set, it starts that flow at
/// once and the ads wait until it has finished too (the first start asks there first). A second one (a later visit
/// to the first scene) destroys itself.
/// </summary>
public sealed class PluginInitializer : Component
{
    public SceneObject? memoryAdvisor;
    public SceneObject? analyticsManager;
    public SceneObject? adsCaller;

    /// <summary>The consent flow the ads wait for (none: they do not wait).</summary>
    public UmpManager? umpManager;

    /// <summary>Seconds (real time) between the first services and the ads.</summary>
    public float AdsDelay = 3f;

    private static PluginInitializer? kept;

    static PluginInitializer() => StaticReset.Register(static () => kept = null);

    protected override void OnStart()
    {
        if (kept != null && !kept.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        kept = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        memoryAdvisor?.SetActive(true);
        analyticsManager?.SetActive(true);
        umpManager?.InitializeConsent();
        StartRoutine(SwitchOnAds());
    }

    private IEnumerator SwitchOnAds()
    {
        yield return new WaitRealSeconds(AdsDelay);
        while (umpManager != null && !umpManager.IsDestroyed && !umpManager.Finished) yield return null;
        adsCaller?.SetActive(true);
    }
}
