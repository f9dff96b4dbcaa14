using System.Numerics;

namespace Engine;

public sealed partial class RigidBody
{
    /// <summary>Adds a world-space force through the centre of mass. Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => world?.AddForce(this, force, mode);

    /// <summary>Adds a force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a world-space force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) =>
        world?.AddForceAtPosition(this, force, position, mode);

    /// <summary>Adds a world-space torque (axis times strength).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => world?.AddTorque(this, torque, mode);

    /// <summary>Adds a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>
    /// Pushes the body away from an explosion: the force falls off linearly from <paramref name="force"/> at the
    /// centre to zero at <paramref name="radius"/> (0: no fall-off), measured to the nearest point of the body's
    /// colliders, and is applied there. <paramref name="upwardsModifier"/> moves the centre down by that many
    /// metres so the push lifts. Nothing happens beyond the radius.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (world == null || isKinematic) return;
        Vector3 target = WorldCenterOfMass;
        float best = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger) continue;
            Vector3 p = c.ClosestPoint(position);
            float d = Vector3.DistanceSquared(p, position);
            if (d < best)
            {
                best = d;
                target = p;
            }
        }
        float distance = Vector3.Distance(target, position);
        if (radius > 0f && distance > radius) return;
        float strength = radius > 0f ? force * (1f - distance / radius) : force;
        Vector3 dir = target - (position - new Vector3(0f, upwardsModifier, 0f));
        dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForceAtPosition(dir * strength, target, mode);
    }
}
