using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Tessaro.Enemy;

// What the NPC's weapon controller asks of the shared weapon classes.
public partial class SmartHumanoidWeaponController
{
    internal static float NpcFireDistance(RangedWeapon gun) => gun.AttackDistance > 0f ? gun.AttackDistance : 15f;

    internal static int AmmoLeft(RangedWeapon gun) => gun.AmmoCount;

    internal static int Reserve(RangedWeapon gun) => gun.AmmoCount;

    internal static void SetReserve(RangedWeapon gun, int reserve) => gun.AmmoCount = reserve;

    private static void SetRechargeListener(RangedWeapon gun, Weapon.AttackEvent? listener)
    {
    }

    private void SwingMelee(MeleeWeapon melee, MeleeAttackState state) => melee.Attack(controllerOwner, attackTargetParameters.Victim);

    private static void ReloadNow(RangedWeapon gun)
    {
    }

    private void PlayAttack(Weapon weapon)
    {
    }

    private static void MuzzleFlash(RangedWeapon gun)
    {
    }

    private void PlayRecharge(Weapon weapon)
    {
    }
}
