/*
 * Checks a Human component on bare scene objects, without a city or a player. Each test gets a new
 * headless fixture, since xUnit creates the class anew for every test, and builds just the objects
 * it needs. The tests cover how invulnerability switches add up, what UpdateAttackState reports
 * for a gun and a blade, and how CopyTransformRecurse carries a pose from one hierarchy to
 * another.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;
using Xunit;

namespace Game.Tests.Character;

/// <summary>The human body on its own: counted invulnerability, the attack record, the pose copy onto a ragdoll.</summary>
public sealed class HumanBodyTests : IDisposable
{
    /// <summary>
    /// Created with the instance, so the engine is set up before a test makes its first
    /// SceneObject; one step is 0.02 s.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Invulnerability_is_counted_so_every_switch_on_needs_its_own_switch_off()
    {
        var human = new SceneObject("Human").AddComponent<Human>();
        // The count goes 1, 2, then 1 after the first switch off, so the property still reads
        // true; the next one brings it to 0.
        human.RDCollInvul = true;
        human.RDCollInvul = true;
        human.RDCollInvul = false;
        Assert.True(human.RDCollInvul);
        human.RDCollInvul = false;
        // One switch off too many: the count must stay at 0 and not go to -1, or the next switch
        // on would have no effect.
        human.RDCollInvul = false;
        Assert.False(human.RDCollInvul);
        Assert.Equal(0, human.rdCollInvulCount);
        human.RDFullInvul = true;
        Assert.True(human.RDFullInvul && human.RDExpInvul && human.RDCollInvul);
        // The full switch raised the others with it; taking one of them away is enough for
        // RDFullInvul to read false.
        human.RDExpInvul = false;
        Assert.False(human.RDFullInvul);
    }

    [Fact]
    public void The_attack_record_names_the_gun_even_without_an_attack_and_fills_in_when_asked()
    {
        var o = new SceneObject("Human");
        var human = o.AddComponent<Human>();
        var weapons = o.AddComponent<WeaponController>();
        var gun = new SceneObject("Gun", o.Transform).AddComponent<RangedWeapon>();
        gun.RangedWeaponType = RangedWeaponType.Shotgun;
        gun.AttackDelay = 0.5f;
        gun.ammoInCartridgeCount = 2;
        weapons.currentWeapon = gun;
        fx.Step();
        human.InitializationWithoutHPAndAnimator();

        var idle = human.UpdateAttackState(false);
        Assert.Equal(RangedWeaponType.Shotgun, idle.RangedWeaponType);
        Assert.Equal(RangedAttackState.None, idle.RangedAttackState);
        Assert.False(idle.Aim || idle.CanAttack);

        var shot = human.UpdateAttackState(true);
        // The same record object is refilled on every call here, so the checks on `idle` must come
        // before this second call, which overwrites its values.
        Assert.Same(idle, shot);
        Assert.True(shot.Aim);
        Assert.Equal(RangedAttackState.Shoot, shot.RangedAttackState);
        Assert.True(shot.CanAttack);
        Assert.Equal(WeaponArchetype.Ranged, human.GetWeaponType());

        var blade = new SceneObject("Knife", o.Transform).AddComponent<MeleeWeapon>();
        blade.MeleeType = MeleeWeapon.MeleeWeaponType.Knife;
        weapons.currentWeapon = blade;
        fx.Step();
        // Set after the step, so no game time has passed since the blow: the record still names
        // the knife and the aim, but CanAttack is false.
        blade.lastAttackTime = Time.GameTime;
        var cooling = human.UpdateAttackState(true);
        Assert.Equal(MeleeAttackState.Idle, cooling.MeleeAttackState);
        Assert.Equal(MeleeWeapon.MeleeWeaponType.Knife, cooling.MeleeWeaponType);
        Assert.True(cooling.Aim);
        Assert.False(cooling.CanAttack);
    }

    [Fact]
    public void The_ragdoll_takes_the_pose_of_each_namesake_and_keeps_its_own_where_there_is_none()
    {
        var human = new SceneObject("Human").AddComponent<Human>();
        human.LayerNumber = 13;
        var source = new SceneObject("Model").Transform;
        var sourceHips = new SceneObject("Hips", source).Transform;
        sourceHips.LocalPosition = new Vector3(0f, 1f, 0.2f);
        sourceHips.LocalRotation = Rotations.Euler(30f, 0f, 0f);
        // Moves the root after the hips were placed, so the hips stand at (5, 1, 0.2) in the world
        // and the copy has to carry both levels.
        source.Position = new Vector3(5f, 0f, 0f);

        var ragdoll = new SceneObject("Ragdoll").Transform;
        var hips = new SceneObject("Hips", ragdoll).Transform;
        var body = hips.SceneObject.AddComponent<RigidBody>();
        // Starts kinematic so that the check below proves the copy released the body.
        body.IsKinematic = true;
        var extra = new SceneObject("Cape", ragdoll).Transform;
        extra.LocalPosition = new Vector3(0f, 2f, 0f);
        // The two roots are paired although their names differ; below them Hips finds its
        // namesake, while Cape has none and keeps its local position.
        human.CopyTransformRecurse(source, ragdoll);

        Assert.Equal(source.Position, ragdoll.Position);
        Assert.Equal(sourceHips.Position.X, hips.Position.X, 4);
        Assert.Equal(sourceHips.Position.Z, hips.Position.Z, 4);
        Assert.True(Rotations.Angle(sourceHips.Rotation, hips.Rotation) < 0.01f);
        Assert.False(body.IsKinematic);
        Assert.Equal(13, hips.SceneObject.Layer);
        Assert.Equal(new Vector3(0f, 2f, 0f), extra.LocalPosition);
    }
}
