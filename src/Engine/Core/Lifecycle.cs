/*
 * Moves components through create, enable, start, disable and destroy, and keeps the phase lists
 * in step with which of them are live. A change of activity first rewrites the flags of the
 * affected objects, then Refresh compares each component with its object and runs the callbacks
 * that are due. Starts and destructions are only queued; RunPendingStarts, PromoteDueDestroys and
 * ProcessDestroyQueues carry them out when called. Between BeginDefer and EndDefer new objects are
 * collected and get no callbacks until the outermost EndDefer. All state is static and unlocked,
 * so calls must not overlap across threads.
 */
namespace Engine;

/// <summary>
/// Owns the lifecycle rules: when components are created, go live, start, stop and are destroyed,
/// and the per-phase lists the loop walks.
/// </summary>
internal static class Lifecycle
{
    /// <summary>
    /// Indexed by the Phase value, the same index ComponentTypeInfo.Overrides uses, so a component
    /// is listed only under the phases its type overrides.
    /// </summary>
    internal static readonly PhaseList[] Phases = CreatePhases();
    private static readonly List<Component> PendingStarts = new();
    private static readonly List<SceneObject> DestroyQueue = new();
    private static readonly List<Component> ComponentDestroyQueue = new();
    /// <summary>
    /// Target is a SceneObject or a Component; Due is an absolute game time in seconds.
    /// </summary>
    private static readonly List<(object Target, double Due)> DelayedDestroys = new();
    /// <summary>
    /// A stack of spare lists rather than one shared list, because a callback can change activity
    /// or destroy objects while an outer walk is still reading its own list.
    /// </summary>
    private static readonly Stack<List<SceneObject>> ListPool = new();
    private static readonly List<SceneObject> DeferredObjects = new();
    private static int deferDepth;
    /// <summary>
    /// Rises with each switch-on and is not set back by Reset, so a component enabled again gets a
    /// higher sequence number than those enabled before it.
    /// </summary>
    private static long enableCounter;

    /// <summary>The scene new root objects go to (the scene being built, else the active scene).</summary>
    internal static Scene? TargetScene;

    /// <summary>Set while a template root is made, so it joins no scene.</summary>
    internal static bool CreatingTemplate;

    /// <summary>When set, an exception in a callback is thrown on after being logged (tests use this).</summary>
    internal static bool RethrowCallbackExceptions;

    private static PhaseList[] CreatePhases()
    {
        var p = new PhaseList[(int)Phase.Count];
        for (int i = 0; i < p.Length; i++) p[i] = new PhaseList((Phase)i);
        return p;
    }

    /// <summary>
    /// Empties the queues and lists without running callbacks. Pooled lists stay, as they were
    /// cleared when returned.
    /// </summary>
    internal static void Reset()
    {
        foreach (var p in Phases) p.Clear();
        PendingStarts.Clear();
        DestroyQueue.Clear();
        ComponentDestroyQueue.Clear();
        DelayedDestroys.Clear();
        DeferredObjects.Clear();
        deferDepth = 0;
        TargetScene = null;
        CreatingTemplate = false;
        RethrowCallbackExceptions = false;
    }

    // ---- deferral: a scene build or a copy creates its whole tree before any callback runs ----

    internal static void BeginDefer() => deferDepth++;

    /// <summary>
    /// Only the outermost call does the work: with two nested BeginDefer calls the first EndDefer
    /// leaves the depth at 1 and returns.
    /// </summary>
    internal static void EndDefer()
    {
        if (--deferDepth > 0) return;
        if (DeferredObjects.Count == 0) return;
        // The batch is copied out and the shared list cleared first, since a callback below may
        // open a new deferral that fills the list again.
        var batch = RentList();
        batch.AddRange(DeferredObjects);
        DeferredObjects.Clear();
        // Three separate passes: Refresh ignores deferred objects, so the marks go first, and all
        // flags must be right before the first callback looks at another object of the batch.
        foreach (var o in batch) o.deferred = false;
        foreach (var o in batch) o.activeInHierarchy = ComputeFromRoot(o);
        foreach (var o in batch)
        {
            if (o.destroyed) continue;
            RefreshComponents(o);
        }
        ReturnList(batch);
    }

    /// <summary>
    /// Walks up the parents and reads their own switches instead of their stored activeInHierarchy,
    /// which may not be computed yet for objects in the same batch. One template, switched-off or
    /// destroyed ancestor is enough for false.
    /// </summary>
    private static bool ComputeFromRoot(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var s = t.SceneObject;
            if (s.isTemplate || !s.ActiveSelf || s.destroyed) return false;
        }
        return true;
    }

    internal static void OnObjectCreated(SceneObject o)
    {
        if (deferDepth > 0)
        {
            o.deferred = true;
            DeferredObjects.Add(o);
        }
    }

    // ---- activity ----

    internal static void RefreshActivity(SceneObject o)
    {
        // A deferred object only has its flag stored; EndDefer computes it again and runs the
        // callbacks.
        if (o.deferred)
        {
            o.activeInHierarchy = o.ComputeActiveInHierarchy();
            return;
        }
        bool now = o.ComputeActiveInHierarchy();
        if (now == o.activeInHierarchy) return;
        // Flags of the whole subtree first, so callbacks see a consistent hierarchy.
        var changed = RentList();
        CollectChanged(o, changed);
        foreach (var c in changed) RefreshComponents(c);
        ReturnList(changed);
    }

    /// <summary>
    /// Stops at an object whose flag does not change, leaving its subtree alone: a child switched
    /// off itself stays inactive when its parent is switched on. The parent's flag is stored before
    /// its children are visited.
    /// </summary>
    private static void CollectChanged(SceneObject o, List<SceneObject> changed)
    {
        bool now = o.ComputeActiveInHierarchy();
        if (now == o.activeInHierarchy) return;
        o.activeInHierarchy = now;
        changed.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectChanged(children[i].SceneObject, changed);
    }

    private static void RefreshComponents(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.SceneObject == o) Refresh(c);
            // A callback may have added or removed components, so the walk finds its place again
            // from c. With A, B, C, if B removes A, B moves to index 0 and the loop goes on with C
            // at 1. If c itself is gone, i becomes -1 and the walk restarts; components already
            // settled are left unchanged by Refresh.
            if (i >= list.Count || list[i] != c) i = Math.Max(-1, o.IndexOfComponent(c));
        }
    }

    /// <summary>Brings one component's state in line with its object's activity and its own switch.</summary>
    internal static void Refresh(Component c)
    {
        if (c.destroyed) return;
        var o = c.SceneObject;
        if (o.deferred) return;
        var info = ComponentTypeInfo.Of(c.GetType());
        // Create runs once, when the object is first active, even if the component's own switch is
        // off.
        if (o.activeInHierarchy && !c.created)
        {
            c.created = true;
            if (info.HasCreate) Call(c, CallbackKind.Create);
            if (c.destroyed) return;
        }
        // Worked out after Create, so a switch changed in that callback counts.
        bool shouldLive = o.activeInHierarchy && c.Enabled && c.created && !o.destroyed;
        if (shouldLive && !c.live)
        {
            c.live = true;
            c.LiveChanged();
            c.enableSequence = ++enableCounter;
            for (int p = 0; p < (int)Phase.Count; p++)
                if (info.Overrides[p]) Phases[p].Add(c);
            if (info.HasEnable) Call(c, CallbackKind.Enable);
            // Enable may have switched the component off again, hence the second look at live. The
            // startQueued mark keeps one entry when it goes off and on before its start.
            if (c.live && !c.started && !c.startQueued)
            {
                c.startQueued = true;
                PendingStarts.Add(c);
            }
        }
        else if (!shouldLive && c.live)
        {
            c.live = false;
            c.LiveChanged();
            for (int p = 0; p < (int)Phase.Count; p++)
                if (info.Overrides[p]) Phases[p].Remove(c);
            if (info.HasDisable) Call(c, CallbackKind.Disable);
            // Switching off just the component leaves its routines running; they stop when the
            // object is inactive.
            if (!o.activeInHierarchy) Routines.StopAll(c);
        }
    }

    internal static void RunPendingStarts()
    {
        // Count is read on each turn, so components that go live during a Start callback are
        // started in this same pass.
        for (int i = 0; i < PendingStarts.Count; i++)
        {
            var c = PendingStarts[i];
            // Cleared before the checks, so a component skipped because it is off can be queued
            // again when it next goes live.
            c.startQueued = false;
            if (!c.live || c.started || c.destroyed) continue;
            c.started = true;
            if (ComponentTypeInfo.Of(c.GetType()).HasStart) Call(c, CallbackKind.Start);
        }
        PendingStarts.Clear();
    }

    // ---- destruction ----

    internal static void QueueDestroy(SceneObject? o, float delay)
    {
        if (o == null || o.destroyed) return;
        if (delay > 0f)
        {
            // The target is not marked as queued, so an immediate destroy can still overtake a
            // delayed one; the late entry then finds it destroyed and does nothing. A delay of 2
            // at game time 10 falls due at 12.
            DelayedDestroys.Add((o, Time.GameTimeD + delay));
            return;
        }
        if (o.destroyQueued) return;
        o.destroyQueued = true;
        DestroyQueue.Add(o);
    }

    internal static void QueueDestroy(Component? c, float delay)
    {
        if (c == null || c.destroyed) return;
        if (delay > 0f)
        {
            DelayedDestroys.Add((c, Time.GameTimeD + delay));
            return;
        }
        if (c.destroyQueued) return;
        c.destroyQueued = true;
        ComponentDestroyQueue.Add(c);
    }

    /// <summary>Moves delayed destructions that are due into this frame's queue.</summary>
    internal static void PromoteDueDestroys()
    {
        if (DelayedDestroys.Count == 0) return;
        double now = Time.GameTimeD;
        // Runs backwards so RemoveAt does not shift entries still to be visited; entries due
        // together are therefore queued last-added first.
        for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = DelayedDestroys[i];
            if (due > now) continue;
            DelayedDestroys.RemoveAt(i);
            if (target is SceneObject o) QueueDestroy(o, 0f);
            else QueueDestroy((Component)target, 0f);
        }
    }

    internal static void ProcessDestroyQueues()
    {
        // Components go before objects. An object queued by a component's callback is still
        // handled in this call, while a component queued during the object loop waits for the next
        // one.
        for (int i = 0; i < ComponentDestroyQueue.Count; i++) DestroyNow(ComponentDestroyQueue[i]);
        ComponentDestroyQueue.Clear();
        for (int i = 0; i < DestroyQueue.Count; i++) DestroyNow(DestroyQueue[i]);
        DestroyQueue.Clear();
    }

    internal static void DestroyNow(Component? c)
    {
        if (c == null || c.destroyed) return;
        var o = c.SceneObject;
        if (c.live)
        {
            c.live = false;
            c.LiveChanged();
            var info = ComponentTypeInfo.Of(c.GetType());
            for (int p = 0; p < (int)Phase.Count; p++)
                if (info.Overrides[p]) Phases[p].Remove(c);
            if (info.HasDisable) Call(c, CallbackKind.Disable);
        }
        Routines.StopAll(c);
        Invocations.Cancel(c, null);
        // Destroyed is only told to components that had Create. The other branch also takes
        // created components whose type has no such callback.
        if (c.created && ComponentTypeInfo.Of(c.GetType()).HasDestroyed) Call(c, CallbackKind.Destroyed);
        else ForgetReserved(c);
        // Set after the callbacks, which still find the component undestroyed and in its object's
        // list.
        c.destroyed = true;
        o.RemoveComponentEntry(c);
    }

    internal static void DestroyNow(SceneObject? o)
    {
        if (o == null || o.destroyed) return;
        // A snapshot in parent-first order, so callbacks that change the hierarchy do not disturb
        // the passes below.
        var tree = RentList();
        CollectTree(o, tree);
        // Switch everything off first, parents before children, then run the destroy callbacks.
        foreach (var x in tree)
        {
            // Marked before any callback: a nested destroy of an object in this tree returns at
            // once, and Refresh cannot bring its components live again.
            x.destroyed = true;
            x.activeInHierarchy = false;
            TagIndex.Remove(x);
        }
        foreach (var x in tree)
        {
            var comps = x.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.live) continue;
                c.live = false;
                c.LiveChanged();
                var info = ComponentTypeInfo.Of(c.GetType());
                for (int p = 0; p < (int)Phase.Count; p++)
                    if (info.Overrides[p]) Phases[p].Remove(c);
                if (info.HasDisable) Call(c, CallbackKind.Disable);
            }
        }
        // Starts only after the whole tree has been disabled, so no Destroyed callback meets a
        // component of the tree that is still live.
        foreach (var x in tree)
        {
            var comps = x.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                Routines.StopAll(c);
                Invocations.Cancel(c, null);
                if (c.created && ComponentTypeInfo.Of(c.GetType()).HasDestroyed) Call(c, CallbackKind.Destroyed);
                else ForgetReserved(c);
                c.destroyed = true;
            }
        }
        // Only the top object is unlinked; its descendants stay attached to it, and the event is
        // raised once, for the top object.
        var parent = o.Transform.Parent;
        if (parent != null) o.Transform.DetachFromParentSilently();
        else o.Scene?.RemoveRoot(o);
        Destroyed?.Invoke(o);
        ReturnList(tree);
    }

    /// <summary>Raised after an object tree was destroyed (for systems that index objects).</summary>
    internal static event Action<SceneObject>? Destroyed;

    private static void CollectTree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTree(children[i].SceneObject, into);
    }

    /// <summary>Drops a whole scene's objects without running callbacks (platform reset).</summary>
    internal static void ForgetTree(SceneObject o)
    {
        o.destroyed = true;
        o.activeInHierarchy = false;
        TagIndex.Remove(o);
        foreach (var c in o.Components)
        {
            c.live = false;
            c.LiveChanged();
            c.destroyed = true;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) ForgetTree(children[i].SceneObject);
    }

    // ---- callbacks ----

    // A body or collider reserved on a copy that was never switched on (so is never told it is destroyed) gives its
    // physics body back.
    private static void ForgetReserved(Component c)
    {
        if (c is RigidBody { keptBody: not null } body) PhysicsModule.Active?.ForgetBody(body);
        else if (c is Collider { keptOwnBody: not null } collider) PhysicsModule.Active?.ForgetCollider(collider);
    }

    /// <summary>
    /// The member names appear in the error log and in CallbackException.
    /// </summary>
    internal enum CallbackKind { Create, Enable, Start, Disable, Destroyed }

    /// <summary>
    /// A throwing callback is reported and the caller's walk goes on. Callers set created, started
    /// or live beforehand, so a failed callback is not tried again for that change.
    /// </summary>
    private static void Call(Component c, CallbackKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.Create: c.CallCreate(); break;
                case CallbackKind.Enable: c.CallEnable(); break;
                case CallbackKind.Start: c.CallStart(); break;
                case CallbackKind.Disable: c.CallDisable(); break;
                case CallbackKind.Destroyed: c.CallDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            ReportCallbackException(c, kind.ToString(), e);
        }
    }

    internal static void ReportCallbackException(Component c, string callback, Exception e)
    {
        Log.Error($"{c.GetType().Name} on '{c.Name}' failed in {callback}: {e.Message}", e);
        if (RethrowCallbackExceptions) throw new CallbackException(c, callback, e);
    }

    private static List<SceneObject> RentList() => ListPool.Count > 0 ? ListPool.Pop() : new List<SceneObject>();

    /// <summary>
    /// Cleared on return so the pool does not keep destroyed objects reachable.
    /// </summary>
    private static void ReturnList(List<SceneObject> list)
    {
        list.Clear();
        ListPool.Push(list);
    }
}

/// <summary>A component callback threw while the platform was told to pass such failures on.</summary>
public sealed class CallbackException : Exception
{
    /// <summary>
    /// The thrown exception is kept as the inner one, with its own stack trace.
    /// </summary>
    public CallbackException(Component component, string callback, Exception inner)
        : base($"{component.GetType().Name}.{callback} threw: {inner.Message}", inner)
    {
        Component = component;
    }

    public Component Component { get; }
}
