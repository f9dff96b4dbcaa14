/*
 * Supplies the default settings of four camera views. Each class overrides LoadDefault and passes
 * LoadTables a callback that names a mode on the builder, then chains that mode's entries by
 * string key. The numbers after a Range key are the starting value, the lowest and the highest, so
 * 60, 20, 100 starts at 60 within 20 to 100.
 */
using System.Numerics;

namespace Tessaro.Character.Config;

/// <summary>The camera kit's strategy view: a ground point seen from above at a pitch, dragged, scrolled and zoomed within the map.</summary>
public class RTSConfig : Config
{
    /// <summary>
    /// The Distance range (10 to 120) is wider than the DistanceMin and DistanceMax defaults, so
    /// keep the starting 28 between 12 and 90 when changing any of them. The default map rectangle
    /// is 960 by 910 and centred on (0, 25), not on the origin.
    /// </summary>
    public override void LoadDefault() => LoadTables(b => b.Mode(DefaultMode)
        .Range("FOV", 60f, 20f, 100f)
        .Range("Distance", 28f, 10f, 120f)
        .Range("DistanceMin", 12f, 1f, 120f)
        .Range("DistanceMax", 90f, 1f, 200f)
        .Range("Angle", 60f, 10f, 90f)
        .Range("ZoomSpeed", 6f, 0f, 20f)
        .Range("MoveSpeed", 25f, 0f, 100f)
        .Range("DragSpeed", 1f, 0f, 5f)
        .Range("RotationSpeed", 120f, 0f, 360f)
        .Range("ScreenBorder", 0.01f, 0f, 0.2f)
        .Range("BorderSpeed", 20f, 0f, 100f)
        .Range("Momentum", 0.9f, 0f, 0.99f)
        .Bool("MapBounds", true)
        .Vector2("MapMin", new Vector2(-480f, -430f))
        .Vector2("MapMax", new Vector2(480f, 480f))
        .Bool("Orthographic", false));
}

/// <summary>The camera kit's role-play view: a high follow camera with zoom and turn; "Interior" comes closer and steeper.</summary>
public class RPGConfig : Config
{
    /// <summary>
    /// A block body, because two modes are filled from the same builder, each by its own chain.
    /// </summary>
    public override void LoadDefault() => LoadTables(b =>
    {
        b.Mode(DefaultMode)
            .Range("FOV", 50f, 20f, 100f)
            .Range("Distance", 16f, 2f, 60f)
            .Range("DistanceMin", 6f, 1f, 60f)
            .Range("DistanceMax", 35f, 1f, 100f)
            .Range("Angle", 50f, 10f, 89f)
            .Range("ZoomSpeed", 3f, 0f, 20f)
            .Range("RotationSpeed", 120f, 0f, 360f)
            .Range("FollowCoef", 5f, 0f, 30f)
            .Bool("Orthographic", false);
        // Against the default mode, distance drops from 16 to 9 and the angle rises from 50 to 65.
        // Only these three keys are entered under "Interior".
        b.Mode("Interior")
            .Range("FOV", 55f, 20f, 100f)
            .Range("Distance", 9f, 2f, 60f)
            .Range("Angle", 65f, 10f, 89f);
    });
}

/// <summary>The camera kit's look-at view.</summary>
public class LookAtConfig : Config
{
    public override void LoadDefault() => LoadTables(b => b.Mode(DefaultMode)
        .Range("FOV", 60f, 20f, 100f)
        .Bool("InterpolateTarget", true)
        .Bool("Orthographic", false));
}

/// <summary>The camera kit's orbit view.</summary>
public class OrbitConfig : Config
{
    /// <summary>
    /// The two vertical limits have ranges that meet at 0, so RotationYMin cannot be tuned above
    /// RotationYMax.
    /// </summary>
    public override void LoadDefault() => LoadTables(b => b.Mode(DefaultMode)
        .Range("FOV", 60f, 20f, 100f)
        .Range("ZoomSpeed", 2f, 0f, 10f)
        .Range("RotationSpeedX", 8f, 0f, 10f)
        .Range("RotationSpeedY", 5f, 0f, 10f)
        .Range("PanSpeed", 1f, 0f, 10f)
        .Range("RotationYMax", 90f, 0f, 90f)
        .Range("RotationYMin", -90f, -90f, 0f)
        .Bool("DragLimits", false)
        .Vector2("DragLimitX", new Vector2(-10f, 10f))
        .Vector2("DragLimitY", new Vector2(-10f, 10f))
        .Vector2("DragLimitZ", new Vector2(-10f, 10f))
        .Bool("DisablePan", false)
        .Bool("DisableZoom", false)
        .Bool("DisableRotation", false)
        .Range("TargetInterpolation", 0.5f, 0f, 1f)
        .Bool("Orthographic", false));
}
