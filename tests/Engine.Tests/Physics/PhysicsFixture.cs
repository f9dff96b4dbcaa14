/*
 * Gives physics tests a shared base: a headless fixture plus helpers that fill a scene and move
 * time forward. A derived test builds objects with the box and sphere builders, calls Steps or
 * Seconds to simulate, then reads the transforms back. The frame time equals the step the fixture
 * was made with, so simulated time is counted in whole steps.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Engine.Tests.Physics;

/// <summary>A headless platform stepping one physics step per frame, with builders for small scenes.</summary>
public abstract class PhysicsTest : IDisposable
{
    protected const float Dt = 0.02f;
    protected readonly HeadlessFixture fx = new(Dt);

    public virtual void Dispose()
    {
        fx.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs frames of one physics step each.</summary>
    protected void Steps(int n) => fx.RunFrames(n, Dt);

    /// <summary>
    /// Rounds to the nearest step, as a plain cast would drop a step whenever the division lands
    /// just under a whole number; 1.5 s gives 75 steps.
    /// </summary>
    protected void Seconds(float s) => Steps((int)MathF.Round(s / Dt));

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Xunit.Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static SceneObject StaticBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// The box is 1 thick and centred half a unit down, so its top face lies exactly at y.
    /// </summary>
    protected static SceneObject Ground(float y = 0f, float size = 100f) => StaticBox("Ground", new Vector3(0, y - 0.5f, 0), new Vector3(size, 1f, size));

    protected static RigidBody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    protected static RigidBody DynamicSphere(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }
}
