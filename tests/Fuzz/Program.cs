using System.Globalization;
using Engine;

namespace Fuzz;

/// <summary>
/// The fuzzing tool. "fuzz" runs the mutation fuzzer over readers of outside input; "durability" measures what
/// a commit of the preference store survives (killed writers, syncs per commit, time per commit).
/// <code>
/// dotnet run -c Release --project tests/Fuzz -- fuzz [--reader NAME,...] [--inputs N] [--seconds S] [--threads N]
///                                                   [--seed N] [--slow-ms MS] [--save DIR]
/// dotnet run -c Release --project tests/Fuzz -- replay --reader NAME FILE... [--times N]
/// dotnet run -c Release --project tests/Fuzz -- durability [--kills N] [--commits N]
/// dotnet run -c Release --project tests/Fuzz -- list
/// </code>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.ToConsole = false;
        string verb = args.Length > 0 ? args[0] : "fuzz";
        var rest = args.Skip(1).ToArray();
        switch (verb)
        {
            case "list":
                foreach (var t in Targets.All) Console.WriteLine(t.Name);
                return 0;
            case "fuzz":
                return FuzzAll(rest);
            case "replay":
                return Replay(rest);
            case "durability":
                return Durability.Measure(Int(rest, "--kills", 200), Int(rest, "--commits", 2000));
            case "writer":
                return Durability.Writer(rest[0], rest.Contains("--full-sync"), Int(rest, "--commits", 0));
            default:
                Console.Error.WriteLine($"unknown verb '{verb}' (fuzz, durability, list)");
                return 2;
        }
    }

    private static int FuzzAll(string[] args)
    {
        var options = new FuzzOptions
        {
            Inputs = Long(args, "--inputs", 10_000),
            Seconds = Double(args, "--seconds", 0),
            Threads = Int(args, "--threads", 1),
            Seed = Int(args, "--seed", 1),
            SlowMilliseconds = Double(args, "--slow-ms", 100),
            SaveDirectory = Value(args, "--save"),
        };
        var names = Value(args, "--reader")?.Split(',') ?? Targets.All.Select(t => t.Name).ToArray();
        int failures = 0;
        Console.WriteLine($"fuzz: {options.Inputs:N0} inputs per reader{(options.Seconds > 0 ? $" or {options.Seconds} s" : "")}, seed {options.Seed}, slow above {options.SlowMilliseconds} ms");
        foreach (var name in names)
        {
            var target = Targets.Find(name);
            if (target == null)
            {
                Console.Error.WriteLine($"no reader '{name}'");
                return 2;
            }
            var report = Fuzzer.Run(target, options, Console.Out);
            foreach (var (outcome, n) in report.Outcomes.OrderByDescending(o => o.Value).Take(Int(args, "--outcomes", 4))) Console.WriteLine($"    {n,10:N0}  {outcome}");
            foreach (var kind in report.EscapedKinds) Console.WriteLine("    escaped: " + kind);
            foreach (var path in report.Saved) Console.WriteLine("    saved: " + path);
            if (report.Escaped > 0 || report.Slow > 0) failures++;
        }
        Targets.RemoveScratch();
        return failures == 0 ? 0 : 1;
    }

    // Reads saved inputs again, each a number of times, with the time of each reading: is a slow one slow every time?
    private static int Replay(string[] args)
    {
        var target = Targets.Find(Value(args, "--reader") ?? "");
        if (target == null)
        {
            Console.Error.WriteLine("replay needs --reader NAME");
            return 2;
        }
        int times = Int(args, "--times", 20);
        foreach (var file in args.Where(File.Exists))
        {
            var input = File.ReadAllBytes(file);
            var ms = new List<double>();
            string outcome = "";
            for (int i = 0; i < times; i++)
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                try { outcome = target.Read(input) ?? "read"; }
                catch (Exception e) { outcome = e.GetType().Name + ": " + e.Message; }
                ms.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            ms.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{file}: {input.Length} B, {outcome}; first {ms[0]:0.000} ms, median {ms[ms.Count / 2]:0.000} ms, max {ms[^1]:0.000} ms"));
        }
        return 0;
    }

    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Int(string[] args, string name, int fallback) =>
        int.TryParse(Value(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    private static long Long(string[] args, string name, long fallback) =>
        long.TryParse(Value(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : fallback;

    private static double Double(string[] args, string name, double fallback) =>
        double.TryParse(Value(args, name), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : fallback;
}
