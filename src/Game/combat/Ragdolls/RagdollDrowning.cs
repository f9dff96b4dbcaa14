using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;

namespace Tessaro.Enemy;

/// <summary>
/// Keeps a ragdoll's hips floating at the water surface while the player can see it; once the sight line is
/// blocked nothing floats and an NPC's body goes back to the pool, through its get-up component's hand-back when it
/// still stands for a character (so the character and that component go back too).
/// </summary>
public class RagdollDrowning : Component
{
    private const float Buoyancy = 1100f;

    [NonSerialized] public float waterHight;
    [NonSerialized] public RigidBody? hips;
    [NonSerialized] public bool isInit;

    public void Init(Transform hipsTransform, float hight)
    {
        waterHight = hight;
        isInit = true;
        hips = hipsTransform.SceneObject.GetComponent<RigidBody>();
        if (hips != null) hips.Velocity = Vector3.Zero;
    }

    protected override void OnDisable() => isInit = false;

    protected override void OnPhysicsStep()
    {
        if (!isInit || hips == null) return;
        var manager = PlayerManager.Instance;
        if (manager != null && !manager.OnPlayerSignline(Transform))
        {
            isInit = false;
            Release();
            return;
        }
        var p = hips.Position;
        hips.AddForce(Vectors.Up * (Buoyancy * (waterHight - p.Y)));
        var v = hips.Velocity;
        hips.Velocity = new Vector3(GameMath.Clamp(v.X, -0.5f, 0.5f), v.Y, GameMath.Clamp(v.Z, -0.5f, 0.5f));
        var w = hips.AngularVelocity;
        hips.AngularVelocity = new Vector3(w.X, 0f, w.Z);
        p.Y = GameMath.Lerp(p.Y, waterHight, GameMath.Clamp01(Time.DeltaTime));
        hips.Position = p;
    }

    private void Release()
    {
        var pool = Singleton<PoolManager>.Current;
        var root = Transform.Root.SceneObject;
        var waker = root.GetComponentInChildren<RagdollWakeUper>();
        if ((waker != null && waker.IsPlayer) || PlayerManager.Instance?.Player?.currentRagdoll == root)
        {
            pool?.ReturnToPool(SceneObject);
            return;
        }
        // The drowned character is handed back dead (its death step returns it), then the body itself goes.
        waker?.DeInitRagdoll(true, true, true);
        if (pool == null || !pool.ReturnToPool(root)) pool?.ReturnToPool(SceneObject);
    }
}
