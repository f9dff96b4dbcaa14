using Engine;
using Engine.Testing;
using Fuzz;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Fuzz;

/// <summary>
/// The fuzzer's short run, as CI does it: a few thousand mutated inputs per reader of outside input, none of
/// which may make an exception escape. Slow inputs and allocations are reported, not judged, here (timings on a
/// shared machine are no measure); the long runs are made with the tool itself.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose()
    {
        // The readers under test keep what they read last; the platform's defaults come back.
        DesktopMapping.LoadDefault();
        Preferences.UseMemory();
        Targets.RemoveScratch();
        fx.Dispose();
    }

    public static TheoryData<string> Readers
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var t in Targets.All) data.Add(t.Name);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void No_mutated_input_makes_an_exception_escape_the_reader(string reader)
    {
        var report = Fuzzer.Run(Targets.Find(reader)!, new FuzzOptions { Inputs = 2500, Seed = 15, Seconds = 20 });
        output.WriteLine(report.ToString());
        Assert.True(report.Inputs >= 500, $"only {report.Inputs} inputs were read");
        Assert.True(report.Escaped == 0, string.Join(Environment.NewLine, report.EscapedKinds));
    }
}
