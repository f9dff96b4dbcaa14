using System.Diagnostics;
using Raylib_cs;

namespace Engine.Testing;

/// <summary>
/// Runs the window probe (a test scene in a real window under a virtual display) and reads back its screenshot.
/// Tests reference a probe project (the engine's EngineProbe or the game's WindowProbe, which opens the engine's
/// scenes too) so its program sits beside them. Each run gets a virtual display of its own (Xvfb), so runs can go
/// side by side: on a shared display each new window would take the focus from the others, and a window that loses
/// it pauses its game. As many run at once as the machine has cores less one (CITYHERO_WINDOW_PROBES sets another
/// number); without Xvfb the runs use DISPLAY, one at a time. Screenshots go to a folder of this test
/// process that is deleted when the process ends (and folders left by processes that died are deleted on the
/// next run); set CITYHERO_TEST_SHOTS to a folder to keep them there instead.
/// </summary>
public static class WindowRun
{
    private const string ShotsPrefix = "cityhero-shots-";

    private static readonly Lazy<string> ShotsFolder = new(MakeShotsFolder);

    private static readonly Lazy<string?> Xvfb = new(() => FindOnPath("Xvfb"));

    // Windows on one shared display take turns.
    private static readonly Lazy<ProbeSlots> Slots = new(() =>
        new ProbeSlots(Xvfb.Value != null ? ProbesAtOnce() : 1, Path.Combine(AppContext.BaseDirectory, "window-run-seconds.txt"), machineWide: true));

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? UnavailableReason =>
        Xvfb.Value != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? null : "no Xvfb and no display";

    /// <summary>
    /// Called with a windowed run's arguments before it waits for its turn (not for --headless runs); a test project
    /// sets it to check the test asking is one that may open windows, and returns the name the run is timed under
    /// (its test class: the names that took longest last time go first), or null.
    /// </summary>
    public static Func<IReadOnlyList<string>, string?>? WindowOpening { get; set; }

    /// <summary>
    /// A windowed run at a fixed step draws one frame in this many (and every frame it captures): the software GL's
    /// drawing is most of a probe's time, and the logic of every frame runs the same drawn or not. CITYHERO_DRAW_EVERY
    /// sets another number (1 draws every frame); a run that passes --draw-every itself, shows the frame rate (--fps)
    /// or counts a steady run's allocations keeps its own.
    /// </summary>
    public static int DrawEvery =>
        int.TryParse(Environment.GetEnvironmentVariable("CITYHERO_DRAW_EVERY"), out int n) && n > 0 ? n : DefaultDrawEvery;

    private const int DefaultDrawEvery = 4;

    private static string[] WithDrawEvery(string[] args)
    {
        int every = DrawEvery;
        if (every == 1 || !args.Contains("--fixed-step")) return args;
        foreach (var own in new[] { "--draw-every", "--fps", "--steady-allocation", "--headless" })
            if (args.Contains(own)) return args;
        return [.. args, "--draw-every", every.ToString(System.Globalization.CultureInfo.InvariantCulture)];
    }

    private static int ProbesAtOnce() =>
        int.TryParse(Environment.GetEnvironmentVariable("CITYHERO_WINDOW_PROBES"), out int n) && n > 0 ? n : Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>A new path for a file of this run's screenshots (the file is not made).</summary>
    public static string ShotPath(string name) => Path.Combine(ShotsFolder.Value, $"{name}-{Guid.NewGuid():N}");

    /// <summary>
    /// Opens the named probe scene for the given frames at the given size, writes a screenshot at the last frame
    /// and returns its path. Throws when the run fails (its output is in the message).
    /// </summary>
    public static string Screenshot(string scene, int frames = 30, int width = 1280, int height = 720, params string[] extraArgs) =>
        Screenshot(scene, frames, width, height, null, extraArgs);

    /// <summary>As <see cref="Screenshot(string, int, int, int, string[])"/>, with variables added to the probe's environment.</summary>
    public static string Screenshot(string scene, int frames, int width, int height, IReadOnlyDictionary<string, string>? environment, params string[] extraArgs)
    {
        string shot = ShotPath($"probe-{scene}-{width}x{height}") + ".png";
        // A fixed step per frame: the screenshot shows the same moment however fast the machine draws.
        var args = new List<string> { "--scene", scene, "--frames", frames.ToString(), "--screenshot", shot, "--size", $"{width}x{height}", "--prefs", ":memory:", "--fixed-step", "0.0166667" };
        args.AddRange(extraArgs);
        string probe = File.Exists(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll")) ? "WindowProbe.dll" : "EngineProbe.dll";
        var run = Run(probe, Math.Max(width, 1280) + 64, Math.Max(height, 720) + 64, environment, args.ToArray());
        if (run.ExitCode != 0 || !File.Exists(shot))
            throw new InvalidOperationException($"window probe '{scene}' failed ({run.ExitCode}):\n{run.Output}\n{run.Errors}");
        return shot;
    }

    /// <summary>What a program run printed and how it ended.</summary>
    public readonly record struct ProgramRun(int ExitCode, string Output, string Errors);

    /// <summary>
    /// Runs a program built beside the tests (a .dll name) with the given arguments, on a virtual display of the
    /// given size unless it runs --headless, and waits for its turn and then for it (at most 15 minutes: a shared
    /// machine draws the longest play tests slowly, and a timeout there says nothing about the game).
    /// </summary>
    public static ProgramRun Run(string program, int screenWidth, int screenHeight, params string[] args) =>
        Run(program, screenWidth, screenHeight, null, args);

    /// <summary>As <see cref="Run(string, int, int, string[])"/>, with variables added to the program's environment.</summary>
    public static ProgramRun Run(string program, int screenWidth, int screenHeight, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, program);
        if (!File.Exists(dll)) throw new FileNotFoundException($"{program} is not built beside the tests", dll);
        args = WithDrawEvery(args);
        var psi = new ProcessStartInfo(HasShell ? "/bin/sh" : "dotnet") { UseShellExecute = false };
        string output = ShotPath(Path.GetFileNameWithoutExtension(program));
        if (HasShell)
        {
            // The program writes its output to files, read once it has ended: nothing of this process runs (or
            // allocates) while it runs, so a headless test measuring allocation beside it counts only its own.
            foreach (var a in new[] { "-c", "out=$1; err=$2; shift 2; exec \"$@\" >\"$out\" 2>\"$err\"", "sh", output + ".out", output + ".err", "dotnet" })
                psi.ArgumentList.Add(a);
        }
        else psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        if (args.Contains("--headless")) return Wait(psi, output, program, args);

        string? timedAs = WindowOpening?.Invoke(args);
        int at = Array.IndexOf(args, "--frames");
        int frames = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int f) ? f : 60;
        using var turn = Slots.Value.Enter(timedAs, frames);
        // Mesa's software rasterizer: threads as the turn gives (unless the caller chose).
        if (!psi.Environment.ContainsKey("LP_NUM_THREADS") || string.IsNullOrEmpty(psi.Environment["LP_NUM_THREADS"]))
            psi.Environment["LP_NUM_THREADS"] = turn.Threads.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Xvfb.Value == null) return Wait(psi, output, program, args);
        using var display = VirtualDisplay.Start(Xvfb.Value, screenWidth, screenHeight);
        psi.Environment["DISPLAY"] = display.Name;
        return Wait(psi, output, program, args);
    }

    private static readonly bool HasShell = File.Exists("/bin/sh");

    private static ProgramRun Wait(ProcessStartInfo psi, string output, string program, string[] args)
    {
        using var p = Process.Start(psi)!;
        var stdout = psi.RedirectStandardOutput ? p.StandardOutput.ReadToEndAsync() : null;
        var stderr = psi.RedirectStandardError ? p.StandardError.ReadToEndAsync() : null;
        if (!p.WaitForExit(900_000))
        {
            p.Kill(true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }
        return new ProgramRun(p.ExitCode, stdout?.Result ?? Take(output + ".out"), stderr?.Result ?? Take(output + ".err"));
    }

    // A file's text, and the file gone.
    private static string Take(string path)
    {
        if (!File.Exists(path)) return "";
        string text = File.ReadAllText(path);
        File.Delete(path);
        return text;
    }

    /// <summary>
    /// An X server of one run's own, on the first free display number (the server picks it and says which). Tests that
    /// drive a program with real X events start one for the program and the event tool to share.
    /// </summary>
    public sealed class VirtualDisplay : IDisposable
    {
        private readonly Process server;

        private VirtualDisplay(Process server, string name)
        {
            this.server = server;
            Name = name;
        }

        public string Name { get; }

        public static VirtualDisplay Start(string xvfb, int width, int height)
        {
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Local connections only; the server ends once its last client leaves, should this process die first.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-terminate" })
                psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            var errors = server.StandardError.ReadToEndAsync();
            var number = server.StandardOutput.ReadLineAsync();
            if (!number.Wait(20_000) || !int.TryParse(number.Result, out int n))
            {
                try
                {
                    server.Kill();
                }
                catch (InvalidOperationException)
                {
                }
                server.WaitForExit(5_000);
                string said = errors.Wait(1_000) ? errors.Result : "";
                server.Dispose();
                throw new InvalidOperationException($"Xvfb did not start a display:\n{said}");
            }
            return new VirtualDisplay(server, ":" + n);
        }

        public void Dispose()
        {
            try
            {
                if (!server.HasExited) server.Kill();
                server.WaitForExit(5_000);
            }
            catch (InvalidOperationException)
            {
            }
            server.Dispose();
        }
    }

    private static string MakeShotsFolder()
    {
        string? keep = Environment.GetEnvironmentVariable("CITYHERO_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            return keep;
        }
        string temp = Path.GetTempPath();
        foreach (var old in Directory.GetDirectories(temp, ShotsPrefix + "*"))
            if (int.TryParse(Path.GetFileName(old)[ShotsPrefix.Length..], out int pid) && !IsRunning(pid)) TryDelete(old);
        string dir = Path.Combine(temp, ShotsPrefix + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(dir);
        return dir;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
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

    /// <summary>How many pixels of a rectangle match.</summary>
    public int Count(int x, int y, int w, int h, Func<Color32, bool> match)
    {
        int n = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                if (match(this[i, j])) n++;
        return n;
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

    /// <summary>
    /// Share (0..1) of a coarse sample grid taken by its most common colour, colours counted alike within 16
    /// levels a channel: near 1 for a frame that is one flat colour.
    /// </summary>
    public float FlatShare(int step = 4)
    {
        var counts = new Dictionary<int, int>();
        int n = 0, most = 0;
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                var c = this[x, y];
                int key = (c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4;
                counts.TryGetValue(key, out int k);
                counts[key] = ++k;
                most = Math.Max(most, k);
                n++;
            }
        return n == 0 ? 0f : most / (float)n;
    }

    public void Dispose()
    {
        if (image.Width != 0) Raylib.UnloadImage(image);
        image = default;
    }
}
