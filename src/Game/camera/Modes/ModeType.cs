namespace Tessaro.Character.Modes;

/// <summary>The kinds of camera mode; the rig holds at most one mode of each.</summary>
public enum Type
{
    ThirdPerson = 0,
    ThirdPersonVehicle = 1,
    RTS = 2,
    RPG = 3,
    LookAt = 4,
    Orbit = 5,
    Dead = 6,
    FPS = 7,
    Debug = 8,
    None = 9,
    Shop = 10,
    Fly = 11,
    ThirdPersonBig = 12,
}
