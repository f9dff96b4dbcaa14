using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Npcs;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Xunit;

namespace Game.Tests.Npcs;

public sealed class NpcRagdollTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the street, its pool counts
    /// and its hero start afresh. Disposing it also clears the navigation mesh, which is static.
    /// </summary>
    private readonly NpcStreet street = new();

    public void Dispose() => street.Dispose();

    /// <summary>
    /// A template without a pool counts as 0, so a zero alone can't show that anything was ever
    /// handed out. The get-up test therefore expects 1 while the NPC lies and 0 afterwards.
    /// </summary>
    private int InUse(string template) => street.Pool.GetPoolConfig(template)?.ItemsInUse ?? 0;

    /// <summary>
    /// Lets the NPC run for 0.3 s (15 frames), then pushes it along +Z, away from the hero at the
    /// origin. No frame runs after the knock, so callers see the ragdoll before it has moved.
    /// </summary>
    private (HumanoidNPC Npc, HumanoidStatusNPC Status) Knocked(string kind, Vector3 at)
    {
        var npc = street.Spawn(kind, at);
        street.Seconds(0.3f);
        var status = NpcStreet.Status(npc);
        status.ReplaceOnRagdoll(true, new Vector3(0f, 0f, 6000f), DamageType.Bullet);
        return (npc, status);
    }

    [Fact]
    public void A_knocked_down_npc_lies_as_a_ragdoll_settles_gets_up_where_it_lay_and_is_itself_again()
    {
        var (npc, status) = Knocked("Passerby", new Vector3(0f, 0f, 10f));
        var ragdoll = status.currentRagdoll!;
        Assert.NotNull(ragdoll);
        // The lying body has the NPC's health, and gives back what it has left.
        ragdoll.GetComponentsInChildren<RagdollDamageReciever>().First(r => r.Name == RagdollStatus.ChestName)
            .OnHit(DamageType.Bullet, null, 30f, Vector3.Zero, Vector3.Zero, 0f);
        // The NPC's own object is off while its ragdoll lies, which lets the wait below take its
        // being active again as the sign that it got up.
        Assert.False(npc.SceneObject.ActiveSelf);
        Assert.Equal(GameLayers.SmallDynamic, ragdoll.Transform.Find(HumanoidStatusNPC.HipsPath)!.SceneObject.Layer);
        var waker = status.currentWakeUper!;
        Assert.Equal(RagdollState.Ragdolled, waker.CurrentState);
        Assert.Equal(1, InUse(NpcContent.WakeUp));

        // The blend and the animation are passing states, so they are collected during the wait
        // instead of being read at its end.
        var seen = new HashSet<RagdollState>();
        var hips = Vector3.Zero;
        Assert.True(street.Until(() =>
        {
            // Overwritten for as long as the body is limp, so the value left is where it lay just
            // before it began to rise.
            if (waker.CurrentState == RagdollState.Ragdolled && ragdoll.ActiveSelf) hips = ragdoll.Transform.Find(HumanoidStatusNPC.HipsPath)!.Position;
            seen.Add(waker.CurrentState);
            return npc.SceneObject.ActiveSelf;
        }, 12f), "got up");
        Assert.Contains(RagdollState.BlendToAnim, seen);
        Assert.Contains(RagdollState.Animated, seen);
        Assert.True(Vector3.Distance(npc.Transform.Position.Flat(), hips.Flat()) < 1.5f, $"stood up at {npc.Transform.Position}, lay at {hips}");
        Assert.True(npc.Transform.Position.Z > 10.3f, "the push moved it");
        Assert.False(ragdoll.ActiveSelf);
        Assert.Equal(0, InUse(NpcContent.WakeUp));
        Assert.Null(status.currentRagdoll);
        Assert.Equal(status.Health.Max - 30f, status.Health.Current, 3);
        Assert.Equal(BaseNPC.NPCControllerType.Simple, npc.currentControllerType);
        Assert.Empty(Tessaro.Character.Extras.EntityManager.Ensure().LivingRagdolls);
    }

    [Fact]
    public void A_knock_down_after_the_first_reuses_the_ragdolls_receivers_gets_up_making_nothing_and_a_body_that_dies_later_lies_without_them()
    {
        var (npc, status) = Knocked("Passerby", new Vector3(0f, 0f, 10f));
        var first = status.currentRagdoll!;
        Func<bool> up = () => npc.SceneObject.ActiveSelf;
        Assert.True(street.Until(up, 12f), "got up");
        // Once more first: Jitter2's own search for where an island splits grows to the largest island the process
        // has seen (here the ragdoll's parts with the ground), which the fight does while it warms up.
        status.ReplaceOnRagdoll(true, new Vector3(0f, 0f, -6000f), DamageType.Bullet);
        Assert.True(street.Until(up, 12f), "got up twice");

        long before = GC.GetAllocatedBytesForCurrentThread();
        status.ReplaceOnRagdoll(true, new Vector3(0f, 0f, 6000f), DamageType.Bullet);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, status.currentRagdoll);
        var lying = first.GetComponentInChildren<RagdollStatus>()!;
        var receivers = first.GetComponentsInChildren<RagdollDamageReciever>();
        Assert.Equal(RagdollStatus.SourcedBonesNames.Length, receivers.Length);
        Assert.All(receivers, r => Assert.Same(lying, r.RdStatus));

        var waker = status.currentWakeUper!;
        var states = new List<RagdollState>(8);
        Func<bool> watched = () =>
        {
            if (states.Count == 0 || states[^1] != waker.CurrentState) states.Add(waker.CurrentState);
            return npc.SceneObject.ActiveSelf;
        };
        long down = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(street.Until(watched, 12f), "got up again");
        long getUp = GC.GetAllocatedBytesForCurrentThread() - down;
        // Down, up and handed back with no new objects: adding the bones' receivers again cost 4.5 KB, the wake check's
        // and the get-up's routines (with their iterators) some 400 B, a lying part outgrowing the physics' list of
        // what it touches 152 B.
        Assert.Equal(0, bytes);
        Assert.Equal(0, getUp);
        Assert.Equal(new[] { RagdollState.Ragdolled, RagdollState.BlendToAnim, RagdollState.Animated }, states.Take(3));

        status.ReplaceOnRagdoll(false, DamageType.Bullet);
        Assert.Same(first, status.currentRagdoll);
        street.Fx.RunFrames(1);
        Assert.Empty(first.GetComponentsInChildren<RagdollDamageReciever>());
    }

    [Fact]
    public void A_fresh_ragdoll_copys_first_knock_down_finds_its_get_up_bound_and_its_receivers_there()
    {
        // The first knock-down of the run takes the code's own first-time costs.
        var (_, firstStatus) = Knocked("Passerby", new Vector3(0f, 0f, 10f));
        var npc = street.Spawn("Passerby", new Vector3(4f, 0f, 10f));
        street.Seconds(0.3f);
        var status = NpcStreet.Status(npc);

        long before = GC.GetAllocatedBytesForCurrentThread();
        status.ReplaceOnRagdoll(true, new Vector3(0f, 0f, 6000f), DamageType.Bullet);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var ragdoll = status.currentRagdoll!;
        Assert.NotSame(firstStatus.currentRagdoll, ragdoll);
        // The copy's animator came with the get-up machine, bound while the pool filled (binding it here was 14 KB),
        // its bones with their receivers (adding them was 3.6 KB), now bound to the lying body, and the get-up with
        // room for the bones (25 KB in all before). Left: the wake check's routine and this small street's physics
        // books growing for the second body down (some 3 KB).
        Assert.Same(status.currentWakeUper!.WakeUpAnimController, ragdoll.GetComponent<Animator>()!.Controller);
        var lying = ragdoll.GetComponentInChildren<RagdollStatus>()!;
        var receivers = ragdoll.GetComponentsInChildren<RagdollDamageReciever>();
        Assert.Equal(RagdollStatus.SourcedBonesNames.Length, receivers.Length);
        Assert.All(receivers, r => Assert.Same(lying, r.RdStatus));
        Assert.InRange(bytes, 0, 4096);
        Assert.True(street.Until(() => npc.SceneObject.ActiveSelf, 12f), "got up");
    }

    [Fact]
    public void A_lying_npc_takes_five_times_a_head_hit_and_dies_to_a_dead_body_that_goes_after_a_while()
    {
        var (npc, status) = Knocked("RedGangster", new Vector3(0f, 0f, 10f));
        var ragdoll = status.currentRagdoll!;
        var head = ragdoll.GetComponentsInChildren<RagdollDamageReciever>().First(r => r.Name == RagdollStatus.HeadName);
        head.OnHit(DamageType.Bullet, street.Hero, 10f, head.Transform.Position, Vector3.UnitZ, 0f);
        var lying = ragdoll.GetComponentInChildren<RagdollStatus>()!;
        // The gangster's 120 health minus 5 × 10 leaves 70, which the next head hit of 5 × 20 =
        // 100 more than uses up.
        Assert.Equal(120f - 50f, lying.Health.Current, 3);

        head.OnHit(DamageType.Bullet, street.Hero, 20f, head.Transform.Position, Vector3.UnitZ, 0f);
        Assert.True(status.Dead);
        Assert.Null(street.Pool.PrefabOf(npc.SceneObject)); // the NPC is back in the pool
        Assert.True(ragdoll.ActiveSelf); // its body lies there
        Assert.NotNull(ragdoll.Transform.Find(HumanoidStatusNPC.HipsPath)!.SceneObject.GetComponent<RagdollMark>());
        Assert.Equal(0, InUse(NpcContent.WakeUp));
        street.Seconds(status.RagdollDestroyTime + 0.5f);
        Assert.False(ragdoll.ActiveSelf);
    }

    /// <summary>
    /// The threshold of 6 is inclusive and goes by magnitude: 5.9 does nothing, while 6 and -6 both
    /// cost 6 health.
    /// </summary>
    [Theory]
    [InlineData(5.9f, 0f)]
    [InlineData(6f, 6f)]
    [InlineData(-6f, 6f)]
    public void A_bone_knocked_at_six_metres_a_second_or_more_takes_that_much_damage(float impact, float damage)
    {
        var (_, status) = Knocked("Passerby", new Vector3(0f, 0f, 10f));
        var lying = status.currentRagdoll!.GetComponentInChildren<RagdollStatus>()!;
        // Read after the knock and with no frame before the impact, so the difference comes from
        // TakeImpact alone.
        float before = lying.Health.Current;
        var bone = status.currentRagdoll!.GetComponentsInChildren<RagdollDamageReciever>().First(r => r.Name == "mixamorig:Spine1");
        bone.TakeImpact(impact, bone.Transform.Position, Vector3.UnitY);
        Assert.Equal(damage, before - lying.Health.Current, 3);
    }

    [Fact]
    public void A_drowned_body_floats_while_seen_and_then_goes_back_with_its_get_up_and_its_npc()
    {
        // The sea past the end of the street; the hero looks down at it from a roof.
        street.Hero!.Transform.Position = new Vector3(0f, 10f, 0f);
        // The ground is 200 m long and centred on the origin, so it ends at Z = 100 and nothing
        // holds the body up at 120.
        var npc = street.Spawn("Tourist", new Vector3(0f, -1f, 120f));
        street.Seconds(0.1f);
        var status = NpcStreet.Status(npc);
        // The street has no water, so the state is set by hand before the knock; the surface at
        // height 0 is what the hips are measured against.
        status.IsInWater = true;
        status.LastWaterHeight = 0f;
        status.ReplaceOnRagdoll(true, DamageType.Bullet);
        var ragdoll = status.currentRagdoll!;
        var hips = ragdoll.Transform.Find(HumanoidStatusNPC.HipsPath)!;
        Assert.NotNull(ragdoll.GetComponent<RagdollDrowning>());
        street.Seconds(3f);
        Assert.InRange(hips.Position.Y, -1f, 0.5f); // held at the surface, not sinking
        Assert.True(ragdoll.ActiveSelf);

        // A wall between the hero and the body: it stops floating and everything goes back to its pool.
        var wall = new SceneObject("Wall") { Layer = GameLayers.ComplexStaticObject };
        // Halfway to the body the line from the hero's 10 m height down to the surface passes at
        // about 5 m, in the middle of this wall from 0 to 10 m.
        wall.Transform.Position = new Vector3(0f, 5f, 60f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 10f, 1f);
        street.Seconds(0.2f);
        Assert.False(ragdoll.ActiveSelf);
        Assert.True(status.Dead);
        Assert.Null(street.Pool.PrefabOf(npc.SceneObject));
        Assert.Equal(0, InUse(NpcContent.WakeUp));
        Assert.Null(ragdoll.GetComponent<RagdollDrowning>());
    }
}
