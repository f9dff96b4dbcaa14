/*
 * Moves each layer's state machine forward in time and gives scripts the calls to play, cross-fade
 * and query states. BindLayers must have built the runtimes before a layer is touched, so the
 * public calls go through EnsureBound first. StepLayer advances the current and next state, then
 * starts, interrupts or completes a transition; Play and CrossFade change the same runtimes
 * directly. Entering, updating and leaving a state only queue callbacks, which RunBehaviours calls
 * later. Times are normalised, so 1 is one full play of a state, while blend durations are in
 * seconds.
 */
namespace Engine;

public sealed partial class Animator
{
    /// <summary>What one layer plays: the current state, and the next one while a transition runs.</summary>
    private sealed class LayerRuntime
    {
        /// <summary>
        /// Index into the compiled layer's states, -1 while nothing plays. CurTime counts plays and
        /// is not wrapped, so 1.25 is a quarter into the second play; CurPrev is the time before
        /// the last step, and the span between the two shows which exit times were crossed.
        /// </summary>
        public int Current = -1;
        public double CurTime, CurPrev;
        public bool CurFresh;
        public int CurEnteredAt = -1;

        /// <summary>
        /// The same set of values for the destination of a blend. Next at -1 is what marks the
        /// layer as not in transition, so the other Next fields and Elapsed and Duration mean
        /// nothing then.
        /// </summary>
        public int Next = -1;
        public double NextTime, NextPrev;
        public bool NextFresh;
        public int NextEnteredAt = -1;

        /// <summary>The running transition; null while a cross-fade call runs.</summary>
        public CompiledTransition? Transition;
        public float Elapsed, Duration;

        /// <summary>An interrupted transition blends from a snapshot instead of from the current state.</summary>
        public bool Frozen;
        public PoseBuffer? Snapshot;

        public float Weight;
        public PoseBuffer Pose = null!;
        public bool[]? Mask;
        public StateBehaviour[][] Behaviours = Array.Empty<StateBehaviour[]>();

        /// <summary>
        /// Share of the next state, 0 to 1. The test of Duration comes before the division, so a
        /// zero duration counts as finished: 0.1 s into a 0.4 s blend gives 0.25.
        /// </summary>
        public float Blend => Next < 0 ? 0f : Duration <= 0f ? 1f : GameMath.Clamp01(Elapsed / Duration);

        /// <summary>
        /// Clears only the playing state. Pose, Mask, Snapshot and Behaviours stay, because
        /// BindLayers replaces those by its own conditions and reuses them when the same controller
        /// is bound again.
        /// </summary>
        public void Reset(float weight)
        {
            Current = Next = -1;
            CurTime = CurPrev = NextTime = NextPrev = 0;
            CurFresh = NextFresh = false;
            CurEnteredAt = NextEnteredAt = -1;
            Transition = null;
            Elapsed = Duration = 0f;
            Frozen = false;
            Weight = weight;
        }
    }

    private enum BehaviourCall : byte { Enter, Update, Exit }

    /// <summary>
    /// One pending callback. Info is filled in when the entry is queued, so a callback sees the
    /// state as it was at that moment, even if the layer has moved on before the queue runs.
    /// </summary>
    private struct QueuedBehaviour
    {
        public BehaviourCall Kind;
        public int Layer;
        public int State;
        public AnimatorStateInfo Info;
    }

    private LayerRuntime[] layers = Array.Empty<LayerRuntime>();
    private QueuedBehaviour[] behaviourQueue = new QueuedBehaviour[8];
    private int behaviourQueueCount;
    /// <summary>
    /// Compared with the EnteredAt fields to tell whether a state was entered in the running
    /// update.
    /// </summary>
    private int updateSerial;
    /// <summary>
    /// Shared by the weight calculations of all states, so weights read from it hold only until the
    /// next WeighLeaves call. StateLength, and with it MakeInfo and QueueBehaviour, overwrites
    /// them.
    /// </summary>
    private float[] leafScratch = Array.Empty<float>();

    /// <summary>
    /// Rebuilds or resets one runtime per layer of the new controller. Only the current state, its
    /// time and the layer weight can survive; a running transition is dropped because Reset clears
    /// Next.
    /// </summary>
    private void BindLayers(CompiledController? old, CompiledController comp, ControllerBinding entry, bool sameController, bool samePose)
    {
        // When bound again to the controller it plays, these are the very runtimes being reset below.
        var previous = layers;
        if (!sameController) entry.Layers = new LayerRuntime[comp.Layers.Length];
        var fresh = entry.Layers;
        for (int l = 0; l < fresh.Length; l++)
        {
            var cl = comp.Layers[l];
            // An edit of the controller in play keeps each layer in the state of the same name.
            int keepState = -1;
            double keepTime = 0;
            float keepWeight = 0f;
            // These values must be read before the Reset below, since previous and fresh can be
            // the same array. The state is looked up by name hash because an edit may have moved
            // its index: a state at index 2 that now sits at 3 goes on from 3. If it is gone, the
            // layer starts again from its default state.
            if (old != null && ReferenceEquals(old.Source, comp.Source) && l < previous.Length && l < old.Layers.Length && previous[l].Current >= 0)
            {
                keepState = cl.FindByHash(old.Layers[l].States[previous[l].Current].NameHash);
                keepTime = previous[l].CurTime;
                keepWeight = previous[l].Weight;
            }
            var rt = sameController ? fresh[l] : new LayerRuntime();
            rt.Reset(cl.Layer.DefaultWeight);
            if (!samePose)
            {
                // The buffers and the mask are sized by the binder's bones and properties, so they
                // are replaced together; the old snapshot would not fit and is made again by the
                // next Freeze.
                rt.Pose = new PoseBuffer(binder!.BoneCount, binder.PropertyCount);
                rt.Snapshot = null;
                rt.Mask = MaskFor(cl.Layer);
            }
            if (!sameController)
            {
                // The animator's own copies of the state callbacks, kept with the controller while the animator lives.
                rt.Behaviours = new StateBehaviour[cl.States.Length][];
                for (int s = 0; s < cl.States.Length; s++)
                {
                    var templates = cl.States[s].State.Behaviours;
                    var copies = new StateBehaviour[templates.Count];
                    for (int k = 0; k < copies.Length; k++) copies[k] = templates[k].Clone();
                    rt.Behaviours[s] = copies;
                }
            }
            if (keepState >= 0)
            {
                rt.Current = keepState;
                // Equal times mean no exit time counts as crossed by the rebind itself. No enter
                // callback is queued either, since the state was already playing.
                rt.CurTime = rt.CurPrev = keepTime;
                rt.Weight = keepWeight;
            }
            fresh[l] = rt;
        }
        layers = fresh;
        if (!sameController) entry.LeafScratch = new float[comp.MaxLeaves * 2];
        leafScratch = entry.LeafScratch;
        // Queued entries hold layer and state indices of the former controller, so they must not
        // run against the new runtimes.
        behaviourQueueCount = 0;
    }

    private bool[]? MaskFor(AnimatorLayer layer)
    {
        // Null means the layer has no mask. Otherwise the flag at index b belongs to the binder's
        // bone b, so the array fits only the binder it was made from.
        if (layer.Mask == null) return null;
        var mask = new bool[binder!.BoneCount];
        for (int b = 0; b < mask.Length; b++) mask[b] = layer.Mask.Covers(binder.Bones[b], Transform);
        return mask;
    }

    // ---- stepping the layers ----

    private void StepLayer(int li, float dt)
    {
        // Both states advance before any transition is tested, so exit times see the span just
        // played. A transition begun here starts with Elapsed at 0 and first moves in the next
        // step.
        var L = layers[li];
        var cl = compiled!.Layers[li];
        if (L.Current < 0)
        {
            if (cl.DefaultState < 0) return;
            EnterCurrent(li, cl.DefaultState, 0);
        }
        Advance(cl.States[L.Current], ref L.CurTime, ref L.CurPrev, dt);
        if (L.Next >= 0)
        {
            Advance(cl.States[L.Next], ref L.NextTime, ref L.NextPrev, dt);
            // The absolute value lets a blend progress even when time runs backwards. Interruption
            // is tried before completion, so a transition that reaches its end in this step can
            // still be cut short; a successful interruption has reset Elapsed, and completion is
            // skipped.
            L.Elapsed += MathF.Abs(dt);
            if (!TryInterrupt(li) && L.Elapsed >= L.Duration) CompleteTransition(li);
        }
        else
        {
            TryStart(li);
        }
    }

    /// <summary>
    /// Turns seconds into plays: with dt 0.5, state speed 2 and length 4, time grows by 0.25. A
    /// negative speed moves it backwards. StateLength is at least 1e-4, so the division is by a
    /// positive number.
    /// </summary>
    private void Advance(CompiledState s, ref double time, ref double prev, float dt)
    {
        prev = time;
        float length = StateLength(s, out _);
        time += dt * StateSpeed(s) / length;
    }

    /// <summary>
    /// The parameter multiplies the state's own speed, so a parameter at 0 holds the state still.
    /// </summary>
    private float StateSpeed(CompiledState s) => s.State.Speed * (s.SpeedParameter >= 0 ? floats[s.SpeedParameter] : 1f);

    /// <summary>Seconds of one play at speed 1: the weighted mean of the leaves' lengths (1 without clips).</summary>
    private float StateLength(CompiledState s, out int dominantLeaf)
    {
        // Weights 0.25 and 0.75 on clips of 1 s and 2 s, both at time scale 1, give 0.25 + 1.5 =
        // 1.75 s, with leaf 1 dominant. On equal weights the first leaf wins. With no weighted
        // leaf, dominantLeaf stays -1 and the length falls back to 1.
        Span<float> w = leafScratch.AsSpan(0, s.LeafCount);
        WeighLeaves(s, w);
        float len = 0f, best = -1f;
        dominantLeaf = -1;
        for (int k = 0; k < w.Length; k++)
        {
            if (w[k] <= 0f) continue;
            len += w[k] * compiled!.Clips[s.LeafClip[k]].Length / s.LeafTimeScale[k];
            if (w[k] > best)
            {
                best = w[k];
                dominantLeaf = k;
            }
        }
        return len > 1e-4f ? len : 1f;
    }

    private void WeighLeaves(CompiledState s, Span<float> w)
    {
        // The scratch still holds the weights of the last state asked for, so it is cleared before
        // the tree writes its own. A state without a tree gives its first leaf the full weight.
        w.Clear();
        if (s.LeafCount == 0) return;
        if (s.Tree == null) w[0] = 1f;
        else s.Tree.Weigh(floats, w, 1f);
    }

    /// <summary>
    /// A parameter replaces the state's own offset; the two are not added.
    /// </summary>
    private double CycleOffset(CompiledState s) => s.CycleOffsetParameter >= 0 ? floats[s.CycleOffsetParameter] : s.State.CycleOffset;

    /// <summary>
    /// Takes the first transition that passes, any-state ones before the state's own, so the order
    /// of both lists is their priority. Requires a current state and no running transition.
    /// </summary>
    private void TryStart(int li)
    {
        var L = layers[li];
        var cl = compiled!.Layers[li];
        var any = cl.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (!t.Transition.CanTransitionToSelf && t.Destination == L.Current) continue;
            if (Passes(t, cl.States[L.Current], L.CurPrev, L.CurTime))
            {
                Begin(li, t, false);
                return;
            }
        }
        var own = cl.States[L.Current].Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            if (Passes(own[i], cl.States[L.Current], L.CurPrev, L.CurTime))
            {
                Begin(li, own[i], false);
                return;
            }
        }
    }

    /// <summary>
    /// Any-state transitions may cut into any blend, including one from a cross-fade call, and are
    /// timed by the current state, not by the next. The states' own transitions may do so only when
    /// the running transition's InterruptionSource allows it; a cross-fade has no transition and
    /// stops before that part.
    /// </summary>
    private bool TryInterrupt(int li)
    {
        var L = layers[li];
        var cl = compiled!.Layers[li];
        var active = L.Transition;
        var any = cl.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t == active) continue;
            if (!t.Transition.CanTransitionToSelf && t.Destination == L.Next) continue;
            if (Passes(t, cl.States[L.Current], L.CurPrev, L.CurTime))
            {
                Interrupt(li, t, fromNext: false);
                return true;
            }
        }
        if (active == null) return false;
        var source = active.Transition.InterruptionSource;
        if (source == InterruptionSource.None) return false;
        bool srcFirst = source is InterruptionSource.Source or InterruptionSource.SourceThenDestination;
        bool useSrc = source != InterruptionSource.Destination;
        bool useDst = source != InterruptionSource.Source;
        for (int pass = 0; pass < 2; pass++)
        {
            // The two passes give the search order. SourceThenDestination tries the current
            // state's list and then the next state's; Destination tries the next state's list in
            // pass 0 and skips pass 1. The list searched also decides whose times the exit time is
            // tested against.
            bool fromNext = srcFirst ? pass == 1 : pass == 0;
            if (fromNext ? !useDst : !useSrc) continue;
            var state = cl.States[fromNext ? L.Next : L.Current];
            var list = state.Transitions;
            int limit = list.Length;
            // Ordered: only transitions of the source listed before the running one may cut in.
            if (!fromNext && active.Transition.OrderedInterruption && !active.FromAnyState) limit = Math.Min(limit, active.Priority);
            for (int i = 0; i < limit; i++)
            {
                var t = list[i];
                if (t == active) continue;
                bool ok = fromNext ? Passes(t, state, L.NextPrev, L.NextTime) : Passes(t, state, L.CurPrev, L.CurTime);
                if (ok)
                {
                    Interrupt(li, t, fromNext);
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// True when every condition holds and the exit time, if the transition has one, is reached.
    /// Nothing is consumed here, so a failed test leaves triggers set.
    /// </summary>
    private bool Passes(CompiledTransition t, CompiledState from, double prev, double now)
    {
        if (!t.Valid) return false;
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
            if (!Holds(in conds[i])) return false;
        var tr = t.Transition;
        if (!tr.HasExitTime) return true;
        double e = tr.ExitTime;
        // A state that does not loop has one exit point, and once past it the transition stays
        // open until its conditions hold.
        if (!from.Loops) return now >= e;
        if (e < 1)
        {
            // Finds the latest cycle in which the exit point is already reached and asks whether
            // that point lies in this step. With exit time 0.75 and a step from 1.7 to 1.8, m is 1
            // and 1.75 is past 1.7, so it passes; a step from 1.8 to 1.9 gives 1.75 again and
            // fails. Before the first exit point m is negative.
            double m = Math.Floor(now - e);
            return m >= 0 && e + m > prev;
        }
        // From 1 upward the exit time names a single moment after entry, such as 2.5 plays, and
        // passes only in the step that crosses it.
        return prev < e && e <= now;
    }

    private bool Holds(in CompiledCondition c)
    {
        int p = c.Parameter;
        float th = c.Source.Threshold;
        bool isFloat = c.Type == AnimatorParameterType.Float;
        switch (c.Source.Mode)
        {
            case ConditionMode.If: return ints[p] != 0;
            case ConditionMode.IfNot: return ints[p] == 0;
            case ConditionMode.Greater: return isFloat ? floats[p] > th : ints[p] > th;
            case ConditionMode.Less: return isFloat ? floats[p] < th : ints[p] < th;
            // Floats are compared exactly. For the others the threshold is rounded to the nearest
            // integer, with halves going to the even one, so 2.6 matches 3 and 2.5 matches 2.
            case ConditionMode.Equals: return isFloat ? floats[p] == th : ints[p] == (int)MathF.Round(th);
            case ConditionMode.NotEqual: return isFloat ? floats[p] != th : ints[p] != (int)MathF.Round(th);
            default: return false;
        }
    }

    /// <summary>
    /// Resets the triggers named by the transition being taken, so one set trigger is not used
    /// again by a later test or by a layer stepped afterwards.
    /// </summary>
    private void ConsumeTriggers(CompiledTransition t)
    {
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
            if (conds[i].Type == AnimatorParameterType.Trigger) ints[conds[i].Parameter] = 0;
    }

    /// <summary>
    /// Gives the blend's seconds. A relative duration is a share of one play of the source: 0.25 of
    /// a 4 s state at speed 2 is 0.25 × 2 = 0.5 s. A speed near zero counts as 1, which avoids
    /// dividing by it.
    /// </summary>
    private float DurationOf(CompiledTransition t, CompiledState source)
    {
        var tr = t.Transition;
        if (tr.HasFixedDuration) return MathF.Max(tr.Duration, 0f);
        float speed = MathF.Abs(StateSpeed(source));
        float seconds = StateLength(source, out _) / (speed > 1e-4f ? speed : 1f);
        return MathF.Max(tr.Duration, 0f) * seconds;
    }

    private void Begin(int li, CompiledTransition t, bool frozen)
    {
        var L = layers[li];
        var cl = compiled!.Layers[li];
        ConsumeTriggers(t);
        // The source is whatever Current holds now, so Interrupt must promote the next state
        // before it calls this.
        float duration = DurationOf(t, cl.States[L.Current]);
        StartBlend(li, t.Destination, t.Transition.Offset, duration, t, frozen);
    }

    private void StartBlend(int li, int destination, double offset, float duration, CompiledTransition? t, bool frozen)
    {
        var L = layers[li];
        // Without a duration there is nothing to blend: the old state is left and the destination
        // becomes current at once, so Next never points at it. Exits are queued before the enter.
        if (duration <= 0f)
        {
            ExitState(li, L.Current, L.CurTime);
            if (L.Next >= 0) ExitState(li, L.Next, L.NextTime);
            L.Next = -1;
            L.Frozen = false;
            L.Transition = null;
            EnterCurrent(li, destination, offset);
            return;
        }
        L.Next = destination;
        L.NextTime = L.NextPrev = offset;
        L.NextFresh = true;
        L.NextEnteredAt = updateSerial;
        L.Transition = t;
        L.Elapsed = 0f;
        L.Duration = duration;
        L.Frozen = frozen;
        QueueBehaviour(BehaviourCall.Enter, li, destination, offset);
    }

    private void Interrupt(int li, CompiledTransition t, bool fromNext)
    {
        var L = layers[li];
        // The freeze comes first, while the layer's pose still belongs to the blend being cut. The
        // exit of Current must also be queued before PromoteNext overwrites its index and time.
        Freeze(li);
        if (fromNext)
        {
            // The destination becomes the state the new transition leaves from.
            ExitState(li, L.Current, L.CurTime);
            PromoteNext(L);
        }
        else
        {
            // The current state stays current and has not been left, so only the abandoned
            // destination gets an exit.
            ExitState(li, L.Next, L.NextTime);
        }
        L.Next = -1;
        Begin(li, t, frozen: true);
    }

    // The pose the layer shows now becomes the start of the next blend.
    private void Freeze(int li)
    {
        var L = layers[li];
        // Made at the first interruption and reused afterwards, so layers that are never
        // interrupted hold no snapshot.
        L.Snapshot ??= new PoseBuffer(binder!.BoneCount, binder.PropertyCount);
        L.Snapshot.CopyFrom(L.Pose);
    }

    private void CompleteTransition(int li)
    {
        var L = layers[li];
        ExitState(li, L.Current, L.CurTime);
        PromoteNext(L);
        L.Next = -1;
        L.Transition = null;
        L.Frozen = false;
    }

    /// <summary>
    /// The destination keeps its time and its entry serial, so it plays on without a jump and gets
    /// no second enter callback. Callers must still set Next to -1.
    /// </summary>
    private static void PromoteNext(LayerRuntime L)
    {
        L.Current = L.Next;
        L.CurTime = L.NextTime;
        L.CurPrev = L.NextPrev;
        L.CurFresh = L.NextFresh;
        L.CurEnteredAt = L.NextEnteredAt;
    }

    private void EnterCurrent(int li, int state, double time)
    {
        var L = layers[li];
        L.Current = state;
        L.CurTime = L.CurPrev = time;
        L.CurFresh = true;
        L.CurEnteredAt = updateSerial;
        QueueBehaviour(BehaviourCall.Enter, li, state, time);
    }

    private void ExitState(int li, int state, double time)
    {
        if (state >= 0) QueueBehaviour(BehaviourCall.Exit, li, state, time);
    }

    // ---- per-state callbacks ----

    private void QueueBehaviour(BehaviourCall kind, int li, int state, double time)
    {
        // States without callbacks cost no queue entry and no MakeInfo call.
        if (layers[li].Behaviours[state].Length == 0) return;
        if (behaviourQueueCount == behaviourQueue.Length) Array.Resize(ref behaviourQueue, behaviourQueue.Length * 2);
        behaviourQueue[behaviourQueueCount++] = new QueuedBehaviour { Kind = kind, Layer = li, State = state, Info = MakeInfo(li, state, time) };
    }

    /// <summary>
    /// A state entered in this update is left out, so it gets its enter callback now and its first
    /// update callback in a later update.
    /// </summary>
    private void QueueUpdates()
    {
        for (int li = 0; li < layers.Length; li++)
        {
            var L = layers[li];
            if (L.Current >= 0 && L.CurEnteredAt != updateSerial) QueueBehaviour(BehaviourCall.Update, li, L.Current, L.CurTime);
            if (L.Next >= 0 && L.NextEnteredAt != updateSerial) QueueBehaviour(BehaviourCall.Update, li, L.Next, L.NextTime);
        }
    }

    private void RunBehaviours()
    {
        // Callbacks may change parameters or play states; what they queue runs in this same pass.
        for (int i = 0; i < behaviourQueueCount; i++)
        {
            // The entry is copied because a callback may queue more and so replace the array. The
            // bounds checks on the next line cover a callback that binds a controller with fewer
            // layers or states.
            var q = behaviourQueue[i];
            var list = layers.Length > q.Layer && layers[q.Layer].Behaviours.Length > q.State ? layers[q.Layer].Behaviours[q.State] : Array.Empty<StateBehaviour>();
            for (int k = 0; k < list.Length; k++)
            {
                try
                {
                    switch (q.Kind)
                    {
                        case BehaviourCall.Enter: list[k].OnStateEnter(this, q.Info, q.Layer); break;
                        case BehaviourCall.Update: list[k].OnStateUpdate(this, q.Info, q.Layer); break;
                        default: list[k].OnStateExit(this, q.Info, q.Layer); break;
                    }
                }
                catch (CallbackException)
                {
                    throw;
                }
                catch (Exception e)
                {
                    Lifecycle.ReportCallbackException(this, list[k].GetType().Name, e);
                }
            }
        }
        behaviourQueueCount = 0;
    }

    /// <summary>The per-animator copy of a state callback of that type, or null.</summary>
    public T? GetBehaviour<T>() where T : StateBehaviour
    {
        EnsureBound();
        foreach (var L in layers)
            foreach (var list in L.Behaviours)
                foreach (var b in list)
                    if (b is T t) return t;
        return null;
    }

    /// <summary>All per-animator copies of state callbacks of that type.</summary>
    public void GetBehaviours<T>(List<T> results) where T : StateBehaviour
    {
        // Matches are appended; the list is not cleared first.
        EnsureBound();
        foreach (var L in layers)
            foreach (var list in L.Behaviours)
                foreach (var b in list)
                    if (b is T t) results.Add(t);
    }

    // ---- play and cross-fade ----

    /// <summary>
    /// Switches a layer to the state at once (layer -1: the first layer that has it). Without a time, a state
    /// that already plays goes on, any other starts from its beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(Hash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateId, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateId, layer, normalizedTime, null);

    /// <summary>As <see cref="Play(string, int, float)"/> with the start time in seconds.</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = float.NegativeInfinity)
    {
        if (!FindState(Hash(stateName), stateName, layer, out int li, out int si)) return;
        // Negative infinity stands for no time given and is passed on unchanged. Otherwise seconds
        // become plays: 1 s into a state that takes 2 s starts at 0.5.
        float t = float.IsNegativeInfinity(fixedTime) ? fixedTime : fixedTime / SecondsPerPlay(compiled!.Layers[li].States[si]);
        PlayAt(li, si, t);
    }

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (FindState(hash, name, layer, out int li, out int si)) PlayAt(li, si, normalizedTime);
    }

    private void PlayAt(int li, int si, float normalizedTime)
    {
        var L = layers[li];
        // Applies only outside a transition. During one, playing the current state without a time
        // leaves both states and enters it again from 0, as NaN or positive infinity also do
        // through the next line.
        if (float.IsNegativeInfinity(normalizedTime) && L.Current == si && L.Next < 0) return;
        double t = float.IsFinite(normalizedTime) ? normalizedTime : 0;
        if (L.Next >= 0) ExitState(li, L.Next, L.NextTime);
        if (L.Current >= 0) ExitState(li, L.Current, L.CurTime);
        L.Next = -1;
        L.Transition = null;
        L.Frozen = false;
        EnterCurrent(li, si, t);
    }

    /// <summary>Blends a layer into the state over a fraction of the current state's length, starting it at a
    /// normalised offset. A cross-fade during a transition blends on from the pose shown.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedOffset = 0f)
    {
        if (!FindState(Hash(stateName), stateName, layer, out int li, out int si)) return;
        var L = layers[li];
        // With no current state the 0 is never used as a duration, since CrossFadeAt then enters
        // the state directly.
        float seconds = L.Current >= 0 ? normalizedDuration * SecondsPerPlay(compiled!.Layers[li].States[L.Current]) : 0f;
        CrossFadeAt(li, si, seconds, normalizedOffset);
    }

    /// <summary>As <see cref="CrossFade"/> with the duration and offset in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedDuration, int layer = -1, float fixedOffset = 0f)
    {
        if (!FindState(Hash(stateName), stateName, layer, out int li, out int si)) return;
        float offset = fixedOffset / SecondsPerPlay(compiled!.Layers[li].States[si]);
        CrossFadeAt(li, si, fixedDuration, offset);
    }

    private void CrossFadeAt(int li, int si, float seconds, float offset)
    {
        var L = layers[li];
        if (L.Current < 0)
        {
            EnterCurrent(li, si, offset);
            return;
        }
        bool frozen = false;
        if (L.Next >= 0)
        {
            // A running blend is replaced, so the new one starts from the pose shown and not from
            // the current state alone. Next is cleared after its exit is queued, or StartBlend
            // could queue that exit again.
            Freeze(li);
            ExitState(li, L.Next, L.NextTime);
            L.Next = -1;
            frozen = true;
        }
        StartBlend(li, si, offset, seconds, null, frozen);
    }

    private float SecondsPerPlay(CompiledState s)
    {
        // Unlike DurationOf this also counts the animator's own Speed: a 2 s state at speed 2
        // under Speed 0.5 takes 2 s.
        float speed = MathF.Abs(StateSpeed(s) * Speed);
        return StateLength(s, out _) / (speed > 1e-4f ? speed : 1f);
    }

    private bool FindState(int hash, string? name, int layer, out int li, out int si)
    {
        // Both results stay -1 on failure. A negative layer searches from layer 0 upward and takes
        // the first match; a given layer is tested alone.
        li = si = -1;
        if (!EnsureBound())
        {
            WarnNoController();
            return false;
        }
        if (layer >= compiled!.Layers.Length)
        {
            if (FirstWarning(layer * 31 + 17)) Log.Warning($"Animator '{Name}': no layer {layer}");
            return false;
        }
        for (int l = layer < 0 ? 0 : layer; l < compiled.Layers.Length; l++)
        {
            int s = compiled.Layers[l].FindByHash(hash);
            if (s >= 0)
            {
                li = l;
                si = s;
                return true;
            }
            if (layer >= 0) break;
        }
        if (FirstWarning(hash ^ 0x5a5a5a5a)) Log.Warning($"Animator '{Name}': no state \"{name ?? NameOf(hash)}\"");
        return false;
    }

    /// <summary>
    /// Tests without logging a warning, and a negative layer is simply false here instead of
    /// meaning a search.
    /// </summary>
    public bool HasState(int layer, int stateId) =>
        EnsureBound() && layer >= 0 && layer < compiled!.Layers.Length && compiled.Layers[layer].FindByHash(stateId) >= 0;

    // ---- queries ----

    public int LayerCount => EnsureBound() ? compiled!.Layers.Length : 0;

    public string GetLayerName(int layer) => EnsureBound() && layer >= 0 && layer < compiled!.Layers.Length ? compiled.Layers[layer].Layer.Name : string.Empty;

    public int GetLayerIndex(string layerName)
    {
        if (!EnsureBound()) return -1;
        for (int i = 0; i < compiled!.Layers.Length; i++)
            if (compiled.Layers[i].Layer.Name == layerName) return i;
        return -1;
    }

    /// <summary>Weight of a layer over those below (layer 0 always counts fully).</summary>
    public float GetLayerWeight(int layer) => ValidLayer(layer) ? (layer == 0 ? 1f : layers[layer].Weight) : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (ValidLayer(layer)) layers[layer].Weight = GameMath.Clamp01(weight);
    }

    private bool ValidLayer(int layer)
    {
        if (!EnsureBound())
        {
            WarnNoController();
            return false;
        }
        if (layer >= 0 && layer < layers.Length) return true;
        // The key is the same as in FindState, so both share one warning for a given layer number.
        if (FirstWarning(layer * 31 + 17)) Log.Warning($"Animator '{Name}': no layer {layer}");
        return false;
    }

    private void EnsureStarted(int layer)
    {
        var L = layers[layer];
        if (L.Current < 0 && compiled!.Layers[layer].DefaultState >= 0)
        {
            // A query before the first update sees the default state; its enter callback runs with that update.
            EnterCurrent(layer, compiled.Layers[layer].DefaultState, 0);
            // QueueUpdates skips a state whose serial equals the running one, so the serial ahead
            // keeps an update callback from joining the enter callback already queued.
            L.CurEnteredAt = updateSerial + 1;
        }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        EnsureStarted(layer);
        var L = layers[layer];
        return L.Current < 0 ? default : MakeInfo(layer, L.Current, L.CurTime);
    }

    /// <summary>The state a running transition leads to; the empty snapshot when none runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        var L = layers[layer];
        return L.Next < 0 ? default : MakeInfo(layer, L.Next, L.NextTime);
    }

    public bool IsInTransition(int layer) => ValidLayer(layer) && layers[layer].Next >= 0;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer)
    {
        if (!ValidLayer(layer) || layers[layer].Next < 0) return default;
        var L = layers[layer];
        // A cross-fade call has no transition, so it reports null and not from any state, while
        // its blend and duration are real.
        return new AnimatorTransitionInfo(L.Transition?.Transition, L.Blend, L.Duration, L.Transition?.FromAnyState ?? false);
    }

    /// <summary>The clips the current state of a layer plays, with their shares; allocation-free into a list.</summary>
    public void GetCurrentAnimatorClipInfo(int layer, List<AnimatorClipInfo> results)
    {
        results.Clear();
        if (!ValidLayer(layer)) return;
        EnsureStarted(layer);
        if (layers[layer].Current >= 0) ClipInfo(compiled!.Layers[layer].States[layers[layer].Current], results);
    }

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        var list = new List<AnimatorClipInfo>();
        GetCurrentAnimatorClipInfo(layer, list);
        return list.ToArray();
    }

    public void GetNextAnimatorClipInfo(int layer, List<AnimatorClipInfo> results)
    {
        results.Clear();
        if (ValidLayer(layer) && layers[layer].Next >= 0) ClipInfo(compiled!.Layers[layer].States[layers[layer].Next], results);
    }

    /// <summary>Length in seconds of the clip with the largest share in the current state of a layer; 0 without one.</summary>
    public float GetCurrentClipLength(int layer)
    {
        if (!ValidLayer(layer)) return 0f;
        EnsureStarted(layer);
        var L = layers[layer];
        if (L.Current < 0) return 0f;
        var s = compiled!.Layers[layer].States[L.Current];
        // Called only for the dominant leaf. The result is the clip's own length, without time
        // scale or speed.
        StateLength(s, out int dominant);
        return dominant < 0 ? 0f : compiled.Clips[s.LeafClip[dominant]].Length;
    }

    private void ClipInfo(CompiledState s, List<AnimatorClipInfo> results)
    {
        // Appends the leaves that have weight; the callers clear the list first.
        Span<float> w = leafScratch.AsSpan(0, s.LeafCount);
        WeighLeaves(s, w);
        for (int k = 0; k < w.Length; k++)
            if (w[k] > 0f) results.Add(new AnimatorClipInfo(compiled!.Clips[s.LeafClip[k]], w[k]));
    }

    private AnimatorStateInfo MakeInfo(int li, int si, double time)
    {
        var s = compiled!.Layers[li].States[si];
        float speed = StateSpeed(s);
        // The reported length is in seconds as played, with both the state's speed and the
        // animator's Speed counted. Its sign is dropped, so a state played backwards still has a
        // positive length.
        float abs = MathF.Abs(speed * Speed);
        float length = StateLength(s, out _) / (abs > 1e-4f ? abs : 1f);
        return new AnimatorStateInfo(s.State, s.NameHash, s.FullPathHash, s.TagHash, (float)time, length, s.State.Speed,
            s.SpeedParameter >= 0 ? floats[s.SpeedParameter] : 1f, s.Loops);
    }
}
