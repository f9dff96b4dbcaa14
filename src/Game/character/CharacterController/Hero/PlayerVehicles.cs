using System.Collections;
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Enemy;
using Tessaro.Vehicle;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The body's side of vehicles: the walk to a car door, switching its physics, logic and weapon off and on, playing
/// or skipping the get-in and get-out animations, being put out beside a blocked door or a wreck, jumping out of a
/// moving vehicle as a ragdoll, and the driver status that takes the hits meant for the hero while he drives.
/// Which vehicle and which rule is the interaction manager's (<see cref="PlayerInteractionsManager"/>). The player
/// keeps the members and the flags (<see cref="Player.InVehicle"/>, <see cref="Player.MoveToCar"/>) over it.
/// </summary>
public sealed class PlayerVehicles
{
    private readonly Player p;
    private Vector3 pendingOffset;
    private bool offsetPending;
    private RigidBodyInterpolation interpolationOnFoot = RigidBodyInterpolation.Interpolate;
    private PoolEventProcessor.PoolEvent? statusReturned;
    private DrivableVehicle? statusVehicle;

    public PlayerVehicles(Player player) => p = player;

    /// <summary>
    /// The walk to a car door (true while it steers the body). A car driving off faster than 7 keeps the timer at 0;
    /// after 10 s with a slow car the hero gets in from where he stands; more than 15 m away or a touch of the stick
    /// ends the walk.
    /// </summary>
    public bool WalkToCar(Vector2 moveInput)
    {
        var manager = PlayerInteractionsManager.Instance;
        var vehicle = manager?.LastDrivableVehicle;
        var door = p.CarToMove;
        if (manager == null || vehicle == null || door == null)
        {
            p.MoveToCar = false;
            return false;
        }
        var t = p.Transform;
        p.MoveToCarTimer += Time.DeltaTime;
        var vehicleBody = vehicle.MainRigidbody;
        if (vehicleBody != null && vehicleBody.Velocity.Length() > Player.BlocketMoveToCarSpeed) p.MoveToCarTimer = 0f;
        else if (p.MoveToCarTimer >= Player.MoveToCarTimeout && manager.IsAbleToInteractWithVehicle())
        {
            StopAgent();
            p.MoveToCar = false;
            manager.InteractionWithVehicle();
            p.move = Vector3.Zero;
            return true;
        }
        if (Vector3.Distance(t.Position, vehicle.Transform.Position) > Player.RangeToStop)
        {
            p.MoveToCar = false;
            StopAgent();
        }
        if (moveInput != Vector2.Zero)
        {
            p.MoveToCar = false;
            StopAgent();
            manager.RemoveObstacles();
            return false;
        }
        var target = door.Position;
        var steer = target;
        var agent = p.agent;
        if (agent != null)
        {
            if (!agent.Enabled)
            {
                // The agent only plans: the body walks itself (root motion).
                agent.UpdatePosition = false;
                agent.UpdateRotation = false;
                agent.Enabled = true;
            }
            if (agent.IsOnNavMesh && agent.SetDestination(target) && agent.HasPath) steer = agent.SteeringTarget;
        }
        if ((target - t.Position).Flat().LengthSquared() <= Player.DistanceForDoor && manager.IsAbleToInteractWithVehicle()
            && !vehicle.IsDoorBlockedOffset(p.BlockedLayerMask, t, out _, true))
        {
            StopAgent();
            p.MoveToCar = false;
            manager.InteractionWithVehicle();
            p.move = Vector3.Zero;
            return true;
        }
        p.move = p.SmoothVelocityVector(steer - t.Position);
        return true;
    }

    private void StopAgent()
    {
        if (p.agent != null) p.agent.Enabled = false;
    }

    /// <summary>
    /// Gets in (<paramref name="isInOut"/> true) or out: the body's driver, collider and physics follow, then the
    /// animated way, the instant one (no enter animation, or a walk that took 10 s) or, getting out after a crash,
    /// from a blocked door or without an exit animation, put out at once beside the vehicle.
    /// </summary>
    public void GetInOut(bool isInOut, bool force, DrivableVehicle vehicle, bool crash)
    {
        var driver = p.animController;
        if (driver != null) driver.Enabled = !isInOut;
        var ik = p.GetComponent<ShootinIKHandler>();
        if (ik != null) ik.isOnBike = false;
        var c = p.collider ?? p.GetComponent<Collider>();
        if (c != null) c.Enabled = !isInOut;
        var body = p.rigidbody ?? p.GetComponent<RigidBody>();
        if (body != null && !p.IsTransformer)
        {
            if (isInOut)
            {
                // Carried by the vehicle: its pose is the vehicle's, so no interpolation of its own.
                if (!body.IsKinematic) interpolationOnFoot = body.Interpolation;
                body.Velocity = Vector3.Zero;
                body.IsKinematic = true;
                body.Interpolation = RigidBodyInterpolation.None;
            }
            else
            {
                body.IsKinematic = false;
                body.Interpolation = interpolationOnFoot;
            }
        }
        var sweep = p.dontGoThroughThings ?? p.GetComponent<DontGoThroughThings>();
        if (sweep != null) sweep.Enabled = !isInOut;
        p.CharacterSensor?.SceneObject.SetActive(!isInOut);

        var animator = p.GetComponent<Animator>();
        if (isInOut)
        {
            p.Enabled = false;
            p.WeaponController?.HideWeapon();
        }
        else
        {
            if (animator != null) animator.Enabled = true;
            if (!vehicle.HasExitAnimation() || crash) p.ShowWeapon();
        }

        var offset = Vector3.Zero;
        if (!isInOut)
        {
            bool blocked = vehicle.IsDoorBlockedOffset(p.BlockedLayerMask, p.Transform, out offset, false);
            if (crash || blocked || !vehicle.HasExitAnimation())
            {
                ForcedOut(offset, vehicle);
                vehicle.ResetDriver();
                EndGetInOut(isInOut);
                return;
            }
        }
        else if (p.MoveToCarTimer >= Player.MoveToCarTimeout || !vehicle.HasEnterAnimation())
        {
            EnterInstantly(vehicle);
            p.MoveToCarTimer = 0f;
            EndGetInOut(isInOut);
            return;
        }

        vehicle.AnimateGetInOut = true;
        bool toLeft = vehicle.PointOnTheLeft(p.Transform.Position + offset);
        if (!isInOut && !p.IsTransformer) PlaceBody(vehicle.GetExitPosition(toLeft), p.Transform.Rotation);
        driver?.GetInOutVehicle(vehicle.GetVehicleType(), isInOut, force, toLeft, false, false);
        if (!isInOut) vehicle.ResetDriver();
        EndGetInOut(isInOut);
    }

    private void EndGetInOut(bool isInOut)
    {
        p.WeaponController?.CheckReloadOnWakeUp();
        p.PlayerGetInOutVehicleEvent?.Invoke(isInOut);
    }

    /// <summary>In at once: seated at the vehicle's driver point, the get-in trigger set so the seated pose plays.</summary>
    public void EnterInstantly(DrivableVehicle vehicle)
    {
        Log.Info("sd");
        vehicle.AnimateGetInOut = false;
        if (!p.IsTransformer)
        {
            var seat = vehicle.VehiclePoints.DriverPosition;
            var door = vehicle.VehiclePoints.EnterFromPositions.Length > 0 ? vehicle.VehiclePoints.EnterFromPositions[0] : null;
            // The seat when the vehicle has one (the body sits there); else the first door.
            var manager = PlayerInteractionsManager.Instance;
            if (seat != null) PlaceBody(manager != null ? manager.SeatPosition(seat) : seat.Position, seat.Rotation);
            else if (door != null) PlaceBody(door.Position, Quaternion.Identity);
        }
        if (!vehicle.IsControlsPlayerAnimations())
        {
            p.animController?.SetGetInTrigger(vehicle.GetVehicleType());
            var animator = p.GetComponent<Animator>();
            // The seated pose plays on without the driver's other states.
            if (animator != null) animator.Enabled = true;
            PlayerInteractionsManager.Instance?.SeatAtOnce(vehicle);
        }
        // A bicycle plays the rider itself: he is seated now all the same.
        else if (!p.IsTransformer) PlayerInteractionsManager.Instance?.SeatAtOnce(vehicle);
    }

    /// <summary>Out at once, at the vehicle's position plus the free offset the door test found.</summary>
    public void ForcedOut(Vector3 offset, DrivableVehicle vehicle)
    {
        p.Transform.SetParent(null, true);
        var animator = p.GetComponent<Animator>();
        if (animator != null)
        {
            animator.Enabled = true;
            animator.Rebind();
        }
        vehicle.AnimateGetInOut = false;
        p.Enabled = true;
        PlaceBody(vehicle.Transform.Position + offset, Rotations.Euler(0f, vehicle.Transform.EulerAngles.Y, 0f));
        p.animController?.ExitAnimStart();
        p.animController?.ExitAnimEnd();
    }

    /// <summary>The jump out of a moving vehicle, run on the player (his routines stop with a revival).</summary>
    public IEnumerator JumpOut(bool canWakeUp, float animationTimeLength, bool isReplaceOnRagdoll, bool jumpInAir, bool revertYRotateOnFinish)
    {
        var manager = PlayerInteractionsManager.Instance;
        manager?.StopTweakingSkeleton();
        var driver = p.animController;
        if (driver != null)
        {
            driver.Enabled = true;
            driver.ExitAnimStart();
        }
        var animator = p.GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
        var vehicle = manager?.LastDrivableVehicle;
        if (vehicle != null) driver?.GetInOutVehicle(vehicle.GetVehicleType(), false, false, true, true, jumpInAir);
        var vehicleVelocity = vehicle?.MainRigidbody?.Velocity ?? Vector3.Zero;
        yield return WaitPhysicsStep.Instance;

        var t = p.Transform;
        var jumpPoint = vehicle?.VehiclePoints.JumpOutPosition;
        if (jumpPoint != null && !p.Dead) PlaceBody(jumpPoint.Position, Rotations.Euler(0f, jumpPoint.EulerAngles.Y, 0f));
        PlayerCamera.SetTarget(p.GetMetarig()?.Find(Human.HipsName) ?? t);
        if (animationTimeLength > 0f) yield return new WaitSeconds(animationTimeLength);

        t.SetParent(null, true);
        var c = p.collider ?? p.GetComponent<Collider>();
        if (c != null) c.Enabled = true;
        var body = p.rigidbody ?? p.GetComponent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = false;
            body.Interpolation = interpolationOnFoot;
        }
        p.Enabled = true;
        p.CharacterSensor?.SceneObject.SetActive(true);
        driver?.ExitAnimEnd();

        if (isReplaceOnRagdoll)
        {
            p.ReplaceOnRagdoll(canWakeUp, false);
            var hips = p.GetRagdollHips();
            if (hips != null)
            {
                PlayerCamera.SetTarget(hips);
                var hipsBody = hips.SceneObject.GetComponent<RigidBody>();
                hipsBody?.AddForce((vehicleVelocity * 3f + Vectors.Up * 0.2f) / 20f, ForceMode.VelocityChange);
            }
        }
        if (revertYRotateOnFinish)
        {
            t.Rotation = Rotations.LookRotation(-t.Forward);
            PlayerCamera.ResetMode();
        }
        var sweep = p.dontGoThroughThings ?? p.GetComponent<DontGoThroughThings>();
        if (sweep != null) sweep.Enabled = true;
        p.ResetRotation();
    }

    /// <summary>
    /// Getting in: a driver status from the pool rides with the vehicle and takes the hero's hits (switched off for
    /// <paramref name="delayedActivateTime"/> seconds when given); getting out: it goes back to the pool.
    /// </summary>
    public void ProceedDriverStatus(DrivableVehicle vehicle, bool isGettingIn, float delayedActivateTime)
    {
        var pool = Singleton<PoolManager>.Current;
        if (!isGettingIn)
        {
            if (p.initiatedDriverStatusGO != null) pool?.ReturnToPool(p.initiatedDriverStatusGO);
            return;
        }
        if (pool == null || p.DriverStatusPrefab == null) return;
        var o = pool.GetFromPool(p.DriverStatusPrefab);
        statusReturned ??= OnDriverStatusReturned;
        statusVehicle = vehicle;
        pool.AddBeforeReturnEvent(o, statusReturned);
        o.Transform.SetParent(vehicle.Transform, false);
        var specific = vehicle.VehicleSpecificPrefab;
        o.Transform.LocalPosition = specific?.PlayerDriverStatusPosition ?? Vector3.Zero;
        o.Transform.LocalEulerAngles = specific?.PlayerDriverStatusRotation ?? Vector3.Zero;
        p.initiatedDriverStatusGO = o;
        var status = o.GetComponent<DriverStatus>();
        p.InitiatedDriverStatus = status;
        if (status != null)
        {
            status.DamageEvent += vehicle.OnDriverStatusDamageEvent;
            status.Init(p.SceneObject, vehicle.DriverIsVulnerable);
        }
        vehicle.CurrentDriver = status;
        if (delayedActivateTime > 0f)
        {
            o.SetActive(false);
            p.Invoke(nameof(Player.DelayedDriverStatusActivator), delayedActivateTime);
        }
    }

    private void OnDriverStatusReturned(SceneObject pooled)
    {
        if (p.InitiatedDriverStatus != null && statusVehicle != null) p.InitiatedDriverStatus.DamageEvent -= statusVehicle.OnDriverStatusDamageEvent;
        p.InitiatedDriverStatus = null;
        p.initiatedDriverStatusGO = null;
        statusVehicle = null;
    }

    /// <summary>Moves the body by the offset at the end of this frame (while its object is active).</summary>
    public void ApplyOffset(Vector3 offset)
    {
        if (!p.SceneObject.ActiveInHierarchy) return;
        pendingOffset = offset;
        if (offsetPending) return;
        offsetPending = true;
        p.StartRoutine(ApplyOffsetAtEndOfFrame());
    }

    private IEnumerator ApplyOffsetAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        offsetPending = false;
        PlaceBody(p.Transform.Position + pendingOffset, p.Transform.Rotation);
    }

    /// <summary>Puts the body (transform and rigid body) at a pose.</summary>
    public void PlaceBody(Vector3 position, Quaternion rotation)
    {
        p.Transform.SetPositionAndRotation(position, rotation);
        var body = p.rigidbody ?? p.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = position;
            body.Rotation = rotation;
            if (!body.IsKinematic) body.Velocity = Vector3.Zero;
        }
        (p.dontGoThroughThings ?? p.GetComponent<DontGoThroughThings>())?.SetPrevPostion(position + Vectors.Up);
    }
}
