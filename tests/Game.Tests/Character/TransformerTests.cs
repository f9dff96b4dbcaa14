/*
 * Swaps the fixture's hero for the robot, taps T and checks that the Transformer, the interactions
 * manager, the hero and his car agree on the form he is in. The constructor registers the content,
 * builds the HUD and the riders' manager, switches the player and lets him settle on open ground.
 * One test goes through a whole change to the car and back, the other tries T in three places
 * where nothing may happen. P and T are looked up at each use because the switch replaces the
 * player.
 */
using System.Numerics;
using Engine;
using Game.Content.Hud;
using Game.Content.Riders;
using Game.Content.Vehicles;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Character;

/// <summary>
/// The robot hero headless with the HUD's controls on a clear stretch of the plaza: T turns him into his car and back,
/// and refuses without room, in water or off the ground.
/// </summary>
public sealed class TransformerTests : IDisposable
{
    /// <summary>
    /// A field initialiser, so the fixture exists before the constructor looks for the spawn point.
    /// </summary>
    private readonly HeroFixture hero = new();
    private readonly PlayerInteractionsManager manager;
    private readonly ITestOutputHelper output;

    public TransformerTests(ITestOutputHelper output)
    {
        this.output = output;
        VehicleContent.Register();
        // Must come before the switch below, which fetches the hero's template by name.
        TransformerContent.Register();
        var ui = new SceneObject("UI");
        var canvas = UIFactory.Canvas("Canvas", parent: ui.Transform);
        var game = UIFactory.Create("Game", canvas.Transform);
        ControlsHud.Build(game);
        manager = RidersScene.Build(game, SceneQuery.Find(Game.Content.City.CityGame.PlacesName + "/PlayerSpawn")!.Transform);
        hero.Fx.RunFrames(30);
        PlayerManager.Instance!.SwitchPlayer(Templates.Get(TransformerContent.HeroTemplate)!);
        hero.Place(hero.Spawn + new Vector3(0f, 0.1f, 8f));
        // A second to land from the 0.1 m drop: off the ground he would refuse to change.
        hero.Run(1f);
    }

    public void Dispose() => hero.Dispose();

    private Player P => hero.Player;

    private Transformer T => P.GetComponent<Transformer>()!;

    /// <summary>
    /// The key stays down for three frames so that the game's per-frame reading sees it.
    /// </summary>
    private void Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(key);
    }

    [Fact]
    public void T_turns_the_robot_into_his_car_he_drives_it_and_T_turns_him_back()
    {
        Assert.True(P.IsTransformer);
        // Kept to compare by identity: the car must use this very object while he is the car, and
        // another one afterwards.
        var health = P.Health;
        Tap(Key.T);
        Assert.True(T.transformating, "the change starts");
        hero.Run(4.5f);
        // The car is reached through the hero's parent, so this also proves that he is attached to
        // it.
        var car = Assert.IsAssignableFrom<DrivableCarForTransformer>(P.Transform.Parent?.SceneObject.GetComponent<DrivableVehicle>());
        output.WriteLine($"car form: in vehicle {manager.inVehicle}, driven {car.IsDriven}, robot shown {T.robotModel!.ActiveSelf}");
        Assert.Equal(TransformerForm.Car, T.currentForm);
        Assert.True(manager.inVehicle && car.IsDriven, "he drives his car");
        Assert.False(T.robotModel!.ActiveSelf, "the robot hides inside");
        Assert.False(T.transformationModel!.ActiveSelf, "the change is over");
        // The same object and not an equal value, so a hit on the car is a hit on him.
        Assert.Same(health, car.GetVehicleStatus()!.Health);

        var from = car.Transform.Position;
        SimulatedInput.PressKey(Key.W);
        hero.Run(1.2f);
        SimulatedInput.ReleaseKey(Key.W);
        // Lets the car roll out before the change back is asked for.
        hero.Run(3f);
        float went = Vector3.Distance(from, car.Transform.Position);
        output.WriteLine($"drove {went:0.0} m, health {P.Health.Current}");
        Assert.True(went > 4f, $"drove only {went:0.0} m");
        Assert.False(P.Dead, "alive at the wheel");

        Tap(Key.T);
        Assert.True(T.transformating, "the change back starts");
        hero.Run(4.2f);
        output.WriteLine($"robot form: at {P.Transform.Position}, car at {car.Transform.Position} active {car.SceneObject.ActiveInHierarchy}");
        Assert.Equal(TransformerForm.Robot, T.currentForm);
        Assert.False(T.transformating);
        Assert.False(manager.inVehicle);
        Assert.False(P.InVehicle);
        Assert.Null(P.Transform.Parent);
        Assert.True(P.Enabled, "the hero's logic runs again");
        Assert.False(hero.Body.IsKinematic, "his body is his own again");
        Assert.True(T.robotModel.ActiveSelf, "the robot shows");
        // The car is switched off rather than destroyed, so its fields can still be read here.
        Assert.False(car.SceneObject.ActiveInHierarchy, "the car went back to the pool");
        // A pooled car that kept the hero's health would carry it into its next use.
        Assert.NotSame(health, car.GetVehicleStatus()!.Health);
        var stand = P.Transform.Position;
        hero.Run(1f);
        // Half a metre either way over a second rules out sinking through the ground or being
        // thrown up by it.
        Assert.True(MathF.Abs(P.Transform.Position.Y - stand.Y) < 0.5f, "he stands where the car was");

        // Walking shows that the controls and the body work again, which the flags above cannot
        // prove.
        SimulatedInput.PressKey(Key.W);
        hero.Run(1.5f);
        SimulatedInput.ReleaseKey(Key.W);
        Assert.True(Vector3.Distance(stand, P.Transform.Position) > 1f, "and walks on");
    }

    public enum Refusal { NoRoom, InWater, MidAir }

    [Theory]
    [InlineData(Refusal.NoRoom)]
    [InlineData(Refusal.InWater)]
    [InlineData(Refusal.MidAir)]
    public void The_robot_stays_a_robot_without_room_in_water_or_in_the_air(Refusal why)
    {
        switch (why)
        {
            case Refusal.NoRoom:
                // A parked car right in front of him, where his car would stand.
                VehicleContent.Spawn(VehicleContent.Van, P.Transform.Position + P.Transform.Forward * 1.6f, P.Transform.Rotation);
                // Brings the physics scene up to date with the van's place at once.
                Physics.SyncTransforms();
                hero.Run(0.5f);
                break;
            case Refusal.InWater:
                // Swimming in the canal.
                hero.Place(new Vector3(hero.Spawn.X, Game.Content.City.CityPlan.WaterLevel + 1f, 250f));
                hero.Run(2f);
                output.WriteLine($"in the canal: swimming {P.IsSwiming} drowning {P.IsDrowning} at {P.Transform.Position}");
                // Checks the precondition, so the case cannot pass because he missed the canal and
                // stood on dry ground.
                Assert.True(P.IsSwiming || P.IsDrowning, "in the water");
                break;
            case Refusal.MidAir:
                hero.Place(P.Transform.Position + new Vector3(0f, 12f, 0f));
                // Only a few frames, so that he is still falling from 12 m when T is pressed.
                hero.Fx.RunFrames(6);
                break;
        }
        Tap(Key.T);
        // Gives a change time to begin, so the checks below do not pass merely by coming too
        // early.
        hero.Fx.RunFrames(10);
        Assert.False(T.transformating, $"{why}: no change");
        Assert.Equal(TransformerForm.Robot, T.currentForm);
        Assert.False(manager.inVehicle);
        Assert.True(T.robotModel!.ActiveSelf);
    }
}
