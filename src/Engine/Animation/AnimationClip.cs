using System.Numerics;

namespace Engine;

/// <summary>What a state plays: a clip, or a blend tree of motions.</summary>
public abstract class Motion
{
    protected Motion(string name) => Name = name;

    public string Name { get; set; }

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>
/// The keyed movement of one transform below the animated root: position, rotation (Euler degrees, applied
/// Z, X, Y like <see cref="Rotations.Euler(float, float, float)"/>) and scale, each axis its own curve over the
/// clip's seconds. A missing position or scale axis keeps the transform's rest value; a missing rotation axis
/// reads 0.
/// </summary>
public sealed class BoneTrack
{
    internal BoneTrack(string path) => Path = path;

    /// <summary>Slash-separated names below the animated root ("metarig/Hips/Spine"); a plain name also
    /// finds a uniquely named bone anywhere below the root.</summary>
    public string Path { get; }

    public AnimationCurve? PositionX, PositionY, PositionZ;
    public AnimationCurve? RotationX, RotationY, RotationZ;
    public AnimationCurve? ScaleX, ScaleY, ScaleZ;

    public bool HasPosition => PositionX != null || PositionY != null || PositionZ != null;
    public bool HasRotation => RotationX != null || RotationY != null || RotationZ != null;
    public bool HasScale => ScaleX != null || ScaleY != null || ScaleZ != null;

    internal Vector3 SamplePosition(float t, Vector3 rest) => new(
        PositionX?.Evaluate(t) ?? rest.X,
        PositionY?.Evaluate(t) ?? rest.Y,
        PositionZ?.Evaluate(t) ?? rest.Z);

    internal Quaternion SampleRotation(float t) => Rotations.Euler(
        RotationX?.Evaluate(t) ?? 0f,
        RotationY?.Evaluate(t) ?? 0f,
        RotationZ?.Evaluate(t) ?? 0f);

    internal Vector3 SampleScale(float t, Vector3 rest) => new(
        ScaleX?.Evaluate(t) ?? rest.X,
        ScaleY?.Evaluate(t) ?? rest.Y,
        ScaleZ?.Evaluate(t) ?? rest.Z);
}

/// <summary>
/// A keyed float of a component below the animated root, for example a panel's fade: the component is found by
/// its type name on the object at <see cref="Path"/> ("" is the root) and <see cref="Member"/> is a float field or
/// property of it.
/// </summary>
public sealed class PropertyTrack
{
    internal PropertyTrack(string path, string componentType, string member, AnimationCurve curve)
    {
        Path = path;
        ComponentType = componentType;
        Member = member;
        Curve = curve;
    }

    public string Path { get; }
    public string ComponentType { get; }
    public string Member { get; }
    public AnimationCurve Curve { get; set; }
}

/// <summary>
/// A call made when playback passes a point of a clip: the named method of the animated object's components,
/// with no argument or with one of the given ones (float, int, string, object or the event itself, tried in
/// the receiving method's parameter type).
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float normalizedTime, string functionName)
    {
        NormalizedTime = normalizedTime;
        FunctionName = functionName;
    }

    /// <summary>Where in the clip, 0 (start) to 1 (end).</summary>
    public float NormalizedTime { get; set; }

    public string FunctionName { get; set; }
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    public string? StringParameter { get; set; }
    public object? ObjectParameter { get; set; }

    public override string ToString() => $"{FunctionName}@{NormalizedTime:0.###}";
}

/// <summary>
/// Keyed movement of bones over time, with the root movement the clip carries (how far and how much about the
/// vertical axis the whole body travels) and events. Clips are shared assets: many animators play one clip.
/// Sampling allocates nothing.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<BoneTrack> tracks = new();
    private readonly List<PropertyTrack> propertyTracks = new();
    private readonly List<AnimationEvent> events = new();
    private float length;

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Once) : base(name)
    {
        Length = length;
        WrapMode = wrapMode;
    }

    /// <summary>Seconds at speed 1 (at least 0.0001).</summary>
    public float Length
    {
        get => length;
        set => length = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
    }

    /// <summary>Loop and PingPong repeat; Once and ClampForever hold the last pose in a state machine (a legacy
    /// player stops a Once clip at its end).</summary>
    public WrapMode WrapMode { get; set; }

    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    public IReadOnlyList<BoneTrack> Tracks => tracks;
    public IReadOnlyList<PropertyTrack> PropertyTracks => propertyTracks;

    /// <summary>Events, kept sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Changes whenever tracks are added, so animators know to bind again.</summary>
    public int Version { get; private set; }

    // ---- root movement, in the clip's own frame at its start: +Z forward, +X right, yaw in degrees ----

    public AnimationCurve? RootX, RootY, RootZ, RootYaw;

    public bool HasRootMotion => RootX != null || RootY != null || RootZ != null || RootYaw != null;

    /// <summary>Root displacement over one whole play of the clip.</summary>
    public Vector3 RootDistance => SampleRootPosition(1f) - SampleRootPosition(0f);

    /// <summary>Root turn over one whole play of the clip, degrees.</summary>
    public float RootTurn => (RootYaw?.Evaluate(length) ?? 0f) - (RootYaw?.Evaluate(0f) ?? 0f);

    /// <summary>Makes the root travel in a straight line, evenly, by <paramref name="distance"/> per play, and
    /// optionally turn by <paramref name="turnDegrees"/>.</summary>
    public AnimationClip SetLinearRootMotion(Vector3 distance, float turnDegrees = 0f)
    {
        RootX = distance.X != 0f ? AnimationCurve.Linear(0f, 0f, length, distance.X) : null;
        RootY = distance.Y != 0f ? AnimationCurve.Linear(0f, 0f, length, distance.Y) : null;
        RootZ = distance.Z != 0f ? AnimationCurve.Linear(0f, 0f, length, distance.Z) : null;
        RootYaw = turnDegrees != 0f ? AnimationCurve.Linear(0f, 0f, length, turnDegrees) : null;
        return this;
    }

    /// <summary>The track of the bone at that path, made when missing.</summary>
    public BoneTrack Track(string path)
    {
        for (int i = 0; i < tracks.Count; i++)
            if (tracks[i].Path == path) return tracks[i];
        var t = new BoneTrack(path);
        tracks.Add(t);
        Version++;
        return t;
    }

    /// <summary>Keys the rotation of a bone: each key is (time in seconds, Euler x, y, z in degrees); tangents are
    /// smooth and, on a looping clip, wrap around its end.</summary>
    public AnimationClip SetRotationKeys(string path, params (float t, float x, float y, float z)[] keys)
    {
        var track = Track(path);
        SmoothAxes(keys, out track.RotationX, out track.RotationY, out track.RotationZ);
        return this;
    }

    /// <summary>Keys the local position of a bone, as <see cref="SetRotationKeys"/> does the rotation.</summary>
    public AnimationClip SetPositionKeys(string path, params (float t, float x, float y, float z)[] keys)
    {
        var track = Track(path);
        SmoothAxes(keys, out track.PositionX, out track.PositionY, out track.PositionZ);
        return this;
    }

    private void SmoothAxes((float t, float x, float y, float z)[] keys, out AnimationCurve? x, out AnimationCurve? y, out AnimationCurve? z)
    {
        int n = keys.Length;
        var t = new float[n];
        var vx = new float[n];
        var vy = new float[n];
        var vz = new float[n];
        for (int i = 0; i < n; i++) (t[i], vx[i], vy[i], vz[i]) = keys[i];
        x = KeyCurves.Smooth(t, vx, IsLooping, length);
        y = KeyCurves.Smooth(t, vy, IsLooping, length);
        z = KeyCurves.Smooth(t, vz, IsLooping, length);
    }

    public AnimationClip AddPropertyCurve(string path, string componentType, string member, AnimationCurve curve)
    {
        propertyTracks.Add(new PropertyTrack(path, componentType, member, curve));
        Version++;
        return this;
    }

    public AnimationEvent AddEvent(float normalizedTime, string functionName)
    {
        var e = new AnimationEvent(normalizedTime, functionName);
        AddEvent(e);
        return e;
    }

    public void AddEvent(AnimationEvent e)
    {
        int at = events.Count;
        while (at > 0 && events[at - 1].NormalizedTime > e.NormalizedTime) at--;
        events.Insert(at, e);
    }

    public bool RemoveEvent(AnimationEvent e) => events.Remove(e);

    /// <summary>Clip seconds for a state's normalised time (whole part = finished plays).</summary>
    internal float LocalTime(double normalizedTime)
    {
        if (IsLooping)
        {
            double f = normalizedTime - Math.Floor(normalizedTime);
            if (WrapMode == WrapMode.PingPong && ((long)Math.Floor(normalizedTime) & 1) == 1) f = 1 - f;
            return (float)(f * length);
        }
        return (float)(Math.Clamp(normalizedTime, 0, 1) * length);
    }

    internal Vector3 SampleRootPosition(float normalized)
    {
        float t = normalized * length;
        return new Vector3(RootX?.Evaluate(t) ?? 0f, RootY?.Evaluate(t) ?? 0f, RootZ?.Evaluate(t) ?? 0f);
    }

    private float SampleRootYaw(float normalized) => RootYaw?.Evaluate(normalized * length) ?? 0f;

    /// <summary>
    /// Root movement between two normalised times of a state (in either order of time), in the body's frame at
    /// <paramref name="from"/>. Looping clips count every finished play in between, so the moves of a long step
    /// add up to whole plays of the clip.
    /// </summary>
    internal void RootDelta(double from, double to, out Vector3 position, out float yaw)
    {
        if (!HasRootMotion || from == to)
        {
            position = Vector3.Zero;
            yaw = 0f;
            return;
        }
        Vector3 p0 = CumulativeRootPosition(from, out float yaw0);
        Vector3 p1 = CumulativeRootPosition(to, out float yaw1);
        yaw = yaw1 - yaw0;
        // The curves are in the frame of the clip's start; the body faces along the clip's yaw at 'from'.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw0 * GameMath.Deg2Rad);
        position = Vector3.Transform(p1 - p0, q);
    }

    private Vector3 CumulativeRootPosition(double normalized, out float yaw)
    {
        if (!IsLooping)
        {
            float n = (float)Math.Clamp(normalized, 0, 1);
            yaw = SampleRootYaw(n);
            return SampleRootPosition(n);
        }
        double loops = Math.Floor(normalized);
        float frac = (float)(normalized - loops);
        Vector3 start = SampleRootPosition(0f);
        float startYaw = SampleRootYaw(0f);
        // A turning loop would rotate each play's travel; the walk and run cycles go straight, so plays add.
        yaw = (float)(loops * (SampleRootYaw(1f) - startYaw)) + SampleRootYaw(frac) - startYaw;
        return (float)loops * (SampleRootPosition(1f) - start) + SampleRootPosition(frac) - start;
    }
}
