using Tessaro.Character.CharacterController;

namespace Tessaro.Vehicle;

/// <summary>
/// A vehicle's health. Only what the bodies read is here so far; health, smoke, fire and wrecks come with the
/// vehicles.
/// </summary>
public partial class VehicleStatus : HitEntity
{
    /// <summary>The driver credited with what the vehicle rams; null while nobody drives.</summary>
    [NonSerialized] public HitEntity? CurrentDriver;

    public HitEntity? GetVehicleDriver() => CurrentDriver;
}
