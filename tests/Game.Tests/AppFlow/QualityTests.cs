/*
 * Follows the quality settings from storage to the engine, the camera, the fog and the traffic
 * limits. QualityManager's static members read and store the values, and a manager component
 * applies them when it starts. A change asked for with true as the second argument is also
 * applied, a little later when the waiting panel is in use, so those tests build the panel and run
 * frames before reading the result. With false the values are stored without being applied.
 * CallOnce, at the end, lets a test act from inside a frame.
 */
using Engine;
using Engine.Testing;
using Game.Content.Scenes;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Traffic;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>The stored quality settings and how they reach the engine, the camera, the fog and the traffic.</summary>
public sealed class QualityTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The tag marks this camera as the main one, whose far clip the quality code sets in these
    /// tests.
    /// </summary>
    private static Camera MainCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        return o.AddComponent<Camera>();
    }

    private static QualityManager Manager() => new SceneObject("Quality").AddComponent<QualityManager>();

    [Fact]
    public void A_fresh_install_reads_the_defaults_and_the_first_manager_applies_low_with_its_forced_traffic()
    {
        // No manager exists yet, so these are the bare defaults. The first manager then lowers
        // both traffic limits from 5 to 3 but keeps the far clip at 300, not the 200 that choosing
        // level 6 stores.
        Assert.Equal(6, QualityManager.QualityLevel);
        Assert.Equal(300, QualityManager.FarClipPlane);
        Assert.Equal(5, QualityManager.CountVehicles);
        Assert.Equal(5, QualityManager.CountPedestrians);
        Assert.Equal(QualityLvls.Low, QualityManager.QualityLvl);

        var camera = MainCamera();
        // Fog is switched on beforehand so that the low level can be seen to switch it off.
        RenderSettings.Fog = true;
        var waiting = MenuScene.BuildWaitingPanel();
        Manager();
        fx.Step();
        Assert.Equal(3, QualityManager.CountVehicles);
        Assert.Equal(3, QualityManager.CountPedestrians);
        Assert.True(waiting.PanelWaiting!.ActiveSelf);
        fx.RunFrames(2);
        Assert.Equal(6, QualitySettings.Level);
        Assert.Equal(300f, camera.FarClipPlane);
        Assert.False(RenderSettings.Fog);
        Assert.False(RenderSettings.FogDrawn);
    }

    /// <summary>
    /// Levels 6 to 9 are kept and each brings its own far clip; a number outside them, such as 5 or
    /// 10, is stored as level 6 with 200.
    /// </summary>
    [Theory]
    [InlineData(5, 6, 200)]
    [InlineData(6, 6, 200)]
    [InlineData(7, 7, 250)]
    [InlineData(8, 8, 450)]
    [InlineData(9, 9, 650)]
    [InlineData(10, 6, 200)]
    public void A_level_number_stores_its_level_and_far_clip(int asked, int level, int farClip)
    {
        QualityManager.ChangeQuality(asked, false);
        Assert.Equal(level, QualityManager.QualityLevel);
        Assert.Equal(farClip, QualityManager.FarClipPlane);
    }

    /// <summary>
    /// Limits are held within 3 to 10, so 1 becomes 3, 12 becomes 10 and 7 stays.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(7, 7)]
    [InlineData(12, 10)]
    public void Traffic_limits_are_clamped_when_stored_and_when_handed_to_the_traffic_manager(int asked, int expected)
    {
        // The first call runs with no traffic manager and can only store the value. The calls
        // after the manager is added must also hand it the limited number, not the one asked for.
        QualityManager.SetCountVehicles(asked);
        Assert.Equal(expected, QualityManager.CountVehicles);
        var traffic = new SceneObject("Traffic").AddComponent<TrafficManager>();
        QualityManager.SetCountVehicles(asked);
        QualityManager.SetCountPedestrians(asked);
        Assert.Equal(expected, traffic.MaxCountVehicles);
        Assert.Equal(expected, traffic.MaxCountPedestrians);
        Assert.Equal(expected, QualityManager.CountPedestrians);
    }

    [Fact]
    public void Without_a_traffic_manager_the_limits_are_only_stored_and_its_instance_says_so()
    {
        // Storing a limit must neither need nor create a traffic manager; only reading Instance
        // without one throws.
        QualityManager.ChangeTrafficDensity(8);
        Assert.False(TrafficManager.IsInitialized);
        var e = Assert.Throws<InvalidOperationException>(() => TrafficManager.Instance);
        Assert.Equal("TrafficManager is not initialized", e.Message);
        Assert.Throws<InvalidOperationException>(() => QualityManager.Instance);
    }

    /// <summary>
    /// Two very different frame times show that the wait is counted in frames and not in seconds:
    /// ten frames last a sixth of a second in the first case and two and a half seconds in the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    public void The_waiting_panel_covers_ten_frames_and_the_change_comes_after_two_drawn_frames(float frameTime)
    {
        var waiting = MenuScene.BuildWaitingPanel();
        // If neither action ran, the last check would compare 0 with -1 and fail, so a silent miss
        // cannot pass.
        int askedIn = -1, ranIn = -1;
        // The request is made from inside a frame step, so askedIn is the number of the frame that
        // is running. Asked in frame 5, the change must run in frame 6, while the panel goes on
        // showing until ten steps have seen it.
        var ask = new SceneObject("Ask").AddComponent<CallOnce>();
        ask.Action = () =>
        {
            askedIn = Time.FrameCount;
            waiting.StartWaiting(() => ranIn = Time.FrameCount);
        };
        int shown = 0;
        for (int i = 0; i < 30; i++)
        {
            fx.Step(frameTime);
            if (waiting.PanelWaiting!.ActiveSelf) shown++;
        }
        Assert.Equal(WaitingPanelController.ShowFrames, shown);
        Assert.Equal(askedIn + 1, ranIn);
    }

    [Fact]
    public void Applying_a_level_sets_the_engine_level_the_far_clip_the_particle_budget_and_the_fog()
    {
        var camera = MainCamera();
        MenuScene.BuildWaitingPanel();
        fx.Step();
        // The order of the three levels matters for the fog: High keeps fog that is on, Low
        // switches it off, and Ultra then finds it off and must leave it so.
        RenderSettings.Fog = true;
        QualityManager.ChangeQuality(QualityLvls.High, true);
        // The change runs in the frame after the request, so three frames are enough for it to
        // reach the engine and the camera.
        fx.RunFrames(3);
        Assert.Equal(8, QualitySettings.Level);
        Assert.Equal(450f, camera.FarClipPlane);
        Assert.Equal(3000, RenderQuality.Current.ParticleBudget);
        Assert.True(RenderSettings.FogDrawn);

        QualityManager.ChangeQuality(QualityLvls.Low, true);
        fx.RunFrames(3);
        Assert.Equal(6, QualitySettings.Level);
        Assert.Equal(200f, camera.FarClipPlane);
        Assert.False(RenderSettings.Fog);
        Assert.Equal(600, RenderQuality.Current.ParticleBudget);

        // Fog is never switched on by the quality settings.
        QualityManager.ChangeQuality(QualityLvls.Ultra, true);
        fx.RunFrames(3);
        Assert.False(RenderSettings.Fog);
    }

    [Theory]
    [InlineData(6, 0, false)]
    [InlineData(7, 0, false)]
    [InlineData(8, 0, false)]
    [InlineData(9, 4, true)]
    public void Only_ultra_draws_with_anti_aliasing_and_blended_mip_levels(int level, int samples, bool blendMips)
    {
        // The presets have to be defined before ForLevel is asked about them.
        QualityPresets.EnsureDefined();
        Assert.Equal(samples, RenderQuality.ForLevel(level).AntiAliasing);
        Assert.Equal(blendMips, RenderQuality.ForLevel(level).BlendMipLevels);
    }

    [Theory]
    [InlineData(9, 9)]
    [InlineData(7, 7)]
    [InlineData(12, 0)]
    public void The_stored_level_is_current_before_the_window_opens_unless_the_game_never_offers_it(int stored, int current)
    {
        QualityPresets.EnsureDefined();
        // Level 0 lies outside the 6 to 9 that the game offers, so finding 0 at the end means that
        // the stored level was not applied.
        QualitySettings.SetQualityLevel(0);
        QualityManager.QualityLevel = stored;
        QualityPresets.ApplyStoredLevel();
        // A level outside 6..9 leaves the engine where it was; the quality manager reports it when it starts.
        Assert.Equal(current, QualitySettings.Level);
    }

    [Fact]
    public void Quality_buttons_show_whether_their_level_is_the_current_one()
    {
        var o = new SceneObject("Mid");
        // The button is set up while inactive, so its level and both state objects are there when
        // it first shows its state. The stored level is then still the default 6, so this level 7
        // button starts as off.
        o.SetActive(false);
        var button = o.AddComponent<QualityButton>();
        button.QualityLvl = QualityLvls.Mid;
        button.OnStateObject = new SceneObject("On");
        button.OffStateObject = new SceneObject("Off");
        o.SetActive(true);
        Assert.False(button.OnStateObject.ActiveSelf);

        // No frame is stepped between the change and the checks, so the button must be told of a
        // new level at once.
        QualityManager.ChangeQuality(7, true);
        Assert.True(button.OnStateObject.ActiveSelf);
        Assert.False(button.OffStateObject.ActiveSelf);
        QualityManager.ChangeQuality(9, true);
        Assert.False(button.OnStateObject.ActiveSelf);
        Assert.True(button.OffStateObject.ActiveSelf);

        button.SetQualityLvl();
        Assert.Equal(7, QualityManager.QualityLevel);
    }

    [Fact]
    public void The_draw_distance_slider_shows_the_stored_distance_and_moves_the_camera_when_it_applies_at_once()
    {
        var camera = MainCamera();
        Manager();
        var o = new SceneObject("Row");
        o.SetActive(false);
        var slider = UIFactory.Slider(o.Transform, "Slider");
        var qs = o.AddComponent<QualitySlider>();
        // The listener is attached before the row becomes active, so setting the slider's range
        // could already call ChangeValue. The check that 300 is still stored guards against that.
        slider.OnValueChanged.AddPersistentListener(qs, nameof(QualitySlider.ChangeValue));
        o.SetActive(true);
        Assert.Equal(100f, slider.MinValue);
        Assert.Equal(650f, slider.MaxValue);
        Assert.Equal(300f, slider.Value);
        // Setting the range up is not the player's choice: the stored distance stays.
        Assert.Equal(300, QualityManager.FarClipPlane);

        // The fraction is dropped, so 420.7 is stored as 420. Until ApplyNow is set the camera
        // keeps its own distance; after that, 500.2 reaches both the store and the camera as 500.
        slider.Value = 420.7f;
        Assert.Equal(420, QualityManager.FarClipPlane);
        Assert.NotEqual(420f, camera.FarClipPlane);
        qs.ApplyNow = true;
        slider.Value = 500.2f;
        Assert.Equal(500f, camera.FarClipPlane);
        Assert.Equal(500, QualityManager.FarClipPlane);

        // Choosing a level stores its far clip, and the slider follows to 450 even though the
        // change is not applied.
        QualityManager.ChangeQuality(8, false);
        Assert.Equal(450f, slider.Value);
    }

    [Fact]
    public void A_damaged_stored_level_or_distance_is_logged_and_replaced_when_a_manager_starts()
    {
        // The values are written straight to the profile under the settings' own names, which gets
        // round the checks of ChangeQuality. At start level 42 is logged and becomes 6, while the
        // distance 5000 is cut to the maximum of 650 rather than reset to the default.
        BaseProfile.StoreValue(42, nameof(SystemSettingsList.QualityLevel));
        BaseProfile.StoreValue(5000, nameof(SystemSettingsList.FarClipPlane));
        var camera = MainCamera();
        Manager();
        fx.RunFrames(3);
        Assert.True(fx.Logs.Contains("stored level 42"));
        Assert.Equal(6, QualityManager.QualityLevel);
        Assert.Equal(650, QualityManager.FarClipPlane);
        Assert.Equal(650f, camera.FarClipPlane);
        Assert.Equal(6, QualitySettings.Level);
    }
}

/// <summary>Runs an action in its first frame step.</summary>
public sealed class CallOnce : Component
{
    /// <summary>
    /// Null means there is nothing to run, so the component then idles through its frames.
    /// </summary>
    public Action? Action;

    protected override void OnFrame()
    {
        // The field is cleared after the call, so an action that assigns a new one while it runs
        // loses it.
        Action?.Invoke();
        Action = null;
    }
}
