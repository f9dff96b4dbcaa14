using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

public sealed partial class PhysicsModule
{
    internal void AddWheel(WheelCollider w)
    {
        if (w.world != null) return;
        w.world = this;
        w.ResetState();
        var b = FindBody(w);
        if (b != null) AttachWheel(w, b);
        else Log.Warning($"WheelCollider on '{w.Name}' has no RigidBody on or above it; it does nothing");
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (w.world != this) return;
        w.body?.wheels.Remove(w);
        w.body = null;
        w.world = null;
        w.ResetState();
    }

    private static void AttachWheel(WheelCollider w, RigidBody b)
    {
        w.body = b;
        b.wheels.Add(w);
        PlaceWheel(w, b);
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

    /// <summary>
    /// Suspension and tyre forces of a body's wheels for the coming step, added to its pending force. The tyre
    /// force is the one that would bring the contact to rolling without slip this step (shared among the wheels
    /// on the ground), held within the grip of the friction curves; that keeps braking and parking stable.
    /// </summary>
    private void SimulateWheels(RigidBody b, float dt)
    {
        var jb = b.jbody!;
        Quaternion r = Conv.Q(jb.Orientation);
        Vector3 com = Conv.V(jb.Position);
        Vector3 origin = com - Vector3.Transform(b.com, r);
        Vector3 v = Conv.V(jb.Velocity), w = Conv.V(jb.AngularVelocity);
        ref var data = ref jb.Data;
        Vector3 invMass = Conv.V(data.InverseMassVector);
        Vector3 accel = (b.UseGravity ? Physics.Gravity : Vector3.Zero) + b.pendingForce * invMass + MaskLinear(b, b.pendingAcceleration);
        var wheels = b.wheels;

        int onGround = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            Vector3 top = origin + Vector3.Transform(wh.localPosition, r);
            Vector3 up = Vector3.Transform(Vector3.UnitY, r * wh.localRotation);
            float reach = wh.SuspensionDistance + wh.Radius;
            int mask = Physics.CollisionMask(wh.SceneObject.Layer);
            wh.grounded = Raycast(top, -up, out var ray, reach, mask, QueryTriggerInteraction.Ignore, jb);
            if (wh.grounded)
            {
                wh.travel = Math.Clamp(ray.Distance - wh.Radius, 0f, wh.SuspensionDistance);
                wh.hit.Point = ray.Point;
                wh.hit.Normal = ray.Normal;
                wh.hit.Collider = ray.Collider;
                onGround++;
            }
            else
            {
                wh.travel = wh.SuspensionDistance;
                wh.hit = default;
            }
        }

        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            float inertia = 0.5f * wh.Mass * wh.Radius * wh.Radius;
            float omega = wh.angularVelocity + wh.MotorTorque / inertia * dt;
            float brakeStep = wh.BrakeTorque / inertia * dt;
            bool axleStopped = false;
            if (brakeStep > 0f)
            {
                if (MathF.Abs(omega) <= brakeStep)
                {
                    omega = 0f;
                    axleStopped = true;
                }
                else omega -= MathF.Sign(omega) * brakeStep;
            }
            if (!wh.grounded)
            {
                omega *= MathF.Max(0f, 1f - wh.WheelDampingRate * dt / inertia);
                wh.angularVelocity = omega;
                continue;
            }

            Quaternion frame = r * wh.localRotation;
            Vector3 up = Vector3.Transform(Vector3.UnitY, frame);
            Quaternion steered = frame * Rotations.AngleAxis(wh.SteerAngle, Vector3.UnitY);
            Vector3 n = wh.hit.Normal;
            Vector3 point = wh.hit.Point;
            Vector3 arm = point - com;
            Vector3 groundVelocity = wh.hit.Collider?.AttachedRigidBody?.GetPointVelocity(point) ?? Vector3.Zero;
            Vector3 rel = v + Vector3.Cross(w, arm) - groundVelocity;

            // Suspension: spring about the target position and a damper on the closing speed.
            float sd = wh.SuspensionDistance;
            var spring = wh.SuspensionSpring;
            float compression = sd - wh.travel;
            float closing = -Vector3.Dot(rel, up);
            float load = MathF.Max(0f, spring.Spring * (compression - Math.Clamp(spring.TargetPosition, 0f, 1f) * sd) + spring.Damper * closing);

            // Tyre frame on the ground plane.
            Vector3 fwd = Vector3.Transform(Vector3.UnitZ, steered);
            fwd -= n * Vector3.Dot(fwd, n);
            fwd = fwd.Normalized();
            Vector3 side = Vector3.Cross(n, fwd).Normalized();
            if (fwd == Vector3.Zero || side == Vector3.Zero)
            {
                wh.angularVelocity = omega;
                continue;
            }
            Vector3 predicted = rel + accel * dt;
            float vl = Vector3.Dot(predicted, fwd);
            float vs = Vector3.Dot(predicted, side);
            float ml = EffectiveMass(jb, invMass, arm, fwd) / onGround;
            float ms = EffectiveMass(jb, invMass, arm, side) / onGround;
            if (ml <= 0f || ms <= 0f)
            {
                wh.angularVelocity = omega;
                continue;
            }

            float slipL = (omega * wh.Radius - vl) / MathF.Max(MathF.Abs(vl), 1f);
            float slipS = vs / MathF.Max(MathF.Abs(vl), 1f);
            float gripL = load * wh.ForwardFriction.Grip(slipL);
            float gripS = load * wh.SidewaysFriction.Grip(slipS);

            float fl;
            if (axleStopped)
            {
                // The brake holds the wheel: the tyre resists all rolling, up to the lesser of grip and brake.
                float need = -vl * ml / dt;
                float cap = MathF.Min(gripL, wh.BrakeTorque / wh.Radius);
                fl = Math.Clamp(need, -cap, cap);
                if (MathF.Abs(need) > cap && gripL > wh.BrakeTorque / wh.Radius)
                    omega = (vl + fl * dt / ml) / wh.Radius; // the brake slips: the wheel turns with the ground
            }
            else
            {
                float need = (omega * wh.Radius - vl) / (dt * (1f / ml + wh.Radius * wh.Radius / inertia));
                fl = Math.Clamp(need, -gripL, gripL);
                omega -= fl * wh.Radius * dt / inertia;
            }
            float fs = Math.Clamp(-vs * ms / dt, -gripS, gripS);
            // Friction ellipse: both directions share one grip.
            if (gripL > 0f && gripS > 0f)
            {
                float e = (fl / gripL) * (fl / gripL) + (fs / gripS) * (fs / gripS);
                if (e > 1f)
                {
                    float k = 1f / MathF.Sqrt(e);
                    fl *= k;
                    fs *= k;
                }
            }

            Vector3 force = up * load + fwd * fl + side * fs;
            Vector3 at = point + up * wh.ForceAppPointDistance;
            b.pendingForce += force;
            b.pendingTorque += Vector3.Cross(at - com, force);
            b.hasPendingForces = true;
            var ground = wh.hit.Collider?.AttachedRigidBody;
            if (ground != null && !ground.IsKinematic) AddForceAtPosition(ground, -force, point, ForceMode.Force);

            wh.angularVelocity = omega;
            wh.hit.Force = load;
            wh.hit.ForwardDir = fwd;
            wh.hit.SidewaysDir = side;
            float speed = MathF.Max(MathF.Abs(vl), 1f);
            wh.hit.ForwardSlip = (omega * wh.Radius - vl) / speed;
            wh.hit.SidewaysSlip = vs / speed;
        }
    }

    /// <summary>Mass the body shows to a push along a direction at an arm from its centre of mass.</summary>
    private static float EffectiveMass(JBody jb, Vector3 invMass, Vector3 arm, Vector3 dir)
    {
        Vector3 rn = Vector3.Cross(arm, dir);
        Vector3 iw = Conv.V(JVector.Transform(Conv.J(rn), jb.Data.InverseInertiaWorld));
        float k = Vector3.Dot(dir * dir, invMass) + Vector3.Dot(rn, iw);
        return k > 1e-9f ? 1f / k : 0f;
    }

    private static void AdvanceWheels(RigidBody b, float dt)
    {
        var wheels = b.wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            wh.rotationDegrees = (wh.rotationDegrees + wh.angularVelocity * dt * GameMath.Rad2Deg) % 360f;
        }
    }
}
