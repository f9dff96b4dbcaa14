using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;
using Tessaro.Enemy;

namespace Tessaro.Effects;

// What the blast does to the street props, the NPCs and the ragdolls.
public partial class Explosion
{
    // A street prop first; a body part stands for its character; a ragdoll's bone for the whole ragdoll, so a lying
    // body takes one hit like a standing one.
    private void ClassifyNeighbour(Collider c, ref ExplodableTypes kind, ref Component? component)
    {
        var prop = c.GetComponent<PseudoDynamicObject>() ?? c.AttachedRigidBody?.GetComponent<PseudoDynamicObject>();
        if (prop != null)
        {
            kind = ExplodableTypes.PDO;
            component = prop;
            return;
        }
        var part = c.GetComponent<BodyPartDamageReciever>();
        if (part != null)
        {
            kind = ExplodableTypes.BodyPartDMGReceiver;
            component = part;
            return;
        }
        if (c.GetComponent<RagdollDamageReciever>() is { RdStatus: { } status })
        {
            kind = ExplodableTypes.HitEntity;
            component = status;
        }
    }

    private void PushStreetProp(Component prop, Vector3 push) => ((PseudoDynamicObject)prop).ReplaceOnDynamic(push, Vector3.Zero);

    // An NPC still alive after the hit falls as a ragdoll that can get up, thrown by the blast.
    private void KnockDownNpc(HitEntity entity)
    {
        if (entity is not HumanoidStatusNPC npc || npc.Dead || !npc.Ragdollable) return;
        npc.ReplaceOnRagdoll(true, currentDirection * currentForce * ForceMultipliers.human + Vectors.Up, DamageType.Bullet);
    }

    // The hit effects' shared explosion player shows the blast (its sound and the effect template).
    private static void EmitThroughSharedPlayer(Vector3 position, SceneObject? fxTemplate, ref bool handled)
    {
        var player = ExplosionSFX.Instance;
        if (player == null) return;
        player.Emit(position, fxTemplate);
        handled = true;
    }
}
