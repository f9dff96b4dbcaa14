/*
 * Measures the preference store in three ways and prints a line for each result. Measure first has
 * Kills start writer processes, kill them and compare each file with the last number its writer
 * printed; then, without and with full sync, Syncs counts sync calls of a traced writer and Timing
 * times commits in this process. The writers are this same program started again through dotnet,
 * with Writer as the child's side of the exchange. Preferences is static state, so each step that
 * opens a file here switches back to memory before the next one.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Fuzz;

/// <summary>
/// What a commit of the preference store survives, measured: writers killed at random moments (every value
/// they reported committed must be in the file after), the disk syncs per commit with and without full sync
/// (a commit survives a power loss only when it waits for its sync), and the time per commit.
/// </summary>
internal static class Durability
{
    private const string Key = "Counter";

    /// <summary>
    /// Returns 1 if a kill lost a value or damaged a file, otherwise 0; sync counts and times are
    /// only printed. The number of commits must be at least 1, since Timing indexes into its sorted
    /// results and Writer takes zero as a request to run until killed.
    /// </summary>
    public static int Measure(int kills, int commits)
    {
        // The process id keeps runs going on at the same time out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "fuzz-durability-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            int failures = Kills(dir, kills);
            foreach (bool full in new[] { false, true })
            {
                Syncs(dir, commits, full);
                Timing(dir, commits, full);
            }
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The killed writer: commits 1, 2, 3... and prints each once its commit has returned.</summary>
    public static int Writer(string file, bool fullSync, int commits)
    {
        Preferences.FullSync = fullSync;
        Preferences.Open(file);
        // A positive count is the finite run that Syncs traces, closed properly at the end.
        // Otherwise the loop below goes on until the process is killed.
        if (commits > 0)
        {
            for (int i = 1; i <= commits; i++) Preferences.SetInt(Key, i);
            Preferences.Close();
            return 0;
        }
        var output = Console.Out;
        // Sent once the store is open, so that the parent's random wait covers writing and not
        // startup.
        output.WriteLine("ready");
        output.Flush();
        for (int i = 1; ; i++)
        {
            Preferences.SetInt(Key, i);
            // Must come after SetInt has returned, and be flushed at once: a printed number is the
            // promise that Kills checks.
            output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }

    /// <summary>
    /// Runs the writers without full sync and returns lost plus damaged, so one file can count
    /// twice.
    /// </summary>
    private static int Kills(string dir, int kills)
    {
        // The fixed seed repeats the same waits in each run, though where a kill lands still
        // depends on the machine.
        var random = new Random(15);
        int lost = 0, damaged = 0;
        long reported = 0;
        for (int k = 0; k < kills; k++)
        {
            string file = Path.Combine(dir, $"kill-{k}.db");
            int last = 0;
            using (var p = Start("writer", file))
            {
                if (p.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("the writer did not start: " + p.StandardError.ReadToEnd());
                var killAt = Stopwatch.StartNew();
                // From 5 to 304 ms, as the upper bound of Next is exclusive.
                int wait = 5 + random.Next(300);
                // Read what it reports while it runs; the kill comes at a random moment of its writing.
                var reader = Task.Run(() =>
                {
                    string? line;
                    // ReadLine gives null once the killed writer's end of the pipe is closed,
                    // which ends the task.
                    while ((line = p.StandardOutput.ReadLine()) != null)
                        if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) Volatile.Write(ref last, v);
                });
                while (killAt.ElapsedMilliseconds < wait) Thread.Sleep(1);
                p.Kill();
                p.WaitForExit();
                // Numbers may still sit in the pipe after the exit. Without this wait the last one
                // could be missed and a lost commit go unnoticed.
                reader.Wait();
            }
            // Capture starts before Open so that a message about damage logged while opening is
            // caught.
            using var logs = Log.Capture();
            Preferences.Open(file);
            int stored = Preferences.GetInt(Key, 0);
            Preferences.UseMemory();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The file may be ahead, because a kill can fall between commit and print. With 57
            // reported, 58 stored is fine and 56 is a loss.
            if (stored < last) lost++;
            if (logs.Contains("damaged")) damaged++;
            reported += last;
        }
        Console.WriteLine($"kills: {kills} writers killed at random moments ({reported / Math.Max(1, kills):N0} commits each on average): " +
                          $"{lost} lost a value they had reported committed, {damaged} left a damaged file");
        return lost + damaged;
    }

    private static void Syncs(string dir, int commits, bool full)
    {
        string file = Path.Combine(dir, $"sync-{full}.db");
        string trace = Path.Combine(dir, $"sync-{full}.trace");
        var psi = new ProcessStartInfo("strace") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The -f option follows the threads and child processes of dotnet, where the syncs may
        // happen.
        foreach (var a in new[] { "-f", "-e", "trace=fsync,fdatasync,msync", "-o", trace, "dotnet", Self, "writer", file, "--commits", commits.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (full) psi.ArgumentList.Add("--full-sync");
        // Start throws this exception when strace cannot be launched; the count is then skipped
        // and Timing still runs.
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("syncs: strace is not installed; not measured");
            return;
        }
        // A call that strace splits in two counts once, because its "resumed" line has no bracket
        // right after the name. Traced msync calls are left out, while syncs from opening and
        // closing the file are included.
        int syncs = File.ReadLines(trace).Count(l => l.Contains("fsync(", StringComparison.Ordinal) || l.Contains("fdatasync(", StringComparison.Ordinal));
        Console.WriteLine($"syncs ({(full ? "full sync" : "normal")}): {syncs} disk syncs over {commits:N0} commits ({syncs / (double)commits:0.000} per commit)");
    }

    private static void Timing(string dir, int commits, bool full)
    {
        string file = Path.Combine(dir, $"time-{full}.db");
        Preferences.FullSync = full;
        Preferences.Open(file);
        var times = new double[commits];
        for (int i = 0; i < commits; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Preferences.SetInt(Key, i + 1);
            // Ticks to microseconds: 25,000 ticks at 1,000,000,000 per second give 25.
            times[i] = (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency;
        }
        // Lets go of the file before the folder is deleted, and puts the sync mode back for later
        // users of the store.
        Preferences.UseMemory();
        Preferences.FullSync = false;
        // Sorting turns positions into percentiles: of 1,000 times, index 500 is the median, 990
        // the p99 and 999 the maximum.
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"commit time ({(full ? "full sync" : "normal")}): median {times[commits / 2]:0} us, p99 {times[(int)(commits * 0.99)]:0} us, max {times[^1]:0} us over {commits:N0} commits"));
    }

    private static string Self => Path.Combine(AppContext.BaseDirectory, "Fuzz.dll");

    /// <summary>
    /// The caller owns the process and must dispose of it. ArgumentList passes each argument whole,
    /// so a path with spaces needs no quoting.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Self);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
