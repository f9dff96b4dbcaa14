using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Tessaro.Vehicle;

/// <summary>
/// The tracked vehicle: two rows of wheels under the hull, a turret with the cannon on top. Boarded, it takes its
/// turret's gun controller from the pool; it crushes the people it runs into, and while an AI crew sits in it nobody
/// else gets in.
/// </summary>
public class DrivableTank : DrivableVehicle
{
    /// <summary>Damage a person takes at each touch of the hull.</summary>
    public const float CrushDamage = 100f;

    public TankGunController? GunController;
    public Transform[] WheelTransformLeft = Array.Empty<Transform>(), WheelTransformsRight = Array.Empty<Transform>();
    public WheelCollider[] WheelCollidersLeft = Array.Empty<WheelCollider>(), WheelCollidersRight = Array.Empty<WheelCollider>();
    public Transform[] UselessGearTransformsLeft = Array.Empty<Transform>(), UselessGearTransformsRight = Array.Empty<Transform>();
    public Transform[] TrackBoneTransformsLeft = Array.Empty<Transform>(), TrackBoneTransformsRight = Array.Empty<Transform>();
    public Transform? TrackObjectLeft, TrackObjectRight;
    public Transform? ExhaustGasPoint;
    public Transform? Tower, MainGun, MainGunOut;
    [NonSerialized] public TankGunController? gunControll;

    private WheelCollider[] allWheels = Array.Empty<WheelCollider>();
    private PoolEventProcessor.PoolEvent? gunReturned;

    public override VehicleType GetVehicleType() => VehicleType.Tank;

    public override bool HasExitAnimation() => false;

    public override bool HasEnterAnimation() => false;

    public override bool IsControlsPlayerAnimations() => false;

    protected override void OnCreate()
    {
        base.OnCreate();
        allWheels = new WheelCollider[WheelCollidersLeft.Length + WheelCollidersRight.Length];
        WheelCollidersLeft.CopyTo(allWheels, 0);
        WheelCollidersRight.CopyTo(allWheels, WheelCollidersLeft.Length);
    }

    protected override IReadOnlyList<WheelCollider> WheelColliders() => allWheels;

    public override void CheckLocationOnGround()
    {
        bool any = false;
        for (int i = 0; i < allWheels.Length; i++)
            if (allWheels[i].IsGrounded)
            {
                any = true;
                break;
            }
        OnGround = any;
    }

    /// <summary>The base answer, and with an AI crew at the controls only once it got out or was killed.</summary>
    public override bool IsAbleToEnter() => base.IsAbleToEnter() && (Autopilot is not Autopilot crew || crew.DriverExit || crew.DriverWasKilled);

    public override void Drive(Player? driver)
    {
        base.Drive(driver);
        if (GunController == null || gunControll != null || Controller == null) return;
        var pool = PoolManager.Instance;
        var gun = pool.GetFromPool(GunController.SceneObject).GetComponent<TankGunController>();
        if (gun == null) return;
        gunControll = gun;
        pool.AddBeforeReturnEvent(gun, gunReturned ??= static o => o.GetComponent<TankGunController>()?.DeInit());
        gun.Transform.SetParent(Transform, false);
        gun.Transform.LocalPosition = Vector3.Zero;
        gun.Transform.LocalRotation = Quaternion.Identity;
        gun.Init(this, (HitEntity?)driver ?? GetVehicleStatus());
    }

    public override void GetOut()
    {
        base.GetOut();
        ReturnGun();
    }

    public override void DeInit()
    {
        base.DeInit();
        ReturnGun();
    }

    private void ReturnGun()
    {
        if (gunControll == null) return;
        var gun = gunControll;
        gunControll = null;
        PoolManager.Instance.ReturnToPool(gun);
    }

    /// <summary>The base handler, and the crush at any speed: the base only passes on impacts it counts as crashes.</summary>
    public override void HandleCollision(Collision collision)
    {
        base.HandleCollision(collision);
        if (collision.ContactCount == 0) return;
        var contact = collision.GetContact(0);
        if (MathF.Abs(Vector3.Dot(collision.RelativeVelocity, contact.Normal)) < SpeedForImpact) OnCollisionSpecific(collision);
    }

    protected override void OnCollisionSpecific(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var npc = collision.Collider.GetComponentInParent<Tessaro.Enemy.BaseStatusNPC>();
        if (npc == null || npc.IsDestroyed) return;
        var contact = collision.GetContact(0);
        npc.OnHit(DamageType.Collision, CurrentDriver, CrushDamage, contact.Point, contact.Normal, 0f);
    }
}
