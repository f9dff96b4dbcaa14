/*
 * Runs small scene behaviours frame by frame and checks the state they leave: a cash machine
 * drilled open, objects switched off by timers, rotators, the frame-rate label and the preference
 * wipe. Each class owns a headless fixture and disposes it after the test. Nothing advances
 * between fixture calls, so what is asserted straight after an action is its immediate effect, and
 * the rest follows once time has run.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content.City;
using Game.Tests.Character;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Xunit;

namespace Game.Tests.Foundation;

/// <summary>The ATM by the spawn, shot open for its cash.</summary>
public sealed class AtmTests : IDisposable
{
    private readonly HeroFixture hero = new();

    public void Dispose() => hero.Dispose();

    [Fact]
    public void A_shot_starts_the_drill_and_when_the_bar_is_full_the_cash_lies_there_to_pick_up()
    {
        // The machine's drilling bar and note are UI objects, so a canvas and a parent for them
        // must exist before Build.
        var canvas = UIFactory.Canvas("Canvas");
        var hud = UIFactory.Create("Game", canvas.Transform);
        var loot = AtmContent.Build(hud)!;
        hero.Run(0.2f);
        Assert.False(loot.Drilling);
        var target = loot.SceneObject.GetComponent<HitEntity>()!;
        // The hit is reported straight to the machine's HitEntity, with no weapon or ray involved.
        // Drilling, the particles and the bar must be on at once, before another frame.
        target.OnHit(DamageType.Bullet, hero.Player, 20f, loot.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 0f);
        Assert.True(loot.Drilling);
        Assert.True(loot.DrillParticle!.ActiveSelf);
        Assert.True(loot.drillingUI!.ActiveInHierarchy);
        Assert.False(loot.ShootATM!.ActiveSelf);
        hero.Run(2f);
        float fill = loot.ImageSlider!.FillAmount;
        // The bar must have moved after 2 s without passing half, which leaves time for the second
        // shot to arrive during the drilling.
        Assert.InRange(fill, 0.05f, 0.5f);
        // A second shot changes nothing.
        target.OnHit(DamageType.Bullet, hero.Player, 20f, loot.Transform.Position, Vector3.UnitZ, 0f);
        // No frame has run since the fill was read, so a smaller value could only mean that the
        // second shot restarted the drill.
        Assert.True(loot.ImageSlider.FillAmount >= fill);

        // Opening is awaited by its state, not by a fixed time; the limit of 1800 only stops a
        // drill that does not finish.
        Assert.True(hero.Fx.RunUntil(() => loot.Opened, 60 * 30));
        Assert.False(loot.DrillParticle.ActiveSelf);
        Assert.False(loot.drillingUI.ActiveSelf);
        Assert.True(loot.collectCash!.ActiveSelf);
        var cash = loot.AtmCash!;
        Assert.True(cash.ActiveSelf, $"cash at {cash.Transform.Position} hero {hero.Player.Transform.Position} parent {cash.Transform.Parent?.Name} destroyed {cash.IsDestroyed}");

        Assert.NotNull(cash.GetComponent<Game.PickUps.MoneyPickup>());
        Assert.True(Vector3.Distance(cash.Transform.Position, loot.Transform.Position) < 2f);
        // The note goes by itself.
        hero.Run(6.5f);
        Assert.False(loot.collectCash.ActiveSelf);
    }
}

/// <summary>The timed switches and the rotators.</summary>
public sealed class SmallBehaviourTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Timed_switches_turn_their_objects_off_and_a_switch_off_cancels_the_pending_one()
    {
        // The object is switched off before the component is added, so the timer starts on
        // activation, after its time has been set. Added to an active object, it could start with
        // the default time.
        static SceneObject Made<T>(Action<T> set) where T : Component, new()
        {
            var o = new SceneObject(typeof(T).Name);
            o.SetActive(false);
            set(o.AddComponent<T>());
            o.SetActive(true);
            return o;
        }
        var a = Made<DeactivateByTime>(t => t.DeactivateTime = 1f);
        var b = Made<DisableWithTime>(t => t.time = 0.5f);
        var c = Made<ObjectGetFalseWithTime>(t => t.disabledTime = 0.5f);
        var d = Made<DestroyObject>(t => t.time = 0.5f);
        // At 0.7 s the three half-second timers have fired and the one-second timer has not.
        fx.Host.RunSeconds(0.7f);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.False(c.ActiveSelf);
        Assert.True(d.IsDestroyed);
        // Off and on again before its time: the old switch is gone, the new one counts from now.
        a.SetActive(false);
        a.SetActive(true);
        fx.Host.RunSeconds(0.5f);
        // This is 1.2 s after the first activation, when the old switch would have fired. The new
        // one is due 1 s after reactivation and has fired by 1.1 s.
        Assert.True(a.ActiveSelf);
        fx.Host.RunSeconds(0.6f);
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void The_rotators_turn_by_time_or_by_frame_about_their_axes()
    {
        var y = new SceneObject("Y");
        y.AddComponent<CameraRotator>().speed = 90f;
        var x = new SceneObject("X");
        var byFrame = x.AddComponent<RotateObject>();
        byFrame.rotateAngle = RotateObject.rotate.x;
        byFrame.speed = 1f;
        fx.Host.RunSeconds(1f);
        // 90 degrees a second for one second gives 90, compared to the whole degree.
        Assert.Equal(90f, y.Transform.EulerAngles.Y, 0);
        // At speed 1, turning by time would give about 1 degree in this second; more than that
        // shows a step for each frame.
        Assert.True(x.Transform.EulerAngles.X > 1f);
    }
}

/// <summary>The developer tools of debug builds: the frame-rate label and the preference wipe.</summary>
public sealed class DeveloperToolsTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_counter_shows_the_rate_and_the_wipe_clears_every_key()
    {
        var label = new SceneObject("Fps").AddComponent<Label>();
        label.SceneObject.AddComponent<FPSCounter>();
        // The number varies with the machine, so only the label's ending is checked.
        Assert.True(fx.RunUntil(() => label.Text.EndsWith(" FPS", StringComparison.Ordinal), 100000));

        // One key is written directly and one through the profile, which adds its own prefix; the
        // wipe must remove both.
        Preferences.SetInt("Some", 1);
        Game.GlobalComponent.BaseProfile.StoreValue(3, "Other");
        new SceneObject("Wipe").AddComponent<ClearPrefsButton>().Click();
        Assert.False(Preferences.HasKey("Some"));
        Assert.False(Game.GlobalComponent.BaseProfile.HasKey("Other"));
    }
}
