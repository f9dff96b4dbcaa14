/*
 * Tests how TestLanes sorts test classes into xUnit collections, and the guards that stop a class
 * from using the wrong kind of platform. The traits on the classes decide their lane: LaneTests
 * has none and is headless, while the two small classes below carry one each. They serve both as
 * samples for the sorting and as callers that HeadlessFixture must turn away.
 */
using Engine.Testing;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Game.Tests.Boot;

/// <summary>The lanes' rules hold by themselves: a window opened from a headless class is refused, and so is a headless platform in a window class.</summary>
public sealed class LaneTests
{
    [Fact]
    public void A_headless_class_that_opens_a_window_is_told_to_take_the_window_category()
    {
        var e = Assert.Throws<InvalidOperationException>(() =>
            WindowRun.Run("WindowProbe.dll", 1344, 784, "--scene", "appflow-menu", "--frames", "1", "--size", "1280x720"));
        // The message must name the calling class and quote the trait to add, so that the reader
        // can act on it at once.
        Assert.Contains(nameof(LaneTests), e.Message);
        Assert.Contains("[Trait(\"Category\", \"Window\")]", e.Message);
    }

    [Fact]
    public void Window_classes_get_collections_of_their_own_and_the_rest_share_one()
    {
        var lanes = new TestLanes(new TestAssembly(Reflector.Wrap(typeof(LaneTests).Assembly)), new NullMessageSink());
        ITestCollection Lane(Type type) => lanes.Get(Reflector.Wrap(type));
        var window = Lane(typeof(WindowLaneTests));
        // Asking twice gives the same object, while another window class gets another id, so the
        // lanes are remembered per class.
        Assert.Same(window, Lane(typeof(WindowLaneTests)));
        Assert.NotEqual(window.UniqueID, Lane(typeof(Tools.KitDemoWindowTests)).UniqueID);
        var headless = Lane(typeof(LaneTests));
        Assert.Same(headless, Lane(typeof(StaticStateTests)));
        Assert.Equal(TestLanes.HeadlessName, headless.DisplayName);
        Assert.True(TestLanes.IsWindowClass(typeof(WindowLaneTests)) && !TestLanes.IsWindowClass(typeof(LaneTests)));
        // A headless class whose cases only run programs of their own runs beside the lane too.
        var processes = Lane(typeof(ProcessLaneTests));
        Assert.NotEqual(headless.UniqueID, processes.UniqueID);
        Assert.NotEqual(window.UniqueID, processes.UniqueID);
        Assert.True(TestLanes.IsProcessClass(typeof(ProcessLaneTests)) && !TestLanes.IsProcessClass(typeof(LaneTests)));
    }
}

[Trait("Lane", "OwnProcesses")]
public sealed class ProcessLaneTests
{
    [Fact]
    public void A_class_of_programs_of_their_own_may_not_start_a_headless_platform_beside_the_headless_lane()
    {
        // The constructor itself must throw, so there is no fixture to dispose of.
        var e = Assert.Throws<InvalidOperationException>(() => new HeadlessFixture());
        Assert.Contains(nameof(ProcessLaneTests), e.Message);
    }
}

[Trait("Category", "Window")]
public sealed class WindowLaneTests
{
    [Fact]
    public void A_window_class_may_not_start_a_headless_platform_beside_the_headless_lane()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new HeadlessFixture());
        Assert.Contains(nameof(WindowLaneTests), e.Message);
    }
}
