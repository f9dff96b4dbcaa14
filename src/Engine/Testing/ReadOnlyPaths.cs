using System.Diagnostics;

namespace Engine.Testing;

/// <summary>
/// Makes a file or folder read-only for this process, as a player's or an administrator's setting would,
/// for the tests of the store's faults. Permission bits do not hold for an administrator, so then the
/// immutable attribute is used.
/// </summary>
public static class ReadOnlyPaths
{
    /// <summary>The path made read-only until the result is disposed; null where this user cannot be kept from writing.</summary>
    public static IDisposable? Make(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        bool folder = Directory.Exists(path);
        var mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
#pragma warning disable CA1416 // runs only where the mode was read, off Windows
        var undo = new Undo(() => File.SetUnixFileMode(path, mode));
#pragma warning restore CA1416
        if (!Writable(path, folder)) return undo;
        if (Tool("chattr", "+i", path))
        {
            undo = new Undo(() => Tool("chattr", "-i", path), undo);
            if (!Writable(path, folder)) return undo;
        }
        undo.Dispose();
        return null;
    }

    private static bool Writable(string path, bool folder)
    {
        try
        {
            if (folder) using (new FileStream(Path.Combine(path, ".probe"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            else using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite)) { }
            return true;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return false;
        }
    }

    private static bool Tool(string name, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private sealed class Undo(Action action, IDisposable? then = null) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            action();
            then?.Dispose();
        }
    }
}
