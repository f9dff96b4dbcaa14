/*
 * Stores time/value keys and interpolates between them to give a value at any time. The
 * constructor, the Keys setter and AddKey each leave a private array sorted by time, and
 * Evaluate's end checks and binary search depend on that order. Evaluate first folds an outside
 * time back into the key range through Wrap, then finds the surrounding pair of keys and blends
 * their values and slopes.
 */
namespace Engine;

/// <summary>One key of a curve: time, value and the tangents (slopes) into and out of it.</summary>
public struct Keyframe
{
    public float Time, Value, InTangent, OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>
/// A curve of Hermite segments between keys sorted by time. Outside the keys it wraps by
/// <see cref="PreWrapMode"/> and <see cref="PostWrapMode"/> (Once and ClampForever hold the end values).
/// Evaluation allocates nothing.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [Serialized] private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        // Cloning first keeps the sort from reordering the caller's array.
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode PostWrapMode { get; set; } = WrapMode.ClampForever;

    public Keyframe[] Keys
    {
        // Callers get a copy, so editing it changes nothing until it is assigned back.
        get => (Keyframe[])keys.Clone();
        set
        {
            keys = (Keyframe[])value.Clone();
            Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
        }
    }

    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Equal times give slope 0 instead of a division by zero; from (0, 0) to (2, 6) the slope
        // is 3.
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>
    /// Both tangents default to 0, so the curve leaves and arrives flat: from 0 to 1, a quarter of
    /// the way gives 0.15625.
    /// </summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public void AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void AddKey(Keyframe key)
    {
        // A key at an existing time is added beside the old one, not swapped for it.
        var list = new List<Keyframe>(keys) { key };
        keys = list.ToArray();
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public float Evaluate(float time)
    {
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;
        float t0 = keys[0].Time, t1 = keys[n - 1].Time;
        float span = t1 - t0;
        if (time < t0) time = Wrap(time, t0, span, PreWrapMode);
        else if (time > t1) time = Wrap(time, t0, span, PostWrapMode);
        if (time <= t0) return keys[0].Value;
        if (time >= t1) return keys[n - 1].Value;
        int lo = 0, hi = n - 1;
        // Keeps keys[lo].Time <= time < keys[hi].Time until the two are neighbours.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        // An infinite slope would turn the sum below into NaN or infinity, so the earlier value
        // holds until the next key.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // stepped
        float u = (time - a.Time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        // Tangents are slopes per unit of time while u runs 0 to 1, hence the scaling by dt.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static float Wrap(float time, float start, float span, WrapMode mode)
    {
        // When all keys share one time there is no range to repeat, and Evaluate then returns the
        // first key's value.
        if (span <= 0f) return start;
        switch (mode)
        {
            case WrapMode.Loop:
                return start + GameMath.Repeat(time - start, span);
            case WrapMode.PingPong:
                return start + GameMath.PingPong(time - start, span);
            default:
                return GameMath.Clamp(time, start, start + span);
        }
    }
}
