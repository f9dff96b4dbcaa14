using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bench.Views;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.Scenes;
using Game.Content.Shop;
using Game.GlobalComponent;
using Game.PickUps;
using Tessaro.Character;
using Tessaro.Weapons;

namespace Bench;

/// <summary>
/// Twenty pick-ups lying round, headless: their spin every frame and their sector check every 2 s. One op is one
/// frame of one physics step (0.02 s); the difference to the empty frame is what the twenty cost. A frame must
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PickUpBenchmarks
{
    private const float Dt = 0.02f;
    private HeadlessFixture? fixture;

    [GlobalSetup(Targets = new[] { nameof(Frame_without_pick_ups) })]
    public void SetupEmpty() => Open(0);

    [GlobalSetup(Targets = new[] { nameof(Frame_with_20_pick_ups) })]
    public void SetupFull() => Open(PickUpManager.MaxPlacedPickups);

    [GlobalCleanup]
    public void Cleanup()
    {
        fixture?.Dispose();
        fixture = null;
    }

    [Benchmark(Baseline = true)]
    public void Frame_without_pick_ups() => fixture!.Step(Dt);

    [Benchmark]
    public void Frame_with_20_pick_ups() => fixture!.Step(Dt);

    private void Open(int count)
    {
        fixture = new HeadlessFixture(Dt);
        GameLayers.Register();
        var pool = new SceneObject("PoolManager").AddComponent<PoolManager>();
        new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        var manager = PickUpContent.Build(Array.Empty<Vector3>());
        var types = Enum.GetValues<AmmoTypes>();
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(-40f + i * 4f, 0f, 10f);
            if (i % 3 == 0) manager.GenerateMoneyOnPoint(at);
            else if (i % 3 == 1) manager.GenerateHealthPackOnPoint(at, PickUpManager.HealthPackType.Random);
            else manager.GenerateBulletsOnPoint(at, types[1 + i % (types.Length - 1)]);
        }
        // Past the pool's topping up of what was taken.
        fixture.RunUntil(() => pool.PendingFillRequests == 0, 5000, Dt);
        fixture.RunFrames(120, Dt);
    }
}

/// <summary>
/// "--shop-open [--openings N]": the menu in a real window, its shop opened N times (10 by default) by its
/// button's action; each opening is timed from the call to the end of the first frame drawn with the screen up
/// (the categories and the first item selected, the showroom dressed and posed). Prints the median and the
/// slowest. Under a virtual display:
/// xvfb-run -a -s "-screen 0 1344x784x24" dotnet bench/bin/Release/net10.0/Bench.dll --shop-open
/// </summary>
public static class ShopOpenRun
{
    public static int Run(string[] args)
    {
        int openings = 10;
        int at = Array.IndexOf(args, "--openings");
        if (at >= 0 && at + 1 < args.Length) openings = Math.Max(1, int.Parse(args[at + 1], CultureInfo.InvariantCulture));
        using var session = ViewSession.Open(MenuView);
        var shop = MenuScene.Last?.Shop.Shop;
        if (shop == null || !session.RunUntil(() => shop.inited && Tessaro.Shop.PreviewManager.Instance != null, 600))
        {
            Console.Error.WriteLine("the menu's shop did not start");
            return 1;
        }
        var ms = new double[openings];
        var clock = new Stopwatch();
        for (int i = 0; i < openings; i++)
        {
            clock.Restart();
            shop.Enable();
            session.Frame();
            ms[i] = clock.Elapsed.TotalMilliseconds;
            session.RunFrames(20);
            shop.Disable();
            session.RunFrames(20);
        }
        int items = shop.ShopStuff.Values.Sum(c => c.Values.Sum(l => l.Count));
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"shop opening with {items} entries: median {sorted[openings / 2]:0.0} ms, slowest {sorted[^1]:0.0} ms, first {ms[0]:0.0} ms over {openings} openings"));
        return 0;
    }

    /// <summary>The menu of a returning player (the device check done).</summary>
    private static readonly PlayerView MenuView = new("menu", "the main menu of a returning player", static s =>
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        s.Load(nameof(Constants.Scenes.T00Menu));
        s.RunFrames(5);
    });
}
