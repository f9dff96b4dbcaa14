namespace Engine;

/// <summary>Makes curves from plain (time, value) points with smooth tangents, for authoring clips in code or data.</summary>
public static class KeyCurves
{
    /// <summary>
    /// A curve through the points with Catmull-Rom tangents. On a looping clip of the given length the ends
    /// join smoothly (missing end keys are added on the line between the last and the first point). Without a
    /// loop the end tangents are flat.
    /// </summary>
    public static AnimationCurve Smooth(ReadOnlySpan<float> times, ReadOnlySpan<float> values, bool loop, float length)
    {
        int n = Math.Min(times.Length, values.Length);
        if (n == 0) return new AnimationCurve();
        var t = new List<float>(n + 2);
        var v = new List<float>(n + 2);
        // A loop needs keys at both ends with one value: where the first key comes late, the value at the start
        // lies on the line from the last key (one play earlier) to the first.
        if (loop && times[0] > 1e-5f)
        {
            float before = times[n - 1] - length;
            float u = times[0] - before > 1e-6f ? (0f - before) / (times[0] - before) : 0f;
            t.Add(0f);
            v.Add(values[n - 1] + (values[0] - values[n - 1]) * u);
        }
        for (int i = 0; i < n; i++)
        {
            t.Add(times[i]);
            v.Add(values[i]);
        }
        if (loop && t[^1] < length - 1e-5f)
        {
            t.Add(length);
            v.Add(v[0]);
        }
        int m = t.Count;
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

    private static float Slope(float t0, float v0, float t1, float v1) => t1 - t0 > 1e-6f ? (v1 - v0) / (t1 - t0) : 0f;
}
