using System.Globalization;

namespace Engine.Testing;

/// <summary>
/// How many window probes run at once, and which waiting one goes next when a run ends: the one whose name (its
/// test class) took longest in the last run, so the long runs start first and the short ones fill in round them.
/// The seconds each name took are kept in a file beside the tests; a name not in it is judged by its frames.
/// </summary>
internal sealed class ProbeSlots
{
    private readonly object gate = new();
    private readonly List<Waiter> waiting = new();
    private readonly Dictionary<string, double> last = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> now = new(StringComparer.Ordinal);
    private readonly string? file;
    private int free;
    private long arrivals;

    public ProbeSlots(int count, string? timesFile)
    {
        free = Math.Max(1, count);
        Count = free;
        file = timesFile;
        if (file == null) return;
        try
        {
            if (File.Exists(file))
                foreach (var line in File.ReadAllLines(file))
                {
                    var parts = line.Split('\t');
                    if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s)) last[parts[0]] = s;
                }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public int Count { get; }

    private sealed class Waiter(double priority, long order)
    {
        public readonly double Priority = priority;
        public readonly long Order = order;
        public readonly ManualResetEventSlim Go = new();
    }

    /// <summary>Waits for a slot; the slot is held until the returned run is disposed, and the run's time is added to the name's.</summary>
    public IDisposable Enter(string? name, int frames)
    {
        double priority = name != null && last.TryGetValue(name, out double s) ? s : frames / 60.0;
        Waiter? mine = null;
        lock (gate)
        {
            if (free > 0 && waiting.Count == 0) free--;
            else waiting.Add(mine = new Waiter(priority, arrivals++));
        }
        if (mine != null)
        {
            mine.Go.Wait();
            mine.Go.Dispose();
        }
        return new Held(this, name, MachineSlot(Count));
    }

    // The turns above are one test process's; several test processes (the engine's and the game's, or several
    // checkouts) would each start as many windows again. A slot of the whole machine is a lock on one of Count files
    // in the temporary folder, held while the window runs and let go by the system if the process dies.
    private static FileStream? MachineSlot(int count)
    {
        string folder = Path.Combine(Path.GetTempPath(), "cityhero-probe-slots");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            for (int i = 0; i < count; i++)
            {
                try
                {
                    return new FileStream(Path.Combine(folder, "slot-" + i.ToString(CultureInfo.InvariantCulture)), FileMode.OpenOrCreate,
                        FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException)
                {
                }
                catch (UnauthorizedAccessException)
                {
                    return null;
                }
            }
            // Never wait for ever on a lock some stray process keeps: after half an hour the run goes on without one.
            if (started.Elapsed.TotalMinutes > 30) return null;
            Thread.Sleep(100);
        }
    }

    private void Leave(string? name, double seconds)
    {
        lock (gate)
        {
            if (name != null)
            {
                now[name] = now.GetValueOrDefault(name) + seconds;
                Save();
            }
            if (waiting.Count == 0)
            {
                free++;
                return;
            }
            // The slot goes straight to the longest waiting run (the earliest among equals).
            int next = 0;
            for (int i = 1; i < waiting.Count; i++)
                if (waiting[i].Priority > waiting[next].Priority || (waiting[i].Priority == waiting[next].Priority && waiting[i].Order < waiting[next].Order))
                    next = i;
            var w = waiting[next];
            waiting.RemoveAt(next);
            w.Go.Set();
        }
    }

    // After every run (the test host may end without a word): this run's times over the last run's, through a
    // file of its own so a reader never sees half of one.
    private void Save()
    {
        if (file == null) return;
        var all = new Dictionary<string, double>(last, StringComparer.Ordinal);
        foreach (var (k, v) in now) all[k] = v;
        try
        {
            string temp = file + "." + Environment.ProcessId;
            File.WriteAllLines(temp, all.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}\t{p.Value:0.0}")));
            File.Move(temp, file, overwrite: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private sealed class Held(ProbeSlots slots, string? name, FileStream? machineSlot) : IDisposable
    {
        private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            machineSlot?.Dispose();
            slots.Leave(name, clock.Elapsed.TotalSeconds);
        }
    }
}
