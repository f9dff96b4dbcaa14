using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace Fuzz;

/// <summary>One reader of outside input, as the fuzzer drives it.</summary>
public sealed class FuzzTarget
{
    public required string Name { get; init; }

    /// <summary>The starting inputs: files of the tests and the game's own content, or made by code.</summary>
    public required Func<IReadOnlyList<byte[]>> Seeds { get; init; }

    /// <summary>
    /// Reads one input and says, in a word, what came of it (null when the log lines say enough); inputs with an
    /// outcome not seen before are kept for more mutation. An exception that comes out of it is a finding,
    /// unless <see cref="Expected"/> says it is the reader's answer.
    /// </summary>
    public required Func<byte[], string?> Read { get; init; }

    /// <summary>Exceptions that are the documented answer of the reader (for example a format error of a raw parser).</summary>
    public Func<Exception, bool>? Expected { get; init; }

    /// <summary>Pieces worth inserting: names, tags, escapes and numbers the reader treats specially.</summary>
    public IReadOnlyList<string> Tokens { get; init; } = Array.Empty<string>();

    /// <summary>True for binary input (mutations then also write 16- and 32-bit big-endian numbers).</summary>
    public bool Binary { get; init; }

    /// <summary>Byte ranges of a seed that the reader walks (large binary seeds are mostly data it never reads).</summary>
    public Func<byte[], IReadOnlyList<(int Start, int Length)>>? Focus { get; init; }

    /// <summary>Whether several threads may read at once.</summary>
    public bool ThreadSafe { get; init; }
}

public sealed class FuzzOptions
{
    /// <summary>Inputs per reader (per thread when several run).</summary>
    public long Inputs { get; set; } = 10_000;

    /// <summary>When above zero, stop after this long even if inputs remain.</summary>
    public double Seconds { get; set; }

    public int Seed { get; set; } = 1;

    /// <summary>An input slower than this is reported.</summary>
    public double SlowMilliseconds { get; set; } = 100;

    /// <summary>An input that takes this long is a hang: it is saved and the process stops.</summary>
    public double HangSeconds { get; set; } = 30;

    public int Threads { get; set; } = 1;

    /// <summary>Where inputs that escaped or were slow are written; null keeps none.</summary>
    public string? SaveDirectory { get; set; }

    public int MaxInputBytes { get; set; } = 4 << 20;
}

/// <summary>What a run found.</summary>
public sealed class FuzzReport
{
    public required string Target { get; init; }
    public long Inputs { get; set; }
    public long Escaped { get; set; }
    public List<string> EscapedKinds { get; } = new();
    public long Slow { get; set; }

    /// <summary>Inputs that were slow once but not when read again (a pause of the machine, not of the reader).</summary>
    public long Stalls { get; set; }
    public double SlowestMs { get; set; }
    public int SlowestBytes { get; set; }
    public double MedianMs { get; set; }
    public double P99Ms { get; set; }
    public double MeanAllocBytes { get; set; }
    public long MaxAllocBytes { get; set; }
    public int MaxLogLines { get; set; }
    public int Corpus { get; set; }
    public double Seconds { get; set; }
    public List<string> Saved { get; } = new();

    /// <summary>How many inputs had each outcome the reader reported (the commonest first when printed).</summary>
    public Dictionary<string, long> Outcomes { get; } = new(StringComparer.Ordinal);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Target,-22} {Inputs,10:N0} inputs  escaped {Escaped}  slow {Slow} (stalls {Stalls})  time p50 {MedianMs:0.000} ms p99 {P99Ms:0.000} ms max {SlowestMs:0.0} ms ({SlowestBytes:N0} B)  alloc mean {MeanAllocBytes / 1024:0.0} KB max {MaxAllocBytes / 1024.0:0.0} KB  log lines max {MaxLogLines}  corpus {Corpus}  {Seconds:0.0} s");
}

/// <summary>
/// A mutation fuzzer: starting from the seeds, each input is a seed (or an input kept earlier) changed by a
/// few random edits; inputs that make the reader log a set of lines not seen before are kept, so the corpus
/// grows toward the reader's less travelled paths. Reports escaped exceptions, slow inputs and allocations.
/// </summary>
public static class Fuzzer
{
    private const int MaxCorpus = 4096;
    private const int MaxCorpusInputBytes = 64 * 1024;

    [ThreadStatic] private static LineTally? tally;

    private sealed class LineTally
    {
        public int Lines;
        public long Signature;
    }

    public static FuzzReport Run(FuzzTarget target, FuzzOptions options, TextWriter? progress = null)
    {
        var seeds = target.Seeds();
        if (seeds.Count == 0) throw new InvalidOperationException($"{target.Name}: no seeds");
        var report = new FuzzReport { Target = target.Name };
        var clock = Stopwatch.StartNew();
        Log.ToConsole = false;
        Log.Written += Count;
        try
        {
            int threads = target.ThreadSafe ? Math.Max(1, options.Threads) : 1;
            var parts = new Part[threads];
            var workers = new Thread[threads];
            for (int t = 0; t < threads; t++)
            {
                var part = parts[t] = new Part(target, options, seeds, options.Seed + 7919 * t);
                workers[t] = new Thread(part.Loop, 16 << 20) { IsBackground = true, Name = $"fuzz {target.Name} {t}" };
            }
            foreach (var w in workers) w.Start();
            var watch = new Thread(() => Watch(parts, options, report, clock)) { IsBackground = true };
            watch.Start();
            foreach (var w in workers) w.Join();
            Summarise(report, parts);
        }
        finally
        {
            Log.Written -= Count;
        }
        report.Seconds = clock.Elapsed.TotalSeconds;
        progress?.WriteLine(report);
        return report;
    }

    private static void Count(LogEntry e)
    {
        var t = tally;
        if (t == null) return;
        t.Lines++;
        t.Signature = t.Signature * 31 + StringComparer.Ordinal.GetHashCode(Log.ShapeOf(e.Message));
    }

    // A reader that never comes back would stop the run silently; the input is saved and the process ends.
    private static void Watch(Part[] parts, FuzzOptions options, FuzzReport report, Stopwatch clock)
    {
        while (true)
        {
            Thread.Sleep(500);
            bool running = false;
            foreach (var p in parts)
            {
                if (p.Done) continue;
                running = true;
                long started = Volatile.Read(ref p.InputStarted);
                if (started == 0) continue;
                double seconds = (Stopwatch.GetTimestamp() - started) / (double)Stopwatch.Frequency;
                if (seconds < options.HangSeconds) continue;
                string where = Save(options, report.Target, "hang", p.Current ?? Array.Empty<byte>()) ?? "(not saved)";
                Console.Error.WriteLine($"fuzz {report.Target}: an input has run {seconds:0} s; saved to {where}");
                Environment.FailFast($"fuzz {report.Target}: an input hangs ({where})");
            }
            if (!running) return;
        }
    }

    private static void Summarise(FuzzReport report, Part[] parts)
    {
        var times = new List<double>();
        double allocSum = 0;
        foreach (var p in parts)
        {
            report.Inputs += p.Inputs;
            report.Escaped += p.Escaped;
            report.Slow += p.Slow;
            report.Stalls += p.Stalls;
            if (p.SlowestMs > report.SlowestMs)
            {
                report.SlowestMs = p.SlowestMs;
                report.SlowestBytes = p.SlowestBytes;
            }
            allocSum += p.AllocSum;
            report.MaxAllocBytes = Math.Max(report.MaxAllocBytes, p.MaxAlloc);
            report.MaxLogLines = Math.Max(report.MaxLogLines, p.MaxLines);
            report.Corpus += p.CorpusCount;
            times.AddRange(p.TimeSample);
            foreach (var (o, n) in p.Outcomes) report.Outcomes[o] = report.Outcomes.GetValueOrDefault(o) + n;
            foreach (var k in p.Kinds)
                if (!report.EscapedKinds.Contains(k)) report.EscapedKinds.Add(k);
            report.Saved.AddRange(p.Saved);
        }
        times.Sort();
        if (times.Count > 0)
        {
            report.MedianMs = times[times.Count / 2];
            report.P99Ms = times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))];
        }
        report.MeanAllocBytes = report.Inputs == 0 ? 0 : allocSum / report.Inputs;
    }

    internal static string? Save(FuzzOptions options, string target, string kind, byte[] input)
    {
        if (options.SaveDirectory == null) return null;
        Directory.CreateDirectory(options.SaveDirectory);
        string path = Path.Combine(options.SaveDirectory, $"{target}-{kind}-{Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(input))[..12]}.bin");
        File.WriteAllBytes(path, input);
        return path;
    }

    /// <summary>One thread's share of a run.</summary>
    private sealed class Part
    {
        private readonly FuzzTarget target;
        private readonly FuzzOptions options;
        private readonly List<byte[]> corpus;
        private readonly HashSet<long> signatures = new();
        private readonly Mutator mutator;
        private readonly List<(int, int)>[] focus;

        public long Inputs, Escaped, Slow, Stalls, MaxAlloc;
        public double SlowestMs, AllocSum;
        public int SlowestBytes, MaxLines, CorpusCount;
        public long InputStarted;
        public byte[]? Current;
        public volatile bool Done;
        public readonly List<double> TimeSample = new();
        public readonly List<string> Kinds = new();
        public readonly List<string> Saved = new();
        public readonly Dictionary<string, long> Outcomes = new(StringComparer.Ordinal);

        public Part(FuzzTarget target, FuzzOptions options, IReadOnlyList<byte[]> seeds, int seed)
        {
            this.target = target;
            this.options = options;
            corpus = new List<byte[]>(seeds);
            focus = new List<(int, int)>[seeds.Count];
            for (int i = 0; i < seeds.Count; i++) focus[i] = target.Focus?.Invoke(seeds[i]).Select(r => (r.Start, r.Length)).ToList() ?? new List<(int, int)>();
            mutator = new Mutator(new Random(seed), target);
        }

        public void Loop()
        {
            var t = tally = new LineTally();
            var clock = Stopwatch.StartNew();
            try
            {
                for (long n = 0; n < options.Inputs; n++)
                {
                    if (options.Seconds > 0 && clock.Elapsed.TotalSeconds >= options.Seconds) break;
                    // Each seed is read as it is first, then changed copies of the corpus.
                    int pick;
                    byte[] input;
                    if (n < focus.Length) input = corpus[pick = (int)n];
                    else
                    {
                        pick = mutator.Next(corpus.Count);
                        input = mutator.Mutate(corpus[pick], corpus, pick < focus.Length ? focus[pick] : null, options.MaxInputBytes);
                    }
                    One(input, t);
                }
            }
            finally
            {
                tally = null;
                CorpusCount = corpus.Count;
                Done = true;
            }
        }

        private void One(byte[] input, LineTally t)
        {
            t.Lines = 0;
            t.Signature = 17;
            Current = input;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Volatile.Write(ref InputStarted, start);
            string? outcome;
            try
            {
                outcome = target.Read(input);
            }
            catch (Exception e) when (target.Expected?.Invoke(e) == true)
            {
                outcome = "expected " + e.GetType().Name;
            }
            catch (Exception e)
            {
                outcome = "escaped " + e.GetType().Name;
                Escaped++;
                string kind = $"{e.GetType().FullName}: {OutsideFirstLine(e.Message)} at {TopFrame(e)}";
                if (!Kinds.Contains(kind))
                {
                    Kinds.Add(kind);
                    if (Save(options, target.Name, "escaped", input) is { } path) Saved.Add(path);
                }
            }
            long end = Stopwatch.GetTimestamp();
            Volatile.Write(ref InputStarted, 0);
            long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
            double ms = (end - start) * 1000.0 / Stopwatch.Frequency;
            Inputs++;
            AllocSum += alloc;
            MaxAlloc = Math.Max(MaxAlloc, alloc);
            MaxLines = Math.Max(MaxLines, t.Lines);
            if (TimeSample.Count < 200_000) TimeSample.Add(ms);
            else if ((Inputs & 15) == 0) TimeSample[(int)(Inputs % TimeSample.Count)] = ms;
            if (ms > options.SlowMilliseconds)
            {
                // A collection of the fuzzer's own heap or another program taking the processor can stall any
                // one reading; an input is slow when reading it again is slow too.
                double again = Reread(input);
                if (again > options.SlowMilliseconds)
                {
                    Slow++;
                    if (Slow <= 5 && Save(options, target.Name, "slow", input) is { } path) Saved.Add(path);
                }
                else
                {
                    Stalls++;
                    ms = again;
                }
            }
            if (ms > SlowestMs)
            {
                SlowestMs = ms;
                SlowestBytes = input.Length;
            }
            if (outcome != null && (Outcomes.Count < 64 || Outcomes.ContainsKey(outcome))) Outcomes[outcome] = Outcomes.GetValueOrDefault(outcome) + 1;
            long signature = t.Signature * 31 + (outcome == null ? 0 : StringComparer.Ordinal.GetHashCode(outcome));
            // Large inputs stay out of the corpus: thousands of them would make the fuzzer's own collections
            // the slowest part of every reading.
            if (signatures.Add(signature) && corpus.Count < MaxCorpus && input.Length <= MaxCorpusInputBytes) corpus.Add(input);
        }

        private double Reread(byte[] input)
        {
            double best = double.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                long start = Stopwatch.GetTimestamp();
                try { target.Read(input); }
                catch (Exception) { }
                best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return best;
        }

        private static string OutsideFirstLine(string message)
        {
            int nl = message.IndexOf('\n');
            string first = nl < 0 ? message : message[..nl];
            return first.Length <= 120 ? first : first[..120];
        }

        private static string TopFrame(Exception e)
        {
            var frame = new StackTrace(e, false).GetFrame(0);
            var m = frame?.GetMethod();
            return m == null ? "?" : m.DeclaringType?.Name + "." + m.Name;
        }
    }
}

/// <summary>The edits: flips, interesting bytes and numbers, deletions, copies, tokens and splices.</summary>
internal sealed class Mutator
{
    private readonly Random random;
    private readonly byte[][] tokens;
    private readonly bool binary;

    private static readonly byte[] InterestingBytes = { 0, 1, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'-', (byte)'.', (byte)'e', (byte)'0', (byte)'9', (byte)' ' };
    private static readonly int[] InPlace = { 0, 1, 2, 7, 8 };

    private static readonly uint[] InterestingNumbers = { 0, 1, 2, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF };

    private static readonly string[] CommonTokens =
    {
        "\\ud800", "\\udfff", "\\u0000", "\\\"", "null", "true", "false", "[]", "{}", "1e400", "-1e400", "-0", "0.0000001", "99999999999999999999999",
        "NaN", "\"Infinity\"", "\"\"", "[[[[[[[[[[[[[[[[", "]]]]]]]]", "{\"a\":{\"a\":{\"a\":", "\"$type\":", "\"$content\":", "\"$ref\":\"0\"", "\"$id\":\"0\"",
    };

    public Mutator(Random random, FuzzTarget target)
    {
        this.random = random;
        binary = target.Binary;
        tokens = target.Tokens.Concat(target.Binary ? Array.Empty<string>() : CommonTokens).Select(Encoding.UTF8.GetBytes).ToArray();
    }

    public int Next(int max) => random.Next(max);

    public byte[] Mutate(byte[] source, List<byte[]> corpus, List<(int Start, int Length)>? focus, int maxBytes)
    {
        var b = new List<byte>(source);
        // Binary formats are mostly offsets and counts: one or two edits keep the rest of the file meaningful.
        int edits = binary ? 1 + random.Next(2) : 1 << random.Next(3);
        for (int i = 0; i < edits; i++) Edit(b, corpus, focus);
        if (b.Count > maxBytes) b.RemoveRange(maxBytes, b.Count - maxBytes);
        return b.ToArray();
    }

    private int Position(List<byte> b, List<(int Start, int Length)>? focus)
    {
        if (b.Count == 0) return 0;
        if (focus != null && focus.Count > 0 && random.Next(4) != 0)
        {
            var (start, length) = focus[random.Next(focus.Count)];
            int p = start + random.Next(Math.Max(1, length));
            if (p < b.Count) return p;
        }
        return random.Next(b.Count);
    }

    private void Edit(List<byte> b, List<byte[]> corpus, List<(int Start, int Length)>? focus)
    {
        int p = Position(b, focus);
        // Offsets and counts of a binary file point at fixed places: edits in place keep the rest of it where
        // its tables say, so most of them are in place.
        int kind = binary && random.Next(8) != 0 ? InPlace[random.Next(InPlace.Length)] : random.Next(binary ? 9 : 10);
        switch (kind)
        {
            case 0:
                if (b.Count > 0) b[p] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                if (b.Count > 0) b[p] = InterestingBytes[random.Next(InterestingBytes.Length)];
                break;
            case 2:
                if (b.Count > 0) b[p] = (byte)random.Next(256);
                break;
            case 3:
            {
                int n = Math.Min(b.Count - p, 1 + random.Next(random.Next(2) == 0 ? 4 : 64));
                if (n > 0) b.RemoveRange(p, n);
                break;
            }
            case 4:
            {
                // Copy a piece elsewhere (grows nesting and repeats).
                if (b.Count == 0) break;
                int from = random.Next(b.Count);
                int n = Math.Min(b.Count - from, 1 + random.Next(64));
                var piece = b.GetRange(from, n);
                int times = random.Next(8) == 0 ? 1 + random.Next(200) : 1;
                for (int k = 0; k < times; k++) b.InsertRange(Math.Min(p, b.Count), piece);
                break;
            }
            case 5:
            {
                // Splice: the start of this input with the rest of another.
                var other = corpus[random.Next(corpus.Count)];
                if (other.Length == 0) break;
                int cut = random.Next(other.Length);
                b.RemoveRange(p, b.Count - p);
                b.AddRange(other.AsSpan(cut).ToArray());
                break;
            }
            case 6:
                if (random.Next(4) == 0 && b.Count > p) b.RemoveRange(p, b.Count - p);
                else if (b.Count > 0) b[p] = b[random.Next(b.Count)];
                break;
            case 7:
            case 8:
                if (binary) WriteNumber(b, p);
                else if (tokens.Length > 0) b.InsertRange(p, tokens[random.Next(tokens.Length)]);
                break;
            default:
                if (tokens.Length > 0)
                {
                    var t = tokens[random.Next(tokens.Length)];
                    int n = Math.Min(b.Count - p, random.Next(1 + t.Length));
                    b.RemoveRange(p, n);
                    b.InsertRange(p, t);
                }
                break;
        }
    }

    private void WriteNumber(List<byte> b, int p)
    {
        uint v = InterestingNumbers[random.Next(InterestingNumbers.Length)];
        if (random.Next(3) == 0) v = (uint)random.Next() ^ (uint)random.Next() << 16;
        int size = random.Next(2) == 0 ? 2 : 4;
        if (random.Next(4) == 0) v = unchecked((uint)((int)ReadBig(b, p, size) + (random.Next(2) == 0 ? 1 : -1) * (1 + random.Next(16))));
        for (int k = 0; k < size && p + k < b.Count; k++) b[p + k] = (byte)(v >> (8 * (size - 1 - k)));
    }

    private static uint ReadBig(List<byte> b, int p, int size)
    {
        uint v = 0;
        for (int k = 0; k < size; k++) v = (v << 8) | (p + k < b.Count ? b[p + k] : 0u);
        return v;
    }
}
