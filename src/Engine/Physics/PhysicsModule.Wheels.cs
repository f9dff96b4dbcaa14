using System.Numerics;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsModule
{
    internal void AddWheel(WheelCollider w)
    {
        if (w.world != null) return;
        w.world = this;
        w.Transform.AddPhysicsPart();
        w.ResetState();
        var b = FindBody(w);
        // Without a body the wheel waits: a body switched on above it takes it.
        if (b != null) AttachWheel(w, b);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (w.world != this) return;
        w.body?.wheels.Remove(w);
        w.body = null;
        w.world = null;
        w.Transform.RemovePhysicsPart();
        w.ResetState();
    }

    private void AttachWheel(WheelCollider w, RigidBody b)
    {
        w.body = b;
        b.wheels.Add(w);
        PlaceWheel(w, b);
        // Wheeled bodies are visited every step, asleep or not: a motor on a parked car must wake it.
        if (!wheeled.Contains(b)) wheeled.Add(b);
    }

    private void ReattachWheel(WheelCollider w)
    {
        if (w.world != this) return;
        var target = FindBody(w);
        if (target == w.body) return;
        w.body?.wheels.Remove(w);
        w.body = null;
        if (target != null) AttachWheel(w, target);
    }

    private static void PlaceWheel(WheelCollider w, RigidBody b)
    {
        var wt = w.Transform;
        var bt = b.Transform;
        w.version = wt.Version;
        w.scale = wt.LossyScale;
        Quaternion inv = Quaternion.Conjugate(bt.Rotation);
        w.localPosition = Vector3.Transform(wt.TransformPoint(w.Center) - bt.Position, inv);
        w.localRotation = Rotations.NormalizeSafe(inv * wt.Rotation);
    }

    private WheelSolver? wheelSolver;

    /// <summary>The tyre and suspension solver of this world's wheels.</summary>
    internal WheelSolver Tyres => wheelSolver ??= new WheelSolver(this);
}
