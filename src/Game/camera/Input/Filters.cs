using System.Numerics;

namespace Tessaro.Character.Input;

/// <summary>
/// Smooths a 2D input: the value is the weighted average of the newest samples with weights 1, c, c², … from
/// the newest, over all but the oldest of the n kept samples (n samples average the newest n − 1). A new filter
/// starts from zeros, so its value ramps up. With fewer than two samples there is nothing to weigh and the
/// value is the last sample itself. Allocates only when made.
/// </summary>
public sealed class InputFilter
{
    public Vector2 value;
    private readonly Vector2[] samples;
    private readonly float weightCoef;
    private readonly int numSamples;

    public InputFilter(int samplesNum, float coef)
    {
        numSamples = Math.Max(1, samplesNum);
        weightCoef = coef;
        samples = new Vector2[numSamples];
    }

    public void AddSample(Vector2 sample)
    {
        Array.Copy(samples, 0, samples, 1, numSamples - 1);
        samples[0] = sample;
        value = Filters.Weighted(samples, weightCoef);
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

    public PositionFilter(int samplesNum, float coef)
    {
        numSamples = Math.Max(1, samplesNum);
        weightCoef = coef;
        samples = new Vector3[numSamples];
    }

    public void AddSample(Vector3 sample)
    {
        Array.Copy(samples, 0, samples, 1, numSamples - 1);
        samples[0] = sample;
        value = Filters.Weighted(samples, weightCoef);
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
    // The last of the n samples is shifted but carries no weight; a window of one has only the newest.
    public static Vector2 Weighted(Vector2[] samples, float c)
    {
        int n = samples.Length;
        if (n < 2) return samples[0];
        Vector2 sum = Vector2.Zero;
        float weights = 0f, w = 1f;
        for (int k = 0; k < n - 1; k++)
        {
            sum += samples[k] * w;
            weights += w;
            w *= c;
        }
        return weights != 0f ? sum / weights : samples[0];
    }

    public static Vector3 Weighted(Vector3[] samples, float c)
    {
        int n = samples.Length;
        if (n < 2) return samples[0];
        Vector3 sum = Vector3.Zero;
        float weights = 0f, w = 1f;
        for (int k = 0; k < n - 1; k++)
        {
            sum += samples[k] * w;
            weights += w;
            w *= c;
        }
        return weights != 0f ? sum / weights : samples[0];
    }
}
