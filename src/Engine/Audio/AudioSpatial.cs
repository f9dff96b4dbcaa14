using System.Numerics;

namespace Engine;

/// <summary>How a 3D sound gets quieter with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>
    /// Full level up to the minimum distance, then minimum ÷ distance (halving with each doubling of the
    /// distance); past the maximum distance the level holds at minimum ÷ maximum.
    /// </summary>
    Logarithmic,

    /// <summary>Full level up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
}

/// <summary>The distance and direction rules of 3D sound, as plain functions (no state).</summary>
public static class AudioSpatial
{
    /// <summary>Level 0..1 of a 3D sound at <paramref name="distance"/> metres under the given roll-off.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloff rolloff)
    {
        float min = MathF.Max(minDistance, 0.0001f);
        float max = MathF.Max(maxDistance, min);
        if (!(distance > min)) return 1f;
        if (rolloff == AudioRolloff.Linear)
        {
            if (distance >= max) return 0f;
            return 1f - (distance - min) / (max - min);
        }
        return min / MathF.Min(distance, max);
    }

    /// <summary>
    /// Stereo position -1 (left) .. 1 (right) of a point heard by a listener at <paramref name="listenerPosition"/>
    /// facing <paramref name="listenerRotation"/>: the sine of the point's bearing from the listener's forward
    /// axis, so a point straight ahead, behind, above or on the listener is centred.
    /// </summary>
    public static float Pan(Vector3 listenerPosition, Quaternion listenerRotation, Vector3 point)
    {
        var local = Vector3.Transform(point - listenerPosition, Quaternion.Inverse(listenerRotation));
        float length = local.Length();
        if (length < 1e-5f) return 0f;
        return Math.Clamp(local.X / length, -1f, 1f);
    }

    /// <summary>
    /// Channel gains for a stereo position -1..1 (balance law): the centre plays both channels at full level,
    /// and moving to one side lowers the other channel only, down to silence at the end.
    /// </summary>
    public static void PanGains(float pan, out float left, out float right)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        left = pan > 0f ? 1f - pan : 1f;
        right = pan < 0f ? 1f + pan : 1f;
    }
}
