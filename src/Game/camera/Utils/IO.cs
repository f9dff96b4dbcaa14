using System.Text;
using Engine;

namespace Tessaro.Character.Utils;

/// <summary>Whole-file text reading and writing for the camera config files.</summary>
public static class IO
{
    private static readonly UTF8Encoding Utf8NoMark = new(false);

    /// <summary>
    /// The whole file as text (UTF-8 unless a byte-order mark names another Unicode encoding), or null when no
    /// file is there. A file that exists but cannot be read, or is larger than a settings file may be
    /// (<see cref="Resources.MaxTextBytes"/>), raises the file system's error.
    /// </summary>
    public static string? ReadTextFile(string absolutPath)
    {
        if (!File.Exists(absolutPath)) return null;
        return Resources.ReadAllText(absolutPath);
    }

    /// <summary>Creates the file (and its folder) or replaces its content, as UTF-8 without a byte-order mark.</summary>
    public static void WriteTextFile(string absolutPath, string content)
    {
        var dir = Path.GetDirectoryName(absolutPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(absolutPath, content, Utf8NoMark);
    }
}
