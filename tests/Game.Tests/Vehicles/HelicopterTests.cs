/*
 * Flies one helicopter through a whole trip in a single test, each stage starting from the state
 * the last one left. Input goes straight to the controller with SetInput and stays in force until
 * the next call, while the fixture advances the simulation between checks. Drive comes first,
 * because the controller and the local guns are read from the helicopter after it, and GetOut at
 * the end must take the guns away again.
 */
using System.Numerics;
using Engine;
using Game.Content.Vehicles;
using Tessaro.Vehicle;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles;

/// <summary>The helicopter over the avenue, flown from code: the spin-up, take-off, holding height, turning to the camera's view, the guns, landing.</summary>
public sealed class HelicopterTests
{
    private readonly ITestOutputHelper output;

    public HelicopterTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void It_spins_up_takes_off_holds_its_height_turns_fires_and_lands()
    {
        using var f = new CarFixture();
        HelicopterContent.Register();
        var r = f.Avenue();
        var start = new Vector3(r.Area.Center.X, 0.05f, r.CentreLine);
        var heli = (DrivableHelicopter)HelicopterContent.Spawn(HelicopterContent.Scout, start, Rotations.LookRotation(Vector3.UnitX))!;
        Physics.SyncTransforms();
        f.Run(1f);
        heli.Drive(null);
        var c = Assert.IsType<HelicopterController>(heli.Controller);
        Assert.NotNull(heli.gunControllerLocal);
        // Lift and fire stay held from here until the helicopter is above 20 m, so the checks in
        // between show what the controller ignores during the get-in and the spin-up.
        c.SetInput(new VehicleInput(0f, 0f, Lift: 1f, Fire: true));
        // The get-in: nothing answers, the guns stay silent.
        f.Run(HelicopterController.EnterInAnimationLength - 0.5f);
        Assert.False(c.IsInitialized);
        Assert.True(heli.Transform.Position.Y < 0.3f, "still on the ground during the get-in");
        var minigun = heli.gunControllerLocal!.minigunInstance!;
        int full = minigun.AmmoInCartridgeCount;
        // The rotor below flying speed: it stays down whatever the stick says.
        f.Run(5f);
        // The two runs add up to 4.5 s past the end of the get-in: the controller is initialised
        // by now, but the rotor is still too slow to fly.
        Assert.True(c.IsInitialized);
        Assert.False(c.avaibleToFly);
        Assert.True(heli.Transform.Position.Y < 0.3f, $"lifted at rotor {heli.CurrentBladesRotateSpeed:0.0}");
        Assert.Equal(full, minigun.AmmoInCartridgeCount);

        Assert.True(f.RunUntil(() => heli.Transform.Position.Y > 20f, 20f), $"only {heli.Transform.Position.Y:0.0} m up at rotor {heli.CurrentBladesRotateSpeed:0.0}");
        Assert.True(c.avaibleToFly);
        output.WriteLine($"20 m up; minigun {full} -> {minigun.AmmoInCartridgeCount}");
        Assert.True(minigun.AmmoInCartridgeCount < full, "the minigun fires in the air");

        // Stick centred: the climb dies away and it holds its height.
        c.SetInput(new VehicleInput(0f, 0f));
        // Nine seconds let the climb die away before the height is sampled; the drift is then
        // measured over three more, so leftover climb speed does not count against it.
        f.Run(9f);
        float held = heli.Transform.Position.Y;
        f.Run(3f);
        output.WriteLine($"held at {held:0.0} then {heli.Transform.Position.Y:0.0} m");
        Assert.True(MathF.Abs(heli.Transform.Position.Y - held) < 1.5f, $"drifted from {held:0.0} to {heli.Transform.Position.Y:0.0} m");

        // The camera looks to the right (south): the nose follows it; forward on the stick flies that way.
        var eye = new SceneObject("Eye");
        eye.Transform.SetPositionAndRotation(heli.Transform.Position + Vector3.UnitY * 3f, Rotations.LookRotation(-Vector3.UnitZ));
        c.cameraTransform = eye.Transform;
        // The helicopter started out facing +X, so this is a quarter turn. DeltaAngle wraps round,
        // so headings of 170 and -170 both count as 10 degrees off.
        Assert.True(f.RunUntil(() => MathF.Abs(GameMath.DeltaAngle(heli.Transform.EulerAngles.Y, 180f)) < 15f, 10f), $"heading {heli.Transform.EulerAngles.Y:0}");
        var before = heli.Transform.Position;
        c.SetInput(new VehicleInput(1f, 0f, Fire2: true));
        int pod = heli.gunControllerLocal.currentLauncherPointIndex;
        f.Run(3f);
        var moved = heli.Transform.Position - before;
        output.WriteLine($"flew {moved} with the nose at {heli.Transform.EulerAngles.Y:0}; pod {pod} -> {heli.gunControllerLocal.currentLauncherPointIndex}");
        Assert.True(moved.Z < -10f, $"flew {moved}");
        // An up component of 0.8 allows a tilt of about 37 degrees, since it leans while flying
        // forward; the landing check of 0.95 allows only about 18.
        Assert.True(heli.Transform.Up.Y > 0.8f, "level enough");

        // Down until the skids touch; it stops there.
        c.SetInput(new VehicleInput(0f, 0f, Lift: -1f));
        Assert.True(f.RunUntil(() => c.isGrounded, 20f), $"at {heli.Transform.Position.Y:0.0} m");
        c.SetInput(new VehicleInput(0f, 0f));
        f.Run(3f);
        Assert.True(heli.OnGround);
        Assert.True(heli.MainRigidbody!.Velocity.Length() < 1f, $"still moving at {heli.MainRigidbody.Velocity.Length():0.0} m/s");
        Assert.True(heli.Transform.Up.Y > 0.95f, "landed level");
        // Sampled before GetOut, so that the drop over the next three seconds is down to the rotor
        // running without a driver.
        float spinning = heli.CurrentBladesRotateSpeed;
        heli.GetOut();
        f.Run(3f);
        Assert.False(heli.IsDriven);
        Assert.Null(heli.gunControllerLocal);
        Assert.True(heli.CurrentBladesRotateSpeed < spinning - 1f, $"the rotor runs down: {spinning:0.0} then {heli.CurrentBladesRotateSpeed:0.0}");
    }
}
