/*
 * Guards against garbage in the frame loop by measuring repeated steps over 500 components with
 * frame and physics callbacks, plus one that keeps a coroutine and a repeating call alive.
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

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (int i = 0; i < 500; i++) new SceneObject("b" + i).AddComponent<Busy>();
        new SceneObject("r").AddComponent<Looping>();
        // Lets start callbacks run and the coroutine and timer get going, so their one-time
        // allocations fall outside the measurement.
        fx.RunFrames(10);
        long bytes = SteadyAllocation.Measure(() => fx.Step(), warmup: 5, runs: 50);
        Assert.Equal(0, bytes);
    }
}
