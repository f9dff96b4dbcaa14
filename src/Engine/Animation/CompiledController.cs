/*
 * Turns a controller's names, motions and destinations into array indices, so that whoever plays
 * it need not search by name. The controller constructor fills the parameter table, then builds
 * each layer; a layer builds its states, which flatten their motions into leaves, and only then
 * resolves transitions, which need the finished state array. During this work the layers, states
 * and trees call back into the controller to look up parameter slots and to add clips to the
 * shared clip table. An index of -1 means "none" throughout. Afterwards only tree weighing runs
 * repeatedly, with current parameter values.
 */
namespace Engine;

/// <summary>
/// The structure of a controller resolved to indices once, shared by all animators that play it: parameter
/// slots, the clip table, and per state its transitions, conditions and the flat list of clips its motion
/// plays. Settings are still read from the asset objects, so they may change live.
/// </summary>
internal sealed class CompiledController
{
    public readonly AnimatorController Source;
    /// <summary>
    /// Copied from the source at construction, so it stays put when the source's version moves on.
    /// </summary>
    public readonly int Version;
    public readonly AnimatorParameter[] Parameters;
    public readonly Dictionary<int, int> ParameterByHash = new();
    public readonly List<AnimationClip> Clips = new();
    /// <summary>
    /// Compares clips by reference: two distinct clip objects get two slots even if they would
    /// count as equal.
    /// </summary>
    public readonly Dictionary<AnimationClip, int> ClipIndex = new(ReferenceEqualityComparer.Instance);
    public readonly CompiledLayer[] Layers;
    /// <summary>
    /// Largest leaf count of any state in any layer, but at least 1.
    /// </summary>
    public readonly int MaxLeaves;

    public CompiledController(AnimatorController source)
    {
        Source = source;
        Version = source.Version;
        Parameters = new AnimatorParameter[source.Parameters.Count];
        for (int i = 0; i < Parameters.Length; i++)
        {
            Parameters[i] = source.Parameters[i];
            // When two parameters share a name hash, the later one wins the lookup.
            ParameterByHash[Parameters[i].NameHash] = i;
        }
        // Must follow the parameter loop: building a layer looks up parameters by hash and would
        // find none before it.
        Layers = new CompiledLayer[source.Layers.Count];
        int maxLeaves = 1;
        for (int l = 0; l < Layers.Length; l++)
        {
            Layers[l] = new CompiledLayer(this, source.Layers[l]);
            foreach (var s in Layers[l].States) maxLeaves = Math.Max(maxLeaves, s.LeafCount);
        }
        MaxLeaves = maxLeaves;
    }

    /// <summary>
    /// Finds a parameter's slot, or -1. An empty name gives -1 silently, since it means no
    /// parameter is set; an unknown name or a wrong type also logs a warning naming the place given
    /// in "where". A null type accepts a parameter of any type.
    /// </summary>
    public int Parameter(string? name, AnimatorParameterType? type, string where)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        if (!ParameterByHash.TryGetValue(Animator.StringToHash(name), out int i))
        {
            Log.Warning($"AnimatorController '{Source.Name}': {where} uses the unknown parameter \"{name}\"");
            return -1;
        }
        if (type != null && Parameters[i].Type != type)
        {
            Log.Warning($"AnimatorController '{Source.Name}': {where} expects \"{name}\" to be a {type}");
            return -1;
        }
        return i;
    }

    /// <summary>
    /// Returns the clip's index in Clips, appending it on first sight, so states that use the same
    /// clip share one slot.
    /// </summary>
    public int ClipSlot(AnimationClip clip)
    {
        if (ClipIndex.TryGetValue(clip, out int i)) return i;
        i = Clips.Count;
        Clips.Add(clip);
        ClipIndex[clip] = i;
        return i;
    }
}

internal sealed class CompiledLayer
{
    public readonly AnimatorLayer Layer;
    public readonly CompiledState[] States;
    public readonly int DefaultState;
    public readonly CompiledTransition[] AnyState;
    public readonly int NameHash;

    public CompiledLayer(CompiledController c, AnimatorLayer layer)
    {
        Layer = layer;
        NameHash = Animator.StringToHash(layer.Name);
        var machine = layer.StateMachine;
        States = new CompiledState[machine.States.Count];
        for (int i = 0; i < States.Length; i++) States[i] = new CompiledState(c, layer, machine.States[i], i);
        // Set before any transition is resolved, because exit transitions lead to this index; -1
        // when the machine has no default state.
        DefaultState = machine.DefaultState != null ? IndexOf(machine.DefaultState) : -1;
        // A second pass, since a transition may point to a state later in the list, which the
        // first pass had not built yet.
        foreach (var s in States) s.ResolveTransitions(c, this);
        AnyState = CompiledTransition.Resolve(c, this, machine.AnyStateTransitions, "any state", true);
    }

    public int IndexOf(AnimatorState? state)
    {
        if (state == null) return -1;
        for (int i = 0; i < States.Length; i++)
            if (States[i].State == state) return i;
        return -1;
    }

    /// <summary>
    /// Accepts the hash of either the bare state name or "layer.state"; the first state that
    /// matches either one wins, else -1.
    /// </summary>
    public int FindByHash(int hash)
    {
        for (int i = 0; i < States.Length; i++)
            if (States[i].NameHash == hash || States[i].FullPathHash == hash) return i;
        return -1;
    }
}

internal sealed class CompiledState
{
    public readonly AnimatorState State;
    public readonly int Index;
    public readonly int NameHash, FullPathHash, TagHash;
    public readonly int SpeedParameter, CycleOffsetParameter;
    public CompiledTransition[] Transitions = Array.Empty<CompiledTransition>();

    // The motion, flattened: each leaf a clip with its time scale; trees weigh the leaves.
    public readonly CompiledTree? Tree;
    /// <summary>
    /// Slots in the controller's clip table, parallel to LeafTimeScale. A clip used twice in a tree
    /// appears as two leaves with the same slot, each weighed separately.
    /// </summary>
    public readonly int[] LeafClip;
    public readonly float[] LeafTimeScale;
    public readonly bool Loops;

    public int LeafCount => LeafClip.Length;

    public CompiledState(CompiledController c, AnimatorLayer layer, AnimatorState state, int index)
    {
        State = state;
        Index = index;
        NameHash = Animator.StringToHash(state.Name);
        FullPathHash = Animator.StringToHash(layer.Name + "." + state.Name);
        TagHash = Animator.StringToHash(state.Tag ?? string.Empty);
        string where = $"state '{state.Name}'";
        SpeedParameter = c.Parameter(state.SpeedParameter, AnimatorParameterType.Float, where);
        CycleOffsetParameter = c.Parameter(state.CycleOffsetParameter, AnimatorParameterType.Float, where);
        var clips = new List<int>();
        var scales = new List<float>();
        if (state.Motion is AnimationClip clip)
        {
            clips.Add(c.ClipSlot(clip));
            scales.Add(1f);
        }
        else if (state.Motion is BlendTree tree)
        {
            Tree = new CompiledTree(c, tree, clips, scales, 1f, where, 0);
        }
        LeafClip = clips.ToArray();
        LeafTimeScale = scales.ToArray();
        // True only if every leaf clip loops; a state without clips does not loop.
        bool loops = LeafClip.Length > 0;
        foreach (int ci in LeafClip) loops &= c.Clips[ci].IsLooping;
        Loops = loops;
    }

    public void ResolveTransitions(CompiledController c, CompiledLayer layer) =>
        Transitions = CompiledTransition.Resolve(c, layer, State.Transitions, $"state '{State.Name}'", false);
}

internal sealed class CompiledTree
{
    /// <summary>
    /// The state's own tree has depth 0 and one at depth 16 may still hold clips, but a tree nested
    /// inside that throws. This ends the recursion when a tree contains itself.
    /// </summary>
    private const int MaxDepth = 16;

    public readonly BlendTree Tree;
    public readonly int ParameterX, ParameterY;
    public readonly int[] DirectParameters;

    // Per child: a leaf index, or (when Sub is set) a nested tree.
    public readonly int[] ChildLeaf;
    public readonly CompiledTree?[] ChildTree;

    /// <summary>
    /// Appends its clips to the state's shared lists depth first, so leaf indices count across the
    /// whole state and not per tree.
    /// </summary>
    public CompiledTree(CompiledController c, BlendTree tree, List<int> leaves, List<float> scales, float scale, string where, int depth)
    {
        Tree = tree;
        string at = $"{where}, tree '{tree.Name}'";
        bool direct = tree.Type == BlendTreeType.Direct;
        ParameterX = direct ? -1 : c.Parameter(tree.ParameterX, AnimatorParameterType.Float, at);
        bool twoD = tree.Type is BlendTreeType.SimpleDirectional2D or BlendTreeType.FreeformDirectional2D or BlendTreeType.FreeformCartesian2D;
        ParameterY = twoD ? c.Parameter(tree.ParameterY, AnimatorParameterType.Float, at) : -1;
        int n = tree.Children.Count;
        DirectParameters = new int[n];
        ChildLeaf = new int[n];
        ChildTree = new CompiledTree?[n];
        for (int i = 0; i < n; i++)
        {
            var child = tree.Children[i];
            DirectParameters[i] = direct ? c.Parameter(child.DirectParameter, AnimatorParameterType.Float, at) : -1;
            // Time scales multiply down the nesting: a clip at 0.5 inside a tree at 2 ends up at
            // 1. Zero and negative scales become 0.0001, which keeps the product above zero at
            // ordinary depths.
            float s = scale * (child.TimeScale > 1e-4f ? child.TimeScale : 1e-4f);
            // Stays -1 for a nested tree and for a child without a motion; the latter has no
            // subtree either, so its weight is dropped.
            ChildLeaf[i] = -1;
            if (child.Motion is AnimationClip clip)
            {
                ChildLeaf[i] = leaves.Count;
                leaves.Add(c.ClipSlot(clip));
                scales.Add(s);
            }
            else if (child.Motion is BlendTree sub)
            {
                if (depth >= MaxDepth) throw new InvalidOperationException($"{at}: blend trees nest too deep (a tree inside itself?)");
                ChildTree[i] = new CompiledTree(c, sub, leaves, scales, s, where, depth + 1);
            }
        }
    }

    /// <summary>Adds each leaf's share of <paramref name="weight"/> to <paramref name="leafWeights"/>.</summary>
    public void Weigh(float[] floats, Span<float> leafWeights, float weight)
    {
        // Adds to leafWeights without clearing it, so the caller must start from zeros and give
        // room for all the state's leaves. The floats array is indexed by parameter slot.
        int n = ChildLeaf.Length;
        if (n == 0) return;
        // Up to 32 children use the stack; larger trees allocate an array on each call.
        Span<float> w = n <= 32 ? stackalloc float[n] : new float[n];
        if (Tree.Type == BlendTreeType.Direct)
        {
            // Direct weights are floored at 0 but not normalised, so their sum may exceed 1.
            for (int i = 0; i < n; i++) w[i] = DirectParameters[i] >= 0 ? MathF.Max(floats[DirectParameters[i]], 0f) : 0f;
        }
        else
        {
            float x = ParameterX >= 0 ? floats[ParameterX] : 0f;
            float y = ParameterY >= 0 ? floats[ParameterY] : 0f;
            Tree.ComputeWeights(x, y, w);
        }
        for (int i = 0; i < n; i++)
        {
            // Shares multiply on the way down: with weight 1, a subtree at 0.4 holding a clip at
            // 0.5 adds 0.2 to that leaf.
            float wi = w[i] * weight;
            if (wi <= 0f) continue;
            if (ChildLeaf[i] >= 0) leafWeights[ChildLeaf[i]] += wi;
            else ChildTree[i]?.Weigh(floats, leafWeights, wi);
        }
    }
}

internal struct CompiledCondition
{
    public ConditionMode Mode;
    public int Parameter;
    public AnimatorParameterType Type;
    public TransitionCondition Source;
}

internal sealed class CompiledTransition
{
    public readonly StateTransition Transition;
    public readonly int Destination;
    public readonly CompiledCondition[] Conditions;
    /// <summary>
    /// Position in the source list, so 0 is the first transition.
    /// </summary>
    public readonly int Priority;
    public readonly bool FromAnyState;
    /// <summary>
    /// False when the destination or any condition's parameter could not be resolved. Such
    /// transitions stay in the array, which keeps its indices in step with the source list.
    /// </summary>
    public readonly bool Valid;

    private CompiledTransition(StateTransition t, int destination, CompiledCondition[] conditions, int priority, bool fromAny, bool valid)
    {
        Transition = t;
        Destination = destination;
        Conditions = conditions;
        Priority = priority;
        FromAnyState = fromAny;
        Valid = valid;
    }

    public static CompiledTransition[] Resolve(CompiledController c, CompiledLayer layer, List<StateTransition> list, string where, bool fromAny)
    {
        var result = new CompiledTransition[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            bool valid = true;
            // An exit goes to the layer's default state and ignores its own destination.
            int dest = t.IsExit ? layer.DefaultState : layer.IndexOf(t.Destination);
            if (dest < 0)
            {
                Log.Warning($"AnimatorController '{c.Source.Name}': a transition of {where} leads to a state outside layer '{layer.Layer.Name}'");
                valid = false;
            }
            var conds = new CompiledCondition[t.Conditions.Count];
            for (int k = 0; k < conds.Length; k++)
            {
                var tc = t.Conditions[k];
                int p = c.Parameter(tc.Parameter, null, $"a transition of {where}");
                // The type comes from the controller's parameter; Float is only a filler when
                // there is none, and the transition is then invalid anyway.
                conds[k] = new CompiledCondition { Mode = tc.Mode, Parameter = p, Type = p >= 0 ? c.Parameters[p].Type : AnimatorParameterType.Float, Source = tc };
                // A condition on an unknown parameter can never hold.
                if (p < 0) valid = false;
            }
            result[i] = new CompiledTransition(t, dest, conds, i, fromAny, valid);
        }
        return result;
    }
}
