/*
 * Synthesises four background loops from noise, oscillators and syllables. RegisterAmbience pairs
 * each name with its maker, and the maker seeds its random streams from the name it is given, so a
 * sound comes out the same on each run. Every maker fills a mono buffer, then closes the loop,
 * sets the level and converts to a clip, in that order.
 */
namespace Game.Content.Audio;

/// <summary>Looping backgrounds for ambient zones: surf, traffic, a crowd, a park.</summary>
public static partial class GameSounds
{
    public const string AmbienceSurf = "AmbienceSurf", AmbienceTraffic = "AmbienceTraffic", AmbienceCrowd = "AmbienceCrowd", AmbiencePark = "AmbiencePark";

    /// <summary>
    /// Seconds added to each buffer's length and also passed to LoopSeamless; use this one constant
    /// for both so that they stay in step.
    /// </summary>
    private const float AmbienceFade = 0.4f;

    private static void RegisterAmbience()
    {
        Add(AmbienceSurf, MakeSurf);
        Add(AmbienceTraffic, MakeTraffic);
        Add(AmbienceCrowd, MakeCrowdAmbience);
        Add(AmbiencePark, MakePark);
    }

    // Waves: a rumble that swells and breaks twice per loop, with foam hissing after each crest.
    private static Engine.AudioClip MakeSurf(string name)
    {
        // Eight seconds hold two whole 4 s waves; the fade comes on top.
        var b = SoundBuffer.Mono(8f + AmbienceFade);
        var noise = new NoiseSource(Seed(name));
        var body = new Filter(400f, 0.7f, b.SampleRate);
        var foam = new Filter(3000f, 0.7f, b.SampleRate);
        for (int i = 0; i < b.Frames; i++)
        {
            float t = b.TimeAt(i);
            float phase = (t % 4f) / 4f;
            // A slow rise to the crest at 40 % of the cycle, then a quicker fall.
            float wave = phase < 0.4f ? MathF.Pow(phase / 0.4f, 2f) : MathF.Exp(-(phase - 0.4f) / 0.18f);
            // Set computes a tangent, so the cut-off is refreshed only every sixteenth sample. It
            // moves between 250 and 1650 Hz with the wave.
            if ((i & 15) == 0) body.Set(250f + 1400f * wave, 0.7f, b.SampleRate);
            // The hiss jumps to full level at phase 0.38, which is 0.08 s ahead of the crest.
            float foamLevel = phase > 0.38f ? MathF.Exp(-(phase - 0.38f) / 0.25f) : 0f;
            // Both colours draw from one random stream, so swapping the two calls changes the
            // sound. The 0.35 floor keeps the rumble audible between waves.
            b.Left[i] = body.LowPass(noise.Brown()) * (0.35f + 0.65f * wave) + foam.HighPass(noise.White()) * foamLevel * 0.25f;
        }
        return b.LoopSeamless(AmbienceFade).Normalize(0.6f).ToClip(name);
    }

    // A city street: a steady low rumble with cars passing now and then.
    private static Engine.AudioClip MakeTraffic(string name)
    {
        float length = 8f + AmbienceFade;
        var b = SoundBuffer.Mono(length);
        SoundKit.Noise(b, 0f, length, NoiseColor.Brown, FilterMode.LowPass, 260f, 260f, 0.7f, 0.01f, 1000f, 0.8f, Seed(name));
        var r = new SynthRandom(Seed(name, 1));
        for (int car = 0; car < 4; car++)
        {
            // Starts are about 2 s apart and a pass lasts 2 to 3 s, so neighbouring cars can
            // overlap. The last one starts between 6.3 and 6.9 s and may outlast the buffer, hence
            // the second bound in the sample loop.
            float at = 0.3f + car * 2f + r.Range(0f, 0.6f);
            float pass = r.Range(2f, 3f);
            float hz = r.Range(60f, 95f);
            var osc = new Oscillator(Waveform.Saw);
            var lp = new Filter(700f, 0.8f, b.SampleRate);
            var hiss = new NoiseSource(Seed(name, 10 + car));
            var tyre = new Filter(900f, 0.9f, b.SampleRate);
            int start = (int)(at * b.SampleRate), n = (int)(pass * b.SampleRate);
            for (int i = 0; i < n && start + i < b.Frames; i++)
            {
                float t = i / (float)b.SampleRate;
                // Share of the pass completed. The pitch factor below is 1.08 up to 0.4, 1.00 at
                // 0.5 and 0.92 from 0.6 on.
                float k = t / pass;
                // Pitch falls as the car goes by (the Doppler shift), level peaks as it passes.
                float doppler = 1.08f - 0.16f * Envelope.Ramp(k, 0.4f, 0.6f);
                // The arch is 0 at both ends, so a full pass enters and leaves without a click;
                // squaring it narrows the peak.
                float near = MathF.Pow(Envelope.Arch(t, pass), 2f);
                b.Left[start + i] += (lp.LowPass(osc.Next(hz * doppler, b.SampleRate)) * 0.3f + tyre.BandPass(hiss.White()) * 0.5f) * near;
            }
        }
        return b.LoopSeamless(AmbienceFade).Normalize(0.55f).ToClip(name);
    }

    // People talking in the distance: many short syllables over a soft bed.
    private static Engine.AudioClip MakeCrowdAmbience(string name)
    {
        float length = 6f + AmbienceFade;
        var b = SoundBuffer.Mono(length);
        SoundKit.Noise(b, 0f, length, NoiseColor.Pink, FilterMode.BandPass, 600f, 600f, 0.6f, 0.01f, 1000f, 0.15f, Seed(name));
        var r = new SynthRandom(Seed(name, 1));
        for (int talker = 0; talker < 10; talker++)
        {
            float f0 = r.Range(120f, 260f);
            float at = r.Range(0f, 0.5f);
            // Stopping 0.5 s early leaves room for the longest syllable, 0.28 s.
            while (at < length - 0.5f)
            {
                float syllable = r.Range(0.12f, 0.28f);
                // The upper bound is exclusive, so this picks values 0 to 4.
                var from = (Vowel)r.Range(0, 5);
                var to = (Vowel)r.Range(0, 5);
                // The seed combines talker and tenth of a second. Starts are at least 0.15 s apart
                // and the tenths stay below 97, so no two syllables share a seed.
                SoundKit.Syllable(b, at, syllable, f0 * r.Range(0.9f, 1.15f), f0 * r.Range(0.85f, 1.1f), from, to, r.Range(0.2f, 0.5f), 0.3f, 0.3f, Seed(name, 100 + talker * 97 + (int)(at * 10)));
                at += syllable + r.Range(0.03f, 0.5f);
            }
        }
        return b.LowPass(2800f).LoopSeamless(AmbienceFade).Normalize(0.5f).ToClip(name);
    }

    // A park: birds chirping in little groups over a breeze.
    private static Engine.AudioClip MakePark(string name)
    {
        float length = 8f + AmbienceFade;
        var b = SoundBuffer.Mono(length);
        SoundKit.Noise(b, 0f, length, NoiseColor.Pink, FilterMode.BandPass, 450f, 450f, 0.7f, 0.01f, 1000f, 0.25f, Seed(name));
        var r = new SynthRandom(Seed(name, 1));
        for (int group = 0; group < 7; group++)
        {
            // The latest group starts before 7.4 s; five chirps at most 0.18 s apart still end
            // within the 8.4 s buffer.
            float at = r.Range(0f, length - 1f);
            float hz = r.Range(2600f, 4200f);
            int chirps = r.Range(2, 6);
            for (int c = 0; c < chirps; c++)
            {
                float up = r.Range(1.15f, 1.5f);
                // A chirp is two joined glides: with hz 3000 and up 1.2 it climbs to 3600 Hz, then
                // the second tone takes over there and drops to 2700.
                SoundKit.Tone(b, at, 0.07f, hz, hz * up, Waveform.Sine, 0.005f, 0.03f, r.Range(0.25f, 0.5f));
                SoundKit.Tone(b, at + 0.07f, 0.05f, hz * up, hz * 0.9f, Waveform.Sine, 0.003f, 0.02f, 0.2f);
                at += r.Range(0.1f, 0.18f);
            }
        }
        return b.LoopSeamless(AmbienceFade).Normalize(0.5f).ToClip(name);
    }
}
