namespace Engine;

/// <summary>The mix: which voices are heard, and how a clip is resampled and added into the frame's buffer.</summary>
public sealed partial class AudioModule
{
    // A frame longer than this (a stall) mixes only its start; its voices still advance the whole frame.
    private const int MaxMixFrames = 8192;

    private readonly float[] mix = new float[MaxMixFrames * 2];
    private float[] window = new float[8192];
    private Candidate[] candidates = new Candidate[128];
    private int candidateCount;
    private double renderCarry;

    private struct Candidate
    {
        public int Index;
        public bool OneShot;
        public bool Audible;
        public float Loudness;
    }

    // A cached delegate: sorting through an IComparer would wrap it in a new delegate each time.
    private static readonly Comparison<Candidate> LoudestFirst = CompareLoudness;

    private static int CompareLoudness(Candidate a, Candidate b)
    {
        int c = b.Loudness.CompareTo(a.Loudness);
        if (c != 0) return c;
        // A steady order among equals keeps voices from swapping in and out frame by frame.
        c = a.OneShot.CompareTo(b.OneShot);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    /// <summary>Frames of output this step covers (0 without an output), with the buffer cleared.</summary>
    private int BeginMix(float dt)
    {
        if (output == null) return 0;
        renderCarry += dt * (double)OutputRate;
        int frames = (int)renderCarry;
        renderCarry -= frames;
        if (frames > MaxMixFrames) frames = MaxMixFrames;
        mix.AsSpan(0, frames * 2).Clear();
        return frames;
    }

    private void EndMix(int frames)
    {
        if (output == null || frames == 0) return;
        var span = mix.AsSpan(0, frames * 2);
        for (int i = 0; i < span.Length; i++) span[i] = SoftClip(span[i]);
        output.Write(span);
    }

    private void AddCandidate(int index, bool oneShot, float loudness, in VoiceRamp ramp)
    {
        // A voice that was heard last frame is mixed once more even at 0, to glide down instead of cutting off.
        if (ramp.Known) loudness = MathF.Max(loudness, MathF.Max(ramp.Left, ramp.Right) * 0.5f);
        if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
        candidates[candidateCount++] = new Candidate { Index = index, OneShot = oneShot, Loudness = loudness };
    }

    private void SelectAudible(int frames)
    {
        if (frames == 0) return;
        if (candidateCount > maxAudibleVoices) candidates.AsSpan(0, candidateCount).Sort(LoudestFirst);
        for (int k = 0; k < candidateCount; k++)
            candidates[k].Audible = k < maxAudibleVoices && candidates[k].Loudness > 0f;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> − <paramref name="offset"/> output frames of the clip from
    /// <paramref name="position"/> (source frames, advancing by <paramref name="step"/> per output frame) into the mix,
    /// gliding from the ramp's gains to the new ones.
    /// </summary>
    private void Render(AudioClip clip, double position, double step, bool loop, int offset, int frames, float gainLeft, float gainRight, ref VoiceRamp ramp)
    {
        int count = frames - offset;
        if (count <= 0 || step <= 0)
        {
            ramp = VoiceRamp.Silent;
            return;
        }
        if (!loop)
        {
            double left = (clip.Samples - position) / step;
            if (left < count) count = (int)Math.Ceiling(left);
            if (count <= 0) return;
        }
        long first = (long)Math.Floor(position);
        long lastFrame = (long)Math.Floor(position + (count - 1) * step);
        int ch = clip.Channels;
        // One frame past the last read, for the interpolation.
        int needed = (int)(lastFrame - first + 2) * ch;
        if (window.Length < needed) window = new float[Math.Max(needed, window.Length * 2)];
        var win = window.AsSpan(0, needed);
        clip.ReadFrames(first, win, loop);
        float l0 = ramp.Known ? ramp.Left : gainLeft;
        float r0 = ramp.Known ? ramp.Right : gainRight;
        MixInto(win, ch, position - first, step, mix.AsSpan(offset * 2, count * 2), l0, r0, gainLeft, gainRight);
        ramp = new VoiceRamp { Left = gainLeft, Right = gainRight, Known = true };
    }

    /// <summary>Linear-interpolation resampling of a window of source frames, added into stereo output with gliding gains.</summary>
    internal static void MixInto(ReadOnlySpan<float> win, int channels, double p, double step, Span<float> output, float l0, float r0, float l1, float r1)
    {
        int count = output.Length / 2;
        float dl = (l1 - l0) / count, dr = (r1 - r0) / count;
        float l = l0, r = r0;
        if (channels == 1)
        {
            for (int k = 0; k < count; k++)
            {
                int i = (int)p;
                float f = (float)(p - i);
                float a = win[i];
                float s = a + (win[i + 1] - a) * f;
                output[2 * k] += s * l;
                output[2 * k + 1] += s * r;
                p += step;
                l += dl;
                r += dr;
            }
            return;
        }
        for (int k = 0; k < count; k++)
        {
            int i = (int)p;
            float f = (float)(p - i);
            int j = 2 * i;
            float a = win[j], b = win[j + 1];
            output[2 * k] += (a + (win[j + 2] - a) * f) * l;
            output[2 * k + 1] += (b + (win[j + 3] - b) * f) * r;
            p += step;
            l += dl;
            r += dr;
        }
    }

    // Keeps loud moments from wrapping around: untouched up to 0.8, then bent smoothly toward 1.
    internal static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float y = 0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f);
        return x < 0f ? -y : y;
    }
}
