/*
 * Tests MobileControls, the touch control kit, from its layout JSON to the values that callers
 * read back. A test gets the kit through Kit, adds controls by loading a layout or through the
 * kit's Create methods, feeds fingers through SimulatedInput, and steps the fixture before it
 * reads axes, buttons or zoom. The order of touch, step and read matters, because the kit takes in
 * new finger positions when a frame runs. Layout, built on Base, supplies good and bad entries
 * together, and fx collects the log lines by which the loader is judged.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Tessaro.Character.Input.Mobile;
using Xunit;
using KitButton = Tessaro.Character.Input.Mobile.Button;

namespace Game.Tests.Hud;

/// <summary>The camera kit's own touch controls and their JSON layouts.</summary>
public sealed class MobileKitTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 1f / 60f);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Ends in a comma, so an entry that uses it has to add at least one more field to stay valid
    /// JSON.
    /// </summary>
    private const string Base = "\"PositionX\": 0.0, \"PositionY\": 0.5, \"SizeX\": 0.5, \"SizeY\": 0.5, \"PreserveTextureRatio\": true, " +
                                "\"Side\": 0, \"InputGroup\": 3, \"TouchIndex\": -1, \"TouchIndexAux\": -1, \"HideGUI\": false, \"Priority\": 1, ";

    /// <summary>
    /// The keys stand as 10, 2, 0, 1, 3: sorted as text, 10 would come before 2, while sorted as
    /// numbers the loadable ones give 0, 2, 10. Entry 1 has no PositionY, entry 3 has a type the
    /// kit does not know, and note holds a string where an object is expected.
    /// </summary>
    private static string Layout => "{" +
        "\"10\": {\"Type\": 3, " + Base + "\"InputKey0\": \"Jump\", \"InputKey1\": \"\", \"Toggle\": false, \"HoldDrag\": false, \"HoldTimeout\": 0.3, \"TextureDefault\": \"../../../etc/passwd\"}," +
        "\"2\": {\"Type\": 3, " + Base + "\"InputKey0\": \"Fire\", \"InputKey1\": \"\", \"Toggle\": true, \"HoldDrag\": false, \"HoldTimeout\": 0.3}," +
        "\"0\": {\"Type\": 1, " + Base + "\"InputKey0\": \"Horizontal\", \"InputKey1\": \"Vertical\", \"CircleSize\": 160, \"HitSize\": 32, \"Sensitivity\": 1, \"MoveControlsCircle\": \"\", \"MoveControlsHit\": \"\"}," +
        "\"1\": {\"Type\": 3, \"PositionX\": 0.5, \"InputKey0\": \"Aim\"}," +
        "\"3\": {\"Type\": 9, " + Base + "\"InputKey0\": \"X\", \"InputKey1\": \"\"}," +
        "\"note\": \"not a control\"" +
        "}";

    // The kit as the camera rig makes it, on its own object under the root.
    private static MobileControls Kit() =>
        MobileControls.Instance ?? new SceneObject(MobileControls.ObjectName).AddComponent<MobileControls>();

    [Fact]
    public void A_layout_loads_in_entry_number_order_and_skips_bad_entries_with_a_line_each()
    {
        Resources.RegisterText("Config/MobileLayouts/ThirdPersonLayout", Layout);
        var kit = Kit();
        Assert.True(kit.LoadLayout(MobileControls.Layout.ThirdPerson));
        var controls = kit.Controls;
        Assert.Equal(3, controls.Count);
        Assert.IsType<Stick>(controls[0]);
        Assert.Equal("Fire", controls[1].InputKey0);
        Assert.Equal("Jump", controls[2].InputKey0);
        // A refused texture path costs the control its texture but not its place: entry 10 still
        // loads as the Jump button.
        Assert.Null(((KitButton)controls[2]).TextureDefault);
        Assert.True(fx.Logs.Contains("entry '1' lacks \"PositionY\""));
        Assert.True(fx.Logs.Contains("unknown type 9"));
        Assert.True(fx.Logs.Contains("entry 'note' is not an object"));
        Assert.True(fx.Logs.Contains("leaves MobileResources/"));

        // Written out and read back, the same controls in the same order.
        var saved = kit.Serialize();
        // Deserialize has to replace the controls already in the kit; if it appended, Keys would
        // return six names instead of three.
        kit.Deserialize(saved);
        Assert.Equal(new[] { "Horizontal", "Fire", "Jump" }, Keys(kit));
    }

    private static string[] Keys(MobileControls kit)
    {
        var keys = new string[kit.Controls.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = kit.Controls[i].InputKey0;
        return keys;
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"0\": ")]
    public void A_missing_broken_or_non_object_layout_leaves_the_controls_as_they_are(string text)
    {
        var kit = Kit();
        kit.CreateButton("Jump");
        // Text is registered only when it has some length, so one of the cases asks for a layout
        // resource that this test did not register.
        if (text.Length > 0) Resources.RegisterText("Config/MobileLayouts/FPSLayout", text);
        Assert.False(kit.LoadLayout(MobileControls.Layout.FPS));
        Assert.Single(kit.Controls);
        Assert.Equal(1, fx.Logs.Count(LogLevel.Warning));
    }

    [Fact]
    public void Without_controls_every_read_is_zero_or_false()
    {
        var kit = Kit();
        fx.Step();
        Assert.Equal(0f, kit.GetAxis("Horizontal"));
        Assert.False(kit.GetButton("Jump") || kit.GetButtonDown("Jump") || kit.GetButtonUp("Jump"));
        Assert.Equal(0f, kit.GetZoom("Zoom") + kit.GetRotation("Rotate"));
        Assert.Equal(Vector2.Zero, kit.GetPan("Pan"));
    }

    [Fact]
    public void A_left_stick_takes_the_first_left_touch_and_answers_with_a_quadratic_response()
    {
        var kit = Kit();
        var stick = (Stick)kit.CreateMasterControl("Horizontal", "Vertical", ControlType.Stick, ControlSide.Left)!;
        fx.Step();
        // r = 160/2 - 32/2 = 64 px; half of it along x gives (32 * 32 / 64) / 64 = 0.25.
        SimulatedInput.BeginTouch(0, new Vector2(100f, 100f));
        SimulatedInput.BeginTouch(1, new Vector2(150f, 300f));
        fx.Step();
        SimulatedInput.MoveTouch(0, new Vector2(132f, 100f));
        // Finger 1 also began on the left and now moves 150 px, far past the 64 px radius, so a
        // stick that followed it would read 1 instead of 0.25.
        SimulatedInput.MoveTouch(1, new Vector2(300f, 300f));
        fx.Step();
        Assert.Equal(0, stick.TouchIndex);
        Assert.Equal(0.25f, kit.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, kit.GetAxis("Vertical"), 3);
        // An offset of 200 px is beyond the 64 px radius, so the answer is held at 1.
        SimulatedInput.MoveTouch(0, new Vector2(100f + 200f, 100f));
        fx.Step();
        Assert.Equal(1f, kit.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void A_toggle_button_flips_on_each_new_touch_and_stays_pressed_after_release()
    {
        var kit = Kit();
        var b = kit.CreateButton("Fire");
        b.Toggle = true;
        b.Position = new Vector2(0.5f, 0.5f);
        b.Size = new Vector2(0.2f, 0.2f);
        // The point is 0.1 of the screen away from the button's 0.5, 0.5 position on both axes,
        // half of its 0.2 size. Touch y is 0.4 and not 0.6, because the button extends towards
        // smaller touch y.
        var inside = new Vector2(Screen.Width * 0.6f, Screen.Height * 0.4f);
        fx.Step();
        SimulatedInput.BeginTouch(0, inside);
        fx.Step();
        Assert.True(kit.GetButton("Fire") && kit.GetButtonDown("Fire"));
        SimulatedInput.EndTouch(0);
        fx.RunFrames(3);
        Assert.True(kit.GetButton("Fire"));
        // Finger 0 was released above, so this counts as a new touch and flips the state back to
        // off.
        SimulatedInput.BeginTouch(0, inside);
        fx.Step();
        Assert.False(kit.GetButton("Fire"));
    }

    [Fact]
    public void A_pinch_that_closes_gives_a_positive_zoom_delta()
    {
        var kit = Kit();
        var zoom = kit.CreateZoom("Zoom");
        zoom.Position = Vector2.Zero;
        zoom.Size = Vector2.One;
        zoom.Sensitivity = 2f;
        fx.Step();
        SimulatedInput.BeginTouch(0, new Vector2(400f, 300f));
        SimulatedInput.BeginTouch(1, new Vector2(800f, 300f));
        fx.Step();
        fx.Step();
        // The gap between the fingers closes from 400 to 350 px. Those 50 px count as 0.5 before
        // the Sensitivity of 2, which gives a zoom of 1.
        SimulatedInput.MoveTouch(1, new Vector2(750f, 300f));
        fx.Step(0.1f);
        // Smoothing at a factor of clamp(0.1 × 10) = 1 takes the whole 50 px at once.
        Assert.Equal(0.5f * 2f, kit.GetZoom("Zoom"), 3);
    }
}
