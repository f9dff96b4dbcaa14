using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content.City;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

namespace WindowProbe.Scenes;

/// <summary>
/// The cars on the avenue east of the middle crossing, by day: "cars-city". The five models parked in a row by the
/// south kerb, a sedan driving west along the far lanes, and another car by the north kerb set on fire that burns down,
/// blows up and lies there as a burning wreck. Runs on game time; in a window run with a screenshot it writes one more per phase
/// beside it ("-burning", "-driving", "-wreck") and logs each.
/// </summary>
internal static class CarScenes
{
    public static readonly Vector3 Eye = new(16f, 4.5f, -12f);
    public static readonly Vector3 Target = new(50f, 0f, -2f);

    [ProbeScene("cars-city")]
    private static void City(Scene scene)
    {
        // The wreck's blast and where it lands are what is looked at: no passer-by may walk into it.
        Game.Content.Traffic.TrafficContent.Off = true;
        CityScenes.Build(scene, Eye, Target, night: false, far: 600f);
        Game.Content.SceneManagers.Ensure<PoolManager>(nameof(PoolManager));
        Game.Content.Effects.HitEffectsContent.Build();
        VehicleContent.Register();
        new SceneObject("CarsProbe").AddComponent<CarsProbe>();
    }
}

/// <summary>Sets up the cars of "cars-city" once the city stands, and takes the phase shots.</summary>
internal sealed class CarsProbe : Component
{
    private static readonly string[] Phases = { "burning", "driving", "wreck" };

    /// <summary>Kerb-side line of the parked row (south side of the avenue, heading east).</summary>
    public const float ParkedZ = -5.75f;

    private float start = -1f;
    private int shots;
    private DrivableVehicle? driving, burning;
    private readonly List<DrivableVehicle> parked = new();

    protected override void OnFrame()
    {
        float now = Time.GameTime;
        if (start < 0f)
        {
            start = now;
            Setup();
        }
        float t = now - start;
        var status = burning?.GetVehicleStatus();
        if (t >= 1.5f) Shot(0, $"burning {status?.burned} health {status?.Health.Current:0}");
        if (driving != null && driving.Transform.Position.X < 52f) Shot(1, $"driving at {driving.Speed():0} km/h at x {driving.Transform.Position.X:0.0}");
        var wreck = status?.DestroyedObject;
        if (wreck != null && wreck.ActiveInHierarchy && t >= 9f) Shot(2, $"wreck {wreck.Name} at {Format(wreck.Transform.Position)}");
    }

    private void Setup()
    {
        float x = 28f;
        foreach (var model in VehicleContent.CarModelNames)
        {
            var car = VehicleContent.Spawn(model, new Vector3(x, 0.02f, ParkedZ), Rotations.LookRotation(Vector3.UnitX));
            if (car != null) parked.Add(car);
            x += model == VehicleContent.Van ? 7.5f : 6.5f;
        }
        // Across the street, by the north kerb, heading west.
        burning = VehicleContent.Spawn(VehicleContent.Sedan, new Vector3(36f, 0.02f, -ParkedZ), Rotations.LookRotation(-Vector3.UnitX));
        if (burning?.GetVehicleStatus() is { } s)
        {
            s.ReplacementDestroyTime = 120f;
            // Down to a fifth: it catches fire; then down to the last few seconds of burning.
            s.OnHit(DamageType.Bullet, null, s.Health.Max * 0.8f, s.Transform.Position, Vector3.UnitX, 0f);
            s.OnHit(DamageType.Bullet, null, s.Health.Current - 45f, s.Transform.Position, Vector3.UnitX, 0f);
        }
        // West along the inner lane of the far side, from beyond the next crossing.
        driving = VehicleContent.Spawn(VehicleContent.Sedan, new Vector3(130f, 0.02f, 4.5f), Rotations.LookRotation(-Vector3.UnitX));
        if (driving != null)
        {
            driving.Drive(null);
            var d = driving.SceneObject.AddComponent<RouteDriver>();
            d.Points = new[] { new Vector3(130f, 0f, 4.5f), new Vector3(-80f, 0f, 4.5f) };
            d.Speed = 40f;
        }
        Log.Info($"cars probe: parked {parked.Count}, burning {burning != null}, driving {driving != null}");
    }

    private void Shot(int phase, string what)
    {
        if (shots > phase) return;
        shots = phase + 1;
        Log.Info($"cars probe: phase {Phases[phase]} at {Time.GameTime - start:0.0} s: {what}");
        var main = GameHost.Current?.Options.ScreenshotPath;
        if (main != null && GameHost.Current!.HasGraphics) Screenshots.Request(NpcGangDriver.PhaseShot(main, Phases[phase]));
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");
}
