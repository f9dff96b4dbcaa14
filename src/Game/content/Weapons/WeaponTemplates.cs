/*
 * Builds the game's weapons, projectiles, blasts and effects as object trees in code, so there are
 * no prefab files behind them. Register hands a builder to Templates for each name, then lets the
 * family table make the weapon kinds from the registered bases. The builders find their parts by
 * name through Templates.Get: a gun refers to its projectile, the projectile to its explosion, the
 * explosion to its particle effect. Register therefore has to run before a template is asked for,
 * and before BuildManager, which clones the shot trace. The list of kinds is the only state this
 * class holds itself.
 */
using System.Numerics;
using Engine;
using Game.Content.Audio;
using Tessaro.Character.CharacterController;
using Tessaro.Effects;
using Tessaro.Weapons;

namespace Game.Content.Weapons;

/// <summary>
/// The weapons as templates by name. One builder makes a base per shape ("WeaponBase/Pistol" ...: the model, the
/// muzzle or strike volume, the weapon component of its kind, its sounds and effects); the family table
/// "Weapons/WeaponFamily" makes the kinds ("Fists", "Glock", "Shotgun", "RPG" ...) from those bases with their own
/// values. Also the projectiles, explosions, effect areas and the shared shot effects.
/// </summary>
public static class WeaponTemplates
{
    public const string FamilyResource = "Weapons/WeaponFamily";
    /// <summary>
    /// Used both in the template key and in the root object's name, so the pistol's base is
    /// "WeaponBase/Pistol" in both places.
    /// </summary>
    public const string BasePrefix = "WeaponBase/";

    /// <summary>
    /// For the projectiles these strings are the template key and also the name of the built root.
    /// The explosions differ: their roots are all named "Explosion", so only the key tells them
    /// apart.
    /// </summary>
    public const string Rocket = "Rocket", Grenade = "Grenade", HomingMissile = "HomingMissile", FlashOrb = "FlashOrb";
    public const string RocketExplosion = "RocketExplosion", GrenadeExplosion = "GrenadeExplosion", SmallExplosion = "SmallExplosion";
    public const string TankShell = "TankShell", TankShellExplosion = "TankShellExplosion", TankShellFx = "TankShellFx";
    public const string ExplosionFx = "ExplosionFx", RocketSmoke = "RocketSmoke", FlashField = "FlashField";
    public const string ShotTrace = "ShotTrace", LaserBeam = "LaserBeam", RedLaserBeam = "RedLaserBeam";

    /// <summary>The kinds of the family table, in table order (filled by <see cref="Register"/>).</summary>
    public static IReadOnlyList<string> Kinds => kinds;

    /// <summary>
    /// Kinds exposes this same list, not a copy, so a caller that keeps it sees later fills and
    /// clears.
    /// </summary>
    private static readonly List<string> kinds = new();

    /// <summary>
    /// Clears the list in place, which keeps references handed out through Kinds valid. Reading
    /// only the constants of this class does not run a static constructor; touching Kinds or a
    /// method does.
    /// </summary>
    static WeaponTemplates() => StaticReset.Register(static () => kinds.Clear());

    /// <summary>Registers every template; returns how many weapon kinds the table gave.</summary>
    public static int Register()
    {
        // Weapons are built on the Player layer, so without this pair a rocket could hit its own
        // launcher or the shooter as it leaves the muzzle. The next pair keeps projectiles in
        // flight from colliding with each other.
        Physics.IgnoreLayerCollision(GameLayers.Projectile, GameLayers.Player);
        Physics.IgnoreLayerCollision(GameLayers.Projectile, GameLayers.Projectile);
        // Registration goes from the inside out: effects, then the explosions that use them, then
        // the projectiles that use those. Keep that order, so that a name exists before any
        // builder that looks it up.
        Templates.Register(ExplosionFx, BuildExplosionFx);
        Templates.Register(RocketSmoke, BuildRocketSmoke);
        // The numbers are range, damage and force. BuildBallistic writes the same three on the
        // rocket (6, 150, 1500) and on the grenade (5, 120, 1200), so a change here needs the
        // matching change there.
        Templates.Register(RocketExplosion, () => BuildExplosion(6f, 150f, 1500f));
        Templates.Register(GrenadeExplosion, () => BuildExplosion(5f, 120f, 1200f));
        Templates.Register(SmallExplosion, () => BuildExplosion(3f, 40f, 400f));
        Templates.Register(Rocket, () => BuildBallistic(Rocket, RocketExplosion, gravity: false, rocketLook: true));
        Templates.Register(TankShellFx, BuildTankShellFx);
        // The only explosion that passes its own effect; the others take the default ExplosionFx.
        Templates.Register(TankShellExplosion, () => BuildExplosion(7f, 900f, 1500f, TankShellFx));
        Templates.Register(TankShell, BuildTankShell);
        Templates.Register(Grenade, () => BuildBallistic(Grenade, GrenadeExplosion, gravity: true, rocketLook: false));
        Templates.Register(HomingMissile, BuildHoming);
        Templates.Register(FlashField, BuildFlashField);
        Templates.Register(FlashOrb, BuildFlashOrb);
        Templates.Register(ShotTrace, BuildShotTrace);
        Templates.Register(LaserBeam, () => BuildBeam(LaserBeam, new Color(0.4f, 0.9f, 1f, 0.9f)));
        Templates.Register(RedLaserBeam, () => BuildBeam(RedLaserBeam, new Color(1f, 0.25f, 0.2f, 0.9f)));
        foreach (var (shape, info) in WeaponShapes.All)
        {
            // Each builder captures the locals of its own turn of the loop, so the pistol's
            // builder still has the pistol's facts when it runs after the loop has ended.
            string name = shape;
            var facts = info;
            Templates.Register(BasePrefix + name, () => BuildWeapon(name, facts));
        }
        // Has to come last, because the kinds are made from the bases registered just above. The
        // list passed in is the one behind Kinds.
        return FamilyTables.Register(BasePrefix + "Pistol", FamilyResource, kinds, "weapon kinds");
    }

    // ---- weapons ----

    private static SceneObject BuildWeapon(string shape, WeaponShapeInfo info)
    {
        var root = new SceneObject(BasePrefix + shape) { Layer = GameLayers.Player };
        WeaponModels.Build(shape, root.Transform);
        // Exactly one of the two branches runs, and each adds one weapon component to the root.
        // The lookup of Weapon below relies on that: a branch that added none would make it fail
        // on null.
        if (info.Melee) BuildMelee(root, info);
        else BuildGun(root, info);
        // The icon travels with the template. The debug list reads it from there by kind, without
        // creating a weapon in the scene.
        root.GetComponent<Weapon>()!.image = WeaponModels.Icon(shape);
        return root;
    }

    /// <summary>
    /// Makes a weapon with one strike box that all its swings share. The swings differ only in
    /// animation state and length, so resizing the box changes the reach of each of them.
    /// </summary>
    private static void BuildMelee(SceneObject root, WeaponShapeInfo info)
    {
        var w = root.AddComponent<MeleeWeapon>();
        w.Type = info.Type;
        w.WeaponDamageType = DamageType.MeleeHit;
        w.SoundAttack = GameSounds.Get(info.Sound);
        w.SoundHit = GameSounds.Get(GameSounds.Hit);
        // Centre and size are in the weapon root's local space, so the box follows the weapon as
        // it moves.
        var (center, size) = info.Strike;
        var strike = new SceneObject("Strike", root.Transform) { Layer = GameLayers.Player };
        strike.Transform.LocalPosition = center;
        var box = strike.AddComponent<BoxCollider>();
        box.Size = size;
        // A trigger reports overlaps without pushing; a solid box in front of the hero would shove
        // bodies and block his way.
        box.IsTrigger = true;
        var trigger = strike.AddComponent<MeleeDamageTrigger>();
        trigger.DamageTrigger = box;
        w.MeleeType = info.MeleeType;
        // One entry per swing in the shape's order; a shape with no swings gets an empty array,
        // not null.
        var anims = new MeleeWeapon.MeleeAnim[info.Swings.Length];
        for (int i = 0; i < anims.Length; i++)
            anims[i] = new MeleeWeapon.MeleeAnim { AnimationState = info.Swings[i].State, DamageTrigger = trigger, AnimationLength = info.Swings[i].Length };
        w.MeleeAnimations = anims;
    }

    private static void BuildGun(SceneObject root, WeaponShapeInfo info)
    {
        // The component's class decides how the gun behaves, so it is chosen first and then filled
        // through the common base type. A kind not listed here becomes a plain RangedWeapon.
        RangedWeapon w = info.Gun switch
        {
            GunKind.Projectile => root.AddComponent<RangeWeaponProjectile>(),
            GunKind.EnergyAmmo => root.AddComponent<EnergyAmmoRangedWeapon>(),
            GunKind.Minigun => root.AddComponent<MinigunRangedWeapon>(),
            _ => root.AddComponent<RangedWeapon>(),
        };
        // Takes its name from RangedWeapon's own constant, so builder and weapon cannot drift
        // apart on the spelling.
        var muzzle = new SceneObject(RangedWeapon.MuzzleName, root.Transform) { Layer = GameLayers.Player };
        muzzle.Transform.LocalPosition = info.MuzzlePoint;
        w.Muzzle = muzzle.Transform;
        // Null means the shape leaves no visible trace.
        w.Tracer = info.Tracer ? Templates.Get(ShotTrace) : null;
        w.RechargeSound = GameSounds.Get(GameSounds.Reload);
        w.SoundHit = GameSounds.Get(GameSounds.Hit);
        w.Type = info.Type;
        w.RangedWeaponType = info.RangedType;
        w.SoundAttack = GameSounds.Get(info.Sound);
        w.ShotSfx = info.ShotSfx;
        w.BigGun = info.BigGun;
        // Only launchers have these fields. For another gun kind, a projectile named in the
        // shape's facts is ignored.
        if (w is RangeWeaponProjectile launcher)
        {
            launcher.Projectile = info.Projectile != null ? Templates.Get(info.Projectile) : null;
            launcher.ProjectileSpeedRate = info.ProjectileSpeedRate;
            launcher.CurveRate = info.CurveRate;
        }
        // The laser is a component beside the gun, not a gun kind, so any gun shape can have a
        // beam by naming its template.
        if (info.Laser != null)
        {
            var tracer = root.AddComponent<LaserTracer>();
            tracer.LaserPrefab = Templates.Get(info.Laser);
            tracer.SegmentLength = 2f;
            tracer.LaserScatter = info.LaserScatter;
            tracer.LifeTime = 0.15f;
        }
        // Both conditions must hold: a shape marked for spinning barrels but of another gun kind
        // gets no barrels at all.
        if (info.SpinningBarrels && w is MinigunRangedWeapon minigun)
        {
            // The barrels are a separate child so that they can turn while the rest of the model
            // stays still.
            var barrels = new SceneObject("Barrels", root.Transform) { Layer = GameLayers.Player };
            barrels.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
            barrels.AddComponent<MeshFilter>().SharedMesh = WeaponModels.MinigunBarrels();
            barrels.AddComponent<MeshRenderer>().SharedMaterial = WeaponModels.Body;
            minigun.RotatedObject = barrels;
            minigun.RotationAxisY = null;
        }
    }

    // ---- projectiles ----

    private static SceneObject BuildBallistic(string name, string explosion, bool gravity, bool rocketLook)
    {
        // The rocketLook flag sets far more than the look. True gives mass 5, radius 0.12, a
        // 6/150/1500 blast and detached smoke; false gives mass 0.6, radius 0.08, a 5/120/1200
        // blast and a thinner trail.
        var root = new SceneObject(name) { Layer = GameLayers.Projectile };
        var body = root.AddComponent<RigidBody>();
        body.Mass = rocketLook ? 5f : 0.6f;
        body.UseGravity = gravity;
        body.Drag = 0f;
        // Discrete checks would let a small fast body pass through a thin wall: at 100 units a
        // second and a 0.02 second step it moves 2 units between two tests.
        body.CollisionDetection = CollisionDetectionMode.Continuous;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = rocketLook ? 0.12f : 0.08f;
        var p = root.AddComponent<BallisticProjectile>();
        p.ExplosionPrefab = Templates.Get(explosion);
        p.ExplosionRange = rocketLook ? 6f : 5f;
        p.ExplosionDamage = rocketLook ? 150f : 120f;
        p.ExplosionForce = rocketLook ? 1500f : 1200f;
        p.ProjectileDamage = 30f;
        Look(root.Transform, rocketLook);
        var trail = SmokeTrail(root.Transform, rocketLook);
        p.Trail = trail;
        if (rocketLook)
        {
            p.DetachedTrail = Templates.Get(RocketSmoke);
            // Longer than the 2 seconds the longest-lived puff of RocketSmoke lasts, so the smoke
            // can fade out instead of vanishing at the hit.
            p.DetachedTrailLifeTime = 2.5f;
        }
        return root;
    }

    // The cannon's shell: heavier than a rocket, a brass body and a bright tracer, a blast that wrecks a car in two.
    private static SceneObject BuildTankShell()
    {
        // Starts from a complete rocket and overwrites what differs. Mass 5, radius 0.12 and the
        // attached trail are not touched, so changing them for the rocket changes the shell too.
        var root = BuildBallistic(TankShell, TankShellExplosion, gravity: false, rocketLook: true);
        var p = root.GetComponent<BallisticProjectile>()!;
        // These three repeat the values registered for TankShellExplosion; keep the two places
        // equal.
        p.ExplosionRange = 7f;
        p.ExplosionDamage = 900f;
        p.ExplosionForce = 1500f;
        p.ProjectileDamage = 120f;
        p.DetachedTrail = null;
        // Relies on the child name that Look gives. The rocket mesh is switched off, not removed;
        // if the name changed in one place only, nothing would fail, but both meshes would show.
        var model = root.Transform.Find("Model");
        model?.SceneObject.SetActive(false);
        var b = new City.GeometryBuffer();
        // Forward is +Z: the brass body in the middle, the dark tip ahead of it and the bright
        // tracer behind.
        b.Box(new Vector3(0f, 0f, 0f), new Vector3(0.16f, 0.16f, 0.5f), Quaternion.Identity, new Color32(196, 160, 70), new Color32(220, 186, 96), Vector2.Zero, true);
        b.Box(new Vector3(0f, 0f, 0.3f), new Vector3(0.11f, 0.11f, 0.14f), Quaternion.Identity, new Color32(60, 60, 64), new Color32(60, 60, 64), Vector2.Zero, true);
        b.Box(new Vector3(0f, 0f, -0.28f), new Vector3(0.1f, 0.1f, 0.06f), Quaternion.Identity, new Color32(255, 230, 150), new Color32(255, 230, 150), Vector2.Zero, true);
        var o = new SceneObject("Shell", root.Transform) { Layer = root.Layer };
        o.AddComponent<MeshFilter>().SharedMesh = b.ToMesh(TankShell);
        o.AddComponent<MeshRenderer>().SharedMaterial = WeaponModels.Body;
        return root;
    }

    /// <summary>
    /// Adds a child "Model" whose boxes are merged into one mesh. The colours are given per box, so
    /// rocket and grenade can share the weapons' body material.
    /// </summary>
    private static void Look(Transform parent, bool rocket)
    {
        var b = new City.GeometryBuffer();
        if (rocket)
        {
            b.Box(new Vector3(0f, 0f, -0.1f), new Vector3(0.08f, 0.08f, 0.4f), Quaternion.Identity, new Color32(84, 96, 52), new Color32(84, 96, 52), Vector2.Zero, true);
            b.Box(new Vector3(0f, 0f, 0.14f), new Vector3(0.1f, 0.1f, 0.12f), Rotations.Euler(0f, 0f, 45f), new Color32(150, 136, 92), new Color32(150, 136, 92), Vector2.Zero, true);
            // Two thin plates at the same spot, one wide and one tall, cross to make four tail
            // fins.
            b.Box(new Vector3(0f, 0f, -0.3f), new Vector3(0.2f, 0.02f, 0.08f), Quaternion.Identity, new Color32(40, 40, 44), new Color32(40, 40, 44), Vector2.Zero, true);
            b.Box(new Vector3(0f, 0f, -0.3f), new Vector3(0.02f, 0.2f, 0.08f), Quaternion.Identity, new Color32(40, 40, 44), new Color32(40, 40, 44), Vector2.Zero, true);
        }
        else b.Box(Vector3.Zero, new Vector3(0.09f, 0.09f, 0.13f), Quaternion.Identity, new Color32(70, 80, 50), new Color32(70, 80, 50), Vector2.Zero, true);
        var o = new SceneObject("Model", parent) { Layer = parent.SceneObject.Layer };
        o.AddComponent<MeshFilter>().SharedMesh = b.ToMesh(rocket ? "Rocket" : "Grenade");
        o.AddComponent<MeshRenderer>().SharedMaterial = WeaponModels.Body;
    }

    /// <summary>
    /// Makes the smoke that rides on a projectile, already switched off; the projectile component
    /// receives it through its Trail field.
    /// </summary>
    private static SceneObject SmokeTrail(Transform parent, bool big)
    {
        var o = new SceneObject("Trail", parent) { Layer = GameLayers.Effects };
        o.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
        // Half a turn about Y points the cone along -Z, against the flight.
        o.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        var ps = o.AddComponent<ParticleSystem>();
        // In world space the puffs stay where they were born; in local space the whole trail would
        // fly along as a rigid plume.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.RateOverTime = big ? 60f : 25f;
        ps.StartLifetime = new FloatRange(0.3f, 0.6f);
        ps.StartSpeed = new FloatRange(0.5f, 1.5f);
        ps.StartSize = new FloatRange(big ? 0.25f : 0.12f, big ? 0.45f : 0.2f);
        ps.StartColor = new ColorRange(new Color(1f, 0.75f, 0.3f, 0.9f), new Color(0.8f, 0.8f, 0.8f, 0.6f));
        ps.Shape = ParticleShapeType.Cone;
        ps.ShapeAngle = 10f;
        ps.ShapeRadius = 0.03f;
        // Well above the need: 60 a second living at most 0.6 seconds is about 36 alive at once.
        ps.MaxParticles = 80;
        // Nothing is emitted until the object is activated.
        o.SetActive(false);
        return o;
    }

    private static SceneObject BuildRocketSmoke()
    {
        var o = new SceneObject(RocketSmoke) { Layer = GameLayers.Effects };
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.RateOverTime = 0f;
        // Puffs come per distance travelled, not per second, so the trail is equally dense at any
        // speed and a resting emitter gives none. The cap of 150 live puffs equals 25 units of
        // path.
        ps.RateOverDistance = 6f;
        ps.StartLifetime = new FloatRange(1.2f, 2f);
        ps.StartSpeed = new FloatRange(0.1f, 0.4f);
        ps.StartSize = new FloatRange(0.35f, 0.6f);
        ps.StartColor = new ColorRange(new Color(0.7f, 0.7f, 0.72f, 0.55f), new Color(0.85f, 0.85f, 0.86f, 0.4f));
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 0.05f;
        ps.MaxParticles = 150;
        return o;
    }

    private static SceneObject BuildHoming()
    {
        var root = new SceneObject(HomingMissile) { Layer = GameLayers.Projectile };
        var body = root.AddComponent<RigidBody>();
        body.Mass = 3f;
        body.UseGravity = false;
        // A kinematic body is not moved by forces or gravity, so the flight has to come from code
        // that moves it.
        body.IsKinematic = true;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 0.15f;
        sphere.IsTrigger = true;
        // The collider starts disabled, so the missile touches nothing until it is enabled.
        sphere.Enabled = false;
        var p = root.AddComponent<HomingProjectile>();
        p.ExplosionPrefab = Templates.Get(RocketExplosion);
        p.ExplosionDamage = 120f;
        p.ExplosionRange = 5f;
        p.ProjectileDamage = 20f;
        p.Speed = 25f;
        Look(root.Transform, true);
        p.Trail = SmokeTrail(root.Transform, true);
        return root;
    }

    private static SceneObject BuildFlashOrb()
    {
        var root = new SceneObject(FlashOrb) { Layer = GameLayers.Projectile };
        var body = root.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.UseGravity = true;
        body.CollisionDetection = CollisionDetectionMode.Continuous;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 0.12f;
        var p = root.AddComponent<EffectAreaProjectile>();
        p.ExplosionPrefab = Templates.Get(SmallExplosion);
        p.ExplosionDamage = 30f;
        p.ExplosionRange = 3f;
        p.ProjectileDamage = 10f;
        p.HitDamageType = DamageType.Energy;
        // Besides its blast the orb carries the burning field as a second template, which is why
        // FlashField is registered before it.
        p.AreaEffectPrefab = Templates.Get(FlashField);
        p.ReturnToPoolDelay = 2f;
        var glow = Primitives.CreateObject(PrimitiveType.Sphere, "Glow", root.Transform, Material.CreateUnlit(new Color(1f, 0.9f, 0.35f)));
        glow.Layer = GameLayers.Projectile;
        glow.Transform.LocalScale = new Vector3(0.22f);
        p.Trail = SmokeTrail(root.Transform, false);
        return root;
    }

    /// <summary>A burning field: a growing sphere that hurts every second whoever stands in it.</summary>
    private static SceneObject BuildFlashField()
    {
        var root = new SceneObject(FlashField) { Layer = GameLayers.Trigger };
        var sphere = root.AddComponent<SphereCollider>();
        // Equals the area's MinRadius and the radius of the flame circle below, so picture and
        // damage start at the same size; change the three together.
        sphere.Radius = 1f;
        sphere.IsTrigger = true;
        var visual = new SceneObject("Visual", root.Transform) { Layer = GameLayers.Effects };
        var vfx = visual.AddComponent<AreaVFX>();
        var flames = new SceneObject("Flames", visual.Transform) { Layer = GameLayers.Effects };
        // Lays the emitting circle flat on the ground; unturned it would stand upright.
        flames.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        var ps = flames.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RateOverTime = 70f;
        ps.StartLifetime = new FloatRange(0.5f, 1f);
        ps.StartSpeed = new FloatRange(0.6f, 1.6f);
        ps.StartSize = new FloatRange(0.3f, 0.6f);
        ps.StartColor = new ColorRange(new Color(1f, 0.85f, 0.3f, 0.85f), new Color(1f, 0.35f, 0.1f, 0.7f));
        ps.Shape = ParticleShapeType.Circle;
        ps.ShapeRadius = 1f;
        ps.MaxParticles = 200;
        vfx.GameObjects = new[] { flames };
        vfx.ScaleMultiplier = new Vector3(1f, 1f, 1f);
        // The visuals are given the same sphere the damage area uses, so the flames can follow the
        // field as it grows.
        vfx.SampleCollider = sphere;
        vfx.EffectDuration = 0f;
        var area = root.AddComponent<DamageOverTimeArea>();
        area.TriggerCollider = sphere;
        area.EffectDuration = 5f;
        // Growing from 1 to 3 at 1 per second takes 2 seconds, which leaves 3 of the field's 5
        // seconds at full size.
        area.MinRadius = 1f;
        area.MaxRadius = 3f;
        area.GrowPerSecond = 1f;
        // Two tics a second of 10 make 20 damage a second, or about 100 for someone who stays the
        // full 5 seconds.
        area.TicPeriod = 0.5f;
        area.DamagePerTic = 10f;
        area.DamageType = DamageType.Energy;
        // Layers are combined as bits; an object on a layer not named here is not affected.
        area.AffectedLayers = Layers.MaskOf(GameLayers.Character) | Layers.MaskOf(GameLayers.Ragdoll) | Layers.MaskOf(GameLayers.Vehicle);
        area.VisualEffects = vfx;
        return root;
    }

    // ---- explosions and effects ----

    private static SceneObject BuildExplosion(float range, float damage, float force, string fx = ExplosionFx)
    {
        // The shared body of all blasts; only the numbers and the effect's template name vary
        // between them.
        var root = new SceneObject("Explosion") { Layer = GameLayers.Effects };
        var e = root.AddComponent<Explosion>();
        e.ExplosionRange = range;
        e.MaxDamage = damage;
        e.MaxForce = force;
        e.ChangeHumanOnRagdoll = true;
        e.ExplosionFxPrefab = Templates.Get(fx);
        e.ExplosionSound = GameSounds.Get(GameSounds.Explosion);
        // Starts from all layers and clears two bits, so a newly added layer is affected by blasts
        // unless it is taken out here.
        e.AffectedLayerMask = Physics.AllLayers & ~Layers.MaskOf(GameLayers.Trigger) & ~Layers.MaskOf(GameLayers.CollisionSensor);
        // Only this layer shields from a blast; terrain and simple static objects are not in the
        // mask.
        e.ExplosionBlockerLayerMask = Layers.MaskOf(GameLayers.ComplexStaticObject);
        return root;
    }

    private static SceneObject BuildExplosionFx()
    {
        var root = new SceneObject(ExplosionFx) { Layer = GameLayers.Effects };
        Burst(root.Transform, "Fireball", 40, new FloatRange(0.3f, 0.6f), new FloatRange(3f, 8f), new FloatRange(0.8f, 1.8f),
            new ColorRange(new Color(1f, 0.85f, 0.35f, 1f), new Color(1f, 0.4f, 0.08f, 0.9f)), 0.4f, 0f);
        // The negative gravity makes the smoke rise, while the sparks below use 1 and fall.
        Burst(root.Transform, "Smoke", 25, new FloatRange(1.2f, 2.2f), new FloatRange(1f, 3f), new FloatRange(1.5f, 2.8f),
            new ColorRange(new Color(0.25f, 0.23f, 0.22f, 0.7f), new Color(0.45f, 0.43f, 0.42f, 0.5f)), 0.6f, -0.1f, delay: 0.15f);
        Burst(root.Transform, "Sparks", 30, new FloatRange(0.3f, 0.8f), new FloatRange(8f, 16f), new FloatRange(0.05f, 0.1f),
            new ColorRange(new Color(1f, 0.9f, 0.5f, 1f), new Color(1f, 0.6f, 0.2f, 1f)), 0.2f, 1f, ParticleRenderMode.StretchedBillboard);
        return root;
    }

    // The shell's blast: a bigger, longer fireball than a rocket's, a tall smoke cloud and more sparks.
    private static SceneObject BuildTankShellFx()
    {
        var root = new SceneObject(TankShellFx) { Layer = GameLayers.Effects };
        // The fireball here lives up to 1.1 seconds against 0.6 in the common blast, so the smoke
        // also waits longer, 0.3 seconds instead of 0.15.
        Burst(root.Transform, "Fireball", 60, new FloatRange(0.6f, 1.1f), new FloatRange(3f, 9f), new FloatRange(1.8f, 3.6f),
            new ColorRange(new Color(1f, 0.85f, 0.35f, 1f), new Color(1f, 0.4f, 0.08f, 0.95f)), 0.8f, -0.2f);
        Burst(root.Transform, "Smoke", 35, new FloatRange(1.8f, 3f), new FloatRange(1f, 4f), new FloatRange(2.5f, 4.5f),
            new ColorRange(new Color(0.22f, 0.2f, 0.19f, 0.75f), new Color(0.42f, 0.4f, 0.39f, 0.55f)), 1f, -0.15f, delay: 0.3f);
        Burst(root.Transform, "Sparks", 50, new FloatRange(0.4f, 1f), new FloatRange(10f, 20f), new FloatRange(0.06f, 0.12f),
            new ColorRange(new Color(1f, 0.9f, 0.5f, 1f), new Color(1f, 0.6f, 0.2f, 1f)), 0.3f, 1f, ParticleRenderMode.StretchedBillboard);
        return root;
    }

    /// <summary>
    /// Adds one child that emits its particles in a single puff. It does not play by itself, so
    /// whoever spawns the effect has to start it.
    /// </summary>
    private static void Burst(Transform parent, string name, int count, FloatRange life, FloatRange speed, FloatRange size, ColorRange color, float radius,
        float gravity, ParticleRenderMode mode = ParticleRenderMode.Billboard, float delay = 0f)
    {
        var o = new SceneObject(name, parent) { Layer = GameLayers.Effects };
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        // The cycle must outlast the delay, because a burst set after the end of a non-looping
        // cycle would not fire. With a delay of 0.15 it lasts 0.35 seconds.
        ps.Duration = 0.2f + delay;
        ps.RateOverTime = 0f;
        // Smoke comes a moment after the flash, or it would hide the fireball.
        ps.Bursts = new[] { new ParticleBurst(delay, count) };
        ps.StartLifetime = life;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.StartColor = color;
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = radius;
        ps.GravityModifier = gravity;
        ps.Drag = 2f;
        ps.RenderMode = mode;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        // Just enough for one burst; a lower cap would cut particles from it.
        ps.MaxParticles = count;
    }

    private static SceneObject BuildShotTrace()
    {
        var o = new SceneObject(ShotTrace) { Layer = GameLayers.Effects };
        o.AddComponent<TraceSFX>();
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.05f;
        ps.RateOverTime = 0f;
        ps.Bursts = new[] { new ParticleBurst(0f, 1) };
        ps.StartLifetime = 0.12f;
        // With a life of 0.12 seconds the streak covers about 26 units before it disappears.
        ps.StartSpeed = 220f;
        ps.StartSize = 0.05f;
        ps.StartColor = new Color(1f, 0.9f, 0.55f, 0.9f);
        ps.Shape = ParticleShapeType.Point;
        ps.RenderMode = ParticleRenderMode.StretchedBillboard;
        ps.LengthScale = 1f;
        ps.VelocityScale = 0.02f;
        // A trace already in flight keeps its path when the emitter is moved or turned for the
        // next shot.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 16;
        return o;
    }

    private static SceneObject BuildBeam(string name, Color color)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Effects };
        var line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        // With no points the line draws nothing; the points have to be supplied in world
        // coordinates.
        line.PositionCount = 0;
        // Each beam has a material of its own, so tinting one does not recolour the other.
        line.SharedMaterial = new Material(Shader.Unlit) { Name = name, Color = color, RenderMode = RenderMode.Transparent, DoubleSided = true };
        line.StartWidth = 0.05f;
        line.EndWidth = 0.03f;
        return o;
    }

    /// <summary>
    /// The play scene's shared shot effects: "WeaponManager" with its flash light, the gun and laser shot emitters and
    /// the trace emitter.
    /// </summary>
    public static WeaponManager BuildManager(Transform? parent = null)
    {
        var root = new SceneObject("WeaponManager", parent);
        var lightObject = new SceneObject("MuzzleFlashLight", root.Transform);
        var light = lightObject.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.78f, 0.4f);
        light.Range = 6f;
        // The light stays dark until a shot raises it; the flash strength and length are set on
        // the manager below.
        light.Intensity = 0f;
        var gun = Flash(root.Transform, "GunShotSfx", new Color(1f, 0.85f, 0.4f, 1f), new Color(1f, 0.55f, 0.15f, 0.9f));
        var laser = Flash(root.Transform, "LaserShotSfx", new Color(0.5f, 0.95f, 1f, 1f), new Color(0.2f, 0.6f, 1f, 0.9f));
        var alt = Flash(root.Transform, "AlternativeLaserShotSfx", new Color(1f, 0.95f, 0.5f, 1f), new Color(1f, 0.3f, 0.9f, 0.9f));
        // Needs Register to have run, since the trace is taken from the templates without a null
        // check. WeaponsScene.Build registers them first for this reason.
        var trace = SceneObject.Instantiate(Templates.Get(ShotTrace)!, root.Transform);
        trace.Name = "TraceSfx";
        var m = SceneManagers.Add<WeaponManager>(root);
        m.FlashLight = light;
        m.GunShotSfx = gun;
        m.LaserShotSfx = laser;
        m.AlternativeLaserShotSfx = alt;
        m.FlashDuration = 0.06f;
        m.FlashIntensity = 2.5f;
        return m;
    }

    /// <summary>
    /// Builds one emitter to be replayed for each shot, and returns its GunSFX so that BuildManager
    /// can store it directly.
    /// </summary>
    private static GunSFX Flash(Transform parent, string name, Color hot, Color cool)
    {
        var o = new SceneObject(name, parent) { Layer = GameLayers.Effects };
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.05f;
        ps.RateOverTime = 0f;
        ps.Bursts = new[] { new ParticleBurst(0f, 8) };
        ps.StartLifetime = new FloatRange(0.04f, 0.08f);
        ps.StartSpeed = new FloatRange(1f, 4f);
        ps.StartSize = new FloatRange(0.08f, 0.2f);
        ps.StartColor = new ColorRange(hot, cool);
        ps.Shape = ParticleShapeType.Cone;
        ps.ShapeAngle = 18f;
        ps.ShapeRadius = 0.01f;
        // Local space keeps the short flash attached to the emitter when it moves.
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        // Room for two bursts of 8, so a quick second shot still shows while the first is fading.
        ps.MaxParticles = 16;
        return o.AddComponent<GunSFX>();
    }
}
