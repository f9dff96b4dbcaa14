using System.Collections;
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Modes;
using Tessaro.Enemy;
using Tessaro.Vehicle;

namespace Tessaro.Character;

/// <summary>
/// The vehicle rules of the interaction manager: which vehicle the get-in button means, getting in by kind (the walk
/// to the door, the slide onto the entry point, taking the seat, jacking a seated driver), getting out by kind
/// (normally, put out at once after a crash or beside a blocked door, diving out at speed), dying at the wheel, the
/// instant swaps and the teleport.
/// </summary>
public partial class PlayerInteractionsManager
{
    /// <summary>Door points a jack needs on a vehicle that is not a motorbike (the jacking door is the fourth).</summary>
    public const int JackDoorIndex = 3;

    /// <summary>The longest a teleport waits for the hero to leave a vehicle before taking him out itself, seconds.</summary>
    public const float TeleportVehicleWaitLimit = 3f;

    public const float TeleportWaitStep = 0.25f;

    /// <summary>Seconds the body takes from the door into the seat (the get-in clip's length; a jack's is longer).</summary>
    public float GetInSeatTime = 1.2f, JackSeatTime = 1.8f;

    /// <summary>How high the seated pose holds the hips above the body's origin: the origin goes this far below the seat point.</summary>
    public float SeatHipsHeight = 0.53f;

    [NonSerialized] public DrivableVehicle? LastDrivableVehicle;
    [NonSerialized] public Transform? skeletonOfCharacter, characterHips, skeletonInVehicle, driverHips;
    [NonSerialized] public readonly List<DrivableVehicle> vehiclesWithObstacles = new();
    [NonSerialized] public readonly List<DrivableVehicle> nearestVehicles = new();

    // The move from the entry point into the seat, after the slide.
    private readonly VehicleSeating seatingMove;

    private bool seating
    {
        get => seatingMove.Seating;
        set => seatingMove.Seating = value;
    }
    private readonly List<DrivableVehicle> dropped = new();
    private Action? tryVehicleReward;

    public Transform? SkeletonOfCharacter => skeletonOfCharacter;
    public Transform? CharacterHips => characterHips;
    public Transform? SkeletonInVehicle => skeletonInVehicle;
    public Transform? DriverHips => driverHips;

    /// <summary>A metro trip is under way (from walking down the stairs until the arrival cut-scene ends).</summary>
    public bool IsPlayerInMetro => Game.GlobalComponent.MetroManager.InstanceExists && Game.GlobalComponent.MetroManager.Instance.InMetro;

    /// <summary>No vehicle changes while a massacre task runs or the hero's gun recharges.</summary>
    public bool InteractionsAllowed => !(PlayerManager.Instance?.WeaponIsRecharging ?? false) && !MassacreTaskActive();

    private static bool MassacreTaskActive() => GameEventManager.Instance is { MassacreTaskActive: true };

    // ---- the near list ----

    /// <summary>A vehicle the character sensor touches (listed once).</summary>
    public void NewNearestVehicle(DrivableVehicle vehicle)
    {
        if (!nearestVehicles.Contains(vehicle)) nearestVehicles.Add(vehicle);
    }

    public void ClearNearestVehicle() => nearestVehicles.Clear();

    /// <summary>Puts up the vehicle's navigation obstacle and remembers it when it was put up now.</summary>
    public void AddObstacle(DrivableVehicle vehicle)
    {
        if (vehicle.AddObstacle()) vehiclesWithObstacles.Add(vehicle);
    }

    public void RemoveObstacles()
    {
        foreach (var v in vehiclesWithObstacles) v.RemoveObstacle();
        vehiclesWithObstacles.Clear();
    }

    public bool IsAbleToInteractWithVehicle() => LastDrivableVehicle != null && LastDrivableVehicle.IsAbleToEnter();

    /// <summary>The tick's choice of the vehicle the get-in button means (the last qualifying in list order wins).</summary>
    private void ChooseNearestVehicle()
    {
        var p = Player;
        if (nearestVehicles.Count == 0 || !InteractionsAllowed || p == null)
        {
            SwitchInOutVehicleButtons(false, false, false);
            return;
        }
        var at = p.Transform.Position;
        if (nearestVehicles.Count == 1 && nearestVehicles[0].IsAbleToEnter())
        {
            var only = nearestVehicles[0];
            if (only == null || only.IsDestroyed || Vector3.Distance(at, only.Transform.Position) >= distanceForDisableGetIn)
            {
                nearestVehicles.RemoveAt(0);
                SwitchInOutVehicleButtons(false, false, false);
            }
            else
            {
                LastDrivableVehicle = only;
                SwitchInOutVehicleButtons(true, false, false);
            }
            return;
        }
        if (p.MoveToCar) return;
        float d0 = Vector3.Distance(at, nearestVehicles[0].Transform.Position);
        dropped.Clear();
        foreach (var v in nearestVehicles)
        {
            float d = Vector3.Distance(at, v.Transform.Position);
            if (v.IsDestroyed || d >= distanceForDisableGetIn) dropped.Add(v);
            else if (d <= d0 && v.IsAbleToEnter())
            {
                LastDrivableVehicle = v;
                SwitchInOutVehicleButtons(true, false, false);
            }
        }
        foreach (var v in dropped) nearestVehicles.Remove(v);
    }

    // ---- buttons ----

    private void SwitchSpriteForLastVehicle()
    {
        if (LastDrivableVehicle != null) SwitchSpriteOnGetInButton(LastDrivableVehicle.GetVehicleType());
    }

    /// <summary>The get-in button's picture for the kind (<c>Any</c> and <c>Plane</c> keep the current one).</summary>
    public void SwitchSpriteOnGetInButton(VehicleType type)
    {
        var sprite = type switch
        {
            VehicleType.Car => GetInSprites.Car,
            VehicleType.Motorbike => GetInSprites.Motorbike,
            VehicleType.Bicycle => GetInSprites.Bicycle,
            VehicleType.Tank => GetInSprites.Tank,
            VehicleType.Copter => GetInSprites.Copter,
            VehicleType.Boat => GetInSprites.Boat,
            VehicleType.Mech => GetInSprites.Mech,
            _ => null,
        };
        if (sprite == null || GetInVehicleButton == null) return;
        var image = GetInVehicleButton.GetComponent<UIImage>();
        if (image != null) image.Sprite = sprite;
    }

    private void ShowGetInButton(bool show)
    {
        if (GetInVehicleButton == null) return;
        bool trial = show && LastDrivableVehicle != null && LastDrivableVehicle.CompareTag(TryVehicleTag);
        var badge = GetInVehicleButton.Transform.ChildCount > 0 ? GetInVehicleButton.Transform.GetChild(0).SceneObject : null;
        if (trial) badge?.SetActive(true);
        GetInVehicleButton.SetActive(show);
    }

    /// <summary>The driven vehicle blew up: buttons back (the get-in one after the wait), the hero no longer inside.</summary>
    public void ResetGetInOutButtons()
    {
        RadioManager.Instance?.DisableRadio();
        SwitchInOutVehicleButtons(true, false, true);
        inVehicle = false;
        sitInVehicle = false;
        outFromCar = true;
        if (Player is { } p) p.InVehicle = false;
    }

    // ---- getting in ----

    public const string TryVehicleTag = "TryVehicle";

    /// <summary>The get-in button's action.</summary>
    public void GetIntoVehicle()
    {
        var vehicle = LastDrivableVehicle;
        var p = Player;
        var driver = animationController;
        if (vehicle == null || vehicle.IsDestroyed || p == null) return;
        if ((driver != null && driver.tweakStart) || inVehicle || MovePlayerToVehicle || !vehicle.IsAbleToEnter()) return;
        if (SuperKickRunning() || (driver != null && !driver.AnimOnGround) || !p.IsActiveAndEnabled) return;
        CharacterPropsController.instance?.PropHandlesFunction(false);
        driver?.JetWing?.SetActive(false);
        var type = vehicle.GetVehicleType();
        switch (type)
        {
            case VehicleType.Car:
                if (TrialCheck(vehicle)) return;
                GetInOutCar(true);
                AddObstacle(vehicle);
                break;
            case VehicleType.Motorbike:
                if (TrialCheck(vehicle)) return;
                GetInOutMoto(true, false);
                AddObstacle(vehicle);
                break;
            case VehicleType.Bicycle:
                GetInOutBike(true);
                AddObstacle(vehicle);
                break;
            case VehicleType.Tank:
                if (TrialCheck(vehicle)) return;
                GetInOutTank(true);
                AddObstacle(vehicle);
                break;
            case VehicleType.Copter:
                if (vehicle.WaterSensor != null && vehicle.WaterSensor.InWater) return;
                if (TrialCheck(vehicle)) return;
                GetInOutHelicopter(true);
                AddObstacle(vehicle);
                break;
            case VehicleType.Mech:
                GetInOutMech(true);
                break;
        }
    }

    // No getting into a vehicle in the middle of a super kick.
    private static bool SuperKickRunning() => SuperKick.isInKickState;

    /// <summary>A trial vehicle is entered only after an advertisement's reward (true: the start waits for it).</summary>
    private bool TrialCheck(DrivableVehicle vehicle)
    {
        if (!vehicle.CompareTag(TryVehicleTag)) return false;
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
        var m = Instance;
        if (m?.LastDrivableVehicle == null) return;
        m.LastDrivableVehicle.SceneObject.Tag = "Untagged";
        m.GetIntoVehicle();
    }

    private static Transform? Door(DrivableVehicle vehicle, int index) => VehicleSeating.Door(vehicle, index);

    private void WalkToDoor(Transform? door, bool timeOut = true)
    {
        var p = Player;
        if (p == null || door == null) return;
        p.MoveToCar = true;
        p.CarToMove = door;
        if (timeOut) tweakTimeOut = 3f;
    }

    private void GetInOutCar(bool isIn)
    {
        var vehicle = LastDrivableVehicle!;
        var p = Player!;
        if (isIn)
        {
            skeletonOfCharacter = p.GetMetarig();
            WalkToDoor(Door(vehicle, 0));
            return;
        }
        characterHips = skeletonOfCharacter;
        var controller = vehicle.Controller;
        bool crash = controller == null || !controller.EnabledToExit();
        if (vehicle.Speed() >= 100f && vehicle.HasExitAnimation())
        {
            p.JumpOutFromVehicle(true, JumpOutFromCarAnimationLenght, true, true, false, false, vehicle);
            return;
        }
        controller?.StopVehicle(true);
        p.GetInOutVehicle(false, false, vehicle, crash);
        p.ResetRotation();
    }

    private void GetInOutMoto(bool isIn, bool isRagdoll)
    {
        var vehicle = LastDrivableVehicle!;
        var p = Player!;
        if (isIn)
        {
            var t = vehicle.Transform;
            if (Vector3.Dot(t.Up, Vectors.Up) <= 0.2f) t.Position += Vectors.Up;
            t.Rotation = Rotations.LookRotation((t.Forward with { Y = 0f }).LengthSquared() > 1e-6f ? t.Forward with { Y = 0f } : Vectors.Forward);
            if (vehicle.MainRigidbody is { } body)
            {
                body.Constraints |= RigidBodyConstraints.FreezeRotationZ;
                body.Velocity = Vector3.Zero;
            }
            WalkToDoor(Door(vehicle, vehicle.PointOnTheLeft(p.Transform.Position) ? 0 : 1));
            return;
        }
        characterHips = skeletonOfCharacter;
        Log.Info("Motor Bike Out");
        p.ResetRotation();
        vehicle.StopVehicle();
        p.GetInOutVehicle(false, false, vehicle, isRagdoll);
    }

    private void GetInOutBike(bool isIn)
    {
        var vehicle = LastDrivableVehicle!;
        var p = Player!;
        if (isIn)
        {
            var e = vehicle.Transform.EulerAngles;
            vehicle.Transform.EulerAngles = new Vector3(e.X, e.Y, 0f);
            if (vehicle.MainRigidbody is { } body) body.Constraints |= RigidBodyConstraints.FreezeRotationZ;
            WalkToDoor(Door(vehicle, 0));
            return;
        }
        characterHips = skeletonOfCharacter;
        SwitchSkeletons(false, true);
        p.GetInOutVehicle(false, false, vehicle, false);
    }

    private void GetInOutTank(bool isIn)
    {
        var vehicle = LastDrivableVehicle!;
        var p = Player!;
        if (isIn)
        {
            p.rootModel?.SetActive(false);
            InteractionWithVehicle();
            return;
        }
        characterHips = skeletonOfCharacter;
        p.rootModel?.SetActive(true);
        p.GetInOutVehicle(false, false, vehicle, false);
    }

    private void GetInOutHelicopter(bool isIn)
    {
        var vehicle = LastDrivableVehicle!;
        var p = Player!;
        if (isIn)
        {
            p.MoveToCar = true;
            var e = vehicle.Transform.EulerAngles;
            vehicle.Transform.EulerAngles = new Vector3(e.X, e.Y, 0f);
            p.CarToMove = Door(vehicle, 0);
            return;
        }
        characterHips = skeletonOfCharacter;
        if (vehicle.OnGround) p.GetInOutVehicle(false, false, vehicle, false);
        else p.JumpOutFromVehicle(true, JumpOutFromHelicopterAnimationLenght, false, false, true, true, vehicle);
    }

    private void GetInOutMech(bool isIn)
    {
        GetInOutTank(isIn);
        if (!isIn) PlayerCamera.SetConfigMode("Default");
    }

    /// <summary>
    /// Takes the seat (the walk arrived, or at once for tanks and mechs): jacks a living seated driver, starts the
    /// vehicle, parents the hero to it, plays the get-in and sets up his driver status. A vehicle without the door a
    /// jack needs refuses the jack (and the entry) with one log line.
    /// </summary>
    public void InteractionWithVehicle()
    {
        var vehicle = LastDrivableVehicle;
        var p = Player;
        if (!InteractionsAllowed || vehicle == null || vehicle.IsDestroyed || p == null) return;
        RemoveObstacles();
        var dummy = vehicle.DummyDriver ?? vehicle.GetComponentInChildren<DummyDriver>();
        forceEnter = dummy != null && !dummy.DriverDead && dummy.HaveDriver;
        var type = vehicle.GetVehicleType();
        if (forceEnter && type != VehicleType.Motorbike && vehicle.VehiclePoints.EnterFromPositions.Length <= JackDoorIndex)
        {
            Log.Warning($"{vehicle.Name}: a jack needs {JackDoorIndex + 1} door points, the vehicle has {vehicle.VehiclePoints.EnterFromPositions.Length}; not entered");
            forceEnter = false;
            return;
        }
        MovePlayerToVehicle = true;
        seating = false;
        vehicle.Drive(p);
        skeletonOfCharacter = p.GetMetarig();
        characterHips = skeletonOfCharacter;
        skeletonInVehicle = vehicle.Controller?.VehicleSpecific?.PlayerSkeleton?.Find(Human.MetarigName);
        driverHips = skeletonInVehicle;
        p.Transform.SetParent(vehicle.Transform, true);
        inVehicle = true;
        p.InVehicle = true;
        p.GetInOutVehicle(true, forceEnter, vehicle, false);
        vehicle.Controller?.Animate(vehicle);
        p.ProceedDriverStatus(vehicle, true, type == VehicleType.Motorbike && dummy != null ? 2f : 0f);
        ClearNearestVehicle();
        SwitchInOutVehicleButtons(false, true, true);
        if (dummy != null && dummy.HaveDriver) dummy.InitOutOfVehicle(forceEnter, p, IsReplaceOnRagdollAfterAnimation());
        var name = vehicle.VehicleSpecificPrefab?.Name.ToString();
        if (name != null) InGameLogManager.Current?.RegisterNewMessage(MessageType.SitInCar, name);
        RadioOn(vehicle);
        GameEventManager.Instance?.RefreshQwestArrow();
    }

    // A vehicle with a radio tunes it in (a timed quest keeps it blocked).
    private static void RadioOn(DrivableVehicle vehicle)
    {
        if (vehicle.Controller?.VehicleSpecific is { HasRadio: true }) RadioManager.Instance?.EnableRadio();
    }

    /// <summary>Where the seated body's origin goes: below the vehicle's driver point (the hips' place) by the seated hips' height.</summary>
    public Vector3 SeatPosition(Transform seat) => seat.Position - seat.Up * SeatHipsHeight;

    /// <summary>The instant entry's seat: the body at the driver point at once, no slide.</summary>
    internal void SeatAtOnce(DrivableVehicle vehicle) => seatingMove.SeatAtOnce(vehicle);

    /// <summary>Every frame: the slide onto the entry point, then the move into the seat over the get-in clip.</summary>
    private void FrameVehicles() => seatingMove.Frame();

    /// <summary>True while the hero is on his way from the door into the seat.</summary>
    public bool IsSeating => MovePlayerToVehicle || seating;

    // ---- getting out ----

    public bool IsPossibleGetOut()
    {
        var vehicle = LastDrivableVehicle;
        if (vehicle == null || !inVehicle || MovePlayerToVehicle) return false;
        var driver = animationController;
        return !(driver != null && driver.tweakStart && vehicle.GetVehicleType() != VehicleType.Motorbike);
    }

    /// <summary>The get-out button's action.</summary>
    public void GetOutFromVehicle(bool isRaggdol)
    {
        if (!IsPossibleGetOut()) return;
        var vehicle = LastDrivableVehicle!;
        var p = Player;
        if (p == null) return;
        seating = false;
        if (vehicle.DeepInWater)
        {
            p.Transform.SetParent(null, true);
            characterHips = skeletonOfCharacter;
            p.rootModel?.SetActive(true);
            p.GetInOutVehicle(false, false, vehicle, true);
            p.ResetRotation();
        }
        else
        {
            switch (vehicle.GetVehicleType())
            {
                case VehicleType.Car: GetInOutCar(false); break;
                case VehicleType.Motorbike: GetInOutMoto(false, isRaggdol); break;
                case VehicleType.Bicycle: GetInOutBike(false); break;
                case VehicleType.Tank: GetInOutTank(false); break;
                case VehicleType.Copter: GetInOutHelicopter(false); break;
                case VehicleType.Mech: GetInOutMech(false); break;
            }
        }
        CameraOnFoot(p, !isRaggdol);
        Controls.SetControlsByType(ControlsType.Character);
        Controls.SetControlsSubPanel(ControlsType.Character, 0);
        vehicle.GetOut();
        p.ProceedDriverStatus(vehicle, false, 0f);
        if (vehicle.IsAbleToEnter()) SwitchInOutVehicleButtons(true, false, true);
        outFromCar = true;
        inVehicle = false;
        p.InVehicle = false;
        RadioManager.Instance?.DisableRadio();
        GameEventManager.Instance?.RefreshQwestArrow();
        sitInVehicle = false;
    }

    private static void CameraOnFoot(Player p, bool targetPlayer)
    {
        var camera = CameraManager.Instance;
        if (camera == null) return;
        camera.SetMode(camera.ActivateModeOnStart);
        camera.GetCurrentCameraMode()?.SetCameraConfigMode("Default");
        if (targetPlayer) camera.SetCameraTarget(p.Transform);
    }

    /// <summary>The hero died at the wheel: the death sequence, the dead camera, and out of the vehicle by kind.</summary>
    public void DieInCar()
    {
        if (!inVehicle) return;
        var p = Player;
        var death = PlayerDieManager.Instance;
        if (death != null)
        {
            death.dieInCar = true;
            death.OnPlayerDie();
        }
        CameraManager.Instance?.SetMode(Modes.Type.Dead);
        MovePlayerToVehicle = false;
        StopTweakingSkeleton();
        if (p == null) return;
        if (p.IsTransformer)
        {
            InstantExitVehicle(false);
            return;
        }
        var vehicle = LastDrivableVehicle;
        GetOutFromVehicle(false);
        if (vehicle == null) return;
        switch (vehicle.GetVehicleType())
        {
            case VehicleType.Car:
                characterHips = skeletonOfCharacter;
                p.JumpOutFromVehicle(false, vehicle.HasExitAnimation() ? JumpOutFromCarAnimationLenght : 0f, true, false, false, false, vehicle);
                break;
            case VehicleType.Motorbike:
            case VehicleType.Copter:
                p.Transform.SetParent(null, true);
                characterHips = skeletonOfCharacter;
                p.ReplaceOnRagdoll(false, false);
                break;
            case VehicleType.Bicycle:
                SwitchSkeletons(false, true);
                p.ReplaceOnRagdoll(false, false);
                break;
        }
    }

    // ---- a wreck ----

    private Action<Player, Vector3>? thrownOutHandler;

    private void HookVehicleEvents(bool on)
    {
        thrownOutHandler ??= OnThrownOut;
        if (on) VehicleStatus.ThrownOut = thrownOutHandler;
        else if (VehicleStatus.ThrownOut == thrownOutHandler) VehicleStatus.ThrownOut = null;
    }

    /// <summary>
    /// The driven vehicle blew up and put the hero beside it (he dies next): the body is his own again (logic,
    /// collider, physics, driver), thrown with the blast, with the camera, controls and buttons back on foot.
    /// </summary>
    private void OnThrownOut(Player p, Vector3 push)
    {
        if (p != Player) return;
        MovePlayerToVehicle = false;
        seating = false;
        var vehicle = LastDrivableVehicle;
        if (vehicle != null)
        {
            p.Transform.SetParent(null, true);
            p.GetInOutVehicle(false, false, vehicle, true);
            p.ProceedDriverStatus(vehicle, false, 0f);
        }
        p.ResetRotation();
        if (p.rigidbody is { } body && !body.IsKinematic) body.Velocity = push / HeroMass(body);
        CameraOnFoot(p, true);
        Controls.SetControlsByType(ControlsType.Character);
        ResetGetInOutButtons();
    }

    private static float HeroMass(RigidBody body) => body.Mass > 1f ? body.Mass : 75f;

    // ---- instant swaps ----

    /// <summary>In without a walk or an animation (the car-robot, the player switch).</summary>
    public void InstantEnterVehicle(DrivableVehicle vehicle, bool isTransformer)
    {
        var p = Player;
        if (p == null) return;
        LastDrivableVehicle = vehicle;
        skeletonOfCharacter = p.GetMetarig();
        characterHips = skeletonOfCharacter;
        if (!isTransformer)
        {
            skeletonInVehicle = vehicle.Controller?.VehicleSpecific?.PlayerSkeleton?.Find(Human.MetarigName);
            p.Transform.SetParent(vehicle.Transform, true);
            characterHips = skeletonInVehicle;
            MovePlayerToVehicle = true;
        }
        inVehicle = true;
        p.InVehicle = true;
        p.GetInOutVehicle(true, forceEnter, vehicle, false);
        vehicle.Drive(p);
        p.ProceedDriverStatus(vehicle, true, 0f);
        ClearNearestVehicle();
        SwitchInOutVehicleButtons(false, true, true);
        var name = vehicle.VehicleSpecificPrefab?.Name.ToString();
        if (name != null) InGameLogManager.Current?.RegisterNewMessage(MessageType.SitInCar, name);
        RadioOn(vehicle);
        GameEventManager.Instance?.RefreshQwestArrow();
    }

    /// <summary>Out without an animation; returns the vehicle left (or null when the hero was in none).</summary>
    public DrivableVehicle? InstantExitVehicle(bool isTransformer)
    {
        var p = Player;
        var vehicle = p?.Transform.Parent?.SceneObject.GetComponent<DrivableVehicle>() ?? (inVehicle ? LastDrivableVehicle : null);
        if (p == null || vehicle == null) return null;
        LastDrivableVehicle = vehicle;
        vehicle.Controller?.StopVehicle(true);
        characterHips = skeletonOfCharacter;
        MovePlayerToVehicle = false;
        seating = false;
        p.Transform.SetParent(null, true);
        SwitchSkeletons(false, true);
        p.GetInOutVehicle(false, false, vehicle, false);
        p.ResetRotation();
        CameraOnFoot(p, true);
        Controls.SetControlsByType(ControlsType.Character);
        vehicle.GetOut();
        p.ProceedDriverStatus(vehicle, false, 0f);
        inVehicle = false;
        p.InVehicle = false;
        outFromCar = true;
        RadioManager.Instance?.DisableRadio();
        GameEventManager.Instance?.RefreshQwestArrow();
        sitInVehicle = false;
        return vehicle;
    }

    // ---- the rider's skeleton ----

    /// <summary>Moves the hero's bone root under the vehicle's rider skeleton and back (bicycles).</summary>
    public void SwitchSkeletons(bool on, bool isAnimatorRebind)
    {
        var p = Player;
        if (p == null || skeletonOfCharacter == null) return;
        if (on)
        {
            if (skeletonInVehicle?.Parent != null) skeletonOfCharacter.SetParent(skeletonInVehicle.Parent, false);
            return;
        }
        var home = (p.rootModel ?? p.SceneObject).Transform;
        if (skeletonOfCharacter.Parent == home) return;
        skeletonOfCharacter.SetParent(home, false);
        if (!isAnimatorRebind) return;
        p.GetComponent<Animator>()?.Rebind();
        skeletonOfCharacter.LocalPosition = Vector3.Zero;
        skeletonOfCharacter.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Turns the character's bones towards the sample's, bone by bone by name (a tic of 1 copies).</summary>
    public void TweakingSkeleton(Transform character, Transform sample, float tic)
    {
        character.Rotation = Quaternion.Slerp(character.Rotation, sample.Rotation, GameMath.Clamp01(tic));
        for (int i = 0; i < character.ChildCount; i++)
        {
            var child = character.GetChild(i);
            var match = sample.Find(child.SceneObject.Name);
            if (match != null) TweakingSkeleton(child, match, tic);
        }
        var type = LastDrivableVehicle?.GetVehicleType();
        if (type is not (VehicleType.Bicycle or VehicleType.Motorbike)) sitInVehicle = true;
    }

    public void StopTweakingSkeleton()
    {
        if (animationController is { } a) a.tweakStart = false;
    }

    /// <summary>Nothing: the seat move places the body.</summary>
    public void MoveCharacterToSitPosition()
    {
    }

    public void ResetCharacterHipsPlace() => characterHips = skeletonOfCharacter;

    public bool IsReplaceOnRagdollAfterAnimation() => LastDrivableVehicle != null && LastDrivableVehicle.GetVehicleType() == VehicleType.Motorbike;

    public bool IsDrivingAVehicle() => LastDrivableVehicle != null && !LastDrivableVehicle.IsDestroyed && LastDrivableVehicle.Controller != null;

    /// <summary>The driven vehicle's position, else the lying ragdoll's hips, else the hero's.</summary>
    public Vector3 GetPlayerPosition()
    {
        if (inVehicle && LastDrivableVehicle != null && !LastDrivableVehicle.IsDestroyed) return LastDrivableVehicle.Transform.Position;
        var p = Player;
        if (p == null) return Vector3.Zero;
        return p.GetRagdollHips()?.Position ?? p.Transform.Position;
    }

    /// <summary>
    /// The seated-pose watch after each frame: while the driver's alignment runs in a car its state machine rests;
    /// the alignment ends after <see cref="tweakTimeOut"/>.
    /// </summary>
    protected override void OnLateFrame()
    {
        var driver = animationController;
        var vehicle = LastDrivableVehicle;
        if (driver == null || vehicle == null) return;
        if (driver.tweakStart && vehicle.GetVehicleType() == VehicleType.Car)
        {
            if (driver.MainAnimator != null) driver.MainAnimator.Enabled = false;
            tweakTimer += Time.DeltaTime;
            if (tweakTimer > tweakTimeOut)
            {
                tweakTimer = 0f;
                driver.tweakStart = false;
            }
            TweakingTic = vehicle.ToSitPositionLerpTic;
        }
        else if (vehicle.GetVehicleType() == VehicleType.Motorbike)
        {
            tweakTimer = 0f;
            driver.tweakStart = false;
        }
    }

    // ---- the teleport ----

    public bool TeleportPlayerToPosition(Transform target) => TeleportPlayerToPosition(target.Position, target.Rotation);

    public bool TeleportPlayerToPosition(Vector3 position) => TeleportPlayerToPosition(position, Quaternion.Identity);

    /// <summary>
    /// Moves the hero once he is out of any vehicle, get-in or ragdoll (a new request replaces a waiting one). The
    /// wait for a vehicle is at most <see cref="TeleportVehicleWaitLimit"/> s: then he is taken out at once.
    /// </summary>
    public bool TeleportPlayerToPosition(Vector3 position, Quaternion rotation)
    {
        if (Player == null) return false;
        StopRoutine(m_TeleportCoroutine);
        m_TeleportCoroutine = StartRoutine(Teleport(position, rotation));
        return true;
    }

    private IEnumerator Teleport(Vector3 position, Quaternion rotation)
    {
        float waited = 0f;
        var wait = new WaitSeconds(TeleportWaitStep);
        while (true)
        {
            var p = Player;
            if (p == null) yield break;
            if (inVehicle && waited >= TeleportVehicleWaitLimit) InstantExitVehicle(false);
            bool busy = inVehicle || (PlayerManager.Instance?.IsGettingInOrOut ?? false) || p.CurrentRagdoll != null;
            if (!busy) break;
            waited += TeleportWaitStep;
            yield return wait;
        }
        var hero = Player!;
        hero.SceneObject.SetActive(false);
        hero.PlaceBody(position, rotation);
        hero.SceneObject.SetActive(true);
        yield return null;
        m_TeleportCoroutine = null;
    }
}
