using System.Numerics;
using Engine;
using Game.Content.City;
using Game.Content.Hero;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Modes;
using Xunit;

namespace Game.Tests.Character;

/// <summary>The hero's step control in the city: the input record, stamina, falls, water, switching bodies, the hooks.</summary>
public sealed class PlayerTests : IDisposable
{
    private readonly HeroFixture hero = new();

    public PlayerTests() => hero.Fx.RunFrames(30);

    public void Dispose() => hero.Dispose();

    private Player Player => hero.Player;

    public static TheoryData<Key, string> Snapshots => new()
    {
        { Key.C, nameof(Player.Inputs.crouch) },
        { Key.LeftShift, nameof(Player.Inputs.sprint) },
        { Key.Space, nameof(Player.Inputs.jump) },
        { Key.Home, nameof(Player.Inputs.reset) },
        { Key.R, nameof(Player.Inputs.shootRope) },
        { Key.F, nameof(Player.Inputs.fly) },
        { Key.Digit1, nameof(Player.Inputs.laser) },
        { Key.Digit2, nameof(Player.Inputs.flame) },
        { Key.Digit3, nameof(Player.Inputs.webthrow) },
        { Key.Digit4, nameof(Player.Inputs.ballonthrow) },
        { Key.Digit5, nameof(Player.Inputs.bubblethrow) },
    };

    [Theory]
    [MemberData(nameof(Snapshots))]
    public void Each_button_of_the_snapshot_sets_its_field_of_the_input_record_and_only_that_one(Key key, string field)
    {
        SimulatedInput.PressKey(key);
        hero.Fx.RunFrames(2);
        var record = Player.inputs;
        foreach (var f in typeof(Player.Inputs).GetFields())
        {
            if (f.FieldType != typeof(bool)) continue;
            Assert.True((bool)f.GetValue(record)! == (f.Name == field), $"{f.Name} with {key} held");
        }
        SimulatedInput.ReleaseKey(key);
        hero.Fx.RunFrames(2);
        Assert.False((bool)typeof(Player.Inputs).GetField(field)!.GetValue(Player.inputs)!);
    }

    [Fact]
    public void The_move_state_and_camera_sub_mode_follow_crouch_and_sprint_and_sprint_runs_forward_whatever_the_stick()
    {
        var config = hero.Rig.GetCurrentCameraMode()!.Config!;
        SimulatedInput.PressKey(Key.C);
        hero.Fx.RunFrames(3);
        Assert.Equal(Player.MoveState.Crouch, Player.state);
        Assert.Equal(AnimationController.AnimState.Crouch, hero.Driver.CurAnimState);
        Assert.Equal("Crouch", config.GetCurrentMode());
        SimulatedInput.ReleaseKey(Key.C);
        SimulatedInput.PressKey(Key.LeftShift);
        hero.Fx.RunFrames(3);
        Assert.Equal(Player.MoveState.Sprint, Player.state);
        Assert.Equal(1f, Player.inputs.moveInput.Y);
        Assert.Equal("Sprint", config.GetCurrentMode());
        SimulatedInput.ReleaseKey(Key.LeftShift);
        hero.Fx.RunFrames(3);
        Assert.Equal(Player.MoveState.Default, Player.state);
        Assert.Equal("Default", config.GetCurrentMode());
    }

    [Fact]
    public void A_sprint_the_stamina_cannot_pay_falls_back_to_the_base_state_and_jumps_cost_their_stamina_once()
    {
        var stamina = Player.stats.stamina;
        stamina.Current = Player.StaminaPerSprint * 0.5f;
        SimulatedInput.PressKey(Key.LeftShift);
        SimulatedInput.PressKey(Key.W);
        hero.Fx.RunFrames(5);
        Assert.False(Player.inputs.sprint);
        Assert.Equal(Player.MoveState.Default, Player.state);
        SimulatedInput.ReleaseKey(Key.LeftShift);
        SimulatedInput.ReleaseKey(Key.W);
        hero.Run(0.5f);

        stamina.Current = 50f;
        SimulatedInput.PressKey(Key.Space);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(Key.Space);
        Assert.Equal(50f - Player.StaminaPerJump, stamina.Current, 2);
        Assert.Equal(Player.StaminaRefillDelayTimeout, Player.StaminaRefillDelay, 1);
    }

    [Theory]
    [InlineData(9.9f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(15f, 25f)]
    [InlineData(18f, 64f)]
    public void A_landing_costs_the_square_of_the_speed_over_ten_times_the_mass_over_75(float speed, float damage)
    {
        Player.Initialization(true);
        Player.RDCollInvul = true;
        Player.OnFallImpact(new Vector3(0f, -speed, 0f));
        Assert.Equal(Player.Health.Max - damage, Player.Health.Current, 2);
        Assert.True(Player.SceneObject.ActiveSelf, "collision-invulnerable: not knocked down");
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(4.5f, false)]
    [InlineData(9f, true)]
    // Higher falls turn into a glide (falling faster than 10 m/s with 5 m of room below), which lands softly.
    [InlineData(9.8f, true)]
    public void Falls_from_above_five_metres_hurt_and_knock_the_hero_down_and_he_gets_up_again(float height, bool hurts)
    {
        var at = Player.Transform.Position;
        hero.Place(at + new Vector3(0f, height, 0f));
        bool knocked = false;
        // The ragdoll gets up once it has settled, which takes a little over 8 s after some landings.
        for (int i = 0; i < 60 * 12; i++)
        {
            hero.Fx.RunFrames(1);
            knocked |= Player.CurrentRagdoll != null;
        }
        Assert.Equal(hurts, Player.Health.Current < Player.Health.Max - 0.5f);
        Assert.Equal(hurts, knocked);
        Assert.True(Player.SceneObject.ActiveSelf, "standing again");
        Assert.Null(Player.CurrentRagdoll);
        Assert.InRange(Player.Transform.Position.Y, at.Y - 0.05f, at.Y + 0.1f);
    }

    [Fact]
    public void In_the_canal_the_hero_swims_at_the_water_line_spends_stamina_and_drowns_when_it_is_gone()
    {
        hero.WithoutDeathSequence();
        var stamina = Player.stats.stamina;
        hero.Place(new Vector3(hero.Spawn.X, CityPlan.WaterLevel + 1f, 250f));
        hero.Run(2f);
        Assert.True(Player.IsSwiming);
        Assert.Equal(CityPlan.WaterLevel + Player.SwimOffset, Player.Transform.Position.Y, 1);
        Assert.Equal(AnimationController.AnimState.Move, hero.Driver.CurAnimState);
        float before = stamina.Current;
        hero.Run(1f);
        Assert.InRange(before - stamina.Current, Player.StaminaPerSwim * 0.9f, Player.StaminaPerSwim * 1.1f);
        Assert.Equal(Player.Health.Max, Player.Health.Current);

        // Held under with nothing left to swim with: ten a second until he is dead.
        stamina.Current = 0f;
        hero.Run(1f);
        Assert.True(Player.IsDrowning);
        Assert.InRange(Player.Health.Max - Player.Health.Current, Player.DamagePerDrow * 0.9f, Player.DamagePerDrow * 1.1f);
        Assert.Equal(DamageType.Water, Player.LastDamageType);
        hero.Run(Player.Health.Max / Player.DamagePerDrow);
        Assert.True(Player.Dead);
        Assert.NotNull(Player.CurrentRagdoll);
        Assert.False(Player.SceneObject.ActiveSelf);
        Assert.Equal(Tessaro.Character.Modes.Type.Dead, hero.Rig.GetCurrentCameraMode()!.Type);
    }

    [Fact]
    public void The_reset_input_brings_a_dead_hero_back_on_his_feet_in_debug_builds()
    {
#if DEBUG
        Assert.True(Player.FreeResetAllowed);
#else
        Assert.False(Player.FreeResetAllowed);
#endif
        hero.WithoutDeathSequence();
        Player.Die();
        hero.Fx.RunFrames(5);
        Assert.True(Player.Dead);
        SimulatedInput.PressKey(Key.Home);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(Key.Home);
        hero.Run(0.5f);
        Assert.False(Player.Dead);
        Assert.Equal(Player.Health.Max, Player.Health.Current);
        Assert.True(Player.SceneObject.ActiveSelf);
        Assert.Null(Player.CurrentRagdoll);
        Assert.Equal(Tessaro.Character.Modes.Type.ThirdPerson, hero.Rig.GetCurrentCameraMode()!.Type);
    }

    [Fact]
    public void Switching_to_another_body_and_back_keeps_the_default_body_and_its_ragdoll_and_adds_no_second_jump_handler()
    {
        Templates.RegisterVariant("HeroOther", HeroContent.TemplateName, "{}");
        var manager = PlayerManager.Instance!;
        var original = manager.DefaultPlayerInstance!;
        var ragdoll = manager.PlayerRagdoll!;
        manager.SwitchPlayer(Templates.Get("HeroOther")!);
        hero.Fx.RunFrames(2);
        var first = manager.CurrentPlayerInstance!;
        Assert.NotSame(original, first);
        Assert.False(original.ActiveSelf);
        Assert.Same(first.GetComponent<Player>(), manager.Player);
        manager.SwitchPlayer(Templates.Get("HeroOther")!);
        hero.Fx.RunFrames(2);
        Assert.True(first.IsDestroyed, "the first switched-in body is gone");
        Assert.False(original.IsDestroyed);
        Assert.False(ragdoll.IsDestroyed);
        manager.ResetPlayer();
        hero.Fx.RunFrames(2);
        Assert.Same(original, manager.CurrentPlayerInstance);
        Assert.True(original.ActiveSelf);
        Assert.Same(ragdoll, manager.PlayerRagdoll);
        Assert.Same(original.GetComponent<Player>(), manager.Player);

        // Set up three times over by now: a jump still costs one jump of stamina.
        original.GetComponent<PlayerInitializer>()!.Initialaize();
        hero.Run(0.5f);
        var stamina = Player.stats.stamina;
        float before = stamina.Current;
        SimulatedInput.PressKey(Key.Space);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(Key.Space);
        Assert.Equal(before - Player.StaminaPerJump, stamina.Current, 2);
    }

    [Fact]
    public void The_rig_root_keeps_the_bodys_turn_through_the_step_and_the_animator_leaves_it_there()
    {
        hero.Place(Player.Transform.Position, 90f);
        var probe = Player.SceneObject.AddComponent<MetarigProbe>();
        hero.Fx.RunFrames(10);
        Assert.True(probe.Seen > 3);
        Assert.Equal(probe.Seen, probe.Aligned);
        var metarig = Player.GetMetarig()!;
        Assert.Equal(Quaternion.Identity, metarig.LocalRotation);
        Assert.True(Vector3.Dot(metarig.Forward, Player.Transform.Forward) > 0.999f, "the model faces the body's way");
    }

    // The shot is a callback of the animator ahead of its pose, so it reads the gun where the step left the rig.
    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(-120f)]
    public void The_heros_rounds_land_under_the_crosshair_whichever_way_he_faces(float yaw)
    {
        var at = Player.Transform.Position;
        hero.Place(at, yaw);
        var forward = Vector3.Transform(Vectors.Forward, Rotations.Euler(0f, yaw, 0f));
        hero.AimCamera(forward);
        var wall = Game.Tests.Hits.HitsKit.Box("Wall", at + forward * 9f + Vectors.Up * 2f, new Vector3(7f, 6f, 7f));
        var weapons = PlayerManager.Instance!.DefaultWeaponController!;
        Assert.True(Tessaro.Weapons.WeaponDebugList.Give(weapons, "Glock"));
        var gun = (Tessaro.Weapons.RangedWeapon)weapons.currentWeapon!;
        // The play scene's HUD brings the crosshair; here the screen's middle is its home.
        var crosshair = new SceneObject("TargetManager").AddComponent<TargetManager>();
        crosshair.Camera = hero.Rig.RenderCamera;
        hero.Fx.RunFrames(20);
        var aim = hero.Rig.RenderCamera!.ScreenPointToRay(crosshair.CurrCrosshairPosition);
        Assert.True(Physics.Raycast(aim, out var under, 50f, crosshair.ShootingLayerMask, QueryTriggerInteraction.Ignore));
        Assert.Same(wall.SceneObject, under.SceneObject);

        int rounds = gun.AmmoInCartridgeCount;
        SimulatedInput.PressKey(Key.LeftControl);
        for (int i = 0; i < 120 && gun.AmmoInCartridgeCount == rounds; i++) hero.Fx.Step();
        SimulatedInput.ReleaseKey(Key.LeftControl);
        Assert.True(gun.AmmoInCartridgeCount < rounds, "Fire shot no round");
        Assert.True(Vector3.Distance(gun.LastHitPosition, under.Point) < 0.5f,
            $"facing {yaw}: the round hit {gun.LastHitPosition}, the crosshair is on {under.Point}");
    }

    [Fact]
    public void Upgrades_level_ups_and_the_quit_reach_the_hero_through_the_foundations_hooks()
    {
        Assert.NotNull(UpgradeManager.PlayerStatsRefresh);
        Assert.NotNull(OnLevelUpEffectEnabler.PlayerInVehicle);
        Assert.NotNull(PlayerInfoManager.BeforeQuitSave);
        Assert.False(OnLevelUpEffectEnabler.PlayerInVehicle!());
        Player.InVehicle = true;
        Assert.True(OnLevelUpEffectEnabler.PlayerInVehicle!());
        Player.InVehicle = false;

        StatsManager.SaveStat(StatsList.Health, 2);
        StatsManager.SaveStat(StatsList.BulletsDefence, 4);
        UpgradeManager.PlayerStatsRefresh!(true);
        Assert.Equal(HeroStats.Default(StatsList.Health)[2], Player.Health.Max, 3);
        Assert.Equal(Player.Health.Max, Player.Health.Current, 3);
        Assert.Equal(HeroStats.Default(StatsList.BulletsDefence)[4], Player.Defence.GetValue(DamageType.Bullet), 3);
        PlayerInfoManager.BeforeQuitSave!();
    }

    [Fact]
    public void The_look_never_points_behind_the_body()
    {
        hero.AimCamera(Vectors.Back);
        Player.Transform.Rotation = Quaternion.Identity;
        hero.Fx.RunFrames(1);
        var look = Player.LookVector;
        Assert.True(Vector3.Dot(look, Player.Transform.Forward) >= -1e-4f, $"look {look}");
        hero.AimCamera(Vectors.Right);
        hero.Fx.RunFrames(1);
        Assert.True(Vector3.Dot(Player.LookVector, Vectors.Right) > 0.99f);
    }
}

/// <summary>Reads the rig's root in the physics step, after the player's step and before the animator.</summary>
[ExecutionOrder(1000)]
public sealed class MetarigProbe : Component
{
    public int Seen, Aligned;

    protected override void OnPhysicsStep()
    {
        var player = GetComponent<Player>()!;
        var rig = player.GetMetarig()!;
        Seen++;
        if (Vector3.Dot(rig.Forward, player.Transform.Forward) > 0.999f && float.IsFinite(rig.Rotation.W)) Aligned++;
    }
}
