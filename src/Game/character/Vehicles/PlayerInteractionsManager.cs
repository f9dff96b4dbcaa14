using System.Collections;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Input;

namespace Tessaro.Character;

/// <summary>
/// The scene's one way for the player to get into and out of vehicles: the vehicles near the hero, the get-in and
/// get-out buttons, each vehicle kind's rules, the slide into the seat, jacking a seated driver, dying at the wheel,
/// instant swaps and the quest teleport. This file holds the singleton, the buttons and the key that presses them;
/// the vehicle rules are in <c>.Vehicles</c>.
/// </summary>
public partial class PlayerInteractionsManager : Component
{
    /// <summary>Seconds the buttons wait after getting in or out before they change.</summary>
    public const float waitingTimeForVehicleButtons = 5f;

    /// <summary>A near vehicle this far away or farther is dropped from the list.</summary>
    public const float distanceForDisableGetIn = 6f;

    public const float JumpOutFromCarAnimationLenght = 1.05f;
    public const float JumpOutFromHelicopterAnimationLenght = 2.7f;

    /// <summary>The virtual buttons the get-in and get-out controls write (the same key on the desktop).</summary>
    public const string GetInButtonName = "GetIn", GetOutButtonName = "GetOut";

    public float MovePlayerToVehicleSpeed = 10f;
    public float RotatePlayerToVehicleSpeed = 1f;
    public SceneObject? GetInVehicleButton, GetOutVehicleButton;
    public SpritesForGetInButton GetInSprites = new();
    public SceneObject? GetInMetroButton, GetInPropsButton;
    public float TweakingTic = 0.2f;
    public SceneObject? WaitingPanel;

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
    private Routine? buttonWait;
    private bool waitingForIn, waitingForOut;

    public PlayerInteractionsManager()
    {
        seatingMove = new VehicleSeating(this);
    }

    /// <summary>The scene's manager (the first to wake), or null when the scene has none.</summary>
    public static PlayerInteractionsManager? Instance => Singleton<PlayerInteractionsManager>.Current;

    public Player? Player => PlayerManager.Instance?.Player;

    public AnimationController? animationController => PlayerManager.Instance?.AnimationController;

    protected override void OnCreate()
    {
        Singleton<PlayerInteractionsManager>.Register(this, SingletonRule.FirstWins);
        HookVehicleEvents(true);
    }

    protected override void OnDestroyed()
    {
        Singleton<PlayerInteractionsManager>.Leave(this);
        HookVehicleEvents(false);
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
        if (InputManager.Instance is { } input && (input.GetButtonDown(InputType.GetIn) || input.GetButtonDown(InputType.GetOut))) PressShownButton();
    }

    protected override void OnFrame() => FrameVehicles();

    private void PressShownButton()
    {
        if (Shown(GetOutVehicleButton))
        {
            GetOutFromVehicle(false);
            return;
        }
        if (Shown(GetInVehicleButton))
        {
            GetIntoVehicle();
            return;
        }
        var props = CharacterPropsController.instance;
        if (props == null) return;
        if (props.isSkating && Shown(props.GetOffBtn)) props.PropHandlesFunction(false);
        else if (!props.isSkating && Shown(GetInPropsButton)) props.WatchVideoProps();
    }

    private static bool Shown(SceneObject? button) => button != null && button.ActiveSelf;

    // ---- buttons ----

    /// <summary>
    /// Shows or hides the get-in and get-out buttons, at once or (with <paramref name="wait"/>, right after leaving a
    /// vehicle, or while skating) 5 s later. One wait runs at a time: a different request restarts it, the same one
    /// again leaves it running (a pair of waits per request would stack up, one per tick).
    /// </summary>
    public void SwitchInOutVehicleButtons(bool vehicleIn, bool vehicleOut, bool wait)
    {
        var p = Player;
        if (p != null && p.IsTransformer) return;
        if (GetInVehicleButton == null || GetOutVehicleButton == null)
        {
            Log.Warning("GetOutButton or GetInButton is not set");
            return;
        }
        currentStateForGetInButton = vehicleIn;
        SwitchSpriteForLastVehicle();
        bool skating = CharacterPropsController.instance is { isSkating: true };
        if (wait || outFromCar || skating)
        {
            // The same request again (the tick asks every 0.1 s) keeps the running wait; a different one restarts it.
            // A button going away goes at once (it would do nothing for those 5 s); a button coming back waits.
            if (!vehicleIn) ShowGetInButton(false);
            if (!vehicleOut) GetOutVehicleButton.SetActive(false);
            if (ButtonsWaiting && waitingForOut == vehicleOut && waitingForIn == vehicleIn) return;
            StopRoutine(buttonWait);
            waitingForIn = vehicleIn;
            waitingForOut = vehicleOut;
            buttonWait = StartRoutine(WaitForButtons(vehicleOut));
            return;
        }
        StopRoutine(buttonWait);
        buttonWait = null;
        ShowGetInButton(vehicleIn);
        GetOutVehicleButton.SetActive(vehicleOut);
    }

    private IEnumerator WaitForButtons(bool vehicleOut)
    {
        yield return new WaitSeconds(waitingTimeForVehicleButtons);
        if (CharacterPropsController.instance is not { isSkating: true }) GetInVehicleButton?.SetActive(currentStateForGetInButton);
        GetOutVehicleButton?.SetActive(vehicleOut);
        outFromCar = false;
        buttonWait = null;
    }

    /// <summary>True while a delayed button change is pending.</summary>
    public bool ButtonsWaiting => buttonWait != null && buttonWait.IsRunning;

    private void SlowUpdate()
    {
        if (inVehicle) return;
        ChooseNearestVehicle();
    }
}

/// <summary>The get-in button's picture per vehicle kind.</summary>
[Serializable]
public class SpritesForGetInButton
{
    public Sprite? Car, Motorbike, Bicycle, Tank, Copter, Mech, Boat;
}
