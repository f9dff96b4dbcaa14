using Game.Factions;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;

namespace Tessaro.Weapons;

// The weapons ask the NPCs and the factions through these.
public static partial class DamageRouting
{
    private static void RerouteBodyPart(ref HitEntity entity)
    {
        if (entity is BodyPartDamageReciever { RerouteEntity: { } owner }) entity = owner;
    }
}

public abstract partial class SpecialWeapon
{
    private void ReportCrimePart(HitEntity victim) => FactionsManager.Current?.PlayerAttackHuman(victim);
}
