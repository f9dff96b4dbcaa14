/*
 * Parses the host options, then the game's own from what they left over, and either bakes the road
 * maps and exits with 0 or hands RunProgram a factory that configures the game and builds its
 * host.
 */
using Engine;
using Game.Content;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        GameSetup.SetHostOptions(options);
        var game = GameOptions.Parse(options);
        // Any parse error skips the bake, so the options go on to RunProgram.
        if (game.BakeRoadMapsTo != null && options.Errors.Count == 0)
        {
            Content.City.RoadMapBake.Write(game.BakeRoadMapsTo);
            Console.WriteLine("Road maps written to " + Path.Combine(game.BakeRoadMapsTo, "Traffic"));
            return 0;
        }
        return GameHost.RunProgram(options, o =>
        {
            GameSetup.Configure();
            game.Apply();
            GameHost host = o.Headless ? new HeadlessHost(o) : new WindowHost(o);
            // Before the window opens: its anti-aliasing follows the stored quality level.
            Game.GlobalComponent.Quality.QualityPresets.ApplyStoredLevel();
            return host;
        }, game.FirstScene);
    }
}
