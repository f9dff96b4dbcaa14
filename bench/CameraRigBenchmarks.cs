using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using Game.Content.CameraRig;
using Tessaro.Character;
using Tessaro.Character.CameraEffects;
using ModeType = Tessaro.Character.Modes.Type;

namespace Bench;

/// <summary>
/// One frame of the camera rig as the game runs it: the input refresh and the active mode's frame step, its
/// physics step, then its pose, the blend of a mode switch and the camera effects. The rig follows a target that
/// walks at 8 m/s with the sprint shake looping; the second case keeps a switch between the on-foot and the dead
/// camera blending.
/// </summary>
[MemoryDiagnoser]
public class CameraRigBenchmarks
{
    private HeadlessFixture fx = null!;
    private CameraManager manager = null!;
    private Transform target = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        fx = new HeadlessFixture(rethrowCallbackExceptions: false);
        target = new SceneObject("Target").Transform;
        var template = CameraRigContent.BuildInto(SceneObject.CreateTemplate("GameCamera"));
        CameraRigContent.ManagerOf(template).CameraTarget = target;
        var rig = SceneObject.Instantiate(template);
        rig.Name = "GameCamera";
        manager = CameraRigContent.ManagerOf(rig);
        fx.RunFrames(120);
        var shake = EffectManager.Instance!.Create<SprintShake>();
        shake.Loop = true;
        shake.Play();
        // The frame's delta stays that of the last host frame (1/60 s) for the steps called below.
        fx.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => fx.Dispose();

    private void Frame()
    {
        frame++;
        target.Position += new Vector3(0f, 0f, 8f / 60f);
        manager.FrameStep();
        manager.PhysicsStep();
        manager.LateFrameStep();
    }

    [Benchmark(Description = "Rig frame: follow a walking target with a looping shake")]
    public void Follow() => Frame();

    [Benchmark(Description = "Rig frame: a mode switch blending")]
    public void Blending()
    {
        if (!manager.InTransition)
            manager.SetMode(manager.GetCurrentCameraMode()!.Type == ModeType.ThirdPerson ? ModeType.Dead : ModeType.ThirdPerson);
        Frame();
    }
}
