using System.Numerics;
using Engine;
using Tessaro.Enemy;

namespace Tessaro.Character.CharacterController;

public partial class Player
{
    /// <summary>
    /// The hero's death: without a ragdoll he falls as one that cannot get up (drifting in water when he was
    /// swimming); lying as a ragdoll already, that ragdoll is ended as dead.
    /// </summary>
    protected override void OnDieSpecific()
    {
        if (currentRagdoll == null) ReplaceOnRagdoll(false, IsSwiming);
        else currentRagdoll.GetComponentInChildren<RagdollWakeUper>(true)?.DeInitRagdoll(true, false, false);
    }

    /// <summary>
    /// Back to life where the body is: health and stamina full, the ragdoll cleared, body, collider and physics on,
    /// the driver reset, the camera on the body in its start mode.
    /// </summary>
    public override void Resurrect()
    {
        base.Resurrect();
        ClearCurrentRagdoll();
        StopAllRoutines();
        MoveToCar = false;
        SceneObject.SetActive(true);
        Transform.SetParent(null, true);
        if (collider != null) collider.Enabled = true;
        if (rigidbody != null)
        {
            rigidbody.IsKinematic = false;
            rigidbody.Velocity = Vector3.Zero;
        }
        CharacterSensor?.SceneObject.SetActive(true);
        Enabled = true;
        Dead = false;
        Health.Setup();
        stats.stamina.Setup();
        CheckReloadOnWakeUp();
        var animator = GetComponent<Animator>();
        if (animator != null)
        {
            animator.Enabled = true;
            animator.Rebind();
        }
        if (animController != null)
        {
            animController.Enabled = true;
            animController.Reset();
            animController.ClimbEnd();
        }
        PlayerCamera.SetTarget(Transform);
        PlayerCamera.ResetMode();
        PlayerCamera.SetConfigMode("Default");
        if (Tessaro.Traffic.TrafficManager.IsInitialized) Tessaro.Traffic.TrafficManager.Instance.ResetTransformersSpawnTime();
        ResetMoveState();
        Game.GlobalComponent.Controls.SetControlsSubPanel(Game.GlobalComponent.ControlsType.Character, 0);
        animController?.SurfaceSensor?.Reset();
    }

    /// <summary>The ragdoll got up and handed the body back: camera on the body, upright, the driver reset.</summary>
    public void OnWokeUp()
    {
        PlayerCamera.ResetMode();
        PlayerCamera.SetTarget(Transform);
        PlayerCamera.SetConfigMode("Default");
        ResetRotation();
        SceneObject.SetActive(true);
        animController?.Reset();
    }

    /// <summary>Ends a lying ragdoll at once (before the body is switched).</summary>
    public void ResetRagdoll()
    {
        if (currentRagdoll == null) return;
        currentRagdoll.GetComponentInChildren<RagdollWakeUper>(true)?.DeInitRagdoll(Dead, false, true);
    }
}
