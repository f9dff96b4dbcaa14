using System.Collections;
using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;

/// <summary>
/// A zone of looping ambient sound (surf, traffic, crowds, birds): a sphere round its object switched by the
/// player's distance, or a box the player walks into. A playing zone fades its sources up to their maximum, and
/// down to their minimum near its edge or while a zone nested inside it plays; leaving a box fades it out before it
/// stops. Zones start half a second after the scene, once the player exists, and look every half second.
/// </summary>
public class AmbientSoundPoint : Component
{
    public enum ZoneType
    {
        Sphere = 0,
        Box = 1,
    }

    [Serializable]
    public class AmbientPoint
    {
        public string Name = "";
        public AudioSource? AudioSource;
        public float CurrentVolume;
        public AudioClip? AmbientSound;
        public float MaxVolume = 1f;
        public float MinVolume;
    }

    public const string PointsParetName = "AudioSorses";
    public const float MuteLerpSpeed = 0.5f;
    public const float DetectTimeOut = 0.5f;
    public const float MuteLerpSensitivity = 0.9f;
    public const float SwithOfset = 20f;

    public ZoneType CurrZoneType;
    public float SwitchingDistance = 10f;
    public Vector3 BoxRect = Vector3.One;
    public AmbientPoint[] AmbientPoints = Array.Empty<AmbientPoint>();
    public bool IsPlaing;

    private Transform? player;
    private Transform? pointsParent;
    private bool muting;
    private AmbientSoundPoint[] ambientSoundPoints = Array.Empty<AmbientSoundPoint>();
    private float currentVolume = 1f;
    private bool inside;
    private bool boxActive = true;
    private bool softStopping;
    private readonly WaitSeconds pause = new(DetectTimeOut);

    /// <summary>The zone fades down (near its edge, or a nested zone plays).</summary>
    public bool Muting => muting;

    /// <summary>Whether a box zone still tests for the player (off beyond its distance + 20 m).</summary>
    public bool BoxActive => boxActive;

    protected override void OnStart()
    {
        var sound = SoundManager.Ensure();
        currentVolume = sound.GetSoundValue();
        sound.GameSoundChanged += OnGameSoundChanged;
        StartRoutine(StartUp());
    }

    private void OnGameSoundChanged(float value)
    {
        if (SoundManager.instance is { } sound) currentVolume = sound.GetSoundValue() * value;
    }

    private IEnumerator StartUp()
    {
        yield return pause;
        Init();
        yield return Detect();
    }

    public void Init()
    {
        player = PlayerManager.Instance?.Player?.Transform;
        pointsParent = (SceneQuery.Find(PointsParetName) ?? new SceneObject(PointsParetName)).Transform;
        var points = new List<AmbientSoundPoint>();
        CollectPoints(Transform, points);
        ambientSoundPoints = points.ToArray();
        for (int i = 0; i < AmbientPoints.Length; i++)
        {
            var point = AmbientPoints[i];
            var o = new SceneObject(Name + "_" + i);
            o.Transform.SetParent(pointsParent, false);
            o.Transform.Position = Transform.Position;
            var source = o.AddComponent<AudioSource>();
            // A bed heard evenly inside the zone; the fades make its edge.
            source.SpatialBlend = 0f;
            source.Loop = true;
            source.Clip = point.AmbientSound;
            point.AudioSource = source;
            point.CurrentVolume = point.MinVolume;
            source.Volume = point.CurrentVolume * currentVolume;
            source.MaxDistance = SwitchingDistance;
        }
        if (CurrZoneType == ZoneType.Box) SwitchingDistance = (BoxRect.X + BoxRect.Y + BoxRect.Z) / 3f;
    }

    private static void CollectPoints(Transform t, List<AmbientSoundPoint> into)
    {
        foreach (var c in t.SceneObject.GetComponents<AmbientSoundPoint>()) into.Add(c);
        for (int i = 0; i < t.ChildCount; i++) CollectPoints(t.GetChild(i), into);
    }

    private IEnumerator Detect()
    {
        while (true)
        {
            if (player == null || player.SceneObject.IsDestroyed) player = PlayerManager.Instance?.Player?.Transform;
            if (player == null)
            {
                yield return pause;
                continue;
            }
            float d = Vector3.Distance(Transform.Position, player.Position);
            if (CurrZoneType == ZoneType.Sphere)
            {
                if (d < SwitchingDistance && !IsPlaing) Play();
                else if (d > SwitchingDistance && IsPlaing)
                {
                    PlayStopSounds(false);
                    IsPlaing = false;
                }
            }
            else
            {
                boxActive = d < SwitchingDistance + SwithOfset;
                BoxTest();
            }
            muting = CheckChildsPoints();
            yield return pause;
        }
    }

    // The box as the player's trigger: entering plays the zone, leaving fades it out.
    private void BoxTest()
    {
        bool now = boxActive && player != null && Contains(player.Position);
        if (now && !inside && !IsPlaing) Play();
        else if (!now && inside && IsPlaing)
        {
            IsPlaing = false;
            if (!softStopping) StartRoutine(SoftStop());
        }
        inside = now;
    }

    /// <summary>Whether a world point is inside the box (in the zone's frame).</summary>
    public bool Contains(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var half = BoxRect * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    private void Play()
    {
        softStopping = false;
        PlayStopSounds(true);
        IsPlaing = true;
    }

    public void PlayStopSounds(bool play)
    {
        foreach (var point in AmbientPoints)
        {
            var source = point.AudioSource;
            if (source == null) continue;
            if (play && !source.IsPlaying) source.Play();
            else if (!play) source.Stop();
        }
    }

    public bool CheckChildsPoints()
    {
        if (player == null) return false;
        if (Vector3.Distance(Transform.Position, player.Position) > MuteLerpSensitivity * SwitchingDistance) return true;
        foreach (var p in ambientSoundPoints)
            if (p != this && p.IsPlaing) return true;
        return false;
    }

    protected override void OnFrame()
    {
        if (IsPlaing) Mute(muting);
    }

    /// <summary>One fade step of the sources towards their minimum (muting) or maximum; false once one reached it.</summary>
    public bool Mute(bool mute)
    {
        float step = Math.Clamp(Time.DeltaTime * MuteLerpSpeed, 0f, 1f);
        foreach (var point in AmbientPoints)
        {
            float target = mute ? point.MinVolume : point.MaxVolume;
            point.CurrentVolume += (target - point.CurrentVolume) * step;
            float volume = point.CurrentVolume * currentVolume;
            if (point.AudioSource != null) point.AudioSource.Volume = volume;
            if (mute ? volume <= target + 0.001f : volume >= target - 0.001f) return false;
        }
        return true;
    }

    private IEnumerator SoftStop()
    {
        softStopping = true;
        while (softStopping && !IsPlaing)
        {
            if (!Mute(true))
            {
                PlayStopSounds(false);
                break;
            }
            yield return null;
        }
        softStopping = false;
    }
}
