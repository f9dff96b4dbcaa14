using Engine;
using Tessaro.Character.Modes;

namespace Tessaro.Character.CollisionSystem;

/// <summary>
/// Marks an obstacle the camera passes through: for every camera mode, or only for the kinds listed. A vehicle
/// adds one (no kinds) to itself and its parts while the player drives it, so the chase camera ignores its car.
/// </summary>
public class IgnoreCollision : Component
{
    /// <summary>The camera kinds for which the obstacle is ignored; none or empty means all of them.</summary>
    public Modes.Type[]? NeededCameraMods;

    /// <summary>Whether the marker holds for the camera manager's current mode.</summary>
    public bool IsWorkingForCurrentCamera
    {
        get
        {
            var kinds = NeededCameraMods;
            if (kinds == null || kinds.Length == 0) return true;
            var mode = CameraManager.Instance?.GetCurrentCameraMode();
            if (mode == null) return false;
            var current = mode.Type;
            for (int i = 0; i < kinds.Length; i++)
                if (kinds[i] == current) return true;
            return false;
        }
    }
}

/// <summary>
/// Marks a see-through obstacle: the camera does not pull in for it but fades it while it stands between the
/// camera and its target (unless the camera itself would end up inside it).
/// </summary>
public class TransparentCollision : Component
{
}
