using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception);

/// <summary>
/// Log lines to the console and to a log file, and the last <see cref="RecentLimit"/> of them in memory. Writing
/// never stops the program: a log file that cannot be opened or written (a full disk) is dropped with one line on
/// the console, and the log goes on in memory and on the console. Tests capture lines with <see cref="Capture"/>.
/// Repeated lines are rate-limited: of lines that differ only in their numbers and quoted parts, the first
/// <see cref="RepeatLimit"/> of each minute are written, the rest are counted and the count is written as
/// one line when the next such line comes after the minute, or at <see cref="Flush"/>. So a damaged file
/// with a hundred thousand bad entries costs a few lines, not megabytes.
/// Thread-safe: outside services may log from their own threads.
/// </summary>
public static class Log
{
    internal static readonly object Gate = new();
    private static readonly List<List<LogEntry>> Captures = new();
    private static StreamWriter? file;
    private static string? filePath;

    /// <summary>Lines kept in memory, newest last.</summary>
    public const int RecentLimit = 512;

    private static readonly Queue<string> Recent = new();

    /// <summary>Lines of one shape written per window before the rest are only counted.</summary>
    public const int RepeatLimit = 5;

    private static readonly long RepeatWindow = System.Diagnostics.Stopwatch.Frequency * 60;
    private const int MaxShapes = 4096;
    // Room for the shapes a session logs, so a new one in play seldom grows the map.
    private static readonly Dictionary<string, Repeats> Shapes = new(256, StringComparer.Ordinal);

    private sealed class Repeats
    {
        public long WindowStart;
        public int Written;
        public int LeftOut;
        public LogLevel Level;
        public string First = "";
        // The last line written of this shape as it went out ("[info] ..."), for the message it was made of: a
        // fixed line logged again (a death, a drop) is not built again.
        public string? Line, LineOf;
    }

    static Log() => StaticReset.Register(() =>
    {
        lock (Gate)
        {
            Shapes.Clear();
            Recent.Clear();
        }
    });

    /// <summary>True in a debug build of the program.</summary>
#if DEBUG
    public static bool IsDebugBuild => true;
#else
    public static bool IsDebugBuild => false;
#endif

    /// <summary>When false, lines are only captured and written to the file, not printed (tests keep quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Error(string message, Exception exception) => Write(LogLevel.Error, message, exception);
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.Message, exception);

    /// <summary>
    /// Sends log lines also to the given file (appending); the lines kept in memory go first, so what was logged
    /// before the file opened is in it too. The file already open is kept. Null closes the file.
    /// </summary>
    public static void OpenFile(string? path)
    {
        lock (Gate)
        {
            if (path != null && path == filePath && file != null) return;
            CloseFile();
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                filePath = path;
            }
            catch (Exception e)
            {
                FileFailed(path, "opened", e);
                return;
            }
            try
            {
                foreach (var line in Recent) file.WriteLine(line);
            }
            catch (Exception e)
            {
                FileFailed(path, "written", e);
            }
        }
    }

    /// <summary>The log file lines go to, or null (none asked for, or it failed).</summary>
    public static string? FilePath
    {
        get { lock (Gate) return file != null ? filePath : null; }
    }

    /// <summary>The last lines written, oldest first (kept whether or not a file is open).</summary>
    public static IReadOnlyList<string> RecentLines
    {
        get { lock (Gate) return Recent.ToArray(); }
    }

    private static void CloseFile()
    {
        var f = file;
        file = null;
        filePath = null;
        try { f?.Dispose(); }
        catch (Exception) { }
    }

    // Under the gate. The file is dropped with what it still buffered (closing it may fail the same way).
    private static void FileFailed(string path, string what, Exception e)
    {
        CloseFile();
        string text = $"[warning] the log file {path} could not be {what} ({e.Message}); the log goes on in memory and on the console";
        Remember(text);
        Console.Error.WriteLine(text);
    }

    private static void Remember(string text)
    {
        if (Recent.Count >= RecentLimit) Recent.Dequeue();
        Recent.Enqueue(text);
    }

    /// <summary>
    /// Collects every line written until the returned scope is disposed. The repeat counts start afresh,
    /// so what a test sees does not depend on the tests before it.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (Gate)
        {
            Captures.Add(capture.Lines);
            Shapes.Clear();
        }
        return capture;
    }

    internal static void EndCapture(List<LogEntry> lines)
    {
        lock (Gate) Captures.Remove(lines);
    }

    /// <summary>Writes the counts of lines left out so far (the host calls this when it closes).</summary>
    public static void Flush()
    {
        List<LogEntry>? counts = null;
        lock (Gate)
        {
            foreach (var r in Shapes.Values)
            {
                if (r.LeftOut == 0) continue;
                var entry = LeftOutEntry(r);
                Emit(entry, null);
                (counts ??= new()).Add(entry);
                r.LeftOut = 0;
            }
        }
        if (counts != null)
            foreach (var e in counts) Written?.Invoke(e);
    }

    private static void Write(LogLevel level, string message, Exception? exception)
    {
        var entry = new LogEntry(level, message, exception);
        LogEntry? count = null;
        lock (Gate)
        {
            if (!Admit(entry, out count, out var shape))
                return;
            if (count is { } c) Emit(c, null);
            Emit(entry, shape);
        }
        if (count is { } written) Written?.Invoke(written);
        Written?.Invoke(entry);
    }

    // Decides under the gate whether a line is written; when a window ends with lines left out, their count
    // comes first.
    private static bool Admit(LogEntry entry, out LogEntry? count, out Repeats shapeSeen)
    {
        count = null;
        string shape = ShapeOf(entry.Message);
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!Shapes.TryGetValue(shape, out var r))
        {
            if (Shapes.Count >= MaxShapes) Shapes.Clear();
            Shapes[shape] = shapeSeen = new Repeats { WindowStart = now, Written = 1, Level = entry.Level, First = entry.Message };
            return true;
        }
        shapeSeen = r;
        if (now - r.WindowStart >= RepeatWindow)
        {
            if (r.LeftOut > 0) count = LeftOutEntry(r);
            r.WindowStart = now;
            r.Written = 0;
            r.LeftOut = 0;
        }
        if (r.Written < RepeatLimit)
        {
            r.Written++;
            return true;
        }
        r.LeftOut++;
        return false;
    }

    private static LogEntry LeftOutEntry(Repeats r) =>
        new(r.Level, $"{r.LeftOut} more lines like \"{Shorten(r.First)}\" were left out", null);

    private static string Shorten(string s) => s.Length <= 160 ? s : s[..160] + "...";

    /// <summary>The message with its numbers and quoted parts taken out: lines that differ only there repeat.</summary>
    internal static string ShapeOf(string message)
    {
        // Without numbers or quotes a line is its own shape.
        if (message.Length <= 400 && message.AsSpan().IndexOfAny(ShapeBreakers) < 0) return message;
        int n = Math.Min(message.Length, 400);
        var sb = new StringBuilder(n);
        char quote = '\0';
        bool inNumber = false;
        for (int i = 0; i < n; i++)
        {
            char c = message[i];
            if (quote != '\0')
            {
                if (c == quote) { quote = '\0'; sb.Append(c); }
                continue;
            }
            // A quote opens after a space or punctuation; an apostrophe inside a word does not.
            if (c is '\'' or '"' && (i == 0 || !char.IsLetterOrDigit(message[i - 1])))
            {
                quote = c;
                sb.Append(c);
                inNumber = false;
                continue;
            }
            if (char.IsAsciiDigit(c))
            {
                if (!inNumber) sb.Append('#');
                inNumber = true;
                continue;
            }
            inNumber = false;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static readonly System.Buffers.SearchValues<char> ShapeBreakers = System.Buffers.SearchValues.Create("0123456789'\"");

    private static void Emit(LogEntry entry, Repeats? shape)
    {
        for (int i = 0; i < Captures.Count; i++) Captures[i].Add(entry);
        string text;
        if (entry.Exception == null && shape?.Line != null && string.Equals(shape.LineOf, entry.Message, StringComparison.Ordinal) && shape.Level == entry.Level)
            text = shape.Line;
        else
        {
            string prefix = entry.Level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "[info] " };
            text = entry.Exception == null ? prefix + entry.Message : prefix + entry.Message + Environment.NewLine + entry.Exception;
            if (shape != null && entry.Exception == null && shape.Level == entry.Level)
            {
                shape.Line = text;
                shape.LineOf = entry.Message;
            }
        }
        if (ToConsole)
        {
            if (entry.Level == LogLevel.Info) Console.Out.WriteLine(text);
            else Console.Error.WriteLine(text);
        }
        Remember(text);
        if (file == null) return;
        try
        {
            file.WriteLine(text);
        }
        catch (Exception e)
        {
            FileFailed(filePath ?? "", "written", e);
        }
    }
}

/// <summary>Lines written while a capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    internal readonly List<LogEntry> Lines = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (Log.Gate) return Lines.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        foreach (var e in Entries)
            if ((level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        foreach (var e in Entries) if (e.Level == level) n++;
        return n;
    }

    public void Dispose() => Log.EndCapture(Lines);
}
