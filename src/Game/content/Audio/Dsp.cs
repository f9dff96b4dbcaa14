namespace Game.Content.Audio;

/// <summary>
/// Small deterministic building blocks for making sounds by code. All are value types stepped once per
/// sample; none allocates. Frequencies are in hertz, times in seconds, sample rates in samples per second.
/// </summary>
public enum Waveform { Sine, Triangle, Saw, Square, Pulse }

/// <summary>A seeded pseudo-random stream (xorshift64*): the same seed always gives the same sounds.</summary>
public struct SynthRandom
{
    private ulong state;

    public SynthRandom(ulong seed) => state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    /// <summary>A seed from a name, stable across runs and machines (unlike string hash codes).</summary>
    public static ulong SeedOf(string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }

    public ulong NextBits()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextBits() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => Next() * 2f - 1f;

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextBits() % (ulong)(max - min));
}

/// <summary>
/// A band-limited oscillator (saw, square and pulse edges smoothed with polyBLEP so high notes do not alias).
/// Pass the frequency each sample to sweep it.
/// </summary>
public struct Oscillator
{
    public Waveform Shape;

    /// <summary>Position in the cycle, 0..1.</summary>
    public double Phase;

    /// <summary>High share of the cycle for <see cref="Waveform.Pulse"/>, 0.05..0.95.</summary>
    public float PulseWidth;

    public Oscillator(Waveform shape, double phase = 0, float pulseWidth = 0.5f)
    {
        Shape = shape;
        Phase = phase;
        PulseWidth = pulseWidth;
    }

    /// <summary>The next sample in -1..1 at <paramref name="frequency"/>.</summary>
    public float Next(float frequency, float sampleRate)
    {
        double dt = Math.Clamp(frequency / sampleRate, 0.0, 0.49);
        double t = Phase;
        float v;
        switch (Shape)
        {
            case Waveform.Sine:
                v = MathF.Sin((float)(t * 2 * Math.PI));
                break;
            case Waveform.Saw:
                v = (float)(2 * t - 1) - Blep(t, dt);
                break;
            case Waveform.Square:
                v = SquareAt(t, dt, 0.5);
                break;
            case Waveform.Pulse:
                v = SquareAt(t, dt, Math.Clamp(PulseWidth, 0.05f, 0.95f));
                break;
            default:
                // A triangle's overtones fall fast enough that its corners need no smoothing.
                v = (float)(1 - 4 * Math.Abs(t - 0.5));
                break;
        }
        Phase = t + dt;
        if (Phase >= 1) Phase -= 1;
        return v;
    }

    private static float SquareAt(double t, double dt, double width)
    {
        float v = t < width ? 1f : -1f;
        v += Blep(t, dt);
        double t2 = t - width;
        if (t2 < 0) t2 += 1;
        v -= Blep(t2, dt);
        return v;
    }

    private static float Blep(double t, double dt)
    {
        if (dt <= 0) return 0f;
        if (t < dt)
        {
            t /= dt;
            return (float)(t + t - t * t - 1);
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (float)(t * t + t + t + 1);
        }
        return 0f;
    }
}

/// <summary>Noise of three colours from one seeded stream.</summary>
public struct NoiseSource
{
    private SynthRandom random;
    private float b0, b1, b2, brown;

    public NoiseSource(ulong seed)
    {
        random = new SynthRandom(seed);
        b0 = b1 = b2 = brown = 0f;
    }

    /// <summary>Equal power at every frequency, -1..1.</summary>
    public float White() => random.NextSigned();

    /// <summary>Falling 3 dB per octave (rain, surf, wind); about -1..1.</summary>
    public float Pink()
    {
        float w = random.NextSigned();
        b0 = 0.99765f * b0 + w * 0.0990460f;
        b1 = 0.96300f * b1 + w * 0.2965164f;
        b2 = 0.57000f * b2 + w * 1.0526913f;
        return (b0 + b1 + b2 + w * 0.1848f) * 0.25f;
    }

    /// <summary>Falling 6 dB per octave (rumble); about -1..1.</summary>
    public float Brown()
    {
        brown = (brown + 0.02f * random.NextSigned()) * 0.998f;
        return brown * 3.5f;
    }

    public SynthRandom Random => random;

    /// <summary>Uniform in [0, 1) from the same stream.</summary>
    public float Uniform() => random.Next();
}

/// <summary>
/// State-variable filter (trapezoidal form): low-, band- and high-pass outputs at once, stable while its
/// cut-off is swept every sample. Resonance 0.5 is gentle, 5 rings.
/// </summary>
public struct Filter
{
    private float ic1, ic2, a1, a2, a3, k;
    private float low, band, high;

    public Filter(float cutoff, float resonance, float sampleRate) : this()
    {
        Set(cutoff, resonance, sampleRate);
    }

    public void Set(float cutoff, float resonance, float sampleRate)
    {
        float fc = Math.Clamp(cutoff, 10f, sampleRate * 0.49f);
        float g = MathF.Tan(MathF.PI * fc / sampleRate);
        k = 1f / MathF.Max(0.1f, resonance);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        low = v2;
        band = v1;
        high = x - k * v1 - v2;
    }

    public float LowPass(float x)
    {
        Process(x);
        return low;
    }

    public float BandPass(float x)
    {
        Process(x);
        return band;
    }

    public float HighPass(float x)
    {
        Process(x);
        return high;
    }
}

/// <summary>One-pole smoothing filter (6 dB per octave).</summary>
public struct OnePole
{
    private float a, y;

    public OnePole(float cutoff, float sampleRate) : this() => Set(cutoff, sampleRate);

    public void Set(float cutoff, float sampleRate) => a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Max(cutoff, 1f) / sampleRate);

    public float LowPass(float x) => y += a * (x - y);

    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>An exponential fall from 1 stepped per sample by one multiplication.</summary>
public struct ExpDecay
{
    private float value;
    private readonly float factor, factor16;

    public ExpDecay(float timeConstant, float sampleRate)
    {
        value = 1f;
        factor = MathF.Exp(-1f / (MathF.Max(timeConstant, 1e-5f) * sampleRate));
        factor16 = MathF.Pow(factor, 16f);
    }

    /// <summary>The current level; then one sample later.</summary>
    public float Next()
    {
        float v = value;
        value *= factor;
        return v;
    }

    /// <summary>The current level; then sixteen samples later (for values refreshed every sixteenth sample).</summary>
    public float Next16()
    {
        float v = value;
        value *= factor16;
        return v;
    }
}

/// <summary>Envelope shapes as functions of time since the note began.</summary>
public static class Envelope
{
    /// <summary>Exponential fall from 1 with time constant <paramref name="decay"/>.</summary>
    public static float Decay(float t, float decay) => t < 0f ? 0f : MathF.Exp(-t / MathF.Max(decay, 1e-4f));

    /// <summary>Straight rise over <paramref name="attack"/>, then exponential fall.</summary>
    public static float AttackDecay(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / MathF.Max(decay, 1e-4f));
    }

    /// <summary>Attack, decay to sustain while the note is held for <paramref name="held"/> seconds, then release.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float held)
    {
        if (t < 0f) return 0f;
        float level;
        float at = MathF.Min(t, held);
        if (at < attack) level = at / attack;
        else level = sustain + (1f - sustain) * MathF.Exp(-(at - attack) / MathF.Max(decay, 1e-4f));
        if (t <= held) return level;
        return level * MathF.Max(0f, 1f - (t - held) / MathF.Max(release, 1e-4f));
    }

    /// <summary>A smooth 0 → 1 → 0 window over <paramref name="length"/> (a sine arch).</summary>
    public static float Arch(float t, float length) => t <= 0f || t >= length ? 0f : MathF.Sin(MathF.PI * t / length);

    /// <summary>Linear 0..1 rise of t from a to b, clamped.</summary>
    public static float Ramp(float t, float a, float b) => Math.Clamp((t - a) / (b - a), 0f, 1f);
}

/// <summary>Memoryless shapers.</summary>
public static class Shaper
{
    /// <summary>Saturation: gentle for small signals, approaching ±1 for large ones; drive 1 is mild, 10 is fuzz.</summary>
    public static float Saturate(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);

    /// <summary>Keeps stacked sounds from clipping: straight up to 0.8, then bent smoothly toward ±1.</summary>
    public static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float y = 0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f);
        return x < 0f ? -y : y;
    }

    /// <summary>Reduces a signal to the given number of levels per unit (grit).</summary>
    public static float Crush(float x, float levels) => MathF.Round(x * levels) / levels;
}
