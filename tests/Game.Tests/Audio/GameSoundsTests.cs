/*
 * Checks the sounds that GameSounds makes in code, from single clips up to the whole catalogue.
 * Read turns a clip's opening into mono samples for the level, repeatability and likeness tests,
 * while the loop and streaming tests work on raw interleaved frames because they compare exact
 * positions. For likeness, Features reduces each sound to a few numbers through a small Fourier
 * transform, and the distance between two sets of numbers says how alike the sounds are.
 */
using Engine;
using Engine.Testing;
using Game.Content.Audio;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Audio;

/// <summary>The catalogue of sounds made by code: present, sane, distinct, repeatable, seamless where they loop.</summary>
public sealed class GameSoundsTests : IDisposable
{
    // Long clips (music) are judged on their opening seconds.
    private const float AnalysedSeconds = 8f;

    private readonly HeadlessFixture fx = new();
    private readonly ITestOutputHelper output;

    public GameSoundsTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Static because the test runner reads it without an instance, before the fixture exists. It
    /// therefore hands out names, and the clips are fetched inside the tests.
    /// </summary>
    public static IEnumerable<object[]> AllNames => GameSounds.Names.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_sound_is_audible_and_within_full_scale(string name)
    {
        var clip = GameSounds.Get(name)!;
        Assert.Equal(name, clip.Name);
        var x = Read(clip, AnalysedSeconds);
        float peak = 0f;
        double sum = 0;
        foreach (var v in x)
        {
            Assert.False(float.IsNaN(v) || float.IsInfinity(v));
            peak = MathF.Max(peak, MathF.Abs(v));
            sum += v * v;
        }
        double rms = Math.Sqrt(sum / x.Length);
        // An empty clip leaves the peak at 0 and fails here, before its undefined rms is looked
        // at.
        Assert.InRange(peak, 0.2f, 1f);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.0000})");
    }

    [Fact]
    public void Every_sound_differs_from_every_other()
    {
        var features = GameSounds.Names.ToDictionary(n => n, n => Features.Of(Read(GameSounds.Get(n)!, AnalysedSeconds), GameSounds.Get(n)!));
        var closest = new List<(double Distance, string A, string B)>();
        var names = GameSounds.Names;
        for (int i = 0; i < names.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no sound with itself.
            for (int j = i + 1; j < names.Count; j++)
            {
                double d = features[names[i]].DistanceTo(features[names[j]]);
                closest.Add((d, names[i], names[j]));
            }
        }
        // Tuples sort by distance first, so the output lists the nearest pairs and the first
        // failure reported is the closest failing pair.
        closest.Sort();
        foreach (var (d, a, b) in closest.Take(8)) output.WriteLine($"{d:0.000} {a} ~ {b}");
        // Variations of one sound (footsteps, splashes) may be near, but never the same sound twice.
        foreach (var (d, a, b) in closest)
        {
            double needed = Family(a) == Family(b) ? 0.05 : 0.25;
            Assert.True(d > needed, $"{a} and {b} sound alike (distance {d:0.000})");
        }
    }

    [Fact]
    public void Making_a_sound_again_gives_the_same_samples()
    {
        // Get may hand back a clip it already holds, while Make builds a new one, so equal samples
        // show that the generation itself is repeatable.
        foreach (var name in new[] { GameSounds.Footstep2, GameSounds.Explosion, GameSounds.CrowdWin, GameSounds.AmbiencePark })
            Assert.Equal(Read(GameSounds.Get(name)!, 2f), Read(GameSounds.Make(name), 2f));
        Assert.Same(GameSounds.Get(GameSounds.UIClick), GameSounds.Get(GameSounds.UIClick));
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Looping_sounds_run_from_their_end_into_their_start_without_a_jump(string name)
    {
        var clip = GameSounds.Get(name)!;
        int ch = clip.Channels;
        // At most two seconds from each end. A shorter clip is read whole both times.
        int n = (int)Math.Min(clip.Samples, clip.Frequency * 2L);
        var head = new float[n * ch];
        var tail = new float[n * ch];
        clip.GetData(head, 0);
        clip.GetData(tail, clip.Samples - n);
        for (int c = 0; c < ch; c++)
        {
            float biggest = 0f;
            // The largest step between neighbouring samples of one channel is the yardstick for
            // the seam: a noisy sound may jump more at its loop point than a smooth one. With a
            // largest step of 0.1, a seam up to 0.1051 passes.
            for (int i = 1; i < n; i++) biggest = MathF.Max(biggest, MathF.Abs(head[i * ch + c] - head[(i - 1) * ch + c]));
            float seam = MathF.Abs(head[c] - tail[(n - 1) * ch + c]);
            Assert.True(seam <= biggest * 1.05f + 1e-4f, $"{name} jumps by {seam:0.0000} at its loop point (largest step inside {biggest:0.0000})");
        }
    }

    public static IEnumerable<object[]> LoopNames => GameSounds.Loops.Select(n => new object[] { n });

    [Fact]
    public void A_streamed_song_reads_the_same_wherever_reading_starts()
    {
        var song = GameSounds.Get(GameSounds.RadioRock2)!;
        Assert.True(song.IsStreamed);
        Assert.InRange(song.Length, 60f, 240f);
        long at = (long)(song.Frequency * 47.3);
        // 4096 values are 2048 stereo frames.
        var direct = new float[4096];
        song.GetData(direct, at);
        // Read through from earlier on, as a playing source would.
        var run = new float[2 * 2048];
        var through = new float[4096];
        // Blocks of 2048 frames need not line up with the target. At 44100 Hz, for example, five
        // seconds are 107 blocks and 1364 frames, so one block starts 1364 frames early and gives
        // the first 684 wanted frames, and the next block gives the rest. The frame check below
        // keeps just that overlap.
        for (long f = at - song.Frequency * 5L; f < at + 2048; f += 2048)
        {
            song.GetData(run, f);
            for (int i = 0; i < 2048; i++)
            {
                long frame = f + i - at;
                if (frame >= 0 && frame < 2048)
                {
                    through[2 * frame] = run[2 * i];
                    through[2 * frame + 1] = run[2 * i + 1];
                }
            }
        }
        // Compared without tolerance: a decoder or generator state that depended on where reading
        // began would show up here.
        Assert.Equal(direct, through);
    }

    [Fact]
    public void Every_sound_of_a_kind_named_by_the_game_exists()
    {
        string[] kinds =
        {
            "Explosion", "hit", "CarHit", "CarHitHuman", "CarHitCar", "Klaxon", "StrongCarHit", "KickHumen", "KickCar", "KickObj",
            "NormalLanding", "HardLanding", "RopeShoot", "Mech", "TransformationMain", "GetAchievment", "GetCollectionItem", "Fail", "QwestFailed",
        };
        // These strings are lookup keys, so their spelling has to match the catalogue exactly, odd
        // ones included.
        foreach (var k in kinds) Assert.True(GameSounds.Contains(k), k);
        foreach (var (_, songs) in GameSounds.RadioStations)
            foreach (var s in songs) Assert.True(GameSounds.Contains(s), s);
    }

    [Fact]
    public void An_unknown_name_logs_an_error_and_gives_nothing()
    {
        Assert.Null(GameSounds.Get("NoSuchSound"));
        Assert.True(fx.Logs.Contains("No sound named 'NoSuchSound'", LogLevel.Error));
    }

    /// <summary>
    /// Strips trailing digits, so "Step1" and "Step12" share the family "Step" and are held to the
    /// looser limit of 0.05 instead of 0.25.
    /// </summary>
    private static string Family(string name) => name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');

    /// <summary>
    /// Returns up to the given seconds from the clip's start, as one value per frame. Expects one
    /// or two channels: stereo is averaged, so a sound whose sides cancel out would read as
    /// silence.
    /// </summary>
    private static float[] Read(AudioClip clip, float seconds)
    {
        long frames = Math.Min(clip.Samples, (long)(seconds * clip.Frequency));
        var data = new float[frames * clip.Channels];
        clip.GetData(data, 0);
        if (clip.Channels == 1) return data;
        var mono = new float[frames];
        for (int i = 0; i < frames; i++) mono[i] = 0.5f * (data[2 * i] + data[2 * i + 1]);
        return mono;
    }

    /// <summary>What a sound is like, in a few numbers: length, level, brightness and how its loudness moves.</summary>
    private sealed class Features
    {
        private const int EnvelopePoints = 24;

        /// <summary>
        /// The full clip length, even when the other numbers come from the opening seconds alone.
        /// </summary>
        public double Seconds;
        public double Rms;
        public double Centroid;
        public double[] Envelope = new double[EnvelopePoints];
        public double[] Bands = new double[8];

        /// <summary>
        /// Takes the mono samples, which must not be empty, and the clip they came from for its
        /// length and sample rate.
        /// </summary>
        public static Features Of(float[] x, AudioClip clip)
        {
            var f = new Features { Seconds = clip.Length };
            double sum = 0;
            foreach (var v in x) sum += v * v;
            f.Rms = Math.Sqrt(sum / x.Length);
            // Loudness over time, on the clip's own time scale, scaled to its loudest point.
            double max = 1e-9;
            for (int p = 0; p < EnvelopePoints; p++)
            {
                // The long product keeps the multiplication from overflowing, and b is at least a
                // + 1 so a very short clip never gives an empty slice to divide by.
                int a = (int)((long)x.Length * p / EnvelopePoints), b = Math.Max(a + 1, (int)((long)x.Length * (p + 1) / EnvelopePoints));
                double s = 0;
                for (int i = a; i < b; i++) s += x[i] * x[i];
                f.Envelope[p] = Math.Sqrt(s / (b - a));
                max = Math.Max(max, f.Envelope[p]);
            }
            // The maximum starts at 1e-9, so silence gives zeros here and not a division by zero.
            for (int p = 0; p < EnvelopePoints; p++) f.Envelope[p] /= max;
            // Frequency content: octave bands from 55 Hz, and the centroid.
            const int n = 2048;
            var re = new double[n];
            var im = new double[n];
            double weighted = 0, total = 1e-12;
            var bands = new double[8];
            // A clip shorter than one block still gets one, padded with zeros. A longer clip loses
            // its unfinished last block: of 5000 samples, two blocks cover 4096 and the last 904
            // are left out.
            for (int start = 0; start + n <= Math.Max(x.Length, n); start += n)
            {
                for (int i = 0; i < n; i++)
                {
                    // A Hann window fades the block to zero at its edges, so the cut ends don't
                    // smear energy over other frequencies.
                    double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
                    re[i] = (start + i < x.Length ? x[start + i] : 0) * w;
                    im[i] = 0;
                }
                Fft(re, im);
                // Bin 0 is the constant offset and has no octave, and for real input the upper
                // half mirrors the lower.
                for (int k = 1; k < n / 2; k++)
                {
                    double mag = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
                    double hz = k * (double)clip.Frequency / n;
                    weighted += mag * hz;
                    total += mag;
                    // 440 Hz is 8 × 55, so log2 gives band 3. Anything under 55 Hz falls into band
                    // 0 and anything from 7040 Hz up into band 7.
                    int band = Math.Clamp((int)Math.Floor(Math.Log2(hz / 55.0)), 0, 7);
                    bands[band] += mag * mag;
                }
            }
            f.Centroid = weighted / total;
            double bandTotal = bands.Sum() + 1e-12;
            // Shares of the total energy, so loudness doesn't count a second time beside Rms.
            for (int i = 0; i < 8; i++) f.Bands[i] = bands[i] / bandTotal;
            return f;
        }

        /// <summary>
        /// Adds up weighted differences. Ratios go through a logarithm, so twice as long and half
        /// as long count the same, about 0.35 after weighting. Brightness has full weight: one
        /// octave adds about 0.69, enough by itself to tell two families apart.
        /// </summary>
        public double DistanceTo(Features o)
        {
            double d = Math.Abs(Math.Log(Seconds / o.Seconds)) * 0.5;
            d += Math.Abs(Math.Log(Centroid / o.Centroid));
            d += Math.Abs(Math.Log((Rms + 1e-3) / (o.Rms + 1e-3))) * 0.3;
            double env = 0;
            for (int i = 0; i < EnvelopePoints; i++) env += Math.Abs(Envelope[i] - o.Envelope[i]);
            d += env / EnvelopePoints;
            double bandGap = 0;
            for (int i = 0; i < 8; i++) bandGap += Math.Abs(Bands[i] - o.Bands[i]);
            // Two sets of shares differ by at most about 2 in sum, so this term stays near 1 at
            // its largest.
            return d + bandGap * 0.5;
        }

        /// <summary>
        /// Radix-2 transform that overwrites both arrays with the result. They must have the same
        /// length, a power of two.
        /// </summary>
        private static void Fft(double[] re, double[] im)
        {
            int n = re.Length;
            // Reorders the samples by reversed index bits, as the in-place passes below need. For
            // n = 8, index 1 swaps with 4; the i < j check stops index 4 from swapping them back.
            for (int i = 1, j = 0; i < n; i++)
            {
                int bit = n >> 1;
                for (; (j & bit) != 0; bit >>= 1) j ^= bit;
                j ^= bit;
                if (i < j)
                {
                    (re[i], re[j]) = (re[j], re[i]);
                    (im[i], im[j]) = (im[j], im[i]);
                }
            }
            // Each pass joins neighbouring transforms of half the length into one of length len,
            // until a single one spans the array.
            for (int len = 2; len <= n; len <<= 1)
            {
                double angle = -2 * Math.PI / len;
                double wr = Math.Cos(angle), wi = Math.Sin(angle);
                for (int i = 0; i < n; i += len)
                {
                    double cr = 1, ci = 0;
                    for (int k = 0; k < len / 2; k++)
                    {
                        int a = i + k, b = a + len / 2;
                        double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                        // The b half is written first because it needs the old value of the a
                        // half.
                        re[b] = re[a] - tr;
                        im[b] = im[a] - ti;
                        re[a] += tr;
                        im[a] += ti;
                        // Turns the factor by one more step. The new real part waits in nr because
                        // the next line still needs the old cr.
                        double nr = cr * wr - ci * wi;
                        ci = cr * wi + ci * wr;
                        cr = nr;
                    }
                }
            }
        }
    }
}
