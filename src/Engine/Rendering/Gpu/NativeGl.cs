using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The GL calls Raylib does not pass on: multisampling of a window opened with samples, and handing the commands
/// so far to the GL to work on. Reached through the system's GL library (every desktop one exports glEnable,
/// glDisable and glFlush); where it cannot be found they do nothing and say so once.
/// </summary>
internal static unsafe class NativeGl
{
    private const uint Multisample = 0x809D;

    private static readonly string[] Libraries = { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" };
    private static delegate* unmanaged<uint, void> enable, disable;
    private static delegate* unmanaged<void> flush;
    private static bool tried;

    internal static void SetMultisample(bool on)
    {
        if (!Resolve()) return;
        if (on) enable(Multisample);
        else disable(Multisample);
    }

    /// <summary>
    /// Sends what has been drawn so far on to be rasterized without waiting for it. A software GL bins a whole
    /// frame and shades it only when flushed, so a flush after the bulk of the pixels lets its threads shade them
    /// while this thread goes on submitting the rest.
    /// </summary>
    internal static void Flush()
    {
        if (Resolve() && flush != null) flush();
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
                if (NativeLibrary.TryGetExport(lib, "glFlush", out var f)) flush = (delegate* unmanaged<void>)f;
                return true;
            }
        }
        Log.Warning("The GL library was not found: anti-aliasing stays as the window opened, and frames are not flushed early");
        return false;
    }
}
