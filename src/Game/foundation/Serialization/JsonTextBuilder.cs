using System.Buffers;
using System.Globalization;

namespace Game.Serialization;

/// <summary>
/// A growable char buffer that writes compact JSON tokens in the game's fixed text form. Strings escape only
/// what JSON requires plus every character above 127 (as \u and four lower-case hex digits), so the text is
/// pure ASCII. Real numbers are written so that they read back to the same bits.
/// </summary>
internal sealed class JsonTextBuilder : IDisposable
{
    private char[] buffer;
    private int length;

    public JsonTextBuilder(int capacity = 256)
    {
        buffer = ArrayPool<char>.Shared.Rent(capacity);
    }

    public int Length => length;

    public ReadOnlySpan<char> Written => buffer.AsSpan(0, length);

    public char this[int index] => buffer[index];

    public void Dispose()
    {
        var b = buffer;
        buffer = Array.Empty<char>();
        length = 0;
        if (b.Length > 0) ArrayPool<char>.Shared.Return(b);
    }

    private Span<char> Reserve(int count)
    {
        if (length + count > buffer.Length) Grow(count);
        return buffer.AsSpan(length, count);
    }

    private void Grow(int count)
    {
        int size = Math.Max(buffer.Length * 2, length + count);
        var next = ArrayPool<char>.Shared.Rent(size);
        buffer.AsSpan(0, length).CopyTo(next);
        ArrayPool<char>.Shared.Return(buffer);
        buffer = next;
    }

    public void Raw(char c)
    {
        if (length == buffer.Length) Grow(1);
        buffer[length++] = c;
    }

    public void Raw(ReadOnlySpan<char> text)
    {
        text.CopyTo(Reserve(text.Length));
        length += text.Length;
    }

    public void Integer(long value)
    {
        var span = Reserve(20);
        value.TryFormat(span, out int n, default, CultureInfo.InvariantCulture);
        length += n;
    }

    public void Unsigned(ulong value)
    {
        var span = Reserve(20);
        value.TryFormat(span, out int n, default, CultureInfo.InvariantCulture);
        length += n;
    }

    /// <summary>
    /// A double in the general form with at most 15 significant digits, or, when those digits would not
    /// read back to the same value, in the shortest text that does; ".0" is added when the text has no
    /// point or exponent. Infinities and NaN are JSON strings, since JSON has no token for them.
    /// </summary>
    public void Double(double value)
    {
        if (!double.IsFinite(value))
        {
            NonFinite(value);
            return;
        }
        var span = Reserve(32);
        value.TryFormat(span, out int n, default, CultureInfo.InvariantCulture);
        // The shortest text is already the 15-digit form when it is laid out plainly with an integer part of
        // at most 15 digits; only other texts need the slower comparison.
        if (!PlainWithin15(span[..n]))
        {
            Span<char> general = stackalloc char[32];
            value.TryFormat(general, out int g, "G15", CultureInfo.InvariantCulture);
            if (double.TryParse(general[..g], NumberStyles.Float, CultureInfo.InvariantCulture, out double back) && back == value)
            {
                general[..g].CopyTo(span);
                n = g;
            }
        }
        length += n;
        AppendPointZeroIfIntegral(span[..n]);
    }

    /// <summary>
    /// A float as the double of its own shortest round-trip digits, in the double's 15-digit form (so 0.1
    /// stays "0.1" and 1e7 is "10000000.0"). Those digits read back to the same float.
    /// </summary>
    public void Single(float value)
    {
        if (!float.IsFinite(value))
        {
            NonFinite(value);
            return;
        }
        var span = Reserve(32);
        value.TryFormat(span, out int n, default, CultureInfo.InvariantCulture);
        if (span[..n].IndexOfAny('E', 'e') >= 0)
        {
            // Scientific float texts start at smaller exponents than the double form; lay them out again.
            double widened = double.Parse(span[..n], NumberStyles.Float, CultureInfo.InvariantCulture);
            // At most 9 significant digits, so the 15-digit form of the widened value holds them exactly.
            widened.TryFormat(span, out n, "G15", CultureInfo.InvariantCulture);
        }
        length += n;
        AppendPointZeroIfIntegral(span[..n]);
    }

    private static bool PlainWithin15(ReadOnlySpan<char> text)
    {
        int digits = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == 'E' || c == 'e') return false;
            if (c == '.') break;
            if (c >= '0' && c <= '9') digits++;
        }
        return digits <= 15;
    }

    private void NonFinite(double value)
    {
        if (double.IsNaN(value)) Raw("\"NaN\"");
        else if (value > 0) Raw("\"Infinity\"");
        else Raw("\"-Infinity\"");
    }

    private void AppendPointZeroIfIntegral(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '.' || c == 'e' || c == 'E') return;
        }
        Raw(".0");
    }

    public void Decimal(decimal value)
    {
        var span = Reserve(32);
        value.TryFormat(span, out int n, default, CultureInfo.InvariantCulture);
        length += n;
    }

    /// <summary>A quoted, escaped string.</summary>
    public void String(ReadOnlySpan<char> text)
    {
        Raw('"');
        int runStart = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c >= 0x20 && c <= 0x7f && c != '"' && c != '\\') continue;
            if (i > runStart) Raw(text[runStart..i]);
            runStart = i + 1;
            switch (c)
            {
                case '"': Raw("\\\""); break;
                case '\\': Raw("\\\\"); break;
                case '\b': Raw("\\b"); break;
                case '\f': Raw("\\f"); break;
                case '\n': Raw("\\n"); break;
                case '\r': Raw("\\r"); break;
                case '\t': Raw("\\t"); break;
                default: UnicodeEscape(c); break;
            }
        }
        if (runStart < text.Length) Raw(text[runStart..]);
        Raw('"');
    }

    private void UnicodeEscape(char c)
    {
        const string hex = "0123456789abcdef";
        var span = Reserve(6);
        span[0] = '\\';
        span[1] = 'u';
        span[2] = hex[(c >> 12) & 0xf];
        span[3] = hex[(c >> 8) & 0xf];
        span[4] = hex[(c >> 4) & 0xf];
        span[5] = hex[c & 0xf];
        length += 6;
    }

    /// <summary>Copies the range [start, end) of this buffer to another.</summary>
    public void CopyRangeTo(JsonTextBuilder target, int start, int end) => target.Raw(buffer.AsSpan(start, end - start));

    public override string ToString() => new(buffer, 0, length);
}
