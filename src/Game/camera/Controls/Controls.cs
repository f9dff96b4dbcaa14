using Engine;
using Tessaro.Vehicle;

namespace Game.GlobalComponent;

/// <summary>The on-screen control schemes; the HUD has one panel for each scheme the game switches to.</summary>
public enum ControlsType
{
    None = 0,
    Any = 1,
    Character = 2,
    OnFoot = 3,
    OnFly = 4,
    Car = 5,
    Tank = 6,
    Moto = 7,
    Bike = 8,
    Boat = 9,
    Copter = 10,
    Plane = 11,
    Mech = 12,
}

/// <summary>
/// The one entry through which game code reads the controls and switches the on-screen scheme. Reads go to the
/// virtual input layer, which the on-screen widgets and the desktop mapping (keyboard, mouse, pad) both write
/// under the same names; a name nobody wrote reads 0 or false. Switches go to
/// <see cref="ControlsPanelManager"/>. Main thread; reads allocate nothing.
/// </summary>
public class Controls : Component
{
    // The facade itself: its reads are banned elsewhere in game code, where the input store is read instead.
#pragma warning disable RS0030
    public static float GetAxis(string axeName) => VirtualInput.GetAxis(axeName);

    /// <summary>The same read as <see cref="GetAxis"/>.</summary>
    public static float GetAxisForCamera(string axeName) => VirtualInput.GetAxis(axeName);

    /// <summary>The widget's value alone, without the desktop mapping.</summary>
    public static float GetAxisVirtual(string axeName) => VirtualInput.GetAxisVirtual(axeName);

    public static bool GetButton(string btnName) => VirtualInput.GetButton(btnName);

    /// <summary>Went down this frame (inside physics steps: in the steps of the first frame after the press).</summary>
    public static bool GetButtonDown(string btnName) => VirtualInput.GetButtonDown(btnName);

    public static bool GetButtonUp(string btnName) => VirtualInput.GetButtonUp(btnName);
#pragma warning restore RS0030

    /// <summary>The scheme of a vehicle kind; kinds without a scheme (None, Any, Boat, Plane) change nothing.</summary>
    public static ControlsType? SchemeOf(VehicleType vehicleType) => vehicleType switch
    {
        VehicleType.Car => ControlsType.Car,
        VehicleType.Motorbike => ControlsType.Moto,
        VehicleType.Bicycle => ControlsType.Bike,
        VehicleType.Tank => ControlsType.Tank,
        VehicleType.Copter => ControlsType.Copter,
        VehicleType.Mech => ControlsType.Mech,
        _ => null,
    };

    /// <summary>Shows the scheme of the vehicle kind the player took.</summary>
    public static void SetControlsByVehicle(VehicleType vehicleType)
    {
        if (SchemeOf(vehicleType) is { } scheme) SetControlsByType(scheme);
    }

    public static void SetControlsByType(ControlsType controlsType) => Manager()?.SwitchPanel(controlsType);

    /// <summary>Shows the scheme and, when its panel has pages, page <paramref name="index"/>.</summary>
    public static void SetControlsSubPanel(ControlsType controlsType, int index) => Manager()?.SwitchSubPanel(controlsType, index);

    private static ControlsPanelManager? Manager()
    {
        var m = ControlsPanelManager.Instance;
        if (m == null) Log.Warning("Controls: no control panels in this scene; the scheme is not switched");
        return m;
    }
}
