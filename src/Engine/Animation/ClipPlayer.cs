namespace Engine;

/// <summary>One clip of a <see cref="ClipPlayer"/> with its own time, speed and weight.</summary>
public sealed class ClipState
{
    internal ClipState(AnimationClip clip, string name)
    {
        Clip = clip;
        Name = name;
        WrapMode = clip.WrapMode;
    }

    public AnimationClip Clip { get; }
    public string Name { get; }

    /// <summary>Seconds played (keeps counting past the end on a looping clip).</summary>
    public float Time { get; set; }

    public float NormalizedTime
    {
        get => Time / Clip.Length;
        set => Time = value * Clip.Length;
    }

    public float Length => Clip.Length;
    public float Speed { get; set; } = 1f;

    /// <summary>Share of the pose, 0 to 1; fades move it.</summary>
    public float Weight { get; set; }

    public bool Enabled { get; set; }

    /// <summary>How the clip ends: Once stops at the end (and goes back to the start), ClampForever holds the last
    /// pose, Loop and PingPong repeat.</summary>
    public WrapMode WrapMode { get; set; }

    internal float TargetWeight;
    internal float FadeRate;
    internal bool Fresh;
    internal ClipBinding? Binding;

    internal double Normalized(float time) => WrapMode is WrapMode.Loop or WrapMode.PingPong ? time / Clip.Length : Math.Clamp(time / Clip.Length, 0, 1);
}

/// <summary>
/// Plays loose clips on the bones below its object without a state machine: one clip at a time, optionally
/// cross-faded, each with its own speed and wrap mode; events fire as with an <see cref="Animator"/>. Bones the
/// playing clips do not animate are left alone. Advances in the phase of <see cref="UpdateMode"/>.
/// </summary>
public sealed class ClipPlayer : Component, IAnimated
{
    /// <summary>The clip <see cref="Play()"/> plays and that starts when the object goes live.</summary>
    public AnimationClip? Clip;

    /// <summary>Further clips, reachable by their names.</summary>
    public List<AnimationClip> Clips = new();

    public bool PlayAutomatically = true;
    public bool FireEvents = true;

    private readonly List<ClipState> states = new();
    private PoseBinder? binder;
    private PoseBuffer? pose;
    private readonly List<AnimationClip> boundClips = new();
    private EventDispatcher? events;
    private int boundClipCount = -1;
    private int moduleSlot = -1;

    public AnimatorUpdateMode UpdateMode { get; set; }

    int IAnimatedSlot.Slot
    {
        get => moduleSlot;
        set => moduleSlot = value;
    }

    void IAnimated.Advance(float deltaTime) => Advance(deltaTime);

    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < states.Count; i++)
                if (states[i].Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => Find(name)?.Enabled ?? false;

    /// <summary>The state of a clip by name, or null.</summary>
    public ClipState? this[string name] => Find(name);

    public int ClipCount
    {
        get
        {
            EnsureStates();
            return states.Count;
        }
    }

    protected override void OnEnable() => AnimationModule.Current?.Add(this);

    // Before the first step, so whoever made the player has set its clips; a clip played by then wins.
    protected override void OnStart()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying) Play();
    }

    protected override void OnDisable() => AnimationModule.Current?.Remove(this);

    protected override void OnDestroyed() => AnimationModule.Current?.Remove(this);

    public void AddClip(AnimationClip clip, string? name = null)
    {
        EnsureStates();
        name ??= clip.Name;
        if (Find(name) != null) return;
        Clips.Add(clip);
        states.Add(new ClipState(clip, name));
        boundClipCount = -1;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>Plays the named clip alone, from its start unless it already plays; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var s = Find(name);
        if (s == null)
        {
            Log.Warning($"ClipPlayer '{Name}': no clip \"{name}\"");
            return false;
        }
        for (int i = 0; i < states.Count; i++)
        {
            var o = states[i];
            if (o == s) continue;
            o.Enabled = false;
            o.Weight = o.TargetWeight = 0f;
            o.Time = 0f;
        }
        if (!s.Enabled)
        {
            s.Time = 0f;
            s.Fresh = true;
        }
        s.Enabled = true;
        s.Weight = s.TargetWeight = 1f;
        s.FadeRate = 0f;
        return true;
    }

    /// <summary>Fades the named clip in over <paramref name="fadeLength"/> seconds and every other one out.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = Find(name);
        if (s == null)
        {
            Log.Warning($"ClipPlayer '{Name}': no clip \"{name}\"");
            return false;
        }
        if (fadeLength <= 0f) return Play(name);
        float rate = 1f / fadeLength;
        for (int i = 0; i < states.Count; i++)
        {
            var o = states[i];
            o.TargetWeight = o == s ? 1f : 0f;
            o.FadeRate = rate;
        }
        if (!s.Enabled)
        {
            s.Enabled = true;
            s.Time = 0f;
            s.Weight = 0f;
            s.Fresh = true;
        }
        return true;
    }

    public void Stop()
    {
        for (int i = 0; i < states.Count; i++) StopState(states[i]);
    }

    public void Stop(string name)
    {
        var s = Find(name);
        if (s != null) StopState(s);
    }

    private static void StopState(ClipState s)
    {
        s.Enabled = false;
        s.Weight = s.TargetWeight = 0f;
        s.Time = 0f;
    }

    /// <summary>Writes the pose of the playing clips at their current times, without advancing.</summary>
    public void Sample() => Advance(0f, sampleOnly: true);

    private ClipState? Find(string name)
    {
        EnsureStates();
        for (int i = 0; i < states.Count; i++)
            if (states[i].Name == name) return states[i];
        return null;
    }

    private void EnsureStates()
    {
        // Clips set as fields (also by a copy of a template) become states on first use.
        if (Clip != null && !HasState(Clip)) states.Add(new ClipState(Clip, Clip.Name));
        for (int i = 0; i < Clips.Count; i++)
            if (Clips[i] != null && !HasState(Clips[i])) states.Add(new ClipState(Clips[i], Clips[i].Name));
    }

    private bool HasState(AnimationClip clip)
    {
        for (int i = 0; i < states.Count; i++)
            if (ReferenceEquals(states[i].Clip, clip)) return true;
        return false;
    }

    private void Bind()
    {
        binder ??= new PoseBinder();
        boundClips.Clear();
        for (int i = 0; i < states.Count; i++) boundClips.Add(states[i].Clip);
        var bindings = binder.Bind(Transform, boundClips, this, "ClipPlayer", Name);
        for (int i = 0; i < states.Count; i++) states[i].Binding = bindings[i];
        // The same clips on the same bones: the binder handed back the same set, and the pose still fits it.
        if (pose == null || pose.BoneCount != binder.BoneCount || pose.Property.Length != binder.PropertyCount) pose = new PoseBuffer(binder.BoneCount, binder.PropertyCount);
        boundClipCount = states.Count;
    }

    private void Advance(float deltaTime, bool sampleOnly = false)
    {
        if (states.Count != boundClipCount) Bind();
        var p = pose!;
        p.Clear();
        bool any = false;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled) continue;
            float prev = s.Time;
            if (!sampleOnly)
            {
                s.Time += deltaTime * s.Speed;
                if (s.FadeRate > 0f) s.Weight = GameMath.MoveTowards(s.Weight, s.TargetWeight, s.FadeRate * MathF.Abs(deltaTime));
            }
            bool ended = !sampleOnly && s.WrapMode == WrapMode.Once && (s.Speed >= 0f ? s.Time >= s.Length : s.Time <= 0f);
            if (ended) s.Time = s.Speed >= 0f ? s.Length : 0f;
            if (s.Weight > 0f)
            {
                p.AddClip(s.Binding!, binder!, s.Clip.LocalTime(s.Normalized(s.Time)), s.Weight);
                any = true;
            }
            if (!sampleOnly && FireEvents)
            {
                events ??= new EventDispatcher(this);
                events.FirePassed(s.Clip, s.Normalized(prev), s.Normalized(s.Time), s.Fresh);
            }
            s.Fresh = false;
            if (ended || (s.FadeRate > 0f && s.TargetWeight <= 0f && s.Weight <= 0f)) StopState(s);
            if (IsDestroyed) return;
        }
        if (!any) return;
        p.Resolve(binder!);
        binder!.WriteCovered(p);
    }
}
