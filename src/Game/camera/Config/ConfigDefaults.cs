using System.Numerics;
using Engine;

namespace Tessaro.Character.Config;

/// <summary>The on-foot camera's parameters: twelve modes the player switches with its movement state.</summary>
public class ThirdPersonConfig : Config
{
    public static readonly string[] ModeNames =
    {
        "Default", "Crouch", "Aim", "Sprint", "Ragdoll", "MeleeAim", "WallClimb", "BigFoot", "MechSpider",
        "SuperFly", "SuperFlySprint", "SuperFlyNearWalls",
    };

    /// <summary>Show this store in the live tuning window (scene data).</summary>
    public bool view;

    /// <summary>Window number handed to the drawing (scene data; not used by it).</summary>
    public int id;

    public override void LoadDefault() => LoadTables(Build);

    /// <summary>The keys every follow camera's table starts with (the flight camera's lacks the default pitch).</summary>
    internal static ConfigTableBuilder FollowKeys(ConfigTableBuilder b, bool withDefaultPitch)
    {
        b.Range("FOV", 60f, 20f, 100f)
            .Range("Distance", 2f, 0f, 10f)
            .Range("RotationSpeedX", 8f, 0f, 10f)
            .Range("RotationSpeedY", 5f, 0f, 10f)
            .Range("RotationYMax", 80f, 0f, 80f)
            .Range("RotationYMin", -80f, -80f, 0f)
            .Vector3("TargetOffset", Vector3.Zero)
            .Range("FollowCoef", 1f, 0f, 10f)
            .Range("Spring", 0f, 0f, 1f);
        if (withDefaultPitch) b.Range("DefaultYRotation", 0f, -80f, 80f);
        return b.Range("AutoYRotation", 0f, 0f, 1f).Vector2("DeadZone", Vector2.Zero);
    }

    /// <summary>Table shared with the large-body camera.</summary>
    internal static void Build(ConfigTableBuilder b)
    {
        FollowKeys(b.Mode(DefaultMode), withDefaultPitch: true).Bool("Orthographic", false);
        for (int i = 1; i < ModeNames.Length; i++)
        {
            string mode = ModeNames[i];
            b.Mode(mode);
            if (mode is "Aim" or "MeleeAim") b.Value("FOV", 40f);
            if (mode is not ("Crouch" or "Sprint" or "Ragdoll")) b.Value("FollowCoef", 0f);
            if (mode == "SuperFlyNearWalls") b.Value("RotationYMax", 50f).Value("RotationYMin", -50f);
        }
    }
}

/// <summary>The large-body camera's parameters: the same table as the on-foot camera, its own file.</summary>
public class ThirdPersonConfigBIG : Config
{
    public override void LoadDefault() => LoadTables(ThirdPersonConfig.Build);
}

/// <summary>The vehicle camera's parameters (one mode per kind of vehicle, all alike by default).</summary>
public class CarConfig : Config
{
    /// <summary>Show this store in the live tuning window (scene data).</summary>
    public bool view;

    /// <summary>Window number handed to the drawing (scene data; not used by it).</summary>
    public int id;

    public override void LoadDefault() => LoadTables(b =>
    {
        foreach (var mode in new[] { DefaultMode, "Bike", "Tank", "Helicopter" })
        {
            b.Mode(mode);
            if (mode != DefaultMode) continue;
            AutoTurn(ThirdPersonConfig.FollowKeys(b, withDefaultPitch: true)).Bool("Orthographic", false);
        }
    });

    internal static ConfigTableBuilder AutoTurn(ConfigTableBuilder b) => b
        .Range("WhenRotateSpeed", 20f, 0f, 300f)
        .Range("SpeedRollback", 0.03f, 0.001f, 1f)
        .Range("AutoResetTimeout", 1f, 0f, 360f)
        .Range("AutoTurnMinSpeed", 5f, 0.1f, 720f)
        .Range("AutoTurnMaxSpeed", 180f, 1f, 720f)
        .Range("AutoTurnAcceleration", 1.1f, 1f, 10f)
        .Bool("AutoReset", true);
}

/// <summary>The flight camera's parameters (no "DefaultYRotation").</summary>
public class FlyConfig : Config
{
    public override void LoadDefault() => LoadTables(b =>
    {
        CarConfig.AutoTurn(ThirdPersonConfig.FollowKeys(b.Mode(DefaultMode), withDefaultPitch: false)).Bool("Orthographic", false);
        b.Mode("Glide");
    });
}

/// <summary>
/// The camera collision's parameters. No camera mode owns this store, so it blends itself once per frame while
/// its object is active.
/// </summary>
public class CollisionConfig : Config
{
    public static readonly string[] Algorithms = { "Simple", "Spherical", "Volumetric" };

    public override void LoadDefault() => LoadTables(b =>
    {
        b.Mode(DefaultMode)
            .Range("MinDistance", 0.5f, 0f, 10f)
            .Range("ReturnSpeed", 0.4f, 0f, 1f)
            .Range("ClipSpeed", 0.05f, 0f, 1f)
            .String("IgnoreCollisionTag", "Player")
            .String("TransparentCollisionTag", "CameraTransparent")
            .Range("TargetSphereRadius", 0.5f, 0f, 1f)
            .Range("RaycastTolerance", 0.5f, 0f, 1f)
            .Range("TargetClipSpeed", 0.1f, 0f, 1f)
            .Range("ReturnTargetSpeed", 0.1f, 0f, 1f)
            .Range("SphereCastRadius", 0.1f, 0f, 1f)
            .Range("SphereCastTolerance", 0.5f, 0f, 1f)
            .Selection("CollisionAlgorithm", 0, Algorithms)
            .Vector2("ConeRadius", new Vector2(0.5f, 1f))
            .Range("ConeSegments", 3f, 3f, 10f)
            .Range("HeadOffset", 1.6f, 0f, 10f)
            .Range("NearClipPlane", 0.01f, 0f, 1f);
        b.Mode("Transformer");
    });

    protected override void OnFrame() => BlendStep();
}

/// <summary>The dead camera's parameters.</summary>
public class DeadConfig : Config
{
    public override void LoadDefault() => LoadTables(b => b.Mode(DefaultMode)
        .Range("FOV", 60f, 20f, 100f)
        .Range("Distance", 2f, 0f, 10f)
        .Range("RotationSpeed", 0.5f, -10f, 10f)
        .Range("Angle", 50f, 0f, 80f)
        .Vector3("TargetOffset", Vector3.Zero)
        .Bool("Collision", true)
        .Bool("Orthographic", false));
}

/// <summary>The first-person camera's parameters.</summary>
public class FPSConfig : Config
{
    public override void LoadDefault() => LoadTables(b =>
    {
        b.Mode(DefaultMode)
            .Range("FOV", 60f, 20f, 100f)
            .Range("RotationSpeedX", 8f, 0f, 10f)
            .Range("RotationSpeedY", 5f, 0f, 10f)
            .Range("RotationYMax", 80f, 0f, 80f)
            .Range("RotationYMin", -80f, -80f, 0f)
            .Vector3("TargetOffset", Vector3.Zero)
            .Bool("Orthographic", false)
            .Bool("HideTarget", true);
        b.Mode("Crouch");
    });
}

/// <summary>The free debug camera's parameters.</summary>
public class DebugConfig : Config
{
    public override void LoadDefault() => LoadTables(b => b.Mode(DefaultMode)
        .Range("FOV", 60f, 20f, 100f)
        .Bool("Orthographic", false)
        .Range("RotationSpeedX", 8f, 0f, 10f)
        .Range("RotationSpeedY", 5f, 0f, 10f)
        .Range("MoveSpeed", 0.5f, 0f, 1f));
}

/// <summary>The empty camera's parameters.</summary>
public class EmptyConfig : Config
{
    public override void LoadDefault() => LoadTables(b => b.Mode(DefaultMode).Bool("Orthographic", false));
}
