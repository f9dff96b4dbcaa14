using System.Globalization;
using System.Numerics;
using Engine;
using Game.GlobalComponent;

/// <summary>
/// Plays short sounds at a point: a clip given by the caller, a clip configured under a name, or a random
/// clip of a <see cref="TypeOfSound"/> kind. Each sound is an object of a sound-source template taken from
/// the <see cref="PoolManager"/> (which the scene must hold), placed, played once and handed back to the pool
/// after the clip's length in game time. One per play scene; the first one created is <see cref="Instance"/>.
/// Each play returns the source playing the sound (null when nothing plays), valid until the clip ends.
/// <para>Every sound plays at <c>currentVolume</c> × its own share: <c>currentVolume</c> is <see cref="Volume"/>
/// × the in-game volume of <see cref="SoundManager"/>, so sounds started while play is paused are silent.</para>
/// </summary>
public partial class PointSoundManager : Component
{
    /// <summary>Default 3D reach of the positional template, in metres.</summary>
    public const float Default3DMinDistance = 5f, Default3DMaxDistance = 150f;

    /// <summary>Names of the default templates of flat and positional sounds.</summary>
    public const string PointSoundTemplate = "PointSound", PointSound3DTemplate = "PointSound3D";

    static PointSoundManager() => RegisterTemplates();

    /// <summary>One configured clip.</summary>
    [Serializable]
    public class AudioClipConfig
    {
        public string name = "";

        /// <summary>Template to play this clip through instead of the default one; optional.</summary>
        public SceneObject? specificPointSound;

        public AudioClip? clip;

        /// <summary>The clip's share of the volume, 0..1.</summary>
        public float volume = 1f;

        public TypeOfSound type = TypeOfSound.None;
    }

    /// <summary>The default template: an object with a flat (2D) audio source. Made at creation when not set.</summary>
    public SceneObject? pointSound;

    /// <summary>The template of positional (3D) sounds. Made at creation when not set.</summary>
    public SceneObject? SamplePointSound3D;

    /// <summary>This manager's share of the sound volume, 0..1.</summary>
    public float Volume = 1f;

    /// <summary>The configured clips (scene data; empty by default).</summary>
    public List<AudioClipConfig> AudioClips = new();

    private float currentVolume;
    private readonly List<AudioClipConfig> matches = new();

    /// <summary>The scene's manager; logs "PointSoundManager is no initialized" and gives null when there is none.</summary>
    public static PointSoundManager? Instance
    {
        get
        {
            var current = Singleton<PointSoundManager>.Current;
            if (current == null) Log.Error("PointSoundManager is no initialized");
            return current;
        }
    }

    /// <summary>The volume every sound starts from (before its own share).</summary>
    public float CurrentVolume => currentVolume;

    protected override void OnCreate()
    {
        Singleton<PointSoundManager>.Register(this, SingletonRule.FirstWins);
        pointSound ??= Templates.Get(PointSoundTemplate);
        SamplePointSound3D ??= Templates.Get(PointSound3DTemplate);
        if (SoundManager.instance is not { } sounds)
        {
            currentVolume = Volume;
            return;
        }
        currentVolume = sounds.GetSoundValue() * Volume;
        sounds.GameSoundChanged += OnGameSoundChanged;
    }

    // The in-game value already is the sound volume (or 0 while paused); scaling it by the stored sound
    // volume again would square the setting after every pause.
    private void OnGameSoundChanged(float value)
    {
        if (IsDestroyed) return;
        currentVolume = Volume * value;
    }

    /// <summary>A random clip of the kind (uniform over its configs, in list order), at its share, through its template. "Wrong type" when none is configured.</summary>
    public AudioSource? PlaySoundAtPoint(Vector3 position, TypeOfSound type)
    {
        matches.Clear();
        for (int i = 0; i < AudioClips.Count; i++)
        {
            var config = AudioClips[i];
            if (config != null && config.type == type) matches.Add(config);
        }
        if (matches.Count == 0)
        {
            Log.Error("Wrong type");
            return null;
        }
        var chosen = matches[GameRandom.Range(0, matches.Count)];
        matches.Clear();
        return PlaySound(chosen.clip, position, currentVolume * chosen.volume, chosen.specificPointSound);
    }

    /// <summary>The clip configured under the name (exact; the last of several wins), at its share, through its template. "Wrong sound name" when there is none or it has no clip.</summary>
    public AudioSource? PlaySoundAtPoint(Vector3 position, string soundName)
    {
        AudioClipConfig? found = null;
        for (int i = 0; i < AudioClips.Count; i++)
        {
            var config = AudioClips[i];
            if (config != null && string.Equals(config.name, soundName, StringComparison.Ordinal)) found = config;
        }
        if (found == null || found.clip == null)
        {
            Log.Error("Wrong sound name");
            return null;
        }
        return PlaySound(found.clip, position, currentVolume * found.volume, found.specificPointSound);
    }

    /// <summary>The clip at <paramref name="soundVolume"/> of the current volume, through the default template.</summary>
    public AudioSource? PlaySoundAtPoint(Vector3 position, AudioClip? clip, float soundVolume) => PlaySound(clip, position, currentVolume * soundVolume, null);

    /// <summary>The clip at the current volume through the positional template.</summary>
    public AudioSource? Play3DSoundOnPoint(Vector3 position, AudioClip? clip) => PlaySound(clip, position, currentVolume, SamplePointSound3D);

    /// <summary>The clip at the current volume through the given template (the default one when null).</summary>
    public AudioSource? PlayCustomClipAtPoint(Vector3 position, AudioClip? clip, SceneObject? specificPointSound) => PlaySound(clip, position, currentVolume, specificPointSound);

    /// <summary>
    /// Takes an object of the template (the default one when null) from the pool at the position, plays the
    /// clip once on its audio source at <paramref name="volume"/> and gives the object back after the clip's
    /// length. Nothing for a null clip; returns the source playing it.
    /// </summary>
    public AudioSource? PlaySound(AudioClip? clip, Vector3 position, float volume, SceneObject? specificPointSound)
    {
        if (clip == null) return null;
        var template = specificPointSound ?? pointSound;
        if (template == null) return null;
        var pool = PoolManager.Instance;
        var obj = pool.GetFromPool(template, position, Quaternion.Identity);
        var source = obj.GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Error($"PointSoundManager: template {template.Name} has no audio source");
            pool.ReturnToPool(obj);
            return null;
        }
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        pool.ReturnToPoolWithDelay(obj, clip.Length);
        return source;
    }

    // The default templates: a flat source, and its positional variant.
    private static void RegisterTemplates()
    {
        Templates.Register(PointSoundTemplate, static () =>
        {
            var template = new SceneObject(PointSoundTemplate);
            template.AddComponent<AudioSource>();
            return template;
        });
        Templates.RegisterVariant(PointSound3DTemplate, PointSoundTemplate, string.Create(CultureInfo.InvariantCulture,
            $$"""{ "": { "AudioSource": { "spatialBlend": 1, "minDistance": {{Default3DMinDistance}}, "maxDistance": {{Default3DMaxDistance}} } } }"""));
    }
}
