using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Enemy;
using Tessaro.Vehicle;

namespace Tessaro.Character.CharacterController;

public partial class Human
{
    // ---- ragdoll swap ----

    /// <summary>The full swap, except for the transformer, which swaps only when it cannot wake up (and not in car form).</summary>
    public virtual void ReplaceOnRagdoll(bool canWakeUp, bool isDrowning = false)
    {
        if (IsTransformer && canWakeUp) return;
        ReplaceOnRagdoll(canWakeUp, out _, isDrowning);
    }

    /// <summary>The full swap, then the ragdoll's hips are pushed by the force (newtons, for one physics step).</summary>
    public virtual void ReplaceOnRagdoll(bool canWakeUp, Vector3 forceVector, bool isDrowning = false)
    {
        if (IsTransformer && canWakeUp) return;
        ReplaceOnRagdoll(canWakeUp, out var ragdoll, isDrowning);
        if (ragdoll == null) return;
        var body = RagdollHips(ragdoll)?.SceneObject.GetComponent<RigidBody>();
        // A force for one step (a blast's push is some thousand newtons, not a speed).
        body?.AddForce(forceVector, ForceMode.Force);
    }

    /// <summary>
    /// Swaps the animated body for its ragdoll in the body's pose: the ragdoll stands in (<see cref="currentRagdoll"/>)
    /// and the body's object is switched off. With wake-up the ragdoll gets up later and hands the body back.
    /// </summary>
    public virtual void ReplaceOnRagdoll(bool canWakeUp, out SceneObject? initRagdoll, bool isDrowning = false)
    {
        initRagdoll = null;
        if (!canWakeUp && !IsTransformer) specificRagdoll = PlayerDieManager.Instance?.GetSpecificRagdoll(LastDamageType);
        if (currentRagdoll == null)
        {
            var pool = Singleton<PoolManager>.Current;
            if (specificRagdoll != null && pool != null) currentRagdoll = pool.GetFromPool(specificRagdoll);
            else
            {
                specificRagdoll = null;
                currentRagdoll = PlayerManager.Instance?.PlayerRagdoll;
            }
        }
        var ragdoll = currentRagdoll;
        if (ragdoll == null) return;

        var t = Transform;
        ragdoll.Transform.SetPositionAndRotation(t.Position + Vectors.Up * 0.5f, t.Rotation);
        ragdoll.SetActive(false);
        CopyTransformRecurse((rootModel ?? SceneObject).Transform, ragdoll.Transform);
        ragdoll.SetActive(true);
        ragdoll.Transform.SetParent(t.Parent, true);
        initRagdoll = ragdoll;

        SceneObject.SetActive(false);
        if (mainRigidbody != null) mainRigidbody.Velocity = Vector3.Zero;
        animController?.Reset();

        var ragdollHips = RagdollHips(ragdoll);
        if (isDrowning && ragdollHips != null)
        {
            ragdollDrowning = ragdoll.AddComponent<RagdollDrowning>();
            float water = animController?.SurfaceSensor?.waterHeight ?? ragdollHips.Position.Y;
            ragdollDrowning.Init(ragdollHips, water);
        }

        if (this is Player)
        {
            PlayerCamera.SetTarget(ragdollHips ?? ragdoll.Transform);
            if (!canWakeUp)
            {
                PlayerCamera.SetDeadMode();
                if (DestroyTime > 0f) DestroyRagdollTime = Time.GameTime + DestroyTime;
                return;
            }
            PlayerCamera.SetConfigMode("Ragdoll");
            OnRagdollWithWakeUp();
        }
        else if (!canWakeUp)
        {
            if (DestroyTime > 0f) DestroyRagdollTime = Time.GameTime + DestroyTime;
            return;
        }

        if (canWakeUp && RagdollWakeUper != null)
        {
            var waker = ragdoll.GetComponentInChildren<RagdollWakeUper>(true);
            if (waker == null && Singleton<PoolManager>.Current is { } pool2 && ragdollHips != null)
            {
                var o = pool2.GetFromPool(RagdollWakeUper);
                o.Transform.SetParent(ragdollHips, false);
                o.Transform.LocalPosition = Vector3.Zero;
                waker = o.GetComponent<RagdollWakeUper>();
            }
            waker?.Init(SceneObject, Health.Max, Health.Current, Defence, Faction);
        }
    }

    /// <summary>The player puts its ride props away and hides the jet wing here (those come with their features).</summary>
    protected virtual void OnRagdollWithWakeUp()
    {
    }

    /// <summary>
    /// The ragdoll takes the source's pose: position, rotation, local scale and <see cref="LayerNumber"/>; every body
    /// under it goes dynamic; then each of its children takes the pose of the source's direct child of the same name.
    /// </summary>
    public void CopyTransformRecurse(Transform source, Transform ragdoll)
    {
        ragdoll.SetPositionAndRotation(source.Position, source.Rotation);
        ragdoll.LocalScale = source.LocalScale;
        ragdoll.SceneObject.Layer = LayerNumber;
        var body = ragdoll.SceneObject.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = false;
        for (int i = 0; i < ragdoll.ChildCount; i++)
        {
            var child = ragdoll.GetChild(i);
            var namesake = DirectChild(source, child.Name);
            if (namesake != null) CopyTransformRecurse(namesake, child);
        }
    }

    private static Transform? DirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).Name == name) return parent.GetChild(i);
        return null;
    }

    /// <summary>
    /// Ends the ragdoll: a pooled one goes back to the pool, the body's own is only switched off; its bodies go
    /// kinematic. Nothing without a current ragdoll.
    /// </summary>
    public void ClearCurrentRagdoll()
    {
        var ragdoll = currentRagdoll;
        if (ragdoll == null) return;
        if (specificRagdoll != null)
        {
            Singleton<PoolManager>.Current?.ReturnToPool(ragdoll);
            specificRagdoll = null;
        }
        else ragdoll.SetActive(false);
        if (ragdollDrowning != null)
        {
            SceneObject.Destroy(ragdollDrowning);
            ragdollDrowning = null;
        }
        foreach (var body in ragdoll.GetComponentsInChildren<RigidBody>(true)) body.IsKinematic = true;
        currentRagdoll = null;
    }

    // ---- collisions and speed ----

    protected override void OnCollisionEnter(Collision collision) => CollisionDamage(collision);

    /// <summary>A hard enough contact (stronger from behind and from heavy objects) hurts and may knock the body down.</summary>
    protected void CollisionDamage(Collision collision)
    {
        if (RagdollWakeUper == null || IsInWater || collision.ContactCount == 0) return;
        var contact = collision.GetContact(0);
        float h = Vector3.Dot(collision.RelativeVelocity, contact.Normal);
        if (collision.SceneObject.Layer == bigDynamicLayerNumber && this is not Player) h *= OnBigDynamicCollisionForceCounter;
        var rel = collision.RelativeVelocity;
        if (rel.LengthSquared() > 1e-10f && Vector3.Dot(Transform.Forward, Vector3.Normalize(rel)) > 0.2f) h *= OnBackCollisionRelativeForceCouter;
        if (MathF.Abs(h) < OnCollisionKnockingTreshold) return;
        OnHit(DamageType.Collision, FindCollisionDriver(collision), h, contact.Point, contact.Normal.Normalized(), 0f);
        OnCollisionSpecific(collision);
    }

    /// <summary>The driver of the vehicle whose health sits on the other collider's object, else null.</summary>
    public static HitEntity? FindCollisionDriver(Collision collision) =>
        collision.SceneObject.GetComponent<VehicleStatus>()?.GetVehicleDriver();

    protected virtual void OnCollisionSpecific(Collision collision)
    {
        if (!Dead && !RDCollInvul) ReplaceOnRagdoll(true, false);
    }

    /// <summary>Every second: a body moved faster than <see cref="MinVelocityToFall"/> sideways is knocked down (quiet for 2 s after enabling).</summary>
    protected virtual void VelocityCheck()
    {
        var now = Transform.Position;
        var from = new Vector3(lastPosition.X, 0f, lastPosition.Z);
        float elapsed = slowUpdateProc?.DeltaTime ?? 1f;
        float speed = elapsed > 0f ? Vector3.Distance(from, new Vector3(now.X, 0f, now.Z)) / elapsed : 0f;
        lastPosition = now;
        if (checkSpeedTimer > 0f)
        {
            checkSpeedTimer -= elapsed;
            return;
        }
        if (speed > MinVelocityToFall && !RDCollInvul) ReplaceOnRagdoll(true, false);
    }

    // ---- feet and water ----

    /// <summary>Footsteps (splashes in water) in turn, paced by the driver's amounts, on ground or water and without a ride prop.</summary>
    protected virtual void Footsteps()
    {
        var sensor = animController?.SurfaceSensor;
        if (sensor == null || !(sensor.AboveGround || sensor.InWater) || isPropsOn || AudioSource == null || animController == null) return;
        float s = 2f * MathF.Max(MathF.Abs(animController.forwardAmount), MathF.Abs(animController.strafeAmount));
        if (s <= 0.6f) s *= 0.25f;
        if (s <= 0.1f) return;
        if (!AudioSource.IsPlaying && footsteps.Length > 0)
        {
            footstepIndex %= footsteps.Length;
            AudioSource.Clip = footsteps[footstepIndex];
            AudioSource.Play();
            timeToClipEnd = AudioSource.Clip?.Length ?? 0f;
            return;
        }
        timeToClipEnd -= s * Time.DeltaTime;
        if (timeToClipEnd > 0f || footsteps.Length == 0) return;
        footstepIndex = footstepIndex + 1 >= footsteps.Length ? 0 : footstepIndex + 1;
        SplashIndex = SplashIndex + 1 >= SwimSplashes.Length ? 0 : SplashIndex + 1;
        timeToClipEnd = AudioSource.Clip?.Length ?? 0f;
        var clip = IsInWater && SwimSplashes.Length > 0 ? SwimSplashes[SplashIndex] : footsteps[footstepIndex];
        AudioSource.PlayOneShot(clip);
    }

    /// <summary>Pulls the body towards swimming height below the water surface and puts a held weapon away.</summary>
    public virtual void Swim()
    {
        var sensor = animController?.SurfaceSensor;
        if (sensor == null) return;
        var body = MainRigidbody();
        Vector3 p = body != null ? body.Position : Transform.Position;
        float target = sensor.waterHeight + SwimOffset;
        p.Y = GameMath.Lerp(p.Y, target, SwimLerpMult * Time.DeltaTime);
        if (body != null) body.Position = p;
        else Transform.Position = p;
        var weapon = weaponController?.currentWeapon;
        if (weapon != null && weapon.SceneObject.Name != "Fists") weaponController!.ActivateFists();
    }
}
