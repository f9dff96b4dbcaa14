using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Vehicle;

namespace Tessaro.Character;

/// <summary>
/// Getting into a vehicle: the checks of the get-in button, a trial vehicle's advertisement, each kind's start (the
/// walk to the door, or the seat at once for tanks and mechs), taking the seat and jacking a seated driver, and the
/// instant entry. The manager keeps the state the other rooms share (the vehicle, the flags, the skeletons).
/// </summary>
public sealed class VehicleEntry
{
    private readonly PlayerInteractionsManager m;
    private Action? tryVehicleReward;

    public VehicleEntry(PlayerInteractionsManager manager) => m = manager;

    /// <summary>The get-in button's action.</summary>
    public void GetInto()
    {
        var vehicle = m.LastDrivableVehicle;
        var p = m.Player;
        var driver = m.animationController;
        if (vehicle == null || vehicle.IsDestroyed || p == null) return;
        if ((driver != null && driver.tweakStart) || m.inVehicle || m.MovePlayerToVehicle || !vehicle.IsAbleToEnter()) return;
        if (SuperKickRunning() || (driver != null && !driver.AnimOnGround) || !p.IsActiveAndEnabled) return;
        CharacterPropsController.instance?.PropHandlesFunction(false);
        driver?.JetWing?.SetActive(false);
        switch (vehicle.GetVehicleType())
        {
            case VehicleType.Car:
                if (TrialCheck(vehicle)) return;
                CarIn(vehicle, p);
                m.AddObstacle(vehicle);
                break;
            case VehicleType.Motorbike:
                if (TrialCheck(vehicle)) return;
                MotoIn(vehicle, p);
                m.AddObstacle(vehicle);
                break;
            case VehicleType.Bicycle:
                BikeIn(vehicle, p);
                m.AddObstacle(vehicle);
                break;
            case VehicleType.Tank:
                if (TrialCheck(vehicle)) return;
                HiddenIn(p);
                m.AddObstacle(vehicle);
                break;
            case VehicleType.Copter:
                if (vehicle.WaterSensor != null && vehicle.WaterSensor.InWater) return;
                if (TrialCheck(vehicle)) return;
                HelicopterIn(vehicle, p);
                m.AddObstacle(vehicle);
                break;
            case VehicleType.Mech:
                HiddenIn(p);
                break;
        }
    }

    // No getting into a vehicle in the middle of a super kick.
    private static bool SuperKickRunning() => SuperKick.isInKickState;

    /// <summary>A trial vehicle is entered only after an advertisement's reward (true: the start waits for it).</summary>
    private bool TrialCheck(DrivableVehicle vehicle)
    {
        if (!vehicle.CompareTag(PlayerInteractionsManager.TryVehicleTag)) return false;
        var ads = AdsCaller.Instance;
        if (AdsCaller.RemoteSettings.ShowInterstitalInsteadOfRewarded)
        {
            if (ads != null && ads.IsInterstitialAdAvailable())
            {
                ads.ShowInterstitialAd();
                GlobalContants.tryVehicle = true;
                Data_Quillan.RewardedAdWatched();
            }
            else ads?.ShowAdNotPop();
            return true;
        }
        tryVehicleReward ??= static () =>
        {
            GlobalContants.tryVehicle = true;
            Data_Quillan.RewardedAdWatched();
        };
        RewardTargets.EnterTryVehicle ??= EnterTryVehicle;
        ads?.ShowRewardedVideo(tryVehicleReward);
        return true;
    }

    private static void EnterTryVehicle()
    {
        var m = PlayerInteractionsManager.Instance;
        if (m?.LastDrivableVehicle == null) return;
        m.LastDrivableVehicle.SceneObject.Tag = "Untagged";
        m.GetIntoVehicle();
    }

    private void WalkToDoor(Player p, Transform? door)
    {
        if (door == null) return;
        p.MoveToCar = true;
        p.CarToMove = door;
        m.tweakTimeOut = 3f;
    }

    private void CarIn(DrivableVehicle vehicle, Player p)
    {
        m.skeletonOfCharacter = p.GetMetarig();
        WalkToDoor(p, VehicleSeating.Door(vehicle, 0));
    }

    private void MotoIn(DrivableVehicle vehicle, Player p)
    {
        var t = vehicle.Transform;
        if (Vector3.Dot(t.Up, Vectors.Up) <= 0.2f) t.Position += Vectors.Up;
        t.Rotation = Rotations.LookRotation((t.Forward with { Y = 0f }).LengthSquared() > 1e-6f ? t.Forward with { Y = 0f } : Vectors.Forward);
        if (vehicle.MainRigidbody is { } body)
        {
            body.Constraints |= RigidBodyConstraints.FreezeRotationZ;
            body.Velocity = Vector3.Zero;
        }
        WalkToDoor(p, VehicleSeating.Door(vehicle, vehicle.PointOnTheLeft(p.Transform.Position) ? 0 : 1));
    }

    private void BikeIn(DrivableVehicle vehicle, Player p)
    {
        var e = vehicle.Transform.EulerAngles;
        vehicle.Transform.EulerAngles = new Vector3(e.X, e.Y, 0f);
        if (vehicle.MainRigidbody is { } body) body.Constraints |= RigidBodyConstraints.FreezeRotationZ;
        WalkToDoor(p, VehicleSeating.Door(vehicle, 0));
    }

    // The tank and the mech hide the body and take the seat at once.
    private void HiddenIn(Player p)
    {
        p.rootModel?.SetActive(false);
        TakeSeat();
    }

    private static void HelicopterIn(DrivableVehicle vehicle, Player p)
    {
        p.MoveToCar = true;
        var e = vehicle.Transform.EulerAngles;
        vehicle.Transform.EulerAngles = new Vector3(e.X, e.Y, 0f);
        p.CarToMove = VehicleSeating.Door(vehicle, 0);
    }

    /// <summary>
    /// Takes the seat (the walk arrived, or at once for tanks and mechs): jacks a living seated driver, starts the
    /// vehicle, parents the hero to it, plays the get-in and sets up his driver status. A vehicle without the door a
    /// jack needs refuses the jack (and the entry) with one log line.
    /// </summary>
    public void TakeSeat()
    {
        var vehicle = m.LastDrivableVehicle;
        var p = m.Player;
        if (!m.InteractionsAllowed || vehicle == null || vehicle.IsDestroyed || p == null) return;
        m.RemoveObstacles();
        var dummy = vehicle.DummyDriver ?? vehicle.GetComponentInChildren<DummyDriver>();
        m.forceEnter = dummy != null && !dummy.DriverDead && dummy.HaveDriver;
        var type = vehicle.GetVehicleType();
        int jackDoor = PlayerInteractionsManager.JackDoorIndex;
        if (m.forceEnter && type != VehicleType.Motorbike && vehicle.VehiclePoints.EnterFromPositions.Length <= jackDoor)
        {
            Log.Warning($"{vehicle.Name}: a jack needs {jackDoor + 1} door points, the vehicle has {vehicle.VehiclePoints.EnterFromPositions.Length}; not entered");
            m.forceEnter = false;
            return;
        }
        m.MovePlayerToVehicle = true;
        m.seatingMove.Seating = false;
        vehicle.Drive(p);
        m.skeletonOfCharacter = p.GetMetarig();
        m.characterHips = m.skeletonOfCharacter;
        m.skeletonInVehicle = vehicle.Controller?.VehicleSpecific?.PlayerSkeleton?.Find(Human.MetarigName);
        m.driverHips = m.skeletonInVehicle;
        p.Transform.SetParent(vehicle.Transform, true);
        m.inVehicle = true;
        p.InVehicle = true;
        p.GetInOutVehicle(true, m.forceEnter, vehicle, false);
        vehicle.Controller?.Animate(vehicle);
        p.ProceedDriverStatus(vehicle, true, type == VehicleType.Motorbike && dummy != null ? 2f : 0f);
        m.ClearNearestVehicle();
        m.SwitchInOutVehicleButtons(false, true, true);
        if (dummy != null && dummy.HaveDriver) dummy.InitOutOfVehicle(m.forceEnter, p, m.IsReplaceOnRagdollAfterAnimation());
        Seated(vehicle);
    }

    /// <summary>In without a walk or an animation (the car-robot, the player switch).</summary>
    public void Instant(DrivableVehicle vehicle, bool isTransformer)
    {
        var p = m.Player;
        if (p == null) return;
        m.LastDrivableVehicle = vehicle;
        m.skeletonOfCharacter = p.GetMetarig();
        m.characterHips = m.skeletonOfCharacter;
        if (!isTransformer)
        {
            m.skeletonInVehicle = vehicle.Controller?.VehicleSpecific?.PlayerSkeleton?.Find(Human.MetarigName);
            p.Transform.SetParent(vehicle.Transform, true);
            m.characterHips = m.skeletonInVehicle;
            m.MovePlayerToVehicle = true;
        }
        m.inVehicle = true;
        p.InVehicle = true;
        p.GetInOutVehicle(true, m.forceEnter, vehicle, false);
        vehicle.Drive(p);
        p.ProceedDriverStatus(vehicle, true, 0f);
        m.ClearNearestVehicle();
        m.SwitchInOutVehicleButtons(false, true, true);
        Seated(vehicle);
    }

    // The message log's line, the radio (a timed quest keeps it blocked) and the quest arrow for the vehicle now driven.
    private static void Seated(DrivableVehicle vehicle)
    {
        var name = vehicle.VehicleSpecificPrefab?.Name.ToString();
        if (name != null) InGameLogManager.Current?.RegisterNewMessage(MessageType.SitInCar, name);
        if (vehicle.Controller?.VehicleSpecific is { HasRadio: true }) RadioManager.Instance?.EnableRadio();
        GameEventManager.Instance?.RefreshQwestArrow();
    }
}
