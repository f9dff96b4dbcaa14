/*
 * Builds the objects that play music and fills them with clips from GameSounds.
 * EnsureBackgroundMusic reuses an existing instance, while BuildRadio creates a new radio on each
 * call and hands it to AddStations.
 */
using Engine;

namespace Game.Content.Audio;

/// <summary>The run's background music object (made once, by the first menu or play scene) and the play scene's car radio with the synthesised stations.</summary>
public static class MusicContent
{
    public const float MusicVolumeFactor = 0.5f;

    public static BackgroundMusic EnsureBackgroundMusic()
    {
        if (BackgroundMusic.instance is { } music) return music;
        var o = new SceneObject("BackgroundMusic");
        var source = o.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        // The object stays off until clips and volume are set, so the component is not active
        // while half filled.
        o.SetActive(false);
        var made = o.AddComponent<BackgroundMusic>();
        made.gameplayBGSound = GameSounds.Get(GameSounds.MusicGameplay);
        made.TimeQuestClip = GameSounds.Get(GameSounds.MusicTimeQuest);
        var clips = new List<AudioClip>();
        // A name missing from the catalogue logs an error and is left out, so Clips can be shorter
        // than this list.
        foreach (var name in new[] { GameSounds.MusicGameplay, GameSounds.MusicMenu })
            if (GameSounds.Get(name) is { } clip) clips.Add(clip);
        made.Clips = clips.ToArray();
        made.MusicVolumeFactor = MusicVolumeFactor;
        o.SetActive(true);
        return made;
    }

    public static RadioManager BuildRadio()
    {
        var o = new SceneObject("RadioManager");
        var source = o.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        var radio = SceneManagers.Add<RadioManager>(o);
        AddStations(radio);
        return radio;
    }

    /// <summary>The synthesised stations, each with its songs.</summary>
    public static void AddStations(RadioManager radio)
    {
        // Appends without clearing, so a second call on the same radio would duplicate its
        // stations.
        foreach (var (name, songs) in GameSounds.RadioStations)
        {
            var clips = new List<AudioClip>();
            foreach (var song in songs)
                if (GameSounds.Get(song) is { } clip) clips.Add(clip);
            radio.Stations.Add(new RadioManager.RadioStation { Name = name, AudioClips = clips.ToArray() });
        }
    }
}
