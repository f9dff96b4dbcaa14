using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CameraEffects;
using Tessaro.Character.CollisionSystem;
using Tessaro.Character.Config;
using Tessaro.Character.Input;
using Tessaro.Character.Modes;
using Tessaro.Character.Utils;

namespace Game.Content.CameraRig;

/// <summary>
/// The camera rig "GameCamera": the camera (tagged main camera, with the listener and <see cref="CameraManager"/>),
/// one child per camera mode with its parameter store, the collision, the effects with their tuning, the
/// underwater view, the fading of occluders, the live tuning window (debug builds), the input store with the
/// game preset and the touch kit. The on-foot mode is active from the start.
/// </summary>
public static class CameraRigContent
{
    public const string CameraName = "Camera";

    /// <summary>Far clip of the play camera before the quality settings apply theirs.</summary>
    public const float FarClip = 300f;

    /// <summary>Builds the rig's tree under a new root "GameCamera" and returns the root.</summary>
    public static SceneObject Build() => BuildInto(new SceneObject(CameraInstance.RootName));

    /// <summary>Builds the rig's tree under the given root.</summary>
    public static SceneObject BuildInto(SceneObject root)
    {
        // The input store and the collision come first: the modes take them when the manager wakes them.
        var input = new SceneObject(InputManager.ObjectName, root.Transform);
        input.AddComponent<InputManager>();
        input.AddComponent<ThirdPersonInput>();
        // The store switches the kit's touch controls on when it starts (idle unless a layout gives them controls).
        new SceneObject(Tessaro.Character.Input.Mobile.MobileControls.ObjectName, root.Transform).AddComponent<Tessaro.Character.Input.Mobile.MobileControls>();
        var collision = new SceneObject("CameraCollision", root.Transform);
        collision.AddComponent<CollisionConfig>();
        collision.AddComponent<CameraCollision>();

        var cam = new SceneObject(CameraName, root.Transform) { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = FarClip;
        cam.AddComponent<AudioListener>();
        var manager = cam.AddComponent<CameraManager>();
        manager.RenderCamera = camera;

        var thirdPerson = Mode<ThirdPersonCameraMode, ThirdPersonConfig>(root, nameof(Tessaro.Character.Modes.Type.ThirdPerson));
        thirdPerson.isCameraCliping = true;
        // The view stays where the player turned it. A camera that swung itself behind the hero would chase him
        // round as he walks relative to it (circles on a diagonal, a flip each time he turns to walk back), and a
        // mouse drag would not keep its angle. The reset key (Home) still brings it behind him.
        thirdPerson.AutoReset = false;
        Mode<ThirdPersonCameraModeBIG, ThirdPersonConfigBIG>(root, nameof(Tessaro.Character.Modes.Type.ThirdPersonBig)).AutoReset = false;
        Mode<DeadCameraMode, DeadConfig>(root, nameof(Tessaro.Character.Modes.Type.Dead));
        Mode<FPSCameraMode, FPSConfig>(root, nameof(Tessaro.Character.Modes.Type.FPS));
        Mode<DebugCameraMode, DebugConfig>(root, nameof(Tessaro.Character.Modes.Type.Debug));
        Mode<EmptyCameraMode, EmptyConfig>(root, nameof(Tessaro.Character.Modes.Type.None));
        new SceneObject(nameof(Tessaro.Character.Modes.Type.Shop), root.Transform).AddComponent<ShopCameraMode>();
        Mode<VehicleCameraMode, CarConfig>(root, nameof(Tessaro.Character.Modes.Type.ThirdPersonVehicle));
        Mode<FlyCameraMode, FlyConfig>(root, nameof(Tessaro.Character.Modes.Type.Fly));
        manager.ActivateModeOnStart = thirdPerson;

        var effects = new SceneObject("CameraEffects", root.Transform);
        effects.AddComponent<EffectManager>();
        effects.AddComponent<SprintShake>();
        effects.AddComponent<Earthquake>();
        effects.AddComponent<ExplosionCFX>();
        effects.AddComponent<Stomp>();
        effects.AddComponent<Fall>();
        effects.AddComponent<FireKick>();
        effects.AddComponent<Yes>();
        effects.AddComponent<No>();
        new SceneObject(nameof(UnderwaterEffect), root.Transform).AddComponent<UnderwaterEffect>();
        new SceneObject(nameof(TransparencyManager), root.Transform).AddComponent<TransparencyManager>();
        new SceneObject(nameof(LiveConfigWindow), root.Transform).AddComponent<LiveConfigWindow>();
        return root;
    }

    private static TMode Mode<TMode, TConfig>(SceneObject root, string name) where TMode : CameraMode, new() where TConfig : Config, new()
    {
        var o = new SceneObject(name, root.Transform);
        o.AddComponent<TConfig>();
        return o.AddComponent<TMode>();
    }

    /// <summary>
    /// Registers the singletons of a rig copied during a scene build at once (they register themselves only when the
    /// build ends), so the build's later steps find them.
    /// </summary>
    public static void AdoptManagers(SceneObject rig)
    {
        Adopt<CameraManager>(rig);
        Adopt<InputManager>(rig);
        Adopt<Tessaro.Character.Input.Mobile.MobileControls>(rig);
        Adopt<CameraCollision>(rig);
        Adopt<EffectManager>(rig);
        Adopt<UnderwaterEffect>(rig);
        Adopt<TransparencyManager>(rig);
    }

    private static void Adopt<T>(SceneObject rig) where T : Component
    {
        if (rig.GetComponentInChildren<T>(true) is { } c) SceneManagers.Adopt(c);
    }

    /// <summary>The manager on a built rig.</summary>
    public static CameraManager ManagerOf(SceneObject rig) => rig.Transform.Find(CameraName)!.SceneObject.GetComponent<CameraManager>()!;

    /// <summary>Places a rig's camera behind a point, looking at it, before the rig wakes (so it starts near its target).</summary>
    public static void PlaceBehind(SceneObject rig, Vector3 point, float yawDegrees)
    {
        var cam = rig.Transform.Find(CameraName)!;
        Vector3 back = Vector3.Transform(Vectors.Back, Rotations.Euler(0f, yawDegrees, 0f));
        cam.Position = point + back * 4f + Vectors.Up * 2.5f;
        cam.LookAt(point + Vectors.Up * 1.5f);
    }
}
