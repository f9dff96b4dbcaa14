using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Enemy;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// A body's ragdoll: the swap of the animated body for it in the body's pose (a pooled death ragdoll or the
/// player's own), the drowning and the camera of the player's, the wake-up that hands the body back later, and the
/// clearing. The body keeps the ragdoll fields and the overridable entries over it (<see cref="Human.ReplaceOnRagdoll(bool, out SceneObject?, bool)"/>).
/// </summary>
public sealed class RagdollSwap
{
    private readonly Human h;

    public RagdollSwap(Human body) => h = body;

    /// <summary>"mixamorig:Hips" directly under a ragdoll, else under its "metarig".</summary>
    public static Transform? Hips(SceneObject ragdoll) => ragdoll.Transform.Find(Human.HipsName) ?? ragdoll.Transform.Find(Human.HipsPath);

    /// <summary>
    /// Swaps the animated body for its ragdoll in the body's pose: the ragdoll stands in (<see cref="Human.currentRagdoll"/>)
    /// and the body's object is switched off. With wake-up the ragdoll gets up later and hands the body back.
    /// </summary>
    public void Swap(bool canWakeUp, out SceneObject? initRagdoll, bool isDrowning)
    {
        initRagdoll = null;
        if (!canWakeUp && !h.IsTransformer) h.specificRagdoll = PlayerDieManager.Instance?.GetSpecificRagdoll(h.LastDamageType);
        if (h.currentRagdoll == null)
        {
            var pool = Singleton<PoolManager>.Current;
            if (h.specificRagdoll != null && pool != null) h.currentRagdoll = pool.GetFromPool(h.specificRagdoll);
            else
            {
                h.specificRagdoll = null;
                h.currentRagdoll = PlayerManager.Instance?.PlayerRagdoll;
            }
        }
        var ragdoll = h.currentRagdoll;
        if (ragdoll == null) return;

        var t = h.Transform;
        ragdoll.Transform.SetPositionAndRotation(t.Position + Vectors.Up * 0.5f, t.Rotation);
        ragdoll.SetActive(false);
        CopyPose((h.rootModel ?? h.SceneObject).Transform, ragdoll.Transform);
        ragdoll.SetActive(true);
        ragdoll.Transform.SetParent(t.Parent, true);
        initRagdoll = ragdoll;

        h.SceneObject.SetActive(false);
        if (h.CachedMainRigidbody is { } main) main.Velocity = Vector3.Zero;
        var driver = h.animController;
        driver?.Reset();

        if (!canWakeUp) RagdollStatus.DropReceivers(ragdoll);
        var ragdollHips = Hips(ragdoll);
        if (isDrowning && ragdollHips != null)
        {
            var drowning = ragdoll.AddComponent<RagdollDrowning>();
            h.ragdollDrowning = drowning;
            float water = driver?.SurfaceSensor?.waterHeight ?? ragdollHips.Position.Y;
            drowning.Init(ragdollHips, water);
        }

        if (h is Player)
        {
            PlayerCamera.SetTarget(ragdollHips ?? ragdoll.Transform);
            if (!canWakeUp)
            {
                PlayerCamera.SetDeadMode();
                StartDestroyTimer();
                return;
            }
            PlayerCamera.SetConfigMode("Ragdoll");
            h.RagdollWithWakeUp();
        }
        else if (!canWakeUp)
        {
            StartDestroyTimer();
            return;
        }

        if (canWakeUp && h.RagdollWakeUper != null)
        {
            var waker = ragdoll.GetComponentInChildren<RagdollWakeUper>(true);
            if (waker == null && Singleton<PoolManager>.Current is { } pool2 && ragdollHips != null)
            {
                var o = pool2.GetFromPool(h.RagdollWakeUper);
                o.Transform.SetParent(ragdollHips, false);
                o.Transform.LocalPosition = Vector3.Zero;
                waker = o.GetComponent<RagdollWakeUper>();
            }
            waker?.Init(h.SceneObject, h.Health.Max, h.Health.Current, h.Defence, h.Faction);
        }
    }

    // A ragdoll that cannot get up is cleared after the body's destroy time (0 keeps it).
    private void StartDestroyTimer()
    {
        if (h.DestroyTime > 0f) h.DestroyRagdollTime = Time.GameTime + h.DestroyTime;
    }

    /// <summary>
    /// The ragdoll takes the source's pose: position, rotation, local scale and <see cref="Human.LayerNumber"/>; every
    /// body under it goes dynamic; then each of its children takes the pose of the source's direct child of the same name.
    /// </summary>
    public void CopyPose(Transform source, Transform ragdoll)
    {
        ragdoll.SetPositionAndRotation(source.Position, source.Rotation);
        ragdoll.LocalScale = source.LocalScale;
        ragdoll.SceneObject.Layer = h.LayerNumber;
        var body = ragdoll.SceneObject.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = false;
        for (int i = 0; i < ragdoll.ChildCount; i++)
        {
            var child = ragdoll.GetChild(i);
            var namesake = DirectChild(source, child.Name);
            if (namesake != null) CopyPose(namesake, child);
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
    public void Clear()
    {
        var ragdoll = h.currentRagdoll;
        if (ragdoll == null) return;
        if (h.specificRagdoll != null)
        {
            Singleton<PoolManager>.Current?.ReturnToPool(ragdoll);
            h.specificRagdoll = null;
        }
        else ragdoll.SetActive(false);
        if (h.ragdollDrowning != null)
        {
            SceneObject.Destroy(h.ragdollDrowning);
            h.ragdollDrowning = null;
        }
        foreach (var body in ragdoll.GetComponentsInChildren<RigidBody>(true)) body.IsKinematic = true;
        h.currentRagdoll = null;
    }
}
