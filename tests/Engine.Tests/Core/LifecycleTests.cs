/*
 * Tests the order and timing of component callbacks, from creation through the phases of a frame
 * to destruction, pause and quit, and also the scene queries. Recorder and the two ordered
 * components write to one static journal, while the other helpers count or list their own calls.
 * The tests step frames by hand through HeadlessFixture and compare the records with the exact
 * sequence expected. Because the journal is shared, it is emptied before each test, and again
 * within a test where earlier entries would get in the way.
 */
using Engine;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>Records every callback into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Static, so that entries from several components keep their order relative to one another.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// On an active object create and enable run inside AddComponent, before a caller can change
    /// Id, so those two are logged as "r".
    /// </summary>
    public string Id = "r";

    protected override void OnCreate() => Journal.Add(Id + ":create");
    protected override void OnEnable() => Journal.Add(Id + ":enable");
    protected override void OnStart() => Journal.Add(Id + ":start");
    protected override void OnPhysicsStep() => Journal.Add(Id + ":physics");
    protected override void OnFrame() => Journal.Add(Id + ":frame");
    protected override void OnLateFrame() => Journal.Add(Id + ":late");
    protected override void OnGui() => Journal.Add(Id + ":gui");
    protected override void OnDisable() => Journal.Add(Id + ":disable");
    protected override void OnDestroyed() => Journal.Add(Id + ":destroyed");
    protected override void OnApplicationPause(bool paused) => Journal.Add(Id + ":pause " + paused);
    protected override void OnApplicationQuit() => Journal.Add(Id + ":quit");
}

/// <summary>
/// Counts frames without touching the journal, so it can stand beside a Recorder without changing
/// the expected sequence.
/// </summary>
public sealed class FrameOnlyBase : Component
{
    public int Frames;
    protected override void OnFrame() => Frames++;
}

public class BaseWithFrame : Component
{
    public readonly List<string> Calls = new();
    protected override void OnFrame() => Calls.Add("base");
}

/// <summary>
/// Overrides without calling the base, so Calls must hold "derived" alone.
/// </summary>
public sealed class DerivedReplacingFrame : BaseWithFrame
{
    protected override void OnFrame() => Calls.Add("derived");
}

/// <summary>
/// Declares no callback, so the loop has to find OnFrame on the base class.
/// </summary>
public sealed class InheritingFrame : BaseWithFrame
{
}

/// <summary>
/// Works as a pair with EarlyOrdered: the lower number runs first, whichever was added first.
/// </summary>
[ExecutionOrder(100)]
public sealed class LateOrdered : Component
{
    protected override void OnFrame() => Recorder.Journal.Add("ordered:100");
}

[ExecutionOrder(-100)]
public sealed class EarlyOrdered : Component
{
    protected override void OnFrame() => Recorder.Journal.Add("ordered:-100");
}

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with an empty
    /// journal.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Callbacks_run_in_phase_order_across_the_first_frames()
    {
        var o = new SceneObject("o");
        o.AddComponent<Recorder>();
        // No frame has run yet, which shows that create and enable happen within AddComponent.
        Assert.Equal(new[] { "r:create", "r:enable" }, Recorder.Journal);

        Recorder.Journal.Clear();
        // 1/50 s per frame: exactly one physics step each frame.
        fx.Step(0.02f);
        Assert.Equal(new[] { "r:start", "r:physics", "r:frame", "r:late", "r:gui" }, Recorder.Journal);

        Recorder.Journal.Clear();
        fx.Step(0.02f);
        // The second frame repeats the phases without start, which runs once.
        Assert.Equal(new[] { "r:physics", "r:frame", "r:late", "r:gui" }, Recorder.Journal);

        Recorder.Journal.Clear();
        // Destroy puts the work off: nothing is journalled at the call, and the next step runs its
        // whole frame before it disables and destroys.
        SceneObject.Destroy(o);
        Assert.Empty(Recorder.Journal);
        fx.Step(0.02f);
        Assert.Equal(new[] { "r:physics", "r:frame", "r:late", "r:gui", "r:disable", "r:destroyed" }, Recorder.Journal);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Inactive_object_creates_its_components_only_when_first_activated()
    {
        var parent = new SceneObject("parent");
        // The parent is switched off before the child exists, so the child is active itself but
        // not in the hierarchy, and adding a component creates nothing yet.
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "r:create", "r:enable" }, Recorder.Journal);

        Recorder.Journal.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        // Created once only; enable and disable follow every switch.
        Assert.Equal(new[] { "r:disable", "r:enable" }, Recorder.Journal);
    }

    [Fact]
    public void Disabled_component_is_created_but_neither_enabled_nor_started_until_switched_on()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        r.Enabled = false;
        // Drops what adding and switching off recorded, so the journal shows just what the step
        // does.
        Recorder.Journal.Clear();
        fx.Step(0.02f);
        Assert.Empty(Recorder.Journal);

        r.Enabled = true;
        fx.Step(0.02f);
        // There is no second create, and start, held back while the component was off, now comes
        // ahead of the first physics step.
        Assert.Equal(new[] { "r:enable", "r:start", "r:physics", "r:frame", "r:late", "r:gui" }, Recorder.Journal);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroy_immediate_runs_callbacks_at_once_and_children_go_with_their_parent()
    {
        var parent = new SceneObject("p");
        parent.AddComponent<Recorder>().Id = "p";
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent<Recorder>().Id = "c";
        // The ids were set after adding, so the entries so far all say "r" and have to go.
        Recorder.Journal.Clear();

        SceneObject.DestroyImmediate(parent);

        // Both disables come before the first destroyed, and within each pass the parent goes
        // before its child.
        Assert.Equal(new[] { "p:disable", "c:disable", "p:destroyed", "c:destroyed" }, Recorder.Journal);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var o = new SceneObject("o");
        SceneObject.Destroy(o, 0.5f);
        fx.RunFrames(20, 0.02f); // 0.4 s
        Assert.False(o.IsDestroyed);
        // Six more frames bring the clock to 0.52 s, one frame beyond the delay, so float rounding
        // around 0.5 cannot decide the result.
        fx.RunFrames(6, 0.02f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        var f = o.AddComponent<FrameOnlyBase>();
        SceneObject.Destroy(r);
        // This step carries out the removal and the one below shows that the remaining component
        // still runs, hence two counted frames.
        fx.Step();
        Assert.True(r.IsDestroyed);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.Same(f, o.GetComponent<FrameOnlyBase>());
        fx.Step();
        Assert.Equal(2, f.Frames);
    }

    [Fact]
    public void A_subclass_callback_replaces_its_base_and_an_inherited_one_still_runs()
    {
        var o = new SceneObject("o");
        var derived = o.AddComponent<DerivedReplacingFrame>();
        var inheriting = o.AddComponent<InheritingFrame>();
        fx.Step();
        Assert.Equal(new[] { "derived" }, derived.Calls);
        Assert.Equal(new[] { "base" }, inheriting.Calls);
    }

    [Fact]
    public void Execution_order_sorts_components_within_a_phase()
    {
        var o = new SceneObject("o");
        // Added in the reverse of the expected order, so the result cannot come from the order of
        // adding.
        o.AddComponent<LateOrdered>();
        o.AddComponent<EarlyOrdered>();
        Recorder.Journal.Clear();
        fx.Step();
        Assert.Equal(new[] { "ordered:-100", "ordered:100" }, Recorder.Journal);
    }

    [Fact]
    public void Components_added_during_a_frame_step_start_and_run_from_the_next_frame()
    {
        var o = new SceneObject("o");
        var spawner = o.AddComponent<SpawnOnFrame>();
        fx.Step();
        Assert.NotNull(spawner.Spawned);
        // The new component exists after the first step but has not run; its first OnFrame comes
        // with the second step, giving 1.
        Assert.Equal(0, spawner.Spawned!.Frames);
        fx.Step();
        Assert.Equal(1, spawner.Spawned.Frames);
    }

    private sealed class SpawnOnFrame : Component
    {
        public FrameOnlyBase? Spawned;
        /// <summary>
        /// The ??= adds a component on the first frame and keeps that same one afterwards.
        /// </summary>
        protected override void OnFrame() => Spawned ??= SceneObject.AddComponent<FrameOnlyBase>();
    }

    [Fact]
    public void Pause_and_quit_reach_live_components()
    {
        var o = new SceneObject("o");
        o.AddComponent<Recorder>();
        Recorder.Journal.Clear();
        // No frame is stepped in this test: the notifications reach the components during the
        // calls themselves.
        fx.Host.SimulatePause(true);
        fx.Host.SimulatePause(false);
        fx.Host.Loop.NotifyQuit();
        Assert.Equal(new[] { "r:pause True", "r:pause False", "r:quit" }, Recorder.Journal);
    }

    [Fact]
    public void Component_queries_find_subtypes_children_and_parents()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var hidden = new SceneObject("hidden", root.Transform);
        // The inactive branch tells apart the queries that skip inactive objects from those given
        // includeInactive: one match against two.
        hidden.SetActive(false);
        var inLeaf = leaf.AddComponent<DerivedReplacingFrame>();
        var inHidden = hidden.AddComponent<InheritingFrame>();
        root.AddComponent<FrameOnlyBase>();

        Assert.Same(inLeaf, root.GetComponentInChildren<BaseWithFrame>());
        Assert.Single(root.GetComponentsInChildren<BaseWithFrame>());
        Assert.Equal(2, root.GetComponentsInChildren<BaseWithFrame>(includeInactive: true).Length);
        Assert.Same(inHidden, root.GetComponentInChildren<InheritingFrame>(includeInactive: true));
        Assert.NotNull(leaf.GetComponentInParent<FrameOnlyBase>());
        // The search goes upwards from the object, so a match in one of its children is not found.
        Assert.Null(root.GetComponentInParent<BaseWithFrame>());

        Assert.Same(leaf, SceneQuery.Find("leaf"));
        // A name with slashes is followed as a path that starts at a root object.
        Assert.Same(leaf, SceneQuery.Find("root/mid/leaf"));
        Assert.Null(SceneQuery.Find("hidden"));
        Assert.Same(inLeaf, SceneQuery.FindObjectOfType<DerivedReplacingFrame>());
        // Fills the given list and returns the number found, here the one in leaf and the one in
        // hidden.
        Assert.Equal(2, SceneQuery.FindObjectsOfType(new List<BaseWithFrame>(), includeInactive: true));
        leaf.Tag = "Player";
        Assert.Same(leaf, SceneQuery.FindWithTag("Player"));
    }

    [Fact]
    public void Callback_exceptions_are_logged_and_the_loop_goes_on()
    {
        // With this off, an exception from a callback is logged instead of coming out of the frame
        // call and failing the test.
        Lifecycle.RethrowCallbackExceptions = false;
        var o = new SceneObject("o");
        o.AddComponent<Throwing>();
        // Added after the throwing component, so its two counted frames show that the failure does
        // not cut the phase short.
        var f = o.AddComponent<FrameOnlyBase>();
        fx.RunFrames(2);
        Assert.Equal(2, f.Frames);
        Assert.True(fx.Logs.Contains("failed in Frame", LogLevel.Error));
    }

    private sealed class Throwing : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
