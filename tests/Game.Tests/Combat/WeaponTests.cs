/*
 * Checks the weapon controller and the guns it holds by firing in a simulated range instead of
 * calling damage code alone. Tests reach the controller through C, put a gun in a slot with the
 * kit's Wield, place dummies or a wall, then read health, ammunition and state back. Game time
 * moves only when a test runs frames, so attack delays, reloads and spin-up pass by explicit Run
 * or Step calls. Several tests zero the scatter or refill the cartridge before firing, because
 * exact damage and counts depend on both.
 */
using System.Numerics;
using Engine;
using Game.Content.Weapons;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Weapons;
using Xunit;

namespace Game.Tests.Combat;

/// <summary>Slots and switching, attack dispatch, the damage of every kind through defences, scatter, reloads.</summary>
public sealed class WeaponTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with a
    /// fresh range and unequipped slots, and Dispose tears that range down.
    /// </summary>
    private readonly WeaponKit kit = new();

    public void Dispose() => kit.Dispose();

    private WeaponController C => kit.Controller;

    [Fact]
    public void Equipping_returns_the_previous_item_and_leaves_bare_hands_in_the_current_slot()
    {
        var fists = WeaponKit.Template("Fists");
        // EquipWeapon answers with the item id it displaced, and 0 stands for a slot that held
        // nothing. Initialization is then what makes the fists of slot 0 current.
        Assert.Equal(0, C.EquipWeapon(fists, 7, 0, false));
        C.Initialization();
        Assert.Equal("Fists", C.CurrentWeapon!.Name);

        Assert.Equal(0, C.EquipWeapon(WeaponKit.Template("Glock"), 11, 2, false));
        // The Magnum pushes out the Glock, so the Glock's id 11 comes back. Slot 0 is still
        // current, which is why the fists stay in hand until slot 2 is chosen.
        Assert.Equal(11, C.EquipWeapon(WeaponKit.Template("Magnum"), 12, 2, false));
        Assert.Equal("Fists", C.CurrentWeapon!.Name);
        C.ChooseSlot(2);
        Assert.Equal("Magnum", C.CurrentWeapon!.Name);
        Assert.True(C.CurrentWeapon.SceneObject.ActiveSelf);

        // Into the current slot: bare hands, the new gun only waits in its slot.
        C.EquipWeapon(WeaponKit.Template("DesertEagle"), 13, 2, false);
        Assert.Equal("Fists", C.CurrentWeapon!.Name);
        Assert.Equal("DesertEagle", C.WeaponSet.Slots[2].WeaponInstance!.Name);
        Assert.False(C.WeaponSet.Slots[2].WeaponInstance!.SceneObject.ActiveSelf);

        // Temporary guns never run out; equipping normally again restores finite ammunition.
        C.EquipWeapon(WeaponKit.Template("Ak74"), 14, 3, true);
        Assert.False(((RangedWeapon)C.WeaponSet.Slots[3].WeaponInstance!).IsFiniteAmmo);
        C.EquipWeapon(WeaponKit.Template("Ak74"), 14, 3, false);
        Assert.True(((RangedWeapon)C.WeaponSet.Slots[3].WeaponInstance!).IsFiniteAmmo);

        // An emptied slot reports item id 0, the same value EquipWeapon returned for a slot that
        // was empty from the start.
        C.UnEquipWeapon(3);
        Assert.True(C.WeaponSlotIsEmpty(3));
        Assert.Equal(0, C.SlotItemId(3));
    }

    /// <summary>
    /// The kit's set has slots 0 to 3. Slot 3 exists but holds nothing, 4 is one past the end, and
    /// -1 and 99 lie well outside, so both the emptiness check and the two bounds are exercised.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(99)]
    public void Choosing_an_empty_or_missing_slot_does_nothing(int slot)
    {
        kit.Wield<RangedWeapon>("Glock", 2);
        C.ChooseSlot(slot);
        Assert.Equal("Glock", C.CurrentWeapon!.Name);
        Assert.Equal(2, C.currentSlotIndex);
        // Equipping into a missing slot gives -1, which keeps a refusal distinct from 0, the
        // answer for a slot that was merely empty.
        Assert.Equal(-1, C.EquipWeapon(WeaponKit.Template("Bat"), 1, 99, false));
    }

    [Fact]
    public void A_locked_set_refuses_equips_and_slot_changes()
    {
        kit.Wield<RangedWeapon>("Glock", 2);
        // The Bat goes into slot 1 before the lock, so a refused ChooseSlot(1) can only be due to
        // the lock, and the same call after unlocking has a weapon to bring up.
        C.EquipWeapon(WeaponKit.Template("Bat"), 1, 1, false);
        C.LockWeponSet();
        Assert.Equal(-1, C.EquipWeapon(WeaponKit.Template("Knife"), 2, 1, false));
        C.ChooseSlot(1);
        C.UnEquipWeapon(2);
        Assert.Equal("Glock", C.CurrentWeapon!.Name);
        Assert.False(C.WeaponSlotIsEmpty(2));
        C.UnlockWeponSet();
        C.ChooseSlot(1);
        Assert.Equal("Bat", C.CurrentWeapon!.Name);
    }

    /// <summary>
    /// Pistols and SMGs share one slot type, as do rifles and shotguns. The cast number 17 shows
    /// that a type without a mapping of its own lands in Universal.
    /// </summary>
    [Theory]
    [InlineData(WeaponTypes.None, WeaponSlotTypes.None)]
    [InlineData(WeaponTypes.Melee, WeaponSlotTypes.Melee)]
    [InlineData(WeaponTypes.Pistol, WeaponSlotTypes.Additional)]
    [InlineData(WeaponTypes.SMG, WeaponSlotTypes.Additional)]
    [InlineData(WeaponTypes.Rifle, WeaponSlotTypes.Main)]
    [InlineData(WeaponTypes.Shotgun, WeaponSlotTypes.Main)]
    [InlineData(WeaponTypes.Heavy, WeaponSlotTypes.Heavy)]
    [InlineData((WeaponTypes)17, WeaponSlotTypes.Universal)]
    public void The_slot_follows_the_weapon_type(WeaponTypes type, WeaponSlotTypes slot)
    {
        // One component class serves for all the types, so the slot must come from the Type value
        // and not from the weapon's class.
        var w = new SceneObject("W").AddComponent<MeleeWeapon>();
        w.Type = type;
        Assert.Equal(slot, WeaponController.GetTargetSlot(w));
    }

    [Fact]
    public void The_list_selection_wraps_both_ways()
    {
        // The list becomes Bat 0, Glock 1, Uzi 2. Stepping back from 0 gives 2 and stepping
        // forward from 2 gives 0. Asking for a ranged weapon then finds the Glock, the first one
        // in list order.
        for (int i = 0; i < 3; i++)
        {
            var w = SceneObject.Instantiate(WeaponKit.Template(i == 0 ? "Bat" : i == 1 ? "Glock" : "Uzi"), kit.Hand).GetComponent<Weapon>()!;
            C.AddWeaponInList(w);
        }
        C.InitWeapon(0);
        C.SwitchWeapon(false);
        Assert.Equal(2, C.currentWeaponIndex);
        C.SwitchWeapon(true);
        Assert.Equal(0, C.currentWeaponIndex);
        Assert.True(C.ActivateWeaponByType(WeaponArchetype.Ranged));
        Assert.Equal("Glock", C.CurrentWeapon!.Name);
    }

    [Fact]
    public void The_pending_attack_is_performed_by_the_animation_and_repeated_until_overwritten()
    {
        // Attack only records what to do and AttackWithWeapon carries it out, so the first
        // AttackWithWeapon, with nothing recorded, logs an error.
        var gun = kit.Wield<RangedWeapon>("Glock", 2);
        gun.AttackDelay = 0.01f;
        var target = kit.Dummy(new Vector3(0f, 0f, 10f));
        C.AttackWithWeapon();
        Assert.True(kit.Fx.Logs.Contains("Unsupported attack method!", LogLevel.Error));
        C.Attack(Vectors.Forward);
        // Health is still full here: recording the attack has fired nothing yet.
        Assert.Equal(target.Health.Max, target.Health.Current);
        C.AttackWithWeapon();
        // Two frames of 0.02 s outlast the 0.01 s attack delay, so the next call may fire. It
        // repeats the recorded direction, which makes two hits from one Attack.
        kit.Run(0.04f);
        C.AttackWithWeapon();
        Assert.Equal(target.Health.Max - 2f * gun.Damage, target.Health.Current, 3);
        // Aiming at the entity replaces the recorded direction, and the third hit comes through
        // this new pending attack.
        C.Attack(target);
        kit.Run(0.04f);
        C.AttackWithWeapon();
        Assert.Equal(target.Health.Max - 3f * gun.Damage, target.Health.Current, 3);
    }

    /// <summary>Every gun of the table hits a dummy with its own type and damage, less the defence it does not ignore.</summary>
    [Theory]
    [MemberData(nameof(HitScanKinds))]
    public void Each_gun_kind_damages_through_defences(string kind)
    {
        var gun = kit.Wield<RangedWeapon>(kind, 3);
        // Without scatter all of a shotgun's pellets meet the dummy, so the expected damage can be
        // counted exactly.
        gun.ScatterAngle = 0f;
        gun.maxScatterRadius = 0f;
        gun.IsFiniteAmmo = false;
        gun.RechargeFinish();
        // A minigun shoots only above its rotation threshold. Setting the speed just past it
        // spares the test the spin-up frames.
        if (gun is MinigunRangedWeapon m) m.currentRotateSpeed = m.RotateToShooting + 1f;
        var dummy = kit.Dummy(new Vector3(0f, 0f, 8f));
        dummy.Defence.SetValue(gun.WeaponDamageType, 0.4f);
        gun.Attack(kit.Shooter, Vectors.Forward);
        int rays = gun.RangedWeaponType == RangedWeaponType.Shotgun ? gun.ShotgunBulletsCount : 1;
        // The gun's DefenceIgnorence is taken off the defence first, and the rest reduces the
        // damage. With 0.1 ignored, 0.4 leaves 0.3 and 70 percent of the damage lands. Ignoring
        // 0.4 or more gives full damage, since the difference is held at zero and cannot become a
        // bonus.
        float expected = rays * gun.Damage * (1f - MathF.Max(0f, 0.4f - gun.DefenceIgnorence));
        Assert.Equal(expected, dummy.Health.Max - dummy.Health.Current, 2);
        Assert.Equal(gun.WeaponDamageType, dummy.LastDamageType);
        Assert.Same(kit.Shooter, dummy.LastHitOwner);
    }

    public static TheoryData<string> HitScanKinds()
    {
        var d = new TheoryData<string>();
        foreach (var k in new[] { "Glock", "Magnum", "DesertEagle", "Ak74", "M4A1", "PKM", "Shotgun", "ShortShotgun", "SPAS", "Uzi", "Blaster", "Lasergun", "Railgun", "Minigun" }) d.Add(k);
        return d;
    }

    [Fact]
    public void The_family_table_gives_every_weapon_kind()
    {
        // The count is fixed on purpose of the check: adding or removing a kind in the table means
        // changing it here too. Each kind's key must also equal the weapon's Name and the text of
        // its WeaponNameInList.
        Assert.Equal(27, WeaponTemplates.Kinds.Count);
        foreach (var kind in WeaponTemplates.Kinds)
        {
            var w = WeaponKit.Template(kind).GetComponent<Weapon>();
            Assert.NotNull(w);
            Assert.Equal(kind, w!.Name);
            Assert.Equal(kind, w.WeaponNameInList.ToString());
            Assert.True(w.Damage > 0f, kind);
        }
        Assert.DoesNotContain(kit.Fx.Logs.Entries, e => e.Message.Contains("default kept"));
    }

    /// <summary>
    /// A list and a bare number hold no named entries and give nothing. In the third table only
    /// Glock counts, so one bad name does not cost the good entries beside it.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", 0)]
    [InlineData("5", 0)]
    [InlineData("""{ "\ud800": {}, "": {}, "Glock": {} }""", 1)]
    public void A_family_table_of_the_wrong_shape_or_with_unusable_names_gives_the_kinds_it_can(string table, int kinds)
    {
        // The kit has already registered the normal table. The new count must replace the earlier
        // one, not add to it.
        Resources.RegisterText(WeaponTemplates.FamilyResource, table);
        Assert.Equal(kinds, WeaponTemplates.Register());
        Assert.Equal(kinds, WeaponTemplates.Kinds.Count);
    }

    [Fact]
    public void A_friendly_character_in_the_aim_stops_the_shot()
    {
        var gun = kit.Wield<RangedWeapon>("Glock", 2);
        // The dummy shares the shooter's faction and stands on the camera's line of sight, which
        // is what turns the state to ShootInFriendly. Attack without a direction then spends no
        // round.
        kit.Dummy(new Vector3(0f, 0f, 6f), faction: Faction.Player, name: "Friend");
        Assert.Equal(RangedAttackState.ShootInFriendly, gun.GetRangedAttackState());
        int before = gun.ammoInCartridgeCount;
        gun.Attack(kit.Shooter);
        Assert.Equal(before, gun.ammoInCartridgeCount);
    }

    [Fact]
    public void A_shot_from_the_camera_leaves_the_muzzle_and_hits_what_the_crosshair_covers()
    {
        var gun = kit.Wield<RangedWeapon>("Glock", 2);
        gun.ScatterAngle = 0f;
        gun.maxScatterRadius = 0f;
        var dummy = kit.Dummy(new Vector3(0f, 0f, 12f));
        gun.Attack(kit.Shooter);
        Assert.Equal(dummy.Health.Max - gun.Damage, dummy.Health.Current, 3);
        // The dummy's axis is at Z 12 and its radius is 0.4, so the bullet should stop near 11.6,
        // on the front of the capsule.
        Assert.InRange(gun.LastHitPosition.Z, 11.4f, 11.7f);
        Assert.Equal(gun.AmmoCartridgeCapacity - 1, gun.ammoInCartridgeCount);
    }

    [Fact]
    public void A_shot_kicks_the_camera_by_the_gun_s_kick_only_when_the_player_fires()
    {
        var effects = new SceneObject("Effects").AddComponent<Tessaro.Character.CameraEffects.EffectManager>();
        var gun = kit.Wield<RangedWeapon>("Glock", 2);
        gun.Attack(kit.Shooter, Vectors.Forward);
        // Even a direct request for a kick creates no effect while the firing side is a plain
        // HitEntity and not a Player.
        kit.Controller.MakeShotFireKick(2f);
        Assert.DoesNotContain(effects.Effects, e => e is Tessaro.Character.CameraEffects.FireKick);

        var hero = new SceneObject("Hero").AddComponent<Player>();
        hero.Enabled = false;
        kit.Controller.Owner = hero;
        // The wait outlasts the attack delay left by the first shot; otherwise the gun would still
        // be cooling down when the hero fires.
        kit.Run(gun.AttackDelay + 0.05f);
        gun.Attack(hero, Vectors.Forward);
        var kick = Assert.Single(effects.Effects.OfType<Tessaro.Character.CameraEffects.FireKick>());
        Assert.True(kick.Playing);
        Assert.Equal(gun.FireKickPower, kick.KickAngle);
        // A further kick changes the angle of the same effect object that the shot created.
        kit.Controller.MakeShotFireKick(4f);
        Assert.Equal(4f, kick.KickAngle);
    }

    [Fact]
    public void A_shotgun_spends_one_shell_for_its_pellets()
    {
        var gun = kit.Wield<RangedWeapon>("Shotgun", 3);
        var dummy = kit.Dummy(new Vector3(0f, 0f, 3f));
        int hits = 0;
        // The hit event counts pellets and the cartridge counts shells. At 3 units the gun's own
        // scatter still keeps each pellet on the dummy.
        dummy.OnHitEvent += _ => hits++;
        gun.Attack(kit.Shooter, Vectors.Forward);
        Assert.Equal(gun.AmmoCartridgeCapacity - 1, gun.ammoInCartridgeCount);
        Assert.Equal(gun.ShotgunBulletsCount, hits);
    }

    /// <summary>The cone's half-angle holds at any distance, also for an aim given as a long vector.</summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(20f)]
    [InlineData(80f)]
    public void Scatter_spreads_by_the_angle_whatever_the_distance(float distance)
    {
        var gun = kit.Wield<RangedWeapon>("Ak74", 3);
        gun.ScatterAngle = 4f;
        // The radius is the cone's width at distance 1, about 0.07 for 4 degrees. On the wall that
        // is some 0.35 units at distance 5 and 5.6 at distance 80.
        gun.maxScatterRadius = MathF.Tan(4f * GameMath.Deg2Rad);
        gun.IsFiniteAmmo = false;
        gun.AttackDelay = 0f;
        kit.Wall(distance);
        var muzzle = gun.Muzzle!.Position;
        float largest = 0f;
        for (int i = 0; i < 200; i++)
        {
            // No frames run inside the loop, so the last attack is moved infinitely far back to
            // let each shot through.
            gun.lastAttackTime = float.NegativeInfinity;
            gun.RechargeFinish();
            // The aim has the length of the distance. If scatter were added to it unscaled, 4
            // degrees at length 80 would shrink to about 0.05, far below the lower bound asserted
            // after the loop.
            gun.Attack(kit.Shooter, new Vector3(0f, 0f, distance));
            var d = Vector3.Normalize(gun.LastHitPosition - muzzle);
            // Z of the unit vector is the cosine of the angle from the aim. Rounding can push it
            // slightly past 1, where Acos would give NaN, hence the clamp.
            float angle = MathF.Acos(GameMath.Clamp(d.Z, -1f, 1f)) * GameMath.Rad2Deg;
            largest = MathF.Max(largest, angle);
        }
        // The lower bound shows that the shots really spread, and the upper one allows 0.05
        // degrees of rounding over the 4 degree cone.
        Assert.InRange(largest, 2f, 4.05f);
    }

    [Fact]
    public void No_scatter_casts_exactly_along_the_aim()
    {
        var gun = kit.Wield<RangedWeapon>("Glock", 2);
        gun.ScatterAngle = 0f;
        Assert.Equal(Vector3.Zero, gun.GetScatterVector());
    }

    /// <summary>
    /// In the first row 25 rounds are missing but only 12 are in reserve, so 5 + 12 = 17. A
    /// negative reserve gives nothing and is left as it is. In the last row 6 fill the cartridge
    /// and 94 of 100 stay.
    /// </summary>
    [Theory]
    [InlineData(30, 5, 12, 17, 0)]
    [InlineData(30, 5, -3, 5, -3)]
    [InlineData(6, 0, 100, 6, 94)]
    public void A_reload_takes_what_the_reserve_has(int capacity, int inCartridge, int reserve, int cartridgeAfter, int reserveAfter)
    {
        var gun = kit.Wield<RangedWeapon>("Ak74", 3);
        gun.AmmoCartridgeCapacity = capacity;
        gun.ammoInCartridgeCount = inCartridge;
        gun.AmmoOutOfCartridgeCount = reserve;
        gun.RechargeFinish();
        Assert.Equal(cartridgeAfter, gun.ammoInCartridgeCount);
        Assert.Equal(reserveAfter, gun.AmmoOutOfCartridgeCount);
        Assert.Equal($"{cartridgeAfter} / {reserveAfter}", gun.AmmoCountText);
    }

    [Fact]
    public void An_empty_cartridge_reloads_after_the_delay_and_switching_off_returns_it()
    {
        var gun = kit.Wield<RangedWeapon>("Glock", 2);
        int total = gun.AmmoCount;
        // All rounds move to the reserve, keeping the total unchanged, so the later checks can
        // show that reloading and switching lose none.
        gun.ammoInCartridgeCount = 0;
        gun.AmmoOutOfCartridgeCount = total;
        Assert.Equal(RangedAttackState.Recharge, gun.GetRangedAttackState());
        Assert.True(gun.IsRecharging);
        kit.Run(gun.RechargeDelay * 0.5f);
        Assert.True(gun.IsRecharging);
        Assert.InRange(gun.GetRechargeStatus(), 0.3f, 0.7f);
        // Together with the first half this makes 1.1 times the delay, enough for the reload to
        // finish despite whole-frame steps.
        kit.Run(gun.RechargeDelay * 0.6f);
        Assert.False(gun.IsRecharging);
        Assert.Equal(gun.AmmoCartridgeCapacity, gun.ammoInCartridgeCount);
        // Putting the gun away returns the loaded rounds to the reserve. Choosing it again fills
        // the cartridge at once, with no frame run in between.
        C.ActivateFists();
        Assert.Equal(total, gun.AmmoOutOfCartridgeCount);
        Assert.Equal(0, gun.ammoInCartridgeCount);
        C.ChooseSlot(2);
        Assert.Equal(gun.AmmoCartridgeCapacity, gun.ammoInCartridgeCount);
    }

    [Fact]
    public void A_reload_of_no_time_completes_at_once_and_reports_full_progress()
    {
        var gun = kit.Wield<RangedWeapon>("Glock", 2);
        // Progress as a share of a zero delay would have no defined value, so the status must come
        // out as 1 and not NaN.
        gun.RechargeDelay = 0f;
        gun.ammoInCartridgeCount = 0;
        gun.CheckRecharge();
        Assert.False(gun.IsRecharging);
        Assert.Equal(1f, gun.GetRechargeStatus());
        Assert.True(float.IsFinite(gun.GetRechargeStatus()));
    }

    [Fact]
    public void A_minigun_spins_up_before_its_first_shot()
    {
        var gun = kit.Wield<MinigunRangedWeapon>("Minigun", 3);
        int steps = 0;
        // The cap of 1000 steps ends the loop if the gun does not reach the Shoot state.
        while (gun.GetRangedAttackState() != RangedAttackState.Shoot && steps < 1000)
        {
            kit.Fx.Step();
            steps++;
        }
        // Threshold over gain per second gives seconds, and the frame time turns them into steps:
        // a threshold of 10 at 5 per second is 2 s, or 100 frames of 0.02 s. The upper bound also
        // leaves room for the attack delay.
        float expected = gun.RotateToShooting / gun.CrankingCounter / kit.Fx.Host.FrameTime;
        Assert.InRange(steps, expected * 0.8f, expected * 1.5f + gun.AttackDelay / kit.Fx.Host.FrameTime + 2f);
    }
}
