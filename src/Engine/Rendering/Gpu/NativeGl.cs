using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The one GL switch Raylib does not pass on: multisampling of a window opened with samples. Reached through
/// the system's GL library (every desktop one exports glEnable and glDisable); where it cannot be found the
/// switch does nothing and says so once.
/// </summary>
internal static unsafe class NativeGl
{
    private const uint Multisample = 0x809D;

    private static readonly string[] Libraries = { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" };
    private static delegate* unmanaged<uint, void> enable, disable;
    private static bool tried;

    internal static void SetMultisample(bool on)
    {
        if (!Resolve()) return;
        if (on) enable(Multisample);
        else disable(Multisample);
    }

    private static bool Resolve()
    {
        if (tried) return enable != null;
        tried = true;
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var e) && NativeLibrary.TryGetExport(lib, "glDisable", out var d))
            {
                enable = (delegate* unmanaged<uint, void>)e;
                disable = (delegate* unmanaged<uint, void>)d;
                return true;
            }
        }
        Log.Warning("The GL library was not found: anti-aliasing stays as the window opened");
        return false;
    }
}
