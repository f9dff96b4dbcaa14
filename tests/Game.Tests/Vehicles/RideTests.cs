/*
 * Plays the hero's side of riding with simulated keys: the constructor builds the HUD, the
 * vehicles and the interactions manager round a hero fixture, and GetOn walks through the common
 * boarding steps. Each test then rides, crashes or flies from that seated state, and most end in
 * AssertOnFoot, which checks that everything boarding changed has been put back. The manager
 * decides which vehicle is on offer and where the seat is, so the tests ask it instead of working
 * these out themselves.
 */
using System.Numerics;
using Engine;
using Game.Content.Hud;
using Game.Content.Riders;
using Game.Content.Vehicles;
using Game.Tests.Character;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Game.GlobalComponent;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Vehicles;

/// <summary>
/// The hero and the vehicles on the square by the spawn: getting on a two-wheeler astride, riding off, getting off
/// on foot, and thrown off as a ragdoll by a crash; into the helicopter's cabin and out again.
/// </summary>
public sealed class RideTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the hero already exists when the
    /// scenes are built round him.
    /// </summary>
    private readonly HeroFixture hero = new();
    private readonly PlayerInteractionsManager manager;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own hero and vehicles.
    /// RidersScene comes last, as it is given the HUD root and the spawn point, and 30 frames let
    /// everything start up.
    /// </summary>
    public RideTests()
    {
        VehicleContent.Register();
        var ui = new SceneObject("UI");
        var canvas = UIFactory.Canvas("Canvas", parent: ui.Transform);
        var game = UIFactory.Create("Game", canvas.Transform);
        ControlsHud.Build(game);
        VehicleScene.Build();
        manager = RidersScene.Build(game, SceneQuery.Find(Game.Content.City.CityGame.PlacesName + "/PlayerSpawn")!.Transform);
        hero.Fx.RunFrames(30);
    }

    public void Dispose() => hero.Dispose();

    private Player P => hero.Player;

    private string Animation => P.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name;

    /// <summary>
    /// Matches the start of the name, so a suffix on the spawned object does no harm; First throws
    /// if no such vehicle stands on the square.
    /// </summary>
    private DrivableVehicle Find(string template) => VehicleScene.Square.First(v => v.Name.StartsWith(template, StringComparison.Ordinal));

    /// <summary>
    /// Holds the key over three frames so that code polling once a frame sees it. The release comes
    /// after the last of them, so it takes effect in whatever frames the caller runs next.
    /// </summary>
    private void Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(key);
    }

    /// <summary>
    /// Tests before each step and once more after the last, so a condition that already holds costs
    /// no frames. One second at 0.25 s a frame gives 4 steps and 5 tests.
    /// </summary>
    private bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / hero.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            hero.Fx.Step();
        }
        return done();
    }

    /// <summary>
    /// Boards the way a player does: stands by the first entry point, waits for the button, presses
    /// Enter and waits for the seat. It returns with the hero parented to the vehicle, after one
    /// extra second for the pose to settle.
    /// </summary>
    private void GetOn(DrivableVehicle v)
    {
        var side = v.VehiclePoints.EnterFromPositions[0];
        // The height is dropped so the 0.3 m step outward stays level. The entry point must lie to
        // the side of the vehicle's origin, as a zero vector cannot be normalised.
        var outward = Vector3.Normalize((side.Position - v.Transform.Position) with { Y = 0f });
        hero.Place(side.Position + outward * 0.3f, v.Transform.EulerAngles.Y);
        // Several vehicles stand on the square, so the button alone is not enough: the manager
        // must also have picked this one.
        Assert.True(RunUntil(() => manager.GetInVehicleButton!.ActiveSelf && manager.LastDrivableVehicle == v, 2f), "the get-in button near " + v.Name);
        Tap(Key.Enter);
        // Being in the vehicle does not yet mean being seated, so the wait also covers the end of
        // the seating.
        Assert.True(RunUntil(() => manager.inVehicle && !manager.IsSeating, 5f),
            $"astride {v.Name}: in {manager.inVehicle} seating {manager.IsSeating} walking {P.MoveToCar} at {P.Transform.Position} bike {v.Transform.Position}");
        hero.Run(1f);
        Assert.Same(v.Transform, P.Transform.Parent);
        Assert.True(v.IsDriven);
        Assert.True(Vector3.Distance(P.Transform.Position, manager.SeatPosition(v.VehiclePoints.DriverPosition!)) < 0.1f,
            $"on the saddle: {P.Transform.Position} seat {manager.SeatPosition(v.VehiclePoints.DriverPosition!)} bike {v.Transform.Position}");
    }

    private void AssertOnFoot()
    {
        Assert.False(manager.inVehicle);
        Assert.False(P.InVehicle);
        Assert.Null(P.Transform.Parent);
        Assert.True(P.Enabled, "the player logic is back");
        Assert.True(P.GetComponent<Collider>()!.Enabled, "the capsule is back");
        Assert.False(P.GetComponent<RigidBody>()!.IsKinematic, "the body is dynamic again");
        Assert.Null(P.InitiatedDriverStatus);
        Assert.False(P.Dead);
    }

    /// <summary>
    /// Pairs each two-wheeler with the animation state its rider must be in; the two poses differ.
    /// </summary>
    public static readonly TheoryData<string, string> Kinds = new()
    {
        { TwoWheelContent.Motorbike, RiderAnimation.MotoState },
        { TwoWheelContent.Bicycle, RiderAnimation.BikeState },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_hero_gets_on_rides_off_and_gets_off_on_foot(string template, string pose)
    {
        var v = Find(template);
        GetOn(v);
        Assert.Equal(pose, Animation);
        Assert.Equal(v is DrivableBike ? ControlsType.Bike : ControlsType.Moto, ControlsPanelManager.Instance!.ActivePanel!.ControlsType);
        var from = v.Transform.Position;
        SimulatedInput.PressKey(Key.W);
        hero.Run(3f);
        SimulatedInput.ReleaseKey(Key.W);
        Assert.True(v.Speed() > 8f, $"rode off at {v.Speed():0.0} km/h");
        Assert.True(Vector3.Distance(P.Transform.Position, manager.SeatPosition(v.VehiclePoints.DriverPosition!)) < 0.1f, "still on the saddle");
        Assert.True(v.Transform.Up.Y > 0.95f, "upright");
        Assert.True(Vector3.Distance(from, v.Transform.Position) > 4f);
        SimulatedInput.PressKey(Key.S);
        // S is held only until the speed is under 2 km/h in either direction, or for five seconds
        // at most, so that he gets off near a standstill.
        RunUntil(() => MathF.Abs(v.Speed()) < 2f, 5f);
        SimulatedInput.ReleaseKey(Key.S);
        // Enter serves for both getting on and getting off, so the manager's waiting time for the
        // buttons has to pass before it is pressed again.
        hero.Run(PlayerInteractionsManager.waitingTimeForVehicleButtons + 0.2f);
        Tap(Key.Enter);
        // The getting-off must have finished and the hero must be detached from the vehicle;
        // either alone could hold halfway through.
        Assert.True(RunUntil(() => !hero.Driver.IsGettingInOrOut && P.Transform.Parent == null, 4f), "off");
        hero.Run(0.5f);
        AssertOnFoot();
        Assert.False(v.IsDriven);
    }

    [Fact]
    public void A_crash_throws_the_rider_off_as_a_ragdoll_that_gets_up_and_the_motorbike_falls_free()
    {
        var v = Find(TwoWheelContent.Motorbike);
        GetOn(v);
        hero.Run(PlayerInteractionsManager.waitingTimeForVehicleButtons);
        // A knock along the contact hard enough to throw him.
        ((MotorcycleController)v.Controller!).DropFromSpeed(MotorcycleController.DropSpeed);
        // DropSpeed itself is already enough to throw him; the neighbouring test uses 0.1 less and
        // he stays on.
        Assert.True(RunUntil(() => P.CurrentRagdoll != null, 1f), "a ragdoll");
        hero.Run(0.2f);
        Assert.False(manager.inVehicle);
        Assert.False(v.IsDriven);
        // With no constraints left on its body, nothing holds the motorbike upright and it can
        // topple.
        Assert.Equal(RigidBodyConstraints.None, v.MainRigidbody!.Constraints);
        Assert.True(RunUntil(() => P.CurrentRagdoll == null, 15f), "up again");
        hero.Run(1f);
        AssertOnFoot();
    }

    [Fact]
    public void A_knock_below_the_drop_speed_keeps_the_rider_on()
    {
        var v = Find(TwoWheelContent.Motorbike);
        GetOn(v);
        ((MotorcycleController)v.Controller!).DropFromSpeed(MotorcycleController.DropSpeed - 0.1f);
        hero.Run(0.5f);
        Assert.True(manager.inVehicle);
        Assert.Null(P.CurrentRagdoll);
    }

    [Fact]
    public void The_hero_takes_the_helicopters_seat_the_camera_follows_it_after_the_get_in_and_he_steps_out_on_the_ground()
    {
        var v = Find(HelicopterContent.Scout);
        GetOn(v);
        Assert.Equal(RiderAnimation.HeliState, Animation);
        Assert.Equal(ControlsType.Copter, ControlsPanelManager.Instance!.ActivePanel!.ControlsType);
        // The flight controls only answer after the get-in animation, so its full length is run on
        // top of the second spent in GetOn.
        hero.Run(HelicopterController.EnterInAnimationLength);
        Assert.Same(v.Transform, hero.Rig.CameraTarget);
        Assert.True(((HelicopterController)v.Controller!).IsInitialized);
        // Carried along in the cabin as it lifts.
        var seat = v.VehiclePoints.DriverPosition!;
        var c = (HelicopterController)v.Controller!;
        c.SetInput(new VehicleInput(0f, 0f, Lift: 1f));
        Assert.True(RunUntil(() => v.Transform.Position.Y > 12f, 20f), $"at {v.Transform.Position.Y:0.0} m");
        // The tolerance is 0.3 m here against 0.1 m at rest, because the seat is moving while the
        // two positions are compared.
        Assert.True(Vector3.Distance(P.Transform.Position, manager.SeatPosition(seat)) < 0.3f, $"left behind at {P.Transform.Position}, the seat at {manager.SeatPosition(seat)} (parent {P.Transform.Parent?.Name})");
        c.SetInput(new VehicleInput(0f, 0f, Lift: -1f));
        Assert.True(RunUntil(() => c.isGrounded, 30f), "down again");
        // Clears the downward lift before he leaves, so that it is not still being applied while
        // the helicopter settles.
        c.ClearInput();
        hero.Run(1f);
        hero.Run(PlayerInteractionsManager.waitingTimeForVehicleButtons);
        Tap(Key.Enter);
        Assert.True(RunUntil(() => !hero.Driver.IsGettingInOrOut && P.Transform.Parent == null, 4f), "out");
        hero.Run(2f);
        AssertOnFoot();
        Assert.False(v.IsDriven);
        // In the vehicle's own space X runs sideways whatever its heading, so 1 to 4 m on either
        // side means he is clear of the cabin but still next to it.
        var side = v.Transform.InverseTransformPoint(P.Transform.Position);
        Assert.True(MathF.Abs(side.X) is > 1f and < 4f, $"beside the cabin at {side}");
    }

    [Theory]
    [InlineData(MechContent.Bigfoot)]
    [InlineData(MechContent.Spider)]
    public void The_hero_climbs_into_a_mech_hidden_walks_it_and_steps_out_beside_it(string template)
    {
        var v = Find(template);
        GetOn(v);
        Assert.False(P.rootModel!.ActiveSelf, "the hero's body is hidden inside");
        Assert.Equal(ControlsType.Mech, ControlsPanelManager.Instance!.ActivePanel!.ControlsType);
        // Gives the mech time to stand up before W is pressed.
        hero.Run(2f);
        var from = v.Transform.Position;
        SimulatedInput.PressKey(Key.W);
        hero.Run(3f);
        SimulatedInput.ReleaseKey(Key.W);
        Assert.True(Vector3.Distance(from, v.Transform.Position) > 3f, $"walked {Vector3.Distance(from, v.Transform.Position):0.0} m");
        hero.Run(PlayerInteractionsManager.waitingTimeForVehicleButtons);
        Tap(Key.Enter);
        hero.Run(1f);
        AssertOnFoot();
        Assert.True(P.rootModel.ActiveSelf, "shown again");
        Assert.False(v.IsDriven);
        Assert.True(Vector3.Distance(P.Transform.Position, v.Transform.Position) < 5f, "beside it");
    }

    /// <summary>
    /// Boards after a ragdoll has come and gone, as that swaps the hero's body out and back; a body
    /// left in the wrong state would stay behind when the helicopter lifts.
    /// </summary>
    [Fact]
    public void After_a_ragdoll_the_hero_is_carried_in_the_helicopters_seat()
    {
        P.ReplaceOnRagdoll(true);
        Assert.True(RunUntil(() => P.CurrentRagdoll != null, 1f), "a ragdoll");
        Assert.True(RunUntil(() => P.CurrentRagdoll == null, 15f), "up again");
        hero.Run(1f);
        var v = Find(HelicopterContent.Scout);
        GetOn(v);
        hero.Run(HelicopterController.EnterInAnimationLength);
        var c = (HelicopterController)v.Controller!;
        c.SetInput(new VehicleInput(0f, 0f, Lift: 1f));
        Assert.True(RunUntil(() => v.Transform.Position.Y > 12f, 20f), $"at {v.Transform.Position.Y:0.0} m");
        // Asked for after the climb, because the seat position moves with the helicopter.
        var seat = manager.SeatPosition(v.VehiclePoints.DriverPosition!);
        Assert.True(Vector3.Distance(P.Transform.Position, seat) < 0.3f, $"left behind at {P.Transform.Position}, the seat at {seat}");
        // The transform and the rigid body hold separate positions, so the body is checked too:
        // the hero could look seated while his body stayed on the ground.
        Assert.True(Vector3.Distance(P.GetComponent<RigidBody>()!.Position, seat) < 0.3f, $"the body left behind at {P.GetComponent<RigidBody>()!.Position}");
    }
}
