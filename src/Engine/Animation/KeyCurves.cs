namespace Engine;

/// <summary>Makes curves from plain (time, value) points with smooth tangents, for authoring clips in code or data.</summary>
public static class KeyCurves
{
    /// <summary>
    /// A curve through the points with Catmull-Rom tangents. On a looping clip of the given length the ends
    /// join smoothly: when the last point lies before the end, the first point's value closes the loop at the
    /// end. Without a loop the end tangents are flat.
    /// </summary>
    public static AnimationCurve Smooth(ReadOnlySpan<float> times, ReadOnlySpan<float> values, bool loop, float length)
    {
        int n = Math.Min(times.Length, values.Length);
        if (n == 0) return new AnimationCurve();
        bool close = loop && times[n - 1] < length - 1e-5f;
        int m = close ? n + 1 : n;
        var t = new float[m];
        var v = new float[m];
        for (int i = 0; i < n; i++)
        {
            t[i] = times[i];
            v[i] = values[i];
        }
        if (close)
        {
            t[n] = length;
            v[n] = values[0];
        }
        var keys = new Keyframe[m];
        for (int i = 0; i < m; i++)
        {
            float slope;
            if (i > 0 && i < m - 1) slope = Slope(t[i - 1], v[i - 1], t[i + 1], v[i + 1]);
            else if (loop && m > 2) slope = Slope(t[m - 2] - length, v[m - 2], t[1], v[1]);
            else slope = 0f;
            keys[i] = new Keyframe(t[i], v[i], slope, slope);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>One axis of tuple keys (time first) as a smooth curve.</summary>
    public static AnimationCurve Smooth<T>(T[] keys, Func<T, float> axis, bool loop, float length, Func<T, float>? time = null)
    {
        Span<float> ts = keys.Length <= 64 ? stackalloc float[keys.Length] : new float[keys.Length];
        Span<float> vs = keys.Length <= 64 ? stackalloc float[keys.Length] : new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            ts[i] = time != null ? time(keys[i]) : TimeOf(keys[i]);
            vs[i] = axis(keys[i]);
        }
        return Smooth(ts, vs, loop, length);
    }

    private static float TimeOf<T>(T key) => key switch
    {
        ValueTuple<float, float, float, float> k => k.Item1,
        ValueTuple<float, float> k => k.Item1,
        _ => throw new ArgumentException("keys need a time function", nameof(key)),
    };

    private static float Slope(float t0, float v0, float t1, float v1) => t1 - t0 > 1e-6f ? (v1 - v0) / (t1 - t0) : 0f;
}
