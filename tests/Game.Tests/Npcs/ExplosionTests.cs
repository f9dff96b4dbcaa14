/*
 * Sets off pooled explosions in a small simulated street and measures what they do to health,
 * loose props and people. A test places its bodies, steps the world and syncs the transforms so
 * that physics knows the new positions, and only then calls Init on the blast. Damage can be read
 * as soon as Init returns, while the push on a prop shows after one more step. One test uses a
 * body that explodes as it dies, to run one blast inside another.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Weapons;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Effects;
using Tessaro.Enemy;
using Xunit;

namespace Game.Tests.Npcs;

/// <summary>A body whose death sets off a blast of its own (a car's fuel tank), in the middle of another blast.</summary>
internal sealed class VolatileBody : HitEntity
{
    public override void OnDie(DamageType damageType)
    {
        base.OnDie(damageType);
        // This happens inside the death call, so when a blast killed the body, the new one runs
        // before the first has finished with its targets.
        var blast = PoolManager.Instance.GetFromPool(Templates.Get(WeaponTemplates.SmallExplosion)!, Transform.Position, Quaternion.Identity).GetComponent<Explosion>()!;
        blast.Init(this, 10f, 3f, 100f);
    }
}

public sealed class ExplosionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// bodies; Dispose takes the street down.
    /// </summary>
    private readonly NpcStreet street = new();

    public void Dispose() => street.Dispose();

    /// <summary>
    /// Hands back a blast that has not gone off: the test can read its range or change its mask
    /// before calling Init. The knock-down flag is set on every call because a pooled object may
    /// still carry an earlier value.
    /// </summary>
    private Explosion Blast(Vector3 at, bool knockDown = true)
    {
        var e = street.Pool.GetFromPool(Templates.Get(WeaponTemplates.RocketExplosion)!, at, Quaternion.Identity).GetComponent<Explosion>()!;
        e.ChangeHumanOnRagdoll = knockDown;
        return e;
    }

    /// <summary>
    /// The first collider sits on the object itself and further ones on children, each 0.3 higher.
    /// With 3 colliders the boxes are centred at 0, 0.3 and 0.6 and overlap by 0.1. The health of
    /// 1000 leaves room to read the loss without the body dying.
    /// </summary>
    private static HitEntity Dummy(string name, Vector3 at, int colliders = 1)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Character };
        o.Transform.Position = at;
        for (int i = 0; i < colliders; i++)
        {
            var part = i == 0 ? o : new SceneObject("Part " + i, o.Transform) { Layer = GameLayers.Character };
            if (i > 0) part.Transform.LocalPosition = new Vector3(0f, 0.3f * i, 0f);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        }
        var e = o.AddComponent<HitEntity>();
        e.Faction = Game.Factions.Faction.Gang;
        e.Health.Setup(1000f, 1000f);
        return e;
    }

    /// <summary>
    /// The position is the foot of the prop: the box is 1 high and centred 0.5 above it. To have
    /// its middle level with a blast, place it 0.5 lower.
    /// </summary>
    internal static PseudoDynamicObject Prop(Vector3 at)
    {
        var o = new SceneObject("Bin") { Layer = GameLayers.SimpleStaticObject };
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 1f, 0.6f);
        box.Center = new Vector3(0f, 0.5f, 0f);
        return o.AddComponent<PseudoDynamicObject>();
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void Damage_and_push_fall_off_with_the_distance_from_the_centre(float share)
    {
        var centre = new Vector3(0f, 0.5f, 30f);
        var blast = Blast(centre);
        float range = blast.ExplosionRange, damage = blast.MaxDamage, force = blast.MaxForce;
        // The nearest point of each target's box sits share × range from the centre.
        var dummy = Dummy("Dummy", centre + new Vector3(share * range + 0.2f, 0f, 0f));
        var prop = Prop(centre + new Vector3(-(share * range + 0.3f), -0.5f, 0f));
        street.Fx.Step();
        Physics.SyncTransforms();
        blast.Init(street.Hero);
        // With a share of 0.25 the target loses three quarters of the full damage.
        Assert.Equal(damage * (1f - share), dummy.Health.Max - dummy.Health.Current, 1);
        Assert.Same(street.Hero, dummy.LastHitOwner);
        Assert.True(prop.alreadyDynamic);
        street.Fx.Step();
        var v = prop.ownRigidbody!.Velocity;
        // The push acts as an impulse: force divided by mass gives a speed directly, with no time
        // step in it. The prop stands on the negative X side, so being thrown away means a
        // negative X, hence the minus sign below.
        float expected = force * (1f - share) * blast.ForceMultipliers.PDO / prop.BodyMass;
        Assert.InRange(-v.X, expected * 0.7f, expected * 1.1f + 0.2f);
    }

    [Fact]
    public void At_its_edge_a_blast_does_nothing_and_a_wall_spares_what_is_behind_it()
    {
        var centre = new Vector3(0f, 0.5f, 30f);
        var blast = Blast(centre);
        // Half the box is 0.2 wide, so its near face lies exactly at the range, where the fall-off
        // 1 - share comes to 0.
        var edge = Dummy("Edge", centre + new Vector3(blast.ExplosionRange + 0.2f, 0f, 0f));
        var hidden = Dummy("Hidden", centre + new Vector3(0f, 0f, 4f));
        var wall = new SceneObject("Wall") { Layer = GameLayers.ComplexStaticObject };
        wall.Transform.Position = centre + new Vector3(0f, 0f, 2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 4f, 0.3f);
        var npc = street.Spawn("Passerby", centre + new Vector3(0f, -0.5f, 5f));
        // Only this layer stops the blast. The wall is 6 wide and stands at 2, between the centre
        // and both the dummy at 4 and the passerby at 5.
        blast.ExplosionBlockerLayerMask = 1 << GameLayers.ComplexStaticObject;
        street.Fx.Step();
        Physics.SyncTransforms();
        blast.Init(street.Hero);
        Assert.Equal(edge.Health.Max, edge.Health.Current, 2);
        Assert.Equal(hidden.Health.Max, hidden.Health.Current);
        Assert.True(npc.SceneObject.ActiveSelf);
        Assert.Null(NpcStreet.Status(npc).currentRagdoll);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blast_knocks_the_npcs_it_does_not_kill_down_into_ragdolls_thrown_away_from_it(bool knockDown)
    {
        var centre = new Vector3(0f, 0.3f, 30f);
        var npc = street.Spawn("Soldier", centre + new Vector3(3f, -0.3f, 0f));
        street.Seconds(0.3f);
        var status = NpcStreet.Status(npc);
        Blast(centre, knockDown).Init(street.Hero);
        Assert.True(status.Health.Current < status.Health.Max && !status.Dead);
        // A knocked-down NPC is replaced: its own object goes inactive and a separate ragdoll
        // takes its place.
        Assert.Equal(knockDown, status.currentRagdoll != null);
        Assert.Equal(!knockDown, npc.SceneObject.ActiveSelf);
        if (!knockDown) return;
        street.Seconds(0.3f);
        var hips = status.currentRagdoll!.Transform.Find(HumanoidStatusNPC.HipsPath)!;
        // He stood at 3, so this asks for more than 0.4 of travel away from the blast in 0.3
        // seconds.
        Assert.True(hips.Position.X > 3.4f, $"thrown to {hips.Position}");

        // A second blast hits the lying body once (not once per bone) and keeps it down.
        var lying = status.currentRagdoll!.GetComponentInChildren<RagdollStatus>()!;
        int hits = 0;
        lying.OnHitEvent += _ => hits++;
        Blast(hips.Position + new Vector3(-1f, 0f, 0f)).Init(street.Hero, 10f, 6f);
        Assert.Equal(1, hits);
        Assert.Equal(RagdollState.Ragdolled, status.currentWakeUper!.CurrentState);
    }

    [Fact]
    public void A_blast_keeps_its_authored_values_and_one_of_no_size_reaches_nothing()
    {
        var template = Templates.Get(WeaponTemplates.RocketExplosion)!.GetComponent<Explosion>()!;
        var dummy = Dummy("Dummy", new Vector3(0.5f, 0.5f, 30f));
        street.Fx.Step();
        Physics.SyncTransforms();
        var first = Blast(new Vector3(0f, 0.5f, 30f));
        // Values handed to Init count for this one blast; the fields must still equal the
        // template's afterwards, or the next use from the pool would inherit them.
        first.Init(street.Hero, 5f, 1.5f, 10f);
        Assert.Equal(template.MaxDamage, first.MaxDamage);
        Assert.Equal(template.ExplosionRange, first.ExplosionRange);
        Assert.Equal(template.MaxForce, first.MaxForce);

        var zero = Blast(new Vector3(0f, 0.5f, 30f));
        float before = dummy.Health.Current;
        zero.Init(street.Hero, 100f, 0f);
        Assert.Equal(before, dummy.Health.Current);
        // Dividing a distance by a range of 0 can give NaN, which would spread into any health it
        // is subtracted from.
        Assert.False(float.IsNaN(zero.currentDamage));
    }

    [Fact]
    public void A_blast_set_off_inside_another_leaves_the_first_one_its_own_targets()
    {
        var centre = new Vector3(0f, 0.5f, 30f);
        var tank = Dummy("Tank", centre + new Vector3(1f, 0f, 0f));
        // The plain HitEntity goes first, so that the volatile one is the only one on the object
        // and answers for its collider.
        SceneObject.DestroyImmediate(tank);
        var volatileBody = tank.SceneObject.AddComponent<VolatileBody>();
        volatileBody.Health.Setup(1f, 1f);
        var others = new List<HitEntity>();
        // The six stand at Z offsets from -2.5 to 2.5. Seen from the tank, the near corner of the
        // one at 1.5 is 2.8 across and 1.3 along, about 3.09 away and outside the tank's own range
        // of 3. The outer four can therefore be hurt only by the first blast.
        for (int i = 0; i < 6; i++) others.Add(Dummy("Other " + i, centre + new Vector3(-2f, 0f, i - 2.5f)));
        street.Fx.Step();
        Physics.SyncTransforms();
        Blast(centre).Init(street.Hero);
        Assert.True(volatileBody.Dead);
        foreach (var o in others) Assert.True(o.Health.Current < o.Health.Max, o.Name + " was reached");
    }
}
