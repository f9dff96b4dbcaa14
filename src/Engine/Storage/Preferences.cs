using System.Globalization;

namespace Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings by key, in one SQLite file. Reads come from a
/// cache filled when the file is opened. Thread-safe. Nothing here throws for what the file holds or for a
/// fault of the disk: the store says what happened in one log line and the game goes on.
/// <para>
/// What a commit survives: every set and every delete is its own transaction, committed before the call
/// returns (write-ahead log). A committed change survives the process being killed or crashing at any
/// moment. It survives a power loss or a crash of the operating system only with <see cref="FullSync"/>
/// on, which makes each commit wait until the disk has it; without it a power loss may take the last
/// commits, but never leaves the file half-written.
/// </para>
/// <para>
/// Faults are told apart from damage. Only a file that is really damaged is set aside (renamed beside
/// itself, never deleted) and replaced by a new file holding every value that could still be read; a
/// damage found later is handled the same way, once. A locked file is retried briefly; if it stays locked,
/// or the file or its folder is read-only, or the folder cannot be made, the store reads what it can and
/// keeps this session's changes in memory, leaving the file as it is. A write that fails for a passing fault
/// (a lock held by another program, a full disk) stays in memory and is written with a later change.
/// </para>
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
            fullSync = false;
            store?.SetFullSync(false);
        }
    });

    /// <summary>The default file: the persistent data folder's "prefs.db".</summary>
    public static string DefaultPath => Path.Combine(Application.PersistentDataPath, "prefs.db");

    /// <summary>
    /// When on, each commit waits until the disk has it, so it also survives a power loss (slower: a disk
    /// flush per change). Off by default: commits survive a killed process. Takes effect at once.
    /// </summary>
    public static bool FullSync
    {
        get { lock (Gate) return fullSync; }
        set
        {
            lock (Gate)
            {
                fullSync = value;
                store?.SetFullSync(value);
            }
        }
    }

    private static bool fullSync;

    /// <summary>Opens the store at a file (made if missing); ":memory:" keeps it in memory for tests.</summary>
    public static void Open(string path)
    {
        lock (Gate)
        {
            store?.Dispose();
            store = PreferenceStore.Open(path, fullSync);
        }
    }

    public static void UseMemory() => Open(PreferenceStore.Memory);

    /// <summary>The file in use, or ":memory:".</summary>
    public static string? CurrentPath
    {
        get { lock (Gate) return store?.Path; }
    }

    /// <summary>
    /// Why changes of this session are kept in memory only (the file is read-only, locked, or its folder
    /// cannot be made); null while they go to the file (and for the in-memory store).
    /// </summary>
    public static string? SessionOnlyReason
    {
        get { lock (Gate) return store?.SessionOnlyReason; }
    }

    /// <summary>Changes not yet in the file because of a passing fault (0 normally).</summary>
    public static int PendingChanges
    {
        get { lock (Gate) return store?.PendingCount ?? 0; }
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
            store ??= PreferenceStore.Open(DefaultPath, fullSync);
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

    /// <summary>
    /// Every change is already committed; this writes changes held back by a passing fault, if it has
    /// passed, and checkpoints the write-ahead log into the main file.
    /// </summary>
    public static void Save()
    {
        lock (Gate) store?.Save();
    }

    /// <summary>
    /// Moves everything into the main file and drops the pages held in memory, so the next access reads the
    /// file itself (tests damage a file under an open store with it).
    /// </summary>
    internal static void DropCachedPages()
    {
        lock (Gate) store?.DropCachedPages();
    }

    /// <summary>Number of keys (for tools and tests).</summary>
    public static int Count
    {
        get { lock (Gate) return Store.Count; }
    }
}

internal enum PreferenceKind { Int = 0, Float = 1, String = 2 }
