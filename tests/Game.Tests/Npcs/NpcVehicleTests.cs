/*
 * Checks whom a smart NPC goes for when cars are about. The constructor puts a sedan beside the
 * hero, one helper seats him in it and another makes a gangster with a smart brain, with or
 * without a named foe. After a stretch of frames the tests read the brain's enemy and its sight
 * lists. The target follows the hero's state: himself on foot, his driver status in a plain car,
 * the car's own status in an armoured one.
 */
using System.Numerics;
using Engine;
using Game.Content.Vehicles;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Npcs;

/// <summary>
/// The smart brain and vehicles on the NPC street: a gang that fights the hero follows him into a car (the seat he
/// drives from, or the car itself when it is armoured), and what an NPC's eyes make of cars about.
/// </summary>
public sealed class NpcVehicleTests : IDisposable
{
    private readonly NpcStreet street = new();
    private readonly DrivableVehicle car;

    /// <summary>
    /// Order matters: the vehicle templates are registered before the sedan is spawned and the
    /// driver status template is looked up. The street is a field initializer, so its ground exists
    /// before the car is set down.
    /// </summary>
    public NpcVehicleTests()
    {
        VehicleContent.Register();
        car = VehicleContent.Spawn(VehicleContent.Sedan, new Vector3(4f, 0f, 0f), Quaternion.Identity)!;
        Hero.DriverStatusPrefab = Templates.Get(VehicleContent.DriverStatusTemplate);
        street.Seconds(0.2f);
    }

    public void Dispose() => street.Dispose();

    private Player Hero => street.Hero!;

    /// <summary>The hero as the interactions leave him at the wheel: seated in the car, the capsule off, the car carrying his driver status.</summary>
    private DriverStatus GetIn()
    {
        // With the capsule off the hero can't collide with the car he sits in. He is parented
        // before the local seat position is set, since that position is relative to the car.
        Hero.GetComponent<Collider>()!.Enabled = false;
        Hero.Transform.SetParent(car.Transform, false);
        Hero.Transform.LocalPosition = car.VehiclePoints.DriverPosition!.LocalPosition;
        Hero.InVehicle = true;
        // This call gives the car its CurrentDriver, which the last line returns as the seat that
        // NPCs aim at.
        Hero.ProceedDriverStatus(car, true, 0f);
        Physics.SyncTransforms();
        return Assert.IsType<DriverStatus>(car.CurrentDriver);
    }

    /// <summary>
    /// A null foe leaves the brain with no personal target, so whatever it then attacks it has
    /// found by sight.
    /// </summary>
    private SmartHumanoidController Gangster(Vector3 at, HitEntity? foe)
    {
        var npc = street.Spawn("RedGangster", at, 180f);
        street.Seconds(0.1f);
        npc.ChangeController(BaseNPC.NPCControllerType.Smart);
        var brain = (SmartHumanoidController)npc.CurrentController!;
        if (foe != null) brain.AddPersonalTarget(foe);
        return brain;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gang_fighting_the_hero_follows_him_into_a_car_and_after_it(bool armoured)
    {
        // Set before the hero gets in, because the seat is expected to report the armour as soon
        // as he sits.
        car.GetVehicleStatus()!.IsArmored = armoured;
        var brain = Gangster(new Vector3(0f, 0f, 9f), Hero);
        street.Seconds(1f);
        Assert.Same(Hero, brain.EnemyTarget);

        var seat = GetIn();
        Assert.True(seat.IsPlayer);
        Assert.Equal(!armoured, !seat.InArmoredVehicle);
        Assert.Same(seat, PlayerManager.Instance!.PlayerAsTarget);
        street.Seconds(1f);
        // Armour moves the target from the driver to the car: the seat is expected in a plain
        // sedan, the vehicle status in an armoured one.
        HitEntity expected = armoured ? car.GetVehicleStatus()! : seat;
        Assert.Same(expected, brain.EnemyTarget);
        // The hero must leave the personal targets, or the brain would keep a foe who is no longer
        // on foot.
        Assert.DoesNotContain(Hero, brain.personalTargets);
        // The car's own body is no cover for the one who drives it.
        Assert.True(brain.TargetInSightLine(seat), "the seat seen through the car");

        // The car drives off down the street; the gang comes after it.
        var body = car.MainRigidbody!;
        // The car is moved 25 m down the street in one step instead of being driven, and the
        // starting distance is taken only after that, so any gain is the gangster's own running.
        body.Position = new Vector3(4f, 0f, -25f);
        Physics.SyncTransforms();
        var npc = brain.CurrentControlledNpc!.Transform;
        float before = Vector3.Distance(npc.Position, car.Transform.Position);
        street.Seconds(3f);
        float after = Vector3.Distance(npc.Position, car.Transform.Position);
        Assert.Same(expected, brain.EnemyTarget);
        Assert.True(after < before - 3f, $"chased the car from {before:0.0} m to {after:0.0} m");
    }

    [Fact]
    public void Out_of_the_car_again_the_hero_himself_is_the_target()
    {
        var brain = Gangster(new Vector3(0f, 0f, 9f), Hero);
        var seat = GetIn();
        street.Seconds(1f);
        Assert.Same(seat, brain.EnemyTarget);
        // Undoes what GetIn did. Unparenting keeps the world position, so the hero stands where
        // the seat was, and his collider is needed again for him to be seen and hit on foot.
        Hero.ProceedDriverStatus(car, false, 0f);
        Hero.InVehicle = false;
        Hero.Transform.SetParent(null, true);
        Hero.GetComponent<Collider>()!.Enabled = true;
        Physics.SyncTransforms();
        street.Seconds(1f);
        Assert.Same(Hero, brain.EnemyTarget);
    }

    [Fact]
    public void A_seen_car_gives_its_driver_as_a_secondary_target_and_an_empty_one_nobody()
    {
        // The empty van is the control: it stands nearer to the gangster than the sedan, so its
        // absence from the lists isn't a matter of distance.
        var empty = VehicleContent.Spawn(VehicleContent.Van, new Vector3(-4f, 0f, 4f), Quaternion.Identity)!;
        var seat = GetIn();
        var brain = Gangster(new Vector3(0f, 0f, 6f), null);
        street.Seconds(1.2f);
        // The driver is listed as a secondary target, yet becomes the enemy because no primary one
        // is in sight.
        Assert.Contains(seat, brain.secondaryTargetInSightSensor);
        Assert.DoesNotContain(car.GetVehicleStatus()!, brain.targetInSightSensor);
        Assert.DoesNotContain(empty.GetVehicleStatus()!, brain.targetInSightSensor);
        Assert.DoesNotContain(empty.GetVehicleStatus()!, brain.secondaryTargetInSightSensor);
        Assert.Same(seat, brain.EnemyTarget);
    }

    [Fact]
    public void An_armoured_car_is_seen_as_the_target_and_an_npc_that_takes_vehicles_as_targets_keeps_every_car()
    {
        car.GetVehicleStatus()!.IsArmored = true;
        var empty = VehicleContent.Spawn(VehicleContent.Van, new Vector3(-4f, 0f, 4f), Quaternion.Identity)!;
        GetIn();
        var brain = Gangster(new Vector3(0f, 0f, 6f), null);
        // With this flag even the empty van is kept, but only in the secondary list; the armoured
        // sedan with the hero inside is in both.
        brain.VehiclesAsTargets = true;
        street.Seconds(1.2f);
        Assert.Contains(car.GetVehicleStatus()!, brain.targetInSightSensor);
        Assert.Contains(car.GetVehicleStatus()!, brain.secondaryTargetInSightSensor);
        Assert.Contains(empty.GetVehicleStatus()!, brain.secondaryTargetInSightSensor);
        Assert.DoesNotContain(empty.GetVehicleStatus()!, brain.targetInSightSensor);
    }
}
