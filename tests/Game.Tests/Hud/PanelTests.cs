/*
 * Tests the HUD's control panels: which one is shown, which widget then owns an input axis, and
 * how the stat gauges follow their stats. The constructor makes a canvas with a stretched Game
 * area, and Build fills it through ControlsHud.Build and steps one frame. Tests then switch
 * schemes through the static Controls facade and check the result in the returned parts and in
 * AxisOwners. Panels, owners and input are reached through static members as well as through the
 * parts, so a test has to call Build before it uses the facade.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content.Hud;
using Game.GlobalComponent;
using Tessaro.Vehicle;
using Xunit;

namespace Game.Tests.Hud;

/// <summary>The HUD's control panels as the play scene builds them, switched through the facade.</summary>
public sealed class PanelTests : IDisposable
{
    /// <summary>
    /// At 60 frames a second, the frame counts in the tests turn into time by dividing by 60.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 1f / 60f);
    private readonly RectTransform game;

    /// <summary>
    /// Field initialisers run before this body, so the headless host in fx already exists when the
    /// first scene object is made.
    /// </summary>
    public PanelTests()
    {
        var ui = new SceneObject("UI");
        var canvas = UIFactory.Canvas("Canvas", parent: ui.Transform);
        game = UIFactory.Create("Game", canvas.Transform);
        game.Stretch();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The step lets the new components run a frame before a test switches panels or looks up an
    /// axis owner.
    /// </summary>
    private ControlsHud.Parts Build()
    {
        var parts = ControlsHud.Build(game);
        fx.Step();
        return parts;
    }

    /// <summary>
    /// Holds the vehicle, the panel expected for it, and the type name of the widget that should
    /// steer. Boat, Plane, Any and None have no scheme of their own here and fall back to the
    /// character panel.
    /// </summary>
    public static readonly TheoryData<VehicleType, ControlsType, string> Schemes = new()
    {
        { VehicleType.Car, ControlsType.Car, nameof(Wheel) },
        { VehicleType.Motorbike, ControlsType.Moto, nameof(Joystick) },
        { VehicleType.Bicycle, ControlsType.Bike, nameof(Joystick) },
        { VehicleType.Tank, ControlsType.Tank, nameof(Joystick) },
        { VehicleType.Copter, ControlsType.Copter, nameof(Joystick) },
        { VehicleType.Mech, ControlsType.Mech, nameof(Joystick) },
        { VehicleType.Boat, ControlsType.Character, nameof(Joystick) },
        { VehicleType.Plane, ControlsType.Character, nameof(Joystick) },
        { VehicleType.Any, ControlsType.Character, nameof(Joystick) },
        { VehicleType.None, ControlsType.Character, nameof(Joystick) },
    };

    [Theory]
    [MemberData(nameof(Schemes))]
    public void Each_vehicle_kind_shows_its_scheme_whose_widgets_own_the_steering_axis(VehicleType vehicle, ControlsType shown, string steering)
    {
        var parts = Build();
        Controls.SetControlsByVehicle(vehicle);
        fx.Step();
        var active = parts.Manager.ActivePanel!;
        Assert.Equal(shown, active.ControlsType);
        Assert.True(active.SceneObject.ActiveInHierarchy);
        int shownPanels = 0;
        // Passing true brings in inactive objects too, so the hierarchy check below does the
        // filtering. SubPanel is left out because it is a ControlPanel as well, and a page open
        // inside the shown panel would raise the count to 2.
        foreach (var p in parts.Manager.GetComponentsInChildren<ControlPanel>(true))
            if (p is not SubPanel && p.SceneObject.ActiveInHierarchy) shownPanels++;
        Assert.Equal(1, shownPanels);
        var owner = AxisOwners.OwnerOf("Horizontal");
        Assert.NotNull(owner);
        Assert.Equal(steering, owner!.GetType().Name);
        Assert.True(owner.Transform.IsChildOf(active.Transform), "the shown panel's widget writes the axis");
    }

    [Fact]
    public void An_unknown_scheme_is_logged_and_the_shown_panel_stays()
    {
        var parts = Build();
        Controls.SetControlsByType(ControlsType.Car);
        // Asking for the Boat scheme by type finds no panel and changes nothing, unlike asking by
        // vehicle, where VehicleType.Boat leads to the character panel.
        Controls.SetControlsByType(ControlsType.Boat);
        Assert.Equal(ControlsType.Car, parts.Manager.ActivePanel!.ControlsType);
        Assert.True(fx.Logs.Contains("no panel for Boat"));
    }

    [Fact]
    public void The_character_panel_keeps_its_page_across_a_vehicle_and_a_sub_panel_switch_leaves_the_vehicle()
    {
        var parts = Build();
        var walk = parts.Character.ControlPanels[0];
        var fly = parts.Character.ControlPanels[1];
        Controls.SetControlsSubPanel(ControlsType.Character, 1);
        Assert.True(fly.ActiveSelf);
        Assert.False(walk.ActiveSelf);

        Controls.SetControlsByVehicle(VehicleType.Car);
        Assert.False(parts.Character.SceneObject.ActiveSelf);
        Controls.SetControlsByType(ControlsType.Character);
        // ActiveInHierarchy needs both the page and the character panel around it to be active, so
        // this covers the panel's return as well as the remembered page.
        Assert.True(fly.ActiveInHierarchy, "back on foot the flying page is still the one shown");
        var flyStick = fly.GetComponentInChildren<Joystick>()!;
        Assert.Same(flyStick, AxisOwners.OwnerOf("Horizontal"));

        Controls.SetControlsByVehicle(VehicleType.Tank);
        // Called while the tank panel is up: choosing a character page has to bring the character
        // panel forward too, not just change a page inside a hidden panel.
        Controls.SetControlsSubPanel(ControlsType.Character, 0);
        Assert.Equal(ControlsType.Character, parts.Manager.ActivePanel!.ControlsType);
        Assert.True(walk.ActiveInHierarchy);
        Assert.False(fly.ActiveSelf);
        Controls.SetControlsSubPanel(ControlsType.Character, 5);
        Assert.True(walk.ActiveInHierarchy, "a page past the end is ignored");
    }

    [Fact]
    public void The_get_out_button_shows_after_the_get_in_time_and_a_panel_closed_before_then_never_shows_it()
    {
        var parts = Build();
        var button = parts.Tank.GetOutButton!;
        Controls.SetControlsByVehicle(VehicleType.Tank);
        // 30 frames are half a second, which is expected to be shorter than the get-in time.
        fx.RunFrames(30);
        Assert.False(button.ActiveSelf);
        Controls.SetControlsByType(ControlsType.Character);
        // 200 frames are about 3.3 seconds, giving a timer left over from the closed tank panel
        // time to fire and show the button wrongly.
        fx.RunFrames(200);
        Assert.False(button.ActiveSelf, "the pending activation was cancelled with the panel");

        Controls.SetControlsByVehicle(VehicleType.Tank);
        // The cast drops a fraction of a frame and the 5 extra frames make up for it. A length of
        // 1.51 s, for example, gives 90.6, cut to 90, then 95 frames.
        fx.RunFrames((int)(parts.Tank.GetInAnimationLength * 60f) + 5);
        Assert.True(button.ActiveSelf);
        Controls.SetControlsByType(ControlsType.Character);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void The_mech_turn_buttons_show_on_request_and_hide_with_the_panel()
    {
        var parts = Build();
        Controls.SetControlsByVehicle(VehicleType.Mech);
        Assert.False(parts.Mech.RotateLeft!.ActiveSelf);
        MechControlPanel.Instance.EnableToSideRotationButtons();
        Assert.True(parts.Mech.RotateLeft.ActiveSelf && parts.Mech.RotateRight!.ActiveSelf);
        Controls.SetControlsByType(ControlsType.Character);
        Assert.False(parts.Mech.RotateLeft.ActiveSelf);
        // The tank and helicopter panels can be reached through their own Instance although this
        // test has shown neither of them.
        Assert.Same(parts.Tank, TankControlPanel.Instance);
        Assert.Same(parts.Copter, HelicopterControlPanel.Instance);
    }

    [Fact]
    public void The_shown_scheme_decides_the_axis_owner_whichever_widget_woke_first()
    {
        // A stray stick outside the panels wakes before the HUD, and another after it.
        var early = Stray("EarlyStick");
        var parts = Build();
        var late = Stray("LateStick");
        fx.Step();
        var walkStick = parts.Character.ControlPanels[0].GetComponentInChildren<Joystick>()!;
        // Both strays are enabled and one of them woke before the HUD, yet the stick inside the
        // shown panel holds the axis.
        Assert.Same(walkStick, AxisOwners.OwnerOf("Horizontal"));
        Controls.SetControlsByVehicle(VehicleType.Car);
        Assert.IsType<Wheel>(AxisOwners.OwnerOf("Horizontal"));
        // With no panel writing the name, the stray that comes first in the hierarchy takes it.
        Controls.SetControlsByType(ControlsType.Character);
        // Ownership has to change as soon as the widget is disabled or enabled, since no frame is
        // stepped before the checks.
        walkStick.Enabled = false;
        Assert.Same(early, AxisOwners.OwnerOf("Horizontal"));
        walkStick.Enabled = true;
        Assert.Same(walkStick, AxisOwners.OwnerOf("Horizontal"));
        Assert.NotSame(late, AxisOwners.OwnerOf("Horizontal"));
    }

    // A stray goes last under the HUD when made, so the early one comes first in the hierarchy.
    private Joystick Stray(string name)
    {
        var rt = UIFactory.Create(name, game);
        return rt.SceneObject.AddComponent<Joystick>();
    }

    [Fact]
    public void The_look_and_fire_button_aims_and_fires_and_hands_look_to_its_aim_pad_while_held()
    {
        var parts = Build();
        var walk = parts.Character.ControlPanels[0];
        var look = walk.GetComponentInChildren<TouchPad>()!;
        var aim = walk.GetComponentInChildren<JoyPad>(true)!;
        Assert.Same(look, AxisOwners.OwnerOf("Horizontal_R"));
        // The pad's world centre is used directly as a touch position, which relies on canvas
        // world units matching touch pixels.
        var fire = ((RectTransform)aim.Transform).WorldRect.Center;
        SimulatedInput.BeginTouch(3, fire);
        fx.Step();
        Assert.True(Controls.GetButton("Fire") && Controls.GetButton("Aim"));
        Assert.Same(aim, AxisOwners.OwnerOf("Horizontal_R"));
        // The look pad is switched off while the aim pad is held, and the two swap back on
        // release, so one of them at a time writes the look axis.
        Assert.False(look.Enabled);
        SimulatedInput.EndTouch(3);
        fx.Step();
        Assert.False(Controls.GetButton("Fire"));
        Assert.Same(look, AxisOwners.OwnerOf("Horizontal_R"));
        Assert.False(aim.Enabled);
    }

    [Fact]
    public void The_gauges_start_full_and_follow_the_stats_a_hero_attaches()
    {
        var parts = Build();
        var slider = parts.Stats.HealthBar!.GetComponent<Slider>()!;
        Assert.Equal(1f, slider.NormalizedValue);
        var health = new Tessaro.Character.Stats.CharacterStat { Max = 200f, Current = 200f };
        var stamina = new Tessaro.Character.Stats.CharacterStat { Max = 50f, Current = 10f };
        parts.Stats.Attach(health, stamina);
        // The change comes after Attach, so the bar has to follow the stat: 150 of 200 gives 0.75,
        // and the untouched stamina of 10 out of 50 gives 0.2.
        health.Change(-50f);
        fx.Step();
        Assert.Equal(0.75f, slider.NormalizedValue, 3);
        Assert.Equal(0.2f, parts.Stats.StaminaBar!.GetComponent<Slider>()!.NormalizedValue, 3);
        Assert.Equal("150", parts.Stats.HealthText!.GetComponent<Label>()!.Text);
        var blink = parts.Stats.HealthBar.GetComponentInChildren<Tessaro.UI.UIAnimatorStat>()!;
        Assert.True(blink.Flashing, "a hit blinks the bar");
        // The fill keeps its own colour during the blink, because the flash is drawn on a separate
        // overlay image.
        Assert.Equal(parts.Stats.HealthBar.BarColor, parts.Stats.HealthBar.GetComponent<Slider>()!.FillRect!.SceneObject.GetComponent<UIImage>()!.Color);

        // Asked to blink every step (low stamina), the bar pulses: each flash fades out before the next.
        var pulse = parts.Stats.StaminaBar!.GetComponentInChildren<Tessaro.UI.UIAnimatorStat>()!;
        var overlay = pulse.GetComponent<UIImage>()!;
        float faintest = 1f;
        for (int i = 0; i < 60; i++)
        {
            // Asking again each frame for one second would hold the overlay bright if a request
            // restarted a running flash. Keeping the lowest alpha seen shows whether a fade got
            // through.
            parts.Stats.StaminaBar.Blink(parts.Stats.StaminaBar.BarColor);
            fx.Step();
            faintest = MathF.Min(faintest, overlay.Color.A);
        }
        Assert.True(faintest < 0.1f, $"the overlay never faded (faintest {faintest})");
    }
}
