using System.Numerics;

namespace Engine;

/// <summary>Keyboard keys (the values follow the usual desktop key codes, so they map one to one onto the window's).</summary>
public enum Key
{
    None = 0,
    Space = 32,
    Apostrophe = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Digit0 = 48, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Semicolon = 59,
    Equals = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    Escape = 256,
    Enter = 257,
    Tab = 258,
    Backspace = 259,
    Insert = 260,
    Delete = 261,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    PageUp = 266,
    PageDown = 267,
    Home = 268,
    End = 269,
    CapsLock = 280,
    ScrollLock = 281,
    NumLock = 282,
    PrintScreen = 283,
    Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 330,
    KeypadDivide = 331,
    KeypadMultiply = 332,
    KeypadMinus = 333,
    KeypadPlus = 334,
    KeypadEnter = 335,
    KeypadEquals = 336,
    LeftShift = 340,
    LeftControl = 341,
    LeftAlt = 342,
    LeftSuper = 343,
    RightShift = 344,
    RightControl = 345,
    RightAlt = 346,
    RightSuper = 347,
    Menu = 348,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>How the pointer is held: free, locked to the window centre (for mouse look), or kept inside the window.</summary>
public enum CursorLockMode { None, Locked, Confined }

/// <summary>Sticks and triggers of a game pad. Sticks read -1..1 with up and right positive; triggers 0..1.</summary>
public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>Buttons of a game pad; the face buttons are named by compass position (South is the bottom one).</summary>
public enum GamepadButton
{
    None = 0,
    DPadUp = 1,
    DPadRight = 2,
    DPadDown = 3,
    DPadLeft = 4,
    North = 5,
    East = 6,
    South = 7,
    West = 8,
    LeftBumper = 9,
    LeftTriggerButton = 10,
    RightBumper = 11,
    RightTriggerButton = 12,
    Back = 13,
    Guide = 14,
    Start = 15,
    LeftStick = 16,
    RightStick = 17,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One finger on the screen in this frame. Positions are in pixels with the origin at the bottom-left corner
/// of the window and y up (the same space as <see cref="Mouse.Position"/> and the UI's pointer events).
/// </summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, float deltaTime, int tapCount, TouchPhase phase, Vector2 startPosition)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        DeltaTime = deltaTime;
        TapCount = tapCount;
        Phase = phase;
        StartPosition = startPosition;
    }

    /// <summary>Stable for the life of the touch; the mouse is finger 0 and the emulated pinch finger is 1.</summary>
    public int FingerId { get; }
    public Vector2 Position { get; }

    /// <summary>Movement since the previous frame, pixels.</summary>
    public Vector2 DeltaPosition { get; }

    /// <summary>Real seconds since the previous frame.</summary>
    public float DeltaTime { get; }

    /// <summary>1 for a first tap; counts up for quick taps at the same place.</summary>
    public int TapCount { get; }
    public TouchPhase Phase { get; }

    /// <summary>Where the finger went down.</summary>
    public Vector2 StartPosition { get; }
}
