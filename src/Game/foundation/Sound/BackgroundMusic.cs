using Engine;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Character;

/// <summary>
/// The run's one music source: it survives scene changes, plays the gameplay track in a loop once the device check
/// was done, follows the music volume, and plays the tense loop while a timed quest runs (the radio is blocked
/// meanwhile). Every scene load stops it; the next physics step starts the track again.
/// </summary>
public class BackgroundMusic : Component
{
    /// <summary>Every background clip (the credits list them).</summary>
    public AudioClip[] Clips = Array.Empty<AudioClip>();

    public AudioClip? TimeQuestClip;
    public AudioClip? gameplayBGSound;
    public bool PlayBackgroundInGameScene = true;
    public float MusicVolumeFactor = 0.5f;

    private AudioSource? _thisAudio;
    private bool playClips;

    public static BackgroundMusic? instance => Singleton<BackgroundMusic>.Current;

    /// <summary>Whether the gameplay track may play (the device check was done).</summary>
    public bool PlaysClips => playClips;

    protected override void OnCreate()
    {
        HasPlayClips();
        if (Singleton<BackgroundMusic>.Current != null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.DontDestroyOnLoad(SceneObject);
        _thisAudio = GetAudioSource();
        var sound = SoundManager.Ensure();
        if (_thisAudio != null) _thisAudio.Volume = sound.GetMusicValue();
        sound.MusicChanged += OnMusicChanged;
        Singleton<BackgroundMusic>.Register(this, SingletonRule.FirstWins);
    }

    protected override void OnDestroyed() => Singleton<BackgroundMusic>.Leave(this);

    protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    private void OnMusicChanged(float value)
    {
        if (_thisAudio != null && !_thisAudio.IsDestroyed) _thisAudio.Volume = MusicVolumeFactor * value;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        HasPlayClips();
        _thisAudio?.Stop();
    }

    public AudioSource? GetAudioSource() => _thisAudio ?? SceneObject.GetComponent<AudioSource>();

    public void HasPlayClips() => playClips = BaseProfile.TryGetValue(PerformanceDetecting.DetectedKey, out bool done) && done;

    protected override void OnPhysicsStep()
    {
        if (playClips && _thisAudio != null && !_thisAudio.IsPlaying) PlayOther();
    }

    private void PlayOther()
    {
        _thisAudio!.Clip = gameplayBGSound;
        _thisAudio.Play();
    }

    /// <summary>A timed quest started: the radio goes off and stays blocked, the tense loop plays.</summary>
    public void PlayTimeQuestClip()
    {
        if (RadioManager.Instance is { } radio)
        {
            radio.DisableRadio();
            radio.BlockRadio = true;
        }
        if (_thisAudio == null) return;
        _thisAudio.Clip = TimeQuestClip;
        _thisAudio.Loop = true;
        if (!_thisAudio.IsPlaying) _thisAudio.Play();
    }

    /// <summary>The timed quest ended: the radio is free again (and back on in a car with one); the gameplay track comes back.</summary>
    public void StopTimeQuestClip()
    {
        var radio = RadioManager.Instance;
        if (radio != null) radio.BlockRadio = false;
        if (_thisAudio != null)
        {
            _thisAudio.Stop();
            _thisAudio.Loop = false;
        }
        if (radio != null && PlayerInteractionsManager.Instance is { inVehicle: true } rides
            && rides.LastDrivableVehicle?.Controller?.VehicleSpecific is { HasRadio: true })
            radio.EnableRadio();
    }
}
