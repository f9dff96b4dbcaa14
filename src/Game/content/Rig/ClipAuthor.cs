using System.Numerics;
using Engine;

namespace Game.Content.Rig;

/// <summary>
/// Authors one clip of the humanoid body by code. Keys are (phase 0..1 of the clip, Euler x, y, z in degrees)
/// on the rest pose of <see cref="HumanoidRigBuilder"/> (every bone at identity: +X swings a hanging limb back and
/// bends knees, -X bends elbows; left is -X). Bones are named without the prefix ("LeftUpLeg", "Spine1").
/// Keys can be given per bone (<see cref="Rot"/>), for both sides at once (<see cref="Mirror"/>, <see cref="Gait"/>)
/// or as whole poses at a phase (<see cref="Pose"/>); they are gathered and turned into smooth curves (seamless on
/// loops) by <see cref="Build"/>. A loop states its ground speed (<see cref="Speed"/>) and the root travels exactly
/// that; <see cref="ClipKit.LegSpeed"/> tells how fast its planted foot actually moves, to check the claim.
/// </summary>
public sealed class ClipAuthor
{
    private readonly string prefix;
    private readonly Dictionary<string, SortedList<float, Vector3>> rotations = new(StringComparer.Ordinal);
    private readonly SortedList<float, Vector3> hips = new();
    private readonly List<AnimationEvent> events = new();
    private bool hipsKeyed, additive;
    private Vector3 travel;
    private float turn, statedSpeed;

    public ClipAuthor(string name, float length, WrapMode wrap = WrapMode.Loop, string prefix = HumanoidRigBuilder.DefaultPrefix)
    {
        Name = name;
        Length = MathF.Max(length, 1e-3f);
        Wrap = wrap;
        this.prefix = prefix;
    }

    public string Name { get; }

    /// <summary>Seconds per play.</summary>
    public float Length { get; }

    public WrapMode Wrap { get; }

    public bool IsLooping => Wrap is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>The hips' rest height of the 1.75 m body (clips key hips heights for it; the rig's scale sizes them).</summary>
    public const float HipsRestHeight = 0.95f;

    // ---- keys ----

    /// <summary>Rotation keys of one bone.</summary>
    public ClipAuthor Rot(string bone, params (float Phase, float X, float Y, float Z)[] keys)
    {
        if (!rotations.TryGetValue(bone, out var list)) rotations[bone] = list = new SortedList<float, Vector3>();
        foreach (var k in keys) list[Wrapped(k.Phase)] = new Vector3(k.X, k.Y, k.Z);
        return this;
    }

    /// <summary>The same keys on "Left" + bone and, mirrored across the body, on "Right" + bone.</summary>
    public ClipAuthor Mirror(string bone, params (float Phase, float X, float Y, float Z)[] leftKeys)
    {
        Rot("Left" + bone, leftKeys);
        return Rot("Right" + bone, Mirrored(leftKeys, 0f));
    }

    /// <summary>Left keys as given; the right side mirrored half a cycle later (walking, running).</summary>
    public ClipAuthor Gait(string bone, params (float Phase, float X, float Y, float Z)[] leftKeys)
    {
        Rot("Left" + bone, leftKeys);
        return Rot("Right" + bone, Mirrored(leftKeys, 0.5f));
    }

    /// <summary>A whole pose at one phase: each (bone, x, y, z) keys that bone there.</summary>
    public ClipAuthor Pose(float phase, params (string Bone, float X, float Y, float Z)[] bones)
    {
        foreach (var b in bones) Rot(b.Bone, (phase, b.X, b.Y, b.Z));
        return this;
    }

    /// <summary>Hips height keys, metres over the ground for the 1.75 m body (rest 0.95); on an additive clip,
    /// offsets from the rest height.</summary>
    public ClipAuthor HipsHeight(params (float Phase, float Y)[] keys)
    {
        foreach (var k in keys) hips[Wrapped(k.Phase)] = new Vector3(0f, k.Y - (additive ? 0f : HipsRestHeight), 0f);
        hipsKeyed = true;
        return this;
    }

    /// <summary>Hips position keys as offsets from their rest place (sway, a lean to one side, a drop).</summary>
    public ClipAuthor HipsShift(params (float Phase, float X, float Y, float Z)[] keys)
    {
        foreach (var k in keys) hips[Wrapped(k.Phase)] = new Vector3(k.X, k.Y, k.Z);
        hipsKeyed = true;
        return this;
    }

    // ---- root motion, events, kind ----

    /// <summary>The root moves forward at this ground speed (m/s), turning at <paramref name="turnDegreesPerSecond"/>.</summary>
    public ClipAuthor Speed(float metresPerSecond, float turnDegreesPerSecond = 0f)
    {
        statedSpeed = metresPerSecond;
        travel = new Vector3(0f, 0f, metresPerSecond * Length);
        turn = turnDegreesPerSecond * Length;
        return this;
    }

    /// <summary>The root moves by this much over one play (a lunge, a side step, a dodge), turning by <paramref name="turnDegrees"/>.</summary>
    public ClipAuthor Travel(Vector3 perPlay, float turnDegrees = 0f)
    {
        travel = perPlay;
        turn = turnDegrees;
        statedSpeed = perPlay.Length() / Length;
        return this;
    }

    /// <summary>A call to <paramref name="function"/> on the body's components when playback passes the phase.</summary>
    public ClipAuthor Event(float phase, string function, string? text = null, float number = 0f, int integer = 0)
    {
        events.Add(new AnimationEvent(GameMath.Clamp01(phase), function) { StringParameter = text, FloatParameter = number, IntParameter = integer });
        return this;
    }

    /// <summary>
    /// Marks the clip additive: its keys are offsets from the rest pose, to be laid over whatever else plays (a hit
    /// reaction, breathing) on an additive layer (see <see cref="ClipKit.AddAdditiveLayer"/>). Call before hips keys.
    /// </summary>
    public ClipAuthor Additive()
    {
        additive = true;
        return this;
    }

    // ---- building ----

    /// <summary>The clip: smooth curves through the keys, root motion, events.</summary>
    public AnimationClip Build()
    {
        var clip = new AnimationClip(Name, Length, Wrap);
        foreach (var (bone, keys) in rotations)
        {
            var k = new (float, float, float, float)[keys.Count];
            for (int i = 0; i < keys.Count; i++) k[i] = (keys.Keys[i] * Length, keys.Values[i].X, keys.Values[i].Y, keys.Values[i].Z);
            clip.SetRotationKeys(prefix + bone, k);
        }
        if (hipsKeyed)
        {
            var track = clip.Track(prefix + "Hips");
            int n = hips.Count;
            var t = new float[n];
            var x = new float[n];
            var y = new float[n];
            var z = new float[n];
            bool sideways = false;
            for (int i = 0; i < n; i++)
            {
                t[i] = hips.Keys[i] * Length;
                var v = hips.Values[i];
                x[i] = v.X;
                y[i] = v.Y + HipsRestHeight;
                z[i] = v.Z;
                sideways |= v.X != 0f || v.Z != 0f;
            }
            track.PositionY = KeyCurves.Smooth(t, y, clip.IsLooping, Length);
            if (sideways)
            {
                track.PositionX = KeyCurves.Smooth(t, x, clip.IsLooping, Length);
                track.PositionZ = KeyCurves.Smooth(t, z, clip.IsLooping, Length);
            }
        }
        if (travel != Vector3.Zero || turn != 0f) clip.SetLinearRootMotion(travel, turn);
        foreach (var e in events) clip.AddEvent(e);
        ClipKit.Remember(clip, new ClipInfo(statedSpeed, additive));
        return clip;
    }

    private float Wrapped(float phase)
    {
        phase = GameMath.Clamp01(phase);
        // On a loop the end is the start.
        return IsLooping && phase >= 1f ? 0f : phase;
    }

    internal static (float, float, float, float)[] Mirrored((float Phase, float X, float Y, float Z)[] keys, float shift)
    {
        var m = new (float Phase, float X, float Y, float Z)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float phase = keys[i].Phase + shift;
            if (phase >= 1f) phase -= 1f;
            m[i] = (phase, keys[i].X, -keys[i].Y, -keys[i].Z);
        }
        Array.Sort(m, static (a, b) => a.Phase.CompareTo(b.Phase));
        return m;
    }
}

/// <summary>What the kit knows of a clip it built: the ground speed it claims and whether it is additive.</summary>
public readonly record struct ClipInfo(float StatedSpeed, bool Additive);
