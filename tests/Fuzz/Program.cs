using System.Globalization;
using Engine;

namespace Fuzz;

/// <summary>
/// The fuzzing tool. "fuzz" runs the mutation fuzzer over readers of outside input; "durability" measures what
/// a commit of the preference store survives (killed writers, syncs per commit, time per commit).
/// <code>
/// dotnet run -c Release --project tests/Fuzz -- fuzz [--reader NAME,...] [--inputs N] [--seconds S] [--threads N]
///                                                   [--seed N] [--slow-ms MS] [--save DIR]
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
            foreach (var (outcome, n) in report.Outcomes.OrderByDescending(o => o.Value).Take(4)) Console.WriteLine($"    {n,10:N0}  {outcome}");
            foreach (var kind in report.EscapedKinds) Console.WriteLine("    escaped: " + kind);
            foreach (var path in report.Saved) Console.WriteLine("    saved: " + path);
            if (report.Escaped > 0 || report.Slow > 0) failures++;
        }
        return failures == 0 ? 0 : 1;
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
