using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Bodies;
using Game.Content.Npcs;
using Game.Content.Scenes;
using Game.Content.Traffic;
using Game.Content.Vehicles;
using Game.Content.Weapons;
using Game.GlobalComponent;
using Game.Tests.Vehicles;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Traffic;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Traffic;

/// <summary>
/// Traffic cars in the city headless: a driver on the lanes of the avenue stopping at a stop line and behind a
/// standing car (and honking there), and the spawner keeping the cars of the active sectors at the cap.
/// </summary>
public sealed class TrafficDrivingTests
{
    // A straight stretch of avenue along X, 45 m or longer, from a point between crossings.
    private static (RoadPoint From, RoadPoint To) Straight(TrafficManager m)
    {
        foreach (var a in m.RoadPoints)
        {
            // Two links mean a road behind and one ahead, so no crossing.
            if (a.RoadLinks.Length != 2 || a.LineCount < 2 || MathF.Abs(a.Point.X) > 300f || MathF.Abs(a.Point.Z) > 300f) continue;
            foreach (var l in a.RoadLinks)
            {
                var b = l.Link!;
                var d = b.Point - a.Point;
                // 45 m leaves room for the stop line at 30 m and the standing van at 28 m.
                if (MathF.Abs(d.Z) > 0.01f || d.Length() < 45f) continue;
                return (a, b);
            }
        }
        // Fails here with a plain message if the city no longer has such a stretch, before a car
        // is placed.
        throw new InvalidOperationException("no straight stretch of avenue");
    }

    private static TrafficManager Quiet(CarFixture f)
    {
        var m = TrafficManager.Instance;
        // The caps go to zero before Awake, so no spawned traffic joins in. Awake is called by
        // hand because the tests need the road points before the first step.
        m.MaxCountVehicles = 0;
        m.PedestrianCap = 0;
        m.Awake();
        return m;
    }

    private static TrafficDriver Drive(TrafficManager m, DrivableVehicle car, RoadPoint from, RoadPoint to)
    {
        var o = PoolManager.Instance.GetFromPool(Templates.Get(TrafficContent.DriverTemplate)!);
        o.Transform.SetParent(car.Transform, false);
        var d = o.GetComponent<TrafficDriver>()!;
        // The driver is already a child of the car when it starts. The last argument is the lane,
        // the same 1 the tests give to CalcTargetPoint, so the car starts on the line its driver
        // follows.
        d.Init(car.MainRigidbody!, car.VehiclePoints.TrafficDriverPosition, from, to, 1);
        return d;
    }

    /// <summary>
    /// A trigger cannot hold the car physically, so only the driver's own braking can stop it. The
    /// box is 8 m along Z, across an avenue that runs along X.
    /// </summary>
    private static SceneObject Barrier(Vector3 at)
    {
        var o = new SceneObject("StopBarrier") { Layer = GameLayers.TrafficPseudoObstacles };
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 8f);
        box.IsTrigger = true;
        return o;
    }

    // A sedan driven by a traffic driver from the start of the first lane of a straight stretch, the viewer above it.
    private static (RoadPoint From, Vector3 Start, Vector3 Dir, DrivableVehicle Car, TrafficDriver Driver) SedanOnStraight(CarFixture f)
    {
        var m = Quiet(f);
        var (a, b) = Straight(m);
        f.ViewFrom(a.Point + new Vector3(0f, 30f, 0f));
        m.CalcTargetPoint(a, b, 1, out var start, out var end);
        var dir = Vector3.Normalize(end - start);
        var car = f.Spawn(VehicleContent.Sedan, start with { Y = a.Point.Y + 0.05f }, dir);
        return (a, start, dir, car, Drive(m, car, a, b));
    }

    [Fact]
    public void A_traffic_car_keeps_its_lane_stops_at_a_stop_line_and_goes_on_when_it_clears()
    {
        using var f = new CarFixture();
        var (a, start, dir, car, driver) = SedanOnStraight(f);
        // Its engine runs, as the hero's car's does.
        Assert.True(driver.EngineAudioSource is { IsPlaying: true, Clip: not null }, "the engine is silent");
        var line = start + dir * 30f;
        var barrier = Barrier(line with { Y = 1f });
        f.Run(12f);
        var front = car.Transform.Position + car.Transform.Forward * 2.3f;
        Assert.True(Vector3.Dot(line - front, dir) > 0f, $"the car passed the stop line: front {front}, line {line}");
        Assert.True(car.Speed() < 1f, $"still moving at {car.Speed():0.0} km/h");
        Assert.True(driver.RoadBlocked);
        // In its lane, right of the centre line.
        float side = Vector3.Dot(car.Transform.Position - a.Point, Vector3.Cross(Vector3.UnitY, dir));
        Assert.InRange(side, 1f, 4f);
        barrier.SetActive(false);
        f.Run(8f);
        Assert.True(Vector3.Dot(car.Transform.Position - line, dir) > 5f, "the car did not go on once the line cleared");
    }

    [Fact]
    public void A_traffic_car_stops_behind_a_standing_car_honks_once_held_up_for_three_seconds_and_gives_up_out_of_view()
    {
        using var f = new CarFixture();
        var m = Quiet(f);
        var (a, b) = Straight(m);
        f.ViewFrom(a.Point + new Vector3(0f, 30f, 0f));
        m.CalcTargetPoint(a, b, 1, out var start, out var end);
        var dir = Vector3.Normalize(end - start);
        // The van gets no driver, so it stays where it is put.
        var standing = f.Spawn(VehicleContent.Van, (start + dir * 28f) with { Y = a.Point.Y + 0.02f }, dir);
        var car = f.Spawn(VehicleContent.Hatchback, start with { Y = a.Point.Y + 0.05f }, dir);
        var driver = Drive(m, car, a, b);
        bool blockedSeen = false;
        float blockedFor = 0f;
        int honksAt3 = -1;
        // 50 steps of 0.02 s to the second, 15 s in all.
        for (int i = 0; i < 50 * 15; i++)
        {
            f.Fx.Step();
            // Counts one unbroken hold; a single clear step sets it back to zero.
            blockedFor = driver.RoadBlocked ? blockedFor + 0.02f : 0f;
            if (driver.RoadBlocked) blockedSeen = true;
            // Read once, just short of three seconds, when the horn must still be silent. If no
            // hold lasts that long it stays -1 and the check for 0 fails.
            if (honksAt3 < 0 && blockedFor >= 2.9f) honksAt3 = driver.Honks;
        }
        Assert.True(blockedSeen);
        float gap = Vector3.Distance(standing.Transform.Position, car.Transform.Position);
        // Half of both lengths is (5 + 3.9) / 2 = 4.45 m, so with 0.2 m to spare the middles must
        // be over 4.65 m apart.
        Assert.True(gap > (5f + 3.9f) * 0.5f + 0.2f, $"the cars touch: {gap:0.00} m between their middles");
        Assert.True(car.Speed() < 1f);
        Assert.Equal(0, honksAt3);
        Assert.True(driver.Honks >= 1, "no horn after waiting");
        // A car parked in its lane would hold it for good: out of view it goes back to the pool after 40 s.
        Assert.False(TrafficDriver.InView(car.Transform.Position));
        Assert.True(f.RunUntil(() => !car.SceneObject.ActiveInHierarchy, TrafficDriver.GiveUpTime + 5f), "the held car never gave up");
        // Giving up is the driver's doing, so the driverless van stays.
        Assert.True(standing.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_spawner_keeps_the_cap_of_cars_in_the_active_sectors_and_takes_them_back_beyond_them()
    {
        using var f = new CarFixture();
        var m = TrafficManager.Instance;
        m.PedestrianCap = 0;
        m.MaxCountVehicles = 6;
        var grid = SectorManager.Instance;
        f.ViewFrom(new Vector3(0f, 40f, 0f));
        f.Run(10f);
        Assert.Equal(6, m.CurrentVehicleCount);
        Assert.Equal(6, m.SpawnedVehicles.Count);
        foreach (var car in m.SpawnedVehicles)
        {
            // There, switched on, driven, in an active sector.
            Assert.True(car.SceneObject.ActiveInHierarchy, car.Name + " is not shown");
            Assert.True(grid.IsInActiveSector(car.Transform.Position), $"{car.Name} at {car.Transform.Position} outside the active sectors");
            Assert.IsType<TrafficDriver>(car.Autopilot);
        }
        // The cars move on meanwhile, so the cap has to hold while some may leave the active
        // sectors.
        f.Run(20f);
        Assert.Equal(6, m.CurrentVehicleCount);
        Assert.All(m.SpawnedVehicles, c => Assert.True(c.SceneObject.ActiveInHierarchy));
        // The viewer leaves for the far corner: the cars behind go back, and new ones come round the viewer.
        var before = m.SpawnedVehicles.ToList();
        f.ViewFrom(new Vector3(400f, 40f, 400f));
        f.Run(6f);
        // A car from before may stay only if its sector is still active.
        Assert.DoesNotContain(m.SpawnedVehicles, c => before.Contains(c) && !grid.IsInActiveSector(c.Transform.Position));
        // After 6 s the places may still be filling, so only the limits are checked and that the
        // count agrees with the list.
        Assert.InRange(m.CurrentVehicleCount, 0, 6);
        Assert.Equal(m.SpawnedVehicles.Count, m.CurrentVehicleCount);
        f.Run(10f);
        Assert.Equal(6, m.CurrentVehicleCount);
        Assert.All(m.SpawnedVehicles, c => Assert.True(grid.IsInActiveSector(c.Transform.Position)));
    }

    [Fact]
    public void A_traffic_car_taken_over_leaves_the_traffic_and_its_driver_goes()
    {
        using var f = new CarFixture();
        var m = TrafficManager.Instance;
        m.PedestrianCap = 0;
        m.MaxCountVehicles = 2;
        f.ViewFrom(new Vector3(0f, 40f, 0f));
        Assert.True(f.RunUntil(() => m.CurrentVehicleCount == 2, 10f));
        var car = m.SpawnedVehicles[0];
        var driver = Assert.IsType<TrafficDriver>(car.Autopilot);
        // The fixture's Drive, which puts a player's controller in the car, not the helper above
        // that adds a traffic driver.
        var controller = f.Drive(car);
        Assert.Null(car.Autopilot);
        Assert.False(driver.IsControlled);
        Assert.False(driver.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(car, m.SpawnedVehicles);
        // Read before the next run, while the slot is still free.
        Assert.Equal(1, m.CurrentVehicleCount);
        // Driven now, it stays on its wheels; the traffic fills its slot with another car.
        controller.SetInput(new VehicleInput(0f, 0f, Brake: 1f));
        f.Run(3f);
        Assert.True(car.SceneObject.ActiveInHierarchy);
        Assert.Same(controller, car.Controller);
        // The taken car no longer counts: these two are the other car and a new one.
        Assert.Equal(2, m.CurrentVehicleCount);
    }

    [Fact]
    public void A_traffic_car_stops_short_of_people_standing_in_its_lane_and_knocks_nobody_down()
    {
        using var f = new CarFixture();
        BodyTemplates.Register();
        WeaponTemplates.Register();
        NpcContent.Register();
        var (a, start, dir, car, driver) = SedanOnStraight(f);
        // Three people across the lane, 30 m on: the car comes at its cruise speed and brakes for them.
        var side = Vector3.Cross(Vector3.UnitY, dir);
        var people = new List<BaseNPC>();
        for (int i = 0; i < 3; i++)
        {
            var at = (start + dir * 30f + side * ((i - 1) * 0.8f)) with { Y = a.Point.Y + 0.05f };
            people.Add(PoolManager.Instance.GetFromPool(Templates.Get("Passerby")!, at, Rotations.LookRotation(-dir)).GetComponent<BaseNPC>()!);
        }
        float fastest = 0f;
        for (int i = 0; i < 50 * 12; i++)
        {
            f.Fx.Step();
            fastest = MathF.Max(fastest, car.Speed());
        }
        Assert.True(fastest > 25f, $"the car never got going: {fastest:0} km/h at most");
        var front = car.Transform.Position + car.Transform.Forward * 2.3f;
        foreach (var p in people)
        {
            // Still on their feet where they stood (a knocked-down body is switched off while its ragdoll lies).
            Assert.True(p.SceneObject.ActiveInHierarchy, $"{p.Name} was knocked down");
            Assert.True(Vector3.Dot(p.Transform.Position - front, dir) > 0.3f, $"the car's front {front} reached {p.Name} at {p.Transform.Position}");
        }
        Assert.True(car.Speed() < 1f, $"still moving at {car.Speed():0.0} km/h");
        Assert.True(driver.RoadBlocked);
    }

    // The street's own traffic at a cap of three cars round the middle of the city, its pools and the play scene's
    // effects filled as the play scene fills them, the three out.
    private static TrafficManager ThreeStreetCars(CarFixture f)
    {
        var m = TrafficManager.Instance;
        m.PedestrianCap = 0;
        m.MaxCountVehicles = 3;
        PlayPools.Prewarm();
        m.PrewarmPools();
        f.ViewFrom(new Vector3(0f, 40f, 0f));
        Assert.True(f.RunUntil(() => m.CurrentVehicleCount == 3, 10f));
        f.Run(1f);
        return m;
    }

    [Fact]
    public void Street_cars_that_burn_out_take_their_smoke_wrecks_and_blasts_from_the_pools_and_their_places_are_filled_from_them_too()
    {
        using var f = new CarFixture();
        var m = ThreeStreetCars(f);
        var pool = PoolManager.Instance;
        int made = pool.TotalItemsCount;
        int spawned = m.VehiclesSpawned;
        // Six in turn: hit down to a fifth (smoke, then fire), then shot dead (the driver dies, a blast, a wreck);
        // the traffic brings a new car for each.
        for (int k = 0; k < 6; k++)
        {
            var status = m.SpawnedVehicles[k % m.SpawnedVehicles.Count].GetVehicleStatus()!;
            status.OnHit(DamageType.Bullet, null, status.Health.Max * 0.8f, status.Transform.Position, Vector3.UnitX, 0f);
            Assert.True(status.burned, "not burning at a fifth of its health");
            f.Run(1f);
            status.OnHit(DamageType.Bullet, null, status.Health.Max * 2f, status.Transform.Position, Vector3.UnitX, 0f);
            Assert.NotNull(status.DestroyedObject);
            f.Run(3f);
        }
        f.Run(ReplacementTime);
        Assert.Equal(3, m.CurrentVehicleCount);
        Assert.True(m.VehiclesSpawned >= spawned + 6, $"{m.VehiclesSpawned - spawned} new cars for six burnt out");
        Assert.Equal(made, pool.TotalItemsCount);
    }

    // Past the wrecks' time on the street, so the last of them went back too.
    private const float ReplacementTime = 6f;

    // What the spawner draws follows the random state, so the same run is made from several: each draw brings a
    // model's copy out for its first drive in a different round.
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)] [InlineData(11)] [InlineData(12)]
    public void The_spawner_s_tick_takes_a_car_its_driver_and_its_seat_from_the_pools_allocating_nothing(int seed)
    {
        using var f = new CarFixture();
        GameRandom.InitState(seed);
        var m = ThreeStreetCars(f);
        var pool = PoolManager.Instance;
        var spent = new System.Text.StringBuilder();
        // All three back and three new by the tick, again and again: copies never driven before come out as the
        // draws put more of one model on the street at once than ever before.
        for (int round = 0; round < 12; round++)
        {
            while (m.SpawnedVehicles.Count > 0) pool.ReturnToPool(m.SpawnedVehicles[^1].SceneObject);
            for (int tick = 0; tick < 20 && m.CurrentVehicleCount < 3; tick++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                m.SlowUpdate();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes != 0) spent.Append($"round {round} tick {tick}: {bytes} B; ");
            }
            Assert.Equal(3, m.CurrentVehicleCount);
            f.Run(0.5f);
        }
        Assert.True(spent.Length == 0, spent.ToString());
    }
}
