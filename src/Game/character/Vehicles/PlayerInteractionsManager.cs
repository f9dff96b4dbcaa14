using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Game.GlobalComponent.Qwest;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Input;
using Tessaro.Vehicle;

namespace Tessaro.Character;

/// <summary>
/// The scene's one way for the player to get into and out of vehicles. It keeps the state its rooms share (the
/// vehicle the button means and then the one driven, the in-vehicle flags, the skeletons) and its members are thin
/// calls over them: <see cref="NearVehicles"/> (the near list and its choice), <see cref="VehicleButtons"/>,
/// <see cref="VehicleEntry"/> (the get-in checks, each kind's start, the seat and the jack, the instant entry),
/// <see cref="VehicleSeating"/> (the slide and the move into the seat), <see cref="VehicleExit"/> (each kind's exit,
/// death at the wheel, the blast, the instant exit), <see cref="RiderSkeleton"/> and <see cref="PlayerTeleport"/>.
/// </summary>
public class PlayerInteractionsManager : Component
{
    /// <summary>Seconds the buttons wait after getting in or out before they change.</summary>
    public const float waitingTimeForVehicleButtons = 5f;

    /// <summary>A near vehicle this far away or farther is dropped from the list.</summary>
    public const float distanceForDisableGetIn = 6f;

    public const float JumpOutFromCarAnimationLenght = 1.05f;
    public const float JumpOutFromHelicopterAnimationLenght = 2.7f;

    /// <summary>The virtual buttons the get-in and get-out controls write (the same key on the desktop).</summary>
    public const string GetInButtonName = "GetIn", GetOutButtonName = "GetOut";

    public const string TryVehicleTag = "TryVehicle";

    /// <summary>Door points a jack needs on a vehicle that is not a motorbike (the jacking door is the fourth).</summary>
    public const int JackDoorIndex = 3;

    /// <summary>The longest a teleport waits for the hero to leave a vehicle before taking him out itself, seconds.</summary>
    public const float TeleportVehicleWaitLimit = 3f;

    public const float TeleportWaitStep = 0.25f;

    public float MovePlayerToVehicleSpeed = 10f;
    public float RotatePlayerToVehicleSpeed = 1f;
    public SceneObject? GetInVehicleButton, GetOutVehicleButton;
    public SpritesForGetInButton GetInSprites = new();
    public SceneObject? GetInMetroButton, GetInPropsButton;
    public float TweakingTic = 0.2f;
    public SceneObject? WaitingPanel;

    /// <summary>Seconds the body takes from the door into the seat (the get-in clip's length; a jack's is longer).</summary>
    public float GetInSeatTime = 1.2f, JackSeatTime = 1.8f;

    /// <summary>How high the seated pose holds the hips above the body's origin: the origin goes this far below the seat point.</summary>
    public float SeatHipsHeight = 0.53f;

    [NonSerialized] public DrivableVehicle? LastDrivableVehicle;
    [NonSerialized] public Transform? skeletonOfCharacter, characterHips, skeletonInVehicle, driverHips;
    [NonSerialized] public readonly List<DrivableVehicle> vehiclesWithObstacles;
    [NonSerialized] public readonly List<DrivableVehicle> nearestVehicles;
    [NonSerialized] public bool MovePlayerToVehicle;
    [NonSerialized] public float defoultTic = 0.2f;
    [NonSerialized] public float tweakTimer, tweakTimeOut;
    [NonSerialized] public bool forceEnter;
    [NonSerialized] public bool outFromCar;
    [NonSerialized] public bool currentStateForGetInButton;
    [NonSerialized] public SlowUpdateProc? slowUpdateProc;
    [NonSerialized] public bool inVehicle;
    [NonSerialized] public bool sitInVehicle;
    [NonSerialized] public Routine? m_TeleportCoroutine;

    private readonly NearVehicles near;
    private readonly VehicleButtons buttons;
    private readonly VehicleEntry entry;
    private readonly VehicleExit exit;
    private readonly RiderSkeleton rider;
    private readonly PlayerTeleport teleport;

    // The move from the entry point into the seat, after the slide (the entry and the exits stop it).
    internal readonly VehicleSeating seatingMove;

    private readonly Action<Player, Vector3> thrownOutHandler;

    public PlayerInteractionsManager()
    {
        near = new NearVehicles(this);
        nearestVehicles = near.Vehicles;
        vehiclesWithObstacles = near.WithObstacles;
        buttons = new VehicleButtons(this);
        entry = new VehicleEntry(this);
        exit = new VehicleExit(this);
        rider = new RiderSkeleton(this);
        teleport = new PlayerTeleport(this);
        seatingMove = new VehicleSeating(this);
        thrownOutHandler = exit.ThrownOut;
    }

    /// <summary>The scene's manager (the first to wake), or null when the scene has none.</summary>
    public static PlayerInteractionsManager? Instance => Singleton<PlayerInteractionsManager>.Current;

    public Player? Player => PlayerManager.Instance?.Player;

    public AnimationController? animationController => PlayerManager.Instance?.AnimationController;

    public Transform? SkeletonOfCharacter => skeletonOfCharacter;
    public Transform? CharacterHips => characterHips;
    public Transform? SkeletonInVehicle => skeletonInVehicle;
    public Transform? DriverHips => driverHips;

    /// <summary>A metro trip is under way (from walking down the stairs until the arrival cut-scene ends).</summary>
    public bool IsPlayerInMetro => MetroManager.InstanceExists && MetroManager.Instance.InMetro;

    /// <summary>No vehicle changes while a massacre task runs or the hero's gun recharges.</summary>
    public bool InteractionsAllowed => !(PlayerManager.Instance?.WeaponIsRecharging ?? false) && !MassacreTaskActive();

    private static bool MassacreTaskActive() => GameEventManager.Instance is { MassacreTaskActive: true };

    protected override void OnCreate()
    {
        Singleton<PlayerInteractionsManager>.Register(this, SingletonRule.FirstWins);
        VehicleStatus.ThrownOut = thrownOutHandler;
    }

    protected override void OnDestroyed()
    {
        Singleton<PlayerInteractionsManager>.Leave(this);
        if (VehicleStatus.ThrownOut == thrownOutHandler) VehicleStatus.ThrownOut = null;
    }

    protected override void OnStart()
    {
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, 0.1f);
        defoultTic = TweakingTic;
    }

    /// <summary>The get-in / get-out key (the input store's, read in the step): presses whichever of the buttons is shown (vehicle first, then the ride prop).</summary>
    protected override void OnPhysicsStep()
    {
        slowUpdateProc?.ProceedOnFixedUpdate();
        if (InputManager.Instance is { } input && (input.GetButtonDown(InputType.GetIn) || input.GetButtonDown(InputType.GetOut))) buttons.PressShown();
    }

    /// <summary>Every frame: the slide onto the entry point, then the move into the seat over the get-in clip.</summary>
    protected override void OnFrame() => seatingMove.Frame();

    /// <summary>The seated-pose watch after each frame.</summary>
    protected override void OnLateFrame() => rider.WatchSeatedPose();

    private void SlowUpdate()
    {
        if (inVehicle) return;
        near.Choose();
    }

    // ---- the near list ----

    /// <summary>A vehicle the character sensor touches (listed once).</summary>
    public void NewNearestVehicle(DrivableVehicle vehicle) => near.Add(vehicle);

    public void ClearNearestVehicle() => nearestVehicles.Clear();

    /// <summary>Puts up the vehicle's navigation obstacle and remembers it when it was put up now.</summary>
    public void AddObstacle(DrivableVehicle vehicle) => near.AddObstacle(vehicle);

    public void RemoveObstacles() => near.RemoveObstacles();

    public bool IsAbleToInteractWithVehicle() => LastDrivableVehicle != null && LastDrivableVehicle.IsAbleToEnter();

    // ---- buttons ----

    /// <summary>Shows or hides the get-in and get-out buttons, at once or (with <paramref name="wait"/>, right after leaving a vehicle, or while skating) 5 s later.</summary>
    public void SwitchInOutVehicleButtons(bool vehicleIn, bool vehicleOut, bool wait) => buttons.Switch(vehicleIn, vehicleOut, wait);

    /// <summary>True while a delayed button change is pending.</summary>
    public bool ButtonsWaiting => buttons.Waiting;

    /// <summary>The get-in button's picture for the kind (<c>Any</c> and <c>Plane</c> keep the current one).</summary>
    public void SwitchSpriteOnGetInButton(VehicleType type) => buttons.SwitchSprite(type);

    /// <summary>The driven vehicle blew up: buttons back (the get-in one after the wait), the hero no longer inside.</summary>
    public void ResetGetInOutButtons() => exit.ResetButtons();

    // ---- getting in ----

    /// <summary>The get-in button's action.</summary>
    public void GetIntoVehicle() => entry.GetInto();

    /// <summary>Takes the seat (the walk arrived, or at once for tanks and mechs), jacking a living seated driver.</summary>
    public void InteractionWithVehicle() => entry.TakeSeat();

    /// <summary>In without a walk or an animation (the car-robot, the player switch).</summary>
    public void InstantEnterVehicle(DrivableVehicle vehicle, bool isTransformer) => entry.Instant(vehicle, isTransformer);

    /// <summary>Where the seated body's origin goes: below the vehicle's driver point (the hips' place) by the seated hips' height.</summary>
    public Vector3 SeatPosition(Transform seat) => seat.Position - seat.Up * SeatHipsHeight;

    /// <summary>The instant entry's seat: the body at the driver point at once, no slide.</summary>
    internal void SeatAtOnce(DrivableVehicle vehicle) => seatingMove.SeatAtOnce(vehicle);

    /// <summary>True while the hero is on his way from the door into the seat.</summary>
    public bool IsSeating => MovePlayerToVehicle || seatingMove.Seating;

    // ---- getting out ----

    public bool IsPossibleGetOut() => exit.IsPossible();

    /// <summary>The get-out button's action.</summary>
    public void GetOutFromVehicle(bool isRaggdol) => exit.GetOut(isRaggdol);

    /// <summary>The hero died at the wheel: the death sequence, the dead camera, and out of the vehicle by kind.</summary>
    public void DieInCar() => exit.DieInCar();

    /// <summary>Out without an animation; returns the vehicle left (or null when the hero was in none).</summary>
    public DrivableVehicle? InstantExitVehicle(bool isTransformer) => exit.Instant();

    // ---- the rider's skeleton ----

    /// <summary>Moves the hero's bone root under the vehicle's rider skeleton and back (bicycles).</summary>
    public void SwitchSkeletons(bool on, bool isAnimatorRebind) => rider.Switch(on, isAnimatorRebind);

    /// <summary>Turns the character's bones towards the sample's, bone by bone by name (a tic of 1 copies).</summary>
    public void TweakingSkeleton(Transform character, Transform sample, float tic) => rider.Tweak(character, sample, tic);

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

    // ---- the teleport ----

    public bool TeleportPlayerToPosition(Transform target) => TeleportPlayerToPosition(target.Position, target.Rotation);

    public bool TeleportPlayerToPosition(Vector3 position) => TeleportPlayerToPosition(position, Quaternion.Identity);

    /// <summary>
    /// Moves the hero once he is out of any vehicle, get-in or ragdoll (a new request replaces a waiting one). The
    /// wait for a vehicle is at most <see cref="TeleportVehicleWaitLimit"/> s: then he is taken out at once.
    /// </summary>
    public bool TeleportPlayerToPosition(Vector3 position, Quaternion rotation) => teleport.To(position, rotation);
}

/// <summary>The get-in button's picture per vehicle kind.</summary>
[Serializable]
public class SpritesForGetInButton
{
    public Sprite? Car, Motorbike, Bicycle, Tank, Copter, Mech, Boat;
}
