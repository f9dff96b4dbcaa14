using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings by key. Every set and delete is committed to
/// disk at once (SQLite, write-ahead log), so a crash or kill right after loses nothing. Reads come from a
/// cache. A key holding another kind of value reads as the default. Thread-safe.
/// </summary>
public static class Preferences
{
    private static readonly object Gate = new();
    private static PreferenceStore? store;

    static Preferences() => StaticReset.Register(() =>
    {
        lock (Gate)
        {
            if (store != null && store.IsMemory) store.DeleteAll();
        }
    });

    /// <summary>The default file: the persistent data folder's "prefs.db".</summary>
    public static string DefaultPath => Path.Combine(Application.PersistentDataPath, "prefs.db");

    /// <summary>Opens the store at a file (made if missing); ":memory:" keeps it in memory for tests.</summary>
    public static void Open(string path)
    {
        lock (Gate)
        {
            store?.Dispose();
            store = PreferenceStore.Open(path);
        }
    }

    public static void UseMemory() => Open(":memory:");

    /// <summary>The file in use, or ":memory:".</summary>
    public static string? CurrentPath
    {
        get { lock (Gate) return store?.Path; }
    }

    public static void Close()
    {
        lock (Gate)
        {
            store?.Dispose();
            store = null;
        }
    }

    private static PreferenceStore Store
    {
        get
        {
            store ??= PreferenceStore.Open(DefaultPath);
            return store;
        }
    }

    public static void SetInt(string key, int value)
    {
        lock (Gate) Store.Set(key, PreferenceKind.Int, value.ToString(CultureInfo.InvariantCulture));
    }

    public static void SetFloat(string key, float value)
    {
        lock (Gate) Store.Set(key, PreferenceKind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    }

    public static void SetString(string key, string value)
    {
        lock (Gate) Store.Set(key, PreferenceKind.String, value ?? string.Empty);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            return Store.TryGet(key, out var kind, out var text) && kind == PreferenceKind.Int
                && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            return Store.TryGet(key, out var kind, out var text) && kind == PreferenceKind.Float
                && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Store.TryGet(key, out var kind, out var text) && kind == PreferenceKind.String ? text : defaultValue;
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return Store.TryGet(key, out _, out _);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate) Store.Delete(key);
    }

    public static void DeleteAll()
    {
        lock (Gate) Store.DeleteAll();
    }

    /// <summary>Every set is already on disk; this checkpoints the write-ahead log into the main file.</summary>
    public static void Save()
    {
        lock (Gate) store?.Checkpoint();
    }

    /// <summary>Number of keys (for tools and tests).</summary>
    public static int Count
    {
        get { lock (Gate) return Store.Count; }
    }
}

internal enum PreferenceKind { Int = 0, Float = 1, String = 2 }

internal sealed class PreferenceStore : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly SqliteCommand setCommand;
    private readonly SqliteParameter setKey, setKind, setValue;
    private readonly SqliteCommand deleteCommand;
    private readonly SqliteParameter deleteKey;
    private readonly Dictionary<string, (PreferenceKind Kind, string Text)> cache = new(StringComparer.Ordinal);

    private PreferenceStore(string path, SqliteConnection connection)
    {
        Path = path;
        this.connection = connection;
        setCommand = connection.CreateCommand();
        setCommand.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        setKey = setCommand.Parameters.Add("$k", SqliteType.Text);
        setKind = setCommand.Parameters.Add("$t", SqliteType.Integer);
        setValue = setCommand.Parameters.Add("$v", SqliteType.Text);
        setCommand.Prepare();
        deleteCommand = connection.CreateCommand();
        deleteCommand.CommandText = "DELETE FROM prefs WHERE key = $k";
        deleteKey = deleteCommand.Parameters.Add("$k", SqliteType.Text);
        deleteCommand.Prepare();
        Load();
    }

    public string Path { get; }

    public bool IsMemory => Path == ":memory:";

    public int Count => cache.Count;

    public static PreferenceStore Open(string path)
    {
        try
        {
            return OpenOnce(path);
        }
        catch (SqliteException e) when (path != ":memory:")
        {
            // A damaged file is kept aside, not deleted, and a new store starts with defaults.
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Log.Error($"Preferences: '{path}' could not be read ({e.Message}); kept as '{aside}', starting with defaults");
            SqliteConnection.ClearAllPools();
            try
            {
                File.Move(path, aside);
                foreach (var extra in new[] { "-wal", "-shm" })
                    if (File.Exists(path + extra)) File.Move(path + extra, aside + extra);
            }
            catch (Exception moveError)
            {
                Log.Error($"Preferences: could not move the damaged file aside: {moveError.Message}; using memory");
                return OpenOnce(":memory:");
            }
            return OpenOnce(path);
        }
    }

    private static PreferenceStore OpenOnce(string path)
    {
        if (path != ":memory:")
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            using (var cmd = connection.CreateCommand())
            {
                // WAL with normal sync: each commit is in the log file when it returns, which survives a killed
                // process; a full sync per write would only add protection against power loss.
                cmd.CommandText = (path == ":memory:" ? "" : "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; ")
                    + "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL);";
                cmd.ExecuteNonQuery();
            }
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "SELECT count(*) FROM prefs";
                check.ExecuteScalar();
            }
            return new PreferenceStore(path, connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void Load()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            long kind = reader.GetInt64(1);
            if (kind < 0 || kind > 2) continue;
            cache[reader.GetString(0)] = ((PreferenceKind)kind, reader.GetString(2));
        }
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

    public void Set(string key, PreferenceKind kind, string text)
    {
        if (cache.TryGetValue(key, out var old) && old.Kind == kind && old.Text == text) return;
        setKey.Value = key;
        setKind.Value = (int)kind;
        setValue.Value = text;
        setCommand.ExecuteNonQuery();
        cache[key] = (kind, text);
    }

    public void Delete(string key)
    {
        if (!cache.Remove(key)) return;
        deleteKey.Value = key;
        deleteCommand.ExecuteNonQuery();
    }

    public void DeleteAll()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs";
        cmd.ExecuteNonQuery();
        cache.Clear();
    }

    public void Checkpoint()
    {
        if (IsMemory) return;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        try { Checkpoint(); }
        catch (SqliteException) { }
        setCommand.Dispose();
        deleteCommand.Dispose();
        connection.Dispose();
    }
}
