using System.Numerics;
using Engine;
using Game.Foundation;
using Game.GlobalComponent;
using Game.GlobalComponent.Quality;
using Tessaro.Character;
using Xunit;

namespace Game.Tests.CameraRig;

/// <summary>The underwater view: on below the reported surface, and the scene's own fog back after every dive.</summary>
public sealed class UnderwaterTests
{
    private static readonly Color SceneFog = new(0.7f, 0.8f, 0.9f);

    /// <summary>The surface reported (as the hero's sensor does every physics step) at a height above the camera.</summary>
    private static void Report(RigRun run, UnderwaterEffect effect, float aboveCamera, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            effect.SetDepth(run.CameraPos.Y + aboveCamera);
            run.Frames(1);
        }
    }

    [Fact]
    public void Diving_tints_the_fog_and_coming_up_gives_the_scene_its_fog_back_every_time()
    {
        using var run = new RigRun();
        QualityManager.QualityLevel = QualityManager.HighQualityLevelIndex;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = SceneFog;
        // The play scene keeps its fog ending at the far clip every frame.
        new SceneObject("Environment").AddComponent<FogFollowsFarClip>();
        run.Frames(3);
        var effect = UnderwaterEffect.Instance!;
        float start = RenderSettings.FogStartDistance, end = RenderSettings.FogEndDistance;
        var clear = run.Camera.ClearFlags;
        var background = run.Camera.BackgroundColor;

        for (int dive = 0; dive < 3; dive++)
        {
            Report(run, effect, 0.5f, 10);
            Assert.True(effect.IsUnderwater, $"dive {dive}");
            Assert.Equal(effect.FogColor, RenderSettings.FogColor);
            Assert.Equal(effect.FogStartDistance, RenderSettings.FogEndDistance);
            Assert.Equal(effect.FogStartDistance * 0.25f, RenderSettings.FogStartDistance);
            Assert.Equal(CameraClearFlags.SolidColor, run.Camera.ClearFlags);
            Assert.Equal(effect.FogColor, run.Camera.BackgroundColor);
            Assert.True(RenderSettings.Fog);

            // Up: the sensor stops reporting; the next frame is above the last surface.
            Report(run, effect, -1f, 1);
            run.Frames(5);
            Assert.False(effect.IsUnderwater, $"surfaced {dive}");
            Assert.Equal(SceneFog, RenderSettings.FogColor);
            Assert.Equal((start, end), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
            Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
            Assert.Equal((clear, background), (run.Camera.ClearFlags, run.Camera.BackgroundColor));
            Assert.True(RenderSettings.Fog);
        }
        // At low quality the fog is off after surfacing.
        QualityManager.QualityLevel = QualityManager.LowQualityLevelIndex;
        Report(run, effect, 0.5f, 3);
        Report(run, effect, -1f, 2);
        Assert.False(RenderSettings.Fog);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.11f, true)]
    public void The_camera_counts_as_under_water_only_more_than_a_tenth_below_the_surface(float below, bool under)
    {
        using var run = new RigRun();
        run.Frames(90);
        var effect = UnderwaterEffect.Instance!;
        Report(run, effect, below, 3);
        Assert.Equal(under, effect.IsUnderwater);
    }

    [Fact]
    public void It_never_switches_the_fog_on_and_the_scene_going_away_puts_the_look_back()
    {
        using var run = new RigRun();
        RenderSettings.Fog = false;
        RenderSettings.FogColor = SceneFog;
        run.Frames(3);
        var effect = UnderwaterEffect.Instance!;
        Report(run, effect, 1f, 3);
        Assert.True(effect.IsUnderwater);
        Assert.False(RenderSettings.Fog);
        SceneObject.Destroy(run.Rig);
        run.Frames(1);
        Assert.Equal(SceneFog, RenderSettings.FogColor);
    }

    [Fact]
    public void The_players_surface_sensor_over_water_reports_its_surface_and_the_camera_below_it_is_under_water()
    {
        using var run = new RigRun();
        run.Frames(90);
        var cam = run.CameraPos;
        // A pool whose surface is a metre above the camera; the hero's sensor floats just over it.
        float surface = cam.Y + 1f;
        var water = new SceneObject("Pool") { Layer = Layers.Water };
        water.Transform.Position = new Vector3(cam.X, surface - 5f, cam.Z);
        water.AddComponent<BoxCollider>().Size = new Vector3(40f, 10f, 40f);
        var sensor = new SceneObject("Hero sensor");
        sensor.Transform.Position = new Vector3(cam.X, surface + 1f, cam.Z);
        sensor.AddComponent<PlayerSurfaceSensor>();
        run.Frames(3);
        var effect = UnderwaterEffect.Instance!;
        Assert.Equal(surface, effect.depth, 3);
        Assert.True(effect.IsUnderwater);

        // The surface reported two metres below the camera: the view comes back.
        water.Transform.Position -= new Vector3(0f, 3f, 0f);
        sensor.Transform.Position -= new Vector3(0f, 3f, 0f);
        run.Frames(3);
        Assert.False(effect.IsUnderwater);
    }
}
