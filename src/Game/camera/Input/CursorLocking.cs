using Engine;

namespace Tessaro.Character.Utils;

/// <summary>
/// Hides and locks the pointer on request (<see cref="LockKey"/>, <see cref="UnlockKey"/> or
/// <see cref="LockCursor"/>) and tells presets whether it is locked: <see cref="IsLocked"/> is true while the
/// pointer is locked or confined, so the game preset may fall back to "Mouse X"/"Mouse Y" for look.
/// </summary>
public sealed class CursorLocking : Component
{
    public bool LockCursor;
    public Key LockKey = Key.None;
    public Key UnlockKey = Key.None;

    /// <summary>Whether the pointer is locked or confined (as of the last frame step of a running component).</summary>
    public static bool IsLocked { get; private set; }

    static CursorLocking() => StaticReset.Register(static () => IsLocked = false);

    public static CursorLocking? Instance => Singleton<CursorLocking>.Current;

    protected override void OnCreate() => Singleton<CursorLocking>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed()
    {
        Singleton<CursorLocking>.Leave(this);
        IsLocked = false;
    }

    protected override void OnFrame()
    {
        if (LockCursor) Lock();
        else Unlock();
        if (LockKey != Key.None && Keyboard.WentDown(LockKey)) Lock();
        if (UnlockKey != Key.None && Keyboard.WentDown(UnlockKey)) Unlock();
        IsLocked = Mouse.CursorLock != CursorLockMode.None;
    }

    public void Lock()
    {
        Mouse.CursorVisible = false;
        Mouse.CursorLock = CursorLockMode.Locked;
        LockCursor = true;
    }

    public void Unlock()
    {
        Mouse.CursorVisible = true;
        Mouse.CursorLock = CursorLockMode.None;
        LockCursor = false;
    }
}
