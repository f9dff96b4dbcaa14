/*
 * Holds colours in two forms, float channels for arithmetic and byte channels for pixels, plus a
 * ramp that blends between keys. Implicit conversions link the two structs, so either can be
 * passed where the other is expected; going to bytes clamps and rounds, and so loses range and
 * precision. The hex parser builds a byte colour and lets that conversion turn it into floats. The
 * ramp evaluates colour and alpha from separate key lists through one shared search, then joins
 * them into a single result.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A colour with float channels, normally 0..1 (above 1 for emission).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = GameMath.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour channels, and nothing is clamped; follow with WithAlpha
    /// to keep the old opacity.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a few colour names; false when the text is neither.</summary>
    public static bool TryParseHtml(string text, out Color color)
    {
        // Set before any return, so a failed parse leaves the caller with opaque white.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        // Invariant lowering keeps name matching independent of the user's culture, such as the
        // Turkish dotless i.
        switch (text.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "yellow": color = Yellow; return true;
            case "cyan": color = Cyan; return true;
            case "magenta": color = Magenta; return true;
            case "grey":
            case "gray": color = Gray; return true;
            case "orange": color = new Color(1f, 0.65f, 0f); return true;
        }
        if (text[0] != '#' || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they are moved up a byte and opaque alpha is filled in:
        // "#FF8000" gives 0xFF8000, then 0xFF8000FF, which unpacks to 255, 128, 0, 255.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Exact comparison without tolerance: Gray sent through Color32 comes back as 128/255, about
    /// 0.502, and no longer equals Gray.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>A colour with byte channels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>
    /// Clamping comes first because a byte cannot hold values above 255, so emission above 1 is cut
    /// to 255. Rounding sends 0.5 (127.5) to 128.
    /// </summary>
    public static implicit operator Color32(Color c) => new(
        (byte)Math.Round(GameMath.Clamp01(c.R) * 255f),
        (byte)Math.Round(GameMath.Clamp01(c.G) * 255f),
        (byte)Math.Round(GameMath.Clamp01(c.B) * 255f),
        (byte)Math.Round(GameMath.Clamp01(c.A) * 255f));

    public bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Packs each channel into its own eight bits, so different colours never share a hash.
    /// </summary>
    public override int GetHashCode() => R | G << 8 | B << 16 | A << 24;
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}

/// <summary>A colour ramp over 0..1 with colour and alpha keys (linear blend between keys).</summary>
public sealed class Gradient
{
    /// <summary>
    /// Keys must be in ascending time order, as Locate scans forward and nothing here sorts them.
    /// The alpha of these colours is ignored by Evaluate.
    /// </summary>
    public (Color Color, float Time)[] ColorKeys { get; set; } = { (Color.White, 0f), (Color.White, 1f) };
    public (float Alpha, float Time)[] AlphaKeys { get; set; } = { (1f, 0f), (1f, 1f) };

    public static Gradient Of(Color from, Color to) => new()
    {
        ColorKeys = new[] { (from, 0f), (to, 1f) },
        AlphaKeys = new[] { (from.A, 0f), (to.A, 1f) },
    };

    public Color Evaluate(float t)
    {
        t = GameMath.Clamp01(t);
        Color c = EvaluateColor(t);
        // Overwrites the alpha blended from the colour keys, so only AlphaKeys decide opacity.
        c.A = EvaluateAlpha(t);
        return c;
    }

    private Color EvaluateColor(float t)
    {
        var keys = ColorKeys;
        if (keys.Length == 0) return Color.White;
        int i = Locate(keys, t, out float u);
        // Index 0 has no key before it to blend from; this also covers a list with a single key.
        return i == 0 ? keys[0].Color : Color.Lerp(keys[i - 1].Color, keys[i].Color, u);
    }

    private float EvaluateAlpha(float t)
    {
        var keys = AlphaKeys;
        if (keys.Length == 0) return 1f;
        int i = Locate(keys, t, out float u);
        return i == 0 ? keys[0].Alpha : GameMath.LerpUnclamped(keys[i - 1].Alpha, keys[i].Alpha, u);
    }

    // The key at or after t (0 before the first) and how far t lies from the key before it; past the last key,
    // the last key with u = 1.
    private static int Locate<T>((T Value, float Time)[] keys, float t, out float u)
    {
        u = 1f;
        if (t <= keys[0].Time) return 0;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            float span = keys[i].Time - keys[i - 1].Time;
            // Here t lies after the previous key and no later than this one. With keys at 0, 0.5
            // and 1, t = 0.75 gives index 2 and u = 0.25 / 0.5 = 0.5.
            u = span > 0f ? (t - keys[i - 1].Time) / span : 1f;
            return i;
        }
        return keys.Length - 1;
    }
}
