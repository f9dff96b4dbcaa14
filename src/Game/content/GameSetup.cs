using Engine;

namespace Game.Content;

/// <summary>Everything the game registers with the platform before the first scene opens.</summary>
public static class GameSetup
{
    public static void Configure()
    {
        GameLayers.Register();
        GameScenes.Register();
    }
}
