using Tessaro.Weapons;

namespace Tessaro.Character.CharacterController;

/// <summary>Melee animation to play; the numbers, gaps included, are what the animation state machine receives.</summary>
public enum MeleeAttackState
{
    None = -2,
    Idle = -1,
    PunchLeft1 = 0,
    PunchLeft2 = 1,
    PunchLeft3 = 2,
    PunchRight1 = 3,
    PunchRight2 = 4,
    PunchRight3 = 5,
    PunchRight4 = 6,
    StabRight1 = 20,
    StabRight2 = 21,
    StabRight3 = 22,
    DoubleArmHit1 = 30,
    DoubleArmHit2 = 31,
    DoubleArmHit3 = 32,
    BattleAxeHit1 = 40,
    BattleAxeHit2 = 41,
    LowKickLeft1 = 100,
    LowKickRight1 = 101,
    HighKickLeft1 = 102,
    HighKickRight1 = 103,
    HighKickRight2 = 104,
    HighKick360Right1 = 105,
    GroundSmash = 125,
}

public enum RangedAttackState
{
    None = -1,
    Idle = 0,
    Shoot = 1,
    Recharge = 2,
    ShootInFriendly = 3,
}

/// <summary>
/// The per-step attack record a body's controller fills from its weapon and hands to its animation driver. One
/// instance per body, reused every step.
/// </summary>
public class AttackState
{
    public MeleeAttackState MeleeAttackState = MeleeAttackState.None;
    public RangedAttackState RangedAttackState = RangedAttackState.None;
    public RangedWeaponType RangedWeaponType = RangedWeaponType.None;
    public MeleeWeapon.MeleeWeaponType MeleeWeaponType = MeleeWeapon.MeleeWeaponType.Hand;

    /// <summary>The body turns and holds its weapon towards the look point.</summary>
    public bool Aim;

    /// <summary>The attack may fire this step.</summary>
    public bool CanAttack;

    /// <summary>Back to "no attack": no melee or ranged state, no gun, bare hands, no aim.</summary>
    public void Clear()
    {
        MeleeAttackState = MeleeAttackState.None;
        RangedAttackState = RangedAttackState.None;
        RangedWeaponType = RangedWeaponType.None;
        MeleeWeaponType = MeleeWeapon.MeleeWeaponType.Hand;
        Aim = false;
        CanAttack = false;
    }
}
