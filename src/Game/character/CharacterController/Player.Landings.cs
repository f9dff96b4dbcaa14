using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.UI;

namespace Tessaro.Character.CharacterController;

public partial class Player
{
    /// <summary>Seconds after the scene loaded before landings shake the camera.</summary>
    public const float FallEffectQuietTime = 5f;

    /// <summary>Seconds after the scene loaded before superhero landings do anything.</summary>
    public const float SuperLandingQuietTime = 2f;

    /// <summary>Hands the driver the landing callback for the current landing style.</summary>
    public void UpdateOnFallImpact()
    {
        if (animController == null) return;
        if (animController.useSuperheroLandings) animController.OnFallImpactCallback = OnFallImpactSuperhero;
        else animController.OnFallImpactCallback = OnFallImpact;
    }

    /// <summary>
    /// A landing at vertical speed v: above 10 m/s (out of water) it costs (v − 10)² × mass / 75 health and knocks the
    /// body down (unless collision-invulnerable); every landing after the first 5 s shakes the camera.
    /// </summary>
    public void OnFallImpact(Vector3 velocity)
    {
        float v = MathF.Abs(velocity.Y);
        if (v > FallVelocityTreshhold && !IsInWater)
        {
            float mass = rigidbody?.Mass ?? MainRigidbody()?.Mass ?? 75f;
            float over = v - FallVelocityTreshhold;
            float damage = over * over * mass / 75f;
            OnHit(DamageType.Collision, null, damage, Transform.Position, Transform.Up, 0f);
            if (!RDCollInvul && !Dead) ReplaceOnRagdoll(true, false);
        }
        if (Time.TimeSinceLevelLoad - sceneLoadTime > FallEffectQuietTime) PlayerCamera.PlayFall(v);
    }

    /// <summary>Superhero landings never hurt; a hard one shakes the camera and may explode.</summary>
    public void OnFallImpactSuperhero(Vector3 velocity)
    {
        if (Time.TimeSinceLevelLoad - sceneLoadTime < SuperLandingQuietTime) return;
        var m = TriggerSpeedMults;
        float s = new Vector3(velocity.X * m.X, velocity.Y * m.Y, velocity.Z * m.Z).Length();
        if (s < TriggerSpeed || IsInWater) return;
        PlayerCamera.PlayFall(s);
        LandingExplosion();
    }

    /// <summary>The landing explosion from the pool, at the ground under the body; explosions come with the combat subsystem.</summary>
    public void LandingExplosion()
    {
        if (!UseSuperLandingExplosion || LandingExplosionPrefab == null) return;
        var pool = Singleton<PoolManager>.Current;
        var sensor = animController?.SurfaceSensor;
        if (pool == null || sensor == null) return;
        var p = Transform.Position;
        var at = new Vector3(p.X + LandingExplosionOffset.X, sensor.groundHeight + LandingExplosionOffset.Y, p.Z + LandingExplosionOffset.Z);
        var o = pool.GetFromPool(LandingExplosionPrefab, at, Quaternion.Identity);
        o.SendMessage("Init", (Human)this);
    }

    // ---- collisions ----

    protected override void OnCollisionEnter(Collision collision)
    {
        int layer = collision.SceneObject.Layer;
        if (layer == smallDynamicLayerNumber || IsSwiming) return;
        if (animController != null && animController.useSuperheroLandings
            && layer != Layers.NameToLayer("BigDynamic") && layer != smallDynamicLayerNumber) return;
        CollisionDamage(collision);
    }

    protected override void OnCollisionSpecific(Collision collision)
    {
        if (IsTransformer || animController == null || !animController.NeedCollisionCheckInCurrentState) return;
        if (!Dead && !RDCollInvul) ReplaceOnRagdoll(true, false);
        if (RDCollInvul) return;
        Log.Info("GlobalContants.isWingsOn OnDemand");
        GlobalContants.isWingsOn = false;
        UIGame.Instance?.itemParent?.SetActive(true);
        var hipsOfRagdoll = GetRagdollHips();
        if (hipsOfRagdoll != null) PlayerCamera.SetTarget(hipsOfRagdoll);
    }

    protected override void VelocityCheck()
    {
        if (animController != null && animController.NeedSpeedCheckInCurrentState) base.VelocityCheck();
    }

    /// <summary>Stops the sprint shake and ends flight (unless the driver keeps flying through knock-downs), then the swap.</summary>
    public override void ReplaceOnRagdoll(bool canWakeUp, out SceneObject? ragdoll, bool isDrowning = false)
    {
        PlayerCamera.StopSprintShake();
        if (animController == null || !animController.KeepFlyingAfterRagdoll) ResetMoveState();
        base.ReplaceOnRagdoll(canWakeUp, out ragdoll, isDrowning);
    }

    /// <summary>The player drops nothing.</summary>
    protected override void DropPickup()
    {
    }
}
