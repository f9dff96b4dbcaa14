/*
 * Drives two mechs through their controllers with no hero aboard: each test spawns one, lets it
 * settle, calls Drive, waits for it to be ready and then holds an input until a distance or pose
 * is reached. The bigfoot test goes on to turn, fire and leave the mech, in that order. The spider
 * test records extremes of height and tilt on the way, because its end position alone would not
 * show that it climbed the wall.
 */
using System.Numerics;
using Engine;
using Game.Content.Vehicles;
using Game.Mech;
using Tessaro.Vehicle;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles;

/// <summary>The mechs driven from code: the bigfoot walks a block and turns and fires; the spider climbs a wall onto the roof.</summary>
public sealed class MechTests
{
    private readonly ITestOutputHelper output;

    public MechTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_bigfoot_stands_up_walks_a_block_turns_on_the_spot_fires_and_sits_down()
    {
        using var f = new CarFixture();
        MechContent.Register();
        var r = f.Avenue();
        // Starts 6 m in from the low-X end of the avenue, facing +X, which leaves the length of
        // the roadway ahead for the 60 m walk.
        var start = new Vector3(r.Area.MinX + 6f, 0.05f, r.CentreLine);
        var mech = (DrivableMech)MechContent.Spawn(MechContent.Bigfoot, start, Rotations.LookRotation(Vector3.UnitX))!;
        Physics.SyncTransforms();
        f.Run(1f);
        mech.Drive(null);
        var c = Assert.IsType<MechBigfootController>(mech.Controller);
        // The mech needs time to stand up; the animator has to be in Locomotion before the walk
        // input is given.
        f.Run(2f);
        Assert.Equal("Locomotion", mech.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name);
        c.SetInput(new VehicleInput(1f, 0f));
        bool walked = f.RunUntil(() => mech.Transform.Position.X - start.X > 60f, 40f);
        output.WriteLine($"walked to {mech.Transform.Position - start} up {mech.Transform.Up.Y:0.000}");
        Assert.True(walked, $"only {mech.Transform.Position.X - start.X:0.0} m");
        Assert.True(MathF.Abs(mech.Transform.Position.Z - start.Z) < 2f, "straight on");
        Assert.True(mech.Transform.Up.Y > 0.99f, "upright");
        float heading = mech.Transform.EulerAngles.Y;
        c.SetInput(new VehicleInput(0f, 1f));
        f.Run(2f);
        // DeltaAngle gives a signed turn across the wrap, so 350 to 40 counts as 50. A turn beyond
        // 180 degrees would come out negative and fail the check.
        float turned = GameMath.DeltaAngle(heading, mech.Transform.EulerAngles.Y);
        output.WriteLine($"turned {turned:0} degrees");
        Assert.True(turned > 45f, $"turned {turned:0}");

        c.SetInput(new VehicleInput(0f, 0f, Fire: true, Fire2: true));
        // Fetched while the mech is driven, since GunController is null once it has been left.
        var guns = mech.GunController!;
        int full = guns.rangedWeapon1!.AmmoInCartridgeCount;
        int rockets = guns.rangeWeaponProjectile!.AmmoInCartridgeCount;
        f.Run(1f);
        output.WriteLine($"lasers {full} -> {guns.rangedWeapon1.AmmoInCartridgeCount}, rockets {rockets} -> {guns.rangeWeaponProjectile.AmmoInCartridgeCount}");
        Assert.True(guns.rangedWeapon1.AmmoInCartridgeCount < full, "the lasers fire");
        Assert.True(guns.rangeWeaponProjectile.AmmoInCartridgeCount < rockets, "the launcher fires");

        mech.GetOut();
        f.Run(3.5f);
        Assert.False(mech.IsDriven);
        Assert.Null(mech.GunController);
        Assert.False(mech.GetComponent<Animator>()!.Enabled, "sat down and switched off");
        Assert.True(mech.Transform.Up.Y > 0.99f, "parked upright");
    }

    [Fact]
    public void The_spider_climbs_a_wall_and_stands_on_the_roof()
    {
        using var f = new CarFixture();
        MechContent.Register();
        // The nearest low building to the middle; the spider faces its south wall from the pavement.
        var plan = f.Plan;
        // Takes heights strictly between 8 and 20 m, nearest to the world origin first; First
        // throws if the plan has no such building.
        var b = plan.Buildings.Where(x => x.Height is > 8f and < 20f).OrderBy(x => x.Footprint.Center.Length()).First();
        var foot = b.Footprint;
        var start = new Vector3(foot.Center.X, 0.2f, foot.MinZ - 3.5f);
        f.ViewFrom(start + new Vector3(0f, 5f, -10f));
        var mech = (DrivableMech)MechContent.Spawn(MechContent.Spider, start, Rotations.LookRotation(Vector3.UnitZ))!;
        Physics.SyncTransforms();
        f.Run(1f);
        mech.Drive(null);
        var c = Assert.IsType<MechSpiderController>(mech.Controller);
        f.Run(1.5f);
        c.SetInput(new VehicleInput(1f, 0f));
        // The starting values are those of an upright spider on the ground, so the loop can only
        // raise one and lower the other.
        float most = 0f, leastUp = 1f;
        bool climbed = f.RunUntil(() =>
        {
            most = MathF.Max(most, mech.Transform.Position.Y);
            leastUp = MathF.Min(leastUp, mech.Transform.Up.Y);
            // All three must hold together. For a 12 m building the spider has to be above 11.5 m,
            // more than 1 m in from the wall's edge and upright again; one still clinging to the
            // top of the wall fails on its tilt.
            return mech.Transform.Position.Y > b.Height - 0.5f && mech.Transform.Position.Z > foot.MinZ + 1f && mech.Transform.Up.Y > 0.9f;
        }, 40f);
        output.WriteLine($"building {b.Height:0.0} m; spider at {mech.Transform.Position} up {mech.Transform.Up} most {most:0.0}");
        Assert.True(climbed, $"at {mech.Transform.Position}, up {mech.Transform.Up}, highest {most:0.0} of {b.Height:0.0} m");
        // An up component below 0.3 means it leaned over by more than about 72 degrees at some
        // point.
        Assert.True(leastUp < 0.3f, $"never turned onto the wall (its up at least {leastUp:0.00})");
        c.SetInput(new VehicleInput(0f, 0f));
        f.Run(2f);
        Assert.True(mech.Transform.Position.Y > b.Height - 0.5f, "stays on the roof");
        Assert.True(mech.Transform.Up.Y > 0.95f, "stands upright on it");
    }
}
