using System.Numerics;
using Engine;
using Game;
using Game.GlobalComponent;
using Tessaro.Enemy;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The rope's drag: what the shot hit is freed (a prop made dynamic, a person or street NPC turned ragdoll, a
/// ragdoll kept down, a car's brakes released) and yanked up and towards the hero, hardest at 50 m.
/// </summary>
public sealed class RopeDrag
{
    private readonly AnimationController d;
    private readonly RopeShooter shot;

    public RopeDrag(AnimationController driver, RopeShooter shooter)
    {
        d = driver;
        shot = shooter;
    }

    /// <summary>The hit thing comes loose and flies towards the hero: a prop, a person, a ragdoll part or a vehicle.</summary>
    public void Yank()
    {
        var t = shot.Target.Transform;
        if (t == null) return;
        var o = t.SceneObject;
        if (o.GetComponent<PseudoDynamicObject>() is { } prop)
        {
            prop.ReplaceOnDynamic(Vector3.Zero, Vector3.Zero);
            var body = prop.ownRigidbody ?? o.GetComponent<RigidBody>();
            if (body != null)
                body.AddForceAtPosition(Vectors.Up * d.dragVerticalSpeedComponent - shot.TargetDirection * AnimationController.ForceScaleFunc(shot.TargetDistance), shot.Target.Point, ForceMode.VelocityChange);
            return;
        }
        if (o.GetComponent<Human>() is { } human && human != d.player)
        {
            human.ReplaceOnRagdoll(true, out var ragdoll, false);
            var first = ragdoll?.GetComponentInChildren<RigidBody>();
            if (first != null) Push(first, 6f, 6f, Vector3.Zero);
            return;
        }
        if (o.GetComponent<HumanoidStatusNPC>() is { } npc)
        {
            if (npc.Ragdollable) DragNpc(npc);
            return;
        }
        var own = o.GetComponent<RigidBody>();
        if (own != null && o.Layer == d.SmallDynamicLH)
        {
            var hips = FindHips(o.Transform);
            var offset = hips != null ? hips.Position - own.Position : Vector3.Zero;
            var push = own;
            if (hips != null && hips.SceneObject.GetComponent<RigidBody>() is { } hipsBody)
            {
                var waker = hipsBody.SceneObject.GetComponentInChildren<RagdollWakeUper>();
                if (waker != null && waker.CurrentState != RagdollState.Ragdolled) waker.SetRagdollWakeUpStatus(false);
                push = hipsBody;
            }
            Push(push, 6f, 6f, offset);
            return;
        }
        var nearest = own ?? o.GetComponentInParent<RigidBody>();
        if (nearest == null) return;
        AnimationController.ReleaseDraggedVehicle.Call(d, nearest);
        Push(nearest, 1.5f, 1f, shot.MovingTargetOffset);
    }

    /// <summary>A person on the street turns on the hero (a smart brain with him as its target), falls limp and is yanked.</summary>
    private void DragNpc(HumanoidStatusNPC npc)
    {
        if (npc.BaseNPC is { } body)
        {
            body.ChangeController(BaseNPC.NPCControllerType.Smart, out var brain);
            if (brain is SmartHumanoidController smart)
            {
                smart.AddTarget(d.player, false);
                smart.InitBackToDummyLogic();
            }
        }
        npc.ReplaceOnRagdoll(true, out _, DamageType.Bullet);
        if (npc.GetRagdollHips()?.SceneObject.GetComponent<RigidBody>() is { } hips) Push(hips, 6f, 6f, Vector3.Zero);
    }

    private static Transform? FindHips(Transform from)
    {
        var t = from;
        for (int i = 0; i <= 20 && t != null; i++, t = t.Parent)
            if (string.Equals(t.SceneObject.Name, "hips", StringComparison.OrdinalIgnoreCase)) return t;
        return null;
    }

    public void Push(RigidBody body, float directionMultiplier, float upMultiplier, Vector3 offset)
    {
        body.Velocity = Vector3.Zero;
        var dv = Vectors.Up * d.dragVerticalSpeedComponent * upMultiplier - shot.TargetDirection * AnimationController.ForceScaleFunc(shot.TargetDistance) * directionMultiplier;
        body.AddForceAtPosition(dv, body.Position + offset, ForceMode.VelocityChange);
    }

}
