/*
 * Checks when sources play, pause, stop and rewind, and how their clocks move, without reading any
 * sound. Tests set up sources through the shared kit, step the fixture by a fixed 1/60 s, and
 * compare each source's time and state with the seconds that have passed. No output is attached,
 * except in the allocation test, so these timings hold without a device. One-shots are tracked by
 * the module's count, apart from the source's main clip.
 */
using Engine;
using Engine.Testing;
using Xunit;
using static Engine.Tests.Audio.AudioTestKit;

namespace Engine.Tests.Audio;

/// <summary>Playback state and timing of sources, headless (no device: the same timing, silent).</summary>
public sealed class AudioPlaybackTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessFixture fx = new(Dt);

    public void Dispose() => fx.Dispose();

    private AudioModule Module => fx.Host.Loop.GetModule<AudioModule>()!;

    [Fact]
    public void Headless_start_says_once_that_sound_is_silent()
    {
        // These lines are logged while the fixture starts up, before the test body runs.
        var lines = fx.Logs.Entries.Where(e => e.Message.StartsWith("Audio:", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.False(Module.HasOutput);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 1f, 2f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1f, 0f, 1f)] // real time: a stopped game clock does not stop sound
    [InlineData(1f, 0.25f, 1f)]
    public void Time_advances_with_real_time_times_pitch(float pitch, float timeScale, float expectedAfterOneSecond)
    {
        var s = Source(Tone(5f));
        s.Pitch = pitch;
        Engine.Time.TimeScale = timeScale;
        s.Play();
        fx.RunFrames(60);
        Assert.True(s.IsPlaying);
        Assert.Equal(expectedAfterOneSecond, s.Time, 3);
        // The sample position is compared with five samples of slack, because it adds up over 60
        // fractional steps.
        Assert.InRange(s.TimeSamples, (long)(expectedAfterOneSecond * 44100) - 5, (long)(expectedAfterOneSecond * 44100) + 5);
    }

    [Fact]
    public void A_clip_stops_at_its_end_and_rewinds()
    {
        var s = Source(Tone(0.5f));
        s.Play();
        // 29 steps make 0.483 s, just short of the clip's 0.5 s, and two more make 0.517 s, just
        // past it.
        fx.RunFrames(29);
        Assert.True(s.IsPlaying);
        fx.RunFrames(2);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        var s = Source(Tone(1f));
        s.Loop = true;
        s.Play();
        fx.RunFrames(150); // 2.5 s
        Assert.True(s.IsPlaying);
        // 2.5 s into a one-second loop leaves 0.5 s after two wraps.
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void Seeking_before_play_starts_there_and_a_replay_starts_over()
    {
        var s = Source(Tone(4f));
        // A position set while stopped survives the first Play, so 1.5 s plus 30 steps gives 2 s.
        // The later Play comes while the source is already running and rewinds to 0 at once,
        // before any step.
        s.Time = 1.5f;
        s.Play();
        fx.RunFrames(30);
        Assert.Equal(2f, s.Time, 3);

        s.Time = 3f;
        fx.RunFrames(30);
        Assert.Equal(3.5f, s.Time, 3);

        s.Play();
        Assert.Equal(0f, s.Time);
    }

    /// <summary>
    /// The upper limit is the start of the last sample, 2 - 1/44100 s, rather than the length of
    /// the clip.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(99f, 2f - 1f / 44100)]
    public void Seeking_is_kept_inside_the_clip(float seconds, float expected)
    {
        var s = Source(Tone(2f));
        s.Time = seconds;
        Assert.Equal(expected, s.Time, 4);
    }

    [Fact]
    public void Changing_the_clip_stops_and_rewinds()
    {
        var s = Source(Tone(3f));
        s.Play();
        fx.RunFrames(30);
        // The new clip has the same length, so the old position would still be valid. It is the
        // change of clip itself that stops and rewinds the source.
        s.Clip = Tone(3f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Pause_holds_the_time_and_unpause_goes_on()
    {
        var s = Source(Tone(3f));
        s.Play();
        fx.RunFrames(30);
        s.Pause();
        // A paused source reports that it is not playing, unlike one held by the listener's pause,
        // which still counts as playing.
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        fx.RunFrames(60);
        Assert.Equal(0.5f, s.Time, 3);
        s.UnPause();
        fx.RunFrames(30);
        Assert.True(s.IsPlaying);
        Assert.Equal(1f, s.Time, 3);
    }

    [Fact]
    public void Delayed_play_counts_as_playing_while_it_waits()
    {
        var s = Source(Tone(3f));
        s.PlayDelayed(0.5f);
        fx.RunFrames(24); // 0.4 s
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // 60 steps less the 0.5 s wait leave 0.5 s of sound.
        fx.RunFrames(36); // 1.0 s in all: 0.5 s of sound
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void Scheduled_play_starts_on_the_audio_clock()
    {
        // Moves the audio clock off zero, so a start time wrongly taken as a delay would give a
        // different result. The source then waits 0.25 s of the 0.75 s that follow and plays for
        // 0.5 s.
        fx.RunFrames(60);
        var s = Source(Tone(3f));
        s.PlayScheduled(AudioListener.AudioTime + 0.25);
        fx.RunFrames(45);
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void Listener_pause_freezes_sources_except_those_that_ignore_it()
    {
        var game = Source(Tone(3f));
        var menu = Source(Tone(3f));
        menu.IgnoreListenerPause = true;
        game.Play();
        menu.Play();
        AudioListener.Pause = true;
        fx.RunFrames(60);
        Assert.True(game.IsPlaying);
        Assert.Equal(0f, game.Time);
        Assert.Equal(0f, game.EffectiveVolume);
        Assert.Equal(1f, menu.Time, 3);
        AudioListener.Pause = false;
        // The second that passed under the pause is not caught up: only these 30 steps count for
        // the game source.
        fx.RunFrames(30);
        Assert.Equal(0.5f, game.Time, 3);
    }

    [Fact]
    public void Mute_silences_without_stopping_time()
    {
        var s = Source(Tone(3f));
        s.Mute = true;
        s.Play();
        fx.RunFrames(60);
        Assert.Equal(0f, s.EffectiveVolume);
        Assert.Equal(1f, s.Time, 3);
    }

    [Fact]
    public void One_shots_overlap_end_on_their_own_and_leave_the_main_clip_alone()
    {
        // With no main clip, the source reports that it is not playing even while its one-shots
        // sound.
        var s = Source(null);
        var shot = Tone(0.25f);
        s.PlayOneShot(shot);
        fx.RunFrames(6); // 0.1 s
        s.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, Module.OneShotCount);
        Assert.False(s.IsPlaying);
        // At 16 steps, 0.267 s, the first shot has passed its 0.25 s. The second started at 0.1 s
        // and ends at 0.35 s, so it is gone by step 26, at 0.433 s.
        fx.RunFrames(10); // first ends at 0.25 s
        Assert.Equal(1, Module.OneShotCount);
        fx.RunFrames(10);
        Assert.Equal(0, Module.OneShotCount);
    }

    [Fact]
    public void A_full_one_shot_pool_gives_the_oldest_voice_away()
    {
        var a = Source(null, name: "a");
        var b = Source(null, name: "b");
        var shot = Tone(1f);
        a.PlayOneShot(shot);
        // Together with a's single shot this fills the pool exactly. The next shot from b must
        // then take over the oldest voice, which is a's, without the count rising.
        for (int i = 1; i < AudioModule.MaxOneShots; i++) b.PlayOneShot(shot);
        b.PlayOneShot(shot);
        Assert.Equal(AudioModule.MaxOneShots, Module.OneShotCount);
        // The oldest was a's, so stopping a leaves the pool as it is.
        a.Stop();
        Assert.Equal(AudioModule.MaxOneShots, Module.OneShotCount);
        // Stop also ends the source's one-shots, and by now every voice in the pool belongs to b.
        b.Stop();
        Assert.Equal(0, Module.OneShotCount);
    }

    [Fact]
    public void Pausing_a_source_holds_its_one_shots()
    {
        var s = Source(null);
        s.PlayOneShot(Tone(0.2f));
        s.Pause();
        // Half a second would have finished the 0.2 s shot, so a count of 1 shows that its clock
        // was held. After resuming, 13 steps make 0.217 s, enough to end it.
        fx.RunFrames(30);
        Assert.Equal(1, Module.OneShotCount);
        s.UnPause();
        fx.RunFrames(13);
        Assert.Equal(0, Module.OneShotCount);
    }

    [Fact]
    public void Destroying_or_switching_off_a_source_stops_everything_it_plays()
    {
        var s = Source(Tone(3f));
        s.Play();
        s.PlayOneShot(Tone(3f));
        fx.Step();
        SceneObject.Destroy(s.SceneObject);
        // The result of Destroy is checked only after a step, whereas switching an object off
        // below must stop its source at once.
        fx.Step();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, Module.OneShotCount);
        Assert.Equal(0, Module.SourceCount);

        var t = Source(Tone(3f));
        t.Play();
        t.SceneObject.SetActive(false);
        Assert.False(t.IsPlaying);
        t.SceneObject.SetActive(true);
        // Switching the object back on does not resume the clip, since PlayOnEnable was not set on
        // this source.
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_starts_each_time_the_object_comes_back()
    {
        var s = Source(null);
        // The object is switched off while the clip and flag are set, so that switching it on is
        // the first enabling that sees both.
        s.SceneObject.SetActive(false);
        s.Clip = Tone(3f);
        s.PlayOnEnable = true;
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        fx.RunFrames(30);
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_switched_off_source_refuses_to_play_with_a_warning()
    {
        var s = Source(Tone(1f));
        s.Enabled = false;
        s.Play();
        // The second refusal must not log again: exactly one warning is expected for the two
        // calls.
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Single(fx.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot play"));
    }

    [Fact]
    public void Copies_of_a_template_take_its_settings_but_play_on_their_own()
    {
        var template = SceneObject.CreateTemplate("siren");
        var ts = template.AddComponent<AudioSource>();
        ts.Clip = Tone(2f);
        ts.Loop = true;
        ts.Volume = 0.3f;
        ts.SpatialBlend = 1f;
        ts.MaxDistance = 80f;
        var a = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        var b = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        // The clip is shared between the copies, not duplicated. Only the playing state is
        // separate.
        Assert.Same(ts.Clip, a.Clip);
        Assert.True(a.Loop);
        Assert.Equal(0.3f, a.Volume);
        Assert.Equal(80f, a.MaxDistance);
        a.Play();
        fx.RunFrames(30);
        b.Play();
        fx.RunFrames(30);
        Assert.Equal(1f, a.Time, 3);
        Assert.Equal(0.5f, b.Time, 3);
        // Only the two copies are counted: the template's own source is not registered with the
        // module.
        Assert.Equal(2, Module.SourceCount);
    }

    [Fact]
    public void Two_runs_of_the_same_script_give_the_same_times()
    {
        // Resets the platform state before each pass and then plays an uneven pattern of 31 ms and
        // 12 ms steps. The two lists are compared exactly, without tolerance, so any state carried
        // over or any reliance on the wall clock would show.
        float[] Run()
        {
            PlatformReset.Run();
            var s = Source(Tone(1.3f));
            s.Loop = true;
            s.Pitch = 1.37f;
            s.Play();
            var times = new float[40];
            for (int i = 0; i < times.Length; i++)
            {
                fx.Step(i % 3 == 0 ? 0.031f : 0.012f);
                times[i] = s.Time;
            }
            return times;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void The_audio_step_allocates_nothing_with_many_voices()
    {
        var clip = Tone(2f);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 40; i++)
        {
            var s = Source(clip, new System.Numerics.Vector3(i, 0, 5));
            s.Loop = true;
            // Alternates between flat and positional sources, so both ways of working out volume
            // and pan are measured.
            s.SpatialBlend = i % 2;
            s.Play();
            sources.Add(s);
        }
        Listener();
        // With an output attached the mixing really runs. This one discards its input, because a
        // growing capture list would allocate memory of its own.
        Module.UseOutput(new NullOutput());
        int k = 0;
        // The mixing runs on the calling thread: its bytes are the step's (other threads of the test process, such
        // as an earlier test's connectivity check winding down, are not the audio's).
        var bytes = AllocationProbe.MeasureThreads(() =>
        {
            // Starting a one-shot is part of the measured work. Over 120 calls the starts also go
            // round all the sources and reuse voices.
            sources[k++ % sources.Count].PlayOneShot(clip, 0.5f);
            // Steps the audio module directly, so allocations elsewhere in the frame loop are not
            // counted.
            Module.Step(Dt);
        }, warmup: 20, runs: 100);
        Assert.True(bytes.ThisThread == 0, bytes.ToString());
    }

    private sealed class NullOutput : IAudioOutput
    {
        public void Write(ReadOnlySpan<float> stereoFrames)
        {
        }

        public void Clear()
        {
        }

        public void Dispose()
        {
        }
    }
}
