using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>Where mixed sound goes: interleaved stereo frames at <see cref="AudioModule.OutputRate"/>, one frame's worth per call.</summary>
internal interface IAudioOutput : IDisposable
{
    void Write(ReadOnlySpan<float> stereoFrames);

    /// <summary>Drops whatever is queued (platform reset).</summary>
    void Clear();
}

/// <summary>
/// The sound card through Raylib: one float stereo stream whose callback, on the audio thread, drains a ring
/// that the main thread fills once per frame. The ring starts playing once it holds a little lead (so frame
/// jitter does not starve it), refills that lead after running dry, and drops its oldest frames when the game
/// runs ahead of the card, which keeps the delay bounded.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int RingFrames = 16384;
    private const int LeadFrames = 2048;
    private const int MaxQueuedFrames = 8192;

    // The callback is a static function, so the ring it reads is static too; one output exists at a time.
    private static readonly float[] Ring = new float[RingFrames * 2];
    private static readonly object Gate = new();
    private static long readFrame, writeFrame;
    private static bool priming = true;

    private AudioStream stream;
    private bool open;

    private RaylibAudioOutput()
    {
    }

    /// <summary>Opens the default device, or gives null (with the reason) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(out string reason)
    {
        reason = "";
        if (!DeviceLikely())
        {
            reason = "no sound card found";
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                reason = "the audio device did not open";
                return null;
            }
            var output = new RaylibAudioOutput();
            output.stream = Raylib.LoadAudioStream(AudioModule.OutputRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(output.stream))
            {
                Raylib.CloseAudioDevice();
                reason = "no audio stream could be made";
                return null;
            }
            output.Clear();
            Raylib.SetAudioStreamCallback(output.stream, &Fill);
            Raylib.PlayAudioStream(output.stream);
            output.open = true;
            return output;
        }
        catch (Exception e)
        {
            // A broken sound system must not stop the game: it runs silent instead.
            reason = e.Message;
            return null;
        }
    }

    // Opening the device where there is no sound system makes the system libraries print pages of errors;
    // on Linux, look for a card or a sound server first.
    private static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Write(ReadOnlySpan<float> stereoFrames)
    {
        int frames = stereoFrames.Length / 2;
        lock (Gate)
        {
            for (int i = 0; i < frames; i++)
            {
                int at = (int)(writeFrame % RingFrames) * 2;
                Ring[at] = stereoFrames[2 * i];
                Ring[at + 1] = stereoFrames[2 * i + 1];
                writeFrame++;
            }
            if (writeFrame - readFrame > MaxQueuedFrames) readFrame = writeFrame - MaxQueuedFrames;
        }
    }

    public void Clear()
    {
        lock (Gate)
        {
            readFrame = writeFrame = 0;
            priming = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var dest = new Span<float>(buffer, (int)frames * 2);
        try
        {
            lock (Gate)
            {
                long queued = writeFrame - readFrame;
                if (priming && queued >= LeadFrames) priming = false;
                int i = 0;
                if (!priming)
                {
                    for (; i < (int)frames && readFrame < writeFrame; i++)
                    {
                        int at = (int)(readFrame % RingFrames) * 2;
                        dest[2 * i] = Ring[at];
                        dest[2 * i + 1] = Ring[at + 1];
                        readFrame++;
                    }
                    if (i < (int)frames) priming = true;
                }
                dest[(2 * i)..].Clear();
            }
        }
        catch
        {
            // Nothing may escape into the native audio thread.
            dest.Clear();
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
