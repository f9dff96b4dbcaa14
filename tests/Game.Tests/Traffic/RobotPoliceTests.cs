using System.Numerics;
using Engine;
using Game.Content.Traffic;
using Game.Factions;
using Tessaro.Enemy;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Traffic;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Traffic;

/// <summary>
/// The heavy end of a chase headless: the police tank whose crew turns the turret at the hero and fires the cannon
/// only at close range, and the red car-robots that stop beside the hero and unfold into robots that fight him, the
/// traffic's counts going back as each goes.
/// </summary>
public sealed class RobotPoliceTests
{
    private static void Quiet(TrafficManager m)
    {
        m.MaxCountVehicles = 0;
        m.PedestrianCap = 0;
        m.Awake();
    }

    // The angle between the barrel and the way to the point, on the level, degrees.
    private static float BarrelOff(DrivableTank tank, Vector3 at)
    {
        var f = tank.MainGunOut!.Forward with { Y = 0f };
        var d = (at - tank.MainGunOut.Position) with { Y = 0f };
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(d)), -1f, 1f)) * GameMath.Rad2Deg;
    }

    private static PoliceTests.PoliceCity City()
    {
        var city = new PoliceTests.PoliceCity();
        TankContent.Register();
        TransformerContent.Register();
        return city;
    }

    [Fact]
    public void Every_police_list_of_the_catalogue_names_vehicles_and_drivers_there_are_and_the_tank_and_car_robots_come_at_four_and_five_stars()
    {
        using var city = City();
        var lists = city.Traffic.m_CopsSpawnList;
        Assert.NotEmpty(lists.m_Details);
        foreach (var list in lists.m_Details)
        {
            Assert.True(Templates.Get(list.m_AutoPilotPrefab)?.GetComponent<Autopilot>() != null, $"driver '{list.m_AutoPilotPrefab}' is no autopilot");
            foreach (var v in list.m_VehicleList) Assert.True(Templates.Get(v)?.GetComponent<DrivableVehicle>() != null, $"no vehicle '{v}'");
        }
        // Stars, a vehicle its list holds, what it does not: the tank first at four, the car-robots at five.
        var cases = new (int Stars, string Holds, string Not)[]
        {
            (3, VehicleContent.Police, TankContent.Battle), (4, TankContent.Battle, TransformerContent.EnemyCar), (5, TransformerContent.EnemyCar, VehicleContent.Police),
        };
        foreach (var c in cases)
        {
            var list = lists.GetListByStar(c.Stars)!.m_VehicleList;
            Assert.True(list.Contains(c.Holds) && !list.Contains(c.Not), $"{c.Stars} stars: {string.Join(", ", list)}");
        }
        Assert.Equal(TrafficContent.CarRobotDriverTemplate, lists.GetListByStar(5)!.m_AutoPilotPrefab);

        // Drawn from the list, the tank comes out of the traffic with its crew at the turret.
        var m = city.Traffic;
        m.PedestrianCap = 0;
        m.MaxCountVehicles = 2;
        m.m_CopsSpawnList = new CopsSpawnLists { m_Details = new[] { new SpawnVehicleList { m_AutoPilotPrefab = TrafficContent.PoliceDriverTemplate, m_VehicleList = { TankContent.Battle } } } };
        city.Hero(Vector3.Zero);
        city.Cars.ViewFrom(new Vector3(0f, 40f, 0f));
        city.Standing(-9f);
        Assert.True(city.Cars.RunUntil(() => m.CurrentCopsVehicleCount == 1, 10f), "no police tank came");
        var tank = Assert.IsType<DrivableTank>(Assert.Single(m.SpawnedVehicles, v => v.Autopilot is Autopilot));
        Assert.True(tank.DummyDriver is { HaveDriver: true }, "no crew in the tank");
        Assert.True(tank.GetComponentInChildren<AutoPilotGunController>() is { isInit: true }, "the crew does not work the turret");
        Assert.False(tank.IsAbleToEnter());
    }

    [Fact]
    public void A_police_tank_turns_its_turret_at_the_hero_and_fires_only_close_while_he_is_wanted()
    {
        using var city = City();
        var m = city.Traffic;
        Quiet(m);
        var avenue = city.Cars.Avenue();
        // The hero stands off to the side of the tank's way: the turret must turn to him.
        var heroAt = new Vector3(avenue.Area.Center.X + 25f, 0f, avenue.CentreLine - 6f);
        city.Hero(heroAt);
        city.Cars.ViewFrom(heroAt + new Vector3(0f, 40f, 0f));
        city.Standing(-9f);
        var pilot = city.Police(new Vector3(avenue.Area.Center.X - 20f, 0.05f, avenue.CentreLine + 2f), Vector3.UnitX, null, seatCop: true, vehicle: TankContent.Battle);
        var tank = Assert.IsType<DrivableTank>(pilot.Vehicle);
        var gunner = pilot.GetComponentInChildren<AutoPilotGunController>()!;
        Assert.True(gunner.isInit, "the crew did not take the turret");
        Assert.NotNull(gunner.tankWeapon);
        Assert.False(tank.IsAbleToEnter(), "a tank with its crew in it could be entered");

        float offAtStart = BarrelOff(tank, heroAt);
        float firstShotAt = -1f, offAtShot = -1f;
        bool shot = city.Cars.RunUntil(() =>
        {
            if (gunner.ShotsFired == 0) return false;
            firstShotAt = Vector3.Distance(gunner.tankWeapon!.Transform.Position, heroAt);
            offAtShot = BarrelOff(tank, heroAt);
            return true;
        }, 30f);
        Assert.True(shot, $"no shot; the tank is {Vector3.Distance(tank.Transform.Position, heroAt):0} m from the hero, the barrel {BarrelOff(tank, heroAt):0}° off");
        // Read a step after the shot: the tank has rolled on a little since.
        Assert.True(firstShotAt < 15.5f, $"it fired from {firstShotAt:0.0} m");
        Assert.True(offAtShot < 35f && offAtShot < offAtStart, $"the barrel was {offAtShot:0}° off at the shot ({offAtStart:0}° at the start)");
        // It keeps firing on its reload.
        Assert.True(city.Cars.RunUntil(() => gunner.ShotsFired >= 2, 10f), "one shot only");

        // The police forget him: the turret rests.
        city.Standing(0f);
        int shots = gunner.ShotsFired;
        city.Cars.Run(6f);
        Assert.Equal(shots, gunner.ShotsFired);

        // The driver lets go of the tank (as the traffic manager does when it takes it back): the cannon goes too.
        var cannon = gunner.tankWeapon!;
        pilot.DeInit();
        Assert.False(gunner.isInit);
        Assert.Null(gunner.tankWeapon);
        Assert.False(cannon.Transform.IsChildOf(tank.Transform));
    }

    [Fact]
    public void A_car_robot_stops_by_the_hero_and_unfolds_into_a_robot_that_fights_him_and_its_slot_comes_back()
    {
        using var city = City();
        var m = city.Traffic;
        Quiet(m);
        // Past the police's first pause: the first spot goes to them.
        city.Cars.Run(1.5f);
        // The police list of car-robots (the catalogue's five stars), at one star.
        m.m_CopsSpawnList = new CopsSpawnLists { m_Details = new[] { new SpawnVehicleList { m_AutoPilotPrefab = TrafficContent.CarRobotDriverTemplate, m_VehicleList = { TransformerContent.EnemyCar } } } };
        var hero = city.Hero(Vector3.Zero);
        city.Cars.ViewFrom(new Vector3(0f, 40f, 0f));
        city.Standing(-2f);
        m.MaxCountVehicles = 1;
        Assert.True(city.Cars.RunUntil(() => m.TransformersSpawned == 1, 10f), "no car-robot came");
        m.MaxCountVehicles = 0;
        var car = Assert.Single(m.SpawnedVehicles, v => v.Autopilot is TransformerAutopilot);
        var pilot = Assert.IsType<TransformerAutopilot>(car.Autopilot);
        Assert.Null(car.DummyDriver);
        Assert.Equal((1, 0), (m.CurrentTransformersCount, m.CurrentCopsVehicleCount));
        city.Cars.Run(0.1f);
        // The car is the robot: its health, defence and kill experience.
        var robotTemplate = Templates.Get(TransformerContent.NpcRobot)!.GetComponent<HumanoidStatusNPC>()!;
        var status = car.GetVehicleStatus()!;
        Assert.Equal(Faction.Police, status.Faction);
        Assert.Equal((robotTemplate.Health.Max, robotTemplate.Health.Max, robotTemplate.ExperienceForAKill), (status.Health.Max, status.Health.Current, status.ExperienceForAKill));
        Assert.NotSame(robotTemplate.Health, status.Health);

        // The hero stands still on its way ahead: it stops by him and lets the robot out.
        var ahead = car.Transform.Position + car.Transform.Forward * 14f;
        hero.Transform.Position = ahead with { Y = 0f };
        hero.rigidbody!.Position = hero.Transform.Position;
        Assert.True(city.Cars.RunUntil(() => pilot.DriverExit || !car.SceneObject.ActiveInHierarchy, 15f), "the car-robot did not stop by the hero");
        var robotObject = pilot.transformer;
        Assert.NotNull(robotObject);
        var shape = robotObject!.GetComponent<Transformer>()!;
        Assert.True(shape.transformating, "the robot is not unfolding");
        Assert.False(car.SceneObject.ActiveInHierarchy);
        Assert.False(pilot.SceneObject.ActiveInHierarchy);
        // The car's slot is back, the robot holds the car-robots' one.
        Assert.Equal((0, 1), (m.CurrentVehicleCount, m.CurrentTransformersCount));
        Assert.DoesNotContain(car, m.SpawnedVehicles);

        Assert.True(city.Cars.RunUntil(() => !shape.transformating, 5f), "the robot never stood up");
        Assert.Equal(TransformerForm.Robot, shape.currentForm);
        Assert.True(shape.robotModel!.ActiveSelf);
        var robot = robotObject.GetComponent<BaseNPC>()!;
        Assert.Equal(Faction.Transformer, robot.StatusNpc!.Faction);
        city.Cars.Run(1f);
        var brain = Assert.IsAssignableFrom<SmartHumanoidController>(robot.CurrentController);
        Assert.True(brain.personalTargets.Contains(hero) || brain.enemyTarget == hero, "the robot does not go for the hero");

        // Put down, it goes back to the pool and gives its slot back.
        robot.StatusNpc.Die();
        Assert.True(city.Cars.RunUntil(() => !robotObject.ActiveInHierarchy, 30f), "the dead robot stays");
        Assert.Equal(0, m.CurrentTransformersCount);
    }

    [Fact]
    public void Car_robots_of_their_own_come_after_their_pause_at_most_three_hold_the_police_back_and_go_with_the_chase()
    {
        using var city = City();
        var m = city.Traffic;
        Quiet(m);
        // No civilian cars: the street's places are the car-robots'.
        m.CitizenSpawnVehicles = new PrefabDistribution();
        m.sectorToCitizenVehicles.Clear();
        m.DefaultTransformerSpawnCooldown = 4f;
        city.Hero(Vector3.Zero);
        city.Cars.ViewFrom(new Vector3(0f, 40f, 0f));
        m.MaxCountVehicles = 6;
        // Not before the pause is over.
        float from = Time.GameTime;
        m.lastTransformerSpawnTime = from;
        city.Cars.Run(3f);
        Assert.Equal(0, m.TransformersSpawned);
        Assert.True(city.Cars.RunUntil(() => m.CurrentTransformersCount == 3, 15f), $"{m.CurrentTransformersCount} car-robots");
        float stamped = m.lastTransformerSpawnTime;
        Assert.True(stamped > from + 4f, "the pause did not start again with the third");
        var robots = m.SpawnedVehicles.Where(v => v.Autopilot is TransformerAutopilot).ToList();
        Assert.Equal(3, robots.Count);
        Assert.All(robots, r => Assert.Equal(Faction.Transformer, r.GetVehicleStatus()!.Faction));
        // Wanted now, the police stay away while three are out, and no fourth comes.
        city.Standing(-4f);
        city.Cars.Run(2f);
        Assert.Equal((3, 0, 3), (m.CurrentTransformersCount, m.CurrentCopsVehicleCount, m.TransformersSpawned));
        Assert.False(m.CheckCopsSpawn());
        // The chase ends: they go back and their slots with them.
        m.CalmDownCops();
        Assert.Equal(0, m.CurrentTransformersCount);
        Assert.All(robots, r => Assert.False(r.SceneObject.ActiveInHierarchy));
    }
}
