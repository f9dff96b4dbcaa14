/*
 * Exercises the camera parameter stores, which keep one parameter table per mode (Params), a blend
 * time per mode (Transitions) and a current copy that reads without a mode name use. SetCameraMode
 * selects a mode and starts a blend; BlendStep then carries the current copy towards that mode's
 * table, so a test has to step before it sees a switch or an edit there. Reads and writes that
 * name a mode go to its table at once. xUnit builds a new instance per test, so the constructor
 * registers the config texts anew before each case, and the packaged-tuning case registers the
 * real files over them.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Tessaro.Character.Config;
using Xunit;

namespace Game.Tests.CameraRig;

/// <summary>The camera parameter store: code defaults, blend timing, mode switches and by-key reads.</summary>
public sealed class ConfigStoreTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the headless engine is up when
    /// the config texts are registered.
    /// </summary>
    private readonly HeadlessFixture fx = new();

    // These cases read the code defaults, not the packaged tuning.
    public ConfigStoreTests() => RigRun.HidePackagedConfigs();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The store is usable as soon as AddComponent returns: the tests read values from it without
    /// running a frame.
    /// </summary>
    private static T Make<T>() where T : Config, new() => new SceneObject(typeof(T).Name).AddComponent<T>();

    [Fact]
    public void Defaults_give_every_mode_every_key_and_aim_narrows_the_view_after_its_transition()
    {
        var tp = Make<ThirdPersonConfig>();
        // Sequence equality also checks the order of the modes, not just their presence.
        Assert.Equal(ThirdPersonConfig.ModeNames, tp.Params!.Keys);
        foreach (var (_, mode) in tp.Params) Assert.Equal(13, mode.Count);
        Assert.Equal(60f, tp.GetFloat("FOV"));
        Assert.Equal(1f, tp.GetFloat("FollowCoef"));
        Assert.Equal(-50f, tp.GetFloat("SuperFlyNearWalls", "RotationYMin"));
        // A read that names a mode does not need that mode to be selected; Default is still
        // current here.
        Assert.Equal(1f, tp.GetFloat("Sprint", "FollowCoef"));
        Assert.Equal(0f, tp.GetFloat("WallClimb", "FollowCoef"));

        Assert.True(tp.SetCameraMode("Aim"));
        // Five steps of 0.05 s add up to the 0.25 s transition, so the current copy has arrived at
        // Aim's values.
        for (int i = 0; i < 5; i++) tp.BlendStep(0.05f);
        Assert.Equal(40f, tp.GetFloat("FOV"), 4);
        Assert.Equal(0f, tp.GetFloat("FollowCoef"), 4);

        var car = Make<CarConfig>();
        Assert.Equal(new[] { "Default", "Bike", "Tank", "Helicopter" }, car.Params!.Keys);
        Assert.Equal(20, car.CurrentParams.Count);
        Assert.Equal(car.GetFloat("Default", "AutoTurnAcceleration"), car.GetFloat("Bike", "AutoTurnAcceleration"));
        Assert.Equal(-1f, Make<FlyConfig>().GetFloat("Default", "DefaultYRotation"));
        var col = Make<CollisionConfig>();
        Assert.Equal("Simple", col.GetSelection("Default", "CollisionAlgorithm"));
        Assert.Equal("Simple", col.GetSelection("Transformer", "CollisionAlgorithm"));
        // Covers the blend time of every mode in these stores; the timing cases below count on
        // 0.25 s.
        foreach (var c in new Config[] { tp, car, col, Make<DeadConfig>(), Make<FPSConfig>(), Make<DebugConfig>(), Make<EmptyConfig>(), Make<ThirdPersonConfigBIG>() })
            foreach (var (mode, _) in c.Params!) Assert.Equal(0.25f, c.Transitions![mode]);
    }

    [Fact]
    public void A_switch_eases_numbers_over_the_transition_and_flags_jump_at_the_first_step()
    {
        var c = Make<ThirdPersonConfig>();
        // Sets the flag in Aim's table before the switch, so the loop can tell a flag that flips
        // on step one from one that waits for the end of the blend.
        c.SetBool("Aim", "Orthographic", true);
        var seen = new List<float>();
        c.TransitCallback = (_, t) => seen.Add(t);
        c.SetCameraMode("Aim");
        var fov = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            c.BlendStep(0.05f);
            fov.Add(c.GetFloat("FOV"));
            if (i == 0) Assert.True(c.GetBool("Orthographic"));
        }
        // With t = elapsed / 0.25, the values fit an easing of t + t² - t³ from 60 to 40. At t =
        // 0.2 that is 0.2 + 0.04 - 0.008 = 0.232, and 60 - 20 × 0.232 = 55.36. The fifth step
        // reaches t = 1, and the sixth shows that the value stays there.
        float[] expected = { 55.36f, 50.08f, 45.12f, 41.44f, 40f, 40f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], fov[i], 2);
        // The frame that reaches t = 1 and the settled ones call no listener.
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f }, seen.Select(t => MathF.Round(t, 3)));

        // Settled: an edit of the selected mode shows from the next step.
        c.SetFloat("Aim", "FOV", 75f);
        // SetFloat wrote to Aim's table only; the current copy keeps 40 until a step refreshes it,
        // even with no blend running.
        Assert.Equal(40f, c.GetFloat("FOV"));
        c.BlendStep(0.05f);
        Assert.Equal(75f, c.GetFloat("FOV"));
    }

    [Fact]
    public void Switching_to_the_selected_or_an_unknown_mode_does_nothing()
    {
        var c = Make<ThirdPersonConfig>();
        Assert.True(c.SetCameraMode("Crouch"));
        // Leaves the blend part-way (0.1 of 0.25 s), so a refused switch that restarted it would
        // show in the clock below.
        c.BlendStep(0.1f);
        int starts = 0;
        c.TransitionStartCallback = (_, _) => starts++;
        Assert.False(c.SetCameraMode("Crouch"));
        Assert.False(c.SetCameraMode("NoSuchMode"));
        Assert.Equal(0, starts);
        // The clock still holds the 0.1 s from before, so neither refused call reset the blend.
        Assert.Equal(0.1f, c.TransitionClock, 5);
        Assert.Equal("Crouch", c.GetCurrentMode());
    }

    [Fact]
    public void A_switch_during_a_blend_continues_from_the_blended_values_with_the_new_modes_time()
    {
        var c = Make<ThirdPersonConfig>();
        c.SetFloat("Crouch", "FOV", 80f);
        // Sets the blend time before the switch to Crouch, four times the default, so the second
        // blend can be told apart from one that kept Aim's time.
        c.Transitions!["Crouch"] = 1f;
        c.SetCameraMode("Aim");
        c.BlendStep(0.125f);
        float half = c.GetFloat("FOV");
        // Half of Aim's 0.25 s gives t = 0.5, eased to 0.5 + 0.25 - 0.125 = 0.625, so the view is
        // at 47.5.
        Assert.Equal(60f - 20f * 0.625f, half, 3);
        string? from = null;
        c.TransitionStartCallback = (o, _) => from = o;
        c.SetCameraMode("Crouch");
        Assert.Equal("Aim", from);
        // The switch alone moves nothing; the new blend takes the half-way value as its start.
        Assert.Equal(half, c.GetFloat("FOV"));
        c.BlendStep(0.5f);
        // Half of Crouch's 1 s is t = 0.5 again: 47.5 + 32.5 × 0.625 = 67.8125. A blend restarted
        // from Aim's 40 would give 65 instead.
        Assert.Equal(half + (80f - half) * 0.625f, c.GetFloat("FOV"), 3);
        c.BlendStep(0.5f);
        Assert.Equal(80f, c.GetFloat("FOV"));
    }

    [Fact]
    public void Reads_of_absent_keys_return_defaults_by_mode_and_raise_by_key()
    {
        var c = Make<DeadConfig>();
        // Reads that name a mode answer an absent key or mode with a fixed value: -1 for floats,
        // false, null or a zero vector.
        Assert.Equal(-1f, c.GetFloat("Default", "Nope"));
        Assert.Equal(-1f, c.GetFloat("NoMode", "FOV"));
        Assert.False(c.GetBool("Default", "Nope"));
        Assert.Null(c.GetString("Default", "Nope"));
        Assert.Equal(Vector3.Zero, c.GetVector3("Default", "Nope"));
        Assert.Equal(Vector2.Zero, c.GetVector2("Default", "Nope"));
        Assert.False(c.IsFloat("Nope"));
        Assert.True(c.IsVector3("TargetOffset"));
        // Reads of the current copy by key alone have no such fallback and throw.
        Assert.Throws<KeyNotFoundException>(() => c.GetFloat("Nope"));
        Assert.Throws<KeyNotFoundException>(() => c.GetVector3("Nope"));
        // The fallback covers absence only: a key that exists with another type throws even when
        // the mode is named.
        Assert.Throws<InvalidCastException>(() => c.GetBool("Default", "FOV"));
        c.SetFloat("Default", "Nope", 3f);
        // NaN is refused and the earlier value stays. The write to an absent key above must not
        // throw either.
        c.SetFloat("Default", "FOV", float.NaN);
        Assert.Equal(60f, c.GetFloat("Default", "FOV"));
    }

    [Fact]
    public void Selections_refuse_an_index_outside_their_options()
    {
        var c = Make<CollisionConfig>();
        // Index 2 is the last valid one. The two bad indexes and the unknown name that follow must
        // each leave this choice in place.
        c.SetSelection("Default", "CollisionAlgorithm", 2);
        Assert.Equal("Volumetric", c.GetSelection("Default", "CollisionAlgorithm"));
        c.SetSelection("Default", "CollisionAlgorithm", 3);
        c.SetSelection("Default", "CollisionAlgorithm", -1);
        c.SetSelection("Default", "CollisionAlgorithm", "Cubic");
        Assert.Equal("Volumetric", c.GetSelection("Default", "CollisionAlgorithm"));
        c.SetSelection("Default", "CollisionAlgorithm", "Spherical");
        Assert.Equal("Spherical", c.GetSelection("Default", "CollisionAlgorithm"));
        Assert.Equal(-1, ((Config.SelectionParam)c.Params!["Default"]["CollisionAlgorithm"]).Find("Cubic"));
        Assert.True(fx.Logs.Contains("index 3 is refused"));
    }

    [Fact]
    public void Added_modes_copy_default_and_deleted_modes_leave_the_selection_alone()
    {
        var c = Make<DeadConfig>();
        // Changes Default's table before the copy is made, so 70 in the new mode proves that it
        // copies the present values and not the code defaults.
        c.SetFloat("Default", "FOV", 70f);
        c.AddMode("Slow");
        Assert.Equal(70f, c.GetFloat("Slow", "FOV"));
        Assert.Equal(0.25f, c.Transitions!["Slow"]);
        Assert.Throws<ArgumentException>(() => c.AddMode("Slow"));
        c.SetCameraMode("Slow");
        c.DeleteMode("Slow");
        // Deleting Default has no effect, as the key list below shows, while Slow goes even though
        // it is selected.
        c.DeleteMode("Default");
        Assert.Equal(new[] { "Default" }, c.Params!.Keys);
        Assert.Equal("Slow", c.GetCurrentMode());
        // Without its mode the current copy holds still instead of failing.
        c.BlendStep(0.1f);
        // Still 60: the edit to 70 never reached the current copy because no step ran before Slow
        // was deleted, and this step has no table to blend towards.
        Assert.Equal(60f, c.GetFloat("FOV"));
    }

    [Fact]
    public void The_packaged_tuning_loads_without_complaints_and_keeps_every_key()
    {
        // Has to come before the stores are made, since they read their text when added. It
        // replaces the text the constructor registered under the same name.
        Resources.RegisterText("Config/ThirdPersonConfig", Resources.Locate("Config/ThirdPersonConfig") is { } f ? File.ReadAllText(f) : "");
        Resources.RegisterText("Config/ThirdPersonConfigBIG", Resources.Locate("Config/ThirdPersonConfigBIG") is { } g ? File.ReadAllText(g) : "");
        Resources.RegisterText("Config/DeadConfig", Resources.Locate("Config/DeadConfig") is { } h ? File.ReadAllText(h) : "");
        var tp = Make<ThirdPersonConfig>();
        var big = Make<ThirdPersonConfigBIG>();
        var dead = Make<DeadConfig>();
        Assert.Equal(0, fx.Logs.Count(LogLevel.Warning));
        Assert.Equal(ThirdPersonConfig.ModeNames, tp.Params!.Keys);
        Assert.Equal(ThirdPersonConfig.ModeNames, big.Params!.Keys);
        Assert.True(tp.GetVector3("TargetOffset").Y > 1f);
        Assert.True(tp.GetFloat("Distance") > 2f);
        Assert.True(dead.GetFloat("Distance") > 2f);
    }

    [Fact]
    public void The_blend_allocates_nothing()
    {
        var c = Make<ThirdPersonConfig>();
        int n = 0;
        long bytes = AllocationProbe.Measure(() =>
        {
            // Switches on every eighth call, alternating Aim and Default. Eight steps of 0.016 s
            // are 0.128 s, short of the 0.25 s blend, so the measured calls keep blending and also
            // cover switches made in mid-blend.
            if (n++ % 8 == 0) c.SetCameraMode(n % 16 == 1 ? "Aim" : "Default");
            c.BlendStep(0.016f);
            _ = c.GetFloat("FOV") + c.GetVector3("TargetOffset").X + c.GetVector2("DeadZone").Y;
        }, warmup: 20, runs: 200);
        Assert.Equal(0, bytes);
    }
}
