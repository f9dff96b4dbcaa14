using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Xunit;

namespace Game.Tests;

/// <summary>Reads what a window probe logged.</summary>
internal static class ProbeLog
{
    /// <summary>A point's place on the screen as the probe's camera put it ("PREFIX screen: NAME (x, y, z) ...", pixels from the bottom-left).</summary>
    public static Vector3 ScreenPoint(string log, string prefix, string name)
    {
        var m = Regex.Match(log, Regex.Escape($"{prefix} screen:") + @"[^\n]* " + Regex.Escape(name) + @" \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)");
        Assert.True(m.Success, $"no screen point '{name}' in:\n{log}");
        float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return new Vector3(F(1), F(2), F(3));
    }
}
