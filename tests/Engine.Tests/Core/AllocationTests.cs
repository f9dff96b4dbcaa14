/*
 * Measures the managed memory the engine allocates in two cases: adding the first component of a
 * prepared type, and stepping a scene that has settled. The private components are the load, with
 * frame and physics callbacks, an endless routine and a repeating invoke. Each test runs in its
 * own headless fixture.
 */
using System.Collections;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

public sealed class AllocationTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    private sealed class Busy : Component
    {
        public int N;
        protected override void OnPhysicsStep() => N++;
        protected override void OnFrame() => N++;
        protected override void OnLateFrame() => N++;
    }

    private sealed class Looping : Component
    {
        protected override void OnStart()
        {
            StartRoutine(Loop());
            InvokeRepeating(nameof(Tick), 0f, 0.05f);
        }

        private void Tick() { }

        private IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }

    // Added first in the middle of play, as a body's mark is.
    private sealed class FirstInPlay : Component
    {
        protected override void OnFrame() { }
        protected override void OnCollisionEnter(Collision collision) { }
    }

    [Fact]
    public void A_component_type_prepared_at_load_is_not_read_again_when_its_first_component_is_added()
    {
        // Has to precede the first reading, so that the one-time cost of reading the type falls
        // outside the measured span; the counter covers this thread only.
        Component.PrepareType<FirstInPlay>();
        var o = new SceneObject("holder");
        o.AddComponent<Busy>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        o.AddComponent<FirstInPlay>();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The component and its place in the object's list and the frame's; reading its type was 15-20 KB.
        Assert.InRange(bytes, 0, 512);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (int i = 0; i < 500; i++) new SceneObject("b" + i).AddComponent<Busy>();
        new SceneObject("r").AddComponent<Looping>();
        // Lets the routine and the repeating invoke start before measuring, since what their start
        // allocates would break the expected zero.
        fx.RunFrames(10);
        long bytes = SteadyAllocation.Measure(() => fx.Step(), warmup: 5, runs: 50);
        Assert.Equal(0, bytes);
    }
}
