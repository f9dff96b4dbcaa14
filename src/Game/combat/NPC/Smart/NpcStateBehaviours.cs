using Engine;
using Tessaro.Character.CharacterController;

namespace Tessaro.Enemy;

/// <summary>Finds the weapon controller of the smart brain an NPC's animator plays for (none while the NPC is quiet).</summary>
internal static class NpcBrainLookup
{
    public static SmartHumanoidController? SmartBrainOf(Animator animator)
    {
        var npc = animator.GetComponent<BaseNPC>();
        return npc?.currentNpcController as SmartHumanoidController;
    }
}

/// <summary>
/// On an NPC's shooting state: the state plays at the gun's rate ("ShootSpeed" = 1 / its delay) and fires once at the
/// start of each pass (each loop of the state).
/// </summary>
public sealed class NPCShootingAssistant : StateBehaviour
{
    private static readonly int ShootSpeedId = Animator.StringToHash("ShootSpeed");

    [NonSerialized] public SmartHumanoidWeaponController? weaponController;
    private SmartHumanoidController? brain;
    [NonSerialized] public bool shooted;
    private int firedLoop;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Find(animator);
        shooted = false;
        firedLoop = -1;
        var gun = weaponController?.CurrentWeapon;
        if (gun != null && gun.AttackDelay > 0f) animator.SetFloat(ShootSpeedId, 1f / gun.AttackDelay);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Find(animator);
        // Once per pass: at the first update of each loop of the state.
        shooted = firedLoop == stateInfo.LoopCount;
        if (shooted) return;
        firedLoop = stateInfo.LoopCount;
        shooted = true;
        weaponController?.AttackWithWeapon();
    }

    // The brain may have gone back to the pool and another come since the last look.
    private void Find(Animator animator)
    {
        if (brain != null && brain.IsInited && brain.CurrentControlledNpc != null && brain.CurrentControlledNpc.SceneObject == animator.SceneObject) return;
        brain = NpcBrainLookup.SmartBrainOf(animator);
        weaponController = brain?.WeaponController;
    }
}

/// <summary>On an NPC's melee states: at the first update the melee weapon in hand swings with the state's "Melee" value, once.</summary>
public sealed class NPCMeleeHitAssistant : StateBehaviour
{
    private static readonly int MeleeId = Animator.StringToHash("Melee");

    [NonSerialized] public SmartHumanoidWeaponController? weaponController;
    [NonSerialized] public MeleeAttackState meleeAttackState;
    [NonSerialized] public bool hitted;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        weaponController = NpcBrainLookup.SmartBrainOf(animator)?.WeaponController;
        meleeAttackState = (MeleeAttackState)animator.GetInteger(MeleeId);
        hitted = false;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (hitted) return;
        hitted = true;
        weaponController?.MeleeWeaponAttack(meleeAttackState);
    }
}

/// <summary>On the forced exit from a vehicle: once the exit has played 90 %, the NPC may move again ("ForceGet" off).</summary>
public sealed class ForceGetOutReset : StateBehaviour
{
    private static readonly int ForceGetId = Animator.StringToHash("ForceGet");

    [NonSerialized] public bool reseted;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => reseted = false;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (reseted || stateInfo.NormalizedTime <= 0.9f) return;
        reseted = true;
        animator.SetBool(ForceGetId, false);
    }
}
