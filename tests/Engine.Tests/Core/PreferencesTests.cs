/*
 * Tests the SQLite store behind Preferences on real files in a temporary folder: plain saving,
 * then damage, locks, missing write access, a foreign table and a killed process. The usual path
 * is to build a file with SavedFile, spoil or block it, open it again, and check the values, the
 * log and the bytes on disk. Preferences is static, so the tests share one store, and they switch
 * it to memory when they finish. SQLite connection pools can keep a file open after a close, so
 * they are cleared before a file is examined or damaged from outside.
 */
using System.Diagnostics;
using Engine.Testing;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Handles that hold paths read-only; disposing them gives write access back.
    /// </summary>
    private readonly List<IDisposable> undo = new();

    public PreferencesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The order matters: the store leaves the file, then the paths become writable again, then
        // pooled connections close, and after that the folder can be deleted. A folder that still
        // cannot be deleted is left behind without failing the test.
        Preferences.UseMemory();
        for (int i = undo.Count - 1; i >= 0; i--) undo[i].Dispose();
        fx.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string File1 => Path.Combine(dir, "p.db");

    /// <summary>
    /// Errors count as well, so an expected 1 means a single report at either level.
    /// </summary>
    private int Warnings => fx.Logs.Count(LogLevel.Warning) + fx.Logs.Count(LogLevel.Error);

    /// <summary>A store file with a few values (and enough of them that its key index spans pages).</summary>
    private string SavedFile(int extra = 0)
    {
        Preferences.Open(File1);
        Preferences.SetInt("Money", 1500);
        Preferences.SetString("CurrentMode", "night");
        // A filler is one row, so extra: 300 gives 302 entries together with the two above.
        for (int i = 0; i < extra; i++) Preferences.SetString("Filler" + i, new string('x', 20));
        Preferences.Close();
        // Makes sure no pooled connection still holds the file, so that callers see its final
        // bytes and can damage or lock it.
        SqliteConnection.ClearAllPools();
        return File1;
    }

    private void AssertSavedValuesRead()
    {
        Assert.Equal(1500, Preferences.GetInt("Money"));
        Assert.Equal("night", Preferences.GetString("CurrentMode"));
    }

    [Fact]
    public void Values_survive_reopening_the_file_and_kinds_do_not_mix()
    {
        Preferences.Open(File1);
        Preferences.SetInt("Money", 1500);
        Preferences.SetFloat("Volume", 0.25f);
        Preferences.SetString("PPAccepted", "Yes");
        Preferences.SetString("Gone", "x");
        Preferences.DeleteKey("Gone");
        Preferences.Close();

        Preferences.Open(File1);
        Assert.Equal(1500, Preferences.GetInt("Money"));
        Assert.Equal(0.25f, Preferences.GetFloat("Volume"));
        Assert.Equal("Yes", Preferences.GetString("PPAccepted"));
        Assert.False(Preferences.HasKey("Gone"));
        // A key of another kind reads as the default.
        Assert.Equal(-1, Preferences.GetInt("PPAccepted", -1));
        // The mix is refused in both directions: a string read as a number above, and here a
        // number read as a string.
        Assert.Equal("d", Preferences.GetString("Money", "d"));
        Assert.Null(Preferences.SessionOnlyReason);

        Preferences.DeleteAll();
        Assert.Equal(0, Preferences.Count);
        Preferences.Close();
        // Opening once more shows that the deletion reached the file and not just the values in
        // memory.
        Preferences.Open(File1);
        Assert.Equal(0, Preferences.Count);
        Assert.Equal(0, Warnings);
    }

    [Fact]
    public void A_file_that_is_not_a_store_is_kept_aside_and_the_store_starts_empty()
    {
        File.WriteAllText(File1, "this is not a database at all, just some text that is long enough to look like a header");
        // Kept to show that the file set aside still has its exact content, byte for byte.
        var bytes = File.ReadAllBytes(File1);
        Preferences.Open(File1);
        Assert.Equal(0, Preferences.Count);
        Preferences.SetInt("k", 1);
        Assert.Equal(1, Preferences.GetInt("k"));
        // Assert.Single also proves that the damage led to one copy, although a value was written
        // and read afterwards.
        var aside = Assert.Single(Directory.GetFiles(dir, "p.db.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.True(fx.Logs.Contains("is damaged", LogLevel.Error));
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void A_damaged_index_page_sets_the_file_aside_and_keeps_every_value()
    {
        string file = SavedFile(extra: 300);
        // The damage hits the key index alone. The rows lie in the table's own pages, which is why
        // the values can still be recovered.
        DamageIndexRoot(file);
        var bytes = File.ReadAllBytes(file);

        Preferences.Open(file);
        AssertSavedValuesRead();
        Assert.Equal(302, Preferences.Count);
        Preferences.SetInt("After", 1);
        // The copy must equal the file as it was after the damage, so it is taken before anything
        // is repaired.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "p.db.corrupt-*"))));
        Assert.Equal(1, Warnings);

        Preferences.Close();
        // Reopening shows that the store now at this path is complete on disk and takes new
        // values, with the recovered ones beside them.
        Preferences.Open(file);
        AssertSavedValuesRead();
        Assert.Equal(1, Preferences.GetInt("After"));
    }

    [Fact]
    public void A_damaged_page_found_while_playing_is_handled_once_and_keeps_every_value()
    {
        string file = SavedFile(extra: 300);
        Preferences.Open(file);
        // Cached pages are dropped before and after the damage, so that the next write meets the
        // bad page on disk instead of an intact copy in memory.
        Preferences.DropCachedPages();
        DamageIndexRoot(file);
        Preferences.DropCachedPages();

        Preferences.SetInt("Level", 7);
        // The second write must find the store already repaired: there is still one warning and
        // one file set aside.
        Preferences.SetInt("Level", 8);
        Assert.Equal(1, Warnings);
        Assert.True(fx.Logs.Contains("is damaged", LogLevel.Error));
        Assert.Single(Directory.GetFiles(dir, "p.db.corrupt-*"));

        Preferences.Close();
        Preferences.Open(file);
        AssertSavedValuesRead();
        Assert.Equal(8, Preferences.GetInt("Level"));
        // 300 fillers, the two saved values and Level; writing Level twice makes one entry.
        Assert.Equal(303, Preferences.Count);
    }

    [Fact]
    public void A_file_locked_by_another_program_is_read_and_left_untouched()
    {
        string file = SavedFile();
        var bytes = File.ReadAllBytes(file);
        // The other connection keeps its exclusive lock through the store's Close, so the byte
        // comparison below also covers what closing does.
        using (var other = Hold(file, "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; SELECT count(*) FROM prefs;"))
        {
            var clock = Stopwatch.StartNew();
            Preferences.Open(file);
            // A limit on the wait, so that a store retrying the lock for long would fail here.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"opening waited {clock.Elapsed}");
            AssertSavedValuesRead();
            Assert.Contains("locked", Preferences.SessionOnlyReason);
            // The change is visible for the rest of the session but must not reach the file.
            Preferences.SetInt("Money", 1);
            Assert.Equal(1, Preferences.GetInt("Money"));
            Preferences.Close();
        }
        Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void A_write_held_up_by_another_programs_transaction_is_kept_and_written_later()
    {
        string file = SavedFile();
        Preferences.Open(file);
        // BEGIN IMMEDIATE takes SQLite's write lock while others can still read, so opening has
        // succeeded and it is the saving that is held up. The inserted row is never committed.
        var other = Hold(file, "BEGIN IMMEDIATE; INSERT INTO prefs VALUES ('Other', 2, 'x');");
        var clock = Stopwatch.StartNew();
        Preferences.SetInt("Money", 2000);
        Preferences.SetInt("Gems", 5);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"saving waited {clock.Elapsed}");
        Assert.Equal(2000, Preferences.GetInt("Money"));
        // Both changes wait in memory and are readable meanwhile, and the two held-up writes give
        // one warning between them.
        Assert.Equal(2, Preferences.PendingChanges);
        Assert.Equal(1, Warnings);

        // Closing the connection rolls its transaction back and frees the lock, so Save can write
        // what was pending.
        other.Dispose();
        Preferences.Save();
        Assert.Equal(0, Preferences.PendingChanges);
        Preferences.Close();
        Preferences.Open(file);
        Assert.Equal(2000, Preferences.GetInt("Money"));
        Assert.Equal(5, Preferences.GetInt("Gems"));
    }

    [SkippableFact]
    public void A_read_only_file_is_read_and_the_session_keeps_its_changes_in_memory()
    {
        string file = SavedFile();
        // Taken before write access is removed, to show after Close that the session left the file
        // alone.
        var bytes = File.ReadAllBytes(file);
        MakeReadOnly(file);
        Preferences.Open(file);
        AssertSavedValuesRead();
        Assert.Contains("read-only", Preferences.SessionOnlyReason);
        Preferences.SetInt("Money", 1);
        // A second change, so that the single warning below shows the state is reported once and
        // not at every write.
        Preferences.SetInt("Gems", 1);
        Assert.Equal(1, Preferences.GetInt("Money"));
        Preferences.Close();
        Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Equal(1, Warnings);
    }

    [SkippableFact]
    public void A_read_only_folder_is_read_and_the_session_keeps_its_changes_in_memory()
    {
        string file = SavedFile();
        var bytes = File.ReadAllBytes(file);
        // Here the folder is read-only. SQLite creates its journal files beside the database, so
        // this alone can prevent writing.
        MakeReadOnly(dir);
        Preferences.Open(file);
        AssertSavedValuesRead();
        Assert.Contains("read-only", Preferences.SessionOnlyReason);
        Preferences.SetInt("Money", 1);
        Assert.Equal(1, Preferences.GetInt("Money"));
        Preferences.Close();
        Assert.Equal(bytes, File.ReadAllBytes(file));
        // Neither a copy set aside nor a journal file may be left next to the store.
        Assert.Equal(new[] { file }, Directory.GetFiles(dir));
        Assert.Equal(1, Warnings);
    }

    [SkippableFact]
    public void A_folder_that_cannot_be_made_is_said_once_and_the_session_runs_in_memory()
    {
        MakeReadOnly(dir);
        // The CityHero folder does not exist, and its parent is read-only, so opening has to fall
        // back to memory.
        Preferences.Open(Path.Combine(dir, "CityHero", "prefs.db"));
        Assert.Contains("cannot be made", Preferences.SessionOnlyReason);
        Preferences.SetInt("Money", 3);
        Preferences.SetString("CurrentMode", "day");
        Assert.Equal(3, Preferences.GetInt("Money"));
        Assert.Equal(1, Warnings);
    }

    /// <summary>
    /// The two tables differ in the primary key. Without one the values are still read, but changes
    /// last for the session; with one the file is used as a normal store.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE prefs (key TEXT, kind INTEGER, value TEXT)", true)]
    [InlineData("CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, value TEXT)", false)]
    public void A_foreign_table_with_empty_cells_gives_what_can_be_read(string schema, bool sessionOnly)
    {
        using (var c = new SqliteConnection($"Data Source={File1};Pooling=False"))
        {
            c.Open();
            // Money and CurrentMode are readable. The null value, the null kind, the kind 9 and
            // the blob are not, and together they make the "4 entries" of one warning.
            Run(c, "PRAGMA journal_mode=WAL; " + schema + "; INSERT INTO prefs VALUES ('Money', 0, '1500'), ('CurrentMode', 2, 'night'), ('Null', 2, NULL), ('Kind', NULL, 'x'), ('Odd', 9, 'x'), ('Blob', 2, x'00ff');");
        }
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(File1);
        Preferences.Open(File1);
        AssertSavedValuesRead();
        Assert.Equal(2, Preferences.Count);
        Assert.Equal(sessionOnly, Preferences.SessionOnlyReason != null);
        Preferences.Close();
        // Opening and closing must not rewrite a foreign file when no value was set, whichever
        // schema it has.
        Assert.Equal(bytes, File.ReadAllBytes(File1));
        Assert.Equal(1, Warnings);
        Assert.True(fx.Logs.Contains("4 entries"));
    }

    // ---- helpers ----

    private static void Run(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Another connection holding a lock on the file until disposed.</summary>
    private static SqliteConnection Hold(string file, string sql)
    {
        // Without pooling, Dispose really closes the file, and with it the lock ends.
        var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        Run(c, sql);
        return c;
    }

    /// <summary>Overwrites the header of the key index's root page, as a bad sector would.</summary>
    private static void DamageIndexRoot(string file)
    {
        long root, pageSize;
        using (var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE type = 'index' AND tbl_name = 'prefs'";
            // The index that SQLite made for the table's primary key is found through the schema
            // table, as its page depends on how the file was built.
            root = (long)cmd.ExecuteScalar()!;
            cmd.CommandText = "PRAGMA page_size";
            pageSize = (long)cmd.ExecuteScalar()!;
        }
        // The connection is closed before the file is changed behind SQLite's back.
        SqliteConnection.ClearAllPools();
        using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        // SQLite numbers pages from 1, so with 4096-byte pages page 3 starts at byte 8192.
        f.Position = (root - 1) * pageSize;
        f.Write(new byte[] { 0x6B, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF });
    }

    private void MakeReadOnly(string path)
    {
        var handle = ReadOnlyPaths.Make(path);
        // A null handle means the path stays writable for this user, so the test would prove
        // nothing and is skipped.
        Skip.If(handle == null, "this user can write to read-only files");
        undo.Add(handle!);
    }
}

/// <summary>
/// Runs the writer as a separate process, since a kill would otherwise end the test run itself.
/// </summary>
public sealed class PreferencesDurabilityTests
{
    [Fact]
    public void A_value_set_just_before_the_process_is_killed_is_there_after()
    {
        string file = Path.Combine(Path.GetTempPath(), "kill-" + Guid.NewGuid().ToString("N") + ".db");
        // Output can be redirected just when the shell is not used to start the process.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "EngineProbe.dll"), "--store-and-wait", file, "CurrentMode", "night" })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // Blocks until the child says the value is stored, so the kill cannot come before the
            // write.
            Assert.Equal("stored", p.StandardOutput.ReadLine());
            p.Kill(); // SIGKILL: no flush, no close
            // The child must be gone, and its hold on the file with it, before the store is opened
            // here.
            p.WaitForExit();
        }
        try
        {
            Preferences.Open(file);
            Assert.Equal("night", Preferences.GetString("CurrentMode"));
        }
        finally
        {
            Preferences.UseMemory();
            // The pattern also takes the files SQLite keeps beside a database, such as those
            // ending in -wal and -shm. The store has left the file by then.
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*")) File.Delete(f);
        }
    }
}
