namespace Engine;

/// <summary>
/// Advances the live animators and clip players: those in physics mode in each physics step (after the
/// components' physics-step callbacks; the module runs before the others in each hook, so ahead of the world
/// step), the others in the frame's animation step, on scaled or real time by their mode.
/// </summary>
public sealed class AnimationModule : EngineModule
{
    private readonly AnimatedList<Animator> animators = new();
    private readonly AnimatedList<ClipPlayer> players = new();

    public AnimationModule() => Current = this;

    /// <summary>The module of the running host.</summary>
    public static AnimationModule? Current { get; private set; }

    /// <summary>Ahead of the physics module, so root motion set in a physics step moves bodies in that step.</summary>
    public override int Order => -100;

    /// <summary>Live animators (for tools and tests).</summary>
    public int AnimatorCount => animators.LiveCount;

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);
    internal void Add(ClipPlayer p) => players.Add(p);
    internal void Remove(ClipPlayer p) => players.Remove(p);

    protected internal override void PhysicsStep(float fixedDeltaTime)
    {
        animators.Walk(AnimatorUpdateMode.Physics, fixedDeltaTime, fixedDeltaTime);
        players.Walk(AnimatorUpdateMode.Physics, fixedDeltaTime, fixedDeltaTime);
    }

    protected internal override void AnimationStep(float deltaTime)
    {
        animators.Walk(null, deltaTime, Time.UnscaledDeltaTime);
        players.Walk(null, deltaTime, Time.UnscaledDeltaTime);
    }

    protected internal override void Reset()
    {
        animators.Clear();
        players.Clear();
    }

    protected internal override void Shutdown()
    {
        Reset();
        if (Current == this) Current = null;
    }
}

/// <summary>What the module advances: an animator or a clip player.</summary>
internal interface IAnimated : IAnimatedSlot
{
    AnimatorUpdateMode UpdateMode { get; }
    void Advance(float deltaTime);
}

/// <summary>A list that tolerates members leaving or joining while it is walked; allocation-free in steady state.</summary>
internal sealed class AnimatedList<T> where T : Component, IAnimated
{
    private readonly List<T?> items = new();
    private int holes;
    private bool walking;

    public int LiveCount => items.Count - holes;

    public void Add(T item)
    {
        if (item.Slot >= 0 && item.Slot < items.Count && ReferenceEquals(items[item.Slot], item)) return;
        item.Slot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int s = item.Slot;
        item.Slot = -1;
        if (s < 0 || s >= items.Count || !ReferenceEquals(items[s], item)) return;
        items[s] = null;
        holes++;
        if (!walking) Compact();
    }

    public void Clear()
    {
        foreach (var i in items)
            if (i != null) i.Slot = -1;
        items.Clear();
        holes = 0;
    }

    /// <summary>Advances the members of one mode (physics), or of the two frame modes (null).</summary>
    public void Walk(AnimatorUpdateMode? mode, float scaled, float unscaled)
    {
        walking = true;
        try
        {
            // Members that join during the walk wait for the next one.
            int n = items.Count;
            for (int i = 0; i < n; i++)
            {
                var a = items[i];
                if (a == null) continue;
                var m = a.UpdateMode;
                if (mode != null ? m != mode : m == AnimatorUpdateMode.Physics) continue;
                try
                {
                    a.Advance(m == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
                }
                catch (CallbackException)
                {
                    throw;
                }
                catch (Exception e)
                {
                    Lifecycle.ReportCallbackException(a, "animation update", e);
                }
            }
        }
        finally
        {
            walking = false;
            if (holes > 0) Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var a = items[r];
            if (a == null) continue;
            a.Slot = w;
            items[w++] = a;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
