/*
 * Tests wheel colliders through a whole car: at rest, driving, braking, steering, on a slope and
 * after a change of wheel size. Car builds the body with its wheels, Drive sets torques and
 * steering, and the base class runs the steps. The tests let the car settle on its suspension
 * before they take a reference value, since the first drop would otherwise count as movement.
 * Limits are loose ranges around hand-worked values.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>A 1200 kg car body with four wheels, driven through its wheel colliders.</summary>
public sealed class WheelTests : PhysicsTest
{
    private static (RigidBody body, WheelCollider[] wheels) Car(Vector3 position, Quaternion rotation)
    {
        var root = new SceneObject("car");
        root.Transform.SetPositionAndRotation(position, rotation);
        var shell = root.AddComponent<BoxCollider>();
        shell.Size = new Vector3(1.8f, 0.6f, 4f);
        shell.Center = new Vector3(0, 0.3f, 0);
        var wheels = new WheelCollider[4];
        int i = 0;
        // The front pair comes first, left before right, so indices 0 and 1 are front wheels and 2
        // and 3 rear ones. The object name marks which ones Drive steers.
        foreach (float z in new[] { 1.4f, -1.4f })
        {
            foreach (float x in new[] { -0.8f, 0.8f })
            {
                var w = new SceneObject(z > 0 ? "front" : "rear", root.Transform);
                w.Transform.LocalPosition = new Vector3(x, 0, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.35f;
                wc.SuspensionDistance = 0.3f;
                wheels[i++] = wc;
            }
        }
        var body = root.AddComponent<RigidBody>();
        body.Mass = 1200f;
        body.CenterOfMass = new Vector3(0, 0.1f, 0);
        return (body, wheels);
    }

    /// <summary>
    /// Signed: negative means the car is rolling backwards.
    /// </summary>
    private static float ForwardSpeed(RigidBody b) => Vector3.Dot(b.Velocity, b.Transform.Forward);

    /// <summary>
    /// Torques go to all the wheels, steering to the front ones alone. Leaving out steer sets those
    /// straight again.
    /// </summary>
    private static void Drive(WheelCollider[] wheels, float motor, float brake, float steer = 0f)
    {
        foreach (var w in wheels)
        {
            w.MotorTorque = motor;
            w.BrakeTorque = brake;
            if (w.Name == "front") w.SteerAngle = steer;
        }
    }

    [Fact]
    public void A_car_rests_on_its_suspension_and_reports_ground_hits()
    {
        Ground();
        var (body, wheels) = Car(new Vector3(0, 0.9f, 0), Quaternion.Identity);
        Seconds(2f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.True(wheels[0].GetGroundHit(out var hit));
        Assert.Equal("Ground", hit.Collider!.Name);
        // 1200 kg at 9.81 m/s² is about 11,770 N, or 2,940 N per wheel.
        Assert.InRange(hit.Force, 2400f, 3500f); // a quarter of the weight
        Assert.InRange(body.Transform.Position.Y, 0.35f, 0.6f);
        Assert.True(body.Velocity.Length() < 0.05f);
        wheels[0].GetWorldPose(out var pos, out _);
        Assert.InRange(pos.Y, 0.3f, 0.4f); // the wheel's centre sits a radius above the ground
        Assert.True(MathF.Abs(wheels[0].Rpm) < 1f);
    }

    [Fact]
    public void A_car_accelerates_under_motor_torque_then_stops_under_brakes()
    {
        Ground(size: 400f);
        // Starting at z = -150 leaves about 350 m of ground ahead for the run and the stop.
        var (body, wheels) = Car(new Vector3(0, 0.6f, -150), Quaternion.Identity);
        Seconds(1f);
        Drive(wheels, motor: 500f, brake: 0f);
        Seconds(5f);
        float speed = ForwardSpeed(body);
        Assert.True(speed > 6f, $"speed {speed}");
        Assert.True(MathF.Abs(body.Transform.Position.X) < 0.5f, "drove straight");
        Assert.True(wheels[0].Rpm > 100f);
        Assert.True(wheels[0].GetGroundHit(out var hit));
        Assert.True(MathF.Abs(hit.ForwardSlip) < 0.5f, $"slip {hit.ForwardSlip} rpm {wheels[0].Rpm} speed {speed}");

        // Locked wheels skid on the friction curve's asymptote (half the grip): about 5 m/s².
        Drive(wheels, motor: 0f, brake: 3000f);
        float z0 = body.Transform.Position.Z;
        Seconds(6f);
        Assert.True(MathF.Abs(ForwardSpeed(body)) < 0.1f, $"speed {ForwardSpeed(body)}");
        // Braking distance is v² / 2a, with 4 m/s² taken instead of 5 for some slack: from 10 m/s
        // the car must stop within 12.5 m.
        Assert.True(body.Transform.Position.Z - z0 < speed * speed / (2f * 4f), "stopped within a short distance");
        Assert.Equal(0f, wheels[2].Rpm, 1);
    }

    [Fact]
    public void Steering_the_front_wheels_turns_the_car()
    {
        Ground(size: 400f);
        var (body, wheels) = Car(new Vector3(0, 0.6f, 0), Quaternion.Identity);
        Seconds(1f);
        Drive(wheels, motor: 400f, brake: 0f, steer: 25f);
        Seconds(3f);
        float yaw = body.Transform.EulerAngles.Y;
        // A left turn falls outside the range whether its yaw reads as negative or as more than
        // 180.
        Assert.InRange(yaw, 20f, 180f); // positive steer turns right (clockwise from above)
        Assert.True(body.Transform.Position.X > 1f);
        Assert.True(Vector3.Dot(body.Transform.Up, Vector3.UnitY) > 0.95f, "stays on its wheels");
    }

    [Fact]
    public void A_braked_car_stays_put_on_a_slope_and_rolls_back_without_brakes()
    {
        var tilt = Rotations.Euler(-10f, 0, 0); // the ground rises along +z
        var ramp = StaticBox("ramp", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        ramp.Transform.Rotation = tilt;
        // The start offset is tilted with the ramp, so all four wheels meet the surface together.
        var (body, wheels) = Car(Vector3.Transform(new Vector3(0, 0.6f, 0), tilt), tilt);
        Drive(wheels, motor: 0f, brake: 2000f);
        Seconds(1.5f);
        // Taken after 1.5 s with the brakes on, so landing isn't counted as creeping.
        Vector3 parked = body.Transform.Position;
        Seconds(3f);
        Assert.True(Vector3.Distance(parked, body.Transform.Position) < 0.05f, $"moved {Vector3.Distance(parked, body.Transform.Position)}");
        Assert.True(body.Velocity.Length() < 0.05f);

        Drive(wheels, motor: 0f, brake: 0f);
        Seconds(2f);
        // The car faces uphill, so rolling down gives a negative forward speed.
        Assert.True(ForwardSpeed(body) < -1f, $"speed {ForwardSpeed(body)}");
    }

    [Fact]
    public void Wheel_radius_and_suspension_follow_changes_at_run_time()
    {
        Ground();
        var (body, wheels) = Car(new Vector3(0, 0.9f, 0), Quaternion.Identity);
        Seconds(2f);
        float low = body.Transform.Position.Y;
        foreach (var w in wheels) w.Radius = 0.55f;
        Seconds(2f);
        // The radius grows by 0.2 and the wheels stay on the ground, so the body should rise by
        // the same amount, within 0.05.
        Assert.InRange(body.Transform.Position.Y - low, 0.15f, 0.25f);
    }
}
