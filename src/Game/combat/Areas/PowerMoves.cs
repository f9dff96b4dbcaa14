using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

/// <summary>
/// A power projectile that leaves an area where it lands: it explodes, and a pooled area takes its place, lined up
/// with the impact (its up along the surface's normal) and started with the owner. The area goes back to the pool
/// <see cref="ReturnToPoolDelay"/> seconds after its active time, so its visual can fade.
/// </summary>
public class EffectAreaProjectile : BallisticProjectile
{
    public SceneObject? AreaEffectPrefab;
    public float ReturnToPoolDelay = 5f;

    [NonSerialized] public SceneObject? effectArea;
    [NonSerialized] public EffectArea? effectAreaScript;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!flying) return;
        flying = false;
        DirectHit(collision, HitDamageType, currentOwner, ProjectileDamage, DefenceIgnorance);
        var at = Transform.Position;
        Explode(ExplosionPrefab, at, currentOwner, ExplosionDamage, ExplosionRange, null);
        SpawnArea(at, SurfaceNormal(collision, at));
        DeInit();
    }

    private Vector3 lastVelocity;

    protected override void OnPhysicsStep()
    {
        if (flying && rigidBody != null) lastVelocity = rigidBody.Velocity;
    }

    /// <summary>
    /// Away from the surface that was hit: from the contact point to the projectile's centre; without contact points,
    /// the normal a short ray along the last velocity finds; else straight up.
    /// </summary>
    private Vector3 SurfaceNormal(Collision collision, Vector3 at)
    {
        var up = collision.ContactCount > 0 ? at - collision.GetContact(0).Point : Vector3.Zero;
        if (up.LengthSquared() > 1e-8f) return Vector3.Normalize(up);
        float speed = lastVelocity.Length();
        if (speed > 1e-3f)
        {
            var dir = lastVelocity / speed;
            var from = at - dir;
            if (collision.Collider.Raycast(new Ray(from, dir), out var hit, 3f)) return hit.Normal;
        }
        return Vectors.Up;
    }

    private void SpawnArea(Vector3 at, Vector3 up)
    {
        effectArea = null;
        effectAreaScript = null;
        var pool = Singleton<PoolManager>.Current;
        if (AreaEffectPrefab == null || pool == null) return;
        var side = MathF.Abs(up.Y) < 0.99f ? Vectors.Up : Vectors.Forward;
        var forward = Vector3.Normalize(Vector3.Cross(Vector3.Cross(up, side), up));
        effectArea = pool.GetFromPool(AreaEffectPrefab, at, Rotations.LookRotation(forward, up));
        effectAreaScript = effectArea.GetComponent<EffectArea>();
        Physics.SyncTransforms();
        effectAreaScript?.Activate(currentOwner);
    }

    public override void DeInit()
    {
        var area = effectArea;
        effectArea = null;
        if (area != null && Singleton<PoolManager>.Current is { } pool)
            pool.ReturnToPoolWithDelay(area, (effectAreaScript?.EffectDuration ?? 0f) + ReturnToPoolDelay);
        effectAreaScript = null;
        base.DeInit();
    }
}

/// <summary>Flies its object straight ahead along its own z axis, after all frame updates.</summary>
public class DummyBulletMove : Component
{
    public float speed = 10f;

    protected override void OnLateFrame() => Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
}

/// <summary>The guided flight of a thrown power: an easing approach to the target's position plus <see cref="Offset"/>, else straight ahead.</summary>
public class PowerGuidedMove : Component
{
    public float speed = 5f;
    public Transform? spawnPoint;
    public Transform? target;
    public Vector3 Offset;

    protected override void OnFrame()
    {
        var t = Transform;
        float dt = Time.DeltaTime;
        if (target != null && !target.SceneObject.IsDestroyed)
        {
            var goal = target.Position + Offset;
            t.Position += (goal - t.Position) * GameMath.Clamp01(dt * speed);
        }
        else t.Position += t.Forward * (dt * speed * 5f);
    }
}
