/*
 * Turns physics contacts of a vehicle into sounds, sparks and damage. Each contact enters through
 * OnCollisionEnter and goes to the virtual HandleCollision, which plays the effects first and then
 * works out damage. Both halves measure the hit as relative velocity along the first contact's
 * normal, but each keeps its own speed limits. Layer numbers cached in OnCreate decide which
 * branch answers, and hitTimer, counted down in the physics step, spaces out the sounds of light
 * props.
 */
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;

namespace Tessaro.Vehicle;

// Collision damage and collision sounds.
public partial class DrivableVehicle
{
    protected override void OnCollisionEnter(Collision collision) => HandleCollision(collision);

    /// <summary>
    /// Every collision of the body: sounds and sparks, then damage by the impact speed (relative velocity along the
    /// contact normal): another vehicle takes impact × <see cref="DamagePerSpeed"/> from a big-dynamic body, this
    /// vehicle the same from walls, props and the ground (when <see cref="DamagingFromCollision"/>).
    /// </summary>
    public virtual void HandleCollision(Collision collision)
    {
        // Runs ahead of the damage limit because some effects answer to slower hits than
        // SpeedForImpact.
        Effects(collision);
        if (collision.ContactCount == 0) return;
        var contact = collision.GetContact(0);
        float impact = Vector3.Dot(collision.RelativeVelocity, contact.Normal);
        if (MathF.Abs(impact) < SpeedForImpact) return;
        // With the default fields an impact of 12 gives 12 × 10 = 120 damage, while 6.9 has
        // already returned above.
        float damage = MathF.Abs(impact) * DamagePerSpeed;
        int layer = collision.Collider.SceneObject.Layer;
        if (layer == bigDynamicLayerNumber)
        {
            var other = collision.Collider.GetComponentInChildren<VehicleStatus>() ?? collision.Collider.GetComponentInParent<VehicleStatus>();
            // The search can find this vehicle's own status, which must not be hit as the other
            // party.
            if (other != null && other != vehStatus)
            {
                var toPoint = contact.Point - Transform.Position;
                // Normalizing a zero vector would give NaN, so a contact at the vehicle's origin
                // passes a zero direction.
                var dir = toPoint.LengthSquared() > 1e-10f ? Vector3.Normalize(toPoint) : Vector3.Zero;
                other.OnHit(DamageType.Collision, CurrentDriver, damage, contact.Point, dir, 0f);
            }
        }
        if (DamagingFromCollision && (layer == complexStaticObjectLayerNumber || layer == staticObjectLayerNumber || layer == terrainLayerNumber))
        {
            var n = contact.Normal;
            var dir = n.LengthSquared() > 1e-10f ? Vector3.Normalize(n) : Vector3.Zero;
            GetVehicleStatus()?.OnHit(DamageType.Collision, CurrentDriver, damage, contact.Point, dir, 0f);
        }
        OnCollisionSpecific(collision);
    }

    /// <summary>
    /// The base handler calls this only for hits of at least SpeedForImpact; an override that needs
    /// slower touches must arrange its own call.
    /// </summary>
    protected virtual void OnCollisionSpecific(Collision collision)
    {
    }

    private void Effects(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var other = collision.Collider.SceneObject;
        int layer = other.Layer;
        if (layer == terrainLayerNumber) return;
        var contact = collision.GetContact(0);
        float s = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, contact.Normal));
        var sounds = PointSoundManager.Instance;
        var at = contact.Point;
        if (s > relativeSpeedForHitSmallDynamic && layer == chatacterLayerNumber)
        {
            bool robot = other.CompareTag("Player") && IsPlayerTransformer();
            sounds?.PlaySoundAtPoint(at, robot ? TypeOfSound.CarHitCar : TypeOfSound.CarHitHuman);
            return;
        }
        if (layer == staticObjectLayerNumber || layer == complexStaticObjectLayerNumber)
        {
            sounds?.PlaySoundAtPoint(at, s < relativeSpeedForStrongHit ? TypeOfSound.CarHit : TypeOfSound.StrongCarHit);
            Sparks(collision);
            return;
        }
        // The speed limit applies to the big-dynamic layer only; the default layer enters at any
        // speed.
        if (s > relativeSpeedForHitSmallDynamic && layer == bigDynamicLayerNumber || layer == defaultLayerNumber)
        {
            sounds?.PlaySoundAtPoint(at, s < relativeSpeedForStrongHit ? TypeOfSound.CarHitCar : TypeOfSound.StrongCarHit);
            Sparks(collision);
            return;
        }
        if (layer == smallDynamicLayerNumber && s > relativeSpeedForHitBigDynamic)
        {
            var body = collision.RigidBody;
            if (body == null)
            {
                sounds?.PlaySoundAtPoint(at, s < relativeSpeedForStrongHit ? TypeOfSound.CarHit : TypeOfSound.StrongCarHit);
                Sparks(collision);
            }
            else if (body.Mass < 5f && hitTimer < 0f)
            {
                // The timer falls by 2 per second and must drop below zero, so light bodies sound
                // about once per half second at most.
                hitTimer = 1f;
                sounds?.PlaySoundAtPoint(at, TypeOfSound.CarHitHuman);
            }
        }
    }

    /// <summary>
    /// No sparks appear while no controller is attached, as on a parked vehicle.
    /// </summary>
    private void Sparks(Collision collision) => controller?.Particles(collision);

    private static bool IsPlayerTransformer() => false;
}
