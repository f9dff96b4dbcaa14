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
/// Which vehicle and which rule is the interaction manager's (<see cref="PlayerInteractionsManager"/>).
/// </summary>
public partial class Player
{
    /// <summary>
    /// The hero sits in a vehicle. Set by the interaction manager when he gets in and out; while set, the body's
    /// attacks are cleared and a sinking vehicle drowns him.
    /// </summary>
    [NonSerialized] public bool InVehicle;

    /// <summary>The door point the walk to a car heads for (set by the interaction manager).</summary>
    [NonSerialized] public Transform? CarToMove;

    [NonSerialized] public DriverStatus? InitiatedDriverStatus;
    [NonSerialized] public SceneObject? initiatedDriverStatusGO;

    private Vector3 pendingOffset;
    private bool offsetPending;
    private RigidBodyInterpolation interpolationOnFoot = RigidBodyInterpolation.Interpolate;
    private PoolEventProcessor.PoolEvent? statusReturned;
    private DrivableVehicle? statusVehicle;

    /// <summary>
    /// The move of this step (<see cref="CameraRelativeMove"/>), unless the walk to a car door, which the vehicle side
    /// starts, steers the body instead.
    /// </summary>
    public void MoveToCarFunction(Vector2 moveInput)
    {
        if (MoveToCar && WalkToCar(moveInput)) return;
        CameraRelativeMove(moveInput);
        MoveToCarTimer = 0f;
        if (agent != null) agent.Enabled = false;
    }

    /// <summary>
    /// The walk to a car door (true while it steers the body). A car driving off faster than 7 keeps the timer at 0;
    /// after 10 s with a slow car the hero gets in from where he stands; more than 15 m away or a touch of the stick
    /// ends the walk.
    /// </summary>
    protected virtual bool WalkToCar(Vector2 moveInput)
    {
        var manager = PlayerInteractionsManager.Instance;
        var vehicle = manager?.LastDrivableVehicle;
        if (manager == null || vehicle == null || CarToMove == null)
        {
            MoveToCar = false;
            return false;
        }
        MoveToCarTimer += Time.DeltaTime;
        var vehicleBody = vehicle.MainRigidbody;
        if (vehicleBody != null && vehicleBody.Velocity.Length() > BlocketMoveToCarSpeed) MoveToCarTimer = 0f;
        else if (MoveToCarTimer >= MoveToCarTimeout && manager.IsAbleToInteractWithVehicle())
        {
            StopAgent();
            MoveToCar = false;
            manager.InteractionWithVehicle();
            move = Vector3.Zero;
            return true;
        }
        if (Vector3.Distance(Transform.Position, vehicle.Transform.Position) > RangeToStop)
        {
            MoveToCar = false;
            StopAgent();
        }
        if (moveInput != Vector2.Zero)
        {
            MoveToCar = false;
            StopAgent();
            manager.RemoveObstacles();
            return false;
        }
        var target = CarToMove.Position;
        var steer = target;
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
        if ((target - Transform.Position).Flat().LengthSquared() <= DistanceForDoor && manager.IsAbleToInteractWithVehicle()
            && !vehicle.IsDoorBlockedOffset(BlockedLayerMask, Transform, out _, true))
        {
            StopAgent();
            MoveToCar = false;
            manager.InteractionWithVehicle();
            move = Vector3.Zero;
            return true;
        }
        move = SmoothVelocityVector(steer - Transform.Position);
        return true;
    }

    private void StopAgent()
    {
        if (agent != null) agent.Enabled = false;
    }

    /// <summary>
    /// Gets in (<paramref name="isInOut"/> true) or out: the body's driver, collider and physics follow, then the
    /// animated way, the instant one (no enter animation, or a walk that took 10 s) or, getting out after a crash,
    /// from a blocked door or without an exit animation, put out at once beside the vehicle.
    /// </summary>
    public void GetInOutVehicle(bool isInOut, bool force, DrivableVehicle vehicle, bool crash)
    {
        var driver = animController;
        if (driver != null) driver.Enabled = !isInOut;
        var ik = GetComponent<ShootinIKHandler>();
        if (ik != null) ik.isOnBike = false;
        var c = collider ?? GetComponent<Collider>();
        if (c != null) c.Enabled = !isInOut;
        var body = rigidbody ?? GetComponent<RigidBody>();
        if (body != null && !IsTransformer)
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
        var sweep = dontGoThroughThings ?? GetComponent<DontGoThroughThings>();
        if (sweep != null) sweep.Enabled = !isInOut;
        CharacterSensor?.SceneObject.SetActive(!isInOut);

        var animator = GetComponent<Animator>();
        if (isInOut)
        {
            Enabled = false;
            WeaponController?.HideWeapon();
        }
        else
        {
            if (animator != null) animator.Enabled = true;
            if (!vehicle.HasExitAnimation() || crash) ShowWeapon();
        }

        var offset = Vector3.Zero;
        if (!isInOut)
        {
            bool blocked = vehicle.IsDoorBlockedOffset(BlockedLayerMask, Transform, out offset, false);
            if (crash || blocked || !vehicle.HasExitAnimation())
            {
                ForcedOutOfTheVehicle(offset, vehicle);
                vehicle.ResetDriver();
                EndGetInOut(isInOut);
                return;
            }
        }
        else if (MoveToCarTimer >= MoveToCarTimeout || !vehicle.HasEnterAnimation())
        {
            EnterToVehicleInstantly(vehicle);
            MoveToCarTimer = 0f;
            EndGetInOut(isInOut);
            return;
        }

        vehicle.AnimateGetInOut = true;
        bool toLeft = vehicle.PointOnTheLeft(Transform.Position + offset);
        if (!isInOut && !IsTransformer) PlaceBody(vehicle.GetExitPosition(toLeft), Transform.Rotation);
        driver?.GetInOutVehicle(vehicle.GetVehicleType(), isInOut, force, toLeft, false, false);
        if (!isInOut) vehicle.ResetDriver();
        EndGetInOut(isInOut);
    }

    private void EndGetInOut(bool isInOut)
    {
        WeaponController?.CheckReloadOnWakeUp();
        PlayerGetInOutVehicleEvent?.Invoke(isInOut);
    }

    /// <summary>In at once: seated at the vehicle's driver point, the get-in trigger set so the seated pose plays.</summary>
    public void EnterToVehicleInstantly(DrivableVehicle vehicle)
    {
        Log.Info("sd");
        vehicle.AnimateGetInOut = false;
        if (!IsTransformer)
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
            animController?.SetGetInTrigger(vehicle.GetVehicleType());
            var animator = GetComponent<Animator>();
            // The seated pose plays on without the driver's other states.
            if (animator != null) animator.Enabled = true;
            PlayerInteractionsManager.Instance?.SeatAtOnce(vehicle);
        }
        // A bicycle plays the rider itself: he is seated now all the same.
        else if (!IsTransformer) PlayerInteractionsManager.Instance?.SeatAtOnce(vehicle);
    }

    /// <summary>Out at once, at the vehicle's position plus the free offset the door test found.</summary>
    public void ForcedOutOfTheVehicle(Vector3 offset, DrivableVehicle vehicle)
    {
        Transform.SetParent(null, true);
        var animator = GetComponent<Animator>();
        if (animator != null)
        {
            animator.Enabled = true;
            animator.Rebind();
        }
        vehicle.AnimateGetInOut = false;
        Enabled = true;
        PlaceBody(vehicle.Transform.Position + offset, Rotations.Euler(0f, vehicle.Transform.EulerAngles.Y, 0f));
        animController?.ExitAnimStart();
        animController?.ExitAnimEnd();
    }

    /// <summary>Jumps out of a moving vehicle (the routine below); the vehicle's driver is forgotten at once.</summary>
    public void JumpOutFromVehicle(bool canWakeUp, float animationTimeLength, bool isReplaceOnRagdoll, bool lookOnVehicleFirst, bool jumpInAir,
        bool revertYRotateOnFinish, DrivableVehicle? vehicle)
    {
        if (IsTransformer) return;
        StartRoutine(JumpOut(canWakeUp, animationTimeLength, isReplaceOnRagdoll, jumpInAir, revertYRotateOnFinish));
        vehicle?.ResetDriver();
    }

    private IEnumerator JumpOut(bool canWakeUp, float animationTimeLength, bool isReplaceOnRagdoll, bool jumpInAir, bool revertYRotateOnFinish)
    {
        var manager = PlayerInteractionsManager.Instance;
        manager?.StopTweakingSkeleton();
        var driver = animController;
        if (driver != null)
        {
            driver.Enabled = true;
            driver.ExitAnimStart();
        }
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
        var vehicle = manager?.LastDrivableVehicle;
        if (vehicle != null) driver?.GetInOutVehicle(vehicle.GetVehicleType(), false, false, true, true, jumpInAir);
        var vehicleVelocity = vehicle?.MainRigidbody?.Velocity ?? Vector3.Zero;
        yield return WaitPhysicsStep.Instance;

        var jumpPoint = vehicle?.VehiclePoints.JumpOutPosition;
        if (jumpPoint != null && !Dead) PlaceBody(jumpPoint.Position, Rotations.Euler(0f, jumpPoint.EulerAngles.Y, 0f));
        PlayerCamera.SetTarget(GetMetarig()?.Find(HipsName) ?? Transform);
        if (animationTimeLength > 0f) yield return new WaitSeconds(animationTimeLength);

        Transform.SetParent(null, true);
        var c = collider ?? GetComponent<Collider>();
        if (c != null) c.Enabled = true;
        var body = rigidbody ?? GetComponent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = false;
            body.Interpolation = interpolationOnFoot;
        }
        Enabled = true;
        CharacterSensor?.SceneObject.SetActive(true);
        driver?.ExitAnimEnd();

        if (isReplaceOnRagdoll)
        {
            ReplaceOnRagdoll(canWakeUp, false);
            var hips = GetRagdollHips();
            if (hips != null)
            {
                PlayerCamera.SetTarget(hips);
                var hipsBody = hips.SceneObject.GetComponent<RigidBody>();
                hipsBody?.AddForce((vehicleVelocity * 3f + Vectors.Up * 0.2f) / 20f, ForceMode.VelocityChange);
            }
        }
        if (revertYRotateOnFinish)
        {
            Transform.Rotation = Rotations.LookRotation(-Transform.Forward);
            PlayerCamera.ResetMode();
        }
        var sweep = dontGoThroughThings ?? GetComponent<DontGoThroughThings>();
        if (sweep != null) sweep.Enabled = true;
        ResetRotation();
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
            if (initiatedDriverStatusGO != null) pool?.ReturnToPool(initiatedDriverStatusGO);
            return;
        }
        if (pool == null || DriverStatusPrefab == null) return;
        var o = pool.GetFromPool(DriverStatusPrefab);
        statusReturned ??= OnDriverStatusReturned;
        statusVehicle = vehicle;
        pool.AddBeforeReturnEvent(o, statusReturned);
        o.Transform.SetParent(vehicle.Transform, false);
        var specific = vehicle.VehicleSpecificPrefab;
        o.Transform.LocalPosition = specific?.PlayerDriverStatusPosition ?? Vector3.Zero;
        o.Transform.LocalEulerAngles = specific?.PlayerDriverStatusRotation ?? Vector3.Zero;
        initiatedDriverStatusGO = o;
        InitiatedDriverStatus = o.GetComponent<DriverStatus>();
        if (InitiatedDriverStatus != null)
        {
            InitiatedDriverStatus.DamageEvent += vehicle.OnDriverStatusDamageEvent;
            InitiatedDriverStatus.Init(SceneObject, vehicle.DriverIsVulnerable);
        }
        vehicle.CurrentDriver = InitiatedDriverStatus;
        if (delayedActivateTime > 0f)
        {
            o.SetActive(false);
            Invoke(nameof(DelayedDriverStatusActivator), delayedActivateTime);
        }
    }

    private void OnDriverStatusReturned(SceneObject pooled)
    {
        if (InitiatedDriverStatus != null && statusVehicle != null) InitiatedDriverStatus.DamageEvent -= statusVehicle.OnDriverStatusDamageEvent;
        InitiatedDriverStatus = null;
        initiatedDriverStatusGO = null;
        statusVehicle = null;
    }

    public void DelayedDriverStatusActivator()
    {
        if (initiatedDriverStatusGO != null && !initiatedDriverStatusGO.IsDestroyed) initiatedDriverStatusGO.SetActive(true);
    }

    /// <summary>Moves the body by the offset at the end of this frame (while its object is active).</summary>
    public void ApplyOffset(Vector3 offset)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        pendingOffset = offset;
        if (offsetPending) return;
        offsetPending = true;
        StartRoutine(ApplyOffsetAtEndOfFrame());
    }

    private IEnumerator ApplyOffsetAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        offsetPending = false;
        PlaceBody(Transform.Position + pendingOffset, Transform.Rotation);
    }

    /// <summary>Puts the body (transform and rigid body) at a pose.</summary>
    internal void PlaceBody(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        var body = rigidbody ?? GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = position;
            body.Rotation = rotation;
            if (!body.IsKinematic) body.Velocity = Vector3.Zero;
        }
        (dontGoThroughThings ?? GetComponent<DontGoThroughThings>())?.SetPrevPostion(position + Vectors.Up);
    }

    /// <summary>The death at the wheel: the interaction manager takes over while the hero sits in a vehicle (true then).</summary>
    private bool DieInVehicle()
    {
        var manager = PlayerInteractionsManager.Instance;
        if (manager == null || !manager.inVehicle) return false;
        manager.DieInCar();
        return true;
    }
}
