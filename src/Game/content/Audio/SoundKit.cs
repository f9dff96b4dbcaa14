namespace Game.Content.Audio;

public enum NoiseColor { White, Pink, Brown }

public enum FilterMode { None, LowPass, HighPass, BandPass }

/// <summary>The vowels <see cref="SoundKit.Syllable"/> can shape a voice into.</summary>
public enum Vowel { A, E, I, O, U }

/// <summary>
/// Layers that add a piece of sound into a buffer at a time: tones and sweeps, thuds, filtered noise bursts,
/// struck partials (metal, wood, bells), clicks and voice-like syllables. Sounds are built by stacking a few.
/// Everything past the buffer's end is cut off. Sweeps glide exponentially, as pitch is heard.
/// </summary>
public static class SoundKit
{
    /// <summary>An oscillator note gliding from <paramref name="hzStart"/> to <paramref name="hzEnd"/> over <paramref name="duration"/>, with an attack-decay envelope.</summary>
    public static void Tone(SoundBuffer b, float at, float duration, float hzStart, float hzEnd, Waveform shape, float attack, float decay, float level, float pan = 0f)
    {
        var osc = new Oscillator(shape);
        int start = (int)(at * b.SampleRate), n = (int)(duration * b.SampleRate);
        float rate = b.SampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / rate;
            float hz = Glide(hzStart, hzEnd, t / duration);
            Add(b, start + i, osc.Next(hz, rate) * Envelope.AttackDecay(t, attack, decay) * level, pan);
        }
    }

    /// <summary>A low sine hit whose pitch drops from <paramref name="hzStart"/> toward <paramref name="hzEnd"/> with time constant <paramref name="sweep"/>.</summary>
    public static void Thud(SoundBuffer b, float at, float hzStart, float hzEnd, float sweep, float decay, float level)
    {
        int start = (int)(at * b.SampleRate), n = (int)(decay * 7f * b.SampleRate);
        float rate = b.SampleRate;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / rate;
            float hz = hzEnd + (hzStart - hzEnd) * MathF.Exp(-t / sweep);
            phase += hz / rate;
            Add(b, start + i, MathF.Sin((float)(2 * Math.PI * phase)) * Envelope.AttackDecay(t, 0.001f, decay) * level, 0f);
        }
    }

    /// <summary>
    /// A burst of noise through a filter whose cut-off glides from <paramref name="cutoffStart"/> to <paramref name="cutoffEnd"/>
    /// over <paramref name="duration"/>, shaped by attack and decay.
    /// </summary>
    public static void Noise(SoundBuffer b, float at, float duration, NoiseColor color, FilterMode mode, float cutoffStart, float cutoffEnd, float resonance, float attack, float decay, float level, ulong seed, float pan = 0f)
    {
        var noise = new NoiseSource(seed);
        var filter = new Filter(cutoffStart, resonance, b.SampleRate);
        int start = (int)(at * b.SampleRate), n = (int)(duration * b.SampleRate);
        float rate = b.SampleRate;
        bool sweep = cutoffStart != cutoffEnd;
        for (int i = 0; i < n; i++)
        {
            float t = i / rate;
            if (sweep && (i & 15) == 0) filter.Set(Glide(cutoffStart, cutoffEnd, t / duration), resonance, rate);
            float x = color switch
            {
                NoiseColor.Pink => noise.Pink(),
                NoiseColor.Brown => noise.Brown(),
                _ => noise.White(),
            };
            x = mode switch
            {
                FilterMode.LowPass => filter.LowPass(x),
                FilterMode.HighPass => filter.HighPass(x),
                FilterMode.BandPass => filter.BandPass(x) * (1f + resonance),
                _ => x,
            };
            Add(b, start + i, x * Envelope.AttackDecay(t, attack, decay) * level, pan);
        }
    }

    /// <summary>Struck partials: sines at <paramref name="hz"/>, each fading with its own <paramref name="decay"/> at its own <paramref name="amplitude"/>.</summary>
    public static void Partials(SoundBuffer b, float at, ReadOnlySpan<float> hz, ReadOnlySpan<float> decay, ReadOnlySpan<float> amplitude, float level, float pan = 0f)
    {
        float rate = b.SampleRate;
        int start = (int)(at * rate);
        for (int p = 0; p < hz.Length; p++)
        {
            int n = (int)(decay[p] * 7f * rate);
            float w = 2f * MathF.PI * hz[p] / rate;
            for (int i = 0; i < n; i++)
                Add(b, start + i, MathF.Sin(w * i) * Envelope.AttackDecay(i / rate, 0.0008f, decay[p]) * amplitude[p] * level, pan);
        }
    }

    /// <summary>A very short bright tick.</summary>
    public static void Click(SoundBuffer b, float at, float level, ulong seed, float brightness = 3000f) =>
        Noise(b, at, 0.01f, NoiseColor.White, FilterMode.HighPass, brightness, brightness, 0.7f, 0.0003f, 0.0015f, level, seed);

    private static readonly float[][] Formants =
    {
        new[] { 800f, 1150f, 2900f },
        new[] { 400f, 1700f, 2600f },
        new[] { 300f, 2100f, 2900f },
        new[] { 450f, 800f, 2830f },
        new[] { 325f, 700f, 2530f },
    };

    private static readonly float[] FormantLevels = { 1f, 0.5f, 0.25f };

    /// <summary>
    /// A voiced syllable: a buzzing source gliding from <paramref name="f0Start"/> to <paramref name="f0End"/> shaped by
    /// formants that move from <paramref name="from"/> to <paramref name="to"/>; <paramref name="breath"/> mixes in
    /// hiss (0 clean, 1 whisper); <paramref name="rough"/> adds jitter to the pitch (anger, strain).
    /// </summary>
    public static void Syllable(SoundBuffer b, float at, float duration, float f0Start, float f0End, Vowel from, Vowel to, float level, float breath, float rough, ulong seed, float pan = 0f)
    {
        float rate = b.SampleRate;
        var noise = new NoiseSource(seed);
        var source = new Oscillator(Waveform.Saw);
        Span<Filter> f = stackalloc Filter[3];
        var a = Formants[(int)from];
        var c = Formants[(int)to];
        int start = (int)(at * rate), n = (int)(duration * rate);
        float jitter = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / rate;
            float k = t / duration;
            if ((i & 15) == 0)
            {
                for (int j = 0; j < 3; j++) f[j].Set(a[j] + (c[j] - a[j]) * k, 6f, rate);
                jitter = jitter * 0.7f + noise.White() * rough * 0.3f;
            }
            float f0 = Glide(f0Start, f0End, k) * (1f + jitter * 0.08f);
            float x = source.Next(f0, rate) * (1f - breath) + noise.White() * breath;
            float y = 0f;
            for (int j = 0; j < 3; j++) y += f[j].BandPass(x) * FormantLevels[j];
            float env = Envelope.Ramp(t, 0f, 0.03f) * Envelope.Ramp(duration - t, 0f, 0.08f);
            Add(b, start + i, y * env * level, pan);
        }
    }

    /// <summary>Exponential glide from a to b as k goes 0..1 (linear when either is not positive).</summary>
    public static float Glide(float a, float b, float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        if (a <= 0f || b <= 0f) return a + (b - a) * k;
        return a * MathF.Pow(b / a, k);
    }

    private static void Add(SoundBuffer b, int at, float v, float pan)
    {
        if ((uint)at >= (uint)b.Frames) return;
        if (b.Right == null)
        {
            b.Left[at] += v;
            return;
        }
        Engine.AudioSpatial.PanGains(pan, out float l, out float r);
        b.Left[at] += v * l;
        b.Right[at] += v * r;
    }
}
