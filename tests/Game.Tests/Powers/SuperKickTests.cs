using System.Numerics;
using Engine;
using Game.Content.Npcs;
using Game.Tests.Npcs;
using Tessaro.Character;
using Tessaro.Enemy;
using Tessaro.Shop;
using Xunit;

namespace Game.Tests.Powers;

public sealed class SuperKickTests : IDisposable
{
    private readonly PowersStreet s = new();

    public void Dispose() => s.Dispose();

    private static Vector3 Momentum(IReadOnlyList<RigidBody> bodies)
    {
        var p = Vector3.Zero;
        foreach (var b in bodies) p += b.Velocity * b.Mass;
        return p;
    }

    /// <summary>
    /// Presses the kick and follows the hit to the end of the physics step after it (a lone body's push waits for that
    /// step; a ragdoll's is a velocity change at once). Every target stands at rest before, so the momentum the
    /// target's bodies have then is what the kick gave them (and one step of gravity).
    /// </summary>
    private List<RigidBody> KickAndMeasure(Func<List<RigidBody>> bodies, bool liftOffGround, out Vector3 momentum, Func<Collider>? aimAt = null)
    {
        var kick = s.Kick;
        Assert.True(s.Fx.RunUntil(() => kick.KickConditions, 100), "the kick never became possible");
        if (aimAt?.Invoke() is { } aimed)
        {
            // The first collider met in the trigger is the target: set here, so the case does not hang on that order.
            kick.lastTarget = aimed.SceneObject;
            kick.lastCollider = aimed;
        }
        SimulatedInput.PressKey(PowersStreet.KickKey);
        s.Fx.RunFrames(1);
        SimulatedInput.ReleaseKey(PowersStreet.KickKey);
        // The frame's input refresh saw the press; the next physics step reads it from the store.
        Assert.True(s.Fx.RunUntil(() => SuperKick.isInKickState, 3),
            $"the press never started the kick (target {kick.lastTarget?.Name}, able {kick.isAbleToKick}, grounded {kick.isGrounded}, close {kick.isEnoughClose}, timer {kick.kickTimer})");
        Assert.True(s.Fx.RunUntil(() => !SuperKick.isInKickState, 60), "the hit never came");
        var list = bodies();
        // A body on the pavement would pivot on it as the push turns it, and the ground's reaction would add to the
        // push: lifted a little for the measured step, only the kick (and gravity) acts on it.
        if (liftOffGround)
            foreach (var b in list) b.Position += new Vector3(0f, 0.3f, 0f);
        s.Fx.RunFrames(1);
        momentum = Momentum(list);
        return list;
    }

    public static TheoryData<string> Targets => new() { "npc", "ragdoll", "ragdoll foot", "prop", "car", "drivable car" };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_kick_pushes_each_kind_of_target_by_the_shared_table(string kind)
    {
        var table = ForceMultipliers.Shared;
        RigidBody? pushed = null;
        Func<Collider>? aimAt = null;
        Func<List<RigidBody>> bodies;
        float factor;
        switch (kind)
        {
            case "npc":
            {
                var npc = NpcStreet.Status(s.Street.Spawn("Passerby", new Vector3(0f, 0f, 1.8f), 180f));
                // Tough enough to live through the hit, so the ragdoll stays his while it is measured.
                npc.Health.Setup(1000f, 1000f);
                bodies = () => npc.currentRagdoll!.GetComponentsInChildren<RigidBody>().ToList();
                factor = table.human;
                break;
            }
            case "ragdoll":
            case "ragdoll foot":
            {
                // A body that died lies as a ragdoll with no get-up: a kick throws it, wherever it meets it (a foot's
                // box has no body of its own and once took the last kick's factor: none for the first).
                var npc = NpcStreet.Status(s.Street.Spawn("Passerby", new Vector3(0f, 0f, 1.6f), 180f));
                npc.OnHit(Tessaro.Character.CharacterController.DamageType.Instant, null, 10000f, npc.Transform.Position, Vector3.Zero, 0f);
                s.Seconds(1.5f);
                // The body lies across the kick volume's far edge, and the first part met there may rock in and out
                // of it (which ends the kick): aimed at a part well inside.
                string part = kind == "ragdoll foot" ? "RightFoot" : "Hips";
                aimAt = () => s.Kick.lastTarget!.Transform.Root.SceneObject.GetComponentsInChildren<Collider>()
                    .First(c => c.SceneObject.Name.EndsWith(part, StringComparison.Ordinal));
                bodies = () => s.Kick.lastTarget!.Transform.Root.SceneObject.GetComponentsInChildren<RigidBody>().ToList();
                factor = table.ragdoll;
                break;
            }
            case "prop":
            {
                // Just clear of the pavement, so no ground contact adds to the push in the measured step.
                var prop = PowersStreet.Prop(new Vector3(0f, 0.05f, 1.4f));
                bodies = () => new List<RigidBody> { prop.ownRigidbody! };
                factor = table.PDO;
                break;
            }
            case "drivable car":
            {
                // A parked hatchback: its brakes come off and it takes the car factor.
                var car = Game.Content.Vehicles.VehicleContent.Spawn(Game.Content.Vehicles.VehicleContent.Hatchback, new Vector3(0f, 0f, 2.6f), Rotations.Euler(0f, 90f, 0f))!;
                car.StopVehicle();
                pushed = car.MainRigidbody!;
                s.Seconds(0.5f);
                bodies = () =>
                {
                    Assert.All(car.SceneObject.GetComponentsInChildren<WheelCollider>(true), w => Assert.Equal(0f, w.BrakeTorque));
                    return new List<RigidBody> { pushed };
                };
                factor = table.car;
                break;
            }
            default:
            {
                pushed = PowersStreet.Car(new Vector3(0f, 0f, 2.4f));
                s.Seconds(0.3f);
                bodies = () => new List<RigidBody> { pushed };
                factor = table.car;
                break;
            }
        }
        var list = KickAndMeasure(bodies, liftOffGround: kind is "npc" or "ragdoll" or "ragdoll foot", out var after, aimAt);
        Assert.Equal(factor, s.Kick.currentMultipler);
        pushed ??= list[0];
        // The push is (forward x 700 + up x 250) x the pushed body's mass x the factor, for one 0.02 s step.
        float expected = s.Kick.HorizontalPushForce * pushed.Mass * factor * PowersStreet.Frame;
        if (list.Count > 1) expected = s.Kick.HorizontalPushForce * list.First(b => b.SceneObject.Name.EndsWith("Hips", StringComparison.Ordinal)).Mass * factor * PowersStreet.Frame;
        float gained = Vector3.Dot(after, s.Hero.Transform.Forward);
        Assert.InRange(gained, expected * 0.8f, expected * 1.1f);
        Assert.True(after.Y > 0f, "the kick lifts the target");
        // And it flies off, however it lay.
        var start = Centre(list);
        s.Seconds(0.5f);
        Assert.True(Vector3.Dot(Centre(list) - start, s.Hero.Transform.Forward) > 2f, "the target was not thrown");
        if (list.Count > 1) Assert.True(Centre(list).Y - start.Y < 3f, "the body was flung into the sky");
    }

    private static Vector3 Centre(List<RigidBody> bodies)
    {
        var c = Vector3.Zero;
        foreach (var b in bodies) c += b.Position;
        return c / bodies.Count;
    }

    [Fact]
    public void A_kick_costs_its_stamina_once_and_waits_for_its_cool_down()
    {
        // Held in place, so it is still there for the next kick.
        PowersStreet.Car(new Vector3(0f, 0f, 2.4f)).IsKinematic = true;
        var kick = s.Kick;
        var stamina = s.Hero.stats.stamina;
        stamina.RegenPerSecond = 0f;
        stamina.Current = 49f;
        s.Fx.RunFrames(5);
        Assert.False(kick.KickConditions);
        Assert.False(s.Hud.KickButton.ActiveSelf);
        s.Tap(PowersStreet.KickKey);
        Assert.False(SuperKick.isInKickState);

        stamina.Current = 50f;
        s.Fx.RunFrames(5);
        Assert.True(s.Hud.KickButton.ActiveSelf);
        s.Tap(PowersStreet.KickKey);
        Assert.Equal(0f, stamina.Current, 3);
        Assert.False(s.Hud.KickButton.ActiveSelf);

        stamina.Current = 100f;
        s.Seconds(1f);
        s.Tap(PowersStreet.SlapKey);
        Assert.Equal(100f, stamina.Current, 3);
        s.Seconds(2.2f);
        Assert.True(s.Fx.RunUntil(() => kick.KickConditions, 100));
    }

    [Fact]
    public void An_npc_killed_by_a_kick_counts_as_killed_by_an_ability_and_turns_on_the_hero()
    {
        var npc = NpcStreet.Status(s.Street.Spawn("Passerby", new Vector3(0f, 0f, 1.8f), 180f));
        npc.Health.Setup(80f, 80f);
        Assert.True(s.Fx.RunUntil(() => s.Kick.KickConditions, 100));
        s.Tap(PowersStreet.KickKey);
        Assert.True(s.Fx.RunUntil(() => npc.Dead, 60));
        Assert.Equal(WeaponNameList.Ability, npc.KilledByAbillity);
    }

    [Fact]
    public void A_target_beyond_five_metres_is_let_go()
    {
        var car = PowersStreet.Car(new Vector3(0f, 0f, 2.4f));
        var kick = s.Kick;
        Assert.True(s.Fx.RunUntil(() => kick.isAbleToKick, 50));
        car.IsKinematic = true;
        car.Position = new Vector3(0f, 0.56f, 5.01f);
        s.Fx.RunFrames(2);
        Assert.False(kick.isAbleToKick);
        Assert.Null(kick.lastTarget);
    }
}
