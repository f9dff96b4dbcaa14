/*
 * Captures the audio module's mixed stereo output in memory and checks it sample by sample, then
 * checks how clips are built, encoded, decoded and loaded. Each mix test starts sources, steps the
 * headless fixture, and reads the captured frames back by index, level or sign changes. The output
 * has to be swapped in before the first step, which the constructor does. Expected positions
 * follow from 44100 output frames per second, so a step of 1/60 s adds about 735 frames.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;
using static Engine.Tests.Audio.AudioTestKit;

namespace Engine.Tests.Audio;

/// <summary>What reaches the output: the mix captured in place of a device.</summary>
public sealed class AudioMixTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessFixture fx = new(Dt);
    private readonly CaptureOutput capture = new();

    /// <summary>
    /// Runs after the field initializers, so the fixture and its audio module already exist. xUnit
    /// builds a new instance per test, so each test starts with an empty capture.
    /// </summary>
    public AudioMixTests() => Module.UseOutput(capture);

    public void Dispose() => fx.Dispose();

    private AudioModule Module => fx.Host.Loop.GetModule<AudioModule>()!;

    [Fact]
    public void Each_frame_mixes_its_real_length_of_output()
    {
        // 60 steps of 1/60 s make 44100 frames. The 7 steps of 0.0173 s that follow add 0.1211 s,
        // about 5340 frames, so an uneven frame length must not make the output drift.
        fx.RunFrames(60);
        Assert.InRange(capture.Frames, 44099, 44101);
        fx.RunFrames(7, 0.0173f);
        Assert.InRange(capture.Frames, 44100 + 5339, 44100 + 5341);
    }

    [Fact]
    public void A_flat_source_panned_left_is_heard_on_the_left_only()
    {
        var s = Source(Tone(1f));
        s.PanStereo = -1f;
        s.Play();
        fx.RunFrames(30);
        Assert.InRange(capture.Rms(0), 0.3f, 0.4f); // 0.5 sine → 0.354
        Assert.Equal(0f, capture.Rms(1), 6);
    }

    [Fact]
    public void A_source_to_the_right_of_the_listener_is_louder_on_the_right()
    {
        Listener(yawDegrees: 0f);
        // Equal offsets to the right and ahead give a bearing of 45 degrees and a pan of about
        // 0.707. The balance law then leaves the left channel at about 0.293 and the right at
        // full, a ratio near 3.4, which clears the 2.5 limit.
        var s = Source(Tone(1f), new Vector3(3, 0, 3));
        s.SpatialBlend = 1f;
        s.Play();
        fx.RunFrames(30);
        float left = capture.Rms(0), right = capture.Rms(1);
        Assert.True(right > 2.5f * left, $"left {left}, right {right}");
        Assert.True(left > 0f);
    }

    [Fact]
    public void Pitch_two_plays_an_octave_higher_and_ends_in_half_the_time()
    {
        var s = Source(Tone(1f, hertz: 300f));
        s.Pitch = 2f;
        s.Play();
        fx.RunFrames(15); // 0.25 s
        int crossings = capture.ZeroCrossings(0);
        // 600 Hz for 0.25 s: 300 crossings.
        Assert.InRange(crossings, 295, 305);
        // 31 steps make 0.517 s, just past the 0.5 s that a one-second clip lasts at pitch 2.
        fx.RunFrames(16);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_on_without_a_gap()
    {
        var s = Source(Constant(0.1f, 0.5f));
        s.Loop = true;
        s.Play();
        // Half a second takes the 0.1 s clip through about five passes. Because the clip is
        // constant, a dropped or blended frame at a seam would show as a value other than 0.5.
        fx.RunFrames(30);
        for (int f = 0; f < capture.Frames; f++)
            Assert.Equal(0.5f, capture.Left(f), 4);
    }

    [Fact]
    public void A_clip_that_ends_mid_frame_leaves_silence_after_it()
    {
        var s = Source(Constant(0.1f, 0.5f));
        s.Play();
        fx.RunFrames(12); // 0.2 s
        // About frame 4410 of the 8820 captured. The checks stand two frames to either side, so
        // rounding of the end by one frame does not fail them.
        int end = (int)(0.1f * 44100);
        Assert.Equal(0.5f, capture.Left(end - 2), 4);
        Assert.Equal(0f, capture.Left(end + 2));
        Assert.Equal(0f, capture.Left(capture.Frames - 1));
    }

    [Fact]
    public void A_delayed_start_begins_inside_the_frame_it_falls_in()
    {
        var s = Source(Constant(1f, 0.5f));
        s.PlayDelayed(0.1f);
        fx.RunFrames(12);
        int start = (int)(0.1f * 44100);
        Assert.Equal(0f, capture.Left(start - 20));
        Assert.Equal(0.5f, capture.Left(start + 20), 4);
    }

    [Fact]
    public void Volume_changes_glide_over_a_frame_instead_of_jumping()
    {
        var s = Source(Constant(1f, 0.5f));
        s.Loop = true;
        s.Play();
        // One step at full volume first, so the glide has a level to start from and the capture
        // holds a frame before the change.
        fx.Step();
        s.Volume = 0f;
        int from = capture.Frames;
        fx.Step();
        // The frame after the change falls smoothly from 0.5 to 0.
        float biggestStep = 0f;
        // The first comparison reaches back to the last frame of the previous step, so a jump at
        // the step boundary is caught too. An even fall from 0.5 over about 735 frames moves
        // roughly 0.0007 per frame, while an instant cut would show a step of 0.5.
        for (int f = from; f < capture.Frames; f++) biggestStep = MathF.Max(biggestStep, MathF.Abs(capture.Left(f) - capture.Left(f - 1)));
        Assert.True(biggestStep < 0.002f, $"step {biggestStep}");
        Assert.Equal(0f, capture.Left(capture.Frames - 1), 2);
    }

    [Fact]
    public void Only_the_loudest_voices_are_mixed_and_the_rest_keep_time()
    {
        Module.MaxAudibleVoices = 1;
        var loud = Source(Constant(2f, 0.5f), name: "loud");
        var quiet = Source(Constant(2f, 0.5f), name: "quiet");
        quiet.Volume = 0.2f;
        loud.Play();
        quiet.Play();
        fx.RunFrames(10);
        // The quiet voice would add 0.2 * 0.5 = 0.1, so a result of 0.5 rather than 0.6 shows that
        // it was left out of the mix. Its clock must still match the loud one exactly.
        Assert.Equal(0.5f, capture.Left(capture.Frames - 1), 3);
        Assert.Equal(loud.Time, quiet.Time);
    }

    [Fact]
    public void One_shots_add_over_the_main_clip()
    {
        var s = Source(Constant(1f, 0.25f));
        s.Loop = true;
        s.Play();
        s.PlayOneShot(Constant(1f, 0.5f), 0.5f);
        fx.Step();
        // The main clip gives 0.25 and the one-shot 0.5 * 0.5 = 0.25, which sum to 0.5.
        Assert.Equal(0.5f, capture.Left(100), 4);
    }

    [Fact]
    public void The_mix_is_bent_below_full_scale_when_it_gets_too_loud()
    {
        // Four voices at 0.9 sum to 3.6, far over full scale. The peak has to stay at or below 1
        // yet remain close to it, so scaling the whole mix down too far fails as well.
        for (int i = 0; i < 4; i++)
        {
            var s = Source(Constant(1f, 0.9f));
            s.Play();
        }
        fx.Step();
        float peak = 0f;
        foreach (var v in capture.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.InRange(peak, 0.95f, 1f);
    }

    [Fact]
    public void A_streamed_clip_is_read_where_it_plays()
    {
        var reader = new RampReader();
        var clip = AudioClip.CreateStreamed("long", 44100L * 600, 1, 44100, reader);
        var s = Source(clip);
        s.Time = 300f;
        s.Play();
        fx.RunFrames(3);
        // Three steps play about 2205 frames from frame 13,230,000. The window of 3000 leaves room
        // for some reading ahead, but a read from the start of the clip fails.
        Assert.All(reader.Requests, r => Assert.InRange(r, 300L * 44100, 300L * 44100 + 3000));
        // The ramp's value at a frame is the frame number scaled, so the output follows the position.
        Assert.Equal(RampReader.ValueAt(300L * 44100 + 10), capture.Left(10), 4);
    }

    /// <summary>
    /// Records where each read starts and computes samples from the position, so a ten-minute clip
    /// needs no stored data.
    /// </summary>
    private sealed class RampReader : IAudioSampleReader
    {
        public readonly List<long> Requests = new();

        /// <summary>
        /// The ramp repeats every 1000 frames. Frame 13,230,010 gives 0.010, and neighbouring
        /// frames differ by 0.001, enough for the output to reveal an offset of a single frame.
        /// </summary>
        public static float ValueAt(long frame) => (frame % 1000) / 1000f;

        public void Read(long frame, Span<float> destination)
        {
            Requests.Add(frame);
            for (int i = 0; i < destination.Length; i++) destination[i] = ValueAt(frame + i);
        }
    }
}

/// <summary>Clips from code and from WAV or OGG bytes.</summary>
public sealed class AudioClipTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_clip_from_code_reports_its_shape()
    {
        var clip = AudioClip.Create("beep", new float[22050 * 2], 2, 22050);
        // Samples counts frames, not array entries: 44100 interleaved values in two channels are
        // 22050 frames, or one second at 22050 Hz.
        Assert.Equal(22050, clip.Samples);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(1f, clip.Length, 5);
        Assert.False(clip.IsStreamed);
    }

    /// <summary>
    /// Each row breaks one condition: no channels, three channels, a rate of 10 Hz, and no data.
    /// </summary>
    [Theory]
    [InlineData(0, 44100, 10)]
    [InlineData(3, 44100, 10)]
    [InlineData(1, 10, 10)]
    [InlineData(1, 44100, 0)]
    public void Impossible_clips_are_refused(int channels, int rate, int length)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("bad", new float[length], channels, rate));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_clip_survives_a_trip_through_a_wav_file(int channels)
    {
        int frames = 5000;
        var data = new float[frames * channels];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.01f) * 0.8f;
        var clip = AudioClip.Create("wave", data, channels, 22050);
        var back = AudioClip.Decode("wave", clip.ToWavBytes());
        Assert.NotNull(back);
        Assert.Equal(frames, back!.Samples);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(22050, back.Frequency);
        var read = new float[data.Length];
        back.GetData(read, 0);
        for (int i = 0; i < data.Length; i++) Assert.InRange(read[i], data[i] - 1e-4f, data[i] + 1e-4f);
    }

    [Fact]
    public void Bytes_that_are_not_sound_give_null_and_a_warning()
    {
        Assert.Null(AudioClip.Decode("junk", "definitely not a sound file"u8.ToArray()));
        // Twenty bytes keep the RIFF signature but stop short of a full WAV header, so recognising
        // the format is not enough to decode it.
        var truncated = AudioClip.Create("t", new float[100], 1, 44100).ToWavBytes()[..20];
        Assert.Null(AudioClip.Decode("cut", truncated));
        // The count covers the whole log, so each of the two failures must warn exactly once.
        Assert.Equal(2, fx.Logs.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_content_file_gives_null_and_a_warning()
    {
        Assert.Null(AudioClip.Load("Sounds/none.ogg"));
        Assert.True(fx.Logs.Contains("not found", LogLevel.Warning));
    }

    [Fact]
    public void Sound_files_load_from_the_content_folder()
    {
        string root = Path.Combine(Path.GetTempPath(), "audio-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        try
        {
            File.WriteAllBytes(Path.Combine(root, "Sounds", "ping.wav"), AudioTestKit.Tone(0.5f, rate: 22050).ToWavBytes());
            Resources.ContentRoot = root;
            var clip = AudioClip.Load("Sounds/ping.wav");
            Assert.NotNull(clip);
            Assert.Equal("ping", clip!.Name);
            Assert.Equal(0.5f, clip.Length, 3);
        }
        finally
        {
            // The content root is static and outlives this test, so it is pointed back at the
            // content folder beside the test binaries even when an assertion fails.
            Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Set_and_get_data_copy_frames_in_place()
    {
        var clip = AudioClip.Create("c", new float[10], 1, 44100);
        // Only frames 8 and 9 exist past the offset, so the third value is dropped and the call
        // still succeeds. Reading from there returns the 2 frames copied, and the rest of the
        // buffer is zero.
        Assert.True(clip.SetData(new[] { 1f, 2f, 3f }, 8));
        var back = new float[4];
        Assert.Equal(2, clip.GetData(back, 8));
        Assert.Equal(new[] { 1f, 2f, 0f, 0f }, back);
    }
}
