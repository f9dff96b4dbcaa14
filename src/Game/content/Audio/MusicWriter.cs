namespace Game.Content.Audio;

/// <summary>The instruments <see cref="MusicWriter"/> plays, each a small synthesis recipe.</summary>
public enum Instrument
{
    Kick,
    Snare,
    HiHat,
    OpenHat,
    Clap,
    Crash,
    Bass,
    Lead,
    Pluck,
    Pad,
    Bell,
    Organ,
    Guitar,
}

/// <summary>Note names and numbers (60 = middle C, 69 = A 440 Hz).</summary>
public static class Notes
{
    public static float Hz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>"C4", "F#3", "Bb2" → note number; throws on anything else (recipes are code, so a typo is a bug).</summary>
    public static int Parse(string name)
    {
        if (name.Length < 2) throw new FormatException($"Not a note: '{name}'");
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"Not a note: '{name}'"),
        };
        int i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), out int octave)) throw new FormatException($"Not a note: '{name}'");
        return 12 * (octave + 1) + semitone;
    }
}

/// <summary>
/// Writes notes and drum hits into a <see cref="SoundBuffer"/> by beat, at a tempo. Positions are in beats
/// from the writer's origin; notes that run past the buffer's end are cut, or continue at its start with
/// wrapping on (for loops).
/// </summary>
public sealed class MusicWriter
{
    private readonly SoundBuffer target;
    private readonly float origin;
    private readonly bool wrap;
    private ulong seed;

    /// <param name="target">Where the notes go.</param>
    /// <param name="bpm">Beats per minute.</param>
    /// <param name="originSeconds">Where beat 0 falls in the buffer (negative: before its start).</param>
    /// <param name="wrap">Whether sound past the end continues at the start.</param>
    /// <param name="seed">Seed of the noise in drum hits.</param>
    public MusicWriter(SoundBuffer target, float bpm, float originSeconds = 0f, bool wrap = false, ulong seed = 1)
    {
        this.target = target;
        Bpm = bpm;
        origin = originSeconds;
        this.wrap = wrap;
        this.seed = seed;
    }

    public float Bpm { get; }

    public float BeatSeconds => 60f / Bpm;

    /// <summary>Plays <paramref name="note"/> (a note number) from <paramref name="beat"/> for <paramref name="beats"/>.</summary>
    public void Note(Instrument instrument, float beat, float note, float beats, float velocity = 0.8f, float pan = 0f)
    {
        seed = seed * 6364136223846793005UL + 1442695040888963407UL;
        InstrumentVoices.Render(target, instrument, origin + beat * BeatSeconds, note, beats * BeatSeconds, velocity, pan, seed, wrap);
    }

    public void Chord(Instrument instrument, float beat, ReadOnlySpan<int> notes, float beats, float velocity = 0.6f, float pan = 0f, float spread = 0.3f)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            float p = notes.Length == 1 ? pan : pan + spread * (2f * i / (notes.Length - 1) - 1f);
            Note(instrument, beat, notes[i], beats, velocity / MathF.Sqrt(notes.Length), p);
        }
    }

    /// <summary>
    /// A drum line, one character per sixteenth from <paramref name="beat"/>: k kick, s snare, h closed hat,
    /// o open hat, c clap, x crash, '.' rest; spaces are ignored. <paramref name="swing"/> delays every second
    /// sixteenth by that share of a sixteenth.
    /// </summary>
    public void Drums(string pattern, float beat, float velocity = 0.8f, float swing = 0f)
    {
        int step = 0;
        foreach (char ch in pattern)
        {
            if (ch == ' ') continue;
            float at = beat + step * 0.25f + (step % 2 == 1 ? swing * 0.25f : 0f);
            step++;
            Instrument? hit = ch switch
            {
                'k' => Instrument.Kick,
                's' => Instrument.Snare,
                'h' => Instrument.HiHat,
                'o' => Instrument.OpenHat,
                'c' => Instrument.Clap,
                'x' => Instrument.Crash,
                '.' => null,
                _ => throw new FormatException($"Unknown drum '{ch}' in '{pattern}'"),
            };
            if (hit is Instrument i) Note(i, at, 0, 0.25f, velocity * (i == Instrument.HiHat && step % 2 == 0 ? 0.7f : 1f), i is Instrument.HiHat or Instrument.OpenHat ? 0.25f : 0f);
        }
    }

    /// <summary>
    /// A melody or bass line, one token per step of <paramref name="stepBeats"/>: a note name ("C3", "F#4"),
    /// '-' to hold the previous note one more step, '.' for a rest.
    /// </summary>
    public void Line(Instrument instrument, string tokens, float beat, float stepBeats, float velocity = 0.7f, float pan = 0f, int transpose = 0)
    {
        var parts = tokens.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] is "-" or ".") continue;
            int held = 1;
            while (i + held < parts.Length && parts[i + held] == "-") held++;
            Note(instrument, beat + i * stepBeats, Notes.Parse(parts[i]) + transpose, held * stepBeats * 0.95f, velocity, pan);
        }
    }
}

/// <summary>The synthesis of one note of each instrument, added into a buffer.</summary>
internal static class InstrumentVoices
{
    /// <summary>How long each instrument sounds after its note is released.</summary>
    private static float Release(Instrument i) => i switch
    {
        Instrument.Kick => 0.45f,
        Instrument.Snare => 0.3f,
        Instrument.HiHat => 0.08f,
        Instrument.OpenHat => 0.35f,
        Instrument.Clap => 0.3f,
        Instrument.Crash => 1.6f,
        Instrument.Pad => 0.9f,
        Instrument.Bell => 1.4f,
        Instrument.Pluck => 0.5f,
        _ => 0.15f,
    };

    private static bool IsDrum(Instrument i) => i <= Instrument.Crash;

    public static void Render(SoundBuffer b, Instrument instrument, float atSeconds, float note, float held, float velocity, float pan, ulong seed, bool wrap)
    {
        float rate = b.SampleRate;
        float length = (IsDrum(instrument) ? 0f : held) + Release(instrument);
        int start = (int)MathF.Round(atSeconds * rate);
        int frames = (int)(length * rate);
        float hz = Notes.Hz(note);
        Engine.AudioSpatial.PanGains(pan, out float gl, out float gr);
        var noise = new NoiseSource(seed);
        var o1 = new Oscillator(Waveform.Saw);
        var o2 = new Oscillator(Waveform.Saw, 0.37);
        var o3 = new Oscillator(Waveform.Square, 0.71);
        var filter = new Filter(1000f, 0.7f, rate);
        var filter2 = new Filter(1000f, 0.7f, rate);
        switch (instrument)
        {
            case Instrument.Snare: filter.Set(2600f, 0.8f, rate); break;
            case Instrument.HiHat or Instrument.OpenHat: filter.Set(7500f, 0.7f, rate); break;
            case Instrument.Clap: filter.Set(1400f, 1.2f, rate); break;
            case Instrument.Crash: filter.Set(4200f, 0.6f, rate); break;
            case Instrument.Lead: filter.Set(2600f, 0.9f, rate); break;
            case Instrument.Guitar:
                filter.Set(1900f, 0.8f, rate);
                filter2.Set(3200f, 0.7f, rate);
                break;
        }
        // Exponential envelopes stepped by multiplication: far cheaper than an exponent per sample.
        var (c1, c2, c3) = instrument switch
        {
            Instrument.Kick => (0.04f, 0.22f, 0.003f),
            Instrument.Snare => (0.05f, 0.11f, 1f),
            Instrument.HiHat => (0.025f, 1f, 1f),
            Instrument.OpenHat => (0.16f, 1f, 1f),
            Instrument.Crash => (0.55f, 1f, 1f),
            Instrument.Bass => (0.09f, 1f, 1f),
            Instrument.Pluck => (0.06f, 0.35f, 1f),
            Instrument.Bell => (0.25f, 0.6f, 1f),
            _ => (1f, 1f, 1f),
        };
        var d1 = new ExpDecay(c1, rate);
        var d2 = new ExpDecay(c2, rate);
        var d3 = new ExpDecay(c3, rate);
        float env = 0f;
        float phase = 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / rate;
            float s;
            switch (instrument)
            {
                case Instrument.Kick:
                {
                    float f = 45f + 110f * d1.Next();
                    phase += f / rate;
                    s = MathF.Sin(2f * MathF.PI * phase) * d2.Next() + noise.White() * 0.3f * d3.Next();
                    s *= 1.1f;
                    break;
                }
                case Instrument.Snare:
                    phase += 190f / rate;
                    s = 0.45f * MathF.Sin(2f * MathF.PI * phase) * d1.Next() + 0.9f * filter.BandPass(noise.White()) * d2.Next() * 2.2f;
                    break;
                case Instrument.HiHat:
                case Instrument.OpenHat:
                    s = filter.HighPass(noise.White()) * d1.Next() * 0.5f;
                    break;
                case Instrument.Clap:
                {
                    float bursts = Envelope.Decay(t, 0.008f) + Envelope.Decay(t - 0.011f, 0.008f) + Envelope.Decay(t - 0.022f, 0.12f);
                    s = filter.BandPass(noise.White()) * bursts * 1.6f;
                    break;
                }
                case Instrument.Crash:
                    s = filter.HighPass(noise.White()) * MathF.Min(1f, t / 0.002f) * d1.Next() * 0.45f;
                    break;
                case Instrument.Bass:
                    if ((i & 15) == 0) filter.Set(250f + 1300f * d1.Next16(), 1.1f, rate);
                    if ((i & 7) == 0) env = Envelope.Adsr(t, 0.005f, 0.25f, 0.7f, 0.1f, held);
                    s = filter.LowPass(0.7f * o1.Next(hz, rate) + 0.5f * o3.Next(hz * 0.5f, rate)) * env;
                    break;
                case Instrument.Lead:
                {
                    float vib = 1f + 0.004f * MathF.Sin(2f * MathF.PI * 5.5f * t) * Envelope.Ramp(t, 0.15f, 0.4f);
                    if ((i & 7) == 0) env = Envelope.Adsr(t, 0.01f, 0.2f, 0.7f, 0.12f, held);
                    s = filter.LowPass(0.5f * o1.Next(hz * vib * 1.004f, rate) + 0.5f * o2.Next(hz * vib * 0.996f, rate)) * env;
                    break;
                }
                case Instrument.Pluck:
                    if ((i & 15) == 0) filter.Set(300f + 4000f * d1.Next16(), 1f, rate);
                    s = filter.LowPass(o1.Next(hz, rate)) * d2.Next() * (t < held + 0.4f ? 1f : 0f);
                    break;
                case Instrument.Pad:
                    if ((i & 15) == 0) filter.Set(900f + 400f * MathF.Sin(2f * MathF.PI * 0.3f * t), 0.8f, rate);
                    if ((i & 7) == 0) env = Envelope.Adsr(t, 0.35f, 0.5f, 0.8f, 0.85f, held);
                    s = filter.LowPass((o1.Next(hz * 1.006f, rate) + o2.Next(hz * 0.994f, rate) + 0.6f * o3.Next(hz * 0.5f, rate)) * 0.4f) * env;
                    break;
                case Instrument.Bell:
                {
                    // Two-operator FM: the modulator's depth falls faster than the tone, so the strike is bright and the tail pure.
                    float m = MathF.Sin(2f * MathF.PI * hz * 3.5f * t) * 2.2f * d1.Next();
                    s = MathF.Sin(2f * MathF.PI * hz * t + m) * MathF.Min(1f, t / 0.002f) * d2.Next() * 0.8f;
                    break;
                }
                case Instrument.Organ:
                {
                    float w = 2f * MathF.PI * hz * t;
                    if ((i & 7) == 0) env = Envelope.Adsr(t, 0.01f, 0.1f, 0.9f, 0.12f, held);
                    s = (MathF.Sin(w) + 0.5f * MathF.Sin(2f * w) + 0.3f * MathF.Sin(3f * w) + 0.15f * MathF.Sin(4f * w)) * 0.45f * env;
                    break;
                }
                default: // Guitar: a driven root and fifth, like a power chord.
                {
                    float raw = o1.Next(hz, rate) + o2.Next(hz * 1.4983f, rate);
                    if ((i & 7) == 0) env = Envelope.Adsr(t, 0.004f, 0.3f, 0.75f, 0.12f, held);
                    s = filter2.LowPass(Shaper.Saturate(filter.LowPass(raw), 5f)) * env * 0.6f;
                    break;
                }
            }
            s *= velocity;
            int at = start + i;
            if (wrap) at = ((at % b.Frames) + b.Frames) % b.Frames;
            else if (at < 0) continue;
            else if (at >= b.Frames) break;
            if (b.Right == null) b.Left[at] += s;
            else
            {
                b.Left[at] += s * gl;
                b.Right[at] += s * gr;
            }
        }
    }
}
