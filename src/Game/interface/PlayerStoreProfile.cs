using Engine;
using Game.GlobalComponent;

namespace Tessaro.Shop;

/// <summary>
/// Owns the player's saved loadout. Only the parts the save profile and its version check use are here so
/// far; the loadout itself comes with the interface subsystem.
/// </summary>
public partial class PlayerStoreProfile : Component
{
    public const string loadoutSavingKey = "Loadout";

    /// <summary>Deletes the saved loadout (progress resets).</summary>
    public static void ClearLoadout() => BaseProfile.ClearValue(loadoutSavingKey);

    /// <summary>
    /// The saved flag of an old-style owned weapon (a missing key is written as false). Static, as it needs
    /// no loadout: the save-version check runs before any player exists.
    /// </summary>
    public static bool GetOldWeapon(string weaponName) => BaseProfile.ResolveValue(weaponName, false);
}
