using Engine;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Tessaro.Character;

/// <summary>
/// Starts the player model's main parts in a fixed order: the locomotion driver and the weapons exist before the
/// player's own set-up reads them, and the surface sensor's first check runs last.
/// </summary>
public class PlayerInitializer : Component
{
    public AnimationController? PlayerAm;
    public WeaponController? PlayerWc;
    public Player? PlayerStatus;
    public SurfaceSensor? WaterSensor;

    public void Initialaize()
    {
        PlayerAm ??= GetComponent<AnimationController>();
        PlayerWc ??= GetComponent<WeaponController>();
        PlayerStatus ??= GetComponent<Player>();
        WaterSensor ??= GetComponentInChildren<SurfaceSensor>(true);
        PlayerAm?.Initialization();
        PlayerWc?.Initialization();
        PlayerStatus?.Initialization(true);
        WaterSensor?.Init();
    }
}

/// <summary>
/// On the shooting states of the player's state machine: fires the current weapon once per pass through the state
/// and plays the state at the weapon's rate ("ShootSpeed" = 1 / attack delay).
/// </summary>
public class ShootingAssistant : StateBehaviour
{
    private const string ShootSpeed = "ShootSpeed";

    [NonSerialized] public WeaponController? weaponController;
    [NonSerialized] public bool shooted;

    public void WeaponControllerInitialize(Animator animator)
    {
        weaponController = animator.GetComponent<WeaponController>();
        if (weaponController == null) Log.Error("Can't find WeaponController");
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (weaponController == null) WeaponControllerInitialize(animator);
        var weapon = weaponController?.currentWeapon;
        // A zero delay would ask for an endless speed; such a weapon plays at the state's own speed.
        if (weapon != null && weapon.AttackDelay > 0f) animator.SetFloat(ShootSpeed, 1f / weapon.AttackDelay);
        shooted = false;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!shooted)
        {
            weaponController?.AttackWithWeapon();
            shooted = true;
        }
        if (stateInfo.NormalizedTime - MathF.Floor(stateInfo.NormalizedTime) > 0.9f) shooted = false;
    }
}
