namespace Engine;

/// <summary>
/// Reads the samples of a streamed clip on demand, so a long clip need not sit in memory whole.
/// Must be deterministic and random access: the same frame always gives the same samples, and several
/// sources may read different places of one clip in the same frame. Called on the main thread.
/// </summary>
public interface IAudioSampleReader
{
    /// <summary>
    /// Fills <paramref name="destination"/> (interleaved, channels × frames) with the frames starting at
    /// <paramref name="frame"/>, which lies in 0..Samples-1; the range never passes the clip's end.
    /// </summary>
    void Read(long frame, Span<float> destination);
}

/// <summary>
/// Sound data: PCM samples in -1..1 at a frequency, mono or stereo, either held in memory or read on demand
/// through an <see cref="IAudioSampleReader"/> (long music). Made by code (<see cref="Create"/>) or decoded
/// from a WAV or OGG file (<see cref="Load"/>). Clips are shared: sources and copies of templates point to the
/// same clip, so treat the data as read-only once sources play it.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Lowest and highest sample rates a clip may have, in hertz.</summary>
    public const int MinFrequency = 1000, MaxFrequency = 192000;

    private readonly float[]? data;
    private readonly IAudioSampleReader? reader;

    private AudioClip(string name, int channels, int frequency, long samples, float[]? data, IAudioSampleReader? reader)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
        this.data = data;
        this.reader = reader;
    }

    public string Name { get; set; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left then right).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in hertz.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public long Samples { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)(Samples / (double)Frequency);

    /// <summary>True when the samples are read on demand rather than held in memory.</summary>
    public bool IsStreamed => reader != null;

    /// <summary>
    /// A clip over samples made by code. The clip keeps <paramref name="interleaved"/> without copying it
    /// (channels × frames values; a trailing partial frame is ignored). Throws on an empty buffer, channels
    /// other than 1 or 2, or a frequency outside <see cref="MinFrequency"/>..<see cref="MaxFrequency"/>.
    /// </summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        Validate(channels, frequency);
        long frames = interleaved.Length / channels;
        if (frames < 1) throw new ArgumentException($"Audio clip '{name}' has no samples", nameof(interleaved));
        return new AudioClip(name, channels, frequency, frames, interleaved, null);
    }

    /// <summary>A clip whose samples come from <paramref name="reader"/> as they are played.</summary>
    public static AudioClip CreateStreamed(string name, long samples, int channels, int frequency, IAudioSampleReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        Validate(channels, frequency);
        if (samples < 1) throw new ArgumentOutOfRangeException(nameof(samples), $"Audio clip '{name}' has no samples");
        return new AudioClip(name, channels, frequency, samples, null, reader);
    }

    private static void Validate(int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Audio clips are mono or stereo");
        if (frequency is < MinFrequency or > MaxFrequency) throw new ArgumentOutOfRangeException(nameof(frequency), $"Frequency {frequency} Hz is outside {MinFrequency}..{MaxFrequency}");
    }

    /// <summary>
    /// Decodes a WAV or OGG file from the content folder (see <see cref="Resources"/>), named after the file.
    /// A missing or unreadable file logs a warning and gives null.
    /// </summary>
    public static AudioClip? Load(string resourcePath)
    {
        var bytes = Resources.LoadBytes(resourcePath);
        if (bytes == null)
        {
            Log.Warning($"Audio clip '{resourcePath}' not found");
            return null;
        }
        return Decode(Path.GetFileNameWithoutExtension(resourcePath), bytes);
    }

    /// <summary>Decodes the bytes of a WAV or OGG file (told apart by their header). Bad data logs a warning and gives null.</summary>
    public static AudioClip? Decode(string name, byte[] fileBytes) => AudioDecoder.Decode(name, fileBytes);

    /// <summary>
    /// Copies frames starting at <paramref name="offsetSamples"/> into <paramref name="destination"/>
    /// (interleaved); frames past the end are left as they are. Returns the number of frames copied.
    /// </summary>
    public int GetData(Span<float> destination, long offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= Samples) return 0;
        int frames = (int)Math.Min(destination.Length / Channels, Samples - offsetSamples);
        if (frames <= 0) return 0;
        ReadRange(offsetSamples, destination[..(frames * Channels)]);
        return frames;
    }

    /// <summary>
    /// Overwrites frames of an in-memory clip from <paramref name="source"/> (interleaved); values past the end
    /// are dropped. Returns false for a streamed clip.
    /// </summary>
    public bool SetData(ReadOnlySpan<float> source, long offsetSamples)
    {
        if (data == null || offsetSamples < 0 || offsetSamples >= Samples) return false;
        int count = (int)Math.Min(source.Length, (Samples - offsetSamples) * Channels);
        source[..count].CopyTo(data.AsSpan((int)(offsetSamples * Channels)));
        return true;
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWavBytes() => AudioDecoder.EncodeWav(this);

    /// <summary>
    /// Fills <paramref name="destination"/> with frames from <paramref name="frame"/> on (which may lie before 0 or
    /// past the end): looping wraps around the clip, otherwise frames outside it are silence.
    /// </summary>
    internal void ReadFrames(long frame, Span<float> destination, bool loop)
    {
        int ch = Channels;
        int frames = destination.Length / ch;
        int written = 0;
        while (written < frames)
        {
            long f = frame + written;
            if (loop)
            {
                f %= Samples;
                if (f < 0) f += Samples;
            }
            else if (f < 0 || f >= Samples)
            {
                // Silence up to where the clip starts, or to the end of the request.
                int gap = f < 0 ? (int)Math.Min(frames - written, -f) : frames - written;
                destination.Slice(written * ch, gap * ch).Clear();
                written += gap;
                continue;
            }
            int run = (int)Math.Min(frames - written, Samples - f);
            ReadRange(f, destination.Slice(written * ch, run * ch));
            written += run;
        }
    }

    private void ReadRange(long frame, Span<float> destination)
    {
        if (data != null) data.AsSpan((int)(frame * Channels), destination.Length).CopyTo(destination);
        else reader!.Read(frame, destination);
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Frequency} Hz, {Channels} ch)";
}
