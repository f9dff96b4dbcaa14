using Engine;
using Tessaro.Character.CameraEffects;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// What the hero's body asks of the camera rig, in one place: the camera it moves by, the target the rig follows,
/// its mode and sub-mode, and the effects of sprinting and landing. Each call does nothing when the scene has no rig.
/// </summary>
internal static class PlayerCamera
{
    private static Modes.Type? startMode;

    static PlayerCamera() => StaticReset.Register(() => startMode = null);

    /// <summary>The transform the hero's moves are relative to: the rig's render camera, else the main camera.</summary>
    public static Transform? View => CameraManager.Instance?.RenderCamera?.Transform ?? Camera.Main?.Transform;

    /// <summary>The camera of <see cref="View"/> (for rays through screen points), or null.</summary>
    public static Camera? Render => CameraManager.Instance?.RenderCamera ?? Camera.Main;

    /// <summary>Keeps the rig's start mode as the default body's (the mode a reset to the default body goes back to).</summary>
    public static void RememberStartMode()
    {
        var start = CameraManager.Instance?.ActivateModeOnStart;
        if (start != null) startMode = start.Type;
    }

    /// <summary>A switched-in body whose camera kind differs makes the rig start in the mode of that kind.</summary>
    public static void UseStartModeOf(PlayerSetuperHelper? helper)
    {
        var rig = CameraManager.Instance;
        if (rig == null || helper == null) return;
        if (rig.ActivateModeOnStart != null && rig.ActivateModeOnStart.Type == helper.CameraModeType) return;
        if (rig.Modes.TryGetValue(helper.CameraModeType, out var mode)) rig.ActivateModeOnStart = mode;
    }

    public static void RestoreStartMode()
    {
        var rig = CameraManager.Instance;
        if (rig == null || startMode == null) return;
        if (rig.Modes.TryGetValue(startMode.Value, out var mode)) rig.ActivateModeOnStart = mode;
    }

    public static void SetTarget(Transform? target) => CameraManager.Instance?.SetCameraTarget(target);

    /// <summary>The sub-mode of the current camera mode ("Default", "Crouch", "Sprint", "Ragdoll", "WallClimb" ...).</summary>
    public static void SetConfigMode(string mode) => CameraManager.Instance?.GetCurrentCameraMode()?.SetCameraConfigMode(mode);

    public static void SetDeadMode()
    {
        var rig = CameraManager.Instance;
        if (rig == null || !rig.Modes.TryGetValue(Modes.Type.Dead, out var dead)) return;
        rig.SetMode(dead);
    }

    public static void ResetMode() => CameraManager.Instance?.ResetCameraMode();

    public static void StartSprintShake()
    {
        var effects = EffectManager.Instance;
        if (effects == null) return;
        var shake = effects.Create<SprintShake>();
        shake.Loop = true;
        shake.Play();
    }

    public static void StopSprintShake()
    {
        var effects = EffectManager.Instance;
        if (effects == null) return;
        var shake = effects.Create<SprintShake>();
        if (shake.Playing) shake.Stop();
    }

    /// <summary>The landing dip for an impact speed, m/s.</summary>
    public static void PlayFall(float impactVelocity)
    {
        var effects = EffectManager.Instance;
        if (effects == null) return;
        var fall = effects.Create<Fall>();
        fall.ImpactVelocity = impactVelocity;
        fall.Play();
    }
}
