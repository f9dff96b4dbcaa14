using Engine;

/// <summary>The play scene's anchor: shows the banner when created and counts down the interstitial cool-down.</summary>
public partial class GameManager
{
    /// <summary>Copy of the interstitial cool-down, seconds (for display).</summary>
    public float AdTime;

    static GameManager() => StaticReset.Register(() => ShowDebugs = IsTransformersGame = false);

    /// <summary>The first game manager created, or one found in the scenes; null when there is none.</summary>
    public static GameManager? Instance => Singleton<GameManager>.Current;

    protected override void OnCreate()
    {
        Singleton<GameManager>.Register(this, SingletonRule.FirstWins);
        AdsCaller.Instance?.ShowBanner();
    }

    protected override void OnDestroyed() => Singleton<GameManager>.Leave(this);

    protected override void OnStart() => QualitySettings.VSyncCount = 0;

    protected override void OnFrame()
    {
        AdTime = GlobalContants.Ad_time;
        // Scaled time: the cool-down stands still while the game is paused.
        if (GlobalContants.Ad_time > 0f) GlobalContants.Ad_time -= Time.DeltaTime;
    }
}
