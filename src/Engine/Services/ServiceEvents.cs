using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Services;

/// <summary>One event an outside-service stand-in received (analytics, attribution, consent, ad revenue).</summary>
public sealed record ServiceEvent(DateTime TimeUtc, string Service, string Name, IReadOnlyDictionary<string, object?> Parameters)
{
    public object? this[string parameter] => Parameters.TryGetValue(parameter, out var v) ? v : null;
}

/// <summary>
/// Where every event of the analytics, game-analytics and attribution stand-ins goes: a bounded, rotated log
/// in the data folder ("events.log", then "events.1.log"; both together stay under the cap of the settings),
/// and the recorder tests read. Nothing here opens a connection: an event never leaves the machine.
/// Thread-safe.
/// </summary>
public static class ServiceEvents
{
    public const string FileName = "events.log";
    public const string OlderFileName = "events.1.log";

    // Longest line kept; longer parameter texts are cut so one event cannot fill the log.
    private const int MaxLineChars = 2048;

    private static readonly object Gate = new();
    private static readonly Queue<ServiceEvent> Recent = new();
    private static readonly Dictionary<string, int> Counts = new(StringComparer.Ordinal);
    private static readonly StringBuilder Line = new(256);
    private static FileStream? file;
    private static string? openedFolder;
    private static long fileBytes;
    private static long total;
    private static string? folder;
    private static bool failed;

    static ServiceEvents() => StaticReset.Register(Reset);

    /// <summary>How many events the recorder keeps in memory (the newest).</summary>
    public const int RecentCapacity = 2000;

    /// <summary>The folder of the log: the settings' folder under the persistent data folder, unless set (tests).</summary>
    public static string Folder
    {
        get
        {
            lock (Gate) return folder ?? Path.Combine(Application.PersistentDataPath, StandInSettings.Current.EventLog.Folder);
        }
        set
        {
            lock (Gate)
            {
                CloseFile();
                folder = value;
            }
        }
    }

    /// <summary>The cap on both log files together, in bytes.</summary>
    public static long MaxBytes => StandInSettings.Current.EventLog.MaxBytes;

    /// <summary>Events recorded since the last reset.</summary>
    public static long Total
    {
        get { lock (Gate) return total; }
    }

    /// <summary>Records one event: into the recorder and a line of the log.</summary>
    public static void Record(string service, string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        var e = new ServiceEvent(WallClock.UtcNow, service, name, parameters ?? Empty);
        lock (Gate)
        {
            total++;
            Recent.Enqueue(e);
            if (Recent.Count > RecentCapacity) Recent.Dequeue();
            Counts[service + "/" + name] = Counts.TryGetValue(service + "/" + name, out int n) ? n + 1 : 1;
            WriteLine(e);
        }
    }

    private static readonly IReadOnlyDictionary<string, object?> Empty = new Dictionary<string, object?>();

    /// <summary>The newest events (up to <see cref="RecentCapacity"/>), oldest first.</summary>
    public static IReadOnlyList<ServiceEvent> RecentEvents
    {
        get { lock (Gate) return Recent.ToArray(); }
    }

    /// <summary>How many events of that service and name were recorded.</summary>
    public static int Count(string service, string name)
    {
        lock (Gate) return Counts.TryGetValue(service + "/" + name, out int n) ? n : 0;
    }

    /// <summary>The newest recorded events of one service (and name, when given), oldest first.</summary>
    public static List<ServiceEvent> Of(string service, string? name = null)
    {
        var list = new List<ServiceEvent>();
        lock (Gate)
        {
            foreach (var e in Recent)
                if (e.Service == service && (name == null || e.Name == name)) list.Add(e);
        }
        return list;
    }

    /// <summary>Bytes of both log files on disk now.</summary>
    public static long BytesOnDisk()
    {
        lock (Gate)
        {
            file?.Flush();
            string dir = Folder;
            long n = 0;
            foreach (var f in new[] { FileName, OlderFileName })
            {
                var info = new FileInfo(Path.Combine(dir, f));
                if (info.Exists) n += info.Length;
            }
            return n;
        }
    }

    /// <summary>Closes the log file (the host does at shutdown; it reopens on the next event).</summary>
    public static void Close()
    {
        lock (Gate) CloseFile();
    }

    private static void WriteLine(ServiceEvent e)
    {
        Line.Clear();
        Line.Append(e.TimeUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)).Append('\t')
            .Append(e.Service).Append('\t').Append(e.Name);
        if (e.Parameters.Count > 0)
        {
            Line.Append('\t');
            try { Line.Append(JsonSerializer.Serialize(e.Parameters)); }
            catch (Exception) { Line.Append("{}"); }
        }
        if (Line.Length > MaxLineChars) Line.Length = MaxLineChars;
        Line.Replace('\n', ' ').Replace('\r', ' ').Append('\n');
        var bytes = Encoding.UTF8.GetBytes(Line.ToString());
        long half = Math.Max(1024, MaxBytes / 2);
        if (!EnsureFile()) return;
        try
        {
            if (fileBytes + bytes.Length > half) Rotate();
            file!.Write(bytes);
            fileBytes += bytes.Length;
        }
        catch (Exception ex)
        {
            Failed($"could not be written ({ex.Message})");
        }
    }

    private static bool EnsureFile()
    {
        if (failed) return false;
        string dir = Folder;
        if (file != null && openedFolder == dir) return true;
        CloseFile();
        try
        {
            Directory.CreateDirectory(dir);
            file = new FileStream(Path.Combine(dir, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            fileBytes = file.Length;
            openedFolder = dir;
            return true;
        }
        catch (Exception ex)
        {
            Failed($"could not be opened in '{dir}' ({ex.Message})");
            return false;
        }
    }

    // The newer half becomes the older one and a fresh file starts, so the two never pass the cap.
    private static void Rotate()
    {
        string dir = openedFolder!;
        CloseFile();
        string current = Path.Combine(dir, FileName), older = Path.Combine(dir, OlderFileName);
        File.Move(current, older, overwrite: true);
        file = new FileStream(current, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        fileBytes = 0;
        openedFolder = dir;
    }

    private static void Failed(string why)
    {
        failed = true;
        CloseFile();
        Log.Warning($"The service event log {why}; events are kept in memory only");
    }

    private static void CloseFile()
    {
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
        openedFolder = null;
    }

    private static void Reset()
    {
        lock (Gate)
        {
            CloseFile();
            Recent.Clear();
            Counts.Clear();
            total = 0;
            fileBytes = 0;
            folder = null;
            failed = false;
        }
    }
}
