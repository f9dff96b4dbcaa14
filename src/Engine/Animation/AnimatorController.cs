namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named value of a controller that states, trees and transitions read.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type)
    {
        Name = name;
        Type = type;
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

public enum ConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If,

    /// <summary>Bool false.</summary>
    IfNot,

    /// <summary>Float or int above the threshold.</summary>
    Greater,

    /// <summary>Float or int below the threshold.</summary>
    Less,

    /// <summary>Int equal to the threshold.</summary>
    Equals,

    /// <summary>Int not equal to the threshold.</summary>
    NotEqual,
}

/// <summary>One test of a transition.</summary>
public sealed class TransitionCondition
{
    public TransitionCondition(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    public string Parameter { get; set; }
    public ConditionMode Mode { get; set; }
    public float Threshold { get; set; }
}

/// <summary>Which transitions may cut into a running transition.</summary>
public enum InterruptionSource { None, Source, Destination, SourceThenDestination, DestinationThenSource }

/// <summary>
/// A move from one state to another (or to the exit, which goes back to the default state). It is taken when all
/// conditions hold and, with <see cref="HasExitTime"/>, once the source has played to <see cref="ExitTime"/>.
/// Triggers it tests are consumed when it is taken. Settings are read live; the list of conditions is read when the
/// controller is bound.
/// </summary>
public sealed class StateTransition
{
    internal StateTransition(AnimatorState? destination, bool isExit)
    {
        Destination = destination;
        IsExit = isExit;
    }

    public AnimatorState? Destination { get; }

    /// <summary>Goes to the exit: the state machine's default state.</summary>
    public bool IsExit { get; }

    public List<TransitionCondition> Conditions { get; } = new();

    public bool HasExitTime { get; set; }

    /// <summary>
    /// Normalised time of the source. On a looping source below 1 it is met once in every play, when playback
    /// passes it (conditions must hold then, or the next play is awaited); 1 or more is met once, when passed.
    /// On a source that does not loop it is met from that time on.
    /// </summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Duration is in seconds; otherwise a fraction of the source state's length.</summary>
    public bool HasFixedDuration { get; set; } = true;

    public float Duration { get; set; } = 0.25f;

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }

    public InterruptionSource InterruptionSource { get; set; }

    /// <summary>With a source interruption, only transitions listed before this one may cut in.</summary>
    public bool OrderedInterruption { get; set; } = true;

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public StateTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    public StateTransition If(string parameter) => When(parameter, ConditionMode.If);
    public StateTransition IfNot(string parameter) => When(parameter, ConditionMode.IfNot);
    public StateTransition Greater(string parameter, float threshold) => When(parameter, ConditionMode.Greater, threshold);
    public StateTransition Less(string parameter, float threshold) => When(parameter, ConditionMode.Less, threshold);
    public StateTransition Equal(string parameter, int value) => When(parameter, ConditionMode.Equals, value);
    public StateTransition NotEqual(string parameter, int value) => When(parameter, ConditionMode.NotEqual, value);

    public StateTransition WithExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public StateTransition WithDuration(float seconds)
    {
        HasFixedDuration = true;
        Duration = seconds;
        return this;
    }

    public StateTransition WithRelativeDuration(float fractionOfSource)
    {
        HasFixedDuration = false;
        Duration = fractionOfSource;
        return this;
    }

    public StateTransition WithOffset(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    public StateTransition Interruptible(InterruptionSource source, bool ordered = true)
    {
        InterruptionSource = source;
        OrderedInterruption = ordered;
        return this;
    }
}

/// <summary>A state of a layer: plays a motion at a speed and leaves through its transitions.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(AnimatorStateMachine machine, string name, Motion? motion)
    {
        Machine = machine;
        Name = name;
        Motion = motion;
    }

    public AnimatorStateMachine Machine { get; }
    public string Name { get; }
    public Motion? Motion { get; set; }

    /// <summary>Tested by <see cref="AnimatorStateInfo.IsTag"/>.</summary>
    public string Tag { get; set; } = string.Empty;

    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter the speed is multiplied by, or null.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>Normalised offset added to the time the motion is sampled at.</summary>
    public float CycleOffset { get; set; }

    /// <summary>A float parameter used as the cycle offset instead, or null.</summary>
    public string? CycleOffsetParameter { get; set; }

    public List<StateTransition> Transitions { get; } = new();

    /// <summary>Templates of the per-state callbacks; each animator gets its own copies.</summary>
    public List<StateBehaviour> Behaviours { get; } = new();

    public StateTransition AddTransition(AnimatorState destination)
    {
        var t = new StateTransition(destination, false);
        Transitions.Add(t);
        Machine.Changed();
        return t;
    }

    public StateTransition AddExitTransition()
    {
        var t = new StateTransition(null, true);
        Transitions.Add(t);
        Machine.Changed();
        return t;
    }

    public T AddBehaviour<T>() where T : StateBehaviour, new()
    {
        var b = new T();
        Behaviours.Add(b);
        Machine.Changed();
        return b;
    }

    public AnimatorState AddBehaviour(StateBehaviour behaviour)
    {
        Behaviours.Add(behaviour);
        Machine.Changed();
        return this;
    }

    public override string ToString() => $"AnimatorState({Name})";
}

/// <summary>The states of one layer, the default state and the transitions from any state.</summary>
public sealed class AnimatorStateMachine
{
    private readonly List<AnimatorState> states = new();
    private AnimatorState? defaultState;

    internal AnimatorStateMachine(AnimatorController? controller) => Controller = controller;

    public AnimatorController? Controller { get; }

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Where the layer starts and where exit transitions lead; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0] : null);
        set
        {
            defaultState = value;
            Changed();
        }
    }

    /// <summary>Checked before the current state's own transitions, also while a transition runs.</summary>
    public List<StateTransition> AnyStateTransitions { get; } = new();

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        if (FindState(name) != null) throw new ArgumentException($"state '{name}' already exists", nameof(name));
        var s = new AnimatorState(this, name, motion);
        states.Add(s);
        Changed();
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].Name == name) return states[i];
        return null;
    }

    public StateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new StateTransition(destination, false);
        AnyStateTransitions.Add(t);
        Changed();
        return t;
    }

    internal void Changed() => Controller?.NotifyChanged();
}

public enum AnimatorLayerBlending
{
    /// <summary>The layer's pose replaces the layers below, by its weight, on the bones it animates.</summary>
    Override,

    /// <summary>The layer's difference from the rest pose is added on top of the layers below.</summary>
    Additive,
}

/// <summary>Bones a layer may move, by name (with or without everything below them).</summary>
public sealed class BoneMask
{
    private readonly List<(string Name, bool WithChildren)> entries = new();

    public IReadOnlyList<(string Name, bool WithChildren)> Entries => entries;

    public BoneMask Include(string boneName, bool withChildren = true)
    {
        entries.Add((boneName, withChildren));
        return this;
    }

    internal bool Covers(Transform bone, Transform root)
    {
        for (var t = bone; t != null && t != root.Parent; t = t.Parent)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                if (entries[i].Name != t.Name) continue;
                if (t == bone || entries[i].WithChildren) return true;
            }
            if (t == root) break;
        }
        return false;
    }
}

/// <summary>One layer of a controller: its own state machine blended over the layers below.</summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(AnimatorController controller, string name)
    {
        Name = name;
        StateMachine = new AnimatorStateMachine(controller);
    }

    public string Name { get; }
    public AnimatorStateMachine StateMachine { get; }

    /// <summary>Start weight of the layer (layer 0 always counts fully).</summary>
    public float DefaultWeight { get; set; } = 1f;

    public AnimatorLayerBlending Blending { get; set; }

    /// <summary>Bones the layer may move; null means all.</summary>
    public BoneMask? Mask { get; set; }

    /// <summary>Whether the IK hooks run for this layer.</summary>
    public bool IKPass { get; set; }
}

/// <summary>
/// An animation state machine asset: parameters and layers of states. Made by code (the Add methods) or loaded
/// from JSON (<see cref="AnimationJson"/>), and shared by every animator that plays it. Structural changes
/// (parameters, layers, states, transitions, behaviours) made through these methods rebind the animators that
/// play it at their next update; settings of existing states, transitions and trees are read live.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorLayer> layers = new();
    private CompiledController? compiled;

    public AnimatorController(string name) => Name = name;

    public string Name { get; set; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorLayer> Layers => layers;

    /// <summary>Bumped by every structural change.</summary>
    public int Version { get; private set; }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        if (FindParameter(name) != null) throw new ArgumentException($"parameter '{name}' already exists", nameof(name));
        var p = new AnimatorParameter(name, type);
        parameters.Add(p);
        NotifyChanged();
        return p;
    }

    public AnimatorParameter AddFloat(string name, float defaultValue = 0f)
    {
        var p = AddParameter(name, AnimatorParameterType.Float);
        p.DefaultFloat = defaultValue;
        return p;
    }

    public AnimatorParameter AddInt(string name, int defaultValue = 0)
    {
        var p = AddParameter(name, AnimatorParameterType.Int);
        p.DefaultInt = defaultValue;
        return p;
    }

    public AnimatorParameter AddBool(string name, bool defaultValue = false)
    {
        var p = AddParameter(name, AnimatorParameterType.Bool);
        p.DefaultBool = defaultValue;
        return p;
    }

    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public AnimatorParameter? FindParameter(string name)
    {
        for (int i = 0; i < parameters.Count; i++)
            if (parameters[i].Name == name) return parameters[i];
        return null;
    }

    public AnimatorLayer AddLayer(string name)
    {
        var l = new AnimatorLayer(this, name);
        layers.Add(l);
        NotifyChanged();
        return l;
    }

    public AnimatorLayer? FindLayer(string name)
    {
        for (int i = 0; i < layers.Count; i++)
            if (layers[i].Name == name) return layers[i];
        return null;
    }

    /// <summary>Every clip any state of any layer plays (each once).</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => Compile().Clips;

    /// <summary>Tells the animators playing this controller to bind again (after edits they cannot see, such as
    /// children added to a blend tree).</summary>
    public void NotifyChanged()
    {
        Version++;
        compiled = null;
    }

    internal CompiledController Compile() => compiled ??= new CompiledController(this);

    public override string ToString() => $"AnimatorController({Name})";
}
