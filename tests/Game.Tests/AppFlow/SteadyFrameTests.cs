using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.AppFlow;

public sealed class SteadyFrameTests : IDisposable
{
    private readonly AppFlowRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void The_play_scenes_with_the_city_allocate_nothing_per_steady_frame()
    {
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        Assert.True(run.Fx.RunUntil(() => AppFlowRun.IsLoaded(Constants.Scenes.T00Game), 600));
        // Let the start-up settle: the sector grid's first evaluations, the stash, the sound warm-up, and the street
        // filled up to its caps (each pooled car and person switched on for the first time builds its physics).
        run.Fx.RunFrames(240);
        var traffic = Tessaro.Traffic.TrafficManager.Instance;
        Assert.True(run.Fx.RunUntil(() => traffic.CurrentVehicleCount >= traffic.MaxCountVehicles && traffic.CurrentPedestrianCount >= traffic.PedestrianCap, 3600), "the street fills up");
        run.Fx.RunFrames(600);
        long bytes = SteadyAllocation.Measure(() => run.Fx.Step(), warmup: 10, runs: 60);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_menu_allocates_nothing_per_steady_frame()
    {
        AppFlowRun.Detected = true;
        run.Boot();
        run.RunToMenu();
        // Past the services' start-up: the ads start 3 s after launch, load, and ask for their first app-open
        // ad 3 s after that.
        run.Fx.RunFrames(600);
        long bytes = SteadyAllocation.Measure(() => run.Fx.Step(), warmup: 10, runs: 60);
        Assert.Equal(0, bytes);
    }
}
