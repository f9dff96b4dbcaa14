/*
 * Checks when scene loads and unloads take effect, and in which order objects and events see them.
 * The constructor registers small scenes and hooks the load and unload events; those hooks and the
 * Marker callbacks write to one Journal, which tests compare after stepping frames. A load is only
 * a request until a step carries it out, so the asserts before and after fx.Step are both needed.
 */
using System.Collections;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    /// <summary>
    /// Static so that Build and Marker can reach it without the test instance. It therefore
    /// outlives each test, and the constructor has to clear it.
    /// </summary>
    private static readonly List<string> Journal = new();

    public SceneTests()
    {
        Journal.Clear();
        SceneManager.Register("A", 100, s => Build(s, "a"));
        SceneManager.Register("B", 101, s => Build(s, "b"));
        // The last argument is the preparation: what it returns comes to the build as data, here
        // the name of the object to make.
        SceneManager.Register(new SceneDefinition("Prepared", 102, (s, data) =>
        {
            new SceneObject((string)data!);
        }, () => "made-from-prepared-data"));
        SceneManager.SceneLoaded += (s, mode) => Journal.Add($"loaded {s.Name} {mode}");
        SceneManager.SceneUnloaded += s => Journal.Add($"unloaded {s.Name}");
    }

    public void Dispose() => fx.Dispose();

    private static void Build(Scene scene, string id)
    {
        var o = new SceneObject(id + "-root");
        // Id is set after AddComponent, yet the tests expect "b:create" and not ":create": during
        // a scene's build, OnCreate is held back until the new component has been set up.
        o.AddComponent<Marker>().Id = id;
    }

    private sealed class Marker : Component
    {
        public string Id = "";
        protected override void OnCreate() => Journal.Add(Id + ":create");
        protected override void OnStart() => Journal.Add(Id + ":start");
        protected override void OnDestroyed() => Journal.Add(Id + ":destroyed");
    }

    [Fact]
    public void Single_load_replaces_scenes_in_a_defined_order_and_keeps_persistent_objects()
    {
        SceneManager.LoadScene("A");
        fx.Step();
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        var keeper = new SceneObject("keeper");
        SceneObject.DontDestroyOnLoad(keeper);
        fx.Step();
        // Drops the entries of loading A, so that the comparison below covers the switch to B
        // alone.
        Journal.Clear();

        SceneManager.LoadScene("B");
        Assert.Equal("A", SceneManager.ActiveScene.Name); // not before the end of the frame
        fx.Step();
        // The old scene is destroyed and reported unloaded before anything of the new one is
        // created, and "loaded" comes after the new objects' OnCreate. OnStart is not in the list:
        // it waits for the next frame.
        Assert.Equal(new[] { "a:destroyed", "unloaded A", "b:create", "loaded B Single" }, Journal);
        fx.Step();
        Assert.Equal("b:start", Journal[^1]);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        // The persistent keeper lives on, but what holds it is not counted as a scene.
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, SceneQuery.Find("keeper"));
        Assert.Null(SceneQuery.Find("a-root"));
    }

    [Fact]
    public void Async_load_holds_at_0_9_until_activation_is_allowed_then_switches_next_frame()
    {
        var op = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive)!;
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        // Ten frames are enough for the progress to reach 0.9 and stay there; the scene cannot be
        // found by name while it is held.
        for (int i = 0; i < 10; i++)
        {
            fx.Step();
            progress.Add(op.Progress);
        }
        Assert.All(progress, p => Assert.True(p <= 0.9f));
        Assert.Equal(0.9f, progress[^1]);
        Assert.False(op.IsDone);
        Assert.Null(SceneManager.GetSceneByName("A"));

        op.AllowSceneActivation = true;
        // Allowing activation only lifts the hold. The scene appears in the next step, never
        // inside the assignment.
        Assert.Null(SceneManager.GetSceneByName("A"));
        fx.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(SceneManager.GetSceneByName("A"));
        Assert.Contains("loaded A Additive", Journal);
    }

    [Fact]
    public void With_preparation_frames_a_load_completes_at_the_same_frame_however_long_its_preparation_runs()
    {
        // As a window run at a fixed step has it: preparations on a thread of their own, taken to last 8 frames.
        SceneManager.PrepareInline = false;
        SceneManager.PreparationFrames = 8;
        // Keeps Slow's preparation blocked until the timer opens it, so it surely outlasts its 8
        // frames, which the loop steps through without pausing.
        using var gate = new ManualResetEventSlim();
        SceneManager.Register(new SceneDefinition("Quick", 103, (_, data) => new SceneObject((string)data!), () => "quick-root"));
        SceneManager.Register(new SceneDefinition("Slow", 104, (_, data) => new SceneObject((string)data!), () =>
        {
            gate.Wait();
            return "slow-root";
        }));
        int FramesToLoad(string name)
        {
            var op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive)!;
            int frames = 0;
            // The cap of 100 ends the loop if a load never completes, so the test fails on the
            // count instead of hanging.
            while (!op.IsDone && frames < 100)
            {
                fx.Step();
                frames++;
            }
            return frames;
        }
        int quick = FramesToLoad("Quick");
        // The slow one is still running when its frames are over: the frame waits for it.
        using var release = new Timer(_ => gate.Set(), null, 300, Timeout.Infinite);
        int slow = FramesToLoad("Slow");
        // The 8 preparation frames and one more step that finishes the load. If the engine went on
        // stepping while Slow was blocked, its count would be higher than this.
        Assert.Equal(9, quick);
        Assert.Equal(quick, slow);
        Assert.NotNull(SceneQuery.Find("quick-root"));
        Assert.NotNull(SceneQuery.Find("slow-root"));
    }

    [Fact]
    public void A_routine_can_wait_for_an_async_load_and_preparations_feed_the_build()
    {
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        // Keeps the waiter, and with it the routine it runs, alive through the scene change it is
        // waiting for.
        SceneObject.DontDestroyOnLoad(waiter.SceneObject);
        waiter.StartRoutine(waiter.Load("Prepared"));
        fx.RunUntil(() => waiter.Done, 20);
        Assert.True(waiter.Done);
        Assert.NotNull(SceneQuery.Find("made-from-prepared-data"));
    }

    private sealed class Waiter : Component
    {
        public bool Done;

        public IEnumerator Load(string name)
        {
            // Yielding the operation suspends the routine until the load is done, so Done cannot
            // be set before the scene is there.
            yield return SceneManager.LoadSceneAsync(name);
            Done = true;
        }
    }

    [Fact]
    public void Additive_scenes_unload_by_name_and_unknown_names_are_errors()
    {
        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        // Both requests are carried out in this one step, in the order they were made; the
        // additive B leaves A as the active scene.
        fx.Step();
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        SceneManager.UnloadSceneAsync("B");
        fx.Step();
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Contains("b:destroyed", Journal);

        Lifecycle.RethrowCallbackExceptions = false;
        SceneManager.LoadScene("Nowhere");
        // An unknown name gives null instead of an operation, so a caller has to check before
        // using the result.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Assert.True(fx.Logs.Contains("'Nowhere' couldn't be loaded", LogLevel.Error));
    }

    [Fact]
    public void Time_since_level_load_restarts_on_a_single_load()
    {
        // Lets about half a second pass first, so a clock that did not restart would be far above
        // the 0.001 allowed below.
        fx.RunFrames(30);
        SceneManager.LoadScene("A");
        fx.Step();
        Assert.True(Time.TimeSinceLevelLoad < 0.001f);
        fx.RunFrames(6);
        // Six frames of a sixtieth of a second make 0.1.
        Assert.Equal(0.1f, Time.TimeSinceLevelLoad, 3);
    }
}
