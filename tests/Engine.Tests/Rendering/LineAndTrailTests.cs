/*
 * Checks the points and bounds of lines, the laying and expiry of trail points, and the size and
 * visibility of sprites. The trail tests move an object and then step the fixture, since a trail
 * gains and loses points as frames run. The fixture steps 1/60 of a second per frame, so times in
 * seconds turn into frame counts. The line and sprite tests need no frames and read their results
 * straight after setting properties.
 */
using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class LineAndTrailTests : IDisposable
{
    private readonly HeadlessFixture fx = new(1f / 60f);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_line_keeps_its_points_when_resized_and_refuses_indices_past_the_end()
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        line.PositionCount = 5;
        Assert.Equal(Vector3.UnitY, line.GetPosition(2));
        // Growing from 3 points to 5 fills the new places with zero and leaves the old ones alone.
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        line.PositionCount = 2;
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
        Span<Vector3> copy = stackalloc Vector3[4];
        // The buffer may be longer than the line; the return value tells how many entries were
        // written.
        Assert.Equal(2, line.GetPositions(copy));
    }

    [Fact]
    public void Line_bounds_hold_the_points_and_their_width_in_world_or_local_space()
    {
        var o = new SceneObject("Line");
        o.Transform.Position = new Vector3(100f, 0f, 0f);
        var line = o.AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f) });
        line.StartWidth = line.EndWidth = 2f;
        Assert.Equal(new Vector3(0f, 0f, 5f), line.Bounds.Center);
        // Half the width, 1 unit, is added on every side: the 10 unit line becomes 12 long, and 2
        // across in X and Y.
        Assert.Equal(new Vector3(2f, 2f, 12f), line.Bounds.Size);
        line.UseWorldSpace = false;
        // The same points now count from the object at x = 100; in world space its position had no
        // effect.
        Assert.Equal(new Vector3(100f, 0f, 5f), line.Bounds.Center);
    }

    [Fact]
    public void A_trail_lays_points_as_its_object_moves_and_drops_them_after_its_time()
    {
        var o = new SceneObject("Bullet");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 1f;
        for (int i = 0; i < 30; i++)
        {
            o.Transform.Position = new Vector3(0f, 0f, i * 0.5f);
            fx.Step();
        }
        // Moving half a metre a frame, a point every other frame, each living half a second (30 frames).
        Assert.InRange(trail.PositionCount, 14, 16);
        // Index 0 is the oldest point, laid at the start and not yet past its half second.
        Assert.Equal(0f, trail.GetPosition(0).Z);
        // One frame more than the 30 that make half a second, so the newest point expires too. The
        // object stands still, so no new ones are laid.
        for (int i = 0; i < 31; i++) fx.Step();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_trail_that_is_not_emitting_lays_nothing_and_switching_it_on_clears_it()
    {
        var o = new SceneObject("Bullet");
        var trail = o.AddComponent<TrailRenderer>();
        trail.MinVertexDistance = 0.1f;
        for (int i = 0; i < 5; i++)
        {
            o.Transform.Position = new Vector3(i, 0f, 0f);
            fx.Step();
        }
        Assert.Equal(5, trail.PositionCount);
        trail.Emitting = false;
        // The jump is far beyond MinVertexDistance, so only Emitting being off can keep the count
        // at 5.
        o.Transform.Position = new Vector3(50f, 0f, 0f);
        fx.Step();
        Assert.Equal(5, trail.PositionCount);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_sprite_is_sized_by_its_pixels_and_pivot()
    {
        var o = new SceneObject("Icon");
        o.Transform.Position = new Vector3(5f, 0f, 0f);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(new Texture2D(64, 32), pivot: new Vector2(0f, 0f));
        Assert.Equal(new Vector2(0.64f, 0.32f), sr.Size);
        var b = sr.Bounds;
        // With the pivot in the lower-left corner the sprite extends right and up from x = 5, so
        // its centre is half its size away: 5 + 0.32 and 0.16.
        Assert.True(Vector3.Distance(new Vector3(5.32f, 0.16f, 0f), b.Center) < 1e-4f, $"centre {b.Center}");
        sr.Color = new Color(1f, 1f, 1f, 0f);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // The camera faces the sprite from five units away, so the empty list comes from its zero
        // alpha and not from the framing.
        cam.Transform.Position = new Vector3(5f, 0f, -5f);
        var seen = new List<Renderer>();
        cam.GetVisibleRenderers(seen);
        Assert.Empty(seen);
    }
}
