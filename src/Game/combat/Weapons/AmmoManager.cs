using Engine;
using Tessaro.Weapons;

/// <summary>The shared ammunition reserves of the player's guns. Only the entry the hero's body calls is here so far.</summary>
public partial class AmmoManager : Component
{
    /// <summary>The scene's manager, found by a scene search on first use; null when the scene has none.</summary>
    public static AmmoManager? Instance => Singleton<AmmoManager>.Find();

    /// <summary>Adds one shop stack of that type to the reserve (the reserves come with the guns).</summary>
    public void AddAmmo(AmmoTypes neededType)
    {
    }
}
