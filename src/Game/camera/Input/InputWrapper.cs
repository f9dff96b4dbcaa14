using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.Input.Mobile;

namespace Tessaro.Character.Input;

/// <summary>
/// What the kit's presets read: with <see cref="Mobile"/> set, the kit's touch controls
/// (<see cref="MobileControls"/>); otherwise the named axes and buttons of the virtual layer (which the desktop
/// mapping writes), with no zoom, rotation or pan. The store copies its mobile switch here each refresh.
/// </summary>
public static class InputWrapper
{
    public static bool Mobile;

    static InputWrapper() => StaticReset.Register(static () => Mobile = false);

    // The kit presets' reads of the virtual layer: presets are where the controls become slots.
#pragma warning disable RS0030

    // With the mobile switch on but no kit in the scene, the virtual layer answers (zoom, rotation and pan read 0).
    private static MobileControls? Kit => Mobile ? MobileControls.Instance : null;

    public static float GetAxis(string key) => Kit is { } kit ? kit.GetAxis(key) : Controls.GetAxis(key);

    public static bool GetButton(string key) => Kit is { } kit ? kit.GetButton(key) : Controls.GetButton(key);

    public static bool GetButtonUp(string key) => Kit is { } kit ? kit.GetButtonUp(key) : Controls.GetButtonUp(key);

    public static float GetZoom(string key) => Kit?.GetZoom(key) ?? 0f;

    public static float GetRotation(string key) => Kit?.GetRotation(key) ?? 0f;

    public static Vector2 GetPan(string key) => Kit?.GetPan(key) ?? Vector2.Zero;
}
#pragma warning restore RS0030
