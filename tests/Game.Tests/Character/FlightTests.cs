/*
 * Checks the rope, flight, glide and cape by running the game frame by frame under simulated keys
 * and asserting on the state that results. In the city tests OpenWall finds a clear spot, the hero
 * is placed there, LookAt aims the camera, Tap presses a key, and the asserts read the driver D
 * and the position P. That order matters, because the aim is computed from where the hero stands.
 * CapeTests plays one run at two frame rates, RopeVisualTests builds ropes, cloth and bodies
 * without a hero, and FlightControlsTests loads the play scene to check the HUD. Keys go through
 * static SimulatedInput calls, so a test that holds a key down also releases it.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Content.City;
using Game.Content.Hero;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Xunit;

namespace Game.Tests.Character;

/// <summary>The hero on the rope and in the air in the city, under the keys: rope flights and drags, flight, glide.</summary>
public sealed class FlightTests : IDisposable
{
    private readonly HeroFixture hero = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with its own hero and these
    /// 30 frames already run.
    /// </summary>
    public FlightTests() => hero.Fx.RunFrames(30);

    public void Dispose() => hero.Dispose();

    /// <summary>
    /// Read afresh on every access, so it moves with the hero; a test that compares positions must
    /// copy it to a local first, as before and s0 do.
    /// </summary>
    private Vector3 P => hero.Player.Transform.Position;

    private AnimationController D => hero.Driver;

    /// <summary>
    /// Asserts placed right after a Tap see the state three frames after the press. No frame runs
    /// after the release, so the caller's next frames are the first ones with the key up.
    /// </summary>
    private void Tap(Key key)
    {
        SimulatedInput.PressKey(key);
        hero.Fx.RunFrames(3);
        SimulatedInput.ReleaseKey(key);
    }

    /// <summary>The rig stops and the camera looks from behind the hero's head at the point (the rope aims at the screen's centre).</summary>
    private void LookAt(Vector3 point)
    {
        // The rig is not switched on again here, so the camera stays where it is put and does not
        // follow the hero. After the hero is moved or has flown some way, LookAt has to be called
        // again.
        hero.Rig.Enabled = false;
        var cam = hero.Rig.RenderCamera!.Transform;
        // Gives the side the camera stands on, so the point needs some horizontal offset from the
        // hero. The shot at the sky keeps 1 m of Z for that, next to its 200 m of height.
        var flat = (point - P).Flat().Normalized();
        cam.Position = P - flat * 3f + Vectors.Up * 2f;
        // Aims from the camera, not from the hero, so that the ray through the screen's centre
        // meets the point. It reads cam.Position, which must therefore be set first.
        cam.Rotation = Rotations.LookRotation(Vector3.Normalize(point - cam.Position), Vectors.Up);
    }

    /// <summary>A building face with open ground 30 m in front of it: where to stand and the wall point to aim at.</summary>
    private (Vector3 stand, Vector3 wall, BuildingPlan b) OpenWall(float distance)
    {
        // Nearest to the spawn first. The 9 m minimum leaves wall above the aim point, which lies
        // 6 m over the ground.
        foreach (var b in hero.Plan.Buildings.Where(b => b.Height > 9f).OrderBy(b => Vector3.Distance(b.Footprint.Center3(), hero.Spawn)))
        {
            // In front of the low-Z face, so the hero looks along +Z at the wall. With MinZ at 40
            // and a distance of 30 he stands at Z 10, the wall point is at Z 40 and the eye below
            // is at Z 7, where LookAt will put the camera.
            var stand = new Vector3(b.Footprint.Center.X, 0f, b.Footprint.MinZ - distance);
            if (hero.Plan.Buildings.Any(o => o.Footprint.Contains(stand.X, stand.Z))) continue;
            stand.Y = hero.Plan.GroundHeightAt(stand.X, stand.Z);
            var wall = new Vector3(stand.X, stand.Y + 6f, b.Footprint.MinZ);
            var eye = stand + Vectors.Up * 2f - Vectors.Forward * 3f;
            // Nothing in the way, along the hero's line and the camera's.
            if (Physics.Raycast(stand + Vectors.Up * 1.2f, Vector3.Normalize(wall - stand - Vectors.Up * 1.2f), out var h1, 60f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                && Physics.Raycast(eye, Vector3.Normalize(wall - eye), out var h2, 60f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                && MathF.Abs(h1.Point.Z - b.Footprint.MinZ) < 0.2f && MathF.Abs(h2.Point.Z - b.Footprint.MinZ) < 0.2f
                && h2.Collider!.SceneObject.Layer == GameLayers.ComplexStaticObject)
                return (stand, wall, b);
        }
        // With no clear face the test stops here with a plain reason, instead of failing later on
        // a rope that hit something else.
        throw new InvalidOperationException("no open building face in the city");
    }

    /// <summary>
    /// Follows one shot from the key press to the cling: the rope's state and its stamina cost
    /// within three frames, then the flight, then the wall. OpenWall has checked the line, so
    /// nothing should stop the hero on the way.
    /// </summary>
    [Fact]
    public void A_rope_to_a_wall_30_m_away_takes_the_hero_onto_the_wall_and_costs_its_stamina()
    {
        var (stand, wall, _) = OpenWall(30f);
        hero.Place(stand);
        hero.Run(0.3f);
        LookAt(wall);
        var stamina = hero.Player.stats.stamina;
        // A copy of the number, since stamina is the live object and its Current falls with the
        // shot.
        float before = stamina.Current;
        Tap(Key.R);
        Assert.True(D.ropeIsActive, "the rope is shot");
        Assert.True(D.rope!.RopeEnabled, "the rope is drawn");
        // The take-off hop is a jump and costs a jump's stamina too.
        Assert.Equal(before - HeroFlightContent.RopeStaminaCost - hero.Player.StaminaPerJump, stamina.Current, 1);
        // Steps one frame at a time so that t is the moment the wall is reached. The 6 s cap ends
        // the loop if he never gets there, and the asserts after it then fail with the time and
        // the state.
        float t = 0f;
        while (t < 6f && D.CurAnimState != AnimationController.AnimState.WallClimb)
        {
            hero.Fx.RunFrames(1);
            t += hero.FrameTime;
        }
        // 0.4 s of hop before the take-off, then the impulse and the pull against the air control: about 8 m/s.
        Assert.True(t < D.flyStartDelay + 4f, $"took {t} s");
        Assert.Equal(AnimationController.AnimState.WallClimb, D.CurAnimState);
        Assert.True(MathF.Abs(P.Z - wall.Z) < 1f, $"at z {P.Z}, the wall at {wall.Z}");
        // The aim point is 6 m above the ground at the stand, so he must cling between 3.5 m and
        // 6.5 m up.
        Assert.InRange(P.Y, wall.Y - 2.5f, wall.Y + 0.5f);
        Assert.False(D.ropeIsActive);
        Assert.False(D.rope.RopeEnabled);
        hero.Run(0.5f);
        Assert.True(MathF.Abs(P.Z - wall.Z) < 1f, "clings on");
    }

    /// <summary>
    /// Covers two separate refusals, first by stamina and then by cool-down. The second part fills
    /// the stamina and aims at the same clear wall, so the cool-down alone is left to explain why
    /// that shot does nothing.
    /// </summary>
    [Fact]
    public void A_rope_shot_with_too_little_stamina_or_inside_the_cooldown_does_nothing()
    {
        var (stand, wall, _) = OpenWall(30f);
        hero.Place(stand);
        hero.Run(0.3f);
        LookAt(wall);
        var stamina = hero.Player.stats.stamina;
        // SetAmount adds its argument to the current value, so the difference is passed. If the
        // cost were 20 and Current 100, it would add -81 and leave 19, one short of the cost.
        stamina.SetAmount(HeroFlightContent.RopeStaminaCost - 1f - stamina.Current);
        // Without this the stamina could climb back over the cost during the second that follows.
        // It also gives the last assert its meaning: with no regeneration, a full bar at the end
        // shows that neither the miss nor the refused shot took any.
        stamina.RegenPerSecond = 0f;
        Tap(Key.R);
        hero.Run(1f);
        Assert.False(D.ropeIsActive);
        Assert.False(D.rope!.RopeEnabled);
        Assert.True(Vector3.Distance(P.Flat(), stand.Flat()) < 0.1f, "stayed");

        // A miss (aimed at the sky) starts the cool-down: a shot right after it is refused too.
        stamina.SetAmount(stamina.Max);
        LookAt(P + new Vector3(0f, 200f, 1f));
        Tap(Key.R);
        Assert.False(D.ropeIsActive, "a miss ends the shot");
        LookAt(wall);
        Tap(Key.R);
        Assert.False(D.ropeIsActive, "inside the cool-down");
        Assert.Equal(stamina.Max, stamina.Current, 1);
    }

    /// <summary>
    /// Checks the pull twice: by the crate's velocity just after the drag ends, and by the distance
    /// it has covered 0.3 s later.
    /// </summary>
    [Fact]
    public void A_dragged_box_flies_towards_the_hero()
    {
        var (stand, _, _) = OpenWall(30f);
        hero.Place(stand);
        hero.Run(0.3f);
        var box = new SceneObject("Crate") { Layer = GameLayers.BigDynamic };
        // The cube is 0.8 m high with its centre at 0.5 m, so it starts 0.1 m above the stand's
        // height. The half second run below lets it drop and come to rest before the shot.
        box.Transform.Position = stand + new Vector3(0f, 0.5f, 15f);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
        var body = box.AddComponent<RigidBody>();
        body.Mass = 20f;
        hero.Run(0.5f);
        float before = DragAt(box.Transform.Position);
        Assert.True(body.Velocity.Y > 1f, "lifted");
        // Taken after the drag, from where the crate is now. The dot product with it counts just
        // the part of the horizontal speed that leads to the hero, so a crate thrown sideways
        // fails.
        var toHero = (P - box.Transform.Position).Flat().Normalized();
        Assert.True(Vector3.Dot(body.Velocity.Flat(), toHero) > 10f, $"pulled towards the hero: {body.Velocity}");
        hero.Run(0.3f);
        float after = Vector3.Distance(box.Transform.Position, P);
        Assert.True(after < before - 3f, $"from {before} to {after} m");
        Assert.Equal("RopeDrag", hero.Player.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name);
    }

    /// <summary>Shoots the rope at the point and lets the drag run out; the distance from the hero before.</summary>
    private float DragAt(Vector3 point)
    {
        // The distance is measured to the aimed point, before the key is pressed. For the bin and
        // the passer-by that point lies above the object's own position, so their before and after
        // are not taken from quite the same spot; the thresholds of 2 m and 3 m are far wider than
        // that.
        LookAt(point);
        float before = Vector3.Distance(point, P);
        Tap(Key.R);
        Assert.Equal(AnimationController.RopeShootState.DragStarting, D.ropeState);
        // The yank comes dragDelay after the shot. The extra 0.1 s carries the run past it, while
        // the velocity it gave is still there for the caller to read.
        hero.Run(D.dragDelay + 0.1f);
        Assert.False(D.ropeIsActive, "the drag is done");
        return before;
    }

    /// <summary>
    /// The bin begins without a rigid body of its own, so this also checks that the drag turns a
    /// static prop into a moving one before pulling it.
    /// </summary>
    [Fact]
    public void A_dragged_street_prop_falls_over_towards_the_hero()
    {
        var (stand, _, _) = OpenWall(30f);
        hero.Place(stand);
        hero.Run(0.3f);
        // A bin of the city's street furniture: static until something moves it.
        var bin = new SceneObject("Bin") { Layer = GameLayers.SimpleStaticObject };
        bin.Transform.Position = stand + new Vector3(0f, 0f, 12f);
        var box = bin.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 1f, 0.6f);
        // Raises the collider by half its height, so the bin spans 0 to 1 m above its position and
        // the aim at 0.6 m meets its side.
        box.Center = new Vector3(0f, 0.5f, 0f);
        var prop = bin.AddComponent<PseudoDynamicObject>();
        hero.Run(0.2f);
        float before = DragAt(bin.Transform.Position + Vectors.Up * 0.6f);
        Assert.True(prop.alreadyDynamic, "the prop became a body");
        hero.Run(0.4f);
        float after = Vector3.Distance(bin.Transform.Position, P);
        Assert.True(after < before - 2f, $"from {before} to {after} m");
    }

    /// <summary>
    /// Needs the templates and the factions manager in place before the pool is asked for a
    /// passer-by, so the registrations come first. After the drag the body is followed by the hips
    /// of the ragdoll, because that is what flies, and not by the NPC's own transform.
    /// </summary>
    [Fact]
    public void A_dragged_passer_by_falls_limp_flies_towards_the_hero_and_turns_on_him()
    {
        Game.Content.Bodies.BodyTemplates.Register();
        Game.Content.Weapons.WeaponTemplates.Register();
        Game.Content.Npcs.NpcContent.Register();
        Game.Content.SceneManagers.Ensure<Game.Factions.FactionsManager>("Factions");
        var (stand, _, _) = OpenWall(30f);
        hero.Place(stand);
        hero.Run(0.3f);
        // Stands 12 m in front of the hero, turned by 180° to face him.
        var npc = Singleton<PoolManager>.Current!.GetFromPool(Templates.Get("Passerby")!, stand + new Vector3(0f, 0f, 12f), Rotations.Euler(0f, 180f, 0f))
            .GetComponent<Tessaro.Enemy.HumanoidNPC>()!;
        var status = (Tessaro.Enemy.HumanoidStatusNPC)npc.StatusNpc!;
        hero.Run(0.3f);
        float before = DragAt(npc.Transform.Position + Vectors.Up * 1f);
        Assert.NotNull(status.currentRagdoll);
        var hips = status.GetRagdollHips()!;
        var toHero = (P - hips.Position).Flat().Normalized();
        // The hips carry the yank; the limbs hanging on them share it.
        Assert.True(Vector3.Dot(hips.SceneObject.GetComponent<RigidBody>()!.Velocity.Flat(), toHero) > 4f, "yanked towards the hero");
        hero.Run(0.5f);
        float after = Vector3.Distance(hips.Position, P);
        Assert.True(after < before - 3f, $"from {before} to {after} m");
        // The change of controller is the check for the last part of the name: after the yank he
        // is run by the Smart controller.
        Assert.Equal(Tessaro.Enemy.BaseNPC.NPCControllerType.Smart, npc.currentControllerType);
    }

    /// <summary>
    /// One long flight in which the stages build on each other: W is pressed for the climb and
    /// stays down through the turn and the sprint. It is released before the move over the roof, so
    /// that the hero has no forward input when he starts to fall.
    /// </summary>
    [Fact]
    public void Flight_climbs_turns_sprints_then_a_drop_glides_and_lands_on_a_roof()
    {
        var (stand, _, b) = OpenWall(30f);
        hero.Place(stand);
        hero.Run(0.3f);
        var jetWing = D.JetWing!;
        Assert.False(jetWing.ActiveSelf);
        Tap(Key.F);
        hero.Run(0.2f);
        Assert.True(D.IsSuperFlying, "flying");
        Assert.True(jetWing.ActiveSelf, "wings out");

        // Up: the camera looks 40° up and the stick pushes forward.
        LookAt(P + new Vector3(0f, 0.84f, 1f) * 10f);
        float y0 = P.Y;
        SimulatedInput.PressKey(Key.W);
        hero.Run(2f);
        Assert.True(P.Y > y0 + 6f, $"climbed from {y0} to {P.Y}");
        Assert.True(P.Z > stand.Z + 5f, "and forward");

        // Turn: high above the roofs, the camera looks east; the body turns to it while flying on.
        hero.Place(new Vector3(P.X, 90f, P.Z), 0f);
        hero.Fx.RunFrames(2);
        var before = P;
        LookAt(P + new Vector3(10f, 0f, 0f));
        hero.Run(1.5f);
        Assert.True(P.X - before.X > 5f, $"east by {P.X - before.X}");
        float yaw = hero.Player.Transform.EulerAngles.Y;
        // DeltaAngle gives the shortest turn between the two headings, so the check does not
        // depend on how the yaw is wrapped. East is +X, a yaw of 90°.
        Assert.True(MathF.Abs(GameMath.DeltaAngle(yaw, 90f)) < 20f, $"faces east: {yaw}");

        // Sprint: much faster, and it costs stamina.
        var stamina = hero.Player.stats.stamina;
        float st = stamina.Current;
        var s0 = P;
        SimulatedInput.PressKey(Key.LeftShift);
        hero.Run(1f);
        SimulatedInput.ReleaseKey(Key.LeftShift);
        float sprinted = Vector3.Distance(s0, P);
        Assert.True(sprinted > 15f, $"sprint flew {sprinted} m in a second");
        Assert.True(stamina.Current < st, "sprint flight costs stamina");
        SimulatedInput.ReleaseKey(Key.W);

        // Over the roof's back half, 13 m up, facing its front: flight off, the fall turns into a glide (5 m/s
        // forward, 8 m/s down), the hero lands on the roof.
        var c3 = b.Footprint.Center3();
        // Starting 4 m inside the back edge leaves room for the glide. Falling 13 m at 8 m/s takes
        // about 1.6 s, and at 5 m/s forward that is some 8 m towards the front.
        var roof = new Vector3(c3.X, b.Height + 13f, b.Footprint.MaxZ - 4f);
        hero.Place(roof, 180f);
        LookAt(roof + Vectors.Back * 10f);
        hero.Fx.RunFrames(2);
        Assert.True(D.IsSuperFlying, "still flying after the move");
        hero.Run(0.4f);
        Tap(Key.F);
        bool glided = false;
        // Runs for at most 480 frames, 8 s at 60 a second, and ends early when he is on the ground
        // and no longer flying.
        for (int i = 0; i < 60 * 8 && !(D.AnimOnGround && !D.IsSuperFlying); i++)
        {
            hero.Fx.RunFrames(1);
            // Latched with |=, because the glide is over by the time he has landed and IsGliding
            // reads false again.
            glided |= D.IsGliding;
        }
        hero.Run(0.5f);
        Assert.False(D.IsSuperFlying);
        Assert.False(jetWing.ActiveSelf, "wings folded away");
        Assert.True(glided, "glided on the way down");
        Assert.False(D.IsGliding);
        Assert.True(D.AnimOnGround);
        // The roof's slab and parapet stand a little above the building's height.
        Assert.InRange(P.Y, b.Height - 0.2f, b.Height + 1.2f);
        Assert.True(b.Footprint.Contains(P.X, P.Z), "on this roof");
    }

    /// <summary>The hero flying over open ground; the counts of flight stops and starts from then on.</summary>
    private (Func<int> Stops, Func<int> Starts) TakeOff()
    {
        // The handlers are attached after the take-off, so that first start is not counted and
        // both counts begin at 0. Functions are returned instead of numbers because a tuple of
        // ints would keep the zeros; the lambdas read the live locals at each call.
        var (stand, _, _) = OpenWall(30f);
        hero.Place(stand);
        hero.Run(0.3f);
        Tap(Key.F);
        hero.Run(0.5f);
        Assert.True(D.IsSuperFlying && D.JetWing!.ActiveSelf, "flying with the wings out");
        int stops = 0, starts = 0;
        D.StopSuperFlyEvent += () => stops++;
        D.StartSuperFlyEvent += () => starts++;
        return (() => stops, () => starts);
    }

    /// <summary>
    /// Compares the revived hero with what he was on foot: wings, trails, drag, capsule and upright
    /// pose must be back to their walking values. The event counts add that flight ended once and
    /// did not start again on the way.
    /// </summary>
    [Fact]
    public void Dying_in_flight_and_revived_by_the_ad_the_hero_walks_with_nothing_of_flight_left()
    {
        var body = hero.Body;
        // Read before TakeOff, while he is on foot, as the value the body has to return to.
        float drag = body.Drag;
        var trails = hero.Player.GetComponentInChildren<VFXTriggerableOnFly>()!;
        var (stops, starts) = TakeOff();
        // Makes sure the trails really emit in flight; without it the DoesNotContain check after
        // the revival would prove nothing.
        Assert.Contains(trails.ParticleSystems, p => p.IsEmitting);

        // Killed in the air: the world stops behind the revive offer; the ad brings him back where he was.
        hero.Player.OnHit(DamageType.Collision, null, 1e6f, P, Vectors.Up, 0f);
        hero.Fx.RunFrames(5);
        var death = PlayerDieManager.Instance!;
        death.ReviveFromAd();
        hero.Run(1.5f);
        Assert.False(hero.Player.Dead);
        Assert.False(hero.Player.IsFlying);
        Assert.False(D.IsSuperFlying);
        // One stop, no take-off on the way.
        Assert.Equal((1, 0), (stops(), starts()));
        Assert.False(D.JetWing!.ActiveSelf, "no wings on the walking hero");
        Assert.DoesNotContain(trails.ParticleSystems, p => p.IsEmitting);
        Assert.Equal(drag, body.Drag);
        Assert.Equal(CapsuleDirection.Y, hero.Player.GetComponent<CapsuleCollider>()!.Direction);
        var e = hero.Player.Transform.EulerAngles;
        // Euler angles wrap, so a lean of half a degree may read as 359.5. DeltaAngle turns that
        // into half a degree from 0, which passes, where a plain comparison would fail.
        Assert.True(MathF.Abs(GameMath.DeltaAngle(e.X, 0f)) < 1f && MathF.Abs(GameMath.DeltaAngle(e.Z, 0f)) < 1f, $"upright: {e}");
    }

    /// <summary>
    /// The counterpart of dying in flight: here the flight is kept over the fall. The counts go
    /// from one stop and no start while he lies to one stop and one start once he is up.
    /// </summary>
    [Fact]
    public void Knocked_down_in_flight_the_hero_folds_his_wings_while_he_lies_and_flies_on_when_he_is_up()
    {
        var (stops, starts) = TakeOff();
        Assert.True(D.KeepFlyingAfterRagdoll);
        hero.Player.ReplaceOnRagdoll(true, out var ragdoll);
        Assert.NotNull(ragdoll);
        hero.Fx.RunFrames(2);
        Assert.False(D.IsSuperFlying);
        Assert.Equal((1, 0), (stops(), starts()));
        Assert.False(D.JetWing!.ActiveSelf, "the wings fold away with the fall");
        // Waits up to 900 frames for both conditions at once: the player's own object is active
        // again in place of the ragdoll, and he flies.
        Assert.True(hero.Fx.RunUntil(() => hero.Player.SceneObject.ActiveSelf && D.IsSuperFlying, 60 * 15), "up and flying again");
        Assert.Equal((1, 1), (stops(), starts()));
        Assert.True(D.JetWing!.ActiveSelf);
    }

    [Fact]
    public void A_minute_of_random_keys_leaves_no_NaN_in_the_body_the_rope_or_the_cape()
    {
        // The fixed seed makes a failure repeatable with the same keys and views.
        var rng = new Random(7);
        var keys = new[] { Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.Space, Key.R, Key.F };
        var held = new bool[keys.Length];
        var cloak = hero.Player.GetComponentInChildren<CloakCloth>()!;
        var bones = hero.Player.GetComponentsInChildren<Transform>();
        var cam = hero.Rig.RenderCamera!.Transform;
        hero.Rig.Enabled = false;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            if (frame % 10 == 0)
            {
                for (int k = 0; k < keys.Length; k++)
                {
                    // Rolled anew every 10 frames. Movement and sprint keys are down about a third
                    // of the time, while rope, flight and jump are rare at 0.08, so each of their
                    // effects gets some time to play out.
                    bool want = rng.NextDouble() < (keys[k] is Key.R or Key.F or Key.Space ? 0.08 : 0.35);
                    // A key event is sent on a change only, and held mirrors what was sent; that
                    // is also what the clean-up after the loop relies on.
                    if (want == held[k]) continue;
                    if (want) SimulatedInput.PressKey(keys[k]);
                    else SimulatedInput.ReleaseKey(keys[k]);
                    held[k] = want;
                }
                var look = new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 1.6f - 0.6f, (float)rng.NextDouble() * 2f - 1f);
                // A view vector close to zero is skipped, since normalising it could put a NaN
                // into the camera from the test itself.
                if (look.LengthSquared() > 1e-4f) cam.Rotation = Rotations.LookRotation(Vector3.Normalize(look), Vectors.Up);
                cam.Position = P - cam.Forward * 4f + Vectors.Up * 2f;
            }
            hero.Fx.RunFrames(1);
            // Looks at the numbers every 30th frame, 120 times in the 3600 frames. A NaN tends to
            // spread through later sums and stay, so checking less often still catches it.
            if (frame % 30 != 0) continue;
            foreach (var t in bones) AssertFinite(t.Position, t.Name);
            foreach (var p in cloak.Particles) AssertFinite(p, "cape");
            AssertFinite(hero.Body.Velocity, "velocity");
        }
        // SimulatedInput is static and not owned by the fixture, so keys still down here are let
        // go before the test ends.
        for (int k = 0; k < keys.Length; k++)
            if (held[k]) SimulatedInput.ReleaseKey(keys[k]);
    }

    private static void AssertFinite(Vector3 v, string what) =>
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{what}: {v}");

    /// <summary>
    /// Follows one hem particle in the hero's own space, first standing and then in sprint flight.
    /// There -Z is behind him and Y is up, so the numbers do not depend on where he is or which way
    /// he heads.
    /// </summary>
    [Fact]
    public void The_cape_hangs_behind_the_back_and_streams_out_in_flight()
    {
        var (stand, _, _) = OpenWall(30f);
        hero.Place(stand);
        hero.Run(1f);
        var cloak = hero.Player.GetComponentInChildren<CloakCloth>()!;
        var t = hero.Player.Transform;
        // The particles are stored row by row from the shoulders down, as the indexing in
        // CapeTests shows, so the third from the end lies in the bottom row if the cape has at
        // least three columns.
        var hem = cloak.Particles[^3];
        var local = t.InverseTransformPoint(hem);
        Assert.True(local.Z < -0.1f, $"behind the back: {local}");
        Assert.True(local.Y < 1.0f, $"hanging down: {local}");
        Tap(Key.F);
        LookAt(P + Vectors.Forward * 20f);
        SimulatedInput.PressKey(Key.W);
        SimulatedInput.PressKey(Key.LeftShift);
        hero.Run(1.5f);
        SimulatedInput.ReleaseKey(Key.LeftShift);
        SimulatedInput.ReleaseKey(Key.W);
        var flying = t.InverseTransformPoint(cloak.Particles[^3]);
        Assert.True(flying.Z < local.Z - 0.2f, $"streams back: {flying} after {local}");
    }
}

/// <summary>The cape on a running, turning and jumping hero, at a quick and at a slow frame rate.</summary>
public sealed class CapeTests
{
    // A slow frame is the same cloth as several quick ones. Running on, the cape hangs behind him below his
    // shoulders (it may flick out as he sets off, and billow up as he falls from a jump); it never stands out to
    // the side like a plank, and it streams behind him as far at 10 frames a second as at 60.
    [Theory]
    [InlineData(60f)]
    [InlineData(10f)]
    public void The_cape_hangs_and_streams_behind_a_running_jumping_hero_at_any_frame_rate(float fps)
    {
        // The frame time is the one thing that differs between the two cases; the limits below are
        // the same for 60 and for 10 frames a second.
        using var hero = new HeroFixture(1f / fps);
        hero.Run(1.5f);
        var cloak = hero.Player.GetComponentInChildren<CloakCloth>()!;
        float lowestRunning = float.MaxValue, widest = 0f, behind = 0f, behindSum = 0f;
        int running = 0;
        // Plays the given time and measures the cape after every frame. The sideways reach is
        // recorded in all frames, but the hang and the stream count only when settled is true and
        // he is on the ground, which leaves out the start, the turn and the jump.
        void Look(float seconds, bool settled)
        {
            // Turns seconds into whole frames: 1.5 s is 90 frames at 60 a second and 15 at 10.
            for (int f = 0; f < (int)MathF.Ceiling(seconds * fps); f++)
            {
                hero.Fx.Step();
                // In the world, against the body's level heading: up is up whatever the body's pose.
                var forward = hero.Player.Transform.Forward.Flat().Normalized();
                var right = Vector3.Cross(Vectors.Up, forward);
                behind = 0f;
                for (int c = 0; c < cloak.Columns; c++)
                {
                    var top = cloak.Particles[c];
                    // The same column in the last row. With 10 rows of 5 columns, column 2 would
                    // be particle 9 * 5 + 2 = 47.
                    var hem = cloak.Particles[(cloak.Rows - 1) * cloak.Columns + c];
                    if (settled && hero.Driver.AnimOnGround) lowestRunning = MathF.Min(lowestRunning, top.Y - hem.Y);
                    widest = MathF.Max(widest, MathF.Abs(Vector3.Dot(hem - top, right)));
                    // Negated because forward points ahead. Starting from 0 in each frame, this
                    // ends as the farthest any column trails, or 0 if none does.
                    behind = MathF.Max(behind, -Vector3.Dot(hem - top, forward));
                }
                if (!settled || !hero.Driver.AnimOnGround) continue;
                behindSum += behind;
                running++;
            }
        }
        SimulatedInput.PressKey(Key.W);
        SimulatedInput.PressKey(Key.LeftShift);
        Look(1f, settled: false);
        Look(1.5f, settled: true);
        SimulatedInput.PressKey(Key.D);
        Look(1f, settled: false);
        SimulatedInput.ReleaseKey(Key.D);
        // Shift and W are still down here, so this is a jump out of a full run, and the 2 s cover
        // the fall and the landing.
        SimulatedInput.TapKey(Key.Space);
        Look(2f, settled: false);
        SimulatedInput.ReleaseKey(Key.LeftShift);
        SimulatedInput.ReleaseKey(Key.W);
        Assert.True(lowestRunning > 0.2f, $"running, the hem came within {lowestRunning:0.00} m of the shoulders' height");
        Assert.True(widest < 0.5f, $"the hem stood {widest:0.00} m out to the side");
        // The mean over the settled frames on the ground. Had there been none, 0 / 0 would give
        // NaN and fail the range, while lowestRunning would still hold float.MaxValue and pass its
        // own check.
        Assert.InRange(behindSum / running, 0.2f, 0.9f);
    }
}

/// <summary>The rope visual and the flight helpers on their own.</summary>
public sealed class RopeVisualTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Leaves the line in the rope's local space, so a test that wants a world position has to pass
    /// its points through the rope's transform.
    /// </summary>
    private static RopeTessaro.Rope MakeRope(out LineRenderer line)
    {
        var o = new SceneObject("Rope");
        line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SharedMaterial = new Material(Shader.Unlit);
        return o.AddComponent<RopeTessaro.Rope>();
    }

    /// <summary>
    /// Points 0 to 200 are the coil and point 201 is the end at the target's distance. Over 20 m
    /// that makes 200 steps of about 0.1 m.
    /// </summary>
    [Fact]
    public void A_30_m_spiral_is_20_m_of_coil_in_201_points_plus_the_end_at_30_m()
    {
        var maker = new RopeTessaro.RopePointsMaker(RopeTessaro.Rope.PhiSpeed, RopeTessaro.Rope.MaxR, RopeTessaro.Rope.MaxL, RopeTessaro.Rope.Dz);
        var pts = maker.CreateCurve(30f);
        Assert.Equal(202, maker.Count);
        Assert.Equal(new Vector3(0f, 0f, 30f), pts[201]);
        Assert.Equal(Vector3.Zero, pts[0]);
        Assert.InRange(pts[200].Z, 19.9f, 20.05f);
        float widest = 0f;
        // The distance from the Z axis is the radius of the coil at that point; the widest one
        // must come to about 0.1 m.
        for (int i = 0; i < maker.Count; i++) widest = MathF.Max(widest, new Vector2(pts[i].X, pts[i].Y).Length());
        Assert.InRange(widest, 0.095f, 0.101f);
        // At 1 the straightening is complete: every point lies on the axis, with no X or Y left.
        var straight = maker.straighteningPoints(1f);
        for (int i = 0; i < maker.Count; i++) Assert.Equal(0f, new Vector2(straight[i].X, straight[i].Y).Length(), 5);
    }

    [Fact]
    public void A_rope_to_a_point_a_metre_away_or_closer_does_nothing_and_a_miss_unrolls_straightens_and_goes()
    {
        var rope = MakeRope(out var line);
        fx.Step();
        rope.ShootTarget(new Vector3(0f, 0f, 0.9f), 0.5f, 0.5f, false);
        Assert.False(rope.RopeEnabled);
        Assert.Equal(RopeTessaro.State.disabled, rope.state);

        rope.ShootFail(Vectors.Forward, 40f, 0.5f, 0.5f, false);
        Assert.True(rope.RopeEnabled);
        // The two times of 0.5 s run one after the other. At 60 frames a second, 15 frames are
        // 0.25 s and still unrolling, 35 are 0.58 s and straightening, and 67 are 1.12 s, past
        // both.
        fx.RunFrames(15);
        Assert.Equal(RopeTessaro.State.increasing, rope.state);
        fx.RunFrames(20);
        Assert.Equal(RopeTessaro.State.straightening, rope.state);
        fx.RunFrames(32);
        Assert.False(rope.RopeEnabled, "gone at once after straightening");
    }

    [Fact]
    public void An_attached_rope_follows_its_moving_target_and_retracts_on_decrease()
    {
        var rope = MakeRope(out var line);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, 0f, 10f);
        fx.Step();
        rope.ShootMovingTarget(target.Transform, Vector3.Zero, 0.1f, 0.1f, false);
        // At 60 frames a second this is 0.33 s, beyond the two 0.1 s phases. The state already
        // reads decreasing while the rope hangs on its target; it goes away after the call to
        // Decrease below.
        fx.RunFrames(20);
        Assert.Equal(RopeTessaro.State.decreasing, rope.state);
        target.Transform.Position = new Vector3(5f, 0f, 10f);
        fx.RunFrames(1);
        Assert.Equal(2, line.PositionCount);
        // The straight rope has two points, and the second is its end. It is in local space, so it
        // is brought into the world before it is compared with the target.
        var end = rope.Transform.TransformPoint(line.GetPosition(1));
        Assert.True(Vector3.Distance(end, target.Transform.Position) < 1e-3f, $"{end}");
        rope.Decrease();
        fx.RunFrames(10);
        Assert.False(rope.RopeEnabled);
    }

    /// <summary>
    /// Pitch comes as an Euler angle from 0 to 360, where angles above 180 stand for negative ones.
    /// 350 is -10, under the limit of 5, and stays; 185 is -175 and stays too; 30 and 175 are over
    /// the limit and become 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 3f)]
    [InlineData(30f, 5f)]
    [InlineData(350f, 350f)] // 10° nose up stays nose up across the wrap
    [InlineData(359.5f, 359.5f)]
    [InlineData(185f, 185f)] // past the vertical, nose up
    [InlineData(175f, 5f)]
    public void The_nose_down_limit_near_the_ground_is_safe_across_the_wrap(float pitch, float expected)
    {
        Assert.Equal(expected, AnimationController.LimitNoseDown(pitch, 5f), 3);
    }

    [Fact]
    public void The_drag_strength_by_distance_peaks_at_50_m_and_a_target_on_the_hero_gives_no_direction()
    {
        Assert.Equal(24f, AnimationController.ForceScaleFunc(50f), 3);
        Assert.True(AnimationController.ForceScaleFunc(0.5f) < 0f);
        Assert.True(AnimationController.ForceScaleFunc(100f) < 0f);
        var o = new SceneObject("Body");
        var body = o.AddComponent<RigidBody>();
        var driver = o.AddComponent<AnimationController>();
        driver.rbody = body;
        // The target lies exactly on the hero, so the vector between them has no length. The
        // direction must come out as zero, and not as the NaN that dividing by that length would
        // give.
        driver.target = new RaycastHit { Point = o.Transform.Position };
        fx.Step();
        Assert.Equal(Vector3.Zero, driver.targetDirection);
        var other = new SceneObject("Crate").AddComponent<RigidBody>();
        fx.Step();
        // Pushes with a zero vector as the last argument, the same degenerate case, and then
        // checks that the body's velocity is still finite.
        driver.PushFunc(other, 1.5f, 1f, Vector3.Zero);
        fx.Step();
        var v = other.Velocity;
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{v}");
    }

    [Fact]
    public void The_cloak_restarts_its_cloth_on_the_second_frame_after_it_is_switched_on()
    {
        var o = new SceneObject("Cloak");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var cloth = o.AddComponent<CloakCloth>();
        var resetter = o.AddComponent<CloakResetter>();
        fx.Step();
        // Off and on again with no frame between, so the counting starts at this switch: the cloth
        // is still off after the first frame and back on after the second.
        o.SetActive(false);
        o.SetActive(true);
        Assert.False(cloth.Enabled);
        fx.Step();
        Assert.False(cloth.Enabled);
        fx.Step();
        Assert.True(cloth.Enabled);
        Assert.True(resetter.reseted);
    }
}

/// <summary>The rope and flight controls of the play scene a player reaches through New game.</summary>
public sealed class FlightControlsTests : IDisposable
{
    private readonly Game.Tests.AppFlow.AppFlowRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Reads the HUD after each change of state: the rope buttons against the stamina, then the
    /// panel index against flight, where 0 is the walking page and 1 the flying one.
    /// </summary>
    [Fact]
    public void The_touch_rope_buttons_follow_the_stamina_and_F_swaps_the_walking_page_for_the_flying_one()
    {
        Game.Tests.AppFlow.AppFlowRun.Detected = true;
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        run.Fx.RunFrames(30);
        var player = PlayerManager.Instance!.Player!;
        var driver = player.animController!;
        var panel = SceneQuery.FindObjectOfType<Game.GlobalComponent.SubPanelsController>()!;
        Assert.Equal(2, driver.ShootRopeButtons.Length);
        Assert.Same(panel.Transform.Find(HeroFlightContent.SprintButtonPath)!.SceneObject, driver.SprintButton);
        Assert.All(driver.ShootRopeButtons, b => Assert.True(b.ActiveSelf));

        // Below the rope's cost the ROPE buttons go; with stamina back they return half a second later.
        player.stats.stamina.SetAmount(-1000f);
        run.Fx.RunFrames(2);
        Assert.All(driver.ShootRopeButtons, b => Assert.False(b.ActiveSelf));
        player.stats.stamina.SetAmount(1000f);
        run.Fx.RunFrames(3);
        Assert.False(driver.ShootRopeButtons[0].ActiveSelf);
        // Together with the 3 frames above, this goes well past the half second the buttons stay
        // hidden.
        run.Fx.RunFrames(70);
        Assert.All(driver.ShootRopeButtons, b => Assert.True(b.ActiveSelf));

        // F takes off and the HUD shows the flying page (LAND, BOOST); F again, after the switch's cool-down, lands.
        SimulatedInput.TapKey(Key.F);
        run.Fx.RunFrames(10);
        Assert.True(driver.IsSuperFlying);
        Assert.Equal(1, panel.CurrentPanelIndex);
        Assert.True(panel.Transform.Find("FlyPage/Fly")!.SceneObject.ActiveInHierarchy);
        // Waits out the cool-down of the switch, so that the second F is accepted and lands him.
        run.Fx.RunFrames(60);
        SimulatedInput.TapKey(Key.F);
        run.Fx.RunFrames(10);
        Assert.False(driver.IsSuperFlying);
        Assert.Equal(0, panel.CurrentPanelIndex);
    }
}
