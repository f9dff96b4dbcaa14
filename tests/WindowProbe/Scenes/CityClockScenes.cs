using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.City;
using Game.Content.City;
using Game.Content.Shop;
using Tessaro.Character;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.Items;
using Game.PickUps;
using Tessaro.Character.CharacterController;
using Tessaro.Shop;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// The city's clock and keepers from the menu's New game, by day: "city-clock". A car is bought in the shop and found
/// in the garage's bay; the money pick-up by the start is walked into (W held), the hero goes to the port and back
/// after its minute (the clock sped up for the wait) and finds it again; at the port the sea and the clouds move
/// between two pictures a second apart; then, on the plaza, the clock is put just before sunset and the dusk is
/// waited for: windows lit, stars out. Pictures go to CLOCK_SHOTS (else beside the log), one log line each
/// ("clock probe NAME: ..."), and the program ends.
/// </summary>
internal static class CityClockScenes
{
    [ProbeScene("city-clock")]
    private static void Clock(Scene scene)
    {
        BaseProfile.StoreValue(true, Game.GlobalComponent.Quality.PerformanceDetecting.DetectedKey);
        GlobalContants.mode = "day";
        // Its sped-up waits are for the keepers and the clock: traffic at six times speed would only slow them.
        Game.Content.Traffic.TrafficContent.Off = true;
        var menu = MenuScene.BuildScreen();
        new SceneObject("ProbeClicker").AddComponent<ClickLater>().Button = menu.NewGame;
        var driver = new SceneObject("ClockProbeDriver");
        driver.AddComponent<ClockProbeDriver>();
        SceneObject.DontDestroyOnLoad(driver);
    }
}

internal sealed class ClockProbeDriver : Component
{
    private bool started;
    private string folder = "";
    private int shot;

    protected override void OnFrame()
    {
        if (started || PlayerManager.Instance?.Player == null || CameraManager.Instance == null || DayNightManager.Instance == null
            || GarageManager.Instance == null || ShopManager.Instance == null) return;
        started = true;
        folder = ShotsFolder("CLOCK_SHOTS", "clock-shots");
        StartRoutine(Script());
    }

    private static Vector3 Place(string name) => SceneQuery.Find(CityGame.PlacesName + "/" + name)!.Transform.Position;

    private IEnumerator Script()
    {
        yield return Frames(90);
        var clock = DayNightManager.Instance!;
        // Bought as a player buys: through the shop, which equips it into the garage.
        var car = ItemsManager.Instance!.GetItem<GameItemVehicle>(700)!;
        // New game cleared the save: the money for the car comes now.
        PlayerInfoManager.Instance!.SetInfoValue(PlayerInfoType.Money, 50_000);
        bool bought = ShopManager.Instance!.Buy(car);
        var bay = Place("Garage");
        Put(bay + new Vector3(0f, 0f, 11f), 180f);
        yield return Frames(120);
        var inBay = GarageManager.Instance!.SpawnedVehicle;
        yield return Shot("garage", $"bought {bought} car {(inBay != null ? inBay.Name : "none")} at {F(inBay?.Transform.Position ?? Vector3.Zero)} bay {F(bay)}");

        // The money by the start: walked into, gone; away to the port for its minute; back again.
        var respawner = FindRespawner(PickUpContent.Money);
        var spot = respawner.Transform.Position;
        Put(spot + new Vector3(0f, 0f, -4f), 0f);
        yield return Frames(60);
        yield return Shot("pickup", $"lying {respawner.ControlledObject != null}");
        SimulatedInput.PressKey(Key.W);
        for (int i = 0; i < 180 && respawner.ControlledObject != null; i++) yield return null;
        SimulatedInput.ReleaseKey(Key.W);
        yield return Frames(30);
        yield return Shot("pickup-taken", $"lying {respawner.ControlledObject != null} respawn at {respawner.LostControllTime:0.0} now {Time.GameTime:0.0}");

        Put(Place("Port2") + new Vector3(0f, 0f, 6f), 180f);
        yield return Frames(60);
        float until = respawner.LostControllTime + 1f;
        Time.TimeScale = 6f;
        while (Time.GameTime < until) yield return null;
        Time.TimeScale = 1f;
        yield return Frames(30);
        yield return Shot("port-a", $"sea {F(SeaOffset())} far {Camera.Main!.FarClipPlane:0} clouds {Clouds()}");
        yield return Frames(60);
        yield return Shot("port-b", $"sea {F(SeaOffset())} clouds {Clouds()}");

        Put(spot + new Vector3(0f, 0f, -4f), 0f);
        yield return Frames(120);
        yield return Shot("pickup-back", $"lying {respawner.ControlledObject != null}");

        // Dusk on the plaza: the clock a few degrees before sunset, then waited for, sped up.
        Put(Place("PlayerSpawn") + new Vector3(0f, 0f, -2f), 0f);
        clock.SunAngle = clock.SunAngle1 = 172f;
        var e = clock.DirLight!.Transform.EulerAngles;
        clock.DirLight.Transform.EulerAngles = e with { X = 172f };
        yield return Frames(60);
        yield return Shot("before-dusk", Look(clock));
        Time.TimeScale = 4f;
        while (clock.m_Daystatus == DayNightManager.DayStatus.Day) yield return null;
        Time.TimeScale = 1f;
        yield return Frames(420);
        yield return Shot("dusk", Look(clock));
        Log.Info("clock probe done");
        Application.Quit();
    }

    private static string Look(DayNightManager clock) =>
        $"status {clock.m_Daystatus} sun {clock.SunAngle:0.0} windows {F(CityWorld.Current!.Materials.Buildings.GetColor("_EmissionColor"))} sky {F(RenderSettings.Skybox!.GetColor("_EmissionColor"))} stars {clock.Stars!.ParticleCount}";

    /// <summary>The first few drifting clouds' positions.</summary>
    private static string Clouds()
    {
        var spawner = SceneQuery.FindObjectOfType<CloudSpawner>()!;
        var parts = new List<string>();
        for (int i = 0; i < spawner.Moving.Count && i < 3; i++) parts.Add(F(spawner.Moving[i].Transform.Position));
        return spawner.Moving.Count + " " + string.Join(" ", parts);
    }

    private static Vector2 SeaOffset() => CityWorld.Current!.Materials.Water.MainTextureOffset;

    private static ObjectRespawner FindRespawner(string template)
    {
        var found = new List<ObjectRespawner>();
        SceneQuery.FindObjectsOfType(found, includeInactive: true);
        foreach (var r in found)
            if (r.ObjectPrefab?.Name == template) return r;
        throw new InvalidOperationException("no respawner of " + template);
    }

    private static string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    private static string F(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.000}, {v.Y:0.000})");

    private static string F(Color c) => string.Create(CultureInfo.InvariantCulture, $"({c.R:0.00}, {c.G:0.00}, {c.B:0.00})");

    private static void Put(Vector3 at, float yaw) => PutHero(at, Rotations.Euler(0f, yaw, 0f));

    private IEnumerator Shot(string name, string what)
    {
        shot++;
        Screenshots.Request(Path.Combine(folder, $"{shot:00}-{name}.png"));
        Log.Info("clock probe " + name + ": " + what);
        yield return null;
    }
}
