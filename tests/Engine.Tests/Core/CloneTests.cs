/*
 * Checks what instantiating a template copies, what it shares and what it leaves at initial
 * values, and when the copy's callbacks run. The component below holds one field for each kind of
 * case, and the tests fill a template, copy it and compare the two. References inside the template
 * must lead to the matching parts of the copy, while references to other objects stay as they are.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

[Serializable]
public sealed class Settings
{
    public int Count = 1;
    public List<string> Names = new();
}

public sealed class Linked : Component
{
    public Linked? Partner;
    public Transform? Anchor;
    public SceneObject? Outside;
    public int Value;
    public float[] Numbers = { 1, 2 };
    public List<Linked> Friends = new();
    public Settings Settings = new();
    public Action? Callback;
    /// <summary>
    /// Although public, this is not carried over: the copy shows 42 from its initializer, not the 1
    /// set on the template.
    /// </summary>
    [NonSerialized] public int Runtime = 42;
    /// <summary>
    /// The mark makes this private field part of the copy, whereas the unmarked one below it starts
    /// again at 9.
    /// </summary>
    [Serialized] private int hidden;
    private int scratch = 9;
    /// <summary>
    /// Counts the create callbacks. It is a public field, so the copy's count of 1 relies on the
    /// template still being at 0 when copied.
    /// </summary>
    public int Created;

    public int Scratch
    {
        get => scratch;
        set => scratch = value;
    }

    public int Hidden
    {
        get => hidden;
        set => hidden = value;
    }

    protected override void OnCreate() => Created++;
}

public sealed class CloneTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Copies_carry_values_and_point_inside_the_copy()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("Car");
        var a = template.AddComponent<Linked>();
        var wheel = new SceneObject("Wheel", template.Transform);
        var b = wheel.AddComponent<Linked>();
        a.Partner = b;
        a.Anchor = wheel.Transform;
        a.Outside = outside;
        a.Value = 7;
        a.Hidden = 3;
        a.Friends.Add(b);
        a.Settings.Count = 5;
        a.Settings.Names.Add("x");
        a.Callback = () => { };
        a.Runtime = 1;
        a.Scratch = 1;
        template.Tag = "TryVehicle";
        // Switched off before copying, so the test can also see that the copied child keeps this
        // state and delays its create callback.
        wheel.SetActive(false);

        // Templates never run callbacks.
        Assert.Equal(0, a.Created);
        Assert.False(template.ActiveInHierarchy);

        var copy = SceneObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var ca = copy.GetComponent<Linked>()!;
        var cwheel = copy.Transform.Find("Wheel")!.SceneObject;
        var cb = cwheel.GetComponent<Linked>()!;

        Assert.Equal("Car(Clone)", copy.Name);
        Assert.Equal("TryVehicle", copy.Tag);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        Assert.False(cwheel.ActiveSelf);
        Assert.Same(cb, ca.Partner);
        Assert.Same(cwheel.Transform, ca.Anchor);
        Assert.Same(outside, ca.Outside);
        Assert.Equal(7, ca.Value);
        Assert.Equal(3, ca.Hidden);
        Assert.Single(ca.Friends);
        Assert.Same(cb, ca.Friends[0]);
        // The list is a new one, but its entry points to the copied wheel. The settings object and
        // its inner list are likewise duplicated, so changing the copy cannot alter the template.
        Assert.NotSame(a.Friends, ca.Friends);
        Assert.NotSame(a.Numbers, ca.Numbers);
        Assert.NotSame(a.Settings, ca.Settings);
        Assert.Equal(5, ca.Settings.Count);
        Assert.NotSame(a.Settings.Names, ca.Settings.Names);
        // Delegates are not carried over, so a copy never calls back into the template's handler.
        Assert.Null(ca.Callback);
        Assert.Equal(42, ca.Runtime);
        // Private fields without the mark are run-time state: the copy starts from its own initial value.
        Assert.Equal(9, ca.Scratch);
        Assert.Equal(1, ca.Created);
        // The inactive child's component waits for its object to be switched on.
        Assert.Equal(0, cb.Created);
        cwheel.SetActive(true);
        Assert.Equal(1, cb.Created);
    }

    [Fact]
    public void Copy_callbacks_run_after_the_whole_tree_exists()
    {
        var template = SceneObject.CreateTemplate("Root");
        template.AddComponent<FindsChildOnCreate>();
        var child = new SceneObject("Child", template.Transform);
        child.AddComponent<Linked>();
        var copy = SceneObject.Instantiate(template);
        Assert.NotNull(copy.GetComponent<FindsChildOnCreate>()!.Found);
    }

    private sealed class FindsChildOnCreate : Component
    {
        public Linked? Found;
        /// <summary>
        /// The search succeeds only if the child and its component are already in place when the
        /// root's callback runs.
        /// </summary>
        protected override void OnCreate() => Found = GetComponentInChildren<Linked>();
    }

    [Fact]
    public void Instantiate_of_a_component_returns_the_copy_s_component()
    {
        var template = SceneObject.CreateTemplate("T");
        // Puts another component ahead of the linked one, so returning simply the first component
        // of the copy would fail.
        template.AddComponent<FrameOnlyBase>();
        var l = template.AddComponent<Linked>();
        var copy = SceneObject.Instantiate(l);
        Assert.NotSame(l, copy);
        Assert.Equal("T(Clone)", copy.Name);
        Assert.Same(copy, copy.SceneObject.GetComponent<Linked>());
    }
}
