/*
 * Runs two kinds of deferred work for components: step routines, which are enumerators that pause
 * at each yield, and method calls scheduled by name. Routines.Start runs a body at once up to its
 * first wait; Advance records what it waits for, and ResumeAt later asks Due whether that wait is
 * over. Invocations keeps entries with a due time and fires them from RunDue. Both schedulers hold
 * static lists that user callbacks may change during a pass, so entries are only marked or nulled
 * while the walking counter is above zero and are removed when the outermost pass ends.
 */
using System.Collections;

namespace Engine;

/// <summary>Something a step routine can wait on: it resumes in the first frame this reports false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of scaled game time (never ends at time scale 0).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Waits until the end of this frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Waits until just after the next physics step.</summary>
public sealed class WaitPhysicsStep
{
    public static readonly WaitPhysicsStep Instance = new();
}

/// <summary>
/// The condition is first polled at the next frame point, not at the yield, so even one that is
/// already true costs a wait. If it throws, the routine ends.
/// </summary>
public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile : IYieldInstruction
{
    private readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    public bool KeepWaiting => condition();
}

/// <summary>A running step routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    /// <summary>
    /// The enumerators in progress, innermost last: yielding an IEnumerator pushes it, and its end
    /// pops back to the one that yielded it.
    /// </summary>
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal IYieldInstruction? Instruction;
    internal Routine? WaitingOn;
    /// <summary>
    /// Number of the pass in which the routine last started or ran on; ResumeAt uses it to avoid
    /// resuming it twice in one pass.
    /// </summary>
    internal long Stamp;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; internal set; }
}

/// <summary>
/// Serves both as what a routine waits for and as the point passed to ResumeAt. Only NextFrame,
/// EndOfFrame and PhysicsStep work as points; the other kinds are checked at NextFrame.
/// </summary>
internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, PhysicsStep, Instruction, Routine }

/// <summary>Schedules step routines. Resume points: after each physics step, after the frame step, at the end of the frame.</summary>
internal static class Routines
{
    private static readonly List<Routine?> Active = new();
    private static int holes;
    private static int walking;
    private static long pass;

    internal static int Count => Active.Count - holes;

    internal static void Reset()
    {
        Active.Clear();
        holes = 0;
        walking = 0;
    }

    public static Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine couldn't be started because '{owner.Name}' is inactive");
            // This routine never ran and IsRunning is false, so another routine that yields it
            // carries on without waiting.
            return r;
        }
        r.IsRunning = true;
        r.Stack.Add(body);
        // Listed before it first runs, because a body that ends or stops itself at once makes
        // Finish look for it here.
        Active.Add(r);
        r.Stamp = pass;
        Advance(r);
        return r;
    }

    public static void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        Finish(r);
    }

    public static void StopAll(Component owner)
    {
        for (int i = 0; i < Active.Count; i++)
        {
            var r = Active[i];
            if (r != null && r.Owner == owner) Finish(r);
        }
    }

    private static void Finish(Routine r)
    {
        r.IsRunning = false;
        r.Stack.Clear();
        int i = Active.IndexOf(r);
        if (i >= 0)
        {
            // A null keeps the positions of the other routines fixed for a pass in progress, which
            // compacts the list when it ends.
            Active[i] = null;
            holes++;
            if (walking == 0) Compact();
        }
    }

    private static void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // Finish clears the whole stack, so an exception in a nested enumerator ends the
                // outer ones too; they get no chance to catch it.
                Finish(r);
                Lifecycle.ReportCallbackException(r.Owner, "routine", e);
                return;
            }
            // Finish has emptied the stack by then, so the pop below would fail.
            if (!r.IsRunning) return; // stopped from inside its own body
            if (!moved)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                // The outer enumerator goes on in this same call, so returning from a nested one
                // costs no frame.
                continue;
            }
            r.Stamp = pass;
            switch (top.Current)
            {
                case null:
                    r.Kind = WaitKind.NextFrame;
                    return;
                case WaitSeconds ws:
                    r.Kind = WaitKind.Seconds;
                    // The length is read once, at the yield: at game time 2.0 a wait of 0.5 fixes
                    // the resume time at 2.5, and changing Seconds afterwards has no effect on it.
                    r.ResumeAt = Time.GameTimeD + ws.Seconds;
                    return;
                case WaitRealSeconds wr:
                    r.Kind = WaitKind.RealSeconds;
                    r.ResumeAt = Time.RealtimeD + wr.Seconds;
                    return;
                case WaitEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    return;
                case WaitPhysicsStep:
                    r.Kind = WaitKind.PhysicsStep;
                    return;
                // Tested before IYieldInstruction, so an object that is both is run as a nested
                // enumerator and its KeepWaiting is not polled.
                case IEnumerator nested:
                    r.Stack.Add(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Kind = WaitKind.Routine;
                    r.WaitingOn = other;
                    return;
                case IYieldInstruction instruction:
                    r.Kind = WaitKind.Instruction;
                    r.Instruction = instruction;
                    return;
                // Any other yielded object, such as a boxed number, waits one frame just as null
                // does.
                default:
                    r.Kind = WaitKind.NextFrame;
                    return;
            }
        }
    }

    private static bool Due(Routine r, WaitKind point)
    {
        switch (r.Kind)
        {
            case WaitKind.PhysicsStep: return point == WaitKind.PhysicsStep;
            case WaitKind.EndOfFrame: return point == WaitKind.EndOfFrame;
            case WaitKind.NextFrame: return point == WaitKind.NextFrame;
            // The slack of 1e-5 seconds absorbs rounding: a wait due at 2.5 also ends in a frame
            // whose clock reads 2.499995.
            case WaitKind.Seconds: return point == WaitKind.NextFrame && Time.GameTimeD >= r.ResumeAt - 1e-5;
            case WaitKind.RealSeconds: return point == WaitKind.NextFrame && Time.RealtimeD >= r.ResumeAt - 1e-5;
            // List order decides the delay: if the awaited routine ends earlier in this pass, the
            // waiter resumes in the same pass, otherwise at the next frame point.
            case WaitKind.Routine: return point == WaitKind.NextFrame && (r.WaitingOn == null || !r.WaitingOn.IsRunning);
            case WaitKind.Instruction:
                if (point != WaitKind.NextFrame) return false;
                try
                {
                    return r.Instruction == null || !r.Instruction.KeepWaiting;
                }
                catch (Exception e)
                {
                    Finish(r);
                    Lifecycle.ReportCallbackException(r.Owner, "routine wait", e);
                    return false;
                }
            default: return false;
        }
    }

    /// <summary>Resumes the routines waiting for this point. Routines that yield during the pass wait for the next one.</summary>
    internal static void ResumeAt(WaitKind point)
    {
        if (Active.Count == 0) return;
        pass++;
        walking++;
        // Fixed before the loop, so routines started during the pass, which are appended, are left
        // for a later one.
        int n = Active.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var r = Active[i];
                if (r == null || !r.IsRunning || r.Stamp >= pass) continue;
                // IsRunning is tested again because a polled condition is user code and may have
                // stopped this very routine.
                if (!Due(r, point) || !r.IsRunning) continue;
                r.Instruction = null;
                r.WaitingOn = null;
                Advance(r);
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && holes > 0) Compact();
        }
    }

    private static void Compact()
    {
        Active.RemoveAll(static r => r == null);
        holes = 0;
    }
}

/// <summary>Named delayed and repeated invocations of component methods, in scaled game time or in real time.</summary>
internal static class Invocations
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action<Component> Action = null!;
        /// <summary>
        /// Measured on the clock that Now selects, so the two may be compared only within one
        /// entry.
        /// </summary>
        public double Due;
        public float Rate;
        public bool Realtime;
        public bool Cancelled;

        public double Now => Realtime ? Time.RealtimeD : Time.GameTimeD;
    }

    private static readonly List<Entry> Entries = new();
    /// <summary>
    /// Released entries kept for reuse; Schedule therefore has to set each field again, Cancelled
    /// included.
    /// </summary>
    private static readonly Stack<Entry> Spare = new();
    private static int walking;

    internal static void Reset()
    {
        Entries.Clear();
        walking = 0;
    }

    public static void Schedule(Component owner, string name, float delay, float rate, bool realtime = false)
    {
        if (owner.IsDestroyed) return;
        var action = MethodCache.Find(owner.GetType(), name, voidOnly: true);
        if (action == null)
        {
            Log.Warning($"Trying to invoke method {owner.GetType().Name}.{name} that does not exist or takes arguments");
            return;
        }
        var e = Spare.Count > 0 ? Spare.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        e.Realtime = realtime;
        // A negative delay counts as 0. The call still waits for the next RunDue and does not
        // happen here.
        e.Due = e.Now + Math.Max(0f, delay);
        e.Rate = rate;
        e.Cancelled = false;
        Entries.Add(e);
    }

    public static void Cancel(Component owner, string? name)
    {
        // Runs backwards because Release removes the entry at i, which would shift entries not yet
        // visited in a forward loop.
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var e = Entries[i];
            if (e.Owner != owner || e.Cancelled || (name != null && e.Name != name)) continue;
            e.Cancelled = true;
            // During a pass the entry stays in place, since RunDue is indexing the list and still
            // needs the owner and name if the action throws.
            if (walking == 0) Release(i);
        }
    }

    public static bool IsPending(Component owner, string? name)
    {
        foreach (var e in Entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    private static void Release(int index)
    {
        var e = Entries[index];
        Entries.RemoveAt(index);
        // Cleared so that a spare entry does not keep a component or its delegate alive.
        e.Owner = null!;
        e.Action = null!;
        Spare.Push(e);
    }

    /// <summary>Runs the invocations that are due, after the frame step.</summary>
    internal static void RunDue()
    {
        if (Entries.Count == 0) return;
        walking++;
        // Entries scheduled by the actions land beyond n and wait for a later pass, even with no
        // delay.
        int n = Entries.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var e = Entries[i];
                if (e.Cancelled || e.Now < e.Due - 1e-5) continue;
                if (e.Owner.IsDestroyed)
                {
                    e.Cancelled = true;
                    continue;
                }
                // A negative rate means run once. It is marked before the action runs, so
                // IsPending no longer counts it there and the method can schedule itself again. A
                // rate of 0 repeats, moving on by at least 1e-4 seconds. An entry fires at most
                // once a pass: due at 2.0 with rate 0.5 and the clock at 3.2, it runs, moves to
                // 2.5 and catches up in the following passes.
                if (e.Rate < 0f) e.Cancelled = true;
                else e.Due += Math.Max(e.Rate, 1e-4);
                try
                {
                    e.Action(e.Owner);
                }
                catch (Exception ex)
                {
                    Lifecycle.ReportCallbackException(e.Owner, e.Name, ex);
                }
            }
        }
        finally
        {
            walking--;
            if (walking == 0)
            {
                for (int i = Entries.Count - 1; i >= 0; i--)
                    if (Entries[i].Cancelled) Release(i);
            }
        }
    }
}
