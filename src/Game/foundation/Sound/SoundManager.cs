using Engine;
using Game.GlobalComponent;

/// <summary>
/// The game's two volume settings, sound (effects) and music, each 0..1, kept in the save profile and
/// announced to listeners on every change. A third channel, the in-game sound, carries the sound volume
/// but reads 0 while play is paused. One plain object per run, made on first use of <see cref="instance"/>;
/// it survives scene loads (the platform reset drops it between tests). Main thread only.
/// <para>Nothing removes listeners in normal play: a listener whose component (or scene object) has been
/// destroyed is skipped and dropped when its event is raised.</para>
/// </summary>
public sealed class SoundManager
{
    /// <summary>The volume channels.</summary>
    public enum SoundType
    {
        Sound = 0,
        Music = 1,
        GameSound = 2,
    }

    /// <summary>Receives the new value of a channel, 0..1.</summary>
    public delegate void ValueChanged(float value);

    private readonly ListenerChain<ValueChanged> soundChanged = new();
    private readonly ListenerChain<ValueChanged> gameSoundChanged = new();
    private readonly ListenerChain<ValueChanged> musicChanged = new();
    private bool _gameSoundMuted;
    private float _soundValue;
    private float _musicValue;

    private SoundManager()
    {
        _soundValue = Stored(BaseProfile.SoundVolume, "SoundVolume");
        _musicValue = Stored(BaseProfile.MusicVolume, "MusicVolume");
    }

    /// <summary>The single object (it lives for the run once a scene builder made it), or null before.</summary>
    public static SoundManager? instance => Singleton<SoundManager>.Current;

    /// <summary>The settings, made (reading both volumes from the save profile) by the first scene builder that needs them.</summary>
    public static SoundManager Ensure()
    {
        if (Singleton<SoundManager>.Current is { } current) return current;
        var made = new SoundManager();
        Singleton<SoundManager>.Register(made, SingletonRule.FirstWins);
        return made;
    }

    /// <summary>Raised with the new sound volume.</summary>
    public event ValueChanged SoundChanged
    {
        add => soundChanged.Add(value);
        remove => soundChanged.Remove(value);
    }

    /// <summary>Raised with the new in-game volume: the sound volume, or 0 while play is paused.</summary>
    public event ValueChanged GameSoundChanged
    {
        add => gameSoundChanged.Add(value);
        remove => gameSoundChanged.Remove(value);
    }

    /// <summary>Raised with the new music volume.</summary>
    public event ValueChanged MusicChanged
    {
        add => musicChanged.Add(value);
        remove => musicChanged.Remove(value);
    }

    /// <summary>Mutes (true, while paused) or restores the in-game channel, re-announcing the sound volume to every listener.</summary>
    public bool GameSoundMuted
    {
        set
        {
            _gameSoundMuted = value;
            SetSoundValue(_soundValue);
        }
    }

    /// <summary>
    /// Sets the sound volume (clamped to 0..1): raises <see cref="SoundChanged"/> with it and
    /// <see cref="GameSoundChanged"/> with it (0 while muted), then stores it here and in the save profile.
    /// Listeners run before the store, so <see cref="GetSoundValue"/> still reads the old value inside them.
    /// </summary>
    public void SetSoundValue(float value)
    {
        value = Clamp01(value);
        Raise(soundChanged, value);
        Raise(gameSoundChanged, _gameSoundMuted ? 0f : value);
        _soundValue = value;
        BaseProfile.SoundVolume = value;
    }

    /// <summary>Sets the music volume (clamped to 0..1): raises <see cref="MusicChanged"/>, then stores it here and in the save profile.</summary>
    public void SetMusicValue(float value)
    {
        value = Clamp01(value);
        Raise(musicChanged, value);
        _musicValue = value;
        BaseProfile.MusicVolume = value;
    }

    public float GetSoundValue() => _soundValue;

    public float GetMusicValue() => _musicValue;

    /// <summary>The music volume for <see cref="SoundType.Music"/>, else the sound volume (the in-game channel included).</summary>
    public float GetValueByType(SoundType type) => type == SoundType.Music ? _musicValue : _soundValue;

    public void SetValueByType(float value, SoundType type)
    {
        if (type == SoundType.Music) SetMusicValue(value);
        else SetSoundValue(value);
    }

    /// <summary>Adds the listener to the channel's event; an unknown channel adds nothing.</summary>
    public void AddValueChangeByType(SoundType type, ValueChanged listener)
    {
        switch (type)
        {
            case SoundType.Sound:
                SoundChanged += listener;
                break;
            case SoundType.Music:
                MusicChanged += listener;
                break;
            case SoundType.GameSound:
                GameSoundChanged += listener;
                break;
        }
    }

    private static void Raise(ListenerChain<ValueChanged> chain, float value)
    {
        int n = chain.BeginRaise();
        try
        {
            for (int i = 0; i < n; i++) chain.Live(i)?.Invoke(value);
        }
        finally
        {
            chain.EndRaise();
        }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    // A stored volume out of range (a hand-edited or damaged save) is brought back into range.
    private static float Stored(float v, string key)
    {
        if (v >= 0f && v <= 1f) return v;
        float fixedValue = float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
        Log.Warning($"Stored {key} {v} is out of range; using {fixedValue}");
        return fixedValue;
    }
}
