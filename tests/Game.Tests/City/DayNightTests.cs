/*
 * Runs the day and night clock in a headless scene and checks what it changes: the sun's
 * direction, star and cloud particles, emission fades and the lightmap set in use. Rig assembles
 * clock, fades and light sets on one object, and the tests advance its frames or set its angle,
 * then read the results from the components and from the shared LightmapSettings and
 * RenderSettings. The menu's sky switcher is tested last on a scene of its own, without the clock.
 */
using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.City;

/// <summary>The day and night clock with its material fades, light sets and the menu's random sky.</summary>
public sealed class DayNightTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessFixture Fx;
        public readonly DayNightManager Clock;
        public readonly MaterialModifier Fades;
        public readonly LightMapsManager Lights;
        public readonly Material Windows = new(Shader.Lit) { Name = "Windows" };
        public readonly LightmapData[] DaySet = { new() };
        public readonly LightmapData[] NightSet = { new() };

        /// <summary>
        /// With the defaults a day takes 60 / 0.02 = 3000 frames, so the sun moves 0.12 degrees a
        /// frame.
        /// </summary>
        public Rig(DayNightManager.DayStatus start, float secondsInDay = 60f, float frameTime = 0.02f)
        {
            Fx = new HeadlessFixture(frameTime: frameTime);
            RenderSettings.Skybox = new Material(Shader.Sky);
            var sun = new SceneObject("Sun").AddComponent<Light>();
            var o = new SceneObject("Clock");
            // The object stays off until its components have their fields, because they would
            // otherwise wake with no materials, light sets or sun.
            o.SetActive(false);
            Fades = o.AddComponent<MaterialModifier>();
            Fades.Mats = new[] { new MaterialInfo { mat = Windows, col = new Color(1f, 0.8f, 0.6f) } };
            // This is the very entry in NightSet, so the tests can follow the night light's fade
            // through NightSet[0].Intensity.
            Fades.NightOnly = new[] { NightSet[0] };
            Lights = o.AddComponent<LightMapsManager>();
            // The order matters: index 0 is the day set and index 1 the night set, as Switch takes
            // an index.
            Lights.Infos = new[] { LightMapInfo.Of(DaySet), LightMapInfo.Of(NightSet) };
            Clock = o.AddComponent<DayNightManager>();
            Clock.m_Daystatus = start;
            Clock.secondsInDay = secondsInDay;
            Clock.DirLight = sun;
            Clock.Stars = new SceneObject("Stars", o.Transform).AddComponent<ParticleSystem>();
            // With playing on awake off, particles that run were started by the clock.
            Clock.Stars.PlayOnAwake = false;
            Clock.clouds = new SceneObject("Clouds", o.Transform).AddComponent<ParticleSystem>();
            Clock.clouds.PlayOnAwake = false;
            o.SetActive(true);
            Fx.Step();
        }

        public Color Emission => Windows.GetColor("_EmissionColor");

        /// <summary>Runs until the sun reaches the angle (or the seconds run out).</summary>
        public void RunToAngle(float angle) => Fx.RunUntil(() => Clock.SunAngle >= angle, 100_000);

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void A_day_start_goes_dark_at_sunset_with_stars_and_night_light_and_a_night_start_dawns_at_sunrise()
    {
        // The block disposes the first rig before the second is built, as both write to the same
        // static lightmap and render settings.
        using (var day = new Rig(DayNightManager.DayStatus.Day))
        {
            // The half degree leaves room for the step the rig has already run.
            Assert.InRange(day.Clock.SunAngle, DayNightManager.StartAngle, DayNightManager.StartAngle + 0.5f);
            Assert.Equal(Color.Black, day.Emission);
            Assert.False(day.Clock.Stars!.IsPlaying);
            Assert.True(day.Clock.clouds!.IsPlaying);
            Assert.Same(day.DaySet, LightmapSettings.Lightmaps);
            // Forward is the direction in which the light shines, so a negative Y means it comes
            // from above.
            Assert.True(day.Clock.DirLight!.Transform.Forward.Y < -0.5f, "the sun is up");
            // Past 60°: the light set of the angle, still the day look.
            day.RunToAngle(120f);
            Assert.Same(day.NightSet, LightmapSettings.Lightmaps);
            Assert.Equal(DayNightManager.DayStatus.Day, day.Clock.m_Daystatus);
            // The night set is already in use here, but its intensity stays at zero until the look
            // turns to night, so nothing visibly changes at 60 degrees.
            Assert.Equal(0f, day.NightSet[0].Intensity, 3);
            // Dusk: at 180° the look flips and fades in a few seconds; the stars come out.
            day.RunToAngle(181f);
            Assert.Equal(DayNightManager.DayStatus.Night, day.Clock.m_Daystatus);
            Assert.True(day.Clock.Stars.IsPlaying);
            Assert.True(day.Clock.DirLight.Transform.Forward.Y > -0.05f, "the sun has set");
            // 300 frames are 6 seconds, or 360 sixtieths. At 1 % each, 0.99 to the power of 360
            // leaves under 3 % of the fade to go, enough for the bounds below.
            day.Fx.RunFrames(300);
            Assert.True(day.Emission.R > 0.9f && day.Emission.B > 0.5f, "windows lit: " + day.Emission);
            Assert.True(day.NightSet[0].Intensity > 0.9f);
            Assert.True(RenderSettings.Skybox!.GetColor("_EmissionColor").R > 0.9f, "the night sky shows");
            // Before dawn the stars stop and the day set comes back.
            day.RunToAngle(301f);
            Assert.False(day.Clock.Stars.IsPlaying);
            Assert.Same(day.DaySet, LightmapSettings.Lightmaps);
        }
        using var night = new Rig(DayNightManager.DayStatus.Night);
        Assert.InRange(night.Clock.SunAngle, DayNightManager.StartAngle + 180f, DayNightManager.StartAngle + 180.5f);
        // A night start shows its full colour at once, with no fade from black.
        Assert.Equal(new Color(1f, 0.8f, 0.6f), night.Emission);
        Assert.True(night.Clock.Stars!.IsPlaying);
        Assert.Same(night.NightSet, LightmapSettings.Lightmaps);
        Assert.True(night.Clock.DirLight!.Transform.Forward.Y > 0f, "the sun is down");
        // The whole night holds until sunrise, when the day comes back with the new day counted.
        night.Fx.RunUntil(() => night.Clock.Daycount >= 1f, 100_000);
        Assert.Equal(DayNightManager.DayStatus.Day, night.Clock.m_Daystatus);
        // 8 seconds of fading leave less than 1 % of the window glow.
        night.Fx.RunFrames(400);
        Assert.True(night.Emission.R < 0.05f);
        Assert.True(night.Clock.DirLight.Transform.Forward.Y < 0f, "the sun is up again");
    }

    [Fact]
    public void A_minute_day_counts_one_day_a_minute_and_a_day_of_no_length_stands_still()
    {
        using (var rig = new Rig(DayNightManager.DayStatus.Day))
        {
            // Three days of 60 seconds at 50 frames a second, 9000 frames, after which the sun
            // must be back near its starting angle.
            rig.Fx.RunFrames(3 * 60 * 50);
            Assert.Equal(3f, rig.Clock.Daycount);
            Assert.InRange(rig.Clock.SunAngle, DayNightManager.StartAngle - 1f, DayNightManager.StartAngle + 1f);
        }
        using var still = new Rig(DayNightManager.DayStatus.Day, secondsInDay: 0f);
        still.Fx.RunFrames(100);
        // A day of zero seconds would make the sun's speed a division by zero; the angle must hold
        // and the light's direction must not become NaN.
        Assert.Equal(DayNightManager.StartAngle, still.Clock.SunAngle);
        Assert.False(float.IsNaN(still.Clock.DirLight!.Transform.Forward.Y));
    }

    /// <summary>
    /// Exactly 60 and exactly 300 still belong to the day set; the night set applies only strictly
    /// between them.
    /// </summary>
    [Theory]
    [InlineData(60f, false)]
    [InlineData(300f, false)]
    [InlineData(60.5f, true)]
    public void The_angle_bounds_count_as_the_outer_range(float angle, bool nightSet)
    {
        using var rig = new Rig(DayNightManager.DayStatus.Day);
        rig.Clock.SunAngle = angle;
        // Called directly after setting the angle, because running a frame would first move the
        // sun off the exact bound.
        rig.Clock.TimeOfDayCheck();
        Assert.Same(nightSet ? rig.NightSet : rig.DaySet, LightmapSettings.Lightmaps);
    }

    [Fact]
    public void The_fade_takes_the_same_time_at_any_frame_rate()
    {
        float After(float frameTime)
        {
            // A day of a million seconds keeps the sun practically still, about 0.0004 degrees in
            // the second measured, so only the Toggle call drives the fade.
            using var rig = new Rig(DayNightManager.DayStatus.Day, secondsInDay: 1e6f, frameTime: frameTime);
            rig.Fades.Toggle(1);
            rig.Fx.RunFrames((int)MathF.Round(1f / frameTime));
            // The target's red is 1, so the red channel reads directly as the share of the fade
            // that is done.
            return rig.Emission.R;
        }
        float slow = After(1f / 20f), fast = After(1f / 120f);
        // 1 % per sixtieth of a second for a second: 45 % of the way.
        Assert.Equal(1f - MathF.Pow(0.99f, 60f), slow, 2);
        // 20 long frames and 120 short ones must both arrive near 0.453; a fixed share per frame
        // would leave the slow run far behind.
        Assert.Equal(slow, fast, 3);
    }

    [Fact]
    public void A_light_set_past_the_last_changes_nothing_and_each_switch_on_moves_to_the_next_set()
    {
        using var rig = new Rig(DayNightManager.DayStatus.Day);
        var shown = LightmapSettings.Lightmaps;
        // There are two sets, so index 2 is the first one out of range and must leave the current
        // set in place.
        rig.Lights.Switch(2);
        Assert.Same(shown, LightmapSettings.Lightmaps);
        var mode = LightMapsManager.LightingMode;
        // Without an index the call steps through the sets and wraps, so with two sets the second
        // call returns to the first mode.
        rig.Lights.Switch();
        Assert.NotEqual(mode, LightMapsManager.LightingMode);
        rig.Lights.Switch();
        Assert.Equal(mode, LightMapsManager.LightingMode);

        // Deliberately uneven: Light has two slots, one of them null, and Dir only one. The number
        // of entries follows Light, and the slot without a direction texture must not break the
        // build.
        var built = new LightMapInfo { Light = new Texture2D?[] { new Texture2D(2, 2), null }, Dir = new Texture2D?[] { new Texture2D(2, 2) } };
        var entries = built.GetLightmapData();
        // The same array has to come back on each call, since the tests and the settings compare
        // light sets by reference.
        Assert.Same(entries, built.GetLightmapData());
        Assert.Equal(2, entries.Length);
        Assert.NotNull(entries[0].LightmapDir);
        Assert.Null(entries[1].LightmapColor);
    }

    [Fact]
    public void The_menu_shows_night_or_day_as_its_pick_says()
    {
        using var fx = new HeadlessFixture();
        var o = new SceneObject("Menu sky");
        o.SetActive(false);
        var lights = o.AddComponent<LightMapsManager>();
        var night = new LightmapData[] { new() };
        var day = new LightmapData[] { new() };
        // Here night comes first and day second, the reverse of the clock's order, matching the
        // menu's picks 0 and 1.
        lights.Infos = new[] { LightMapInfo.Of(night), LightMapInfo.Of(day) };
        var menu = o.AddComponent<MainMenuSwitcher>();
        menu.Sun = new SceneObject("Sun");
        menu.Stars = new SceneObject("Stars");
        menu.Clouds = new SceneObject("Clouds");
        o.SetActive(true);
        fx.Step();
        // The pick is random, so only its range can be checked; both looks are then shown
        // explicitly.
        Assert.InRange(menu.Picked, 0, 1);
        menu.Show(0, lights);
        Assert.False(menu.Sun.ActiveSelf);
        Assert.True(menu.Stars.ActiveSelf);
        Assert.False(menu.Clouds.ActiveSelf);
        Assert.Same(night, LightmapSettings.Lightmaps);
        menu.Show(1, lights);
        Assert.True(menu.Sun.ActiveSelf && menu.Clouds.ActiveSelf && !menu.Stars.ActiveSelf);
        Assert.Same(day, LightmapSettings.Lightmaps);
    }
}
