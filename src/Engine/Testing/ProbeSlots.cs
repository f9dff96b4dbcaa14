using System.Globalization;

namespace Engine.Testing;

/// <summary>
/// How many window probes run at once, and which waiting one goes next when a run ends: the one whose name (its
/// test class) took longest in the last run, so the long runs start first and the short ones fill in round them.
/// The seconds each name took are kept in a file beside the tests; a name not in it is judged by its frames. The
/// machine's share of a run follows the same figure: the software GL draws with as many threads as the run's time
/// is of the longest one's, in cores (one at least), so the run all the others wait for is not slowed to a
/// seventh of the machine by the short ones round it; a short run draws on one thread beside its own, as on a
/// machine full of probes each thread more costs more work than it saves. A run also needs memory (a probe of the
/// city holds about 450 MB): while the machine has less to spare than a probe needs beside the ones just started,
/// the next waits, unless none of these runs is going.
/// </summary>
internal sealed class ProbeSlots
{
    /// <summary>Memory a starting probe needs free beside it, and what each probe started in the last seconds will still take.</summary>
    public const long ProbeBytes = 512L << 20, ReserveBytes = 1024L << 20;

    private static readonly long RecentTicks = 8 * System.Diagnostics.Stopwatch.Frequency;

    private readonly object gate = new();
    private readonly List<Waiter> waiting = new();
    private readonly List<long> started = new();
    private readonly Dictionary<string, double> last = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> now = new(StringComparer.Ordinal);
    private readonly string? file;
    private readonly Func<long?> availableMemory;
    private readonly Timer recheck;
    private int free;
    private long arrivals;

    private readonly MachineSlots? machine;

    /// <param name="availableMemory">Bytes the machine can still give, or null when unknown (then only the count holds).</param>
    /// <param name="machineWide">Whether a run also takes one of the machine's slots (<see cref="MachineSlots"/>).</param>
    public ProbeSlots(int count, string? timesFile, Func<long?>? availableMemory = null, bool machineWide = false)
    {
        machine = machineWide ? new MachineSlots(MachineSlots.DefaultFolder, Math.Max(1, count)) : null;
        free = Math.Max(1, count);
        Count = free;
        file = timesFile;
        this.availableMemory = availableMemory ?? MemAvailable;
        // Memory frees without a run of ours ending: look again now and then while one waits for it.
        recheck = new Timer(_ => Admit(), null, Timeout.Infinite, Timeout.Infinite);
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

    /// <summary>Runs waiting for a slot now.</summary>
    internal int Waiting
    {
        get
        {
            lock (gate) return waiting.Count;
        }
    }

    private sealed class Waiter(double priority, long order)
    {
        public readonly double Priority = priority;
        public readonly long Order = order;
        public readonly ManualResetEventSlim Go = new();
    }

    /// <summary>Waits for a slot; the slot is held until the returned run is disposed, and the run's time is added to the name's.</summary>
    public Turn Enter(string? name, int frames)
    {
        double priority = Expected(name, frames);
        var mine = new Waiter(priority, Interlocked.Increment(ref arrivals));
        lock (gate) waiting.Add(mine);
        Admit();
        mine.Go.Wait();
        mine.Go.Dispose();
        // Never wait for ever on a lock some stray process keeps: after half an hour the run goes on without one.
        int machineSlot = machine?.Take(TimeSpan.FromMinutes(30)) ?? -1;
        double longest = Math.Max(priority, last.Count > 0 ? last.Values.Max() : 0.0);
        int cores = Environment.ProcessorCount;
        int threads = Count == 1 ? cores : Math.Clamp((int)Math.Round(cores * priority / Math.Max(longest, 1e-3)), 1, cores);
        return new Turn(this, name, threads, machineSlot);
    }

    // Hands free slots to the longest waiting runs (the earliest among equals) while the memory allows.
    private void Admit()
    {
        lock (gate)
        {
            long nowTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = started.Count - 1; i >= 0; i--)
                if (nowTicks - started[i] > RecentTicks) started.RemoveAt(i);
            while (free > 0 && waiting.Count > 0)
            {
                if (free < Count && availableMemory() is long bytes && bytes < ReserveBytes + ProbeBytes * (1 + started.Count))
                {
                    recheck.Change(500, Timeout.Infinite);
                    return;
                }
                int next = 0;
                for (int i = 1; i < waiting.Count; i++)
                    if (waiting[i].Priority > waiting[next].Priority || (waiting[i].Priority == waiting[next].Priority && waiting[i].Order < waiting[next].Order))
                        next = i;
                var w = waiting[next];
                waiting.RemoveAt(next);
                free--;
                started.Add(nowTicks);
                w.Go.Set();
            }
        }
    }

    // MemAvailable of /proc/meminfo (what the kernel can give without swapping), read again from one open file into
    // one buffer: the check runs while headless tests beside it count every thread's allocations.
    private static FileStream? meminfo;
    private static readonly byte[] MemBuffer = new byte[8192];
    private static readonly byte[] MemKey = "MemAvailable:"u8.ToArray();

    internal static long? MemAvailable()
    {
        try
        {
            meminfo ??= new FileStream("/proc/meminfo", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            meminfo.Seek(0, SeekOrigin.Begin);
            int n = 0, got;
            while (n < MemBuffer.Length && (got = meminfo.Read(MemBuffer, n, MemBuffer.Length - n)) > 0) n += got;
            int at = MemBuffer.AsSpan(0, n).IndexOf(MemKey);
            if (at < 0) return null;
            long kb = 0;
            bool digits = false;
            for (int i = at + MemKey.Length; i < n; i++)
            {
                byte b = MemBuffer[i];
                if (b >= (byte)'0' && b <= (byte)'9')
                {
                    kb = kb * 10 + (b - '0');
                    digits = true;
                }
                else if (digits) break;
            }
            return digits ? kb * 1024 : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private double Expected(string? name, int frames) => name != null && last.TryGetValue(name, out double s) ? s : frames / 60.0;

    private void Leave(string? name, double seconds)
    {
        lock (gate)
        {
            if (name != null)
            {
                now[name] = now.GetValueOrDefault(name) + seconds;
                Save();
            }
            free++;
        }
        Admit();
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

    /// <summary>A run's turn: the threads its software GL may draw with, and the slots until it is disposed.</summary>
    public sealed class Turn(ProbeSlots slots, string? name, int threads, int machineSlot) : IDisposable
    {
        private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
        private bool done;

        public int Threads { get; } = threads;

        public void Dispose()
        {
            if (done) return;
            done = true;
            slots.machine?.Leave(machineSlot);
            slots.Leave(name, clock.Elapsed.TotalSeconds);
        }
    }
}

/// <summary>
/// The turns of <see cref="ProbeSlots"/> are one test process's; several test processes (the engine's and the game's,
/// or several checkouts) would each start as many windows again. A slot of the whole machine is a lock on one of as
/// many files in a folder of the temporary folder, held while the window runs and let go by the system if the
/// process dies; processes pinned to other cores (taskset) have a folder of their own, as they do not share cores.
/// The wait tries the locks without blocking and sleeps between tries: it allocates nothing, since headless tests
/// beside it may be counting every thread's allocations. Each process that uses the slots holds a shared lock on one
/// more file, and while another does, a process holding all slots but one leaves that one to the others (else the
/// process with many runs queued hands each freed slot to its own next run, and the other's short runs, one after
/// another, each wait for one of its long ones to end). Linux only (elsewhere there are none to take).
/// </summary>
internal sealed class MachineSlots(string folder, int count)
{
    private const int ReadWriteCreate = 2 | 64, LockShared = 1, LockExclusive = 2, LockNoWait = 4, LockRelease = 8;

    public static readonly string DefaultFolder = Path.Combine(Path.GetTempPath(), "cityhero-probe-slots" + CoresSuffix());

    // The cores this process may run on (processes pinned to the same cores share the slots).
    private static string CoresSuffix()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return "";
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return "-cores-" + ((long)self.ProcessorAffinity).ToString("x", CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "";
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    private readonly object gate = new();
    private int[]? files;
    private int usersFile = -1;
    private bool[] held = [];
    private int holding;
    private bool unavailable;

    /// <summary>Waits (at most the given time) for a slot of the machine's and returns it, or -1 without one.</summary>
    public int Take(TimeSpan longest)
    {
        if (!OperatingSystem.IsLinux()) return -1;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            lock (gate)
            {
                if (unavailable || (files == null && !OpenFiles())) return -1;
                // Holding all but one, the last is left to another process that uses the slots: its next run takes it
                // at once, and a sequential run of short probes is not held up by a long queue of ours.
                if (holding == 0 || holding < files!.Length - 1 || !OthersUse())
                    for (int i = 0; i < files!.Length; i++)
                    {
                        // A lock held through this descriptor is granted to it again: which ones this process holds is kept here.
                        if (held[i] || Flock(files[i], LockExclusive | LockNoWait) != 0) continue;
                        held[i] = true;
                        holding++;
                        return i;
                    }
            }
            if (waited.Elapsed >= longest) return -1;
            Thread.Sleep(100);
        }
    }

    public void Leave(int slot)
    {
        if (slot < 0) return;
        lock (gate)
        {
            Flock(files![slot], LockRelease);
            held[slot] = false;
            holding--;
        }
    }

    // Whether another process holds the users' file: this process's own lock on it is let go for the look and taken
    // again (under the gate, so no other look of this process's comes between).
    private bool OthersUse()
    {
        Flock(usersFile, LockRelease);
        bool others = Flock(usersFile, LockExclusive | LockNoWait) != 0;
        Flock(usersFile, LockShared);
        return others;
    }

    private bool OpenFiles()
    {
        try
        {
            Directory.CreateDirectory(folder);
            var opened = new int[Math.Max(1, count)];
            for (int i = 0; i < opened.Length; i++)
            {
                opened[i] = Open(Path.Combine(folder, "slot-" + i.ToString(CultureInfo.InvariantCulture)), ReadWriteCreate, Convert.ToInt32("666", 8));
                if (opened[i] < 0)
                {
                    unavailable = true;
                    return false;
                }
            }
            // Held shared for as long as this process lives: it uses the slots from its first run on.
            usersFile = Open(Path.Combine(folder, "users"), ReadWriteCreate, Convert.ToInt32("666", 8));
            if (usersFile < 0 || Flock(usersFile, LockShared) != 0)
            {
                unavailable = true;
                return false;
            }
            files = opened;
            held = new bool[opened.Length];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }
}
