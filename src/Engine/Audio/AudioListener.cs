using System.Numerics;

namespace Engine;

/// <summary>
/// The ears of the scene, usually on the main camera: 3D sources are attenuated and panned from its position
/// and facing, read once per frame after the late-frame callbacks (when the camera has moved). One listener is
/// in use at a time: the first one switched on; others wait until it goes. Without any listener, sounds are
/// heard from the world origin facing +Z. The static members are global to all sound.
/// </summary>
public sealed class AudioListener : Component
{
    private static float volume = 1f;

    static AudioListener() => StaticReset.Register(ResetStatics);

    /// <summary>Master level 0..1 applied to every source.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// While true, every source that does not ignore the listener pause holds still: it keeps its state
    /// (<see cref="AudioSource.IsPlaying"/> stays true), its time does not advance and it is silent.
    /// </summary>
    public static bool Pause { get; set; }

    /// <summary>
    /// The audio clock in seconds: real time summed over the audio steps since the run started, running on
    /// through time scale 0 and <see cref="Pause"/>. Use with <see cref="AudioSource.PlayScheduled"/>.
    /// </summary>
    public static double AudioTime { get; internal set; }

    /// <summary>The listener sounds are heard from, or null.</summary>
    public static AudioListener? Active => AudioModule.Current?.ActiveListener;

    protected override void OnEnable() => AudioModule.Current?.AddListener(this);

    protected override void OnDisable() => AudioModule.Current?.RemoveListener(this);

    internal void ReadPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
    }

    private static void ResetStatics()
    {
        volume = 1f;
        Pause = false;
        AudioTime = 0;
    }
}
