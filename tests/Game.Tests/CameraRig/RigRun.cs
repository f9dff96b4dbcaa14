using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Content.CameraRig;
using Tessaro.Character;
using Tessaro.Character.Modes;

namespace Game.Tests.CameraRig;

/// <summary>
/// A camera rig built from its template in a headless run, following a scripted target that moves in physics
/// steps on an interpolated kinematic body (as the hero will). The look and move axes are driven through the
/// virtual input layer. The code defaults of every camera store apply unless a case sets values.
/// </summary>
internal sealed class RigRun : IDisposable
{
    public readonly HeadlessFixture Fx;
    public readonly SceneObject Rig;
    public readonly CameraManager Manager;
    public readonly Camera Camera;
    public readonly Transform Target;
    public readonly TargetMover Mover;
    private readonly VirtualAxis lookX, lookY, moveX, moveY;

    public RigRun(float frameTime = 1f / 60f, Vector3? targetAt = null, float targetYaw = 0f, Action<SceneObject>? configure = null, bool packaged = false)
    {
        Fx = new HeadlessFixture(frameTime);
        if (!packaged) HidePackagedConfigs();
        var t = new SceneObject("Target");
        t.Transform.SetPositionAndRotation(targetAt ?? Vector3.Zero, Rotations.Euler(0f, targetYaw, 0f));
        var body = t.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        t.AddComponent<SphereCollider>().Radius = 0.3f;
        Mover = t.AddComponent<TargetMover>();
        Target = t.Transform;

        var template = CameraRigContent.BuildInto(SceneObject.CreateTemplate("GameCamera"));
        CameraRigContent.ManagerOf(template).CameraTarget = Target;
        CameraRigContent.PlaceBehind(template, Target.Position, targetYaw);
        configure?.Invoke(template);
        Rig = SceneObject.Instantiate(template);
        Rig.Name = "GameCamera";
        Manager = CameraRigContent.ManagerOf(Rig);
        Camera = Manager.RenderCamera!;
        lookX = VirtualInput.RegisterAxis("Horizontal_R")!;
        lookY = VirtualInput.RegisterAxis("Vertical_R")!;
        moveX = VirtualInput.RegisterAxis("Horizontal")!;
        moveY = VirtualInput.RegisterAxis("Vertical")!;
    }

    /// <summary>Makes every camera store read its code defaults (the packaged tuning stays out).</summary>
    public static void HidePackagedConfigs()
    {
        foreach (var name in new[] { "ThirdPersonConfig", "ThirdPersonConfigBIG", "CarConfig", "FlyConfig", "CollisionConfig", "DeadConfig", "FPSConfig", "DebugConfig", "EmptyConfig" })
            Resources.RegisterText("Config/" + name, "");
    }

    public ThirdPersonCameraMode ThirdPerson => (ThirdPersonCameraMode)Manager.GetCameraModeByType(Tessaro.Character.Modes.Type.ThirdPerson);

    public void Look(float x, float y)
    {
        lookX.Update(x);
        lookY.Update(y);
    }

    public void Move(float x, float y)
    {
        moveX.Update(x);
        moveY.Update(y);
    }

    public void Frames(int n, float? dt = null) => Fx.RunFrames(n, dt);

    public Vector3 CameraPos => Camera.Transform.Position;

    public Vector3 Forward => Camera.Transform.Forward;

    /// <summary>Pitch of the view in degrees, positive looking down.</summary>
    public float PitchDown => -MathF.Asin(Math.Clamp(Forward.Y, -1f, 1f)) * GameMath.Rad2Deg;

    /// <summary>Heading of the view in degrees, 0 along +Z.</summary>
    public float Heading => MathF.Atan2(Forward.X, Forward.Z) * GameMath.Rad2Deg;

    public void Dispose() => Fx.Dispose();
}

/// <summary>Moves its kinematic body at a set velocity in physics steps, facing the way it goes.</summary>
internal sealed class TargetMover : Component
{
    public Vector3 Velocity;

    private RigidBody? body;

    protected override void OnPhysicsStep()
    {
        body ??= GetComponent<RigidBody>();
        if (body == null || Velocity == Vector3.Zero) return;
        body.MovePosition(body.Position + Velocity * Time.DeltaTime);
        var flat = new Vector3(Velocity.X, 0f, Velocity.Z);
        if (flat.LengthSquared() > 1e-6f) body.MoveRotation(Rotations.LookRotation(flat));
    }
}
