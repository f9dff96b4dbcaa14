using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>Angular limits of a hinge, in degrees about its axis, relative to the pose when the joint was made.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;

    public JointLimits(float min, float max)
    {
        Min = min;
        Max = max;
    }
}

/// <summary>A hinge motor: drives the hinge toward <see cref="TargetVelocity"/> (degrees per second) with at most <see cref="Force"/> N·m.</summary>
public struct JointMotor
{
    public float TargetVelocity;
    public float Force;

    public JointMotor(float targetVelocity, float force)
    {
        TargetVelocity = targetVelocity;
        Force = force;
    }
}

/// <summary>A spring toward <see cref="TargetPosition"/> (degrees for a hinge): torque = Spring · error − Damper · speed.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>
/// Connects the body on this object to <see cref="ConnectedBody"/> (or to the world when none). Anchor and axis
/// are in this object's local space and taken when the joint is made (when both bodies are in the world);
/// changing them, or the connected body, makes it again. The two bodies do not collide unless
/// <see cref="EnableCollision"/>. When the force or torque holding it exceeds the break values, the joint breaks:
/// components on this object get OnJointBreak and the joint is destroyed.
/// </summary>
public abstract class Joint : Component
{
    [Serialized] private RigidBody? connectedBody;
    [Serialized] private Vector3 anchor;
    [Serialized] private Vector3 axis = Vector3.UnitX;
    [Serialized] private bool autoConfigureConnectedAnchor = true;
    [Serialized] private Vector3 connectedAnchor;
    [Serialized] private float breakForce = float.PositiveInfinity;
    [Serialized] private float breakTorque = float.PositiveInfinity;
    [Serialized] private bool enableCollision;
    [Serialized] private bool useRestRotation;
    [Serialized] private Quaternion restRotation = Quaternion.Identity;

    internal PhysicsModule? world;
    internal RigidBody? body;
    internal RigidBody? jointedWith;
    internal readonly List<Constraint> constraints = new();
    // Its constraints switched off while a body of it is out of the world, taken up again when it comes back.
    internal readonly List<Constraint> spares = new();
    internal bool parked;
    internal BallSocket? socket;
    internal bool broken;
    private Vector3 currentForce, currentTorque;

    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value) return;
            connectedBody = value;
            Rebuild();
        }
    }

    /// <summary>Pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Rebuild();
        }
    }

    /// <summary>Main axis in this object's local space (the hinge axis, the twist axis).</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitX;
            Rebuild();
        }
    }

    /// <summary>When true (default) the connected body's pivot is wherever <see cref="Anchor"/> is when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set
        {
            autoConfigureConnectedAnchor = value;
            Rebuild();
        }
    }

    /// <summary>Pivot in the connected body's local space (world space without one), used when not configured automatically.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            connectedAnchor = value;
            Rebuild();
        }
    }

    /// <summary>Newtons above which the joint breaks (default infinity).</summary>
    public float BreakForce
    {
        get => breakForce;
        set => breakForce = MathF.Max(0f, value);
    }

    /// <summary>N·m above which the joint breaks (default infinity).</summary>
    public float BreakTorque
    {
        get => breakTorque;
        set => breakTorque = MathF.Max(0f, value);
    }

    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Rebuild();
        }
    }

    /// <summary>
    /// When set, the limits and the axis are measured from this rotation of the body in the connected body's frame
    /// (in the world's without one) rather than from the pose the joint is made in: a ragdoll switched on in any
    /// pose keeps the limits it was built with. Null (the default) measures from the pose when made.
    /// </summary>
    public Quaternion? RestRotation
    {
        get => useRestRotation ? restRotation : null;
        set
        {
            useRestRotation = value.HasValue;
            restRotation = value.HasValue ? Rotations.NormalizeSafe(value.Value) : Quaternion.Identity;
            Rebuild();
        }
    }

    /// <summary>Force the joint applied in the last step, N (world space).</summary>
    public Vector3 CurrentForce => currentForce;

    /// <summary>Torque the joint applied in the last step, N·m (world space).</summary>
    public Vector3 CurrentTorque => currentTorque;

    /// <summary>Whether the joint holds its bodies now (both are in the world and it has not broken).</summary>
    public bool IsConnected => constraints.Count > 0;

    internal void Rebuild() => world?.RebuildJoint(this);

    internal void SetCurrent(Vector3 force, Vector3 torque)
    {
        currentForce = force;
        currentTorque = torque;
    }

    /// <summary>Creates the constraints; body1 is the connected body (or the world), body2 this object's body.</summary>
    internal abstract void Build(PhysicsModule module, JBody connected, JBody own, Vector3 worldAnchor, Vector3 worldAxis);

    /// <summary>Makes, switched off, the constraints of its kind that <see cref="Build"/> takes up besides the socket.</summary>
    internal virtual void ReserveConstraints(PhysicsModule module, JBody connected, JBody own) { }

    /// <summary>
    /// Makes the joint's constraints now, switched off and kept as a switched-off joint's are, between the bodies its
    /// copy reserved (<see cref="RigidBody.Reserve"/>): a pooled copy's first switch-on in play makes none (a ragdoll's
    /// joints were 5-10 KB). Nothing without both bodies reserved or without a world.
    /// </summary>
    public void Reserve() => PhysicsModule.Active?.ReserveJoint(this);

    /// <summary>Sum of the angular impulses of the last step.</summary>
    internal abstract Vector3 AngularImpulse();

    internal virtual void BeforeStep(PhysicsModule module, float dt) { }

    protected override void OnEnable() => PhysicsModule.Active?.AddJoint(this);

    protected override void OnDisable() => world?.RemoveJoint(this);

    protected override void OnDestroyed() => PhysicsModule.Active?.ForgetJoint(this);

    // Limits push back hard and give little: a ragdoll landing from a height stays within them.
    internal const float StiffBias = 0.6f, StiffSoftness = 0.0001f;

    /// <summary>An angle range in degrees, ordered and kept inside a half turn either way as the solver needs.</summary>
    internal static AngularLimit Limit(float minDegrees, float maxDegrees)
    {
        float lo = Math.Clamp(MathF.Min(minDegrees, maxDegrees), -179.9f, 179.9f);
        float hi = Math.Clamp(MathF.Max(minDegrees, maxDegrees), -179.9f, 179.9f);
        return new AngularLimit(JAngle.FromDegree(lo), JAngle.FromDegree(hi));
    }
}

/// <summary>Holds the body fixed to the connected body (or the world): no relative motion at all.</summary>
public sealed class FixedJoint : Joint
{
    private FixedAngle? angle;

    internal override void Build(PhysicsModule module, JBody connected, JBody own, Vector3 worldAnchor, Vector3 worldAxis)
    {
        angle = module.Constraint<FixedAngle>(this, connected, own);
        angle.Initialize();
        constraints.Add(angle);
    }

    internal override void ReserveConstraints(PhysicsModule module, JBody connected, JBody own) => module.ReserveConstraint<FixedAngle>(this, connected, own);

    internal override Vector3 AngularImpulse() => angle != null && angle.IsValid ? Conv.V(angle.Impulse) : Vector3.Zero;
}

/// <summary>
/// A hinge about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/>, with optional limits, motor and spring.
/// <see cref="Angle"/> is in degrees from the pose the joint was made in, positive turning this body about the axis.
/// </summary>
public sealed class HingeJoint : Joint
{
    [Serialized] private bool useLimits;
    [Serialized] private JointLimits limits = new(-90f, 90f);
    [Serialized] private bool useMotor;
    [Serialized] private JointMotor motor;
    [Serialized] private bool useSpring;
    [Serialized] private JointSpring spring;

    private HingeAngle? hinge;
    private AngularMotor? drive;
    private JBody? ownBody, connectedBody;
    private Vector3 localAxisOwn, localAxisConnected;

    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            ApplySettings();
        }
    }

    public JointLimits Limits
    {
        get => limits;
        set
        {
            limits = value;
            ApplySettings();
        }
    }

    public bool UseMotor
    {
        get => useMotor;
        set
        {
            useMotor = value;
            ApplySettings();
        }
    }

    public JointMotor Motor
    {
        get => motor;
        set
        {
            motor = value;
            ApplySettings();
        }
    }

    public bool UseSpring
    {
        get => useSpring;
        set => useSpring = value;
    }

    public JointSpring Spring
    {
        get => spring;
        set => spring = value;
    }

    /// <summary>Degrees from the pose the joint was made in.</summary>
    public float Angle => hinge != null && hinge.IsValid ? hinge.Angle.Degree : 0f;

    /// <summary>Degrees per second of this body relative to the connected one about the axis.</summary>
    public float Velocity
    {
        get
        {
            if (ownBody == null || connectedBody == null) return 0f;
            Vector3 ax = Vector3.Transform(localAxisOwn, Conv.Q(ownBody.Orientation));
            Vector3 rel = Conv.V(ownBody.AngularVelocity) - Conv.V(connectedBody.AngularVelocity);
            return Vector3.Dot(rel, ax) * GameMath.Rad2Deg;
        }
    }

    internal override void Build(PhysicsModule module, JBody connected, JBody own, Vector3 worldAnchor, Vector3 worldAxis)
    {
        ownBody = own;
        connectedBody = connected;
        localAxisOwn = Vector3.Transform(worldAxis, Quaternion.Conjugate(Conv.Q(own.Orientation)));
        localAxisConnected = Vector3.Transform(worldAxis, Quaternion.Conjugate(Conv.Q(connected.Orientation)));
        hinge = module.Constraint<HingeAngle>(this, connected, own);
        hinge.Initialize(Conv.J(worldAxis), useLimits ? Limit(limits.Min, limits.Max) : AngularLimit.Full);
        hinge.LimitBias = StiffBias;
        hinge.LimitSoftness = StiffSoftness;
        constraints.Add(hinge);
        drive = module.Constraint<AngularMotor>(this, connected, own);
        drive.Initialize(Conv.J(worldAxis));
        constraints.Add(drive);
        ApplySettings();
    }

    internal override void ReserveConstraints(PhysicsModule module, JBody connected, JBody own)
    {
        module.ReserveConstraint<HingeAngle>(this, connected, own);
        module.ReserveConstraint<AngularMotor>(this, connected, own);
    }

    private void ApplySettings()
    {
        if (hinge != null && hinge.IsValid) hinge.Limit = useLimits ? Limit(limits.Min, limits.Max) : AngularLimit.Full;
        if (drive != null && drive.IsValid)
        {
            drive.IsEnabled = useMotor;
            drive.TargetVelocity = motor.TargetVelocity * GameMath.Deg2Rad;
            drive.MaximumTorque = MathF.Max(0f, motor.Force);
        }
    }

    internal override void BeforeStep(PhysicsModule module, float dt)
    {
        if (!useSpring || ownBody == null || connectedBody == null || hinge == null || !hinge.IsValid) return;
        Vector3 ax = Vector3.Transform(localAxisOwn, Conv.Q(ownBody.Orientation));
        float error = (spring.TargetPosition - Angle) * GameMath.Deg2Rad;
        float torque = spring.Spring * error - spring.Damper * Velocity * GameMath.Deg2Rad;
        module.AddJointTorque(this, ax * torque);
    }

    internal override Vector3 AngularImpulse()
    {
        Vector3 sum = Vector3.Zero;
        if (hinge != null && hinge.IsValid) sum += Conv.V(hinge.Impulse);
        return sum;
    }
}

/// <summary>
/// A ball-and-socket joint with a twist limit about <see cref="Joint.Axis"/> and swing limits tilting that axis
/// toward <see cref="SwingAxis"/> and across it: the joint of ragdoll limbs. Angles in degrees.
/// </summary>
public sealed class BallSocketJoint : Joint
{
    [Serialized] private Vector3 swingAxis = Vector3.UnitY;
    [Serialized] private float lowTwistLimit = -20f;
    [Serialized] private float highTwistLimit = 70f;
    [Serialized] private float swing1Limit = 40f;
    [Serialized] private float swing2Limit = 40f;
    [Serialized] private bool useLimits = true;

    private TwistAngle? twist;
    private EllipticalConeLimit? cone;

    /// <summary>Local direction the first swing limit tilts toward.</summary>
    public Vector3 SwingAxis
    {
        get => swingAxis;
        set
        {
            swingAxis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitY;
            Rebuild();
        }
    }

    public float LowTwistLimit
    {
        get => lowTwistLimit;
        set
        {
            lowTwistLimit = value;
            Rebuild();
        }
    }

    public float HighTwistLimit
    {
        get => highTwistLimit;
        set
        {
            highTwistLimit = value;
            Rebuild();
        }
    }

    /// <summary>Most tilt of the axis toward the swing axis, either way.</summary>
    public float Swing1Limit
    {
        get => swing1Limit;
        set
        {
            swing1Limit = MathF.Abs(value);
            Rebuild();
        }
    }

    /// <summary>Most tilt of the axis across the swing axis, either way.</summary>
    public float Swing2Limit
    {
        get => swing2Limit;
        set
        {
            swing2Limit = MathF.Abs(value);
            Rebuild();
        }
    }

    /// <summary>Off: a free ball joint.</summary>
    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            Rebuild();
        }
    }

    internal override void Build(PhysicsModule module, JBody connected, JBody own, Vector3 worldAnchor, Vector3 worldAxis)
    {
        if (!useLimits) return;
        // The body's orientation, not its transform's: with a rest rotation the joint is made in that pose.
        Vector3 swingWorld = Vector3.Transform(swingAxis, Conv.Q(own.Orientation));
        // Tilting the twist axis toward a direction perpendicular to it; fall back when the axes are parallel.
        Vector3 reference = swingWorld - worldAxis * Vector3.Dot(swingWorld, worldAxis);
        if (reference.LengthSquared() < 1e-8f) reference = Vector3.Cross(worldAxis, MathF.Abs(worldAxis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        reference = Vector3.Normalize(reference);
        twist = module.Constraint<TwistAngle>(this, connected, own);
        twist.Initialize(Conv.J(worldAxis), Conv.J(worldAxis), Limit(lowTwistLimit, highTwistLimit));
        twist.Bias = StiffBias;
        twist.Softness = StiffSoftness;
        constraints.Add(twist);
        cone = module.Constraint<EllipticalConeLimit>(this, connected, own);
        cone.Initialize(Conv.J(worldAxis), Conv.J(reference), Tilt(swing1Limit), Tilt(swing2Limit));
        cone.Bias = StiffBias;
        cone.Softness = StiffSoftness;
        constraints.Add(cone);
    }

    internal override void ReserveConstraints(PhysicsModule module, JBody connected, JBody own)
    {
        if (!useLimits) return;
        module.ReserveConstraint<TwistAngle>(this, connected, own);
        module.ReserveConstraint<EllipticalConeLimit>(this, connected, own);
    }

    /// <summary>A tilt range of 0 to the limit (kept just inside 0..180 degrees, as the cone needs).</summary>
    private static AngularLimit Tilt(float degrees) =>
        new(JAngle.FromDegree(0f), JAngle.FromDegree(Math.Clamp(degrees, 0.01f, 179.9f)));

    internal override Vector3 AngularImpulse()
    {
        float t = twist != null && twist.IsValid ? MathF.Abs(twist.Impulse) : 0f;
        float c = cone != null && cone.IsValid ? MathF.Abs(cone.Impulse) : 0f;
        return new Vector3(t + c, 0f, 0f);
    }
}
