using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench.Views;

/// <summary>
/// What the HUD costs on a frame-rate view ("chase-day" unless --view names another): blocks of frames with the
/// screen canvases drawn and with them switched off, taken in turns in one window so the machine's load falls on
/// both alike. Prints the median frame of each, the processor time a frame of the whole process (the software GL's
/// drawing threads too) and of the main thread, the bytes the main thread allocated a frame with the HUD on, and
/// the HUD's drawn elements by screen area (the biggest first). With --hud-only the cameras are switched off after
/// the view is reached, so the HUD is drawn over the cleared window and its figure is not lost in the scene's.
/// <code>xvfb-run -a -s "-screen 0 1344x784x24" dotnet bench/bin/Release/net10.0/Bench.dll --hud-cost [--view chase-night] [--blocks 20] [--hud-only]</code>
/// </summary>
public static class HudCostProbe
{
    private const int BlockFrames = 30;

    public static int Run(string[] args)
    {
        int blocks = 20;
        string name = "chase-day";
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--blocks") blocks = Math.Max(2, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
            if (args[i] == "--view") name = args[i + 1];
        }
        bool hudOnly = Array.IndexOf(args, "--hud-only") >= 0;
        using var view = MeasuredView.Open(name) ?? throw new InvalidOperationException($"no view {name}");
        for (int i = 0; i < 60; i++) view.Frame();
        Census();
        if (hudOnly)
        {
            // The cameras off: the HUD over the cleared window, its own cost without the scene's noise round it.
            var cameras = new List<Camera>(Camera.AllCameras);
            foreach (var cam in cameras) cam.Enabled = false;
        }
        var canvases = new List<Canvas>();
        foreach (var c in UISystem.Canvases)
            if (c.RenderMode != CanvasRenderMode.WorldSpace) canvases.Add(c);
        // Made to their full size at once, so the timing allocates nothing of its own.
        var on = new List<double>(blocks * BlockFrames);
        var off = new List<double>(blocks * BlockFrames);
        double cpuOn = 0, cpuOff = 0, mainOn = 0, mainOff = 0;
        long bytesOn = 0;
        using var self = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        for (int b = 0; b < blocks * 2; b++)
        {
            bool hudOn = b % 2 == 0;
            // In list order, so the canvases keep their drawing order when they come back.
            foreach (var c in canvases) c.Enabled = hudOn;
            for (int i = 0; i < 4; i++) view.Frame();
            self.Refresh();
            var cpu = self.TotalProcessorTime;
            double main = FrameRateProbe.MainThreadMs();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < BlockFrames; i++)
            {
                double start = clock.Elapsed.TotalMilliseconds;
                view.Frame();
                (hudOn ? on : off).Add(clock.Elapsed.TotalMilliseconds - start);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            self.Refresh();
            double cpuMs = (self.TotalProcessorTime - cpu).TotalMilliseconds, mainMs = FrameRateProbe.MainThreadMs() - main;
            if (hudOn)
            {
                cpuOn += cpuMs;
                mainOn += mainMs;
                bytesOn += bytes;
            }
            else
            {
                cpuOff += cpuMs;
                mainOff += mainMs;
            }
        }
        foreach (var c in canvases) c.Enabled = true;
        on.Sort();
        off.Sort();
        double mOn = on[on.Count / 2], mOff = off[off.Count / 2];
        int n = blocks * BlockFrames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: HUD on: median frame {mOn:0.00} ms, {cpuOn / n:0.0} ms of processor time a frame ({mainOn / n:0.0} main thread); HUD off: {mOff:0.00} ms, {cpuOff / n:0.0} ({mainOff / n:0.0}); the HUD: {mOn - mOff:0.00} ms a frame, {(cpuOn - cpuOff) / n:0.0} ms of processor time ({(mainOn - mainOff) / n:0.0} main thread) over {n} + {n} frames; {(double)bytesOn / n:0.0} bytes a frame with the HUD on"));
        return 0;
    }

    // The drawn elements by screen area: which quads the software GL fills and blends.
    private static void Census()
    {
        UISystem.Build();
        var rows = new List<(double Area, string Text)>();
        double total = 0;
        int drawn = 0;
        foreach (var e in UISystem.Entries)
        {
            if (!e.Drawn || e.Alpha <= 0.001f || e.Canvas.RenderMode == CanvasRenderMode.WorldSpace) continue;
            var r = UISystem.ScreenBounds(e.Canvas, e.Graphic.RectTransform!);
            if (e.Clipped) r = Rect.Intersect(r, e.Clip);
            double area = Math.Max(0, r.Width) * Math.Max(0, r.Height);
            string what = e.Graphic switch
            {
                UIImage img => $"image {img.Type} {img.Sprite?.Name ?? "(none)"}",
                Label l => $"text \"{Trim(l.Text)}\"",
                _ => e.Graphic.GetType().Name,
            };
            var c = e.Graphic.DrawColor;
            rows.Add((area, string.Create(CultureInfo.InvariantCulture, $"{area,8:0} px  {e.Graphic.SceneObject.Name} ({what}) a={c.A * e.Alpha:0.00} {r.Width:0}x{r.Height:0}")));
            total += area;
            drawn++;
        }
        rows.Sort((a, b) => b.Area.CompareTo(a.Area));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"HUD census: {drawn} drawn elements, {total:0} px of rectangles"));
        for (int i = 0; i < Math.Min(int.TryParse(Environment.GetEnvironmentVariable("HUD_CENSUS"), out var top) ? top : 40, rows.Count); i++) Console.WriteLine(rows[i].Text);
    }

    private static string Trim(string? s) => s == null ? "" : s.Length > 24 ? s[..24] : s.Replace('\n', ' ');
}
