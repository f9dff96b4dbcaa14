using Engine;
using Game.Content.Bodies;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Vehicle;

namespace Game.Content.Riders;

/// <summary>
/// Seated drivers: "SeatedDriver/&lt;Look&gt;" is an NPC body playing the seated clip (a vehicle's <c>DriverModel</c>),
/// and <see cref="SeatDriver"/> puts a driver who can be pulled out into a parked car.
/// </summary>
public static class RiderSeats
{
    public const string SeatedPrefix = "SeatedDriver/";
    public const string DummyTemplate = "SeatedDriver";

    /// <summary>The NPC kind that gets out of a car the hero jacks.</summary>
    public const string DriverKind = "Passerby";

    private static AnimatorController? seated;

    static RiderSeats() => StaticReset.Register(static () => seated = null);

    public static string SeatedTemplate(string look) => SeatedPrefix + look;

    public static void Register()
    {
        if (Templates.Exists(DummyTemplate)) return;
        foreach (var look in BodyLooks.NpcNames)
        {
            var l = look;
            Templates.Register(SeatedTemplate(l), () => BuildSeated(l));
        }
        Templates.Register(DummyTemplate, static () =>
        {
            var o = new SceneObject(DummyTemplate);
            o.AddComponent<DummyDriver>();
            return o;
        });
    }

    private static AnimatorController Seated()
    {
        if (seated != null) return seated;
        var c = new AnimatorController("SeatedDriver");
        c.AddLayer("Base Layer").StateMachine.AddState(RiderAnimation.SitState, RiderClips.Shared[RiderClips.CarSit]);
        return seated = c;
    }

    private static SceneObject BuildSeated(string look)
    {
        // The vehicle's driver point is where the hips sit: the body hangs below it by the seated hips' height.
        var root = new SceneObject(SeatedTemplate(look));
        var l = BodyLooks.Get(look)!;
        var rig = Bodies.Bodies.Create(l, root.Transform, new BodyOptions { Controller = Seated() });
        rig.Transform.LocalPosition = new System.Numerics.Vector3(0f, -RiderClips.SeatHeight * BodyGenerator.ScaleOf(l), 0f);
        SetLayer(root.Transform, GameLayers.Character);
        return root;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>A driver of the look in the car's seat, who gets out as an NPC of <see cref="DriverKind"/> (null without a pool).</summary>
    public static DummyDriver? SeatDriver(DrivableVehicle car, string look)
    {
        Register();
        var pool = Singleton<PoolManager>.Current;
        if (pool == null) return null;
        var driver = pool.GetFromPool(Templates.Get(DummyTemplate)!).GetComponent<DummyDriver>()!;
        // The pooled driver may have been a cop last time.
        driver.Faction = Game.Factions.Faction.Civilian;
        driver.DriverModel = Templates.Get(SeatedTemplate(look));
        driver.DriverNPC = Templates.Exists(DriverKind) ? Templates.Get(DriverKind) : null;
        driver.DriverVehStatusPrefab = Templates.Exists(VehicleContent.DriverStatusTemplate) ? Templates.Get(VehicleContent.DriverStatusTemplate) : null;
        driver.InitDriver(car);
        return driver;
    }
}
