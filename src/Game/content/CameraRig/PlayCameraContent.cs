using System.Numerics;
using Engine;
using Game.CameraRig;
using Tessaro.Character;
using Tessaro.Character.Events;
using Tessaro.Character.Utils;

namespace Game.Content.CameraRig;

/// <summary>
/// The play scene's camera: the rig "GameCamera" from its template, following a stand-in body at the spawn point
/// until the hero exists. The hero's code removes the stand-in (<see cref="StandInName"/>) and calls
/// <see cref="CameraManager.SetCameraTarget"/> with its own body.
/// </summary>
public static class PlayCameraContent
{
    public const string StandInName = "CameraStandIn";

    /// <summary>Registers the rig's template under "GameCamera".</summary>
    public static void Register() => Templates.Register(CameraInstance.RootName, CameraRigContent.Build);

    /// <summary>
    /// A live rig following the target, its camera placed behind it. Call while a scene is being built (callbacks
    /// wait for the end of the build, so the target is in place when the rig wakes).
    /// </summary>
    public static CameraManager? Instantiate(Transform target)
    {
        if (!Templates.Exists(CameraInstance.RootName)) Register();
        var rig = Templates.Instantiate(CameraInstance.RootName);
        if (rig == null) return null;
        // Copies are named after their template with a suffix; the play scene's builders look for it by name.
        rig.Name = CameraInstance.RootName;
        CameraRigContent.AdoptManagers(rig);
        var manager = CameraRigContent.ManagerOf(rig);
        manager.CameraTarget = target;
        float yaw = MathF.Atan2(target.Forward.X, target.Forward.Z) * GameMath.Rad2Deg;
        CameraRigContent.PlaceBehind(rig, target.Position, yaw);
        return manager;
    }

    /// <summary>Adds the stand-in at the place marker and the rig following it.</summary>
    public static CameraManager? Build(Transform? spawn)
    {
        Vector3 at = spawn?.Position ?? Vector3.Zero;
        float yaw = spawn != null ? spawn.EulerAngles.Y : 0f;
        var standIn = BuildStandIn(at, yaw);
        return Instantiate(standIn);
    }

    /// <summary>
    /// The stand-in: a 1.8 m figure (red suit, blue cape, a yellow chest badge on its front) on an interpolated
    /// kinematic body on the player layer.
    /// </summary>
    public static Transform BuildStandIn(Vector3 at, float yaw)
    {
        var root = new SceneObject(StandInName) { Layer = GameLayers.Player, Tag = "Player" };
        root.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, yaw, 0f));
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        root.AddComponent<StandInTarget>();
        // Camera trigger volumes react to what the camera follows.
        root.AddComponent<CameraTrigger>();

        var suit = Material.CreateLit(new Color(0.78f, 0.1f, 0.12f));
        var cape = Material.CreateLit(new Color(0.12f, 0.22f, 0.7f));
        var skin = Material.CreateLit(new Color(0.93f, 0.75f, 0.6f));
        var badge = Material.CreateLit(new Color(1f, 0.82f, 0.1f));
        Part(root, PrimitiveType.Capsule, "Torso", new Vector3(0f, 0.85f, 0f), new Vector3(0.6f, 0.62f, 0.42f), suit);
        Part(root, PrimitiveType.Sphere, "Head", new Vector3(0f, 1.62f, 0f), new Vector3(0.32f, 0.34f, 0.32f), skin);
        Part(root, PrimitiveType.Cube, "Cape", new Vector3(0f, 1.0f, -0.24f), new Vector3(0.62f, 0.95f, 0.05f), cape);
        Part(root, PrimitiveType.Cube, "Badge", new Vector3(0f, 1.15f, 0.21f), new Vector3(0.22f, 0.18f, 0.04f), badge);
        return root.Transform;
    }

    private static void Part(SceneObject root, PrimitiveType shape, string name, Vector3 at, Vector3 size, Material material)
    {
        var o = Primitives.CreateObject(shape, name, root.Transform, material);
        o.Layer = GameLayers.Player;
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
    }
}
