using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Riders;
using Game.Content.Scenes;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

using static WindowProbe.Scenes.ProbeScript;

namespace WindowProbe.Scenes;

/// <summary>
/// Driving played like a player would, from the menu's New game: "riders-jack". The hero is put beside the parked car
/// with a driver at the wheel, presses the get-in key, pulls the driver out and drives off down the street under the
/// keys for two blocks, then rams the nearest building again and again until the car burns, gets out of the burning
/// car and walks off before it blows up. It logs the hero and the car at each screenshot (into RIDERS_SHOTS, else
/// beside the log) and ends the program when the script is done.
/// </summary>
internal static class RiderScenes
{
    [ProbeScene("riders-jack")]
    private static void Jack(Scene scene)
    {
        // The drive is scripted key by key: a traffic car in its way would end it.
        Game.Content.Traffic.TrafficContent.Off = true;
        FromNewGame<RiderProbeDriver>();
    }
}

internal sealed class RiderProbeDriver : Component
{
    /// <summary>Two blocks of the city's grid, metres of road.</summary>
    public const float TwoBlocks = 130f;

    private bool started;
    private string folder = "";
    private int shot;
    private DrivableVehicle? car;
    private float driven, maxSpeed;
    private int rams;

    protected override void OnFrame()
    {
        if (started || PlayerManager.Instance?.Player == null || CameraManager.Instance == null || PlayerInteractionsManager.Instance == null
            || VehicleScene.Parked.Count == 0) return;
        started = true;
        folder = ProbeScript.ShotsFolder("RIDERS_SHOTS", "riders-shots");
        StartRoutine(Finish(Script()));
    }

    private static IEnumerator Finish(IEnumerator script)
    {
        yield return script;
        Log.Info("riders probe done");
        Application.Quit();
    }

    private static Player Hero => PlayerManager.Instance!.Player!;

    private static PlayerInteractionsManager Manager => PlayerInteractionsManager.Instance!;

    private IEnumerator Shot(string name)
    {
        shot++;
        Screenshots.Request(Path.Combine(folder, $"{shot:00}-{name}.png"));
        Report(name);
        yield return null;
    }

    private void Report(string label)
    {
        var p = Hero;
        var pos = p.Transform.Position;
        var anim = p.GetComponent<Animator>()!;
        var c = car!;
        var status = c.GetVehicleStatus();
        var cp = c.Transform.Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"riders probe {label}: hero at ({pos.X:0.00}, {pos.Y:0.00}, {pos.Z:0.00}) invehicle {Manager.inVehicle} ragdoll {p.CurrentRagdoll != null} dead {p.Dead} animation {anim.GetCurrentAnimatorStateInfo(0).Name} car at ({cp.X:0.00}, {cp.Y:0.00}, {cp.Z:0.00}) speed {c.Speed():0.0} health {status?.Health.Current ?? 0f:0} burned {status?.burned ?? false} driven {c.IsDriven} driver {c.DummyDriver?.HaveDriver ?? false} camera {CameraManager.Instance!.GetCurrentCameraMode()?.Type} driven {driven:0} rams {rams} top {maxSpeed:0} frame {Time.FrameCount}"));
    }

    private static void Put(Vector3 at, float yaw) => PutHero(at, Rotations.Euler(0f, yaw, 0f));

    private void PutCar(Vector3 at, Vector3 heading)
    {
        var body = car!.MainRigidbody!;
        var rotation = Rotations.LookRotation(heading.Flat());
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = at with { Y = 0.05f };
        body.Rotation = rotation;
        car.Transform.SetPositionAndRotation(at with { Y = 0.05f }, rotation);
        Physics.SyncTransforms();
    }

    private static IEnumerator Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        yield return Frames(3);
        SimulatedInput.ReleaseKey(key);
    }

    private static void Steer(float angle)
    {
        Hold(Key.D, angle > 4f);
        Hold(Key.A, angle < -4f);
    }

    private static void Hold(Key key, bool down)
    {
        if (down) SimulatedInput.PressKey(key);
        else SimulatedInput.ReleaseKey(key);
    }

    private static void ReleaseAll()
    {
        foreach (var k in new[] { Key.W, Key.S, Key.A, Key.D }) SimulatedInput.ReleaseKey(k);
    }

    /// <summary>Degrees from the car's forward to a direction, positive to the right.</summary>
    private static float AngleTo(Transform t, Vector3 direction)
    {
        var f = t.Forward.Flat();
        var d = direction.Flat();
        if (f.LengthSquared() < 1e-6f || d.LengthSquared() < 1e-6f) return 0f;
        f = Vector3.Normalize(f);
        d = Vector3.Normalize(d);
        float sin = f.Z * d.X - f.X * d.Z;
        return MathF.Atan2(sin, Vector3.Dot(f, d)) * 180f / MathF.PI;
    }

    private IEnumerator Script()
    {
        yield return Frames(60);
        car = VehicleScene.Parked[0];
        // A step out from its main door, facing along the car.
        var door = car.VehiclePoints.EnterFromPositions[0];
        var outward = Vector3.Normalize((door.Position - car.Transform.Position).Flat());
        // Behind the car and off its side, walking up along it until the get-in button comes up.
        Put(door.Position + outward * 0.9f - car.Transform.Forward * 5f, car.Transform.EulerAngles.Y);
        yield return Frames(30);
        SimulatedInput.PressKey(Key.W);
        for (int i = 0; i < 240 && !Manager.GetInVehicleButton!.ActiveSelf; i++) yield return null;
        SimulatedInput.ReleaseKey(Key.W);
        yield return Frames(30);
        yield return Shot("at-the-car");

        yield return Tap(Key.Enter);
        // The walk to the door, then the driver yanked out.
        for (int i = 0; i < 600 && !Manager.inVehicle; i++) yield return null;
        yield return Frames(40);
        yield return Shot("jacking");
        for (int i = 0; i < 600 && Manager.IsSeating; i++) yield return null;
        yield return Frames(60);
        yield return Shot("seated");

        // Two blocks down the street, keeping to the lane's heading.
        var heading = car.Transform.Forward.Flat();
        var start = car.Transform.Position;
        var last = start;
        SimulatedInput.PressKey(Key.W);
        bool midShot = false;
        for (int i = 0; i < 60 * 30 && driven < TwoBlocks; i++)
        {
            Steer(AngleTo(car.Transform, heading) * 0.5f + Side(car.Transform.Position, start, heading) * 3f);
            driven += Vector3.Distance(car.Transform.Position.Flat(), last.Flat());
            last = car.Transform.Position;
            maxSpeed = MathF.Max(maxSpeed, car.Speed());
            if (!midShot && driven > TwoBlocks * 0.5f)
            {
                midShot = true;
                yield return Shot("driving");
            }
            yield return null;
        }
        ReleaseAll();
        yield return Shot("two-blocks");

        // At speed into the buildings beside the street, again and again, until the car burns: each time backing off
        // into the street, speeding up along it and swerving into the nearest wall.
        var status = car.GetVehicleStatus()!;
        for (int attempt = 0; attempt < 14 && !status.burned; attempt++)
        {
            float health = status.Health.Current;
            if (attempt > 0)
            {
                // The next run starts back on the lane, 60 m before the wreckage (a probe's cut, like a new take).
                var along = Vector3.Dot((car.Transform.Position - start).Flat(), Vector3.Normalize(heading));
                PutCar(start + Vector3.Normalize(heading) * (along - 60f), heading);
                yield return Frames(20);
                var lane = car.Transform.Position;
                SimulatedInput.PressKey(Key.W);
                // Gently after the first crash, so the car catches fire rather than blowing up at the wall.
                float runUpSpeed = 45f;
                for (int i = 0; i < 420 && car.Speed() < runUpSpeed; i++)
                {
                    Steer(AngleTo(car.Transform, heading) * 0.5f + Side(car.Transform.Position, lane, heading) * 3f);
                    yield return null;
                }
            }
            var (wall, _) = NearestWall(car.Transform.Position + car.Transform.Forward * 20f);
            SimulatedInput.PressKey(Key.W);
            float top = 0f;
            for (int i = 0; i < 240 && !status.burned && status.Health.Current >= health; i++)
            {
                Steer(AngleTo(car.Transform, wall - car.Transform.Position) * 3f);
                top = MathF.Max(top, car.Speed());
                yield return null;
            }
            ReleaseAll();
            rams++;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"riders probe ram {rams}: at ({car.Transform.Position.X:0}, {car.Transform.Position.Z:0}) top {top:0} health {health:0} -> {status.Health.Current:0}"));
            // Burning: straight out (a weak car scraping on along the wall would blow up with him inside).
            if (status.burned) break;
            // Brakes on, off the wall.
            SimulatedInput.PressKey(Key.Space);
            yield return Frames(30);
            SimulatedInput.ReleaseKey(Key.Space);
        }
        yield return Frames(10);
        yield return Shot("burning");

        // Out of the burning car, and away before it blows up.
        yield return Tap(Key.Enter);
        for (int i = 0; i < 300 && (Manager.inVehicle || Hero.GetComponent<AnimationController>()!.IsGettingInOrOut); i++) yield return null;
        yield return Frames(20);
        yield return Shot("got-out");
        SimulatedInput.PressKey(Key.LeftShift);
        SimulatedInput.PressKey(Key.S);
        yield return Frames(150);
        SimulatedInput.ReleaseKey(Key.S);
        SimulatedInput.ReleaseKey(Key.LeftShift);
        yield return Shot("clear-of-it");
        // Turned round to watch it burn out.
        var toCar = (car.Transform.Position - Hero.Transform.Position).Flat();
        Put(Hero.Transform.Position, MathF.Atan2(toCar.X, toCar.Z) * 180f / MathF.PI);
        // Until it blows up: the wreck takes its place and the car goes back to the pool, alive again, so its own
        // death is over within the frame; the wreck stays.
        int waited = 0;
        for (; waited < 60 * 40 && !status.Dead && status.DestroyedObject == null; waited++) yield return null;
        if (status.DestroyedObject != null) Log.Info(string.Create(CultureInfo.InvariantCulture, $"riders probe blew up: {waited} frames after clear-of-it"));
        yield return Frames(45);
        yield return Shot("wreck");
    }

    // How far right of the lane's line the car is, metres (positive: steer left).
    private static float Side(Vector3 at, Vector3 start, Vector3 heading)
    {
        var h = Vector3.Normalize(heading);
        var d = (at - start).Flat();
        return -(h.Z * d.X - h.X * d.Z);
    }

    /// <summary>The nearest building wall around the car (rays all round at bumper height): the point and its normal.</summary>
    private static (Vector3 Point, Vector3 Normal) NearestWall(Vector3 at)
    {
        int mask = 1 << GameLayers.ComplexStaticObject;
        var from = at + Vectors.Up * 0.8f;
        var best = (at + Vectors.Forward * 10f, Vectors.Back);
        float bestDistance = float.MaxValue;
        for (int k = 0; k < 32; k++)
        {
            float a = k * MathF.PI / 16f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            if (Physics.Raycast(from, dir, out var hit, 40f, mask, QueryTriggerInteraction.Ignore) && hit.Distance < bestDistance)
            {
                bestDistance = hit.Distance;
                var n = hit.Normal.Flat();
                best = (hit.Point, n.LengthSquared() > 1e-6f ? Vector3.Normalize(n) : -dir);
            }
        }
        return best;
    }
}
