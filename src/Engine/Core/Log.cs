using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception);

/// <summary>
/// Log lines to the console and to a log file. Tests capture them with <see cref="Capture"/>.
/// Thread-safe: outside services may log from their own threads.
/// </summary>
public static class Log
{
    internal static readonly object Gate = new();
    private static readonly List<List<LogEntry>> Captures = new();
    private static StreamWriter? file;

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

    /// <summary>Sends log lines also to the given file (appending). Null closes the file.</summary>
    public static void OpenFile(string? path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[warning] log file {path} could not be opened: {e.Message}");
            }
        }
    }

    /// <summary>Collects every line written until the returned scope is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (Gate) Captures.Add(capture.Lines);
        return capture;
    }

    internal static void EndCapture(List<LogEntry> lines)
    {
        lock (Gate) Captures.Remove(lines);
    }

    private static void Write(LogLevel level, string message, Exception? exception)
    {
        var entry = new LogEntry(level, message, exception);
        lock (Gate)
        {
            for (int i = 0; i < Captures.Count; i++) Captures[i].Add(entry);
            string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "[info] " };
            string text = exception == null ? prefix + message : prefix + message + Environment.NewLine + exception;
            if (ToConsole)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(text);
                else Console.Error.WriteLine(text);
            }
            file?.WriteLine(text);
        }
        Written?.Invoke(entry);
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
