using System.Numerics;
using Engine;
using Game.Tests.Character;
using Xunit;

namespace Game.Tests.CameraRig;

/// <summary>
/// The play camera with the hero under the keys and the mouse, in the city: the view stays where the player turned
/// it whatever the hero does (walks back towards it, strafes, pushes along a wall, throws a power), a drag turns it
/// as far at any frame rate, and nothing keeps it turning once the keys are let go.
/// </summary>
public sealed class CameraHeroTests
{
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * GameMath.Rad2Deg;

    // Runs frames one at a time: how far the view's yaw went in all and the largest turn between two frames.
    private static (float Total, float LargestStep) Watch(HeroFixture hero, float seconds)
    {
        var cam = hero.Rig.RenderCamera!.Transform;
        float start = Yaw(cam), last = start, largest = 0f;
        int frames = (int)MathF.Ceiling(seconds / hero.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            hero.Fx.Step();
            float now = Yaw(cam);
            largest = MathF.Max(largest, MathF.Abs(GameMath.DeltaAngle(last, now)));
            last = now;
        }
        return (GameMath.DeltaAngle(start, last), largest);
    }

    public static TheoryData<string, Key[], float> Moves => new()
    {
        // Towards the camera: the hero turns round, the view must not swing round after him.
        { "walking back", new[] { Key.S }, 2f },
        // A diagonal: the view may follow the walk a little (the follow of a sideways walk), never run in circles.
        { "walking on a diagonal", new[] { Key.W, Key.D }, 25f },
        // Pushing sideways into a wall at his right, then along it.
        { "strafing into a wall", new[] { Key.D }, 30f },
        { "walking along a wall", new[] { Key.W }, 2f },
        { "the laser", new[] { Key.Digit1 }, 2f },
        { "the balloon", new[] { Key.Digit4 }, 2f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_view_stays_where_the_player_turned_it_and_stops_when_the_keys_are_let_go(string what, Key[] keys, float mostDegrees)
    {
        using var hero = new HeroFixture();
        hero.Run(1.5f);
        if (what.Contains("wall"))
        {
            // A solid wall a step to the hero's right, along his walk.
            var at = hero.Player.Transform.Position + hero.Player.Transform.Right * 1.1f + Vectors.Up * 2f + hero.Player.Transform.Forward * 4f;
            var wall = new SceneObject("Wall");
            wall.Transform.SetPositionAndRotation(at, hero.Player.Transform.Rotation);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 4f, 12f);
            wall.AddComponent<RigidBody>().IsKinematic = true;
            hero.Run(0.2f);
        }
        foreach (var k in keys) SimulatedInput.PressKey(k);
        var held = Watch(hero, 3f);
        foreach (var k in keys) SimulatedInput.ReleaseKey(k);
        Assert.True(MathF.Abs(held.Total) <= mostDegrees, $"{what}: the view turned {held.Total:0.0} degrees");
        Assert.True(held.LargestStep < 3f, $"{what}: the view jumped {held.LargestStep:0.0} degrees in one frame");
        hero.Run(0.5f);
        var after = Watch(hero, 3f);
        Assert.True(MathF.Abs(after.Total) < 0.5f, $"after {what} the view went on turning {after.Total:0.0} degrees");
    }

    [Fact]
    public void Walking_back_turns_the_hero_to_face_the_camera_and_the_camera_stays()
    {
        using var hero = new HeroFixture();
        hero.Run(1.5f);
        var cam = hero.Rig.RenderCamera!.Transform;
        float yaw = Yaw(cam);
        SimulatedInput.PressKey(Key.S);
        hero.Run(2f);
        SimulatedInput.ReleaseKey(Key.S);
        Assert.True(Vector3.Dot(hero.Player.Transform.Forward.Flat().Normalized(), cam.Forward.Flat().Normalized()) < -0.9f, "he walks towards the camera");
        Assert.True(MathF.Abs(GameMath.DeltaAngle(yaw, Yaw(cam))) < 2f);
    }

    // The same 600 pixel drag at 20 and at 144 frames a second turns the view as far, and it stays turned.
    [Theory]
    [InlineData(20f)]
    [InlineData(144f)]
    public void A_mouse_drag_turns_the_view_by_the_same_angle_at_any_frame_rate_and_it_stays(float fps)
    {
        using var hero = new HeroFixture(1f / fps);
        hero.Run(1.5f);
        var cam = hero.Rig.RenderCamera!.Transform;
        float before = Yaw(cam);
        SimulatedInput.MoveMouse(new Vector2(300f, 300f));
        hero.Fx.Step();
        SimulatedInput.PressMouse(MouseButton.Right);
        hero.Fx.Step();
        int n = (int)(0.6f * fps);
        for (int i = 1; i <= n; i++)
        {
            SimulatedInput.MoveMouse(new Vector2(300f + 600f * i / n, 300f));
            hero.Fx.Step();
        }
        SimulatedInput.ReleaseMouse(MouseButton.Right);
        hero.Fx.Step();
        float turned = GameMath.DeltaAngle(before, Yaw(cam));
        // 600 / 1280 of the look's 8 radians a screen: 215 degrees, that is -145 the short way.
        Assert.InRange(turned, -147f, -143f);
        hero.Run(2.5f);
        Assert.InRange(GameMath.DeltaAngle(before, Yaw(cam)), -147f, -143f);
    }

    [Fact]
    public void Flight_climbs_where_the_player_pitched_the_view_and_the_view_keeps_its_pitch()
    {
        using var hero = new HeroFixture();
        hero.Run(1.5f);
        SimulatedInput.TapKey(Key.F);
        hero.Run(1f);
        Assert.True(hero.Driver.IsSuperFlying);
        // Look up: the mouse dragged up with the look button held.
        SimulatedInput.MoveMouse(new Vector2(300f, 300f));
        hero.Fx.Step();
        SimulatedInput.PressMouse(MouseButton.Right);
        hero.Fx.Step();
        for (int i = 1; i <= 20; i++)
        {
            SimulatedInput.MoveMouse(new Vector2(300f, 300f + 8f * i));
            hero.Fx.Step();
        }
        SimulatedInput.ReleaseMouse(MouseButton.Right);
        hero.Fx.Step();
        var cam = hero.Rig.RenderCamera!.Transform;
        float up = cam.Forward.Y;
        Assert.True(up > 0.3f, $"looking up: {cam.Forward}");
        float y0 = hero.Player.Transform.Position.Y;
        SimulatedInput.PressKey(Key.W);
        hero.Run(3f);
        SimulatedInput.ReleaseKey(Key.W);
        // 10 m/s along a view some 25 degrees up, for three seconds.
        Assert.True(hero.Player.Transform.Position.Y > y0 + 9f, $"climbed from {y0} to {hero.Player.Transform.Position.Y}");
        Assert.Equal(up, cam.Forward.Y, 2);
    }

    // Up the plaza into its planter, a step left and on again: the bump gave the body a spin, which went on (with the
    // view that returned behind him) for as long as one watched.
    [Fact]
    public void Neither_the_hero_nor_the_view_turns_once_the_keys_are_let_go_after_a_walk_that_bumped_into_the_planter()
    {
        using var hero = new HeroFixture();
        hero.Run(1.5f);
        foreach (var (key, seconds) in new[] { (Key.W, 5f), (Key.A, 1.2f), (Key.W, 1.2f) })
        {
            SimulatedInput.PressKey(key);
            hero.Run(seconds);
            SimulatedInput.ReleaseKey(key);
        }
        hero.Run(0.5f);
        float heroYaw = Yaw(hero.Player.Transform);
        var view = Watch(hero, 4f);
        Assert.True(MathF.Abs(GameMath.DeltaAngle(heroYaw, Yaw(hero.Player.Transform))) < 1f,
            $"the hero turned from {heroYaw:0} to {Yaw(hero.Player.Transform):0} with no key held (spin {hero.Body.AngularVelocity})");
        Assert.True(MathF.Abs(view.Total) < 0.5f, $"the view turned {view.Total:0.0} degrees");
    }
}
