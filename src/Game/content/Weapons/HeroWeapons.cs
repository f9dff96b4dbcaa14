using System.Numerics;
using Engine;
using Game.Character;
using Game.Content.Rig;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;

namespace Game.Content.Weapons;

/// <summary>
/// The hero's weapons: six slots under his right hand (bare hands, melee, pistol-class, rifle-class, heavy,
/// universal) with the starting loadout, and the attack layer of his state machine (the shooting poses that fire
/// through the shooting assistant, a reload, and the melee swings that start their strikes through the melee
/// assistant). Clips are keyed on the rig's rest pose like the rest of the hero's.
/// </summary>
public static class HeroWeapons
{
    public const string LayerName = "Attacks";
    public const string HoldName = "WeaponHold";

    /// <summary>The hero's slots by index; slot 1 is the melee weapon whose stats follow the hero.</summary>
    public static readonly WeaponSlotTypes[] SlotLayout =
    {
        WeaponSlotTypes.None, WeaponSlotTypes.Melee, WeaponSlotTypes.Additional, WeaponSlotTypes.Main, WeaponSlotTypes.Heavy, WeaponSlotTypes.Universal,
    };

    /// <summary>What the hero starts with, by slot (empty: nothing).</summary>
    public static readonly string[] StartingLoadout = { "Fists", "Bat", "Glock", "Shotgun", "RPG", "" };

    /// <summary>The slot that has to be bought first and the shop item that unlocks it.</summary>
    public const int LockedSlot = 5, LockedSlotItem = 910;

    /// <summary>
    /// Gives a hero body its weapon slots (placeholders under the right hand), its starting loadout and the HUD
    /// links it needs; call on the template while building it.
    /// </summary>
    public static void Equip(SceneObject root, HumanoidRig rig)
    {
        var hand = rig.GetBone(HumanBone.RightHand) ?? root.Transform;
        var hold = new SceneObject(HoldName, hand) { Layer = root.Layer };
        // The grip sits in the palm; in the aiming poses the hand's fingers point along the aim and its back up.
        hold.Transform.LocalPosition = new Vector3(0f, -0.08f, 0.015f);
        hold.Transform.LocalRotation = Rotations.LookRotation(new Vector3(0f, -1f, 0f), new Vector3(0f, 0f, 1f));
        var controller = EquipSlots(root, hold.Transform);
        controller.AudioSource ??= root.GetComponent<AudioSource>();
    }

    /// <summary>The hero's slots on an object (their weapons hang under <paramref name="hold"/>) with the starting loadout; the last slot is sold by the shop.</summary>
    public static WeaponController EquipSlots(SceneObject root, Transform hold)
    {
        var controller = root.GetComponent<WeaponController>() ?? root.AddComponent<WeaponController>();
        var slots = new WeaponSlot[SlotLayout.Length];
        for (int i = 0; i < slots.Length; i++) slots[i] = new WeaponSlot { WeaponSlotType = SlotLayout[i], Placeholder = hold };
        if (LockedSlot < slots.Length) slots[LockedSlot].BuyToUnlock = LockedSlotItem;
        controller.WeaponSet = new WeaponSet { Slots = slots };
        var loadout = root.GetComponent<WeaponLoadout>() ?? root.AddComponent<WeaponLoadout>();
        loadout.SlotWeapons = (string[])StartingLoadout.Clone();
        return controller;
    }

    // ---- the attack layer ----

    private const string Shoot = "RangedWeaponShoot", GunType = "RangedWeaponType", Recharge = "RangedWeaponRecharge";
    private const string ShootSpeed = "ShootSpeed", DoMelee = "DoMelee", Melee = "Melee", MeleeSpeed = "MeleeWeaponAttackSpeed";

    private static readonly (MeleeAttackState State, string Clip, float Length)[] Swings =
    {
        (MeleeAttackState.PunchRight1, "PunchJab", 0.45f),
        (MeleeAttackState.PunchRight2, "PunchHook", 0.55f),
        (MeleeAttackState.StabRight1, "Stab", 0.5f),
        (MeleeAttackState.StabRight2, "StabLow", 0.5f),
        (MeleeAttackState.DoubleArmHit1, "SwingRight", 0.8f),
        (MeleeAttackState.DoubleArmHit2, "SwingOver", 0.8f),
        (MeleeAttackState.BattleAxeHit1, "AxeChop", 0.9f),
        (MeleeAttackState.BattleAxeHit2, "SwingRightHeavy", 0.9f),
    };

    /// <summary>Adds the attack layer (and the parameters it reads, when missing) to a hero controller.</summary>
    public static void AddAttackLayer(AnimatorController c)
    {
        if (c.FindParameter(Shoot) == null) c.AddBool(Shoot);
        if (c.FindParameter(GunType) == null) c.AddInt(GunType, -1);
        if (c.FindParameter(Recharge) == null) c.AddBool(Recharge);
        if (c.FindParameter(ShootSpeed) == null) c.AddFloat(ShootSpeed, 1f);
        if (c.FindParameter(DoMelee) == null) c.AddBool(DoMelee);
        if (c.FindParameter(Melee) == null) c.AddInt(Melee, -2);
        if (c.FindParameter(MeleeSpeed) == null) c.AddFloat(MeleeSpeed, 1f);
        var clips = Clips;
        var layer = c.AddLayer(LayerName);
        var sm = layer.StateMachine;
        var empty = sm.AddState("Empty");
        sm.DefaultState = empty;

        // By the gun's pose (RangedWeaponType): pistols and revolvers one-handed, rifles, shotguns and laser guns
        // two-handed, launchers on the shoulder, the minigun at the hip.
        AddShoot(sm, empty, "OneHand", clips, 0, 1);
        AddShoot(sm, empty, "TwoHands", clips, 2, 4);
        AddShoot(sm, empty, "TwoHands", clips, 6, 6, "Energy");
        AddShoot(sm, empty, "Shoulder", clips, 5, 5);
        AddShoot(sm, empty, "Shoulder", clips, 7, 7, "Rocket");
        AddShoot(sm, empty, "Hip", clips, 8, 8);

        var reload = sm.AddState("Reload", clips["Reload"]);
        empty.AddTransition(reload).If(Recharge).WithDuration(0.15f);
        reload.AddTransition(empty).IfNot(Recharge).WithDuration(0.2f);

        foreach (var (state, clip, _) in Swings)
        {
            var s = sm.AddState("Melee" + (int)state, clips[clip]);
            s.SpeedParameter = MeleeSpeed;
            s.AddBehaviour(new MeleeHitAssistant());
            empty.AddTransition(s).If(DoMelee).Equal(Melee, (int)state).WithDuration(0.06f);
            s.AddTransition(empty).WithExitTime(0.95f).WithDuration(0.12f);
        }
    }

    private static void AddShoot(AnimatorStateMachine sm, AnimatorState empty, string pose, IReadOnlyDictionary<string, AnimationClip> clips, int firstType, int lastType,
        string suffix = "")
    {
        var s = sm.AddState("Shoot" + pose + suffix, clips["Shoot" + pose]);
        s.SpeedParameter = ShootSpeed;
        s.AddBehaviour(new ShootingAssistant());
        // The gun comes up first: a shot fires on the shooting state's first update, from where the muzzle is then.
        var raise = sm.AddState("Raise" + pose + suffix, clips["Aim" + pose]);
        raise.Speed = 3f;
        empty.AddTransition(raise).If(Shoot).Greater(GunType, firstType - 0.5f).Less(GunType, lastType + 0.5f).WithDuration(0.1f);
        raise.AddTransition(s).WithExitTime(0.9f).WithDuration(0.02f);
        // A pass plays to its end, so a held trigger fires once per pass at the gun's rate; between shots the aim is
        // held a moment, so a burst reads as one.
        var hold = sm.AddState("Aim" + pose + suffix, clips["Aim" + pose]);
        s.AddTransition(hold).IfNot(Shoot).WithExitTime(0.95f).WithDuration(0.05f);
        hold.AddTransition(s).If(Shoot).WithDuration(0.02f);
        hold.AddTransition(empty).WithExitTime(1f).WithDuration(0.25f);
    }

    private static Dictionary<string, AnimationClip>? clips;

    static HeroWeapons() => StaticReset.Register(static () => clips = null);

    /// <summary>The attack clips by name.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Clips => clips ??= CreateClips();

    private static Dictionary<string, AnimationClip> CreateClips()
    {
        var list = new[]
        {
            ShootOneHand(), ShootTwoHands(), ShootShoulder(), ShootHip(), Reload(),
            ShootOneHand(hold: true), ShootTwoHands(hold: true), ShootShoulder(hold: true), ShootHip(hold: true),
            Punch("PunchJab", 0.45f, hook: false), Punch("PunchHook", 0.55f, hook: true), Stab("Stab", 0.5f, low: false), Stab("StabLow", 0.5f, low: true),
            Swing("SwingRight", 0.8f, over: false), Swing("SwingOver", 0.8f, over: true), Swing("AxeChop", 0.9f, over: true), Swing("SwingRightHeavy", 0.9f, over: false),
        };
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var clip in list) d[clip.Name] = clip;
        return d;
    }

    /// <summary>The recoil's share: none in the aim held between shots.</summary>
    private static float R(bool hold) => hold ? 0f : 1f;

    // The arm chain turns about its own X: arm + forearm + hand summing to -90 points the fingers, and so a held gun,
    // straight ahead.

    private static AnimationClip ShootOneHand(bool hold = false) => new ClipAuthor(hold ? "AimOneHand" : "ShootOneHand", hold ? 0.5f : 1f, hold ? WrapMode.Once : WrapMode.Loop)
        .Rot("RightShoulder", (0f, 0f, 0f, 0f))
        .Rot("RightArm", (0f, -90f, -10f, 0f), (0.12f, -90f - 8f * R(hold), -10f, 0f), (0.5f, -90f, -10f, 0f), (1f, -90f, -10f, 0f))
        .Rot("RightForeArm", (0f, 0f, 0f, 0f), (0.12f, -6f * R(hold), 0f, 0f), (0.5f, 0f, 0f, 0f), (1f, 0f, 0f, 0f))
        .Rot("RightHand", (0f, 0f, 0f, 0f), (0.12f, 14f * R(hold), 0f, 0f), (0.5f, 0f, 0f, 0f), (1f, 0f, 0f, 0f))
        .Rot("Spine1", (0f, 0f, 10f, 0f), (1f, 0f, 10f, 0f))
        .Build();

    private static AnimationClip ShootTwoHands(bool hold = false) => new ClipAuthor(hold ? "AimTwoHands" : "ShootTwoHands", hold ? 0.5f : 1f, hold ? WrapMode.Once : WrapMode.Loop)
        .Rot("RightArm", (0f, -62f, -8f, 0f), (0.1f, -62f - 4f * R(hold), -8f, 0f), (0.5f, -62f, -8f, 0f), (1f, -62f, -8f, 0f))
        .Rot("RightForeArm", (0f, -40f, 0f, 0f), (1f, -40f, 0f, 0f))
        .Rot("RightHand", (0f, 12f, 0f, 0f), (0.1f, 12f + 6f * R(hold), 0f, 0f), (0.5f, 12f, 0f, 0f), (1f, 12f, 0f, 0f))
        .Rot("LeftArm", (0f, -72f, 38f, 0f), (1f, -72f, 38f, 0f))
        .Rot("LeftForeArm", (0f, -38f, 0f, 0f), (1f, -38f, 0f, 0f))
        .Rot("Spine1", (0f, 0f, 18f, 0f), (0.1f, -3f * R(hold), 18f, 0f), (0.5f, 0f, 18f, 0f), (1f, 0f, 18f, 0f))
        .Rot("Head", (0f, 0f, -14f, 0f), (1f, 0f, -14f, 0f))
        .Build();

    private static AnimationClip ShootShoulder(bool hold = false) => new ClipAuthor(hold ? "AimShoulder" : "ShootShoulder", hold ? 0.5f : 1f, hold ? WrapMode.Once : WrapMode.Loop)
        .Rot("RightArm", (0f, -28f, -22f, 0f), (0.1f, -28f + 6f * R(hold), -22f, 0f), (0.6f, -28f, -22f, 0f), (1f, -28f, -22f, 0f))
        .Rot("RightForeArm", (0f, -110f, 0f, 0f), (1f, -110f, 0f, 0f))
        .Rot("RightHand", (0f, 48f, 0f, 0f), (0.1f, 48f - 6f * R(hold), 0f, 0f), (0.6f, 48f, 0f, 0f), (1f, 48f, 0f, 0f))
        .Rot("LeftArm", (0f, -60f, 35f, 0f), (1f, -60f, 35f, 0f))
        .Rot("LeftForeArm", (0f, -55f, 0f, 0f), (1f, -55f, 0f, 0f))
        .Rot("Spine1", (0f, 0f, 12f, 0f), (0.1f, 6f * R(hold), 12f, 0f), (0.6f, 0f, 12f, 0f), (1f, 0f, 12f, 0f))
        .Build();

    private static AnimationClip ShootHip(bool hold = false) => new ClipAuthor(hold ? "AimHip" : "ShootHip", hold ? 0.5f : 1f, hold ? WrapMode.Once : WrapMode.Loop)
        .Rot("RightArm", (0f, -12f, -6f, 0f), (1f, -12f, -6f, 0f))
        .Rot("RightForeArm", (0f, -78f, 0f, 0f), (0.5f, -78f - 2f * R(hold), 0f, 0f), (1f, -78f, 0f, 0f))
        .Rot("LeftArm", (0f, -30f, 30f, 0f), (1f, -30f, 30f, 0f))
        .Rot("LeftForeArm", (0f, -75f, 0f, 0f), (1f, -75f, 0f, 0f))
        .Rot("Spine", (0f, -8f, 0f, 0f), (0.5f, -8f - 2f * R(hold), 0f, 0f), (1f, -8f, 0f, 0f))
        .Build();

    private static AnimationClip Reload() => new ClipAuthor("Reload", 1f)
        .Rot("RightArm", (0f, -40f, -15f, 0f), (0.5f, -35f, -15f, 0f), (1f, -40f, -15f, 0f))
        .Rot("RightForeArm", (0f, -60f, 0f, 0f), (1f, -60f, 0f, 0f))
        .Rot("LeftArm", (0f, -30f, 20f, 0f), (0.4f, -10f, 10f, 0f), (0.7f, -35f, 25f, 0f), (1f, -30f, 20f, 0f))
        .Rot("LeftForeArm", (0f, -80f, 0f, 0f), (0.4f, -40f, 0f, 0f), (0.7f, -90f, 0f, 0f), (1f, -80f, 0f, 0f))
        .Rot("Head", (0f, 15f, 0f, 0f), (1f, 15f, 0f, 0f))
        .Build();

    // Guard, strike (the fist leads out at about a third of the swing), back to guard.
    private static AnimationClip Punch(string name, float length, bool hook) => new ClipAuthor(name, length, WrapMode.Once)
        .Rot("RightArm", (0f, -35f, 0f, 0f), (0.3f, hook ? -80f : -88f, hook ? -35f : -6f, 0f), (0.55f, hook ? -82f : -90f, hook ? -40f : -6f, 0f), (1f, -35f, 0f, 0f))
        .Rot("RightForeArm", (0f, -110f, 0f, 0f), (0.3f, hook ? -60f : -4f, 0f, 0f), (0.55f, hook ? -55f : 0f, 0f, 0f), (1f, -110f, 0f, 0f))
        .Rot("LeftArm", (0f, -35f, 0f, 0f), (1f, -35f, 0f, 0f))
        .Rot("LeftForeArm", (0f, -115f, 0f, 0f), (1f, -115f, 0f, 0f))
        .Rot("Spine1", (0f, 0f, 8f, 0f), (0.3f, 6f, -22f, 0f), (0.55f, 6f, -25f, 0f), (1f, 0f, 8f, 0f))
        .Build();

    private static AnimationClip Stab(string name, float length, bool low) => new ClipAuthor(name, length, WrapMode.Once)
        .Rot("RightArm", (0f, -30f, -10f, 0f), (0.35f, low ? -60f : -80f, -8f, 0f), (0.6f, low ? -62f : -82f, -8f, 0f), (1f, -30f, -10f, 0f))
        .Rot("RightForeArm", (0f, -90f, 0f, 0f), (0.35f, -10f, 0f, 0f), (0.6f, -8f, 0f, 0f), (1f, -90f, 0f, 0f))
        .Rot("RightHand", (0f, 60f, 0f, 0f), (0.35f, 80f, 0f, 0f), (1f, 60f, 0f, 0f))
        .Rot("Spine1", (0f, 0f, 10f, 0f), (0.35f, 8f, -18f, 0f), (1f, 0f, 10f, 0f))
        .Build();

    // A two-handed swing: wound up over the right shoulder, then across the body.
    private static AnimationClip Swing(string name, float length, bool over) => new ClipAuthor(name, length, WrapMode.Once)
        .Rot("RightArm", (0f, over ? -160f : -120f, -20f, 0f), (0.25f, over ? -165f : -125f, -20f, 0f), (0.5f, over ? -50f : -70f, over ? -10f : -45f, 0f), (0.7f, over ? -35f : -60f, over ? -10f : -55f, 0f), (1f, -40f, -10f, 0f))
        .Rot("RightForeArm", (0f, -40f, 0f, 0f), (0.25f, -45f, 0f, 0f), (0.5f, -5f, 0f, 0f), (1f, -40f, 0f, 0f))
        .Rot("RightHand", (0f, 20f, 0f, 0f), (0.5f, 40f, 0f, 0f), (1f, 20f, 0f, 0f))
        .Rot("LeftArm", (0f, over ? -150f : -110f, 30f, 0f), (0.25f, over ? -155f : -115f, 30f, 0f), (0.5f, over ? -55f : -70f, 10f, 0f), (0.7f, -45f, 0f, 0f), (1f, -40f, 20f, 0f))
        .Rot("LeftForeArm", (0f, -50f, 0f, 0f), (0.5f, -20f, 0f, 0f), (1f, -50f, 0f, 0f))
        .Rot("Spine1", (0f, 0f, 35f, 0f), (0.25f, -5f, 40f, 0f), (0.5f, 12f, over ? 0f : -25f, 0f), (0.7f, 10f, over ? -5f : -35f, 0f), (1f, 0f, 0f, 0f))
        .Build();
}
