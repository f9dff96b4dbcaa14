namespace Tessaro.Vehicle;

/// <summary>The kinds of vehicle, shared by the whole game. <see cref="Any"/> is for quest conditions only.</summary>
public enum VehicleType
{
    None = -1,
    Car = 0,
    Any = 1,
    Motorbike = 2,
    Bicycle = 3,
    Tank = 4,
    Copter = 5,
    Boat = 6,
    Plane = 7,
    Mech = 8,
}
