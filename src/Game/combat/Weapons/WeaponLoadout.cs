using Engine;

namespace Tessaro.Weapons;

/// <summary>
/// A wielder's starting weapons: when its body is created, each named weapon template goes into its slot of the
/// body's <see cref="WeaponController"/> (before the controller's set-up makes the bare hands current). This is what
/// a new body carries; where a shop runs, its loadout then puts in what the player has on.
/// </summary>
public class WeaponLoadout : Component
{
    /// <summary>Template names by slot index; an empty name leaves the slot empty.</summary>
    public string[] SlotWeapons = Array.Empty<string>();

    protected override void OnCreate()
    {
        var controller = GetComponent<WeaponController>();
        if (controller == null) return;
        for (int i = 0; i < SlotWeapons.Length && i < controller.WeaponSet.Slots.Length; i++)
        {
            var name = SlotWeapons[i];
            if (string.IsNullOrEmpty(name)) continue;
            var template = Templates.Get(name);
            if (template == null) continue;
            controller.PutStartingWeapon(template, i);
        }
    }
}
