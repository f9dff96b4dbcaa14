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
        return GameHost.RunProgram(options, o =>
        {
            GameSetup.Configure();
            game.Apply();
            return o.Headless ? new HeadlessHost(o) : new WindowHost(o);
        }, game.FirstScene);
    }
}
