using Engine;
using Game.GlobalComponent;

namespace Tessaro.Shop;

/// <summary>
/// Owns the player's saved <see cref="Loadout"/> (class-wide, so the menu and the play scene share it): loaded by the
/// loadout's start-up, saved whole under "Loadout" after every change. The component sits on the player's body.
/// </summary>
public partial class PlayerStoreProfile : Component
{
    public const string loadoutSavingKey = "Loadout";
    public const string DamagedKey = "LoadoutDamaged";

    /// <summary>What is on now; a new record until the first load.</summary>
    public static Loadout CurrentLoadout { get; set; } = new();

    static PlayerStoreProfile() => StaticReset.Register(static () => CurrentLoadout = new Loadout());

    public Tessaro.Weapons.WeaponController? weaponController;

    /// <summary>True when a loadout was read from the save, false when a new one had to be made.</summary>
    public static bool LoadLoadout()
    {
        Loadout? saved = null;
        if (BaseProfile.HasKey(loadoutSavingKey))
        {
            saved = BaseProfile.ResolveValueWitoutDefault<Loadout>(loadoutSavingKey);
            if (saved == null)
            {
                // Kept aside, as the next save writes over the key.
                BaseProfile.StoreValue(BaseProfile.RawText(loadoutSavingKey) ?? "", DamagedKey);
                Log.Error($"Loadout: the saved loadout could not be read; a new one is made and the stored text is kept under '{DamagedKey}'");
            }
        }
        else Log.Warning("Cant find saved loadout. Creating new one.");
        if (saved == null)
        {
            CurrentLoadout = new Loadout();
            return false;
        }
        saved.Repair();
        CurrentLoadout = saved;
        return true;
    }

    public static void SaveLoadout() => BaseProfile.StoreValue(CurrentLoadout, loadoutSavingKey);

    /// <summary>Deletes the saved loadout (progress resets).</summary>
    public static void ClearLoadout() => BaseProfile.ClearValue(loadoutSavingKey);

    /// <summary>
    /// The saved flag of an old-style owned weapon (a missing key is written as false). Static, as it needs
    /// no loadout: the save-version check runs before any player exists.
    /// </summary>
    public static bool GetOldWeapon(string weaponName) => BaseProfile.ResolveValue(weaponName, false);
}
