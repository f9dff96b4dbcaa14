/*
 * Checks the blocks that synthesised sounds are built from by running them and measuring what
 * comes out. The signal tests work sample by sample, since the oscillator, filter and noise source
 * carry state from one call to the next, and then judge period, power or single frames. The others
 * compare parsed notes, frequencies, random streams and refused input with known answers. The
 * tests build their own objects and share only the sample rate.
 */
using Game.Content.Audio;
using Xunit;

namespace Game.Tests.Audio;

/// <summary>The building blocks sounds are made of.</summary>
public sealed class SynthToolkitTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Twelve numbers make an octave, with C-1 at 0: F#3 is (3 + 1) * 12 + 6 = 54. In C-1 the minus
    /// belongs to the octave.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("C-1", 0)]
    public void Note_names_give_note_numbers(string name, int number) => Assert.Equal(number, Notes.Parse(name));

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("Cx4")]
    public void A_misspelt_note_is_refused(string name) => Assert.Throws<FormatException>(() => Notes.Parse(name));

    [Theory]
    [InlineData(69f, 440f)]
    [InlineData(57f, 220f)]
    [InlineData(81f, 880f)]
    public void Note_numbers_give_frequencies(float note, float hz) => Assert.Equal(hz, Notes.Hz(note), 2);

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Pulse)]
    public void Oscillators_hold_their_pitch_and_range(Waveform shape)
    {
        var osc = new Oscillator(shape, 0, 0.3f);
        var x = new float[Rate];
        // At 441 Hz and 44100 samples a second one period is exactly 100 samples, so the best lag
        // is a whole number.
        for (int i = 0; i < x.Length; i++) x[i] = osc.Next(441f, Rate);
        // The fundamental's period, from the lag where the wave best matches itself.
        int bestLag = 0;
        double best = double.MinValue;
        // Lag 0 would match perfectly and lag 200 about as well as 100, so the search stays
        // between 80 and 119.
        for (int lag = 80; lag < 120; lag++)
        {
            double c = 0;
            for (int i = 0; i < 20000; i++) c += x[i] * x[i + lag];
            if (c > best)
            {
                best = c;
                bestLag = lag;
            }
        }
        Assert.Equal(100, bestLag);
        Assert.All(x, v => Assert.InRange(v, -1.3f, 1.3f));
        Assert.True(x.Max() > 0.8f && x.Min() < -0.8f);
    }

    [Theory]
    [InlineData(100f, -1f, 0.5f)]
    [InlineData(5000f, -100f, -20f)]
    public void The_low_pass_keeps_lows_and_cuts_highs(float hz, float minDb, float maxDb)
    {
        var f = new Filter(500f, 0.707f, Rate);
        double inPower = 0, outPower = 0;
        for (int i = 0; i < Rate; i++)
        {
            float x = MathF.Sin(2f * MathF.PI * hz * i / Rate);
            float y = f.LowPass(x);
            // The filter still runs through the first half second, but its settling is kept out of
            // the power sums.
            if (i < Rate / 2) continue;
            inPower += x * x;
            outPower += y * y;
        }
        double db = 10 * Math.Log10(outPower / inPower);
        Assert.InRange(db, minDb, maxDb);
    }

    [Fact]
    public void A_seeded_stream_repeats_and_seeds_differ()
    {
        var a = new SynthRandom(SynthRandom.SeedOf("Explosion"));
        var b = new SynthRandom(SynthRandom.SeedOf("Explosion"));
        var c = new SynthRandom(SynthRandom.SeedOf("Explosio"));
        for (int i = 0; i < 100; i++)
        {
            float v = a.Next();
            Assert.Equal(v, b.Next());
            Assert.InRange(v, 0f, 1f);
        }
        Assert.NotEqual(a.Next(), c.Next());
    }

    [Fact]
    public void A_seamless_loop_is_shorter_by_its_crossfade_and_joins_end_to_start()
    {
        var b = SoundBuffer.Mono(1.1f);
        var noise = new NoiseSource(7);
        for (int i = 0; i < b.Frames; i++) b.Left[i] = noise.Pink();
        var loop = b.LoopSeamless(0.1f);
        Assert.Equal(b.Frames - (int)(0.1f * Rate), loop.Frames);
        // The loop's start is, at first, the original's continuation past the loop's end.
        Assert.Equal(b.Left[loop.Frames], loop.Left[0], 1);
        // The last frame lies outside the crossfade, so it is compared exactly. In the original,
        // frame loop.Frames comes right after it, which is why the loop can run on into its own
        // start.
        Assert.Equal(b.Left[loop.Frames - 1], loop.Left[loop.Frames - 1]);
    }

    [Fact]
    public void Mixing_a_mono_sound_into_stereo_places_it_by_pan_and_wraps_when_asked()
    {
        var stereo = SoundBuffer.Stereo(1f);
        var blip = SoundBuffer.Mono(0.2f);
        Array.Fill(blip.Left, 0.5f);
        // Starting at 0.9 s and lasting 0.2 s, the sound runs 0.1 s past the buffer's end; full
        // right pan leaves the left channel silent.
        stereo.Mix(blip, 0.9f, 1f, pan: 1f, wrap: true);
        Assert.Equal(0f, stereo.Left[Rate - 10]);
        Assert.Equal(0.5f, stereo.Right![Rate - 10]);
        // The last 0.1 s came back in at the start.
        Assert.Equal(0.5f, stereo.Right[100]);
        Assert.Equal(0f, stereo.Right[(int)(0.15f * Rate)]);
    }

    [Fact]
    public void A_drum_pattern_with_an_unknown_letter_is_refused()
    {
        var w = new MusicWriter(SoundBuffer.Mono(1f), 120f);
        Assert.Throws<FormatException>(() => w.Drums("k.z.", 0f));
    }
}
