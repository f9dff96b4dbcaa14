using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Shop;

/// <summary>
/// The shop in a real window. The road of a purchase: the menu's shop (a rifle into its slot, its ammunition, a
/// hoodie, a power-up, the showroom turned), then play (the rifle fired, the power-up run with its time on the HUD,
/// a pedestrian's money picked up), then the next run's menu (everything still owned and on). And the same road at
/// a low frame rate by real X events: the menu's shop, CONTINUE, the rifle in hand. Places are on the 1920 x 1080
/// reference, from the top left.
/// </summary>
[Trait("Category", "Window")]
public sealed class ShopWindowTests
{
    private static string Shots() => WindowRun.ShotPath("shop");

    private static (string Log, string Shots) Probe(string scene, int frames, string prefs, string shots)
    {
        string log = WindowRun.ShotPath("shop-" + scene) + ".log";
        var env = new Dictionary<string, string> { ["SHOP_SHOTS"] = shots };
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, env, "--scene", scene, "--frames", frames.ToString(), "--size", "1280x720", "--prefs", prefs, "--log", log);
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0, $"{scene} failed ({run.ExitCode}):\n{run.Output}\n{run.Errors}\n{text}");
        return (text, shots);
    }

    private static (float R, float G, float B) Region(PixelImage image, float x, float y, float w, float h)
    {
        float s = image.Width / 1920f;
        return image.Average((int)(x * s), (int)(y * s), Math.Max(1, (int)(w * s)), Math.Max(1, (int)(h * s)));
    }

    private static bool IsGreen((float R, float G, float B) c) => c.G > c.R + 40 && c.G > c.B + 25;

    // The HUD counts a power-up down by the frame's clock and snaps back to the power-up's own wall-clock time only when
    // the two drift further apart than this; the shown figure is a whole second, so one more second of play.
    private static readonly int PowerUpDriftSeconds = (int)MathF.Ceiling(Tessaro.UI.PowerUpTimeStatusItem.MaxTimeDiff) + 1;

    [SkippableFact]
    public void A_purchase_goes_from_the_menus_shop_into_play_and_is_still_there_after_a_restart()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string prefs = ShopKit.NewPrefsFile();
        try
        {
            var (log, shots) = Probe("shop-play", 1700, prefs, Shots());
            Assert.Contains("shop probe: bought rifle True money 20000 -> 17000 dialog True", log);
            Assert.Contains("shop probe: rifle in slot 3: True", log);
            Assert.Contains("shop probe: 7.62 owned 60", log);
            Assert.Contains("shop probe: hoodie worn True", log);
            Assert.Contains("shop probe: play: slot 3 holds Ak74", log);
            Assert.Contains("shop probe: in hand Ak74", log);
            Assert.Matches(@"shop probe: fired: ammo \d+ / \d+ cartridge (\d|1\d|2\d) ", log);
            Assert.Contains("shop probe: rage running True", log);
            Assert.Matches(@"shop probe: vip level 1 gems [5-9]\d\b", log);
            // The power-up runs on the wall clock: a loaded machine takes longer between the purchase and this line, so
            // the HUD's seconds are checked against the power-up's own, not against a fixed figure.
            var timer = Regex.Match(log, @"shop probe: hud power-up time (\d+) left (\d+)");
            Assert.True(timer.Success, "no power-up time on the HUD");
            int shown = int.Parse(timer.Groups[1].Value, CultureInfo.InvariantCulture), left = int.Parse(timer.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.True(shown is > 0 and < 60 && Math.Abs(shown - left) <= PowerUpDriftSeconds, $"the HUD shows {shown} s of a power-up with {left} s left");
            Assert.Contains("drop MoneyPickup", log);
            Assert.True(Regex.IsMatch(log, @"shop probe: picked up True money (\d+) -> (?!\1)\d+"),
                "the money was not picked up: " + string.Join(" | ", log.Split('\n').Where(l => l.Contains("shop probe: pedestrian") || l.Contains("shop probe: picked"))));
            Assert.Matches(@"shop probe: turned by -?[1-9]\d* degrees", log);
            // The dummy wears the green hoodie in the showroom; the hero does in play.
            using (var hoodie = new PixelImage(Path.Combine(shots, "hoodie.png")))
                Assert.True(IsGreen(Region(hoodie, 1020f, 330f, 100f, 120f)), "the dummy's hoodie " + Region(hoodie, 1020f, 330f, 100f, 120f));
            using (var hud = new PixelImage(Path.Combine(shots, "powerup-hud.png")))
            {
                // The power-up's card under the gauges: its dark face with the amber bar of its time.
                var card = Region(hud, 50f, 400f, 90f, 110f);
                Assert.True(card.R < 110 && card.B > 40, "the power-up card " + card);
                Assert.True(hud.Count((int)(56 * hud.Width / 1920f), (int)(452 * hud.Width / 1920f), (int)(80 * hud.Width / 1920f), (int)(14 * hud.Width / 1920f),
                    c => c.R > 200 && c.G > 120 && c.B < 90) > 0, "the amber bar of the power-up's time");
            }

            var (restart, shots2) = Probe("shop-restart", 220, prefs, Shots());
            Assert.Matches(@"shop probe: restart: rifle owned True in slot 3 True 7.62 \d+ hoodie worn True rage owned 1 money \d+", restart);
            Assert.Contains("shop probe: hoodie entry says ON", restart);
            using var again = new PixelImage(Path.Combine(shots2, "restart-shop.png"));
            Assert.True(IsGreen(Region(again, 1020f, 330f, 100f, 120f)), "the dummy still in the hoodie " + Region(again, 1020f, 330f, 100f, 120f));
        }
        finally
        {
            ShopKit.DeleteFile(prefs);
        }
    }

    /// <summary>A reference point (from the top left) in the 1280 x 720 window.</summary>
    private static (int X, int Y) InWindow(float x, float y) => ((int)(x * 1280f / 1920f), (int)(y * 720f / 1080f));

    // The whole road by real X events at 12 frames a second: SHOP on the menu, RIFLES, the rifle, BUY, its slot in
    // the dialog, BACK, CONTINUE into the city, and the rifle taken in hand from the HUD's slot strip.
    [SkippableFact]
    public void Real_clicks_at_a_low_frame_rate_buy_a_rifle_in_the_menus_shop_and_take_it_in_hand_in_play()
    {
        Skip.If(!OperatingSystem.IsLinux() || FindOnPath("Xvfb") == null, "real X events need Xvfb");
        Skip.If(FindOnPath("xdotool") == null, "no xdotool");
        string log = WindowRun.ShotPath("shop-clicks") + ".log";
        string shots = Shots();
        // A display of the test's own, shared by the probe and xdotool: the X server picks a free number and says which.
        using var display = XDisplay.Start(1344, 784);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["SHOP_SHOTS"] = shots;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"));
        foreach (var a in new[] { "--scene", "shop-clicks", "--frames", "4000", "--size", "1280x720", "--prefs", ":memory:", "--log", log }) psi.ArgumentList.Add(a);
        using var probe = Process.Start(psi)!;
        // Nobody reads the probe's streams: drain them so a chatty run never blocks on a full pipe.
        probe.OutputDataReceived += (_, _) => { };
        probe.ErrorDataReceived += (_, _) => { };
        probe.BeginOutputReadLine();
        probe.BeginErrorReadLine();
        try
        {
            Assert.True(WaitFor(log, "shop probe: ready", 120), "the probe never got ready:\n" + Tail(log));
            string window = display.XDo("search", "--sync", "--onlyvisible", "--pid", probe.Id.ToString(), "").Split('\n')[0].Trim();
            if (window.Length == 0) window = display.XDo("search", "--sync", "--onlyvisible", "--name", "City Hero").Split('\n')[0].Trim();
            Assert.NotEmpty(window);
            void ClickAt(int wx, int wy)
            {
                display.XDo("mousemove", "--window", window, wx.ToString(), wy.ToString());
                Thread.Sleep(150);
                display.XDo("click", "--window", window, "1");
            }
            // Each click is made again when the game did not take it (a loaded machine may drop a press between
            // two slow frames, as it may for a player); what a taken click did is checked by the next step.
            void ClickUntil(Func<(int X, int Y)> at, string line, string what, float seconds = 30f)
            {
                for (int attempt = 0; attempt < 3; attempt++)
                {
                    var (x, y) = at();
                    ClickAt(x, y);
                    if (WaitFor(log, line, seconds)) return;
                }
                Assert.Fail(what + ":\n" + Tail(log));
            }
            (int, int) Reference(float x, float y) => InWindow(x, y);
            (int, int) Said(string name)
            {
                Assert.True(WaitFor(log, "shop probe: where " + name + " ", 30), $"the probe never showed {name}:\n" + Tail(log));
                return LastPoint(log, name);
            }
            // SHOP beside NEW GAME; then RIFLES (the third category), the first rifle, BUY.
            ClickUntil(() => Reference(910f, 570f), "shop probe: open True", "SHOP did not open the shop");
            ClickUntil(() => Reference(24f + ShopScreenLayout.CategoryWidth * 0.5f, 110f + 2f * 68f + 31f), "shop probe: category Rifles", "RIFLES was not chosen");
            ClickUntil(() => Reference(298f + 8f + 118f, 110f + 8f + 8f + 113f), "shop probe: selected Ak74", "the rifle was not selected");
            ClickUntil(() => Reference(1920f - 24f - 20f - 100f, 110f + 560f + 24f + 14f + 40f), "shop probe: bought rifle money 17000", "BUY did not buy the rifle");
            Assert.True(WaitFor(log, "shop probe: slot dialog True", 30), "the bought rifle asked for no slot:\n" + Tail(log));
            ClickUntil(() => Said("slot4"), "shop probe: rifle in slot 3: True", "the fourth slot did not take the rifle");
            ClickUntil(() => Said("back"), "shop probe: open False", "BACK did not close the shop");
            ClickUntil(() => Said("continue"), "shop probe: play: slot 3 holds Ak74", "CONTINUE did not bring the rifle into play", 240f);
            ClickUntil(() => Said("slotbar4"), "shop probe: in hand Ak74", "the slot strip did not give the rifle");

            // The HUD's slot strip marks the slot in hand with an amber bar under it: under the fourth once the rifle
            // is taken, not before.
            Assert.True(WaitFor(log, "shop probe: shot in hand", 60), "no screenshot of the rifle in hand:\n" + Tail(log));
            var (sx, sy) = LastPoint(log, "slotbar4");
            int AmberUnderSlot4(string shot)
            {
                using var image = new PixelImage(Path.Combine(shots, shot));
                float k = image.Width / 1280f;
                return image.Count((int)((sx - 35) * k), (int)((sy + 12) * k), (int)(70 * k), (int)(20 * k), c => c.R > 200 && c.G > 120 && c.B < 90);
            }
            Assert.Equal(0, AmberUnderSlot4("clicks-play.png"));
            Assert.True(AmberUnderSlot4("clicks-in-hand.png") > 0, "no amber bar under the fourth slot with the rifle in hand");
        }
        finally
        {
            if (!probe.HasExited) probe.Kill(true);
            probe.WaitForExit();
            if (File.Exists(log)) File.Delete(log);
        }
    }

    /// <summary>The last place the probe gave for a button ("where NAME x,y").</summary>
    private static (int X, int Y) LastPoint(string log, string name)
    {
        string prefix = "shop probe: where " + name + " ";
        string? last = null;
        foreach (var line in ReadAll(log).Split('\n'))
        {
            int i = line.IndexOf(prefix, StringComparison.Ordinal);
            if (i >= 0) last = line[(i + prefix.Length)..].Trim();
        }
        Assert.NotNull(last);
        var xy = last!.Split(',');
        return (int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    private static string ReadAll(string log)
    {
        try
        {
            using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static string Tail(string log) => string.Join('\n', ReadAll(log).Split('\n').TakeLast(25));

    /// <summary>xdotool on a display of the test's own.</summary>
    private sealed class XDisplay : IDisposable
    {
        private readonly WindowRun.VirtualDisplay display;

        private XDisplay(WindowRun.VirtualDisplay display) => this.display = display;

        public string Name => display.Name;

        public static XDisplay Start(int width, int height) => new(WindowRun.VirtualDisplay.Start(FindOnPath("Xvfb")!, width, height));

        /// <summary>Runs xdotool on this display and returns what it printed.</summary>
        public string XDo(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = Name;
            foreach (var a in args)
                if (a.Length > 0) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(20_000)) throw new TimeoutException("xdotool " + string.Join(' ', args));
            return output;
        }

        public void Dispose() => display.Dispose();
    }

    private static class ShopScreenLayout
    {
        public const float CategoryWidth = Game.Content.Shop.ShopScreen.CategoryWidth;
    }

    private static bool WaitFor(string log, string line, float seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            try
            {
                if (File.Exists(log))
                {
                    using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    using var r = new StreamReader(f);
                    if (r.ReadToEnd().Contains(line, StringComparison.Ordinal)) return true;
                }
            }
            catch (IOException)
            {
            }
            Thread.Sleep(200);
        }
        return false;
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program))) return Path.Combine(dir, program);
        return null;
    }
}
