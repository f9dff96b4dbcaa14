using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// The window probes' turns: the longest waiting run goes next, the times carry over in their file, the long runs get
/// more of the machine, and a run waits for memory unless none is going.
/// </summary>
public sealed class ProbeSlotsTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), $"probe-slots-{Guid.NewGuid():N}.txt");

    public void Dispose() => File.Delete(file);

    [Fact]
    public void A_freed_slot_goes_to_the_waiting_run_that_took_longest_last_time_and_the_times_are_kept()
    {
        File.WriteAllLines(file, ["Short\t3.0", "Long\t90.0"]);
        var slots = new ProbeSlots(1, file, () => null);
        var order = new List<string>();
        var first = slots.Enter("First", 60);
        var waiters = new List<Thread>();
        foreach (var name in new[] { "Short", "Unknown", "Long" })
        {
            var t = new Thread(() =>
            {
                // An unknown name counts its frames: 600 at 60 a second, between the two known ones.
                using (slots.Enter(name, 600))
                    lock (order) order.Add(name);
            });
            int before = slots.Waiting;
            t.Start();
            SpinWait.SpinUntil(() => slots.Waiting > before, 5000);
            waiters.Add(t);
        }
        Assert.Equal(3, slots.Waiting);
        first.Dispose();
        foreach (var t in waiters) Assert.True(t.Join(5000));
        Assert.Equal(["Long", "Unknown", "Short"], order);

        // This run's times replace the last run's for the names it ran; the others stay.
        var times = File.ReadAllLines(file).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(["First", "Long", "Short", "Unknown"], times.Keys.Order(StringComparer.Ordinal));
        Assert.True(times["Long"] < 90.0 && times["Short"] < 3.0);
    }

    [Fact]
    public void The_run_everything_waits_for_draws_on_every_core_and_the_short_ones_on_their_share()
    {
        File.WriteAllLines(file, ["Long\t100.0", "Tenth\t10.0", "Tiny\t0.5"]);
        var slots = new ProbeSlots(4, file, () => null);
        int cores = Environment.ProcessorCount;
        using (var run = slots.Enter("Long", 60)) Assert.Equal(cores, run.Threads);
        using (var run = slots.Enter("Tenth", 60)) Assert.Equal(Math.Clamp((int)Math.Round(cores * 0.1), 1, cores), run.Threads);
        using (var run = slots.Enter("Tiny", 60)) Assert.Equal(1, run.Threads);
        // One slot is one run at a time: it has the machine.
        using (var run = new ProbeSlots(1, null, () => null).Enter("Tiny", 60)) Assert.Equal(cores, run.Threads);
    }

    [SkippableFact]
    public void The_memory_to_spare_is_what_the_kernel_says_it_can_give()
    {
        Skip.IfNot(File.Exists("/proc/meminfo"));
        var line = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemAvailable:", StringComparison.Ordinal));
        long said = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        long? read = ProbeSlots.MemAvailable();
        Assert.NotNull(read);
        // Read a moment apart on a machine that is not still.
        Assert.InRange(read!.Value, said / 2, said * 2);
        Assert.Equal(read.HasValue, ProbeSlots.MemAvailable().HasValue);
    }

    [Fact]
    public void Short_of_memory_the_next_run_waits_until_the_machine_has_some_again_but_the_first_never_waits()
    {
        long memory = 0;
        var slots = new ProbeSlots(3, null, () => Interlocked.Read(ref memory));
        using var first = slots.Enter("First", 60);
        using var started = new ManualResetEventSlim();
        var second = new Thread(() =>
        {
            using (slots.Enter("Second", 60)) started.Set();
        });
        second.Start();
        Assert.False(started.Wait(1200), "the second run started with no memory to spare");
        // A probe and the reserve free, beside the one started a moment ago: it goes, without a run of ours ending.
        Interlocked.Exchange(ref memory, ProbeSlots.ReserveBytes + 2 * ProbeSlots.ProbeBytes);
        Assert.True(started.Wait(5000));
        Assert.True(second.Join(5000));
    }

    [SkippableFact]
    public void A_slot_of_the_machine_locked_by_one_process_waits_for_it_to_let_go_in_another()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the machine's slots are file locks of Linux");
        string folder = file + ".slots";
        try
        {
            // Sets of the same files, as three processes have them.
            var mine = new MachineSlots(folder, 3);
            var theirs = new MachineSlots(folder, 3);
            Assert.Equal(0, mine.Take(TimeSpan.Zero));
            Assert.Equal(1, theirs.Take(TimeSpan.Zero));
            Assert.Equal(2, new MachineSlots(folder, 3).Take(TimeSpan.Zero));
            Assert.Equal(-1, mine.Take(TimeSpan.FromMilliseconds(300)));
            theirs.Leave(1);
            Assert.Equal(1, mine.Take(TimeSpan.FromSeconds(2)));
            mine.Leave(0);
            Assert.Equal(0, theirs.Take(TimeSpan.FromSeconds(2)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void While_another_process_uses_the_slots_one_holding_all_but_one_leaves_that_one_to_it()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the machine's slots are file locks of Linux");
        string folder = file + ".slots", alone = file + ".alone";
        try
        {
            var mine = new MachineSlots(folder, 3);
            var theirs = new MachineSlots(folder, 3);
            // Theirs ran a probe and goes on with other tests: it uses the slots from now on.
            Assert.Equal(0, theirs.Take(TimeSpan.Zero));
            theirs.Leave(0);
            Assert.Equal(0, mine.Take(TimeSpan.Zero));
            Assert.Equal(1, mine.Take(TimeSpan.Zero));
            Assert.Equal(-1, mine.Take(TimeSpan.FromMilliseconds(300)));
            Assert.Equal(2, theirs.Take(TimeSpan.Zero));
            // With nobody else, every slot is ours.
            var only = new MachineSlots(alone, 3);
            Assert.Equal([0, 1, 2], new[] { only.Take(TimeSpan.Zero), only.Take(TimeSpan.Zero), only.Take(TimeSpan.Zero) });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            Directory.Delete(alone, recursive: true);
        }
    }
}
