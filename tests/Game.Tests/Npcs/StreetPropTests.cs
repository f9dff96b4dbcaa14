/*
 * Checks how a street prop that stands as a bare collider gains a rigid body when struck or
 * pushed, how its flight is capped and how it returns to its place. The helpers build a small
 * scene, and the tests then advance a headless engine in 0.02 s frames. The body comes either from
 * a physical hit by the Rammer crate or from a direct call to ReplaceOnDynamic. xUnit makes a new
 * instance per test, so each one starts with its own fixture.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.GlobalComponent;
using Xunit;

namespace Game.Tests.Npcs;

public sealed class StreetPropTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture exists by the time the
    /// layers are registered.
    /// </summary>
    public StreetPropTests() => GameLayers.Register();

    public void Dispose() => fx.Dispose();

    private static void Ground()
    {
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 2f, 200f);
        // Centring the 2 m thick box at -1 puts its top face at y = 0, the height at which the
        // props stand.
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
    }

    // A bin of the city's kind: a box collider standing on the street, no body.
    private static PseudoDynamicObject Prop(Vector3 at)
    {
        var o = new SceneObject("Bin") { Layer = GameLayers.SimpleStaticObject };
        o.Transform.Position = at;
        o.Transform.Rotation = Rotations.Euler(0f, 30f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 1f, 0.6f);
        // Raised by half its height, the box has its foot at the object's position.
        box.Center = new Vector3(0f, 0.5f, 0f);
        return o.AddComponent<PseudoDynamicObject>();
    }

    // A heavy crate sliding along the street into the prop.
    private static RigidBody Rammer(Vector3 at, float mass, Vector3 velocity)
    {
        var o = new SceneObject("Rammer") { Layer = GameLayers.BigDynamic };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1f, 1.5f);
        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        // With no gravity and its underside 0.1 m above the ground (y = 0.6 less half of 1 m), the
        // crate slides without friction until it hits something.
        body.UseGravity = false;
        body.Velocity = velocity;
        return body;
    }

    [Theory]
    [InlineData(1f, false)]   // 100 kg at 1 m/s: an impulse of about 100 N·s
    [InlineData(20f, true)]   // at 20 m/s well above the prop's 1000
    public void A_hard_enough_knock_turns_the_prop_into_a_body_and_the_rammer_keeps_its_speed(float speed, bool falls)
    {
        Ground();
        var prop = Prop(new Vector3(0f, 0f, 0f));
        var rammer = Rammer(new Vector3(-3f, 0.6f, 0f), 100f, new Vector3(speed, 0f, 0f));
        fx.RunFrames(30);
        Assert.Equal(falls, prop.alreadyDynamic);
        Assert.Equal(falls, prop.GetComponent<RigidBody>() != null);
        if (falls)
        {
            Assert.Equal(100f, prop.GetComponent<RigidBody>()!.Mass);
            // Thirty frames are 0.6 s, so an unhindered crate at 20 m/s goes from -3 to about 9.
            // One halted by the prop would stay short of 0, as its own half width is 0.75.
            Assert.True(rammer.Position.X > 0.5f, $"the rammer was stopped at {rammer.Position}");
        }
        else Assert.Equal(new Vector3(0f, 0f, 0f), prop.Transform.Position);
    }

    [Fact]
    public void A_push_adds_a_body_once_and_further_pushes_add_to_its_motion()
    {
        Ground();
        var prop = Prop(new Vector3(0f, 0f, 0f));
        fx.Step();
        prop.ReplaceOnDynamic(new Vector3(200f, 0f, 0f), Vector3.Zero);
        var body = prop.GetComponent<RigidBody>()!;
        Assert.NotNull(body);
        fx.Step();
        float first = body.Velocity.X;
        // On a body of 100 kg a push of 200 is worth about 2 m/s, which leaves room for friction
        // above this limit.
        Assert.True(first > 1f, $"pushed to {body.Velocity}");
        prop.ReplaceOnDynamic(new Vector3(200f, 0f, 0f), Vector3.Zero);
        fx.Step();
        Assert.True(body.Velocity.X > first + 1f, $"second push: {body.Velocity} after {first}");
        Assert.Single(prop.SceneObject.GetComponents<RigidBody>());
    }

    [Fact]
    public void A_flung_prop_never_flies_faster_than_its_cap_during_the_first_seconds()
    {
        var prop = Prop(new Vector3(0f, 50f, 0f));
        fx.Step();
        // 30000 on 100 kg would give 300 m/s, so the cap has to act. No ground is built that could
        // slow the flight.
        prop.ReplaceOnDynamic(new Vector3(0f, 0f, 100f * 300f), Vector3.Zero);
        var body = prop.GetComponent<RigidBody>()!;
        float fastest = 0f;
        // If the push had not started the clamp time, this loop would be skipped and fastest would
        // stay 0, failing the range check.
        while (prop.ClampTimeLeft > 0f)
        {
            fx.Step();
            fastest = MathF.Max(fastest, body.Velocity.Length());
        }
        Assert.InRange(fastest, 70f, prop.MaxVelocity + 0.01f);
        Assert.InRange(Time.GameTime, 5f, 5.2f);
    }

    [Fact]
    public void A_knocked_prop_switched_off_and_on_stands_where_it_first_stood_without_a_body()
    {
        Ground();
        // A place away from the origin tells a true return from a reset to zero.
        var prop = Prop(new Vector3(2f, 0f, 3f));
        var start = prop.Transform.Rotation;
        fx.Step();
        prop.ReplaceOnDynamic(new Vector3(300f, 200f, 0f), new Vector3(0f, 0f, 80f));
        fx.RunFrames(40);
        Assert.NotEqual(new Vector3(2f, 0f, 3f), prop.Transform.Position);
        prop.SceneObject.SetActive(false);
        prop.SceneObject.SetActive(true);
        fx.RunFrames(5);
        Assert.Null(prop.GetComponent<RigidBody>());
        Assert.False(prop.alreadyDynamic);
        Assert.Equal(new Vector3(2f, 0f, 3f), prop.Transform.Position);
        // The dot product is the cosine of half the angle between the rotations, so 0.9999 allows
        // about 1.6 degrees.
        Assert.True(Quaternion.Dot(start, prop.Transform.Rotation) > 0.9999f);
        // And it falls again the next time.
        prop.ReplaceOnDynamic(new Vector3(300f, 0f, 0f), Vector3.Zero);
        Assert.NotNull(prop.GetComponent<RigidBody>());
    }
}
