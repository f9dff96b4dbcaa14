using System.Numerics;
using Engine;
using Game.Content.Audio;

namespace WindowProbe.Scenes;

internal static class AudioScenes
{
    /// <summary>
    /// Sound in a real window: a listener, a looping engine circling it, music, and a shot every few frames,
    /// all from the catalogue. With no sound card it runs silent; either way it must run without errors.
    /// </summary>
    [ProbeScene("audio-sounds")]
    private static void Sounds(Scene scene)
    {
        GameSounds.GenerateAll();
        new SceneObject("Camera").AddComponent<AudioListener>();
        var engine = new SceneObject("Engine").AddComponent<AudioSource>();
        engine.Clip = GameSounds.Get(GameSounds.EngineCar);
        engine.Loop = true;
        engine.SpatialBlend = 1f;
        engine.MinDistance = 3f;
        engine.Play();
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        music.Clip = GameSounds.Get(GameSounds.MusicGameplay);
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        engine.SceneObject.AddComponent<AudioProbeDriver>();
    }
}

/// <summary>Circles its object around the origin and fires a shot now and then.</summary>
internal sealed class AudioProbeDriver : Component
{
    private AudioSource? source;
    private AudioClip? shot;

    protected override void OnStart()
    {
        source = GetComponent<AudioSource>();
        shot = GameSounds.Get(GameSounds.PistolShot);
    }

    protected override void OnFrame()
    {
        float a = Time.FrameCount * 0.05f;
        Transform.Position = new Vector3(MathF.Cos(a) * 10f, 0f, MathF.Sin(a) * 10f);
        if (Time.FrameCount % 15 == 0) source?.PlayOneShot(shot, 0.7f);
    }
}
