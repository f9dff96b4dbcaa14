using Engine;

namespace Game.MiniMap;

/// <summary>
/// The scene's map. So far only what the rest of the game reads: the object it follows and the player's map mark
/// (the waypoint the player drops on the full map); the map camera, its marks and its input come with the interface
/// subsystem.
/// </summary>
public partial class MiniMap : Component
{
    /// <summary>What the map follows: the player's body, or the vehicle he drives.</summary>
    public SceneObject? Target;

    /// <summary>The player's waypoint marker; shown while a waypoint is set.</summary>
    public SceneObject? UserMark;

    /// <summary>The registered map, else the first one a scene search finds; null when the scene has none.</summary>
    public static MiniMap? Instance => Singleton<MiniMap>.Current;

    protected override void OnCreate() => Singleton<MiniMap>.Register(this, SingletonRule.FirstWins);

    protected override void OnDestroyed() => Singleton<MiniMap>.Leave(this);
}
