using System.Numerics;
using Engine;
using Game.City;
using Game.Content.City;

namespace WindowProbe.Scenes;

/// <summary>
/// The city once things move: cars on wheel colliders driving up and down their streets, and walkers with
/// navigation agents running errands of up to 120 m (some of them to places they cannot reach). Built from a
/// fixed seed, so every run moves the same way. The probe scene, the steady-frame test and the frame benchmark
/// use it.
/// </summary>
public static class MovingCity
{
    public const int Cars = 30;
    public const int Walkers = 20;
    public const float ErrandRange = 120f;

    /// <summary>Above the streets east of the main square, where the first cars and walkers start.</summary>
    public static readonly Vector3 Eye = new(60f, 40f, -70f);
    public static readonly Vector3 Target = new(110f, 0f, 0f);

    /// <summary>
    /// The whole scene: the city (environment and play parts, a still camera over the streets east of the main
    /// square, a day sky), the cars and walkers, and the line the program prints as it ends. Returns the cars.
    /// </summary>
    public static List<ProbeDriver> BuildScene(Scene scene) => BuildScene(scene, out _);

    internal static List<ProbeDriver> BuildScene(Scene scene, out Camera camera)
    {
        camera = CityScenes.Build(scene, Eye, Target, night: false, far: 900f);
        var cars = Populate();
        new SceneObject("Traffic Report").AddComponent<TrafficReport>();
        return cars;
    }

    /// <summary>Adds the cars and walkers to the current city (it must be built); returns the cars' drivers.</summary>
    public static List<ProbeDriver> Populate(int cars = Cars, int walkers = Walkers, int seed = 7)
    {
        var drivers = new List<ProbeDriver>(cars);
        var city = CityWorld.Current ?? throw new InvalidOperationException("no city");
        var random = new Random(seed);
        var streets = city.Plan.Streets;
        // Cars keep to the avenues, whose two lanes each way leave room to turn round.
        var avenues = new List<StreetPlan>();
        foreach (var st in streets)
            if (st.IsAvenue && (st.To - st.From).Length() > 40f) avenues.Add(st);
        var body = Material.CreateLit(new Color(0.75f, 0.15f, 0.12f));
        for (int i = 0; i < cars; i++) drivers.Add(MakeCar(i, avenues[(i * 7) % avenues.Count], random, body));
        var coat = Material.CreateLit(new Color(0.2f, 0.3f, 0.8f));
        for (int i = 0; i < walkers; i++)
        {
            var street = streets[(i * 11 + 3) % streets.Count];
            MakeWalker(i, street, random, coat);
        }
        return drivers;
    }

    private static ProbeDriver MakeCar(int index, StreetPlan street, Random random, Material paint)
    {
        var dir = Vector3.Normalize(street.To - street.From);
        var right = new Vector3(dir.Z, 0f, -dir.X);
        bool forward = index % 2 == 0;
        // The right-hand lane of the way it drives (the outer one of two).
        float lane = street.SpacerHalfWidth + StreetPlan.LaneWidth * (street.LanesPerDirection - 0.5f);
        float along = 0.2f + 0.6f * (float)random.NextDouble();
        var at = Vector3.Lerp(street.From, street.To, along) + right * (forward ? lane : -lane) + new Vector3(0f, 0.8f, 0f);
        var car = new SceneObject("Car " + index);
        car.Transform.SetPositionAndRotation(at, Rotations.LookRotation(forward ? dir : -dir));
        var shell = car.AddComponent<BoxCollider>();
        shell.Size = new Vector3(1.8f, 0.7f, 4.2f);
        shell.Center = new Vector3(0f, 0.35f, 0f);
        var look = Primitives.CreateObject(PrimitiveType.Cube, "Body", car.Transform, paint);
        look.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        look.Transform.LocalScale = new Vector3(1.8f, 0.9f, 4.2f);
        var wheels = new WheelCollider[4];
        for (int w = 0; w < 4; w++)
        {
            var o = new SceneObject(w < 2 ? "Front wheel" : "Rear wheel", car.Transform);
            o.Transform.LocalPosition = new Vector3(w % 2 == 0 ? -0.8f : 0.8f, 0f, w < 2 ? 1.4f : -1.4f);
            var wc = o.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.3f;
            wheels[w] = wc;
        }
        var rb = car.AddComponent<RigidBody>();
        rb.Mass = 1200f;
        rb.CenterOfMass = new Vector3(0f, 0.1f, 0f);
        var driver = car.AddComponent<ProbeDriver>();
        driver.Wheels = wheels;
        driver.From = street.From;
        driver.To = street.To;
        driver.Lane = lane;
        driver.Forward = forward;
        return driver;
    }

    private static void MakeWalker(int index, StreetPlan street, Random random, Material coat)
    {
        var dir = Vector3.Normalize(street.To - street.From);
        var side = new Vector3(dir.Z, 0f, -dir.X);
        float offset = street.RoadwayWidth * 0.5f + StreetPlan.SidewalkWidth * 0.5f;
        var at = Vector3.Lerp(street.From, street.To, (float)random.NextDouble()) + side * (index % 2 == 0 ? offset : -offset);
        var o = Primitives.CreateObject(PrimitiveType.Capsule, "Walker " + index, null, coat);
        o.Transform.Position = at + new Vector3(0f, 1f, 0f);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.BaseOffset = 1f;
        agent.Speed = 1.4f;
        CityNavigation.SetWalkerCosts(agent);
        var w = o.AddComponent<ProbeWalker>();
        w.Agent = agent;
        w.Seed = 1000 + index;
    }
}

/// <summary>
/// Drives a car up and down its street, keeping to the right-hand lane: it steers for a point 10 m ahead on its
/// lane, holds about 8 m/s (slower while turning hard), and turns round into the other lane before the street's end.
/// </summary>
public sealed class ProbeDriver : Component
{
    public WheelCollider[] Wheels = Array.Empty<WheelCollider>();
    public Vector3 From, To;
    /// <summary>Metres from the street's centre line to the middle of the lane.</summary>
    public float Lane = 4.5f;
    public bool Forward = true;
    public float Speed = 8f;

    private RigidBody? body;

    /// <summary>Metres all probe cars drove, by their speed over the ground.</summary>
    public static float Driven;

    static ProbeDriver() => StaticReset.Register(() => Driven = 0f);

    protected override void OnStart() => body = GetComponent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (body == null) return;
        Driven += body.Velocity.Flat().Length() * Time.FixedDeltaTime;
        var along = (To - From).Flat();
        float length = along.Length();
        var dir = along / length;
        var right = new Vector3(dir.Z, 0f, -dir.X);
        if (!Forward)
        {
            dir = -dir;
            right = -right;
        }
        var start = (Forward ? From : To) + right * Lane;
        var pos = Transform.Position;
        float t = Vector3.Dot((pos - start).Flat(), dir);
        // Turn round well before the crossing, so cars of the next stretch are never met.
        if (t > length - 15f)
        {
            Forward = !Forward;
            return;
        }
        var to = (start + dir * MathF.Max(t + 10f, 0f) - pos).Flat();
        var fwd = Transform.Forward.Flat();
        float angle = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to)) * (180f / MathF.PI);
        float steer = Math.Clamp(angle, -35f, 35f);
        float want = MathF.Abs(angle) > 40f ? 3f : Speed;
        float speed = Vector3.Dot(body.Velocity, Transform.Forward);
        float motor = Math.Clamp((want - speed) * 300f, -600f, 600f);
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            if (i < 2) w.SteerAngle = steer;
            w.MotorTorque = motor;
            w.BrakeTorque = speed > want + 1f ? 800f : 0f;
        }
    }
}

/// <summary>Sends its agent on errands: a point of the walkable mesh up to 120 m away, a new one on arrival.</summary>
public sealed class ProbeWalker : Component
{
    public NavMeshAgent? Agent;
    public int Seed;

    private Random? random;
    private float idle;

    /// <summary>Errands all probe walkers were sent on, and metres they walked.</summary>
    public static int Errands;
    public static float Walked;

    static ProbeWalker() => StaticReset.Register(() =>
    {
        Errands = 0;
        Walked = 0f;
    });

    protected override void OnStart() => random = new Random(Seed);

    protected override void OnFrame()
    {
        var a = Agent;
        if (a == null || random == null || !a.IsOnNavMesh) return;
        Walked += a.Velocity.Flat().Length() * Time.DeltaTime;
        if (a.PathPending) return;
        if (a.HasPath && a.RemainingDistance > 0.5f && a.Velocity.LengthSquared() > 0.01f)
        {
            idle = 0f;
            return;
        }
        // Arrived, or stuck at the end of a partial path for a moment: next errand.
        idle += Time.DeltaTime;
        if (a.HasPath && idle < 1f) return;
        idle = 0f;
        float angle = (float)(random.NextDouble() * Math.PI * 2);
        float reach = (float)random.NextDouble() * MovingCity.ErrandRange;
        var wanted = Transform.Position + new Vector3(MathF.Cos(angle) * reach, 0f, MathF.Sin(angle) * reach);
        if (!NavMesh.SamplePosition(wanted, out var hit, 8f, CityNavigation.WalkerMask)) return;
        a.SetDestination(hit.Position);
        Errands++;
    }
}

internal static class TrafficScenes
{
    /// <summary>The line the traffic scene prints as the program ends: "moving city: cars drove N m, walkers walked M m on K errands".</summary>
    public const string Report = "moving city: ";

    /// <summary>The city with 30 cars and 20 walkers moving, seen from above the streets east of the main square.</summary>
    [ProbeScene("city-traffic")]
    private static void Traffic(Scene scene)
    {
        var cars = MovingCity.BuildScene(scene, out var camera);
        // In a window the camera rides with the first car; headless runs keep it still, as the play scene's is.
        if (cars.Count > 0 && GameHost.Current is { HasGraphics: true }) camera.SceneObject.AddComponent<ProbeFollow>().Target = cars[0].Transform;
    }

    /// <summary>Keeps the camera above and behind a car, looking down at it.</summary>
    private sealed class ProbeFollow : Component
    {
        public Transform? Target;

        protected override void OnLateFrame()
        {
            if (Target == null) return;
            var back = Target.Forward.Flat();
            Transform.Position = Target.Position - back * 18f + new Vector3(0f, 14f, 0f);
            Transform.LookAt(Target.Position + back * 10f);
        }
    }
}

/// <summary>Prints how far the traffic scene's cars and walkers got, as the program ends.</summary>
internal sealed class TrafficReport : Component
{
    protected override void OnApplicationQuit() =>
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{TrafficScenes.Report}cars drove {ProbeDriver.Driven:0} m, walkers walked {ProbeWalker.Walked:0} m on {ProbeWalker.Errands} errands"));
}
