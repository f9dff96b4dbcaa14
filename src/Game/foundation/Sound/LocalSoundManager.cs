using Engine;

/// <summary>
/// A scene's link to the volume settings: the targets of the volume sliders, and, when the scene starts,
/// one announcement of both current values so every listener of the new scene takes them.
/// </summary>
public sealed class LocalSoundManager : Component
{
    public void SetSoundVolume(float value) => SoundManager.instance?.SetSoundValue(value);

    public void SetMusicVolume(float value) => SoundManager.instance?.SetMusicValue(value);

    protected override void OnStart()
    {
        if (SoundManager.instance is not { } sounds) return;
        SetSoundVolume(sounds.GetSoundValue());
        SetMusicVolume(sounds.GetMusicValue());
    }
}
