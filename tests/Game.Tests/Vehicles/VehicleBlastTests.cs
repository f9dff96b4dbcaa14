/*
 * Sets off a rocket explosion beside a parked vehicle and checks how fast it is thrown. The same
 * steps run for a sedan and a tank, and the peak speed must fall within the range given for each.
 */
using System.Numerics;
using Engine;
using Game.Content.Vehicles;
using Game.Content.Weapons;
using Tessaro.Vehicle;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles;

/// <summary>A rocket's blast beside a parked vehicle: it kicks a car up and round, a tank hardly, and flings neither.</summary>
public sealed class VehicleBlastTests
{
    private readonly ITestOutputHelper output;

    public VehicleBlastTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Least and most bound the peak speed in m/s: the sedan must move visibly at 0.5 or more,
    /// while the tank may stay still.
    /// </summary>
    [Theory]
    [InlineData(VehicleContent.Sedan, 0.5f, 15f)]
    [InlineData(TankContent.Battle, 0f, 2f)]
    public void A_blast_beside_a_parked_vehicle_kicks_it_without_flinging_it(string template, float least, float most)
    {
        using var f = new CarFixture();
        TankContent.Register();
        var r = f.Avenue();
        var at = new Vector3(r.Area.MinX + 10f, 0.05f, r.CentreLine);
        // The template's prefix picks the spawner, and both vehicles face +Z, so the blast on the
        // -X side meets their flank.
        var v = template.StartsWith(TankContent.Prefix, StringComparison.Ordinal)
            ? TankContent.Spawn(template, at, Rotations.LookRotation(Vector3.UnitZ))!
            : f.Spawn(template, at, Vector3.UnitZ);
        Physics.SyncTransforms();
        f.Run(1f);
        Tessaro.Weapons.Projectile.Explode(Templates.Get(WeaponTemplates.RocketExplosion), at + new Vector3(-2.8f, 0.8f, 0f), null, 150f, 6f, 1500f);
        float fastest = 0f;
        // Samples ten steps of 0.02 s and keeps the peak, since a single reading after 0.2 s could
        // miss it.
        for (int i = 0; i < 10; i++)
        {
            f.Run(0.02f);
            fastest = MathF.Max(fastest, v.MainRigidbody!.Velocity.Length());
        }
        output.WriteLine($"{template}: fastest {fastest:0.00} m/s, now at {v.Transform.Position - at}");
        Assert.InRange(fastest, least, most);
    }
}
