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

    public static float GetAxis(string key) => Mobile ? MobileControls.Instance.GetAxis(key) : Controls.GetAxis(key);

    public static bool GetButton(string key) => Mobile ? MobileControls.Instance.GetButton(key) : Controls.GetButton(key);

    public static bool GetButtonUp(string key) => Mobile ? MobileControls.Instance.GetButtonUp(key) : Controls.GetButtonUp(key);

    public static float GetZoom(string key) => Mobile ? MobileControls.Instance.GetZoom(key) : 0f;

    public static float GetRotation(string key) => Mobile ? MobileControls.Instance.GetRotation(key) : 0f;

    public static Vector2 GetPan(string key) => Mobile ? MobileControls.Instance.GetPan(key) : Vector2.Zero;
}
