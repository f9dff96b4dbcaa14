using System.Numerics;
using Engine;
using Game.Content.Traffic;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Traffic;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Traffic;

/// <summary>
/// The heavy end of a chase headless: the police tank whose crew turns the turret at the hero and fires the cannon
/// only at close range.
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

    [Fact]
    public void Every_police_list_of_the_catalogue_names_vehicles_and_drivers_there_are_and_four_stars_bring_the_tank()
    {
        using var city = new PoliceTests.PoliceCity();
        TankContent.Register();
        var lists = city.Traffic.m_CopsSpawnList;
        Assert.NotEmpty(lists.m_Details);
        foreach (var list in lists.m_Details)
        {
            Assert.True(Templates.Get(list.m_AutoPilotPrefab)?.GetComponent<Autopilot>() != null, $"driver '{list.m_AutoPilotPrefab}' is no autopilot");
            foreach (var v in list.m_VehicleList) Assert.True(Templates.Get(v)?.GetComponent<DrivableVehicle>() != null, $"no vehicle '{v}'");
        }
        Assert.Contains(TankContent.Battle, lists.GetListByStar(4)!.m_VehicleList);
        Assert.DoesNotContain(TankContent.Battle, lists.GetListByStar(3)!.m_VehicleList);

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
        using var city = new PoliceTests.PoliceCity();
        TankContent.Register();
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
}
