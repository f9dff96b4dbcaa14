using Engine;
using Game.Content.Rig;
using Game.Content.Weapons;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;

namespace Game.Content.Npcs;

/// <summary>
/// The NPCs' clips and state machines. Quiet NPCs stand or walk ("Walk"); smart ones run the locomotion blend on
/// "Forward" (0 stands, 0.5 walks, 1 runs, 2.5 sprints: the brain's speeds, each clip's root motion the pace of its
/// state), fall while off the ground, and on an upper layer aim, shoot, reload and swing with the weapons' attack
/// clips, fired at the right moment by the NPC's shooting and melee behaviours. A fleeing NPC sprints with its arms
/// up ("Flee"); a guard pose ("FightIdle") holds the fists up while it squares up to someone.
/// </summary>
public static class NpcAnimation
{
    public const string Flee = "Flee", FightIdle = "FightIdle";

    /// <summary>The brain's speeds on "Forward" and the clip each reaches.</summary>
    public const float WalkForward = 0.5f, RunForward = 1f, SprintForward = 2.5f;

    private static Dictionary<string, AnimationClip>? clips;
    private static AnimatorController? quiet, smart;

    static NpcAnimation() => StaticReset.Register(static () =>
    {
        clips = null;
        quiet = smart = null;
    });

    /// <summary>The NPCs' own clips by name (shared by every NPC).</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Clips => clips ??= CreateClips();

    /// <summary>The quiet brains' state machine (shared).</summary>
    public static AnimatorController Quiet => quiet ??= CreateQuiet();

    /// <summary>The smart brain's state machine (shared).</summary>
    public static AnimatorController Smart => smart ??= CreateSmart();

    private static Dictionary<string, AnimationClip> CreateClips()
    {
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in new[] { MakeFlee(), MakeFightIdle() }) d[c.Name] = c;
        return d;
    }

    // A panicked sprint at the sprint's pace: the legs of a sprint, the hands up by the head.
    private static AnimationClip MakeFlee()
    {
        var gait = new GaitSettings
        {
            Speed = HumanoidClips.SprintSpeed, Cycle = HumanoidClips.SprintCycle, Stance = 0.3f, StepHeight = 0.3f, HeelStrike = 6f, ToeOff = 40f, Dip = 0.03f,
            Under = 0.42f,
        };
        var a = ClipKit.Gait(Flee, gait);
        a.Rot("Hips", (0f, 0f, 8f, 0f), (0.5f, 0f, -8f, 0f));
        a.Rot("Spine", (0f, 14f, -4f, 0f), (0.5f, 14f, 4f, 0f));
        a.Rot("Spine1", (0f, 6f, -5f, 0f), (0.5f, 6f, 5f, 0f));
        a.Rot("Head", (0f, -18f, 10f, 0f), (0.5f, -18f, -10f, 0f));
        a.Mirror("Arm", (0f, -150f, 0f, -25f), (0.5f, -140f, 0f, -30f));
        a.Mirror("ForeArm", (0f, -110f, 0f, 0f), (0.5f, -120f, 0f, 0f));
        a.Mirror("Hand", (0f, 20f, 0f, 0f), (0.5f, 25f, 0f, 0f));
        return a.Build();
    }

    // Squared up: fists at the chin, the left a little ahead, a slow bounce.
    private static AnimationClip MakeFightIdle()
    {
        var a = new ClipAuthor(FightIdle, 1.2f, WrapMode.Loop);
        a.HipsHeight((0f, 0.9f), (0.5f, 0.88f));
        a.Rot("Spine", (0f, 6f, -12f, 0f), (0.5f, 8f, -12f, 0f));
        a.Rot("Spine1", (0f, 4f, -6f, 0f), (0.5f, 5f, -6f, 0f));
        a.Rot("Head", (0f, -8f, 14f, 0f), (0.5f, -8f, 14f, 0f));
        a.Rot("LeftArm", (0f, -60f, 0f, 20f), (0.5f, -62f, 0f, 22f));
        a.Rot("LeftForeArm", (0f, -120f, 0f, 0f), (0.5f, -118f, 0f, 0f));
        a.Rot("RightArm", (0f, -40f, 0f, -25f), (0.5f, -42f, 0f, -27f));
        a.Rot("RightForeArm", (0f, -130f, 0f, 0f), (0.5f, -128f, 0f, 0f));
        a.Mirror("UpLeg", (0f, -12f, 0f, -6f), (0.5f, -14f, 0f, -6f));
        a.Mirror("Leg", (0f, 20f, 0f, 0f), (0.5f, 24f, 0f, 0f));
        a.Mirror("Foot", (0f, -8f, 0f, 0f), (0.5f, -10f, 0f, 0f));
        return a.Build();
    }

    private static AnimatorController CreateQuiet()
    {
        var h = HumanoidClips.Shared;
        var c = new AnimatorController("NpcQuiet");
        c.AddBool("Walk");
        var sm = c.AddLayer("Base Layer").StateMachine;
        var idle = sm.AddState("Idle", h[HumanoidClips.Idle]);
        var walk = sm.AddState("Walk", h[HumanoidClips.Walk]);
        sm.DefaultState = idle;
        idle.AddTransition(walk).If("Walk").WithDuration(0.25f);
        walk.AddTransition(idle).IfNot("Walk").WithDuration(0.3f);
        return c;
    }

    private static AnimatorController CreateSmart()
    {
        var h = HumanoidClips.Shared;
        var own = Clips;
        var c = new AnimatorController("NpcSmart");
        c.AddFloat("Forward");
        c.AddFloat("Turn");
        c.AddBool("OnGround", true);
        c.AddBool("Strafe");
        c.AddFloat("StrafeDir");
        c.AddBool("IsMoving");
        c.AddBool("DoSmash");
        c.AddInt("MeleeWeaponType");
        c.AddBool("ForceGet");
        c.AddTrigger("StartInCar");
        c.AddBool("DeadInCar");
        c.AddInt("VehicleType", -1);
        c.AddBool("Walk");

        var sm = c.AddLayer("Base Layer").StateMachine;
        var tree = new BlendTree("Ground Speed", BlendTreeType.Simple1D, "Forward");
        tree.AddChild(h[HumanoidClips.Idle], 0f);
        tree.AddChild(h[HumanoidClips.Walk], WalkForward);
        tree.AddChild(h[HumanoidClips.Run], RunForward);
        tree.AddChild(own[Flee], SprintForward);
        var grounded = sm.AddState("Grounded", tree);
        var air = sm.AddState("Airborne", h[HumanoidClips.Fall]);
        sm.DefaultState = grounded;
        grounded.AddTransition(air).IfNot("OnGround").WithDuration(0.15f);
        air.AddTransition(grounded).If("OnGround").WithDuration(0.12f);

        NpcAttackLayer.Add(c);
        return c;
    }
}

/// <summary>The upper-body layer of the smart NPC: the weapons' aiming, shooting, reload and melee clips.</summary>
internal static class NpcAttackLayer
{
    private const string Shoot = "RangedWeaponShoot", GunType = "RangedWeaponType", Recharge = "RangedWeaponRecharge";
    private const string ShootSpeed = "ShootSpeed", DoMelee = "DoMelee", Melee = "Melee";

    private static readonly (MeleeAttackState State, string Clip)[] Swings =
    {
        (MeleeAttackState.PunchRight1, "PunchJab"),
        (MeleeAttackState.PunchRight2, "PunchHook"),
        (MeleeAttackState.StabRight1, "Stab"),
        (MeleeAttackState.StabRight2, "StabLow"),
        (MeleeAttackState.DoubleArmHit1, "SwingRight"),
        (MeleeAttackState.DoubleArmHit2, "SwingOver"),
        (MeleeAttackState.BattleAxeHit1, "AxeChop"),
        (MeleeAttackState.BattleAxeHit2, "SwingRightHeavy"),
    };

    public static void Add(AnimatorController c)
    {
        c.AddBool(Shoot);
        c.AddInt(GunType, -1);
        c.AddBool(Recharge);
        c.AddFloat(ShootSpeed, 1f);
        c.AddBool(DoMelee);
        c.AddInt(Melee, -2);
        var clips = HeroWeapons.Clips;
        var sm = c.AddLayer("Attacks").StateMachine;
        var empty = sm.AddState("Empty");
        sm.DefaultState = empty;

        // Squaring up while it closes in with bare hands or a melee weapon.
        var guard = sm.AddState("Guard", NpcAnimation.Clips[NpcAnimation.FightIdle]);
        empty.AddTransition(guard).If(DoMelee).Equal(Melee, (int)MeleeAttackState.Idle).WithDuration(0.2f);
        guard.AddTransition(empty).IfNot(DoMelee).WithDuration(0.3f);

        AddShoot(sm, empty, "OneHand", clips, 0, 1);
        AddShoot(sm, empty, "TwoHands", clips, 2, 4);
        AddShoot(sm, empty, "TwoHands", clips, 6, 6, "Energy");
        AddShoot(sm, empty, "Shoulder", clips, 5, 5);
        AddShoot(sm, empty, "Shoulder", clips, 7, 7, "Rocket");
        AddShoot(sm, empty, "Hip", clips, 8, 8);

        var reload = sm.AddState("Reload", clips["Reload"]);
        empty.AddTransition(reload).If(Recharge).WithDuration(0.15f);
        reload.AddTransition(empty).IfNot(Recharge).WithDuration(0.2f);

        foreach (var (state, clip) in Swings)
        {
            var s = sm.AddState("Melee" + (int)state, clips[clip]);
            s.AddBehaviour(new NPCMeleeHitAssistant());
            empty.AddTransition(s).If(DoMelee).Equal(Melee, (int)state).WithDuration(0.06f);
            guard.AddTransition(s).If(DoMelee).Equal(Melee, (int)state).WithDuration(0.06f);
            s.AddTransition(empty).WithExitTime(0.95f).WithDuration(0.12f);
        }
    }

    private static void AddShoot(AnimatorStateMachine sm, AnimatorState empty, string pose, IReadOnlyDictionary<string, AnimationClip> clips, int firstType, int lastType,
        string suffix = "")
    {
        var s = sm.AddState("Shoot" + pose + suffix, clips["Shoot" + pose]);
        s.SpeedParameter = ShootSpeed;
        s.AddBehaviour(new NPCShootingAssistant());
        empty.AddTransition(s).If(Shoot).Greater(GunType, firstType - 0.5f).Less(GunType, lastType + 0.5f).WithDuration(0.08f);
        // Between shots the gun stays up (aiming), so a burst reads as one.
        var hold = sm.AddState("Aim" + pose + suffix, clips["Aim" + pose]);
        s.AddTransition(hold).IfNot(Shoot).WithExitTime(0.95f).WithDuration(0.05f);
        hold.AddTransition(s).If(Shoot).WithDuration(0.02f);
        hold.AddTransition(empty).IfNot("Strafe").WithDuration(0.25f);
        empty.AddTransition(hold).If("Strafe").Greater(GunType, firstType - 0.5f).Less(GunType, lastType + 0.5f).WithDuration(0.2f);
    }
}
