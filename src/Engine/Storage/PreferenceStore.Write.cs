using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>Writing: each change is committed at once; one that a passing fault stops is held and written later.</summary>
internal sealed partial class PreferenceStore
{
    private SqliteCommand? setCommand, deleteCommand;
    private SqliteParameter? setKey, setKind, setValue, deleteKey;

    // Changes not yet in the file (null text: a deletion), and whether the file still needs emptying.
    private readonly Dictionary<string, (PreferenceKind Kind, string Text)?> pending = new(StringComparer.Ordinal);
    private bool pendingClear;
    private long retryAt;
    private long retryDelay = InitialRetryDelay;
    private bool faultSaid;
    private bool recovered;

    private static readonly long InitialRetryDelay = Stopwatch.Frequency * 5;
    private static readonly long MaxRetryDelay = Stopwatch.Frequency * 60;

    public int PendingCount => pending.Count + (pendingClear ? 1 : 0);

    public void Set(string key, PreferenceKind kind, string text)
    {
        if (cache.TryGetValue(key, out var old) && old.Kind == kind && old.Text == text) return;
        cache[key] = (kind, text);
        if (connection == null) return;
        pending[key] = (kind, text);
        Write(false);
    }

    public void Delete(string key)
    {
        if (!cache.Remove(key) || connection == null) return;
        pending[key] = null;
        Write(false);
    }

    public void DeleteAll()
    {
        cache.Clear();
        if (connection == null) return;
        pending.Clear();
        pendingClear = true;
        Write(false);
    }

    public void Save()
    {
        if (connection == null) return;
        Write(true);
        try
        {
            Execute("PRAGMA wal_checkpoint(PASSIVE)");
        }
        catch (SqliteException)
        {
            // A checkpoint only moves committed pages; a busy or failed one loses nothing.
        }
    }

    internal void DropCachedPages()
    {
        if (connection == null) return;
        Execute("PRAGMA wal_checkpoint(TRUNCATE)");
        Execute("PRAGMA shrink_memory");
    }

    public void Dispose()
    {
        Save();
        CloseConnection();
    }

    /// <summary>Writes the held changes: one statement for one change, else one transaction.</summary>
    private void Write(bool force)
    {
        if (pending.Count == 0 && !pendingClear) return;
        if (!force && Now < retryAt) return;
        try
        {
            if (pending.Count == 1 && !pendingClear)
            {
                foreach (var (key, value) in pending) WriteOne(key, value);
            }
            else
            {
                Execute("BEGIN IMMEDIATE");
                try
                {
                    if (pendingClear) Execute("DELETE FROM prefs");
                    foreach (var (key, value) in pending) WriteOne(key, value);
                    Execute("COMMIT");
                }
                catch
                {
                    TryRollback();
                    throw;
                }
            }
            pending.Clear();
            pendingClear = false;
            retryDelay = InitialRetryDelay;
            if (faultSaid)
            {
                faultSaid = false;
                Log.Info($"Preferences: '{Path}' takes changes again; the held ones are written");
            }
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            Recover(e.Message, null);
        }
        catch (Exception e)
        {
            // Locked by another program, a full disk, a file made read-only meanwhile: keep the changes and
            // try again with a later one, waiting longer each time so a lasting fault does not stall play.
            retryAt = Now + retryDelay;
            retryDelay = Math.Min(retryDelay * 2, MaxRetryDelay);
            if (!faultSaid)
            {
                faultSaid = true;
                Log.Warning($"Preferences: could not write to '{Path}' ({Describe(e)}); changes are kept and written when it works again");
            }
        }
    }

    private void WriteOne(string key, (PreferenceKind Kind, string Text)? value)
    {
        if (value is { } v)
        {
            setKey!.Value = key;
            setKind!.Value = (int)v.Kind;
            setValue!.Value = v.Text;
            setCommand!.ExecuteNonQuery();
        }
        else
        {
            deleteKey!.Value = key;
            deleteCommand!.ExecuteNonQuery();
        }
    }

    private void TryRollback()
    {
        try { Execute("ROLLBACK"); }
        catch (SqliteException) { }
    }

    private void PrepareWrites()
    {
        setCommand = connection!.CreateCommand();
        setCommand.CommandText = UpsertSql;
        setKey = setCommand.Parameters.Add("$k", SqliteType.Text);
        setKind = setCommand.Parameters.Add("$t", SqliteType.Integer);
        setValue = setCommand.Parameters.Add("$v", SqliteType.Text);
        setCommand.Prepare();
        deleteCommand = connection.CreateCommand();
        deleteCommand.CommandText = "DELETE FROM prefs WHERE key = $k";
        deleteKey = deleteCommand.Parameters.Add("$k", SqliteType.Text);
        deleteCommand.Prepare();
    }

    private void CloseConnection()
    {
        setCommand?.Dispose();
        deleteCommand?.Dispose();
        setCommand = deleteCommand = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>
    /// A damaged file, once per session: it is set aside (renamed with its logs, never deleted) and a new
    /// file gets every value the store holds, which is everything that could still be read plus this
    /// session's changes.
    /// </summary>
    private void Recover(string reason, Remarks? remarks)
    {
        CloseConnection();
        SqliteConnection.ClearAllPools();
        pending.Clear();
        pendingClear = false;
        if (recovered)
        {
            GoSessionOnly($"'{Path}' is damaged again ({reason})", null);
            return;
        }
        recovered = true;
        string full = System.IO.Path.GetFullPath(Path);
        string aside = full + ".corrupt-" + Stamp();
        try
        {
            File.Move(full, aside);
            foreach (var extra in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(full + extra)) File.Move(full + extra, aside + extra);
        }
        catch (Exception e)
        {
            GoSessionOnly($"'{Path}' is damaged ({reason}) and could not be set aside ({e.Message})", null);
            return;
        }
        try
        {
            if (!OpenConnection(full, new Remarks())) return;
            if (cache.Count > 0)
            {
                Execute("BEGIN IMMEDIATE");
                foreach (var (key, value) in cache) WriteOne(key, value);
                Execute("COMMIT");
            }
        }
        catch (Exception e)
        {
            GoSessionOnly($"'{Path}' is damaged ({reason}) and a new file could not be made ({Describe(e)})", null);
            return;
        }
        string left = remarks is { LeftOut: > 0 } ? $", {remarks.LeftOut} entries that are not preferences left out" : "";
        Log.Error($"Preferences: '{Path}' is damaged ({reason}); it is kept as '{aside}' and a new file holds the {cache.Count} values that could still be read{left}");
    }
}
