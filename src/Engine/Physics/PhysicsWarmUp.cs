using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Runs Jitter2's joint, limit and sweep code once per process, in a small world of its own, when the first physics
/// world is made: the first ragdoll to go limp in play would otherwise have that code compiled in its first two steps
/// (10-15 ms each). A jointed, swept chain falls onto a floor for a few steps; nothing of it is kept.
/// </summary>
internal static class PhysicsWarmUp
{
    // The compiled code stays with the process, so this is not reset with the platform's state.
    private static bool done;

    public static void Run()
    {
        if (done) return;
        done = true;
        var w = new World { SubstepCount = 2 };
        try
        {
            var floor = w.CreateRigidBody();
            floor.AddShape(new BoxShape(8f, 1f, 8f));
            floor.Position = new JVector(0f, -0.5f, 0f);
            floor.MotionType = MotionType.Static;
            var hips = Part(w, new BoxShape(0.3f, 0.25f, 0.2f), 1.0f);
            var chest = Part(w, new BoxShape(0.3f, 0.3f, 0.2f), 1.3f);
            var head = Part(w, new SphereShape(0.1f), 1.6f);
            var arm = Part(w, new CapsuleShape(0.05f, 0.3f), 1.2f);
            Ball(w, hips, chest, 1.15f);
            Ball(w, chest, head, 1.5f);
            var elbow = w.CreateConstraint<BallSocket>(chest, arm);
            elbow.Initialize(new JVector(0f, 1.35f, 0f));
            w.CreateConstraint<HingeAngle>(chest, arm).Initialize(JVector.UnitX, new AngularLimit(JAngle.FromDegree(-90f), JAngle.FromDegree(0f)));
            w.CreateConstraint<AngularMotor>(chest, arm).Initialize(JVector.UnitX);
            w.CreateConstraint<FixedAngle>(floor, hips).Initialize();
            for (int i = 0; i < 8; i++) w.Step(0.02f, false);
        }
        finally
        {
            w.Dispose();
        }
    }

    private static JBody Part(World w, RigidBodyShape shape, float height)
    {
        var b = w.CreateRigidBody();
        b.AddShape(shape);
        b.Position = new JVector(0.05f * height, height, 0f);
        b.Velocity = new JVector(1f, -6f, 0.5f);
        b.AngularVelocity = new JVector(2f, 0f, 3f);
        b.EnableCcd = true;
        return b;
    }

    private static void Ball(World w, JBody a, JBody b, float at)
    {
        w.CreateConstraint<BallSocket>(a, b).Initialize(new JVector(0f, at, 0f));
        w.CreateConstraint<TwistAngle>(a, b).Initialize(JVector.UnitY, JVector.UnitY, new AngularLimit(JAngle.FromDegree(-30f), JAngle.FromDegree(30f)));
        w.CreateConstraint<EllipticalConeLimit>(a, b).Initialize(JVector.UnitY, JVector.UnitZ,
            new AngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(45f)), new AngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(30f)));
    }
}
