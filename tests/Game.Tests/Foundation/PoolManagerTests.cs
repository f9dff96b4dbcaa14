/*
 * Checks PoolManager, which hands out copies of template objects and takes them back, in the
 * headless engine. Each test gets a fresh fixture and one manager from the constructor, builds a
 * template, takes and returns objects, and then reads the manager's counts, the objects' state or
 * the log. PooledPart counts Init and DeInit calls, which shows how often an object really went
 * out and came back. Pools are addressed by the template's name, and top-ups and delayed returns
 * need frames to run, so those tests step the fixture at 0.02 s a frame. Three tests also measure
 * allocated bytes, and there the preparation before the measurement matters as much as the
 * measured body.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Xunit;

namespace Game.Tests.Foundation;

/// <summary>Counts its pool calls.</summary>
public class PooledPart : Component, IInitable
{
    /// <summary>
    /// Goes up when the object is taken; DeInits goes up when it is returned. An object that has
    /// been out twice and is out now shows 2 and 1.
    /// </summary>
    public int Inits;
    public int DeInits;

    public void Init() => Inits++;

    public void DeInit() => DeInits++;
}

/// <summary>
/// A subclass with nothing of its own, so that one object can carry parts that share a base type.
/// </summary>
public sealed class PooledPartVariant : PooledPart
{
}

public sealed class PoolManagerTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);
    private readonly PoolManager pool;

    /// <summary>
    /// The field initializer of fx runs before this body, so the engine is up when the pool's
    /// object is made.
    /// </summary>
    public PoolManagerTests()
    {
        pool = new SceneObject("Pool").AddComponent<PoolManager>();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The name becomes the pool's key: VacantCount("Crate") finds the pool made from this
    /// template, and a test that needs two pools must give two names.
    /// </summary>
    private static SceneObject Template(string name = "Crate")
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<PooledPart>();
        return t;
    }

    [Fact]
    public void A_new_pool_starts_with_two_makes_a_third_at_once_and_tops_up_one_object_per_fill_step()
    {
        var t = Template();
        fx.Step(); // the fill timer's first tick passes with nothing queued
        // The first take makes the pool with two objects and leaves one, the second empties it,
        // and the third has to make its own: three in all, none vacant.
        for (int i = 0; i < 3; i++) pool.GetFromPool(t);
        Assert.Equal(3, pool.TotalItemsCount);
        Assert.Equal(0, pool.VacantCount("Crate"));

        var growthSteps = new List<int>();
        // 200 steps are 4 s, well over the time three fills need at 0.6 s each, so a surplus
        // fourth fill would show as well.
        for (int step = 1; step <= 200; step++)
        {
            int before = pool.VacantCount("Crate");
            fx.Step();
            if (pool.VacantCount("Crate") > before) growthSteps.Add(step);
        }
        // One top-up request of 3: the take that emptied the pool queued it, and the third take, which found the pool
        // empty again before it was served, added none. One object per 0.6 s.
        Assert.Equal(3, growthSteps.Count);
        // 0.6 s / 0.02 s = 30 steps between fills.
        for (int i = 1; i < growthSteps.Count; i++) Assert.Equal(30, growthSteps[i] - growthSteps[i - 1]);
        Assert.Equal(0, pool.PendingFillRequests);
    }

    [Fact]
    public void Prewarm_tops_a_pool_up_to_the_vacant_count_now_and_makes_a_missing_pool()
    {
        var t = Template();
        pool.Prewarm(t, 4);
        Assert.Equal(4, pool.VacantCount("Crate"));
        var taken = pool.GetFromPool(t);
        // One of the four is out, so three are vacant; reaching five makes two more, which gives
        // six objects in total with the one taken. Prewarm counts vacant objects, not all of them.
        pool.Prewarm(t, 5);
        Assert.Equal(5, pool.VacantCount("Crate"));
        Assert.Equal(6, pool.TotalItemsCount);
        pool.Prewarm(t, 2); // holds more already
        Assert.Equal(5, pool.VacantCount("Crate"));
        Assert.Same(t, pool.PrefabOf(taken));
        // Prewarm fills at once instead of queueing, and the single take left three vacant, so no
        // top-up was asked for either.
        Assert.Equal(0, pool.PendingFillRequests);
    }

    [Fact]
    public void Taking_from_a_filled_pool_and_giving_back_later_allocates_nothing()
    {
        var t = Template();
        // Eight is more than the three or four that are out together, so the pool never runs dry
        // and no new copy or top-up disturbs the measurement.
        pool.Prewarm(t, 8);
        fx.RunFrames(40);
        int frame = 0;
        long bytes = AllocationProbe.Measure(() =>
        {
            // One take a frame, each back 0.06 s later: three or four out at once.
            pool.ReturnToPoolWithDelay(pool.GetFromPool(t, new Vector3(frame++, 0f, 0f), Quaternion.Identity), 0.06f);
            fx.Step();
        }, warmup: 20, runs: 200);
        Assert.Equal(0, bytes);
        // An unchanged total shows that the takes were served by returned objects.
        Assert.Equal(8, pool.TotalItemsCount);
    }

    [Fact]
    public void A_part_taken_under_a_body_joins_it_at_once_and_its_animator_was_bound_when_it_was_made()
    {
        // A sensor with a trigger and an animated arm, as a brain or a seat's status is.
        var t = Template("Sensor");
        t.AddComponent<BoxCollider>().IsTrigger = true;
        new SceneObject("Arm", t.Transform);
        var c = new AnimatorController("Sensor");
        var clip = new AnimationClip("hold", 1f, WrapMode.Loop);
        clip.Track("Arm").RotationX = AnimationCurve.Constant(0f, 1f, 30f);
        c.AddLayer("Base").StateMachine.AddState("Hold", clip);
        t.AddComponent<Animator>().Controller = c;
        var carrier = new SceneObject("Carrier");
        carrier.AddComponent<BoxCollider>();
        var body = carrier.AddComponent<RigidBody>();
        body.IsKinematic = true;
        // The pool and its holder "Sensor_Pool" must exist before the lookup below, and the
        // animators have to be bound here, not at the first take.
        pool.Prewarm(t, 4);
        fx.RunFrames(5);
        // Bound while still switched off in the pool (an animator reaches its controller only when live or bound).
        var vacant = pool.Transform.Find("Sensor_Pool")!.GetChild(0).SceneObject.GetComponent<Animator>()!;
        Assert.False(vacant.IsActiveAndEnabled);
        Assert.True(vacant.IsInitialized);

        var first = pool.GetFromPool(t, carrier.Transform, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        Assert.Same(carrier.Transform, first.Transform.Parent);
        // The carrier stands at the origin, so the local and the world position are the same here.
        Assert.Equal(new Vector3(0f, 1f, 0f), first.Transform.Position);
        // Asserted before any frame has run: the collider must belong to the carrier's body as
        // soon as the take returns.
        Assert.Same(body, first.GetComponent<BoxCollider>()!.AttachedRigidBody);
        pool.ReturnToPool(first);
        long bytes = AllocationProbe.Measure(() =>
        {
            var o = pool.GetFromPool(t, carrier.Transform, Vector3.Zero, Quaternion.Identity);
            // Stepping once with the part attached and once after its return brings the engine's
            // own work on joining and leaving a body into the measured bytes.
            fx.Step();
            pool.ReturnToPool(o);
            fx.Step();
        }, warmup: 60, runs: 100);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_pooled_effect_first_played_in_the_middle_of_play_and_a_pool_run_dry_allocate_nothing()
    {
        // Blood splashes: the scene's pool is filled while the scene is built (not yet live), and in a fight many are
        // out at once, so some copies are switched on for the first time long after. The same number of another
        // effect went out and back first, so the engine's lists of live renderers are as long as the fight needs.
        var loading = new SceneObject("Loading");
        // Switched off before the manager is added, so the pool is prewarmed while not yet live.
        loading.SetActive(false);
        var scenePool = loading.AddComponent<PoolManager>();
        SceneObject Effect(string name)
        {
            var t = SceneObject.CreateTemplate(name);
            var ps = t.AddComponent<ParticleSystem>();
            ps.RateOverTime = 40f;
            ps.StartLifetime = 1f;
            return t;
        }
        var splash = Effect("Splash");
        var smoke = Effect("Smoke");
        scenePool.Prewarm(splash, 6);
        scenePool.Prewarm(smoke, 6);
        loading.SetActive(true);
        var taken = new List<SceneObject>();
        // Six smokes out match the six splashes measured later, and they come from a pool of their
        // own, so no splash has been switched on yet.
        for (int i = 0; i < 6; i++) taken.Add(scenePool.GetFromPool(smoke));
        fx.RunFrames(5);
        foreach (var o in taken) scenePool.ReturnToPool(o);
        // Clear keeps the list's capacity, so adding six splashes during the measurement does not
        // grow it.
        taken.Clear();
        fx.RunFrames(40);
        // No warm-up and a single run, because the first switching on of each splash is the thing
        // measured; a warm-up would use it up.
        long bytes = AllocationProbe.Measure(() =>
        {
            // Every splash out at once (the last take runs the pool dry and queues its top-up), and back.
            for (int i = 0; i < 6; i++) taken.Add(scenePool.GetFromPool(splash));
            fx.RunFrames(10);
            for (int i = 0; i < taken.Count; i++) scenePool.ReturnToPool(taken[i]);
            taken.Clear();
        }, warmup: 0, runs: 1);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Reuse_is_last_in_first_out_and_takes_are_placed_and_initialised()
    {
        var t = Template();
        var a = pool.GetFromPool(t);
        var b = pool.GetFromPool(t);
        pool.ReturnToPool(a);
        // Returned last, b is the next to go out, while a stays vacant for the checks on a
        // returned object.
        pool.ReturnToPool(b);
        var again = pool.GetFromPool(t, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Same(b, again);
        Assert.True(again.ActiveSelf);
        // A take without a parent leaves the pool's holder and stands at the root of the scene.
        Assert.Null(again.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), again.Transform.Position);
        Assert.False(a.ActiveSelf);
        Assert.True(a.Transform.IsChildOf(pool.Transform));
        // A returned object is switched off, put under the manager and moved back to the origin.
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        // b was taken twice and returned once, hence 2 and 1.
        Assert.Equal(2, again.GetComponent<PooledPart>()!.Inits);
        Assert.Equal(1, again.GetComponent<PooledPart>()!.DeInits);
    }

    [Fact]
    public void Each_initable_component_is_called_once_even_when_types_repeat()
    {
        var t = SceneObject.CreateTemplate("Twin");
        t.AddComponent<PooledPart>();
        t.AddComponent<PooledPart>();
        // Two parts of the same type and one of a subclass: calling by type instead of by
        // component would reach some parts twice or miss one.
        t.AddComponent<PooledPartVariant>();
        var obj = pool.GetFromPool(t);
        pool.ReturnToPool(obj);
        foreach (var part in obj.GetComponents<PooledPart>())
        {
            Assert.Equal(1, part.Inits);
            Assert.Equal(1, part.DeInits);
        }
    }

    [Fact]
    public void Before_return_callbacks_run_newest_first_once_each_and_a_failing_one_does_not_stop_the_rest()
    {
        var t = Template();
        var obj = pool.GetFromPool(t);
        var order = new List<string>();
        PoolEventProcessor.PoolEvent a = _ => order.Add("A");
        // Registered between a and c, it throws after "C" and before "A", so an "A" in the list
        // proves that the run went on.
        PoolEventProcessor.PoolEvent b = _ => throw new InvalidOperationException("boom");
        PoolEventProcessor.PoolEvent c = o => order.Add("C:" + (o == obj));
        Assert.True(pool.AddBeforeReturnEvent(obj, a));
        // Adding the same callback again is accepted with true but does not make it run twice: the
        // expected order holds a single "A".
        Assert.True(pool.AddBeforeReturnEvent(obj, a));
        Assert.True(pool.AddBeforeReturnEvent(obj, b));
        Assert.True(pool.AddBeforeReturnEvent(obj, c));
        pool.ReturnToPool(obj);
        Assert.Equal(new[] { "C:True", "A" }, order);
        Assert.True(fx.Logs.Contains("boom", LogLevel.Error));

        order.Clear();
        // The last object returned is the first reused, so this is obj again; an empty list shows
        // that its callbacks went with the first return.
        pool.ReturnToPool(pool.GetFromPool(t));
        Assert.Empty(order);
        Assert.False(pool.AddBeforeReturnEvent(obj, a)); // vacant now
    }

    [Fact]
    public void Returning_and_querying_objects_that_are_not_taken()
    {
        var t = Template();
        var obj = pool.GetFromPool(t);
        var stranger = new SceneObject("Stranger");
        // The cast picks the SceneObject overload, which a bare null would leave open.
        Assert.False(pool.ReturnToPool((SceneObject?)null));
        Assert.False(pool.ReturnToPool(stranger));
        Assert.Same(t, pool.PrefabOf(obj));
        Assert.True(pool.ReturnToPool(obj));
        Assert.True(pool.ReturnToPool(obj)); // already vacant under the manager
        // The second return answered true but did nothing more: DeInit ran for the first only.
        Assert.Equal(1, obj.GetComponent<PooledPart>()!.DeInits);
        // Only a taken object has a prefab to report; for a vacant one the answer is null, which
        // other tests use to see whether an object is still out.
        Assert.Null(pool.PrefabOf(obj));
        Assert.False(pool.ReturnToPoolWithDelay(obj, 1f));
    }

    [Fact]
    public void GetItemInUse_fills_the_buffer_in_take_order()
    {
        var t = Template();
        var taken = new List<SceneObject>();
        for (int i = 0; i < 5; i++) taken.Add(pool.GetFromPool(t));
        var buffer = new PooledPart[2];
        // Five objects are out but the buffer has two places: it is filled from the oldest take
        // and the result is the number written.
        Assert.Equal(2, pool.GetItemInUse(buffer));
        Assert.Same(taken[0].GetComponent<PooledPart>(), buffer[0]);
        Assert.Same(taken[1].GetComponent<PooledPart>(), buffer[1]);
    }

    [Fact]
    public void A_delayed_return_does_not_take_back_an_object_that_was_reused_meanwhile()
    {
        var t = Template();
        var obj = pool.GetFromPool(t);
        Assert.True(pool.ReturnToPoolWithDelay(obj, 1f));
        // Returning by hand before the second is up must cancel the pending return, or it would
        // hit the next user of the same object.
        pool.ReturnToPool(obj);
        var reused = pool.GetFromPool(t);
        Assert.Same(obj, reused);
        // 100 frames are 2 s, past the 1 s of the first request.
        fx.RunFrames(100);
        Assert.NotNull(pool.PrefabOf(reused));

        Assert.True(pool.ReturnToPoolWithDelay(reused, 1f));
        // The new request counts from its own start: after 45 frames (0.9 s) the object is still
        // out, and after ten more (1.1 s) it is back.
        fx.RunFrames(45);
        Assert.NotNull(pool.PrefabOf(reused));
        fx.RunFrames(10);
        Assert.Null(pool.PrefabOf(reused));
    }

    [Fact]
    public void A_full_pool_still_hands_out_an_object_warns_and_does_not_stall_other_pools()
    {
        var small = Template("Small");
        pool.InitPoolingPrefab(small, 1);
        // The limit is lowered to the one object that exists, so the next take finds the pool both
        // empty and full.
        pool.GetPoolConfig("Small")!.MaximumCount = 1;
        var first = pool.GetFromPool(small);
        // The limit is soft for a take: the caller still gets a new object, and the log gets a
        // warning.
        var extra = pool.GetFromPool(small);
        Assert.NotNull(extra);
        Assert.NotSame(first, extra);
        Assert.True(fx.Logs.Contains("PoolManager: pool, named Small exceed maximum object count 1", LogLevel.Warning));

        var other = Template("Other");
        pool.GetFromPool(other);
        pool.GetFromPool(other);
        fx.RunFrames(200);
        // Three fills at 0.6 s each fit into the 4 s only if the full pool, emptied earlier, does
        // not hold up the fill queue.
        Assert.True(pool.VacantCount("Other") >= 3);
    }

    [Fact]
    public void Misuse_raises_the_documented_errors()
    {
        // An instance of a template is not a template itself, so it is refused as the source of a
        // pool.
        var clone = SceneObject.Instantiate(Template());
        Assert.Equal("Prefab based objects are only allowed", Assert.Throws<ArgumentException>(() => pool.InitPoolingPrefab(clone, 2)).Message);
        Assert.Equal("No such pool named Nope", Assert.Throws<InvalidOperationException>(() => pool.GetFromPoolNotInitable("Nope", Vector3.Zero, Quaternion.Identity)).Message);
        Assert.Same(pool, PoolManager.Instance);
        // Comes last because the manager is gone afterwards; from then on Instance throws instead
        // of returning null.
        SceneObject.DestroyImmediate(pool.SceneObject);
        Assert.Equal("PoolManager is not initialized", Assert.Throws<InvalidOperationException>(() => PoolManager.Instance).Message);
    }
}
