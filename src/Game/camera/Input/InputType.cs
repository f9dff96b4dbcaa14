using System.Numerics;

namespace Tessaro.Character.Input;

/// <summary>
/// The slots of the input snapshot; the value is the slot's index. Slots 0 to 23 are the hero's and the cameras';
/// from <see cref="Throttle"/> on they are what a driver and the player's interactions ask for (the vehicle kinds,
/// the get-in key, the kicks), so every gameplay reader takes its controls from the one store.
/// </summary>
public enum InputType
{
    Pan = 0,
    Zoom = 1,
    Rotate = 2,
    Move = 3,
    Reset = 4,
    Aim = 5,
    Fire = 6,
    Crouch = 7,
    Walk = 8,
    Sprint = 9,
    Jump = 10,
    Die = 11,
    WaypointPos = 12,
    ShootRope = 13,
    MeleeArm = 14,
    MeleeFoot = 15,
    Fly = 16,
    Action = 17,
    InputLast = 18,
    Laser = 19,
    Flame = 20,
    Webthrow = 21,
    Ballonthrow = 22,
    Bubblethrow = 23,

    /// <summary>Float −1..1: the pedal (axis "Vertical"); forward positive.</summary>
    Throttle = 24,

    /// <summary>Float −1..1: the steering axis ("Horizontal"); right positive.</summary>
    Steer = 25,

    /// <summary>Bool: the turn buttons "TurnLeft" and "TurnRight" (a car's wheels follow them over the axis).</summary>
    TurnLeft = 26,
    TurnRight = 27,

    /// <summary>Float 0..1: the brake button "Brake".</summary>
    Brake = 28,

    /// <summary>Bool: the handbrake (button "Jump" while driving; the bike's jump reads its edge).</summary>
    Handbrake = 29,

    /// <summary>Float −1..1: a helicopter's up and down (axis "Vertical_Heli").</summary>
    Lift = 30,

    /// <summary>Float −1..1: a bike's lean (axis "Lean").</summary>
    Lean = 31,

    /// <summary>Bool: the vehicle's second gun (button "Fire2"; the first is <see cref="Fire"/>).</summary>
    Fire2 = 32,

    /// <summary>Bool: the get-in and get-out buttons (one key on the desktop).</summary>
    GetIn = 33,
    GetOut = 34,

    /// <summary>Bool: the super kick and the super slap.</summary>
    SuperKick = 35,
    SuperSlap = 36,

    /// <summary>Float −1..1: the car radio's station keys (axis "Radio"); the station changes on release.</summary>
    Radio = 37,
}

/// <summary>Slots switched on or off together: camera slots 0-5, character slots 6-22, all of them, or none.</summary>
public enum InputGroup { CameraMove = 0, Character = 1, All = 2, None = 3 }

/// <summary>The kinds of input preset.</summary>
public enum InputPreset { ThirdPerson = 0, RTS = 1, RPG = 2, Orbit = 3, FPS = 4, Custom = 5 }

/// <summary>What a slot holds: the writer decides, the store never converts.</summary>
public enum InputValueKind : byte { None, Bool, Float, Vector2, Vector3 }

/// <summary>
/// One slot of the snapshot. The value is kept in a field of its own type (no boxing); <see cref="Kind"/> says
/// which one the writer used last. <see cref="Valid"/> says the slot was written since the last clear;
/// <see cref="Enabled"/> says whether presets may write it (a disabled slot keeps its old value but stays
/// invalid once cleared).
/// </summary>
public sealed class Input
{
    public bool Valid;
    public readonly InputType Type;
    public bool Enabled = true;

    public InputValueKind Kind { get; private set; }
    public bool BoolValue { get; private set; }
    public float FloatValue { get; private set; }
    public Vector2 Vector2Value { get; private set; }
    public Vector3 Vector3Value { get; private set; }

    // Button bookkeeping of the store (bool slots): stamps of the refresh that last saw the button held, go down
    // and go up, as physics-step counts and frame numbers, and whether the previous refresh saw it held.
    internal long HeldStep = long.MinValue, DownStep = long.MinValue, UpStep = long.MinValue;
    internal int DownFrame = -1, UpFrame = -1;
    internal bool LastHeld;

    public Input(InputType type) => Type = type;

    /// <summary>The value boxed, or null before the first write (for tools and logs; it allocates).</summary>
    public object? Value => Kind switch
    {
        InputValueKind.Bool => BoolValue,
        InputValueKind.Float => FloatValue,
        InputValueKind.Vector2 => Vector2Value,
        InputValueKind.Vector3 => Vector3Value,
        _ => null,
    };

    /// <summary>Stores the value and marks the slot valid, whatever <see cref="Enabled"/> says.</summary>
    public void Set(bool value)
    {
        Kind = InputValueKind.Bool;
        BoolValue = value;
        Valid = true;
    }

    public void Set(float value)
    {
        Kind = InputValueKind.Float;
        FloatValue = value;
        Valid = true;
    }

    public void Set(Vector2 value)
    {
        Kind = InputValueKind.Vector2;
        Vector2Value = value;
        Valid = true;
    }

    public void Set(Vector3 value)
    {
        Kind = InputValueKind.Vector3;
        Vector3Value = value;
        Valid = true;
    }

    public override string ToString() => $"{Type}: {(Valid ? Value : "invalid")}";
}
