/*
 * Checks four small components, each in a scene with just the objects it needs. Box and Flyer
 * build the obstacles and the player's body for the sweep and building tests; the shooting and
 * loose-part tests make their own objects. Some steps run through frames, while others call the
 * component directly by message or method, so that its answer can be read at once.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;
using Xunit;

namespace Game.Tests.Character;

/// <summary>The small body aids: the tunnelling sweep, the way out of a building, the shooting state and the loose part.</summary>
public sealed class SetupAidsTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    public void Dispose() => fx.Dispose();

    private static SceneObject Box(string name, Vector3 centre, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = centre;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// A body without gravity, so it stays at the height it is given. The capsule's centre is half
    /// its height up, which puts the feet at the object's position.
    /// </summary>
    private static (RigidBody Body, AnimationController Driver) Flyer(Vector3 at)
    {
        var o = new SceneObject("Flyer") { Tag = "Player" };
        o.Transform.Position = at;
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var driver = o.AddComponent<AnimationController>();
        o.AddComponent<DontGoThroughThings>();
        return (body, driver);
    }

    [Fact]
    public void An_airborne_body_fast_enough_to_skip_a_thin_wall_stops_in_front_of_it_at_five_metres_a_second()
    {
        // The wall is 5 cm thick. At 400 m/s the body covers 8 m in a 0.02 s frame, so it could
        // pass from one side to the other between two steps.
        Box("Wall", new Vector3(0f, 1f, 5f), new Vector3(10f, 10f, 0.05f));
        var (body, driver) = Flyer(Vector3.Zero);
        driver.AnimOnGround = false;
        fx.RunFrames(2);
        body.Velocity = new Vector3(0f, 0f, 400f);
        fx.RunFrames(3);
        var aids = body.GetComponent<DontGoThroughThings>()!;
        Assert.True(body.Transform.Position.Z < 5f, $"z {body.Transform.Position.Z}");
        // The 0.01 above five metres a second leaves room for rounding.
        Assert.True(body.Velocity.Length() <= 5.01f, $"speed {body.Velocity.Length()}");
        Assert.True(aids.partialExtent > 0.2f);
    }

    [Fact]
    public void A_grounded_body_is_never_swept()
    {
        Box("Wall", new Vector3(0f, 1f, 5f), new Vector3(10f, 10f, 0.05f));
        var (body, driver) = Flyer(Vector3.Zero);
        driver.AnimOnGround = true;
        fx.RunFrames(2);
        var aids = body.GetComponent<DontGoThroughThings>()!;
        // A made-up last position on the far side of the wall: the line from there to the body
        // crosses it, so a sweep would find a hit near z 5 and move him there.
        aids.SetPrevPostion(new Vector3(0f, 1f, 10f));
        fx.RunFrames(1);
        Assert.True(body.Transform.Position.Z < 1f, "not pulled to the sweep's hit");
    }

    [Fact]
    public void Inside_a_building_the_player_is_put_on_open_ground_nearby_or_left_in_place_when_there_is_none()
    {
        // The volume reaches 2 m from the origin along X and Z, which is the bound the last check
        // uses. The player starts 30 m off, so he does not enter it by himself.
        var volume = Box("BuildingInside", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true).AddComponent<DontGoTrowBuilding>();
        var (body, _) = Flyer(new Vector3(30f, 0f, 0f));
        body.IsKinematic = true;
        fx.RunFrames(2);
        // No ground of layer 8 anywhere: the tries run out and he stays.
        body.Transform.Position = Vector3.Zero;
        Physics.SyncTransforms();
        // Sent by hand so the search runs within the call and the position can be compared without
        // a frame between.
        volume.SceneObject.SendMessage<Collider>("OnTriggerEnter", body.GetComponent<Collider>()!);
        Assert.Equal(Vector3.Zero, body.Transform.Position);

        Box("Street", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), layer: DontGoTrowBuilding.OpenGroundLayer);
        fx.RunFrames(1);
        volume.SceneObject.SendMessage<Collider>("OnTriggerEnter", body.GetComponent<Collider>()!);
        var p = body.Transform.Position;
        // The street's top is at 0, so he is put one metre above the ground.
        Assert.Equal(1f, p.Y, 3);
        // Beyond 2 m on either axis is enough to be outside.
        Assert.True(MathF.Abs(p.X) > 2f || MathF.Abs(p.Z) > 2f, $"still inside at {p}");
    }

    /// <summary>
    /// The expected speed is one over the delay: 0.5 s gives 2 and 0.25 s gives 4. Zero would give
    /// infinity, so the parameter must keep the 1 it starts with.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(0.25f, 4f)]
    [InlineData(0f, 1f)]
    public void The_shooting_state_plays_at_the_weapons_rate_and_a_zero_delay_leaves_its_speed_alone(float delay, float speed)
    {
        var o = new SceneObject("Shooter");
        var controller = new AnimatorController("Shoot");
        controller.AddFloat("ShootSpeed", 1f);
        controller.AddLayer("Base Layer").StateMachine.AddState("Shoot", new AnimationClip("Bang", 1f, WrapMode.Loop));
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        var weapons = o.AddComponent<WeaponController>();
        var gun = new SceneObject("Gun", o.Transform).AddComponent<RangedWeapon>();
        weapons.currentWeapon = gun;
        gun.AttackDelay = delay;
        fx.RunFrames(1);
        var shooting = new ShootingAssistant();
        // Called directly with an empty state info, so the test needs no transition into the
        // state.
        shooting.OnStateEnter(animator, default, 0);
        Assert.Equal(speed, animator.GetFloat("ShootSpeed"), 3);
        Assert.True(float.IsFinite(animator.GetFloat("ShootSpeed")));
        Assert.False(shooting.shooted);
    }

    [Fact]
    public void A_loose_part_dragged_far_from_its_parent_jumps_back_to_its_distance_along_the_same_line()
    {
        var parent = new SceneObject("Parent");
        var part = new SceneObject("Part", parent.Transform);
        part.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var body = part.AddComponent<RigidBody>();
        body.UseGravity = false;
        part.AddComponent<SphereCollider>().Radius = 0.1f;
        part.AddComponent<RigidBodySlowDown>();
        // These frames pass before the drag, while the part is still at its 1 m distance; that is
        // the distance it must return to from 1.6 m.
        fx.RunFrames(2);
        body.Position = parent.Transform.Position + new Vector3(0f, 0f, 1.6f);
        fx.RunFrames(1);
        Assert.Equal(1f, Vector3.Distance(part.Transform.Position, parent.Transform.Position), 2);
        // The distance alone would also accept a part thrown to the other side, at z -1.
        Assert.True(part.Transform.Position.Z > 0f, "along the same line");
    }
}
