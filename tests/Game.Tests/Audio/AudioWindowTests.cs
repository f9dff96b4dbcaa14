using Engine.Testing;
using Xunit;

namespace Game.Tests.Audio;

[Trait("Category", "Window")]
public sealed class AudioWindowTests
{
    [SkippableFact]
    public void Sound_in_a_window_runs_without_errors_and_reports_its_output_once()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var lines = RunProbe();
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        // Either the device opened quietly, or one line says why sound is silent.
        Assert.True(lines.Count(l => l.Contains("Audio:", StringComparison.Ordinal)) <= 1, string.Join("\n", lines));
    }

    [SkippableFact]
    public void Sound_reaches_a_device_through_the_stream_callback()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        Skip.IfNot(OperatingSystem.IsLinux(), "the stand-in device is an ALSA null sink");
        // A null ALSA sink stands in for a sound card, so the device path (stream, callback, ring) really runs.
        string config = Path.Combine(Path.GetTempPath(), $"asound-null-{Guid.NewGuid():N}.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        try
        {
            // In the probe's environment only: the probes running beside it keep theirs.
            var lines = RunProbe(new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config, ["PULSE_SERVER"] = "none" });
            Skip.If(lines.Any(l => l.Contains("Audio:", StringComparison.Ordinal)), "no ALSA library to open the stand-in device");
            Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(config);
        }
    }

    private static string[] RunProbe(IReadOnlyDictionary<string, string>? environment = null)
    {
        string log = Path.Combine(Path.GetTempPath(), $"audio-probe-{Guid.NewGuid():N}.log");
        try
        {
            WindowRun.Screenshot("audio-sounds", 90, 640, 360, environment, "--log", log);
            return File.Exists(log) ? File.ReadAllLines(log) : Array.Empty<string>();
        }
        finally
        {
            File.Delete(log);
        }
    }
}
