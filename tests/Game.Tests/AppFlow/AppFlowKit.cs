using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;

namespace Game.Tests.AppFlow;

/// <summary>
/// A headless run of the game's own scenes: the scenes registered, the device figures decided by the test
/// (plenty of memory, a clock that says every text-processing step took <see cref="StepMilliseconds"/>),
/// and a record of every scene that loaded.
/// </summary>
public sealed class AppFlowRun : IDisposable
{
    private double clock;

    public AppFlowRun(float frameTime = 1f / 60f)
    {
        Fx = new HeadlessFixture(frameTime);
        GameScenes.Register();
        PerformanceMeasure.DeviceMemoryMegabytes = () => MemoryMegabytes;
        // Each reading is one step later than the one before, so a step measures StepMilliseconds.
        PerformanceMeasure.Milliseconds = () => clock += StepMilliseconds;
        // Frames take the host's frame time.
        PerformanceMeasure.FrameClock = () => Time.UnscaledTime;
        // The shop's showroom loads beside the menu and the play scene: the flow is the scenes that replace each other.
        SceneManager.SceneLoaded += (scene, mode) =>
        {
            if (scene.Name != nameof(Constants.Scenes.T00ShopRoom)) Loaded.Add(scene.Name);
        };
        // The connectivity probe stays off the network in tests.
        Resources.RegisterText(ServiceSettings.ResourcePath, """{ "connectivity": { "probeUrl": "" } }""");
    }

    public HeadlessFixture Fx { get; }

    public float MemoryMegabytes { get; set; } = 8192f;

    public double StepMilliseconds { get; set; } = 2.0;

    public List<string> Loaded { get; } = new();

    public static bool Detected
    {
        get => BaseProfile.ResolveValue(PerformanceDetecting.DetectedKey, false);
        set => BaseProfile.StoreValue(value, PerformanceDetecting.DetectedKey);
    }

    public static bool IsLoaded(Constants.Scenes scene) => SceneManager.GetSceneByName(scene.ToString()) != null;

    /// <summary>Opens the first scene, as the program does.</summary>
    public void Boot()
    {
        SceneManager.LoadScene(GameScenes.FirstScene);
        Fx.Step();
    }

    /// <summary>Runs until the menu shows its main panel (and has started), or fails.</summary>
    public MenuScreen RunToMenu(int maxFrames = 2000)
    {
        bool ok = Fx.RunUntil(() => IsLoaded(Constants.Scenes.T00Menu) && MenuScene.Last?.Panels.GetCurrentPanel() == MenuScene.Last?.MainPanel
                                    && MenuScene.Last!.MainPanel.SceneObject.ActiveSelf, maxFrames);
        if (!ok) throw new InvalidOperationException("the menu never opened; loaded: " + string.Join(", ", Loaded));
        return MenuScene.Last!;
    }

    public void Dispose() => Fx.Dispose();
}
