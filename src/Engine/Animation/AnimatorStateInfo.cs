namespace Engine;

/// <summary>
/// A snapshot of a state of a layer. <see cref="NormalizedTime"/> counts plays: 2.25 is a quarter into the third.
/// The default value (from a layer that is not in a transition, asked for its next state) has no name.
/// </summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, int shortNameHash, int fullPathHash, int tagHash, float normalizedTime,
        float length, float speed, float speedMultiplier, bool loop)
    {
        State = state;
        ShortNameHash = shortNameHash;
        FullPathHash = fullPathHash;
        TagHash = tagHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
        Loop = loop;
    }

    /// <summary>The state asset, or null for the empty snapshot.</summary>
    public AnimatorState? State { get; }

    public string Name => State?.Name ?? string.Empty;

    /// <summary>Hash of the state's name.</summary>
    public int ShortNameHash { get; }

    /// <summary>Hash of "layer name.state name".</summary>
    public int FullPathHash { get; }

    public int TagHash { get; }

    public float NormalizedTime { get; }

    /// <summary>Finished plays (the whole part of the normalised time).</summary>
    public int LoopCount => NormalizedTime >= 0f ? (int)NormalizedTime : 0;

    /// <summary>Seconds one play takes at the state's current speed.</summary>
    public float Length { get; }

    /// <summary>The state's own speed setting.</summary>
    public float Speed { get; }

    /// <summary>The value of the state's speed parameter (1 without one).</summary>
    public float SpeedMultiplier { get; }

    public bool Loop { get; }

    /// <summary>True for the state's name or for "layer name.state name".</summary>
    public bool IsName(string name)
    {
        if (State == null) return false;
        int h = Animator.Hash(name);
        return h == ShortNameHash || h == FullPathHash;
    }

    public bool IsTag(string tag) => State != null && Animator.Hash(tag) == TagHash;

    public override string ToString() => State == null ? "(none)" : $"{State.Name} @{NormalizedTime:0.###}";
}

/// <summary>A running transition of a layer.</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(StateTransition? transition, float normalizedTime, float duration, bool anyState)
    {
        Transition = transition;
        NormalizedTime = normalizedTime;
        Duration = duration;
        AnyState = anyState;
    }

    /// <summary>The transition asset, or null when the layer is not crossing (or crosses by a cross-fade call).</summary>
    public StateTransition? Transition { get; }

    /// <summary>How far the blend is, 0 to 1.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds the blend takes.</summary>
    public float Duration { get; }

    public bool AnyState { get; }
}

/// <summary>A clip a layer plays and its share of the layer's pose.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);
