/*
 * Plays the skateboard prop with simulated keys and stepped frames: the offer in reach, the
 * refusal while offline, and a whole ride from mounting to dropping the board. The constructor
 * builds the HUD and props on top of the hero's scene and takes over the connection flag. Tests
 * then stand the hero by the board, tap Enter and let time run before reading the props
 * controller, the buttons and the board. Waiting matters, because the offer and the mounting are
 * checked only after some simulated time.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Riders;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Xunit;

namespace Game.Tests.Character;

/// <summary>The ride props on the square: offered only while the hero is in reach, ridden, and dropped behind him.</summary>
public sealed class RidePropsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the hero's scene is set up by the
    /// time the constructor looks for PlayerSpawn in it.
    /// </summary>
    private readonly HeroFixture hero = new();
    private readonly PlayerInteractionsManager manager;
    private readonly CheckInternetConnection connection;

    public RidePropsTests()
    {
        var hud = new SceneObject("HUD");
        manager = RidersScene.Build(hud.Transform, SceneQuery.Find(Game.Content.City.CityGame.PlacesName + "/PlayerSpawn")!.Transform);
        connection = new SceneObject("Connection").AddComponent<CheckInternetConnection>();
        hero.Fx.RunFrames(30);
        // The probe is not asked in tests: the flag is the test's.
        connection.CancelInvoke();
    }

    public void Dispose() => hero.Dispose();

    private CharacterPropsController Props => CharacterPropsController.instance!;

    private SceneObject? board;

    // Found once: while ridden the world prop hangs under the hero.
    private SceneObject Board => board ??= SceneQuery.Find(RidePropsContent.WorldPropsName + "/" + RidePropsContent.SkateBoardName)!;

    private bool Offered => manager.GetInPropsButton!.ActiveSelf;

    private string Animation => hero.Player.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name;

    /// <summary>
    /// Holds the key for three frames so that the step code can see it. No frame runs after the
    /// release, so callers run on before checking the outcome.
    /// </summary>
    private void Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(key);
    }

    /// <summary>
    /// Half a metre short of the board along z is within reach; the 0.4 s gives the offer time to
    /// appear.
    /// </summary>
    private void StandAtBoard()
    {
        var at = Board.Transform.Position;
        hero.Place(at + new Vector3(0f, 0f, -0.5f));
        hero.Run(0.4f);
    }

    [Fact]
    public void The_prop_is_offered_only_in_reach_and_another_object_leaving_keeps_the_offer()
    {
        // This local is the board's starting position and hides the field of the same name; the
        // hero is placed relative to it at 6 m, in reach, and at 8 m.
        var board = Board.Transform.Position;
        hero.Place(board + new Vector3(0f, 0f, -6f));
        hero.Run(0.4f);
        Assert.False(Offered);

        StandAtBoard();
        Assert.True(Offered, "the board in reach is offered");
        Assert.Same(Board, Props.dummyProp);

        // A crate slides through the hero's reach and away again: the offer stays.
        var crate = new SceneObject("Crate") { Layer = GameLayers.SmallDynamic };
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        var body = crate.AddComponent<RigidBody>();
        // Kinematic, the crate stays where it is put instead of falling or being pushed, so its
        // entering and leaving are decided by the two positions set below.
        body.IsKinematic = true;
        var p = hero.Player.Transform.Position;
        body.Position = p + new Vector3(1f, 1f, 0f);
        hero.Run(0.2f);
        body.Position = p + new Vector3(30f, 1f, 0f);
        hero.Run(0.2f);
        Assert.True(Offered, "another object leaving does not withdraw the offer");

        hero.Place(board + new Vector3(0f, 0f, -8f));
        hero.Run(0.4f);
        Assert.False(Offered, "walking away withdraws it");
        Assert.Null(Props.dummyProp);
    }

    [Fact]
    public void Offline_the_prop_button_only_tells_so()
    {
        connection.IsInternetConnected = false;
        StandAtBoard();
        Tap(Key.Enter);
        // Longer than the roughly 2.3 s after which the riding test finds the hero mounted, so a
        // ride wrongly begun would show up here.
        hero.Run(2.5f);
        Assert.False(Props.isSkating);
        Assert.True(Board.ActiveSelf);
    }

    [Fact]
    public void The_hero_rides_the_board_and_gets_off_with_it_dropped_behind_him()
    {
        connection.IsInternetConnected = true;
        StandAtBoard();
        Tap(Key.Enter);
        // Checked on both sides of the mounting time: not yet riding after about 0.5 s, riding
        // after about 2.3 s.
        hero.Run(0.5f);
        Assert.False(Props.isSkating, "mounting takes a moment");
        hero.Run(1.8f);
        Assert.True(Props.isSkating);
        Assert.True(hero.Player.isPropsOn);
        Assert.False(Board.ActiveSelf, "the world prop is taken");
        // The ride model under the hero shares its name with the world prop but is another object:
        // here it is active while Board is not.
        var ride = hero.Player.Transform.Find(RidePropsContent.SkateBoardName)!.SceneObject;
        Assert.True(ride.ActiveSelf, "the ride model is shown");
        Assert.Equal(RiderAnimation.SkateState, Animation);
        Assert.True(manager.GetInPropsButton!.ActiveSelf == false && Props.GetOffBtn!.ActiveSelf);

        // Rolling without sprint: the board's 5 m/s along the body's forward plus the stick's forward at that speed.
        var start = hero.Player.Transform.Position;
        SimulatedInput.PressKey(Key.W);
        hero.Run(1f);
        SimulatedInput.ReleaseKey(Key.W);
        // Two speeds of 5 m/s add up to about 10 m in the second; the range leaves room below that
        // for getting up to speed.
        float rolled = (hero.Player.Transform.Position - start).Flat().Length();
        Assert.InRange(rolled, 6f, 11f);

        // The same key that mounted the board now gets him off it.
        Tap(Key.Enter);
        hero.Run(0.5f);
        Assert.False(Props.isSkating);
        Assert.False(hero.Player.isPropsOn);
        Assert.False(ride.ActiveSelf);
        Assert.True(Board.ActiveSelf, "the board is back in the world");
        // A board at the scene root has no parent, and the null-conditional chain then gives null,
        // which passes as well.
        Assert.Null(Board.Transform.Parent?.SceneObject.GetComponent<Player>());
        // Measured in the hero's own space, so negative z is behind his back whichever way he
        // faces after the ride: between 0.5 and 1.5 m.
        var behind = hero.Player.Transform.InverseTransformPoint(Board.Transform.Position);
        Assert.InRange(behind.Z, -1.5f, -0.5f);
        Assert.NotEqual(RiderAnimation.SkateState, Animation);
    }
}
