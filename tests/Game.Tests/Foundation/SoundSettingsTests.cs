/*
 * Checks the volume settings: their defaults, their storage in the save profile, and how changes
 * reach listeners and audio sources. The manager has a sound and a music value, and the in-game
 * channel reads the sound value, or zero while muted. A setter calls the listeners first and
 * stores the value afterwards, so a listener that asks the manager still gets the old one. Tests
 * that need a stored volume write it to the profile before the first call to Ensure.
 */
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Xunit;

namespace Game.Tests.Foundation;

/// <summary>Records every value it hears, and what the settings read while it hears it.</summary>
public sealed class VolumeProbe : Component
{
    public readonly List<(float Value, float StoredDuring)> Heard = new();

    /// <summary>
    /// Pairs the announced value with the one the manager returns at that moment, which exposes the
    /// order of announcing and storing.
    /// </summary>
    public void Hear(float value) => Heard.Add((value, SoundManager.Ensure().GetSoundValue()));
}

public sealed class SoundSettingsTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_fresh_install_plays_at_full_volume_and_the_in_game_channel_reads_the_sound_volume()
    {
        var sounds = SoundManager.Ensure();
        Assert.Equal(1f, sounds.GetSoundValue());
        Assert.Equal(1f, sounds.GetMusicValue());
        sounds.SetSoundValue(0.4f);
        sounds.SetMusicValue(0.7f);
        Assert.Equal(0.4f, sounds.GetValueByType(SoundManager.SoundType.GameSound));
        Assert.Equal(0.4f, sounds.GetValueByType(SoundManager.SoundType.Sound));
        Assert.Equal(0.7f, sounds.GetValueByType(SoundManager.SoundType.Music));
    }

    [Fact]
    public void Volumes_are_read_from_the_save_profile_and_every_change_is_stored_and_survives_a_progress_reset()
    {
        // Written before the manager is first asked for, since it takes its values from the
        // profile.
        BaseProfile.SoundVolume = 0.25f;
        BaseProfile.MusicVolume = 0.5f;
        var sounds = SoundManager.Ensure();
        Assert.Equal(0.25f, sounds.GetSoundValue(), 5);
        Assert.Equal(0.5f, sounds.GetMusicValue(), 5);

        sounds.SetValueByType(0.75f, SoundManager.SoundType.Sound);
        sounds.SetValueByType(0.125f, SoundManager.SoundType.Music);
        // The stored text carries the type name, and the two volumes differ in it: sound is kept
        // as a double, music as a float.
        Assert.Contains("System.Double", Preferences.GetString("v1_3_SoundVolume"));
        Assert.Contains("System.Single", Preferences.GetString("v1_3_MusicVolume"));
        // Clears the progress but leaves system settings, the volumes among them, in place.
        BaseProfile.ClearBaseProfileWithoutSystemSettings();
        Assert.Equal(0.75f, BaseProfile.SoundVolume, 5);
        Assert.Equal(0.125f, BaseProfile.MusicVolume, 5);
    }

    [Fact]
    public void A_damaged_stored_volume_is_brought_into_range_with_a_warning()
    {
        BaseProfile.SoundVolume = 7f;
        Assert.Equal(1f, SoundManager.Ensure().GetSoundValue());
        Assert.True(fx.Logs.Contains("Stored SoundVolume 7 is out of range; using 1", LogLevel.Warning));
    }

    [Fact]
    public void Pausing_silences_only_the_in_game_channel_and_listeners_hear_before_the_value_is_stored()
    {
        var sounds = SoundManager.Ensure();
        sounds.SetSoundValue(0.6f);
        var plain = new SceneObject("Plain").AddComponent<VolumeProbe>();
        var inGame = new SceneObject("InGame").AddComponent<VolumeProbe>();
        var music = new SceneObject("Music").AddComponent<VolumeProbe>();
        sounds.AddValueChangeByType(SoundManager.SoundType.Sound, plain.Hear);
        sounds.AddValueChangeByType(SoundManager.SoundType.GameSound, inGame.Hear);
        sounds.AddValueChangeByType(SoundManager.SoundType.Music, music.Hear);

        sounds.GameSoundMuted = true;
        sounds.GameSoundMuted = false;
        sounds.SetSoundValue(0.3f);
        sounds.SetMusicValue(0.2f);

        // Muting and unmuting also call the plain sound listeners, with an unchanged 0.6. The
        // third pair shows the order: 0.3 is announced while 0.6 is still stored.
        Assert.Equal(new[] { (0.6f, 0.6f), (0.6f, 0.6f), (0.3f, 0.6f) }, plain.Heard);
        // The muted channel announces 0 although the stored value stays 0.6, so unmuting can bring
        // the level back without a separate copy.
        Assert.Equal(new[] { (0f, 0.6f), (0.6f, 0.6f), (0.3f, 0.6f) }, inGame.Heard);
        Assert.Equal(0.2f, Assert.Single(music.Heard).Value);
        Assert.Equal(0.3f, sounds.GetSoundValue());
    }

    [Fact]
    public void Sources_follow_their_channel_and_a_destroyed_listener_is_skipped()
    {
        var sounds = SoundManager.Ensure();
        sounds.SetSoundValue(0.5f);
        sounds.SetMusicValue(0.5f);
        var effect = Controlled("Effect", 0.8f, inGame: true, music: false);
        var radio = Controlled("Radio", 1f, inGame: false, music: true);
        var gone = Controlled("Gone", 1f, inGame: true, music: false);
        // An in-game source plays at sound * share: 0.5 * 0.8 = 0.4.
        Assert.Equal(0.4f, effect.Volume, 5);
        // A music player multiplies in the music value as well: 0.5 * 0.5 * 1 = 0.25. It is not an
        // in-game source, so the mute below leaves it alone.
        Assert.Equal(0.25f, radio.Volume, 5);
        SceneObject.DestroyImmediate(gone.SceneObject);

        // The destroyed source is still subscribed at this point; the event has to pass over it
        // and reach the others.
        sounds.GameSoundMuted = true;
        Assert.Equal(0f, effect.Volume);
        Assert.Equal(0.25f, radio.Volume, 5);
        // Repeated pauses bring the volume back to the same level every time.
        for (int i = 0; i < 3; i++)
        {
            sounds.GameSoundMuted = true;
            sounds.GameSoundMuted = false;
        }
        Assert.Equal(0.4f, effect.Volume, 5);

        // A music player takes a new music volume with the next sound event only.
        sounds.SetMusicValue(1f);
        Assert.Equal(0.25f, radio.Volume, 5);
        // Setting the same value again still raises the event, and that makes the radio pick up
        // the music value: 0.5 * 1 = 0.5.
        sounds.SetSoundValue(0.5f);
        Assert.Equal(0.5f, radio.Volume, 5);
    }

    [Fact]
    public void A_scene_start_announces_both_values_to_the_scene_listeners()
    {
        SoundManager.Ensure().SetSoundValue(0.9f);
        SoundManager.Ensure().SetMusicValue(0.1f);
        var probe = new SceneObject("Probe").AddComponent<VolumeProbe>();
        // One probe listens to both events, so its list also shows that sound is announced before
        // music.
        SoundManager.Ensure().SoundChanged += probe.Hear;
        SoundManager.Ensure().MusicChanged += probe.Hear;
        new SceneObject("Local").AddComponent<LocalSoundManager>();
        fx.Step();
        Assert.Equal(new[] { 0.9f, 0.1f }, probe.Heard.Select(h => h.Value));
    }

    private static AudioSource Controlled(string name, float share, bool inGame, bool music)
    {
        var o = new SceneObject(name);
        // Inactive while being configured, so that the controller first runs with these settings
        // and not with its defaults.
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        var controller = o.AddComponent<BaseSoundController>();
        controller.VolumeEffect = share;
        controller.IsInGameSound = inGame;
        controller.IsMusicPlayer = music;
        o.SetActive(true);
        return source;
    }
}
