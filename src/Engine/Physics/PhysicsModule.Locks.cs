using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Engine;

// Rotation locks about a body's own axes.
public sealed partial class PhysicsModule
{
    /// <summary>A lock's torque bound, N·m: far above anything a game body takes, finite so the solver never meets infinity.</summary>
    private const float LockTorque = 1e12f;

    /// <summary>
    /// True when the body's rotation locks are about its own axes and not about all three (all three locked is the
    /// same in any frame, and the world-axis lock is exact and free).
    /// </summary>
    private static bool HasOwnAxisLocks(RigidBody b)
    {
        int rotation = ((int)b.Constraints >> 4) & 7;
        return b.RotationLockSpace == Space.Self && rotation != 0 && rotation != 7 && !b.IsKinematic;
    }

    /// <summary>
    /// Keeps one motor per locked own axis (bits x 1, y 2, z 4) between the world and the body, target spin zero:
    /// the solver holds the body's angular velocity about that axis, which turns with the body, at zero among its
    /// contacts and joints. Locks no longer asked for are removed; the ones kept are not made again.
    /// </summary>
    private void SetRotationLocks(RigidBody b, int axes)
    {
        var jb = b.jbody;
        var locks = b.rotationLocks;
        for (int i = 0; i < 3; i++)
        {
            bool want = (axes & (1 << i)) != 0 && jb != null;
            var motor = locks[i];
            if (motor != null && !motor.IsValid) motor = locks[i] = null;
            if (want == (motor != null)) continue;
            if (!want)
            {
                World.Remove(motor!);
                locks[i] = null;
                continue;
            }
            var orientation = Conv.Q(jb!.Orientation);
            var axis = Vector3.Transform(i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ, orientation);
            motor = World.CreateConstraint<AngularMotor>(World.NullBody, jb);
            motor.Initialize(Conv.J(axis));
            motor.TargetVelocity = 0f;
            motor.MaximumTorque = LockTorque;
            locks[i] = motor;
            jb.SetActivationState(true);
        }
    }

    /// <summary>Takes the body's own-axis locks out of the world (the body is leaving it).</summary>
    private void DropRotationLocks(RigidBody b) => SetRotationLocks(b, 0);
}
