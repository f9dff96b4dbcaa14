using Engine;

/// <summary>
/// Keeps the audio source on its object at the player's volume setting: the sound volume (or the in-game
/// volume, silent while paused, when <see cref="IsInGameSound"/>) × <see cref="VolumeEffect"/>, and also
/// × the music volume for a music player. A music player takes a new music volume at its creation and at
/// the next sound event; it does not follow the music channel by itself.
/// </summary>
public class BaseSoundController : Component
{
    /// <summary>This source's share of the volume, 0..1.</summary>
    public float VolumeEffect = 1f;

    /// <summary>Follows the in-game channel (silent while play is paused) rather than the plain sound channel.</summary>
    public bool IsInGameSound;

    /// <summary>Also scaled by the music volume.</summary>
    public bool IsMusicPlayer;

    private AudioSource? source;

    /// <summary>The source this controller drives, once created (null on an object without one).</summary>
    public AudioSource? Source => source;

    protected override void OnCreate()
    {
        source = GetComponent<AudioSource>();
        if (source == null) return;
        if (SoundManager.instance is not { } sounds) return;
        float volume = sounds.GetSoundValue() * VolumeEffect;
        if (IsMusicPlayer) volume *= sounds.GetMusicValue();
        source.Volume = volume;
        if (IsInGameSound) sounds.GameSoundChanged += OnVolumeChanged;
        else sounds.SoundChanged += OnVolumeChanged;
    }

    private void OnVolumeChanged(float value)
    {
        if (IsDestroyed || source == null || source.IsDestroyed) return;
        float volume = VolumeEffect * value;
        if (IsMusicPlayer) volume *= SoundManager.instance?.GetMusicValue() ?? 1f;
        source.Volume = volume;
    }
}
