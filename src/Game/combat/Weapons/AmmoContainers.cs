using Engine;
using Game.Items;
using Tessaro.Character.CharacterController;
using Tessaro.Shop;

namespace Tessaro.Weapons;

/// <summary>
/// The reserve of one ammunition type, shared by every player gun of that type: the shots outside their
/// cartridges. Its stored form is the shop's bought-items count under the ammunition item's ID.
/// </summary>
public class JointAmmoContainer : Component
{
    public GameItemAmmo? GameItemAmmo;

    public int ammoCount;

    public virtual int GetAmmoCount() => ammoCount;

    public int AmmoCount
    {
        get => GetAmmoCount();
        set => ammoCount = value;
    }

    /// <summary>Stores the count as the item's bought-items count.</summary>
    public void SaveAmmo()
    {
        if (GameItemAmmo != null) ShopManager.SetBIValue(GameItemAmmo.ID, GetAmmoCount());
    }

    /// <summary>Stores 20 as the item's count.</summary>
    public void SaveAmmoDefault()
    {
        if (GameItemAmmo != null) ShopManager.SetBIValue(GameItemAmmo.ID, 20);
    }

    /// <summary>The count from the store (0 when none), and the player's ammunition text when his gun draws on this container.</summary>
    public void UpdateAmmo()
    {
        if (GameItemAmmo == null) return;
        ammoCount = ShopManager.GetBIValue(GameItemAmmo.ID, false);
        var controller = PlayerManager.Instance?.DefaultWeaponController;
        if (controller?.CurrentWeapon is RangedWeapon gun && gun.AmmoContainer == this) controller.UpdateAmmoText(gun);
    }
}

/// <summary>A reserve that is the player's stamina (whole points) for a player container, else its own count.</summary>
public class EnergyAmmoContainer : JointAmmoContainer
{
    public bool IsPlayer;

    [NonSerialized] public Tessaro.Character.Stats.CharacterStat? stamina;

    public override int GetAmmoCount()
    {
        if (!IsPlayer) return ammoCount;
        stamina ??= PlayerManager.Instance?.Player?.stats.stamina;
        return stamina != null ? (int)MathF.Floor(stamina.Current) : ammoCount;
    }
}
