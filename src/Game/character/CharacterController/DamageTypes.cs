namespace Tessaro.Character.CharacterController;

/// <summary>The kind of a hit; defences are kept per kind.</summary>
public enum DamageType
{
    Instant = 0,
    MeleeHit = 1,
    Bullet = 2,
    Explosion = 3,
    Water = 4,
    Collision = 5,
    Energy = 6,
    Bubble = 7,
    Net = 8,
    Ballon = 9,
}

/// <summary>What shows where a hit lands.</summary>
public enum HitEffectType
{
    Blood = 0,
    Sparks = 1,
}
