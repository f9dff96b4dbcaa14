using Engine;
using Game.Content;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        GameSetup.Configure();
        using GameHost host = options.Headless ? new HeadlessHost(options) : new WindowHost(options);
        try
        {
            // Before the window opens: its anti-aliasing follows the stored quality level.
            Game.GlobalComponent.Quality.QualityPresets.ApplyStoredLevel();
            host.Run(GameScenes.FirstScene);
        }
        catch (Exception e)
        {
            Log.Error("The game stopped on an error", e);
            return 1;
        }
        return 0;
    }
}
