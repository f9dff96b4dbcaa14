using BenchmarkDotNet.Attributes;
using Engine;
using Game.Content;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;

namespace Bench;

/// <summary>
/// The start of the program on the headless host, frame by frame at 60 frames a second: from the first scene to
/// an interactive menu (a returning player), and from the new-game button to the environment with its play scene.
/// The figures are the work the frames cost; the designed waits (0.2 s title card and 0.5 s switch, then 2.5 s of
/// loading panel) are game time and cost only the frames that pass during them. One text-processing step of the
/// device check is measured too: it is what that test times on this machine.
/// </summary>
[MemoryDiagnoser]
public class AppFlowBenchmarks
{
    private HeadlessHost? host;
    private MenuScreen? menu;
    private CPUTest? cpu;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        GameScenes.Register();
        Backdrops.Warm();
    }

    private void NewHost()
    {
        host?.Dispose();
        PlatformReset.Run();
        Preferences.UseMemory();
        host = new HeadlessHost(new HostOptions { Headless = true, LogPath = Path.Combine(Path.GetTempPath(), "bench-appflow.log") });
        host.Start();
        BaseProfile.StoreValue(true, PerformanceDetecting.DetectedKey);
    }

    private bool MenuOpen() =>
        SceneManager.GetSceneByName(nameof(Constants.Scenes.T00Menu)) != null && MenuScene.Last is { } m && m.MainPanel.SceneObject.ActiveSelf;

    [IterationSetup(Target = nameof(StartToInteractiveMenu))]
    public void SetupStart() => NewHost();

    [Benchmark]
    [InvocationCount(1)]
    public int StartToInteractiveMenu()
    {
        SceneManager.LoadScene(GameScenes.FirstScene);
        int frames = 0;
        while (!MenuOpen() && frames < 1000)
        {
            host!.Step();
            frames++;
        }
        return frames;
    }

    [IterationSetup(Target = nameof(NewGameToEnvironment))]
    public void SetupNewGame()
    {
        NewHost();
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Menu));
        while (!MenuOpen()) host!.Step();
        menu = MenuScene.Last;
    }

    [Benchmark]
    [InvocationCount(1)]
    public int NewGameToEnvironment()
    {
        menu!.NewGame.Click();
        menu.YesNo.YesClick();
        int frames = 0;
        while (SceneManager.GetSceneByName(nameof(Constants.Scenes.T00Game)) == null && frames < 1000)
        {
            host!.Step();
            frames++;
        }
        return frames;
    }

    [IterationSetup(Target = nameof(DeviceCheckTextStep))]
    public void SetupCpu()
    {
        NewHost();
        cpu = new SceneObject("Cpu").AddComponent<CPUTest>();
        cpu.DetectingTime = 1000f;
        cpu.Init();
    }

    /// <summary>One physics step of the text-processing test (27 passes over the fixed text).</summary>
    [Benchmark]
    [InvocationCount(1)]
    public double DeviceCheckTextStep()
    {
        host!.Step(Time.FixedDeltaTime);
        return cpu!.t;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        PlatformReset.Run();
    }
}
