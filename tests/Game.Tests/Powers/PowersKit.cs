using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Hero;
using Game.Content.Powers;
using Game.GlobalComponent;
using Game.Tests.Npcs;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

namespace Game.Tests.Powers;

/// <summary>
/// The NPC street (flat ground, pool, factions, aiming, NPC templates) with the real hero at the origin facing +Z,
/// the camera rig and input on him, and the powers' HUD and combo system on a bare HUD panel.
/// </summary>
internal sealed class PowersStreet : IDisposable
{
    public const float Frame = 0.02f;

    public readonly NpcStreet Street = new(hero: false);
    public readonly Player Hero;
    public readonly PowersScene.Parts Hud;

    public PowersStreet(Action? beforeHero = null)
    {
        Game.Content.Vehicles.VehicleContent.Register();
        beforeHero?.Invoke();
        Hero = HeroScene.Build(null) ?? throw new InvalidOperationException("no hero");
        Game.Content.Hud.CameraInputContent.Build();
        var canvas = UIFactory.Canvas("Canvas");
        var hud = UIFactory.Create("Game", canvas.Transform);
        Game.Content.Hud.ControlsHud.Build(hud);
        Hud = PowersScene.Build(hud);
        Fx.RunFrames(10);
    }

    public Engine.Testing.HeadlessFixture Fx => Street.Fx;

    public AnimationController Driver => Hero.GetComponent<AnimationController>()!;

    public SuperKick Kick => Hero.GetComponentInChildren<SuperKick>()!;

    public void Seconds(float s) => Fx.RunFrames((int)MathF.Round(s / Frame));

    /// <summary>
    /// One frame with the key down (the desktop mapping presses its button), then up again, and the frames the press
    /// takes to reach the body: the input store refreshes in the frame step, the player's step reads it in the next
    /// physics step and the driver's own hook, which runs before the player's, acts on it one step later.
    /// </summary>
    public void Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        Fx.RunFrames(1);
        SimulatedInput.ReleaseKey(key);
        Fx.RunFrames(3);
    }

    /// <summary>The keys of the desktop mapping.</summary>
    public const Key KickKey = Key.B, SlapKey = Key.N, WebKey = Key.Digit3, BalloonKey = Key.Digit4, BubbleKey = Key.Digit5, LaserKey = Key.Digit1, FlameKey = Key.Digit2;

    /// <summary>A car-sized box on the vehicle layer with a vehicle's status, its long side towards the hero.</summary>
    public static RigidBody Car(Vector3 at)
    {
        var o = new SceneObject("ParkedCar") { Layer = GameLayers.Vehicle };
        o.Transform.SetPositionAndRotation(at + new Vector3(0f, 0.56f, 0f), Rotations.Euler(0f, 90f, 0f));
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.1f, 4.2f);
        var body = o.AddComponent<RigidBody>();
        body.Mass = 1200f;
        var status = o.AddComponent<VehicleStatus>();
        status.Health.Setup(600f, 600f);
        return body;
    }

    /// <summary>A street bin that stands without a body until something pushes it.</summary>
    public static PseudoDynamicObject Prop(Vector3 at) => ExplosionTests.Prop(at);

    public void Dispose() => Street.Dispose();
}
