using System.Numerics;

namespace Engine;

/// <summary>
/// Runs all sound: keeps the live sources and listeners, advances every playing clip once per frame in the
/// step after the late-frame callbacks (by the frame's real length × pitch, so playback goes on at time scale
/// 0), keeps the pool of one-shot voices, and, when an audio device is open, mixes the loudest voices
/// (attenuated and panned from the listener) into the output. Headless, or with no device, the same state
/// advances the same way and nothing is mixed. Per-frame work allocates nothing.
/// </summary>
public sealed partial class AudioModule : EngineModule
{
    /// <summary>Sample rate of the mix, in hertz.</summary>
    public const int OutputRate = 44100;

    /// <summary>Most one-shots that play at once; a further one takes the place of the oldest.</summary>
    public const int MaxOneShots = 64;

    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private readonly OneShotVoice[] oneShots = new OneShotVoice[MaxOneShots];
    private int oneShotCount;
    private long oneShotSerial;
    private bool warnedListeners;
    private IAudioOutput? output;

    public AudioModule()
    {
        Current = this;
    }

    /// <summary>The module of the running host.</summary>
    public static AudioModule? Current { get; private set; }

    /// <summary>Whether sound reaches a device (false headless or without one).</summary>
    public bool HasOutput => output != null;

    /// <summary>Most voices mixed at once; quieter ones beyond it keep time silently. At least 1.</summary>
    public int MaxAudibleVoices
    {
        get => maxAudibleVoices;
        set => maxAudibleVoices = Math.Max(1, value);
    }

    private int maxAudibleVoices = 32;

    /// <summary>One-shots playing now.</summary>
    public int OneShotCount => oneShotCount;

    /// <summary>Sources that are switched on (playing or not).</summary>
    public int SourceCount => sources.Count;

    internal AudioListener? ActiveListener => listeners.Count > 0 ? listeners[0] : null;

    protected internal override void Start(GameHost host)
    {
        Current = this;
        if (!host.HasGraphics)
        {
            Log.Info("Audio: headless, sounds run silent");
            return;
        }
        output = RaylibAudioOutput.TryOpen(out string reason);
        if (output == null) Log.Info($"Audio: {reason}; sounds run silent");
    }

    protected internal override void AfterLateFrame(float deltaTime) => Step(Time.UnscaledDeltaTime);

    protected internal override void Reset()
    {
        sources.Clear();
        listeners.Clear();
        Array.Clear(oneShots);
        oneShotCount = 0;
        warnedListeners = false;
        renderCarry = 0;
        output?.Clear();
    }

    protected internal override void Shutdown()
    {
        output?.Dispose();
        output = null;
        if (Current == this) Current = null;
    }

    /// <summary>Sends the mix to <paramref name="target"/> instead of the device (tests listen through this).</summary>
    internal void UseOutput(IAudioOutput? target)
    {
        if (!ReferenceEquals(output, target)) output?.Dispose();
        output = target;
        renderCarry = 0;
    }

    // ---- registry ----

    internal void AddSource(AudioSource s)
    {
        if (s.ModuleIndex >= 0) return;
        s.ModuleIndex = sources.Count;
        sources.Add(s);
    }

    internal void RemoveSource(AudioSource s)
    {
        int i = s.ModuleIndex;
        if (i < 0 || i >= sources.Count || sources[i] != s) return;
        int last = sources.Count - 1;
        sources[i] = sources[last];
        sources[i].ModuleIndex = i;
        sources.RemoveAt(last);
        s.ModuleIndex = -1;
    }

    internal void AddListener(AudioListener l)
    {
        if (listeners.Contains(l)) return;
        listeners.Add(l);
        if (listeners.Count > 1 && !warnedListeners)
        {
            warnedListeners = true;
            Log.Warning($"More than one audio listener is on; sounds are heard from '{listeners[0].Name}'");
        }
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    // ---- one-shots ----

    internal void AddOneShot(AudioSource owner, AudioClip clip, float scale)
    {
        int slot = oneShotCount;
        if (slot == MaxOneShots)
        {
            slot = 0;
            for (int i = 1; i < oneShotCount; i++)
                if (oneShots[i].Serial < oneShots[slot].Serial) slot = i;
            oneShots[slot].Owner.ActiveOneShots--;
        }
        else oneShotCount++;
        oneShots[slot] = new OneShotVoice { Owner = owner, Clip = clip, Scale = scale, Serial = ++oneShotSerial };
        owner.ActiveOneShots++;
    }

    internal void StopOneShots(AudioSource owner)
    {
        if (owner.ActiveOneShots == 0) return;
        for (int i = oneShotCount - 1; i >= 0; i--)
            if (oneShots[i].Owner == owner) RemoveOneShotAt(i);
        owner.ActiveOneShots = 0;
    }

    private void RemoveOneShotAt(int i)
    {
        oneShots[i].Owner.ActiveOneShots--;
        oneShots[i] = oneShots[--oneShotCount];
        oneShots[oneShotCount] = default;
    }

    // ---- the audio step ----

    /// <summary>Advances every playing sound by <paramref name="dt"/> seconds of real time and mixes the frame.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f)) dt = 0f;
        AudioListener.AudioTime += dt;
        ReadListener();
        int frames = BeginMix(dt);
        bool listenerPaused = AudioListener.Pause;
        candidateCount = 0;

        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            bool mainOn = s.State != AudioSource.PlayState.Stopped && s.Clip != null;
            if (!mainOn && s.ActiveOneShots == 0) continue;
            if (!s.IsActiveAndEnabled) continue;
            bool held = listenerPaused && !s.IgnoreListenerPause;
            UpdateGains(s, held);
            if (held || !mainOn || s.Paused) continue;
            AddCandidate(i, false, MathF.Max(s.GainLeft, s.GainRight), s.Ramp);
        }
        for (int i = 0; i < oneShotCount; i++)
        {
            ref var v = ref oneShots[i];
            var owner = v.Owner;
            if (owner.HoldOneShots || !owner.IsActiveAndEnabled) continue;
            if (listenerPaused && !owner.IgnoreListenerPause) continue;
            AddCandidate(i, true, MathF.Max(owner.GainLeft, owner.GainRight) * v.Scale, v.Ramp);
        }

        SelectAudible(frames);
        for (int k = 0; k < candidateCount; k++)
        {
            ref var c = ref candidates[k];
            bool audible = c.Audible;
            if (c.OneShot) StepOneShot(ref oneShots[c.Index], dt, audible, frames);
            else StepMain(sources[c.Index], dt, audible, frames);
        }
        for (int i = oneShotCount - 1; i >= 0; i--)
            if (oneShots[i].Ended) RemoveOneShotAt(i);
        EndMix(frames);
    }

    private Vector3 listenerPosition;
    private Quaternion listenerInverse = Quaternion.Identity;

    private void ReadListener()
    {
        var l = ActiveListener;
        if (l != null && l.IsActiveAndEnabled)
        {
            l.ReadPose(out listenerPosition, out var rotation);
            listenerInverse = Quaternion.Inverse(rotation);
        }
        else
        {
            listenerPosition = Vector3.Zero;
            listenerInverse = Quaternion.Identity;
        }
    }

    private void UpdateGains(AudioSource s, bool held)
    {
        float level = s.Mute || held ? 0f : s.Volume;
        float pan = s.PanStereo;
        float blend = s.SpatialBlend;
        if (blend > 0f)
        {
            var p = s.Transform.Position;
            var toSource = p - listenerPosition;
            float distance = toSource.Length();
            float attenuation = AudioSpatial.Attenuation(distance, s.MinDistance, s.MaxDistance, s.Rolloff);
            level *= 1f + (attenuation - 1f) * blend;
            float pan3D = 0f;
            if (distance > 1e-5f) pan3D = Math.Clamp(Vector3.Transform(toSource, listenerInverse).X / distance, -1f, 1f);
            pan += (pan3D - pan) * blend;
        }
        level *= AudioListener.Volume;
        AudioSpatial.PanGains(pan, out float left, out float right);
        s.GainLeft = level * left;
        s.GainRight = level * right;
        s.SetHeard(level, pan);
    }

    private void StepMain(AudioSource s, float dt, bool audible, int frames)
    {
        var clip = s.Clip!;
        double remaining = dt;
        int offset = 0;
        if (s.State == AudioSource.PlayState.Scheduled)
        {
            if (s.Delay > remaining)
            {
                s.Delay -= remaining;
                return;
            }
            remaining -= s.Delay;
            offset = (int)(s.Delay * OutputRate);
            s.Delay = 0;
            s.State = AudioSource.PlayState.Playing;
        }
        double step = s.Pitch * (double)clip.Frequency / OutputRate;
        if (audible) Render(clip, s.Position, step, s.Loop, offset, frames, s.GainLeft, s.GainRight, ref s.Ramp);
        else s.Ramp = VoiceRamp.Silent;
        s.Position += remaining * s.Pitch * clip.Frequency;
        if (s.Position < clip.Samples) return;
        if (s.Loop) s.Position %= clip.Samples;
        else s.Finish();
    }

    private void StepOneShot(ref OneShotVoice v, float dt, bool audible, int frames)
    {
        var owner = v.Owner;
        double step = owner.Pitch * (double)v.Clip.Frequency / OutputRate;
        if (audible) Render(v.Clip, v.Position, step, false, 0, frames, owner.GainLeft * v.Scale, owner.GainRight * v.Scale, ref v.Ramp);
        else v.Ramp = VoiceRamp.Silent;
        v.Position += dt * owner.Pitch * (double)v.Clip.Frequency;
        if (v.Position >= v.Clip.Samples) v.Ended = true;
    }
}

/// <summary>One playing one-shot: its clip and position, and the source it plays through.</summary>
internal struct OneShotVoice
{
    public AudioSource Owner;
    public AudioClip Clip;
    public double Position;
    public float Scale;
    public long Serial;
    public bool Ended;
    public VoiceRamp Ramp;
}

/// <summary>
/// The channel gains a voice was last mixed with, so the next frame glides from them instead of jumping
/// (a jump in gain clicks). A voice that was silent glides up from 0; a fresh one starts at its gain.
/// </summary>
internal struct VoiceRamp
{
    public float Left, Right;
    public bool Known;

    public static VoiceRamp Silent => new() { Known = true };
}
