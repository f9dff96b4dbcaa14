/*
 * Carries one animation tick from layer times to bones, events and object movement. Update guards
 * and binds, then Step runs the stages in a fixed order over the shared layer runtimes and
 * compiled controller. EvaluatePose samples each layer at its current time, while FireClipEvents
 * and MoveRoot work on the interval between its previous and current times. PoseDue can hold back
 * the pose and IK without stopping events or root motion. Callbacks, clip events and hooks run in
 * the middle of this and may destroy the object or change the controller, so the stages check the
 * binding again afterwards.
 */
using System.Numerics;

namespace Engine;

public sealed partial class Animator
{
    /// <summary>
    /// Belongs to the current controller's binding entry; Bind points it there, so it must not be
    /// read before EnsureBound has succeeded.
    /// </summary>
    private PoseBuffer result = null!;
    private bool updating;
    /// <summary>
    /// Component count at the last hook scan; Bind and Rebind set it to -1, which no real count
    /// equals, to force a new scan.
    /// </summary>
    private int hookComponentCount = -1;
    private readonly List<Component> moveHooks = new();
    private readonly List<Component> ikHooks = new();
    private EventDispatcher? eventTargets;

    /// <summary>
    /// Advances by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>): layers and transitions, state
    /// callbacks, the pose, clip events, root motion (the hook or the object), then the IK hooks and solve. The
    /// module calls it in the phase of <see cref="UpdateMode"/>; call it yourself to step a disabled animator.
    /// </summary>
    public void Update(float deltaTime)
    {
        // Callbacks and hooks run inside Step and could call Update again; a nested step would
        // advance the layers halfway through this one.
        if (updating)
        {
            if (FirstWarning(0x75706474)) Log.Warning($"Animator '{Name}': Update called from inside its own update");
            return;
        }
        if (!EnsureBound()) return;
        updating = true;
        try
        {
            // NaN or infinity would stay in the accumulated state times, so such a step counts as
            // zero.
            Step(float.IsFinite(deltaTime) ? deltaTime : 0f);
        }
        finally
        {
            // Must also run when a callback's exception escapes, or every later Update would be
            // refused.
            updating = false;
        }
    }

    private void Step(float deltaTime)
    {
        updateSerial++;
        // Speed scales only the layer times. MoveRoot gets the unscaled step, so at Speed 2 and a
        // 0.02 s step, 0.04 s of clip movement is divided by 0.02 s and Velocity doubles.
        float dt = deltaTime * Speed;
        for (int l = 0; l < layers.Length; l++) StepLayer(l, dt);
        QueueUpdates();
        RunBehaviours();
        // A callback may have swapped the controller or destroyed the object.
        if (IsDestroyed || !EnsureBound()) return;
        bool pose = PoseDue();
        if (pose)
        {
            EvaluatePose();
            binder!.Write(result);
        }
        // Comes before events and root motion because the scan also clears the event targets, and
        // MoveRoot walks the list it fills.
        RefreshHooks();
        FireClipEvents();
        if (IsDestroyed || !Bound) return;
        MoveRoot(deltaTime);
        if (IsDestroyed || !Bound) return;
        // IK bends the pose just written; over a pose kept from last frame it would bend it twice.
        if (pose) RunIK();
    }

    // Far from the camera every other frame keeps its pose; neighbours take turns, so the cost is spread.
    private bool PoseDue()
    {
        float far = ReducedRateDistance;
        // Adding the slot staggers the skipping: slot 4 writes its pose on even serials, slot 3 on
        // odd ones.
        if (far <= 0f || ((updateSerial + moduleSlot) & 1) == 0) return true;
        var cam = Camera.Main;
        return cam == null || Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) <= far * far;
    }

    // ---- pose ----

    private void EvaluatePose()
    {
        for (int l = 0; l < layers.Length; l++)
        {
            var L = layers[l];
            var cl = compiled!.Layers[l];
            var pose = L.Pose;
            pose.Clear();
            if (L.Next >= 0)
            {
                float blend = L.Blend;
                // A frozen transition fades out from the stored snapshot instead of sampling the
                // current state; either way the two weights add up to 1.
                if (L.Frozen && L.Snapshot != null) pose.AddPose(L.Snapshot, binder!, 1f - blend);
                else if (L.Current >= 0) AddState(pose, cl.States[L.Current], L.CurTime, 1f - blend);
                AddState(pose, cl.States[L.Next], L.NextTime, blend);
            }
            else if (L.Current >= 0)
            {
                AddState(pose, cl.States[L.Current], L.CurTime, 1f);
            }
            pose.Resolve(binder!);
        }
        if (layers.Length == 0)
        {
            result.Clear();
            result.FillRest(binder!);
            return;
        }
        // The first layer is the base and is copied whole, without reading its weight or mask;
        // later layers are laid over it in index order.
        result.CopyFrom(layers[0].Pose);
        result.FillRest(binder!);
        for (int l = 1; l < layers.Length; l++)
        {
            var L = layers[l];
            if (L.Weight <= 0f) continue;
            result.Overlay(L.Pose, binder!, L.Weight, compiled!.Layers[l].Layer.Blending == AnimatorLayerBlending.Additive, L.Mask);
        }
    }

    private void AddState(PoseBuffer pose, CompiledState s, double time, float weight)
    {
        int n = s.LeafCount;
        if (weight <= 0f || n == 0) return;
        // Up to 64 leaves fit on the stack; larger trees use the shared scratch from index
        // MaxLeaves on, which must therefore hold at least MaxLeaves + n floats.
        Span<float> w = n <= 64 ? stackalloc float[n] : leafScratch.AsSpan(compiled!.MaxLeaves, n);
        WeighLeaves(s, w);
        double t = time + CycleOffset(s);
        for (int k = 0; k < n; k++)
        {
            if (w[k] <= 0f) continue;
            int ci = s.LeafClip[k];
            var clip = compiled!.Clips[ci];
            pose.AddClip(clipBindings[ci], binder!, clip.LocalTime(t), weight * w[k]);
        }
    }

    // ---- events ----

    private void FireClipEvents()
    {
        for (int l = 0; l < layers.Length; l++)
        {
            var L = layers[l];
            // Read and clear first: an event may play another state, whose start must still fire next time.
            int cur = L.Current, next = L.Next;
            bool frozen = L.Frozen, curFresh = L.CurFresh, nextFresh = L.NextFresh;
            double cp = L.CurPrev, ct = L.CurTime, np = L.NextPrev, nt = L.NextTime;
            L.CurFresh = L.NextFresh = false;
            // The fresh flags are already cleared here, so a start passed while events are off or
            // the layer has no weight is not fired later.
            if (!FireEvents || (l > 0 && L.Weight <= 0f)) continue;
            var cl = compiled!.Layers[l];
            // While a frozen state fades out it is only a snapshot, so it fires nothing.
            if (cur >= 0 && !(frozen && next >= 0)) FireStateEvents(cl.States[cur], cp, ct, curFresh);
            // An event may have bound another controller, which leaves Bound true; the next index
            // read above would then belong to the old layer.
            if (!Bound || !ReferenceEquals(cl, compiled!.Layers[l])) return;
            if (next >= 0) FireStateEvents(cl.States[next], np, nt, nextFresh);
            if (!Bound) return;
        }
    }

    // In a blend tree only the leading clip fires, so a walk-run blend does not step twice.
    private void FireStateEvents(CompiledState s, double prev, double now, bool fresh)
    {
        if (s.LeafCount == 0) return;
        StateLength(s, out int dominant);
        if (dominant < 0) return;
        var clip = compiled!.Clips[s.LeafClip[dominant]];
        if (clip.Events.Count == 0) return;
        double off = CycleOffset(s);
        eventTargets ??= new EventDispatcher(this);
        // Both ends get the same cycle offset that AddState adds, so events match the sampled
        // pose.
        eventTargets.FirePassed(clip, prev + off, now + off, fresh);
    }

    // ---- root motion ----

    private void MoveRoot(float deltaTime)
    {
        Vector3 local = Vector3.Zero;
        float yaw = 0f;
        if (layers.Length > 0)
        {
            var L = layers[0];
            var cl = compiled!.Layers[0];
            if (L.Next >= 0)
            {
                float blend = L.Blend;
                // A frozen state adds no movement, so at blend 0.25 the root moves by just a
                // quarter of the next state's delta.
                if (!L.Frozen && L.Current >= 0) AddRoot(cl.States[L.Current], L.CurPrev, L.CurTime, 1f - blend, ref local, ref yaw);
                AddRoot(cl.States[L.Next], L.NextPrev, L.NextTime, blend, ref local, ref yaw);
            }
            else if (L.Current >= 0)
            {
                AddRoot(cl.States[L.Current], L.CurPrev, L.CurTime, 1f, ref local, ref yaw);
            }
        }
        var t = Transform;
        Quaternion rot = t.Rotation;
        Vector3 pos = t.Position;
        // Clip movement is in the object's space and is turned by the rotation held before this
        // step's yaw.
        DeltaPosition = Vector3.Transform(local, rot);
        DeltaRotation = yaw != 0f ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * GameMath.Deg2Rad) : Quaternion.Identity;
        RootPosition = pos + DeltaPosition;
        // The yaw stands on the left, so it turns about world up after the object's own rotation.
        RootRotation = DeltaRotation * rot;
        Velocity = deltaTime > 0f ? DeltaPosition / deltaTime : Vector3.Zero;
        AngularVelocity = deltaTime > 0f ? new Vector3(0f, yaw * GameMath.Deg2Rad / deltaTime, 0f) : Vector3.Zero;

        bool handled = false;
        for (int i = 0; i < moveHooks.Count; i++)
        {
            var c = moveHooks[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            // Set before the call: an enabled hook takes over root motion even if it throws.
            handled = true;
            try
            {
                c.CallAnimatorMove();
            }
            catch (CallbackException)
            {
                // Passed on unchanged to end the update, whereas other exceptions are reported and
                // the remaining hooks still run.
                throw;
            }
            catch (Exception e)
            {
                Lifecycle.ReportCallbackException(c, "OnAnimatorMove", e);
            }
        }
        if (!handled && ApplyRootMotion && (local != Vector3.Zero || yaw != 0f)) t.SetPositionAndRotation(RootPosition, RootRotation);
    }

    private void AddRoot(CompiledState s, double prev, double now, float weight, ref Vector3 local, ref float yaw)
    {
        int n = s.LeafCount;
        // Equal times mean the state did not advance, so there is no movement to add.
        if (weight <= 0f || n == 0 || prev == now) return;
        Span<float> w = n <= 64 ? stackalloc float[n] : leafScratch.AsSpan(compiled!.MaxLeaves, n);
        WeighLeaves(s, w);
        double off = CycleOffset(s);
        for (int k = 0; k < n; k++)
        {
            if (w[k] <= 0f) continue;
            var clip = compiled!.Clips[s.LeafClip[k]];
            if (!clip.HasRootMotion) continue;
            clip.RootDelta(prev + off, now + off, out var p, out float y);
            // State weight 0.5 and leaf weight 0.6 let 0.3 of the clip's delta through: 0.1 m
            // becomes 0.03 m.
            local += p * (weight * w[k]);
            yaw += y * weight * w[k];
        }
    }

    // The object's components that take root motion or set IK goals, found again when the component list changes.
    private void RefreshHooks()
    {
        var comps = SceneObject.Components;
        if (comps.Count == hookComponentCount) return;
        hookComponentCount = comps.Count;
        moveHooks.Clear();
        ikHooks.Clear();
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c == this) continue;
            var h = AnimationHooks.Of(c.GetType());
            if (h.Move) moveHooks.Add(c);
            if (h.IK) ikHooks.Add(c);
        }
        eventTargets?.Clear();
    }
}
