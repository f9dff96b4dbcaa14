namespace Engine;

/// <summary>
/// Text and binary assets by resource path (for example "Config/CameraConfig"), read from the content folder
/// beside the program, or registered by code. A path without an extension also finds ".json" and ".txt" files.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);
    private static string? contentRoot;

    static Resources() => StaticReset.Register(Texts.Clear);

    /// <summary>
    /// Largest text asset or settings file that is read, in bytes: the game's own are a few tens of kilobytes, and
    /// a reader may take many times a file's size in memory (a 50 MB file cost gigabytes).
    /// </summary>
    public const int MaxTextBytes = 1 << 20;

    /// <summary>Largest binary asset that is read (fonts, images), in bytes.</summary>
    public const int MaxBinaryBytes = 16 << 20;

    /// <summary>
    /// The whole file as text (UTF-8 unless a byte-order mark names another encoding). A file larger than
    /// <paramref name="maxBytes"/> is not read: an <see cref="IOException"/> says so, as the file system's own
    /// errors do.
    /// </summary>
    public static string ReadAllText(string file, int maxBytes = MaxTextBytes)
    {
        CheckSize(file, maxBytes);
        return File.ReadAllText(file, System.Text.Encoding.UTF8);
    }

    /// <summary>The whole file; an <see cref="IOException"/> when it is larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string file, int maxBytes = MaxBinaryBytes)
    {
        CheckSize(file, maxBytes);
        return File.ReadAllBytes(file);
    }

    private static void CheckSize(string file, int maxBytes)
    {
        long length = new FileInfo(file).Length;
        if (length > maxBytes)
            throw new IOException($"it holds {length.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} bytes, more than the {maxBytes.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} a file of its kind may");
    }

    /// <summary>The content folder (settable for tests).</summary>
    public static string ContentRoot
    {
        get => contentRoot ??= Path.Combine(AppContext.BaseDirectory, "content");
        set => contentRoot = value;
    }

    /// <summary>Makes a text asset available under a path, ahead of any file of that path.</summary>
    public static void RegisterText(string path, string text) => Texts[Normalize(path)] = text;

    /// <summary>The text of the asset, or null when there is none (or it cannot be read, or is too large: with a line).</summary>
    public static string? LoadText(string path)
    {
        string key = Normalize(path);
        if (Texts.TryGetValue(key, out var t)) return t;
        var file = Locate(key);
        if (file == null) return null;
        try
        {
            return ReadAllText(file);
        }
        catch (Exception e)
        {
            Log.Warning($"Resources: could not read '{file}': {e.Message}");
            return null;
        }
    }

    /// <summary>The bytes of a file asset, or null when there is none (or it cannot be read, or is too large: with a line).</summary>
    public static byte[]? LoadBytes(string path)
    {
        var file = Locate(Normalize(path));
        if (file == null) return null;
        try
        {
            return ReadAllBytes(file);
        }
        catch (Exception e)
        {
            Log.Warning($"Resources: could not read '{file}': {e.Message}");
            return null;
        }
    }

    /// <summary>The full file name of an asset under the content folder, or null.</summary>
    public static string? Locate(string path)
    {
        string key = Normalize(path);
        // Resource paths are relative; anything that climbs out of the content folder is refused.
        if (key.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(key)) return null;
        string baseName = Path.Combine(ContentRoot, key.Replace('/', Path.DirectorySeparatorChar));
        if (File.Exists(baseName)) return baseName;
        foreach (var ext in Extensions)
            if (File.Exists(baseName + ext)) return baseName + ext;
        return null;
    }

    private static readonly string[] Extensions = { ".json", ".txt", ".bytes" };

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
