using Engine;
using Tessaro.Character.CharacterController;

namespace Tessaro.Vehicle;

/// <summary>
/// The car form of the robot: the robot rides in it hidden and shares its health, so taking it from the pool keeps
/// the health it is given; it can always be entered (the robot is put in at once, without doors), and its player
/// driver takes water damage once it lies deep under the surface.
/// </summary>
public class DrivableCarForTransformer : DrivableCar
{
    public const float DamagePerDrow = 10f;
    /// <summary>Height (metres) under which its driver drowns; the base's water depth is the surface the sensor last saw.</summary>
    public const float DrowningDepth = -14f;

    protected override bool RestoresHealthOnInit => false;

    public override bool IsAbleToEnter() => true;

    public override bool HasExitAnimation() => false;

    public override bool HasEnterAnimation() => false;

    public override bool IsControlsPlayerAnimations() => true;

    protected override void OnPhysicsStep()
    {
        if (CurrentDriver is { } driver && (driver is Player || driver is Tessaro.Enemy.DriverStatus { IsPlayer: true }))
        {
            float half = (VehicleSpecificPrefab?.MaxHeight ?? 1.5f) * 0.5f;
            if (Transform.Position.Y + half < DrowningDepth) driver.OnHit(DamageType.Water, null, Time.DeltaTime * DamagePerDrow, Transform.Position, System.Numerics.Vector3.Zero, 0f);
        }
        base.OnPhysicsStep();
    }
}
