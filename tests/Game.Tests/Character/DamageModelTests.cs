/*
 * Checks how an entity takes damage, dies, comes back and heals, along with the small records that
 * carry attacks and casts. Most tests make an entity with Entity, send it a hit or call Die, and
 * compare its health with what the last hit recorded. Die goes through the same damage calculation
 * as a hit, so defences and immortality apply to it too. The registry must exist before an entity
 * is made, since deaths and resurrections are looked up there.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Factions;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Extras;
using Tessaro.Weapons;
using Xunit;

namespace Game.Tests.Character;

/// <summary>The damage base: defences per kind, the order of the events, death and resurrection.</summary>
public sealed class DamageModelTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture is up before the registry
    /// is created.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    // As the play scene's builder does: the registry exists before the first body registers.
    public DamageModelTests() => EntityManager.Ensure();

    public void Dispose() => fx.Dispose();

    private static HitEntity Entity(float health = 100f)
    {
        var e = new SceneObject("Target").AddComponent<HitEntity>();
        e.Health.Setup(health, health);
        return e;
    }

    /// <summary>
    /// Piercing is subtracted from the defence and the result stops at zero: 0.3 less 0.1 leaves
    /// 0.2, so 100 becomes 80, while piercing of 0.3 or 0.9 lets the full 100 through and no more.
    /// Negative and NaN damage count as 0.
    /// </summary>
    [Theory]
    [InlineData(DamageType.Bullet, 0.3f, 0.1f, 100f, 80f)]
    [InlineData(DamageType.Bullet, 0.3f, 0.3f, 100f, 100f)]
    [InlineData(DamageType.Bullet, 0.3f, 0.9f, 100f, 100f)]
    [InlineData(DamageType.Explosion, 0.5f, 0f, 40f, 20f)]
    [InlineData(DamageType.Energy, 1f, 0f, 60f, 0f)]
    [InlineData(DamageType.Water, 0f, 0f, 12f, 12f)]
    [InlineData(DamageType.Collision, 0.25f, 0f, -30f, 0f)]
    [InlineData(DamageType.MeleeHit, 0.25f, 0f, float.NaN, 0f)]
    public void A_hit_loses_the_defence_share_and_never_heals(DamageType type, float defence, float piercing, float damage, float expected)
    {
        var e = Entity(200f);
        e.Defence.SetValue(type, defence);
        // Health starts below its maximum so that a negative hit that healed would show; at full
        // health the cap could hide it.
        e.Health.Setup(150f, 200f);
        e.OnHit(type, null, damage, Vector3.Zero, Vector3.UnitX, piercing);
        Assert.Equal(expected, e.LastDamage, 3);
        Assert.Equal(150f - expected, e.Health.Current, 3);
        Assert.Equal(type, e.LastDamageType);
        Assert.Equal(Vector3.UnitX, e.LastHitVector);
    }

    [Fact]
    public void Defence_reads_the_last_entry_writes_the_first_and_clamps_what_it_writes()
    {
        var d = new Defence();
        d.defencePrimitives.Add(new Defence.DefencePrimitive(DamageType.Bullet, 0.2f));
        d.defencePrimitives.Add(new Defence.DefencePrimitive(DamageType.Bullet, 0.6f));
        Assert.Equal(0.6f, d.GetValue(DamageType.Bullet));
        // 1.7 is clamped to 1 and stored in the first Bullet entry. Reading still finds the last
        // one, so the value seen stays 0.6.
        d.SetValue(DamageType.Bullet, 1.7f);
        Assert.Equal(1f, d.defencePrimitives[0].DefenceMultiplier);
        Assert.Equal(0.6f, d.GetValue(DamageType.Bullet));
        d.SetValue(DamageType.Explosion, -0.2f);
        Assert.Equal(0f, d.GetValue(DamageType.Explosion));
        Assert.Equal(0f, d.GetValue(DamageType.Net));

        // Set applies the limits of the source, not of the target: 0.9 comes down to 0.5 and 0
        // goes up to 0.1.
        var other = new Defence { MinLimit = 0.1f, MaxLimit = 0.5f };
        other.defencePrimitives.Add(new Defence.DefencePrimitive(DamageType.Energy, 0.9f));
        other.defencePrimitives.Add(new Defence.DefencePrimitive(DamageType.Water, 0f));
        var target = new Defence();
        target.Set(other);
        Assert.Equal(0.5f, target.GetValue(DamageType.Energy));
        Assert.Equal(0.1f, target.GetValue(DamageType.Water));
        // A kind with no entry reads as no defence.
        Assert.Equal(0f, new Defence().GetValue(DamageType.Instant));
    }

    [Fact]
    public void A_killing_hit_raises_hit_then_death_then_damage_and_later_hits_are_ignored()
    {
        var e = Entity();
        var attacker = Entity();
        var order = new List<string>();
        // All three events write to one list, so the comparison below checks their order as well
        // as their number.
        e.OnHitEvent += d => order.Add("hit:" + (d == attacker));
        e.DiedEvent += () => order.Add("died");
        e.DamageEvent += (dmg, owner) => order.Add("damage:" + dmg);
        e.OnHit(DamageType.Bullet, attacker, 100f, Vector3.Zero, Vector3.Zero, 0f);
        Assert.Equal(new[] { "hit:True", "died", "damage:100" }, order);
        Assert.True(e.Dead);
        Assert.Same(attacker, e.LastHitOwner);
        Assert.True(EntityManager.Ensure().EntityWasKilled(e));

        // This hit has no owner. Had it been processed, the list would grow and the killer's
        // record would be overwritten with null.
        e.OnHit(DamageType.Bullet, null, 50f, Vector3.Zero, Vector3.One, 0f);
        Assert.Equal(3, order.Count);
        Assert.Same(attacker, e.LastHitOwner);
    }

    [Fact]
    public void An_immortal_entity_records_the_hit_without_losing_health_or_raising_events()
    {
        var e = Entity();
        e.Immortal = true;
        int events = 0;
        e.OnHitEvent += _ => events++;
        e.DamageEvent += (_, _) => events++;
        e.OnHit(DamageType.Bullet, null, 500f, Vector3.One, Vector3.UnitZ, 0f);
        Assert.Equal(100f, e.Health.Current);
        // The full 500 is recorded although health stays at 100, so LastDamage does not prove that
        // health was lost.
        Assert.Equal(500f, e.LastDamage);
        Assert.Equal(0, events);
        e.Die();
        Assert.False(e.Dead);
    }

    [Fact]
    public void Die_is_a_hit_of_twice_the_health_that_an_instant_defence_above_half_survives()
    {
        // Die deals 2 × 100 = 200 Instant damage; a defence of 0.6 leaves 80, and 20 health
        // remain. At exactly 0.5 the remaining 100 would kill.
        var tough = Entity();
        tough.Defence.SetValue(DamageType.Instant, 0.6f);
        tough.Die();
        Assert.False(tough.Dead);
        Assert.Equal(20f, tough.Health.Current, 3);

        // Twice zero health is zero damage, yet the entity must still die, so death depends on the
        // health left and not on the size of the hit.
        var empty = Entity();
        empty.Health.Setup(0f, 100f);
        bool died = false;
        empty.DiedEvent += () => died = true;
        empty.Die();
        Assert.True(died);
        Assert.Equal(0f, empty.LastDamage);
    }

    [Fact]
    public void Resurrection_refills_and_raises_its_event_only_for_the_dead_and_initialization_drops_died_listeners()
    {
        var e = Entity();
        int resurrected = 0, died = 0;
        e.ResurrectedEvent += () => resurrected++;
        // On a living entity this must do nothing, not even raise the event.
        e.Resurrect();
        Assert.Equal(0, resurrected);

        e.DiedEvent += () => died++;
        e.Die();
        Assert.True(e.Dead);
        e.Resurrect();
        Assert.False(e.Dead);
        Assert.Equal(100f, e.Health.Current);
        Assert.Equal(1, resurrected);
        // Coming back also clears the kill from the registry, which otherwise would still report
        // the entity as killed.
        Assert.False(EntityManager.Ensure().EntityWasKilled(e));

        // The second death must leave the count at 1, because the listener added above is gone.
        // Whoever needs DiedEvent has to subscribe again after this call.
        e.Initialization(true);
        e.Die();
        Assert.Equal(1, died);
    }

    [Fact]
    public void A_pick_up_heals_a_hurt_living_entity_and_always_answers_false()
    {
        var e = Entity();
        e.Health.Setup(40f, 100f);
        // The answer is false even though the healing took place, so callers cannot use it to tell
        // whether health was added.
        Assert.False(e.OnHealthPickUp(30f));
        Assert.Equal(70f, e.Health.Current);
        e.Die();
        Assert.False(e.OnHealthPickUp(30f));
        Assert.Equal(0f, e.Health.Current);
    }

    [Fact]
    public void The_aim_offset_turns_with_the_entity()
    {
        var e = Entity();
        e.NpcShootVectorOffset = new Vector3(0f, 1.5f, 0.5f);
        // A quarter turn to the right carries the forward part, 0.5 on Z, over to X and leaves the
        // height alone.
        e.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        var world = e.NPCShootVectorOffset;
        Assert.Equal(0.5f, world.X, 4);
        Assert.Equal(1.5f, world.Y, 4);
        Assert.Equal(0f, world.Z, 4);
    }

    [Fact]
    public void Attack_and_cast_records_reset_to_nothing()
    {
        var a = new AttackState { Aim = true, CanAttack = true, MeleeAttackState = MeleeAttackState.GroundSmash, RangedWeaponType = RangedWeaponType.Minigun };
        a.Clear();
        Assert.Equal(MeleeAttackState.None, a.MeleeAttackState);
        Assert.Equal(RangedAttackState.None, a.RangedAttackState);
        Assert.Equal(RangedWeaponType.None, a.RangedWeaponType);
        // The melee weapon type has no empty value in use here; its cleared state is Hand.
        Assert.Equal(MeleeWeapon.MeleeWeaponType.Hand, a.MeleeWeaponType);
        Assert.False(a.Aim || a.CanAttack);
        // Pins the member's number, so reordering or inserting enum members that shift it fails
        // here.
        Assert.Equal(125, (int)MeleeAttackState.GroundSmash);

        var c = new CastResult { HitEntity = Entity(), TargetType = TargetType.Enemy };
        // Reset leaves the record as a miss: the hit position becomes the far end of the ray, (1,
        // 2, 3) plus 50 along Z.
        c.Reset(new Vector3(1f, 2f, 3f), Vector3.UnitZ, 50f);
        Assert.Equal(TargetType.None, c.TargetType);
        Assert.Null(c.HitEntity);
        Assert.Null(c.TargetObject);
        Assert.Equal(new Vector3(1f, 2f, 53f), c.HitPosition);
        Assert.Equal(50f, c.RayLength);
    }
}
