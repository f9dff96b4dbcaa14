using System.Numerics;
using Engine;
using Game.Content.CameraRig;
using Game.GlobalComponent;
using Game.Tests.AppFlow;
using Tessaro.Character;
using Tessaro.Character.Modes;
using Xunit;

namespace Game.Tests.CameraRig;

/// <summary>The play scene's camera: the rig from its template, following the hero under the move keys.</summary>
public sealed class PlayCameraTests : IDisposable
{
    private readonly AppFlowRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void New_game_gets_the_rig_behind_the_hero_and_the_rig_follows_him_under_the_move_keys()
    {
        AppFlowRun.Detected = true;
        SceneManager.LoadScene(nameof(Constants.Scenes.T00Environment));
        // The rig and the hero come up in separate steps of the scene's build: wait for both.
        Assert.True(run.Fx.RunUntil(() => CameraManager.Instance != null && Tessaro.Character.CharacterController.PlayerManager.Instance?.Player != null, 600));
        run.Fx.RunFrames(90);
        var manager = CameraManager.Instance!;
        Assert.Null(SceneQuery.Find(PlayCameraContent.StandInName));
        var standIn = Tessaro.Character.CharacterController.PlayerManager.Instance!.Player!.Transform;

        // One rig, one camera: the main camera, the sector grid's viewer and the sound listener are the rig's.
        Assert.Equal("GameCamera", manager.Transform.Parent!.Name);
        Assert.Same(manager.RenderCamera, Camera.Main);
        Assert.Equal(1, Camera.AllCamerasCount);
        Assert.Same(manager.RenderCamera!.Transform, SectorManager.FindViewer());
        Assert.NotNull(manager.GetComponent<AudioListener>());
        Assert.Same(standIn, manager.CameraTarget);
        Assert.IsType<ThirdPersonCameraMode>(manager.GetCurrentCameraMode());
        Assert.Null(SceneQuery.Find("DummyTarget"));
        Assert.False(run.Fx.Logs.Contains("CameraManager"), "no complaints from the rig");

        var start = standIn.Position;
        var cam = manager.RenderCamera.Transform;
        Vector3 ahead = Tessaro.Character.Utils.Math.VectorXZ(cam.Forward);
        SimulatedInput.PressKey(Key.W);
        run.Fx.RunFrames(60);
        SimulatedInput.ReleaseKey(Key.W);
        run.Fx.RunFrames(30);
        float walked = Vector3.Dot(standIn.Position - start, ahead);
        // One second of the run loop, less the start and the stop.
        Assert.InRange(walked, 2.5f, 4.5f);
        var look = manager.GetCurrentCameraMode()!.CameraTargetPoint;
        Assert.True(Vector3.Distance(look, standIn.Position) < 2.5f, "the camera looks at the hero where he went");
        Assert.Equal(manager.GetCurrentCameraMode()!.Config!.GetFloat("Distance"), Vector3.Distance(cam.Position, look), 1);
    }
}
