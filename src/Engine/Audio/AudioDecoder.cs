/*
 * Turns sound file bytes into clips and back. Decode picks a format from the header bytes, then
 * DecodeWith loads the file into native memory, checks it, copies the samples into a managed array
 * and frees the native buffers, so the clip holds no native memory. Decoding failures end as a
 * logged warning and null. EncodeWav goes the other way, pulling blocks through the clip's
 * GetData, so in-memory and streamed clips take the same path, but it throws when the clip is too
 * long.
 */
using Raylib_cs;

namespace Engine;

/// <summary>
/// Decodes WAV and OGG file bytes into in-memory clips with Raylib's CPU-side wave loader, which needs no
/// audio device. Also writes clips as 16-bit WAV files (for checking generated sounds by ear).
/// </summary>
internal static class AudioDecoder
{
    // A clip longer than this is refused rather than decoded into a huge buffer.
    private const long MaxFrames = 48000L * 60 * 20;

    public static AudioClip? Decode(string name, byte[] bytes)
    {
        string? type = Sniff(bytes);
        if (type == null)
        {
            Log.Warning($"Audio clip '{name}': not a WAV or OGG file");
            return null;
        }
        try
        {
            return DecodeWith(name, type, bytes);
        }
        catch (Exception e)
        {
            Log.Warning($"Audio clip '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }

    private static string? Sniff(byte[] b)
    {
        // Bytes 4 to 7 hold the RIFF size and are skipped; RIFF also wraps other formats, so the
        // WAVE tag at 8 must match too.
        if (b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E') return ".wav";
        if (b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S') return ".ogg";
        return null;
    }

    private static unsafe AudioClip? DecodeWith(string name, string type, byte[] bytes)
    {
        var wave = Raylib.LoadWaveFromMemory(type, bytes);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0)
            {
                Log.Warning($"Audio clip '{name}': the file holds no readable sound");
                return null;
            }
            // Checked here so a bad rate gets its own warning; AudioClip.Create would throw on it.
            if (wave.SampleRate < AudioClip.MinFrequency || wave.SampleRate > AudioClip.MaxFrequency)
            {
                Log.Warning($"Audio clip '{name}': sample rate {wave.SampleRate} Hz is not supported");
                return null;
            }
            if (wave.SampleCount > MaxFrames)
            {
                Log.Warning($"Audio clip '{name}' is too long to decode ({wave.SampleCount} frames)");
                return null;
            }
            // Surround files are folded to stereo; our mixer knows mono and stereo only.
            if (wave.Channels > 2) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 32, 2);
            // Read after the fold, which updates the wave in place: a 6-channel file gives 2 here,
            // matching the sample buffer's layout.
            int channels = (int)wave.Channels;
            long frames = wave.SampleCount;
            float* samples = Raylib.LoadWaveSamples(wave);
            if (samples == null)
            {
                Log.Warning($"Audio clip '{name}': samples could not be read");
                return null;
            }
            // The samples are a second native buffer beside the wave, so each has its own finally,
            // and both are freed even if the array allocation throws.
            try
            {
                var data = new float[frames * channels];
                new ReadOnlySpan<float>(samples, data.Length).CopyTo(data);
                return AudioClip.Create(name, data, channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>The clip as a 16-bit PCM WAV file (streamed clips are read whole).</summary>
    public static byte[] EncodeWav(AudioClip clip)
    {
        int ch = clip.Channels;
        long frames = clip.Samples;
        long dataBytes = frames * ch * 2;
        // Sizes are written as 32-bit ints; the margin of 64 leaves room for the 44 header bytes.
        if (dataBytes > int.MaxValue - 64) throw new InvalidOperationException($"Audio clip '{clip.Name}' is too long for a WAV file");
        using var ms = new MemoryStream((int)dataBytes + 44);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 + dataBytes - 8.
        w.Write((int)(36 + dataBytes));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)ch);
        w.Write(clip.Frequency);
        w.Write(clip.Frequency * ch * 2);
        w.Write((short)(ch * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write((int)dataBytes);
        var buffer = new float[4096 * ch];
        for (long f = 0; f < frames; f += 4096)
        {
            // The last block may be short, so only n frames are written: 5000 frames give 4096,
            // then 904.
            int n = clip.GetData(buffer, f);
            for (int i = 0; i < n * ch; i++)
                w.Write((short)Math.Round(Math.Clamp(buffer[i], -1f, 1f) * 32767f));
        }
        w.Flush();
        return ms.ToArray();
    }
}
