using System.Collections;
using Engine;
using Tessaro.Vehicle;

namespace Tessaro.Character;

/// <summary>
/// The get-in and get-out buttons: shown at once or after the wait that follows getting in or out, the get-in
/// button's picture per vehicle kind and its advertisement badge, and the key that presses whichever is shown. The
/// manager keeps the button references and the members the buttons call.
/// </summary>
public sealed class VehicleButtons
{
    private readonly PlayerInteractionsManager m;
    private Routine? wait;
    private bool waitingForIn, waitingForOut;

    public VehicleButtons(PlayerInteractionsManager manager) => m = manager;

    /// <summary>True while a delayed button change is pending.</summary>
    public bool Waiting => wait != null && wait.IsRunning;

    /// <summary>Presses whichever of the buttons is shown (vehicle first, then the ride prop).</summary>
    public void PressShown()
    {
        if (Shown(m.GetOutVehicleButton))
        {
            m.GetOutFromVehicle(false);
            return;
        }
        if (Shown(m.GetInVehicleButton))
        {
            m.GetIntoVehicle();
            return;
        }
        var props = CharacterPropsController.instance;
        if (props == null) return;
        if (props.isSkating && Shown(props.GetOffBtn)) props.PropHandlesFunction(false);
        else if (!props.isSkating && Shown(m.GetInPropsButton)) props.WatchVideoProps();
    }

    private static bool Shown(SceneObject? button) => button != null && button.ActiveSelf;

    /// <summary>
    /// Shows or hides the two buttons, at once or (with <paramref name="delayed"/>, right after leaving a vehicle, or
    /// while skating) 5 s later. One wait runs at a time: a different request restarts it, the same one again leaves
    /// it running (a pair of waits per request would stack up, one per tick).
    /// </summary>
    public void Switch(bool vehicleIn, bool vehicleOut, bool delayed)
    {
        var p = m.Player;
        if (p != null && p.IsTransformer) return;
        var getIn = m.GetInVehicleButton;
        var getOut = m.GetOutVehicleButton;
        if (getIn == null || getOut == null)
        {
            Log.Warning("GetOutButton or GetInButton is not set");
            return;
        }
        m.currentStateForGetInButton = vehicleIn;
        if (m.LastDrivableVehicle != null) SwitchSprite(m.LastDrivableVehicle.GetVehicleType());
        bool skating = CharacterPropsController.instance is { isSkating: true };
        if (delayed || m.outFromCar || skating)
        {
            // The same request again (the tick asks every 0.1 s) keeps the running wait; a different one restarts it.
            // A button going away goes at once (it would do nothing for those 5 s); a button coming back waits.
            if (!vehicleIn) ShowGetIn(false);
            if (!vehicleOut) getOut.SetActive(false);
            if (Waiting && waitingForOut == vehicleOut && waitingForIn == vehicleIn) return;
            m.StopRoutine(wait);
            waitingForIn = vehicleIn;
            waitingForOut = vehicleOut;
            wait = m.StartRoutine(WaitForButtons(vehicleOut));
            return;
        }
        m.StopRoutine(wait);
        wait = null;
        ShowGetIn(vehicleIn);
        getOut.SetActive(vehicleOut);
    }

    private IEnumerator WaitForButtons(bool vehicleOut)
    {
        yield return new WaitSeconds(PlayerInteractionsManager.waitingTimeForVehicleButtons);
        if (CharacterPropsController.instance is not { isSkating: true }) m.GetInVehicleButton?.SetActive(m.currentStateForGetInButton);
        m.GetOutVehicleButton?.SetActive(vehicleOut);
        m.outFromCar = false;
        wait = null;
    }

    /// <summary>The get-in button's picture for the kind (<c>Any</c> and <c>Plane</c> keep the current one).</summary>
    public void SwitchSprite(VehicleType type)
    {
        var sprites = m.GetInSprites;
        var sprite = type switch
        {
            VehicleType.Car => sprites.Car,
            VehicleType.Motorbike => sprites.Motorbike,
            VehicleType.Bicycle => sprites.Bicycle,
            VehicleType.Tank => sprites.Tank,
            VehicleType.Copter => sprites.Copter,
            VehicleType.Boat => sprites.Boat,
            VehicleType.Mech => sprites.Mech,
            _ => null,
        };
        if (sprite == null || m.GetInVehicleButton == null) return;
        var image = m.GetInVehicleButton.GetComponent<UIImage>();
        if (image != null) image.Sprite = sprite;
    }

    private void ShowGetIn(bool show)
    {
        var button = m.GetInVehicleButton;
        if (button == null) return;
        var vehicle = m.LastDrivableVehicle;
        bool trial = show && vehicle != null && vehicle.CompareTag(PlayerInteractionsManager.TryVehicleTag);
        var badge = button.Transform.ChildCount > 0 ? button.Transform.GetChild(0).SceneObject : null;
        if (trial) badge?.SetActive(true);
        button.SetActive(show);
    }
}
