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
    /// contacts and joints. Locks no longer asked for are removed (switched off and kept for the body when it leaves
    /// the world); the ones kept are not made again.
    /// </summary>
    private void SetRotationLocks(RigidBody b, int axes, bool keep = false)
    {
        var jb = b.jbody;
        var locks = b.rotationLocks;
        for (int i = 0; i < 3; i++)
        {
            bool want = (axes & (1 << i)) != 0 && jb != null;
            var motor = locks[i];
            if (motor != null && (motor.Body2.World != World || !motor.IsValid || motor.Body2 != jb))
            {
                if (motor.Body2.World == World && motor.IsValid) World.Remove(motor);
                motor = locks[i] = null;
            }
            if (motor != null && !motor.IsEnabled)
            {
                // Kept from before the body left: made again about the axis as it points now.
                if (want) StartLock(motor, jb!, i);
                else if (!keep)
                {
                    World.Remove(motor);
                    locks[i] = null;
                }
                continue;
            }
            if (want == (motor != null)) continue;
            if (!want)
            {
                if (keep) motor!.IsEnabled = false;
                else
                {
                    World.Remove(motor!);
                    locks[i] = null;
                }
                continue;
            }
            motor = World.CreateConstraint<AngularMotor>(World.NullBody, jb!);
            StartLock(motor, jb!, i);
            locks[i] = motor;
        }
    }

    private static void StartLock(AngularMotor motor, Jitter2.Dynamics.RigidBody jb, int axisIndex)
    {
        var orientation = Conv.Q(jb.Orientation);
        var axis = Vector3.Transform(axisIndex == 0 ? Vector3.UnitX : axisIndex == 1 ? Vector3.UnitY : Vector3.UnitZ, orientation);
        motor.ResetWarmStart();
        motor.IsEnabled = true;
        motor.Initialize(Conv.J(axis));
        motor.TargetVelocity = 0f;
        motor.MaximumTorque = LockTorque;
        jb.SetActivationState(true);
    }

    /// <summary>Switches the body's own-axis locks off and keeps them for it (the body is leaving the world).</summary>
    private void DropRotationLocks(RigidBody b) => SetRotationLocks(b, 0, keep: true);
}
