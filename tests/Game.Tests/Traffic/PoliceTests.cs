using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Bodies;
using Game.Content.City;
using Game.Content.Hero;
using Game.Content.Npcs;
using Game.Content.Riders;
using Game.Content.Traffic;
using Game.Content.Vehicles;
using Game.Content.Weapons;
using Game.Factions;
using Game.GlobalComponent;
using Game.Tests.Vehicles;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;
using Tessaro.Enemy;
using Tessaro.Traffic;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Traffic;

/// <summary>
/// The police in the city headless: wanted stars from the standing with the police and the police cars they allow,
/// a police car chasing round two corners of the streets, a chase that ends with the cop out of the car and
/// fighting, and a police car taking a full street's slot from a civilian car out of view.
/// </summary>
public sealed class PoliceTests
{
    internal sealed class PoliceCity : IDisposable
    {
        public readonly CarFixture Cars = new();
        public readonly FactionsManager Factions;

        /// <summary>
        /// The Cars field is initialised before this body runs, so the fixture already exists when
        /// the templates are registered and the managers are added.
        /// </summary>
        public PoliceCity()
        {
            BodyTemplates.Register();
            WeaponTemplates.Register();
            HeroContent.Register();
            NpcContent.Register();
            Factions = new SceneObject("Factions").AddComponent<FactionsManager>();
            new SceneObject("TargetManager").AddComponent<TargetManager>();
        }

        public TrafficManager Traffic => TrafficManager.Instance;

        /// <summary>
        /// ChangePlayerRelations takes a difference, so the current value is subtracted to reach an
        /// absolute one: going from -4 to -9 passes -5. Calls therefore don't add up from case to
        /// case.
        /// </summary>
        public void Standing(float value) => Factions.ChangePlayerRelations(Faction.Police, value - Factions.GetPlayerRelationsValue(Faction.Police));

        /// <summary>A hero stand-in with a body the police can chase.</summary>
        public Player Hero(Vector3 at)
        {
            var p = WindowProbe.Scenes.NpcStreetScenes.StandIn(at, immortal: true);
            var body = p.SceneObject.AddComponent<RigidBody>();
            // A kinematic body isn't pushed by cars that touch it, so the hero stays on the spot
            // the distance checks measure from.
            body.IsKinematic = true;
            p.rigidbody = body;
            return p;
        }

        /// <summary>A police car (or another vehicle) on the spot with its autopilot, chasing (the player unless a body is given).</summary>
        public Autopilot Police(Vector3 at, Vector3 heading, RigidBody? target, bool seatCop, string vehicle = VehicleContent.Police,
            string driver = TrafficContent.PoliceDriverTemplate)
        {
            var car = Cars.Spawn(vehicle, at, heading);
            if (seatCop)
            {
                var seated = RiderSeats.SeatDriver(car, BodyLooks.Police)!;
                seated.DriverNPC = Templates.Get("Cop");
                seated.Faction = Faction.Police;
            }
            var pilot = PoolManager.Instance.GetFromPool(Templates.Get(driver)!).GetComponent<Autopilot>()!;
            pilot.Transform.SetParent(car.Transform, false);
            pilot.TargetOverride = target;
            Physics.SyncTransforms();
            pilot.InitChase(car.MainRigidbody!);
            return pilot;
        }

        public void Dispose() => Cars.Dispose();
    }

    /// <summary>
    /// Sets both caps to zero before running Awake by hand. A test that wants traffic raises
    /// MaxCountVehicles again afterwards.
    /// </summary>
    private static void Quiet(TrafficManager m)
    {
        m.MaxCountVehicles = 0;
        m.PedestrianCap = 0;
        m.Awake();
    }

    [Fact]
    public void The_standing_with_the_police_gives_the_stars_and_the_police_cars_they_allow()
    {
        using var city = new PoliceCity();
        var m = city.Traffic;
        Quiet(m);
        city.Cars.Run(1.5f);
        // Standing, stars, police cars allowed, may one come now.
        var cases = new (float Standing, int Stars, int Max, bool Spawn)[]
        {
            (0f, 0, 0, false), (-1.9f, 0, 0, false), (-2f, 1, 1, true), (-4f, 2, 2, true), (-9f, 4, 4, true),
            // A good standing counts stars too, but never sends the police.
            (4f, 2, 2, false),
        };
        // A star stands for two whole points of standing, with the rest dropped: -1.9 gives none,
        // -2 gives one and -9 gives four, not four and a half. The counts are read after
        // CheckCopsSpawn, so anything it refreshes is included.
        foreach (var c in cases)
        {
            city.Standing(c.Standing);
            bool spawn = m.CheckCopsSpawn();
            Assert.True((c.Stars, c.Max, c.Spawn) == (m.CurrStarsCount, m.MaxCopsVehicle, spawn),
                $"standing {c.Standing}: {m.CurrStarsCount} stars, {m.MaxCopsVehicle} allowed, spawn {spawn}");
        }
        // Two stars on the street: two police cars come, chasing, and no third.
        city.Hero(new Vector3(0f, 0f, 0f));
        city.Cars.ViewFrom(new Vector3(0f, 40f, 0f));
        // Six slots leave room for more than two police cars, so it is the stars that stop the
        // third one and not a full street.
        m.MaxCountVehicles = 6;
        city.Standing(-4f);
        Assert.True(city.Cars.RunUntil(() => m.CurrentCopsVehicleCount == 2, 15f), $"{m.CurrentCopsVehicleCount} police cars");
        city.Cars.Run(0.5f);
        // The type of the autopilot tells the police from civilian cars, which are driven by a
        // TrafficDriver.
        var police = m.SpawnedVehicles.Where(v => v.Autopilot is Autopilot).ToList();
        Assert.Equal(2, police.Count);
        foreach (var car in police)
        {
            Assert.Equal(Faction.Police, car.GetVehicleStatus()!.Faction);
            Assert.True(car.DummyDriver is { HaveDriver: true, Faction: Faction.Police }, "no cop at the wheel");
            Assert.True(car.GetComponent<PoliceSiren>()!.Working, "the siren is off");
        }
        // Six more seconds give a wrong third car the time to appear. PoliceSpawned is a running
        // total, so it would also show one that had come and gone.
        city.Cars.Run(6f);
        Assert.Equal(2, m.CurrentCopsVehicleCount);
        Assert.Equal(2, m.PoliceSpawned);
        // The same standing answered true in the table above; now both allowed cars are out, so
        // the answer is false.
        Assert.False(m.CheckCopsSpawn());
        // The chase ends: the police cars go back and give their slots back, but for a cop already on foot, who keeps
        // his until he is gone; the stars stay.
        int onFoot = police.Count(c => c.Autopilot is Autopilot { DriverExit: true });
        // Cops on foot are counted before this call, because it takes the autopilots off the
        // street and they could not be found afterwards.
        m.CalmDownCops();
        Assert.Equal(onFoot, m.CurrentCopsVehicleCount);
        Assert.DoesNotContain(m.SpawnedVehicles, v => v.Autopilot is Autopilot);
        // The list was taken before the calm-down, so it still holds the cars that have left
        // SpawnedVehicles.
        Assert.All(police, car => Assert.False(car.SceneObject.ActiveInHierarchy));
        Assert.Equal(-4f, city.Factions.GetPlayerRelationsValue(Faction.Police));
    }

    [Fact]
    public void A_police_car_chases_its_target_round_two_corners_over_the_roads()
    {
        using var city = new PoliceCity();
        Quiet(city.Traffic);
        var plan = city.Cars.Plan;
        var avenue = city.Cars.Avenue();
        // A parallel street a block or more away and well along: the straight line between runs through buildings, and
        // a car that only heads for its target wanders the blocks for longer than the 35 s the way round takes.
        RoadwayPlan? far = null;
        foreach (var r in plan.Roadways)
        {
            if (!r.AlongX || r.OnBridge || r.Length < 40f) continue;
            float dz = MathF.Abs(r.CentreLine - avenue.CentreLine), dx = MathF.Abs(r.Area.Center.X - avenue.Area.Center.X);
            // Across, the street must lie 60 to 160 m away, and along, 80 to 220 m.
            if (dz < 60f || dz > 160f || dx < 80f || dx > 220f || MathF.Abs(r.Area.Center.Y) > 350f) continue;
            // The smallest sum of both offsets wins: 70 across and 100 along (170) beats 60 and
            // 130 (190).
            if (far == null || dz + dx < MathF.Abs(far.CentreLine - avenue.CentreLine) + MathF.Abs(far.Area.Center.X - avenue.Area.Center.X)) far = r;
        }
        Assert.NotNull(far);
        var start = new Vector3(avenue.Area.Center.X, 0.05f, avenue.CentreLine - 2f);
        var goal = new Vector3(far!.Area.Center.X, 0.05f, far.CentreLine);
        // Guards the test itself: with an open line of sight a car that simply drives straight at
        // its target would pass.
        Assert.True(Crosses(plan, start, goal), "the straight way is open: no corners to go round");
        city.Cars.ViewFrom((start + goal) * 0.5f + new Vector3(0f, 60f, 0f));
        var parked = city.Cars.Spawn(VehicleContent.Van, goal, Vector3.UnitX);
        // The car faces the side the goal lies on, so it need not turn round before the first
        // corner.
        var heading = goal.X > start.X ? Vector3.UnitX : -Vector3.UnitX;
        var pilot = city.Police(start, heading, parked.MainRigidbody, seatCop: false);
        var car = pilot.Vehicle!;
        float nearest = float.MaxValue;
        int inBuildings = 0;
        // The condition also takes the measurements, at each check. It keeps the nearest distance
        // so far, not the present one, and counts the checks spent inside a building. Footprints
        // are shrunk by half a metre so that brushing a wall isn't counted.
        bool arrived = city.Cars.RunUntil(() =>
        {
            var p = car.Transform.Position;
            nearest = MathF.Min(nearest, Vector3.Distance(p with { Y = 0f }, goal with { Y = 0f }));
            foreach (var b in plan.Buildings)
                if (b.Footprint.Shrink(0.5f).Contains(p.X, p.Z)) inBuildings++;
            return nearest < pilot.MaxDistanceToDrop;
        }, 35f);
        Assert.True(arrived, $"the police car got no nearer than {nearest:0} m (now at {car.Transform.Position})");
        Assert.Equal(0, inBuildings);
        // Next to a target that stands still it stops.
        Assert.True(city.Cars.RunUntil(() => !pilot.IsWorking, 10f), "it did not stop by the target");
        Assert.True(car.Speed() < 5f);
    }

    [Fact]
    public void A_police_car_by_the_kerb_with_its_target_behind_turns_round_on_the_road_and_comes_back()
    {
        using var city = new PoliceCity();
        Quiet(city.Traffic);
        var avenue = city.Cars.Avenue();
        // Heading east, its right side at the kerb (south); the target is behind it and a little further right, so the
        // short way round is over the kerb.
        float kerb = avenue.CentreLine - avenue.HalfWidth;
        var start = new Vector3(avenue.Area.Center.X + 5f, 0.05f, kerb + 1.15f);
        var goal = new Vector3(avenue.Area.Center.X - 30f, 0.05f, kerb + 0.85f);
        city.Cars.ViewFrom((start + goal) * 0.5f + new Vector3(0f, 60f, 0f));
        var parked = city.Cars.Spawn(VehicleContent.Van, goal, Vector3.UnitX);
        var pilot = city.Police(start, Vector3.UnitX, parked.MainRigidbody, seatCop: false);
        var car = pilot.Vehicle!;
        // At rest, as after running on past a corner (a police car joins a chase at speed).
        car.MainRigidbody!.Velocity = Vector3.Zero;
        float kerbward = float.MaxValue;
        bool back = city.Cars.RunUntil(() =>
        {
            kerbward = MathF.Min(kerbward, car.Transform.Position.Z);
            return Vector3.Distance(car.Transform.Position with { Y = 0f }, goal with { Y = 0f }) < pilot.MaxDistanceToDrop;
        }, 20f);
        Assert.True(back, $"it got no nearer than {Vector3.Distance(car.Transform.Position, goal):0} m (now at {car.Transform.Position})");
        Assert.True(kerbward > kerb, $"it turned over the kerb onto the pavement, {kerb - kerbward:0.0} m past it");
    }

    /// <summary>
    /// Samples the line at steps of one hundredth. On the longest line the search above allows,
    /// about 273 m, that is a point every 2.7 m, so a true answer is certain while a false one may
    /// have missed a clipped corner.
    /// </summary>
    private static bool Crosses(CityPlan plan, Vector3 a, Vector3 b)
    {
        for (float t = 0f; t <= 1f; t += 0.01f)
        {
            var p = Vector3.Lerp(a, b, t);
            foreach (var bl in plan.Buildings)
                if (bl.Footprint.Contains(p.X, p.Z)) return true;
        }
        return false;
    }

    [Fact]
    public void Next_to_a_hero_standing_still_the_cop_gets_out_and_fights_and_the_siren_stops()
    {
        using var city = new PoliceCity();
        var m = city.Traffic;
        Quiet(m);
        var avenue = city.Cars.Avenue();
        var heroAt = new Vector3(avenue.Area.Center.X + 20f, 0f, avenue.CentreLine - 2f);
        var hero = city.Hero(heroAt);
        city.Cars.ViewFrom(heroAt + new Vector3(0f, 40f, 0f));
        city.Standing(-4f);
        // The car starts 45 m behind the hero on his own line and heading for him, so no corner
        // plays a part. The null target leaves the player as the one to chase.
        var pilot = city.Police(heroAt - new Vector3(45f, 0f, 0f) with { Y = 0.05f }, Vector3.UnitX, null, seatCop: true);
        var car = pilot.Vehicle!;
        // This car was placed by hand and not by the manager, so its slot is taken by hand too;
        // the counts of 1 and 0 below rest on it.
        m.TakeCopVehicleSlot();
        var siren = car.GetComponent<PoliceSiren>()!;
        city.Cars.Run(0.5f);
        Assert.True(siren.Working, "the siren did not start with a cop at the wheel");
        Assert.True(siren.SirenAudioSource is { IsPlaying: true, Clip: not null }, "the siren is silent");
        Assert.True(city.Cars.RunUntil(() => pilot.DriverExit, 20f), $"no cop got out; the car is {Vector3.Distance(car.Transform.Position, heroAt):0} m from the hero");
        Assert.True(Vector3.Distance(car.Transform.Position with { Y = 0f }, heroAt) < pilot.MaxDistanceToDrop);
        // DriverExit can be set before the cop has a body in the street, hence a second wait for
        // InstanceDriver.
        Assert.True(city.Cars.RunUntil(() => pilot.InstanceDriver != null, 5f), "the cop never stood on the street");
        var cop = pilot.InstanceDriver!.GetComponentInParent<BaseNPC>()!;
        Assert.Equal(Faction.Police, cop.StatusNpc!.Faction);
        Assert.False(car.DummyDriver?.HaveDriver ?? false);
        Assert.False(siren.Working);
        Assert.False(siren.SirenAudioSource!.IsPlaying);
        Assert.Contains(cop, m.SpawnedNpcs);
        // He fights the hero.
        city.Cars.Run(1f);
        // Accepts subclasses of the smart controller as well, unlike IsType.
        var brain = Assert.IsAssignableFrom<SmartHumanoidController>(cop.CurrentController);
        // Either sign will do: the hero may be on the cop's list before he is picked as the
        // current enemy.
        Assert.True(brain.personalTargets.Contains(hero) || brain.enemyTarget == hero, "the cop does not go for the hero");
        // His car's slot stays taken while he is about, and comes back once he is gone.
        Assert.Equal(1, m.CurrentCopsVehicleCount);
        cop.StatusNpc.Die();
        // No step is run after the death, so the autopilot has to learn of it at once. The slot is
        // checked only when the body has gone.
        Assert.True(pilot.DriverWasKilled);
        Assert.True(city.Cars.RunUntil(() => !cop.SceneObject.ActiveInHierarchy, 30f), "the dead cop stays");
        Assert.Equal(0, m.CurrentCopsVehicleCount);
    }

    [Fact]
    public void A_parked_police_car_stays_silent_and_a_broken_police_catalogue_is_a_line_and_no_police()
    {
        using var city = new PoliceCity();
        using var logs = Log.Capture();
        var m = city.Traffic;
        Quiet(m);
        // No one at the wheel: no lights, no siren.
        var parked = city.Cars.Spawn(VehicleContent.Police, new Vector3(0f, 0.05f, 0f), Vector3.UnitX);
        city.Cars.Run(1f);
        var siren = parked.GetComponent<PoliceSiren>()!;
        Assert.False(siren.Working);
        Assert.False(siren.SirenAudioSource!.IsPlaying);
        Assert.False(siren.RedLight!.ActiveSelf || siren.BlueLight!.ActiveSelf);

        // Catalogue, what the log says, how many star lists are left.
        var cases = new (string Police, string Line, int Stars)[]
        {
            ("[]", "Police is not an object", 0),
            ("{ \"Crew\": \"Cop\" }", "Police.Stars is not a list", 0),
            ("{ \"Crew\": \"Nobody\", \"Stars\": [ 3, { \"Driver\": \"PoliceAutopilot\", \"Vehicles\": [ \"Car/Police\" ] } ] }", "a star of Police.Stars is not an object", 2),
        };
        // Each case starts with an empty list, so the count comes from its own catalogue. The
        // third one holds the number 3 and a proper star and still gives two: the bad entry is
        // logged but keeps its place.
        foreach (var c in cases)
        {
            m.m_CopsSpawnList = new CopsSpawnLists();
            TrafficContent.Apply(m, city.Cars.Plan, "{ \"Police\": " + c.Police + " }", "test");
            Assert.True(logs.Contains(c.Line), $"{c.Police}: no line '{c.Line}'");
            Assert.Equal(c.Stars, m.m_CopsSpawnList.m_Details.Length);
        }
        // The line comes from the third case, whose unknown crew is reported without costing it
        // its stars.
        Assert.True(logs.Contains("Police.Crew 'Nobody' is not a template"));
        // A star list of vehicles there are none of yet: one line, and the spot goes to a civilian car.
        m.m_CopsSpawnList = new CopsSpawnLists { m_Details = new[] { new SpawnVehicleList { m_AutoPilotPrefab = TrafficContent.PoliceDriverTemplate, m_VehicleList = { "Tank" } } } };
        city.Hero(Vector3.Zero);
        city.Cars.ViewFrom(new Vector3(0f, 40f, 0f));
        city.Standing(-2f);
        m.MaxCountVehicles = 3;
        // All three slots fill while the police count stays at zero, so the spot meant for the
        // police did not stay empty.
        Assert.True(city.Cars.RunUntil(() => m.CurrentVehicleCount == 3, 10f));
        Assert.Equal(0, m.CurrentCopsVehicleCount);
        // The manager has several spots to fill in this run, and the missing vehicle must still be
        // reported only once.
        Assert.Equal(1, logs.Entries.Count(e => e.Message.Contains("no vehicle 'Tank' for the police")));
    }

    [Fact]
    public void On_a_full_street_a_police_car_takes_the_slot_of_the_farthest_civilian_car_out_of_view()
    {
        using var city = new PoliceCity();
        var m = city.Traffic;
        m.PedestrianCap = 0;
        m.MaxCountVehicles = 5;
        city.Hero(Vector3.Zero);
        city.Cars.ViewFrom(new Vector3(0f, 40f, 0f));
        Assert.True(city.Cars.RunUntil(() => m.CurrentVehicleCount == 5, 15f));
        city.Cars.Run(3f);
        // The check before the standing drops: a full street by itself brings no police.
        Assert.Equal(0, m.CurrentCopsVehicleCount);
        city.Standing(-2f);
        var seen = new Dictionary<DrivableVehicle, bool>();
        var viewer = SectorManager.Instance.DynamicWorldCenter;
        bool came = false;
        // Goes one step at a time, at most 300, so that the picture taken before a step can be
        // compared with the street right after it.
        for (int i = 0; i < 50 * 6 && !came; i++)
        {
            seen.Clear();
            DrivableVehicle? farthest = null;
            foreach (var c in m.SpawnedVehicles)
            {
                seen[c] = TrafficDriver.InView(c.Transform.Position);
                // Cars in view and police cars are passed over. With hidden civilians at 90 and
                // 140 m and a visible one at 200 m, the one at 140 m is expected to go.
                if (c.Autopilot is TrafficDriver && !seen[c] && (farthest == null || Vector3.Distance(c.Transform.Position, viewer) > Vector3.Distance(farthest.Transform.Position, viewer))) farthest = c;
            }
            city.Cars.Fx.Step();
            if (m.CiviliansMadeWay == 0) continue;
            came = true;
            // The keys hold every car from before the step, so those no longer listed left during
            // it. Single also fails if a second car went in the same step.
            var gone = seen.Keys.Where(c => !m.SpawnedVehicles.Contains(c)).ToList();
            var left = Assert.Single(gone);
            Assert.Same(farthest, left);
        }
        Assert.True(came, "no civilian car made way");
        // The slot is freed first and the police car may follow some steps later, so it gets up to
        // three seconds.
        Assert.True(city.Cars.RunUntil(() => m.CurrentCopsVehicleCount == 1, 3f), "no police car came");
        // Still five cars: the police car replaced a civilian one and did not go over the cap.
        Assert.Equal(5, m.CurrentVehicleCount);
        Assert.Equal(1, m.CiviliansMadeWay);
    }
}
