using Engine;

namespace Tessaro.Character;

/// <summary>
/// The player's proximity trigger. So far it makes nothing react; talking pedestrians, the vehicles near the hero
/// and the metro stations answer it as those features arrive.
/// </summary>
public partial class CharacterSensor : Component
{
}

/// <summary>Marks the player's source collider for the triggers that look for it.</summary>
public class CharacterSource : Component
{
}
