using EngineProbe;
using Game.Content;

namespace WindowProbe;

/// <summary>
/// Opens one test scene in a real window (or headless) for window tests: "--scene NAME" plus the host's options
/// (--frames, --screenshot, --size). The engine's probe scenes run as they are; the game's probe scenes and any
/// game scene by name run after the game's set-up. The other options are the engine probe's.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Counting a steady run's allocations waits for the sounds made beside the start-up.
        SteadyAllocation.Ready = () => GameSetup.SoundsWarmUp.IsCompleted;
        return ProbeRunner.Run(args, GameScenes.FirstScene, GameSetup.SetHostOptions, GameSetup.Configure, typeof(Program).Assembly);
    }
}
