using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Mouse presses the window system delivered since the last poll, including a press released again before the
/// poll ended (a touchpad tap, a quick click). Raylib keeps only each button's state at the end of a poll, so such
/// a click would leave no trace; its keyboard keeps a queue of presses, its mouse does not. This listens to the
/// window library's button callback in front of Raylib's own (which it then calls), counting presses.
/// <para>The window library is linked into Raylib's library and not exported, so its button-callback setter is
/// found by name in the library file's symbol table (Linux). Where that cannot be done (another system, a
/// stripped library) the callback is not installed, one line says so, and quick clicks shorter than a frame may
/// be missed, as before.</para>
/// Main thread: the callback runs inside the window's event poll.
/// </summary>
internal static unsafe class QuickClicks
{
    private const string SetterName = "glfwSetMouseButtonCallback";
    private const string AnchorName = "GetWindowHandle";
    private const int PressAction = 1;

    // Per button: a press arrived since the last TakePress.
    private static readonly bool[] Pressed = new bool[DeviceInput.MouseButtons];

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    private static IntPtr window;
    private static bool unavailable;

    /// <summary>Whether the callback listens on the current window.</summary>
    internal static bool Installed => window != IntPtr.Zero;

    /// <summary>Installs the callback on Raylib's window once per window (the first poll of a new window does it).</summary>
    internal static void EnsureInstalled()
    {
        if (unavailable) return;
        var current = (IntPtr)Raylib.GetWindowHandle();
        if (current == IntPtr.Zero || current == window) return;
        Array.Clear(Pressed);
        try
        {
            var setter = FindSetter();
            if (setter == null)
            {
                unavailable = true;
                return;
            }
            var before = setter(current, &OnButton);
            if (before == null)
            {
                // Raylib had no callback of its own to pass the events on to: leave the window as it was.
                setter(current, null);
                unavailable = true;
                Log.Warning("Quick clicks: the window has no button callback to listen in front of; clicks shorter than a frame may be missed");
                return;
            }
            previous = before;
            window = current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or FormatException or ArgumentException)
        {
            unavailable = true;
            Log.Warning($"Quick clicks: the window library could not be read ({e.Message}); clicks shorter than a frame may be missed");
        }
    }

    /// <summary>True once for each button pressed since the last call (the press may already be released).</summary>
    internal static bool TakePress(int button)
    {
        if ((uint)button >= (uint)Pressed.Length) return false;
        bool p = Pressed[button];
        Pressed[button] = false;
        return p;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr win, int button, int action, int mods)
    {
        if (action == PressAction && (uint)button < (uint)Pressed.Length) Pressed[button] = true;
        var next = previous;
        if (next != null) next(win, button, action, mods);
    }

    private static delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>> FindSetter()
    {
        if (!OperatingSystem.IsLinux())
        {
            Log.Info("Quick clicks: not available on this system; clicks shorter than a frame may be missed");
            return null;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            || !NativeLibrary.TryGetExport(lib, AnchorName, out var anchor))
        {
            Log.Warning("Quick clicks: Raylib's library was not found; clicks shorter than a frame may be missed");
            return null;
        }
        string? file = MappedFile(anchor, out _);
        if (file == null)
        {
            Log.Warning("Quick clicks: Raylib's library file was not found; clicks shorter than a frame may be missed");
            return null;
        }
        var symbols = ElfSymbols.Read(File.ReadAllBytes(file), AnchorName, SetterName);
        if (symbols == null || symbols[0] == 0 || symbols[1] == 0)
        {
            Log.Warning($"Quick clicks: '{Path.GetFileName(file)}' does not name the window library's button callback; clicks shorter than a frame may be missed");
            return null;
        }
        // The library's load address from the exported anchor, then the setter's address from its offset.
        long address = (long)anchor - (long)symbols[0] + (long)symbols[1];
        // It must lie in executable code of the same file, or it is not what the table says.
        if (MappedFile((IntPtr)address, out bool executable) != file || !executable)
        {
            Log.Warning("Quick clicks: the button callback setter is not where the symbol table says; clicks shorter than a frame may be missed");
            return null;
        }
        return (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)address;
    }

    // The file mapped at an address of this process, from /proc/self/maps, and whether that mapping is executable.
    private static string? MappedFile(IntPtr at, out bool executable)
    {
        executable = false;
        ulong a = (ulong)(long)at;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end)
                || a < start || a >= end) continue;
            int slash = line.IndexOf('/');
            if (slash < 0) return null;
            executable = line.Length > space + 3 && line[space + 3] == 'x';
            return line[slash..];
        }
        return null;
    }
}

/// <summary>Values of named symbols in the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int SymbolSize = 24;

    /// <summary>The value of each name (0 when absent); null when the file is not such an ELF file or has no full table.</summary>
    internal static ulong[]? Read(byte[] elf, params string[] names)
    {
        var b = elf.AsSpan();
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1) return null;
        long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(b[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(b[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(b[0x3C..]);
        if (entrySize < 64 || sections <= 0 || sections + (long)entrySize * count > b.Length) return null;
        var found = new ulong[names.Length];
        var wanted = new byte[names.Length][];
        for (int n = 0; n < names.Length; n++) wanted[n] = System.Text.Encoding.ASCII.GetBytes(names[n]);
        for (int s = 0; s < count; s++)
        {
            var sh = b.Slice((int)(sections + (long)s * entrySize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= count || offset < 0 || size < 0 || offset + size > b.Length) return null;
            var strings = b.Slice((int)(sections + (long)link * entrySize), 64);
            long strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            long strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (strOffset < 0 || strSize < 0 || strOffset + strSize > b.Length) return null;
            var names0 = b.Slice((int)strOffset, (int)strSize);
            for (long at = offset; at + SymbolSize <= offset + size; at += SymbolSize)
            {
                var sym = b.Slice((int)at, SymbolSize);
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (name <= 0 || name >= names0.Length) continue;
                var rest = names0[name..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var text = rest[..end];
                for (int n = 0; n < names.Length; n++)
                    if (found[n] == 0 && text.SequenceEqual(wanted[n]))
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return found;
        }
        return null;
    }
}
