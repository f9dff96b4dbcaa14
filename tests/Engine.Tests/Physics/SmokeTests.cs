/*
 * Drops a sphere from y = 3 for ten rounds of 15 steps (3 s), printing its state, then expects its
 * centre one radius above the ground.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class SmokeTests : PhysicsTest
{
    [Fact]
    public void Sphere_falls_and_rests()
    {
        Ground();
        var ball = DynamicSphere("ball", new Vector3(0, 3, 0));
        for (int i = 0; i < 10; i++) { Steps(15); Console.WriteLine($"y={ball.Transform.Position.Y:F3} v={ball.Velocity.Y:F3} sleep={ball.IsSleeping}"); }
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }
}
