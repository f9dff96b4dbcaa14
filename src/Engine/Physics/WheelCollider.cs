using System.Numerics;

namespace Engine;

/// <summary>
/// Grip of a tyre as a function of slip: rises to (<see cref="ExtremumSlip"/>, <see cref="ExtremumValue"/>), then
/// eases to (<see cref="AsymptoteSlip"/>, <see cref="AsymptoteValue"/>) and stays there. Values are friction
/// coefficients (force per newton of load), scaled by <see cref="Stiffness"/>.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f);

    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f);

    /// <summary>The curve's value at a slip (its size is used).</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float v;
        if (ExtremumSlip <= 0f || s >= AsymptoteSlip && AsymptoteSlip > ExtremumSlip) v = s <= ExtremumSlip ? ExtremumValue : AsymptoteValue;
        else if (s <= ExtremumSlip)
        {
            float t = s / ExtremumSlip;
            v = ExtremumValue * t * (2f - t);
        }
        else
        {
            float span = AsymptoteSlip - ExtremumSlip;
            float t = span > 1e-6f ? Math.Clamp((s - ExtremumSlip) / span, 0f, 1f) : 1f;
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * t * t * (3f - 2f * t);
        }
        return v * Stiffness;
    }

    /// <summary>Grip available at a slip: the peak up to the extremum (the tyre still holds), the curve beyond.</summary>
    internal readonly float Grip(float slip) =>
        MathF.Abs(slip) <= ExtremumSlip ? ExtremumValue * Stiffness : Evaluate(slip);
}

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;

    /// <summary>Suspension force pushing the body up, N.</summary>
    public float Force;

    /// <summary>(wheel surface speed − ground speed) / ground speed, along the wheel; positive when spinning, negative when locked.</summary>
    public float ForwardSlip;

    /// <summary>Sideways ground speed over the ground speed.</summary>
    public float SidewaysSlip;

    public Collider? Collider;
}

/// <summary>
/// A wheel of a vehicle body: a ray cast down the object's local Y from <see cref="Center"/> finds the ground
/// within <see cref="SuspensionDistance"/> + <see cref="Radius"/>; a spring and damper hold the body up and tyre
/// friction (the two curves) turns motor and brake torque and the steer angle into forces on the body. It must
/// sit on or below a <see cref="RigidBody"/>. Simulated in the physics step before the world steps. Units: m,
/// kg, N·m, degrees for the steer angle.
/// </summary>
public sealed class WheelCollider : Component
{
    [Serialized] private float mass = 20f;
    [Serialized] private float radius = 0.5f;
    [Serialized] private float wheelDampingRate = 0.25f;
    [Serialized] private float suspensionDistance = 0.3f;
    [Serialized] private float forceAppPointDistance;
    [Serialized] private Vector3 center;
    [Serialized] private JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    [Serialized] private WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    [Serialized] private WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;
    [Serialized] private float motorTorque;
    [Serialized] private float brakeTorque;
    [Serialized] private float steerAngle;

    internal PhysicsModule? world;
    internal RigidBody? body;
    internal int version;
    internal Vector3 localPosition;
    internal Quaternion localRotation = Quaternion.Identity;
    internal Vector3 scale = Vector3.One;
    internal float angularVelocity;
    internal float rotationDegrees;
    internal bool grounded;
    internal float travel;
    internal WheelHit hit;

    /// <summary>Kilograms of the wheel itself (its spin inertia is ½ m r²).</summary>
    public float Mass
    {
        get => mass;
        set => mass = MathF.Max(value, 0.01f);
    }

    /// <summary>Metres; changeable at run time.</summary>
    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(value, 0.001f);
    }

    /// <summary>Torque per rad/s slowing a free-spinning wheel.</summary>
    public float WheelDampingRate
    {
        get => wheelDampingRate;
        set => wheelDampingRate = MathF.Max(0f, value);
    }

    /// <summary>Metres of suspension travel below <see cref="Center"/>.</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set => suspensionDistance = MathF.Max(0f, value);
    }

    /// <summary>Metres above the contact where the forces act (raise toward the centre of mass to roll less).</summary>
    public float ForceAppPointDistance
    {
        get => forceAppPointDistance;
        set => forceAppPointDistance = value;
    }

    /// <summary>Top of the suspension in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set => center = value;
    }

    /// <summary>Spring (N/m), damper (N·s/m) and target position (0 fully out, 1 fully in: where the spring gives no force).</summary>
    public JointSpring SuspensionSpring
    {
        get => suspensionSpring;
        set => suspensionSpring = value;
    }

    public WheelFrictionCurve ForwardFriction
    {
        get => forwardFriction;
        set => forwardFriction = value;
    }

    public WheelFrictionCurve SidewaysFriction
    {
        get => sidewaysFriction;
        set => sidewaysFriction = value;
    }

    /// <summary>N·m driving the wheel; positive rolls forward.</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set => motorTorque = value;
    }

    /// <summary>N·m braking the wheel (never negative).</summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set => brakeTorque = MathF.Max(0f, value);
    }

    /// <summary>Degrees about the object's local Y; positive turns right.</summary>
    public float SteerAngle
    {
        get => steerAngle;
        set => steerAngle = value;
    }

    /// <summary>Revolutions per minute, positive rolling forward.</summary>
    public float Rpm => angularVelocity * (60f / (2f * MathF.PI));

    public bool IsGrounded => grounded;

    public RigidBody? AttachedRigidBody => body;

    /// <summary>The last ground contact; false while airborne.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = grounded ? hit : default;
        return grounded;
    }

    /// <summary>Pose for the wheel's mesh: down the suspension by its travel, turned by steer and spin. Follows the (interpolated) transform.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        Quaternion r = t.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, r);
        float down = world != null && body != null ? travel : suspensionDistance;
        position = t.TransformPoint(center) - up * down;
        rotation = r * Rotations.AngleAxis(steerAngle, Vector3.UnitY) * Rotations.AngleAxis(rotationDegrees, Vector3.UnitX);
    }

    /// <summary>Puts the wheel back to rest: no spin, suspension fully out.</summary>
    public void ResetState()
    {
        angularVelocity = 0f;
        travel = suspensionDistance;
        grounded = false;
        hit = default;
    }

    protected override void OnEnable() => PhysicsModule.Active?.AddWheel(this);

    protected override void OnDisable() => world?.RemoveWheel(this);
}
