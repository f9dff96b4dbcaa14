/*
 * Drives the hero in and out of parked cars through simulated keys and steps the engine frame by
 * frame to check what changed. xUnit builds a new instance for each test, so the constructor sets
 * up the HUD, the cars and the interaction manager afresh and Dispose tears the fixture down. Most
 * tests go through GetIn, which stands the hero at a door, taps Enter and steps until he is
 * seated. They then leave, wreck, roll or chase the car, and those that end with him out of it and
 * standing use AssertOnFoot to check that everything seating changed has been put back.
 */
using System.Numerics;
using Engine;
using Game.Content.Hud;
using Game.Content.Riders;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Modes;
using Tessaro.Enemy;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Character;

/// <summary>
/// The hero and the cars parked round the spawn, headless with the HUD's controls: getting in and out, jumping out
/// at speed, a wreck, jacking a seated driver, and the interaction manager's waits.
/// </summary>
public sealed class VehicleInteractionTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fixture is up before the HUD and
    /// the vehicles are added.
    /// </summary>
    private readonly HeroFixture hero = new();
    private readonly PlayerInteractionsManager manager;
    private readonly ControlsHud.Parts controls;
    private readonly DrivableVehicle car;
    /// <summary>
    /// Names of the animation states seen during the last GetIn, one sample for each check of its
    /// wait. It is cleared at the start of that wait, so a test may read it afterwards to learn
    /// which clip ran.
    /// </summary>
    private readonly HashSet<string> played = new();

    public VehicleInteractionTests()
    {
        // The order matters: the content is registered before the cars are built, and the riders'
        // scene comes last because it takes the HUD node that the controls were built under.
        VehicleContent.Register();
        var ui = new SceneObject("UI");
        var canvas = UIFactory.Canvas("Canvas", parent: ui.Transform);
        var game = UIFactory.Create("Game", canvas.Transform);
        controls = ControlsHud.Build(game);
        VehicleScene.Build();
        manager = RidersScene.Build(game, SceneQuery.Find(Game.Content.City.CityGame.PlacesName + "/PlayerSpawn")!.Transform);
        // The nearest parked car has a driver at the wheel; the next one is empty.
        car = VehicleScene.Parked[1];
        hero.Fx.RunFrames(30);
    }

    public void Dispose() => hero.Dispose();

    private Player P => hero.Player;

    private string Animation => P.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name;

    /// <summary>
    /// Holds the key for three frames so that the game's step sees it down. No frame runs after the
    /// release, so the game notices it only when the caller steps again.
    /// </summary>
    private void Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(key);
    }

    /// <summary>
    /// Checks the condition before each step and once more after the last, so one that already
    /// holds costs no frame. The step count is rounded up: 1 s at a frame time of 0.3 s gives 4
    /// steps and up to 5 checks. The condition may also do work of its own, as the one in GetIn
    /// does.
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

    /// <summary>The hero a step from the car's main door, facing along it; the get-in button comes up.</summary>
    private void StandAtDoor(DrivableVehicle v)
    {
        var door = v.VehiclePoints.EnterFromPositions[0];
        // The direction from the car's centre to the door, levelled, points away from the body on
        // whichever side the door is. The hero can thus be set 0.8 m outside it at the door's own
        // height.
        var outward = (door.Position - v.Transform.Position).Flat().Normalized();
        hero.Place(door.Position + outward * 0.8f, v.Transform.EulerAngles.Y);
        Assert.True(RunUntil(() => manager.GetInVehicleButton!.ActiveSelf, 2f), "the get-in button near the car");
        // Enter names no car, so the manager must have picked this one and not a neighbour before
        // the key is pressed.
        Assert.Same(v, manager.LastDrivableVehicle);
    }

    /// <summary>
    /// Returns with the hero seated, but the sitting state may not be playing yet; tests that look
    /// at it run another half second first.
    /// </summary>
    private void GetIn(DrivableVehicle v)
    {
        StandAtDoor(v);
        Tap(Key.Enter);
        // Walked to the door and animated in: well inside the walk's 10 s timeout, through a get-in clip.
        played.Clear();
        Assert.True(RunUntil(() =>
        {
            // Sampling inside the condition catches the clip while it plays; by the time the wait
            // ends it may be over.
            played.Add(Animation);
            return manager.inVehicle && !manager.IsSeating;
        }, 5f), "seated");
        // Either clip will do here, since the car may have a driver to pull out. A test that needs
        // the jack checks for it in the set itself.
        Assert.Contains(played, a => a.StartsWith("CarGetIn") || a.StartsWith("CarJackIn"));
    }

    /// <summary>
    /// The reverse of what seating does: he is parented to the car, with his logic and capsule off,
    /// his body kinematic and a driver status set. Callers first let the exit finish.
    /// </summary>
    private void AssertOnFoot()
    {
        Assert.False(manager.inVehicle);
        Assert.False(P.InVehicle);
        Assert.Null(P.Transform.Parent);
        Assert.True(P.Enabled, "the player logic is back");
        Assert.True(P.GetComponent<Collider>()!.Enabled, "the capsule is back");
        Assert.False(P.GetComponent<RigidBody>()!.IsKinematic, "the body is dynamic again");
        Assert.True(P.GetComponent<AnimationController>()!.Enabled, "the driver is back");
        Assert.Null(P.InitiatedDriverStatus);
        Assert.Equal(ControlsType.Character, ControlsPanelManager.Instance!.ActivePanel!.ControlsType);
    }

    [Fact]
    public void Getting_in_walks_to_the_door_takes_the_seat_and_the_controls_and_camera_follow_the_car()
    {
        Assert.Equal(ControlsType.Character, ControlsPanelManager.Instance!.ActivePanel!.ControlsType);
        GetIn(car);
        Assert.True(P.InVehicle);
        Assert.Same(car.Transform, P.Transform.Parent);
        Assert.False(P.Enabled);
        Assert.False(P.GetComponent<Collider>()!.Enabled);
        Assert.True(P.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(car.IsDriven);
        var status = Assert.IsType<DriverStatus>(car.CurrentDriver);
        Assert.True(status.IsPlayer);
        Assert.Same(status, P.InitiatedDriverStatus);
        // The manager works out where the body belongs for a given seat point, so the hero is
        // compared with that and not with the raw point.
        Assert.True(Vector3.Distance(P.Transform.Position, manager.SeatPosition(car.VehiclePoints.DriverPosition!)) < 0.05f, "at the driver's seat");
        hero.Run(0.5f);
        Assert.Equal(RiderAnimation.SitState, Animation);

        Assert.Equal(ControlsType.Car, ControlsPanelManager.Instance.ActivePanel!.ControlsType);
        Assert.Equal(Tessaro.Character.Modes.Type.ThirdPersonVehicle, hero.Rig.GetCurrentCameraMode()!.Type);
        Assert.Same(car.Transform, hero.Rig.CameraTarget);
        Assert.False(manager.GetOutVehicleButton!.ActiveSelf, "the get-out button waits");
        hero.Run(PlayerInteractionsManager.waitingTimeForVehicleButtons);
        Assert.True(manager.GetOutVehicleButton.ActiveSelf);

        // The hero rides along with the car.
        var controller = (CarController)car.Controller!;
        // Goes straight to the controller, past the keys and the store, and is set once for the
        // whole two seconds. The seat is worked out again afterwards, so the last check fails if
        // he stayed behind.
        controller.SetInput(new VehicleInput(1f, 0f));
        hero.Run(2f);
        controller.ClearInput();
        Assert.True(car.Speed() > 15f, $"driving at {car.Speed()} km/h");
        Assert.True(Vector3.Distance(P.Transform.Position, manager.SeatPosition(car.VehiclePoints.DriverPosition!)) < 0.05f, "still in the seat");
    }

    [Fact]
    public void The_keys_drive_the_car_through_the_input_store_alone()
    {
        GetIn(car);
        hero.Run(0.5f);
        var store = Tessaro.Character.Input.InputManager.Instance!;
        SimulatedInput.PressKey(Key.W);
        SimulatedInput.PressKey(Key.Q);
        hero.Run(2f);
        Assert.Equal(1f, store.GetInput(Tessaro.Character.Input.InputType.Throttle, 0f));
        Assert.True(store.GetInput(Tessaro.Character.Input.InputType.TurnLeft, false));
        Assert.True(car.Speed() > 10f, $"the pedal pulls: {car.Speed()} km/h");
        var wheels = car.GetComponentInChildren<SteeringWheels>(true)!;
        Assert.True(wheels.Wheels[0].SteerAngle < -5f, $"the turn button steers left: {wheels.Wheels[0].SteerAngle}°");

        // With the store's slots switched off the same keys do nothing: the car reads no other road.
        store.EnableInputGroup(Tessaro.Character.Input.InputGroup.All, false);
        // A short run first lets the switch-off take effect before the speed is noted. The keys
        // stay down for the next three seconds, so a lower speed shows that they no longer reach
        // the car.
        hero.Run(0.1f);
        float pulled = car.Speed();
        hero.Run(3f);
        SimulatedInput.ReleaseKey(Key.W);
        SimulatedInput.ReleaseKey(Key.Q);
        Assert.Equal(0f, store.GetInput(Tessaro.Character.Input.InputType.Throttle, 0f));
        Assert.True(car.Speed() < pulled, $"no more pull: {pulled} then {car.Speed()} km/h");
        Assert.True(MathF.Abs(wheels.Wheels[0].SteerAngle) < 5f, $"the wheels come back: {wheels.Wheels[0].SteerAngle}°");
    }

    [Fact]
    public void No_getting_in_while_a_super_kick_runs()
    {
        StandAtDoor(car);
        // The flag is static and would outlive this test, so the finally block clears it even when
        // an assertion fails.
        SuperKick.isInKickState = true;
        try
        {
            Tap(Key.Enter);
            hero.Run(1f);
            Assert.False(manager.inVehicle || manager.MovePlayerToVehicle, "went for the car mid-kick");
        }
        finally
        {
            SuperKick.isInKickState = false;
        }
        // The same car accepts him once the flag is down, so the kick was what held him back.
        GetIn(car);
    }

    [Fact]
    public void Getting_out_puts_the_hero_beside_the_door_on_foot_with_the_camera_and_controls_back()
    {
        GetIn(car);
        hero.Run(PlayerInteractionsManager.waitingTimeForVehicleButtons + 0.2f);
        Tap(Key.Enter);
        Assert.True(RunUntil(() => !P.GetComponent<AnimationController>()!.IsGettingInOrOut && P.Transform.Parent == null, 4f), "out");
        hero.Run(0.5f);
        AssertOnFoot();
        Assert.False(car.IsDriven);
        Assert.Null(car.CurrentDriver);
        // In the car's own space X is the distance to the side and Z the distance along its
        // length, whatever its heading. A hero at X -1.5, Z 0.4 passes on the left; one at X 0.3
        // would still be inside the body and fails.
        var side = car.Transform.InverseTransformPoint(P.Transform.Position);
        Assert.True(MathF.Abs(side.X) is > 0.6f and < 3.5f && MathF.Abs(side.Z) < 3f, $"beside the car at {side}");
        Assert.Equal(Tessaro.Character.Modes.Type.ThirdPerson, hero.Rig.GetCurrentCameraMode()!.Type);
        Assert.Same(P.Transform, hero.Rig.CameraTarget);
        Assert.True(P.GetComponent<AnimationController>()!.AnimOnGround);

        // The get-in button for the car comes back after the wait.
        Assert.True(RunUntil(() => manager.GetInVehicleButton!.ActiveSelf, PlayerInteractionsManager.waitingTimeForVehicleButtons + 1f));
    }

    [Fact]
    public void Leaving_a_car_at_speed_throws_the_hero_out_as_a_ragdoll_that_gets_up()
    {
        GetIn(car);
        hero.Run(PlayerInteractionsManager.waitingTimeForVehicleButtons + 0.2f);
        // 30 m/s is 108 km/h, just over the 100 checked below. It is set right before the tap so
        // that the car has no time to slow down.
        car.MainRigidbody!.Velocity = car.Transform.Forward * 30f;
        Assert.True(car.Speed() >= 100f);
        Tap(Key.Enter);
        Assert.True(RunUntil(() => P.CurrentRagdoll != null, PlayerInteractionsManager.JumpOutFromCarAnimationLenght + 1f), "a ragdoll");
        Assert.False(manager.inVehicle);
        Assert.False(car.IsDriven);
        Assert.Null(P.Transform.Parent);
        Assert.Same(P.GetRagdollHips(), hero.Rig.CameraTarget);
        Assert.True(RunUntil(() => P.CurrentRagdoll == null, 15f), "up again");
        hero.Run(1f);
        AssertOnFoot();
        Assert.False(P.Dead);
    }

    [Fact]
    public void A_wreck_puts_the_hero_out_beside_it_and_he_dies_on_foot()
    {
        hero.WithoutDeathSequence();
        GetIn(car);
        var status = car.GetVehicleStatus()!;
        // One point more than the health left, so a single hit wrecks the car. Only the car's
        // status is hit: the hero's death has to follow from the wreck.
        status.OnHit(DamageType.Instant, null, status.Health.Current + 1f, car.Transform.Position, Vector3.Zero, 0f);
        hero.Run(1f);
        Assert.False(manager.inVehicle);
        Assert.False(P.InVehicle);
        Assert.Null(P.Transform.Parent);
        Assert.True(P.Dead);
        Assert.Equal(ControlsType.Character, ControlsPanelManager.Instance!.ActivePanel!.ControlsType);
    }

    [Fact]
    public void A_car_on_its_roof_is_left_at_once_beside_it()
    {
        GetIn(car);
        hero.Run(PlayerInteractionsManager.waitingTimeForVehicleButtons + 0.2f);
        // No wheel on the ground: leaving counts as a crash.
        var body = car.MainRigidbody!;
        // Lifted before it is rolled, so the roof does not end up in the ground; the heading is
        // kept.
        body.Position += Vectors.Up * 3f;
        body.Rotation = Rotations.Euler(0f, car.Transform.EulerAngles.Y, 180f);
        hero.Fx.RunFrames(2);
        // Guards the setup: if the controller still allowed an exit, the tap would test the
        // ordinary way out.
        Assert.False(car.Controller!.EnabledToExit());
        Tap(Key.Enter);
        hero.Run(0.3f);
        Assert.False(P.GetComponent<AnimationController>()!.IsGettingInOrOut, "no exit animation");
        AssertOnFoot();
    }

    [Fact]
    public void A_seated_driver_is_pulled_out_and_the_hero_drives_off()
    {
        var jacked = VehicleScene.Parked[0];
        var dummy = jacked.DummyDriver!;
        Assert.True(dummy.HaveDriver, "a driver at the wheel of the car by the spawn");
        Assert.NotNull(jacked.GetComponentInChildren<Animator>());
        GetIn(jacked);
        Assert.Contains(played, a => a.StartsWith("CarJackIn"));
        // The dummy goes back to the pool once he is out, and the traffic may seat it in a car of its own at once.
        Assert.False(dummy.HaveDriver && dummy.Vehicle == jacked, "the driver is out");
        Assert.True(jacked.IsDriven);
        Assert.True(Assert.IsType<DriverStatus>(jacked.CurrentDriver).IsPlayer);
        Assert.True(Vector3.Distance(P.Transform.Position, manager.SeatPosition(jacked.VehiclePoints.DriverPosition!)) < 0.05f, "in the driver's seat");
    }

    [Fact]
    public void A_gangster_fighting_the_hero_turns_on_the_seat_he_drives_from_and_comes_after_the_car()
    {
        // The pool is given a template looked up by name, so these registrations must come before
        // the gangster is fetched.
        Game.Content.Bodies.BodyTemplates.Register();
        Game.Content.Weapons.WeaponTemplates.Register();
        Game.Content.Npcs.NpcContent.Register();
        var door = car.VehiclePoints.EnterFromPositions[0].Position;
        var at = door + (door - car.Transform.Position).Flat().Normalized() * 7f;
        var npc = PoolManager.Instance.GetFromPool(Templates.Get("RedGangster")!, at, Quaternion.Identity).GetComponent<BaseNPC>()!;
        hero.Run(0.1f);
        // The cast below needs the smart controller in place, so the switch comes first.
        npc.ChangeController(BaseNPC.NPCControllerType.Smart);
        var brain = (SmartHumanoidController)npc.CurrentController!;
        brain.AddPersonalTarget(P);
        // He must outlast the gangster's attacks to be at the wheel when the chase is measured.
        P.Immortal = true;

        GetIn(car);
        hero.Run(1f);
        var seat = Assert.IsType<DriverStatus>(car.CurrentDriver);
        // The brain was given the player as its target; once he sits, it must hold the very status
        // object in the driver's seat.
        Assert.Same(seat, brain.EnemyTarget);

        var controller = (CarController)car.Controller!;
        controller.SetInput(new VehicleInput(1f, 0f));
        hero.Run(1.5f);
        controller.ClearInput();
        controller.SetInput(new VehicleInput(0f, 0f, 1f));
        hero.Run(1f);
        controller.ClearInput();
        // The car may have run him over as it pulled away: the chase is measured from when he stands again.
        Assert.True(RunUntil(() => npc.SceneObject.ActiveSelf, 15f), "back on his feet");
        float before = Vector3.Distance(npc.Transform.Position, car.Transform.Position);
        var health = car.GetVehicleStatus()!.Health;
        float h0 = health.Current;
        var trace = new System.Text.StringBuilder();
        for (int i = 0; i < 12; i++)
        {
            hero.Run(0.5f);
            trace.Append($"d={Vector3.Distance(npc.Transform.Position, car.Transform.Position):0.0} {brain.CurrentActionState} atk={brain.attackEnemy} w={brain.WeaponController!.CurrentWeapon?.Name} h={health.Current} v={car.Speed():0.0}\n");
        }
        float after = Vector3.Distance(npc.Transform.Position, car.Transform.Position);
        Assert.Same(seat, brain.EnemyTarget);
        // The gap must shrink by more than 2 m in the 6 s watched: from 15.0 m, 12.9 passes and
        // 13.1 fails. The trace only feeds the failure message.
        Assert.True(after < before - 2f, $"came after the car from {before:0.0} m to {after:0.0} m\n{trace}");
    }

    [Fact]
    public void A_car_without_a_jacking_door_refuses_the_jack()
    {
        var dummy = SeatDriver(car);
        // Keeps the door points at 0 to 2 and drops the rest, which the jack needs. StandAtDoor
        // uses point 0, so the hero can still walk up and ask.
        car.VehiclePoints.EnterFromPositions = car.VehiclePoints.EnterFromPositions[..3];
        StandAtDoor(car);
        Tap(Key.Enter);
        // Longer than the 5 s GetIn allows for a whole entry, so a jack that had started would
        // show by now.
        hero.Run(6f);
        Assert.False(manager.inVehicle);
        Assert.False(car.IsDriven);
        Assert.True(dummy.HaveDriver, "the driver keeps his seat");
        Assert.True(hero.Fx.Logs.Contains("door points"), "one log line says why");
        Assert.True(P.Enabled);
    }

    // A driver in the seat (no model or NPC: the jack's order is what is tested).
    private static DummyDriver SeatDriver(DrivableVehicle v)
    {
        var o = new SceneObject("SeatedDriver");
        var d = o.AddComponent<DummyDriver>();
        d.InitDriver(v);
        return d;
    }

    [Fact]
    public void A_new_button_request_restarts_the_wait_rather_than_stacking_a_second_one()
    {
        manager.outFromCar = false;
        // Asks for the get-out button; three seconds later the second request asks for it to stay
        // hidden. If both waits ran, the first would bring the button up during the six seconds
        // watched.
        manager.SwitchInOutVehicleButtons(false, true, true);
        hero.Run(3f);
        manager.SwitchInOutVehicleButtons(false, false, true);
        bool shown = false;
        for (int i = 0; i < (int)(6f / hero.FrameTime); i++)
        {
            hero.Fx.Step();
            // Gathered over all frames, so a button that shows for one frame and hides again still
            // fails the test.
            shown |= manager.GetOutVehicleButton!.ActiveSelf;
        }
        Assert.False(shown, "the first request's wait was replaced");
        Assert.False(manager.ButtonsWaiting);
    }

    [Fact]
    public void A_teleport_waits_at_most_a_few_seconds_for_the_hero_to_leave_a_vehicle()
    {
        GetIn(car);
        var target = P.Transform.Position + new Vector3(30f, 0f, 0f);
        // The request is accepted while he sits in the car; the move itself comes later.
        Assert.True(manager.TeleportPlayerToPosition(target));
        hero.Run(1f);
        Assert.True(manager.inVehicle, "it waits while he sits");
        // Both parts are needed: he must have left the car and be at the target, not merely
        // carried near it. One second of the wait has already passed, which leaves about three to
        // spare.
        Assert.True(RunUntil(() => !manager.inVehicle && Vector3.Distance(P.Transform.Position, target) < 0.5f,
            PlayerInteractionsManager.TeleportVehicleWaitLimit + 2f), $"teleported (at {P.Transform.Position})");
        hero.Run(0.5f);
        AssertOnFoot();
    }
}
