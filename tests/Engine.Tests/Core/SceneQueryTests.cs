/*
 * Checks lookups of scene objects by tag, name, path and type, the Singleton registry, and method
 * calls by name, on an engine run without a window. Manager joins and leaves Singleton from its
 * own callbacks, Unregistered never does, and Receiver records what reached it, so a test can tell
 * a delivered call from a dropped one. The fixture is built for each test and disposed after it,
 * while SceneQuery and Singleton are static. PlatformReset.Run is expected to empty both, even of
 * objects that are still alive.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

public sealed class Manager : Component
{
    /// <summary>
    /// Read once, in OnCreate. On an active object AddComponent has already run OnCreate when it
    /// returns, so another rule must be set while the object is inactive.
    /// </summary>
    public SingletonRule Rule = SingletonRule.FirstWins;

    protected override void OnCreate() => Singleton<Manager>.Register(this, Rule);

    protected override void OnDestroyed() => Singleton<Manager>.Leave(this);
}

public sealed class Unregistered : Component
{
}

public sealed class Receiver : Component
{
    public int Plain;
    public float Sum;
    public int Ints;
    public object? Last;

    public void Ping() => Plain++;

    public void Add(float v) => Sum += v;

    public void Count(int v) => Ints += v;

    public void Take(object? o) => Last = o;

    /// <summary>
    /// Counts on Plain as Ping does, so a test that sends both once expects 2. It returns a value
    /// to show that such a method can still receive a message.
    /// </summary>
    public int Returns() => ++Plain;
}

public sealed class SceneQueryTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Tag_index_follows_tag_changes_activity_templates_and_destruction()
    {
        var a = new SceneObject("a") { Tag = "Enemy" };
        // A child of a, so switching off or destroying a takes this one out of the tag lookups
        // too, with no call on b itself.
        var b = new SceneObject("b", a.Transform) { Tag = "Enemy" };
        var template = SceneObject.CreateTemplate("t");
        template.Tag = "Enemy";
        var results = new List<SceneObject>();

        Assert.Equal(2, SceneQuery.FindAllWithTag("Enemy", results));
        a.SetActive(false);
        Assert.Null(SceneQuery.FindWithTag("Enemy"));
        a.SetActive(true);
        b.Tag = "Friend";
        Assert.Same(a, SceneQuery.FindWithTag("Enemy"));
        Assert.Same(b, SceneQuery.FindWithTag("Friend"));
        var copy = SceneObject.Instantiate(template);
        // The two are a and the copy: b is now a Friend, and the template keeps its tag without
        // ever counting as a scene object.
        Assert.Equal(2, SceneQuery.FindAllWithTag("Enemy", results));
        Assert.Contains(copy, results);
        SceneObject.DestroyImmediate(a);
        Assert.Null(SceneQuery.FindWithTag("Friend"));
        Assert.Same(copy, SceneQuery.FindWithTag("Enemy"));
        new SceneObject("plain");
        Assert.Equal("plain", SceneQuery.FindWithTag(SceneObject.UntaggedTag)!.Name);
        // The copy is still alive here, so the null that follows shows that the reset empties the
        // index itself.
        PlatformReset.Run();
        Assert.Null(SceneQuery.FindWithTag("Enemy"));
    }

    [Fact]
    public void Searches_by_type_name_and_path_cover_every_loaded_scene()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var off = new SceneObject("off", root.Transform);
        off.SetActive(false);
        // Sits on an inactive object, so searches by type pass over it unless includeInactive is
        // given.
        var hidden = off.AddComponent<Unregistered>();
        var kept = new SceneObject("kept");
        SceneObject.DontDestroyOnLoad(kept);
        var inKept = kept.AddComponent<Receiver>();

        Assert.Same(leaf, SceneQuery.Find("leaf"));
        Assert.Same(leaf, SceneQuery.Find("root/mid/leaf"));
        Assert.Null(SceneQuery.Find("root/off"));
        // A path starts at a root object: "mid/leaf" exists under root but does not match, while
        // the bare name "leaf" is found at any depth.
        Assert.Null(SceneQuery.Find("mid/leaf"));
        Assert.Same(kept, SceneQuery.Find("kept"));
        Assert.Same(inKept, SceneQuery.FindObjectOfType<Receiver>());
        Assert.Null(SceneQuery.FindObjectOfType<Unregistered>());
        Assert.Same(hidden, SceneQuery.FindObjectOfType<Unregistered>(includeInactive: true));
        var found = new List<Component>();
        // The list is of Component, so the search takes every type derived from it: hidden on the
        // inactive object and inKept on the persistent one make 2.
        Assert.Equal(2, SceneQuery.FindObjectsOfType(found, includeInactive: true));
        // The object stays active; disabling the component alone is enough to hide it from a
        // search by type.
        inKept.Enabled = false;
        Assert.Null(SceneQuery.FindObjectOfType<Receiver>());
    }

    [Fact]
    public void Singletons_keep_the_first_or_the_last_and_forget_the_destroyed()
    {
        var first = new SceneObject("m1").AddComponent<Manager>();
        var second = new SceneObject("m2").AddComponent<Manager>();
        Assert.Same(first, Singleton<Manager>.Current);
        var last = new SceneObject("m3");
        // An inactive object holds back OnCreate, which leaves time to set the rule. Added to an
        // active one, the component would have registered as FirstWins and lost to first.
        last.SetActive(false);
        var third = last.AddComponent<Manager>();
        third.Rule = SingletonRule.LastWins;
        last.SetActive(true);
        Assert.Same(third, Singleton<Manager>.Current);
        // Leaving only clears the place for the one that holds it. First lost it to third, so this
        // call, and the one its destruction makes below, change nothing.
        Singleton<Manager>.Leave(first);
        Assert.Same(third, Singleton<Manager>.Current);
        SceneObject.DestroyImmediate(first.SceneObject);
        SceneObject.DestroyImmediate(last);
        // The one left is not searched for: gone is gone until a manager registers again.
        Assert.Null(Singleton<Manager>.Current);
        var e = Assert.Throws<InvalidOperationException>(() => Singleton<Manager>.Require("Manager is not initialized"));
        Assert.Equal("Manager is not initialized", e.Message);
        // Second has been alive all along but lost its only registration to first, so it has to
        // register again to become current.
        Singleton<Manager>.Register(second, SingletonRule.FirstWins);
        Assert.Same(second, Singleton<Manager>.Current);
        PlatformReset.Run();
        Assert.Null(Singleton<Manager>.Current);
    }

    [Fact]
    public void Singleton_reads_walk_nothing_and_searches_count_their_walks()
    {
        // Present in the scene yet never registered: a Current that fell back to searching would
        // find it, and the null below would fail.
        new SceneObject("late").AddComponent<Unregistered>();
        long before = SceneQuery.Walks;
        Assert.Null(Singleton<Unregistered>.Current);
        Assert.Throws<InvalidOperationException>(() => Singleton<Unregistered>.Require("Unregistered is not initialized"));
        Assert.Equal(before, SceneQuery.Walks);
        Assert.NotNull(SceneQuery.FindObjectOfType<Unregistered>());
        Assert.Null(SceneQuery.Find("nowhere/else"));
        // One walk for the search by type and one for the path, which counts though it found
        // nothing. The tag lookup after it adds none, as it reads an index.
        Assert.Equal(before + 2, SceneQuery.Walks);
        Assert.Null(SceneQuery.FindWithTag("Player"));
        Assert.Equal(before + 2, SceneQuery.Walks);
    }

    [Fact]
    public void Lookups_messages_and_ui_calls_allocate_nothing()
    {
        // Even numbers become roots and each odd one a child of the number before it, so "filler
        // 299" lies under "filler 298", the path searched below. The 300 objects give the searches
        // something to walk.
        for (int i = 0; i < 300; i++) new SceneObject("filler " + i, i % 2 == 0 ? null : SceneQuery.Find("filler " + (i - 1))!.Transform);
        var tagged = new SceneObject("camera") { Tag = "MainCamera" };
        var m = new SceneObject("m").AddComponent<Manager>();
        var r = new SceneObject("receiver").AddComponent<Receiver>();
        // Room for 4 is more than the one tagged object and the two receivers found, so neither
        // list has to grow while it is measured.
        var results = new List<SceneObject>(4);
        var found = new List<Receiver>(4);
        var onValue = new UIEvent<float>();
        onValue.AddPersistentListener(r, nameof(Receiver.Add));
        var onClick = new UIEvent();
        onClick.AddPersistentListener(r, nameof(Receiver.Ping));
        var source = new SceneObject("source").AddComponent<Receiver>();
        source.Invoke(nameof(Receiver.Ping), 0f);
        fx.Step();

        // The delegates and what they capture are allocated here, before measuring, so that only
        // the calls count. The float and int messages would show up if their arguments were boxed
        // on the way.
        var cases = new (string What, Action Run)[]
        {
            ("tag lookup", () => SceneQuery.FindWithTag("MainCamera")),
            ("tag list", () => SceneQuery.FindAllWithTag("MainCamera", results)),
            ("singleton", () => Singleton<Manager>.Current!.Rule.GetHashCode()),
            ("singleton miss", () => Singleton<Unregistered>.Current?.GetHashCode()),
            ("type search", () => SceneQuery.FindObjectOfType<Receiver>()),
            ("type list", () => SceneQuery.FindObjectsOfType(found)),
            ("name search", () => SceneQuery.Find("receiver")),
            ("path search", () => SceneQuery.Find("filler 298/filler 299")),
            ("message", () => r.SceneObject.SendMessage(nameof(Receiver.Ping))),
            ("message with a float", () => r.SceneObject.SendMessage(nameof(Receiver.Add), 2f)),
            ("message with an int", () => r.SceneObject.SendMessage(nameof(Receiver.Count), 3)),
            ("ui value call", () => onValue.Invoke(0.5f)),
            ("ui click call", () => onClick.Invoke()),
            ("invoke", () => { source.Invoke(nameof(Receiver.Ping), 0f); fx.Step(); }),
        };
        foreach (var (what, run) in cases)
            Assert.True(AllocationProbe.Measure(run) == 0, what + " allocates");
        Assert.Same(tagged, SceneQuery.FindWithTag("MainCamera"));
        // A call that reached nobody would allocate nothing either, so the receiver's totals prove
        // that the messages and events arrived.
        Assert.True(r.Sum > 0 && r.Ints > 0 && r.Plain > 0);
    }

    [Fact]
    public void Messages_pick_the_method_by_argument_and_skip_what_does_not_fit()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Receiver>();
        Assert.True(o.SendMessage(nameof(Receiver.Add), 1.5f));
        Assert.True(o.SendMessage(nameof(Receiver.Take), "text"));
        // Ping has no parameter: the 42 is dropped and the call still counts as received.
        Assert.True(o.SendMessage(nameof(Receiver.Ping), 42));
        Assert.True(o.SendMessage(nameof(Receiver.Returns)));
        Assert.False(o.SendMessage(nameof(Receiver.Add), "not a float"));
        Assert.False(o.SendMessage("Missing", SendMessageOptions.RequireReceiver));
        // Sum is still 1.5 because the text sent to Add was refused, not converted. Plain is 2,
        // one from Ping and one from Returns.
        Assert.Equal((1.5f, "text", 2), (r.Sum, r.Last, r.Plain));
        Assert.True(fx.Logs.Contains("SendMessage Missing has no receiver"));
    }
}
