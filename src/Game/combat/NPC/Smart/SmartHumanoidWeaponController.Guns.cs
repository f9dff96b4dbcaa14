using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Tessaro.Enemy;

// What the NPC's weapon controller asks of the shared weapon classes.
public partial class SmartHumanoidWeaponController
{
    internal static float NpcFireDistance(RangedWeapon gun) => gun.RangedFireDistanceNPC;

    internal static int AmmoLeft(RangedWeapon gun) => gun.AmmoCount;

    internal static int Reserve(RangedWeapon gun) => gun.AmmoOutOfCartridgeCount;

    internal static void SetReserve(RangedWeapon gun, int reserve) => gun.AmmoOutOfCartridgeCount = reserve;

    private static void SetRechargeListener(RangedWeapon gun, Weapon.AttackEvent? listener) => gun.RechargeStartedEvent = listener;

    private void SwingMelee(MeleeWeapon melee, MeleeAttackState state)
    {
        // A pooled case goes from NPC to NPC: its strike volumes learn who swings them now.
        for (int i = 0; i < melee.MeleeAnimations.Length; i++) melee.MeleeAnimations[i]?.DamageTrigger?.Init(melee);
        melee.MeleeAttack((int)state);
    }

    private static void ReloadNow(RangedWeapon gun)
    {
        if (gun.IsCartridgeEmpty) gun.RechargeFinish();
    }

    private void PlayAttack(Weapon weapon) => weapon.PlayAttackSound(WeaponAudio);

    // The shared gun flash's particles at the muzzle (its light stays with the player's gun).
    private static void MuzzleFlash(RangedWeapon gun)
    {
        if (gun.Muzzle == null) return;
        WeaponManager.Instance?.GetShotSFX(gun.ShotSfx)?.Emit(gun.Muzzle.Position, gun.Muzzle.Forward);
    }

    private void PlayRecharge(Weapon weapon)
    {
        if (weapon is RangedWeapon gun) gun.PlayRechargeSound(WeaponAudio);
    }
}
