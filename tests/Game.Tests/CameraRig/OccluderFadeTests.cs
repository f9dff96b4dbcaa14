using System.Numerics;
using Engine;
using Engine.Testing;
using Tessaro.Character.CollisionSystem;
using Xunit;

namespace Game.Tests.CameraRig;

/// <summary>
/// Fading the see-through obstacles: per object (two buildings of one material, merged like the city's), each at
/// its own pace, back when they leave the line, and back when the manager goes.
/// </summary>
public sealed class OccluderFadeTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    private readonly Material shared = Material.CreateLit(Color.White);
    private readonly SceneObject block;
    private readonly SceneObject a, b;
    private readonly TransparencyManager manager;

    public OccluderFadeTests()
    {
        block = new SceneObject("Block");
        a = Building("A", new Vector3(-5f, 0f, 0f));
        b = Building("B", new Vector3(5f, 0f, 0f));
        StaticBatching.Combine(block);
        manager = new SceneObject("TransparencyManager").AddComponent<TransparencyManager>();
        fx.RunFrames(1);
    }

    public void Dispose() => fx.Dispose();

    private SceneObject Building(string name, Vector3 at)
    {
        var o = Primitives.CreateObject(PrimitiveType.Cube, name, block.Transform, shared);
        o.Transform.Position = at;
        o.AddComponent<TransparentCollision>();
        return o;
    }

    private static MeshRenderer Own(SceneObject o) => o.GetComponent<MeshRenderer>()!;

    private static MeshRenderer? StandIn(SceneObject o) => o.GetComponent<OccluderFade>()?.StandIn;

    /// <summary>Hands the object in every frame for the given frames, as the camera's collision does while it is in the way.</summary>
    private void Occlude(SceneObject o, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            manager.UpdateObject(o);
            fx.RunFrames(1);
        }
    }

    [Fact]
    public void A_first_fade_makes_only_its_stand_in_and_a_second_fade_of_the_object_nothing()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Occlude(a, 30);
        long first = GC.GetAllocatedBytesForCurrentThread() - before;
        fx.RunFrames(60);
        Assert.Equal(1f, TransparencyManager.GetAlpha(a));
        before = GC.GetAllocatedBytesForCurrentThread();
        Occlude(a, 30);
        fx.RunFrames(60);
        long again = GC.GetAllocatedBytesForCurrentThread() - before;
        // The stand-in's object, renderer and material copy (some 4 KB); the run's first fade read the fade's type
        // too (25 KB), now read when the manager's type is.
        Assert.InRange(first, 0, 6 * 1024);
        Assert.Equal(0, again);
    }

    [Fact]
    public void An_object_in_the_way_fades_alone_and_comes_back_when_it_leaves_the_line()
    {
        Occlude(a, 30);
        Assert.Equal(0.5f, TransparencyManager.GetAlpha(a), 2);
        Assert.Equal(1f, TransparencyManager.GetAlpha(b));
        // The shared material and the other building are untouched; the faded one draws through its stand-in.
        Assert.Equal(1f, shared.Color.A);
        Assert.False(Own(a).Enabled);
        Assert.True(StandIn(a)!.Enabled && StandIn(a)!.SharedMaterial!.IsTransparent);
        Assert.Equal(0.5f, StandIn(a)!.SharedMaterial!.Color.A, 2);
        Assert.True(Own(b).Enabled);
        Assert.Null(StandIn(b));

        // Out of the line: back within about a second, drawn by its own renderer again, no longer tracked.
        fx.RunFrames(60);
        Assert.Equal(1f, TransparencyManager.GetAlpha(a));
        Assert.True(Own(a).Enabled);
        Assert.False(StandIn(a)!.Enabled);
        Assert.Empty(manager.Objects);
    }

    [Fact]
    public void Two_objects_fade_at_their_own_pace()
    {
        Occlude(a, 3);
        float aAfterThree = TransparencyManager.GetAlpha(a);
        Occlude(a, 3);
        float aBefore = TransparencyManager.GetAlpha(a);
        // b joins while a is half-way; a keeps fading, b starts from its own opacity.
        for (int i = 0; i < 3; i++)
        {
            manager.UpdateObject(a);
            manager.UpdateObject(b);
            fx.RunFrames(1);
        }
        float aNow = TransparencyManager.GetAlpha(a), bNow = TransparencyManager.GetAlpha(b);
        Assert.True(aNow < aBefore && aNow < bNow, $"a goes on from {aBefore} to {aNow}; b is behind at {bNow}");
        // b's first three frames take the course a's took alone.
        Assert.Equal(aAfterThree, bNow, 4);

        // a leaves the line, b stays: a comes back while b keeps fading.
        Occlude(b, 70);
        Assert.Equal(1f, TransparencyManager.GetAlpha(a));
        Assert.Equal(0.5f, TransparencyManager.GetAlpha(b), 2);
    }

    [Fact]
    public void Fading_out_again_goes_back_into_the_fade_with_the_opacity_it_started_from()
    {
        Occlude(a, 30);
        fx.RunFrames(12);
        float partly = TransparencyManager.GetAlpha(a);
        Assert.InRange(partly, 0.5f, 0.99f);
        Occlude(a, 30);
        Assert.Equal(0.5f, TransparencyManager.GetAlpha(a), 2);
        Assert.Equal(1f, manager.Objects[0].originalAlpha);
    }

    [Fact]
    public void The_manager_going_away_puts_every_object_back()
    {
        Occlude(a, 10);
        Occlude(b, 10);
        Assert.False(Own(a).Enabled || Own(b).Enabled);
        SceneObject.Destroy(manager.SceneObject);
        fx.RunFrames(1);
        Assert.True(Own(a).Enabled && Own(b).Enabled);
        Assert.False(StandIn(a)!.Enabled || StandIn(b)!.Enabled);
        Assert.Equal((1f, 1f), (TransparencyManager.GetAlpha(a), TransparencyManager.GetAlpha(b)));
    }

    [Fact]
    public void An_object_without_a_renderer_is_tracked_at_full_opacity_and_leaves_the_list()
    {
        var empty = new SceneObject("Empty");
        Occlude(empty, 3);
        Assert.Equal(1f, TransparencyManager.GetAlpha(empty));
        Assert.Null(empty.GetComponent<OccluderFade>());
        fx.RunFrames(30);
        Assert.Empty(manager.Objects);
        // A faded object destroyed while tracked is dropped.
        Occlude(a, 3);
        SceneObject.Destroy(a);
        fx.RunFrames(2);
        Assert.Empty(manager.Objects);
    }
}
