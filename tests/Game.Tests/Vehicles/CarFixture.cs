using System.Numerics;
using Engine;
using Engine.Testing;
using Game.City;
using Game.Content;
using Game.Content.City;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Vehicle;

namespace Game.Tests.Vehicles;

/// <summary>
/// The city headless with the game's managers and the vehicle templates, at the physics rate of the game; cars are
/// taken from the pool and driven from code through <see cref="VehicleController.SetInput"/>.
/// </summary>
internal sealed class CarFixture : IDisposable
{
    public const string EnvironmentScene = "cars-test-environment";
    public const string GameScene = "cars-test-game";

    private static readonly Lazy<PreparedCity> Shared = new(() => PreparedCity.Create());

    public CarFixture()
    {
        Fx = new HeadlessFixture(frameTime: 0.02f);
        GameLayers.Register();
        VehicleContent.Register();
        SceneManager.Register(new SceneDefinition(EnvironmentScene, -1, (s, p) => CityContent.BuildEnvironment(s, p), () => Shared.Value));
        SceneManager.Register(GameScene, -1, s =>
        {
            CityContent.BuildGame(s);
            new SceneObject(nameof(PoolManager)).AddComponent<PoolManager>();
        });
        SceneManager.LoadScene(EnvironmentScene);
        Fx.Step();
        SceneManager.LoadScene(GameScene, LoadSceneMode.Additive);
        Fx.Step();
    }

    public HeadlessFixture Fx { get; }

    public CityPlan Plan => CityWorld.Current!.Plan;

    public void Run(float seconds) => Fx.RunFrames((int)MathF.Ceiling(seconds / 0.02f));

    /// <summary>Runs until the condition holds (true) or the seconds run out (false).</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Fx.Step();
        }
        return done();
    }

    public DrivableVehicle Spawn(string template, Vector3 at, Vector3 heading)
    {
        var car = VehicleContent.Spawn(template, at, Rotations.LookRotation(heading)) ?? throw new InvalidOperationException("no car " + template);
        Physics.SyncTransforms();
        return car;
    }

    /// <summary>A car taken over by code (no player): the controller attached and its input set.</summary>
    public CarController Drive(DrivableVehicle car)
    {
        car.Drive(null);
        return (CarController)car.Controller!;
    }

    /// <summary>The stretch of avenue along X nearest the middle of the city (inside the active sectors of a scene without a viewer).</summary>
    public RoadwayPlan Avenue()
    {
        RoadwayPlan? best = null;
        foreach (var r in Plan.Roadways)
            if (r.IsAvenue && r.AlongX && !r.OnBridge && r.Length > 60f && (best == null || r.Area.Center.Length() < best.Area.Center.Length())) best = r;
        return best ?? throw new InvalidOperationException("no avenue");
    }

    /// <summary>The next stretch of the same avenue east of a roadway along X (over the crossing at its east end).</summary>
    public RoadwayPlan AvenueAfter(RoadwayPlan west)
    {
        RoadwayPlan? best = null;
        foreach (var r in Plan.Roadways)
            if (r.AlongX && MathF.Abs(r.CentreLine - west.CentreLine) < 0.1f && r.Area.MinX > west.Area.MaxX && (best == null || r.Area.MinX < best.Area.MinX)) best = r;
        return best ?? throw new InvalidOperationException("no roadway east of " + west.Area);
    }

    /// <summary>Puts the viewer (a main camera) at a point, so the sectors round it become the active ones.</summary>
    public void ViewFrom(Vector3 eye)
    {
        var cam = SceneQuery.FindWithTag(Camera.MainCameraTag);
        if (cam == null)
        {
            cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
        }
        cam.Transform.Position = eye;
        // The sector grid looks at its viewer every couple of seconds.
        Run(2.5f);
    }

    public void Dispose() => Fx.Dispose();
}
