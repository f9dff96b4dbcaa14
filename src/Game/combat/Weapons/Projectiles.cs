using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Effects;

namespace Tessaro.Weapons;

/// <summary>
/// A rocket, grenade or missile: a pooled moving object that damages what it touches directly, spawns a pooled
/// explosion where it is and goes back to the pool, once per flight (later contacts of the same step are ignored).
/// Every launch starts from the template's authored values; what a launcher passes to <see cref="Init(HitEntity, float, float, DamageType, float)"/>
/// lasts for that flight only.
/// </summary>
public abstract class Projectile : Component
{
    public SceneObject? ExplosionPrefab;

    /// <summary>Switched on while flying.</summary>
    public SceneObject? Trail;

    public float ExplosionRange = 5f;
    public float ExplosionDamage = 100f;
    public float ExplosionForce = 1000f;

    /// <summary>Damage of a direct hit.</summary>
    public float ProjectileDamage;

    public DamageType HitDamageType = DamageType.Explosion;
    public float DefenceIgnorance;

    private Authored authored;
    private bool authoredTaken;

    /// <summary>The projectile is flying (taken and started, not yet exploded).</summary>
    protected bool flying;

    private struct Authored
    {
        public float ExplosionRange, ExplosionDamage, ExplosionForce, ProjectileDamage, DefenceIgnorance;
        public DamageType HitDamageType;
    }

    public bool IsFlying => flying;

    protected override void OnCreate() => TakeAuthored();

    private void TakeAuthored()
    {
        if (authoredTaken) return;
        authoredTaken = true;
        authored = new Authored
        {
            ExplosionRange = ExplosionRange, ExplosionDamage = ExplosionDamage, ExplosionForce = ExplosionForce,
            ProjectileDamage = ProjectileDamage, DefenceIgnorance = DefenceIgnorance, HitDamageType = HitDamageType,
        };
    }

    /// <summary>Back to the template's values before a new flight.</summary>
    protected void RestoreAuthored()
    {
        TakeAuthored();
        ExplosionRange = authored.ExplosionRange;
        ExplosionDamage = authored.ExplosionDamage;
        ExplosionForce = authored.ExplosionForce;
        ProjectileDamage = authored.ProjectileDamage;
        DefenceIgnorance = authored.DefenceIgnorance;
        HitDamageType = authored.HitDamageType;
    }

    /// <summary>The impact: explosion, then back to the pool.</summary>
    public abstract void onHit();

    /// <summary>A flight with the authored explosion and direct damage.</summary>
    public virtual void Init(HitEntity? projectileOwner) => Init(projectileOwner, -1f, -1f, DamageType.Explosion, 0f);

    /// <summary>A flight; -1 for either damage keeps the authored value.</summary>
    public abstract void Init(HitEntity? projectileOwner, float explosionMaxDamage, float projectileDamage, DamageType damageType, float damageReduction);

    public abstract void DeInit();

    /// <summary>An explosion from the pool at a point, started with the owner and values; false without a template or an explosion on it.</summary>
    internal static bool Explode(SceneObject? template, Vector3 at, HitEntity? owner, float damage, float range, float? force)
    {
        if (template == null) return false;
        var o = WeaponPool.Take(template, at, Quaternion.Identity);
        var e = o.GetComponent<Explosion>();
        if (e == null)
        {
            WeaponPool.Release(o);
            return false;
        }
        if (force is { } f) e.Init(owner, damage, range, f, null);
        else e.Init(owner, damage, range, null);
        return true;
    }

    /// <summary>The end of a flight: trail off, the body stopped, back to the pool.</summary>
    protected void EndFlight(RigidBody? body)
    {
        flying = false;
        if (Trail != null) Trail.SetActive(false);
        if (body != null && !body.IsKinematic)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        var pool = Singleton<PoolManager>.Current;
        if (pool == null || !pool.ReturnToPool(SceneObject)) SceneObject.SetActive(false);
    }

    protected static void DirectHit(Collision collision, DamageType type, HitEntity? owner, float damage, float reduction)
    {
        var victim = DamageRouting.EntityOf(collision.Collider);
        if (victim == null) return;
        var contact = collision.ContactCount > 0 ? collision.GetContact(0) : default;
        victim.OnHit(type, owner, damage, contact.Point, contact.Normal, reduction);
    }
}

/// <summary>A projectile flown by the physics engine: thrown with a velocity change, exploding at its first collision.</summary>
public class BallisticProjectile : Projectile
{
    /// <summary>Smoke left behind after the impact.</summary>
    public SceneObject? DetachedTrail;

    public float DetachedTrailLifeTime = 3f;

    [NonSerialized] public RigidBody? rigidBody;
    [NonSerialized] public HitEntity? currentOwner;
    [NonSerialized] public float finalExplosionDamage;
    [NonSerialized] public float finalExplosionForce;
    private PoolEventProcessor.PoolEvent? detachTrail;
    private SceneObject? trailInstance;

    public override void Init(HitEntity? projectileOwner, float explosionMaxDamage, float projectileDamage, DamageType damageType, float damageReduction)
    {
        RestoreAuthored();
        currentOwner = projectileOwner;
        DefenceIgnorance = damageReduction;
        HitDamageType = damageType;
        if (explosionMaxDamage != -1f) ExplosionDamage = explosionMaxDamage;
        if (projectileDamage != -1f) ProjectileDamage = projectileDamage;
        finalExplosionDamage = ExplosionDamage;
        finalExplosionForce = ExplosionForce;
        if (projectileOwner is Player p)
        {
            finalExplosionDamage *= p.stats.GetPlayerStat(StatsList.ExplosionDamageMult);
            finalExplosionForce *= p.stats.GetPlayerStat(StatsList.ExplosionForceMult);
        }
        rigidBody ??= GetComponent<RigidBody>();
        if (Trail != null) Trail.SetActive(true);
        flying = true;
        StartDetachedTrail();
    }

    private void StartDetachedTrail()
    {
        var pool = Singleton<PoolManager>.Current;
        if (DetachedTrail == null || pool == null) return;
        var trail = pool.GetFromPool(DetachedTrail);
        trail.Transform.SetParent(Transform, false);
        trail.Transform.LocalPosition = Vector3.Zero;
        trail.Transform.LocalRotation = Quaternion.Identity;
        var ps = trail.GetComponent<ParticleSystem>();
        ps?.Play();
        trailInstance = trail;
        detachTrail ??= OnBeforeReturn;
        pool.AddBeforeReturnEvent(SceneObject, detachTrail);
    }

    /// <summary>The smoke stays behind: unhooked, stopped, and returned (cleared) after its life time.</summary>
    private void OnBeforeReturn(SceneObject self)
    {
        var trail = trailInstance;
        trailInstance = null;
        if (trail == null || trail.IsDestroyed) return;
        trail.Transform.SetParent(null, true);
        trail.GetComponent<ParticleSystem>()?.Stop();
        var pool = Singleton<PoolManager>.Current;
        if (pool == null) return;
        pool.AddBeforeReturnEvent(trail, ClearParticles);
        pool.ReturnToPoolWithDelay(trail, DetachedTrailLifeTime);
    }

    private static readonly PoolEventProcessor.PoolEvent ClearParticles = static o => o.GetComponent<ParticleSystem>()?.Clear();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!flying) return;
        DirectHit(collision, HitDamageType, currentOwner, ProjectileDamage, DefenceIgnorance);
        onHit();
    }

    public override void onHit()
    {
        if (!flying) return;
        flying = false;
        Explode(ExplosionPrefab, Transform.Position, currentOwner, finalExplosionDamage, ExplosionRange, finalExplosionForce);
        DeInit();
    }

    public override void DeInit()
    {
        currentOwner = null;
        EndFlight(rigidBody);
    }
}

/// <summary>
/// A missile that steers itself: to a first waypoint ahead of its launcher, then to a point or a character (followed
/// while it moves). It stops chasing a character that died or left the scene and flies on to where it last was. Its
/// impact sphere is armed only after the first waypoint (1.2 m for a simple flight), so it cannot hit its launcher.
/// Plain launches give it a simple flight, by physics only.
/// </summary>
public class HomingProjectile : Projectile
{
    private const float ArmDistance = 1.2f;

    /// <summary>Offset of the first waypoint from the launch point.</summary>
    public Vector3 FirstPoint = new(0f, 2f, 3f);

    /// <summary>Metres per second along the path.</summary>
    public float Speed = 20f;

    [NonSerialized] public float homingStep;
    [NonSerialized] public RigidBody? rigidbody;
    [NonSerialized] public HitEntity? currentOwner;
    [NonSerialized] public Vector3 currentTargetPos;
    [NonSerialized] public Vector3 endPosition;
    [NonSerialized] public Vector3 startPosition;
    [NonSerialized] public HitEntity? currentTarget;
    [NonSerialized] public bool homingToFirstPos;
    [NonSerialized] public bool homingToTarget;
    [NonSerialized] public bool haveTarget;
    [NonSerialized] public bool havePosition;
    [NonSerialized] public Collider? sphereCollider;
    [NonSerialized] public bool isSimple;

    private void Begin(HitEntity? owner, float explosionMaxDamage, float projectileDamage, DamageType damageType, float damageReduction)
    {
        RestoreAuthored();
        currentOwner = owner;
        HitDamageType = damageType;
        DefenceIgnorance = damageReduction;
        if (explosionMaxDamage != -1f) ExplosionDamage = explosionMaxDamage;
        if (projectileDamage != -1f) ProjectileDamage = projectileDamage;
        rigidbody ??= GetComponent<RigidBody>();
        sphereCollider ??= GetComponent<SphereCollider>() ?? (Collider?)GetComponent<Collider>();
        if (sphereCollider != null)
        {
            sphereCollider.IsTrigger = true;
            sphereCollider.Enabled = false;
        }
        if (Trail != null) Trail.SetActive(true);
        startPosition = Transform.Position;
        homingToFirstPos = true;
        homingToTarget = false;
        homingStep = 0f;
        haveTarget = havePosition = isSimple = false;
        currentTarget = null;
        flying = true;
    }

    private Vector3 FirstWaypoint()
    {
        var t = Transform;
        return t.Position + t.Right * FirstPoint.X + t.Up * FirstPoint.Y + t.Forward * FirstPoint.Z;
    }

    /// <summary>A homing flight to a point.</summary>
    public void Init(Vector3 position, HitEntity? owner, float explosionMaxDamage, float projectileDamage, DamageType damageType, float damageReduction)
    {
        Begin(owner, explosionMaxDamage, projectileDamage, damageType, damageReduction);
        SetKinematic(true);
        endPosition = position;
        havePosition = true;
        currentTargetPos = FirstWaypoint();
    }

    /// <summary>A homing flight to a character (a body part's receiver gives its body).</summary>
    public void Init(HitEntity target, HitEntity? owner, float explosionMaxDamage, float projectileDamage, DamageType damageType, float damageReduction)
    {
        Begin(owner, explosionMaxDamage, projectileDamage, damageType, damageReduction);
        SetKinematic(true);
        currentTarget = DamageRouting.Reroute(target);
        haveTarget = currentTarget != null;
        if (currentTarget != null) endPosition = AimOf(currentTarget);
        currentTargetPos = FirstWaypoint();
    }

    /// <summary>The simple flight of a plain launch: physics only.</summary>
    public override void Init(HitEntity? projectileOwner, float explosionMaxDamage, float projectileDamage, DamageType damageType, float damageReduction)
    {
        Begin(projectileOwner, explosionMaxDamage, -1f, damageType, damageReduction);
        ProjectileDamage = projectileDamage;
        SetKinematic(false);
        havePosition = true;
        isSimple = true;
        currentTargetPos = Transform.Position + FirstPoint;
    }

    private void SetKinematic(bool on)
    {
        if (rigidbody == null) return;
        rigidbody.IsKinematic = on;
        rigidbody.UseGravity = false;
    }

    private static Vector3 AimOf(HitEntity target) => target.Transform.Position + target.NPCShootVectorOffset;

    protected override void OnPhysicsStep()
    {
        if (!flying) return;
        var here = Transform.Position;
        if (isSimple)
        {
            if (sphereCollider != null && !sphereCollider.Enabled && Vector3.Distance(here, startPosition) >= ArmDistance) sphereCollider.Enabled = true;
            return;
        }
        float dt = Time.DeltaTime;
        if (homingToFirstPos)
        {
            homingStep += dt * Speed;
            MoveAlong(startPosition, currentTargetPos);
            if (Vector3.Distance(Transform.Position, currentTargetPos) < 0.1f)
            {
                homingToFirstPos = false;
                homingToTarget = true;
                startPosition = Transform.Position;
                homingStep = 0f;
                if (sphereCollider != null) sphereCollider.Enabled = true;
            }
            return;
        }
        if (homingToTarget && haveTarget)
        {
            var target = currentTarget;
            if (target == null || target.IsDestroyed || target.Dead || !target.SceneObject.ActiveInHierarchy)
            {
                // The target is gone: fly on to where it last was.
                haveTarget = false;
                currentTarget = null;
                havePosition = true;
                startPosition = Transform.Position;
                homingStep = 0f;
            }
            else
            {
                homingStep += dt * Speed;
                endPosition = AimOf(target);
                MoveAlong(startPosition, endPosition);
                return;
            }
        }
        if (havePosition && homingToTarget)
        {
            homingStep += dt * Speed;
            MoveAlong(startPosition, endPosition);
            if (Vector3.Distance(Transform.Position, endPosition) < 0.01f) havePosition = false;
        }
    }

    /// <summary>Places the missile <see cref="homingStep"/> metres along the leg (at its end for a leg of no length) facing its end.</summary>
    private void MoveAlong(Vector3 from, Vector3 to)
    {
        var leg = to - from;
        float length = leg.Length();
        float t = length > 1e-5f ? GameMath.Clamp01(homingStep / length) : 1f;
        var p = from + leg * t;
        var face = to - p;
        var rotation = face.LengthSquared() > 1e-8f ? Rotations.LookRotation(Vector3.Normalize(face), Vectors.Up) : Transform.Rotation;
        if (rigidbody != null && rigidbody.IsKinematic)
        {
            rigidbody.MovePosition(p);
            rigidbody.MoveRotation(rotation);
        }
        Transform.SetPositionAndRotation(p, rotation);
    }

    protected override void OnTriggerEnter(Collider other) => Impact(other);

    protected override void OnCollisionEnter(Collision collision) => Impact(collision.Collider);

    private void Impact(Collider other)
    {
        if (!flying || other == null) return;
        var victim = DamageRouting.EntityOf(other);
        if (victim != null && victim == currentOwner) return;
        if (victim != null)
        {
            var at = other.ClosestPoint(Transform.Position);
            var normal = (Transform.Position - at).Normalized();
            victim.OnHit(DamageType.Explosion, currentOwner, ProjectileDamage, at, normal, 0f);
        }
        onHit();
    }

    public override void onHit()
    {
        if (!flying) return;
        flying = false;
        Explode(ExplosionPrefab, Transform.Position, currentOwner, ExplosionDamage, ExplosionRange, null);
        DeInit();
    }

    public override void DeInit()
    {
        if (sphereCollider != null) sphereCollider.Enabled = false;
        currentOwner = null;
        currentTarget = null;
        homingToFirstPos = homingToTarget = haveTarget = havePosition = isSimple = false;
        EndFlight(rigidbody);
    }
}

/// <summary>
/// A launcher: a gun whose shots are pooled projectiles thrown from the muzzle (a rocket from a moving vehicle keeps
/// the vehicle's velocity), or homing missiles. Closer than <see cref="MinDistanceForShoot"/> to what it aims at, no
/// projectile flies: the blast happens at the aim point at once.
/// </summary>
public class RangeWeaponProjectile : RangedWeapon
{
    public const float MinDistanceForShoot = 1f;

    /// <summary>The projectile template.</summary>
    public SceneObject? Projectile;

    /// <summary>Launch speed, m/s.</summary>
    public float ProjectileSpeedRate = 50f;

    /// <summary>Upward share added to the launch direction.</summary>
    public float CurveRate;

    /// <summary>The carrying vehicle's body, whose velocity a projectile inherits; none on foot.</summary>
    public RigidBody? BaseRigidbody;

    private Vector3 BaseVelocity => BaseRigidbody != null && !BaseRigidbody.IsDestroyed ? BaseRigidbody.Velocity : Vector3.Zero;

    private Projectile? TakeProjectile()
    {
        if (Projectile == null || Muzzle == null) return null;
        var o = WeaponPool.Take(Projectile, Muzzle.Position, Muzzle.Rotation);
        Physics.SyncTransforms();
        return o.GetComponent<Projectile>();
    }

    private void Launch(Projectile p, Vector3 direction)
    {
        p.Init(WeaponOwner, -1f, Damage, WeaponDamageType, DefenceIgnorence);
        var body = p.GetComponent<RigidBody>();
        if (body == null || body.IsKinematic) return;
        body.Velocity = Vector3.Zero;
        body.AddForce(BaseVelocity + ProjectileSpeedRate * (direction.Normalized() + Vectors.Up * CurveRate), ForceMode.VelocityChange);
    }

    /// <summary>A launch along a direction (vehicle guns, NPCs).</summary>
    public override void Attack(HitEntity? owner, Vector3 direction)
    {
        if (!PrepareAttack()) return;
        if (DebugLog) Log.Info("Prepared___1");
        var p = TakeProjectile();
        if (p != null) Launch(p, direction);
        OnShootAlarm(owner, null);
    }

    /// <summary>The player's launch through the camera aim.</summary>
    public override void Attack(HitEntity? owner)
    {
        if (DebugLog) Log.Info("Not Prepared___1");
        if (!PrepareAttack()) return;
        var tm = TargetManager.Instance;
        if (tm == null) return;
        var result = tm.ShootFromCamera(owner, GetScatterVector(), out var dir, AttackDistance, this, true);
        var aim = result.TargetType != TargetType.None ? result.HitPosition : tm.GetCameraScreenPointToRay().Origin + dir * 100f;
        var victim = result.HitEntity;
        if (DebugLog) Log.Info($"{Name}: aim {aim} at {result.RayLength:0.00} m on {result.TargetObject?.Name ?? "nothing"}");
        if (result.RayLength >= MinDistanceForShoot && Muzzle != null)
        {
            var p = TakeProjectile();
            if (p != null)
            {
                var d = aim - Muzzle.Position;
                if (Vector3.Dot(d, Muzzle.Forward) < 0f) d = dir;
                Launch(p, d);
            }
        }
        else PointBlank(victim, aim, dir);
        OnShootAlarm(owner, null);
    }

    private void PointBlank(HitEntity? victim, Vector3 aim, Vector3 dir)
    {
        var template = Projectile?.GetComponent<Projectile>();
        if (template == null) return;
        if (DebugLog) Log.Info($"Point-blank at {victim?.Name ?? "nothing"}");
        victim?.OnHit(template.HitDamageType, WeaponOwner, template.ProjectileDamage, aim, dir, 0f);
        Tessaro.Weapons.Projectile.Explode(template.ExplosionPrefab, aim, WeaponOwner, template.ExplosionDamage, template.ExplosionRange, template.ExplosionForce);
    }

    /// <summary>A homing launch to a point (the mech's missiles).</summary>
    public void HomingAttack(HitEntity? owner, Vector3 targetPosition)
    {
        if (!PrepareAttack()) return;
        if (DebugLog) Log.Info("Prepared___2");
        if (TakeProjectile() is HomingProjectile h) h.Init(targetPosition, WeaponOwner, -1f, Damage, WeaponDamageType, DefenceIgnorence);
        OnShootAlarm(owner, null);
    }

    /// <summary>A homing launch at a character; the shot is spent but nothing flies when the owner is the target.</summary>
    public void HomingAttack(HitEntity? owner, HitEntity target)
    {
        if (!PrepareAttack() || owner == target) return;
        if (TakeProjectile() is HomingProjectile h) h.Init(target, WeaponOwner, -1f, Damage, WeaponDamageType, DefenceIgnorence);
        OnShootAlarm(owner, target);
    }
}
