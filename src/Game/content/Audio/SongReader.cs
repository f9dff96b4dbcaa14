using Engine;

namespace Game.Content.Audio;

/// <summary>
/// A long piece of music made bar by bar while it plays, so minutes of music cost a few bars of memory.
/// Each bar is written by a callback into a buffer two bars long (the second half holds what rings on
/// past the bar), given its effects, and cached; a bar is heard as its own first half plus the previous
/// bar's ring-out. The next bar is made ahead on a worker thread. A looping song's first bar takes the
/// last bar's ring-out, so it loops without a seam; a song that does not loop ends with one bar of ring-out.
/// The callback must be a pure function of the bar number: bars are made in any order, on any thread.
/// </summary>
public sealed class SongReader : IAudioSampleReader
{
    /// <summary>Writes the notes of one bar; beat 0 is the bar's start.</summary>
    public delegate void BarWriter(MusicWriter writer, int bar);

    private const int CacheSize = 4;

    private readonly BarWriter writeBar;
    private readonly int bars;
    private readonly bool loop;
    private readonly float bpm;
    private readonly float reverbWet;
    private readonly float reverbSize;
    private readonly float gain;
    private readonly ulong seed;
    private readonly int sampleRate;
    private readonly object gate = new();
    private readonly (int Bar, SoundBuffer Buffer, long Used)[] cache = new (int, SoundBuffer, long)[CacheSize];
    private readonly Dictionary<int, Task> pending = new();
    private long useCounter;

    public SongReader(float bpm, int beatsPerBar, int bars, bool loop, BarWriter writeBar, float reverbWet = 0.25f, float reverbSize = 0.5f, float gain = 0.45f, ulong seed = 1, int sampleRate = SoundBuffer.DefaultRate)
    {
        if (bars < 1) throw new ArgumentOutOfRangeException(nameof(bars));
        this.bpm = bpm;
        this.bars = bars;
        this.loop = loop;
        this.writeBar = writeBar;
        this.reverbWet = reverbWet;
        this.reverbSize = reverbSize;
        this.gain = gain;
        this.seed = seed;
        this.sampleRate = sampleRate;
        BarFrames = (int)(beatsPerBar * 60.0 / bpm * sampleRate);
        for (int i = 0; i < CacheSize; i++) cache[i].Bar = -1;
    }

    /// <summary>Sample frames per bar.</summary>
    public int BarFrames { get; }

    /// <summary>Length in frames: the bars, plus a bar of ring-out when the song does not loop.</summary>
    public long Samples => (long)BarFrames * (loop ? bars : bars + 1);

    /// <summary>A stereo streamed clip over this song.</summary>
    public AudioClip ToClip(string name) => AudioClip.CreateStreamed(name, Samples, 2, sampleRate, this);

    public void Read(long frame, Span<float> destination)
    {
        int frames = destination.Length / 2;
        int done = 0;
        while (done < frames)
        {
            long f = frame + done;
            int bar = (int)(f / BarFrames);
            int offset = (int)(f % BarFrames);
            int run = Math.Min(frames - done, BarFrames - offset);
            var head = bar < bars ? Bar(bar) : null;
            int previous = bar > 0 ? bar - 1 : (loop ? bars - 1 : -1);
            var tail = previous >= 0 && previous != bar ? Bar(previous) : null;
            // A one-bar loop rings into itself.
            if (previous == bar) tail = head;
            for (int k = 0; k < run; k++)
            {
                int i = offset + k;
                float l = 0f, r = 0f;
                if (head != null)
                {
                    l += head.Left[i];
                    r += head.Right![i];
                }
                if (tail != null)
                {
                    l += tail.Left[BarFrames + i];
                    r += tail.Right![BarFrames + i];
                }
                destination[2 * (done + k)] = Shaper.Limit(l * gain);
                destination[2 * (done + k) + 1] = Shaper.Limit(r * gain);
            }
            done += run;
            if (bar < bars) Prefetch(loop ? (bar + 1) % bars : bar + 1);
        }
    }

    /// <summary>Makes a bar (before the song's gain and limiter) as the cache holds it.</summary>
    public SoundBuffer RenderBar(int bar)
    {
        var buffer = new SoundBuffer(BarFrames * 2, true, sampleRate);
        var writer = new MusicWriter(buffer, bpm, 0f, false, seed + (ulong)bar * 7919UL);
        writeBar(writer, bar);
        if (reverbWet > 0f) buffer.Reverb(reverbSize, 0.5f, reverbWet);
        return buffer;
    }

    private SoundBuffer Bar(int bar)
    {
        Task? task;
        lock (gate)
        {
            if (TryCached(bar, out var cached)) return cached;
            pending.TryGetValue(bar, out task);
        }
        if (task != null)
        {
            task.Wait();
            lock (gate)
            {
                if (TryCached(bar, out var cached)) return cached;
            }
        }
        var buffer = RenderBar(bar);
        lock (gate) Store(bar, buffer);
        return buffer;
    }

    private void Prefetch(int bar)
    {
        if (bar >= bars) return;
        lock (gate)
        {
            for (int i = 0; i < CacheSize; i++)
                if (cache[i].Bar == bar) return;
            if (pending.ContainsKey(bar)) return;
            // A finished bar goes straight into the cache, so bars made ahead and never heard cannot pile up.
            pending[bar] = Task.Run(() =>
            {
                var buffer = RenderBar(bar);
                lock (gate)
                {
                    Store(bar, buffer);
                    pending.Remove(bar);
                }
            });
        }
    }

    private bool TryCached(int bar, out SoundBuffer buffer)
    {
        for (int i = 0; i < CacheSize; i++)
        {
            if (cache[i].Bar == bar)
            {
                cache[i].Used = ++useCounter;
                buffer = cache[i].Buffer;
                return true;
            }
        }
        buffer = null!;
        return false;
    }

    private void Store(int bar, SoundBuffer buffer)
    {
        int slot = 0;
        for (int i = 0; i < CacheSize; i++)
        {
            if (cache[i].Bar == bar) return;
            if (cache[i].Used < cache[slot].Used) slot = i;
        }
        cache[slot] = (bar, buffer, ++useCounter);
    }
}
