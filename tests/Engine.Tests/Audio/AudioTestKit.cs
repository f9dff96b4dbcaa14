using System.Numerics;
using Engine;

namespace Engine.Tests.Audio;

/// <summary>Clips and scene pieces the audio tests share.</summary>
internal static class AudioTestKit
{
    /// <summary>A mono sine tone of the given length.</summary>
    public static AudioClip Tone(float seconds, float hertz = 440f, int rate = 44100, float level = 0.5f, string name = "tone")
    {
        int n = (int)(seconds * rate);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = level * MathF.Sin(2f * MathF.PI * hertz * i / rate);
        return AudioClip.Create(name, data, 1, rate);
    }

    /// <summary>A mono clip holding one value throughout (easy to follow through the mix).</summary>
    public static AudioClip Constant(float seconds, float value, int rate = 44100)
    {
        var data = new float[(int)(seconds * rate)];
        Array.Fill(data, value);
        return AudioClip.Create("constant", data, 1, rate);
    }

    public static AudioSource Source(AudioClip? clip, Vector3 position = default, string name = "source")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    public static AudioListener Listener(Vector3 position = default, float yawDegrees = 0f)
    {
        var o = new SceneObject("camera");
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        return o.AddComponent<AudioListener>();
    }
}

/// <summary>Collects the mix instead of sending it to a device.</summary>
internal sealed class CaptureOutput : IAudioOutput
{
    public readonly List<float> Samples = new();

    public int Frames => Samples.Count / 2;

    public void Write(ReadOnlySpan<float> stereoFrames)
    {
        foreach (var v in stereoFrames) Samples.Add(v);
    }

    public void Clear() => Samples.Clear();

    public void Dispose()
    {
    }

    public float Left(int frame) => Samples[2 * frame];

    public float Right(int frame) => Samples[2 * frame + 1];

    /// <summary>Root mean square of one channel (0 left, 1 right) over frames [from, to).</summary>
    public float Rms(int channel, int from = 0, int to = -1)
    {
        if (to < 0) to = Frames;
        double sum = 0;
        for (int f = from; f < to; f++)
        {
            float v = Samples[2 * f + channel];
            sum += v * v;
        }
        return to > from ? (float)Math.Sqrt(sum / (to - from)) : 0f;
    }

    /// <summary>Sign changes of one channel over frames [from, to).</summary>
    public int ZeroCrossings(int channel, int from = 0, int to = -1)
    {
        if (to < 0) to = Frames;
        int n = 0;
        for (int f = from + 1; f < to; f++)
            if ((Samples[2 * f + channel] >= 0f) != (Samples[2 * (f - 1) + channel] >= 0f)) n++;
        return n;
    }
}
