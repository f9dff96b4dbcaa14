/*
 * Measures two separate costs of sound: the audio module's step and the making of clips.
 * AudioStepBenchmarks builds a playing scene once for each Mixing value, then steps the module
 * directly, so the rest of the host's frame stays out of the figure. AudioGenerationBenchmarks
 * needs no host and calls GameSounds.Make itself, in parallel, in sequence, or for one song.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Content.Audio;

namespace Bench;

/// <summary>The audio step of one frame: 64 playing sources (half of them 3D) and a stream of one-shots.</summary>
[MemoryDiagnoser]
public class AudioStepBenchmarks
{
    private HeadlessHost host = null!;
    private AudioModule module = null!;
    private AudioSource[] sources = null!;
    private AudioClip shot = null!;
    private int next;

    [Params(false, true)]
    public bool Mixing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        host.Start();
        module = host.Loop.GetModule<AudioModule>()!;
        // DiscardOutput drops the samples it is handed, so the timing holds no output device's
        // work. The module must come from the started host first.
        if (Mixing) module.UseOutput(new DiscardOutput());
        new SceneObject("camera").AddComponent<AudioListener>();
        var engine = GameSounds.Get(GameSounds.EngineCar)!;
        shot = GameSounds.Get(GameSounds.PistolShot)!;
        sources = new AudioSource[64];
        for (int i = 0; i < sources.Length; i++)
        {
            var o = new SceneObject("car");
            o.Transform.Position = new Vector3(i * 3f, 0f, 20f);
            var s = o.AddComponent<AudioSource>();
            s.Clip = engine;
            s.Loop = true;
            s.Pitch = 0.5f + i * 0.01f;
            // Odd sources get 1 and even ones 0, which gives 32 of each.
            s.SpatialBlend = i % 2;
            s.Play();
            sources[i] = s;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // A one-shot starts on every fourth call. Since next is then a multiple of 4, only sources
        // 0, 4, 8 up to 60 are picked, all with a SpatialBlend of 0.
        if (++next % 4 == 0) sources[next % sources.Length].PlayOneShot(shot, 0.5f);
        module.Step(1f / 60f);
    }

    private sealed class DiscardOutput : IAudioOutput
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

/// <summary>Making sounds: the whole catalogue as at start-up, and a song's first read at a new place (a seek).</summary>
[MemoryDiagnoser]
public class AudioGenerationBenchmarks
{
    /// <summary>
    /// Filtered once, outside the timed methods, so both catalogue benchmarks make the same list of
    /// sounds.
    /// </summary>
    private static readonly string[] InMemory = GameSounds.Names.Where(n => !n.StartsWith("Music", StringComparison.Ordinal) && !n.StartsWith("Radio", StringComparison.Ordinal)).ToArray();
    private readonly float[] buffer = new float[2 * 4096];

    [Benchmark]
    public void CatalogueOnAllCores() => Parallel.ForEach(InMemory, n => GameSounds.Make(n));

    [Benchmark]
    public void CatalogueOnOneCore()
    {
        foreach (var n in InMemory) GameSounds.Make(n);
    }

    [Benchmark]
    public void SongSeek()
    {
        var song = GameSounds.Make(GameSounds.RadioPop1);
        song.GetData(buffer, song.Frequency * 40L);
    }
}
