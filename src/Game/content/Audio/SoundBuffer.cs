using Engine;

namespace Game.Content.Audio;

/// <summary>
/// A working buffer of samples (mono or stereo) that sounds are written into sample by sample and then
/// shaped as a whole: mixing, gain, fades, saturation, echo, reverb, seamless looping, and finally
/// <see cref="ToClip"/>. The editing methods change the buffer in place and return it, so they chain.
/// </summary>
public sealed class SoundBuffer
{
    public const int DefaultRate = 44100;

    public SoundBuffer(int frames, bool stereo, int sampleRate = DefaultRate)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        SampleRate = sampleRate;
        Frames = frames;
        Left = new float[frames];
        Right = stereo ? new float[frames] : null;
    }

    public static SoundBuffer Mono(float seconds, int sampleRate = DefaultRate) => new(Math.Max(1, (int)(seconds * sampleRate)), false, sampleRate);

    public static SoundBuffer Stereo(float seconds, int sampleRate = DefaultRate) => new(Math.Max(1, (int)(seconds * sampleRate)), true, sampleRate);

    public int SampleRate { get; }

    public int Frames { get; }

    /// <summary>The samples of a mono buffer, or the left channel.</summary>
    public float[] Left { get; }

    /// <summary>The right channel, or null for mono.</summary>
    public float[]? Right { get; }

    public bool IsStereo => Right != null;

    public float Seconds => Frames / (float)SampleRate;

    /// <summary>Seconds at frame <paramref name="i"/>.</summary>
    public float TimeAt(int i) => i / (float)SampleRate;

    /// <summary>
    /// Adds <paramref name="other"/> (same rate) starting at <paramref name="atSeconds"/>, scaled by
    /// <paramref name="gain"/>. A mono sound going into stereo is placed at <paramref name="pan"/> (-1..1); stereo into
    /// mono is folded. With <paramref name="wrap"/>, what runs past the end continues at the start (for loops).
    /// </summary>
    public SoundBuffer Mix(SoundBuffer other, float atSeconds = 0f, float gain = 1f, float pan = 0f, bool wrap = false)
    {
        if (other.SampleRate != SampleRate) throw new ArgumentException("Mixing buffers of different rates");
        int start = (int)(atSeconds * SampleRate);
        AudioSpatial.PanGains(pan, out float pl, out float pr);
        for (int i = 0; i < other.Frames; i++)
        {
            int at = start + i;
            if (wrap) at = ((at % Frames) + Frames) % Frames;
            else if (at < 0) continue;
            else if (at >= Frames) break;
            float l = other.Left[i];
            float r = other.Right?[i] ?? l;
            if (Right == null) Left[at] += gain * (other.Right == null ? l : 0.5f * (l + r));
            else if (other.Right == null)
            {
                Left[at] += gain * pl * l;
                Right[at] += gain * pr * l;
            }
            else
            {
                Left[at] += gain * l;
                Right[at] += gain * r;
            }
        }
        return this;
    }

    public SoundBuffer Scale(float gain)
    {
        for (int i = 0; i < Frames; i++)
        {
            Left[i] *= gain;
            if (Right != null) Right[i] *= gain;
        }
        return this;
    }

    public float Peak()
    {
        float p = 0f;
        for (int i = 0; i < Frames; i++)
        {
            p = MathF.Max(p, MathF.Abs(Left[i]));
            if (Right != null) p = MathF.Max(p, MathF.Abs(Right[i]));
        }
        return p;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public SoundBuffer Normalize(float peak = 0.9f)
    {
        float p = Peak();
        return p > 1e-9f ? Scale(peak / p) : this;
    }

    public SoundBuffer FadeIn(float seconds)
    {
        int n = Math.Min(Frames, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) ScaleFrame(i, i / (float)n);
        return this;
    }

    public SoundBuffer FadeOut(float seconds)
    {
        int n = Math.Min(Frames, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) ScaleFrame(Frames - 1 - i, i / (float)n);
        return this;
    }

    public SoundBuffer Saturate(float drive)
    {
        for (int i = 0; i < Frames; i++)
        {
            Left[i] = Shaper.Saturate(Left[i], drive);
            if (Right != null) Right[i] = Shaper.Saturate(Right[i], drive);
        }
        return this;
    }

    /// <summary>Low-pass over the whole buffer (both channels).</summary>
    public SoundBuffer LowPass(float cutoff, float resonance = 0.7f)
    {
        var f = new Filter(cutoff, resonance, SampleRate);
        for (int i = 0; i < Frames; i++) Left[i] = f.LowPass(Left[i]);
        if (Right != null)
        {
            f = new Filter(cutoff, resonance, SampleRate);
            for (int i = 0; i < Frames; i++) Right[i] = f.LowPass(Right[i]);
        }
        return this;
    }

    /// <summary>
    /// Repeats of the sound every <paramref name="delaySeconds"/>, each <paramref name="feedback"/> times the last;
    /// <paramref name="loop"/> lets the repeats from the end come back in at the start.
    /// </summary>
    public SoundBuffer Echo(float delaySeconds, float feedback, float wet, bool loop = false)
    {
        int d = Math.Max(1, (int)(delaySeconds * SampleRate));
        ApplyDelay(Left, d, feedback, wet, loop);
        if (Right != null) ApplyDelay(Right, d + d / 7, feedback, wet, loop);
        return this;
    }

    private void ApplyDelay(float[] x, int d, float feedback, float wet, bool loop)
    {
        var line = new float[d];
        int at = 0;
        int passes = loop ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            bool write = pass == passes - 1;
            for (int i = 0; i < Frames; i++)
            {
                float delayed = line[at];
                line[at] = x[i] + delayed * feedback;
                at = at + 1 == d ? 0 : at + 1;
                if (write) x[i] += wet * delayed;
            }
        }
    }

    /// <summary>
    /// A small room-to-hall reverb (parallel damped combs into all-passes). <paramref name="size"/> 0..1,
    /// <paramref name="damping"/> 0..1 (higher is duller), <paramref name="wet"/> the reverb's share. With
    /// <paramref name="loop"/> the tail of the end flows into the start, so a loop stays seamless.
    /// </summary>
    public SoundBuffer Reverb(float size, float damping, float wet, bool loop = false)
    {
        ApplyReverb(Left, 0, size, damping, wet, loop);
        if (Right != null) ApplyReverb(Right, 23, size, damping, wet, loop);
        return this;
    }

    private static readonly int[] CombTunings = { 1116, 1188, 1277, 1356, 1422, 1491 };
    private static readonly int[] AllPassTunings = { 556, 441, 341 };

    private void ApplyReverb(float[] x, int spread, float size, float damping, float wet, bool loop)
    {
        float scale = SampleRate / 44100f;
        float feedback = 0.7f + 0.28f * Math.Clamp(size, 0f, 1f);
        float damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        var combs = new float[CombTunings.Length][];
        var combAt = new int[CombTunings.Length];
        var combLow = new float[CombTunings.Length];
        for (int c = 0; c < combs.Length; c++) combs[c] = new float[Math.Max(1, (int)((CombTunings[c] + spread) * scale))];
        var passes = new float[AllPassTunings.Length][];
        var passAt = new int[AllPassTunings.Length];
        for (int a = 0; a < passes.Length; a++) passes[a] = new float[Math.Max(1, (int)((AllPassTunings[a] + spread) * scale))];
        int runs = loop ? 2 : 1;
        for (int run = 0; run < runs; run++)
        {
            bool write = run == runs - 1;
            for (int i = 0; i < Frames; i++)
            {
                float input = x[i] * 0.015f;
                float sum = 0f;
                for (int c = 0; c < combs.Length; c++)
                {
                    var line = combs[c];
                    float y = line[combAt[c]];
                    combLow[c] = y * (1f - damp) + combLow[c] * damp;
                    line[combAt[c]] = input + combLow[c] * feedback;
                    if (++combAt[c] == line.Length) combAt[c] = 0;
                    sum += y;
                }
                for (int a = 0; a < passes.Length; a++)
                {
                    var line = passes[a];
                    float b = line[passAt[a]];
                    line[passAt[a]] = sum + b * 0.5f;
                    if (++passAt[a] == line.Length) passAt[a] = 0;
                    sum = b - sum;
                }
                if (write) x[i] += wet * sum;
            }
        }
    }

    /// <summary>
    /// A copy shortened by <paramref name="crossfadeSeconds"/> whose end runs straight into its start: the last
    /// stretch is faded into the first (equal power, for noisy sounds), so playing it looped has no seam.
    /// </summary>
    public SoundBuffer LoopSeamless(float crossfadeSeconds)
    {
        int xf = Math.Clamp((int)(crossfadeSeconds * SampleRate), 1, Frames / 2);
        int n = Frames - xf;
        var result = new SoundBuffer(n, IsStereo, SampleRate);
        CrossfadeInto(Left, result.Left, n, xf);
        if (Right != null) CrossfadeInto(Right, result.Right!, n, xf);
        return result;
    }

    private static void CrossfadeInto(float[] src, float[] dst, int n, int xf)
    {
        Array.Copy(src, dst, n);
        for (int i = 0; i < xf; i++)
        {
            float w = (i + 0.5f) / xf;
            dst[i] = src[i] * MathF.Sqrt(w) + src[n + i] * MathF.Sqrt(1f - w);
        }
    }

    /// <summary>The buffer as a clip, clamped to -1..1. Mono buffers hand their array over: do not edit after.</summary>
    public AudioClip ToClip(string name)
    {
        if (Right == null)
        {
            for (int i = 0; i < Frames; i++) Left[i] = Math.Clamp(Left[i], -1f, 1f);
            return AudioClip.Create(name, Left, 1, SampleRate);
        }
        var data = new float[Frames * 2];
        for (int i = 0; i < Frames; i++)
        {
            data[2 * i] = Math.Clamp(Left[i], -1f, 1f);
            data[2 * i + 1] = Math.Clamp(Right[i], -1f, 1f);
        }
        return AudioClip.Create(name, data, 2, SampleRate);
    }

    private void ScaleFrame(int i, float g)
    {
        Left[i] *= g;
        if (Right != null) Right[i] *= g;
    }
}
