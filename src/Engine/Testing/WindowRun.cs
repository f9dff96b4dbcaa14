using System.Diagnostics;
using Raylib_cs;

namespace Engine.Testing;

/// <summary>
/// Runs the window probe (a test scene in a real window under a virtual display) and reads back its screenshot.
/// Tests reference a probe project (the engine's EngineProbe or the game's WindowProbe) so its program sits
/// beside them.
/// </summary>
public static class WindowRun
{
    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? UnavailableReason
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return FindOnPath("xvfb-run") != null ? null : "no display and no xvfb-run";
        }
    }

    /// <summary>
    /// Opens the named probe scene for the given frames at the given size, writes a screenshot at the last frame
    /// and returns its path. Throws when the run fails (its output is in the message).
    /// </summary>
    public static string Screenshot(string scene, int frames = 30, int width = 1280, int height = 720, params string[] extraArgs)
    {
        // The game's probe (which also opens the engine's scenes) where the tests have it, else the engine's own.
        string probe = Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll");
        if (!File.Exists(probe)) probe = Path.Combine(AppContext.BaseDirectory, "EngineProbe.dll");
        if (!File.Exists(probe)) throw new FileNotFoundException("No window probe is built beside the tests", probe);
        string shot = Path.Combine(Path.GetTempPath(), $"probe-{scene}-{width}x{height}-{Guid.NewGuid():N}.png");
        // A fixed step per frame: the screenshot shows the same moment however fast the machine draws.
        var args = new List<string> { probe, "--scene", scene, "--frames", frames.ToString(), "--screenshot", shot, "--size", $"{width}x{height}", "--prefs", ":memory:", "--fixed-step", "0.0166667" };
        args.AddRange(extraArgs);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add($"-screen 0 {Math.Max(width, 1280) + 64}x{Math.Max(height, 720) + 64}x24");
            psi.ArgumentList.Add("dotnet");
        }
        else psi.FileName = "dotnet";
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            throw new TimeoutException($"window probe '{scene}' did not finish");
        }
        if (p.ExitCode != 0 || !File.Exists(shot))
            throw new InvalidOperationException($"window probe '{scene}' failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        return shot;
    }

    private static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var full = Path.Combine(dir, exe);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

/// <summary>Reads pixels of a PNG file (no window needed).</summary>
public sealed class PixelImage : IDisposable
{
    private Image image;

    public PixelImage(string path)
    {
        image = Raylib.LoadImage(path);
        if (image.Width == 0) throw new InvalidOperationException($"'{path}' is not a readable image");
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
    }

    public int Width => image.Width;
    public int Height => image.Height;

    public Color32 this[int x, int y]
    {
        get
        {
            var c = Raylib.GetImageColor(image, x, y);
            return new Color32(c.R, c.G, c.B, c.A);
        }
    }

    /// <summary>Average colour of a rectangle.</summary>
    public (float R, float G, float B) Average(int x, int y, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                var c = this[i, j];
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>Number of distinct colours over a coarse sample grid (a blank image has one).</summary>
    public int DistinctColours(int step = 4)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                var c = this[x, y];
                set.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return set.Count;
    }

    public void Dispose()
    {
        if (image.Width != 0) Raylib.UnloadImage(image);
        image = default;
    }
}
