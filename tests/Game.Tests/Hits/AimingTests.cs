/*
 * Checks the target manager: plain ray casts, shots aimed from the camera through a gun's muzzle,
 * and the auto-aim search with its switch and crosshair. Each test starts with a camera at the
 * origin and a shooter of the player faction standing around it, then places walls and bodies
 * along +Z and steps a frame before casting. Expected distances follow from the box sizes: a hit
 * lies at the centre's z less half the depth.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;
using Tessaro.Weapons;
using Xunit;

namespace Game.Tests.Hits;

/// <summary>Hit-scan casts, shots aimed through the crosshair, and the auto-aim switch and search.</summary>
public sealed class AimingTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);
    private readonly Camera cam;
    private readonly TargetManager aim;
    private readonly HitEntity shooter;

    public AimingTests()
    {
        HitsKit.Layers();
        new SceneObject("Factions").AddComponent<FactionsManager>();
        cam = HitsKit.Camera(Vector3.Zero);
        // Sets the reach of a cast that is given a range of zero.
        cam.FarClipPlane = 500f;
        aim = new SceneObject("TargetManager").AddComponent<TargetManager>();
        aim.Camera = cam;
        // The box encloses the origin, where most rays begin. A ray that starts inside it does not
        // report the shooter, so the casts below see what lies ahead.
        shooter = HitsKit.Body<HitEntity>("Shooter", Vector3.Zero, Faction.Player, new Vector3(0.6f, 1.8f, 0.6f));
        fx.Step();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Casts along +Z from inside the shooter's box, the line on which the tests place their
    /// targets.
    /// </summary>
    private CastResult Cast(float range = 50f) => aim.CastWithRayFunction(shooter, new Ray(Vector3.Zero, Vector3.UnitZ), range);

    [Fact]
    public void A_shot_at_a_wall_stops_at_its_face_and_names_no_entity()
    {
        var wall = HitsKit.Box("Wall", new Vector3(0f, 0f, 10f), new Vector3(10f, 10f, 1f));
        fx.Step();
        var r = Cast();
        Assert.Equal(TargetType.Default, r.TargetType);
        Assert.Same(wall.SceneObject, r.TargetObject);
        Assert.Null(r.HitEntity);
        // The wall is 1 deep and centred on z = 10, so its near face is at 9.5.
        Assert.Equal(9.5f, r.HitPosition.Z, 2);
        Assert.Equal(9.5f, r.RayLength, 2);
        Assert.Equal(Vector3.UnitZ, r.HitVector);
    }

    /// <summary>
    /// A civilian counts as an enemy of the player's shooter, while a body of the shooter's own
    /// faction is reported with the default type.
    /// </summary>
    [Theory]
    [InlineData(Faction.Gang, TargetType.Enemy)]
    [InlineData(Faction.Civilian, TargetType.Enemy)]
    [InlineData(Faction.Player, TargetType.Default)]
    public void A_shot_at_a_body_reports_it_and_whether_it_is_an_enemy(Faction faction, TargetType expected)
    {
        var body = HitsKit.Body<HitEntity>("Body", new Vector3(0f, 0f, 8f), faction);
        fx.Step();
        var r = Cast();
        Assert.Same(body, r.HitEntity);
        Assert.Equal(expected, r.TargetType);
        Assert.Equal(7.5f, r.RayLength, 2);
    }

    [Fact]
    public void A_dead_body_is_reported_but_is_no_enemy()
    {
        var body = HitsKit.Body<HitEntity>("Body", new Vector3(0f, 0f, 8f), Faction.Gang);
        // Death changes the type alone: the body still stops the ray and is still named as the
        // entity.
        body.Dead = true;
        fx.Step();
        var r = Cast();
        Assert.Same(body, r.HitEntity);
        Assert.Equal(TargetType.Default, r.TargetType);
    }

    /// <summary>
    /// The car's panel is at z = 10 (centre 10.5, depth 1) and the driver's near face at 10 +
    /// behind. With 2 the hit moves on to 12 and names the driver; with 5 the driver is out of
    /// reach and the car itself is hit. Either way the target object remains the car.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(3.9f, true)]
    [InlineData(5f, false)]
    public void A_shot_through_a_hostile_car_reaches_a_driver_up_to_four_metres_behind_the_panel(float behind, bool reachesDriver)
    {
        var car = HitsKit.Body<VehicleStatus>("Car", new Vector3(0f, 0f, 10.5f), Faction.Gang, new Vector3(2f, 1.5f, 1f), GameLayers.Vehicle);
        var driver = HitsKit.Body<HitEntity>("Driver", new Vector3(0f, 0f, 10f + behind + 0.25f), Faction.Gang, new Vector3(0.5f, 0.5f, 0.5f), GameLayers.Character);
        fx.Step();
        var r = Cast();
        Assert.Equal(TargetType.Enemy, r.TargetType);
        Assert.Same(car.SceneObject, r.TargetObject);
        if (reachesDriver)
        {
            Assert.Same(driver, r.HitEntity);
            Assert.Equal(10f + behind, r.HitPosition.Z, 2);
        }
        else
        {
            Assert.Same(car, r.HitEntity);
            Assert.Equal(10f, r.HitPosition.Z, 2);
        }
    }

    [Fact]
    public void A_friendly_car_is_not_pierced()
    {
        var car = HitsKit.Body<VehicleStatus>("Car", new Vector3(0f, 0f, 10.5f), Faction.Player, new Vector3(2f, 1.5f, 1f), GameLayers.Vehicle);
        // A hostile driver 2 m behind the panel, which a shot through a hostile car would reach;
        // the car's faction decides whether the shot goes on.
        HitsKit.Body<HitEntity>("Driver", new Vector3(0f, 0f, 12.25f), Faction.Gang, new Vector3(0.5f, 0.5f, 0.5f), GameLayers.Character);
        fx.Step();
        var r = Cast();
        Assert.Same(car, r.HitEntity);
        Assert.Equal(TargetType.Default, r.TargetType);
    }

    [Fact]
    public void A_shot_that_first_meets_the_shooter_names_no_entity_and_a_miss_runs_the_full_reach()
    {
        fx.Step();
        // Starting at z = -3 puts the ray outside the shooter's box, so this time it does hit it.
        // The object is named, but not as an entity.
        var own = aim.CastWithRayFunction(shooter, new Ray(new Vector3(0f, 0f, -3f), Vector3.UnitZ), 50f);
        Assert.Equal(TargetType.Default, own.TargetType);
        Assert.Null(own.HitEntity);
        Assert.Same(shooter.SceneObject, own.TargetObject);

        // At a height of 5 the ray passes above everything, so it ends at the start plus 40 along
        // x.
        var miss = aim.CastWithRayFunction(shooter, new Ray(new Vector3(0f, 5f, 0f), Vector3.UnitX), 40f);
        Assert.Equal(TargetType.None, miss.TargetType);
        Assert.Null(miss.TargetObject);
        Assert.Equal(new Vector3(40f, 5f, 0f), miss.HitPosition);
        Assert.Equal(40f, miss.RayLength);

        var endless = aim.CastWithRayFunction(shooter, new Ray(new Vector3(0f, 5f, 0f), Vector3.UnitX), 0f);
        Assert.Equal(cam.FarClipPlane, endless.RayLength);

        // A zero direction cannot be normalised; the result is a miss with a zero vector, not NaN.
        var still = aim.ShootFromAt(shooter, new Vector3(0f, 5f, 0f), Vector3.Zero, 10f);
        Assert.Equal(TargetType.None, still.TargetType);
        Assert.Equal(Vector3.Zero, still.HitVector);
    }

    private RangedWeapon Gun(Vector3 muzzleAt, float yaw = 0f)
    {
        var gun = new SceneObject("Pistol").AddComponent<RangedWeapon>();
        var muzzle = new SceneObject("Muzzle", gun.Transform);
        // Placed in world space, so the position of the gun object itself does not matter to the
        // tests.
        muzzle.Transform.SetPositionAndRotation(muzzleAt, Rotations.Euler(0f, yaw, 0f));
        gun.Muzzle = muzzle.Transform;
        gun.AttackDistance = 100f;
        return gun;
    }

    [Fact]
    public void A_shot_from_the_camera_leaves_the_muzzle_for_the_point_under_the_crosshair()
    {
        HitsKit.Box("Wall", new Vector3(0f, 0f, 20f), new Vector3(40f, 40f, 1f));
        var target = HitsKit.Body<HitEntity>("Target", new Vector3(0f, 0f, 12f), Faction.Gang, new Vector3(0.4f, 0.4f, 0.4f));
        var gun = Gun(new Vector3(1f, -0.5f, 0.5f));
        fx.Step();
        // Two steps: a camera ray finds the point under the crosshair, then the shot runs from the
        // muzzle to that point. The result and the direction belong to the second.
        var r = aim.ShootFromCamera(shooter, Vector3.Zero, out var dir, 100f, gun, false);
        Assert.Same(target, r.HitEntity);
        Assert.Equal(TargetType.Enemy, r.TargetType);
        // The target's near face is at z = 12 - 0.2 = 11.8 and the muzzle at (1, -0.5, 0.5), so
        // the line between them is (-1, 0.5, 11.3).
        Assert.Equal(Vector3.Normalize(new Vector3(-1f, 0.5f, 11.3f)), dir, new Vec3Tolerance(1e-3f));

        // The short form takes the gun's reach.
        gun.AttackDistance = 5f;
        var short_ = aim.ShootFromCamera(shooter, Vector3.Zero, gun);
        // Nothing stands within 5 units of the muzzle, so the shot ends as a miss at its full
        // reach.
        Assert.Equal(TargetType.None, short_.TargetType);
        Assert.Equal(5f, short_.RayLength, 3);
    }

    [Fact]
    public void An_aim_point_behind_the_muzzle_sends_the_shot_along_the_camera_unless_the_gun_ignores_its_muzzle()
    {
        HitsKit.Box("Wall", new Vector3(0f, 0f, 20f), new Vector3(40f, 40f, 1f));
        // The muzzle is past the wall, whose face at z = 19.5 is the aim point. The straight line
        // from muzzle to point would run backwards, so the camera's forward direction is used.
        var gun = Gun(new Vector3(0f, 0f, 30f));
        fx.Step();
        aim.ShootFromCamera(shooter, Vector3.Zero, out var dir, 100f, gun, false);
        Assert.Equal(Vector3.UnitZ, dir, new Vec3Tolerance(1e-4f));
        // With the check off, the shot does take the backward line to the aim point, along -Z.
        gun.IgnoreMuzzleDirection = true;
        aim.ShootFromCamera(shooter, Vector3.Zero, out dir, 100f, gun, false);
        Assert.True(dir.Z < -0.99f);
    }

    [Fact]
    public void A_shot_without_a_gun_a_muzzle_or_a_camera_is_refused_with_a_line()
    {
        // A refused shot still returns a result object of type None, so callers can read it
        // without a null check.
        var r = aim.ShootFromCamera(shooter, Vector3.Zero, null);
        Assert.Equal(TargetType.None, r.TargetType);
        Assert.Null(r.HitEntity);
        var bare = new SceneObject("Bare").AddComponent<RangedWeapon>();
        r = aim.ShootFromCamera(shooter, Vector3.Zero, bare);
        Assert.Equal(TargetType.None, r.TargetType);
        Assert.True(fx.Logs.Contains("TargetManager: shot refused: a shot from the camera needs a gun"));
        Assert.True(fx.Logs.Contains("has no muzzle"));

        // A second manager asked before its set-up (no camera yet, none in the scene either).
        cam.SceneObject.Tag = SceneObject.UntaggedTag;
        var early = new SceneObject("Early").AddComponent<TargetManager>();
        var e = early.ShootFromCamera(shooter, Vector3.Zero, Gun(Vector3.Zero));
        Assert.NotNull(e);
        Assert.Equal(TargetType.None, e.TargetType);
        Assert.True(fx.Logs.Contains("no camera"));
    }

    [Fact]
    public void The_auto_aim_search_picks_the_nearest_living_entity_under_the_crosshair()
    {
        var far = HitsKit.Body<HitEntity>("Far", new Vector3(0f, 0f, 15f), Faction.Gang);
        var near = HitsKit.Body<HitEntity>("Near", new Vector3(0f, 0f, 8f), Faction.Gang);
        near.NpcShootVectorOffset = new Vector3(0f, 1.2f, 0f);
        HitsKit.Body<HitEntity>("Aside", new Vector3(6f, 0f, 4f), Faction.Gang);
        // Leaves out the player layer, onto which the shooter is moved next, so that the search
        // does not pick up the body standing around the camera.
        aim.AimingLayerMask = ~(1 << GameLayers.Player);
        shooter.SceneObject.Layer = GameLayers.Player;
        fx.Step();
        // Called directly so that the test need not wait for the slow period.
        aim.SlowUpdateFunction();
        Assert.Same(near.Transform, aim.AutoAimTarget);
        // The offset comes from the entity found, so the aim point can sit above the body's
        // origin.
        Assert.Equal(new Vector3(0f, 1.2f, 0f), aim.TargetLocalOffset);

        near.Dead = true;
        aim.SlowUpdateFunction();
        // The dead body still blocks the line: the search gives nothing rather than looking past
        // it to the far one.
        Assert.Null(aim.AutoAimTarget);
        SceneObject.Destroy(near.SceneObject);
        fx.Step();
        aim.SlowUpdateFunction();
        Assert.Same(far.Transform, aim.AutoAimTarget);

        HitsKit.Box("Wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.5f));
        fx.Step();
        aim.SlowUpdateFunction();
        // A wall in front of the target hides it in the same way.
        Assert.Null(aim.AutoAimTarget);
    }

    [Fact]
    public void The_switch_is_saved_its_toggle_flips_it_and_the_crosshair_follows_a_target_only_while_it_is_on()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var home = UIFactory.Create("Home", canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(8f, 8f));
        var image = UIFactory.Create("Crosshair", canvas.Transform).SceneObject.AddComponent<UIImage>();
        var toggle = UIFactory.Toggle(canvas.Transform, "AutoAim", "AUTO AIM");
        var second = new SceneObject("Aim2").AddComponent<TargetManager>();
        second.Camera = cam;
        second.CrosshairImage = image;
        second.CrosshairStart = home;
        second.AutoAimToggle = toggle;
        // Fast enough for the crosshair to arrive within a single frame.
        second.autoAimPositioningSpeed = 1000f;
        // Bound by method name, so renaming the method is only caught where nameof is used, as
        // here.
        toggle.OnValueChanged.AddPersistentListener(second, nameof(TargetManager.ChangeAutoAim));
        fx.Step();
        Assert.True(second.UseAutoAim, "on by default");
        Assert.True(toggle.IsOn);

        var target = HitsKit.Body<HitEntity>("Target", new Vector3(1f, 0.8f, 10f), Faction.Gang);
        second.AutoAimTarget = target.Transform;
        fx.RunFrames(2); // the aim point moves one frame, the crosshair slides there the next
        var expected = cam.WorldToScreenPoint(target.Transform.Position);
        // Compared after rounding to whole pixels.
        Assert.Equal(expected.X, image.Transform.Position.X, 0);
        Assert.Equal(TargetManager.AutoAimColor, image.Color);

        toggle.IsOn = false;
        Assert.False(second.UseAutoAim);
        // The fallback passed is true, so a false answer must come from the saved value.
        Assert.False(BaseProfile.ResolveValue(TargetManager.AutoAimKey, true));
        // The crosshair is back home as soon as the switch is off, with no frame in between; its
        // colour follows in the next frame.
        Assert.Equal(second.Home, new Vector2(image.Transform.Position.X, image.Transform.Position.Y));
        fx.Step();
        Assert.Equal(Color.White, image.Color);

        second.HideCrosshair = true;
        fx.Step();
        Assert.False(image.SceneObject.ActiveSelf);
        second.HideCrosshair = false;
        fx.Step();
        Assert.True(image.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_search_runs_on_its_slow_period_in_physics_steps()
    {
        var target = HitsKit.Body<HitEntity>("Target", new Vector3(0f, 0f, 8f), Faction.Gang);
        // Allows up to 30 frames, 0.6 s, for the first search to come round.
        Assert.True(fx.RunUntil(() => aim.AutoAimTarget == target.Transform, 30));
        target.Dead = true;
        // The wait above ended on the frame of a search, so five more frames, 0.1 s, still fall
        // before the next one.
        fx.RunFrames(5);
        Assert.Same(target.Transform, aim.AutoAimTarget); // the last search's answer until the next one
        Assert.True(fx.RunUntil(() => aim.AutoAimTarget == null, 30));
    }
}

/// <summary>Component-wise equality within a tolerance.</summary>
internal sealed class Vec3Tolerance : IEqualityComparer<Vector3>
{
    private readonly float eps;

    public Vec3Tolerance(float eps) => this.eps = eps;

    /// <summary>
    /// The bound itself counts as equal, and a NaN component makes the result false, since
    /// comparisons with NaN fail.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps;

    /// <summary>
    /// Vectors within the tolerance count as equal and so need the same hash code; a constant is
    /// the simple way to guarantee it.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
