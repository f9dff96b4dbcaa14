using Engine;
using Game.Factions;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;

namespace Tessaro.Weapons;

/// <summary>Finds who takes a hit that landed on a collider or a body part.</summary>
public static partial class DamageRouting
{
    /// <summary>
    /// The damageable entity a collider belongs to: on its object, else on the body it is attached to; a body part's
    /// receiver gives its body. Null for scenery.
    /// </summary>
    public static HitEntity? EntityOf(Collider? collider)
    {
        if (collider == null || collider.IsDestroyed) return null;
        var e = collider.GetComponent<HitEntity>();
        if (e == null && collider.AttachedRigidBody is { } body && body.SceneObject != collider.SceneObject) e = body.GetComponent<HitEntity>();
        return Reroute(e);
    }

    /// <summary>A body part's receiver becomes the entity it reroutes to; anything else stays.</summary>
    public static HitEntity? Reroute(HitEntity? entity)
    {
        if (entity == null) return null;
        RerouteBodyPart(ref entity);
        return entity;
    }

    /// <summary>A ragdoll part's receiver becomes its ragdoll's status (melee hits).</summary>
    public static HitEntity? RerouteRagdoll(HitEntity? entity) =>
        entity is RagdollDamageReciever { RdStatus: { } status } ? status : entity;

}

/// <summary>How the weapons ask whether two factions are friends.</summary>
public static partial class CombatRelations
{
    /// <summary>Whether the first faction treats the second as a friend (the factions' relation of the two, asked in that order).</summary>
    public static bool AreFriendly(Faction first, Faction second) => FactionsManager.Relation(first, second) == Relations.Friendly;
}
