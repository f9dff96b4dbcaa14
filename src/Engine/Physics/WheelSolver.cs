using System.Numerics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The tyres and suspensions of wheeled bodies: each physics step, before the world steps, it turns every wheel's
/// ground contact, motor and brake torque and steer angle into forces on its body, and afterwards spins the wheels
/// on. One per physics world; it keeps its working buffers, so a step allocates nothing.
/// </summary>
internal sealed class WheelSolver
{
    private readonly PhysicsModule world;

    public WheelSolver(PhysicsModule world) => this.world = world;

    /// <summary>Per-wheel working values of one step's tyre solve.</summary>
    private struct WheelContact
    {
        public Vector3 Arm, Forward, Side, Up, GroundVelocity;
        public float Load, MassForward, MassSide, GripForward, GripSide, BrakeCap, Inertia, Omega;
        public float ImpulseForward, ImpulseSide;
        public bool AxleStopped;
    }

    private WheelContact[] wheelContacts = new WheelContact[8];

    /// <summary>Metres the box of a body's wheel rays is widened by, for the shapes' own margins.</summary>
    private const float GroundMargin = 0.05f;

    /// <summary>Tyre solver passes per step; a few make the four wheels of a car agree.</summary>
    private const int WheelIterations = 6;

    /// <summary>
    /// Suspension and tyre forces of a body's wheels for the coming step, added to its pending force. The
    /// suspension is a spring and damper. The tyre impulses are solved together, a few passes over the wheels,
    /// as the impulses that would bring each contact to rolling without slip by the end of the step (gravity
    /// and the other forces of the step included), each held within the grip of its friction curves and,
    /// while braking, within the brake's torque. That keeps braking and parking on slopes steady.
    /// </summary>
    public void Simulate(RigidBody b, float dt)
    {
        var jb = b.jbody!;
        Quaternion r = Conv.Q(jb.Orientation);
        Vector3 com = Conv.V(jb.Position);
        Vector3 origin = com - Vector3.Transform(b.com, r);
        ref var data = ref jb.Data;
        Vector3 invMass = Conv.V(data.InverseMassVector);
        var invInertia = LockedInverseInertia(b, r, data.InverseInertiaWorld);
        var wheels = b.wheels;
        if (wheelContacts.Length < wheels.Count) wheelContacts = new WheelContact[wheels.Count * 2];
        var contacts = wheelContacts;

        // Velocity at the end of the step from everything but the tyres.
        Vector3 v = Conv.V(jb.Velocity), w = Conv.V(jb.AngularVelocity);
        Vector3 vEnd = v + ((b.UseGravity ? Physics.Gravity : Vector3.Zero) + b.pendingForce * invMass + PhysicsModule.MaskLinear(b, b.pendingAcceleration)) * dt;
        Vector3 wEnd = w + (Rotate(invInertia, b.pendingTorque) + PhysicsModule.MaskAngular(b, b.pendingAngularAcceleration)) * dt;

        // One look into the tree for the box round every wheel's ray.
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            Vector3 top = origin + Vector3.Transform(wh.localPosition, r);
            Vector3 bottom = top - Vector3.Transform(Vector3.UnitY, r * wh.localRotation) * (wh.SuspensionDistance + wh.Radius);
            lo = Vector3.Min(lo, Vector3.Min(top, bottom));
            hi = Vector3.Max(hi, Vector3.Max(top, bottom));
        }
        world.GatherGround(lo - new Vector3(GroundMargin), hi + new Vector3(GroundMargin));

        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            ref var ct = ref contacts[i];
            ct = default;
            float inertia = 0.5f * wh.Mass * wh.Radius * wh.Radius;
            ct.Inertia = inertia;
            float omega = wh.angularVelocity + wh.MotorTorque / inertia * dt;
            float brakeStep = wh.BrakeTorque / inertia * dt;
            if (brakeStep > 0f)
            {
                if (MathF.Abs(omega) <= brakeStep)
                {
                    omega = 0f;
                    ct.AxleStopped = true;
                }
                else omega -= MathF.Sign(omega) * brakeStep;
            }
            ct.Omega = omega;

            Quaternion frame = r * wh.localRotation;
            Vector3 top = origin + Vector3.Transform(wh.localPosition, r);
            Vector3 up = Vector3.Transform(Vector3.UnitY, frame);
            float reach = wh.SuspensionDistance + wh.Radius;
            int mask = Physics.CollisionMask(wh.SceneObject.Layer);
            wh.grounded = world.RaycastGathered(top, -up, out var ray, reach, mask, jb);
            if (!wh.grounded)
            {
                wh.travel = wh.SuspensionDistance;
                wh.hit = default;
                ct.Omega *= MathF.Max(0f, 1f - wh.WheelDampingRate * dt / inertia);
                continue;
            }
            if (wh.hit.Collider == null)
            {
                // Just touched down: no slip to go on yet.
                wh.hit.ForwardSlip = wh.hit.SidewaysSlip = 0f;
            }
            wh.travel = Math.Clamp(ray.Distance - wh.Radius, 0f, wh.SuspensionDistance);
            wh.hit.Point = ray.Point;
            wh.hit.Normal = ray.Normal;
            wh.hit.Collider = ray.Collider;

            Vector3 n = ray.Normal;
            Vector3 arm = ray.Point - com;
            Vector3 ground = ray.Collider?.AttachedRigidBody?.GetPointVelocity(ray.Point) ?? Vector3.Zero;
            Vector3 rel = v + Vector3.Cross(w, arm) - ground;

            // Suspension: a spring about the target position and a damper on the closing speed.
            float sd = wh.SuspensionDistance;
            var spring = wh.SuspensionSpring;
            float compression = sd - wh.travel;
            float closing = -Vector3.Dot(rel, up);
            float load = MathF.Max(0f, spring.Spring * (compression - Math.Clamp(spring.TargetPosition, 0f, 1f) * sd) + spring.Damper * closing);

            // Tyre frame on the ground plane.
            Quaternion steered = frame * Rotations.AngleAxis(wh.SteerAngle, Vector3.UnitY);
            Vector3 fwd = Vector3.Transform(Vector3.UnitZ, steered);
            fwd = (fwd - n * Vector3.Dot(fwd, n)).Normalized();
            Vector3 side = Vector3.Cross(n, fwd).Normalized();
            float massF = EffectiveMass(invMass, invInertia, arm, fwd);
            float massS = EffectiveMass(invMass, invInertia, arm, side);
            if (fwd == Vector3.Zero || side == Vector3.Zero || massF <= 0f || massS <= 0f)
            {
                wh.grounded = false;
                continue;
            }
            Vector3 lift = up * (load * dt);
            vEnd += lift * invMass;
            wEnd += Rotate(invInertia, Vector3.Cross(arm + up * wh.ForceAppPointDistance, lift));

            // Grip follows the slip the tyre ended the last step with (a tyre that was rolling still holds).
            float slipF = wh.hit.ForwardSlip, slipS = wh.hit.SidewaysSlip;
            ct.Arm = arm;
            ct.Forward = fwd;
            ct.Side = side;
            ct.Up = up;
            ct.GroundVelocity = ground;
            ct.Load = load;
            ct.MassForward = massF;
            ct.MassSide = massS;
            ct.GripForward = load * wh.ForwardFriction.Grip(slipF) * dt;
            ct.GripSide = load * wh.SidewaysFriction.Grip(slipS) * dt;
            ct.BrakeCap = wh.BrakeTorque / wh.Radius * dt;
        }

        // Sequential impulses over the wheels on the ground.
        for (int it = 0; it < WheelIterations; it++)
        {
            for (int i = 0; i < wheels.Count; i++)
            {
                var wh = wheels[i];
                if (!wh.grounded) continue;
                ref var ct = ref contacts[i];
                Vector3 vp = vEnd + Vector3.Cross(wEnd, ct.Arm) - ct.GroundVelocity;
                float vl = Vector3.Dot(vp, ct.Forward);
                float vs = Vector3.Dot(vp, ct.Side);

                float oldF = ct.ImpulseForward;
                if (ct.AxleStopped)
                {
                    float cap = MathF.Min(ct.GripForward, ct.BrakeCap);
                    ct.ImpulseForward = Math.Clamp(oldF - vl * ct.MassForward, -cap, cap);
                }
                else
                {
                    float dj = (ct.Omega * wh.Radius - vl) / (1f / ct.MassForward + wh.Radius * wh.Radius / ct.Inertia);
                    ct.ImpulseForward = Math.Clamp(oldF + dj, -ct.GripForward, ct.GripForward);
                    ct.Omega -= (ct.ImpulseForward - oldF) * wh.Radius / ct.Inertia;
                }
                float oldS = ct.ImpulseSide;
                ct.ImpulseSide = Math.Clamp(oldS - vs * ct.MassSide, -ct.GripSide, ct.GripSide);

                // Friction ellipse: both directions share one grip.
                if (ct.GripForward > 0f && ct.GripSide > 0f)
                {
                    float ef = ct.ImpulseForward / ct.GripForward, es = ct.ImpulseSide / ct.GripSide;
                    float e = ef * ef + es * es;
                    if (e > 1f)
                    {
                        float k = 1f / MathF.Sqrt(e);
                        if (!ct.AxleStopped) ct.Omega += (ct.ImpulseForward * (1f - k)) * wh.Radius / ct.Inertia;
                        ct.ImpulseForward *= k;
                        ct.ImpulseSide *= k;
                    }
                }
                Vector3 dj3 = ct.Forward * (ct.ImpulseForward - oldF) + ct.Side * (ct.ImpulseSide - oldS);
                vEnd += dj3 * invMass;
                wEnd += Rotate(invInertia, Vector3.Cross(ct.Arm, dj3));
            }
        }

        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            ref var ct = ref contacts[i];
            if (!wh.grounded)
            {
                wh.angularVelocity = ct.Omega;
                continue;
            }
            Vector3 vp = vEnd + Vector3.Cross(wEnd, ct.Arm) - ct.GroundVelocity;
            float vl = Vector3.Dot(vp, ct.Forward);
            if (ct.AxleStopped && MathF.Abs(ct.ImpulseForward) >= ct.BrakeCap * 0.999f && ct.BrakeCap < ct.GripForward)
                ct.Omega = vl / wh.Radius; // the brake slips: the wheel turns with the ground
            Vector3 force = ct.Up * ct.Load + (ct.Forward * ct.ImpulseForward + ct.Side * ct.ImpulseSide) / dt;
            Vector3 at = com + ct.Arm + ct.Up * wh.ForceAppPointDistance;
            b.pendingForce += force;
            b.pendingTorque += Vector3.Cross(at - com, force);
            b.hasPendingForces = true;
            var groundBody = wh.hit.Collider?.AttachedRigidBody;
            if (groundBody != null && groundBody != b && !groundBody.IsKinematic) world.AddForceAtPosition(groundBody, -force, com + ct.Arm, ForceMode.Force);

            wh.angularVelocity = ct.Omega;
            wh.hit.Force = ct.Load;
            wh.hit.ForwardDir = ct.Forward;
            wh.hit.SidewaysDir = ct.Side;
            float speed = MathF.Max(MathF.Abs(vl), 1f);
            wh.hit.ForwardSlip = (ct.Omega * wh.Radius - vl) / speed;
            wh.hit.SidewaysSlip = Vector3.Dot(vp, ct.Side) / speed;
        }
    }

    private static Vector3 Rotate(in JSymmetricMatrix m, Vector3 v) => Conv.V(JVector.Transform(Conv.J(v), m));

    /// <summary>
    /// The body's inverse inertia as its rotation locks leave it: a turn about a locked axis is taken out
    /// (M − M a aᵀ M / aᵀ M a per axis), so the tyres' impulses are sized for the body that can actually turn (a
    /// two-wheeler held upright grips as a body that cannot roll).
    /// </summary>
    private static JSymmetricMatrix LockedInverseInertia(RigidBody b, Quaternion rotation, in JSymmetricMatrix inverse)
    {
        int frozen = ((int)b.Constraints >> 4) & 7;
        if (frozen == 0) return inverse;
        if (frozen == 7) return JSymmetricMatrix.Zero;
        var m = inverse;
        bool own = b.RotationLockSpace == Space.Self;
        for (int i = 0; i < 3; i++)
        {
            if ((frozen & (1 << i)) == 0) continue;
            var axis = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
            if (own) axis = Vector3.Transform(axis, rotation);
            var ja = Conv.J(axis);
            var ma = JVector.Transform(ja, m);
            float k = JVector.Dot(ja, ma);
            if (k <= 1e-12f) continue;
            m -= JSymmetricMatrix.Outer(ma) * (1f / k);
        }
        return m;
    }

    /// <summary>Mass the body shows to a push along a direction at an arm from its centre of mass.</summary>
    private static float EffectiveMass(Vector3 invMass, in JSymmetricMatrix invInertia, Vector3 arm, Vector3 dir)
    {
        Vector3 rn = Vector3.Cross(arm, dir);
        float k = Vector3.Dot(dir * dir, invMass) + Vector3.Dot(rn, Rotate(invInertia, rn));
        return k > 1e-9f ? 1f / k : 0f;
    }

    public static void Advance(RigidBody b, float dt)
    {
        var wheels = b.wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            wh.rotationDegrees = (wh.rotationDegrees + wh.angularVelocity * dt * GameMath.Rad2Deg) % 360f;
        }
    }
}
