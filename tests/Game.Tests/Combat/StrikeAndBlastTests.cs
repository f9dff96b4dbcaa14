/*
 * Plays out attacks on dummies in a WeaponKit, which supplies the shooter, camera, weapons, walls
 * and frame stepping, and reads the outcome from health, hit events and pool counts. Melee tests
 * put dummies inside a weapon's strike volume and start a swing through the controller. Projectile
 * tests fire a launcher and then either let time run or call onHit themselves. Area and beam tests
 * repeat one scene at two frame rates and compare the damage. Transforms set by hand are synced to
 * physics before a query that must see them at once.
 */
using System.Numerics;
using Engine;
using Game.Content.Weapons;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Effects;
using Tessaro.Weapons;
using Xunit;

namespace Game.Tests.Combat;

/// <summary>Melee swings, projectiles and their explosions, effect areas and the powers that hurt over time.</summary>
public sealed class StrikeAndBlastTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the frame rate tests dispose this kit, run kits of their own and then
    /// put a new one here. Dispose releases whichever kit is held at the end, so those tests must
    /// leave a live one behind.
    /// </summary>
    private WeaponKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Wields the weapon in slot 0 for fists and slot 1 for the rest, then runs one frame before a
    /// test reads the strike volume's position.
    /// </summary>
    private MeleeWeapon Melee(string kind)
    {
        var w = kit.Wield<MeleeWeapon>(kind, kind == "Fists" ? 0 : 1);
        kit.Fx.Step();
        return w;
    }

    /// <summary>A dummy placed so the weapon's strike volume overlaps it.</summary>
    private HitEntity DummyAtStrike(MeleeWeapon w, float side = 0f, Faction faction = Faction.Gang)
    {
        // The dummy is placed from the trigger's current position, so call this after Melee and
        // before the swing. Its origin goes 1.2 below the volume, which puts its body at strike
        // height. The side offset moves it along X, so two dummies can share one volume.
        var strike = w.MeleeAnimations[0].DamageTrigger!.Transform.Position;
        return kit.Dummy(new Vector3(strike.X + side, strike.Y - 1.2f, strike.Z + 0.35f), faction: faction);
    }

    [Theory]
    [InlineData("Fists")]
    [InlineData("Bat")]
    [InlineData("Knife")]
    [InlineData("Axe")]
    [InlineData("PlasmaBlades")]
    public void A_swing_hits_each_victim_in_its_volume_once(string kind)
    {
        var w = Melee(kind);
        var a = DummyAtStrike(w, -0.05f);
        var b = DummyAtStrike(w, 0.05f);
        int hitsA = 0, hitsB = 0;
        a.OnHitEvent += _ => hitsA++;
        b.OnHitEvent += _ => hitsB++;
        kit.Controller.MeleeWeaponAttack((int)w.MeleeAnimations[0].AnimationState);
        float length = w.MeleeAnimations[0].AnimationLength;
        // The strike must not land in the first fifth of the swing: for a swing of 1 s the check
        // comes at 0.15 s. The next run adds a whole length, which carries the time past the end
        // of the swing.
        kit.Run(length / 5f - 0.05f);
        Assert.Equal(0, hitsA);
        kit.Run(length);
        Assert.Equal(1, hitsA);
        Assert.Equal(1, hitsB);
        // The health lost equals one weapon damage, which also rules out a second hit that raised
        // no event.
        Assert.Equal(w.Damage, a.Health.Max - a.Health.Current, 3);
        Assert.Equal(w.WeaponDamageType, a.LastDamageType);
        Assert.False(w.MeleeAnimations[0].DamageTrigger!.IsAttacking);

        // The next swing hits them again, once.
        kit.Run(w.AttackDelay);
        kit.Controller.MeleeWeaponAttack((int)w.MeleeAnimations[0].AnimationState);
        kit.Run(length + 0.1f);
        Assert.Equal(2, hitsA);
    }

    [Fact]
    public void A_turned_swing_volume_hits_who_stands_in_its_shape_and_not_who_stands_only_in_the_box_round_it()
    {
        var w = Melee("Bat");
        var trigger = w.MeleeAnimations[0].DamageTrigger!;
        // A long thin blade turned 45 degrees: the box round it is nearly 1.8 m square.
        var box = (BoxCollider)trigger.DamageTrigger!;
        box.Size = new Vector3(0.1f, 0.3f, 2.4f);
        trigger.Transform.Rotation = Rotations.Euler(0f, 45f, 0f);
        // Taken after the turn and through the box centre, so the offsets below are measured from
        // the middle of the turned blade even when the box is not centred on its object.
        var at = trigger.Transform.TransformPoint(box.Center);
        HitEntity Slim(Vector3 offset)
        {
            var d = kit.Dummy(at + offset - new Vector3(0f, 0.9f, 0f));
            // A thin capsule keeps the second dummy clear of the blade. The sync passes the new
            // radius and position on to physics before the swing.
            d.GetComponent<CapsuleCollider>()!.Radius = 0.1f;
            Physics.SyncTransforms();
            return d;
        }
        // The turned blade runs along (0.7, 0, 0.7). This point is 0.71 from the middle, inside
        // the half length of 1.2.
        var onBlade = Slim(new Vector3(0.5f, 0f, 0.5f));
        // This point is 0.85 from the middle, straight across the blade, far more than the half
        // width of 0.05 plus the capsule's 0.1. The surrounding box reaches about 0.88 along X and
        // Z, so a test against that box alone would hit it.
        var beside = Slim(new Vector3(0.6f, 0f, -0.6f));
        kit.Controller.MeleeWeaponAttack((int)w.MeleeAnimations[0].AnimationState);
        kit.Run(w.MeleeAnimations[0].AnimationLength + 0.1f);
        Assert.True(onBlade.Health.Current < onBlade.Health.Max, "on the blade");
        Assert.Equal(beside.Health.Max, beside.Health.Current);
    }

    [Fact]
    public void A_victim_leaving_and_coming_back_in_one_swing_is_not_hit_again()
    {
        var w = Melee("Bat");
        var a = DummyAtStrike(w);
        int hits = 0;
        a.OnHitEvent += _ => hits++;
        var swing = w.MeleeAnimations[0];
        // The long swing keeps the whole sequence inside one attack: hit by 0.6 s, away until 0.8
        // s, back until 1.1 s, all before 2 s.
        swing.AnimationLength = 2f;
        kit.Controller.MeleeWeaponAttack((int)swing.AnimationState);
        kit.Run(0.6f);
        Assert.Equal(1, hits);
        var home = a.Transform.Position;
        a.Transform.Position = home + new Vector3(5f, 0f, 0f);
        kit.Run(0.2f);
        a.Transform.Position = home;
        kit.Run(0.3f);
        Assert.Equal(1, hits);
    }

    [Fact]
    public void A_friend_is_neither_hit_nor_remembered_and_a_switched_off_swing_hits_nobody()
    {
        var w = Melee("Bat");
        var friend = DummyAtStrike(w, faction: Faction.Player);
        kit.Controller.MeleeWeaponAttack((int)w.MeleeAnimations[0].AnimationState);
        kit.Run(1f);
        Assert.Equal(friend.Health.Max, friend.Health.Current);
        // The list must stay empty: a friend is passed over before being recorded, not recorded
        // and then spared.
        Assert.Empty(w.MeleeAnimations[0].DamageTrigger!.hitedObjectsList);

        var foe = DummyAtStrike(w, 0.1f);
        kit.Run(w.AttackDelay);
        kit.Controller.MeleeWeaponAttack((int)w.MeleeAnimations[0].AnimationState);
        // The switch to fists comes 0.05 s into the swing, before the strike. The full second that
        // follows would let a strike that was still pending land.
        kit.Run(0.05f);
        kit.Controller.ActivateFists();
        kit.Run(1f);
        Assert.Equal(foe.Health.Max, foe.Health.Current);
    }

    [Fact]
    public void The_attack_speed_shortens_delay_and_swings_from_the_authored_values()
    {
        var w = Melee("Bat");
        float delay = w.baseDelay, swing = w.animationsLength[0];
        w.UpdateDelay(1.25f);
        // The second call must change nothing. Both values are worked out from the stored authored
        // ones, so a delay of 1 s becomes 0.8 s and not 0.64 s.
        w.UpdateDelay(1.25f);
        Assert.Equal(delay / 1.25f, w.AttackDelay, 4);
        Assert.Equal(swing / 1.25f, w.MeleeAnimations[0].AnimationLength, 4);
        // A weapon without any animations must answer None and not fail on an empty list.
        var none = new SceneObject("Empty").AddComponent<MeleeWeapon>();
        Assert.Equal(MeleeAttackState.None, none.GetMeleeAttackState());
    }

    [Fact]
    public void The_player_melee_stat_multiplies_only_melee_hits_of_the_player()
    {
        // A wielder that is not the player: no multiplier, whatever the field says.
        var w = Melee("Bat");
        kit.Controller.meleeWeaponDamageMultipler = 3f;
        var a = DummyAtStrike(w);
        kit.Controller.MeleeWeaponAttack((int)w.MeleeAnimations[0].AnimationState);
        kit.Run(1f);
        Assert.Equal(w.Damage, a.Health.Max - a.Health.Current, 3);
    }

    // ---- projectiles ----

    private RangeWeaponProjectile Launcher(string kind = "RPG")
    {
        // Ammunition without end, a tiny delay and a finished recharge leave the launcher ready,
        // so a test can fire in its first frame.
        var l = kit.Wield<RangeWeaponProjectile>(kind, 3);
        l.IsFiniteAmmo = false;
        l.AttackDelay = 0.01f;
        l.RechargeFinish();
        return l;
    }

    [Fact]
    public void A_rocket_explodes_once_and_returns_to_its_pool()
    {
        var pool = PoolManager.Instance;
        var launcher = Launcher();
        kit.Wall(15f);
        // The dummy stands 2 m to the side of the flight line and 1.5 m in front of the wall, so
        // what harms it is the blast and not the rocket's own contact.
        var near = kit.Dummy(new Vector3(2f, 0f, 13.5f));
        int hits = 0;
        near.OnHitEvent += _ => hits++;
        launcher.Attack(kit.Shooter, Vectors.Forward);
        var rocket = pool.GetPoolConfig(WeaponTemplates.Rocket)!;
        Assert.Equal(1, rocket.ItemsInUse);
        kit.Run(1.5f);
        Assert.Equal(0, rocket.ItemsInUse);
        Assert.Equal(1, hits);
        Assert.True(near.Health.Current < near.Health.Max);
        // The explosion is pooled as well, and it must be back within the same 1.5 s.
        Assert.Equal(0, pool.GetPoolConfig(WeaponTemplates.RocketExplosion)!.ItemsInUse);
        Assert.True(pool.VacantCount(WeaponTemplates.Rocket) >= 1);
    }

    [Fact]
    public void A_rocket_fired_through_the_crosshair_flies_to_what_it_covers()
    {
        var launcher = Launcher();
        var dummy = kit.Dummy(new Vector3(0f, 0.3f, 14f));
        // Without a direction the launcher aims by the camera, so the hit shows that the rocket
        // goes from the muzzle to the point under the crosshair.
        launcher.Attack(kit.Shooter);
        var rocket = FindFlying<BallisticProjectile>();
        Assert.NotNull(rocket);
        kit.Run(1f);
        Assert.True(dummy.Health.Current < dummy.Health.Max);
    }

    [Fact]
    public void Two_contacts_in_one_step_give_one_explosion()
    {
        var launcher = Launcher();
        kit.Wall(6f);
        var dummy = kit.Dummy(new Vector3(0f, 0f, 5.5f));
        int hits = 0;
        dummy.OnHitEvent += _ => hits++;
        launcher.Attack(kit.Shooter, Vectors.Forward);
        var p = FindFlying<BallisticProjectile>();
        Assert.NotNull(p);
        // Calling onHit twice with no frame between them stands for two contacts in one physics
        // step. The first call ends the flight, and the second must find that and do nothing.
        p!.onHit();
        p.onHit();
        Assert.Equal(1, hits);
        Assert.False(p.IsFlying);
    }

    /// <summary>
    /// Collects the projectiles of the type from the scene and returns the first whose IsFlying is
    /// set. It gives null when none is in flight, which the point-blank test relies on.
    /// </summary>
    private static T? FindFlying<T>() where T : Projectile
    {
        var list = new List<T>();
        SceneQuery.FindObjectsOfType(list, false);
        foreach (var p in list)
            if (p.IsFlying) return p;
        return null;
    }

    [Fact]
    public void A_pooled_rocket_starts_each_flight_from_its_template_values()
    {
        var launcher = Launcher();
        kit.Wall(10f);
        launcher.Attack(kit.Shooter, Vectors.Forward);
        var p = FindFlying<BallisticProjectile>()!;
        float authored = p.ExplosionDamage;
        p.onHit();
        // The same instance flies again with overridden damage and type. The later Init with only
        // an owner must bring back the template's values, or 999 and Bullet would leak into the
        // next flight.
        p.Init(kit.Shooter, 999f, 5f, DamageType.Bullet, 0.5f);
        Assert.Equal(999f, p.ExplosionDamage);
        p.onHit();
        p.Init(kit.Shooter);
        Assert.Equal(authored, p.ExplosionDamage);
        Assert.Equal(DamageType.Explosion, p.HitDamageType);
        // Ends the last flight, so the rocket is not left in the air when the test finishes.
        p.onHit();
    }

    [Fact]
    public void A_point_blank_rocket_blasts_at_the_aim_without_flying()
    {
        var launcher = Launcher();
        var wall = kit.Dummy(new Vector3(0f, -0.3f, 0.55f), name: "Close");
        var aimed = wall;
        // The camera looks from behind the shooter: a target right at the muzzle.
        kit.Camera.Transform.Position = new Vector3(0f, 1.5f, 0.1f);
        launcher.Attack(kit.Shooter);
        // No rocket is in flight straight after the shot, yet the dummy is already hurt: the blast
        // happens inside the Attack call.
        Assert.Null(FindFlying<BallisticProjectile>());
        Assert.True(aimed.Health.Current < aimed.Health.Max);
    }

    [Fact]
    public void A_homing_missile_follows_its_target_and_flies_on_when_it_dies()
    {
        var pool = PoolManager.Instance;
        var launcher = Launcher();
        // The launcher stays the same and only its projectile template is swapped before firing.
        launcher.Projectile = WeaponKit.Template(WeaponTemplates.HomingMissile);
        var target = kit.Dummy(new Vector3(0f, 0f, 30f), health: 50f);
        launcher.HomingAttack(kit.Shooter, target);
        var missile = FindFlying<HomingProjectile>()!;
        kit.Run(0.4f);
        Assert.True(missile.homingToTarget);
        // Returned to its pool: gone from where it stood.
        target.Die();
        target.SceneObject.SetActive(false);
        // Read before the next frame, this is the last place the missile was heading for. It must
        // drop the target within 0.1 s but still fly on to this point and end within 0.05 of it.
        var last = missile.endPosition;
        kit.Run(0.1f);
        Assert.False(missile.haveTarget);
        kit.Run(3f);
        Assert.True(Vector3.Distance(last, missile.Transform.Position) < 0.05f, missile.Transform.Position.ToString());
        // A leg of no length cannot make it vanish into NaN.
        missile.homingToTarget = missile.havePosition = true;
        // Start and end are equal, so the leg has length 0 and dividing by it would give NaN or
        // infinity. Either one in any coordinate makes the position's length not finite, which the
        // assertion catches.
        missile.startPosition = missile.endPosition = missile.Transform.Position;
        kit.Run(0.1f);
        Assert.True(float.IsFinite(missile.Transform.Position.Length()));
    }

    [Fact]
    public void The_blast_falls_off_to_nothing_at_its_edge_and_hits_an_entity_once()
    {
        var e = WeaponKit.Template(WeaponTemplates.RocketExplosion).GetComponent<Explosion>()!;
        var centre = kit.Dummy(new Vector3(0f, 0f, 20f));
        // The origin of this dummy lies 0.41 beyond the explosion's range, so that its body just
        // misses the blast.
        var edge = kit.Dummy(new Vector3(0f, 0f, 20f + 0.4f + e.ExplosionRange + 0.01f));
        // A second collider under the same entity: the blast finds two shapes but must count one
        // hit.
        var extra = new SceneObject("Arm", centre.Transform) { Layer = centre.SceneObject.Layer }.AddComponent<BoxCollider>();
        extra.Size = new Vector3(0.3f, 0.3f, 0.3f);
        Physics.SyncTransforms();
        var blast = PoolManager.Instance.GetFromPool(WeaponKit.Template(WeaponTemplates.RocketExplosion), new Vector3(0f, 0.9f, 20f), Quaternion.Identity).GetComponent<Explosion>()!;
        int hits = 0;
        centre.OnHitEvent += _ => hits++;
        // The blast goes off right above the first dummy's origin with no distance along the
        // ground, so the full 100 must arrive without falloff. Init deals the damage at once, as
        // no frame runs before the checks.
        blast.Init(kit.Shooter, 100f, e.ExplosionRange, null);
        Assert.Equal(1, hits);
        Assert.Equal(100f, centre.Health.Max - centre.Health.Current, 1);
        Assert.Equal(edge.Health.Max, edge.Health.Current);
    }

    // ---- areas and powers over time ----

    private static float AreaDamage(float frameTime, float seconds)
    {
        // Builds a kit of its own with the given frame time and returns the health one dummy loses
        // in the flash field, so that two runs differ in nothing but the frame rate.
        using var k = new WeaponKit(frameTime);
        var dummy = k.Dummy(new Vector3(0f, 0f, 10f));
        var area = PoolManager.Instance.GetFromPool(WeaponKit.Template(WeaponTemplates.FlashField), new Vector3(0f, 0.5f, 10f), Quaternion.Identity)
            .GetComponent<DamageOverTimeArea>()!;
        Physics.SyncTransforms();
        area.Activate(k.Shooter);
        k.Run(seconds);
        return dummy.Health.Max - dummy.Health.Current;
    }

    [Fact]
    public void Damage_over_time_is_the_same_at_30_and_144_frames_a_second()
    {
        // The shared kit is released first, so it does not overlap with the kits that AreaDamage
        // builds and disposes one after the other.
        kit.Dispose();
        float at30 = AreaDamage(1f / 30f, 2.6f);
        float at144 = AreaDamage(1f / 144f, 2.6f);
        var field = WeaponKit.Template(WeaponTemplates.FlashField).GetComponent<DamageOverTimeArea>()!;
        Assert.Equal(at30, at144, 3);
        // Damage comes in whole ticks and an unfinished one gives nothing: with a period of 0.5 s,
        // 2.6 s would hold 5 ticks. Time left over from a frame has to be carried on, or the two
        // rates would drift apart.
        Assert.Equal(field.DamagePerTic * MathF.Floor(2.6f / field.TicPeriod), at30, 3);
        kit = new WeaponKit();
    }

    private static float BeamDamage(float frameTime)
    {
        // The beam needs no start call. It begins to deal damage as frames run, with the dummy 6 m
        // ahead and well within its length of 20.
        using var k = new WeaponKit(frameTime);
        var dummy = k.Dummy(new Vector3(0f, 0f, 6f));
        var o = new SceneObject("Beam");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        o.AddComponent<LineRenderer>();
        var laser = o.AddComponent<EGA_Laser>();
        laser.Damage = 40f;
        laser.MaxLength = 20f;
        k.Run(2f);
        return dummy.Health.Max - dummy.Health.Current;
    }

    [Fact]
    public void A_beam_deals_its_damage_per_second_at_any_frame_rate()
    {
        kit.Dispose();
        float at30 = BeamDamage(1f / 30f);
        float at144 = BeamDamage(1f / 144f);
        // Two seconds at 40 a second make 80. The range of 72 to 84 leaves room for the first
        // frames and the last one, and the two rates must agree once rounded to whole points.
        Assert.InRange(at30, 40f * 1.8f, 40f * 2.1f);
        Assert.Equal(at30, at144, 0);
        kit = new WeaponKit();
    }

    [Fact]
    public void An_area_counts_who_was_inside_when_it_started_and_drops_the_dead()
    {
        var dummy = kit.Dummy(new Vector3(0f, 0f, 10f), health: 25f);
        var area = PoolManager.Instance.GetFromPool(WeaponKit.Template(WeaponTemplates.FlashField), new Vector3(0f, 0.5f, 10f), Quaternion.Identity)
            .GetComponent<DamageOverTimeArea>()!;
        Physics.SyncTransforms();
        area.Activate(kit.Shooter);
        // No frame has run since Activate, so it must itself gather those already inside and not
        // wait for them to enter. The sync above lets physics find them.
        Assert.Contains(dummy, area.affectedHitEntities);
        kit.Run(2f);
        Assert.True(dummy.Dead);
        // The dead dummy has to leave the list while the area is still in use, and the kill is
        // still credited to the shooter who activated it.
        Assert.DoesNotContain(dummy, area.affectedHitEntities);
        Assert.Same(kit.Shooter, dummy.LastHitOwner);
        // Together with the 2 s already run, this goes past the effect's duration, so the area
        // must have switched itself off.
        kit.Run(area.EffectDuration);
        Assert.False(area.IsActive);
    }

    [Fact]
    public void A_growing_area_reaches_its_largest_radius_and_stays()
    {
        var area = PoolManager.Instance.GetFromPool(WeaponKit.Template(WeaponTemplates.FlashField), new Vector3(0f, 0.5f, 40f), Quaternion.Identity)
            .GetComponent<DamageOverTimeArea>()!;
        area.Activate(kit.Shooter);
        float seconds = (area.MaxRadius - area.MinRadius) / area.GrowPerSecond;
        // Growing from 1 to 5 at 2 a second would take 2 s, and the run lasts one second longer.
        // The upper bound allows only 0.021 s of extra growth, so a last step may overshoot but an
        // area that kept growing would fail.
        kit.Run(seconds + 1f);
        Assert.InRange(area.currRadius, area.MaxRadius, area.MaxRadius + area.GrowPerSecond * 0.021f);
    }

    [Fact]
    public void A_power_area_lands_lined_up_with_the_surface_it_hit()
    {
        var launcher = Launcher("FLASH");
        // With no curve and a speed of 30, the projectile flies straight and covers the 8 m to the
        // wall well within the second.
        launcher.CurveRate = 0f;
        launcher.ProjectileSpeedRate = 30f;
        kit.Wall(8f);
        launcher.Attack(kit.Shooter, Vectors.Forward);
        kit.Run(1f);
        var areas = new List<DamageOverTimeArea>();
        SceneQuery.FindObjectsOfType(areas, false);
        var area = Assert.Single(areas, a => a.IsActive);
        // The wall faces -Z: the area's up points back at the shooter, not at the world origin's direction.
        Assert.True(area.Transform.Up.Z < -0.9f, area.Transform.Up + string.Join(";", kit.Fx.Logs.Entries.Select(e => e.Message).Where(m => m.Contains("area"))));
        // The area must rest on the shooter's side of the wall, at most 1 m in front of it.
        Assert.InRange(area.Transform.Position.Z, 7f, 8f);
    }
}
