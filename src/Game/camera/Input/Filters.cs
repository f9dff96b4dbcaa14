using System.Numerics;

namespace Tessaro.Character.Input;

/// <summary>
/// Smooths a 2D input: the value is the weighted average of the newest samples with weights 1, c, c², … from
/// the newest, over all but the oldest of the n kept samples (n samples average the newest n − 1). A new filter
/// starts from zeros, so its value ramps up. With fewer than two samples there is nothing to weigh and the
/// value is the last sample itself. The samples are a ring (the newest written over the oldest), so a new one moves
/// none of the others. Allocates only when made.
/// </summary>
public sealed class InputFilter
{
    public Vector2 value;
    private readonly Vector2[] samples;
    private readonly float weightCoef;
    private readonly int numSamples;
    private int newest;

    public InputFilter(int samplesNum, float coef)
    {
        numSamples = Math.Max(1, samplesNum);
        weightCoef = coef;
        samples = new Vector2[numSamples];
    }

    public void AddSample(Vector2 sample)
    {
        newest = newest == 0 ? numSamples - 1 : newest - 1;
        samples[newest] = sample;
        value = Filters.Weighted(samples, newest, weightCoef);
    }

    public Vector2 GetValue() => value;
}

/// <summary>The 3D form of <see cref="InputFilter"/>, with a reset that makes the value a point at once.</summary>
public sealed class PositionFilter
{
    public Vector3 value;
    private readonly Vector3[] samples;
    private readonly float weightCoef;
    private readonly int numSamples;
    private int newest;

    public PositionFilter(int samplesNum, float coef)
    {
        numSamples = Math.Max(1, samplesNum);
        weightCoef = coef;
        samples = new Vector3[numSamples];
    }

    public void AddSample(Vector3 sample)
    {
        newest = newest == 0 ? numSamples - 1 : newest - 1;
        samples[newest] = sample;
        value = Filters.Weighted(samples, newest, weightCoef);
    }

    public Vector3 GetValue() => value;

    /// <summary>Every sample becomes the point, so the value is the point from now on.</summary>
    public void Reset(Vector3 resetVal)
    {
        Array.Fill(samples, resetVal);
        AddSample(resetVal);
    }
}

internal static class Filters
{
    // Newest first from the ring's newest slot; the oldest of the n samples is kept but carries no weight, and a
    // window of one has only the newest.
    public static Vector2 Weighted(Vector2[] samples, int newest, float c)
    {
        int n = samples.Length;
        if (n < 2) return samples[newest];
        Vector2 sum = Vector2.Zero;
        float weights = 0f, w = 1f;
        for (int k = 0, i = newest; k < n - 1; k++)
        {
            sum += samples[i] * w;
            weights += w;
            w *= c;
            if (++i == n) i = 0;
        }
        return weights != 0f ? sum / weights : samples[newest];
    }

    public static Vector3 Weighted(Vector3[] samples, int newest, float c)
    {
        int n = samples.Length;
        if (n < 2) return samples[newest];
        Vector3 sum = Vector3.Zero;
        float weights = 0f, w = 1f;
        for (int k = 0, i = newest; k < n - 1; k++)
        {
            sum += samples[i] * w;
            weights += w;
            w *= c;
            if (++i == n) i = 0;
        }
        return weights != 0f ? sum / weights : samples[newest];
    }
}
