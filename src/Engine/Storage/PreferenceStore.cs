using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// One preference file: opening tells damage from faults and reads what it can. Writing, held changes and
/// recovery are in PreferenceStore.Write.cs. Not thread-safe (<see cref="Preferences"/> locks around it).
/// </summary>
internal sealed partial class PreferenceStore : IDisposable
{
    public const string Memory = ":memory:";

    private const string TableSql = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL)";
    private const string UpsertSql = "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    // How long one statement waits for another program's lock before the store stops waiting. The wait
    // blocks the caller (the main thread), so it stays short.
    private const int LockWaitSeconds = 1;

    private readonly Dictionary<string, (PreferenceKind Kind, string Text)> cache = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private bool fullSync;

    private PreferenceStore(string path, bool fullSync)
    {
        Path = path;
        this.fullSync = fullSync;
    }

    public string Path { get; }

    public bool IsMemory => Path == Memory;

    public int Count => cache.Count;

    /// <summary>Why this session's changes stay in memory; null while they go to the file.</summary>
    public string? SessionOnlyReason { get; private set; }

    public static PreferenceStore Open(string path, bool fullSync)
    {
        var s = new PreferenceStore(path, fullSync);
        if (!s.IsMemory) s.OpenFile();
        return s;
    }

    public bool TryGet(string key, out PreferenceKind kind, out string text)
    {
        if (cache.TryGetValue(key, out var v))
        {
            kind = v.Kind;
            text = v.Text;
            return true;
        }
        kind = default;
        text = string.Empty;
        return false;
    }

    // ---- opening ----

    private void OpenFile()
    {
        string full = System.IO.Path.GetFullPath(Path);
        string dir = System.IO.Path.GetDirectoryName(full) ?? ".";
        if (!Directory.Exists(dir))
        {
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e)
            {
                GoSessionOnly($"the folder '{dir}' cannot be made ({e.Message})", null);
                return;
            }
        }
        if (File.Exists(full))
        {
            string? readOnly = ReadOnlyReason(full, dir);
            if (readOnly != null)
            {
                GoSessionOnly(readOnly, ReadCopy(full));
                return;
            }
        }
        else if (!CanCreateIn(dir))
        {
            GoSessionOnly($"the folder '{dir}' is read-only", null);
            return;
        }

        var remarks = new Remarks();
        try
        {
            if (!OpenConnection(full, remarks)) return;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            Recover(e.Message, remarks);
            return;
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            CloseConnection();
            cache.Clear();
            GoSessionOnly($"'{Path}' is locked by another program", ReadCopy(full));
            return;
        }
        catch (Exception e)
        {
            CloseConnection();
            cache.Clear();
            GoSessionOnly($"'{Path}' could not be opened ({Describe(e)})", ReadCopy(full));
            return;
        }
        remarks.LogIfAny(Path);
    }

    /// <summary>
    /// Opens the file, checks it and loads every row. Returns false when the session went memory-only
    /// (a table that is not ours). Throws for damage and for faults; nothing is written before the file
    /// is known to be sound and ours.
    /// </summary>
    private bool OpenConnection(string full, Remarks remarks)
    {
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = LockWaitSeconds,
        }.ToString());
        connection.Open();
        string check = Scalar("PRAGMA quick_check") as string ?? "no answer";
        bool ours = Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'") is long n && n > 0;
        if (ours && !LoadRows(connection, remarks)) throw Damage("a page cannot be read");
        if (check != "ok") throw Damage(check);
        if (!ours) Execute(TableSql);
        else if (!Compatible())
        {
            CloseConnection();
            GoSessionOnly($"the table in '{Path}' is not the game's", remarks);
            return false;
        }
        Execute("PRAGMA journal_mode=WAL");
        ApplySync();
        PrepareWrites();
        return true;
    }

    // A table of another make is read where it fits, but only written when the game's upsert works on it.
    private bool Compatible()
    {
        try
        {
            using var cmd = connection!.CreateCommand();
            cmd.CommandText = UpsertSql;
            cmd.Parameters.AddWithValue("$k", "");
            cmd.Parameters.AddWithValue("$t", 0);
            cmd.Parameters.AddWithValue("$v", "");
            cmd.Prepare();
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads every row that can be read into the cache; rows of the wrong kind or with empty cells are left
    /// out and counted. Returns false when a damaged page stopped the scan (the rows before it, and those
    /// found scanning back from the end, are kept).
    /// </summary>
    private bool LoadRows(SqliteConnection c, Remarks remarks)
    {
        bool complete = Scan(c, "SELECT key, kind, value FROM prefs", remarks);
        if (complete) return true;
        // A scan from the other end reaches the rows behind the damage.
        try
        {
            Scan(c, "SELECT key, kind, value FROM prefs ORDER BY rowid DESC", remarks);
        }
        catch (SqliteException)
        {
        }
        return false;
    }

    private bool Scan(SqliteConnection c, string sql, Remarks remarks)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        SqliteDataReader reader;
        try
        {
            reader = cmd.ExecuteReader();
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return false;
        }
        using (reader)
        {
            while (true)
            {
                try
                {
                    if (!reader.Read()) return true;
                }
                catch (SqliteException e) when (IsDamage(e))
                {
                    return false;
                }
                if (reader.GetValue(0) is string key && reader.GetValue(1) is long kind && kind is >= 0 and <= 2 && reader.GetValue(2) is string text)
                    cache.TryAdd(key, ((PreferenceKind)kind, text));
                else
                    remarks.LeftOut++;
            }
        }
    }

    /// <summary>
    /// What can be read of a file the store may not write: a copy of it (with its logs) in a temporary
    /// folder is opened and read, so the file itself is never touched.
    /// </summary>
    private Remarks ReadCopy(string full)
    {
        var remarks = new Remarks { ReadCopy = true };
        string tmp = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cityhero-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(tmp);
            string copy = System.IO.Path.Combine(tmp, "prefs.db");
            File.Copy(full, copy);
            foreach (var extra in new[] { "-wal", "-journal" })
                if (File.Exists(full + extra)) File.Copy(full + extra, copy + extra);
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            c.Open();
            if (!LoadRows(c, remarks)) remarks.Damaged = true;
        }
        catch (Exception e)
        {
            remarks.ReadError = Describe(e);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(tmp, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        remarks.Read = cache.Count;
        return remarks;
    }

    private string? ReadOnlyReason(string full, string dir)
    {
        try
        {
            using var f = new FileStream(full, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (UnauthorizedAccessException)
        {
            return $"'{Path}' is read-only";
        }
        catch (IOException)
        {
            // Held open by another program on systems that lock files: the open below tells locks apart.
        }
        // The write-ahead log lives beside the file.
        return CanCreateIn(dir) ? null : $"the folder of '{Path}' is read-only";
    }

    private static bool CanCreateIn(string dir)
    {
        string probe = System.IO.Path.Combine(dir, ".write-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            // A read-only file system says so with an IO error.
            return false;
        }
    }

    private void GoSessionOnly(string reason, Remarks? remarks)
    {
        CloseConnection();
        SessionOnlyReason = reason;
        string read = remarks == null ? "" : remarks.Describe();
        Log.Warning($"Preferences: {reason}{read}; changes of this session are kept in memory only");
    }

    /// <summary>What opening found, said in one line at the end.</summary>
    private sealed class Remarks
    {
        public int LeftOut;
        public bool ReadCopy;
        public bool Damaged;
        public int Read;
        public string? ReadError;

        public string Describe()
        {
            var parts = new List<string>();
            if (ReadError != null) parts.Add($"nothing could be read ({ReadError})");
            else if (ReadCopy) parts.Add($"{Read} saved values were read");
            if (Damaged) parts.Add("part of it is damaged");
            if (LeftOut > 0) parts.Add($"{LeftOut} entries that are not preferences were left out");
            return parts.Count == 0 ? "" : "; " + string.Join(", ", parts);
        }

        public void LogIfAny(string path)
        {
            if (LeftOut > 0) Log.Warning($"Preferences: {LeftOut} entries of '{path}' are not preferences and were left out");
        }
    }

    // ---- plumbing ----

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26; // CORRUPT, NOTADB

    private static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 5 or 6; // BUSY, LOCKED

    private static SqliteException Damage(string why) => new("database disk image is malformed: " + why, 11);

    private static string Describe(Exception e) => e is SqliteException s ? s.Message : e.GetType().Name + ": " + e.Message;

    private object? Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void Execute(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void ApplySync() => Execute(fullSync ? "PRAGMA synchronous=FULL" : "PRAGMA synchronous=NORMAL");

    public void SetFullSync(bool on)
    {
        fullSync = on;
        if (connection == null) return;
        try { ApplySync(); }
        catch (SqliteException e) { Log.Warning($"Preferences: the sync mode could not be changed ({e.Message})"); }
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    private static long Now => Stopwatch.GetTimestamp();
}
