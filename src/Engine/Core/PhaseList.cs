/*
 * Keeps the components of one phase in buckets sorted by ascending execution order, for callers to
 * walk through Buckets. A component's slot for the phase records its bucket and index, so Remove
 * needs no search. Callers bracket a walk with BeginWalk and EndWalk, and walks may nest. Until
 * the outermost one ends, additions wait in a side list and removals leave null entries, which a
 * walker must skip.
 */
namespace Engine;

/// <summary>The callback phases that keep per-phase lists of live components.</summary>
internal enum Phase
{
    PhysicsStep,
    Frame,
    LateFrame,
    Gui,
    ApplicationPause,
    ApplicationQuit,
    /// <summary>
    /// Must stay last: its value, 6, is the number of phases above it.
    /// </summary>
    Count,
}

internal struct PhaseSlot
{
    public PhaseBucket? Bucket;
    public int Index;
}

internal sealed class PhaseBucket
{
    public PhaseBucket(int order) => Order = order;
    public readonly int Order;
    public readonly List<Component?> Items = new();
    public int Holes;
}

/// <summary>
/// The live components of one phase, grouped by execution order. Adds and removals made while the list
/// is being walked take effect after the walk, so a pass never sees a half-changed list.
/// </summary>
internal sealed class PhaseList
{
    private readonly Phase phase;
    private readonly List<PhaseBucket> buckets = new();
    private readonly List<Component> pendingAdds = new();
    private int iterating;

    public PhaseList(Phase phase) => this.phase = phase;

    public int Count { get; private set; }

    public IReadOnlyList<PhaseBucket> Buckets => buckets;

    public void Add(Component c)
    {
        if (iterating > 0)
        {
            pendingAdds.Add(c);
            return;
        }
        Insert(c);
    }

    public void Remove(Component c)
    {
        ref var slot = ref c.slots[(int)phase];
        // A null bucket means the component is not in the list, but an Add made during a walk may
        // still be queued, so that is withdrawn instead.
        if (slot.Bucket == null)
        {
            pendingAdds.Remove(c);
            return;
        }
        var bucket = slot.Bucket;
        // Nulling the entry instead of removing it keeps the indexes of later components valid for
        // a running walk.
        bucket.Items[slot.Index] = null;
        bucket.Holes++;
        slot = default;
        Count--;
        if (iterating == 0) Compact(bucket);
    }

    public void BeginWalk() => iterating++;

    public void EndWalk()
    {
        if (--iterating > 0) return;
        for (int i = 0; i < buckets.Count; i++)
            if (buckets[i].Holes > 0) Compact(buckets[i]);
        if (pendingAdds.Count > 0)
        {
            for (int i = 0; i < pendingAdds.Count; i++) Insert(pendingAdds[i]);
            pendingAdds.Clear();
        }
    }

    public void Clear()
    {
        // Slots are reset before the buckets go, or a later Remove would act on a discarded
        // bucket.
        foreach (var b in buckets)
            foreach (var c in b.Items)
                if (c != null) c.slots[(int)phase] = default;
        buckets.Clear();
        pendingAdds.Clear();
        Count = 0;
    }

    private void Insert(Component c)
    {
        int order = ComponentTypeInfo.Of(c.GetType()).Order;
        PhaseBucket? bucket = null;
        int at = buckets.Count;
        for (int i = 0; i < buckets.Count; i++)
        {
            if (buckets[i].Order == order)
            {
                bucket = buckets[i];
                break;
            }
            // The first larger order marks the place for a new bucket: with orders 0 and 100
            // present, order 50 stops at index 1.
            if (buckets[i].Order > order)
            {
                at = i;
                break;
            }
        }
        if (bucket == null)
        {
            bucket = new PhaseBucket(order);
            buckets.Insert(at, bucket);
        }
        ref var slot = ref c.slots[(int)phase];
        slot.Bucket = bucket;
        slot.Index = bucket.Items.Count;
        bucket.Items.Add(c);
        Count++;
    }

    private void Compact(PhaseBucket bucket)
    {
        var items = bucket.Items;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            // [A, null, C] becomes [A, C], so C's stored index must drop from 2 to 1 or its
            // removal would hit the wrong entry.
            c.slots[(int)phase].Index = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        bucket.Holes = 0;
    }
}
