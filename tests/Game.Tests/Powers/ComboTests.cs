/*
 * Exercises the kill combos: counting kills inside a time window, starting effects at set counts,
 * and the timing of the effects themselves. PowersStreet supplies the hero, the HUD and the
 * ComboManager, and Kill strikes down a fresh Victim. The count is up to date as soon as Kill
 * returns, with no frame in between. Game time moves when a test runs frames, so kills made back
 * to back share the same moment. Some tests add their own effects or controllers beside those of
 * the HUD.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Tessaro.Character.CharacterController;
using Tessaro.Shop;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Powers;

public sealed class ComboTests : IDisposable
{
    private readonly PowersStreet s = new();
    private readonly ComboManager combos;

    public ComboTests()
    {
        combos = s.Hud.Combos;
        // A short window keeps the scripted series quick.
        combos.maxTimeBetweenKills = 3f;
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Ten health against the 100 damage dealt by Kill makes a single hit fatal. The victim stands
    /// 20 m in front of the hero, who is at the origin.
    /// </summary>
    private HitEntity Victim(string name = "Gangster", float exp = 40f)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Character };
        o.Transform.Position = new Vector3(0f, 0f, 20f);
        o.AddComponent<BoxCollider>();
        var e = o.AddComponent<HitEntity>();
        e.Faction = Game.Factions.Faction.Gang;
        e.ExperienceForAKill = exp;
        e.Health.Setup(10f, 10f);
        return e;
    }

    /// <summary>The hero kills a fresh victim with the given weapon (an ability, or the weapon in his hand).</summary>
    private HitEntity Kill(WeaponNameList weapon = WeaponNameList.SuperKick)
    {
        var v = Victim();
        // The weapon has to be set before the hit, because the death and the combo count that
        // reads it happen inside OnHit.
        v.KilledByAbillity = weapon;
        v.OnHit(DamageType.MeleeHit, s.Hero, 100f, v.Transform.Position, Vector3.UnitZ, 0f);
        return v;
    }

    /// <summary>
    /// 90 / 30 gives 3 and 90 / 5 gives 18, while 90 / 40 = 2.25 comes out as the whole number 2.
    /// Zero and negative counts get the third argument, 3.
    /// </summary>
    [Theory]
    [InlineData(30, 3f)]
    [InlineData(40, 2f)]
    [InlineData(5, 18f)]
    [InlineData(0, 3f)]
    [InlineData(-4, 3f)]
    public void The_automatic_window_is_ninety_seconds_over_the_pedestrians_and_a_count_of_none_keeps_the_default(int pedestrians, float window) =>
        Assert.Equal(window, ComboManager.AutoWindow(pedestrians, 1f, 3f));

    [Fact]
    public void Kills_within_the_window_build_the_series_and_a_pause_ends_it()
    {
        var weaponEvents = new List<int>();
        // Keeps the weapon series' count at each event, so the list checked further down also
        // shows which kills raised none.
        combos.WeaponComboEvent += i => weaponEvents.Add(i.ComboMultiplier);
        Kill();
        s.Seconds(1f);
        Kill();
        s.Seconds(1f);
        Kill();
        Assert.Equal(3, combos.OverallComboInfo.ComboMultiplier);
        Assert.Equal(3, combos.WeaponComboInfo.ComboMultiplier);
        Assert.True(combos.ComboPanel!.ActiveSelf);
        Assert.Equal("X3 COMBO with SuperKick", combos.ComboMeterText!.Text);

        // Another weapon starts its own series again; the overall one keeps counting.
        s.Seconds(1f);
        Kill(WeaponNameList.Ability);
        Assert.Equal(4, combos.OverallComboInfo.ComboMultiplier);
        Assert.Equal(1, combos.WeaponComboInfo.ComboMultiplier);

        // A wrecked vehicle never counts; a kill from a vehicle counts overall only.
        var car = PowersStreet.Car(new Vector3(10f, 0f, 10f)).GetComponent<VehicleStatus>()!;
        // The car goes straight to the manager, so the test needs no actual wreck to show that
        // vehicles are left out.
        combos.ComboCount(car);
        Assert.Equal(4, combos.OverallComboInfo.ComboMultiplier);
        s.Hero.InVehicle = true;
        Kill(WeaponNameList.Ability);
        s.Hero.InVehicle = false;
        Assert.Equal(5, combos.OverallComboInfo.ComboMultiplier);
        // Five kills leave four entries. The kill from the vehicle used the same weapon as the one
        // before, so it would have added a 2 here had it counted for the weapon series.
        Assert.Equal(new[] { 1, 2, 3, 1 }, weaponEvents);

        // Three seconds have passed since the first kill, yet nearly the full window is left,
        // because each counted kill restarts it.
        Assert.InRange(combos.TimeLeft(), 2.9f, 3f);
        s.Seconds(3.2f);
        Assert.Equal(0, combos.OverallComboInfo.ComboMultiplier);
        Assert.Equal(0, combos.WeaponComboInfo.ComboMultiplier);
        Assert.False(combos.ComboPanel.ActiveSelf);
        Kill();
        Assert.Equal(1, combos.OverallComboInfo.ComboMultiplier);
    }

    [Fact]
    public void Reaching_a_trigger_starts_its_effects_on_that_kill_and_every_later_one()
    {
        var hero = s.Hero;
        hero.Health.Setup(40f, 100f);
        var speed = combos.GetComponentInChildren<SpeedBurstCombo>()!;
        var banner = ((BaseGameObjectsVFX)speed.VFX!).GameObjects[0];
        Kill();
        Assert.False(speed.IsActive);
        Assert.Equal(40f, hero.Health.Current, 3);
        Kill();
        Assert.True(speed.IsActive);
        Assert.True(banner.ActiveSelf);
        Assert.Equal(40f, hero.Health.Current, 3);
        // From the third kill on, each kill heals 5 % of the maximum per kill of the series (at most half).
        Kill();
        // Third kill: 3 x 5 % of 100 is 15, taking 40 to 55. The fourth adds 20 and the fifth 25,
        // which ends exactly at 100. No frame runs between the kills, so regeneration over time
        // cannot blur the sums.
        Assert.Equal(55f, hero.Health.Current, 3);
        Kill();
        Assert.Equal(75f, hero.Health.Current, 3);
        Kill();
        Assert.Equal(100f, hero.Health.Current, 3);
        Assert.True(combos.GetComponentInChildren<EnrageCombo>()!.IsActive);

        // The speed burst runs its five seconds from the last start, then its banner goes.
        s.Seconds(speed.EffectDuration + 0.2f);
        Assert.False(speed.IsActive);
        Assert.False(banner.ActiveSelf);
    }

    /// <summary>
    /// The second start comes 2 s into a 5 s effect. Stacking gives 5 + 5 = 10 s and restarting
    /// gives 2 + 5 = 7 s, both measured from the first start.
    /// </summary>
    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 7f)]
    public void A_buff_started_again_extends_or_restarts_its_time(bool stackable, float endsAfter)
    {
        var buff = new SceneObject("Buff").AddComponent<EnrageCombo>();
        buff.EffectDuration = 5f;
        buff.StackableDuration = stackable;
        s.Fx.RunFrames(1);
        float start = Time.GameTime;
        buff.StartEffect();
        s.Seconds(2f);
        buff.StartEffect();
        Assert.True(s.Fx.RunUntil(() => !buff.IsActive, 1000));
        // The 0.05 s either way is two and a half frames, since the end is noticed on a frame
        // boundary.
        Assert.InRange(Time.GameTime - start, endsAfter - 0.05f, endsAfter + 0.05f);
    }

    [Fact]
    public void A_finisher_ends_the_series_and_blocks_combos_for_its_duration()
    {
        var o = new SceneObject("Finisher");
        var controller = o.AddComponent<SpecialWeaponComboController>();
        controller.WeaponDependent = false;
        var finisher = o.AddComponent<EnrageCombo>();
        finisher.IsFinisher = true;
        finisher.EffectDuration = 2f;
        controller.comboEffectTriggers = new[] { new SpecialWeaponComboController.ComboEffectTrigger { ComboTriggerMultiplier = 2, ComboEffects = new ComboManager.BaseComboEffect?[] { finisher } } };
        // The trigger table is filled before this frame runs, so the controller starts with its
        // finisher in place. The trigger count of 2 means the second kill below sets it off.
        s.Fx.RunFrames(1);
        Kill();
        Kill();
        Assert.True(finisher.IsActive);
        Assert.False(controller.comboAllowed);
        s.Seconds(2.1f);
        Assert.True(controller.comboAllowed);
        Assert.False(finisher.IsActive);
    }

    [Fact]
    public void The_effects_join_the_vehicle_event_beside_its_other_listeners_and_stop_on_it()
    {
        int others = 0;
        var hero = s.Hero;
        hero.PlayerGetInOutVehicleEvent += _ => others++;
        // A controller that starts after another listener joined.
        new SceneObject("Late").AddComponent<SpecialWeaponComboController>().WeaponDependent = false;
        s.Fx.RunFrames(1);
        var speed = combos.GetComponentInChildren<SpeedBurstCombo>()!;
        speed.StartEffect();
        // The event can be invoked from here because it is a plain delegate member, which an
        // assignment with = would overwrite. The listener added above still being called once
        // shows that the late controller joined with the others kept.
        hero.PlayerGetInOutVehicleEvent?.Invoke(true);
        Assert.Equal(1, others);
        Assert.False(speed.IsActive);
    }
}
