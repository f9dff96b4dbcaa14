using System.Numerics;

namespace Engine;

/// <summary>
/// Plays clips from its object: one main clip (<see cref="Play"/>, looping or not, with a seekable time) plus
/// any number of overlapping one-shots (<see cref="PlayOneShot"/>), 2D or 3D (<see cref="SpatialBlend"/>).
/// Playback follows real time: sources keep playing at time scale 0 (pause play by lowering volumes or
/// with <see cref="AudioListener.Pause"/>). Time advances once per frame, in the audio step after the
/// late-frame callbacks, by the frame's real length × <see cref="Pitch"/>; with no audio device, or headless,
/// everything runs the same, silently. Switching the source off or destroying it stops it.
/// </summary>
public sealed class AudioSource : Component
{
    [Serialized] private AudioClip? clip;
    [Serialized] private float volume = 1f;
    [Serialized] private float pitch = 1f;
    [Serialized] private float spatialBlend;
    [Serialized] private float minDistance = 1f;
    [Serialized] private float maxDistance = 500f;
    [Serialized] private float panStereo;
    [Serialized] private AudioRolloff rolloff = AudioRolloff.Logarithmic;
    [Serialized] private bool loop;
    [Serialized] private bool mute;
    [Serialized] private bool playOnEnable;
    [Serialized] private bool ignoreListenerPause;

    // Playback state, owned by this source and the audio module.
    internal PlayState State;
    internal bool Paused;
    internal double Position;
    internal double Delay;
    internal int ModuleIndex = -1;
    internal float GainLeft, GainRight;
    internal VoiceRamp Ramp;
    internal int ActiveOneShots;
    internal bool HoldOneShots;
    private float effectiveVolume;
    private float effectivePan;
    private bool warnedNotLive;

    internal enum PlayState : byte { Stopped, Scheduled, Playing }

    /// <summary>Highest pitch a source may have.</summary>
    public const float MaxPitch = 4f;

    /// <summary>The main clip. Setting another clip stops the main playback and rewinds to 0 (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            StopMain();
        }
    }

    /// <summary>Level 0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Clamp01(value);
    }

    /// <summary>Playback speed 0..<see cref="MaxPitch"/>: 2 plays twice as fast and an octave higher; 0 holds still.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch);
    }

    /// <summary>Whether the main clip starts over at its end instead of stopping.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>Silences the source without stopping it: time goes on.</summary>
    public bool Mute
    {
        get => mute;
        set => mute = value;
    }

    /// <summary>0 plays flat (2D: no distance or direction), 1 fully from the object's position (3D); between blends the two.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Clamp01(value);
    }

    /// <summary>Metres within which a 3D sound plays at full level.</summary>
    public float MinDistance
    {
        get => minDistance;
        set
        {
            minDistance = float.IsNaN(value) ? 1f : MathF.Max(0.01f, value);
            if (maxDistance < minDistance) maxDistance = minDistance;
        }
    }

    /// <summary>Metres where a 3D sound reaches its lowest level (silence under the linear roll-off). At least <see cref="MinDistance"/>.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsNaN(value) ? minDistance : MathF.Max(minDistance, value);
    }

    public AudioRolloff Rolloff
    {
        get => rolloff;
        set => rolloff = value;
    }

    /// <summary>Stereo position -1 (left) .. 1 (right) of the 2D part of the sound.</summary>
    public float PanStereo
    {
        get => panStereo;
        set => panStereo = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>When set, the source plays its clip each time it goes live: on creation and whenever it is switched on again (for example taken from a pool).</summary>
    public bool PlayOnEnable
    {
        get => playOnEnable;
        set => playOnEnable = value;
    }

    /// <summary>When set, the source keeps playing through <see cref="AudioListener.Pause"/> (menu sounds).</summary>
    public bool IgnoreListenerPause
    {
        get => ignoreListenerPause;
        set => ignoreListenerPause = value;
    }

    /// <summary>True from <see cref="Play"/> (or a delayed play) until the main clip ends or is stopped; false while paused. One-shots do not count.</summary>
    public bool IsPlaying => State != PlayState.Stopped && !Paused;

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => State != PlayState.Stopped && Paused;

    /// <summary>Position of the main clip in seconds. Setting it seeks (also before <see cref="Play"/>, which then starts there); clamped into the clip.</summary>
    public float Time
    {
        get => clip == null ? 0f : (float)(Position / clip.Frequency);
        set
        {
            if (clip == null || float.IsNaN(value)) return;
            Seek(value * (double)clip.Frequency);
        }
    }

    /// <summary>Position of the main clip in sample frames; setting it seeks as <see cref="Time"/> does.</summary>
    public long TimeSamples
    {
        get => (long)Position;
        set
        {
            if (clip == null) return;
            Seek(value);
        }
    }

    /// <summary>
    /// The level the source was heard at in the last audio step: volume × distance attenuation blended by
    /// <see cref="SpatialBlend"/> × <see cref="AudioListener.Volume"/>; 0 when muted or held by the listener pause.
    /// </summary>
    public float EffectiveVolume => effectiveVolume;

    /// <summary>The stereo position -1..1 the source was heard at in the last audio step (2D pan and 3D direction blended).</summary>
    public float EffectivePan => effectivePan;

    /// <summary>Starts the main clip from the beginning, or from the seek position when it was stopped. Nothing without a clip.</summary>
    public void Play() => Start(0.0);

    /// <summary>As <see cref="Play"/>, after <paramref name="delay"/> seconds of real time; <see cref="IsPlaying"/> is true during the wait.</summary>
    public void PlayDelayed(float delay) => Start(float.IsNaN(delay) ? 0.0 : Math.Max(0.0, delay));

    /// <summary>As <see cref="Play"/>, when the audio clock (<see cref="AudioListener.AudioTime"/>) reaches <paramref name="audioTime"/>.</summary>
    public void PlayScheduled(double audioTime) => Start(Math.Max(0.0, audioTime - AudioListener.AudioTime));

    /// <summary>Stops the main clip and every one-shot, and rewinds to 0.</summary>
    public void Stop()
    {
        StopMain();
        AudioModule.Current?.StopOneShots(this);
    }

    /// <summary>Holds the main clip and the one-shots where they are; <see cref="UnPause"/> resumes them.</summary>
    public void Pause()
    {
        if (State != PlayState.Stopped) Paused = true;
        HoldOneShots = true;
    }

    public void UnPause()
    {
        Paused = false;
        HoldOneShots = false;
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> once over whatever else plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>,
    /// with the source's pitch and position. It does not change <see cref="Clip"/> or <see cref="IsPlaying"/>.
    /// Voices come from a fixed pool: when it is full, the oldest one-shot gives way.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Log.Warning($"{this}: PlayOneShot without a clip");
            return;
        }
        if (!CanPlay()) return;
        AudioModule.Current?.AddOneShot(this, oneShot, float.IsNaN(volumeScale) ? 0f : MathF.Max(0f, volumeScale));
    }

    /// <summary>
    /// Plays a clip once at a point through a new 3D source object that destroys itself after the clip's length
    /// (game time). Meant for rare sounds; frequent ones belong on pooled sources.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var o = new SceneObject("One shot audio");
        o.Transform.Position = position;
        var source = o.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.Clip = clip;
        source.Play();
        SceneObject.Destroy(o, clip.Length + 0.1f);
        return source;
    }

    protected override void OnEnable()
    {
        AudioModule.Current?.AddSource(this);
        if (playOnEnable && clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        AudioModule.Current?.RemoveSource(this);
    }

    internal void SetHeard(float level, float pan)
    {
        effectiveVolume = level;
        effectivePan = pan;
    }

    private void Start(double delay)
    {
        if (clip == null || !CanPlay()) return;
        // A source that is stopped starts where it was sought to; one that plays or is paused starts over.
        if (State != PlayState.Stopped) Position = 0;
        State = delay > 0 ? PlayState.Scheduled : PlayState.Playing;
        Delay = delay;
        Paused = false;
        HoldOneShots = false;
        Ramp = default;
    }

    /// <summary>The main clip reached its end.</summary>
    internal void Finish() => StopMain();

    private void StopMain()
    {
        State = PlayState.Stopped;
        Paused = false;
        Position = 0;
        Delay = 0;
    }

    private void Seek(double frame)
    {
        long last = clip!.Samples - 1;
        Position = Math.Clamp(frame, 0.0, last);
        // A jump would click against the old ramp.
        Ramp = default;
    }

    private bool CanPlay()
    {
        if (!IsDestroyed && Enabled && SceneObject.ActiveInHierarchy) return true;
        if (!warnedNotLive)
        {
            warnedNotLive = true;
            Log.Warning($"{this}: cannot play while switched off or destroyed");
        }
        return false;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
