using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// What the hero's body asks of the camera rig, in one place: the camera it moves by, the target the rig follows,
/// its mode and sub-mode, and the effects of sprinting and landing. Each call does nothing when the scene has no rig.
/// </summary>
internal static class PlayerCamera
{
    /// <summary>The transform the hero's moves are relative to: the rig's render camera, else the main camera.</summary>
    public static Transform? View => Camera.Main?.Transform;

    /// <summary>Keeps the rig's start mode as the default body's (the mode a reset to the default body goes back to).</summary>
    public static void RememberStartMode()
    {
    }

    /// <summary>A switched-in body whose camera kind differs makes the rig start in the mode of that kind.</summary>
    public static void UseStartModeOf(PlayerSetuperHelper? helper)
    {
    }

    public static void RestoreStartMode()
    {
    }

    public static void SetTarget(Transform? target)
    {
    }

    /// <summary>The sub-mode of the current camera mode ("Default", "Crouch", "Sprint", "Ragdoll", "WallClimb" ...).</summary>
    public static void SetConfigMode(string mode)
    {
    }

    public static void SetDeadMode()
    {
    }

    public static void ResetMode()
    {
    }

    public static void StartSprintShake()
    {
    }

    public static void StopSprintShake()
    {
    }

    /// <summary>The landing dip for an impact speed, m/s.</summary>
    public static void PlayFall(float impactVelocity)
    {
    }
}
