using System.Numerics;
using Engine;
using Game.GlobalComponent;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The hero's landings: the driver's fall callback for the landing style, the damage and knock-down of a hard plain
/// landing, the superhero landing's camera shake and explosion, each quiet for the first seconds of the scene.
/// </summary>
public sealed class PlayerLandings
{
    private readonly Player p;
    private readonly AnimationController.OnFallImpact plain, superhero;

    public PlayerLandings(Player player)
    {
        p = player;
        plain = OnFallImpact;
        superhero = OnFallImpactSuperhero;
    }

    /// <summary>When the scene's time started for this body (the quiet seconds count from here).</summary>
    public float SceneLoadTime;

    /// <summary>Hands the driver the landing callback for the current landing style.</summary>
    public void UpdateCallback()
    {
        var driver = p.animController;
        if (driver == null) return;
        driver.OnFallImpactCallback = driver.useSuperheroLandings ? superhero : plain;
    }

    /// <summary>
    /// A landing at vertical speed v: above 10 m/s (out of water) it costs (v − 10)² × mass / 75 health and knocks the
    /// body down (unless collision-invulnerable); every landing after the first 5 s shakes the camera.
    /// </summary>
    public void OnFallImpact(Vector3 velocity)
    {
        float v = MathF.Abs(velocity.Y);
        if (v > Player.FallVelocityTreshhold && !p.IsInWater)
        {
            float mass = p.rigidbody?.Mass ?? p.MainRigidbody()?.Mass ?? 75f;
            float over = v - Player.FallVelocityTreshhold;
            float damage = over * over * mass / 75f;
            p.OnHit(DamageType.Collision, null, damage, p.Transform.Position, p.Transform.Up, 0f);
            if (!p.RDCollInvul && !p.Dead) p.ReplaceOnRagdoll(true, false);
        }
        if (Time.TimeSinceLevelLoad - SceneLoadTime > Player.FallEffectQuietTime) PlayerCamera.PlayFall(v);
    }

    /// <summary>Superhero landings never hurt; a hard one shakes the camera and may explode.</summary>
    public void OnFallImpactSuperhero(Vector3 velocity)
    {
        if (Time.TimeSinceLevelLoad - SceneLoadTime < Player.SuperLandingQuietTime) return;
        var m = p.TriggerSpeedMults;
        float s = new Vector3(velocity.X * m.X, velocity.Y * m.Y, velocity.Z * m.Z).Length();
        if (s < p.TriggerSpeed || p.IsInWater) return;
        PlayerCamera.PlayFall(s);
        Explode();
    }

    /// <summary>The landing explosion from the pool, at the ground under the body; explosions come with the combat subsystem.</summary>
    public void Explode()
    {
        if (!p.UseSuperLandingExplosion || p.LandingExplosionPrefab == null) return;
        var pool = Singleton<PoolManager>.Current;
        var sensor = p.animController?.SurfaceSensor;
        if (pool == null || sensor == null) return;
        var at = p.Transform.Position;
        var offset = p.LandingExplosionOffset;
        var o = pool.GetFromPool(p.LandingExplosionPrefab, new Vector3(at.X + offset.X, sensor.groundHeight + offset.Y, at.Z + offset.Z), Quaternion.Identity);
        o.SendMessage("Init", (Human)p);
    }
}
