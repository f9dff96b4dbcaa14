using Engine;

/// <summary>
/// The play scene's anchor. For now it only carries the global debug switch that many components read
/// before writing their extra debug lines.
/// </summary>
public partial class GameManager : Component
{
    /// <summary>Extra debug logging; off, and nothing in the game switches it on.</summary>
    public static bool ShowDebugs;

    /// <summary>The robot game mode (transformer NPCs drop energy); off in this game.</summary>
    public static bool IsTransformersGame;
}
